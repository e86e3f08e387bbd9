using System.Globalization;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The character's side of vehicles: the seat it sits in, driving from it and getting out.</summary>
public class CharacterDriver : Component, IReportFields
{
    public Seat? DrivingSeat;
    public string LastSeat = "";
    public NetworkView? networkViewer;
    public CharacterSystem? character;

    /// <summary>The frame this character last got out, so the same press does not put it back in.</summary>
    public int LeftSeatFrame = -10;

    protected override void OnStart()
    {
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
        if (character == null)
            character = GetComponent<CharacterSystem>();
    }

    private CharacterSystem? Character
    {
        get
        {
            if (character == null)
                character = GetComponent<CharacterSystem>();
            return character;
        }
    }

    /// <summary>Steering input for the vehicle, when the character sits in a seat that steers.</summary>
    public void Drive(Vector2 input, bool brake)
    {
        if (DrivingSeat == null || !DrivingSeat.IsDriver || DrivingSeat.VehicleRoot == null)
            return;
        DrivingSeat.VehicleRoot.Drive(input, brake);
    }

    /// <summary>In the run report: the vehicle and seat it sits in, when it does.</summary>
    public void AddReportFields(System.Text.Json.Nodes.JsonObject entry)
    {
        if (DrivingSeat != null && DrivingSeat.VehicleRoot != null)
            entry["seat"] = DrivingSeat.VehicleRoot.VehicleName + "/" + DrivingSeat.SeatID;
    }

    public void OutVehicle()
    {
        if (Character != null && DrivingSeat != null)
            DrivingSeat.GetOut(this);
    }

    /// <summary>Tells the other peers where this character sits (only in a network game).</summary>
    public void OnVehicle(string vehicleId, string seatId, bool seated, bool reliable = true)
    {
        if (!(Network.IsServer || Network.IsClient))
            return;
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
        if (networkViewer == null)
            return;
        if (reliable)
            networkViewer.RPC("onVehicle", RPCMode.Others, vehicleId, seatId, seated);
        else
            networkViewer.RPCUnreliable("onVehicle", RPCMode.Others, vehicleId, seatId, seated);
    }

    [RPC]
    private void onVehicle(string vehicleId, string seatId, bool seated, NetworkMessageInfo info)
    {
        CharacterSystem? ch = Character;
        // Only the player whose character this is says where it sits.
        if (ch == null || !BelongsTo(ch, info.Sender))
            return;
        World? w = World;
        if (w is null)
            return;
        foreach (Vehicle v in w.FindObjectsOfType<Vehicle>())
        {
            if (v.VehicleID != vehicleId)
                continue;
            if (v.Seats.Length == 0)
                v.Seats = v.GetComponentsInChildren<Seat>();
            foreach (Seat s in v.Seats)
            {
                if (s != null && s.SeatID == seatId)
                {
                    s.OnSeat(this, seated);
                    return;
                }
            }
            return;
        }
    }

    /// <summary>Whether a peer is the player a character belongs to (an unclaimed one: its view's owner).</summary>
    public static bool BelongsTo(CharacterSystem ch, NetworkPlayer player)
    {
        if (string.IsNullOrEmpty(ch.ID))
            return ch.networkViewer != null && ch.networkViewer.Owner == player;
        return ch.ID == player.Id.ToString(CultureInfo.InvariantCulture);
    }
}
