using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>A lift shuttling through its stops in order, forever and without pauses.</summary>
public class ElevatorScript : Component
{
    public Transform[] floors = Array.Empty<Transform>();
    public float speed = 1f;
    private int currentFloor;

    public int CurrentFloor => currentFloor;

    protected override void OnStart()
    {
        // A kinematic body makes the car a moving platform that carries whoever stands on it.
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body == null)
            body = SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    protected override void OnUpdate()
    {
        if (floors is null || floors.Length == 0)
            return;
        if (currentFloor >= floors.Length)
            currentFloor = 0;
        Transform stop = floors[currentFloor];
        if (stop == null)
        {
            currentFloor = (currentFloor + 1) % floors.Length;
            return;
        }
        Vector3 target = stop.Position;
        Transform.Position = Vec3.MoveTowards(Transform.Position, target, speed * World!.Time.DeltaTime);
        if (Transform.Position == target)
            currentFloor = (currentFloor + 1) % floors.Length;
    }
}
