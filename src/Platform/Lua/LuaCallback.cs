using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>An error raised to Lua with the script position in front of the message.</summary>
internal sealed class LuaScriptError : Exception
{
    public LuaScriptError(string message) : base(message) { }
}

/// <summary>
/// A managed function that Lua can call. Each one is reached through the native trampoline with
/// its key (id and token) as upvalue; <see cref="Invoke"/> returns the number of results it pushed, and
/// any exception becomes a Lua error raised by the trampoline once the managed frames are gone.
/// </summary>
internal abstract class LuaCallback
{
    protected LuaCallback(LuaVm vm, string name)
    {
        Vm = vm;
        Name = name;
        Key = LuaCallbackRegistry.Add(this);
        vm.Own(this);
    }

    public LuaVm Vm { get; }

    /// <summary>Name used in error messages, such as "Player.Move".</summary>
    public string Name { get; }

    /// <summary>What the trampoline hands back: the id in the process-wide registry and a random token.</summary>
    public IntPtr Key { get; }

    internal int Id => LuaCallbackRegistry.IdOf(Key);

    public abstract int Invoke(IntPtr L);

    public void Push(IntPtr L) => LuaApi.PushCallback(L, Key);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Dispatch(IntPtr L, IntPtr key)
    {
        // A function whose upvalue was changed must not reach a callback: the key is checked
        // before anything is done with it.
        LuaCallback? callback = LuaCallbackRegistry.Find(key);
        if (callback == null) return LuaApi.RaiseBadBinding;
        LuaVm vm = callback.Vm;
        IntPtr previous = vm.State;
        IntPtr outer = vm.InnermostKey;
        vm.State = L;
        vm.CallbackDepth++;
        vm.InnermostKey = key; // a key, not the object: no write barrier on this path
        try
        {
            return callback.Invoke(L);
        }
        catch (Exception e)
        {
            return vm.PushCallbackError(L, e, callback);
        }
        finally
        {
            vm.InnermostKey = outer;
            vm.CallbackDepth--;
            vm.State = previous;
        }
    }
}

/// <summary>
/// Every live callback of the process by id. A key holds the id in its low 24 bits and a random,
/// non-zero 40-bit token above them. A callback's id is freed when its VM is disposed and may be
/// handed out again, with another token. Written under a lock, read without one (the array is
/// replaced, never resized in place).
/// </summary>
internal static class LuaCallbackRegistry
{
    private static readonly object Gate = new();
    private static LuaCallback?[] _items = new LuaCallback?[256];
    private static readonly Stack<int> Free = new();
    private static int _count = 1; // id 0 is never used

    private const int IdBits = 24;
    private const int IdMask = (1 << IdBits) - 1;

    public static int IdOf(IntPtr key) => (int)((ulong)(nint)key & IdMask);

    public static IntPtr Add(LuaCallback callback)
    {
        ulong token = (ulong)Random.Shared.NextInt64(1, 1L << (64 - IdBits));
        lock (Gate)
        {
            if (Free.TryPop(out int free))
            {
                _items[free] = callback;
                return Key(free, token);
            }
            if (_count > IdMask) throw new InvalidOperationException("Too many Lua callbacks are alive.");
            if (_count == _items.Length)
            {
                var grown = new LuaCallback?[_items.Length * 2];
                Array.Copy(_items, grown, _count);
                Volatile.Write(ref _items, grown);
            }
            int id = _count++;
            _items[id] = callback;
            return Key(id, token);
        }
    }

    private static IntPtr Key(int id, ulong token) => (IntPtr)(nint)(long)((token << IdBits) | (uint)id);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaCallback? Find(IntPtr key)
    {
        LuaCallback?[] items = Volatile.Read(ref _items);
        int id = IdOf(key);
        if ((uint)id >= (uint)items.Length) return null;
        LuaCallback? callback = items[id];
        return callback != null && callback.Key == key ? callback : null;
    }

    public static void Remove(LuaCallback callback)
    {
        lock (Gate)
        {
            if (_items[callback.Id] != callback) return;
            _items[callback.Id] = null;
            Free.Push(callback.Id);
        }
    }
}

/// <summary>Shared metamethods of managed-object userdata.</summary>
internal sealed class ObjectGcCallback(LuaVm vm) : LuaCallback(vm, "__gc")
{
    public override int Invoke(IntPtr L)
    {
        int slot = LuaApi.TakeSlot(L, 1);
        if (slot > 0) Vm.Objects.Free(slot);
        return 0;
    }
}

internal sealed class ObjectEqCallback(LuaVm vm) : LuaCallback(vm, "__eq")
{
    public override int Invoke(IntPtr L)
    {
        object? a = Vm.RawObject(L, 1), b = Vm.RawObject(L, 2);
        LuaApi.PushBoolean(L, a != null && a.Equals(b));
        return 1;
    }
}

internal sealed class ObjectToStringCallback(LuaVm vm) : LuaCallback(vm, "__tostring")
{
    public override int Invoke(IntPtr L)
    {
        string text = Vm.RawObject(L, 1) switch
        {
            null => "nil",
            DestroyedObject d => d.ToString(),
            EngineObject e when !EngineObject.IsAlive(e) => new DestroyedObject(e).ToString(),
            object o => o.ToString() ?? o.GetType().Name,
        };
        LuaApi.PushString(L, text);
        return 1;
    }
}

/// <summary>A module searcher of <c>package.searchers</c> backed by a managed loader.</summary>
internal sealed class SearcherCallback(LuaVm vm, Func<string, byte[]?> loader) : LuaCallback(vm, "searcher")
{
    public override int Invoke(IntPtr L)
    {
        string name = LuaMarshal.ReadString(L, 1) ?? "";
        byte[]? chunk = loader(name);
        if (chunk == null)
        {
            LuaApi.PushString(L, $"no module '{name}' in the host's loaders");
            return 1;
        }
        if (LuaApi.LoadBuffer(L, chunk, "@" + name) != LuaApi.Ok)
        {
            string reason = LuaMarshal.ReadString(L, -1) ?? "";
            throw new LuaException($"error loading module '{name}':\n\t{reason}");
        }
        LuaApi.PushString(L, name);
        return 2;
    }
}

/// <summary>A <c>package.preload</c> entry whose module value comes from managed code.</summary>
internal sealed class ModuleCallback(LuaVm vm, string name, Func<LuaVm, object?> open) : LuaCallback(vm, name)
{
    public override int Invoke(IntPtr L)
    {
        Vm.PushAny(L, open(Vm));
        return 1;
    }
}

/// <summary>What <c>obj.Event</c> reads as: <c>:Add(fn)</c> and <c>:Remove(fn)</c> subscribe a function.</summary>
internal sealed class LuaEventAccessor(object? target, EventInfo info)
{
    public object? Target { get; } = target;
    public EventInfo Info { get; } = info;

    public override string ToString() => $"event {Info.DeclaringType?.Name}.{Info.Name}";
}

internal sealed class EventAccessCallback(LuaVm vm, bool add) : LuaCallback(vm, add ? "event:Add" : "event:Remove")
{
    public override int Invoke(IntPtr L)
    {
        if (Vm.RawObject(L, 1) is not LuaEventAccessor accessor)
            throw new LuaScriptError($"bad self to '{Name}' (event expected); call it as event:{(add ? "Add" : "Remove")}(fn)");
        Type handlerType = accessor.Info.EventHandlerType!;
        Delegate? handler;
        try
        {
            handler = (Delegate?)Vm.ToType(L, 2, handlerType);
        }
        catch (LuaCastException e)
        {
            throw new LuaScriptError($"bad argument #1 to '{accessor.Info.Name}:{(add ? "Add" : "Remove")}' ({e.Message})");
        }
        if (handler == null) return 0;
        if (accessor.Target is EngineObject owner && !EngineObject.IsAlive(owner))
            throw new LuaScriptError($"attempt to use a destroyed {owner.GetType().Name} ('{owner.Name}')");
        if (add) accessor.Info.AddEventHandler(accessor.Target, handler);
        else accessor.Info.RemoveEventHandler(accessor.Target, handler);
        return 0;
    }
}
