/*
 * Drives the in-game menu, its settings panel, the pause button, the scoreboard and the ways out
 * of a game, through simulated keys and clicks. Most tests start from Playing, which stores a
 * character, enters a level offline and returns the running MenuWorld for the caller to dispose.
 * Tap then presses a key and steps the frames that let the game react, and the assertions read the
 * shared results: menu state, mouse lock, time scale, current scene and visible objects. The tests
 * at the end cover the quality buttons and a failed connection from the landing scene.
 */
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Menus;

public class InGameMenuTests
{
    /// <summary>The sandbox played offline as a stored character, from the landing scene.</summary>
    internal static MenuWorld Playing(int width = 1280, int height = 720, string level = "sandbox")
    {
        var m = new MenuWorld(width: width, height: height);
        // The order matters: the character is stored first, the canvas is refreshed so that it
        // lists the character, and only then is the world entered.
        Varnix.Of(m.World).playerSave!.CreateCharacter(new CharacterSaveData { PlayerName = "Mila", CharacterIndex = 1 });
        m.World.FindObjectOfType<CharacterCreatorCanvas>()!.RefreshCharacters();
        // The sandbox is what the menu starts without any choice, so only other levels are
        // selected; the scene name checked below confirms both paths.
        if (level != "sandbox")
            m.World.FindObjectOfType<MainMenuManager>()!.LevelSelected(level);
        m.World.FindObjectOfType<MainMenuManager>()!.StartSinglePlayer();
        m.World.FindObjectOfType<MainMenuManager>()!.EnterWorld();
        m.Step(5);
        Assert.Equal(level, m.World.Scenes.CurrentName);
        // Other levels may start with the cursor free: in "training" the player first has a team
        // to choose.
        if (level == "sandbox")
            Assert.True(MouseLock.MouseLocked);
        return m;
    }

    /// <summary>
    /// Presses the key and steps two frames, so what the key changes has happened and been drawn
    /// before the caller looks.
    /// </summary>
    private static void Tap(MenuWorld m, KeyCode key)
    {
        m.Input.Press(key);
        m.Step(2);
    }

    // The play levels' in-game menu is the retained-UI panel of the "Game Menu" object.
    private const string MenuPanel = "Game Menu/Menu/";

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    public void TheOpenMenusTitleAndButtonsLieWhollyInTheWindow(int width, int height)
    {
        using MenuWorld m = Playing(width, height);
        Tap(m, KeyCode.Escape);
        SceneObject panel = m.Find("Game Menu/Menu")!;
        // The search also returns the panel's own rectangle, which is filtered out so that only
        // its contents are counted and measured.
        var parts = panel.GetComponentsInChildren<Hollen.Engine.Ui.RectTransform>().Where(t => t.SceneObject != panel).ToArray();
        Assert.Equal(5, parts.Length); // the title and four buttons
        foreach (var t in parts)
        {
            Rect r = t.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"\"{t.SceneObject.Name}\" at {r} is outside {width}x{height}");
        }
    }

    [Fact]
    public void HoldingQShowsTheScoreboardButNotOverTheMenu()
    {
        using MenuWorld m = Playing();
        // The reference is taken once and kept, since the board is switched on and off rather than
        // created anew.
        SceneObject board = m.World.FindObjectOfType<ScoreboardToggle>()!.Scoreboard!;
        m.Input.Hold(KeyCode.Q);
        m.Step(2);
        Assert.True(board.ActiveSelf);
        m.Input.Release(KeyCode.Q);
        m.Step(2);
        Assert.False(board.ActiveSelf);

        m.Input.Hold(KeyCode.Q);
        m.Step(2);
        Assert.True(board.ActiveSelf);
        // Q is still held while the menu opens, so the board must go because of the menu and not
        // because the key was let go.
        Tap(m, KeyCode.Escape);
        Assert.False(board.ActiveSelf, "the scoreboard over the open menu");
        m.Input.Release(KeyCode.Q);
    }

    [Fact]
    public void BetweenLivesInTheDeathmatchHoldingQShowsTheScore()
    {
        using MenuWorld m = Playing(level: "training");
        Assert.True(Varnix.Of(m.World).playerManager!.playingCharacter == null); // the teams to choose from
        SceneObject board = m.World.FindObjectOfType<ScoreboardToggle>()!.Scoreboard!;
        m.Input.Hold(KeyCode.Q);
        m.Step(2);
        Assert.True(board.ActiveSelf, "no scoreboard while waiting to come in");
        m.Input.Release(KeyCode.Q);
        m.Step(2);
        Assert.False(board.ActiveSelf);
    }

    [Fact]
    public void EscapeOpensTheMenuAndStopsTimeOfflineAndEscapeAgainResumes()
    {
        using MenuWorld m = Playing();
        GameMenu menu = m.World.FindObjectOfType<GameMenu>()!;
        Tap(m, KeyCode.Escape);
        Assert.True(menu.Toggle);
        Assert.False(MouseLock.MouseLocked);
        // A time scale of 0 freezes the game, yet the menu still answers: Step goes on running
        // frames, and the second Escape below is handled.
        Assert.Equal(0f, m.World.Time.TimeScale);
        Assert.Equal("Продолжить", m.Get<Hollen.Engine.Ui.Text>(MenuPanel + "Resume").Value);
        Assert.Null(m.Drawn("Resume")); // the panel is the menu: nothing drawn over it
        // (640, 360) is the middle of the default 1280x720 window, so any texture covering that
        // point, such as a crosshair, fails the check.
        Assert.DoesNotContain(Enumerable.Range(0, m.DrawList.Count).Select(i => m.DrawList[i]),
            d => d.Kind == Hollen.Engine.Gui.GuiDrawKind.Texture && d.Rect.Contains(new System.Numerics.Vector2(640, 360))); // nor the crosshair
        // A click on the open menu is the menu's, not a wish to take the cursor back.
        m.Input.ClickAt(5, 5);
        m.Step(3);
        Assert.False(MouseLock.MouseLocked);

        Tap(m, KeyCode.Escape);
        Assert.False(menu.Toggle);
        // Find gives null for the closed panel, which is how these tests tell that it is hidden.
        Assert.Null(m.Find("Game Menu/Menu"));
        Assert.True(MouseLock.MouseLocked);
        Assert.Equal(1f, m.World.Time.TimeScale);

        // Opens the menu a second time to close it by its button, which must restore the cursor
        // lock and the time scale just as Escape did.
        Tap(m, KeyCode.Escape);
        m.Click(MenuPanel + "Resume");
        Assert.False(menu.Toggle);
        Assert.Null(m.Find("Game Menu/Menu"));
        Assert.True(MouseLock.MouseLocked);
        Assert.Equal(1f, m.World.Time.TimeScale);
    }

    [Fact]
    public void EscapeClosesAnOpenPanelFirstAndTheBlurFollowsThePanel()
    {
        using MenuWorld m = Playing();
        GameMenu menu = m.World.FindObjectOfType<GameMenu>()!;
        Tap(m, KeyCode.Escape);
        m.Click(MenuPanel + "Settings button");
        // Opening the settings closes the menu and with it the menu's hold on time, so the game
        // runs on behind the panel.
        Assert.False(menu.Toggle);
        Assert.NotNull(m.Find("SettingsCanvas/Settings"));
        Assert.Equal(1f, m.World.Time.TimeScale);
        Assert.DoesNotContain(Enumerable.Range(0, m.DrawList.Count).Select(i => m.DrawList[i]),
            d => d.Kind == Hollen.Engine.Gui.GuiDrawKind.Texture && d.Rect.Contains(new System.Numerics.Vector2(640, 360))); // no crosshair over it
        UiBlur blur = m.World.FindObjectOfType<UiBlur>()!;
        Assert.True(blur.Enabled);
        // Passes when the counter is either not found or found but inactive.
        Assert.False(m.World.Find("FPS") is { } shown && shown.ActiveSelf); // the counter steps aside

        Tap(m, KeyCode.Escape);
        Assert.Null(m.Find("SettingsCanvas/Settings"));
        Assert.False(menu.Toggle); // the panel took this Escape
        Assert.True(MouseLock.MouseLocked);
        // The blur follows the panel's state from frame to frame, so it is given one more frame to
        // notice that the panel has closed.
        m.Step();
        Assert.False(blur.Enabled);
        Assert.NotNull(m.World.Find("FPS"));
    }

    [Theory]
    [InlineData(1, false)] // Low: the view is only dimmed
    [InlineData(3, true)]  // High: blurred as well
    [InlineData(5, true)]
    public void TheSettingsPanelBlursTheViewAtTheHigherQualityLevels(int quality, bool blurred)
    {
        using MenuWorld m = Playing();
        m.World.Graphics.Quality.SetQualityLevel(quality);
        Tap(m, KeyCode.Escape);
        m.Click(MenuPanel + "Settings button");
        m.Step();
        // The veil that dims the view is on at every tested level; only the blur depends on the
        // quality.
        Assert.True(m.World.FindObjectOfType<UiBlur>()!.Veil!.Enabled);
        Assert.Equal(blurred, m.World.Graphics.BlurEnabled);
        // Chosen in the open panel, a level takes its blur along at once.
        m.World.Graphics.Quality.SetQualityLevel(quality == 1 ? 4 : 0);
        m.Step();
        // The new level lies on the other side of the boundary in each row: 1 goes to 4, while 3
        // and 5 go to 0. The expected blur is therefore the opposite of the first.
        Assert.Equal(!blurred, m.World.Graphics.BlurEnabled);
        Tap(m, KeyCode.Escape);
        m.Step();
        // Closing the panel has to clear the blur too, which the first row proves: it had just
        // been turned on by the change to level 4.
        Assert.False(m.World.Graphics.BlurEnabled);
        Assert.False(m.World.FindObjectOfType<UiBlur>()!.Veil!.Enabled);
    }

    [Fact]
    public void EscapeClosesTheInventoryBeforeItOpensTheMenu()
    {
        using MenuWorld m = Playing();
        GameMenu menu = m.World.FindObjectOfType<GameMenu>()!;
        Tap(m, KeyCode.I);
        // The open inventory asks for the cursor, and the mouse lock gives way to it; closing it
        // hands the cursor back.
        Assert.True(CharacterHUDCanvas.CursorWanted());
        Assert.False(MouseLock.MouseLocked);
        Tap(m, KeyCode.Escape);
        Assert.False(CharacterHUDCanvas.CursorWanted());
        Assert.False(menu.Toggle);
        Assert.True(MouseLock.MouseLocked);
        // Only with nothing left to close does Escape reach the menu, so it takes a second press.
        Tap(m, KeyCode.Escape);
        Assert.True(menu.Toggle);
    }

    [Theory]
    [InlineData("Disconnect", "landing")]
    [InlineData("Classic menu", "mainmenu")]
    public void LeavingTheGameGoesThroughTheSessionsQuitAndKeepsOneSession(string button, string scene)
    {
        using MenuWorld m = Playing();
        Tap(m, KeyCode.Escape);
        m.Click(MenuPanel + button);
        m.Step(6);
        Assert.Equal(scene, m.World.Scenes.CurrentName);
        // Single fails on none as well as on two: the session must survive the scene change, and
        // the scene loaded must not add another.
        GameManager gm = Assert.Single(m.World.FindObjectsOfType<GameManager>());
        Assert.False(gm.IsPlaying);
        Assert.Equal(1f, m.World.Time.TimeScale);
        Assert.Empty(m.World.FindObjectsOfType<CharacterSystem>());
    }

    [Fact]
    public void BackFromAGameTheMenuShowsWithoutTheIntroAgain()
    {
        // The intro is normally skipped in these tests; here it has to play once, so that its
        // absence after the return means something.
        using var m = new MenuWorld(skipIntro: false);
        Assert.NotNull(m.Find("IntroCanvas/Slide 1")); // on start it plays
        m.World.FindObjectOfType<FirstLaunch>()!.Skip();
        Varnix.Of(m.World).playerSave!.CreateCharacter(new CharacterSaveData { PlayerName = "Mila", CharacterIndex = 1 });
        m.World.FindObjectOfType<CharacterCreatorCanvas>()!.RefreshCharacters();
        m.Click("Main/Play");
        m.Click("LoadCharacter/Enter");
        m.Step(5);
        Tap(m, KeyCode.Escape);
        m.Click(MenuPanel + "Disconnect");
        m.Step(6);
        Assert.Equal("landing", m.World.Scenes.CurrentName);
        Assert.Null(m.Find("IntroCanvas/Slide 1"));
        Assert.Null(m.Find("IntroCanvas/Skip"));
        Assert.Equal("Main", m.OpenPanel);
    }

    [Fact]
    public void SceneButtonsLoadTheirScenesAndQuitARunningGameFirst()
    {
        using MenuWorld m = Playing();
        // Called in the middle of a running game, so the return to the landing scene also has to
        // end that game without leaving a second GameManager.
        m.World.CreateObject("Buttons").AddComponent<MAINMENU>().Restart();
        m.Step(6);
        // The panel menu again, with the one session.
        Assert.Equal("landing", m.World.Scenes.CurrentName);
        Assert.Single(m.World.FindObjectsOfType<GameManager>());
        Assert.Equal("Main", m.OpenPanel);

        m.World.CreateObject("Exit").AddComponent<ExitLobby>().click();
        Assert.True(m.World.Log.Contains("Load MainMenu...."));
        m.World.CreateObject("Next").AddComponent<LoadNext>().Clicked();
        Assert.True(m.World.Log.Contains("Main"));
        // The steps give a requested scene load time to finish before the scene and the number of
        // sessions are checked again.
        m.Step(3);
        Assert.Equal("landing", m.World.Scenes.CurrentName);
        Assert.Single(m.World.FindObjectsOfType<GameManager>());
    }

    [Theory]
    [InlineData("sandbox")]
    [InlineData("house")]
    [InlineData("zombieland")]
    [InlineData("training")]
    [InlineData("aidemo")]
    public void EveryPlayLevelHasTheMenuPanelAndThePauseButton(string level)
    {
        // Starts directly in the level instead of going through Playing, so the menu must be there
        // without a stored character or a visit to the landing scene.
        using var m = new MenuWorld(scene: level);
        m.Step(3);
        Assert.Equal(level, m.World.Scenes.CurrentName);
        Assert.Null(m.Find("Game Menu/Menu"));
        m.Input.Press(KeyCode.Escape);
        m.Step(2);
        foreach (string button in new[] { "Resume", "Disconnect", "Settings button", "Classic menu" })
            Assert.NotNull(m.Find(MenuPanel + button)?.GetComponent<Hollen.Engine.Ui.Button>());
        Assert.NotNull(m.World.FindObjectOfType<GameMenuCanvas>());
        Assert.NotNull(m.World.FindObjectOfType<PauseGame>()!.pauseButton);
        m.Click(MenuPanel + "Resume");
        Assert.Null(m.Find("Game Menu/Menu"));
    }

    [Fact]
    public void ThePauseButtonAndTheMenuEachHoldThePause()
    {
        using MenuWorld m = Playing();
        // Time runs only when neither the menu nor the button holds it. The steps are: menu opens
        // (0), button pauses as well (0), menu closes with the button still holding (0), menu
        // opens and the button lets go (0), menu closes (1).
        Tap(m, KeyCode.Escape);
        Assert.Equal(0f, m.World.Time.TimeScale);
        m.Click("Game Menu/Pause");
        Assert.Equal("Пауза", m.Get<Hollen.Engine.Ui.Text>("Game Menu/Paused").Value);
        // Leaving the menu does not undo the button's pause, nor the button the menu's.
        m.Click(MenuPanel + "Resume");
        Assert.Equal(0f, m.World.Time.TimeScale);
        Tap(m, KeyCode.Escape);
        m.Click("Game Menu/Pause");
        Assert.Null(m.Find("Game Menu/Paused"));
        Assert.Equal(0f, m.World.Time.TimeScale);
        m.Click(MenuPanel + "Resume");
        Assert.Equal(1f, m.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void WithoutAPanelTheMenuIsDrawnAtItsPlaces(int width, int height)
    {
        using var m = new MenuWorld(width: width, height: height);
        // This GameMenu is added alone, with no panel object for it, so it has to draw its own
        // buttons through the GUI.
        GameMenu menu = m.World.CreateObject("Menu").AddComponent<GameMenu>();
        menu.Toggle = true;
        m.Step();
        // The places are measured from the middle of the window. At 1280x720 that is (640, 360),
        // which puts Resume at (510, 280) and Disconnect at (510, 340), 10 pixels below Resume's
        // lower edge; at 800x600 Resume is at (270, 220).
        int w = width / 2, h = height / 2;
        Assert.Equal(new Rect(w - 130, h - 80, 260, 50), m.Drawn("Resume"));
        Assert.Equal(new Rect(w - 130, h - 20, 260, 50), m.Drawn("Disconnect"));
        Assert.Equal(new Rect(0, h - 180, width, 30), m.Drawn("Main menu", Hollen.Engine.Gui.GuiDrawKind.Label));
        m.ClickButton("Resume");
        Assert.False(menu.Toggle);
    }

    [Fact]
    public void TheLabelsAddedAroundPlayFollowTheLanguage()
    {
        using MenuWorld m = Playing();
        Tap(m, KeyCode.I);
        Assert.Equal("Сумка", m.Get<Hollen.Engine.Ui.Text>("Inventory/Title").Value);
        Tap(m, KeyCode.Escape);
        // The first Escape closed the inventory; this one opens the menu.
        Tap(m, KeyCode.Escape);
        Assert.Equal("Главное меню", m.Get<Hollen.Engine.Ui.Text>(MenuPanel + "Title").Value);
        // Language 1 is English and 0 is Russian. The title is read again after one step with the
        // menu still open, so labels must follow the setting while they are shown, not just when
        // they are created.
        m.World.Prefs.SetInt("language", 1);
        m.Step();
        Assert.Equal("Main menu", m.Get<Hollen.Engine.Ui.Text>(MenuPanel + "Title").Value);
        m.Click(MenuPanel + "Disconnect");
        m.Step(6);
        Assert.Equal("landing", m.World.Scenes.CurrentName);
        // The language was changed in the sandbox, and the landing scene's labels pick it up when
        // that scene loads.
        Assert.Equal("Sandbox", m.Get<Hollen.Engine.Ui.Text>("Card sandbox/Name").Value);
        m.World.Prefs.SetInt("language", 0);
        m.Step();
        Assert.Equal("Песочница", m.Get<Hollen.Engine.Ui.Text>("Card sandbox/Name").Value);
        m.Click("Main/Characters");
        Assert.Equal("Лесник", m.Get<Hollen.Engine.Ui.Text>("Badges/UI_CharacterBadge(Clone)/Kind").Value);
    }

    [Fact]
    public void PauseStopsTimeOnlyOfflineAndTwiceRestoresIt()
    {
        // The block disposes of the offline world before the network session creates its own
        // worlds.
        using (MenuWorld m = Playing())
        {
            PauseGame pause = m.World.CreateObject("Pause").AddComponent<PauseGame>();
            pause.TogglePause();
            Assert.Equal(0f, m.World.Time.TimeScale);
            pause.TogglePause();
            Assert.Equal(1f, m.World.Time.TimeScale);
        }

        using var session = new Hollen.Game.Tests.Multiplayer.Session(clients: 1);
        session.StartAndJoinAll();
        Peer client = session[1];
        Hollen.Engine.Ui.Button button;
        // The components are created and toggled with the client's world as the current one; the
        // scope ends before the session is stepped further.
        using (client.World.MakeCurrent())
        {
            client.World.CreateObject("Menu").AddComponent<GameMenu>();
            PauseGame pause = client.World.CreateObject("Pause").AddComponent<PauseGame>();
            // The button is made here and handed to the PauseGame, so that its hiding can be
            // checked at the end.
            button = pause.pauseButton = client.World.CreateObject("Pause button").AddComponent<Hollen.Engine.Ui.Button>();
            pause.TogglePause();
        }
        client.Tap(KeyCode.Escape);
        Assert.True(client.World.FindObjectOfType<GameMenu>()!.Toggle);
        // Neither the TogglePause call above nor the open menu may change the time scale in a
        // joined game.
        Assert.Equal(1f, client.World.Time.TimeScale); // the others play on
        Assert.False(button.SceneObject.ActiveSelf); // a button that can't pause is not offered
    }
}

/// <summary>
/// Tests that start from the landing scene and need no running game.
/// </summary>
public class MenuButtonTests
{
    [Fact]
    public void QualityButtonsPickTheirLevels()
    {
        using var m = new MenuWorld();
        SceneObject o = m.World.CreateObject("Quality");
        var menu = o.AddComponent<MainMenu>();
        // Pairs each button's method with the level it must set. The expected levels run 0, 2, 4,
        // 0, 1, so each differs from the one before and a button that did nothing after the first
        // would be noticed.
        foreach (var (press, level) in new (Action, int)[]
                 {
                     (menu.LowQuality, 0), (menu.MediumQuality, 2), (menu.UltraQuality, 4),
                     (o.AddComponent<GGOOD>().click, 0), (o.AddComponent<UltaGR>().click, 1),
                 })
        {
            press();
            // A level beyond the last quality name counts as the last one: with three names, 4
            // would become 2.
            Assert.Equal(Math.Min(level, QualitySettings.Names.Length - 1), QualitySettings.GetQualityLevel());
        }
    }

    [Fact]
    public void AConnectionThatFailsTakesTheWaitingPanelBackToTheCharacters()
    {
        using var m = new MenuWorld();
        Varnix.Of(m.World).playerSave!.CreateCharacter(new CharacterSaveData { PlayerName = "Mila" });
        m.World.FindObjectOfType<CharacterCreatorCanvas>()!.RefreshCharacters();
        GameClient client = Varnix.Of(m.World).gameClient!;
        // Shortened to half a second so the failure comes well within the 180 steps, or three
        // seconds, waited below.
        client.ConnectionTimeOut = 0.5f;
        MainMenuManager menu = m.World.FindObjectOfType<MainMenuManager>()!;
        m.Click("Main/Join");
        m.Type("Join/Port", "9"); // nobody answers there
        m.Click("Join/Connect");
        // Connect only leads on to the choice of character; the attempt itself begins when the
        // world is entered.
        menu.EnterWorld();
        m.Step();
        Assert.Equal("Connecting", m.OpenPanel);
        m.Step(60 * 3);
        // The player ends up at the characters again, still in the landing scene, and can retry
        // from there.
        Assert.Equal("LoadCharacter", m.OpenPanel);
        Assert.Equal("landing", m.World.Scenes.CurrentName);
    }
}
