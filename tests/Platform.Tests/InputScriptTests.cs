/*
 * Checks the text format for scripted input: malformed lines raise a FormatException, and a valid
 * script takes a text field through focus, typing and commit.
 */
using System.Numerics;
using Platform.Widgets;

namespace Platform.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("x move 1 2", "line 1")]
    [InlineData("\n0 move 1 2", "line 2")]
    [InlineData("3 fly 1 2", "unknown action 'fly'")]
    [InlineData("3 click 1", "expected X Y")]
    [InlineData("3 key Mouse9", "'Mouse9' is no key")]
    public void BadLinesAreRefusedWithTheirLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AScriptClicksAndTypesAsAPersonWould()
    {
        using var t = new TestEngine();
        var root = new GameObject("Screen");
        root.AddComponent<WidgetCanvas>();
        root.AddComponent<Widget>().sizeDelta = new Vector2(800, 600);
        var go = new GameObject("Field");
        go.Transform.SetParent(root.Transform, false);
        var field = go.AddComponent<InputField>();
        field.anchoredPosition = new Vector2(100, 100);
        field.sizeDelta = new Vector2(200, 30);
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        t.Engine.InputSource = InputScript.Parse("""
            # focus the field, type, commit
            2 move 150 115
            3 click 150 115
            5 type 火球 1
            6 key Return
            """);
        // Goes past the last step, numbered 6, so that the commit has reached the listener.
        t.Frames(8);
        Assert.Equal(new[] { "火球 1" }, ends);
        // The script has no release step, so click must let go of the pointer by itself.
        Assert.False(t.Engine.Input.IsPointerActive(0));
    }
}
