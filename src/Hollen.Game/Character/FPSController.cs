/*
 * Turns look and move input into rotation of the body and view and a walking direction for the
 * character. Input components call Aim, Move, Jump and Boost; Aim only stores its value, and
 * OnUpdate applies it through Look while the mouse is locked and the character is this player's.
 * Look also eases recoil, field of view and the motor's boost, so those set by Kick, Zoom and
 * Boost fade or settle there. OnStart must run first, as it captures the rest poses Look builds
 * on.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// First-person control of the local character: look input turns the body (yaw) and the view
/// part (pitch) with smoothing, limits, recoil and zoom; move input walks relative to the view.
/// </summary>
public class FPSController : Component
{
    public CharacterSystem? character;
    public CharacterMotor? motor;
    public Vector3 inputDirection;
    public Vector2 mouseDirection;
    public Transform? FPSViewPart;
    public Camera? FPSCamera;
    public float sensitivityXMult = 1f;
    public float sensitivityYMult = 1f;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>
    /// Share of the gap to the target angle closed per update: at 0.5 a target of 10 gives 5, 7.5,
    /// 8.75; 1 means no smoothing.
    /// </summary>
    public float delayMouse = 0.5f;
    public float rotationX;
    public float rotationY;
    public float rotationXtemp;
    public float rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    private Quaternion viewRotation = Quaternion.Identity;
    /// <summary>
    /// Degrees of recoil, X for yaw and Y for pitch, kept apart from rotationX and rotationY so the
    /// aim returns as it decays.
    /// </summary>
    public Vector2 kickPower;
    public float fovTemp = 40f;
    public float fovTarget = 40f;
    public bool zooming;
    public float climbDirection;

    protected override void OnStart()
    {
        character = GetComponent<CharacterSystem>();
        motor = GetComponent<CharacterMotor>();
        if (FPSCamera == null)
        {
            Hollen.Game.FPSCamera? fps = GetComponentInChildren<Hollen.Game.FPSCamera>(true);
            if (fps != null)
            {
                FPSCamera = fps.MainCamera != null ? fps.MainCamera : fps.GetComponent<Camera>();
                if (FPSViewPart == null)
                    FPSViewPart = fps.Transform;
            }
        }
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body != null)
            body.FreezeRotation = true;
        // Look rebuilds rotations from these rest poses, so a local rotation set elsewhere is
        // overwritten on its next run.
        originalRotation = Transform.LocalRotation;
        viewRotation = FPSViewPart != null ? FPSViewPart.LocalRotation : Quaternion.Identity;
        if (FPSCamera != null)
        {
            fovTemp = FPSCamera.FieldOfView;
            fovTarget = fovTemp;
        }
    }

    protected override void OnUpdate()
    {
        // Returning here also pauses the recoil, zoom and boost easing.
        if (!MouseLock.MouseLocked || character == null || !character.IsMine)
            return;
        Look(World!.Time.DeltaTime);
    }

    private void Look(float dt)
    {
        if (zooming)
        {
            // Sensitivity shrinks with the view: zooming from 60 to 20 turns a third as far for
            // the same input.
            float m = fovTemp != 0f ? fovTarget / fovTemp : 1f;
            sensitivityXMult = m;
            sensitivityYMult = m;
        }
        else
        {
            fovTarget = fovTemp;
            sensitivityXMult = 1f;
            sensitivityYMult = 1f;
        }
        if (FPSCamera != null)
            FPSCamera.FieldOfView = Mathx.Lerp(FPSCamera.FieldOfView, fovTarget, 0.5f);

        if (motor != null)
            motor.boostMults += (1f - motor.boostMults) * dt;

        // Recoil loses a twentieth per update: 10, 9.5, 9.025.
        kickPower.X += (0f - kickPower.X) / 20f;
        kickPower.Y += (0f - kickPower.Y) / 20f;

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult;

        rotationX = Mathx.Lerp(rotationX, rotationXtemp, delayMouse);
        rotationY = Mathx.Lerp(rotationY, rotationYtemp, delayMouse);

        // A full turn is the same heading as 0. Both values reset together, or smoothing would
        // swing the view towards the old target.
        if (rotationX >= 360f || rotationX <= -360f)
        {
            rotationX = 0f;
            rotationXtemp = 0f;
        }

        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        // The target is clamped too, or input past the limit would pile up and have to be unwound
        // before the view moved back.
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        Quaternion yaw = Quat.AngleAxis(rotationX + kickPower.X, Vector3.UnitY);
        // About the left axis, so that positive input looks up.
        Quaternion pitch = Quat.AngleAxis(rotationY + kickPower.Y, -Vector3.UnitX);

        if (FPSViewPart != null)
        {
            // The view is a child: it pitches from its own rest pose, or a body spawned turned
            // would have its view turned twice (and walk off sideways).
            FPSViewPart.LocalRotation = viewRotation * pitch;
            Transform.LocalRotation = originalRotation * yaw;
        }
        else
        {
            Transform.LocalRotation = originalRotation * yaw * pitch;
        }
    }

    /// <summary>An angle brought into -360..360 once, then clamped to the range.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        // Only one turn is removed: -400 becomes -40, but 800 becomes 440 and ends at max.
        if (angle < -360f)
            angle += 360f;
        if (angle > 360f)
            angle -= 360f;
        return Mathx.Clamp(angle, min, max);
    }

    /// <summary>Walks relative to the view's heading; a part-deflected stick moves at the square of its deflection.</summary>
    public void Move(Vector3 directionVector)
    {
        if (character == null)
            return;
        inputDirection = directionVector;
        Vector3 dir = directionVector;
        float len = dir.Length();
        // Skips a zero vector, which would divide by zero. A length of 0.5 gives 0.25; a keyboard
        // diagonal of 1.41 is held to 1.
        if (len > 0f)
        {
            float share = MathF.Min(1f, len);
            dir = dir / len * share * share;
        }
        Quaternion source = FPSViewPart != null ? FPSViewPart.Rotation : Transform.Rotation;
        // Only the heading is used, so looking up or down does not tilt the walking direction.
        float heading = Quat.ToEuler(source).Y;
        Quaternion yawOnly = Quat.AngleAxis(heading, Vector3.UnitY);
        character.MoveTo(Vector3.Transform(dir, yawOnly));
    }

    /// <summary>
    /// The value stays in force until the next call, so callers must send zero to stop the turning.
    /// </summary>
    public void Aim(Vector2 direction) => mouseDirection = direction;

    public void Jump(bool jump)
    {
        if (motor != null)
            motor.inputJump = jump;
    }

    public void Boost(float mult)
    {
        if (motor != null)
            motor.boostMults = mult;
    }

    public void Climb(float speed)
    {
        if (motor != null)
            motor.Climb(speed);
    }

    /// <summary>
    /// Each call toggles. When it switches zoom off, the value passed is discarded, as Look
    /// restores fovTemp.
    /// </summary>
    public void Zoom(float zoom)
    {
        fovTarget = zoom;
        zooming = !zooming;
    }

    public void Kick(Vector2 power) => kickPower = power;

    public void Stun(float val) => kickPower.Y = val;

    /// <summary>Shows or hides the first-person equipment view.</summary>
    public void HideGun(bool visible)
    {
        Hollen.Game.FPSCamera? fps = FPSCamera != null ? FPSCamera.GetComponent<Hollen.Game.FPSCamera>() : null;
        // The camera may sit on another object than its marker, so the children are searched as
        // well.
        if (fps == null)
            fps = GetComponentInChildren<Hollen.Game.FPSCamera>(true);
        if (fps != null && fps.FPSItemView != null)
            fps.FPSItemView.SetActive(visible);
    }
}
