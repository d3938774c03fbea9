/*
 * Creates throwaway content trees and runs the bundle builder on them, and makes the PNG bytes
 * that go into such trees. A BuiltContent sets up its paths under a temp root, lets a callback
 * write source files, then builds unless told not to; Dispose deletes the root. The standard tree
 * is one such callback, and StandardContent holds a single build of it for a test class. The PNG
 * helpers either go through the image library or assemble chunks by hand for variants it does not
 * write.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Platform.Bundles;

namespace Platform.Tests.Bundles;

/// <summary>A component that holds asset references, for templates and scenes in bundles.</summary>
public sealed class BundleHolder : MonoBehaviour
{
    /// <summary>
    /// Templates set these fields by name, so the names must match the keys in the JSON below.
    /// </summary>
    public Material? material;
    public Texture2D? texture;
    public string label = "";
}

/// <summary>
/// The data bundle's Zoom.asset.json names this type and its fields. Its values differ from the
/// defaults here (near 0.5 against 0.3), so a value that was not loaded can be told apart.
/// </summary>
public sealed class BundleZoomAsset : ScriptableObject
{
    public float near = 0.3f;
    public List<float> stops = new();
    public string title = "";
}

/// <summary>A content folder written into a temp folder and built with the content builder.</summary>
public sealed class BuiltContent : IDisposable
{
    /// <summary>
    /// Runs once, before the first instance exists, so both types are registered before a build
    /// meets their names in a template.
    /// </summary>
    static BuiltContent()
    {
        TypeRegistry.Register<BundleHolder>();
        TypeRegistry.Register<BundleZoomAsset>();
    }

    /// <summary>
    /// Paths and version must be set before the callback runs, because Write and Bundle use
    /// Content. With build false, Result stays an empty object until Build is called, which lets a
    /// test build later or with its own options.
    /// </summary>
    public BuiltContent(Action<BuiltContent>? write = null, string version = "2.200.6.1", bool build = true)
    {
        // The system adds a unique suffix, so fixtures alive at the same time do not share files.
        Root = Directory.CreateTempSubdirectory("ostrel-content-").FullName;
        Content = Path.Combine(Root, "content");
        BundleDir = Path.Combine(Root, "streaming", "ResFiles", "Bundles");
        ResourcesDir = Path.Combine(Root, "resources");
        // Kept beside the content and output folders, since the builder rejects a signing key
        // inside them.
        KeyPath = Path.Combine(Root, "keys", "script-signing.key");
        Version = version;
        write?.Invoke(this);
        if (build) Result = Build();
    }

    public string Root { get; }
    public string Content { get; }
    public string BundleDir { get; }
    public string ResourcesDir { get; }
    public string KeyPath { get; }
    public string Version { get; }
    public BundleBuildResult Result { get; private set; } = new();
    public List<string> BuildLog { get; } = new();

    /// <summary>
    /// Can be called again: the paths stay the same, so a second run meets the first run's files
    /// and key. Result is replaced, while BuildLog keeps growing over the runs.
    /// </summary>
    public BundleBuildResult Build() => Result = BundleBuilder.Build(new BundleBuildOptions
    {
        ContentRoot = Content,
        BundleOutputDirectory = BundleDir,
        ResourcesOutputDirectory = ResourcesDir,
        Version = Version,
        SigningKeyPath = KeyPath,
        Log = BuildLog.Add,
    });

    /// <summary>
    /// Throws when the last build has no bundle of that name, or more than one.
    /// </summary>
    public string FileOf(string bundle) => Result.Bundles.Single(b => b.Name == bundle).FilePath;

    public string ManifestPath => Result.ManifestPath!;

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds exactly the text; the script test
    /// compares those bytes.
    /// </summary>
    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The path is relative to the content folder. Missing folders are created and an existing file
    /// is replaced.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Bundle("ui/main", "common") writes Bundles/ui/main/bundle.json with {"dependencies":
    /// ["common"]}; without dependencies the list is empty. Names are neither checked nor escaped,
    /// which lets tests write bad ones.
    /// </summary>
    public void Bundle(string name, params string[] dependencies) =>
        Write($"Bundles/{name}/bundle.json", "{\"dependencies\": [" + string.Join(", ", dependencies.Select(d => $"\"{d}\"")) + "]}");

    /// <summary>
    /// Holds each byte value from 0 to 255 once, so treating the data as text would show.
    /// </summary>
    public static readonly byte[] BlobBytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
    public static readonly byte[] FontBytes = new byte[] { 0, 1, 0, 0, 0, 4, 0, 0x80, 0, 2, 0, 0, 1, 2, 3, 4 };
    public const string DirtyWords = "坏词\nbadword\n";
    /// <summary>
    /// Constants, because the test attributes that quote the sources accept only compile-time
    /// values.
    /// </summary>
    public const string GameMain = "print('hello from GameMain')\n";
    public const string GameUtil = "return { answer = 42 }\n";

    /// <summary>The content most tests share: every asset kind, a dependency, a scene, a diamond, two Lua modules.</summary>
    public static void Standard(BuiltContent c)
    {
        c.Bundle("common");
        // Two pixels in one row, red then blue, four bytes each.
        c.Write("Bundles/common/icons/dot.png", Png.Encode(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }));
        c.Write("Bundles/common/red.mat.json", """{"shader": "Unlit/Color", "colors": {"_Color": [1, 0, 0, 1]}, "textures": {"_MainTex": {"asset": "icons/dot"}}}""");

        c.Bundle("textassets");
        c.Write("Bundles/textassets/dirtywords.txt", DirtyWords);
        c.Write("Bundles/textassets/blob.bytes", BlobBytes);

        // The panel refers to "red" and "icons/dot", which live in common, so its references
        // depend on this dependency.
        c.Bundle("ui/main", "common");
        c.Write("Bundles/ui/main/Panel.prefab.json", """
            {"objects": [{"name": "Panel", "components": [
              {"type": "BundleHolder", "material": {"asset": "red"}, "texture": {"asset": "icons/dot"}, "label": "from bundle"}]}]}
            """);
        c.Write("Bundles/ui/main/fonts/Body.ttf", FontBytes);
        c.Write("Bundles/ui/main/.hidden", "not packed");

        c.Bundle("data");
        c.Write("Bundles/data/Zoom.asset.json", """{"type": "BundleZoomAsset", "near": 0.5, "stops": [1, 2, 3], "title": "zoom"}""");

        c.Bundle("scenes/demo", "common");
        c.Write("Bundles/scenes/demo/Demo.scene.json", """
            {"objects": [{"name": "FromBundle", "components": [{"type": "BundleHolder", "material": {"asset": "red"}}]}]}
            """);

        // The diamond: a needs b and c, and both need d, so d is reached by two paths. Bundles are
        // written before the ones they depend on.
        c.Bundle("dia/a", "dia/b", "dia/c");
        c.Bundle("dia/b", "dia/d");
        c.Bundle("dia/c", "dia/d");
        c.Bundle("dia/d");
        foreach (var n in new[] { "a", "b", "c", "d" }) c.Write($"Bundles/dia/{n}/{n}.txt", n);

        c.Write("Lua/GameMain.lua", GameMain);
        c.Write("Lua/Game/Util.lua", GameUtil);
        // Lies in the Lua folder without being a .lua file, so it must not appear among the script
        // assets.
        c.Write("Lua/readme.md", "not a module");
    }

    public void Dispose()
    {
        // A file still in use can make the delete fail; the temp folder then stays behind and the
        // test result is unaffected. A folder already gone raises a kind of IOException too, so a
        // second call does no harm.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>The standard content, built once for a test class.</summary>
public sealed class StandardContent : IDisposable
{
    /// <summary>
    /// xUnit creates the fixture before the first test of the class and disposes it after the last.
    /// </summary>
    public BuiltContent Built { get; } = new(BuiltContent.Standard);

    public void Dispose() => Built.Dispose();
}

/// <summary>PNG files for fixtures.</summary>
public static class Png
{
    /// <summary>8-bit RGBA rows top to bottom, written by StbImageWriteSharp.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// A PNG of a kind the writer cannot make (another bit depth or colour type, interlaced, a
    /// crafted header): <paramref name="scanlines"/> are the image data as the file holds it, each
    /// row led by its filter byte, pass after pass when interlaced.
    /// </summary>
    public static byte[] Raw(int width, int height, int bitDepth, int colorType, bool interlaced, byte[] scanlines)
    {
        using var z = new MemoryStream();
        // The inner using has to close the compressor before z is read, because closing writes the
        // last block and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(scanlines);

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Width and height fill bytes 0 to 7, big-endian. Bytes 10 and 11, the compression and
        // filter methods, stay 0, the one value PNG defines. Nothing is validated, so a test can
        // pass a header that contradicts its data.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>The scanlines of an 8-bit RGB image in the seven interlace passes (filter 0).</summary>
    public static byte[] Adam7Rgb(int width, int height, byte[] rgb)
    {
        (int X, int Y, int Dx, int Dy)[] passes = { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };
        using var rows = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // A pass without columns must add nothing, not even filter bytes. For a 2x2 image the
            // passes starting at column 4 or 2 are skipped here, those starting at row 4 or 2 run
            // no loop, and three rows remain: 4 + 4 + 7 = 15 bytes.
            if (x0 >= width) continue;
            for (int y = y0; y < height; y += dy)
            {
                rows.WriteByte(0);
                for (int x = x0; x < width; x += dx) rows.Write(rgb, (y * width + x) * 3, 3);
            }
        }
        return rows.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. IEND therefore
    /// has length 0 but still a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, computed bit by bit: start with all ones, shift right with
    /// the reflected polynomial, invert at the end. The bytes of "IEND" give 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
