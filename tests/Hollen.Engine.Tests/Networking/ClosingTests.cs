/*
 * Runs a host and its clients together in a NetFixture and checks what one end sees when the other
 * goes away, and what becomes of strings at and past the size limit. The tests act on a peer, step
 * the fixture so that both ends can exchange messages, then read the Recorder's events and calls
 * and the World's log. The log matters as much as the events: an orderly close must leave no
 * warning behind, while a refused call must leave an error.
 */
using System.Numerics;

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
        // Read before leaving, since the host's PlayerDisconnected event is matched against it
        // afterwards.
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
        // Taken out of the fixture's list before stepping, so the wait below relies on what the
        // client sent while leaving. The test then disposes the client itself at the end.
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
        // Two more steps give a second notice time to arrive, without which Assert.Single could
        // pass too early.
        f.Step(2);
        foreach (Peer c in new[] { a, b })
        {
            Assert.Single(c.Recorder.Events, e => e.StartsWith("DisconnectedFromServer"));
            Assert.Empty(Failures(c));
        }
    }
}

public class LongArgumentTests
{
    [Fact]
    public void ALongStringArrivesWholeAndOnePastTheLimitIsRefusedNotCut()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        string whole = string.Concat(Enumerable.Range(0, 3000).Select(i => $"{i % 10}ä"));     // 9,000 bytes, past the old cut
        // One byte per character, so this is exactly at the limit and adding "y" goes one byte
        // past it.
        string edge = new('x', NetLimits.MaxCallStringBytes);
        a.View.RPC("Note", RPCMode.Server, whole);
        a.View.RPC("Note", RPCMode.Server, edge);
        a.View.RPC("Note", RPCMode.Server, edge + "y");
        a.View.RPC("Note", RPCMode.Server, "after");
        Assert.True(f.StepUntil(() => f.Host.Recorder.Calls.Count >= 3));
        // Three calls are already in; the extra steps would let a fourth show up before the exact
        // comparison, which also checks the order.
        f.Step(5);
        string from = $" from {a.Net.PlayerId}";
        Assert.Equal(new[] { whole + from, edge + from, "after" + from }, f.Host.Recorder.Calls);
        Assert.Contains(a.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"more than the {NetLimits.MaxCallStringBytes} a call may carry; not sent"));
        // Together past what one message may hold: refused too.
        a.View.RPC("AllTypes", RPCMode.Server, 1, 1f, true, edge, Vector3.Zero, Quaternion.Identity, new byte[NetLimits.MaxBytesArg], edge);
        f.Step(5);
        // Both strings and the byte array are at their own limits, not past them, so it is the sum
        // that gets the call refused.
        Assert.Empty(f.Host.Recorder.Args);
        Assert.Contains(a.World.Log.Lines, l => l.Text.Contains("bytes in all"));
    }
}
