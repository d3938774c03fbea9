/*
 * Calls the Lua 5.4 C API and a small native trampoline library through raw function pointers
 * wrapped in thin static methods. The static constructor runs before the first method call: it has
 * both libraries loaded, checks the Lua version, looks up the exports and registers
 * LuaCallback.Dispatch as the managed target for callbacks. The methods exchange values through
 * the Lua stack of the state they are given, so callers must keep track of what each call pushes
 * and pops. Larger helpers add UTF-8 conversion, raw field access and chunk loading on top. A
 * callback reports failure by filling the thread's error buffer with SetError and returning a
 * Raise code, which the trampoline turns into a Lua error.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Lua;

/// <summary>
/// The part of the Lua C API the binding calls on its hot paths, as function pointers into the
/// one loaded runtime. Unlike KeraLua's <c>Lua</c> wrapper these take any thread's state pointer
/// (callbacks from coroutines run on the coroutine's stack) and allocate nothing. Functions that
/// neither allocate nor run metamethods skip the GC transition: they cannot re-enter managed code.
/// None of the functions used here raises a Lua error except on memory exhaustion.
/// </summary>
internal static unsafe class LuaApi
{
    /// <summary>
    /// These must equal the numbers lua_type returns, because Type passes its result on unchanged
    /// and TypeName switches on it. TNone stands for an index that holds no value at all, which Lua
    /// keeps apart from a stored nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;
    /// <summary>
    /// The status LoadBuffer returns on success; any other status means an error message took the
    /// function's place on the stack.
    /// </summary>
    public const int Ok = 0;
    /// <summary>
    /// As a result count, asks Lua to keep all the results of a call instead of padding or cutting
    /// them to a fixed number.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// The pseudo-index of the registry. It is read from the native library because its value
    /// depends on a limit chosen when Lua is compiled, so it cannot be a C# constant.
    /// </summary>
    public static readonly int RegistryIndex;

    /// <summary>What a callback returns to have the trampoline raise the text of the error buffer (<see cref="SetError"/>).</summary>
    public const int RaiseText = -1;
    /// <summary>As <see cref="RaiseText"/>, with "source:line: " of the calling Lua code in front.</summary>
    public const int RaiseTextWhere = -2;
    /// <summary>The trampoline raises "bad binding function" (its upvalue does not name a live callback).</summary>
    public const int RaiseBadBinding = -3;

    /// <summary>The most bytes of an error text a callback hands to the trampoline.</summary>
    public static readonly int ErrorCapacity;

    /// <summary>
    /// Signatures here must match the C prototypes by hand: int for C int, long for lua_Integer,
    /// double for lua_Number, nuint for size_t. With SuppressGCTransition a garbage collection has
    /// to wait until the call returns, so that mark belongs on short functions that neither block
    /// nor call back.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> _gettop;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> _settop;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _absindex;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> _rotate;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> _pushvalue;
    // Growing the stack only reallocates it; it runs no Lua code and no finalizer.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _checkstack;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _type;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _toboolean;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> _tointegerx;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> _tonumberx;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _isinteger;
    /// <summary>
    /// Keeps the normal GC transition although it looks like a read: lua_tolstring turns a number
    /// into a string in place, which allocates and can start a Lua collection, whose finalizers may
    /// run managed callbacks.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> _tolstring;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> _touserdata;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> _topointer;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong> _rawlen;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> _rawequal;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> _pushnil;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> _pushboolean;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> _pushinteger;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> _pushnumber;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void> _pushlightuserdata;
    /// <summary>
    /// Creating a string can trigger a step of Lua's collector, so this push needs the full
    /// transition, unlike the pushes of nil, booleans, numbers and light userdata above.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*> _pushlstring;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> _pushcclosure;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> _createtable;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _rawget;
    /// <summary>
    /// Storing a new key may grow the table and so allocate, while the raw reads beside it just
    /// look up. That is why the get and set pointers differ in their transition.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> _rawset;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> _rawgeti;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, long, void> _rawseti;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _next;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _setmetatable;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _getmetatable;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _ref;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> _unref;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int> _loadbufferx;

    /// <summary>
    /// From here on the pointers lead into the trampoline library instead of Lua itself.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> _setDispatch;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> _pushCallback;
    /// <summary>
    /// Returns the buffer of the calling thread, so the pointer must be fetched again for each use
    /// and not kept in a field.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<ErrorBuffer*> _errorBufferOf;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> _pcall;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> _takeTraceback;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _gettable;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _settable;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _errorText;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> _where;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _toslot;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> _pushCached;
    /// <summary>
    /// Unlike the cached push above, this one creates a userdata and therefore may start Lua's
    /// collector, so it goes without SuppressGCTransition.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> _pushNew;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _takeSlot;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> _markMetatable;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> _pushIndex;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> _pushNewIndex;

#pragma warning disable CA1810 // The pointers can only be read after the libraries are loaded.
    /// <summary>
    /// Because the constructor is explicit, the runtime runs it just before the first static method
    /// or field is used, which lets the empty Init trigger it. Reading a const does not. If it
    /// throws, callers see a TypeInitializationException around the cause, and later uses fail the
    /// same way without a retry.
    /// </summary>
    static LuaApi()
#pragma warning restore CA1810
    {
        // Must come first, since the two library handles read next are needed for every lookup
        // below.
        LuaNative.EnsureLoaded();
        IntPtr lua = LuaNative.Lua, own = LuaNative.Trampoline;
        // GetExport throws when a name is missing, so a library that lacks a function fails here
        // at load time and not at some later call.
        IntPtr L(string name) => NativeLibrary.GetExport(lua, name);
        IntPtr O(string name) => NativeLibrary.GetExport(own, name);

        // This export is a variable, not a function, so its address is read through instead of
        // called. Lua encodes its version as major * 100 + minor: 5.4 gives 504, and a library
        // built for 5.3 would give 503 and be refused before any function is used.
        int version = *(int*)O("ostrel_version_num");
        if (version != 504) throw new DllNotFoundException($"libostrel_lua.so was built for Lua {version}, not 5.4.");
        RegistryIndex = *(int*)O("ostrel_registry_index");
        // The size of the text area behind the buffer's length field. SetError relies on it as its
        // write limit, so it comes from the library that owns the memory.
        ErrorCapacity = *(int*)O("ostrel_error_capacity");

        // Each cast has to repeat the type of its field, which the compiler checks. Nothing checks
        // the type against the C function, so a wrong parameter or return type would corrupt the
        // call at run time.
        _gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)L("lua_gettop");
        _settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_settop");
        _absindex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_absindex");
        _rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)L("lua_rotate");
        _pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_pushvalue");
        _checkstack = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_checkstack");
        _type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_type");
        _toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_toboolean");
        _tointegerx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)L("lua_tointegerx");
        _tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)L("lua_tonumberx");
        _isinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_isinteger");
        _tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)L("lua_tolstring");
        _touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_touserdata");
        _topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_topointer");
        _rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong>)L("lua_rawlen");
        _rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)L("lua_rawequal");
        _pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)L("lua_pushnil");
        _pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_pushboolean");
        _pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)L("lua_pushinteger");
        _pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)L("lua_pushnumber");
        _pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void>)L("lua_pushlightuserdata");
        _pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*>)L("lua_pushlstring");
        _pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)L("lua_pushcclosure");
        _createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)L("lua_createtable");
        _rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_rawget");
        _rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)L("lua_rawset");
        _rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)L("lua_rawgeti");
        _rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, long, void>)L("lua_rawseti");
        _next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_next");
        _setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_setmetatable");
        _getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_getmetatable");
        _ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("luaL_ref");
        _unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)L("luaL_unref");
        _loadbufferx = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int>)L("luaL_loadbufferx");

        _setDispatch = (delegate* unmanaged[Cdecl]<IntPtr, void>)O("ostrel_set_dispatch");
        _pushCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)O("ostrel_push_callback");
        _errorBufferOf = (delegate* unmanaged[Cdecl, SuppressGCTransition]<ErrorBuffer*>)O("ostrel_error_buffer");
        _pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)O("ostrel_pcall");
        _takeTraceback = (delegate* unmanaged[Cdecl]<IntPtr, void>)O("ostrel_take_traceback");
        _gettable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)O("ostrel_gettable");
        _settable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)O("ostrel_settable");
        _errorText = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)O("ostrel_error_text");
        _where = (delegate* unmanaged[Cdecl]<IntPtr, void>)O("ostrel_where");
        _toslot = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)O("ostrel_toslot");
        _pushCached = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)O("ostrel_push_cached");
        _pushNew = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)O("ostrel_push_new");
        _takeSlot = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)O("ostrel_take_slot");
        _markMetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)O("ostrel_mark_metatable");
        _pushIndex = (delegate* unmanaged[Cdecl]<IntPtr, void>)O("ostrel_push_index");
        _pushNewIndex = (delegate* unmanaged[Cdecl]<IntPtr, void>)O("ostrel_push_newindex");

        // Gives the trampoline the managed entry point. Doing so inside the constructor means the
        // target is set before PushCallback can be called, so no callback can run without one.
        _setDispatch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&LuaCallback.Dispatch);
    }

    /// <summary>Forces the runtime to load (the static constructor does the work).</summary>
    public static void Init() { }

    /// <summary>
    /// The index of the top element, which is also the number of elements; 0 means an empty stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int GetTop(IntPtr L) => _gettop(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void SetTop(IntPtr L, int idx) => _settop(L, idx);
    /// <summary>
    /// A negative index for lua_settop counts from the top, and the element it names becomes the
    /// new top. For n = 2 it is -3, so the third element from the top stays and two are dropped; n
    /// = 0 gives -1 and changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Pop(IntPtr L, int n) => _settop(L, -n - 1);
    /// <summary>
    /// Turns an index relative to the top into one that stays right after further pushes. Positive
    /// indices and pseudo-indices such as RegistryIndex come back unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int AbsIndex(IntPtr L, int idx) => _absindex(L, idx);
    /// <summary>
    /// Turns the elements from idx to the top by n places towards the top; a negative n turns them
    /// the other way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Rotate(IntPtr L, int idx, int n) => _rotate(L, idx, n);
    /// <summary>
    /// Moves the top element down to idx and shifts the ones above up by one: a b c with idx -3
    /// becomes c a b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Insert(IntPtr L, int idx) => _rotate(L, idx, 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushValue(IntPtr L, int idx) => _pushvalue(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Type(IntPtr L, int idx) => _type(L, idx);
    /// <summary>
    /// Follows Lua's idea of truth: nil, false and an empty index give false, while 0 and the empty
    /// string give true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool ToBoolean(IntPtr L, int idx) => _toboolean(L, idx) != 0;
    /// <summary>
    /// Tests how the number is stored, not its value: 3 gives true, but 3.0 and the string "3" give
    /// false, although ToIntegerX converts both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsInteger(IntPtr L, int idx) => _isinteger(L, idx) != 0;
    /// <summary>
    /// The block address for a full userdata, the stored pointer for a light one, and zero for any
    /// other type.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static IntPtr ToUserData(IntPtr L, int idx) => _touserdata(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static IntPtr ToPointer(IntPtr L, int idx) => _topointer(L, idx);
    /// <summary>
    /// Length without the __len metamethod: bytes for a string, a border for a table, the block
    /// size for a userdata, and 0 for other values.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static long RawLen(IntPtr L, int idx) => (long)_rawlen(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool RawEqual(IntPtr L, int a, int b) => _rawequal(L, a, b) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushNil(IntPtr L) => _pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushBoolean(IntPtr L, bool b) => _pushboolean(L, b ? 1 : 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushInteger(IntPtr L, long n) => _pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushNumber(IntPtr L, double n) => _pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushLightUserData(IntPtr L, IntPtr p) => _pushlightuserdata(L, p);
    /// <summary>
    /// Pops the given number of upvalues from the stack and ties them to the function, so they must
    /// be pushed first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushCFunction(IntPtr L, IntPtr fn, int upvalues) => _pushcclosure(L, fn, upvalues);
    /// <summary>
    /// The two sizes are hints for preallocating the array and hash parts; the table can still grow
    /// past them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void CreateTable(IntPtr L, int narr, int nrec) => _createtable(L, narr, nrec);
    /// <summary>
    /// Replaces the key on top of the stack with the value found, or nil, and returns that value's
    /// type. No __index metamethod runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int RawGet(IntPtr L, int idx) => _rawget(L, idx);
    /// <summary>
    /// Expects the key just below the value at the top and pops both. A negative idx has to count
    /// those two as well.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void RawSet(IntPtr L, int idx) => _rawset(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int RawGetI(IntPtr L, int idx, long n) => _rawgeti(L, idx, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void RawSetI(IntPtr L, int idx, long n) => _rawseti(L, idx, n);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns false at the
    /// end. Start with nil and leave the key on top for the next round. Do not read a numeric key
    /// through ToBytes or ToStringUtf8 meanwhile, because the in-place conversion to a string
    /// confuses the traversal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool Next(IntPtr L, int idx) => _next(L, idx) != 0;
    /// <summary>
    /// Pops the table or nil on top and makes it the metatable of the value at idx.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void SetMetatable(IntPtr L, int idx) => _setmetatable(L, idx);
    /// <summary>Pushes the metatable of the value at idx and returns true, or pushes nothing.</summary>
    public static bool PushMetatableOf(IntPtr L, int idx) => _getmetatable(L, idx) != 0;
    /// <summary>
    /// Pops the top value and stores it in the registry under an integer key, which keeps it from
    /// being collected until Unref. A nil is not stored; it yields a fixed reference for which
    /// GetRef pushes nil.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Ref(IntPtr L) => _ref(L, RegistryIndex);
    /// <summary>
    /// Frees the key for reuse, so a reference kept after this may later lead GetRef to a different
    /// value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Unref(IntPtr L, int reference) => _unref(L, RegistryIndex, reference);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void GetRef(IntPtr L, int reference) => _rawgeti(L, RegistryIndex, reference);
    /// <summary>
    /// Returns false instead of raising an error when the stack cannot grow by n slots. Call it
    /// before pushing many values, since pushes do not check for room themselves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool CheckStack(IntPtr L, int n) => _checkstack(L, n) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushCallback(IntPtr L, IntPtr key) => _pushCallback(L, key);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int PCall(IntPtr L, int nargs, int nresults) => _pcall(L, nargs, nresults);
    public static void TakeTraceback(IntPtr L) => _takeTraceback(L);
    /// <summary>
    /// Runs through the trampoline library with a full GC transition, so managed code may be
    /// entered again during the call. The returned int is handed on as it is, for the caller to
    /// check.
    /// </summary>
    public static int GetTable(IntPtr L, int idx) => _gettable(L, idx);
    public static int SetTable(IntPtr L, int idx) => _settable(L, idx);
    public static int ErrorText(IntPtr L, int idx) => _errorText(L, idx);
    public static void Where(IntPtr L) => _where(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int ToSlot(IntPtr L, int idx) => _toslot(L, idx);
    /// <summary>
    /// Nonzero from the native side means true here, while PushNew treats zero as success; keep the
    /// two conventions apart when changing either. PushNew takes the same cache reference and slot
    /// and does the allocating.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool PushCached(IntPtr L, int cacheRef, int slot) => _pushCached(L, cacheRef, slot) != 0;
    /// <summary>Pushes a new userdata for the slot; false (nothing pushed) when the registry no longer holds the binding's metatable or cache.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool PushNew(IntPtr L, int cacheRef, int metatableRef, int slot) => _pushNew(L, cacheRef, metatableRef, slot) == 0;
    /// <summary>The slot of our userdata at idx (or -1), which the userdata then no longer holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int TakeSlot(IntPtr L, int idx) => _takeSlot(L, idx);
    public static void MarkMetatable(IntPtr L, int idx) => _markMetatable(L, idx);
    public static void PushIndexFunction(IntPtr L) => _pushIndex(L);
    public static void PushNewIndexFunction(IntPtr L) => _pushNewIndex(L);

    /// <summary>
    /// Mirrors the head of the native buffer, so field order and size must stay in step with the C
    /// side.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorBuffer
    {
        /// <summary>
        /// Counts bytes, not characters, and no terminator is written, so it alone marks where the
        /// text ends.
        /// </summary>
        public nuint Length;
        // followed by the text, ErrorCapacity bytes
    }

    /// <summary>
    /// Puts an error text into this thread's native error buffer for the trampoline to raise, cut
    /// at <see cref="ErrorCapacity"/> bytes (on a character boundary, "..." at the end). Allocates
    /// nothing, on either side.
    /// </summary>
    public static void SetError(ReadOnlySpan<char> text)
    {
        ErrorBuffer* buffer = _errorBufferOf();
        // The text starts right behind the length field, which is 8 bytes in on a 64-bit system.
        var target = new Span<byte>((byte*)buffer + sizeof(ErrorBuffer), ErrorCapacity);
        // Writes whole characters and replaces unpaired surrogates, so the outcome to handle here
        // is a target that is too small.
        var status = System.Text.Unicode.Utf8.FromUtf16(text, target, out _, out int written);
        if (status == OperationStatus.DestinationTooSmall)
        {
            ReadOnlySpan<byte> ellipsis = "..."u8;
            // Converts again from the start into a target three bytes shorter, which leaves room
            // for the dots and again ends on a whole character. With a capacity of 10, six
            // two-byte letters need 12 bytes; the second pass fits three of them in 7 bytes, and
            // the dots bring the total to 9.
            System.Text.Unicode.Utf8.FromUtf16(text, target[..^ellipsis.Length], out _, out written);
            ellipsis.CopyTo(target[written..]);
            written += ellipsis.Length;
        }
        buffer->Length = (nuint)written;
    }

    /// <summary>The integer at idx; call only for a number with an integer representation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToIntegerX(IntPtr L, int idx, out bool isInteger)
    {
        int ok;
        // The flag tells whether the value converts, not how it is stored: 3.0 and "3" give 3 and
        // true, while 3.5 gives 0 and false.
        long n = _tointegerx(L, idx, &ok);
        isInteger = ok != 0;
        return n;
    }

    /// <summary>
    /// Drops the conversion flag, so a value that is no number gives 0, the same as a real zero.
    /// Check Type first where the difference matters. A numeric string such as "10" is converted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int idx)
    {
        int ok;
        return _tonumberx(L, idx, &ok);
    }

    /// <summary>The bytes of the string at idx (valid while the value stays on the stack).</summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int idx)
    {
        nuint len;
        // Returns null for values that are neither strings nor numbers, which become an empty span
        // just like an empty string. A number is replaced on the stack by its string form.
        byte* p = _tolstring(L, idx, &len);
        // The span points into Lua's own memory without a copy. A length beyond the int range
        // throws an OverflowException instead of wrapping.
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>At most <paramref name="max"/> bytes of the string at idx; <paramref name="cut"/> tells whether it is longer.</summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int idx, int max, out bool cut)
    {
        nuint len;
        byte* p = _tolstring(L, idx, &len);
        // max must not be negative. A string of 12 bytes with max 10 sets cut and yields the first
        // 10, possibly ending inside a multi-byte character. For a value that is no string Lua
        // reports length 0, so cut is false.
        cut = len > (nuint)max;
        return p == null ? default : new ReadOnlySpan<byte>(p, cut ? max : (int)len);
    }

    /// <summary>
    /// Makes a managed copy that outlives the stack value. Bytes that are not valid UTF-8 turn into
    /// replacement characters, so use ToBytes for binary data. A value that is neither string nor
    /// number gives an empty string.
    /// </summary>
    public static string ToStringUtf8(IntPtr L, int idx)
    {
        nuint len;
        byte* p = _tolstring(L, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Lua copies the bytes during the call, so pinning them that long is enough. An empty span
        // gives a null pointer with length 0, which Lua accepts as the empty string. Zero bytes
        // inside the text are kept, because the length is passed explicitly.
        fixed (byte* p = bytes) _pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushString(IntPtr L, string s)
    {
        // Short strings avoid the array pool; the limit keeps the stack buffer at 384 bytes or
        // less.
        if (s.Length <= 128)
        {
            // Three bytes per UTF-16 unit are enough: a single unit needs at most three, and a
            // surrogate pair takes four for its two units.
            Span<byte> buffer = stackalloc byte[s.Length * 3];
            int n = Encoding.UTF8.GetBytes(s, buffer);
            PushBytes(L, buffer[..n]);
            return;
        }
        // The rented array may be longer than asked for and hold old data, so just the n bytes
        // written are pushed.
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            PushBytes(L, rented.AsSpan(0, n));
        }
        finally
        {
            // Runs even if encoding or pushing throws, and the array can go back at once because
            // Lua has made its own copy.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Field of a plain table (no metatable), such as the registry or a table the binding made.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        // Must happen before the key is pushed, which would shift a relative index: a table at -2
        // would then be at -3.
        idx = AbsIndex(L, idx);
        PushString(L, key);
        // The value was on the stack before the key, but RawSet wants the key below it. Rotating
        // the top two swaps them, and RawSet then pops both, so the caller's value is used up.
        Rotate(L, -2, 1);
        RawSet(L, idx);
    }

    /// <summary>
    /// Leaves one more element on the stack, the value or nil for a missing key, and returns its
    /// type. The caller must pop it in both cases.
    /// </summary>
    public static int RawGetField(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        PushString(L, key);
        return RawGet(L, idx);
    }

    /// <summary>
    /// Loads a chunk; on failure the error message is on the stack instead of the function.
    /// <paramref name="textOnly"/> refuses precompiled chunks, which the VM cannot check (a doctored
    /// one crashes it): only the signed script loader may load them.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, bool textOnly = false)
    {
        int nameLength = Encoding.UTF8.GetByteCount(chunkName);
        // The extra byte stays zero in a new array and ends the name as a C string.
        byte[] name = new byte[nameLength + 1];
        Encoding.UTF8.GetBytes(chunkName, name);
        // Lua reads the mode as a C string, hence the written zero: "t" accepts source text, "b"
        // precompiled code.
        ReadOnlySpan<byte> mode = textOnly ? "t\0"u8 : "bt\0"u8;
        // The three buffers stay pinned until the loader returns. An empty chunk passes a null
        // pointer with length 0 and loads as a function that does nothing.
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* m = mode)
            return _loadbufferx(L, c, (nuint)chunk.Length, n, m);
    }

    /// <summary>
    /// Gives the names Lua itself uses in messages, so light and full userdata share one name and
    /// cannot be told apart by it. An unknown number gives "?" instead of throwing.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };
}
