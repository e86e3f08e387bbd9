using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Keeps a visible wheel on its physics wheel: on the ground, steered, spinning; leaves skid marks.</summary>
public class WheelAlignment : Component
{
    public WheelCollider? CorrespondingCollider;
    public SceneObject? SlipPrefab;
    public float RotationValue;

    /// <summary>Skid marks lie this long.</summary>
    public float SlipLifeTime = 12f;

    /// <summary>A new mark only once the wheel has moved this far from the last one, so a slide leaves a trail, not a heap.</summary>
    public float SlipSpacing = 0.3f;

    // The visible wheel's own turn relative to its physics wheel (a cylinder lies on its side).
    private Quaternion rest = Quaternion.Identity;
    private Vector3 lastMark = new(float.MaxValue);

    protected override void OnStart()
    {
        if (CorrespondingCollider != null)
            rest = Quaternion.Normalize(Quaternion.Inverse(CorrespondingCollider.Transform.Rotation) * Transform.Rotation);
    }

    protected override void OnUpdate()
    {
        WheelCollider? w = CorrespondingCollider;
        if (w == null)
            return;
        Transform wt = w.Transform;
        Vector3 centre = wt.TransformPoint(w.Center);
        Vector3 down = -wt.Up;
        float radius = w.Radius * wt.LossyScale.Y;
        if (Physics.Raycast(centre, down, out RaycastHit hit, w.SuspensionDistance + radius) && hit.Collider != null && !hit.Collider.Transform.IsChildOf(wt.Root))
            Transform.Position = hit.Point + wt.Up * radius;
        else
            Transform.Position = centre + down * w.SuspensionDistance;

        Transform.Rotation = wt.Rotation * Quat.Euler(RotationValue, w.SteerAngle, 0f) * rest;
        RotationValue = Spin(RotationValue, w.Rpm, Time.DeltaTime);

        if (SlipPrefab != null && w.GetGroundHit(out WheelHit ground) && MathF.Abs(ground.SidewaysSlip) > CarControl.SkidSlip
            && Vector3.DistanceSquared(ground.Point, lastMark) >= SlipSpacing * SlipSpacing && World is { } world)
        {
            lastMark = ground.Point;
            SceneObject mark = world.Instantiate(SlipPrefab, ground.Point + Vector3.UnitY * 0.01f, Quaternion.Identity);
            Destroy(mark, SlipLifeTime);
        }
    }

    /// <summary>The spin after one frame: revolutions per minute times 6 are degrees per second.</summary>
    public static float Spin(float angle, float rpm, float dt) => Mathx.Repeat(angle + rpm * 6f * dt, 360f);
}
