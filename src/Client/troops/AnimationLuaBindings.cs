/*
 * Lists which animation types Lua scripts may reach and which animation components the type
 * registry can create. The two static entry points are independent: one registers interfaces, the
 * facade, the service class and platform types on the VM it is given, the other adds types to
 * TypeRegistry. The two timeline asset types appear in both lists, because scripts fill in their
 * fields and the registry creates them.
 */
using System.Numerics;
using Game.Services.AnimationService.Api;
using Platform;
using Platform.Lua;
using Platform.Skeletal;
using Platform.Timeline;
using Platform.Tweening;

namespace Game.Services.AnimationService;

/// <summary>What the scripts reach of the animation service and the objects it hands out.</summary>
public static class AnimationLuaBindings
{
    public static void Register(LuaVm vm)
    {
        vm.Register<ISkeletonSystem>(b => b.PublicMembers());
        vm.Register<ITweenSystem>(b => b.PublicMembers());
        vm.Register<ITimeLineSystem>(b => b.PublicMembers());
        vm.Register<IAnimationSystem>(b => b.PublicMembers());
        // On the facade type itself scripts get one property, named by string; the service methods
        // come from the interface and class registrations around it.
        vm.Register<Api.Facade.AnimationSystem>(b => b.Property("That"));
        vm.Register<AnimationSystem>(b => b.PublicMembers());
        vm.Register<TrackEventType>();
        // Members are named one by one here, so scripts get the constructors, four components and
        // Identity, but none of the arithmetic.
        vm.Register<Quaternion>(b => b.Constructors().Field(nameof(Quaternion.X)).Field(nameof(Quaternion.Y)).Field(nameof(Quaternion.Z)).Field(nameof(Quaternion.W))
            .Property(nameof(Quaternion.Identity)));
        vm.Register<Ease>();
        vm.Register<Tween>(b => b.Property(nameof(Tween.IsActive)).Property(nameof(Tween.Duration)).Property(nameof(Tween.Elapsed))
            .Method(nameof(Tween.Kill)).Method(nameof(Tween.SetEase)));
        vm.Register<SkeletonAnimation>(b => b.Property(nameof(SkeletonAnimation.AnimationName)).Field(nameof(SkeletonAnimation.timeScale))
            .Field(nameof(SkeletonAnimation.loop)).Property(nameof(SkeletonAnimation.IsValid)));
        vm.Register<TrackEntry>(b => b.Property(nameof(TrackEntry.TrackIndex)).Property(nameof(TrackEntry.Loop)).Property(nameof(TrackEntry.TrackTime)));
        vm.Register<TimelineDirector>(b => b.Method(nameof(TimelineDirector.Play)).Method(nameof(TimelineDirector.Stop)).Property(nameof(TimelineDirector.IsGraphValid)));
        // These field names are plain strings, which the compiler does not check: renaming a field
        // of either asset means changing its name here too.
        vm.Register<global::Troops.TimeLine.FormationAsset>(b => b.Constructors().Field("controlFormation").Field("startPoint").Field("endPoint").Field("reset").Field("startState"));
        vm.Register<global::Map.TimeLine.LineObjectAsset>(b => b.Constructors().Field("controlLine").Field("startPoint").Field("endPoint"));
    }
}

/// <summary>The animation pieces that scenes, templates and bundles may create.</summary>
public static class AnimationTypes
{
    public static void Register()
    {
        TypeRegistry.Register<AnimationServiceProvider>();
        TypeRegistry.Register<global::TimeLineBeh>();
        TypeRegistry.Register<global::TimeLine.CameraFollow>();
        TypeRegistry.Register<global::F_Event>();
        TypeRegistry.Register<global::TimeLine.StageCameraAsset>();
        TypeRegistry.Register<global::Troops.TimeLine.FormationAsset>();
        TypeRegistry.Register<global::Map.TimeLine.LineObjectAsset>();
        TypeRegistry.Register<global::Story.PlaySkeletonAnim>();
        TypeRegistry.Register<global::Story.StopSkeletonAnim>();
    }
}
