/*
 * Gives the exploration level its moving and reacting objects: a path-finding agent that reports
 * to callbacks, a door that opens or blocks a passage in the navigation graph, a wanderer, a group
 * of battle NPCs and an object that copies another's position. The components don't call one
 * another; the engine's lifecycle methods drive them, and outside code steers them through public
 * methods and fields. The wanderer works with the AIPath on its own object, which may be an
 * ExploreAIPath. An agent listens to its seeker only after GenRigidbodyAndColloder, and a battle
 * group needs its rest rotations stored before it turns.
 */
using System.Numerics;
using Platform;
using Platform.Timeline;

namespace Explore;

/// <summary>The hero's and walkers' agent: reports arrival and trigger contacts to the scripts.</summary>
public class ExploreAIPath : AIPath
{
    /// <summary>
    /// The three callbacks are plain delegate fields: assigning one replaces the handler before it,
    /// and an unset one is skipped.
    /// </summary>
    public Action? OnReachedCallBack;
    public Action<GameObject>? OnEnterCallBack;
    public Action<GameObject>? OnExistCallBack;
    public Seeker? _seeker;

    /// <summary>Adds a rigid body without gravity and a trigger capsule; a second call adds nothing.</summary>
    public void GenRigidbodyAndColloder()
    {
        if (GetComponent<Rigidbody>() == null)
        {
            var body = GameObject.AddComponent<Rigidbody>();
            body.useGravity = false;
            // Kinematic, so that forces and collisions don't push an agent whose movement comes
            // from its path.
            body.isKinematic = true;
        }
        if (GetComponent<CapsuleCollider>() == null)
        {
            var capsule = GameObject.AddComponent<CapsuleCollider>();
            capsule.isTrigger = true;
            // With a height of 2 the capsule reaches from 0.85 − 1 = −0.15 to 1.85 above the
            // object's origin, so it dips slightly below the feet.
            capsule.center = new Vector3(0, 0.85f, 0);
            capsule.height = 2;
        }
        // Keeps the subscription below single. After a missing seeker the field is still null, so
        // a later call looks for one again.
        if (_seeker != null) return;
        _seeker = GetComponent<Seeker>();
        if (_seeker == null)
        {
            Debug.LogWarning($"{Name}: no seeker for the agent");
            return;
        }
        _seeker.pathCallback += OnPathFinished;
    }

    public void SetReachEndDistance(float distance) => endReachedDistance = distance;

    public override void OnTargetReached() => OnReachedCallBack?.Invoke();

    public void OnPathFinished(NavPath path) { }

    protected override void OnTriggerEnter(Collider other) => HandleTriggerEnter(other);

    protected override void OnTriggerExit(Collider other) => HandleTriggerExit(other);

    protected override void OnDestroy() => HandleDestroy();

    /// <summary>
    /// The engine's trigger overrides are protected; these public handlers hold the work so that
    /// the script bindings can call it too. A null collider is ignored.
    /// </summary>
    public void HandleTriggerEnter(Collider? other)
    {
        if (other != null) OnEnterCallBack?.Invoke(other.GameObject);
    }

    public void HandleTriggerExit(Collider? other)
    {
        if (other != null) OnExistCallBack?.Invoke(other.GameObject);
    }

    /// <summary>
    /// Takes back the subscription made in GenRigidbodyAndColloder, so the seeker no longer refers
    /// to this agent. Clearing the field makes a second call, from a script and then from
    /// OnDestroy, do nothing.
    /// </summary>
    public void HandleDestroy()
    {
        if (_seeker != null) _seeker.pathCallback -= OnPathFinished;
        _seeker = null;
    }
}

/// <summary>A door: closed it blocks the path-finding graph; opened once it stays passable.</summary>
public class ExploreDoor : MonoBehaviour
{
    /// <summary>
    /// Set by the first OpenDoor and never cleared in this class. Once true, both methods only play
    /// their animation and leave layer and graph alone.
    /// </summary>
    public bool _isUnlocked;
    public Animator? Animator;

    private Collider? DoorCollider
    {
        get
        {
            var c = GetComponent<Collider>();
            if (c == null) Debug.LogWarning($"door {Name}: no collider");
            return c;
        }
    }

    protected override void Start() => UpdateGraph();

    public void OpenDoor(bool playAnimation)
    {
        if (playAnimation && Animator != null) Animator.Play("Open");
        if (_isUnlocked) return;
        // The layer has to change before UpdateGraph, or the graph would be refreshed with the
        // door still on its former layer.
        GameObject.Layer = LayerMask.NameToLayer("Ground");
        UpdateGraph();
        _isUnlocked = true;
    }

    public void CloseDoor(bool playAnimation)
    {
        if (playAnimation && Animator != null) Animator.Play("Close");
        if (_isUnlocked) return;
        GameObject.Layer = LayerMask.NameToLayer("Obstacle");
        UpdateGraph();
    }

    /// <summary>
    /// Refreshes just the part of the graph inside the collider's world bounds. Without a collider
    /// or an active path finder it warns and leaves the graph as it is.
    /// </summary>
    private void UpdateGraph()
    {
        if (DoorCollider is not { } c) return;
        var finder = Pathfinder.Active;
        if (finder == null)
        {
            Debug.LogWarning($"door {Name}: no path finder in the scene");
            return;
        }
        finder.UpdateGraphs(c.WorldBounds);
    }
}

/// <summary>Sends the agent on its object to random points of the area around <see cref="Root"/>, one after the other.</summary>
public class ExploreMonsterWandering : MonoBehaviour
{
    public Transform? Root;
    public Bounds _bounds;
    public AIPath? _ai;
    public Random random = Random.Shared;

    /// <summary>
    /// The Root that _bounds was last taken for; Update compares it with Root to notice an area
    /// that was set or exchanged later.
    /// </summary>
    private Transform? _boundsOf;

    protected override void Start()
    {
        TakeBounds();
        _ai = GetComponent<AIPath>();
        if (_ai == null) Debug.LogWarning($"{Name}: no agent to wander with");
    }

    private void TakeBounds()
    {
        // Remembered before the checks, so a Root without a collider is warned about once and not
        // in every frame. In that case _bounds keeps its former value.
        _boundsOf = Root;
        if (Root == null) return;
        var area = Root.GetComponent<Collider>();
        if (area == null) Debug.LogWarning($"{Name}: the wandering area has no collider");
        else _bounds = area.WorldBounds;
    }

    protected override void Update()
    {
        if (_ai == null || Root == null) return;
        if (_boundsOf != Root) TakeBounds(); // an area given after the start
        // Waits while a path is being computed or walked. With no path at all it goes on, so a
        // search that gave none is followed by a new point.
        if (_ai.pathPending || (_ai.hasPath && !_ai.reachedEndOfPath)) return;
        _ai.destination = PickPoint();
        _ai.SearchPath();
    }

    /// <summary>
    /// Needs a non-null Root. NextSingle lies in [0, 1), so each offset lies in [−size/2, size/2)
    /// around Root's position: with Root at X 5, a width of 20 and a draw of 0.75, X becomes 5 +
    /// 0.25 × 20 = 10. The height is Root's own.
    /// </summary>
    public Vector3 PickPoint()
    {
        var size = _bounds.Size;
        var p = Root!.Position;
        float u = (random.NextSingle() - 0.5f) * size.X, w = (random.NextSingle() - 0.5f) * size.Z;
        return new Vector3(p.X + u, p.Y, p.Z + w);
    }
}

/// <summary>A group of battle NPCs that turn to a target and cheer, and go back to idle.</summary>
public class ExploreBattleNPC : MonoBehaviour
{
    public Quaternion[] initRotaions = Array.Empty<Quaternion>();
    public Transform?[]? Actores;
    public TimelineDirector? Idle;
    public TimelineDirector? Cheer;

    protected override void Awake() => StoreRotations();

    /// <summary>Takes the actors' rotations; called when created, or once the actors are set.</summary>
    public void StoreRotations()
    {
        if (Actores == null) return;
        // Same length and order as Actores, since Reset pairs the two by index; an empty slot gets
        // the identity rotation to keep the later ones in step. Call it before TurnToBattle, or
        // the turned pose is stored as the rest pose.
        initRotaions = new Quaternion[Actores.Length];
        for (int i = 0; i < Actores.Length; i++)
            initRotaions[i] = Actores[i]?.Rotation ?? Quaternion.Identity;
    }

    /// <summary>
    /// A null target still switches from idle to cheering; only the turning is left out.
    /// </summary>
    public void TurnToBattle(Transform? trans)
    {
        Idle?.Stop();
        Cheer?.Play();
        if (trans == null || Actores == null) return;
        foreach (var actor in Actores)
            if (actor != null && !actor.IsDestroyed) actor.LookAt(trans.Position);
    }

    public void Reset()
    {
        if (Actores != null)
        {
            // Actores may have been replaced since the rotations were stored, so only indices
            // present in both arrays are restored.
            int n = Math.Min(Actores.Length, initRotaions.Length);
            for (int i = 0; i < n; i++)
                if (Actores[i] is { IsDestroyed: false } actor) actor.Rotation = initRotaions[i];
        }
        Cheer?.Stop();
        Idle?.Play();
    }
}

/// <summary>Keeps its object on <see cref="FollowTarget"/>.</summary>
public class ExploreMoveTargetFollow : MonoBehaviour
{
    public Transform? FollowTarget;

    protected override void Update()
    {
        if (FollowTarget == null) return;
        if (FollowTarget.IsDestroyed)
        {
            // Drops the reference to a destroyed target; the object then stays at the last
            // position it copied.
            FollowTarget = null;
            return;
        }
        Transform.Position = FollowTarget.Position;
    }
}
