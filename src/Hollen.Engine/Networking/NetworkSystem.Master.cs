/*
 * Talks to a master server, which lists hosts by game type, and to a NAT facilitator, which helps
 * a client reach a host behind NAT. Requests go out as unconnected datagrams and answers come back
 * through OnUnconnected, so each request keeps the time it was sent, and UpdateMasterClient and
 * UpdateNat turn silence into a failure notice. A challenge from the master server supplies the
 * cookie that later messages carry and makes waiting requests go out again. The host guid ties it
 * together: the registration publishes it, the host announces itself to the facilitator with it,
 * and a client names it to be introduced.
 */
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;

namespace Hollen.Engine;

public sealed partial class NetworkSystem
{
    private string masterAddress = MasterProtocol.DefaultAddress;
    private int masterPort = MasterProtocol.DefaultPort;
    private string facilitatorAddress = MasterProtocol.DefaultAddress;
    private int facilitatorPort = MasterProtocol.DefaultFacilitatorPort;
    private IPEndPoint? masterEndPoint;
    /// <summary>
    /// Sent in the header of every message to the master server; 0 until a challenge brings one.
    /// </summary>
    private ulong masterCookie;

    // Registration of this host.
    private string? regGameType, regGameName, regComment;
    private bool registered;
    /// <summary>
    /// NaN in regSentAt means no answer is being waited for, so the timeout in UpdateMasterClient
    /// cannot fire.
    /// </summary>
    private double regSentAt = double.NaN, nextHeartbeat;
    /// <summary>
    /// Made at random on first need and then kept, with the lowest bit set so that 0 can mean "not
    /// made yet". Local-network answers, the registration and the facilitator all use the same
    /// value.
    /// </summary>
    private ulong hostGuid;

    // Host list request.
    private string? listGameType;
    private uint listRequestId;
    private double listSentAt = double.NaN;
    /// <summary>
    /// Keyed by part index, so parts may arrive in any order and a repeated one replaces itself.
    /// </summary>
    private readonly Dictionary<int, List<HostData>> listParts = new();
    /// <summary>
    /// The number of parts the current answer consists of, or 0 while no part has told us.
    /// </summary>
    private int listTotal;
    private HostData[] hostList = Array.Empty<HostData>();

    /// <summary>Seconds to wait for the master server before reporting it unreachable.</summary>
    public double MasterServerTimeout { get; set; } = 5;

    /// <summary>Seconds between a registered host's heartbeats.</summary>
    public double HeartbeatInterval { get; set; } = 10;

    /// <summary>Master server address; empty leaves the default (127.0.0.1).</summary>
    public string MasterServerAddress
    {
        get => masterAddress;
        // Dropping the cached end point makes the next use resolve the new address.
        set { masterAddress = string.IsNullOrWhiteSpace(value) ? MasterProtocol.DefaultAddress : value.Trim(); masterEndPoint = null; }
    }

    /// <summary>Master server port; negative leaves the default (23466).</summary>
    public int MasterServerPort
    {
        get => masterPort;
        // Values outside 0 to 65535 select the default, so both -1 and 70000 do.
        set { masterPort = value is < 0 or > 65535 ? MasterProtocol.DefaultPort : value; masterEndPoint = null; }
    }

    /// <summary>NAT facilitator address; empty leaves the default (127.0.0.1).</summary>
    public string FacilitatorAddress
    {
        get => facilitatorAddress;
        set { facilitatorAddress = string.IsNullOrWhiteSpace(value) ? MasterProtocol.DefaultAddress : value.Trim(); facilitatorEndPoint = null; }
    }

    /// <summary>NAT facilitator port; negative leaves the default (50005).</summary>
    public int FacilitatorPort
    {
        get => facilitatorPort;
        set { facilitatorPort = value is < 0 or > 65535 ? MasterProtocol.DefaultFacilitatorPort : value; facilitatorEndPoint = null; }
    }

    /// <summary>True once the master server has confirmed this host's registration.</summary>
    public bool IsRegistered => registered;

    private IPEndPoint? MasterEndPoint
    {
        get
        {
            // Resolved on first use and cached. A failed lookup is not cached: the property stays
            // null and the next access tries again.
            if (masterEndPoint is null && Resolve(masterAddress) is { } ip)
                masterEndPoint = new IPEndPoint(ip, masterPort);
            return masterEndPoint;
        }
    }

    /// <summary>Lists this host on the master server (confirmed by "OnMasterServerEvent").</summary>
    public void RegisterHost(string gameType, string gameName, string comment)
    {
        if (!IsServer)
        {
            World.Log.Error("RegisterHost: this peer is not hosting");
            pendingNotices.Enqueue(("OnMasterServerEvent", MasterServerEvent.RegistrationFailedNoServer));
            return;
        }
        if (string.IsNullOrEmpty(gameType) || gameType.Length > MasterProtocol.MaxGameTypeLength)
        {
            World.Log.Error($"RegisterHost: game type \"{gameType}\" is empty or longer than {MasterProtocol.MaxGameTypeLength}");
            pendingNotices.Enqueue(("OnMasterServerEvent", MasterServerEvent.RegistrationFailedGameType));
            return;
        }
        if (string.IsNullOrEmpty(gameName) || gameName.Length > MasterProtocol.MaxGameNameLength)
        {
            World.Log.Error($"RegisterHost: game name \"{gameName}\" is empty or longer than {MasterProtocol.MaxGameNameLength}");
            pendingNotices.Enqueue(("OnMasterServerEvent", MasterServerEvent.RegistrationFailedGameName));
            return;
        }
        regGameType = gameType;
        regGameName = gameName;
        regComment = comment ?? "";
        // An overlong comment is cut to the limit, whereas a bad game type or name refuses the
        // registration.
        if (regComment.Length > MasterProtocol.MaxCommentLength)
            regComment = regComment[..MasterProtocol.MaxCommentLength];
        registered = false;
        // The wait starts before sending, so an address that does not resolve also ends in the
        // timeout notice, although SendRegistration returned without sending.
        regSentAt = Now;
        SendRegistration();
    }

    /// <summary>Takes this host off the master server's list.</summary>
    public void UnregisterHost()
    {
        if (regGameType is null)
            return;
        // Must come before the state below is cleared. No answer is awaited: this host counts as
        // unregistered even when nothing could be sent.
        if (MasterEndPoint is { } ep && manager is { IsRunning: true })
        {
            writer.Reset();
            MasterProtocol.WriteHeader(writer, MasterProtocol.Kind.Unregister, masterCookie);
            manager.SendUnconnectedMessage(writer.Buffer, 0, writer.Length, ep);
            manager.ManualUpdate(0);
        }
        regGameType = null;
        registered = false;
        regSentAt = double.NaN;
    }

    private void UnregisterHostIfRegistered()
    {
        if (regGameType is not null)
            UnregisterHost();
    }

    /// <summary>Asks the master server for the hosts of a game type; the answer arrives as HostListReceived.</summary>
    public void RequestHostList(string gameType)
    {
        if (string.IsNullOrEmpty(gameType) || gameType.Length > MasterProtocol.MaxGameTypeLength)
        {
            World.Log.Error($"RequestHostList: bad game type \"{gameType}\"");
            return;
        }
        if (!EnsureManager())
        {
            pendingNotices.Enqueue(("OnFailedToConnectToMasterServer", NetworkConnectionError.CreateSocketOrThreadFailure));
            return;
        }
        listGameType = gameType;
        // The old answer is not this request's: a poll until the new one arrives finds nothing.
        hostList = Array.Empty<HostData>();
        // A new number makes OnListPart drop late parts that answer an earlier request.
        listRequestId++;
        listParts.Clear();
        listTotal = 0;
        listSentAt = Now;
        SendListRequest();
    }

    /// <summary>The last host list received (empty until one arrives).</summary>
    public HostData[] PollHostList() => hostList;

    public void ClearHostList() => hostList = Array.Empty<HostData>();

    /// <summary>
    /// Serves as first registration, heartbeat and repeat after a challenge: each sends the whole
    /// record with the current player count, so the list follows changes without a separate update
    /// message.
    /// </summary>
    private void SendRegistration()
    {
        if (regGameType is null || MasterEndPoint is not { } ep || manager is not { IsRunning: true })
            return;
        if (hostGuid == 0)
            hostGuid = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) | 1;
        writer.Reset();
        MasterProtocol.WriteHeader(writer, MasterProtocol.Kind.RegisterHost, masterCookie);
        writer.String(regGameType, MasterProtocol.MaxGameTypeLength);
        // The host is a player too, hence the + 1 on both counts: 3 connections with
        // maxConnections at 7 are listed as 4 of 8.
        MasterProtocol.WriteHost(writer, new HostData
        {
            GameName = regGameName!,
            Comment = regComment!,
            Port = manager.LocalPort,
            ConnectedPlayers = connections.Count + 1,
            PlayerLimit = maxConnections + 1,
            UseNat = UsingNat,
            PasswordProtected = IncomingPassword.Length > 0,
            Guid = hostGuid,
        });
        manager.SendUnconnectedMessage(writer.Buffer, 0, writer.Length, ep);
        // Reached only after a send. When the method returned early, the heartbeat stays due and
        // the next update tries again.
        nextHeartbeat = Now + HeartbeatInterval;
    }

    /// <summary>
    /// Sends the current request id, so a repeat after a challenge still belongs to the same
    /// request.
    /// </summary>
    private void SendListRequest()
    {
        if (listGameType is null || MasterEndPoint is not { } ep || manager is not { IsRunning: true })
            return;
        writer.Reset();
        MasterProtocol.WriteHeader(writer, MasterProtocol.Kind.ListRequest, masterCookie);
        writer.String(listGameType, MasterProtocol.MaxGameTypeLength);
        writer.UInt(listRequestId);
        manager.SendUnconnectedMessage(writer.Buffer, 0, writer.Length, ep);
    }

    private void UpdateMasterClient()
    {
        double now = Now;
        if (regGameType is not null)
        {
            // Hosting has ended, so the registration is forgotten here without a message to the
            // master server.
            if (!IsServer)
            {
                regGameType = null;
                registered = false;
            }
            else if (!registered && !double.IsNaN(regSentAt) && now - regSentAt > MasterServerTimeout)
            {
                // NaN makes the failure be reported once. The registration itself stays, so
                // heartbeats go on and a late confirmation still counts.
                regSentAt = double.NaN;
                World.Log.Warning("Network: the master server did not answer the registration");
                Notify("OnFailedToConnectToMasterServer", NetworkConnectionError.ConnectionFailed);
            }
            else if (now >= nextHeartbeat)
            {
                SendRegistration();
            }
        }
        if (listGameType is not null && !double.IsNaN(listSentAt) && now - listSentAt > MasterServerTimeout)
        {
            listSentAt = double.NaN;
            // Some parts came but not all: with 2 of 3 received, the hosts of those 2 are
            // published rather than none.
            if (listParts.Count > 0)
            {
                PublishList();
            }
            else
            {
                World.Log.Warning("Network: the master server did not answer the host list request");
                Notify("OnFailedToConnectToMasterServer", NetworkConnectionError.ConnectionFailed);
            }
        }
    }

    private void PublishList()
    {
        // Sorted by part index, so parts arriving as 2, 0, 1 still give the list in the sender's
        // order.
        hostList = listParts.OrderBy(p => p.Key).SelectMany(p => p.Value).ToArray();
        listParts.Clear();
        // Cleared before the notice, so a handler that requests a new list at once does not have
        // its start time wiped. From here on, further parts of this answer are ignored.
        listSentAt = double.NaN;
        Notify("OnMasterServerEvent", MasterServerEvent.HostListReceived);
    }

    private void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        // Outside a connection only local-network discovery and the master server talk to us.
        if (LanProtocol.IsLan(data))
        {
            OnLanDatagram(from, data);
            return;
        }
        if (MasterEndPoint is not { } ep || !from.Equals(ep))
            return;
        var r = new NetReader(data);
        if (!MasterProtocol.ReadHeader(ref r, out MasterProtocol.Kind kind, out ulong cookie))
            return;
        switch (kind)
        {
            case MasterProtocol.Kind.Challenge:
                // A cookie we already hold is ignored, so a repeated challenge does not trigger
                // another round of sending.
                if (cookie == 0 || cookie == masterCookie)
                    return;
                masterCookie = cookie;
                // The message that drew the challenge is repeated with the new cookie. The start
                // times stay as they were, so the timeout still counts from the original request.
                if (regGameType is not null && !double.IsNaN(regSentAt) || registered)
                    SendRegistration();
                if (listGameType is not null && !double.IsNaN(listSentAt))
                    SendListRequest();
                break;
            case MasterProtocol.Kind.Registered:
                // The host may have unregistered while this confirmation was under way.
                if (regGameType is null)
                    return;
                regSentAt = double.NaN;
                // Later confirmations, such as those for heartbeats, raise no second event.
                if (!registered)
                {
                    registered = true;
                    // The facilitator takes our guid only once the master server lists it.
                    nextNatRefresh = 0;
                    World.Log.Info("Network: registered on the master server");
                    Notify("OnMasterServerEvent", MasterServerEvent.RegistrationSucceeded);
                }
                break;
            case MasterProtocol.Kind.RegisterFailed:
                // A reason that is missing or not a known event leaves the registration as it is.
                if (regGameType is null || !r.Byte(out byte reason) || !Enum.IsDefined((MasterServerEvent)reason))
                    return;
                regGameType = null;
                registered = false;
                regSentAt = double.NaN;
                World.Log.Warning($"Network: the master server refused the registration: {(MasterServerEvent)reason}");
                Notify("OnMasterServerEvent", (MasterServerEvent)reason);
                break;
            case MasterProtocol.Kind.ListPart:
                OnListPart(ref r);
                break;
        }
    }

    /// <summary>
    /// Collects one part of the list answer and publishes when the last one is in.
    /// </summary>
    private void OnListPart(ref NetReader r)
    {
        if (listGameType is null || double.IsNaN(listSentAt))
            return;
        // Part indexes count from 0: with a total of 3, parts 0 to 2 are taken and 3 is dropped.
        if (!r.UInt(out uint id) || id != listRequestId || !r.Byte(out byte part) || !r.Byte(out byte total) || total == 0 || part >= total || !r.Byte(out byte count))
            return;
        // All parts must agree with the first one on the total, or the count below would mean
        // nothing.
        if (listTotal != 0 && listTotal != total)
            return;
        listTotal = total;
        var hosts = new List<HostData>(count);
        for (int i = 0; i < count; i++)
        {
            // One unreadable host discards its whole part. Unless that part arrives again intact,
            // the list waits for the timeout, which publishes the other parts.
            if (!MasterProtocol.ReadHost(ref r, listGameType, out HostData? h))
                return;
            hosts.Add(h!);
        }
        listParts[part] = hosts;
        // Every key is below the total and occurs once, so equal counts mean that no part is
        // missing.
        if (listParts.Count == listTotal)
            PublishList();
    }

    // ---- NAT punch-through ---------------------------------------------------------------

    private IPEndPoint? facilitatorEndPoint;
    private NatListener? natListener;
    /// <summary>
    /// Setting this to 0 makes the host's announcement to the facilitator due at the next
    /// UpdateNat.
    /// </summary>
    private double nextNatRefresh;
    /// <summary>
    /// Guid of the host we wait to be introduced to; 0 means no punch-through is running.
    /// </summary>
    private ulong natTarget;
    private string natPassword = "";
    private double natStartedAt = double.NaN;

    /// <summary>Seconds a NAT punch-through may take before the connect fails.</summary>
    public double NatPunchTimeout { get; set; } = 5;

    private IPEndPoint? FacilitatorEndPoint
    {
        get
        {
            if (facilitatorEndPoint is null && Resolve(facilitatorAddress) is { } ip)
                facilitatorEndPoint = new IPEndPoint(ip, facilitatorPort);
            return facilitatorEndPoint;
        }
    }

    /// <summary>Connects to a host from the master server's list, through the facilitator when it uses NAT.</summary>
    public NetworkConnectionError Connect(HostData host, string password = "")
    {
        if (host is null || host.Ip.Length == 0)
            return Fail(NetworkConnectionError.EmptyConnectTarget);
        // Without NAT only the first listed address is tried.
        if (!host.UseNat)
            return Connect(host.Ip[0], host.Port, password);
        if (PeerType != NetworkPeerType.Disconnected)
            return Fail(NetworkConnectionError.AlreadyConnectedToServer);
        // Checked before ResetSession, so a failure here leaves the current state untouched.
        if (FacilitatorEndPoint is not { } fep || !EnsureManager())
            return Fail(NetworkConnectionError.NATTargetNotConnected);
        ResetSession();
        // Connecting already applies while we wait for the introduction, which keeps a second
        // Connect and local-network discovery out.
        PeerType = NetworkPeerType.Connecting;
        PlayerId = -1;
        natTarget = host.Guid;
        natPassword = password ?? "";
        natStartedAt = Now;
        // Padded: the facilitator answers with two introductions and wants the request no smaller than both.
        manager!.NatPunchModule.SendNatIntroduceRequest(fep, ("C" + host.Guid.ToString("x16") + ".").PadRight(MasterProtocol.NatClientTokenLength, '-'));
        World.Log.Info($"Network: asking the facilitator to introduce us to {host.GameName}");
        return NetworkConnectionError.NoError;
    }

    private void StartNatHosting()
    {
        if (hostGuid == 0)
            hostGuid = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) | 1;
        nextNatRefresh = 0;
    }

    /// <summary>
    /// Only ends the wait, with no notice and no change of PeerType; an introduction arriving later
    /// is ignored.
    /// </summary>
    private void StopNat()
    {
        natTarget = 0;
        natStartedAt = double.NaN;
    }

    private void UpdateNat()
    {
        double now = Now;
        // A host repeats its announcement every HeartbeatInterval, with "H" and its guid as 16 hex
        // digits.
        if (IsServer && UsingNat && now >= nextNatRefresh && FacilitatorEndPoint is { } fep && manager is not null)
        {
            manager.NatPunchModule.SendNatIntroduceRequest(fep, "H" + hostGuid.ToString("x16"));
            nextNatRefresh = now + HeartbeatInterval;
        }
        if (natTarget != 0 && !double.IsNaN(natStartedAt) && now - natStartedAt > NatPunchTimeout)
        {
            // Cleared so that an introduction arriving after the failure cannot start a
            // connection.
            natTarget = 0;
            natStartedAt = double.NaN;
            PeerType = NetworkPeerType.Disconnected;
            PlayerId = 0;
            Notify("OnFailedToConnect", NetworkConnectionError.NATPunchthroughFailed);
        }
    }

    private void NatSucceeded(IPEndPoint target, string token)
    {
        // The token must be "C" and 16 hex digits, without the dot and padding of the request:
        // guid 0x1f gives "C000000000000001f". The first match clears natTarget, so a second
        // introduction for the same attempt does nothing.
        if (natTarget == 0 || token != "C" + natTarget.ToString("x16"))
            return;
        natTarget = 0;
        natStartedAt = double.NaN;
        // Ends the waiting state, so that ConnectTo starts the real connection from Disconnected,
        // with the password kept since Connect.
        PeerType = NetworkPeerType.Disconnected;
        ConnectTo(target, natPassword);
    }

    /// <summary>
    /// Passes LiteNetLib's punch-through callbacks on to the owning NetworkSystem.
    /// </summary>
    private sealed class NatListener : INatPunchListener
    {
        private readonly NetworkSystem owner;

        public NatListener(NetworkSystem owner)
        {
            this.owner = owner;
        }

        /// <summary>
        /// Empty because this peer only asks for introductions; handling such requests is the
        /// facilitator's part.
        /// </summary>
        public void OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token) { }

        public void OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token)
        {
            // An exception is logged here instead of travelling up into LiteNetLib, which makes
            // the call.
            try
            {
                owner.NatSucceeded(targetEndPoint, token);
            }
            catch (Exception e)
            {
                owner.World.Log.Error($"Network: NAT introduction failed: {e.Message}");
            }
        }
    }
}
