/*
 * Forwards static calls to the PhysicsWorld that belongs to World.Current, so callers can query
 * physics without holding a world. Each call looks the world up again through Current, and nothing
 * is stored here between calls. With no current world, queries report no hit, an empty array or
 * zero, and changes to settings are dropped.
 */
using System.Numerics;

namespace Hollen.Engine;

/// <summary>Physics queries and settings of the world current on this thread.</summary>
public static class Physics
{
    /// <summary>
    /// Callers read this once into a pattern variable, so the null test and the forwarded call use
    /// the same world.
    /// </summary>
    private static PhysicsWorld? Current => World.Current is { } w ? PhysicsWorld.Of(w) : null;

    /// <summary>
    /// Without a current world the getter answers 9.81 downward along y and the setter drops the
    /// value, so gravity set too early is not remembered.
    /// </summary>
    public static Vector3 Gravity
    {
        get => Current?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (Current is { } p)
                p.Gravity = value;
        }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        // Set up front because && skips the forwarded call when there is no world, and an out
        // parameter must be assigned on every path.
        hit = default;
        return Current is { } p && p.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current is { } p && p.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current is { } p ? p.RaycastAll(origin, direction, maxDistance, layerMask, triggers) : Array.Empty<RaycastHit>();

    /// <summary>
    /// Without a world this returns 0 and leaves the results array untouched, so read only as many
    /// entries as the returned count.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current is { } p ? p.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers) : 0;

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = ~0)
    {
        hit = default;
        return Current is { } p && p.Linecast(start, end, out hit, layerMask);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = ~0) =>
        Current is { } p && p.Linecast(start, end, out _, layerMask);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0) =>
        Current is { } p ? p.OverlapSphere(center, radius, layerMask) : Array.Empty<Collider>();

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = ~0) =>
        Current is { } p ? p.OverlapSphereNonAlloc(center, radius, results, layerMask) : 0;

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current is { } p && p.CheckSphere(center, radius, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        return Current is { } p && p.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>
    /// Does nothing without a world; the matching getter then answers false, as if no layers were
    /// ignored.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Current?.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Current is { } p && p.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Picks up moved transforms now, for queries right after moving colliders.</summary>
    public static void SyncTransforms() => Current?.SyncTransforms();
}
