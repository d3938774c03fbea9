/*
 * Lists, type by type, the exploration names that the game's Lua scripts must be able to reach, as
 * data with no logic of its own. LuaSurfaceCheck.RowSets finds the array by reflection, and the
 * theory in LuaSurfaceTests turns its field name into one test case. The check then looks up each
 * string in the type's registration or through its CS path, so a name passes only in the exact
 * spelling given here.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// The global:: prefix starts the lookup at the root namespace, so a namespace nested under
    /// Client.Tests cannot capture the name Explore. Odd spellings such as GenRigidbodyAndColloder
    /// and ExporeMiniMapFullCameraContrller are the identifiers in use: a string altered only here
    /// is reported as missing, while a wrong name in typeof does not compile.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Explore =
    {
        (typeof(global::Explore.TriggerType), new[] { "None", "Box", "Seek", "BattleNPC" }),
        (typeof(global::Explore.TriggerSubType), new[] { "None", "SeekStory", "SeekShowBubble", "SeekStoryBattle" }),
        (typeof(global::Explore.SeekState), new[] { "Stable", "Walk" }),
        (typeof(global::Explore.MoveBattleIndex), new[] { "None", "Index21", "Index22", "Index23", "Index24", "Index25", "Index26" }),
        (typeof(global::Explore.ExploreTriggerType), new[]
        {
            "TriggerType", "TriggerSubType", "SeekState", "MoveBattleIndex",
            "TriggerTypeValue", "TriggerSubTypeValue", "SeekStateValue", "MoveBattleIndexValue",
        }),
        (typeof(global::Explore.ExploreCameraController), new[]
        {
            "canClick", "OnInputClick", "OnSceneObjClick", "TemplateRoot", "SceneCamera", "Touched", "CanTouch",
            "SetCameraFollowTarget", "OpenDoor", "SetHeroXRayEffect", "ChangeHeroOutLineColor",
        }),
        (typeof(Platform.AIPath), new[]
        {
            "destination", "maxSpeed", "endReachedDistance", "canMove", "isStopped", "pathPending", "hasPath",
            "reachedEndOfPath", "remainingDistance", "SearchPath", "Teleport",
        }),
        (typeof(global::Explore.ExploreAIPath), new[]
        {
            "GenRigidbodyAndColloder", "SetReachEndDistance", "OnTargetReached", "OnPathFinished",
            "HandleTriggerEnter", "HandleTriggerExit", "HandleDestroy", "OnReachedCallBack", "OnEnterCallBack", "OnExistCallBack",
        }),
        (typeof(global::Explore.ExploreDoor), new[] { "OpenDoor", "CloseDoor", "Animator" }),
        (typeof(global::Explore.ExploreBattleNPC), new[] { "TurnToBattle", "Reset", "initRotaions", "Actores", "Idle", "Cheer" }),
        (typeof(global::Explore.ExploreMoveTargetFollow), new[] { "FollowTarget" }),
        (typeof(global::Explore.ExploreMiniMapCameraController), new[]
        {
            "SetTarget", "StartRenderMiniMap", "PlayerMiniTr", "MiniBox", "EndPointMini", "BattlePointMini", "Player", "Offset",
        }),
        (typeof(global::Explore.ExporeMiniMapFullCameraContrller), new[] { "StartRenderMiniMap", "SetTarget", "Player", "Offset", "Scale", "PinchScale", "Camera" }),
        (typeof(global::Explore.BoxOutLineEffect), new[] { "Reset", "IsAnimation", "OutLineFrom", "OutLineEnd", "OutLineWidth", "Duration", "IsPing" }),
    };
}
