using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// What the player uses to open a door frame: it may be locked (its padlock drops when the key
/// touches it) and boarded (two planks must be knocked loose first).
/// </summary>
public class DoorOpener : ObjectTrigger
{
    public DoorFrame? Door;
    public DoorFrame? IceDoor;
    public bool locked;
    public SceneObject? zamok;
    public bool boarded;
    public SceneObject? wood;
    public SceneObject? wood2;
    public bool woodnull;
    public Vector3 woodpos;
    public Vector3 woodpos2;

    /// <summary>Seconds a dropped padlock lies before it goes.</summary>
    public const float PadlockLifetime = 3.5f;

    protected override void OnStart()
    {
        if (locked)
        {
            IceDoor = Door;
            Door = null;
        }
        if (wood != null)
            woodpos = wood.Transform.LocalPosition;
        if (wood2 != null)
            woodpos2 = wood2.Transform.LocalPosition;
    }

    public override void Pickup(CharacterSystem character)
    {
        if (!boarded || locked)
        {
            if (Door != null)
                Door.Access(character);
            base.Pickup(character);
            return;
        }
        if (wood == null && wood2 == null)
        {
            Door = IceDoor;
            boarded = false;
            if (Door != null)
                Door.Access(character);
            base.Pickup(character);
            return;
        }
        Log.Info("border");
    }

    /// <summary>Unlocks the door: the padlock falls off. A door that is not locked is left as it is.</summary>
    public void KeyEnter()
    {
        if (!locked)
            return;
        locked = false;
        DropPadlock();
        if (!boarded)
        {
            Door = IceDoor;
            Log.Info("key");
        }
    }

    private void DropPadlock()
    {
        if (zamok == null)
            return;
        if (zamok.GetComponent<Rigidbody>() == null)
            zamok.AddComponent<Rigidbody>();
        Destroy(zamok, PadlockLifetime);
    }

    // The plank watch replaces the proximity test: each plank knocked off its place or broken
    // is forgotten on its own, and the door opens once both are gone.
    protected override void OnUpdate()
    {
        if (!boarded)
            return;
        if (wood != null && wood.Transform.LocalPosition != woodpos)
        {
            Fall(wood);
            wood = null;
        }
        if (wood2 != null && wood2.Transform.LocalPosition != woodpos2)
        {
            Fall(wood2);
            wood2 = null;
        }
    }

    // A plank knocked loose drops to the floor instead of hanging where the blow left it.
    private static void Fall(SceneObject plank)
    {
        Rigidbody? body = plank.GetComponent<Rigidbody>();
        if (body == null)
            body = plank.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.UseGravity = true;
        body.WakeUp();
    }
}
