/*
 * Lists, type by type, the members that Lua scripts can use on formations, soldiers, animators,
 * march lines and the drag line. Register hands each type to the VM with a builder callback that
 * names its constructors, methods, fields and properties. Names come from nameof, so renaming a C#
 * member still compiles here but changes the name the scripts have to use. Nothing is kept in this
 * class, so every VM needs its own call.
 */
using Game.Services.LodService.Api;
using Map;
using Platform;
using Platform.Lua;

namespace Troops;

/// <summary>What the scripts reach of the troops, the march lines and the drag line.</summary>
public static class TroopsLuaBindings
{
    /// <summary>
    /// To expose another member, add it to its type's chain with the call that fits its
    /// declaration: in Unit, for example, holdPosition is a field and Parent a property.
    /// </summary>
    public static void Register(LuaVm vm)
    {
        vm.Register<State>();
        // The one type here listed with its constructors, so that scripts can build a path
        // themselves and pass it to Formation.MoveByLinePath.
        vm.Register<LinePath>(b => b.Constructors().Field(nameof(LinePath.nodes)).Field(nameof(LinePath.MaxDist)).Field(nameof(LinePath.Distances))
            .Method(nameof(LinePath.CalcDistances)).Property(nameof(LinePath.Length)).Property(nameof(LinePath.EndNode)).Method(nameof(LinePath.GetPosition))
            .Method(nameof(LinePath.GetClosestSegment)).Method(nameof(LinePath.DistToSegment)).Method(nameof(LinePath.RemoveNode))
            .Method(nameof(LinePath.ReversePath)).Method(nameof(LinePath.Draw)));
        // Add and Remove are also what a Unit calls from Awake and OnDestroy, so a script that
        // adds soldiers by hand should expect those with autoRegister set to have joined already.
        // Fsm can be null, as the timeline clip's null check shows, so scripts have to test it
        // before use.
        vm.Register<Formation>(b => b.Method(nameof(Formation.Add)).Method(nameof(Formation.Remove)).Method(nameof(Formation.SetState))
            .Method(nameof(Formation.Reset)).Method(nameof(Formation.Regress)).Method(nameof(Formation.MoveByLinePath)).Method(nameof(Formation.MoveToPos))
            .Method(nameof(Formation.MoveByPathString)).Method(nameof(Formation.ModifySpeed)).Method(nameof(Formation.UpdateFormation))
            .Property(nameof(Formation.Forward)).Property(nameof(Formation.Rotation)).Property(nameof(Formation.IsReadyToGo)).Property(nameof(Formation.Fsm))
            .Field(nameof(Formation.testLinePath)).Field(nameof(Formation.state)).Field(nameof(Formation.troopEvent)).Field(nameof(Formation.autoUpdate)));
        // A generic type is registered for one closed form, here State; a machine over another
        // enum would need its own entry. nameof drops the type argument, so the script name is
        // plain SetState.
        vm.Register<StateMachine<State>>(b => b.Method(nameof(StateMachine<State>.SetState)).Method(nameof(StateMachine<State>.Tick))
            .Property(nameof(StateMachine<State>.Current)).Property(nameof(StateMachine<State>.CurrentValue)));
        vm.Register<FsmState<State>>(b => b.Property(nameof(FsmState<State>.Value)).Method(nameof(FsmState<State>.Enter)).Method(nameof(FsmState<State>.Exit)));
        // Writing these fields takes effect at different times. autoRegister is read in Awake, so
        // a later change does not add or remove the soldier. holdPosition is read by Reset, which
        // turns it by the formation's rotation, so a new place shows after the next Reset. Setting
        // animatorUnit to null makes the next use look the component up again. Reset does nothing
        // while Parent is null.
        vm.Register<Unit>(b => b.Method(nameof(Unit.Reset)).Method(nameof(Unit.UpdateAngle)).Property(nameof(Unit.Movement)).Property(nameof(Unit.Parent))
            .Field(nameof(Unit.autoRegister)).Field(nameof(Unit.regressTime)).Field(nameof(Unit.turnSpeed)).Field(nameof(Unit.holdPosition))
            .Field(nameof(Unit.animatorUnit)));
        vm.Register<Movement>(b => b.Method(nameof(Movement.Move)).Method(nameof(Movement.UpdatePos)).Method(nameof(Movement.Hold))
            .Property(nameof(Movement.Forward)).Field(nameof(Movement.isMoving)));
        vm.Register<AnimatorUnit>(b => b.Method(nameof(AnimatorUnit.SetState)).Method(nameof(AnimatorUnit.SetDir)).Property(nameof(AnimatorUnit.State))
            .Field(nameof(AnimatorUnit.stateMap)).Field(nameof(AnimatorUnit.animator)).Field(nameof(AnimatorUnit.dirName)).Field(nameof(AnimatorUnit.statusName)));
        // Unit.Reset puts speed back to 1 on the soldier's animator, so a script that slows or
        // speeds up a soldier has to set it again after a reset.
        vm.Register<Animator>(b => b.Field(nameof(Animator.speed)).Method(nameof(Animator.SetInteger)).Method(nameof(Animator.GetInteger))
            .Method(nameof(Animator.SetFloat)).Method(nameof(Animator.GetFloat)).Method(nameof(Animator.SetTrigger)));
        vm.Register<SpriteRenderer>(b => b.Field(nameof(SpriteRenderer.color)).Field(nameof(SpriteRenderer.flipX)));
        vm.Register<LineRenderer>(b => b.Method(nameof(LineRenderer.SetPosition)).Method(nameof(LineRenderer.GetPosition)).Property(nameof(LineRenderer.PositionCount))
            .Field(nameof(LineRenderer.startWidth)).Field(nameof(LineRenderer.endWidth)).Field(nameof(LineRenderer.startColor)).Field(nameof(LineRenderer.endColor)));
        vm.Register<LodFormation>(b => b.Field(nameof(LodFormation.formation)));

        vm.Register<LineManager>(b => b.Property(nameof(LineManager.Instance)).Method(nameof(LineManager.DrawLine)).Method(nameof(LineManager.ModifyLine))
            .Method(nameof(LineManager.ModifyLineColor)).Method(nameof(LineManager.ModifyLineSpeed)).Method(nameof(LineManager.ModifyLineScaleY))
            .Method(nameof(LineManager.BackLine)).Method(nameof(LineManager.GetLineObject)).Method(nameof(LineManager.GetLineId)).Field(nameof(LineManager.lineTemplate)));
        // Modify is the same call the timeline's line clip makes when it starts, with both end
        // points, a colour and a speed.
        vm.Register<LineObject>(b => b.Method(nameof(LineObject.Modify)).Method(nameof(LineObject.ModifyLineColor)).Method(nameof(LineObject.ModifyLineSpeed))
            .Method(nameof(LineObject.ModifyLineScaleY)).Method(nameof(LineObject.GetYScale)).Method(nameof(LineObject.ModifyMeshColor))
            .Method(nameof(LineObject.ModifyMeshSpeed)));
        vm.Register<HoldEventEID>(b => b.Method(nameof(HoldEventEID.SetEventEID)).Method(nameof(HoldEventEID.DelEventEID)).Method(nameof(HoldEventEID.GetFirstEID))
            .Method(nameof(HoldEventEID.SetPullLineColor)).Field(nameof(HoldEventEID.eidList)).Field(nameof(HoldEventEID.pullLineColor))
            .Field(nameof(HoldEventEID.pullLineStartObjSize)).Field(nameof(HoldEventEID.pullLineEndObjSize)).Field(nameof(HoldEventEID.endPos)));
        // The handlers keep their lower-case first letter in scripts, because nameof yields the
        // identifier exactly as declared.
        vm.Register<MarchLinePullLine>(b => b.Method(nameof(MarchLinePullLine.pressedHandler)).Method(nameof(MarchLinePullLine.pulledHandler))
            .Method(nameof(MarchLinePullLine.releasedHandler)).Method(nameof(MarchLinePullLine.cancelledHandler)).Property(nameof(MarchLinePullLine.HoldEventScript)));
    }
}
