using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Hollen.Engine;
using LiteNetLib;

namespace Hollen.Hostile;

/// <summary>What one attack did: datagrams and bytes it sent, and bytes that came back to it.</summary>
public sealed class AttackLoad
{
    public long Datagrams;
    public long BytesSent;
    public long BytesBack;

    /// <summary>Bytes back per byte sent, for requests that never proved their address (0 when not measured).</summary>
    public double Amplification;
}

/// <summary>Where the attacks go.</summary>
public sealed record AttackTarget(IPEndPoint Game, IPEndPoint? Master = null, IPEndPoint? Facilitator = null);

/// <summary>
/// The attacks of the harness. Each runs for a while against a target and says what it sent.
/// They are the ones a hostile peer on the same machine can make with the game's own protocol:
/// none needs more than a socket.
/// </summary>
public static class Attacks
{
    public static readonly string[] Game =
    {
        "garbage", "connect-flood", "silent", "forged-calls", "junk-names", "chat-flood", "spawn-flood",
        "absurd-poses", "buffered", "refusals", "join-leave",
    };

    public static readonly string[] MasterServer = { "master-flood", "facilitator", "nat-introductions" };

    /// <summary>The remote calls the game declares, each to be forged with wrong senders, ids and arguments.</summary>
    public static readonly string[] GameCalls =
    {
        "PlayerConnectedCallback", "PingTest", "PingReceived", "UpdatePlayerInfo", "UpdateMyInfo", "RequestSpawn",
        "spawnedCallback", "dayTimeUpdate", "resetAllTrees", "sendRemovedTreeIndex", "UpdateRemovedTrees", "getRemovedIndex",
        "SendChatMessage", "MoveToPosition", "GetData", "removeItem", "GetItem", "getSyncStock", "getStockData", "putCollector",
        "accessDoor", "doorUpdate", "applyDamage", "updateData", "initializeData", "UpdateTransform", "receivePlayerInfo",
        "Eating", "eatUpdate", "Drinking", "drinkUpdate", "healthUpdate", "PositionUpdate", "UpdateHeadRotation", "driving",
        "engineUpdate", "onVehicle",
    };

    public static AttackLoad Play(string name, AttackTarget target, TimeSpan duration, int seed = 1)
    {
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        bool Running() => clock.Elapsed < duration;
        return name switch
        {
            "garbage" => Garbage(target.Game, Running, rng),
            "connect-flood" => ConnectFlood(target.Game, Running),
            "silent" => Silent(target.Game, Running),
            "forged-calls" => Joined(target.Game, Running, (c, load) => ForgedCalls(c, load, rng)),
            "junk-names" => Joined(target.Game, Running, (c, load) => JunkNames(c, load, rng)),
            "chat-flood" => Joined(target.Game, Running, ChatFlood),
            "spawn-flood" => Joined(target.Game, Running, (c, load) => SpawnFlood(c, load, absurd: false)),
            "absurd-poses" => Joined(target.Game, Running, (c, load) => SpawnFlood(c, load, absurd: true)),
            "buffered" => Joined(target.Game, Running, (c, load) => BufferedFlood(c, load, rng)),
            "refusals" => Joined(target.Game, Running, Refusals),
            "join-leave" => JoinLeave(target.Game, Running),
            "master-flood" => MasterFlood(target.Master!, Running, rng),
            "facilitator" => FacilitatorAbuse(target.Facilitator!, Running, rng),
            "nat-introductions" => NatIntroductions(Running),
            _ => throw new ArgumentException($"no attack \"{name}\"; the attacks are: {string.Join(", ", Game.Concat(MasterServer))}"),
        };
    }

    private static void Count(AttackLoad load, int bytes)
    {
        load.Datagrams++;
        load.BytesSent += bytes;
    }

    private static void Add(AttackLoad load, NetworkSystem net)
    {
        if (net.TransportStatistics is { } s)
        {
            load.BytesBack += s.BytesReceived;
        }
    }

    /// <summary>Random datagrams at the game port from a plain socket, and mutated real messages from a joined client.</summary>
    private static AttackLoad Garbage(IPEndPoint game, Func<bool> running, Random rng)
    {
        var load = new AttackLoad();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var buffer = new byte[1200];
        HostileClient? c = null;
        byte[] real = Array.Empty<byte>();
        while (running())
        {
            for (int i = 0; i < 40; i++)
            {
                int n = rng.Next(1, buffer.Length);
                rng.NextBytes(buffer.AsSpan(0, n));
                udp.Send(buffer, n, game);
                Count(load, n);
            }
            while (udp.Available > 0)
            {
                IPEndPoint? from = null;
                load.BytesBack += udp.Receive(ref from).Length;
            }
            if (c is null || !c.Net.IsClient)
            {
                c?.Dispose();
                c = new HostileClient(seed: rng.Next());
                if (!c.Join(game))
                    continue;
                real = c.Call("UpdateMyInfo", CallTarget.Server, c.Session.ViewID, 0, c.PlayerId!, "Mallory", "", true);
            }
            for (int i = 0; i < 20; i++)
            {
                byte[] m = real.ToArray();
                for (int k = rng.Next(1, 4); k > 0; k--)
                    m[rng.Next(m.Length)] = (byte)rng.Next(256);
                c.Raw(m);
                Count(load, m.Length);
            }
            c.Step();
            Thread.Sleep(1);
        }
        c?.Dispose();
        return load;
    }

    /// <summary>Connection requests from addresses that never answer (every answer is lost on the way back).</summary>
    private static AttackLoad ConnectFlood(IPEndPoint game, Func<bool> running)
    {
        var load = new AttackLoad();
        var sources = new List<(SpoofedSource source, HostileClient client)>();
        for (int i = 0; i < 32; i++)
            sources.Add((new SpoofedSource(game), new HostileClient(seed: i)));
        while (running())
        {
            foreach (var (source, client) in sources)
            {
                if (client.Net.PeerType == NetworkPeerType.Disconnected)
                    client.Net.Connect("127.0.0.1", source.Port);
                client.Step();
                source.Pump();
            }
            Thread.Sleep(1);
        }
        foreach (var (source, client) in sources)
        {
            load.Datagrams += source.DatagramsSent;
            load.BytesSent += source.BytesSent;
            load.BytesBack += source.BytesAnswered;
            client.Dispose();
            source.Dispose();
        }
        load.Amplification = load.BytesSent == 0 ? 0 : (double)load.BytesBack / load.BytesSent;
        return load;
    }

    /// <summary>Clients that join and never say who they are, coming back whenever they are dropped.</summary>
    private static AttackLoad Silent(IPEndPoint game, Func<bool> running)
    {
        var load = new AttackLoad();
        var clients = Enumerable.Range(0, 8).Select(i => new HostileClient(seed: 100 + i)).ToList();
        while (running())
        {
            foreach (HostileClient c in clients)
            {
                if (c.Net.PeerType == NetworkPeerType.Disconnected)
                {
                    c.Net.Connect(game.Address.ToString(), game.Port);
                    load.Datagrams++;
                }
                c.Step();
            }
            Thread.Sleep(2);
        }
        foreach (HostileClient c in clients)
        {
            Add(load, c.Net);
            c.Dispose();
        }
        return load;
    }

    /// <summary>A client that joins and reports as an honest one does, then runs <paramref name="burst"/> every frame.</summary>
    private static AttackLoad Joined(IPEndPoint game, Func<bool> running, Action<HostileClient, AttackLoad> burst)
    {
        var load = new AttackLoad();
        HostileClient? c = null;
        int seed = 1;
        while (running())
        {
            if (c is null || !c.Net.IsClient)
            {
                if (c is not null)
                    Add(load, c.Net);
                c?.Dispose();
                c = new HostileClient(seed: seed++);
                if (!c.Join(game))
                    continue;
            }
            burst(c, load);
            c.Step();
            Thread.Sleep(1);
        }
        if (c is not null)
        {
            Add(load, c.Net);
            c.Dispose();
        }
        return load;
    }

    private static NetValue RandomValue(Random rng) => rng.Next(7) switch
    {
        0 => rng.Next(),
        1 => (float)(rng.NextDouble() * 1e6),
        2 => rng.Next(2) == 0,
        3 => new string('A', rng.Next(0, 200)),
        4 => new Vector3(3.4e38f, -3.4e38f, 1),
        5 => new Quaternion(0, 0, 0, 0),
        _ => new byte[rng.Next(0, 64)],
    };

    private static void ForgedCalls(HostileClient c, AttackLoad load, Random rng)
    {
        for (int i = 0; i < 40; i++)
        {
            string method = GameCalls[rng.Next(GameCalls.Length)];
            var view = rng.Next(3) switch
            {
                0 => c.Session.ViewID,
                1 => new NetworkViewID(0, rng.Next(1, 64)),
                _ => new NetworkViewID(rng.Next(0, 40), rng.Next(-1000, 1000) | 1),
            };
            var target = (CallTarget)rng.Next(0, 5);
            var args = new NetValue[rng.Next(0, 8)];
            for (int k = 0; k < args.Length; k++)
                args[k] = RandomValue(rng);
            byte[] m = c.Call(method, target, view, sender: rng.Next(0, 4), args);
            c.Raw(m);
            Count(load, m.Length);
        }
    }

    private static void JunkNames(HostileClient c, AttackLoad load, Random rng)
    {
        for (int i = 0; i < 40; i++)
        {
            byte[] m = c.Call("Junk" + rng.Next() + "_" + new string('x', 40), CallTarget.All, c.Session.ViewID, 0, 1);
            c.Raw(m);
            Count(load, m.Length);
        }
    }

    private static readonly string LongLine = new('x', 4000);

    private static void ChatFlood(HostileClient c, AttackLoad load)
    {
        for (int i = 0; i < 20; i++)
        {
            byte[] m = c.Call("SendChatMessage", CallTarget.All, c.Session.ViewID, 0, "<color=yellow>Hoster : </color>" + LongLine);
            c.Raw(m);
            Count(load, m.Length);
        }
    }

    private static int nextNumber = 1000;

    private static void SpawnFlood(HostileClient c, AttackLoad load, bool absurd)
    {
        string[] templates = { "Character_Medic", "Character_Miner", "Character_Ranger", "Zombie", "Car" };
        for (int i = 0; i < 10; i++)
        {
            Vector3 at = absurd ? new Vector3(3.4e38f, 3.4e38f, -3.4e38f) : new Vector3(i, 5, 0);
            Quaternion r = absurd ? new Quaternion(3.4e38f, 1, 1, 1) : Quaternion.Identity;
            byte[] m = c.Spawn(templates[i % templates.Length], at, r, Interlocked.Add(ref nextNumber, 4), views: 1);
            c.Raw(m);
            Count(load, m.Length);
        }
    }

    private static void BufferedFlood(HostileClient c, AttackLoad load, Random rng)
    {
        var blob = new byte[NetLimits.MaxBytesArg];
        for (int i = 0; i < 4; i++)
        {
            var view = new NetworkViewID(c.Net.PlayerId, rng.Next(1, 1 << 20));
            byte[] m = c.Call("UpdateTransform", CallTarget.AllBuffered, view, 0, Vector3.Zero, Quaternion.Identity, Vector3.Zero, blob, LongLine, LongLine);
            c.Raw(m);
            Count(load, m.Length);
            m = c.Call("SendChatMessage", CallTarget.AllBuffered, c.Session.ViewID, 0, LongLine);
            c.Raw(m);
            Count(load, m.Length);
        }
    }

    private static void Refusals(HostileClient c, AttackLoad load)
    {
        for (int i = 0; i < 50; i++)
        {
            byte[] m = c.Call("RequestSpawn", CallTarget.Server, c.Session.ViewID, 0, "0", "u", "Hoster", "k", 0, "", -1);
            c.Raw(m);
            Count(load, m.Length);
        }
    }

    private static AttackLoad JoinLeave(IPEndPoint game, Func<bool> running)
    {
        var load = new AttackLoad();
        int seed = 1;
        while (running())
        {
            using var c = new HostileClient(seed: seed++);
            if (c.Join(game, name: "Cycle" + seed))
            {
                for (int i = 0; i < 10; i++)
                {
                    c.Step();
                    Thread.Sleep(1);
                }
                Add(load, c.Net);
                load.Datagrams++;
            }
            c.Leave();
        }
        return load;
    }

    /// <summary>Requests of every kind with made-up cookies, from one socket as fast as it goes.</summary>
    private static AttackLoad MasterFlood(IPEndPoint master, Func<bool> running, Random rng)
    {
        var load = new AttackLoad();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        udp.Client.ReceiveBufferSize = 1 << 22;
        var w = new NetWriter();
        while (running())
        {
            for (int i = 0; i < 200; i++)
            {
                w.Reset();
                var kind = (MasterProtocol.Kind)rng.Next(1, 8);
                MasterProtocol.WriteHeader(w, kind, (ulong)rng.NextInt64());
                if (kind == MasterProtocol.Kind.ListRequest)
                {
                    w.String("VX_coop", MasterProtocol.MaxGameTypeLength);
                    w.UInt((uint)i);
                }
                else if (kind == MasterProtocol.Kind.RegisterHost)
                {
                    w.String("VX_coop", MasterProtocol.MaxGameTypeLength);
                    MasterProtocol.WriteHost(w, new HostData { GameName = "spam" + i, Comment = "", Ip = new[] { "1.2.3.4" }, Port = 1, Guid = (ulong)rng.NextInt64() });
                }
                byte[] d = w.Span.ToArray();
                udp.Send(d, d.Length, master);
                Count(load, d.Length);
            }
            while (udp.Available > 0)
            {
                IPEndPoint? from = null;
                load.BytesBack += udp.Receive(ref from).Length;
            }
            Thread.Sleep(1);
        }
        Thread.Sleep(200);
        while (udp.Available > 0)
        {
            IPEndPoint? from = null;
            load.BytesBack += udp.Receive(ref from).Length;
        }
        load.Amplification = load.BytesSent == 0 ? 0 : (double)load.BytesBack / load.BytesSent;
        return load;
    }

    /// <summary>Host registrations for made-up guids and introduction requests for them, from a socket that counts what comes back.</summary>
    private static AttackLoad FacilitatorAbuse(IPEndPoint facilitator, Func<bool> running, Random rng)
    {
        var load = new AttackLoad();
        var listener = new EventBasedNetListener();
        var nat = new EventBasedNatPunchListener();
        var m = new NetManager(listener) { NatPunchEnabled = true, IPv6Enabled = false, EnableStatistics = true, UnconnectedMessagesEnabled = true };
        m.NatPunchModule.Init(nat);
        m.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        while (running())
        {
            for (int i = 0; i < 50; i++)
            {
                string guid = ((ulong)rng.NextInt64()).ToString("x16");
                string token = rng.Next(2) == 0 ? "H" + guid : ("C" + guid + ".").PadRight(MasterProtocol.NatClientTokenLength, '-');
                m.NatPunchModule.SendNatIntroduceRequest(facilitator, token);
                load.Datagrams++;
            }
            m.PollEvents();
            m.NatPunchModule.PollEvents();
            Thread.Sleep(1);
        }
        Thread.Sleep(200);
        m.PollEvents();
        load.BytesSent = m.Statistics.BytesSent;
        load.BytesBack = m.Statistics.BytesReceived;
        load.Amplification = load.BytesSent == 0 ? 0 : (double)load.BytesBack / load.BytesSent;
        m.Stop();
        return load;
    }

    /// <summary>
    /// Introduction requests for a real NAT host, from an address that never answers, against
    /// a facilitator of our own (its byte counts are the figure): every request makes it send
    /// two introductions, which together must be no larger than the request.
    /// </summary>
    private static AttackLoad NatIntroductions(Func<bool> running)
    {
        var load = new AttackLoad();
        using var facilitator = new Hollen.MasterServer.MasterServerHost(new Hollen.MasterServer.MasterServerOptions { BindAddress = IPAddress.Loopback, Port = 0, FacilitatorPort = 0 });
        if (!facilitator.Start())
            return load;
        using var host = new World(new WorldOptions { Seed = 7 });
        NetworkSystem net = NetworkSystem.Of(host);
        net.BindAddress = IPAddress.Loopback;
        net.MasterServerAddress = "127.0.0.1";
        net.MasterServerPort = facilitator.Port;
        net.FacilitatorPort = facilitator.FacilitatorPort;
        net.InitializeServer(4, 0, useNat: true);
        net.RegisterHost("VX_coop", "behind a router", "");
        var clock = Stopwatch.StartNew();
        while (facilitator.HostsOf("VX_coop").Count == 0 && clock.Elapsed.TotalSeconds < 5)
        {
            host.Frame(1f / 60);
            facilitator.Poll();
            Thread.Sleep(2);
        }
        for (int i = 0; i < 30; i++)
        {
            host.Frame(1f / 60);
            facilitator.Poll();
            Thread.Sleep(2);
        }
        ulong guid = facilitator.HostsOf("VX_coop").Single().Guid;
        string token = ("C" + guid.ToString("x16") + ".").PadRight(MasterProtocol.NatClientTokenLength, '-');
        using var spoofed = new SpoofedSource(new IPEndPoint(IPAddress.Loopback, facilitator.FacilitatorPort));
        var requester = new NetManager(new EventBasedNetListener()) { NatPunchEnabled = true, IPv6Enabled = false };
        requester.NatPunchModule.Init(new EventBasedNatPunchListener());
        requester.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        var via = new IPEndPoint(IPAddress.Loopback, spoofed.Port);
        long sent0 = facilitator.FacilitatorBytesSent, received0 = facilitator.FacilitatorBytesReceived;
        while (running())
        {
            for (int i = 0; i < 20; i++)
                requester.NatPunchModule.SendNatIntroduceRequest(via, token);
            spoofed.Pump();
            facilitator.Poll();
            host.Frame(1f / 60);
            Thread.Sleep(1);
        }
        spoofed.Pump();
        facilitator.Poll();
        load.Datagrams = spoofed.DatagramsSent;
        load.BytesSent = facilitator.FacilitatorBytesReceived - received0;
        load.BytesBack = facilitator.FacilitatorBytesSent - sent0;
        load.Amplification = load.BytesSent == 0 ? 0 : (double)load.BytesBack / load.BytesSent;
        requester.Stop();
        return load;
    }
}
