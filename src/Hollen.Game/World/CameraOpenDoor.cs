using Hollen.Engine;
using Hollen.Engine.Input;

namespace CameraDoorScript;

/// <summary>On the camera: shows the hint while a swinging door is in reach and toggles it with E.</summary>
public class CameraOpenDoor : Component
{
    public float DistanceOpen = 3f;
    public SceneObject? text;

    protected override void OnUpdate()
    {
        DoorScript.Door? door = null;
        if (Physics.Raycast(Transform.Position, Transform.Forward, out RaycastHit hit, DistanceOpen))
            door = hit.Collider.GetComponent<DoorScript.Door>();
        if (door == null)
        {
            SetHint(false);
            return;
        }
        SetHint(true);
        if (Input.GetKeyDown(KeyCode.E))
            door.OpenDoor();
    }

    private void SetHint(bool on)
    {
        if (text != null && text.ActiveSelf != on)
            text.SetActive(on);
    }
}
