using System.Numerics;

namespace Platform.Widgets;

/// <summary>
/// A clickable rectangle: a left click (press and release on it, or on a child without its own
/// click) raises <see cref="onClick"/> while <see cref="interactable"/>. The target graphic is
/// tinted by state: normal, hovered, pressed, disabled.
/// </summary>
public class Button : Widget
{
    public WidgetEvent onClick = new();
    public bool interactable = true;
    public Image? targetGraphic;
    public Color normalColor = ControlTint.Normal;
    public Color highlightedColor = ControlTint.Highlighted;
    public Color pressedColor = ControlTint.Pressed;
    public Color disabledColor = ControlTint.Disabled;

    internal override bool IsGraphic => true;
    internal override bool TakesPointer => true;

    internal override void PointerClick(int button, Vector2 screen)
    {
        if (button == 0 && interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    internal override Color StateTint => ControlTint.For(this, interactable, normalColor, highlightedColor, pressedColor, disabledColor);
    internal override Image? TintTarget => targetGraphic;
}

/// <summary>The state tint of a control's target graphic: normal, hovered, pressed, disabled.</summary>
internal static class ControlTint
{
    public static readonly Color Normal = Color.White;
    public static readonly Color Highlighted = new(0.96f, 0.96f, 0.96f, 1);
    public static readonly Color Pressed = new(0.78f, 0.78f, 0.78f, 1);
    public static readonly Color Disabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    public static Color For(Widget control, bool interactable, Color normal, Color highlighted, Color pressed, Color disabled)
    {
        if (!interactable) return disabled;
        if (ReferenceEquals(WidgetInput.Pressed(0), control)) return pressed;
        return ReferenceEquals(WidgetInput.Hovered, control) ? highlighted : normal;
    }

    public static Color For(Widget control, bool interactable) => For(control, interactable, Normal, Highlighted, Pressed, Disabled);
}

/// <summary>
/// An on/off switch: a left click flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>;
/// the check mark <see cref="graphic"/> shows only while on.
/// </summary>
public class Toggle : Widget
{
    [SerializeField] private bool m_IsOn;
    public WidgetEvent<bool> onValueChanged = new();
    public bool interactable = true;
    public Image? graphic;
    public Image? targetGraphic;

    public bool isOn
    {
        get => m_IsOn;
        set
        {
            if (m_IsOn == value) return;
            m_IsOn = value;
            ShowGraphic();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        m_IsOn = value;
        ShowGraphic();
    }

    internal override bool IsGraphic => true;
    internal override bool TakesPointer => true;

    protected override void Awake() => ShowGraphic();

    internal override Color StateTint => ControlTint.For(this, interactable);
    internal override Image? TintTarget => targetGraphic;

    private void ShowGraphic()
    {
        if (graphic != null && EngineObject.IsAlive(graphic)) graphic.Enabled = m_IsOn;
    }

    internal override void PointerClick(int button, Vector2 screen)
    {
        if (button == 0 && interactable && IsActiveAndEnabled) isOn = !isOn;
    }
}
