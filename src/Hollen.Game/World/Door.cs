using System.Numerics;
using Hollen.Engine;

namespace DoorScript;

/// <summary>A door turned by script towards its open or closed yaw; <see cref="OpenDoor"/> toggles it.</summary>
public class Door : Component
{
    public bool open;
    public float smooth = 1f;
    private readonly float DoorOpenAngle = -90f;
    private readonly float DoorCloseAngle = 0f;
    public AudioSource? asource;
    public AudioClip? openDoor;
    public AudioClip? closeDoor;

    protected override void OnStart()
    {
        if (asource == null)
            asource = GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        Quaternion target = Quat.Euler(0f, open ? DoorOpenAngle : DoorCloseAngle, 0f);
        float t = World!.Time.DeltaTime * 5f * smooth;
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, target, Mathx.Clamp01(t));
    }

    public void OpenDoor()
    {
        bool wasOpen = open;
        open = !open;
        // A door without a sound source still turns.
        if (asource == null)
            return;
        asource.Clip = wasOpen ? closeDoor : openDoor;
        asource.Play();
    }
}
