/*
 * Turns registered .NET members into functions that Lua can call. A TypeWrapper sorts a type's
 * members into dictionaries of callbacks, which the VM copies into Lua tables after each round of
 * adding. On a call, a MethodCallback picks an Overload and an AccessorCallback uses its single
 * accessor; either way a LuaInvoker then reads the Lua stack, runs the member and pushes the
 * results. LuaInvokers builds these delegates, mostly as expression trees, on first use, and the
 * overload or accessor keeps them for later calls. Overload and LuaInvokers.Method walk the same
 * parameter list and must agree on which parameters consume a Lua argument.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Platform.Lua;

/// <summary>Reads arguments from the stack (from argBase up to top), calls the member, pushes its results.</summary>
internal delegate int LuaInvoker(LuaVm vm, IntPtr L, int argBase, int top);

/// <summary>
/// What the binding knows of one type: its registered members as callbacks, and the Lua tables
/// (registry references) built from them. Unregistered types get an opaque wrapper: a metatable
/// with only __gc, __eq and __tostring, so their objects can be held and passed back but not used.
/// </summary>
internal sealed class TypeWrapper(Type type, bool registered)
{
    /// <summary>
    /// Guards against adding a member twice when a type is registered again, which would put
    /// duplicate overloads in a group. The type itself, also a MemberInfo, is the entry for a value
    /// type's parameterless construction.
    /// </summary>
    private readonly HashSet<MemberInfo> _added = [];

    public Type Type { get; } = type;
    public bool Registered { get; } = registered;
    /// <summary>
    /// Reflection writes a nested type as Ns.Outer+Inner; scripts and messages get Ns.Outer.Inner.
    /// </summary>
    public string LuaName { get; } = (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>
    /// Typed as LuaCallback, not MethodCallback, because the VM also stores special callbacks here
    /// by name, such as Add and Remove for events.
    /// </summary>
    public Dictionary<string, LuaCallback> Methods { get; } = [];
    public Dictionary<string, LuaCallback> Getters { get; } = [];
    public Dictionary<string, LuaCallback> Setters { get; } = [];
    public Dictionary<string, LuaCallback> StaticMethods { get; } = [];
    public Dictionary<string, LuaCallback> StaticGetters { get; } = [];
    public Dictionary<string, LuaCallback> StaticSetters { get; } = [];
    /// <summary>
    /// Copied as plain values into the static members table, so reading one runs no callback.
    /// </summary>
    public Dictionary<string, object?> Constants { get; } = [];
    /// <summary>
    /// Null until a constructor is added. The VM installs it as __call on the static table's
    /// metatable, so Lua passes that table at index 1 and the arguments start at 2.
    /// </summary>
    public MethodCallback? Constructor { get; private set; }

    // Registry references of the Lua side, 0 until built.
    public int Metatable { get; set; }
    /// <summary>
    /// Stays 0 for an unregistered type, for which only the metatable is built.
    /// </summary>
    public int MembersTable { get; set; }
    public int GettersTable { get; set; }
    public int SettersTable { get; set; }
    /// <summary>
    /// Stays 0 when the type is published without its statics, as generic types are; code that
    /// links static tables has to test for that.
    /// </summary>
    public int StaticTable { get; set; }
    public int StaticMembersTable { get; set; }
    public int StaticGettersTable { get; set; }
    public int StaticSettersTable { get; set; }

    /// <summary>
    /// Can run repeatedly for one type: known members are skipped and enum constants are written
    /// again with the same values. New callbacks reach Lua only once the wrapper is published
    /// afterwards.
    /// </summary>
    public void Add(LuaVm vm, LuaTypeBuilder builder)
    {
        foreach (MemberInfo member in builder.Members) Add(vm, member);
        // An extension shares the instance table, so one named like an instance method becomes
        // another overload of it. Its arguments start at 2 because self is at 1.
        foreach (var (method, name) in builder.Extensions)
            if (_added.Add(method)) Group(vm, Methods, name, 2).Add(new Overload(method, Type, true));
        // Reflection may offer no ConstructorInfo for a struct's parameterless construction, so a
        // null method stands for it.
        if (builder.ValueDefaultConstructor && _added.Add(Type))
            (Constructor ??= new MethodCallback(vm, Type.Name, 2)).Add(new Overload(null, Type, false));
        // The Static flag leaves out the instance field that stores an enum's number. Raw values
        // make the constants plain integers in Lua.
        if (Type.IsEnum)
            foreach (FieldInfo f in Type.GetFields(BindingFlags.Public | BindingFlags.Static))
                Constants[f.Name] = f.GetRawConstantValue();
    }

    private void Add(LuaVm vm, MemberInfo member)
    {
        if (!_added.Add(member)) return;
        // The "Type.Member" form is relied on beyond error messages: LuaVm.ScriptReads recognises
        // a running getter by the dot and property name at the end.
        string name = $"{Type.Name}.{member.Name}";
        switch (member)
        {
            case ConstructorInfo c:
                (Constructor ??= new MethodCallback(vm, Type.Name, 2)).Add(new Overload(c, Type, false));
                break;
            case MethodInfo m:
                // For CS.Ns.T.Create(1) the argument is at index 1; for obj:Move(1, 2) the object
                // is at 1 and the arguments at 2 and 3.
                Group(vm, m.IsStatic ? StaticMethods : Methods, m.Name, m.IsStatic ? 1 : 2).Add(new Overload(m, Type, false));
                break;
            case PropertyInfo p:
                // Either accessor may be missing, but a property has at least one, and both agree
                // on being static.
                bool staticProperty = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                // Each accessor is checked by itself, so a property with a private setter becomes
                // readable only.
                if (p.GetMethod is { IsPublic: true })
                    (staticProperty ? StaticGetters : Getters)[p.Name] = new AccessorCallback(vm, name, () => LuaInvokers.Getter(p, name), false);
                if (p.SetMethod is { IsPublic: true })
                    (staticProperty ? StaticSetters : Setters)[p.Name] = new AccessorCallback(vm, name, () => LuaInvokers.Setter(p, name), true);
                break;
            // Must stay above the general field case, which would also match constants and give
            // them accessors.
            case FieldInfo f when f.IsLiteral:
                Constants[f.Name] = f.GetRawConstantValue();
                break;
            case FieldInfo f:
                (f.IsStatic ? StaticGetters : Getters)[f.Name] = new AccessorCallback(vm, name, () => LuaInvokers.Getter(f, name), false);
                // A readonly field gets no setter, as an expression tree cannot assign to it.
                if (!f.IsInitOnly)
                    (f.IsStatic ? StaticSetters : Setters)[f.Name] = new AccessorCallback(vm, name, () => LuaInvokers.Setter(f, name), true);
                break;
            case EventInfo e:
                // An event has only a getter. It yields an accessor object whose Add and Remove do
                // the subscribing.
                bool staticEvent = e.AddMethod!.IsStatic;
                (staticEvent ? StaticGetters : Getters)[e.Name] = new AccessorCallback(vm, name, () => LuaInvokers.EventGetter(e, name), false);
                break;
        }
    }

    /// <summary>
    /// Finds or creates the callback that all overloads of a name share. The argBase counts only on
    /// creation, so each table must use one value throughout: 2 for Methods, 1 for StaticMethods.
    /// An entry that is not a MethodCallback is replaced.
    /// </summary>
    private MethodCallback Group(LuaVm vm, Dictionary<string, LuaCallback> table, string name, int argBase)
    {
        if (table.TryGetValue(name, out LuaCallback? existing) && existing is MethodCallback group) return group;
        group = new MethodCallback(vm, $"{Type.Name}.{name}", argBase);
        table[name] = group;
        return group;
    }
}

/// <summary>One callable overload: which arguments it takes from Lua, and its invoker, compiled on first call.</summary>
internal sealed class Overload
{
    private LuaInvoker? _invoker;

    /// <summary>
    /// Works out what Lua must supply. For TryGet(string key, out int value, int depth = 1), Fixed
    /// becomes [string, int] and Required 1: value is skipped as a result, and depth is optional.
    /// </summary>
    public Overload(MethodBase? method, Type type, bool extension)
    {
        Method = method;
        Type = type;
        IsExtension = extension;
        var taken = new List<Type>();
        var acceptsNil = new List<bool>();
        var nullability = new NullabilityInfoContext();
        ParameterInfo[] parameters = method?.GetParameters() ?? [];
        // An extension's first parameter is self, read from index 1 and not counted as an
        // argument.
        for (int i = extension ? 1 : 0; i < parameters.Length; i++)
        {
            ParameterInfo p = parameters[i];
            if (p.ParameterType.IsByRef && p.IsOut) continue;
            // Only the element type is kept, since each surplus Lua argument is matched against it
            // separately.
            if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                ParamsElement = p.ParameterType.GetElementType();
                continue;
            }
            Type taking = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            taken.Add(taking);
            // Value types show nullability through Nullable<T>; reference types only through
            // annotations, so a parameter without any counts as not accepting nil.
            acceptsNil.Add(Nullable.GetUnderlyingType(taking) != null || (!taking.IsValueType && nullability.Create(p).WriteState == NullabilityState.Nullable));
            // Holds the position of the last mandatory argument, so an optional one before it has
            // to be passed too, if only as nil.
            if (!p.IsOptional) Required = taken.Count;
        }
        Fixed = [.. taken];
        AcceptsNil = [.. acceptsNil];
    }

    /// <summary>Null for a value type's parameterless construction.</summary>
    public MethodBase? Method { get; }
    public Type Type { get; }
    public bool IsExtension { get; }

    /// <summary>Types of the arguments taken from Lua, in order (out parameters are results instead).</summary>
    public Type[] Fixed { get; }
    /// <summary>Per entry of <see cref="Fixed"/>: declared nullable, so nil is a value it expects rather than one it tolerates.</summary>
    public bool[] AcceptsNil { get; }
    /// <summary>
    /// Null when there is no params array; Fixed.Length is then the most arguments Select accepts.
    /// </summary>
    public Type? ParamsElement { get; }
    public int Required { get; }

    public LuaInvoker Invoker(string name) => _invoker ??= LuaInvokers.Method(this, name);
}

/// <summary>A method group (or a type's constructors): picks the overload, then runs its invoker.</summary>
internal sealed class MethodCallback(LuaVm vm, string name, int argBase) : LuaCallback(vm, name)
{
    /// <summary>
    /// Order matters: when two overloads score the same, the one added first wins.
    /// </summary>
    private readonly List<Overload> _overloads = [];

    public void Add(Overload overload) => _overloads.Add(overload);

    public override int Invoke(IntPtr L)
    {
        int top = LuaApi.GetTop(L);
        // A lone overload skips scoring, so a wrong argument is reported by its number and surplus
        // ones are ignored instead of failing with "no overload".
        Overload overload = _overloads.Count == 1 ? _overloads[0] : Select(L, top);
        try
        {
            return overload.Invoker(Name)(Vm, L, argBase, top);
        }
        catch (LuaCastException e)
        {
            // Converts a stack index to the number a script author counts: index 3 is argument #2
            // of an instance method (argBase 2) but #3 of a static one. Below argBase lies only
            // self.
            throw new LuaScriptError(e.Index < argBase
                ? $"bad self to '{Name}' ({e.Message})"
                : $"bad argument #{e.Index - argBase + 1} to '{Name}' ({e.Message})");
        }
    }

    /// <summary>The overload whose parameters the arguments fit best (by count, then by type).</summary>
    private Overload Select(IntPtr L, int top)
    {
        // obj:Move(1, 2) has top 3 and argBase 2, giving 2. A call without even self has top 0,
        // giving -1, which is raised to 0.
        int count = Math.Max(0, top - argBase + 1);
        Overload? best = null;
        // Starts below zero so that an overload called with no arguments, scoring 0, can still
        // win.
        int bestScore = -1;
        foreach (Overload o in _overloads)
        {
            if (count < o.Required || (o.ParamsElement == null && count > o.Fixed.Length)) continue;
            int score = 0;
            for (int i = 0; i < count && score >= 0; i++)
            {
                // Past the fixed parameters ParamsElement cannot be null, because the count check
                // above already dropped overloads without one.
                int s = LuaMarshal.Match(Vm, L, argBase + i, i < o.Fixed.Length ? o.Fixed[i] : o.ParamsElement!);
                // nil fits a parameter declared nullable as well as object: Unregister(EngineObject? owner) over Unregister(string key)
                if (s == 2 && i < o.Fixed.Length && o.AcceptsNil[i] && LuaApi.Type(L, argBase + i) <= LuaApi.TNil) s = 3;
                // One argument that does not fit rules the overload out: matches of 2 and 3 add up
                // to 5, while 2 followed by 0 gives -1 and ends the loop.
                score = s == 0 ? -1 : score + s;
            }
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        return best ?? throw NoOverload(L, count);
    }

    // Kept out of Select: a lambda there would allocate its closure on every call.
    private LuaScriptError NoOverload(IntPtr L, int count)
    {
        var given = Enumerable.Range(argBase, count).Select(i => Vm.Describe(L, i));
        return new LuaScriptError($"no overload of '{Name}' takes ({string.Join(", ", given)})");
    }
}

/// <summary>A property, field or event accessor: (self, value) for setters, (self) for getters.</summary>
internal sealed class AccessorCallback(LuaVm vm, string name, Func<LuaInvoker> compile, bool setter) : LuaCallback(vm, name)
{
    private LuaInvoker? _invoker;

    public override int Invoke(IntPtr L)
    {
        // Compiling waits for the first use, so registering many members stays cheap.
        LuaInvoker invoker = _invoker ??= compile();
        try
        {
            return invoker(Vm, L, 2, LuaApi.GetTop(L));
        }
        catch (LuaCastException e)
        {
            // A setter's value is always at index 2; a cast failure anywhere else concerns self.
            throw new LuaScriptError(setter && e.Index == 2 ? $"bad value for '{Name}' ({e.Message})" : $"bad self to '{Name}' ({e.Message})");
        }
    }
}

/// <summary>Builds member invokers as compiled expression trees over the generic marshalling calls.</summary>
internal static class LuaInvokers
{
    /// <summary>
    /// These lookups go by name alone, so an overload added to one of these methods would make
    /// GetMethod throw an ambiguity error when the class initialises.
    /// </summary>
    private static readonly MethodInfo ReadMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Read))!;
    private static readonly MethodInfo ReadRestMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadRest))!;
    private static readonly MethodInfo PushMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;
    /// <summary>
    /// Without binding flags GetMethod sees only public methods, so Self and Present must stay
    /// public.
    /// </summary>
    private static readonly MethodInfo SelfMethod = typeof(LuaInvokers).GetMethod(nameof(Self))!;
    private static readonly MethodInfo PresentMethod = typeof(LuaInvokers).GetMethod(nameof(Present))!;
    private static readonly MethodInfo SelfObjectMethod = typeof(LuaInvokers).GetMethod(nameof(SelfObject), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The object a member is called on (stack index 1); destroyed engine objects raise a clean error.</summary>
    public static T Self<T>(LuaVm vm, IntPtr L, string name)
    {
        int slot = LuaApi.ToSlot(L, 1);
        object? o = slot > 0 ? vm.Objects[slot] : null;
        // For a struct T this unboxes a copy, which is why Setter does not use it to write struct
        // members.
        if (o is T self)
        {
            // The object may be destroyed while the table still holds it; once maintenance has let
            // go of it, the DestroyedObject branch below applies.
            if (o is EngineObject e && !EngineObject.IsAlive(e)) throw new DestroyedObject(e).UseError();
            return self;
        }
        if (o is DestroyedObject d) throw d.UseError();
        throw new LuaScriptError($"bad self to '{name}' ({LuaMarshal.TypeName(typeof(T))} expected, got {vm.Describe(L, 1)}); call methods with ':'");
    }

    /// <summary>An optional argument counts as given when it is not nil.</summary>
    public static bool Present(IntPtr L, int idx) => LuaApi.Type(L, idx) > LuaApi.TNil;

    /// <summary>
    /// Builds a block that checks self, fills by-reference locals, calls, pushes the results and
    /// returns their count. A bool TryGet(string key, out int value) pushes the bool, then value,
    /// and returns 2.
    /// </summary>
    public static LuaInvoker Method(Overload overload, string name)
    {
        var (vm, L, argBase, top) = Parameters();
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var results = new List<ParameterExpression>();

        if (overload.Method == null)
        {
            body.Add(Push(overload.Type, vm, L, Expression.New(overload.Type)));
            body.Add(Expression.Constant(1));
            return Compile(locals, body, vm, L, argBase, top);
        }

        MethodBase method = overload.Method;
        Expression? instance = null;
        // Self is resolved as the first statement, so a bad self is reported before any bad
        // argument.
        if (method is MethodInfo { IsStatic: false })
        {
            var self = Expression.Variable(method.DeclaringType!, "self");
            locals.Add(self);
            body.Add(Expression.Assign(self, Expression.Call(SelfMethod.MakeGenericMethod(self.Type), vm, L, Expression.Constant(name))));
            instance = self;
        }

        var args = new List<Expression>();
        ParameterInfo[] parameters = method.GetParameters();
        // Counts Lua arguments consumed, which falls behind i when a parameter takes none. In
        // TryGet(string key, out int value, int depth), depth has i = 2 but taken = 1, so an
        // instance call reads it from index 3.
        int taken = 0;
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo p = parameters[i];
            Type type = p.ParameterType;
            if (overload.IsExtension && i == 0)
            {
                // Uses Read and not Self, so a destroyed engine object can arrive as null and an
                // extension such as LuaVm.IsNull can test it. A failed cast carries index 1 and is
                // reported as a bad self.
                args.Add(Read(type, vm, L, Expression.Constant(1)));
                continue;
            }
            Expression index = Expression.Add(argBase, Expression.Constant(taken));
            if (type.IsByRef)
            {
                // Passing a variable for a by-reference parameter hands over its address, so what
                // the method writes is there to push afterwards.
                var local = Expression.Variable(type.GetElementType()!, p.Name);
                locals.Add(local);
                args.Add(local);
                // An in parameter is only read, an out parameter only returned, and a ref
                // parameter both.
                if (!p.IsIn) results.Add(local);
                if (p.IsOut) continue;
                body.Add(Expression.Assign(local, Argument(p, local.Type, vm, L, index)));
            }
            else if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                args.Add(Expression.Call(ReadRestMethod.MakeGenericMethod(type.GetElementType()!), vm, L, index, top));
            }
            else
            {
                args.Add(Argument(p, type, vm, L, index));
            }
            taken++;
        }

        // The instance is null for static methods, extensions included, as Expression.Call
        // requires.
        Expression call = method is ConstructorInfo ctor ? Expression.New(ctor, args) : Expression.Call(instance, (MethodInfo)method, args);
        int count = 0;
        if (call.Type == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            // The call sits inside the push, so it runs once, and before the by-reference locals
            // are read below.
            body.Add(Push(call.Type, vm, L, call));
            count++;
        }
        foreach (ParameterExpression result in results)
        {
            body.Add(Push(result.Type, vm, L, result));
            count++;
        }
        // The last expression is the block's value; the count is fixed when the invoker is built.
        body.Add(Expression.Constant(count));
        return Compile(locals, body, vm, L, argBase, top);
    }

    public static LuaInvoker Getter(MemberInfo member, string name)
    {
        var (vm, L, argBase, top) = Parameters();
        Expression value = Member(member, vm, L, name);
        return Compile([], [Push(value.Type, vm, L, value), Expression.Constant(1)], vm, L, argBase, top);
    }

    public static LuaInvoker Setter(MemberInfo member, string name)
    {
        Type declaring = member.DeclaringType!;
        var (vm, L, argBase, top) = Parameters();
        Expression target;
        // Going through Member would assign to an unboxed copy, and the script's change would be
        // lost.
        if (declaring.IsValueType && !IsStatic(member))
        {
            // A struct's member is set on the box the userdata refers to, in place (unbox gives its address).
            Expression box = Expression.Call(SelfObjectMethod, vm, L, Expression.Constant(declaring), Expression.Constant(name));
            Expression value = Expression.Unbox(box, declaring);
            target = member is PropertyInfo p ? Expression.Property(value, p) : Expression.Field(value, (FieldInfo)member);
        }
        else
        {
            target = Member(member, vm, L, name);
        }
        // The value is read from index 2 for static members too, so index 1 is occupied in either
        // case.
        Expression assign = Expression.Assign(target, Read(target.Type, vm, L, Expression.Constant(2)));
        return Compile([], [assign, Expression.Constant(0)], vm, L, argBase, top);
    }

    /// <summary>
    /// Needs no expression tree, since the work is the same for any event type. In obj.Died:Add(fn)
    /// this runs first and Add is then called on the accessor it pushed.
    /// </summary>
    public static LuaInvoker EventGetter(EventInfo info, string name)
    {
        bool isStatic = info.AddMethod!.IsStatic;
        Type declaring = info.DeclaringType!;
        return (vm, L, _, _) =>
        {
            object? target = isStatic ? null : SelfObject(vm, L, declaring, name);
            vm.PushAny(L, new LuaEventAccessor(target, info));
            return 1;
        };
    }

    /// <summary>
    /// Like Self, but returns the stored object itself, which for a struct is the box and not a
    /// copy. The destroyed checks come first so that they win over a type mismatch.
    /// </summary>
    private static object SelfObject(LuaVm vm, IntPtr L, Type type, string name)
    {
        int slot = LuaApi.ToSlot(L, 1);
        object? o = slot > 0 ? vm.Objects[slot] : null;
        if (o is DestroyedObject d) throw d.UseError();
        if (o is EngineObject e && !EngineObject.IsAlive(e)) throw new DestroyedObject(e).UseError();
        if (o != null && type.IsInstanceOfType(o)) return o;
        throw new LuaScriptError($"bad self to '{name}' ({LuaMarshal.TypeName(type)} expected, got {vm.Describe(L, 1)})");
    }

    private static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    private static Expression Member(MemberInfo member, ParameterExpression vm, ParameterExpression L, string name)
    {
        Expression? self = IsStatic(member)
            ? null
            : Expression.Call(SelfMethod.MakeGenericMethod(member.DeclaringType!), vm, L, Expression.Constant(name));
        return member is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)member);
    }

    /// <summary>
    /// Nil and a missing argument both select the default, so nil passed for int? x = 5 gives 5,
    /// not null.
    /// </summary>
    private static Expression Argument(ParameterInfo p, Type type, ParameterExpression vm, ParameterExpression L, Expression index)
    {
        Expression read = Read(type, vm, L, index);
        if (!p.IsOptional) return read;
        return Expression.Condition(Expression.Call(PresentMethod, L, index), read, DefaultOf(p, type));
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        // Covers an optional parameter without a stated default as well as default(T) of a struct,
        // which reflection reports as null.
        if (value == null || value is DBNull || value is Missing) return Expression.Default(type);
        Type? enumType = (Nullable.GetUnderlyingType(type) ?? type) is { IsEnum: true } e ? e : null;
        // Accepts a raw number or an enum value, so the constant has the enum's type before it is
        // converted to the possibly nullable parameter type.
        if (enumType != null) value = Enum.ToObject(enumType, value);
        return Expression.Convert(Expression.Constant(value), type);
    }

    private static Expression Read(Type type, ParameterExpression vm, ParameterExpression L, Expression index) =>
        Expression.Call(ReadMethod.MakeGenericMethod(type), vm, L, index);

    private static Expression Push(Type type, ParameterExpression vm, ParameterExpression L, Expression value) =>
        Expression.Call(PushMethod.MakeGenericMethod(type), vm, L, value);

    /// <summary>
    /// Expression trees bind parameters by object identity, so the instances used in a body must be
    /// the very ones handed to Compile.
    /// </summary>
    private static (ParameterExpression, ParameterExpression, ParameterExpression, ParameterExpression) Parameters() =>
        (Expression.Parameter(typeof(LuaVm), "vm"), Expression.Parameter(typeof(IntPtr), "L"),
         Expression.Parameter(typeof(int), "argBase"), Expression.Parameter(typeof(int), "top"));

    /// <summary>
    /// The parameter order here must match the LuaInvoker delegate, and a variable the body uses
    /// must be in locals or compiling fails.
    /// </summary>
    private static LuaInvoker Compile(List<ParameterExpression> locals, List<Expression> body,
        ParameterExpression vm, ParameterExpression L, ParameterExpression argBase, ParameterExpression top) =>
        Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), vm, L, argBase, top).Compile();
}
