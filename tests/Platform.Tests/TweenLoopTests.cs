/*
 * Checks repeating tweens and position shakes over many engine frames. The tests create a tween,
 * advance the engine by a known time, and compare the value with what the loop count, loop type
 * and ease should give. Endless loops must stay active until killed, while finite loops and shakes
 * must end by themselves at an exact resting value.
 */
using System.Numerics;
using Platform.Tweening;

namespace Platform.Tests;

public sealed class TweenLoopTests
{
    /// <summary>
    /// Yoyo runs odd passes backwards. At 9.75 s the pass index is 9, so the value falls from 10
    /// and, three quarters through, reads 2.5. For the same reason two yoyo passes end at 0 and
    /// three end at 10.
    /// </summary>
    [Theory]
    // loops, type, seconds played: value of a linear 0 → 10 tween over 1 s
    [InlineData(-1, LoopType.Yoyo, 0.25, 2.5f)]
    [InlineData(-1, LoopType.Yoyo, 1.25, 7.5f)]
    [InlineData(-1, LoopType.Yoyo, 2.25, 2.5f)]
    [InlineData(-1, LoopType.Yoyo, 9.75, 2.5f)]
    [InlineData(-1, LoopType.Restart, 1.25, 2.5f)]
    [InlineData(2, LoopType.Yoyo, 5.0, 0f)]
    [InlineData(3, LoopType.Yoyo, 5.0, 10f)]
    [InlineData(2, LoopType.Restart, 5.0, 10f)]
    public void LoopsRestartOrTurnBack(int loops, LoopType type, double seconds, float expected)
    {
        using var t = new TestEngine();
        float v = 0;
        bool completed = false;
        var tween = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed = true);
        // Steps of 0.05 s make 20 frames a second, so 1.25 s is 25 frames. Rounding protects the
        // count from floating-point error.
        t.Frames((int)Math.Round(seconds * 20), 0.05);
        Assert.Equal(expected, v, 3);
        // Only a positive loop count ever completes; −1 stays active and never calls OnComplete.
        Assert.Equal(loops > 0, completed);
        Assert.Equal(loops < 0, tween.IsActive);
    }

    [Fact]
    public void AnEndlessYoyoColourOfAMaterialSwingsBetweenItsEnds()
    {
        using var t = new TestEngine();
        var material = new Material(Shader.Find("Test/Plain")) { Color = new Color(1, 0, 0, 1) };
        var end = new Color(1, 1, 1, 0.4f);
        var tween = Tweens.DoColor(material, end, 1f).SetEase(Ease.InOutCirc).SetLoops(-1, LoopType.Yoyo);
        t.Frames(20, 0.05);
        AssertNear(end, material.Color);
        t.Frames(10, 0.05);
        Assert.Equal(0.5f, material.Color.G, 3); // half way back, and the in-out curve is at its middle
        // Alpha travels between 1 and 0.4, so its midpoint is 0.7.
        Assert.Equal(0.7f, material.Color.A, 3);
        t.Frames(10, 0.05);
        AssertNear(new Color(1, 0, 0, 1), material.Color);
        Assert.True(tween.IsActive);
        // Kill returns how many tweens it stopped; the endless one is still attached to the
        // material.
        Assert.Equal(1, Tweens.Kill(material));
    }

    private static void AssertNear(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShakeStaysWithinItsStrengthFadesAndComesBackToRest(bool snapping)
    {
        using var t = new TestEngine();
        var go = new GameObject("shaken");
        var rest = new Vector3(10.2f, -3.7f, 5f);
        go.Transform.Position = rest;
        var strength = new Vector3(3f, 2f, 0.5f);
        Tweens.DoShakePosition(go.Transform, 1f, strength, vibrato: 20, randomness: 90f, snapping: snapping);
        float early = 0, late = 0;
        bool moved = false;
        // One second is 60 frames at the default step; the extra frame makes sure rounding cannot
        // leave the shake unfinished.
        for (int frame = 1; frame <= 61; frame++)
        {
            t.Frames(1);
            // With snapping, positions are rounded to whole units, so the centre is the rounded
            // rest position: (10.2, −3.7, 5) becomes (10, −4, 5).
            var d = Vector3.Abs(go.Transform.Position - (snapping ? new Vector3(10, -4, 5) : rest));
            var p = go.Transform.Position;
            if (snapping) Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)), p);
            // The extra unit allows for rounding when snapping; without snapping the tight bound
            // below applies.
            Assert.True(d.X <= strength.X + 1f && d.Y <= strength.Y + 1f && d.Z <= strength.Z + 1f, $"frame {frame}: {d}");
            if (!snapping) Assert.True(d.X <= strength.X + 1e-4f && d.Y <= strength.Y + 1e-4f && d.Z <= strength.Z + 1e-4f, $"frame {frame}: {d}");
            moved |= d.Length() > 0.1f;
            // Compares the peak of the first 15 frames with that of frames 45 to 59. Frame 60 is
            // left out because the shake may already be at rest there.
            if (frame <= 15) early = MathF.Max(early, d.Length());
            else if (frame >= 45 && frame < 60) late = MathF.Max(late, d.Length());
        }
        Assert.True(moved);
        if (!snapping) Assert.True(late < early, $"fades: early {early}, late {late}");
        // Exact equality: the end value is set outright, with no leftover offset.
        Assert.Equal(snapping ? new Vector3(10, -4, 5) : rest, go.Transform.Position);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
