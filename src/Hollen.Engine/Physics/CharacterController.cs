using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hollen.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along walls, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and reports what it
/// touched. It is not pushed by rigid bodies and pushes nothing; it enters trigger volumes
/// like any collider.
/// </summary>
public sealed class CharacterController : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    internal float r, halfLength;
    private float fallSpeed;

    [Setting]
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkGeometryDirty();
        }
    }

    [Setting]
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkGeometryDirty();
        }
    }

    [Setting]
    public float Height
    {
        get => height;
        set
        {
            height = value;
            MarkGeometryDirty();
        }
    }

    [Setting] public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope, degrees.</summary>
    [Setting] public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    [Setting] public float SkinWidth { get; set; } = 0.02f;

    /// <summary>When false, other character colliders pass through this one.</summary>
    [Setting] public bool DetectCollisions { get; set; } = true;

    public bool IsGrounded { get; private set; }

    /// <summary>The displacement of the last move divided by its time step.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    internal override bool CanBeCompound => false;
    internal override bool FollowsRotation => false;
    internal override Vector3 LocalCenter => center;

    internal override void BuildGeometry(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(scale);
        r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, s.Z), MinSize);
        float h = MathF.Max(MathF.Abs(height) * s.Y, 2f * r);
        halfLength = h * 0.5f - r;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, bool onDynamicBody) =>
        into.Add(new CapsulePart(this, r, 2f * halfLength));

    internal override bool RayLocal(RigidBodyShape part, Vector3 o, Vector3 d, float max, out float t, out Vector3 n) =>
        Geometry.RayCapsule(o, d, r, halfLength, max, out t, out n);

    internal override Vector3 ClosestLocal(RigidBodyShape? part, Vector3 p) => Geometry.ClosestOnCapsule(p, r, halfLength);

    /// <summary>Moves by a displacement, colliding and sliding; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        PhysicsWorld? pw = physics;
        if (pw is null || body is null || !live)
            return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            World?.Log.Warning($"CharacterController on \"{SceneObject.Path}\": ignored a move by {motion}");
            return CollisionFlags.None;
        }
        pw.EnsureSynced();
        ShapePose(out Vector3 start, out _);
        Vector3 pos = start;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;
        bool canStep = StepOffset > 0f && horizontal.LengthSquared() > 1e-12f && (IsGrounded || vertical <= 0f);

        // The box the whole move stays in, pushes out of overlaps included (a query that leaves
        // it walks the tree on its own).
        float across = horizontal.Length() + r, rise = MathF.Max(vertical, 0f) + MathF.Max(StepOffset, 0f);
        Vector3 reach = new Vector3(r, r + halfLength, r) + new Vector3(across, 0f, across) + new Vector3(MathF.Max(SkinWidth, 1e-4f) + 0.01f);
        pw.BeginMoveWalk(pos - reach - new Vector3(0f, rise - vertical + r, 0f), pos + reach + new Vector3(0f, rise + r, 0f));
        CollisionFlags flags;
        try
        {
            Depenetrate(pw, ref pos);
            Vector3 from = pos;
            float footY = pos.Y - halfLength - r;
            flags = Attempt(pw, ref pos, horizontal, vertical, canStep ? StepOffset : 0f, footY, wallsOnly: canStep, out bool steepLanding);
            if (canStep && steepLanding && pos.Y > from.Y + MathF.Max(vertical, 0f) + 1e-4f)
            {
                // The step put us on something too steep to stand on: move again without stepping.
                pos = from;
                flags = Attempt(pw, ref pos, horizontal, vertical, 0f, footY, wallsOnly: false, out _);
            }
        }
        finally
        {
            pw.EndMoveWalk();
        }

        Vector3 delta = pos - start;
        Transform.Position += delta;
        pw.PlaceNow(this);
        float dt = World?.Time.DeltaTime ?? 0f;
        Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Moves at a horizontal speed (units per second) with gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (physics is null || !live)
            return false;
        float dt = World!.Time.DeltaTime;
        if (IsGrounded)
            fallSpeed = 0f;
        fallSpeed += physics.Gravity.Y * dt;
        Move(new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt));
        return IsGrounded;
    }

    private float WalkableCos => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathx.Deg2Rad) - 1e-4f;

    private CollisionFlags Attempt(PhysicsWorld pw, ref Vector3 pos, Vector3 horizontal, float vertical, float step, float footY, bool wallsOnly, out bool steepLanding)
    {
        CollisionFlags flags = CollisionFlags.None;
        steepLanding = false;
        float skin = MathF.Max(SkinWidth, 1e-4f);

        // Up: the rising part of the move plus the step height.
        float up = MathF.Max(vertical, 0f) + step;
        float movedUp = 0f;
        if (up > 0f)
        {
            if (Sweep(pw, pos, Vector3.UnitY, up, skin, out float t, out _, out _))
            {
                movedUp = MathF.Max(0f, t - skin);
                if (vertical > 0f)
                    flags |= CollisionFlags.Above;
            }
            else
            {
                movedUp = up;
            }
            pos.Y += movedUp;
        }

        // Across, sliding along what is in the way.
        Vector3 remaining = horizontal;
        Vector3 original = horizontal;
        for (int iter = 0; iter < 4; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f)
                break;
            Vector3 dir = remaining / len;
            if (!Sweep(pw, pos, dir, len, skin, out float t, out Vector3 n, out Vector3 point))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, t - skin);
            pos += dir * travel;
            remaining -= dir * travel;
            flags |= CollisionFlags.Sides;
            Vector3 plane = n;
            bool walkable = n.Y >= WalkableCos && SurfaceWalkable(pw, point, pos);
            if (wallsOnly || !walkable)
            {
                var nh = new Vector3(n.X, 0f, n.Z);
                if (nh.LengthSquared() > 1e-8f)
                    plane = Vector3.Normalize(nh);
            }
            remaining -= plane * Vector3.Dot(remaining, plane);
            if (!walkable || wallsOnly)
                remaining.Y = 0f;
            if (Vector3.Dot(remaining, original) <= 0f)
                break;
        }

        // Down: back by what was climbed, plus the falling part of the move.
        float down = movedUp - vertical;
        if (down > 0f)
        {
            Vector3 fall = new(0f, -down, 0f);
            for (int iter = 0; iter < 3; iter++)
            {
                float len = fall.Length();
                if (len < 1e-6f)
                    break;
                Vector3 dir = fall / len;
                if (!Sweep(pw, pos, dir, len, skin, out float t, out Vector3 n, out Vector3 point))
                {
                    pos += fall;
                    break;
                }
                float travel = MathF.Max(0f, t - skin);
                pos += dir * travel;
                fall -= dir * travel;
                if (n.Y > 0f && (n.Y >= WalkableCos || SurfaceWalkable(pw, point, pos)))
                {
                    flags |= CollisionFlags.Below;
                    // Perched on an edge higher than a step may be: not a step we can take.
                    steepLanding = step > 0f && point.Y - footY > step + 1e-3f;
                    break;
                }
                // Too steep to stand on: slide down along it.
                steepLanding = true;
                flags |= n.Y < -0.1f ? CollisionFlags.Above : CollisionFlags.Sides;
                fall -= n * Vector3.Dot(fall, n);
                if (fall.Y > 0f)
                    fall.Y = 0f;
            }
        }
        return flags;
    }

    // A rounded capsule meets an edge with a slanted normal; look at the surfaces on either side of
    // the contact: standing on a step's edge is standing on its top.
    private bool SurfaceWalkable(PhysicsWorld pw, Vector3 contact, Vector3 capsuleCentre)
    {
        Vector3 toAxis = new(capsuleCentre.X - contact.X, 0f, capsuleCentre.Z - contact.Z);
        float len = toAxis.Length();
        if (len < 1e-5f)
            return false;
        toAxis /= len;
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 probe = contact + Vector3.UnitY * 0.05f + toAxis * (0.02f * side);
            if (pw.RaycastIgnoring(probe, -Vector3.UnitY, 0.1f, LayerMask.All, null, out RaycastHit hit)
                && hit.Collider != (object)this && !hit.Collider.IsTrigger && hit.Normal.Y >= WalkableCos)
                return true;
        }
        return false;
    }

    private bool Sweep(PhysicsWorld pw, Vector3 pos, Vector3 dir, float dist, float skin, out float t, out Vector3 normal, out Vector3 point)
    {
        pw.BeginSweep(~0, QueryTriggers.Ignore, this, SceneObject.Layer);
        Vector3 ext = new(r, r + halfLength, r);
        Vector3 end = pos + dir * (dist + skin);
        pw.BoundSweep(Vector3.Min(pos, end) - ext, Vector3.Max(pos, end) + ext);
        bool hit = pw.SweepUprightCapsule(pos, r, halfLength, dir, dist + skin, out float lambda, out Vector3 n, out Vector3 pointB);
        t = lambda;
        point = pointB;
        Vector3 nn = n;
        if (Vector3.Dot(nn, dir) > 0f)
            nn = -nn;
        normal = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : -dir;
        return hit;
    }

    // How far the push may carry the capsule's axis before it would meet a surface facing it,
    // keeping the radius and the skin clear of that surface.
    private Vector3 ClampToSurfaces(PhysicsWorld pw, Vector3 pos, Vector3 push, Collider pusher)
    {
        float len = push.Length();
        if (len < 1e-6f)
            return push;
        Vector3 dir = push / len;
        float reach = len + r + MathF.Max(SkinWidth, 1e-4f);
        int layer = SceneObject.Layer;
        foreach (RaycastHit h in pw.RaycastAll(pos, dir, reach))
        {
            Collider c = h.Collider;
            if (c == (object)this || c == (object)pusher || !pw.Collides(layer, c.SceneObject.Layer) || Vector3.Dot(h.Normal, dir) >= 0f)
                continue;
            if (c is CharacterController other && !other.DetectCollisions)
                continue;
            float free = h.Distance - r - MathF.Max(SkinWidth, 1e-4f);
            return dir * Math.Clamp(free, 0f, len);
        }
        return push;
    }

    // Pushes the capsule out of anything it overlaps (after teleports, or things moving into it).
    private void Depenetrate(PhysicsWorld pw, ref Vector3 pos)
    {
        int layer = SceneObject.Layer;
        List<IColliderShape> overlapScratch = pw.MoveOverlaps;
        for (int iter = 0; iter < 4; iter++)
        {
            overlapScratch.Clear();
            Vector3 ext = new(r, r + halfLength, r);
            pw.CollectBoxInMove(pos - ext, pos + ext, overlapScratch);
            bool pushed = false;
            foreach (IColliderShape s in overlapScratch)
            {
                Collider c = s.Owner;
                if (c == (object)this || c.IsTrigger || c.body is null || !pw.Collides(layer, c.SceneObject.Layer))
                    continue;
                if (c is CharacterController other && !other.DetectCollisions)
                    continue;
                if (!PhysicsWorld.OverlapOne((RigidBodyShape)s, pos, r, halfLength, out float pen, out Vector3 outward) || !(pen > 1e-5f))
                    continue;
                // Something moving deep into us in one long frame (another character, a body, an
                // agent) shoves us only as far as the walls behind let, never through a thin one.
                Vector3 push = ClampToSurfaces(pw, pos, outward * (pen + 1e-4f), c);
                if (push.LengthSquared() < 1e-12f)
                    continue;
                pos += push;
                pushed = true;
            }
            if (!pushed)
                break;
        }
        overlapScratch.Clear();
    }
}
