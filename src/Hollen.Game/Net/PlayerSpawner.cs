using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A spawn area: its position is the centre and its x and z scale the width and depth of the
/// rectangle in which characters appear, dropped onto the ground below.
/// </summary>
public class PlayerSpawner : Component
{
    /// <summary>Added to the ground point found below the picked point.</summary>
    public Vector3 Offset = Vector3.UnitY;

    /// <summary>Creates a copy of the template at a spawn point (on every peer in a session).</summary>
    public SceneObject? Spawn(SceneObject player)
    {
        if (player == null)
            return null;
        Vector3 point = SpawnPoint();
        Log.Info("Spawn " + player.Name);
        // Players start upright, facing the way the area is turned (a team area faces the field).
        Quaternion facing = Quat.Euler(0f, Transform.EulerAngles.Y, 0f);
        if (Network.IsServer || Network.IsClient)
            return Network.Instantiate(player, point, facing, 0);
        return World!.Instantiate(player, point, facing);
    }

    public Vector3 SpawnPoint()
    {
        Vector3 scale = Transform.LocalScale;
        int hx = (int)(scale.X * 0.5f);
        int hz = (int)(scale.Z * 0.5f);
        RandomSource rng = World!.Random;
        int dx = hx == 0 ? 0 : rng.Range(-hx, hx);
        int dz = hz == 0 ? 0 : rng.Range(-hz, hz);
        return DetectGround(Transform.Position + new Vector3(dx, 0f, dz));
    }

    /// <summary>The ground below the point plus <see cref="Offset"/>, or the point itself when nothing is below.</summary>
    public Vector3 DetectGround(Vector3 position)
    {
        if (Physics.Raycast(position, -Vector3.UnitY, out RaycastHit hit, 1000f, ~0))
            return hit.Point + Offset;
        return position;
    }
}

/// <summary>Moves its object up or down once, on its first frame.</summary>
public class spawnHeightOffset : Component
{
    public float offset = -1f;

    protected override void OnStart()
    {
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + offset, p.Z);
    }
}

/// <summary>A trigger volume that removes the objects named "Respawn" that touch it.</summary>
public class RespawnUpdate : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null)
            return;
        SceneObject o = other.SceneObject;
        if (o.Name == "Respawn")
            Destroy(o);
    }
}
