using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Health of everything that can be hurt and killed.</summary>
public class DamageManager : Component
{
    public int HP = 100;
    public int HPmax = 100;
    public bool isAlive = true;
    public bool spectreThis;
    public string Team = "";
    public string ID = "";
    public string UserID = "";
    public string UserName = "";
    public string LastHitByID = "";
    public bool IsMine;

    public virtual void ApplyDamage(int damage, Vector3 direction, string attackerID, string team)
    {
    }

    /// <summary>The host's announcement of the starting health (called by the save store).</summary>
    public void InitializeData()
    {
    }
}
