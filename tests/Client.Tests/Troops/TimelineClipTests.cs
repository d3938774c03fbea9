/*
 * Plays two custom timeline clips through a real TimelineDirector on the headless engine inherited
 * from TroopRig: one marches a formation between two points, the other stretches a line between
 * two points. Each test builds the scene objects, makes a clip asset that holds only reference
 * names, and has Director bind those names to objects before Play. Frames are then stepped past
 * the clip's start, and the result is read from the formation or the line itself. A name in a clip
 * factory must match the one given to Director, or the reference stays unresolved.
 */
using System.Numerics;
using Map;
using Map.TimeLine;
using Platform;
using Platform.Timeline;
using Troops;
using Troops.TimeLine;

namespace Client.Tests.Troops;

/// <summary>The formation and march-line clips played by a real director over headless frames.</summary>
public sealed class TimelineClipTests : TroopRig
{
    private static Transform Point(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>A director with one clip from 0.1 s to 0.6 s, its references bound by name.</summary>
    private static TimelineDirector Director(PlayableAsset asset, params (string Name, EngineObject? Value)[] refs)
    {
        var director = new GameObject("cutscene").AddComponent<TimelineDirector>();
        var timeline = new TimelineAsset();
        // The late start leaves a few frames in which a test can see that nothing has happened
        // yet, and the 0.5 s length is also the march time that the formation is expected to take
        // over.
        timeline.AddTrack("clip").clips.Add(new TimelineClip { start = 0.1, duration = 0.5, asset = asset });
        director.Playable = timeline;
        foreach (var (name, value) in refs) director.SetReferenceValue(name, value);
        return director;
    }

    /// <summary>
    /// The exposed names are only keys into the director's reference table, so the asset holds no
    /// scene object of its own.
    /// </summary>
    private static FormationAsset FormationClip(bool reset, State startState)
    {
        var asset = ScriptableObject.CreateInstance<FormationAsset>();
        asset.controlFormation.exposedName = "troop";
        asset.startPoint.exposedName = "from";
        asset.endPoint.exposedName = "to";
        asset.reset = reset;
        asset.startState = startState;
        return asset;
    }

    /// <summary>
    /// Columns are same point, reset, start state and expected state. A march puts the formation in
    /// Move, and a start state other than None then replaces it: (false, false, None) stays in
    /// Move, while (false, true, Attack) ends in Attack. With equal points and None the formation
    /// keeps its Idle state.
    /// </summary>
    [Theory]
    // same point: no march, but reset and the start state still apply
    [InlineData(false, false, State.None, State.Move)]
    [InlineData(true, false, State.None, State.Idle)]
    [InlineData(true, true, State.Attack, State.Attack)]
    [InlineData(false, true, State.Attack, State.Attack)]
    [InlineData(false, false, State.Idle, State.Idle)]
    public void PlayMarchesBetweenDistinctPointsThenResetsAndEntersTheStartState(bool samePoint, bool reset, State startState, State expected)
    {
        var troop = MakeFormation();
        troop.autoUpdate = false;
        var from = Point("from", new Vector3(2, 0, 0));
        var to = Point("to", samePoint ? from.Position : new Vector3(2, 0, 8));
        var soldier = troop.GetComponentsInChildren<Unit>()[0];
        soldier.Transform.LocalPosition += new Vector3(0, 0, 3); // off its hold place: a reset brings it back
        var director = Director(FormationClip(reset, startState), ("troop", troop), ("from", from), ("to", to));
        director.Play();
        T.Frames(9); // past the clip's start

        // A straight march has a path of two points; with equal points no path is made, and the
        // null counts as 0.
        Assert.Equal(samePoint ? 0 : 2, troop.LinePath?.Length ?? 0);
        if (!samePoint) Assert.Equal(0.5f, troop.MoveTime, 1);
        Assert.Equal(expected, troop.Fsm!.CurrentValue);
        // Checked in both directions: with reset false the soldier must still be away from its
        // hold place, so a reset that ran regardless would fail here too.
        Assert.Equal(reset, Vector3.Distance(soldier.Transform.LocalPosition, soldier.holdPosition) < 1e-3f);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("troop")]
    [InlineData("from")]
    [InlineData("to")]
    public void AClipMissingAnyReferenceDoesNothing(string missing)
    {
        var troop = MakeFormation();
        var refs = new (string, EngineObject?)[] { ("troop", troop), ("from", Point("from", Vector3.Zero)), ("to", Point("to", new Vector3(0, 0, 5))) }
            .Where(r => r.Item1 != missing).ToArray();
        // Reset and Attack are chosen so that a half-applied clip would show: the state would
        // leave Idle even if no path were set.
        var director = Director(FormationClip(true, State.Attack), refs);
        director.Play();
        T.Frames(30);
        Assert.Null(troop.LinePath);
        Assert.Equal(State.Idle, troop.Fsm!.CurrentValue);
        Assert.Empty(Errors);
    }

    [Fact]
    public void EachFrameOfTheClipTicksTheFormationAndStopsWhenTheClipPausesOrTheGraphGoes()
    {
        var troop = MakeFormation();
        troop.autoUpdate = false; // only the clip ticks it
        var director = Director(FormationClip(false, State.None), ("troop", troop), ("from", Point("from", Vector3.Zero)), ("to", Point("to", new Vector3(0, 0, 10))));
        director.Play();
        T.Frames(4); // before the clip: not ticked
        Assert.Equal(0f, troop.ElapseTime);
        T.Frames(20);
        float during = troop.ElapseTime;
        // The march time counts from the clip's start and not from Play, so this value trails the
        // director's own time by about 0.1 s.
        Assert.InRange(during, 0.2f, 0.4f);
        T.Frames(30); // past the clip's end: it paused
        float after = troop.ElapseTime;
        Assert.InRange(after, 0.4f, 0.6f);
        T.Frames(20);
        // Exact equality is intended: a single further tick would change the value.
        Assert.Equal(after, troop.ElapseTime);
        Assert.False(director.IsGraphValid);
    }

    /// <summary>
    /// Fifteen frames end inside the clip. The check for a time above zero proves that ticking had
    /// begun, so the unchanged value after Stop means the ticks ended rather than never started.
    /// </summary>
    [Fact]
    public void StoppingTheDirectorMidClipEndsTheTicks()
    {
        var troop = MakeFormation();
        troop.autoUpdate = false;
        var director = Director(FormationClip(false, State.None), ("troop", troop), ("from", Point("from", Vector3.Zero)), ("to", Point("to", new Vector3(0, 0, 10))));
        director.Play();
        T.Frames(15);
        director.Stop();
        float stopped = troop.ElapseTime;
        Assert.True(stopped > 0f);
        T.Frames(20);
        Assert.Equal(stopped, troop.ElapseTime);
        Assert.Empty(Errors);
    }

    private static LineObjectAsset LineClip()
    {
        var asset = ScriptableObject.CreateInstance<LineObjectAsset>();
        asset.controlLine.exposedName = "line";
        asset.startPoint.exposedName = "from";
        asset.endPoint.exposedName = "to";
        return asset;
    }

    /// <summary>
    /// A placed line sits at the midpoint of its ends: (0, 0, 0) and (6, 0, 0) give (3, 0, 0). If
    /// either end is missing, the line stays at the origin.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheLineClipStretchesTheLineBetweenItsPointsOnPlayOnly(bool withStart, bool withEnd)
    {
        var line = LineTemplates.Make();
        line.lineColor = Color.Red;
        var from = Point("from", new Vector3(0, 0, 0));
        var to = Point("to", new Vector3(6, 0, 0));
        var refs = new List<(string, EngineObject?)> { ("line", line) };
        if (withStart) refs.Add(("from", from));
        if (withEnd) refs.Add(("to", to));
        var director = Director(LineClip(), refs.ToArray());
        director.Play();
        T.Frames(12);
        bool placed = withStart && withEnd;
        Assert.Equal(placed ? new Vector3(3, 0, 0) : Vector3.Zero, line.Transform.Position);
        // the points moving later do not move the line: nothing happens per frame
        to.Position = new Vector3(20, 0, 0);
        T.Frames(10);
        Assert.Equal(placed ? new Vector3(3, 0, 0) : Vector3.Zero, line.Transform.Position);
        // Runs on past the clip's end at 0.6 s, so that ending the clip is covered by the error
        // check as well.
        T.Frames(30);
        Assert.Empty(Errors);
    }
}
