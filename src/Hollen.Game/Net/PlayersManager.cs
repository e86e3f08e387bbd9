using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The list of the session's players, one entry per player id, in the order they were added.
/// (Streaming the list to the other peers and the build-key check come with hosting.)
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
}
