/*
 * Checks an ordinary session from start to end: notifications and player ids, which peers a remote
 * call reaches, how arguments travel, what happens to calls that do not fit, and how method names
 * become numbers. The tests start a host and add clients one at a time, so client1 is player 1 and
 * client2 is player 2. They send through a NetworkView, step the peers a few frames so that a call
 * can also pass from client to client through the host, and read the Recorders.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Networking;

public class SessionTests
{
    [Fact]
    public void HostAndClientsGetTheirNotificationsAndIds()
    {
        using var f = new NetFixture();
        f.StartHost();
        Assert.Contains("ServerInitialized", f.Host.Recorder.Events);
        Assert.True(f.Host.Net.IsServer);
        Assert.Equal(0, f.Host.Net.PlayerId);
        Peer a = f.AddClient();
        Peer b = f.AddClient();
        Assert.Equal(1, a.Net.PlayerId);
        Assert.Equal(2, b.Net.PlayerId);
        Assert.Contains("ConnectedToServer", a.Recorder.Events);
        // Compares the whole list, so the order counts and a repeated notification would fail the
        // test.
        Assert.Equal(new[] { "ServerInitialized", "PlayerConnected 1", "PlayerConnected 2" }, f.Host.Recorder.Events);
        NetworkPlayer[] conns = f.Host.Net.Connections;
        Assert.Equal(new[] { 1, 2 }, conns.Select(p => p.Id));
        Assert.Equal("127.0.0.1", conns[0].IpAddress);
        // On loopback nothing rewrites the address, so the port the host sees is the one the
        // client itself has bound.
        Assert.Equal(a.Net.LocalPort, conns[0].Port);
        // A client lists just the host, player 0, even though b is in the session as well.
        Assert.Equal(new[] { 0 }, a.Net.Connections.Select(p => p.Id));
        // The session object's view has the same scene id everywhere.
        Assert.Equal(f.Host.View.ViewID, a.View.ViewID);
        Assert.True(f.Host.View.ViewID.IsSceneView);
        // A scene view belongs to the host, so the same view counts as its own there and not on a
        // client.
        Assert.True(f.Host.View.IsMine);
        Assert.False(a.View.IsMine);

        // One client leaves while the other stays, so the host's report of a leaver and the later
        // shutdown seen by a are checked apart.
        b.Net.Disconnect();
        Assert.True(f.StepUntil(() => f.Host.Recorder.Events.Contains("PlayerDisconnected 2")));
        Assert.Contains("DisconnectedFromServer Disconnected", b.Recorder.Events);
        Assert.Equal(NetworkPeerType.Disconnected, b.Net.PeerType);

        // Stopping the host notifies its remaining client and also the host's own objects.
        f.Host.Net.Disconnect();
        Assert.True(f.StepUntil(() => a.Recorder.Events.Contains("DisconnectedFromServer Disconnected")));
        Assert.Contains("DisconnectedFromServer Disconnected", f.Host.Recorder.Events);
    }

    /// <summary>
    /// Each row holds the caller, the mode and the peers that must run the call. Others leaves out
    /// the caller, not the host, and Server called on the host runs there. The buffered modes must
    /// reach the peers already present just like the plain ones.
    /// </summary>
    public static TheoryData<string, RPCMode, string[]> Modes => new()
    {
        { "host", RPCMode.Server, new[] { "host" } },
        { "host", RPCMode.Others, new[] { "client1", "client2" } },
        { "host", RPCMode.All, new[] { "host", "client1", "client2" } },
        { "host", RPCMode.OthersBuffered, new[] { "client1", "client2" } },
        { "host", RPCMode.AllBuffered, new[] { "host", "client1", "client2" } },
        { "client1", RPCMode.Server, new[] { "host" } },
        { "client1", RPCMode.Others, new[] { "host", "client2" } },
        { "client1", RPCMode.All, new[] { "host", "client1", "client2" } },
        { "client1", RPCMode.OthersBuffered, new[] { "host", "client2" } },
        { "client1", RPCMode.AllBuffered, new[] { "host", "client1", "client2" } },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachModeReachesExactlyTheRightPeers(string caller, RPCMode mode, string[] expected)
    {
        using var f = new NetFixture();
        f.StartHost();
        f.AddClient();
        f.AddClient();
        Peer from = f.All.Single(p => p.Name == caller);
        from.View.RPC("Note", mode, "hello");
        f.Step(10);
        // A relayed call must keep the id of its first sender: "hello from 1" on client2, not
        // "hello from 0" for the host that passed it on.
        string sender = from.Net.PlayerId.ToString();
        // An expected peer must hold exactly one entry, so a call delivered twice fails the test
        // just as a missing one does.
        foreach (Peer p in f.All)
        {
            if (expected.Contains(p.Name))
                Assert.Equal(new[] { "hello from " + sender }, p.Recorder.Calls);
            else
                Assert.Empty(p.Recorder.Calls);
        }
    }

    [Theory]
    [InlineData("host", 0, "host")]
    [InlineData("host", 2, "client2")]
    [InlineData("client1", 0, "host")]
    [InlineData("client1", 2, "client2")]
    [InlineData("client1", 1, "client1")]
    public void ACallToOnePlayerReachesOnlyThatPlayer(string caller, int target, string expected)
    {
        using var f = new NetFixture();
        f.StartHost();
        f.AddClient();
        f.AddClient();
        Peer from = f.All.Single(p => p.Name == caller);
        // A client is connected only to the host, so a call from client1 to player 2 passes
        // through it, and the host's own count must still be 0. In the last row the caller names
        // itself and must run the call once.
        from.View.RPC("Note", new NetworkPlayer(target), "psst");
        f.Step(10);
        foreach (Peer p in f.All)
            Assert.Equal(p.Name == expected ? 1 : 0, p.Recorder.Calls.Count);
    }

    [Fact]
    public void EveryArgumentKindRoundTrips()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f);
        byte[] bytes = { 0, 1, 254, 255 };
        // The text mixes characters of one, two and three UTF-8 bytes, and the byte array holds
        // both ends of the byte range.
        a.View.RPC("AllTypes", RPCMode.Server, -123456, 3.25f, true, "grüß dich ✓", new Vector3(1.5f, -2f, 1e6f), q, bytes, (string?)null);
        // The boxed form reaches the same receiver.
        f.Host.View.RPC("AllTypes", RPCMode.Others, new object?[] { int.MaxValue, float.Epsilon, false, "", Vector3.Zero, Quaternion.Identity, Array.Empty<byte>(), null });
        f.Step(10);
        // The host's own call went to Others, so its list holds only the row sent by the client.
        object?[] got = Assert.Single(f.Host.Recorder.Args);
        // The floats are compared without tolerance, so they must arrive unchanged. The array and
        // the null are checked on their own below.
        Assert.Equal(new object?[] { -123456, 3.25f, true, "grüß dich ✓", new Vector3(1.5f, -2f, 1e6f), q }, got[..6]);
        Assert.Equal(bytes, (byte[])got[6]!);
        Assert.Null(got[7]);
        object?[] back = Assert.Single(a.Recorder.Args);
        Assert.Equal(new object?[] { int.MaxValue, float.Epsilon, false, "", Vector3.Zero, Quaternion.Identity }, back[..6]);
        Assert.Empty((byte[])back[6]!);
    }

    [Fact]
    public void CallsThatDoNotFitAreDroppedAndCounted()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        // The first two calls have the wrong type and the wrong number of arguments, which gives
        // WrongArguments 2. The next two give UnknownMethod 2: Hidden exists but is not marked,
        // and counts the same as a name that does not exist.
        a.View.RPC("Anyone", RPCMode.Server, "not an int");
        a.View.RPC("Anyone", RPCMode.Server, 1, 2);
        a.View.RPC("NoSuchMethod", RPCMode.Server, 1);
        a.View.RPC("Hidden", RPCMode.Server, 5);
        // A good call goes last to show that the bad ones did not block it. The value must be 7; 8
        // or 12 would mean that the 1 or the 5 had got through.
        a.View.RPC("Anyone", RPCMode.Server, 7);
        f.Step(10);
        Assert.Equal(7, f.Host.Recorder.Value);
        Assert.Equal(2, f.Host.Net.Stats.WrongArguments);
        Assert.Equal(2, f.Host.Net.Stats.UnknownMethod);
    }

    [Fact]
    public void AnExceptionInAReceiverIsLoggedAndTheSessionGoesOn()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        // The failing call goes first, so a value of 3 proves that the call behind it still ran.
        a.View.RPC("Throws", RPCMode.Server);
        a.View.RPC("Anyone", RPCMode.Server, 3);
        f.Step(10);
        Assert.Equal(3, f.Host.Recorder.Value);
        Assert.Contains(f.Host.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("receiver failed"));
        Assert.True(a.Net.IsClient);
    }

    [Fact]
    public void MethodNamesTravelAsIdsFromTheHostsTable()
    {
        using var f = new NetFixture();
        f.StartHost();
        // The first use gives the name its number on the host before any client has joined.
        f.Host.View.RPC("Note", RPCMode.Others, "x");
        Peer a = f.AddClient();
        // A late joiner gets the table in its welcome.
        Assert.Equal(f.Host.Net.MethodIdOf("Note"), a.Net.MethodIdOf("Note"));
        // 0 means that no number is known; without this check the equality above would also pass
        // if neither side knew the name.
        Assert.NotEqual(0u, a.Net.MethodIdOf("Note"));
        // A name first used by a client goes as text once; the host numbers it and tells everyone.
        Assert.Equal(0u, a.Net.MethodIdOf("Anyone"));
        a.View.RPC("Anyone", RPCMode.Server, 1);
        Peer b = f.AddClient();
        f.Step(5);
        uint id = f.Host.Net.MethodIdOf("Anyone");
        Assert.NotEqual(0u, id);
        Assert.Equal(id, a.Net.MethodIdOf("Anyone"));
        Assert.Equal(id, b.Net.MethodIdOf("Anyone"));
        // The call that carried its name as text must itself run, and only once.
        Assert.Equal(1, f.Host.Recorder.Value);
    }
}
