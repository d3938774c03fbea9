/*
 * Checks how a formation marches along a path, changes state and turns its soldiers, and the path,
 * facing and turning arithmetic this rests on. The formation tests share the helpers of TroopRig:
 * a test gives a march or state order, lets time run, then compares the recorded event names in
 * order with the state, segment and soldiers. The remaining classes call LinePath,
 * Formation.Parse, AnimatorUnit, Unit and Movement directly with fixed numbers, where one row
 * stands for one edge case.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Troops;

namespace Client.Tests.Troops;

public class FormationMarchTests : TroopRig
{
    /// <summary>
    /// Events of a march begun from Idle, in order. All four are already recorded when
    /// MoveByPathString returns, before time moves on, so the tests append only what later updates
    /// add.
    /// </summary>
    private static readonly string[] Start = { "exit_Idle", "enter_Regress", "exit_Regress", "enter_Move" };

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the owner never moves it: the path clock alone advances the segments
    public void AThreePathMarchRaisesItsEventsOncePerSegment(bool keepOnPath)
    {
        var f = MakeFormation();
        // The path is 20 units long and takes 4 s, so it runs at 5 units per second and each
        // segment lasts 2 s. The checks fall at 1.5 s (first segment), 2.5 s (second) and 5.5 s
        // (past the end).
        f.MoveByPathString("0,0,0;0,0,10;10,0,10", 4, 0);
        Assert.Equal(Start, Events);
        Assert.Equal(State.Move, f.Fsm!.CurrentValue);
        Assert.Equal(0, f.Segment);
        Assert.Equal(Vector3.UnitZ, f.Forward);
        Run(f, 1.5f, keepOnPath: keepOnPath);
        Assert.Equal(Start, Events);
        Run(f, 1f, keepOnPath: keepOnPath);
        Assert.Equal(Start.Append("next_Move"), Events);
        Assert.Equal(1, f.Segment);
        Assert.Equal(Vector3.UnitX, f.Forward);
        Run(f, 3f, keepOnPath: keepOnPath);
        Assert.Equal(Start.Concat(new[] { "next_Move", "enter_Idle", "exit_Move" }), Events);
        Assert.Equal(State.Idle, f.Fsm.CurrentValue);
        Assert.All(EventObjects, o => Assert.Same(f.GameObject, o));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The animator speed is path length over move time, held between 0.7 and 2.0. The path is 10
    /// units: 10 / 4 = 2.5 becomes 2.0, 10 / 40 = 0.25 becomes 0.7, and 10 / 10 stays 1.0. A time
    /// of 0 gives no speed to follow.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f, 2.0f)]  // 2.5 clamped
    [InlineData(40f, 1f, 0.7f)] // 0.25 clamped
    [InlineData(10f, 1f, 1.0f)]
    [InlineData(0f, 1.3f, 1.3f)] // no time: the speed is left alone
    public void TheAnimatorSpeedFollowsThePathSpeedWhileMoving(float moveTime, float before, float expected)
    {
        var f = MakeFormation();
        foreach (var u in Soldiers(f)) u.animatorUnit!.animator!.speed = before;
        f.MoveByPathString("0,0,0;0,0,10", moveTime, 0);
        Assert.All(Soldiers(f), u => Assert.Equal(expected, u.animatorUnit!.animator!.speed, 4));
        Assert.Equal(moveTime, f.MoveTime);
        f.SetState("Idle"); // leaving Move puts the speed back
        Assert.All(Soldiers(f), u => Assert.Equal(1f, u.animatorUnit!.animator!.speed));
    }

    /// <summary>
    /// The wait is taken off the move time. Ten held frames and the releasing frame, 0.1 s each,
    /// make 1.1 s, so 5 becomes 3.9, while 0.5 - 1.1 would be negative and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 3.9f)] // held for 1 s, released in the frame after
    [InlineData(0.5f, 0f)] // never below 0
    public void AStartHeldInIdleByAHandlerLosesTheHeldTime(float moveTime, float expected)
    {
        var f = MakeFormation();
        // Changing state from inside an event handler diverts the start: the formation settles in
        // Idle before it reaches Move, and the march stays pending until the state is released.
        f.troopEvent = (text, _) =>
        {
            Events.Add(text);
            if (text == "enter_Regress") f.SetState("Idle");
        };
        f.MoveByPathString("0,0,0;0,0,10", moveTime, 0);
        Assert.Equal(State.Idle, f.Fsm!.CurrentValue);
        Assert.DoesNotContain("enter_Move", Events);
        T.Frames(10, 0.1);
        // The diverting handler has to go before the release, so nothing can send the formation
        // back to Idle again.
        f.troopEvent = (text, _) => Events.Add(text);
        f.SetState("None"); // releases the start
        T.Frames(1, 0.1);
        Assert.Equal(State.Move, f.Fsm.CurrentValue);
        Assert.Equal("enter_Move", Events[^1]);
        Assert.Equal(expected, f.MoveTime, 1);
    }

    [Fact]
    public void APathOfFewerThanTwoNodesIsRefusedAndTheFormationStillMarches()
    {
        var f = MakeFormation();
        // One node, then none: neither gives a segment to walk. Each call logs one error, raises
        // no event and leaves the formation not ready to go.
        f.MoveByPathString("5,0,5", 3, 0);
        f.MoveByLinePath(new LinePath(Array.Empty<Vector3>()), 3, 0);
        Assert.False(f.IsReadyToGo);
        Assert.Equal(2, Errors.Length);
        Assert.Empty(Events);
        // Time runs with nothing pending before the valid path is given, to show that the refusals
        // left nothing behind that would disturb a later march.
        Run(f, 0.5f);
        f.MoveByPathString("0,0,0;0,0,4", 1, 0);
        Assert.True(f.IsReadyToGo);
        Run(f, 1.5f);
        Assert.Equal(Start.Concat(new[] { "enter_Idle", "exit_Move" }), Events);
    }

    [Fact]
    public void ACoincidentPathEndsAtTheFirstUpdateWithoutNaN()
    {
        var f = MakeFormation(regressTime: 0);
        f.Forward = Vector3.UnitX;
        // Two equal nodes pass the node count, so the march does start, but its length is 0 and it
        // is over within 0.2 s although 2 s were asked for.
        f.MoveByPathString("3,0,3;3,0,3", 2, 0);
        Assert.Equal(Vector3.UnitX, f.Forward); // a zero-length segment keeps the facing
        Run(f, 0.2f);
        Assert.Equal(Start.Concat(new[] { "enter_Idle", "exit_Move" }), Events);
        Assert.All(Soldiers(f), u =>
        {
            // A direction or a fraction taken from a zero length would be NaN and spread into
            // positions and facings, so both are checked on every soldier.
            Assert.True(float.IsFinite(u.Transform.LocalPosition.LengthSquared()));
            Assert.True(float.IsFinite(u.Movement!.Forward.LengthSquared()));
            Assert.Equal(1f, u.Movement.Forward.Length(), 4);
        });
    }

    [Fact]
    public void SoldiersStartFacingTheFormationAndReformWithoutTimeAtOnce()
    {
        // With a regress time of 0 the soldiers take their places at once, but their turning still
        // needs time. This is why positions are checked after 0.1 s and the final facing only
        // after another second.
        var f = MakeFormation(regressTime: 0);
        Assert.All(Soldiers(f), u => Assert.Equal(Vector3.UnitZ, u.Movement!.Forward));
        Assert.All(Soldiers(f), u => Assert.Equal(5, u.animatorUnit!.Dir));
        f.Forward = -Vector3.UnitZ; // the opposite way: a turn about world up
        f.Regress();
        Run(f, 0.1f);
        Assert.All(Soldiers(f), u =>
        {
            Assert.Equal(Vector3.Transform(u.holdPosition, f.Rotation), u.Transform.LocalPosition);
            // A half turn has no axis of its own. Y staying at 0 shows that the soldiers swing
            // round level instead of tipping over.
            Assert.Equal(0f, u.Movement!.Forward.Y, 5);
            Assert.True(u.Movement.isMoving); // still turning
        });
        Run(f, 1f);
        Assert.All(Soldiers(f), u =>
        {
            Assert.False(u.Movement!.isMoving);
            Assert.Equal(1, u.animatorUnit!.Dir);
        });
    }

    [Fact]
    public void ResetPutsEverySoldierAtItsTurnedPlaceFacingTheFormation()
    {
        var f = MakeFormation();
        f.Forward = Vector3.UnitX;
        f.Reset();
        foreach (var u in Soldiers(f))
        {
            // The hold position is stored relative to the formation, so it must be turned by the
            // formation's rotation to give the expected place.
            var expected = Vector3.Transform(u.holdPosition, f.Rotation);
            Assert.True(Vector3.Distance(expected, u.Transform.LocalPosition) < 1e-5f);
            Assert.Equal(Vector3.UnitX, u.Movement!.Forward);
            Assert.Equal(State.None, u.animatorUnit!.State);
            Assert.Equal(3, u.animatorUnit.Dir);
            Assert.Equal(3, u.animatorUnit.animator!.GetInteger("dir"));
        }
        // Pins down the sense of the rotation: when the formation faces +X, its local +X side
        // points to world -Z. The position check above uses the same rotation on both sides and
        // would not notice a mirrored one.
        Assert.Equal(-1f, Vector3.Transform(new Vector3(1, 0, 0), f.Rotation).Z, 5);
    }

    [Fact]
    public void TheTickTurnsSoldiersToTheCameraAndDoesNothingWithoutOne()
    {
        var f = MakeFormation();
        T.Frames(1);
        Assert.All(Soldiers(f), u => Assert.True(MathEx.Angle(Cam.Transform.Rotation, u.Transform.Rotation) < 0.01f));
        // The march begins while the camera still exists, so ElapseTime would grow during the next
        // second if the tick did its work.
        f.MoveByPathString("0,0,0;0,0,10", 5, 0);
        EngineObject.DestroyImmediate(Cam.GameObject);
        Run(f, 1f);
        Assert.Equal(0f, f.ElapseTime); // frozen
    }
}

public class FormationStateTests : TroopRig
{
    /// <summary>
    /// Case and surrounding spaces don't matter, but the text must be one of the names. "3" and
    /// "Idle,Move" are listed because .NET's own enum parsing accepts numbers and comma lists,
    /// which must be refused here.
    /// </summary>
    [Theory]
    [InlineData("move", State.Move)]
    [InlineData("ATTACK", State.Attack)]
    [InlineData(" Regress ", State.Regress)]
    [InlineData("none", State.None)]
    [InlineData("3", null)]
    [InlineData("Idle,Move", null)]
    [InlineData("Walk", null)]
    [InlineData("", null)]
    public void StateNamesAreTheFiveNamesOnly(string name, State? expected)
    {
        var f = MakeFormation();
        // Starts from Attack, so a refused name shows as the state staying put. For "ATTACK" the
        // state is the same either way, and the error count alone tells acceptance from refusal.
        f.SetState("Attack");
        f.SetState(name);
        Assert.Equal(expected ?? State.Attack, f.Fsm!.CurrentValue);
        Assert.Equal(expected == null ? 1 : 0, Errors.Length);
    }

    [Fact]
    public void SettingTheCurrentStateRunsItsExitAndEnterAgain()
    {
        var f = MakeFormation();
        // The formation is already in Idle. The order is carried out in full all the same: exit
        // first, then enter.
        f.SetState("idle");
        Assert.Equal(new[] { "exit_Idle", "enter_Idle" }, Events);
        Assert.All(Soldiers(f), u => Assert.Equal(State.Idle, u.animatorUnit!.State));
    }

    [Fact]
    public void EveryActiveSoldierIsReadyToAttackOnceOnTheFirstUpdate()
    {
        var f = MakeFormation(soldiers: 3);
        var idle = Soldiers(f).First();
        // An inactive soldier is passed over, so three soldiers give two ready_Attack events and
        // this one's object never appears among the event objects.
        idle.GameObject.SetActive(false);
        f.SetState("Attack");
        Assert.Equal(new[] { "exit_Idle", "enter_Attack" }, Events);
        Run(f, 0.5f);
        var ready = Events.Where(e => e == "ready_Attack").ToList();
        Assert.Equal(2, ready.Count);
        Assert.DoesNotContain(idle.GameObject, EventObjects);
        // The first two events, exit_Idle and enter_Attack, belong to the formation itself. The
        // ones after them carry a soldier's object.
        Assert.All(EventObjects.Skip(2), o => Assert.NotNull(o.GetComponent<Unit>()));
        // Readiness hangs on the soldier's own animator state: putting the two back to Idle makes
        // the next update start them again and raise two more events, 2 + 2 = 4.
        foreach (var u in Soldiers(f).Where(u => u != idle)) u.animatorUnit!.SetState(State.Idle);
        Run(f, 0.1f);
        Assert.Equal(4, Events.Count(e => e == "ready_Attack"));
        Assert.Equal(3, Soldiers(f).Where(u => u != idle).First().animatorUnit!.animator!.GetInteger("status"));
    }

    [Fact]
    public void AThrowingHandlerIsLoggedOnceAndTheTransitionsComplete()
    {
        var f = MakeFormation(soldiers: 2);
        int calls = 0;
        f.troopEvent = (text, _) =>
        {
            // Counted before the throw, so the number tells how often the handler was reached
            // although no call ever completes.
            calls++;
            throw new InvalidOperationException("script broke on " + text);
        };
        f.MoveByPathString("0,0,0;0,0,10", 5, 0);
        Assert.Equal(State.Move, f.Fsm!.CurrentValue);
        Assert.Equal(4, calls);
        f.SetState("Attack");
        Run(f, 1f);
        Assert.Equal(4 + 1 + 2, calls); // leaving Move is silent: enter_Attack, then one ready_Attack per soldier, once each
        Assert.Contains(Errors, l => l.Contains("script broke on ready_Attack"));
    }

    [Fact]
    public void AHandlerMayAddAndRemoveSoldiersWhileTheyAreWalked()
    {
        var f = MakeFormation(soldiers: 2);
        Unit? added = null;
        f.troopEvent = (text, obj) =>
        {
            Events.Add(text);
            // The first ready_Attack changes the soldier list while it is being walked: one
            // soldier joins and the one just reported leaves. The null check keeps this to a
            // single time, so the count ends at 2 + 1 - 1 = 2, and the events come from both first
            // soldiers and the newcomer.
            if (text == "ready_Attack" && added == null)
            {
                added = AddSoldier(f, new Vector3(5, 0, 0));
                f.Remove(obj.GetComponent<Unit>()!);
            }
        };
        f.SetState("Attack");
        Run(f, 0.3f);
        Assert.Empty(Errors);
        Assert.Equal(2, f.UnitCount);
        Assert.Equal(3, Events.Count(e => e == "ready_Attack")); // the new one on the next update
    }
}

public class LinePathTests
{
    /// <summary>
    /// An L-shaped path of 4 units along Z and 6 along X, so its nodes lie at distances 0, 4 and
    /// 10. It is shared by the tests here and must not be changed; the test that edits a path
    /// builds its own.
    /// </summary>
    private static readonly LinePath Ten = new(new[] { Vector3.Zero, new Vector3(0, 0, 4), new Vector3(6, 0, 4) });

    /// <summary>
    /// A looping distance wraps by the length of 10: -1 becomes 9, which is 5 into the second
    /// segment, and 12 becomes 2. Without looping it is held at the two ends. Distance 7 is 3 past
    /// the corner.
    /// </summary>
    [Theory]
    [InlineData(-1f, true, 5, 0, 4)]
    [InlineData(-1f, false, 0, 0, 0)]
    [InlineData(12f, false, 6, 0, 4)]
    [InlineData(12f, true, 0, 0, 2)]
    [InlineData(4f, false, 0, 0, 4)]
    [InlineData(7f, false, 3, 0, 4)]
    public void PositionsAlongThePath(float distance, bool loop, float x, float y, float z)
    {
        Assert.Equal(10f, Ten.MaxDist);
        Assert.Equal(new[] { 0f, 4f, 10f }, Ten.Distances);
        var p = Ten.GetPosition(distance, loop);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), p) < 1e-5f, $"{p}");
    }

    [Theory]
    [InlineData(1, 0, 1, 0)]
    [InlineData(2, 0, 5, 1)]
    [InlineData(-1, 0, 5, 1)] // equally near both segments: the later one
    [InlineData(0, 0, 4, 1)]  // the shared node
    public void TheClosestSegmentPrefersTheLaterOnATie(float x, float y, float z, int expected) =>
        Assert.Equal(expected, Ten.GetClosestSegment(new Vector3(x, y, z)));

    [Fact]
    public void RemovingAndReversingRecomputeTheDistances()
    {
        var p = new LinePath(new[] { Vector3.Zero, new Vector3(0, 0, 4), new Vector3(6, 0, 4) });
        // Backwards the longer leg comes first, so the middle node moves from distance 4 to 6
        // while the total stays 10.
        p.ReversePath();
        Assert.Equal(Vector3.Zero, p.EndNode);
        Assert.Equal(new[] { 0f, 6f, 10f }, p.Distances);
        // Without the corner only the straight line between the ends is left, about 7.21 units
        // instead of 10.
        p.RemoveNode(1);
        Assert.Equal(2, p.Length);
        Assert.Equal(Vector3.Distance(new Vector3(6, 0, 4), Vector3.Zero), p.MaxDist, 4);
        // A segment whose ends coincide has no direction to project on; the distance must be a
        // plain 0, not NaN.
        Assert.Equal(0f, LinePath.DistToSegment(new Vector3(1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 0)));
    }

    /// <summary>
    /// A node count of -1 marks a text that must be refused with exactly one logged error. 1e40 is
    /// a well-formed number but beyond the range of a float, and NaN parses as a float, so both
    /// need a check of their own.
    /// </summary>
    [Theory]
    [InlineData("1,2,3;4,5,6", 2)]
    [InlineData("1,2,3,9;4,5,6;", 2)] // numbers after the third ignored, an empty entry skipped
    [InlineData(" 1.5 , 0 , -2e1 ;0,0,0", 2)]
    [InlineData("1,2", -1)]
    [InlineData("1,x,3;0,0,0", -1)]
    [InlineData("1e40,0,0;0,0,0", -1)]
    [InlineData("NaN,0,0;0,0,0", -1)]
    [InlineData("1,5;2,0,0;3,0,0", -1)] // a comma-decimal text is three numbers too few, not 1.5
    public void PathTextsParseInTheInvariantCultureOnly(string text, int nodes)
    {
        using var t = new Platform.Tests.TestEngine();
        var old = CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the dot for grouping, so a parse that followed
        // the current culture would misread "1.5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var path = Formation.Parse(text);
            if (nodes < 0)
            {
                Assert.Null(path);
                Assert.Single(t.ErrorLines());
            }
            else Assert.Equal(nodes, path!.Length);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }
}

public class FacingTests
{
    /// <summary>
    /// The circle has eight sectors of 45 degrees centred on multiples of 45, and a sector's lower
    /// edge belongs to it. Facing 5 covers 337.5 up to just below 22.5; 22.5 starts 6, and the
    /// numbers go on through 8 to 1 at 157.5. Negative angles wrap, so -90 equals 270, and NaN
    /// falls back to 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(22.4f, 5)]
    [InlineData(22.5f, 6)]
    [InlineData(67.5f, 7)]
    [InlineData(90f, 7)]
    [InlineData(157.5f, 1)]
    [InlineData(270f, 3)]
    [InlineData(337.4f, 4)]
    [InlineData(337.5f, 5)]
    [InlineData(-90f, 3)]
    [InlineData(float.NaN, 5)]
    public void AnglesMapToEightFacings(float angle, int facing) => Assert.Equal(facing, AnimatorUnit.Facing(angle));

    /// <summary>
    /// Goes through Unit.Angle first, which fixes its sense: +X gives 3, the sector of 270 degrees,
    /// and -X gives 7, the sector of 90. The zero vector has no direction and takes 5, the same as
    /// +Z.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 5)]
    [InlineData(1, 0, 0, 3)]
    [InlineData(-1, 0, 0, 7)]
    [InlineData(0, 0, -1, 1)]
    [InlineData(1, 0, 1, 4)]
    [InlineData(-1, 0, -1, 8)]
    [InlineData(0, 0, 0, 5)]
    public void DirectionsMapToFacings(float x, float y, float z, int facing) =>
        Assert.Equal(facing, AnimatorUnit.Facing(Unit.Angle(new Vector3(x, y, z))));

    /// <summary>
    /// The first two rows are exact opposites, where the cross product is zero and gives no axis;
    /// the second is vertical, so world up cannot serve as the axis either. The third is an
    /// ordinary quarter turn.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(0, 1, 0, 0, -1, 0)]
    [InlineData(1, 0, 0, 0, 0, 1)]
    public void TurningStepsByAtMostTheRateAndKeepsTheLength(float ax, float ay, float az, float bx, float by, float bz)
    {
        // Length 2 against a target of length 1 shows that only the direction comes from the
        // target.
        var a = new Vector3(ax, ay, az) * 2;
        var r = Movement.RotateTowards(a, new Vector3(bx, by, bz), 0.5f);
        Assert.Equal(2f, r.Length(), 4);
        // The dot product of two unit vectors can pass 1 slightly through rounding, and Acos would
        // then return NaN, hence the clamp.
        Assert.Equal(0.5f, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(r)), -1, 1)), 3);
        // 10 radians is more than any turn needs, so the result must land exactly on the target
        // direction without overshooting.
        Assert.Equal(new Vector3(bx, by, bz) * 2, Movement.RotateTowards(a, new Vector3(bx, by, bz), 10f));
    }
}
