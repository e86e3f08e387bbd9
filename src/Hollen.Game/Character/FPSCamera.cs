using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Marks a character's first-person camera and the object holding its first-person item view.</summary>
public class FPSCamera : Component
{
    public Camera? MainCamera;
    public SceneObject? FPSItemView;
}
