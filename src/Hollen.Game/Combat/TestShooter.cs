using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// A plain mouse-driven shooter for trying out targets: the left button fires a physical bullet,
/// K wakes every enemy within 1000 units.
/// </summary>
public class fireBullet : Component
{
    public Rigidbody? bulletPrefab;
    public Transform? fireSpot;
    public LayerMask enemyLayers;

    /// <summary>Push given to a fired bullet.</summary>
    public const float MuzzleForce = 2000f;

    /// <summary>Reach of the alert key.</summary>
    public const float AlertRadius = 1000f;

    protected override void OnUpdate()
    {
        // A click that lands on a menu or panel is not a shot.
        if (Input.GetMouseButtonDown(0) && bulletPrefab != null && MouseLock.MouseLocked)
        {
            Transform spot = fireSpot != null ? fireSpot : Transform;
            SceneObject copy = Instantiate(bulletPrefab.SceneObject, spot.Position, spot.Rotation);
            Rigidbody? body = copy.GetComponent<Rigidbody>();
            if (body != null)
                body.AddForce(spot.Forward * MuzzleForce);
        }
        if (Input.GetKeyDown(KeyCode.K))
            alertEnemies(Transform.Position, AlertRadius);
    }

    public void alertEnemies(Vector3 center, float radius)
    {
        foreach (Collider c in Physics.OverlapSphere(center, radius, enemyLayers.Value))
        {
            if (c != null)
                c.SceneObject.SendMessageUpwards("wakeUp", 1f);
        }
    }
}

#pragma warning disable CS8981 // the content names it so
/// <summary>A physical bullet: it stops at anything but "enemy" and hurts "Enemy" and "head".</summary>
public class bullet : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        string tag = collision.SceneObject.Tag;
        if (tag != "enemy")
            Destroy(SceneObject);
        if (tag is "Enemy" or "head")
            collision.SceneObject.SendMessageUpwards("Damage", 1f, SendOptions.RequireReceiver);
    }
}
#pragma warning restore CS8981
