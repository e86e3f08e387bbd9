namespace Hollen.Engine;

/// <summary>
/// The network identity of a scene object: a view id that is the same on every peer, a group
/// (0-31) and the player that owns it. Remote calls go through it to methods marked [RPC] on
/// any component of its object.
/// </summary>
public sealed class NetworkView : Component
{
    [Setting]
    private int group;

    /// <summary>
    /// On a template's root view: clients may network-spawn copies of it (what a player drops
    /// or fires). Without it only the host spawns the template.
    /// </summary>
    [Setting]
    public bool ClientSpawnable;

    private NetworkViewID viewId;
    internal NetworkSystem? system;
    internal bool registered;

    // Unreliable calls carry a sequence number so that an older state arriving late is dropped.
    internal ushort nextSeq;
    private Dictionary<int, ushort>? lastSeqBySender;

    /// <summary>Network group 0..31; sending can be switched off per group.</summary>
    public int Group
    {
        get => group;
        set
        {
            if (value is < 0 or > 31)
            {
                (World?.Log)?.Error($"Network group {value} of \"{SceneObject.Path}\" is outside 0..31; kept {group}");
                return;
            }
            group = value;
        }
    }

    /// <summary>The id shared by every copy of this view; set by a network spawn or taken from the scene.</summary>
    public NetworkViewID ViewID
    {
        get => viewId;
        set
        {
            if (value == viewId)
                return;
            NetworkSystem? s = System;
            if (s is null)
            {
                viewId = value;
                return;
            }
            s.Reassign(this, value);
        }
    }

    internal void SetIdRaw(NetworkViewID id) => viewId = id;

    /// <summary>The player that owns this view (the host for views placed in a scene).</summary>
    public NetworkPlayer Owner => new(viewId.Owner);

    /// <summary>True when this peer owns the view; always true without a session.</summary>
    public bool IsMine
    {
        get
        {
            NetworkSystem? s = System;
            return s is null || s.PeerType is NetworkPeerType.Disconnected or NetworkPeerType.Connecting || viewId.Owner == s.PlayerId;
        }
    }

    private NetworkSystem? System
    {
        get
        {
            if (system is null && World is { } w)
                system = NetworkSystem.Of(w);
            return system;
        }
    }

    protected internal override void OnCreate()
    {
        System?.ViewCreated(this);
    }

    protected internal override void OnDestroy()
    {
        system?.ViewDestroyed(this);
    }

    // ---- remote calls ------------------------------------------------------------------

    public void RPC(string method, RPCMode mode) => System?.SendCall(this, method, ToTarget(mode), -1, false, default);

    public void RPC(string method, NetworkPlayer target) => System?.SendCall(this, method, CallTarget.Player, target.Id, false, default);

    /// <summary>Calls <paramref name="method"/> on the peers <paramref name="mode"/> names, reliably and in order.</summary>
    public void RPC(string method, RPCMode mode, params ReadOnlySpan<NetValue> args) =>
        System?.SendCall(this, method, ToTarget(mode), -1, false, args);

    public void RPC(string method, RPCMode mode, params object?[]? args)
    {
        if (System is { } s && s.Box(args, this, method, out ReadOnlySpan<NetValue> values))
            s.SendCall(this, method, ToTarget(mode), -1, false, values);
    }

    /// <summary>Calls <paramref name="method"/> on one player only.</summary>
    public void RPC(string method, NetworkPlayer target, params ReadOnlySpan<NetValue> args) =>
        System?.SendCall(this, method, CallTarget.Player, target.Id, false, args);

    public void RPC(string method, NetworkPlayer target, params object?[]? args)
    {
        if (System is { } s && s.Box(args, this, method, out ReadOnlySpan<NetValue> values))
            s.SendCall(this, method, CallTarget.Player, target.Id, false, values);
    }

    /// <summary>
    /// A call for state sent every frame: it may be lost, and a receiver keeps only the newest
    /// (an older one arriving late is dropped). Buffered modes are sent as their plain form.
    /// </summary>
    public void RPCUnreliable(string method, RPCMode mode, params ReadOnlySpan<NetValue> args) =>
        System?.SendCall(this, method, ToTarget(mode switch
        {
            RPCMode.AllBuffered => RPCMode.All,
            RPCMode.OthersBuffered => RPCMode.Others,
            _ => mode,
        }), -1, true, args);

    private static CallTarget ToTarget(RPCMode mode) => mode switch
    {
        RPCMode.Server => CallTarget.Server,
        RPCMode.Others => CallTarget.Others,
        RPCMode.All => CallTarget.All,
        RPCMode.OthersBuffered => CallTarget.OthersBuffered,
        _ => CallTarget.AllBuffered,
    };

    /// <summary>True when <paramref name="seq"/> is newer than the last one from that sender (and remembers it).</summary>
    internal bool AcceptSequence(int sender, ushort seq)
    {
        lastSeqBySender ??= new Dictionary<int, ushort>();
        if (lastSeqBySender.TryGetValue(sender, out ushort last) && (short)(seq - last) <= 0)
            return false;
        lastSeqBySender[sender] = seq;
        return true;
    }
}
