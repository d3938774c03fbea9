/*
 * Native half of the Lua binding. Managed code must never be unwound by a Lua error
 * (longjmp over managed frames aborts the process), so every managed function reachable
 * from Lua is entered through ostrel_trampoline: the managed side returns a negative count
 * with the error value on top of the stack, and the error is raised here, after the managed
 * frames have returned. Everything else in this file is a helper that would otherwise need
 * several managed-to-native transitions, or a protected form of an operation that may raise.
 */
#include <lua.h>
#include <lauxlib.h>

#define EXPORT __attribute__((visibility("default")))

typedef int (*ostrel_dispatch_fn)(lua_State *L, void *callback);

static ostrel_dispatch_fn dispatch;

/* Addresses used as unique light-userdata keys: the kept traceback in the registry, and the
 * mark in every metatable of a managed-object userdata. */
static char TRACEBACK_KEY;
static char OBJECT_MARK;

typedef struct { int slot; } ObjectBox;

EXPORT const int ostrel_registry_index = LUA_REGISTRYINDEX;
EXPORT const int ostrel_version_num = LUA_VERSION_NUM;

EXPORT void ostrel_set_dispatch(ostrel_dispatch_fn fn) { dispatch = fn; }

static int ostrel_trampoline(lua_State *L)
{
    int n = dispatch(L, lua_touserdata(L, lua_upvalueindex(1)));
    if (n < 0) return lua_error(L);
    return n;
}

/* Pushes a Lua function that enters the managed callback identified by handle. */
EXPORT void ostrel_push_callback(lua_State *L, void *handle)
{
    lua_pushlightuserdata(L, handle);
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
EXPORT void ostrel_where(lua_State *L)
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

/* Slot of the managed object in the userdata at idx, or -1 when it is not one of ours. */
EXPORT int ostrel_toslot(lua_State *L, int idx)
{
    int ours;
    if (lua_type(L, idx) != LUA_TUSERDATA || !lua_getmetatable(L, idx)) return -1;
    ours = lua_rawgetp(L, -1, &OBJECT_MARK) != LUA_TNIL;
    lua_pop(L, 2);
    return ours ? ((ObjectBox *)lua_touserdata(L, idx))->slot : -1;
}

/* Pushes the live userdata cached for slot and returns 1, or pushes nothing and returns 0. */
EXPORT int ostrel_push_cached(lua_State *L, int cache_ref, int slot)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, cache_ref);
    if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

/* Pushes a new userdata for slot with the metatable registry[mt_ref]; cache_ref 0 means not cached. */
EXPORT void ostrel_push_new(lua_State *L, int cache_ref, int mt_ref, int slot)
{
    ObjectBox *box = (ObjectBox *)lua_newuserdatauv(L, sizeof(ObjectBox), 0);
    box->slot = slot;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mt_ref);
    lua_setmetatable(L, -2);
    if (cache_ref != 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, cache_ref);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
    }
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
