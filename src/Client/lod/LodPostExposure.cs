/*
 * Writes the colour grading's exposure from Update, mixing a day-night target with a fixed origin
 * value. The day-night manager's Progress event only refreshes the stored target, while the zoom
 * and view centre are read on each Update, so moving the view changes the exposure without a new
 * event. The subscription lasts from OnEnable to OnDisable.
 */
using Game.Services.CameraService;
using Game.Services.TintColorService;
using Game.Services.TintColorService.Internal;
using Platform;

namespace Game.Services.LodService.Api;

/// <summary>
/// Post-processing exposure between the day-night target and <see cref="origin"/>: the target
/// below <see cref="dxfRange"/>, <see cref="origin"/> above it, and inside it blended by the DxF and
/// by how close the view centre is to the nearest entered view range.
/// </summary>
public class LodPostExposure : LodBase
{
    public System.Numerics.Vector2 dxfRange;
    public PostProcessColorGrading? postProcessColorGrading;
    public float origin;
    public float exposureLength = 1f;
    /// <summary>
    /// Stays 0 until the first Progress event that finds a live colour grading, and keeps its last
    /// value while disabled.
    /// </summary>
    private float _target;
    private Action<int, float>? _onProgress;

    protected override void OnEnable()
    {
        base.OnEnable();
        var manager = DayNightManager.Instance;
        if (!EngineObject.IsAlive(manager))
        {
            Debug.LogWarning($"LodPostExposure {Name}: no day-night manager when enabled; the exposure target stays {_target}.");
            return;
        }
        // Kept in a field so that OnDisable removes the delegate added here; null there means
        // nothing was ever subscribed.
        _onProgress ??= OnProgress;
        manager!.Progress += _onProgress;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var manager = DayNightManager.Instance;
        if (_onProgress != null && EngineObject.IsAlive(manager)) manager!.Progress -= _onProgress;
    }

    private void OnProgress(int stage, float percent)
    {
        if (EngineObject.IsAlive(postProcessColorGrading)) _target = postProcessColorGrading!.GetValue(stage, percent);
    }

    protected override void Update()
    {
        var camera = WorldCamera.Instance;
        if (!CameraMath.Live(camera) || !EngineObject.IsAlive(postProcessColorGrading)) return;
        LodTint.NearestEnteredRange(camera!, out float d, out float r);
        // With d = 12, r = 10 and a length of 4, k1 is 0.5; a length of 0 or less makes a hard
        // step at the radius.
        float k1 = exposureLength > 0 ? CameraMath.Clamp((d - r) / exposureLength, 0, 1) : d > r ? 1 : 0;
        float dxf = Manager.LodUpdate.Distance;
        float k2 = LodTint.Clamp01(dxfRange, dxf);
        // With origin 0, target 2, k1 = 0.5 and k2 = 0.25 this gives 0.75. Outside the range k2 is
        // already 0 or 1.
        float exposure = dxf >= dxfRange.X && dxf <= dxfRange.Y
            ? origin + (1 - k1) * (1 - k2) * (_target - origin)
            : origin + (1 - k2) * (_target - origin);
        postProcessColorGrading!.SetValue(exposure);
    }
}
