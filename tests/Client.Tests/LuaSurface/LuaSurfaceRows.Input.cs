/*
 * Sets out the touch, gesture and input-lock names that scripts must reach, under group headings
 * that have no effect on the test. LuaSurfaceCheck walks the rows in order and collects every name
 * it cannot find, so one failing run shows all the gaps of this set together rather than just the
 * first.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// AddTouchAble, RemoveTouchAble, RayCast and IsCast appear under ITouchSystem, TouchSystem and
    /// TouchManager, and each of these types must offer them itself. TouchManager and TouchMgr are
    /// different types with different rows. A string says that the name must resolve, not what kind
    /// of member it is.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] Input =
    {
        // Touch service, picking and the input lock
        (typeof(Ostrel.Services.TouchService.Api.Facade.TouchSystem), new[] { "That" }),
        (typeof(Ostrel.Services.TouchService.Api.ITouchSystem), new[] { "AddTouchAble", "RemoveTouchAble", "RayCast", "IsCast" }),
        (typeof(Ostrel.Services.TouchService.TouchSystem), new[] { "AddTouchAble", "RemoveTouchAble", "RayCast", "IsCast" }),
        (typeof(Ostrel.Services.TouchService.TouchManager), new[] { "Instance", "AddTouchAble", "RemoveTouchAble", "RayCast", "IsCast", "Clear" }),
        (typeof(Ostrel.Services.TouchService.Api.ITouchable), new[] { "IsTouched", "Enabled", "SceneObject" }),
        (typeof(Ostrel.Services.TouchService.Api.TouchableMono), new[]
        {
            "IsTouched", "Enabled", "SceneObject", "EnableStep", "DisableStep", "TouchCollider", "IsOverrideDistance", "OverrideDistance",
        }),
        (typeof(Ostrel.Services.TouchService.Api.ITouchableListener), new[] { "CanTouch" }),
        (typeof(Ostrel.Services.TouchService.Api.LockInput), new[] { "Add", "Remove", "Touchable" }),

        // Gesture manager
        (typeof(Ostrel.Services.TouchService.Api.TouchMgr), new[]
        {
            "Step", "IsClickPrevented", "IsInputOnLockedArea", "IsTouchUi", "IsTouchDown", "AverageTouchPos", "TouchFps", "IdleFps", "gesture",
            "OnFingerDown", "OnFingerUp", "OnDragStart", "OnDragUpdate", "OnDragStop", "OnPinchStart", "OnPinchUpdate", "OnPinchStop",
            "OnInputClick", "OnPullStart", "OnPullEnd", "OnPullUpdate",
        }),

        // Gesture adapters
        (typeof(Game.Services.TapHit), new[] { "CanTouch", "OnInputClick", "OnPress", "OnRelease" }),
        (typeof(Game.Services.TransformBack), new[] { "CanTouch", "onTransformEnd" }),
        (typeof(Game.Services.TransformChecker), new[]
        {
            "Drop", "Transformed", "triggerCount", "touchCamera", "offset", "CanTouch", "onDrop", "onTrans", "onTransformEnd",
        }),
    };
}
