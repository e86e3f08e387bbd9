using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>A tree being chopped: its index and the hit points it has left.</summary>
public sealed class Logger
{
    public int index;
    public int HP;
}

/// <summary>
/// The level's trees (the children of its object, in order): each has hit points, falls when cut
/// down and stays down until the reset timer restores the forest. The host decides; a client's
/// own hits go to the host by "hitTree", which checks that the sender's character stands by the tree.
/// </summary>
public class TreesManager : Component
{
    /// <summary>Hit points of a standing tree.</summary>
    public int TreeHP = 100;

    /// <summary>Seconds after the first tree falls until the host restores them all (0: never).</summary>
    public float ResetTime = 600f;

    /// <summary>How far from a tree a client's character may stand for its hit to count.</summary>
    public float HitReach = 6f;

    /// <summary>Dropped where a tree falls (the host's network spawn in a session).</summary>
    public SceneObject? DropItem;

    /// <summary>How long a tree takes to fall.</summary>
    public float FallTime = 1.4f;

    public List<Logger> Loggers = new();
    public NetworkView? networkViewer;

    /// <summary>No single hit takes more than this (a client can't fell a tree with one call).</summary>
    public const int MaxHitDamage = 200;

    private Transform[] trees = Array.Empty<Transform>();
    private Quaternion[] standing = Array.Empty<Quaternion>();
    private bool[] removed = Array.Empty<bool>();
    private float resetAt = -1f;

    public int Count => trees.Length;

    public bool IsRemoved(int index) => index >= 0 && index < removed.Length && removed[index];

    public Transform? Tree(int index) => index >= 0 && index < trees.Length ? trees[index] : null;

    private static bool Authoritative => Network.IsServer || !Network.IsClient;

    protected override void OnStart()
    {
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
        trees = Transform.Children.ToArray();
        standing = trees.Select(t => t.LocalRotation).ToArray();
        removed = new bool[trees.Length];
        for (int i = 0; i < trees.Length; i++)
        {
            MakeMovable(trees[i].SceneObject);
            foreach (Collider c in trees[i].SceneObject.GetComponentsInChildren<Collider>(true))
            {
                TreeHit hit = c.SceneObject.GetComponent<TreeHit>() ?? c.SceneObject.AddComponent<TreeHit>();
                hit.Manager = this;
                hit.Index = i;
            }
        }
        AskForList();
    }

    private bool listAsked;

    // A client asks the host for the felled trees once its level has started; while the level
    // load holds the level's traffic back the request would be lost, so it waits for that.
    private void AskForList()
    {
        if (listAsked || !Network.IsClient || !Network.IsMessageQueueRunning)
            return;
        SceneManager? scene = World!.FindObjectOfType<SceneManager>();
        NetworkView? view = scene != null ? scene.networkViewer : null;
        if (scene == null || view == null || !Network.GetSendingEnabled(view.Group))
            return;
        listAsked = true;
        scene.GetInitializeeScene();
    }

    // Trees placed as scenery are merged into the static geometry; a tree that can fall must be
    // drawn and collide on its own, so it leaves the static set (re-enabling re-registers it).
    private static void MakeMovable(SceneObject tree)
    {
        bool wasStatic = false;
        foreach (Transform t in tree.GetComponentsInChildren<Transform>(true))
        {
            wasStatic |= t.SceneObject.IsStatic;
            t.SceneObject.IsStatic = false;
        }
        if (wasStatic && tree.ActiveSelf)
        {
            tree.SetActive(false);
            tree.SetActive(true);
        }
    }

    /// <summary>A hit on the manager's own object goes to the tree nearest to it.</summary>
    public void OnHit(DamagePackage pack)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < trees.Length; i++)
        {
            if (removed[i])
                continue;
            float d = Vector3.DistanceSquared(trees[i].Position, pack.Position);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        if (best >= 0)
            HitTree(best, pack);
    }

    /// <summary>A hit on one tree: applied here when this peer decides, else sent to the host if it is this player's.</summary>
    public void HitTree(int index, DamagePackage pack)
    {
        if (index < 0 || index >= trees.Length || removed[index] || pack.Damage <= 0)
            return;
        if (Authoritative)
        {
            Chop(index, pack.Damage);
            return;
        }
        // Every peer sees the others' blasts and swings; only this player's own hits are reported.
        GameManager? gm = Varnix.gameManager;
        if (gm != null && pack.ID == gm.PlayerID && networkViewer != null)
            networkViewer.RPC("hitTree", RPCMode.Server, index, Math.Min(pack.Damage, MaxHitDamage));
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void hitTree(int index, int damage, NetworkMessageInfo info)
    {
        if (!Network.IsServer || index < 0 || index >= trees.Length || damage <= 0)
            return;
        string sender = info.Sender.ToString();
        if (!StandsBy(sender, trees[index].Position))
        {
            Network.LogRefusal(info.Sender, "hitTree", $"hitTree from player {sender} on tree {index}, which its character is not near; ignored");
            return;
        }
        Chop(index, Math.Min(damage, MaxHitDamage));
    }

    private bool StandsBy(string playerID, Vector3 tree)
    {
        foreach (CharacterSystem c in World!.FindObjectsOfType<CharacterSystem>())
        {
            if (c.ID != playerID || !c.isAlive)
                continue;
            Vector3 d = c.Transform.Position - tree;
            if (new Vector2(d.X, d.Z).Length() <= HitReach)
                return true;
        }
        return false;
    }

    private void Chop(int index, int damage)
    {
        if (removed[index])
            return;
        Logger? log = Loggers.Find(l => l.index == index);
        if (log is null)
        {
            log = new Logger { index = index, HP = TreeHP };
            Loggers.Add(log);
        }
        log.HP -= damage;
        if (log.HP > 0)
            return;
        Loggers.Remove(log);
        RemoveATrees(index);
        Drop(trees[index].Position);
        SceneManager? scene = World!.FindObjectOfType<SceneManager>();
        if (scene != null)
            scene.SendRemovedTreeIndex(index);
        if (resetAt < 0f && ResetTime > 0f)
            resetAt = World.Time.Time + ResetTime;
    }

    private void Drop(Vector3 at)
    {
        if (DropItem == null)
            return;
        Vector3 pos = at + new Vector3(1f, 0.2f, 0f);
        if (Network.IsServer)
            Network.Instantiate(DropItem, pos, Quaternion.Identity, 2);
        else
            Instantiate(DropItem, pos, Quaternion.Identity);
    }

    protected override void OnUpdate()
    {
        AskForList();
        if (resetAt < 0f || !Authoritative || World!.Time.Time < resetAt)
            return;
        resetAt = -1f;
        SceneManager? scene = World.FindObjectOfType<SceneManager>();
        if (Network.IsServer && scene != null)
            scene.ResetAllTrees();
        else
            ResetTrees();
    }

    /// <summary>Fells one tree (it falls over, then is gone).</summary>
    public void RemoveATrees(int index)
    {
        if (index < 0 || index >= trees.Length || removed[index])
            return;
        removed[index] = true;
        Loggers.RemoveAll(l => l.index == index);
        StartRoutine(Fall(index));
    }

    private IEnumerator Fall(int index)
    {
        Transform t = trees[index];
        // Away from the middle of the forest, so trees don't fall into each other.
        Vector3 away = t.Position - Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f)
            away = Vector3.UnitX;
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away));
        Quaternion start = t.Rotation;
        float t0 = World!.Time.Time;
        while (removed[index])
        {
            float k = Math.Clamp((World.Time.Time - t0) / MathF.Max(FallTime, 1e-3f), 0f, 1f);
            t.Rotation = Quaternion.CreateFromAxisAngle(axis, k * k * 1.5f) * start;
            if (k >= 1f)
            {
                t.SceneObject.SetActive(false);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Stands every tree up again.</summary>
    public void ResetTrees()
    {
        StopAllRoutines();
        Loggers.Clear();
        resetAt = -1f;
        for (int i = 0; i < trees.Length; i++)
            Stand(i);
    }

    private void Stand(int i)
    {
        removed[i] = false;
        trees[i].LocalRotation = standing[i];
        trees[i].SceneObject.SetActive(true);
    }

    /// <summary>The felled trees as text: their indices, ascending, separated by commas.</summary>
    public string GetRemovedTrees()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < removed.Length; i++)
        {
            if (!removed[i])
                continue;
            if (sb.Length > 0)
                sb.Append(',');
            sb.Append(i.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Makes the forest match the host's list: listed trees are down, the rest stand. Anything
    /// in it that is not the index of a tree is skipped.
    /// </summary>
    public void UpdateRemovedTrees(string list)
    {
        var down = new bool[trees.Length];
        foreach (string part in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < down.Length)
                down[i] = true;
        }
        for (int i = 0; i < trees.Length; i++)
        {
            if (down[i] && !removed[i])
            {
                // Already down at the host: no fall to watch.
                removed[i] = true;
                Loggers.RemoveAll(l => l.index == i);
                trees[i].SceneObject.SetActive(false);
            }
            else if (!down[i] && removed[i])
            {
                Stand(i);
            }
        }
    }
}

/// <summary>Passes hits on a tree's collider to the trees manager.</summary>
public class TreeHit : Component
{
    public TreesManager? Manager;
    public int Index;

    public void OnHit(DamagePackage pack)
    {
        if (Manager != null)
            Manager.HitTree(Index, pack);
    }
}
