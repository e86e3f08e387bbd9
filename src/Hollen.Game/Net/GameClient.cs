using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The joining side of a network session.</summary>
public class GameClient : Component
{
}
