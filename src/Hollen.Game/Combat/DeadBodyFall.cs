using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Lays a dead body of loose pieces down. The pieces take the standing pose of the character
/// that died, and a stack of boxes on its feet would stay standing; on the body's first frame
/// each piece (a child with a rigid body) is sent so that it lands about where it would lie had
/// the figure fallen flat about its feet, turning a quarter turn on the way: away from the push
/// the body was given, or backwards when it had none. A piece that has come down is damped
/// hard, so that it lies where it fell instead of sliding on.
/// </summary>
public sealed class DeadBodyFall : Component
{
    /// <summary>Share of the full fall: 1 sends each piece its own height from the feet (it slides a little further).</summary>
    public float Reach = 0.8f;

    /// <summary>Drag (linear and angular) of a piece once it is down.</summary>
    public float LyingDrag = 6f;

    private readonly List<(Rigidbody Body, float DownAt)> falling = new();

    protected override void OnStart()
    {
        Vector3 push = Vector3.Zero;
        var pieces = new List<(Rigidbody Body, Vector3 Centre)>();
        foreach (Transform child in Transform.Children)
        {
            Rigidbody? body = child.SceneObject.GetComponent<Rigidbody>();
            if (body == null || body.IsKinematic)
                continue;
            BoxCollider? box = child.SceneObject.GetComponent<BoxCollider>();
            pieces.Add((body, box != null ? child.TransformPoint(box.Center) : child.Position));
            push += child.SceneObject.GetComponent<PendingPush>()?.Push ?? body.Velocity;
        }
        if (pieces.Count == 0)
        {
            Enabled = false;
            return;
        }

        Vector3 dir = new(push.X, 0f, push.Z);
        if (dir.LengthSquared() < 1e-4f)
        {
            dir = -Transform.Forward;
            dir.Y = 0f;
        }
        if (dir.LengthSquared() < 1e-8f)
            dir = -Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        Vector3 axis = Vector3.Cross(Vector3.UnitY, dir);
        float g = MathF.Max(-Physics.Gravity.Y, 0.1f);
        float feet = Transform.Position.Y, now = World!.Time.Time;
        foreach (var (body, centre) in pieces)
        {
            float h = MathF.Max(centre.Y - feet, 0.05f);
            float t = MathF.Sqrt(2f * h / g); // the time it takes to come down from there
            body.AddForce(dir * (Reach * h / t), ForceMode.VelocityChange);
            body.AddTorque(axis * (MathF.PI * 0.5f / t), ForceMode.VelocityChange);
            falling.Add((body, now + t));
        }
    }

    protected override void OnUpdate()
    {
        float now = World!.Time.Time;
        for (int i = falling.Count - 1; i >= 0; i--)
        {
            var (body, downAt) = falling[i];
            if (body == null)
            {
                falling.RemoveAt(i);
            }
            else if (now >= downAt)
            {
                body.Drag = LyingDrag;
                body.AngularDrag = LyingDrag;
                falling.RemoveAt(i);
            }
        }
        if (falling.Count == 0)
            Enabled = false;
    }
}
