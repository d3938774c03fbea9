using System.Numerics;

namespace Platform;

public enum PointerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One active pointer (a finger, or the mouse as pointer 0); position in pixels, origin bottom-left.</summary>
public readonly record struct Pointer(int Id, Vector2 Position, PointerPhase Phase);

/// <summary>Key codes the platform knows; the backend maps device keys onto them.</summary>
public enum KeyCode
{
    None = 0,
    Escape, Return, Space, Tab, Backspace, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Mouse0, Mouse1, Mouse2,
    /// <summary>The '=' / '+' key.</summary>
    Plus, Minus, KeypadPlus, KeypadMinus,
    Home, End,
}

/// <summary>Fills the input state once per frame, in the input phase.</summary>
public interface IInputSource
{
    void Sample(InputState state, Engine engine);
}

/// <summary>Pointers, keys and wheel of the current frame.</summary>
public sealed class InputState
{
    private readonly List<Pointer> _pointers = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly List<int> _typed = new();

    /// <summary>Active pointers in a stable order (by when they went down).</summary>
    public IReadOnlyList<Pointer> Pointers => _pointers;

    public Vector2 MousePosition { get; set; }
    public float MouseScrollDelta { get; set; }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);

    /// <summary>The characters typed this frame, in order (Unicode scalar values).</summary>
    public IReadOnlyList<int> TypedCharacters => _typed;

    /// <summary>Types a character this frame; control characters are dropped (editing keys are keys).</summary>
    public void TypeCharacter(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7f || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        _typed.Add(codepoint);
    }

    /// <summary>Types every character of <paramref name="text"/> this frame.</summary>
    public void TypeText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                TypeCharacter(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else TypeCharacter(text[i]);
        }
    }

    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown => _down.Count > 0;

    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        _typed.Clear();
        MouseScrollDelta = 0;
        // Ended and cancelled pointers live for one frame.
        _pointers.RemoveAll(static p => p.Phase is PointerPhase.Ended or PointerPhase.Canceled);
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Phase is PointerPhase.Began or PointerPhase.Moved)
                _pointers[i] = _pointers[i] with { Phase = PointerPhase.Stationary };
    }

    public void PressKey(KeyCode k)
    {
        if (_held.Add(k)) _down.Add(k);
    }

    public void ReleaseKey(KeyCode k)
    {
        if (_held.Remove(k)) _up.Add(k);
    }

    /// <summary>Puts a pointer down, moves it, or does nothing when it is already there.</summary>
    public void SetPointer(int id, Vector2 position)
    {
        int i = _pointers.FindIndex(p => p.Id == id);
        if (i < 0) _pointers.Add(new Pointer(id, position, PointerPhase.Began));
        else if (_pointers[i].Position != position)
            _pointers[i] = _pointers[i] with { Position = position, Phase = _pointers[i].Phase == PointerPhase.Began ? PointerPhase.Began : PointerPhase.Moved };
    }

    public void ReleasePointer(int id, bool cancel = false)
    {
        int i = _pointers.FindIndex(p => p.Id == id);
        if (i >= 0 && _pointers[i].Phase is not (PointerPhase.Ended or PointerPhase.Canceled))
            _pointers[i] = _pointers[i] with { Phase = cancel ? PointerPhase.Canceled : PointerPhase.Ended };
    }

    public void ReleaseAllPointers()
    {
        for (int i = 0; i < _pointers.Count; i++) ReleasePointer(_pointers[i].Id);
    }

    public bool IsPointerActive(int id) => _pointers.Exists(p => p.Id == id && p.Phase is not (PointerPhase.Ended or PointerPhase.Canceled));
}

/// <summary>Input source for tests: actions queued per frame are applied when that frame samples input.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> _frames = new();

    /// <summary>Queues what the next not-yet-scripted frame sees.</summary>
    public ScriptedInput Then(Action<InputState> frame)
    {
        _frames.Enqueue(frame);
        return this;
    }

    public ScriptedInput Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue(static _ => { });
        return this;
    }

    public int Remaining => _frames.Count;

    public void Sample(InputState state, Engine engine)
    {
        if (_frames.TryDequeue(out var f)) f(state);
    }
}

/// <summary>Static view of the current engine's input.</summary>
public static class Input
{
    private static InputState State => Engine.Require().Input;

    public static IReadOnlyList<Pointer> Pointers => State.Pointers;
    public static int TouchCount => State.Pointers.Count;
    public static Vector2 MousePosition => State.MousePosition;
    public static float MouseScrollDelta => State.MouseScrollDelta;
    public static bool GetKey(KeyCode k) => State.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => State.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => State.GetKeyUp(k);
    public static bool AnyKeyDown => State.AnyKeyDown;
}
