/*
 * Shows the exploration level on maps and adds two visual effects. ExploreMiniMapUtls owns the
 * render texture and the UI image; the minimap and full-map controllers find it on their own
 * object and start it with their own sizes, then move the camera's transform. The full map also
 * listens to swipe and pinch gestures and ends each move or zoom in ClampAfterMove, which relies
 * on the border limits read at the start. BoxOutLineEffect pulses an outline frame by frame, and
 * ExplorePostSetting sets the bloom once.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Explore;

/// <summary>The render target of a map camera and the UI image that shows it inside a graph holder.</summary>
public class ExploreMiniMapUtls : MonoBehaviour
{
    public Material? Material;
    public Camera? MapCamera;
    public Image? _image;
    public GGraph? _holder;
    public RenderTexture? _renderTexture;

    /// <summary>
    /// Builds the chain camera → render texture → image → holder. A null holder is refused before
    /// anything is released, so a map already on show stays.
    /// </summary>
    public void StartRenderMiniMap(GGraph? holder, int witdh, int hegith)
    {
        if (holder == null)
        {
            Debug.LogWarning($"{Name}: no holder for the map");
            return;
        }
        Release(); // a second start replaces the first target and image
        // Half-float colour keeps values above 1 where the device supports it; otherwise the map
        // falls back to 8 bits per channel.
        var format = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32;
        _renderTexture = new RenderTexture(witdh, hegith, 24, format)
        {
            Name = Name + " map",
            AntiAliasing = 1,
            FilterMode = FilterMode.Bilinear,
            AnisoLevel = 0,
            UseMipMap = false,
        };
        _image = new Image
        {
            pivot = new Vector2(holder.pivotX, holder.pivotY),
            size = holder.size,
            material = Material,
            texture = new NTexture(_renderTexture),
        };
        if (MapCamera != null) MapCamera.targetTexture = _renderTexture;
        else Debug.LogWarning($"{Name}: no map camera");
        _holder = holder;
        holder.SetNativeObject(_image);
    }

    protected override void OnDestroy() => Release();

    /// <summary>
    /// Works only from the fields, so it has to run before StartRenderMiniMap assigns new ones.
    /// Holder and camera are cleared only while they still point to this object's image and
    /// texture; whatever others have put there since stays. Users are detached before the texture
    /// is destroyed, so none is left drawing with it. With nothing held it changes nothing.
    /// </summary>
    private void Release()
    {
        if (_holder != null && _holder.nativeObject == _image) _holder.SetNativeObject(null);
        if (_image != null) _image.texture = null;
        if (MapCamera != null && MapCamera.targetTexture == _renderTexture) MapCamera.targetTexture = null;
        if (_renderTexture != null)
        {
            _renderTexture.Release();
            Destroy(_renderTexture);
        }
        (_holder, _image, _renderTexture) = (null, null, null);
    }
}

/// <summary>The minimap camera: follows <see cref="Player"/> at <see cref="Offset"/> into a 256 × 256 target.</summary>
public class ExploreMiniMapCameraController : MonoBehaviour
{
    public Transform? PlayerMiniTr;
    public Transform? MiniBox;
    public Transform? EndPointMini;
    public Transform? BattlePointMini;
    public Transform? Player;
    public Vector3 Offset = new(0, 10, 0);

    public void SetTarget(Transform? target) => Player = target;

    public void StartRenderMiniMap(GGraph? holder)
    {
        if (GetComponent<ExploreMiniMapUtls>() is { } utls) utls.StartRenderMiniMap(holder, 256, 256);
        else Debug.LogWarning($"{Name}: no map target component");
    }

    protected override void LateUpdate()
    {
        if (Player == null || Player.IsDestroyed) return;
        // Done in LateUpdate, after the frame's Update calls, so the camera takes the position the
        // player has just moved to and doesn't trail by a frame.
        Transform.Position = Player.Position + Offset;
    }
}

/// <summary>The full-map camera (orthographic): opens on the player, pans with a swipe and zooms with a pinch inside the level border.</summary>
public class ExporeMiniMapFullCameraContrller : MonoBehaviour
{
    /// <summary>
    /// Limits of the orthographic size, which is half the height of the view: the map shows between
    /// 60 and 80 units from top to bottom.
    /// </summary>
    public const float MinSize = 30, MaxSize = 40;

    public Transform? Player;
    public Vector3 Offset = new(0, 10, 0);
    public float Scale = 0.01f;
    public float PinchScale = 10f;
    public Camera? Camera;
    public float _xMin, _xMax, _zMin, _zMax;

    private SwipeGesture? _swipe;
    private PinchGesture? _pinch;

    public void SetTarget(Transform? target) => Player = target;

    public void StartRenderMiniMap(GGraph? holder, Transform? mapBorder)
    {
        // Without a camera the method ends here, leaving position, gestures and limits as they
        // were.
        Camera = GetComponent<Camera>();
        if (Camera == null)
        {
            Debug.LogWarning($"{Name}: no camera for the full map");
            return;
        }
        if (Player != null) Transform.Position = Player.Position + Offset;
        if (GetComponent<ExploreMiniMapUtls>() is { } utls) utls.StartRenderMiniMap(holder, 1024, 512);
        else Debug.LogWarning($"{Name}: no map target component");
        // Old gestures go first, so that opening the map again doesn't leave two handlers for each
        // swipe.
        RemoveGestures();
        if (holder != null)
        {
            // Listens on the holder's parent if it has one, so touches that start beside the map
            // image also count.
            GObject area = holder.parent ?? (GObject)holder;
            _swipe = new SwipeGesture(area);
            _swipe.onMove.Add(OnSwipeMove);
            _swipe.onEnd.Add(OnSwipeEnd);
            _pinch = new PinchGesture(area);
            _pinch.onAction.Add(OnPinch);
        }
        var box = mapBorder != null ? mapBorder.GetComponent<BoxCollider>() : null;
        if (box == null) Debug.LogWarning($"{Name}: the map border has no box collider");
        else
        {
            // The limits are the border's centre plus and minus half its size: a centre of X 50
            // and a width of 200 give −50 to 150.
            var p = mapBorder!.Position;
            var s = box.size;
            (_xMin, _xMax, _zMin, _zMax) = (p.X - s.X / 2, p.X + s.X / 2, p.Z - s.Z / 2, p.Z + s.Z / 2);
        }
        // The player may stand near the border, so the start position has to be clamped as well.
        ClampAfterMove(0, 0);
    }

    /// <summary>Moves the camera by (dx, −dz) and keeps the view inside the border (the map is twice as wide as high).</summary>
    public void ClampAfterMove(float dx, float dz)
    {
        float h = Camera?.orthographicSize ?? 0;
        var p = Transform.Position;
        // The view reaches 2h sideways and h up and down, so the centre must stay that far inside.
        // With limits of −50 to 150 and h = 30, X stays between 10 and 90.
        float x = Clamp(p.X + dx, _xMin + 2 * h, _xMax - 2 * h);
        float z = Clamp(p.Z - dz, _zMin + h, _zMax - h);
        Transform.Position = new Vector3(x, p.Y, z);
    }

    /// <summary>
    /// If the view is larger than the border, lo exceeds hi and Math.Clamp would throw; the middle
    /// of the border is used instead.
    /// </summary>
    private static float Clamp(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2 : Math.Clamp(v, lo, hi);

    public void Pan(Vector2 d)
    {
        Transform.Position += new Vector3(d.X, 0, -d.Y) * Scale;
        ClampAfterMove(d.X * Scale, d.Y * Scale);
    }

    /// <summary>
    /// A positive delta shrinks the view and so zooms in: size 35 with a delta of 0.2 becomes 35 −
    /// 2 = 33, while a delta of 1 would give 25 and stops at 30. Zooming out widens the view, so
    /// the position is clamped again.
    /// </summary>
    public void Zoom(float delta)
    {
        if (Camera == null) return;
        Camera.orthographicSize = Math.Clamp(Camera.orthographicSize - delta * PinchScale, MinSize, MaxSize);
        ClampAfterMove(0, 0);
    }

    private void OnSwipeMove(EventContext e)
    {
        if (e.sender is SwipeGesture g) Pan(g.delta);
    }

    private void OnSwipeEnd() { }

    private void OnPinch(EventContext e)
    {
        if (e.sender is PinchGesture g) Zoom(g.delta);
    }

    private void RemoveGestures()
    {
        _swipe?.Dispose();
        _pinch?.Dispose();
        (_swipe, _pinch) = (null, null);
    }

    protected override void OnDestroy() => RemoveGestures();
}

/// <summary>A pulsing outline on a trigger box: a repeated fade between two colours, changing direction at each end.</summary>
public class BoxOutLineEffect : MonoBehaviour
{
    private static readonly int ColorId = Shader.PropertyToID("_ASEOutlineColor");
    private static readonly int WidthId = Shader.PropertyToID("_ASEOutlineWidth");

    public Color OutLineFrom = new(1, 235 / 255f, 4 / 255f, 1);
    public Color OutLineEnd = Color.White;
    public float OutLineWidth = 0.03f;
    public float Duration = 0.6f;
    /// <summary>
    /// Seconds into the current fade; back to 0 at each change of direction.
    /// </summary>
    public float _curTime;
    public bool IsPing = true;
    public bool _isAnimation;
    public Material? _material;

    public bool IsAnimation
    {
        get => _isAnimation;
        set
        {
            _isAnimation = value;
            if (!value) Reset();
        }
    }

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Debug.LogError("找不到meshRenderer");
            return;
        }
        _material = renderer.Material;
        // Goes through the setter for its Reset call, so the outline stays hidden until someone
        // switches the pulse on. Without a renderer _material stays null, and Reset and Step do
        // nothing.
        IsAnimation = false;
    }

    /// <summary>
    /// Hides the outline by its width alone. Time and direction are kept, so a pulse switched on
    /// again continues where it stopped.
    /// </summary>
    public void Reset() => _material?.SetFloat(WidthId, 0);

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the pulse; a duration of 0 or less shows the fade's end colour and flips at once.</summary>
    public void Step(float deltaTime)
    {
        if (!_isAnimation || _material == null) return;
        // The colour is set before the time advances, so each fade begins exactly at its start
        // colour. With a Duration of 0.6 and _curTime at 0.3, t is 0.5, halfway between the two.
        float t = Duration > 0 ? Math.Clamp(_curTime / Duration, 0, 1) : 1;
        var color = IsPing ? Color.Lerp(OutLineFrom, OutLineEnd, t) : Color.Lerp(OutLineEnd, OutLineFrom, t);
        _material.SetColor(ColorId, color);
        _material.SetFloat(WidthId, OutLineWidth);
        _curTime += deltaTime;
        if (_curTime >= Duration)
        {
            // Time beyond the end is dropped, not carried into the next fade.
            _curTime = 0;
            IsPing = !IsPing;
        }
    }
}

/// <summary>Sets the bloom of the exploration scene's post-processing volumes when it starts.</summary>
public class ExplorePostSetting : MonoBehaviour
{
    public float Intensity = 5f;
    public float Threshold = 1.1f;

    protected override void Start()
    {
        Apply("PostProcessBloom");
        Apply("BattleTemplate");
    }

    /// <summary>
    /// Finds the object by name and takes the first volume below it, inactive children included. A
    /// missing object, volume, profile or bloom setting is passed over silently. As Start is the
    /// only caller, later changes to the two fields have no effect.
    /// </summary>
    private void Apply(string objectName)
    {
        var go = GameObject.Find(objectName);
        var volume = go?.GetComponentInChildren<PostProcessVolume>(true);
        if (volume?.profile == null || !volume.profile.TryGetSettings<Bloom>(out var bloom)) return;
        bloom.intensity = Intensity;
        bloom.threshold = Threshold;
    }
}
