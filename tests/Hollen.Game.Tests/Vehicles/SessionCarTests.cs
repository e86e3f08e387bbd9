using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Vehicles;

/// <summary>The arena with one networked car parked in the middle.</summary>
internal static class SessionCars
{
    public static void BuildGarage(World w)
    {
        Session.SessionWorld.BuildArena(w);
        CarRig.Build(w, "Car", new Vector3(0f, 0.1f, 0f), networked: true);
    }
}

/// <summary>A car in a network game: the host simulates it, the driver's peer steers it, nobody else does.</summary>
public class SessionCarTests
{
    private static Multiplayer.Session Garage(int clients)
    {
        var s = new Multiplayer.Session(clients);
        foreach (Peer p in s.Peers)
            p.Registry.characterManager!.CharacterPresets[0].CharacterPrefab!.SceneObject.AddComponent<CharacterDriver>();
        s.StartAndJoinAll("garage");
        return s;
    }

    private static Car CarOf(Peer p) => p.World.FindObjectOfType<Car>()!;

    private static CharacterDriver Me(Peer p) => p.Registry.playerManager!.playingCharacter!.GetComponent<CharacterDriver>()!;

    private static string MyId(Peer p) => p.Registry.playerManager!.playingCharacter!.ID;

    private static string? Rider(Peer p, int seat) => CarOf(p).Seats[seat].passenger is { } d && d != null ? d.character!.ID : null;

    private static void GetIn(Peer p)
    {
        using (p.World.MakeCurrent())
            CarOf(p).Pickup(p.Registry.playerManager!.playingCharacter!);
    }

    [Fact]
    public void TheClientDrivesTheHostSimulatesAndBothSeeTheSamePose()
    {
        using var s = Garage(clients: 2);
        Peer driver = s[1], passenger = s[2];
        GetIn(driver);
        Assert.True(s.StepUntil(() => s.Peers.All(p => Rider(p, 0) == MyId(driver))), "not every peer saw the driver sit down");
        GetIn(passenger);
        Assert.True(s.StepUntil(() => s.Peers.All(p => Rider(p, 1) == MyId(passenger))), "not every peer saw the passenger sit down");
        Assert.Equal(MyId(driver), Rider(passenger, 0)); // the passenger took the free seat, not the driver's

        Vector3 start = CarOf(s.Host).Transform.Position;
        for (int i = 0; i < 150; i++)
        {
            Me(driver).Drive(new Vector2(0.3f, 1f), false);
            // The passenger's own controls go nowhere, and a call made by hand is refused.
            Me(passenger).Drive(new Vector2(-1f, -1f), false);
            using (passenger.World.MakeCurrent())
                CarOf(passenger).networkViewer!.RPCUnreliable("driving", RPCMode.Server, new Vector3(-1f, -1f, 0f), true);
            s.Step();
        }
        Car hostCar = CarOf(s.Host);
        Assert.True(Vector3.Distance(start, hostCar.Transform.Position) > 3f, $"the host's car only got to {hostCar.Transform.Position}");
        Assert.True(Vector3.Dot(hostCar.Transform.Position - start, hostCar.Transform.Forward) > 0f, "the car went backwards: the passenger's input got through");
        Assert.True(hostCar.Transform.Position.X > start.X + 0.2f, "it never steered right");

        // Stopped, every peer's copy settles where the host's is.
        for (int i = 0; i < 180; i++)
        {
            Me(driver).Drive(Vector2.Zero, i < 170);
            s.Step();
        }
        Assert.False(hostCar.incontrol);
        foreach (Peer p in s.Peers.Skip(1))
        {
            Car c = CarOf(p);
            Assert.True(c.GetComponent<Rigidbody>()!.IsKinematic, "a client's car simulated on its own");
            Approx.Equal(hostCar.Transform.Position, c.Transform.Position, 0.05f);
            Assert.True(Quaternion.Dot(hostCar.Transform.Rotation, c.Transform.Rotation) is > 0.999f or < -0.999f);
        }
        // The riders ride along on every peer.
        foreach (Peer p in s.Peers)
        {
            Car c = CarOf(p);
            Approx.Equal(c.Seats[0].Transform.Position, c.Seats[0].passenger!.Transform.Position, 0.05f);
            Approx.Equal(c.Seats[1].Transform.Position, c.Seats[1].passenger!.Transform.Position, 0.05f);
        }
    }

    [Fact]
    public void OnlyTheHostStreamsTheCarAndOnlyACharactersOwnerSeatsIt()
    {
        using var s = Garage(clients: 2);
        Peer a = s[1], b = s[2];
        s.Step(10);
        Vector3 parked = CarOf(b).Transform.Position;
        int hp = CarOf(b).HP;

        // A client speaking for the host: engine state, pose and health are all refused.
        using (a.World.MakeCurrent())
        {
            NetworkView v = CarOf(a).networkViewer!;
            v.RPC("engineUpdate", RPCMode.Others, 2f, 30f, 999f, 999f, 999f, 999f);
            v.RPC("UpdateTransform", RPCMode.Others, new Vector3(50f, 0f, 50f), Quaternion.Identity, Vector3.Zero);
            v.RPC("UpdateVehicle", RPCMode.Others, true, 1);
        }
        // Nor does a client seat another player's character.
        using (a.World.MakeCurrent())
            a.World.FindObjectsOfType<CharacterSystem>().Single(c => c.ID == MyId(b)).GetComponent<NetworkView>()!.RPC("onVehicle", RPCMode.Others, CarOf(a).VehicleID, "S1", true);
        s.Step(10);
        foreach (Peer p in new[] { s.Host, b })
        {
            Car c = CarOf(p);
            Approx.Equal(parked, c.Transform.Position, 0.05f);
            Assert.Equal(hp, c.HP);
            Assert.NotEqual(30f, c.GetComponent<CarControl>()!.Wheel_FL!.SteerAngle);
            Assert.Null(Rider(p, 0));
        }

        // The host's stream with a broken number is dropped too.
        using (s.Host.World.MakeCurrent())
            CarOf(s.Host).networkViewer!.RPC("UpdateTransform", RPCMode.Others, new Vector3(float.NaN, 0f, 0f), Quaternion.Identity, Vector3.Zero);
        s.Step();
        Assert.True(float.IsFinite(CarOf(b).Transform.Position.X));

        // Two players asking for the same seat: the one who sat first keeps it everywhere.
        GetIn(a);
        Assert.True(s.StepUntil(() => s.Peers.All(p => Rider(p, 0) == MyId(a))));
        using (b.World.MakeCurrent())
            Me(b).OnVehicle(CarOf(b).VehicleID, "S1", true);
        s.Step(10);
        Assert.All(s.Peers, p => Assert.Equal(MyId(a), Rider(p, 0)));
        Assert.All(s.Peers, p => Assert.Null(Rider(p, 1)));
    }

    [Fact]
    public void ACarTheClientDrivesIntoTheHostsPlayerHurtsItOnEveryPeerInTheDriversName()
    {
        using var s = Garage(clients: 1);
        Peer driver = s[1];
        // The host's player stands in front of the car: a body that a hit reaches, as on the real figures.
        CharacterSystem victim = s.Host.Registry.playerManager!.playingCharacter!;
        victim.HPmax = victim.HP = 1_000_000;
        using (s.Host.World.MakeCurrent())
        {
            victim.Transform.Position = new Vector3(-0.4f, 0f, 9f);
            var part = s.Host.World.CreateObject("Body");
            part.Transform.SetParent(victim.Transform, false);
            part.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            part.AddComponent<CapsuleCollider>().IsTrigger = true;
            part.AddComponent<HitMark>();
        }
        CharacterSystem Copy(Peer p) => p.World.FindObjectsOfType<CharacterSystem>().Single(c => c.ID == victim.ID);
        Copy(driver).HPmax = victim.HPmax;
        using (s.Host.World.MakeCurrent())
            victim.InitializeData();
        Assert.True(s.StepUntil(() => Copy(driver).HP == 1_000_000), "the full health never reached the client");

        GetIn(driver);
        Assert.True(s.StepUntil(() => Rider(s.Host, 0) == MyId(driver)));
        for (int i = 0; i < 300 && victim.HP == 1_000_000; i++)
        {
            Me(driver).Drive(new Vector2(0f, 1f), false);
            s.Step();
        }
        int taken = 1_000_000 - victim.HP;
        Assert.True(taken > 20_000, $"the host's player took {taken}");
        Assert.Equal(MyId(driver), victim.LastHitByID);
        Assert.True(s.StepUntil(() => Copy(driver).HP == victim.HP), $"the client sees {Copy(driver).HP}, the host {victim.HP}");
        // One meeting, one hit: the client's own copy of the car does not hit again.
        for (int i = 0; i < 30; i++)
        {
            Me(driver).Drive(Vector2.Zero, true);
            s.Step();
        }
        Assert.Equal(1_000_000 - taken, victim.HP);
    }
}
