using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// The free spectator camera shown while the player has no character. Switched on, it keeps
/// looking at the last point or object it was given, from a short distance behind and above;
/// with nothing to follow, the movement keys and the mouse fly it about.
/// </summary>
public class SpectreCamera : Component
{
    /// <summary>The camera drawn while spectating (on this object when not set).</summary>
    public Camera? SpectreCam;

    /// <summary>Where the camera sits relative to what it watches.</summary>
    public Vector3 FollowOffset = new(0f, 3f, -5f);

    public float FlySpeed = 8f;
    public float LookSpeed = 2f;

    /// <summary>How fast the camera eases toward its place, per second.</summary>
    public float Damping = 4f;

    private bool active;
    private Vector3 lookPoint;
    private bool hasLookPoint;
    private SceneObject? follow;
    private float yaw;
    private float pitch;

    public bool IsActive => active;

    public Vector3 LookPoint => lookPoint;

    public SceneObject? Following => follow;

    protected override void OnCreate()
    {
        if (SpectreCam == null)
            SpectreCam = GetComponent<Camera>();
        Vector3 e = Quat.ToEuler(Transform.Rotation);
        yaw = e.Y;
        pitch = e.X > 180f ? e.X - 360f : e.X;
        ApplyCamera();
    }

    /// <summary>Switches spectating on or off (the camera is drawn only while on).</summary>
    public void Active(bool on)
    {
        active = on;
        ApplyCamera();
    }

    /// <summary>Watch this point (the character's position while it lives).</summary>
    public void LookingAt(Vector3 position)
    {
        lookPoint = position;
        hasLookPoint = true;
        follow = null;
    }

    /// <summary>Follows an object (a dead body, say) until told otherwise.</summary>
    public void LookingAtObject(SceneObject target)
    {
        follow = target;
        if (target != null)
        {
            lookPoint = target.Transform.Position;
            hasLookPoint = true;
        }
    }

    private void ApplyCamera()
    {
        if (SpectreCam != null)
            SpectreCam.Enabled = active;
    }

    protected override void OnLateUpdate()
    {
        if (follow != null)
        {
            lookPoint = follow.Transform.Position;
            hasLookPoint = true;
        }
        else if (follow is not null)
        {
            // The followed object is gone: stay where it was.
            follow = null;
        }
        if (!active)
        {
            if (hasLookPoint)
                PlaceBehind(1f);
            return;
        }
        float dt = World!.Time.DeltaTime;
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (h != 0f || v != 0f)
        {
            // The player takes over: fly freely from here.
            hasLookPoint = false;
            follow = null;
        }
        if (!hasLookPoint)
        {
            if (MouseLock.MouseLocked)
            {
                Vector2 m = Input.MouseDelta;
                yaw += m.X * LookSpeed * 0.1f;
                pitch = Mathx.Clamp(pitch - m.Y * LookSpeed * 0.1f, -85f, 85f);
            }
            Transform.Rotation = Quat.Euler(pitch, yaw, 0f);
            Transform.Position += (Transform.Forward * v + Transform.Right * h) * FlySpeed * dt;
            return;
        }
        PlaceBehind(Math.Clamp(Damping * dt, 0f, 1f));
    }

    private void PlaceBehind(float blend)
    {
        Vector3 target = lookPoint + FollowOffset;
        Transform.Position = Vector3.Lerp(Transform.Position, target, blend);
        Vector3 dir = lookPoint - Transform.Position;
        if (dir.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Quat.LookRotation(dir);
            Vector3 e = Quat.ToEuler(Transform.Rotation);
            yaw = e.Y;
            pitch = e.X > 180f ? e.X - 360f : e.X;
        }
    }
}
