/*
 * Tests how the resource service finds, verifies, opens and releases asset bundles and hands out
 * their assets. A load goes from the bundle name to the hash in the manifest, then to a file in
 * the user or in-app copy, then opens dependencies and the bundle, and ends in a callback. S is
 * the service and M the bundle manager behind it, which the tests ask about paths and cached
 * bundles. Synchronous loads normally answer before returning, while asynchronous ones need frames
 * run through the BundleWorld. Tests damage, move or delete files on disk first and then judge the
 * result by callbacks, cache state and logged errors.
 */
using Ostrel.Services.ResourceService;
using Ostrel.Services.ResourceService.Internal.AssetBundleManger;
using PanelExtension;
using Platform;

namespace Client.Tests.Resources;

public sealed class BundleLoadTests : IDisposable
{
    private readonly BundleWorld _w = new();

    /// <summary>
    /// Runs for each test case, since xUnit creates a new instance each time, so a test may damage
    /// or delete its files without affecting the next.
    /// </summary>
    public BundleLoadTests() => _w.Build();

    public void Dispose() => _w.Dispose();

    private ResourceSystem S => _w.Service;
    private AssetBundleManager M => _w.Service.GetAssetBundleManger();

    // ---- Location ----

    [Theory]
    // user copy, in-app list hash matches, where it is found
    [InlineData(true, true, "user")]
    [InlineData(true, false, "user")]
    [InlineData(false, true, "in-app")]
    [InlineData(false, false, null)]
    public void ABundleIsFoundByItsHashInTheUserCopyFirstThenTheInAppCopy(bool userCopy, bool inAppMatches, string? where)
    {
        if (userCopy) _w.CopyToUser("textassets");
        // Only the listed hash changes; the in-app file stays where it is. The in-app copy counts
        // as present only while its listed hash equals the manifest's.
        if (!inAppMatches) _w.EditInAppList(items => items.Single(i => i.BundleName == "textassets").HashCode = new string('f', 32));

        var path = M.GetAssetBundleFullHashPath("textassets", out var hash);

        // The hash comes from the manifest and is handed out even when no file is found.
        Assert.Equal(_w.HashOf("textassets"), hash);
        Assert.Equal(where switch { "user" => _w.UserFileOf("textassets"), "in-app" => _w.InAppFileOf("textassets"), _ => null }, path);
        // An error naming the bundle is expected exactly when neither copy can be used.
        Assert.Equal(where == null, _w.Errors.Any(e => e.Contains("textassets", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheUserCopyIsTheFileThatOpens()
    {
        _w.CopyToUser("textassets");
        AssetBundle? got = null;
        S.LoadAssetBundle("textassets", (_, b) => got = b);
        Assert.Equal(Path.GetFullPath(_w.UserFileOf("textassets")), got!.FilePath);
    }

    /// <summary>
    /// A user file is accepted by its hash alone, whatever the bundle name, so "elsewhere" passes
    /// with a whole file. Without one, the hash must be the in-app hash of that very bundle.
    /// </summary>
    [Theory]
    [InlineData("textassets", "own", true)]
    [InlineData("textassets", "other", false)]
    [InlineData("elsewhere", "user file", true)]
    [InlineData("elsewhere", "cut user file", false)]
    [InlineData("elsewhere", "../outside", false)]
    [InlineData("elsewhere", "../../PlayerPrefs/outside", false)]
    [InlineData("elsewhere", null, false)]
    public void VerificationAsksForAUserFileOrAMatchingInAppHash(string bundle, string? hash, bool expected)
    {
        Directory.CreateDirectory(_w.UserDir);
        // A whole downloaded file is named by the hash of its bytes; a cut one is not.
        var whole = Hash128.Compute("x"u8).ToString();
        File.WriteAllText(_w.UserDir + "/" + whole, "x");
        // The name has the form of a hash, but the content does not hash to it, so the file counts
        // as cut.
        File.WriteAllText(_w.UserDir + "/" + new string('a', 32), "x");
        // Files a path could reach by climbing out of the bundle directory.
        File.WriteAllText(_w.UserDir + "/../outside", "x");
        Directory.CreateDirectory(_w.T.Persistent + "/PlayerPrefs");
        // Both outside files really exist, so a false answer for the climbing paths cannot come
        // from a missing file.
        File.WriteAllText(_w.T.Persistent + "/PlayerPrefs/outside", "x");
        // Attribute arguments must be constants, so the rows use labels that are turned into
        // hashes here. The climbing paths and null pass through unchanged.
        string? h = hash switch { "own" => _w.HashOf("textassets"), "other" => new string('b', 32), "user file" => whole, "cut user file" => new string('a', 32), _ => hash };

        Assert.Equal(expected, S.CheckUserBundleDirOrAppExistBundle(bundle, h!));
    }

    /// <summary>Puts the first half of a bundle's file in the user copy, as a download cut short.</summary>
    private void CutUserFile(string bundle)
    {
        Directory.CreateDirectory(_w.UserDir);
        var bytes = _w.BytesOf(bundle);
        // The file keeps the name made from the full content's hash but holds half the bytes, so
        // name and content disagree.
        File.WriteAllBytes(_w.UserFileOf(bundle), bytes[..(bytes.Length / 2)]);
    }

    [Theory]
    [InlineData("path")]
    [InlineData("ok")]
    [InlineData("exists")]
    public void AHalfWrittenUserFileIsNotPresentAndIsRemoved(string test)
    {
        // Leaves no in-app copy to fall back on; with one, the lookup would succeed as in the next
        // test.
        _w.OnlyRemote("textassets");
        CutUserFile("textassets");

        // Each of the three ways to ask must notice the cut file by itself and delete it, because
        // callers may use any of them first.
        bool present = test switch
        {
            "path" => M.GetAssetBundleFullHashPath("textassets", out _) != null,
            "ok" => M.CheckAssetBundleOk("textassets"),
            _ => S.CheckUserBundleDirOrAppExistBundle("textassets", _w.HashOf("textassets")),
        };

        Assert.False(present);
        Assert.False(File.Exists(_w.UserFileOf("textassets")));
        Assert.Contains(_w.Errors, e => e.Contains(_w.HashOf("textassets") + " is not whole", StringComparison.Ordinal));
    }

    [Fact]
    public void AHalfWrittenUserFileGivesWayToTheInAppCopy()
    {
        CutUserFile("textassets");
        // Here the in-app copy is still available, so the same lookup that rejects the cut file
        // goes on to it instead of failing.
        Assert.Equal(_w.InAppFileOf("textassets"), M.GetAssetBundleFullHashPath("textassets", out _));
        string? text = null;
        S.LoadText("textassets", "dirtywords", t => text = t);
        Assert.Equal(BundleWorld.DirtyWords, text);
    }

    [Fact]
    public void AWholeUserFileIsHashedOncePerRunUnlessItChanges()
    {
        _w.CopyToUser("textassets");
        string file = _w.UserFileOf("textassets");
        Assert.Equal(file, M.GetAssetBundleFullHashPath("textassets", out _));

        // The same size and write time: taken as checked, not read again.
        var written = File.GetLastWriteTimeUtc(file);
        // Zeros of the same length cannot match the hash in the file name. Getting the path back
        // therefore proves that the content was not read again once the old write time is
        // restored.
        var same = new byte[new FileInfo(file).Length];
        File.WriteAllBytes(file, same);
        File.SetLastWriteTimeUtc(file, written);
        Assert.Equal(file, M.GetAssetBundleFullHashPath("textassets", out _));
        // The service's check relies on the same remembered result as the manager's lookup.
        Assert.True(S.CheckUserBundleDirOrAppExistBundle("textassets", _w.HashOf("textassets")));

        // Rewritten: checked again, found cut and removed.
        File.WriteAllBytes(file, same[..10]);
        Assert.Equal(_w.InAppFileOf("textassets"), M.GetAssetBundleFullHashPath("textassets", out _));
        Assert.False(File.Exists(file));
    }

    // ---- Loading bundles ----

    [Theory]
    [InlineData("textassets")]
    [InlineData("TextAssets")]
    [InlineData("TEXTASSETS")]
    public void BundleNamesInAnyCaseReachTheSameLowerCaseBundle(string name)
    {
        AssetBundle? first = null, second = null;
        string? seen = null;
        S.LoadAssetBundle("textassets", (_, b) => first = b);
        S.LoadAssetBundle(name, (n, b) => (seen, second) = (n, b));
        Assert.NotNull(first);
        Assert.Same(first, second);
        // The callback gets the lower-case name, not the spelling the caller passed, so callers
        // must not compare it with their own text.
        Assert.Equal("textassets", seen);
    }

    [Fact]
    public void DependenciesOnDiskOpenFirst()
    {
        Assert.False(S.CheckAssetBundleOk("ui/main"));
        AssetBundle? got = null;
        S.LoadAssetBundle("ui/main", (_, b) => got = b);
        Assert.NotNull(got);
        // Only ui/main was requested; common is in the cache because it was opened as a
        // dependency.
        Assert.True(M.TryLoadAssetBundleFromCache("common", out _));
        Assert.True(S.CheckAssetBundleOk("ui/main"));
    }

    [Theory]
    [InlineData("nosuchbundle")]
    [InlineData("")]
    [InlineData(null)]
    public void ABundleTheManifestDoesNotListIsRefused(string? name)
    {
        bool called = false;
        S.LoadAssetBundle(name!, (_, _) => called = true);
        // A name missing from the manifest gets an error and no callback at all, not even one with
        // null, so a caller that waits for an answer would wait forever.
        Assert.False(called);
        Assert.Contains(_w.Errors, e => e.Contains("传入的BundleName不正确", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileThatDoesNotOpenAnswersNobodyAndIsNotCached(bool isSync)
    {
        // The file is overwritten in place, so the lookup by name and listed hash still finds it
        // and the failure comes only when it is opened.
        File.WriteAllText(_w.InAppFileOf("textassets"), "not a bundle");
        int called = 0;
        // The second round shows that a failure is not remembered: the open is tried and logged
        // again. A request stuck as still opening would never bring the count to 2.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            S.LoadObjectFromBundle("textassets", "dirtywords", _ => called++, isSync);
            _w.FramesUntil(() => _w.CountLogged("Unable to open the bundle") == attempt);
            _w.Frames(2);
        }
        Assert.Equal(0, called);
        Assert.False(M.TryLoadAssetBundleFromCache("textassets", out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileThatDoesNotOpenAnswersTheBundleLoadOnceWithNoBundle(bool isSync)
    {
        File.WriteAllText(_w.InAppFileOf("textassets"), "not a bundle");
        var answers = new List<(string Name, AssetBundle? Bundle)>();

        // At the manager level a failed open is answered once with null, whereas
        // LoadObjectFromBundle in the test above never calls back. Code built on the manager must
        // therefore handle a null bundle.
        M.LoadAssetBundle("TextAssets", (n, b) => answers.Add((n, b)), isSync);
        _w.FramesUntil(() => answers.Count > 0);
        // The extra frames would reveal a second answer.
        _w.Frames(3);

        Assert.Equal(new[] { ("textassets", (AssetBundle?)null) }, answers);
        Assert.Single(_w.Errors, e => e.Contains("the bundle textassets", StringComparison.Ordinal));
        Assert.False(M.TryLoadAssetBundleFromCache("textassets", out _));
    }

    [Fact]
    public void TwoAsynchronousLoadsShareOneOpenAndAnswerInRequestOrder()
    {
        var order = new List<string>();
        var bundles = new List<EngineObject?>();
        S.LoadObjectFromBundle("textassets", "dirtywords", o => { order.Add("first"); bundles.Add(o); }, false);
        S.LoadObjectFromBundle("TextAssets", "dirtywords", o => { order.Add("second"); bundles.Add(o); }, false);
        // A synchronous caller joins the running open rather than opening the file a second time.
        S.LoadObjectFromBundle("textassets", "dirtywords", o => { order.Add("sync"); bundles.Add(o); }, true);
        // Even the synchronous request returns unanswered here, because it has to wait for the
        // open that is already running.
        Assert.Empty(order);

        _w.FramesUntil(() => order.Count == 3);

        Assert.Equal(new[] { "first", "second", "sync" }, order);
        Assert.All(bundles, b => Assert.Same(bundles[0], b));
        // This line is logged for each asynchronous request, not for each open, so 2 is right
        // although the file opens once. The synchronous request does not add to it.
        Assert.Equal(2, _w.CountLogged("Load ASync textassets"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void ALoadWaitsForADependencyThatIsStillOpeningAsynchronously()
    {
        var got = new List<string>();
        // Starts the open of common without finishing it, so the dependency is pending when
        // ui/main is requested.
        M.LoadAssetBundle("common", (n, b) => { if (b != null) got.Add("async " + n); }, false);
        // ui/main needs common, whose asynchronous open is still running.
        S.LoadObjectFromBundle("ui/main", "Panel", o => got.Add("panel " + (o != null)), true);
        _w.FramesUntil(() => got.Contains("panel True"));
        // The order is the point: the panel may arrive only after common has opened, even though
        // it was requested synchronously.
        Assert.Equal(new[] { "async common", "panel True" }, got);
        Assert.Empty(_w.Errors);
    }

    // ---- Typed loaders ----

    [Fact]
    public void LoadTextAnswersBeforeItReturns()
    {
        string? text = null;
        S.LoadText("textassets", "dirtywords", t => text = t);
        Assert.Equal(BundleWorld.DirtyWords, text);
    }

    /// <summary>
    /// The "UI/Main" row also covers names in mixed case going through a typed loader.
    /// </summary>
    [Theory]
    [InlineData("LoadObjectFromBundle", "common", "dot", typeof(Texture2D))]
    [InlineData("LoadTextAssets", "textassets", "dirtywords", typeof(TextAsset))]
    [InlineData("LoadFont", "ui/main", "Body", typeof(Font))]
    [InlineData("LoadTexture2D", "common", "dot", typeof(Texture2D))]
    [InlineData("LoadRefSpriteInfoAsset", "UI/Main", "RefSpritList", typeof(RefSpriteInfoList))]
    [InlineData("LoadGameObject", "ui/main", "Panel", typeof(GameObject))]
    public void TypedLoadersHandTheAssetOver(string loader, string bundle, string asset, Type type)
    {
        var got = new List<object?>();
        Load(loader, bundle, asset, got.Add);
        // Answers are collected in a list so that a second callback fails the test as surely as a
        // missing one. IsType then demands the exact type, not a derived one.
        var single = Assert.Single(got);
        Assert.IsType(type, single);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void LoadGameObjectGivesANewInstanceEachTime()
    {
        var got = new List<GameObject>();
        S.LoadGameObject("ui/main", "Panel", got.Add);
        S.LoadGameObject("ui/main", "Panel", got.Add);
        Assert.Equal(2, got.Count);
        Assert.NotSame(got[0], got[1]);
        // A scene shows that these are instances placed in the world and not the shared asset from
        // the bundle.
        Assert.All(got, g => Assert.NotNull(g.Scene));
    }

    [Fact]
    public void TheSpriteListResolvesItsSprites()
    {
        RefSpriteInfoList? list = null;
        S.LoadRefSpriteInfoAsset("ui/main", "RefSpritList", l => list = l);
        var sprite = Assert.Single(list!.SpiteList);
        Assert.Equal("dot", sprite.name);
        // The texture and rect are checked because a list could load with sprites whose references
        // were left unresolved.
        Assert.NotNull(sprite.texture);
        Assert.Equal(new Rect(0, 0, 1, 1), sprite.rect);
    }

    /// <summary>
    /// There are three outcomes. LoadText stays silent and never calls back, LoadGameObject never
    /// calls back but logs two errors, and the others call back with null and log nothing. Callers
    /// must not expect an answer from the first two.
    /// </summary>
    [Theory]
    // loader, called back, with null, errors logged
    [InlineData("LoadText", false, false, 0)]
    [InlineData("LoadGameObject", false, false, 2)]
    [InlineData("LoadObjectFromBundle", true, true, 0)]
    [InlineData("LoadTextAssets", true, true, 0)]
    [InlineData("LoadFont", true, true, 0)]
    [InlineData("LoadTexture2D", true, true, 0)]
    [InlineData("LoadRefSpriteInfoAsset", true, true, 0)]
    public void AnAssetTheBundleLacks(string loader, bool called, bool withNull, int errors)
    {
        var got = new List<object?>();
        Load(loader, "ui/main", "NoSuchAsset", got.Add);
        Assert.Equal(called, got.Count == 1);
        if (called) Assert.Equal(withNull, got[0] == null);
        Assert.Equal(errors, _w.Errors.Length);
        if (errors > 0) Assert.StartsWith("[error] 加载资源报错ui/main /  NoSuchAsset", _w.Errors[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("LoadFont", "textassets", "dirtywords")]
    [InlineData("LoadTexture2D", "textassets", "dirtywords")]
    [InlineData("LoadTextAssets", "common", "dot")]
    [InlineData("LoadRefSpriteInfoAsset", "common", "dot")]
    public void AnAssetOfAnotherTypeArrivesAsNull(string loader, string bundle, string asset)
    {
        var got = new List<object?>();
        Load(loader, bundle, asset, got.Add);
        // A wrong type is answered just like a missing asset, so a caller cannot tell the two
        // apart from the callback.
        Assert.Null(Assert.Single(got));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedTwiceAndNotRethrown()
    {
        S.LoadObjectFromBundle("textassets", "dirtywords", _ => throw new InvalidOperationException("from the callback"), true);
        // The first entry names the bundle and asset, the second carries the exception. The caller
        // of the load sees neither, since the exception stops inside the service.
        Assert.Equal(2, _w.Errors.Length);
        Assert.Equal("[error] 加载资源报错textassets /  dirtywords", _w.Errors[0]);
        Assert.Contains("from the callback", _w.Errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutACallbackTheBundleStillLoads()
    {
        int before = _w.T.Engine.LiveObjectCount;
        S.LoadGameObject("ui/main", "Panel", null);
        Assert.True(M.TryLoadAssetBundleFromCache("ui/main", out _));
        // The bundle is cached, but no instance is left alive that nobody would hold a reference
        // to.
        Assert.Equal(before, _w.T.Engine.LiveObjectCount);
    }

    [Fact]
    public void AnAsynchronousLoadAnswersInALaterFrame()
    {
        EngineObject? got = null;
        long sent = _w.T.Engine.Time.FrameCount;
        S.LoadObjectFromBundle("TextAssets", "dirtywords", o => got = o, false);
        // The service must not answer inside the call, and the frame counter below confirms that
        // at least one frame passed.
        Assert.Null(got);
        _w.FramesUntil(() => got != null);
        Assert.True(_w.T.Engine.Time.FrameCount > sent);
        Assert.IsType<TextAsset>(got);
    }

    // ---- Script bundle, built-in list, release ----

    [Theory]
    [InlineData("gamemain.lua.bytes", true)]
    [InlineData("nosuchmodule.lua.bytes", false)]
    [InlineData("", false)]
    public void ScriptsComeFromTheScriptBundleOpenedAtStart(string asset, bool found)
    {
        // Nothing in this test loaded luascripts, so it is in the cache because the service opens
        // it when it starts.
        Assert.True(M.TryLoadAssetBundleFromCache("luascripts", out _));
        // An unknown or empty script name gives null instead of an exception.
        Assert.Equal(found, S.LoadLuaScript(asset) != null);
    }

    [Fact]
    public void WithoutTheBuiltInBundleListTheInAppCopyIsNotUsed()
    {
        // This has to precede the first use of S or M. The service opens luascripts at its start,
        // and the test expects that to fail for want of the list.
        File.Delete(Path.Combine(_w.T.Resources, "InAppBundleInfoSet.json"));
        bool called = false;
        S.LoadAssetBundle("textassets", (_, _) => called = true);
        Assert.True(_w.Logged("找不到在App里面的BundleHash"));
        Assert.False(M.TryLoadAssetBundleFromCache("luascripts", out _));
        Assert.False(called);
    }

    [Fact]
    public void ReleaseUnloadsEveryBundleWithItsObjects()
    {
        TextAsset? text = null;
        S.LoadTextAssets("textassets", "dirtywords", t => text = t);
        // Opened directly, behind the service's back, to show that release unloads all loaded
        // bundles and not only those in the manager's cache.
        var other = AssetBundle.LoadFromFile(_w.InAppFileOf("common"));
        Assert.NotNull(other);

        S.OnDestroy();

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Objects already handed to callers are destroyed with their bundle, so references kept
        // past the release are dead.
        Assert.True(text!.IsDestroyed);
        Assert.False(M.TryLoadAssetBundleFromCache("textassets", out _));
    }

    [Fact]
    public void UnloadingUnusedAssetsIsARoutineToWaitOn()
    {
        bool done = false;
        _w.Host.StartCoroutine(Wait());
        _w.FramesUntil(() => done, 10);

        System.Collections.IEnumerator Wait()
        {
            // The routine goes on only when the host has finished waiting on the returned value,
            // so done proves that it can be yielded and that it ends.
            yield return S.UnloadUnusedAssets();
            done = true;
        }
    }

    /// <summary>
    /// Maps a loader name to its call so that theories can list loaders as constants.
    /// LoadObjectFromBundle is asked to load synchronously, so on an opened bundle the answer is
    /// there when this returns. An unknown name throws, since a typo would otherwise look like a
    /// loader that never calls back.
    /// </summary>
    private void Load(string loader, string bundle, string asset, Action<object?> got)
    {
        switch (loader)
        {
            case "LoadObjectFromBundle": S.LoadObjectFromBundle(bundle, asset, o => got(o), true); break;
            case "LoadText": S.LoadText(bundle, asset, o => got(o)); break;
            case "LoadTextAssets": S.LoadTextAssets(bundle, asset, o => got(o)); break;
            case "LoadFont": S.LoadFont(bundle, asset, o => got(o)); break;
            case "LoadTexture2D": S.LoadTexture2D(bundle, asset, o => got(o)); break;
            case "LoadRefSpriteInfoAsset": S.LoadRefSpriteInfoAsset(bundle, asset, o => got(o)); break;
            case "LoadGameObject": S.LoadGameObject(bundle, asset, o => got(o)); break;
            default: throw new ArgumentException(loader);
        }
    }
}
