using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hollen.Engine;

// The library's shapes, each knowing the collider it belongs to, so a tree leaf leads straight
// back to our component without a lookup.
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxPart : BoxShape, IColliderShape
{
    public BoxPart(Collider owner, JVector size) : base(size) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class SpherePart : SphereShape, IColliderShape
{
    public SpherePart(Collider owner, float radius) : base(radius) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class CapsulePart : CapsuleShape, IColliderShape
{
    public CapsulePart(Collider owner, float radius, float length) : base(radius, length) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class TrianglePart : TriangleShape, IColliderShape
{
    public TrianglePart(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class HullPart : PointCloudShape, IColliderShape
{
    public HullPart(Collider owner, ReadOnlySpan<JVector> points) : base(points) => Owner = owner;
    public Collider Owner { get; }
}

/// <summary>A collider's shape placed inside a rigid body's frame.</summary>
internal sealed class OffsetPart : TransformedShape, IColliderShape
{
    public OffsetPart(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) => Owner = owner;

    public Collider Owner { get; }
}
