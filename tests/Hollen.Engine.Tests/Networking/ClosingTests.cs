namespace Hollen.Engine.Tests.Networking;

public class ClosingTests
{
    private static IEnumerable<string> Failures(Peer p) =>
        p.World.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    [Theory]
    [InlineData("shutdown")]   // the window closed, or a headless run reached its frame limit
    [InlineData("disconnect")] // the in-game Disconnect
    [InlineData("dispose")]
    public void AClientThatLeavesClosesCleanlyAndTheHostHearsIt(string how)
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer c = f.AddClient();
        int id = c.Net.PlayerId;
        switch (how)
        {
            case "shutdown":
                c.World.Shutdown();
                break;
            case "disconnect":
                c.Net.Disconnect();
                c.Frame();
                Assert.Contains("DisconnectedFromServer Disconnected", c.Recorder.Events);
                Assert.Single(c.Recorder.Events, e => e.StartsWith("DisconnectedFromServer"));
                break;
            default:
                c.Net.Dispose();
                break;
        }
        f.Clients.Remove(c);
        Assert.Empty(Failures(c));
        Assert.True(f.StepUntil(() => f.Host.Net.Connections.Length == 0));
        Assert.Contains($"PlayerDisconnected {id}", f.Host.Recorder.Events);
        c.Dispose();
    }

    [Fact]
    public void AHostThatClosesTellsItsClientsOnceAndLogsNoFailure()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient(), b = f.AddClient();
        f.Host.World.Shutdown();
        Assert.Empty(Failures(f.Host));
        Assert.True(f.StepUntil(() => a.Net.PeerType == NetworkPeerType.Disconnected && b.Net.PeerType == NetworkPeerType.Disconnected));
        f.Step(2);
        foreach (Peer c in new[] { a, b })
        {
            Assert.Single(c.Recorder.Events, e => e.StartsWith("DisconnectedFromServer"));
            Assert.Empty(Failures(c));
        }
    }
}
