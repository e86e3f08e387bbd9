using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>Crouch: C (or the gamepad's B) toggles; the player's scale eases between the two heights and the motor's speed limits follow.</summary>
public class Crouch : Component
{
    public SceneObject? Pl;
    /// <summary>
    /// True selects height f and the limit 10, false height 1 and the limit 5.
    /// </summary>
    public bool NowCrouch;
    public float f = 1f;
    public CharacterMotor? CharacterMotorO;
    public float crouchSpeed = 0.5f;

    protected override void OnStart()
    {
        NowCrouch = true;
    }

    protected override void OnUpdate()
    {
        if (GameInput.CrouchDown())
            NowCrouch = !NowCrouch;
        Vector3 target;
        float limit;
        if (NowCrouch)
        {
            limit = 10f;
            target = new Vector3(f, f, f);
        }
        else
        {
            limit = 5f;
            target = new Vector3(f, 1f, f);
        }
        if (CharacterMotorO != null)
            CharacterMotorO.SetSpeedLimits(limit, limit, limit);
        if (Pl != null)
            Pl.Transform.LocalScale = Vec3.Lerp(Pl.Transform.LocalScale, target, crouchSpeed * World!.Time.DeltaTime);
    }
}
