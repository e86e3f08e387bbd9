using System.Net;

namespace Hollen.Engine;

/// <summary>A game found on the local network: who answered, what it plays, how full it is and how far.</summary>
public sealed class LanGame
{
    public string GameName { get; init; } = "";
    public string Level { get; init; } = "";

    /// <summary>The address the answer came from: joining connects there, never to an address the answer names.</summary>
    public string Address { get; init; } = "";

    public int Port { get; init; }
    public int ConnectedPlayers { get; init; }
    public int PlayerLimit { get; init; }
    public bool PasswordProtected { get; init; }

    /// <summary>Milliseconds from our request to its answer.</summary>
    public int PingMs { get; init; }

    /// <summary>The host's session identity: one game answering on several routes is listed once.</summary>
    public ulong Guid { get; init; }

    /// <summary>The same game as a host record, for the client's connect path (direct, no NAT).</summary>
    public HostData ToHostData() => new()
    {
        GameType = "lan",
        GameName = GameName,
        Comment = Level,
        Ip = new[] { Address },
        Port = Port,
        ConnectedPlayers = ConnectedPlayers,
        PlayerLimit = PlayerLimit,
        PasswordProtected = PasswordProtected,
        Guid = Guid,
    };

    public override string ToString() => $"{GameName} ({Level}) {Address}:{Port}";
}

/// <summary>
/// Datagrams of local-network discovery. A request is padded to a fixed size and its answer
/// must fit in the request that asked, so a forged source address gains nothing by asking.
/// </summary>
public static class LanProtocol
{
    public const byte Magic0 = (byte)'H', Magic1 = (byte)'L', Version = 1;
    public const byte KindRequest = 1, KindAnswer = 2;

    /// <summary>Every request is this long; shorter ones are not answered.</summary>
    public const int RequestSize = 192;

    public const int MaxGameNameBytes = 64;
    public const int MaxLevelBytes = 48;

    public static void WriteRequest(NetWriter w, string gameType, uint requestId, byte sendIndex)
    {
        w.Reset();
        w.Byte(Magic0);
        w.Byte(Magic1);
        w.Byte(Version);
        w.Byte(KindRequest);
        w.String(gameType, MasterProtocol.MaxGameTypeLength);
        w.UInt(requestId);
        w.Byte(sendIndex);
        while (w.Length < RequestSize)
            w.Byte(0);
    }

    public static void WriteAnswer(NetWriter w, uint requestId, byte sendIndex, string gameName, string level, int players, int limit, bool password, ulong guid)
    {
        w.Reset();
        w.Byte(Magic0);
        w.Byte(Magic1);
        w.Byte(Version);
        w.Byte(KindAnswer);
        w.UInt(requestId);
        w.Byte(sendIndex);
        w.String(gameName, MaxGameNameBytes);
        w.String(level, MaxLevelBytes);
        w.UShort((ushort)Math.Clamp(players, 0, ushort.MaxValue));
        w.UShort((ushort)Math.Clamp(limit, 0, ushort.MaxValue));
        w.Byte((byte)(password ? 1 : 0));
        w.ULong(guid);
    }

    /// <summary>True for a datagram of this protocol; <paramref name="kind"/> says which.</summary>
    public static bool ReadHeader(ref NetReader r, out byte kind)
    {
        kind = 0;
        if (r.Remaining < 4)
            return false;
        r.Byte(out byte m0);
        r.Byte(out byte m1);
        r.Byte(out byte v);
        r.Byte(out kind);
        return m0 == Magic0 && m1 == Magic1 && v == Version;
    }

    public static bool IsLan(ReadOnlySpan<byte> data) => data.Length >= 4 && data[0] == Magic0 && data[1] == Magic1;
}

public sealed partial class NetworkSystem
{
    // Answering, on a host.
    private string? lanGameType;
    private string lanGameName = "", lanLevel = "";
    private readonly Dictionary<IPAddress, (double Tokens, double At)> lanBuckets = new();

    // Asking, in a lobby.
    private string? discoverType;
    private uint discoverId;
    private byte discoverSends;
    private readonly double[] discoverSentAt = new double[8];
    private double discoverStartedAt = double.NaN, nextDiscoverSend;
    private int[] discoverPorts = Array.Empty<int>();
    private readonly List<LanGame> lanGames = new();

    /// <summary>Where discovery requests go: the local network's broadcast address, or one address (tests: loopback).</summary>
    public string DiscoveryAddress { get; set; } = "255.255.255.255";

    /// <summary>Seconds a discovery keeps asking (a request every half second) before its list is complete.</summary>
    public double DiscoveryDuration { get; set; } = 1.5;

    /// <summary>Answers one address may have in a second, after a burst of <see cref="DiscoveryAnswerBurst"/>.</summary>
    public double DiscoveryAnswersPerSecond { get; set; } = 4;

    public double DiscoveryAnswerBurst { get; set; } = 8;

    /// <summary>Addresses the answer limiter remembers at most; beyond that, unknown addresses get no answer.</summary>
    public int MaxDiscoveryAddresses { get; set; } = 1024;

    /// <summary>Requests this host answered and refused (too short, wrong game, over the limit), for diagnostics and tests.</summary>
    public int DiscoveryAnswered { get; private set; }
    public int DiscoveryRefused { get; private set; }

    /// <summary>True while this host answers discovery requests.</summary>
    public bool AnswersDiscovery => lanGameType is not null && IsServer;

    /// <summary>
    /// Makes this host answer discovery requests of <paramref name="gameType"/> with its name and
    /// level (called again to change them). Ends with the session.
    /// </summary>
    public void AnswerDiscovery(string gameType, string gameName, string level)
    {
        if (!IsServer)
        {
            World.Log.Error("AnswerDiscovery: this peer is not hosting");
            return;
        }
        if (string.IsNullOrEmpty(gameType) || gameType.Length > MasterProtocol.MaxGameTypeLength)
        {
            World.Log.Error($"AnswerDiscovery: bad game type \"{gameType}\"");
            return;
        }
        lanGameType = gameType;
        lanGameName = gameName ?? "";
        lanLevel = level ?? "";
    }

    public void StopAnsweringDiscovery() => lanGameType = null;

    /// <summary>True while a discovery is still asking.</summary>
    public bool IsDiscovering => discoverType is not null;

    /// <summary>The games found by the last discovery, in the order they answered.</summary>
    public IReadOnlyList<LanGame> LanGames => lanGames;

    /// <summary>
    /// Asks the local network for games of <paramref name="gameType"/> hosted on any of
    /// <paramref name="ports"/>; answers collect in <see cref="LanGames"/> for <see cref="DiscoveryDuration"/>.
    /// </summary>
    public void DiscoverLanGames(string gameType, IEnumerable<int> ports)
    {
        if (string.IsNullOrEmpty(gameType) || gameType.Length > MasterProtocol.MaxGameTypeLength)
        {
            World.Log.Error($"DiscoverLanGames: bad game type \"{gameType}\"");
            return;
        }
        // A host asks no one (its socket is the game's); a joining or joined client neither.
        if (PeerType != NetworkPeerType.Disconnected)
            return;
        if (!EnsureManager())
        {
            World.Log.Warning("DiscoverLanGames: no network socket could be opened");
            return;
        }
        discoverPorts = ports.Where(p => p is > 0 and <= 65535).Distinct().Take(32).ToArray();
        discoverType = gameType;
        discoverId++;
        discoverSends = 0;
        lanGames.Clear();
        discoverStartedAt = Now;
        nextDiscoverSend = Now;
        UpdateDiscovery();
    }

    private void UpdateDiscovery()
    {
        if (discoverType is null)
            return;
        double now = Now;
        if (now - discoverStartedAt > DiscoveryDuration || manager is not { IsRunning: true } || PeerType != NetworkPeerType.Disconnected)
        {
            discoverType = null;
            return;
        }
        if (now < nextDiscoverSend || discoverSends >= discoverSentAt.Length)
            return;
        nextDiscoverSend = now + 0.5;
        byte index = discoverSends++;
        discoverSentAt[index] = now;
        LanProtocol.WriteRequest(writer, discoverType, discoverId, index);
        IPAddress? target = Resolve(DiscoveryAddress);
        bool broadcast = target is null || target.Equals(IPAddress.Broadcast);
        foreach (int port in discoverPorts)
        {
            if (broadcast)
            {
                manager.SendBroadcast(writer.Buffer, 0, writer.Length, port);
                // A game on this machine is found even where the broadcast does not come back to us.
                manager.SendUnconnectedMessage(writer.Buffer, 0, writer.Length, new IPEndPoint(IPAddress.Loopback, port));
            }
            else
            {
                manager.SendUnconnectedMessage(writer.Buffer, 0, writer.Length, new IPEndPoint(target!, port));
            }
        }
    }

    private void OnLanDatagram(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        if (!LanProtocol.ReadHeader(ref r, out byte kind))
            return;
        if (kind == LanProtocol.KindRequest)
            AnswerLanRequest(from, data.Length, ref r);
        else if (kind == LanProtocol.KindAnswer)
            TakeLanAnswer(from, ref r);
    }

    private void AnswerLanRequest(IPEndPoint from, int requestLength, ref NetReader r)
    {
        if (!AnswersDiscovery || manager is not { IsRunning: true })
            return;
        if (requestLength < LanProtocol.RequestSize
            || !r.StringEquals(lanGameType!, out bool sameGame, MasterProtocol.MaxGameTypeLength) || !sameGame
            || !r.UInt(out uint id) || !r.Byte(out byte index))
        {
            DiscoveryRefused++;
            return;
        }
        if (!TakeDiscoveryToken(from.Address))
        {
            DiscoveryRefused++;
            return;
        }
        if (hostGuid == 0)
            hostGuid = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) | 1;
        LanProtocol.WriteAnswer(writer, id, index, lanGameName, lanLevel, connections.Count + 1, maxConnections + 1, IncomingPassword.Length > 0, hostGuid);
        // Never more than was asked with.
        if (writer.Length > requestLength)
        {
            DiscoveryRefused++;
            return;
        }
        manager.SendUnconnectedMessage(writer.Buffer, 0, writer.Length, from);
        DiscoveryAnswered++;
    }

    private bool TakeDiscoveryToken(IPAddress address)
    {
        double now = Now;
        double burst = Math.Max(1, DiscoveryAnswerBurst);
        if (!lanBuckets.TryGetValue(address, out var b))
        {
            if (lanBuckets.Count >= MaxDiscoveryAddresses)
            {
                // Forget the addresses whose buckets have refilled: they are as good as new.
                foreach (var (a, old) in lanBuckets.ToArray())
                {
                    if (old.Tokens + (now - old.At) * DiscoveryAnswersPerSecond >= burst)
                        lanBuckets.Remove(a);
                }
                if (lanBuckets.Count >= MaxDiscoveryAddresses)
                    return false;
            }
            b = (burst, now);
        }
        double tokens = Math.Min(burst, b.Tokens + (now - b.At) * DiscoveryAnswersPerSecond);
        if (tokens < 1)
        {
            lanBuckets[address] = (tokens, now);
            return false;
        }
        lanBuckets[address] = (tokens - 1, now);
        return true;
    }

    private void TakeLanAnswer(IPEndPoint from, ref NetReader r)
    {
        if (discoverType is null)
            return;
        if (!r.UInt(out uint id) || id != discoverId || !r.Byte(out byte index) || index >= discoverSends
            || !r.String(out string name, LanProtocol.MaxGameNameBytes) || !r.String(out string level, LanProtocol.MaxLevelBytes)
            || !r.UShort(out ushort players) || !r.UShort(out ushort limit) || !r.Byte(out byte flags) || !r.ULong(out ulong guid))
            return;
        if (lanGames.Any(g => g.Guid == guid || (g.Address == from.Address.ToString() && g.Port == from.Port)))
            return;
        if (lanGames.Count >= 64)
            return;
        lanGames.Add(new LanGame
        {
            GameName = Printable(name),
            Level = Printable(level),
            Address = from.Address.ToString(),
            Port = from.Port,
            ConnectedPlayers = players,
            PlayerLimit = limit,
            PasswordProtected = (flags & 1) != 0,
            PingMs = (int)Math.Round(Math.Max(0, Now - discoverSentAt[index]) * 1000),
            Guid = guid,
        });
    }

    // Another machine's text, shown in a list: no control characters.
    private static string Printable(string s)
    {
        if (!s.Any(char.IsControl))
            return s;
        return new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
    }
}
