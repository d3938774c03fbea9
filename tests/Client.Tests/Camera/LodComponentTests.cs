/*
 * Zooms the rig's camera to chosen DxF values and checks what the LOD components do to the
 * objects, materials, cameras and labels they drive. Most tests call Cam.Init for a starting
 * level, build a component with Member, zoom, and read the driven object. Some components react to
 * the level, others to the DxF itself or to the progress through the segment between two stops. A
 * DxF exactly on a stop already has that stop's level, but its progress is 1, the end of the
 * segment below, and several expected values depend on this.
 */
using System.Numerics;
using Game.Services.LodService;
using Game.Services.LodService.Api;
using Game.Services.MapService;
using Platform;

namespace Client.Tests.WorldView;

/// <summary>The family members on the shared four stops: DxF 600, 1400, 3200, 6400 are levels 0…3.</summary>
public class LodComponentTests : CameraRig
{
    /// <summary>
    /// Indexed by level; a DxF equal to an entry already belongs to that level.
    /// </summary>
    private static readonly float[] LevelDxF = { 600, 1400, 3200, 6400 };

    private void Zoom(float dxf) => Cam.SetPosByDxF(dxf, 400, 300);

    private void ToLevel(int level) => Zoom(LevelDxF[level]);

    /// <summary>A member configured while its object is inactive, so it joins (and replays) when set up.</summary>
    private T Member<T>(Action<T, GameObject> set, Action<GameObject>? before = null) where T : LodBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        // Runs before the component is added, so a Camera or MeshRenderer that it works on is
        // already there.
        before?.Invoke(go);
        var lod = go.AddComponent<T>();
        set(lod, go);
        go.SetActive(true);
        return lod;
    }

    /// <summary>
    /// A new instance per call keeps one test's changes out of another's material, and the name
    /// lets the swap test compare by text.
    /// </summary>
    private static Material NewMaterial(string name) => new(Shader.Find("Unlit/Color")) { Name = name };

    public static TheoryData<Type> KeepTheBaseReaction => new() { typeof(LodAA), typeof(LodCamera), typeof(LodGround), typeof(LodMaterial), typeof(LodBase) };

    [Theory]
    [MemberData(nameof(KeepTheBaseReaction))]
    public void MembersWithTheBaseReactionShowTheirObjectsInTheirRangeOnly(Type type)
    {
        var shown = new GameObject("Shown");
        var go = new GameObject(type.Name);
        go.SetActive(false);
        // Camera and renderer are added whatever the type, so one setup serves every listed
        // member, including those that work on such a component.
        go.AddComponent<Camera>();
        go.AddComponent<MeshRenderer>();
        // The type is known only at run time, so the generic Member helper cannot be used and its
        // inactive setup is repeated here.
        var lod = (LodBase)go.AddComponent(type);
        lod.range = new Vector2Int(1, 2);
        lod.hides = new GameObject?[] { shown };
        go.SetActive(true);

        var seen = new List<bool>();
        // Added after the member was enabled, so in dispatch order it runs after the member has
        // reacted. Adding it also calls it once, and that entry is cleared.
        LodManager.Instance.LodChangeDispatcher.AddHandler(() => seen.Add(shown.ActiveSelf));
        seen.Clear();
        Cam.Init(600);
        Assert.Equal(-1, LodManager.Instance.LodChange.PrevLodLevel);
        foreach (var dxf in new float[] { 1400, 3200, 6400, 600 }) Zoom(dxf);
        // One entry for Init at level 0, then one for each zoom to levels 1, 2, 3 and 0; the
        // object shows in levels 1 and 2.
        Assert.Equal(new[] { false, true, true, false, false }, seen);
    }

    [Theory]
    [InlineData(0, PostProcessLayer.Antialiasing.None, CameraClearFlags.SolidColor, 550f)]
    [InlineData(1, PostProcessLayer.Antialiasing.TemporalAntialiasing, CameraClearFlags.SolidColor, 200f)]
    [InlineData(2, PostProcessLayer.Antialiasing.TemporalAntialiasing, CameraClearFlags.Depth, 100f)]
    [InlineData(3, PostProcessLayer.Antialiasing.None, CameraClearFlags.Depth, 100f)]
    public void AntiAliasingClearModeAndGroundTilingFollowTheLevel(int level, PostProcessLayer.Antialiasing aa, CameraClearFlags clear, float tiling)
    {
        // Starts at level 0, so the row for level 0 has to go to 1 and back to get a change, while
        // the others stay at 600 and then jump to their level.
        Cam.Init(600);
        var layer = new GameObject("Post").AddComponent<PostProcessLayer>();
        var aaLod = Member<LodAA>((l, _) => { l.postProcessLayer = layer; l.aaRange = new Vector2Int(1, 2); });
        var camLod = Member<LodCamera>((_, _) => { }, go => go.AddComponent<Camera>());
        var ground = new GameObject("Ground");
        var groundMaterial = NewMaterial("Ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = groundMaterial;
        Member<LodGround>((l, _) => l.ground = ground);

        ToLevel(level == 0 ? 1 : 0); // a change on the way, so the level under test is a change too
        ToLevel(level);
        Assert.Equal(aa, layer.antialiasingMode);
        Assert.Equal(clear, camLod.GetComponent<Camera>()!.clearFlags);
        var own = ground.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(groundMaterial, own); // the ground's own copy, not the shared asset
        Assert.Equal(new Vector2(tiling, tiling), own.mainTextureScale);
        // The shared asset keeps its scale of 1, so other objects using it would not be retiled.
        Assert.Equal(Vector2.One, groundMaterial.mainTextureScale);

        // Disabling the component must switch anti-aliasing off even in levels 1 and 2, where it
        // had just turned it on.
        aaLod.Enabled = false;
        Assert.Equal(PostProcessLayer.Antialiasing.None, layer.antialiasingMode);
    }

    [Fact]
    public void TheMaterialSwapsToTheLevelsEntryAndKeepsItWhereThereIsNone()
    {
        Material a = NewMaterial("A"), c = NewMaterial("C");
        Cam.Init(600);
        // Level 1 has a null entry and level 3 lies past the end of the array; both keep the
        // current material. Level 1 therefore shows A when reached from level 0 but C when reached
        // from level 3.
        var lod = Member<LodMaterial>((l, _) => l.materials = new Material?[] { a, null, c }, go => go.AddComponent<MeshRenderer>());
        var renderer = lod.GetComponent<MeshRenderer>()!;
        var seen = new List<string?>();
        foreach (var level in new[] { 0, 1, 2, 3, 1, 0 })
        {
            ToLevel(level);
            seen.Add(renderer.SharedMaterial?.Name);
        }
        Assert.Equal(new[] { "A", "A", "C", "C", "C", "A" }, seen);
    }

    [Fact]
    public void TheDxfRangeActsOnlyWhenItsBoundsAreCrossed()
    {
        var shown = new GameObject("Shown");
        Cam.Init(600);
        // The level range 5…5 matches none of the four levels, so any showing must come from
        // dxfRange. Joining at 600, below that range, hides the object at once.
        Member<LodDxf>((l, _) => { l.dxfRange = new Vector2(1000, 2000); l.hides = new GameObject?[] { shown }; l.range = new Vector2Int(5, 5); });
        Assert.False(shown.ActiveSelf);
        Zoom(1200);
        Assert.True(shown.ActiveSelf);
        shown.SetActive(false); // someone else hid it: updates inside the range leave it so
        Zoom(1800);
        Zoom(2000);
        Assert.False(shown.ActiveSelf);
        Zoom(2600);
        // The opposite case: shown by hand while outside the range. Going from 2600 to 3000
        // crosses no bound, so nothing hides it again.
        shown.SetActive(true);
        Zoom(3000);
        Assert.True(shown.ActiveSelf);
        Zoom(1500);
        Assert.True(shown.ActiveSelf);
        Zoom(900);
        Assert.False(shown.ActiveSelf);
    }

    /// <summary>
    /// X, Y and Z go to _Range and W to _Extend. Entries double from one level to the next, so a
    /// result shows which entries were blended.
    /// </summary>
    private static readonly Vector4[] EdgeLevels = { new(1, 2, 3, 10), new(2, 4, 6, 20), new(4, 8, 12, 40), new(8, 16, 24, 80) };

    /// <summary>
    /// At 2300 the progress is (2300 − 1400) / (3200 − 1400) = 0.5, so _Extend is halfway from 20
    /// to 40 and X halfway from 2 to 4. At 1400 the progress is 1, which gives entry 2 in full;
    /// with two entries there is no next one, so entry 1 is used as it is.
    /// </summary>
    [Theory]
    [InlineData(6400f, 4, 80f, 8f)]  // last level: its own entry
    [InlineData(2300f, 4, 30f, 3f)]  // level 1 halfway to level 2
    [InlineData(1400f, 4, 40f, 4f)]  // exactly at stop 1: the end of the segment below, entry 2
    [InlineData(3200f, 2, -1f, -1f)] // level 2 but only two entries: untouched
    [InlineData(1400f, 2, 20f, 2f)]  // level 1 with exactly two entries: entry 1
    public void TheEdgeBlendsTheLevelsEntriesThroughTheSegment(float dxf, int count, float extend, float rangeX)
    {
        var material = NewMaterial("Edge");
        Cam.Init(600);
        Member<LodEdge>((l, _) => { l.material = material; l.levels = EdgeLevels.Take(count).ToList(); });
        // Overwrites whatever joining at 600 may have written, so a -1 read back after the zoom
        // means the component left the material alone.
        material.SetFloat("_Extend", -1);
        material.SetVector("_Range", new Vector4(-1, -1, -1, -1));
        Zoom(dxf);
        Assert.Equal(extend, material.GetFloat("_Extend"), 3);
        var r = material.GetVector("_Range");
        Assert.Equal(rangeX, r.X, 3);
        // The untouched row holds -1 in all four parts, which the multiples below would not match.
        // When written, W is 0, as the extend value goes to its own property.
        if (extend >= 0)
        {
            Assert.Equal(rangeX * 2, r.Y, 3);
            Assert.Equal(rangeX * 3, r.Z, 3);
            Assert.Equal(0, r.W);
        }
    }

    /// <summary>
    /// Tiling runs from 10 to 20 with the segment's progress: 0.5 at 2300 gives 15, and 1 at the
    /// stop itself gives 20. Level 2 leaves the material's default scale of 1.
    /// </summary>
    [Theory]
    [InlineData(1400f, 20f)]  // level 1 at its stop: the end of the tiling range
    [InlineData(2300f, 15f)]  // level 1, halfway to level 2
    [InlineData(3200f, 1f)]   // level 2 is outside the range: untouched
    public void TilingFollowsTheSegmentInsideTheRange(float dxf, float tiling)
    {
        Cam.Init(600);
        var renderer = new GameObject("Tiles").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = NewMaterial("Tiles");
        // The null renderer must be skipped without stopping the update of the other.
        Member<LodTiling>((l, _) => { l.range = new Vector2Int(1, 1); l.tilingRange = new Vector2Int(10, 20); l.meshRenderers = new MeshRenderer?[] { renderer, null }; });
        Zoom(dxf);
        Assert.Equal(new Vector2(tiling, tiling), renderer.SharedMaterial!.mainTextureScale);
    }

    [Theory]
    [InlineData(600f, 0f)]   // below the range: start
    [InlineData(2300f, 0.5f)] // in it: the segment's progress
    [InlineData(6400f, 1f)]  // above it: end
    public void TheTintBlendsByLevelAndSegment(float dxf, float t)
    {
        var material = NewMaterial("Tint");
        Cam.Init(1400);
        Member<LodTintColor>((l, _) =>
        {
            l.range = new Vector2Int(1, 2);
            l.start = new Color(0, 0, 0, 1);
            // Green ends at half of red, so the asserts also show that the channels are blended
            // separately.
            l.end = new Color(1, 0.5f, 0, 1);
            l.colorPropertyName = "_TintColor";
            l.materials = new Material?[] { material, null };
        });
        Zoom(dxf);
        var c = material.GetColor("_TintColor");
        Assert.Equal(t, c.R, 3);
        Assert.Equal(t / 2, c.G, 3);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]    // no entered view range: no tint at all
    [InlineData(true, 0f, 0.5f)]   // the view centre within the range's radius: the full tint
    [InlineData(true, 15f, 0.25f)] // 5 beyond a radius of 10 with an affect distance of 10: half of it
    [InlineData(true, 40f, 0f)]    // farther than the affect distance: none
    public void TheDxfTintFadesWithTheNearestEnteredViewRange(bool entered, float offset, float red)
    {
        var material = NewMaterial("TintDxf");
        Cam.Init(1400);
        var centre = Cam.ViewCenter;
        // Registered first but 100 farther away, so taking the first range instead of the nearest
        // would give no tint.
        var far = new GameObject("Far").AddComponent<ViewRange>();
        far.enterIn = entered;
        far.viewRadius = 10;
        far.worldPos = centre + new Vector3(offset + 100, 0, 0);
        var near = new GameObject("Near").AddComponent<ViewRange>();
        near.enterIn = entered;
        near.viewRadius = 10;
        near.worldPos = centre + new Vector3(offset, 0, 0);
        Member<LodTintColorDxf>((l, _) =>
        {
            // A DxF of 2000 is halfway through 1000…3000, so the full tint is 0.5. At offset 15
            // the centre is 5 beyond the radius, and 1 − 5 / 10 halves that to 0.25; at 40 it is
            // 30 beyond and nothing is left.
            l.dxfRange = new Vector2(1000, 3000);
            l.start = new Color(0, 0, 0, 1);
            l.end = new Color(1, 1, 1, 1);
            l.affectDistance = 10;
            l.materials = new Material?[] { material };
        });
        Hold(1);
        Zoom(2000);
        Assert.Equal(red, material.GetColor("_Color").R, 3);
    }

    [Fact]
    public void TheAnimatorFollowsTheProgressThroughItsLevels()
    {
        Cam.Init(600);
        var animator = new GameObject("Anim").AddComponent<Animator>();
        // Level 1 alone drives the variable, and its value is the segment's progress: (2300 −
        // 1400) / 1800 = 0.5.
        Member<LodAnimator>((l, _) => { l.range = new Vector2Int(1, 1); l.varName = "Zoom"; l.animator = animator; });
        Zoom(2300);
        Assert.Equal(0.5f, animator.GetFloat("Zoom"), 3);
        Zoom(4800); // level 2: outside the range, left as it was
        Assert.Equal(0.5f, animator.GetFloat("Zoom"), 3);
    }

    [Fact]
    public void TheGroupShowsAllBelowItsRangeGrowsAndDecluttersInItAndStaysAtItsLargestAbove()
    {
        Cam.Init(600);
        var groupObject = new GameObject("Labels");
        groupObject.SetActive(false);
        var group = groupObject.AddComponent<GroupManager>();
        group.size = new Vector2(1000, 1000);
        var lod = groupObject.AddComponent<LodGroup>();
        lod.range = new Vector2Int(1, 2);
        groupObject.SetActive(true);
        GroupItem Label(int priority, float x)
        {
            var go = new GameObject($"Label{priority}");
            go.SetActive(false);
            // Parented while still inactive, so the label is already under the group when it is
            // enabled. Passing false keeps the local values rather than the world position.
            go.Transform.SetParent(groupObject.Transform, false);
            go.Transform.LocalPosition = new Vector3(x, 0, 0);
            var item = go.AddComponent<GroupItem>();
            item.priority = priority;
            item.size = Vector2.One;
            item.rootLocalScale = Vector3.One;
            go.SetActive(true);
            return item;
        }
        var high = Label(10, 0);
        var low = Label(5, 2.5f);

        // The 0.36 equals (3200 − 1400) / (6400 − 1400), the way from the range's first stop to
        // the one where the scale reaches 7.
        Zoom(3200); // level 2: scale 1 + 0.36 × 6
        Assert.Equal(3.16f, high.Transform.LocalScale.X, 3);
        // At scale 1 the labels, 1 wide and 2.5 apart, do not touch. At 3.16 their half widths add
        // up to 3.16, so they overlap and the lower priority is hidden.
        Assert.False(low.isActive);
        var joined = Label(3, -2.5f); // joins inside the range: laid out at once
        Assert.False(joined.isActive);
        Assert.Equal(3.16f, joined.Transform.LocalScale.X, 3);

        Zoom(6400);
        Assert.Equal(7f, high.Transform.LocalScale.X, 3);
        // Below the range the labels return to scale 1 and all show again, whatever their
        // priority.
        Zoom(600);
        Assert.True(low.isActive && joined.isActive);
        Assert.Equal(1f, low.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(false, 600f, 0f)]   // below the range: the day-night target (0 before any progress)
    [InlineData(false, 6400f, 2f)]  // above it: the origin
    [InlineData(false, 2000f, 2f)]  // inside, no entered view range: the origin
    [InlineData(true, 2000f, 1f)]   // inside, the view centre in an entered range: blended by the DxF (halfway)
    [InlineData(true, 3000f, 2f)]   // the range's top: the origin
    public void ThePostExposureBlendsTheTargetAndTheOriginByZoomAndViewRange(bool entered, float dxf, float exposure)
    {
        var profile = ScriptableObject.CreateInstance<PostProcessProfile>();
        // Neither the target nor the origin gives -5, so a grading left unwritten fails every row.
        profile.colorGrading = new ColorGrading { postExposure = -5 };
        var look = new GameObject("Look");
        look.SetActive(false);
        var volume = look.AddComponent<PostProcessVolume>();
        volume.profile = profile;
        var grading = look.AddComponent<Game.Services.TintColorService.Internal.PostProcessColorGrading>();
        grading.postProcessVolume = volume;
        look.SetActive(true);
        Cam.Init(1400);
        var range = new GameObject("Range").AddComponent<ViewRange>();
        range.enterIn = entered;
        range.viewRadius = 50;
        range.worldPos = Cam.ViewCenter;
        var dayNight = new GameObject("DayNight").AddComponent<Game.Services.TintColorService.DayNightManager>();
        // Inside an entered range the exposure goes from the target 0 to the origin 2 across
        // 1000…3000: at 2000 the share is 0.5, giving 1.
        Member<LodPostExposure>((l, _) => { l.dxfRange = new Vector2(1000, 3000); l.origin = 2; l.postProcessColorGrading = grading; });
        Zoom(dxf);
        Hold(1);
        Assert.Equal(exposure, profile.colorGrading.postExposure, 3);
        EngineObject.DestroyImmediate(dayNight.GameObject);
    }
}
