using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A drop-down choice: a component showing the chosen item's text in its "title" child; a click
/// opens a popup of the items under it (above it when there is no room), and picking one sets
/// <see cref="selectedIndex"/> and raises <see cref="onChanged"/>.
/// </summary>
public sealed class GComboBox : GComponent
{
    private string[] _items = Array.Empty<string>();
    private int _selectedIndex = -1;
    private GComponent? _popup;

    public GComboBox()
    {
        opaque = true;
        onChanged = new EventListener(this, "onChanged");
    }

    /// <summary>Raised when the user picks an item (not when code sets the selection).</summary>
    public EventListener onChanged { get; }
    public Color popupColor { get; set; } = new(0.16f, 0.19f, 0.24f, 1f);
    public Color popupTextColor { get; set; } = new(0.87f, 0.9f, 0.94f, 1f);
    public bool isPopupShown => _popup != null && !_popup.isDisposed;

    /// <summary>The texts of the choices; the selection is kept when it still fits, else cleared.</summary>
    public string[] items
    {
        get => _items;
        set
        {
            _items = value ?? Array.Empty<string>();
            if (_selectedIndex >= _items.Length) _selectedIndex = -1;
            ShowTitle();
        }
    }

    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            _selectedIndex = value >= 0 && value < _items.Length ? value : -1;
            ShowTitle();
        }
    }

    /// <summary>The chosen item's text ("" when none is chosen).</summary>
    public string text => _selectedIndex >= 0 ? _items[_selectedIndex] : "";

    private void ShowTitle()
    {
        if (GetChild("title") is GTextField t) t.text = text;
    }

    internal override void HandleClick()
    {
        if (grayed) return;
        if (isPopupShown) HidePopup();
        else ShowPopup();
    }

    /// <summary>Opens the item popup on the root, one row per item at the box's width and height.</summary>
    public void ShowPopup()
    {
        HidePopup();
        if (_items.Length == 0) return;
        var root = GRoot.inst;
        float rowH = Math.Max(16, height), w = Math.Max(40, width);
        var popup = new GComponent { name = "ComboBoxPopup", opaque = true };
        popup.SetSize(w, rowH * _items.Length);
        var bg = new GGraph { name = "bg" };
        bg.DrawRect(w, popup.height, popupColor);
        popup.AddChild(bg);
        var format = (GetChild("title") as GTextField)?.textFormat;
        for (int i = 0; i < _items.Length; i++)
        {
            var row = new GComponent { name = "item" + i, opaque = true, data = i };
            row.SetSize(w, rowH);
            row.y = i * rowH;
            if (i == _selectedIndex)
            {
                var mark = new GGraph { name = "selected" };
                mark.DrawRect(w, rowH, new Color(popupColor.R + 0.12f, popupColor.G + 0.12f, popupColor.B + 0.16f, 1f));
                row.AddChild(mark);
            }
            var label = new GTextField { name = "title", textFormat = new TextFormat { font = format?.font ?? "", size = format?.size ?? 14, color = popupTextColor } };
            label.text = _items[i];
            label.SetXY(6, Math.Max(0, (rowH - label.height) / 2));
            row.AddChild(label);
            int index = i;
            row.onClick.Add(() => Pick(index));
            popup.AddChild(row);
        }
        var at = LocalToGlobal(Vector2.Zero);
        float below = at.Y + height;
        popup.SetXY(at.X, below + popup.height <= root.height || at.Y - popup.height < 0 ? below : at.Y - popup.height);
        root.AddChild(popup);
        _popup = popup;
        UIRuntime.Current.Interaction.Popup = popup;
    }

    public void HidePopup()
    {
        if (_popup == null) return;
        var p = _popup;
        _popup = null;
        var ui = UIRuntime.Current.Interaction;
        if (ui.Popup == p) ui.Popup = null;
        p.Dispose();
    }

    private void Pick(int index)
    {
        HidePopup();
        _selectedIndex = index;
        ShowTitle();
        onChanged.Call();
    }

    public override void Dispose()
    {
        HidePopup();
        onChanged.Clear();
        base.Dispose();
    }
}

/// <summary>
/// The UI package's input path, stepped once a frame: a press and release on the same object, with
/// no other finger down meanwhile, is a click on it (its own behaviour, then the click listeners of it and of every parent, list items
/// telling their list); a press on a text input focuses it and a press elsewhere drops the focus;
/// the focused input takes the typed characters; the wheel scrolls the list under the mouse; a press
/// outside an open popup closes it.
/// </summary>
internal sealed class UIInteraction
{
    private readonly Dictionary<int, GObject?> _pressed = new();
    private readonly List<int> _ids = new();
    private GTextInput? _focus;

    public GComponent? Popup { get; set; }

    public GTextInput? Focus
    {
        get => _focus is { isDisposed: false } f && f.onStage ? f : null;
        set
        {
            var old = Focus;
            if (old == value) return;
            _focus = value;
            old?.onFocusOut.Call();
            value?.onFocusIn.Call();
        }
    }

    public void Step(InputState input)
    {
        var stage = Stage.inst;
        var root = GRoot.inst;
        root.SetSize(stage.stageWidth, stage.stageHeight);
        var pointers = input.Pointers;
        if (_pressed.Count > 0)
        {
            // Presses whose pointer went away unseen (the ticker started late) must not block later clicks.
            _ids.Clear();
            foreach (int id in _pressed.Keys) if (!HasPointer(pointers, id)) _ids.Add(id);
            foreach (int id in _ids) _pressed.Remove(id);
        }
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            var at = new Vector2(p.Position.X, stage.stageHeight - p.Position.Y);
            if (p.Phase == PointerPhase.Began)
            {
                var hit = root.HitTest(at);
                // A second finger makes the press a gesture (a pinch), not a click.
                bool gesture = _pressed.Count > 0;
                if (gesture)
                {
                    _ids.Clear();
                    _ids.AddRange(_pressed.Keys);
                    foreach (int id in _ids) _pressed[id] = null;
                }
                if (Popup is { isDisposed: false } popup && (hit == null || !hit.IsChildOf(popup)))
                {
                    // The press that closes a popup does nothing else.
                    ClosePopup();
                    _pressed[p.Id] = null;
                    continue;
                }
                _pressed[p.Id] = gesture ? null : hit;
                if (!gesture) Focus = FindUp<GTextInput>(hit);
            }
            else if (p.Phase is PointerPhase.Ended or PointerPhase.Canceled)
            {
                if (!_pressed.Remove(p.Id, out var target) || target == null || p.Phase == PointerPhase.Canceled) continue;
                var hit = root.HitTest(at);
                if (hit != null && hit.IsChildOf(target)) Click(target);
            }
        }
        if (input.MouseScrollDelta != 0)
        {
            var m = input.MousePosition;
            var hit = root.HitTest(new Vector2(m.X, stage.stageHeight - m.Y));
            if (FindUp<GList>(hit) is { } list) list.scrollY -= input.MouseScrollDelta * 40;
        }
        if (Focus is { } focus)
        {
            bool backspace = input.GetKeyDown(KeyCode.Backspace);
            if (input.TypedCharacters.Count > 0 || backspace) focus.TakeTyping(input.TypedCharacters, backspace);
            // Ctrl+C copies the whole text, Ctrl+V adds the clipboard's at the end (there is no caret).
            if (input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl))
            {
                if (input.GetKeyDown(KeyCode.C)) TextEntry.Clipboard.SetText(focus.text);
                if (input.GetKeyDown(KeyCode.V)) focus.TakeTyping(CodePoints(TextEntry.Clipboard.GetText()), false);
            }
            if (input.GetKeyDown(KeyCode.Return)) focus.onSubmit.Call();
            if (input.GetKeyDown(KeyCode.Escape)) Focus = null;
        }
    }

    // Pasted text as typed characters: control characters (line breaks included) are dropped.
    private static List<int> CodePoints(string? text)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20 && rune.Value != 0x7f) list.Add(rune.Value);
        return list;
    }

    private static bool HasPointer(IReadOnlyList<Pointer> pointers, int id)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Id == id) return true;
        return false;
    }

    private void ClosePopup()
    {
        var popup = Popup;
        Popup = null;
        popup?.Dispose();
    }

    private static void Click(GObject target)
    {
        for (GObject? o = target; o != null && !o.isDisposed; o = o.parent)
        {
            o.HandleClick();
            o.onClick.Call();
            if (o.parent is GList list) list.ClickItem(o);
        }
        Stage.inst.onClick.Call(target);
    }

    private static T? FindUp<T>(GObject? o) where T : GObject
    {
        for (; o != null; o = o.parent) if (o is T t) return t;
        return null;
    }
}
