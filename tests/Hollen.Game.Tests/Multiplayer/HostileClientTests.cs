using System.Net;
using Hollen.Engine;

namespace Hollen.Game.Tests.Multiplayer;

/// <summary>Clients of the game that lie or keep quiet, against a playing host.</summary>
public class HostileClientTests
{
    [Fact]
    public void AClientThatNeverReportsItsBuildKeyIsDisconnected()
    {
        using var s = new Session(clients: 1);
        s.StartAndJoinAll();
        // A bare peer with the right connection key that never says who it is.
        using var mute = new World(new WorldOptions { Seed = 5 });
        NetworkSystem net = NetworkSystem.Of(mute);
        net.BindAddress = IPAddress.Loopback;
        net.ConnectionKey = s.Host.Server.ConnectionKey;
        net.Connect("127.0.0.1", s.Host.Net.LocalPort);
        bool Joined() => s.Host.Net.Connections.Length == 2;
        for (int i = 0; i < 300 && !Joined(); i++)
        {
            s.Step();
            mute.Frame(1f / 60);
        }
        Assert.True(Joined(), "the bare peer never joined");
        int frames = 0;
        while (s.Host.Net.Connections.Length == 2 && frames++ < 600)
        {
            s.Step();
            mute.Frame(1f / 60);
        }
        Assert.InRange(frames, 4 * 60, 7 * 60);
        Assert.Contains(s.Host.Log.Lines, l => l.Text.Contains("did not report its build key", StringComparison.Ordinal));
        // The honest client, who reported, stays.
        Assert.True(s[1].Net.IsClient);
        Assert.Single(s.Host.Net.Connections);
    }

    [Fact]
    public void ManySpawnRequestsInAnotherPlayersNameLeaveOneLogLine()
    {
        using var s = new Session(clients: 1);
        s.StartAndJoinAll();
        NetworkView view = s[1].Players.networkViewer!;
        for (int i = 0; i < 200; i++)
            view.RPC("RequestSpawn", RPCMode.Server, "0", "u", "n", "k", 0, "", -1);
        s.Step(10);
        Assert.Single(s.Host.Log.Lines, l => l.Text.Contains("claimed player id", StringComparison.Ordinal));
    }
}
