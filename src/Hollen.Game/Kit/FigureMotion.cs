using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Drives a figure's animator from how fast the figure moves over the ground, so a character's
/// legs walk or run with it on every peer, whatever moves it (its own controls, the pose stream,
/// a platform). Sets "Speed" in metres a second and the gaits' rates "WalkRate" and "RunRate".
/// </summary>
public class FigureMotion : Component
{
    /// <summary>Ground speeds at which the walk and run clips play at their own pace.</summary>
    public float WalkPace = 4f;
    public float RunPace = 6.9f;

    /// <summary>Seconds over which the measured speed settles (hides the pose stream's steps).</summary>
    public float Smoothing = 0.15f;

    private Animator? animator;
    private Vector3 last;
    private bool seen;
    private float speed;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        last = Transform.Position;
        seen = true;
    }

    protected override void OnUpdate()
    {
        float dt = World!.Time.DeltaTime;
        Vector3 now = Transform.Position;
        if (!seen || dt <= 0f)
        {
            last = now;
            seen = true;
            return;
        }
        Vector3 d = now - last;
        last = now;
        float measured = new Vector2(d.X, d.Z).Length() / dt;
        // A teleport (respawn, a correction from the host) is not a sprint.
        if (measured > 20f)
            measured = speed;
        speed += (measured - speed) * (1f - MathF.Exp(-dt / MathF.Max(Smoothing, 0.001f)));
        Animator? a = animator;
        if (a == null)
            return;
        a.SetFloat("Speed", speed);
        a.SetFloat("WalkRate", Math.Clamp(speed / MathF.Max(WalkPace, 0.01f), 0.3f, 2.5f));
        a.SetFloat("RunRate", Math.Clamp(speed / MathF.Max(RunPace, 0.01f), 0.5f, 2f));
    }
}
