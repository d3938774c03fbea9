/*
 * Polls the Raylib window once per frame and turns what it finds into input state.
 * DesktopInput.Sample drives it: it gathers one MouseSample, hands it to the PointerMapper,
 * applies the keyboard table through KeyMapper, writes the three mouse buttons as keys, then
 * empties the character queue. The table is built once and walked each frame, while the
 * PointerMapper carries button and gesture state from one frame to the next. A small clipboard
 * adapter turns null text into an empty string in both directions.
 */
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Device keys onto the platform's key codes. Escape is the back key.</summary>
internal static class KeyMapper
{
    /// <summary>Each platform key with the device keys that hold it (both Enter keys are Return).</summary>
    public static readonly (KeyCode Key, KeyboardKey[] Devices)[] Keys = Build();

    private static (KeyCode, KeyboardKey[])[] Build()
    {
        var keys = new List<(KeyCode, KeyboardKey[])>
        {
            (KeyCode.Escape, new[] { KeyboardKey.Escape }),
            (KeyCode.Return, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
            (KeyCode.Space, new[] { KeyboardKey.Space }),
            (KeyCode.Tab, new[] { KeyboardKey.Tab }),
            (KeyCode.Backspace, new[] { KeyboardKey.Backspace }),
            (KeyCode.Delete, new[] { KeyboardKey.Delete }),
            (KeyCode.Home, new[] { KeyboardKey.Home }),
            (KeyCode.End, new[] { KeyboardKey.End }),
            (KeyCode.LeftArrow, new[] { KeyboardKey.Left }),
            (KeyCode.RightArrow, new[] { KeyboardKey.Right }),
            (KeyCode.UpArrow, new[] { KeyboardKey.Up }),
            (KeyCode.DownArrow, new[] { KeyboardKey.Down }),
            (KeyCode.LeftControl, new[] { KeyboardKey.LeftControl }),
            (KeyCode.RightControl, new[] { KeyboardKey.RightControl }),
            (KeyCode.LeftShift, new[] { KeyboardKey.LeftShift }),
            (KeyCode.RightShift, new[] { KeyboardKey.RightShift }),
            (KeyCode.LeftAlt, new[] { KeyboardKey.LeftAlt }),
            (KeyCode.RightAlt, new[] { KeyboardKey.RightAlt }),
            (KeyCode.Plus, new[] { KeyboardKey.Equal }),
            (KeyCode.Minus, new[] { KeyboardKey.Minus }),
            (KeyCode.KeypadPlus, new[] { KeyboardKey.KpAdd }),
            (KeyCode.KeypadMinus, new[] { KeyboardKey.KpSubtract }),
        };
        // Adding i to an enum value needs F1 to F12 to be consecutive in both enums: i = 11 must
        // give F12 on each side. The letter and digit loops below rest on the same rule.
        for (int i = 0; i < 12; i++) keys.Add((KeyCode.F1 + i, new[] { KeyboardKey.F1 + i }));
        for (int i = 0; i < 26; i++) keys.Add((KeyCode.A + i, new[] { KeyboardKey.A + i }));
        for (int i = 0; i < 10; i++) keys.Add((KeyCode.Alpha0 + i, new[] { KeyboardKey.Zero + i }));
        return keys.ToArray();
    }

    public static void Apply(InputState state)
    {
        foreach (var (key, devices) in Keys)
        {
            // The devices are combined before the state is touched. Pressing or releasing per
            // device would let the last one win, so holding Enter with the keypad Enter up would
            // release Return.
            bool held = false;
            foreach (var d in devices) held |= Raylib.IsKeyDown(d);
            if (held) state.PressKey(key);
            else state.ReleaseKey(key);
        }
    }
}

/// <summary>The window's mouse and keyboard, sampled once per frame into the engine's input state.</summary>
public sealed class DesktopInput : IInputSource
{
    /// <summary>
    /// Must stay the same instance between frames, since it compares each sample with the previous
    /// buttons and keeps the running drag or pinch.
    /// </summary>
    public PointerMapper Pointers { get; } = new();

    public void Sample(InputState state, Engine engine)
    {
        int height = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        // Raylib measures y from the top of the window and MouseSample from the bottom, hence the
        // flip with the current height.
        var sample = new MouseSample(
            new System.Numerics.Vector2(m.X, GpuConvention.FlipY(m.Y, height)),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle),
            Raylib.GetMouseWheelMove(),
            Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
            Raylib.IsCursorOnScreen(),
            Raylib.IsWindowFocused(),
            Raylib.GetTime());
        Pointers.Apply(sample, state);
        KeyMapper.Apply(state);
        // Taken straight from the sample, so the button keys follow the mouse even while the
        // PointerMapper ignores it after a focus loss.
        SetKey(state, KeyCode.Mouse0, sample.Left);
        SetKey(state, KeyCode.Mouse1, sample.Right);
        SetKey(state, KeyCode.Mouse2, sample.Middle);
        // The one reader of the window's character queue (reading drains it).
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) state.TypeCharacter(c);
    }

    private static void SetKey(InputState state, KeyCode key, bool held)
    {
        if (held) state.PressKey(key);
        else state.ReleaseKey(key);
    }
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
