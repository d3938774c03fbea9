/*
 * Feeds scripted mouse frames to an input harness and checks which finger and pinch events a
 * TouchMgr on a world camera raises. Each case picks a wheel or a ctrl-drag sequence, may place
 * one UI element, and compares the events, joined in order, with one expected string. The handlers
 * and the element are in place before the first frame runs. An element under the cursor silences
 * the whole gesture, while one where the second pointer lands changes nothing.
 */
using System.Numerics;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Desktop;
using Platform.Gestures;

namespace Desktop.Tests;

/// <summary>The mouse pinches as the gesture manager of the world view hears them.</summary>
public sealed class DesktopPinchGestureTests
{
    /// <summary>
    /// No button is released here, so the idle frames up to 0.233 have to bring the expected
    /// PinchStop and FingerUp.
    /// </summary>
    private static readonly MouseSample[] WheelPinch =
    {
        M.Wheel(400, 300, 1, 0.000), M.At(400, 300, 0.016), M.Wheel(400, 300, 2, 0.033), M.At(400, 300, 0.050),
        M.At(400, 300, 0.200), M.At(400, 300, 0.216), M.At(400, 300, 0.233),
    };

    /// <summary>
    /// Pressed at x 400, dragged out to 550, then back to 350, which is 50 left of the press; the
    /// last two samples end the drag.
    /// </summary>
    private static readonly MouseSample[] CtrlPinch =
    {
        M.Left(400, 300, ctrl: true), M.Left(450, 300, ctrl: true), M.Left(550, 300, ctrl: true), M.Left(350, 300, ctrl: true),
        M.At(350, 300), M.At(350, 300),
    };

    public static TheoryData<string, string?, string> Cases => new()
    {
        // pinch, where a UI element lies (none, under the cursor, under where pointer 1 lands), what the gesture manager raises
        { "wheel", null, "FingerDown(400,300) PinchStart(400,300) PinchUpdate PinchStop FingerUp" },
        { "wheel", "cursor", "" },
        { "wheel", "second pointer", "FingerDown(400,300) PinchStart(400,300) PinchUpdate PinchStop FingerUp" },
        { "ctrl", null, "FingerDown(400,300) PinchStart(400,300) PinchUpdate PinchStop FingerUp" },
        { "ctrl", "cursor", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMousePinchIsHeardLikeATouchPinchAndTestedAgainstTheUiAtTheCursor(string pinch, string? ui, string expected)
    {
        using var h = new InputHarness();
        var camera = new GameObject("WorldCamera", typeof(Camera), typeof(TransformGesture), typeof(TapGesture), typeof(TouchMgr));
        var touch = camera.GetComponent<TouchMgr>()!;
        var heard = new List<string>();
        var distances = new List<float>();
        touch.OnFingerDown += p => heard.Add($"FingerDown({p.X},{p.Y})");
        touch.OnFingerUp += () => heard.Add("FingerUp");
        touch.OnPinchStart += (c, _) => heard.Add($"PinchStart({c.X},{c.Y})");
        touch.OnPinchUpdate += (_, d) =>
        {
            distances.Add(d);
            // Consecutive updates collapse into one entry, so the expected text does not depend on
            // how many frames the pinch lasts.
            if (heard[^1] != "PinchUpdate") heard.Add("PinchUpdate");
        };
        touch.OnPinchStop += () => heard.Add("PinchStop");
        // No case expects DragStart, so a pinch also taken for a drag fails the comparison.
        touch.OnDragStart += (_, _) => heard.Add("DragStart");
        if (ui != null)
        {
            var at = ui == "cursor" ? new Vector2(400, 300) : new Vector2(400 + PointerMapper.PinchStartSeparation / 2, 300);
            UiStage.Elements = new[] { new UiElement("Button", new Rect(at.X - 20, at.Y - 20, 40, 40)) };
        }

        foreach (var sample in pinch == "wheel" ? WheelPinch : CtrlPinch) h.Frame(sample);

        Assert.Equal(expected, string.Join(" ", heard));
        // With no events there are no distances, and Max would throw on the empty list.
        if (expected.Length == 0) return;
        // The wheel's notches and the drag away spread the pointers: zoom in; the drag back past the press point closes them.
        Assert.True(distances.Max() > PointerMapper.PinchStartSeparation, string.Join(", ", distances));
        if (pinch == "ctrl") Assert.True(distances[^1] < PointerMapper.PinchStartSeparation, string.Join(", ", distances));
    }
}
