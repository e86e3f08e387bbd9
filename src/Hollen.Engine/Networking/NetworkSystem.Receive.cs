/*
 * Checks messages arriving over a connection and sorts them by their first byte, with separate
 * paths for host and client. The transport's receive callback enters at HostReceive or
 * ClientReceive. The host passes calls, spawns and destroys to its own handlers; a client first
 * needs the welcome, which fills the method name table, and then Deliver runs such messages
 * through Execute or holds them. A name's id is its place in that table, so both ends must add
 * names in the same order. Bad messages count as strikes against their connection, and LogRefusal
 * limits what is written about them.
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
    // ---- receiving ---------------------------------------------------------------------

    private void Malformed(Connection c, string what)
    {
        Stats.Malformed++;
        double now = Now;
        // The window opens at the first bad message after the old one ran out, so sparse errors on
        // a long connection never add up.
        if (now - c.StrikeWindowStart > StrikeWindowSeconds)
        {
            c.StrikeWindowStart = now;
            c.Strikes = 0;
        }
        c.Strikes++;
        LogRefusal(c.Player.IpAddress, "malformed", $"Network: dropped a malformed message from player {c.Player.Id}: {what}", LogLevel.Warning);
        // The limit itself is still tolerated: with a limit of 5, the sixth strike in one window
        // disconnects. A client only counts and logs.
        if (IsServer && c.Strikes > MaxMalformedPerWindow)
        {
            Stats.PeersDisconnectedForGarbage++;
            LogRefusal(c.Player.IpAddress, "garbage", $"Network: disconnecting player {c.Player.Id}: too many malformed messages", LogLevel.Warning);
            // Messages from this peer that still arrive start a new count instead of repeating the
            // disconnect each time.
            c.Strikes = 0;
            manager?.DisconnectPeer(c.Peer);
        }
    }

    private void Refused(int sender, string kind, string what)
    {
        Stats.Refused++;
        Connection? c = ConnectionOf(sender);
        // A player who has left has no connection to take an address from, and on the host neither
        // has id 0, since player ids start at 1. The fallback text then serves as the log key.
        string address = c is not null ? c.Player.IpAddress : sender == 0 ? "host" : "player " + sender;
        LogRefusal(address, kind, $"Network: refused from player {sender}: {what}", LogLevel.Debug);
    }

    private sealed class RefusalCounter
    {
        /// <summary>
        /// When the last line for this key was written; negative infinity lets the first one
        /// through.
        /// </summary>
        public double WindowStart;
        public int Suppressed;
    }

    // Refusal lines by kind and sender address; an address keeps its budget across reconnects.
    private readonly Dictionary<(string Kind, string Address), RefusalCounter> refusalLog = new();
    private double refusalBudgetStart = double.NegativeInfinity;
    private int refusalBudgetUsed;
    private int refusalBudgetSuppressed;

    /// <summary>Seconds between two refusal lines of one kind for one sender address.</summary>
    public double RefusalLogInterval { get; set; } = 10;

    /// <summary>Refusal lines per minute from all senders together (spoofed addresses are many).</summary>
    public int MaxRefusalLinesPerMinute { get; set; } = 60;

    private const int MaxRefusalKeys = 1024;

    /// <summary>
    /// Writes a line about something refused from a peer, at most one per kind and sender
    /// address every <see cref="RefusalLogInterval"/> seconds, and only so many a minute in all;
    /// the next line says how many were left out.
    /// </summary>
    public void LogRefusal(NetworkPlayer sender, string kind, string line) =>
        LogRefusal(sender.IpAddress.Length > 0 ? sender.IpAddress : "player " + sender.Id, kind, line, LogLevel.Warning);

    internal void LogRefusal(System.Net.IPAddress address, string kind, string line) =>
        LogRefusal(address.ToString(), kind, line, LogLevel.Info);

    private void LogRefusal(string address, string kind, string line, LogLevel level)
    {
        double now = Now;
        // No timer closes the minute: the first refusal after it does, and writes the count left
        // out. That summary is not charged to the budget.
        if (now - refusalBudgetStart >= 60)
        {
            if (refusalBudgetSuppressed > 0)
                World.Log.Warning($"Network: {refusalBudgetSuppressed} more refusal lines were left out in the last minute");
            refusalBudgetStart = now;
            refusalBudgetUsed = 0;
            refusalBudgetSuppressed = 0;
        }
        var key = (kind, address);
        if (!refusalLog.TryGetValue(key, out RefusalCounter? counter))
        {
            // With the table full, quiet entries make room. If none are quiet, the new counter is
            // used but not stored, so only the overall budget limits that sender.
            if (refusalLog.Count >= MaxRefusalKeys)
                ForgetQuietRefusals(now);
            counter = new RefusalCounter { WindowStart = double.NegativeInfinity };
            if (refusalLog.Count < MaxRefusalKeys)
                refusalLog[key] = counter;
        }
        // With an interval of 10, a line at second 0 silences those at 3 and 7, and the one at 12
        // adds "2 more".
        if (now - counter.WindowStart < RefusalLogInterval)
        {
            counter.Suppressed++;
            return;
        }
        // WindowStart stays as it was, so this key may write as soon as a new minute opens.
        if (refusalBudgetUsed >= MaxRefusalLinesPerMinute)
        {
            refusalBudgetSuppressed++;
            return;
        }
        refusalBudgetUsed++;
        counter.WindowStart = now;
        string more = counter.Suppressed > 0 ? $" ({counter.Suppressed} more like it left out)" : "";
        counter.Suppressed = 0;
        World.Log.Write(level, line + more);
    }

    private void ForgetQuietRefusals(double now)
    {
        foreach (var (key, c) in refusalLog.ToArray())
        {
            // Such an entry would let its next line through anyway, so forgetting it loses only
            // its count of suppressed lines.
            if (now - c.WindowStart >= RefusalLogInterval)
                refusalLog.Remove(key);
        }
    }

    private Connection? ConnectionOf(int player)
    {
        // The host looks players up by id; a client has one connection, to the host, which is
        // player 0.
        if (IsServer)
            return connections.GetValueOrDefault(player);
        return player == 0 ? serverConnection : null;
    }

    private void HostReceive(Connection c, ReadOnlySpan<byte> data)
    {
        // The empty case must go first, because the kind is read from data[0].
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
            // Kinds that only a host sends end here too, as does a second hello: the first was
            // consumed while the connection was pending.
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
                // Until the welcome has filled the name table, method ids in a call cannot be
                // resolved.
                if (!welcomed)
                {
                    Malformed(c, "session message before the welcome");
                    return;
                }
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
        // The count is checked before it sizes the list, so a few bytes cannot demand a huge
        // allocation. A repeated welcome is refused, and id 0 is the host's.
        if (welcomed || !r.VarInt(out int id) || id <= 0 || !r.VarUInt(out uint count) || count > NetLimits.MaxMethodNames)
        {
            Malformed(c, "bad welcome");
            return;
        }
        // Names are gathered here first, so a welcome that fails halfway leaves the tables
        // untouched.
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
        // The state is set before the notice, so its receivers already see a connected client.
        welcomed = true;
        PlayerId = id;
        PeerType = NetworkPeerType.Client;
        World.Log.Info($"Network: connected as player {id}");
        Notify("OnConnectedToServer", null);
    }

    private void OnMethodName(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data[1..]);
        // Only the next id in line is taken: with 3 names known it must be 4. A gap or repeat
        // would shift later ids away from the host's.
        if (!r.VarUInt(out uint id) || !r.String(out string name, NetLimits.MaxMethodNameLength) || !r.AtEnd
            || !NetProtocol.IsValidName(name) || id != methodNames.Count + 1 || methodNames.Count >= NetLimits.MaxMethodNames)
        {
            Malformed(c, "bad method name");
            return;
        }
        AddMethodName(name);
    }

    private uint AddMethodName(string name)
    {
        methodNames.Add(name);
        // Counted after the add, so ids start at 1 and 0 stays free to mean "no id".
        uint id = (uint)methodNames.Count;
        methodIds[name] = id;
        return id;
    }

    /// <summary>The host's id for a name, announcing a new one to every client first; 0 when the table is full.</summary>
    private uint HostMethodId(string name)
    {
        if (methodIds.TryGetValue(name, out uint id))
            return id;
        if (methodNames.Count >= NetLimits.MaxMethodNames)
            return 0;
        id = AddMethodName(name);
        // This writer is shared with other messages, so get the id before starting to build one in
        // it; the reset discards what it holds.
        writer.Reset();
        writer.Byte((byte)MsgKind.MethodName);
        writer.VarUInt(id);
        writer.String(name, NetLimits.MaxMethodNameLength);
        // Players who join later get the name in their welcome instead.
        foreach (Connection c in connectionOrder)
            c.Peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        return id;
    }

    private string? MethodName(in CallHeader h)
    {
        // Id 0 means the call carries its name itself. Otherwise id 1 is index 0, and an id past
        // the table gives null.
        if (h.MethodId == 0)
            return h.InlineName;
        return h.MethodId <= (uint)methodNames.Count ? methodNames[(int)h.MethodId - 1] : null;
    }

    /// <summary>Runs now, or holds in order while processing is paused.</summary>
    private void Deliver(ReadOnlySpan<byte> message, int sender, int rttMs)
    {
        // Estimates the sending time as half a round trip ago, in seconds: 100 ms gives 0.05.
        double received = Now - rttMs / 2000.0;
        // Messages that arrive after processing resumes still queue behind the held ones, or they
        // would overtake them.
        if (!IsMessageQueueRunning || held.Count > 0)
        {
            // The span points into the transport's packet, which is recycled after the callback,
            // so a held message needs its own copy.
            held.Enqueue(new Held(message.ToArray(), sender, received));
            return;
        }
        Execute(message, sender, received);
    }

    private void Execute(ReadOnlySpan<byte> message, int from, double received)
    {
        // Reads the first byte unchecked, so the message must not be empty; other kinds are
        // ignored. Only calls use the time.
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
}
