using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>What a character keeps of a moving platform's motion when it jumps off.</summary>
public enum MovementTransferOnJump
{
    /// <summary>Nothing: the jump starts from rest relative to the world.</summary>
    None = 0,

    /// <summary>The platform's velocity at take-off is added once.</summary>
    InitTransfer = 1,

    /// <summary>The take-off velocity is kept in the air.</summary>
    PermaTransfer = 2,

    /// <summary>The character keeps moving with the platform while in the air.</summary>
    PermaLocked = 3,
}

/// <summary>The motor's moving-platform settings and its working values.</summary>
public sealed class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;

    // Working values of the motor (not settings one would place, but kept public like the rest).
    public Transform? hitPlatform;
    public Transform? activePlatform;
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation = Quaternion.Identity;
    public Quaternion activeGlobalRotation = Quaternion.Identity;
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    public bool newPlatform;
}
