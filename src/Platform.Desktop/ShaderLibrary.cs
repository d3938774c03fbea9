using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Vertex attribute locations shared by the mesh uploads and every registered shader.</summary>
public enum VertexAttribute
{
    Position = 0,
    UV0 = 1,
    Normal = 2,
    Color = 3,
    UV1 = 4,
    UV2 = 5,
    UV3 = 6,
}

/// <summary>
/// GLSL programs by shader name. A program reads the attributes at the <see cref="VertexAttribute"/>
/// locations, the matrices <c>mvp</c>, <c>matModel</c>, <c>matView</c> and <c>matProjection</c>
/// (column-vector convention), and each material property as a uniform of the property's name
/// (<c>_Color</c>, <c>_MainTex</c>, …). Sources are compiled on first use. A name not registered
/// here is looked up as a content shader (<see cref="Shader.Source"/>), and rebuilt when that
/// source is replaced.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, (string Vertex, string Fragment)> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GpuShader?> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Shader Shader, int Version)> _content = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public ShaderLibrary() => BuiltinShaders.RegisterAll(this);

    /// <summary>Adds or replaces a shader; a replaced program is rebuilt on its next use.</summary>
    /// <summary>Moves on with every registration (programs looked up before may be gone).</summary>
    public int Version { get; private set; }

    public void Register(string name, string vertexSource, string fragmentSource)
    {
        _sources[name] = (vertexSource, fragmentSource);
        Version++;
        if (_programs.Remove(name, out var old)) old?.Dispose();
    }

    /// <summary>The program for a shader name; an unknown or broken one draws as flat colour (warned once).</summary>
    internal GpuShader Get(string name)
    {
        if (_content.TryGetValue(name, out var content) && content.Shader.SourceVersion != content.Version) Forget(name);
        if (_programs.TryGetValue(name, out var p) && p != null) return p;
        if (p == null && _programs.ContainsKey(name)) return Get(BuiltinShaders.FallbackName);
        if (!_sources.TryGetValue(name, out var src) && !_programs.ContainsKey(name) && Shader.Find(name) is { Source: { } source } shader)
        {
            src = (source.Vertex, source.Fragment);
            _content[name] = (shader, shader.SourceVersion);
        }
        else if (!_sources.ContainsKey(name))
        {
            if (_warned.Add(name)) Debug.LogWarning($"Shader '{name}' is not registered with the desktop backend; it draws as flat colour.");
            _programs[name] = null;
            return Get(BuiltinShaders.FallbackName);
        }
        var built = GpuShader.Compile(name, src.Vertex, src.Fragment, ShaderSource.ParseUniforms(src.Vertex, src.Fragment));
        _programs[name] = built;
        if (built != null) return built;
        if (name == BuiltinShaders.FallbackName) throw new InvalidOperationException("The flat-colour shader does not compile.");
        Debug.LogError($"Shader '{name}' failed to compile; it draws as flat colour.");
        return Get(BuiltinShaders.FallbackName);
    }

    private void Forget(string name)
    {
        _content.Remove(name);
        if (_programs.Remove(name, out var old)) old?.Dispose();
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) p?.Dispose();
        _programs.Clear();
    }
}

/// <summary>A linked program with its uniform locations looked up once.</summary>
internal sealed unsafe class GpuShader : IDisposable
{

    private GpuShader(string name, uint id, UniformDecl[] uniforms)
    {
        Name = name;
        Id = id;
        Uniforms = uniforms;
        UniformLocations = new int[uniforms.Length];
        for (int i = 0; i < uniforms.Length; i++) UniformLocations[i] = Location(uniforms[i].Name);
        Mvp = Location("mvp");
        Model = Location("matModel");
        View = Location("matView");
        Projection = Location("matProjection");
    }

    public string Name { get; }
    public uint Id { get; }

    /// <summary>The uniforms the sources declare, with their locations at the same index (−1 when the linker dropped one).</summary>
    public UniformDecl[] Uniforms { get; }
    public int[] UniformLocations { get; }
    public int Mvp { get; }
    public int Model { get; }
    public int View { get; }
    public int Projection { get; }

    public static GpuShader? Compile(string name, string vertex, string fragment, UniformDecl[] uniforms)
    {
        uint id;
        using (var vs = Utf8StringUtils.ToUtf8Buffer(vertex))
        using (var fs = Utf8StringUtils.ToUtf8Buffer(fragment))
            id = Rlgl.LoadShaderCode(vs.AsPointer(), fs.AsPointer());
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) return null;
        return new GpuShader(name, id, uniforms);
    }

    public int Location(string uniform)
    {
        using var b = Utf8StringUtils.ToUtf8Buffer(uniform);
        return Rlgl.GetLocationUniform(Id, b.AsPointer());
    }


    public static void SetMatrix(int location, in Matrix4x4 rowVector)
    {
        if (location >= 0) Rlgl.SetUniformMatrix(location, GpuConvention.ToGpu(rowVector));
    }

    public static void SetVector(int location, Vector4 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void SetVector3(int location, Vector4 v)
    {
        var v3 = new Vector3(v.X, v.Y, v.Z);
        if (location >= 0) Rlgl.SetUniform(location, &v3, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVector2(int location, Vector4 v)
    {
        var v2 = new Vector2(v.X, v.Y);
        if (location >= 0) Rlgl.SetUniform(location, &v2, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void SetFloat(int location, float f)
    {
        if (location >= 0) Rlgl.SetUniform(location, &f, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetInt(int location, int i)
    {
        if (location >= 0) Rlgl.SetUniform(location, &i, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadShaderProgram(Id);
    }
}
