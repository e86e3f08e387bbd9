using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A joined player's own shots and swings. Health changes only on the host, so a client's hit
/// with a hand weapon would otherwise hurt nobody: the client reports it to the host on the
/// target's view, and the host applies it in the name of the sender's character, with that
/// character's team, after checking that the sender has a live character within reach and that
/// the hit is no bigger or more frequent than a weapon's.
/// </summary>
public partial class DamageManager
{
    /// <summary>The most a single reported hit may take (a pistol round on the head takes 62).</summary>
    public const int MaxReportedHit = 100;

    /// <summary>How far from the target a reporting player's character may stand (a shot's reach, and some lag).</summary>
    public const float ReportReach = 110f;

    /// <summary>Shortest time between two reports of one player on one target.</summary>
    public const float ReportInterval = 0.1f;

    private Dictionary<int, float>? lastReport;

    /// <summary>
    /// A client's hand weapon hit <paramref name="hit"/>: tells the host of the hit on whatever
    /// health the collider belongs to (through its hit mark, with the mark's scaling). Does
    /// nothing where this peer decides itself, or for someone else's hit.
    /// </summary>
    public static void ReportHit(Collider hit, DamagePackage pack)
    {
        if (hit == null || !Network.IsClient || Network.IsServer || pack.Damage <= 0)
            return;
        GameManager? gm = Varnix.gameManager;
        if (gm == null || pack.ID != gm.PlayerID)
            return;
        DamageManager? target = null;
        float mult = 1f;
        HitMark? mark = hit.SceneObject.GetComponent<HitMark>();
        if (mark != null)
        {
            target = mark.DamageManage != null ? mark.DamageManage : mark.Transform.Root.SceneObject.GetComponent<DamageManager>();
            mult = mark.DamageMult;
        }
        else
        {
            target = hit.SceneObject.GetComponentInParent<DamageManager>();
        }
        if (target == null || !target.isAlive || target.networkViewer == null)
            return;
        int damage = (int)(pack.Damage * mult);
        if (damage > 0)
            target.networkViewer.RPC("reportHit", RPCMode.Server, damage, pack.Direction);
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void reportHit(int damage, Vector3 direction, NetworkMessageInfo info)
    {
        if (!Network.IsServer || !isAlive)
            return;
        string sender = info.Sender.ToString();
        CharacterSystem? shooter = LiveCharacterOf(sender);
        if (shooter == null || Vector3.Distance(shooter.Transform.Position, Transform.Position) > ReportReach)
        {
            Network.LogRefusal(info.Sender, "reportHit", $"reportHit from player {sender} on \"{SceneObject.Name}\", which no character of that player is within reach of; ignored");
            return;
        }
        if (damage <= 0 || damage > MaxReportedHit || !float.IsFinite(direction.X + direction.Y + direction.Z))
        {
            Network.LogRefusal(info.Sender, "reportHit", $"reportHit from player {sender} on \"{SceneObject.Name}\" of {damage} damage; ignored");
            return;
        }
        float now = World!.Time.Time;
        lastReport ??= new Dictionary<int, float>();
        if (lastReport.TryGetValue(info.Sender.Id, out float last) && now - last < ReportInterval)
            return;
        lastReport[info.Sender.Id] = now;
        if (direction.LengthSquared() > 1e-12f)
            direction = Vector3.Normalize(direction);
        ApplyDamage(damage, direction, sender, shooter.Team ?? "");
    }

    private CharacterSystem? LiveCharacterOf(string playerID)
    {
        foreach (CharacterSystem c in World!.FindObjectsOfType<CharacterSystem>())
        {
            if (c.ID == playerID && c.isAlive && c != this)
                return c;
        }
        return null;
    }
}
