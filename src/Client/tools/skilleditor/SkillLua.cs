using System.Globalization;
using System.Text;
using Platform;
using Platform.Lua;

namespace Ostrel.Tools.SkillEdit;

/// <summary>
/// A skill file cannot be read. <see cref="FailsSkill"/> false: only the action is affected (a
/// required key is missing); true: the whole skill is unreadable and must not be saved over.
/// </summary>
public sealed class SkillReadException(string message, bool failsSkill) : Exception(message)
{
    public bool FailsSkill { get; } = failsSkill;
}

/// <summary>Typed reads of a skill's Lua tables and the text of the skill file.</summary>
public static class SkillLua
{
    public const string ModulePrefix = "HeroBattle/View/SkillActionConfig/";

    /// <summary>A skill type that can name a file of its own: letters, digits and underscores.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    public static bool Has(LuaTable table, string key) => table[key] != null;

    /// <summary>An integer: a Lua integer, an integral float or a decimal string within 32 bits.</summary>
    public static int ReadInt(LuaTable table, string key) => Int(table[key], key);

    private static int Int(object? v, string key)
    {
        switch (v)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                return (int)l;
            case double d when Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue:
                return (int)d;
            case string s when int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i):
                return i;
            case null:
                throw new SkillReadException($"The key \"{key}\" is missing.", false);
            default:
                throw new SkillReadException($"The key \"{key}\" holds {Describe(v)}, not an integer.", true);
        }
    }

    public static string? ReadText(LuaTable table, string key) => Text(table[key], key);

    private static string? Text(object? v, string key) => v switch
    {
        null => null,
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => throw new SkillReadException($"The key \"{key}\" holds {Describe(v)}, not a text.", true),
    };

    public static bool ReadBool(LuaTable table, string key) => Bool(table[key], key);

    private static bool Bool(object? v, string key) => v switch
    {
        bool b => b,
        null => throw new SkillReadException($"The key \"{key}\" is missing.", false),
        _ => throw new SkillReadException($"The key \"{key}\" holds {Describe(v)}, not a boolean.", true),
    };

    // Optional keys, read with one lookup each: an absent key leaves the field as it is.

    public static void ReadInt(LuaTable table, string key, ref int field)
    {
        object? v = table[key];
        if (v != null) field = Int(v, key);
    }

    public static void ReadText(LuaTable table, string key, ref string? field)
    {
        object? v = table[key];
        if (v != null) field = Text(v, key);
    }

    public static void ReadBool(LuaTable table, string key, ref bool field)
    {
        object? v = table[key];
        if (v != null) field = Bool(v, key);
    }

    public static void ReadEnum<T>(LuaTable table, string key, ref T field) where T : struct, Enum
    {
        object? v = table[key];
        if (v != null) field = Member<T>(Int(v, key), key);
    }

    /// <summary>A member of <typeparamref name="T"/> by its number; a number that is no member fails the skill.</summary>
    public static T ReadEnum<T>(LuaTable table, string key) where T : struct, Enum => Member<T>(ReadInt(table, key), key);

    private static T Member<T>(int n, string key) where T : struct, Enum
    {
        var value = (T)(object)n;
        if (!Enum.IsDefined(value)) throw new SkillReadException($"The key \"{key}\" holds {n}, which is no {typeof(T).Name}.", true);
        return value;
    }

    /// <summary>The numerically keyed entries in ascending key order, so files read and save stably.</summary>
    public static List<(int Key, LuaTable Value)> NumberedTables(LuaTable table)
    {
        var list = new List<(int, LuaTable)>();
        foreach (var (k, v) in table.Entries())
        {
            if (k is not (long or double)) { (v as IDisposable)?.Dispose(); continue; }
            double d = Convert.ToDouble(k, CultureInfo.InvariantCulture);
            if (Math.Floor(d) != d || d is < int.MinValue or > int.MaxValue) throw new SkillReadException($"The key {d} is not an integer.", true);
            if (v is not LuaTable t) throw new SkillReadException($"The entry {d} is {Describe(v)}, not a table.", true);
            list.Add(((int)d, t));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    private static string Describe(object? v) => v switch
    {
        null => "nil",
        string s => $"the text '{s}'",
        LuaTable => "a table",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? v.GetType().Name,
    };

    /// <summary>A text as it goes between single quotes: plain text as it is, otherwise with Lua escapes.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool plain = true;
        foreach (char c in text)
            if (c is '\\' or '\'' || char.IsControl(c)) { plain = false; break; }
        if (plain) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\'': sb.Append(@"\'"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    // Lua's decimal escape is one byte: a control character beyond ASCII is written as its UTF-8 bytes.
                    if (char.IsControl(c))
                        foreach (byte b in Encoding.UTF8.GetBytes(c.ToString()))
                            sb.Append('\\').Append(b.ToString("D3", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Logs a failed read to the engine log.</summary>
    public static void LogReadError(string what, Exception e) => Debug.LogError(what + ": " + e.Message);
}

/// <summary>Builds the skill file's lines, each ending with the host's line terminator.</summary>
public sealed class SkillFileWriter
{
    private const string KeyIndent = "                ";
    private readonly StringBuilder _sb = new();

    public SkillFileWriter Line(string text)
    {
        _sb.Append(text).Append(Environment.NewLine);
        return this;
    }

    public SkillFileWriter Key(string text) => Line(KeyIndent + text);

    public SkillFileWriter Int(string head, int value) => Key(head + value.ToString(CultureInfo.InvariantCulture) + ",");

    public SkillFileWriter Text(string head, string? value) => Key(head + "'" + SkillLua.Escape(value) + "',");

    public SkillFileWriter Bool(string head, bool value) => Key(head + (value ? "true" : "false") + ",");

    public override string ToString() => _sb.ToString();
}
