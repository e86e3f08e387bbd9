/*
 * Creates and destroys networked objects so that the copies on all peers carry the same view ids.
 * The spawning peer allocates the ids, builds its own copy and sends a message; a client sends it
 * to the host, which checks it, claims the ids, relays and keeps it, and delivers it locally.
 * ExecuteSpawn then builds the copy on the receiving peer. Destroys take the same route and also
 * drop what was kept. The list buffered feeds joining players, and claimed holds ids of accepted
 * spawns not yet carried out. The shared writers and idScratch are overwritten by each use, so
 * lasting data is copied out.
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
    // ---- spawn and destroy -------------------------------------------------------------

    private SceneObject? ResolveTemplate(string name, out string error)
    {
        object? found = World.Assets.Resolve("template:" + name, typeof(SceneObject), out error);
        return found as SceneObject;
    }

    /// <summary>
    /// Creates a copy of the template on every peer (kept for late joiners), its views numbered
    /// alike everywhere and owned by this peer. Returns the local copy, or null with a log line.
    /// </summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group)
    {
        SceneObject? template = ResolveTemplate(templateName, out string error);
        if (template is null)
        {
            World.Log.Error($"Network.Instantiate: template \"{templateName}\" not found: {error}");
            return null;
        }
        return Instantiate(template, templateName, position, rotation, group);
    }

    /// <summary>As above; the other peers find the template by its name.</summary>
    public SceneObject? Instantiate(SceneObject template, Vector3 position, Quaternion rotation, int group)
    {
        if (template is null)
        {
            World.Log.Error("Network.Instantiate: no template given");
            return null;
        }
        return Instantiate(template, template.Name, position, rotation, group);
    }

    /// <summary>
    /// Both public overloads end here. The checks come before any id is allocated or object made,
    /// so a refused call leaves nothing behind.
    /// </summary>
    private SceneObject? Instantiate(SceneObject template, string name, Vector3 position, Quaternion rotation, int group)
    {
        if (group is < 0 or > 31)
        {
            World.Log.Error($"Network.Instantiate \"{name}\": group {group} is outside 0..31");
            return null;
        }
        // The name travels in the message even when the caller passed the template itself, because
        // the other peers can only look it up by name.
        if (!NetProtocol.IsValidTemplateName(name))
        {
            World.Log.Error($"Network.Instantiate: \"{name}\" is not a template name");
            return null;
        }
        bool inSession = IsServer || IsClient;
        if (!inSession)
        {
            // Without a session a network spawn is a plain local one.
            return World.Instantiate(template, position, rotation);
        }
        // Counted with the same call as in InstantiateWithIds and at the receivers, because ids
        // are matched to views by position: ids[2] goes to the third view found.
        int n = template.GetComponentsInChildren<NetworkView>(true).Length;
        if (n > NetLimits.MaxViewsPerSpawn)
        {
            World.Log.Error($"Network.Instantiate \"{name}\": {n} views, at most {NetLimits.MaxViewsPerSpawn}");
            return null;
        }
        var ids = new NetworkViewID[n];
        for (int i = 0; i < n; i++)
            ids[i] = AllocateViewID();
        SceneObject copy = InstantiateWithIds(template, position, rotation, group, ids)!;
        var h = new SpawnHeader { Sender = PlayerId, Prefix = LevelPrefix, Group = group, Template = name, Position = position, Rotation = rotation };
        writer.Reset();
        NetProtocol.WriteSpawn(writer, h, ids);
        // Copied because writer is reused, while these bytes may stay in buffered or
        // deferredSpawns long after this call.
        byte[] data = writer.Span.ToArray();
        bool sending = GetSendingEnabled(group);
        if (IsServer)
        {
            // Kept for late joiners even while the group is switched off (a level still loading):
            // the object exists here, so it must exist for everyone who comes later.
            buffered.Add(new BufferedEntry { Kind = BufferedKind.Spawn, Data = data, Sender = 0, Group = group, View = n > 0 ? ids[0] : default, SpawnIds = ids });
            if (sending)
            {
                foreach (Connection c in connectionOrder)
                    c.Peer.Send(data, DeliveryMethod.ReliableOrdered);
            }
            else
            {
                deferredSpawns.Add(new DeferredSpawn { Group = group, Data = data, Ids = ids, To = connectionOrder.ToArray() });
            }
        }
        else if (serverPeer is not null)
        {
            if (sending)
                serverPeer.Send(data, DeliveryMethod.ReliableOrdered);
            else
                deferredSpawns.Add(new DeferredSpawn { Group = group, Data = data, Ids = ids });
        }
        return copy;
    }

    /// <summary>A spawn made while its group's sending was off, sent when the group is switched on again.</summary>
    private sealed class DeferredSpawn
    {
        public int Group;
        public required byte[] Data;
        public required NetworkViewID[] Ids;
        /// <summary>The host's connections at the time; later joiners get the buffered copy instead.</summary>
        public Connection[]? To;
    }

    /// <summary>
    /// Kept in the order of spawning. SendDeferredSpawns takes entries out when their group is
    /// switched on, and Destroy takes out those whose object goes first.
    /// </summary>
    private readonly List<DeferredSpawn> deferredSpawns = new();

    // The local copy of each spawn by its first view id, so a late joiner gets it where it is now.
    private readonly Dictionary<NetworkViewID, SceneObject> spawnRoots = new();

    private void SendDeferredSpawns(int group)
    {
        for (int i = 0; i < deferredSpawns.Count; i++)
        {
            DeferredSpawn d = deferredSpawns[i];
            if (d.Group != group)
                continue;
            // The step back makes up for the shift: with entry 2 removed, the old entry 3 becomes
            // entry 2, and i++ brings the loop to it.
            deferredSpawns.RemoveAt(i--);
            if (IsServer && d.To is not null)
            {
                foreach (Connection c in d.To)
                {
                    // A player who left in the meantime is no longer in connectionOrder and is
                    // passed over.
                    if (connectionOrder.Contains(c))
                        c.Peer.Send(d.Data, DeliveryMethod.ReliableOrdered);
                }
            }
            else if (IsClient && serverPeer is not null)
            {
                serverPeer.Send(d.Data, DeliveryMethod.ReliableOrdered);
            }
        }
    }

    /// <summary>
    /// Sends a joining player what was kept, in the order it happened: spawns of objects that are
    /// still alive, placed where they are now, and the buffered calls. Spawns whose objects are gone
    /// (destroyed without a network destroy, or by a scene load) are forgotten with their calls.
    /// </summary>
    private void ReplayBuffered(NetPeer peer)
    {
        // Collected here and forgotten after the loop, because ForgetBufferedOf changes buffered
        // and a list must not change while foreach walks it.
        var gone = new List<NetworkViewID>();
        foreach (BufferedEntry e in buffered)
        {
            if (e.Kind != BufferedKind.Spawn || e.SpawnIds is not { Length: > 0 } ids)
            {
                // A spawn is kept ahead of the calls on its views, so if its object has
                // disappeared its ids are already in gone. The joining player would have no view
                // to take such a call.
                if (e.Kind == BufferedKind.Call && gone.Contains(e.View))
                    continue;
                peer.Send(e.Data, DeliveryMethod.ReliableOrdered);
                continue;
            }
            if (!spawnRoots.TryGetValue(ids[0], out SceneObject? root) || !root)
            {
                // A client's spawn the host has not made yet (held) is still to come; keep it as sent.
                if (IsHeldSpawn(ids[0]))
                {
                    peer.Send(e.Data, DeliveryMethod.ReliableOrdered);
                    continue;
                }
                gone.AddRange(ids);
                continue;
            }
            // The kept bytes hold the position at spawn time, so the header is read back, given
            // the present position and rotation, and written anew with the same ids. The kept
            // entry itself stays unchanged.
            var r = new NetReader(e.Data);
            if (!NetProtocol.ReadSpawn(ref r, out SpawnHeader h, idScratch))
            {
                peer.Send(e.Data, DeliveryMethod.ReliableOrdered);
                continue;
            }
            h.Position = root.Transform.Position;
            h.Rotation = root.Transform.Rotation;
            relayWriter.Reset();
            NetProtocol.WriteSpawn(relayWriter, h, ids);
            peer.Send(relayWriter.Buffer, 0, relayWriter.Length, DeliveryMethod.ReliableOrdered);
        }
        foreach (NetworkViewID id in gone)
            ForgetBufferedOf(id);
    }

    /// <summary>
    /// HostOnSpawn claims the ids and ExecuteSpawn releases them when it takes up the message, so
    /// an id found here belongs to a spawn that was accepted but not yet carried out.
    /// </summary>
    private bool IsHeldSpawn(NetworkViewID id) => claimed.Contains(id);

    /// <summary>
    /// Serves this peer's own spawns as well as received ones. Callers make sure that there are as
    /// many ids as views; ids are given out by index, so the template's views must come in the same
    /// order on every peer.
    /// </summary>
    private SceneObject? InstantiateWithIds(SceneObject template, Vector3 position, Quaternion rotation, int group, IReadOnlyList<NetworkViewID> ids)
    {
        SceneObject copy;
        // While this is above zero ViewCreated does nothing, so the new views do not register
        // under scene ids before they get theirs below. As a counter it allows nested spawns, and
        // the finally block takes it back even when instantiation throws.
        suppressSceneIds++;
        try
        {
            copy = World.Instantiate(template, position, rotation);
        }
        finally
        {
            suppressSceneIds--;
        }
        NetworkView[] vs = copy.GetComponentsInChildren<NetworkView>(true);
        if (ids.Count > 0)
            spawnRoots[ids[0]] = copy;
        for (int i = 0; i < vs.Length; i++)
        {
            vs[i].Group = group;
            if (i < ids.Count)
            {
                claimed.Remove(ids[i]);
                Register(vs[i], ids[i]);
            }
        }
        return copy;
    }

    /// <summary>
    /// Takes a spawn sent by a client. Nothing is claimed, kept or relayed until the checks have
    /// passed, and the budget is asked last so that a spawn refused for another reason costs no
    /// token.
    /// </summary>
    private void HostOnSpawn(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        if (!NetProtocol.ReadSpawn(ref r, out SpawnHeader h, idScratch))
        {
            Malformed(c, "bad spawn");
            return;
        }
        // One bad id refuses the whole spawn. For player 3, an id with owner 3 and number 7 passes
        // if no view or held spawn has it; owner 0 or number -7 does not.
        foreach (NetworkViewID id in idScratch)
        {
            // A player spawns only views of its own, with fresh numbers.
            if (id.Owner != c.Player.Id || id.Number <= 0 || views.ContainsKey(id) || claimed.Contains(id))
            {
                Refused(c.Player.Id, "spawn", $"spawn of \"{h.Template}\" with view id {id}");
                return;
            }
        }
        SceneObject? template = ResolveTemplate(h.Template, out string error);
        if (template is null || template.GetComponentsInChildren<NetworkView>(true).Length != idScratch.Count)
        {
            Refused(c.Player.Id, "spawn", template is null ? $"spawn of unknown template \"{h.Template}\": {error}" : $"spawn of \"{h.Template}\" with {idScratch.Count} view ids");
            return;
        }
        // A template with no view on the object itself is refused here too. Together with the
        // count check above, this means that there is at least one id, which ids[0] below needs.
        if (template.GetComponent<NetworkView>() is not { ClientSpawnable: true })
        {
            Refused(c.Player.Id, "spawn", $"spawn of \"{h.Template}\", which only the host spawns");
            return;
        }
        if (!WithinSpawnBudget(c))
        {
            Refused(c.Player.Id, "spawn", $"spawn of \"{h.Template}\" over the player's limit");
            return;
        }
        // The sender is taken from the connection and not from the message, so the relayed header
        // names the player whose connection brought it.
        h.Sender = c.Player.Id;
        NetworkViewID[] ids = idScratch.ToArray();
        foreach (NetworkViewID id in ids)
            claimed.Add(id);
        c.Spawned.Add(ids[0]);
        relayWriter.Reset();
        NetProtocol.WriteSpawn(relayWriter, h, ids);
        byte[] final = relayWriter.Span.ToArray();
        foreach (Connection other in connectionOrder)
        {
            if (other != c)
                other.Peer.Send(final, DeliveryMethod.ReliableOrdered);
        }
        Buffer(new BufferedEntry { Kind = BufferedKind.Spawn, Data = final, Sender = c.Player.Id, Group = h.Group, View = ids.Length > 0 ? ids[0] : default, SpawnIds = ids });
        Deliver(final, c.Player.Id, c.Peer.RoundTripTime);
    }

    /// <summary>Room for one more spawn of this client: alive ones under the cap, and the rate's tokens.</summary>
    private bool WithinSpawnBudget(Connection c)
    {
        double now = Now;
        // NaN marks a client whose spawns have not been counted yet; it starts with a full
        // allowance.
        if (double.IsNaN(c.SpawnTokens))
        {
            c.SpawnTokens = MaxClientSpawnsPerSecond;
            c.SpawnCountedAt = now;
        }
        // Tokens refill with time, up to one second's worth. At a rate of 10, a client with 2
        // tokens left has 4.5 after a quarter of a second, and a long pause gives it no more than
        // 10.
        c.SpawnTokens = Math.Min(MaxClientSpawnsPerSecond, c.SpawnTokens + (now - c.SpawnCountedAt) * MaxClientSpawnsPerSecond);
        c.SpawnCountedAt = now;
        if (c.SpawnTokens < 1)
            return false;
        // Dead entries are cleared out only when the cap is reached. A spawn counts as alive while
        // its first id is claimed or has a view; without the claimed test, one still waiting to be
        // made would drop out of the count.
        if (c.Spawned.Count >= MaxClientSpawnsAlive)
            c.Spawned.RemoveAll(id => !claimed.Contains(id) && FindView(id) is null);
        if (c.Spawned.Count >= MaxClientSpawnsAlive)
            return false;
        c.SpawnTokens -= 1;
        return true;
    }

    private void ExecuteSpawn(ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message);
        if (!NetProtocol.ReadSpawn(ref r, out SpawnHeader h, idScratch))
        {
            Stats.Malformed++;
            return;
        }
        NetworkViewID[] ids = idScratch.ToArray();
        // The claim ends before the checks below, so that a spawn dropped by one of them does not
        // leave its ids claimed, which would make AllocateViewID skip them and IsHeldSpawn report
        // them as still to come.
        foreach (NetworkViewID id in ids)
            claimed.Remove(id);
        if (h.Prefix != LevelPrefix)
        {
            Stats.WrongPrefix++;
            return;
        }
        foreach (NetworkViewID id in ids)
        {
            if (views.TryGetValue(id, out NetworkView? v) && v)
            {
                Refused(h.Sender, "spawn", $"spawn of \"{h.Template}\": view id {id} is in use");
                return;
            }
        }
        SceneObject? template = ResolveTemplate(h.Template, out string error);
        if (template is null)
        {
            World.Log.Error($"Network spawn: template \"{h.Template}\" not found: {error}");
            return;
        }
        // Ids are matched by index, so with a differing count some views would get the wrong id or
        // none.
        if (template.GetComponentsInChildren<NetworkView>(true).Length != ids.Length)
        {
            World.Log.Error($"Network spawn: template \"{h.Template}\" has a different number of views here than at the sender");
            return;
        }
        InstantiateWithIds(template, h.Position, h.Rotation, h.Group, ids);
    }

    /// <summary>Destroys the object of a view on every peer and forgets its buffered spawn and calls.</summary>
    public void Destroy(NetworkViewID id)
    {
        if (!(IsServer || IsClient))
        {
            if (FindView(id) is { } v)
                EngineObject.Destroy(v.SceneObject);
            return;
        }
        if (IsClient && id.Owner != PlayerId)
        {
            World.Log.Warning($"Network.Destroy: view {id} belongs to player {id.Owner}; only the owner or the host may destroy it");
            return;
        }
        // A spawn that never left need not be sent at all now.
        deferredSpawns.RemoveAll(d => Array.IndexOf(d.Ids, id) >= 0);
        writer.Reset();
        NetProtocol.WriteDestroy(writer, PlayerId, LevelPrefix, id);
        if (IsServer)
        {
            ForgetBufferedOf(id);
            foreach (Connection c in connectionOrder)
                c.Peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        }
        else if (serverPeer is not null)
        {
            serverPeer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        }
        DestroyLocal(id);
    }

    public void Destroy(SceneObject obj)
    {
        if (!obj)
            return;
        NetworkView? v = obj.GetComponent<NetworkView>();
        if (v is null)
        {
            World.Log.Warning($"Network.Destroy: \"{obj.Path}\" has no network view; destroyed here only");
            EngineObject.Destroy(obj);
            return;
        }
        Destroy(v.ViewID);
    }

    /// <summary>Destroys every object the player owns, on every peer (host only).</summary>
    public void DestroyPlayerObjects(NetworkPlayer player)
    {
        if (!IsServer)
        {
            World.Log.Warning("DestroyPlayerObjects: only the host may do this");
            return;
        }
        // The ids are gathered first and destroyed afterwards, since Destroy changes both buffered
        // and views, and neither may change under a foreach.
        var ids = new List<NetworkViewID>();
        // Kept spawns are searched as well as views, because a spawn that is still held has no
        // view yet and the second loop would miss it.
        foreach (BufferedEntry e in buffered)
        {
            if (e.Kind == BufferedKind.Spawn && e.SpawnIds is { Length: > 0 } s && s[0].Owner == player.Id)
                ids.Add(s[0]);
        }
        var roots = new HashSet<SceneObject>();
        foreach (var (id, v) in views)
        {
            if (id.Owner == player.Id && v && !ids.Contains(id) && roots.Add(v.Transform.Root.SceneObject))
                ids.Add(id);
        }
        foreach (NetworkViewID id in ids)
            Destroy(id);
    }

    /// <summary>
    /// Drops the whole kept spawn that the id belongs to, with the entries for all its views. If a
    /// spawn has views 5, 6 and 7, id 6 removes the spawn and the calls kept for 5, 6 and 7. An id
    /// in no kept spawn, such as that of a scene view, loses only the calls kept for itself.
    /// </summary>
    private void ForgetBufferedOf(NetworkViewID id)
    {
        NetworkViewID[] gone = new[] { id };
        for (int i = 0; i < buffered.Count; i++)
        {
            if (buffered[i].SpawnIds is { } s && Array.IndexOf(s, id) >= 0)
            {
                gone = s;
                break;
            }
        }
        RemoveBuffered(e => e.Kind == BufferedKind.Spawn ? e.SpawnIds is { } s && Array.IndexOf(s, id) >= 0 : Array.IndexOf(gone, e.View) >= 0);
        // The key in spawnRoots is the spawn's first id, which is gone[0] whichever of its views
        // was named.
        if (gone.Length > 0)
            spawnRoots.Remove(gone[0]);
    }

    /// <summary>
    /// Does nothing for an id without a live view, so a repeated destroy has no effect.
    /// </summary>
    private void DestroyLocal(NetworkViewID id)
    {
        if (!views.TryGetValue(id, out NetworkView? v) || !v)
            return;
        // Views on child objects are taken out of the table here as well, so their ids stop
        // resolving at once, without waiting for the engine to tear the object down.
        foreach (NetworkView each in v.SceneObject.GetComponentsInChildren<NetworkView>(true))
            ViewDestroyed(each);
        EngineObject.Destroy(v.SceneObject);
    }

    /// <summary>
    /// Takes a destroy sent by a client, which may name only views of its own. The kept entries go
    /// before the relay and the local destroy, so a player who joins later is not sent the object.
    /// </summary>
    private void HostOnDestroy(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        if (!NetProtocol.ReadDestroy(ref r, out _, out int prefix, out NetworkViewID id))
        {
            Malformed(c, "bad destroy");
            return;
        }
        if (id.Owner != c.Player.Id)
        {
            Refused(c.Player.Id, "destroy", $"destroy of view {id}, owned by player {id.Owner}");
            return;
        }
        ForgetBufferedOf(id);
        relayWriter.Reset();
        NetProtocol.WriteDestroy(relayWriter, c.Player.Id, prefix, id);
        foreach (Connection other in connectionOrder)
        {
            if (other != c)
                other.Peer.Send(relayWriter.Buffer, 0, relayWriter.Length, DeliveryMethod.ReliableOrdered);
        }
        Deliver(relayWriter.Span, c.Player.Id, c.Peer.RoundTripTime);
    }

    private void ExecuteDestroy(ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message);
        if (!NetProtocol.ReadDestroy(ref r, out int sender, out int prefix, out NetworkViewID id))
        {
            Stats.Malformed++;
            return;
        }
        if (prefix != LevelPrefix)
        {
            Stats.WrongPrefix++;
            return;
        }
        // Sender 0 is the host, which may destroy any view. Another sender must own it: player 3
        // may destroy a view of owner 3, but not one of owner 0 or 2.
        if (sender != 0 && sender != id.Owner)
        {
            Refused(sender, "destroy", $"destroy of view {id}");
            return;
        }
        // The object may already have gone here, so this is only counted and not logged.
        if (!views.ContainsKey(id))
        {
            Stats.UnknownView++;
            return;
        }
        DestroyLocal(id);
    }

    /// <summary>Closes the socket without a word, as if the process had died (tests of timeouts).</summary>
    internal void KillWithoutNotice()
    {
        StopManager(sendNotices: false);
        ResetSession();
        PeerType = NetworkPeerType.Disconnected;
    }

    /// <summary>The session's id for a method name (0: not numbered yet).</summary>
    internal uint MethodIdOf(string name) => methodIds.GetValueOrDefault(name);

    /// <summary>Sends bytes as they are to the host (tests of what a hostile client can do).</summary>
    internal void SendRawToServer(ReadOnlySpan<byte> data)
    {
        if (serverPeer is not null)
            serverPeer.Send(data, DeliveryMethod.ReliableOrdered);
    }
}
