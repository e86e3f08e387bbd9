using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// The landing scene's panel menu: its buttons choose the level, make and start games through
/// the session manager and switch the menu's panels by name.
/// </summary>
public class MainMenuManager : Component
{
    public string SceneStart = "sandbox";
    public CharacterCreatorCanvas? characterCreator;
    public Text? CharacterName;
    public SceneObject? Preloader;
    public SceneObject? loader;
    public SceneObject? loading;

    /// <summary>The menu's panels; the one on this object or the first in the scene when not set.</summary>
    public PanelsManager? Panels;

    /// <summary>Where a typed address and port are read for a direct connect (optional).</summary>
    public InputField? AddressInput;
    public InputField? PortInput;

    /// <summary>Shows the chosen level's name.</summary>
    public Text? LevelLabel;

    private float connectingSince;

    // Whether a way into a game (alone, hosting, joining) was picked before the character panel.
    private bool gameChosen;

    protected override void OnStart()
    {
        World w = World!;
        Application.TargetFrameRate = 140;
        characterCreator = w.FindObjectOfType<CharacterCreatorCanvas>();
        if (Panels == null)
            Panels = GetComponent<PanelsManager>() is { } own ? own : w.FindObjectOfType<PanelsManager>();
        string stored = w.Prefs.GetString("StartScene", "");
        if (stored.Length > 0)
            SceneStart = stored;
        GameServer? server = Varnix.gameServer;
        if (server != null)
        {
            if (AddressInput != null)
                AddressInput.SetTextWithoutNotify(server.IPServer);
            if (PortInput != null)
                PortInput.SetTextWithoutNotify(server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        ShowLevel();
        // A menu scene started on its own came here for the session; back to it.
        string back = SessionBootstrap.TakeReturn(w);
        if (back.Length > 0)
            w.Scenes.Load(back);
    }

    protected override void OnUpdate()
    {
        World w = World!;
        // Escape steps back through the menu, once an open panel over it (the settings) has had it.
        if (GameInput.MenuDown() && !MenuFocus.PanelOpen(w) && !MenuFocus.EscapeUsed(w))
            Back();
        GameClient? client = Varnix.gameClient;
        if (Varnix.gameManager != null && loading != null)
        {
            bool connecting = client != null && client.isConnecting;
            if (loading.ActiveSelf != connecting)
                loading.SetActive(connecting);
        }
        // A connection that failed (the popup says why) leaves the waiting panel for the character panel.
        if (Panels != null && Panels.CurrentPanel != null && Panels.CurrentPanel.SceneObject.Name == "Connecting")
        {
            GameManager? game = Varnix.gameManager;
            bool waiting = (client != null && client.isConnecting) || Network.IsClient || Network.IsServer || (game != null && game.IsPlaying);
            if (waiting)
                connectingSince = w.Time.Time;
            else if (w.Time.Time - connectingSince > 1f)
                OpenPanelByName("LoadCharacter");
        }
        if (CharacterName != null)
        {
            GameManager? gm = Varnix.gameManager;
            string shown = characterCreator != null && characterCreator.HasCharacter && gm != null ? gm.UserName : "";
            if (CharacterName.Value != shown)
                CharacterName.Value = shown;
        }
    }

    private void ShowLevel()
    {
        if (LevelLabel != null)
            LevelLabel.Value = "Level: " + SceneStart;
    }

    public void LevelSelected(string name)
    {
        // A level whose scene is not built yet is reported, and the choice stays as it was.
        if (!LevelCheck.IsPlayable(name))
            return;
        SceneStart = name;
        World!.Prefs.SetString("StartScene", name);
        ShowLevel();
    }

    public void ConnectIP()
    {
        GameServer? server = Varnix.gameServer;
        GameManager? gm = Varnix.gameManager;
        if (server != null)
        {
            if (AddressInput != null && AddressInput.Value.Trim().Length > 0)
                server.IPServer = AddressInput.Value.Trim();
            if (PortInput != null)
            {
                if (!PortRule.TryParse(PortInput.Value, out int port))
                {
                    PortRule.Refuse(PortInput.Value);
                    return;
                }
                server.Port = port;
            }
        }
        if (gm != null)
            gm.OfflineMode = false;
        GameClient? client = Varnix.gameClient;
        if (client != null)
            client.ServerSelected = null;
        gameChosen = true;
        OpenPanelByName("LoadCharacter");
    }

    public void HostGame()
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null || !LevelCheck.IsPlayable(SceneStart))
            return;
        gm.CreateGame(SceneStart, true);
        gameChosen = true;
    }

    public void UseMasterServer(bool masterserver)
    {
        GameServer? server = Varnix.gameServer;
        if (server != null)
            server.LanOnly = !masterserver;
    }

    public void StartSinglePlayer()
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null || !LevelCheck.IsPlayable(SceneStart))
            return;
        if (Preloader != null)
            Preloader.SetActive(true);
        if (loader != null)
            loader.SetActive(true);
        gm.CreateGame(SceneStart, false);
        gameChosen = true;
        OpenPanelByName("LoadCharacter");
    }

    public void StartNetworkGame()
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null || !LevelCheck.IsPlayable(SceneStart))
            return;
        gm.CreateGame(SceneStart, true);
        // The server side has put up its reason when the host could not open.
        if (!Network.IsServer)
            return;
        gameChosen = true;
        OpenPanelByName("LoadCharacter");
    }

    public void EnterWorld()
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null)
            return;
        // A game needs a character: the first one is made before anything starts.
        if (characterCreator != null && !characterCreator.HasCharacter)
        {
            OpenPanelByName("Looks");
            return;
        }
        // Reached through "Characters" with no game chosen: the chosen level, played offline
        // (without this the session would take it for a join of the last address).
        if (!gameChosen)
        {
            if (!LevelCheck.IsPlayable(SceneStart))
                return;
            gm.CreateGame(SceneStart, false);
            gameChosen = true;
        }
        if (characterCreator != null)
            characterCreator.SetCharacter();
        gm.StartGame(SceneStart);
        connectingSince = World!.Time.Time;
        OpenPanelByName("Connecting");
    }

    public void ConnectingDeny()
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null)
            return;
        gm.ConnectingDeny();
        GameClient? client = Varnix.gameClient;
        if (client != null)
            client.isConnecting = false;
        gameChosen = false;
        OpenPanelByName("Main");
    }

    /// <summary>Leaves the character panel: a host opened for it is closed again.</summary>
    public void CancelGame()
    {
        GameServer? server = Varnix.gameServer;
        if (server != null && Network.IsServer)
            server.KillServer();
        if (Preloader != null)
            Preloader.SetActive(false);
        if (loader != null)
            loader.SetActive(false);
        gameChosen = false;
        OpenPanelByName("Main");
    }

    /// <summary>One step back: the character panel closes an open host, the waiting panel cancels the connection.</summary>
    public void Back()
    {
        string current = Panels != null && Panels.CurrentPanel != null ? Panels.CurrentPanel.SceneObject.Name : "";
        if (current == "LoadCharacter")
            CancelGame();
        else if (current == "Connecting")
            ConnectingDeny();
        else
            OpenPreviousPanel();
    }

    public void ExitGame() => Application.Quit();

    /// <summary>Opens a scene of the menus (the classic menu) by name.</summary>
    public void OpenScene(string scene)
    {
        if (LevelCheck.IsPlayable(scene))
            World!.Scenes.Load(scene);
    }

    public void OpenPanelByName(string name)
    {
        if (Panels != null)
            Panels.OpenPanelByName(name);
    }

    public void OpenPreviousPanel()
    {
        if (Panels != null)
            Panels.OpenPreviousPanel();
    }
}

/// <summary>Port numbers typed by the player.</summary>
public static class PortRule
{
    /// <summary>A whole number from 1 to 65535.</summary>
    public static bool TryParse(string? text, out int port) =>
        int.TryParse((text ?? "").Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out port)
        && port >= 1 && port <= 65535;

    /// <summary>Tells the player why a port was not taken.</summary>
    public static void Refuse(string? text)
    {
        string msg = $"\"{text}\" is not a port: use a number from 1 to 65535.";
        Log.Warning(msg);
        Popup? popup = Varnix.popup;
        if (popup != null)
            popup.ShowPopup(msg);
    }
}
