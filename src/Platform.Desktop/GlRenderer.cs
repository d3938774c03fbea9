using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Draws the engine's render world through Raylib's GL layer: every enabled camera in depth order
/// with its clear flags, culling mask, viewport and target; its mesh renderers sorted by render
/// queue (alpha blended from the transparent queue on); then its text.
/// </summary>
public sealed unsafe class GlRenderer : IFrameRenderer, IDisposable
{
    private const int MaxTextureUnits = 15;
    private const int CullFront = 0, CullBack = 1, CullNone = 2;

    private readonly MeshCache _meshes = new();
    private readonly RenderTargetCache _targets = new();
    private readonly TextureCache _textures;
    private readonly DynamicBatcher _batcher = new();
    private readonly TextDrawer _text;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _visible = new();
    private readonly List<DrawItem> _items = new();
    private readonly ExposurePass _exposure = new();
    private int _frame;
    private SceneUniforms _scene;

    // GL state of the current camera pass.
    private GpuShader? _shader;
    private Material? _material;
    private int _materialVersion;
    private int _globalsVersion;
    private int _state;
    private int _cull;
    private int _unitsUsed;

    public GlRenderer()
    {
        Shaders = new ShaderLibrary();
        Fonts = new FontLibrary();
        _textures = new TextureCache(_targets);
        _text = new TextDrawer(Fonts);
    }

    public ShaderLibrary Shaders { get; }
    public FontLibrary Fonts { get; }

    public void Render(Engine engine)
    {
        _frame++;
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        int drawCalls = 0;
        float exposure = engine.Rendering.Exposure;
        _exposure.BeginFrame(exposure, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        engine.Rendering.CamerasInDepthOrder(_cameras);
        foreach (var camera in _cameras) drawCalls += RenderCamera(engine, camera);
        _exposure.Composite(exposure);
        engine.Rendering.LastDrawCalls = drawCalls;
        if (_frame % 120 == 0)
        {
            _meshes.Sweep(_frame);
            _textures.Sweep(_frame);
            _targets.Sweep();
        }
    }

    private int RenderCamera(Engine engine, Camera camera)
    {
        var targetTexture = camera.targetTexture;
        int targetHeight;
        if (targetTexture != null)
        {
            Raylib.BeginTextureMode(_targets.Get(targetTexture));
            targetHeight = targetTexture.Height;
        }
        else
        {
            if (_exposure.Active) _exposure.BeginCamera();
            targetHeight = Raylib.GetRenderHeight();
        }
        int targetWidth = targetTexture?.Width ?? Raylib.GetRenderWidth();

        var r = camera.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = camera.PixelWidth, h = camera.PixelHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Clear(camera, x, y, w, h);

        var view = camera.WorldToCameraMatrix;
        var viewProjection = view * camera.ProjectionMatrix;
        _scene = SceneUniforms.Capture(engine.Rendering, camera, Time.TimeF);
        engine.Rendering.Visible(camera, _visible);
        Collect(camera, view);
        int drawCalls = DrawMeshes(camera, view, viewProjection);

        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        drawCalls += _text.Flush(targetHeight);
        Rlgl.DrawRenderBatchActive();
        if (targetTexture != null) Raylib.EndTextureMode();
        else if (_exposure.Active) _exposure.EndCamera();
        return drawCalls;
    }

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.clearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        if (camera.clearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            // No sky is drawn: a skybox camera clears to its background colour.
            var c = GpuConvention.ToBytes(camera.backgroundColor);
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void Collect(Camera camera, in Matrix4x4 view)
    {
        _items.Clear();
        foreach (var renderer in _visible)
        {
            if (renderer is TextMesh text)
            {
                _text.Add(text, camera);
                continue;
            }
            if (renderer is not MeshRenderer mr || mr.Mesh is not { } mesh) continue;
            var gpu = _meshes.Get(mesh, _frame);
            if (gpu == null) continue;
            var model = mr.Transform.LocalToWorldMatrix;
            float depth = Vector3.Transform(mr.Bounds.Center, view).Z;
            bool mirrored = GpuConvention.IsMirrored(model);
            // Materials beyond the first draw the mesh again, one pass each.
            foreach (var material in mr.sharedMaterials)
            {
                if (material == null) continue;
                _items.Add(new DrawItem
                {
                    Mesh = mesh,
                    Gpu = gpu,
                    Material = material,
                    Shader = Shaders.Get(material.Shader.Name),
                    Model = model,
                    Queue = material.RenderQueue,
                    SortingOrder = mr.sortingOrder,
                    Depth = depth,
                    Sequence = _items.Count,
                    Transparent = material.IsTransparent || material.Shader.Blend != ShaderBlend.Off,
                    Mirrored = mirrored,
                });
            }
        }
        _items.Sort(DrawOrder.Instance);
    }

    private int DrawMeshes(Camera camera, in Matrix4x4 view, in Matrix4x4 viewProjection)
    {
        if (_items.Count == 0) return 0;
        BeginPass();
        int drawCalls = 0;
        var projection = camera.ProjectionMatrix;
        for (int i = 0; i < _items.Count;)
        {
            var item = _items[i];
            int end = i + 1;
            if (item.Batchable)
                while (end < _items.Count && ReferenceEquals(_items[end].Material, item.Material) && _items[end].Batchable) end++;
            Use(item, view, projection);
            if (end - i >= 2)
            {
                GpuShader.SetMatrix(item.Shader.Mvp, viewProjection);
                GpuShader.SetMatrix(item.Shader.Model, Matrix4x4.Identity);
                SetCull(Face(item.Material.Shader.Cull, mirrored: false));
                for (int k = i; k < end; k++)
                {
                    var part = _items[k];
                    if (!_batcher.Fits(part.Mesh)) drawCalls += _batcher.Flush();
                    _batcher.Append(part.Mesh, part.Model, part.Mirrored);
                }
                drawCalls += _batcher.Flush();
            }
            else
            {
                GpuShader.SetMatrix(item.Shader.Mvp, item.Model * viewProjection);
                GpuShader.SetMatrix(item.Shader.Model, item.Model);
                SetCull(Face(item.Material.Shader.Cull, item.Mirrored));
                foreach (var part in item.Gpu.Parts)
                {
                    Rlgl.EnableVertexArray(part.Vao);
                    Rlgl.DrawVertexArrayElements(0, part.IndexCount, null);
                    drawCalls++;
                }
                Rlgl.DisableVertexArray();
            }
            i = end;
        }
        EndPass();
        return drawCalls;
    }

    private void BeginPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _shader = null;
        _material = null;
        _state = -1;
        _cull = -1;
        _unitsUsed = 0;
        // Meshes without colours read white.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault((int)VertexAttribute.Color, &white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    private void EndPass()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        for (int u = _unitsUsed - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>The face to cull for a shader's cull mode; a mirrored transform swaps front and back.</summary>
    private static int Face(ShaderCull cull, bool mirrored) => cull switch
    {
        ShaderCull.Off => CullNone,
        ShaderCull.Front => mirrored ? CullBack : CullFront,
        _ => mirrored ? CullFront : CullBack,
    };

    private void SetCull(int face)
    {
        if (_cull == face) return;
        if (face == CullNone) Rlgl.DisableBackfaceCulling();
        else
        {
            if (_cull == CullNone || _cull < 0) Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(face);
        }
        _cull = face;
    }

    private void Use(in DrawItem item, in Matrix4x4 view, in Matrix4x4 projection)
    {
        // Render state: blending from the transparent queue or the shader's header; transparent draws never write depth.
        var source = item.Material.Shader;
        var blend = item.Transparent ? (source.Blend == ShaderBlend.Off ? ShaderBlend.Alpha : source.Blend) : ShaderBlend.Off;
        bool depthWrite = !item.Transparent && source.ZWrite;
        int state = (int)blend | (depthWrite ? 8 : 0) | (source.ZTest ? 16 : 0);
        if (_state != state)
        {
            _state = state;
            if (blend == ShaderBlend.Off) Rlgl.DisableColorBlend();
            else
            {
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(blend switch
                {
                    ShaderBlend.Additive => BlendMode.Additive,
                    ShaderBlend.Premultiplied => BlendMode.AlphaPremultiply,
                    _ => BlendMode.Alpha,
                });
            }
            if (depthWrite) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
            if (source.ZTest) Rlgl.EnableDepthTest();
            else Rlgl.DisableDepthTest();
        }
        if (!ReferenceEquals(_shader, item.Shader))
        {
            _shader = item.Shader;
            _material = null;
            Rlgl.EnableShader(item.Shader.Id);
            GpuShader.SetMatrix(item.Shader.View, view);
            GpuShader.SetMatrix(item.Shader.Projection, projection);
        }
        int globals = Shader.GlobalsVersion;
        if (!ReferenceEquals(_material, item.Material) || _materialVersion != item.Material.Version || _globalsVersion != globals)
        {
            _material = item.Material;
            _materialVersion = item.Material.Version;
            _globalsVersion = globals;
            Apply(item.Shader, item.Material);
        }
    }

    /// <summary>
    /// Sets every uniform the program declares: from the material, else the engine's own values,
    /// else the globals (an unset one is zero), so nothing leaks from the previous material.
    /// </summary>
    private void Apply(GpuShader shader, Material material)
    {
        int unit = 0;
        var uniforms = shader.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            int loc = shader.UniformLocations[i];
            if (loc < 0) continue;
            ref readonly var u = ref uniforms[i];
            switch (u.Type)
            {
                case UniformType.Sampler2D:
                    if (unit < MaxTextureUnits) Bind(loc, u.Id == Material.MainTexId ? material.MainTexture : material.GetTexture(u.Id), ref unit);
                    break;
                case UniformType.Mat4:
                    // The draw's own matrices (mvp, matModel, …) are set per item; others come from the material.
                    if (material.TryGetOwnMatrix(u.Id, out var m)) GpuShader.SetMatrix(loc, m);
                    break;
                default:
                    _scene.Resolve(u, material, out var v);
                    switch (u.Type)
                    {
                        case UniformType.Float: GpuShader.SetFloat(loc, v.X); break;
                        case UniformType.Int: GpuShader.SetInt(loc, (int)v.X); break;
                        case UniformType.Vec2: GpuShader.SetVector2(loc, v); break;
                        case UniformType.Vec3: GpuShader.SetVector3(loc, v); break;
                        default: GpuShader.SetVector(loc, v); break;
                    }
                    break;
            }
        }
        _unitsUsed = Math.Max(_unitsUsed, unit);
    }

    private void Bind(int location, Texture? texture, ref int unit)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(_textures.Resolve(texture, _frame));
        GpuShader.SetInt(location, unit);
        unit++;
    }

    public void Dispose()
    {
        _batcher.Dispose();
        _exposure.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _targets.Dispose();
        Fonts.Dispose();
        Shaders.Dispose();
    }
}
