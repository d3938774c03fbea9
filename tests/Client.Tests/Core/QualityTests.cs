/*
 * Checks that quality components switch on or off with the global quality level, a bit mask held
 * by the QualityManager singleton. Create builds a component with its fields already set; creation
 * registers it and reports its first state, and later level changes report again through
 * OnQualityChange. The manager and its registered components are shared by all tests, so the
 * constructor and Dispose both reset them and return the level to 0.
 */
using Ostrel.Services.QualityService;
using Ostrel.Services.QualityService.Api;
using Ostrel.Services.QualityService.Internal;
using Platform;
using Platform.Services;
using Platform.Tests;
using Util;

namespace Client.Tests.Core;

public sealed class RecordingQuality : Quality
{
    /// <summary>
    /// One entry per OnQualityChange call, in order, so tests can tell a repeated notification from
    /// none.
    /// </summary>
    public readonly List<bool> Seen = new();
    public override void OnQualityChange(bool isOn) => Seen.Add(isOn);
}

public sealed class FakeImageEffect : MonoBehaviour
{
    /// <summary>
    /// The empty override is enough: having OnRenderImage is what sets this class apart from
    /// PlainBehaviour in the camera test.
    /// </summary>
    protected override void OnRenderImage(RenderTexture source, RenderTexture destination) { }
}

public sealed class PlainBehaviour : MonoBehaviour { }

public class QualityTests : IDisposable
{
    private readonly TestEngine _t = new();
    private static QualityManager Manager => QualityManager.Instance;

    public QualityTests()
    {
        QualitySystem.Reset();
        Manager.QualityLevel = 0;
    }

    public void Dispose()
    {
        QualitySystem.Reset();
        Manager.QualityLevel = 0;
        _t.Dispose();
    }

    /// <summary>Adds <typeparamref name="T"/> to a fresh object, lets <paramref name="setup"/> set its fields, then creates it.</summary>
    private static T Create<T>(QualityLevel level, Action<T>? setup = null, GameObject? go = null) where T : Quality, new()
    {
        go ??= new GameObject(typeof(T).Name);
        bool wasActive = go.ActiveSelf;
        // The object is inactive while the component is added, so its creation code waits until
        // level and the setup fields are in place. Added to an active object, it would start with
        // default values.
        go.SetActive(false);
        var q = go.AddComponent<T>();
        q.level = level;
        setup?.Invoke(q);
        go.SetActive(true);
        // Creation needs the object active once; an object that came in inactive is then put back
        // as it was.
        if (!wasActive) go.SetActive(false);
        return q;
    }

    /// <summary>
    /// The level is a mask: 5 is binary 101, so Level1 and Level3 match and Level2 does not. A
    /// combined component level needs just one common bit. None matches only level 0, although no
    /// bit is shared there.
    /// </summary>
    [Theory]
    [InlineData(5, QualityLevel.Level1, true)]
    [InlineData(5, QualityLevel.Level3, true)]
    [InlineData(5, QualityLevel.Level1 | QualityLevel.Level2, true)]
    [InlineData(5, QualityLevel.Level2, false)]
    [InlineData(5, QualityLevel.None, false)]
    [InlineData(0, QualityLevel.None, true)]
    [InlineData(0, QualityLevel.Level1, false)]
    [InlineData(16, QualityLevel.Level5, true)]
    public void AComponentIsOnWhenItSharesABitWithTheLevel(int globalLevel, QualityLevel componentLevel, bool on)
    {
        Manager.QualityLevel = globalLevel;
        var q = Create<RecordingQuality>(componentLevel);
        // Exactly one entry: creation reports the state once, even when that state is off.
        Assert.Equal(new[] { on }, q.Seen);
    }

    [Fact]
    public void OnlyARealLevelChangeSwitchesAndADestroyedComponentLeavesTheSet()
    {
        var a = Create<RecordingQuality>(QualityLevel.Level1);
        var b = Create<RecordingQuality>(QualityLevel.Level2);
        // The level is already 0, so this assignment must not notify; both lists keep only their
        // creation entry.
        Manager.QualityLevel = 0;
        Assert.Single(a.Seen);
        Assert.Single(b.Seen);

        Manager.QualityLevel = 2;
        // A real change notifies every registered component, even one whose state stays the same:
        // a gets a second false.
        Assert.Equal(new[] { false, false }, a.Seen);
        Assert.Equal(new[] { false, true }, b.Seen);

        EngineObject.Destroy(b.GameObject);
        _t.Frames(1);
        // 3 contains the bits of both levels, so b would receive a third entry if its destruction
        // had not unregistered it.
        Manager.QualityLevel = 3;
        Assert.Equal(new[] { false, false, true }, a.Seen);
        Assert.Equal(2, b.Seen.Count);
    }

    [Fact]
    public void TheProviderReleaseForgetsComponentsButTheLevelSurvivesForTheNextHost()
    {
        var host = new GameObject("App").AddComponent<PlainBehaviour>();
        var container = new ServiceContainer(host, DebugLevel.Production);
        container.MakeCurrent();
        container.Register(host.GameObject.AddComponent<QualityServiceProvider>());
        container.Init();
        var old = Create<RecordingQuality>(QualityLevel.Level2);
        // Set through the service facade, yet old is notified and turns on. The full name is
        // needed because the short one refers to the class with Reset here.
        Ostrel.Services.QualityService.Api.Facade.QualitySystem.That!.QualityLevel = 2;

        container.Terminate();
        // 4 does not match Level2, so a component still registered would have recorded another
        // false.
        Manager.QualityLevel = 4;
        Assert.Equal(new[] { false, true }, old.Seen); // no longer registered

        Manager.QualityLevel = 2;
        var fresh = Create<RecordingQuality>(QualityLevel.Level2);
        Assert.Equal(new[] { true }, fresh.Seen);
    }

    [Fact]
    public void EachKindSwitchesWhatItOwns()
    {
        Manager.QualityLevel = 1;
        // This kind deactivates its own object, so it must stay registered while inactive or level
        // 1 could not bring it back.
        var sceneObj = Create<SceneObjectQuality>(QualityLevel.Level1);
        var target = new GameObject("target").AddComponent<PlainBehaviour>();
        var comp = Create<ComponentQuality>(QualityLevel.Level1, q => q.component = target);
        var pp = new GameObject("pp").AddComponent<PlainBehaviour>();
        var ppq = Create<PostProcessingQuality>(QualityLevel.Level1, q => q.postProcessBehaviour = pp);
        var cameraGo = new GameObject("cam");
        var effect = cameraGo.AddComponent<FakeImageEffect>();
        var plain = cameraGo.AddComponent<PlainBehaviour>();
        // Added last, to the camera object that already holds both behaviours, so the effect is
        // there to be found when the component is created.
        Create<PostProcessingOnCameraQuality>(QualityLevel.Level1, go: cameraGo);

        Manager.QualityLevel = 2;
        Assert.False(sceneObj.GameObject.ActiveSelf);
        Assert.False(target.Enabled);
        Assert.False(pp.Enabled);
        Assert.False(effect.Enabled);
        Assert.True(plain.Enabled); // not an image effect

        Manager.QualityLevel = 1;
        Assert.True(sceneObj.GameObject.ActiveSelf);
        Assert.True(target.Enabled);
        Assert.True(ppq.postProcessBehaviour!.Enabled);
        Assert.True(effect.Enabled);
    }

    /// <summary>
    /// Two shadow types are tried so that restoring a fixed value would fail one of the cases.
    /// </summary>
    [Theory]
    [InlineData(LightShadows.Soft)]
    [InlineData(LightShadows.Hard)]
    public void ALightGetsBackTheShadowTypeItHadAtCreation(LightShadows original)
    {
        var light = new GameObject("sun").AddComponent<Light>();
        light.shadows = original;
        // Level 0 switches the shadows off during creation, so the component must remember the
        // light's type before it writes None.
        Create<LightShadowQuality>(QualityLevel.Level1, q => q.lightShadow = light);
        Assert.Equal(LightShadows.None, light.shadows); // level 0 at creation

        Manager.QualityLevel = 1;
        Assert.Equal(original, light.shadows);
    }
}
