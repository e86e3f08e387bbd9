using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// The in-game menu on Escape: resume, settings, the classic menu, disconnect. Escape first
/// closes an open panel (the inventory, the settings); only then does it open or close this menu.
/// Offline the game stands still while the menu is open; in a network game it goes on.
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
    }

    public void Resume()
    {
        Toggle = false;
        MouseLock.MouseLocked = true;
        SetPaused(false);
    }

    public void Disconnect()
    {
        Toggle = false;
        SetPaused(false);
        GameManager? gm = Varnix.gameManager;
        if (gm != null)
            gm.QuitGame();
        MouseLock.MouseLocked = false;
    }

    private void SetPaused(bool pause)
    {
        if (pause == paused)
            return;
        paused = pause;
        GamePause.Set(pause);
    }

    protected override void OnGui()
    {
        if (!Toggle)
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
        {
            Toggle = false;
            SetPaused(false);
            SettingsPanels.OpenPanelByName(SettingsPanel);
        }
        if (Gui.Button(new Rect(W / 2 - 130, H / 2 + 100, 260, 50), "Classic menu"))
        {
            Toggle = false;
            SetPaused(false);
            SceneButtons.Leave(ClassicMenuScene);
        }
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

/// <summary>The retained-UI in-game menu's buttons.</summary>
public class GameMenuCanvas : Component
{
    public void Resume() => MouseLock.MouseLocked = true;

    public void Disconnect()
    {
        GameManager? gm = Varnix.gameManager;
        if (gm != null)
            gm.QuitGame();
        MouseLock.MouseLocked = false;
    }
}

/// <summary>Stops game time, but only when nobody else plays along: a network game goes on.</summary>
public static class GamePause
{
    public static bool CanPause => !Network.IsServer && !Network.IsClient;

    public static void Set(bool pause)
    {
        World? w = World.Current;
        if (w is null)
            return;
        if (pause && !CanPause)
            return;
        w.Time.TimeScale = pause ? 0f : 1f;
    }
}

/// <summary>A pause button.</summary>
public class PauseGame : Component
{
    public bool isPaused;
    public Button? pauseButton;

    protected override void OnStart()
    {
        if (pauseButton != null)
            pauseButton.OnClick.AddListener(TogglePause);
    }

    public void TogglePause()
    {
        isPaused = !isPaused;
        GamePause.Set(isPaused);
    }

    protected override void OnDisable()
    {
        if (isPaused && World is not null)
            GamePause.Set(false);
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
