using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Lua;

/// <summary>
/// A .NET-side reference to a Lua value, held in the Lua registry. <see cref="Dispose"/> releases it
/// at once; a reference that is simply dropped is released by the VM's maintenance step after .NET
/// has collected it. Usable on the VM's thread only.
/// </summary>
public class LuaRef : IDisposable
{
    private const int NoRef = -2;
    private int _reference;

    internal LuaRef(LuaVm vm, int reference)
    {
        Vm = vm;
        _reference = reference;
    }

    ~LuaRef()
    {
        if (_reference != NoRef) Vm.ReleaseLater(_reference);
    }

    internal LuaVm Vm { get; }

    internal int Reference => _reference != NoRef ? _reference : throw new ObjectDisposedException(GetType().Name);

    /// <summary>Restores the stack and ends the VM entry that pushing this reference began.</summary>
    private protected void End(IntPtr L, int top)
    {
        LuaApi.SetTop(L, top);
        Vm.Leave();
    }

    public void Dispose()
    {
        int reference = _reference;
        _reference = NoRef;
        if (reference != NoRef) Vm.Release(reference);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A Lua table. Field access follows Lua's rules (metamethods run) and is protected.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaVm vm, int reference) : base(vm, reference) { }

    public object? this[object key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>
    /// The field converted to <typeparamref name="T"/> (nil gives default);
    /// <see cref="InvalidCastException"/> when the value does not convert.
    /// </summary>
    public T Get<T>(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr L = Push(out int top);
        try
        {
            Vm.PushAny(L, key);
            if (LuaApi.GetTable(L, top + 1) != LuaApi.Ok) throw Vm.TakeError(L, top, true);
            return LuaMarshal.ReadOrDefault<T>(Vm, L, top + 2);
        }
        finally
        {
            End(L, top);
        }
    }

    /// <summary>The field when it holds a table, otherwise null.</summary>
    public LuaTable? GetTable(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr L = Push(out int top);
        try
        {
            Vm.PushAny(L, key);
            if (LuaApi.GetTable(L, top + 1) != LuaApi.Ok) throw Vm.TakeError(L, top, true);
            return LuaApi.Type(L, top + 2) == LuaApi.TTable ? new LuaTable(Vm, Vm.NewRef(L, top + 2)) : null;
        }
        finally
        {
            End(L, top);
        }
    }

    public void Set(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr L = Push(out int top);
        try
        {
            Vm.PushAny(L, key);
            Vm.PushAny(L, value);
            if (LuaApi.SetTable(L, top + 1) != LuaApi.Ok) throw Vm.TakeError(L, top, true);
        }
        finally
        {
            End(L, top);
        }
    }

    /// <summary>The raw length (<c>rawlen</c>): the border of the sequence part.</summary>
    public long Length
    {
        get
        {
            IntPtr L = Push(out int top);
            long n = LuaApi.RawLen(L, top + 1);
            End(L, top);
            return n;
        }
    }

    /// <summary>A snapshot of the raw key/value pairs, in <c>next</c> order.</summary>
    public List<KeyValuePair<object, object?>> Entries()
    {
        IntPtr L = Push(out int top);
        try
        {
            var entries = new List<KeyValuePair<object, object?>>();
            LuaApi.PushNil(L);
            while (LuaApi.Next(L, top + 1))
            {
                entries.Add(new(Vm.ToObject(L, -2)!, Vm.ToObject(L, -1)));
                LuaApi.Pop(L, 1);
            }
            return entries;
        }
        finally
        {
            End(L, top);
        }
    }

    private IntPtr Push(out int top)
    {
        Vm.CheckAccess();
        IntPtr L = Vm.State;
        top = LuaApi.GetTop(L);
        if (!LuaApi.CheckStack(L, 4)) throw new LuaException("Lua stack overflow");
        LuaApi.GetRef(L, Reference);
        if (LuaApi.Type(L, -1) != LuaApi.TTable)
        {
            // Only a script that rewrote the registry gets here.
            LuaApi.SetTop(L, top);
            throw new LuaException("the Lua registry no longer holds this table");
        }
        Vm.Enter();
        return L;
    }
}

/// <summary>
/// A Lua function. <see cref="Call"/> runs it protected: a Lua error becomes a
/// <see cref="LuaException"/> with the Lua traceback. <see cref="ToDelegate{T}"/> wraps it as a
/// .NET delegate (up to six parameters, no ref or out); the delegate converts its arguments and
/// result with the binding's rules and keeps this reference alive.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> Shapes = new();

    internal LuaFunction(LuaVm vm, int reference) : base(vm, reference) { }

    public object?[] Call(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        IntPtr L = Begin(out int top, args.Length);
        try
        {
            foreach (object? arg in args) Vm.PushAny(L, arg);
            Vm.Call(L, args.Length, LuaApi.MultRet, top);
            int n = LuaApi.GetTop(L) - top;
            if (n == 0) return [];
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = Vm.ToObject(L, top + 1 + i);
            return results;
        }
        finally
        {
            End(L, top);
        }
    }

    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    public Delegate ToDelegate(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        return Delegate.CreateDelegate(delegateType, this, Shapes.GetOrAdd(delegateType, ShapeOf));
    }

    /// <summary>The generic invoke method below whose signature is that of the delegate type.</summary>
    private static MethodInfo ShapeOf(Type delegateType)
    {
        if (!delegateType.IsSubclassOf(typeof(MulticastDelegate)))
            throw new ArgumentException($"{delegateType.Name} is not a delegate type.", nameof(delegateType));
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = invoke.GetParameters();
        if (parameters.Length > 6)
            throw new NotSupportedException($"{delegateType.Name}: Lua functions wrap delegates of at most six parameters.");
        if (parameters.Any(p => !LuaTypeBuilder.IsPassable(p.ParameterType)) || (invoke.ReturnType != typeof(void) && !LuaTypeBuilder.IsPassable(invoke.ReturnType)))
            throw new NotSupportedException($"{delegateType.Name}: ref, out, pointer and span parameters cannot come from Lua.");
        bool isVoid = invoke.ReturnType == typeof(void);
        MethodInfo shape = typeof(LuaFunction).GetMethod((isVoid ? "Action" : "Func") + parameters.Length, BindingFlags.NonPublic | BindingFlags.Instance)!;
        Type[] typeArguments = [.. parameters.Select(p => p.ParameterType), .. isVoid ? Type.EmptyTypes : [invoke.ReturnType]];
        return typeArguments.Length == 0 ? shape : shape.MakeGenericMethod(typeArguments);
    }

    private IntPtr Begin(out int top, int nargs)
    {
        Vm.CheckAccess();
        IntPtr L = Vm.State;
        top = LuaApi.GetTop(L);
        if (!LuaApi.CheckStack(L, nargs + 8)) throw new LuaException("Lua stack overflow");
        LuaApi.GetRef(L, Reference);
        Vm.Enter();
        return L;
    }

    /// <summary>Runs the function with the arguments pushed above it, keeping no results.</summary>
    private void Finish(IntPtr L, int top, int nargs) => Vm.Call(L, nargs, 0, top);

    /// <summary>Runs the function with the arguments pushed above it and converts its first result.</summary>
    private TR Finish<TR>(IntPtr L, int top, int nargs)
    {
        Vm.Call(L, nargs, 1, top);
        return LuaMarshal.ReadOrDefault<TR>(Vm, L, top + 1);
    }

    // Delegate shapes: each pushes its arguments without boxing and runs the function protected;
    // the stack goes back to where it was whatever happens.
#pragma warning disable IDE0051 // Reached through reflection in ShapeOf.
    private void Action0()
    {
        IntPtr L = Begin(out int top, 0);
        try { Finish(L, top, 0); } finally { End(L, top); }
    }

    private void Action1<T1>(T1 a1)
    {
        IntPtr L = Begin(out int top, 1);
        try { P(L, a1); Finish(L, top, 1); } finally { End(L, top); }
    }

    private void Action2<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(out int top, 2);
        try { P(L, a1); P(L, a2); Finish(L, top, 2); } finally { End(L, top); }
    }

    private void Action3<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Begin(out int top, 3);
        try { P(L, a1); P(L, a2); P(L, a3); Finish(L, top, 3); } finally { End(L, top); }
    }

    private void Action4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Begin(out int top, 4);
        try { P(L, a1); P(L, a2); P(L, a3); P(L, a4); Finish(L, top, 4); } finally { End(L, top); }
    }

    private void Action5<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        IntPtr L = Begin(out int top, 5);
        try { P(L, a1); P(L, a2); P(L, a3); P(L, a4); P(L, a5); Finish(L, top, 5); } finally { End(L, top); }
    }

    private void Action6<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        IntPtr L = Begin(out int top, 6);
        try { P(L, a1); P(L, a2); P(L, a3); P(L, a4); P(L, a5); P(L, a6); Finish(L, top, 6); } finally { End(L, top); }
    }

    private TR Func0<TR>()
    {
        IntPtr L = Begin(out int top, 0);
        try { return Finish<TR>(L, top, 0); } finally { End(L, top); }
    }

    private TR Func1<T1, TR>(T1 a1)
    {
        IntPtr L = Begin(out int top, 1);
        try { P(L, a1); return Finish<TR>(L, top, 1); } finally { End(L, top); }
    }

    private TR Func2<T1, T2, TR>(T1 a1, T2 a2)
    {
        IntPtr L = Begin(out int top, 2);
        try { P(L, a1); P(L, a2); return Finish<TR>(L, top, 2); } finally { End(L, top); }
    }

    private TR Func3<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Begin(out int top, 3);
        try { P(L, a1); P(L, a2); P(L, a3); return Finish<TR>(L, top, 3); } finally { End(L, top); }
    }

    private TR Func4<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Begin(out int top, 4);
        try { P(L, a1); P(L, a2); P(L, a3); P(L, a4); return Finish<TR>(L, top, 4); } finally { End(L, top); }
    }

    private TR Func5<T1, T2, T3, T4, T5, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        IntPtr L = Begin(out int top, 5);
        try { P(L, a1); P(L, a2); P(L, a3); P(L, a4); P(L, a5); return Finish<TR>(L, top, 5); } finally { End(L, top); }
    }

    private TR Func6<T1, T2, T3, T4, T5, T6, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        IntPtr L = Begin(out int top, 6);
        try { P(L, a1); P(L, a2); P(L, a3); P(L, a4); P(L, a5); P(L, a6); return Finish<TR>(L, top, 6); } finally { End(L, top); }
    }
#pragma warning restore IDE0051

    private void P<T>(IntPtr L, T value) => LuaMarshal.Push(Vm, L, value);
}
