using System.Net;
using System.Net.Sockets;

namespace Hollen.Engine;

/// <summary>
/// A datagram relay between one client and a host that loses, delays, reorders and
/// duplicates packets, for tests of the session under a bad network (the transport's own
/// simulation is compiled out of its release build). Pumped by hand from the test's loop; delays
/// are in wall-clock time, like the transport's own timers.
/// </summary>
public sealed class ImpairedLink : IDisposable
{
    private readonly Socket front, back;
    private readonly IPEndPoint target;
    private readonly Random rng;
    private readonly List<(double due, bool toHost, byte[] data)> inFlight = new();
    private readonly byte[] buffer = new byte[65536];
    private EndPoint? client;
    private double now;

    public ImpairedLink(IPEndPoint target, int seed = 1)
    {
        this.target = target;
        rng = new Random(seed);
        front = Open();
        back = Open();
    }

    /// <summary>A non-blocking UDP socket on a free loopback port.</summary>
    internal static Socket Open()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    /// <summary>The port a client connects to instead of the host's.</summary>
    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    /// <summary>Chance (0..1) that a datagram is dropped.</summary>
    public double Loss { get; set; }

    /// <summary>Chance (0..1) that a datagram is sent twice.</summary>
    public double Duplicate { get; set; }

    /// <summary>Fixed one-way delay in milliseconds.</summary>
    public double DelayMs { get; set; }

    /// <summary>Extra random delay up to this many milliseconds; datagrams overtake each other.</summary>
    public double JitterMs { get; set; }

    public int Dropped { get; private set; }
    public int Passed { get; private set; }
    public int Reordered { get; private set; }

    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Moves datagrams: takes in what arrived, sends what is due by the wall clock.</summary>
    public void Pump()
    {
        now = clock.Elapsed.TotalMilliseconds;
        Drain(front, toHost: true);
        Drain(back, toHost: false);
        inFlight.Sort((a, b) => a.due.CompareTo(b.due));
        int sent = 0;
        while (sent < inFlight.Count && inFlight[sent].due <= now)
            sent++;
        for (int i = 0; i < sent; i++)
        {
            var (_, toHost, data) = inFlight[i];
            try
            {
                if (toHost)
                    back.SendTo(data, target);
                else if (client is not null)
                    front.SendTo(data, client);
            }
            catch (SocketException)
            {
                // A closed end is the test's business; the relay keeps going.
            }
        }
        inFlight.RemoveRange(0, sent);
    }

    private double lastDueToHost, lastDueToClient;

    private void Drain(Socket s, bool toHost)
    {
        while (s.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                n = s.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            if (toHost)
                client = from;
            if (rng.NextDouble() < Loss)
            {
                Dropped++;
                continue;
            }
            int copies = rng.NextDouble() < Duplicate ? 2 : 1;
            for (int c = 0; c < copies; c++)
            {
                double due = now + DelayMs + rng.NextDouble() * JitterMs;
                ref double last = ref toHost ? ref lastDueToHost : ref lastDueToClient;
                if (due < last)
                    Reordered++;
                last = Math.Max(last, due);
                inFlight.Add((due, toHost, buffer.AsSpan(0, n).ToArray()));
                Passed++;
            }
        }
    }

    public void Dispose()
    {
        front.Dispose();
        back.Dispose();
    }
}
