/*
 * Covers two separate matters: texture uploads, and the callback a renderer gets before a camera
 * draws it. The upload test compares a bulk write with the same pixels set one at a time, for
 * several formats. The camera tests build small scenes with Quad, attach WillRenderObject
 * callbacks that add to a list, step one frame and compare the list. They install no renderer on
 * the engine, so the callbacks must come from the frame itself.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class PixelUploadTests
{
    [Theory]
    [InlineData(TextureFormat.R8)]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGBA32)]
    public void A_bulk_upload_keeps_the_channels_of_the_format_per_pixel(TextureFormat format)
    {
        var pixels = new Color32[3 * 2];
        // Each channel has its own range, for example pixel 2 is (12, 22, 32, 42), so a swapped or
        // shifted channel changes the bytes.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(10 + i), (byte)(20 + i), (byte)(30 + i), (byte)(40 + i));
        var bulk = new Texture2D(3, 2, format);
        bulk.SetPixels32(pixels.AsSpan());
        var single = new Texture2D(3, 2, format);
        // Pixels run row by row at width 3, so index 4 lands at x = 1, y = 1.
        for (int i = 0; i < pixels.Length; i++) single.SetPixel(i % 3, i / 3, pixels[i]);
        Assert.Equal(single.RawData, bulk.RawData);

        // Sized from the texture's own data, so the one test body fits each format's byte count.
        var raw = Enumerable.Range(0, bulk.RawData.Length).Select(i => (byte)(i * 7)).ToArray();
        bulk.SetPixelData(raw);
        Assert.Equal(raw, bulk.RawData);
        // The texture has 6 pixels, so 5 is too few. The next check goes one byte over, so both
        // directions of a wrong length must throw.
        Assert.Throws<ArgumentException>(() => bulk.SetPixels32(new Color32[5].AsSpan()));
        Assert.Throws<ArgumentException>(() => bulk.SetPixelData(new byte[raw.Length + 1]));
    }
}

public sealed class CameraPassTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Makes a single triangle lying flat at y = 0, so a camera above looks straight at it. No
    /// material is assigned, so the callbacks have to work without one.
    /// </summary>
    private static MeshRenderer Quad(string name, Vector3 at, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var mesh = new Mesh { Vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1)], Triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void Each_camera_about_to_draw_a_renderer_calls_it_once_per_frame_headless()
    {
        void Cam(string name, float depth, int mask)
        {
            var c = new GameObject(name).AddComponent<Camera>();
            c.depth = depth;
            c.cullingMask = mask;
            c.Transform.Position = new Vector3(0, 10, 0);
            // The view runs straight down, parallel to the usual Y up vector, so Z serves as up to
            // keep the orientation defined.
            c.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        }
        // Cameras are created out of depth order, so the expected list shows that depth decides
        // who goes first.
        Cam("second", 2, ~0);
        Cam("first", 1, ~0);
        Cam("layer3", 0, 1 << 3);
        var seen = new List<string>();
        var inView = Quad("in", Vector3.Zero);
        inView.WillRenderObject = c => seen.Add("in:" + c.Name);
        var outOfView = Quad("out", new Vector3(500, 0, 0));
        outOfView.WillRenderObject = c => seen.Add("out:" + c.Name);
        var disabled = Quad("off", Vector3.Zero);
        disabled.WillRenderObject = c => seen.Add("off:" + c.Name);
        disabled.Enabled = false;
        var thrower = Quad("throws", Vector3.Zero, layer: 3);
        // The layer3 camera has the lowest depth and sees only this object, so the exception comes
        // before the other two passes, which must still run. It has to end up in the log.
        thrower.WillRenderObject = _ => throw new InvalidOperationException("boom");

        _t.Engine.StepFrames(1);
        Assert.Equal(["in:first", "in:second"], seen);
        Assert.Contains("boom", _t.Log.ToString());
    }

    [Fact]
    public void A_callback_that_changes_the_renderers_leaves_the_pass_running()
    {
        var c = new GameObject("cam").AddComponent<Camera>();
        c.Transform.Position = new Vector3(0, 10, 0);
        c.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var seen = new List<string>();
        var first = Quad("first", Vector3.Zero);
        var second = Quad("second", Vector3.Zero);
        // The callback alters the set being walked: it disables a renderer still to come and adds
        // a new one. Neither may be called in this pass, so only "first" is recorded.
        first.WillRenderObject = _ =>
        {
            seen.Add("first");
            second.Enabled = false;
            Quad("made", Vector3.Zero).WillRenderObject = _ => seen.Add("made");
        };
        second.WillRenderObject = _ => seen.Add("second");

        _t.Engine.StepFrames(1);
        Assert.Equal(["first"], seen);
        Assert.DoesNotContain("exception", _t.Log.ToString(), StringComparison.OrdinalIgnoreCase);
    }
}
