using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

// The smallest working forms of kit classes the character side calls into. Their owners
// (weapons, vehicles) grow them; the members here are the ones the character relies on.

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
