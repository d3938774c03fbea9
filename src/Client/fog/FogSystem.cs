using Ostrel.Util;
using Platform;

namespace Util;

/// <summary>
/// Turns a square grid of fog cells into a one-channel fog texture: the grid is expanded and
/// blurred into a shared pixel buffer on a worker, the main thread only uploads the result.
/// Texel channels: b = the written fog value, g = cleared with b, r = the 3 × 3 blur of b.
/// </summary>
public class FogSystem : MonoBehaviour
{
    public int FogWidth = 200;
    public int FogSizeSqr = 200 * 200;
    public int TexureWidth = 1024;
    public int TextureSizeSqr = 1024 * 1024;
    public Texture2D? MainTexture;
    public bool IsDirty;
    /// <summary>Run on the worker after the blur, with the pixel buffer (at least <see cref="TextureSizeSqr"/> texels).</summary>
    public Action<Color32[]>? PostProcess;
    public bool[]? FogData;
    public MeshRenderer? MeshRenderer;
    public Material? Mat;
    public byte HasFogFlag = 255;
    public byte NoFogFlag = 0;

    private static readonly SharedBuffer _buffer0 = new(); // textures wider than 1024
    private static readonly SharedBuffer _buffer2 = new(); // textures up to 1024 wide
    private SharedBuffer? _shared;
    private Action<Camera>? _renderHook;

    // The newest grid asked for and not yet built: a copy, so the caller may edit its own array.
    private bool[]? _pendingBool;
    private byte[]? _pendingBytes;
    private bool _queued;
    // Moves on with every InitFogSystem: a build started for the old sizes is not uploaded.
    private int _sizeGeneration;
    private Color32[]? _buildPixels;
    private ushort[]? _buildSums;

    /// <summary>The pixel buffer this instance builds into (shared with every builder of its size class).</summary>
    public Color32[]? Buffer => _shared?.Pixels;

    /// <summary>
    /// One pixel buffer per size class. Builds into it run one at a time; builders waiting for it
    /// queue in order, each with its newest grid only.
    /// </summary>
    private sealed class SharedBuffer
    {
        public Color32[] Pixels = Array.Empty<Color32>();
        public ushort[] RowSums = Array.Empty<ushort>();
        public bool Busy;
        public Engine? BusyEngine;
        public readonly Queue<FogSystem> Waiting = new();

        /// <summary>Frees a buffer left taken by an engine that has since gone (its upload will never run).</summary>
        public void Recover()
        {
            if (!Busy || ReferenceEquals(BusyEngine, Engine.Current)) return;
            Busy = false;
            Waiting.Clear();
            // That build's worker may still be writing the old arrays.
            int n = Pixels.Length;
            Pixels = new Color32[n];
            RowSums = new ushort[n];
        }

        // Builders of one class may use different sides: the buffer fits the largest.
        public void Fit(int texels)
        {
            if (Pixels.Length >= texels) return;
            Pixels = new Color32[texels];
            RowSums = new ushort[texels];
        }
    }

    public virtual void InitFogSystem(int fogSize, int texureSize)
    {
        if (fogSize < 1 || texureSize < 1)
        {
            OstrelLogger.LogError($"FogSystem: sizes must be positive (fog {fogSize}, texture {texureSize})");
            return;
        }
        _sizeGeneration++;
        _pendingBool = null;
        _pendingBytes = null;
        FogWidth = fogSize;
        FogSizeSqr = fogSize * fogSize;
        TexureWidth = texureSize;
        TextureSizeSqr = texureSize * texureSize;
        _shared = texureSize <= 1024 ? _buffer2 : _buffer0;
        _shared.Recover();
        if (!_shared.Busy) _shared.Fit(TextureSizeSqr);
        if (MainTexture != null) Destroy(MainTexture);
        MainTexture = new Texture2D(texureSize, texureSize, TextureFormat.R8) { Name = "FogTexture" };
        MeshRenderer = GetComponent<MeshRenderer>();
        if (MeshRenderer != null)
        {
            Mat = MeshRenderer.SharedMaterial;
            _renderHook ??= _ =>
            {
                if (Mat == null || !IsDirty) return;
                OnRender();
                IsDirty = false;
            };
            MeshRenderer.WillRenderObject = _renderHook;
        }
    }

    public void SetFogData(bool[] fogData)
    {
        FogData = fogData;
        if (!Initialised()) return;
        if (fogData == null || fogData.Length != FogSizeSqr)
        {
            OstrelLogger.LogError("迷雾数据长度不正确");
            return;
        }
        _pendingBool = (bool[])fogData.Clone();
        _pendingBytes = null;
        RequestBuild();
    }

    public void SetFogData(byte[] fogData)
    {
        if (!Initialised()) return;
        if (fogData == null || fogData.Length != FogSizeSqr)
        {
            OstrelLogger.LogError("迷雾数据长度不正确");
            return;
        }
        _pendingBytes = (byte[])fogData.Clone();
        _pendingBool = null;
        RequestBuild();
    }

    private bool Initialised()
    {
        if (_shared != null) return true;
        OstrelLogger.LogError("FogSystem: SetFogData before InitFogSystem");
        return false;
    }

    /// <summary>Binds the new texture to materials; run by the render hook after an upload.</summary>
    public virtual void OnRender() { }

    private void RequestBuild()
    {
        var shared = _shared!;
        shared.Recover();
        if (!shared.Busy) StartBuild();
        else if (!_queued)
        {
            _queued = true;
            shared.Waiting.Enqueue(this);
        }
    }

    private void StartBuild()
    {
        var shared = _shared!;
        shared.Busy = true;
        shared.BusyEngine = Engine.Current;
        shared.Fit(TextureSizeSqr);
        var bools = _pendingBool;
        var bytes = _pendingBytes;
        _pendingBool = null;
        _pendingBytes = null;
        var pixels = shared.Pixels;
        _buildPixels = pixels;
        _buildSums = shared.RowSums;
        int generation = _sizeGeneration;
        Worker.Run(_ =>
        {
            try
            {
                Build(bools, bytes, pixels);
                return true;
            }
            catch (Exception e)
            {
                // Logged here: a throw would lose the upload and keep the buffer taken.
                Debug.LogException(e);
                return false;
            }
        }, ok => FinishBuild(shared, pixels, ok && generation == _sizeGeneration));
    }

    private void FinishBuild(SharedBuffer shared, Color32[] pixels, bool ok)
    {
        if (ok && !IsDestroyed && MainTexture != null && (MainTexture.Width != TexureWidth || MainTexture.Height != TexureWidth))
        {
            // A texture swapped in by hand: the buffer's layout does not fit it, and the buffer must still be freed.
            OstrelLogger.LogError($"FogSystem: MainTexture is {MainTexture.Width} × {MainTexture.Height}, the fog builds {TexureWidth} × {TexureWidth}");
            ok = false;
        }
        if (ok && !IsDestroyed && MainTexture != null)
        {
            MainTexture.WrapMode = TextureWrapMode.Clamp;
            MainTexture.FilterMode = FilterMode.Bilinear;
            MainTexture.SetPixels32(pixels.AsSpan(0, MainTexture.Width * MainTexture.Height));
            MainTexture.Apply();
            IsDirty = true;
        }
        shared.Busy = false;
        if (!IsDestroyed && (_pendingBool != null || _pendingBytes != null) && !_queued)
        {
            _queued = true;
            shared.Waiting.Enqueue(this);
        }
        while (shared.Waiting.TryDequeue(out var next))
        {
            next._queued = false;
            if (next.IsDestroyed || (next._pendingBool == null && next._pendingBytes == null)) continue;
            next.StartBuild();
            break;
        }
    }

    /// <summary>The worker part of a build: grid into the pixel buffer, blur, post-process hook.</summary>
    internal void Build(bool[]? bools, byte[]? bytes, Color32[] pixels)
    {
        if (bools != null) BoolBuild(bools, pixels);
        else ByteBuild(bytes!, pixels);
        BlurVisibility();
        PostProcess?.Invoke(pixels);
    }

    private void BoolBuild(bool[] grid, Color32[] pixels)
    {
        float scale = TexureWidth / (float)FogWidth;
        for (int i = 0; i < FogWidth; i++)
            for (int j = 0; j < FogWidth; j++)
                UpdateDetailBuffer(pixels, j, i, scale, grid[i * FogWidth + j], TexureWidth);
    }

    private void ByteBuild(byte[] grid, Color32[] pixels)
    {
        int w = FogWidth;
        for (int pass = 0; pass < 2; pass++)
        {
            Smooth(grid, w);
            grid = Double(grid, w);
            w *= 2;
        }
        float scale = TexureWidth / (float)w;
        for (int y = 0; y < w; y++)
            for (int x = 0; x < w; x++)
                UpdateDetailBuffer(pixels, x, y, scale, grid[x + y * w], TexureWidth);
    }

    /// <summary>In place, row by row: each non-zero cell becomes the truncated mean of its edge-clamped 3 × 3 neighbourhood.</summary>
    internal static void Smooth(byte[] g, int w)
    {
        for (int i = 0; i < w; i++)
        {
            int up = Math.Max(i - 1, 0) * w, row = i * w, down = Math.Min(i + 1, w - 1) * w;
            for (int j = 0; j < w; j++)
            {
                if (g[row + j] == 0) continue;
                int l = Math.Max(j - 1, 0), r = Math.Min(j + 1, w - 1);
                int sum = g[up + l] + g[up + j] + g[up + r] + g[row + l] + g[row + j] + g[row + r] + g[down + l] + g[down + j] + g[down + r];
                g[row + j] = (byte)(sum / 9);
            }
        }
    }

    private static byte[] Double(byte[] g, int w)
    {
        int w2 = w * 2;
        var d = new byte[w2 * w2];
        for (int y = 0; y < w2; y++)
        {
            int src = (y >> 1) * w, dst = y * w2;
            for (int x = 0; x < w2; x++) d[dst + x] = g[src + (x >> 1)];
        }
        return d;
    }

    /// <summary>r = ⌊(edge-clamped 3 × 3 sum of b) ÷ 9⌋ for every texel, as a row pass then a column pass.</summary>
    public virtual void BlurVisibility()
    {
        // The arrays of this build: a buffer freed from a gone engine gets new ones meanwhile.
        var pixels = _buildPixels ?? _shared!.Pixels;
        var sums = _buildSums ?? _shared!.RowSums;
        int t = TexureWidth;
        for (int i = 0; i < t; i++)
        {
            int row = i * t;
            if (t == 1)
            {
                sums[row] = (ushort)(pixels[row].B * 3);
                continue;
            }
            int prev = pixels[row].B, cur = prev;
            for (int j = 0; j < t; j++)
            {
                int next = j + 1 < t ? pixels[row + j + 1].B : cur;
                sums[row + j] = (ushort)(prev + cur + next);
                prev = cur;
                cur = next;
            }
        }
        for (int i = 0; i < t; i++)
        {
            int up = Math.Max(i - 1, 0) * t, row = i * t, down = Math.Min(i + 1, t - 1) * t;
            for (int j = 0; j < t; j++)
                pixels[row + j].R = (byte)((sums[up + j] + sums[row + j] + sums[down + j]) / 9);
        }
    }

    public void UpdateDetailBuffer(Color32[] buffer, int x, int y, float scale, bool value, int textureSize) =>
        UpdateDetailBuffer(buffer, x, y, scale, value ? HasFogFlag : NoFogFlag, textureSize);

    /// <summary>Writes b = value, g = 0 over the texel block of cell (x, y) at <paramref name="scale"/> texels per cell.</summary>
    public void UpdateDetailBuffer(Color32[] buffer, int x, int y, float scale, byte value, int textureSize)
    {
        var (x0, x1, y0, y1) = CellBlock(x, y, scale, textureSize);
        for (int r = y0; r <= y1; r++)
        {
            int row = r * textureSize;
            for (int c = x0; c <= x1; c++)
            {
                ref var p = ref buffer[row + c];
                p.B = value;
                p.G = 0;
            }
        }
    }

    /// <summary>
    /// The texel block of cell (x, y) at <paramref name="scale"/> texels per cell: columns x0…x1, rows y0…y1.
    /// Adjacent blocks touch; a whole-number edge belongs to both.
    /// </summary>
    internal static (int X0, int X1, int Y0, int Y1) CellBlock(int x, int y, float scale, int textureSize) =>
        ((int)MathF.Ceiling(x * scale), Math.Min((int)MathF.Floor((float)(x + 1) * scale), textureSize - 1),
         (int)MathF.Ceiling(y * scale), Math.Min((int)MathF.Floor((float)(y + 1) * scale), textureSize - 1));

    protected override void OnDestroy()
    {
        if (MeshRenderer != null && ReferenceEquals(MeshRenderer.WillRenderObject, _renderHook)) MeshRenderer.WillRenderObject = null;
        if (MainTexture != null) Destroy(MainTexture);
        MainTexture = null;
        _pendingBool = null;
        _pendingBytes = null;
    }
}
