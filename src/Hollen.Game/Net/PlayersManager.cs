using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The list of connected players.</summary>
public class PlayersManager : Component
{
}
