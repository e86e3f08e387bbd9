/*
 * Exercises the search for games on the local network over real loopback sockets. A lobby peer
 * sends requests to a list of ports, and a host that has called AnswerDiscovery replies with a
 * record the lobby turns into a LanGame. NetFixture steps the engine's peers; RawSocket stands
 * outside it, so a test can send requests or answers no engine peer would send and measure the
 * replies. Tests that read replies from a RawSocket must pump it alongside the steps, or its list
 * stays empty.
 */
using System.Net;

namespace Hollen.Engine.Tests.Networking;

public class LanDiscoveryTests
{
    /// <summary>A bare socket of the transport that sends datagrams of our choosing and keeps what comes back.</summary>
    private sealed class RawSocket : IDisposable
    {
        private readonly LiteNetLib.NetManager manager;
        public readonly List<byte[]> Received = new();

        public RawSocket()
        {
            var l = new LiteNetLib.EventBasedNetListener();
            l.NetworkReceiveUnconnectedEvent += (ep, r, t) => Received.Add(r.GetRemainingBytes());
            manager = new LiteNetLib.NetManager(l) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
            // Manual mode starts no background thread, so datagrams come in only through Pump.
            // Port 0 lets the system pick a free port, which is why two of these can be open at
            // once.
            manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        }

        public void Send(byte[] data, int port) => manager.SendUnconnectedMessage(data, new IPEndPoint(IPAddress.Loopback, port));

        public void Pump()
        {
            manager.ManualUpdate(1);
            manager.PollEvents();
        }

        public void Dispose() => manager.Stop();
    }

    /// <summary>
    /// Cuts the finished request to the wanted length, so a short one is a true prefix of a valid
    /// request and not other data. A length beyond what was written is clamped and returns the
    /// whole request.
    /// </summary>
    private static byte[] Request(string gameType, uint id = 1, int length = LanProtocol.RequestSize)
    {
        var w = new NetWriter();
        LanProtocol.WriteRequest(w, gameType, id, 0);
        return w.Span[..Math.Min(length, w.Length)].ToArray();
    }

    /// <summary>
    /// Three connections plus the host itself make the player limit of 4 that the first test
    /// expects; the host alone counts as the 1 connected player.
    /// </summary>
    private static void HostLan(NetFixture net, string name = "World of test", string level = "sandbox")
    {
        net.StartHost(maxConnections: 3);
        net.Host.Net.AnswerDiscovery("VX_coop", name, level);
    }

    private static Peer Lobby(NetFixture net)
    {
        Peer lobby = net.NewClient();
        lobby.Net.DiscoveryAddress = "127.0.0.1";
        return lobby;
    }

    [Fact]
    public void ALobbyFindsALocalHostWithItsNameLevelPlayersAndPingAndJoinsItWithoutAMasterServer()
    {
        using var net = new NetFixture();
        HostLan(net);
        Peer lobby = Lobby(net);
        lobby.Net.DiscoveryDuration = 0.7;
        // No host is started on port 1, so this also shows that an unanswered port does not keep
        // the other from being found.
        lobby.Net.DiscoverLanGames("VX_coop", new[] { net.Host.Net.LocalPort, 1 });
        Assert.True(net.StepUntil(() => lobby.Net.LanGames.Count > 0), "no game was found");
        // At 60 steps a second this is about 0.83 s, beyond the 0.7 s duration, which the
        // IsDiscovering check below relies on.
        net.Step(50); // past the resends at half a second and one

        LanGame game = Assert.Single(lobby.Net.LanGames); // answers to the resent requests add nothing
        Assert.Equal(("World of test", "sandbox", "127.0.0.1", net.Host.Net.LocalPort), (game.GameName, game.Level, game.Address, game.Port));
        Assert.Equal((1, 4, false), (game.ConnectedPlayers, game.PlayerLimit, game.PasswordProtected));
        Assert.InRange(game.PingMs, 0, 2000);
        Assert.False(lobby.Net.IsDiscovering);

        Assert.Equal(NetworkConnectionError.NoError, lobby.Net.Connect(game.ToHostData()));
        Assert.True(net.StepUntil(() => lobby.Net.IsClient && net.Host.Net.Connections.Length == 1), "the lobby did not join");
    }

    [Fact]
    public void OnlyAHostThatAnswersIsFoundAndOnlyForItsOwnGame()
    {
        using var net = new NetFixture();
        // AnswerDiscovery is left out on purpose here: a running host must stay silent until it is
        // called.
        net.StartHost();
        Peer lobby = Lobby(net);
        lobby.Net.DiscoverLanGames("VX_coop", new[] { net.Host.Net.LocalPort });
        net.Step(120);
        Assert.Empty(lobby.Net.LanGames);

        net.Host.Net.AnswerDiscovery("VX_coop", "World", "sandbox");
        lobby.Net.DiscoverLanGames("another game", new[] { net.Host.Net.LocalPort });
        net.Step(120);
        Assert.Empty(lobby.Net.LanGames);

        // A host that closes and opens again is a new session: silent until it says otherwise.
        net.Host.Net.Disconnect();
        Assert.Equal(NetworkConnectionError.NoError, net.Host.Net.InitializeServer(3, 0));
        // The host was reopened on port 0 and may have another port now, so LocalPort is read
        // again.
        lobby.Net.DiscoverLanGames("VX_coop", new[] { net.Host.Net.LocalPort });
        net.Step(120);
        Assert.Empty(lobby.Net.LanGames);
    }

    /// <summary>
    /// The bound keeps a host from sending more bytes to an address than it received in that
    /// address's name. Only the full-sized request is answered; the two shorter ones must each
    /// raise DiscoveryRefused by one.
    /// </summary>
    [Theory]
    [InlineData("short", 8)]                                        // header and a scrap
    [InlineData("truncated", LanProtocol.RequestSize - 1)]          // everything but the padding's last byte
    [InlineData("whole", LanProtocol.RequestSize)]
    public void NoAnswerIsLargerThanTheRequestThatAskedAndShortRequestsGetNone(string what, int length)
    {
        using var net = new NetFixture();
        // The longest name and level there are: the answer is as large as it gets.
        HostLan(net, name: new string('n', 200), level: new string('l', 200));
        using var raw = new RawSocket();
        raw.Send(Request("VX_coop", length: length), net.Host.Net.LocalPort);
        for (int i = 0; i < 60; i++)
        {
            net.Step();
            raw.Pump();
        }
        if (length < LanProtocol.RequestSize)
        {
            Assert.Empty(raw.Received);
            Assert.Equal(1, net.Host.Net.DiscoveryRefused);
        }
        else
        {
            byte[] answer = Assert.Single(raw.Received);
            Assert.True(answer.Length <= length, $"{what}: {answer.Length}-byte answer to a {length}-byte request");
        }
    }

    [Fact]
    public void AnswersToOneAddressAreRateLimited()
    {
        using var net = new NetFixture();
        HostLan(net);
        net.Host.Net.DiscoveryAnswerBurst = 5;
        // The 60 steps below last about a second and earn 0.01 of an answer, so of 20 requests
        // exactly the burst of 5 is answered and 15 are refused.
        net.Host.Net.DiscoveryAnswersPerSecond = 0.01; // nothing refills during the test
        using var raw = new RawSocket();
        using var other = new RawSocket(); // another port of the same address shares the budget
        for (uint i = 0; i < 20; i++)
            (i % 2 == 0 ? raw : other).Send(Request("VX_coop", i), net.Host.Net.LocalPort);
        for (int i = 0; i < 60; i++)
        {
            net.Step();
            raw.Pump();
            other.Pump();
        }
        // Which socket gets how many answers depends on arrival order, so only the sum is fixed.
        Assert.Equal(5, raw.Received.Count + other.Received.Count);
        Assert.Equal(5, net.Host.Net.DiscoveryAnswered);
        Assert.Equal(15, net.Host.Net.DiscoveryRefused);
    }

    [Fact]
    public void AnswersNotAskedForAreIgnored()
    {
        using var net = new NetFixture();
        Peer lobby = Lobby(net);
        // Ten steps are about 0.17 s, well past this duration, so the discovery has ended before
        // the first answer is sent.
        lobby.Net.DiscoveryDuration = 0.05;
        lobby.Net.DiscoverLanGames("VX_coop", new[] { 1 });
        net.Step(10);
        Assert.False(lobby.Net.IsDiscovering);
        using var raw = new RawSocket();
        var w = new NetWriter();
        // An answer once the discovery is over, then one to a request that was never sent.
        LanProtocol.WriteAnswer(w, 1, 0, "Fake", "sandbox", 1, 4, false, 7);
        raw.Send(w.Span.ToArray(), lobby.Net.LocalPort);
        net.Step(10);
        Assert.Empty(lobby.Net.LanGames);
        // Long enough to keep the discovery open through the ten steps below, so its end cannot be
        // why the list stays empty.
        lobby.Net.DiscoveryDuration = 5;
        lobby.Net.DiscoverLanGames("VX_coop", new[] { 1 });
        LanProtocol.WriteAnswer(w, 999, 0, "Fake", "sandbox", 1, 4, false, 7);
        raw.Send(w.Span.ToArray(), lobby.Net.LocalPort);
        net.Step(10);
        Assert.Empty(lobby.Net.LanGames);
    }
}
