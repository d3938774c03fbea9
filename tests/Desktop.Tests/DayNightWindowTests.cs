using System.Numerics;
using System.Text.Json;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The day-night demo's tour in the window: two shots of one scene at day and at night, sampled at
/// points projected from the scene file (a lit face, a shaded face, a fully fogged ground point, a lamp).
/// </summary>
public sealed class DayNightWindowTests : IClassFixture<CheckoutCopies>
{
    // The tour holds each stage for 60 frames from the moment the scene is open (a few frames after start).
    private const int DayShotFrame = 110, NightShotFrame = 230;

    private readonly CheckoutCopies _checkouts;

    public DayNightWindowTests(CheckoutCopies checkouts) => _checkouts = checkouts;

    private sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        public Vector3 At((int X, int Y) p)
        {
            int i = (p.Y * Width + p.X) * 4;
            return new Vector3(Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    private Shot Take(int frames)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"ostrel-daynight-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = DemoClient.RunWindowedWith(info =>
            {
                info.WorkingDirectory = _checkouts.Built;
                info.Environment["XDG_DATA_HOME"] = _checkouts.NewDataHome();
            }, "--scene", "DayNightTour", "--frames", frames.ToString(), "--screenshot", shot);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("GameMain: day-night demo loaded", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("WARNING:", output, StringComparison.Ordinal);
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            return new Shot(w, h, rgba);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void Day_and_night_light_fog_exposure_and_lamps_show_as_the_scene_data_says()
    {
        var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(DemoClient.RepositoryRoot, "content", "Bundles", "scenes", "daynightworld", "DayNightWorld.scene.json"))).RootElement;
        JsonElement Obj(string name) => scene.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);
        Vector3 V(JsonElement o, string key, float fallback = 0) => o.TryGetProperty(key, out var a)
            ? new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle()) : new Vector3(fallback);
        var cam = Obj("MainCamera");
        var camPos = V(cam, "position");
        float pitch = V(cam, "rotation").X, fov = cam.GetProperty("components")[0].GetProperty("fieldOfView").GetSingle();
        var keep = Obj("Keep");
        var keepRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, V(keep, "rotation").Y * MathF.PI / 180);
        Vector3 KeepFace(Vector3 localNormal) => V(keep, "position") + Vector3.Transform(localNormal * V(keep, "scale", 1) / 2, keepRot);

        var day = Take(DayShotFrame);
        var night = Take(NightShotFrame);
        (int, int) P(Vector3 world) => DemoClient.Project(world, camPos, pitch, fov, day.Width, day.Height);
        var lit = P(KeepFace(-Vector3.UnitZ));   // faces the sun
        var shaded = P(KeepFace(Vector3.UnitX)); // faces away from it: ambient only
        var far = P(new Vector3(0, 0, 55));      // ground beyond the fog's end
        var lamp = P(V(Obj("LampHead0"), "position"));

        // Day (stage 1, half way): exposure 0.125 stops; the far ground is the day fog colour.
        float dayGain = MathF.Pow(2, 0.125f), nightGain = MathF.Pow(2, -0.5f);
        Near(Rgb("#A8C0D8") * dayGain, day.At(far), "day fog");
        Assert.True(Luma(day.At(lit)) > Luma(day.At(shaded)) + 60, $"day: lit {day.At(lit)} against shaded {day.At(shaded)}");
        Assert.False(Close(Rgb("#FFD27A") * dayGain, day.At(lamp)), "the lamps are off by day");

        // Night (stage 3, half way through three keys): exposure −0.5; night fog; lamps lit; the sun is weak.
        Near(Rgb("#101828") * nightGain, night.At(far), "night fog");
        // The lamp shader multiplies its colour by a global glow colour (white at night): black if globals missed the GPU.
        Near(Rgb("#FFD27A") * nightGain, night.At(lamp), "night lamp");
        Assert.True(Luma(day.At(lit)) > Luma(night.At(lit)) + 80, $"lit face by day {day.At(lit)}, by night {night.At(lit)}");
        Assert.True(Luma(night.At(lit)) > Luma(night.At(shaded)), $"night: lit {night.At(lit)} against shaded {night.At(shaded)}");
    }

    private static Vector3 Rgb(string html)
    {
        Color.TryParseHtml(html, out var c);
        return new Vector3(c.R, c.G, c.B) * 255f;
    }

    private static float Luma(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    private static bool Close(Vector3 expected, Vector3 actual) =>
        Math.Abs(Math.Min(expected.X, 255) - actual.X) <= 10 && Math.Abs(Math.Min(expected.Y, 255) - actual.Y) <= 10 && Math.Abs(Math.Min(expected.Z, 255) - actual.Z) <= 10;

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Close(expected, actual), $"{what}: expected about {Vector3.Min(expected, new Vector3(255))}, got {actual}");
}
