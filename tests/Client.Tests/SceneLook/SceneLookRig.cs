using Game.Services.SettingService;
using Game.Services.TintColorService;
using Platform;
using Platform.Tests;

namespace Client.Tests.SceneLook;

/// <summary>A headless engine with the scene-look singletons and the process-wide scene-parameter state reset around each test.</summary>
public abstract class SceneLookRig : IDisposable
{
    protected SceneLookRig()
    {
        ResetStatics();
        Engine = new TestEngine();
    }

    protected TestEngine Engine { get; }

    /// <summary>Adds <typeparamref name="T"/> to a new inactive object, lets <paramref name="setup"/> set its fields, then activates it (it wakes).</summary>
    protected static T Make<T>(string name, Action<T>? setup = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    protected static DayNightManager Clock(params int[] durations) => Make<DayNightManager>("DayNight", m => m.durations = durations);

    private static void ResetStatics()
    {
        DayNightManager.Instance = null;
        TintColorManager.Instance = null;
        LightSettingManager.Instance = null;
        ShadowSettingManager.Instance = null;
        SceneParameterManager._list.Clear();
        SceneParameterManager._stack.Clear();
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        ResetStatics();
    }
}
