/*
 * Runs one world's multiplayer session on top of LiteNetLib. PreUpdate raises queued notices, runs
 * messages that were held back, then polls the transport, whose callbacks lead to HostReceive or
 * ClientReceive. The host checks a client's message, stamps it with the sender's real id, relays
 * it to the other clients, may buffer it for late joiners and passes it to Deliver; a client
 * passes on what the host sent. Deliver runs a message at once or queues it, and the Execute
 * methods decode it again and act on the view registry. Outgoing messages share one writer, so
 * each must be sent or copied before another is built. ResetSession clears the session state, so a
 * new session's fields are set after it.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib;

namespace Hollen.Engine;

/// <summary>Counters of what the session dropped, for diagnostics and tests.</summary>
public sealed class NetworkStats
{
    /// <summary>Messages that did not decode (truncated, bad lengths, bad values).</summary>
    public int Malformed { get; internal set; }
    /// <summary>Calls refused because the sender may not call that receiver, and refused spawn or destroy requests.</summary>
    public int Refused { get; internal set; }
    /// <summary>
    /// Counted when a call or a destroy runs here and its id has no live view, for example because
    /// the object was already destroyed on this peer.
    /// </summary>
    public int UnknownView { get; internal set; }
    /// <summary>
    /// Raised by Dispatch when no live component on the view's object has a receiver of that name;
    /// the same call also adds to Refused.
    /// </summary>
    public int UnknownMethod { get; internal set; }
    /// <summary>
    /// A receiver of that name exists but none fits the argument count and kinds. The same call
    /// also adds to Refused.
    /// </summary>
    public int WrongArguments { get; internal set; }
    /// <summary>
    /// The prefix is compared when a message runs, not when it arrives, so a held message is judged
    /// by the LevelPrefix in force at its release.
    /// </summary>
    public int WrongPrefix { get; internal set; }
    /// <summary>
    /// Unreliable calls whose sequence number the view did not accept for that sender.
    /// </summary>
    public int StaleUnreliable { get; internal set; }
    /// <summary>Remote calls that reached at least one receiver.</summary>
    public int Delivered { get; internal set; }
    /// <summary>
    /// Only the host adds to this, when a peer's strikes pass MaxMalformedPerWindow; a client
    /// counts malformed messages but stays connected.
    /// </summary>
    public int PeersDisconnectedForGarbage { get; internal set; }
}

/// <summary>
/// One world's network peer: a host or a client session over one LiteNetLib manager, the
/// network views of the world, remote calls, network spawn and destroy, buffered calls for
/// late joiners, level prefix, held message processing and per-group sending. Everything is
/// polled on the main thread in <see cref="PreUpdate"/>; no library thread reaches game code.
/// </summary>
public sealed partial class NetworkSystem : WorldSystem, INetEventListener
{
    /// <summary>
    /// A static constructor runs once, before the first instance exists, so the log hook is in
    /// place before any manager is created.
    /// </summary>
    static NetworkSystem() => TransportLog.Install();

    /// <summary>
    /// State kept for one remote peer. The host stores one per client, reachable by player id and
    /// through the peer's Tag; a client has a single one for the host, in serverConnection.
    /// </summary>
    private sealed class Connection
    {
        public required NetPeer Peer;
        public required NetworkPlayer Player;
        /// <summary>
        /// Malformed messages in the current window. Malformed sets it back to 0 when a new window
        /// opens and when it drops the peer.
        /// </summary>
        public int Strikes;
        public double StrikeWindowStart;
        /// <summary>
        /// Minus infinity makes the first "now - LastWarning" infinite, so the first warning is
        /// logged without waiting out the one-second limit.
        /// </summary>
        public double LastWarning = double.NegativeInfinity;
        public double LastRefusalLog = double.NegativeInfinity;
        /// <summary>
        /// How many entries in the buffered list this player sent. Buffer raises it and
        /// RemoveBuffered lowers it, so entries of a connected client must come and go through
        /// those two methods.
        /// </summary>
        public int Buffered;
    }

    /// <summary>
    /// Tells the entry types apart because the RemoveRPCs methods forget calls only; a buffered
    /// spawn stays until ForgetBufferedOf removes it.
    /// </summary>
    private enum BufferedKind { Call, Spawn }

    /// <summary>
    /// One message kept for late joiners. Data is the finished message, sent to a joining player as
    /// it is; the other fields repeat parts of its header so that entries can be matched without
    /// decoding them.
    /// </summary>
    private sealed class BufferedEntry
    {
        public BufferedKind Kind;
        public required byte[] Data;
        /// <summary>
        /// Player id of the sender, 0 for the host. It can outlive the connection, because a
        /// player's entries stay when that player leaves.
        /// </summary>
        public int Sender;
        public int Group;
        /// <summary>
        /// The view a call goes through; for a spawn the first of its ids, or the default id if the
        /// template has no views.
        /// </summary>
        public NetworkViewID View;
        /// <summary>
        /// Null for a call. For a spawn it lists the ids of the whole copy, so that destroying any
        /// one of them finds this entry.
        /// </summary>
        public NetworkViewID[]? SpawnIds;
    }

    /// <summary>
    /// A received message waiting for its turn. It owns its bytes, since the buffer the message
    /// came in is reused once the callback returns.
    /// </summary>
    private readonly struct Held
    {
        public Held(byte[] data, int sender, double received)
        {
            Data = data;
            Sender = sender;
            Received = received;
        }

        public byte[] Data { get; }
        public int Sender { get; }
        /// <summary>
        /// Worked out on arrival and kept, so time spent in the queue does not change the time a
        /// receiver is told.
        /// </summary>
        public double Received { get; }
    }

    /// <summary>
    /// Null when no socket is open, and also from the moment a stop is asked for during polling. It
    /// can be running while PeerType is Disconnected, since EnsureManager opens one without a
    /// session.
    /// </summary>
    private NetManager? manager;
    /// <summary>
    /// True only while PreUpdate is inside the transport's update and poll. StopManager reads it to
    /// choose between stopping now and stopping later.
    /// </summary>
    private bool polling;
    private readonly List<(NetManager Manager, bool SendNotices)> stopAfterPoll = new();
    /// <summary>
    /// Set as soon as connecting starts, whereas serverConnection follows when the transport link
    /// is up. Events from a peer other than this one are ignored or cut off on a client.
    /// </summary>
    private NetPeer? serverPeer;
    private Connection? serverConnection;
    /// <summary>
    /// Looks clients up by player id, while connectionOrder keeps them in joining order for sending
    /// and listing. The two must be changed together.
    /// </summary>
    private readonly Dictionary<int, Connection> connections = new();
    private readonly List<Connection> connectionOrder = new();
    /// <summary>
    /// Starts at 1 because 0 is the host. It only counts up within a session, so the id of a player
    /// who left is not given to a newcomer.
    /// </summary>
    private int nextPlayerId = 1;
    private int maxConnections;
    /// <summary>
    /// Client only: true once the host's welcome was read. It decides whether calls are accepted
    /// and whether a lost link is reported as a disconnection or as a failed connect.
    /// </summary>
    private bool welcomed;

    /// <summary>
    /// Registered views by id. An entry may point to a view that is already dead, so lookups that
    /// use the view also test it for being alive.
    /// </summary>
    private readonly Dictionary<NetworkViewID, NetworkView> views = new();
    /// <summary>
    /// Ids of client spawns the host has accepted but not run yet, which matters while messages are
    /// held. Without it a second spawn or AllocateViewID could take the same id before the first is
    /// registered.
    /// </summary>
    private readonly HashSet<NetworkViewID> claimed = new();
    /// <summary>
    /// Not reset between sessions, because views from an earlier one may still be registered.
    /// Counting from 1 also keeps these ids apart from scene ids, which are negative.
    /// </summary>
    private int nextViewNumber = 1;
    /// <summary>
    /// Above zero while InstantiateWithIds creates a copy, which stops ViewCreated from giving its
    /// views scene ids. A counter rather than a flag, so a spawn started inside another one does
    /// not lift the suppression early.
    /// </summary>
    private int suppressSceneIds;

    private readonly List<BufferedEntry> buffered = new();
    private readonly Queue<Held> held = new();
    /// <summary>
    /// Filled by calls such as Connect and raised in the next PreUpdate, so the caller has its
    /// return value before objects hear of the outcome.
    /// </summary>
    private readonly Queue<(string name, object? arg)> pendingNotices = new();

    // Method names travel as ids from a table the host keeps for the session.
    private readonly List<string> methodNames = new();
    /// <summary>
    /// The reverse of methodNames: a name's id is its index plus one, which leaves 0 free to mean
    /// "not numbered". The two are filled together in AddMethodName and cleared together.
    /// </summary>
    private readonly Dictionary<string, uint> methodIds = new(StringComparer.Ordinal);

    /// <summary>
    /// One bit per group, set when sending is off, so the initial 0 means that all 32 groups send.
    /// Switching off group 3 sets 1 &lt;&lt; 3 = 8.
    /// </summary>
    private uint sendingDisabled;
    /// <summary>
    /// Shared by outgoing messages and by HostMethodId's announcements. Its content is valid only
    /// until the next Reset, so nothing that may send should run between filling it and sending it.
    /// </summary>
    private readonly NetWriter writer = new(512);
    /// <summary>
    /// Separate from writer because the host runs a relayed message straight out of this buffer,
    /// and the receivers it calls may send calls of their own through writer.
    /// </summary>
    private readonly NetWriter relayWriter = new(512);
    /// <summary>
    /// Holds arguments only while HostOnCall checks that they decode; it is cleared afterwards so
    /// it does not keep their strings and arrays alive.
    /// </summary>
    private readonly NetValue[] scratch = new NetValue[NetLimits.MaxArgs];
    /// <summary>
    /// Backs the span that Box returns, so that span is good only until the next Box call.
    /// </summary>
    private readonly NetValue[] boxScratch = new NetValue[NetLimits.MaxArgs];
    /// <summary>
    /// Filled by ReadSpawn. Both users copy it to an array before creating anything, since the next
    /// spawn that is read overwrites it.
    /// </summary>
    private readonly List<NetworkViewID> idScratch = new();
    /// <summary>
    /// Rate limit for refusal logs about a sender with no Connection here, such as this host itself
    /// or, on a client, another player.
    /// </summary>
    private double lastLocalWarning = double.NegativeInfinity;
    /// <summary>
    /// In milliseconds of transportClock. Only PreUpdate and StartManager set it.
    /// </summary>
    private double lastUpdateRealTime;
    private readonly System.Diagnostics.Stopwatch transportClock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>The network peer of <paramref name="world"/>, created on first use.</summary>
    public static NetworkSystem Of(World world) => world.GetSystem<NetworkSystem>() ?? world.AddSystem(new NetworkSystem());

    /// <summary>Receives before everything else's per-frame work.</summary>
    public override int Order => -1000;

    // ---- settings ----------------------------------------------------------------------

    /// <summary>Carried by every connection request; a host refuses requests with another key.</summary>
    public string ConnectionKey { get; set; } = "Hollen";

    /// <summary>A host's password for joining players (empty: none).</summary>
    public string IncomingPassword { get; set; } = "";

    /// <summary>Milliseconds without a packet before a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Connection attempts (half a second apart) before a connect fails.</summary>
    public int MaxConnectAttempts { get; set; } = 10;

    /// <summary>Malformed messages from one peer within <see cref="StrikeWindowSeconds"/> before the host drops it.</summary>
    public int MaxMalformedPerWindow { get; set; } = 32;

    /// <summary>
    /// Windows are fixed, not sliding. With 5 seconds and a window opened at 10.0, messages up to
    /// 15.0 count together, and one at 15.1 opens a new window with one strike.
    /// </summary>
    public double StrikeWindowSeconds { get; set; } = 5;

    /// <summary>Buffered entries one player may have on the host; later ones are sent but not kept.</summary>
    public int MaxBufferedPerPlayer { get; set; } = 4096;

    /// <summary>Address the session manager binds to (tests bind to loopback).</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    // ---- state -------------------------------------------------------------------------

    public NetworkPeerType PeerType { get; private set; } = NetworkPeerType.Disconnected;

    public bool IsServer => PeerType == NetworkPeerType.Server;

    /// <summary>
    /// Stays false while connecting. The transport link alone is not enough; OnWelcome sets the
    /// Client state once the player id and method names are known.
    /// </summary>
    public bool IsClient => PeerType == NetworkPeerType.Client;

    /// <summary>This peer's player id: 0 for the host and offline, the assigned id for a client (-1 until welcomed).</summary>
    public int PlayerId { get; private set; }

    /// <summary>
    /// While a client is still connecting this carries the id -1.
    /// </summary>
    public NetworkPlayer Player => PlayerId == 0 ? NetworkPlayer.Server : new NetworkPlayer(PlayerId);

    /// <summary>
    /// Lives as long as this object and is not reset by a new session, so the counts add up across
    /// sessions.
    /// </summary>
    public NetworkStats Stats { get; } = new();

    /// <summary>The host's clients (on the host) or the host (on a client), with address and port.</summary>
    public NetworkPlayer[] Connections
    {
        // Builds a new array on each call, so it can be kept while players come and go.
        get
        {
            if (IsServer)
                return connectionOrder.Select(c => c.Player).ToArray();
            if (IsClient && serverConnection is not null)
                return new[] { serverConnection.Player };
            return Array.Empty<NetworkPlayer>();
        }
    }

    public int MaxConnections => maxConnections;

    /// <summary>The port the session's socket is bound to (0 when none).</summary>
    public int LocalPort => manager is { IsRunning: true } ? manager.LocalPort : 0;

    /// <summary>Every call and spawn carries it; received ones with another prefix are dropped.</summary>
    public int LevelPrefix { get; set; }

    /// <summary>
    /// While false, received calls, spawns and destroys are held in order (not dropped) and
    /// run when it is switched back on.
    /// </summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>
    /// Gates this peer's own calls and spawns. Destroy does not consult it, and neither does the
    /// host when it relays a client's messages.
    /// </summary>
    public void SetSendingEnabled(int group, bool enabled)
    {
        // C# uses only the low five bits of the shift count for a uint, so without this check
        // group 32 would switch group 0.
        if (group is < 0 or > 31)
        {
            World.Log.Error($"SetSendingEnabled: group {group} is outside 0..31");
            return;
        }
        if (enabled)
            sendingDisabled &= ~(1u << group);
        else
            sendingDisabled |= 1u << group;
    }

    /// <summary>
    /// A group outside 0..31 reads as disabled, so a view with such a group sends nothing and the
    /// shift never wraps round to another group.
    /// </summary>
    public bool GetSendingEnabled(int group) => group is >= 0 and <= 31 && (sendingDisabled & (1u << group)) == 0;

    /// <summary>Live views by id (tests and diagnostics).</summary>
    public NetworkView? FindView(NetworkViewID id) => views.TryGetValue(id, out NetworkView? v) && v ? v : null;

    /// <summary>How many entries the host keeps for late joiners.</summary>
    public int BufferedCount => buffered.Count;

    private double Now => World.Time.RealtimeSinceStartup;

    // ---- host and client ---------------------------------------------------------------

    /// <summary>Opens a host for <paramref name="connections"/> players on <paramref name="port"/> (0: any free port).</summary>
    public NetworkConnectionError InitializeServer(int connections, int port, bool useNat = false)
    {
        if (PeerType != NetworkPeerType.Disconnected)
        {
            World.Log.Error("InitializeServer: this peer is already in a session");
            return NetworkConnectionError.AlreadyConnectedToServer;
        }
        // Zero connections is allowed and gives a host that refuses all joiners, since the player
        // count 0 already reaches the limit.
        if (connections < 0 || port is < 0 or > 65535)
        {
            World.Log.Error($"InitializeServer: bad arguments (connections {connections}, port {port})");
            return NetworkConnectionError.IncorrectParameters;
        }
        // A socket may be open without a session, from EnsureManager on a free port. It has to go
        // before one can be bound to the requested port.
        StopManager(sendNotices: false);
        if (!StartManager(port))
        {
            World.Log.Error($"InitializeServer: could not open port {port}");
            return NetworkConnectionError.CreateSocketOrThreadFailure;
        }
        // Must come before the fields below: it clears UsingNat and stops NAT work, which would
        // undo them if it ran later.
        ResetSession();
        maxConnections = connections;
        PeerType = NetworkPeerType.Server;
        PlayerId = 0;
        UsingNat = useNat;
        if (useNat)
            StartNatHosting();
        World.Log.Info($"Network: hosting on port {manager!.LocalPort} for {connections} players");
        pendingNotices.Enqueue(("OnServerInitialized", NetworkPlayer.Server));
        return NetworkConnectionError.NoError;
    }

    /// <summary>True when the host was opened with NAT punch-through.</summary>
    public bool UsingNat { get; private set; }

    /// <summary>Starts connecting to a host; the outcome arrives as "OnConnectedToServer" or "OnFailedToConnect".</summary>
    public NetworkConnectionError Connect(string address, int port, string password = "")
    {
        // Refuses while still connecting too. Failures here are reported twice: by the return
        // value and by "OnFailedToConnect" in the next PreUpdate.
        if (PeerType != NetworkPeerType.Disconnected)
        {
            World.Log.Error("Connect: this peer is already in a session");
            return Fail(PeerType == NetworkPeerType.Server ? NetworkConnectionError.AlreadyConnectedToAnotherServer : NetworkConnectionError.AlreadyConnectedToServer);
        }
        if (string.IsNullOrWhiteSpace(address))
            return Fail(NetworkConnectionError.EmptyConnectTarget);
        // Port 0 means "any free port" only when opening a socket; as a target it names nothing,
        // so it is refused here though InitializeServer takes it.
        if (port is <= 0 or > 65535)
            return Fail(NetworkConnectionError.IncorrectParameters);
        IPAddress? ip = Resolve(address);
        if (ip is null)
        {
            World.Log.Warning($"Connect: could not resolve \"{address}\"");
            return Fail(NetworkConnectionError.ConnectionFailed);
        }
        return ConnectTo(new IPEndPoint(ip, port), password);
    }

    /// <summary>
    /// Begins the attempt on a socket that may already be open. A returned NoError means only that
    /// the attempt has started; OnWelcome or OnPeerDisconnected settles it later.
    /// </summary>
    private NetworkConnectionError ConnectTo(IPEndPoint endPoint, string password)
    {
        if (!EnsureManager())
            return Fail(NetworkConnectionError.CreateSocketOrThreadFailure);
        // Has to run before serverPeer is assigned, because it sets serverPeer to null.
        ResetSession();
        PeerType = NetworkPeerType.Connecting;
        PlayerId = -1;
        var w = new LiteNetLib.Utils.NetDataWriter();
        var nw = new NetWriter(64);
        // Key first, then password, each with the limit of 256: OnConnectionRequest reads them in
        // the same order with the same limits, so both sides must change together.
        nw.String(ConnectionKey, 256);
        nw.String(password, 256);
        w.Put(nw.Buffer, 0, nw.Length);
        serverPeer = manager!.Connect(endPoint, w);
        // No attempt was started, so no event will follow. The state is put back here, or this
        // peer would stay in Connecting.
        if (serverPeer is null)
        {
            PeerType = NetworkPeerType.Disconnected;
            PlayerId = 0;
            return Fail(NetworkConnectionError.ConnectionFailed);
        }
        World.Log.Info($"Network: connecting to {endPoint}");
        return NetworkConnectionError.NoError;
    }

    /// <summary>
    /// Gives a failed connect both its results, so an object waiting only for the notice hears of
    /// errors found before any packet was sent.
    /// </summary>
    private NetworkConnectionError Fail(NetworkConnectionError e)
    {
        pendingNotices.Enqueue(("OnFailedToConnect", e));
        return e;
    }

    /// <summary>
    /// Returns a literal address as parsed and otherwise the first IPv4 address of the name, since
    /// the managers run with IPv6 off. The lookup is synchronous, so the calling thread waits for
    /// it. A name that can't be looked up or has no IPv4 address gives null.
    /// </summary>
    internal static IPAddress? Resolve(string address)
    {
        if (IPAddress.TryParse(address, out IPAddress? ip))
            return ip;
        try
        {
            foreach (IPAddress a in Dns.GetHostAddresses(address))
            {
                if (a.AddressFamily == AddressFamily.InterNetwork)
                    return a;
            }
        }
        catch (SocketException)
        {
        }
        catch (ArgumentException)
        {
        }
        return null;
    }

    /// <summary>Leaves the session: a host closes (telling its clients), a client disconnects.</summary>
    public void Disconnect()
    {
        if (PeerType == NetworkPeerType.Disconnected)
            return;
        // Read before the state is cleared. Giving up during an attempt is not leaving a session,
        // so that case raises no notice.
        bool wasInSession = PeerType is NetworkPeerType.Server or NetworkPeerType.Client;
        UnregisterHostIfRegistered();
        StopManager(sendNotices: true);
        ResetSession();
        PeerType = NetworkPeerType.Disconnected;
        PlayerId = 0;
        if (wasInSession)
            pendingNotices.Enqueue(("OnDisconnectedFromServer", NetworkDisconnection.Disconnected));
        World.Log.Info("Network: disconnected");
    }

    /// <summary>The host closes one player's connection, with a notice (a clean close) or without (it times out).</summary>
    public void CloseConnection(NetworkPlayer player, bool sendDisconnectionNotification)
    {
        // For a client the only connection it can close is the one to the host, player 0, and that
        // means leaving the session.
        if (IsClient && player.Id == 0)
        {
            Disconnect();
            return;
        }
        if (!IsServer || !connections.TryGetValue(player.Id, out Connection? c))
            return;
        // The extra byte reaches the client as additional data, where OnPeerDisconnected reads it
        // as a clean close. The player's entry is not removed here; that is left to the host's own
        // OnPeerDisconnected.
        if (sendDisconnectionNotification)
            manager!.DisconnectPeer(c.Peer, new[] { NetProtocol.CloseNoticeMagic });
        else
            manager!.DisconnectPeerForce(c.Peer);
    }

    /// <summary>
    /// Forgets what belongs to one session. Callers set PeerType themselves. Registered views,
    /// nextViewNumber and the queued notices are left alone, so objects survive a disconnect and a
    /// notice queued earlier is still raised.
    /// </summary>
    private void ResetSession()
    {
        connections.Clear();
        connectionOrder.Clear();
        serverPeer = null;
        serverConnection = null;
        nextPlayerId = 1;
        welcomed = false;
        buffered.Clear();
        held.Clear();
        claimed.Clear();
        methodNames.Clear();
        methodIds.Clear();
        UsingNat = false;
        StopNat();
    }

    /// <summary>
    /// Opens a socket in manual mode, where the transport moves only when ManualUpdate and
    /// PollEvents are called. On failure manager is null again, so the rest of the class sees no
    /// socket.
    /// </summary>
    private bool StartManager(int port)
    {
        // AutoRecycle takes a message's buffer back once its callback returns, so whatever is
        // needed later has to be copied. The two Math.Max calls put a floor under the settings: a
        // timeout of 0 becomes 100 ms and zero attempts become 1.
        manager = new NetManager(this, PacketLayer)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            NatPunchEnabled = true,
            DisconnectTimeout = Math.Max(100, DisconnectTimeoutMs),
            MaxConnectAttempts = Math.Max(1, MaxConnectAttempts),
            EnableStatistics = true,
            IPv6Enabled = false,
        };
        manager.NatPunchModule.Init(natListener ??= new NatListener(this));
        bool ok;
        try
        {
            // Failure can show as an exception or as a false result; both are turned into false
            // for the caller.
            ok = manager.StartInManualMode(BindAddress, IPAddress.IPv6Any, port);
        }
        catch (SocketException)
        {
            ok = false;
        }
        if (!ok)
            manager = null;
        // Restarts the measurement, or the first update would hand the new manager the time since
        // the previous one was last polled as one long step.
        lastUpdateRealTime = transportClock.Elapsed.TotalMilliseconds;
        return ok;
    }

    /// <summary>An extra packet layer every manager of this world uses (tests: impairment).</summary>
    public LiteNetLib.Layers.PacketLayerBase? PacketLayer { get; set; }

    /// <summary>A socket for talking to the master server when not in a session.</summary>
    private bool EnsureManager()
    {
        // A running manager is reused with its port; otherwise port 0 lets the system pick a free
        // one.
        if (manager is { IsRunning: true })
            return true;
        return StartManager(0);
    }

    private void StopManager(bool sendNotices)
    {
        if (manager is null)
            return;
        if (polling)
        {
            // Stopping the transport from inside its own event callback deadlocks on its lock:
            // detach it now (the session is over from here on) and stop it once polling returns.
            stopAfterPoll.Add((manager, sendNotices));
            manager = null;
            return;
        }
        try
        {
            if (sendNotices)
            {
                // No thread drives the manager, so after the disconnects are issued it gets one
                // update of zero length before Stop closes the socket.
                manager.DisconnectAll();
                manager.ManualUpdate(0);
            }
            manager.Stop(sendNotices);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            World.Log.Warning($"Network: closing the socket failed: {e.Message}");
        }
        manager = null;
    }

    /// <summary>
    /// Finishes the stops that StopManager put off. It may run only after polling has ended, since
    /// stopping inside a callback is what the list exists to avoid.
    /// </summary>
    private void StopDetachedManagers()
    {
        foreach (var (m, notices) in stopAfterPoll)
        {
            try
            {
                m.Stop(notices);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                World.Log.Warning($"Network: closing the socket failed: {e.Message}");
            }
        }
        stopAfterPoll.Clear();
    }

    /// <summary>The peer of this world's session, for statistics (bytes sent and received).</summary>
    public NetStatistics? TransportStatistics => manager?.Statistics;

    // ---- the frame ---------------------------------------------------------------------

    protected internal override void PreUpdate()
    {
        // Notices that a handler queues while this loop runs are raised in the same loop, before
        // any network work of this frame.
        while (pendingNotices.Count > 0)
        {
            var (name, arg) = pendingNotices.Dequeue();
            Notify(name, arg);
        }
        // Runs before polling, so messages held in earlier frames go ahead of those that arrive in
        // this one.
        FlushHeld();
        if (manager is not null)
        {
            // The transport's timers run on the wall clock (its resends do anyway), not on frame time.
            double now = transportClock.Elapsed.TotalMilliseconds;
            float elapsedMs = (float)Math.Max(0, now - lastUpdateRealTime);
            lastUpdateRealTime = now;
            // Transport callbacks can come from the update as well as from the poll.
            NetManager m = manager;
            // From here on StopManager only detaches. The calls below go through the local m
            // because a callback may set the manager field to null while they run.
            polling = true;
            try
            {
                m.ManualUpdate(elapsedMs);
                m.PollEvents();
                // Null here means a callback ended the session, so the remaining NAT events of the
                // detached manager are not polled.
                if (manager is not null)
                    m.NatPunchModule.PollEvents();
            }
            finally
            {
                // In a finally block because a flag left on after an exception would make later
                // StopManager calls postpone the stop rather than carry it out.
                polling = false;
            }
            StopDetachedManagers();
        }
        UpdateMasterClient();
        UpdateNat();
    }

    /// <summary>
    /// Passes zero elapsed time and leaves lastUpdateRealTime alone, because PreUpdate measures the
    /// whole time between its own updates.
    /// </summary>
    protected internal override void EndFrame()
    {
        // Send what this frame queued now rather than a frame later.
        manager?.ManualUpdate(0);
    }

    /// <summary>
    /// Closes a socket that was open without a session as well, which Shutdown leaves alone. If the
    /// manager is already gone, this does nothing.
    /// </summary>
    public override void Dispose()
    {
        StopManager(sendNotices: true);
    }

    /// <summary>
    /// Ends a session as Disconnect does, but queues no notice and leaves the rest of the session
    /// state uncleared.
    /// </summary>
    protected internal override void Shutdown()
    {
        if (PeerType != NetworkPeerType.Disconnected)
        {
            UnregisterHostIfRegistered();
            StopManager(sendNotices: true);
            PeerType = NetworkPeerType.Disconnected;
        }
    }

    private void Notify(string name, object? arg)
    {
        // Works on a copy because handlers may create or destroy objects. One destroyed by an
        // earlier handler is skipped by the test below, and one created meanwhile does not get
        // this notice.
        foreach (SceneObject o in World.Objects.ToArray())
        {
            if (o)
                o.SendMessage(name, arg);
        }
    }

    private void FlushHeld()
    {
        // The flag is tested again before each message, since a receiver may switch processing
        // off; the remaining messages then stay queued in order.
        while (IsMessageQueueRunning && held.Count > 0)
        {
            Held h = held.Dequeue();
            Execute(h.Data, h.Sender, h.Received);
        }
    }

    // ---- transport events (called from PollEvents, on the main thread) -------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            // A socket can be open on a client or without a session, so requests may arrive there
            // too. They are turned away without a reason.
            if (!IsServer)
            {
                request.RejectForce();
                return;
            }
            // A request that can't be decoded is dropped without a reason. One that decodes but
            // has the wrong key gets a coded answer, which is why StringEquals reports reading and
            // matching separately.
            var r = new NetReader(request.Data.GetRemainingBytesSpan());
            if (!r.StringEquals(ConnectionKey, out bool keyOk, 256) || !r.String(out string password, 256))
            {
                request.RejectForce();
                return;
            }
            NetworkConnectionError refusal = NetworkConnectionError.NoError;
            // The first failed test picks the reason. A joiner with a wrong key learns nothing
            // about the password, and one with a wrong password is not told that the host is full.
            if (!keyOk)
                refusal = NetworkConnectionError.IncompatibleConnectionKey;
            else if (!PasswordMatches(password))
                refusal = NetworkConnectionError.InvalidPassword;
            else if (connections.Count >= maxConnections)
                refusal = NetworkConnectionError.TooManyConnectedPlayers;
            if (refusal != NetworkConnectionError.NoError)
            {
                World.Log.Info($"Network: refused {request.RemoteEndPoint}: {refusal}");
                // Two bytes, marker and error code. The client's OnPeerDisconnected accepts a
                // refusal only at exactly this length.
                request.Reject(new[] { NetProtocol.RefusalMagic, (byte)refusal });
                return;
            }
            request.Accept();
        }
        catch (Exception e)
        {
            World.Log.Error($"Network: connection request failed: {e.Message}");
        }
    }

    private bool PasswordMatches(string given)
    {
        // With no password set, whatever the joiner sent is accepted.
        if (IncomingPassword.Length == 0)
            return true;
        byte[] a = Encoding.UTF8.GetBytes(given);
        byte[] b = Encoding.UTF8.GetBytes(IncomingPassword);
        // FixedTimeEquals returns at once when the lengths differ. Hashing first makes both sides
        // 32 bytes, so the comparison time depends neither on the given length nor on where the
        // texts differ.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(a), SHA256.HashData(b));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        try
        {
            // On a client this only records the link: PeerType stays Connecting until the welcome
            // arrives. A peer that fits neither case is cut off.
            if (IsServer)
                HostPeerConnected(peer);
            else if (PeerType == NetworkPeerType.Connecting && peer == serverPeer)
                serverConnection = new Connection { Peer = peer, Player = new NetworkPlayer(0, peer.Address.ToString(), peer.Port) };
            else
                manager?.DisconnectPeerForce(peer);
        }
        catch (Exception e)
        {
            World.Log.Error($"Network: handling a new connection failed: {e}");
        }
    }

    /// <summary>
    /// The order matters. The player is registered first so handlers can address it, the welcome
    /// goes out before the buffered messages that may use its method ids, and the notice comes last
    /// so calls made by handlers arrive after the buffered ones.
    /// </summary>
    private void HostPeerConnected(NetPeer peer)
    {
        int id = nextPlayerId++;
        var c = new Connection { Peer = peer, Player = new NetworkPlayer(id, peer.Address.ToString(), peer.Port) };
        peer.Tag = c;
        connections[id] = c;
        connectionOrder.Add(c);
        writer.Reset();
        writer.Byte((byte)MsgKind.Welcome);
        writer.VarInt(id);
        writer.VarUInt((uint)methodNames.Count);
        foreach (string n in methodNames)
            writer.String(n, NetLimits.MaxMethodNameLength);
        // The buffered messages below use the same delivery method, which keeps order, so the
        // client has its id and the name table before it reads the first of them.
        peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        // Late joiners get what was kept, in the order it happened.
        foreach (BufferedEntry e in buffered)
            peer.Send(e.Data, DeliveryMethod.ReliableOrdered);
        World.Log.Info($"Network: player {id} connected from {c.Player.IpAddress}:{c.Player.Port}");
        Notify("OnPlayerConnected", c.Player);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        try
        {
            if (IsServer)
            {
                // Remove returns true only for a player still listed, so the notice is raised
                // once. Objects and buffered entries of the player stay; the game clears them with
                // DestroyPlayerObjects and RemoveRPCs.
                if (peer.Tag is Connection c && connections.Remove(c.Player.Id))
                {
                    connectionOrder.Remove(c);
                    peer.Tag = null;
                    World.Log.Info($"Network: player {c.Player.Id} disconnected ({info.Reason})");
                    Notify("OnPlayerDisconnected", c.Player);
                }
                return;
            }
            // After Disconnect, serverPeer is null or belongs to a newer attempt, so a late event
            // from the old link ends here and does not disturb the current state.
            if (peer != serverPeer)
                return;
            // Read now because ResetSession clears it below.
            bool wasWelcomed = welcomed;
            NetworkConnectionError error = NetworkConnectionError.ConnectionFailed;
            bool notice = false;
            if (info.AdditionalData is { AvailableBytes: > 0 } data)
            {
                ReadOnlySpan<byte> d = data.GetRemainingBytesSpan();
                // A refusal counts only with the exact length, the marker and a defined error
                // code; anything else leaves the general ConnectionFailed.
                if (d.Length == 2 && d[0] == NetProtocol.RefusalMagic && Enum.IsDefined((NetworkConnectionError)d[1]))
                    error = (NetworkConnectionError)d[1];
                notice = d.Length >= 1 && d[0] == NetProtocol.CloseNoticeMagic;
            }
            UnregisterHostIfRegistered();
            // This runs inside polling, so the manager is detached and stopped later. With the
            // state fully reset before the notice, a handler may call Connect at once and get a
            // new manager.
            StopManager(sendNotices: false);
            ResetSession();
            PeerType = NetworkPeerType.Disconnected;
            PlayerId = 0;
            if (wasWelcomed)
            {
                // A close notice or a deliberate close by either end is a normal disconnection;
                // other reasons, such as a timeout, count as a lost connection.
                var how = notice || info.Reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled
                    ? NetworkDisconnection.Disconnected
                    : NetworkDisconnection.LostConnection;
                World.Log.Info($"Network: connection to the host ended ({info.Reason})");
                Notify("OnDisconnectedFromServer", how);
            }
            else
            {
                World.Log.Info($"Network: could not connect ({info.Reason}): {error}");
                Notify("OnFailedToConnect", error);
            }
        }
        catch (Exception e)
        {
            World.Log.Error($"Network: handling a disconnection failed: {e}");
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        World.Log.Debug($"Network: socket error {socketError} with {endPoint}");

    /// <summary>
    /// Not needed, because the round-trip time is read from the peer whenever a message is
    /// delivered.
    /// </summary>
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>
    /// Takes datagrams from endpoints that are not connected peers. An exception is logged here so
    /// it does not break off the poll for the events behind it.
    /// </summary>
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        try
        {
            OnUnconnected(remoteEndPoint, reader.GetRemainingBytesSpan());
        }
        catch (Exception e)
        {
            World.Log.Error($"Network: handling a datagram from {remoteEndPoint} failed: {e}");
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            // This span is valid only during the callback; Deliver copies the message if it can't
            // run now.
            ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
            if (IsServer)
            {
                // OnPeerDisconnected clears the Tag, so a message that turns up after its player
                // was removed is ignored.
                if (peer.Tag is Connection c)
                    HostReceive(c, data);
            }
            else if (peer == serverPeer && serverConnection is not null)
            {
                ClientReceive(serverConnection, data);
            }
        }
        catch (Exception e)
        {
            // A receiver's own exception is reported where it is called; this is the layer's.
            World.Log.Error($"Network: handling a message failed: {e}");
        }
    }

    // ---- receiving ---------------------------------------------------------------------

    private void Malformed(Connection c, string what)
    {
        // Counts and judges one undecodable message. The total always rises, the log is limited to
        // one line per second and connection, and only the host goes on to drop the peer.
        Stats.Malformed++;
        double now = Now;
        if (now - c.StrikeWindowStart > StrikeWindowSeconds)
        {
            c.StrikeWindowStart = now;
            c.Strikes = 0;
        }
        c.Strikes++;
        if (now - c.LastWarning >= 1.0)
        {
            c.LastWarning = now;
            World.Log.Warning($"Network: dropped a malformed message from player {c.Player.Id}: {what}");
        }
        // Uses "more than", so with the default of 32 the 33rd malformed message within one window
        // drops the peer.
        if (IsServer && c.Strikes > MaxMalformedPerWindow)
        {
            Stats.PeersDisconnectedForGarbage++;
            World.Log.Warning($"Network: disconnecting player {c.Player.Id}: too many malformed messages");
            // Messages already received from this peer may still be handled. Starting again from
            // zero keeps the next one from counting as another drop.
            c.Strikes = 0;
            manager?.DisconnectPeer(c.Peer);
        }
    }

    /// <summary>
    /// For messages that decode but are not allowed. They add no strikes, so refusals alone do not
    /// get a player dropped. At most one log line per second is written for each connection, with
    /// one shared limit for senders that have none.
    /// </summary>
    private void Refused(int sender, string what)
    {
        Stats.Refused++;
        Connection? c = ConnectionOf(sender);
        double now = Now;
        if (c is not null)
        {
            if (now - c.LastRefusalLog < 1.0)
                return;
            c.LastRefusalLog = now;
        }
        else
        {
            if (now - lastLocalWarning < 1.0)
                return;
            lastLocalWarning = now;
        }
        World.Log.Debug($"Network: refused from player {sender}: {what}");
    }

    /// <summary>
    /// Null means the sender has no link to this peer: on the host its own id 0 or a player who
    /// left, on a client any id but 0.
    /// </summary>
    private Connection? ConnectionOf(int player)
    {
        if (IsServer)
            return connections.GetValueOrDefault(player);
        return player == 0 ? serverConnection : null;
    }

    private void HostReceive(Connection c, ReadOnlySpan<byte> data)
    {
        // Checking for an empty message first makes reading the kind byte below valid.
        if (data.Length == 0 || data.Length > NetLimits.MaxMessageBytes)
        {
            Malformed(c, $"{data.Length} bytes");
            return;
        }
        switch ((MsgKind)data[0])
        {
            case MsgKind.Call:
                HostOnCall(c, data);
                break;
            case MsgKind.Spawn:
                HostOnSpawn(c, data);
                break;
            case MsgKind.Destroy:
                HostOnDestroy(c, data);
                break;
            // Welcome and MethodName land here too, since only the host may send them.
            default:
                Malformed(c, $"unknown kind {data[0]}");
                break;
        }
    }

    private void ClientReceive(Connection c, ReadOnlySpan<byte> data)
    {
        if (data.Length == 0 || data.Length > NetLimits.MaxMessageBytes)
        {
            Malformed(c, $"{data.Length} bytes");
            return;
        }
        switch ((MsgKind)data[0])
        {
            case MsgKind.Welcome:
                OnWelcome(c, data);
                break;
            case MsgKind.MethodName:
                OnMethodName(c, data);
                break;
            case MsgKind.Call:
            case MsgKind.Spawn:
            case MsgKind.Destroy:
                // Calls may refer to methods by number, and the welcome brings the table for that,
                // so nothing is run before it.
                if (!welcomed)
                {
                    Malformed(c, "session message before the welcome");
                    return;
                }
                // The 0 stands for the link it came over. Who really sent the message is in its
                // header, where the host has put it.
                Deliver(data, 0, c.Peer.RoundTripTime);
                break;
            default:
                Malformed(c, $"unknown kind {data[0]}");
                break;
        }
    }

    private void OnWelcome(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data[1..]);
        // The slice skips the kind byte. A second welcome is refused, as is an id of 0 or less,
        // since 0 is the host. The name count is checked before it is used to size the list.
        if (welcomed || !r.VarInt(out int id) || id <= 0 || !r.VarUInt(out uint count) || count > NetLimits.MaxMethodNames)
        {
            Malformed(c, "bad welcome");
            return;
        }
        // Names are collected here first, so a welcome that turns out bad halfway leaves the
        // current table as it was.
        var names = new List<string>((int)count);
        for (int i = 0; i < count; i++)
        {
            if (!r.String(out string n, NetLimits.MaxMethodNameLength) || !NetProtocol.IsValidName(n))
            {
                Malformed(c, "bad welcome");
                return;
            }
            names.Add(n);
        }
        methodNames.Clear();
        methodIds.Clear();
        foreach (string n in names)
            AddMethodName(n);
        // Set before the notice, so that handlers of "OnConnectedToServer" can already send calls
        // under the right player id.
        welcomed = true;
        PlayerId = id;
        PeerType = NetworkPeerType.Client;
        World.Log.Info($"Network: connected as player {id}");
        Notify("OnConnectedToServer", null);
    }

    private void OnMethodName(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data[1..]);
        // Ids are positions in the list, so only the next one is acceptable: with five names known
        // it must be 6. A gap or a repeat would shift the meaning of later numbers.
        if (!r.VarUInt(out uint id) || !r.String(out string name, NetLimits.MaxMethodNameLength) || !r.AtEnd
            || !NetProtocol.IsValidName(name) || id != methodNames.Count + 1 || methodNames.Count >= NetLimits.MaxMethodNames)
        {
            Malformed(c, "bad method name");
            return;
        }
        AddMethodName(name);
    }

    /// <summary>
    /// The id is the count after adding, so the first name gets 1. Host and clients stay in step
    /// because they add the same names in the same order.
    /// </summary>
    private uint AddMethodName(string name)
    {
        methodNames.Add(name);
        uint id = (uint)methodNames.Count;
        methodIds[name] = id;
        return id;
    }

    /// <summary>The host's id for a name, announcing a new one to every client first; 0 when the table is full.</summary>
    private uint HostMethodId(string name)
    {
        // A new name is announced through the shared writer, so this must be called before a
        // message is begun in it. Without a session there are no connections, and the name is only
        // added to the table.
        if (methodIds.TryGetValue(name, out uint id))
            return id;
        if (methodNames.Count >= NetLimits.MaxMethodNames)
            return 0;
        id = AddMethodName(name);
        writer.Reset();
        writer.Byte((byte)MsgKind.MethodName);
        writer.VarUInt(id);
        writer.String(name, NetLimits.MaxMethodNameLength);
        foreach (Connection c in connectionOrder)
            c.Peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        return id;
    }

    /// <summary>
    /// Id 0 means the name itself travels in the message; id n is entry n - 1. An id past the end
    /// of the table gives null, which callers treat as malformed.
    /// </summary>
    private string? MethodName(in CallHeader h)
    {
        if (h.MethodId == 0)
            return h.InlineName;
        return h.MethodId <= (uint)methodNames.Count ? methodNames[(int)h.MethodId - 1] : null;
    }

    /// <summary>Runs now, or holds in order while processing is paused.</summary>
    private void Deliver(ReadOnlySpan<byte> message, int sender, int rttMs)
    {
        // Dates the message back by half the round trip and turns milliseconds into seconds: 100
        // ms gives 100 / 2000 = 0.05 s before now.
        double received = Now - rttMs / 2000.0;
        // Even with processing on, a message waits if older ones are still queued; otherwise it
        // would overtake them before FlushHeld gets to run.
        if (!IsMessageQueueRunning || held.Count > 0)
        {
            held.Enqueue(new Held(message.ToArray(), sender, received));
            return;
        }
        Execute(message, sender, received);
    }

    /// <summary>
    /// There is no default case because HostReceive and ClientReceive let only these three kinds
    /// through to Deliver.
    /// </summary>
    private void Execute(ReadOnlySpan<byte> message, int from, double received)
    {
        switch ((MsgKind)message[0])
        {
            case MsgKind.Call:
                ExecuteCall(message, received);
                break;
            case MsgKind.Spawn:
                ExecuteSpawn(message);
                break;
            case MsgKind.Destroy:
                ExecuteDestroy(message);
                break;
        }
    }

    // ---- remote calls ------------------------------------------------------------------

    internal bool Box(object?[]? args, NetworkView view, string method, out ReadOnlySpan<NetValue> values)
    {
        // Null arguments count as none and succeed with an empty span. If a value can't be
        // converted the whole call fails and values stays empty.
        values = default;
        int n = args?.Length ?? 0;
        if (n > NetLimits.MaxArgs)
        {
            World.Log.Error($"RPC {method} on \"{view.SceneObject.Path}\": {n} arguments, at most {NetLimits.MaxArgs}");
            return false;
        }
        for (int i = 0; i < n; i++)
        {
            if (!NetValue.TryFrom(args![i], out boxScratch[i]))
            {
                World.Log.Error($"RPC {method} on \"{view.SceneObject.Path}\": argument {i} is a {args[i]!.GetType().Name}, which can't be sent");
                return false;
            }
        }
        values = boxScratch.AsSpan(0, n);
        return true;
    }

    /// <summary>
    /// Builds one message and uses it for up to two things: sending it to other peers and running
    /// it here. Problems are logged and the call is dropped; nothing is thrown for them.
    /// </summary>
    internal void SendCall(NetworkView view, string method, CallTarget target, int targetPlayer, bool unreliable, ReadOnlySpan<NetValue> args)
    {
        if (!view)
            return;
        if (!NetProtocol.IsValidName(method))
        {
            World.Log.Error($"RPC \"{method}\" on \"{view.SceneObject.Path}\": not a valid method name");
            return;
        }
        if (args.Length > NetLimits.MaxArgs)
        {
            World.Log.Error($"RPC {method} on \"{view.SceneObject.Path}\": {args.Length} arguments, at most {NetLimits.MaxArgs}");
            return;
        }
        // Connecting does not count, so a call made during an attempt is not sent and at most runs
        // locally, with sender 0.
        bool inSession = PeerType is NetworkPeerType.Server or NetworkPeerType.Client;
        var h = new CallHeader
        {
            Target = target,
            Unreliable = unreliable,
            Sender = inSession ? PlayerId : 0,
            TargetPlayer = targetPlayer,
            View = view.ViewID,
            Group = view.Group,
            Prefix = LevelPrefix,
            ArgCount = args.Length,
        };
        // Numbered per view, rising by one with each unreliable call, so receivers can discard one
        // that arrives after a newer one.
        if (unreliable)
            h.Seq = ++view.nextSeq;
        // The host (and a peer without a session) numbers names itself; a client uses the host's numbers.
        if (PeerType is NetworkPeerType.Client or NetworkPeerType.Connecting)
            h.MethodId = methodIds.GetValueOrDefault(method);
        else
            h.MethodId = HostMethodId(method);
        // Happens on a client that has not been told a number for the name yet, and on the host
        // when the table is full.
        if (h.MethodId == 0)
            h.InlineName = method;
        // Must follow HostMethodId, which may itself use this writer to announce the name.
        writer.Reset();
        NetProtocol.WriteCallHeader(writer, h);
        foreach (ref readonly NetValue v in args)
            writer.Value(v);

        // Decides whether the call also runs here. For the Server target that is so on the host
        // and without a session; for a Player target only if it names this peer.
        bool self = target switch
        {
            CallTarget.All or CallTarget.AllBuffered => true,
            CallTarget.Server => !IsClient,
            CallTarget.Player => targetPlayer == (inSession ? PlayerId : 0),
            _ => false,
        };
        // Reads as "(in session and not for this peer alone) or one of the All targets". A client
        // calling Server sends and does not run it; the host calling Server runs it and does not
        // send; All does both.
        bool send = inSession && !self || target is CallTarget.All or CallTarget.AllBuffered;
        if (inSession && send && GetSendingEnabled(view.Group))
        {
            // Without an id the other peers could not find the view, so the call is not sent, but
            // it can still run locally below.
            if (!view.ViewID.IsAssigned)
                World.Log.Warning($"RPC {method} on \"{view.SceneObject.Path}\": the view has no id yet; not sent");
            else if (IsServer)
                HostRoute(writer.Span, h, origin: null);
            else if (serverPeer is not null && IsClient)
                SendTo(serverPeer, writer.Span, unreliable);
        }
        if (self)
        {
            // The caller's own copy runs at once, through the same decoder as a received one.
            int len = writer.Length;
            // Receivers may send calls that overwrite writer, so the message is copied first. The
            // reusable buffer serves only an outermost call of up to 256 bytes; a nested one would
            // overwrite bytes still in use and gets its own array.
            byte[] copy = callDepth == 0 && len <= 256 ? CopyToLocal(writer.Span) : writer.Span.ToArray();
            // Goes straight to ExecuteCall and not through Deliver, so the local copy runs even
            // while message processing is paused.
            ExecuteCall(copy.AsSpan(0, len), Now);
        }
    }

    private byte[]? localBuffer;

    private byte[] CopyToLocal(ReadOnlySpan<byte> s)
    {
        localBuffer ??= new byte[256];
        s.CopyTo(localBuffer);
        return localBuffer;
    }

    /// <summary>
    /// An unreliable message must fit one packet, as LiteNetLib splits only reliable ones. A larger
    /// one goes out reliably, but its header still says unreliable, so the receiver still applies
    /// the sequence check.
    /// </summary>
    private void SendTo(NetPeer peer, ReadOnlySpan<byte> data, bool unreliable)
    {
        DeliveryMethod m = DeliveryMethod.ReliableOrdered;
        if (unreliable && data.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            m = DeliveryMethod.Unreliable;
        peer.Send(data, m);
    }

    /// <summary>
    /// The host sends a call in its final form (sender stamped, method id) to the players its
    /// target names, except the one it came from, and keeps buffered ones.
    /// </summary>
    private void HostRoute(ReadOnlySpan<byte> final, in CallHeader h, Connection? origin)
    {
        switch (h.Target)
        {
            // A call for the host goes to no client; the callers run it locally.
            case CallTarget.Server:
                return;
            case CallTarget.Player:
                // Target 0 is the host itself, which the callers handle. A player who has left
                // meanwhile is passed over.
                if (h.TargetPlayer != 0 && connections.TryGetValue(h.TargetPlayer, out Connection? t) && t != origin)
                    SendTo(t.Peer, final, h.Unreliable);
                return;
        }
        foreach (Connection c in connectionOrder)
        {
            if (c != origin)
                SendTo(c.Peer, final, h.Unreliable);
        }
        // Unreliable calls are not kept. The bytes are copied because the span points into a
        // writer that will be reused.
        if (h.Buffered && !h.Unreliable)
            Buffer(new BufferedEntry { Kind = BufferedKind.Call, Data = final.ToArray(), Sender = h.Sender, Group = h.Group, View = h.View });
    }

    private void Buffer(BufferedEntry e)
    {
        // The host's own entries have no connection and so no limit. For a client over the limit
        // the message has already gone out, so only late joiners miss it.
        Connection? c = connections.GetValueOrDefault(e.Sender);
        if (c is not null)
        {
            if (c.Buffered >= MaxBufferedPerPlayer)
            {
                Refused(e.Sender, "buffered entries over the limit; sent but not kept");
                return;
            }
            c.Buffered++;
        }
        buffered.Add(e);
    }

    private void HostOnCall(Connection c, ReadOnlySpan<byte> data)
    {
        // Checks a client's call completely, rebuilds its header with facts the host knows, relays
        // and perhaps buffers it, and then runs it here if the target includes the host.
        var r = new NetReader(data);
        if (!NetProtocol.ReadCallHeader(ref r, out CallHeader h))
        {
            Malformed(c, "bad call header");
            return;
        }
        // Check the arguments decode before anything is relayed.
        int argsStart = r.Position;
        if (!NetProtocol.ReadArgs(ref r, h.ArgCount, scratch))
        {
            Malformed(c, "bad call arguments");
            return;
        }
        Array.Clear(scratch, 0, h.ArgCount);
        string? name = MethodName(h);
        if (name is null)
        {
            Malformed(c, $"unknown method id {h.MethodId}");
            return;
        }
        // Refused rather than malformed, so it adds no strike: the target may have left while the
        // call was under way.
        if (h.Target == CallTarget.Player && h.TargetPlayer != 0 && !connections.ContainsKey(h.TargetPlayer))
        {
            Refused(c.Player.Id, $"call {name} to unknown player {h.TargetPlayer}");
            return;
        }
        // The sender is whoever the connection belongs to, whatever the message says.
        h.Sender = c.Player.Id;
        // Turns an inline name into a number where it can. A new number is announced to the
        // clients here, before the relayed call that uses it.
        h.MethodId = HostMethodId(name);
        h.InlineName = h.MethodId == 0 ? name : null;
        relayWriter.Reset();
        NetProtocol.WriteCallHeader(relayWriter, h);
        // The argument bytes were checked above and are passed on unchanged; only the header is
        // written anew.
        relayWriter.Raw(data[argsStart..]);
        ReadOnlySpan<byte> final = relayWriter.Span;
        HostRoute(final, h, c);
        // The host runs everything it relays except a call meant for another player, because for
        // the sending client the host is one of the others.
        bool local = h.Target switch
        {
            CallTarget.Player => h.TargetPlayer == 0,
            _ => true,
        };
        if (local)
            Deliver(final, c.Player.Id, c.Peer.RoundTripTime);
    }

    // Receivers may send calls that run at once; each nesting level decodes into its own array.
    private readonly List<NetValue[]> argStack = new();
    /// <summary>
    /// How many calls are running inside one another, which is also the index of the argument array
    /// for the next one.
    /// </summary>
    private int callDepth;

    private void ExecuteCall(ReadOnlySpan<byte> message, double received)
    {
        // A receiver that calls itself with target All would recurse without end through SendCall;
        // the 33rd level is dropped with an error.
        if (callDepth >= 32)
        {
            World.Log.Error("Network: remote calls nested too deep; dropped one");
            return;
        }
        // Arrays are added one level at a time and kept for reuse, so only a nesting depth not
        // reached before allocates.
        if (argStack.Count <= callDepth)
            argStack.Add(new NetValue[NetLimits.MaxArgs]);
        NetValue[] args = argStack[callDepth];
        callDepth++;
        try
        {
            ExecuteCall(message, received, args);
        }
        finally
        {
            Array.Clear(args); // let strings and arrays go
            callDepth--;
        }
    }

    private void ExecuteCall(ReadOnlySpan<byte> message, double received, NetValue[] args)
    {
        var r = new NetReader(message);
        // Decodes again even on the host, which has already checked the message, because local,
        // relayed and held calls all come through here as bytes.
        if (!NetProtocol.ReadCallHeader(ref r, out CallHeader h) || !NetProtocol.ReadArgs(ref r, h.ArgCount, args))
        {
            Stats.Malformed++;
            return;
        }
        string? name = MethodName(h);
        if (name is null)
        {
            Stats.Malformed++;
            return;
        }
        if (h.Prefix != LevelPrefix)
        {
            Stats.WrongPrefix++;
            return;
        }
        // An id whose view has died is treated like an unknown one.
        if (!views.TryGetValue(h.View, out NetworkView? view) || !view)
        {
            Stats.UnknownView++;
            return;
        }
        // Comes after the prefix and view checks, so a call dropped by those does not use up a
        // sequence number in the view.
        if (h.Unreliable && !view.AcceptSequence(h.Sender, h.Seq))
        {
            Stats.StaleUnreliable++;
            return;
        }
        var info = new NetworkMessageInfo(h.Sender == 0 ? NetworkPlayer.Server : SenderPlayer(h.Sender), received, view);
        Dispatch(view, name, args, h.ArgCount, info);
    }

    /// <summary>
    /// Only the host knows its clients' addresses. On a client, or once the player has left, the
    /// result carries just the id.
    /// </summary>
    private NetworkPlayer SenderPlayer(int id) =>
        IsServer && connections.TryGetValue(id, out Connection? c) ? c.Player : new NetworkPlayer(id);

    /// <summary>
    /// Offers the call to each live component of the view's object. On one component the first
    /// receiver that fits and admits the sender runs, so several components can answer one call but
    /// each answers at most once.
    /// </summary>
    private void Dispatch(NetworkView view, string name, NetValue[] args, int argc, in NetworkMessageInfo info)
    {
        SceneObject o = view.SceneObject;
        bool anyMethod = false, anyFit = false, anyAllowed = false;
        var comps = o.components;
        // Fixed before the loop so that components added by a receiver do not get this call; the
        // loop also tests the current count, because a receiver may remove some.
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.destroyed)
                continue;
            RpcReceiver[] rs = RpcReceiver.For(c.GetType(), name);
            if (rs.Length == 0)
                continue;
            anyMethod = true;
            foreach (RpcReceiver rr in rs)
            {
                if (!rr.Fits(args, argc))
                    continue;
                anyFit = true;
                // A receiver that does not admit the sender does not end the search, since another
                // one of the same name may.
                if (!Allowed(rr.From, info.Sender.Id, view))
                    continue;
                // Set before the call, so a receiver that throws still counts as reached and the
                // call as delivered. The exception is reported and the next component gets its
                // turn.
                anyAllowed = true;
                try
                {
                    rr.Invoke(c, args, info, World, name);
                }
                catch (Exception e)
                {
                    World.ReportException(c, "RPC " + name, e);
                }
                break;
            }
        }
        // Reports the stage at which the call failed: no such name, then no fit, then no
        // permission. One component getting further is enough to silence the earlier reasons.
        if (!anyMethod)
        {
            Stats.UnknownMethod++;
            Refused(info.Sender.Id, $"no receiver {name} on \"{o.Path}\"");
        }
        else if (!anyFit)
        {
            Stats.WrongArguments++;
            Refused(info.Sender.Id, $"call {name} on \"{o.Path}\" with {argc} arguments of the wrong kinds");
        }
        else if (!anyAllowed)
        {
            Refused(info.Sender.Id, $"player {info.Sender.Id} may not call {name} on \"{o.Path}\"");
        }
        else
        {
            Stats.Delivered++;
        }
    }

    /// <summary>
    /// Owner compares with the id in the view: for a view owned by player 2 only sender 2 passes,
    /// and the host, as sender 0, does not.
    /// </summary>
    private static bool Allowed(RpcFrom from, int sender, NetworkView view) => from switch
    {
        RpcFrom.Server => sender == 0,
        RpcFrom.Owner => sender == view.ViewID.Owner,
        _ => true,
    };

    // ---- buffered calls ----------------------------------------------------------------

    /// <summary>Forgets the buffered calls made through that view (host only).</summary>
    public void RemoveRPCs(NetworkViewID view) => RemoveBuffered(e => e.Kind == BufferedKind.Call && e.View == view);

    /// <summary>Forgets the buffered calls that player sent (host only).</summary>
    public void RemoveRPCs(NetworkPlayer player) => RemoveBuffered(e => e.Kind == BufferedKind.Call && e.Sender == player.Id);

    /// <summary>
    /// Both must match, so the player's calls in other groups and its spawns are kept.
    /// </summary>
    public void RemoveRPCs(NetworkPlayer player, int group) =>
        RemoveBuffered(e => e.Kind == BufferedKind.Call && e.Sender == player.Id && e.Group == group);

    /// <summary>Forgets the buffered calls of a network group (host only).</summary>
    public void RemoveRPCsInGroup(int group) => RemoveBuffered(e => e.Kind == BufferedKind.Call && e.Group == group);

    private void RemoveBuffered(Predicate<BufferedEntry> match)
    {
        if (!IsServer)
        {
            if (IsClient)
                World.Log.Debug("RemoveRPCs: only the host keeps buffered calls");
            return;
        }
        // Runs backwards because RemoveAt moves the later entries down; going forwards would skip
        // the one after each removal.
        for (int i = buffered.Count - 1; i >= 0; i--)
        {
            BufferedEntry e = buffered[i];
            if (!match(e))
                continue;
            buffered.RemoveAt(i);
            // Gives the sender its place under MaxBufferedPerPlayer back. A player who has left
            // has no counter to lower.
            if (connections.TryGetValue(e.Sender, out Connection? c))
                c.Buffered--;
        }
    }

    // ---- views -------------------------------------------------------------------------

    internal void ViewCreated(NetworkView v)
    {
        // During a network spawn the ids come from the message and InstantiateWithIds registers
        // the views itself; a scene id given here would be wrong.
        if (suppressSceneIds > 0 || v.registered)
            return;
        if (v.ViewID.IsAssigned)
        {
            Register(v, v.ViewID);
            return;
        }
        Register(v, SceneIdFor(v));
    }

    internal void ViewDestroyed(NetworkView v)
    {
        // Another view may have taken over this id through Register. The entry is removed only if
        // it still points to this view, so the successor stays reachable.
        if (v.registered && views.TryGetValue(v.ViewID, out NetworkView? cur) && ReferenceEquals(cur, v))
            views.Remove(v.ViewID);
        v.registered = false;
    }

    /// <summary>
    /// Gives a view another id. A clash with a live view leaves everything as it was, unlike
    /// Register, where the newcomer takes over the id.
    /// </summary>
    internal void Reassign(NetworkView v, NetworkViewID id)
    {
        if (views.TryGetValue(id, out NetworkView? other) && other && !ReferenceEquals(other, v))
        {
            World.Log.Error($"View id {id} of \"{v.SceneObject.Path}\" is already used by \"{other.SceneObject.Path}\"; kept {v.ViewID}");
            return;
        }
        // Must run before the id changes, since it finds the old entry through v.ViewID.
        ViewDestroyed(v);
        v.SetIdRaw(id);
        // A view not created yet only stores the id here; ViewCreated registers it under that id
        // later.
        if (id.IsAssigned && v.created && !v.destroyed)
            Register(v, id);
    }

    private void Register(NetworkView v, NetworkViewID id)
    {
        v.SetIdRaw(id);
        if (views.TryGetValue(id, out NetworkView? other) && other && !ReferenceEquals(other, v))
            World.Log.Error($"View id {id} of \"{v.SceneObject.Path}\" replaces the one of \"{other.SceneObject.Path}\"");
        views[id] = v;
        v.registered = true;
    }

    /// <summary>
    /// Views placed in a scene get the same id on every peer from their place in it: a hash of
    /// the object's path and the view's index on it, owned by the host.
    /// </summary>
    private NetworkViewID SceneIdFor(NetworkView v)
    {
        // Counts the network views ahead of this one on the same object, so two views on one
        // object hash differently.
        SceneObject o = v.SceneObject;
        int index = 0;
        foreach (Component c in o.components)
        {
            if (ReferenceEquals(c, v))
                break;
            if (c is NetworkView)
                index++;
        }
        // Computed by hand because .NET's own string hash codes differ between processes, and
        // every peer has to reach the same number.
        uint h = 2166136261;
        foreach (char ch in o.Path)
            h = (h ^ ch) * 16777619;
        h = (h ^ (uint)index) * 16777619;
        // The mask leaves 0..1073741823, so the number lies in -1073741824..-1. Being negative, it
        // can't meet an allocated number, which is positive.
        int number = -(int)(1 + (h & 0x3FFFFFFF));
        // On a clash it steps down to the next free number. That depends on which views are
        // registered already, so peers agree on clashing views only if they create them in the
        // same order.
        while (views.TryGetValue(new NetworkViewID(0, number), out NetworkView? taken) && taken)
            number = number == int.MinValue + 1 ? -1 : number - 1;
        return new NetworkViewID(0, number);
    }

    /// <summary>A new view id owned by this peer.</summary>
    public NetworkViewID AllocateViewID()
    {
        // Without a session, or while connecting, the owner is 0.
        int owner = PeerType is NetworkPeerType.Server or NetworkPeerType.Client ? PlayerId : 0;
        NetworkViewID id;
        // Skips numbers that are registered or promised to a spawn that has not run yet, so
        // several numbers may be passed over in one call.
        do
            id = new NetworkViewID(owner, nextViewNumber++);
        while (views.ContainsKey(id) || claimed.Contains(id));
        return id;
    }

    // ---- spawn and destroy -------------------------------------------------------------

    private SceneObject? ResolveTemplate(string name, out string error)
    {
        // Null covers both an unknown name and an asset that is not a scene object.
        object? found = World.Assets.Resolve("template:" + name, typeof(SceneObject), out error);
        return found as SceneObject;
    }

    /// <summary>
    /// Creates a copy of the template on every peer (kept for late joiners), its views numbered
    /// alike everywhere and owned by this peer. Returns the local copy, or null with a log line.
    /// </summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group)
    {
        SceneObject? template = ResolveTemplate(templateName, out string error);
        if (template is null)
        {
            World.Log.Error($"Network.Instantiate: template \"{templateName}\" not found: {error}");
            return null;
        }
        return Instantiate(template, templateName, position, rotation, group);
    }

    /// <summary>As above; the other peers find the template by its name.</summary>
    public SceneObject? Instantiate(SceneObject template, Vector3 position, Quaternion rotation, int group)
    {
        if (template is null)
        {
            World.Log.Error("Network.Instantiate: no template given");
            return null;
        }
        // Only the name travels, so template.Name must resolve on the other peers to a template
        // with the same number of views; otherwise they refuse the spawn.
        return Instantiate(template, template.Name, position, rotation, group);
    }

    private SceneObject? Instantiate(SceneObject template, string name, Vector3 position, Quaternion rotation, int group)
    {
        if (group is < 0 or > 31)
        {
            World.Log.Error($"Network.Instantiate \"{name}\": group {group} is outside 0..31");
            return null;
        }
        if (!NetProtocol.IsValidTemplateName(name))
        {
            World.Log.Error($"Network.Instantiate: \"{name}\" is not a template name");
            return null;
        }
        bool inSession = IsServer || IsClient;
        if (!inSession)
        {
            // Without a session a network spawn is a plain local one.
            return World.Instantiate(template, position, rotation);
        }
        // The receivers count a template's views in the same way and turn the spawn down if the
        // number of ids differs.
        int n = template.GetComponentsInChildren<NetworkView>(true).Length;
        if (n > NetLimits.MaxViewsPerSpawn)
        {
            World.Log.Error($"Network.Instantiate \"{name}\": {n} views, at most {NetLimits.MaxViewsPerSpawn}");
            return null;
        }
        var ids = new NetworkViewID[n];
        for (int i = 0; i < n; i++)
            ids[i] = AllocateViewID();
        // Done before the message is written, because creating the copy may run code that uses the
        // shared writer.
        SceneObject copy = InstantiateWithIds(template, position, rotation, group, ids)!;
        var h = new SpawnHeader { Sender = PlayerId, Prefix = LevelPrefix, Group = group, Template = name, Position = position, Rotation = rotation };
        writer.Reset();
        NetProtocol.WriteSpawn(writer, h, ids);
        // With its group switched off the copy exists on this peer only; it is neither sent nor
        // buffered, so late joiners don't get it either.
        if (!GetSendingEnabled(group))
            return copy;
        if (IsServer)
        {
            byte[] data = writer.Span.ToArray();
            foreach (Connection c in connectionOrder)
                c.Peer.Send(data, DeliveryMethod.ReliableOrdered);
            // Added directly, as the per-player limit does not apply to the host. A client's spawn
            // is buffered by the host in HostOnSpawn.
            buffered.Add(new BufferedEntry { Kind = BufferedKind.Spawn, Data = data, Sender = 0, Group = group, View = n > 0 ? ids[0] : default, SpawnIds = ids });
        }
        else if (serverPeer is not null)
        {
            serverPeer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        }
        return copy;
    }

    /// <summary>
    /// Creates the copy and gives its views their ids by position: the first view found gets
    /// ids[0]. It relies on GetComponentsInChildren returning the same order on each peer.
    /// </summary>
    private SceneObject? InstantiateWithIds(SceneObject template, Vector3 position, Quaternion rotation, int group, IReadOnlyList<NetworkViewID> ids)
    {
        SceneObject copy;
        suppressSceneIds++;
        try
        {
            copy = World.Instantiate(template, position, rotation);
        }
        finally
        {
            suppressSceneIds--;
        }
        NetworkView[] vs = copy.GetComponentsInChildren<NetworkView>(true);
        for (int i = 0; i < vs.Length; i++)
        {
            vs[i].Group = group;
            if (i < ids.Count)
            {
                // From here on the registry itself guards the id, so the claim is no longer
                // needed.
                claimed.Remove(ids[i]);
                Register(vs[i], ids[i]);
            }
        }
        return copy;
    }

    private void HostOnSpawn(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        if (!NetProtocol.ReadSpawn(ref r, out SpawnHeader h, idScratch))
        {
            Malformed(c, "bad spawn");
            return;
        }
        foreach (NetworkViewID id in idScratch)
        {
            // A player spawns only views of its own, with fresh numbers.
            if (id.Owner != c.Player.Id || id.Number <= 0 || views.ContainsKey(id) || claimed.Contains(id))
            {
                Refused(c.Player.Id, $"spawn of \"{h.Template}\" with view id {id}");
                return;
            }
        }
        // The spawn is turned down before any client hears of it if the host lacks the template or
        // its view count differs from the number of ids.
        SceneObject? template = ResolveTemplate(h.Template, out string error);
        if (template is null || template.GetComponentsInChildren<NetworkView>(true).Length != idScratch.Count)
        {
            Refused(c.Player.Id, template is null ? $"spawn of unknown template \"{h.Template}\": {error}" : $"spawn of \"{h.Template}\" with {idScratch.Count} view ids");
            return;
        }
        // Overwrites whatever sender the message named with the owner of the connection.
        h.Sender = c.Player.Id;
        NetworkViewID[] ids = idScratch.ToArray();
        // Claimed before delivery, since the spawn may be held; ExecuteSpawn releases them when it
        // runs.
        foreach (NetworkViewID id in ids)
            claimed.Add(id);
        relayWriter.Reset();
        NetProtocol.WriteSpawn(relayWriter, h, ids);
        byte[] final = relayWriter.Span.ToArray();
        foreach (Connection other in connectionOrder)
        {
            if (other != c)
                other.Peer.Send(final, DeliveryMethod.ReliableOrdered);
        }
        Buffer(new BufferedEntry { Kind = BufferedKind.Spawn, Data = final, Sender = c.Player.Id, Group = h.Group, View = ids.Length > 0 ? ids[0] : default, SpawnIds = ids });
        Deliver(final, c.Player.Id, c.Peer.RoundTripTime);
    }

    private void ExecuteSpawn(ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message);
        if (!NetProtocol.ReadSpawn(ref r, out SpawnHeader h, idScratch))
        {
            Stats.Malformed++;
            return;
        }
        // Copied because creating objects may lead to another use of the scratch list.
        NetworkViewID[] ids = idScratch.ToArray();
        // Released before the checks below, so a spawn dropped by one of them does not leave its
        // ids blocked.
        foreach (NetworkViewID id in ids)
            claimed.Remove(id);
        if (h.Prefix != LevelPrefix)
        {
            Stats.WrongPrefix++;
            return;
        }
        // Checked again at this point because views may have been registered since the message was
        // accepted, and because a client has made no such check before.
        foreach (NetworkViewID id in ids)
        {
            if (views.TryGetValue(id, out NetworkView? v) && v)
            {
                Refused(h.Sender, $"spawn of \"{h.Template}\": view id {id} is in use");
                return;
            }
        }
        SceneObject? template = ResolveTemplate(h.Template, out string error);
        if (template is null)
        {
            World.Log.Error($"Network spawn: template \"{h.Template}\" not found: {error}");
            return;
        }
        if (template.GetComponentsInChildren<NetworkView>(true).Length != ids.Length)
        {
            World.Log.Error($"Network spawn: template \"{h.Template}\" has a different number of views here than at the sender");
            return;
        }
        InstantiateWithIds(template, h.Position, h.Rotation, h.Group, ids);
    }

    /// <summary>Destroys the object of a view on every peer and forgets its buffered spawn and calls.</summary>
    public void Destroy(NetworkViewID id)
    {
        // Without a session the view's object is destroyed here only, and an unknown id is
        // ignored.
        if (!(IsServer || IsClient))
        {
            if (FindView(id) is { } v)
                EngineObject.Destroy(v.SceneObject);
            return;
        }
        if (IsClient && id.Owner != PlayerId)
        {
            World.Log.Warning($"Network.Destroy: view {id} belongs to player {id.Owner}; only the owner or the host may destroy it");
            return;
        }
        writer.Reset();
        NetProtocol.WriteDestroy(writer, PlayerId, LevelPrefix, id);
        if (IsServer)
        {
            // Must happen as well as the sending: the message reaches only players connected now,
            // and a later joiner would otherwise be sent the spawn again.
            ForgetBufferedOf(id);
            foreach (Connection c in connectionOrder)
                c.Peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        }
        else if (serverPeer is not null)
        {
            serverPeer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        }
        DestroyLocal(id);
    }

    public void Destroy(SceneObject obj)
    {
        if (!obj)
            return;
        // Looks for a view on this object; its id then stands for the object on the other peers.
        NetworkView? v = obj.GetComponent<NetworkView>();
        if (v is null)
        {
            World.Log.Warning($"Network.Destroy: \"{obj.Path}\" has no network view; destroyed here only");
            EngineObject.Destroy(obj);
            return;
        }
        Destroy(v.ViewID);
    }

    /// <summary>Destroys every object the player owns, on every peer (host only).</summary>
    public void DestroyPlayerObjects(NetworkPlayer player)
    {
        if (!IsServer)
        {
            World.Log.Warning("DestroyPlayerObjects: only the host may do this");
            return;
        }
        // Ids are gathered first and destroyed afterwards, because Destroy changes both
        // collections that are read here. One id per buffered spawn is enough to remove the whole
        // entry.
        var ids = new List<NetworkViewID>();
        foreach (BufferedEntry e in buffered)
        {
            if (e.Kind == BufferedKind.Spawn && e.SpawnIds is { Length: > 0 } s && s[0].Owner == player.Id)
                ids.Add(s[0]);
        }
        var roots = new HashSet<SceneObject>();
        // Adds views with no listed id, such as those whose spawn was not kept. The roots set lets
        // in at most one of them per hierarchy.
        foreach (var (id, v) in views)
        {
            if (id.Owner == player.Id && v && !ids.Contains(id) && roots.Add(v.Transform.Root.SceneObject))
                ids.Add(id);
        }
        foreach (NetworkViewID id in ids)
            Destroy(id);
    }

    private void ForgetBufferedOf(NetworkViewID id)
    {
        // Begins with the one id and widens to the whole spawn it belongs to. If a spawn made
        // views A and B, destroying A must also forget calls through B, or late joiners would get
        // calls for a view that does not exist.
        NetworkViewID[] gone = new[] { id };
        for (int i = 0; i < buffered.Count; i++)
        {
            if (buffered[i].SpawnIds is { } s && Array.IndexOf(s, id) >= 0)
            {
                gone = s;
                break;
            }
        }
        // Removes a spawn entry if it contains the id, and a call if it went through any view in
        // gone.
        RemoveBuffered(e => e.Kind == BufferedKind.Spawn ? e.SpawnIds is { } s && Array.IndexOf(s, id) >= 0 : Array.IndexOf(gone, e.View) >= 0);
    }

    private void DestroyLocal(NetworkViewID id)
    {
        if (!views.TryGetValue(id, out NetworkView? v) || !v)
            return;
        // Takes the ids of the object and its children out of the registry right away, so later
        // messages no longer reach them, whenever Destroy itself takes effect.
        foreach (NetworkView each in v.SceneObject.GetComponentsInChildren<NetworkView>(true))
            ViewDestroyed(each);
        EngineObject.Destroy(v.SceneObject);
    }

    private void HostOnDestroy(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        // The sender in the message is ignored; ownership is checked against the connection it
        // came over.
        if (!NetProtocol.ReadDestroy(ref r, out _, out int prefix, out NetworkViewID id))
        {
            Malformed(c, "bad destroy");
            return;
        }
        if (id.Owner != c.Player.Id)
        {
            Refused(c.Player.Id, $"destroy of view {id}, owned by player {id.Owner}");
            return;
        }
        ForgetBufferedOf(id);
        relayWriter.Reset();
        NetProtocol.WriteDestroy(relayWriter, c.Player.Id, prefix, id);
        foreach (Connection other in connectionOrder)
        {
            if (other != c)
                other.Peer.Send(relayWriter.Buffer, 0, relayWriter.Length, DeliveryMethod.ReliableOrdered);
        }
        Deliver(relayWriter.Span, c.Player.Id, c.Peer.RoundTripTime);
    }

    private void ExecuteDestroy(ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message);
        if (!NetProtocol.ReadDestroy(ref r, out int sender, out int prefix, out NetworkViewID id))
        {
            Stats.Malformed++;
            return;
        }
        if (prefix != LevelPrefix)
        {
            Stats.WrongPrefix++;
            return;
        }
        // The host, sender 0, may destroy any view and a player only its own. Clients test this
        // too, though the host has checked it before relaying.
        if (sender != 0 && sender != id.Owner)
        {
            Refused(sender, $"destroy of view {id}");
            return;
        }
        if (!views.ContainsKey(id))
        {
            Stats.UnknownView++;
            return;
        }
        DestroyLocal(id);
    }

    /// <summary>Closes the socket without a word, as if the process had died (tests of timeouts).</summary>
    internal void KillWithoutNotice()
    {
        // The other side is told nothing and notices only when its timeout expires. No notice is
        // raised here either.
        StopManager(sendNotices: false);
        ResetSession();
        PeerType = NetworkPeerType.Disconnected;
    }

    /// <summary>The session's id for a method name (0: not numbered yet).</summary>
    internal uint MethodIdOf(string name) => methodIds.GetValueOrDefault(name);

    /// <summary>Sends bytes as they are to the host (tests of what a hostile client can do).</summary>
    internal void SendRawToServer(ReadOnlySpan<byte> data)
    {
        if (serverPeer is not null)
            serverPeer.Send(data, DeliveryMethod.ReliableOrdered);
    }

    // ---- public address ----------------------------------------------------------------

    /// <summary>Whether one of this machine's interfaces has a public IPv4 address.</summary>
    public static ConnectionTesterStatus TestConnection()
    {
        // Judges by the addresses of interfaces that are up and sends nothing. A machine behind a
        // router usually has private addresses only and gets the punch-through answer, as does one
        // whose interfaces can't be read.
        try
        {
            foreach (var ni in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up)
                    continue;
                foreach (var ua in ni.GetIPProperties().UnicastAddresses)
                {
                    if (IsPublic(ua.Address))
                        return ConnectionTesterStatus.PublicIPIsConnectable;
                }
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
        }
        return ConnectionTesterStatus.PrivateIPNeedsNATPunchthrough;
    }

    internal static bool IsPublic(IPAddress a)
    {
        if (a.AddressFamily != AddressFamily.InterNetwork)
            return false;
        byte[] b = a.GetAddressBytes();
        return !(b[0] == 10 || b[0] == 127 || b[0] == 0 || b[0] >= 224
            || (b[0] == 172 && b[1] >= 16 && b[1] <= 31)
            || (b[0] == 192 && b[1] == 168)
            || (b[0] == 169 && b[1] == 254)
            || (b[0] == 100 && b[1] >= 64 && b[1] <= 127));
    }
}
