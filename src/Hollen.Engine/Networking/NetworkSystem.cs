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

    private sealed class Connection
    {
        public required NetPeer Peer;
        public required NetworkPlayer Player;
        public int Strikes;
        public double StrikeWindowStart;
        public int Buffered;
        public long BufferedBytes;
        // The first view of each object this player spawned, and the spawn budget.
        public readonly List<NetworkViewID> Spawned = new();
        public double SpawnTokens = double.NaN;
        public double SpawnCountedAt;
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

    private uint sendingDisabled;
    private readonly NetWriter writer = new(512);
    private readonly NetWriter relayWriter = new(512);
    private readonly NetValue[] scratch = new NetValue[NetLimits.MaxArgs];
    private readonly NetValue[] boxScratch = new NetValue[NetLimits.MaxArgs];
    private readonly List<NetworkViewID> idScratch = new();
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

    /// <summary>Bytes of buffered entries one player may have on the host (what a late joiner is sent for them).</summary>
    public long MaxBufferedBytesPerPlayer { get; set; } = 256 * 1024;

    /// <summary>Objects one client may have spawned and alive at once.</summary>
    public int MaxClientSpawnsAlive { get; set; } = 64;

    /// <summary>Spawns a client may make in a second, after a burst of as many.</summary>
    public double MaxClientSpawnsPerSecond { get; set; } = 10;

    /// <summary>Accepted connections that have not said hello yet, at most; they take no player slot.</summary>
    public int MaxPendingConnections { get; set; } = 8;

    /// <summary>Seconds an accepted connection has to say hello before the host drops it.</summary>
    public double PendingTimeoutSeconds { get; set; } = 3;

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

    public void SetSendingEnabled(int group, bool enabled)
    {
        if (group is < 0 or > 31)
        {
            World.Log.Error($"SetSendingEnabled: group {group} is outside 0..31");
            return;
        }
        if (enabled)
        {
            bool wasOff = !GetSendingEnabled(group);
            sendingDisabled &= ~(1u << group);
            if (wasOff)
                SendDeferredSpawns(group);
        }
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

    /// <summary>Accepted connections that have not said hello yet.</summary>
    internal int PendingCount => pending.Count;

    /// <summary>How many entries the host keeps for late joiners.</summary>
    public int BufferedCount => buffered.Count;

    private double Now => World.Time.RealtimeSinceStartup;

    // ---- the frame ---------------------------------------------------------------------

    protected internal override void PreUpdate()
    {
        while (pendingNotices.Count > 0)
        {
            var (name, arg) = pendingNotices.Dequeue();
            Notify(name, arg);
        }
        FlushHeld();
        if (manager is not null)
        {
            // The transport's timers run on the wall clock (its resends do anyway), not on frame time.
            double now = transportClock.Elapsed.TotalMilliseconds;
            float elapsedMs = (float)Math.Max(0, now - lastUpdateRealTime);
            lastUpdateRealTime = now;
            // Transport callbacks can come from the update as well as from the poll.
            NetManager m = manager;
            polling = true;
            try
            {
                m.ManualUpdate(elapsedMs);
                m.PollEvents();
                if (manager is not null)
                    m.NatPunchModule.PollEvents();
            }
            finally
            {
                polling = false;
            }
            StopDetachedManagers();
            ExpirePending();
            RetryWithCookie();
        }
        UpdateMasterClient();
        UpdateNat();
        UpdateDiscovery();
    }

    protected internal override void EndFrame()
    {
        // Send what this frame queued now rather than a frame later. The update can run the
        // transport's callbacks (a time-out), so it counts as polling.
        if (manager is null)
            return;
        polling = true;
        try
        {
            manager.ManualUpdate(0);
        }
        finally
        {
            polling = false;
        }
        StopDetachedManagers();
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
}
