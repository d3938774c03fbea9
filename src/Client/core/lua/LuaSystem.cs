using System.Security.Cryptography;
using Ostrel.Services.LuaService.Api;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Util;
using Platform;
using Platform.Bundles;
using Platform.Lua;
using Platform.Services;

namespace Ostrel.Services.LuaService.Api
{
    /// <summary>The one way native code calls into Lua.</summary>
    public interface ILuaSystem
    {
        int GCFrequency { get; set; }
        int FrameFrequency { get; set; }
        /// <summary>The global Lua function <c>OnButtonClick</c> as a native callable; null while no VM exists.</summary>
        Action<object?>? OnButtonClick { get; }
        void DoString(string? luaScript);
        void DoFile(string? luaFile);
        LuaTable? GetLuaTableByPath(string? tablePath);
        void CallLuaFunction(string? tablePath, string funcName);
        void CallLuaFunction<T>(string? tablePath, string funcName, T t);
        void CallLuaFunction<T, T1>(string? tablePath, string funcName, T t, T1 t1);
        void CallLuaFunction<T, T1, T2>(string? tablePath, string funcName, T t, T1 t1, T2 t2);
    }

    /// <summary>Runs its editor-set Lua text when asked.</summary>
    public sealed class ExecuteLua : MonoBehaviour
    {
        public string body = "";

        public void Execute() => Facade.LuaSystem.That?.DoString(body);
    }
}

namespace Ostrel.Services.LuaService.Api.Facade
{
    public sealed class LuaSystem : Facade<ILuaSystem> { }
}

namespace Ostrel.Services.LuaService
{
    /// <summary>The scripts see this as the method <c>IsNull</c> of every engine object.</summary>
    public static class EngineObjectExtensionForLua
    {
        public static bool IsNull(this EngineObject? obj) => !EngineObject.IsAlive(obj);
    }

    /// <summary>The Lua host: owns the VM, loads signed scripts, and calls the scripts' global functions.</summary>
    public sealed class LuaSystem : ILuaSystem, IUpdate
    {
        public const string ScriptBundleKey = "key_ras.pub";

        /// <summary>
        /// Only signed code runs: require finds the built-in modules and signed scripts and nothing on
        /// disk, and the scripts get no file or process access (the clock and date functions stay).
        /// A script's load takes source text only (a doctored precompiled chunk crashes the VM), and
        /// of the debug library only traceback and getinfo remain: the rest can rewrite the binding's
        /// upvalues and registry or install hooks that brick the VM.
        /// </summary>
        private const string Sandbox = """
            local searchers = package.searchers
            for i = #searchers, keep + 1, -1 do searchers[i] = nil end
            package.path, package.cpath, package.loadlib = "", "", nil
            dofile, loadfile, io = nil, nil, nil
            package.loaded.io = nil
            local os_ = os
            os = { time = os_.time, clock = os_.clock, date = os_.date, difftime = os_.difftime }
            package.loaded.os = os
            local load_, select_ = load, select
            load = function(chunk, chunkname, mode, ...)
                if select_('#', ...) > 0 then return load_(chunk, chunkname, "t", (...)) end
                return load_(chunk, chunkname, "t")
            end
            debug = { traceback = debug.traceback, getinfo = debug.getinfo }
            package.loaded.debug = debug
            """;
        private int _gcFrequency;
        private int _frameFrequency;
        private LuaVm? _luaEnv;

        /// <summary>The skill editor's loader, set only by its tool-mode start; it runs before the signed one.</summary>
        internal static Func<string, byte[]?>? ToolSearcher { get; set; }
        private Action? _gameMainUpdate;
        private Action<object?>? _onButtonClick;
        private Pending _pending;
        private Action? _runPending;

        /// <summary>What a script asked of the VM while it was running; carried out once Lua has returned.</summary>
        private enum Pending { None, Close, Replace }

        public LuaSystem(int frameFrequency, int gcFrequency)
        {
            FrameFrequency = frameFrequency;
            GCFrequency = gcFrequency;
        }

        [Inject] public IResourceSystem? ResourceSystem { get; set; }

        public int GCFrequency { get => _gcFrequency; set => _gcFrequency = Math.Max(1000, value); }
        public int FrameFrequency { get => _frameFrequency; set => _frameFrequency = Math.Max(0, value); }

        /// <summary>The VM, for the binding registrations of other services; null until built and after disposal.</summary>
        public LuaVm? Env => _luaEnv;

        public Action<object?>? OnButtonClick
        {
            get
            {
                if (_luaEnv == null) return null;
                if (_onButtonClick == null && _luaEnv.GetGlobal("OnButtonClick") is LuaFunction f) _onButtonClick = f.ToDelegate<Action<object?>>();
                return _onButtonClick;
            }
        }

        /// <summary>
        /// Builds the VM: the signed-script loader and the built-in native modules. An existing VM is
        /// closed first; asked while Lua code is running (a script calling it), the replacement
        /// happens once the outermost call into Lua has returned.
        /// </summary>
        public void InitLuaEnv()
        {
            if (Defer(Pending.Replace)) return;
            Close();
            var vm = new LuaVm();
            var keyText = Resources.Load<TextAsset>(ScriptBundleKey)?.Text;
            RSA? key = null;
            if (string.IsNullOrWhiteSpace(keyText)) OstrelLogger.LogError($"The script key \"{ScriptBundleKey}\" is missing: no script can be verified.");
            else
            {
                try { key = ScriptSignature.ImportPublicKeyBlob(keyText.Trim()); }
                catch (Exception e) when (e is FormatException or CryptographicException) { OstrelLogger.LogError($"The script key \"{ScriptBundleKey}\" cannot be read: {e.Message}"); }
            }
            // The VM registers the built-in native modules ("lpeg", "pb") itself.
            var tool = ToolSearcher;
            if (tool != null) vm.AddSearcher(tool);
            vm.AddSearcher(name => LoadSigned(name, key));
            // Kept: preload, the tool loader when there is one, the signed loader.
            vm.DoString($"local keep = {(tool != null ? 3 : 2)}\n" + Sandbox, "=sandbox");
            LuaBindings.Register(vm);
            _luaEnv = vm;
        }

        /// <summary>The chunk of a module's script asset after its signature is checked; null when there is no such asset.</summary>
        private byte[]? LoadSigned(string moduleName, RSA? key)
        {
            var asset = ResourceSystem?.LoadLuaScript(ScriptSignature.AssetName(moduleName));
            if (asset == null) return null;
            var data = asset.Bytes;
            if (data.Length < ScriptSignature.SignatureLength) throw new LuaException(moduleName + " length less than 128!");
            // Without a key nothing can be trusted: every script counts as badly signed.
            if (key == null || !ScriptSignature.Verify(data, key)) throw new LuaException(moduleName + " has invalid signature!");
            return data[ScriptSignature.SignatureLength..];
        }

        public void OnUpdate()
        {
            var vm = _luaEnv;
            if (vm == null) return;
            vm.RunIdleWork();
            vm = _luaEnv;
            if (vm == null) return;
            if (Input.GetKeyDown(KeyCode.Escape) && vm.GetGlobal("OnEscape") is LuaFunction escape) escape.Call();
            long frame = Time.FrameCount;
            if (frame % _gcFrequency == 0) vm.RunMaintenance();
            if (_frameFrequency != 0 && frame % _frameFrequency != 0) return;
            // A typed delegate: the per-frame call allocates nothing.
            _gameMainUpdate ??= (vm.GetGlobal("OnUpdate") as LuaFunction)?.ToDelegate<Action>();
            _gameMainUpdate?.Invoke();
        }

        public void DoString(string? luaScript)
        {
            if (string.IsNullOrEmpty(luaScript)) return;
            try
            {
                if (_luaEnv == null) throw new InvalidOperationException("The Lua VM does not exist.");
                _luaEnv.DoString(luaScript, "chunk");
            }
            catch (Exception e)
            {
                Debug.LogError(ErrorText(e));
            }
        }

        public void DoFile(string? luaFile)
        {
            if (string.IsNullOrEmpty(luaFile)) return;
            if (_luaEnv == null)
            {
                Debug.LogError("FIX ME  lua env is null");
                return;
            }
            // The module name travels as an argument, never spliced into code; a script may have
            // replaced require with anything, and every failure is logged and swallowed.
            try
            {
                if (_luaEnv.GetGlobal("require") is LuaFunction require) require.Call(luaFile);
                else throw new LuaException("global 'require' is not a function");
            }
            catch (Exception e)
            {
                Debug.LogError(ErrorText(e));
            }
        }

        private static string ErrorText(Exception e) => e is LuaException le ? (le.LuaTraceback != null ? le.Message + "\n" + le.LuaTraceback : le.Message) : e.Message;

        public LuaTable? GetLuaTableByPath(string? tablePath) => _luaEnv?.GetTable(tablePath);

        public void CallLuaFunction(string? tablePath, string funcName) => Find(tablePath, funcName)?.Call();
        public void CallLuaFunction<T>(string? tablePath, string funcName, T t) => Find(tablePath, funcName)?.Call(t);
        public void CallLuaFunction<T, T1>(string? tablePath, string funcName, T t, T1 t1) => Find(tablePath, funcName)?.Call(t, t1);
        public void CallLuaFunction<T, T1, T2>(string? tablePath, string funcName, T t, T1 t1, T2 t2) => Find(tablePath, funcName)?.Call(t, t1, t2);

        private LuaFunction? Find(string? tablePath, string funcName)
        {
            var table = GetLuaTableByPath(tablePath);
            if (table == null)
            {
                Debug.LogError("luaTable is null ," + tablePath);
                return null;
            }
            return table[funcName] as LuaFunction;
        }

        /// <summary>Engine log notice: errors always reach the scripts, the rest only while logging is on.</summary>
        public void LogMessageReceived(string condition, string stackTrace, LogType type)
        {
            if (type != LogType.Error && !OstrelLogger.EnableLog) return;
            if (_luaEnv == null) return;
            try
            {
                CallLuaFunction("", "logMessageReceived", condition, (int)type, stackTrace);
            }
            catch (LuaException e)
            {
                // Reported on the console only: logging it would come straight back here.
                Debug.Output?.WriteLine("logMessageReceived failed: " + e.Message);
            }
        }

        /// <summary>
        /// Closes the VM. Asked while Lua code is running (a script, a finaliser, a script's error
        /// value), the VM is closed once the outermost call into Lua has returned; a second request
        /// changes nothing.
        /// </summary>
        public void OnDestroy()
        {
            if (Defer(Pending.Close)) return;
            Close();
        }

        /// <summary>True when the request waits for the running Lua code to return (the last request wins).</summary>
        private bool Defer(Pending request)
        {
            var vm = _luaEnv;
            if (vm == null || !vm.IsRunning) return false;
            if (_pending == Pending.None) vm.WhenIdle(_runPending ??= RunPending);
            _pending = request;
            return true;
        }

        private void RunPending()
        {
            var request = _pending;
            _pending = Pending.None;
            try
            {
                if (request == Pending.Close) Close();
                else if (request == Pending.Replace) InitLuaEnv();
            }
            catch (Exception e)
            {
                // Runs where a call into Lua returns: nothing may escape into that caller.
                Debug.LogError("The Lua VM could not be " + (request == Pending.Close ? "closed" : "rebuilt") + ": " + e.Message);
            }
        }

        private void Close()
        {
            if (_luaEnv == null) return;
            try
            {
                _luaEnv.Dispose();
                _luaEnv = null;
                _gameMainUpdate = null;
                _onButtonClick = null;
            }
            catch (Exception e) when (e is LuaException or InvalidOperationException)
            {
                // Disposal errors are swallowed; the reference stays set.
            }
            // Also what a finaliser asked for while the VM closed: nothing of that VM is carried out.
            _pending = Pending.None;
        }
    }

    public sealed class LuaServiceProvider : ServiceProvider<ILuaSystem, LuaSystem>
    {
        public int frameFrequency;
        public int gcFrequency;
        public string luaEntry = "GameMain";

        /// <summary>The entry module a tool mode runs in place of <see cref="luaEntry"/>; set only by that mode's start.</summary>
        internal static string? EntryOverride { get; set; }

        protected override void Configure(Binding binding)
        {
            binding.OnCreated(o => ((LuaSystem)o).InitLuaEnv());
            binding.OnCreated(o => Application.LogMessageReceived += ((LuaSystem)o).LogMessageReceived);
            binding.OnCreated(o => SdkService.Api.SdkReplies.CallLuaFunction = (table, function, json) => ((LuaSystem)o).CallLuaFunction(table, function, json));
            JoinUpdates(binding);
            binding.OnRelease(o => Application.LogMessageReceived -= ((LuaSystem)o).LogMessageReceived);
            binding.OnRelease(o => SdkService.Api.SdkReplies.CallLuaFunction = null);
            binding.OnRelease(o =>
            {
                try { ((LuaSystem)o).CallLuaFunction("", "OnApplicationQuit"); }
                catch (LuaException e) { Debug.LogError(e.Message); }
            });
            binding.OnRelease(o => ((LuaSystem)o).OnDestroy());
        }

        public override void Init()
        {
            var lua = (LuaSystem)Container.Make<ILuaSystem>(frameFrequency, gcFrequency);
            if (Container.HasEventDispatcher) Container.StartCompleted += (_, _) => lua.DoFile(EntryOverride ?? luaEntry);
        }

        protected override void Awake() => Application.LowMemory += OnLowMemory;

        protected override void OnDestroy() => Application.LowMemory -= OnLowMemory;

        private static void OnLowMemory() => (ServiceContainer.Current?.Instance(typeof(ILuaSystem)) as ILuaSystem)?.DoString("_G.OnLowMemory()");

        protected override void OnApplicationPause(bool paused)
        {
            var lua = ServiceContainer.Current?.Instance(typeof(ILuaSystem)) as ILuaSystem;
            if (lua == null) return;
            try { lua.CallLuaFunction("", paused ? "OnPause" : "OnResume"); }
            catch (LuaException e) { Debug.LogError(e.Message); }
        }
    }
}
