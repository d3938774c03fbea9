using System.Collections;
using Platform;
using Troops;

namespace Game.Services.LodService.Api;

/// <summary>
/// Shows or hides a formation's soldier objects when the level of detail leaves or enters <see cref="LodBase.range"/>,
/// fading their sprites' alpha over <see cref="LodBase.delay"/> seconds, and restarts the formation's state so the
/// soldiers come back in formation.
/// </summary>
public sealed class LodFormation : LodBase
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    public Formation? formation;
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Color> _colors = new();
    private readonly List<Color> _fadeOutColors = new();
    private readonly List<SpriteRenderer> _found = new();
    private Coroutine? _fade;

    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;

    protected override void Awake()
    {
        foreach (var go in hides)
        {
            if (go == null || !EngineObject.IsAlive(go)) continue;
            _found.Clear();
            go.GetComponentsInChildren(true, _found);
            foreach (var s in _found)
            {
                _sprites.Add(s);
                _colors.Add(s.color);
                _fadeOutColors.Add(s.color with { A = 0 });
            }
        }
        _found.Clear();
    }

    public override void OnLodChange()
    {
        if (hides == null) return;
        if (_fade != null)
        {
            StopCoroutine(_fade);
            _fade = null;
        }
        var change = Manager.LodChange;
        int level = change.CurrentLodLevel;
        bool inside = range.X <= level && level <= range.Y;
        if (delay <= 0)
        {
            if (inside) Show();
            else Hide();
        }
        else if (GameObject.ActiveInHierarchy && IsActiveAndEnabled)
            _fade = StartCoroutine(Fade(towardOwn: inside));
        RestartState();
    }

    private void RestartState()
    {
        if (formation == null || !EngineObject.IsAlive(formation)) return;
        var current = formation.Fsm?.Current;
        if (current == null) return;
        current.Exit();
        formation.Reset();
        current.Enter();
    }

    /// <summary>Fades the sprites toward their own colours (shown first) or toward transparent (hidden last).</summary>
    private IEnumerator Fade(bool towardOwn)
    {
        if (towardOwn) Show();
        // A fade cut short by a new level change continues from the colours it left.
        float t = delay * Progress(towardOwn);
        while (t < delay)
        {
            t += Time.DeltaTime;
            Blend(t / delay, towardOwn);
            yield return EndOfFrame;
        }
        _fade = null;
        if (!towardOwn) Hide();
    }

    private void Blend(float f, bool towardOwn)
    {
        f = MathEx.Clamp01(f);
        for (int i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            if (!EngineObject.IsAlive(s)) continue;
            s.color = towardOwn ? Color.Lerp(_fadeOutColors[i], _colors[i], f) : Color.Lerp(_colors[i], _fadeOutColors[i], f);
        }
    }

    // How far the first sprite's alpha already is along the fade, 0 at its start.
    private float Progress(bool towardOwn)
    {
        for (int i = 0; i < _sprites.Count; i++)
        {
            if (!EngineObject.IsAlive(_sprites[i]) || _colors[i].A <= 0) continue;
            float shown = MathEx.Clamp01(_sprites[i].color.A / _colors[i].A);
            return towardOwn ? shown : 1 - shown;
        }
        return 0;
    }
}
