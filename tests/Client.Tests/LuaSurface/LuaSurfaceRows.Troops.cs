/*
 * Names the formation, unit, path and line types with the members that scripts must reach. The
 * types come from several namespaces, among them Troops, Map and the global one; the grouping only
 * decides which test case reports a missing name.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// The prefix in global::Map is required: Client.Tests.Map exists too and would be found first
    /// from inside Client.Tests.LuaSurface, where there is no LineManager to match. State has an
    /// empty list, so only the type itself must resolve and its values are not looked up.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Troops =
    {
        (typeof(global::Troops.State), System.Array.Empty<string>()),
        (typeof(global::Troops.LinePath), new[]
        {
            "nodes", "MaxDist", "Distances", "CalcDistances", "Length", "EndNode", "GetPosition", "GetClosestSegment", "DistToSegment", "RemoveNode",
            "ReversePath", "Draw",
        }),
        (typeof(global::Troops.Formation), new[]
        {
            "Add", "Remove", "SetState", "Reset", "Regress", "MoveByLinePath", "MoveToPos", "MoveByPathString", "ModifySpeed", "UpdateFormation",
            "Forward", "Rotation", "IsReadyToGo", "Fsm", "testLinePath", "state", "troopEvent", "autoUpdate",
        }),
        (typeof(global::Troops.Unit), new[] { "Reset", "UpdateAngle", "Movement", "Parent", "autoRegister", "regressTime", "turnSpeed", "holdPosition", "animatorUnit" }),
        (typeof(global::Troops.Movement), new[] { "Move", "UpdatePos", "Hold", "Forward", "isMoving" }),
        (typeof(global::Troops.AnimatorUnit), new[] { "SetState", "SetDir", "State", "stateMap", "animator", "dirName", "statusName" }),
        (typeof(global::Game.Services.LodService.Api.LodFormation), new[] { "formation" }),
        (typeof(global::Map.LineManager), new[]
        {
            "Instance", "DrawLine", "ModifyLine", "ModifyLineColor", "ModifyLineSpeed", "ModifyLineScaleY", "BackLine", "GetLineObject", "GetLineId", "lineTemplate",
        }),
        (typeof(global::Map.LineObject), new[] { "Modify", "ModifyLineColor", "ModifyLineSpeed", "ModifyLineScaleY", "GetYScale", "ModifyMeshColor", "ModifyMeshSpeed" }),
        (typeof(global::HoldEventEID), new[] { "SetEventEID", "DelEventEID", "GetFirstEID", "SetPullLineColor", "eidList", "pullLineColor", "pullLineStartObjSize", "pullLineEndObjSize", "endPos" }),
        (typeof(global::MarchLinePullLine), new[] { "pressedHandler", "pulledHandler", "releasedHandler", "cancelledHandler", "HoldEventScript" }),
    };
}
