using System.Globalization;
using System.Text.RegularExpressions;

namespace Platform;

public enum ShaderBlend
{
    Off,
    Alpha,
    Additive,
    Premultiplied,
}

public enum ShaderCull
{
    Off,
    Back,
    Front,
}

public enum UniformType
{
    Float,
    Int,
    Vec2,
    Vec3,
    Vec4,
    Mat4,
    Sampler2D,
}

/// <summary>A uniform a shader declares, with the property id of its name.</summary>
public readonly record struct UniformDecl(string Name, UniformType Type, int Id);

/// <summary>
/// A shader stored as content: a GLSL 330 vertex and fragment pair under a shader name, with a
/// small render-state header. The text is
/// <code>
/// name: FX/Glow            (optional; else the file's path)
/// queue: 2000              (or Background, Geometry, AlphaTest, Transparent, Overlay)
/// blend: off               (off, alpha, additive, premultiplied)
/// ztest: on
/// zwrite: on
/// cull: back               (off, back, front)
/// tags: RenderType=Opaque  (optional; key=value pairs separated by commas)
/// [vertex]
/// #version 330 ...
/// [fragment]
/// #version 330 ...
/// </code>
/// </summary>
public sealed partial class ShaderSource
{
    public required string Name { get; init; }
    public required string Vertex { get; init; }
    public required string Fragment { get; init; }
    public int Queue { get; init; } = RenderQueue.Geometry;
    public ShaderBlend Blend { get; init; }
    public bool ZTest { get; init; } = true;
    public bool ZWrite { get; init; } = true;
    public ShaderCull Cull { get; init; } = ShaderCull.Back;

    /// <summary>The shader's tags ("RenderType" and the like) that replacement shaders select by.</summary>
    public IReadOnlyDictionary<string, string> Tags { get; init; } = NoTags;

    private static readonly IReadOnlyDictionary<string, string> NoTags = new Dictionary<string, string>();

    /// <summary>Every uniform either stage declares, once each, in order of first appearance.</summary>
    public UniformDecl[] Uniforms { get; init; } = Array.Empty<UniformDecl>();

    /// <summary>Reads a shader file; a malformed one is logged and gives null.</summary>
    public static ShaderSource? Parse(string text, string fallbackName)
    {
        string? name = null;
        int queue = RenderQueue.Geometry;
        var blend = ShaderBlend.Off;
        bool ztest = true, zwrite = true;
        var cull = ShaderCull.Back;
        Dictionary<string, string>? tags = null;
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        System.Text.StringBuilder? section = null;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed == "[vertex]") { section = vertex; continue; }
            if (trimmed == "[fragment]") { section = fragment; continue; }
            if (section != null)
            {
                section.Append(line).Append('\n');
                continue;
            }
            if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal)) continue;
            int colon = trimmed.IndexOf(':');
            if (colon <= 0) return Fail(fallbackName, $"line {lineNo}: expected 'key: value' before [vertex]");
            var key = trimmed[..colon].Trim().ToLowerInvariant();
            var value = trimmed[(colon + 1)..].Trim();
            int comment = value.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) value = value[..comment].Trim();
            bool ok = key switch
            {
                "name" => (name = value).Length > 0,
                "queue" => TryQueue(value, out queue),
                "blend" => Enum.TryParse(value, true, out blend),
                "ztest" => TryOnOff(value, out ztest),
                "zwrite" => TryOnOff(value, out zwrite),
                "cull" => Enum.TryParse(value, true, out cull),
                "tags" => TryTags(value, tags ??= new Dictionary<string, string>(StringComparer.Ordinal)),
                _ => false,
            };
            if (!ok) return Fail(fallbackName, $"line {lineNo}: bad '{key}: {value}'");
        }
        if (vertex.Length == 0 || fragment.Length == 0) return Fail(fallbackName, "needs a [vertex] and a [fragment] section");
        var vs = vertex.ToString();
        var fs = fragment.ToString();
        return new ShaderSource
        {
            Name = name ?? fallbackName,
            Vertex = vs,
            Fragment = fs,
            Queue = queue,
            Blend = blend,
            ZTest = ztest,
            ZWrite = zwrite,
            Cull = cull,
            Tags = tags ?? NoTags,
            Uniforms = ParseUniforms(vs, fs),
        };
    }

    /// <summary>The uniforms declared in GLSL sources (<c>uniform type a, b;</c>), once each.</summary>
    public static UniformDecl[] ParseUniforms(params string[] sources)
    {
        var list = new List<UniformDecl>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var src in sources)
        {
            foreach (Match m in UniformPattern().Matches(src))
            {
                if (!TryType(m.Groups[1].Value, out var type)) continue;
                foreach (var part in m.Groups[2].Value.Split(','))
                {
                    var n = part.Trim();
                    if (n.Contains('[')) continue; // arrays are not material properties
                    if (n.Length == 0 || !seen.Add(n)) continue;
                    list.Add(new UniformDecl(n, type, Shader.PropertyToID(n)));
                }
            }
        }
        return list.ToArray();
    }

    [GeneratedRegex(@"^\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;]+);", RegexOptions.Multiline)]
    private static partial Regex UniformPattern();

    private static bool TryType(string glsl, out UniformType type)
    {
        (bool ok, type) = glsl switch
        {
            "float" => (true, UniformType.Float),
            "int" or "bool" => (true, UniformType.Int),
            "vec2" => (true, UniformType.Vec2),
            "vec3" => (true, UniformType.Vec3),
            "vec4" => (true, UniformType.Vec4),
            "mat4" => (true, UniformType.Mat4),
            "sampler2D" => (true, UniformType.Sampler2D),
            _ => (false, UniformType.Float),
        };
        return ok;
    }

    private static bool TryQueue(string v, out int queue)
    {
        queue = v.ToLowerInvariant() switch
        {
            "background" => RenderQueue.Background,
            "geometry" => RenderQueue.Geometry,
            "alphatest" => RenderQueue.AlphaTest,
            "transparent" => RenderQueue.Transparent,
            "overlay" => RenderQueue.Overlay,
            _ => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : int.MinValue,
        };
        return queue != int.MinValue;
    }

    /// <summary>Reads "Key=Value, Key2=Value2" into <paramref name="into"/>; false when a pair lacks its key or value.</summary>
    private static bool TryTags(string v, Dictionary<string, string> into)
    {
        foreach (var pair in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0 || eq == pair.Length - 1) return false;
            into[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
        }
        return into.Count > 0;
    }

    private static bool TryOnOff(string v, out bool on)
    {
        on = v.Equals("on", StringComparison.OrdinalIgnoreCase) || v.Equals("true", StringComparison.OrdinalIgnoreCase);
        return on || v.Equals("off", StringComparison.OrdinalIgnoreCase) || v.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    private static ShaderSource? Fail(string name, string why)
    {
        Debug.LogError($"Shader '{name}': {why}.");
        return null;
    }
}
