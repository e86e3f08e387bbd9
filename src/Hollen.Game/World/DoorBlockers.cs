/*
 * Destroys a named obstacle when the object carrying the matching component touches it. Trigger
 * and collision contacts both go through Touch to DoorBlockers.Remove, which holds the shared
 * test.
 */
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The crowbar's tip: prises the vent "DDoor2" off on contact.</summary>
public class DoorOpen2 : Component
{
    protected override void OnTriggerEnter(Collider other) => Touch(other.SceneObject);

    protected override void OnCollisionEnter(Collision collision) => Touch(collision.SceneObject);

    public bool Touch(SceneObject? other) => DoorBlockers.Remove(other, "DDoor2");
}

/// <summary>Breaks the crate "DDoor3" on contact.</summary>
public class DoorOpen3 : Component
{
    protected override void OnTriggerEnter(Collider other) => Touch(other.SceneObject);

    protected override void OnCollisionEnter(Collision collision) => Touch(collision.SceneObject);

    public bool Touch(SceneObject? other) => DoorBlockers.Remove(other, "DDoor3");
}

internal static class DoorBlockers
{
    public static bool Remove(SceneObject? other, string name)
    {
        // The name must match exactly, case included, so contact with a floor or wall changes
        // nothing and returns false.
        if (other == null || other.Name != name)
            return false;
        EngineObject.Destroy(other);
        return true;
    }
}
