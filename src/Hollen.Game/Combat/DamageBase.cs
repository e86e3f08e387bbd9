using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Base of damage sources (explosions, projectiles): who caused them.</summary>
public class DamageBase : Component
{
    public string OwnerID = "";
    public string OwnerTeam = "";
}
