/*
 * Drives a text input widget through simulated clicks, keys, typing and pointer moves, then checks
 * its text, caret, selection, events and drawn items. Each test builds its own WidgetFixture,
 * whose Driver plays input and whose Canvas exposes the resulting draw list. A field must be
 * focused by a click before typed text reaches it. Where timing or a drag matters, a ScriptedInput
 * replaces the engine's input source and frames are stepped by hand. Script points have their
 * origin at the bottom left, widget rectangles at the top left.
 */
using System.Numerics;
using Platform.Widgets;

namespace Platform.Tests.Widgets;

public class InputFieldTests
{
    private static readonly KeyCode Ctrl = KeyCode.LeftControl, Shift = KeyCode.LeftShift;

    /// <summary>Each step: "t:text" types, "k:Key" or "k:Key+Mod" presses.</summary>
    [Theory]
    [InlineData("abc", "", "abc", 3)]
    [InlineData("abc", "k:Backspace", "ab", 2)]
    [InlineData("abc", "k:LeftArrow k:LeftArrow t:X", "aXbc", 2)]
    [InlineData("abc", "k:Home t:X", "Xabc", 1)]
    [InlineData("abc", "k:Home k:Delete", "bc", 0)]
    [InlineData("abc", "k:Home k:End t:!", "abc!", 4)]
    [InlineData("abc", "k:LeftArrow+LeftShift k:LeftArrow+LeftShift t:Z", "aZ", 2)]
    [InlineData("abc", "k:A+LeftControl k:C+LeftControl k:End k:V+LeftControl", "abcabc", 6)]
    [InlineData("abc", "k:A+LeftControl k:X+LeftControl", "", 0)]
    [InlineData("abc", "k:A+LeftControl k:Backspace t:技能", "技能", 2)]
    [InlineData("技能😀", "k:Backspace", "技能", 2)]
    [InlineData("a😀b", "k:LeftArrow k:LeftArrow k:Delete", "ab", 1)]
    [InlineData("ab", "k:Home k:Backspace k:End k:Delete k:RightArrow", "ab", 2)]
    public void EditingKeysAndTyping(string typed, string steps, string text, int caret)
    {
        using var f = new WidgetFixture();
        var field = f.AddInput("@Name", 10, 10);
        f.Driver.Click(f.Root, "@Name");
        f.Driver.TypeText(typed);
        // Steps are separated by spaces, so typed text inside a step can't contain one; an empty
        // string means no steps after the first typing.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("t:")) { f.Driver.TypeText(step[2..]); continue; }
            // The first name is the key to press and the rest are modifiers held with it, so
            // "LeftArrow+LeftShift" extends the selection by one character.
            var parts = step[2..].Split('+');
            f.Driver.Key(Enum.Parse<KeyCode>(parts[0]), parts.Skip(1).Select(Enum.Parse<KeyCode>).ToArray());
        }
        Assert.Equal(text, field.text);
        // The caret passes a surrogate pair in one move: in "a😀b" two left arrows lead from the
        // end to 1, and Delete then removes the whole emoji.
        Assert.Equal(caret, field.caretPosition);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void PasteKeepsOneLineAndCopyFillsTheClipboard()
    {
        using var f = new WidgetFixture();
        var field = f.AddInput("@Name", 10, 10);
        TextEntry.Clipboard.SetText("第一行\r\n第二行");
        f.Driver.Click(f.Root, "@Name");
        f.Driver.Key(KeyCode.V, Ctrl);
        // The field is single-line, so both characters of the line break are dropped and the two
        // halves join.
        Assert.Equal("第一行第二行", field.text);
        // Pasting leaves the caret at the end, so one step left with Shift selects just the last
        // character.
        f.Driver.Key(KeyCode.LeftArrow, Shift);
        f.Driver.Key(KeyCode.C, Ctrl);
        Assert.Equal("行", TextEntry.Clipboard.GetText());
    }

    [Fact]
    public void AHeldKeyRepeatsAfterTheDelay()
    {
        using var f = new WidgetFixture();
        var field = f.AddInput("@Name", 10, 10);
        f.Driver.Click(f.Root, "@Name");
        f.Driver.TypeText(new string('x', 40));
        // The script has no release step, so the key stays down for all the frames that follow.
        f.Test.Engine.InputSource = new ScriptedInput().Then(s => s.PressKey(KeyCode.Backspace));
        f.Test.Frames(1);
        // The press itself deletes one character at once, before any repeat: 40 becomes 39.
        Assert.Equal(39, field.text.Length);
        f.Test.Frames(24); // 0.4 s held: still within the delay
        Assert.Equal(39, field.text.Length);
        f.Test.Frames(30); // 0.9 s held: (0.9 − 0.5) / 0.05 + 1 repeats
        // That is 9 repeats, leaving 30 characters; one either way is allowed for frame rounding.
        Assert.InRange(field.text.Length, 39 - 10, 39 - 8);
    }

    /// <summary>
    /// The ways an edit can finish. All but Escape keep the new text and raise onEndEdit once.
    /// </summary>
    public enum End { Enter, Tab, ClickElsewhere, Deactivate, Escape }

    [Theory]
    [InlineData(End.Enter, "新值", "新值")]
    [InlineData(End.Tab, "新值", "新值")]
    [InlineData(End.ClickElsewhere, "新值", "新值")]
    [InlineData(End.Deactivate, "新值", "新值")]
    [InlineData(End.Escape, "旧值", null)]
    public void EditsCommitOnEnterTabOrFocusLossAndEscapeCancels(End end, string text, string? committed)
    {
        using var f = new WidgetFixture();
        var field = f.AddInput("@Name", 10, 10);
        f.Add<Image>("Elsewhere", 300, 300, 100, 100);
        // Set silently, so neither event list holds anything from the setup.
        field.SetTextWithoutNotify("旧值");
        var ends = new List<string>();
        var changes = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        field.onValueChanged.AddListener(changes.Add);
        // Typing through the driver replaces the old value, and commit: false leaves the field
        // focused so that the case below decides how the edit ends.
        f.Driver.Type(f.Root, "@Name", "新值", commit: false);
        Assert.True(field.isFocused);
        Assert.Same(field, InputField.Focused);
        Assert.Empty(ends);
        switch (end)
        {
            case End.Enter: f.Driver.Key(KeyCode.Return); break;
            case End.Tab: f.Driver.Key(KeyCode.Tab); break;
            case End.ClickElsewhere: f.Driver.Click(f.Root, "Elsewhere"); break;
            case End.Deactivate: field.DeactivateInputField(); break;
            case End.Escape: f.Driver.Key(KeyCode.Escape); break;
        }
        Assert.Equal(text, field.text);
        Assert.False(field.isFocused);
        Assert.Null(InputField.Focused);
        // A null commit stands for no onEndEdit call at all, not for a call with null.
        Assert.Equal(committed == null ? Array.Empty<string>() : new[] { committed }, ends);
        // Escape puts the old text back and reports that as a change too, so the old value is
        // skipped here to make the check hold for each ending.
        Assert.Equal("新值", changes.Last(c => c != "旧值"));
        if (end == End.Escape) Assert.Equal("旧值", changes[^1]);
    }

    [Fact]
    public void TheCaretBlinksWhileFocusedAndDrawsInTheList()
    {
        using var f = new WidgetFixture();
        var field = f.AddInput("@Name", 10, 10);
        // One blink per second: half a second shown, then half a second hidden, counted from the
        // last edit.
        field.caretBlinkRate = 1f;
        f.Driver.Click(f.Root, "@Name");
        f.Driver.TypeText("ab");
        // The caret has no item kind of its own; it is recognised as a quad in the caret colour.
        bool CaretDrawn() => f.Canvas.DrawList.Items.Any(i => i.Kind == Platform.UI.UIDrawKind.Quad && i.Color == field.caretColor);
        Assert.True(field.CaretVisible);
        Assert.True(CaretDrawn());
        f.Test.Frames(36); // 0.6 s after the last edit: the off half
        Assert.False(field.CaretVisible);
        Assert.False(CaretDrawn());
        // Now about 1.1 s after the edit, which is in the visible half of the second blink.
        f.Test.Frames(30);
        Assert.True(field.CaretVisible);
    }

    [Fact]
    public void SetTextWithoutNotifyIsSilentAndTextNotifies()
    {
        using var f = new WidgetFixture();
        var field = f.AddInput("@Name", 10, 10);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.SetTextWithoutNotify("a");
        field.text = "b";
        field.text = "b";
        // The silent call adds nothing, and setting the same text twice reports only the first
        // change.
        Assert.Equal(new[] { "b" }, changes);
        Assert.Equal("b", field.textComponent!.text);
    }

    [Fact]
    public void DraggingAcrossTheTextSelectsIt()
    {
        using var f = new WidgetFixture();
        var field = f.AddInput("@Name", 10, 10, 300);
        field.SetTextWithoutNotify("abcdef");
        // A frame has to run first, so that the glyph positions read below belong to the new text.
        f.Driver.Frames();
        var text = field.textComponent!;
        var rect = text.ScreenRect;
        // Screen x one pixel inside the left edge of glyph i, close enough to that edge for the
        // caret to land before the glyph.
        float Left(int i) => text.Glyphs[i].X + rect.X + 1;
        float y = 600 - 25;
        f.Test.Engine.InputSource = new ScriptedInput()
            .Then(s => { s.MousePosition = new Vector2(Left(1), y); s.PressKey(KeyCode.Mouse0); })
            .Then(s => s.MousePosition = new Vector2(Left(3), y))
            .Then(s => s.MousePosition = new Vector2(Left(4), y))
            .Then(s => s.ReleaseKey(KeyCode.Mouse0));
        f.Test.Frames(5);
        // The drag runs from before glyph 1 to before glyph 4, which selects glyphs 1 to 3; the
        // typed X then replaces them.
        Assert.Equal("bcd", field.SelectedText);
        f.Driver.TypeText("X");
        Assert.Equal("aXef", field.text);
    }

    [Fact]
    public void ALongTextScrollsToKeepTheCaretInsideAndBackAfterDeleting()
    {
        using var f = new WidgetFixture();
        var field = f.AddInput("@Name", 10, 10, 100);
        f.Driver.Click(f.Root, "@Name");
        f.Driver.TypeText(new string('汉', 30));
        var tr = field.textComponent!.ScreenRect;
        // The caret must lie wholly within the text rectangle horizontally; the small tolerance
        // covers rounding at the right edge.
        bool CaretInside() => f.Canvas.DrawList.Items.Any(i => i.Color == field.caretColor && i.Dest.X >= tr.X && i.Dest.XMax <= tr.XMax + 0.01f);
        Assert.True(CaretInside());
        var glyphs = f.Canvas.DrawList.Items.Where(i => i.Kind == Platform.UI.UIDrawKind.Glyph).ToList();
        // Glyphs scrolled out of the field are cut off by the text rectangle, so each one must
        // carry it as its clip.
        Assert.All(glyphs, g => Assert.Equal(tr, g.Clip));
        f.Driver.Key(KeyCode.A, KeyCode.LeftControl);
        f.Driver.TypeText("短短");
        // Two characters fit, so the scroll offset must be gone again and the first glyph back at
        // the left edge.
        Assert.Equal(tr.X, f.Canvas.DrawList.Items.First(i => i.Kind == Platform.UI.UIDrawKind.Glyph).Dest.X, 1);
        f.Driver.TypeText(new string('汉', 30));
        // Jumping to the start must scroll the long text all the way back, not just far enough to
        // show the caret.
        f.Driver.Key(KeyCode.Home);
        Assert.True(CaretInside());
        Assert.Equal(tr.X, f.Canvas.DrawList.Items.First(i => i.Kind == Platform.UI.UIDrawKind.Glyph).Dest.X, 1);
    }
}
