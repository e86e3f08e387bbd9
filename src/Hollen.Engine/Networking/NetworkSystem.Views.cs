/*
 * Keeps the table from view id to view through which network messages find their target. A new
 * view is registered under the id it already has, or under one that SceneIdFor derives from its
 * place in the scene. Spawned views skip this step and are registered by the spawn code, with ids
 * from AllocateViewID on the spawning peer.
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
    // ---- views -------------------------------------------------------------------------

    internal void ViewCreated(NetworkView v)
    {
        if (suppressSceneIds > 0 || v.registered)
            return;
        if (v.ViewID.IsAssigned)
        {
            Register(v, v.ViewID);
            return;
        }
        Register(v, SceneIdFor(v));
    }

    internal void ViewDestroyed(NetworkView v)
    {
        // Another view may have taken over this id through Register, and its entry must stay.
        if (v.registered && views.TryGetValue(v.ViewID, out NetworkView? cur) && ReferenceEquals(cur, v))
            views.Remove(v.ViewID);
        v.registered = false;
    }

    internal void Reassign(NetworkView v, NetworkViewID id)
    {
        if (views.TryGetValue(id, out NetworkView? other) && other && !ReferenceEquals(other, v))
        {
            World.Log.Error($"View id {id} of \"{v.SceneObject.Path}\" is already used by \"{other.SceneObject.Path}\"; kept {v.ViewID}");
            return;
        }
        // Must run before SetIdRaw, because it finds the old table entry by the view's present id.
        ViewDestroyed(v);
        v.SetIdRaw(id);
        if (id.IsAssigned && v.created && !v.destroyed)
            Register(v, id);
    }

    private void Register(NetworkView v, NetworkViewID id)
    {
        v.SetIdRaw(id);
        if (views.TryGetValue(id, out NetworkView? other) && other && !ReferenceEquals(other, v))
            World.Log.Error($"View id {id} of \"{v.SceneObject.Path}\" replaces the one of \"{other.SceneObject.Path}\"");
        views[id] = v;
        v.registered = true;
    }

    /// <summary>
    /// Views placed in a scene get the same id on every peer from their place in it: a hash of
    /// the object's path and the view's index on it, owned by the host.
    /// </summary>
    private NetworkViewID SceneIdFor(NetworkView v)
    {
        SceneObject o = v.SceneObject;
        int index = 0;
        foreach (Component c in o.components)
        {
            if (ReferenceEquals(c, v))
                break;
            if (c is NetworkView)
                index++;
        }
        uint h = 2166136261;
        foreach (char ch in o.Path)
            h = (h ^ ch) * 16777619;
        h = (h ^ (uint)index) * 16777619;
        // The mask leaves 0 to 2^30 - 1, so the number lies between -2^30 and -1. Client spawns
        // must use numbers above zero, so they cannot take a scene id.
        int number = -(int)(1 + (h & 0x3FFFFFFF));
        // When two places hash alike, the later view steps down to the next free number, for
        // example from -5 to -6.
        while (views.TryGetValue(new NetworkViewID(0, number), out NetworkView? taken) && taken)
            number = number == int.MinValue + 1 ? -1 : number - 1;
        return new NetworkViewID(0, number);
    }

    /// <summary>A new view id owned by this peer.</summary>
    public NetworkViewID AllocateViewID()
    {
        int owner = PeerType is NetworkPeerType.Server or NetworkPeerType.Client ? PlayerId : 0;
        NetworkViewID id;
        // Numbers held by a live view or claimed by a waiting spawn are skipped.
        do
            id = new NetworkViewID(owner, nextViewNumber++);
        while (views.ContainsKey(id) || claimed.Contains(id));
        return id;
    }
}
