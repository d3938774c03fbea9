/*
 * Checks the tint clock: TintColorManager advances through stages of given durations and recolours
 * the registered TintColorObj and TintColorVisible components. A test makes the manager first,
 * then the components, which register with it when enabled, and finally calls Step with a time in
 * the units of the durations. Results are read from the material, the global shader colour or the
 * active state of the objects.
 */
using Game.Services.TintColorService;
using Platform;

namespace Client.Tests.SceneLook;

public sealed class TintClockTests : SceneLookRig
{
    /// <summary>
    /// Builds a tint with keys for stage 0 alone, written to the material's _Color.
    /// </summary>
    private static TintColorObj Tint(Material mat, params Color[] keys) => Make<TintColorObj>("tint", t =>
    {
        t.mat = mat;
        t.tintColorRanges = new TintColorRangeList { array = new[] { new TintColorRange { tintRange = new[] { new TintRange { colors = keys, tintColorName = "_Color" } } } } };
    });

    /// <summary>
    /// Starting from black makes a material that was never painted distinguishable from one painted
    /// red or blue by its keys.
    /// </summary>
    private static Material Mat() => new(Shader.Find("Unlit/Color")) { Color = Color.Black };

    // Durations {5}: steps → the material colour after them (keys red → blue) and whether the clock wrapped.
    [Theory]
    [InlineData(new float[] { 0 }, 0f, false)]
    [InlineData(new float[] { 2.5f }, 0.5f, false)]
    [InlineData(new float[] { 4.9f }, 0.98f, false)]
    [InlineData(new float[] { 2.5f, 2.5f }, 0.5f, true)] // at 5 elapsed returns to 0 and nothing is recoloured
    public void One_stage_cycle_recolours_until_it_wraps(float[] steps, float blue, bool wrapped)
    {
        var m = Make<TintColorManager>("tint clock", c => c.durations = new[] { 5 });
        var mat = Mat();
        Tint(mat, Color.Red, Color.Blue);
        // With a duration of 5, one step of 2.5 gives 2.5 / 5 = 0.5 blue. A second one reaches 5
        // and wraps, and the colour keeps the 0.5 of the step before.
        foreach (var dt in steps) m.Step(dt);
        Assert.Equal(blue, mat.GetColor("_Color").B, 4);
        // The sum excludes the row with a zero step, where elapsed is 0 although nothing wrapped.
        Assert.Equal(wrapped, m.elapsed == 0f && steps.Sum() > 0);
    }

    [Fact]
    public void One_key_holds_all_stage_and_an_object_with_no_outputs_changes_nothing()
    {
        var m = Make<TintColorManager>("tint clock", c => c.durations = new[] { 4, 4 });
        var mat = Mat();
        Tint(mat, Color.Green);
        // This object has keys but neither a material nor a shader property, so its colour has
        // nowhere to go. It still counts as registered until it is disabled.
        var idle = Make<TintColorObj>("idle", t => t.tintColorRanges = new TintColorRangeList { array = new[] { new TintColorRange { tintRange = new[] { new TintRange { colors = new[] { Color.Red } } } } } });
        var changes = new List<string>();
        m.DurationChange += (a, b) => changes.Add($"{a}>{b}");
        // The fourth step enters stage 1, for which the tint has no range, so the green of stage 0
        // must remain.
        for (int i = 0; i < 4; i++)
        {
            m.Step(1);
            Assert.Equal(Color.Green, mat.GetColor("_Color"));
        }
        Assert.Equal(new[] { "0>1" }, changes);
        Assert.Equal(2, m.Count);
        idle.Enabled = false;
        Assert.Equal(1, m.Count);
    }

    [Fact]
    public void Global_shader_colour_and_visibility_follow_the_tint_clock()
    {
        var m = Make<TintColorManager>("tint clock", c => c.durations = new[] { 1, 1 });
        var tint = Make<TintColorObj>("sky", t =>
        {
            t.shaderProperty = "_SkyTint";
            t.tintColorRanges = new TintColorRangeList { array = new[] { new TintColorRange { tintRange = new[] { new TintRange { colors = new[] { Color.Red } } } }, new TintColorRange { tintRange = new[] { new TintRange { colors = new[] { Color.Blue } } } } } };
        });
        var lamp = new GameObject("lamp");
        var never = new GameObject("never");
        Make<TintColorVisible>("lamps", v => { v.objects = new GameObject?[] { lamp }; v.visibleLevels = VisibleLevel.L1; });
        Make<TintColorVisible>("hidden", v => { v.objects = new GameObject?[] { never }; v.visibleLevels = VisibleLevel.None; });
        // New objects start active, so a false here shows that the component applied stage 0 on
        // waking, before any step.
        Assert.False(lamp.ActiveSelf);
        m.Step(0.5f);
        Assert.Equal(Color.Red, Shader.GetGlobalColor("_SkyTint"));
        // Elapsed reaches 1, the end of stage 0. The same step moves to stage 1 and applies its
        // blue key and its visibility bit, while the object with no levels stays hidden.
        m.Step(0.5f);
        Assert.Equal((Color.Blue, true, false), (Shader.GetGlobalColor("_SkyTint"), lamp.ActiveSelf, never.ActiveSelf));
        tint.SetShaderProperty(Color.White);
        Assert.Equal(Color.White, Shader.GetGlobalColor("_SkyTint"));
    }
}
