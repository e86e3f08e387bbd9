using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib;

namespace Hollen.Engine;

public sealed partial class NetworkSystem
{
    // ---- buffered calls ----------------------------------------------------------------

    /// <summary>Forgets the buffered calls made through that view (host only).</summary>
    public void RemoveRPCs(NetworkViewID view) => RemoveBuffered(e => e.Kind == BufferedKind.Call && e.View == view);

    /// <summary>Forgets the buffered calls that player sent (host only).</summary>
    public void RemoveRPCs(NetworkPlayer player) => RemoveBuffered(e => e.Kind == BufferedKind.Call && e.Sender == player.Id);

    public void RemoveRPCs(NetworkPlayer player, int group) =>
        RemoveBuffered(e => e.Kind == BufferedKind.Call && e.Sender == player.Id && e.Group == group);

    /// <summary>Forgets the buffered calls of a network group (host only).</summary>
    public void RemoveRPCsInGroup(int group) => RemoveBuffered(e => e.Kind == BufferedKind.Call && e.Group == group);

    /// <summary>Bytes the host keeps for late joiners.</summary>
    public long BufferedBytes => buffered.Sum(e => (long)e.Data.Length);

    private void RemoveBuffered(Predicate<BufferedEntry> match)
    {
        if (!IsServer)
        {
            if (IsClient)
                World.Log.Debug("RemoveRPCs: only the host keeps buffered calls");
            return;
        }
        for (int i = buffered.Count - 1; i >= 0; i--)
        {
            BufferedEntry e = buffered[i];
            if (!match(e))
                continue;
            buffered.RemoveAt(i);
            if (connections.TryGetValue(e.Sender, out Connection? c))
            {
                c.Buffered--;
                c.BufferedBytes -= e.Data.Length;
            }
        }
    }
}
