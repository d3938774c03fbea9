/*
 * Contributes the animation rows to the Lua surface tables, which the partial class LuaSurfaceRows
 * splits by topic into one array each. A row pairs a type with the names of its members. The types
 * are checked by the compiler, the names are plain strings and are not, so renaming a member means
 * editing its string here.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// Case matters: DoMove and DOLocalMove are spelled differently. The AnimationSystem class
    /// repeats the names of its skeleton, tween and timeline interfaces and adds some of its own,
    /// such as DoColor and DoCameraFov. An empty array lists a type without members.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Animation =
    {
        (typeof(Game.Services.AnimationService.Api.Facade.AnimationSystem), new[] { "That" }),
        (typeof(Game.Services.AnimationService.Api.ISkeletonSystem), new[]
        {
            "OnCreateSkeletonAnimationObject", "CreateSkeletonAnimationObject", "ClearTracks", "PlayAnimation", "OnEvent", "SetEmptyAnimation",
            "GetAnimationDuration", "OnComplete", "SetFacingDir", "ChangeSkin", "ChangeComponent", "GetBonePosition", "SetSortingOrder", "SetSkeletonColor",
        }),
        (typeof(Game.Services.AnimationService.Api.ITweenSystem), new[] { "To", "DoMove", "DOLocalMove", "DoRotate", "DoCameraShake", "DoKill" }),
        (typeof(Game.Services.AnimationService.Api.ITimeLineSystem), new[] { "PlayTimeLine" }),
        (typeof(Game.Services.AnimationService.Api.IAnimationSystem), System.Array.Empty<string>()),
        (typeof(Game.Services.AnimationService.AnimationSystem), new[]
        {
            "AppMain", "DoMoveKey", "DOLocalMoveKey", "DoRotateKey", "DoShakeKey", "DoFovKey", "DoColorKey",
            "OnCreateSkeletonAnimationObject", "CreateSkeletonAnimationObject", "ClearTracks", "PlayAnimation", "OnEvent", "SetEmptyAnimation",
            "GetAnimationDuration", "OnComplete", "SetFacingDir", "ChangeSkin", "ChangeComponent", "GetBonePosition", "SetSortingOrder", "SetSkeletonColor",
            "To", "DoMove", "DOLocalMove", "DoRotate", "DoCameraShake", "DoColor", "DoCameraFov", "DoKill", "PlayTimeLine",
        }),
        (typeof(Game.Services.AnimationService.Api.TrackEventType), new[] { "OnComplete", "OnEvent" }),
        (typeof(global::Troops.TimeLine.FormationAsset), new[] { "controlFormation", "startPoint", "endPoint", "reset", "startState" }),
        (typeof(global::Map.TimeLine.LineObjectAsset), new[] { "controlLine", "startPoint", "endPoint" }),
        (typeof(System.Numerics.Quaternion), new[] { "X", "Y", "Z", "W", "Identity" }),
    };
}
