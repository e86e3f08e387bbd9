using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The crowbar's tip: prises the vent "DDoor2" off on contact.</summary>
public class DoorOpen2 : Component
{
    protected override void OnTriggerEnter(Collider other) => DoorBlockers.Remove(other.SceneObject, "DDoor2");

    protected override void OnCollisionEnter(Collision collision) => DoorBlockers.Remove(collision.SceneObject, "DDoor2");
}

/// <summary>Breaks the crate "DDoor3" on contact.</summary>
public class DoorOpen3 : Component
{
    protected override void OnTriggerEnter(Collider other) => DoorBlockers.Remove(other.SceneObject, "DDoor3");

    protected override void OnCollisionEnter(Collision collision) => DoorBlockers.Remove(collision.SceneObject, "DDoor3");
}

internal static class DoorBlockers
{
    public static void Remove(SceneObject? other, string name)
    {
        if (other != null && other.Name == name)
            EngineObject.Destroy(other);
    }
}
