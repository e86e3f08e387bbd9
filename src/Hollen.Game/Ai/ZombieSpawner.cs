using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A box-shaped area (its scale's x and z) that keeps <see cref="Count"/> zombies alive: it fills
/// up on the first frame and replaces the fallen one at a time every <see cref="RespawnTime"/>
/// seconds. Only the host (or an offline game) spawns; clients see the host's network spawns.
/// </summary>
public class ZombieSpawner : Component
{
    public SceneObject[] Zombies = Array.Empty<SceneObject>();
    public int Count = 6;
    public float RespawnTime = 20f;

    private readonly List<SceneObject> alive = new();
    private float nextSpawn;

    /// <summary>Zombies of this area still standing.</summary>
    public int Alive
    {
        get
        {
            alive.RemoveAll(static o => o == null);
            return alive.Count;
        }
    }

    protected override void OnStart()
    {
        if (Network.IsClient)
            return;
        if (Zombies.Length == 0)
        {
            World?.Log.Warning($"ZombieSpawner \"{Name}\" has no zombie templates");
            return;
        }
        for (int i = 0; i < Count; i++)
            SpawnOne();
        if (World is { } w)
            nextSpawn = w.Time.Time + RespawnTime;
    }

    protected override void OnUpdate()
    {
        World? w = World;
        if (w is null || Network.IsClient || Zombies.Length == 0 || w.Time.Time < nextSpawn)
            return;
        nextSpawn = w.Time.Time + RespawnTime;
        if (Alive < Count)
            SpawnOne();
    }

    private void SpawnOne()
    {
        World? w = World;
        if (w is null)
            return;
        SceneObject template = Zombies[w.Random.Range(0, Zombies.Length)];
        if (template == null)
            return;
        Vector3 half = Transform.LocalScale * 0.5f;
        Vector3 p = Transform.Position + new Vector3(w.Random.Range(-half.X, half.X), 0f, w.Random.Range(-half.Z, half.Z));
        p = ItemGround.Find(p, new Vector3(0f, 0.05f, 0f));
        Quaternion facing = Quat.Euler(0f, w.Random.Range(0f, 360f), 0f);
        SceneObject? copy = Network.IsServer
            ? Network.Instantiate(template, p, facing, 0)
            : w.Instantiate(template, p, facing);
        if (copy != null)
            alive.Add(copy);
    }
}
