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
        if (IsServer && c.Strikes > MaxMalformedPerWindow)
        {
            Stats.PeersDisconnectedForGarbage++;
            World.Log.Warning($"Network: disconnecting player {c.Player.Id}: too many malformed messages");
            c.Strikes = 0;
            manager?.DisconnectPeer(c.Peer);
        }
    }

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

    private Connection? ConnectionOf(int player)
    {
        if (IsServer)
            return connections.GetValueOrDefault(player);
        return player == 0 ? serverConnection : null;
    }

    private void HostReceive(Connection c, ReadOnlySpan<byte> data)
    {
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
        if (welcomed || !r.VarInt(out int id) || id <= 0 || !r.VarUInt(out uint count) || count > NetLimits.MaxMethodNames)
        {
            Malformed(c, "bad welcome");
            return;
        }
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
        welcomed = true;
        PlayerId = id;
        PeerType = NetworkPeerType.Client;
        World.Log.Info($"Network: connected as player {id}");
        Notify("OnConnectedToServer", null);
    }

    private void OnMethodName(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data[1..]);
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
        writer.Reset();
        writer.Byte((byte)MsgKind.MethodName);
        writer.VarUInt(id);
        writer.String(name, NetLimits.MaxMethodNameLength);
        foreach (Connection c in connectionOrder)
            c.Peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        return id;
    }

    private string? MethodName(in CallHeader h)
    {
        if (h.MethodId == 0)
            return h.InlineName;
        return h.MethodId <= (uint)methodNames.Count ? methodNames[(int)h.MethodId - 1] : null;
    }

    /// <summary>Runs now, or holds in order while processing is paused.</summary>
    private void Deliver(ReadOnlySpan<byte> message, int sender, int rttMs)
    {
        double received = Now - rttMs / 2000.0;
        if (!IsMessageQueueRunning || held.Count > 0)
        {
            held.Enqueue(new Held(message.ToArray(), sender, received));
            return;
        }
        Execute(message, sender, received);
    }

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
}
