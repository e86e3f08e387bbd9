/*
 * Compares the door's open and locked flags with the values seen last frame and plays a clip on a
 * change, so it needs no call from the code that moves the door. OnStart copies the starting
 * flags, which keeps a door that begins open silent.
 */
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Plays a door frame's sounds when it swings open or shut, whoever moved it, and when its lock springs open.</summary>
public class DoorSounds : Component
{
    public AudioClip? OpenSound;
    public AudioClip? CloseSound;
    public AudioClip? UnlockSound;

    private DoorFrame? frame;
    private DoorOpener? opener;
    private bool wasOpen;
    private bool wasLocked;

    protected override void OnStart()
    {
        frame = GetComponent<DoorFrame>();
        if (frame != null)
            wasOpen = frame.IsOpen;
        opener = GetComponentInChildren<DoorOpener>();
        if (opener != null)
            wasLocked = opener.locked;
    }

    protected override void OnUpdate()
    {
        if (opener != null && wasLocked && !opener.locked)
        {
            // Cleared so the sound plays once; only OnStart sets it, so a later relocking goes
            // unnoticed.
            wasLocked = false;
            if (UnlockSound != null)
                AudioSource.PlayClipAtPoint(UnlockSound, opener.Transform.Position);
        }
        if (frame == null || frame.IsOpen == wasOpen)
            return;
        wasOpen = frame.IsOpen;
        AudioClip? clip = wasOpen ? OpenSound : CloseSound;
        if (clip != null)
            AudioSource.PlayClipAtPoint(clip, Transform.Position);
    }
}
