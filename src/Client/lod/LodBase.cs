using System.Collections;
using Platform;

namespace Game.Services.LodService.Api;

/// <summary>
/// Base of the level-of-detail components: while enabled it takes part in both dispatchers (each
/// replays the current payload at once). By default it shows <see cref="hides"/> in the levels of
/// <see cref="range"/> and hides them elsewhere, with optional delays.
/// </summary>
public class LodBase : MonoBehaviour
{
    /// <summary>Wait (game seconds) before showing when the level enters <see cref="range"/>.</summary>
    public float delay;
    /// <summary>Wait before hiding when the level leaves the range towards <see cref="toLayer"/>.</summary>
    public float hideDelay;
    public int toLayer;
    /// <summary>Effect restarted when a delayed hide begins; may be empty.</summary>
    public GameObject? transition;
    /// <summary>The levels x…y (inclusive) in which <see cref="hides"/> are shown.</summary>
    public Vector2Int range;
    public GameObject?[] hides = Array.Empty<GameObject?>();

    // Bound on first use, so a copied component registers its own handlers.
    private Action? _lodUpdate;
    private Action? _lodChange;
    private Coroutine? _pending;

    protected static LodManager Manager => LodManager.Instance;

    protected override void OnEnable()
    {
        _lodUpdate ??= UpdateLod;
        _lodChange ??= OnLodChange;
        Manager.LodUpdateDispatcher.AddHandler(_lodUpdate);
        Manager.LodChangeDispatcher.AddHandler(_lodChange);
    }

    protected override void OnDisable()
    {
        if (_lodUpdate != null) Manager.LodUpdateDispatcher.RemoveHandler(_lodUpdate);
        if (_lodChange != null) Manager.LodChangeDispatcher.RemoveHandler(_lodChange);
    }

    /// <summary>Every zoom step.</summary>
    public virtual void UpdateLod() { }

    /// <summary>A change of level: the default show and hide by <see cref="range"/>.</summary>
    public virtual void OnLodChange()
    {
        if (hides == null) return;
        if (_pending != null)
        {
            StopCoroutine(_pending);
            _pending = null;
        }
        var change = Manager.LodChange;
        int c = change.CurrentLodLevel, p = change.PrevLodLevel;
        if (range.X <= c && c <= range.Y)
        {
            if (delay <= 0) Show();
            else _pending = StartCoroutine(After(delay, Show));
            return;
        }
        if (hideDelay > 0 && c == toLayer && range.X <= p && p <= range.Y)
        {
            if (transition != null && EngineObject.IsAlive(transition))
            {
                if (transition.ActiveSelf) transition.SetActive(false);
                transition.SetActive(true);
            }
            _pending = StartCoroutine(After(hideDelay, Hide));
            return;
        }
        Hide();
    }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        if (hides == null) return;
        foreach (var go in hides)
            if (go != null && EngineObject.IsAlive(go)) go.SetActive(shown);
    }

    private IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        _pending = null;
        then();
    }
}
