using System.Globalization;
using System.Numerics;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// Two runs of the demo on fixed frame steps: the world at its far (top-down) stop over the origin,
/// and the world flown to the city and zoomed in, where the city's focus holds the view at the
/// second zoom stop.
/// </summary>
public sealed class LodShots : IDisposable
{
    private const double Step = 1.0 / 30;
    // The world loads within the first frames; the view holds the far stop for 1.5 s, then zooms in over 3 s.
    private const int FarFrame = 20, NearFrame = 200;
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-lod-window-").FullName;

    public LodShots()
    {
        var content = DemoClient.BuildContent(_root);
        Far = Shoot(content, null, FarFrame, "far");
        Near = Shoot(content, "WorldFlyTo", NearFrame, "near");
    }

    public (int W, int H, byte[] Rgba) Far { get; }
    public (int W, int H, byte[] Rgba) Near { get; }

    private (int W, int H, byte[] Rgba) Shoot(string content, string? scene, int frame, string name)
    {
        var shot = Path.Combine(_root, name + ".png");
        var args = new List<string> { "--content", content, "--fixed-dt", Step.ToString("R", CultureInfo.InvariantCulture), "--screenshot-at", $"{frame}:{shot}" };
        if (scene != null) args.AddRange(["--scene", scene]);
        var (exit, output) = DemoClient.RunWindowedIn(Path.Combine(_root, "data-" + name), [.. args]);
        Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
        Assert.DoesNotContain("[exception]", output);
        Assert.DoesNotContain("failed to compile", output);
        return PngDecoder.Decode(File.ReadAllBytes(shot));
    }

    public void Dispose() => Directory.Delete(_root, true);
}

/// <summary>
/// The city's labels give way by priority far out and come back near, the always-shown ones stay,
/// and the keep wears its far material only far out.
/// </summary>
public sealed class LodWindowTests : IClassFixture<LodShots>
{
    private readonly LodShots _shots;

    public LodWindowTests(LodShots shots) => _shots = shots;

    /// <summary>A view of the 1280×720 shot: its centre on the ground and its zoom stop's distance, pitch and vertical field of view.</summary>
    private readonly record struct View(Vector3 Centre, float Distance, float Pitch, float FieldOfView)
    {
        public (int X, int Y) Project(Vector3 q)
        {
            float pitch = Pitch * MathEx.Deg2Rad;
            var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
            var up = new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
            var d = q - Centre + forward * Distance;
            float z = Vector3.Dot(d, forward), t = MathF.Tan(FieldOfView / 2 * MathEx.Deg2Rad), aspect = 1280f / 720f;
            return ((int)((1 + d.X / (z * t * aspect)) / 2 * 1280), (int)((1 - Vector3.Dot(d, up) / (z * t)) / 2 * 720));
        }
    }

    // The far stop over the origin; the second stop (the city's minimum zoom) over the city.
    private static readonly View Far = new(Vector3.Zero, 400, 88, 45);
    private static readonly View NearCity = new(new Vector3(120, 0, 90), 60, 55, 35);

    // The labels' group sits at (120, 76); these are the scene's label offsets and priorities.
    private static readonly Vector3 Group = new(120, 0.3f, 76);
    private static readonly (Vector3 Offset, int Priority)[] Labels =
    [
        (new(0, 0, 0), 100), (new(24, 0, 12), 100),
        (new(-8, 0, 8), 50), (new(8, 0, -8), 50), (new(16, 0, 4), 50), (new(-16, 0, -4), 50),
        (new(-8, 0, -8), 0), (new(8, 0, 8), 0), (new(0, 0, 16), 0), (new(0, 0, -16), 0), (new(16, 0, -12), 0), (new(-16, 0, 12), 0),
    ];
    private static readonly (int R, int G, int B) Red = (0xD9, 0x48, 0x3B), Gold = (0xF2, 0xC2, 0x30);
    private static readonly Vector3 KeepTop = new(120, 10, 90);

    private static (int R, int G, int B)? Pixel((int W, int H, byte[] Rgba) shot, (int X, int Y) p)
    {
        if (p.X < 0 || p.Y < 0 || p.X >= shot.W || p.Y >= shot.H) return null;
        int i = (p.Y * shot.W + p.X) * 4;
        return (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
    }

    private static bool IsNear((int R, int G, int B)? p, (int R, int G, int B) c) =>
        p is { } q && Math.Abs(q.R - c.R) <= 12 && Math.Abs(q.G - c.G) <= 12 && Math.Abs(q.B - c.B) <= 12;

    // The lowest labels are translucent blue over the green ground.
    private static bool IsBlue((int R, int G, int B)? p) => p is { } q && q.B > q.G + 10;

    /// <summary>Whether the label's own colour shows at its centre (off screen or covered counts as not shown).</summary>
    private static bool Shows((int W, int H, byte[] Rgba) shot, View view, (Vector3 Offset, int Priority) label)
    {
        var c = Pixel(shot, view.Project(Group + label.Offset));
        return label.Priority >= 100 ? IsNear(c, Red) : label.Priority >= 50 ? IsNear(c, Gold) : IsBlue(c);
    }

    [Fact]
    public void FarOutOnlyTheHigherLabelsShowAndTheKeepHasSwapped()
    {
        var shot = _shots.Far;
        foreach (var always in Labels.Where(l => l.Priority >= 100))
            Assert.True(Shows(shot, Far, always), $"always-shown label at {always.Offset}: {Pixel(shot, Far.Project(Group + always.Offset))}");
        foreach (var low in Labels.Where(l => l.Priority == 0))
            Assert.False(IsBlue(Pixel(shot, Far.Project(Group + low.Offset))), $"low label at {low.Offset} still shows: {Pixel(shot, Far.Project(Group + low.Offset))}");
        // The keep (red near) is gold at the far stop.
        Assert.True(IsNear(Pixel(shot, Far.Project(KeepTop)), Gold), $"keep: {Pixel(shot, Far.Project(KeepTop))}");
    }

    [Fact]
    public void NearInMoreLabelsShowTheAlwaysShownStayAndTheKeepIsRed()
    {
        var shot = _shots.Near;
        foreach (var always in Labels.Where(l => l.Priority >= 100))
            Assert.True(Shows(shot, NearCity, always), $"always-shown label at {always.Offset}: {Pixel(shot, NearCity.Project(Group + always.Offset))}");
        // Two of the lowest labels lie in view beside the keep: they are back at this zoom.
        foreach (var low in new[] { new Vector3(8, 0, 8), new Vector3(-16, 0, 12) })
            Assert.True(IsBlue(Pixel(shot, NearCity.Project(Group + low))), $"low label at {low}: {Pixel(shot, NearCity.Project(Group + low))}");
        int near = Labels.Count(l => Shows(shot, NearCity, l)), far = Labels.Count(l => Shows(_shots.Far, Far, l));
        Assert.True(near > far, $"{near} labels show near, {far} far out");
        Assert.True(IsNear(Pixel(shot, NearCity.Project(KeepTop)), Red), $"keep: {Pixel(shot, NearCity.Project(KeepTop))}");
    }
}
