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
    private AudioSource? voice;
    private Vector3 last;
    private float walked;
    private bool wasChecking, wasChasing;

    protected override void OnStart()
    {
        ai = GetComponent<node_AIMovement>();
        voice = GetComponent<AudioSource>();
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
            Play(footstepClip, footstepVolume, 0f);
        }
        node_AIMovement? a = ai;
        if (a == null)
            return;
        if (a.checkingForPlayer && !wasChecking && !a.chase)
            Play(cautiousClip, voiceVolume, 1.8f);
        if (a.chase && !wasChasing)
            Play(chaseClip, voiceVolume, 1.8f);
        wasChecking = a.checkingForPlayer;
        wasChasing = a.chase;
    }

    // From the agent's own source when it has one (no object made per step), else from a point.
    private void Play(AudioClip? clip, float volume, float height)
    {
        AudioSource? source = voice;
        if (source != null)
            source.PlayOneShot(clip, volume);
        else
            AudioSource.PlayClipAtPoint(clip, Transform.Position + new Vector3(0f, height, 0f), volume);
    }
}
