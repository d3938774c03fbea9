using Platform;

namespace Game.Services.LodService.Api;

/// <summary>
/// Drives the <see cref="GroupManager"/> on its object from the zoom: below its level range every
/// item shows at natural size; inside it they grow from 1 to <see cref="maxScale"/> and declutter;
/// above it they stay at <see cref="maxScale"/>.
/// </summary>
public class LodGroup : LodBase
{
    public float maxScale = 7f;
    private GroupManager? _group;
    private Action? _onGroupChange;

    protected override void Awake()
    {
        _group = GetComponent<GroupManager>();
        if (_group == null) return;
        _onGroupChange = UpdateGroup;
        _group.OnGroupChange += _onGroupChange;
    }

    protected override void OnDestroy()
    {
        if (_group != null && _onGroupChange != null) _group.OnGroupChange -= _onGroupChange;
    }

    public void Reset()
    {
        if (Live) _group!.SetScale(1, maxScale, true);
    }

    public override void UpdateLod()
    {
        if (!Live) return;
        int level = Manager.LodChange.CurrentLodLevel;
        if (level < range.X) _group!.SetScale(1, maxScale, true);
        if (level < range.X || level > range.Y) return;
        _group!.SetScale(ZoomScale(), maxScale, false);
    }

    public override void OnLodChange()
    {
        int level = Manager.LodChange.CurrentLodLevel;
        base.OnLodChange();
        if (!Live) return;
        if (level < range.X) _group!.SetScale(1, maxScale, true);
        else if (level > range.Y) _group!.SetScale(maxScale, maxScale, false);
    }

    /// <summary>An item joined: the group is laid out again at the current zoom.</summary>
    public void UpdateGroup()
    {
        if (!Live) return;
        if (Manager.LodChange.CurrentLodLevel < range.X)
        {
            _group!.SetScale(1, maxScale, true);
            return;
        }
        _group!.ResetScale();
        _group.SetScale(ZoomScale(), maxScale, false);
    }

    private bool Live => _group != null && EngineObject.IsAlive(_group);

    private float ZoomScale()
    {
        float p = 0;
        if (LodCamera.TryWorld(out var camera)) camera.cameraLodSetting!.GetPercentByDxf(camera.CameraDxF, range, out p);
        return 1 + Math.Clamp(p, 0, 1) * (maxScale - 1);
    }
}
