/*
 * Gives the input tests a headless engine and a small vocabulary of pointer steps. Put, Lift and
 * All only build actions; Frame queues one and runs a single engine frame, which applies it. A
 * pointer stays down until it is lifted, so Hold lengthens a press.
 */
using System.Numerics;
using Ostrel.Services.TouchService;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Tests;

namespace Client.Tests.Input;

/// <summary>A headless engine fed by scripted pointers, one queued action per frame.</summary>
public abstract class TouchRig : IDisposable
{
    protected readonly TestEngine T = new();
    private readonly ScriptedInput _input = new();

    protected TouchRig()
    {
        T.Engine.InputSource = _input;
        TouchManager.Instance.Clear();
        // Emptied before the flag is set, so the reset reaches no listener left from elsewhere.
        LockInput.TouchableList.Clear();
        LockInput.Touchable = true;
    }

    public virtual void Dispose()
    {
        LockInput.Touchable = true;
        LockInput.TouchableList.Clear();
        TouchManager.Instance.Clear();
        T.Dispose();
    }

    /// <summary>Runs one frame that first applies <paramref name="input"/>.</summary>
    protected void Frame(Action<InputState>? input = null, double dt = 1.0 / 60)
    {
        // A frame without input still queues an empty action, which keeps one action to one frame.
        _input.Then(input ?? (static _ => { }));
        T.Frames(1, dt);
    }

    protected void Hold(int frames, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) Frame(null, dt);
    }

    protected static Action<InputState> Put(int id, float x, float y) => s => s.SetPointer(id, new Vector2(x, y));

    protected static Action<InputState> Lift(int id) => s => s.ReleasePointer(id);

    protected static Action<InputState> All(params Action<InputState>[] steps) => s =>
    {
        foreach (var step in steps) step(s);
    };
}
