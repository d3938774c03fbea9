/*
 * Base for the troop tests: it owns a headless engine, a tilted main camera and a map from states
 * to animator numbers, and it builds formations for the tests to drive. MakeFormation assembles a
 * formation through AddSoldier and records its events, while Run steps frames and can carry the
 * formation along its path. The engine is a field initialiser, so it exists before the constructor
 * makes the first GameObject, and Dispose releases it after each test.
 */
using System.Numerics;
using Platform;
using Troops;

namespace Client.Tests.Troops;

/// <summary>A headless engine with a main camera and one formation of soldiers in a row (Unit, Movement, AnimatorUnit, Animator, sprite).</summary>
public class TroopRig : IDisposable
{
    protected readonly Platform.Tests.TestEngine T = new();
    protected readonly Camera Cam;
    protected readonly StateIntAsset Map;
    /// <summary>
    /// Filled together with EventObjects, so the same index in both lists belongs to one event.
    /// </summary>
    protected readonly List<string> Events = new();
    protected readonly List<GameObject> EventObjects = new();

    public TroopRig()
    {
        var cam = new GameObject("MainCamera");
        Cam = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 20, -10);
        cam.Transform.Rotation = MathEx.Euler(60, 0, 0);
        Map = ScriptableObject.CreateInstance<StateIntAsset>();
        Map.map[State.None] = 0;
        Map.map[State.Idle] = 1;
        Map.map[State.Move] = 2;
        Map.map[State.Attack] = 3;
    }

    /// <summary>
    /// Virtual so that a derived test can release what depends on the engine first and then call
    /// the base.
    /// </summary>
    public virtual void Dispose() => T.Dispose();

    protected string[] Errors => T.ErrorLines();

    /// <summary>A formation of <paramref name="soldiers"/> soldiers, one unit apart along x, listening to its events.</summary>
    protected Formation MakeFormation(int soldiers = 3, float regressTime = 0.2f, float turnSpeed = 6f, bool listen = true, string name = "Troop")
    {
        var go = new GameObject(name);
        // Kept inactive while the soldiers are added, so the formation becomes active with all its
        // children in place.
        go.SetActive(false);
        var f = go.AddComponent<Formation>();
        // Centres the row on the formation: three soldiers stand at x = -1, 0 and 1, two at -0.5
        // and 0.5.
        for (int i = 0; i < soldiers; i++) AddSoldier(f, new Vector3(i - (soldiers - 1) / 2f, 0, 0), regressTime, turnSpeed);
        go.SetActive(true);
        // Attached after activation, so nothing raised during activation is recorded. Pass false
        // when the test sets its own handler.
        if (listen)
            f.troopEvent = (text, obj) =>
            {
                Events.Add(text);
                EventObjects.Add(obj);
            };
        return f;
    }

    protected Unit AddSoldier(Formation f, Vector3 at, float regressTime = 0.2f, float turnSpeed = 6f, bool withAnimator = true)
    {
        var s = new GameObject("Soldier");
        // Inactive until the references and speeds below are set, so no component becomes active
        // half configured.
        s.SetActive(false);
        s.Transform.SetParent(f.Transform, false);
        s.Transform.LocalPosition = at;
        s.AddComponent<Movement>();
        if (withAnimator)
        {
            var animator = s.AddComponent<Animator>();
            var au = s.AddComponent<AnimatorUnit>();
            au.animator = animator;
            au.stateMap = Map;
            s.AddComponent<SpriteRenderer>();
        }
        var u = s.AddComponent<Unit>();
        u.regressTime = regressTime;
        u.turnSpeed = turnSpeed;
        s.SetActive(true);
        return u;
    }

    protected static IEnumerable<Unit> Soldiers(Formation f) => f.GetComponentsInChildren<Unit>(true);

    /// <summary>Steps frames of <paramref name="dt"/>; with <paramref name="keepOnPath"/> the owner moves the formation along its path first.</summary>
    protected void Run(Formation f, float seconds, float dt = 0.1f, bool keepOnPath = false)
    {
        // Rounded because a float quotient just under a whole number would lose a frame if
        // truncated.
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++)
        {
            // Places the formation where it should be at the end of the coming frame: with 0.4 s
            // elapsed, dt 0.1 and a move time of 2, that is a quarter of the path length. The move
            // time check avoids dividing by zero.
            if (keepOnPath && f.LinePath is { } p && f.MoveTime > 0)
                f.Transform.Position = p.GetPosition((f.ElapseTime + dt) / f.MoveTime * p.MaxDist, false);
            T.Frames(1, dt);
        }
    }
}
