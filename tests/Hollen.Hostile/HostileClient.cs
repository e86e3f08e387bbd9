using System.Net;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Hostile;

/// <summary>
/// A client that speaks the game's protocol from a world of its own, with nothing of the game
/// but a session object of the same name (so its view has the host's session view id): it joins,
/// reports a build key as an honest client does, and then sends whatever the attack wants.
/// </summary>
public sealed class HostileClient : IDisposable
{
    /// <summary>What the host tells it, and how much of the game's traffic reaches it.</summary>
    public sealed class Mimic : Component
    {
        public string? PlayerId;
        public int Prefix;
        public long StreamCalls;

        [RPC(RpcFrom.Server)]
        private void PlayerConnectedCallback(string playerID, string playingLevel, int levelprefix, string gameKey, bool isPlaying)
        {
            PlayerId = playerID;
            Prefix = levelprefix;
        }

        [RPC(RpcFrom.Server)]
        private void UpdatePlayerInfo(string id, int score, int dead, string name, string team, string gameKey, bool isconnected) => StreamCalls++;
    }

    private readonly World world;
    private readonly Mimic mimic;

    public HostileClient(string connectionKey = "Hollen", int seed = 1)
    {
        world = new World(new WorldOptions { Seed = seed });
        Net = NetworkSystem.Of(world);
        Net.BindAddress = IPAddress.Loopback;
        Net.ConnectionKey = connectionKey;
        SceneObject session = world.CreateObject("Session");
        Session = session.AddComponent<NetworkView>();
        Session.Group = 1;
        mimic = session.AddComponent<Mimic>();
    }

    public NetworkSystem Net { get; }
    public NetworkView Session { get; }
    public string? PlayerId => mimic.PlayerId;
    public long StreamCalls => mimic.StreamCalls;

    public void Step() => world.Frame(1f / 60);

    /// <summary>Joins and reports like an honest client; false when the host did not welcome it in time.</summary>
    public bool Join(IPEndPoint host, string gameKey = "first_build", string name = "Mallory", double seconds = 10)
    {
        Net.Connect(host.Address.ToString(), host.Port);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (mimic.PlayerId is null && clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            Thread.Sleep(1);
        }
        if (mimic.PlayerId is null)
            return false;
        Net.LevelPrefix = mimic.Prefix;
        Session.RPC("UpdatePlayerInfo", RPCMode.Server, mimic.PlayerId, 0, 0, name, "", gameKey, true);
        Step();
        return true;
    }

    public void Leave()
    {
        Net.Disconnect();
        Step();
    }

    /// <summary>Sends bytes as they are, as one reliable message.</summary>
    public void Raw(ReadOnlySpan<byte> data) => Net.SendRawToServer(data);

    /// <summary>A call as this client could write it, with any sender, target and view.</summary>
    internal byte[] Call(string method, CallTarget target, NetworkViewID view, int sender, params NetValue[] args)
    {
        var w = new NetWriter();
        NetProtocol.WriteCallHeader(w, new CallHeader
        {
            Target = target,
            Sender = sender,
            View = view,
            Group = 1,
            Prefix = Net.LevelPrefix,
            MethodId = 0,
            InlineName = method,
            ArgCount = args.Length,
        });
        foreach (NetValue a in args)
            w.Value(a);
        return w.Span.ToArray();
    }

    /// <summary>A spawn of a template as this client could write it.</summary>
    public byte[] Spawn(string template, Vector3 position, Quaternion rotation, int firstNumber, int views = 1)
    {
        var w = new NetWriter();
        int me = Net.PlayerId;
        var ids = new NetworkViewID[views];
        for (int i = 0; i < views; i++)
            ids[i] = new NetworkViewID(me, firstNumber + i);
        NetProtocol.WriteSpawn(w, new SpawnHeader { Sender = me, Prefix = Net.LevelPrefix, Group = 0, Template = template, Position = position, Rotation = rotation }, ids);
        return w.Span.ToArray();
    }

    public void Dispose() => world.Dispose();
}
