using Ostrel.Services.SdkService.Api;
using Ostrel.Util;
using Platform;

namespace Ostrel.Services.SdkService.Api
{
    public interface ISdkSystem
    {
        bool EnableSdk { get; }
        DeviceInfo GetDeviceInfo();
        void CallSdk(string funcName, string? jsonData);
        void CallJava();
    }

    /// <summary>
    /// The Lua gateway through which the native side's replies reach the scripts. The Lua host
    /// installs its function call here; until then replies are lost.
    /// </summary>
    public static class SdkReplies
    {
        public const string LuaTable = "SDKManager";
        public const string LuaFunction = "ReceiveMessage";

        /// <summary>Calls (table, function, one text argument) in Lua.</summary>
        public static Action<string, string, string>? CallLuaFunction { get; set; }
    }
}

namespace Ostrel.Services.SdkService.Api.Facade
{
    public sealed class SdkSystem : Platform.Services.Facade<ISdkSystem> { }
}

namespace Ostrel.Services.SdkService
{
    /// <summary>The scripts' door to the native side; starts the crash reporter when created.</summary>
    public sealed class SdkSystem : ISdkSystem
    {
        private readonly string _crashReporterAndroidAppId;
        private readonly SDKPlatformBase _sdkBase;
        private DeviceInfo? _deviceInfo;

        public SdkSystem(string crashReporterAndroidAppId)
        {
            _crashReporterAndroidAppId = crashReporterAndroidAppId;
            CrashReporter.DebugMode = false;
            _sdkBase = new SDKPlatformAndorid();
            CrashReporter.Start(_crashReporterAndroidAppId);
            CrashReporter.EnableExceptionHandler();
        }

        public bool EnableSdk => _sdkBase != null;

        /// <summary>One object for the service's life, so tokens the scripts store on it stay.</summary>
        public DeviceInfo GetDeviceInfo() => _deviceInfo ??= new DeviceInfo();

        public void CallSdk(string funcName, string? jsonData)
        {
            if (jsonData == null)
            {
                OstrelLogger.LogError("输入的参jsonData是Null");
                return;
            }
            _sdkBase.CallSDK(funcName, jsonData);
        }

        public void CallJava() => _sdkBase.CallNativeCode();
    }

    /// <summary>
    /// Binds the SDK service and receives the native side's replies on its object. The crash
    /// reporter's identifier and the desktop device's OS level are settings of the application template.
    /// </summary>
    public sealed class SdkServiceProvider : ServiceProvider<ISdkSystem, SdkSystem>
    {
        /// <summary>The crash reporter's application identifier: 10 hexadecimal digits.</summary>
        public string crashReporterAndroidAppId = "";

        /// <summary>The SDK level the desktop stand-in of the device reports.</summary>
        public int osLevel;

        protected override void Awake()
        {
            var activity = DesktopActivity.Current;
            activity.Receiver = this;
            activity.OsLevel = osLevel;
        }

        public override void Init() => Container.Make<ISdkSystem>(crashReporterAndroidAppId);

        /// <summary>One reply of the native side (a JSON text), handed to <c>SDKManager.ReceiveMessage</c>.</summary>
        public void OnReceiveMessage(string jsonData)
        {
            var call = SdkReplies.CallLuaFunction;
            if (call == null)
            {
                OstrelLogger.LogError("SDK reply lost: the Lua host is not running.");
                return;
            }
            call(SdkReplies.LuaTable, SdkReplies.LuaFunction, jsonData);
        }
    }
}
