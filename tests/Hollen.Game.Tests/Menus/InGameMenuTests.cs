using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Menus;

public class InGameMenuTests
{
    /// <summary>The sandbox played offline as a stored character, from the landing scene.</summary>
    private static MenuWorld Playing()
    {
        var m = new MenuWorld();
        Varnix.Of(m.World).playerSave!.CreateCharacter(new CharacterSaveData { PlayerName = "Mila", CharacterIndex = 1 });
        m.World.FindObjectOfType<CharacterCreatorCanvas>()!.RefreshCharacters();
        m.World.FindObjectOfType<MainMenuManager>()!.StartSinglePlayer();
        m.World.FindObjectOfType<MainMenuManager>()!.EnterWorld();
        m.Step(5);
        Assert.Equal("sandbox", m.World.Scenes.CurrentName);
        Assert.True(MouseLock.MouseLocked);
        return m;
    }

    private static void Tap(MenuWorld m, KeyCode key)
    {
        m.Input.Press(key);
        m.Step(2);
    }

    [Fact]
    public void EscapeOpensTheMenuAndStopsTimeOfflineAndEscapeAgainResumes()
    {
        using MenuWorld m = Playing();
        GameMenu menu = m.World.FindObjectOfType<GameMenu>()!;
        Tap(m, KeyCode.Escape);
        Assert.True(menu.Toggle);
        Assert.False(MouseLock.MouseLocked);
        Assert.Equal(0f, m.World.Time.TimeScale);
        Assert.NotNull(m.Drawn("Resume"));
        // A click on the open menu is the menu's, not a wish to take the cursor back.
        m.Input.ClickAt(5, 5);
        m.Step(3);
        Assert.False(MouseLock.MouseLocked);

        Tap(m, KeyCode.Escape);
        Assert.False(menu.Toggle);
        Assert.True(MouseLock.MouseLocked);
        Assert.Equal(1f, m.World.Time.TimeScale);

        Tap(m, KeyCode.Escape);
        m.ClickButton("Resume");
        Assert.False(menu.Toggle);
        Assert.True(MouseLock.MouseLocked);
        Assert.Equal(1f, m.World.Time.TimeScale);
    }

    [Fact]
    public void EscapeClosesAnOpenPanelFirstAndTheBlurFollowsThePanel()
    {
        using MenuWorld m = Playing();
        GameMenu menu = m.World.FindObjectOfType<GameMenu>()!;
        Tap(m, KeyCode.Escape);
        m.ClickButton("Settings");
        Assert.False(menu.Toggle);
        Assert.NotNull(m.Find("SettingsCanvas/Settings"));
        Assert.Equal(1f, m.World.Time.TimeScale);
        UiBlur blur = m.World.FindObjectOfType<UiBlur>()!;
        Assert.True(blur.Enabled);
        Assert.False(m.World.Find("FPS") is { } shown && shown.ActiveSelf); // the counter steps aside

        Tap(m, KeyCode.Escape);
        Assert.Null(m.Find("SettingsCanvas/Settings"));
        Assert.False(menu.Toggle); // the panel took this Escape
        Assert.True(MouseLock.MouseLocked);
        m.Step();
        Assert.False(blur.Enabled);
        Assert.NotNull(m.World.Find("FPS"));
    }

    [Fact]
    public void EscapeClosesTheInventoryBeforeItOpensTheMenu()
    {
        using MenuWorld m = Playing();
        GameMenu menu = m.World.FindObjectOfType<GameMenu>()!;
        Tap(m, KeyCode.I);
        Assert.True(CharacterHUDCanvas.CursorWanted());
        Assert.False(MouseLock.MouseLocked);
        Tap(m, KeyCode.Escape);
        Assert.False(CharacterHUDCanvas.CursorWanted());
        Assert.False(menu.Toggle);
        Assert.True(MouseLock.MouseLocked);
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
        m.ClickButton(button);
        m.Step(6);
        Assert.Equal(scene, m.World.Scenes.CurrentName);
        GameManager gm = Assert.Single(m.World.FindObjectsOfType<GameManager>());
        Assert.False(gm.IsPlaying);
        Assert.Equal(1f, m.World.Time.TimeScale);
        Assert.Empty(m.World.FindObjectsOfType<CharacterSystem>());
    }

    [Fact]
    public void SceneButtonsLoadTheirScenesAndQuitARunningGameFirst()
    {
        using MenuWorld m = Playing();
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
        m.Step(3);
        Assert.Equal("landing", m.World.Scenes.CurrentName);
        Assert.Single(m.World.FindObjectsOfType<GameManager>());
    }

    [Fact]
    public void PauseStopsTimeOnlyOfflineAndTwiceRestoresIt()
    {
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
        using (client.World.MakeCurrent())
        {
            client.World.CreateObject("Menu").AddComponent<GameMenu>();
            client.World.CreateObject("Pause").AddComponent<PauseGame>().TogglePause();
        }
        client.Tap(KeyCode.Escape);
        Assert.True(client.World.FindObjectOfType<GameMenu>()!.Toggle);
        Assert.Equal(1f, client.World.Time.TimeScale); // the others play on
    }
}

public class MenuButtonTests
{
    [Fact]
    public void QualityButtonsPickTheirLevels()
    {
        using var m = new MenuWorld();
        SceneObject o = m.World.CreateObject("Quality");
        var menu = o.AddComponent<MainMenu>();
        foreach (var (press, level) in new (Action, int)[]
                 {
                     (menu.LowQuality, 0), (menu.MediumQuality, 2), (menu.UltraQuality, 4),
                     (o.AddComponent<GGOOD>().click, 0), (o.AddComponent<UltaGR>().click, 1),
                 })
        {
            press();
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
        client.ConnectionTimeOut = 0.5f;
        MainMenuManager menu = m.World.FindObjectOfType<MainMenuManager>()!;
        m.Click("Main/Join");
        m.Type("Join/Port", "9"); // nobody answers there
        m.Click("Join/Connect");
        menu.EnterWorld();
        m.Step();
        Assert.Equal("Connecting", m.OpenPanel);
        m.Step(60 * 3);
        Assert.Equal("LoadCharacter", m.OpenPanel);
        Assert.Equal("landing", m.World.Scenes.CurrentName);
    }
}
