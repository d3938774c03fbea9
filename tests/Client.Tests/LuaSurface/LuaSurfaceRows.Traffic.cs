/*
 * Lists the road and traffic names that scripts must reach: the road asset and its manager, the
 * node kinds, Line, and the traffic objects with their manager. LuaSurfaceCheck reads the array as
 * the Traffic row set.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// GetLine stands under TrafficNode, StraightNode and CrossNode, and each row is resolved for
    /// its own type. TrafficObject lists Speed and speed, and also Acceleration and acceleration;
    /// they differ only in case but are distinct keys in Lua, so merging such a pair would drop a
    /// check.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Traffic =
    {
        (typeof(Game.Services.MapService.RoadAsset), new[] { "Init", "TypeArray", "IsInit", "size", "roadConfig" }),
        (typeof(Game.Services.MapService.RoadManager), new[]
        {
            "SetRoads", "SetMutes", "ClearMutes", "Generate", "GetRoadLike", "CreateRoad", "SetRoadLike", "tileWidth", "roadAsset", "textureAsset", "roadTemplate",
            "oneRoadTemplate", "Roads", "OnRoadChange",
        }),
        (typeof(Game.Services.TrafficService.TrafficNode), new[] { "GetLine", "OwnTrafficObjects", "GridPos" }),
        (typeof(Game.Services.TrafficService.StraightNode), new[] { "GetLine" }),
        (typeof(Game.Services.TrafficService.CrossNode), new[] { "GetLine", "GetStraitLine", "GetRightLine", "GetLeftLine" }),
        (typeof(Game.Services.TrafficService.Line), new[] { "MergeLine", "Equal", "GetPosition", "Owner", "StartPos", "EndPos", "Distance" }),
        (typeof(Game.Services.TrafficService.TrafficManager), new[]
        {
            "CreateTrafficObject", "GetNodeCount", "ClearObjects", "AddTrafficObject", "RemoveTrafficObject", "TrafficObjectCount", "AllConnectionCount",
            "mapSetting", "minRoadCount", "roadWidth", "trafficTemplates",
        }),
        (typeof(Game.Services.TrafficService.TrafficObject), new[]
        {
            "UpdatePos", "ComputeLength", "Path", "TrafficManager", "Speed", "Acceleration", "size", "speed", "maxSpeed", "acceleration", "maxAcceleration",
            "moveLength", "totalLength",
        }),
    };
}
