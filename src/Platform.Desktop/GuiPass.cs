/*
 * Draws the buttons in list order, so a later one covers an earlier one where they overlap.
 * Raylib's batch is flushed before and after, which keeps these shapes apart from other queued
 * drawing.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Draws the frame's immediate-mode buttons in the UI pass: body, frame, then the centred text.</summary>
internal static class GuiPass
{
    public static void Draw(ImmediateGui gui, FontLibrary fonts)
    {
        var buttons = gui.Buttons;
        if (buttons.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var r = new Rectangle(b.Rect.X, b.Rect.Y, b.Rect.Width, b.Rect.Height);
            // Held wins over hover when both are set.
            var body = b.Held ? ImmediateGui.HeldColor : b.Hover ? ImmediateGui.HoverColor : ImmediateGui.BodyColor;
            Raylib.DrawRectangleRec(r, GpuConvention.ToBytes(body));
            Raylib.DrawRectangleLinesEx(r, 1, GpuConvention.ToBytes(ImmediateGui.FrameColor));
            if (b.Text.Length == 0) continue;
            var atlas = fonts.Get("", b.FontSize, b.Text);
            var size = atlas.Measure(b.Text);
            // Half the spare room goes on each side: text 40 wide in a button 100 wide starts 30
            // from its left edge.
            var at = new Vector2(b.Rect.X + (b.Rect.Width - size.X) / 2, b.Rect.Y + (b.Rect.Height - size.Y) / 2);
            atlas.Draw(b.Text, at, GpuConvention.ToBytes(ImmediateGui.TextColor));
        }
        Rlgl.DrawRenderBatchActive();
    }
}
