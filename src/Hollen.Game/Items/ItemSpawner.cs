using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Finding the ground below a point for a spawned item.</summary>
internal static class ItemGround
{
    public const float RayLength = 1000f;

    // Trigger volumes (rooms, pickups, the kill volume) are no ground to put an item on.
    public static Vector3 Find(Vector3 p, Vector3 offset) =>
        Physics.Raycast(p, -Vector3.UnitY, out RaycastHit hit, RayLength, ~0, QueryTriggers.Ignore) ? hit.Point + offset : p;

    /// <summary>A copy of the item's template at a point: a network spawn in group 2 when in a session.</summary>
    public static SceneObject? Spawn(World w, ItemData item, Vector3 at)
    {
        if (Network.IsServer || Network.IsClient)
            return Network.Instantiate(item.SceneObject, at, Quaternion.Identity, 2);
        return w.Instantiate(item.SceneObject, at, Quaternion.Identity);
    }
}

/// <summary>
/// A box-shaped area (its scale's x and z) that keeps up to <see cref="ItemMax"/> of its items
/// lying about, adding a random one every <see cref="timeSpawn"/> seconds while fewer are there.
/// In a network game only the host spawns, for everybody.
/// </summary>
public class ItemSpawner : Component
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public ItemData[] Item = Array.Empty<ItemData>();
    public int ItemMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    private float timeTemp;
    private readonly List<SceneObject> itemList = new();
    private bool full;
    private int ObjectsNumber;

    /// <summary>Live items this spawner made, at the last count.</summary>
    public int LiveCount => ObjectsNumber;

    /// <summary>Every item it ever made (entries are never removed).</summary>
    public int Spawned => itemList.Count;

    // Clients see the host's network spawns; spawning their own would double every item.
    private static bool MaySpawn => !Network.IsClient;

    protected override void OnStart()
    {
        if (SpawnOnStart)
            Spawn();
    }

    private int Recount()
    {
        int n = 0;
        foreach (SceneObject o in itemList)
        {
            if (o != null)
                n++;
        }
        ObjectsNumber = n;
        return n;
    }

    private void Spawn()
    {
        World? w = World;
        if (w is null)
            return;
        if (Recount() >= ItemMax)
            return;
        if (MaySpawn && Item.Length > 0)
        {
            ItemData candidate = Item[w.Random.Range(0, Item.Length)];
            Vector3 scale = Transform.LocalScale;
            int hx = (int)(scale.X * 0.5f), hz = (int)(scale.Z * 0.5f);
            int dx = w.Random.Range(-hx, hx);
            int dz = w.Random.Range((int)(-scale.Z * 0.5f), hz);
            Vector3 p = Transform.Position + new Vector3(dx, 0f, dz);
            if (candidate != null)
            {
                SceneObject? copy = ItemGround.Spawn(w, candidate, ItemGround.Find(p, Offset));
                if (copy != null)
                {
                    itemList.Add(copy);
                    ObjectsNumber++;
                }
            }
        }
        timeTemp = w.Time.Time;
    }

    protected override void OnUpdate()
    {
        World? w = World;
        if (w is null)
            return;
        if (Recount() < ItemMax)
        {
            if (full)
            {
                timeTemp = w.Time.Time;
                full = false;
            }
            if (w.Time.Time > timeTemp + timeSpawn)
            {
                Spawn();
                timeTemp = w.Time.Time;
            }
        }
        else
        {
            full = true;
        }
    }
}

/// <summary>A breakable box that leaves one random item on the ground when it is destroyed.</summary>
public class TreasureBox : DamageManager
{
    public ItemData[] Item = Array.Empty<ItemData>();
    public Vector3 Offset = new(0f, 0.1f, 0f);

    /// <summary>Receiver of the death message: the drop.</summary>
    public void OnThisThingDead()
    {
        World? w = World;
        if (w is null || Item.Length == 0)
            return;
        ItemData candidate = Item[w.Random.Range(0, Item.Length)];
        // The host's network spawn reaches the clients.
        if (candidate == null || Network.IsClient)
            return;
        Vector3 at = ItemGround.Find(Transform.Position + Vector3.UnitY, Offset);
        ItemGround.Spawn(w, candidate, at);
    }
}
