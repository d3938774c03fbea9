using System.Numerics;
using Platform;
using Platform.Tweening;

namespace Util;

/// <summary>Ping-pongs the alpha of the renderer's shared material forever (every renderer sharing it fades together).</summary>
public sealed class FadeColor : MonoBehaviour
{
    public float fromValue;
    public float toValue;
    public float duration;
    public MeshRenderer? meshRenderer;

    // The tween's callbacks are made once; each half of the ping-pong only starts a new tween.
    private Material? _material;
    private float _alpha, _from, _to, _seconds;
    private Func<float>? _get;
    private Action<float>? _set;
    private Action? _apply, _flip;

    protected override void Awake()
    {
        _get = () => _alpha;
        _set = v => _alpha = v;
        _apply = () => _material!.Color = _material.Color with { A = _alpha };
        _flip = () => PingPong(_to, _from);
        _seconds = duration;
        PingPong(fromValue, toValue);
    }

    private void PingPong(float from, float to)
    {
        var material = meshRenderer?.SharedMaterial;
        if (material == null) return;
        _material = material;
        _from = from;
        _to = to;
        var c = material.Color;
        material.Color = c with { A = from };
        _alpha = from;
        Tweens.To(_get!, _set!, to, _seconds)
            .SetTarget(this)
            .OnUpdate(_apply!)
            .OnComplete(_flip!);
    }
}

/// <summary>Stretches the object along x by the ratio of the screen's aspect to the design aspect.</summary>
public sealed class FullScreenFit : MonoBehaviour
{
    public Vector2 designResolution = new(1920, 1080);
    private Vector3 _beginScale;

    protected override void Awake() => _beginScale = Transform.LocalScale;

    protected override void Start()
    {
        float w = Screen.Width, h = Screen.Height;
        Transform.LocalScale = new Vector3(w / designResolution.X * _beginScale.X / (h / designResolution.Y), _beginScale.Y, _beginScale.Z);
    }
}

/// <summary>Scales the object with its depth in front of a camera so it keeps its size on screen.</summary>
public sealed class ScaleUpdate : MonoBehaviour
{
    public Camera? __Camera;
    public float ReferenceRange = 15;

    protected override void FixedUpdate()
    {
        if (__Camera == null || !EngineObject.IsAlive(__Camera)) return;
        float d = __Camera.WorldToViewportPoint(Transform.Position).Z;
        Transform.LocalScale = new Vector3(d / ReferenceRange);
    }
}

/// <summary>Follows a target's position with an offset.</summary>
public sealed class TransformBinder : MonoBehaviour
{
    [SerializeField] private Transform? _targetTransform;
    [SerializeField] private Vector3 _offset;

    public void SetTargetTransform(Transform? target, Vector3 offset)
    {
        _targetTransform = target;
        _offset = offset;
    }

    protected override void Update()
    {
        if (_targetTransform != null && EngineObject.IsAlive(_targetTransform)) Transform.Position = _targetTransform.Position + _offset;
    }

    /// <summary>The per-frame step, callable from the scripts.</summary>
    public void Tick() => Update();
}

public static class TransformExtension
{
    /// <summary>Destroys every child's object and detaches them all at once, so the transform reports no children now.</summary>
    public static Transform ClearChildren(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        foreach (var child in transform.Children.ToArray()) EngineObject.Destroy(child.GameObject);
        transform.DetachChildren();
        return transform;
    }
}
