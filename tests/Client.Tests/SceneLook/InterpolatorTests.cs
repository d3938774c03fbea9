/*
 * Checks what the day/night interpolators write for a given stage and percent: exposure, light,
 * transform, light setting, tint colour, tint float and object visibility. A typical test builds a
 * component through Make, which fills its fields before it wakes, then calls OnStage(stage,
 * percent) directly and reads the target back. The visibility test steps a real clock instead,
 * because that component takes its stage from the clock. Results are read both on the target and,
 * where a value is also published, in RenderSettings, the shader globals or the renderer.
 */
using System.Numerics;
using Game.Services.SettingService;
using Game.Services.TintColorService;
using Game.Services.TintColorService.Internal;
using Ostrel.StandIns;
using Platform;

namespace Client.Tests.SceneLook;

public sealed class InterpolatorTests : SceneLookRig
{
    /// <summary>
    /// A key is a live Light on its own object: the interpolator reads colour, intensity and shadow
    /// strength from it and blends them into the target light.
    /// </summary>
    private static Light KeyLight(Color c, float intensity, float shadow)
    {
        var l = new GameObject("key").AddComponent<Light>();
        (l.color, l.intensity, l.shadowStrength) = (c, intensity, shadow);
        return l;
    }

    private static Setting[] Exposures(params float[] e) => e.Select(x => new Setting { exposure = x }).ToArray();

    /// <summary>
    /// Each argument is one stage in order, and a null argument becomes a stage whose key array is
    /// null. The volume and its profile are attached inside the setup, so they are in place when
    /// the component wakes.
    /// </summary>
    private static PostProcessColorGrading Grading(params Setting[]?[] stages)
    {
        var profile = new PostProcessProfile { colorGrading = new ColorGrading() };
        var volume = new GameObject("volume").AddComponent<PostProcessVolume>();
        volume.profile = profile;
        return Make<PostProcessColorGrading>("grading", g =>
        {
            g.postProcessVolume = volume;
            g.settingRangeList = new SettingRangeList { array = stages.Select(s => new SettingRange { settingRange = s }).ToArray() };
        });
    }

    // Keys of one stage, the stage percent → the blended value (the blend factor is the stage's whole percent).
    [Theory]
    [InlineData(new float[] { 2 }, 0.7f, 2f)]
    [InlineData(new float[] { 0, 4 }, 0f, 0f)]
    [InlineData(new float[] { 0, 4 }, 0.25f, 1f)]
    [InlineData(new float[] { 0, 4 }, 1f, 4f)]
    [InlineData(new float[] { 0, 10, 20 }, 0.25f, 2.5f)]   // keys 0→1 at f 0.25
    [InlineData(new float[] { 0, 10, 20 }, 0.75f, 17.5f)]  // keys 1→2, 75 % of the way
    [InlineData(new float[] { 0, 10, 20 }, 0.5f, 15f)]     // the pair switches at the middle
    [InlineData(new float[] { 0, 10, 20 }, 1f, 20f)]
    public void Exposure_blends_the_selected_pair_by_the_whole_percent(float[] keys, float percent, float expected)
    {
        // With keys 0, 10, 20 the percent chooses the pair but is not rescaled inside it: 0.25
        // takes 0→10 and gives 2.5, while 0.75 takes 10→20 and gives 10 + 10 × 0.75 = 17.5. The
        // value therefore jumps at the middle, where 0.5 already gives 15.
        var g = Grading(Exposures(keys));
        Assert.Equal(expected, g.GetValue(0, percent), 4);
        // GetValue computes the blend and OnStage writes it to the volume's grading, so both paths
        // are held to the same number.
        g.OnStage(0, percent);
        Assert.Equal(expected, g.postProcessVolume!.profile!.colorGrading!.postExposure, 4);
    }

    [Fact]
    public void Exposure_of_a_stage_without_keys_is_the_current_one_and_the_step_leaves_it()
    {
        // Stage 0 has keys, stage 1 has a null array, stage 2 an empty one, and stage 3 lies past
        // the end of the list. The last three must behave alike.
        var g = Grading(Exposures(1, 3), null, Array.Empty<Setting>());
        // 0.75 lies outside the 1 to 3 span of stage 0's keys, so a step that wrongly blended
        // those keys could not produce it by chance.
        g.SetValue(0.75f);
        foreach (int stage in new[] { 1, 2, 3 })
        {
            Assert.Equal(0.75f, g.GetValue(stage, 0.5f));
            g.OnStage(stage, 0.5f);
            Assert.Equal(0.75f, g.postProcessVolume!.profile!.colorGrading!.postExposure);
        }
        // The volume's grading is what the renderer's final pass reads.
        Assert.Equal(0.75f, Platform.Engine.Current!.Rendering.Exposure);
    }

    [Fact]
    public void Light_blends_colour_intensity_and_shadow_strength_and_stops_past_its_stages()
    {
        // The target is a separate light from the keys, so blending into it leaves the key values
        // intact for the next step.
        var target = new GameObject("sun").AddComponent<Light>();
        var dn = Make<DayNightLight>("dn", d =>
        {
            d.target = target;
            d.lightRanges = new LightRangeList
            {
                array = new[]
                {
                    new LightRange { lights = new[] { KeyLight(Color.Red, 1, 0), KeyLight(Color.Blue, 3, 1) } },
                    new LightRange { lights = new[] { KeyLight(Color.Green, 2, 0.5f) } },
                },
            };
        });
        // A quarter of the way from red to blue is (0.75, 0, 0.25). Intensity goes 1 + (3 − 1) ×
        // 0.25 = 1.5 and shadow strength 0 → 1 gives 0.25.
        dn.OnStage(0, 0.25f);
        Assert.Equal(new Color(0.75f, 0, 0.25f), target.color);
        Assert.Equal((1.5f, 0.25f), (target.intensity, target.shadowStrength));
        // Stage 1 has a single key, so the percent has no influence and the key's values are taken
        // as they are.
        dn.OnStage(1, 0.9f);
        Assert.Equal((Color.Green, 2f), (target.color, target.intensity));
        dn.OnStage(2, 0.5f); // no entry: unchanged
        Assert.Equal((Color.Green, 2f), (target.color, target.intensity));
    }

    [Fact]
    public void Transform_blends_world_position_rotation_and_local_scale()
    {
        // Yaw is in radians about the Y axis, and one scale value is used for the three axes.
        Transform Key(Vector3 p, float yaw, float s)
        {
            var t = new GameObject("k").Transform;
            (t.Position, t.Rotation, t.LocalScale) = (p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), new Vector3(s));
            return t;
        }
        var target = new GameObject("moved").Transform;
        var dn = Make<DayNightTransform>("dn", d =>
        {
            d.target = target;
            d.transformRanges = new TransformRangeList { array = new[] { new TransformRange { transforms = new[] { Key(Vector3.Zero, 0, 1), Key(new Vector3(10, 0, 0), MathF.PI / 2, 3) } } } };
        });
        // Halfway between the keys: x goes 0 → 10 and gives 5, scale 1 → 3 gives 2, and the yaw of
        // 0 → 90 degrees gives 45. The angle is compared to one decimal because it passes through
        // a quaternion.
        dn.OnStage(0, 0.5f);
        Assert.Equal(new Vector3(5, 0, 0), target.Position);
        Assert.Equal(new Vector3(2), target.LocalScale);
        Assert.Equal(45f, target.EulerAngles.Y, 1);
    }

    [Fact]
    public void Light_setting_blends_into_its_asset_and_shows_only_while_on_top()
    {
        var manager = Make<LightSettingManager>("lights");
        var asset = new LightSettingAsset();
        var other = new LightSetting { ambientLight = Color.Green };
        // The component has two outputs: the setting inside its target asset, which it blends on
        // each step shown here, and the scene, which changes only if that setting is the manager's
        // top.
        var dn = Make<DayNightLightSetting>("dn", d =>
        {
            d.lightSettingManager = manager;
            d.target = asset;
            d.lightSettingRanges = new LightSettingRangeList
            {
                array = new[] { new LightSettingRange { lightSettings = new[]
                {
                    new LightSetting { ambientLight = Color.Black, reflectionIntensity = 0, fog = false },
                    new LightSetting { ambientLight = Color.White, reflectionIntensity = 1, fog = true },
                } } },
            };
        });
        // The asset's own setting object goes on the stack, not a separate one with equal values.
        // That is what lets a blend into the asset count as a change to the current setting.
        manager.Push(asset.lightSetting);
        dn.OnStage(0, 0f);
        Assert.False(RenderSettings.Current.Fog); // fog follows the first key until the blend begins
        // At 0.5 black → white gives a grey of 0.5 per channel and reflection 0 → 1 gives 0.5. Fog
        // is a flag and cannot be blended, so it already has the second key's value.
        dn.OnStage(0, 0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), asset.lightSetting.ambientLight);
        Assert.Equal(0.5f, asset.lightSetting.reflectionIntensity);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), RenderSettings.Current.AmbientLight);
        Assert.True(RenderSettings.Current.Fog);
        manager.Push(other);
        // With another setting on top, the step still brings the asset to white, but the scene
        // must keep the green of the top setting. The asset is thus up to date whenever it becomes
        // the top again.
        dn.OnStage(0, 1f);
        Assert.Equal(Color.White, asset.lightSetting.ambientLight);
        Assert.Equal(Color.Green, RenderSettings.Current.AmbientLight);
    }

    [Fact]
    public void Tint_colour_reaches_particle_material_and_global_through_its_curve()
    {
        var part = new GameObject("fx").AddComponent<ParticleSystem>();
        var mat = new Material(Shader.Find("Unlit/Color"));
        // The full name is required because both imported namespaces declare a TintColorObj, and
        // the short name would be ambiguous here.
        var tint = Make<Game.Services.TintColorService.Internal.TintColorObj>("tint", t =>
        {
            t.part = part;
            t.mat = mat;
            t.shaderProperty = "_NightTint";
            t.curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0)); // holds the first key all stage
            // Three cases share this stage: a pair of keys, a range with null colours that must be
            // skipped without stopping the loop, and a single key after it.
            t.tintColorRanges = new TintColorRangeList
            {
                array = new[] { new TintColorRange { tintRange = new[]
                {
                    new TintRange { colors = new[] { Color.Red, Color.Blue }, tintColorName = "_Color" },
                    new TintRange { colors = null, tintColorName = "_Other" },
                    new TintRange { colors = new[] { Color.Green }, tintColorName = "_Rim" },
                } } },
            };
        });
        // The curve turns the stage percent into the blend factor. Here it yields 0 at 0.6, so
        // _Color stays at its first key, red, instead of being 60 % of the way to blue.
        tint.OnStage(0, 0.6f);
        Assert.Equal(Color.Red, mat.GetColor("_Color"));
        Assert.Equal(Color.Green, mat.GetColor("_Rim"));
        Assert.Equal(Color.Green, part.StartColor); // the last range wins
        Assert.Equal(Color.Green, Shader.GetGlobalColor("_NightTint"));
        // This curve gives 1.5 at 0.75, and clamping the factor to 1 makes the result exactly blue
        // instead of overshooting the last key. The curve is replaced on a component that is
        // already awake, so a step has to read it afresh.
        tint.curve = AnimationCurve.Linear(0, 0, 1, 2); // clamped to 1
        tint.OnStage(0, 0.75f);
        Assert.Equal(Color.Blue, mat.GetColor("_Color"));
    }

    [Fact]
    public void Tint_float_reaches_material_and_global()
    {
        var mat = new Material(Shader.Find("Unlit/Color"));
        var tint = Make<TintFloatObj>("tint", t =>
        {
            t.mat = mat;
            t.shaderProperty = "_Wetness";
            t.tintFloatRanges = new TintFloatRangeList
            {
                array = new[] { new TintFloatRange { tintFloatRange = new[] { new FloatRange { floats = new[] { 0f, 8f }, tintFloatName = "_Glow" } } } },
            };
        });
        // A quarter of the way from 0 to 8 is 2. The same number goes to the material under the
        // range's own name and to the global under shaderProperty.
        tint.OnStage(0, 0.25f);
        Assert.Equal(2f, mat.GetFloat("_Glow"));
        Assert.Equal(2f, Shader.GetGlobalFloat("_Wetness"));
        // SetShaderProperty writes the global at once, with no step and no keys involved.
        tint.SetShaderProperty(5f);
        Assert.Equal(5f, Shader.GetGlobalFloat("_Wetness"));
    }

    // visibleLevels → the stages (0..4) in which the objects are active.
    [Theory]
    [InlineData(VisibleLevel.L0 | VisibleLevel.L2, "10100")]
    [InlineData(VisibleLevel.None, "00000")]
    [InlineData(VisibleLevel.L4, "00001")]
    [InlineData(VisibleLevel.L1 | VisibleLevel.L3, "01010")]
    public void Visibility_follows_the_stage_bits(VisibleLevel levels, string activeByStage)
    {
        // Five stages of length 1 mean that one Step(1) moves exactly one stage on. Four steps
        // reach stage 4 and stay short of the total of 5, so the clock does not wrap during the
        // test.
        var m = Clock(1, 1, 1, 1, 1);
        var lamp = new GameObject("lamp");
        // Bit n of visibleLevels stands for stage n, so L0 | L2 gives active, inactive, active,
        // inactive, inactive. The null entry in objects must be passed over.
        Make<Game.Services.TintColorService.Internal.TintColorVisible>("switch", v => { v.objects = new GameObject?[] { lamp, null }; v.visibleLevels = levels; });
        var seen = new System.Text.StringBuilder();
        seen.Append(lamp.ActiveSelf ? '1' : '0'); // applied at once on enable (stage 0)
        for (int s = 1; s < 5; s++)
        {
            m.Step(1);
            seen.Append(lamp.ActiveSelf ? '1' : '0');
        }
        Assert.Equal(activeByStage, seen.ToString());
    }

    [Fact]
    public void Interpolators_skip_missing_targets_lists_and_keys()
    {
        var target = new GameObject("sun").AddComponent<Light>();
        target.color = Color.Yellow;
        // In order: a target without a range list, a stage without keys, keys without a target,
        // three components with no fields set, tint keys without any output, and an empty float
        // tint. They are delegates so that building, waking and stepping a component happen
        // together in the loop below.
        var cases = new Action[]
        {
            () => Make<DayNightLight>("a", d => d.target = target).OnStage(0, 0.5f),
            () => Make<DayNightLight>("b", d => { d.target = target; d.lightRanges = new LightRangeList { array = new[] { new LightRange() } }; }).OnStage(0, 0.5f),
            () => Make<DayNightLight>("c", d => d.lightRanges = new LightRangeList { array = new[] { new LightRange { lights = new[] { KeyLight(Color.Red, 1, 1) } } } }).OnStage(0, 0.5f),
            () => Make<DayNightTransform>("d").OnStage(0, 0.5f),
            () => Make<DayNightLightSetting>("e").OnStage(0, 0.5f),
            () => Make<PostProcessColorGrading>("f").OnStage(0, 0.5f),
            () => Make<Game.Services.TintColorService.Internal.TintColorObj>("g", t => t.tintColorRanges = new TintColorRangeList { array = new[] { new TintColorRange { tintRange = new[] { new TintRange { colors = new[] { Color.Red } } } } } }).OnStage(0, 0.5f),
            () => Make<TintFloatObj>("h").OnStage(0, 0.5f),
        };
        foreach (var c in cases) c();
        // The first two cases share this light and must leave its colour alone. An exception would
        // already have failed the loop, so the error lines are checked for trouble that was logged
        // instead of thrown.
        Assert.Equal(Color.Yellow, target.color);
        Assert.Empty(Engine.ErrorLines());
    }
}
