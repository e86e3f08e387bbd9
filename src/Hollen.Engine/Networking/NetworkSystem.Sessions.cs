using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib;

namespace Hollen.Engine;

public sealed partial class NetworkSystem
{
    // ---- host and client ---------------------------------------------------------------

    /// <summary>Opens a host for <paramref name="connections"/> players on <paramref name="port"/> (0: any free port).</summary>
    public NetworkConnectionError InitializeServer(int connections, int port, bool useNat = false)
    {
        if (PeerType != NetworkPeerType.Disconnected)
        {
            World.Log.Error("InitializeServer: this peer is already in a session");
            return NetworkConnectionError.AlreadyConnectedToServer;
        }
        if (connections < 0 || port is < 0 or > 65535)
        {
            World.Log.Error($"InitializeServer: bad arguments (connections {connections}, port {port})");
            return NetworkConnectionError.IncorrectParameters;
        }
        StopManager(sendNotices: false);
        LastError = "";
        LeftByChoice = false;
        if (!StartManager(port))
        {
            LastError = WhyPortFails(port);
            World.Log.Error($"InitializeServer: could not open port {port}: {LastError}");
            return NetworkConnectionError.CreateSocketOrThreadFailure;
        }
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

    /// <summary>The last session ended because this peer left it (<see cref="Disconnect"/>), not because the other side went.</summary>
    public bool LeftByChoice { get; private set; }

    /// <summary>Why the last host or connection could not start, in words; empty when it did.</summary>
    public string LastError { get; private set; } = "";

    // The transport only says that it failed; a socket of our own on that port says why.
    private string WhyPortFails(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(BindAddress, port));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return $"port {port} is in use";
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AccessDenied)
        {
            return $"port {port} may not be opened by this user";
        }
        catch (SocketException e)
        {
            return $"port {port} could not be opened: {e.Message}";
        }
        return $"port {port} could not be opened";
    }

    /// <summary>True when the host was opened with NAT punch-through.</summary>
    public bool UsingNat { get; private set; }

    /// <summary>Starts connecting to a host; the outcome arrives as "OnConnectedToServer" or "OnFailedToConnect".</summary>
    public NetworkConnectionError Connect(string address, int port, string password = "")
    {
        if (PeerType != NetworkPeerType.Disconnected)
        {
            World.Log.Error("Connect: this peer is already in a session");
            return Fail(PeerType == NetworkPeerType.Server ? NetworkConnectionError.AlreadyConnectedToAnotherServer : NetworkConnectionError.AlreadyConnectedToServer);
        }
        LastError = "";
        LeftByChoice = false;
        if (string.IsNullOrWhiteSpace(address))
        {
            LastError = "no address to connect to";
            return Fail(NetworkConnectionError.EmptyConnectTarget);
        }
        if (port is <= 0 or > 65535)
        {
            LastError = $"{port} is not a port (1 to 65535)";
            return Fail(NetworkConnectionError.IncorrectParameters);
        }
        IPAddress? ip = Resolve(address);
        if (ip is null)
        {
            LastError = $"\"{address}\" is not an address that could be found";
            World.Log.Warning($"Connect: {LastError}");
            return Fail(NetworkConnectionError.ConnectionFailed);
        }
        return ConnectTo(new IPEndPoint(ip, port), password);
    }

    // The join handshake: the host answers a first request with a cookie for our address, and
    // accepts the request that brings it back. Kept to send it again.
    private IPEndPoint? connectEndPoint;
    private string connectPassword = "";
    private ulong retryCookie;
    private int cookieRetries;
    private double retryAt;

    private NetworkConnectionError ConnectTo(IPEndPoint endPoint, string password, ulong cookie = 0)
    {
        if (!EnsureManager())
        {
            LastError = "no network socket could be opened";
            return Fail(NetworkConnectionError.CreateSocketOrThreadFailure);
        }
        ResetSession();
        PeerType = NetworkPeerType.Connecting;
        PlayerId = -1;
        connectEndPoint = endPoint;
        connectPassword = password;
        if (cookie == 0)
            cookieRetries = 0;
        var w = new LiteNetLib.Utils.NetDataWriter();
        var nw = new NetWriter(64);
        nw.String(ConnectionKey, 256);
        nw.String(password, 256);
        if (cookie != 0)
            nw.ULong(cookie);
        w.Put(nw.Buffer, 0, nw.Length);
        serverPeer = manager!.Connect(endPoint, w);
        if (serverPeer is null)
        {
            PeerType = NetworkPeerType.Disconnected;
            PlayerId = 0;
            return Fail(NetworkConnectionError.ConnectionFailed);
        }
        World.Log.Info($"Network: connecting to {endPoint}");
        return NetworkConnectionError.NoError;
    }

    private NetworkConnectionError Fail(NetworkConnectionError e)
    {
        pendingNotices.Enqueue(("OnFailedToConnect", e));
        return e;
    }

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
        bool wasInSession = PeerType is NetworkPeerType.Server or NetworkPeerType.Client;
        LeftByChoice = true;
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
        if (IsClient && player.Id == 0)
        {
            Disconnect();
            return;
        }
        if (!IsServer || !connections.TryGetValue(player.Id, out Connection? c))
            return;
        if (sendDisconnectionNotification)
            manager!.DisconnectPeer(c.Peer, new[] { NetProtocol.CloseNoticeMagic });
        else
            manager!.DisconnectPeerForce(c.Peer);
    }

    private void RetryWithCookie()
    {
        if (retryCookie == 0 || Now < retryAt)
            return;
        ulong cookie = retryCookie;
        retryCookie = 0;
        if (PeerType == NetworkPeerType.Connecting && connectEndPoint is not null)
            ConnectTo(connectEndPoint, connectPassword, cookie);
    }

    private void ExpirePending()
    {
        if (pending.Count == 0 || manager is null)
            return;
        double now = Now;
        foreach (var (peer, since) in pending.ToArray())
        {
            if (now - since <= PendingTimeoutSeconds)
                continue;
            pending.Remove(peer);
            // Its address is proven (it brought the cookie back), so it may hear that it is dropped.
            manager.DisconnectPeer(peer);
        }
    }

    private void ResetSession()
    {
        pending.Clear();
        retryCookie = 0;
        connections.Clear();
        connectionOrder.Clear();
        serverPeer = null;
        serverConnection = null;
        nextPlayerId = 1;
        welcomed = false;
        buffered.Clear();
        deferredSpawns.Clear();
        spawnRoots.Clear();
        held.Clear();
        claimed.Clear();
        methodNames.Clear();
        methodIds.Clear();
        UsingNat = false;
        StopNat();
        lanGameType = null;
    }

    private bool StartManager(int port)
    {
        manager = new NetManager(this, PacketLayer)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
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
            ok = manager.StartInManualMode(BindAddress, IPAddress.IPv6Any, port);
        }
        catch (SocketException)
        {
            ok = false;
        }
        if (!ok)
            manager = null;
        lastUpdateRealTime = transportClock.Elapsed.TotalMilliseconds;
        return ok;
    }

    /// <summary>An extra packet layer every manager of this world uses (tests: impairment).</summary>
    public LiteNetLib.Layers.PacketLayerBase? PacketLayer { get; set; }

    /// <summary>A socket for talking to the master server when not in a session.</summary>
    private bool EnsureManager()
    {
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
        NetManager m = manager;
        manager = null;
        Close(m, sendNotices, flush: true);
    }

    /// <summary>
    /// Closes a detached transport. In manual mode it runs its callbacks inside these calls, under
    /// its own locks; they must not reach the session (which is already over), so they are ignored.
    /// </summary>
    private void Close(NetManager m, bool sendNotices, bool flush)
    {
        closing++;
        try
        {
            if (sendNotices && flush)
            {
                m.DisconnectAll();
                m.ManualUpdate(0);
            }
            m.Stop(sendNotices);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            World.Log.Warning($"Network: closing the socket failed: {e.Message}");
        }
        finally
        {
            closing--;
        }
    }

    private int closing;

    private void StopDetachedManagers()
    {
        foreach (var (m, notices) in stopAfterPoll)
            Close(m, notices, flush: false);
        stopAfterPoll.Clear();
    }

    /// <summary>The peer of this world's session, for statistics (bytes sent and received).</summary>
    public NetStatistics? TransportStatistics => manager?.Statistics;

    // ---- transport events (called from PollEvents, on the main thread) -------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            if (!IsServer || closing > 0)
            {
                request.RejectForce();
                return;
            }
            var r = new NetReader(request.Data.GetRemainingBytesSpan());
            if (!r.StringEquals(ConnectionKey, out bool keyOk, 256) || !r.String(out string password, 256))
            {
                request.RejectForce();
                return;
            }
            ulong cookie = 0;
            if (!r.AtEnd && (!r.ULong(out cookie) || !r.AtEnd))
            {
                request.RejectForce();
                return;
            }
            IPEndPoint from = request.RemoteEndPoint;
            // A full waiting room is answered like a first request: the client comes back shortly.
            if (keyOk && (!joinCookies.Check(from, cookie, Now) || pending.Count >= MaxPendingConnections))
            {
                // Nothing is kept and nothing larger than the request goes back until the
                // sender shows it receives at its address: spoofed requests cost us one small answer.
                var answer = new byte[9];
                answer[0] = NetProtocol.ChallengeMagic;
                System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(answer.AsSpan(1), joinCookies.Make(from, Now));
                request.Reject(answer);
                return;
            }
            NetworkConnectionError refusal = NetworkConnectionError.NoError;
            if (!keyOk)
                refusal = NetworkConnectionError.IncompatibleConnectionKey;
            else if (!PasswordMatches(password))
                refusal = NetworkConnectionError.InvalidPassword;
            else if (connections.Count >= maxConnections)
                refusal = NetworkConnectionError.TooManyConnectedPlayers;
            if (refusal != NetworkConnectionError.NoError)
            {
                LogRefusal(from.Address, "connection", $"Network: refused {from}: {refusal}");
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

    private readonly MasterProtocol.CookieJar joinCookies = new() { BucketSeconds = 10 };

    // Accepted connections waiting for their hello, with the time they were accepted.
    private readonly Dictionary<NetPeer, double> pending = new();

    private bool PasswordMatches(string given)
    {
        if (IncomingPassword.Length == 0)
            return true;
        byte[] a = Encoding.UTF8.GetBytes(given);
        byte[] b = Encoding.UTF8.GetBytes(IncomingPassword);
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(a), SHA256.HashData(b));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (closing > 0)
            return;
        try
        {
            if (IsServer)
            {
                // Nothing goes to it, and it takes no slot, until it says hello.
                pending[peer] = Now;
            }
            else if (PeerType == NetworkPeerType.Connecting && peer == serverPeer)
            {
                serverConnection = new Connection { Peer = peer, Player = new NetworkPlayer(0, peer.Address.ToString(), peer.Port) };
                peer.Send(new[] { (byte)MsgKind.Hello }, DeliveryMethod.ReliableOrdered);
            }
            else
                manager?.DisconnectPeerForce(peer);
        }
        catch (Exception e)
        {
            World.Log.Error($"Network: handling a new connection failed: {e}");
        }
    }

    /// <summary>A pending connection's first message: a hello makes it a player, anything else ends it.</summary>
    private void HostPendingReceive(NetPeer peer, ReadOnlySpan<byte> data)
    {
        pending.Remove(peer);
        if (data.Length != 1 || data[0] != (byte)MsgKind.Hello)
        {
            manager?.DisconnectPeerForce(peer);
            return;
        }
        if (connections.Count >= maxConnections)
        {
            manager?.DisconnectPeer(peer, new[] { NetProtocol.RefusalMagic, (byte)NetworkConnectionError.TooManyConnectedPlayers });
            return;
        }
        HostPeerConnected(peer);
    }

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
        peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        World.Log.Info($"Network: player {id} connected from {c.Player.IpAddress}:{c.Player.Port}");
        Notify("OnPlayerConnected", c.Player);
        // What was kept comes after the game's welcome (its answer to the join), so that a joiner
        // which starts loading the level on that answer holds these until the level is there.
        if (connections.ContainsKey(id))
            ReplayBuffered(peer);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // This peer's own closing: the session has already ended and says so itself.
        if (closing > 0)
            return;
        try
        {
            if (IsServer)
            {
                if (pending.Remove(peer))
                    return;
                if (peer.Tag is Connection c && connections.Remove(c.Player.Id))
                {
                    connectionOrder.Remove(c);
                    peer.Tag = null;
                    World.Log.Info($"Network: player {c.Player.Id} disconnected ({info.Reason})");
                    // Closing a connection from game code runs this at once, inside the caller
                    // (which may be walking the very list the notice changes): tell it next frame.
                    if (polling)
                        Notify("OnPlayerDisconnected", c.Player);
                    else
                        pendingNotices.Enqueue(("OnPlayerDisconnected", c.Player));
                }
                return;
            }
            if (peer != serverPeer)
                return;
            bool wasWelcomed = welcomed;
            NetworkConnectionError error = NetworkConnectionError.ConnectionFailed;
            bool notice = false;
            if (info.AdditionalData is { AvailableBytes: > 0 } data)
            {
                ReadOnlySpan<byte> d = data.GetRemainingBytesSpan();
                if (!wasWelcomed && d.Length == 9 && d[0] == NetProtocol.ChallengeMagic && cookieRetries < 10)
                {
                    // The host's challenge: ask again with its cookie, once this poll is over
                    // (and a little later each time, should its waiting room be full).
                    retryAt = Now + 0.05 * cookieRetries;
                    cookieRetries++;
                    retryCookie = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(d[1..]);
                    if (retryCookie == 0)
                        retryCookie = 1;
                    serverPeer = null;
                    return;
                }
                if (d.Length == 2 && d[0] == NetProtocol.RefusalMagic && Enum.IsDefined((NetworkConnectionError)d[1]))
                    error = (NetworkConnectionError)d[1];
                notice = d.Length >= 1 && d[0] == NetProtocol.CloseNoticeMagic;
            }
            UnregisterHostIfRegistered();
            StopManager(sendNotices: false);
            ResetSession();
            PeerType = NetworkPeerType.Disconnected;
            PlayerId = 0;
            if (wasWelcomed)
            {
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

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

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
        if (closing > 0)
            return;
        try
        {
            ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
            if (IsServer)
            {
                if (peer.Tag is Connection c)
                    HostReceive(c, data);
                else if (pending.ContainsKey(peer))
                    HostPendingReceive(peer, data);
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

    // ---- public address ----------------------------------------------------------------

    /// <summary>Whether one of this machine's interfaces has a public IPv4 address.</summary>
    public static ConnectionTesterStatus TestConnection()
    {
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
