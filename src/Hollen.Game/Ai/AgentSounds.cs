using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// What the player hears of an agent: its footsteps as it walks, a grunt when something catches
/// its eye (a check begins) and a sting when it gives chase. Heard from where the agent is.
/// </summary>
public class AgentSounds : Component
{
    public AudioClip? footstepClip;
    public AudioClip? cautiousClip;
    public AudioClip? chaseClip;

    /// <summary>Metres walked between two footsteps.</summary>
    public float strideLength = 0.9f;
    public float footstepVolume = 0.8f;
    public float voiceVolume = 1f;

    private node_AIMovement? ai;
    private Vector3 last;
    private float walked;
    private bool wasChecking, wasChasing;

    protected override void OnStart()
    {
        ai = GetComponent<node_AIMovement>();
        last = Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        Vector3 now = Transform.Position;
        Vector3 d = now - last;
        d.Y = 0f;
        last = now;
        // A warp is not a walk.
        float moved = d.Length();
        if (moved < 2f)
            walked += moved;
        if (walked >= strideLength && strideLength > 0f)
        {
            walked -= strideLength * MathF.Floor(walked / strideLength);
            AudioSource.PlayClipAtPoint(footstepClip, now, footstepVolume);
        }
        node_AIMovement? a = ai;
        if (a == null)
            return;
        if (a.checkingForPlayer && !wasChecking && !a.chase)
            AudioSource.PlayClipAtPoint(cautiousClip, now + new Vector3(0f, 1.8f, 0f), voiceVolume);
        if (a.chase && !wasChasing)
            AudioSource.PlayClipAtPoint(chaseClip, now + new Vector3(0f, 1.8f, 0f), voiceVolume);
        wasChecking = a.checkingForPlayer;
        wasChasing = a.chase;
    }
}
