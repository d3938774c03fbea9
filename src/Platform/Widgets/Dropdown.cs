using System.Numerics;

namespace Platform.Widgets;

/// <summary>
/// A choice among texts. A left click opens the option list under the dropdown (over it when
/// there is no room below), drawn over everything; a click on an option chooses it, a click
/// anywhere else closes the list. A long list scrolls with the wheel.
/// </summary>
public class Dropdown : Widget
{
    [Serializable]
    public class OptionData
    {
        public string text = "";
        public Texture2D? image;

        public OptionData() { }
        public OptionData(string text) => this.text = text ?? "";
    }

    public List<OptionData> options = new();
    [SerializeField] private int m_Value;
    public WidgetEvent<int> onValueChanged = new();
    public Text? captionText;
    public bool interactable = true;
    /// <summary>The image tinted by the dropdown's state (normal, hovered, pressed, disabled).</summary>
    public Image? targetGraphic;
    /// <summary>Height of one option row; 0 uses the dropdown's own height.</summary>
    public float itemHeight;
    public Color listColor = Color.White;
    public Color itemTextColor = new(0.196f, 0.196f, 0.196f, 1);
    public Color itemHighlightColor = new(0.85f, 0.9f, 1f, 1);
    public Color itemSelectedColor = new(0.75f, 0.84f, 1f, 1);

    // A holder the cloner shares by reference, so a copy gets its own from the reset below.
    private sealed class LabelCache { public readonly List<Text> Items = new(); }
    private LabelCache _labels = new();
    private float _listScroll;

    private static Dropdown? _expanded;

    /// <summary>The dropdown whose list is open, or none.</summary>
    public static Dropdown? Expanded
    {
        get => _expanded != null && !_expanded.IsDestroyed ? _expanded : null;
        private set => _expanded = value;
    }

    internal static void ForgetExpanded() => _expanded = null;

    public bool IsExpanded => ReferenceEquals(Expanded, this);

    public int value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    private void Set(int v, bool notify)
    {
        // Without options yet (a scene file may list the value first) the value waits for them.
        v = options.Count == 0 ? Math.Max(0, v) : Math.Clamp(v, 0, options.Count - 1);
        if (v == m_Value)
        {
            RefreshShownValue();
            return;
        }
        m_Value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void ClearOptions()
    {
        options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (captionText == null || !EngineObject.IsAlive(captionText)) return;
        captionText.text = m_Value >= 0 && m_Value < options.Count ? options[m_Value].text ?? "" : "";
    }

    protected override void Awake() => RefreshShownValue();

    internal override Color StateTint => ControlTint.For(this, interactable);
    internal override Image? TintTarget => targetGraphic;

    protected override void OnDisable()
    {
        if (IsExpanded) Hide();
    }

    internal override bool IsGraphic => true;
    internal override bool TakesPointer => true;

    public void Show()
    {
        if (!interactable || !IsActiveAndEnabled || options.Count == 0) return;
        Expanded = this;
        // The chosen option in view.
        float row = RowHeight;
        var list = ListRect;
        float top = m_Value * row;
        _listScroll = 0;
        if (top + row > list.Height) _listScroll = top + row - list.Height;
        ClampScroll();
    }

    public void Hide()
    {
        if (IsExpanded) Expanded = null;
    }

    internal override void PointerClick(int button, Vector2 screen)
    {
        if (button != 0) return;
        if (IsExpanded) Hide();
        else Show();
    }

    private float RowHeight => itemHeight > 0 ? itemHeight : Math.Max(1, Owner.sizeDelta.Y);

    /// <summary>The open list's rectangle on screen (origin top left).</summary>
    public Rect ListRect
    {
        get
        {
            var r = ScreenRect;
            float screenH = Engine.Current?.Screen.Height ?? 720;
            float full = options.Count * RowHeight;
            float below = screenH - r.YMax, above = r.Y;
            if (full <= below || below >= above) return new Rect(r.X, r.YMax, r.Width, Math.Min(full, Math.Max(RowHeight, below)));
            float h = Math.Min(full, above);
            return new Rect(r.X, r.Y - h, r.Width, h);
        }
    }

    /// <summary>Option <paramref name="index"/>'s row on screen (origin top left), scrolled as the list is now.</summary>
    public Rect OptionScreenRect(int index)
    {
        var list = ListRect;
        return new Rect(list.X, list.Y + index * RowHeight - _listScroll, list.Width, RowHeight);
    }

    /// <summary>Whether option <paramref name="index"/> shows whole in the open list.</summary>
    public bool OptionVisible(int index)
    {
        var list = ListRect;
        var r = OptionScreenRect(index);
        return r.Y >= list.Y - 0.5f && r.YMax <= list.YMax + 0.5f;
    }

    /// <summary>The option under a screen point (origin top left), or −1.</summary>
    internal int OptionAt(Vector2 p)
    {
        var list = ListRect;
        if (!list.Contains(p)) return -1;
        int i = (int)MathF.Floor((p.Y - list.Y + _listScroll) / RowHeight);
        return i >= 0 && i < options.Count ? i : -1;
    }

    internal void ScrollList(float notches)
    {
        _listScroll -= notches * RowHeight;
        ClampScroll();
    }

    private void ClampScroll() => _listScroll = Math.Clamp(_listScroll, 0, Math.Max(0, options.Count * RowHeight - ListRect.Height));

    internal void Choose(int index)
    {
        Hide();
        value = index;
    }

    internal void DrawList(WidgetDrawList list, Vector2 pointer)
    {
        var box = ListRect;
        list.PushNoClip();
        list.AddQuad(new Rect(box.X - 1, box.Y - 1, box.Width + 2, box.Height + 2), new Color(0.4f, 0.4f, 0.4f, 1), null);
        list.AddQuad(box, listColor, null);
        list.PushClip(box);
        var caption = captionText;
        int hover = OptionAt(pointer);
        int first = (int)(_listScroll / RowHeight);
        for (int i = Math.Max(0, first); i < options.Count; i++)
        {
            var r = OptionScreenRect(i);
            if (r.Y > box.YMax) break;
            if (i == hover) list.AddQuad(r, itemHighlightColor, null);
            else if (i == m_Value) list.AddQuad(r, itemSelectedColor, null);
            var label = Label(i, caption);
            label.sizeDelta = new Vector2(r.Width - 12, r.Height);
            label.DrawShifted(list, new Rect(r.X + 8, r.Y, r.Width - 12, r.Height), 0, itemTextColor);
        }
        list.PopClip();
        list.PopClip();
    }

    // One laid-out label per option, kept while its text and the caption's style stay.
    private Text Label(int i, Text? caption)
    {
        var items = _labels.Items;
        while (items.Count <= i) items.Add(new Text { alignment = TextAnchor.MiddleLeft, wrap = false });
        var label = items[i];
        label.text = options[i].text ?? "";
        label.fontSize = caption != null ? caption.fontSize : 14;
        label.font = caption != null ? caption.font : "";
        return label;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _labels = new LabelCache();
    }
}
