/*
 * Native half of the Lua binding. Managed code must never be unwound by a Lua error
 * (longjmp over managed frames aborts the process), so every managed function reachable
 * from Lua is entered through ostrel_trampoline: the managed side returns a negative code
 * with the error text in the error buffer, and the error is raised here, after the managed
 * frames have returned. Everything else in this file is a helper that would otherwise need
 * several managed-to-native transitions, or a protected form of an operation that may raise.
 */
#include <lua.h>
#include <lauxlib.h>
#include <stddef.h>
#include <stdint.h>

#define EXPORT __attribute__((visibility("default")))

/* Codes a managed callback returns instead of a result count (see ostrel_trampoline). */
#define RAISE_TEXT -1       /* raise the text in the error buffer */
#define RAISE_TEXT_WHERE -2 /* raise "source:line: " + the text in the error buffer */
#define RAISE_BAD_BINDING -3

#define ERROR_CAPACITY 8192

/* Managed callback entry: (state, callback key) -> result count or a RAISE_ code. */
typedef int (*ostrel_dispatch_fn)(lua_State *L, void *key);

static ostrel_dispatch_fn dispatch;

/* Addresses used as unique light-userdata keys: the kept traceback in the registry, and the
 * mark in every metatable of a managed-object userdata. */
static char TRACEBACK_KEY;
static char OBJECT_MARK;

typedef struct { int slot; } ObjectBox;

/* The text of an error raised by a managed callback. The managed side writes it here (cut to
 * the capacity) instead of pushing it: a Lua allocation that fails in managed code would unwind
 * managed frames, while one that fails here only raises the usual memory error. One per thread,
 * because each Lua state is used by the thread that made it. */
typedef struct { size_t length; char text[ERROR_CAPACITY]; } ErrorBuffer;
static __thread ErrorBuffer error_buffer;

EXPORT const int ostrel_registry_index = LUA_REGISTRYINDEX;
EXPORT const int ostrel_version_num = LUA_VERSION_NUM;
EXPORT const int ostrel_error_capacity = ERROR_CAPACITY;

EXPORT void ostrel_set_dispatch(ostrel_dispatch_fn fn) { dispatch = fn; }

EXPORT ErrorBuffer *ostrel_error_buffer(void) { return &error_buffer; }

static void push_where(lua_State *L)
{
    lua_Debug ar;
    int level;
    for (level = 1; lua_getstack(L, level, &ar); level++) {
        lua_getinfo(L, "Sl", &ar);
        if (ar.currentline > 0) {
            lua_pushfstring(L, "%s:%d: ", ar.short_src, ar.currentline);
            return;
        }
    }
    lua_pushliteral(L, "");
}

/*
 * Every managed function reachable from Lua. Its upvalue is the callback's key (its id and a
 * random token in one light userdata). It is handed over unchecked: the managed side looks the id
 * up bounds-checked and compares the token (never 0), so any other value, such as a rewritten
 * upvalue (which lua_touserdata turns into NULL or an address), only makes it answer
 * RAISE_BAD_BINDING.
 */
static int ostrel_trampoline(lua_State *L)
{
    int n = dispatch(L, lua_touserdata(L, lua_upvalueindex(1)));
    if (n >= 0) return n;
    if (n == RAISE_BAD_BINDING) return luaL_error(L, "bad binding function (its upvalue was changed)");
    if (error_buffer.length > ERROR_CAPACITY) error_buffer.length = ERROR_CAPACITY;
    if (n == RAISE_TEXT_WHERE) {
        push_where(L);
        lua_pushlstring(L, error_buffer.text, error_buffer.length);
        lua_concat(L, 2);
    } else {
        lua_pushlstring(L, error_buffer.text, error_buffer.length);
    }
    return lua_error(L);
}

/* Pushes a Lua function that enters the managed callback identified by key. */
EXPORT void ostrel_push_callback(lua_State *L, void *key)
{
    lua_pushlightuserdata(L, key);
    lua_pushcclosure(L, ostrel_trampoline, 1);
}

static int message_handler(lua_State *L)
{
    luaL_traceback(L, L, NULL, 1);
    lua_rawsetp(L, LUA_REGISTRYINDEX, &TRACEBACK_KEY);
    return 1; /* the error value itself, unchanged */
}

/* lua_pcall with a handler that keeps the traceback (see ostrel_take_traceback). */
EXPORT int ostrel_pcall(lua_State *L, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs; /* index of the function */
    int status;
    lua_pushcfunction(L, message_handler);
    lua_insert(L, base);
    status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

/* Pushes the traceback of the last failed ostrel_pcall (or nil) and forgets it. */
EXPORT void ostrel_take_traceback(lua_State *L)
{
    lua_rawgetp(L, LUA_REGISTRYINDEX, &TRACEBACK_KEY);
    lua_pushnil(L);
    lua_rawsetp(L, LUA_REGISTRYINDEX, &TRACEBACK_KEY);
}

static int gettable_k(lua_State *L) { lua_gettable(L, 1); return 1; }
static int settable_k(lua_State *L) { lua_settable(L, 1); return 0; }
static int error_text_k(lua_State *L)
{
    if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING) return 1;
    lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
    return 1;
}

/* t[key] with metamethods, protected: key on top is replaced by the value (or the error). */
EXPORT int ostrel_gettable(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, gettable_k);
    lua_pushvalue(L, idx);
    lua_rotate(L, -3, -1); /* f t key */
    return ostrel_pcall(L, 2, 1);
}

/* t[key] = value with metamethods, protected: pops key and value (pushes the error on failure). */
EXPORT int ostrel_settable(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, settable_k);
    lua_pushvalue(L, idx);
    lua_rotate(L, -4, 2); /* f t key value */
    return ostrel_pcall(L, 3, 0);
}

/*
 * Text of an error value that is not a string or number, as lua.c shows it: its __tostring, or
 * "(error object is a T value)". Runs without the traceback handler so that the traceback being
 * reported stays; pushes the text, or an error value on failure.
 */
EXPORT int ostrel_error_text(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    lua_pushcfunction(L, error_text_k);
    lua_pushvalue(L, idx);
    return lua_pcall(L, 1, 1, 0);
}

/* Pushes "source:line: " of the innermost Lua function on the call stack, or "". */
EXPORT void ostrel_where(lua_State *L) { push_where(L); }

static ObjectBox *object_box(lua_State *L, int idx)
{
    int ours;
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) < sizeof(ObjectBox) || !lua_getmetatable(L, idx)) return NULL;
    ours = lua_rawgetp(L, -1, &OBJECT_MARK) != LUA_TNIL;
    lua_pop(L, 2);
    return ours ? (ObjectBox *)lua_touserdata(L, idx) : NULL;
}

/* Slot of the managed object in the userdata at idx, or -1 when it is not one of ours. */
EXPORT int ostrel_toslot(lua_State *L, int idx)
{
    ObjectBox *box = object_box(L, idx);
    return box ? box->slot : -1;
}

/* Like ostrel_toslot, and the userdata lets go of its slot: a second __gc frees nothing. */
EXPORT int ostrel_take_slot(lua_State *L, int idx)
{
    ObjectBox *box = object_box(L, idx);
    int slot;
    if (!box) return -1;
    slot = box->slot;
    box->slot = 0;
    return slot;
}

static int is_object_metatable(lua_State *L, int idx)
{
    int ours;
    if (lua_type(L, idx) != LUA_TTABLE) return 0;
    ours = lua_rawgetp(L, idx, &OBJECT_MARK) != LUA_TNIL;
    lua_pop(L, 1);
    return ours;
}

/* Pushes the live userdata cached for slot and returns 1, or pushes nothing and returns 0. */
EXPORT int ostrel_push_cached(lua_State *L, int cache_ref, int slot)
{
    int top = lua_gettop(L);
    if (lua_rawgeti(L, LUA_REGISTRYINDEX, cache_ref) == LUA_TTABLE && lua_rawgeti(L, -1, slot) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_settop(L, top);
    return 0;
}

/*
 * Pushes a new userdata for slot with the metatable registry[mt_ref]; cache_ref 0 means not
 * cached. Returns 0, or -1 with nothing pushed when the registry no longer holds the binding's
 * metatable or cache there.
 */
EXPORT int ostrel_push_new(lua_State *L, int cache_ref, int mt_ref, int slot)
{
    ObjectBox *box;
    int top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, mt_ref);
    if (!is_object_metatable(L, -1)) { lua_settop(L, top); return -1; }
    if (cache_ref != 0 && lua_rawgeti(L, LUA_REGISTRYINDEX, cache_ref) != LUA_TTABLE) { lua_settop(L, top); return -1; }
    box = (ObjectBox *)lua_newuserdatauv(L, sizeof(ObjectBox), 0);
    box->slot = slot;
    lua_pushvalue(L, top + 1);
    lua_setmetatable(L, -2);
    if (cache_ref != 0) {
        lua_pushvalue(L, -1);
        lua_rawseti(L, top + 2, slot);
    }
    lua_replace(L, top + 1);
    lua_settop(L, top + 1);
    return 0;
}

/* Marks the table at idx as a metatable of managed-object userdata. */
EXPORT void ostrel_mark_metatable(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    lua_pushboolean(L, 1);
    lua_rawsetp(L, idx, &OBJECT_MARK);
}

/*
 * __index of wrapped types. Upvalues: members (functions and constants), getters, type name.
 * Member tables chain to the base type's through their own __index, hence lua_gettable.
 */
static int member_index(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    if (lua_gettable(L, lua_upvalueindex(1)) != LUA_TNIL) return 1;
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    if (lua_gettable(L, lua_upvalueindex(2)) != LUA_TNIL) {
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
        return 1;
    }
    return 1; /* nil: not a registered member */
}

/* __newindex of wrapped types. Upvalues: setters, type name. */
static int member_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    if (lua_gettable(L, lua_upvalueindex(1)) == LUA_TNIL) {
        const char *key = lua_type(L, 2) == LUA_TSTRING ? lua_tostring(L, 2) : luaL_typename(L, 2);
        return luaL_error(L, "'%s' is not a settable member of %s", key, lua_tostring(L, lua_upvalueindex(2)));
    }
    lua_pushvalue(L, 1);
    lua_pushvalue(L, 3);
    lua_call(L, 2, 0);
    return 0;
}

/* Pushes member_index with its upvalues (members, getters, name) taken from the stack top. */
EXPORT void ostrel_push_index(lua_State *L) { lua_pushcclosure(L, member_index, 3); }

/* Pushes member_newindex with its upvalues (setters, name) taken from the stack top. */
EXPORT void ostrel_push_newindex(lua_State *L) { lua_pushcclosure(L, member_newindex, 2); }
