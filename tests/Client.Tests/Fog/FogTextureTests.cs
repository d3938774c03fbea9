/*
 * Checks the path from a fog grid to an uploaded texture: each cell is written as a block of
 * texels, the result is box-blurred, and the texture version rises on upload. Builds run on a
 * worker through one buffer shared by the builders, so many tests end by showing that another
 * build still gets through after a failure or a destroyed builder. Builder sets up a FogSystem,
 * Upload waits for its next version, and R reads the red channel that carries the blur. Tests that
 * expect no upload sleep between two runs of frames, giving the worker time to finish and a late
 * result time to show.
 */
using Client.Tests.Map;
using Platform;
using Util;

namespace Client.Tests.Fog;

/// <summary>Fog classes share their pixel buffers process-wide: they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class FogCollection
{
    /// <summary>
    /// The test classes that name this collection run in sequence under xUnit; a fog test class
    /// left out of it could run at the same time and disturb the shared buffer. It is a constant
    /// because attribute arguments must be.
    /// </summary>
    public const string Name = "fog shared buffers";
}

[Collection(FogCollection.Name)]
public sealed class FogTextureTests : MapRig
{
    private static FogSystem Builder(int fogSize, int textureSize) => Builder<FogSystem>(fogSize, textureSize, false);

    private static T Builder<T>(int fogSize, int textureSize, bool withRenderer) where T : FogSystem, new()
    {
        var go = new GameObject("fog");
        if (withRenderer)
        {
            go.AddComponent<MeshFilter>().sharedMesh = Quad();
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
        }
        var fog = go.AddComponent<T>();
        fog.InitFogSystem(fogSize, textureSize);
        return fog;
    }

    /// <summary>
    /// The bounds are computed after the vertices are set, since the render hook test depends on
    /// whether a camera can see this quad.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh
        {
            Vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The target is counted from the version at the time of the call, so call this after
    /// SetFogData and before any frame runs; otherwise it may wait for an upload that has already
    /// happened.
    /// </summary>
    private void Upload(FogSystem fog, int uploads = 1)
    {
        int v = fog.MainTexture!.Version + uploads;
        Pump(() => fog.MainTexture!.Version >= v);
    }

    /// <summary>
    /// Red is the first byte of a texel, but the step between texels depends on the texture format,
    /// so it is asked for and not assumed.
    /// </summary>
    private static byte R(FogSystem fog, int x, int y) => fog.MainTexture!.RawData[(y * fog.TexureWidth + x) * Texture2D.BytesPerPixel(fog.MainTexture.Format)];

    // texture side, grid side, cell x, cell y → first and last texel column and row of the block
    [Theory]
    [InlineData(1024, 200, 0, 0, 0, 5, 0, 5)]
    [InlineData(1024, 200, 1, 0, 6, 10, 0, 5)]
    [InlineData(1024, 200, 199, 199, 1019, 1023, 1019, 1023)]
    [InlineData(1024, 800, 1, 2, 2, 2, 3, 3)]
    [InlineData(10, 5, 1, 4, 2, 4, 8, 9)]   // whole-number edges: the block shares a column with its neighbours
    [InlineData(8, 8, 3, 5, 3, 4, 5, 6)]  // scale 1: the block takes the next cell's first texel too, which that cell overwrites
    [InlineData(4, 8, 3, 0, 2, 2, 0, 0)]     // shrinking: several cells land on one texel
    public void A_cell_write_covers_its_block_and_clears_green(int texture, int grid, int x, int y, int c0, int c1, int r0, int r1)
    {
        // The block runs from the cell's start rounded up to its end rounded down, capped at the
        // last texel. At 1024 / 200 = 5.12, cell 1 spans 5.12 to 10.24 and so takes texels 6 to
        // 10; cell 199 ends at 1024 and is capped at 1023.
        var fog = Builder(grid, texture);
        // Starting with green at 9 tells the two kinds of texel apart: written ones must have it
        // cleared, and the rest must keep it.
        var buffer = Enumerable.Repeat(new Color32(0, 9, 0, 0), texture * texture).ToArray();
        fog.UpdateDetailBuffer(buffer, x, y, texture / (float)grid, (byte)77, texture);
        for (int r = 0; r < texture; r++)
            for (int c = 0; c < texture; c++)
            {
                bool inside = c >= c0 && c <= c1 && r >= r0 && r <= r1;
                var p = buffer[r * texture + c];
                Assert.True(inside ? p is { B: 77, G: 0 } : p is { B: 0, G: 9 }, $"texel ({c}, {r}) is {p}");
            }
        fog.UpdateDetailBuffer(buffer, x, y, texture / (float)grid, false, texture);
        Assert.Equal(0, buffer[r0 * texture + c0].B);
    }

    // A lone fogged cell at scale 1: the blur spreads 255 / 9 around it, edge clamping counts the border texels again.
    [Theory]
    [InlineData(3, 3, new[] { 2, 2, 28, 3, 3, 28, 4, 4, 28, 5, 5, 0, 3, 5, 0 })]
    [InlineData(0, 0, new[] { 0, 0, 113, 1, 0, 56, 0, 1, 56, 1, 1, 28, 2, 0, 0 })]
    [InlineData(7, 0, new[] { 7, 0, 113, 6, 0, 56, 6, 1, 28, 5, 0, 0 })]
    public void The_blur_of_a_lone_cell(int cx, int cy, int[] expected)
    {
        var fog = Builder(8, 8);
        var grid = new bool[64];
        grid[cy * 8 + cx] = true;
        fog.SetFogData(grid);
        Upload(fog);
        // The expected numbers are triples of x, y and red. A corner texel sees the corner cell
        // four times through clamping, 4 · 255 / 9 = 113, its side neighbour twice, 56, and its
        // diagonal neighbour once, 28.
        for (int i = 0; i < expected.Length; i += 3)
            Assert.True(expected[i + 2] == R(fog, expected[i], expected[i + 1]), $"r at ({expected[i]}, {expected[i + 1]}) is {R(fog, expected[i], expected[i + 1])}, not {expected[i + 2]}");
    }

    [Theory]
    [InlineData(37, 100, false)]
    [InlineData(20, 64, true)]
    [InlineData(5, 16, true)]
    public void A_build_matches_the_cell_write_followed_by_a_plain_box_blur(int grid, int texture, bool bytes)
    {
        var rng = new Random(grid);
        var fog = Builder(grid, texture);
        var reference = new Color32[texture * texture];
        if (bytes)
        {
            var cells = new byte[grid * grid];
            for (int i = 0; i < cells.Length; i++) cells[i] = rng.Next(3) == 0 ? (byte)0 : (byte)rng.Next(1, 256);
            var g = (byte[])cells.Clone();
            int w = grid;
            // Byte grids go through two rounds of smoothing and doubling before the cell write, so
            // a side of 20 becomes 80 and is then shrunk into 64 texels. Boolean grids skip this
            // and are written straight.
            for (int pass = 0; pass < 2; pass++)
            {
                FogSystem.Smooth(g, w);
                var d = new byte[4 * w * w];
                for (int y = 0; y < 2 * w; y++)
                    for (int x = 0; x < 2 * w; x++) d[y * 2 * w + x] = g[(y / 2) * w + x / 2];
                g = d;
                w *= 2;
            }
            // The row-by-row order matters: when shrinking, several cells land on one texel and
            // the last write wins, so another order would give a different reference.
            for (int y = 0; y < w; y++)
                for (int x = 0; x < w; x++) fog.UpdateDetailBuffer(reference, x, y, texture / (float)w, g[x + y * w], texture);
            fog.SetFogData(cells);
        }
        else
        {
            var cells = new bool[grid * grid];
            for (int i = 0; i < cells.Length; i++) cells[i] = rng.Next(2) == 0;
            for (int y = 0; y < grid; y++)
                for (int x = 0; x < grid; x++) fog.UpdateDetailBuffer(reference, x, y, texture / (float)grid, cells[y * grid + x], texture);
            fog.SetFogData(cells);
        }
        Upload(fog);
        for (int i = 0; i < texture; i++)
            for (int j = 0; j < texture; j++)
            {
                int sum = 0;
                for (int di = -1; di <= 1; di++)
                    for (int dj = -1; dj <= 1; dj++)
                        sum += reference[Math.Clamp(i + di, 0, texture - 1) * texture + Math.Clamp(j + dj, 0, texture - 1)].B;
                // The sum is divided once, as whole numbers; rounding each of the nine parts would
                // not match.
                Assert.True(sum / 9 == R(fog, j, i), $"r at ({j}, {i})");
            }
        Assert.Equal(TextureWrapMode.Clamp, fog.MainTexture!.WrapMode);
        Assert.Equal(FilterMode.Bilinear, fog.MainTexture.FilterMode);
    }

    [Fact]
    public void Smoothing_falls_off_on_the_fogged_side_only()
    {
        var g = new byte[25];
        g[12] = 255;
        FogSystem.Smooth(g, 5);
        // The fogged centre averages itself with eight clear cells, 255 / 9 = 28. The clear cells
        // stay at 0, so smoothing never spreads fog into them.
        Assert.Equal(28, g[12]);
        Assert.Equal(24, g.Count(b => b == 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wrong_lengths_are_logged_and_build_nothing(bool bytes)
    {
        // A side of 4 needs 16 cells, so 15 and 17 miss by one on either side. The boolean call
        // still stores its array in FogData although it is refused.
        var fog = Builder(4, 8);
        int version = fog.MainTexture!.Version;
        if (bytes) fog.SetFogData(new byte[15]);
        else fog.SetFogData(new bool[17]);
        Frames(5);
        Assert.Contains("迷雾数据长度不正确", Log.ToString());
        Assert.Equal(version, fog.MainTexture.Version);
        if (!bytes) Assert.Equal(17, fog.FogData!.Length);
    }

    [Fact]
    public void Builds_asked_in_one_frame_end_with_the_last_grid_on_every_builder()
    {
        var a = Builder(4, 4);
        var b = Builder(4, 4);
        // A uniform grid comes through smoothing and blur unchanged, so the red value tells which
        // of the three calls (80, 160 or 240) a texture shows. The same array is refilled between
        // calls, so each call must take the values before it returns.
        var grid = new byte[16];
        for (int n = 1; n <= 3; n++)
        {
            Array.Fill(grid, (byte)(n * 80));
            a.SetFogData(grid);
            b.SetFogData(grid);
        }
        Array.Fill(grid, (byte)0); // the caller's edits after the call do not reach the texture
        Pump(() => a.MainTexture!.Version > 0 && b.MainTexture!.Version > 0 && R(a, 2, 2) == 240 && R(b, 2, 2) == 240);
        Frames(5);
        Assert.Equal(240, R(a, 1, 1));
        Assert.Equal(240, R(b, 3, 0));
        // One build at a time through the shared buffer: a's first, then a's newest and b's newest.
        Assert.True(a.MainTexture!.Version <= 2 && b.MainTexture!.Version == 1, $"{a.MainTexture.Version} {b.MainTexture.Version}");
    }

    [Fact]
    public void The_render_hook_runs_once_per_upload_when_a_camera_is_about_to_draw_it()
    {
        var cam = new GameObject("MainCamera").AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 10, 0);
        // The camera looks straight down, so Z serves as the up direction; Y would be parallel to
        // the view.
        cam.Transform.LookAt(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ);
        var counted = Builder<CountingFog>(4, 4, withRenderer: true);
        var fog = counted;
        counted.SetFogData(new bool[16]);
        Pump(() => counted.Renders == 1);
        Frames(5);
        Assert.Equal(1, counted.Renders);
        Assert.False(counted.IsDirty);

        counted.SetFogData(new bool[16]);
        fog.GameObject.Transform.Position = new System.Numerics.Vector3(500, 0, 0); // out of view: no hook
        // The upload finishes out of view and only leaves the builder dirty. The hook stays owed
        // until the object can be seen again, and then one frame is enough.
        Pump(() => counted.IsDirty);
        Frames(5);
        Assert.Equal(1, counted.Renders);
        fog.GameObject.Transform.Position = System.Numerics.Vector3.Zero;
        Frames(1);
        Assert.Equal(2, counted.Renders);
    }

    [Fact]
    public void Destroying_a_builder_destroys_its_texture_and_frees_the_buffer_for_others()
    {
        var a = Builder(4, 4);
        var b = Builder(4, 4);
        var texture = a.MainTexture!;
        a.SetFogData(new bool[16]);
        // The builder goes away straight after asking for a build, when that build may still hold
        // the shared buffer. The upload of b below can only finish if the buffer is given back.
        EngineObject.DestroyImmediate(a);
        Assert.True(texture.IsDestroyed);
        b.SetFogData(Enumerable.Repeat(true, 16).ToArray());
        Upload(b);
        Assert.Equal(255, R(b, 1, 1));
    }

    [Fact]
    public void A_build_for_the_old_sizes_never_reaches_a_builder_set_up_again()
    {
        var fog = Builder(4, 8);
        fog.SetFogData(Enumerable.Repeat(true, 16).ToArray());
        fog.SetFogData(Enumerable.Repeat(true, 16).ToArray()); // waits as the newest grid
        // Setting up again makes a new texture while one build may be running and another is
        // waiting. Both are for a side of 4 and 8 texels and must be dropped, as the new texture
        // has 4.
        fog.InitFogSystem(2, 4);
        var texture = fog.MainTexture!;
        Frames(10);
        Thread.Sleep(50);
        Frames(10);
        Assert.Equal(0, texture.Version);
        Assert.DoesNotContain("Exception", Log.ToString());
        fog.SetFogData([true, false, false, false]);
        Upload(fog);
        // Texel (0, 0) sees only fogged texels once the edge is clamped, hence 255. Texel (1, 1)
        // sees four of nine, 4 · 255 / 9 = 113, and (3, 3) sees none.
        Assert.Equal((255, 113, 0), (R(fog, 0, 0), R(fog, 1, 1), R(fog, 3, 3))); // cell 0 keeps texels 0…1 in each direction
    }

    [Fact]
    public void Builds_before_set_up_or_into_a_swapped_texture_are_errors_and_free_the_buffer()
    {
        var early = new GameObject("fog").AddComponent<FogSystem>();
        // The length matches the builder's own FogSizeSqr, so the missing set-up is the reason for
        // the refusal and not a wrong length.
        early.SetFogData(new bool[early.FogSizeSqr]);
        Assert.Contains("SetFogData before InitFogSystem", Log.ToString());

        var a = Builder(4, 8);
        // The builder was set up for 8 × 8 texels, so the finished build no longer fits this
        // texture. The error shows up only after some frames, once the worker has run.
        a.MainTexture = new Texture2D(4, 4, TextureFormat.R8);
        a.SetFogData(new bool[16]);
        Frames(10);
        Thread.Sleep(50);
        Frames(10);
        Assert.Contains("MainTexture is 4 × 4", Log.ToString());
        var b = Builder(4, 8);
        b.SetFogData(Enumerable.Repeat(true, 16).ToArray());
        Upload(b);
        Assert.Equal(255, R(b, 4, 4));
    }

    [Fact]
    public void A_post_process_hook_written_in_lua_is_refused_on_the_worker_and_frees_the_buffer()
    {
        using var vm = new Platform.Lua.LuaVm();
        Ostrel.Services.LuaService.LuaBindings.Register(vm);
        var fog = Builder<WorldFogSystem>(4, 8, false);
        vm.SetGlobal("fog", fog);
        // The hook is called on the worker thread, while the Lua state may be used only on the
        // thread that created it. The build must fail with a log message, upload nothing, and
        // leave the buffer free for the next one, which runs without a hook.
        vm.DoString("fog.PostProcess = function(buffer) end", "=hook");
        fog.SetFogData(new bool[16]);
        Frames(10);
        Thread.Sleep(50);
        Frames(10);
        Assert.Contains("only on the thread that created it", Log.ToString());
        Assert.Equal(0, fog.MainTexture!.Version);
        fog.PostProcess = null;
        fog.SetFogData(Enumerable.Repeat(true, 16).ToArray());
        Upload(fog);
        Assert.Equal(255, R(fog, 4, 4));
    }

    public sealed class CountingFog : FogSystem
    {
        public int Renders;
        /// <summary>
        /// The base method is not called, so this type only counts and does none of the base
        /// class's work on render.
        /// </summary>
        public override void OnRender() => Renders++;
    }
}
