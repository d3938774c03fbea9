/*
 * Makes the exploration mode known to the outside: ExploreLuaBindings lists the members that Lua
 * scripts may use, and ExploreTypes defines the layers and registers the components that scenes
 * and templates may create. The two lists are separate, so a new component needs an entry in each
 * one that should know it. ExploreMonsterWandering, ExploreMiniMapUtls and ExplorePostSetting, for
 * instance, can be created but have no script binding here. The layers must exist before doors and
 * touch input are used, since both look them up by name.
 */
using Platform;
using Platform.Lua;

namespace Explore;

/// <summary>What the scripts reach of the exploration mode.</summary>
public static class ExploreLuaBindings
{
    /// <summary>
    /// Names come from nameof, so renaming a C# member also renames it for the scripts, and the
    /// compiler doesn't check those. Unusual spellings such as OnExistCallBack are therefore part
    /// of the script interface. A member that isn't listed here isn't bound by this method.
    /// </summary>
    public static void Register(LuaVm vm)
    {
        vm.Register(typeof(TriggerType));
        vm.Register(typeof(TriggerSubType));
        vm.Register(typeof(SeekState));
        vm.Register(typeof(MoveBattleIndex));
        // Both the enum fields and their int properties are bound, so a script can set the enum
        // and compare the number.
        vm.Register<ExploreTriggerType>(b => b.Field(nameof(ExploreTriggerType.TriggerType)).Field(nameof(ExploreTriggerType.TriggerSubType))
            .Field(nameof(ExploreTriggerType.SeekState)).Field(nameof(ExploreTriggerType.MoveBattleIndex))
            .Property(nameof(ExploreTriggerType.TriggerTypeValue)).Property(nameof(ExploreTriggerType.TriggerSubTypeValue))
            .Property(nameof(ExploreTriggerType.SeekStateValue)).Property(nameof(ExploreTriggerType.MoveBattleIndexValue)));
        // SceneCamera has a private setter and is null until the first touched frame, so scripts
        // can only read it and must expect nil.
        vm.Register<ExploreCameraController>(b => b.Field(nameof(ExploreCameraController.canClick))
            .Field(nameof(ExploreCameraController.OnInputClick)).Field(nameof(ExploreCameraController.OnSceneObjClick))
            .Field(nameof(ExploreCameraController.TemplateRoot)).Property(nameof(ExploreCameraController.SceneCamera))
            .Field(nameof(ExploreCameraController.Touched)).Property(nameof(ExploreCameraController.CanTouch))
            .Method(nameof(ExploreCameraController.SetCameraFollowTarget)).Method(nameof(ExploreCameraController.OpenDoor))
            .Method(nameof(ExploreCameraController.SetHeroXRayEffect)).Method(nameof(ExploreCameraController.ChangeHeroOutLineColor)));
        vm.Register<AIPath>(b => b.Field(nameof(AIPath.destination)).Field(nameof(AIPath.maxSpeed)).Field(nameof(AIPath.endReachedDistance))
            .Field(nameof(AIPath.canMove)).Field(nameof(AIPath.isStopped)).Field(nameof(AIPath.autoRepath))
            .Property(nameof(AIPath.pathPending)).Property(nameof(AIPath.hasPath)).Property(nameof(AIPath.reachedEndOfPath))
            .Property(nameof(AIPath.remainingDistance)).Property(nameof(AIPath.position))
            .Method(nameof(AIPath.SearchPath)).Method(nameof(AIPath.Teleport)).Method(nameof(AIPath.ClearPath)));
        // The protected engine overrides can't be named from here, so the public Handle methods
        // are bound in their place. What the agent inherits, such as destination or SearchPath, is
        // listed on AIPath above.
        vm.Register<ExploreAIPath>(b => b.Method(nameof(ExploreAIPath.GenRigidbodyAndColloder)).Method(nameof(ExploreAIPath.SetReachEndDistance))
            .Method(nameof(ExploreAIPath.OnTargetReached)).Method(nameof(ExploreAIPath.OnPathFinished))
            .Method(nameof(ExploreAIPath.HandleTriggerEnter)).Method(nameof(ExploreAIPath.HandleTriggerExit)).Method(nameof(ExploreAIPath.HandleDestroy))
            .Field(nameof(ExploreAIPath.OnReachedCallBack)).Field(nameof(ExploreAIPath.OnEnterCallBack)).Field(nameof(ExploreAIPath.OnExistCallBack)));
        // _isUnlocked is left out: through these bindings a script unlocks a door only by calling
        // OpenDoor, which also changes the layer and the graph.
        vm.Register<ExploreDoor>(b => b.Method(nameof(ExploreDoor.OpenDoor)).Method(nameof(ExploreDoor.CloseDoor)).Field(nameof(ExploreDoor.Animator)));
        // StoreRotations isn't bound. A script that replaces Actores should therefore fill
        // initRotaions too, in the same order, because Reset pairs the arrays by index.
        vm.Register<ExploreBattleNPC>(b => b.Method(nameof(ExploreBattleNPC.TurnToBattle)).Method(nameof(ExploreBattleNPC.Reset))
            .Field(nameof(ExploreBattleNPC.initRotaions)).Field(nameof(ExploreBattleNPC.Actores))
            .Field(nameof(ExploreBattleNPC.Idle)).Field(nameof(ExploreBattleNPC.Cheer)));
        vm.Register<ExploreMoveTargetFollow>(b => b.Field(nameof(ExploreMoveTargetFollow.FollowTarget)));
        vm.Register<Animator>(b => b.Method(nameof(Animator.Play)).Method(nameof(Animator.AddState)).Method(nameof(Animator.HasState))
            .Property(nameof(Animator.CurrentState)).Property(nameof(Animator.IsPlaying)).Field(nameof(Animator.speed)));
        // Constructors are bound for this type, so scripts can build clips themselves and fill
        // them with Key and KeyPosition.
        vm.Register<TransformClip>(b => b.Constructors().Method(nameof(TransformClip.Key)).Method(nameof(TransformClip.KeyPosition)).Property(nameof(TransformClip.Length)));
        vm.Register<RenderTexture>(b => b.Property(nameof(RenderTexture.ReadBackRequested)).Property(nameof(RenderTexture.Format)));
        vm.Register<ExploreMiniMapCameraController>(b => b.Method(nameof(ExploreMiniMapCameraController.SetTarget))
            .Method(nameof(ExploreMiniMapCameraController.StartRenderMiniMap))
            .Field(nameof(ExploreMiniMapCameraController.PlayerMiniTr)).Field(nameof(ExploreMiniMapCameraController.MiniBox))
            .Field(nameof(ExploreMiniMapCameraController.EndPointMini)).Field(nameof(ExploreMiniMapCameraController.BattlePointMini))
            .Field(nameof(ExploreMiniMapCameraController.Player)).Field(nameof(ExploreMiniMapCameraController.Offset)));
        // The border limits, Pan and Zoom stay on the C# side; a script tunes the gestures through
        // Scale and PinchScale, which are read at each gesture event.
        vm.Register<ExporeMiniMapFullCameraContrller>(b => b.Method(nameof(ExporeMiniMapFullCameraContrller.StartRenderMiniMap))
            .Method(nameof(ExporeMiniMapFullCameraContrller.SetTarget))
            .Field(nameof(ExporeMiniMapFullCameraContrller.Player)).Field(nameof(ExporeMiniMapFullCameraContrller.Offset))
            .Field(nameof(ExporeMiniMapFullCameraContrller.Scale)).Field(nameof(ExporeMiniMapFullCameraContrller.PinchScale))
            .Field(nameof(ExporeMiniMapFullCameraContrller.Camera)));
        // IsAnimation is bound as the property and not as its backing field, because the setter
        // also hides the outline when the pulse is switched off.
        vm.Register<BoxOutLineEffect>(b => b.Method(nameof(BoxOutLineEffect.Reset)).Property(nameof(BoxOutLineEffect.IsAnimation))
            .Field(nameof(BoxOutLineEffect.OutLineFrom)).Field(nameof(BoxOutLineEffect.OutLineEnd)).Field(nameof(BoxOutLineEffect.OutLineWidth))
            .Field(nameof(BoxOutLineEffect.Duration)).Field(nameof(BoxOutLineEffect.IsPing)));
    }
}

/// <summary>The exploration components that scenes and templates may create.</summary>
public static class ExploreTypes
{
    /// <summary>
    /// Fallback numbers, used only if the project hasn't defined the layer names. Other code here
    /// asks for layers by name, so it also works with different numbers.
    /// </summary>
    public const int GroundLayer = 10, ObstacleLayer = 11;

    public static void Register()
    {
        // A layer that already exists keeps its number, and a repeated call doesn't define it
        // twice. Without these names ExploreCameraController's casts use an empty mask and hit
        // nothing, and ExploreDoor gets no valid layer to switch to.
        if (LayerMask.NameToLayer("Ground") < 0) LayerMask.Define(GroundLayer, "Ground");
        if (LayerMask.NameToLayer("Obstacle") < 0) LayerMask.Define(ObstacleLayer, "Obstacle");
        TypeRegistry.Register<ExploreTriggerType>();
        TypeRegistry.Register<ExploreCameraController>();
        TypeRegistry.Register<ExploreAIPath>();
        TypeRegistry.Register<ExploreDoor>();
        TypeRegistry.Register<ExploreMonsterWandering>();
        TypeRegistry.Register<ExploreBattleNPC>();
        TypeRegistry.Register<ExploreMoveTargetFollow>();
        TypeRegistry.Register<ExploreMiniMapUtls>();
        TypeRegistry.Register<ExploreMiniMapCameraController>();
        TypeRegistry.Register<ExporeMiniMapFullCameraContrller>();
        TypeRegistry.Register<BoxOutLineEffect>();
        TypeRegistry.Register<ExplorePostSetting>();
    }
}
