/*
 * Draws a frame camera by camera and keeps the GPU-side caches that this needs. Render advances
 * the frame number, runs RenderCamera for the cameras in depth order and sweeps old cache entries
 * every 120 frames. RenderCamera picks the target, builds the camera's draw list, then draws
 * meshes, quads and text, and lastly runs image effects. Both mesh and quad drawing sit between
 * BeginPass and EndPass, and Use compares against the fields that record the current GL state to
 * skip repeated calls. Code that changes GL state without updating those fields must reset them,
 * or later draws keep the wrong state.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Draws the engine's render world through Raylib's GL layer: every enabled camera in depth order
/// with its clear flags, culling mask, viewport and target; its mesh renderers sorted by render
/// queue (alpha blended from the transparent queue on); then its text.
/// </summary>
public sealed unsafe partial class GlRenderer : IFrameRenderer, IDisposable
{
    private const int MaxTextureUnits = 15;
    /// <summary>
    /// The first two are the values Rlgl.SetCullFace takes; CullNone is handled in SetCull and is
    /// not passed on.
    /// </summary>
    private const int CullFront = 0, CullBack = 1, CullNone = 2;

    private readonly MeshCache _meshes = new();
    private readonly RenderTargetCache _targets = new();
    private readonly TextureCache _textures;
    private readonly DynamicBatcher _batcher = new();
    private readonly TextDrawer _text;
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// One material per texture, keyed by reference, so that sprites sharing a texture get the same
    /// material object and DrawQuads can join them.
    /// </summary>
    private readonly Dictionary<Texture, Material> _spriteMaterials = new(ReferenceEqualityComparer.Instance);
    private readonly Material _whiteSprite = new(Shader.Find(BuiltinShaders.SpriteName)) { Name = "Sprite (white)" };
    /// <summary>
    /// Scratch space for one line ribbon at two vertices per point: 256 points fill it, and
    /// DrawQuads skips a line of 257 because it needs 514.
    /// </summary>
    private readonly Vector3[] _ribbon = new Vector3[512];
    private readonly Platform.Color[] _ribbonColors = new Platform.Color[512];
    private readonly Dictionary<Camera, DrawList> _lists = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _listsToDrop = new();
    /// <summary>
    /// Owned here: an entry must be disposed when it leaves the map, as SweepLists, DrawBatch and
    /// Dispose do.
    /// </summary>
    private readonly Dictionary<StaticBatch, BakedBatch> _baked = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> _bakedToDrop = new();
    private readonly Dictionary<Shader, (GpuShader Program, int SourceVersion)> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly ExposurePass _exposure = new();
    private int _programsVersion = -1;
    private int _frame;
    private SceneUniforms _scene;

    // GL state of the current camera pass.
    private GpuShader? _shader;
    private Material? _material;
    private int _materialVersion;
    private int _globalsVersion;
    /// <summary>
    /// Blend, depth write and depth test packed by Use; -1 means unknown and forces the next Use to
    /// set them all.
    /// </summary>
    private int _state;
    private int _cull;
    /// <summary>
    /// The highest number of texture units a material has bound since BeginPass, which tells
    /// EndPass how many to unbind.
    /// </summary>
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
    internal TextureCache Textures => _textures;
    internal RenderTargetCache Targets => _targets;
    internal int FrameNumber => _frame;

    /// <summary>Draws one camera into its target at once (hand rendering).</summary>
    internal int RenderCameraNow(Engine engine, Camera camera) => RenderCamera(engine, camera);

    public void Render(Engine engine)
    {
        // Advanced before any drawing, so that cache entries used in this frame are stamped with
        // its number and the sweeps below see them as fresh.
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
            engine.Rendering.ImageEffects.Sweep();
            _targets.Sweep();
            SweepLists();
        }
    }

    /// <summary>Drops the lists of cameras gone for a while and the joined vertices of batches no longer drawn.</summary>
    private void SweepLists()
    {
        // Keys are gathered first and removed afterwards, so the map isn't changed while it is
        // walked. At frame 240 a list last used at 119 is 121 frames old and goes, while one used
        // at 120 stays.
        foreach (var (camera, list) in _lists)
            if (camera.IsDestroyed || _frame - list.LastFrame > 120) _listsToDrop.Add(camera);
        foreach (var camera in _listsToDrop) _lists.Remove(camera);
        _listsToDrop.Clear();
        foreach (var (batch, baked) in _baked)
            if (_frame - baked.LastFrame > 120) _bakedToDrop.Add(batch);
        foreach (var batch in _bakedToDrop)
        {
            _baked[batch].Dispose();
            _baked.Remove(batch);
        }
        _bakedToDrop.Clear();
    }

    private int RenderCamera(Engine engine, Camera camera)
    {
        var effects = engine.Rendering.ImageEffects;
        bool withEffects = effects.Has(camera);
        // With effects the camera draws into the effects source instead of its own target, and the
        // chain run at the end carries the picture on.
        var targetTexture = withEffects ? effects.SourceFor(camera) : camera.targetTexture;
        int targetHeight;
        if (targetTexture != null)
        {
            Raylib.BeginTextureMode(_targets.Get(targetTexture));
            targetHeight = targetTexture.Height;
        }
        else
        {
            // Exposure wraps cameras that draw to the window; those with a target texture bypass
            // it, and EndCamera below is matched by the same test.
            if (_exposure.Active) _exposure.BeginCamera();
            targetHeight = Raylib.GetRenderHeight();
        }
        int targetWidth = targetTexture?.Width ?? Raylib.GetRenderWidth();

        var r = camera.PixelRect;
        // The effects source holds just this camera's picture, so drawing starts at its corner and
        // not at the camera's place on the screen.
        int x = withEffects ? 0 : (int)MathF.Round(r.X), y = withEffects ? 0 : (int)MathF.Round(r.Y), w = camera.PixelWidth, h = camera.PixelHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Clear(camera, x, y, w, h);

        var view = camera.WorldToCameraMatrix;
        // Row-vector order: a point goes through the view first and the projection second.
        // Swapping the factors would give a wrong matrix.
        var viewProjection = view * camera.ProjectionMatrix;
        if (!_lists.TryGetValue(camera, out var list))
        {
            list = new DrawList();
            _lists[camera] = list;
        }
        // Keeps the list alive in SweepLists, which drops lists unused for more than 120 frames.
        list.LastFrame = _frame;
        list.Build(engine.Rendering, camera);
        // Must come before the draws, because Apply reads engine values from this field and would
        // otherwise use those of the camera drawn before.
        _scene = SceneUniforms.Capture(engine.Rendering, camera, Time.TimeF);
        // Text is queued here and drawn by the Flush below, after meshes and quads, so it lands on
        // top of them.
        foreach (var text in list.Texts) _text.Add(text, camera);
        int drawCalls = DrawMeshes(list, camera, view, viewProjection);
        drawCalls += DrawQuads(list, camera, view, viewProjection);

        // Widens the viewport from the camera's rectangle to the whole target, whose height Flush
        // is given.
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        drawCalls += _text.Flush(targetHeight);
        Rlgl.DrawRenderBatchActive();
        if (targetTexture != null)
        {
            Raylib.EndTextureMode();
            // Read after the batch is flushed and the target is left, so the copy holds everything
            // drawn above.
            if (targetTexture.ReadBackRequested) ReadBack(targetTexture);
        }
        else if (_exposure.Active) _exposure.EndCamera();
        // Runs last, when the source picture is complete and its target is no longer bound. The
        // chain calls back into Blit through Backend, which binds targets of its own.
        if (withEffects)
        {
            effects.Backend = this;
            effects.Run(camera, targetTexture!);
        }
        return drawCalls;
    }

    /// <summary>Copies a render target's pixels, top row first, into <see cref="RenderTexture.ReadBack"/>.</summary>
    private unsafe void ReadBack(RenderTexture rt)
    {
        var image = Raylib.LoadImageFromTexture(_targets.Get(rt).Texture);
        try
        {
            // Forces four bytes per pixel, which the pointer arithmetic below relies on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            // The old array is reused when its length fits, so anyone still holding it sees its
            // contents overwritten by the next read.
            var pixels = rt.ReadBack is { } old && old.Length == w * h ? old : new Color32[w * h];
            var src = (byte*)image.Data;
            // Framebuffers are stored bottom row first.
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // With h = 4, output row 0 is taken from stored row 3 and output row 3 from stored
                // row 0.
                byte* p = src + ((h - 1 - y) * w + x) * 4;
                pixels[y * w + x] = new Color32(p[0], p[1], p[2], p[3]);
            }
            rt.ReadBack = pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.clearFlags == CameraClearFlags.Nothing) return;
        // A GL clear ignores the viewport, so without the scissor a camera covering part of the
        // target would wipe all of it.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // A GL clear also obeys the depth mask: with depth writes off, the old depth would remain.
        Rlgl.EnableDepthMask();
        if (camera.clearFlags == CameraClearFlags.Depth)
        {
            // ClearScreenBuffers clears colour and depth together, so colour writes are masked off
            // to keep the picture already there.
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

    private int DrawMeshes(DrawList list, Camera camera, in Matrix4x4 view, in Matrix4x4 viewProjection)
    {
        var runs = list.Runs;
        if (runs.Length == 0) return 0;
        BeginPass();
        int drawCalls = 0;
        var projection = camera.ProjectionMatrix;
        foreach (var run in runs)
        {
            // The run's first item supplies the shader, material and transparency for the whole
            // run.
            ref readonly var item = ref list[run.Start];
            var shader = ProgramFor(item.Shader);
            Use(shader, item.Material, item.Shader, item.Transparent, view, projection);
            if (run.Batch is { } batch)
            {
                // The batcher is given each part's model matrix and joins the parts in world
                // space, so the model matrix here is the identity. Mirroring is likewise passed
                // per part, hence the unmirrored face.
                GpuShader.SetMatrix(shader.Mvp, viewProjection);
                GpuShader.SetMatrix(shader.Model, Matrix4x4.Identity);
                SetCull(Face(item.Shader.Cull, mirrored: false));
                drawCalls += DrawBatch(list, run, batch);
            }
            else
            {
                var gpu = _meshes.Get(item.Mesh, _frame);
                if (gpu == null) continue;
                GpuShader.SetMatrix(shader.Mvp, item.Model * viewProjection);
                GpuShader.SetMatrix(shader.Model, item.Model);
                SetCull(Face(item.Shader.Cull, item.Mirrored));
                foreach (var part in gpu.Parts)
                {
                    Rlgl.EnableVertexArray(part.Vao);
                    Rlgl.DrawVertexArrayElements(0, part.IndexCount, null);
                    drawCalls++;
                }
                Rlgl.DisableVertexArray();
            }
        }
        EndPass();
        return drawCalls;
    }

    /// <summary>A joined draw: from its kept vertices while it stays the same, else joined again (and kept once it settles).</summary>
    private int DrawBatch(DrawList list, in DrawRun run, StaticBatch batch)
    {
        _baked.TryGetValue(batch, out var baked);
        // An unchanged content version means the kept vertices still match, so nothing is joined
        // again. Stamping the frame keeps them from being swept.
        if (baked != null && baked.ContentVersion == batch.ContentVersion)
        {
            baked.LastFrame = _frame;
            return baked.Draw();
        }
        if (baked != null)
        {
            baked.Dispose();
            _baked.Remove(batch);
            baked = null;
        }
        // A batch that isn't static leaves baked null, so its vertices are streamed and joined
        // again on the next draw.
        if (batch.IsStatic)
        {
            baked = new BakedBatch { ContentVersion = batch.ContentVersion, LastFrame = _frame };
            _baked[batch] = baked;
        }
        int drawCalls = 0;
        for (int k = run.Start; k < run.Start + run.Count; k++)
        {
            ref readonly var part = ref list[k];
            // Flushes what has been joined so far when the next mesh would not fit, so one run can
            // take several draw calls; the last flush draws the remainder.
            if (!_batcher.Fits(part.Mesh)) drawCalls += _batcher.Flush(baked);
            _batcher.Append(part.Mesh, part.Model, part.Mirrored);
        }
        return drawCalls + _batcher.Flush(baked);
    }

    /// <summary>The program of a shader, looked up once per shader until the library or the shader's content source changes.</summary>
    private GpuShader ProgramFor(Shader shader)
    {
        // A new library version drops all entries, while a changed SourceVersion below replaces
        // just that shader's entry.
        if (_programsVersion != Shaders.Version)
        {
            _programs.Clear();
            _programsVersion = Shaders.Version;
        }
        if (!_programs.TryGetValue(shader, out var entry) || entry.SourceVersion != shader.SourceVersion)
        {
            entry = (Shaders.Get(shader.Name), shader.SourceVersion);
            _programs[shader] = entry;
        }
        return entry.Program;
    }

    /// <summary>
    /// Sprites and line ribbons in the list's order, streamed in runs that share a material (a
    /// sprite's is its texture's), so one atlas draws in a few calls.
    /// </summary>
    private int DrawQuads(DrawList list, Camera camera, in Matrix4x4 view, in Matrix4x4 viewProjection)
    {
        var quads = list.Quads;
        if (quads.Length == 0) return 0;
        BeginPass();
        // Quads are drawn from both sides, so SetCull isn't used in this pass; EndPass turns
        // culling on again.
        Rlgl.DisableBackfaceCulling();
        int drawCalls = 0;
        Material? current = null;
        var projection = camera.ProjectionMatrix;
        var cameraPosition = camera.Transform.Position;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var renderer in quads)
        {
            var material = MaterialOf(renderer);
            int vertices = renderer is LineRenderer l ? l.PositionCount * 2 : 4;
            if (vertices > _ribbon.Length) continue;
            // Queued vertices must be flushed before Use switches state, or they would be drawn
            // with the next material. Sprites with materials A, A, B, A form three runs, since the
            // list's order is kept.
            if (!ReferenceEquals(material, current) || !_batcher.FitsQuads(vertices))
            {
                drawCalls += _batcher.Flush();
                current = material;
                var shader = ProgramFor(material.Shader);
                Use(shader, material, material.Shader, transparent: true, view, projection);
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
                // A ribbon may come back with no vertices, and then nothing is appended.
                if (n > 0) _batcher.AppendStrip(_ribbon.AsSpan(0, n), _ribbonColors.AsSpan(0, n));
            }
        }
        drawCalls += _batcher.Flush();
        EndPass();
        return drawCalls;
    }

    private Material MaterialOf(Renderer renderer)
    {
        // A material set on the sprite wins. Without one, a textured sprite gets its texture's
        // material, and anything else falls back to the white one.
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
        // Draws what Raylib has queued before the state changes underneath it.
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
        // Counting down leaves slot 0 active at the end.
        for (int u = _unitsUsed - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.EnableColorBlend();
        // A transparent draw leaves depth writes off, which would stop a later clear from touching
        // depth.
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
            // Culling is switched on only after CullNone or an unknown state; going from back to
            // front just changes the face.
            if (_cull == CullNone || _cull < 0) Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(face);
        }
        _cull = face;
    }

    private void Use(GpuShader shader, Material material, Shader source, bool transparent, in Matrix4x4 view, in Matrix4x4 projection)
    {
        // Render state: blending from the transparent queue or the shader's header; transparent draws never write depth.
        var blend = transparent ? (source.Blend == ShaderBlend.Off ? ShaderBlend.Alpha : source.Blend) : ShaderBlend.Off;
        bool depthWrite = !transparent && source.ZWrite;
        // The blend value takes the low bits, so ShaderBlend values must stay below 8; depth write
        // adds 8 and depth test adds 16.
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
        // Uniforms belong to a program, so a switch needs this pass's view and projection again.
        // Clearing the material makes the test below apply it to the new program too.
        if (!ReferenceEquals(_shader, shader))
        {
            _shader = shader;
            _material = null;
            Rlgl.EnableShader(shader.Id);
            GpuShader.SetMatrix(shader.View, view);
            GpuShader.SetMatrix(shader.Projection, projection);
        }
        int globals = Shader.GlobalsVersion;
        // Versions are compared as well as the reference, so a material or global changed between
        // two draws is applied again.
        if (!ReferenceEquals(_material, material) || _materialVersion != material.Version || _globalsVersion != globals)
        {
            _material = material;
            _materialVersion = material.Version;
            _globalsVersion = globals;
            Apply(shader, material);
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
            // A negative location means the linked program has no such active uniform, so there is
            // nothing to set.
            int loc = shader.UniformLocations[i];
            if (loc < 0) continue;
            ref readonly var u = ref uniforms[i];
            switch (u.Type)
            {
                case UniformType.Sampler2D:
                    // Samplers take units 0 to 14 in the order they are declared; unit moves on
                    // inside Bind.
                    if (unit < MaxTextureUnits) Bind(loc, u.Id == Material.MainTexId ? material.MainTexture : material.GetTexture(u.Id), ref unit);
                    break;
                case UniformType.Mat4:
                    // The draw's own matrices (mvp, matModel, …) are set per item; others come from the material.
                    if (material.TryGetOwnMatrix(u.Id, out var m)) GpuShader.SetMatrix(loc, m);
                    break;
                default:
                    // Every other type is resolved as four floats and cut down to its own size; an
                    // int drops the fraction, so 2.9 becomes 2.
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
        // Keeps the maximum: after materials with three textures and then one, EndPass still has
        // three units to unbind.
        _unitsUsed = Math.Max(_unitsUsed, unit);
    }

    private void Bind(int location, Texture? texture, ref int unit)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(_textures.Resolve(texture, _frame));
        // A sampler uniform holds the unit's number, not the texture's id.
        GpuShader.SetInt(location, unit);
        unit++;
    }

    public void Dispose()
    {
        // Baked batches are freed one by one, since clearing the map would merely drop the
        // references to them.
        foreach (var baked in _baked.Values) baked.Dispose();
        _baked.Clear();
        _batcher.Dispose();
        _exposure.Dispose();
        FreeBlitLocations();
        _meshes.Dispose();
        // The texture cache was built on the target cache, so it is released first.
        _textures.Dispose();
        _targets.Dispose();
        Fonts.Dispose();
        Shaders.Dispose();
    }
}
