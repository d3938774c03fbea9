/*
 * Tests line-ups, battles and battle checks from the skill editor through to the Lua battle script
 * and a real HTTP server on the loopback address. Boot runs the demo entry module, which opens the
 * editor and records in EditorHBEntry.Received each battle it is handed; tests read that table
 * back through Lua. Network work and coroutines advance only while Until or Frames runs engine
 * frames, so a test has to pump frames before it looks at a result. The second test class opens
 * the demo project itself and checks that saving leaves it unchanged.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Ostrel.Tools.SkillEdit;
using Platform;
using Platform.Lua;
using Platform.Tests;

namespace Client.Tests.SkillEditor;

/// <summary>A battle-check server on the loopback address: records what it was sent.</summary>
public sealed class BattleCheckServer : IAsyncLifetime
{
    /// <summary>
    /// Assigned only after the server has started, so it stays null when startup throws.
    /// </summary>
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";
    public ConcurrentQueue<string> Checks { get; } = new();
    public ConcurrentQueue<(string Name, string FileName, string ContentType, string Text)> Uploads { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/check", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            Checks.Enqueue(form["BattleInfoJson"].ToString());
            // Answers with the number of form fields, so "结果:1" shows that the whole JSON arrived
            // as a single field.
            await c.Response.WriteAsync("结果:" + form.Count);
        });
        app.MapPost("/fail", (HttpContext c) => { c.Response.StatusCode = 500; return c.Response.WriteAsync("boom"); });
        app.MapPost("/upload", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            foreach (var f in form.Files)
            {
                using var reader = new StreamReader(f.OpenReadStream());
                Uploads.Enqueue((f.Name, f.FileName, f.ContentType, await reader.ReadToEndAsync()));
            }
        });
        app.MapGet("/formation", () => "{\"PveHeroList\":[{\"Index\":11}]}");
        app.MapGet("/missing", (HttpContext c) => { c.Response.StatusCode = 404; return c.Response.WriteAsync("{\"PveHeroList\":[]}"); });
        await app.StartAsync();
        _app = app;
        // The real port is known only after StartAsync. The trailing slash goes because callers
        // append paths that begin with one.
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }

    /// <summary>An address on which nothing listens.</summary>
    public static string RefusedUrl()
    {
        // Listening on port 0 yields a port that was free a moment ago; once the listener stops,
        // connecting there is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/check";
    }
}

public sealed class TestBattleTests : IClassFixture<BattleCheckServer>, IDisposable
{
    /// <summary>
    /// Shared by all tests of the class, queues included, so what one test sends stays visible to
    /// the next unless it is dequeued. The fixture below, by contrast, is new for each test.
    /// </summary>
    private readonly BattleCheckServer _server;
    private readonly SkillEditorFixture _f = new();

    public TestBattleTests(BattleCheckServer server)
    {
        _server = server;
        // Of the six heroes only 101, 103 and 20000 qualify for a random line-up: 102 has a skill
        // without a file, 10114 is excluded by its type, and 20001 lies just past the upper bound
        // that 20000 still meets.
        _f.Heroes("INT_TYPE,IGNORE_HERO_NAME,INT_SKILL_1",
            "101,剑士,1", "102,无文件,2", "10114,除外,1", "20001,太大,1", "103,弓手,1", "20000,边界,1");
        _f.SkillRows("INT_GROUP,INT_TYPE", "1,slash", "2,nofile");
        _f.SkillFile("slash", "return { [_G.HBEnums.HBSkillTriggerType.Caster] = {} }");
    }

    public void Dispose() => _f.Dispose();

    private Ostrel.Tools.SkillEdit.SkillEditor Boot()
    {
        // The demo entry module opens the editor while it runs, so Instance is set on return and
        // the fixture's Open is not needed.
        _f.StartLua(toolMode: true, SkillEditorFixture.DemoEntrySource());
        var editor = Ostrel.Tools.SkillEdit.SkillEditor.Instance;
        Assert.NotNull(editor);
        return editor;
    }

    /// <summary>
    /// List and host are passed as functions and so looked up when used. The fixed seed makes the
    /// random picks repeatable.
    /// </summary>
    private SkillEditorBattle Battle(Ostrel.Tools.SkillEdit.SkillEditor e, int seed = 7) => new(() => e.HeroModelList, () => _f.Lua, new Random(seed));

    private object?[] Lua(string code) => _f.Lua!.Env!.DoString(code, "=test");

    private bool Until(Func<bool> done)
    {
        // Each round runs one engine frame and sleeps 1 ms, which gives sockets real time to
        // progress between frames. It gives up after 3000 rounds, and the final call reports
        // whether the condition was met.
        for (int i = 0; i < 3000 && !done(); i++)
        {
            _f.T.Frames(1);
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void TheToolModeEntryOpensTheEditorAndRandomThenRunReachesTheBattleScript()
    {
        var e = Boot();
        Assert.Equal(6, e.HeroModelList.Count);
        Assert.False(e.HeroModelList[0].SkillModelList[0].LoadFailed);
        var battle = Battle(e);

        Assert.True(battle.RandHeroes());
        // Without an address there is nothing to download: the current line-up goes to Lua at once
        // and no coroutine is returned. Two calls leave two records.
        Assert.Null(battle.DoBattle(null));
        Assert.Null(battle.DoBattle(""));

        string expected = battle.BattleInput().ToJson();
        Assert.Equal(2L, Lua("return #EditorHBEntry.Received")[0]);
        Assert.Equal(expected, Lua("return EditorHBEntry.Received[1].text")[0]);
        Assert.Equal(false, Lua("return EditorHBEntry.Received[1].downloaded")[0]);
        // The first digit is the side and the second the place, so six heroes a side give 11 to 16
        // and 21 to 26.
        Assert.Equal("11,12,13,14,15,16,21,22,23,24,25,26", Lua("return table.concat(EditorHBEntry.Received[2].places, ',')")[0]);
        Assert.All(battle.SelfBattleHeroListModel.HeroList.Concat(battle.EnmeyBattleHeroListModel.HeroList), h => Assert.Contains(h.Type, new[] { 101, 103, 20000 }));
        Assert.Equal(Enumerable.Range(1, 6), battle.SelfBattleHeroListModel.HeroList.Select(h => h.Index));
        Assert.All(battle.SelfBattleHeroListModel.HeroList, h => Assert.EndsWith("_" + h.Type, h.ShowInEditor));
        Assert.NotNull(GameObject.Find("BattleBox_26"));

        // Returns the qualifying types and hands the same list to Lua as the third record.
        Assert.Equal([101, 103, 20000], battle.TestBattleLogic());
        Assert.Equal("101,103,20000", Lua("return table.concat(EditorHBEntry.Received[3].types, ',')")[0]);

        // A full side takes exactly one more.
        Assert.True(battle.RandHeroes());
        // The side already held six, so the list now ends at place 7 and was not filled up again
        // from 1.
        Assert.Equal(7, battle.SelfBattleHeroListModel.HeroList[^1].Index);
    }

    [Fact]
    public void AHeroWhoseTypeIsNoIntegerIsRefusedALineUpPlace()
    {
        // Replaces the constructor's table, which works only because the editor has not been
        // opened yet.
        _f.Heroes("INT_TYPE,IGNORE_HERO_NAME,INT_SKILL_1", "10a,坏类型,1");
        var e = Boot();
        var battle = Battle(e);
        Assert.False(battle.Review(e.HeroModelList[0]));
        Assert.Empty(battle.SelfBattleHeroListModel.HeroList);
        Assert.Contains(_f.T.ErrorLines(), l => l.Contains("\"10a\" 不是整数", StringComparison.Ordinal));
    }

    [Fact]
    public void RandomWithNoQualifyingHeroChangesNothingAndReviewNeedsASelection()
    {
        // The empty script leaves slash without a configuration, and 102 has no skill file anyway,
        // so no hero qualifies.
        _f.SkillFile("slash", "");
        var e = Boot();
        var battle = Battle(e);
        Assert.False(battle.RandHeroes());
        Assert.Empty(battle.SelfBattleHeroListModel.HeroList);
        Assert.Contains(_f.T.ErrorLines(), l => l.Contains("没有可以上阵的英雄", StringComparison.Ordinal));

        Assert.False(battle.Review(null));
        Assert.Contains(_f.T.ErrorLines(), l => l.Contains("当前没有选中英雄", StringComparison.Ordinal));
        battle.Review(e.HeroModelList[1]);
        battle.Review(e.HeroModelList[1]);
        // Each Review adds three copies of the hero numbered 1 to 3, and a second call appends
        // without clearing or renumbering.
        Assert.Equal([1, 2, 3, 1, 2, 3], battle.EnmeyBattleHeroListModel.HeroList.Select(h => h.Index));
        Assert.Equal("无文件_102", battle.SelfBattleHeroListModel.HeroList[0].ShowInEditor);

        var first = battle.SelfBattleHeroListModel.HeroList[0];
        // All six entries are the same hero, so asking to remove the fifth takes out the first
        // match in the list and not the object passed in.
        battle.RemoveBattleHero(battle.SelfBattleHeroListModel.HeroList[4]);
        Assert.DoesNotContain(first, battle.SelfBattleHeroListModel.HeroList);
        Assert.Equal(5, battle.SelfBattleHeroListModel.HeroList.Count);
    }

    /// <summary>
    /// The 404 body is still handed on, since only a failure to reach the server stops the battle.
    /// A null path selects the address that refuses connections.
    /// </summary>
    [Theory]
    [InlineData("/formation", true, "{\"PveHeroList\":[{\"Index\":11}]}")]
    [InlineData("/missing", true, "{\"PveHeroList\":[]}")]
    [InlineData(null, false, null)]
    public void ADownloadedLineUpIsPassedThroughUnreadAndANetworkErrorStopsIt(string? path, bool reaches, string? text)
    {
        var battle = Battle(Boot());
        string url = path != null ? _server.BaseUrl + path : BattleCheckServer.RefusedUrl();
        var routine = battle.DoBattle(url);
        // With an address DoBattle returns a coroutine, which does nothing until a component runs
        // it.
        Assert.NotNull(routine);
        var host = new GameObject("host").AddComponent<Probe>();
        host.StartCoroutine(routine);
        // Waits for either outcome, so the refused case ends at the logged error and does not run
        // out all the rounds.
        Assert.True(Until(() => Lua("return #EditorHBEntry.Received")[0] is 1L || _f.T.Log.ToString().Contains("Download Error:", StringComparison.Ordinal)));
        if (reaches)
        {
            Assert.Equal(text, Lua("return EditorHBEntry.Received[1].text")[0]);
            Assert.Equal(true, Lua("return EditorHBEntry.Received[1].downloaded")[0]);
        }
        else
        {
            Assert.Equal(0L, Lua("return #EditorHBEntry.Received")[0]);
        }
    }

    [Fact]
    public void TheBattleCheckPostsTheFormAndWritesTheAnswerBesideTheData()
    {
        Boot();
        // The first CheckBattle takes its address from this setting; the later steps change uri on
        // the checker object instead.
        PlayerPrefs.SetString(ServerHBTest.UriSetting, _server.BaseUrl + "/check");
        try
        {
            // The &, = and space would split or alter the form value if it were sent unencoded, so
            // they show that the field is escaped.
            Util.Battle.CheckBattle("{\"a\":\"b&c=d 中\"}");
            Assert.True(Until(() => File.Exists(ServerHBTest.AnswerPath)));
            Assert.Equal("{\"a\":\"b&c=d 中\"}", Assert.Single(_server.Checks));
            Assert.Equal("结果:1", File.ReadAllText(ServerHBTest.AnswerPath));
            Assert.Equal(Path.GetFullPath(Path.Combine(_f.Data, "..", "serverBattleText")), Path.GetFullPath(ServerHBTest.AnswerPath));

            // The same checker object; a 500 and a refused port are logged, and the answer still written.
            var checker = GameObject.Find(Util.Battle.CheckerName)!.GetComponent<ServerHBTest>()!;
            checker.uri = _server.BaseUrl + "/fail";
            // The old answer has to go first, or the wait below would succeed at once on the
            // previous file.
            File.Delete(ServerHBTest.AnswerPath);
            Util.Battle.CheckBattle("{}");
            Assert.True(Until(() => File.Exists(ServerHBTest.AnswerPath)));
            Assert.Equal("boom", File.ReadAllText(ServerHBTest.AnswerPath));
            checker.uri = BattleCheckServer.RefusedUrl();
            File.Delete(ServerHBTest.AnswerPath);
            Util.Battle.CheckBattle("{}");
            Assert.True(Until(() => File.Exists(ServerHBTest.AnswerPath)));
            // One line for the 500 and one for the refused port; the first, successful check logs
            // none.
            Assert.Equal(2, _f.T.ErrorLines().Count(l => l.Contains("Request Error: ", StringComparison.Ordinal)));

            checker.uri = "";
            Util.Battle.CheckBattle("{}");
            Assert.Single(_server.Checks); // an empty address sends nothing
        }
        finally
        {
            // The setting is stored outside the fixture, so other tests would otherwise see this
            // server's address.
            PlayerPrefs.DeleteKey(ServerHBTest.UriSetting);
        }
    }

    /// <summary>
    /// An empty name falls back to file.txt. In the last case the quote becomes %22 and the line
    /// break is dropped, so the name stays inside its header and cannot begin a new one.
    /// </summary>
    [Theory]
    [InlineData("notes.txt", "notes.txt")]
    [InlineData("", "file.txt")]
    [InlineData("a\"b\r\nContent-Type: x.txt", "a%22bContent-Type: x.txt")]
    public void UploadsSendOneTextFileSection(string fileName, string expectedName)
    {
        Boot();
        Util.Battle.UpLoadContent(_server.BaseUrl + "/upload", "战报 1", fileName);
        Assert.True(Until(() => !_server.Uploads.IsEmpty));
        // Taking the entry out leaves the shared queue empty, which the next case needs: its wait
        // ends as soon as anything is queued.
        _server.Uploads.TryDequeue(out var u);
        Assert.Equal(("", expectedName, "text/plain; charset=utf-8", "战报 1"), u);

        // Empty content is reported straight away, which is why no frames are run before the log
        // is read.
        Util.Battle.UpLoadContent(_server.BaseUrl + "/upload", "", fileName);
        Assert.Contains(_f.T.ErrorLines(), l => l.Contains("UpLoadContent", StringComparison.Ordinal));
    }

    [Fact]
    public void GameModeScriptsCannotOpenTheEditorButReachTheBattleChecks()
    {
        // pcall catches the refusal inside Lua, and the global keeps only its success flag, so the
        // entry module itself still runs to the end.
        _f.StartLua(toolMode: false, "opened = pcall(function() return CS.Ostrel.Tools.SkillEdit.SkillEditorToolMode.OpenEditor() end)");
        Assert.Equal(false, Lua("return opened")[0]);
        // The battle checks are the game scripts' own.
        Assert.Equal(true, Lua("local B = CS.Util.Battle return B.CheckBattle ~= nil and B.UpLoadContent ~= nil and B.JumpToEditorScene ~= nil and B.LoadObjectFromEditor('x') == nil")[0]);
        Assert.Null(Ostrel.Tools.SkillEdit.SkillEditor.Instance);
    }

    [Fact]
    public void TheAutomaticBattleRunsOnlyWhenItsSettingIsOn()
    {
        var e = Boot();
        var battle = Battle(e);
        var host = new GameObject("host").AddComponent<Probe>();
        try
        {
            battle.DoAI = false;
            host.StartCoroutine(battle.AutoBattle());
            // Longer than the 190 frames the enabled run needs below, so an empty record means the
            // battle was skipped and not merely late.
            _f.T.Frames(240);
            Assert.Equal(0L, Lua("return #EditorHBEntry.Received")[0]);
            battle.DoAI = true;
            // The property writes through to the stored settings, hence the cleanup in finally.
            Assert.Equal(1, PlayerPrefs.GetInt("DoAI"));
            host.StartCoroutine(battle.AutoBattle());
            // Brackets the delay: nothing after 170 frames, exactly one battle after 190.
            _f.T.Frames(170);
            Assert.Equal(0L, Lua("return #EditorHBEntry.Received")[0]);
            _f.T.Frames(20);
            Assert.Equal(1L, Lua("return #EditorHBEntry.Received")[0]);
        }
        finally
        {
            PlayerPrefs.DeleteKey("DoAI");
        }
    }
}

public sealed class SkillEditorDemoDataTests : IDisposable
{
    private readonly SkillEditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Overwrites, so the demo's tables and lists replace those the fixture generated at
            // the same relative paths; other generated files remain.
            File.Copy(file, target, true);
        }
    }

    [Fact]
    public void TheDemoDataOpensWithTheAssassinUnconfiguredAndSavesUnchanged()
    {
        // The entry module lies in content/Lua, so one step up leads to
        // content/SkillEditor/project.
        string demo = Path.Combine(Path.GetDirectoryName(SkillEditorFixture.DemoEntryPath())!, "..", "SkillEditor", "project");
        // Has to precede StartLua, which opens the editor on whatever is in the folder by then.
        CopyTree(demo, _f.T.Root);
        _f.StartLua(toolMode: true, SkillEditorFixture.DemoEntrySource());
        var e = Ostrel.Tools.SkillEdit.SkillEditor.Instance!;

        Assert.Equal(["1005"], e.HeroModelList.Where(h => !h.IsConfigOK).Select(h => h.HeroType));
        Assert.DoesNotContain(e.HeroModelList, h => h.HasFailedSkill);
        Assert.Equal(["slash", "whirl", "bleed"], e.HeroModelList[0].SkillModelList.Select(s => s.SKillType));
        Assert.Equal("技能效果1", e.GetTriggerTypeConfigByTriggerType(TriggerType.SkillEffect1)!.ShowInEditor);

        string before = File.ReadAllText(_f.SkillPath("fireball"));
        Assert.True(e.HeroModelList[2].SaveToDisk());
        // Holds only while the demo's skill file is laid out exactly as the serializer writes it,
        // so a change of format means updating the demo data as well.
        Assert.Equal(before, File.ReadAllText(_f.SkillPath("fireball")));
    }
}
