using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The hosting side of a network session: opens the host, lists it on the master server, hands
/// each joining player the level to load and the build key, and cleans up after those who leave.
/// </summary>
public class GameServer : Component, IServerSide
{
    public string ServerName = "VX_coop";
    public int Port = 25000;
    public int MaxPlayer = 32;
    public string IPServer = "127.0.0.1";
    public string FacilitatorIP = "";
    public string MasterServerIP = "";
    public int MasterServerPort = 23466;
    public int FacilitatorPort = 50005;
    public bool LanOnly;
    public bool UseNat;
    public bool isActive;
    public NetworkView? networkViewer;

    /// <summary>
    /// Sent with every connection request and checked by the host before anything else: peers of
    /// another game never get as far as the build-key check. Both sides read it from here.
    /// </summary>
    [Setting] public string ConnectionKey = "Hollen";

    bool IServerSide.isActive { get => isActive; set => isActive = value; }
    string IServerSide.ServerName => ServerName;
    bool IServerSide.LanOnly => LanOnly;
    string IServerSide.IPServer => IPServer;

    protected override void OnStart()
    {
        networkViewer = GetComponent<NetworkView>();
        if (FacilitatorIP.Length > 0)
            Facilitator.IpAddress = FacilitatorIP;
        // A master server address also replaces the facilitator's, so FacilitatorIP only counts
        // while MasterServerIP is empty.
        if (MasterServerIP.Length > 0)
        {
            MasterServer.IpAddress = MasterServerIP;
            Facilitator.IpAddress = MasterServerIP;
        }
        // A negative port keeps the engine's current setting; 0 is passed on.
        if (MasterServerPort >= 0)
            MasterServer.Port = MasterServerPort;
        if (FacilitatorPort >= 0)
            Facilitator.Port = FacilitatorPort;
    }

    public void StartServer()
    {
        isActive = false;
        UseNat = !LanOnly && !Network.HavePublicAddress();
        Network.ConnectionKey = ConnectionKey;
        NetworkConnectionError error = Network.InitializeServer(MaxPlayer, Port, UseNat);
        if (error != NetworkConnectionError.NoError)
        {
            // The reason in words ("port 25000 is in use") rather than the error's name.
            string why = Network.LastError.Length > 0 ? Network.LastError : error.ToString();
            Log.Error("Could not start server: " + why);
            Popup? popup = Varnix.popup;
            if (popup != null)
                popup.ShowPopup("Could not start server: " + why);
            return;
        }
        if (!LanOnly)
            MasterServer.RegisterHost(ServerName, HostDescription(), "");
        else
            AnnounceOnLan();
    }

    /// <summary>A local-network host answers the lobbies that ask, with its name and the level it plays.</summary>
    public void AnnounceOnLan()
    {
        if (!LanOnly || !Network.IsServer)
            return;
        GameManager? gm = Varnix.gameManager;
        LanDiscovery.Answer(ServerName, HostDescription(), gm != null ? gm.PlayingLevel : World!.Scenes.CurrentName);
    }

    /// <summary>The ports a lobby asks on: this side's port and the few after the default one (hosts started with --port).</summary>
    public IEnumerable<int> DiscoveryPorts()
    {
        yield return Port;
        for (int p = 25000; p < 25010; p++)
            yield return p;
    }

    /// <summary>"World " + the device's name + two spaces + the kind of device (always a desktop here).</summary>
    public static string HostDescription() => "World " + Environment.MachineName + "  " + "Desktop";

    public void KillServer()
    {
        isActive = false;
        Network.SetLevelPrefix(0);
        // Turns the queue and sending on group 0 back on, so a pause left from this session
        // doesn't carry over into the next.
        Network.IsMessageQueueRunning = true;
        Network.SetSendingEnabled(0, true);
        Network.Disconnect();
        if (Network.IsServer)
            MasterServer.UnregisterHost();
        PlayersManager? players = Varnix.playersManager;
        if (players != null)
            players.PlayerList.Clear();
        Log.Info("Kill Server");
    }

    private void OnServerInitialized(NetworkPlayer _)
    {
        GameManager? gm = Varnix.gameManager;
        // PlayerManager compares character ids with this value to tell the host's own character
        // from those it spawns for others.
        if (networkViewer != null && gm != null)
            gm.PlayerID = networkViewer.Owner.ToString();
        Log.Info("Server initialized!");
    }

    /// <summary>Seconds a joining player has to tell the host their name before the join line names them by number.</summary>
    public float JoinNameWait = 3f;

    // Connections not yet announced in the chat, and since when the host knows them.
    private readonly Dictionary<int, (NetworkPlayer Player, float Since)> unannounced = new();

    private void OnPlayerConnected(NetworkPlayer player)
    {
        if (!Network.IsServer)
            return;
        Log.Info("Player " + player.IpAddress + ":" + player.Port + " is connected");
        // The chat reaches every player: it names the newcomer, never their address. The name
        // comes with the player's first reports, a few frames after the connection.
        unannounced[player.Id] = (player, World!.Time.Time);
        GameManager? gm = Varnix.gameManager;
        if (networkViewer != null)
        {
            networkViewer.RPC("PlayerConnectedCallback", player,
                player.ToString(),
                World!.Scenes.CurrentName,
                gm != null ? gm.lastLevelPrefix : 0,
                Varnix.GameKeyVersion,
                isActive);
        }
    }

    protected override void OnUpdate()
    {
        if (unannounced.Count == 0)
            return;
        if (!Network.IsServer)
        {
            unannounced.Clear();
            return;
        }
        float now = World!.Time.Time;
        PlayersManager? players = Varnix.playersManager;
        foreach (var (id, (player, since)) in unannounced.ToArray())
        {
            PlayerData? entry = players != null ? players.GetPlayerData(player.ToString()) : null;
            bool named = entry != null && ChatLog.NameText(entry.Name).Length > 0;
            if (!named && now - since < JoinNameWait)
                continue;
            unannounced.Remove(id);
            ChatLog? chat = Varnix.chatLog;
            if (chat != null)
                chat.AddLog("<color=gray>" + ChatLog.PlayerName(player) + " is joined!</color>");
        }
    }

    private void OnPlayerDisconnected(NetworkPlayer player)
    {
        if (!Network.IsServer)
            return;
        // Someone who leaves before their join line was posted gets no line at all.
        bool announced = !unannounced.Remove(player.Id);
        ChatLog? chat = Varnix.chatLog;
        if (chat != null && announced)
            chat.AddLog("<color=gray>" + ChatLog.PlayerName(player) + " is disconnected!</color>");
        Network.RemoveRPCs(player);
        Network.DestroyPlayerObjects(player);
        PlayerManager? pm = Varnix.playerManager;
        if (pm != null)
            pm.RemovePlayerCharacter(player.ToString());
        PlayersManager? players = Varnix.playersManager;
        if (players != null)
            players.RemovePlayer(player.ToString());
    }

    private void OnMasterServerEvent(MasterServerEvent e)
    {
        if (e == MasterServerEvent.RegistrationSucceeded)
            Log.Info("Server registered");
    }
}
