/*
 * Builds one host world and N client worlds in a single process and steps them all from one
 * thread, so the time taken inside the host's own Frame call can be measured apart from the
 * clients' work. The phases depend on each other: the server starts, the clients connect and join,
 * each instantiates one networked body, some frames settle, the traffic counters are read, and
 * only then does the timed loop run. Traffic is reported as the difference from those first
 * readings. Run returns 0, or 1 when a client has not joined.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Bench.Networking;

/// <summary>
/// A host and N clients on loopback at 60 frames per second (wall clock). Each client sends
/// one "UpdateTransform"-sized call per frame to the others; the host relays it. Prints the
/// host's per-frame cost and each client's traffic.
/// </summary>
public static class RelayHarness
{
    public sealed class Mover : Component
    {
        public int Received;

        /// <summary>
        /// Called through the string "UpdateTransform" in Run, so a new name or parameter order has
        /// to change there too. The arguments hold 40 bytes of floats (12 + 16 + 12) before any
        /// encoding.
        /// </summary>
        [RPC(RpcFrom.Owner)]
        private void UpdateTransform(Vector3 p, Quaternion r, Vector3 v) => Received++;
    }

    public static int Run(string[] args)
    {
        // args[0] is the command name, so the client count and the seconds follow at 1 and 2.
        int clients = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 31;
        double seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
        var template = new SceneObject(null, "Body");
        template.AddComponent<NetworkView>().ClientSpawnable = true;
        template.AddComponent<Mover>();
        World Make()
        {
            var w = new World(new WorldOptions { Seed = 1 });
            // Each world resolves "Body" to the same template instance; other names give null.
            w.Assets.Register("template", (string n, Type t, out string e) => { e = ""; return n == "Body" ? template : null; });
            NetworkSystem.Of(w).BindAddress = IPAddress.Loopback;
            return w;
        }
        World host = Make();
        NetworkSystem hostNet = NetworkSystem.Of(host);
        // Port 0 lets the system pick a free port, which is why the clients connect to LocalPort.
        hostNet.InitializeServer(clients, 0);
        host.Frame(1f / 60);
        var peers = new List<(World w, NetworkSystem n)>();
        for (int i = 0; i < clients; i++)
        {
            World w = Make();
            NetworkSystem n = NetworkSystem.Of(w);
            n.Connect("127.0.0.1", hostNet.LocalPort);
            peers.Add((w, n));
        }
        // Ends as soon as all clients have joined, or after 600 rounds; the sleep gives the
        // sockets real time between rounds.
        for (int f = 0; f < 600 && peers.Any(p => !p.n.IsClient); f++)
        {
            host.Frame(1f / 60);
            foreach (var p in peers)
                p.w.Frame(1f / 60);
            Thread.Sleep(1);
        }
        if (peers.Any(p => !p.n.IsClient))
        {
            Console.Error.WriteLine("not every client joined");
            return 1;
        }
        // ToList matters: left lazy, the query would instantiate again on each use. views[i]
        // belongs to peers[i], which the timed loop relies on.
        var views = peers.Select(p => p.n.Instantiate("Body", Vector3.Zero, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!).ToList();
        for (int f = 0; f < 30; f++)
        {
            host.Frame(1f / 60);
            foreach (var p in peers)
                p.w.Frame(1f / 60);
        }
        // Read after joining and spawning, so that traffic stays out of the rates.
        long[] sent0 = peers.Select(p => p.n.TransportStatistics!.BytesSent).ToArray();
        long[] recv0 = peers.Select(p => p.n.TransportStatistics!.BytesReceived).ToArray();
        long hostSent0 = hostNet.TransportStatistics!.BytesSent;
        int frames = (int)(seconds * 60);
        var hostTimes = new double[frames];
        var wall = Stopwatch.StartNew();
        var pos = new Vector3(1, 2, 3);
        var rot = Quaternion.Identity;
        for (int f = 0; f < frames; f++)
        {
            double frameStart = wall.Elapsed.TotalMilliseconds;
            // Clients step before the host, so calls sent in this round can be relayed by the host
            // frame that follows.
            for (int i = 0; i < peers.Count; i++)
            {
                views[i].RPCUnreliable("UpdateTransform", RPCMode.Others, pos, rot, pos);
                peers[i].w.Frame(1f / 60);
            }
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(1f / 60);
            hostTimes[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Waits for a deadline counted from the start, so oversleeping does not add up: frame
            // 2 is due at 50 ms however late frame 1 ended. A late frame skips the sleep.
            double wait = (f + 1) * (1000.0 / 60) - wall.Elapsed.TotalMilliseconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
        double elapsed = wall.Elapsed.TotalSeconds;
        double up = peers.Select((p, i) => (p.n.TransportStatistics!.BytesSent - sent0[i]) / elapsed).Average();
        double down = peers.Select((p, i) => (p.n.TransportStatistics!.BytesReceived - recv0[i]) / elapsed).Average();
        // The median and p99 are read by index, so the times must be sorted: with 300 frames,
        // entries 150 and 297.
        Array.Sort(hostTimes);
        Console.WriteLine($"clients {clients}, {frames} frames in {elapsed:F2} s");
        Console.WriteLine($"host frame (receive, relay, send): mean {hostTimes.Average():F3} ms, median {hostTimes[frames / 2]:F3} ms, p99 {hostTimes[(int)(frames * 0.99)]:F3} ms");
        Console.WriteLine($"per client: {up / 1024:F1} KiB/s up, {down / 1024:F1} KiB/s down; host sends {(hostNet.TransportStatistics!.BytesSent - hostSent0) / elapsed / 1024:F1} KiB/s in all");
        Console.WriteLine($"calls received by the first client: {peers[0].w.Objects.Select(o => o.GetComponent<Mover>()).Where(m => m is not null).Sum(m => m!.Received)}");
        foreach (var p in peers)
            p.w.Dispose();
        host.Dispose();
        return 0;
    }
}
