using System.Globalization;
using Platform;
using L = Ostrel.SkillEditorScene.SkillEditorSceneLayout;

namespace Desktop.Tests;

/// <summary>
/// The skill editor under Xvfb on a copy of the demo designer data, clicked through by an input
/// script: both modes, the effect view's groups and the right-click menu, checked by pixels at
/// rectangles computed from the scene's layout.
/// </summary>
public class SkillEditorWindowTests
{
    private sealed class Shot(int width, byte[] rgba)
    {
        public Color32 At(float x, float y)
        {
            int i = ((int)y * width + (int)x) * 4;
            return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255);
        }

        public bool Is(float x, float y, L.Color want, int tolerance = 10)
        {
            var got = At(x, y);
            return Math.Abs(got.R - want.R * 255) <= tolerance && Math.Abs(got.G - want.G * 255) <= tolerance && Math.Abs(got.B - want.B * 255) <= tolerance;
        }

        public void Assert(float x, float y, L.Color want, string what) =>
            Xunit.Assert.True(Is(x, y, want), $"{what}: at ({x}, {y}) {At(x, y)}, expected {want}");
    }

    private static readonly L.Color White = new(1, 1, 1), Red = new(1, 0, 0), Green = new(0, 1, 0);

    private static string P(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{x:F0} {y:F0}");

    [Fact]
    public void TheSceneFileIsWhatItsGeneratorWrites() =>
        Assert.True(File.ReadAllText(Path.Combine(DemoClient.RepositoryRoot, "content", "Resources", "Scenes", "SkillEditor.scene.json")) == L.Build(),
            "content/Resources/Scenes/SkillEditor.scene.json is stale: run dotnet run --project tools/SkillEditorScene");

    [Fact]
    public void BothModesTheEffectGroupsAndTheMenuAreDrawn()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-skill-editor-shots-").FullName;
        try
        {
            var built = DemoClient.BuildContent(root);
            string data = Path.Combine(root, "designer");
            foreach (var file in Directory.EnumerateFiles(Path.Combine(DemoClient.RepositoryRoot, "content", "SkillEditor", "project"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(data, Path.GetRelativePath(Path.Combine(DemoClient.RepositoryRoot, "content", "SkillEditor", "project"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            // The mage (third hero), its fireball, the caster trigger, the effect type (second).
            var (hx, hy) = L.ItemCentre(L.HeroColumn, 2);
            var (sx, sy) = L.ItemCentre(L.SkillColumn, 0);
            var (tx, ty) = L.ItemCentre(L.TriggerColumn, 0, L.TriggerColumn.W - 2 * L.ListPadding - 48);
            var (ax, ay) = L.ItemCentre(L.ActionTypeColumn, 1, L.ActionTypeColumn.W - 2 * L.ListPadding - 48);
            var menuAt = (X: 1000f, Y: 640f);
            var review = L.BarButtons.Single(b => b.Name == "@ReviewBtn");
            var script = Path.Combine(root, "input.txt");
            File.WriteAllLines(script,
            [
                $"30 click {P(hx, hy)}",
                $"36 click {P(sx, sy)}",
                $"42 click {P(tx, ty)}",
                $"48 click {P(ax, ay)}",
                $"60 rightclick {P(menuAt.X, menuAt.Y)}",
                // "Add action" closes the menu; review switches to battle mode with the mage three times a side.
                $"70 click {P(menuAt.X + L.MenuWidth / 2, menuAt.Y + L.MenuPadding + L.MenuButtonHeight / 2)}",
                $"76 click {P(review.X + review.W / 2, 20)}",
            ]);
            string effect = Path.Combine(root, "effect.png"), menu = Path.Combine(root, "menu.png"), battle = Path.Combine(root, "battle.png");
            var (exit, output) = DemoClient.RunWindowed("--content", built, "--tool", "skill-editor", "--data", Path.Combine(data, "client", "data"),
                "--fixed-dt", "0.0166667", "--input-script", script,
                "--screenshot-at", "56:" + effect, "--screenshot-at", "66:" + menu, "--screenshot-at", "90:" + battle);
            Assert.True(exit == 0, $"the client exited with {exit}:\n{output}");
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", output, StringComparison.Ordinal);

            Shot Read(string file)
            {
                var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(file));
                Assert.Equal((1280, 720), (w, h));
                return new Shot(w, rgba);
            }

            // Skill mode: the selected mage green, the assassin (a skill without a file) red, the swordsman white.
            var s = Read(effect);
            float itemLeft = L.HeroColumn.X + L.ListPadding + 3;
            s.Assert(itemLeft, hy, Green, "the selected hero");
            s.Assert(itemLeft, L.ItemCentre(L.HeroColumn, 4).Y, Red, "the unconfigured hero");
            s.Assert(itemLeft, L.ItemCentre(L.HeroColumn, 0).Y, White, "a configured hero");
            s.Assert(L.SkillColumn.X + 10, 400, L.ListColor, "the skill list");
            // The effect view of a jump with Euler rotation: its own rows are bundle, resource, parent,
            // the toggle, the initial-position object (the parent is not the initial position), offsets,
            // rotation type, the rotation numbers, move type, move start, jump power, jump times and fly time.
            float fieldRight = L.ActionFieldX + 110;
            s.Assert(fieldRight, L.ActionRowTop(4) + 12, L.FieldColor, "the initial-position object field");
            s.Assert(L.ActionFieldX + 60, L.ActionRowTop(7) + 12, L.FieldColor, "the rotation numbers");
            s.Assert(fieldRight, L.ActionRowTop(10) + 12, L.FieldColor, "the jump power field");
            s.Assert(fieldRight, L.ActionRowTop(11) + 12, L.FieldColor, "the jump times field");
            s.Assert(fieldRight, L.ActionRowTop(12) + 12, L.FieldColor, "the fly time field");
            // Thirteen rows and no more: the bezier and rotation-target groups are hidden.
            s.Assert(L.ActionColumn.X + 20, L.ActionBottom(13) - 2, L.ActionColor, "the view's last row");
            s.Assert(L.ActionColumn.X + 20, L.ActionBottom(13) + 6, L.ListColor, "below the view");

            // The right-click menu with an action type selected: one add button, the action's.
            var m = Read(menu);
            float buttonY = menuAt.Y + L.MenuPadding + L.MenuButtonHeight / 2f;
            m.Assert(menuAt.X + L.MenuWidth - 12, buttonY, L.ButtonColor, "the add-action button");
            m.Assert(menuAt.X + 2, menuAt.Y + 2, L.MenuColor, "the menu's edge");
            m.Assert(menuAt.X + L.MenuWidth - 12, menuAt.Y + 2 * L.MenuPadding + L.MenuButtonHeight + 6, L.ListColor, "below the one button");

            // Battle mode: both line-ups in place of the skill lists, three entries a side.
            var b = Read(battle);
            b.Assert(L.SkillColumn.X + 10, 400, L.BattleListColor, "the own line-up");
            b.Assert(L.EnemyColumn.X + 10, 400, L.BattleListColor, "the enemy line-up");
            b.Assert(L.ActionColumn.X + L.ActionColumn.W - 20, 400, L.WindowColor, "where the action list was");
            float indexField = L.SelfColumn.X + L.ListPadding + 160 + 30;
            for (int i = 0; i < 3; i++) b.Assert(indexField, L.ItemCorner(L.SelfColumn, i).Y + 14, L.FieldColor, $"own entry {i + 1}");
            b.Assert(indexField, L.ItemCorner(L.SelfColumn, 3).Y + 14, L.BattleListColor, "a fourth own entry");
            b.Assert(itemLeft, hy, Green, "the hero list in battle mode");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
