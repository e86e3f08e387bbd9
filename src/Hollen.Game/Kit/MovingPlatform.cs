using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Moves its object back and forth along a line, easing at the ends.</summary>
public class MovingPlatform : Component
{
    /// <summary>The far end, relative to where the object starts.</summary>
    public Vector3 Travel = new(0f, 0f, 8f);

    /// <summary>Seconds for one way.</summary>
    public float Period = 4f;

    private Vector3 start;

    protected override void OnStart() => start = Transform.Position;

    // In the physics step, so characters standing on it move with it.
    protected override void OnFixedUpdate()
    {
        float period = Period > 0.01f ? Period : 0.01f;
        float t = World!.Time.Time / period;
        // 0..1..0 on a cosine, so the platform slows down before it turns.
        float s = 0.5f - 0.5f * MathF.Cos(t * MathF.PI);
        Transform.Position = start + Travel * s;
    }
}
