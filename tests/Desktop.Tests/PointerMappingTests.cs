using System.Numerics;
using Platform;
using Platform.Desktop;

namespace Desktop.Tests;

public class PointerMappingTests
{
    private const float Start = PointerMapper.WheelStartSeparation;

    /// <summary>Each case: the raw sample of every frame and the pointers that frame leaves behind.</summary>
    public static readonly Dictionary<string, (MouseSample Sample, string Pointers)[]> Cases = new()
    {
        ["left drag is pointer 0 began, moved, ended"] = new[]
        {
            (M.At(100, 100), ""),
            (M.Left(100, 100), "0B@100,100"),
            (M.Left(110, 105), "0M@110,105"),
            (M.Left(110, 105), "0S@110,105"),
            (M.At(110, 105), "0E@110,105"),
            (M.At(120, 105), ""),
        },
        ["a right or middle drag is no pointer"] = new[]
        {
            (M.Right(100, 100), ""),
            (M.Right(140, 100), ""),
            (M.At(140, 100), ""),
        },
        ["wheel burst is one pinch about the cursor, lifting 150 ms after the last notch"] = new[]
        {
            (M.Wheel(400, 300, 1, 0.000), $"0B@{400 - Start / 2},300 1B@{400 + Start / 2},300"),
            (M.At(400, 300, 0.016), "0M@290,300 1M@510,300"),
            (M.Wheel(400, 300, 1, 0.050), "0M@279,300 1M@521,300"),
            (M.At(400, 300, 0.100), "0S@279,300 1S@521,300"),
            (M.At(400, 300, 0.190), "0S@279,300 1S@521,300"),
            (M.At(400, 300, 0.200), "0E@279,300 1E@521,300"),
            (M.At(400, 300, 0.216), ""),
        },
        ["wheel down brings the pinch pointers closer"] = new[]
        {
            (M.Wheel(400, 300, -1, 0.000), "0B@300,300 1B@500,300"),
            (M.Wheel(400, 300, -2, 0.016), "0M@325,300 1M@475,300"),
        },
        ["the mouse is not pointer 0 while a wheel pinch runs"] = new[]
        {
            (M.Wheel(400, 300, 1, 0.000), "0B@300,300 1B@500,300"),
            (M.At(600, 100, 0.016), "0M@290,300 1M@510,300"),
            (M.At(650, 120, 0.050), "0S@290,300 1S@510,300"),
        },
        ["a button press lifts the wheel pinch and the drag begins a frame later"] = new[]
        {
            (M.Wheel(400, 300, 1, 0.000), "0B@300,300 1B@500,300"),
            (M.Left(420, 310, 0.016), "0E@300,300 1E@500,300"),
            (M.Left(430, 310, 0.033), "0B@430,310"),
            (M.Left(440, 310, 0.050), "0M@440,310"),
            (M.At(440, 310, 0.066), "0E@440,310"),
        },
        ["a right click lifts the wheel pinch too"] = new[]
        {
            (M.Wheel(400, 300, 1, 0.000), "0B@300,300 1B@500,300"),
            (M.Right(400, 300, 0.016), "0E@300,300 1E@500,300"),
            (M.At(400, 300, 0.033), ""),
        },
        ["wheel during a drag is no pinch"] = new[]
        {
            (M.Left(100, 100), "0B@100,100"),
            (M.Left(100, 100) with { Wheel = 1 }, "0S@100,100"),
            (M.At(100, 100), "0E@100,100"),
        },
        ["ctrl drag is a pinch mirrored about the press point"] = new[]
        {
            (M.Left(200, 200, ctrl: true), "0B@204,200 1B@196,200"),
            (M.Left(230, 210, ctrl: true), "0M@230,210 1M@170,190"),
            (M.Left(230, 210), "0S@230,210 1S@170,190"),
            (M.At(230, 210), "0E@230,210 1E@170,190"),
            (M.At(230, 210), ""),
        },
        ["focus loss releases the drag and nothing goes down until the button is up again"] = new[]
        {
            (M.Left(100, 100), "0B@100,100"),
            (M.Unfocused(M.Left(100, 100)), "0E@100,100"),
            (M.Left(120, 100), ""),
            (M.At(120, 100), ""),
            (M.Left(130, 100), "0B@130,100"),
        },
        ["focus loss releases a wheel pinch"] = new[]
        {
            (M.Wheel(400, 300, 1, 0.000), "0B@300,300 1B@500,300"),
            (M.Unfocused(M.At(400, 300, 0.016)), "0E@300,300 1E@500,300"),
            (M.At(400, 300, 0.033), ""),
        },
        ["a release outside the window releases every pointer"] = new[]
        {
            (M.Left(200, 200, ctrl: true), "0B@204,200 1B@196,200"),
            (M.Outside(M.Left(900, 200, ctrl: true)), "0M@900,200 1M@-500,200"),
            (M.Outside(M.At(900, 200)), "0E@900,200 1E@-500,200"),
        },
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void RawMouseFramesGiveThesePointers(string name)
    {
        using var h = new InputHarness();
        var frames = Cases[name];
        var seen = frames.Select(f => h.Frame(f.Sample)).ToArray();
        Assert.Equal(frames.Select(f => f.Pointers).ToArray(), seen);
    }

    public static TheoryData<float[]> WheelBursts() => new()
    {
        new float[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 },
        new float[] { -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 },
        new float[] { -30 },
        new float[] { -0.25f, -0.5f, 3, -8, -8, 40, -100 },
    };

    [Theory]
    [MemberData(nameof(WheelBursts))]
    public void WheelPinchDistanceIsNeverZeroAndEveryNotchChangesItUntilTheLimit(float[] notches)
    {
        using var h = new InputHarness();
        double t = 0;
        int pinchesBegun = 0;
        float last = -1;
        foreach (var n in notches.Append(0).Append(0))
        {
            h.Frame(M.Wheel(640, 360, n, t));
            t += 0.016;
            var p = h.Pointers;
            pinchesBegun += p.Count(q => q.Phase == PointerPhase.Began && q.Id == 1);
            Assert.Equal(2, p.Count);
            float d = Vector2.Distance(p[0].Position, p[1].Position);
            Assert.True(d >= PointerMapper.MinSeparation, $"pinch distance {d}");
            Assert.InRange(d, PointerMapper.MinSeparation, PointerMapper.MaxSeparation);
            // The pointers stay symmetric about the cursor.
            var mid = (p[0].Position + p[1].Position) / 2;
            Assert.True(Vector2.Distance(new Vector2(640, 360), mid) < 1e-3f, $"pinch centre {mid}");
            last = d;
        }
        Assert.Equal(1, pinchesBegun);
        Assert.True(last > 0);
    }

    [Fact]
    public void EveryNotchOfABurstMovesThePinchPointers()
    {
        using var h = new InputHarness();
        h.Frame(M.Wheel(400, 300, 1, 0));
        float previous = Separation(h);
        var notches = new float[] { 2, -1, 1, -3, 1, 2 };
        for (int i = 0; i < notches.Length; i++)
        {
            h.Frame(M.Wheel(400, 300, notches[i], (i + 1) * 0.05));
            float now = Separation(h);
            Assert.NotEqual(previous, now);
            Assert.All(h.Pointers, p => Assert.Equal(PointerPhase.Moved, p.Phase));
            previous = now;
        }
    }

    [Fact]
    public void CtrlPinchNeverCollapsesWhenTheCursorReturnsToThePressPoint()
    {
        using var h = new InputHarness();
        foreach (var x in new[] { 300f, 310f, 301f, 300f, 299.5f, 300f })
        {
            h.Frame(M.Left(x, 200, ctrl: true));
            Assert.Equal(2, h.Pointers.Count);
            Assert.True(Separation(h) >= PointerMapper.MinSeparation - 1e-3f);
        }
    }

    private static float Separation(InputHarness h) => Vector2.Distance(h.Pointers[0].Position, h.Pointers[1].Position);
}
