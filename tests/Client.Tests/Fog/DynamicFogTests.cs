/*
 * Tests the fog mask by feeding boolean grids to `DynamicFogSystem` and reading the pixels of its
 * two textures. `Mask` builds a ready system, `Grid` builds the input with true for fog, and
 * `Update` sends it and waits for the result, which arrives in a later frame and raises the mask's
 * `Version`. In the mask, R holds fog, G the edges, B ground revealed since the previous update
 * and A edges that were there before and after. B and A therefore depend on the order of updates,
 * not just on the last grid.
 */
using Client.Tests.Map;
using Platform;
using Util;

namespace Client.Tests.Fog;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other.
/// </summary>
[Collection(FogCollection.Name)]
public sealed class DynamicFogTests : MapRig
{
    /// <summary>
    /// The settings are assigned before the first frame because the system reads them at start,
    /// when it creates its textures. Tests that pass sizes below one get the object back with no
    /// textures.
    /// </summary>
    private DynamicFogSystem Mask(int renderSize = 256, int fogSize = 80, int edge = 10, float animationTime = 1)
    {
        var cam = new GameObject("FogCamera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 7;
        var m = new GameObject("mask").AddComponent<DynamicFogSystem>();
        m.material = new Material(Shader.Find("Unlit/Texture"));
        m.cameraMatrix = cam;
        m.renderSize = renderSize;
        m.fogSize = fogSize;
        m.edgeSize = edge;
        m.animationTime = animationTime;
        Frames(1);
        return m;
    }

    private void Update(DynamicFogSystem m, bool[] grid)
    {
        // The version is read before the call; read afterwards, it might already include the new
        // result, and the wait would never end.
        int v = m.MaskTexture!.Version;
        m.UpdateFogData(grid);
        Pump(() => m.MaskTexture.Version > v);
    }

    private static bool[] Grid(int side, Func<int, int, bool> fog)
    {
        // Row by row: cell (x, y) is at y × side + x, the layout `UpdateFogData` receives.
        var g = new bool[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++) g[y * side + x] = fog(x, y);
        return g;
    }

    [Fact]
    public void Start_targets_the_camera_and_hands_both_textures_to_the_material()
    {
        var m = Mask();
        Assert.Same(m.Target, m.cameraMatrix!.targetTexture);
        Assert.Equal((128, 128, 24, RenderTextureFormat.R8, 1, 0, false, FilterMode.Point),
            (m.Target!.Width, m.Target.Height, m.Target.DepthBits, m.Target.Format, m.Target.AntiAliasing, m.Target.AnisoLevel, m.Target.UseMipMap, m.Target.FilterMode));
        Assert.Same(m.MaskTexture, m.material!.GetTexture("_MainTex"));
        Assert.Same(m.ControlTexture, m.material.GetTexture("_ControlTex"));
        m.UpdateMatrix();
        Assert.Equal(7f, m.material.GetFloat("_camera_size"));
    }

    // Scale 1 (32 cells on 32 texels), clear to the left of column 10: fog texels up to 4 columns from the clear ones are edges.
    [Theory]
    [InlineData(10, 255)]
    [InlineData(13, 255)] // exactly 4 columns from the last clear one
    [InlineData(14, 0)]
    [InlineData(5, 0)] // clear texels are never edges
    public void Edges_are_fog_texels_with_a_clear_texel_in_their_window(int x, int g)
    {
        var m = Mask(renderSize: 32, fogSize: 32, edge: 4);
        // The last clear column is 9, so column 13 is exactly 13 − 9 = 4 away and column 14 is one
        // too far. The grid is the same in each row, so row 16 stands for the others.
        Update(m, Grid(32, (cx, _) => cx >= 10));
        var p = m.MaskTexture!.GetPixel(x, 16);
        Assert.Equal(g, p.G);
        Assert.Equal(0, p.B); // the first update compares against an all-clear mask
        Assert.Equal(0, p.A);
    }

    [Fact]
    public void The_edge_search_matches_the_plain_window_on_random_fog()
    {
        // Forty texels for twenty cells make each cell two texels wide, while the edge size of 3
        // counts texels. About a quarter of the cells are clear, enough to mix edges with solid
        // fog.
        var m = Mask(renderSize: 40, fogSize: 20, edge: 3);
        var rng = new Random(5);
        var grid = Grid(20, (_, _) => rng.Next(4) != 0);
        Update(m, grid);
        var tex = m.MaskTexture!;
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 40; x++)
            {
                // Fog is taken from the mask's own R channel, so only the edge search is compared,
                // not the scaling. The window stops at the texture's border: texels outside it
                // don't count as clear.
                bool fog = tex.GetPixel(x, y).R != 0, clearNear = false;
                for (int yy = Math.Max(y - 3, 0); yy <= Math.Min(y + 3, 39); yy++)
                    for (int xx = Math.Max(x - 3, 0); xx <= Math.Min(x + 3, 39); xx++) clearNear |= tex.GetPixel(xx, yy).R == 0;
                Assert.True((fog && clearNear ? 255 : 0) == tex.GetPixel(x, y).G, $"({x}, {y})");
            }
    }

    [Fact]
    public void A_second_update_marks_newly_revealed_ground_and_lasting_edges()
    {
        var m = Mask(renderSize: 128, fogSize: 64, edge: 4);
        Update(m, Grid(64, (x, _) => x >= 10));
        // Two texels per cell: the rectangle clears texels 20 to 79 across and 40 to 87 down.
        // Texel (60, 64) lies inside it. Texel (21, 10) stays fog, two texels from the clear strip
        // ending at 19, so it is an edge both times. Texel (120, 10) is deep in fog and (5, 5) was
        // clear from the start.
        Update(m, Grid(64, (x, y) => x >= 10 && !(x < 40 && y >= 20 && y < 44)));
        var mask = m.MaskTexture!;
        var control = m.ControlTexture!;
        var revealed = mask.GetPixel(60, 64);  // was fog, clear now
        Assert.Equal((0, 255), (revealed.R, revealed.B));
        Assert.Equal(255, control.GetPixel(60, 64).A);
        Assert.NotEqual(0, control.GetPixel(60, 64).R);
        Assert.Equal(255, mask.GetPixel(21, 10).A); // an edge before and after
        Assert.Equal(0, mask.GetPixel(120, 10).A);
        Assert.Equal(0, control.GetPixel(5, 5).A); // clear before and after
    }

    // The previous mask starts all zero: nothing is newly revealed or a lasting edge. With no fog at
    // all no control value is written either, and there is no range to normalise.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_update_has_no_revealed_ground_or_lasting_edges(bool fogRight)
    {
        var m = Mask(renderSize: 64, fogSize: 32, edge: 3);
        Update(m, Grid(32, (x, _) => fogRight && x >= 16));
        var mask = m.MaskTexture!.GetPixels32();
        Assert.All(mask, p => Assert.Equal((0, 0), (p.B, p.A)));
        Assert.Equal(fogRight, mask.Any(p => p.G == 255));
        if (!fogRight) Assert.All(m.ControlTexture!.GetPixels32(), p => Assert.Equal(default, p));
    }

    [Theory]
    [InlineData(0, 80)]
    [InlineData(64, 0)]
    public void Sizes_below_one_are_an_error_at_start_and_updates_do_nothing(int renderSize, int fogSize)
    {
        var m = Mask(renderSize, fogSize);
        // The length matches the fog size, so the check for a wrong length can't be what stops the
        // update.
        m.UpdateFogData(new bool[fogSize * fogSize]);
        m.TestPattern1();
        Frames(3);
        Assert.Contains("must be positive", Log.ToString());
        Assert.DoesNotContain("Exception", Log.ToString());
        Assert.Null(m.MaskTexture);
    }

    [Fact]
    public void A_list_of_the_wrong_length_changes_nothing()
    {
        var m = Mask();
        int v = m.MaskTexture!.Version;
        m.UpdateFogData(new bool[10]);
        // Updates finish in later frames, so comparing versions at once would prove nothing.
        Frames(5);
        Assert.Equal(v, m.MaskTexture.Version);
    }

    [Fact]
    public void Updates_asked_in_one_frame_end_with_the_last_grid()
    {
        var m = Mask(renderSize: 64, fogSize: 8);
        m.UpdateFogData(Grid(8, (_, _) => true));
        m.UpdateFogData(Grid(8, (_, _) => false));
        m.UpdateFogData(Grid(8, (x, _) => x < 4));
        // Only the last grid satisfies both halves: the first would leave fog at x = 60 and the
        // second none at x = 2. Each cell covers eight texels, so these are cells 0 and 7.
        Pump(() => m.MaskTexture!.GetPixel(2, 2).R == 255 && m.MaskTexture.GetPixel(60, 2).R == 0);
        // Leaves time for an older request to finish late and overwrite the newest grid, which
        // must not happen.
        Frames(5);
        Assert.Equal(0, m.MaskTexture!.GetPixel(60, 2).R);
    }

    [Theory]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(0.2f, 0.3f, 1f)]
    [InlineData(0f, 0.25f, 1f)]
    [InlineData(-1f, 0.25f, 1f)]
    public void The_blend_time_runs_from_start_and_is_instant_without_an_animation_time(float animationTime, float elapsed, float expected)
    {
        var m = Mask(animationTime: animationTime);
        // The frame run inside `Mask` has already moved the clock, so it is set back to zero
        // before the measured frame.
        m.elapseTime = 0;
        Frames(1, elapsed);
        // The value is elapsed time over animation time, capped at 1: 0.25 / 1 = 0.25, while 0.3 /
        // 0.2 = 1.5 becomes 1. Zero or negative animation times give 1 as well.
        Assert.Equal(expected, m.material!.GetFloat("_LerpTime"), 4);
    }

    [Fact]
    public void The_test_patterns_clear_their_rectangles()
    {
        var m = Mask();
        int v = m.MaskTexture!.Version;
        m.TestPattern1();
        Pump(() => m.MaskTexture.Version > v);
        Assert.Equal(0, m.MaskTexture.GetPixel(64, 64).R);   // cell (20, 20)
        Assert.Equal(255, m.MaskTexture.GetPixel(200, 64).R);
        // Read again, or the second wait would be satisfied by the update from the first pattern.
        v = m.MaskTexture.Version;
        m.TestPattern2();
        Pump(() => m.MaskTexture.Version > v);
        Assert.Equal(0, m.MaskTexture.GetPixel(20 * 3 + 1, 50 * 3 + 1).R); // cell (20, 50) of the second rectangle
        Assert.Equal(255, m.MaskTexture.GetPixel(60 * 3, 60 * 3).R);
    }

    [Fact]
    public void Destroying_the_mask_destroys_its_textures()
    {
        var m = Mask();
        // The textures are held in locals because only the component is destroyed here, and it
        // must release both itself.
        var (a, b) = (m.MaskTexture!, m.ControlTexture!);
        EngineObject.Destroy(m);
        Frames(1);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }
}
