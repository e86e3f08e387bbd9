using System.Globalization;
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// The classic menu: the level tabs, single player, hosting (listed on the master server or
/// on the local network only), the lobby of listed hosts and a direct connect; every way ends
/// on the character page, whose "Enter world" starts the game. Pages slide in.
/// </summary>
public class Mainmenu : Component
{
    public IGuiTexture? LogoGame;
    public int PageState;
    public string SceneStart = "sandbox";
    public GameManager? gameManage;
    public CharacterCreator? characterCreate;
    public GuiSkin? skin;
    public float delta;
    public int pageTemp;
    public Vector2 scrollPosition;

    /// <summary>The settings panels ("Settings" on the start page), when the scene has them.</summary>
    public PanelsManager? SettingsPanels;

    /// <summary>The kit maker's address in the footer.</summary>
    public string FooterAddress = "hollen.example.org";

    private float columnX;
    private GameServer? server;
    private GameClient? client;
    private string portText = "";
    private int portShown = int.MinValue;

    private static readonly (string Label, string Scene, Rect Tab)[] Tabs =
    {
        ("Zombie Land", "zombieland", new Rect(10, 10, 150, 30)),
        ("Sandbox", "sandbox", new Rect(170, 10, 150, 30)),
        ("Death Match", "training", new Rect(330, 10, 150, 30)),
    };

    protected override void OnStart()
    {
        World w = World!;
        delta = 1f;
        Application.TargetFrameRate = 140;
        gameManage = w.FindObjectOfType<GameManager>();
        characterCreate = w.FindObjectOfType<CharacterCreator>();
        StyleManager? styles = w.FindObjectOfType<StyleManager>();
        string stored = w.Prefs.GetString("StartScene", "");
        if (stored.Length > 0)
            SceneStart = stored;
        if (skin == null && styles != null)
            skin = styles.GetSkin(0);
        if (gameManage != null)
            gameManage.ClassicMenu = this;
    }

    protected override void OnUpdate()
    {
        delta += (0f - delta) / 10f;
        if (PageState != pageTemp)
        {
            delta = 1f;
            pageTemp = PageState;
        }
    }

    private void Services()
    {
        server = Varnix.gameServer;
        client = Varnix.gameClient;
    }

    protected override void OnGui()
    {
        World w = World!;
        Services();
        int W = w.Screen.Width, H = w.Screen.Height;
        float d = delta;
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        if (skin != null)
            Gui.Skin = skin;
        Gui.Skin.Button.FontSize = 17;
        Gui.Skin.Label.Alignment = TextAnchor.MiddleCenter;

        foreach (var (label, scene, tab) in Tabs)
        {
            if (SceneStart == scene)
                Gui.Box(tab, label);
            else if (Gui.Button(tab, label))
                SceneStart = scene;
        }

        columnX = W / 2 - 130;
        lift = PageState switch
        {
            0 => Lift(H, 20, 240),
            2 or 3 => Lift(H, 20, 250),
            5 or 6 => Lift(H, -70, 190),
            7 => Lift(H, 20, 190),
            _ => 0f,
        };
        switch (PageState)
        {
            case 0:
                if (Row(H, 20 - 100 * d, "Single Player") && gameManage != null)
                {
                    gameManage.OfflineMode = true;
                    OpenCharacter();
                    PageState = 1;
                }
                if (Row(H, 80 - 100 * d, "Network"))
                {
                    if (gameManage != null)
                        gameManage.OfflineMode = false;
                    PageState = 2;
                }
                if (Row(H, 140 - 100 * d, "Exit"))
                    Application.Quit();
                // Beyond the three of old: the settings and the way back to the panel menu.
                if (SettingsPanels != null && Gui.Button(new Rect(columnX, Y(H, 200 - 100 * d), 125, 40), "Settings"))
                    SettingsPanels.OpenPanelByName("Settings");
                if (Gui.Button(new Rect(columnX + 135, Y(H, 200 - 100 * d), 125, 40), "Panel menu"))
                    SceneButtons.Leave("MAINMENU1");
                Logo(W, H, 200 + 300 * d);
                break;

            case 1:
                if (Gui.Button(new Rect(50 - 300 * d, 50, 160, 50), "Back"))
                {
                    PageState = 0;
                    if (server != null)
                        server.KillServer();
                }
                if (client == null || !client.isConnecting)
                {
                    if (characterCreate != null)
                    {
                        characterCreate.DrawCharacterCreator();
                        if (characterCreate.State != 0)
                            break;
                    }
                    if (Row(H, 80 - 100 * d, "Enter world"))
                        EnterWorld();
                }
                else
                {
                    Gui.Box(new Rect(W / 2 - 130, H / 2 - 25, 260, 50), "");
                    Gui.Label(new Rect(W / 2 - 130, H / 2 - 25, 260, 50), "Connecting to server..");
                }
                break;

            case 2:
                if (Row(H, 20 + 50 * d, "Host Game"))
                    PageState = 7;
                if (Row(H, 80 + 50 * d, "Find Game"))
                {
                    PageState = 4;
                    if (gameManage != null)
                        gameManage.Refresh();
                }
                if (Row(H, 140 + 50 * d, "Connect IP"))
                    PageState = 3;
                if (Row(H, 200 + 50 * d, "Back"))
                    PageState = 0;
                Logo(W, H, 200);
                break;

            case 3:
                PortField(W, H);
                if (server != null)
                    server.IPServer = Gui.TextField(new Rect(W / 2 - 50, Y(H, 80), 180, 50), server.IPServer);
                Gui.Label(new Rect(W / 2 - 130, Y(H, 80), 100, 50), "IP");
                if (Row(H, 140 + 50 * d, "Connect") && PortAccepted())
                {
                    OpenCharacter();
                    PageState = 1;
                }
                if (Row(H, 200 + 50 * d, "Back"))
                    PageState = 2;
                Logo(W, H, 200);
                break;

            case 4:
                Gui.Box(new Rect(W / 2 - 275, 50, 550, H - 200), "");
                HostList(W, H);
                MasterServerLine(W, H);
                if (Gui.Button(new Rect(W / 2 - 130 - 300 * d, H - 120, 260, 50), "Back"))
                    PageState = 2;
                if (gameManage != null)
                {
                    if (gameManage.IsRefreshing)
                        Gui.Label(new Rect(W / 2 + 170, H - 120, 105, 50), "Refreshing..");
                    else if (Gui.Button(new Rect(W / 2 + 170, H - 120, 105, 50), "Refresh"))
                        gameManage.Refresh();
                }
                break;

            case 5:
            case 6:
                HostSetup(W, H, d, lanOnly: PageState == 6);
                break;

            case 7:
                if (Row(H, 20 + 50 * d, "Master Server"))
                    PageState = 5;
                if (Row(H, 80 + 50 * d, "Local Game"))
                    PageState = 6;
                if (Row(H, 140 + 50 * d, "Back"))
                    PageState = 2;
                Logo(W, H, 200);
                break;
        }

        GuiStyle footer = Gui.Skin.Label;
        footer.FontSize = 14;
        footer.Alignment = TextAnchor.MiddleCenter;
        footer.TextColor = Color.White;
        Gui.Label(new Rect(0, H - 50, W, 30), "Varnix beta | " + FooterAddress);
    }

    /// <summary>A button of the page's centred column, <paramref name="dy"/> below the screen's middle.</summary>
    private bool Row(int H, float dy, string text) => Gui.Button(new Rect(columnX, Y(H, dy), 260, 50), text);

    // How far this page's controls move up to end above the footer on a short screen (0 where
    // they fit as laid out), never so far that they reach the level tabs.
    private float lift;

    /// <summary>The page's line <paramref name="dy"/> below the screen's middle, lifted on a short screen.</summary>
    private float Y(int H, float dy) => H / 2 + dy - lift;

    /// <summary>
    /// The lift of a page whose controls span <paramref name="top"/> to <paramref name="bottom"/>
    /// about the screen's middle: enough to clear the footer, at most what keeps the top below the tabs.
    /// </summary>
    public static float Lift(int H, int top, int bottom)
    {
        float over = H / 2 + bottom - (H - FooterTop);
        float room = H / 2 + top - TabsBottom;
        return Math.Clamp(over, 0f, Math.Max(0f, room));
    }

    /// <summary>Where the footer starts above the bottom edge, and where the level tabs end.</summary>
    public const int FooterTop = 50, TabsBottom = 45;

    private void Logo(int W, int H, float up)
    {
        if (LogoGame == null)
            return;
        Gui.DrawTexture(new Rect(W / 2 - LogoGame.Width * 0.25f, H / 2 - up, LogoGame.Width * 0.5f, LogoGame.Height * 0.5f), LogoGame);
    }

    private void OpenCharacter()
    {
        if (characterCreate != null)
            characterCreate.OpenCharacter();
    }

    private void EnterWorld()
    {
        if (gameManage == null)
            return;
        if (characterCreate != null)
            characterCreate.SetCharacter();
        if (gameManage.OfflineMode || Network.IsServer)
        {
            if (LevelCheck.IsPlayable(SceneStart))
                gameManage.StartSinglePlayerGame(SceneStart);
        }
        else
        {
            gameManage.StartMultiplayerGame();
        }
    }

    /// <summary>The port as a text field: a whole number is taken at once; anything else waits, and is refused on use.</summary>
    private void PortField(int W, int H)
    {
        if (server != null)
        {
            if (portShown != server.Port)
            {
                portShown = server.Port;
                portText = server.Port.ToString(CultureInfo.InvariantCulture);
            }
            portText = Gui.TextField(new Rect(W / 2 - 50, Y(H, 20), 180, 50), portText);
            if (PortRule.TryParse(portText, out int port))
            {
                server.Port = port;
                portShown = port;
            }
        }
        Gui.Label(new Rect(W / 2 - 130, Y(H, 20), 100, 50), "Port");
    }

    private bool PortAccepted()
    {
        if (server == null || PortRule.TryParse(portText, out _))
            return true;
        PortRule.Refuse(portText);
        return false;
    }

    private void HostList(int W, int H)
    {
        if (gameManage == null)
            return;
        // Games on the local network are listed as they answer, the master server's once its list is in.
        HostData[] hosts = gameManage.IsRefreshing ? Array.Empty<HostData>() : gameManage.gameList ?? Array.Empty<HostData>();
        IReadOnlyList<LanGame> local = gameManage.lanList;
        int rows = hosts.Length + local.Count;
        // An empty answer is "nothing found" as much as no answer at all.
        if (rows == 0)
        {
            if (!gameManage.IsRefreshing && !LanDiscovery.IsDiscovering)
                Gui.Label(new Rect(W / 2 - 100, H / 2, 200, 50), "No game Found");
            return;
        }
        scrollPosition = Gui.BeginScrollView(new Rect(W / 2 - 275, 50, 550, H - 200), scrollPosition, new Rect(0, 0, 500, 60 * rows));
        for (int i = 0; i < hosts.Length; i++)
        {
            HostData host = hosts[i];
            if (Gui.Button(new Rect(0, 60 * i, 550, 50), HostRow(host)))
                Choose(host);
        }
        for (int i = 0; i < local.Count; i++)
        {
            LanGame game = local[i];
            if (Gui.Button(new Rect(0, 60 * (hosts.Length + i), 550, 50), LanRow(game)))
                Choose(game.ToHostData());
        }
        Gui.EndScrollView();
    }

    /// <summary>Height of the lobby's master-server line, in the gap between the list and its buttons.</summary>
    public const int MasterServerLineHeight = 24;

    /// <summary>
    /// The master server's failure, when the local network was searched as well: a quiet line
    /// under the list instead of a popup over the games that were found.
    /// </summary>
    private void MasterServerLine(int W, int H)
    {
        if (gameManage == null || gameManage.MasterServerStatus.Length == 0)
            return;
        GuiStyle label = Gui.Skin.Label;
        int size = label.FontSize;
        TextAnchor anchor = label.Alignment;
        Color color = label.TextColor;
        label.FontSize = 13;
        label.Alignment = TextAnchor.MiddleCenter;
        label.TextColor = new Color(0.78f, 0.78f, 0.74f, 1f);
        Gui.Label(new Rect(W / 2 - 275, H - 148, 550, MasterServerLineHeight), gameManage.MasterServerStatus);
        label.FontSize = size;
        label.Alignment = anchor;
        label.TextColor = color;
    }

    /// <summary>
    /// A listed host's row: its name and where it listens. Every host on one machine has the
    /// same name and address, so the port is what tells them apart.
    /// </summary>
    public static string HostRow(HostData host) =>
        host.GameName + " " + string.Concat(host.Ip) + ":" + host.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>A local game's row: name, level, players, ping and where it listens.</summary>
    public static string LanRow(LanGame game) =>
        $"LAN  {game.GameName}  {game.Level}  {game.ConnectedPlayers}/{game.PlayerLimit}  {game.PingMs} ms  {game.Address}:{game.Port.ToString(CultureInfo.InvariantCulture)}";

    private void Choose(HostData host)
    {
        if (client != null)
            client.GameSelected(host);
        OpenCharacter();
        PageState = 1;
    }

    private void HostSetup(int W, int H, float d, bool lanOnly)
    {
        PortField(W, H);
        SceneStart = Gui.TextField(new Rect(W / 2 - 50, Y(H, -30), 180, 50), SceneStart);
        Gui.Label(new Rect(W / 2 - 150, Y(H, -70), 300, 50), "sandbox , zombieland ,training");
        Gui.Label(new Rect(W / 2 - 130, Y(H, -30), 100, 50), "Level");
        if (Row(H, 80 + 50 * d, lanOnly ? "Host Local Game" : "Host Game")
            && PortAccepted() && LevelCheck.IsPlayable(SceneStart.Trim()))
        {
            SceneStart = SceneStart.Trim();
            if (gameManage != null)
            {
                if (server != null)
                    server.LanOnly = lanOnly;
                gameManage.CreateGame(SceneStart, true);
            }
            OpenCharacter();
            PageState = 1;
        }
        if (Row(H, 140 + 50 * d, "Back"))
            PageState = 7;
        Logo(W, H, 200);
    }
}
