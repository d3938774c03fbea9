/*
 * Checks how TOML text becomes audio events, actions and materials. A test hands the text to an
 * AudioRig and reads the parsed result back from r.Audio: EventParams and EventTriggers for
 * events, FindAudioMat for materials, which come from a second dictionary of material name to
 * TOML. Complaints are read from r.W, so a case can state both what survived parsing and what was
 * reported. No frames are run here, since parsing is finished once the rig has been constructed.
 */
using Ostrel.Services.AudioService;
using Ostrel.Services.AudioService.Internal;
using Ostrel.Services.AudioService.Internal.Actions;
using static Client.Tests.Audio.AudioRig;

namespace Client.Tests.Audio;

public sealed class AudioConfigTests
{
    /// <summary>
    /// An event that loses its actions to errors still shows up, as "a:False:", while an event that
    /// is left out altogether gives no entry; that is why the cases without a usable event table
    /// expect the empty string. The third value is only a fragment of the error text.
    /// </summary>
    public static TheoryData<string, string, string?> Configs => new()
    {
        // config, events as "name:unique:Action,Action" joined by ';' (sorted), an error expected (or null)
        { """
          [[event]]
          name = "a"
          unique = true
          [[event.actions]]
          type = "Play"
          output = "Main/SFX"
          src = { bundle = "audio", name = "beep" }
          [[event.actions]]
          type = "Stop"
          events = ["b"]
          """, "a:True:Play,Stop", null },
        // arrays of tables written inline
        { """event = [{ name = "a", actions = [{ type = "Mute", output = "Main/Music", param = "MusicVolume", mute = true }, { type = "Volume", output = "M/x", param = "p" }] }]""",
          "a:False:Mute,Volume", null },
        { """
          [[event]]
          name = "a"
          actions = [{ type = "Stop" }]
          [[event]]
          name = "b"
          [[event.actions]]
          type = "Stop"
          """, "a:False:Stop;b:False:Stop", null },
        // an unknown type is skipped with the plain notice
        { """
          [[event]]
          name = "a"
          [[event.actions]]
          type = "play"
          [[event.actions]]
          type = "Stop"
          """, "a:False:Stop", null },
        // broken actions are left out, the rest stays
        { """
          [[event]]
          name = "a"
          [[event.actions]]
          type = "Play"
          src = { bundle = "audio", name = "beep" }
          [[event.actions]]
          type = "Stop"
          """, "a:False:Stop", "has no text \"output\"" },
        { """
          [[event]]
          name = "a"
          [[event.actions]]
          type = "Play"
          output = "Main/SFX"
          mode = "Loud"
          src = { bundle = "audio", name = "beep" }
          """, "a:False:", "mode \"Loud\"" },
        { """
          [[event]]
          name = "a"
          [[event.actions]]
          type = "Play"
          output = "Main/SFX"
          srcs = [{ bundle = "audio" }]
          """, "a:False:", "without the texts \"bundle\" and \"name\"" },
        { """
          [[event]]
          name = "a"
          [[event.actions]]
          type = "Play"
          output = "Main/SFX"
          range = { begin = 1 }
          src = { bundle = "audio", name = "beep" }
          """, "a:False:", "\"range\"" },
        { """
          [[event]]
          name = "a"
          [[event.actions]]
          type = "Mute"
          output = "Main/SFX"
          """, "a:False:", "has no text \"param\"" },
        // events without a name or actions are left out; a repeated name keeps the first
        { """
          [[event]]
          unique = true
          [[event]]
          name = "b"
          [[event]]
          name = "c"
          [[event.actions]]
          type = "Stop"
          [[event]]
          name = "c"
          unique = true
          [[event.actions]]
          type = "Stop"
          """, "c:False:Stop", "defined again" },
        { "title = \"no events\"", "", "no array of [[event]] tables" },
        { "event = 3", "", "no array of [[event]] tables" },
        { "[[event]\nname = ", "", "is not valid TOML" },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void TheConfigurationBecomesEventsWithTheirActions(string config, string expected, string? error)
    {
        using var r = new AudioRig(config);
        // Names come from EventParams and actions from EventTriggers, so a name without an entry
        // in the second gives an empty action list instead of an exception. Ordinal sorting keeps
        // the string independent of dictionary order and culture.
        var events = r.Audio.EventParams.Keys.Order(StringComparer.Ordinal).Select(name =>
            $"{name}:{r.Audio.EventParams[name].Unique}:" + string.Join(",", r.Audio.EventTriggers.TryGetValue(name, out var t) ? t.Actions.Select(a => a.GetType().Name) : Array.Empty<string>()));
        Assert.Equal(expected, string.Join(";", events));
        // With null the log must hold no error at all, so a stray complaint fails the case.
        // Otherwise one error containing the fragment is enough, and further errors pass
        // unnoticed.
        if (error == null) Assert.Empty(r.W.Errors);
        else Assert.Contains(r.W.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownActionTypeLogsThePlainNotice()
    {
        using var r = new AudioRig("""
            [[event]]
            name = "a"
            [[event.actions]]
            type = "Jump"
            """);
        Assert.True(r.W.Logged("not found action!"));
        Assert.Empty(r.W.Errors);
    }

    /// <summary>
    /// Being listed in EventParams is not enough for an event to be playable: with an empty action
    /// array the name is registered, yet posting it gives the same notice as an unknown name.
    /// </summary>
    [Fact]
    public void AnEventWithNoActionsIsNotFoundWhenPosted()
    {
        using var r = new AudioRig("event = [{ name = \"a\", actions = [] }]");
        Assert.True(r.Audio.EventParams.ContainsKey("a"));
        r.Post("a");
        Assert.True(r.W.Logged("Not found event a !"));
    }

    /// <summary>
    /// The values differ from the defaults so that a dropped key shows. The mode is matched without
    /// regard to case: "restRANDOM" gives PlayMode.RestRandom.
    /// </summary>
    [Fact]
    public void APlayActionKeepsEveryKey()
    {
        using var r = new AudioRig("""
            [[event]]
            name = "a"
            [[event.actions]]
            type = "Play"
            unique = true
            override = true
            mat = "m"
            excludes = ["x", "y"]
            output = "Main/Music"
            mode = "restRANDOM"
            range = { begin = 1, end = 2.5 }
            src = { bundle = "b{0}", name = "n{1}" }
            srcs = [{ bundle = "ignored", name = "ignored" }]
            """);
        var play = Assert.IsType<Play>(Assert.Single(r.Audio.EventTriggers["a"].Actions));
        Assert.True(play.Unique);
        Assert.True(play.Override);
        Assert.Equal("m", play.MatName);
        Assert.Equal(new[] { "x", "y" }, play.Excludes);
        Assert.Equal("Main/Music", play.Output);
        Assert.Equal(PlayMode.RestRandom, play.PlayMode);
        // The integer 1 is accepted as a number in a range, unlike in the float keys of a
        // material, where an integer counts as absent.
        Assert.Equal(new System.Numerics.Vector2(1, 2.5f), play.Range);
        // When both keys are present src wins and srcs is ignored, hence a single asset. The
        // placeholders must come through unfilled, because the arguments are only known once an
        // event is posted.
        var asset = Assert.Single(play.AudioAssets);
        Assert.Equal(("b{0}", "n{1}"), (asset.BundleName, asset.AssetName));
        Assert.Same(r.Audio, play.AudioSystem);
    }

    /// <summary>
    /// The empty first row shows the defaults: full volume, no loop, int.MaxValue plays and -1 for
    /// no cap. In the row with 4294967299, that number is 2^32 + 3, so its low 32 bits are 3; its
    /// max_count of 0 is kept as 0 and does not fall back to -1.
    /// </summary>
    [Theory]
    [InlineData("", false, 1f, 0f, 0f, int.MaxValue, -1)]
    [InlineData("loop = true\nvolume = 0.5\nskip = 2.0\nover = 0.25\nloop_count = 3\nmax_count = 2", true, 0.5f, 2f, 0.25f, 3, 2)]
    // integers where floats belong count as absent
    [InlineData("volume = 0\nskip = 2\nover = 1", false, 1f, 0f, 0f, int.MaxValue, -1)]
    // an integer wider than 32 bits keeps its low 32 bits
    [InlineData("loop_count = 4294967299\nmax_count = 0", false, 1f, 0f, 0f, 3, 0)]
    // floats where integers belong, and values of the wrong kind, count as absent
    [InlineData("loop = \"yes\"\nloop_count = 2.0\nvolume = \"loud\"", false, 1f, 0f, 0f, int.MaxValue, -1)]
    public void AMaterialReadsItsFlatKeysByKind(string toml, bool loop, float volume, float skip, float over, int loopCount, int maxCount)
    {
        using var r = new AudioRig(PlayEvent("e", "beep", "m"), new Dictionary<string, string> { ["m"] = toml });
        var m = r.Audio.FindAudioMat("m");
        Assert.Equal(("m", loop, volume, skip, over, loopCount, maxCount), (m.Name, m.IsLoop, m.Volume, m.Skip, m.Over, m.LoopCount, m.MaxCount));
        Assert.Null(m.FadeIn);
        Assert.Null(m.FadeOut);
    }

    /// <summary>
    /// An inline table and a [fade_out] section are read alike. The fade-out's duration = 2 is an
    /// integer, so it counts as absent and comes out as 0, while its float volume 0.25 is kept.
    /// </summary>
    [Fact]
    public void AMaterialReadsItsFades()
    {
        using var r = new AudioRig(PlayEvent("e", "beep", "m"), new Dictionary<string, string> { ["m"] = "fade_in = { duration = 0.5, volume = 1.0 }\n[fade_out]\nduration = 2\nvolume = 0.25" });
        var m = r.Audio.FindAudioMat("m");
        Assert.Equal((0.5f, 1f), (m.FadeIn!.Duration, m.FadeIn.Volume));
        Assert.Equal((0f, 0.25f), (m.FadeOut!.Duration, m.FadeOut.Volume));
    }

    /// <summary>
    /// A second Init must neither double the events nor replace what others may already hold: the
    /// same material object and the same AudioMono have to come back, compared by reference.
    /// </summary>
    [Fact]
    public void InitReadsTheConfigurationAgainAndKeepsTheMaterials()
    {
        using var r = new AudioRig(PlayEvent("e", "beep", "m"), new Dictionary<string, string> { ["m"] = "" });
        var m = r.Audio.FindAudioMat("m");
        var mono = r.Audio.AudioMono;
        r.Audio.Init();
        Assert.Same(m, r.Audio.FindAudioMat("m"));
        Assert.Same(mono, r.Audio.AudioMono);
        Assert.Single(r.Audio.EventTriggers);
        // A null configuration empties the event table; the events read earlier do not linger.
        r.Audio.InitConfig(null);
        Assert.Empty(r.Audio.EventTriggers);
    }
}
