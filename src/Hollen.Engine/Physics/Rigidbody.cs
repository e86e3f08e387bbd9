/*
 * Holds the settings and pending requests of one simulated body and passes them on to a Jitter2
 * body, `jb`, for as long as one is attached. OnEnable registers the component with the
 * PhysicsWorld, and OnDisable and OnDestroy take it out again. `jb` can be null, so settings and
 * velocities are also kept in plain fields, which Configure copies onto a body. Forces and move
 * targets are not applied to Jitter directly: they collect in internal fields, while impulses and
 * velocity changes act on the velocity at once.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hollen.Engine;

/// <summary>
/// Puts its object under the physics simulation. The colliders on the object and its children
/// (except triggers) form the body's shape. Added at run time, it simulates from the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>The nearest live rigid body on this transform's object or its parents.</summary>
    internal static Rigidbody? NearestLive(Transform from)
    {
        // The walk starts at the object itself, so its own live body wins over a parent's. A body
        // that is not live is passed over and the search goes on upwards.
        for (Transform? t = from; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.live)
                    return rb;
            }
        }
        return null;
    }

    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private Vector3 velocity, angularVelocity;
    private Vector3 centerOfMass;

    internal PhysicsWorld? physics;
    internal int index = -1;
    internal JBody? jb;
    internal readonly List<Collider> colliders = new(1);
    internal bool shapesDirty;
    internal int seenVersion = int.MinValue;
    internal bool centerOfMassSet;
    internal Vector3 com;
    /// <summary>
    /// Running sums from the Force and Acceleration modes; several calls add up. This class only
    /// adds to them.
    /// </summary>
    internal Vector3 force, torque;
    internal Vector3 preStepVelocity;
    /// <summary>
    /// Null means no move is pending. A second MovePosition before the first is used replaces it,
    /// and the same goes for MoveRotation.
    /// </summary>
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;
    internal bool kinematicMoved;
    /// <summary>
    /// At most one of these two flags is set: Sleep, WakeUp and Wake each clear the opposite one.
    /// </summary>
    internal bool sleepRequested;
    internal bool wakeRequested;
    /// <summary>
    /// The step length the damping was last worked out for. Real steps are not negative, so -1
    /// forces UpdateDamping to calculate again.
    /// </summary>
    internal float dampingStep = -1f;

    [Setting]
    public float Mass
    {
        get => mass;
        set
        {
            // Written as a negated comparison so that NaN is refused too; `value <= 0f` would let
            // it through.
            if (!(value > 0f) || float.IsInfinity(value))
            {
                World?.Log.Error($"Rigidbody on \"{SceneObject.Path}\": mass {value} must be positive; kept {mass}");
                return;
            }
            mass = value;
            MarkShapesDirty();
        }
    }

    /// <summary>Linear drag: the velocity shrinks by a factor 1 / (1 + drag × dt) each step.</summary>
    [Setting]
    public float Drag
    {
        get => drag;
        set
        {
            // A negative drag would give a factor above 1 and speed the body up, so it is raised
            // to 0.
            drag = MathF.Max(0f, value);
            // Without this reset UpdateDamping would see an unchanged step length and keep the old
            // drag.
            dampingStep = -1f;
        }
    }

    [Setting]
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            dampingStep = -1f;
        }
    }

    [Setting]
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            // A sleeping body is not simulated, so it has to be woken to respond to the change.
            jb?.SetActivationState(true);
        }
    }

    /// <summary>A kinematic body follows its transform (or <see cref="MovePosition"/>) and is not moved by forces.</summary>
    [Setting]
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            // Setting the same value again must not reach the code below, which would stop a
            // moving body.
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (jb is not null)
            {
                jb.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                // The switch starts the body from rest in both directions, so no earlier speed
                // carries over.
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                jb.SetActivationState(true);
            }
        }
    }

    /// <summary>Stops the body from turning on every axis.</summary>
    [Setting]
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (jb is not null)
                jb.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    public Vector3 Velocity
    {
        get => jb is not null ? (Vector3)jb.Velocity : velocity;
        set
        {
            velocity = value;
            // A kinematic body does not take the value: only the field changes, and the getter
            // goes on returning Jitter's velocity.
            if (jb is not null && !isKinematic)
            {
                jb.Velocity = value;
                jb.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => jb is not null ? (Vector3)jb.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (jb is not null && !isKinematic)
            {
                jb.AngularVelocity = freezeRotation ? JVector.Zero : value;
                jb.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Centre of mass in the body's frame (rotated with it, world units). Worked out from the
    /// colliders until set.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMassSet ? centerOfMass : com;
        set
        {
            centerOfMass = value;
            centerOfMassSet = true;
            MarkShapesDirty();
        }
    }

    /// <summary>
    /// Jitter places a body by its centre of mass, so this differs from Position whenever the
    /// centre is off the object's origin.
    /// </summary>
    public Vector3 WorldCenterOfMass => jb is not null ? (Vector3)jb.Position : Transform.TransformPoint(CenterOfMass);

    /// <summary>The body's position (its object's world position).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>
    /// Pending requests count at once, before Jitter's own state catches up. After Sleep() this is
    /// true even if the body is still active; a following AddForce clears the request through Wake
    /// and makes it false.
    /// </summary>
    public bool IsSleeping => jb is not null && (sleepRequested || (!jb.IsActive && !wakeRequested));

    public void Sleep()
    {
        if (jb is null)
            return;
        sleepRequested = true;
        wakeRequested = false;
        jb.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (jb is null)
            return;
        sleepRequested = false;
        wakeRequested = true;
        jb.SetActivationState(true);
    }

    // ---- forces --------------------------------------------------------------------------------

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        // One NaN or infinity in the running sum would spoil every later addition, so the whole
        // call is dropped.
        if (!IsFinite(f) || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                force += f;
                break;
            case ForceMode.Acceleration:
                // Scaled by mass so that dividing by mass later gives back the acceleration: 3 on
                // a mass of 2 is stored as a force of 6.
                force += f * mass;
                break;
            case ForceMode.Impulse:
                // Changes the velocity immediately, body or not: an impulse of 6 on a mass of 2
                // adds 3.
                Velocity += f / mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += f;
                break;
        }
        Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(f, Transform.Rotation), mode);

    /// <summary>A force at a world point: the part off the centre of mass also turns the body.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        // The point is checked before anything is applied, otherwise a bad one would let the force
        // through without its torque.
        if (!IsFinite(f) || !IsFinite(position) || isKinematic)
            return;
        AddForce(f, mode);
        // Lever arm cross force: 10 along Y applied 1 along X from the centre gives a torque of 10
        // about Z. With frozen rotation AddTorque ignores it and only the push remains.
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, f), mode);
    }

    /// <summary>Torque in world space (newton metres, or the impulse/velocity forms per mode).</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(t) || isKinematic || freezeRotation)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                torque += t;
                break;
            case ForceMode.Acceleration:
                torque += t * mass;
                break;
            case ForceMode.Impulse:
                // The inverse inertia lives in the Jitter body, so without one the impulse is
                // dropped, unlike a linear impulse, which needs only the mass.
                if (jb is not null)
                    AngularVelocity += ApplyInverseInertia(t);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += t;
                break;
        }
        Wake();
    }

    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(t, Transform.Rotation), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="position"/>, falling off linearly to nothing at
    /// <paramref name="radius"/> (no fall-off when the radius is 0). The push seems to come from
    /// <paramref name="upwardsModifier"/> below the centre, which lifts what it throws.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(position) || float.IsNaN(explosionForce) || isKinematic)
            return;
        // The push is aimed at the centre of mass, but its strength depends on the nearest
        // collider surface, so a large body is hit even when its centre lies outside the radius.
        Vector3 target = WorldCenterOfMass;
        if (physics is not null && colliders.Count > 0)
        {
            // Distance to the body's surface nearest the blast.
            float best = float.PositiveInfinity;
            foreach (var c in colliders)
            {
                Vector3 p = c.ClosestPoint(position);
                float d = Vector3.DistanceSquared(p, position);
                if (d < best)
                    best = d;
            }
            float dist = MathF.Sqrt(best);
            // Past the radius the fall-off would turn negative and pull the body in.
            if (radius > 0f && dist > radius)
                return;
            ApplyExplosion(explosionForce, position, radius, upwardsModifier, mode, target, dist);
            return;
        }
        float dc = Vector3.Distance(target, position);
        if (radius > 0f && dc > radius)
            return;
        ApplyExplosion(explosionForce, position, radius, upwardsModifier, mode, target, dc);
    }

    private void ApplyExplosion(float f, Vector3 position, float radius, float upwards, ForceMode mode, Vector3 target, float dist)
    {
        // With radius 4 and distance 1 the body gets 0.75 of the force.
        float wear = radius > 0f ? 1f - dist / radius : 1f;
        // Lowering the source tilts the push upwards: a blast at the origin, a target at (3, 0, 0)
        // and a modifier of 4 give (3, 4, 0), or (0.6, 0.8, 0) once normalised.
        Vector3 dir = target - (position - Vector3.UnitY * upwards);
        float len = dir.Length();
        // A source right at the centre gives no direction and would divide by almost zero, so the
        // push goes straight up.
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (f * wear), mode);
    }

    /// <summary>Moves the body to a position during the next step (kinematic bodies push what they meet).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
            return;
        movePosition = position;
        physics?.MarkNeedsSync();
    }

    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        physics?.MarkNeedsSync();
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (jb is null)
            return velocity;
        Vector3 w = jb.AngularVelocity;
        // Linear velocity plus spin cross offset: turning at 2 about Y, a point 3 along X gains -6
        // along Z.
        return (Vector3)jb.Velocity + Vector3.Cross(w, worldPoint - (Vector3)jb.Position);
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (World is { } w)
            PhysicsWorld.Of(w).AddBody(this);
    }

    protected internal override void OnDisable() => physics?.RemoveBody(this);

    protected internal override void OnDestroy() => physics?.RemoveBody(this);

    // ---- for the physics system --------------------------------------------------------------------

    internal void MarkShapesDirty()
    {
        // Without a physics world there is nothing to mark; the changed setting simply stays in
        // its field.
        if (physics is null)
            return;
        shapesDirty = true;
        physics.needsSync = true;
    }

    /// <summary>
    /// Needs `jb` to be set already. Copies the stored settings onto it, and the tag leads from the
    /// Jitter body back to this component.
    /// </summary>
    internal void Configure()
    {
        JBody b = jb!;
        b.Tag = this;
        b.AffectedByGravity = false; // the physics world applies gravity itself
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        // Stored velocities go to dynamic bodies only, in line with the Velocity setters.
        if (!isKinematic)
        {
            b.Velocity = velocity;
            b.AngularVelocity = freezeRotation ? Vector3.Zero : angularVelocity;
        }
    }

    internal void UpdateDamping(float dt)
    {
        // The exact comparison is enough, as a constant step length repeats the same value and
        // skips the work.
        if (jb is null || dampingStep == dt)
            return;
        dampingStep = dt;
        // The share of velocity lost per step, equal to 1 - 1 / (1 + drag × dt). Drag 2 with a
        // step of 0.5 loses half, and the share stays below 1 however large the drag.
        float lin = drag * dt / (1f + drag * dt);
        float ang = angularDrag * dt / (1f + angularDrag * dt);
        jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal Vector3 ApplyInverseInertia(Vector3 t)
    {
        JVector jt = t;
        JSymmetricMatrix inv = jb!.Data.InverseInertiaWorld;
        return JVector.Transform(jt, inv);
    }

    /// <summary>
    /// Saves the body's motion in the fields, so the getters still answer without a body and
    /// Configure can hand it to another one.
    /// </summary>
    internal void StoreVelocities()
    {
        if (jb is null)
            return;
        velocity = jb.Velocity;
        angularVelocity = jb.AngularVelocity;
    }

    /// <summary>
    /// Cancels an earlier Sleep, so a force applied after it takes effect. Without a body both
    /// flags end up clear.
    /// </summary>
    private void Wake()
    {
        sleepRequested = false;
        wakeRequested = jb is not null;
        jb?.SetActivationState(true);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
