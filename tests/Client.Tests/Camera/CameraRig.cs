/*
 * Provides the zoom settings and the engine setup that camera tests derive from. The CameraRig
 * constructor first clears process-wide view and level-of-detail state, then assembles the camera
 * object while inactive, lets the test adjust it, activates it and starts recording range changes.
 * Dispose clears the shared state again before the base class tears down.
 */
using System.Numerics;
using Client.Tests.Input;
using Game.Services.CameraService;
using Game.Services.CameraService.Extension;
using Game.Services.LodService;
using Game.Services.MapService;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Gestures;

namespace Client.Tests.WorldView;

/// <summary>The four zoom stops the camera tests share: DxF 600, 1400, 3200, 6400.</summary>
public static class Stops
{
    /// <summary>
    /// Field of view times distance gives the stop's DxF, as 30 × 20 = 600, and the far plane sits
    /// at ten times the distance, 200 for that stop.
    /// </summary>
    public static CameraSetting Stop(float fov, float distance, float pitch, float fogStart, float fogEnd) => new()
    {
        nearClipPlane = 0.3f,
        farClipPlane = distance * 10,
        fieldOfView = fov,
        distance = distance,
        eulerAngles = new Vector3(pitch, 0, 0),
        fogRange = new Vector2(fogStart, fogEnd),
    };

    /// <summary>
    /// Builds a new asset on each call, so a test may alter its stops without affecting another.
    /// </summary>
    public static CameraLodSetting Four()
    {
        var s = ScriptableObject.CreateInstance<CameraLodSetting>();
        s.Name = "FourStops";
        s.settings = new[]
        {
            Stop(30, 20, 40, 30, 80),
            Stop(35, 40, 55, 50, 150),
            Stop(40, 80, 70, 90, 300),
            Stop(40, 160, 85, 170, 600),
        };
        return s;
    }
}

/// <summary>A headless engine with the world camera on its own object beside the gesture manager and the fly-to helper.</summary>
public abstract class CameraRig : TouchRig
{
    protected readonly WorldCamera Cam;
    protected readonly FocusCameraOnItem Focus;
    protected readonly TouchMgr Touch;
    /// <summary>
    /// One entry per range change, holding the event's five vectors in the order raised.
    /// </summary>
    protected readonly List<Vector3[]> Ranges = new();

    protected CameraRig(Action<WorldCamera>? configure = null)
    {
        ViewRange.Clear();
        LodManager.Instance.LodUpdateDispatcher.Clear();
        LodManager.Instance.LodChangeDispatcher.Clear();
        ResetLodLevel();
        var go = new GameObject("MainCamera");
        // Held inactive so that the settings and the test's own changes are in place before the
        // components are enabled.
        go.SetActive(false);
        go.AddComponent<Platform.Camera>();
        go.AddComponent<TransformGesture>();
        go.AddComponent<TapGesture>();
        Touch = go.AddComponent<TouchMgr>();
        Cam = go.AddComponent<WorldCamera>();
        Focus = go.AddComponent<FocusCameraOnItem>();
        Cam.cameraLodSetting = Stops.Four();
        // Runs after the default stops are assigned, so a test can replace them.
        configure?.Invoke(Cam);
        go.SetActive(true);
        // Subscribed after activation, so a range raised during activation itself is not in
        // Ranges.
        Cam.OnRangeChange += (a, b, c, d, e) => Ranges.Add(new[] { a, b, c, d, e });
    }

    public override void Dispose()
    {
        ViewRange.Clear();
        LodManager.Instance.LodUpdateDispatcher.Clear();
        LodManager.Instance.LodChangeDispatcher.Clear();
        base.Dispose();
    }

    /// <summary>The manager is process-wide: start each test from "no level yet".</summary>
    protected static void ResetLodLevel()
    {
        // The fields are private and found by name; renaming one makes GetField return null and
        // the constructor throw.
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        typeof(LodManager).GetField("_prevLodLevel", flags)!.SetValue(LodManager.Instance, -1);
        typeof(LodManager).GetField("_lodChange", flags)!.SetValue(LodManager.Instance, default(Game.Services.LodService.Api.LodChange));
        typeof(LodManager).GetField("_lodUpdate", flags)!.SetValue(LodManager.Instance, default(Game.Services.LodService.Api.LodUpdate));
    }

    protected Vector3 GroundUnder(float x, float y) => Cam.GetTouchTerrainPos(x, y);

    /// <summary>
    /// Drops the depth that WorldToScreenPoint returns and keeps only the screen x and y.
    /// </summary>
    protected Vector2 OnScreen(Vector3 world)
    {
        var p = Cam.Cam!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
