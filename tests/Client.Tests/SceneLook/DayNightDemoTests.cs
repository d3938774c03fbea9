/*
 * Boots the built demo content through the Launcher scene with a recording renderer, then compares
 * the uniforms, exposure and overlay text of the last frame with the colours of the scene data.
 * Boot selects the demo and waits for its log line, after which the tests step frames until the
 * clock reaches the stage they need. A second test switches a light setting on and off and follows
 * the stack of settings. Launch options and managers are static, so they are reset around each
 * test.
 */
using System.Numerics;
using Game.Services.SettingService;
using Game.Services.TintColorService;
using Ostrel;
using Platform;
using Platform.Tests;

namespace Client.Tests.SceneLook;

/// <summary>The day-night demo as the player starts it (repository content built, Lua in charge), checked on the recorded frames.</summary>
public sealed class DayNightDemoTests : IDisposable
{
    private readonly string _built = Directory.CreateTempSubdirectory("ostrel-daynight-").FullName;
    private readonly TestEngine _t;
    private readonly RecordingRenderer _frames = new();

    /// <summary>
    /// The content is built before the engine, which opens it. The static managers are cleared so
    /// that Boot cannot return one left by an earlier test.
    /// </summary>
    public DayNightDemoTests()
    {
        ClientTypes.Register();
        var resources = RepositoryContent.Build(_built);
        _t = new TestEngine(resources: resources, streaming: Path.Combine(_built, "StreamingAssets"));
        _t.Engine.Renderer = _frames;
        DayNightManager.Instance = null;
        LightSettingManager.Instance = null;
        ShadowSettingManager.Instance = null;
    }

    private DayNightManager Boot(string demoScene)
    {
        Game.LaunchOptions.Scene = demoScene;
        SceneManager.LoadScene("Launcher");
        // Loading takes a varying number of frames, so this polls the log for at most 200. If the
        // line never comes, the assertion below fails instead of the loop hanging.
        for (int i = 0; i < 200 && !_t.Log.ToString().Contains("GameMain: day-night demo loaded", StringComparison.Ordinal); i++) _t.Frames(1);
        _t.Frames(2);
        Assert.Contains("GameMain: day-night demo loaded", _t.Log.ToString(), StringComparison.Ordinal);
        return DayNightManager.Instance!;
    }

    /// <summary>
    /// Single makes this strict: the frame must have exactly one pass, and that pass exactly one
    /// draw for the named object.
    /// </summary>
    private RecordedDraw Draw(string objectName) => _frames.Last.Passes.Single().Draws.Single(d => d.Renderer.GameObject.Name == objectName);

    /// <summary>
    /// Scales the three colour channels but holds the fourth at 1, so callers set W to 1 on
    /// uniforms whose fourth value is not part of the comparison.
    /// </summary>
    private static Vector4 Rgb(string html, float scale)
    {
        Color.TryParseHtml(html, out var c);
        return new Vector4(c.R * scale, c.G * scale, c.B * scale, 1f);
    }

    /// <summary>
    /// Compares the distance across all four components, which allows for rounding in the colour
    /// maths.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_tour_shows_day_and_night_as_the_scene_data_says()
    {
        var clock = Boot("DayNightTour");
        Assert.Equal(new[] { 8, 12, 8, 12 }, clock.durations);
        var lamp = GameObject.Find("LampHead0")!;

        // Waits for stage 1 and for at least one recorded frame, since Draw reads the last frame.
        for (int i = 0; i < 240 && !(clock.Current == 1 && _frames.Frames.Count > 0); i++) _t.Frames(1);
        _t.Frames(2);
        var keep = Draw("Keep").Uniforms;
        // Day, half way: the sun between its two day keys, the exposure half way from 0 to 0.25, no lamps.
        Near((Vector4.Lerp(Rgb("#FFE8C8", 1), Rgb("#FFF2DC", 1), 0.5f) * 1.075f) with { W = 1 }, keep["_LightColor0"]);
        Assert.Equal(0.125f, _frames.Last.Exposure, 4);
        Near(Rgb("#A8C0D8", 1), keep["_FogColor"] with { W = 1 });
        Assert.Equal(new Vector4(12, 60, 1, 0), keep["_FogParams"]);
        Assert.False(lamp.ActiveSelf);
        Assert.Contains(_t.Engine.Rendering.Overlay.Labels, l => l.Text.StartsWith("阶段 stage 1 白天 day  50%", StringComparison.Ordinal));

        for (int i = 0; i < 240 && clock.Current != 3; i++) _t.Frames(1);
        _t.Frames(2);
        // Reads the uniforms again, because the earlier ones belong to a daytime frame.
        keep = Draw("Keep").Uniforms;
        // Night, half way through three keys: the last two, equal, hold.
        Near(Rgb("#5A6E9E", 0.2f), keep["_LightColor0"]);
        Assert.Equal(-0.5f, _frames.Last.Exposure, 4);
        Near(Rgb("#101828", 1), keep["_FogColor"] with { W = 1 });
        Near(Rgb("#1C2440", 1), keep["_AmbientSky"] with { W = 1 });
        Assert.True(lamp.ActiveSelf);
        // The lamps' glow is a global colour the day-night tint sets; the lamp's shader reads it.
        Assert.Equal(Vector4.One, Draw("LampHead0").Uniforms["_LampGlow"]);
        Assert.Empty(_t.ErrorLines());
    }

    [Fact]
    public void The_overcast_switch_pushes_and_pops_its_light_setting()
    {
        var clock = Boot("DayNight");
        var stack = clock.lightSettingManager!;
        Assert.Equal(2, stack.Stack.Count); // the scene's own setting, then the day-night asset's
        var overcast = GameObject.Find("Overcast")!.Transform.Find("Setting")!.GameObject;
        overcast.SetActive(true);
        _t.Frames(2);
        Assert.Equal(3, stack.Stack.Count);
        Color.TryParseHtml("#8A9096", out var grey);
        // A deeper stack alone would not prove that the new setting is in force; the fog colour
        // shows that the top entry is applied.
        Assert.Equal(grey, RenderSettings.Current.FogColor);
        overcast.SetActive(false);
        _t.Frames(2);
        Assert.Equal(2, stack.Stack.Count);
        Assert.NotEqual(grey, RenderSettings.Current.FogColor);
        Assert.Empty(_t.ErrorLines());
    }

    /// <summary>
    /// Clears the static scene choice so it does not leak into later tests, and shuts the engine
    /// down before deleting the folder it reads its content from.
    /// </summary>
    public void Dispose()
    {
        Game.LaunchOptions.Scene = "";
        _t.Dispose();
        Directory.Delete(_built, true);
    }
}
