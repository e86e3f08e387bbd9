using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hollen.Engine;

namespace Hollen.Game.Tests.Multiplayer;

/// <summary>A fact that runs only when the app is built beside the tests.</summary>
public sealed class AppBuiltFactAttribute : FactAttribute
{
    public AppBuiltFactAttribute()
    {
        if (TwoProcessTests.AppDll() is null)
            Skip = "the app is not built beside the tests (Hollen.dll missing): build the solution first";
    }
}

/// <summary>The app started twice, headless: a host with its own master server and a client joining it by address.</summary>
public class TwoProcessTests
{
    internal static string? AppDll()
    {
        // The app is built beside the tests (the test project references it).
        string path = Path.Combine(AppContext.BaseDirectory, "Hollen.dll");
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Binds port 0 so that the system picks a number, then closes the socket on return so the host
    /// can bind it.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The file has to be saved before the process that reads it starts; the name in it is what the
    /// players list prints.
    /// </summary>
    private static string Prefs(string dir, string name, string user)
    {
        string path = Path.Combine(dir, name + ".json");
        var store = PreferenceStore.Open(path);
        store.SetString("user_name", user);
        Assert.True(store.Save());
        return path;
    }

    private static Process Start(string dll, string args, string dir)
    {
        // The path is quoted because it may contain spaces. Redirected output and the environment
        // changes below both need UseShellExecute off.
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The runs keep their logs and data in the test's folder, not in the user's.
        info.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        return Process.Start(info)!;
    }

    [AppBuiltFact]
    public async Task AHostAndAClientInTwoProcessesPrintTheirPlayersLists()
    {
        string dll = AppDll()!;
        string dir = Directory.CreateTempSubdirectory("hollen-smoke").FullName;
        int port = FreeUdpPort();
        // The host outlives the client (also on a loaded machine), so the client still sees the
        // session when it prints, and the host has heard it leave when it does.
        using Process host = Start(dll, $"--headless --host sandbox --master-server --port {port} --frames 900 --prefs \"{Prefs(dir, "host", "Hoster")}\"", dir);
        var hostErr = new System.Text.StringBuilder();
        host.ErrorDataReceived += (_, e) => { lock (hostErr) hostErr.AppendLine(e.Data); };
        host.BeginErrorReadLine();
        Task<string> hostOut = host.StandardOutput.ReadToEndAsync();
        var ready = Stopwatch.StartNew();
        while (ready.Elapsed < TimeSpan.FromSeconds(20) && !host.HasExited)
        {
            lock (hostErr)
            {
                if (hostErr.ToString().Contains("sandbox was loaded"))
                    break;
            }
            Thread.Sleep(50);
        }
        using Process client = Start(dll, $"--headless --join 127.0.0.1:{port} --frames 300 --prefs \"{Prefs(dir, "client", "Guest")}\"", dir);
        Task<string> clientOut = client.StandardOutput.ReadToEndAsync();
        Task<string> clientErr = client.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        bool done = true;
        try
        {
            await client.WaitForExitAsync(timeout.Token);
            await host.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            done = false;
        }
        if (!done)
        {
            if (!client.HasExited) client.Kill();
            if (!host.HasExited) host.Kill();
        }
        Assert.True(done, "the runs did not end in time");
        // The client prints both; the host, which outlives it, has heard it leave.
        string hostPrinted = await hostOut, clientPrinted = await clientOut, clientLog = await clientErr;
        Assert.True(hostPrinted.Replace("\r", "") == "player 0 Hoster -\n", $"host printed:\n{hostPrinted}\n{hostErr}");
        Assert.True(clientPrinted.Replace("\r", "") == "player 0 Hoster -\nplayer 1 Guest -\n", $"client printed:\n{clientPrinted}\n{clientLog}");
        // Leaving ends without a failure from the transport (its locks once threw on every exit).
        Assert.DoesNotContain("[error]", clientLog);
        Assert.DoesNotContain("[error]", hostErr.ToString());
        Assert.Equal(0, host.ExitCode);
        Assert.Equal(0, client.ExitCode);
        Directory.Delete(dir, recursive: true);
    }
}
