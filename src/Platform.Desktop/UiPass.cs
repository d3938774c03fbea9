using System.Numerics;
using Platform.UI;
using Platform.Widgets;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Draws the UI package's display list after the cameras: textured quads (nine-sliced where asked),
/// flat rectangles and polygons, and glyphs placed where the headless text layout put them.
/// Consecutive quads of one texture share a draw call through Raylib's batch.
/// </summary>
internal sealed class UiPass
{
    private readonly GlRenderer _renderer;
    private readonly UIDrawList _list = new();
    private readonly HashSet<string> _fontsKnown = new(StringComparer.Ordinal);

    public UiPass(GlRenderer renderer) => _renderer = renderer;

    public UIDrawList List => _list;

    public void Draw(Engine engine)
    {
        var root = GRoot.inst;
        root.SetSize(engine.Screen.Width, engine.Screen.Height);
        _list.Build(root, Camera.Main);
        var canvases = WidgetCanvas.All;
        if (_list.Items.Count == 0 && canvases.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, engine.Screen.Width, engine.Screen.Height, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        DrawItems(_list.Items);
        engine.Rendering.LastDrawCalls += _list.Batches;
        // The tools' widget screens over the UI package, lowest sorting order first.
        for (int i = 0; i < canvases.Count; i++)
        {
            DrawItems(canvases[i].DrawList.Items);
            engine.Rendering.LastDrawCalls += canvases[i].DrawList.Batches;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private void DrawItems(IReadOnlyList<UIDrawItem> items)
    {
        Rect clip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                if (clip.Width > 0) Raylib.EndScissorMode();
                clip = it.Clip;
                if (clip.Width > 0) Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            switch (it.Kind)
            {
                case UIDrawKind.Quad: DrawQuad(it); break;
                case UIDrawKind.Glyph: DrawGlyph(it); break;
                case UIDrawKind.Polygon: DrawPolygon(it); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (clip.Width > 0) Raylib.EndScissorMode();
    }

    private static Raylib_cs.Color ToRl(Color c) => GpuConvention.ToBytes(c);

    private void DrawQuad(in UIDrawItem it)
    {
        var dest = new Rectangle(it.Dest.X, it.Dest.Y, it.Dest.Width, it.Dest.Height);
        if (it.Texture == null)
        {
            Raylib.DrawRectangleRec(dest, ToRl(it.Color));
            return;
        }
        uint id = _renderer.Textures.Resolve(it.Texture, _renderer.FrameNumber);
        var tex = new Raylib_cs.Texture2D { Id = id, Width = it.Texture.Width, Height = it.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Texture rows run bottom to top: the top of a region sits at H − y, and the negative height
        // turns the rows the right way up. Raylib mirrors a source of negative width or height, so
        // an item drawn flipped changes the sign of that side.
        float h = it.Texture.Height;
        var r = it.Source;
        var source = new Rectangle(r.X, h - r.Y - r.Height, it.FlipX ? -r.Width : r.Width, it.FlipY ? r.Height : -r.Height);
        if (it.Slice.Width > 0 && it.Slice.Height > 0)
        {
            var s = it.Slice;
            var info = new NPatchInfo
            {
                Source = new Rectangle(r.X, h - r.Y - r.Height, r.Width, r.Height),
                Left = (int)s.X, Top = (int)s.Y, Right = (int)(r.Width - s.XMax), Bottom = (int)(r.Height - s.YMax),
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0, ToRl(it.Color));
            return;
        }
        Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0, ToRl(it.Color));
    }

    private void DrawGlyph(in UIDrawItem it)
    {
        var fonts = _renderer.Fonts;
        if (it.Font.Length > 0 && _fontsKnown.Add(it.Font) && FontManager.GetFont(it.Font) is DynamicFont df && !fonts.Knows(it.Font))
            fonts.Register(it.Font, df.nativeFont.Data);
        var atlas = fonts.Get(it.Font, it.FontSize, it.Codepoint);
        atlas.DrawGlyph(it.Codepoint, new Vector2(it.Dest.X, it.Dest.Y), ToRl(it.Color));
        // Bold without a bold face: the glyph again one pixel to the right.
        if (it.Bold) atlas.DrawGlyph(it.Codepoint, new Vector2(it.Dest.X + 1, it.Dest.Y), ToRl(it.Color));
    }

    private static void DrawPolygon(in UIDrawItem it)
    {
        var pts = it.Polygon!.points;
        if (pts.Count < 3) return;
        var c = ToRl(it.Color);
        var o = new Vector2(it.Dest.X, it.Dest.Y);
        float k = it.Scale > 0 ? it.Scale : 1f;
        // A fan from the first point; both windings are drawn since culling is off.
        for (int i = 1; i + 1 < pts.Count; i++)
            Raylib.DrawTriangle(o + pts[0] * k, o + pts[i + 1] * k, o + pts[i] * k, c);
    }
}

/// <summary>Renders cameras by hand into their targets with the desktop renderer.</summary>
internal sealed class DesktopHandRenderer : IHandRenderer
{
    private readonly GlRenderer _renderer;
    private readonly Engine _engine;

    public DesktopHandRenderer(GlRenderer renderer, Engine engine)
    {
        _renderer = renderer;
        _engine = engine;
    }

    public void RenderCamera(Camera camera) => _renderer.RenderCameraNow(_engine, camera);

    public void ClearTarget(RenderTexture? target, bool clearDepth, bool clearColor, Color color)
    {
        if (target == null) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_renderer.Targets.Get(target));
        var c = GpuConvention.ToBytes(color);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
        Raylib.EndTextureMode();
    }
}
