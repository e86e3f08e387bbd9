/*
 * Runs a MasterServerHost in the test process and checks registering, listing, expiry, limits and
 * joining through the facilitator. MasterFixture ties the two sides together: stepping its Net
 * runs a pump that moves the master's clock and polls it, so engine peers and master advance in
 * step. Tests of the bare protocol use RawPeer and RawRegister instead; most of those poll the
 * master directly, which leaves the clock where it is. Registering takes two rounds, because the
 * master first answers with a challenge whose cookie must be sent back.
 */
using System.Net;
using System.Net.Sockets;
using Hollen.MasterServer;

namespace Hollen.Engine.Tests.Networking;

public class MasterServerTests
{
    private sealed class MasterFixture : IDisposable
    {
        /// <summary>
        /// Simulated seconds, read by the master through the Clock option. It moves only in the
        /// pump below, so a 30 s timeout can pass without the test waiting 30 s.
        /// </summary>
        public double Clock;
        public readonly NetFixture Net = new();
        public readonly MasterServerHost Master;

        /// <summary>
        /// The two limits are set separately so that a test can raise one out of the way and hit
        /// the other.
        /// </summary>
        public MasterFixture(int maxHosts = 100, int perAddress = 8)
        {
            Master = new MasterServerHost(new MasterServerOptions
            {
                BindAddress = IPAddress.Loopback, Port = 0, FacilitatorPort = 0, Clock = () => Clock,
                MaxHosts = maxHosts, MaxHostsPerAddress = perAddress, HostTimeoutSeconds = 30,
            });
            // Both ports were asked for as 0, so Point can hand out real ones only after the start
            // has succeeded.
            Assert.True(Master.Start());
            // One step of Net stands for 1/60 s. The clock moves before the poll, so the master
            // handles what has arrived at the new time.
            Net.Pumps.Add(() =>
            {
                Clock += 1.0 / 60;
                Master.Poll();
            });
            Point(Net.Host);
        }

        public void Point(Peer p)
        {
            p.Net.MasterServerAddress = "127.0.0.1";
            p.Net.MasterServerPort = Master.Port;
            p.Net.FacilitatorPort = Master.FacilitatorPort;
        }

        /// <summary>
        /// Clients must be made here and not through Net directly, or they keep the default master
        /// address and ports and never reach this master.
        /// </summary>
        public Peer NewClient()
        {
            Peer c = Net.NewClient();
            Point(c);
            return c;
        }

        public void Dispose()
        {
            // Net holds the pump that polls Master, so it goes first.
            Net.Dispose();
            Master.Dispose();
        }
    }

    [Fact]
    public void AHostIsListedAfterTheChallengeAndGoneAfterItUnregisters()
    {
        using var m = new MasterFixture();
        m.Net.StartHost();
        m.Net.Host.Net.RegisterHost("VX_coop", "World of test", "a comment");
        Assert.True(m.Net.StepUntil(() => m.Net.Host.Recorder.Events.Contains("MasterServerEvent RegistrationSucceeded")));
        // One registration costs a single challenge round. The next check compares sizes pair by
        // pair: no answer given before the challenge was met may be larger than its request.
        Assert.Equal(1, m.Master.ChallengesSent);
        Assert.All(m.Master.PreChallengeAnswers, a => Assert.True(a.answer <= a.request));

        Peer c = m.NewClient();
        c.Net.RequestHostList("VX_coop");
        Assert.True(m.Net.StepUntil(() => c.Recorder.Events.Contains("MasterServerEvent HostListReceived")));
        HostData h = Assert.Single(c.Net.PollHostList());
        Assert.Equal("World of test", h.GameName);
        Assert.Equal("a comment", h.Comment);
        Assert.Equal(new[] { "127.0.0.1" }, h.Ip);
        Assert.Equal(m.Net.Host.Net.LocalPort, h.Port);
        Assert.Equal(1, h.ConnectedPlayers);
        Assert.False(h.UseNat);

        // The listed record is enough to join.
        c.Net.Connect(h);
        Assert.True(m.Net.StepUntil(() => c.Net.IsClient));

        // The recorder keeps all earlier events, so from here on the test counts HostListReceived;
        // a Contains would be satisfied at once by the first list.
        c.Net.RequestHostList("other game");
        Assert.Empty(c.Net.PollHostList()); // not the previous request's list while waiting
        Assert.True(m.Net.StepUntil(() => c.Recorder.Events.Count(e => e == "MasterServerEvent HostListReceived") == 2));
        Assert.Empty(c.Net.PollHostList());

        m.Net.Host.Net.UnregisterHost();
        m.Net.Step(3);
        Assert.Equal(0, m.Master.HostCount);
        c.Net.RequestHostList("VX_coop");
        Assert.True(m.Net.StepUntil(() => c.Recorder.Events.Count(e => e == "MasterServerEvent HostListReceived") == 3));
        Assert.Empty(c.Net.PollHostList());
    }

    [Fact]
    public void AHostThatStopsBeatingExpiresAndOneThatBeatsStays()
    {
        using var m = new MasterFixture();
        m.Net.StartHost();
        // Beating each 5 s stays well inside the master's 30 s timeout, while the interval of 1000
        // s below means no second beat falls within the 40 s simulated.
        m.Net.Host.Net.HeartbeatInterval = 5;
        m.Net.Host.Net.RegisterHost("VX_coop", "beating", "");
        Peer silent = m.NewClient();
        // A peer made as a client opens its own server here, giving the master a second host to
        // tell apart from the first.
        Assert.Equal(NetworkConnectionError.NoError, silent.Net.InitializeServer(4, 0));
        silent.Net.HeartbeatInterval = 1000;
        silent.Net.RegisterHost("VX_coop", "silent", "");
        Assert.True(m.Net.StepUntil(() => m.Master.HostCount == 2));
        m.Net.Step(60 * 40); // 40 s: past the 30 s timeout; the challenge cookie also rolls over
        Assert.Equal(new[] { "beating" }, m.Master.HostsOf("VX_coop").Select(h => h.GameName));
    }

    /// <summary>A bare datagram socket speaking the master protocol by hand.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly LiteNetLib.NetManager manager;
        /// <summary>
        /// A queue, as several answers may arrive in one round; Receive hands out the oldest and
        /// leaves the rest for later calls.
        /// </summary>
        public readonly Queue<byte[]> Received = new();

        public RawPeer(string bind = "127.0.0.1")
        {
            var l = new LiteNetLib.EventBasedNetListener();
            l.NetworkReceiveUnconnectedEvent += (ep, r, t) => Received.Enqueue(r.GetRemainingBytes());
            manager = new LiteNetLib.NetManager(l) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
            manager.StartInManualMode(IPAddress.Parse(bind), IPAddress.IPv6Any, 0);
        }

        public void Send(ReadOnlySpan<byte> data, IPEndPoint to) => manager.SendUnconnectedMessage(data.ToArray(), to);

        /// <summary>
        /// Runs the caller's pump first, so the server can answer, then collects what came. It
        /// gives up with null after 200 rounds of at least a millisecond each, and returns without
        /// a further wait as soon as something is queued.
        /// </summary>
        public byte[]? Receive(Action pump)
        {
            for (int i = 0; i < 200; i++)
            {
                pump();
                manager.ManualUpdate(1);
                manager.PollEvents();
                if (Received.Count > 0)
                    return Received.Dequeue();
                Thread.Sleep(1);
            }
            return null;
        }

        public void Dispose() => manager.Stop();
    }

    /// <summary>Registers, doing the challenge round by hand.</summary>
    private static bool RawRegister(RawPeer udp, IPEndPoint master, string name, Action pump, out byte result, ulong guid = 0)
    {
        result = 0;
        ulong cookie = 0;
        // The first attempt carries cookie 0 and draws a challenge; ReadHeader stores the
        // challenge's cookie, which the second attempt sends back. A second challenge ends the
        // loop and returns false.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var w = new NetWriter();
            MasterProtocol.WriteHeader(w, MasterProtocol.Kind.RegisterHost, cookie);
            w.String("VX_coop");
            // The claimed addresses and port are false on purpose, so a test can tell them from
            // the sender's real address. The long comment makes each record large enough to fill
            // datagrams quickly.
            MasterProtocol.WriteHost(w, new HostData { GameName = name, Comment = new string('c', 100), Ip = new[] { "10.0.0.1", "192.168.1.1" }, Port = 1, Guid = guid });
            udp.Send(w.Span, master);
            byte[]? answer = udp.Receive(pump);
            if (answer is null)
                return false;
            var r = new NetReader(answer);
            MasterProtocol.ReadHeader(ref r, out MasterProtocol.Kind kind, out cookie);
            result = (byte)kind;
            // True means the master gave a final reply, not that it accepted: RegisterFailed also
            // ends here, so callers must look at result.
            if (kind != MasterProtocol.Kind.Challenge)
                return true;
        }
        return false;
    }

    [Fact]
    public void TheListOfManyHostsArrivesWholeInDatagramsUnder1400Bytes()
    {
        using var m = new MasterFixture(maxHosts: 60, perAddress: 100);
        var master = new IPEndPoint(IPAddress.Loopback, m.Master.Port);
        var sockets = new List<RawPeer>();
        try
        {
            for (int i = 0; i < 61; i++)
            {
                // The master tells hosts on one address apart by the socket they send from, so
                // each needs its own. It joins the list before anything is asserted, so the
                // finally block closes it even when a check fails.
                var udp = new RawPeer();
                sockets.Add(udp);
                Assert.True(RawRegister(udp, master, "host " + i + new string('n', 40), m.Master.Poll, out byte result));
                Assert.Equal((byte)(i < 60 ? MasterProtocol.Kind.Registered : MasterProtocol.Kind.RegisterFailed), result);
            }
            Assert.Equal(60, m.Master.HostCount);
            Peer c = m.NewClient();
            c.Net.RequestHostList("VX_coop");
            Assert.True(m.Net.StepUntil(() => c.Recorder.Events.Contains("MasterServerEvent HostListReceived")));
            // Names and comments as registered come to 8,810 bytes (10 × 146 + 50 × 147), so the
            // list needs several datagrams. Sixty entries show none was lost, and sixty distinct
            // names show none was repeated.
            Assert.Equal(60, c.Net.PollHostList().Length);
            Assert.Equal(60, c.Net.PollHostList().Select(h => h.GameName).Distinct().Count());
            // The lower bound shows that records are packed together and not sent one to a
            // datagram.
            Assert.InRange(m.Master.LargestDatagram, 1000, 1399);
            // The address listed is the one the datagrams came from, not the claimed ones.
            Assert.All(c.Net.PollHostList(), h => Assert.Equal(new[] { "127.0.0.1" }, h.Ip));
        }
        finally
        {
            foreach (var s in sockets)
                s.Dispose();
        }
    }

    [Fact]
    public void OneAddressMayRegisterOnlySoManyHosts()
    {
        using var m = new MasterFixture(perAddress: 2);
        var master = new IPEndPoint(IPAddress.Loopback, m.Master.Port);
        var results = new List<byte>();
        var sockets = Enumerable.Range(0, 3).Select(_ => new RawPeer()).ToList();
        try
        {
            foreach (var udp in sockets)
            {
                Assert.True(RawRegister(udp, master, "h", m.Master.Poll, out byte r));
                results.Add(r);
            }
            // Refreshing an existing entry is always fine.
            Assert.True(RawRegister(sockets[0], master, "h", m.Master.Poll, out byte again));
            // The address is at its limit of 2 by now, yet the first socket is accepted again
            // because it renews its own entry and adds none; the count below therefore stays at 2.
            results.Add(again);
        }
        finally
        {
            foreach (var s in sockets)
                s.Dispose();
        }
        var ok = (byte)MasterProtocol.Kind.Registered;
        Assert.Equal(new[] { ok, ok, (byte)MasterProtocol.Kind.RegisterFailed, ok }, results);
        Assert.Equal(2, m.Master.HostCount);
    }

    [Fact]
    public void GarbageGetsNoAnswerLargerThanItself()
    {
        using var m = new MasterFixture();
        var master = new IPEndPoint(IPAddress.Loopback, m.Master.Port);
        using var peer = new RawPeer();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // A fixed seed makes the same junk on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            byte[] junk = new byte[rng.Next(1, 60)];
            rng.NextBytes(junk);
            // Even rounds get a valid start, so they pass the header check and reach the handling
            // of kinds 1 to 8. Junk shorter than a header stays random, as does that of odd
            // rounds.
            if (i % 2 == 0 && junk.Length >= MasterProtocol.HeaderSize)
            {
                // Well-formed headers with made-up cookies and kinds.
                junk[0] = MasterProtocol.Magic0;
                junk[1] = MasterProtocol.Magic1;
                junk[2] = MasterProtocol.Version;
                junk[3] = (byte)rng.Next(1, 9);
            }
            // This goes out wrapped as the transport's unconnected message and reaches the master
            // protocol, whereas the UdpClient sends the same bytes with no wrapping.
            peer.Send(junk, master);
            udp.Send(junk, junk.Length, master); // below our protocol: raw datagrams to the socket
        }
        int answers = 0;
        // Ends when Receive returns null, that is after 200 rounds with no answer left. An answer
        // may hold a header and nothing more.
        while (peer.Receive(m.Master.Poll) is { } a)
        {
            Assert.Equal(MasterProtocol.HeaderSize, a.Length);
            answers++;
        }
        Assert.Equal(0, m.Master.HostCount);
        Assert.True(m.Master.Ignored > 0);
        Assert.True(m.Master.ChallengesSent > 0);
        Assert.All(m.Master.PreChallengeAnswers, a => Assert.True(a.answer <= a.request));
        // Equal counts show that the master's replies to this peer were all challenges and that
        // none was lost.
        Assert.Equal(m.Master.ChallengesSent, answers);
        // UdpClient.Receive blocks when nothing is waiting, so Available is asked first.
        while (udp.Available > 0)
        {
            IPEndPoint? from = null;
            byte[] back = udp.Receive(ref from);
            Assert.True(back.Length <= 60, $"{back.Length}-byte answer to raw junk");
        }
    }

    [Fact]
    public void AnUnreachableMasterServerIsReported()
    {
        using var m = new MasterFixture();
        Peer c = m.NewClient();
        // Has to follow NewClient, which sets the port of the running master.
        c.Net.MasterServerPort = 1; // nothing there
        c.Net.MasterServerTimeout = 1;
        c.Net.RequestHostList("VX_coop");
        // The timeout is 1 s and 120 steps are 2 s, so the failure has time to be reported.
        Assert.True(m.Net.StepUntil(() => c.Recorder.Events.Contains("FailedToConnectToMasterServer ConnectionFailed"), 120));
    }

    [Theory]
    [InlineData("", -1, "127.0.0.1", 23466)]
    [InlineData("10.1.2.3", 4000, "10.1.2.3", 4000)]
    public void EmptyOrNegativeSettingsLeaveTheDefaults(string address, int port, string wantAddress, int wantPort)
    {
        using var w = new World();
        var n = NetworkSystem.Of(w);
        n.MasterServerAddress = address;
        n.MasterServerPort = port;
        n.FacilitatorAddress = address;
        n.FacilitatorPort = port;
        Assert.Equal(wantAddress, n.MasterServerAddress);
        Assert.Equal(wantPort, n.MasterServerPort);
        Assert.Equal(wantAddress, n.FacilitatorAddress);
        // The two default ports differ, 23466 for the master and 50005 for the facilitator, so the
        // negative case needs its own expected value here.
        Assert.Equal(port < 0 ? 50005 : wantPort, n.FacilitatorPort);
    }

    [Fact]
    public void AClientReachesANatHostThroughTheFacilitator()
    {
        using var m = new MasterFixture();
        Assert.Equal(NetworkConnectionError.NoError, m.Net.Host.Net.InitializeServer(4, 0, useNat: true));
        m.Net.Host.Net.RegisterHost("VX_coop", "behind a router", "");
        // The client asks for the list only once the host is on it; an earlier request could come
        // back empty, and it is not repeated.
        Assert.True(m.Net.StepUntil(() => m.Net.Host.Net.IsRegistered));
        Peer c = m.NewClient();
        c.Net.RequestHostList("VX_coop");
        Assert.True(m.Net.StepUntil(() => c.Net.PollHostList().Length == 1));
        Assert.True(c.Net.PollHostList()[0].UseNat);
        Assert.Equal(NetworkConnectionError.NoError, c.Net.Connect(c.Net.PollHostList()[0]));
        // Joining through the facilitator takes more exchanges than a direct connect, hence up to
        // 600 steps. On failure the recorded events are shown.
        Assert.True(m.Net.StepUntil(() => c.Net.IsClient, 600), string.Join(", ", c.Recorder.Events));
    }

    [Fact]
    public void ANatHostsGuidCannotBeTakenOverByAnotherAddress()
    {
        using var m = new MasterFixture();
        Assert.Equal(NetworkConnectionError.NoError, m.Net.Host.Net.InitializeServer(4, 0, useNat: true));
        m.Net.Host.Net.RegisterHost("VX_coop", "behind a router", "");
        Assert.True(m.Net.StepUntil(() => m.Net.Host.Net.IsRegistered));
        m.Net.Step(10);
        ulong guid = m.Master.HostsOf("VX_coop").Single().Guid;

        // Another address registers the same guid on the list, and at the facilitator, again and again.
        using var liar = new RawPeer("127.0.0.2");
        var master = new IPEndPoint(IPAddress.Loopback, m.Master.Port);
        // Steps the whole fixture instead of polling the master alone, so the true host keeps
        // running while the other address tries to register its guid.
        Assert.True(RawRegister(liar, master, "impostor", () => m.Net.Step(), out byte kind, guid));
        Assert.Equal((byte)MasterProtocol.Kind.RegisterFailed, kind);
        var nat = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { NatPunchEnabled = true, IPv6Enabled = false };
        nat.NatPunchModule.Init(new LiteNetLib.EventBasedNatPunchListener());
        nat.Start(IPAddress.Parse("127.0.0.2"), IPAddress.IPv6Any, 0);
        var facilitator = new IPEndPoint(IPAddress.Loopback, m.Master.FacilitatorPort);
        // The token is an H and the guid as 16 hex digits: a guid of 255 would give
        // H00000000000000ff. As a pump it is sent again on each step, so it competes with the true
        // host until the client has joined.
        m.Net.Pumps.Add(() => nat.NatPunchModule.SendNatIntroduceRequest(facilitator, "H" + guid.ToString("x16")));
        m.Net.Step(20);

        Peer c = m.NewClient();
        c.Net.RequestHostList("VX_coop");
        Assert.True(m.Net.StepUntil(() => c.Net.PollHostList().Length == 1));
        Assert.Equal(NetworkConnectionError.NoError, c.Net.Connect(c.Net.PollHostList()[0]));
        Assert.True(m.Net.StepUntil(() => c.Net.IsClient, 600), string.Join(", ", c.Recorder.Events));
        // IsClient alone would not tell whose game was joined; finding the player's id among the
        // true host's connections does.
        Assert.Contains(m.Net.Host.Net.Connections, p => p.Id == c.Net.PlayerId);
        // The pump above still uses this manager, so it stops only after the last step.
        nat.Stop();
    }

    [Fact]
    public void UnansweredRequestsLeaveNoRecordBehindAndGetNoMoreThanTheySent()
    {
        using var m = new MasterFixture();
        var master = new IPEndPoint(IPAddress.Loopback, m.Master.Port);
        using var peer = new RawPeer();
        var w = new NetWriter();
        for (int i = 0; i < 2000; i++)
        {
            w.Reset();
            // Cookies 1 to 2000 are made up and were not issued by the master, so these requests
            // count as unproven and can draw only a challenge.
            MasterProtocol.WriteHeader(w, MasterProtocol.Kind.ListRequest, (ulong)i + 1);
            w.String("VX_coop");
            w.UInt((uint)i);
            peer.Send(w.Span, master);
            // Polling now and then drains the socket, so its receive buffer does not overflow and
            // drop most of the burst.
            if (i % 100 == 0)
                m.Master.Poll();
        }
        for (int i = 0; i < 50; i++)
        {
            Thread.Sleep(2);
            m.Master.Poll();
        }
        // Datagrams may be dropped under load even on loopback, so the test asks for more than
        // half of the 2000 and not for all. The record of answers must stay at 64 or fewer however
        // many came, while the byte totals still allow sent and received to be compared.
        Assert.True(m.Master.ChallengesSent > 1000);
        Assert.True(m.Master.PreChallengeAnswers.Count <= 64);
        Assert.InRange(m.Master.PreChallengeAnswerBytes, 1, m.Master.PreChallengeRequestBytes);
    }
}
