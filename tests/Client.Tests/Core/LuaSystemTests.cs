/*
 * Checks how LuaSystem loads signed scripts, drives their frame and escape callbacks, forwards log
 * messages and exposes engine objects to them. Every test gets its own TestEngine and an
 * initialised LuaSystem that reads from a ScriptStore: Module signs source text into the store,
 * DoFile requires it by module name, and Global reads back what the script left behind. Load
 * failures are found in the engine's error lines, while an error inside CallLuaFunction is thrown.
 * The log event and the EnableLog switch are static and outlive a test, so Dispose has to put them
 * back.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Ostrel.Services.LuaService;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Services.ResourceService.Internal.AssetBundleManger;
using Ostrel.Util;
using PanelExtension;
using Platform;
using Platform.Bundles;
using Platform.Lua;
using Platform.Tests;

namespace Client.Tests.Core;

/// <summary>Serves signed script assets by asset name; nothing else of the resource service is used here.</summary>
public sealed class ScriptStore : IResourceSystem
{
    /// <summary>
    /// Keyed by the result of ScriptSignature.AssetName, not by module name. Values are the raw
    /// signed bytes, and tests may store malformed ones directly.
    /// </summary>
    public readonly Dictionary<string, byte[]> Assets = new();

    /// <summary>
    /// An unknown name gives null, which the "missing" module below relies on to reach the "not
    /// found" error.
    /// </summary>
    public TextAsset? LoadLuaScript(string assetName) => Assets.TryGetValue(assetName, out var b) ? new TextAsset(b, assetName) : null;

    public int OsEnum => 0;
    public int ChanelEnum => 0;
    public int MainVersion => 0;
    public int SubVersion => 0;
    public bool LoadResFromBundle => true;
    public void OnUpdate() { }
    /// <summary>
    /// From here on the members throw instead of returning defaults, so a script load that strayed
    /// into bundle or asset loading would not pass unnoticed.
    /// </summary>
    public EngineObject? LoadFromResource(string path) => throw new NotSupportedException();
    public bool CheckUserBundleDirOrAppExistBundle(string bundleName, string hashCode) => throw new NotSupportedException();
    public void LoadAssetBundle(string bundleName, Action<string, AssetBundle?>? callBack) => throw new NotSupportedException();
    public void LoadObjectFromBundle(string bundleName, string assetName, Action<EngineObject?>? callBack, bool isSync) => throw new NotSupportedException();
    public void LoadGameObject(string bundleName, string assetName, Action<GameObject>? callBack) => throw new NotSupportedException();
    public void LoadTextAssets(string bundleName, string assetName, Action<TextAsset?>? callBack) => throw new NotSupportedException();
    public void LoadText(string bundleName, string assetName, Action<string>? callBack) => throw new NotSupportedException();
    public void LoadFont(string bundleName, string assetName, Action<Font?>? callBack) => throw new NotSupportedException();
    public void LoadTexture2D(string bundleName, string assetName, Action<Texture2D?>? callBack) => throw new NotSupportedException();
    public void LoadRefSpriteInfoAsset(string bundleName, string assetName, Action<RefSpriteInfoList?>? callBack) => throw new NotSupportedException();
    public string GetDownLoadBundleBaseDir() => throw new NotSupportedException();
    public bool CheckAssetBundleOk(string bundleName) => throw new NotSupportedException();
    public AssetBundleManager GetAssetBundleManger() => throw new NotSupportedException();
    public void SetLatestBundleInfoText(string bundleInfoText) => throw new NotSupportedException();
    public void SetRemoteBundleBaseURL(string url) => throw new NotSupportedException();
    public IEnumerator UnloadUnusedAssets() => throw new NotSupportedException();
    public float GetBundleDownloadingProgress(string bundleName) => throw new NotSupportedException();
    public void VerifyBundles(string[] bundleNames, string[] hashCodes, Action<int>? progressCallBack, Action<string[]>? endCallBack) => throw new NotSupportedException();
}

public class LuaSystemTests : IDisposable
{
    /// <summary>
    /// One key pair serves the whole class: Module signs with it and the constructor publishes its
    /// public half. With 1024 bits a signature takes 128 bytes, the same figure as in the "length
    /// less than 128" error tested below.
    /// </summary>
    private static readonly RSA Key = RSA.Create(1024);
    private readonly TestEngine _t = new();
    private readonly ScriptStore _store = new();
    private readonly LuaSystem _lua;
    /// <summary>
    /// Captured by the field initialiser, before a test body can change the static switch.
    /// </summary>
    private readonly bool _oldEnable = OstrelLogger.EnableLog;

    public LuaSystemTests()
    {
        // The public key goes in before the Lua environment is set up, so that scripts signed by
        // Module can be verified when they are required.
        _t.WriteResource("key_ras.pub", ScriptSignature.ExportPublicKeyBlob(Key));
        _lua = new LuaSystem(0, 0) { ResourceSystem = _store };
        _lua.InitLuaEnv();
        Application.LogMessageReceived += _lua.LogMessageReceived;
    }

    public void Dispose()
    {
        // Unhooked before the system is destroyed; otherwise the static event would go on calling
        // a dead LuaSystem for messages logged later.
        Application.LogMessageReceived -= _lua.LogMessageReceived;
        _lua.OnDestroy();
        OstrelLogger.EnableLog = _oldEnable;
        _t.Dispose();
    }

    /// <summary>
    /// Signs the UTF-8 source with the class key and files it under the mapped asset name, so
    /// DoFile(name) finds it. Storing the same name again replaces the earlier script.
    /// </summary>
    private void Module(string name, string source) => _store.Assets[ScriptSignature.AssetName(name)] = ScriptSignature.Sign(Encoding.UTF8.GetBytes(source), Key);

    /// <summary>
    /// Needs InitLuaEnv to have run. Lua integers come back as long, hence expectations such as 1L,
    /// and an undefined global comes back as null.
    /// </summary>
    private object? Global(string name) => _lua.Env!.GetGlobal(name);

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The engine steps first, so that OnUpdate sees the new frame count and that frame's
            // input.
            _t.Frames(1);
            _lua.OnUpdate();
        }
    }

    [Fact]
    public void SignedModulesLoadByTheirAssetNameAndBadOnesFailTheRequire()
    {
        Module("Game/Main", "loaded = (loaded or 0) + 1; return { ok = true }");
        Module("empty", "");
        // One byte under the 128 minimum, so the length check rejects it before any signature can
        // be compared.
        _store.Assets[ScriptSignature.AssetName("short")] = new byte[127];
        var tampered = ScriptSignature.Sign("x = 1"u8, Key);
        // Flips one bit of the last byte. The length stays valid, so only the signature check can
        // reject this script.
        tampered[^1] ^= 1;
        _store.Assets[ScriptSignature.AssetName("tampered")] = tampered;

        _lua.DoFile("Game/Main");
        // The second call must not run the chunk again: require keeps the loaded module, so the
        // counter stays at 1 and does not reach 2.
        _lua.DoFile("Game/Main");
        Assert.Equal(1L, Global("loaded"));
        _lua.DoString("emptyResult = require('empty')");
        Assert.Equal(true, Global("emptyResult")); // an empty chunk returns nothing: require gives true
        _lua.DoFile("short");
        _lua.DoFile("tampered");
        _lua.DoFile("missing");
        var errors = _t.ErrorLines();
        Assert.Contains(errors, l => l.Contains("short length less than 128!", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("tampered has invalid signature!", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("module 'missing' not found", StringComparison.Ordinal));
        // The tampered source would have set x, so null shows that its body did not run.
        Assert.Null(Global("x"));
    }

    [Fact]
    public void AModuleNameIsNeverRunAsCode()
    {
        // If the name were pasted into source text like require('...'), its quote and parenthesis
        // would end the call, the assignment would run and the dashes would comment out the rest.
        // Passed as a plain value, it is just a module that does not exist.
        _lua.DoFile("x') injected = true --");
        Assert.Null(Global("injected"));
    }

    /// <summary>
    /// Both setters clamp: GCFrequency raises 10 to 1000 and keeps 5000, and FrameFrequency turns
    /// -5 into 0.
    /// </summary>
    [Theory]
    [InlineData(10, 1000)]
    [InlineData(5000, 5000)]
    public void GcFrequencyNeverGoesBelowAThousand(int written, int stored)
    {
        _lua.GCFrequency = written;
        Assert.Equal(stored, _lua.GCFrequency);
        _lua.FrameFrequency = -5;
        Assert.Equal(0, _lua.FrameFrequency);
    }

    [Fact]
    public void OnUpdateFollowsTheFrameFrequencyAndEscapeRunsInAnyFrame()
    {
        _lua.DoString("frames = {}; escapes = {}; function OnUpdate() frames[#frames + 1] = CS.Platform.Time.FrameCount end; function OnEscape() escapes[#escapes + 1] = CS.Platform.Time.FrameCount end");
        _lua.FrameFrequency = 3;
        // Three idle frames put the key press in frame 4 and the release in frame 5; three more
        // idle frames make up the 8 that are run. Frame 4 is not one where OnUpdate fires at
        // frequency 3, so the escape callback is shown not to depend on that frequency.
        var input = new ScriptedInput().Idle(3).Then(s => s.PressKey(KeyCode.Escape)).Then(s => s.ReleaseKey(KeyCode.Escape)).Idle(3);
        _t.Engine.InputSource = input;
        Frames(8);
        Assert.Equal("3,6", _lua.Env!.DoString("return table.concat(frames, ',')")[0]);
        Assert.Equal("4", _lua.Env!.DoString("return table.concat(escapes, ',')")[0]);
    }

    [Fact]
    public void AnOnUpdateDefinedLaterIsPickedUp()
    {
        // These frames run with no OnUpdate defined. The system must neither fail nor remember the
        // absence, or n would stay 0 in the three frames that follow.
        Frames(2);
        _lua.DoString("n = 0; function OnUpdate() n = n + 1 end");
        Frames(3);
        Assert.Equal(3L, Global("n"));
    }

    [Fact]
    public void TablesAndFunctionsAreFoundByOneGlobalKey()
    {
        // Two candidates for "a.b": a global whose key contains the dot (v = 1) and a nested table
        // (v = 2). Reading 1 below proves that the path is used as one key and is not split at the
        // dot.
        _lua.DoString("T = { f = function(a, b, c) got = a .. b .. tostring(c) end }; _G['a.b'] = { v = 1 }; a = { b = { v = 2 } }");
        // The int reaches Lua as an integer; as a float it would be joined as "2.0" and not "2".
        _lua.CallLuaFunction("T", "f", "x", 2, true);
        Assert.Equal("x2true", Global("got"));
        Assert.Equal(1L, _lua.GetLuaTableByPath("a.b")!["v"]);
        // Compares only the types: an empty path must give a table, not null.
        Assert.Same(_lua.Env!.Globals.GetType(), _lua.GetLuaTableByPath("")!.GetType());
        // A function absent from an existing table must not throw; an absent table, on the next
        // line, is also tolerated but logs an error.
        _lua.CallLuaFunction("T", "missing");
        _lua.CallLuaFunction("Nope", "f");
        Assert.Contains(_t.ErrorLines(), l => l.Contains("luaTable is null ,Nope", StringComparison.Ordinal));
        _lua.DoString("function T.fails() error('bad thing') end");
        var e = Assert.Throws<LuaException>(() => _lua.CallLuaFunction("T", "fails"));
        Assert.Contains("bad thing", e.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(e.LuaTraceback));
    }

    [Fact]
    public void LogMessagesReachTheScriptsErrorsAlwaysOthersWhileLoggingIsOn()
    {
        // The handler logs a message itself. That nested message must not come back to the
        // handler, or it would show up in seen and the handler would keep calling itself.
        _lua.DoString("seen = {}; function logMessageReceived(c, t, s) seen[#seen + 1] = c .. ':' .. t; CS.Platform.Debug.Log('inside') end");
        Debug.LogWarning("w1");
        OstrelLogger.EnableLog = false;
        Debug.LogWarning("w2");
        Debug.LogError("e1");
        // Entries are text:type, with 2 for the warning and 0 for the error. w2 is dropped because
        // logging was off, while e1 gets through regardless.
        Assert.Equal("w1:2,e1:0", _lua.Env!.DoString("return table.concat(seen, ',')")[0]);
    }

    [Fact]
    public void DoFileBeforeTheVmExistsAndEmptyTextsAreHandled()
    {
        // InitLuaEnv is deliberately not called, so Env is null. An empty file name returns
        // without an error line, a real name logs one, and DoString must simply not throw.
        var bare = new LuaSystem(0, 0);
        bare.DoFile("");
        Assert.Empty(_t.ErrorLines());
        bare.DoFile("GameMain");
        Assert.Contains(_t.ErrorLines(), l => l.Contains("FIX ME  lua env is null", StringComparison.Ordinal));
        bare.DoString("x = 1");
        Assert.Null(bare.OnButtonClick);
    }

    [Fact]
    public void ScriptsReachServicesAndEngineObjectsThroughTheBinding()
    {
        var go = new GameObject("Box");
        _lua.DoString("box = CS.Platform.GameObject.Find('Box'); name = box.Name; alive = not box:IsNull()");
        Assert.Equal(("Box", true), ((string?)Global("name"), (bool?)Global("alive")));
        // The script keeps its reference in box across the destruction. After a frame has passed,
        // IsNull must report true on that same reference.
        EngineObject.Destroy(go);
        _t.Frames(1);
        _lua.DoString("dead = box:IsNull()");
        Assert.Equal(true, Global("dead"));
    }

    /// <summary>
    /// The name is lower-cased, slashes become underscores, dots stay, and ".lua.bytes" is
    /// appended.
    /// </summary>
    [Theory]
    [InlineData("UI/Main.View", "ui_main.view.lua.bytes")]
    [InlineData("GameMain", "gamemain.lua.bytes")]
    [InlineData("a/b/C", "a_b_c.lua.bytes")]
    public void ModuleNamesMapToAssetNames(string module, string asset) => Assert.Equal(asset, ScriptSignature.AssetName(module));

    [Fact]
    public void OnlySignedCodeAndBuiltInsCanBeRequired()
    {
        var dir = Directory.CreateTempSubdirectory("ostrel-lua-disk-").FullName;
        File.WriteAllText(Path.Combine(dir, "ondisk.lua"), "ran = true");
        var old = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(dir);
            // With this path the stock Lua file searcher would find ondisk.lua in the current
            // directory, so a failed require shows that disk files are not searched.
            _lua.DoString("package.path = './?.lua'; require('ondisk')");
        }
        finally
        {
            // The current directory belongs to the whole process, so it is restored even on
            // failure, and before the delete because some systems refuse to remove a directory in
            // use.
            Directory.SetCurrentDirectory(old);
            Directory.Delete(dir, true);
        }
        Assert.Null(_lua.Env!.GetGlobal("ran"));
        Assert.Contains(_t.ErrorLines(), l => l.Contains("module 'ondisk' not found", StringComparison.Ordinal));
        var seen = _lua.Env!.DoString("return type(io), type(dofile), type(loadfile), type(os.execute), type(os.remove), type(os.time), type(require('lpeg').match), type(require('pb').encode)");
        // Results follow the order of the query: file and process access is nil, while os.time and
        // the built-in lpeg and pb modules remain usable.
        Assert.Equal(new object?[] { "nil", "nil", "nil", "nil", "nil", "function", "function", "function" }, seen);
    }
}
