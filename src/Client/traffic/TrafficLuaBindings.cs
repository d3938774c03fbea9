/*
 * Hands a Lua VM the names through which scripts reach the road grid, the lane graph and the
 * vehicles. Register makes one registration per type, and a builder callback lists its methods,
 * properties, fields and events by kind. The class keeps no state; the VM passed in receives the
 * whole result.
 */
using Game.Services.MapService;
using Platform.Lua;

namespace Game.Services.TrafficService;

/// <summary>What the scripts reach of the road grid, the lane graph and the vehicles.</summary>
public static class TrafficLuaBindings
{
    /// <summary>
    /// The names come from nameof, so a renamed C# member still compiles here but reaches the VM
    /// under its new name, and scripts that use the old one have to change with it.
    /// </summary>
    public static void Register(LuaVm vm)
    {
        vm.Register<RoadAsset>(b => b.Method(nameof(RoadAsset.Init)).Property(nameof(RoadAsset.TypeArray)).Property(nameof(RoadAsset.IsInit))
            .Field(nameof(RoadAsset.size)).Field(nameof(RoadAsset.roadConfig)));
        vm.Register<RoadManager>(b => b.Method(nameof(RoadManager.SetRoads)).Method(nameof(RoadManager.SetMutes)).Method(nameof(RoadManager.ClearMutes))
            .Method(nameof(RoadManager.Generate)).Method(nameof(RoadManager.GetRoadLike)).Method(nameof(RoadManager.CreateRoad)).Method(nameof(RoadManager.SetRoadLike))
            .Field(nameof(RoadManager.tileWidth)).Field(nameof(RoadManager.roadAsset)).Field(nameof(RoadManager.textureAsset))
            .Field(nameof(RoadManager.roadTemplate)).Field(nameof(RoadManager.oneRoadTemplate))
            .Property(nameof(RoadManager.Roads)).Event(nameof(RoadManager.OnRoadChange)));
        // nameof yields the bare name without parameters. GetLine therefore stands for the
        // (Vector3, int) form here, while on StraightNode the same name also covers the overloads
        // taking a point or an index alone.
        vm.Register<TrafficNode>(b => b.Method(nameof(TrafficNode.GetLine)).Field(nameof(TrafficNode.OwnTrafficObjects)).Field(nameof(TrafficNode.GridPos)));
        vm.Register<StraightNode>(b => b.Method(nameof(StraightNode.GetLine)));
        vm.Register<CrossNode>(b => b.Method(nameof(CrossNode.GetLine)).Method(nameof(CrossNode.GetStraitLine)).Method(nameof(CrossNode.GetRightLine))
            .Method(nameof(CrossNode.GetLeftLine)));
        vm.Register<Line>(b => b.Method(nameof(Line.MergeLine)).Method(nameof(Line.Equal)).Method(nameof(Line.GetPosition)).Property(nameof(Line.Owner))
            .Field(nameof(Line.StartPos)).Field(nameof(Line.EndPos)).Field(nameof(Line.Distance)));
        vm.Register<TrafficManager>(b => b.Method(nameof(TrafficManager.CreateTrafficObject)).Method(nameof(TrafficManager.GetNodeCount))
            .Method(nameof(TrafficManager.ClearObjects)).Method(nameof(TrafficManager.AddTrafficObject)).Method(nameof(TrafficManager.RemoveTrafficObject))
            .Property(nameof(TrafficManager.TrafficObjectCount)).Property(nameof(TrafficManager.AllConnectionCount))
            .Field(nameof(TrafficManager.mapSetting)).Field(nameof(TrafficManager.minRoadCount)).Field(nameof(TrafficManager.roadWidth))
            .Field(nameof(TrafficManager.trafficTemplates)));
        // Speed and speed, like Acceleration and acceleration, differ just by case and reach the
        // same value, since the properties read and write the fields.
        vm.Register<TrafficObject>(b => b.Method(nameof(TrafficObject.UpdatePos)).Method(nameof(TrafficObject.ComputeLength)).Property(nameof(TrafficObject.Path))
            .Property(nameof(TrafficObject.TrafficManager)).Property(nameof(TrafficObject.Speed)).Property(nameof(TrafficObject.Acceleration))
            .Field(nameof(TrafficObject.size)).Field(nameof(TrafficObject.speed)).Field(nameof(TrafficObject.maxSpeed)).Field(nameof(TrafficObject.acceleration))
            .Field(nameof(TrafficObject.maxAcceleration)).Field(nameof(TrafficObject.moveLength)).Field(nameof(TrafficObject.totalLength)));
    }
}
