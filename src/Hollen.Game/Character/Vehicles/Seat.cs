using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>A place in a vehicle: carries its passenger along and lets it in and out.</summary>
public class Seat : Component
{
    public Vehicle? VehicleRoot;
    public string SeatID = "S1";
    public string CharacterID = "";
    public bool IsDriver;
    public bool Active;
    public CharacterDriver? passenger;

    /// <summary>How far outside the vehicle's sides a character is set down.</summary>
    public float ExitClearance = 0.55f;

    protected override void OnStart()
    {
        if (VehicleRoot == null)
            VehicleRoot = Transform.Root.GetComponent<Vehicle>();
        if (VehicleRoot == null)
            VehicleRoot = GetComponentInParent<Vehicle>();
    }

    private Vehicle? Root
    {
        get
        {
            if (VehicleRoot == null)
                OnStart();
            return VehicleRoot;
        }
    }

    /// <summary>The character takes this seat (the local side of getting in).</summary>
    public void GetIn(CharacterDriver driver)
    {
        if (driver == null || (passenger != null && passenger != driver))
            return;
        Sit(driver);
        driver.LastSeat = SeatID;
        if (Root != null)
            driver.OnVehicle(Root.VehicleID, SeatID, true);
    }

    /// <summary>The character leaves this seat, set down beside the vehicle where there is room.</summary>
    public void GetOut(CharacterDriver driver)
    {
        if (driver == null || passenger != driver)
            return;
        Vector3? exit = FindExit(driver);
        Stand(driver);
        if (exit is { } p)
            driver.Transform.Position = p;
        driver.LeftSeatFrame = Time.FrameCount;
        if (Root != null)
            driver.OnVehicle(Root.VehicleID, SeatID, false);
    }

    /// <summary>Another peer's word that a character sat down here or got up.</summary>
    public void OnSeat(CharacterDriver driver, bool seated)
    {
        if (driver == null)
            return;
        if (seated)
        {
            // Never two in one seat: the first one stays.
            if (passenger != null && passenger != driver)
                return;
            if (driver.DrivingSeat != null && driver.DrivingSeat != this)
                driver.DrivingSeat.Stand(driver);
            Sit(driver);
        }
        else if (passenger == driver)
        {
            Stand(driver);
        }
    }

    private void Sit(CharacterDriver driver)
    {
        Active = true;
        passenger = driver;
        driver.DrivingSeat = this;
        SetMovementCollider(driver, false);
        Place(driver);
    }

    internal void Stand(CharacterDriver driver)
    {
        driver.Transform.SetParent(null);
        // Upright again, facing the way the seat faced.
        Vector3 fwd = Transform.Forward.WithY(0f);
        driver.Transform.Rotation = fwd.LengthSquared() > 1e-6f ? Quat.LookRotation(Vector3.Normalize(fwd)) : Quaternion.Identity;
        SetMovementCollider(driver, true);
        if (driver.DrivingSeat == this)
            driver.DrivingSeat = null;
        if (passenger == driver)
            passenger = null;
        Active = false;
        CharacterID = "";
    }

    private void Place(CharacterDriver driver)
    {
        Transform t = driver.Transform;
        if (t.Parent != Transform)
            t.SetParent(Transform);
        t.LocalPosition = Vector3.Zero;
        // The seated character keeps looking where it turned (its yaw), the seat carries it.
        CharacterMotor? motor = driver.GetComponent<CharacterMotor>();
        if (motor != null)
            motor.velocity = Vector3.Zero; // no fall builds up while the collider is off
    }

    // Seated, the character neither collides nor walks: the motor would otherwise let it fall
    // through the floor between two physics steps (a frame's worth of gravity at a low frame
    // rate puts the driver's eyes under the car).
    private static void SetMovementCollider(CharacterDriver driver, bool on)
    {
        CharacterController? c = driver.GetComponent<CharacterController>();
        if (c != null)
            c.Enabled = on;
        CharacterMotor? motor = driver.GetComponent<CharacterMotor>();
        if (motor != null)
        {
            motor.velocity = Vector3.Zero;
            motor.Enabled = on;
        }
    }

    protected override void OnFixedUpdate()
    {
        if (passenger == null || passenger.Transform.Parent != Transform)
        {
            // The passenger left (destroyed, or moved off by something else): the seat is free.
            if (passenger != null || Active)
            {
                passenger = null;
                Active = false;
                CharacterID = "";
            }
            return;
        }
        Place(passenger);
    }

    protected override void OnUpdate()
    {
        if (passenger == null || passenger.character == null || !passenger.character.IsMine || Root == null)
            return;
        CharacterID = passenger.character.ID;
        // Repeated so that a peer who joins later sees who sits where.
        passenger.OnVehicle(Root.VehicleID, SeatID, true, reliable: false);
    }

    // Beside the seat's side first, then the other side, behind and in front; each spot must be
    // on the ground with room for a standing character.
    private Vector3? FindExit(CharacterDriver driver)
    {
        Vehicle? v = Root;
        if (v == null)
            return null;
        Transform vt = v.Transform;
        Vector3 local = vt.InverseTransformPoint(Transform.Position);
        Collider? box = v.GetComponent<Collider>();
        Vector3 half = box is BoxCollider b ? b.Size * 0.5f : new Vector3(0.9f, 0.5f, 2.1f);
        float side = half.X + ExitClearance, end = half.Z + ExitClearance;
        float first = local.X <= 0f ? -1f : 1f;
        Vector3[] spots =
        {
            new(first * side, 0f, local.Z), new(-first * side, 0f, local.Z),
            new(local.X, 0f, -end), new(local.X, 0f, end),
        };
        foreach (Vector3 s in spots)
        {
            Vector3 p = vt.TransformPoint(s);
            if (!Physics.Raycast(p + Vector3.UnitY * 2f, -Vector3.UnitY, out RaycastHit ground, 4f))
                continue;
            Vector3 feet = ground.Point;
            if (Physics.CheckSphere(feet + Vector3.UnitY * 0.5f, 0.3f) || Physics.CheckSphere(feet + Vector3.UnitY * 1.2f, 0.3f))
                continue;
            return feet + Vector3.UnitY * 0.02f;
        }
        return null;
    }
}
