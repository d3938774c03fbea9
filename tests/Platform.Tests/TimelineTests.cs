/*
 * Checks timeline playback and the command-by-command story runner by comparing the exact order of
 * logged events with an expected list. For timelines, Make builds a director whose two clips
 * create Recorder behaviours that share one log, so the order across tracks can be read from a
 * single list. Play builds the graph, Evaluate or engine frames advance it, and Stop or reaching
 * the end tears it down. References by name must be set on the director before Play, because the
 * clip assets resolve them while the graph is built. The story test uses Step commands that log on
 * entry and then continue, wait or throw.
 */
using Platform.Story;
using Platform.Timeline;

namespace Platform.Tests;

public class TimelineTests
{
    private sealed class Recorder : PlayableBehaviour
    {
        public readonly List<string> Log;
        public readonly string Tag;
        /// <summary>
        /// The log entry is written before the throw, so "a play" still shows up in the expected
        /// order when the callback fails.
        /// </summary>
        public bool ThrowOnPlay;
        public Recorder(List<string> log, string tag) { Log = log; Tag = tag; }
        public override void OnBehaviourPlay(Playable playable, FrameData info)
        {
            Log.Add(Tag + " play");
            if (ThrowOnPlay) throw new InvalidOperationException("bad clip");
        }
        public override void OnBehaviourPause(Playable playable, FrameData info) => Log.Add(Tag + " pause");
        /// <summary>
        /// Time here is local to the clip: b starts at 0.25, so at director time 0.25 it logs 0.00.
        /// Invariant formatting keeps the decimal point the same under every culture.
        /// </summary>
        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => Log.Add(FormattableString.Invariant($"{Tag} frame {playable.Time:0.00}"));
        public override void OnPlayableDestroy(Playable playable) => Log.Add(Tag + " destroy");
    }

    public sealed class RecorderAsset : PlayableAsset
    {
        /// <summary>
        /// Public fields are filled by name when the asset is read from JSON. A field the data
        /// leaves out, such as Log, keeps the list made here.
        /// </summary>
        public List<string> Log = new();
        public string Tag = "";
        public bool ThrowOnPlay;
        public ExposedReference target = new();
        public List<EngineObject?> Resolved = new();

        /// <summary>
        /// Called while the graph is built. It records what the reference resolves to through the
        /// graph's resolver, which lets tests check the director's reference table without looking
        /// inside the graph.
        /// </summary>
        public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, GameObject owner)
        {
            Resolved.Add(target.Resolve<GameObject>(graph.GetResolver()));
            return new Recorder(Log, Tag) { ThrowOnPlay = ThrowOnPlay };
        }
    }

    /// <summary>
    /// Clip a covers 0 to 0.5 and clip b covers 0.25 to 1.0, so they overlap for a quarter second
    /// and the timeline lasts 1.0. Only a carries a reference, under the name "hero".
    /// </summary>
    private static (TimelineDirector Director, List<string> Log, RecorderAsset A) Make(DirectorWrapMode mode, bool throwOnPlay = false)
    {
        var log = new List<string>();
        var a = new RecorderAsset { Log = log, Tag = "a", ThrowOnPlay = throwOnPlay, target = new ExposedReference { exposedName = "hero" } };
        var b = new RecorderAsset { Log = log, Tag = "b" };
        var timeline = new TimelineAsset();
        timeline.AddTrack("first").clips.Add(new TimelineClip { start = 0, duration = 0.5, asset = a });
        timeline.AddTrack("second").clips.Add(new TimelineClip { start = 0.25, duration = 0.75, asset = b });
        var go = new GameObject("director");
        var director = go.AddComponent<TimelineDirector>();
        director.Playable = timeline;
        director.extrapolationMode = mode;
        return (director, log, a);
    }

    [Fact]
    public void ClipsPlayFrameAndPauseInTimeAndTheGraphGoesAtTheEnd()
    {
        using var t = new TestEngine();
        var (director, log, a) = Make(DirectorWrapMode.None, throwOnPlay: true);
        var hero = new GameObject("hero");
        // Has to come before Play, since the clip resolves "hero" during graph construction.
        director.SetReferenceValue("hero", hero);
        Assert.False(director.IsGraphValid);
        director.Play();
        Assert.True(director.IsGraphValid);
        Assert.Same(hero, a.Resolved.Single());

        // Time steps through 0.25, 0.5, 0.75 and 1.0. The fourth step reaches the end and destroys
        // the graph; the fifth finds none and must log nothing.
        for (int i = 0; i < 5; i++) director.Evaluate(0.25f);

        // A clip's end is exclusive: at 0.5 clip a gets its pause and no further frame. Its
        // exception on play stops neither its own frames nor clip b.
        Assert.Equal(new[]
        {
            "a play", "a frame 0.25", "b play", "b frame 0.00",
            "a pause", "b frame 0.25",
            "b frame 0.50",
            "b pause", "a destroy", "b destroy",
        }, log);
        Assert.Single(t.ErrorLines(), l => l.Contains("bad clip"));
        Assert.False(director.IsGraphValid);
        // Running out with mode None also rewinds the director to zero.
        Assert.Equal(0, director.time);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold)]
    [InlineData(DirectorWrapMode.Loop)]
    public void HoldingOrLoopingKeepsTheGraph(DirectorWrapMode mode)
    {
        using var t = new TestEngine();
        var (director, log, _) = Make(mode);
        director.Play();
        // At the default step of 1/60 s this is 2.5 s of a 1 s timeline. Looping enters clip a at
        // 0, 1 and 2 s, hence three plays; holding enters it once.
        t.Frames(150);
        Assert.True(director.IsGraphValid);
        Assert.Equal(mode == DirectorWrapMode.Loop ? 3 : 1, log.Count(l => l == "a play"));
        director.Stop();
        Assert.False(director.IsGraphValid);
        Assert.Contains("a destroy", log);
    }

    [Fact]
    public void ATimelineWithoutAssetSaysSoAndBuildsNoGraph()
    {
        using var t = new TestEngine();
        var director = new GameObject("empty").AddComponent<TimelineDirector>();
        director.Play();
        Assert.False(director.IsGraphValid);
        // Playing without an asset is reported as one logged error, not as an exception.
        Assert.Single(t.ErrorLines());
    }

    [Fact]
    public void ATimelineAndItsClipsAreReadFromDataAndResolveTheDirectorsReferences()
    {
        using var t = new TestEngine();
        // The name registered here is what the "type" value in the JSON is matched against, so it
        // has to be in place before the scene loads.
        TypeRegistry.Register<RecorderAsset>("TestRecorderAsset");
        t.WriteResource("Cut/Title.asset.json", """{ "type": "TestRecorderAsset", "Tag": "title", "target": { "exposedName": "hero" } }""");
        t.WriteResource("Cut/Cutscene.asset.json", """
            { "type": "TimelineAsset", "tracks": [
                { "name": "stage", "clips": [ { "start": 0.5, "duration": 1, "asset": { "asset": "Cut/Title" } } ] },
                { "name": "empty" } ] }
            """);
        t.WriteResource("Scenes/Cut.scene.json", """
            { "objects": [
              { "name": "Hero", "id": "hero" },
              { "name": "Director", "components": [ { "type": "TimelineDirector", "Playable": { "asset": "Cut/Cutscene" },
                  "extrapolationMode": "Hold", "exposedNames": ["hero"], "exposedValues": [ { "ref": "hero" } ] } ] } ] }
            """);
        SceneManager.LoadScene("Cut");
        t.Frames(2);
        // The logged errors serve as the failure message, because a broken scene or asset would
        // otherwise show up only as a missing object.
        Assert.True(GameObject.Find("Director") != null, string.Join("\n", t.ErrorLines()));
        var director = GameObject.Find("Director")!.GetComponent<TimelineDirector>()!;
        var timeline = Assert.IsType<TimelineAsset>(director.Playable);
        Assert.Equal(new[] { "stage", "empty" }, timeline.OutputTracks);
        // The single clip starts at 0.5 and lasts 1, so the duration is 1.5; the empty track adds
        // nothing.
        Assert.Equal(1.5, timeline.Duration);
        Assert.Equal(DirectorWrapMode.Hold, director.extrapolationMode);

        director.Play();
        var clip = (RecorderAsset)timeline.Tracks[0].clips[0].asset!;
        // Single also proves that one Play creates the clip's behaviour just once.
        Assert.Same(GameObject.Find("Hero"), clip.Resolved.Single());
        // About 0.67 s: past the clip's start at 0.5 but well before its end at 1.5, so a play is
        // expected and no pause.
        t.Frames(40);
        Assert.Equal(new[] { "title play" }, clip.Log.Where(l => !l.Contains("frame")));
        Assert.Empty(t.ErrorLines());
    }

    private sealed class Step : Command
    {
        /// <summary>
        /// Components are created without arguments, so the test must assign this before the runner
        /// enters the step.
        /// </summary>
        public List<string>? Log;
        public bool Wait;
        public bool Throw;
        public string Tag = "";
        public override void OnEnter()
        {
            Log!.Add(Tag);
            // Thrown before Continue is reached, so the runner itself has to move on after a
            // failing command.
            if (Throw) throw new InvalidOperationException("step failed");
            if (!Wait) Continue();
        }
    }

    [Fact]
    public void TheStoryRunnerEntersEachCommandAfterTheOneBeforeContinued()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        var go = new GameObject("story");
        var runner = go.AddComponent<StoryRunner>();
        // The runner is handed no list: it runs the commands found on its own GameObject, in the
        // order they were added.
        var steps = new[] { "one", "two", "three", "four" }.Select(n => { var s = go.AddComponent<Step>(); s.Tag = n; s.Log = log; return s; }).ToArray();
        steps[1].Wait = true;
        steps[2].Throw = true;
        int finished = 0;
        runner.Finished += _ => finished++;

        runner.Execute();
        Assert.Equal(new[] { "one", "two" }, log);
        Assert.Same(steps[1], runner.ActiveCommand);
        steps[0].Continue(); // not the running one: nothing
        // This one call runs the rest synchronously: "three" throws and is passed over, "four"
        // continues, and the run finishes. The repeated call below then meets a finished run and
        // must not raise Finished again.
        steps[1].Continue();
        steps[1].Continue();

        Assert.Equal(new[] { "one", "two", "three", "four" }, log);
        Assert.Equal(1, finished);
        Assert.False(runner.IsRunning);
        Assert.Single(t.ErrorLines(), l => l.Contains("step failed"));
    }
}
