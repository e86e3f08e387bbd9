using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Level state kept the same on every peer.</summary>
public class SceneManager : Component
{
}
