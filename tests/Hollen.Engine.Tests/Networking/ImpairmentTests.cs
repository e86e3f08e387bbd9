using System.Net;

namespace Hollen.Engine.Tests.Networking;

public class ImpairmentTests
{
    [Theory]
    [InlineData(0.05)]
    [InlineData(0.20)]
    public void ReliableCallsArriveOnceInOrderAndUnreliableStateKeepsTheNewest(double loss)
    {
        using var f = new NetFixture();
        f.StartHost();
        using var link = new ImpairedLink(new IPEndPoint(IPAddress.Loopback, f.Host.Net.LocalPort), seed: 42)
        {
            Loss = loss, DelayMs = 50, JitterMs = 30, Duplicate = 0.02,
        };
        f.Pumps.Add(link.Pump);
        f.SleepPerStepMs = 1;
        Peer a = f.NewClient();
        a.Net.MaxConnectAttempts = 50;
        a.Net.Connect("127.0.0.1", link.Port);
        Assert.True(f.StepUntil(() => a.Net.IsClient, 3000), string.Join("\n", a.World.Log.Lines.Select(l => l.Text)) + $" passed {link.Passed}");
        SceneObject body = a.Net.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, 0)!;
        NetworkView view = body.GetComponent<NetworkView>()!;
        // State for an object the host has not created yet is dropped; wait for the spawn.
        Assert.True(f.StepUntil(() => f.Host.Net.FindView(view.ViewID) is not null, 3000));
        const int n = 120;
        for (int i = 0; i < n; i++)
        {
            view.RPC("Note", RPCMode.Server, "r" + i);
            view.RPCUnreliable("State", RPCMode.Others, i);
            f.Step();
        }
        // Then the object rests: the same state for a few frames, as its sender would keep sending.
        for (int k = 0; k < 10; k++)
        {
            view.RPCUnreliable("State", RPCMode.Others, n);
            f.Step();
        }
        Recorder got = f.Host.Net.FindView(view.ViewID)!.GetComponent<Recorder>()!;
        Assert.True(f.StepUntil(() => got.Calls.Count >= n, 5000));
        f.Step(100);
        Assert.Equal(Enumerable.Range(0, n).Select(i => $"r{i} from 1"), got.Calls);
        Assert.True(link.Dropped > 0 && link.Reordered > 0, $"dropped {link.Dropped}, reordered {link.Reordered}");
        // Never an older state after a newer one, and the newest one got through.
        for (int i = 1; i < got.States.Count; i++)
            Assert.True(got.States[i] >= got.States[i - 1], $"state {got.States[i]} after {got.States[i - 1]}");
        Assert.Equal(n, got.LastState);
        Assert.True(f.Host.Net.Stats.StaleUnreliable > 0); // late old states were seen and dropped
    }
}
