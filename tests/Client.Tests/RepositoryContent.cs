using Platform.Bundles;

namespace Client.Tests;

/// <summary>The checkout's own content, as the demo tests read it and build it.</summary>
internal static class RepositoryContent
{
    /// <summary>The checkout's root: the folder that holds Ostrel.slnx.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The checkout's content folder.</summary>
    public static string Folder => Path.Combine(Root, "content");

    private static string FindRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + here);
    }

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to, bool overwrite = false)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite);
        }
    }

    /// <summary>
    /// Builds the content as a player's build has it: its Resources copied to <paramref name="built"/>/Resources,
    /// its bundles (with <paramref name="generated"/> files) to <paramref name="built"/>/StreamingAssets; returns the Resources folder.
    /// </summary>
    public static string Build(string built, IReadOnlyDictionary<string, IReadOnlyList<KeyValuePair<string, byte[]>>>? generated = null)
    {
        var resources = Path.Combine(built, "Resources");
        CopyTree(Path.Combine(Folder, "Resources"), resources);
        var result = BundleBuilder.Build(new BundleBuildOptions
        {
            ContentRoot = Folder,
            BundleOutputDirectory = Path.Combine(built, "StreamingAssets", "ResFiles", "Bundles"),
            ResourcesOutputDirectory = resources,
            SigningKeyPath = Path.Combine(built, "keys", "signing.key"),
            GeneratedFiles = generated,
        });
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return resources;
    }
}
