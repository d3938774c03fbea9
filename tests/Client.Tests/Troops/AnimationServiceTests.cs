/*
 * Runs the animation service through the path a game script takes: Lua calls the facade, the
 * service loads a skeleton from a bundle built for the test, and callbacks return to Lua as frames
 * pass. The constructor builds the bundle, starts the providers and puts the facade in the Lua
 * global A; xUnit makes a new instance for each test, so no VM or world is shared. Tests usually
 * call Banner first, which leaves the skeleton in the Lua global banner. They then run a script,
 * step frames and read back Lua counters, the service's tracked entries or the logged errors.
 */
using System.Numerics;
using Client.Tests.Resources;
using Game;
using Game.Services.AnimationService;
using Ostrel.Services.LuaService;
using Ostrel.Services.ResourceService;
using Platform;
using Platform.Lua;
using Platform.Skeletal;
using Platform.Timeline;
using AnimationFacade = Game.Services.AnimationService.Api.Facade.AnimationSystem;

namespace Client.Tests.Troops;

/// <summary>The animation service on the "App" template's providers, driven from real Lua scripts with a skeleton from a real bundle.</summary>
public sealed partial class AnimationServiceTests : IDisposable
{
    // Three bones; "wave" (1 s) turns the cloth and fires "flap" (int 1) at 0.5 s and "quiet" (int 0) at 0.25 s.
    internal const string BannerJson = """
    {
      "atlas": { "pages": [ { "name": "banner.png", "regions": { "flag": { "x": 0, "y": 0, "w": 16, "h": 16 }, "tip": { "x": 16, "y": 0, "w": 8, "h": 8 } } } ] },
      "bones": [ { "name": "root" }, { "name": "pole", "parent": "root", "y": 1, "rotation": 90 }, { "name": "cloth", "parent": "pole", "x": 2 } ],
      "slots": [ { "name": "flag", "bone": "cloth", "attachment": "flag" }, { "name": "tip", "bone": "pole", "attachment": "tip" } ],
      "skins": [
        { "name": "default", "attachments": { "flag": { "flag": { "width": 2, "height": 1 } }, "tip": { "tip": { "width": 0.5, "height": 0.5 } } } },
        { "name": "night", "attachments": { "flag": { "flag": { "path": "tip" } } } }
      ],
      "events": { "flap": { "int": 1 }, "quiet": { "int": 0 } },
      "animations": {
        "wave": { "bones": { "cloth": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
                  "events": [ { "time": 0.25, "name": "quiet" }, { "time": 0.5, "name": "flap" } ] },
        "idle": { "duration": 2 }
      }
    }
    """;

    /// <summary>
    /// Created before the VM and disposed after it, so the VM's references to engine objects go
    /// while the world still exists.
    /// </summary>
    private readonly BundleWorld _w = new();
    private readonly LuaVm _vm = new();

    public AnimationServiceTests()
    {
        _w.Build(content: w =>
        {
            // Bundle content has to be written before the App object starts its providers. The
            // asset JSON ties skeleton and page together by asset name, and the page name
            // "banner.png" has to match the one in the skeleton's atlas.
            w.Bundle("anim");
            w.Write("Bundles/anim/banner.skel.json", BannerJson);
            w.Write("Bundles/anim/banner.png", BannerPng());
            w.Write("Bundles/anim/banner.asset.json", """
                { "type": "SkeletonDataAsset", "skeletonJson": { "asset": "banner.skel" }, "atlasPages": [ { "asset": "banner" } ], "atlasPageNames": [ "banner.png" ] }
                """);
        });
        var app = new GameObject("App");
        // All three components are added while the object is inactive, so they start together on
        // activation and not one by one as they are added.
        app.SetActive(false);
        app.AddComponent<Main>();
        app.AddComponent<ResourceServiceProvider>();
        app.AddComponent<AnimationServiceProvider>();
        app.SetActive(true);
        _w.Frames(1);
        LuaBindings.Register(_vm);
        // This runs after the frame in which the providers start, because A takes the facade's
        // value once and keeps it for the whole test.
        _vm.DoString("A = CS.Game.Services.AnimationService.Api.Facade.AnimationSystem.That", "init.lua");
    }

    public void Dispose()
    {
        _vm.Dispose();
        _w.Dispose();
    }

    /// <summary>A 32×16 page: the left half red, an 8×8 blue square at (16, 0) from the bottom.</summary>
    internal static byte[] BannerPng()
    {
        const int w = 32, h = 16;
        var rgba = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            for (int x = 0; x < w; x++)
            {
                // The y used for the colour test counts from the bottom while the array starts at
                // the top: row 15 is y = 0, so the blue square fills rows 8 to 15. Green is not
                // written and stays 0.
                int y = h - 1 - row, i = (row * w + x) * 4; // image rows run top to bottom
                (byte r, byte b, byte a) = x < 16 ? ((byte)255, (byte)0, (byte)255) : x < 24 && y < 8 ? ((byte)0, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0);
                rgba[i] = r; rgba[i + 2] = b; rgba[i + 3] = a;
            }
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// The facade must hold the concrete class here, which gives tests access to the tracked entry
    /// and tween counts.
    /// </summary>
    private AnimationSystem Service => Assert.IsType<AnimationSystem>(AnimationFacade.That);

    /// <summary>
    /// Runs a script and gives its first return value, or null when it returns nothing.
    /// </summary>
    private object? Lua(string code) => _vm.DoString(code, "test.lua") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// A global that was not set counts as 0. Convert accepts both the integer and the floating
    /// form a Lua number may arrive in.
    /// </summary>
    private long Count(string name) => Convert.ToInt64(_vm.GetGlobal(name) ?? 0L);

    /// <summary>Creates the banner through the service as a script does, waiting for its callback.</summary>
    private GameObject Banner(string defaultAnim = "wave", bool loop = true)
    {
        // The flag is spelled out because C# would print True, which Lua reads as an unset
        // variable, that is nil. Old values are cleared first, so a banner found afterwards comes
        // from this call.
        _vm.DoString($$"""
            banner = nil; defaultDone = 0
            A:CreateSkeletonAnimationObject("anim", "banner", function(go) banner = go end, "{{defaultAnim}}", {{(loop ? "true" : "false")}}, function() defaultDone = defaultDone + 1 end)
            """, "create.lua");
        // The object arrives through a callback, not as a return value, so frames must pass before
        // it can be read. The animation is already running during part of these five frames.
        _w.Frames(5);
        return Assert.IsType<GameObject>(_vm.GetGlobal("banner"));
    }

    [Fact]
    public void AScriptCreatesASkeletonFromABundleAndItsLoopingDefaultCallbackFiresAtEveryLoop()
    {
        Assert.Null(_vm.GetGlobal("banner"));
        var go = Banner();
        var anim = go.GetComponent<SkeletonAnimation>()!;
        Assert.Equal("wave", anim.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0, Count("defaultDone"));
        _w.Frames(190);
        // Frames run at about 60 a second, so 5 + 190 frames come to some 3.2 s: three full turns
        // of the 1 s animation and not yet a fourth.
        Assert.Equal(3, Count("defaultDone"));
        Assert.Equal(2f, Convert.ToSingle(Lua("return A:GetAnimationDuration(banner, 'idle')")));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void EventCallbacksCountOnlyTheEventsWithValueOneAndKeepFiringAcrossLoops()
    {
        Banner();
        _vm.DoString("done = 0; flaps = 0; A:PlayAnimation(banner, 'wave', 1, true, function() done = done + 1 end, function() flaps = flaps + 1 end)", "play.lua");
        _w.Frames(130);
        // 130 frames are about 2.2 s, so two loops end and "flap" fires at 0.5 s and 1.5 s. Were
        // "quiet" counted too, its events at 0.25 s and 1.25 s would bring flaps to 4.
        Assert.Equal((2L, 2L), (Count("done"), Count("flaps")));
        Assert.Equal(2, Service.TrackedEntryCount); // the default entry on track 0 and this one

        // A play on the same track without an event callback: the new entry has none.
        _vm.DoString("A:PlayAnimation(banner, 'wave', 1, true, nil, nil)", "replay.lua");
        _w.Frames(70);
        // Another 70 frames hold at least one more loop and one more "flap", so unchanged counts
        // show that the replaced entry's callbacks are gone.
        Assert.Equal((2L, 2L), (Count("done"), Count("flaps")));
        Assert.Equal(1, Service.TrackedEntryCount); // the replaced entry was dropped; the new one stored nothing
    }

    [Fact]
    public void TrackEntryCallbacksAreDroppedWhenTheirEntriesAreClearedOrTheObjectDies()
    {
        var go = Banner();
        _vm.DoString("A:PlayAnimation(banner, 'wave', 2, false, function() end, function() end)", "play.lua");
        // Counts the default entry on track 0 and the new one on track 2. No frame has passed
        // since the play, so callbacks are stored at the call itself.
        Assert.Equal(2, Service.TrackedEntryCount);
        _vm.DoString("A:ClearTracks(banner)", "clear.lua");
        Assert.Equal(0, Service.TrackedEntryCount);

        _vm.DoString("A:PlayAnimation(banner, 'wave', 0, true, function() end, nil)", "again.lua");
        Assert.Equal(1, Service.TrackedEntryCount);
        EngineObject.Destroy(go);
        // Destroy takes effect as the frame runs, and the entry goes with the object.
        _w.Frames(1);
        Assert.Equal(0, Service.TrackedEntryCount);
    }

    [Fact]
    public void AFailingScriptCallbackIsLoggedAndTheLoopGoesOn()
    {
        Banner();
        _vm.DoString("calls = 0; A:PlayAnimation(banner, 'wave', 1, true, function() calls = calls + 1; error('boom') end, nil)", "play.lua");
        _w.Frames(130);
        Assert.Equal(2, Count("calls"));
        // Two loops, two calls, two logged errors: a failing callback neither stops the frame loop
        // nor loses its place for the next loop.
        Assert.Equal(2, _w.Errors.Count(l => l.Contains("boom")));
    }

    /// <summary>
    /// Each script runs after Banner has made a skeleton. The error is a part of the logged text
    /// and must match the service's wording, Chinese messages included: they report a missing bone,
    /// mesh renderer and timeline component. A null row demands an empty error log.
    /// </summary>
    public static TheoryData<string, string?> Misuses => new()
    {
        // script, the error logged (null: none)
        { "A:PlayAnimation(banner, 'fly', 0, true, nil, nil)", "fly" },
        { "A:PlayAnimation(CS.Platform.GameObject('plain'), 'wave', 0, true, function() end, nil)", null },
        { "A:ClearTracks(CS.Platform.GameObject('plain'))", null },
        { "A:SetSkeletonColor(CS.Platform.GameObject('plain'), CS.Platform.Color(1, 0, 0, 1))", null },
        { "r = A:GetAnimationDuration(banner, 'Wave')", "Wave" },
        { "r = A:GetBonePosition(banner, 'arm')", "在 banner 下找不到骨骼 arm" },
        { "A:SetSortingOrder(CS.Platform.GameObject('bare'), 3)", "bare 找不到meshRenderer" },
        { "A:PlayTimeLine(banner, function() called = true end)", "没有timeline组件" },
        { "A:SetEmptyAnimation(banner, -1, 0.2)", "track index" },
        { "A:ChangeComponent(banner, 'leaf', 'default', 'flag', 'flag')", null },
        { "A:DoMove(nil, CS.System.Numerics.Vector3(1, 0, 0), 1, function() called = true end, 1)", null },
        { "A:DoKill(banner); A:DoKill(nil)", null },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void MisusesAreLoggedOrIgnoredAndCallNothing(string script, string? error)
    {
        Banner();
        _vm.DoString("called = false; r = nil\n" + script, "misuse.lua");
        // Leaves more than two seconds for a wrongly kept callback to fire and set called.
        _w.Frames(130);
        var errors = _w.Errors;
        if (error == null) Assert.Empty(errors);
        else Assert.Contains(errors, l => l.Contains(error));
        Assert.Equal(false, _vm.GetGlobal("called"));
        // r stays nil unless the script assigns it. A failed lookup must return the zero of its
        // type: a zero vector for a bone position, 0 for a duration, as with 'Wave', whose capital
        // matches no animation.
        var r = _vm.GetGlobal("r");
        if (r is Vector3 v) Assert.Equal(Vector3.Zero, v);
        else if (r != null) Assert.Equal(0.0, Convert.ToDouble(r));
    }

    [Fact]
    public void BonesColourFacingSkinAndSortingOrderReachTheSkeleton()
    {
        var go = Banner("idle");
        go.Transform.Position = new Vector3(10, 0, 0);
        var p = (Vector3)Lua("return A:GetBonePosition(banner, 'cloth')")!;
        // The pole sits at (0, 1) turned by 90 degrees, which carries the cloth's offset (2, 0) to
        // (0, 2). That makes (0, 3) in the skeleton and (10, 3, 0) with the object's own position.
        Assert.True(Vector3.Distance(new Vector3(10, 3, 0), p) < 1e-3f, p.ToString());
        _vm.DoString("""
            A:SetFacingDir(banner, true)
            A:SetSkeletonColor(banner, CS.Platform.Color(1, 0, 0, 0.5))
            A:SetSortingOrder(banner, 7)
            A:ChangeSkin(banner, 'night')
            """, "look.lua");
        // The mesh is read below, so a frame has to pass for the new skin and colour to reach its
        // vertices.
        _w.Frames(1);
        var anim = go.GetComponent<SkeletonAnimation>()!;
        Assert.Equal(-1f, anim.Skeleton!.ScaleX);
        Assert.Equal(new Color(1, 0, 0, 0.5f), anim.Skeleton.Color);
        Assert.Equal(7, go.GetComponent<MeshRenderer>()!.sortingOrder);
        Assert.Equal("night", anim.Skeleton.Skin!.Name);
        // The tip region starts at pixel 16 of a page 32 wide, so its left edge is at 16 / 32 =
        // 0.5; the default flag would start at 0.
        Assert.Equal(0.5f, anim.Mesh!.UV![0].X, 3); // the night flag draws the tip region
        // Alpha 0.5 scales to 127.5 in a byte and comes out as 128.
        Assert.Equal(128, anim.Mesh.Colors32![0].A);
    }

    [Fact]
    public void ChangingAComponentRepacksAndFreesTheAtlasBefore()
    {
        var go = Banner("idle");
        var sheet = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) sheet.SetPixel(x, y, new Color32(0, 255, 0, 255));
        // Four pixels at four pixels per unit make the sprite one unit wide, which tells it apart
        // from the flag it replaces, two units wide.
        var sprite = new Sprite { texture = sheet, rect = new Rect(0, 0, 4, 4), pixelsPerUnit = 4, name = "leaf" };

        Service.ChangeComponent(go, sprite, "default", "flag", "flag");
        var anim = go.GetComponent<SkeletonAnimation>()!;
        // The skeleton component owns the atlas a repack makes, and the next repack has to free
        // it; the checks below follow this first one to its end.
        var first = anim.OwnedAtlas!;
        Assert.Equal("Repacked skin", anim.Skeleton!.Skin!.Name);
        var flag = anim.Skeleton.Slots[0].Attachment!;
        Assert.Same(first, flag.Region!.Page);
        Assert.Equal(new Color32(0, 255, 0, 255), first.GetPixel(flag.Region.Pixels.X, flag.Region.Pixels.Y));
        Assert.Equal(1f, ((RegionAttachment)flag).Width); // the sprite's own size
        Assert.Same(first, go.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);

        Service.ChangeComponent(go, sprite, "default", "tip", "tip");
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, anim.OwnedAtlas);
        Service.ChangeComponent(go, sprite, "default", "sail", "flag");
        Assert.Contains(_w.Errors, l => l.Contains("sail"));
        Service.ChangeComponent(go, "leaf", "default", "flag", "flag"); // by name: nothing
        // Neither the unknown slot nor the call with a name instead of a sprite may cost the
        // skeleton the atlas it is drawing with.
        Assert.False(anim.OwnedAtlas!.IsDestroyed);
    }
}
