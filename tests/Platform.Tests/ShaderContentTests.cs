/*
 * Follows shaders from text to recorded draw: parsing, lookup by name in resources and bundles,
 * the sources of uniform values, and the render state and order of draws. Tests that need a frame
 * install a RecordingRenderer on the engine, step _t.Frames and read the last recorded passes.
 * Parse returns null and logs on bad input, while Shader.Find returns a shader even for an unknown
 * name, with a null Source. Glow is the sample shared by several tests, and BundleShaderTests
 * repeats the lookup for content in a bundle.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public sealed class ShaderContentTests : IDisposable
{
    private readonly TestEngine _t = new();

    /// <summary>
    /// Sets several header keys away from what an opaque shader has, but no ztest key, so the parse
    /// test also shows that depth testing defaults to on.
    /// </summary>
    private const string Glow = """
        name: Test/Glow
        queue: Transparent
        blend: additive
        zwrite: off
        cull: off
        [vertex]
        #version 330
        layout(location = 0) in vec3 inPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(inPosition, 1.0); }
        [fragment]
        #version 330
        uniform vec4 _Color, _GlowColor;
        uniform float _GlowPower;
        uniform sampler2D _MainTex;
        uniform vec4 _Ramp[4];
        out vec4 fragColor;
        void main() { fragColor = _Color * _GlowColor * _GlowPower; }
        """;

    [Fact]
    public void A_shader_file_gives_its_render_state_and_declared_uniforms()
    {
        var src = ShaderSource.Parse(Glow, "fallback")!;
        Assert.Equal(("Test/Glow", RenderQueue.Transparent, ShaderBlend.Additive, true, false, ShaderCull.Off),
            (src.Name, src.Queue, src.Blend, src.ZTest, src.ZWrite, src.Cull));
        // Uniforms come in source order, vertex stage first, and a comma list gives one entry per
        // name. The array _Ramp[4] is not listed.
        Assert.Equal(new[] { "mvp:Mat4", "_Color:Vec4", "_GlowColor:Vec4", "_GlowPower:Float", "_MainTex:Sampler2D" },
            src.Uniforms.Select(u => $"{u.Name}:{u.Type}"));
        Assert.Contains("gl_Position", src.Vertex);
        Assert.DoesNotContain("gl_Position", src.Fragment);
    }

    [Fact]
    public void Every_shader_of_the_demo_content_parses_under_its_path_name()
    {
        var root = Path.Combine(RepositoryRoot(), "content", "Resources", "Shaders");
        var files = Directory.GetFiles(root, "*.shader", SearchOption.AllDirectories);
        // Without this check an empty folder would let the loop pass without testing anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Turns a path into a shader name: Test\Glow.shader becomes Test/Glow on any platform.
            var name = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".shader".Length];
            var src = ShaderSource.Parse(File.ReadAllText(file), name);
            Assert.True(src != null, $"{name}: {string.Join("; ", _t.ErrorLines())}");
            // A name line in the file overrides the name passed in, so this fails when a file
            // declares a name that differs from its path.
            Assert.Equal(name, src!.Name);
            Assert.Contains(src.Uniforms, u => u.Name == "mvp");
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and the search climbs from there to the
    /// folder holding the solution file. It therefore needs the sources at the place where they
    /// were compiled.
    /// </summary>
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + here);
    }

    [Theory]
    [InlineData("queue: 2000\n[vertex]\nvoid main(){}\n", "needs a [vertex] and a [fragment]")]
    [InlineData("blend: sometimes\n[vertex]\na\n[fragment]\nb\n", "bad 'blend: sometimes'")]
    [InlineData("just words\n[vertex]\na\n[fragment]\nb\n", "expected 'key: value'")]
    [InlineData("colour: red\n[vertex]\na\n[fragment]\nb\n", "bad 'colour: red'")]
    public void A_malformed_shader_file_is_refused_with_its_reason(string text, string reason)
    {
        Assert.Null(ShaderSource.Parse(text, "Broken"));
        // The error must give both the shader name and the reason, so an author can find the
        // faulty file.
        Assert.Contains(_t.ErrorLines(), l => l.Contains("Broken") && l.Contains(reason));
    }

    [Fact]
    public void Content_shaders_are_found_by_name_in_the_built_in_resources()
    {
        // Without its name line the shader has to take its name from the path below Shaders.
        _t.WriteResource("Shaders/Test/FromFolder.shader", Glow.Replace("name: Test/Glow\n", ""));
        var shader = Shader.Find("Test/FromFolder");
        Assert.NotNull(shader.Source);
        // A new material takes over the queue its shader declares.
        Assert.Equal(RenderQueue.Transparent, new Material(shader).RenderQueue);
        Assert.Contains(shader.Uniforms, u => u.Name == "_GlowPower");
        Assert.Null(Shader.Find("Test/NotThere").Source); // still a shader: the backend draws it as it can
    }

    [Fact]
    public void Recorded_uniforms_come_from_the_material_then_the_engine_then_the_globals()
    {
        var rec = new RecordingRenderer();
        _t.Engine.Renderer = rec;
        Shader.Define(ShaderSource.Parse(Glow, "x")!);
        // The file has no header at all, so name and render state come from the path and the
        // defaults. Its uniforms are split between what the material, the engine and the globals
        // supply.
        _t.WriteResource("Shaders/Test/Lit.shader", """
            [vertex]
            #version 330
            void main() {}
            [fragment]
            #version 330
            uniform vec4 _Color;
            uniform vec4 _LightColor0, _LightDir, _FogColor, _FogParams, _NightTint;
            uniform float _Exposure, _Wet;
            void main() {}
            """);
        var cam = new GameObject("MainCamera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var sun = new GameObject("sun").AddComponent<Light>();
        (sun.color, sun.intensity) = (new Color(1, 0.5f, 0.25f), 2f);
        sun.Transform.EulerAngles = new Vector3(90, 0, 0); // straight down
        var rs = _t.Engine.Rendering.Settings;
        (rs.Fog, rs.FogColor, rs.FogEndDistance) = (true, Color.Gray, 80f);
        var go = new GameObject("box");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Get("Cube");
        var mat = new Material(Shader.Find("Test/Lit"));
        // Set on the material here and as a global of 9 below, so 0.25 in the result shows which
        // source is asked first.
        mat.SetFloat("_Wet", 0.25f);
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        var volume = new GameObject("pp").AddComponent<PostProcessVolume>();
        volume.profile = new PostProcessProfile { colorGrading = new ColorGrading { postExposure = 1.5f } };
        Shader.SetGlobalColor("_NightTint", Color.Blue);
        Shader.SetGlobalFloat("_Wet", 9f); // the material's own value wins

        _t.Frames(1);
        var u = rec.Last.Passes.Single().Draws.Single().Uniforms;
        // Light colour times intensity: (1, 0.5, 0.25) × 2 = (2, 1, 0.5), with alpha 1.
        Assert.Equal(new Vector4(2, 1, 0.5f, 1), u["_LightColor0"]);
        // Turning +z by 90° about x points it down, so the y of the direction is -1.
        Assert.Equal(-1f, u["_LightDir"].Y, 4);
        Assert.Equal(new Vector4(0, 80, 1, 0), u["_FogParams"]);
        // Nothing sets _Color on this material, so it reads as white.
        Assert.Equal(Vector4.One, u["_Color"]);
        Assert.Equal(Color.Blue.ToVector4(), u["_NightTint"]);
        Assert.Equal(0.25f, u["_Wet"].X);
        // The exposure appears twice, as a uniform for shaders and as the value for the frame's
        // final pass, and the two must agree.
        Assert.Equal((1.5f, 1.5f), (u["_Exposure"].X, rec.Last.Exposure));

        int version = Shader.GlobalsVersion;
        Shader.SetGlobalColor("_NightTint", Color.Red);
        // The version changes with a global, so code that keeps resolved values can tell that they
        // are stale.
        Assert.NotEqual(version, Shader.GlobalsVersion);
        volume.Enabled = false;
        _t.Frames(1);
        Assert.Equal(Color.Red.ToVector4(), rec.Last.Passes[0].Draws[0].Uniforms["_NightTint"]);
        // With its only volume disabled, exposure falls back to the engine's own setting, which is
        // 0 here.
        Assert.Equal(0f, rec.Last.Exposure);
    }

    [Fact]
    public void Recorded_draws_carry_the_render_state_and_order_of_their_shaders()
    {
        var rec = new RecordingRenderer();
        _t.Engine.Renderer = rec;
        var glow = Shader.Define(ShaderSource.Parse(Glow, "x")!);
        new GameObject("MainCamera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        MeshRenderer Box(string name, Shader shader, float z)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(0, 0, z);
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Get("Cube");
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(shader);
            return r;
        }
        // Near is created before far in the glow pair, so back to front cannot be mistaken for
        // creation order. From the camera at z = -10 the boxes are 10 and 15 away.
        Box("near glow", glow, 0);
        Box("far glow", glow, 5);
        Box("far opaque", Shader.Find("Unlit/Color"), 5);
        Box("near opaque", Shader.Find("Unlit/Color"), 0);
        _t.Frames(1);
        var draws = rec.Last.Passes.Single().Draws;
        // The opaque queue first (grouped by state), then the blended shader's draws back to front.
        Assert.Equal(new[] { "far opaque", "near opaque" }, draws.Take(2).Select(d => d.Renderer.GameObject.Name).Order());
        Assert.Equal(new[] { "far glow", "near glow" }, draws.Skip(2).Select(d => d.Renderer.GameObject.Name));
        // Index 3 is the near glow, drawn last.
        Assert.Equal((ShaderBlend.Additive, false, RenderQueue.Transparent), (draws[3].Blend, draws[3].ZWrite, draws[3].Queue));
        Assert.Equal((ShaderBlend.Off, true), (draws[0].Blend, draws[0].ZWrite));
    }

    [Fact]
    public void The_winning_volume_is_the_enabled_one_of_highest_priority()
    {
        // With graded false the volume has a profile but no colour grading, so it has no exposure
        // to offer.
        PostProcessVolume Volume(float priority, float exposure, bool graded = true)
        {
            var v = new GameObject("v").AddComponent<PostProcessVolume>();
            v.priority = priority;
            v.profile = new PostProcessProfile { colorGrading = graded ? new ColorGrading { postExposure = exposure } : null };
            return v;
        }
        // This engine-wide value counts only while no volume supplies one. Later the result is 2,
        // not 2.5, so a volume replaces it rather than adding to it.
        _t.Engine.Rendering.PostExposure = 0.5f;
        Assert.Equal(0.5f, _t.Engine.Rendering.Exposure);
        Volume(1, 1);
        var high = Volume(5, 2);
        // Has the highest priority but no grading, so it is passed over and priority 5 wins.
        Volume(9, 7, graded: false);
        Assert.Equal(2f, _t.Engine.Rendering.Exposure);
        // Switching off the grading alone, with the volume still enabled, is enough to hand over
        // to priority 1.
        high.profile!.colorGrading!.enabled = false;
        Assert.Equal(1f, _t.Engine.Rendering.Exposure);
    }

    public void Dispose() => _t.Dispose();
}

public sealed class BundleShaderTests : IDisposable
{
    private readonly TestEngine _t = new();

    [Fact]
    public void A_shader_in_an_open_bundle_is_found_by_its_name()
    {
        // Builds a real bundle file from the written content. The using declaration keeps it on
        // disk until the method ends, after the bundle has been unloaded.
        using var c = new Bundles.BuiltContent(b =>
        {
            b.Bundle("fx");
            b.Write("Bundles/fx/Shaders/Ripple.shader", "name: Test/BundleRipple\nqueue: 3100\n[vertex]\n#version 330\nvoid main() {}\n[fragment]\n#version 330\nuniform float _Speed;\nvoid main() {}\n");
        });
        var bundle = AssetBundle.LoadFromFile(c.FileOf("fx"))!;
        Assert.Null(Shader.Find("Test/BundleRipple").Source); // not read until asked for
        // Loads by file name, whereas Find uses the name declared in the header. Loading registers
        // the shader, so the earlier failed lookup must not stick: Find now returns this same
        // instance.
        var loaded = bundle.LoadAsset<Shader>("Ripple");
        Assert.Same(Shader.Find("Test/BundleRipple"), loaded);
        // The queue is given as a plain number, 3100, which the shader has to keep unchanged.
        Assert.Equal((3100, "_Speed"), (loaded!.RenderQueue, loaded.Uniforms.Single().Name));
        bundle.Unload(true);
    }

    public void Dispose() => _t.Dispose();
}
