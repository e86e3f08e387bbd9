using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hollen.Engine;
using LiteNetLib;

namespace Hollen.MasterServer;

/// <summary>
/// Settings read by the server while it runs; they can only be set when the object is created.
/// </summary>
public sealed class MasterServerOptions
{
    public IPAddress BindAddress { get; init; } = IPAddress.Any;

    /// <summary>Port of the host list (0: any free port).</summary>
    public int Port { get; init; } = MasterProtocol.DefaultPort;

    /// <summary>Port of the NAT facilitator (0: any free port).</summary>
    public int FacilitatorPort { get; init; } = MasterProtocol.DefaultFacilitatorPort;

    /// <summary>
    /// Applies to new entries only: a listed host can still refresh itself when the list is full.
    /// </summary>
    public int MaxHosts { get; init; } = 1000;
    /// <summary>
    /// Counts entries with the same IP address whatever their port, so it limits how many hosts one
    /// machine, or one NAT router, can list.
    /// </summary>
    public int MaxHostsPerAddress { get; init; } = 8;

    /// <summary>A host not heard from for this long is dropped from the list.</summary>
    public double HostTimeoutSeconds { get; init; } = 30;

    /// <summary>How long a challenge cookie stays valid (between one and two of these).</summary>
    public double CookieSeconds { get; init; } = 30;

    /// <summary>Hosts waiting at the facilitator, at most.</summary>
    public int MaxNatHosts { get; init; } = 4096;

    /// <summary>Seconds since some start; a real clock when not given (tests pass their own).</summary>
    public Func<double>? Clock { get; init; }

    /// <summary>
    /// Receives the server's messages; null keeps it silent.
    /// </summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The master server: a list of registered hosts per game type, answered to list requests,
/// and the NAT facilitator on its own port. Single-threaded: call <see cref="Poll"/> (or
/// <see cref="Run"/>) from one thread. Nothing is kept for a sender until it has answered a
/// challenge from its own address, and nothing larger than a request goes back before that.
/// </summary>
public sealed class MasterServerHost : IDisposable
{
    /// <summary>
    /// One listed host. Each accepted registration replaces the whole entry, so changed player
    /// counts and the new expiry arrive together.
    /// </summary>
    private sealed class Entry
    {
        public required IPEndPoint EndPoint;
        public required string GameType;
        public required HostData Data;
        /// <summary>
        /// Clock time, in seconds, from which Sweep may drop the entry.
        /// </summary>
        public double Expires;
    }

    private readonly MasterServerOptions options;
    private readonly Func<double> clock;
    private readonly MasterProtocol.CookieJar cookies;
    /// <summary>
    /// Keyed by address and port together, so one machine can list several hosts on different
    /// ports.
    /// </summary>
    private readonly Dictionary<IPEndPoint, Entry> hosts = new();
    /// <summary>
    /// Hosts waiting for introductions, keyed by the number in their token. They are separate from
    /// the list above: neither table is checked against the other.
    /// </summary>
    private readonly Dictionary<ulong, (IPEndPoint local, IPEndPoint external, double expires)> natHosts = new();
    /// <summary>
    /// Shared by all answers, so it has to be reset before each one; this relies on the
    /// single-threaded use.
    /// </summary>
    private readonly NetWriter writer = new(MasterProtocol.MaxDatagram);
    private readonly Stopwatch realClock = Stopwatch.StartNew();
    private NetManager? master, facilitator;
    /// <summary>
    /// Both are in clock seconds: when Sweep last ran, and when Poll last ran.
    /// </summary>
    private double lastSweep, lastUpdate;

    public MasterServerHost(MasterServerOptions? options = null)
    {
        TransportLog.Install();
        this.options = options ?? new MasterServerOptions();
        // Without a given clock, time counts from the creation of this object, so it is unaffected
        // by changes to the system time.
        clock = this.options.Clock ?? (() => realClock.Elapsed.TotalSeconds);
        cookies = new MasterProtocol.CookieJar { BucketSeconds = this.options.CookieSeconds };
    }

    /// <summary>
    /// The port really in use, which matters when 0 was asked for; it reads 0 before Start and
    /// after Dispose.
    /// </summary>
    public int Port => master?.LocalPort ?? 0;
    public int FacilitatorPort => facilitator?.LocalPort ?? 0;

    /// <summary>Datagrams dropped without an answer (not ours, malformed, over a limit).</summary>
    public int Ignored { get; private set; }
    public int ChallengesSent { get; private set; }
    /// <summary>
    /// Well-formed requests turned down for a bad name or a full table; malformed ones count as
    /// Ignored instead.
    /// </summary>
    public int Refused { get; private set; }

    /// <summary>Largest datagram sent so far (list answers stay under 1,400 bytes).</summary>
    public int LargestDatagram { get; private set; }

    /// <summary>The last answers sent to senders whose cookie was not valid yet, with the request's size (a few, for diagnostics).</summary>
    public IReadOnlyCollection<(int request, int answer)> PreChallengeAnswers => recentChallenges;

    /// <summary>Bytes of requests without a valid cookie, and of the answers they got.</summary>
    public long PreChallengeRequestBytes { get; private set; }
    public long PreChallengeAnswerBytes { get; private set; }

    /// <summary>Bytes the facilitator received and sent (it sends nothing but introductions).</summary>
    public long FacilitatorBytesReceived => facilitator?.Statistics.BytesReceived ?? 0;
    public long FacilitatorBytesSent => facilitator?.Statistics.BytesSent ?? 0;

    /// <summary>Bytes the master server's port received and sent.</summary>
    public long MasterBytesReceived => master?.Statistics.BytesReceived ?? 0;
    public long MasterBytesSent => master?.Statistics.BytesSent ?? 0;

    private const int RecentChallenges = 64;
    private readonly Queue<(int request, int answer)> recentChallenges = new();

    public int HostCount => hosts.Count;

    /// <summary>
    /// Returns a snapshot array, so later registrations don't change it. Entries past their expiry
    /// are included until the next sweep.
    /// </summary>
    public IReadOnlyList<HostData> HostsOf(string gameType) =>
        hosts.Values.Where(e => e.GameType == gameType).Select(e => e.Data).ToArray();

    public bool Start()
    {
        var listener = new Listener(this);
        master = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true };
        facilitator = new NetManager(listener) { NatPunchEnabled = true, AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true };
        facilitator.NatPunchModule.Init(listener);
        try
        {
            if (!master.StartInManualMode(options.BindAddress, IPAddress.IPv6Any, options.Port))
                return Fail($"could not open the master server port {options.Port}");
            if (!facilitator.StartInManualMode(options.BindAddress, IPAddress.IPv6Any, options.FacilitatorPort))
                return Fail($"could not open the facilitator port {options.FacilitatorPort}");
        }
        catch (SocketException e)
        {
            return Fail(e.Message);
        }
        lastUpdate = clock();
        Say($"master server on port {Port}, NAT facilitator on port {FacilitatorPort}");
        return true;
    }

    /// <summary>
    /// Returns false so that Start can log, clean up and leave in one statement. Dispose also
    /// closes the first socket when the second one failed to open.
    /// </summary>
    private bool Fail(string why)
    {
        Say("error: " + why);
        Dispose();
        return false;
    }

    private void Say(string text) => options.Log?.Invoke(text);

    /// <summary>Receives and answers what has arrived; drops expired hosts.</summary>
    public void Poll()
    {
        // Does nothing before Start, after a failed Start or after Dispose.
        if (master is null || facilitator is null)
            return;
        double now = clock();
        // LiteNetLib expects milliseconds: 0.002 seconds between polls is passed as 2. The lower
        // bound of 0 covers a supplied clock that steps back.
        float elapsed = (float)Math.Max(0, (now - lastUpdate) * 1000);
        lastUpdate = now;
        master.ManualUpdate(elapsed);
        master.PollEvents();
        facilitator.ManualUpdate(elapsed);
        facilitator.PollEvents();
        // NAT requests wait in the punch module's own queue, which the PollEvents call on the
        // manager doesn't empty.
        facilitator.NatPunchModule.PollEvents();
        // Sweeping walks both tables, so it is limited to once a second; an expired host can stay
        // listed for about that much longer.
        if (now - lastSweep >= 1)
        {
            lastSweep = now;
            Sweep(now);
        }
    }

    /// <summary>Polls until cancelled (the program's loop).</summary>
    public void Run(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            Poll();
            try
            {
                // The short pause keeps the loop from occupying a whole core and ends early when
                // cancelled.
                Task.Delay(2, cancel).Wait(cancel);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    private void Sweep(double now)
    {
        // Walks a copy, so entries can be removed from the dictionary during the loop.
        foreach (var (ep, e) in hosts.ToArray())
        {
            // A host registered at 100 with a timeout of 30 goes in the first sweep at or after
            // 130, unless it has registered again since.
            if (e.Expires <= now)
            {
                hosts.Remove(ep);
                Say($"host {e.Data.GameName} at {ep} expired");
            }
        }
        foreach (var (guid, h) in natHosts.ToArray())
        {
            if (h.expires <= now)
                natHosts.Remove(guid);
        }
    }

    /// <summary>
    /// Sends whatever the shared writer holds, so the caller must have reset and filled it first.
    /// </summary>
    private void Send(IPEndPoint to)
    {
        LargestDatagram = Math.Max(LargestDatagram, writer.Length);
        master!.SendUnconnectedMessage(writer.Buffer, 0, writer.Length, to);
    }

    private void OnDatagram(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        double now = clock();
        var r = new NetReader(data);
        if (data.Length > MasterProtocol.MaxDatagram || !MasterProtocol.ReadHeader(ref r, out MasterProtocol.Kind kind, out ulong cookie))
        {
            Ignored++;
            return;
        }
        if (kind is not (MasterProtocol.Kind.RegisterHost or MasterProtocol.Kind.Unregister or MasterProtocol.Kind.ListRequest))
        {
            Ignored++;
            return;
        }
        if (!cookies.Check(from, cookie, now))
        {
            // The challenge is header-sized, so never larger than the request that caused it.
            writer.Reset();
            MasterProtocol.WriteHeader(writer, MasterProtocol.Kind.Challenge, cookies.Make(from, now));
            // Counted, not kept: a flood of spoofed requests must leave nothing behind.
            if (recentChallenges.Count == RecentChallenges)
                recentChallenges.Dequeue();
            recentChallenges.Enqueue((data.Length, writer.Length));
            PreChallengeRequestBytes += data.Length;
            PreChallengeAnswerBytes += writer.Length;
            ChallengesSent++;
            Send(from);
            return;
        }
        switch (kind)
        {
            case MasterProtocol.Kind.RegisterHost:
                OnRegister(from, ref r, now, cookie);
                break;
            case MasterProtocol.Kind.Unregister:
                if (hosts.Remove(from, out Entry? gone))
                    Say($"host {gone.Data.GameName} at {from} unregistered");
                break;
            case MasterProtocol.Kind.ListRequest:
                OnListRequest(from, ref r, cookie);
                break;
        }
    }

    private void OnRegister(IPEndPoint from, ref NetReader r, double now, ulong cookie)
    {
        if (!r.String(out string gameType, MasterProtocol.MaxGameTypeLength) || !MasterProtocol.ReadHost(ref r, gameType, out HostData? given) || !r.AtEnd)
        {
            Ignored++;
            return;
        }
        MasterServerEvent? refusal = null;
        if (gameType.Length == 0 || gameType.Any(char.IsControl))
            refusal = MasterServerEvent.RegistrationFailedGameType;
        else if (given!.GameName.Length == 0 || given.GameName.Any(char.IsControl))
            refusal = MasterServerEvent.RegistrationFailedGameName;
        else if (given.Guid != 0 && hosts.Values.Any(e => e.Data.Guid == given.Guid && !e.EndPoint.Equals(from)))
            // A guid is the host's name at the facilitator: one listed host holds it, and no one else may take it over.
            refusal = MasterServerEvent.RegistrationFailedNoServer;
        else if (!hosts.ContainsKey(from))
        {
            if (hosts.Count >= options.MaxHosts)
                refusal = MasterServerEvent.RegistrationFailedNoServer;
            else if (hosts.Values.Count(e => e.EndPoint.Address.Equals(from.Address)) >= options.MaxHostsPerAddress)
                refusal = MasterServerEvent.RegistrationFailedNoServer;
        }
        writer.Reset();
        if (refusal is { } why)
        {
            Refused++;
            MasterProtocol.WriteHeader(writer, MasterProtocol.Kind.RegisterFailed, cookie);
            writer.Byte((byte)why);
            Send(from);
            return;
        }
        bool isNew = !hosts.ContainsKey(from);
        // The address and port are the ones the datagram came from, whatever the host claims.
        hosts[from] = new Entry
        {
            EndPoint = from,
            GameType = gameType,
            Expires = now + options.HostTimeoutSeconds,
            Data = new HostData
            {
                GameType = gameType,
                GameName = given!.GameName,
                Comment = given.Comment,
                Ip = new[] { from.Address.ToString() },
                Port = from.Port,
                ConnectedPlayers = given.ConnectedPlayers,
                PlayerLimit = given.PlayerLimit,
                UseNat = given.UseNat,
                PasswordProtected = given.PasswordProtected,
                Guid = given.Guid,
            },
        };
        if (isNew)
            Say($"host {given.GameName} ({gameType}) registered from {from}");
        MasterProtocol.WriteHeader(writer, MasterProtocol.Kind.Registered, cookie);
        Send(from);
    }

    /// <summary>
    /// Answers with one or more numbered parts that repeat the request id, so the receiver can put
    /// them together. If no host matches, a single part with a count of 0 still goes out, which
    /// tells an empty list from a lost answer.
    /// </summary>
    private void OnListRequest(IPEndPoint from, ref NetReader r, ulong cookie)
    {
        if (!r.String(out string gameType, MasterProtocol.MaxGameTypeLength) || !r.UInt(out uint requestId) || !r.AtEnd)
        {
            Ignored++;
            return;
        }
        var list = hosts.Values.Where(e => e.GameType == gameType).Select(e => e.Data).ToList();
        // Pack greedily; each part stays under the datagram limit.
        var parts = new List<List<HostData>> { new() };
        // Measures each host by writing it here first, because its size varies with its texts; the
        // shared writer is left for the real answer.
        var sizer = new NetWriter(512);
        int used = 0;
        // The 7 covers the fields written before the hosts: a four-byte request id and one byte
        // each for part index, part count and host count. The other 16 bytes stay unused as slack.
        const int room = MasterProtocol.MaxDatagram - MasterProtocol.HeaderSize - 7 - 16;
        foreach (HostData h in list)
        {
            sizer.Reset();
            MasterProtocol.WriteHost(sizer, h);
            // A new part begins when the host no longer fits or the one-byte host count is full.
            // If room were 1,000 with 950 used, a host of 80 bytes would open a new part and used
            // would restart at 80.
            if (used + sizer.Length > room || parts[^1].Count == 255)
            {
                // The part count is one byte too, so hosts beyond 255 parts are left out of the
                // answer.
                if (parts.Count == 255)
                    break;
                parts.Add(new List<HostData>());
                used = 0;
            }
            parts[^1].Add(h);
            used += sizer.Length;
        }
        for (int i = 0; i < parts.Count; i++)
        {
            writer.Reset();
            MasterProtocol.WriteHeader(writer, MasterProtocol.Kind.ListPart, cookie);
            writer.UInt(requestId);
            // Part numbers start at 0, so three parts are sent as 0, 1 and 2, each with a total of
            // 3.
            writer.Byte((byte)i);
            writer.Byte((byte)parts.Count);
            writer.Byte((byte)parts[i].Count);
            foreach (HostData h in parts[i])
                MasterProtocol.WriteHost(writer, h);
            Send(from);
        }
    }

    private void OnNatRequest(IPEndPoint local, IPEndPoint external, string token)
    {
        double now = clock();
        if (token.Length < 17 || !ulong.TryParse(token.AsSpan(1, 16), System.Globalization.NumberStyles.AllowHexSpecifier, null, out ulong guid))
        {
            Ignored++;
            return;
        }
        if (token[0] == 'H' && token.Length == 17)
        {
            // Only the address that listed this guid on the master server may wait here under it;
            // anyone else re-registering a listed guid would have clients introduced to them.
            Entry? listed = hosts.Values.FirstOrDefault(e => e.Data.Guid == guid);
            if (listed is null || !listed.EndPoint.Address.Equals(external.Address))
            {
                Refused++;
                return;
            }
            if (!natHosts.ContainsKey(guid) && natHosts.Count >= options.MaxNatHosts)
            {
                Refused++;
                return;
            }
            natHosts[guid] = (local, external, now + options.HostTimeoutSeconds);
        }
        else if (token[0] == 'C' && token.Length >= MasterProtocol.NatClientTokenLength && natHosts.TryGetValue(guid, out var host))
        {
            // The introductions carry the short token: the padding only buys the request its answers.
            facilitator!.NatPunchModule.NatIntroduce(host.local, host.external, local, external, token[..17]);
        }
        else
        {
            Ignored++;
        }
    }

    /// <summary>
    /// Can be called repeatedly, and also serves as the clean-up of a failed Start. Clearing the
    /// fields turns Poll into a no-op; the host tables are left as they are.
    /// </summary>
    public void Dispose()
    {
        master?.Stop();
        facilitator?.Stop();
        master = facilitator = null;
    }

    /// <summary>
    /// Passes LiteNetLib's callbacks on to the server. They fire inside the PollEvents calls in
    /// Poll, so they run on the polling thread and may touch the tables directly.
    /// </summary>
    private sealed class Listener : INetEventListener, INatPunchListener
    {
        private readonly MasterServerHost owner;

        public Listener(MasterServerHost owner)
        {
            this.owner = owner;
        }

        /// <summary>
        /// Both services work without connections, so every attempt to connect is turned away.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            try
            {
                // The span points into the packet's buffer, which AutoRecycle reclaims after this
                // callback, so OnDatagram must not keep it.
                owner.OnDatagram(remoteEndPoint, reader.GetRemainingBytesSpan());
            }
            catch (Exception e)
            {
                // Caught here so that one failing datagram can't end the polling loop for
                // everybody else.
                owner.Ignored++;
                owner.Say($"error handling a datagram from {remoteEndPoint}: {e.Message}");
            }
        }

        public void OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token)
        {
            try
            {
                owner.OnNatRequest(localEndPoint, remoteEndPoint, token);
            }
            catch (Exception e)
            {
                // Failures here are logged but, unlike those of datagrams, not added to Ignored.
                owner.Say($"error handling a NAT request from {remoteEndPoint}: {e.Message}");
            }
        }

        public void OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token) { }
        public void OnPeerConnected(NetPeer peer) => peer.Disconnect();
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
