using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Ostrel;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The "Map" demo scene opened by name under Xvfb on content built with its generated map, shot
/// before and after the demo's scripted pan.
/// </summary>
public class MapWindowTests
{
    // The atlas's grass and forest shades, and the territories' colours, as the demo sends them.
    private static readonly string[] AtlasColours = ["#6DBE4B", "#63B244", "#79C957", "#5AA63E", "#2F7D3A", "#2A7034", "#348842", "#25652F"];
    private static readonly string[] AllianceColours = ["#E63946", "#F4A261", "#2A9D8F", "#9B5DE5", "#FFD166", "#118AB2", "#FF4FA3"];

    [Fact]
    public void The_map_streams_tiles_and_territories_and_changes_with_a_pan()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-map-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);

            string before = Path.Combine(root, "before.png"), after = Path.Combine(root, "after.png");
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "Map", "--fixed-dt", (1 / 60.0).ToString("R", CultureInfo.InvariantCulture), "--frames", "260",
                "--screenshot-at", $"140:{before}", "--screenshot-at", $"250:{after}");
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("GameMain: map demo loaded", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[warning]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            var a = Samples(before);
            var b = Samples(after);
            foreach (var shot in new[] { a, b })
            {
                Assert.True(Matches(shot, AtlasColours) > shot.Length / 4, "the ground tiles do not show the atlas colours");
                Assert.True(Matches(shot, AllianceColours) > 0, "no territory colour is on screen");
            }
            int changed = a.Zip(b).Count(p => Distance(p.First, p.Second) > 24);
            Assert.True(changed > a.Length / 5, $"only {changed} of {a.Length} samples changed with the pan");

            // The solid borders fade inward: near a piece's outer edge the pixel is nearer the alliance's colour than near its inner side.
            var pairs = SolidBorderSamples(built, 140);
            Assert.True(pairs.Count >= 5, $"only {pairs.Count} border pieces are in view");
            var (sw, _, pixels) = PngDecoder.Decode(File.ReadAllBytes(before));
            Color32 At(Vector2 p) { int i = ((int)p.Y * sw + (int)p.X) * 4; return new Color32(pixels[i], pixels[i + 1], pixels[i + 2]); }
            int fading = pairs.Count(q => Distance(At(q.Edge), q.Colour) + 20 < Distance(At(q.Inner), q.Colour));
            Assert.True(fading * 4 >= pairs.Count * 3, $"only {fading} of {pairs.Count} border pieces fade from their edge inward");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Line_borders_leave_gaps_along_the_territory_marked_for_dashes()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-map-lines-").FullName;
        try
        {
            // The demo's content with its border template switched to the line build.
            var source = Path.Combine(root, "source");
            foreach (var file in Directory.EnumerateFiles(Path.Combine(DemoClient.RepositoryRoot, "content"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(source, Path.GetRelativePath(Path.Combine(DemoClient.RepositoryRoot, "content"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var scene = Path.Combine(source, "Bundles", "scenes", "map", "Map.scene.json");
            var text = File.ReadAllText(scene);
            const string solid = "\"id\": \"borderTemplate\", \"isMerged\": true";
            Assert.Contains(solid, text, StringComparison.Ordinal);
            File.WriteAllText(scene, text.Replace(solid, "\"id\": \"borderTemplate\", \"isMerged\": false", StringComparison.Ordinal));
            var built = DemoClient.BuildContent(root, source);

            string shotFile = Path.Combine(root, "lines.png");
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "Map", "--fixed-dt", (1 / 60.0).ToString("R", CultureInfo.InvariantCulture), "--frames", "141",
                "--screenshot-at", $"140:{shotFile}");
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);

            // Points just inside the outer edge of the marked territory's side pieces, in dashes and in gaps.
            var dashes = new List<Vector2>();
            var gaps = new List<Vector2>();
            Replay(built, 140, camera =>
            {
                foreach (var filter in GameObject.Find("Territories")!.GetComponentsInChildren<MeshFilter>())
                {
                    var mesh = filter.sharedMesh;
                    if (mesh?.UV is not { Length: > 0 } uv || mesh.UV2 is not { Length: > 0 } marks) continue;
                    for (int k = 0; k + 3 < mesh.Vertices.Length && k + 3 < uv.Length; k += 4)
                    {
                        // Side pieces of a dashed territory: mark (0, 1); the outer edge has v = 1.
                        if (marks[k] != new Vector2(0, 1)) continue;
                        var on = Enumerable.Range(k, 4).Where(i => uv[i].Y == 1).ToArray();
                        var off = Enumerable.Range(k, 4).Except(on).ToArray();
                        if (on.Length != 2) continue;
                        for (float t = 0.05f; t < 1; t += 0.1f)
                        {
                            var outer = Vector3.Lerp(mesh.Vertices[on[0]], mesh.Vertices[on[1]], t);
                            var inner = Vector3.Lerp(mesh.Vertices[off[0]], mesh.Vertices[off[1]], t);
                            var local = Vector3.Lerp(inner, outer, 0.8f);
                            var world = filter.Transform.TransformPoint(local);
                            // Dashes and gaps alternate along the world's diagonal, half a dash length each.
                            float phase = (world.X + world.Z) / 2f;
                            phase -= MathF.Floor(phase);
                            if (ScreenPoint(camera, filter.Transform, local) is not { } p) continue;
                            if (phase is > 0.1f and < 0.4f) dashes.Add(p);
                            else if (phase is > 0.6f and < 0.9f) gaps.Add(p);
                        }
                    }
                }
            });
            Assert.True(dashes.Count >= 10 && gaps.Count >= 10, $"the dashed border is not in view ({dashes.Count} dash and {gaps.Count} gap points)");
            var (w, _, pixels) = PngDecoder.Decode(File.ReadAllBytes(shotFile));
            Color.TryParseHtml("#FF4FA3", out var pink);
            int Tint(Vector2 p) { int i = ((int)p.Y * w + (int)p.X) * 4; return Distance(new Color32(pixels[i], pixels[i + 1], pixels[i + 2]), pink.ToColor32()); }
            int inDash = dashes.Count(p => Tint(p) < 120), inGap = gaps.Count(p => Tint(p) < 120);
            Assert.True(inDash * 4 >= dashes.Count * 3, $"only {inDash} of {dashes.Count} dash points show the territory's colour");
            Assert.True(inGap * 4 <= gaps.Count, $"{inGap} of {gaps.Count} gap points show the territory's colour");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Replays the map demo headless on the same content and fixed step to the shot's frame and gives, for
    /// each solid border side piece in view, the screen points (image rows from the top) just inside its
    /// outer edge and near its inner side, with its alliance's colour.
    /// </summary>
    private static List<(Vector2 Edge, Vector2 Inner, Color32 Colour)> SolidBorderSamples(string built, int frames)
    {
        var result = new List<(Vector2, Vector2, Color32)>();
        Replay(built, frames, camera =>
        {
            foreach (var filter in GameObject.Find("Territories")!.GetComponentsInChildren<MeshFilter>())
            {
                var mesh = filter.sharedMesh;
                if (mesh?.UV3 is not { Length: > 0 } edge || mesh.Colors is not { Length: > 0 } colours) continue;
                for (int k = 0; k + 3 < mesh.Vertices.Length; k += 4)
                {
                    // Side pieces: two vertices on the territory's edge, two inside.
                    var on = Enumerable.Range(k, 4).Where(i => edge[i].Y == 1).ToArray();
                    if (on.Length != 2) continue;
                    var off = Enumerable.Range(k, 4).Except(on).ToArray();
                    var e = (mesh.Vertices[on[0]] + mesh.Vertices[on[1]]) / 2;
                    var n = (mesh.Vertices[off[0]] + mesh.Vertices[off[1]]) / 2;
                    Vector2? Screen(Vector3 local) => ScreenPoint(camera, filter.Transform, local);
                    if (Screen(Vector3.Lerp(n, e, 0.85f)) is { } se && Screen(Vector3.Lerp(n, e, 0.15f)) is { } si && Vector2.Distance(se, si) >= 6)
                        result.Add((se, si, colours[k].ToColor32()));
                }
            }
        });
        return result;
    }

    /// <summary>Runs the map demo headless on built content with the window run's fixed step, then looks at the scene.</summary>
    private static void Replay(string built, int frames, Action<Camera> inspect)
    {
        ClientTypes.Register();
        var clock = new ManualClock();
        using var engine = new Engine(new EngineOptions
        {
            Clock = clock, ResourcesPath = Path.Combine(built, "Resources"), StreamingAssetsPath = Path.Combine(built, "StreamingAssets"),
            PersistentDataPath = Directory.CreateTempSubdirectory("ostrel-map-replay-").FullName, ScreenWidth = 1280, ScreenHeight = 720,
        });
        Game.LaunchOptions.Scene = "Map";
        try
        {
            SceneManager.LoadScene("Launcher");
            for (int f = 0; f < frames; f++) { clock.Advance(1 / 60.0); engine.Step(1 / 60f); }
            inspect(Camera.Main!);
        }
        finally
        {
            Game.LaunchOptions.Scene = "";
        }
    }

    /// <summary>A screen point (image rows from the top) of a chunk mesh's local point, when it is in view below the text lines.</summary>
    private static Vector2? ScreenPoint(Camera camera, Transform chunk, Vector3 local)
    {
        var s = camera.WorldToScreenPoint(chunk.TransformPoint(local));
        float y = 720 - s.Y;
        return s.Z > 0 && s.X >= 2 && s.X < 1278 && y >= 70 && y < 718 ? new Vector2(s.X, y) : null;
    }

    /// <summary>Pixels on a 4-pixel grid below the overlay's text lines.</summary>
    private static Color32[] Samples(string png)
    {
        var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (w, h));
        var result = new List<Color32>();
        for (int y = 60; y < h; y += 4)
            for (int x = 0; x < w; x += 4)
            {
                int i = (y * w + x) * 4;
                result.Add(new Color32(rgba[i], rgba[i + 1], rgba[i + 2]));
            }
        return result.ToArray();
    }

    private static int Matches(Color32[] samples, string[] html)
    {
        var colours = html.Select(t => { Color.TryParseHtml(t, out var c); return c.ToColor32(); }).ToArray();
        return samples.Count(s => colours.Any(c => Distance(s, c) <= 12));
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
