using System.Diagnostics;
using System.Globalization;

namespace Hollen.Hostile;

/// <summary>
/// A dedicated host with many headless clients, all real processes, for a long while: the
/// host's memory after everyone joined against its memory at the end, and any disconnects.
/// </summary>
public static class Soak
{
    public static int Run(int clients, double minutes, TextWriter report)
    {
        string scratch = Directory.CreateTempSubdirectory("hollen-soak").FullName;
        int port = AppProcess.FreeUdpPort();
        int seconds = (int)Math.Ceiling(minutes * 60);
        // Clients end first (their frames run out), the host a minute later.
        int clientFrames = (seconds + 60) * 60, hostFrames = (seconds + 180) * 60;
        using var host = AppProcess.Start($"--headless --host sandbox --lan --port {port} --frames {hostFrames}", "SoakHost", scratch);
        if (!host.WaitFor("sandbox was loaded", TimeSpan.FromSeconds(60)))
        {
            report.WriteLine("the host did not start:\n" + host.Stderr);
            return 1;
        }
        var peers = new List<AppProcess>();
        try
        {
            for (int i = 0; i < clients; i++)
            {
                peers.Add(AppProcess.Start($"--headless --join 127.0.0.1:{port} --frames {clientFrames}", "Soak" + (i + 1), scratch));
                Thread.Sleep(200);
            }
            if (!host.WaitFor("connected from", TimeSpan.FromSeconds(120), clients))
            {
                report.WriteLine($"only {host.Count("connected from")} of {clients} clients joined");
                return 1;
            }
            // Let the joins settle (characters spawned, first saves) before taking the baseline.
            Thread.Sleep(TimeSpan.FromSeconds(30));
            // A collected heap's memory is a saw-tooth: figures are means over a minute of
            // samples five seconds apart, the first minute against the last.
            var samples = new List<(double at, long rss)>();
            double cpu0 = host.CpuSeconds;
            var clock = Stopwatch.StartNew();
            report.WriteLine($"soak: {clients} clients on a dedicated host, {minutes:0.#} minutes");
            double nextReport = 60;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(5));
                samples.Add((clock.Elapsed.TotalSeconds, host.Rss));
                if (clock.Elapsed.TotalSeconds >= nextReport)
                {
                    nextReport += 60;
                    report.WriteLine($"  {clock.Elapsed.TotalMinutes:0} min: host {samples[^1].rss / 1048576.0:0.0} MB, {host.Count("disconnected (")} disconnects, {peers.Count(p => p.HasExited)} clients gone");
                }
            }
            double Mean(IEnumerable<(double at, long rss)> s) => s.Average(x => (double)x.rss) / 1048576.0;
            double joined = Mean(samples.Where(x => x.at <= 60));
            double end = Mean(samples.Where(x => x.at >= seconds - 60));
            double peak = samples.Max(x => x.rss) / 1048576.0;
            double cpu = (host.CpuSeconds - cpu0) / clock.Elapsed.TotalSeconds * 100;
            int disconnects = host.Count("disconnected (") + peers.Count(p => p.HasExited);
            double growth = (end - joined) * 100.0 / joined;
            report.WriteLine($"  host memory in the first minute after everyone joined: {joined:0.0} MB (mean)");
            report.WriteLine($"  host memory in the last minute: {end:0.0} MB (mean), {growth.ToString("+0.0;-0.0", CultureInfo.InvariantCulture)} %; highest sample {peak:0.0} MB");
            report.WriteLine($"  host CPU: {cpu:0} % of one core; disconnects: {disconnects}");
            bool ok = Math.Abs(growth) <= 10 && disconnects == 0;
            report.WriteLine(ok ? "  within 10 %, no disconnects" : "  FAILED: the goal is within 10 % and no disconnects");
            return ok ? 0 : 1;
        }
        finally
        {
            foreach (AppProcess p in peers)
                p.Dispose();
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
