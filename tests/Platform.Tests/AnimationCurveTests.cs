/*
 * Checks curve evaluation against values worked out by hand, first on curves built in code and
 * then on one read from a scene file. The last test goes through a TestEngine, because the curve
 * arrives there as a component field.
 */
namespace Platform.Tests;

public class AnimationCurveTests
{
    [Theory]
    // time, linear 0→1 over 0…1, ease in-out 0→1 over 0…1
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f, 0.84375f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(3f, 1f, 1f)]
    public void HermiteBetweenKeysAndHeldOutsideThem(float t, float linear, float ease)
    {
        // With flat tangents the ease is 3t² − 2t³: at 0.25 that is 0.1875 − 0.03125 = 0.15625.
        // Times of −1 and 3 give the end keys' values.
        Assert.Equal(linear, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);
        Assert.Equal(ease, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);
    }

    [Fact]
    public void ThreeKeysPickTheirSegmentAndAnEmptyCurveReadsZero()
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(3, 4));
        Assert.Equal(10f, c.Evaluate(1));
        Assert.Equal(7f, c.Evaluate(2), 4); // flat tangents: the middle of the segment is the mean
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }

    public sealed class CurveHolder : MonoBehaviour
    {
        public AnimationCurve? curve;
    }

    [Fact]
    public void ACurveIsReadFromData()
    {
        using var t = new TestEngine();
        // The scene names the component by a string, so the type is registered before the load.
        TypeRegistry.Register<CurveHolder>();
        t.WriteResource("Scenes/Curve.scene.json", """
            { "objects": [ { "name": "Holder", "components": [ { "type": "CurveHolder", "curve": { "keys": [
              { "time": 0, "value": 0, "inTangent": 0, "outTangent": 2 },
              { "time": 1, "value": 1, "inTangent": 0, "outTangent": 0 } ] } } ] } ] }
            """);
        SceneManager.LoadScene("Curve");
        t.Frames(2);
        var curve = GameObject.Find("Holder")!.GetComponent<CurveHolder>()!.curve!;
        Assert.Equal(2, curve.Length);
        // The out tangent of 2 adds 2 · 0.140625 to the ease value 0.15625, about 0.4375 in all.
        Assert.True(curve.Evaluate(0.25f) > 0.25f); // the steep start
        Assert.Empty(t.ErrorLines());
    }
}
