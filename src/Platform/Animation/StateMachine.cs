using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>One state of a <see cref="StateMachine{TState}"/>: its value and its three actions.</summary>
public sealed class FsmState<TState> where TState : struct, Enum
{
    private readonly Action? _enter, _update, _exit;

    internal FsmState(TState value, Action? enter, Action? update, Action? exit)
    {
        Value = value;
        _enter = enter;
        _update = update;
        _exit = exit;
    }

    public TState Value { get; }

    /// <summary>Runs the enter action alone (the machine's current state is not changed).</summary>
    public void Enter() => Run(_enter);

    /// <summary>Runs the exit action alone.</summary>
    public void Exit() => Run(_exit);

    public void Update() => Run(_update);

    // An action that throws is logged; the transition it belongs to still completes.
    private static void Run(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>
/// A small state machine over an enumeration, indexed by the enumeration's value: building enters the
/// default state at once; <see cref="SetState"/> runs the current state's exit and then the new state's
/// enter (also when both are the same state), the new state being current before its enter runs, so a
/// set made from inside an action runs at once; <see cref="Tick"/> runs the current state's update.
/// Nothing is allocated after the build.
/// </summary>
public sealed class StateMachine<TState> where TState : struct, Enum
{
    private readonly FsmState<TState>?[] _states;
    private readonly TState _default;

    private StateMachine(object? owner, TState defaultState, FsmState<TState>?[] states)
    {
        Owner = owner;
        _default = defaultState;
        _states = states;
    }

    public object? Owner { get; }

    /// <summary>The current state; null only before the default state was entered.</summary>
    public FsmState<TState>? Current { get; private set; }

    public bool HasCurrent => Current != null;

    /// <summary>The current state's value, or the default when none is current.</summary>
    public TState CurrentValue => Current?.Value ?? _default;

    public FsmState<TState>? GetState(TState value)
    {
        int i = Index(value);
        return (uint)i < (uint)_states.Length ? _states[i] : null;
    }

    /// <summary>Exit of the current state, then enter of <paramref name="value"/>. An unknown state is logged and ignored.</summary>
    public void SetState(TState value)
    {
        var next = GetState(value);
        if (next == null)
        {
            Debug.LogError($"StateMachine: no state {value}");
            return;
        }
        var current = Current;
        current?.Exit();
        Current = next;
        next.Enter();
    }

    /// <summary>Runs the current state's update (entering the default state first when none is current).</summary>
    public void Tick()
    {
        if (Current == null) SetState(_default);
        Current?.Update();
    }

    public static Builder Create(object? owner, TState defaultState) => new(owner, defaultState);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Index(TState value) => Unsafe.SizeOf<TState>() switch
    {
        1 => Unsafe.As<TState, byte>(ref value),
        2 => Unsafe.As<TState, short>(ref value),
        8 => (int)Unsafe.As<TState, long>(ref value),
        _ => Unsafe.As<TState, int>(ref value),
    };

    public sealed class Builder
    {
        private readonly object? _owner;
        private readonly TState _default;
        private readonly List<FsmState<TState>> _states = new();

        internal Builder(object? owner, TState defaultState)
        {
            _owner = owner;
            _default = defaultState;
        }

        public Builder State(TState value, Action? enter = null, Action? update = null, Action? exit = null)
        {
            if (Index(value) < 0) throw new ArgumentOutOfRangeException(nameof(value), "State values must not be negative.");
            _states.RemoveAll(s => EqualityComparer<TState>.Default.Equals(s.Value, value));
            _states.Add(new FsmState<TState>(value, enter, update, exit));
            return this;
        }

        /// <summary>Makes the machine and enters the default state (its enter action runs now).</summary>
        public StateMachine<TState> Build()
        {
            int size = 0;
            foreach (var s in _states) size = Math.Max(size, Index(s.Value) + 1);
            var table = new FsmState<TState>?[size];
            foreach (var s in _states) table[Index(s.Value)] = s;
            var machine = new StateMachine<TState>(_owner, _default, table);
            machine.SetState(_default);
            return machine;
        }
    }
}
