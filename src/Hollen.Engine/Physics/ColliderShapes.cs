using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hollen.Engine;

// The library's shapes, each knowing the collider it belongs to, so a tree leaf leads straight
// back to our component without a lookup.
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>
/// A shape that can take its place in the tree in a box grown by a margin: a collider moved by
/// its transform then needs a new place only once it leaves that box. The margin is set only
/// while the shape is being placed; the shape's own box stays exact.
/// </summary>
internal interface IPaddedShape
{
    float TreePad { get; set; }
}

internal static class ShapePad
{
    public static void Grow(ref JBoundingBox box, float pad)
    {
        if (pad > 0f)
        {
            box.Min -= new JVector(pad);
            box.Max += new JVector(pad);
        }
    }
}

internal sealed class BoxPart : BoxShape, IColliderShape, IPaddedShape
{
    public BoxPart(Collider owner, JVector size) : base(size) => Owner = owner;
    public Collider Owner { get; }

    public float TreePad { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapePad.Grow(ref box, TreePad);
    }
}

internal sealed class SpherePart : SphereShape, IColliderShape, IPaddedShape
{
    public SpherePart(Collider owner, float radius) : base(radius) => Owner = owner;
    public Collider Owner { get; }

    public float TreePad { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapePad.Grow(ref box, TreePad);
    }
}

internal sealed class CapsulePart : CapsuleShape, IColliderShape, IPaddedShape
{
    public CapsulePart(Collider owner, float radius, float length) : base(radius, length) => Owner = owner;
    public Collider Owner { get; }

    public float TreePad { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapePad.Grow(ref box, TreePad);
    }
}

internal sealed class TrianglePart : TriangleShape, IColliderShape
{
    public TrianglePart(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class HullPart : PointCloudShape, IColliderShape, IPaddedShape
{
    public HullPart(Collider owner, ReadOnlySpan<JVector> points) : base(points) => Owner = owner;
    public Collider Owner { get; }

    public float TreePad { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapePad.Grow(ref box, TreePad);
    }
}

/// <summary>A collider's shape placed inside a rigid body's frame.</summary>
internal sealed class OffsetPart : TransformedShape, IColliderShape
{
    public OffsetPart(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) => Owner = owner;

    public Collider Owner { get; }
}
