using System.Text.Json;

namespace Platform;

/// <summary>
/// The manifest of a content build: every bundle with its content hash (the MD5 of its file,
/// which is also its file name) and its declared dependencies. It is the asset
/// <see cref="AssetName"/> of the manifest bundle.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _order = new();
    private readonly Dictionary<string, (Hash128 Hash, string[] Dependencies)> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _allDependencies = new(StringComparer.Ordinal);

    internal AssetBundleManifest(IEnumerable<(string Name, Hash128 Hash, string[] Dependencies)> bundles)
    {
        Name = AssetName;
        foreach (var (name, hash, deps) in bundles)
        {
            if (!_bundles.TryAdd(name, (hash, deps))) throw new InvalidDataException($"the manifest lists '{name}' twice");
            _order.Add(name);
        }
    }

    /// <summary>Every bundle of the build, in manifest order.</summary>
    public string[] GetAllAssetBundles() => _order.ToArray();

    /// <summary>The content hash of a bundle; the all-zero hash when the manifest does not list it.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) =>
        _bundles.TryGetValue(assetBundleName, out var b) ? b.Hash : default;

    /// <summary>The dependencies the bundle declares, in declared order.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _bundles.TryGetValue(assetBundleName, out var b) ? (string[])b.Dependencies.Clone() : Array.Empty<string>();

    /// <summary>
    /// Every bundle the named one needs, directly or not, each once, ordered so that a bundle comes
    /// after everything it depends on (load them in this order).
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (!_allDependencies.TryGetValue(assetBundleName, out var all))
        {
            var result = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
            var onPath = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
            foreach (var d in DirectOf(assetBundleName)) Visit(d, done, onPath, result);
            all = result.ToArray();
            _allDependencies[assetBundleName] = all;
        }
        return (string[])all.Clone();
    }

    private void Visit(string name, HashSet<string> done, HashSet<string> onPath, List<string> result)
    {
        if (!done.Add(name)) return;
        onPath.Add(name);
        foreach (var d in DirectOf(name))
        {
            // The builder refuses cycles; a forged manifest's cycle is cut rather than followed.
            if (onPath.Contains(d)) continue;
            Visit(d, done, onPath, result);
        }
        onPath.Remove(name);
        result.Add(name);
    }

    private string[] DirectOf(string name) => _bundles.TryGetValue(name, out var b) ? b.Dependencies : Array.Empty<string>();

    /// <summary><c>{"bundles": [{"name", "hash", "dependencies"}]}</c>.</summary>
    internal byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in _order)
            {
                var (hash, deps) = _bundles[name];
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("hash", hash.ToString());
                w.WriteStartArray("dependencies");
                foreach (var d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static AssetBundleManifest FromJson(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the manifest has no bundle list");
        var bundles = new List<(string, Hash128, string[])>();
        foreach (var b in list.EnumerateArray())
        {
            var name = b.GetProperty("name").GetString();
            var hashText = b.GetProperty("hash").GetString();
            if (string.IsNullOrEmpty(name) || !Hash128.TryParse(hashText, out var hash))
                throw new InvalidDataException("a manifest entry has no name or no valid hash");
            var deps = new List<string>();
            if (b.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array)
                foreach (var x in d.EnumerateArray()) deps.Add(x.GetString() ?? throw new InvalidDataException("a dependency is not a name"));
            bundles.Add((name, hash, deps.ToArray()));
        }
        return new AssetBundleManifest(bundles);
    }
}
