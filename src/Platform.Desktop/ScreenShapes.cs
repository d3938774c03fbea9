using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Draws the frame's <see cref="ScreenOverlay"/>: lines as thin quads, then the labels, over everything else.</summary>
internal static class ScreenShapes
{
    public static void Draw(ScreenOverlay overlay, FontLibrary fonts)
    {
        if (overlay.Lines.Count == 0 && overlay.Labels.Count == 0) return;
        int height = Raylib.GetScreenHeight();
        // By index: a foreach over the read-only lists would box an enumerator every frame.
        var lines = overlay.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var from = new Vector2(line.From.X, height - line.From.Y);
            var to = new Vector2(line.To.X, height - line.To.Y);
            Raylib.DrawLineEx(from, to, MathF.Max(1, line.Thickness), GpuConvention.ToBytes(line.Color));
        }
        var labels = overlay.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0) continue;
            fonts.Get("", Math.Max(6, label.Size), label.Text)
                .Draw(label.Text, new Vector2(label.Position.X, height - label.Position.Y), GpuConvention.ToBytes(label.Color));
        }
        Rlgl.DrawRenderBatchActive();
    }
}
