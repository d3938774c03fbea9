using System.Numerics;
using Ostrel.Util;
using Platform;

namespace Game.Services.CameraService
{
    /// <summary>One zoom stop: a full camera pose. Its zoom value is field of view × distance.</summary>
    public struct CameraSetting
    {
        public float nearClipPlane;
        public float farClipPlane;
        /// <summary>Vertical field of view, degrees.</summary>
        public float fieldOfView;
        /// <summary>From the camera to the view centre on the ground, world units.</summary>
        public float distance;
        public Vector3 eulerAngles;
        /// <summary>Fog start (x) and end (y) distance.</summary>
        public Vector2 fogRange;

        public readonly float DxF => fieldOfView * distance;

        public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, MathEx.Euler(eulerAngles));
    }

    /// <summary>
    /// The camera's zoom stops in ascending DxF; a level of detail is the index of the last stop
    /// reached. Needs at least two stops with DxF strictly ascending (see <see cref="Validate"/>).
    /// </summary>
    public sealed class CameraLodSetting : ScriptableObject
    {
        public CameraSetting[] settings = Array.Empty<CameraSetting>();

        private int Last => settings.Length - 1;

        public float TotalDxF => settings.Length < 2 ? 0 : settings[Last].DxF - settings[0].DxF;

        /// <summary>Null when the stops are usable, else what is wrong with them.</summary>
        public string? Validate()
        {
            if (settings == null || settings.Length < 2) return $"{Name}: zoom stops need at least two entries, found {settings?.Length ?? 0}.";
            for (int i = 1; i < settings.Length; i++)
            {
                if (!(settings[i].DxF > settings[i - 1].DxF))
                    return $"{Name}: zoom stop {i} (DxF {settings[i].DxF}) is not above stop {i - 1} (DxF {settings[i - 1].DxF}).";
            }
            for (int i = 0; i < settings.Length; i++)
            {
                if (!(settings[i].fieldOfView > 0) || !(settings[i].distance > 0))
                    return $"{Name}: zoom stop {i} needs a positive field of view and distance.";
            }
            return null;
        }

        protected override void OnAfterLoad()
        {
            if (Validate() is { } problem) Debug.LogError(problem);
        }

        /// <summary>The largest i with dxf ≥ DxF[i], searching from the last stop down; 0 below every stop.</summary>
        public int GetLodLevelByDxF(float dxf)
        {
            for (int i = Last; i > 0; i--)
                if (dxf >= settings[i].DxF) return i;
            return 0;
        }

        /// <summary>Progress over all stops and inside the segment holding dxf (dxf is held inside the stops).</summary>
        public void GetPercentByDxF(float dxf, out float totalPercent, out float segPercent)
        {
            totalPercent = segPercent = 0;
            if (settings.Length < 2) return;
            float first = settings[0].DxF, last = settings[Last].DxF;
            dxf = CameraMath.Clamp(dxf, first, last);
            int i = 1;
            while (i < Last && dxf > settings[i].DxF) i++;
            float lo = settings[i - 1].DxF, hi = settings[i].DxF;
            float total = last - first;
            totalPercent = total > 0 ? (dxf - first) / total : 0;
            segPercent = hi > lo ? (dxf - lo) / (hi - lo) : 1;
        }

        /// <summary>Progress over the stops range.X … range.Y + 1; a range of zero span gives 0 below it and 1 from it on.</summary>
        public void GetPercentByDxf(float dxf, Vector2Int range, out float percent)
        {
            percent = 0;
            if (settings.Length == 0) return;
            int from = Math.Clamp(range.X, 0, Last);
            float start = settings[from].DxF;
            float end = settings[Math.Clamp(Math.Min(range.Y + 1, Last), 0, Last)].DxF;
            if (end == start)
            {
                percent = dxf >= end ? 1 : 0;
                return;
            }
            percent = MathEx.Clamp01((dxf - start) / (end - start));
        }

        /// <summary>The camera pose at <paramref name="percent"/> (0…1) of <see cref="TotalDxF"/>.</summary>
        public void CalcSetting(float percent, out CameraSetting cameraSetting)
        {
            cameraSetting = default;
            if (settings.Length == 0) return;
            if (settings.Length == 1)
            {
                cameraSetting = settings[0];
                return;
            }
            float remaining = TotalDxF * percent;
            int c = 0;
            float t = 1;
            for (; c < Last; c++)
            {
                float span = settings[c + 1].DxF - settings[c].DxF;
                remaining -= span;
                // The last segment always ends the walk: rounding may leave a tiny remainder there.
                if (remaining > 0 && c < Last - 1) continue;
                t = span > 0 ? (span + remaining) / span : 1;
                break;
            }
            t = MathEx.Clamp01(t);
            ref readonly var a = ref settings[c];
            ref readonly var b = ref settings[c + 1];
            // The end points are the stops themselves, so t = 0 and t = 1 give them exactly.
            float target = t <= 0 ? a.DxF : t >= 1 ? b.DxF : CameraMath.Clamp(a.DxF + (b.DxF - a.DxF) * t, a.DxF, b.DxF);

            cameraSetting.fogRange = Vector2.Lerp(a.fogRange, b.fogRange, t);
            if (GetDistFovWithTwoCameraInfo(a.distance, a.fieldOfView, b.distance, b.fieldOfView, target, out float distance, out float fov))
            {
                cameraSetting.distance = distance;
                cameraSetting.fieldOfView = fov;
            }
            cameraSetting.nearClipPlane = MathEx.Lerp(a.nearClipPlane, b.nearClipPlane, t);
            cameraSetting.farClipPlane = MathEx.Lerp(a.farClipPlane, b.farClipPlane, t);
            var q = Quaternion.Lerp(MathEx.Euler(a.eulerAngles), MathEx.Euler(b.eulerAngles), t);
            cameraSetting.eulerAngles = MathEx.ToEuler(q);
        }

        /// <summary>
        /// Splits <paramref name="dxf"/> into a distance and a field of view on the straight line between
        /// two poses; false (both 0) when dxf lies outside their products.
        /// </summary>
        public static bool GetDistFovWithTwoCameraInfo(float minDistance, float minFieldOfView, float maxDistance, float maxFieldOfView, float dxf, out float distance, out float fieldOfView)
        {
            distance = fieldOfView = 0;
            float d0 = minDistance, f0 = minFieldOfView, d1 = maxDistance, f1 = maxFieldOfView;
            float p0 = d0 * f0, p1 = d1 * f1;
            if (p1 < dxf || p0 > dxf || p0 > p1) return false;
            if (CameraMath.Same(dxf, p0)) { distance = d0; fieldOfView = f0; return true; }
            if (CameraMath.Same(dxf, p1)) { distance = d1; fieldOfView = f1; return true; }
            if (CameraMath.Same(d1 - d0, 0)) { distance = d0; fieldOfView = dxf / d0; return true; }
            if (CameraMath.Same(f1 - f0, 0)) { fieldOfView = f0; distance = dxf / f0; return true; }

            float low = 0, high = 1, lowValue = p0, highValue = p1, answer = float.NaN;
            for (int round = 0; round < 24; round++)
            {
                if (CameraMath.Same(dxf, lowValue)) { answer = low; break; }
                if (CameraMath.Same(dxf, highValue)) { answer = high; break; }
                float mid = (low + high) / 2;
                float v = (d0 + mid * (d1 - d0)) * (f0 + mid * (f1 - f0));
                if (CameraMath.Same(v, dxf)) { answer = mid; break; }
                if (v < dxf)
                {
                    if (CameraMath.Same(low, mid)) { answer = mid; break; }
                    low = mid;
                    lowValue = v;
                }
                else
                {
                    if (CameraMath.Same(high, mid)) { answer = mid; break; }
                    high = mid;
                    highValue = v;
                }
            }
            if (float.IsNaN(answer)) answer = low;
            distance = d0 + answer * (d1 - d0);
            fieldOfView = f0 + answer * (f1 - f0);
            return true;
        }
    }

    /// <summary>The comparisons and clamps the camera code shares.</summary>
    public static class CameraMath
    {
        /// <summary>Below lo gives lo, else above hi gives hi; never throws, also when lo &gt; hi.</summary>
        public static float Clamp(float value, float lo, float hi) => value < lo ? lo : value > hi ? hi : value;

        /// <summary>Equal within the smallest positive float: in effect exact equality.</summary>
        public static bool Same(float a, float b) => MathF.Abs(a - b) < float.Epsilon;

        /// <summary>Equal up to float rounding of the larger value.</summary>
        public static bool Approximately(float a, float b) =>
            MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

        /// <summary>Whether the object is there and not destroyed (a singleton left from an unloaded scene is not).</summary>
        public static bool Live(EngineObject? obj) => EngineObject.IsAlive(obj);
    }
}
