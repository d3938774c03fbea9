using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Lua;

/// <summary>
/// The whitelist of one .NET type for <see cref="LuaVm.Register(Type, Action{LuaTypeBuilder}?)"/>:
/// only the members named here (or, with <see cref="PublicMembers"/>, every public member the type
/// declares) are reachable from Lua. Members are resolved here, from .NET code; nothing is looked
/// up by a name that a script supplies.
/// </summary>
public sealed class LuaTypeBuilder
{
    private const BindingFlags PublicMembersFlags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private readonly List<MemberInfo> _members = [];
    private readonly List<(MethodInfo Method, string Name)> _extensions = [];

    internal LuaTypeBuilder(Type type) => Type = type;

    public Type Type { get; }

    internal IReadOnlyList<MemberInfo> Members => _members;
    internal IReadOnlyList<(MethodInfo Method, string Name)> Extensions => _extensions;

    /// <summary>A value type's parameterless construction, which has no ConstructorInfo.</summary>
    internal bool ValueDefaultConstructor { get; private set; }

    /// <summary>Every public overload of the method, instance or static (inherited ones included).</summary>
    public LuaTypeBuilder Method(string name)
    {
        var overloads = Type.GetMethods(PublicMembersFlags).Where(m => m.Name == name && !m.IsSpecialName).Select(ClosedOverObject).ToList();
        if (overloads.Count == 0) throw new ArgumentException($"{Type.Name} has no public method '{name}'.", nameof(name));
        var usable = overloads.Where(IsCallable).ToList();
        if (usable.Count == 0) throw new ArgumentException($"No overload of {Type.Name}.{name} can be called from Lua (generic, pointer, span or ref return).", nameof(name));
        _members.AddRange(usable);
        return this;
    }

    public LuaTypeBuilder Property(string name)
    {
        PropertyInfo property = Type.GetProperties(PublicMembersFlags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0)
            ?? throw new ArgumentException($"{Type.Name} has no public property '{name}'.", nameof(name));
        if (!IsPassable(property.PropertyType)) throw new ArgumentException($"{Type.Name}.{name} has a type Lua cannot hold.", nameof(name));
        _members.Add(property);
        return this;
    }

    public LuaTypeBuilder Field(string name)
    {
        FieldInfo field = Type.GetField(name, PublicMembersFlags) ?? throw new ArgumentException($"{Type.Name} has no public field '{name}'.", nameof(name));
        if (!IsPassable(field.FieldType)) throw new ArgumentException($"{Type.Name}.{name} has a type Lua cannot hold.", nameof(name));
        _members.Add(field);
        return this;
    }

    /// <summary>An event; scripts subscribe with <c>obj.Name:Add(fn)</c> and <c>obj.Name:Remove(fn)</c>.</summary>
    public LuaTypeBuilder Event(string name)
    {
        _members.Add(Type.GetEvent(name, PublicMembersFlags) ?? throw new ArgumentException($"{Type.Name} has no public event '{name}'.", nameof(name)));
        return this;
    }

    /// <summary>The public constructors, called as <c>CS.Namespace.Type(args)</c> (value types also without arguments).</summary>
    public LuaTypeBuilder Constructors()
    {
        _members.AddRange(Type.GetConstructors().Where(IsCallable));
        if (Type.IsValueType) ValueDefaultConstructor = true;
        return this;
    }

    /// <summary>
    /// Static methods named <paramref name="name"/> of <paramref name="staticClass"/> whose first parameter
    /// takes this type, as instance methods (<c>obj:Name(...)</c>). The object is read like any argument,
    /// so a destroyed engine object arrives as null instead of raising an error.
    /// </summary>
    public LuaTypeBuilder Extension(Type staticClass, string name)
    {
        ArgumentNullException.ThrowIfNull(staticClass);
        var methods = staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name == name && IsCallable(m) && m.GetParameters() is [var first, ..] && !first.ParameterType.IsByRef && first.ParameterType.IsAssignableFrom(Type))
            .ToList();
        if (methods.Count == 0) throw new ArgumentException($"{staticClass.Name} has no public static '{name}' taking a {Type.Name}.", nameof(name));
        foreach (var m in methods) _extensions.Add((m, name));
        return this;
    }

    /// <summary>Every public member the type itself declares (inherited ones come from registering the base type).</summary>
    public LuaTypeBuilder PublicMembers()
    {
        const BindingFlags declared = PublicMembersFlags | BindingFlags.DeclaredOnly;
        _members.AddRange(Type.GetMethods(declared).Select(ClosedOverObject).Where(m => !m.IsSpecialName && IsCallable(m) && !m.IsDefined(typeof(CompilerGeneratedAttribute))));
        _members.AddRange(Type.GetProperties(declared).Where(p => p.GetIndexParameters().Length == 0 && IsPassable(p.PropertyType)));
        _members.AddRange(Type.GetFields(declared).Where(f => !f.IsSpecialName && IsPassable(f.FieldType)));
        _members.AddRange(Type.GetEvents(declared));
        if (!Type.IsAbstract) Constructors();
        return this;
    }

    /// <summary>
    /// A generic method whose type parameters are unconstrained and only type its arguments (such as
    /// <c>Call&lt;T&gt;(string name, T arg)</c>) is reached with <see cref="object"/> for each: every Lua value
    /// passes as its natural .NET value. Other generic methods stay unreachable.
    /// </summary>
    private static MethodInfo ClosedOverObject(MethodInfo method)
    {
        if (!method.IsGenericMethodDefinition || method.ReturnType.ContainsGenericParameters) return method;
        Type[] parameters = method.GetGenericArguments();
        foreach (Type p in parameters)
            if (p.GenericParameterAttributes != GenericParameterAttributes.None || p.GetGenericParameterConstraints().Length > 0) return method;
        return method.MakeGenericMethod(Enumerable.Repeat(typeof(object), parameters.Length).ToArray());
    }

    internal static bool IsCallable(MethodBase method)
    {
        if (method.ContainsGenericParameters) return false;
        if (method is MethodInfo m && m.ReturnType != typeof(void) && !IsPassable(m.ReturnType)) return false;
        foreach (ParameterInfo p in method.GetParameters())
        {
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!IsPassable(t)) return false;
        }
        return true;
    }

    internal static bool IsPassable(Type type) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters && !type.IsFunctionPointer;
}
