using System.Globalization;
using System.Numerics;
using Ostrel;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The world fog of the "Map" demo under Xvfb: two shots one second apart after the scripted pan,
/// checked at points the test works out from a headless replay of the same run (camera, fog
/// grid, patches, marchers): fogged and revealed cells, a pulsing patch, the marchers' holes, and
/// the selection's image drawn upright in its corner.
/// </summary>
public class FogWindowTests
{
    private const double Dt = 1 / 30.0;
    private const int Shot = 300, Later = 330;
    private const int Cells = 200, Side = 720, Width = 1280;
    // Fog cells are 2 units; hole radius and widths as the demo's material and scene give them.
    private const float Unit = 2, HoleRadius = 0.011f * 400, FogHeight = 2f;

    [Fact]
    public void The_world_fog_follows_its_grid_pulses_its_patches_and_opens_holes_at_the_marchers()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-fog-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);
            string first = Path.Combine(root, "first.png"), second = Path.Combine(root, "second.png");
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "Map", "--fixed-dt", Dt.ToString("R", CultureInfo.InvariantCulture),
                "--screenshot-at", $"{Shot}:{first}", "--screenshot-at", $"{Later}:{second}");
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            var scene = Replay(built);
            var a = Load(first);
            var b = Load(second);

            Assert.True(scene.Fogged.Count >= 15 && scene.Clear.Count >= 15, $"{scene.Fogged.Count} fogged and {scene.Clear.Count} clear cells are in view");
            int foggedLike = scene.Fogged.Count(p => FogLike(a.At(p))), clearLike = scene.Clear.Count(p => FogLike(a.At(p)));
            Assert.True(foggedLike * 10 >= scene.Fogged.Count * 9, $"only {foggedLike} of {scene.Fogged.Count} fogged cells show the fog: " + string.Join(" ", scene.Fogged.Where(p => !FogLike(a.At(p))).Select(p => $"{p}={a.At(p)}")));
            Assert.True(clearLike * 10 <= scene.Clear.Count, $"{clearLike} of {scene.Clear.Count} clear cells show the fog");
            // Away from patches the fog stands still between the shots.
            int still = scene.Fogged.Count(p => Distance(a.At(p), b.At(p)) <= 8);
            Assert.True(still * 10 >= scene.Fogged.Count * 9, $"only {still} of {scene.Fogged.Count} fogged cells look the same a second later");

            // The march patches: their tint is a second apart in its pulse, so the fog under them changes.
            var marches = scene.Patches.Where(p => p.March).ToList();
            Assert.True(marches.Count >= 2, $"{marches.Count} march patches are shown");
            foreach (var patch in marches)
                Assert.True(MathF.Abs(patch.AlphaFirst - patch.AlphaLater) >= 0.2f, $"the tint of a patch goes {patch.AlphaFirst} → {patch.AlphaLater}");
            var patchPoints = marches.SelectMany(p => p.Points).ToList();
            Assert.True(patchPoints.Count >= 4, $"only {patchPoints.Count} points of the patches are in view over steady fog: " + string.Join("; ", marches.Select(p => $"block ({p.X0}, {p.Y0}) of {p.Side}: {p.Points.Count}")));
            int pulsing = patchPoints.Count(p => Distance(a.At(p), b.At(p)) >= 12);
            Assert.True(pulsing * 4 >= patchPoints.Count * 3, $"only {pulsing} of {patchPoints.Count} patch points changed with the pulse");

            // Holes: beside each marcher that walks in steady fog the ground shows, while the fog is on all sides further out.
            Assert.True(scene.Holes.Count >= 1, "no marcher walks in steady fog in view: " + string.Join("; ", scene.Skipped));
            foreach (var hole in scene.Holes)
            {
                Assert.False(FogLike(a.At(hole.Centre)), $"the hole at {hole.Centre} shows the fog {a.At(hole.Centre)}");
                int around = hole.Around.Count(p => FogLike(a.At(p)));
                Assert.True(around * 4 >= hole.Around.Count * 3, $"only {around} of {hole.Around.Count} points around the hole at {hole.Centre} show the fog");
            }

            // The selection's first image (128 px at the top right) shows its block upright: the block's
            // fogged top rows light at the top, its clear bottom left dark (the backing shows through).
            var block = scene.Patches.Single(p => !p.March);
            float cellPx = 128f / block.Side;
            for (int r = 0; r < block.Side; r++)
                for (int c = 0; c < block.Side; c++)
                {
                    var p = new Vector2(Width - 288 + (c + 0.5f) * cellPx, 12 + (r + 0.5f) * cellPx);
                    bool fog = scene.FogEarlier[(block.Y0 + r) * Cells + block.X0 + c]; // the scout never comes by
                    Assert.True(fog == a.At(p).R > 150, $"the selection image's cell ({c}, {r}) shows {a.At(p)}, its cell is {(fog ? "fogged" : "clear")}");
                }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static Vector3 CellCentre(int j, int i) => new(-200 + Unit * j + 1, FogHeight, 200 - Unit * i - 1);

    /// <summary>The cell and its eight neighbours all have this state (so blur and filtering leave its centre alone).</summary>
    private static bool Uniform(bool[] grid, int j, int i, bool fog)
    {
        for (int y = i - 1; y <= i + 1; y++)
            for (int x = j - 1; x <= j + 1; x++)
                if (grid[y * Cells + x] != fog) return false;
        return true;
    }

    // The fog's blue grey (#B8C4D6) by its colour ratios, whatever the noise's shading.
    private static bool FogLike(Color32 c) =>
        c.B >= 170 && MathF.Abs(c.R / (float)c.B - 184 / 214f) < 0.08f && MathF.Abs(c.G / (float)c.B - 196 / 214f) < 0.08f;

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>A shown patch; a march patch's tint is blue (the selection's is white).</summary>
    private sealed record Patch(GameObject Effect, float AlphaFirst, bool March, int X0, int Y0, int Side)
    {
        public float AlphaLater;
        public List<Vector2> Points = new();
    }

    private sealed record Hole(Vector2 Centre, List<Vector2> Around);

    /// <summary>What the replay found, as screen points (image rows from the top) in the shots.</summary>
    private sealed class Scene
    {
        public bool[] FogEarlier = [];
        public readonly List<Vector3> Markers = new();
        public readonly List<Patch> Patches = new();
        public readonly List<Vector2> Fogged = new(), Clear = new();
        public readonly List<Hole> Holes = new();
        /// <summary>Why each marcher was left out of the hole check.</summary>
        public readonly List<string> Skipped = new();
    }

    /// <summary>Runs the demo headless with the window run's fixed step and notes what the checks need.</summary>
    private static Scene Replay(string built)
    {
        var scene = new Scene();
        ClientTypes.Register();
        var clock = new ManualClock();
        using var engine = new Engine(new EngineOptions
        {
            Clock = clock, ResourcesPath = Path.Combine(built, "Resources"), StreamingAssetsPath = Path.Combine(built, "StreamingAssets"),
            PersistentDataPath = Directory.CreateTempSubdirectory("ostrel-fog-replay-").FullName, ScreenWidth = Width, ScreenHeight = Side,
        });
        Game.LaunchOptions.Scene = "Map";
        try
        {
            SceneManager.LoadScene("Launcher");
            for (int f = 1; f <= Later; f++)
            {
                clock.Advance(Dt);
                engine.Step((float)Dt);
                if (f == Shot - 150) scene.FogEarlier = (bool[])Fog().FogData!.Clone();
                if (f == Shot || f == Later) NoteMarkers(scene);
                if (f == Shot) NotePatches(scene);
                if (f == Later) Finish(scene, Camera.Main!);
            }
        }
        finally
        {
            Game.LaunchOptions.Scene = "";
        }
        return scene;
    }

    private static Util.WorldFogSystem Fog() => GameObject.Find("WorldFog")!.GetComponent<Util.WorldFogSystem>()!;

    private static Material PatchMaterial(GameObject effect) => effect.GetComponentInChildren<MeshRenderer>()!.Material!;

    // The scout and the marchers, whose holes (and the scout's own clearing) the fog checks keep away from.
    private static void NoteMarkers(Scene scene)
    {
        scene.Markers.Add(GameObject.Find("Scout")!.Transform.Position);
        for (int k = 1; GameObject.Find("Marcher" + k) is { } m; k++) scene.Markers.Add(m.Transform.Position);
    }

    // The shown patches with their tint and block: scale g, centred on the block in the fog's frame.
    private static void NotePatches(Scene scene)
    {
        var begin = Fog().MapBeginPoint;
        foreach (var t in GameObject.Find("_worldFogEffectRoot")!.Transform.Children)
        {
            if (!t.GameObject.ActiveSelf) continue;
            int g = (int)MathF.Round(t.LocalScale.X);
            var p = t.LocalPosition;
            int x0 = (int)MathF.Round((p.X - begin.X) / Unit - g / 2f), y0 = (int)MathF.Round((begin.Y - p.Z) / Unit - g / 2f);
            var tint = PatchMaterial(t.GameObject).GetColor("_TintColor");
            scene.Patches.Add(new Patch(t.GameObject, tint.A, tint.R < 0.9f, x0, y0, g));
        }
    }

    // At the later shot. Cells fogged now were fogged all along (the demo only clears); cells clear 150
    // frames before the first shot have had their texture uploaded by then.
    private static void Finish(Scene scene, Camera camera)
    {
        var later = Fog().FogData!;
        Vector2? Screen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            float x = s.X, y = Side - s.Y;
            if (s.Z <= 0 || x < 4 || x >= Width - 4 || y < 70 || y >= Side - 4) return null;
            if (x < 280 && y > 440) return null; // the mask view
            if (x > 970 && y < 160) return null; // the selection's images
            return new Vector2(x, y);
        }
        bool NearMarker(Vector3 c, float margin) =>
            scene.Markers.Any(m => Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(m.X, m.Z)) < HoleRadius + margin);
        bool InBlock(int j, int i, int margin) =>
            scene.Patches.Any(p => j >= p.X0 - margin && j < p.X0 + p.Side + margin && i >= p.Y0 - margin && i < p.Y0 + p.Side + margin);

        for (int i = 1; i < Cells - 1; i++)
            for (int j = 1; j < Cells - 1; j++)
            {
                var c = CellCentre(j, i);
                if (NearMarker(c, 1.5f) || InBlock(j, i, 1) || Screen(c) is not { } s) continue;
                if (Uniform(later, j, i, true)) scene.Fogged.Add(s);
                else if (Uniform(scene.FogEarlier, j, i, false)) scene.Clear.Add(s);
            }

        foreach (var patch in scene.Patches)
        {
            patch.AlphaLater = PatchMaterial(patch.Effect).GetColor("_TintColor").A;
            for (int i = patch.Y0 + 1; i < patch.Y0 + patch.Side - 1; i++)
                for (int j = patch.X0 + 1; j < patch.X0 + patch.Side - 1; j++)
                    if (Uniform(later, j, i, true) && !NearMarker(CellCentre(j, i), 3) && Screen(CellCentre(j, i)) is { } s) patch.Points.Add(s);
        }

        int marchers = scene.Markers.Count / 2;
        for (int k = 1; k < marchers; k++)
        {
            var m = scene.Markers[k];
            // Beside the marcher's cube, inside the hole's clear middle.
            if (!SteadyFogAround(later, m, HoleRadius + 5)) { scene.Skipped.Add($"{m}: not in steady fog"); continue; }
            if (Screen(new Vector3(m.X + 1.8f, FogHeight, m.Z)) is not { } centre) { scene.Skipped.Add($"{m}: out of view"); continue; }
            bool alone = scene.Markers.Where((o, n) => n % marchers != k).All(o => Vector2.Distance(new(o.X, o.Z), new(m.X, m.Z)) > 2 * HoleRadius + 6);
            var cell = ((int)((m.X + 200) / Unit), (int)((200 - m.Z) / Unit));
            if (!alone || InBlock(cell.Item1, cell.Item2, 4)) { scene.Skipped.Add($"{m}: near another marker or a patch"); continue; }
            var around = new List<Vector2>();
            for (int d = 0; d < 8; d++)
            {
                float angle = d * MathF.PI / 4, r = HoleRadius + 3;
                if (Screen(new Vector3(m.X + r * MathF.Cos(angle), FogHeight, m.Z + r * MathF.Sin(angle))) is { } s) around.Add(s);
            }
            if (around.Count >= 4) scene.Holes.Add(new Hole(centre, around));
            else scene.Skipped.Add($"{m}: too little around it in view");
        }
    }

    /// <summary>Every cell within <paramref name="reach"/> units of the point is fogged.</summary>
    private static bool SteadyFogAround(bool[] grid, Vector3 p, float reach)
    {
        int j0 = (int)MathF.Floor((p.X - reach + 200) / Unit), j1 = (int)MathF.Floor((p.X + reach + 200) / Unit);
        int i0 = (int)MathF.Floor((200 - p.Z - reach) / Unit), i1 = (int)MathF.Floor((200 - p.Z + reach) / Unit);
        for (int i = i0; i <= i1; i++)
            for (int j = j0; j <= j1; j++)
                if (i < 0 || j < 0 || i >= Cells || j >= Cells || !grid[i * Cells + j]) return false;
        return true;
    }

    private sealed record Image(int W, byte[] Rgba)
    {
        public Color32 At(Vector2 p)
        {
            int i = ((int)p.Y * W + (int)p.X) * 4;
            return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    private static Image Load(string png)
    {
        var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(png));
        Assert.Equal((Width, Side), (w, h));
        return new Image(w, rgba);
    }
}
