/*
 * Checks the limits a host keeps on calls, spawns, buffered data and connections when a client
 * does not play by the rules. Tests start a host in a NetFixture, then either send hand-built
 * bytes through SendRawToServer, skipping the client's normal sending path, or use the ordinary
 * client calls more often than the host permits. After stepping the fixture they read the host's
 * counters and, where relaying matters, a second client's state. Several also let well-behaved
 * traffic through afterwards, to show that the limit did not shut out honest use.
 */
using System.Net;
using System.Numerics;
using Hollen.Hostile;
using LiteNetLib;

namespace Hollen.Engine.Tests.Networking;

/// <summary>What one lying client can make the host do, and what it may not.</summary>
public class HostilePeerTests
{
    /// <summary>
    /// Builds a call message by hand: the header, then the arguments in order, with ArgCount taken
    /// from the same array so the two agree. MethodId 0 goes with the name spelled out inline.
    /// Sender is left at 0, yet a receiver still records "hi from 1", so the number it sees does
    /// not come from this field.
    /// </summary>
    private static byte[] Call(CallTarget target, NetworkViewID view, string method, int group, params NetValue[] args)
    {
        var w = new NetWriter();
        NetProtocol.WriteCallHeader(w, new CallHeader
        {
            Target = target, Sender = 0, View = view, Group = group, MethodId = 0, InlineName = method, ArgCount = args.Length,
        });
        foreach (NetValue a in args)
            w.Value(a);
        return w.Span.ToArray();
    }

    [Fact]
    public void TheHostRelaysOnlyCallsTheOtherPeersWouldTake()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        Peer b = f.AddClient();
        NetworkViewID session = a.View.ViewID;
        // Taken after both clients have joined, so the later difference leaves out the joining
        // traffic.
        long before = b.Net.TransportStatistics!.PacketsReceived;
        // A host-only receiver, and a report meant for the host alone, sent to everyone.
        for (int i = 0; i < 20; i++)
        {
            a.Net.SendRawToServer(Call(CallTarget.Others, session, "ServerOnly", 1, 5));
            a.Net.SendRawToServer(Call(CallTarget.Others, session, "Report", 1, 5));
        }
        a.Net.SendRawToServer(Call(CallTarget.All, session, "Report", 1, 7));
        f.Step(10);
        // The reports reach the host (a client's "others" include it); the forged host-only call nobody.
        Assert.Equal(20 * 5 + 7, f.Host.Recorder.Value);
        Assert.Equal(0, b.Recorder.Value);
        // Zero here shows that the host held the calls back, rather than b receiving them and
        // turning them down itself.
        Assert.Equal(0, b.Net.Stats.Refused);
        Assert.True(f.Host.Net.Stats.Refused >= 20);
        // Nothing of it went on to b (only the transport's own keep-alives).
        Assert.True(b.Net.TransportStatistics!.PacketsReceived - before < 10);

        // The host's own report does reach the others.
        f.Host.View.RPC("Report", RPCMode.Others, 3);
        f.Step(5);
        Assert.Equal(3, b.Recorder.Value);
        Assert.Equal(3, a.Recorder.Value);
    }

    [Fact]
    public void NamesNoReceiverDeclaresNeverEnterTheMethodTable()
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        Peer b = f.AddClient();
        for (int i = 0; i < 200; i++)
            a.Net.SendRawToServer(Call(CallTarget.All, a.View.ViewID, "Junk" + i, 1, 1));
        f.Step(10);
        Assert.Equal(0u, f.Host.Net.MethodIdOf("Junk0"));
        Assert.Equal(0u, b.Net.MethodIdOf("Junk199"));
        // One count per junk name, so none was skipped or taken for a known method.
        Assert.Equal(200, f.Host.Net.Stats.UnknownMethod);
        // A declared name still works inline, and is numbered from then on.
        a.Net.SendRawToServer(Call(CallTarget.All, a.View.ViewID, "Note", 1, "hi"));
        f.Step(5);
        Assert.Equal(new[] { "hi from 1" }, b.Recorder.Calls);
        Assert.NotEqual(0u, f.Host.Net.MethodIdOf("Note"));
    }

    [Fact]
    public void BufferedCallsToUnknownViewsAreRefusedAndEachPlayersAreBoundedInBytes()
    {
        using var f = new NetFixture();
        f.StartHost();
        f.Host.Net.MaxBufferedBytesPerPlayer = 64 * 1024;
        Peer a = f.AddClient();
        // A baseline, because joining may already have left calls in the buffer.
        int kept = f.Host.Net.BufferedCount;
        var blob = new byte[8 * 1024];
        // The ids 999 to 1008 belong to no object, so these calls must add to UnknownView and
        // leave the buffer as it was.
        for (int i = 0; i < 10; i++)
            a.Net.SendRawToServer(Call(CallTarget.AllBuffered, new NetworkViewID(1, 999 + i), "Blob", 0, (NetValue)blob));
        f.Step(10);
        Assert.Equal(kept, f.Host.Net.BufferedCount);
        Assert.Equal(10, f.Host.Net.Stats.UnknownView);

        SceneObject crate = a.Net.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0)!;
        NetworkView view = crate.GetComponent<NetworkView>()!;
        f.Step(5);
        for (int i = 0; i < 20; i++)
            view.RPC("Blob", RPCMode.OthersBuffered, (NetValue)blob);
        f.Step(20);
        // Sent on as it came (the host got all of it), kept only up to the player's budget.
        Assert.Equal(20 * blob.Length, f.Host.Net.FindView(view.ViewID)!.GetComponent<Recorder>()!.BlobBytes);
        // Eight blobs of 8,192 bytes come to exactly 65,536, the whole budget. Any overhead
        // counted with them leaves room for seven, 57,344 bytes, so the range takes either outcome
        // but not the 163,840 bytes that were sent.
        Assert.InRange(f.Host.Net.BufferedBytes, 7 * blob.Length, 64 * 1024 + 1024);
    }

    /// <summary>
    /// The refused values are all finite, so a check for NaN or infinity alone would let them in.
    /// 3.4e38 is near the top of a float and overflows when squared, and a quaternion of four zeros
    /// has no length to divide by. The last row is slightly off unit length and must be accepted.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, bool> Poses => new()
    {
        { new Vector3(3.4e38f, 0, 0), Quaternion.Identity, false },
        { new Vector3(0, -2e5f, 0), Quaternion.Identity, false },
        { Vector3.Zero, new Quaternion(3.4e38f, 0, 0, 0), false },
        { Vector3.Zero, new Quaternion(0, 0, 0, 0), false },
        { new Vector3(900, 20, -900), new Quaternion(0, 0, 0, 1.001f), true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void SpawnsAtAbsurdPosesAreRefusedAtTheDoor(Vector3 position, Quaternion rotation, bool accepted)
    {
        using var f = new NetFixture();
        f.StartHost();
        Peer a = f.AddClient();
        Peer b = f.AddClient();
        var w = new NetWriter();
        var h = new SpawnHeader { Sender = a.Net.PlayerId, Prefix = 0, Group = 0, Template = "Crate", Position = position, Rotation = rotation };
        // The sender and both view ids carry a's real player number, so the pose is what decides
        // between the rows.
        NetProtocol.WriteSpawn(w, h, new[] { new NetworkViewID(a.Net.PlayerId, 500), new NetworkViewID(a.Net.PlayerId, 501) });
        a.Net.SendRawToServer(w.Span);
        f.Step(10);
        foreach (Peer p in new[] { f.Host, b })
        {
            NetworkView? v = p.Net.FindView(new NetworkViewID(a.Net.PlayerId, 500));
            Assert.Equal(accepted, v is not null);
            // A length of 1.001 would fail at four decimals, so the accepted rotation must have
            // been normalised on the way in.
            if (v is not null)
                Assert.Equal(1f, v.Transform.Rotation.Length(), 4);
        }
        Assert.Equal(accepted ? 0 : 1, f.Host.Net.Stats.Malformed);
    }

    [Fact]
    public void RequestsFromAddressesThatNeverAnswerGetOneSmallAnswerAndNoSlot()
    {
        using var f = new NetFixture();
        f.StartHost(maxConnections: 4);
        var target = new IPEndPoint(IPAddress.Loopback, f.Host.Net.LocalPort);
        var spoofed = new List<SpoofedSource>();
        // Twice as many sources as the host has slots: if they took places, the honest client
        // below could not join.
        for (int i = 0; i < 8; i++)
        {
            var s = new SpoofedSource(target);
            spoofed.Add(s);
            f.NewClient().Net.Connect("127.0.0.1", s.Port);
            f.Pumps.Add(s.Pump);
        }
        f.SleepPerStepMs = 5;
        f.Step(120);
        Assert.Empty(f.Host.Net.Connections);
        Assert.Equal(0, f.Host.Net.PendingCount);
        foreach (SpoofedSource s in spoofed)
        {
            // Without this the empty connection list would prove nothing, as it would also be
            // empty had no request gone out.
            Assert.True(s.DatagramsSent > 0);
            Assert.InRange(s.Amplification, 0, 1);
        }
        // The slots are all there for an honest player.
        Peer honest = f.AddClient();
        Assert.True(honest.Net.IsClient);
        foreach (SpoofedSource s in spoofed)
            s.Dispose();
    }

    [Fact]
    public void ManyPlayersJoiningAtOnceAllGetInThoughTheWaitingRoomIsSmall()
    {
        using var f = new NetFixture();
        f.StartHost(maxConnections: 12);
        // Twelve clients compete for two pending places, so the others have to get in as places
        // come free. The step limit of 600 leaves time for that.
        f.Host.Net.MaxPendingConnections = 2;
        var clients = Enumerable.Range(0, 12).Select(_ => f.NewClient()).ToList();
        foreach (Peer c in clients)
            c.Net.Connect("127.0.0.1", f.Host.Net.LocalPort);
        f.SleepPerStepMs = 2;
        Assert.True(f.StepUntil(() => clients.All(c => c.Net.IsClient), 600), string.Join(", ", clients.SelectMany(c => c.Recorder.Events)));
        Assert.Equal(12, f.Host.Net.Connections.Length);
    }

    [Fact]
    public void AConnectionThatNeverSaysHelloGetsNothingAndIsDroppedWithinSeconds()
    {
        using var f = new NetFixture();
        f.StartHost();
        f.Host.Net.PendingTimeoutSeconds = 0.5;
        var listener = new EventBasedNetListener();
        var mute = new NetManager(listener) { AutoRecycle = true };
        mute.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        ulong cookie = 0;
        bool connected = false, dropped = false;
        // The first request ends in a disconnect whose nine bytes are one marker byte and an
        // eight-byte cookie. The length is tested before reading, and GetByte moves the reader on
        // so that GetULong starts at the cookie. A disconnect without that payload counts as a
        // drop only once a connection has been made.
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (info.AdditionalData.AvailableBytes == 9 && info.AdditionalData.GetByte() == NetProtocol.ChallengeMagic)
                cookie = info.AdditionalData.GetULong();
            else if (connected)
                dropped = true;
        };
        listener.PeerConnectedEvent += _ => connected = true;
        long received = 0;
        listener.NetworkReceiveEvent += (p, r, ch, m) => received += r.AvailableBytes;
        void Request(ulong c)
        {
            var w = new NetWriter();
            w.String("test-key", 256);
            w.String("", 256);
            if (c != 0)
                w.ULong(c);
            var data = new LiteNetLib.Utils.NetDataWriter();
            data.Put(w.Span.ToArray());
            mute.Connect(new IPEndPoint(IPAddress.Loopback, f.Host.Net.LocalPort), data);
        }
        // This NetManager is not one of the fixture's peers, so its events must be polled here for
        // the handlers above to run during the steps.
        f.Pumps.Add(() => mute.PollEvents());
        f.SleepPerStepMs = 5;
        Request(0);
        Assert.True(f.StepUntil(() => cookie != 0), "no challenge came back");
        Request(cookie);
        Assert.True(f.StepUntil(() => connected), "the cookie was not taken");
        Assert.Equal(1, f.Host.Net.PendingCount);
        Assert.Empty(f.Host.Net.Connections);
        // At 5 ms a step, 400 steps last at least two seconds, well past the half-second timeout.
        Assert.True(f.StepUntil(() => f.Host.Net.PendingCount == 0 && dropped, 400));
        Assert.Empty(f.Host.Net.Connections);
        Assert.Equal(0, received);
        Assert.DoesNotContain(f.Host.Recorder.Events, e => e.StartsWith("PlayerConnected", StringComparison.Ordinal));
        mute.Stop();
    }

    [Fact]
    public void RefusalLinesAreLimitedPerSenderAddressAcrossReconnects()
    {
        using var f = new NetFixture();
        f.StartHost();
        for (int round = 0; round < 3; round++)
        {
            Peer a = f.AddClient();
            for (int i = 0; i < 50; i++)
                a.Net.SendRawToServer(Call(CallTarget.All, a.View.ViewID, "ServerOnly", 1, 1));
            f.Step(5);
            a.Net.Disconnect();
            f.Step(5);
        }
        // Three rounds of 50 are all counted, yet they share one log line, so the log limit has to
        // outlive a single connection.
        Assert.Equal(150, f.Host.Net.Stats.Refused);
        Assert.Single(f.Host.World.Log.Lines, l => l.Text.StartsWith("Network: refused from player", StringComparison.Ordinal));
    }

    [Fact]
    public void AClientSpawnsOnlyTemplatesMeantForItWithinItsBudget()
    {
        using var f = new NetFixture();
        var statue = new SceneObject(null, "Statue");
        statue.AddComponent<NetworkView>();
        f.Templates["Statue"] = statue;
        f.StartHost();
        f.Host.Net.MaxClientSpawnsPerSecond = 5;
        f.Host.Net.MaxClientSpawnsAlive = 8;
        Peer a = f.AddClient();
        Peer b = f.AddClient();
        // Counts copies that belong to another player. The name is tested before the view is
        // fetched, so objects without a NetworkView are not dereferenced.
        int Count(Peer p, string name) => p.World.Objects.Count(o => o && o.Name == name + "(Clone)" && !o.GetComponent<NetworkView>()!.IsMine);
        a.Net.Instantiate("Statue", Vector3.Zero, Quaternion.Identity, 0);
        for (int i = 0; i < 30; i++)
            a.Net.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0);
        f.Step(5);
        Assert.Equal(0, Count(f.Host, "Statue"));
        Assert.Equal(5, Count(f.Host, "Crate"));
        Assert.Equal(5, Count(b, "Crate"));
        // The rate comes back, the number alive does not.
        f.SleepPerStepMs = 20;
        // Sixty steps of 20 ms take at least 1.2 seconds, enough for a fresh second's allowance of
        // five spawns.
        f.Step(60);
        for (int i = 0; i < 30; i++)
            a.Net.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, 0);
        f.Step(5);
        // Five crates are still alive, so the cap of eight lets in three more, although the rate
        // would have allowed five.
        Assert.Equal(8, Count(f.Host, "Crate"));
        Assert.Equal(8, Count(b, "Crate"));
    }
}
