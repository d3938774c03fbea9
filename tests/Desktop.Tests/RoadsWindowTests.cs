using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The "Roads" demo scene opened by name under Xvfb on content built by the content builder: road
/// pieces of the right shape on sampled cells, and vehicles that move between two shots.
/// </summary>
public class RoadsWindowTests
{
    // The scene's top-down orthographic camera: 17 world units from the centre to the top edge.
    private const int Width = 1280, Height = 720;
    private const float PixelsPerUnit = Height / 2f / 17;

    // The demo's 32 × 32 grid of unit tiles: cell (row, col) is centred at x = 15.5 − col, z = row − 15.5.
    private static (float X, float Z) Centre(int row, int col) => (15.5f - col, row - 15.5f);

    /// <summary>
    /// The colour at world (x, z) whichever way the screen's axes run, as the four mirror images of
    /// the point: the sampled cells are chosen so that all four show the same thing.
    /// </summary>
    private static IEnumerable<Color32> At(byte[] rgba, float x, float z)
    {
        foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            int px = (int)MathF.Round(Width / 2f + sx * x * PixelsPerUnit), py = (int)MathF.Round(Height / 2f + sz * z * PixelsPerUnit);
            int i = (py * Width + px) * 4;
            yield return new Color32(rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    private static Color32 Html(string text)
    {
        Color.TryParseHtml(text, out var c);
        return c.ToColor32();
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static bool IsRoad(Color32 c) => new[] { "#707070", "#7C7874", "#686C74" }.Any(t => Distance(c, Html(t)) <= 24);
    private static bool IsGround(Color32 c) => Distance(c, Html("#4E8F3A")) <= 24;
    private static bool IsBackground(Color32 c) => Distance(c, Html("#2E5E8C")) <= 24;
    private static readonly string[] VehicleColours = ["#E63946", "#FFD166", "#3A86FF"];
    private static bool IsVehicle(Color32 c) => VehicleColours.Any(t => Distance(c, Html(t)) <= 24);

    [Fact]
    public void The_roads_show_shaped_pieces_and_the_vehicles_drive_along_them()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-roads-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);

            string first = Path.Combine(root, "first.png"), second = Path.Combine(root, "second.png");
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "Roads", "--fixed-dt", (1 / 60.0).ToString("R", CultureInfo.InvariantCulture), "--frames", "200",
                "--screenshot-at", $"120:{first}", "--screenshot-at", $"180:{second}");
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("GameMain: roads demo loaded", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[warning]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            var (w, h, a) = PngDecoder.Decode(File.ReadAllBytes(first));
            Assert.Equal((Width, Height), (w, h));
            var (_, _, b) = PngDecoder.Decode(File.ReadAllBytes(second));

            // Ring corners and a straight ring cell running along its row: road at the centre and along
            // the road, the piece's own ground beside it; a cell away from every road shows the background.
            var cells = new (int Row, int Col, float Dx, float Dz, Func<Color32, bool> Expect, string What)[]
            {
                (8, 8, 0, 0, IsRoad, "a ring corner's centre"),
                (8, 8, 0.4f, 0.4f, IsGround, "a ring corner's outer corner"),
                (8, 12, 0, 0, IsRoad, "a straight ring cell's centre"),
                (8, 12, 0.4f, 0, IsRoad, "a straight ring cell along its road"),
                (8, 12, 0, 0.4f, IsGround, "a straight ring cell beside its road"),
                (4, 4, 0, 0, IsBackground, "a cell without road"),
            };
            foreach (var c in cells)
            {
                var (x, z) = Centre(c.Row, c.Col);
                var seen = At(a, x + c.Dx, z + c.Dz).ToArray();
                Assert.True(seen.Count(c.Expect) >= 3, $"{c.What} shows {string.Join(", ", seen)}");
            }

            var firstVehicles = VehiclePixels(a);
            var secondVehicles = VehiclePixels(b);
            Assert.True(firstVehicles.Count > 0 && secondVehicles.Count > 0, "no vehicle is on screen");
            Assert.True(firstVehicles.Except(secondVehicles).Count() > firstVehicles.Count / 2, "the vehicles did not move between the shots");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Vehicle-coloured pixels on a 2-pixel grid below the overlay's text lines.</summary>
    private static HashSet<(int, int)> VehiclePixels(byte[] rgba)
    {
        var result = new HashSet<(int, int)>();
        for (int y = 60; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                int i = (y * Width + x) * 4;
                if (IsVehicle(new Color32(rgba[i], rgba[i + 1], rgba[i + 2]))) result.Add((x, y));
            }
        return result;
    }
}
