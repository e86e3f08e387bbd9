using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The character's first-person ray: the interaction ray ("GetInfo" on look, "Pickup" on use,
/// to everything within reach, not only the nearest) and the weapon's hits ("OnHit").
/// </summary>
public class FPSRayActive : Component
{
    /// <summary>Reach of the interaction ray.</summary>
    public float InteractDistance = 3f;

    /// <summary>Reach of a shot.</summary>
    public float ShotDistance = 100f;

    /// <summary>Reach of the melee sweep.</summary>
    public float MeleeDistance = 1.5f;

    public LayerMask IgnoreLayers;

    private CharacterSystem? character;

    protected override void OnStart()
    {
        character = GetComponent<CharacterSystem>();
    }

    private CharacterSystem? Character
    {
        get
        {
            if (character == null)
                character = GetComponent<CharacterSystem>();
            return character;
        }
    }

    // Trigger colliders are hit too: pickups and door openers may be triggers, and a character's
    // body parts (its hit marks) are.
    private RaycastHit[] Cast(Vector3 origin, Vector3 direction, float distance)
    {
        if (direction.LengthSquared() < 1e-12f)
            return Array.Empty<RaycastHit>();
        return Physics.RaycastAll(origin, Vector3.Normalize(direction), distance, ~IgnoreLayers.Value, QueryTriggers.Collide);
    }

    /// <summary>Whether a shot stops at this collider: solid things do, and of the trigger volumes
    /// only body parts, so that a room's trigger does not swallow shots fired into it. A
    /// character's movement capsule lets shots through to the body parts inside it, which take
    /// the hit (the capsule itself hears no "OnHit" and would swallow every shot and blow).</summary>
    public static bool Shootable(Collider c)
    {
        if (c.IsTrigger)
            return c.GetComponent<HitMark>() != null;
        return c is not CharacterController || c.GetComponentInChildren<HitMark>() == null;
    }

    // The look-at check runs every frame, so it reuses one buffer instead of a new array.
    private readonly RaycastHit[] lookHits = new RaycastHit[32];

    /// <summary>Look-at check: every object on the ray hears "GetInfo".</summary>
    public void Checking(Vector3 origin, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f)
            return;
        int n = Physics.RaycastNonAlloc(origin, Vector3.Normalize(direction), lookHits, InteractDistance, ~IgnoreLayers.Value, QueryTriggers.Collide);
        for (int i = 0; i < n; i++)
        {
            Collider c = lookHits[i].Collider;
            if (c != null && !IsOwnBody(c))
                c.SceneObject.SendMessage("GetInfo");
        }
    }

    /// <summary>Use action: every object on the ray gets "Pickup" with the using character.</summary>
    public void Interactive(Vector3 origin, Vector3 direction)
    {
        CharacterSystem? me = Character;
        foreach (RaycastHit h in Cast(origin, direction, InteractDistance))
        {
            if (h.Collider != null && !IsOwnBody(h.Collider))
                h.Collider.SceneObject.SendMessage("Pickup", me);
        }
    }

    /// <summary>A single shot: the nearest thing on the ray is hit.</summary>
    public bool Shoot(Vector3 origin, Vector3 direction, int damage)
    {
        RaycastHit? nearest = null;
        foreach (RaycastHit h in Cast(origin, direction, ShotDistance))
        {
            if (h.Collider == null || IsOwnBody(h.Collider) || !Shootable(h.Collider))
                continue;
            if (nearest is null || h.Distance < nearest.Value.Distance)
                nearest = h;
        }
        if (nearest is not { } hit)
            return false;
        SendHit(hit, direction, damage);
        return true;
    }

    /// <summary>A penetrating shot: the first <paramref name="penetrate"/> things on the ray are hit, nearest first.</summary>
    public int ShootPenetrate(Vector3 origin, Vector3 direction, int damage, int penetrate)
    {
        RaycastHit[] hits = Cast(origin, direction, ShotDistance);
        Array.Sort(hits, static (a, b) => a.Distance.CompareTo(b.Distance));
        int n = 0;
        foreach (RaycastHit h in hits)
        {
            if (n >= penetrate)
                break;
            if (h.Collider == null || IsOwnBody(h.Collider) || !Shootable(h.Collider))
                continue;
            SendHit(h, direction, damage);
            n++;
        }
        return n;
    }

    /// <summary>A melee sweep: everything within reach in front of the origin is hit.</summary>
    public int Melee(Vector3 origin, Vector3 direction, int damage)
    {
        if (direction.LengthSquared() < 1e-12f)
            return 0;
        Vector3 dir = Vector3.Normalize(direction);
        Vector3 centre = origin + dir * (MeleeDistance * 0.5f);
        int n = 0;
        foreach (Collider c in Physics.OverlapSphere(centre, MeleeDistance * 0.5f, ~IgnoreLayers.Value))
        {
            if (c == null || IsOwnBody(c))
                continue;
            var pack = new DamagePackage { Position = c.Transform.Position, Direction = dir, Normal = -dir, Damage = damage, ID = Character != null ? Character.ID : "", Team = Character != null ? Character.Team : "" };
            DamagePackage.Send(c.SceneObject, "OnHit", pack);
            DamageManager.ReportHit(c, pack);
            n++;
        }
        return n;
    }

    private void SendHit(RaycastHit h, Vector3 direction, int damage)
    {
        CharacterSystem? me = Character;
        var pack = new DamagePackage
        {
            Position = h.Point,
            Direction = Vector3.Normalize(direction),
            Normal = h.Normal,
            Damage = damage,
            ID = me != null ? me.ID : "",
            Team = me != null ? me.Team : "",
        };
        DamagePackage.Send(h.Collider.SceneObject, "OnHit", pack);
        DamageManager.ReportHit(h.Collider, pack);
        // A round that hits the Hollen (or any agent) hurts it the way a bullet does.
        string tag = h.Collider.SceneObject.Tag;
        if (tag is "Enemy" or "head")
            h.Collider.SceneObject.SendMessageUpwards("Damage", 1f);
    }

    // The ray starts at the eyes and may pass through the character's own body parts.
    private bool IsOwnBody(Collider c) => c.Transform.IsChildOf(Transform);
}
