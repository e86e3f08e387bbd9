using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Plays a door frame's sounds when it swings open or shut, whoever moved it.</summary>
public class DoorSounds : Component
{
    public AudioClip? OpenSound;
    public AudioClip? CloseSound;

    private DoorFrame? frame;
    private bool wasOpen;

    protected override void OnStart()
    {
        frame = GetComponent<DoorFrame>();
        if (frame != null)
            wasOpen = frame.IsOpen;
    }

    protected override void OnUpdate()
    {
        if (frame == null || frame.IsOpen == wasOpen)
            return;
        wasOpen = frame.IsOpen;
        AudioClip? clip = wasOpen ? OpenSound : CloseSound;
        if (clip != null)
            AudioSource.PlayClipAtPoint(clip, Transform.Position);
    }
}
