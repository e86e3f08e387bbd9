using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// On a key or tool held in first person: each use pushes it forward along the view, and the
/// first lock or blocker within <see cref="Reach"/> meets the key (<see cref="DoorOpen"/>) or the
/// tool (<see cref="DoorOpen2"/>, <see cref="DoorOpen3"/>) as if it had been touched.
/// </summary>
public class ReachTouch : Component
{
    public float Reach = 2.4f;

    private FPSItemEquipment? item;
    private int seenUses;
    private readonly RaycastHit[] hits = new RaycastHit[16];

    protected override void OnStart()
    {
        item = GetComponent<FPSItemEquipment>();
        if (item != null)
            seenUses = item.Uses;
    }

    protected override void OnUpdate()
    {
        if (item == null || item.Uses == seenUses)
            return;
        seenUses = item.Uses;
        Camera? cam = GetComponentInParent<Camera>();
        Transform eye = cam != null ? cam.Transform : Transform;
        Push(eye.Position, eye.Forward);
    }

    /// <summary>Meets the nearest lock or blocker on the ray; true when one was met.</summary>
    public bool Push(System.Numerics.Vector3 origin, System.Numerics.Vector3 forward)
    {
        int n = Physics.RaycastNonAlloc(origin, forward, hits, Reach, ~0, QueryTriggers.Collide);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            SceneObject o = hits[i].Collider.SceneObject;
            if (hits[i].Distance < bestDistance && IsTarget(o.Name))
            {
                best = o;
                bestDistance = hits[i].Distance;
            }
        }
        if (best == null)
            return false;
        DoorOpen? key = GetComponent<DoorOpen>();
        if (key != null)
            key.Touch(best);
        DoorOpen2? bar = GetComponent<DoorOpen2>();
        if (bar != null)
            bar.Touch(best);
        DoorOpen3? breaker = GetComponent<DoorOpen3>();
        if (breaker != null)
            breaker.Touch(best);
        return true;
    }

    private static bool IsTarget(string name) =>
        name == "DDoor2" || name == "DDoor3" || Array.IndexOf(DoorOpen.LockNames, name) >= 0;
}
