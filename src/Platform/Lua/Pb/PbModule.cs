namespace Platform.Lua.Pb;

/// <summary>
/// The built-in module "pb": protobuf for scripts, with lua-protobuf's Lua API. Schemas come in as
/// serialized FileDescriptorSets (<c>protoc --include_imports --descriptor_set_out</c>) through
/// <c>pb.load</c>; messages are plain Lua tables.
/// <list type="bullet">
/// <item><c>pb.load(bytes)</c>, <c>pb.loadfile(path)</c> → true, bytes read | false, offset of the failure; types of several loads accumulate, a type loaded again replaces the old one.</item>
/// <item><c>pb.encode(type, table)</c> → string; <c>pb.decode(type, bytes [, table])</c> → table. Type names with or without the leading dot.</item>
/// <item><c>pb.enum(enumType, name | number)</c> → the other one, or nil.</item>
/// <item><c>pb.type(name)</c> → full name, base name, "message" | "enum" | "map", or nothing; <c>for name, basename, kind in pb.types()</c>.</item>
/// <item><c>pb.field(type, name | number)</c> → name, number, type, default, label ("optional", "required", "repeated", "packed") [, oneof name];
/// <c>pb.fields(type)</c> iterates the same (enum types: name, number).</item>
/// <item><c>pb.defaults(type)</c> → a new table of the default values; <c>pb.clear([type])</c>; <c>pb.option(name)</c>.</item>
/// </list>
/// Options: enum_as_name (default) | enum_as_value; int64_as_number (default: 64-bit values are Lua integers,
/// uint64 above 2^63 wraps to negative); auto_default_values (default: decoded proto3 messages get the zero value of absent
/// scalars, proto2 ones nothing) | use_default_values (also proto2 declared defaults) | no_default_values | use_default_metatable
/// (defaults through a metatable instead of copies); encode_default_values | no_encode_default_values (proto3 zero scalars are
/// skipped on encode by default, as protoc does); disable_hooks (no hooks exist). Any other option is an error.
/// </summary>
public static class PbModule
{
    public const string ModuleName = "pb";

    /// <summary>Makes <c>require("pb")</c> available in the VM; each VM has its own loaded types and options.</summary>
    public static void Install(LuaVm vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        var state = new PbState(vm);
        vm.AddModule(ModuleName, _ => state.Open());
    }
}
