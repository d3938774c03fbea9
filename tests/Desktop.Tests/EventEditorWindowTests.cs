/*
 * Runs the client's event editor on a copied project and checks one screenshot pixel by pixel
 * against positions and colours worked out from the project's own scene and tile set files. The
 * test builds the content, copies the project, runs the client for 40 frames and checks its output
 * before decoding the image. Scene.Read then supplies the camera, map origin, fog plane and tile
 * colours. Each check turns a city cell into a world point, that point into a pixel, and compares
 * the pixel's colour.
 */
using System.Numerics;
using System.Text.Json;
using Platform;

namespace Desktop.Tests;

/// <summary>The event editor opened by its tool mode under Xvfb on a copy of the demo city map, shot once the fog is built.</summary>
public class EventEditorWindowTests
{
    /// <summary>
    /// Must equal the virtual display size that DemoClient starts, since Screen computes pixels
    /// from these constants and not from the decoded image.
    /// </summary>
    private const int Width = 1280, Height = 720;

    [Fact]
    public void The_editor_shows_the_painted_city_map_its_events_and_the_fog_over_the_city()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-event-editor-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);
            var project = Path.Combine(DemoClient.RepositoryRoot, "content", "EventEditor", "project");
            // The editor gets a copy as its data folder, so whatever it writes there stays out of
            // the repository and goes away with the temporary root.
            var data = Path.Combine(root, "designer");
            foreach (var file in Directory.EnumerateFiles(project, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(data, Path.GetRelativePath(project, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            string shot = Path.Combine(root, "editor.png");
            var (exit, output) = DemoClient.RunWindowed("--content", built, "--tool", "event-editor", "--data", data,
                "--frames", "40", "--screenshot", shot);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            // The client has to report 3 events and a 100×100 city map; FogPreview divides by the
            // same 100.
            Assert.Contains("事件编辑器: 3 个事件, 城市地图 100×100", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            var scene = Scene.Read(Path.Combine(data, "Scenes", "EventEditor.scene.json"));
            var (w, _, pixels) = PngDecoder.Decode(File.ReadAllBytes(shot));
            // Pixels are four bytes each, in rows from the top. The fraction of a position is cut
            // off, and alpha is not read.
            Color32 At(Vector2 p) { int i = ((int)p.Y * w + (int)p.X) * 4; return new Color32(pixels[i], pixels[i + 1], pixels[i + 2]); }
            Color32 Cell(int x, int y) => At(scene.Screen(scene.CellCentre(x, y)));

            // Painted cells show their tile's colour; unpainted ones the camera's background.
            (int X, int Y, int Tile)[] painted = [(30, 10, 0), (70, 40, 0), (55, 50, 1), (49, 20, 1), (27, 50, 2), (65, 63, 5), (84, 84, 20), (0, 40, 21), (1, 99, 21)];
            // The third number indexes TileColours: (55, 50, 1) expects the centre of cell (55,
            // 50) to show colour 1.
            foreach (var (x, y, tile) in painted)
                AssertNear(scene.TileColours[tile], Cell(x, y), $"cell ({x}, {y}) of tile {tile}");
            foreach (var (x, y) in new[] { (5, 85), (16, 96), (6, 92) })
                AssertNear(scene.Background, Cell(x, y), $"unpainted cell ({x}, {y})");
            // The events' own tile maps lie over the city's.
            foreach (var (x, y) in new[] { (20, 30), (21, 31), (61, 71), (75, 20) })
                AssertNear(scene.TileColours[7], Cell(x, y), $"event cell ({x}, {y})");

            // The fog preview: fogged (red channel high) away from the events, clear at an event's cells.
            var fogged = At(scene.Screen(scene.FogPreview(30, 50)));
            // Cell (61, 71) is also one of the event cells above. On the plane it lies (0.615 -
            // 0.5) × 10 = 1.15 times the x scale from the centre, and 2.15 times the negated z
            // scale.
            var clear = At(scene.Screen(scene.FogPreview(61, 71)));
            Assert.True(fogged.R > 200, $"the fog preview is not fogged at (30, 50): {fogged}");
            // Compares against the fogged sample, so the clear spot's red must be more than 100
            // lower, whatever tile colour lies there.
            Assert.True(clear.R + 100 < fogged.R, $"the fog is not cleared under the city gate: {clear} against {fogged}");
        }
        finally
        {
            // Runs after a failure too and removes the screenshot, so the assertion messages have
            // to carry the colours and the client's output.
            Directory.Delete(root, true);
        }
    }

    private static void AssertNear(Color32 expected, Color32 actual, string what)
    {
        // Sums the differences of the three channels, so 8 off in each still passes at 24.
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d <= 24, $"{what}: expected about {expected}, the window shows {actual}");
    }

    /// <summary>What the test needs of the editor scene and its tile set: the top-down camera, the city's origin, the fog preview.</summary>
    private sealed record Scene(Vector3 Camera, float OrthographicSize, Color32 Background, Vector3 CityOrigin, Vector3 FogCentre, Vector3 FogScale, Color32[] TileColours)
    {
        public static Scene Read(string file)
        {
            // Elements taken from the document are only valid until it is disposed, so the record
            // keeps plain vectors, numbers and colours.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
            // Single throws when a name is missing or used twice, so these object names must stay
            // unique in the scene.
            JsonElement Named(string name) => objects.Single(o => o.GetProperty("name").GetString() == name);
            static Vector3 V(JsonElement o, string key) { var a = o.GetProperty(key); return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle()); }
            var camera = Named("EditorCamera");
            // The camera settings are read by position: the lens must stay the first component of
            // EditorCamera.
            var lens = camera.GetProperty("components")[0];
            var fog = Named("FogPreview");
            // Read from the repository's content folder, the same source BuildContent uses by
            // default.
            var tileSet = Path.Combine(DemoClient.RepositoryRoot, "content", "Resources", "EventEditor", "CityTiles.asset.json");
            using var set = JsonDocument.Parse(File.ReadAllText(tileSet));
            return new Scene(V(camera, "position"), lens.GetProperty("orthographicSize").GetSingle(), Html(lens.GetProperty("backgroundColor").GetString()!),
                V(Named("CityMap"), "position"), V(fog, "position"), V(fog, "scale"),
                set.RootElement.GetProperty("colors").EnumerateArray().Select(c => Html(c.GetString()!)).ToArray());
        }

        /// <summary>
        /// Throws on text that is no colour, so a bad entry cannot pass as a default colour.
        /// </summary>
        private static Color32 Html(string text) => Color.TryParseHtml(text, out var c) ? c.ToColor32() : throw new FormatException(text);

        /// <summary>
        /// Cells are one unit wide from the map's origin, so cell (30, 10) has its centre at an
        /// offset of (30.5, 0, 10.5).
        /// </summary>
        public Vector3 CellCentre(int x, int y) => CityOrigin + new Vector3(x + 0.5f, 0, y + 0.5f);

        /// <summary>Where the fog preview (a 10 × 10 plane, mirrored in z so fog row 0 is at the top) shows the fog of a city cell.</summary>
        public Vector3 FogPreview(int x, int y) =>
            FogCentre + new Vector3(((x + 0.5f) / 100 - 0.5f) * 10 * FogScale.X, 0, ((y + 0.5f) / 100 - 0.5f) * 10 * -FogScale.Z);

        // Looking straight down with +z up the screen.
        public Vector2 Screen(Vector3 world)
        {
            // The orthographic size is half the view's height in world units; a size of 60, for
            // example, gives 360 / 60 = 6 pixels per unit on both axes.
            float pixelsPerUnit = Height / 2f / OrthographicSize;
            // The z term is subtracted because image rows count downwards; the camera's own
            // position lands at (640, 360).
            return new Vector2(Width / 2f + (world.X - Camera.X) * pixelsPerUnit, Height / 2f - (world.Z - Camera.Z) * pixelsPerUnit);
        }
    }
}
