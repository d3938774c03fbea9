/*
 * Runs the client three ways on one temporary content build and checks it by exit code and console
 * text. A windowed run with the tool option must log the editor's summary, two runs with half of
 * the tool and data options must exit with 2, and a windowed run with neither must not mention the
 * editor.
 */
namespace Desktop.Tests;

/// <summary>The client started in skill-editor tool mode under Xvfb, on built content and a copy of the demo designer data.</summary>
public class SkillEditorToolModeTests
{
    [Fact]
    public void ToolModeBootsTheHostWithTheEditorEntryAndGameModeDoesNot()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-skill-editor-window-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);
            // The summary expected below, six heroes with one unfinished, is counted from this
            // project folder, so changing the demo data changes that text too.
            DemoClient.CopyTree(Path.Combine(DemoClient.RepositoryRoot, "content", "SkillEditor", "project"), Path.Combine(root, "designer"));
            string data = Path.Combine(root, "designer", "client", "data");

            var (exit, output) = DemoClient.RunWindowed("--content", built, "--tool", "skill-editor", "--data", data, "--frames", "20");
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.Contains("技能编辑器: 6 个英雄, 1 个未配置完成", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            // Each option is left out once: first the tool without its data, then the data without
            // its tool. Both runs use Run, not RunWindowed.
            var (missingExit, missing) = DemoClient.Run("dotnet", DemoClient.Bin("ostrel.dll"), "--content", built, "--tool", "skill-editor");
            Assert.Equal(2, missingExit);
            Assert.Contains("--tool skill-editor needs --data DIR", missing, StringComparison.Ordinal);
            var (wrongExit, _) = DemoClient.Run("dotnet", DemoClient.Bin("ostrel.dll"), "--content", built, "--data", data);
            Assert.Equal(2, wrongExit);

            var (gameExit, game) = DemoClient.RunWindowed("--content", built, "--frames", "20");
            Assert.True(gameExit == 0, $"the client exited with {gameExit}:\n{game}");
            Assert.DoesNotContain("技能编辑器", game, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
