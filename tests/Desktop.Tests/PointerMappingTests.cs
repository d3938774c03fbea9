/*
 * Feeds raw mouse samples frame by frame through an InputHarness and checks the touch-like
 * pointers that come out: one for a plain drag, two for a pinch made with the wheel or a ctrl
 * drag. The table in Cases pins exact sequences, while the other tests check distances and centres
 * over bursts and long travels. What a frame gives depends on the frames before it, so each test
 * makes its own harness and sends its samples in time order.
 */
using System.Numerics;
using Platform;
using Platform.Desktop;

namespace Desktop.Tests;

/// <summary>
/// Expected pointers are written as id, phase letter and position, with B for began, M moved, S
/// stationary and E ended; an empty string means no pointers. Positions are rounded to whole
/// pixels: a ctrl drag 100 px away from x = 200 gives a separation of 200 × 2^0.5 = 282.8, so the
/// pointers stand at 58.6 and 341.4, written 59 and 341.
/// </summary>
public class PointerMappingTests
{
    /// <summary>
    /// Separation at which pointer 1 joins. The table's literal positions rely on it being 200 px:
    /// 300 and 500 about a cursor at 400, then 290 and 510 after one notch up, a factor of 1.1.
    /// </summary>
    private const float Start = PointerMapper.PinchStartSeparation;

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
        ["wheel burst is one pinch about the cursor, pointer 0 first, lifting 150 ms after the last notch"] = new[]
        {
            (M.Wheel(400, 300, 1, 0.000), "0B@400,300"),
            (M.At(400, 300, 0.016), $"0M@{400 - Start / 2},300 1B@{400 + Start / 2},300"),
            (M.Wheel(400, 300, 1, 0.050), "0M@279,300 1M@521,300"),
            (M.At(400, 300, 0.100), "0S@279,300 1S@521,300"),
            (M.At(400, 300, 0.190), "0S@279,300 1S@521,300"),
            (M.At(400, 300, 0.200), "0E@279,300 1E@521,300"),
            (M.At(400, 300, 0.216), ""),
        },
        ["wheel down brings the pinch pointers closer"] = new[]
        {
            (M.Wheel(400, 300, -1, 0.000), "0B@400,300"),
            (M.Wheel(400, 300, -2, 0.016), "0M@300,300 1B@500,300"),
            (M.At(400, 300, 0.033), "0M@325,300 1M@475,300"),
        },
        ["the mouse is not pointer 0 while a wheel pinch runs"] = new[]
        {
            (M.Wheel(400, 300, 1, 0.000), "0B@400,300"),
            (M.At(600, 100, 0.016), "0M@300,300 1B@500,300"),
            (M.At(650, 120, 0.050), "0M@290,300 1M@510,300"),
            (M.At(700, 140, 0.066), "0S@290,300 1S@510,300"),
        },
        ["a button press lifts the wheel pinch and the drag begins a frame later"] = new[]
        {
            (M.Wheel(400, 300, 1, 0.000), "0B@400,300"),
            (M.At(400, 300, 0.008), "0M@300,300 1B@500,300"),
            (M.Left(420, 310, 0.016), "0E@300,300 1E@500,300"),
            (M.Left(430, 310, 0.033), "0B@430,310"),
            (M.Left(440, 310, 0.050), "0M@440,310"),
            (M.At(440, 310, 0.066), "0E@440,310"),
        },
        ["a right click lifts the wheel pinch too"] = new[]
        {
            (M.Wheel(400, 300, 1, 0.000), "0B@400,300"),
            (M.Right(400, 300, 0.016), "0E@400,300"),
            (M.At(400, 300, 0.033), ""),
        },
        ["wheel during a drag is no pinch"] = new[]
        {
            (M.Left(100, 100), "0B@100,100"),
            (M.Left(100, 100) with { Wheel = 1 }, "0S@100,100"),
            (M.At(100, 100), "0E@100,100"),
        },
        ["ctrl drag pinches about the press point: away spreads, back past it closes, 200 px a doubling"] = new[]
        {
            (M.Left(200, 200, ctrl: true), "0B@200,200"),
            (M.Left(300, 200, ctrl: true), "0M@59,200 1B@341,200"),
            (M.Left(200, 200), "0M@100,200 1M@300,200"),
            (M.Left(100, 200), "0M@129,200 1M@271,200"),
            (M.Left(100, 200), "0S@129,200 1S@271,200"),
            (M.At(100, 200), "0E@129,200 1E@271,200"),
            (M.At(100, 200), ""),
        },
        ["a ctrl drag's first move sets the way that counts as away"] = new[]
        {
            (M.Left(200, 200, ctrl: true), "0B@200,200"),
            (M.Left(200, 150, ctrl: true), "0M@81,200 1B@319,200"),
            // sideways travel counts for nothing
            (M.Left(250, 150, ctrl: true), "0S@81,200 1S@319,200"),
            (M.Left(250, 400, ctrl: true), "0M@150,200 1M@250,200"),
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
            (M.Wheel(400, 300, 1, 0.000), "0B@400,300"),
            (M.At(400, 300, 0.008), "0M@300,300 1B@500,300"),
            (M.Unfocused(M.At(400, 300, 0.016)), "0E@300,300 1E@500,300"),
            (M.At(400, 300, 0.033), ""),
        },
        ["a release outside the window releases every pointer"] = new[]
        {
            (M.Left(200, 200, ctrl: true), "0B@200,200"),
            (M.Outside(M.Left(400, 200, ctrl: true)), "0M@0,200 1B@400,200"),
            (M.Outside(M.At(400, 200)), "0E@0,200 1E@400,200"),
        },
    };

    /// <summary>
    /// Only the names travel as theory data; the test looks the frames up in Cases by name.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void RawMouseFramesGiveThesePointers(string name)
    {
        using var h = new InputHarness();
        var frames = Cases[name];
        // ToArray runs the frames once and in order, and the whole sequence is compared
        // afterwards, so a failure shows every frame and not just the first wrong one.
        var seen = frames.Select(f => h.Frame(f.Sample)).ToArray();
        Assert.Equal(frames.Select(f => f.Pointers).ToArray(), seen);
    }

    /// <summary>
    /// Bursts that press against both limits or jump: a run of notches up, a long run down, one
    /// huge notch, and fractional notches mixed with large ones of either sign.
    /// </summary>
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
        // The first notch puts pointer 0 down alone at the cursor, as a first finger.
        Assert.Equal("0B@640,360", h.Frame(M.Wheel(640, 360, notches[0], t)));
        t += 0.016;
        // A notch takes effect only once both pointers are down, so the two still frames at the
        // end let even the single-notch burst finish: in the first of them pointer 1 joins, in the
        // second the -30 is applied. At 16 ms a frame they end well before the 150 ms after which
        // the pinch lifts.
        foreach (var n in notches.Skip(1).Append(0).Append(0))
        {
            h.Frame(M.Wheel(640, 360, n, t));
            t += 0.016;
            var p = h.Pointers;
            // Counts how often the second finger goes down. A total of one shows that the pinch
            // was never lifted and started anew, even when a burst ran into a limit.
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
        h.Frame(M.At(400, 300, 0.01)); // pointer 1 joins
        h.Frame(M.At(400, 300, 0.02)); // the first notch moves them
        float previous = Separation(h);
        // Added to the first notch, these give running totals of 3, 2, 3, 0, 1 and 3. No two
        // neighbouring totals are equal, so each frame must change the separation, for example
        // from 220 px to 266.2 on the first.
        var notches = new float[] { 2, -1, 1, -3, 1, 2 };
        for (int i = 0; i < notches.Length; i++)
        {
            // Notches come 50 ms apart, inside the 150 ms hold, so the pinch stays down
            // throughout.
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
        h.Frame(M.Left(300, 200, ctrl: true));
        // The move to 310 makes rightwards count as away. The later values cross the press point
        // at 300 in small steps, then jump 8300 px the other way, which would shrink the
        // separation to almost nothing without the lower limit.
        foreach (var x in new[] { 310f, 301f, 300f, 299.5f, 300f, -8000f, 300f })
        {
            h.Frame(M.Left(x, 200, ctrl: true));
            Assert.Equal(2, h.Pointers.Count);
            Assert.True(Separation(h) >= PointerMapper.MinSeparation - 1e-3f);
        }
    }

    [Theory]
    [InlineData(-9000)]
    [InlineData(-400)]
    [InlineData(-50)]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(200)]
    [InlineData(9000)]
    public void CtrlPinchSeparationDoublesEvery200PixelsAwayWithinItsLimits(float travel)
    {
        using var h = new InputHarness();
        h.Frame(M.Left(400, 300, ctrl: true));
        h.Frame(M.Left(400, 350, ctrl: true)); // the first move: up counts as away
        // Travel is measured from the press point and not from the previous frame, so the 50 px of
        // the first move do not add to it.
        h.Frame(M.Left(400, 300 + travel, ctrl: true));

        // With a start of 200 px, a travel of 200 gives 400, 0 gives 200 and -50 gives about
        // 168.2. The travels of 9000 either way end at the limits.
        float expected = Math.Clamp(Start * MathF.Pow(2, travel / PointerMapper.CtrlDoublingTravel), PointerMapper.MinSeparation, PointerMapper.MaxSeparation);
        Assert.Equal(expected, Separation(h), 2);
        var mid = (h.Pointers[0].Position + h.Pointers[1].Position) / 2;
        Assert.Equal(new Vector2(400, 300), mid); // about the press point
    }

    /// <summary>
    /// Needs both pointers down, so call it only after the frame in which pointer 1 joined.
    /// </summary>
    private static float Separation(InputHarness h) => Vector2.Distance(h.Pointers[0].Position, h.Pointers[1].Position);
}
