/*
 * Keeps a fog mask up to date and hands it to a shader material. UpdateFogData copies a grid of
 * fogSize × fogSize cells, StartUpdate runs Compute through Worker, and the completion callback
 * uploads the mask and control buffers to their textures. Start must have created those textures
 * first, or grids are ignored. Only one Compute runs at a time, because the pixel buffers are
 * fields shared by all updates. Apart from that, Update advances the blend time in each frame, and
 * UpdateMatrix gives the material the camera's view when called.
 */
using Platform;

namespace Util;

/// <summary>
/// A fog mask for a fog drawn through a camera: a boolean grid becomes a mask texture (r fog,
/// g edge, b newly revealed or the old edge, a lasting edge) and a control texture with a radial
/// falloff, which a shader blends from the old state to the new over <see cref="animationTime"/>.
/// </summary>
public sealed class DynamicFogSystem : MonoBehaviour
{
    public Material? material;
    public Camera? cameraMatrix;
    /// <summary>
    /// Side of the mask and control textures in texels, while fogSize is the side of the grid in
    /// cells. With 256 and 80 a cell is 3.2 texels wide, so the blocks differ in size. Buffers are
    /// allocated from it in Start and don't follow a later change.
    /// </summary>
    public int renderSize = 256;
    public int fogSize = 80;
    public int edgeSize = 10;
    public int edgeWidth = 10;
    public string snapTexture = "_MainTex";
    public string animationTexture = "_ControlTex";
    public string matrix = "_WorldToShadow";
    public string cameraSize = "_camera_size";
    public string lerpTime = "_LerpTime";
    public float elapseTime;
    public float animationTime = 1;

    private int _lerpTimeId;
    private RenderTexture? _renderTexture;
    private Texture2D? _snapTexture;
    private Texture2D? _animationTexture;
    private Color32[] _bufferNew = Array.Empty<Color32>();
    /// <summary>
    /// The mask of the last computed update, against which the next one finds newly cleared texels.
    /// All zero before the first update, which therefore reveals nothing.
    /// </summary>
    private Color32[]? _bufferOld;
    private Color32[] _bufferTmp = Array.Empty<Color32>();
    private Color32[] _bufferEdge = Array.Empty<Color32>();
    /// <summary>
    /// The summed-area table of MarkEdges, kept between updates to avoid a new allocation each
    /// time.
    /// </summary>
    private int[] _clearCounts = Array.Empty<int>();

    // One update in flight; the newest grid asked for meanwhile waits here (a copy).
    private bool _busy;
    private bool[]? _pending;

    internal Texture2D? MaskTexture => _snapTexture;
    internal Texture2D? ControlTexture => _animationTexture;
    internal RenderTexture? Target => _renderTexture;

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    protected override void Start()
    {
        // The id is cached here, so changing lerpTime after the start has no effect.
        _lerpTimeId = Shader.PropertyToID(lerpTime);
        if (renderSize < 1 || fogSize < 1)
        {
            Ostrel.Util.OstrelLogger.LogError($"DynamicFogSystem: renderSize ({renderSize}) and fogSize ({fogSize}) must be positive");
            // The textures stay null after this, which makes UpdateFogData ignore each grid.
            return;
        }
        _renderTexture = new RenderTexture(128, 128, 24, RenderTextureFormat.R8)
        {
            Name = "DynamicFogTarget", FilterMode = FilterMode.Point, AntiAliasing = 1, AnisoLevel = 0, UseMipMap = false,
        };
        if (cameraMatrix != null) cameraMatrix.targetTexture = _renderTexture;
        int n = renderSize * renderSize;
        _bufferNew = new Color32[n];
        _bufferTmp = new Color32[n];
        _bufferEdge = new Color32[n];
        _snapTexture = NewTexture("DynamicFogMask", _bufferNew);
        _animationTexture = NewTexture("DynamicFogControl", _bufferEdge);
        material?.SetTexture(snapTexture, _snapTexture);
        material?.SetTexture(animationTexture, _animationTexture);
    }

    private Texture2D NewTexture(string name, Color32[] pixels)
    {
        var t = new Texture2D(renderSize, renderSize, TextureFormat.RGBA32) { Name = name, WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    protected override void Update()
    {
        elapseTime += Time.DeltaTime;
        // An animation time of zero or less blends at once.
        float t = animationTime > 0 ? Math.Clamp(elapseTime / animationTime, 0f, 1f) : 1f;
        material?.SetFloat(_lerpTimeId, t);
    }

    public void UpdateFogData(IReadOnlyList<bool> fogData)
    {
        // Grids are dropped if their cell count isn't fogSize squared (6400 for 80), or if the
        // textures don't exist, before Start or after OnDestroy.
        if (fogData == null || fogData.Count != fogSize * fogSize || _snapTexture == null) return;
        var copy = new bool[fogData.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = fogData[i];
        // Replaces a grid that is still waiting, so a burst of calls leads to the running update
        // and one more with the newest grid. The copy lets the caller go on changing its own list.
        _pending = copy;
        if (!_busy) StartUpdate();
    }

    /// <summary>
    /// Needs _pending set and no update running. It takes the waiting grid and marks the object
    /// busy before the worker starts.
    /// </summary>
    private void StartUpdate()
    {
        var grid = _pending!;
        _pending = null;
        _busy = true;
        _bufferOld ??= new Color32[renderSize * renderSize];
        Worker.Run(_ =>
        {
            try
            {
                Compute(grid);
                return true;
            }
            catch (Exception e)
            {
                // The failure is logged and turned into false, so the callback still runs, clears
                // _busy and lets later grids through.
                Debug.LogException(e);
                return false;
            }
        }, ok =>
        {
            _busy = false;
            // The object may have been destroyed while the worker ran; its textures are gone then
            // and mustn't be touched.
            if (IsDestroyed) return;
            if (ok)
            {
                // Reads the field and not an earlier reference, because Compute swaps _bufferNew
                // with _bufferTmp.
                _snapTexture!.SetPixels32(_bufferNew);
                _snapTexture.Apply();
                _animationTexture!.SetPixels32(_bufferEdge);
                _animationTexture.Apply();
            }
            if (_pending != null) StartUpdate();
        });
    }

    /// <summary>The worker part of an update.</summary>
    internal void Compute(bool[] grid)
    {
        int side = renderSize;
        var fresh = _bufferNew;
        // Must be a float division: 256 / 80 as integers would give 3 and leave the last 16 texels
        // uncovered.
        float scale = side / (float)fogSize;
        for (int i = 0; i < fogSize; i++)
            for (int j = 0; j < fogSize; j++)
                FillBlock(fresh, j, i, scale, grid[i * fogSize + j] ? new Color32(255, 0, 0, 0) : default, side);

        // The result goes into a second buffer, which the swap then makes the current one; fresh
        // has to be read again, or it would still be the mask without edges.
        MarkEdges(fresh, _bufferTmp, side);
        Swap(ref _bufferNew, ref _bufferTmp);
        fresh = _bufferNew;

        var old = _bufferOld ??= new Color32[fresh.Length];
        for (int k = 0; k < fresh.Length; k++)
        {
            ref var p = ref fresh[k];
            var o = old[k];
            // Blue is 255 where fog has just been cleared and otherwise carries the old edge.
            // Alpha marks a texel that is an edge both before and after.
            p.B = o.R != 0 && p.R == 0 ? (byte)255 : o.G;
            if (p.G != 0 && o.G != 0) p.A = 255;
        }
        // Stored only after the comparison; copying earlier would compare the new mask with
        // itself.
        fresh.AsSpan().CopyTo(old);

        var edge = _bufferEdge;
        int min = 255, max = 0, radius = side;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int k = y * side + x;
                int d = (int)MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64));
                // Falls in a straight line with the distance from texel (64, 64): 255 at that
                // point and, with a side of 256, (1 − 128/256) × 255 = 127 at a distance of 128.
                int v = (int)((1 - d / (float)radius) * 255);
                var p = fresh[k];
                ref var c = ref edge[k];
                if (p.G != 0)
                {
                    c.B = unchecked((byte)v);
                    min = Math.Min(min, v);
                    max = Math.Max(max, v);
                }
                // Newly revealed texels and old edges that are clear now get the falloff in red
                // and an alpha of 255; the rest get alpha 0.
                if (d < radius && p.B != 0 && p.R == 0)
                {
                    c.R = unchecked((byte)v);
                    min = Math.Min(min, v);
                    max = Math.Max(max, v);
                    c.A = 255;
                }
                else c.A = 0;
            }
        // Nothing written, or a single value: there is no range to stretch.
        if (max <= min) return;
        float range = max - min;
        for (int k = 0; k < edge.Length; k++)
        {
            ref var c = ref edge[k];
            c.B = unchecked((byte)(int)((c.B - min) / range * 255));
            if (c.R != 0)
            {
                // Stretches the values in use to the full range: with min 100 and max 200, a red
                // of 150 becomes 0.5 × 255 = 127. The return above keeps the range from being zero
                // here.
                int r = (int)((c.R - min) / range * 255);
                c.R = unchecked((byte)r);
                // Green runs ahead of red by edgeWidth and stops at 255: with a width of 10, red
                // 250 gives 255 and not 260.
                c.G = (byte)Math.Clamp(edgeWidth + c.R, 0, 255);
            }
        }
    }

    private static void FillBlock(Color32[] buffer, int x, int y, float scale, Color32 value, int side)
    {
        var (x0, x1, y0, y1) = FogSystem.CellBlock(x, y, scale, side);
        // The bounds are inclusive, hence the + 1; the Max turns an empty block into a span of
        // length 0 instead of a negative one, which would throw.
        for (int r = y0; r <= y1; r++) buffer.AsSpan(r * side + x0, Math.Max(x1 - x0 + 1, 0)).Fill(value);
    }

    /// <summary>
    /// Copies <paramref name="src"/> into <paramref name="dst"/> with g = 255 on each fog texel that has a clear
    /// texel in its edge-clamped window of ± <see cref="edgeSize"/>; a summed-area table of clear texels answers each window at once.
    /// </summary>
    private void MarkEdges(Color32[] src, Color32[] dst, int side)
    {
        // One row and one column more than the mask. Row 0 and column 0 are never written and stay
        // 0, so windows at the border need no special case.
        int w = side + 1;
        if (_clearCounts.Length != w * w) _clearCounts = new int[w * w];
        var sat = _clearCounts;
        for (int y = 0; y < side; y++)
        {
            int rowSum = 0;
            for (int x = 0; x < side; x++)
            {
                if (src[y * side + x].R == 0) rowSum++;
                // Each entry counts the clear texels above and to the left of it: the entry over
                // it plus this row's sum so far.
                sat[(y + 1) * w + x + 1] = sat[y * w + x + 1] + rowSum;
            }
        }
        int e = Math.Max(edgeSize, 0);
        for (int y = 0; y < side; y++)
        {
            // The lower bounds are inclusive and the upper ones exclusive, as the table needs.
            // With e = 10 and a side of 256, row 5 gives y0 = 0 and y1 = 15 + 1 = 16.
            int y0 = Math.Max(y - e, 0), y1 = Math.Min(y + e, side - 1) + 1;
            for (int x = 0; x < side; x++)
            {
                int k = y * side + x;
                var p = src[k];
                if (p.R != 0)
                {
                    int x0 = Math.Max(x - e, 0), x1 = Math.Min(x + e, side - 1) + 1;
                    // The large rectangle minus the parts above and to the left, plus the corner
                    // that was subtracted twice. Any count above 0 means that a clear texel is
                    // near.
                    if (sat[y1 * w + x1] - sat[y0 * w + x1] - sat[y1 * w + x0] + sat[y0 * w + x0] > 0) p.G = 255;
                }
                dst[k] = p;
            }
        }
    }

    /// <summary>
    /// Nothing in this class calls it, so call it again whenever the camera moves or changes its
    /// size; otherwise the material keeps the former view.
    /// </summary>
    public void UpdateMatrix()
    {
        if (material == null || cameraMatrix == null) return;
        // Row vectors: world → camera, then projection.
        material.SetMatrix(matrix, cameraMatrix.WorldToCameraMatrix * cameraMatrix.ProjectionMatrix);
        material.SetFloat(cameraSize, cameraMatrix.orthographicSize);
    }

    /// <summary>All fog but the 20 × 20 cells from (10, 10).</summary>
    public void TestPattern1()
    {
        var grid = Filled(true);
        Clear(grid, 10, 10, 20, 20);
        UpdateFogData(grid);
    }

    /// <summary>Three overlapping clear rectangles in an all-fog grid.</summary>
    public void TestPattern2()
    {
        var grid = Filled(true);
        Clear(grid, 10, 10, 20, 20);
        Clear(grid, 15, 15, 20, 40);
        Clear(grid, 30, 30, 15, 20);
        UpdateFogData(grid);
    }

    private bool[] Filled(bool value)
    {
        var g = new bool[fogSize * fogSize];
        Array.Fill(g, value);
        return g;
    }

    /// <summary>
    /// Clears cells x to x + width − 1 and the rows likewise, cut to the grid: from 10 with a width
    /// of 20 the last column is 29. A rectangle wholly outside clears nothing.
    /// </summary>
    private void Clear(bool[] grid, int x, int y, int width, int height)
    {
        for (int r = Math.Max(y, 0); r < Math.Min(y + height, fogSize); r++)
            for (int c = Math.Max(x, 0); c < Math.Min(x + width, fogSize); c++) grid[r * fogSize + c] = false;
    }

    protected override void OnDestroy()
    {
        // The camera lets go of the target before the target is released, but only if it still has
        // this one; a texture set by others stays.
        if (cameraMatrix != null && ReferenceEquals(cameraMatrix.targetTexture, _renderTexture)) cameraMatrix.targetTexture = null;
        _renderTexture?.Release();
        Destroy(_renderTexture);
        Destroy(_snapTexture);
        Destroy(_animationTexture);
        _renderTexture = null;
        // With the mask null, UpdateFogData ignores grids that come after the destruction.
        _snapTexture = _animationTexture = null;
    }
}
