using System.Globalization;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Bends a character's upper body with its owner's view: looking down leans the chest forward,
/// looking up leans it back. The owner's peer measures the pitch and streams it; every peer
/// applies it, so other players see where a player is looking.
/// </summary>
public class CharacterAnimation : Component
{
    public Animator? animator;
    public Transform? upperSpine;
    public Transform? headCamera;
    public Quaternion CameraRotation = Quaternion.Identity;
    public CharacterSystem? character;

    /// <summary>How much of the view's pitch the chest takes (the head and arms carry the rest).</summary>
    public float PitchShare = 0.6f;

    private NetworkView? view;
    private Quaternion rest = Quaternion.Identity;

    protected override void OnStart()
    {
        if (animator == null)
            animator = GetComponent<Animator>();
        if (animator == null)
            animator = GetComponentInChildren<Animator>();
        if (character == null)
            character = GetComponent<CharacterSystem>();
        if (headCamera == null)
        {
            FPSCamera? cam = GetComponentInChildren<FPSCamera>(true);
            if (cam != null)
                headCamera = cam.Transform;
        }
        view = GetComponent<NetworkView>();
        if (upperSpine != null)
            rest = upperSpine.LocalRotation;
    }

    protected override void OnUpdate()
    {
        if (animator == null || character == null || upperSpine == null)
            return;
        if (character.IsMine || !InSession)
        {
            CameraRotation = rest * Quat.Euler(new Vector3(SignedPitch() * PitchShare, 0f, 0f));
            if (InSession && view != null && character.IsMine)
                view.RPCUnreliable("UpdateHeadRotation", RPCMode.Others, CameraRotation);
        }
        upperSpine.LocalRotation = CameraRotation;
    }

    private static bool InSession => Network.IsServer || Network.IsClient;

    // The view's pitch relative to the body, in degrees from -180 to 180 (down is positive).
    private float SignedPitch()
    {
        if (headCamera == null)
            return 0f;
        Quaternion local = Quaternion.Inverse(Transform.Rotation) * headCamera.Rotation;
        float x = Quat.ToEuler(local).X;
        return x > 180f ? x - 360f : x;
    }

    /// <summary>The owner's pose for the upper body; another peer's word for it, or a broken number, is dropped.</summary>
    [RPC(RpcFrom.Anyone)]
    public void UpdateHeadRotation(Quaternion rotation, NetworkMessageInfo info)
    {
        if (character == null || character.ID != info.Sender.Id.ToString(CultureInfo.InvariantCulture))
            return;
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)
            || rotation.LengthSquared() < 1e-6f)
            return;
        CameraRotation = Quaternion.Normalize(rotation);
    }
}
