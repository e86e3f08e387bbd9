using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hollen.Engine;

namespace Hollen.Hostile;

/// <summary>
/// The game as a real process (headless), with its own settings, state and data folders in a
/// scratch directory: its stderr is collected, its memory and CPU time read from /proc, its log
/// file measured.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder err = new(), output = new();
    private readonly string folder;

    private AppProcess(Process process, string folder)
    {
        this.process = process;
        this.folder = folder;
    }

    /// <summary>The app's Hollen.dll beside the running program (a project that references the app has it).</summary>
    public static string? AppDll()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Hollen.dll");
        return File.Exists(path) ? path : null;
    }

    public static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>Starts the app with <paramref name="args"/> as user <paramref name="user"/>, its folders under <paramref name="scratch"/>.</summary>
    public static AppProcess Start(string args, string user, string scratch)
    {
        string dll = AppDll() ?? throw new InvalidOperationException("Hollen.dll is not beside this program: build the project that references the app");
        string folder = Path.Combine(scratch, user);
        Directory.CreateDirectory(folder);
        string prefs = Path.Combine(folder, "prefs.json");
        var store = PreferenceStore.Open(prefs);
        store.SetString("user_name", user);
        store.Save();
        return Launch($"\"{dll}\" {args} --prefs \"{prefs}\"", folder);
    }

    /// <summary>Starts the master server program (beside the app) with <paramref name="args"/>.</summary>
    public static AppProcess StartMasterServer(string args, string scratch)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Hollen.MasterServer.dll");
        string folder = Path.Combine(scratch, "master");
        Directory.CreateDirectory(folder);
        return Launch($"\"{dll}\" {args}", folder);
    }

    private static AppProcess Launch(string arguments, string folder)
    {
        var info = new ProcessStartInfo("dotnet", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        var p = new AppProcess(Process.Start(info)!, folder);
        p.process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (p.err) p.err.AppendLine(e.Data); };
        p.process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (p.output) p.output.AppendLine(e.Data); };
        p.process.BeginErrorReadLine();
        p.process.BeginOutputReadLine();
        return p;
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public string Stderr
    {
        get { lock (err) return err.ToString(); }
    }

    public string Stdout
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Lines of stderr containing <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        string s = Stderr;
        int n = 0;
        for (int i = s.IndexOf(text, StringComparison.Ordinal); i >= 0; i = s.IndexOf(text, i + text.Length, StringComparison.Ordinal))
            n++;
        return n;
    }

    public bool WaitFor(string text, TimeSpan timeout, int times = 1)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout && !process.HasExited)
        {
            if (Count(text) >= times)
                return true;
            Thread.Sleep(50);
        }
        return Count(text) >= times;
    }

    /// <summary>Resident memory in bytes (0 when gone).</summary>
    public long Rss => ReadStatus("VmRSS:");

    /// <summary>User and system CPU time so far, in seconds.</summary>
    public double CpuSeconds
    {
        get
        {
            try
            {
                string stat = File.ReadAllText($"/proc/{process.Id}/stat");
                string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
                return ticks / 100.0;
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
            {
                return 0;
            }
        }
    }

    private long ReadStatus(string key)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
        }
        return 0;
    }

    /// <summary>Size of the run's log file so far.</summary>
    public long LogFileBytes
    {
        get
        {
            string path = Path.Combine(folder, "state", "hollen", "hollen.log");
            return File.Exists(path) ? new FileInfo(path).Length : 0;
        }
    }

    public bool WaitForExit(TimeSpan timeout) => process.WaitForExit(timeout);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
