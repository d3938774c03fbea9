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
    private const int CullFront = 0, CullBack = 1;
    private static readonly int TimeId = Shader.PropertyToID("_Time");

    private readonly MeshCache _meshes = new();
    private readonly RenderTargetCache _targets = new();
    private readonly TextureCache _textures;
    private readonly DynamicBatcher _batcher = new();
    private readonly TextDrawer _text;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _visible = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<(Renderer Renderer, float Depth, int Sequence)> _quads = new();
    private readonly Dictionary<Texture, Material> _spriteMaterials = new();
    private readonly Material _whiteSprite = new(Shader.Find(BuiltinShaders.SpriteName)) { Name = "Sprite (white)" };
    private readonly Vector3[] _ribbon = new Vector3[512];
    private readonly Platform.Color[] _ribbonColors = new Platform.Color[512];
    private float _time;
    private int _frame;
    private RenderSettingsState _settings = new();

    // GL state of the current camera pass.
    private GpuShader? _shader;
    private Material? _material;
    private int _materialVersion;
    private bool? _blending;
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
        _settings = engine.Rendering.Settings;
        _time = (float)engine.Time.Time;
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        int drawCalls = 0;
        engine.Rendering.CamerasInDepthOrder(_cameras);
        foreach (var camera in _cameras) drawCalls += RenderCamera(engine, camera);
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
        else targetHeight = Raylib.GetRenderHeight();
        int targetWidth = targetTexture?.Width ?? Raylib.GetRenderWidth();

        var r = camera.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = camera.PixelWidth, h = camera.PixelHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Clear(camera, x, y, w, h);

        var view = camera.WorldToCameraMatrix;
        var viewProjection = view * camera.ProjectionMatrix;
        engine.Rendering.Visible(camera, _visible);
        Collect(camera, view);
        int drawCalls = DrawMeshes(camera, view, viewProjection);
        drawCalls += DrawQuads(camera, view, viewProjection);

        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        drawCalls += _text.Flush(targetHeight);
        Rlgl.DrawRenderBatchActive();
        if (targetTexture != null) Raylib.EndTextureMode();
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
        _quads.Clear();
        foreach (var renderer in _visible)
        {
            if (renderer is SpriteRenderer or LineRenderer)
            {
                _quads.Add((renderer, Vector3.Transform(renderer.Bounds.Center, view).Z, _quads.Count));
                continue;
            }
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
                    Transparent = material.IsTransparent,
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
                SetCull(CullBack);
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
                SetCull(item.Mirrored ? CullFront : CullBack);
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

    /// <summary>
    /// Sprites and line ribbons: by sorting order, then back to front, streamed in runs that share a
    /// material (a sprite's is its texture's), so one atlas draws in a few calls.
    /// </summary>
    private int DrawQuads(Camera camera, in Matrix4x4 view, in Matrix4x4 viewProjection)
    {
        if (_quads.Count == 0) return 0;
        _quads.Sort(static (a, b) =>
        {
            int c = a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });
        BeginPass();
        Rlgl.DisableBackfaceCulling();
        int drawCalls = 0;
        Material? current = null;
        var projection = camera.ProjectionMatrix;
        var cameraPosition = camera.Transform.Position;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var (renderer, _, _) in _quads)
        {
            var material = MaterialOf(renderer);
            int vertices = renderer is LineRenderer l ? l.PositionCount * 2 : 4;
            if (vertices > _ribbon.Length) continue;
            if (!ReferenceEquals(material, current) || !_batcher.FitsQuads(vertices))
            {
                drawCalls += _batcher.Flush();
                current = material;
                var shader = Shaders.Get(material.Shader.Name);
                Use(shader, material, transparent: true, view, projection);
                GpuShader.SetMatrix(shader.Mvp, viewProjection);
                GpuShader.SetMatrix(shader.Model, Matrix4x4.Identity);
            }
            if (renderer is SpriteRenderer sprite)
            {
                sprite.GetWorldCorners(corners);
                _batcher.AppendQuad(corners, sprite.UvRect, sprite.color.ToColor32());
            }
            else if (renderer is LineRenderer line)
            {
                int n = line.BuildRibbon(cameraPosition, _ribbon, _ribbonColors);
                if (n > 0) _batcher.AppendStrip(_ribbon.AsSpan(0, n), _ribbonColors.AsSpan(0, n));
            }
        }
        drawCalls += _batcher.Flush();
        EndPass();
        return drawCalls;
    }

    private Material MaterialOf(Renderer renderer)
    {
        if (renderer is SpriteRenderer { texture: { } texture } sprite && sprite.SharedMaterial == null)
        {
            if (!_spriteMaterials.TryGetValue(texture, out var m))
            {
                m = new Material(Shader.Find(BuiltinShaders.SpriteName)) { Name = "Sprite " + texture.Name, MainTexture = texture };
                _spriteMaterials[texture] = m;
            }
            return m;
        }
        return renderer.SharedMaterial ?? _whiteSprite;
    }

    private void BeginPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _shader = null;
        _material = null;
        _blending = null;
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
        Rlgl.SetCullFace(CullBack);
    }

    private void SetCull(int face)
    {
        if (_cull == face) return;
        _cull = face;
        Rlgl.SetCullFace(face);
    }

    private void Use(in DrawItem item, in Matrix4x4 view, in Matrix4x4 projection) => Use(item.Shader, item.Material, item.Transparent, view, projection);

    private void Use(GpuShader itemShader, Material itemMaterial, bool transparent, in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (_blending != transparent)
        {
            _blending = transparent;
            if (transparent)
            {
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
            }
            else
            {
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthMask();
            }
        }
        if (!ReferenceEquals(_shader, itemShader))
        {
            _shader = itemShader;
            _material = null;
            Rlgl.EnableShader(itemShader.Id);
            GpuShader.SetMatrix(itemShader.View, view);
            GpuShader.SetMatrix(itemShader.Projection, projection);
            FogUniforms.Apply(itemShader, _settings);
            // The engine's time: t/20, t, 2t, 3t.
            GpuShader.SetVector(itemShader.PropertyLocation(TimeId), new Vector4(_time / 20, _time, 2 * _time, 3 * _time));
        }
        if (!ReferenceEquals(_material, itemMaterial) || _materialVersion != itemMaterial.Version)
        {
            _material = itemMaterial;
            _materialVersion = itemMaterial.Version;
            Apply(itemShader, itemMaterial);
        }
    }

    /// <summary>Sets every property the program knows from this material, so none leaks from the previous one.</summary>
    private void Apply(GpuShader shader, Material material)
    {
        foreach (var (id, _) in material.Floats)
            if (shader.PropertyLocation(id) >= 0) shader.KnownFloats.Add(id);
        foreach (var (id, _) in material.Vectors)
            if (shader.PropertyLocation(id) >= 0) shader.KnownVectors.Add(id);
        foreach (var (id, _) in material.Matrices)
            if (shader.PropertyLocation(id) >= 0) shader.KnownMatrices.Add(id);
        foreach (var (id, _) in material.Textures)
            if (id != Material.MainTexId && shader.PropertyLocation(id) >= 0) shader.KnownTextures.Add(id);

        foreach (int id in shader.KnownFloats) GpuShader.SetFloat(shader.PropertyLocation(id), material.GetFloat(id));
        foreach (int id in shader.KnownVectors) GpuShader.SetVector(shader.PropertyLocation(id), material.GetVector(id));
        foreach (int id in shader.KnownMatrices) GpuShader.SetMatrix(shader.PropertyLocation(id), material.GetMatrix(Shader.PropertyName(id)));
        // An unset colour is white, not the zero vector.
        GpuShader.SetVector(shader.PropertyLocation(Material.ColorId), material.Color.ToVector4());

        GpuShader.SetVector(shader.PropertyLocation(Material.MainTexStId), material.MainTextureScaleOffset);
        int unit = 0;
        Bind(shader, Material.MainTexId, material.MainTexture, ref unit);
        foreach (int id in shader.KnownTextures)
        {
            if (unit >= MaxTextureUnits) break;
            Bind(shader, id, material.GetTexture(id), ref unit);
        }
        _unitsUsed = Math.Max(_unitsUsed, unit);
    }

    private void Bind(GpuShader shader, int id, Texture? texture, ref int unit)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(_textures.Resolve(texture, _frame));
        GpuShader.SetInt(shader.PropertyLocation(id), unit);
        unit++;
    }

    public void Dispose()
    {
        _batcher.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _targets.Dispose();
        Fonts.Dispose();
        Shaders.Dispose();
    }
}
