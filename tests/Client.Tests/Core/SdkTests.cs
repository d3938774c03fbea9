/*
 * Exercises the bridge between the game and its native activity, along with the device answers,
 * the network wording and the crash reporter. Calls made through SdkSystem end up in the Calls
 * list of a DesktopActivity put in place for the test, and replies travel the other way, from
 * SendReply through the provider to the SdkReplies.CallLuaFunction delegate one frame later. Much
 * of this runs on static state: the current activity, the UI culture, the Lua delegate, the
 * network probe and the crash reporter. The constructor installs the test's activity and Dispose
 * puts the statics back, so a test that touches another static must restore it there too.
 */
using System.Globalization;
using Ostrel.Services.SdkService;
using Ostrel.Services.SdkService.Api;
using Ostrel.Util;
using Platform;
using Platform.Services;
using Platform.Tests;

namespace Client.Tests.Core;

public class SdkTests : IDisposable
{
    /// <summary>
    /// Ten hex digits in mixed case, the form that CrashReporter.Start accepts; any other shape
    /// would make the tests that expect a started reporter fail.
    /// </summary>
    private const string AppId = "0a1B2c3D4e";
    private readonly TestEngine _t = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the activity from before
    /// the test's own one is installed.
    /// </summary>
    private readonly DesktopActivity _savedActivity = DesktopActivity.Current;
    private readonly CultureInfo _savedCulture = CultureInfo.CurrentUICulture;
    private readonly DesktopActivity _activity = new();

    public SdkTests() => DesktopActivity.Current = _activity;

    public void Dispose()
    {
        DesktopActivity.Current = _savedActivity;
        CultureInfo.CurrentUICulture = _savedCulture;
        // With the delegate back at null, a later test sees the state without a Lua host unless it
        // sets one itself.
        SdkReplies.CallLuaFunction = null;
        NetworkState.Probe = DefaultProbe;
        CrashReporter.Stop();
        _t.Dispose();
    }

    /// <summary>
    /// Static, so the probe is read once for the class and not per test instance; Dispose assigns
    /// this same delegate again after a test has replaced it.
    /// </summary>
    private static readonly Func<NetworkReachability> DefaultProbe = NetworkState.Probe;

    [Fact]
    public void CallSdkPassesTheTextToTheActivityAndRefusesNull()
    {
        var sdk = new SdkSystem(AppId);
        // Null is refused with a logged error, while the empty text of the next call is valid data
        // and goes through.
        sdk.CallSdk("login", null);
        sdk.CallSdk("pay", "");
        sdk.CallJava();

        Assert.Contains("[error] 输入的参jsonData是Null", _t.ErrorLines());
        // The whole list is compared, so it also proves that the refused login left no entry and
        // that the calls arrive in the order they were made.
        Assert.Equal(new[]
        {
            new NativeCall(DesktopActivity.ActivityTarget, "pay", ""),
            new NativeCall("com.tarnholm.quib.FireBaseUtils", "getFirebaseToken", null),
        }, _activity.Calls);
        Assert.True(sdk.EnableSdk);
        Assert.Same(sdk.GetDeviceInfo(), sdk.GetDeviceInfo());
        // Constructing SdkSystem with the identifier has already started the crash reporter, which
        // is why Dispose has to stop it.
        Assert.Equal(AppId, CrashReporter.AppId);
    }

    [Fact]
    public void TheProviderMakesTheServiceWithItsSettings()
    {
        var go = new GameObject("App");
        // The object stays inactive until the provider's fields are filled in, so the component
        // does not wake with its default settings.
        go.SetActive(false);
        var provider = go.AddComponent<SdkServiceProvider>();
        provider.crashReporterAndroidAppId = AppId;
        provider.osLevel = 33;
        go.SetActive(true);
        // The container is made current before the provider is registered and initialised; the
        // facade is read only after Init, when the service can be reached through it.
        var container = new ServiceContainer(provider, DebugLevel.Production);
        container.MakeCurrent();
        container.Register(provider);
        container.Init();

        var info = Ostrel.Services.SdkService.Api.Facade.SdkSystem.That!.GetDeviceInfo();
        Assert.Equal(33, info.GetOsLevel());
        Assert.Equal("", info.GetAndroidId());
        Assert.Equal("", info.GetDeviceToken());
        // The device token is read from FcmToken at the time of the call, so a token that arrives
        // late is seen by an info object handed out earlier.
        info.FcmToken = "tok";
        Assert.Equal("tok", info.GetDeviceToken());
        container.Terminate();
    }

    [Fact]
    public void AReplyFromAWorkerReachesLuaOnTheMainThreadInTheNextFrame()
    {
        new GameObject("App").AddComponent<SdkServiceProvider>();
        var got = new List<(string Table, string Function, string Json, int Thread, long Frame)>();
        // The handler notes its own thread and frame, which lets the assertions check where and
        // when the reply was delivered and not just its content.
        SdkReplies.CallLuaFunction = (t, f, a) => got.Add((t, f, a, Environment.CurrentManagedThreadId, Time.FrameCount));

        // Wait returns once SendReply has finished, so the empty list right after it shows that
        // the reply was queued and not delivered inside the call.
        Task.Run(() => _activity.SendReply("{\"token\":\"x\"}")).Wait();
        Assert.Empty(got);
        long frame = Time.FrameCount;
        _t.Frames(1);

        var reply = Assert.Single(got);
        Assert.Equal(("SDKManager", "ReceiveMessage", "{\"token\":\"x\"}"), (reply.Table, reply.Function, reply.Json));
        Assert.Equal(_t.Engine.MainThreadId, reply.Thread);
        // Exactly one frame later: a delivery in the sending frame or a delay of two would both
        // fail.
        Assert.Equal(frame + 1, reply.Frame);
    }

    [Fact]
    public void AReplyWithoutLuaOrWithoutAProviderIsLostWithAnError()
    {
        // The first reply finds no provider. The second finds one, but no Lua delegate is set, so
        // the two errors differ and come in this order.
        _activity.SendReply("{}");
        _t.Frames(1);
        new GameObject("App").AddComponent<SdkServiceProvider>();
        _activity.SendReply("{}");
        _t.Frames(1);
        Assert.Equal(2, _t.ErrorLines().Length);
        Assert.Contains("no SDK provider", _t.ErrorLines()[0], StringComparison.Ordinal);
        Assert.Contains("Lua host", _t.ErrorLines()[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Chinese is split by script or region: zh-TW and zh-Hant-HK give tw, zh-CN and zh-Hans give
    /// cn, and a bare zh gives cn under the neutral name Chinese. Several codes differ from the
    /// culture's own letters, such as ja to jp and he to iw. Irish has no entry and the empty name
    /// is the invariant culture, so both fall back to en and Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "tw", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "tw", "ChineseTraditional")]
    [InlineData("zh-CN", "cn", "ChineseSimplified")]
    [InlineData("zh-Hans", "cn", "ChineseSimplified")]
    [InlineData("zh", "cn", "Chinese")]
    [InlineData("en-US", "en", "English")]
    [InlineData("be-BY", "by", "Belarusian")]
    [InlineData("he-IL", "iw", "Hebrew")]
    [InlineData("ja-JP", "jp", "Japanese")]
    [InlineData("nb-NO", "no", "Norwegian")]
    [InlineData("sr-Latn-RS", "sh", "SerboCroatian")]
    [InlineData("vi-VN", "vn", "Vietnamese")]
    [InlineData("pt-BR", "pt", "Portuguese")]
    [InlineData("ga-IE", "en", "Unknown")]
    [InlineData("", "en", "Unknown")]
    public void TheUiCultureGivesTheLanguageAndItsCode(string culture, string code, string name)
    {
        // The culture is set before the DeviceInfo is created, so the result holds whether it is
        // read on creation or on the call.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        var info = new DeviceInfo();
        Assert.Equal(code, info.GetLangCode());
        Assert.Equal(name, info.GetSystemLang());
    }

    /// <summary>
    /// Enum.GetValues returns one element per declared name, so adding or removing a language
    /// changes this count and fails here.
    /// </summary>
    [Fact]
    public void TheLanguageTableHasAnEntryPerPlatformIndex() => Assert.Equal(43, Enum.GetValues<SystemLanguage>().Length);

    /// <summary>
    /// The first address that is not empty wins, and interfaces without one are passed over, as lo
    /// is in the third row. An empty wlan0 or en0 ends the walk instead: in the fourth row eth0 has
    /// an address, yet the result is empty because wlan0 comes before it.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("lo=", "")]
    [InlineData("lo=,eth0=0242AC110002,wlan1=AABBCCDDEEFF", "0242AC110002")]
    [InlineData("lo=,wlan0=,eth0=0242AC110002", "")]
    [InlineData("lo=,en0=,eth0=0242AC110002", "")]
    [InlineData("eth0=0242AC110002,en0=112233445566", "0242AC110002")]
    [InlineData("lo=,utun=,tap=", "")]
    public void TheMacAddressWalkStopsAsDescribed(string interfaces, string expected)
    {
        // Splitting "lo=" at the equals sign gives the name and an empty address, so the second
        // part exists for each row; the empty input gives an empty list.
        var list = interfaces.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Split('='))
            .Select(p => (p[0], p[1]))
            .ToList();
        Assert.Equal(expected, DeviceInfo.PickMacAddr(list));
        // The walk logs the interface names it visits, and the first name has to be the very first
        // line of the log.
        if (list.Count > 0) Assert.StartsWith(list[0].Item1 + Environment.NewLine, _t.Log.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The answer depends on the machine that runs the test, so just its shape is checked: nothing,
    /// or twelve upper-case hex digits without separators.
    /// </summary>
    [Fact]
    public void TheRealMacAddressIsEmptyOrTwelveHexDigits() =>
        Assert.Matches("^([0-9A-F]{12})?$", new DeviceInfo().GetMacAddr());

    /// <summary>
    /// Both helpers read the same probe and agree while there is a network. They part at
    /// NotReachable, and the strings are compared letter by letter, so a change of wording on
    /// either side shows up here.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "4G", "4G")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI", "WIFI")]
    [InlineData(NetworkReachability.NotReachable, "network disable", "UnKown")]
    public void TheNetworkStateHasTwoWordingsForNoNetwork(NetworkReachability reach, string device, string helper)
    {
        NetworkState.Probe = () => reach;
        Assert.Equal(device, new DeviceInfo().GetNetSatus());
        Assert.Equal(helper, Util.GameUtils.GetNetWorkState());
    }

    [Fact]
    public void TheFixedAnswersOfTheDevice()
    {
        var info = new DeviceInfo();
        Assert.Equal(("", "", ""), (info.GetIMEI(), info.GetOpenUdid(), info.GetOpteratorName()));
        // Is64Bit answers false whatever the process is, and logs an error as well, which the next
        // line checks.
        Assert.False(info.Is64Bit());
        Assert.Contains("[error] Is64Bit not implements", _t.ErrorLines());
        info.RequestGoogleAdID();
        Assert.Equal("", info.GoogleAdvertisingId);
    }

    /// <summary>
    /// The length must be exactly ten and the digits hex in either case: nine, eleven, or ten with
    /// a g are refused.
    /// </summary>
    [Theory]
    [InlineData("0123456789", true)]
    [InlineData("abcdefABCD", true)]
    [InlineData("", false)]
    [InlineData("012345678", false)]
    [InlineData("0123456789a", false)]
    [InlineData("012345678g", false)]
    public void TheCrashReporterStartsOnlyWithATenDigitHexIdentifier(string id, bool starts)
    {
        CrashReporter.Start(id);
        // A refused identifier leaves AppId null and logs one error. The null relies on Dispose
        // having stopped the reporter after earlier tests.
        Assert.Equal(starts ? id : null, CrashReporter.AppId);
        Assert.Equal(starts ? 0 : 1, _t.ErrorLines().Length);
    }

    [Fact]
    public void ARecordedCrashIsAFileUnderThePersistentFolder()
    {
        // Recording before Start returns null and writes nothing; the single file counted at the
        // end confirms it.
        Assert.Null(CrashReporter.Record(new InvalidOperationException("before start")));
        CrashReporter.Start(AppId);
        var path = CrashReporter.Record(new InvalidOperationException("boom"));

        Assert.NotNull(path);
        // Both sides go through GetFullPath, so differences in separators or relative parts cannot
        // fail the comparison.
        Assert.Equal(Path.GetFullPath(Path.Combine(_t.Persistent, CrashReporter.FolderName)), Path.GetDirectoryName(Path.GetFullPath(path)));
        var text = File.ReadAllText(path);
        Assert.Contains(AppId, text, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: boom", text, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(CrashReporter.Folder));
    }
}
