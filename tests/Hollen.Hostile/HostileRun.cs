using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Hollen.Hostile;

/// <summary>The figures of one attack against the running processes.</summary>
public sealed record AttackFigures(
    string Attack, AttackLoad Load, long RssIdle, long RssPeak, long RssAfter, double CpuIdle, double CpuAfter, long LogBytes, bool HonestPlaying);

/// <summary>
/// A dedicated host (and the master server) as real processes, an honest client playing on
/// the host, and the attacks played one after another from this process, each measured.
/// </summary>
public sealed class HostileRun : IDisposable
{
    private readonly string scratch;
    private readonly AppProcess host, honest, master;

    public AttackTarget Target { get; }

    private HostileRun(string scratch, AppProcess host, AppProcess honest, AppProcess master, AttackTarget target)
    {
        this.scratch = scratch;
        this.host = host;
        this.honest = honest;
        this.master = master;
        Target = target;
    }

    public AppProcess Host => host;
    public AppProcess Honest => honest;

    /// <summary>Starts the master server, a dedicated host and a client on it; null (with the reason) when one did not come up.</summary>
    public static HostileRun? Start(TextWriter report)
    {
        string scratch = Directory.CreateTempSubdirectory("hollen-hostile").FullName;
        int port = AppProcess.FreeUdpPort(), masterPort = AppProcess.FreeUdpPort(), natPort = AppProcess.FreeUdpPort();
        AppProcess master = AppProcess.StartMasterServer($"--port {masterPort} --facilitator-port {natPort} --bind 127.0.0.1", scratch);
        AppProcess host = AppProcess.Start($"--headless --host sandbox --lan --port {port} --frames 100000000", "Hoster", scratch);
        AppProcess? honest = null;
        if (host.WaitFor("sandbox was loaded", TimeSpan.FromSeconds(60)))
        {
            honest = AppProcess.Start($"--headless --join 127.0.0.1:{port} --frames 100000000", "Honest", scratch);
            if (host.WaitFor("connected from", TimeSpan.FromSeconds(30)) && honest.WaitFor("sandbox was loaded", TimeSpan.FromSeconds(30)))
            {
                var target = new AttackTarget(new IPEndPoint(IPAddress.Loopback, port), new IPEndPoint(IPAddress.Loopback, masterPort), new IPEndPoint(IPAddress.Loopback, natPort));
                return new HostileRun(scratch, host, honest, master, target);
            }
        }
        report.WriteLine("the host, the master server or the honest client did not start:\n" + host.Stderr + "\n" + honest?.Stderr);
        honest?.Dispose();
        host.Dispose();
        master.Dispose();
        Directory.Delete(scratch, recursive: true);
        return null;
    }

    /// <summary>The honest client is still in the game: running, never told it was disconnected.</summary>
    public bool HonestPlaying => !honest.HasExited && honest.Count("Disconnected from server!") == 0 && !host.HasExited;

    private static double CpuPercent(AppProcess p, TimeSpan over)
    {
        double c0 = p.CpuSeconds;
        var sw = Stopwatch.StartNew();
        Thread.Sleep(over);
        return (p.CpuSeconds - c0) / sw.Elapsed.TotalSeconds * 100;
    }

    public AttackFigures Play(string attack, TimeSpan duration, TimeSpan settle, TimeSpan? idle = null)
    {
        AppProcess victim = Attacks.MasterServer.Contains(attack) ? master : host;
        double cpuIdle = CpuPercent(victim, idle ?? TimeSpan.FromSeconds(2));
        long rssIdle = victim.Rss, log0 = host.LogFileBytes, peak = rssIdle;
        AttackLoad load = new();
        var attacker = new Thread(() => load = Attacks.Play(attack, Target, duration)) { IsBackground = true };
        attacker.Start();
        while (!attacker.Join(250))
            peak = Math.Max(peak, victim.Rss);
        // The attacker is gone: what the victim is like a little later.
        double cpuAfter = CpuPercent(victim, settle);
        long rssAfter = victim.Rss;
        return new AttackFigures(attack, load, rssIdle, peak, rssAfter, cpuIdle, cpuAfter, host.LogFileBytes - log0, HonestPlaying);
    }

    public static void WriteHeader(TextWriter w)
    {
        w.WriteLine("| attack | datagrams | bytes back per byte | victim MB idle / peak / 5 s after | CPU % idle / 5 s after | host log KB | honest client |");
        w.WriteLine("|---|---:|---:|---|---|---:|---|");
    }

    public static void WriteRow(TextWriter w, AttackFigures f)
    {
        static string Mb(long b) => (b / 1048576.0).ToString("0", CultureInfo.InvariantCulture);
        string amp = f.Load.Amplification > 0 || f.Attack is "connect-flood" or "master-flood" or "facilitator" or "nat-introductions"
            ? f.Load.Amplification.ToString("0.00", CultureInfo.InvariantCulture) : "-";
        w.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {f.Attack} | {f.Load.Datagrams:N0} | {amp} | {Mb(f.RssIdle)} / {Mb(f.RssPeak)} / {Mb(f.RssAfter)} | {f.CpuIdle:0} / {f.CpuAfter:0} | {f.LogBytes / 1024.0:0.0} | {(f.HonestPlaying ? "playing" : "LOST")} |"));
    }

    /// <summary>The benchmark command: every attack (or those named) for <paramref name="seconds"/> each.</summary>
    public static int Run(IReadOnlyList<string> attacks, double seconds, TextWriter report)
    {
        using HostileRun? run = Start(report);
        if (run is null)
            return 1;
        Thread.Sleep(TimeSpan.FromSeconds(5));
        report.WriteLine($"each attack {seconds:0} s against a dedicated host (sandbox) with one honest client; the master-server attacks against the master server program");
        WriteHeader(report);
        bool ok = true;
        foreach (string a in attacks.Count > 0 ? attacks : Attacks.Game.Concat(Attacks.MasterServer).ToArray())
        {
            AttackFigures f = run.Play(a, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(5));
            WriteRow(report, f);
            ok &= f.HonestPlaying && f.Load.Amplification <= 1 && f.RssAfter - f.RssIdle <= 50L * 1048576;
        }
        return ok ? 0 : 1;
    }

    public void Dispose()
    {
        honest.Dispose();
        host.Dispose();
        master.Dispose();
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
