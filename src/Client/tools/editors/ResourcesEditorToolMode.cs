using Ostrel.Services.LuaService;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Services.UserInterfaceService.Api;
using Platform;
using Platform.Data;
using Platform.UI;

namespace ToolsProject.ResourcesEditor
{
    /// <summary>
    /// The resources editor's start: the normal host with the editor's entry module in place of the
    /// game's; the entry opens the editor. Only the command line's tool mode calls <see cref="Enable"/>.
    /// </summary>
    public static class ResourcesEditorToolMode
    {
        public const string EntryModule = "ResourcesEditorEntry";
        public const string PackageName = "UIResEditor";

        /// <summary>The designer's data folder; null outside tool mode.</summary>
        public static string? DataDirectory { get; internal set; }

        /// <summary>The bundles of the content: the names of the built-in bundle list.</summary>
        internal static Func<IEnumerable<string>> BundleNames { get; set; } = BuiltinBundleNames;

        /// <summary>The UI service the screen is loaded through: the running host's.</summary>
        internal static Func<IUserInterfaceSystem?> UiSystem { get; set; } = () => Ostrel.Services.UserInterfaceService.Api.Facade.UserInterfaceSystem.That;

        private static bool _registered;

        public static void Enable(string dataDirectory)
        {
            DataDirectory = Path.GetFullPath(dataDirectory).TrimEnd('/', '\\');
            LuaServiceProvider.EntryOverride = EntryModule;
            if (_registered) return;
            _registered = true;
            // Only a tool-mode VM sees this: the game's never does.
            LuaBindings.Add(vm =>
            {
                if (DataDirectory != null) vm.Register(typeof(ResourcesEditorToolMode), b => b.Method(nameof(OpenEditor)).Property(nameof(DataDirectory)));
            });
        }

        /// <summary>Opens the editor's scene object on the data folder; the open one when there is one. None (logged) outside tool mode.</summary>
        public static ResourcesEditor? OpenEditor()
        {
            if (ResourcesEditor.Instance != null) return ResourcesEditor.Instance;
            if (DataDirectory == null)
            {
                Debug.LogError("资源编辑器只能在工具模式下打开");
                return null;
            }
            var editor = new GameObject("ResourcesEditor").AddComponent<ResourcesEditor>();
            Debug.Log($"资源编辑器: {DataDirectory}");
            return editor;
        }

        /// <summary>The screen "UIResEditor" of its package, batched and added to the UI root; null (logged) when it cannot be loaded.</summary>
        internal static GComponent? LoadScreen()
        {
            GComponent? screen = null;
            var ui = UiSystem();
            if (ui == null || !ui.LoadCom(PackageName, PackageName, c => screen = c) || screen == null) return null;
            screen.fairyBatching = true;
            GRoot.inst.AddChild(screen);
            return screen;
        }

        internal static IEnumerable<string> BuiltinBundleNames()
        {
            var text = Resources.Load<TextAsset>("InAppBundleInfoSet")?.Text;
            if (string.IsNullOrEmpty(text))
            {
                Debug.LogError("资源编辑器: 找不到内置的 bundle 列表 InAppBundleInfoSet");
                return Array.Empty<string>();
            }
            try
            {
                var set = JsonMapper.FromJson<BundleInfoSet>(text);
                return set?.BundleInfoList.Select(b => b.BundleName).ToList() ?? new List<string>();
            }
            catch (ArgumentException e)
            {
                Debug.LogError("资源编辑器: 内置的 bundle 列表读不出来: " + e.Message);
                return Array.Empty<string>();
            }
        }
    }
}
