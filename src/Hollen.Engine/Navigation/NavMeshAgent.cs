using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// Walks its object along paths on the navigation mesh: setting a destination plans a path,
/// and each frame the agent accelerates toward the next corner at its speed, brakes into the
/// stopping distance, keeps to the mesh (it slides along edges instead of crossing them) and
/// follows the surface height. A speed of 0 holds it where it stands. When the world's
/// <see cref="NavSystem.IsPathBlocked"/> reports the step ahead blocked (a closed door), the
/// agent waits there.
/// </summary>
public sealed class NavMeshAgent : Component
{
    // How close counts as at a corner. Paths keep a quarter cell clear of obstacles at their
    // corners; taking a corner from further out than that would put the agent where an
    // obstacle's corner stands between it and the next one.
    private const float CornerReach = 0.05f;
    private const float CornerReachPerCell = 0.2f;

    [Setting] public float Speed { get; set; } = 3.5f;
    [Setting] public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second the agent turns its object toward its motion (when <see cref="UpdateRotation"/>).</summary>
    [Setting] public float AngularSpeed { get; set; } = 120f;

    [Setting] public float StoppingDistance { get; set; }

    /// <summary>Slow down so as to stop at the stopping distance rather than overshoot it.</summary>
    [Setting] public bool AutoBraking { get; set; } = true;

    [Setting] public bool UpdatePosition { get; set; } = true;
    [Setting] public bool UpdateRotation { get; set; } = true;
    [Setting] public float Radius { get; set; } = 0.5f;
    [Setting] public float Height { get; set; } = 2f;

    /// <summary>Height of the object's origin above the mesh surface.</summary>
    [Setting] public float BaseOffset { get; set; }

    [Setting] public int AreaMask { get; set; } = NavMesh.AllAreas;
    [Setting] public int AgentTypeId { get; set; }

    private readonly NavPath path = new();
    private int corner = 1;
    private Vector3 destination;
    private Vector3 position;
    private Vector3 velocity;
    private Vector3 lastWritten;
    private NavMeshData? mesh;
    private int cell = -1;
    private int meshVersion = -1;
    private bool hasPath;
    private bool warnedOffMesh;

    /// <summary>The path being followed (its corners are the debug drawing of the path).</summary>
    public NavPath Path => path;

    public Vector3 Destination
    {
        get => hasPath ? destination : position;
        set => SetDestination(value);
    }

    public bool HasPath => hasPath;

    /// <summary>Paths are planned at once; never true.</summary>
    public bool PathPending => false;

    public NavPathStatus PathStatus => hasPath ? path.Status : NavPathStatus.Invalid;

    /// <summary>Stops following the path (it is kept) until cleared.</summary>
    public bool IsStopped { get; set; }

    public bool IsOnNavMesh => mesh is not null && cell >= 0;

    /// <summary>The agent's position on the mesh (the object follows it when <see cref="UpdatePosition"/>).</summary>
    public Vector3 NextPosition
    {
        get => position;
        set => Warp(value);
    }

    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>True while a blocked step holds the agent.</summary>
    public bool IsBlocked { get; private set; }

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => hasPath && corner < path.corners.Count ? path.corners[corner] : position;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath || corner >= path.corners.Count)
                return 0f;
            float d = Vector3.Distance(position, path.corners[corner]);
            for (int i = corner + 1; i < path.corners.Count; i++)
                d += Vector3.Distance(path.corners[i - 1], path.corners[i]);
            return d;
        }
    }

    /// <summary>The velocity the agent wants this frame: along the path at its speed, braking near the end.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (!hasPath || IsStopped || Speed <= 0f || corner >= path.corners.Count)
                return Vector3.Zero;
            float remaining = RemainingDistance;
            if (remaining <= StoppingDistance)
                return Vector3.Zero;
            Vector3 to = path.corners[corner] - position;
            to.Y = 0f;
            float len = to.Length();
            if (len < 1e-6f)
                return Vector3.Zero;
            float speed = Speed;
            if (AutoBraking && Acceleration > 0f)
                speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * (remaining - StoppingDistance)));
            return to / len * speed;
        }
    }

    public bool SetDestination(Vector3 target)
    {
        if (World is null || !float.IsFinite(target.X + target.Y + target.Z))
            return false;
        SyncFromTransform();
        if (!EnsurePlaced())
            return false;
        NavMeshData m = mesh!;
        int goalCell = m.MapPoint(target, out Vector3 goal);
        if (goalCell < 0)
        {
            // Far from any surface (a point in the air, inside furniture): head for the nearest one.
            goalCell = m.Nearest(target, 3f, 3f, 3f, out goal, out _);
            if (goalCell < 0)
                return false;
        }
        destination = target;
        NavPathStatus status = m.FindPath(position, cell, goal, goalCell, path.corners);
        path.Status = status;
        if (status == NavPathStatus.Invalid)
        {
            ClearPath();
            return false;
        }
        hasPath = true;
        corner = path.corners.Count > 1 ? 1 : 0;
        return true;
    }

    public void ResetPath() => ClearPath();

    private void ClearPath()
    {
        hasPath = false;
        path.Clear();
        corner = 1;
    }

    /// <summary>Moves the agent to the mesh point at <paramref name="target"/> without walking; the path is replanned.</summary>
    public bool Warp(Vector3 target)
    {
        if (World is null)
            return false;
        if (!Place(target))
            return false;
        velocity = Vector3.Zero;
        WriteTransform();
        if (hasPath)
            SetDestination(destination);
        return true;
    }

    protected internal override void OnEnable()
    {
        if (World is null)
            return;
        NavSystem.Of(World).Register(this);
        position = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        lastWritten = Transform.Position;
        mesh = null;
        cell = -1;
    }

    protected internal override void OnDisable()
    {
        if (World is not null)
            NavSystem.Of(World).Unregister(this);
        velocity = Vector3.Zero;
    }

    protected internal override void OnUpdate()
    {
        if (World is null)
            return;
        Step(World.Time.DeltaTime);
    }

    /// <summary>One movement step of <paramref name="dt"/> seconds (the frame update calls it).</summary>
    internal void Step(float dt)
    {
        SyncFromTransform();
        if (!EnsurePlaced())
            return;
        if (dt <= 0f)
            return;

        Vector3 desired = DesiredVelocity;
        IsBlocked = false;
        NavSystem sys = NavSystem.Of(World!);
        if (sys.IsPathBlocked is { } blocked && desired.LengthSquared() > 0f)
        {
            Vector3 dir = Vector3.Normalize(desired);
            Vector3 lift = new(0f, Height * 0.5f, 0f);
            float reach = Radius + desired.Length() * dt;
            if (blocked(position + lift, position + lift + dir * reach))
            {
                IsBlocked = true;
                velocity = Vector3.Zero;
                return;
            }
        }

        velocity = MoveTowards(velocity, desired, MathF.Max(Acceleration, 0f) * dt);
        float max = MathF.Max(Speed, 0f);
        if (velocity.LengthSquared() > max * max)
            velocity = max > 0f ? Vector3.Normalize(velocity) * max : Vector3.Zero;
        Vector3 move = velocity * dt;
        move.Y = 0f;
        if (move.LengthSquared() > 0f)
        {
            // A corner within this step is stepped onto, not past: a fast agent would otherwise
            // pass it further out than the reach that takes it, turn back for it and circle.
            // The same keeps it from running past the end of the path.
            if (hasPath && corner < path.corners.Count)
            {
                Vector3 toCorner = path.corners[corner] - position;
                toCorner.Y = 0f;
                if (move.LengthSquared() >= toCorner.LengthSquared())
                    move = toCorner;
            }
            Vector3 before = position;
            mesh!.Trace(position, cell, position + move, true, out Vector3 end, out int endCell);
            position = end;
            cell = endCell;
            Vector3 actual = end - before;
            actual.Y = 0f;
            if (actual.LengthSquared() + 1e-10f < move.LengthSquared())
                velocity = actual / dt; // an edge took part of the motion
        }
        AdvanceCorners();
        if (UpdateRotation)
            TurnToward(velocity, dt);
        WriteTransform();
    }

    // Something else moved the object (a teleport, a push, placing it after creation): carry on from there.
    private void SyncFromTransform()
    {
        if (!UpdatePosition || Vector3.DistanceSquared(Transform.Position, lastWritten) <= 1e-8f)
            return;
        lastWritten = Transform.Position;
        Place(Transform.Position - new Vector3(0f, BaseOffset, 0f));
    }

    private void AdvanceCorners()
    {
        if (!hasPath || mesh is null)
            return;
        float reach = MathF.Min(CornerReach, mesh.CellSize * CornerReachPerCell);
        while (corner < path.corners.Count - 1)
        {
            Vector3 d = path.corners[corner] - position;
            d.Y = 0f;
            if (d.LengthSquared() > reach * reach)
                break;
            corner++;
        }
        // An agent that could not turn in time (its acceleration is low for its speed) swings
        // past a corner without touching it. Once it is beyond the corner along the leg and sees
        // the next one across the mesh, it heads on rather than back.
        while (corner > 0 && corner < path.corners.Count - 1)
        {
            Vector3 leg = path.corners[corner] - path.corners[corner - 1];
            Vector3 ahead = path.corners[corner] - position;
            if (leg.X * ahead.X + leg.Z * ahead.Z >= 0f)
                break;
            if (mesh.Trace(position, cell, path.corners[corner + 1], false, out _, out _))
                break;
            corner++;
        }
    }

    private void TurnToward(Vector3 v, float dt)
    {
        v.Y = 0f;
        if (v.LengthSquared() < 1e-6f)
            return;
        Quaternion want = Quat.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
        Transform.Rotation = Quat.RotateTowards(Transform.Rotation, want, MathF.Max(AngularSpeed, 0f) * dt);
    }

    private void WriteTransform()
    {
        if (!UpdatePosition)
            return;
        Transform.Position = position + new Vector3(0f, BaseOffset, 0f);
        lastWritten = Transform.Position;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-9f)
            return target;
        return current + d / len * maxDelta;
    }

    // Finds the agent's mesh (again after the meshes changed) and replans a path it was following.
    private bool EnsurePlaced()
    {
        NavSystem sys = NavSystem.Of(World!);
        if (mesh is not null && cell >= 0 && meshVersion == sys.Version)
            return true;
        bool replan = mesh is not null && hasPath;
        if (!Place(position))
            return false;
        if (replan)
            SetDestination(destination);
        return true;
    }

    private bool Place(Vector3 p)
    {
        NavSystem sys = NavSystem.Of(World!);
        meshVersion = sys.Version;
        NavMeshData? m = sys.MeshAt(p, AgentTypeId, out int c, out Vector3 q);
        if (m is null)
        {
            mesh = null;
            cell = -1;
            position = p;
            if (!warnedOffMesh)
            {
                warnedOffMesh = true;
                World!.Log.Warning($"Navigation agent \"{SceneObject.Path}\" is not on a navigation mesh at {p}");
            }
            return false;
        }
        warnedOffMesh = false;
        mesh = m;
        cell = c;
        position = q;
        return true;
    }
}
