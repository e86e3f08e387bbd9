using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The in-game HUD canvas.</summary>
public class CharacterHUDCanvas : Component
{
}
