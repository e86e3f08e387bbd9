using System.Numerics;

namespace Hollen.Game;

/// <summary>What a hit carries to whatever it hits ("OnHit", "DirectDamage"); stays on one peer.</summary>
public struct DamagePackage
{
    /// <summary>Where the hit happened (or where the hit object stands).</summary>
    public Vector3 Position;

    /// <summary>Hit direction; its length is the push given to a dead body.</summary>
    public Vector3 Direction;

    /// <summary>Surface normal at the hit, for orienting the hit effect.</summary>
    public Vector3 Normal;

    public int Damage;

    /// <summary>Attacker's player id ("" or null: no attacker).</summary>
    public string? ID;

    /// <summary>Attacker's team ("" or null: no team).</summary>
    public string? Team;
}
