using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Lua;

/// <summary>What one maintenance step released.</summary>
public readonly record struct LuaMaintenanceReport(int ReleasedReferences, int ReleasedObjects);

/// <summary>
/// One Lua 5.4 state with the standard libraries, the built-in native modules and the .NET binding.
/// Everything runs on the thread that created it.
/// <para>Calls into Lua are always protected: a Lua error comes back as a <see cref="LuaException"/>
/// with the Lua traceback. A .NET exception inside a function that Lua called becomes a Lua error
/// ("source:line: Type.Member: ExceptionType: message"; a <see cref="LuaException"/> keeps its
/// message as it is), raised by the native trampoline after the managed frames have returned.</para>
/// <para>Scripts see registered types as <c>CS.Namespace.Type</c>: static members and constants
/// (<c>CS.Ns.T.Max</c>, <c>CS.Ns.T.Create(1)</c>), constructors (<c>CS.Ns.T(1, 2)</c>) and enum values
/// as integers. Instance members are used on the objects: <c>obj.Hp</c>, <c>obj.Hp = 3</c>,
/// <c>obj:Move(1, 2)</c>; out and ref parameters come back as extra results after the return value;
/// overloads are chosen by argument count, then by how well the argument types fit; events are
/// <c>obj.Died:Add(fn)</c> and <c>obj.Died:Remove(fn)</c> (the same Lua function gives the same delegate,
/// so removing works). A member that was not registered reads as nil; objects of unregistered types
/// can be held and passed back, not used. A destroyed engine object reads as nil when it is passed
/// or returned; an old reference to it raises "attempt to use a destroyed …" when used, and
/// <see cref="IsNull"/> (registered as an extension method) tests it.</para>
/// </summary>
public sealed class LuaVm : IDisposable
{
    public const int DefaultMaintenanceBatch = 256;

    private const int RidxGlobals = 2;
    private static readonly object True = true, False = false;

    private readonly KeraLua.Lua _lua;
    private readonly IntPtr _main;
    private readonly int _threadId;
    private readonly List<LuaCallback> _callbacks = [];
    private readonly ConcurrentQueue<int> _released = new();
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _delegates = [];
    private readonly Dictionary<Type, TypeWrapper> _registered = [];
    private readonly Dictionary<Type, TypeWrapper> _wrapperOf = [];
    private readonly int _userdataCache;
    private readonly int _csTable;
    private readonly ObjectGcCallback _gc;
    private readonly ObjectEqCallback _eq;
    private readonly ObjectToStringCallback _tostring;
    private int _searchers;
    private int _depth;
    private int _entries;
    private Action? _whenIdle;
    private (string Message, Exception Exception, bool AfterWhere)? _lastRaised;
    private bool _disposed;
    private bool _closing;

    public LuaVm()
    {
        LuaApi.Init();
        _lua = new KeraLua.Lua(openLibs: true);
        _main = State = _lua.Handle;
        _threadId = Environment.CurrentManagedThreadId;
        _threadVms ??= [];
        _threadVms.RemoveAll(w => !w.TryGetTarget(out LuaVm? old) || old._disposed);
        _threadVms.Add(new WeakReference<LuaVm>(this));
        _gc = new ObjectGcCallback(this);
        _eq = new ObjectEqCallback(this);
        _tostring = new ObjectToStringCallback(this);

        IntPtr L = State;
        LuaApi.CreateTable(L, 0, 0);
        LuaApi.CreateTable(L, 0, 1);
        LuaApi.PushString(L, "v");
        LuaApi.RawSetField(L, -2, "__mode");
        LuaApi.SetMetatable(L, -2);
        _userdataCache = LuaApi.Ref(L);

        LuaApi.RawGetI(L, LuaApi.RegistryIndex, RidxGlobals);
        Globals = new LuaTable(this, LuaApi.Ref(L));
        LuaApi.CreateTable(L, 0, 8);
        _csTable = NewRef(L, -1);
        LuaApi.RawGetI(L, LuaApi.RegistryIndex, RidxGlobals);
        LuaApi.Rotate(L, -2, 1);
        LuaApi.RawSetField(L, -2, "CS");
        LuaApi.Pop(L, 1);

        var events = Wrapper(typeof(LuaEventAccessor), true);
        events.Methods["Add"] = new EventAccessCallback(this, true);
        events.Methods["Remove"] = new EventAccessCallback(this, false);
        Publish(events, exposeStatic: false);

        // Rank-2 arrays are userdata (rank-1 arrays travel as tables).
        var arrays = Wrapper(typeof(Array), true);
        var arrayMembers = new LuaTypeBuilder(typeof(Array));
        arrayMembers.Method(nameof(Array.GetLength)).Property(nameof(Array.Rank)).Property(nameof(Array.Length));
        arrays.Add(this, arrayMembers);
        arrays.Methods["Get"] = new GridAccessCallback(this, false);
        arrays.Methods["Set"] = new GridAccessCallback(this, true);
        Publish(arrays, exposeStatic: false);

        LuaBuiltinModules.Install(this);

        // Most garbage of a game's scripts dies young (vectors, temporary strings and tables); the generational
        // collector frees it in minor cycles, where the incremental one lets struct userdata, whose finalizers
        // give their boxes back, pile up for whole cycles.
        _lua.GarbageCollector(KeraLua.LuaGC.Generational, 0, 0);
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals { get; }

    /// <summary>The running Lua thread: the main state, or the coroutine whose callback is running.</summary>
    internal IntPtr State { get; set; }

    internal ObjectTable Objects { get; } = new();

    /// <summary>Managed callbacks that Lua is running right now (nested ones counted).</summary>
    internal int CallbackDepth;

    /// <summary>The key of the innermost managed function that Lua is running, or zero.</summary>
    internal IntPtr InnermostKey;

    // The VMs made on this thread (each is used only there); read on failure paths only.
    [ThreadStatic] private static List<WeakReference<LuaVm>>? _threadVms;

    /// <summary>
    /// True when a script on this thread is reading the property <paramref name="property"/>
    /// directly: the innermost managed function that Lua called is that property's getter (not
    /// other native code that reads it). For failures that are nil to native callers but must be a
    /// Lua error to the scripts.
    /// </summary>
    internal static bool ScriptReads(string property)
    {
        if (_threadVms == null) return false;
        foreach (var weak in _threadVms)
        {
            if (!weak.TryGetTarget(out LuaVm? vm) || vm._disposed || LuaCallbackRegistry.Find(vm.InnermostKey) is not { } c) continue;
            string name = c.Name;
            if (name.Length > property.Length && name.EndsWith(property, StringComparison.Ordinal) && name[^(property.Length + 1)] == '.') return true;
        }
        return false;
    }

    /// <summary>
    /// True while Lua code is on the stack: a call into Lua has not returned yet, or a managed
    /// function that Lua called is running (also one that a finaliser or a metamethod reached).
    /// The VM must not be closed or replaced then; see <see cref="WhenIdle"/>.
    /// </summary>
    public bool IsRunning => _entries > 0 || _depth > 0 || CallbackDepth > 0 || _closing;

    /// <summary>
    /// Runs <paramref name="action"/> now when no Lua code is running, otherwise once the outermost
    /// call into Lua has returned (after its results were read and its stack restored). An action
    /// whose VM is closed before that point is dropped. Host code uses it to close or replace the VM
    /// on a script's request.
    /// </summary>
    public void WhenIdle(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_disposed) return;
        if (!IsRunning)
        {
            action();
            return;
        }
        _whenIdle += action;
    }

    /// <summary>Runs what <see cref="WhenIdle"/> deferred, when no Lua code is running; for a host's frame step.</summary>
    public void RunIdleWork()
    {
        if (IsRunning || _disposed) return;
        Action? work = _whenIdle;
        _whenIdle = null;
        work?.Invoke();
    }

    /// <summary>Marks the start of an operation that may run Lua code; pair with <see cref="Leave"/> in a finally.</summary>
    internal void Enter() => _entries++;

    internal void Leave()
    {
        _entries--;
        if (_entries == 0 && _whenIdle != null) RunIdleWork();
    }

    /// <summary>True when <paramref name="obj"/> is null or a destroyed engine object.</summary>
    public static bool IsNull(object? obj) => obj is null || (obj is EngineObject e && !EngineObject.IsAlive(e));

    /// <summary>Runs a chunk of source text and returns its results.</summary>
    /// <param name="chunkName">Lua's chunk name: "=name" or "@file" show as given, other text as [string "…"].</param>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        CheckAccess();
        IntPtr L = State;
        int top = LuaApi.GetTop(L);
        Enter();
        try
        {
            if (LuaApi.LoadBuffer(L, Encoding.UTF8.GetBytes(code), chunkName, textOnly: true) != LuaApi.Ok) throw TakeError(L, top, false);
            Call(L, 0, LuaApi.MultRet, top);
            int n = LuaApi.GetTop(L) - top;
            if (n == 0) return [];
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 1 + i);
            return results;
        }
        finally
        {
            LuaApi.SetTop(L, top);
            Leave();
        }
    }

    public object? GetGlobal(string name) => Globals[name];

    public T GetGlobal<T>(string name) => Globals.Get<T>(name);

    public void SetGlobal(string name, object? value) => Globals.Set(name, value);

    /// <summary>The global table for a null or empty path; otherwise the global of exactly that name
    /// (a dotted text is one key, not a path) when it holds a table, else null.</summary>
    public LuaTable? GetTable(string? path) => string.IsNullOrEmpty(path) ? Globals : Globals.GetTable(path);

    public LuaTable NewTable()
    {
        CheckAccess();
        LuaApi.CreateTable(State, 0, 0);
        return new LuaTable(this, LuaApi.Ref(State));
    }

    /// <summary>
    /// Adds a module searcher: <paramref name="loader"/> turns a module name into the chunk (source
    /// or precompiled) or returns null when it has no such module. Searchers run after
    /// <c>package.preload</c> and before the file system, in the order they were added; a loader that
    /// throws fails the <c>require</c> with the exception's message.
    /// </summary>
    public void AddSearcher(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckAccess();
        var searcher = new SearcherCallback(this, loader);
        RunSnippet("local f, pos = ...; table.insert(package.searchers, pos, f)", L =>
        {
            searcher.Push(L);
            LuaApi.PushInteger(L, 2 + _searchers);
            return 2;
        });
        _searchers++;
    }

    /// <summary>Registers a C module (its <c>luaopen_</c> function) in <c>package.preload</c>.</summary>
    public void AddNativeModule(string name, IntPtr luaopen)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (luaopen == IntPtr.Zero) throw new ArgumentNullException(nameof(luaopen));
        CheckAccess();
        SetPreload(name, L => LuaApi.PushCFunction(L, luaopen, 0));
    }

    /// <summary>Registers a module made by managed code in <c>package.preload</c>; <paramref name="open"/> runs on the first require and returns the module value.</summary>
    public void AddModule(string name, Func<LuaVm, object?> open)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(open);
        CheckAccess();
        var module = new ModuleCallback(this, name, open);
        SetPreload(name, module.Push);
    }

    public void Register<T>(Action<LuaTypeBuilder>? members = null) => Register(typeof(T), members);

    /// <summary>
    /// Makes a type usable from Lua with the members that <paramref name="members"/> lists (enum values
    /// come by themselves). Registering a type again adds to it. Members of a registered base class or
    /// interface are reachable on derived objects; objects of an unregistered type use the nearest
    /// registered base class, then the first registered interface.
    /// </summary>
    public void Register(Type type, Action<LuaTypeBuilder>? members = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckAccess();
        if (type.ContainsGenericParameters || type.IsPointer || type.IsByRef || type.IsByRefLike)
            throw new ArgumentException($"{type} cannot be registered.", nameof(type));
        var builder = new LuaTypeBuilder(type);
        members?.Invoke(builder);
        bool isNew = !_registered.ContainsKey(type);
        TypeWrapper wrapper = Wrapper(type, true);
        wrapper.Add(this, builder);
        Publish(wrapper, exposeStatic: !type.IsGenericType);
        if (isNew)
        {
            _wrapperOf.Clear();
            Relink(type);
        }
    }

    /// <summary>
    /// The maintenance step, for the host to run every so many frames: releases the registry
    /// references of Lua values whose .NET wrappers (<see cref="LuaRef"/>s, delegates made from Lua
    /// functions) were collected, forgets collected delegates, and checks up to
    /// <paramref name="engineObjectBatch"/> objects held by Lua, letting go of destroyed engine objects
    /// (their userdata then read as destroyed). It does not run Lua's garbage collector.
    /// </summary>
    public LuaMaintenanceReport RunMaintenance(int engineObjectBatch = DefaultMaintenanceBatch)
    {
        CheckAccess();
        int references = 0;
        while (_released.TryDequeue(out int reference))
        {
            LuaApi.Unref(State, reference);
            references++;
        }
        List<(IntPtr, Type)>? dead = null;
        foreach (var (key, weak) in _delegates)
            if (!weak.TryGetTarget(out _)) (dead ??= []).Add(key);
        if (dead != null)
            foreach (var key in dead) _delegates.Remove(key);
        return new LuaMaintenanceReport(references, Objects.ReleaseDestroyed(Math.Max(0, engineObjectBatch)));
    }

    /// <summary>
    /// Closes the state (running the Lua finalizers). Not allowed while Lua code is running (see
    /// <see cref="IsRunning"/> and <see cref="WhenIdle"/>); a finaliser that asks for it again while
    /// the state closes is ignored. A VM that is never disposed is never collected either: its
    /// callbacks are rooted for the native side.
    /// </summary>
    public void Dispose()
    {
        if (_disposed || _closing) return;
        CheckThread();
        if (IsRunning || State != _main) throw new InvalidOperationException("The Lua VM cannot be disposed while Lua code is running.");
        _closing = true;
        try
        {
            _lua.Close();
        }
        finally
        {
            _closing = false;
            _disposed = true;
        }
        _whenIdle = null;
        foreach (LuaCallback callback in _callbacks) LuaCallbackRegistry.Remove(callback);
        _callbacks.Clear();
        Objects.Clear();
        _delegates.Clear();
        _released.Clear();
    }

    // ---- internals used by the binding ----

    /// <summary>Keeps a callback for the VM's lifetime; its registry entry goes when the VM is disposed.</summary>
    internal void Own(LuaCallback callback) => _callbacks.Add(callback);

    internal void CheckAccess()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("The Lua VM is used only on the thread that created it.");
    }

    /// <summary>Protected call of the function below the <paramref name="nargs"/> arguments on top.</summary>
    internal void Call(IntPtr L, int nargs, int nresults, int top)
    {
        _depth++;
        int status = LuaApi.PCall(L, nargs, nresults);
        _depth--;
        if (status != LuaApi.Ok) throw TakeError(L, top, true);
    }

    /// <summary>Turns the error value on top into an exception and restores the stack to <paramref name="top"/>.</summary>
    internal LuaException TakeError(IntPtr L, int top, bool withTraceback)
    {
        string? traceback = null;
        if (withTraceback)
        {
            LuaApi.TakeTraceback(L);
            if (LuaApi.Type(L, -1) == LuaApi.TString) traceback = LuaApi.ToStringUtf8(L, -1);
            LuaApi.Pop(L, 1);
        }
        string message = ErrorText(L, -1);
        LuaApi.SetTop(L, top);
        Exception? inner = _lastRaised is { } raised && (raised.AfterWhere ? message.EndsWith(raised.Message, StringComparison.Ordinal) : raised.Message == message)
            ? raised.Exception
            : null;
        _lastRaised = null;
        return new LuaException(message, traceback, inner);
    }

    /// <summary>The most bytes of a Lua error message that reach .NET; a longer one is cut and ends with "...".</summary>
    public const int MaxErrorMessageBytes = 64 * 1024;

    private static string ErrorText(IntPtr L, int idx)
    {
        idx = LuaApi.AbsIndex(L, idx);
        int type = LuaApi.Type(L, idx);
        if (type == LuaApi.TString) return Cut(L, idx);
        if (type == LuaApi.TNumber) return LuaMarshal.NumberText(L, idx);
        // A __tostring of the error value may run Lua code and fail; it is called protected.
        string text = LuaApi.ErrorText(L, idx) == LuaApi.Ok && LuaApi.Type(L, -1) == LuaApi.TString
            ? Cut(L, -1)
            : $"(error object is a {LuaApi.TypeName(type)} value)";
        LuaApi.Pop(L, 1);
        return text;
    }

    /// <summary>The string at idx, cut at <see cref="MaxErrorMessageBytes"/> (whatever its length, even past 2 GB).</summary>
    private static string Cut(IntPtr L, int idx)
    {
        ReadOnlySpan<byte> utf8 = LuaApi.ToBytes(L, idx, MaxErrorMessageBytes + 1, out bool cut);
        if (!cut && utf8.Length <= MaxErrorMessageBytes) return Encoding.UTF8.GetString(utf8);
        int end = MaxErrorMessageBytes;
        while (end > 0 && (utf8[end] & 0xC0) == 0x80) end--; // not inside a character
        return Encoding.UTF8.GetString(utf8[..end]) + "...";
    }

    /// <summary>
    /// Hands the Lua error for an exception from a callback to the trampoline and returns its
    /// "raise" code. Nothing is pushed here: the trampoline makes the Lua string (with the script
    /// position in front where asked) once the managed frames are gone, so that even running out of
    /// memory cannot unwind them. Never throws.
    /// </summary>
    internal int PushCallbackError(IntPtr L, Exception e, LuaCallback callback)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        bool where = e is not LuaException;
        _lastRaised = null;
        try
        {
            string message = e switch
            {
                LuaException or LuaScriptError => e.Message,
                _ => $"{callback.Name}: {e.GetType().Name}: {e.Message}",
            };
            LuaApi.SetError(message);
            // A cut text no longer names its exception.
            if (Encoding.UTF8.GetByteCount(message) <= LuaApi.ErrorCapacity) _lastRaised = (message, e, where);
        }
        catch (Exception)
        {
            // Out of memory while formatting: the callback's name is text that already exists.
            LuaApi.SetError(callback.Name);
        }
        return where ? LuaApi.RaiseTextWhere : LuaApi.RaiseText;
    }

    internal void Release(int reference)
    {
        if (_disposed) return;
        if (Environment.CurrentManagedThreadId == _threadId) LuaApi.Unref(State, reference);
        else _released.Enqueue(reference);
    }

    /// <summary>From finalizers: the reference is released by the next maintenance step.</summary>
    internal void ReleaseLater(int reference)
    {
        if (!_disposed) _released.Enqueue(reference);
    }

    internal int NewRef(IntPtr L, int idx)
    {
        LuaApi.PushValue(L, idx);
        return LuaApi.Ref(L);
    }

    private void PushRef(IntPtr L, LuaRef r)
    {
        if (r.Vm != this) throw new InvalidOperationException("The Lua value belongs to another Lua VM.");
        LuaApi.GetRef(L, r.Reference);
    }

    /// <summary>Pushes any .NET value by its runtime type.</summary>
    internal void PushAny(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: LuaApi.PushNil(L); break;
            case string s: LuaApi.PushString(L, s); break;
            case bool b: LuaApi.PushBoolean(L, b); break;
            case int i: LuaApi.PushInteger(L, i); break;
            case long l: LuaApi.PushInteger(L, l); break;
            case double d: LuaApi.PushNumber(L, d); break;
            case float f: LuaApi.PushNumber(L, f); break;
            case byte[] bytes: LuaApi.PushBytes(L, bytes); break;
            case LuaRef r: PushRef(L, r); break;
            case Enum e: LuaApi.PushInteger(L, e.GetTypeCode() == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e)); break;
            case short or byte or sbyte or ushort or uint: LuaApi.PushInteger(L, Convert.ToInt64(value)); break;
            case ulong u: LuaApi.PushInteger(L, unchecked((long)u)); break;
            case decimal m: LuaApi.PushNumber(L, (double)m); break;
            case Delegate d when d.Target is LuaFunction f && f.Vm == this: PushRef(L, f); break;
            case Array { Rank: 1 } a: PushArray(L, a); break;
            case System.Collections.IList list when list.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(List<>) && !IsRegistered(t):
                PushList(L, list);
                break;
            default: PushObject(L, value); break;
        }
    }

    private void PushList(IntPtr L, System.Collections.IList list)
    {
        LuaApi.CreateTable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(L, list[i]);
            LuaApi.RawSetI(L, -2, i + 1);
        }
    }

    /// <summary>True when the type itself was registered (not only an ancestor).</summary>
    internal bool IsRegistered(Type type) => _registered.ContainsKey(type);

    /// <summary>
    /// Pushes a struct as userdata holding a boxed copy, in a box given back by a collected userdata
    /// when there is one (boxes never leave the binding without being copied, see <see cref="Detached"/>).
    /// </summary>
    internal void PushStruct<T>(IntPtr L, T value)
    {
        Type type = typeof(T);
        object? box = Objects.RentBox(type);
        if (box == null) box = value!;
        else Unsafe.As<StructBox<T>>(box).Value = value;
        LuaApi.PushNew(L, 0, WrapperFor(type).Metatable, Objects.Add(box, false, pooled: true));
    }

    /// <summary>Lets a boxed struct be reached through its layout (a method table pointer, then the value).</summary>
    private sealed class StructBox<T>
    {
        public T Value = default!;
    }

    /// <summary>What a userdata's object is when it leaves the binding as an object: a copy of a reusable box.</summary>
    private object Detached(IntPtr L, int idx, object o) =>
        Objects.IsPooled(LuaApi.ToSlot(L, idx)) ? RuntimeHelpers.GetObjectValue(o) : o;

    private void PushArray(IntPtr L, Array array)
    {
        LuaApi.CreateTable(L, array.Length, 0);
        for (int i = 0; i < array.Length; i++)
        {
            PushAny(L, array.GetValue(i));
            LuaApi.RawSetI(L, -2, i + 1);
        }
    }

    /// <summary>Pushes a .NET object as userdata (one userdata per live reference-type object).</summary>
    private void PushObject(IntPtr L, object o)
    {
        if (o is EngineObject e && !EngineObject.IsAlive(e))
        {
            LuaApi.PushNil(L);
            return;
        }
        Type type = o.GetType();
        if (type.IsValueType)
        {
            PushNew(L, 0, WrapperFor(type).Metatable, o, false);
            return;
        }
        if (Objects.TryGetSlot(o, out int slot) && LuaApi.PushCached(L, _userdataCache, slot)) return;
        // Either new, or its userdata was collected and awaits __gc (which frees only its own slot).
        PushNew(L, _userdataCache, WrapperFor(type).Metatable, o, true);
    }

    private void PushNew(IntPtr L, int cache, int metatable, object o, bool remember)
    {
        int slot = Objects.Add(o, remember);
        if (LuaApi.PushNew(L, cache, metatable, slot)) return;
        Objects.Free(slot);
        throw new LuaException("the Lua registry no longer holds the binding's tables");
    }

    /// <summary>The .NET object of our userdata at idx (a destroyed engine object gives null); false for other values.</summary>
    internal bool TryGetObject(IntPtr L, int idx, out object? o)
    {
        int slot = LuaApi.ToSlot(L, idx);
        if (slot <= 0)
        {
            o = null;
            return false;
        }
        o = Objects[slot];
        if (o is DestroyedObject || (o is EngineObject e && !EngineObject.IsAlive(e))) o = null;
        return true;
    }

    /// <summary>What our userdata at idx holds, destroyed or not; null for other values.</summary>
    internal object? RawObject(IntPtr L, int idx)
    {
        int slot = LuaApi.ToSlot(L, idx);
        return slot > 0 ? Objects[slot] : null;
    }

    /// <summary>A value's type for messages: the .NET type name for our userdata, else the Lua type.</summary>
    internal string Describe(IntPtr L, int idx) => RawObject(L, idx) switch
    {
        null => LuaApi.TypeName(LuaApi.Type(L, idx)),
        DestroyedObject d => d.ToString(),
        object o => LuaMarshal.TypeName(o.GetType()),
    };

    /// <summary>The natural .NET value of the Lua value at idx.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (LuaApi.Type(L, idx))
        {
            case LuaApi.TNone:
            case LuaApi.TNil:
                return null;
            case LuaApi.TBoolean:
                return LuaApi.ToBoolean(L, idx) ? True : False;
            case LuaApi.TNumber:
                return LuaApi.IsInteger(L, idx) ? (object)LuaApi.ToIntegerX(L, idx, out _) : (object)LuaApi.ToNumber(L, idx);
            case LuaApi.TString:
                return LuaStrings.Get(LuaApi.ToBytes(L, idx));
            case LuaApi.TTable:
                return new LuaTable(this, NewRef(L, idx));
            case LuaApi.TFunction:
                return new LuaFunction(this, NewRef(L, idx));
            case LuaApi.TLightUserData:
                return LuaApi.ToUserData(L, idx);
            case LuaApi.TUserData when TryGetObject(L, idx, out object? o):
                return o == null ? null : Detached(L, idx, o);
            default:
                return new LuaRef(this, NewRef(L, idx));
        }
    }

    /// <summary>The Lua value at idx converted to <paramref name="type"/>; <see cref="LuaCastException"/> when it does not convert.</summary>
    internal object? ToType(IntPtr L, int idx, Type type)
    {
        int t = LuaApi.Type(L, idx);
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (t <= LuaApi.TNil)
        {
            if (!type.IsValueType || underlying != null) return null;
            if (type == typeof(bool)) return False;
            throw LuaMarshal.Expected(L, idx, LuaMarshal.TypeName(type));
        }
        if (type == typeof(object)) return ToObject(L, idx);
        type = underlying ?? type;

        if (type.IsEnum) return Enum.ToObject(type, LuaMarshal.ReadInteger(L, idx));
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return LuaMarshal.ReadBoolean(L, idx);
            case TypeCode.String: return LuaMarshal.ReadString(L, idx);
            case TypeCode.Double: return LuaMarshal.ReadNumber(L, idx);
            case TypeCode.Single: return (float)LuaMarshal.ReadNumber(L, idx);
            case TypeCode.Decimal: return (decimal)LuaMarshal.ReadNumber(L, idx);
            case TypeCode.Int64: return LuaMarshal.ReadInteger(L, idx);
            case TypeCode.UInt64: return unchecked((ulong)LuaMarshal.ReadInteger(L, idx));
            case TypeCode.Int32 or TypeCode.Int16 or TypeCode.SByte or TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32:
                long v = LuaMarshal.ReadInteger(L, idx);
                try
                {
                    return Convert.ChangeType(v, type, System.Globalization.CultureInfo.InvariantCulture);
                }
                catch (OverflowException)
                {
                    throw new LuaCastException(idx, $"number {v} is out of range for {type.Name}");
                }
        }
        if (type == typeof(byte[])) return LuaMarshal.ReadBytes(L, idx);
        if (type == typeof(LuaTable)) return t == LuaApi.TTable ? new LuaTable(this, NewRef(L, idx)) : throw LuaMarshal.Expected(L, idx, "table");
        if (type == typeof(LuaFunction)) return t == LuaApi.TFunction ? new LuaFunction(this, NewRef(L, idx)) : throw LuaMarshal.Expected(L, idx, "function");
        if (type == typeof(LuaRef)) return ToObject(L, idx) as LuaRef ?? throw LuaMarshal.Expected(L, idx, "table, function or other Lua value");
        if (t == LuaApi.TFunction && type.IsSubclassOf(typeof(MulticastDelegate))) return DelegateFor(L, idx, type);
        if (t == LuaApi.TTable && LuaCollections.ReaderFor(type) is { } collection) return collection(this, L, idx);
        if (t == LuaApi.TUserData && TryGetObject(L, idx, out object? o))
        {
            if (o == null && !type.IsValueType) return null;
            if (o != null && type.IsInstanceOfType(o)) return type.IsValueType ? o : Detached(L, idx, o);
        }
        throw new LuaCastException(idx, $"{LuaMarshal.TypeName(type)} expected, got {Describe(L, idx)}");
    }

    /// <summary>The delegate for a Lua function: the same function and type give the same delegate while it lives.</summary>
    private Delegate DelegateFor(IntPtr L, int idx, Type type)
    {
        var key = (LuaApi.ToPointer(L, idx), type);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out Delegate? existing)) return existing;
        Delegate created = new LuaFunction(this, NewRef(L, idx)).ToDelegate(type);
        _delegates[key] = new WeakReference<Delegate>(created);
        return created;
    }

    /// <summary>
    /// The member tables scripts reach for a registered type (for surface checks, never given to scripts):
    /// <c>members</c>, <c>getters</c>, <c>setters</c> of its objects, <c>statics</c>, <c>staticGetters</c>,
    /// <c>staticSetters</c> and <c>type</c> (the <c>CS</c> entry) of the type, and <c>constructor</c>; null when
    /// neither the type nor an ancestor is registered.
    /// </summary>
    internal LuaTable? SurfaceOf(Type type)
    {
        CheckAccess();
        // An object's members come from the nearest registered ancestor, as when one is pushed.
        TypeWrapper? objects = RegisteredAncestor(type, includeSelf: true);
        if (objects == null) return null;
        _registered.TryGetValue(type, out TypeWrapper? w);
        IntPtr L = State;
        LuaApi.CreateTable(L, 0, 8);
        SetRefField(L, "members", objects.MembersTable);
        SetRefField(L, "getters", objects.GettersTable);
        SetRefField(L, "setters", objects.SettersTable);
        if (w != null)
        {
            SetRefField(L, "statics", w.StaticMembersTable);
            SetRefField(L, "staticGetters", w.StaticGettersTable);
            SetRefField(L, "staticSetters", w.StaticSettersTable);
            SetRefField(L, "type", w.StaticTable);
        }
        LuaApi.PushBoolean(L, w?.Constructor != null);
        LuaApi.RawSetField(L, -2, "constructor");
        return new LuaTable(this, LuaApi.Ref(L));

        static void SetRefField(IntPtr L, string name, int reference)
        {
            if (reference == 0) return;
            LuaApi.GetRef(L, reference);
            LuaApi.RawSetField(L, -2, name);
        }
    }

    // ---- registered types ----

    private TypeWrapper Wrapper(Type type, bool registered)
    {
        if (registered && _registered.TryGetValue(type, out TypeWrapper? wrapper)) return wrapper;
        wrapper = new TypeWrapper(type, registered);
        if (registered) _registered[type] = wrapper;
        return wrapper;
    }

    /// <summary>The wrapper whose metatable an object of this runtime type gets.</summary>
    private TypeWrapper WrapperFor(Type type)
    {
        if (_wrapperOf.TryGetValue(type, out TypeWrapper? wrapper)) return wrapper;
        wrapper = RegisteredAncestor(type, includeSelf: true);
        if (wrapper == null)
        {
            wrapper = Wrapper(type, false);
            Publish(wrapper, exposeStatic: false);
        }
        _wrapperOf[type] = wrapper;
        return wrapper;
    }

    private TypeWrapper? RegisteredAncestor(Type type, bool includeSelf)
    {
        for (Type? t = includeSelf ? type : type.BaseType; t != null; t = t.BaseType)
            if (_registered.TryGetValue(t, out TypeWrapper? w)) return w;
        foreach (Type i in type.GetInterfaces())
            if (_registered.TryGetValue(i, out TypeWrapper? w)) return w;
        return null;
    }

    /// <summary>Builds (first time) and fills the Lua tables of a wrapper.</summary>
    private void Publish(TypeWrapper w, bool exposeStatic)
    {
        IntPtr L = State;
        int top = LuaApi.GetTop(L);
        LuaApi.CheckStack(L, 8);
        if (w.Metatable == 0)
        {
            LuaApi.CreateTable(L, 0, 8);
            LuaApi.PushString(L, w.LuaName);
            LuaApi.RawSetField(L, -2, "__name");
            _gc.Push(L);
            LuaApi.RawSetField(L, -2, "__gc");
            _eq.Push(L);
            LuaApi.RawSetField(L, -2, "__eq");
            _tostring.Push(L);
            LuaApi.RawSetField(L, -2, "__tostring");
            // getmetatable gives this text: no script can reach __gc and free another object's slot.
            LuaApi.PushString(L, w.LuaName);
            LuaApi.RawSetField(L, -2, "__metatable");
            LuaApi.MarkMetatable(L, -1);
            if (w.Registered)
            {
                w.MembersTable = NewTableRef(L);
                w.GettersTable = NewTableRef(L);
                w.SettersTable = NewTableRef(L);
                SetMemberMetamethods(L, -1, w.MembersTable, w.GettersTable, w.SettersTable, w.LuaName);
            }
            w.Metatable = LuaApi.Ref(L);
        }
        if (!w.Registered) return;

        Fill(L, w.MembersTable, w.Methods);
        Fill(L, w.GettersTable, w.Getters);
        Fill(L, w.SettersTable, w.Setters);

        if (!exposeStatic) return;
        if (w.StaticTable == 0)
        {
            LuaApi.CreateTable(L, 0, 0);
            w.StaticMembersTable = NewTableRef(L);
            w.StaticGettersTable = NewTableRef(L);
            w.StaticSettersTable = NewTableRef(L);
            LuaApi.CreateTable(L, 0, 4);
            SetMemberMetamethods(L, -1, w.StaticMembersTable, w.StaticGettersTable, w.StaticSettersTable, w.LuaName);
            LuaApi.PushString(L, w.LuaName);
            LuaApi.RawSetField(L, -2, "__metatable");
            LuaApi.SetMetatable(L, -2);
            w.StaticTable = NewRef(L, -1);
            PlaceInCs(L, w.Type);
            LuaApi.SetTop(L, top);
        }
        Fill(L, w.StaticMembersTable, w.StaticMethods);
        Fill(L, w.StaticGettersTable, w.StaticGetters);
        Fill(L, w.StaticSettersTable, w.StaticSetters);
        LuaApi.GetRef(L, w.StaticMembersTable);
        foreach (var (name, value) in w.Constants)
        {
            PushAny(L, value);
            LuaApi.RawSetField(L, -2, name);
        }
        LuaApi.SetTop(L, top);
        if (w.Constructor != null)
        {
            LuaApi.GetRef(L, w.StaticTable);
            if (LuaApi.PushMetatableOf(L, -1))
            {
                w.Constructor.Push(L);
                LuaApi.RawSetField(L, -2, "__call");
            }
        }
        LuaApi.SetTop(L, top);
    }

    private static int NewTableRef(IntPtr L)
    {
        LuaApi.CreateTable(L, 0, 0);
        return LuaApi.Ref(L);
    }

    private static void SetMemberMetamethods(IntPtr L, int metatable, int members, int getters, int setters, string name)
    {
        metatable = LuaApi.AbsIndex(L, metatable);
        LuaApi.GetRef(L, members);
        LuaApi.GetRef(L, getters);
        LuaApi.PushString(L, name);
        LuaApi.PushIndexFunction(L);
        LuaApi.RawSetField(L, metatable, "__index");
        LuaApi.GetRef(L, setters);
        LuaApi.PushString(L, name);
        LuaApi.PushNewIndexFunction(L);
        LuaApi.RawSetField(L, metatable, "__newindex");
    }

    private static void Fill(IntPtr L, int table, Dictionary<string, LuaCallback> callbacks)
    {
        LuaApi.GetRef(L, table);
        foreach (var (name, callback) in callbacks)
        {
            callback.Push(L);
            LuaApi.RawSetField(L, -2, name);
        }
        LuaApi.Pop(L, 1);
    }

    /// <summary>Puts the static table on top at CS.Namespace.Name (nested types under their declaring type's name).</summary>
    private void PlaceInCs(IntPtr L, Type type)
    {
        string[] path = (type.FullName ?? type.Name).Replace('+', '.').Split('.');
        int value = LuaApi.AbsIndex(L, -1);
        LuaApi.GetRef(L, _csTable);
        for (int i = 0; i < path.Length - 1; i++)
        {
            if (LuaApi.RawGetField(L, -1, path[i]) != LuaApi.TTable)
            {
                LuaApi.Pop(L, 1);
                LuaApi.CreateTable(L, 0, 4);
                LuaApi.PushValue(L, -1);
                LuaApi.RawSetField(L, -3, path[i]);
            }
            LuaApi.Rotate(L, -2, -1);
            LuaApi.Pop(L, 1);
        }
        // A nested type registered first left a plain table here: its entries move into the static table.
        if (LuaApi.RawGetField(L, -1, path[^1]) == LuaApi.TTable && !LuaApi.RawEqual(L, -1, value))
        {
            LuaApi.PushNil(L);
            while (LuaApi.Next(L, -2))
            {
                LuaApi.PushValue(L, -2);
                LuaApi.Rotate(L, -2, 1);
                LuaApi.RawSet(L, value);
            }
        }
        LuaApi.Pop(L, 1);
        LuaApi.PushValue(L, value);
        LuaApi.RawSetField(L, -2, path[^1]);
        LuaApi.Pop(L, 1);
    }

    /// <summary>
    /// Chains the member tables of <paramref name="added"/> and of the registered types below it to
    /// their nearest registered ancestor; no other type's ancestor can have changed.
    /// </summary>
    private void Relink(Type added)
    {
        IntPtr L = State;
        int top = LuaApi.GetTop(L);
        foreach (TypeWrapper w in _registered.Values)
        {
            if (!added.IsAssignableFrom(w.Type)) continue;
            TypeWrapper? parent = RegisteredAncestor(w.Type, includeSelf: false);
            Chain(L, w.MembersTable, parent?.MembersTable ?? 0);
            Chain(L, w.GettersTable, parent?.GettersTable ?? 0);
            Chain(L, w.SettersTable, parent?.SettersTable ?? 0);
            if (w.StaticTable != 0)
            {
                Chain(L, w.StaticMembersTable, parent?.StaticMembersTable ?? 0);
                Chain(L, w.StaticGettersTable, parent?.StaticGettersTable ?? 0);
                Chain(L, w.StaticSettersTable, parent?.StaticSettersTable ?? 0);
            }
        }
        LuaApi.SetTop(L, top);
    }

    private static void Chain(IntPtr L, int table, int parent)
    {
        LuaApi.GetRef(L, table);
        if (parent == 0)
        {
            LuaApi.PushNil(L);
        }
        else
        {
            LuaApi.CreateTable(L, 0, 1);
            LuaApi.GetRef(L, parent);
            LuaApi.RawSetField(L, -2, "__index");
        }
        LuaApi.SetMetatable(L, -2);
        LuaApi.Pop(L, 1);
    }

    private void SetPreload(string name, Action<IntPtr> pushLoader)
    {
        RunSnippet("local name, f = ...; package.preload[name] = f", L =>
        {
            LuaApi.PushString(L, name);
            pushLoader(L);
            return 2;
        });
    }

    /// <summary>Runs a small piece of the binding's own Lua with arguments that <paramref name="pushArgs"/> pushes.</summary>
    private void RunSnippet(string code, Func<IntPtr, int> pushArgs)
    {
        IntPtr L = State;
        int top = LuaApi.GetTop(L);
        Enter();
        try
        {
            if (LuaApi.LoadBuffer(L, Encoding.UTF8.GetBytes(code), "=binding", textOnly: true) != LuaApi.Ok) throw TakeError(L, top, false);
            Call(L, pushArgs(L), 0, top);
        }
        finally
        {
            LuaApi.SetTop(L, top);
            Leave();
        }
    }
}
