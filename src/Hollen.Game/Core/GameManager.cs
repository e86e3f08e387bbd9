using System.Collections;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>
/// The session manager on the persistent session object: who the local player is, whether the
/// game is offline, which level is played; it creates, starts and quits games and loads levels.
/// </summary>
public class GameManager : Component
{
    public string UserName = "";
    public string Team = "";
    public string UserID = "";
    public string CharacterKey = "";
    public HostData[] gameList = Array.Empty<HostData>();
    public bool OfflineMode;
    public string PlayingLevel = "";
    public string CurrentLevel = "";
    public bool IsRefreshing;
    public bool IsPlaying;
    public int lastLevelPrefix;
    public string PlayerID = "";
    public NetworkView? networkViewer;

    /// <summary>
    /// Null when no game server is set or it is of another type, so callers test the result before
    /// using it.
    /// </summary>
    private static IServerSide? ServerSide => Varnix.gameServer as IServerSide;
    private static IClientSide? ClientSide => Varnix.gameClient as IClientSide;

    protected override void OnCreate()
    {
        World!.KeepAcrossLoads(SceneObject);
        NetworkView? view = GetComponent<NetworkView>();
        if (view != null)
        {
            networkViewer = view;
            // NetworkLoadLevel switches off sending for group 0 only, so calls made through this
            // view in group 1 are not held back by that switch.
            view.Group = 1;
        }
    }

    protected override void OnStart()
    {
        World w = World!;
        w.Prefs.SetString("landingpage", w.Scenes.CurrentName);
        UserName = w.Prefs.GetString("user_name", "");
        // Until a character creator names the player, a blank name would leave chat lines and
        // the players list without one.
        if (string.IsNullOrWhiteSpace(UserName))
            UserName = DefaultUserName(Environment.UserName);
        gameList = Array.Empty<HostData>();
    }

    /// <summary>The longest player name kept; longer ones are cut.</summary>
    public const int MaxUserNameLength = 32;

    /// <summary>The name a player has until they choose one: the system's user name, else "Player".</summary>
    public static string DefaultUserName(string? systemUserName)
    {
        string name = CleanUserName(systemUserName);
        return name.Length > 0 ? name : "Player";
    }

    /// <summary>A name as shown to others: no control characters, no outer blanks, at most <see cref="MaxUserNameLength"/> characters.</summary>
    public static string CleanUserName(string? name)
    {
        if (name is null)
            return "";
        var b = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
            b.Append(char.IsControl(c) ? ' ' : c);
        string clean = b.ToString().Trim();
        return clean.Length > MaxUserNameLength ? clean[..MaxUserNameLength].TrimEnd() : clean;
    }

    protected override void OnUpdate()
    {
        // Polls every frame after Refresh until a non-empty list arrives. An empty answer leaves
        // IsRefreshing set, so the search goes on while no host is listed.
        if (IsRefreshing)
        {
            HostData[] hosts = MasterServer.PollHostList();
            if (hosts.Length > 0)
            {
                IsRefreshing = false;
                gameList = hosts;
                Log.Info("Get data from master server " + hosts.Length);
            }
        }
        CurrentLevel = World!.Scenes.CurrentName;
    }

    public void CreateGame(string startlevel, bool multiplayer)
    {
        if (multiplayer && StoryLevels.RefuseHosting(startlevel))
            return;
        PlayerID = "0";
        IsPlaying = false;
        PlayingLevel = startlevel ?? "";
        OfflineMode = !multiplayer;
        // A host's own registration failing is its own news, told in the popup.
        listAskedBesideLan = false;
        RestartGame();
        if (multiplayer)
        {
            IServerSide? server = ServerSide;
            if (server != null)
                server.StartServer();
        }
    }

    public void RestartGame()
    {
        PlayersManager? players = Varnix.playersManager;
        if (players != null)
        {
            players.ClearPlayers();
            players.AddPlayer("0");
        }
        PlayerManager? pm = Varnix.playerManager;
        if (pm != null)
            pm.Reset();
    }

    public void StartGame(string level)
    {
        // A host takes the same path as an offline player, since Network.IsServer is already true
        // once its server runs; only a joining peer connects instead.
        if (OfflineMode || Network.IsServer)
            StartSinglePlayerGame(level);
        else
            StartMultiplayerGame();
    }

    /// <summary>Offline play and the host: this peer loads the level itself.</summary>
    public void StartSinglePlayerGame(string level)
    {
        StartLoadLevel(level, lastLevelPrefix);
        PlayersManager? players = Varnix.playersManager;
        if (players != null)
            players.UpdatePlayerInfo("0", 0, 0, UserName, Team, Varnix.GameKeyVersion, true);
        PlayerID = "0";
        // OnSceneLoaded ignores the level unless this is set, so it must be true by the time that
        // callback runs, or no player spawn is requested.
        IsPlaying = true;
        World!.Prefs.SetString("user_name", UserName);
    }

    /// <summary>A joining peer: connect; the level loads when the host answers.</summary>
    public void StartMultiplayerGame()
    {
        if (!Network.IsServer && !OfflineMode)
        {
            IClientSide? client = ClientSide;
            if (client != null)
                client.AttemptConnectToServer();
            // A joining peer is not playing yet; while this is false, a scene load does not spawn
            // a player.
            IsPlaying = false;
        }
        World!.Prefs.SetString("user_name", UserName);
    }

    public void StartLoadLevel(string level, int levelPrefix)
    {
        PlayingLevel = level ?? "";
        if (Network.IsServer)
        {
            if (Varnix.gameServer is GameServer host && host != null)
                host.AnnounceOnLan();
            Log.Info("Server Load level " + PlayingLevel);
            StartRoutine(NetworkLoadLevel(PlayingLevel, levelPrefix));
        }
        else if (Network.IsClient)
        {
            Log.Info("Client Load level " + PlayingLevel);
            StartRoutine(NetworkLoadLevel(PlayingLevel, levelPrefix));
        }
        else
        {
            Log.Info("Single player Load level " + PlayingLevel);
            World!.Scenes.Load(PlayingLevel);
        }
    }

    /// <summary>
    /// Loads a level with the network paused: nothing of the old level is sent or handled while
    /// the new one comes up, and calls carry the new prefix from then on.
    /// </summary>
    private IEnumerator NetworkLoadLevel(string level, int levelPrefix)
    {
        if (!Network.IsServer && !Network.IsClient)
            yield break;
        if (Network.IsServer)
        {
            // Late joiners must not replay calls of the previous level.
            Network.RemoveRPCsInGroup(0);
            // Group 1 holds this manager's own view, so its buffered calls have to be cleared
            // along with those of group 0.
            Network.RemoveRPCsInGroup(1);
        }
        Log.Info("Network : Loading " + level);
        lastLevelPrefix = levelPrefix;
        Network.SetSendingEnabled(0, false);
        // Stopped before the load is requested, so messages that arrive meanwhile wait in the
        // queue instead of reaching objects of the outgoing level.
        Network.IsMessageQueueRunning = false;
        Network.SetLevelPrefix(lastLevelPrefix);
        World!.Scenes.Load(level);
        // Traffic stays paused for two frames after the load request. Receiving and sending are
        // both restored before the broadcast, so handlers of OnNetworkLoadedLevel can already use
        // the network.
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        Network.IsMessageQueueRunning = true;
        Network.SetSendingEnabled(0, true);
        World!.BroadcastToAll("OnNetworkLoadedLevel");
    }

    protected override void OnSceneLoaded(int buildIndex)
    {
        World w = World!;
        string loaded = w.Scenes.CurrentName;
        Log.Info(loaded + " was loaded");
        // Other scenes, such as the landing scene, also trigger this callback; they must not spawn
        // a player, activate the server or overwrite "StartScene".
        if (!IsPlaying || loaded != PlayingLevel)
            return;
        // With ManualSpawn set, the spawn request is left to other code.
        PlayerManager? pm = Varnix.playerManager;
        if (pm != null && !pm.ManualSpawn)
            pm.RequestSpawnPlayer();
        if (Network.IsServer)
        {
            IServerSide? server = ServerSide;
            if (server != null)
                server.isActive = true;
        }
        SceneSave? save = Varnix.sceneSave;
        if (save != null)
            save.LevelLoaded();
        w.Prefs.SetString("StartScene", PlayingLevel);
    }

    public void QuitGame()
    {
        PlayersManager? players = Varnix.playersManager;
        if (players != null)
            players.ClearPlayers();
        ChatLog? chat = Varnix.chatLog;
        if (chat != null)
            chat.Clear();

        // Returning here keeps the offline cleanup below from running as well, so this method
        // neither loads a scene nor destroys the session object while connected.
        if (Network.IsServer || Network.IsClient)
        {
            // The way back to the landing scene is the disconnection handling's, on every peer.
            if (Network.IsServer)
            {
                IServerSide? server = ServerSide;
                if (server != null)
                    server.KillServer();
                else
                    Network.Disconnect();
            }
            else
            {
                Network.Disconnect();
                IClientSide? client = ClientSide;
                if (client != null)
                    client.ClearServerSelected();
            }
            return;
        }

        ClearNetworkGameObject();
        World w = World!;
        string landing = w.Prefs.GetString("landingpage", "");
        // With no remembered scene, or when already in it, nothing is loaded and this object
        // survives; destroying it then would leave no replacement.
        if (landing.Length > 0 && w.Scenes.CurrentName != landing)
        {
            w.Scenes.Load(landing);
            // The landing scene brings its own session object.
            Destroy(SceneObject);
        }
    }

    public void ClearNetworkGameObject()
    {
        Log.Info("Clear all object");
        foreach (NetworkView view in World!.FindObjectsOfType<NetworkView>(includeInactive: true))
        {
            if (view.SceneObject == SceneObject)
                continue;
            // Cleared, not killed: no dead body and no kill line in their place.
            foreach (DamageManager d in view.SceneObject.GetComponentsInChildren<DamageManager>(true))
                d.isQuitting = true;
            Destroy(view.SceneObject);
        }
        PlayerManager? pm = Varnix.playerManager;
        if (pm != null)
            pm.Reset();
    }

    /// <summary>Closes any connection at once (the player cancelled while connecting).</summary>
    public void ConnectingDeny() => Network.Disconnect();

    public void Refresh()
    {
        IServerSide? server = ServerSide;
        if (server != null)
            MasterServer.RequestHostList(server.ServerName);
        gameList = Array.Empty<HostData>();
        IsRefreshing = true;
        MasterServerStatus = "";
        listAskedBesideLan = false;
        // The local network is asked at the same time; its games need no master server.
        if (Varnix.gameServer is GameServer host && host != null)
        {
            LanDiscovery.Discover(host.ServerName, host.DiscoveryPorts());
            listAskedBesideLan = server != null;
        }
    }

    /// <summary>
    /// Why the lobby's last refresh heard nothing from the master server, while the local network
    /// was searched as well ("" when the master server answered or nothing was asked). The lobby
    /// shows it as a quiet line over its list: with local games to offer, an unreachable master
    /// server is no reason for a popup.
    /// </summary>
    public string MasterServerStatus = "";

    // The master server's host list is awaited by a refresh that also searches the local network.
    private bool listAskedBesideLan;

    /// <summary>
    /// Takes a master server failure that belongs to a refresh searching the local network as
    /// well: it becomes the lobby's status line, and the caller shows no popup. False for any
    /// other failure (a host's registration, a refresh with no other source of games).
    /// </summary>
    public bool TakeMasterServerFailure(string message)
    {
        if (!listAskedBesideLan)
            return false;
        listAskedBesideLan = false;
        MasterServerStatus = message;
        return true;
    }

    /// <summary>The games the last refresh found on the local network.</summary>
    public IReadOnlyList<LanGame> lanList => LanDiscovery.Games;

    // An unreachable master server ends the refresh: the lobby stops waiting and shows what it has.
    private void OnFailedToConnectToMasterServer(NetworkConnectionError _) => IsRefreshing = false;

    // An empty list is an answer too: nothing is listed, and the lobby says so.
    private void OnMasterServerEvent(MasterServerEvent e)
    {
        if (e == MasterServerEvent.HostListReceived && IsRefreshing)
        {
            IsRefreshing = false;
            listAskedBesideLan = false;
            gameList = MasterServer.PollHostList();
        }
    }

    protected override void OnGui()
    {
        GuiStyle label = Gui.Skin.Label;
        label.FontSize = 14;
        label.TextColor = Color.White;
        label.Alignment = TextAnchor.UpperLeft;

        IServerSide? server = ServerSide;
        string mode = server != null && !server.LanOnly ? "Online" : "Local game";
        string playing = IsPlaying ? "True" : "False";
        if (Network.IsServer && networkViewer != null)
        {
            string ip = server != null ? server.IPServer : "";
            Gui.Label(StatusLineRect(100),
                playing + " - " + mode + "  Server : " + ip + " (" + (Network.Connections.Length + 1) + ") Players : ID is :"
                + networkViewer.Owner + " Team : " + Team);
        }
        else if (Network.IsClient)
        {
            Gui.Label(StatusLineRect(30), playing + " - " + mode + "  Client : Your ID is :" + PlayerID + " Team : " + Team);
        }
    }

    /// <summary>The classic menu while it is shown: it keeps the top left for its level tabs.</summary>
    public Mainmenu? ClassicMenu;

    /// <summary>Height of the status line's strip at the bottom of the classic menu, under its footer.</summary>
    public const int MenuStatusLineHeight = 20;

    // In play the status line sits in the top left corner; over the classic menu, whose level
    // tabs are there, it takes the strip under the footer, clear of every page at any size.
    private Rect StatusLineRect(float height)
    {
        if (ClassicMenu == null || !ClassicMenu.IsActiveAndEnabled)
            return new Rect(0, 0, 800, height);
        ScreenState screen = World!.Screen;
        return new Rect(0, screen.Height - MenuStatusLineHeight, screen.Width, MenuStatusLineHeight);
    }
}
