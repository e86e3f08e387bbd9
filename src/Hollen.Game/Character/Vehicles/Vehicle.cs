using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Something characters ride in: its seats, an id the peers agree on, getting in through the
/// interaction ray, and (on the host) the pose stream that keeps every peer's copy in place.
/// </summary>
public class Vehicle : DamageManager, IReportFields
{
    public Seat[] Seats = Array.Empty<Seat>();
    public string VehicleName = "Car";
    public string VehicleID = "";

    /// <summary>Input is being applied.</summary>
    public bool incontrol;

    /// <summary>Shows the "get in" hint while the local player looks at it.</summary>
    public bool ShowInfo = true;

    protected Rigidbody? body;
    private int lookedAtFrame = -10;

    /// <summary>Velocity as the host last sent it (a client's copy is kinematic and has none of its own).</summary>
    public Vector3 SyncedVelocity;

    protected override void OnStart()
    {
        base.OnStart();
        body = GetComponent<Rigidbody>();
        if (Seats.Length == 0)
            Seats = GetComponentsInChildren<Seat>();
        // Peers must name the same vehicle the same way: the scene view id is shared, the name is not unique.
        if (string.IsNullOrEmpty(VehicleID))
            VehicleID = networkViewer != null ? "V" + networkViewer.ViewID.ToString() : SceneObject.Name;
        if (Network.IsServer && networkViewer != null)
            InitializeData();
    }

    protected sealed override void OnUpdate() => UpdateFunction();

    /// <summary>Velocity of the vehicle as this peer knows it.</summary>
    public Vector3 Velocity => body != null && !body.IsKinematic ? body.Velocity : SyncedVelocity;

    /// <summary>The vehicle's own drive operation: a plain vehicle has no engine.</summary>
    public virtual void Drive(Vector2 input, bool brake)
    {
    }

    /// <summary>The seat that steers, if any.</summary>
    public Seat? DriverSeat
    {
        get
        {
            foreach (Seat s in Seats)
            {
                if (s != null && s.IsDriver)
                    return s;
            }
            return null;
        }
    }

    /// <summary>The use action on the vehicle: the character takes the first free seat.</summary>
    public void Pickup(CharacterSystem character)
    {
        if (character == null || !isAlive)
            return;
        if (!(character.IsMine || !(Network.IsServer || Network.IsClient)))
            return;
        CharacterDriver? driver = character.GetComponent<CharacterDriver>();
        // The press that got the character out also reaches the car it left: it stays out.
        if (driver == null || driver.DrivingSeat != null || driver.LeftSeatFrame == Time.FrameCount)
            return;
        foreach (Seat s in Seats)
        {
            if (s == null || s.passenger != null)
                continue;
            Log.Info("Pick up " + character.SceneObject.Name);
            s.GetIn(driver);
            return;
        }
    }

    /// <summary>A wrecked vehicle lets its riders out first: they would go with it otherwise.</summary>
    public void OnThisThingDead()
    {
        EjectAll();
        if (Network.IsServer && networkViewer != null)
            networkViewer.RPC("ejectPassengers", RPCMode.Others);
    }

    [RPC(RpcFrom.Server)]
    private void ejectPassengers() => EjectAll();

    private void EjectAll()
    {
        foreach (Seat s in Seats)
        {
            if (s == null || s.passenger is not { } p || p == null)
                continue;
            if (p.character != null && (p.character.IsMine || !(Network.IsServer || Network.IsClient)))
                s.GetOut(p);
            else
                s.Stand(p);
        }
    }

    /// <summary>The look-at check: the hint shows for this frame.</summary>
    public void GetInfo() => lookedAtFrame = Time.FrameCount;

    /// <summary>The per-frame step: pose sync in network games, then health.</summary>
    public virtual void UpdateFunction()
    {
        if (networkViewer != null && Network.IsServer && isAlive)
        {
            Vector3 v = body != null ? body.Velocity : Vector3.Zero;
            networkViewer.RPCUnreliable("UpdateTransform", RPCMode.Others, Transform.Position, Transform.Rotation, v);
            networkViewer.RPCUnreliable("UpdateVehicle", RPCMode.Others, incontrol, HP);
        }
        DamageUpdate();
    }

    [RPC(RpcFrom.Server)]
    private void UpdateTransform(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        if (!Finite(position) || !Finite(velocity) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
            return;
        Transform.Position = Vector3.Lerp(Transform.Position, position, 0.5f);
        Transform.Rotation = Quat.Lerp(Transform.Rotation, Quaternion.Normalize(rotation), 0.5f);
        SyncedVelocity = velocity;
    }

    [RPC(RpcFrom.Server)]
    private void UpdateVehicle(bool inControl, int hp)
    {
        incontrol = inControl;
        HP = hp;
    }

    /// <summary>In the run report: its id, health, speed and who sits where (seat id: the character's owner).</summary>
    public virtual void AddReportFields(System.Text.Json.Nodes.JsonObject entry)
    {
        entry["id"] = VehicleID;
        entry["health"] = HP;
        entry["speed"] = RunReport.Round(Velocity.Length());
        var seats = new System.Text.Json.Nodes.JsonObject();
        foreach (Seat s in Seats)
        {
            if (s != null)
                seats[s.SeatID] = s.passenger != null && s.passenger.character != null ? s.passenger.character.ID : null;
        }
        entry["seats"] = seats;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnGui()
    {
        if (!ShowInfo || lookedAtFrame < Time.FrameCount - 1 || World is not { } w)
            return;
        CharacterSystem? me = Varnix.playerManager != null ? Varnix.playerManager.playingCharacter : null;
        CharacterDriver? d = me != null ? me.GetComponent<CharacterDriver>() : null;
        if (d == null || d.DrivingSeat != null)
            return;
        ItemData.DrawLabel(Transform.Position + Vector3.UnitY * 1.6f, VehicleName + LanguageText.Pick(w, "\nE: сесть", "\nE: get in"));
    }

}
