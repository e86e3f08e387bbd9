using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The hosting side of a network session.</summary>
public class GameServer : Component
{
}
