using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>
/// A host with 31 headless clients in one process over loopback, all playing one small level,
/// stepped in turn for 600 frames; with and without the host's per-frame players-list stream.
/// Besides the timing of the whole round, the host's own frame cost and the bytes it sends per
/// client per second are written to the log at the end of each run.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SessionHostBenchmark
{
    private const int Clients = 31;
    private const int Frames = 600;
    private const float Dt = 1f / 60f;

    [Params(true, false)]
    public bool PlayersStream;

    private World host = null!;
    private readonly List<World> clients = new();
    private double hostSeconds;
    private long hostFrames;
    private long bytesAtStart;

    private static World NewPeer(int seed)
    {
        var w = new World(new WorldOptions { Seed = seed });
        w.Scenes.Register("landing", Build);
        w.Scenes.Register("arena", a => a.CreateObject("Ground"));
        w.Scenes.SetBuildList(new[] { "landing", "arena" });
        NetworkSystem.Of(w).BindAddress = IPAddress.Loopback;
        w.Prefs.SetString("user_name", "peer" + seed);
        using (w.MakeCurrent())
            w.Scenes.LoadNow("landing");
        w.Frame(Dt);
        return w;
    }

    private static void Build(World w)
    {
        SceneObject s = w.CreateObject("Session");
        s.AddComponent<NetworkView>();
        s.AddComponent<GameManager>();
        s.AddComponent<GameServer>().Port = 0;
        s.AddComponent<GameClient>();
        s.AddComponent<PlayersManager>();
        s.AddComponent<ChatLog>();
        s.AddComponent<VarnixManager>();
    }

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        host = NewPeer(1);
        using (host.MakeCurrent())
        {
            GameServer server = Varnix.Of(host).gameServer!;
            server.LanOnly = true;
            server.MaxPlayer = Clients;
            if (!StartScreen.StartHost("arena", lanOnly: true, dedicated: true))
                throw new InvalidOperationException("the host did not start");
        }
        for (int i = 0; i < 5; i++)
            host.Frame(Dt);
        int port = NetworkSystem.Of(host).LocalPort;
        for (int i = 0; i < Clients; i++)
        {
            World c = NewPeer(2 + i);
            using (c.MakeCurrent())
                StartScreen.Join("127.0.0.1", port);
            clients.Add(c);
        }
        for (int f = 0; f < 1200 && !AllJoined(); f++)
            Round();
        if (!AllJoined())
            throw new InvalidOperationException("not every client joined");
        // Without the stream the host still takes reports; only its per-frame work stops.
        Varnix.Of(host).playersManager!.Enabled = PlayersStream;
        for (int f = 0; f < 60; f++)
            Round();
        hostSeconds = 0;
        hostFrames = 0;
        bytesAtStart = BytesSent();
    }

    private bool AllJoined() =>
        NetworkSystem.Of(host).Connections.Length == Clients
        && clients.All(c => Varnix.Of(c).gameManager is { IsPlaying: true } && c.Scenes.CurrentName == "arena");

    private long BytesSent() => NetworkSystem.Of(host).TransportStatistics?.BytesSent ?? 0;

    private void Round()
    {
        long t0 = Stopwatch.GetTimestamp();
        host.Frame(Dt);
        hostSeconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
        hostFrames++;
        foreach (World c in clients)
            c.Frame(Dt);
    }

    /// <summary>600 frames of the host and its 31 clients.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void SixHundredFrames()
    {
        for (int f = 0; f < Frames; f++)
            Round();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double simulated = hostFrames * (double)Dt;
        double perClient = simulated > 0 ? (BytesSent() - bytesAtStart) / simulated / Clients : 0;
        Console.WriteLine($"// session host: stream={PlayersStream} host frame {hostSeconds / Math.Max(1, hostFrames) * 1000:F3} ms over {hostFrames} frames, {perClient:F0} bytes/s sent per client (at 60 frames/s)");
        foreach (World c in clients)
            c.Dispose();
        host.Dispose();
    }
}
