using System.Numerics;

namespace Platform.Widgets;

/// <summary>
/// Routes the mouse and keys to the widgets once a frame, for every canvas: the topmost widget
/// that takes the pointer under the mouse (higher sorting orders first, later siblings over
/// earlier ones) gets the press; a release over the same widget is its click (left and right
/// buttons alike). A press anywhere but on the focused input field takes its focus (committing
/// it); a press anywhere while a dropdown list is open goes to that list, or closes it.
/// </summary>
public static class WidgetInput
{
    private static long _routedFrame = -1;
    private static Engine? _engine;
    private static readonly Widget?[] PressedOn = new Widget?[2];
    private static readonly Dropdown?[] PressedList = new Dropdown?[2];
    private static readonly int[] PressedOption = new int[2];

    /// <summary>The widget under the mouse that would take a press now, or none.</summary>
    public static Widget? Hovered { get; private set; }

    /// <summary>The widget a held button went down on, or none.</summary>
    public static Widget? Pressed(int button) => (uint)button < 2 ? PressedOn[button] : null;

    /// <summary>The mouse in screen pixels, origin top left.</summary>
    public static Vector2 PointerTopLeft => Engine.Current is { } e ? ToTopLeft(e.Input.MousePosition) : Vector2.Zero;

    /// <summary>Input pixels (origin bottom left) to widget screen pixels (origin top left).</summary>
    public static Vector2 ToTopLeft(Vector2 screen) => new(screen.X, (Engine.Current?.Screen.Height ?? 0) - screen.Y);

    /// <summary>The topmost widget under a screen point (origin top left) that takes the pointer, over every canvas.</summary>
    public static Widget? HitTest(Vector2 topLeft)
    {
        var all = WidgetCanvas.All;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var hit = all[i].HitTest(topLeft);
            if (hit != null) return Handler(hit);
        }
        return null;
    }

    // A hit on a widget that takes no clicks goes to the nearest widget up the tree that does.
    private static Widget Handler(Widget hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 1; i < comps.Count; i++)
                if (comps[i] is Widget { TakesPointer: true, Enabled: true } w) return w;
            if (t.GameObject.GetComponent<WidgetCanvas>() != null) break;
        }
        return hit;
    }

    /// <summary>Runs the routing of this frame (the first canvas to step calls it; later calls do nothing).</summary>
    internal static void Route()
    {
        var engine = Engine.Require();
        if (!ReferenceEquals(engine, _engine))
        {
            _engine = engine;
            _routedFrame = -1;
            Array.Clear(PressedOn);
            Array.Clear(PressedList);
            Hovered = null;
            InputField.ForgetFocus();
            Dropdown.ForgetExpanded();
        }
        long frame = engine.Time.FrameCount;
        if (frame == _routedFrame) return;
        _routedFrame = frame;
        var input = engine.Input;
        var p = ToTopLeft(input.MousePosition);
        var open = Dropdown.Expanded;
        if (open != null && !open.IsActiveAndEnabled) { open.Hide(); open = null; }
        Hovered = open != null ? null : HitTest(p);

        for (int button = 0; button < 2; button++)
        {
            var key = button == 0 ? KeyCode.Mouse0 : KeyCode.Mouse1;
            if (input.GetKeyDown(key)) Press(button, p, open);
            if (input.GetKeyUp(key)) Release(button, p);
        }

        // Dragging from a press in the focused field selects.
        if (PressedOn[0] is InputField dragged && dragged.isFocused && input.GetKey(KeyCode.Mouse0) && !input.GetKeyDown(KeyCode.Mouse0)) dragged.DragTo(p);

        if (input.MouseScrollDelta != 0)
        {
            if (open != null) { if (open.ListRect.Contains(p)) open.ScrollList(input.MouseScrollDelta); }
            else ScrollAt(p)?.Scroll(input.MouseScrollDelta);
        }

        InputField.Focused?.FocusedUpdate();
    }

    private static ScrollRect? ScrollAt(Vector2 p)
    {
        var all = WidgetCanvas.All;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var s = all[i].ScrollAt(p);
            if (s != null) return s;
        }
        return null;
    }

    private static void Press(int button, Vector2 p, Dropdown? open)
    {
        PressedOn[button] = null;
        PressedList[button] = null;
        if (open != null)
        {
            int option = open.OptionAt(p);
            if (option >= 0)
            {
                PressedList[button] = open;
                PressedOption[button] = option;
            }
            else open.Hide();
            return;
        }
        var target = HitTest(p);
        var focused = InputField.Focused;
        if (focused != null && !ReferenceEquals(focused, target)) focused.DeactivateInputField();
        if (target == null) return;
        PressedOn[button] = target;
        target.PointerDown(button, p);
    }

    private static void Release(int button, Vector2 p)
    {
        var list = PressedList[button];
        if (list != null)
        {
            PressedList[button] = null;
            if (button == 0 && list.IsExpanded && list.OptionAt(p) == PressedOption[button]) list.Choose(PressedOption[button]);
            return;
        }
        var pressed = PressedOn[button];
        PressedOn[button] = null;
        if (pressed == null || !pressed.IsActiveAndEnabled) return;
        if (ReferenceEquals(HitTest(p), pressed)) pressed.PointerClick(button, p);
    }
}
