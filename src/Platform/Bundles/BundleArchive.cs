using System.IO.Compression;
using System.Text.Json;

namespace Platform;

/// <summary>What an asset of a bundle is, which decides how it is read back.</summary>
internal enum BundleAssetKind
{
    Text,
    Template,
    Data,
    Material,
    Texture,
    Font,
    Scene,
    Manifest,
    Shader,
    Audio,
}

/// <summary>One asset of a bundle: its path in the content folder, its short name, its kind and its zip entry.</summary>
internal sealed record BundleAssetEntry(string Path, string Name, BundleAssetKind Kind, string Entry);

/// <summary>
/// The bundle file format: a zip archive whose entry <c>bundle.index.json</c> holds
/// <c>{"format": "ostrel-bundle/1", "name": .., "dependencies": [..], "assets": [{"path", "name", "kind", "entry"}]}</c>;
/// each asset's bytes are the zip entry it names (entries are numbered, never taken from asset
/// names, and nothing is ever extracted to disk). Opening reads only the index; asset bytes are
/// read when an asset is first loaded.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    public const string IndexEntry = "bundle.index.json";
    public const string FormatTag = "ostrel-bundle/1";
    private const long MaxIndexBytes = 16L << 20;
    private const long MaxAssetBytes = 256L << 20;

    private readonly Stream _stream;
    private readonly ZipArchive _zip;

    private BundleArchive(Stream stream, ZipArchive zip, string name, string[] dependencies, List<BundleAssetEntry> assets)
    {
        _stream = stream;
        _zip = zip;
        Name = name;
        Dependencies = dependencies;
        Assets = assets;
    }

    public string Name { get; }
    public string[] Dependencies { get; }
    public IReadOnlyList<BundleAssetEntry> Assets { get; }

    /// <summary>Reads the index; throws <see cref="InvalidDataException"/> for anything that is not a whole bundle.</summary>
    public static BundleArchive Open(Stream stream)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var indexEntry = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException("the file has no bundle index");
            var index = ReadEntry(indexEntry, MaxIndexBytes);
            var (name, deps, assets) = ParseIndex(index);
            foreach (var a in assets)
            {
                var e = zip.GetEntry(a.Entry) ?? throw new InvalidDataException($"the index names a missing entry for '{a.Path}'");
                CheckSize(e, MaxAssetBytes);
            }
            return new BundleArchive(stream, zip, name, deps, assets);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            zip?.Dispose();
            stream.Dispose();
            throw new InvalidDataException(e.Message, e);
        }
        catch
        {
            zip?.Dispose();
            stream.Dispose();
            throw;
        }
    }

    public byte[] Read(BundleAssetEntry asset)
    {
        var entry = _zip.GetEntry(asset.Entry) ?? throw new InvalidDataException($"the entry of '{asset.Path}' is missing");
        return ReadEntry(entry, MaxAssetBytes);
    }

    private static void CheckSize(ZipArchiveEntry entry, long cap)
    {
        if (entry.Length > cap) throw new InvalidDataException($"the entry '{entry.FullName}' is too large");
        // Deflate shrinks by at most about 1:1032; a larger claim is forged and would only make us allocate.
        if (entry.Length > (entry.CompressedLength + 1) * 1100) throw new InvalidDataException($"the entry '{entry.FullName}' claims an impossible size");
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, long cap)
    {
        CheckSize(entry, cap);
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        // The declared length is data too: a longer stream is a damaged or forged archive.
        if (s.ReadByte() != -1) throw new InvalidDataException($"the entry '{entry.FullName}' is longer than declared");
        return bytes;
    }

    private static (string, string[], List<BundleAssetEntry>) ParseIndex(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the bundle index is not an object");
        if (Str(root, "format") != FormatTag) throw new InvalidDataException("the file is not a bundle of this format");
        var name = Str(root, "name");
        if (string.IsNullOrEmpty(name)) throw new InvalidDataException("the bundle index has no name");
        var deps = new List<string>();
        if (root.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array)
            foreach (var x in d.EnumerateArray()) deps.Add(x.GetString() ?? throw new InvalidDataException("a dependency is not a name"));
        var assets = new List<BundleAssetEntry>();
        if (root.TryGetProperty("assets", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var a in list.EnumerateArray())
            {
                var path = Str(a, "path");
                var shortName = Str(a, "name");
                var entry = Str(a, "entry");
                if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(shortName) || string.IsNullOrEmpty(entry) || !TryParseKind(Str(a, "kind"), out var kind))
                    throw new InvalidDataException("an asset of the bundle index is incomplete");
                assets.Add(new BundleAssetEntry(path, shortName, kind, entry));
            }
        }
        return (name, deps.ToArray(), assets);
    }

    private static string? Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static string KindName(BundleAssetKind kind) => kind.ToString().ToLowerInvariant();

    private static bool TryParseKind(string? text, out BundleAssetKind kind)
    {
        foreach (var k in Enum.GetValues<BundleAssetKind>())
        {
            if (KindName(k) == text)
            {
                kind = k;
                return true;
            }
        }
        kind = default;
        return false;
    }

    /// <summary>
    /// The kind and short name of a content file, by its ending: <c>.prefab.json</c> templates,
    /// <c>.asset.json</c> data assets, <c>.mat.json</c> materials, <c>.scene.json</c> scenes,
    /// <c>.png</c>/<c>.jpg</c>/<c>.jpeg</c>/<c>.tga</c>/<c>.bmp</c> textures, <c>.ttf</c>/<c>.otf</c>/<c>.ttc</c> fonts, <c>.wav</c> audio clips; anything else is a text asset named
    /// without its last extension (so "gamemain.lua.bytes" is also found as "gamemain.lua").
    /// </summary>
    public static (BundleAssetKind Kind, string Name) Classify(string path)
    {
        foreach (var (ending, kind) in Endings)
        {
            if (path.EndsWith(ending, StringComparison.OrdinalIgnoreCase) && path.Length > ending.Length)
                return (kind, path[..^ending.Length]);
        }
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return (BundleAssetKind.Text, dot > slash + 1 ? path[..dot] : path);
    }

    private static readonly (string, BundleAssetKind)[] Endings =
    {
        (".prefab.json", BundleAssetKind.Template),
        (".asset.json", BundleAssetKind.Data),
        (".mat.json", BundleAssetKind.Material),
        (".scene.json", BundleAssetKind.Scene),
        (".png", BundleAssetKind.Texture),
        (".jpg", BundleAssetKind.Texture),
        (".jpeg", BundleAssetKind.Texture),
        (".tga", BundleAssetKind.Texture),
        (".bmp", BundleAssetKind.Texture),
        (".shader", BundleAssetKind.Shader),
        (".ttf", BundleAssetKind.Font),
        (".otf", BundleAssetKind.Font),
        (".ttc", BundleAssetKind.Font),
        (".wav", BundleAssetKind.Audio),
    };

    public void Dispose()
    {
        _zip.Dispose();
        _stream.Dispose();
    }
}
