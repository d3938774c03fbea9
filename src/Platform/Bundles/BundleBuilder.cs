/*
 * Turns a content folder into bundle files named by their own hash, plus a manifest bundle and
 * three built-in text assets that describe the build. Build drives the work: it reads bundle
 * folders and Lua files into memory, checks names, JSON and dependencies, then resolves the
 * signing key, and after that clears old output and writes the new files. Problems in the content
 * are gathered in the result's error list, and a non-empty list ends the run before the key or the
 * output folders are touched. Each bundle is packed first and hashed second, and the manifest
 * comes after the bundles because it records their hashes. Stable ordering and a fixed zip
 * timestamp keep the bytes, and so the names, the same from run to run.
 */
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Platform.Data;

namespace Platform.Bundles;

/// <summary>What one content build reads and where it writes.</summary>
public sealed class BundleBuildOptions
{
    /// <summary>The content folder (see <see cref="BundleBuilder"/> for its layout); it may be absent.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Where bundle files and the manifest bundle go: the streaming-assets folder + "/ResFiles/Bundles".</summary>
    public required string BundleOutputDirectory { get; init; }

    /// <summary>Where the built-in text assets "Version", "InAppBundleInfoSet" and "key_ras.pub" go.</summary>
    public required string ResourcesOutputDirectory { get; init; }

    /// <summary>Four dotted integers: platform, channel, main version, sub version.</summary>
    public string Version { get; init; } = "1.100.1.0";

    /// <summary>The private signing key; null for <see cref="ScriptSigningKey.ResolvePath"/>'s choice.</summary>
    public string? SigningKeyPath { get; init; }

    /// <summary>More folders the signing key must not lie in (besides the content and the outputs).</summary>
    public IReadOnlyList<string> KeyForbiddenDirectories { get; init; } = Array.Empty<string>();

    /// <summary>Progress lines (never key material).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Files made by the build itself (such as synthesised sounds), by bundle name; each bundle must exist in the content.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<KeyValuePair<string, byte[]>>>? GeneratedFiles { get; init; }
}

/// <summary>
/// Build makes one of these after the bundle's file is written. The last segment of FilePath is the
/// text of Hash, and AssetCount includes generated files.
/// </summary>
public sealed record BuiltBundle(string Name, Hash128 Hash, string FilePath, IReadOnlyList<string> Dependencies, int AssetCount);

/// <summary>
/// Returned for failed builds too, so check Succeeded before using the rest. The manifest fields
/// stay null until the manifest is on disk, and SigningKeyPath stays null until the key has been
/// loaded or created. Exceptions from writing the output are not turned into Errors; they leave
/// Build as they are.
/// </summary>
public sealed class BundleBuildResult
{
    public List<string> Errors { get; } = new();
    public List<BuiltBundle> Bundles { get; } = new();
    public bool Succeeded => Errors.Count == 0;
    public string? ManifestBundleName { get; internal set; }
    public string? ManifestPath { get; internal set; }
    public string? SigningKeyPath { get; internal set; }
    public bool SigningKeyCreated { get; internal set; }
}

/// <summary>
/// Packs a content folder into bundles. Layout read:
/// <list type="bullet">
/// <item><c>Bundles/&lt;name&gt;/bundle.json</c> marks a bundle folder; the bundle's name is the folder's path
/// below <c>Bundles</c>, lower-cased ("ui/main", "scenes/demo"; letters, digits, "_", "-", "." per
/// segment). <c>bundle.json</c> holds <c>{"dependencies": ["common", ...]}</c> (or <c>{}</c>). Every other
/// file below the folder is an asset of it, except what lies in a nested bundle folder and hidden
/// files; the file's ending decides its kind (<see cref="BundleArchive.Classify"/>).</item>
/// <item><c>Lua/**.lua</c>: each file is a module named by its path below <c>Lua</c> without ".lua"
/// ("Game/Main"); all of them are signed into the bundle "luascripts" under
/// <see cref="ScriptSignature.AssetName"/> (the bundle is built, empty, when there are none).</item>
/// </list>
/// Writes each bundle as a file named by its content hash (MD5 of the file, 32 lowercase hex
/// digits) and the manifest bundle "Bundles_V_{main}_{sub}" into the bundle output folder, and the
/// built-in text assets "Version.txt", "InAppBundleInfoSet.json" (every built bundle, ResType 0,
/// InVersion "{main}.{sub}") and "key_ras.pub" into the resources output folder. Builds are
/// reproducible: the same content and key give the same files.
/// </summary>
public static class BundleBuilder
{
    public const string BundlesFolder = "Bundles";
    public const string LuaFolder = "Lua";
    public const string BundleMarkerFile = "bundle.json";
    /// <summary>
    /// A reserved name: ReadBundleFolders refuses a content folder that takes it, and
    /// CheckDependencies accepts it as a dependency although Build adds the bundle only after that
    /// check.
    /// </summary>
    public const string ScriptBundleName = "luascripts";
    public const string VersionAssetFile = "Version.txt";
    public const string BundleListAssetFile = "InAppBundleInfoSet.json";
    public const string PublicKeyAssetFile = "key_ras.pub";

    /// <summary>
    /// A new zip entry is otherwise stamped with the current time, which would change the file's
    /// bytes and therefore its hash on each run.
    /// </summary>
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Checked against the lower-cased relative path: "ui/main" matches, "ui//main" does not. The
    /// segments "." and ".." do match, so ReadBundleFolders tests for them separately.
    /// </summary>
    private static readonly Regex BundleNamePattern = new("^[a-z0-9_.-]+(/[a-z0-9_.-]+)*$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Recognises what an earlier build wrote, either a hash name or a manifest name, so that Build
    /// can delete it and leave other files in the folder alone. A change to either naming scheme
    /// must be made here too, or old output would pile up.
    /// </summary>
    private static readonly Regex OutputFilePattern = new("^([0-9a-f]{32}|Bundles_V_[0-9]+_[0-9]+)$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Not recursive, because the methods using it descend by themselves and have to decide at each
    /// folder whether to go in. Skipping reparse points keeps links from leading the walk out of
    /// the tree or round in a loop. An unreadable folder throws instead of silently dropping its
    /// assets from the build.
    /// </summary>
    private static readonly EnumerationOptions Walk = new()
    {
        RecurseSubdirectories = false,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
        IgnoreInaccessible = false,
    };

    /// <summary>
    /// Versions 1 and 0 give "Bundles_V_1_0". The invariant culture keeps the digits in the form
    /// that OutputFilePattern expects.
    /// </summary>
    public static string ManifestBundleName(int mainVersion, int subVersion) =>
        string.Format(CultureInfo.InvariantCulture, "Bundles_V_{0}_{1}", mainVersion, subVersion);

    /// <summary>Parses "platform.channel.main.sub"; false unless it is four integers.</summary>
    public static bool TryParseVersion(string? text, out int[] parts)
    {
        // Callers get an empty array on failure; the numbers are parsed into a separate array so
        // that a half-filled one is never handed out.
        parts = Array.Empty<int>();
        var split = (text ?? "").Trim().Split('.');
        if (split.Length != 4) return false;
        var p = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(split[i], NumberStyles.None, CultureInfo.InvariantCulture, out p[i])) return false;
        parts = p;
        return true;
    }

    /// <summary>
    /// One bundle file: <paramref name="files"/> are (path inside the bundle with "/", bytes), their
    /// kinds taken from the path's ending. Deterministic for the same input.
    /// </summary>
    public static byte[] Pack(string bundleName, IReadOnlyList<string> dependencies, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        // Entry numbers follow the order of the input, so the same files in another order give
        // different bytes and another hash. Callers must pass a stable order.
        var entries = new List<(BundleAssetEntry, byte[])>();
        foreach (var (path, bytes) in files)
        {
            var (kind, name) = BundleArchive.Classify(path);
            // The count is taken before the add, so the first file becomes "a/0" and the second
            // "a/1".
            entries.Add((new BundleAssetEntry(path, name, kind, "a/" + entries.Count.ToString(CultureInfo.InvariantCulture)), bytes));
        }
        return Write(bundleName, dependencies, entries);
    }

    /// <summary>
    /// Goes straight to Write, because Pack would classify the name "AssetBundleManifest", which
    /// has no known ending, as a text asset instead of a manifest.
    /// </summary>
    internal static byte[] PackManifest(string bundleName, AssetBundleManifest manifest) =>
        Write(bundleName, Array.Empty<string>(), new List<(BundleAssetEntry, byte[])>
        {
            (new BundleAssetEntry(AssetBundleManifest.AssetName, AssetBundleManifest.AssetName, BundleAssetKind.Manifest, "a/0"), manifest.ToJson()),
        });

    private static byte[] Write(string bundleName, IReadOnlyList<string> dependencies, List<(BundleAssetEntry Meta, byte[] Bytes)> entries)
    {
        using var ms = new MemoryStream();
        // The zip's central directory is written when the archive is disposed, so this block has
        // to end before the bytes are taken; leaveOpen keeps the memory stream usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = zip.CreateEntry(BundleArchive.IndexEntry, CompressionLevel.Optimal);
            // Has to be set before the entry is opened; an archive in create mode refuses the
            // change afterwards.
            index.LastWriteTime = EntryTime;
            // Both are closed at the end of this block, the writer first so that its buffer
            // reaches the entry. The entry must be closed before the next one is opened, since
            // create mode allows one open entry at a time.
            using (var s = index.Open())
            using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("format", BundleArchive.FormatTag);
                w.WriteString("name", bundleName);
                w.WriteStartArray("dependencies");
                foreach (var d in dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("assets");
                foreach (var (meta, _) in entries)
                {
                    w.WriteStartObject();
                    w.WriteString("path", meta.Path);
                    w.WriteString("name", meta.Name);
                    w.WriteString("kind", BundleArchive.KindName(meta.Kind));
                    w.WriteString("entry", meta.Entry);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            foreach (var (meta, bytes) in entries)
            {
                var e = zip.CreateEntry(meta.Entry, CompressionLevel.Optimal);
                e.LastWriteTime = EntryTime;
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A bundle held in memory between reading and packing. Dependencies are lower-cased in
    /// declared order, and file keys are paths below the bundle folder with "/". Files stays a
    /// mutable list because Build appends generated files to it.
    /// </summary>
    private sealed class SourceBundle
    {
        public required string Name { get; init; }
        public required string[] Dependencies { get; init; }
        public required List<KeyValuePair<string, byte[]>> Files { get; init; }
    }

    public static BundleBuildResult Build(BundleBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var result = new BundleBuildResult();
        var errors = result.Errors;
        var log = options.Log ?? (_ => { });
        if (!TryParseVersion(options.Version, out var version))
        {
            errors.Add($"The version '{options.Version}' is not four dotted integers (platform.channel.main.sub).");
            return result;
        }
        var content = Path.GetFullPath(options.ContentRoot);
        var bundleOut = Path.GetFullPath(options.BundleOutputDirectory);
        var resourcesOut = Path.GetFullPath(options.ResourcesOutputDirectory);

        // From here to the error check below, problems are collected without stopping, so one run
        // reports them together. The later key checks return at the first failure.
        var bundles = ReadBundleFolders(Path.Combine(content, BundlesFolder), errors);
        foreach (var (bundleName, files) in options.GeneratedFiles ?? new Dictionary<string, IReadOnlyList<KeyValuePair<string, byte[]>>>())
        {
            // The script bundle is not in the list yet, so generated files cannot be aimed at it;
            // naming it is reported like any unknown bundle.
            var target = bundles.Find(b => b.Name == bundleName);
            if (target == null) errors.Add($"Generated files name the bundle '{bundleName}', which the content does not have.");
            else foreach (var file in files)
            {
                // Because accepted files join the same list, this also catches a key given twice
                // among the generated files. They land after the sorted content files in the order
                // supplied, and that order affects the bundle's hash.
                if (target.Files.Exists(f => f.Key == file.Key)) errors.Add($"The bundle '{bundleName}' already has a file '{file.Key}' that the build would generate.");
                else target.Files.Add(file);
            }
        }
        var modules = ReadLuaModules(Path.Combine(content, LuaFolder), errors);
        CheckDependencies(bundles, errors);
        if (errors.Count > 0) return result;

        var keyPath = ScriptSigningKey.ResolvePath(options.SigningKeyPath);
        if (keyPath == null)
        {
            errors.Add($"There is no place for the script-signing key: give a key file or set {ScriptSigningKey.EnvironmentVariable}.");
            return result;
        }
        // These location checks come before LoadOrCreate because that call may create the file,
        // and a refused place must not end up with a key in it. A key inside a bundle folder would
        // otherwise be packed as an asset.
        foreach (var dir in new[] { content, bundleOut, resourcesOut }.Concat(options.KeyForbiddenDirectories))
        {
            if (IsInside(keyPath, Path.GetFullPath(dir)))
            {
                errors.Add($"The script-signing key must live outside the content and output folders ({dir}).");
                return result;
            }
        }
        if (EnclosingRepository(keyPath) is { } repository)
        {
            errors.Add($"The script-signing key must live outside any git work tree (it would be in {repository}); choose another key file.");
            return result;
        }

        // Declared outside the try so the using block below owns it. The exception types listed
        // become build errors; others pass through to the caller.
        RSA key;
        try
        {
            key = ScriptSigningKey.LoadOrCreate(keyPath, out var created);
            result.SigningKeyPath = keyPath;
            result.SigningKeyCreated = created;
            if (created) log($"created a new script-signing key at {keyPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            errors.Add($"The script-signing key at '{keyPath}' could not be read or made: {e.Message}");
            return result;
        }

        // The key is needed from the signing of the scripts until the public key is exported at
        // the end, so both stay inside this block.
        using (key)
        {
            var scripts = new List<KeyValuePair<string, byte[]>>();
            foreach (var (module, chunk) in modules) scripts.Add(new(ScriptSignature.AssetName(module), ScriptSignature.Sign(chunk, key)));
            // Added even when there are no modules, so a dependency on this bundle, which
            // CheckDependencies lets through, can be met.
            bundles.Add(new SourceBundle { Name = ScriptBundleName, Dependencies = Array.Empty<string>(), Files = scripts });
            // Fixes the order of the manifest, the bundle list and the result. List.Sort is not
            // stable, but bundle names are unique by now, so the order is fully determined.
            bundles.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

            Directory.CreateDirectory(bundleOut);
            Directory.CreateDirectory(resourcesOut);
            // Changed content gets a new hash and thus a new file name, so writing alone would
            // never replace the old file. This must run before the loop below, whose files match
            // the same pattern.
            foreach (var stale in Directory.EnumerateFiles(bundleOut))
                if (OutputFilePattern.IsMatch(Path.GetFileName(stale))) File.Delete(stale);

            var manifestEntries = new List<(string, Hash128, string[])>();
            var list = new InAppBundleList();
            var inVersion = version[2].ToString(CultureInfo.InvariantCulture) + "." + version[3].ToString(CultureInfo.InvariantCulture);
            foreach (var b in bundles)
            {
                // The packed index contains the bundle's name, so two bundles with identical
                // assets still differ in bytes and do not compete for one file name.
                var bytes = Pack(b.Name, b.Dependencies, b.Files);
                var hash = Hash128.Compute(bytes);
                var file = Path.Combine(bundleOut, hash.ToString());
                File.WriteAllBytes(file, bytes);
                manifestEntries.Add((b.Name, hash, b.Dependencies));
                list.BundleInfoList.Add(new InAppBundleItem { BundleName = b.Name, HashCode = hash.ToString(), InVersion = inVersion, ResType = 0 });
                result.Bundles.Add(new BuiltBundle(b.Name, hash, file, b.Dependencies, b.Files.Count));
                log($"{b.Name}: {b.Files.Count} asset(s) -> {hash}");
            }

            // Named by version instead of by hash, so the name can be worked out without having
            // read the manifest. It is not an entry of the manifest, the bundle list or
            // result.Bundles.
            var manifestName = ManifestBundleName(version[2], version[3]);
            var manifestPath = Path.Combine(bundleOut, manifestName);
            File.WriteAllBytes(manifestPath, PackManifest(manifestName, new AssetBundleManifest(manifestEntries)));
            result.ManifestBundleName = manifestName;
            result.ManifestPath = manifestPath;
            log($"{manifestName}: manifest of {manifestEntries.Count} bundle(s)");

            var versionText = string.Join('.', version.Select(v => v.ToString(CultureInfo.InvariantCulture)));
            File.WriteAllText(Path.Combine(resourcesOut, VersionAssetFile), versionText, new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(resourcesOut, BundleListAssetFile), JsonMapper.ToJson(list, prettyPrint: true) + "\n", new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(resourcesOut, PublicKeyAssetFile), ScriptSignature.ExportPublicKeyBlob(key), new UTF8Encoding(false));
        }
        return result;
    }

    /// <summary>
    /// A missing root gives an empty list and no error. A folder with a bad, reserved or duplicate
    /// name is reported and skipped, so the names in the returned list are unique, which
    /// CheckDependencies relies on.
    /// </summary>
    private static List<SourceBundle> ReadBundleFolders(string root, List<string> errors)
    {
        var bundles = new List<SourceBundle>();
        if (!Directory.Exists(root)) return bundles;
        var folders = new List<string>();
        FindBundleFolders(root, folders);
        // Holds rejected folders as well, so the files of a badly named nested bundle are not
        // taken into its parent. CollectFiles compares these as plain strings, which works because
        // both walks build their paths from the same root.
        var marked = new HashSet<string>(folders, StringComparer.Ordinal);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            var relative = Path.GetRelativePath(root, folder).Replace('\\', '/');
            var name = relative.ToLowerInvariant();
            // A marker directly in the root gives the relative path ".", which the pattern accepts
            // and the segment test refuses.
            if (!BundleNamePattern.IsMatch(name) || name.Split('/').Any(s => s is "." or ".."))
            {
                errors.Add($"'{relative}': a bundle name is made of lower-case letters, digits, '_', '-' and '.', with '/' between folders.");
                continue;
            }
            if (name == ScriptBundleName)
            {
                errors.Add($"'{relative}': the bundle \"{ScriptBundleName}\" is built from the {LuaFolder} folder.");
                continue;
            }
            // On a case-sensitive file system "UI/Main" and "ui/main" can both exist, yet they
            // would claim one bundle name.
            if (!names.TryAdd(name, relative))
            {
                errors.Add($"'{relative}' and '{names[name]}' are the same bundle name once lower-cased.");
                continue;
            }
            var deps = ReadMarker(Path.Combine(folder, BundleMarkerFile), relative, errors);
            var files = new List<KeyValuePair<string, byte[]>>();
            CollectFiles(folder, folder, marked, files, errors);
            // The file system promises no order of enumeration, and the order here decides entry
            // numbers and so the hash.
            files.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            bundles.Add(new SourceBundle { Name = name, Dependencies = deps, Files = files });
        }
        return bundles;
    }

    /// <summary>
    /// Goes on below a folder that has a marker, so nested bundles are found too. Parents come
    /// before their children and siblings are in ordinal order.
    /// </summary>
    private static void FindBundleFolders(string dir, List<string> found)
    {
        if (File.Exists(Path.Combine(dir, BundleMarkerFile))) found.Add(dir);
        foreach (var sub in Directory.EnumerateDirectories(dir, "*", Walk).Order(StringComparer.Ordinal)) FindBundleFolders(sub, found);
    }

    private static void CollectFiles(string bundleRoot, string dir, HashSet<string> bundleFolders, List<KeyValuePair<string, byte[]>> files, List<string> errors)
    {
        foreach (var file in Directory.EnumerateFiles(dir, "*", Walk))
        {
            // Relative to the bundle folder and not to the folder being walked, so a file in a
            // subfolder keeps its path, as in "icons/a.png".
            var rel = Path.GetRelativePath(bundleRoot, file).Replace('\\', '/');
            // Comparing with the bare marker name is enough: a marker deeper down makes its folder
            // a bundle of its own, and the loop below does not enter it. The dot test covers
            // systems where a leading dot does not set the hidden attribute.
            if (rel == BundleMarkerFile || Path.GetFileName(file).StartsWith('.')) continue;
            var bytes = File.ReadAllBytes(file);
            // A file that fails is still added; the recorded error stops Build before anything is
            // packed.
            if (!CheckDocument(rel, bytes, out var problem)) errors.Add($"{Path.GetRelativePath(Path.GetDirectoryName(bundleRoot)!, file)}: {problem}");
            files.Add(new(rel, bytes));
        }
        foreach (var sub in Directory.EnumerateDirectories(dir, "*", Walk))
        {
            if (bundleFolders.Contains(sub) || Path.GetFileName(sub).StartsWith('.')) continue;
            CollectFiles(bundleRoot, sub, bundleFolders, files, errors);
        }
    }

    /// <summary>JSON documents are checked at build time so a typo fails the build, not the game.</summary>
    private static bool CheckDocument(string path, byte[] bytes, out string problem)
    {
        problem = "";
        var kind = BundleArchive.Classify(path).Kind;
        // Judged by the kind that Classify gives, so "a.mat.json" is parsed while a plain "a.json"
        // counts as text and passes unchecked.
        if (kind is not (BundleAssetKind.Template or BundleAssetKind.Data or BundleAssetKind.Material or BundleAssetKind.Scene)) return true;
        try
        {
            // Comments and trailing commas are tolerated, but the bytes are packed as they are, so
            // whatever loads these assets has to tolerate them as well.
            using var doc = JsonDocument.Parse(bytes.AsMemory(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Adds each problem to the error list and returns the dependencies it could use. JSON errors
    /// are caught here; a failure to read the file is not, and goes up through Build.
    /// </summary>
    private static string[] ReadMarker(string path, string bundle, List<string> errors)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path).AsMemory(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{bundle}/{BundleMarkerFile}: expected a JSON object.");
                return Array.Empty<string>();
            }
            var deps = new List<string>();
            foreach (var p in root.EnumerateObject())
            {
                // An error and not a warning, so that a misspelt "dependencies" cannot quietly
                // leave the bundle without any. The comparison is case-sensitive.
                if (p.Name != "dependencies")
                {
                    errors.Add($"{bundle}/{BundleMarkerFile}: unknown key '{p.Name}' (only \"dependencies\" is read).");
                    continue;
                }
                // Checks the whole list before any name is taken, which is why GetString below
                // cannot return null.
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
                {
                    errors.Add($"{bundle}/{BundleMarkerFile}: \"dependencies\" is a list of bundle names.");
                    continue;
                }
                foreach (var d in p.Value.EnumerateArray())
                {
                    // Bundle names are lower-cased folder paths, so references are lowered to
                    // match. "Common" next to "common" therefore counts as listed twice.
                    var dep = d.GetString()!.ToLowerInvariant();
                    if (deps.Contains(dep)) errors.Add($"{bundle}/{BundleMarkerFile}: '{dep}' is listed twice.");
                    else deps.Add(dep);
                }
            }
            return deps.ToArray();
        }
        catch (JsonException e)
        {
            errors.Add($"{bundle}/{BundleMarkerFile}: not valid JSON: {e.Message}");
            return Array.Empty<string>();
        }
    }

    private static List<(string Module, byte[] Chunk)> ReadLuaModules(string root, List<string> errors)
    {
        var modules = new List<(string, byte[])>();
        if (!Directory.Exists(root)) return modules;
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = Walk.AttributesToSkip };
        // Nothing sorts the modules again, so this order is the order of the entries in the script
        // bundle and part of its hash.
        foreach (var file in Directory.EnumerateFiles(root, "*.lua", walk).Order(StringComparer.Ordinal))
        {
            // Cuts the ending by length: "Game/Main.lua" becomes "Game/Main". A file called just
            // ".lua" at the top leaves an empty name and is skipped below.
            var module = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".lua".Length];
            if (module.Length == 0) continue;
            var asset = ScriptSignature.AssetName(module);
            // Different module names can map to one asset name, so uniqueness is tested on the
            // asset name, and the stored module lets the message name both files.
            if (!seen.TryAdd(asset, module))
            {
                errors.Add($"{LuaFolder}/{module}.lua and {LuaFolder}/{seen[asset]}.lua both become the script asset '{asset}'.");
                continue;
            }
            modules.Add((module, File.ReadAllBytes(file)));
        }
        return modules;
    }

    private static void CheckDependencies(List<SourceBundle> bundles, List<string> errors)
    {
        // Throws on a duplicate key, so it depends on ReadBundleFolders having refused repeated
        // names.
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            foreach (var d in b.Dependencies)
            {
                if (d == b.Name) errors.Add($"{b.Name}: a bundle cannot depend on itself.");
                else if (!byName.ContainsKey(d) && d != ScriptBundleName) errors.Add($"{b.Name}: depends on '{d}', which is no bundle of this content.");
            }
        }
        // Cycles: depth-first walk; grey = on the current path.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        // The bundles from the walk's start down to the current one, used to spell out a cycle. In
        // state, no entry means unvisited, 1 means on this path and 2 means finished.
        var path = new List<string>();
        foreach (var b in bundles) Visit(b.Name);

        void Visit(string name)
        {
            if (state.TryGetValue(name, out var s))
            {
                // With a -> b -> c -> b the path is a, b, c when b is met again; SkipWhile drops
                // a, and the message reads "b -> c -> b".
                if (s == 1) errors.Add("Bundle dependencies form a cycle: " + string.Join(" -> ", path.SkipWhile(p => p != name).Append(name)) + ".");
                return;
            }
            // Unknown names were reported above, and the script bundle has no dependencies, so
            // neither can be part of a cycle.
            if (!byName.TryGetValue(name, out var bundle)) return;
            state[name] = 1;
            path.Add(name);
            // Self-dependencies were reported in the first loop; following them would report them
            // again as cycles.
            foreach (var d in bundle.Dependencies) if (d != name) Visit(d);
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
        }
    }

    /// <summary>
    /// Climbs from the key's folder to the root, where GetDirectoryName returns null and ends the
    /// loop. The key file need not exist yet. A ".git" file counts like a folder, since linked work
    /// trees and submodules have a file there.
    /// </summary>
    private static string? EnclosingRepository(string path)
    {
        for (var d = Path.GetDirectoryName(Path.GetFullPath(path)); d != null; d = Path.GetDirectoryName(d))
            if (Directory.Exists(Path.Combine(d, ".git")) || File.Exists(Path.Combine(d, ".git"))) return d;
        return null;
    }

    private static bool IsInside(string path, string dir)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // The trailing separator makes the prefix end at a folder boundary:
        // "/data/content-old/key" is not inside "/data/content".
        var d = Path.TrimEndingDirectorySeparator(dir) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(d, comparison);
    }

    // The built-in bundle list as the resource service reads it (its record is the game's own).
    [Serializable]
    private sealed class InAppBundleList
    {
        /// <summary>
        /// Filled in the sorted order of the packing loop, one item per bundle, with the script
        /// bundle included.
        /// </summary>
        public List<InAppBundleItem> BundleInfoList = new();
    }

    [Serializable]
    private sealed class InAppBundleItem
    {
        public string BundleName = "";
        public string HashCode = "";
        public string InVersion = "";
        public int ResType;
    }
}
