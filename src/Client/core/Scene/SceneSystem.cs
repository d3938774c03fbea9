using System.Collections;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Services.SceneService.Api;
using Ostrel.Util;
using Platform;
using Platform.Services;

namespace Ostrel.Services.SceneService.Api
{
    public interface ISceneSystem
    {
        /// <summary>Switches to <paramref name="sceneName"/> through "Loading"; <paramref name="callBack"/> runs once the new scene settled.</summary>
        void LoadScene(string sceneName, Action? callBack);
    }
}

namespace Ostrel.Services.SceneService.Api.Facade
{
    public sealed class SceneSystem : Facade<ISceneSystem> { }
}

namespace Ostrel.Services.SceneService
{
    /// <summary>Scene switching for the scripts: "Loading", release of unused assets, the scene's bundle, then the scene.</summary>
    public sealed class SceneSystem : ISceneSystem
    {
        public const string LoadingScene = "Loading";

        /// <summary>The host component; the routines run on it and survive the scene changes with it.</summary>
        [Inject]
        public Component? AppMain { get; set; }

        [Inject]
        public IResourceSystem? ResourceSystem { get; set; }

        public void LoadScene(string sceneName, Action? callBack)
        {
            if (AppMain is not MonoBehaviour host || !host.IsActiveAndEnabled)
            {
                OstrelLogger.LogError("SceneSystem: no running host to load the scene " + sceneName + ".");
                return;
            }
            host.StartCoroutine(LoadRoutine(host, sceneName ?? "", callBack));
        }

        private IEnumerator LoadRoutine(MonoBehaviour host, string sceneName, Action? callBack)
        {
            SceneManager.LoadScene(LoadingScene);
            while (!SceneManager.IsLoaded(LoadingScene)) yield return null;
            var resources = ResourceSystem;
            if (resources == null)
            {
                OstrelLogger.LogError("SceneSystem: no resource service to load the scene " + sceneName + " from.");
                yield break;
            }
            yield return resources.UnloadUnusedAssets();
            // A bundle that cannot be loaded or opened: "Loading" stays and nobody is called back.
            resources.LoadAssetBundle(("scenes/" + sceneName).ToLowerInvariant(), (_, bundle) =>
            {
                if (bundle != null && EngineObject.IsAlive(host) && host.IsActiveAndEnabled) host.StartCoroutine(SwitchRoutine(sceneName, callBack));
            });
        }

        private static IEnumerator SwitchRoutine(string sceneName, Action? callBack)
        {
            var load = SceneManager.LoadSceneAsync(sceneName);
            bool done = false;
            while (!done)
            {
                done = load.IsDone;
                yield return null;
            }
            yield return null;
            if (load is SceneLoadOperation { Succeeded: false }) yield break;
            callBack?.Invoke();
        }
    }

    public sealed class SceneServiceProvider : ServiceProvider<ISceneSystem, SceneSystem> { }
}
