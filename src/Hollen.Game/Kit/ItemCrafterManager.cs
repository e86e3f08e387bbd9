using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Crafting recipes.</summary>
public class ItemCrafterManager : Component
{
}
