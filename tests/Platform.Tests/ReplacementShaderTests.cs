/*
 * Checks how a camera's replacement shader picks and draws objects, and how shader files declare
 * the tags it matches on. The constructor installs a RecordingRenderer on the engine, so a test
 * steps a frame and reads the recorded draws instead of pixels. Tagged defines shaders from
 * generated source text, Cube puts objects using them in view, and Drawn steps a frame and sums up
 * the result as one string. The last two tests call the parser directly.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class ReplacementShaderTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly RecordingRenderer _recorder = new();
    private readonly Camera _camera;

    public ReplacementShaderTests()
    {
        _t.Engine.Renderer = _recorder;
        _camera = new GameObject("MainCamera").AddComponent<Camera>(); // at the origin looking +z
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds shader text and registers it under the given name. The $$ raw string takes only
    /// double braces as holes, so the GLSL braces stay literal. Null tags leave a blank header
    /// line, which the parser accepts.
    /// </summary>
    private static Shader Tagged(string name, string? tags, string blend = "off") => Shader.Define(ShaderSource.Parse($$"""
        name: {{name}}
        blend: {{blend}}
        {{(tags == null ? "" : "tags: " + tags)}}
        [vertex]
        #version 330
        uniform mat4 mvp;
        uniform vec4 _Color;
        void main() { gl_Position = vec4(0.0); }
        [fragment]
        #version 330
        out vec4 c;
        void main() { c = vec4(1.0); }
        """, name)!);

    /// <summary>
    /// z = 8 puts the cube in front of the camera, and different x values keep several cubes apart.
    /// The colour is unusual enough to recognise in the recorded uniforms.
    /// </summary>
    private void Cube(string name, Shader shader, float x)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, 8);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Get("Cube");
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = new Color(0.2f, 0.4f, 0.6f) };
    }

    /// <summary>
    /// Sorts by object name, so the string tells which objects were drawn with which shader but not
    /// in what order. It fails unless the frame has exactly one pass.
    /// </summary>
    private string Drawn()
    {
        _t.Frames();
        var pass = Assert.Single(_recorder.Last.Passes);
        return string.Join(" ", pass.Draws.OrderBy(d => d.Renderer.Name).Select(d => d.Renderer.Name + ":" + d.ShaderName));
    }

    [Theory]
    // replacement tag, the replacement's tags: which objects are drawn and with which shader
    [InlineData("RenderType", "RenderType=Opaque", "opaque:Rep/X")]
    [InlineData("RenderType", "RenderType=Transparent", "glass:Rep/X")]
    [InlineData("RenderType", null, "")]
    [InlineData("Other", "RenderType=Opaque", "")]
    [InlineData("", null, "glass:Rep/X opaque:Rep/X plain:Rep/X")]
    public void TheReplacementDrawsOnlyObjectsWhoseShaderHasTheTagWithTheSameValue(string tag, string? replacementTags, string expected)
    {
        Cube("opaque", Tagged("Own/Opaque", "RenderType=Opaque, Queue=Geometry"), -2);
        Cube("glass", Tagged("Own/Glass", "RenderType=Transparent"), 0);
        Cube("plain", Tagged("Own/Plain", null), 2);
        // Baseline showing that all three cubes are visible, so an object absent later was left
        // out by the replacement and not by culling.
        Assert.Equal("glass:Own/Glass opaque:Own/Opaque plain:Own/Plain", Drawn());

        // An object is drawn when both shaders have the tag with equal values. A tag missing on
        // either side draws nothing, and an empty tag name turns the filter off, so all three get
        // Rep/X.
        _camera.SetReplacementShader(Tagged("Rep/X", replacementTags), tag);
        Assert.Equal(expected, Drawn());

        _camera.ResetReplacementShader();
        Assert.Equal("glass:Own/Glass opaque:Own/Opaque plain:Own/Plain", Drawn());
    }

    [Fact]
    public void AReplacedDrawKeepsTheMaterialsValuesAndTakesTheReplacementsRenderState()
    {
        Cube("opaque", Tagged("Own/Opaque", "RenderType=Opaque"), 0);
        _camera.SetReplacementShader(Tagged("Rep/Additive", "RenderType=Opaque", blend: "additive"), "RenderType");
        _t.Frames();
        var draw = Assert.Single(Assert.Single(_recorder.Last.Passes).Draws);
        // The cube's own shader has blend off, so additive can only come from the replacement. The
        // recorder notes a blend only for transparent items, so the draw must also have been
        // classed as transparent.
        Assert.Equal(ShaderBlend.Additive, draw.Blend);
        // The replacement declares _Color but sets no value, so this is the colour of the cube's
        // material, with alpha 1.
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), draw.Uniforms["_Color"]);
    }

    [Theory]
    [InlineData("tags: RenderType=Opaque,Queue = Geometry", "RenderType", "Opaque")]
    [InlineData("tags: RenderType=Opaque,Queue = Geometry", "Queue", "Geometry")]
    [InlineData("", "RenderType", null)]
    public void ShaderFilesDeclareTags(string header, string tag, string? value)
    {
        var shader = Shader.Define(ShaderSource.Parse($"name: T/Tags\n{header}\n[vertex]\nv\n[fragment]\nf\n", "T/Tags")!);
        // One row has spaces around the equals sign, yet the tag must be found under its trimmed
        // name.
        Assert.Equal(value != null, shader.TryGetTag(tag, out var got));
        if (value != null) Assert.Equal(value, got);
    }

    [Theory]
    [InlineData("tags: RenderType")]
    [InlineData("tags: =Opaque")]
    [InlineData("tags: ")]
    public void AMalformedTagLineIsAnError(string header)
    {
        // Parse reports failure by returning null and logging, not by throwing. Exactly one error
        // line must name the shader.
        Assert.Null(ShaderSource.Parse($"{header}\n[vertex]\nv\n[fragment]\nf\n", "T/Bad"));
        Assert.Contains("T/Bad", Assert.Single(_t.ErrorLines()));
    }
}
