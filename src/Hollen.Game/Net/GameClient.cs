/*
 * Runs the joining player's half of the session, mostly through callbacks. AttemptConnectToServer
 * starts a connection, whose outcome arrives in OnConnectedToServer or OnFailedToConnect. The host
 * then calls PlayerConnectedCallback, which either starts loading the host's level or disconnects.
 * While playing, OnUpdate keeps reporting name and team, and OnDisconnectedFromServer resets the
 * session state. ServerSelected picks the target of the next attempt, and isConnecting marks an
 * attempt still waiting for its outcome.
 */
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The joining side of a network session: connects to the chosen host or the typed address,
/// checks the host's answer, loads the host's level, reports this player's info to the host,
/// and goes back to the landing scene when the connection ends.
/// </summary>
public class GameClient : Component, IClientSide
{
    public float ConnectionTimeOut = 10f;
    public bool isConnecting;
    public HostData? ServerSelected;
    /// <summary>
    /// Round trip in seconds as of the last PingReceived; it stays at that value until another ping
    /// is answered.
    /// </summary>
    public float Delay;
    public NetworkView? networkViewer;
    public float timeConnecting;

    protected override void OnStart()
    {
        networkViewer = GetComponent<NetworkView>();
    }

    public void GameSelected(HostData game) => ServerSelected = game;

    void IClientSide.ClearServerSelected() => ServerSelected = null;

    public void AttemptConnectToServer()
    {
        // Clear before connecting: OnConnectedToServer writes to this list, and a later clear
        // would wipe that entry.
        PlayersManager? players = Varnix.playersManager;
        if (players != null)
            players.ClearPlayers();
        GameServer? server = Varnix.gameServer;
        // The host checks this before anything else.
        if (server != null)
            Network.ConnectionKey = server.ConnectionKey;
        NetworkConnectionError error;
        string target;
        // A lobby choice wins over the typed address, and a failed attempt leaves it set, so a
        // retry goes to the same host until the choice is cleared or replaced.
        if (ServerSelected is { } host)
        {
            error = Network.Connect(host);
            target = host.GameName;
        }
        else
        {
            string ip = server != null ? server.IPServer : "127.0.0.1";
            int port = server != null ? server.Port : 25000;
            error = Network.Connect(ip, port);
            target = ip;
        }
        isConnecting = true;
        timeConnecting = World!.Time.Time;
        Log.Info("Connecting to : " + target);
        // A refusal before anything went out also arrives as "OnFailedToConnect".
        _ = error;
    }

    /// <summary>For a UI button: leave the host and forget the lobby choice.</summary>
    public void Disconnect()
    {
        Network.Disconnect();
        ServerSelected = null;
    }

    public void PingRequest()
    {
        if (networkViewer != null)
            networkViewer.RPC("PingTest", RPCMode.Server, World!.Time.Time);
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void PingTest(float time, NetworkMessageInfo info)
    {
        // The host echoes the client's own timestamp untouched, so the two clocks need not agree:
        // sent at 12.00 and back at 12.08 gives a Delay of 0.08.
        if (Network.IsServer && networkViewer != null)
            networkViewer.RPC("PingReceived", info.Sender, time);
    }

    [RPC(RpcFrom.Server)]
    private void PingReceived(float time)
    {
        Delay = World!.Time.Time - time;
        Log.Info("Ping : " + Delay);
    }

    [RPC(RpcFrom.Server)]
    private void PlayerConnectedCallback(string playerID, string playingLevel, int levelprefix, string gameKey, bool isPlaying)
    {
        Log.Info("Callback from server !!");
        GameManager? gm = Varnix.gameManager;
        if (gm != null)
        {
            gm.IsPlaying = isPlaying;
            // The host assigns this id. OnDisconnectedFromServer later reads it to tell a joined
            // client from a host.
            gm.PlayerID = playerID ?? "";
        }
        // Joining needs both a host that is playing and an identical build key; failing either one
        // takes back IsPlaying and leaves the host.
        bool sameKey = gameKey == Varnix.GameKeyVersion;
        if (!isPlaying || !sameKey)
        {
            if (gm != null)
                gm.IsPlaying = false;
            Log.Info("Server is not ready!");
            Popup? popup = Varnix.popup;
            if (popup != null)
            {
                popup.ShowPopup("Host is not ready!");
                if (!sameKey)
                    popup.ShowPopup("Your client is wrong version");
            }
            isConnecting = false;
            Network.Disconnect();
            return;
        }
        // This only starts the load; PlayerManager holds back its automatic spawn request until
        // the current scene is the level being played.
        if (gm != null)
            gm.StartLoadLevel(playingLevel ?? "", levelprefix);
        if (networkViewer != null)
        {
            networkViewer.RPC("UpdatePlayerInfo", RPCMode.Server,
                gm != null ? gm.PlayerID : "", 0, 0, gm != null ? gm.UserID : "", gm != null ? gm.Team : "", Varnix.GameKeyVersion, true);
        }
    }

    private void OnConnectedToServer()
    {
        Log.Info("Connected to server!");
        GameManager? gm = Varnix.gameManager;
        PlayersManager? players = Varnix.playersManager;
        if (players != null)
            players.UpdatePlayerInfo("0", 0, 0, gm != null ? gm.UserName : "", gm != null ? gm.Team : "", Varnix.GameKeyVersion, true);
        // Connecting ends here, before the host's verdict on level and build key has been handled.
        isConnecting = false;
    }

    private void OnFailedToConnect(NetworkConnectionError error)
    {
        Log.Info("Could not connect to server: " + error);
        Popup? popup = Varnix.popup;
        if (popup != null)
            popup.ShowPopup("Could not connect to server: " + error);
        isConnecting = false;
    }

    private void OnFailedToConnectToMasterServer(NetworkConnectionError error)
    {
        string message = "Could not connect to master server: " + error;
        Log.Info(message);
        GameManager? gm = Varnix.gameManager;
        Popup? popup = Varnix.popup;
        // The game manager gets first claim on the message; the popup shows it only when there is
        // no manager or the manager declines.
        if ((gm == null || !gm.TakeMasterServerFailure(message)) && popup != null)
            popup.ShowPopup(message);
        isConnecting = false;
    }

    private void OnDisconnectedFromServer(NetworkDisconnection how)
    {
        ChatLog? chat = Varnix.chatLog;
        if (chat != null)
            chat.Clear();
        GameManager? gm = Varnix.gameManager;
        // A client sent back without having left tells the player why, in the landing scene's popup.
        bool wasClient = gm != null && gm.PlayerID.Length > 0 && gm.PlayerID != "0";
        string? why = wasClient && !Network.LeftByChoice
            ? how == NetworkDisconnection.LostConnection ? "The connection to the host was lost." : "The host ended the game."
            : null;
        if (gm != null)
        {
            gm.ClearNetworkGameObject();
            gm.IsPlaying = false;
        }
        World w = World!;
        string landing = w.Prefs.GetString("landingpage", "");
        // With no landing scene set, or when already in it, this object stays alive and must be
        // fit for another attempt.
        if (landing.Length > 0 && w.Scenes.CurrentName != landing)
        {
            w.Scenes.Load(landing);
            // The landing scene brings its own session object.
            Destroy(SceneObject);
        }
        // These network settings are static and outlast this object, so they are reset even after
        // a scene change was requested.
        Network.SetLevelPrefix(0);
        Network.IsMessageQueueRunning = true;
        Network.SetSendingEnabled(0, true);
        ServerSelected = null;
        isConnecting = false;
        Log.Info("Disconnected from server!");
        if (why != null)
        {
            Log.Info(why);
            Popup.ShowAfterLoad(w, why);
        }
    }

    protected override void OnUpdate()
    {
        // Only the flag is lowered; the attempt itself is not cancelled here, so its outcome can
        // still arrive afterwards.
        if (isConnecting && World!.Time.Time > timeConnecting + ConnectionTimeOut)
            isConnecting = false;
        GameManager? gm = Varnix.gameManager;
        // Sent on every update while playing, so a changed name or team reaches the host without a
        // separate call.
        if (Network.IsClient && gm != null && gm.IsPlaying && networkViewer != null)
            networkViewer.RPC("UpdateMyInfo", RPCMode.Server, gm.PlayerID, gm.UserName, gm.Team, true);
    }
}
