using Hollen.Engine;

namespace Hollen.Game;

/// <summary>An old on-screen crouch hook kept for scenes that still reference it; its operations do nothing.</summary>
#pragma warning disable CS8981 // the name is what scenes refer to
public class androidcrouch : Component
{
    public SceneObject? player;
    public bool isCrouching;

    public void crouch()
    {
    }

    public void ToggleCrouch()
    {
    }
}
#pragma warning restore CS8981
