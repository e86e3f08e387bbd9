using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Movement physics of a character on its character collider: walking within speed limits,
/// gravity, jumping, climbing, a boost multiplier, and riding platforms.
/// Without a collider it moves its transform directly.
/// </summary>
public class CharacterMotor : Component
{
    public bool canControl = true;

    /// <summary>Player id of the owner (the character sets it each frame).</summary>
    public string ID = "";

    /// <summary>Wanted move in world space; its length (up to 1) is the share of the speed limit.</summary>
    public Vector3 inputMoveDirection;
    public bool inputJump;

    public float maxForwardSpeed = 5f;
    public float maxSidewaysSpeed = 5f;
    public float maxBackwardsSpeed = 5f;
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 10f;
    public float gravity = 20f;

    /// <summary>Fastest fall; kept well past the fall-damage speed so that long falls hurt.</summary>
    public float maxFallSpeed = 50f;

    public bool jumpEnabled = true;
    public float jumpHeight = 1.2f;

    /// <summary>Multiplies the speed limits (sprint boost). The first-person look eases it back
    /// toward 1 while the player plays; the motor leaves it alone, so a boost holds while the cursor is free.</summary>
    public float boostMults = 1f;

    public CharacterMotorMovingPlatform movingPlatform = new();

    public Vector3 velocity;
    public bool grounded;
    public bool jumping;
    public float climbSpeed;

    /// <summary>How far below the feet a platform is looked for.</summary>
    public const float PlatformProbe = 0.2f;

    private CharacterController? controller;
    private bool climbing;

    protected override void OnStart()
    {
        controller = GetComponent<CharacterController>();
    }

    /// <summary>Climbs at that vertical speed this frame (0 stops climbing).</summary>
    public void Climb(float speed)
    {
        climbSpeed = speed;
        climbing = speed != 0f;
    }

    /// <summary>Sets the three speed limits at once.</summary>
    public void SetSpeedLimits(float forward, float sideways, float backward)
    {
        maxForwardSpeed = forward;
        maxSidewaysSpeed = sideways;
        maxBackwardsSpeed = backward;
    }

    protected override void OnUpdate()
    {
        World? w = World;
        if (w is null)
            return;
        float dt = w.Time.DeltaTime;
        if (dt <= 0f)
            return;
        UpdateFunction(dt);
    }

    /// <summary>Longest stretch of time one move covers; a longer frame is walked in pieces.</summary>
    public const float MaxMoveStep = 1f / 60f;

    private void UpdateFunction(float dt)
    {
        if (controller == null)
            controller = GetComponent<CharacterController>();

        FollowPlatform();

        // A slow frame (up to the engine's longest frame) is moved as several short ones: one
        // long step would jump twice as high as the jump is meant to go, onto walls and lintels,
        // and land a fall a frame late.
        int pieces = Math.Max(1, (int)MathF.Ceiling(dt / MaxMoveStep - 1e-3f));
        float step = dt / pieces;
        for (int i = 0; i < pieces; i++)
            Integrate(step);

        if (climbing)
        {
            climbing = false;
            climbSpeed = 0f;
        }
        TrackPlatform(dt);
    }

    private void Integrate(float dt)
    {
        Vector3 desired = canControl ? DesiredHorizontalVelocity() : Vector3.Zero;
        float accel = grounded ? maxGroundAcceleration : maxAirAcceleration;
        Vector3 horizontal = new(velocity.X, 0f, velocity.Z);
        horizontal = Vec3.MoveTowards(horizontal, desired, accel * dt);

        float vy = velocity.Y;
        if (climbing)
        {
            vy = climbSpeed;
        }
        else
        {
            if (grounded && vy < 0f)
                vy = -0.5f; // keep pressing on the ground so slopes and steps stay grounded
            vy -= gravity * dt;
            if (vy < -maxFallSpeed)
                vy = -maxFallSpeed;
        }

        if (grounded && inputJump && jumpEnabled && canControl && !climbing)
        {
            vy = MathF.Sqrt(2f * jumpHeight * gravity);
            jumping = true;
            grounded = false;
            if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
            {
                horizontal += new Vector3(movingPlatform.platformVelocity.X, 0f, movingPlatform.platformVelocity.Z);
                vy += MathF.Max(0f, movingPlatform.platformVelocity.Y);
            }
        }

        velocity = new Vector3(horizontal.X, vy, horizontal.Z);
        Vector3 motion = velocity * dt;
        if (controller != null && controller.IsActiveAndEnabled)
        {
            Vector3 before = Transform.Position;
            CollisionFlags flags = controller.Move(motion);
            grounded = (flags & CollisionFlags.Below) != 0;
            if (grounded)
            {
                jumping = false;
                if (velocity.Y < 0f)
                    velocity.Y = 0f;
            }
            if ((flags & CollisionFlags.Above) != 0 && velocity.Y > 0f)
                velocity.Y = 0f;
            // Walls stop horizontal speed the way the collider slid.
            Vector3 moved = (Transform.Position - before) / dt;
            velocity.X = moved.X;
            velocity.Z = moved.Z;
        }
        else
        {
            Transform.Position += motion;
        }
    }

    private Vector3 DesiredHorizontalVelocity()
    {
        Vector3 input = new(inputMoveDirection.X, 0f, inputMoveDirection.Z);
        float len = input.Length();
        if (len < 1e-6f)
            return Vector3.Zero;
        Vector3 dir = input / len;
        float share = MathF.Min(1f, len);
        // The limit depends on where the move points relative to the body.
        Vector3 local = Vector3.Transform(dir, Quaternion.Inverse(Transform.Rotation));
        float limit;
        if (local.Z > 0f)
        {
            float fz = local.Z, fx = MathF.Abs(local.X);
            limit = fz * maxForwardSpeed + fx * maxSidewaysSpeed;
            limit /= MathF.Max(1e-6f, fz + fx);
        }
        else
        {
            float bz = -local.Z, fx = MathF.Abs(local.X);
            limit = bz * maxBackwardsSpeed + fx * maxSidewaysSpeed;
            limit /= MathF.Max(1e-6f, bz + fx);
        }
        return dir * share * limit * boostMults;
    }

    // Carries the character along with the platform it stands on (or, locked, jumped from).
    private void FollowPlatform()
    {
        CharacterMotorMovingPlatform p = movingPlatform;
        if (!p.enabled || p.activePlatform == null)
            return;
        if (!grounded && p.movementTransfer != MovementTransferOnJump.PermaLocked)
            return;
        Vector3 newGlobal = p.activePlatform.TransformPoint(p.activeLocalPoint);
        Vector3 shift = newGlobal - p.activeGlobalPoint;
        if (shift.LengthSquared() > 1e-12f)
        {
            if (controller != null && controller.IsActiveAndEnabled)
                controller.Move(shift);
            else
                Transform.Position += shift;
        }
        Quaternion newGlobalRot = p.activePlatform.Rotation * p.activeLocalRotation;
        Quaternion turn = newGlobalRot * Quaternion.Inverse(p.activeGlobalRotation);
        // Only the platform's turn about the vertical axis turns the character.
        float yaw = Quat.ToEuler(turn).Y;
        if (MathF.Abs(Mathx.DeltaAngle(0f, yaw)) > 1e-4f)
            Transform.Rotation = Quat.AngleAxis(Mathx.DeltaAngle(0f, yaw), Vector3.UnitY) * Transform.Rotation;
    }

    private void TrackPlatform(float dt)
    {
        CharacterMotorMovingPlatform p = movingPlatform;
        if (!p.enabled)
            return;
        p.hitPlatform = grounded ? FindGround() : null;
        Transform? previous = p.activePlatform;
        if (grounded)
        {
            p.newPlatform = p.hitPlatform != previous;
            p.activePlatform = p.hitPlatform;
        }
        else if (p.movementTransfer != MovementTransferOnJump.PermaLocked)
        {
            p.activePlatform = null;
        }
        if (p.activePlatform != null)
        {
            Matrix4x4 now = p.activePlatform.LocalToWorld;
            if (!p.newPlatform && previous == p.activePlatform)
            {
                Vector3 old = Vector3.Transform(Vector3.Transform(Transform.Position, InvertOrIdentity(now)), p.lastMatrix);
                p.platformVelocity = (Transform.Position - old) / dt;
            }
            else
            {
                p.platformVelocity = Vector3.Zero;
            }
            p.lastMatrix = now;
            p.activeGlobalPoint = Transform.Position;
            p.activeLocalPoint = p.activePlatform.InverseTransformPoint(Transform.Position);
            p.activeGlobalRotation = Transform.Rotation;
            p.activeLocalRotation = Quaternion.Inverse(p.activePlatform.Rotation) * Transform.Rotation;
        }
        else if (grounded)
        {
            p.platformVelocity = Vector3.Zero;
        }
    }

    private static Matrix4x4 InvertOrIdentity(Matrix4x4 m) => Matrix4x4.Invert(m, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    // Probed every frame: one buffer for the motor's lifetime.
    private readonly RaycastHit[] groundHits = new RaycastHit[16];

    private Transform? FindGround()
    {
        Vector3 feet = Transform.Position;
        float up = 0.1f;
        if (controller != null)
            feet += new Vector3(0f, controller.Center.Y - controller.Height * 0.5f * Transform.LossyScale.Y, 0f);
        int n = Physics.RaycastNonAlloc(feet + new Vector3(0f, up, 0f), -Vector3.UnitY, groundHits, up + PlatformProbe);
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            RaycastHit h = groundHits[i];
            if (h.Collider == null || h.Collider.Transform.IsChildOf(Transform))
                continue;
            if (h.Distance < bestDistance)
            {
                bestDistance = h.Distance;
                best = h.Collider.Transform;
            }
        }
        return best;
    }
}
