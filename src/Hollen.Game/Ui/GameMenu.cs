using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// The in-game menu on Escape: resume, settings, the classic menu, disconnect. Escape first
/// closes an open panel (the inventory, the settings); only then does it open or close this menu.
/// Offline the game stands still while the menu is open; in a network game it goes on. With a
/// <see cref="MenuCanvas"/> the menu is that retained-UI panel (its buttons call
/// <see cref="GameMenuCanvas"/>) and nothing is drawn here.
/// </summary>
public class GameMenu : Component
{
    public GuiSkin? skin;
    public IGuiTexture? BG;
    public bool Toggle;

    /// <summary>The panels opened by "Settings" (by panel name), when the scene has them.</summary>
    public PanelsManager? SettingsPanels;
    public string SettingsPanel = "Settings";

    /// <summary>The scene of "Classic menu".</summary>
    public string ClassicMenuScene = "mainmenu";

    /// <summary>The retained-UI menu shown while the menu is open, instead of the drawn one.</summary>
    public SceneObject? MenuCanvas;

    private bool paused;

    protected override void OnEnable() => MenuFocus.Add(World!, this);

    protected override void OnDisable()
    {
        if (World is not { } w)
            return;
        MenuFocus.Remove(w, this);
        // Leaving the level with the menu open must not leave the next scene frozen.
        SetPaused(false);
    }

    protected override void OnStart()
    {
        if (skin == null && Varnix.styleManager is { } styles)
            skin = styles.GetSkin(0);
    }

    protected override void OnUpdate()
    {
        ShowCanvas();
        if (!GameInput.MenuDown())
            return;
        World w = World!;
        if (!Toggle && MenuFocus.ClosePanels(w))
        {
            MouseLock.MouseLocked = true;
            return;
        }
        bool before = Toggle;
        Toggle = !Toggle;
        MouseLock.MouseLocked = before;
        SetPaused(Toggle);
        ShowCanvas();
    }

    private void ShowCanvas()
    {
        if (MenuCanvas != null && MenuCanvas.ActiveSelf != Toggle)
            MenuCanvas.SetActive(Toggle);
    }

    public void Resume()
    {
        Close();
        MouseLock.MouseLocked = true;
    }

    public void Disconnect()
    {
        Close();
        GameManager? gm = Varnix.gameManager;
        if (gm != null)
            gm.QuitGame();
        MouseLock.MouseLocked = false;
    }

    /// <summary>Closes the menu and opens the settings panel (when the scene has one).</summary>
    public void OpenSettings()
    {
        if (SettingsPanels == null)
            return;
        Close();
        SettingsPanels.OpenPanelByName(SettingsPanel);
    }

    /// <summary>Leaves the game for the classic menu.</summary>
    public void OpenClassicMenu()
    {
        Close();
        SceneButtons.Leave(ClassicMenuScene);
    }

    private void Close()
    {
        Toggle = false;
        SetPaused(false);
        ShowCanvas();
    }

    private void SetPaused(bool pause)
    {
        if (pause == paused)
            return;
        paused = pause;
        GamePause.Set(this, pause);
    }

    protected override void OnGui()
    {
        if (!Toggle || MenuCanvas != null)
            return;
        World w = World!;
        int W = w.Screen.Width, H = w.Screen.Height;
        if (skin != null)
            Gui.Skin = skin;
        if (BG != null)
            Gui.DrawTexture(new Rect(0, 0, W, H), BG);
        if (Gui.Button(new Rect(W / 2 - 130, H / 2 - 80, 260, 50), "Resume"))
            Resume();
        if (Gui.Button(new Rect(W / 2 - 130, H / 2 - 20, 260, 50), "Disconnect"))
            Disconnect();
        // Beyond the two of old: the settings and the classic menu, under them.
        if (SettingsPanels != null && Gui.Button(new Rect(W / 2 - 130, H / 2 + 40, 260, 50), "Settings"))
            OpenSettings();
        if (Gui.Button(new Rect(W / 2 - 130, H / 2 + 100, 260, 50), "Classic menu"))
            OpenClassicMenu();
        GuiStyle label = Gui.Skin.Label;
        label.FontSize = 50;
        label.Alignment = TextAnchor.MiddleCenter;
        label.TextColor = Color.White;
        // The title is taller than its line: let it show whole instead of cut at the line.
        TextClipping clipping = label.Clipping;
        label.Clipping = TextClipping.Overflow;
        Gui.Label(new Rect(0, H / 2 - 180, W, 30), "Main menu");
        label.Clipping = clipping;
    }
}

/// <summary>
/// The retained-UI in-game menu's buttons. The menu it belongs to (the scene's
/// <see cref="GameMenu"/> when not given) closes with Resume, so that Escape and the buttons agree.
/// </summary>
public class GameMenuCanvas : Component
{
    public GameMenu? Menu;

    private GameMenu? FindMenu() => Menu != null ? Menu : Menu = World?.FindObjectOfType<GameMenu>();

    public void Resume()
    {
        FindMenu()?.Resume();
        MouseLock.MouseLocked = true;
    }

    public void Disconnect()
    {
        GameMenu? menu = FindMenu();
        if (menu != null)
        {
            menu.Disconnect();
            return;
        }
        GameManager? gm = Varnix.gameManager;
        if (gm != null)
            gm.QuitGame();
        MouseLock.MouseLocked = false;
    }

    public void Settings() => FindMenu()?.OpenSettings();

    public void ClassicMenu() => FindMenu()?.OpenClassicMenu();
}

/// <summary>
/// Stops game time, but only when nobody else plays along: a network game goes on. Time stands
/// still while anything holds the pause (the open menu, the pause button) and runs again when
/// the last lets go.
/// </summary>
public static class GamePause
{
    private sealed class Holders
    {
        public readonly HashSet<object> Set = new(ReferenceEqualityComparer.Instance);
    }

    public static bool CanPause => !Network.IsServer && !Network.IsClient;

    public static void Set(object holder, bool pause)
    {
        World? w = World.Current;
        if (w is null)
            return;
        HashSet<object> holders = w.State<Holders>().Set;
        if (pause && CanPause)
            holders.Add(holder);
        else
            holders.Remove(holder);
        w.Time.TimeScale = holders.Count > 0 ? 0f : 1f;
    }
}

/// <summary>
/// A pause button; <see cref="pausedLabel"/>, when set, shows while the game is paused by it. In a
/// network game, where nothing pauses, the button is put away.
/// </summary>
public class PauseGame : Component
{
    public bool isPaused;
    public Button? pauseButton;
    public SceneObject? pausedLabel;

    protected override void OnStart()
    {
        if (pauseButton != null)
            pauseButton.OnClick.AddListener(TogglePause);
        ShowLabel();
    }

    protected override void OnUpdate()
    {
        if (pauseButton != null && pauseButton.SceneObject.ActiveSelf != GamePause.CanPause)
            pauseButton.SceneObject.SetActive(GamePause.CanPause);
    }

    public void TogglePause()
    {
        isPaused = !isPaused;
        GamePause.Set(this, isPaused);
        ShowLabel();
    }

    private void ShowLabel()
    {
        if (pausedLabel != null)
            pausedLabel.SetActive(isPaused && GamePause.CanPause);
    }

    protected override void OnDisable()
    {
        if (isPaused && World is not null)
            GamePause.Set(this, false);
    }
}

/// <summary>Switches the background blur on while the inventory or the settings are shown, and hides the frame counter then.</summary>
public class BlurMaster : Component
{
    public UiBlur? Camera;
    public SceneObject? inventory;
    public SceneObject? fps;

    protected override void OnUpdate()
    {
        World w = World!;
        if (Camera == null)
            Camera = w.FindObjectOfType<UiBlur>();
        if (inventory != null)
            return;
        SceneObject? inv = w.Find("Inventory");
        SceneObject? settings = inv == null ? w.Find("Settings") : null;
        if ((inv != null || settings != null) && Camera != null)
        {
            Camera.Enabled = true;
            if (fps != null)
                fps.SetActive(false);
        }
        else if (inv == null && settings == null && Camera != null)
        {
            Camera.Enabled = false;
            if (fps != null)
                fps.SetActive(true);
        }
    }
}

/// <summary>Keeps the cursor locked to the window centre and hidden.</summary>
public class HideCursor : Component
{
    protected override void OnUpdate()
    {
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
    }
}
