using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>A body-part collider of a character: scales hits on this part and passes them to the character's health.</summary>
public class HitMark : Component
{
    public DamageManager? DamageManage;
    public SceneObject? HitFX;
    public float DamageMult = 1f;
    public bool Freeze = true;

    /// <summary>How long a hit effect stays.</summary>
    public const float HitFxLifeTime = 3f;

    protected override void OnStart()
    {
        if (DamageManage == null)
            DamageManage = Transform.Root.SceneObject.GetComponent<DamageManager>();
    }

    /// <summary>Receiver of the "OnHit" message.</summary>
    public void OnHit(DamagePackage pack)
    {
        if (DamageManage != null)
        {
            DamageManage.ApplyDamage((int)(pack.Damage * DamageMult), pack.Direction, pack.ID ?? "", pack.Team ?? "");
            ShowHitMarker(pack.ID);
        }
        if (!Freeze)
            Transform.Position += pack.Direction.Normalized();
        if (HitFX != null && World is { } w)
        {
            SceneObject fx = w.Instantiate(HitFX, pack.Position, Quaternion.Identity);
            if (pack.Normal.LengthSquared() > 1e-12f)
                fx.Transform.Forward = pack.Normal;
            Destroy(fx, HitFxLifeTime);
        }
    }

    // The local player's own hits flash its crosshair (the character's, or the weapon's in hand).
    // A hit without an attacker (null id) is nobody's, not the local player's.
    private static void ShowHitMarker(string? attackerID)
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null || attackerID is null || gm.PlayerID != attackerID)
            return;
        PlayerManager? pm = Varnix.playerManager;
        if (pm == null)
            return;
        CharacterSystem? me = pm.playingCharacter;
        if (me == null)
            return;
        Crosshair? cross = me.GetComponentInChildren<Crosshair>();
        FPSItemEquipment? held = me.inventory != null ? me.inventory.FPSEquipment : null;
        if (cross == null && held != null)
            cross = held.GetComponent<Crosshair>();
        if (cross != null)
            cross.Hit();
    }
}
