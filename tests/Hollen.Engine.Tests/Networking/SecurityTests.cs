/*
 * Checks what the networking turns away: calls from the wrong peer, forged senders, garbage
 * messages and unwelcome connections, and also how a lost or closed connection is reported. Each
 * test builds its own NetFixture, starts the host, lets clients join and then asserts on the
 * Recorders, the host's statistics or the log. Clients join one at a time, so the first is player
 * 1 and the second player 2. Tests that depend on the transport's timers let real time pass
 * between frames, while the others only count frames.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Networking;

public class SecurityTests
{
    // The crate is spawned by client1, so client1 owns its views; client2 is a bystander.
    [Theory]
    [InlineData("ServerOnly", "host", true)]
    [InlineData("ServerOnly", "client1", false)]
    [InlineData("ServerOnly", "client2", false)]
    [InlineData("OwnerOnly", "host", false)]
    [InlineData("OwnerOnly", "client1", true)]
    [InlineData("OwnerOnly", "client2", false)]
    [InlineData("Anyone", "host", true)]
    [InlineData("Anyone", "client1", true)]
    [InlineData("Anyone", "client2", true)]
    public void EachReceiverTakesCallsOnlyFromWhoItAllows(string method, string caller, bool accepted)
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer owner = f.AddClient();
        f.AddClient();
        SceneObject crate = owner.Net.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0)!;
        NetworkViewID id = crate.GetComponent<NetworkView>()!.ViewID;
        // Gives the spawn time to reach the host and client2; the lookups by id below need the
        // view to exist on each peer.
        f.Step(5);
        Peer from = f.All.Single(p => p.Name == caller);
        // All includes the caller itself, so the rule is checked there too: a ServerOnly call from
        // client1 must leave even client1's own value at 0.
        from.Net.FindView(id)!.RPC(method, RPCMode.All, 10);
        f.Step(10);
        foreach (Peer p in f.All)
        {
            int value = p.Net.FindView(id)!.GetComponent<Recorder>()!.Value;
            Assert.Equal(accepted ? 10 : 0, value);
        }
    }

    [Fact]
    public void AClientCannotPretendToBeTheHost()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        Peer b = f.AddClient();
        // A hand-made call claiming to come from player 0, to a server-only receiver, for everyone.
        var w = new NetWriter();
        // MethodId 0 stands for a method without a number, so the name travels inline. The header
        // claims player 0, but the bytes leave over the connection of a, who is player 1.
        NetProtocol.WriteCallHeader(w, new CallHeader
        {
            Target = CallTarget.Others, Sender = 0, View = a.View.ViewID, Group = 1, MethodId = 0, InlineName = "ServerOnly", ArgCount = 1,
        });
        w.Value(99);
        a.Net.SendRawToServer(w.Span);
        // The writer is reused; without the reset the second message would start with the bytes of
        // the first.
        w.Reset();
        // The same forged header, now for a receiver that does take calls from a client. Its
        // delivery shows that such hand-made bytes are understood, so the zeros below mean a
        // refusal and not an unreadable message.
        NetProtocol.WriteCallHeader(w, new CallHeader
        {
            Target = CallTarget.Others, Sender = 0, View = a.View.ViewID, Group = 1, MethodId = 0, InlineName = "Note", ArgCount = 1,
        });
        w.Value("forged");
        a.Net.SendRawToServer(w.Span);
        f.Step(10);
        Assert.Equal(0, f.Host.Recorder.Value);
        Assert.Equal(0, b.Recorder.Value);
        // The relayed call names its real sender.
        Assert.Equal(new[] { "forged from 1" }, b.Recorder.Calls);
        Assert.Equal(new[] { "forged from 1" }, f.Host.Recorder.Calls);
    }

    [Fact]
    public void AClientThatKeepsSendingGarbageIsDisconnected()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer bad = f.AddClient();
        Peer good = f.AddClient();
        // The fixed seed gives the same junk on each run, which the exact count of 5 below relies
        // on.
        var rng = new Random(7);
        var junk = new byte[40];
        for (int i = 0; i < 5; i++)
        {
            rng.NextBytes(junk);
            // A valid kind in the first byte gets the junk as far as being read as a call, where
            // it must fail.
            junk[0] = (byte)MsgKind.Call;
            bad.Net.SendRawToServer(junk);
        }
        f.Step(5);
        // Five bad messages are dropped and counted, but do not yet cost the client its
        // connection.
        Assert.True(bad.Net.IsClient);
        Assert.Equal(5, f.Host.Net.Stats.Malformed);
        // Warnings are rate limited: one line for the burst.
        Assert.Single(f.Host.World.Log.Lines, l => l.Text.StartsWith("Network: dropped a malformed message", StringComparison.Ordinal));
        // The first byte is random here as well, so the junk may name any kind or none. Together
        // with the five before, 45 messages must be enough for a disconnect.
        for (int i = 0; i < 40; i++)
        {
            rng.NextBytes(junk);
            bad.Net.SendRawToServer(junk);
        }
        Assert.True(f.StepUntil(() => !bad.Net.IsClient, 400));
        Assert.Equal(1, f.Host.Net.Stats.PeersDisconnectedForGarbage);
        // The well-behaved client, player 2, must not suffer for the other one.
        good.View.RPC("Note", RPCMode.Server, "still here");
        f.Step(5);
        Assert.Equal(new[] { "still here from 2" }, f.Host.Recorder.Calls);
    }

    public static TheoryData<string, NetworkConnectionError> Refusals => new()
    {
        { "key", NetworkConnectionError.IncompatibleConnectionKey },
        { "password", NetworkConnectionError.InvalidPassword },
        { "full", NetworkConnectionError.TooManyConnectedPlayers },
        { "nobody", NetworkConnectionError.ConnectionFailed },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedConnectionReportsItsErrorName(string why, NetworkConnectionError expected)
    {
        using var f = new NetFixture();
        f.Host.Net.IncomingPassword = "sesame";
        // With a single slot, one joined client is enough to make the host full.
        f.StartHost(maxConnections: 1);
        // Read now because the "nobody" case stops the host first and still needs a port to knock
        // on.
        int port = f.Host.Net.LocalPort;
        if (why == "full")
        {
            f.NewClient().Net.Connect("127.0.0.1", port, "sesame");
            Assert.True(f.StepUntil(() => f.Clients[0].Net.IsClient));
        }
        Peer c = f.NewClient();
        // Only two attempts, so an unanswered connection gives up early. With at least 1 ms per
        // step, the 3000 steps below allow it at least three seconds.
        c.Net.MaxConnectAttempts = 2;
        f.SleepPerStepMs = 1;
        if (why == "key")
            c.Net.ConnectionKey = "another-game";
        if (why == "nobody")
        {
            f.Host.Net.Disconnect();
            f.Step();
        }
        c.Net.Connect("127.0.0.1", port, why == "password" ? "wrong" : "sesame");
        Assert.True(f.StepUntil(() => c.Recorder.Events.Any(e => e.StartsWith("FailedToConnect", StringComparison.Ordinal)), 3000));
        // Compares the whole list: the failure must be reported once, with no connected or
        // disconnected event beside it.
        Assert.Equal(new[] { "FailedToConnect " + expected }, c.Recorder.Events);
        Assert.Equal(NetworkPeerType.Disconnected, c.Net.PeerType);
    }

    [Fact]
    public void AKilledHostIsReportedAsALostConnectionWithinTheTimeout()
    {
        using var f = new NetFixture();
        f.StartHost();
        // Uses NewClient, not AddClient, so that the timeout is set before the client connects.
        Peer a = f.NewClient();
        a.Net.DisconnectTimeoutMs = 1000;
        a.Net.Connect("127.0.0.1", f.Host.Net.LocalPort);
        Assert.True(f.StepUntil(() => a.Net.IsClient));
        // The host process dies: no goodbye is sent, the socket just goes quiet.
        f.Host.Net.KillWithoutNotice();
        // The clock starts after the kill, and the accepted window of 500 to 2500 ms lies around
        // the 1000 ms timeout.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Steps the client alone, as Step would run the host's world too. The 5 s cap ends the
        // loop if the event never comes, and the assert after it then fails.
        while (!a.Recorder.Events.Contains("DisconnectedFromServer LostConnection") && clock.ElapsedMilliseconds < 5000)
        {
            a.Frame();
            Thread.Sleep(2);
        }
        Assert.Contains("DisconnectedFromServer LostConnection", a.Recorder.Events);
        // Reported once the timeout has run, and not long after it (the transport checks it as it updates).
        Assert.InRange(clock.ElapsedMilliseconds, 500, 2500);
    }

    [Theory]
    [InlineData(true, "DisconnectedFromServer Disconnected")]
    [InlineData(false, "DisconnectedFromServer LostConnection")]
    public void TheHostCanCloseOneConnection(bool notice, string expected)
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.NewClient();
        a.Net.DisconnectTimeoutMs = 500;
        a.Net.Connect("127.0.0.1", f.Host.Net.LocalPort);
        Assert.True(f.StepUntil(() => a.Net.IsClient));
        Peer b = f.AddClient();
        f.SleepPerStepMs = 2;
        // Player 1 is a, who joined first. With notice the client is told and reports
        // Disconnected; without it the client finds out only when its 500 ms timeout has run,
        // hence LostConnection. The 1500 steps of at least 2 ms leave three seconds or more for
        // that.
        f.Host.Net.CloseConnection(new NetworkPlayer(1), notice);
        Assert.True(f.StepUntil(() => a.Recorder.Events.Any(e => e.StartsWith("Disconnected", StringComparison.Ordinal)), 1500));
        Assert.Contains(expected, a.Recorder.Events);
        Assert.Contains("PlayerDisconnected 1", f.Host.Recorder.Events);
        // Closing one connection must leave the other client in the session.
        Assert.True(b.Net.IsClient);
        // The client's transport was stopped cleanly, after its own event loop, not inside it.
        Assert.DoesNotContain(a.World.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
