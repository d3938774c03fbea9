/*
 * Checks skeletal animation from JSON parsing through posing, playback, mesh building and atlas
 * repacking, against one small banner rig. Data() parses the JSON together with the texture that
 * Page() paints, and hands each caller a newly parsed rig. The playback tests build a Skeleton and
 * an AnimationState over the same data, then step Update before Apply: Update moves the tracks'
 * time on, and Apply writes the pose that the asserts read. The component test runs inside a
 * TestEngine, where stepping frames does that work instead.
 */
using System.Numerics;
using Platform.Skeletal;

namespace Platform.Tests;

public class SkeletonTests
{
    // A pole with a flag on a cloth bone turned by the "wave" animation, which fires "flap" (int 1)
    // and "quiet" (int 0); "drop" hides the flag; the atlas page is 32×16: flag at (0,0) 16×16 red,
    // tip at (16,0) 8×8 blue.
    internal const string Json = """
    {
      "name": "banner",
      "atlas": { "pages": [ { "name": "banner.png", "regions": {
          "flag": { "x": 0, "y": 0, "w": 16, "h": 16 },
          "tip": { "x": 16, "y": 0, "w": 8, "h": 8 } } } ] },
      "bones": [
        { "name": "root" },
        { "name": "pole", "parent": "root", "y": 1, "rotation": 90, "length": 2 },
        { "name": "cloth", "parent": "pole", "x": 2 }
      ],
      "slots": [
        { "name": "flag", "bone": "cloth", "attachment": "flag" },
        { "name": "tip", "bone": "pole", "attachment": "tip", "color": "ffffff80" }
      ],
      "skins": [
        { "name": "default", "attachments": {
            "flag": { "flag": { "width": 2, "height": 1, "x": 1 } },
            "tip": { "tip": { "type": "mesh", "vertices": [0,0, 1,0, 0,1], "uvs": [0,0, 1,0, 0,1], "triangles": [0,1,2] } } } },
        { "name": "night", "attachments": { "flag": { "flag": { "path": "tip", "width": 1, "height": 1 } } } }
      ],
      "events": { "flap": { "int": 1 }, "quiet": { "int": 0 } },
      "animations": {
        "wave": {
          "bones": { "cloth": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
          "events": [ { "time": 0.25, "name": "quiet" }, { "time": 0.5, "name": "flap" } ]
        },
        "drop": { "slots": { "flag": { "attachment": [ { "time": 0, "name": null } ] } }, "duration": 0.5 }
      }
    }
    """;

    /// <summary>
    /// The painted pixels must agree with the regions in the JSON, because the repacking test reads
    /// their colours back from the packed texture. The blue is half transparent (alpha 128), and
    /// whatever lies outside both regions stays fully clear.
    /// </summary>
    internal static Texture2D Page()
    {
        var t = new Texture2D(32, 16) { Name = "banner.png" };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, x < 16 ? new Color32(255, 0, 0, 255) : y < 8 && x < 24 ? new Color32(0, 0, 255, 128) : new Color32(0, 0, 0, 0));
        return t;
    }

    /// <summary>
    /// The dictionary key must equal the page name in the JSON, which is how the atlas finds its
    /// texture.
    /// </summary>
    internal static SkeletonData Data() => SkeletonData.Parse(Json, new Dictionary<string, Texture2D> { ["banner.png"] = Page() });

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since a rotation by 90° leaves small float
    /// errors in the coordinates.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void TheSetupPoseChainsBoneTransforms()
    {
        var skeleton = new Skeleton(Data());
        var cloth = skeleton.FindBone("cloth")!;
        // The pole stands up (turned 90°), so the cloth two along it sits at (0, 3).
        Near(new Vector2(0, 3), new Vector2(cloth.WorldX, cloth.WorldY));
        // Under the pole's quarter turn a local (x, y) points along (-y, x), so the cloth's local
        // (0, 1) becomes (-1, 0), and added to (0, 3) gives (-1, 3).
        Near(new Vector2(-1, 3), cloth.LocalToWorld(new Vector2(0, 1)));
        Assert.Equal("flag", skeleton.Slots[0].Attachment!.Name);

        skeleton.ScaleX = -1;
        // The bones' world values are read again only after this call, which carries the new
        // skeleton scale down the chain. The cloth's origin lies on the mirror axis and stays put,
        // while the point beside it moves from x -1 to x 1.
        skeleton.UpdateWorldTransform();
        Near(new Vector2(-0, 3), new Vector2(cloth.WorldX, cloth.WorldY));
        Near(new Vector2(1, 3), cloth.LocalToWorld(new Vector2(0, 1)));
    }

    /// <summary>
    /// Each row breaks one spot of the good JSON and names a piece of the message it must cause.
    /// For example, index 3 is out of range for a mesh of three vertices, a region at x 16 that is
    /// 80 wide ends at 96 on a page 32 wide, and a key at -1 comes after one at 0.
    /// </summary>
    [Theory]
    [InlineData("\"parent\": \"root\", \"y\": 1", "\"parent\": \"nowhere\", \"y\": 1", "nowhere")]
    [InlineData("\"bone\": \"cloth\"", "\"bone\": \"sail\"", "sail")]
    [InlineData("\"color\": \"ffffff80\"", "\"color\": \"white\"", "white")]
    [InlineData("{ \"time\": 1, \"angle\": 90 }", "{ \"time\": -1, \"angle\": 90 }", "out of time order")]
    [InlineData("\"type\": \"mesh\"", "\"type\": \"clipping\"", "clipping")]
    [InlineData("\"triangles\": [0,1,2]", "\"triangles\": [0,1,3]", "triangle index")]
    [InlineData("\"w\": 8, \"h\": 8", "\"w\": 80, \"h\": 8", "outside its page")]
    [InlineData("\"name\": \"flap\"", "\"name\": \"bang\"", "bang")]
    [InlineData("\"name\": \"banner\",", "\"name\": ", "not valid JSON")]
    public void BadSkeletonJsonSaysWhatIsWrong(string find, string replace, string expected)
    {
        // Guards the row itself: if the text to find were no longer in the JSON, Replace would
        // change nothing and the rig would parse without an error.
        Assert.Contains(find, Json);
        var json = Json.Replace(find, replace);
        var e = Assert.Throws<FormatException>(() => SkeletonData.Parse(json, new Dictionary<string, Texture2D> { ["banner.png"] = Page() }));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void TracksPoseAndNotifyCompleteAtEveryLoopEndAndEventsOncePerLoop()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        var log = new List<string>();
        state.Complete += e => log.Add("complete " + e.Animation.Name);
        state.Event += (_, e) => log.Add(e.Data.Name + " " + e.Int);

        var entry = state.SetAnimation(0, "wave", loop: true);
        // The animation states no duration, so it comes from the last key, the rotation at time 1.
        Assert.Equal(1f, data.FindAnimation("wave")!.Duration);
        // Five steps of 0.1 s reach 0.5 s, half of the turn from 0° to 90°, hence 45°. The "flap"
        // key sits at that same time and has to fire on reaching it, not one step later.
        for (int i = 0; i < 5; i++) { state.Update(0.1f); state.Apply(skeleton); }
        Assert.Equal(45f, skeleton.FindBone("cloth")!.Rotation, 3);
        Assert.Equal(new[] { "quiet 0", "flap 1" }, log);

        // Twenty-six steps in all bring the track to about 2.6 s. That passes the loop ends at 1
        // and 2, and in the third loop the keys at 2.25 and 2.5, so the log closes with a third
        // pair of events but no third completion.
        for (int i = 0; i < 21; i++) { state.Update(0.1f); state.Apply(skeleton); }
        Assert.Equal(new[] { "quiet 0", "flap 1", "complete wave", "quiet 0", "flap 1", "complete wave", "quiet 0", "flap 1" }, log);
        // Completing a loop does not end the entry, which stays on its track.
        Assert.False(entry.IsDisposed);
    }

    [Fact]
    public void AOneShotCompletesOnceAndAQueuedEntryFollowsIt()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        var completes = new List<string>();
        state.Complete += e => completes.Add(e.Animation.Name);
        var first = state.SetAnimation(0, "drop", false);
        // With a delay of 0 the queued entry waits for the end of the one before it, here the 0.5
        // s that "drop" states as its duration.
        var next = state.AddAnimation(0, "wave", false, 0);
        Assert.Same(first, state.GetCurrent(0));
        for (int i = 0; i < 4; i++) { state.Update(0.1f); state.Apply(skeleton); }
        Assert.Null(skeleton.Slots[0].Attachment); // "drop" hides the flag
        // The track now stands at about 0.6 s, past the end of "drop", so the queued wave has
        // taken over. The wave keys no attachment, which is why the slot falls back to its setup
        // value.
        for (int i = 0; i < 2; i++) { state.Update(0.1f); state.Apply(skeleton); }
        Assert.Same(next, state.GetCurrent(0));
        Assert.True(first.IsDisposed);
        Assert.NotNull(skeleton.Slots[0].Attachment); // back to the setup attachment
        // Three more seconds are three times the length of the wave, yet an entry that doesn't
        // loop must report completion a single time.
        for (int i = 0; i < 30; i++) { state.Update(0.1f); state.Apply(skeleton); }
        Assert.Equal(new[] { "drop", "wave" }, completes);
    }

    [Fact]
    public void AnEmptyAnimationFadesBackToTheSetupPose()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "wave", false);
        // One second is the full length of the wave, so the cloth stands at its last key, 90°.
        state.Update(1f);
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.FindBone("cloth")!.Rotation, 3);

        // The 0.5 s is the fade time. After 0.25 s half of the wave's 90° is left, and the next
        // 0.5 s overshoots the end of the fade, where the setup angle of 0° must hold exactly.
        state.SetEmptyAnimation(0, 0.5f);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(45f, skeleton.FindBone("cloth")!.Rotation, 3);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.FindBone("cloth")!.Rotation, 3);
    }

    [Fact]
    public void ADefaultMixCrossFadesAndThenDropsTheOldEntry()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        // DefaultMix applies to a SetAnimation call that names no mix time, as both calls below
        // do.
        var state = new AnimationState(data) { DefaultMix = 0.5f };
        var old = state.SetAnimation(0, "wave", false);
        state.Update(1f);
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.FindBone("cloth")!.Rotation, 3);

        var next = state.SetAnimation(0, "drop", true); // keys no rotation: the wave fades to the setup pose
        // The replaced entry stays alive behind the new one while the mix lasts, because its pose
        // is still needed for blending.
        Assert.Same(old, next.MixingFrom);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(45f, skeleton.FindBone("cloth")!.Rotation, 3); // half-way out, though the new entry does not key the bone
        Assert.Null(skeleton.Slots[0].Attachment); // the new entry's attachment key counts from half-way
        // The two quarter steps add up to the 0.5 s mix, at which point the old entry is let go
        // and disposed.
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Null(next.MixingFrom);
        Assert.True(old.IsDisposed);
        Assert.Equal(0f, skeleton.FindBone("cloth")!.Rotation, 3);
    }

    [Fact]
    public void ReplacedAndClearedEntriesAreDisposedOnceAndFireNothingAfter()
    {
        var data = Data();
        var state = new AnimationState(data);
        var disposed = new List<string>();
        // Animation name and track index together identify the entries in the log, though the
        // queued and the replacing "drop" both read "drop0".
        state.Dispose += e => disposed.Add(e.Animation.Name + e.TrackIndex);
        var a = state.SetAnimation(0, "wave", true);
        var queued = state.AddAnimation(0, "drop", false, 0);
        var b = state.SetAnimation(0, "drop", true); // replaces a and what was queued after it
        var c = state.SetAnimation(2, "wave", true);
        int fired = 0;
        a.Complete += _ => fired++;
        state.ClearTracks();
        // The repeated call must add nothing to the log, since the entries are already disposed.
        state.ClearTracks();
        // Five seconds would carry the looping wave past several loop ends, so a disposed entry
        // that still ran would raise the counter.
        state.Update(5f);

        // An entry queued behind another is disposed before it: first the queued drop, then the
        // wave it was waiting for. Clearing then adds the remaining entries in track order.
        Assert.Equal(new[] { "drop0", "wave0", "drop0", "wave2" }, disposed);
        Assert.True(a.IsDisposed && queued.IsDisposed && b.IsDisposed && c.IsDisposed);
        Assert.Equal(0, fired);
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "missing", true));
    }

    [Fact]
    public void AHandlerMaySetTheTrackFromItsNotice()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        // The handler replaces the current entry while the state is still working through its
        // tracks, so the step must cope with a track that changes under it and leave the new entry
        // in place.
        state.Complete += e => { if (e.Animation.Name == "drop") state.SetAnimation(0, "wave", true); };
        state.SetAnimation(0, "drop", false);
        // A single step of 0.6 s crosses the 0.5 s end of "drop" and so raises the notice.
        state.Update(0.6f);
        state.Apply(skeleton);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void TheComponentDrawsOneMeshOfAllSlots()
    {
        using var t = new TestEngine();
        var go = new GameObject("banner");
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonDataAsset = SkeletonDataAsset.FromData(Data(), "banner");
        // Initialize creates the skeleton, so it has to run before the skeleton's colour is set
        // below.
        anim.Initialize(false);
        anim.Skeleton!.Color = new Color(1, 1, 1, 0.5f);
        anim.AnimationName = "wave";
        t.Frames(1);

        var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        // The flag is a quad with 4 vertices and 6 indices, followed by the tip's triangle with 3
        // of each. The tip therefore starts at vertex 4, which the colour and UV asserts rely on.
        Assert.Equal(4 + 3, mesh.VertexCount);
        Assert.Equal(6 + 3, mesh.Triangles.Length);
        Assert.Equal(128, mesh.Colors32![0].A); // skeleton alpha
        // The slot colour ffffff80 has alpha 128 of 255, and half of that is 64.
        Assert.Equal(64, mesh.Colors32![4].A);  // times the tip slot's alpha
        // The flag's region uses the left half of the page; the tip mesh the blue quarter.
        Assert.Equal(new Vector2(0, 0), mesh.UV![0]);
        Assert.Equal(new Vector2(0.5f, 1f), mesh.UV![2]);
        // Vertex 5 is the tip's second, with its own UV (1, 0). Its region spans x 16 to 24 of 32
        // pixels, that is 0.5 to 0.75, so it lands on (0.75, 0).
        Assert.Equal(new Vector2(0.75f, 0f), mesh.UV![5]);
        var before = mesh.Vertices[0];
        // The same mesh object is read before and after, so the component must rewrite it in place
        // as the wave turns the cloth.
        t.Frames(20);
        Assert.NotEqual(before, mesh.Vertices[0]);

        anim.Skeleton.SetSkin("night");
        // Sends the slots back to their setup attachments, which are now looked up with the night
        // skin in force.
        anim.Skeleton.SetSlotsToSetupPose();
        t.Frames(1);
        Assert.Equal(new Vector2(0.5f, 0f), mesh.UV![0]); // the night flag draws the tip region
        Assert.Same(anim.skeletonDataAsset.GetSkeletonData()!.Pages[0], go.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void ARemappedAttachmentIsRepackedIntoOneAtlas()
    {
        var data = Data();
        var sheet = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) sheet.SetPixel(x, y, new Color32(0, 200, 0, 100));
        // A rectangle of 4 by 4 pixels at 4 pixels per unit makes a sprite of 1 by 1 unit, against
        // the original flag's 2 by 1.
        var sprite = new Sprite { texture = sheet, rect = new Rect(2, 2, 4, 4), pixelsPerUnit = 4, name = "leaf" };

        var flag = data.DefaultSkin!.GetAttachment(0, "flag")!;
        var clone = (RegionAttachment)SkinRepack.GetRemappedClone(flag, sprite, premultipliedAlpha: true);
        Assert.Equal((1f, 1f, 1f), (clone.Width, clone.Height, clone.X)); // the sprite's size, the original's placement
        // A remapped mesh keeps a link to the mesh it was cloned from. This clone is only
        // inspected and goes into no skin.
        var tip = (MeshAttachment)SkinRepack.GetRemappedClone(data.DefaultSkin.GetAttachment(1, "tip")!, sprite, false);
        Assert.Same(data.DefaultSkin.GetAttachment(1, "tip"), tip.ParentMesh);

        var custom = new Skin("custom skin");
        custom.SetAttachment(0, "flag", clone);
        var collected = new Skin("Collected skin");
        collected.AddAttachments(data.DefaultSkin);
        // The order matters: both skins hold "flag" for slot 0 and the later one wins, so the
        // green clone replaces the red flag, while the tip still comes from the default skin.
        collected.AddAttachments(custom);
        var source = SkeletonAnimation.MakeMaterial(data.Pages[0], false);
        var repacked = SkinRepack.GetRepackedSkin(collected, "Repacked skin", source, out var material, out var texture);

        Assert.Same(texture, material.MainTexture);
        Assert.True(texture.Width <= 1024 && texture.Height <= 1024);
        var packedFlag = repacked.GetAttachment(0, "flag")!.Region!;
        var packedTip = repacked.GetAttachment(1, "tip")!.Region!;
        Assert.Same(texture, packedFlag.Page);
        // Premultiplying scales the green by its alpha: 200 × 100 / 255 is about 78.
        Assert.Equal(new Color32(0, 78, 0, 100), texture.GetPixel(packedFlag.Pixels.X, packedFlag.Pixels.Y)); // premultiplied
        Assert.Equal(new Color32(0, 0, 255, 128), texture.GetPixel(packedTip.Pixels.X, packedTip.Pixels.Y));
        // Being at least 2 pixels apart on one axis, in either direction, is enough, because that
        // gap keeps the regions from bleeding into each other when the texture is filtered.
        Assert.True(packedFlag.Pixels.XMax + 2 <= packedTip.Pixels.X || packedTip.Pixels.XMax + 2 <= packedFlag.Pixels.X
            || packedFlag.Pixels.YMax + 2 <= packedTip.Pixels.Y || packedTip.Pixels.YMax + 2 <= packedFlag.Pixels.Y);

        var big = new Sprite { texture = new Texture2D(600, 600), rect = new Rect(0, 0, 600, 600) };
        var huge = new Skin("huge");
        huge.SetAttachment(0, "a", SkinRepack.GetRemappedClone(flag, big, false));
        // Two squares of 600 pixels need 1200 side by side or stacked, more than the 1024 limit
        // checked above, so packing has to throw instead of dropping one.
        huge.SetAttachment(1, "b", SkinRepack.GetRemappedClone(flag, new Sprite { texture = new Texture2D(600, 600), rect = new Rect(0, 0, 600, 600) }, false));
        Assert.Throws<InvalidOperationException>(() => SkinRepack.GetRepackedSkin(huge, "x", source, out _, out _));
    }
}
