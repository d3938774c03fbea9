using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The post-processing final pass: while active, the cameras that draw into the window draw into
/// an intermediate target instead, which is then drawn over the window scaled by 2 to the exposure.
/// </summary>
internal sealed unsafe class ExposurePass : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Exposure;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.rgb * exp2(_Exposure), c.a);
        }
        """;

    private RenderTexture2D _target;
    private Raylib_cs.Shader _shader;
    private int _exposureLocation = -1;
    private bool _cleared;

    /// <summary>Whether this frame's window cameras draw into the intermediate target.</summary>
    public bool Active { get; private set; }

    /// <summary>Starts a frame: active when the exposure changes anything.</summary>
    public void BeginFrame(float exposure, int width, int height)
    {
        Active = exposure != 0f;
        _cleared = false;
        if (!Active) return;
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
        }
        if (_shader.Id == 0)
        {
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _exposureLocation = Raylib.GetShaderLocation(_shader, "_Exposure");
        }
    }

    /// <summary>Binds the intermediate target for a window camera (cleared to black on first use in the frame).</summary>
    public void BeginCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        if (_cleared) return;
        _cleared = true;
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the intermediate target over the window through the exposure shader.</summary>
    public void Composite(float exposure)
    {
        if (!Active || !_cleared) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_shader, _exposureLocation, exposure, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_shader);
        var tex = _target.Texture;
        // Render textures come back upside down: a negative source height flips them.
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
    }
}
