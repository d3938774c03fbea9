using System.Numerics;
using Game.Services.MapService;
using Game.Services.MapService.Internal;
using Ostrel.Util;
using Platform;

namespace Client.Tests.Map;

/// <summary>A real-time clock that moves on by a fixed step every time it is read.</summary>
public sealed class SteppingClock(double step) : IRealClock
{
    private double _t;
    public double Step { get; set; } = step;
    public double Seconds { get { _t += Step; return _t; } }
}

/// <summary>A headless engine whose real clock advances a fixed step per read, with a map grid whose corner is the world origin.</summary>
public abstract class MapRig : IDisposable
{
    private readonly TextWriter? _oldOutput = Debug.Output;
    protected readonly StringWriter Log = new();
    protected readonly SteppingClock Clock = new(0);
    protected readonly Engine Engine;

    protected MapRig()
    {
        Debug.Output = Log;
        Engine.Current?.Dispose();
        Engine = new Engine(new EngineOptions { Clock = Clock, ScreenWidth = 800, ScreenHeight = 600 });
    }

    /// <summary>A size × size grid of unit tiles along +x (columns) and +z (rows), tile (0, 0) at the origin.</summary>
    protected static MapSetting Grid(int size, float tileSize = 1)
    {
        var m = ScriptableObject.CreateInstance<MapSetting>();
        m.size = new Vector2Int(size, size);
        m.tileSize = tileSize;
        m.xVector = Vector3.UnitX;
        m.yVector = Vector3.UnitZ;
        m.originPos = new Vector3(size * tileSize / 2, 0, size * tileSize / 2);
        return m;
    }

    protected static ByteArray Bytes(byte[] values) => new() { fieldLength = 8, indexArray = values };

    /// <summary>Reports the rectangle covering world x x0…x1, z y0…y1 to a chunk manager.</summary>
    protected static void View(ChunkManager m, float x0, float y0, float x1, float y1) =>
        m.OnRangeChange(new Vector3(x0, 0, y0), new Vector3(x0, 0, y1), new Vector3(x1, 0, y1), new Vector3(x1, 0, y0), default);

    protected void Frames(int n = 1, double dt = 1.0 / 60) => Engine.StepFrames(n, dt);

    /// <summary>Steps frames until <paramref name="done"/> holds (worker results land on frames).</summary>
    protected void Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The condition did not hold within 10 s.");
            Thread.Sleep(1);
            Engine.Step(0);
        }
    }

    protected string[] Problems => Log.ToString().Split('\n')
        .Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal) || l.StartsWith("[warning]", StringComparison.Ordinal)).ToArray();

    public virtual void Dispose()
    {
        Engine.Dispose();
        Debug.Output = _oldOutput;
    }
}
