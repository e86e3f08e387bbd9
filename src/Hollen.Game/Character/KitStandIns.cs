using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

// The smallest working forms of kit classes the character side calls into. Their owners
// (items, HUD, vehicles) grow them; the members here are the ones the character relies on.

/// <summary>The character's inventory: here only the equipment in hand and dropping everything.</summary>
public class CharacterInventory : Component
{
    /// <summary>The first-person equipment in hand, if any.</summary>
    public FPSItemEquipment? FPSEquipment;

    /// <summary>Drops what the character carries (on death). Without items there is nothing to drop.</summary>
    public virtual void DropAllItem()
    {
        if (FPSEquipment != null)
            FPSEquipment = null;
    }
}

/// <summary>First-person equipment held in hand: primary and secondary actions and reload.</summary>
public class FPSItemEquipment : Component
{
    public bool Triggering;
    public bool Triggering2;
    public int Reloads;

    public virtual void Trigger() => Triggering = true;
    public virtual void OnTriggerRelease() => Triggering = false;
    public virtual void Trigger2() => Triggering2 = true;
    public virtual void OnTrigger2Release() => Triggering2 = false;
    public virtual void Reload() => Reloads++;
}

/// <summary>The crosshair of a held weapon; <see cref="Hit"/> starts the short hit marker.</summary>
public class Crosshair : Component
{
    public float HitMarkerTime = 0.2f;

    /// <summary>Game time of the last hit marker (negative: none yet).</summary>
    public float LastHitTime = -1f;

    public bool ShowingHitMarker => LastHitTime >= 0f && World is { } w && w.Time.Time - LastHitTime <= HitMarkerTime;

    public void Hit() => LastHitTime = World is { } w ? w.Time.Time : 0f;
}

/// <summary>The character's vehicle driver: the seat it drives from, driving and getting out.</summary>
public class CharacterDriver : Component
{
    /// <summary>The seat driven from; empty on foot.</summary>
    public SceneObject? DrivingSeat;

    public Vector2 LastInput;
    public bool LastBrake;

    public virtual void Drive(Vector2 input, bool brake)
    {
        LastInput = input;
        LastBrake = brake;
    }

    public virtual void OutVehicle()
    {
        if (DrivingSeat == null)
            return;
        DrivingSeat = null;
        Transform.SetParent(null);
    }
}
