/*
 * Checks that edits to a fog grid mark the right cells and that the grid reaches a mask texture,
 * its renderers and Lua scripts. Manager builds a FogManager without running a frame, so tests
 * that depend on Start assign the FogSystem first and then call Frames. Marked turns the finished
 * grid back into coordinates for comparison. Uploads come some frames after a build is asked for,
 * so tests note the texture version and pump frames until it rises.
 */
using Client.Tests.Map;
using Ostrel.Services.LuaService;
using Platform;
using Platform.Lua;
using Util;

namespace Client.Tests.Fog;

[Collection(FogCollection.Name)]
public sealed class FogManagerTests : MapRig
{
    /// <summary>
    /// A negative height asks for a square grid. No frame has run yet on return, so a test can
    /// still set fields before Start reads them.
    /// </summary>
    private static FogManager Manager(int side = 200, int resize = 256, int height = -1)
    {
        var m = new GameObject("fog").AddComponent<FogManager>();
        m.size = new Vector2Int(side, height < 0 ? side : height);
        m.resize = resize;
        return m;
    }

    /// <summary>
    /// Cells lie row by row, so at width 200 index 201 is column 1 of row 1. A value other than 0
    /// or 255 fails here, so each caller also checks for stray values.
    /// </summary>
    private static List<(int, int)> Marked(FogManager m)
    {
        var cells = new List<(int, int)>();
        var g = m.FogGrid!;
        for (int i = 0; i < g.Length; i++)
            if (g[i] == 255) cells.Add((i % m.size.X, i / m.size.X));
            else Assert.Equal(0, g[i]);
        return cells;
    }

    /// <summary>
    /// The edits run on a 200 × 200 grid. Text holds flat indices: 39999 is the last cell (199,
    /// 199), and 40000 is past the end and ignored. A rectangle is x, y, width, height and gets
    /// clipped, so columns 198 to 201 keep only two. The set rows fog other cells first to show
    /// that SetFog replaces what was there.
    /// </summary>
    public static TheoryData<string, Action<FogManager>, (int, int)[]> Edits => new()
    {
        { "text", m => m.UpdateFog("5;201"), [(5, 0), (1, 1)] },
        { "text, negative ignored", m => m.UpdateFog("-3;0;39999;40000"), [(0, 0), (199, 199)] },
        { "cell out of bounds", m => { m.UpdateFog(-1, 0); m.UpdateFog(200, 3); m.UpdateFog(3, 200); m.UpdateFog(2, 2); }, [(2, 2)] },
        { "rectangle", m => m.UpdateFog(new RectInt(198, 1, 4, 2)), [(198, 1), (199, 1), (198, 2), (199, 2)] },
        { "list", m => m.UpdateFog(new List<Vector2Int> { new(3, 4), new(-1, 4), new(0, 199) }), [(3, 4), (0, 199)] },
        { "remove", m => { m.UpdateFog("7;8;9"); m.RemoveFog(8, 0); m.RemoveFog(-8, 0); }, [(7, 0), (9, 0)] },
        { "clear list", m => { m.UpdateFog(new RectInt(0, 0, 3, 1)); m.Clear(new List<Vector2Int> { new(1, 0), new(5, 5), new(0, -1) }); }, [(0, 0), (2, 0)] },
        { "set text", m => { m.UpdateFog(new RectInt(0, 0, 10, 10)); m.SetFog("1;2"); }, [(1, 0), (2, 0)] },
        { "set rectangle", m => { m.UpdateFog("77"); m.SetFog(new RectInt(4, 4, 1, 2)); }, [(4, 4), (4, 5)] },
        { "set list", m => { m.UpdateFog("77"); m.SetFog(new List<Vector2Int> { new(9, 9) }); }, [(9, 9)] },
        { "bad token stops there", m => m.UpdateFog("3;x;4"), [(3, 0)] },
        { "trailing separator", m => m.UpdateFog("3;4;"), [(3, 0), (4, 0)] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edits_mark_exactly_their_cells(string name, Action<FogManager> edit, (int, int)[] expected)
    {
        var m = Manager();
        // Clearing first makes sure there is a grid for Marked to read, even if an edit marks
        // nothing.
        m.Clear();
        edit(m);
        Assert.True(expected.OrderBy(c => c).SequenceEqual(Marked(m).OrderBy(c => c)), name);
    }

    [Theory]
    [InlineData("3;x;4")]
    [InlineData("3;;4")]
    [InlineData("1;2;")]
    public void A_token_that_is_not_a_cell_index_is_logged(string text)
    {
        var m = Manager();
        m.UpdateFog(text);
        Assert.Contains("is not a cell index", Log.ToString());
    }

    [Fact]
    public void A_grid_is_made_on_the_first_edit_and_a_taller_size_stays_inside_it()
    {
        // No Clear comes first, so the edit itself must make the grid. Row 8 is within the
        // configured height of 9, yet it leaves no mark and must not throw.
        var m = Manager(side: 4, height: 9);
        m.UpdateFog(1, 8);
        m.UpdateFog(1, 3);
        Assert.Equal([(1, 3)], Marked(m));
    }

    [Fact]
    public void The_mask_carries_blur_complement_and_raw_fog_and_reaches_the_renderers()
    {
        var builder = new GameObject("builder").AddComponent<FogSystem>();
        var target = new GameObject("ground");
        var renderer = target.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Unlit/Texture"));
        renderer.SharedMaterial = shared;
        var m = Manager(side: 8, resize: 32);
        m.fogSystem = builder;
        m.renderers = [renderer, null];
        Frames(1); // Start

        var texture = (Texture2D)renderer.SharedMaterial!.GetTexture("_mask")!;
        Assert.Same(builder.MainTexture, texture);
        Assert.Equal(TextureFormat.RGB24, texture.Format);
        Assert.Null(shared.GetTexture("_mask")); // an instance of the material, not the shared one

        m.SetFog(new RectInt(0, 0, 4, 8)); // left half fogged
        m.GenerateMeshNow();
        m.UpdateFog(new RectInt(0, 0, 8, 8)); // edits after the call do not reach this build
        int v = texture.Version;
        Pump(() => texture.Version > v);
        Color32 At(int x, int y) => texture.GetPixel(x, y);
        // A cell is 32 / 8 = 4 texels wide, so texel (2, 10) is well inside fogged cell (0, 2) and
        // texel (30, 10) is in clear cell (7, 2). The second would be fogged had the build read
        // the later edit.
        var deep = At(2, 10);
        Assert.True(deep.B > 240 && deep.R > 240 && deep.G == 255 - deep.R, deep.ToString());
        Assert.Equal(new Color32(0, 0, 0), At(30, 10));
        for (int x = 0; x < 32; x++)
        {
            // Green is the complement of red only where red is above zero; clear texels keep green
            // at 0, not 255.
            var p = At(x, 16);
            Assert.Equal(p.R == 0 ? 0 : 255 - p.R, p.G);
        }
        Assert.Contains(Enumerable.Range(0, 32), x => At(x, 16).R is > 0 and < 255);
    }

    [Theory]
    [InlineData(0, 256)]
    [InlineData(8, 0)]
    public void A_manager_without_a_grid_or_mask_size_is_an_error_at_start(int side, int resize)
    {
        var builder = new GameObject("builder").AddComponent<FogSystem>();
        var m = Manager(side, resize);
        m.fogSystem = builder;
        Frames(1);
        Assert.Contains("must be positive", Log.ToString());
        Assert.DoesNotContain("Exception", Log.ToString());
        // A PostProcess that is still null shows that Start gave up before hooking into the
        // builder.
        Assert.Null(builder.PostProcess);
    }

    [Fact]
    public void Scripts_edit_the_grid_and_hand_boolean_grids_to_a_builder()
    {
        using var vm = new LuaVm();
        LuaBindings.Register(vm);
        var m = Manager(side: 10);
        var builder = new GameObject("builder").AddComponent<FogSystem>();
        builder.InitFogSystem(200, 1024);
        vm.SetGlobal("fog", m);
        vm.SetGlobal("builder", builder);
        vm.DoString("""
            fog:Clear()
            fog:UpdateFog(1, 1)
            fog:UpdateFog("5;13")
            fog:UpdateFog(CS.Platform.RectInt(7, 7, 2, 1))
            fog:RemoveFog(5, 0)
            local V = CS.Platform.Vector2Int
            fog:UpdateFog({ V(4, 4), V(6, 6) })
            fog:Clear({ V(6, 6) })
            local t = {}
            for i = 1, 40000 do t[i] = (i % 2) == 0 end
            builder:SetFogData(t)
            """, "=fog");
        // At width 10 the text index 13 is (3, 1). Index 5 and cell (6, 6) are fogged and then
        // removed again, so they are missing here.
        Assert.Equal([(1, 1), (3, 1), (4, 4), (7, 7), (8, 7)], Marked(m).OrderBy(c => c.Item2).ThenBy(c => c.Item1));
        Assert.Equal(40000, builder.FogData!.Length);
        // Lua tables count from 1, so t[2], the first true entry, lands at index 1 of the array.
        Assert.True(builder.FogData[1] && !builder.FogData[0]);
        int v = builder.MainTexture!.Version;
        Pump(() => builder.MainTexture.Version > v);
    }
}
