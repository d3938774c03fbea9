/*
 * Follows the static Instance of a MonoSingleton through creation, replacement, destruction and
 * engine quit. Instance and the two Application paths outlive a test, so Dispose clears the one
 * and restores the others.
 */
using Ostrel.Util;
using Platform;
using Platform.Tests;

namespace Client.Tests.Foundation;

public sealed class MonoSingletonTests : IDisposable
{
    /// <summary>
    /// Read when the test object is built, before the test creates its TestEngine, so Dispose can
    /// put the earlier paths back.
    /// </summary>
    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly string _savedStreaming = Application.StreamingAssetsPath;

    private sealed class SceneManagerLike : MonoSingleton<SceneManagerLike>
    {
        public bool OwnStepRan;

        protected override void Awake()
        {
            base.Awake();
            OwnStepRan = true;
        }
    }

    [Fact]
    public void Instance_follows_the_latest_created_component_until_application_quit()
    {
        SceneManagerLike.Instance = null;
        using var engine = new TestEngine();

        var first = new GameObject("first").AddComponent<SceneManagerLike>();
        Assert.Same(first, SceneManagerLike.Instance);
        Assert.True(first.OwnStepRan);

        var second = new GameObject("second").AddComponent<SceneManagerLike>();
        Assert.Same(second, SceneManagerLike.Instance);

        EngineObject.DestroyImmediate(second.GameObject);
        // Destroying the current component neither clears Instance nor falls back to the first
        // one; the quit below clears it.
        Assert.Same(second, SceneManagerLike.Instance);

        engine.Engine.Quit();
        Assert.Null(SceneManagerLike.Instance);
    }

    public void Dispose()
    {
        SceneManagerLike.Instance = null;
        Application.PersistentDataPath = _savedPersistent;
        Application.StreamingAssetsPath = _savedStreaming;
    }
}
