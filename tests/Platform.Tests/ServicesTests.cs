/*
 * Checks host services around the frame loop: worker results, log notices, stored preferences and
 * scripted input. Each test creates its own TestEngine and disposes it through using, as one of
 * them needs two engines in turn. The common rule is that work from other threads reaches game
 * code only on the main thread when a frame is stepped, so the tests compare the state before and
 * after t.Frames.
 */
using Platform;

namespace Platform.Tests;

public class ServicesTests
{
    [Fact]
    public void AWorkerResultIsDroppedWhenItsOwnerWasDestroyed()
    {
        using var t = new TestEngine();
        var alive = new GameObject("alive");
        var doomed = new GameObject("doomed");
        var got = new List<string>();
        // Holds the workers back until the owner is surely destroyed, which makes the order of
        // events certain.
        var gate = new ManualResetEventSlim();
        var tasks = new[]
        {
            Worker.Run(_ => { gate.Wait(); return "a"; }, got.Add, alive),
            Worker.Run(_ => { gate.Wait(); return "d"; }, got.Add, doomed),
            Worker.Run(_ => { gate.Wait(); return "free"; }, got.Add),
        };
        EngineObject.Destroy(doomed);
        // Destroy is completed by this frame, while the workers are still waiting at the gate.
        t.Frames(1);
        gate.Set();
        Task.WaitAll(tasks);
        Assert.Empty(got); // results arrive on the main thread only
        t.Frames(1);
        // The result "d" is gone with its owner, and a job without an owner is delivered. Sorting
        // is needed because the workers may finish in any order.
        Assert.Equal(new[] { "a", "free" }, got.Order());
    }

    [Fact]
    public void AWorkerLogRaisesTheNoticeOnTheMainThreadNextFrame()
    {
        using var t = new TestEngine();
        var notices = new List<(string Text, LogType Type, int Thread)>();
        Application.LogMessageReceived += (c, _, type) => notices.Add((c, type, Environment.CurrentManagedThreadId));

        Debug.LogWarning("main");
        Assert.Equal(("main", LogType.Warning, t.Engine.MainThreadId), Assert.Single(notices));

        var worker = new Thread(() => Debug.LogError("worker"));
        worker.Start();
        // Join proves that the message has been logged, so the count still being 1 means the
        // notice is waiting for the next frame.
        worker.Join();
        Assert.Single(notices);
        t.Frames(1);
        Assert.Equal(("worker", LogType.Error, t.Engine.MainThreadId), notices[1]);
    }

    [Fact]
    public void ALogHandlerThatLogsDoesNotRecurse()
    {
        using var t = new TestEngine();
        int calls = 0;
        // The handler's own message must not raise the event again, or the calls would nest
        // without end.
        Application.LogMessageReceived += (_, _, _) => { calls++; Debug.Log("from handler"); };
        Debug.Log("first");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StoredSettingsSurviveARestartOfTheHost()
    {
        var folder = Directory.CreateTempSubdirectory("ostrel-prefs-").FullName;
        try
        {
            // The first engine writes and quits, and is disposed before the second opens the same
            // folder, so the values can only come from storage.
            using (var t = new TestEngine(persistent: folder))
            {
                PlayerPrefs.SetInt("DoAI", 1);
                // Contains an equals sign and a line break, which would corrupt a plain key=value
                // line file unless escaped.
                PlayerPrefs.SetString("name", "a=b\nc");
                t.Engine.Quit();
            }
            using (new TestEngine(persistent: folder))
            {
                Assert.Equal(1, PlayerPrefs.GetInt("DoAI"));
                Assert.Equal("a=b\nc", PlayerPrefs.GetString("name"));
                Assert.Equal(-5, PlayerPrefs.GetInt("missing", -5));
                Assert.False(PlayerPrefs.HasKey("missing"));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ScriptedInputFillsPointersAndKeysPerFrame()
    {
        using var t = new TestEngine();
        // Each step feeds one frame. State carries over between steps, so the key is still held in
        // the second frame although that step does not mention it.
        var input = new ScriptedInput()
            .Then(s => { s.SetPointer(0, new(10, 20)); s.PressKey(KeyCode.Escape); })
            .Then(s => s.SetPointer(0, new(15, 20)))
            .Then(s => { s.ReleasePointer(0); s.ReleaseKey(KeyCode.Escape); })
            .Idle();
        t.Engine.InputSource = input;
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            t.Frames(1);
            // One string per frame: pointers as id:phase:x, then whether the key went down, is
            // held, and went up. A released pointer is listed once more as Ended at its last
            // position and is gone in the next frame.
            seen.Add(string.Join(",", Input.Pointers.Select(p => $"{p.Id}:{p.Phase}:{p.Position.X}")) + $"|{Input.GetKeyDown(KeyCode.Escape)}{Input.GetKey(KeyCode.Escape)}{Input.GetKeyUp(KeyCode.Escape)}");
        }
        Assert.Equal(new[] { "0:Began:10|TrueTrueFalse", "0:Moved:15|FalseTrueFalse", "0:Ended:15|FalseFalseTrue", "|FalseFalseFalse" }, seen);
    }
}
