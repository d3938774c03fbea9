/*
 * Checks the world map's fog layer: highlight patches laid over blocks of cells, their textures
 * and tint, and the holes cut into the fog materials. Rig builds a small scene, feeds it a 200 ×
 * 200 grid and runs one frame, because Start makes the effect root that patches hang from. A
 * highlight places its patch at once, but the patch shows only when its texture build is done, so
 * tests pump until the effect is active. March patches are looked up by id and reused, while the
 * selection has a single patch of its own. Hole data is collected first and reaches the materials
 * when DrawMarchHole is called.
 */
using System.Numerics;
using Client.Tests.Map;
using Platform;
using Platform.UI;
using Util;

namespace Client.Tests.Fog;

[Collection(FogCollection.Name)]
public sealed class WorldFogTests : MapRig
{
    private static Material Mat() => new(Shader.Find("Unlit/Texture"));

    /// <summary>A started world fog with an effect template child and, optionally, a shadow; grid cells listed are fogged.</summary>
    private WorldFog Rig(bool shadow = true, params int[] fogged)
    {
        var parent = new GameObject("world");
        var go = new GameObject("fog");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(3, 0, 4);
        go.AddComponent<MeshRenderer>().SharedMaterial = Mat();
        var template = new GameObject("effect");
        template.Transform.SetParent(go.Transform, false);
        template.AddComponent<MeshRenderer>().SharedMaterial = Mat();
        GameObject? shadowObject = null;
        if (shadow)
        {
            shadowObject = new GameObject("shadow");
            shadowObject.AddComponent<MeshRenderer>().SharedMaterial = Mat();
        }
        var fog = go.AddComponent<WorldFogSystem>();
        fog.Shadow = shadowObject;
        fog.InitFogSystem(200, 1024);
        // The fogged arguments are flat indices, y · 200 + x, so 2 · 200 + 195 is cell (195, 2).
        var grid = new bool[200 * 200];
        foreach (int k in fogged) grid[k] = true;
        fog.SetFogData(grid);
        Frames(1); // Start
        // The materials are read after the Start frame, so the record holds the ones the renderers
        // carry from then on.
        return new WorldFog(fog, go.GetComponent<MeshRenderer>()!.SharedMaterial!, shadowObject?.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    private sealed record WorldFog(WorldFogSystem Fog, Material FogMat, Material? ShadowMat);

    [Fact]
    public void Start_makes_the_effect_root_beside_the_fog_and_hides_the_template()
    {
        var w = Rig();
        var root = w.Fog.EffectRoot!;
        Assert.Equal("_worldFogEffectRoot", root.GameObject.Name);
        Assert.Same(w.Fog.Transform.Parent, root.Parent);
        // The root is a sibling of the fog and takes its local position, (3, 0, 4), so patch
        // positions can be given in the fog's own frame.
        Assert.Equal(new Vector3(3, 0, 4), root.LocalPosition);
        Assert.False(w.Fog.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(11, w.Fog.FogUnitSize);
        // The map's begin point is its corner: 200 cells of 11 units are 2200 long, half of that
        // to each side.
        Assert.Equal(new Vector2Int(-1100, 1100), w.Fog.MapBeginPoint);
    }

    [Fact]
    public void The_uploaded_fog_texture_reaches_both_materials_when_drawn()
    {
        var cam = new GameObject("MainCamera").AddComponent<Camera>();
        var w = Rig();
        w.Fog.GameObject.AddComponent<MeshFilter>().sharedMesh = new Mesh { Vertices = [new(-1, 0, -1), new(0, 0, 1), new(1, 0, -1)], Triangles = [0, 1, 2] };
        // The mesh needs bounds and a camera above it, because the texture is handed to the
        // materials only when the fog is about to be drawn.
        w.Fog.GetComponent<MeshFilter>()!.sharedMesh!.RecalculateBounds();
        cam.Transform.Position = new Vector3(3, 10, 4);
        cam.Transform.LookAt(new Vector3(3, 0, 4), Vector3.UnitZ);
        Pump(() => w.FogMat.GetTexture("_MainTex") == w.Fog.MainTexture);
        Assert.Same(w.Fog.MainTexture, w.ShadowMat!.GetTexture("_MainTex"));
    }

    // cell, block side → patch position in the fog's frame
    [Theory]
    [InlineData(25, 7, 10, -825, 1045)]
    [InlineData(0, 0, 1, -1095, 1095)]
    [InlineData(199, 199, 7, 28 * 77 + 38 - 1100, 1100 - 38 - 28 * 77)]
    public void A_highlight_places_its_patch_over_the_block_centre(int x, int y, int g, int px, int pz)
    {
        var w = Rig();
        w.Fog.DoMarchFogEffect(x, y, g, "m");
        // The cell is rounded down to its block. For (25, 7) with side 10 that is block (2, 0),
        // 110 units wide, so x is 2 · 110 + 55 − 1100 = −825 and z is 1100 − 55 = 1045. Halves are
        // whole numbers: side 1 gives 11 / 2 = 5. The negative z scale makes rows run downwards.
        var e = w.Fog.MarchGroups[0].Effect.Transform;
        Assert.Equal(new Vector3(px, 0, pz), e.LocalPosition);
        Assert.Equal(new Vector3(g, 1, -g), e.LocalScale);
        Assert.Same(w.Fog.EffectRoot, e.Parent);
    }

    [Fact]
    public void A_patch_shows_its_block_fog_and_only_the_cells_inside_the_grid()
    {
        // Block (19, 0) of side 10 covers cells 190…199 of rows 0…9; (195, 2) is fogged.
        var w = Rig(true, 2 * 200 + 195, 2 * 200 + 5);
        w.Fog.DoMarchFogEffect(195, 2, 10, "m");
        // The group can be kept for the whole test, since highlighting again with the same id
        // reuses it and its texture.
        var group = w.Fog.MarchGroups[0];
        Pump(() => group.Effect.ActiveSelf);
        var tex = group.PatchTexture!;
        // scale 6.4: cell 5 covers texels 32…38, row 2 texels 13…19
        Assert.Equal(255, tex.GetPixel(35, 15).B);
        Assert.Equal(0, tex.GetPixel(25, 15).B);
        Assert.Equal(0, tex.GetPixel(35, 25).B);
        Assert.Equal(FilterMode.Point, tex.FilterMode);

        // A block of 30 at (180, 0) reaches past the edge: only 20 of its columns exist.
        w.Fog.DoMarchFogEffect(195, 2, 30, "m");
        // patch cell (15, 2) at scale 64 / 30: texels 32…34, rows 5…6
        Pump(() => group.Effect.ActiveSelf && group.GroupFogCount == 30 && tex.GetPixel(33, 5).B == 255);
        // Texel (63, 4) belongs to patch cell (29, 1), which would be column 209 of the grid. It
        // must stay clear and not pick up a cell from the next row.
        Assert.Equal(0, tex.GetPixel(63, 4).B);
    }

    [Fact]
    public void Two_highlights_of_one_patch_in_a_frame_end_with_the_second_block()
    {
        var w = Rig(true, 0); // block (0, 0) has a fogged cell, block (5, 5) none
        // The first block's build may still be running when the second is asked for. Sleeping and
        // running more frames lets a late result arrive, so the checks below would catch old fog
        // painted over the new position.
        w.Fog.DoMarchFogEffect(0, 0, 4, "m");
        w.Fog.DoMarchFogEffect(22, 21, 4, "m");
        var group = w.Fog.MarchGroups.Single();
        Pump(() => group.Effect.ActiveSelf);
        Frames(10);
        Thread.Sleep(50);
        Frames(10);
        Assert.Equal(new Vector3(5 * 44 + 22 - 1100, 0, 1100 - 22 - 5 * 44), group.Effect.Transform.LocalPosition);
        Assert.All(group.FadeBuffer!, p => Assert.Equal(0, p.B));
        Assert.Equal(0, group.PatchTexture!.GetPixel(2, 2).B);
    }

    [Fact]
    public void March_patches_are_reused_by_id_and_after_hiding()
    {
        var w = Rig();
        // The second call for "a" moves its patch and adds none. Hiding "a" frees its slot, so "c"
        // takes index 0; "d" finds no hidden patch and adds a third.
        w.Fog.DoMarchFogEffect(1, 1, 5, "a");
        w.Fog.DoMarchFogEffect(50, 1, 5, "b");
        w.Fog.DoMarchFogEffect(90, 1, 5, "a");
        Assert.Equal(2, w.Fog.MarchGroups.Count);
        Assert.Equal(new[] { "a", "b" }, w.Fog.MarchGroups.Select(g => g.UniqueId));
        w.Fog.TryHideMarchGroup("a");
        w.Fog.DoMarchFogEffect(3, 3, 5, "c");
        Assert.Equal(2, w.Fog.MarchGroups.Count);
        Assert.Equal("c", w.Fog.MarchGroups[0].UniqueId);
        w.Fog.DoMarchFogEffect(3, 3, 5, "d");
        Assert.Equal(3, w.Fog.MarchGroups.Count);
    }

    [Fact]
    public void A_patch_hidden_while_its_build_runs_stays_hidden_and_calls_nothing()
    {
        var w = Rig(true, 0);
        int calls = 0;
        w.Fog.DoSelectFogEffect(0, 0, 4, _ => calls++, _ => calls++);
        // Hiding comes before any frame has run, so the build finishes for a patch no longer in
        // use. It must neither show the effect nor call either image callback.
        w.Fog.TryHideSeleectGroup();
        Frames(10);
        Thread.Sleep(50);
        Frames(10);
        Assert.False(w.Fog.SelectedGroup!.Effect.ActiveSelf);
        Assert.False(w.Fog.SelectedGroup.IsUsing);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 0)]
    public void The_selection_hands_back_its_ui_images_flipped(bool first, bool second, int images)
    {
        var w = Rig(true, 0);
        var got = new List<NTexture>();
        // The second image is made only together with the first, so asking for it alone gives
        // none. Cell (0, 0) is the one fogged cell, and (1, 1) falls into the same block of side
        // 2.
        w.Fog.DoSelectFogEffect(1, 1, 2, first ? got.Add : null, second ? got.Add : null);
        Pump(() => w.Fog.SelectedGroup!.Effect.ActiveSelf);
        Frames(2);
        Assert.Equal(images, got.Count);
        // The negative y scale turns the image over, because texture rows run from the bottom and
        // UI rows from the top.
        foreach (var t in got) Assert.Equal(new Vector2(1, -1), t.scale);
        if (images == 2)
        {
            var a = (Texture2D)got[0].nativeTexture;
            var b = (Texture2D)got[1].nativeTexture;
            Assert.Equal(new Color32(205, 205, 205, 255), a.GetPixel(3, 3)); // cell (0, 0) of a block of 2: texels 0…32
            Assert.Equal(new Color32(0, 0, 0, 0), a.GetPixel(50, 50));
            Assert.Equal(new Color32(0, 0, 0, 76), b.GetPixel(3, 3));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_block_side_below_one_is_an_error(int g)
    {
        var w = Rig();
        w.Fog.DoMarchFogEffect(1, 1, g, "a");
        w.Fog.DoSelectFogEffect(1, 1, g, null, null);
        // The side is checked before a patch is made or looked up, so a refused call leaves no
        // empty group behind.
        Assert.Empty(w.Fog.MarchGroups);
        Assert.Null(w.Fog.SelectedGroup);
        Assert.Contains("groupFogCount must be at least 1", Log.ToString());
    }

    [Theory]
    [InlineData(-1, 3, 0, 3)]
    [InlineData(0, 200, 0, 3)]
    [InlineData(0, 3, 5, 4)]
    public void A_city_rectangle_outside_the_grid_is_an_error(int xMin, int xMax, int yMin, int yMax)
    {
        var w = Rig();
        // The patch is highlighted first, because one that never was is refused with a different
        // message. Bounds are inclusive, so 200 is already outside, and a reversed range such as 5
        // to 4 gets the same error.
        w.Fog.DoMarchFogEffect(1, 1, 4, "a");
        int calls = 0;
        w.Fog.UpdateCityFadeBuffer(w.Fog.MarchGroups[0], xMin, xMax, yMin, yMax, () => calls++);
        Frames(5);
        Assert.Contains("outside the 200 × 200 grid", Log.ToString());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_patch_that_was_never_highlighted_is_an_error_for_the_block_builds()
    {
        var w = Rig();
        var effect = new GameObject("patch");
        // Building the group by hand skips the highlight that would prepare it for a build. This
        // group and a null one get the same message, and the callback must not run, so a caller
        // cannot take the failure for a finished build.
        var fresh = new WorldFogFadeGroup(w.Fog, WorldFogGroupType.MarchEvent, effect, w.Fog.EffectRoot!, 64);
        int calls = 0;
        w.Fog.UpdateBuffer(fresh, 0, 0, () => calls++);
        w.Fog.UpdateBuffer(null!, 0, 0, () => calls++);
        w.Fog.UpdateCityFadeBuffer(fresh, 0, 1, 0, 1, () => calls++);
        Frames(5);
        Assert.Equal(3, Log.ToString().Split("the patch has not been highlighted yet").Length - 1);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_city_rectangle_fills_the_patch_and_calls_back()
    {
        var w = Rig(true, 10 * 200 + 12);
        w.Fog.DoMarchFogEffect(1, 1, 4, "a");
        var g = w.Fog.MarchGroups[0];
        bool done = false;
        w.Fog.UpdateCityFadeBuffer(g, 10, 13, 8, 11, () => done = true);
        Pump(() => done);
        // The inclusive rectangle is 4 cells wide, so each cell gets 64 / 4 = 16 texels. Fogged
        // cell (12, 10) is patch cell (2, 2), and texel (35, 35) lies inside it, clear of its
        // edges.
        Assert.Equal(255, g.FadeBuffer![(2 * 16 + 3) * 64 + 2 * 16 + 3].B); // cell (2, 2) of the patch
    }

    [Fact]
    public void The_tint_pulses_in_and_out_over_a_second_each()
    {
        var w = Rig();
        w.Fog.DoMarchFogEffect(1, 1, 4, "a");
        var mat = w.Fog.MarchGroups[0].Effect.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Each frame sets the tint at the time reached so far, then moves on.
        Frames(3, 0.25);
        var c = mat.GetColor("_TintColor");
        // Alpha peaks at 0.5 after one second. The third frame shows time 0.5, so 0.25; the sixth
        // shows 1.25, a quarter of the way down, so 0.5 · 0.75 = 0.375.
        Assert.Equal(0.25f, c.A, 4); // half way into the fade in
        Assert.Equal(236 / 225f, c.B, 4);
        Frames(3, 0.25);
        Assert.Equal(0.375f, mat.GetColor("_TintColor").A, 4); // a quarter into the fade out
    }

    public static TheoryData<bool, int, Vector4, Vector4> HoleRows()
    {
        var rows = new TheoryData<bool, int, Vector4, Vector4>();
        for (int n = 1; n <= 8; n++)
        {
            // The first vector switches holes 1 to 4 and the second holes 5 to 8, one component
            // each. Six holes give all ones and then (1, 1, 0, 0).
            var t1 = new Vector4(n > 0 ? 1 : 0, n > 1 ? 1 : 0, n > 2 ? 1 : 0, n > 3 ? 1 : 0);
            int m = n - 4;
            var t2 = new Vector4(m > 0 ? 1 : 0, m > 1 ? 1 : 0, m > 2 ? 1 : 0, m > 3 ? 1 : 0);
            rows.Add(true, n, t1, t2);
            rows.Add(false, n, t1, t2);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(HoleRows))]
    public void Holes_set_their_coordinates_and_toggles(bool shadow, int n, Vector4 toggle1, Vector4 toggle2)
    {
        var w = Rig(shadow);
        // Five holes first: fewer holes afterwards must switch the second toggle off again.
        for (int k = 0; k < 5; k++) w.Fog.AddHole(0.9f, 0.9f, k);
        w.Fog.DrawMarchHole(0, 0);
        w.Fog.ClearHoleData();
        for (int k = 1; k <= n; k++) w.Fog.AddHole(k / 10f, k / 20f, 0);
        // Holes are numbered from 1 in the material, so the last one added is found under _MarchUV
        // with the number n. With a shadow, both materials must get the same values.
        w.Fog.DrawMarchHole(0, 0);
        foreach (var mat in new[] { w.FogMat, w.ShadowMat }.Where(m => m != null))
        {
            Assert.Equal(toggle1, mat!.GetVector("_MarchToggle1"));
            Assert.Equal(toggle2, mat.GetVector("_MarchToggle2"));
            Assert.Equal(new Vector4(n / 10f, n / 20f, 0, 0), mat.GetVector($"_MarchUV{n}"));
        }
        w.Fog.ResetHoleToggle();
        foreach (var mat in new[] { w.FogMat, w.ShadowMat }.Where(m => m != null))
        {
            Assert.Equal(Vector4.Zero, mat!.GetVector("_MarchToggle1"));
            Assert.Equal(Vector4.Zero, mat.GetVector("_MarchToggle2"));
        }
        // Resetting the toggles only hides the holes in the materials; the list is kept until
        // ClearHoleData empties it.
        Assert.Equal(n, w.Fog.Holes.Count);
    }

    [Fact]
    public void No_holes_draw_nothing()
    {
        var w = Rig();
        w.FogMat.SetVector("_MarchToggle1", Vector4.One);
        w.Fog.DrawMarchHole(0, 0);
        // The toggle was set to ones by hand, so its surviving shows that drawing without holes
        // writes nothing, not even zeros.
        Assert.Equal(Vector4.One, w.FogMat.GetVector("_MarchToggle1"));
    }

    [Fact]
    public void Destroying_the_world_fog_destroys_the_effect_root_and_the_patch_textures()
    {
        var w = Rig();
        w.Fog.DoMarchFogEffect(1, 1, 4, "a");
        var root = w.Fog.EffectRoot!.GameObject;
        var patch = w.Fog.MarchGroups[0].PatchTexture!;
        // Only the component is destroyed here, and the effect root is a sibling of the fog
        // object, so neither the root nor the textures would go by themselves; the component must
        // release them. Destroy takes effect with the frame, hence the Frames call.
        EngineObject.Destroy(w.Fog);
        Frames(1);
        Assert.True(root.IsDestroyed);
        Assert.True(patch.IsDestroyed);
    }
}
