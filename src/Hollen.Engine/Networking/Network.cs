/*
 * Static entry points for networking that forward to the NetworkSystem of the current world. Sys
 * looks that peer up afresh at every use, so a change of World.Current moves all four classes to
 * the new world's peer at once, and settings made on the old one stay behind. Without a current
 * world, reads give a fallback value, setters and commands do nothing, and starting or joining a
 * session returns an error code. The classes hold no state of their own.
 */
using System.Numerics;

namespace Hollen.Engine;

/// <summary>The network peer of the current world (see <see cref="NetworkSystem"/>).</summary>
public static class Network
{
    private static NetworkSystem? Sys => World.Current is { } w ? NetworkSystem.Of(w) : null;

    public static NetworkPeerType PeerType => Sys?.PeerType ?? NetworkPeerType.Disconnected;
    /// <summary>
    /// Both this and IsClient are false when there is no world, so !IsClient is not proof of a
    /// running host.
    /// </summary>
    public static bool IsServer => Sys?.IsServer ?? false;
    public static bool IsClient => Sys?.IsClient ?? false;

    /// <summary>This peer's player (the host and an offline peer are player 0).</summary>
    public static NetworkPlayer Player => Sys?.Player ?? NetworkPlayer.Server;

    public static NetworkPlayer[] Connections => Sys?.Connections ?? Array.Empty<NetworkPlayer>();

    public static int MaxConnections => Sys?.MaxConnections ?? 0;

    public static string ConnectionKey
    {
        get => Sys?.ConnectionKey ?? "";
        // Sys is read once into s, so the test and the assignment see the same peer. Without one
        // the value is dropped, and a later read gives the fallback again.
        set { if (Sys is { } s) s.ConnectionKey = value; }
    }

    public static string IncomingPassword
    {
        get => Sys?.IncomingPassword ?? "";
        set { if (Sys is { } s) s.IncomingPassword = value; }
    }

    /// <summary>
    /// Without a world there is no peer to open a socket, so the caller gets a failure code.
    /// LastError is empty then, so test the result, not the text.
    /// </summary>
    public static NetworkConnectionError InitializeServer(int connections, int port, bool useNat) =>
        Sys?.InitializeServer(connections, port, useNat) ?? NetworkConnectionError.CreateSocketOrThreadFailure;

    /// <summary>The last session ended because this peer left it, not because the other side went.</summary>
    public static bool LeftByChoice => Sys?.LeftByChoice ?? false;

    /// <summary>Why the last host or connection could not start, in words ("port 25000 is in use"); empty when it did.</summary>
    public static string LastError => Sys?.LastError ?? "";

    public static NetworkConnectionError Connect(string address, int port, string password = "") =>
        Sys?.Connect(address, port, password) ?? NetworkConnectionError.CreateSocketOrThreadFailure;

    public static NetworkConnectionError Connect(HostData host, string password = "") =>
        Sys?.Connect(host, password) ?? NetworkConnectionError.CreateSocketOrThreadFailure;

    public static void Disconnect() => Sys?.Disconnect();

    public static void CloseConnection(NetworkPlayer player, bool sendDisconnectionNotification) =>
        Sys?.CloseConnection(player, sendDisconnectionNotification);

    /// <summary>
    /// SendCall stamps this number on each call and ExecuteCall drops a call whose number differs
    /// from its own, so peers must agree on it to hear each other.
    /// </summary>
    public static int LevelPrefix
    {
        get => Sys?.LevelPrefix ?? 0;
        set { if (Sys is { } s) s.LevelPrefix = value; }
    }

    public static void SetLevelPrefix(int prefix) => LevelPrefix = prefix;

    public static bool IsMessageQueueRunning
    {
        // True without a world, so code that waits for the queue to run is not held up.
        get => Sys?.IsMessageQueueRunning ?? true;
        set { if (Sys is { } s) s.IsMessageQueueRunning = value; }
    }

    /// <summary>
    /// SendCall asks for the view's group before sending. A switched-off group still runs the
    /// caller's own copy of a call to All.
    /// </summary>
    public static void SetSendingEnabled(int group, bool enabled) => Sys?.SetSendingEnabled(group, enabled);

    public static bool GetSendingEnabled(int group) => Sys?.GetSendingEnabled(group) ?? true;

    /// <summary>
    /// Works on the host, which keeps the buffered calls; on a client RemoveBuffered logs a debug
    /// line and changes nothing. Calls already sent are not undone.
    /// </summary>
    public static void RemoveRPCs(NetworkViewID view) => Sys?.RemoveRPCs(view);
    public static void RemoveRPCs(NetworkPlayer player) => Sys?.RemoveRPCs(player);
    public static void RemoveRPCs(NetworkPlayer player, int group) => Sys?.RemoveRPCs(player, group);
    public static void RemoveRPCsInGroup(int group) => Sys?.RemoveRPCsInGroup(group);

    /// <summary>
    /// Null when there is no world, so check the result before using the object.
    /// </summary>
    public static SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group) =>
        Sys?.Instantiate(templateName, position, rotation, group);

    public static SceneObject? Instantiate(SceneObject template, Vector3 position, Quaternion rotation, int group) =>
        Sys?.Instantiate(template, position, rotation, group);

    public static void Destroy(SceneObject obj) => Sys?.Destroy(obj);
    public static void Destroy(NetworkViewID view) => Sys?.Destroy(view);
    public static void DestroyPlayerObjects(NetworkPlayer player) => Sys?.DestroyPlayerObjects(player);

    /// <summary>A line about something refused from a peer, rate limited by kind and sender address.</summary>
    public static void LogRefusal(NetworkPlayer sender, string kind, string line) => Sys?.LogRefusal(sender, kind, line);

    /// <summary>
    /// Unassigned without a world; SendCall does not send through a view that has no id.
    /// </summary>
    public static NetworkViewID AllocateViewID() => Sys?.AllocateViewID() ?? NetworkViewID.Unassigned;

    /// <summary>
    /// Static on NetworkSystem, so this needs no current world.
    /// </summary>
    public static ConnectionTesterStatus TestConnection() => NetworkSystem.TestConnection();

    /// <summary>True when this machine has a public address of its own (no NAT punch-through needed).</summary>
    public static bool HavePublicAddress() => NetworkSystem.TestConnection() == ConnectionTesterStatus.PublicIPIsConnectable;
}

/// <summary>The master-server client of the current world's network peer.</summary>
public static class MasterServer
{
    /// <summary>
    /// The same lookup as Network.Sys, so host registration and the session belong to one peer.
    /// </summary>
    private static NetworkSystem? Sys => World.Current is { } w ? NetworkSystem.Of(w) : null;

    public static string IpAddress
    {
        get => Sys?.MasterServerAddress ?? MasterProtocol.DefaultAddress;
        set { if (Sys is { } s) s.MasterServerAddress = value; }
    }

    public static int Port
    {
        get => Sys?.MasterServerPort ?? MasterProtocol.DefaultPort;
        set { if (Sys is { } s) s.MasterServerPort = value; }
    }

    public static void RegisterHost(string gameType, string gameName, string comment = "") => Sys?.RegisterHost(gameType, gameName, comment);
    public static void UnregisterHost() => Sys?.UnregisterHost();
    public static void RequestHostList(string gameType) => Sys?.RequestHostList(gameType);
    /// <summary>
    /// Empty without a world, which looks the same as a list with no hosts.
    /// </summary>
    public static HostData[] PollHostList() => Sys?.PollHostList() ?? Array.Empty<HostData>();
    public static void ClearHostList() => Sys?.ClearHostList();
}

/// <summary>The NAT facilitator settings of the current world's network peer.</summary>
public static class Facilitator
{
    private static NetworkSystem? Sys => World.Current is { } w ? NetworkSystem.Of(w) : null;

    public static string IpAddress
    {
        // Shares its fallback address with MasterServer, but the fallback port is its own.
        get => Sys?.FacilitatorAddress ?? MasterProtocol.DefaultAddress;
        set { if (Sys is { } s) s.FacilitatorAddress = value; }
    }

    public static int Port
    {
        get => Sys?.FacilitatorPort ?? MasterProtocol.DefaultFacilitatorPort;
        set { if (Sys is { } s) s.FacilitatorPort = value; }
    }
}

/// <summary>Games on the local network: a host answers, a lobby asks (the current world's network peer).</summary>
public static class LanDiscovery
{
    private static NetworkSystem? Sys => World.Current is { } w ? NetworkSystem.Of(w) : null;

    public static void Answer(string gameType, string gameName, string level) => Sys?.AnswerDiscovery(gameType, gameName, level);
    public static void StopAnswering() => Sys?.StopAnsweringDiscovery();
    public static void Discover(string gameType, IEnumerable<int> ports) => Sys?.DiscoverLanGames(gameType, ports);
    /// <summary>
    /// False without a world, so a loop that waits for discovery to finish ends.
    /// </summary>
    public static bool IsDiscovering => Sys?.IsDiscovering ?? false;
    public static IReadOnlyList<LanGame> Games => Sys?.LanGames ?? Array.Empty<LanGame>();
}
