/*
 * Checks the ease curves and the life cycle of tweens: reaching the end, being killed, and losing
 * their target. Curve tests call Tween.Evaluate directly, while the others create tweens through
 * Tweens and advance a TestEngine, whose default frame is 1/60 s. A one-second tween is therefore
 * half done after 30 frames, and 61 frames are used to get surely past its end. Completion and
 * kill notices are counted separately, because a killed tween must not report completion.
 */
using System.Numerics;
using Platform.Tweening;

namespace Platform.Tests;

public class TweenTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the enum itself, so a newly added ease is tested without touching this list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 4);
        // Catches NaN or infinity between the ends. The repeated float addition may miss 1
        // exactly, which is why the end point is asserted separately.
        for (float t = 0; t <= 1; t += 0.05f) Assert.True(float.IsFinite(Tween.Evaluate(ease, t)));
    }

    /// <summary>
    /// Values worked by hand: 0.5⁴ = 0.0625, its mirror is 0.9375, 0.5⁵ = 0.03125, and 4 × 0.25³ =
    /// 0.0625 for InOutCubic. InExpo gives 2⁻⁵, which equals InQuint at this one point.
    /// </summary>
    [Theory]
    // ease, progress, expected (shapes that tell the curves apart)
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    public void EasesFollowTheirCurves(Ease ease, float t, float expected) => Assert.Equal(expected, Tween.Evaluate(ease, t), 4);

    [Fact]
    public void TheEaseNumbersAreTheStoredOnes()
    {
        // Inserting or reordering Ease members shifts these numbers and would change the meaning
        // of values already stored.
        Assert.Equal(11, (int)Ease.InQuart);
        Assert.Equal(30, (int)Ease.OutBounce);
        Assert.Equal(35, (int)Ease.InOutFlash);
        Assert.True(Tween.Evaluate(Ease.OutBack, 0.7f) > 1f); // overshoot
    }

    [Fact]
    public void VectorAndColourTweensReachTheirEnds()
    {
        using var t = new TestEngine();
        var go = new GameObject("mover");
        var material = new Material(Shader.Find("Unlit"));
        bool moved = false;
        Tweens.DoMove(go.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => moved = true);
        Tweens.DoColor(material, new Color(1, 0, 0, 1), 1f).SetEase(Ease.Linear);
        // Set after the tween is made but before its first frame. The half-way red near 0.5 fits a
        // start of 0 taken from this blue.
        material.Color = new Color(0, 0, 1, 1);
        t.Frames(30);
        Assert.InRange(go.Transform.Position.X, 4.9f, 5.1f);
        Assert.InRange(material.Color.R, 0.45f, 0.55f);
        t.Frames(31);
        // Exact comparison: the last step must land on the end value, not merely close to it.
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.Equal(new Color(1, 0, 0, 1), material.Color);
        Assert.True(moved);
    }

    [Fact]
    public void RotationTakesTheShortWay()
    {
        using var t = new TestEngine();
        var go = new GameObject("turner");
        go.Transform.EulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 degrees the short arc is 20 degrees through 0; interpolating the raw
        // numbers would go backwards through 180.
        Tweens.DoRotate(go.Transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        t.Frames(30);
        // Half-way along the short arc is 0 degrees, not 180.
        Assert.True(MathEx.Angle(go.Transform.Rotation, Quaternion.Identity) < 1f);
        t.Frames(31);
        Assert.True(MathEx.Angle(go.Transform.Rotation, MathEx.Euler(0, 10, 0)) < 0.1f);
    }

    [Fact]
    public void AShakeMovesAndEndsWhereItStarted()
    {
        using var t = new TestEngine();
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(1, 2, 3);
        // Half a second is 30 frames, so the 25 checked frames all fall inside the shake and the
        // 10 that follow carry it past its end.
        Tweens.DoShakePosition(go.Transform, 0.5f, new Vector3(1, 1, 0), vibrato: 20, randomness: 90f);
        float most = 0;
        for (int i = 0; i < 25; i++)
        {
            t.Frames();
            var off = go.Transform.Position - new Vector3(1, 2, 3);
            most = Math.Max(most, off.Length());
            Assert.Equal(0f, off.Z, 4); // no strength on z
            Assert.True(Math.Abs(off.X) <= 1.0001f && Math.Abs(off.Y) <= 1.0001f);
        }
        // Guards against a shake that does nothing, which would pass the bounds above.
        Assert.True(most > 0.2f);
        t.Frames(10);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweensWithoutCompleting()
    {
        using var t = new TestEngine();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var calls = new List<string>();
        Tweens.DoMove(a.Transform, Vector3.One, 1f).OnComplete(() => calls.Add("a move")).OnKill(() => calls.Add("a killed"));
        Tweens.DoRotate(a.Transform, new Vector3(0, 90, 0), 1f).OnComplete(() => calls.Add("a rotate"));
        Tweens.DoMove(b.Transform, Vector3.One, 1f).OnComplete(() => calls.Add("b move"));
        t.Frames(10);
        var stoppedAt = a.Transform.Position;

        // Counts both tweens on a's transform, the move and the rotation; b's move is untouched.
        Assert.Equal(2, Tweens.Kill(a.Transform));
        t.Frames(60);

        Assert.Equal(stoppedAt, a.Transform.Position);
        // After 70 frames b has finished, while a's tweens gave only the kill notice and no
        // completion.
        Assert.Equal(new[] { "a killed", "b move" }, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenWhoseTargetDiesEndsWithItsKillNotice()
    {
        using var t = new TestEngine();
        var go = new GameObject("short lived");
        int killed = 0, completed = 0;
        Tweens.DoMove(go.Transform, Vector3.One, 1f).OnKill(() => killed++).OnComplete(() => completed++);
        t.Frames(2);
        EngineObject.Destroy(go);
        t.Frames(3);
        // Destroying the object raises OnKill once and never OnComplete, so clean-up that must run
        // in either case cannot rely on completion alone.
        Assert.Equal((1, 0), (killed, completed));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillingFromACallbackDuringTheStepReachesTweensNotYetStepped()
    {
        using var t = new TestEngine();
        var a = new GameObject("a");
        var b = new GameObject("b");
        bool bDone = false;
        // Both tweens last 0.01 s, less than one frame, so both would finish in the same step.
        // This one is created first and completes first, and its callback kills the other before
        // that has moved.
        Tweens.To(() => 0f, _ => { }, 1f, 0.01f).OnComplete(() => Tweens.Kill(b.Transform));
        Tweens.DoMove(b.Transform, Vector3.One, 0.01f).OnComplete(() => bDone = true);
        t.Frames();
        Assert.False(bDone);
        // Still at the start: the killed tween must not write even one value in the step that
        // killed it.
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        _ = a;
    }
}
