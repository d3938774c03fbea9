using Ostrel;
using Ostrel.Util;
using Platform;
using Platform.Services;

namespace Game
{
    /// <summary>The application host on the root of "App".</summary>
    public sealed class Main : Framework
    {
        [SerializeField] private bool _enableLog;

        public static new Main? Instance => Framework.Instance as Main;

        /// <summary>Switches the engine's own logger; reads the last value written (false until then).</summary>
        public bool EnableLog
        {
            get => _enableLog;
            set
            {
                _enableLog = value;
                Debug.LogEnabled = value;
            }
        }

        protected override IBootstrap[] GetBootstraps() => base.GetBootstraps().Concat(Config.Bootstraps.GetBootstraps(this)).ToArray();

        protected override void OnStartCompleted(ServiceContainer application, StartCompletedEventArgs args)
        {
            OstrelLogger.Log($"Ostrel client started, debug level {application.DebugLevel}");
            application.DebugLevelChanged += level => OstrelLogger.Log("Change debug level: " + level);
            Screen.SleepTimeout = Screen.NeverSleep;
        }

        /// <summary>Tears the host down and starts a fresh one through the launcher scene.</summary>
        public static void Restart()
        {
            var go = new GameObject("restarting");
            go.AddComponent<Restart>();
        }
    }

    /// <summary>In the launcher scene: waits until no host lives, then builds "App" from its template.</summary>
    public sealed class AppBootstrap : MonoBehaviour
    {
        public string path = "";

        protected override void Start() => StartCoroutine(Run());

        private System.Collections.IEnumerator Run()
        {
            while (Framework.Instance is { } host && EngineObject.IsAlive(host) && !host.GameObject.IsDestroyed)
                yield return null;
            var template = Resources.Load<GameObject>(path);
            if (template == null)
            {
                OstrelLogger.LogError($"AppBootstrap: no application template at '{path}'.");
                yield break;
            }
            var app = Instantiate(template);
            app.Name = "App";
            yield return null;
            Destroy(GameObject);
        }
    }

    /// <summary>Carries a restart through the scene change, then destroys itself and the old host.</summary>
    public sealed class Restart : MonoBehaviour
    {
        public const string LauncherScene = "Launcher";

        protected override void Start()
        {
            DontDestroyOnLoad(GameObject);
            Framework.Instance?.OnBeforeDestroy();
            StartCoroutine(Run());
        }

        private System.Collections.IEnumerator Run()
        {
            SceneManager.LoadScene(LauncherScene);
            while (!SceneManager.IsLoaded(LauncherScene)) yield return null;
            Destroy(GameObject);
            if (Framework.Instance is { } host) Destroy(host.GameObject);
        }
    }

    /// <summary>Registers the provider components of the host's object and its active descendants, then the coded ones.</summary>
    public sealed class BootstrapProviderRegister : IBootstrap
    {
        private readonly IProvider?[] _providers;
        private readonly Component? _component;

        public BootstrapProviderRegister(Component? component, IProvider?[] providers)
        {
            _component = component;
            _providers = providers;
        }

        public void Bootstrap()
        {
            var container = ServiceContainer.Current ?? throw new InvalidOperationException("No service container to register providers with.");
            LoadEngineComponentProvider(container);
            foreach (var p in _providers) RegisterOne(container, p);
        }

        private void LoadEngineComponentProvider(ServiceContainer container)
        {
            if (_component == null || !EngineObject.IsAlive(_component)) return;
            foreach (var p in _component.GameObject.GetComponentsInChildren<IProvider>(includeInactive: false)) RegisterOne(container, p);
        }

        private static void RegisterOne(ServiceContainer container, IProvider? p)
        {
            if (p == null || container.IsRegistered(p)) return;
            container.Register(p);
        }
    }
}

namespace Game.Config
{
    public static class Bootstraps
    {
        public static IBootstrap[] GetBootstraps(Component component) => new IBootstrap[] { new BootstrapProviderRegister(component, Providers.ServiceProviders) };
    }

    public static class Providers
    {
        /// <summary>No provider is registered from code; a new empty array on every read.</summary>
        public static IProvider?[] ServiceProviders => Array.Empty<IProvider?>().ToArray();
    }
}
