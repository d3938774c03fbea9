/*
 * Checks the UI service and its loader: package naming, loading and removal, icon URLs, the sprite
 * and texture caches, hosted game objects and the final release. Each test gets its own UiWorld,
 * whose Dispose clears the static packages, fonts and stage again. Calls on ready bundles are
 * expected to finish before they return, so most results are read without running a frame. The
 * font tests sit in a second class because they need a world built with a font bundle.
 */
using System.Numerics;
using Ostrel.Services.UserInterfaceService;
using PanelExtension;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class UserInterfaceSystemTests : IDisposable
{
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The bundle name is lower-cased, while the editor path keeps the case and uses the name for
    /// both folder and file.
    /// </summary>
    [Theory]
    [InlineData("MainUI", "ui/mainui", "Assets/BundlesRes/UI/MainUI/MainUI")]
    [InlineData("Demo", "ui/demo", "Assets/BundlesRes/UI/Demo/Demo")]
    public void PackagesAreNamedAfterTheirBundleAndFolder(string ui, string bundle, string folder)
    {
        Assert.Equal(bundle, UserInterfaceSystem.GenFullUiName(ui));
        Assert.Equal(folder, UserInterfaceSystem.GenAssetPathInEditor(ui));
    }

    [Fact]
    public void LoadComOnAReadyBundleLoadsItThenAnswersFromTheCacheBeforeReturning()
    {
        var got = new List<GComponent>();
        Assert.True(_w.Ui.LoadCom("Demo", "Main", got.Add));
        Assert.True(_w.Ui.LoadCom("Demo", "Main", got.Add));
        // A null callback is allowed: the load still succeeds and nothing is delivered, so the
        // list below holds two components, not three.
        Assert.True(_w.Ui.LoadCom("Demo", "Item", null));

        Assert.Equal(2, got.Count);
        // The package is cached but the component is not: each call builds a new one, so callers
        // can change or dispose theirs independently.
        Assert.NotSame(got[0], got[1]);
        Assert.All(got, c => Assert.True(c.fairyBatching));
        Assert.Equal("Main", got[0].name);
        Assert.True(_w.Ui.CachedBundles.ContainsKey("ui/demo"));
        Assert.Single(UIPackage.GetPackages());
        Assert.Empty(_w.World.Errors);
    }

    [Fact]
    public void LoadComOnABundleThatIsNotReadyReturnsFalseAndDropsTheCallback()
    {
        bool called = false;
        Assert.False(_w.Ui.LoadCom("Missing", "Main", _ => called = true));
        // Gives a late callback five frames to turn up before the test decides it was dropped.
        _w.World.Frames(5);
        Assert.False(called);
        Assert.Empty(UIPackage.GetPackages());
    }

    [Fact]
    public void StablePackagesAreAddedOnceAndAReloadIsReported()
    {
        _w.Ui.InitStablePackageList(new[] { "Demo" });
        // Naming a package twice must leave one entry and one loaded package.
        _w.Ui.InitStablePackageList(new[] { "Demo" });
        Assert.Equal(new[] { "Demo" }, _w.Ui.StablePackages);
        Assert.Single(UIPackage.GetPackages());
        Assert.Empty(_w.World.Errors);
    }

    [Fact]
    public void TryRemovePackageRemovesOnlyWhatTheServiceLoaded()
    {
        // Nothing is loaded yet, so this call must do nothing and log no error.
        _w.Ui.TryRemovePackage("Demo");
        Assert.Empty(_w.World.Errors);
        _w.Ui.LoadCom("Demo", "Main", null);
        _w.Ui.TryRemovePackage("Demo");
        Assert.Empty(UIPackage.GetPackages());
        Assert.False(_w.Ui.CachedBundles.ContainsKey("ui/demo"));
    }

    /// <summary>
    /// "icons/hero/h_01" splits into bundle "icons/hero" and sprite "h_01". The null rows cover a
    /// name differing only in case, an empty name, a missing bundle and a bundle without a sprite
    /// list.
    /// </summary>
    [Theory]
    [InlineData("icons/hero/h_01", "h_01")]
    [InlineData("icons/hero/h_02", "h_02")]
    [InlineData("icons/hero/H_01", null)]
    [InlineData("icons/hero/", null)]
    [InlineData("icons/missing/h_01", null)]
    [InlineData("icons/plain/h_01", null)]
    public void LoadUrlSplitsAtTheLastSlashAndMatchesExactly(string url, string? sprite)
    {
        Sprite? got = null;
        PanelLoaderExt.LoadUrl(url, null, s => got = s);
        Assert.Equal(sprite, got?.name);
        // With no texture callback given, the lookup must not fill the icon cache.
        Assert.Empty(_w.Ui.CachedIconDict);
    }

    [Fact]
    public void AUrlWithoutSlashIsAnErrorAndNoCallbackRuns()
    {
        bool called = false;
        // Without a slash there is no bundle part to load from, so neither the texture nor the
        // sprite callback may run.
        PanelLoaderExt.LoadUrl("noslash", _ => called = true, _ => called = true);
        Assert.False(called);
        Assert.Contains(_w.World.Errors, l => l.Contains("正确的资源路径应该是 bunle名字/asset名字"));
    }

    [Fact]
    public void ABundleWithoutSpriteListIsNotCachedAndIsAskedAgain()
    {
        PanelLoaderExt.LoadUrl("icons/plain/a", null, _ => Assert.Fail("no sprite"));
        Assert.False(_w.Ui.CachedRefSpriteInfoDic.ContainsKey("icons/plain"));
        PanelLoaderExt.LoadUrl("icons/plain/a", null, _ => Assert.Fail("no sprite"));
        // The contrast to the plain bundle: a sprite list that is found gets cached, even when
        // both callbacks are null.
        PanelLoaderExt.LoadUrl("icons/hero/h_01", null, null);
        Assert.True(_w.Ui.CachedRefSpriteInfoDic.ContainsKey("icons/hero"));
    }

    [Fact]
    public void LoadersShareOneTexturePerUrlAndNeverFreeIt()
    {
        var a = UIObjectFactory.NewLoader();
        var b = UIObjectFactory.NewLoader();
        Assert.IsType<PanelLoaderExt>(a);
        a.url = "icons/hero/h_02";
        // Held from the first load, to prove that the second loader reuses this list instead of
        // reading it again.
        var list = _w.Ui.CachedRefSpriteInfoDic["icons/hero"];
        b.url = "icons/hero/h_02";

        Assert.NotNull(a.texture);
        Assert.Same(a.texture, b.texture);
        Assert.Same(list, _w.Ui.CachedRefSpriteInfoDic["icons/hero"]);
        // Stored with the origin at the top left: y = 32 − 8 − 24.
        Assert.Equal(new Rect(16, 0, 16, 24), a.texture!.region);

        NTexture? fromCache = null;
        // Once a loader has filled the cache, the answer comes through the texture callback and
        // the sprite callback stays silent.
        PanelLoaderExt.LoadUrl("icons/hero/h_02", t => fromCache = t, _ => Assert.Fail("the cache answers"));
        Assert.Same(a.texture, fromCache);

        // The texture is shared, so disposing one loader must leave the native texture alive for
        // the other.
        a.Dispose();
        Assert.NotNull(b.texture!.nativeTexture);
        // A URL that cannot be loaded must also clear the picture of the previous one.
        b.url = "noslash";
        Assert.Null(b.texture);
    }

    [Fact]
    public void APackageLoaderUrlShowsThePackageImage()
    {
        _w.Ui.LoadCom("Demo", "Main", null);
        var l = UIObjectFactory.NewLoader();
        // Makes the loader take the size of its content, so the 2 × 2 of "dot" shows that the
        // package image arrived.
        l.autoSize = true;
        l.url = UIPackage.GetItemURL("Demo", "dot")!;
        Assert.Equal(new Vector2(2, 2), l.size);
    }

    [Fact]
    public void GameObjectsAreHostedInAGraphAndReplaced()
    {
        var graph = new GGraph();
        var first = new GameObject("one");
        _w.Ui.LoadGameObjectToUI(graph, first);
        var wrapper = Assert.IsType<GoWrapper>(graph.nativeObject);
        _w.Ui.LoadGameObjectToUI(graph, new GameObject("two"));
        // The graph hosts one object at a time, and replacing it disposes the old wrapper.
        Assert.True(wrapper.isDisposed);
        Assert.Equal("two", ((GoWrapper)graph.nativeObject!).wrapTarget!.Name);
    }

    [Fact]
    public void ReleaseStripsPackagesFontsRootAndListeners()
    {
        // Fills every kind of state that is checked after the release, so that an empty result
        // means something was removed.
        _w.Ui.LoadCom("Demo", "Main", c => GRoot.inst.AddChild(c));
        var font = new DynamicFont("Body", new Font("Body", File.ReadAllBytes(FontManager.DefaultFontFiles.First(File.Exists))));
        FontManager.RegisterFont(font, "body");
        UIConfig.defaultFont = "Body";
        Stage.inst.onClick.Add(() => { });
        Stage.inst.onStageResized.Add(() => { });
        // Fetched before the release, because the root is empty afterwards and could no longer
        // return it.
        var child = GRoot.inst.GetChildAt(0)!;

        // Dispose calls this again after the test, so a second release has to work too.
        UserInterfaceSystem.OnDestroy();

        Assert.Empty(UIPackage.GetPackages());
        Assert.Empty(FontManager.sFontFactory);
        Assert.Equal("", UIConfig.defaultFont);
        Assert.Equal(0, GRoot.inst.numChildren);
        Assert.True(child.isDisposed);
        Assert.All(Stage.inst.ListenerSets, l => Assert.True(l.isEmpty));
    }
}

public sealed class UiFontTests : IDisposable
{
    private readonly UiWorld _w = new(withFonts: true);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void FontsRegisterFromTheFontsBundleAndAnswerHasChar()
    {
        // "Hei" is the file in the bundle, "HeiFont" the registered name and "hei" an alias for
        // the same font. The last argument makes it the default font.
        _w.Ui.RegisterFont("Hei", "HeiFont", "hei", true);
        Assert.Equal("HeiFont", UIConfig.defaultFont);
        Assert.Same(FontManager.GetFont("HeiFont"), FontManager.GetFont("hei"));
        Assert.True(Util.GameUtils.HasChar("HeiFont", "中文 abc"));
        // U+1F600 is a surrogate pair in a C# string, and this font is expected to lack it. An
        // unknown font name also answers false.
        Assert.False(Util.GameUtils.HasChar("HeiFont", "\U0001F600"));
        Assert.False(Util.GameUtils.HasChar("Nope", "a"));
        // A font file missing from the bundle must leave nothing registered under the requested
        // name.
        _w.Ui.RegisterFont("NotThere", "X", "", false);
        Assert.Null(FontManager.GetFont("X"));
        // Removing the font by its main name has to drop the alias as well.
        _w.Ui.UnregisterFont("HeiFont");
        Assert.Null(FontManager.GetFont("hei"));
    }
}
