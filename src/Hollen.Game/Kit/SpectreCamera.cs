using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The free spectator camera shown while the player has no character.</summary>
public class SpectreCamera : Component
{
    public void Active(bool active)
    {
    }

    public void LookingAt(Vector3 position)
    {
    }

    /// <summary>Follows an object (a dead body, say) until told otherwise.</summary>
    public void LookingAtObject(SceneObject target)
    {
    }
}
