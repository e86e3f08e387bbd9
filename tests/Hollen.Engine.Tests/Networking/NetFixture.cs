/*
 * Runs a networked game host and its clients inside one test process, each peer in its own World
 * over loopback sockets. NetFixture builds the host at construction. StartHost must run before
 * AddClient, because a client connects to the port the host's NetworkSystem reports. Nothing moves
 * unless Step or StepUntil is called: a step frames the host, then the clients in the order they
 * were created, then the pumps. What a peer receives ends up in the Recorder on its Session
 * object, which tests read afterwards. The template dictionary is one instance shared by the
 * peers.
 */
using System.Net;
using System.Numerics;

namespace Hollen.Engine.Tests.Networking;

/// <summary>Records what reaches one peer: notifications and remote calls.</summary>
internal sealed class Recorder : Component
{
    public readonly List<string> Events = new();
    public readonly List<string> Calls = new();
    public readonly List<object?[]> Args = new();
    public int Value;
    /// <summary>
    /// Starts at -1 so that a received state of 0 can be told from none received.
    /// </summary>
    public int LastState = -1;
    public readonly List<int> States = new();

    private void OnServerInitialized(NetworkPlayer p) => Events.Add("ServerInitialized");
    private void OnPlayerConnected(NetworkPlayer p) => Events.Add("PlayerConnected " + p);
    private void OnPlayerDisconnected(NetworkPlayer p) => Events.Add("PlayerDisconnected " + p);
    private void OnConnectedToServer() => Events.Add("ConnectedToServer");
    private void OnFailedToConnect(NetworkConnectionError e) => Events.Add("FailedToConnect " + e);
    private void OnDisconnectedFromServer(NetworkDisconnection d) => Events.Add("DisconnectedFromServer " + d);
    private void OnMasterServerEvent(MasterServerEvent e) => Events.Add("MasterServerEvent " + e);
    private void OnFailedToConnectToMasterServer(NetworkConnectionError e) => Events.Add("FailedToConnectToMasterServer " + e);

    [RPC]
    private void Note(string text, NetworkMessageInfo info) => Calls.Add($"{text} from {info.Sender}");

    [RPC]
    private void AllTypes(int i, float f, bool b, string s, Vector3 v, Quaternion q, byte[] bytes, string? none)
    {
        // Keeps the arguments of one call together in declaration order, so a test can compare
        // each with what was sent, including the trailing null.
        Args.Add(new object?[] { i, f, b, s, v, q, bytes, none });
    }

    [RPC(RpcFrom.Server)]
    private void ServerOnly(int x) => Value += x;

    [RPC(RpcFrom.AnyoneToServer)]
    private void Report(int x) => Value += x;

    public int BlobBytes;

    [RPC]
    private void Blob(byte[] data) => BlobBytes += data.Length;

    [RPC(RpcFrom.Owner)]
    private void OwnerOnly(int x) => Value += x;

    [RPC(RpcFrom.Anyone)]
    private void Anyone(int x) => Value += x;

    [RPC(RpcFrom.Owner)]
    private void State(int seq)
    {
        // States keeps the full arrival order, which shows gaps and reordering that LastState
        // alone would hide.
        States.Add(seq);
        LastState = seq;
    }

    [RPC]
    private void Throws() => throw new InvalidOperationException("receiver failed");

    // Not marked: unreachable from the network.
    private void Hidden(int x) => Value += x;
}

/// <summary>One peer: its own world, a session object with a view in group 1 and a recorder.</summary>
internal sealed class Peer : IDisposable
{
    public Peer(string name, Dictionary<string, SceneObject> templates)
    {
        World = new World(new WorldOptions { Seed = 1 });
        // The lookup runs against the shared dictionary at the time of the request, so a template
        // added later is found by peers that already exist. An unknown name gives null and an
        // error text; the wanted type is not consulted.
        World.Assets.Register("template", (string n, Type wanted, out string error) =>
        {
            error = templates.ContainsKey(n) ? "" : $"no template \"{n}\"";
            return templates.GetValueOrDefault(n);
        });
        Net = NetworkSystem.Of(World);
        Net.BindAddress = IPAddress.Loopback;
        // Host and clients are given the same key here because they go through the same
        // constructor.
        Net.ConnectionKey = "test-key";
        Session = World.CreateObject("Session");
        View = Session.AddComponent<NetworkView>();
        View.Group = 1;
        Recorder = Session.AddComponent<Recorder>();
        Name = name;
    }

    public string Name { get; }
    public World World { get; }
    public NetworkSystem Net { get; }
    public SceneObject Session { get; }
    public NetworkView View { get; }
    public Recorder Recorder { get; }

    public void Frame() => World.Frame(1f / 60f);

    public void Dispose() => World.Dispose();

    public override string ToString() => Name;
}

/// <summary>A host and clients in one process over loopback, each world stepped in turn.</summary>
internal sealed class NetFixture : IDisposable
{
    public readonly Dictionary<string, SceneObject> Templates = new();
    public readonly List<Peer> Clients = new();
    public readonly List<Action> Pumps = new();

    public NetFixture()
    {
        // The template is a small hierarchy, a Crate with a Lid child, each with its own view and
        // recorder, so a spawn has to deal with more than one view. Only the root's view is set
        // ClientSpawnable.
        var crate = new SceneObject(null, "Crate");
        crate.AddComponent<NetworkView>().ClientSpawnable = true;
        crate.AddComponent<Recorder>();
        var lid = new SceneObject(null, "Lid");
        lid.Transform.SetParent(crate.Transform);
        lid.AddComponent<NetworkView>();
        lid.AddComponent<Recorder>();
        Templates["Crate"] = crate;
        Host = new Peer("host", Templates);
    }

    public Peer Host { get; }

    /// <summary>
    /// Host first, then clients in creation order; evaluated afresh at each enumeration, so new
    /// clients are included.
    /// </summary>
    public IEnumerable<Peer> All => Clients.Prepend(Host);

    public void StartHost(int maxConnections = 8)
    {
        // Port 0 lets the system pick a free port, so fixtures running at once do not collide;
        // AddClient reads the real one from LocalPort.
        Assert.Equal(NetworkConnectionError.NoError, Host.Net.InitializeServer(maxConnections, 0));
        Step();
    }

    public Peer NewClient()
    {
        // Names count from the current list: the first client is client1, the second client2. The
        // peer is only created and stepped, not connected.
        var c = new Peer("client" + (Clients.Count + 1), Templates);
        Clients.Add(c);
        return c;
    }

    public Peer AddClient()
    {
        Peer c = NewClient();
        Assert.Equal(NetworkConnectionError.NoError, c.Net.Connect("127.0.0.1", Host.Net.LocalPort));
        // Both ends must agree: the client sees itself as joined and the host lists the same
        // player id. Waiting on one end alone could return while the other is still a message
        // behind.
        Assert.True(StepUntil(() => c.Net.IsClient && Host.Net.Connections.Any(p => p.Id == c.Net.PlayerId)), "client did not join");
        Step(2);
        return c;
    }

    /// <summary>Milliseconds of wall-clock time each step waits (for tests of the transport's timers).</summary>
    public int SleepPerStepMs;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (SleepPerStepMs > 0)
                Thread.Sleep(SleepPerStepMs);
            // Iterates a copy, since code run inside a frame may add a client, and changing the
            // list during enumeration would throw. Pumps are enumerated directly, so a pump must
            // not add or remove pumps.
            foreach (var p in All.ToArray())
                p.Frame();
            foreach (var pump in Pumps)
                pump();
        }
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, so a condition already
    /// true costs no frame and one met by step 300 still counts.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var p in All)
            p.Dispose();
    }
}
