/*
 * Opens bundles built once for the class and checks what comes out of them: assets by name and
 * type, scenes, the manifest with its hashes and dependency order, and the errors logged for bad
 * input. Open and FramesUntil carry most tests, the first for a direct load and the second for
 * requests that finish only as engine frames run. The set of open bundles is static, so each test
 * must leave it empty, which Dispose sees to. A bundle that refers to another, as ui/main does to
 * common, is opened after it.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Tests.Bundles;

public sealed class AssetBundleTests : IClassFixture<StandardContent>, IDisposable
{
    /// <summary>
    /// Shared by the tests of this class through the fixture, so the built files must stay as they
    /// are. Damaged variants go under the test engine's own folder.
    /// </summary>
    private readonly BuiltContent _c;
    private readonly TestEngine _t = new();

    public AssetBundleTests(StandardContent content) => _c = content.Built;

    public void Dispose()
    {
        // Comes before the engine is disposed. A bundle left open would make the next test's
        // attempt to open it be refused.
        AssetBundle.UnloadAllAssetBundles(true);
        _t.Dispose();
    }

    /// <summary>
    /// Throws with the logged errors as its message, so a failed open is reported here and not as a
    /// null further on.
    /// </summary>
    private AssetBundle Open(string bundle) => AssetBundle.LoadFromFile(_c.FileOf(bundle)) ?? throw new InvalidOperationException(string.Join("\n", _t.ErrorLines()));

    private void FramesUntil(Func<bool> done)
    {
        // Up to 2000 frames, with a 1 ms pause after each one that did not finish, which gives
        // background work time to complete. The limit turns a request that never ends into a
        // failed test.
        for (int i = 0; i < 2000 && !done(); i++)
        {
            _t.Frames(1);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "did not finish");
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file async")]
    [InlineData("memory")]
    [InlineData("memory async")]
    public void ABundleOpensEveryWay(string how)
    {
        var path = _c.FileOf("textassets");
        AssetBundle? bundle;
        if (how.EndsWith("async", StringComparison.Ordinal))
        {
            var op = how.StartsWith("file", StringComparison.Ordinal) ? AssetBundle.LoadFromFileAsync(path) : AssetBundle.LoadFromMemoryAsync(File.ReadAllBytes(path));
            long sent = _t.Engine.Time.FrameCount;
            // Must hold however fast the file is read: a request completes during a frame, not
            // between the call and this line.
            Assert.False(op.IsDone);
            FramesUntil(() => op.IsDone);
            Assert.True(_t.Engine.Time.FrameCount > sent);
            bundle = op.AssetBundle;
        }
        else
        {
            bundle = how == "file" ? AssetBundle.LoadFromFile(path) : AssetBundle.LoadFromMemory(File.ReadAllBytes(path));
        }
        Assert.NotNull(bundle);
        Assert.Equal("textassets", bundle.Name);
        // A bundle opened from bytes has no path; one opened from a file reports it in full form.
        Assert.Equal(how.StartsWith("file", StringComparison.Ordinal) ? Path.GetFullPath(path) : null, bundle.FilePath);
        Assert.Equal(BuiltContent.DirtyWords, bundle.LoadAsset<TextAsset>("dirtywords")!.Text);
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(_t.ErrorLines());
    }

    /// <summary>
    /// A name may be a path inside the bundle or just the file name, with or without its extension,
    /// in any letter case. The type may be a base type, such as Texture for a Texture2D.
    /// </summary>
    [Theory]
    [InlineData("textassets", "dirtywords", typeof(TextAsset))]
    [InlineData("textassets", "dirtywords.txt", typeof(TextAsset))]
    [InlineData("textassets", "DIRTYWORDS", typeof(TextAsset))]
    [InlineData("textassets", "blob", typeof(TextAsset))]
    [InlineData("common", "icons/dot", typeof(Texture2D))]
    [InlineData("common", "icons/dot.png", typeof(Texture))]
    [InlineData("common", "dot", typeof(Texture2D))]
    [InlineData("common", "red", typeof(Material))]
    [InlineData("ui/main", "Panel", typeof(GameObject))]
    [InlineData("ui/main", "Body", typeof(Font))]
    [InlineData("ui/main", "fonts/Body.ttf", typeof(Font))]
    [InlineData("data", "Zoom", typeof(BundleZoomAsset))]
    [InlineData("data", "Zoom", typeof(ScriptableObject))]
    [InlineData("data", "zoom.asset.json", typeof(EngineObject))]
    public void AssetsLoadByNameAndType(string bundleName, string asset, Type type)
    {
        if (bundleName == "ui/main") Open("common");
        var bundle = Open(bundleName);
        var loaded = bundle.LoadAsset(asset, type);
        Assert.NotNull(loaded);
        Assert.IsAssignableFrom(type, loaded);
        Assert.True(bundle.Contains(asset));
        // Asking twice gives the same object, so references from different places stay identical.
        Assert.Same(loaded, bundle.LoadAsset(asset, type));
        Assert.Empty(_t.ErrorLines());
    }

    [Fact]
    public void EachKindComesBackWithItsContent()
    {
        var common = Open("common");
        var text = Open("textassets");
        var ui = Open("ui/main");
        var data = Open("data");

        Assert.Equal(BuiltContent.BlobBytes, text.LoadAsset<TextAsset>("blob")!.Bytes);

        var dot = common.LoadAsset<Texture2D>("icons/dot")!;
        Assert.Equal((2, 1), (dot.Width, dot.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), dot.GetPixel(1, 0));

        var red = common.LoadAsset<Material>("red")!;
        Assert.Equal(new Color(1, 0, 0, 1), red.Color);
        // The material's texture is the very object loaded by name above, not a second decode of
        // the same picture.
        Assert.Same(dot, red.MainTexture);

        // A template is detached and refers to assets of its dependency.
        var panel = ui.LoadAsset<GameObject>("Panel")!;
        Assert.Null(panel.Scene);
        var holder = panel.GetComponent<BundleHolder>()!;
        Assert.Same(red, holder.material);
        Assert.Same(dot, holder.texture);
        Assert.Equal("from bundle", holder.label);
        var copy = EngineObject.Instantiate(panel);
        // The loaded template belongs to no scene; instantiating it puts the copy into one.
        Assert.NotNull(copy.Scene);

        var font = ui.LoadAsset<Font>("Body")!;
        Assert.Equal("Body", font.Name);
        Assert.Equal(BuiltContent.FontBytes, font.Data);

        var zoom = data.LoadAsset<BundleZoomAsset>("Zoom")!;
        Assert.Equal((0.5f, "zoom"), (zoom.near, zoom.title));
        Assert.Equal(new[] { 1f, 2f, 3f }, zoom.stops);

        Assert.Equal(new[] { "blob.bytes", "dirtywords.txt" }, text.GetAllAssetNames());
        // Ordinal order puts the capital P before the small f.
        Assert.Equal(new[] { "Panel.prefab.json", "fonts/Body.ttf" }, ui.GetAllAssetNames());
        Assert.Empty(_t.ErrorLines());
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("dirtywords.png")]
    public void AMissingAssetIsNullWithoutAnError(string name)
    {
        var text = Open("textassets");
        Assert.Null(text.LoadAsset<TextAsset>(name));
        // A name that exists but holds another type is treated like a missing one: null, and
        // nothing logged.
        Assert.Null(text.LoadAsset<Texture2D>("dirtywords"));
        Assert.False(text.Contains(name));
        Assert.Empty(_t.ErrorLines());
    }

    [Fact]
    public void ASceneOfAnOpenBundleLoadsByName()
    {
        var red = Open("common").LoadAsset<Material>("red");
        var scenes = Open("scenes/demo");
        Assert.Equal(new[] { "Demo.scene.json" }, scenes.GetAllScenePaths());
        Assert.Empty(scenes.GetAllAssetNames());

        SceneManager.LoadScene("Demo");
        _t.Frames(1);
        var scene = SceneManager.GetSceneByName("Demo")!;
        var root = Assert.Single(scene.Roots);
        Assert.Equal("FromBundle", root.Name);
        Assert.Same(red, root.GetComponent<BundleHolder>()!.material);

        // Scenes can be loaded by name only while their bundle is open, so the same call now logs
        // an error.
        scenes.Unload(false);
        SceneManager.LoadScene("Demo");
        _t.Frames(1);
        Assert.Contains(_t.ErrorLines(), l => l.Contains("'Demo' couldn't be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void TheManifestHasEachFilesMd5AndOrderedDependencies()
    {
        Assert.Equal("Bundles_V_6_1", Path.GetFileName(_c.ManifestPath));
        var bundle = AssetBundle.LoadFromFile(_c.ManifestPath)!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        var names = _c.Result.Bundles.Select(b => b.Name).ToArray();
        Assert.Equal(names.Order(StringComparer.Ordinal), manifest.GetAllAssetBundles());
        Assert.Contains("luascripts", names);
        foreach (var b in _c.Result.Bundles)
        {
            // The MD5 of the file's bytes has to agree in three places: the manifest, the file's
            // own name and the parsed hash.
            var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(b.FilePath)));
            var hash = manifest.GetAssetBundleHash(b.Name);
            Assert.Equal(md5, hash.ToString());
            Assert.Equal(md5, Path.GetFileName(b.FilePath));
            Assert.Equal(hash, Hash128.Parse(md5));
        }
        Assert.Equal("00000000000000000000000000000000", manifest.GetAssetBundleHash("no/such").ToString());
        Assert.False(manifest.GetAssetBundleHash("no/such").IsValid);
    }

    /// <summary>
    /// Columns are the bundle, its direct dependencies and the full list. In the full list a
    /// dependency precedes what needs it and appears once: dia/a names b and c, but dia/d comes
    /// first because b needs it. An unknown bundle gives empty lists.
    /// </summary>
    [Theory]
    [InlineData("dia/a", "dia/b,dia/c", "dia/d,dia/b,dia/c")]
    [InlineData("dia/b", "dia/d", "dia/d")]
    [InlineData("dia/d", "", "")]
    [InlineData("ui/main", "common", "common")]
    [InlineData("no/such", "", "")]
    public void DependenciesComeDirectAndInLoadOrder(string bundle, string direct, string all)
    {
        var manifest = AssetBundle.LoadFromFile(_c.ManifestPath)!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        // Splitting an empty string would give one empty element, not an empty array.
        string[] Split(string s) => s.Length == 0 ? Array.Empty<string>() : s.Split(',');
        Assert.Equal(Split(direct), manifest.GetDirectDependencies(bundle));
        Assert.Equal(Split(all), manifest.GetAllDependencies(bundle));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadingKeepsOrDestroysWhatWasLoaded(bool unloadObjects)
    {
        var common = Open("common");
        var dot = common.LoadAsset<Texture2D>("icons/dot")!;
        var red = common.LoadAsset<Material>("red")!;
        var ui = Open("ui/main");
        var panel = ui.LoadAsset<GameObject>("Panel")!;
        var instance = EngineObject.Instantiate(panel);

        ui.Unload(unloadObjects);
        common.Unload(unloadObjects);

        Assert.Equal(!unloadObjects, EngineObject.IsAlive(dot));
        Assert.Equal(!unloadObjects, EngineObject.IsAlive(red));
        Assert.Equal(!unloadObjects, EngineObject.IsAlive(panel));
        // The instance outlives both kinds of unload, since it is a copy and not an object the
        // bundle loaded.
        Assert.True(EngineObject.IsAlive(instance));
        Assert.False(EngineObject.IsAlive(common));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(Resources.Load<Material>("red"));

        var again = Open("common");
        // Reopening starts with nothing loaded, so even a texture that survived Unload(false) is
        // not handed out again.
        Assert.NotSame(dot, again.LoadAsset<Texture2D>("icons/dot"));
        Assert.Empty(_t.ErrorLines());
    }

    [Fact]
    public void UnloadingAllClosesEveryBundle()
    {
        var dot = Open("common").LoadAsset<Texture2D>("dot");
        Open("textassets");
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(EngineObject.IsAlive(dot));
        // Opening it again works only if the earlier one was really closed; otherwise it would be
        // refused.
        Assert.NotNull(AssetBundle.LoadFromFile(_c.FileOf("textassets")));
    }

    /// <summary>
    /// The first request wins, even an asynchronous one that has not finished when the second call
    /// is made. In the memory case there is no path to compare, so the refusal cannot rest on the
    /// file path alone.
    /// </summary>
    [Theory]
    [InlineData("file", "file")]
    [InlineData("file async", "file")]
    [InlineData("file", "file async")]
    [InlineData("file", "memory")]
    public void OpeningAnOpenBundleAgainIsRefused(string first, string second)
    {
        var path = _c.FileOf("textassets");
        // A direct open returns its bundle. An asynchronous one returns null and hands out the
        // request, whose bundle is picked up after the frames below have run.
        AssetBundle? Start(string how, out AssetBundleCreateRequest? op)
        {
            op = null;
            if (how == "file async")
            {
                op = AssetBundle.LoadFromFileAsync(path);
                return null;
            }
            return how == "file" ? AssetBundle.LoadFromFile(path) : AssetBundle.LoadFromMemory(File.ReadAllBytes(path));
        }
        var a = Start(first, out var opA);
        var b = Start(second, out var opB);
        if (opA != null) FramesUntil(() => opA.IsDone);
        if (opB != null) FramesUntil(() => opB.IsDone);
        a ??= opA?.AssetBundle;
        b ??= opB?.AssetBundle;

        Assert.NotNull(a);
        Assert.Null(b);
        Assert.Single(_t.ErrorLines());
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        a.Unload(false);
        // Unloading frees the bundle to be opened again.
        Assert.NotNull(Start("file", out _));
    }

    public static TheoryData<string> Damage => new() { "missing", "empty", "noise", "zip without index", "truncated", "other format", "index names no entry" };

    /// <summary>
    /// Null stands for no file at all, which differs from an empty one. The cases that leave the
    /// switch build a valid zip archive whose content is wrong.
    /// </summary>
    private byte[]? Damaged(string how)
    {
        var good = File.ReadAllBytes(_c.FileOf("textassets"));
        switch (how)
        {
            case "missing": return null;
            case "empty": return Array.Empty<byte>();
            case "noise": return RandomNumberGenerator.GetBytes(4096);
            // A zip keeps its directory at the end, so the first half has lost it.
            case "truncated": return good[..(good.Length / 2)];
        }
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must close before ToArray.
        // The last argument keeps the stream open for that call.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            string? index = how switch
            {
                "other format" => """{"format": "something/9", "name": "x", "assets": []}""",
                "index names no entry" => """{"format": "ostrel-bundle/1", "name": "x", "assets": [{"path": "a.txt", "name": "a", "kind": "text", "entry": "a/0"}]}""",
                _ => null,
            };
            // Without an index the archive holds just a readme. The index for "index names no
            // entry" points to a/0, which is never added.
            using (var w = new StreamWriter(zip.CreateEntry(index == null ? "readme.txt" : "bundle.index.json").Open(), Encoding.UTF8)) w.Write(index ?? "hello");
        }
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileGivesNullAndOneError(string how)
    {
        var bytes = Damaged(how);
        var path = Path.Combine(_t.Root, "damaged");
        if (bytes != null) File.WriteAllBytes(path, bytes);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Single(_t.ErrorLines());

        var op = AssetBundle.LoadFromFileAsync(path);
        FramesUntil(() => op.IsDone);
        Assert.Null(op.AssetBundle);
        // The error count adds up over the test: one for the direct open, a second for the
        // asynchronous one and a third from memory.
        Assert.Equal(2, _t.ErrorLines().Length);

        if (bytes != null)
        {
            Assert.Null(AssetBundle.LoadFromMemory(bytes));
            Assert.Equal(3, _t.ErrorLines().Length);
        }
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // A failed open leaves the file free to open once repaired.
        File.Copy(_c.FileOf("textassets"), path, overwrite: true);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    /// <summary>
    /// Kept out of line so that the only strong reference lives in a frame that is gone on return.
    /// Inlined, it could stay in the caller's frame and keep the asset alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndDrop(AssetBundle bundle) => new(bundle.LoadAsset<TextAsset>("blob"));

    [Fact]
    public void UnloadingUnusedAssetsReleasesWhatNothingHolds()
    {
        var text = Open("textassets");
        var held = text.LoadAsset<TextAsset>("dirtywords");
        var dropped = LoadAndDrop(text);
        Assert.True(dropped.IsAlive);

        var op = Resources.UnloadUnusedAssets();
        Assert.False(op.IsDone);
        // The request finishes with the next frame, so the weak reference is checked only after
        // that.
        _t.Frames(1);
        Assert.True(op.IsDone);

        Assert.False(dropped.IsAlive);
        // This use also keeps the local reachable through the collection. The released asset can
        // still be loaded afresh, as the bundle remains open.
        Assert.Same(held, text.LoadAsset<TextAsset>("dirtywords"));
        Assert.Equal(BuiltContent.BlobBytes, text.LoadAsset<TextAsset>("blob")!.Bytes);
    }
}
