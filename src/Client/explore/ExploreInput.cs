/*
 * Turns the first active touch into callbacks: a point on the ground layer, then the marked
 * objects on the obstacle layer under the finger. ExploreTriggerType marks such an object, and
 * ExploreCameraController looks for it on each obstacle hit and passes its TriggerType on as an
 * int. A touch counts only while CanTouch and canClick are true and it isn't on the UI. The
 * controller also sets the camera's follow target and changes the hero's materials for the x-ray
 * and outline looks, which share one renderer list that is cleared before each use.
 */
using System.Numerics;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Gestures;
using ResourceFacade = Ostrel.Services.ResourceService.Api.Facade.ResourceSystem;

namespace Explore;

/// <summary>
/// The numbers are given explicitly because they leave the C# side as ints, through OnSceneObjClick
/// and the Value properties; changing one changes what the receiver sees.
/// </summary>
public enum TriggerType { None = 0, Box = 1, Seek = 3, BattleNPC = 4 }

public enum TriggerSubType { None = 0, SeekStory = 1, SeekShowBubble = 2, SeekStoryBattle = 3 }

public enum SeekState { Stable = 0, Walk = 1 }

public enum MoveBattleIndex { None = -1, Index21 = 21, Index22 = 22, Index23 = 23, Index24 = 24, Index25 = 25, Index26 = 26 }

/// <summary>Marks a touchable object of the exploration level and what touching it means to the scripts.</summary>
public class ExploreTriggerType : MonoBehaviour
{
    public TriggerType TriggerType;
    public TriggerSubType TriggerSubType;
    public SeekState SeekState;
    public MoveBattleIndex MoveBattleIndex = MoveBattleIndex.None;

    /// <summary>
    /// The Value properties give the enums as plain ints, so a reader can compare numbers without
    /// the enum types; an unset MoveBattleIndex reads as −1.
    /// </summary>
    public int TriggerTypeValue => (int)TriggerType;
    public int TriggerSubTypeValue => (int)TriggerSubType;
    public int SeekStateValue => (int)SeekState;
    public int MoveBattleIndexValue => (int)MoveBattleIndex;
}

/// <summary>
/// Turns touches into a ground point and hits on trigger objects for the scripts. While a finger stays
/// down the callbacks are called every frame, the held flag false in the first frame and true afterwards.
/// </summary>
public class ExploreCameraController : MonoBehaviour, ITouchableListener
{
    public const float CastDistance = 1000f;
    /// <summary>
    /// Property ids are looked up once per process instead of by name at each material change.
    /// </summary>
    private static readonly int OutlineColorId = Shader.PropertyToID("_ASEOutlineColor");
    private static readonly int OutlineWidthId = Shader.PropertyToID("_ASEOutlineWidth");

    public bool canClick = true;
    public Action<Vector3, bool>? OnInputClick;
    public Action<GameObject, bool, int>? OnSceneObjClick;
    public Transform? TemplateRoot;
    /// <summary>
    /// True once a touched frame has been fully handled, so the callbacks get false in the first
    /// frame of a touch and true after it.
    /// </summary>
    public bool _lastTouched;
    public bool Touched;

    /// <summary>
    /// Scratch buffer for the obstacle cast. It only grows, so a crowded spot costs the allocation
    /// once.
    /// </summary>
    private RaycastHit[] _obstacleHits = new RaycastHit[16];
    private readonly List<Renderer> _renderers = new();

    public Camera? SceneCamera { get; private set; }
    public bool CanTouch { get; set; } = true;

    /// <summary>
    /// Paired with the removal in OnDestroy, so LockInput doesn't keep a destroyed controller in
    /// its list.
    /// </summary>
    protected override void Awake() => LockInput.Add(this);

    protected override void OnDestroy() => LockInput.Remove(this);

    protected override void Update()
    {
        if (!CanTouch || !canClick || UiStage.IsTouchOnUI) return;
        var pointers = Input.Pointers;
        int first = -1;
        // Takes the first pointer that is still down: with phases Ended, Moved the result is 1. A
        // finger lifted in this frame doesn't count, which ends the touch at once.
        for (int i = 0; i < pointers.Count && first < 0; i++)
            if (pointers[i].Phase is not (PointerPhase.Ended or PointerPhase.Canceled)) first = i;
        Touched = first >= 0;
        if (first < 0)
        {
            _lastTouched = false;
            return;
        }
        var position = pointers[first].Position;
        SceneCamera = Camera.Main;
        // Leaves before _lastTouched is set, so the first frame that has a camera still reports a
        // new touch.
        if (SceneCamera == null) return;
        var ray = SceneCamera.ScreenPointToRay(position);
        if (Physics.Raycast(ray, out var ground, CastDistance, MaskOf("Ground")))
            OnInputClick?.Invoke(ground.Point, _lastTouched);
        int obstacleMask = MaskOf("Obstacle");
        int count;
        // Every hit is reported: grow the buffer until the hits fit.
        while ((count = Physics.RaycastNonAlloc(ray, _obstacleHits, CastDistance, obstacleMask)) == _obstacleHits.Length)
            _obstacleHits = new RaycastHit[_obstacleHits.Length * 2];
        // Only the first count entries belong to this cast; those behind them may be left from an
        // earlier one.
        for (int i = 0; i < count; i++)
        {
            var go = _obstacleHits[i].Collider.GameObject;
            if (go.GetComponent<ExploreTriggerType>() is { } trigger)
                OnSceneObjClick?.Invoke(go, _lastTouched, (int)trigger.TriggerType);
        }
        _lastTouched = true;
    }

    /// <summary>
    /// Turns a layer name into a one-bit mask: layer 10 gives 1 &lt;&lt; 10 = 1024. An unknown name
    /// gives 0, which matches no layer; shifting by −1 would set bit 31 instead.
    /// </summary>
    private static int MaskOf(string layer)
    {
        int l = LayerMask.NameToLayer(layer);
        return l < 0 ? 0 : 1 << l;
    }

    public void SetCameraFollowTarget(Transform? target)
    {
        var vcam = GetComponent<VirtualCamera>();
        if (vcam == null)
        {
            Debug.LogWarning($"{Name}: no virtual camera to follow with");
            return;
        }
        vcam.Follow = target;
    }

    /// <summary>Kept for the scripts; doors open through <see cref="ExploreDoor"/>.</summary>
    public void OpenDoor(string fullPath, bool open) { }

    public void SetHeroXRayEffect(GameObject? heroObj)
    {
        if (heroObj == null) return;
        _renderers.Clear();
        heroObj.GetComponentsInChildren(true, _renderers);
        if (_renderers.Count == 0) return;
        EngineObject? loaded = null;
        var resources = ResourceFacade.That;
        if (resources == null)
        {
            Debug.LogWarning("x-ray: no resource service");
            return;
        }
        // The result is read right after the call, so the effect is applied only if the callback
        // has run by then; otherwise loaded is null and the method ends without a change.
        resources.LoadObjectFromBundle("shader", "XRay", o => loaded = o, true);
        if (loaded is not Shader shader) return;
        // One x-ray material serves all the renderers. Its queue of 2100 lies below the 2200 given
        // to the hero's own material, so the x-ray pass is drawn first and the hero over it.
        var xray = new Material(shader) { Name = "XRay", RenderQueue = 2100 };
        foreach (var r in _renderers)
        {
            var parentName = r.Transform.Parent?.GameObject.Name ?? "";
            // Foot effects, planar shadows and sprites keep their materials and don't get the
            // x-ray pass.
            if (parentName.StartsWith("FootEffect", StringComparison.Ordinal)) continue;
            if (r.GameObject.GetComponent("PlanarShadow") != null || r.GameObject.GetComponent("SpriteRenderer") != null) continue;
            var own = r.Material;
            if (own == null) continue;
            own.RenderQueue = 2200;
            r.sharedMaterials = new Material?[] { own, xray };
        }
    }

    /// <summary>The outline is always the hero red; <paramref name="color"/> is kept for the scripts' calls.</summary>
    public void ChangeHeroOutLineColor(GameObject? go, Color color)
    {
        if (go == null) return;
        _renderers.Clear();
        // Unlike the x-ray, this asks for active children only; the check in the loop also leaves
        // out disabled renderers and those without a material.
        go.GetComponentsInChildren(false, _renderers);
        var red = new Color(214 / 255f, 39 / 255f, 39 / 255f, 1);
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || r.Material is not { } m) continue;
            m.SetColor(OutlineColorId, red);
            m.SetFloat(OutlineWidthId, 0.02f);
        }
    }
}
