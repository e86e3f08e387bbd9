using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>
/// The landing scene's start screen until the menus arrive: start the sandbox alone, host it,
/// join a host on this machine, or quit.
/// </summary>
public class StartScreen : Component
{
    public string Level = "sandbox";
    public string Title = "HOLLEN";

    protected override void OnGui()
    {
        World w = World!;
        int W = w.Screen.Width, H = w.Screen.Height;
        StyleManager? styles = Varnix.styleManager;
        GuiSkin? skin = styles != null ? styles.GetSkin(0) : null;
        if (skin != null)
            Gui.Skin = skin;
        GameManager? gm = Varnix.gameManager;
        // Once a session is up (or a join is under way) the screen steps aside.
        if (gm != null && (gm.IsPlaying || Network.IsServer || Network.IsClient || Network.PeerType == NetworkPeerType.Connecting))
            return;
        Gui.Box(new Rect(W / 2 - 160, H / 2 - 170, 320, 340), Title);
        if (Gui.Button(new Rect(W / 2 - 120, H / 2 - 110, 240, 50), "Start"))
            StartLevel();
        if (Gui.Button(new Rect(W / 2 - 120, H / 2 - 50, 240, 50), "Host"))
            StartHost(Level, lanOnly: false, dedicated: false);
        if (Gui.Button(new Rect(W / 2 - 120, H / 2 + 10, 240, 50), "Join 127.0.0.1"))
            Join("127.0.0.1", null);
        if (Gui.Button(new Rect(W / 2 - 120, H / 2 + 70, 240, 50), "Quit"))
            w.Quit();
    }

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

    /// <summary>What the Start button does: an offline game of <see cref="Level"/>.</summary>
    public void StartLevel() => StartOffline(Level);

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
/// Starts an offline game of a level on the first frame, exactly as the start screen's Start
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
/// Hosts a level on the first frame, as the start screen's Host button would (the app's --host).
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

/// <summary>Joins a host on the first frame, as the start screen's Join button would (the app's --join).</summary>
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

    protected override void OnStart()
    {
        StartScreen.Join(Address, Port >= 0 ? Port : null);
        Destroy(SceneObject);
    }
}
