using System.Numerics;

namespace Hollen.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}

public enum ForceMode
{
    /// <summary>A continuous force (newtons), applied over the next step, scaled by mass.</summary>
    Force,

    /// <summary>An instant change of momentum (newton seconds), applied at once.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,

    /// <summary>A continuous acceleration, applied over the next step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>Which sides of the character collider touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>The nearest (or one of all) ray hits.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Transform Transform;
    public Rigidbody? Rigidbody;

    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
        Transform = collider.Transform;
        Rigidbody = collider.AttachedRigidbody;
    }
}

/// <summary>One point of a contact, seen from the collider that receives the callback.</summary>
public struct ContactPoint
{
    public Vector3 Point;

    /// <summary>Points away from the other collider, toward this one.</summary>
    public Vector3 Normal;

    /// <summary>Negative while the two overlap.</summary>
    public float Separation;

    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>What a contact callback receives: the other collider and where they touch.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = collider.AttachedRigidbody;
        Transform = collider.Transform;
        SceneObject = collider.SceneObject;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public Rigidbody? Rigidbody { get; }
    public Transform Transform { get; }
    public SceneObject SceneObject { get; }
    public ContactPoint[] Contacts { get; }

    /// <summary>Velocity of the other body relative to this one, as it was before the step.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>A wheel's contact with the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>Ground speed minus tread speed along the rolling direction, m/s (positive when braking).</summary>
    public float ForwardSlip;

    /// <summary>Sideways speed of the tyre over the ground, m/s.</summary>
    public float SidewaysSlip;

    /// <summary>Suspension force pressing the wheel onto the ground, newtons.</summary>
    public float Force;

    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public Collider Collider;
}
