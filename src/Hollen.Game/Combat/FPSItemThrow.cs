using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Something thrown (a grenade): each use takes one from its slot and throws a projectile that
/// carries the thrower's id and team, a network spawn of the thrower's in a session.
/// </summary>
public class FPSItemThrow : FPSItemEquipment
{
    public SceneObject? Throwable;
    public float ThrowSpeed = 14f;

    /// <summary>Extra lift of a throw, so it arcs.</summary>
    public float Lift = 3f;

    /// <summary>Level traffic travels in group 0.</summary>
    public const int Group = 0;

    protected override void OnUse()
    {
        CharacterSystem? holder = Holder;
        if (Throwable == null || holder == null || inventory == null || Slot == null)
            return;
        if (!inventory.RemoveItemByCollector(Slot, 1))
            return;
        var (origin, forward) = Eye();
        if (forward.LengthSquared() < 1e-12f)
            forward = holder.Transform.Forward;
        Vector3 dir = Vector3.Normalize(forward);
        Vector3 at = origin + dir * 0.7f;
        Quaternion rot = Quat.LookRotation(dir);
        SceneObject? copy = Network.IsServer || Network.IsClient
            ? Network.Instantiate(Throwable, at, rot, Group)
            : Instantiate(Throwable, at, rot);
        if (copy == null)
            return;
        DamageBase? source = copy.GetComponent<DamageBase>();
        if (source != null)
        {
            source.OwnerID = holder.ID;
            source.OwnerTeam = holder.Team;
        }
        Rigidbody? body = copy.GetComponent<Rigidbody>();
        if (body != null)
            body.Velocity = dir * ThrowSpeed + Vector3.UnitY * Lift;
    }
}
