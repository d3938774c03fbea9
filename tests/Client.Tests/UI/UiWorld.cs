/*
 * Builds the content the UI tests share and starts a UI service on it. The constructor writes the
 * bundles first, then hands the world's resource service to the UI service and calls Init, so
 * packages, sprites and fonts can be loaded at once. Tests reach both through World and Ui, and
 * Dispose takes them down in the reverse order.
 */
using System.Text;
using Client.Tests.Resources;
using Ostrel.Services.UserInterfaceService;

namespace Client.Tests.UI;

/// <summary>Bundles with a UI package and sprite lists, a resource service and a started UI service.</summary>
public sealed class UiWorld : IDisposable
{
    /// <summary>
    /// Tests look up these names and sizes: "dot" is 2 × 2, "label" keeps a fixed width of 120, and
    /// "list" is virtual with "Item" as its row. Changing them changes expected values elsewhere.
    /// </summary>
    public const string PackageJson = """
    {
      "name": "Demo",
      "images": [ { "name": "dot", "atlas": "DemoAtlas", "rect": [0, 0, 2, 2] } ],
      "components": [
        { "name": "Item", "width": 100, "height": 20, "children": [ { "type": "text", "name": "title", "text": "x" } ] },
        { "name": "Main", "width": 400, "height": 300, "controllers": [ { "name": "tab", "pages": ["a", "b"] } ],
          "children": [
            { "type": "graph", "name": "EdgeTop", "x": 0, "y": 0, "width": 400, "height": 40 },
            { "type": "image", "name": "pic", "src": "dot", "x": 10, "y": 50 },
            { "type": "loader", "name": "icon", "x": 50, "y": 50, "width": 32, "height": 32 },
            { "type": "text", "name": "label", "autoSize": "none", "x": 0, "y": 100, "width": 120, "height": 20, "text": "hi" },
            { "type": "list", "name": "list", "item": "ui://Demo/Item", "virtual": true, "x": 0, "y": 150, "width": 100, "height": 100 }
          ] }
      ]
    }
    """;

    public UiWorld(bool withFonts = false, Action<BundleWorld>? extra = null)
    {
        World = new BundleWorld().Build(content: w =>
        {
            BundleWorld.Standard(w);
            w.Bundle("ui/demo");
            w.Write("Bundles/ui/demo/Demo_ui.json", PackageJson);
            w.Write("Bundles/ui/demo/DemoAtlas.png", Png(4, 4));
            w.Bundle("icons/hero");
            w.Write("Bundles/icons/hero/heroatlas.png", Png(64, 32));
                // The rectangles count y from the bottom of the 32-high texture. h_02 spans 8 to
                // 32, so it touches the top edge and becomes y = 0 once measured from the top.
                w.Write("Bundles/icons/hero/RefSpritList.asset.json", """
                {"type": "RefSpriteInfoList", "SpiteList": [
                  {"name": "h_01", "texture": "heroatlas", "rect": {"X": 0, "Y": 0, "Width": 16, "Height": 8}},
                  {"name": "h_02", "texture": "heroatlas", "rect": {"X": 16, "Y": 8, "Width": 16, "Height": 24}}]}
                """);
            // Only font tests pay for copying a font file. First throws if the machine has none of
            // the default files.
            if (withFonts)
            {
                w.Bundle("fonts");
                w.Write("Bundles/fonts/Hei.ttc", File.ReadAllBytes(Platform.UI.FontManager.DefaultFontFiles.First(File.Exists)));
            }
            extra?.Invoke(w);
            // A bundle that exists but holds no sprite list, for the lookups that must find
            // nothing.
            w.Bundle("icons/plain");
            w.Write("Bundles/icons/plain/note.txt", "no sprites here");
        });
        // The resource system has to be set before Init runs.
        Ui = new UserInterfaceSystem { ResourceSystem = World.Service };
        Ui.Init();
    }

    public BundleWorld World { get; }
    public UserInterfaceSystem Ui { get; }

    public static byte[] Png(int w, int h)
    {
        // Four bytes per pixel. Red is i × 7 cut to its low byte, so pixel 1 (i = 4) gets 28 and
        // pixel 10 (i = 40) gets 280 − 256 = 24; the other channels are constant and alpha is
        // opaque.
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i * 7); px[i + 1] = 128; px[i + 2] = 64; px[i + 3] = 255; }
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    public void Dispose()
    {
        // The UI service is released while the bundles it loaded from still exist.
        UserInterfaceSystem.OnDestroy();
        World.Dispose();
    }
}
