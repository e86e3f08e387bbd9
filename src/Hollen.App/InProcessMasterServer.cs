using Hollen.Engine;
using Hollen.MasterServer;

namespace Hollen.App;

/// <summary>
/// The master server and NAT facilitator run by a host's own process (--master-server): polled
/// once a frame on the main thread, so it needs no thread of its own and stops with the world.
/// </summary>
public sealed class InProcessMasterServer : WorldSystem
{
    private readonly MasterServerHost host;

    private InProcessMasterServer(MasterServerHost host)
    {
        this.host = host;
    }

    public int Port => host.Port;

    /// <summary>Starts it on the given ports and attaches it to the world; null (with the reason in the log) when a port is taken.</summary>
    public static InProcessMasterServer? Start(World world, int port, int facilitatorPort)
    {
        EngineLog log = world.Log;
        var host = new MasterServerHost(new MasterServerOptions
        {
            Port = port,
            FacilitatorPort = facilitatorPort,
            Log = text => log.Info("Master server: " + text),
        });
        if (!host.Start())
        {
            log.Warning($"The master server could not start in this process (port {port}, facilitator {facilitatorPort}); hosts won't be listed");
            host.Dispose();
            return null;
        }
        return world.AddSystem(new InProcessMasterServer(host));
    }

    protected override void PreUpdate() => host.Poll();

    protected override void EndFrame() => host.Poll();

    public override void Dispose() => host.Dispose();
}
