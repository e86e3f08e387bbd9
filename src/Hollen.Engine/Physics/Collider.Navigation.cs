using System.Numerics;

namespace Hollen.Engine;

// Solid colliders of static objects are the level geometry the navigation mesh is built from.
public abstract partial class Collider
{
    public void CollectNavGeometry(NavGeometryBuilder into)
    {
        if (IsTrigger || !Enabled)
            return;
        Matrix4x4 world = Transform.LocalToWorld;
        switch (this)
        {
            case BoxCollider b:
                into.AddBox(Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateTranslation(b.Center) * world);
                break;
            case SphereCollider s:
                into.AddMesh(Mesh.Primitive(PrimitiveType.Sphere), Matrix4x4.CreateScale(s.Radius * 2f) * Matrix4x4.CreateTranslation(s.Center) * world);
                break;
            case CapsuleCollider c:
                // The shared capsule is 1 wide and 2 high along y.
                Matrix4x4 shape = Matrix4x4.CreateScale(c.Radius * 2f, c.Height / 2f, c.Radius * 2f)
                    * Matrix4x4.CreateFromQuaternion(c.AxisRotation) * Matrix4x4.CreateTranslation(c.Center);
                into.AddMesh(Mesh.Primitive(PrimitiveType.Capsule), shape * world);
                break;
            case MeshCollider m:
                into.AddMesh(m.Mesh, world);
                break;
        }
    }
}

/// <summary>Lets navigation agents see moving colliders (closed doors) that the baked mesh leaves out.</summary>
internal static class NavPhysicsBridge
{
    [ThreadStatic]
    private static RaycastHit[]? buffer;

    /// <summary>
    /// True when a solid collider that is not part of the static level lies on the line. Static
    /// geometry is already in the mesh, so it is not asked about again.
    /// </summary>
    public static bool IsBlocked(World world, Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 1e-4f)
            return false;
        PhysicsWorld physics = PhysicsWorld.Of(world);
        RaycastHit[] hits = buffer ??= new RaycastHit[8];
        int n = physics.RaycastNonAlloc(from, d / len, hits, len, LayerMask.All.Value, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            Collider c = hits[i].Collider;
            if (c == null || c.SceneObject.IsStatic || c is CharacterController)
                continue;
            // Loose props that agents can push aside don't stop them; doors (kinematic or without a body) do.
            Rigidbody? body = c.AttachedRigidbody;
            if (body == null || body.IsKinematic)
                return true;
        }
        return false;
    }
}
