/*
 * Checks how immediate-mode buttons are drawn and clicked by feeding scripted mouse input to a
 * test engine. A component draws one button in OnGUI and counts its clicks; the tests advance
 * frames, then compare the engine's button list and that counter.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class ImmediateGuiTests
{
    /// <summary>Draws one button each frame and counts its clicks.</summary>
    private sealed class OneButton : MonoBehaviour
    {
        public int Clicks;

        protected override void OnGUI()
        {
            GUI.skin.button.fontSize = 30;
            if (GUI.Button(new Rect(100, 50, 200, 80), "Go")) Clicks++;
        }
    }

    // Screen 800 × 600; the button spans x 100..300 and y 50..130 from the top, so y 470..550 from the bottom.
    private static readonly Vector2 Inside = new(150, 500), Outside = new(150, 300);

    [Theory]
    // where the press goes down, where it comes up: clicks
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 0)]
    public void AButtonClicksWhenPressedAndReleasedOverIt(bool downInside, bool upInside, int clicks)
    {
        using var t = new TestEngine();
        var input = new ScriptedInput();
        t.Engine.InputSource = input;
        var button = new GameObject("gui").AddComponent<OneButton>();
        // One step runs per frame: press in frame 1, move in 2, release in 3, then two idle
        // frames. The separate move lets press and release happen at different places.
        input.Then(s => { s.MousePosition = downInside ? Inside : Outside; s.PressKey(KeyCode.Mouse0); })
             .Then(s => s.MousePosition = upInside ? Inside : Outside)
             .Then(s => s.ReleaseKey(KeyCode.Mouse0))
             .Idle(2);
        t.Frames(1);
        var drawn = Assert.Single(t.Engine.Gui.Buttons);
        Assert.Equal(new ImmediateGui.Button(new Rect(100, 50, 200, 80), "Go", 30, downInside, downInside), drawn);
        t.Frames(4);
        Assert.Equal(clicks, button.Clicks);
    }

    [Fact]
    public void ButtonsLastOneFrameAndADisabledComponentDrawsNone()
    {
        using var t = new TestEngine();
        var button = new GameObject("gui").AddComponent<OneButton>();
        // Three frames leave one entry, not three, so the list has to start afresh each frame.
        t.Frames(3);
        Assert.Single(t.Engine.Gui.Buttons);
        button.Enabled = false;
        t.Frames(1);
        Assert.Empty(t.Engine.Gui.Buttons);
    }
}
