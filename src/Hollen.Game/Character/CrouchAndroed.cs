using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The on-screen crouch button: each press switches the character between standing and crouched scale.</summary>
public class CrouchAndroed : Component
{
    public SceneObject? Character;
    public bool isPrisid = true;

    /// <summary>The player character's object as spawned.</summary>
    public const string PlayerObjectName = "Character_Salary(Clone)";

    public void ButtonPressed()
    {
        if (isPrisid)
        {
            if (Character != null)
                Character.Transform.LocalScale = new Vector3(2.5f, 2.5f, 2.5f);
            isPrisid = false;
        }
        else
        {
            if (Character != null)
                Character.Transform.LocalScale = new Vector3(2.5f, 1.5f, 2.5f);
            isPrisid = true;
        }
    }

    protected override void OnUpdate()
    {
        // Looked up each frame and not kept: the button acts on its configured character only.
        _ = World!.Find(PlayerObjectName);
    }
}
