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
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    internal override bool IsGraphic => true;
    internal override bool TakesPointer => true;

    protected override void Awake()
    {
        if (targetGraphic != null) targetGraphic.tintedBy = this;
    }

    internal override void PointerClick(int button, Vector2 screen)
    {
        if (button == 0 && interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    /// <summary>The tint the target graphic is drawn with now.</summary>
    internal Color StateTint
    {
        get
        {
            if (!interactable) return disabledColor;
            if (ReferenceEquals(WidgetInput.Pressed(0), this)) return pressedColor;
            return ReferenceEquals(WidgetInput.Hovered, this) ? highlightedColor : normalColor;
        }
    }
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

    private void ShowGraphic()
    {
        if (graphic != null && EngineObject.IsAlive(graphic)) graphic.Enabled = m_IsOn;
    }

    internal override void PointerClick(int button, Vector2 screen)
    {
        if (button == 0 && interactable && IsActiveAndEnabled) isOn = !isOn;
    }
}
