using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The ways into a game that the menus and the command line (--play, --host, --join) share:
/// an offline game, hosting, and joining a host by address.
/// </summary>
public static class StartScreen
{
    /// <summary>
    /// Hosts a game of the level as the lobby will: the server opens (and lists itself unless
    /// <paramref name="lanOnly"/>), then the host loads the level. A dedicated host plays no
    /// character of its own.
    /// </summary>
    public static bool StartHost(string level, bool lanOnly, bool dedicated)
    {
        GameManager? gm = Varnix.gameManager;
        GameServer? server = Varnix.gameServer;
        if (gm == null || server == null)
        {
            Log.Error($"Can't host \"{level}\": the scene has no session manager or server side");
            return false;
        }
        server.LanOnly = lanOnly;
        gm.CreateGame(level, true);
        if (!Network.IsServer)
            return false; // the server side has said why
        PlayerManager? pm = Varnix.playerManager;
        if (dedicated && pm != null)
        {
            pm.ManualSpawn = true;
            pm.DisabledSpawn = true;
        }
        gm.StartGame(level);
        return true;
    }

    /// <summary>Joins the host at the address (and port, else the server side's) as the lobby's direct connect will.</summary>
    public static bool Join(string address, int? port)
    {
        GameManager? gm = Varnix.gameManager;
        GameServer? server = Varnix.gameServer;
        GameClient? client = Varnix.gameClient;
        if (gm == null || server == null || client == null)
        {
            Log.Error($"Can't join {address}: the scene has no session manager, server or client side");
            return false;
        }
        server.IPServer = address;
        if (port is { } p)
            server.Port = p;
        client.ServerSelected = null;
        gm.OfflineMode = false;
        gm.StartGame(gm.PlayingLevel);
        return true;
    }

    /// <summary>Creates and starts an offline game of the level through the session manager.</summary>
    public static bool StartOffline(string level)
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null)
        {
            Log.Error($"Can't start \"{level}\": there is no session manager in the scene");
            return false;
        }
        gm.CreateGame(level, false);
        gm.StartGame(level);
        return true;
    }
}

/// <summary>
/// Starts an offline game of a level on the first frame, exactly as the menu's Play
/// button would (the app's --play). It starts after the scene's own components, so the session
/// object has taken its first-frame state by then.
/// </summary>
public class PlayLevelOnStart : Component
{
    public string Level = "";

    public static PlayLevelOnStart Add(World world, string level)
    {
        var play = world.CreateObject("Play " + level).AddComponent<PlayLevelOnStart>();
        play.Level = level;
        return play;
    }

    protected override void OnStart()
    {
        StartScreen.StartOffline(Level);
        Destroy(SceneObject);
    }
}

/// <summary>
/// Hosts a level on the first frame, as the menu's Host button would (the app's --host).
/// </summary>
public class HostLevelOnStart : Component
{
    public string Level = "";
    public bool LanOnly;
    public bool Dedicated;

    public static HostLevelOnStart Add(World world, string level, bool lanOnly, bool dedicated)
    {
        var host = world.CreateObject("Host " + level).AddComponent<HostLevelOnStart>();
        host.Level = level;
        host.LanOnly = lanOnly;
        host.Dedicated = dedicated;
        return host;
    }

    protected override void OnStart()
    {
        StartScreen.StartHost(Level, LanOnly, Dedicated);
        Destroy(SceneObject);
    }
}

/// <summary>Joins a host on the first frame, as the menu's direct connect would (the app's --join).</summary>
public class JoinOnStart : Component
{
    public string Address = "127.0.0.1";
    public int Port = -1;

    public static JoinOnStart Add(World world, string address, int? port)
    {
        var join = world.CreateObject("Join " + address).AddComponent<JoinOnStart>();
        join.Address = address;
        join.Port = port ?? -1;
        return join;
    }

    private string notice = "";

    protected override void OnStart()
    {
        if (!StartScreen.Join(Address, Port >= 0 ? Port : null))
        {
            Destroy(SceneObject);
            return;
        }
        // No menu has opened its connecting panel for a join from the command line: say it here.
        GameServer? server = Varnix.gameServer;
        notice = "Connecting to " + Address + (server != null ? ":" + server.Port : "") + "...";
        Popup? popup = Varnix.popup;
        if (popup != null)
            popup.ShowPopup(notice);
    }

    protected override void OnUpdate()
    {
        GameClient? client = Varnix.gameClient;
        if (client != null && client.isConnecting)
            return;
        // Connected: the notice goes; failed: the client's own message has replaced it.
        Popup? popup = Varnix.popup;
        if (popup != null && popup.PopupObject != null && popup.PopupObject.ContentText != null && popup.PopupObject.ContentText.Value == notice)
            popup.PopupObject.Close();
        Destroy(SceneObject);
    }
}

/// <summary>
/// Watches a game started from the command line: a level that would not load, a host whose
/// server did not open, a join that could not connect. The first failure is kept in
/// <see cref="Failure"/>; a failed level always ends the run, the others only where there is no
/// window to show them in.
/// </summary>
public class StartWatch : Component
{
    public string Failure = "";

    /// <summary>The failure ended the run (the app then exits with an error).</summary>
    public bool EndedRun;
    public bool ExpectHosting;
    public bool QuitOnSessionFailure;
    private int frames;

    public static StartWatch Add(World world, bool expectHosting, bool quitOnSessionFailure)
    {
        var watch = world.CreateObject("Start watch").AddComponent<StartWatch>();
        watch.ExpectHosting = expectHosting;
        watch.QuitOnSessionFailure = quitOnSessionFailure;
        world.Scenes.LoadFailed += watch.LevelFailed;
        return watch;
    }

    protected override void OnCreate() => World!.KeepAcrossLoads(SceneObject);

    protected override void OnDestroy()
    {
        if (World is { } w)
            w.Scenes.LoadFailed -= LevelFailed;
    }

    private void LevelFailed(string error)
    {
        Fail("the level could not be loaded: " + error, always: true);
    }

    protected override void OnUpdate()
    {
        // The host opens on the first frame; by the second it is hosting or has said why not.
        if (ExpectHosting && ++frames == 2 && !Network.IsServer)
        {
            string why = Network.LastError.Length > 0 ? Network.LastError : "the server did not open";
            Fail("could not host: " + why, always: false);
        }
    }

    private void OnFailedToConnect(NetworkConnectionError error)
    {
        string why = Network.LastError.Length > 0 ? Network.LastError : error.ToString();
        Fail("could not join: " + why, always: false);
    }

    private void Fail(string why, bool always)
    {
        if (Failure.Length > 0)
            return;
        Failure = why;
        Log.Error(why);
        if (always || QuitOnSessionFailure)
        {
            EndedRun = true;
            World!.Quit();
        }
    }
}
