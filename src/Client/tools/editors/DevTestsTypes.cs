/*
 * Registers the developer test components with TypeRegistry in a single call, so that scenes can
 * name them.
 */
using Platform;

namespace ToolsProject
{
    /// <summary>The developer test components that scenes may name.</summary>
    public static class DevTestsTypes
    {
        public static void Register()
        {
            TypeRegistry.Register<CameraTest>();
            TypeRegistry.Register<SkeletonOverView>();
            TypeRegistry.Register<TestMainScene>();
            TypeRegistry.Register<TestShakeCamera>();
            TypeRegistry.Register<TileEffect>();
            TypeRegistry.Register<DevTestsPanel>();
            // The global:: prefix starts the lookup at the root, where the Test and Util
            // namespaces are declared.
            TypeRegistry.Register<global::Test.CombineMesh>();
            TypeRegistry.Register<global::Test.OutputUV>();
            TypeRegistry.Register<global::Util.Size>();
        }
    }
}
