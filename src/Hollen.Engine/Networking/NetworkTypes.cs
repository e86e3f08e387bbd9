using System.Numerics;

namespace Hollen.Engine;

/// <summary>What this peer is in a session.</summary>
public enum NetworkPeerType
{
    Disconnected,
    Server,
    Client,
    Connecting,
}

/// <summary>Who receives a remote call.</summary>
public enum RPCMode
{
    /// <summary>Only the host.</summary>
    Server,
    /// <summary>Everyone but the caller.</summary>
    Others,
    /// <summary>Everyone, the caller included (it runs at once on the caller).</summary>
    All,
    /// <summary>Everyone but the caller, and kept for players who join later.</summary>
    OthersBuffered,
    /// <summary>Everyone, the caller included, and kept for players who join later.</summary>
    AllBuffered,
}

/// <summary>Why a connection could not be made (the names are shown to the player).</summary>
public enum NetworkConnectionError
{
    NoError,
    ConnectionFailed,
    TooManyConnectedPlayers,
    InvalidPassword,
    /// <summary>The host runs another game or another build of it (the connection key differs).</summary>
    IncompatibleConnectionKey,
    AlreadyConnectedToServer,
    AlreadyConnectedToAnotherServer,
    CreateSocketOrThreadFailure,
    IncorrectParameters,
    EmptyConnectTarget,
    NATTargetNotConnected,
    NATPunchthroughFailed,
}

/// <summary>How a session ended.</summary>
public enum NetworkDisconnection
{
    /// <summary>The connection timed out or the other side vanished.</summary>
    LostConnection,
    /// <summary>Closed on purpose (by this peer, or the host closed it with a notice).</summary>
    Disconnected,
}

public enum MasterServerEvent
{
    RegistrationSucceeded,
    RegistrationFailedGameName,
    RegistrationFailedGameType,
    RegistrationFailedNoServer,
    HostListReceived,
}

/// <summary>Result of the public-address test.</summary>
public enum ConnectionTesterStatus
{
    /// <summary>A public address is on one of this machine's interfaces: others can reach it directly.</summary>
    PublicIPIsConnectable,
    /// <summary>Only private addresses: joining players need NAT punch-through.</summary>
    PrivateIPNeedsNATPunchthrough,
}

/// <summary>
/// One peer of a session. The host is player 0; clients are numbered from 1 in the order they
/// join. Two values are the same player when their ids match.
/// </summary>
public readonly struct NetworkPlayer : IEquatable<NetworkPlayer>
{
    public NetworkPlayer(int id, string ipAddress = "", int port = 0)
    {
        Id = id;
        IpAddress = ipAddress ?? "";
        Port = port;
    }

    public static NetworkPlayer Server => new(0);

    /// <summary>No player (a client that has not been welcomed yet).</summary>
    public static NetworkPlayer Unassigned => new(-1);

    public int Id { get; }
    public string IpAddress { get; }
    public int Port { get; }

    public bool Equals(NetworkPlayer other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is NetworkPlayer p && p.Id == Id;
    public override int GetHashCode() => Id;
    public static bool operator ==(NetworkPlayer a, NetworkPlayer b) => a.Id == b.Id;
    public static bool operator !=(NetworkPlayer a, NetworkPlayer b) => a.Id != b.Id;

    /// <summary>The id as text ("0" for the host).</summary>
    public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Identity of a network view, the same on every peer: the player that owns it and a number.
/// Spawned views have positive numbers counted by their owner; views placed in a scene have
/// negative numbers derived from their place in the scene and belong to the host.
/// </summary>
public readonly record struct NetworkViewID(int Owner, int Number)
{
    public static NetworkViewID Unassigned => default;

    public bool IsAssigned => Number != 0;

    public bool IsSceneView => Number < 0;

    public override string ToString() => $"{Owner}:{Number}";
}

/// <summary>Who sent a remote call, when (in this peer's clock), and through which view.</summary>
public readonly struct NetworkMessageInfo
{
    public NetworkMessageInfo(NetworkPlayer sender, double timestamp, NetworkView? view)
    {
        Sender = sender;
        Timestamp = timestamp;
        NetworkView = view;
    }

    public NetworkPlayer Sender { get; }

    /// <summary>Estimated send time on this peer's real-time clock (receipt time less half the round trip).</summary>
    public double Timestamp { get; }

    public NetworkView? NetworkView { get; }
}

/// <summary>Who may call a remote-call receiver.</summary>
public enum RpcFrom
{
    /// <summary>Any player.</summary>
    Anyone,
    /// <summary>Only the host.</summary>
    Server,
    /// <summary>Only the player owning the view the call came through.</summary>
    Owner,
    /// <summary>
    /// Any player, but only on the host: a client's call is delivered to the host and never
    /// relayed; the other peers take it only from the host (reports a client makes to the host,
    /// which the host also streams to everyone).
    /// </summary>
    AnyoneToServer,
}

/// <summary>
/// Marks a method as a remote-call receiver and says who may call it. Only marked methods are
/// reachable from the network. The last parameter may be a <see cref="NetworkMessageInfo"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RPCAttribute : Attribute
{
    public RPCAttribute(RpcFrom from = RpcFrom.Anyone)
    {
        From = from;
    }

    public RpcFrom From { get; }
}

/// <summary>A host as listed by the master server.</summary>
public sealed class HostData
{
    public string GameType { get; init; } = "";
    public string GameName { get; init; } = "";
    public string Comment { get; init; } = "";

    /// <summary>The host's address as the master server saw it (one or more parts).</summary>
    public string[] Ip { get; init; } = Array.Empty<string>();

    public int Port { get; init; }
    public int ConnectedPlayers { get; init; }
    public int PlayerLimit { get; init; }
    public bool UseNat { get; init; }
    public bool PasswordProtected { get; init; }

    /// <summary>The host's session identity at the NAT facilitator.</summary>
    public ulong Guid { get; init; }

    public override string ToString() => $"{GameName} ({string.Join('.', Ip)}:{Port})";
}

/// <summary>A value carried by a remote call: one of the argument kinds the wire knows.</summary>
public enum NetValueKind : byte
{
    None = 0,
    Int = 1,
    Float = 2,
    False = 3,
    True = 4,
    String = 5,
    Vector3 = 6,
    Quaternion = 7,
    Bytes = 8,
    Null = 9,
}

/// <summary>
/// One argument of a remote call, without boxing: numbers and vectors live in the struct,
/// strings and byte arrays by reference.
/// </summary>
public readonly struct NetValue
{
    internal readonly Vector4 V;
    internal readonly int I;
    internal readonly object? Ref;

    private NetValue(NetValueKind kind, Vector4 v, int i, object? r)
    {
        Kind = kind;
        V = v;
        I = i;
        Ref = r;
    }

    public NetValueKind Kind { get; }

    public static implicit operator NetValue(int x) => new(NetValueKind.Int, default, x, null);
    public static implicit operator NetValue(float x) => new(NetValueKind.Float, new Vector4(x, 0, 0, 0), 0, null);
    public static implicit operator NetValue(bool x) => new(x ? NetValueKind.True : NetValueKind.False, default, 0, null);
    public static implicit operator NetValue(string? x) => x is null ? Null : new(NetValueKind.String, default, 0, x);
    public static implicit operator NetValue(Vector3 x) => new(NetValueKind.Vector3, new Vector4(x, 0), 0, null);
    public static implicit operator NetValue(Quaternion x) => new(NetValueKind.Quaternion, new Vector4(x.X, x.Y, x.Z, x.W), 0, null);
    public static implicit operator NetValue(byte[]? x) => x is null ? Null : new(NetValueKind.Bytes, default, 0, x);

    public static NetValue Null => new(NetValueKind.Null, default, 0, null);

    public int AsInt => I;
    public float AsFloat => V.X;
    public bool AsBool => Kind == NetValueKind.True;
    public string? AsString => Ref as string;
    public Vector3 AsVector3 => new(V.X, V.Y, V.Z);
    public Quaternion AsQuaternion => new(V.X, V.Y, V.Z, V.W);
    public byte[]? AsBytes => Ref as byte[];

    /// <summary>Converts a boxed argument; false for a type the wire does not carry.</summary>
    public static bool TryFrom(object? o, out NetValue v)
    {
        switch (o)
        {
            case null: v = Null; return true;
            case int x: v = x; return true;
            case float x: v = x; return true;
            case bool x: v = x; return true;
            case string x: v = x; return true;
            case Vector3 x: v = x; return true;
            case Quaternion x: v = x; return true;
            case byte[] x: v = x; return true;
            default: v = default; return false;
        }
    }

    /// <summary>The value boxed (for diagnostics and tests).</summary>
    public object? ToObject() => Kind switch
    {
        NetValueKind.Int => I,
        NetValueKind.Float => V.X,
        NetValueKind.False => false,
        NetValueKind.True => true,
        NetValueKind.String or NetValueKind.Bytes => Ref,
        NetValueKind.Vector3 => AsVector3,
        NetValueKind.Quaternion => AsQuaternion,
        _ => null,
    };

    public override string ToString() => ToObject()?.ToString() ?? "null";
}
