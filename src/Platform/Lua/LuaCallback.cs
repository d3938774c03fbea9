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
/// a GC handle as its upvalue; <see cref="Invoke"/> returns the number of results it pushed, and
/// any exception becomes a Lua error raised by the trampoline once the managed frames are gone.
/// </summary>
internal abstract class LuaCallback
{
    protected LuaCallback(LuaVm vm, string name)
    {
        Vm = vm;
        Name = name;
        Handle = vm.AllocateHandle(this);
    }

    public LuaVm Vm { get; }

    /// <summary>Name used in error messages, such as "Player.Move".</summary>
    public string Name { get; }

    public IntPtr Handle { get; }

    public abstract int Invoke(IntPtr L);

    public void Push(IntPtr L) => LuaApi.PushCallback(L, Handle);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Dispatch(IntPtr L, IntPtr handle)
    {
        var callback = Unsafe.As<LuaCallback>(GCHandle.FromIntPtr(handle).Target!);
        LuaVm vm = callback.Vm;
        IntPtr previous = vm.State;
        vm.State = L;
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
            vm.State = previous;
        }
    }
}

/// <summary>Shared metamethods of managed-object userdata.</summary>
internal sealed class ObjectGcCallback(LuaVm vm) : LuaCallback(vm, "__gc")
{
    public override int Invoke(IntPtr L)
    {
        int slot = LuaApi.ToSlot(L, 1);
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
            LuaApi.PushString(L, $"\n\tno module '{name}' in the host's loaders");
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
