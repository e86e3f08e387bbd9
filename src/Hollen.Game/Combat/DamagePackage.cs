using System.Numerics;
using System.Runtime.CompilerServices;
using Hollen.Engine;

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

    // Boxes handed out for messages under way; a receiver that sends a hit of its own while
    // one is being delivered takes another box, so no receiver sees a package change under it.
    [ThreadStatic] private static Stack<object>? freeBoxes;

    /// <summary>
    /// Sends the package as the named message to the components of <paramref name="target"/>,
    /// in a box kept for the next hit: blows land every frame in a fight, and a fresh box each
    /// would be garbage.
    /// </summary>
    public static void Send(SceneObject target, string method, in DamagePackage pack)
    {
        Stack<object> free = freeBoxes ??= new Stack<object>();
        object box = free.Count > 0 ? free.Pop() : new DamagePackage();
        Unsafe.Unbox<DamagePackage>(box) = pack;
        try
        {
            target.SendMessage(method, box);
        }
        finally
        {
            // Let go of the attacker's texts until the box is used again.
            Unsafe.Unbox<DamagePackage>(box) = default;
            free.Push(box);
        }
    }
}
