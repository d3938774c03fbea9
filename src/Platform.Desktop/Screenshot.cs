using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Saves the frame being drawn (call before the buffers swap) as a PNG file.</summary>
public static class Screenshot
{
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Text and shapes wait in the batch until flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The exporter picks the format from the extension.
            var target = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? full : full + ".png";
            bool ok = Raylib.ExportImage(image, target);
            if (ok && target != full) File.Move(target, full, true);
            if (!ok) Debug.LogError($"Could not write the screenshot {full}.");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
