using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

// The smallest working forms of kit classes the character side calls into. Their owners
// (weapons, vehicles) grow them; the members here are the ones the character relies on.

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
