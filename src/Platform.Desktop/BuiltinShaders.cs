namespace Platform.Desktop;

/// <summary>The shaders every project has. Attribute locations are those of <see cref="VertexAttribute"/>.</summary>
internal static class BuiltinShaders
{
    public const string FallbackName = "Unlit/Color";

    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec2 inUV;
        layout(location = 3) in vec4 inColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 color;
        void main()
        {
            uv = inUV;
            color = inColor;
            gl_Position = mvp * vec4(inPosition, 1.0);
        }
        """;

    private const string Texture = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, uv) * _Color; }
        """;

    private const string VertexColor = """
        #version 330
        in vec4 color;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = color * _Color; }
        """;

    // Skeletons: atlas colour times vertex colour (slot and skeleton tint). A premultiplied page is
    // turned back to straight alpha, since transparent items blend as straight alpha.
    private const string SkeletonStraight = """
        #version 330
        in vec2 uv;
        in vec4 color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, uv) * color * _Color; }
        """;

    private const string SkeletonPremultiplied = """
        #version 330
        in vec2 uv;
        in vec4 color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            vec4 t = texture(_MainTex, uv);
            if (t.a > 0.0) t.rgb /= t.a;
            fragColor = t * color * _Color;
        }
        """;

    private const string Flat = """
        #version 330
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    public static void RegisterAll(ShaderLibrary library)
    {
        library.Register("Unlit/Texture", Vertex, Texture);
        library.Register("Unlit/VertexColor", Vertex, VertexColor);
        library.Register("Skeleton/Straight", Vertex, SkeletonStraight);
        library.Register("Skeleton/Premultiplied", Vertex, SkeletonPremultiplied);
        library.Register(FallbackName, Vertex, Flat);
    }
}
