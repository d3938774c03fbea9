/*
 * Builds small content trees with the bundle builder and checks what lands on disk: hashed bundle
 * files, the in-app list, the version text, the signing key pair and signed scripts. Tests of
 * valid content share one finished build through the class fixture, while tests of empty or faulty
 * trees make their own BuiltContent. xUnit creates this class anew for each test case but runs the
 * cases one after another, so the shared folders must be left as the next test expects them.
 * Bundles opened by a test are unloaded in Dispose, before its engine goes.
 */
using System.Security.Cryptography;
using System.Text;
using Platform.Bundles;
using Platform.Data;

namespace Platform.Tests.Bundles;

// The built-in bundle list as the game reads it.
[Serializable]
public class TestBundleInfoSet
{
    /// <summary>
    /// The mapper matches JSON keys to field names and ignores unknown keys, so renaming a field
    /// here leaves it at its default instead of raising an error.
    /// </summary>
    public List<TestBundleInfoItem> BundleInfoList = new();
}

[Serializable]
public class TestBundleInfoItem
{
    public string BundleName = "";
    public string HashCode = "";
    public string InVersion = "";
    /// <summary>
    /// Starts at -1 because a missing key keeps the default: the expected 0 can then come only from
    /// the JSON.
    /// </summary>
    public int ResType = -1;
}

public sealed class BundleBuilderTests : IClassFixture<StandardContent>, IDisposable
{
    /// <summary>
    /// One build serves the whole class. A test that rebuilds also replaces its Result for the
    /// tests that follow.
    /// </summary>
    private readonly BuiltContent _c;
    private readonly TestEngine _t = new();

    public BundleBuilderTests(StandardContent content) => _c = content.Built;

    public void Dispose()
    {
        // The static call reaches bundles a test opened and did not unload itself. The signature
        // theory opens the same file in both of its cases, so nothing may stay loaded between
        // them.
        AssetBundle.UnloadAllAssetBundles(true);
        _t.Dispose();
    }

    private string Resource(BuiltContent c, string file) => File.ReadAllText(Path.Combine(c.ResourcesDir, file));

    [Theory]
    [InlineData("absent")]
    [InlineData("empty")]
    public void AnAbsentOrEmptyContentTreeBuildsTheScriptBundleAndManifest(string tree)
    {
        // The callback runs inside the constructor, before the build, and its c is the object
        // under construction. For "absent" it writes nothing, so the content folder itself does
        // not exist.
        using var c = new BuiltContent(c =>
        {
            if (tree == "empty") Directory.CreateDirectory(Path.Combine(c.Content, "Bundles"));
        }, version: "1.100.3.0");
        Assert.True(c.Result.Succeeded, string.Join("\n", c.Result.Errors));
        var only = Assert.Single(c.Result.Bundles);
        Assert.Equal("luascripts", only.Name);
        Assert.Equal(0, only.AssetCount);
        Assert.Equal("1.100.3.0", Resource(c, "Version.txt"));
        Assert.True(File.Exists(Path.Combine(c.BundleDir, "Bundles_V_3_0")));
        var list = JsonMapper.FromJson<TestBundleInfoSet>(Resource(c, "InAppBundleInfoSet.json"))!;
        Assert.Equal("luascripts", Assert.Single(list.BundleInfoList).BundleName);
        // The key path lies in a fresh temp folder, so this build finds no key and has to make
        // one.
        Assert.True(c.Result.SigningKeyCreated);
        Assert.NotEmpty(Resource(c, "key_ras.pub"));
    }

    [Fact]
    public void TheInAppListNamesEveryBuiltFileByItsHash()
    {
        var list = JsonMapper.FromJson<TestBundleInfoSet>(Resource(_c, "InAppBundleInfoSet.json"))!;
        // Compares sequences, so the list must also keep the order of the build result.
        Assert.Equal(_c.Result.Bundles.Select(b => b.Name), list.BundleInfoList.Select(i => i.BundleName));
        foreach (var item in list.BundleInfoList)
        {
            // A bundle file is stored under its hash, not under its bundle name.
            Assert.True(File.Exists(Path.Combine(_c.BundleDir, item.HashCode)));
            Assert.Equal(("6.1", 0), (item.InVersion, item.ResType));
        }
        // The extra file is the manifest. A file left behind by another test would break this
        // count.
        Assert.Equal(_c.Result.Bundles.Count + 1, Directory.GetFiles(_c.BundleDir).Length);
        Assert.Equal("2.200.6.1", Resource(_c, "Version.txt"));
    }

    /// <summary>
    /// Slashes become underscores, letters become lower case and dots stay. Different modules can
    /// therefore meet in one name: A/b and a_B both give a_b.lua.bytes, which the build reports as
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("GameMain", "gamemain.lua.bytes")]
    [InlineData("Game/Util", "game_util.lua.bytes")]
    [InlineData("UI/Panels/Main.View", "ui_panels_main.view.lua.bytes")]
    public void ScriptAssetNamesFollowTheModuleName(string module, string asset) =>
        Assert.Equal(asset, ScriptSignature.AssetName(module));

    [Theory]
    [InlineData("gamemain.lua.bytes", BuiltContent.GameMain)]
    [InlineData("game_util.lua.bytes", BuiltContent.GameUtil)]
    public void ScriptsVerifyWithThePublishedKeyAndFailWhenTampered(string asset, string source)
    {
        var bundle = AssetBundle.LoadFromFile(_c.FileOf("luascripts"))!;
        // The order is ordinal: '_' (0x5F) sorts before 'm' (0x6D). The exact list also shows that
        // Lua/readme.md was left out.
        Assert.Equal(new[] { "game_util.lua.bytes", "gamemain.lua.bytes" }, bundle.GetAllAssetNames());
        var bytes = bundle.LoadAsset<TextAsset>(asset)!.Bytes;
        // A script asset is a 128-byte signature followed by the UTF-8 source; 128 bytes is the
        // length of a signature by a 1024-bit RSA key.
        Assert.Equal(Encoding.UTF8.GetBytes(source), bytes[128..]);

        // The key as the Lua host reads it: a CryptoAPI public-key blob in Base64.
        using var key = new RSACryptoServiceProvider();
        key.ImportCspBlob(Convert.FromBase64String(Resource(_c, "key_ras.pub")));
        Assert.Equal(1024, key.KeySize);
        // Checks the signature with the framework's RSA first, so an error shared by the project's
        // own signing and verifying code could not go unnoticed.
        Assert.True(key.VerifyData(bytes[128..], bytes[..128], HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1));
        using var imported = ScriptSignature.ImportPublicKeyBlob(Resource(_c, "key_ras.pub"));
        Assert.True(ScriptSignature.Verify(bytes, imported));

        // Each copy gets one flipped bit, in the source or in the signature. Cloning keeps bytes
        // intact for the checks after it.
        var chunk = (byte[])bytes.Clone();
        chunk[^2] ^= 0x20;
        var signature = (byte[])bytes.Clone();
        signature[5] ^= 1;
        Assert.False(ScriptSignature.Verify(chunk, imported));
        Assert.False(ScriptSignature.Verify(signature, imported));
        // One byte short of a full signature: the answer must be false, not an exception.
        Assert.False(ScriptSignature.Verify(bytes.AsSpan(0, 127), imported));
    }

    [Fact]
    public void BuildsAreReproducibleAndReplaceStaleBundleFiles()
    {
        // Taken before the rebuild, because Build replaces the fixture's Result.
        var before = _c.Result.Bundles.Select(b => (b.Name, b.Hash)).ToArray();
        // A name of 32 hex digits looks like an old bundle file and is removed by the build;
        // notes.txt does not and must survive.
        var stale = Path.Combine(_c.BundleDir, "0123456789abcdef0123456789abcdef");
        var other = Path.Combine(_c.BundleDir, "notes.txt");
        File.WriteAllText(stale, "old");
        File.WriteAllText(other, "kept");

        var again = _c.Build();
        Assert.True(again.Succeeded);
        // The key from the first build is reused. Since the shared Result now says false here, no
        // other test may rely on it being true for the fixture.
        Assert.False(again.SigningKeyCreated);
        Assert.Equal(before, again.Bundles.Select(b => (b.Name, b.Hash)));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
        // Restores the folder for the test that counts its files.
        File.Delete(other);
    }

    [Fact]
    public void TheKeyStaysPrivateAndOutOfTheLog()
    {
        Assert.Equal(_c.KeyPath, _c.Result.SigningKeyPath);
        Assert.Contains("PRIVATE KEY", File.ReadAllText(_c.KeyPath), StringComparison.Ordinal);
        // File.GetUnixFileMode throws on Windows, so the owner-only mode is checked elsewhere
        // only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_c.KeyPath));
        Assert.DoesNotContain(_c.BuildLog, l => l.Contains("PRIVATE", StringComparison.Ordinal) || l.Contains("-----", StringComparison.Ordinal));
        Assert.DoesNotContain("PRIVATE", Resource(_c, "key_ras.pub"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs a problem label with a fragment of the expected error. The label must match a case of
    /// the switch in the test or one of the two conditions after it; otherwise the tree stays valid
    /// and the test fails.
    /// </summary>
    public static TheoryData<string, string> BadContent => new()
    {
        { "unknown dependency", "no bundle of this content" },
        { "cycle", "form a cycle" },
        { "bad name", "a bundle name is made of" },
        { "script bundle folder", "is built from the Lua folder" },
        { "broken template", "not valid JSON" },
        { "unknown key", "unknown key 'dependancies'" },
        { "same lua asset", "both become the script asset" },
        { "bad version", "not four dotted integers" },
        { "key inside content", "outside the content and output folders" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void ContentErrorsFailTheBuildAndWriteNothing(string problem, string message)
    {
        using var c = new BuiltContent(c =>
        {
            // A valid bundle is there in every case, so the test also shows that one error keeps
            // the good bundles from being written.
            c.Bundle("ok");
            c.Write("Bundles/ok/a.txt", "a");
            switch (problem)
            {
                case "unknown dependency": c.Bundle("x", "missing"); break;
                case "cycle": c.Bundle("x", "y"); c.Bundle("y", "z"); c.Bundle("z", "x"); break;
                case "bad name": c.Bundle("Bad Name"); break;
                case "script bundle folder": c.Bundle("luascripts"); break;
                case "broken template": c.Write("Bundles/ok/T.prefab.json", "{\"objects\": [ "); break;
                // Overwrites the description that c.Bundle("ok") wrote.
                case "unknown key": c.Write("Bundles/ok/bundle.json", "{\"dependancies\": []}"); break;
                case "same lua asset": c.Write("Lua/A/b.lua", "x"); c.Write("Lua/a_B.lua", "y"); break;
            }
        }, version: problem == "bad version" ? "1.2.3" : "1.100.1.0", build: false);
        // BuiltContent.Build passes a key path outside the content folder, so this case fills in
        // the options itself.
        var result = problem == "key inside content"
            ? BundleBuilder.Build(new BundleBuildOptions { ContentRoot = c.Content, BundleOutputDirectory = c.BundleDir, ResourcesOutputDirectory = c.ResourcesDir, SigningKeyPath = Path.Combine(c.Content, "k.pem") })
            : c.Build();
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(message, StringComparison.Ordinal));
        // The fixture never creates the output folders, so their absence means the build failed
        // before writing.
        Assert.False(Directory.Exists(c.BundleDir));
        Assert.False(Directory.Exists(c.ResourcesDir));
        Assert.False(File.Exists(Path.Combine(c.Content, "k.pem")));
    }
}
