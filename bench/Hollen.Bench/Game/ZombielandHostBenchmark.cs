using System.Diagnostics;
using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>
/// The zombieland level with 100 zombies hunting and roaming, on a host with one client over
/// loopback, both stepped in turn. The host's own frame time and garbage, and the bytes it sends
/// its client per second, are written to the log at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class ZombielandHostBenchmark
{
    private const int Zombies = 100;
    private const int Frames = 600;
    private const float Dt = 1f / 60f;

    private World host = null!;
    private World client = null!;
    private double hostSeconds;
    private long hostFrames;
    private long hostBytes;
    private long sentAtStart;

    private static World Peer(out NetworkSystem net)
    {
        World w = BenchContent.LoadedWorld("end");
        net = NetworkSystem.Of(w);
        net.BindAddress = IPAddress.Loopback;
        net.ConnectionKey = "zombieland-bench";
        return w;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = Peer(out NetworkSystem hostNet);
        client = Peer(out NetworkSystem clientNet);
        if (hostNet.InitializeServer(4, 0) != NetworkConnectionError.NoError)
            throw new InvalidOperationException("the host did not start");
        host.Frame(Dt);
        clientNet.Connect("127.0.0.1", hostNet.LocalPort);
        for (int i = 0; i < 600 && hostNet.Connections.Length == 0; i++)
            Round();
        if (hostNet.Connections.Length == 0)
            throw new InvalidOperationException("the client did not join");
        foreach (World w in new[] { host, client })
        {
            using (w.MakeCurrent())
            {
                if (!w.Scenes.LoadNow("zombieland", out string error))
                    throw new InvalidOperationException(error);
            }
        }
        ZombieSpawner[] areas = host.FindObjectsOfType<ZombieSpawner>();
        for (int i = 0; i < areas.Length; i++)
            areas[i].Count = Zombies / areas.Length + (i < Zombies % areas.Length ? 1 : 0);
        // Players the horde hunts: one in the middle, one standing off to the side.
        foreach (Vector3 at in new[] { Vector3.Zero, new Vector3(-15, 0, 15) })
        {
            SceneObject p = host.CreateObject("Player stand-in");
            p.Tag = "Player";
            p.Transform.Position = at;
        }
        for (int i = 0; i < 600; i++)
            Round();
        // The level's item spawners add an item every minute and a half until they are full;
        // steady state starts once they are, so fill them first (about 90 s of frames).
        ItemSpawner[] spawners = host.FindObjectsOfType<ItemSpawner>();
        for (int i = 0; i < 200 * 60 && !spawners.All(s => s.LiveCount >= s.ItemMax); i++)
            Round();
        if (!spawners.All(s => s.LiveCount >= s.ItemMax))
            throw new InvalidOperationException("the item spawners did not fill up");
        // The transport's packet pool still grows a buffer or two to full size in the next few
        // hundred frames (then none in ten minutes of frames).
        for (int i = 0; i < 1200; i++)
            Round();
        int seen = client.FindObjectsOfType<AICharacterController>().Length;
        if (host.FindObjectsOfType<AICharacterController>().Length != Zombies || seen != Zombies)
            throw new InvalidOperationException($"zombies: host {host.FindObjectsOfType<AICharacterController>().Length}, client {seen}");
        hostSeconds = 0;
        hostFrames = 0;
        hostBytes = 0;
        sentAtStart = hostNet.TransportStatistics?.BytesSent ?? 0;
    }

    private void Round()
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Frame(Dt);
        hostSeconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
        hostBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        hostFrames++;
        client.Frame(Dt);
    }

    /// <summary>600 frames of the host and its client.</summary>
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
        long sent = (NetworkSystem.Of(host).TransportStatistics?.BytesSent ?? 0) - sentAtStart;
        Console.WriteLine($"// zombieland host: {Zombies} zombies, host frame {hostSeconds / Math.Max(1, hostFrames) * 1000:F3} ms, "
            + $"{(double)hostBytes / Math.Max(1, hostFrames):F1} B allocated per host frame, "
            + $"{sent / Math.Max(simulated, 1e-9):F0} bytes/s sent to the client (at 60 frames/s), over {hostFrames} frames");
        client.Dispose();
        host.Dispose();
    }
}
