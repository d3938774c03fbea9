/*
 * Holds the GLSL source of the built-in shaders and registers each under the name materials look
 * it up by. Vertex sources are complete, while fragment sources are bodies that WithFog completes
 * with the version line and the fog function. The two stages are joined by variable names such as
 * uv, color and viewDepth, so a rename has to be made on both sides.
 */
namespace Platform.Desktop;

/// <summary>The shaders every project has. Attribute locations are those of <see cref="VertexAttribute"/>.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// RegisterAll registers through this constant, so the fallback name and the registered shader
    /// cannot drift apart.
    /// </summary>
    public const string FallbackName = "Unlit/Color";
    public const string SpriteName = "Sprites/Default";

    /// <summary>
    /// TexturedVertex is made from this text by replacing the lines "uniform mat4 matView;" and "uv
    /// = inUV;". Replace changes nothing and reports nothing when the text is not found, so keep
    /// both lines exactly as they are or change the replacements too. The abs makes viewDepth
    /// positive whichever sign view-space z has in front of the camera.
    /// </summary>
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec2 inUV;
        layout(location = 3) in vec4 inColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        out vec2 uv;
        out vec4 color;
        out float viewDepth;
        void main()
        {
            uv = inUV;
            color = inColor;
            viewDepth = abs((matView * (matModel * vec4(inPosition, 1.0))).z);
            gl_Position = mvp * vec4(inPosition, 1.0);
        }
        """;

    // As Vertex, with the material's main-texture scale and offset ("_MainTex_ST", (1, 1, 0, 0) when unset).
    private static readonly string TexturedVertex = Vertex
        .Replace("uniform mat4 matView;", "uniform mat4 matView;\n        uniform vec4 _MainTex_ST;")
        .Replace("uv = inUV;", "uv = inUV * _MainTex_ST.xy + _MainTex_ST.zw;");

    // Linear scene fog on view depth; the renderer sets both uniforms from the render settings.
    private const string Fog = """
        in float viewDepth;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams; // start, end, on (1) or off (0)
        vec4 applyFog(vec4 c)
        {
            if (_FogParams.z < 0.5) return c;
            float span = max(_FogParams.y - _FogParams.x, 1e-4);
            float keep = clamp((_FogParams.y - viewDepth) / span, 0.0, 1.0);
            return vec4(mix(_FogColor.rgb, c.rgb, keep), c.a);
        }
        """;

    private const string Texture = """
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = applyFog(texture(_MainTex, uv) * _Color); }
        """;

    private const string VertexColor = """
        in vec4 color;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = applyFog(color * _Color); }
        """;

    // Skeletons: atlas colour times vertex colour (slot and skeleton tint). A premultiplied page is
    // turned back to straight alpha, since transparent items blend as straight alpha.
    private const string SkeletonStraight = """
        in vec2 uv;
        in vec4 color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = applyFog(texture(_MainTex, uv) * color * _Color); }
        """;

    /// <summary>
    /// Dividing by alpha undoes the premultiplication: (0.25, 0, 0, 0.5) becomes (0.5, 0, 0, 0.5).
    /// Zero alpha is skipped to avoid a division by zero. This must come before the tint and the
    /// fog, which work on straight colour.
    /// </summary>
    private const string SkeletonPremultiplied = """
        in vec2 uv;
        in vec4 color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            vec4 t = texture(_MainTex, uv);
            if (t.a > 0.0) t.rgb /= t.a;
            fragColor = applyFog(t * color * _Color);
        }
        """;

    // Full-view quads (a preview's background): positions are already in clip space.
    private const string FullScreenVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec2 inUV;
        out vec2 uv;
        out vec4 color;
        void main()
        {
            uv = inUV;
            color = vec4(1.0);
            gl_Position = vec4(inPosition.xy, 0.999, 1.0);
        }
        """;

    private const string Flat = """
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = applyFog(_Color); }
        """;

    /// <summary>
    /// Alpha is tested after both tints: a texel of 0.05 under a vertex alpha of 0.05 gives 0.0025
    /// and is dropped, writing neither colour nor depth.
    /// </summary>
    private const string Sprite = """
        in vec2 uv;
        in vec4 color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, uv) * color * _Color;
            if (c.a < 0.004) discard;
            fragColor = applyFog(c);
        }
        """;

    // March line strips: the second texture coordinate carries the repeat count along the strip and the scroll speed.
    private const string MarchLineVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec2 inUV;
        layout(location = 3) in vec4 inColor;
        layout(location = 4) in vec2 inUV1;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform vec4 _Time;
        uniform vec4 _MainTex_ST;
        out vec2 uv;
        out vec4 color;
        out float viewDepth;
        void main()
        {
            uv = vec2(inUV.x, inUV.y * inUV1.x - _Time.y * inUV1.y) * _MainTex_ST.xy + _MainTex_ST.zw;
            color = inColor;
            viewDepth = abs((matView * (matModel * vec4(inPosition, 1.0))).z);
            gl_Position = mvp * vec4(inPosition, 1.0);
        }
        """;

    /// <summary>
    /// The version line has to come first in GLSL, and applyFog has to be declared before the body
    /// that calls it. With fog from 10 to 50, a depth of 40 keeps (50 - 40) / 40 = 0.25 of the
    /// colour and takes the rest from the fog; alpha is unchanged. The minimum span avoids a
    /// division by zero when start equals end.
    /// </summary>
    private static string WithFog(string fragment) => "#version 330\n" + Fog + "\n" + fragment;

    public static void RegisterAll(ShaderLibrary library)
    {
        // The shaders below that use plain Vertex ignore _MainTex_ST, so a material's texture
        // scale and offset have no effect on them.
        library.Register("Unlit/Texture", TexturedVertex, WithFog(Texture));
        library.Register("Unlit/VertexColor", Vertex, WithFog(VertexColor));
        library.Register("Skeleton/Straight", Vertex, WithFog(SkeletonStraight));
        library.Register("Skeleton/Premultiplied", Vertex, WithFog(SkeletonPremultiplied));
        library.Register(FallbackName, Vertex, WithFog(Flat));
        library.Register(SpriteName, Vertex, WithFog(Sprite));
        // With a repeat of 4, a speed of 0.5 and _Time.y at 2, the end of the strip (y = 1)
        // samples at 4 - 1 = 3 before scale and offset.
        library.Register("Troops/MarchLine", MarchLineVertex, WithFog(Sprite));
        // No matrix is applied, so the camera cannot move the quad; corners at -1 and 1 fill the
        // view. The fixed depth of 0.999 puts it just in front of the far plane.
        library.Register("Game/FullScreen", FullScreenVertex, WithFog(Texture));
    }
}
