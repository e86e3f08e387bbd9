using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A key: touching the lock object "DoorKey1" to "DoorKey5" it may open unlocks that lock's
/// door opener. The first contact with any lock uses the key up; other contacts (the floor, a
/// wall, the hand holding it) leave it alone, or a key could never reach its lock.
/// </summary>
public class DoorOpen : Component
{
    public bool Key1;
    public bool Key2;
    public bool Key3;
    public bool Key4;
    public bool Key5;

    private bool used;

    /// <summary>Lock object names, by key number less one.</summary>
    public static readonly string[] LockNames = { "DoorKey1", "DoorKey2", "DoorKey3", "DoorKey4", "DoorKey5" };

    private static readonly string[] UsedLines =
    {
        "Key1 used to open the door.", "Key2 used to open the door.", "Key3 used to open the door.",
        "Key4 used to open the door.", "Key5 used to open the door.",
    };

    public bool Opens(int number) => number switch
    {
        1 => Key1,
        2 => Key2,
        3 => Key3,
        4 => Key4,
        5 => Key5,
        _ => false,
    };

    protected override void OnTriggerEnter(Collider other) => Touch(other.SceneObject);

    protected override void OnCollisionEnter(Collision collision) => Touch(collision.SceneObject);

    /// <summary>Meets whatever was touched; returns whether a lock was opened.</summary>
    public bool Touch(SceneObject? other)
    {
        if (used || other == null)
            return false;
        int lockNumber = Array.IndexOf(LockNames, other.Name) + 1;
        if (lockNumber == 0)
            return false;
        used = true;
        bool opened = false;
        if (Opens(lockNumber))
        {
            DoorOpener? opener = other.GetComponent<DoorOpener>();
            if (opener != null && opener.locked)
            {
                opener.KeyEnter();
                Log.Info(UsedLines[lockNumber - 1]);
                opened = true;
            }
        }
        // A key in hand leaves the inventory with its view; a loose key just goes.
        FPSItemEquipment? held = GetComponent<FPSItemEquipment>();
        if (held != null && held.inventory != null && held.Slot != null)
            held.inventory.RemoveItemByCollector(held.Slot, 1);
        Destroy(SceneObject);
        return opened;
    }
}
