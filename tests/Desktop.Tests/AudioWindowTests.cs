using Platform;

namespace Desktop.Tests;

/// <summary>The "Audio" demo scene opened by name under Xvfb, on content built with its synthesised sounds.</summary>
public class AudioWindowTests
{
    [Fact]
    public void TheAudioSceneShowsItsPlayingMusicOnTheNullOutput()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-audio-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);

            var shot = Path.Combine(root, "audio.png");
            var (exit, output) = DemoClient.RunWindowed(
                "--content", built, "--scene", "Audio", "--frames", "120", "--screenshot", shot);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("ostrel: audio output: null output", output, StringComparison.Ordinal);
            Assert.Contains("GameMain: audio demo loaded", output, StringComparison.Ordinal);
            Assert.DoesNotContain("AudioSystem", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Audio demo:", output, StringComparison.Ordinal);

            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            // The level bar sits at the world origin, the centre of the view: one unit wide per
            // playback (the music) and green while anything plays. 1 unit is 720 / (2 tan 30° × 10) px.
            float unit = h / (2 * MathF.Tan(MathF.PI / 6) * 10);
            Color.TryParseHtml("#3BA65C", out var green);
            var g = green.ToColor32();
            bool IsGreen(int x, int y)
            {
                int i = (y * w + x) * 4;
                return Math.Abs(rgba[i] - g.R) <= 6 && Math.Abs(rgba[i + 1] - g.G) <= 6 && Math.Abs(rgba[i + 2] - g.B) <= 6;
            }
            Assert.True(IsGreen(w / 2, h / 2), "the bar is not green at the centre");
            Assert.True(IsGreen(w / 2 + (int)(0.45f * unit), h / 2), "the bar is not one unit wide");
            Assert.False(IsGreen(w / 2 + (int)(0.7f * unit), h / 2), "the bar is wider than one playback");
            Assert.False(IsGreen(w / 2, h / 2 + (int)(0.6f * unit)), "the bar is taller than drawn");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
