/*
 * Declares to the Lua VM which touch types and members the scripts can use. Register makes one
 * call per type and lists its members by name on a builder; ITouchSystem alone is handed over with
 * its public members as a whole. Most names go through nameof, so renaming a C# member still
 * compiles here but changes the name passed to the VM, and scripts using the old one must follow.
 * The class keeps no state of its own.
 */
using Game.Services;
using Ostrel.Services.TouchService.Api;
using Platform.Lua;

namespace Ostrel.Services.TouchService;

/// <summary>What the scripts reach of touch input.</summary>
public static class TouchLuaBindings
{
    public static void Register(LuaVm vm)
    {
        // Service and picking
        vm.Register<ITouchSystem>(b => b.PublicMembers());
        // The name is a plain string, so the compiler does not notice if the property is renamed.
        vm.Register<Api.Facade.TouchSystem>(b => b.Property("That"));
        vm.Register<TouchSystem>(b => b.Method(nameof(TouchSystem.AddTouchAble)).Method(nameof(TouchSystem.RemoveTouchAble))
            .Method(nameof(TouchSystem.RayCast)).Method(nameof(TouchSystem.IsCast)));
        // TouchSystem forwards to this same instance, so both routes change one registry. Clear
        // empties it for everyone: a TouchableMono that is still enabled cannot be picked again
        // until EnableStep adds it back.
        vm.Register<TouchManager>(b => b.Property(nameof(TouchManager.Instance)).Method(nameof(TouchManager.AddTouchAble)).Method(nameof(TouchManager.RemoveTouchAble))
            .Method(nameof(TouchManager.RayCast)).Method(nameof(TouchManager.IsCast)).Method(nameof(TouchManager.Clear)));
        vm.Register<ITouchable>(b => b.Method(nameof(ITouchable.IsTouched)).Property(nameof(ITouchable.Enabled)).Property(nameof(ITouchable.SceneObject)));
        // Scripts may repeat either step without harm, since adding ignores an object already
        // listed and removing an absent one does nothing.
        vm.Register<TouchableMono>(b => b.Method(nameof(TouchableMono.EnableStep)).Method(nameof(TouchableMono.DisableStep)).Method(nameof(TouchableMono.IsTouched))
            .Property(nameof(TouchableMono.Enabled)).Property(nameof(TouchableMono.SceneObject))
            .Field(nameof(TouchableMono.TouchCollider)).Field(nameof(TouchableMono.IsOverrideDistance)).Field(nameof(TouchableMono.OverrideDistance)));

        // Input lock
        vm.Register<ITouchableListener>(b => b.Property(nameof(ITouchableListener.CanTouch)));
        // A static class cannot be a type argument in C#, hence the typeof overload. Writing
        // Touchable notifies the listeners only when the value really changes.
        vm.Register(typeof(LockInput), b => b.Method(nameof(LockInput.Add)).Method(nameof(LockInput.Remove)).Property(nameof(LockInput.Touchable)));

        // Gesture manager
        vm.Register<TouchMgr>(b => b.Method(nameof(TouchMgr.Step))
            .Property(nameof(TouchMgr.IsClickPrevented)).Property(nameof(TouchMgr.IsInputOnLockedArea)).Property(nameof(TouchMgr.IsTouchUi))
            .Property(nameof(TouchMgr.IsTouchDown)).Property(nameof(TouchMgr.AverageTouchPos))
            .Field(nameof(TouchMgr.TouchFps)).Field(nameof(TouchMgr.IdleFps)).Field(nameof(TouchMgr.gesture))
            .Event(nameof(TouchMgr.OnFingerDown)).Event(nameof(TouchMgr.OnFingerUp))
            .Event(nameof(TouchMgr.OnDragStart)).Event(nameof(TouchMgr.OnDragUpdate)).Event(nameof(TouchMgr.OnDragStop))
            .Event(nameof(TouchMgr.OnPinchStart)).Event(nameof(TouchMgr.OnPinchUpdate)).Event(nameof(TouchMgr.OnPinchStop))
            .Event(nameof(TouchMgr.OnInputClick))
            .Event(nameof(TouchMgr.OnPullStart)).Event(nameof(TouchMgr.OnPullEnd)).Event(nameof(TouchMgr.OnPullUpdate)));

        // Gesture adapters
        vm.Register<TapHit>(b => b.Property(nameof(TapHit.CanTouch))
            .Event(nameof(TapHit.OnInputClick)).Event(nameof(TapHit.OnPress)).Event(nameof(TapHit.OnRelease)));
        vm.Register<TransformBack>(b => b.Property(nameof(TransformBack.CanTouch)).Event(nameof(TransformBack.onTransformEnd)));
        vm.Register<TransformChecker>(b => b.Method(nameof(TransformChecker.Drop)).Method(nameof(TransformChecker.Transformed))
            .Field(nameof(TransformChecker.triggerCount)).Field(nameof(TransformChecker.touchCamera)).Field(nameof(TransformChecker.offset))
            .Property(nameof(TransformChecker.CanTouch))
            .Event(nameof(TransformChecker.onDrop)).Event(nameof(TransformChecker.onTrans)).Event(nameof(TransformChecker.onTransformEnd)));
    }
}
