/*
 * Turns option and value pairs into the settings of one MasterServerHost, starts it and runs it
 * with a token that Ctrl+C cancels. A bad argument ends the program before a host is created. The
 * exit code is 0 after help or a stop, 1 when Start returns false and 2 for bad arguments.
 */
using System.Globalization;
using System.Net;
using Hollen.MasterServer;

// The master server and NAT facilitator as a program: logs to stderr, Ctrl+C stops it.
static int Usage(string? error)
{
    if (error is not null)
        Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine("usage: Hollen.MasterServer [--port N] [--facilitator-port N] [--bind ADDRESS] [--max-hosts N] [--max-per-address N] [--timeout SECONDS]");
    return error is null ? 0 : 2;
}

int port = Hollen.Engine.MasterProtocol.DefaultPort, natPort = Hollen.Engine.MasterProtocol.DefaultFacilitatorPort;
int maxHosts = 1000, perAddress = 8;
double timeout = 30;
IPAddress bind = IPAddress.Any;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (a is "-h" or "--help")
        return Usage(null);
    if (i + 1 >= args.Length)
        return Usage($"{a} needs a value");
    string v = args[++i];
    // A failed TryParse overwrites its variable, which does not matter because a false result
    // leaves through Usage. Port 0 passes and 65536 does not, while both host limits and the
    // timeout must be above zero.
    bool ok = a switch
    {
        "--port" => int.TryParse(v, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535,
        "--facilitator-port" => int.TryParse(v, CultureInfo.InvariantCulture, out natPort) && natPort is >= 0 and <= 65535,
        "--bind" => IPAddress.TryParse(v, out bind!),
        "--max-hosts" => int.TryParse(v, CultureInfo.InvariantCulture, out maxHosts) && maxHosts > 0,
        "--max-per-address" => int.TryParse(v, CultureInfo.InvariantCulture, out perAddress) && perAddress > 0,
        "--timeout" => double.TryParse(v, CultureInfo.InvariantCulture, out timeout) && timeout > 0,
        _ => false,
    };
    if (!ok)
        return Usage($"bad option {a} {v}");
}

using var cancel = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, before Run could return and the host
    // be disposed.
    e.Cancel = true;
    cancel.Cancel();
};
using var server = new MasterServerHost(new MasterServerOptions
{
    BindAddress = bind,
    Port = port,
    FacilitatorPort = natPort,
    MaxHosts = maxHosts,
    MaxHostsPerAddress = perAddress,
    HostTimeoutSeconds = timeout,
    Log = line => Console.Error.WriteLine($"[{DateTime.Now:HH:mm:ss}] {line}"),
});
if (!server.Start())
    return 1;
server.Run(cancel.Token);
Console.Error.WriteLine("master server stopped");
return 0;
