using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Per-level saved world state.</summary>
public class SceneSave : Component
{
}
