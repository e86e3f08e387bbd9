using System.Collections;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A wind-up music box: used (or on its own, every so often) it plays its tune and, while it
/// plays, switches on its noise zone, a trigger object named "bang" that an agent it touches
/// hears the player by.
/// </summary>
public class MusicBox : Component
{
    public AudioClip? tune;

    /// <summary>The noise zone (a child trigger named "bang"), off while the box is quiet.</summary>
    public SceneObject? noiseZone;
    public float playTime = 6f;

    /// <summary>Plays by itself every so many seconds (0: only when used).</summary>
    public float playEvery;

    [RuntimeOnly] public bool playing;

    protected override void OnStart()
    {
        SceneObject? zone = noiseZone;
        if (zone != null)
            zone.SetActive(false);
        if (playEvery > 0f)
            InvokeRepeating(nameof(Pickup), playEvery, playEvery);
    }

    /// <summary>Winds it up (the use button sends this).</summary>
    public void Pickup()
    {
        if (!playing)
            StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        playing = true;
        SceneObject? zone = noiseZone;
        if (zone != null)
            zone.SetActive(true);
        AudioSource.PlayClipAtPoint(tune, Transform.Position);
        yield return new WaitSeconds(playTime);
        if (zone != null)
            zone.SetActive(false);
        playing = false;
    }
}
