using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The item catalogue.</summary>
public class ItemManager : Component
{
}
