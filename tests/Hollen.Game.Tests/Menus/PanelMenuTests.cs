/*
 * Plays through the start menu of a headless game with simulated clicks, typing and keys, then
 * checks the open panel, the saved characters and settings, and the scene that loads. A test
 * starts a MenuWorld, drives it by element names and reads the outcome from the registry, the
 * preferences or the panels' texts. Click and Type run a few frames themselves. Restart closes the
 * running game and starts another on the same directory, which tells what was saved from what was
 * merely in memory.
 */
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game.Tests.Menus;

public class PanelMenuTests
{
    /// <summary>
    /// Goes from the character list through the look strip to the name form. The LoadCharacter
    /// panel has to be open, since Click throws when it finds no active element. The outcome of
    /// Create is left to the caller to check.
    /// </summary>
    private static void MakeCharacter(MenuWorld m, int look, string name)
    {
        m.Click("LoadCharacter/New");
        Assert.Equal("Looks", m.OpenPanel);
        m.Click(LookCard(m, look));
        Assert.Equal("NewCharacter", m.OpenPanel);
        m.Type("NewCharacter/Name", name);
        m.Click("NewCharacter/Create");
    }

    /// <summary>
    /// Gives Click a path to the card whose preset has that Index, for example "Strip/Look 2" for
    /// look 2; its place in the strip does not matter. The Looks panel must be open, as Find skips
    /// inactive objects, and Single throws unless exactly one card matches.
    /// </summary>
    private static string LookCard(MenuWorld m, int look)
    {
        // The strip's cards carry no names of their own; give the one asked for a unique name.
        SceneObject strip = m.Find("Looks/View/Strip")!;
        SceneObject card = strip.Transform.Children.Select(c => c.SceneObject).Single(o => o.GetComponent<GUICharacterPreset>()!.Index == look);
        card.Name = "Look " + look;
        return "Strip/Look " + look;
    }

    [Fact]
    public void ANewPlayerMakesACharacterAndPlaysTheSandboxAsThatLook()
    {
        using var m = new MenuWorld();
        Assert.Equal("Main", m.OpenPanel);
        m.Click("Main/Play");
        Assert.Equal("LoadCharacter", m.OpenPanel);
        Assert.True(m.Game.OfflineMode);
        Assert.Equal("Персонажа ещё нет: создайте его", m.Get<Text>("LoadCharacter/Name").Value); // Russian by default

        // Without a character, entering the world asks for one first.
        m.Click("LoadCharacter/Enter");
        Assert.Equal("Looks", m.OpenPanel);
        m.Click(LookCard(m, 2));
        Assert.Equal("NewCharacter", m.OpenPanel);

        // An empty name, a blank one and one of 25 characters must all leave the form open with a
        // message. Type clears the field first, so one refused name does not run into the next.
        foreach (string refused in new[] { "", "    ", new string('x', 25) })
        {
            m.Type("NewCharacter/Name", refused);
            m.Click("NewCharacter/Create");
            Assert.Equal("NewCharacter", m.OpenPanel);
            Assert.NotEqual("", m.Get<Text>("NewCharacter/Message").Value);
        }
        // Read from the store, because a form that stays open does not prove that nothing was
        // saved.
        Assert.Empty(Varnix.Of(m.World).playerSave!.LoadAllCharacters());

        m.Type("NewCharacter/Name", "Anna <b>");
        m.Click("NewCharacter/Create");
        Assert.Equal("LoadCharacter", m.OpenPanel);
        CharacterSaveData anna = Assert.Single(Varnix.Of(m.World).playerSave!.LoadAllCharacters());
        Assert.Equal(("Anna <b>", 2), (anna.PlayerName, anna.CharacterIndex));
        Text badgeName = m.Get<Text>("Badges/UI_CharacterBadge(Clone)/Name");
        Assert.Equal("Anna <b>", badgeName.Value);
        Assert.False(badgeName.RichText); // shown as typed, not as markup

        // The button that led to the looks before now enters the world, since a character exists.
        // The five extra frames leave time for the scene change and the spawn.
        m.Click("LoadCharacter/Enter");
        m.Step(5);
        Assert.Equal("sandbox", m.World.Scenes.CurrentName);
        CharacterSystem me = Varnix.Of(m.World).playerManager!.playingCharacter!;
        Assert.Equal("Character_Medic(Clone)", me.SceneObject.Name);
        Assert.Equal((anna.CharacterKey, "Anna <b>"), (me.CharacterKey, me.UserName));
        Assert.Equal(anna.CharacterKey, Varnix.Of(m.World).gameManager!.CharacterKey);
    }

    /// <summary>
    /// Enters through Main/Characters instead of Main/Play. The card must name a level that is in
    /// the build: for a missing one the choice would stay at sandbox and the scene check would
    /// fail.
    /// </summary>
    [Fact]
    public void EnterWorldFromTheCharactersButtonPlaysTheChosenLevelOfflineInsteadOfJoining()
    {
        using var m = new MenuWorld();
        m.Click("Main/Card zombieland");
        m.Click("Main/Characters");
        m.Click("LoadCharacter/Enter");
        m.Click(LookCard(m, 1));
        m.Type("NewCharacter/Name", "Mila");
        m.Click("NewCharacter/Create");
        m.Click("LoadCharacter/Enter");
        m.Step(5);
        Assert.Equal("zombieland", m.World.Scenes.CurrentName);
        Assert.False(Network.IsClient);
        Assert.NotNull(Varnix.Of(m.World).playerManager!.playingCharacter);
    }

    [Fact]
    public void DeletingAsksFirstAndTheChosenCharacterStaysChosenAcrossARestart()
    {
        using var m = new MenuWorld();
        m.Click("Main/Characters");
        m.Click("LoadCharacter/Enter"); // no character: to the looks
        m.Click(LookCard(m, 0));
        m.Type("NewCharacter/Name", "Anna");
        m.Click("NewCharacter/Create");
        MakeCharacter(m, 4, "Boris");
        MakeCharacter(m, 1, "Clara");
        CharacterCreatorCanvas creator = m.World.FindObjectOfType<CharacterCreatorCanvas>()!;
        Assert.Equal("Clara", creator.currentCharacter!.PlayerName); // a new character is the chosen one

        SceneObject[] badges = m.Find("LoadCharacter/List/Badges")!.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToArray();
        Assert.Equal(3, badges.Length);
        // Badges come up under one shared name and Find returns the first match, so they are told
        // apart by number: Anna 0, Boris 1, Clara 2.
        for (int i = 0; i < badges.Length; i++)
            badges[i].Name = "Badge " + i;
        m.Click("Badges/Badge 1");
        Assert.Equal("Boris", creator.currentCharacter!.PlayerName);
        Assert.Equal("Boris", m.Game.UserName);
        Assert.Equal(4, Varnix.Of(m.World).characterManager!.CharacterIndex);

        // The first click only asks; "No" takes it back.
        m.Click("Badge 0/Delete");
        Assert.NotNull(m.Find("Badge 0/Confirm"));
        m.Click("Badge 0/Confirm/No");
        Assert.Null(m.Find("Badge 0/Confirm"));
        Assert.Equal(3, Varnix.Of(m.World).playerSave!.LoadAllCharacters().Length);

        // Anna is deleted while Boris is chosen, so his place in the list moves from 1 to 0. The
        // choice has to follow the character, not the number.
        m.Click("Badge 0/Delete");
        m.Click("Badge 0/Confirm/Yes");
        Assert.Equal(new[] { "Boris", "Clara" }, Varnix.Of(m.World).playerSave!.LoadAllCharacters().Select(c => c.PlayerName));
        Assert.Equal("Boris", creator.currentCharacter!.PlayerName);

        using MenuWorld again = m.Restart();
        CharacterCreatorCanvas creator2 = again.World.FindObjectOfType<CharacterCreatorCanvas>()!;
        Assert.Equal("Boris", creator2.currentCharacter!.PlayerName);
        Assert.Equal("Boris", again.Game.UserName);
    }

    [Fact]
    public void EditedPreferencesFallBackToALookAndACharacterThatExist()
    {
        // Disposal runs from the inside out: m closes its game, then first deletes the directory.
        // A restarted world was handed its directory and so leaves it in place.
        using (var first = new MenuWorld())
        {
            PlayerSave save = Varnix.Of(first.World).playerSave!;
            CreateResult made = save.CreateCharacter(new CharacterSaveData { PlayerName = "Anna", CharacterIndex = 3 });
            // Neither number exists: there are five looks and one character. Getting 0 back, and
            // not 3, shows that the bad look fell to the first one.
            first.World.Prefs.SetInt("CharacterIndex_" + made.CharacterKey, 42);
            first.World.Prefs.SetInt("INDEX_CRE_CHAR", 99);
            using MenuWorld m = first.Restart();
            CharacterCreatorCanvas creator = m.World.FindObjectOfType<CharacterCreatorCanvas>()!;
            Assert.Equal(0, creator.indexCharacter);
            Assert.Equal("Anna", m.Game.UserName);
            Assert.Equal(0, Varnix.Of(m.World).characterManager!.CharacterIndex);
            m.Click("Main/Characters");
            Assert.Equal("Клерк", m.Get<Text>("Badges/UI_CharacterBadge(Clone)/Kind").Value); // the first look, named in the default language
        }
    }

    [Fact]
    public void ALevelCardOfALevelNotBuiltYetSaysSoAndKeepsTheChoice()
    {
        using var m = new MenuWorld();
        Assert.Equal("sandbox", m.World.FindObjectOfType<MainMenuManager>()!.SceneStart);
        // Keeps the levels this build lacks. The list may be empty; the loop then does nothing and
        // the sandbox checks below still run.
        string[] missing = new[] { "house", "zombieland", "training" }.Where(s => !m.World.Scenes.Exists(s)).ToArray();
        foreach (string scene in missing)
        {
            m.Click("Main/Card " + scene);
            Assert.Equal($"The level \"{scene}\" is not in this build yet.", m.PopupText);
            Assert.Equal("sandbox", m.World.FindObjectOfType<MainMenuManager>()!.SceneStart);
            // The next card's message, and the null check after the loop, read this same popup, so
            // it has to be closed here.
            m.ClosePopup();
        }
        m.Click("Main/Card sandbox");
        Assert.Null(m.PopupText);
        Assert.Equal("sandbox", m.World.Prefs.GetString("StartScene"));
        Assert.NotNull(m.Find("Card sandbox/Selected"));
    }

    /// <summary>
    /// Both limits are tried from either side: 0 and 65536 are refused, 1 and 65535 taken. 25001 is
    /// an ordinary port that differs from the 25000 a refused entry must leave in place.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("65536", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData("1", true)]
    [InlineData("65535", true)]
    [InlineData("25001", true)]
    public void DirectConnectTakesAddressAndPortAndRefusesPortsOutOfRange(string port, bool ok)
    {
        using var m = new MenuWorld();
        m.Click("Main/Join");
        m.Type("Join/Address", "10.0.0.7");
        m.Type("Join/Port", port);
        m.Click("Join/Connect");
        GameServer server = Varnix.Of(m.World).gameServer!;
        if (ok)
        {
            Assert.Equal("LoadCharacter", m.OpenPanel);
            // Parsing is done in this branch alone, as "abc" and the empty string would throw.
            Assert.Equal(("10.0.0.7", int.Parse(port)), (server.IPServer, server.Port));
            Assert.False(m.Game.OfflineMode);
        }
        else
        {
            Assert.Equal("Join", m.OpenPanel);
            Assert.Contains("is not a port", m.PopupText);
            Assert.Equal(25000, server.Port);
        }
    }

    [Fact]
    public void TheLookStripIsCentredInItsView()
    {
        using var m = new MenuWorld();
        m.World.FindObjectOfType<MainMenuManager>()!.OpenPanelByName("Looks");
        m.Step(2);
        RectTransform strip = m.Get<RectTransform>("Looks/View/Strip");
        RectTransform[] cards = strip.Transform.Children.Select(c => c.SceneObject.GetComponent<RectTransform>()!).ToArray();
        // Five looks of 150 in a 1000-wide view: 775 of cards, 112.5 either side.
        Assert.Equal(5, cards.Length);
        // The position is that of a card's middle: 112.5 of margin plus half of 150 gives 187.5.
        Assert.Equal(187.5f, cards[0].AnchoredPosition.X, 3);
        // Cards are 150 wide with 5 between, a step of 155, so the fifth stands at 187.5 + 620 =
        // 807.5. The 775 is five such steps and includes a gap after the last card.
        Assert.Equal(187.5f + 4 * 155f, cards[4].AnchoredPosition.X, 3);
        Assert.Equal(1000f, strip.Size.X, 3);
    }
}

public class PanelMenuHostTests
{
    [Fact]
    public void HostingOpensTheServerBackClosesItAndEnterWorldLoadsTheLevelOnTheHost()
    {
        using var m = new MenuWorld();
        Varnix.Of(m.World).playerSave!.CreateCharacter(new CharacterSaveData { PlayerName = "Mila" });
        // The character went straight into the store, so the canvas has to reload its list to
        // learn of it.
        m.World.FindObjectOfType<CharacterCreatorCanvas>()!.RefreshCharacters();
        GameServer server = Varnix.Of(m.World).gameServer!;
        server.Port = 0; // any free port
        MainMenuManager menu = m.World.FindObjectOfType<MainMenuManager>()!;
        menu.UseMasterServer(false);
        Assert.True(server.LanOnly);
        menu.StartNetworkGame();
        m.Step();
        Assert.True(m.World.GetSystem<NetworkSystem>()!.IsServer);
        Assert.Equal("LoadCharacter", m.OpenPanel);

        m.Click("LoadCharacter/Back");
        Assert.False(m.World.GetSystem<NetworkSystem>()!.IsServer);
        Assert.Equal("Main", m.OpenPanel);

        // Hosting must work a second time after Back stopped the server. Click looks its button up
        // before it runs a frame, so the panel has to be active once StartNetworkGame returns.
        menu.StartNetworkGame();
        m.Click("LoadCharacter/Enter");
        m.Step(5);
        Assert.Equal("sandbox", m.World.Scenes.CurrentName);
        Assert.True(m.World.Log.Contains("Server Load level sandbox"));
        Assert.Equal("Mila", Varnix.Of(m.World).playerManager!.playingCharacter!.UserName);
        using (m.World.MakeCurrent())
            m.Game.QuitGame();
        m.Step(5);
    }
}

public class PanelMenuEscapeTests
{
    [Fact]
    public void EscapeClosesTheSettingsFirstThenStepsBackThroughThePanels()
    {
        using var m = new MenuWorld();
        m.Click("Main/Join");
        // The settings canvas has a PanelsManager of its own, so Join stays open in the main menu
        // meanwhile. If both managers took the same Escape, Join would close along with the
        // settings.
        m.World.Find("SettingsCanvas")!.GetComponent<PanelsManager>()!.OpenPanelByName("Settings");
        m.Step();
        m.Input.Press(Hollen.Engine.Input.KeyCode.Escape);
        m.Step(2);
        Assert.Null(m.Find("SettingsCanvas/Settings"));
        Assert.Equal("Join", m.OpenPanel); // that Escape was the settings'
        m.Input.Press(Hollen.Engine.Input.KeyCode.Escape);
        m.Step(2);
        Assert.Equal("Main", m.OpenPanel);
        m.Input.Press(Hollen.Engine.Input.KeyCode.Escape);
        m.Step(2);
        Assert.Equal("Main", m.OpenPanel); // nowhere further back
    }
}
