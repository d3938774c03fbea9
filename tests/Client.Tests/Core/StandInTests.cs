/*
 * Checks the static helpers that scripts use on scene objects: MediaPlayerExt for video, and
 * GameUtils for web views, timelines, particles and fonts. The helpers take a GameObject and look
 * for the component they need on it, so the tests build an object, call the helper and then read
 * the component directly. What happens when the component is missing differs: the video and
 * timeline helpers throw, the web view helper logs an error and the particle helper does nothing.
 * The video event callback is static and shared by the players, so Dispose clears it.
 */
using Ostrel.StandIns;
using Platform.Timeline;
using Platform;
using Platform.Tests;
using Util;

namespace Client.Tests.Core;

public sealed class StandInTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose()
    {
        MediaPlayerExt.onMediaPlayerEventCallback = null;
        _t.Dispose();
    }

    /// <summary>
    /// Returns both halves because the helpers take the object while the assertions read the player
    /// on it.
    /// </summary>
    private static (GameObject Go, MediaPlayer Player) Player(string name)
    {
        var go = new GameObject(name);
        return (go, go.AddComponent<MediaPlayer>());
    }

    [Fact]
    public void TheVideoPlayerKeepsItsSettingsAndRecordsItsCalls()
    {
        var (go, player) = Player("video");
        MediaPlayerExt.SetVideoLocation(go, 2);
        MediaPlayerExt.SetVideoPath(go, "intro.mp4");
        MediaPlayerExt.SetAutoOpen(go, true);
        MediaPlayerExt.SetAutoStart(go, true);
        MediaPlayerExt.SetLoop(go, true);
        // Set on the player itself, since the helpers used here only read the duration.
        player.DurationMs = 5000;
        MediaPlayerExt.Play(go);
        MediaPlayerExt.Seek(go, 1250);
        MediaPlayerExt.CloseVideo(go);

        Assert.Equal((2, "intro.mp4", true, true, true), (player.VideoLocation, player.VideoPath, player.AutoOpen, player.AutoStart, player.Loop));
        // Three calls give four entries: a Pause that the test never asks for is recorded ahead of
        // the seek. The settings made earlier add no entries.
        Assert.Equal(new[] { "Play", "Pause", "Seek 1250", "Close" }, player.Calls);
        Assert.Equal(5000f, MediaPlayerExt.GetDurationMs(go));
        // The position still reads 1250 after CloseVideo, so closing does not reset it.
        Assert.Equal(1250f, MediaPlayerExt.GetCurrentTimeMs(go));
    }

    /// <summary>
    /// There is one callback for the players together, and AddListener does two things: it replaces
    /// that callback and adds a subscription on the given player. After b is added, an event from a
    /// therefore reaches the second list and the first stays empty.
    /// </summary>
    [Fact]
    public void EventsGoToTheLastCallbackForEverySubscription()
    {
        var (a, playerA) = Player("a");
        var (b, playerB) = Player("b");
        var first = new List<(int, int)>();
        var second = new List<(int, int)>();
        MediaPlayerExt.AddListener(a, (e, c) => first.Add((e, c)));
        MediaPlayerExt.AddListener(b, (e, c) => second.Add((e, c)));

        playerA.RaiseEvent(3, 0);
        Assert.Empty(first);
        Assert.Equal(new[] { (3, 0) }, second);

        MediaPlayerExt.AddListener(a, (e, c) => second.Add((e, c)));
        playerA.RaiseEvent(7, 1); // subscribed twice: forwarded twice
        // One removal takes away one of the two subscriptions, so event 8 arrives once; after the
        // second removal event 9 is not forwarded.
        MediaPlayerExt.RemoveListener(a);
        playerA.RaiseEvent(8, 0);
        MediaPlayerExt.RemoveListener(a);
        playerA.RaiseEvent(9, 0);
        // Player b is still subscribed, and the callback itself has survived the removals on a.
        playerB.RaiseEvent(4, 2);
        Assert.Equal(new[] { (3, 0), (7, 1), (7, 1), (8, 0), (4, 2) }, second);
    }

    /// <summary>
    /// Without resampling the first producer texture comes back. With resampling the result is the
    /// resampler's texture or nothing: the fourth row has a valid producer texture and still gives
    /// null, because there is no fallback.
    /// </summary>
    [Theory]
    // producer textures, resampled, resampler textures, which texture comes back
    [InlineData(null, false, null, null)]
    [InlineData(0, false, null, null)]
    [InlineData(1, false, null, "producer")]
    [InlineData(1, true, null, null)]
    [InlineData(1, true, 1, "resampled")]
    public void TheMainTextureNeedsAValidProducerTexture(int? producer, bool resample, int? resampler, string? expected)
    {
        var (go, player) = Player("video");
        var own = new Texture2D(1, 1);
        var resampled = new Texture2D(1, 1);
        // Null and an empty array are separate inputs, and both count as having no texture.
        player.ProducerTextures = producer switch { null => null, 0 => Array.Empty<Texture?>(), _ => new Texture?[] { own } };
        player.ResampleFrames = resample;
        player.ResamplerTextures = resampler == null ? null : new Texture?[] { resampled };

        // Validity looks at the producer textures alone, so it is true in the fourth row although
        // GetMainTexture returns null there.
        Assert.Equal(producer == 1, MediaPlayerExt.HasValidTexture(player));
        Assert.Same(expected switch { "producer" => own, "resampled" => resampled, _ => null }, MediaPlayerExt.GetMainTexture(go));
        Assert.False(MediaPlayerExt.HasValidTexture(null));
    }

    [Fact]
    public void WithoutAVideoPlayerEveryCallThrowsAndChangesNothing()
    {
        var go = new GameObject("plain");
        var calls = new Action[]
        {
            () => MediaPlayerExt.SetVideoPath(go, "x"), () => MediaPlayerExt.Play(go), () => MediaPlayerExt.Seek(go, 1),
            () => MediaPlayerExt.GetDurationMs(go), () => MediaPlayerExt.AddListener(go, (_, _) => { }), () => MediaPlayerExt.RemoveListener(go),
            () => MediaPlayerExt.GetMainTexture(go),
        };
        foreach (var call in calls) Assert.Throws<InvalidOperationException>(call);
        // AddListener looks up the player before it stores the callback, so the failed call leaves
        // the shared callback unset.
        Assert.Null(MediaPlayerExt.onMediaPlayerEventCallback);
    }

    [Fact]
    public void TheWebViewFrameIsSetOrItsAbsenceLogged()
    {
        var go = new GameObject("page");
        var view = go.AddComponent<WebView>();
        GameUtils.SetWebViewFrame(go, new Rect(1, 2, 300, 200));
        Assert.Equal(new Rect(1, 2, 300, 200), view.Frame);

        // A missing web view is logged and not thrown; Assert.Single also proves that the
        // successful call above logged nothing.
        GameUtils.SetWebViewFrame(new GameObject("none"), new Rect(0, 0, 1, 1));
        Assert.Contains("the web view was not found", Assert.Single(_t.ErrorLines()), StringComparison.Ordinal);
    }

    /// <summary>
    /// The tracks are Camera, Hero, Hero, so Hero binds index 1, the first match, and the second
    /// Hero is left alone. An unknown name binds nothing and raises nothing.
    /// </summary>
    [Theory]
    // playable, track asked for, binding made on track
    [InlineData(true, "Hero", 1)]
    [InlineData(true, "Camera", 0)]
    [InlineData(true, "Missing", null)]
    [InlineData(false, "Hero", null)]
    public void ATimelineTrackIsBoundByItsFirstName(bool timeline, string track, int? bound)
    {
        var go = new GameObject("timeline");
        var director = go.AddComponent<TimelineDirector>();
        var asset = new TimelineAsset();
        asset.OutputTracks.AddRange(new[] { "Camera", "Hero", "Hero" });
        // A texture serves as a playable that is not a timeline, which must end without a binding.
        director.Playable = timeline ? asset : new Texture2D(1, 1);
        var animator = new GameObject("hero");

        GameUtils.BindTimelineTrack(go, track, animator);

        Assert.Equal(bound == null ? Array.Empty<(int, EngineObject?)>() : new[] { (bound.Value, (EngineObject?)animator) }, director.Bindings);
        // Without a director the helper throws, whatever the track name.
        Assert.Throws<InvalidOperationException>(() => GameUtils.BindTimelineTrack(new GameObject("none"), track, animator));
    }

    /// <summary>
    /// Red, green and blue come from the argument and alpha from the present colour: an argument
    /// alpha of 1 leaves the 0.5 in place.
    /// </summary>
    [Fact]
    public void TheParticleStartColourKeepsItsAlpha()
    {
        var go = new GameObject("sparks");
        var particles = go.AddComponent<ParticleSystem>();
        particles.StartColor = new Color(1, 1, 1, 0.5f);

        GameUtils.SetParticleStartColor(go, new Color(0.2f, 0.4f, 0.6f, 1f));
        // An object without particles is skipped silently, as the empty error list below confirms.
        GameUtils.SetParticleStartColor(new GameObject("none"), new Color(0, 0, 0, 0));

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), particles.StartColor);
        Assert.Empty(_t.ErrorLines());
    }

    /// <summary>
    /// An unregistered font answers false even for an empty text, where there is no character that
    /// could be missing.
    /// </summary>
    [Theory]
    [InlineData("Body", "abc")]
    [InlineData("", "")]
    public void NoFontIsKnownBeforeTheUiFontRegistryExists(string font, string text) => Assert.False(GameUtils.HasChar(font, text));
}
