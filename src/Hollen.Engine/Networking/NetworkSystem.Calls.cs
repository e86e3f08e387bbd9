/*
 * Sends, relays and runs remote calls. SendCall encodes a call into writer, sends it through
 * HostRoute on the host or to the server peer on a client, and runs the caller's own copy where
 * the target includes it. On the host, HostOnCall decodes a client's message, has Admit check it,
 * stamps the sender, relays it and hands it to Deliver. ExecuteCall decodes a message and Dispatch
 * invokes the matching receivers. Scratch arrays and writers are shared between calls, so whatever
 * must outlive the next call is copied.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib;

namespace Hollen.Engine;

public sealed partial class NetworkSystem
{
    // ---- remote calls ------------------------------------------------------------------

    internal bool Box(object?[]? args, NetworkView view, string method, out ReadOnlySpan<NetValue> values)
    {
        // On success the span points into boxScratch, which the next Box overwrites, so encode it
        // before anything else boxes. A null args array counts as no arguments.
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
        // Has to come before encoding, because writer.Value cuts long strings and arrays to their
        // limits.
        if (!ArgumentsFit(view, method, args))
            return;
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
        // Counted per view, and only unreliable calls carry it: the receiver passes it to
        // AcceptSequence to drop stale ones. Reliable calls are kept in order by the transport.
        if (unreliable)
            h.Seq = ++view.nextSeq;
        // The host (and a peer without a session) numbers names itself; a client uses the host's numbers.
        if (PeerType is NetworkPeerType.Client or NetworkPeerType.Connecting)
            h.MethodId = methodIds.GetValueOrDefault(method);
        else
            h.MethodId = HostMethodId(method);
        if (h.MethodId == 0)
            h.InlineName = method;
        // writer is shared between calls. Its contents are sent and copied before ExecuteCall
        // below, since a receiver may call SendCall and reset it.
        writer.Reset();
        NetProtocol.WriteCallHeader(writer, h);
        foreach (ref readonly NetValue v in args)
            writer.Value(v);
        if (writer.Length > NetLimits.MaxMessageBytes)
        {
            World.Log.Error($"RPC {method} on \"{view.SceneObject.Path}\": {writer.Length} bytes in all, more than the {NetLimits.MaxMessageBytes} a call may carry; not sent");
            return;
        }

        bool self = target switch
        {
            CallTarget.All or CallTarget.AllBuffered => true,
            CallTarget.Server => !IsClient,
            CallTarget.Player => targetPlayer == (inSession ? PlayerId : 0),
            _ => false,
        };
        // && binds first: a call goes out when it is not for this peer, while All is both sent and
        // run here. On the host a Server call gives self true and send false.
        bool send = inSession && !self || target is CallTarget.All or CallTarget.AllBuffered;
        // Sending comes before the local run, so calls that a receiver makes in answer go out
        // after this one. A disabled group stops the sending only.
        if (inSession && send && GetSendingEnabled(view.Group))
        {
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
            // localBuffer serves outermost calls of up to 256 bytes; a nested call gets its own
            // array, since the outer call is still running on the shared one. The length is passed
            // on because ReadArgs refuses bytes left over at the end.
            byte[] copy = callDepth == 0 && len <= 256 ? CopyToLocal(writer.Span) : writer.Span.ToArray();
            ExecuteCall(copy.AsSpan(0, len), Now);
        }
    }

    // A call goes whole or not at all: an argument past its limit refuses the call, as cutting
    // it would hand the receiver text or data the sender never meant.
    private bool ArgumentsFit(NetworkView view, string method, ReadOnlySpan<NetValue> args)
    {
        // Strings are measured in UTF-8 bytes: 20,000 two-byte letters make 40,000 and are refused
        // at the limit of 32,768. Kinds other than strings and byte arrays count as 0 and pass.
        for (int i = 0; i < args.Length; i++)
        {
            long size = args[i].Kind switch
            {
                NetValueKind.String => Encoding.UTF8.GetByteCount((string)args[i].Ref!),
                NetValueKind.Bytes => ((byte[])args[i].Ref!).Length,
                _ => 0,
            };
            int limit = args[i].Kind == NetValueKind.String ? NetLimits.MaxCallStringBytes : NetLimits.MaxBytesArg;
            if (size > limit)
            {
                World.Log.Error($"RPC {method} on \"{view.SceneObject.Path}\": argument {i} is {size} bytes, more than the {limit} a call may carry; not sent");
                return false;
            }
        }
        return true;
    }

    private byte[]? localBuffer;

    private byte[] CopyToLocal(ReadOnlySpan<byte> s)
    {
        localBuffer ??= new byte[256];
        s.CopyTo(localBuffer);
        return localBuffer;
    }

    private void SendTo(NetPeer peer, ReadOnlySpan<byte> data, bool unreliable)
    {
        DeliveryMethod m = DeliveryMethod.ReliableOrdered;
        // LiteNetLib does not split unreliable packets, so a larger one goes reliably. The header
        // keeps its unreliable flag, so the receiver still checks Seq.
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
            case CallTarget.Server:
                return;
            case CallTarget.Player:
                if (h.TargetPlayer != 0 && connections.TryGetValue(h.TargetPlayer, out Connection? t) && t != origin)
                    SendTo(t.Peer, final, h.Unreliable);
                return;
        }
        // The origin is left out because SendCall runs its own copy of a call to All there, and a
        // call to Others is not meant for it.
        foreach (Connection c in connectionOrder)
        {
            if (c != origin)
                SendTo(c.Peer, final, h.Unreliable);
        }
        // final points into a writer that the next call resets, so the kept entry needs a copy. An
        // unreliable call is sent but not kept, even with a buffered target.
        if (h.Buffered && !h.Unreliable)
            Buffer(new BufferedEntry { Kind = BufferedKind.Call, Data = final.ToArray(), Sender = h.Sender, Group = h.Group, View = h.View });
    }

    private void Buffer(BufferedEntry e)
    {
        Connection? c = connections.GetValueOrDefault(e.Sender);
        if (c is not null)
        {
            // The count refuses at its limit, the bytes only past theirs. RemoveBuffered takes the
            // same amounts off again, so the counters must change in step with the list. A sender
            // without a connection, such as the host, is not limited.
            if (c.Buffered >= MaxBufferedPerPlayer || c.BufferedBytes + e.Data.Length > MaxBufferedBytesPerPlayer)
            {
                Refused(e.Sender, "buffer", "buffered entries over the limit; sent but not kept");
                return;
            }
            c.Buffered++;
            c.BufferedBytes += e.Data.Length;
        }
        buffered.Add(e);
    }

    private void HostOnCall(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        if (!NetProtocol.ReadCallHeader(ref r, out CallHeader h))
        {
            Malformed(c, "bad call header");
            return;
        }
        // Check the arguments decode before anything is relayed.
        int argsStart = r.Position;
        // Needs the message to end with the last argument, so no extra bytes get relayed. After a
        // failure the number of filled slots is unknown, so the whole array is cleared.
        if (!NetProtocol.ReadArgs(ref r, h.ArgCount, scratch))
        {
            Malformed(c, "bad call arguments");
            Array.Clear(scratch);
            return;
        }
        Admission admitted;
        string? name;
        // Admit reads the arguments in scratch, so they are cleared only afterwards; finally
        // covers the early return and an exception too.
        try
        {
            name = MethodName(h);
            if (name is null)
            {
                Malformed(c, $"unknown method id {h.MethodId}");
                return;
            }
            admitted = Admit(c, h, name);
        }
        finally
        {
            Array.Clear(scratch, 0, h.ArgCount);
        }
        if (admitted == Admission.None)
            return;
        // A client's "others" are the host and everyone else.
        bool local = h.Target != CallTarget.Player || h.TargetPlayer == 0;
        // With Everywhere, Others runs here and is relayed; Server, or Player 0, runs here alone;
        // Player 3 is only relayed. With HostOnly nothing is relayed, so Player 3 leaves neither
        // and is refused below.
        bool relay = admitted == Admission.Everywhere && h.Target != CallTarget.Server && !(h.Target == CallTarget.Player && h.TargetPlayer == 0);
        if (!relay && !local)
        {
            Refused(c.Player.Id, "call", $"call {name} to other players, who take it only from the host");
            return;
        }
        // The sender is whoever the connection belongs to, whatever the message says.
        h.Sender = c.Player.Id;
        h.MethodId = HostMethodId(name);
        h.InlineName = h.MethodId == 0 ? name : null;
        relayWriter.Reset();
        NetProtocol.WriteCallHeader(relayWriter, h);
        // The new header can differ in length, so the message is rebuilt; the arguments were
        // checked above and follow byte for byte.
        relayWriter.Raw(data[argsStart..]);
        ReadOnlySpan<byte> final = relayWriter.Span;
        if (relay)
            HostRoute(final, h, c);
        if (local)
            Deliver(final, c.Player.Id, c.Peer.RoundTripTime);
    }

    /// <summary>
    /// HostOnly means some receiver takes this sender on the host but none does on other peers.
    /// </summary>
    private enum Admission { None, HostOnly, Everywhere }

    /// <summary>
    /// Whether a client's call may run on the host and be relayed, checked before anything
    /// leaves: a name no receiver declares, a view that does not exist, a player that is not
    /// there or a receiver that refuses this sender ends it here, not on every other peer.
    /// The decoded arguments are in <see cref="scratch"/>.
    /// </summary>
    private Admission Admit(Connection c, in CallHeader h, string name)
    {
        int sender = c.Player.Id;
        if (h.MethodId == 0 && !RpcReceiver.IsDeclared(name))
        {
            Stats.UnknownMethod++;
            Refused(sender, "call", $"call of undeclared method {name}");
            return Admission.None;
        }
        if (h.Target == CallTarget.Player && h.TargetPlayer != 0 && !connections.ContainsKey(h.TargetPlayer))
        {
            Refused(sender, "call", $"call {name} to unknown player {h.TargetPlayer}");
            return Admission.None;
        }
        // Both the entry and the view itself are tested. For a claimed id there are no components
        // to check yet; ExecuteCall and Dispatch make those checks when the call runs.
        if (!views.TryGetValue(h.View, out NetworkView? view) || !view)
        {
            // A view spawned by a message that has not run here yet (held during a level load) is still coming.
            if (claimed.Contains(h.View))
                return Admission.Everywhere;
            Stats.UnknownView++;
            Refused(sender, "call", $"call {name} to unknown view {h.View}");
            return Admission.None;
        }
        bool anyMethod = false, anyFit = false, onHost = false, elsewhere = false;
        foreach (Component comp in view.SceneObject.components)
        {
            if (comp.destroyed)
                continue;
            foreach (RpcReceiver rr in RpcReceiver.For(comp.GetType(), name))
            {
                anyMethod = true;
                if (!rr.Fits(scratch, h.ArgCount))
                    continue;
                anyFit = true;
                onHost |= Allowed(rr.From, sender, view, onHost: true);
                // Asks the rule as it stands on the other peers: for AnyoneToServer, player 3 gets
                // true on the host and false elsewhere, which ends as HostOnly.
                elsewhere |= Allowed(rr.From, sender, view, onHost: false);
            }
        }
        if (!anyMethod)
        {
            Stats.UnknownMethod++;
            Refused(sender, "call", $"no receiver {name} on \"{view.SceneObject.Path}\"");
            return Admission.None;
        }
        if (!anyFit)
        {
            Stats.WrongArguments++;
            Refused(sender, "call", $"call {name} on \"{view.SceneObject.Path}\" with {h.ArgCount} arguments of the wrong kinds");
            return Admission.None;
        }
        if (!onHost && !elsewhere)
        {
            Refused(sender, "call", $"player {sender} may not call {name} on \"{view.SceneObject.Path}\"");
            return Admission.None;
        }
        // In Allowed, a rule that holds elsewhere also holds on the host, so Everywhere includes
        // the host.
        return elsewhere ? Admission.Everywhere : Admission.HostOnly;
    }

    // Receivers may send calls that run at once; each nesting level decodes into its own array.
    private readonly List<NetValue[]> argStack = new();
    private int callDepth;

    private void ExecuteCall(ReadOnlySpan<byte> message, double received)
    {
        // Levels 0 to 31 run; this stops receivers that keep calling each other before the stack
        // overflows.
        if (callDepth >= 32)
        {
            World.Log.Error("Network: remote calls nested too deep; dropped one");
            return;
        }
        if (argStack.Count <= callDepth)
            argStack.Add(new NetValue[NetLimits.MaxArgs]);
        NetValue[] args = argStack[callDepth];
        callDepth++;
        // finally lowers the depth after an exception too; otherwise each failure would use up a
        // level for good.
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
        if (!views.TryGetValue(h.View, out NetworkView? view) || !view)
        {
            Stats.UnknownView++;
            return;
        }
        // Tested after the view is found, because AcceptSequence is asked of the view. Reliable
        // calls carry no Seq and skip it.
        if (h.Unreliable && !view.AcceptSequence(h.Sender, h.Seq))
        {
            Stats.StaleUnreliable++;
            return;
        }
        var info = new NetworkMessageInfo(h.Sender == 0 ? NetworkPlayer.Server : SenderPlayer(h.Sender), received, view);
        Dispatch(view, name, args, h.ArgCount, info);
    }

    /// <summary>
    /// Only the host looks in connections; a client, or the host for a player no longer listed,
    /// makes a NetworkPlayer from the id alone.
    /// </summary>
    private NetworkPlayer SenderPlayer(int id) =>
        IsServer && connections.TryGetValue(id, out Connection? c) ? c.Player : new NetworkPlayer(id);

    private void Dispatch(NetworkView view, string name, NetValue[] args, int argc, in NetworkMessageInfo info)
    {
        SceneObject o = view.SceneObject;
        bool anyMethod = false, anyFit = false, anyAllowed = false;
        var comps = o.components;
        int count = comps.Count;
        // Receivers can change the component list. count keeps components added at the end
        // meanwhile from receiving this call, and the live Count keeps the index in range when
        // some are removed.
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
                if (!Allowed(rr.From, info.Sender.Id, view, IsServer))
                    continue;
                anyAllowed = true;
                try
                {
                    rr.Invoke(c, args, info, World, name);
                }
                catch (Exception e)
                {
                    World.ReportException(c, "RPC " + name, e);
                }
                // One receiver per component and call: the first that fits and allows the sender.
                // Other components still get their turn, even after an exception, and a receiver
                // that throws counts as delivered.
                break;
            }
        }
        if (!anyMethod)
        {
            Stats.UnknownMethod++;
            Refused(info.Sender.Id, "call", $"no receiver {name} on \"{o.Path}\"");
        }
        else if (!anyFit)
        {
            Stats.WrongArguments++;
            Refused(info.Sender.Id, "call", $"call {name} on \"{o.Path}\" with {argc} arguments of the wrong kinds");
        }
        else if (!anyAllowed)
        {
            Refused(info.Sender.Id, "call", $"player {info.Sender.Id} may not call {name} on \"{o.Path}\"");
        }
        else
        {
            Stats.Delivered++;
        }
    }

    /// <summary>
    /// Sender 0 is the host. Owner compares ids alone, so for a view of player 2 even the host is
    /// turned down. A kind not listed has no restriction.
    /// </summary>
    private static bool Allowed(RpcFrom from, int sender, NetworkView view, bool onHost) => from switch
    {
        RpcFrom.Server => sender == 0,
        RpcFrom.AnyoneToServer => onHost || sender == 0,
        RpcFrom.Owner => sender == view.ViewID.Owner,
        _ => true,
    };
}
