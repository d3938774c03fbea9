using System.Text;
using Ostrel;
using Ostrel.Services.ResourceService;
using Ostrel.Services.ResourceService.Api;
using Platform;
using Platform.Bundles;
using Platform.Data;
using Platform.Services;
using Platform.Tests;

namespace Client.Tests.Resources;

/// <summary>A host with no providers of its own: it runs the routines and the per-frame list.</summary>
public sealed class BareHost : Framework
{
    protected override void OnStartCompleted(ServiceContainer application, StartCompletedEventArgs args) { }
}

/// <summary>
/// A headless engine with real bundles built into its streaming-assets folder and the built-in
/// "Version" and "InAppBundleInfoSet" in its resources, a host, and helpers to move bundles
/// between the two copies.
/// </summary>
public sealed class BundleWorld : IDisposable
{
    public const string DirtyWords = "坏词\nbadword\n";
    public static readonly byte[] FontBytes = { 0, 1, 0, 0, 0, 4, 0, 0x80, 0, 2, 0, 0, 1, 2, 3, 4 };

    // One signing key for the whole run, outside any work tree; making one per build is slow.
    private static readonly string KeyPath = Path.Combine(Path.GetTempPath(), "ostrel-client-tests-key", "script-signing.key");

    private ResourceSystem? _service;
    private Dictionary<string, byte[]> _bytes = new();

    public BundleWorld()
    {
        ClientTypes.Register();
        T = new TestEngine();
        Content = Path.Combine(T.Root, "content");
        var go = new GameObject("App");
        Host = go.AddComponent<BareHost>();
    }

    public TestEngine T { get; }
    public string Content { get; }
    public BareHost Host { get; }
    public BundleBuildResult Built { get; private set; } = new();

    public string InAppDir => Application.StreamingAssetsPath + "/ResFiles/Bundles";
    public string UserDir => Application.PersistentDataPath + "/ResFiles/Bundles";

    public ResourceSystem Service => _service ??= Start();

    /// <summary>The content most tests share: every asset kind, dependencies, scenes, bundles to download and a Lua module.</summary>
    public static void Standard(BundleWorld w)
    {
        w.Bundle("common");
        w.Write("Bundles/common/icons/dot.png", Png1x1());
        w.Bundle("textassets");
        w.Write("Bundles/textassets/dirtywords.txt", DirtyWords);
        w.Bundle("ui/main", "common");
        w.Write("Bundles/ui/main/Panel.prefab.json", """{"objects": [{"name": "Panel"}]}""");
        w.Write("Bundles/ui/main/fonts/Body.ttf", FontBytes);
        w.Write("Bundles/ui/main/RefSpritList.asset.json", """{"type": "RefSpriteInfoList", "SpiteList": [{"name": "dot", "texture": "icons/dot", "rect": {"X": 0, "Y": 0, "Width": 1, "Height": 1}}]}""");
        w.Bundle("scenes/demo", "common");
        w.Write("Bundles/scenes/demo/Demo.scene.json", """{"objects": [{"name": "FromBundle"}]}""");
        w.Bundle("scenes/empty");
        w.Write("Bundles/scenes/empty/note.txt", "no scene here");
        w.Bundle("dl/a");
        w.Write("Bundles/dl/a/a.txt", "a");
        w.Bundle("dl/b");
        w.Write("Bundles/dl/b/b.txt", "b");
        w.Bundle("dl/main", "dl/a", "dl/b");
        w.Write("Bundles/dl/main/main.txt", "main");
        w.Bundle("dl/other", "dl/a");
        w.Write("Bundles/dl/other/other.txt", "other");
        w.Bundle("dl/solo");
        w.Write("Bundles/dl/solo/solo.txt", "solo");
        w.Write("Lua/GameMain.lua", "print('hello')\n");
    }

    public void Bundle(string name, params string[] dependencies) =>
        Write($"Bundles/{name}/bundle.json", "{\"dependencies\": [" + string.Join(", ", dependencies.Select(d => $"\"{d}\"")) + "]}");

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Builds the content into the in-app copy and the built-in resources.</summary>
    public BundleWorld Build(string version = "2.200.6.1", Action<BundleWorld>? content = null)
    {
        (content ?? Standard)(this);
        Built = BuildInto(version, InAppDir, T.Resources);
        _bytes = Built.Bundles.ToDictionary(b => b.Name, b => File.ReadAllBytes(b.FilePath), StringComparer.Ordinal);
        return this;
    }

    /// <summary>The same content built for another version elsewhere; the path of its manifest bundle.</summary>
    public string BuildManifestElsewhere(string version)
    {
        var dir = Path.Combine(T.Root, "other-" + version);
        return BuildInto(version, Path.Combine(dir, "bundles"), Path.Combine(dir, "resources")).ManifestPath!;
    }

    private BundleBuildResult BuildInto(string version, string bundles, string resources)
    {
        var result = BundleBuilder.Build(new BundleBuildOptions
        {
            ContentRoot = Content,
            BundleOutputDirectory = bundles,
            ResourcesOutputDirectory = resources,
            Version = version,
            SigningKeyPath = KeyPath,
        });
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result;
    }

    public string HashOf(string bundle) => Built.Bundles.Single(b => b.Name == bundle).Hash.ToString();

    public string InAppFileOf(string bundle) => InAppDir + "/" + HashOf(bundle);

    public string UserFileOf(string bundle) => UserDir + "/" + HashOf(bundle);

    /// <summary>The bundle file as built, also after it was taken off the device.</summary>
    public byte[] BytesOf(string bundle) => _bytes[bundle];

    public void CopyToUser(string bundle)
    {
        Directory.CreateDirectory(UserDir);
        File.Copy(InAppFileOf(bundle), UserFileOf(bundle), true);
    }

    /// <summary>Rewrites the built-in bundle list; <paramref name="edit"/> gets the items as built.</summary>
    public void EditInAppList(Action<List<BunldeInfoItem>> edit)
    {
        var path = Path.Combine(T.Resources, BundleBuilder.BundleListAssetFile);
        var set = JsonMapper.FromJson<BundleInfoSet>(File.ReadAllText(path))!;
        edit(set.BundleInfoList);
        File.WriteAllText(path, JsonMapper.ToJson(set));
    }

    /// <summary>Takes bundles off both local copies, as bundles that only the remote store has.</summary>
    public void OnlyRemote(params string[] bundles)
    {
        foreach (var b in bundles) File.Delete(InAppFileOf(b));
        EditInAppList(items => items.RemoveAll(i => bundles.Contains(i.BundleName)));
    }

    /// <summary>The latest bundle list the scripts would set: every built bundle, in the version folder "6.1".</summary>
    public string LatestList(Func<BunldeInfoItem, BunldeInfoItem>? edit = null)
    {
        var set = new BundleInfoSet();
        foreach (var b in Built.Bundles)
        {
            var item = new BunldeInfoItem { BundleName = b.Name, HashCode = b.Hash.ToString(), InVersion = "6.1", ResType = ResType.DownLoadBackGround };
            set.BundleInfoList.Add(edit?.Invoke(item) ?? item);
        }
        return JsonMapper.ToJson(set);
    }

    public ResourceSystem Start()
    {
        var service = new ResourceSystem { AppMain = Host };
        Host.AddUpdateService(service);
        _service = service;
        return service;
    }

    public void Frames(int n = 1) => T.Frames(n);

    /// <summary>Steps frames until <paramref name="done"/> holds; workers and sockets get a moment between frames.</summary>
    public void FramesUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            T.Frames(1);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "did not happen within " + maxFrames + " frames:\n" + T.Log);
    }

    public string[] Errors => T.ErrorLines();

    public bool Logged(string text) => T.Log.ToString().Contains(text, StringComparison.Ordinal);

    public int CountLogged(string text)
    {
        var log = T.Log.ToString();
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static byte[] Png1x1()
    {
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[] { 255, 0, 0, 255 }, 1, 1, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        T.Dispose();
    }
}
