using Game.Services.CameraService;
using Game.Services.LodService.Api;
using Ostrel.Services;
using Platform;
using Platform.Services;

namespace Game.Services.LodService.Api
{
    /// <summary>What every zoom step reports: the DxF, the progress over all stops and inside the current segment.</summary>
    public struct LodUpdate
    {
        /// <summary>The DxF.</summary>
        public float Distance;
        public float Percent;
        public float SegPercent;
    }

    /// <summary>A change of level: the previous level is −1 for the first change after start-up.</summary>
    public struct LodChange
    {
        public int PrevLodLevel;
        public int CurrentLodLevel;
    }

    /// <summary>
    /// An ordered set of parameterless handlers. A newly added handler runs once at once; a dispatch
    /// calls a snapshot, so handlers added or removed meanwhile do not change it. A handler that
    /// throws is logged and the others still run.
    /// </summary>
    public sealed class EventDispatcher
    {
        private readonly List<Action> _handlers = new();
        private readonly HashSet<Action> _members = new();
        private readonly List<Action> _tempHandlers = new();
        private int _depth;

        public int Count => _handlers.Count;

        public void AddHandler(Action handler)
        {
            if (handler == null || !_members.Add(handler)) return;
            _handlers.Add(handler);
            Call(handler);
        }

        public void RemoveHandler(Action handler)
        {
            if (handler != null && _members.Remove(handler)) _handlers.Remove(handler);
        }

        public void Dispatch()
        {
            if (_handlers.Count == 0) return;
            // A handler may dispatch again; the nested dispatch takes a snapshot of its own.
            var snapshot = _depth == 0 ? _tempHandlers : new List<Action>(_handlers.Count);
            snapshot.Clear();
            snapshot.AddRange(_handlers);
            _depth++;
            try
            {
                for (int i = 0; i < snapshot.Count; i++) Call(snapshot[i]);
            }
            finally
            {
                _depth--;
                snapshot.Clear();
            }
        }

        public void Clear()
        {
            _handlers.Clear();
            _members.Clear();
            _tempHandlers.Clear();
        }

        private static void Call(Action handler)
        {
            try { handler(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public interface ILodSystem
    {
        LodUpdate LodUpdate { get; }
        LodChange LodChange { get; }
        EventDispatcher LodUpdateDispatcher { get; }
        EventDispatcher LodChangeDispatcher { get; }
        void UpdateLod();
    }
}

namespace Game.Services.LodService.Api.Facade
{
    public sealed class LodSystem : Facade<ILodSystem> { }
}

namespace Game.Services.LodService
{
    /// <summary>The process-wide level-of-detail state: the last payloads and their two dispatchers.</summary>
    public sealed class LodManager : Singleton<LodManager>
    {
        public readonly EventDispatcher LodUpdateDispatcher = new();
        public readonly EventDispatcher LodChangeDispatcher = new();
        private LodUpdate _lodUpdate;
        private LodChange _lodChange;
        private int _prevLodLevel = -1;

        public LodUpdate LodUpdate => _lodUpdate;
        public LodChange LodChange => _lodChange;

        /// <summary>Reads the world camera's zoom and tells the update handlers, then, when the level changed, the change handlers.</summary>
        public void UpdateLod()
        {
            var camera = WorldCamera.Instance;
            if (!CameraMath.Live(camera) || camera!.cameraLodSetting == null) return;
            camera.cameraLodSetting.GetPercentByDxF(camera.CameraDxF, out float percent, out float segPercent);
            _lodUpdate = new LodUpdate { Distance = camera.CameraDxF, Percent = percent, SegPercent = segPercent };
            int level = camera.CurrentLodLevel;
            bool changed = level != _prevLodLevel;
            if (changed) _lodChange = new LodChange { PrevLodLevel = _prevLodLevel, CurrentLodLevel = level };
            _prevLodLevel = level;
            LodUpdateDispatcher.Dispatch();
            if (changed) LodChangeDispatcher.Dispatch();
        }
    }

    /// <summary>The level-of-detail service: forwards to <see cref="LodManager"/>.</summary>
    public sealed class LodSystem : ILodSystem
    {
        public LodUpdate LodUpdate => LodManager.Instance.LodUpdate;
        public LodChange LodChange => LodManager.Instance.LodChange;
        public EventDispatcher LodUpdateDispatcher => LodManager.Instance.LodUpdateDispatcher;
        public EventDispatcher LodChangeDispatcher => LodManager.Instance.LodChangeDispatcher;
        public void UpdateLod() => LodManager.Instance.UpdateLod();
    }

    public sealed class LodServiceProvider : ServiceProvider<ILodSystem, LodSystem>
    {
        protected override void Configure(Binding binding) => binding
            .OnRelease(static _ => LodManager.Instance.LodChangeDispatcher.Clear())
            .OnRelease(static _ => LodManager.Instance.LodUpdateDispatcher.Clear());
    }
}
