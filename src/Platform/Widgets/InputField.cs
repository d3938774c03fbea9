/*
 * Edits one line of text through a caret and an anchor that index into the same string. A press or
 * ActivateInputField takes the single static focus, committing the former holder first. While
 * focused, FocusedUpdate turns keys into Move and Replace calls, and Replace passes the new text
 * to SetText, which cleans it, updates the attached text widgets and raises the change event. Draw
 * settles the horizontal scroll, which the next pointer press or drag uses to find the character
 * under the pointer.
 */
using System.Numerics;
using System.Text;

namespace Platform.Widgets;

/// <summary>
/// A single-line text field. A left press focuses it and puts the caret at the pointer; while
/// focused it takes typed characters, Backspace, Delete, Left, Right (Shift extends the selection),
/// Home and End with key repeat, and Ctrl+A, C, X, V through the clipboard. Enter, Tab and
/// focus loss commit (<see cref="onEndEdit"/>); Escape puts back the text it had when focused.
/// </summary>
public class InputField : Widget
{
    [SerializeField] private string m_Text = "";
    public Text? textComponent;
    public Text? placeholder;
    public WidgetEvent<string> onValueChanged = new();
    public WidgetEvent<string> onEndEdit = new();
    public bool interactable = true;
    /// <summary>Most characters the text holds; 0 for no limit.</summary>
    public int characterLimit;
    /// <summary>
    /// Length of a whole on and off cycle, not a frequency, so a larger value blinks more slowly.
    /// Zero or less keeps the caret steady.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 1;
    public Color caretColor = new(0.196f, 0.196f, 0.196f, 1);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>
    /// Indices into m_Text in UTF-16 units, from 0 to its length. The selection is the range
    /// between them, and either may be the smaller.
    /// </summary>
    private int _anchor, _caret;
    /// <summary>
    /// Taken only when the focus is gained, not on later presses in the focused field, so Escape
    /// undoes the whole editing session.
    /// </summary>
    private string _textAtFocus = "";
    private double _blinkStart;
    /// <summary>
    /// Pixels the text is shifted left. Draw updates it and pointer hits read it, so a hit matches
    /// the text as last drawn.
    /// </summary>
    private float _scrollX;

    private static InputField? _focused;

    /// <summary>The focused field of any canvas, or none.</summary>
    public static InputField? Focused
    {
        get => _focused != null && !_focused.IsDestroyed ? _focused : null;
        private set => _focused = value;
    }

    /// <summary>Forgets the focus without a commit (a new engine starts with none).</summary>
    internal static void ForgetFocus() => _focused = null;

    public bool isFocused => ReferenceEquals(Focused, this);

    public string text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int caretPosition
    {
        get => _caret;
        // Moves both ends, so setting the caret drops any selection; selectionFocusPosition moves
        // the caret alone.
        set { _caret = _anchor = Math.Clamp(value, 0, m_Text.Length); Blink(); }
    }

    /// <summary>Where the selection began; equal to the caret when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, m_Text.Length);
    }

    /// <summary>Where the selection ends (the caret).</summary>
    public int selectionFocusPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, m_Text.Length); Blink(); }
    }

    /// <summary>
    /// Works for a selection made in either direction: anchor 5 and caret 2 give Substring(2, 3).
    /// </summary>
    public string SelectedText => m_Text.Substring(Math.Min(_anchor, _caret), Math.Abs(_caret - _anchor));

    internal override bool IsGraphic => true;
    internal override bool TakesPointer => true;

    /// <summary>Focuses the field (committing any other), with the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        if (!isFocused)
        {
            // Must come before the assignment below, or this field would be the one committed. The
            // other field's onEndEdit handlers run here.
            Focused?.DeactivateInputField();
            Focused = this;
            _textAtFocus = m_Text;
        }
        _anchor = 0;
        _caret = m_Text.Length;
        Blink();
    }

    /// <summary>Ends editing and commits the text.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before the event, so a handler sees the field unfocused and a nested call
        // returns at the guard above.
        Focused = null;
        _anchor = _caret;
        onEndEdit.Invoke(m_Text);
    }

    /// <summary>
    /// Leaves without raising onEndEdit; onValueChanged is raised only if the restored text differs
    /// from the current one.
    /// </summary>
    private void Cancel()
    {
        if (!isFocused) return;
        Focused = null;
        SetText(_textAtFocus, notify: true);
    }

    protected override void Awake() => ShowText();

    protected override void OnDisable()
    {
        if (isFocused) DeactivateInputField();
    }

    protected override void OnDestroy()
    {
        if (isFocused) Focused = null;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Line breaks go before the limit is applied, so they use up no room: with a limit of 3,
        // "a\nbcd" becomes "abc".
        value = SingleLine(value);
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Compared after cleaning and cutting, so a value that ends up equal to the current text
        // raises nothing.
        bool changed = value != m_Text;
        m_Text = value;
        // A shorter text may end before the old positions, and SelectedText would throw on indices
        // past the end.
        _caret = Math.Min(_caret, value.Length);
        _anchor = Math.Min(_anchor, value.Length);
        ShowText();
        // Raised last, so handlers find the text, caret and shown widgets already in step.
        if (changed && notify) onValueChanged.Invoke(value);
    }

    private static string SingleLine(string s) => s.IndexOfAny(LineBreaks) < 0 ? s : s.Replace("\r", "").Replace("\n", "");
    private static readonly char[] LineBreaks = { '\r', '\n' };

    private void ShowText()
    {
        if (textComponent != null && EngineObject.IsAlive(textComponent))
        {
            textComponent.wrap = false;
            textComponent.text = m_Text;
        }
        if (placeholder != null && EngineObject.IsAlive(placeholder)) placeholder.Enabled = m_Text.Length == 0;
    }

    /// <summary>
    /// Restarts the cycle at its visible half, so the caret shows at once after it moves or the
    /// text is edited.
    /// </summary>
    private void Blink() => _blinkStart = Engine.Current?.Time.UnscaledTime ?? 0;

    internal override void PointerDown(int button, Vector2 screen)
    {
        if (button != 0 || !interactable) return;
        if (!isFocused)
        {
            Focused?.DeactivateInputField();
            Focused = this;
            _textAtFocus = m_Text;
        }
        int at = textComponent == null ? m_Text.Length : textComponent.CharIndexAt(TextRect, screen.X, _scrollX);
        bool shift = Held(KeyCode.LeftShift, KeyCode.RightShift);
        _caret = at;
        // A press with Shift held leaves the anchor in place and so extends the selection to the
        // pointer.
        if (!shift) _anchor = at;
        Blink();
    }

    /// <summary>Moves the caret to the pointer, keeping the selection's anchor (a drag from a press).</summary>
    internal void DragTo(Vector2 screen)
    {
        int at = textComponent == null ? m_Text.Length : textComponent.CharIndexAt(TextRect, screen.X, _scrollX);
        if (at == _caret) return;
        _caret = at;
        Blink();
    }

    private Rect TextRect => textComponent != null ? textComponent.ScreenRect : ScreenRect;

    private static bool Held(KeyCode a, KeyCode b)
    {
        var input = Engine.Require().Input;
        return input.GetKey(a) || input.GetKey(b);
    }

    /// <summary>The keys and characters of this frame, while focused.</summary>
    internal override void FocusedUpdate()
    {
        if (!isFocused) return;
        // Losing interactability while focused commits the text rather than restoring it.
        if (!interactable || !IsActiveAndEnabled) { DeactivateInputField(); return; }
        var input = Engine.Require().Input;
        // Escape, Enter and Tab end the update here, so other keys and characters of the same
        // frame are not applied.
        if (input.GetKeyDown(KeyCode.Escape)) { Cancel(); return; }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Tab)) { DeactivateInputField(); return; }
        bool ctrl = Held(KeyCode.LeftControl, KeyCode.RightControl);
        bool shift = Held(KeyCode.LeftShift, KeyCode.RightShift);
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = m_Text.Length; Blink(); }
            if (input.GetKeyDown(KeyCode.C) && _anchor != _caret) TextEntry.Clipboard.SetText(SelectedText);
            if (input.GetKeyDown(KeyCode.X) && _anchor != _caret) { TextEntry.Clipboard.SetText(SelectedText); Replace(""); }
            // Cleaned before Replace, which places the caret by the inserted length; a break
            // removed later in SetText could leave the caret too far right.
            if (input.GetKeyDown(KeyCode.V)) Replace(SingleLine(TextEntry.Clipboard.GetText() ?? ""));
        }
        for (int n = TextEntry.Repeats(KeyCode.Backspace); n > 0; n--)
        {
            // With nothing selected, the character before the caret is selected first, then
            // removed like any selection. At position 0 the range stays empty and Replace does
            // nothing.
            if (_anchor == _caret && _caret > 0) _anchor = Step(_caret, -1);
            Replace("");
        }
        for (int n = TextEntry.Repeats(KeyCode.Delete); n > 0; n--)
        {
            if (_anchor == _caret && _caret < m_Text.Length) _anchor = Step(_caret, +1);
            Replace("");
        }
        // Without Shift, an existing selection collapses to its left edge instead of stepping:
        // anchor 2 and caret 5 go to 2. The Right arrow goes to 5.
        for (int n = TextEntry.Repeats(KeyCode.LeftArrow); n > 0; n--) Move(_anchor != _caret && !shift ? Math.Min(_anchor, _caret) : Step(_caret, -1), shift);
        for (int n = TextEntry.Repeats(KeyCode.RightArrow); n > 0; n--) Move(_anchor != _caret && !shift ? Math.Max(_anchor, _caret) : Step(_caret, +1), shift);
        if (TextEntry.Repeats(KeyCode.Home) > 0) Move(0, shift);
        if (TextEntry.Repeats(KeyCode.End) > 0) Move(m_Text.Length, shift);
        var typed = input.TypedCharacters;
        if (typed.Count > 0 && !ctrl)
        {
            // Typed values are code points and may each become two chars. Joining them makes one
            // Replace, so a frame's typing raises onValueChanged at most once.
            var sb = new StringBuilder(typed.Count);
            for (int i = 0; i < typed.Count; i++) sb.Append(char.ConvertFromUtf32(typed[i]));
            Replace(sb.ToString());
        }
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, m_Text.Length);
        if (!extend) _anchor = _caret;
        Blink();
    }

    // One character left or right, never splitting a surrogate pair.
    private int Step(int at, int dir)
    {
        int to = Math.Clamp(at + dir, 0, m_Text.Length);
        // Landing between the halves of a pair moves one further: with a pair at 1 and 2, a step
        // right from 1 gives 3, and a step left from 3 gives 1.
        if (to > 0 && to < m_Text.Length && char.IsLowSurrogate(m_Text[to]) && char.IsHighSurrogate(m_Text[to - 1])) to += dir;
        return Math.Clamp(to, 0, m_Text.Length);
    }

    /// <summary>Puts <paramref name="insert"/> in place of the selection (at the caret when none).</summary>
    private void Replace(string insert)
    {
        int start = Math.Min(_anchor, _caret), end = Math.Max(_anchor, _caret);
        if (characterLimit > 0)
        {
            // The selected characters free their room: limit 5, length 4 and 2 selected leave 5 -
            // (4 - 2) = 3. It goes negative when the text already exceeds the limit, hence the Max
            // below.
            int room = characterLimit - (m_Text.Length - (end - start));
            if (insert.Length > room) insert = insert[..Math.Max(0, room)];
        }
        if (insert.Length == 0 && start == end) return;
        string next = string.Concat(m_Text.AsSpan(0, start), insert, m_Text.AsSpan(end));
        // Set before SetText, whose change handlers then see the final caret and may move it
        // themselves.
        _caret = _anchor = start + insert.Length;
        Blink();
        SetText(next, notify: true);
    }

    internal override void Draw(WidgetDrawList list, Rect rect)
    {
        if (textComponent == null || !EngineObject.IsAlive(textComponent)) return;
        var tr = textComponent.ScreenRect;
        // Keep the caret inside the text's rectangle.
        if (isFocused)
        {
            float cx = textComponent.CharPosition(tr, _caret, _scrollX).X;
            // Scrolls just enough to bring the caret's full width inside: with a right edge of
            // 100, width 1 and caret at 120, the scroll grows by 21.
            if (cx > tr.XMax - caretWidth) _scrollX += cx - (tr.XMax - caretWidth);
            else if (cx < tr.X) _scrollX -= tr.X - cx;
        }
        else _scrollX = 0;
        // Never scrolled further than the text needs (after a delete the text slides back).
        _scrollX = Math.Clamp(_scrollX, 0, Math.Max(0, textComponent.preferredSize.X - (tr.Width - caretWidth)));
        textComponent.scrollX = _scrollX;
        textComponent.clipToRect = true;
        // Returns before the clip is pushed, so each push below meets its pop.
        if (!isFocused) return;
        list.PushClip(tr);
        float lineHeight = textComponent.LineHeight;
        if (_anchor != _caret)
        {
            var a = textComponent.CharPosition(tr, Math.Min(_anchor, _caret), _scrollX);
            var b = textComponent.CharPosition(tr, Math.Max(_anchor, _caret), _scrollX);
            // One quad is enough because ShowText turns wrapping off, which keeps both ends on the
            // same line.
            list.AddQuad(new Rect(a.X, a.Y, b.X - a.X, lineHeight), selectionColor, null);
        }
        else
        {
            double now = Engine.Current?.Time.UnscaledTime ?? 0;
            // Visible in the first half of each cycle: at 0.85 the caret shows until 0.425, then
            // hides until 0.85.
            bool on = caretBlinkRate <= 0 || (now - _blinkStart) % caretBlinkRate < caretBlinkRate / 2;
            if (on)
            {
                var c = textComponent.CharPosition(tr, _caret, _scrollX);
                list.AddQuad(new Rect(c.X, c.Y, caretWidth, lineHeight), caretColor, null);
            }
        }
        list.PopClip();
    }

    /// <summary>Whether the caret shows this frame (it blinks while focused with nothing selected).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!isFocused || _anchor != _caret) return false;
            double now = Engine.Current?.Time.UnscaledTime ?? 0;
            // Repeats the timing test in Draw, so the two must change together. It ignores
            // textComponent, without which Draw paints no caret.
            return caretBlinkRate <= 0 || (now - _blinkStart) % caretBlinkRate < caretBlinkRate / 2;
        }
    }
}
