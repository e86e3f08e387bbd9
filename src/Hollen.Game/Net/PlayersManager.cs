using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The list of the session's players, one entry per player id, in the order they were added.
/// Every peer holds a copy: the host fills it from the players' reports and its own, streams it
/// to the others every frame, marks who is still connected, and closes the connection of any
/// player whose build key differs from its own.
/// </summary>
public class PlayersManager : Component
{
    public float VersionCheckDelay = 5f;
    public List<PlayerData> PlayerList = new();
    public List<string> TeamList = new();
    public NetworkView? networkViewer;

    protected override void OnStart()
    {
        networkViewer = GetComponent<NetworkView>();
        ClearPlayers();
    }

    public void ClearPlayers()
    {
        PlayerList.Clear();
        TeamList.Clear();
    }

    /// <summary>The first entry with that id, or null.</summary>
    public PlayerData? GetPlayerData(string ID)
    {
        foreach (PlayerData p in PlayerList)
        {
            if (p.ID == ID)
                return p;
        }
        return null;
    }

    public void AddPlayer(string id)
    {
        PlayerList.Add(new PlayerData { ID = id ?? "", Dead = 0, Name = "", Team = "", IsConnected = true });
    }

    /// <summary>
    /// Forgets a player who left. On the host it also tells the other peers, whose copies only
    /// ever grow from the stream: without it every player who ever joined would stay listed.
    /// </summary>
    public void RemovePlayer(string id)
    {
        if (id is null || id == "0")
            return;
        PlayerList.RemoveAll(p => p.ID == id);
        if (Network.IsServer && networkViewer != null)
            networkViewer.RPC("RemovePlayerInfo", RPCMode.Others, id);
    }

    [RPC(RpcFrom.Server)]
    private void RemovePlayerInfo(string id)
    {
        if (!Network.IsServer && id != "0")
            PlayerList.RemoveAll(p => p.ID == id);
    }

    public void AddTeam(string team)
    {
        team ??= "";
        if (!TeamList.Contains(team))
            TeamList.Add(team);
    }

    public void UpdatePlayerInfo(string id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        id ??= "";
        if (GetPlayerData(id) is null)
            AddPlayer(id);
        float now = World is { } w ? w.Time.Time : 0f;
        foreach (PlayerData p in PlayerList)
        {
            if (p.ID != id)
                continue;
            p.GameKey = gameKey ?? "";
            p.Score = score;
            p.Team = team ?? "";
            p.Dead = dead;
            p.Name = name ?? "";
            p.ConnectedTime = now;
            p.IsConnected = isconnected;
        }
        AddTeam(team ?? "");
    }

    public void UpdateMyInfo(string id, string name, string team, bool isconnected)
    {
        id ??= "";
        foreach (PlayerData p in PlayerList)
        {
            if (p.ID != id)
                continue;
            p.Name = name ?? "";
            p.Team = team ?? "";
            p.IsConnected = isconnected;
        }
        AddTeam(team ?? "");
    }

    // A client's report may only write its own entry: the host takes the id from the sender and
    // ignores a report naming anyone else. Clients take the list only from the host.
    [RPC(RpcFrom.AnyoneToServer)]
    private void UpdatePlayerInfo(string id, int score, int dead, string name, string team, string gameKey, bool isconnected, NetworkMessageInfo info)
    {
        if (!Accepts(id, info, out string entry))
            return;
        UpdatePlayerInfo(entry, score, dead, name, AcceptedTeam(entry, team), gameKey, isconnected);
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void UpdateMyInfo(string id, string name, string team, bool isconnected, NetworkMessageInfo info)
    {
        if (!Network.IsServer || !Accepts(id, info, out string entry))
            return;
        UpdateMyInfo(entry, name, AcceptedTeam(entry, team), isconnected);
    }

    // In a deathmatch a player's report can't put them in a team the level has not: they keep
    // the team they had. Only the host's own copy is judged; clients take the host's stream.
    private string AcceptedTeam(string entry, string team)
    {
        if (!Network.IsServer || DeathMatchMod.AcceptsTeam(World, team))
            return team;
        PlayerData? known = GetPlayerData(entry);
        return known is null ? "" : known.Team;
    }

    private static bool Accepts(string id, in NetworkMessageInfo info, out string entry)
    {
        if (Network.IsServer)
        {
            entry = info.Sender.ToString();
            return info.Sender.Id != 0 && id == entry;
        }
        entry = id ?? "";
        return info.Sender.Id == 0;
    }

    // When the host first saw each connection, for the report deadline.
    private readonly Dictionary<int, float> firstSeen = new();

    /// <summary>
    /// A connection that has not reported its player info (and so its build key) within
    /// <see cref="VersionCheckDelay"/> seconds of joining is closed: its key could never be checked.
    /// </summary>
    private void DropSilentPlayers()
    {
        if (!Network.IsServer)
        {
            firstSeen.Clear();
            return;
        }
        float now = World!.Time.Time;
        NetworkPlayer[] connected = Network.Connections;
        foreach (int id in firstSeen.Keys.ToArray())
        {
            if (!Array.Exists(connected, c => c.Id == id))
                firstSeen.Remove(id);
        }
        foreach (NetworkPlayer c in connected)
        {
            if (!firstSeen.TryGetValue(c.Id, out float since))
            {
                firstSeen[c.Id] = now;
                continue;
            }
            if (now - since < VersionCheckDelay || GetPlayerData(c.ToString()) is not null)
                continue;
            Log.Warning($"Player {c} did not report its build key within {VersionCheckDelay} s; disconnected");
            firstSeen.Remove(c.Id);
            Network.CloseConnection(c, true);
        }
    }

    protected override void OnUpdate()
    {
        DropSilentPlayers();
        GameServer? server = Varnix.gameServer;
        if (networkViewer == null || !Network.IsServer || server == null || !server.isActive)
            return;
        NetworkView view = networkViewer;
        // Connected players first, and no more entries than a full session has: however many
        // have come and gone, the stream stays the size of the player limit.
        int budget = Network.MaxConnections + 1;
        foreach (PlayerData p in PlayerList)
        {
            if (p.IsConnected && budget-- > 0)
                view.RPC("UpdatePlayerInfo", RPCMode.Others, p.ID, p.Score, p.Dead, p.Name, p.Team, p.GameKey, p.IsConnected);
        }
        foreach (PlayerData p in PlayerList)
        {
            if (!p.IsConnected && budget-- > 0)
                view.RPC("UpdatePlayerInfo", RPCMode.Others, p.ID, p.Score, p.Dead, p.Name, p.Team, p.GameKey, p.IsConnected);
        }

        GameManager? gm = Varnix.gameManager;
        UpdateMyInfo("0", gm != null ? gm.UserName : "", gm != null ? gm.Team : "", true);

        foreach (PlayerData p in PlayerList)
            p.IsConnected = p.ID == "0";
        string key = Varnix.GameKeyVersion;
        foreach (NetworkPlayer c in Network.Connections)
        {
            string cid = c.ToString();
            foreach (PlayerData p in PlayerList)
            {
                if (p.ID != cid && p.ID != "0")
                    continue;
                p.IsConnected = true;
                if (p.GameKey != key)
                {
                    Network.CloseConnection(c, true);
                    p.IsConnected = false;
                }
            }
        }
    }
}
