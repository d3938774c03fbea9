/*
 * Builds the native surface that Lua scripts work against by registering types and their permitted
 * members on one VM. LuaSystem.InitLuaEnv calls Register for each VM it builds, once the sandbox
 * chunk has run and before that VM becomes its current one. Register goes through the core types,
 * then the binding classes of the other subsystems, then the callbacks collected by Add. Those
 * callbacks sit in a static list that outlives any single VM, so a rebuilt VM receives them again.
 */
using System.Numerics;
using Platform;
using Platform.Lua;

namespace Ostrel.Services.LuaService;

/// <summary>
/// What the scripts may reach: each service through its facade and interface, and the classes and
/// members listed here. Nothing else is visible to Lua.
/// </summary>
public static class LuaBindings
{
    /// <summary>More registrations from other parts of the client, run on every new VM.</summary>
    private static readonly List<Action<LuaVm>> Extra = new();

    /// <summary>
    /// Only stores the callback: a VM that is already built does not get it, so add it before
    /// InitLuaEnv runs. Entries are not removed or checked for duplicates; the same delegate added
    /// twice runs twice on each new VM.
    /// </summary>
    public static void Add(Action<LuaVm> registration)
    {
        // The list is its own lock, shared with the copy made in Register, because List<T> does
        // not support adding while another thread reads.
        lock (Extra) Extra.Add(registration);
    }

    /// <summary>
    /// Registrations must use the VM passed in, since LuaSystem.Env does not return it yet. An
    /// exception thrown here leaves InitLuaEnv before the new VM is stored; on a deferred rebuild,
    /// RunPending catches and logs it.
    /// </summary>
    public static void Register(LuaVm vm)
    {
        // Engine objects
        vm.Register<EngineObject>(b => b.Property(nameof(EngineObject.Name)).Extension(typeof(EngineObjectExtensionForLua), nameof(EngineObjectExtensionForLua.IsNull)));
        vm.Register<GameObject>(b => b.Constructors().Property(nameof(GameObject.Transform)).Property(nameof(GameObject.ActiveSelf)).Property(nameof(GameObject.ActiveInHierarchy))
            .Property(nameof(GameObject.Layer)).Method(nameof(GameObject.SetActive)).Method(nameof(GameObject.Find)).Method(nameof(GameObject.GetComponent)));
        vm.Register<Component>(b => b.Property(nameof(Component.GameObject)).Property(nameof(Component.Transform)));
        vm.Register<Transform>(b => b.Property(nameof(Transform.Position)).Property(nameof(Transform.LocalPosition)).Property(nameof(Transform.EulerAngles))
            .Property(nameof(Transform.LocalEulerAngles)).Property(nameof(Transform.LocalScale)).Property(nameof(Transform.Parent)).Property(nameof(Transform.ChildCount))
            .Method(nameof(Transform.Find)).Method(nameof(Transform.GetChild)).Method(nameof(Transform.SetParent)).Method(nameof(Transform.LookAt)));
        // This is the System.Numerics vector, whose components are fields, hence Field where the
        // engine types above use Property.
        vm.Register<Vector3>(b => b.Constructors().Field(nameof(Vector3.X)).Field(nameof(Vector3.Y)).Field(nameof(Vector3.Z)));
        vm.Register<Vector2>(b => b.Constructors().Field(nameof(Vector2.X)).Field(nameof(Vector2.Y)));
        // PublicMembers names no members, so a public member added to such a type reaches the
        // scripts without an edit here; the explicit lists need one.
        vm.Register<Vector2Int>(b => b.PublicMembers());
        vm.Register<Vector3Int>(b => b.PublicMembers());
        vm.Register<Rect>(b => b.PublicMembers());
        vm.Register<Color>(b => b.Constructors().Property(nameof(Color.R)).Property(nameof(Color.G)).Property(nameof(Color.B)).Property(nameof(Color.A)));
        vm.Register<TextMesh>(b => b.Field(nameof(TextMesh.text)).Field(nameof(TextMesh.color)).Field(nameof(TextMesh.fontSize)));
        vm.Register<Renderer>(b => b.Property(nameof(Renderer.Material)).Property(nameof(Renderer.SharedMaterial)));
        vm.Register<TextAsset>(b => b.Property(nameof(TextAsset.Bytes)).Property(nameof(TextAsset.Text)));
        vm.Register<Material>(b => b.Property(nameof(Material.Color)).Method(nameof(Material.SetColor)).Method(nameof(Material.SetFloat)));
        // The typeof form also takes static classes, which C# does not allow as type arguments.
        vm.Register(typeof(Time), b => b.Property(nameof(Time.DeltaTime)).Property(nameof(Time.FrameCount)).Property(nameof(Time.RealtimeSinceStartup)).Property(nameof(Time.TimeScale))
            .Property(nameof(Time.TimeF)));
        vm.Register(typeof(Input), b => b.Method(nameof(Input.GetKeyDown)).Method(nameof(Input.GetKey)).Property(nameof(Input.MousePosition)));
        vm.Register<KeyCode>();
        vm.Register(typeof(Debug), b => b.Method(nameof(Debug.Log)).Method(nameof(Debug.LogWarning)).Method(nameof(Debug.LogError)));

        // Application host
        vm.Register<Game.Main>(b => b.Property(nameof(Game.Main.Instance)).Method(nameof(Game.Main.Restart)).Property(nameof(Game.Main.EnableLog)));
        vm.Register(typeof(Game.LaunchOptions), b => b.Property(nameof(Game.LaunchOptions.Scene)));
        // EnableLog also decides what LuaSystem.LogMessageReceived forwards: while it is false,
        // only messages of type Error reach the scripts.
        vm.Register(typeof(Util.OstrelLogger), b => b.Field(nameof(Util.OstrelLogger.EnableLog)).Method(nameof(Util.OstrelLogger.Log)).Method(nameof(Util.OstrelLogger.LogWarning)).Method(nameof(Util.OstrelLogger.LogError)));

        // Lua host
        vm.Register<Api.ILuaSystem>(b => b.PublicMembers());
        // A script calling InitLuaEnv or OnDestroy is running inside the VM concerned, so
        // LuaSystem defers the request until the outermost Lua call returns. OnDestroy followed by
        // InitLuaEnv in one call leaves only the Replace request, and the VM is rebuilt once.
        vm.Register<LuaSystem>(b => b.Method(nameof(LuaSystem.OnUpdate)).Method(nameof(LuaSystem.InitLuaEnv)).Method(nameof(LuaSystem.OnDestroy)).Property(nameof(LuaSystem.ResourceSystem)));
        // "That" comes from the Facade base class and is written as a literal, so the compiler
        // will not catch a rename here or in the other facade entries.
        vm.Register<Api.Facade.LuaSystem>(b => b.Property("That"));
        // Execute goes through DoString, which logs a failing chunk instead of throwing to the
        // caller.
        vm.Register<Api.ExecuteLua>(b => b.Method(nameof(Api.ExecuteLua.Execute)).Field(nameof(Api.ExecuteLua.body)));

        // Timers
        vm.Register<TimerService.Api.ITimerSystem>(b => b.PublicMembers());
        vm.Register<TimerService.TimerSystem>(b => b.Method(nameof(TimerService.TimerSystem.OnUpdate)).Method(nameof(TimerService.TimerSystem.CancelAllTimers))
            .Method(nameof(TimerService.TimerSystem.PauseAllTimers)).Method(nameof(TimerService.TimerSystem.ResumeAllTimers))
            .Property(nameof(TimerService.TimerSystem.LocalUtcTime)).Property(nameof(TimerService.TimerSystem.Milliseconds)));
        vm.Register<TimerService.Api.Timer>(b => b.PublicMembers());
        vm.Register<TimerService.Api.Facade.TimerSystem>(b => b.Property("That"));

        // Resources, scenes, words
        vm.Register<ResourceService.Api.IResourceSystem>(b => b.PublicMembers());
        vm.Register<ResourceService.Api.Facade.ResourceSystem>(b => b.Property("That"));
        vm.Register<SceneService.Api.ISceneSystem>(b => b.PublicMembers());
        vm.Register<SceneService.Api.Facade.SceneSystem>(b => b.Property("That"));
        vm.Register<WordFilterService.Api.IWordFilterSystem>(b => b.PublicMembers());
        // Calling Init again reloads the word list; HasDirtyWord keeps answering from the previous
        // matcher until the worker has published the new one.
        vm.Register<WordFilterService.WordFilterSystem>(b => b.Method(nameof(WordFilterService.WordFilterSystem.Init)).Property(nameof(WordFilterService.WordFilterSystem.ResourceSystem)));
        vm.Register<WordFilterService.Api.Facade.WordFilterSystem>(b => b.Property("That"));

        // Quality and device
        vm.Register<QualityService.Api.IQualitySystem>(b => b.PublicMembers());
        vm.Register<QualityService.Api.Facade.QualitySystem>(b => b.Property("That").Method("Reset"));
        vm.Register<QualityService.QualitySystem>(b => b.Method(nameof(QualityService.QualitySystem.Reset)));
        vm.Register<QualityService.Api.Quality>(b => b.Method(nameof(QualityService.Api.Quality.OnQualityChange)).Field(nameof(QualityService.Api.Quality.level)));
        vm.Register<QualityService.Internal.QualityLevel>();
        vm.Register<SdkService.Api.ISdkSystem>(b => b.PublicMembers());
        vm.Register<SdkService.Api.Facade.SdkSystem>(b => b.Property("That"));
        vm.Register<DeviceInfo>(b => b.PublicMembers());
        // Inside this namespace a bare Util means Ostrel.Util, as with OstrelLogger above;
        // global:: is needed to reach the top-level Util.
        vm.Register(typeof(global::Util.GameUtils), b => b.PublicMembers());
        vm.Register(typeof(global::MediaPlayerExt), b => b.PublicMembers());
        vm.Register(typeof(global::Util.CSWatchProfileTools), b => b.PublicMembers());
        vm.Register<global::Util.CsWatchRunner>(b => b.PublicMembers());

        // These calls run in sequence on the same VM, and an exception in one skips all that
        // follow, the added callbacks included.
        Util.FoundationLuaBindings.Register(vm);
        TouchService.TouchLuaBindings.Register(vm);
        Ostrel.Tools.SkillEdit.SkillEditorLuaBindings.Register(vm);
        NetService.NetLuaBindings.Register(vm);
        global::Game.Services.CameraService.CameraLuaBindings.Register(vm);
        global::Game.Services.LodService.LodLuaBindings.Register(vm);
        global::Game.Services.MapService.MapLuaBindings.Register(vm);
        global::Game.Services.TrafficService.TrafficLuaBindings.Register(vm);
        global::Util.FogLuaBindings.Register(vm);
        global::Game.Services.TintColorService.SceneLookLuaBindings.Register(vm);
        AudioService.AudioLuaBindings.Register(vm);
        global::Troops.TroopsLuaBindings.Register(vm);
        global::Game.Services.AnimationService.AnimationLuaBindings.Register(vm);
        UserInterfaceService.UILuaBindings.Register(vm);
        global::Explore.ExploreLuaBindings.Register(vm);

        Action<LuaVm>[] extra;
        // Copied under the lock and run outside it, so a callback may itself call Add without
        // changing the list being walked. With two entries, if the first adds a third, this VM
        // runs two and the next one starts with three.
        lock (Extra) extra = Extra.ToArray();
        foreach (var r in extra) r(vm);
    }
}
