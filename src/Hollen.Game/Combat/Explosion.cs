using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

#pragma warning disable CS8981 // the content and the tools know it by this name
/// <summary>One hit of an explosion's line-of-sight ray, for sorting by distance from the centre.</summary>
public struct casthit
{
    public int index;
    public float distance;
    public string name;
}
#pragma warning restore CS8981

/// <summary>
/// A blast: on its first frame it damages every collider within <see cref="Radius"/> that no
/// blocking surface shields, less with distance, pushes rigid bodies away, and then lingers for
/// its effects until <see cref="Duration"/>.
/// </summary>
public class Explosion : DamageBase
{
    public float Duration = 3f;
    public float Force = 100f;
    public float Radius = 30f;
    public int Damage = 100;
    public string[] BlockerTag = { "Scene" };

    /// <summary>How many hits along a ray are looked at before a target counts as reached.</summary>
    public const int MaxSightHits = 10;

    /// <summary>Upward modifier of the push.</summary>
    public const float Lift = 3f;

    // One explosion runs at a time on the main thread, so the buffers are shared.
    private static Collider[] overlaps = new Collider[256];
    private static RaycastHit[] rayHits = new RaycastHit[64];
    private static casthit[] sorted = new casthit[64];

    public bool tagDestroyerCheck(string tag)
    {
        if (BlockerTag is null)
            return false;
        foreach (string t in BlockerTag)
        {
            if (t == tag)
                return true;
        }
        return false;
    }

    protected override void OnStart()
    {
        Blast();
        Destroy(SceneObject, Duration);
    }

    /// <summary>The blast itself; it runs on the explosion's first frame.</summary>
    public void Blast()
    {
        // A blast with no reach (or a broken one) touches nothing: 1 - d/0 is not a fall-off.
        if (!(Radius > 0f) || float.IsInfinity(Radius))
            return;
        Vector3 centre = Transform.Position;
        int n = Physics.OverlapSphereNonAlloc(centre, Radius, overlaps);
        while (n == overlaps.Length)
        {
            overlaps = new Collider[overlaps.Length * 2];
            n = Physics.OverlapSphereNonAlloc(centre, Radius, overlaps);
        }
        // The targets are copied out first: a receiver may set off another explosion.
        Collider[] targets = System.Buffers.ArrayPool<Collider>.Shared.Rent(n);
        Array.Copy(overlaps, targets, n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                Collider c = targets[i];
                if (c == null || !c.SceneObject)
                    continue;
                HitTarget(centre, c);
            }
        }
        finally
        {
            Array.Clear(targets, 0, n);
            System.Buffers.ArrayPool<Collider>.Shared.Return(targets);
        }
    }

    private void HitTarget(Vector3 centre, Collider c)
    {
        SceneObject target = c.SceneObject;
        Vector3 at = target.Transform.Position;
        float distance = Vector3.Distance(centre, at);
        float factor = MathF.Max(0f, 1f - distance / Radius);
        // A target standing on the centre is thrown up, not in a direction of NaNs.
        Vector3 dir = distance > 1e-5f ? (at - centre) / distance : Vector3.UnitY;
        if (distance > 1e-5f && Shielded(centre, dir, distance, target))
            return;

        Rigidbody? body = target.GetComponent<Rigidbody>();
        if (body != null)
            body.AddExplosionForce(Force, centre, Radius, Lift);

        var pack = new DamagePackage
        {
            Position = at,
            Direction = dir * Force,
            Normal = target.Transform.Forward,
            Damage = (int)(factor * Damage),
            ID = OwnerID,
            Team = OwnerTeam,
        };
        DamagePackage.Send(target, "OnHit", pack);
    }

    /// <summary>Whether a blocker lies among the nearest hits between the centre and the target.</summary>
    private bool Shielded(Vector3 centre, Vector3 dir, float distance, SceneObject target)
    {
        int hits = Physics.RaycastNonAlloc(centre, dir, rayHits, distance + 0.2f, ~0, QueryTriggers.Collide);
        while (hits == rayHits.Length)
        {
            rayHits = new RaycastHit[rayHits.Length * 2];
            sorted = new casthit[rayHits.Length];
            hits = Physics.RaycastNonAlloc(centre, dir, rayHits, distance + 0.2f, ~0, QueryTriggers.Collide);
        }
        int m = 0;
        for (int i = 0; i < hits; i++)
        {
            Collider hc = rayHits[i].Collider;
            if (hc == null || hc.SceneObject == SceneObject)
                continue;
            sorted[m++] = new casthit { index = i, distance = Vector3.Distance(centre, rayHits[i].Point), name = hc.SceneObject.Name };
        }
        Array.Sort(sorted, 0, m, CastHitOrder.Instance);
        int walk = Math.Min(m, MaxSightHits);
        for (int k = 0; k < walk; k++)
        {
            Collider hc = rayHits[sorted[k].index].Collider;
            if (hc.SceneObject == target)
                return false;
            if (tagDestroyerCheck(hc.SceneObject.Tag))
                return true;
        }
        return false;
    }

    private sealed class CastHitOrder : IComparer<casthit>
    {
        public static readonly CastHitOrder Instance = new();

        public int Compare(casthit a, casthit b) => a.distance.CompareTo(b.distance);
    }
}
