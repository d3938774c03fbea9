/*
 * Holds small scene components that tie UI panels to the 3D world, to input locking and to
 * script-supplied text. The billboards re-place themselves frame by frame, while the sorting,
 * camera and text components act once on an engine callback such as Awake, OnEnable or Start.
 * PanelBase subclasses run UpdatePanel from Start, find their object through Target and may get
 * strings from Lua through CallGlobal. PanelBillboard and PanelTouchable register with LockInput,
 * which reaches them through CanTouch. Missing panels, targets or script functions mostly lead to
 * no change or an empty text instead of an error.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.UI;
using LuaFacade = Ostrel.Services.LuaService.Api.Facade.LuaSystem;

/// <summary>Gives a world panel a sorting order from its parent's place on the diagonal map, once per enabling.</summary>
public sealed class DynamicOrderUpdate : MonoBehaviour
{
    protected override void OnEnable()
    {
        var panel = GetComponent<UIPanel>();
        var parent = Transform.Parent;
        if (panel == null || parent == null) return;
        panel.SetSortingOrder(OrderFor(parent.LocalPosition), true);
    }

    /// <summary>2.5 × z + 25 of the position turned 45° about y, truncated; never below 0.</summary>
    internal static int OrderFor(Vector3 p)
    {
        // Height is ignored; more z and less x raise the order. Position (2, 0, 12) gives 10 *
        // 0.7071 = 7.07, then 2.5 * 7.07 + 25 = 42.68, so 42. Position (20, 0, 0) gives about
        // -10.4 and ends at 0.
        float z = (p.Z - p.X) * MathF.Cos(MathF.PI / 4);
        return Math.Max(0, (int)(2.5f * z + 25));
    }
}

namespace Ostrel.PanelExtension
{
    /// <summary>A world panel that follows a target and faces the camera; follows the input lock when managed.</summary>
    public sealed class PanelBillboard : MonoBehaviour, ITouchableListener
    {
        /// <summary>
        /// Read on enabling and again on disabling, so it must be set beforehand and stay the same
        /// in between for Add and Remove to pair up.
        /// </summary>
        public bool managed;
        public bool visible;
        public Vector3 offsetPos;
        public Transform? targetTransform;
        public Transform? faceTarget;
        private UIPanel? _uiPanel;
        /// <summary>
        /// Shared by all billboards and filled in by Awake; both are -1 until the first one wakes.
        /// </summary>
        internal static int _billboardLayer = -1, _ignoreLayer = -1;

        public Transform? FaceTarget
        {
            get => faceTarget;
            set
            {
                faceTarget = value;
                // Turns the panel at once instead of leaving it in its old pose until the next
                // Update.
                Follow();
            }
        }

        protected override void Awake()
        {
            _billboardLayer = LayerMask.NameToLayer("UIBillboard");
            _ignoreLayer = LayerMask.NameToLayer("Ignore");
        }

        protected override void OnEnable()
        {
            _uiPanel ??= GetComponent<UIPanel>();
            if (managed) LockInput.Add(this);
        }

        protected override void OnDisable()
        {
            if (managed) LockInput.Remove(this);
        }

        protected override void Update() => Follow();

        private void Follow()
        {
            // The position is set before the facing, because LookAt aims from the new position. A
            // destroyed target is skipped and the panel keeps its last place.
            if (targetTransform != null && EngineObject.IsAlive(targetTransform)) Transform.Position = targetTransform.Position + offsetPos;
            if (faceTarget != null && EngineObject.IsAlive(faceTarget))
                Transform.LookAt(Transform.Position + faceTarget.Forward, faceTarget.Up);
        }

        public bool CanTouch
        {
            get => _uiPanel?.ui?.touchable ?? false;
            set
            {
                // The panel is looked up here as well, since this setter may run before OnEnable
                // has cached it. Without a built UI the new value is dropped.
                var ui = (_uiPanel ??= GetComponent<UIPanel>())?.ui;
                if (ui == null) return;
                ui.touchable = value;
                if (visible) ui.displayObject.SetLayer(value ? _billboardLayer : _ignoreLayer, true);
            }
        }
    }

    /// <summary>Makes a UI component follow the input lock while enabled.</summary>
    public sealed class PanelTouchable : MonoBehaviour, ITouchableListener
    {
        /// <summary>
        /// Set through Attach. Until then CanTouch reads false and assignments to it have no
        /// effect, even though the component is already registered when enabled.
        /// </summary>
        private GComponent? _ui;

        public void Attach(GComponent ui) => _ui = ui;

        public bool CanTouch
        {
            get => _ui?.touchable ?? false;
            set { if (_ui != null) _ui.touchable = value; }
        }

        protected override void OnEnable() => LockInput.Add(this);
        protected override void OnDisable() => LockInput.Remove(this);
    }
}

namespace PanelExtension
{
    /// <summary>Keeps a UI object's bottom centre over a world point on screen.</summary>
    public sealed class PanelScreenSpaceBillboard : MonoBehaviour
    {
        public Transform? target;
        public GObject? fObject;
        public Vector3 offset;

        /// <summary>
        /// LateUpdate comes after the frame's Update calls, so a target moved there is followed
        /// without a frame of lag.
        /// </summary>
        protected override void LateUpdate()
        {
            var cam = Camera.Main;
            if (target == null || !EngineObject.IsAlive(target) || cam == null || fObject == null) return;
            var s = cam.WorldToScreenPoint(target.Position);
            // Screen points count y from the bottom and the UI from the top, so y is flipped: 800
            // on a screen 1080 high becomes 280. The offset is added in UI units and its z is
            // unused.
            var p = GRoot.inst.GlobalToLocal(new Vector2(s.X, Screen.Height - s.Y)) + new Vector2(offset.X, offset.Y);
            // For a point at (300, 200) and an object 100 wide and 40 high, the corner goes to
            // (250, 160). Rounding to whole units avoids fractional positions.
            fObject.SetXY(MathF.Round(p.X - fObject.actualWidth * 0.5f, MidpointRounding.ToEven), MathF.Round(p.Y - fObject.height, MidpointRounding.ToEven));
        }
    }

    /// <summary>The markup parser that turns the emoji tags (:88, :am, …) into images of the package "Emoji".</summary>
    public sealed class EmojiParser : UBBParser
    {
        public static readonly string[] TAGS = { "88", "am", "bs", "bz", "ch", "cool", "dhq", "dn", "fd", "gz", "han", "hx", "hxiao", "hxiu" };
        private static EmojiParser? _instance;

        public static new EmojiParser inst => _instance ??= new EmojiParser();

        public EmojiParser()
        {
            // Handlers are keyed with the colon, as in ":88", and OnTag_Emoji cuts it off again to
            // get the image name.
            foreach (var t in TAGS) handlers[":" + t] = OnTag_Emoji;
        }

        private string? OnTag_Emoji(string tagName, bool end, string attr) =>
            "<img src='" + UIPackage.GetItemURL("Emoji", tagName[1..].ToLowerInvariant()) + "'/>";

        public static void SetTextInputEmojies(GTextInput input, uint code, Emoji emoji)
        {
            input.emojies ??= new Dictionary<uint, Emoji>();
            // Add throws if the code is already present, so each code may be registered once per
            // field.
            input.emojies.Add(code, emoji);
        }

        public static void SetRichTextFieldEmojies(GRichTextField field, uint code, Emoji emoji)
        {
            field.emojies ??= new Dictionary<uint, Emoji>();
            field.emojies.Add(code, emoji);
        }
    }
}

namespace UI
{
    /// <summary>Fills part of a world panel once, when it starts.</summary>
    public abstract class PanelBase : MonoBehaviour
    {
        public UIPanel? uiPanel;
        public string path = "";

        protected override void Start() => UpdatePanel();

        public abstract void UpdatePanel();

        /// <summary>
        /// An empty path means the panel's root. The result is null while the panel has no UI,
        /// which callers handle by testing the type before they use it.
        /// </summary>
        protected GObject? Target()
        {
            var root = uiPanel?.ui;
            if (root == null) return null;
            return string.IsNullOrEmpty(path) ? root : root.GetChildByPath(path);
        }

        /// <summary>The text a key stands for: the literal content, else nothing without a key, else the script's _L(key).</summary>
        internal static string ChooseText(string content, string key)
        {
            if (!string.IsNullOrEmpty(content)) return content;
            if (string.IsNullOrEmpty(key)) return "";
            return CallGlobal("_L", key) ?? "";
        }

        /// <summary>
        /// Returns the first result as text, or null when there is no Lua service, no function of
        /// that name or no result. Callers turn null into an empty string.
        /// </summary>
        internal static string? CallGlobal(string function, string arg)
        {
            var globals = LuaFacade.That?.GetLuaTableByPath(null);
            if (globals?[function] is not Platform.Lua.LuaFunction f) return null;
            var r = f.Call(arg);
            return r.Length > 0 ? r[0]?.ToString() : null;
        }
    }

    public sealed class PanelController : PanelBase
    {
        public string controller = "";
        public string page = "";

        public override void UpdatePanel() => (Target() as GComponent)?.GetController(controller)?.Let(c => c.selectedPage = page);
    }

    public sealed class PanelRenderLayer : PanelBase
    {
        protected override void Awake() => uiPanel = GetComponent<UIPanel>();

        /// <summary>
        /// Here path holds a sorting layer name and not a child path, so Target is not used.
        /// </summary>
        public override void UpdatePanel() => Util.Render.SetSortingLayer(GameObject, path);
    }

    public sealed class PanelText : PanelBase
    {
        public string key = "";
        public string content = "";

        public override void UpdatePanel()
        {
            if (Target() is GTextField t) t.text = ChooseText(content, key);
        }
    }

    public sealed class PanelUrl : PanelBase
    {
        public string luaFunc = "";
        public string arg = "";

        public override void UpdatePanel()
        {
            if (Target() is not GLoader loader) return;
            loader.url = CallGlobal(luaFunc, arg) ?? "";
        }
    }

    /// <summary>Points its billboard at the world camera (else the main camera) when created.</summary>
    public sealed class PanelCamera : MonoBehaviour
    {
        public Ostrel.PanelExtension.PanelBillboard? panelBillboard;

        protected override void Awake()
        {
            // A face target that was already set wins over the camera chosen here.
            if (panelBillboard == null || panelBillboard.FaceTarget != null) return;
            var world = Game.Services.CameraService.WorldCamera.Instance;
            var cam = world != null && EngineObject.IsAlive(world) && EngineObject.IsAlive(world.Cam) ? world.Cam : Camera.Main;
            if (cam != null) panelBillboard.FaceTarget = cam.Transform;
        }
    }

    /// <summary>Prints a text field like a typewriter.</summary>
    public sealed class PanelTypeEffect : MonoBehaviour
    {
        private TypingEffect? _typingEffect;
        public bool IsTyping { get; set; }

        public void StartType(GTextField textField, float gap)
        {
            // Stops an earlier run so that two coroutines never print at once. The stopped run
            // does not reach its own reset of IsTyping; the new run sets the flag again.
            StopAllCoroutines();
            _typingEffect = new TypingEffect(textField);
            _typingEffect.Start();
            StartCoroutine(Type(gap));
        }

        private IEnumerator Type(float gap)
        {
            IsTyping = true;
            yield return StartCoroutine(_typingEffect!.Print(gap));
            IsTyping = false;
        }

        public void Finish()
        {
            _typingEffect?.Cancel();
            // Cleared here so that callers see the end at once, without waiting for Type to
            // finish.
            IsTyping = false;
        }
    }

    /// <summary>A text (a widget text and/or a world text mesh) whose font comes from the UI font registry and whose text from a key.</summary>
    public sealed class EngineUIText : MonoBehaviour
    {
        public string key = "";
        public string content = "";
        public string font = "";

        protected override void Awake()
        {
            var mesh = GetComponent<TextMesh>();
            var widget = GetComponent<Platform.Widgets.Text>();
            if (mesh == null && widget == null) return;
            // A font that is not registered as a dynamic font leaves the components' own fonts in
            // place.
            if (!string.IsNullOrEmpty(font) && FontManager.GetFont(font) is DynamicFont df)
            {
                if (mesh != null) mesh.font = df.nativeFont.Name;
                // The widget text draws through the registry, under the font's own name.
                if (widget != null) widget.font = df.name;
            }
            // The text is assigned whatever the font lookup gave. With neither content nor key it
            // is empty and replaces any text already on the component.
            var text = PanelBase.ChooseText(content, key);
            if (mesh != null) mesh.text = text;
            if (widget != null) widget.text = text;
        }
    }

    internal static class LetExtension
    {
        public static void Let<T>(this T value, Action<T> act) => act(value);
    }
}
