/*
 * Runs the client as the resources editor for 30 frames, takes a screenshot and checks single
 * pixels of it against the layout and colours in the screen's own package description. Because the
 * expected places and colours are read from that JSON, a change of layout there moves the sample
 * points with it. The few numbers fixed here, such as row positions and the bundle count, depend
 * on the demo project's data. Everything is written below one temporary directory, which is
 * deleted even when a check fails.
 */
using System.Text.Json;
using Platform;

namespace Desktop.Tests;

/// <summary>The client in resources-editor tool mode under Xvfb, on built content and a copy of the editor's demo data.</summary>
public class ResourcesEditorWindowTests
{
    [Fact]
    public void TheEditorShowsTheSavedSelectionAndItsFilteredBundles()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-resources-editor-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);
            var data = Path.Combine(root, "designer");
            // The project is copied with its folder structure, so the client works on the copy and
            // not on the repository's files.
            foreach (var file in Directory.EnumerateFiles(Path.Combine(DemoClient.RepositoryRoot, "content", "ResourcesEditor", "project"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(data, Path.GetRelativePath(Path.Combine(DemoClient.RepositoryRoot, "content", "ResourcesEditor", "project"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var shot = Path.Combine(root, "editor.png");
            var (exit, output) = DemoClient.RunWindowed("--content", built, "--tool", "resources-editor", "--data", data, "--frames", "30", "--screenshot", shot);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("资源编辑器: " + data, output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            // Places and colours from the screen's package description.
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DemoClient.RepositoryRoot, "content", "Bundles", "ui", "uireseditor", "UIResEditor_ui.json")));
            var coms = doc.RootElement.GetProperty("components").EnumerateArray().ToDictionary(c => c.GetProperty("name").GetString()!);
            // Takes the first child of that name and throws if there is none. Box below gives a
            // width or height of 0 where the description has none.
            JsonElement Child(string com, string name) => coms[com].GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == name);
            (int X, int Y, int W, int H) Box(JsonElement e) => ((int)e.GetProperty("x").GetSingle(), (int)e.GetProperty("y").GetSingle(),
                e.TryGetProperty("width", out var w) ? (int)w.GetSingle() : 0, e.TryGetProperty("height", out var h) ? (int)h.GetSingle() : 0);
            string ColourOf(string com, string name) => Child(com, name).GetProperty("color").GetString()!;

            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            // Four bytes a pixel, rows from the top down; alpha is set to 255 because only the
            // colour is compared.
            Color32 At(int x, int y) { int i = (y * w + x) * 4; return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255); }
            void Near(int x, int y, string html, string what)
            {
                Color.TryParseHtml(html, out var c);
                var want = c.ToColor32();
                var got = At(x, y);
                // Each channel may be off by up to 12.
                Assert.True(Math.Abs(got.R - want.R) <= 12 && Math.Abs(got.G - want.G) <= 12 && Math.Abs(got.B - want.B) <= 12, $"{what} at ({x}, {y}) is {got}, not {html}");
            }

            // Positions inside UIResEditor are used directly as screen pixels, which holds only
            // while the screen is drawn unscaled from the top left corner of the 1280 × 720
            // window.
            var types = Box(Child("UIResEditor", "BundleTypeList"));
            var bundles = Box(Child("UIResEditor", "BundleList"));
            // Rows are taken to follow each other without a gap, so row n starts at n times the
            // height, counted from 0.
            int row = (int)coms["MainTypeItem"].GetProperty("height").GetSingle();
            int bundleRow = (int)coms["BundleItem"].GetProperty("height").GetSingle();
            // The saved selection "scenes" is the second main type and shows selected; the third does not.
            Near(types.X + types.W - 20, types.Y + row + row / 2, ColourOf("MainTypeItem", "sel"), "the selected main type");
            // Two rows down plus half a row is the middle of the third type.
            Near(types.X + types.W - 20, types.Y + 2 * row + row / 2, ColourOf("MainTypeItem", "bg"), "an unselected main type");
            // The scenes' 11 bundles are listed (the note box of the sixth row), and the list ends after them.
            var desc = Box(Child("BundleItem", "descBack"));
            Near(bundles.X + desc.X + desc.W - 10, bundles.Y + 5 * bundleRow + desc.Y + desc.H / 2, ColourOf("BundleItem", "descBack"), "a bundle's note box");
            // Index 11 would be a twelfth bundle. Background here and a note box at index 10 below
            // together pin the count to 11.
            Near(bundles.X + desc.X + desc.W - 10, bundles.Y + 11 * bundleRow + desc.Y + desc.H / 2, ColourOf("UIResEditor", "back"), "the list after its last bundle");
            Near(bundles.X + desc.X + desc.W - 10, bundles.Y + 10 * bundleRow + desc.Y + desc.H / 2, ColourOf("BundleItem", "descBack"), "the last bundle's note box");
            // The save button, and no yes/no box over the screen.
            var save = Box(Child("UIResEditor", "SaveBtn"));
            // Six pixels in from the corner.
            Near(save.X + 6, save.Y + 6, ColourOf("Button", "bg"), "the save button");
            // The middle of the window's width, 15 bundle rows below the list's top.
            Near(640, bundles.Y + 15 * bundleRow, ColourOf("UIResEditor", "back"), "the screen under where the yes/no box would be");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
