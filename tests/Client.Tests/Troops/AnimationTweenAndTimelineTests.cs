/*
 * Covers the service's tweens and timelines, and the story commands that drive a skeleton, using
 * the VM, world and Banner helper from the other half of this partial class. Tweens are started
 * from Lua or straight on the service, frames are stepped, and the count of tracked tweens per
 * kind shows whether an entry was replaced, finished or dropped. Timeline tests build a director
 * with the Timeline helper and watch its graph end before the callback comes. Frame counts rest on
 * about 60 frames a second, so 30 frames stand for half a second.
 */
using System.Numerics;
using Game.Services.AnimationService;
using Platform;
using Platform.Skeletal;
using Platform.Story;
using Platform.Timeline;

namespace Client.Tests.Troops;

public sealed partial class AnimationServiceTests
{
    [Fact]
    public void ASecondTweenOfTheSameKindReplacesTheFirstWithoutItsCallback()
    {
        _vm.DoString("""
            cube = CS.Platform.GameObject('cube'); first = 0; second = 0
            A:DoMove(cube, CS.System.Numerics.Vector3(10, 0, 0), 1, function() first = first + 1 end, 1)
            """, "move.lua");
        _w.Frames(30);
        var cube = (GameObject)_vm.GetGlobal("cube")!;
        float halfway = cube.Transform.Position.X;
        // Half of the 1 s tween has run, so x should be near 5 of 10; the margin takes up a frame
        // or so of difference.
        Assert.InRange(halfway, 4.5f, 5.5f);
        _vm.DoString("A:DoMove(cube, CS.System.Numerics.Vector3(0, 4, 0), 0.5, function() second = second + 1 end, 1)", "again.lua");
        // The replacement happens inside the call: one entry is left for the move kind before
        // another frame runs.
        Assert.Equal(1, Service.TrackedTweenCount(AnimationSystem.DoMoveKey));
        _w.Frames(60);
        // 60 frames are enough for the 0.5 s tween and would also have taken the first one past
        // its end, so first = 0 shows that replacing a tween does not count as completing it.
        Assert.Equal((0L, 1L), (Count("first"), Count("second")));
        Assert.Equal(new Vector3(0, 4, 0), cube.Transform.Position);
        Assert.Equal(0, Service.TrackedTweenCount(AnimationSystem.DoMoveKey));
    }

    [Fact]
    public void KindsRunSideBySideAndDoKillStopsTheTransformTweensAndDropsTheirEntries()
    {
        var cube = new GameObject("cube");
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.Black };
        int calls = 0;
        Service.DoMove(cube, new Vector3(5, 0, 0), 1, () => calls++, 1);
        Service.DoRotate(cube, new Vector3(0, 90, 0), 1, () => calls++);
        // Adds 100 where the others add 1, so the single total tells which callbacks ran: 100
        // means the colour alone, 101 would mean a transform tween finished too.
        Service.DoColor(cube, Color.White, 0.5f, () => calls += 100, 1);
        // Ten frames are about 0.17 s, so all three tweens are still running when DoKill is
        // called.
        _w.Frames(10);
        var stopped = cube.Transform.Position;
        Assert.True(stopped.X > 0);

        Service.DoKill(cube);
        _w.Frames(60);
        Assert.Equal(stopped, cube.Transform.Position);
        Assert.Equal(100, calls); // only the colour ran to its end
        Assert.Equal(Color.White, renderer.Material!.Color);
        // The colour entry is gone because its tween completed, the move and rotate entries
        // because DoKill dropped them.
        foreach (var key in new[] { AnimationSystem.DoMoveKey, AnimationSystem.DoRotateKey, AnimationSystem.DoColorKey })
            Assert.Equal(0, Service.TrackedTweenCount(key));
    }

    [Fact]
    public void ATweenWhoseObjectDiesLeavesNoEntryAndWantedComponentsAreChecked()
    {
        var cam = new GameObject("cam");
        var camera = cam.AddComponent<Camera>();
        int calls = 0;
        Service.DoCameraShake(cam, 1, new Vector3(1, 1, 0), 10, 90, () => calls++);
        Service.DoCameraFov(cam, 30, 1, () => calls++, 1);
        Service.DoColor(cam, Color.Red, 1, () => calls++, 1); // no renderer: nothing
        Service.DoCameraFov(new GameObject("no camera"), 30, 1, () => calls++, 1);
        Assert.Equal(0, Service.TrackedTweenCount(AnimationSystem.DoColorKey));
        // One entry, for cam: the call on the object without a camera tracks nothing.
        Assert.Equal(1, Service.TrackedTweenCount(AnimationSystem.DoFovKey));
        _w.Frames(20);
        // The field of view is on its way from 60 down to 30, which shows that the tween is live
        // before its object is destroyed.
        Assert.True(camera.fieldOfView < 60);
        EngineObject.Destroy(cam);
        _w.Frames(2);
        Assert.Equal(0, Service.TrackedTweenCount(AnimationSystem.DoShakeKey));
        Assert.Equal(0, Service.TrackedTweenCount(AnimationSystem.DoFovKey));
        // Neither a tween cut off by the death of its object nor one refused for a missing
        // component may report completion.
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ToTweensAFloatThroughScriptFunctions()
    {
        // The service reads and writes v only through the two Lua functions. The tween lasts 0.5 s
        // and the test waits 40 frames, about 0.67 s, so v must have landed on its target.
        _vm.DoString("v = 0; A:To(function() return v end, function(x) v = x end, 8, 0.5)", "to.lua");
        _w.Frames(40);
        Assert.Equal(8.0, Convert.ToDouble(_vm.GetGlobal("v")), 4);
    }

    /// <summary>
    /// Builds a director with one camera track and one clip from 0 to the given seconds, which sets
    /// the timeline's length. Nothing plays yet; a test starts it through PlayTimeLine or Play.
    /// </summary>
    private static (GameObject Go, TimelineDirector Director) Timeline(DirectorWrapMode mode, double seconds = 0.5)
    {
        var go = new GameObject("cutscene");
        var director = go.AddComponent<TimelineDirector>();
        var timeline = new TimelineAsset();
        timeline.AddTrack("camera").clips.Add(new TimelineClip { start = 0, duration = seconds, asset = new global::TimeLine.StageCameraAsset() });
        director.Playable = timeline;
        director.extrapolationMode = mode;
        return (go, director);
    }

    [Fact]
    public void PlayTimeLineCallsBackOnceOnTheFrameAfterTheGraphWentAndOnlyTheLastCallback()
    {
        var (go, director) = Timeline(DirectorWrapMode.None);
        _vm.SetGlobal("cut", go);
        // Both calls come before any frame, so the second callback takes the place of the first,
        // and a must stay 0.
        _vm.DoString("a = 0; b = 0; A:PlayTimeLine(cut, function() a = a + 1 end); A:PlayTimeLine(cut, function() b = b + 1 end)", "play.lua");
        int frames = 0;
        // Stepping one frame at a time measures the 0.5 s timeline at about 30 frames. The cap of
        // 100 turns a graph that does not end into a failed range check and not an endless loop.
        while (director.IsGraphValid && frames < 100) { _w.Frames(1); frames++; }
        Assert.InRange(frames, 29, 32);
        // The graph has just gone and neither callback has run yet: the call comes in a later
        // frame, so code waiting on it finds the timeline already over.
        Assert.Equal((0L, 0L), (Count("a"), Count("b")));
        _w.Frames(3);
        Assert.Equal((0L, 1L), (Count("a"), Count("b")));
        Assert.NotNull(go.GetComponent<TimeLineBeh>());
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold)]
    [InlineData(DirectorWrapMode.Loop)]
    public void ATimelineThatHoldsOrLoopsNeverCallsBack(DirectorWrapMode mode)
    {
        var (go, _) = Timeline(mode);
        _vm.SetGlobal("cut", go);
        _vm.DoString("a = 0; A:PlayTimeLine(cut, function() a = a + 1 end)", "play.lua");
        // Two seconds, four times the length of the timeline. Completion is tied to the graph
        // ending, which neither of these modes brings about by itself.
        _w.Frames(120);
        Assert.Equal(0L, Count("a"));
    }

    [Fact]
    public void AFailingTimelineCallbackIsLoggedOnceAndTheTimelineStillFinishes()
    {
        var (go, director) = Timeline(DirectorWrapMode.None, 0.1);
        _vm.SetGlobal("cut", go);
        _vm.DoString("calls = 0; A:PlayTimeLine(cut, function() calls = calls + 1; error('cut failed') end)", "play.lua");
        _w.Frames(30);
        // The timeline is over after about 6 of the 30 frames, so a callback kept after its error
        // would have had time to run and log again.
        Assert.Equal(1L, Count("calls"));
        Assert.Single(_w.Errors, l => l.Contains("cut failed"));
        Assert.False(director.IsGraphValid);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStageCameraClipShowsItsTemplateOnlyUnderAStageCamera(bool stage)
    {
        GameObject? stageCamera = null;
        if (stage)
        {
            stageCamera = new GameObject("Stage Camera");
            stageCamera.AddComponent<Camera>();
        }
        var template = new GameObject("Title");
        template.SetActive(false);
        var (go, director) = Timeline(DirectorWrapMode.None);
        // The clip holds only the name "title", and the director maps that name to the object.
        // Both sides must be set before Play for the clip to find its template.
        director.SetReferenceValue("title", template);
        var asset = (global::TimeLine.StageCameraAsset)((TimelineAsset)director.Playable!).Tracks[0].clips[0].asset!;
        asset.template.exposedName = "title";
        director.Play();
        _w.Frames(5);
        // Five frames in, the clip is active and the template's copy hangs under the stage camera.
        // With no stage camera the count reads as 0.
        Assert.Equal(stage ? 1 : 0, stageCamera?.Transform.ChildCount ?? 0);
        _w.Frames(40);
        // By now 45 frames have passed, well beyond the clip's 30; one more lets a pending
        // destruction of the child finish.
        _w.Frames(1);
        Assert.Equal(0, stageCamera?.Transform.ChildCount ?? 0);
        _ = go;
    }

    [Fact]
    public void StoryCommandsPlayWaitForTheFirstCompletionAndStop()
    {
        var go = Banner("idle");
        var anim = go.GetComponent<SkeletonAnimation>()!;
        var story = new GameObject("story");
        var runner = story.AddComponent<StoryRunner>();
        // The runner takes the commands in the order they were added, so play has to be added
        // before stop.
        var play = story.AddComponent<global::Story.PlaySkeletonAnim>();
        play.skeletonAnimation = anim;
        play.animationName = "wave";
        play.timeScale = 2f;
        var stop = story.AddComponent<global::Story.StopSkeletonAnim>();
        stop.skeletonAnimation = anim;
        bool finished = false;
        runner.Finished += _ => finished = true;

        runner.Execute();
        Assert.Same(play, runner.ActiveCommand);
        // The test sets no facing itself; the play command turns the skeleton with its default
        // settings.
        Assert.Equal(-1f, anim.Skeleton!.ScaleX);
        Assert.Equal("wave", anim.AnimationName);
        // At double speed the 1 s animation needs about 30 frames. After 20 it is at roughly 0.67
        // s, so the command must still be holding the runner.
        _w.Frames(20);
        Assert.False(finished);
        _w.Frames(12); // 32 frames at twice the speed: past the 1 s animation
        Assert.True(finished);
        // The stop command ran once the wait was over and cleared the animation.
        Assert.Null(anim.AnimationName);

        Assert.Equal("wave", play.GetSummary());
        Assert.Equal("banner", stop.GetSummary());
        Assert.Equal("Error: No skeleton animation selected", new GameObject("x").AddComponent<global::Story.StopSkeletonAnim>().GetSummary());
        Assert.Equal(new Color(184 / 255f, 221 / 255f, 169 / 255f, 1f), play.GetButtonColor());
    }

    [Fact]
    public void APlayCommandWithoutASkeletonGoesOnAtOnce()
    {
        var story = new GameObject("story");
        var runner = story.AddComponent<StoryRunner>();
        story.AddComponent<global::Story.PlaySkeletonAnim>();
        story.AddComponent<global::Story.StopSkeletonAnim>();
        bool finished = false;
        runner.Finished += _ => finished = true;
        runner.Execute();
        // No frame is stepped after Execute, so both commands must have passed control on within
        // that call, without waiting for an animation that cannot end.
        Assert.True(finished);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void KindKeysTrackEventKindsAndQuaternionsReachTheScripts()
    {
        var r = _vm.DoString("""
            local S = CS.Game.Services.AnimationService.AnimationSystem
            local q = CS.System.Numerics.Quaternion(0, 0, 0, 1)
            return S.DoMoveKey, S.DOLocalMoveKey, S.DoRotateKey, S.DoShakeKey, S.DoFovKey, S.DoColorKey,
                CS.Game.Services.AnimationService.Api.TrackEventType.OnEvent, q.W, CS.System.Numerics.Quaternion.Identity.W
            """, "keys.lua");
        // Scripts may pass these keys as plain strings, so the exact spelling counts, including
        // the small m in "Domove" and the constant DOLocalMoveKey with its value "DoLocalMove".
        Assert.Equal(new object?[] { "Domove", "DoLocalMove", "DoRotate", "DoShake", "DoFov", "DoColor" }, r.Take(6));
        // The enum member may reach C# as an enum or as a number; converting it makes the check
        // work for both.
        Assert.Equal(1L, Convert.ToInt64(r[6]));
        Assert.Equal(1.0, Convert.ToDouble(r[7]));
        Assert.Equal(1.0, Convert.ToDouble(r[8]));
    }
}
