/*
 * Tests the Lua pb module against protoc, which acts as the reference. PbProtoc writes two schemas
 * to a temporary directory, compiles them to descriptor sets and later runs protoc again to turn
 * text into wire bytes or back. PbTests loads both sets into a new VM and defines a Lua function,
 * same, that AssertSame uses to compare tables. Most cases are pairs of Lua source strings pasted
 * into small chunks, so their quoting and escapes must be valid in Lua as well as in C#.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Platform.Lua;
using Platform.Lua.Pb;

namespace Platform.Tests.Lua;

/// <summary>The test schemas, compiled once with protoc; protoc also serves as the reference encoder and decoder.</summary>
public sealed class PbProtoc : IDisposable
{
    /// <summary>
    /// Covers the scalar types, packed and unpacked lists, maps, a oneof, an optional field and an
    /// imported message. Field numbers and types here are tied to the tests below: some decode
    /// hand-written bytes for fields 1, 14, 16, 17 and 18, and one expects exactly 30 fields in
    /// All. Adding or renumbering a field means going through those cases too.
    /// </summary>
    public const string Modern = """
        syntax = "proto3";
        package test;
        import "google/protobuf/timestamp.proto";

        enum Color { COLOR_NONE = 0; RED = 1; BLUE = 5; NEG = -2; }

        message Inner { int32 id = 1; string tag = 2; }

        message Node { Node next = 1; int32 value = 2; }

        message All {
          int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4;
          sint32 s32 = 5; sint64 s64 = 6; fixed32 f32 = 7; fixed64 f64 = 8;
          sfixed32 sf32 = 9; sfixed64 sf64 = 10; float fl = 11; double db = 12;
          bool b = 13; string s = 14; bytes by = 15; Color color = 16;
          Inner inner = 17;
          repeated int32 packed_ints = 18;
          repeated int32 unpacked_ints = 19 [packed = false];
          repeated Inner inners = 20;
          map<string, int32> counts = 21;
          map<int32, Inner> by_id = 22;
          oneof choice { string name = 23; int32 number = 24; Inner item = 25; }
          repeated Color colors = 26;
          repeated string names = 27;
          optional int32 maybe = 28;
          google.protobuf.Timestamp at = 29;
          repeated double ratios = 30;
        }
        """;

    /// <summary>
    /// The proto2 counterpart, where fields have presence and can declare defaults. The fields id,
    /// plain and first declare none, so they must stay absent from default tables. The default of
    /// big is the largest uint64, which a signed 64-bit Lua integer shows as -1; the expected
    /// tables use that form.
    /// </summary>
    public const string Legacy = """
        syntax = "proto2";
        package legacy;

        enum Rank { BRONZE = 1; GOLD = 2; }

        message Old {
          optional int32 level = 1 [default = 7];
          optional string title = 2 [default = "hero"];
          optional double ratio = 3 [default = 1.5];
          optional bool on = 4 [default = true];
          optional Rank rank = 5 [default = GOLD];
          required int32 id = 6;
          optional int32 plain = 7;
          repeated int32 packed = 8 [packed = true];
          repeated int32 loose = 9;
          optional bytes raw = 10 [default = "a\001b"];
          optional uint64 big = 11 [default = 18446744073709551615];
          optional sint64 neg = 12 [default = -5];
          optional Rank first = 13;
        }
        """;

    /// <summary>
    /// The random part gives every instance a directory of its own, so parallel test runs do not
    /// overwrite or delete each other's schemas.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ostrel-pb-" + Guid.NewGuid().ToString("N"));

    public PbProtoc()
    {
        Directory.CreateDirectory(_dir);
        // When a constructor throws, the caller gets no object to dispose. The directory already
        // exists by now, so it is removed here before the exception goes on.
        try
        {
            File.WriteAllText(Path.Combine(_dir, "modern.proto"), Modern);
            File.WriteAllText(Path.Combine(_dir, "legacy.proto"), Legacy);
            ModernSet = DescriptorSet("modern.proto");
            LegacySet = DescriptorSet("legacy.proto");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>modern.proto with its import of google/protobuf/timestamp.proto.</summary>
    public byte[] ModernSet { get; }

    public byte[] LegacySet { get; }

    /// <summary>
    /// Takes a message in protobuf text format and returns its wire bytes from protoc's standard
    /// output. Both schemas are named on the command line, so the type may come from either,
    /// written without a leading dot, as in test.All.
    /// </summary>
    public byte[] Encode(string type, string text) =>
        Run([$"--encode={type}", "modern.proto", "legacy.proto"], Encoding.UTF8.GetBytes(text));

    public string Decode(string type, byte[] data) =>
        Encoding.UTF8.GetString(Run([$"--decode={type}", "modern.proto", "legacy.proto"], data));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private byte[] DescriptorSet(string file)
    {
        string output = Path.Combine(_dir, file + ".pb");
        // The descriptor set goes to a file, so the bytes Run returns are ignored and the file is
        // read afterwards. The imports are included because test.All has a Timestamp field, whose
        // type would otherwise be missing from the set.
        Run(["--include_imports", $"--descriptor_set_out={output}", file], []);
        return File.ReadAllBytes(output);
    }

    /// <summary>
    /// Runs protoc in the schema directory with the given standard input and returns the raw
    /// standard output. It throws InvalidOperationException both when the program cannot be started
    /// and when it exits with a code other than 0; in the second case the message carries protoc's
    /// error output.
    /// </summary>
    private byte[] Run(string[] args, byte[] input)
    {
        var info = new ProcessStartInfo("protoc")
        {
            WorkingDirectory = _dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("-I" + _dir);
        // The import of google/protobuf/timestamp.proto is looked up along these paths. Where the
        // system directory does not exist, protoc is left to find the file itself.
        if (Directory.Exists("/usr/include/google/protobuf")) info.ArgumentList.Add("-I/usr/include");
        foreach (string a in args) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException(
                "protoc was not found: the pb tests need it (install protobuf-compiler and libprotobuf-dev, see scripts/setup.sh).", e);
        }
        using (process)
        {
            // Standard error is read in the background while standard output is drained below.
            // Reading them one after the other could hang: protoc would block on a full error pipe
            // while this thread waits for output that never ends.
            Task<string> errors = process.StandardError.ReadToEndAsync();
            process.StandardInput.BaseStream.Write(input);
            // Closing the stream marks the end of input. Without it, protoc would go on waiting
            // for more of the message when encoding or decoding, and the copy below would not
            // return.
            process.StandardInput.Close();
            using var output = new MemoryStream();
            // The base stream is copied, not the text reader, because wire data is arbitrary bytes
            // and decoding it as text would damage it.
            process.StandardOutput.BaseStream.CopyTo(output);
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException(
                    $"protoc {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result} (google/protobuf/*.proto come with libprotobuf-dev, see scripts/setup.sh)");
            return output.ToArray();
        }
    }
}

/// <summary>
/// xunit shares one PbProtoc among the tests of this class, so the schemas are compiled once, but
/// it creates a new PbTests for every test case. Globals and loaded types therefore start fresh
/// each time, and a case that switches an option on its VM does not have to switch it back.
/// </summary>
public sealed class PbTests : IClassFixture<PbProtoc>, IDisposable
{
    private readonly PbProtoc _protoc;
    private readonly LuaVm _vm = new();

    public PbTests(PbProtoc protoc)
    {
        _protoc = protoc;
        PbModule.Install(_vm);
        _vm.SetGlobal("modern", protoc.ModernSet);
        _vm.SetGlobal("legacy", protoc.LegacySet);
        // The globals modern and legacy must be set before this chunk runs. It leaves pb and same
        // as globals, because later scripts are separate chunks that would not see locals. In
        // same, rawget keeps a default that comes from a metatable from passing as a stored field,
        // and the second loop finds keys that only b has. Numbers compare as Lua compares them, so
        // 1 and 1.0 count as equal.
        _vm.DoString("""
            pb = require "pb"
            assert(pb.load(modern))
            assert(pb.load(legacy))

            -- Deep equality; false and the path of the first difference otherwise.
            function same(a, b, path)
              path = path or "value"
              if type(a) ~= type(b) or (type(a) ~= "table" and a ~= b) then
                return false, path .. ": " .. tostring(a) .. " vs " .. tostring(b)
              end
              if type(a) == "table" then
                for k, v in pairs(a) do
                  local ok, why = same(v, rawget(b, k), path .. "." .. tostring(k))
                  if not ok then return false, why end
                end
                for k in pairs(b) do
                  if rawget(a, k) == nil then return false, path .. "." .. tostring(k) .. " is extra" end
                end
              end
              return true
            end
            """, "=setup");
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Both arguments are Lua expressions, not values. On a mismatch, same returns false and the
    /// path of the first difference, which ends up in the failure message. That message is built
    /// even when the check passes, and then the result holds just true, hence the length test.
    /// </summary>
    private void AssertSame(string actual, string expected)
    {
        object?[] r = _vm.DoString($"return same({actual}, {expected})", "=check");
        Assert.True(r[0] is true, $"{actual} differs from {expected}: {(r.Length > 1 ? r[1] : null)}");
    }

    /// <summary>
    /// The result travels through a global read as byte[], because as a .NET string any invalid
    /// UTF-8 in the wire data would turn into U+FFFD.
    /// </summary>
    private byte[] LuaEncode(string type, string table)
    {
        _vm.DoString($"encoded = pb.encode('{type}', {table})", "=test");
        return _vm.GetGlobal<byte[]>("encoded");
    }

    /// <summary>Type, table for pb.encode, the same message as protoc text, and what pb.decode gives back when it differs from the table.</summary>
    public static TheoryData<string, string, string, string?> WireCases => new()
    {
        {
            "test.All",
            """
            { i32 = -5, i64 = -9000000000, u32 = 4000000000, u64 = -1, s32 = -3, s64 = -9000000000, f32 = 4000000000, f64 = 1,
              sf32 = -7, sf64 = -8, fl = 1.5, db = -2.25, b = true, s = "héllo", by = "\0\1\255", color = "BLUE" }
            """,
            """
            i32: -5 i64: -9000000000 u32: 4000000000 u64: 18446744073709551615 s32: -3 s64: -9000000000 f32: 4000000000 f64: 1
            sf32: -7 sf64: -8 fl: 1.5 db: -2.25 b: true s: "héllo" by: "\000\001\377" color: BLUE
            """,
            null
        },
        {
            "test.All",
            "{ i64 = math.mininteger, u64 = math.maxinteger, s64 = math.mininteger, sf64 = math.maxinteger, i32 = -2147483648, s32 = 2147483647 }",
            "i64: -9223372036854775808 u64: 9223372036854775807 s64: -9223372036854775808 sf64: 9223372036854775807 i32: -2147483648 s32: 2147483647",
            null
        },
        { "test.All", "{ color = 5, colors = { 1, 'NEG', -2 } }", "color: BLUE colors: RED colors: NEG colors: NEG", "{ color = 'BLUE', colors = { 'RED', 'NEG', 'NEG' } }" },
        {
            "test.All",
            "{ inner = { id = 1, tag = 'x' }, packed_ints = { 1, 2, 300 }, unpacked_ints = { 4, 5 }, inners = { { id = 1 }, { tag = 'b' } }, names = { 'a', '' }, ratios = { 0.5, -1 } }",
            "inner { id: 1 tag: 'x' } packed_ints: [1, 2, 300] unpacked_ints: 4 unpacked_ints: 5 inners { id: 1 } inners { tag: 'b' } names: 'a' names: '' ratios: 0.5 ratios: -1",
            "{ inner = { id = 1, tag = 'x' }, packed_ints = { 1, 2, 300 }, unpacked_ints = { 4, 5 }, inners = { { id = 1 }, { tag = 'b' } }, names = { 'a', '' }, ratios = { 0.5, -1.0 } }"
        },
        { "test.All", "{ counts = { gold = 3 }, by_id = { [7] = { tag = 'seven' } } }", "counts { key: 'gold' value: 3 } by_id { key: 7 value { tag: 'seven' } }", null },
        { "test.All", "{ counts = { none = 0 } }", "counts { key: 'none' value: 0 }", null },
        { "test.All", "{ name = 'n' }", "name: 'n'", "{ name = 'n', choice = 'name' }" },
        { "test.All", "{ item = { id = 9 } }", "item { id: 9 }", "{ item = { id = 9 }, choice = 'item' }" },
        { "test.All", "{ number = 0 }", "number: 0", "{ number = 0, choice = 'number' }" },
        // proto3 zero values without presence are not written; proto3 optional ones are.
        { "test.All", "{ i32 = 0, s = '', b = false, color = 'COLOR_NONE', fl = 0, by = '', packed_ints = {} }", "", "{}" },
        { "test.All", "{ maybe = 0 }", "maybe: 0", null },
        { "test.All", "{ at = { seconds = 1700000000, nanos = 5 } }", "at { seconds: 1700000000 nanos: 5 }", null },
        // Bodies whose length prefix takes two and three bytes.
        { "test.All", "{ inner = { tag = string.rep('x', 300) } }", $"inner {{ tag: '{new string('x', 300)}' }}", null },
        { "test.All", "{ inners = { { tag = string.rep('y', 20000) }, { id = 2 } } }", $"inners {{ tag: '{new string('y', 20000)}' }} inners {{ id: 2 }}", null },
        { "test.Node", "{ value = 1, next = { value = 2, next = { value = 3 } } }", "value: 1 next { value: 2 next { value: 3 } }", null },
        // proto2: presence, so zeros are written; packed only where declared.
        {
            "legacy.Old",
            "{ id = 1, plain = 0, level = 7, packed = { 1, 2 }, loose = { 3, 4 }, rank = 'BRONZE', raw = '', big = -1, neg = -5 }",
            "id: 1 plain: 0 level: 7 packed: 1 packed: 2 loose: 3 loose: 4 rank: BRONZE raw: '' big: 18446744073709551615 neg: -5",
            null
        },
    };

    /// <summary>
    /// Each case goes both ways: the table must encode to protoc's exact bytes, and those bytes
    /// must decode to the expected table. A Lua table has no field order, so equal bytes also show
    /// that fields are written in protoc's order. The maps in these cases hold a single entry,
    /// since the order of several entries is not fixed and could make the bytes differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireCases))]
    public void EncodesWhatProtocEncodesAndDecodesIt(string type, string table, string text, string? decoded)
    {
        byte[] expected = _protoc.Encode(type, text);
        // Compared as hex strings, so a failure shows the wire bytes in readable form.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(LuaEncode(type, table)));

        _vm.SetGlobal("wire", expected);
        // Without this option, decoding a proto3 message fills in zero values for absent fields,
        // and the result would have more keys than the table it is compared with.
        _vm.DoString($"pb.option('no_default_values'); result = pb.decode('{type}', wire)", "=test");
        // A case gives its own decoded table where decoding does not mirror the input. For
        // example, color = 5 comes back as 'BLUE', name = 'n' also yields choice = 'name', and
        // proto3 zeros that were not written are missing.
        AssertSame("result", decoded ?? table);
    }

    [Fact]
    public void ProtocDecodesWhatWeEncode()
    {
        const string Table = """
            { i32 = 42, s = "text", color = "RED", counts = { a = 1, b = 2, c = 3 }, by_id = { [1] = { id = 10 }, [2] = {} },
              inners = { { id = 1 }, { id = 2 } }, packed_ints = { 7, 8 }, unpacked_ints = { 9 }, item = { tag = "t" }, fl = 0.25 }
            """;
        byte[] ours = LuaEncode("test.All", Table);

        // Just a selection of lines is looked up in the text, since protoc may print the entries
        // of counts and by_id in any order.
        string text = _protoc.Decode("test.All", ours);
        foreach (string line in new[] { "i32: 42", "s: \"text\"", "color: RED", "key: \"b\"", "value: 2", "id: 10", "packed_ints: 7", "unpacked_ints: 9", "tag: \"t\"", "fl: 0.25" })
            Assert.Contains(line, text, StringComparison.Ordinal);

        // protoc's own bytes for the message it read decode to the same tables.
        _vm.SetGlobal("ours", ours);
        _vm.SetGlobal("theirs", _protoc.Encode("test.All", text));
        // Tables are compared here, not bytes, because the two encoders may write the three
        // entries of counts in different orders.
        AssertSame("pb.decode('test.All', ours)", "pb.decode('test.All', theirs)");
    }

    /// <summary>
    /// The input table is kept in a global, so the very table that was encoded is compared with the
    /// result. It has to be in decoded form already: enums by name, and choice = 'item' beside the
    /// oneof member. The key choice is not a field of the message, so encode must let it pass. The
    /// fl value -0.5 is exact in 32 bits and survives unchanged.
    /// </summary>
    [Theory]
    [InlineData("test.All", "{ i32 = 1, s = 'x', inner = { id = 2 }, counts = { k = 5 }, colors = { 'RED', 'BLUE' }, maybe = 0, item = { id = 3 }, choice = 'item' }")]
    [InlineData("test.All", "{ u64 = math.mininteger, f64 = -1, fl = -0.5, db = 1e300, by = '\\0\\255', names = { 'a', 'b', 'c' }, by_id = { [-1] = { tag = 'neg' } } }")]
    [InlineData("legacy.Old", "{ id = 0, level = 0, title = '', on = false, packed = { -1 }, first = 'BRONZE' }")]
    public void RoundTripsInLua(string type, string table)
    {
        _vm.DoString($"pb.option('no_default_values'); input = {table}; output = pb.decode('{type}', pb.encode('{type}', input))", "=test");
        AssertSame("output", "input");
    }

    /// <summary>
    /// The wire bytes are written by hand as Lua decimal escapes. A tag is the field number times 8
    /// plus the wire type: 74 is 9 * 8 + 2, a length-delimited field 9, and 64 is 8 * 8 + 0, a
    /// varint field 8. Tags above 127 take two bytes: 18 * 8 + 2 = 146 is written \146\1, and 18 *
    /// 8 = 144 is written \144\1. In the first string, \74\2\1\2 thus means field 9, two bytes
    /// long, holding 1 and 2.
    /// </summary>
    [Fact]
    public void DecodesPackedAndUnpackedRepeatedWhateverTheDeclaration()
    {
        // legacy.Old.loose (9) is declared unpacked and comes packed; packed (8) is declared packed and comes unpacked;
        // test.All.packed_ints (18) comes in both forms, which append.
        _vm.DoString("""
            old = pb.decode("legacy.Old", "\74\2\1\2" .. "\64\3\64\4")
            all = pb.decode("test.All", "\146\1\2\1\2" .. "\144\1\3" .. "\146\1\1\4")
            """, "=test");
        AssertSame("old.loose", "{ 1, 2 }");
        AssertSame("old.packed", "{ 3, 4 }");
        AssertSame("all.packed_ints", "{ 1, 2, 3, 4 }");
    }

    /// <summary>
    /// The bytes \128\1 are the tag of color, 16 * 8 + 0 = 128 as a two-byte varint, and the next
    /// byte is the value. Number 5 decodes to its name, while 99 has no name and stays a number.
    /// Looking up an unknown name or number with pb.enum gives nothing and raises no error.
    /// </summary>
    [Theory]
    [InlineData("pb.enum('test.Color', 'BLUE')", 5L)]
    [InlineData("pb.enum('.test.Color', 5)", "BLUE")]
    [InlineData("pb.enum('test.Color', -2)", "NEG")]
    [InlineData("pb.enum('test.Color', 'NEG')", -2L)]
    [InlineData("pb.enum('test.Color', 99)", null)]
    [InlineData("pb.enum('test.Color', 'PURPLE')", null)]
    [InlineData("pb.enum('legacy.Rank', 2)", "GOLD")]
    [InlineData("pb.decode('test.All', '\\128\\1\\5').color", "BLUE")]
    [InlineData("pb.decode('test.All', '\\128\\1\\99').color", 99L)]
    [InlineData("pb.option('enum_as_value'); return pb.decode('test.All', '\\128\\1\\5').color", 5L)]
    [InlineData("pb.option('enum_as_value'); return pb.decode('test.All', '').color", 0L)]
    public void ConvertsEnums(string expression, object? expected)
    {
        // Entries that set an option first are complete chunks with their own return; the others
        // are bare expressions and need one added.
        string code = expression.Contains("return ", StringComparison.Ordinal) ? expression : "return " + expression;
        // An empty result list and a single nil both count as null here.
        Assert.Equal(expected, _vm.DoString(code, "=test").FirstOrDefault());
    }

    /// <summary>
    /// The short byte strings are single fields: \48\1 is id = 1 (6 * 8 + 0), \8\3 is level = 3,
    /// and \138\1\0 is an inner message of length 0 (17 * 8 + 2 = 138). That last one is present
    /// though empty, so it gets its own zero values, while lists, maps, oneof members, maybe and at
    /// stay absent. With use_default_metatable the decoded table itself is empty, as next(t) shows,
    /// and the defaults are found through its metatable. Given a table as third argument, decode
    /// fills and returns that same table.
    /// </summary>
    public static TheoryData<string, string> DefaultCases => new()
    {
        // proto2: declared defaults only; proto3: the zero value of every scalar without presence.
        { "pb.defaults('legacy.Old')", "{ level = 7, title = 'hero', ratio = 1.5, on = true, rank = 'GOLD', raw = 'a\\1b', big = -1, neg = -5 }" },
        { "pb.defaults('test.Inner')", "{ id = 0, tag = '' }" },
        // Decoding: by default proto3 messages get zero values, proto2 ones nothing.
        { "pb.decode('legacy.Old', '\\48\\1')", "{ id = 1 }" },
        { "pb.decode('test.Inner', '')", "{ id = 0, tag = '' }" },
        {
            "pb.decode('test.All', '\\138\\1\\0')",
            """
            { i32 = 0, i64 = 0, u32 = 0, u64 = 0, s32 = 0, s64 = 0, f32 = 0, f64 = 0, sf32 = 0, sf64 = 0, fl = 0.0, db = 0.0,
              b = false, s = '', by = '', color = 'COLOR_NONE', inner = { id = 0, tag = '' } }
            """
        },
        { "(function() pb.option('use_default_values'); return pb.decode('legacy.Old', '\\8\\3') end)()", "{ level = 3, title = 'hero', ratio = 1.5, on = true, rank = 'GOLD', raw = 'a\\1b', big = -1, neg = -5 }" },
        { "(function() pb.option('no_default_values'); return pb.decode('test.Inner', '\\8\\0') end)()", "{ id = 0 }" },
        { "(function() pb.option('use_default_metatable'); local t = pb.decode('legacy.Old', ''); return { next(t), t.level, t.title } end)()", "{ nil, 7, 'hero' }" },
        { "(function() local t = { 1 }; return { rawequal(pb.decode('test.Inner', '\\8\\2', t), t), t.id } end)()", "{ true, 2 }" },
    };

    /// <summary>
    /// Where an option or a local is needed first, the statements are wrapped in a function that is
    /// called on the spot, since AssertSame takes expressions.
    /// </summary>
    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void GivesDefaultValues(string expression, string expected) => AssertSame(expression, expected);

    /// <summary>
    /// Each pair is a failing call and a part of its message. The decode cases break the wire
    /// format in separate ways: \8 is a tag with no value after it, \114\5ab announces five bytes
    /// for s but has two, and \112\1 gives the string field s (14) as a varint. Errors in nested
    /// messages name the field by its own message type, so inner.tag is reported as test.Inner.tag.
    /// The table that contains itself must end in a nesting error, not in endless recursion.
    /// </summary>
    public static TheoryData<string, string> ErrorCases => new()
    {
        { "pb.encode('test.Nope', {})", "pb.encode: type 'test.Nope' does not exist" },
        { "pb.decode('Nope', '')", "pb.decode: type 'Nope' does not exist" },
        { "pb.defaults('test.Nope')", "pb.defaults: type 'test.Nope' does not exist" },
        { "pb.encode('test.Color', {})", "pb.encode: type 'test.Color' is an enum, not a message" },
        { "pb.encode('test.All')", "pb.encode: bad argument #2 (table expected, got no value)" },
        { "pb.encode(nil, {})", "pb.encode: bad argument #1 (type name expected, got nil)" },
        { "pb.encode('test.All', { i32 = 'abc' })", "field 'test.All.i32' (integer expected for int32, got string)" },
        { "pb.encode('test.All', { i32 = 1.5 })", "field 'test.All.i32' (int32 expected, got a number with a fraction)" },
        { "pb.encode('test.All', { inner = 5 })", "field 'test.All.inner' (table expected for .test.Inner, got number)" },
        { "pb.encode('test.All', { inner = { tag = {} } })", "field 'test.Inner.tag' (string expected for string, got table)" },
        { "pb.encode('test.All', { color = 'PURPLE' })", "field 'test.All.color' (unknown value 'PURPLE' of enum 'test.Color')" },
        { "pb.encode('test.All', { b = 'yes' })", "field 'test.All.b' (boolean expected for bool, got string)" },
        { "pb.encode('test.All', { db = true })", "field 'test.All.db' (number expected for double, got boolean)" },
        { "pb.encode('test.All', { packed_ints = 1 })", "field 'test.All.packed_ints' (table expected for int32, got number)" },
        { "pb.encode('test.All', { packed_ints = { 1, 'x' } })", "field 'test.All.packed_ints' (integer expected for int32, got string)" },
        { "pb.encode('test.All', { counts = { k = {} } })", "field 'test.All.CountsEntry.value' (integer expected for int32, got table)" },
        { "(function() local n = {}; n.next = n; return pb.encode('test.Node', n) end)()", "pb.encode: message nesting too deep in 'test.Node'" },
        { "pb.decode('test.All', '\\8')", "pb.decode: truncated data at offset 1 (decoding 'test.All')" },
        { "pb.decode('test.All', '\\114\\5ab')", "pb.decode: truncated data" },
        { "pb.decode('test.All', '\\112\\1')", "type mismatch for field 'test.All.s' (bytes expected for string, got varint)" },
        { "pb.decode('test.All', {})", "pb.decode: bad argument #2 (string expected, got table)" },
        { "pb.option('bogus')", "pb.option: unsupported option 'bogus'" },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void RaisesCleanLuaErrors(string call, string message)
    {
        object?[] r = _vm.DoString($"return pcall(function() return {call} end)", "=test");
        Assert.Equal(false, r[0]);
        string error = Assert.IsType<string>(r[1]);
        // The chunk name =test makes Lua write positions as test:1:, so this prefix shows that the
        // error is placed at the script line that made the call.
        Assert.StartsWith("test:1: pb.", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);

        // At the .NET call site too, and the VM keeps working.
        var e = Assert.Throws<LuaException>(() => _vm.DoString($"return {call}", "=test"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal(3L, _vm.DoString("return pb.decode('test.Inner', pb.encode('test.Inner', { id = 3 })).id")[0]);
    }

    /// <summary>
    /// pb.type gives full name, short name and kind; pb.field gives name, number, type, default as
    /// text, label and, for a oneof member, the oneof's name. A field without a default has nil in
    /// the fourth place, so the later values keep their positions. The types of kind 'map' are the
    /// entry messages protoc generates for map fields, such as CountsEntry for counts. packed_ints
    /// is reported as packed without saying so in the schema, because proto3 packs numeric lists by
    /// default.
    /// </summary>
    public static TheoryData<string, string> IntrospectionCases => new()
    {
        { "{ pb.type('test.All') }", "{ '.test.All', 'All', 'message' }" },
        { "{ pb.type('.test.Color') }", "{ '.test.Color', 'Color', 'enum' }" },
        { "{ pb.type('test.All.CountsEntry') }", "{ '.test.All.CountsEntry', 'CountsEntry', 'map' }" },
        { "{ pb.type('google.protobuf.Timestamp') }", "{ '.google.protobuf.Timestamp', 'Timestamp', 'message' }" },
        { "{ pb.type('test.Nope') }", "{}" },
        { "{ pb.field('test.All', 's') }", "{ 's', 14, 'string', nil, 'optional' }" },
        { "{ pb.field('test.All', 17) }", "{ 'inner', 17, '.test.Inner', nil, 'optional' }" },
        { "{ pb.field('test.All', 'packed_ints') }", "{ 'packed_ints', 18, 'int32', nil, 'packed' }" },
        { "{ pb.field('test.All', 'unpacked_ints') }", "{ 'unpacked_ints', 19, 'int32', nil, 'repeated' }" },
        { "{ pb.field('test.All', 'name') }", "{ 'name', 23, 'string', nil, 'optional', 'choice' }" },
        { "{ pb.field('legacy.Old', 'level') }", "{ 'level', 1, 'int32', '7', 'optional' }" },
        { "{ pb.field('legacy.Old', 'id') }", "{ 'id', 6, 'int32', nil, 'required' }" },
        { "{ pb.field('legacy.Old', 'loose') }", "{ 'loose', 9, 'int32', nil, 'repeated' }" },
        { "{ pb.field('test.Color', 'BLUE') }", "{ 'BLUE', 5 }" },
        { "{ pb.field('test.All', 'nope') }", "{}" },
        {
            "(function() local t = {}; for name, number in pb.fields('test.Inner') do t[#t + 1] = name .. '=' .. number end; return t end)()",
            "{ 'id=1', 'tag=2' }"
        },
        {
            "(function() local t = {}; for name, number in pb.fields('test.Color') do t[#t + 1] = name .. '=' .. number end; return t end)()",
            "{ 'COLOR_NONE=0', 'RED=1', 'BLUE=5', 'NEG=-2' }"
        },
        { "(function() local n = 0; for _ in pb.fields('test.All') do n = n + 1 end; return { n } end)()", "{ 30 }" },
        {
            "(function() local t = {}; for name, base, kind in pb.types() do if name:find('^%.test%.') then t[name] = kind end end; return t end)()",
            "{ ['.test.Color'] = 'enum', ['.test.Inner'] = 'message', ['.test.Node'] = 'message', ['.test.All'] = 'message', ['.test.All.CountsEntry'] = 'map', ['.test.All.ByIdEntry'] = 'map' }"
        },
    };

    /// <summary>
    /// The calls return several values, so they are collected in a table to be compared as one. An
    /// unknown name returns nothing, which leaves the table empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntrospectionCases))]
    public void DescribesLoadedTypes(string expression, string expected) => AssertSame(expression, expected);

    [Fact]
    public void LoadsAccumulateAndClearRemoves()
    {
        // A separate VM is needed because the one from the constructor already has both schemas
        // loaded, and this test has to see test.All missing at first.
        using var vm = new LuaVm();
        PbModule.Install(vm);
        vm.SetGlobal("modern", _protoc.ModernSet);
        vm.SetGlobal("legacy", _protoc.LegacySet);
        // The bad input starts with \10, field 1 as length-delimited data, and \200\1, a length of
        // 200, but just seven bytes follow. The load must return false with 3, the offset after
        // tag and length, and leave the module usable. Clearing test.Inner alone keeps test.All
        // known, yet encoding a message with inner set must then fail.
        object?[] r = vm.DoString("""
            local pb = require "pb"
            local bad, at = pb.load("\10\200\1garbage")
            local ok, size = pb.load(legacy)
            local before = pb.type("test.All")
            assert(pb.load(modern))
            assert(pb.load(modern)) -- loading again replaces the types
            local both = pb.type("test.All") ~= nil and pb.type("legacy.Old") ~= nil
            local inner = pb.decode("test.All", pb.encode("test.All", { inner = { id = 4 } })).inner.id
            pb.clear("test.Inner")
            local cleared = pb.type("test.Inner") == nil and pb.type("test.All") ~= nil
            local failed = not pcall(pb.encode, "test.All", { inner = { id = 1 } })
            pb.clear()
            local empty = pb.type("test.All") == nil and pb.types()(nil, nil) == nil
            return bad, at, ok, size, before, both, inner, cleared, failed, empty
            """, "=test");
        // In the order of the script's return. A good load reports the full size of the set, and
        // the null in fifth place means test.All was unknown while just legacy was loaded.
        Assert.Equal<object?>([false, 3L, true, (long)_protoc.LegacySet.Length, null, true, 4L, true, true, true], r);
    }
}
