/*
 * Follows playbacks from the post to the recycled source: which clip is chosen, when it starts and
 * ends, and what skips, limits or replaces it. Events are described with PlayEvent or raw TOML,
 * posted through the rig and advanced in frames of 1/60 s. A handler exists from the post on, its
 * clip starts one frame later, and its source goes back to AudioSourcePool at the end, so whether
 * a test runs a frame before an assertion matters. Further tests cover arguments, mixer
 * parameters, errors and teardown.
 */
using System.Globalization;
using Ostrel.Services.AudioService;
using Platform;
using static Client.Tests.Audio.AudioRig;

namespace Client.Tests.Audio;

public sealed class AudioPlaybackTests
{
    private static Dictionary<string, string> Mat(string name, string toml) => new() { [name] = toml };

    [Fact]
    public void APlaybackStartsOneFrameAfterThePostPlaysItsClipAndGivesItsSourceBack()
    {
        using var r = new AudioRig(PlayEvent("click", "beep"));
        r.Post("click");
        var h = r.Only;
        // The post only creates the handler and takes a source; the clip is not set until the next
        // frame.
        Assert.False(h.Started);
        Assert.Null(h.AudioSource.clip);
        r.Frames(1);
        Assert.True(h.Started);
        Assert.True(h.AudioSource.isPlaying);
        Assert.Equal("beep", h.AudioSource.clip!.Name);
        Assert.Equal("AudioMono", h.AudioSource.Transform.Parent!.GameObject.Name);

        // The beep lasts 30 frames. After 29 the handler must still be there and after 35 it must
        // be gone, which leaves a few frames for the end to be noticed.
        r.Frames(28);
        Assert.Single(r.Handlers);
        r.Frames(6);
        Assert.Empty(r.Handlers);
        var pooled = Assert.Single(r.Audio.AudioSourcePool);
        Assert.Same(h.AudioSource, pooled);
        // A pooled source is switched off and holds no clip, so its next user does not start out
        // with the last sound.
        Assert.False(pooled.GameObject.ActiveSelf);
        Assert.Null(pooled.clip);

        // The next playback reuses the pooled source.
        r.Post("click");
        Assert.Same(pooled, r.Only.AudioSource);
        Assert.Empty(r.Audio.AudioSourcePool);
    }

    /// <summary>
    /// The expected length is the 2 s of the clip minus skip and over, times 60: with 0.5 for both,
    /// 1 s is left, which makes 60 frames.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 120)]                       // to the clip's end (2 s)
    [InlineData("skip = 1.0", 1f, 60)]              // a second skipped at the start
    [InlineData("skip = 1", 0f, 120)]               // an integer is no float: no skip
    [InlineData("over = 0.5", 0f, 90)]              // cut off half a second before the end
    [InlineData("skip = 0.5\nover = 0.5", 0.5f, 60)]
    public void TheMaterialSkipsTheStartAndCutsTheEnd(string material, float firstTime, int framesToEnd)
    {
        using var r = new AudioRig(PlayEvent("e", "long", "m"), Mat("m", material));
        r.Post("e");
        var h = r.Only;
        // The start position is already on the source after the post, before a frame has run.
        Assert.Equal(firstTime, h.AudioSource.time, 3);
        // Two frames before the expected end the playback must still run; three frames after it,
        // it must be gone.
        r.Frames(framesToEnd - 2);
        Assert.Single(r.Handlers);
        r.Frames(5);
        Assert.Empty(r.Handlers);
    }

    /// <summary>
    /// A float and an integer both count as positions here, unlike in a material, where an integer
    /// skip is ignored. From 0.5 s to 1 s is 30 frames, so the handler is still there after 29 and
    /// gone after 33.
    /// </summary>
    [Fact]
    public void TheThirdAndFourthArgumentsAreTheStartAndEndPositions()
    {
        using var r = new AudioRig(PlayEvent("e", "long"));
        r.Post("e", "x", "y", 0.5f, 1);
        var h = r.Only;
        Assert.Equal(0.5f, h.AudioSource.time, 3);
        Assert.Equal(1f, h.PlayTime);
        r.Frames(29);
        Assert.Single(r.Handlers);
        r.Frames(4);
        Assert.Empty(r.Handlers);

        // Other kinds in those places are ignored.
        r.Post("e", "x", "y", "0.5", true);
        Assert.Equal(0f, r.Only.AudioSource.time);
        // The value -1 stands for no end position; the string "0.5" and true are not converted to
        // numbers.
        Assert.Equal(-1f, r.Only.PlayTime);
    }

    [Fact]
    public void ALoopingMaterialPlaysLoopCountTimesWithARandomPauseFromItsRange()
    {
        using var r = new AudioRig(PlayEvent("e", "a", "m", "range = { begin = 0.1, end = 0.2 }"), Mat("m", "loop = true\nloop_count = 3"));
        r.Post("e");
        var h = r.Only;
        var starts = new List<int>();
        bool was = false;
        for (int f = 1; f <= 200 && r.Handlers.Count > 0; f++)
        {
            r.Frames(1);
            // A start is the moment isPlaying turns from false to true. This works because a pause
            // of at least 6 frames separates the plays; clips that follow each other directly
            // would look like one.
            bool now = h.AudioSource.isPlaying && !h.NeedRemove;
            if (now && !was) starts.Add(f);
            was = now;
        }
        Assert.Empty(r.Handlers);
        Assert.Equal(3, starts.Count);
        for (int i = 1; i < starts.Count; i++)
        {
            // 0.25 s of clip (15 frames) plus a pause of 0.1-0.2 s (6-12 frames), one frame to notice each.
            int gap = starts[i] - starts[i - 1];
            Assert.InRange(gap, 15 + 6, 15 + 12 + 2);
        }
    }

    [Theory]
    [InlineData("RestRandom")]
    [InlineData("Random")]
    [InlineData("Default")]
    public void PlaylistsCycleUnderALoopingMaterialInTheirMode(string mode)
    {
        // The mode is written in lower case, so these cases also require that its case does not
        // matter.
        var extra = $"mode = \"{mode.ToLowerInvariant()}\"";
        // In this interpolated string a single brace opens an expression, so the braces of the
        // TOML tables are inserted as the strings "{" and "}".
        var config = $"""
            [[event]]
            name = "music"
            [[event.actions]]
            type = "Play"
            output = "Main/Music"
            mat = "m"
            {extra}
            srcs = [{"{"} bundle = "audio", name = "a" {"}"}, {"{"} bundle = "audio", name = "b" {"}"}, {"{"} bundle = "audio", name = "c" {"}"}]
            """;
        // Twelve plays of a three-clip list make four full cycles, more than the three that are
        // required below.
        using var r = new AudioRig(config, Mat("m", "loop = true\nloop_count = 12"));
        r.Post("music");
        var h = r.Only;
        var played = new List<string>();
        AudioClip? last = null;
        float lastTime = 0;
        for (int f = 0; f < 400 && r.Handlers.Count > 0; f++)
        {
            r.Frames(1);
            var src = h.AudioSource;
            // A start shows as a new clip, or the same clip back near its beginning.
            if (src.clip == null || !src.isPlaying) continue;
            // The same clip may come twice in a row where two cycles meet; then only the playing
            // time jumping back shows the new start.
            if (!ReferenceEquals(src.clip, last) || src.time < lastTime) played.Add(src.clip.Name);
            last = src.clip;
            lastTime = src.time;
        }
        // A clip is counted at each start; repeated counts of one start are merged by the time test.
        var cycles = played.Chunk(3).Where(c => c.Length == 3).ToList();
        Assert.True(cycles.Count >= 3, string.Join(",", played));
        // Whatever the mode, a cycle plays each of the three clips once; the modes differ only in
        // the order.
        foreach (var c in cycles) Assert.Equal(new[] { "a", "b", "c" }, c.Order());
        if (mode == "Default") Assert.All(cycles, c => Assert.Equal(new[] { "a", "b", "c" }, c));
        if (mode == "RestRandom")
        {
            // RestRandom opens with the first listed clip, and a later cycle must not begin with
            // the clip that ended the one before. For Random neither is checked.
            Assert.Equal("a", cycles[0][0]);
            for (int i = 1; i < cycles.Count; i++) Assert.NotEqual(cycles[i - 1][2], cycles[i][0]);
        }
    }

    [Fact]
    public void ANonLoopingPlaylistPlaysOneClip()
    {
        var config = """
            [[event]]
            name = "e"
            [[event.actions]]
            type = "Play"
            output = "Main/Music"
            srcs = [{ bundle = "audio", name = "missing" }, { bundle = "audio", name = "b" }, { bundle = "audio", name = "c" }]
            """;
        using var r = new AudioRig(config);
        r.Post("e");
        r.Frames(1);
        // The clip that does not load is skipped for the next one.
        Assert.Equal("b", r.Only.AudioSource.clip!.Name);
        // Without a looping material the list is not continued: after "b" the handler is gone and
        // "c" is not played.
        r.Frames(20);
        Assert.Empty(r.Handlers);
    }

    /// <summary>
    /// Playback "three" is matched by its event name and "one" by its material, while "two" matches
    /// neither and goes on. No frame runs after the post, so the stop has to happen inside it.
    /// </summary>
    [Fact]
    public void AStopActionEndsPlaybacksByEventAndByMaterialAtOnce()
    {
        var config = PlayEvent("one", "long", "m1") + PlayEvent("two", "long", "m2") + PlayEvent("three", "long") + """
            [[event]]
            name = "stop"
            [[event.actions]]
            type = "Stop"
            events = ["three"]
            mats = ["m1"]
            """;
        using var r = new AudioRig(config, new Dictionary<string, string> { ["m1"] = "", ["m2"] = "" });
        r.Post("one");
        r.Post("two");
        r.Post("three");
        r.Frames(2);
        r.Post("stop");
        Assert.Equal(new[] { "two" }, r.Handlers.Select(h => h.TriggerEvent));
        Assert.Equal(2, r.Audio.AudioSourcePool.Count);
        Assert.All(r.Audio.AudioSourcePool, s => Assert.False(s.isPlaying));
    }

    /// <summary>
    /// Here the event itself is unique, so the running playback ends during the post. A unique Play
    /// action with override, tested next, leaves the old one until the following frame.
    /// </summary>
    [Fact]
    public void AUniqueEventStopsItsRunningPlaybackBeforeTheNextStarts()
    {
        using var r = new AudioRig(PlayEvent("e", "long", unique: true));
        r.Post("e");
        r.Frames(3);
        var first = r.Only;
        r.Post("e");
        Assert.NotSame(first, r.Only);
        Assert.True(first.NeedRemove);
        Assert.Same(first.AudioSource, r.Only.AudioSource); // recycled at once, taken again
    }

    [Theory]
    [InlineData(false, 1, 1)]   // the second post of the same event and material is skipped
    [InlineData(true, 2, 1)]    // with override it replaces the first in the next frame
    public void AUniquePlayIsSkippedOrReplacesTheRunningOne(bool overrides, int rightAfter, int nextFrame)
    {
        using var r = new AudioRig(PlayEvent("e", "long", "m", $"unique = true\noverride = {(overrides ? "true" : "false")}"), Mat("m", ""));
        r.Post("e");
        r.Frames(2);
        var first = r.Only;
        r.Post("e");
        Assert.Equal(rightAfter, r.Handlers.Count);
        r.Frames(1);
        Assert.Equal(nextFrame, r.Handlers.Count);
        // The count is 1 in both cases, so this tells which one is left: the first without
        // override, the new one with it.
        Assert.Equal(!overrides, r.Handlers.Contains(first));
    }

    /// <summary>
    /// Neither action sets override, yet the running playback gives way. The skip applies to a
    /// repeat of the same event and material; another event with that material replaces it.
    /// </summary>
    [Fact]
    public void AUniquePlayOfAnotherEventReplacesThePlaybackOfItsMaterial()
    {
        using var r = new AudioRig(PlayEvent("a", "long", "m", "unique = true") + PlayEvent("b", "long", "m", "unique = true"), Mat("m", ""));
        r.Post("a");
        r.Frames(2);
        r.Post("b");
        r.Frames(1);
        Assert.Equal("b", r.Only.TriggerEvent);
    }

    [Fact]
    public void AnExcludedFirstArgumentSkipsThatActionOnly()
    {
        // The blank first line of the raw string supplies the line break that TrimEnd removed.
        // TOML attaches the added [[event.actions]] to the latest event, so "e" gets a second
        // action.
        var config = PlayEvent("e", "beep", extra: "excludes = [\"quiet\", \"hush\"]").TrimEnd() + """

            [[event.actions]]
            type = "Play"
            output = "Main/SFX"
            src = { bundle = "audio", name = "long" }
            """;
        using var r = new AudioRig(config);
        r.Post("e", "quiet");
        r.Frames(1);
        Assert.Equal(new[] { "long" }, r.Playing);
        // An integer matches neither excluded text, so both actions play. The first "long" is
        // still running, which is why three clips are listed.
        r.Post("e", 5);
        r.Frames(1);
        Assert.Equal(new[] { "long", "beep", "long" }, r.Playing);
    }

    [Fact]
    public void TheMaterialCapLetsMaxCountPlusOneSoundAndCutsTheOnesThatPlayedLeast()
    {
        using var r = new AudioRig(PlayEvent("e", "long", "m"), Mat("m", "max_count = 2"));
        var posted = new List<Ostrel.Services.AudioService.Internal.AudioHandler>();
        for (int i = 0; i < 3; i++)
        {
            r.Post("e");
            // New handlers are added at the end of the list, so the last one belongs to this post.
            posted.Add(r.Handlers[^1]);
            r.Frames(10);
        }
        Assert.Equal(3, r.Handlers.Count);
        // By now the three have played for about 30, 20 and 10 frames, so posted[2] is the one to
        // go. With max_count = 2 a post cuts only when three are already sounding.
        r.Post("e");
        // The third had played least; it goes at once and the new one joins.
        Assert.Equal(new[] { posted[0], posted[1] }, r.Handlers.Take(2));
        Assert.Equal(3, r.Handlers.Count);
        Assert.DoesNotContain(posted[2], r.Handlers);
    }

    /// <summary>
    /// A cap of zero and a missing cap both mean no limit.
    /// </summary>
    [Theory]
    [InlineData("max_count = 0")]
    [InlineData("")]
    public void WithoutACapEveryPlaybackSounds(string material)
    {
        using var r = new AudioRig(PlayEvent("e", "long", "m"), Mat("m", material));
        for (int i = 0; i < 6; i++) r.Post("e");
        Assert.Equal(6, r.Handlers.Count);
    }

    [Fact]
    public void ArgumentsFillTheClipNameInTheInvariantCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so the clip "v1.5" is found only if the name is formatted
        // independently of the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var r = new AudioRig(PlayEvent("e", "v{0}") + PlayEvent("w", "{0}"));
            r.Post("e", 1.5f);
            r.Post("w", "beep");
            r.Frames(1);
            Assert.Equal(new[] { "v1.5", "beep" }, r.Playing);
        }
        finally
        {
            // Restored even after a failed assertion, since later code on this thread would
            // otherwise run with German formatting.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// "{3}" asks for a fourth argument but only one is posted, so formatting the name fails. The
    /// error must be logged, the source of "bad" returned to the pool, and "good" left playing.
    /// </summary>
    [Fact]
    public void AClipNameThatCannotBeFormattedEndsOnlyItsOwnPlayback()
    {
        using var r = new AudioRig(PlayEvent("good", "long") + PlayEvent("bad", "{3}"));
        r.Post("good");
        r.Post("bad", "only one");
        r.Frames(2);
        Assert.Equal("good", r.Only.TriggerEvent);
        Assert.True(r.Only.AudioSource.isPlaying);
        Assert.Single(r.Audio.AudioSourcePool);
        Assert.Contains(r.W.Errors, e => e.Contains("cannot be formatted", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingPlaybackIsEndedAloneAndTheOthersGoOn()
    {
        using var r = new AudioRig(PlayEvent("loop", "a", "m", "range = { begin = 0.5, end = 0.5 }") + PlayEvent("long", "long"), Mat("m", "loop = true"));
        r.Post("loop");
        r.Post("long");
        r.Frames(20); // the loop is pausing now
        // Clip "a" ends after about 15 frames and the range fixes the pause at 0.5 s, or 30
        // frames, so frame 20 falls inside the pause.
        Assert.True(r.Handlers[0].Delay > 0);
        // Swapped during the pause, so the next load of "a" throws, while "long" already has its
        // clip and needs no load. About 25 frames of pause remain, and the 40 that follow cover
        // them.
        r.Audio.ResourceSystem = ThrowingResources.Create();
        r.Frames(40);
        Assert.Equal("long", r.Only.TriggerEvent);
        Assert.True(r.Only.AudioSource.isPlaying);
        Assert.Contains(r.W.Errors, e => e.Contains("\"loop\" failed", StringComparison.Ordinal));
    }

    [Fact]
    public void PostingConsumesTheArgumentsAlsoForAnUnknownEvent()
    {
        using var r = new AudioRig(PlayEvent("e", "beep"));
        r.Audio.PushArg("a");
        r.Audio.PushInt(2);
        r.Audio.PushFloat(2f);
        r.Audio.PushArg(true);
        r.Audio.PushArg(new GameObject("g"));
        // The cast makes this a single null argument; it counts like the others, giving six
        // pending.
        r.Audio.PushArg((object?)null);
        Assert.Equal(6, r.Audio.PendingArgs);
        // The post fails to find its event but must still clear the arguments, or they would be
        // passed on to the next post.
        r.Audio.PostEvent("nope");
        Assert.Equal(0, r.Audio.PendingArgs);
        Assert.True(r.W.Logged("Not found event nope !"));

        r.Audio.PostEvent("e", "x", "y");
        Assert.Equal(new object?[] { "x", "y" }, r.Only.Args);
        r.Audio.PushInt(3);
        r.Audio.ResetArgs();
        Assert.Equal(0, r.Audio.PendingArgs);
    }

    /// <summary>
    /// An integer must not turn into a float on the way, since the arguments are handed on as plain
    /// objects and their users tell them apart by type.
    /// </summary>
    [Fact]
    public void PushedNumbersKeepTheirKind()
    {
        using var r = new AudioRig(PlayEvent("e", "long"));
        r.Post("e", 1, 1f, true, "1");
        Assert.Equal(new object?[] { 1, 1f, true, "1" }, r.Only.Args);
        Assert.IsType<int>(r.Only.Args[0]);
        Assert.IsType<float>(r.Only.Args[1]);
    }

    /// <summary>
    /// The material is looked up first, so the failure leaves nothing to clean up: the exception
    /// reaches the caller, the pushed argument is gone, and neither a handler nor a source object
    /// exists.
    /// </summary>
    [Fact]
    public void AMissingMaterialFailsThePostBeforeASourceIsTaken()
    {
        using var r = new AudioRig(PlayEvent("e", "beep", "nomat"));
        r.Audio.PushArg("x");
        var e = Assert.Throws<InvalidOperationException>(() => r.Audio.PostEvent("e"));
        Assert.Equal("没有找到材质", e.Message);
        Assert.Equal(0, r.Audio.PendingArgs);
        Assert.Empty(r.Handlers);
        Assert.Null(GameObject.Find("AudioSource"));
    }

    /// <summary>
    /// After Reset the play action cannot do its work. Unlike a failure in a running playback,
    /// which is logged, this exception passes through PostEvent to the caller.
    /// </summary>
    [Fact]
    public void AnErrorInAPlayActionReachesThePoster()
    {
        using var r = new AudioRig(PlayEvent("e", "beep"));
        r.Audio.Reset();
        Assert.Throws<InvalidOperationException>(() => r.Audio.PostEvent("e"));
    }

    /// <summary>
    /// The lookups and the playback must share one object, compared by reference.
    /// </summary>
    [Fact]
    public void MaterialsAreReadOnceAndKept()
    {
        using var r = new AudioRig(PlayEvent("e", "beep", "m"), Mat("m", "volume = 0.5"));
        var m = r.Audio.FindAudioMat("m");
        Assert.Same(m, r.Audio.FindAudioMat("m"));
        r.Post("e");
        Assert.Same(m, r.Only.Mat);
    }

    /// <summary>
    /// The parameter starts at -20, so both rows have to change it. Unmuting gives 0 and does not
    /// bring back the earlier level.
    /// </summary>
    [Theory]
    [InlineData("mute = true", -80f)]
    [InlineData("mute = false", 0f)]
    public void AMuteActionSetsTheParameterToSilenceOrFullLevel(string mute, float expected)
    {
        var config = $"""
            [[event]]
            name = "m"
            [[event.actions]]
            type = "Mute"
            output = "Main/Music"
            param = "MusicVolume"
            {mute}
            """;
        using var r = new AudioRig(config);
        r.MainMixer.SetFloat("MusicVolume", -20f);
        r.Post("m");
        Assert.Equal(expected, r.Param("MusicVolume"));
    }

    /// <summary>
    /// The level is -20 before the post, so that value means unchanged: integers and floats are
    /// applied, while a text or a missing argument leaves the parameter alone.
    /// </summary>
    public static TheoryData<object?[], float> VolumeArgs => new()
    {
        { new object?[] { -12 }, -12f },
        { new object?[] { -6.5f }, -6.5f },
        { new object?[] { "loud" }, -20f },
        { new object?[0], -20f },
    };

    [Theory]
    [MemberData(nameof(VolumeArgs))]
    public void AVolumeActionSetsTheParameterToTheFirstArgument(object?[] args, float expected)
    {
        var config = """
            [[event]]
            name = "v"
            [[event.actions]]
            type = "Volume"
            output = "Main/SFX"
            param = "SfxVolume"
            [[event]]
            name = "nowhere"
            [[event.actions]]
            type = "Volume"
            output = "Main/Nothing"
            param = "SfxVolume"
            """;
        using var r = new AudioRig(config);
        r.MainMixer.SetFloat("SfxVolume", -20f);
        r.Post("v", args);
        // The parameter exists on the mixer but the path names no group, so the level must not
        // become 3.
        r.Post("nowhere", 3);
        Assert.Equal(expected, r.Param("SfxVolume"));
    }

    /// <summary>
    /// A path may name the Master group or leave it out. With only a mixer name, or an unknown
    /// mixer or group, the playback still exists but has no group.
    /// </summary>
    [Theory]
    [InlineData("Main/SFX/UI", "UI")]
    [InlineData("Main/Master/SFX", "SFX")]
    [InlineData("Main/Music", "Music")]
    [InlineData("Main", null)]
    [InlineData("Other/SFX", null)]
    [InlineData("Main/Nothing", null)]
    public void APlaybackIsRoutedToTheFirstGroupOfItsPath(string output, string? group)
    {
        // PlayEvent writes "Main/SFX/UI" as the output, so this swaps in the path under test.
        var config = PlayEvent("e", "beep").Replace("Main/SFX/UI", output, StringComparison.Ordinal);
        using var r = new AudioRig(config);
        r.Post("e");
        Assert.Equal(group, r.Only.AudioSource.outputAudioMixerGroup?.name);
    }

    [Fact]
    public void ThePoolKeepsAtMostTwentyOneSources()
    {
        using var r = new AudioRig(PlayEvent("e", "long"));
        for (int i = 0; i < 25; i++) r.Post("e");
        r.Frames(1);
        // Copied before the stop, because stopping empties the handler list and the destroyed
        // sources could no longer be counted. Of 25 sources 21 are pooled and 4 destroyed.
        var sources = r.Handlers.Select(h => h.AudioSource).ToList();
        r.Audio.StopByEventName("e");
        r.Frames(1);
        Assert.Equal(AudioSystem.MaxPooledSources, r.Audio.AudioSourcePool.Count);
        Assert.Equal(4, sources.Count(s => s.IsDestroyed));
        // Recycling into a pool of 20 pools the 21st.
        var extra = r.Audio.AudioSourcePool.Pop();
        r.Audio.RecycleAudioSource(extra);
        Assert.Equal(21, r.Audio.AudioSourcePool.Count);
    }

    [Fact]
    public void ResetDestroysTheAudioObjectWithEverySourceAndKeepsTheListener()
    {
        using var r = new AudioRig(PlayEvent("e", "long"));
        r.Post("e");
        r.Frames(1);
        var source = r.Only.AudioSource;
        var mono = r.Audio.AudioMono!;
        r.Audio.Reset();
        // Destruction is checked only after a frame. The source goes with AudioMono because it
        // sits on a child of that object, while the listener is found afterwards and so survives.
        r.Frames(1);
        Assert.True(mono.IsDestroyed);
        Assert.True(source.IsDestroyed);
        Assert.NotNull(GameObject.Find("AudioListener"));
    }

    /// <summary>
    /// Each row takes away one of the two assets, and the other must still load: without the
    /// configuration there are no events but a mixer, without the mixer the event is registered but
    /// its mute has nothing to act on.
    /// </summary>
    [Theory]
    [InlineData(false, true, "config.toml")]
    [InlineData(true, false, "AudioMixerAsset")]
    public void AMissingConfigurationOrMixerLogsOneErrorAndLeavesItsPartEmpty(bool config, bool mixer, string named)
    {
        var mute = """
            [[event]]
            name = "m"
            [[event.actions]]
            type = "Mute"
            output = "Main/Music"
            param = "MusicVolume"
            mute = true
            """;
        using var r = new AudioRig(mute, mixer: mixer, configFile: config);
        var errors = r.W.Errors;
        Assert.Single(errors);
        Assert.Contains(named, errors[0], StringComparison.Ordinal);
        Assert.Equal(config, r.Audio.EventTriggers.Count == 1);
        Assert.Equal(mixer, r.Audio.AudioMixerAsset != null);
        r.Post("m"); // no mixer: nothing happens, nothing is thrown
    }
}
