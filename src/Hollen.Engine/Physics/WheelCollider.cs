using System.Numerics;
using Jitter2.LinearMath;

namespace Hollen.Engine;

/// <summary>Tyre friction as a function of slip speed (m/s): rises to the extremum, then falls to the asymptote.</summary>
public sealed class WheelFrictionCurve
{
    public float ExtremumSlip = 1f;
    public float ExtremumValue = 1f;
    public float AsymptoteSlip = 2f;
    public float AsymptoteValue = 0.75f;
    public float Stiffness = 1f;

    /// <summary>Friction coefficient for a slip (sign kept).</summary>
    public float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        float f;
        if (s <= es)
            f = s / es * ExtremumValue;
        else if (s < AsymptoteSlip && AsymptoteSlip > es)
            f = ExtremumValue + (AsymptoteValue - ExtremumValue) * (s - es) / (AsymptoteSlip - es);
        else
            f = AsymptoteValue;
        return MathF.CopySign(f * Stiffness, slip);
    }

    /// <summary>Slope of the curve at zero slip.</summary>
    internal float InitialSlope => ExtremumValue / MathF.Max(ExtremumSlip, 1e-4f) * Stiffness;
}

/// <summary>
/// A ray-cast wheel: a spring and damper along the object's down axis, with motor and brake
/// torque and tyre friction, pushing the rigid body it belongs to. The wheel's centre at full
/// compression is the object's position (plus <see cref="Center"/>); it hangs up to
/// <see cref="SuspensionDistance"/> below that.
/// </summary>
public sealed class WheelCollider : Component
{
    [Setting] public Vector3 Center { get; set; }
    [Setting] public float Radius { get; set; } = 0.5f;
    [Setting] public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring rate, newtons per metre.</summary>
    [Setting] public float Spring { get; set; } = 35000f;

    /// <summary>Damping, newtons per metre per second.</summary>
    [Setting] public float Damper { get; set; } = 4500f;

    /// <summary>Rest point of the spring along the travel: 0 fully extended, 1 fully compressed.</summary>
    [Setting] public float TargetPosition { get; set; } = 0.5f;

    /// <summary>Mass of the wheel (its spin inertia), kilograms.</summary>
    [Setting] public float Mass { get; set; } = 20f;

    public WheelFrictionCurve ForwardFriction = new();
    public WheelFrictionCurve SidewaysFriction = new();

    /// <summary>Newton metres; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Newton metres, slowing the spin whichever way it turns.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Degrees about the up axis; positive turns toward +x.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Revolutions per minute.</summary>
    public float Rpm => spin * 60f / (2f * MathF.PI);

    public bool IsGrounded => grounded;

    /// <summary>The rigid body this wheel pushes (nearest in its object or above).</summary>
    public Rigidbody? AttachedRigidbody => FindBody();

    internal PhysicsWorld? physics;
    private float spin; // rad/s
    private float spinAngle; // degrees
    private bool grounded;
    private WheelHit lastHit;
    private float extension;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = grounded ? lastHit : default;
        return grounded;
    }

    /// <summary>Where the visible wheel goes: the suspended centre, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Transform t = Transform;
        Vector3 up = t.Up;
        position = CentreWorld() - up * (physics is null ? SuspensionDistance : extension);
        rotation = t.Rotation * Quat.Euler(spinAngle, SteerAngle, 0f);
    }

    protected internal override void OnEnable()
    {
        if (World is { } w)
        {
            physics = PhysicsWorld.Of(w);
            if (!physics.wheels.Contains(this))
                physics.wheels.Add(this);
            extension = SuspensionDistance;
        }
    }

    protected internal override void OnDisable()
    {
        physics?.wheels.Remove(this);
        physics = null;
        grounded = false;
    }

    protected internal override void OnDestroy() => OnDisable();

    private Vector3 CentreWorld()
    {
        Transform t = Transform;
        return t.Position + Vector3.Transform(Center * t.LossyScale, t.Rotation);
    }

    private Rigidbody? FindBody() => Rigidbody.NearestLive(Transform);

    // Runs inside each step before the simulation, so the body gets this step's forces.
    internal void Simulate(PhysicsWorld pw, float dt)
    {
        pendingBody = null;
        Rigidbody? rb = FindBody();
        if (rb is not null && rb.jb is null)
            rb = null;
        Transform t = Transform;
        Vector3 up = t.Up;
        Vector3 centre = CentreWorld();
        float radius = MathF.Max(Radius, 1e-3f);
        float travel = MathF.Max(SuspensionDistance, 0f);
        float inertia = MathF.Max(0.5f * MathF.Max(Mass, 1e-3f) * radius * radius, 1e-4f);

        grounded = pw.RaycastIgnoring(centre, -up, travel + radius, ~(0), rb, out RaycastHit ray) && !ray.Collider.IsTrigger;
        if (grounded && !pw.Collides(SceneObject.Layer, ray.Collider.SceneObject.Layer))
            grounded = false;
        if (!grounded)
        {
            extension = travel;
            spin += MotorTorque / inertia * dt;
            ApplyBrake(dt, inertia);
            spinAngle = Mathx.Repeat(spinAngle + spin * Mathx.Rad2Deg * dt, 360f);
            lastHit = default;
            return;
        }

        extension = Math.Clamp(ray.Distance - radius, 0f, travel);
        float compression = travel - extension;
        Vector3 point = ray.Point;
        Vector3 n = ray.Normal;
        Vector3 pointVel = rb is not null ? rb.GetPointVelocity(point) : Vector3.Zero;
        float compressionSpeed = -Vector3.Dot(pointVel, up);
        float springForce = Spring * (compression - Math.Clamp(TargetPosition, 0f, 1f) * travel) + Damper * compressionSpeed;
        float load = MathF.Max(0f, springForce);

        Quaternion steer = Quat.AngleAxis(SteerAngle, up);
        Vector3 forward = Vector3.Transform(t.Forward, steer);
        Vector3 fwdGround = forward - n * Vector3.Dot(forward, n);
        fwdGround = fwdGround.LengthSquared() > 1e-10f ? Vector3.Normalize(fwdGround) : forward;
        Vector3 side = Vector3.Normalize(Vector3.Cross(n, fwdGround));

        float vLong = Vector3.Dot(pointVel, fwdGround);
        float vLat = Vector3.Dot(pointVel, side);

        // Spin and rolling friction together, implicitly: a stiff tyre would blow up an explicit step.
        float k = load * ForwardFriction.InitialSlope;
        float motor = MotorTorque;
        float spinFree = (spin + dt * (motor + k * vLong * radius) / inertia) / (1f + dt * k * radius * radius / inertia);
        float slip = spinFree * radius - vLong;
        float fLong = load * ForwardFriction.Evaluate(slip);
        if (MathF.Abs(fLong) < MathF.Abs(k * slip) - 1e-3f)
            spin += dt * (motor - fLong * radius) / inertia; // past the grip peak
        else
            spin = spinFree;
        ApplyBrake(dt, inertia);
        spinAngle = Mathx.Repeat(spinAngle + spin * Mathx.Rad2Deg * dt, 360f);

        float fLat = -load * SidewaysFriction.Evaluate(vLat);
        if (rb is not null)
        {
            // Never more sideways push than it takes to stop this wheel's share of the body sliding.
            float share = rb.Mass / MathF.Max(1, CountGroundedWheels(pw, rb));
            float maxLat = MathF.Abs(vLat) * share / dt;
            fLat = Math.Clamp(fLat, -maxLat, maxLat);
            if (!rb.IsKinematic)
            {
                pendingBody = rb;
                // The spring holds the body up along the ground's normal: along the body's own up, a
                // car sitting a fraction of a degree nose-down would push itself forward and creep away.
                pendingImpulse = (n * load + fwdGround * fLong + side * fLat) * dt;
                pendingPoint = point;
            }
        }

        lastHit = new WheelHit
        {
            Point = point,
            Normal = n,
            ForwardSlip = vLong - spin * radius,
            SidewaysSlip = vLat,
            Force = load,
            ForwardDir = fwdGround,
            SidewaysDir = side,
            Collider = ray.Collider,
        };
    }

    private Rigidbody? pendingBody;
    private Vector3 pendingImpulse, pendingPoint;

    // All wheels work out their push from the same body state first, then push together.
    internal void ApplyPending()
    {
        if (pendingBody is { } rb && rb.jb is { } jb)
        {
            JVector ji = pendingImpulse, jp = pendingPoint;
            jb.ApplyImpulse(ji, jp);
        }
        pendingBody = null;
    }

    private void ApplyBrake(float dt, float inertia)
    {
        float brake = MathF.Max(BrakeTorque, 0f) / inertia * dt;
        spin = MathF.Abs(spin) <= brake ? 0f : spin - MathF.CopySign(brake, spin);
    }

    private static int CountGroundedWheels(PhysicsWorld pw, Rigidbody rb)
    {
        int n = 0;
        foreach (var w in pw.wheels)
        {
            if (w.grounded && ReferenceEquals(w.FindBody(), rb))
                n++;
        }
        return n;
    }
}
