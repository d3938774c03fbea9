// Writes the skill editor's scene: dotnet run --project tools/SkillEditorScene [-- OUT.scene.json]
// (default: content/Resources/Scenes/SkillEditor.scene.json of the checkout).
using Ostrel.SkillEditorScene;

string output = args.Length > 0 ? args[0] : Path.Combine(FindCheckout(), "content", "Resources", "Scenes", "SkillEditor.scene.json");
File.WriteAllText(output, SkillEditorSceneLayout.Build(), new System.Text.UTF8Encoding(false));
Console.WriteLine("wrote " + output);

static string FindCheckout()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run it inside the checkout or name the output file.");
}
