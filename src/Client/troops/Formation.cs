/*
 * Marches a troop by a path clock. MoveByLinePath stores the path and times, places the object on
 * the first node, and passes through Regress into Move, waiting if a handler holds it in Idle.
 * UpdateFormation, run from Update or by the owner when autoUpdate is off, advances the clock,
 * ticks the state machine and then moves and turns the soldiers. MoveUpdate compares the clock
 * with the path and re-enters Move for the next segment, where MoveEnter sets the facing and sends
 * the soldiers to their places; after the last segment the state becomes Idle.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Services.CameraService;
using Platform;

namespace Troops;

/// <summary>
/// A troop on the world map: soldiers (<see cref="Unit"/> children) re-formed and animated by a five-state
/// machine while the formation marches a <see cref="LinePath"/>; the scripts hear what happens through
/// <see cref="troopEvent"/>. Moving the formation's own object along the path is its owner's business.
/// </summary>
public sealed class Formation : MonoBehaviour
{
    public LinePath? testLinePath;
    public string state = "";
    private Vector3 _forward = Vector3.UnitZ;
    public Action<string, GameObject>? troopEvent;
    private LinePath? _linePath;
    private float _moveTime;
    private float _elapseTime;
    private int _segment;
    // The segment a re-entered Move may not fall behind: the path clock only ever advances it.
    private int _minSegment;
    private Camera? _camera;
    private readonly HashSet<Unit> _units = new();
    private Unit[] _snapshot = Array.Empty<Unit>();
    private bool _snapshotStale;
    private Coroutine? _starting;
    public bool autoUpdate = true;

    public Vector3 Forward
    {
        get => _forward;
        set
        {
            _forward = value;
            // A zero or non-finite vector gives no direction to look in, so Rotation keeps its
            // last value although the vector itself is stored.
            if (value.LengthSquared() > 0f && float.IsFinite(value.LengthSquared())) Rotation = MathEx.LookRotation(value, Vector3.UnitY);
        }
    }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public bool IsReadyToGo => _linePath != null && _linePath.Length >= 1;

    public StateMachine<State>? Fsm { get; private set; }

    public LinePath? LinePath => _linePath;
    public float MoveTime => _moveTime;
    public float ElapseTime => _elapseTime;
    public int Segment => _segment;
    public int UnitCount => _units.Count;

    protected override void Awake()
    {
        _camera = WorldCamera.Instance is { } wc && EngineObject.IsAlive(wc) && wc.Cam != null ? wc.Cam : Camera.Main;
        // Regress and Attack raise their enter event before ordering the soldiers, so a handler
        // can still change the facing those orders use. Move raises no event from its own hooks,
        // because it is entered again for each path segment.
        Fsm = StateMachine<State>.Create(GameObject, State.Idle)
            .State(State.None)
            .State(State.Idle, IdleEnter, null, () => Raise("exit_Idle"))
            .State(State.Regress, () => { Raise("enter_Regress"); Regress(); }, RegressUpdate, () => Raise("exit_Regress"))
            .State(State.Move, MoveEnter, MoveUpdate, MoveExit)
            .State(State.Attack, () => { Raise("enter_Attack"); Regress(); }, AttackUpdate, () => Raise("exit_Attack"))
            .Build();
    }

    protected override void OnDestroy()
    {
        // Later calls use Fsm?. and so do nothing once this is null.
        Fsm = null;
        _units.Clear();
        _snapshot = Array.Empty<Unit>();
    }

    protected override void Update()
    {
        if (autoUpdate) UpdateFormation(Time.DeltaTime);
    }

    /// <summary>The camera the soldiers face; set it when the formation was made before the world camera.</summary>
    public Camera? Camera { get => _camera; set => _camera = value; }

    /// <summary>
    /// Adding a soldier twice keeps one entry and merely sets its parent again; null is ignored.
    /// </summary>
    public void Add(Unit unit)
    {
        if (unit == null) return;
        if (_units.Add(unit)) _snapshotStale = true;
        unit.Parent = this;
        // A soldier that has no facing yet starts facing the formation's way.
        if (unit.Movement is { } m && m.Forward.LengthSquared() <= 0f) m.Forward = _forward;
    }

    public void Remove(Unit unit)
    {
        if (unit != null && _units.Remove(unit)) _snapshotStale = true;
    }

    /// <summary>The soldiers as of now; loops walk this copy, so a handler may add or remove soldiers meanwhile.</summary>
    private Unit[] Units()
    {
        if (_snapshotStale)
        {
            // A fresh array is made instead of refilling the old one, which a loop further up the
            // call stack may still be walking.
            var next = new Unit[_units.Count];
            _units.CopyTo(next);
            _snapshot = next;
            _snapshotStale = false;
        }
        return _snapshot;
    }

    /// <summary>Sets the state by one of the five names (case ignored); any other text is an error and changes nothing.</summary>
    public void SetState(string name)
    {
        if (!TryParseState(name, out var s))
        {
            Debug.LogError($"Formation.SetState: unknown state \"{name}\"");
            return;
        }
        Fsm?.SetState(s);
    }

    /// <summary>
    /// Surrounding spaces are ignored and null matches nothing. A failure also sets value to None,
    /// so only the return value tells it from the name "None".
    /// </summary>
    public static bool TryParseState(string? name, out State value)
    {
        foreach (var s in StateNames)
            if (string.Equals(s.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                value = s.Value;
                return true;
            }
        value = State.None;
        return false;
    }

    private static readonly (string Name, State Value)[] StateNames =
        { ("None", State.None), ("Idle", State.Idle), ("Regress", State.Regress), ("Move", State.Move), ("Attack", State.Attack) };

    public void Reset()
    {
        foreach (var u in Units())
            if (EngineObject.IsAlive(u)) u.Reset();
    }

    /// <summary>
    /// Sends each living soldier to its place: holdPosition is an offset for a formation facing +z,
    /// turned by Rotation. Facing +x, a hold of (0, 0, 2) becomes (2, 0, 0). The soldiers show the
    /// Move animation meanwhile, whichever state called this.
    /// </summary>
    public void Regress()
    {
        foreach (var u in Units())
        {
            if (!EngineObject.IsAlive(u)) continue;
            u.Movement?.Move(_forward, Vector3.Transform(u.holdPosition, Rotation), u.regressTime, u.turnSpeed);
            u.Anim?.SetState(State.Move);
        }
    }

    /// <summary>
    /// Starts a march lasting time seconds, with elapseTime of it already past. A bad path or time
    /// is logged and leaves a march in progress untouched.
    /// </summary>
    public void MoveByLinePath(LinePath? path, float time, float elapseTime)
    {
        if (path == null || path.Length < 2)
        {
            Debug.LogError($"Formation.MoveByLinePath: a path needs at least two nodes (has {path?.Length ?? 0})");
            return;
        }
        if (!float.IsFinite(time) || !float.IsFinite(elapseTime))
        {
            Debug.LogError($"Formation.MoveByLinePath: time {time} and elapsed time {elapseTime} must be finite");
            return;
        }
        // MoveUpdate reads one distance per node, so a table of another length is rebuilt. Equal
        // lengths are taken as up to date: whoever moves nodes of a path must call CalcDistances.
        if (path.Distances.Length != path.Length) path.CalcDistances();
        _linePath = path;
        _moveTime = time;
        _elapseTime = elapseTime;
        _minSegment = 0;
        Transform.Position = path.GetPosition(0, false);
        // A start still waiting from an earlier call would otherwise finish later and act on the
        // new path.
        if (_starting != null)
        {
            StopCoroutine(_starting);
            _starting = null;
        }
        double t0 = Time.GameTime;
        // Entering Regress raises "enter_Regress" synchronously, so a handler may already have
        // changed the state when the next line tests it.
        Fsm?.SetState(State.Regress);
        if (Fsm?.CurrentValue == State.Idle)
        {
            // A handler of "enter_Regress" holds the start in Idle until something sets another state.
            if (IsActiveAndEnabled) _starting = StartCoroutine(HeldStart(t0));
            return;
        }
        FinishStart(t0);
    }

    private IEnumerator HeldStart(double t0)
    {
        while (Fsm?.CurrentValue == State.Idle) yield return null;
        _starting = null;
        FinishStart(t0);
    }

    private void FinishStart(double t0)
    {
        // Time spent held is taken off the march, so arrival is not delayed: 10 seconds with a
        // hold of 3 leaves 7. A hold longer than the march leaves 0.
        _moveTime = MathF.Max(0, _moveTime - (float)(Time.GameTime - t0));
        Fsm?.SetState(State.Move);
        // Raised here and not in MoveEnter, so listeners hear it once per march and get
        // "next_Move" for later segments.
        Raise("enter_Move");
    }

    public void MoveToPos(Vector3 point, float time) => MoveByLinePath(new LinePath(new[] { Transform.Position, point }), time, 0);

    public void MoveByPathString(string text, float time, float elapseTime)
    {
        var path = Parse(text);
        if (path != null) MoveByLinePath(path, time, elapseTime);
    }

    /// <summary>
    /// Replaces both clock values during a march. The position on the path follows at the next
    /// tick, but the animators' speed changes only when Move is next entered.
    /// </summary>
    public void ModifySpeed(float totalTime, float elapseTime)
    {
        if (!float.IsFinite(totalTime) || !float.IsFinite(elapseTime))
        {
            Debug.LogError($"Formation.ModifySpeed: times must be finite ({totalTime}, {elapseTime})");
            return;
        }
        _moveTime = totalTime;
        _elapseTime = elapseTime;
    }

    /// <summary>
    /// Parses "x,y,z;x,y,z;…" (invariant culture, finite numbers; numbers after the third are ignored, empty
    /// entries skipped). A bad entry is logged and gives null.
    /// </summary>
    public static LinePath? Parse(string? text)
    {
        if (text == null)
        {
            Debug.LogError("Formation.Parse: no path text");
            return null;
        }
        var nodes = new List<Vector3>();
        foreach (var raw in text.Split(';'))
        {
            var entry = raw.Trim();
            if (entry.Length == 0) continue;
            var parts = entry.Split(',');
            if (parts.Length < 3 || !Number(parts[0], out var x) || !Number(parts[1], out var y) || !Number(parts[2], out var z))
            {
                Debug.LogError($"Formation.Parse: bad path entry \"{entry}\" (three numbers x,y,z expected)");
                return null;
            }
            nodes.Add(new Vector3(x, y, z));
        }
        // Empty text gives a path without nodes, not null; MoveByLinePath then refuses it for
        // having fewer than two.
        return new LinePath(nodes.ToArray());
    }

    /// <summary>
    /// TryParse can accept NaN and infinity, hence the extra finite test.
    /// </summary>
    private static bool Number(string s, out float value) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public void UpdateFormation(float dt)
    {
        // Without a living camera the whole update stops, the march clock and state machine
        // included.
        if (_camera == null || !EngineObject.IsAlive(_camera)) return;
        if (Fsm != null)
        {
            // The clock advances before the tick, so MoveUpdate judges the path by this frame's
            // time.
            if (Fsm.CurrentValue == State.Move && Fsm.HasCurrent) _elapseTime += dt;
            Fsm.Tick();
        }
        var camRotation = _camera.Transform.Rotation;
        // Follows the tick, so soldiers ordered by a state change start moving in the same frame.
        // Each then takes the camera's rotation and so faces the viewer.
        foreach (var u in Units())
        {
            if (!EngineObject.IsAlive(u) || !u.GameObject.ActiveInHierarchy) continue;
            var m = u.Movement;
            if (m != null && m.isMoving) m.UpdatePos(dt);
            u.UpdateAngle();
            u.Transform.Rotation = camRotation;
        }
    }

    private void Raise(string text) => Raise(text, GameObject);

    // A failing handler is logged; the transition it was told about still completes.
    private void Raise(string text, GameObject obj)
    {
        var handler = troopEvent;
        if (handler == null) return;
        try { handler(text, obj); }
        catch (Exception e) { Debug.LogError($"Formation troopEvent \"{text}\": {e.Message}"); }
    }

    private void IdleEnter()
    {
        foreach (var u in Units())
        {
            if (!EngineObject.IsAlive(u) || !u.GameObject.ActiveInHierarchy) continue;
            if (u.Anim is { } a && a.State != State.Idle) a.SetState(State.Idle);
        }
        Raise("enter_Idle");
    }

    /// <summary>
    /// Waits until no living soldier is moving. A formation without soldiers becomes Idle at the
    /// first tick.
    /// </summary>
    private void RegressUpdate()
    {
        foreach (var u in Units())
            if (EngineObject.IsAlive(u) && u.Movement is { isMoving: true }) return;
        Fsm?.SetState(State.Idle);
    }

    private void AttackUpdate()
    {
        foreach (var u in Units())
        {
            if (!EngineObject.IsAlive(u) || !u.GameObject.ActiveInHierarchy) continue;
            if (u.Anim is not { } a || a.State == State.Attack) continue;
            // Raised with the soldier's own object, not the formation's. Once the soldier's state
            // reads Attack, the test above skips it on later ticks.
            Raise("ready_Attack", u.GameObject);
            a.SetState(State.Attack);
        }
    }

    private void MoveEnter()
    {
        var path = _linePath;
        if (path == null || path.Length < 2) return;
        // Segment i joins nodes i and i + 1, so the last index is Length - 2. With 4 nodes, a
        // closest segment of 0 and a minimum of 1, the result is 1.
        _segment = Math.Clamp(Math.Max(path.GetClosestSegment(Transform.Position), _minSegment), 0, path.Length - 2);
        var dir = path[_segment + 1] - path[_segment];
        if (dir.LengthSquared() > 0f) Forward = Vector3.Normalize(dir); // a zero-length segment keeps the last facing
        if (_moveTime > 0)
        {
            // Suits the walking animation to the marching pace within limits: 30 units in 20
            // seconds gives 1.5, while 30 in 10 would give 3 and is held to 2.
            float speed = Math.Clamp(path.MaxDist / _moveTime, 0.7f, 2.0f);
            foreach (var u in Units())
                if (EngineObject.IsAlive(u) && u.Anim?.animator is { } anim) anim.speed = speed;
        }
        Regress();
    }

    private void MoveUpdate()
    {
        var path = _linePath;
        if (path == null || path.Length < 2) return;
        int seg = Math.Clamp(_segment, 0, path.Length - 2);
        float u;
        if (path.MaxDist <= 0f) u = 1f;
        else
        {
            // k is seconds per unit of length, so s0 and s1 are the times at which the segment
            // begins and ends. For 10 seconds over distances 0, 5 and 20, segment 1 lasts from 2.5
            // to 10, and at 5 seconds u is one third.
            float k = _moveTime / path.MaxDist;
            float s0 = k * path.Distances[seg], s1 = k * path.Distances[seg + 1];
            // A segment that takes no time counts as finished as soon as the clock reaches it,
            // which also avoids dividing by zero.
            u = s1 > s0 ? (_elapseTime - s0) / (s1 - s0) : (_elapseTime >= s0 ? 1f : 0f);
        }
        var p = Vector3.Lerp(path[seg], path[seg + 1], MathEx.Clamp01(u));
        int closest = path.GetClosestSegment(p);
        if (u < 1f && closest <= seg) return;
        // True while another segment follows: with 3 nodes, segment 0 goes on to the next and
        // segment 1 ends the march.
        if (seg + 1 < path.Length - 1)
        {
            // The clock is past this segment (or the path point is on a later one): never fall back behind it.
            _minSegment = u >= 1f ? seg + 1 : Math.Max(_minSegment, closest);
            // Setting Move again runs MoveExit and MoveEnter, which pick the new segment and
            // facing. This happens once per tick, so after a long frame the remaining segments are
            // caught up on later ticks.
            Fsm?.SetState(State.Move);
            Raise("next_Move");
        }
        else
        {
            Fsm?.SetState(State.Idle);
            // Raised after the change of state, so listeners get "enter_Idle" first and find the
            // formation already Idle.
            Raise("exit_Move");
        }
    }

    /// <summary>
    /// Undoes the animator speed set by MoveEnter. It also runs between segments, where MoveEnter
    /// sets the speed again straight away.
    /// </summary>
    private void MoveExit()
    {
        foreach (var u in Units())
            if (EngineObject.IsAlive(u) && u.Anim?.animator is { } anim) anim.speed = 1f;
    }

    /// <summary>Developer hook: marches <see cref="testLinePath"/> in 10 seconds.</summary>
    internal void Test()
    {
        if (testLinePath == null) return;
        testLinePath.CalcDistances();
        MoveByLinePath(testLinePath, 10, 0);
    }

    internal void Test1() => SetState(state);

    internal void Test2() => Reset();
}
