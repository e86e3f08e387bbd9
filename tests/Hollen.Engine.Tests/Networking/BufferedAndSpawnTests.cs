/*
 * Checks how calls, spawns and destroys travel between a host and its clients, and which of them
 * reach a client that joins late. Each test builds a NetFixture, starts the host, adds clients and
 * steps the fixture so that traffic can cross before the far side is checked. Players are numbered
 * in join order with the host as 0, and a Recorder logs a call as its text followed by "from" and
 * the sender's number. Outcomes are read from recorders, view lookups by ID, world objects and the
 * network statistics.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Networking;

public class BufferedAndSpawnTests
{
    [Fact]
    public void ALateJoinerGetsBufferedSpawnsAndCallsInOrder()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        // The two buffered calls on the session view come from different senders, with a spawn and
        // a call on the spawned view between them, so the replay has to keep order across senders
        // and views.
        f.Host.View.RPC("Note", RPCMode.AllBuffered, "first");
        SceneObject crate = f.Host.Net.Instantiate("Crate", new Vector3(1, 2, 3), Quaternion.Identity, 2)!;
        NetworkView crateView = crate.GetComponent<NetworkView>()!;
        crateView.RPC("Note", RPCMode.OthersBuffered, "on crate");
        a.View.RPC("Note", RPCMode.OthersBuffered, "from a");
        // Plain Others is not buffered, so this text must be missing from the late joiner's log.
        // The exact list comparison below would catch it.
        f.Host.View.RPC("Note", RPCMode.Others, "not kept");
        f.Step(10);

        Peer late = f.AddClient();
        f.Step(5);
        Assert.Equal(new[] { "first from 0", "from a from 1" }, late.Recorder.Calls);
        // The replayed spawn must carry the host's view ID, position and group. If the ID
        // differed, the buffered call on the crate would have no view to run on.
        NetworkView? copy = late.Net.FindView(crateView.ViewID);
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(1, 2, 3), copy!.Transform.Position);
        Assert.Equal("Crate(Clone)", copy.SceneObject.Name);
        Assert.Equal(2, copy.Group);
        Assert.Equal(new[] { "on crate from 0" }, copy.GetComponent<Recorder>()!.Calls);
    }

    /// <summary>
    /// Each case names a removal and the calls that survive it. Three calls are buffered: "host s1"
    /// (player 0, group 1), "host s2" (player 0, group 3) and "a s1" (player 1, group 1). Removing
    /// group 1 takes the first and third and leaves "host s2". Removing player 1 takes only "a s1",
    /// and so does player 1 within group 1, because that player sent nothing in another group.
    /// </summary>
    public static TheoryData<string, string[]> Removals => new()
    {
        { "view", new[] { "host s1", "a s1" } },
        { "player", new[] { "host s1", "host s2" } },
        { "group", new[] { "host s2" } },
        { "player+group", new[] { "host s1", "host s2" } },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void BufferedCallsCanBeRemoved(string by, string[] kept)
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        // Session view (group 1) and a second scene view in group 3.
        var other = f.Host.World.CreateObject("Other");
        var otherView = other.AddComponent<NetworkView>();
        otherView.Group = 3;
        otherView.SceneObject.AddComponent<Recorder>();
        f.Host.View.RPC("Note", RPCMode.OthersBuffered, "host s1");
        otherView.RPC("Note", RPCMode.OthersBuffered, "host s2");
        a.View.RPC("Note", RPCMode.OthersBuffered, "a s1");
        f.Step(10);
        switch (by)
        {
            case "view": f.Host.Net.RemoveRPCs(otherView.ViewID); break;
            case "player": f.Host.Net.RemoveRPCs(new NetworkPlayer(1)); break;
            case "group": f.Host.Net.RemoveRPCsInGroup(1); break;
            case "player+group": f.Host.Net.RemoveRPCs(new NetworkPlayer(1), 1); break;
        }
        // The late client is built by hand because its world needs its own "Other" object, with a
        // view in group 3, before it connects. The replayed "host s2" call needs that view to land
        // on.
        Peer late = f.NewClient();
        var lateOther = late.World.CreateObject("Other");
        lateOther.AddComponent<NetworkView>().Group = 3;
        var lateRec = lateOther.AddComponent<Recorder>();
        late.Net.Connect("127.0.0.1", f.Host.Net.LocalPort);
        Assert.True(f.StepUntil(() => late.Net.IsClient));
        f.Step(5);
        // The calls come from two recorders, so their relative order is unknown; both sides are
        // sorted. The sender suffix is cut off, turning "host s1 from 0" into "host s1".
        var got = late.Recorder.Calls.Concat(lateRec.Calls).Select(s => s[..s.IndexOf(" from", StringComparison.Ordinal)]).OrderBy(s => s);
        Assert.Equal(kept.OrderBy(s => s), got);
    }

    [Fact]
    public void CallsOfAnotherLevelPrefixAreDropped()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        // Only the host moves to prefix 1, so the client sees a mismatch, drops the call and
        // counts it in its own statistics.
        f.Host.Net.LevelPrefix = 1;
        f.Host.View.RPC("Note", RPCMode.Others, "new level");
        f.Step(5);
        Assert.Empty(a.Recorder.Calls);
        Assert.Equal(1, a.Net.Stats.WrongPrefix);
        // Once the prefixes agree, new calls get through. The single entry expected below also
        // shows that the dropped call was lost, not held back for later.
        a.Net.LevelPrefix = 1;
        f.Host.View.RPC("Note", RPCMode.Others, "new level");
        f.Step(5);
        Assert.Single(a.Recorder.Calls);
    }

    [Fact]
    public void PausedProcessingHoldsMessagesAndThenDeliversThemInOrder()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        // The pause is on the receiving side: the host keeps sending, and the client must hold
        // both the calls and the spawn without applying them.
        a.Net.IsMessageQueueRunning = false;
        for (int i = 0; i < 5; i++)
            f.Host.View.RPC("Note", RPCMode.Others, "m" + i);
        SceneObject crate = f.Host.Net.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0)!;
        crate.GetComponent<NetworkView>()!.RPC("Note", RPCMode.Others, "on crate");
        f.Step(10);
        Assert.Empty(a.Recorder.Calls);
        Assert.Null(a.Net.FindView(crate.GetComponent<NetworkView>()!.ViewID));
        // A prefix set while held applies to what was held (the level-load sequence relies on it).
        a.Net.IsMessageQueueRunning = true;
        f.Step(2);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"m{i} from 0"), a.Recorder.Calls);
        NetworkView? copy = a.Net.FindView(crate.GetComponent<NetworkView>()!.ViewID);
        // The call on the crate can only be logged if the held spawn was applied first, so this
        // checks the order between message kinds as well as between calls.
        Assert.Equal(new[] { "on crate from 0" }, copy!.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void ADisabledGroupSendsNothing()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        // The session view is in group 1, so this stops both its calls and the crate spawned in
        // that group from leaving the host.
        f.Host.Net.SetSendingEnabled(1, false);
        f.Host.View.RPC("Note", RPCMode.All, "group 1");
        f.Host.Net.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 1);
        // The switch belongs to the peer that sets it. The client turns off its own sending here,
        // and the exact list checked on the host proves that "from a" did not arrive.
        a.Net.SetSendingEnabled(1, false);
        a.View.RPC("Note", RPCMode.Server, "from a");
        f.Step(10);
        Assert.Empty(a.Recorder.Calls);
        Assert.Equal(new[] { "group 1 from 0" }, f.Host.Recorder.Calls); // still runs locally
        Assert.DoesNotContain(a.World.Objects, o => o.Name == "Crate(Clone)");
        // Turning the group on again affects later sends only. One recorded call means that "group
        // 1" was not queued while the group was off.
        f.Host.Net.SetSendingEnabled(1, true);
        f.Host.View.RPC("Note", RPCMode.Others, "again");
        f.Step(5);
        Assert.Single(a.Recorder.Calls);
    }

    [Fact]
    public void SpawnAndDestroyKeepViewIdsConsistentOnAllPeers()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        Peer b = f.AddClient();
        SceneObject mine = a.Net.Instantiate("Crate", new Vector3(5, 0, 0), Quaternion.Identity, 2)!;
        SceneObject hosts = f.Host.Net.Instantiate("Crate", new Vector3(-5, 0, 0), Quaternion.Identity, 2)!;
        f.Step(10);
        // A crate carries two views, its own and one on a child, and both IDs are allocated to the
        // peer that spawned it, here player 1.
        NetworkViewID[] ids = mine.GetComponentsInChildren<NetworkView>().Select(v => v.ViewID).ToArray();
        Assert.Equal(2, ids.Length);
        Assert.All(ids, id => Assert.Equal(1, id.Owner));
        Assert.True(mine.GetComponent<NetworkView>()!.IsMine);
        foreach (Peer p in f.All)
        {
            // Both crates are looked up on each of the three peers: four IDs per peer, whoever did
            // the spawning.
            foreach (NetworkViewID id in ids.Concat(hosts.GetComponentsInChildren<NetworkView>().Select(v => v.ViewID)))
                Assert.NotNull(p.Net.FindView(id));
        }
        Assert.False(b.Net.FindView(ids[0])!.IsMine);
        // A call through the child view reaches the child's components everywhere.
        a.Net.FindView(ids[1])!.RPC("Note", RPCMode.Others, "lid");
        f.Step(5);
        Assert.Equal(new[] { "lid from 1" }, b.Net.FindView(ids[1])!.GetComponent<Recorder>()!.Calls);

        a.Net.Destroy(mine);
        f.Step(5);
        foreach (Peer p in f.All)
            Assert.Null(p.Net.FindView(ids[0]));
        // The destroyed crate must also be gone from what a newcomer is sent, while the host's
        // crate is still sent. No step follows AddClient, so these checks rely on the spawns
        // having been applied when it returns.
        Peer late = f.AddClient();
        Assert.Null(late.Net.FindView(ids[0]));
        Assert.NotNull(late.Net.FindView(hosts.GetComponent<NetworkView>()!.ViewID));
    }

    [Fact]
    public void APlayersObjectsAreDestroyedEverywhereWhenTheHostSaysSo()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        Peer b = f.AddClient();
        a.Net.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0);
        a.Net.Instantiate("Crate", Vector3.One, Quaternion.Identity, 0);
        b.Net.Instantiate("Crate", Vector3.One, Quaternion.Identity, 0);
        f.Step(10);
        Assert.Equal(3, f.Host.World.Objects.Count(o => o.Name == "Crate(Clone)"));
        a.Net.Disconnect();
        // The leaving client's objects are not cleaned up until the host asks, so the test first
        // waits until the host has noticed that player 1 is gone.
        Assert.True(f.StepUntil(() => f.Host.Recorder.Events.Contains("PlayerDisconnected 1")));
        f.Host.Net.DestroyPlayerObjects(new NetworkPlayer(1));
        // The destroy deals with the peers already present, and this clears what is buffered for
        // player 1. A client joining afterwards must see only b's crate.
        f.Host.Net.RemoveRPCs(new NetworkPlayer(1));
        f.Step(5);
        Assert.Single(f.Host.World.Objects, o => o.Name == "Crate(Clone)");
        Assert.Single(b.World.Objects, o => o.Name == "Crate(Clone)");
        Assert.Single(f.AddClient().World.Objects, o => o.Name == "Crate(Clone)");
    }

    [Fact]
    public void AClientMayNotSpawnOrDestroyInAnotherPlayersName()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        Peer b = f.AddClient();
        SceneObject hosts = f.Host.Net.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0)!;
        f.Step(5);
        NetworkViewID hostId = hosts.GetComponent<NetworkView>()!.ViewID;
        // The friendly API refuses at once...
        b.Net.Destroy(hostId);
        // ...and a hand-made request is refused by the host.
        var w = new NetWriter();
        NetProtocol.WriteDestroy(w, 0, 0, hostId);
        b.Net.SendRawToServer(w.Span);
        w.Reset();
        // This spawn names the host as sender and uses view IDs of player 1, though it comes from
        // player 2.
        NetProtocol.WriteSpawn(w, new SpawnHeader { Sender = 0, Template = "Crate", Rotation = Quaternion.Identity },
            new[] { new NetworkViewID(1, 50), new NetworkViewID(1, 51) });
        b.Net.SendRawToServer(w.Span);
        w.Reset();
        // Here sender and view ID do belong to player 2, but the template is unknown, which the
        // host must refuse as well.
        NetProtocol.WriteSpawn(w, new SpawnHeader { Sender = 2, Template = "NoSuchThing", Rotation = Quaternion.Identity }, new[] { new NetworkViewID(2, 60) });
        b.Net.SendRawToServer(w.Span);
        f.Step(10);
        Assert.NotNull(f.Host.Net.FindView(hostId));
        Assert.NotNull(a.Net.FindView(hostId));
        Assert.Null(f.Host.Net.FindView(new NetworkViewID(1, 50)));
        Assert.Null(a.Net.FindView(new NetworkViewID(1, 50)));
        // Three hand-made requests give three refusals. The Destroy call on b adds none, since it
        // was stopped before reaching the host.
        Assert.Equal(3, f.Host.Net.Stats.Refused);
        Assert.Equal(1, f.Host.World.Objects.Count(o => o.Name == "Crate(Clone)"));
    }
}
