/*
 * Checks the stacks of light and shadow settings, whose top entry is what the scene shows. Pushing
 * and popping re-apply the new top to RenderSettings or QualitySettings, and settings can be read
 * back from there. DayNightManager seeds the stacks with the scene's own values when it wakes, and
 * the change components push and pop an asset's setting as they are enabled and disabled. The
 * order of creation matters: a manager has to be awake before the components that push to it.
 */
using Game.Services.SettingService;
using Game.Services.SettingService.Internal;
using Game.Services.TintColorService;
using Game.Services.TintColorService.Internal;
using Platform;

namespace Client.Tests.SceneLook;

public sealed class SettingStackTests : SceneLookRig
{
    /// <summary>
    /// Setting ambient and fog to one colour lets a single colour identify which setting is
    /// applied.
    /// </summary>
    private static LightSetting Ambient(Color c) => new() { ambientLight = c, fogColor = c };

    // Operations on a fresh light stack: "+X" push, "-X" pop X, "-" pop the top → stack after, bottom first, and the applied ambient.
    [Theory]
    [InlineData("+A +B -A", "B", "B")]
    [InlineData("+A +A -A", "A", "A")]
    [InlineData("+A +B -C", "A B", "B")]     // popping an absent setting re-applies the top
    [InlineData("-", "", "scene")]           // pop on an empty stack: nothing
    [InlineData("+A +B -", "A", "A")]
    [InlineData("+A +B +A -A", "A B", "B")]  // the topmost occurrence leaves
    public void Push_and_pop_keep_the_top_applied(string ops, string stackAfter, string applied)
    {
        var named = new Dictionary<string, LightSetting>
        {
            ["A"] = Ambient(Color.Red), ["B"] = Ambient(Color.Green), ["C"] = Ambient(Color.Blue),
        };
        // Read before any push, so that the empty-stack row can show that a pop left the scene as
        // it was.
        var scene = RenderSettings.Current.AmbientLight;
        var m = Make<LightSettingManager>("lights");
        // For "+A +B +A -A" the stack grows to A B A, the pop takes the last A, and A B remains
        // with B applied. Removing the first A would leave B A and show red.
        foreach (var op in ops.Split(' '))
        {
            if (op == "-") m.Pop();
            else if (op[0] == '+') m.Push(named[op[1..]]);
            else m.Pop(named[op[1..]]);
        }
        // Entries are mapped back to their letters, bottom first, so the end of the list is the
        // top and must be the same object as Current.
        Assert.Equal(stackAfter, string.Join(" ", m.Stack.Select(s => named.First(kv => kv.Value == s).Key)));
        Assert.Same(m.Stack.Count > 0 ? m.Stack[^1] : null, m.Current);
        Assert.Equal(applied == "scene" ? scene : named[applied].ambientLight, RenderSettings.Current.AmbientLight);
    }

    [Fact]
    public void Light_setting_applies_in_order_and_round_trips_through_the_scene()
    {
        var r = RenderSettings.Current;
        var s = new LightSetting
        {
            ambientSkyColor = Color.Red, ambientGroundColor = Color.Green, ambientEquatorColor = Color.Blue, ambientLight = Color.Yellow,
            reflectionIntensity = 0.3f, fog = true, fogColor = Color.Gray,
        };
        s.Apply();
        Assert.Equal((Color.Red, Color.Green, Color.Blue, Color.Yellow, 0.3f, true, Color.Gray),
            (r.AmbientSkyColor, r.AmbientGroundColor, r.AmbientEquatorColor, r.AmbientLight, r.ReflectionIntensity, r.Fog, r.FogColor));
        // FromScene reads the values that Apply has just written, so a field missing from either
        // direction would show up as a difference.
        var back = LightSetting.FromScene();
        Assert.Equal((s.ambientSkyColor, s.ambientLight, s.fog, s.fogColor), (back.ambientSkyColor, back.ambientLight, back.fog, back.fogColor));
        var asset = new LightSettingAsset();
        // Sync fills the asset from the current scene, which still carries the yellow ambient
        // applied above.
        asset.Sync();
        Assert.Equal(Color.Yellow, asset.lightSetting.ambientLight);
    }

    // The fog flag follows the second setting as soon as the blend has begun, the first until then.
    [Theory]
    [InlineData(false, true, 0f, false)]
    [InlineData(false, true, 0.01f, true)]
    [InlineData(true, false, 0f, true)]
    [InlineData(true, false, 1f, false)]
    public void Lerp_switches_the_fog_flag_once_the_blend_begins(bool fromFog, bool toFog, float percent, bool expected)
    {
        var blended = new LightSetting();
        // The fog colour runs from black to white, so its red channel equals the percent. At 0.01
        // the colour has hardly moved, yet the flag has already changed.
        blended.Lerp(new LightSetting { fog = fromFog, fogColor = Color.Black }, new LightSetting { fog = toFog, fogColor = Color.White }, percent);
        Assert.Equal(expected, blended.fog);
        Assert.Equal(percent, blended.fogColor.R, 5);
    }

    [Fact]
    public void Shadow_setting_round_trips_through_the_quality_values()
    {
        var s = new ShadowSetting { shadows = 1, shadowProjection = 1, shadowCascades = 4, shadowDistance = 150, shadowResolution = 3, shadowMaskMode = 1, shadowNearPlaneOffset = 2, shadowCascade2Split = 0.25f };
        var m = Make<ShadowSettingManager>("shadows");
        // Pushing is enough to apply the setting; there is no separate Apply call.
        m.Push(s);
        var q = QualitySettings.Shadows;
        Assert.Equal((1, 1, 4, 150f, 3, 1, 2f, 0.25f), (q.Quality, q.Projection, q.Cascades, q.Distance, q.Resolution, q.ShadowmaskMode, q.NearPlaneOffset, q.CascadeSplit2));
        var asset = new ShadowSettingAsset();
        // The new asset takes its values from the quality settings, so the distance of 150 has
        // made the full way there and back.
        asset.Sync();
        Assert.Equal(150f, asset.shadowSetting.shadowDistance);
    }

    [Fact]
    public void Day_night_manager_seeds_both_stacks_and_destroying_the_light_manager_brings_the_scene_back()
    {
        var lights = Make<LightSettingManager>("lights");
        var shadows = Make<ShadowSettingManager>("shadows");
        lights.Push(Ambient(Color.Blue)); // left over from before: the wake empties it
        var sceneAmbient = new Color(0.1f, 0.2f, 0.3f);
        // Set after the push above, which turned the ambient blue. The wake must record this value
        // as the scene's own.
        RenderSettings.Current.AmbientLight = sceneAmbient;
        QualitySettings.Shadows.Distance = 77;
        var own = new LightSettingAsset { lightSetting = Ambient(Color.Red) };
        // On waking, the manager empties the light stack, pushes the scene's current values and
        // then the asset's setting. The scene entry has to come first: it is the bottom that is
        // restored at the end. No shadow asset is given, so the shadow stack gets just the scene
        // entry with distance 77.
        Make<DayNightManager>("dn", m => { m.lightSettingManager = lights; m.shadowSettingManager = shadows; m.lightSettingAsset = own; });
        Assert.Equal(2, lights.Stack.Count);
        Assert.Equal(sceneAmbient, lights.Stack[0].ambientLight);
        Assert.Same(own.lightSetting, lights.Current);
        Assert.Equal(Color.Red, RenderSettings.Current.AmbientLight);
        Assert.Equal(77f, shadows.Stack.Single().shadowDistance);

        var changeAsset = new LightSettingAsset { lightSetting = Ambient(Color.Green) };
        // Enabling the component pushes its setting above the manager's two entries and disabling
        // it pops that setting, which brings red back.
        var change = Make<LightSettingChange>("change", c => c.lightSettingAsset = changeAsset);
        Assert.Equal(Color.Green, RenderSettings.Current.AmbientLight);
        change.Enabled = false;
        Assert.Equal(Color.Red, RenderSettings.Current.AmbientLight);
        change.Enabled = true;
        // Three entries are still on the stack here, and the scene gets the bottom one back, not
        // the next one down.
        EngineObject.DestroyImmediate(lights.GameObject); // stack [scene, asset, change]
        Assert.Equal(sceneAmbient, RenderSettings.Current.AmbientLight);
        change.Enabled = false; // the manager is gone: nothing happens
        Assert.Equal(sceneAmbient, RenderSettings.Current.AmbientLight);
    }

    [Fact]
    public void Without_an_asset_the_wake_pushes_only_the_scene_setting()
    {
        var lights = Make<LightSettingManager>("lights");
        Make<DayNightManager>("dn", m => m.lightSettingManager = lights);
        Assert.Single(lights.Stack);
    }

    [Fact]
    public void Change_components_do_nothing_without_a_manager_or_an_asset()
    {
        var before = RenderSettings.Current.AmbientLight;
        // No LightSettingManager has been created in this test, so the enabled component has
        // nowhere to push and the ambient stays.
        Make<LightSettingChange>("orphan", c => c.lightSettingAsset = new LightSettingAsset { lightSetting = Ambient(Color.Red) });
        Assert.Equal(before, RenderSettings.Current.AmbientLight);
        var shadows = Make<ShadowSettingManager>("shadows");
        // Now a manager exists but the asset is missing, and nothing may land on the stack.
        Make<ShadowSettingChange>("no asset");
        Assert.Empty(shadows.Stack);
        var sc = Make<ShadowSettingChange>("with asset", c => c.shadowSettingAsset = new ShadowSettingAsset { shadowSetting = new ShadowSetting { shadowCascades = 2 } });
        Assert.Equal(2, QualitySettings.Shadows.Cascades);
        sc.Enabled = false;
        Assert.Empty(shadows.Stack);
    }
}
