/*
 * Runs the demo as it is delivered: the constructor copies the repository's scene and resources
 * into the test engine, loads the scene, registers the Lua bindings and starts the World.lua
 * module. Tick steps the engine and the script together, while Frame and Hold step the engine
 * alone, so a test that needs the script's reaction has to use Tick. The expected numbers rest on
 * the scene's zoom stops at 750, 2100, 6000 and 18000 and on its rebound to 900.
 */
using System.Numerics;
using Client.Tests.Input;
using Game.Services.CameraService;
using Game.Services.MapService;
using Ostrel;
using Ostrel.Services.LuaService;
using Platform;
using Platform.Lua;

namespace Client.Tests.WorldView;

/// <summary>The demo's world scene and its Lua module, as the scripts drive them.</summary>
public class WorldDemoTests : TouchRig
{
    private readonly LuaVm _vm = new();
    private readonly LuaFunction _update;

    /// <summary>
    /// The order matters: the scene must be loaded and have run its first frames before the script
    /// starts, because the script works on the camera and objects found there, and the bindings
    /// must be in place before any Lua runs.
    /// </summary>
    public WorldDemoTests()
    {
        ClientTypes.Register();
        ViewRange.Clear();
        var content = RepositoryContent.Folder;
        T.WriteResource("Scenes/World.scene.json", File.ReadAllText(Path.Combine(content, "Bundles/scenes/world/World.scene.json")));
        RepositoryContent.CopyTree(Path.Combine(content, "Resources"), T.Resources, overwrite: true);
        SceneManager.LoadScene("World");
        Hold(2);
        LuaBindings.Register(_vm);
        // Wraps the module in a function and calls it, so the table it returns becomes the global
        // Demo that the later calls use.
        _vm.DoString("Demo = (function() " + File.ReadAllText(Path.Combine(content, "Lua/Demo/World.lua")) + " end)() Demo.start()", "World.lua");
        _update = _vm.DoString("return Demo.update", "update")[0] as LuaFunction ?? throw new InvalidOperationException("no Demo.update");
    }

    public override void Dispose()
    {
        // Stops the script while VM and scene still exist; the function reference goes before the
        // VM that owns it, and the engine goes last.
        _vm.DoString("Demo.stop()", "stop");
        _update.Dispose();
        _vm.Dispose();
        ViewRange.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Looked up at each use, so it follows whichever camera is the current instance.
    /// </summary>
    private static WorldCamera Camera => WorldCamera.Instance!;

    /// <summary>Frames of 1/30 s, each followed by the script's per-frame call (as GameMain's OnUpdate makes it).</summary>
    private void Tick(int frames, Action<InputState>? input = null)
    {
        for (int i = 0; i < frames; i++)
        {
            // The input is applied in the first frame only, so a pressed key stays down for the
            // remaining frames until something releases it.
            Frame(i == 0 ? input : null, 1.0 / 30);
            _update.Call();
        }
    }

    private static Action<InputState> Press(KeyCode key) => s => s.PressKey(key);

    private string Labels => string.Join("\n", T.Engine.Rendering.Overlay.Labels.Select(l => l.Text));

    [Fact]
    public void TheCityHoldsItsGroundClearAndTheViewFliesInFromTopDown()
    {
        var registry = MapPositionManager.Instance!;
        var city = GameObject.Find("City")!.Transform.Position;
        var trees = GameObject.Find("Decorations")!.Transform;
        int hidden = 0;
        for (int i = 0; i < trees.ChildCount; i++)
        {
            var p = trees.GetChild(i).Position;
            // Trees inside the hold zone are not deleted but moved to the registry's invalid
            // position, so hidden ones are counted by that position and the others must stand
            // clear of the city.
            if (p == registry.invalidPos) hidden++;
            else Assert.True(Vector3.Distance(p, city) > 32 + 2, $"a tree at {p} stands in the city's hold zone");
        }
        Assert.True(hidden > 0, "the hold zone hid no tree");

        Tick(1);
        Assert.Equal(18000f, Camera.CameraDxF, 1f);
        Assert.Equal(3, Camera.CurrentLodLevel);
        Assert.Contains("DxF 18000   level 3", Labels, StringComparison.Ordinal);
        Assert.True(T.Engine.Rendering.Overlay.Lines.Count >= 8, "the small map and the range quad");
        Assert.True(RenderSettings.Current.Fog);
        var marker = GameObject.Find("City")!.Transform.Find("Marker")!.GameObject;
        Assert.True(marker.ActiveSelf, "the city's marker shows at the far levels");

        // At 1/30 s a frame these are 4.5 seconds, enough for the flight from 18000 down to 750.
        Tick(45 + 90);
        Assert.InRange(Camera.CameraDxF, 750f, 770f); // at the nearest stop, the rebound just begun
        Assert.InRange(RenderSettings.Current.FogStartDistance, 16f, 17f);
        Assert.False(marker.ActiveSelf, "and hides near");
        // Then, with no finger down, it rebounds to 900 and rests there.
        Tick(30);
        // The rebound covers the 150 units from 750 at 300 a second, so half of the 30 frames
        // suffice. The tolerance is one frame's step of 10, plus 1 for rounding.
        Assert.Equal(900f, Camera.CameraDxF, 300f / 30 + 1);
        Assert.Equal(22f, RenderSettings.Current.FogStartDistance, 0.5);
        Assert.Empty(T.ErrorLines());
    }

    [Fact]
    public void TheZoomKeysStepBetweenTheStops()
    {
        Tick(45 + 120); // flown in and rebounded to 900
        // Each press goes on from where the last one ended: 900 out to 2100 and 6000, then back in
        // to 2100 and 750. Seventeen frames are about 0.57 s, and the upper limit of 800 leaves
        // room for a rebound that has already begun.
        var steps = new (KeyCode Key, float From, float To)[]
        {
            (KeyCode.Minus, 2100, 2100), (KeyCode.KeypadMinus, 6000, 6000), (KeyCode.Plus, 2100, 2100),
            (KeyCode.KeypadPlus, 750, 800), // the nearest stop, then the rebound starts
        };
        foreach (var (key, from, to) in steps)
        {
            Tick(17, Press(key));
            Assert.InRange(Camera.CameraDxF, from - 1, to + 1);
            // Lets go before the next round, so that the next key is pressed on its own.
            Frame(s => s.ReleaseKey(key));
        }
        Assert.Empty(T.ErrorLines());
    }

    [Fact]
    public void FFliesToTheCityWhoseFocusRaisesTheMinimumZoom()
    {
        Tick(45 + 120);                // flown in and rebounded
        Assert.Equal(900f, Camera.CameraDxF, 11f);
        // Sixty frames are 2 s: 1.2 s of flight, then 0.8 s for the rebound to lift the zoom to
        // the city's minimum of 2100.
        Tick(60, Press(KeyCode.F));    // the flight takes 1.2 s
        var city = GameObject.Find("City")!.Transform.Position;
        Assert.Equal(city.X, Camera.ViewCenter.X, 1);
        Assert.Equal(city.Z, Camera.ViewCenter.Z, 1);
        Assert.Equal(2100f, Camera.AdditionMinDistance, 1f);
        Assert.True(Camera.CameraDxF >= 2099, $"the rebound lifts the zoom to the city's minimum: {Camera.CameraDxF}");
        Assert.Contains("in the city's view", Labels, StringComparison.Ordinal);
        Assert.Empty(T.ErrorLines());
    }

    [Fact]
    public void TheScriptsReachTheCameraTheStopsAndTheLevelOfDetail()
    {
        Tick(1);
        // Reads the surface through Lua alone. A ref or out argument of the C# method comes back
        // as a result of the call, so applied is the clamped offset and hit follows ok.
        var r = _vm.DoString("""
            local Camera = CS.Game.Services.CameraService.WorldCamera.Instance
            local stops = Camera.cameraLodSetting
            local total, segment = stops:GetPercentByDxF(2100)
            local pose = stops:CalcSetting(0)
            local offset = CS.System.Numerics.Vector3(500, 0, 0)
            local applied = Camera:SetCameraPosByViewPos(CS.System.Numerics.Vector3(0, 0, 0), offset, true)
            local ok, hit = Camera:RayCastGround(CS.System.Numerics.Vector2(640, 360))
            local curve = CS.Platform.AnimationCurve.EaseInOut(0, 0, 1, 1)
            local ray = CS.Platform.Ray(CS.System.Numerics.Vector3(0, 10, 0), CS.System.Numerics.Vector3(0, -1, 0))
            local lod = CS.Game.Services.LodService.LodManager.Instance
            return total, segment, pose.DxF, applied.X, ok, curve:Evaluate(0.25), ray:GetPoint(4).Y,
              CS.System.Numerics.Vector4(1, 2, 3, 4).W, lod.LodChange.CurrentLodLevel, Camera.CurrentLodLevel
            """, "surface");
        // 2100 is the second stop: (2100 - 750) / (18000 - 750) of the whole range, and the very
        // end of the first segment, hence 1 on the next line.
        Assert.Equal(1350.0 / 17250, Convert.ToDouble(r[0]), 4);
        Assert.Equal(1.0, Convert.ToDouble(r[1]), 4);
        Assert.Equal(750.0, Convert.ToDouble(r[2]), 3);
        Assert.Equal(200.0, Convert.ToDouble(r[3]), 3); // held at the boundary
        Assert.Equal(true, r[4]);
        // The smooth curve at a quarter: 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        Assert.Equal(0.15625, Convert.ToDouble(r[5]), 5);
        Assert.Equal(6.0, Convert.ToDouble(r[6]), 5);
        Assert.Equal(4.0, Convert.ToDouble(r[7]), 5);
        Assert.Equal(Convert.ToInt64(r[9]), Convert.ToInt64(r[8]));
    }

    [Fact]
    public void TheArrowsNudgeTheView()
    {
        Tick(1);
        var before = Camera.ViewCenter;
        // Half a second with the key held; the view must go right by more than 10 units without
        // drifting in depth.
        Tick(15, Press(KeyCode.RightArrow));
        Assert.True(Camera.ViewCenter.X > before.X + 10);
        Assert.Equal(before.Z, Camera.ViewCenter.Z, 1);
    }

    [Fact]
    public void TheCityLabelsGiveWayByPriorityFarOutAndTheKeepSwapsItsMaterial()
    {
        var labels = GameObject.Find("CityLabels")!.GetComponent<Game.Services.LodService.Api.GroupManager>()!;
        var keep = GameObject.Find("CityKeep")!.GetComponent<MeshRenderer>()!;
        var stops = Camera.cameraLodSetting!.settings;
        (int Shown, int Always, string Keep) At(float dxf)
        {
            Camera.SetPosByDxF(dxf, Screen.Width / 2f, Screen.Height / 2f);
            // Gives the label group a frame to sort out which labels give way at the new zoom
            // before they are counted.
            Hold(1);
            return (labels.Items.Count(l => l.isActive), labels.Items.Count(l => l.priority >= 100 && l.isActive), keep.SharedMaterial!.Name);
        }

        Assert.Equal(12, labels.Items.Count);
        var near = At(stops[0].DxF);
        var far = At(stops[^1].DxF);
        Assert.Equal((12, 2), (near.Shown, near.Always));
        Assert.Equal(2, far.Always);
        // The two labels of priority 100 or more must stay, which sets the lower limit; the upper
        // one demands that at least four of the twelve give way.
        Assert.InRange(far.Shown, 2, 8);
        Assert.NotEqual(near.Keep, far.Keep);
        Assert.Equal((12, 2), (At(stops[0].DxF).Shown, 2));
    }

    [Fact]
    public void TheMeadowsTilingFollowsTheZoomStops()
    {
        var meadow = GameObject.Find("Meadow")!.GetComponent<MeshRenderer>()!;
        var stops = Camera.cameraLodSetting!.settings;
        var tiling = new List<float>();
        // Ends at stop 0 again to show that the tiling depends on the zoom alone and not on the
        // way there. No frame runs in between, so the material must be updated within the zoom
        // step itself.
        foreach (int k in new[] { 0, 1, 2, 3, 0 })
        {
            Camera.SetPosByDxF(stops[k].DxF, Screen.Width / 2f, Screen.Height / 2f);
            tiling.Add(meadow.Material!.mainTextureScale.X);
        }
        Assert.Equal(new[] { 550f, 200f, 100f, 100f, 550f }, tiling);
    }

    [Fact]
    public void TheTreesFadeTowardsTheGroundFromTheThirdStopOn()
    {
        // Fetched once and read after each zoom, so the fade has to write into this very material;
        // a replacement would leave the old colour here.
        var tree = GameObject.Find("Tree1")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var stops = Camera.cameraLodSetting!.settings;
        Color At(float dxf)
        {
            Camera.SetPosByDxF(dxf, Screen.Width / 2f, Screen.Height / 2f);
            return tree.GetColor("_Color");
        }
        var near = At(stops[0].DxF);
        // Halfway between the last two stops, at 12000, the red must lie strictly between its ends
        // of 47 and 110, which rules out a jump at either stop.
        var halfway = At((stops[2].DxF + stops[3].DxF) / 2);
        var far = At(stops[3].DxF);
        Assert.Equal(0x2F / 255f, near.R, 0.003f);
        Assert.Equal(0x6E / 255f, far.R, 0.003f);
        Assert.InRange(halfway.R, near.R + 0.02f, far.R - 0.02f);
        // The second stop still shows the near colour exactly, so the fade has not begun there.
        Assert.Equal(near, At(stops[1].DxF));
    }

    [Fact]
    public void TheViewIsBlurredRadiallyOnlyDuringTheFlightToTheCity()
    {
        var blur = Camera.GetComponent<Effects.RadialBlur>()!;
        var effects = T.Engine.Rendering.ImageEffects;
        Tick(2);
        Assert.False(effects.Has(Camera.Cam!));
        // Five frames are about 0.17 s, well inside the flight; with the 40 below it makes 1.5 s,
        // past its end.
        Tick(5, Press(KeyCode.F));
        Assert.True(blur.Enabled);
        Assert.True(effects.Has(Camera.Cam!));
        Tick(40); // the flight takes 1.2 s
        Assert.False(blur.Enabled);
    }
}
