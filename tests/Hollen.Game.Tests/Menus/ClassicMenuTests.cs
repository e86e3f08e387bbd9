/*
 * Plays the classic menu as a user would: buttons are found in the GUI draw list by text and
 * clicked, and the tests read the resulting page, creator state or scene. Classic brings a
 * MenuWorld to the menu scene, and Settle stops the slide so that rectangles can be compared
 * exactly. PageState says which menu page is up, while CharacterCreator runs its own State and its
 * own slide on page 1. The lobby test uses a multiplayer session with a master server instead, and
 * the small-window test walks from the menu into the world.
 */
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Menus;

public class ClassicMenuTests
{
    /// <summary>
    /// Pass a restarted world as from to check what survives a restart; width and height are then
    /// ignored. The caller disposes the returned world.
    /// </summary>
    private static (MenuWorld, Mainmenu) Classic(int width = 1280, int height = 720, MenuWorld? from = null)
    {
        MenuWorld m = from ?? new MenuWorld(scene: "mainmenu", width: width, height: height);
        // Started on its own, the classic menu goes by the landing scene for the session and comes back.
        m.Step(4);
        Assert.Equal("mainmenu", m.World.Scenes.CurrentName);
        Mainmenu menu = m.World.FindObjectOfType<Mainmenu>()!;
        return (m, menu);
    }

    private static void Settle(MenuWorld m, Mainmenu menu)
    {
        // Pages slide in; with the slide at rest the rectangles are the pages' own.
        m.Step();
        // Must come after the first step: the frame that notices a new page sets delta to 1, so a
        // zero written earlier would be overwritten. The second step draws the page at rest.
        menu.delta = 0f;
        m.Step();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void ThePagesLieWhereTheyShouldOnEveryScreen(int W, int H)
    {
        var (m, menu) = Classic(W, H);
        using var _ = m;
        Assert.Single(m.World.FindObjectsOfType<GameManager>());
        Settle(m, menu);
        // Buttons are 260 wide and centred, hence the 130, and follow each other every 60 pixels.
        // At 1280 x 720 this one is at (510, 380).
        Assert.Equal(new Rect(W / 2 - 130, H / 2 + 20, 260, 50), m.Drawn("Single Player"));
        Assert.Equal(new Rect(W / 2 - 130, H / 2 + 80, 260, 50), m.Drawn("Network"));
        Assert.Equal(new Rect(W / 2 - 130, H / 2 + 140, 260, 50), m.Drawn("Exit"));
        // The chosen level is drawn as a box and the other one as a button, so the kind tells
        // which is selected.
        Assert.Equal(new Rect(170, 10, 150, 30), m.Drawn("Sandbox", GuiDrawKind.Box)); // the chosen level's tab
        Assert.Equal(new Rect(10, 10, 150, 30), m.Drawn("Zombie Land"));
        Assert.Equal(new Rect(0, H - 50, W, 30), m.Drawn("Varnix beta | hollen.example.org", GuiDrawKind.Label));

        m.ClickButton("Network");
        Assert.Equal(2, menu.PageState);
        Settle(m, menu);
        string[] network = { "Host Game", "Find Game", "Connect IP", "Back" };
        for (int i = 0; i < network.Length; i++)
            Assert.Equal(new Rect(W / 2 - 130, H / 2 + 20 + 60 * i, 260, 50), m.Drawn(network[i]));
        m.ClickButton("Host Game");
        Assert.Equal(7, menu.PageState);
        m.ClickButton("Master Server");
        Assert.Equal(5, menu.PageState);
        Settle(m, menu);
        Assert.Equal(new Rect(W / 2 - 50, H / 2 + 20, 180, 50), m.Drawn("25000", GuiDrawKind.TextField));
        Assert.Equal(new Rect(W / 2 - 50, H / 2 - 30, 180, 50), m.Drawn("sandbox", GuiDrawKind.TextField));
        Assert.Equal(new Rect(W / 2 - 150, H / 2 - 70, 300, 50), m.Drawn("sandbox , zombieland ,training", GuiDrawKind.Label));
        // Back goes up one page at a time, from 5 to 7 and from 7 to 2, where Find Game is found.
        m.ClickButton("Back");
        m.ClickButton("Back");
        m.ClickButton("Find Game");
        Assert.Equal(4, menu.PageState);
        Settle(m, menu);
        // In the lobby Back is measured from the bottom edge, not from the middle as on the other
        // pages: at a height of 720 it lies at 600.
        Assert.Equal(new Rect(W / 2 - 130, H - 120, 260, 50), m.Drawn("Back"));
    }

    [Fact]
    public void TheSlideDecaysByATenthEachFrameAndTheStoredLevelIsTheChosenTab()
    {
        var (first, _) = Classic();
        // Has to be stored before the restart, because the new world takes its preferences from
        // this one and the menu reads the level when it starts.
        first.World.Prefs.SetString("StartScene", "zombieland");
        using MenuWorld m = first.Restart("mainmenu");
        first.Dispose();
        var (_, menu) = Classic(from: m);
        Assert.Equal("zombieland", menu.SceneStart);
        Assert.NotNull(m.Drawn("Zombie Land", GuiDrawKind.Box));
        menu.PageState = 2;
        m.Step();
        // The first frame on a new page draws it fully displaced; after that each frame keeps nine
        // tenths: 1, 0.9, 0.81.
        Assert.Equal(1f, menu.delta);
        m.Step();
        Assert.Equal(0.9f, menu.delta, 4);
        m.Step();
        Assert.Equal(0.81f, menu.delta, 4);
    }

    [Fact]
    public void SinglePlayerMakesTheFirstCharacterThenEntersTheWorldAsIt()
    {
        var (m, menu) = Classic();
        using var _ = m;
        m.ClickButton("Single Player");
        Assert.Equal(1, menu.PageState);
        CharacterCreator creator = m.World.FindObjectOfType<CharacterCreator>()!;
        Assert.Equal(1, creator.State); // no characters yet: straight to the looks
        m.Step();
        // With no characters stored there is no list to return to, so Cancel is not offered.
        Assert.Null(m.Drawn("Cancel"));
        Assert.Null(m.Drawn("Enter world"));
        // The looks are picture buttons without text, which is what sets them apart from the
        // menu's other buttons.
        Rect[] looks = m.DrawList.Items.Where(i => i.Kind == GuiDrawKind.Button && string.IsNullOrEmpty(i.Text)).Select(i => i.Rect).ToArray();
        Assert.True(looks.Length == 5, string.Join(" | ", m.DrawList.Items.Select(i => i.Kind + ":" + i.Text + "@" + i.Rect)));
        // The position in the row is the look's index: choosing 3 is stored as CharacterIndex 3
        // and later decides which character enters the world.
        Rect look = looks[3];
        m.Input.ClickAt(look.X + look.Width / 2, look.Y + look.Height / 2);
        m.Step(3);
        Assert.Equal(2, creator.State);

        // A blank name is refused with a message.
        m.Game.UserName = "   ";
        m.ClickButton("Create");
        Assert.Equal(2, creator.State);
        Assert.Equal("Type a name for your character.", creator.message);

        m.Game.UserName = "Mila";
        m.ClickButton("Create");
        Assert.Equal(3, creator.State);
        CharacterSaveData mila = Assert.Single(Varnix.Of(m.World).playerSave!.LoadAllCharacters());
        Assert.Equal(("Mila", 3), (mila.PlayerName, mila.CharacterIndex));
        creator.delta = 0f; // the list slides in; let it rest
        m.Step();
        Assert.NotNull(m.Drawn("Mila", GuiDrawKind.Label));

        // "X" asks, "No" cancels, a row chooses.
        m.ClickButton("X");
        // Holds the index of the row waiting for confirmation, or -1 when no deletion is being
        // asked about.
        Assert.Equal(0, creator.indexDelete);
        m.ClickButton("No");
        Assert.Equal(-1, creator.indexDelete);
        // In the list the rows are the buttons without text, so the first of them belongs to the
        // only character.
        Rect row = m.DrawList.Items.First(i => i.Kind == GuiDrawKind.Button && string.IsNullOrEmpty(i.Text)).Rect;
        m.Input.ClickAt(row.X + 200, row.Y + 100);
        m.Step(3);
        Assert.Equal(0, creator.State);
        m.ClickButton("Enter world");
        // Entering loads a scene, which takes more than one step before the playing character
        // exists.
        m.Step(4);
        Assert.Equal("sandbox", m.World.Scenes.CurrentName);
        Assert.Equal("Character_Miner(Clone)", Varnix.Of(m.World).playerManager!.playingCharacter!.SceneObject.Name);
    }

    /// <summary>
    /// The two refused ports lie on either side of the valid range, 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("70000", false)]
    [InlineData("0", false)]
    [InlineData("25010", true)]
    public void ConnectIpConnectsToTheTypedAddressAndRefusesABadPort(string port, bool ok)
    {
        var (m, menu) = Classic();
        using var _ = m;
        m.ClickButton("Network");
        m.ClickButton("Connect IP");
        Settle(m, menu);
        GameServer server = Varnix.Of(m.World).gameServer!;
        // The address is set directly and only the port is typed. It differs from the usual
        // loopback address, so the log line below can only come from this setting.
        server.IPServer = "127.0.0.9";
        Rect field = m.Drawn("25000", GuiDrawKind.TextField)!.Value;
        m.Input.ClickAt(field.X + 5, field.Y + 5);
        m.Step();
        // "25000" has five characters and every press removes one, passing 2500, 250, 25 and 2.
        // The steps in between make the presses separate ones.
        for (int i = 0; i < 5; i++)
        {
            m.Input.Press(Hollen.Engine.Input.KeyCode.Backspace);
            m.Step(2);
        }
        m.Input.TypeText(port);
        m.Step(2);
        m.ClickButton("Connect");
        if (!ok)
        {
            // A refused port keeps the player on the Connect IP page, with a popup to say why.
            Assert.Equal(3, menu.PageState);
            Assert.Contains("is not a port", m.PopupText);
            Assert.NotEqual(int.Parse(port), server.Port); // the last whole port typed on the way stays
            return;
        }
        Assert.Equal(1, menu.PageState);
        Assert.Equal(int.Parse(port), server.Port);
        // A character first, then the world: with no host chosen, the typed address.
        Varnix.Of(m.World).playerSave!.CreateCharacter(new CharacterSaveData { PlayerName = "Mila" });
        // The character was stored without going through the creator, so the creator is opened
        // again to offer it.
        m.World.FindObjectOfType<CharacterCreator>()!.OpenCharacter();
        m.Step();
        m.ClickButton("Enter world");
        Assert.True(m.World.Log.Contains("Connecting to : 127.0.0.9"));
        // Only the attempt is checked; nothing has to answer at that address.
        Assert.True(Varnix.Of(m.World).gameClient!.isConnecting);
        m.Step();
        Assert.NotNull(m.Drawn("Connecting to server..", GuiDrawKind.Label));
    }

    [Fact]
    public void TheLobbyListsTheHostsOfTheMasterServerAndJoinsTheOneChosen()
    {
        // One host and two clients make three peers; here the first two both host and the third
        // one browses.
        using var session = new Hollen.Game.Tests.Multiplayer.Session(clients: 2, withMaster: true);
        Peer first = session.Peers[0], second = session.Peers[1], player = session.Peers[2];
        first.HostArena(lanOnly: false);
        second.HostArena(lanOnly: false);
        // Both hosts must be up before the lobby asks, or the list could come back with one entry.
        Assert.True(session.StepUntil(() => first.Server.isActive && second.Server.isActive));
        session.Step(10);

        Mainmenu menu;
        // The peers share one process, so the player's world is made current while its menu is
        // built.
        using (player.World.MakeCurrent())
        {
            player.World.CreateObject("Creator").AddComponent<CharacterCreator>();
            menu = player.World.CreateObject("Menu").AddComponent<Mainmenu>();
        }
        session.Step(2);
        GuiDrawList list = player.World.GetSystem<GuiSystem>()!.DrawList;
        Assert.Null(GuiClicks.Drawn(list, "No game Found", GuiDrawKind.Label)); // page 0 has no list
        // Opening the lobby does not ask for hosts by itself; the list stays empty until Refresh
        // is pressed.
        menu.PageState = 4;
        session.Step(2);
        Assert.NotNull(GuiClicks.Drawn(list, "No game Found", GuiDrawKind.Label)); // nothing asked for yet
        GuiClicks.Click(player.Input, list, "Refresh");
        // The answer arrives over the network after some number of steps, so the test waits for a
        // condition and not for a fixed count.
        Assert.True(session.StepUntil(() => player.Game.gameList.Length == 2), "the lobby never heard of both hosts");
        session.Step(2);
        string[] hosts = list.Items.Where(i => i.Kind == GuiDrawKind.Button && i.Text is { } t && t.StartsWith("World ")).Select(i => i.Text!).ToArray();
        // Two hosts of one machine have one name and one address: the port tells them apart.
        Assert.Equal(new[] { first.Net.LocalPort, second.Net.LocalPort }.Select(port => $"127.0.0.1:{port}"),
            hosts.Select(h => h[(h.LastIndexOf(' ') + 1)..]));
        // The second row is chosen so that a lobby which always picked the first host would fail.
        GuiClicks.Click(player.Input, list, hosts[1]);
        session.Step(3);
        Assert.Equal(1, menu.PageState);
        Assert.Same(player.Game.gameList[1], player.Client.ServerSelected);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void TheSessionsStatusLineLiesClearOfEveryPageOfTheMenu(int W, int H)
    {
        var (m, menu) = Classic(W, H);
        using var _ = m;
        GameServer server = Varnix.Of(m.World).gameServer!;
        server.Port = 0; // any free port
        server.LanOnly = true;
        // This starts a real server, because the status line with the player count appears only in
        // a running session.
        m.Game.CreateGame("sandbox", true);
        Assert.True(Network.IsServer);
        try
        {
            foreach (int page in new[] { 0, 1, 2, 3, 4, 5, 7 })
            {
                menu.PageState = page;
                Settle(m, menu);
                GuiDrawItem status = m.DrawList.Items.Single(i => i.Kind == GuiDrawKind.Label && i.Text is { } t && t.Contains("Players : ID is :"));
                // In the menu the line is a strip as wide as the window along its bottom edge.
                Assert.Equal(new Rect(0, H - GameManager.MenuStatusLineHeight, W, GameManager.MenuStatusLineHeight), status.Rect);
                // The line would overlap itself, so it is left out by its sequence number.
                GuiDrawItem[] over = m.DrawList.Items.Where(i => i.Sequence != status.Sequence && i.Rect.Overlaps(status.Rect)).ToArray();
                Assert.True(over.Length == 0, $"page {page}: " + string.Join(" | ", over.Select(i => i.Kind + ":" + i.Text + "@" + i.Rect)));
            }
            // In play it is back in its corner.
            m.Game.ClassicMenu = null;
            m.Step();
            Assert.Equal(new Rect(0, 0, 800, 100), m.DrawList.Items.Single(i => i.Text is { } t && t.Contains("Players : ID is :")).Rect);
        }
        finally
        {
            // Runs even when an assertion above fails, so the server does not stay up for the
            // tests that follow.
            Network.Disconnect();
        }
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    public void OnASmallWindowEveryPageFitsAndTheCreatorLeadsIntoTheWorld(int W, int H)
    {
        var (m, menu) = Classic(W, H);
        using var _ = m;
        // Each page's buttons and fields lie in the window, under the tabs, above the footer and clear of each other.
        foreach (int page in new[] { 0, 2, 3, 5, 6, 7 })
        {
            menu.PageState = page;
            Settle(m, menu);
            // FooterTop is measured up from the bottom edge, so the space for controls runs from
            // TabsBottom down to H - FooterTop.
            Rect room = new(0, Mainmenu.TabsBottom, W, H - Mainmenu.FooterTop - Mainmenu.TabsBottom);
            // The height condition applies to buttons and text fields alike and drops the level
            // tabs, which lie above TabsBottom.
            GuiDrawItem[] controls = m.DrawList.Items
                .Where(i => i.Kind is GuiDrawKind.Button or GuiDrawKind.TextField && i.Rect.Y >= Mainmenu.TabsBottom).ToArray();
            // Without a minimum, a page that drew nothing would pass the checks below.
            Assert.True(controls.Length >= 3, $"page {page}");
            foreach (GuiDrawItem c in controls)
            {
                Assert.True(c.Rect.X >= room.X && c.Rect.Y >= room.Y && c.Rect.XMax <= room.XMax && c.Rect.YMax <= room.YMax,
                    $"page {page}: \"{c.Text}\" at {c.Rect} is outside {room}");
                GuiDrawItem[] under = controls.Where(o => o.Sequence != c.Sequence && o.Rect.Overlaps(c.Rect)).ToArray();
                Assert.True(under.Length == 0, $"page {page}: \"{c.Text}\" at {c.Rect} lies over " + string.Join(", ", under.Select(o => $"\"{o.Text}\" at {o.Rect}")));
            }
        }

        // The row of looks fits the window, then a look, a name and the character lead into the world.
        menu.PageState = 0;
        Settle(m, menu);
        m.ClickButton("Single Player");
        CharacterCreator creator = m.World.FindObjectOfType<CharacterCreator>()!;
        Assert.Equal(1, creator.State);
        // The creator slides by its own delta, which Settle does not touch, so it is stopped
        // separately.
        creator.delta = 0f;
        Settle(m, menu);
        Rect[] looks = m.DrawList.Items.Where(i => i.Kind == GuiDrawKind.Button && string.IsNullOrEmpty(i.Text)).Select(i => i.Rect).ToArray();
        Assert.Equal(5, looks.Length);
        Assert.All(looks, r => Assert.True(r.X >= 0 && r.XMax <= W && r.Y >= Mainmenu.TabsBottom && r.YMax <= H - Mainmenu.FooterTop, $"a look at {r}"));
        // The last look is taken, the one that would leave a narrow window first; its index 4 is
        // read back from the store at the end.
        m.Input.ClickAt(looks[4].X + looks[4].Width / 2, looks[4].Y + looks[4].Height / 2);
        m.Step(3);
        Assert.Equal(2, creator.State);
        m.Game.UserName = "Mila";
        m.ClickButton("Create");
        Assert.Equal(3, creator.State);
        creator.delta = 0f;
        Settle(m, menu);
        // The list of characters keeps clear of "Back" and "Close".
        GuiDrawItem[] buttons = m.DrawList.Items.Where(i => i.Kind == GuiDrawKind.Button && i.Rect.Y >= Mainmenu.TabsBottom).ToArray();
        Assert.Contains(buttons, b => b.Text == "X");
        foreach (GuiDrawItem b in buttons)
        {
            GuiDrawItem[] under = buttons.Where(o => o.Sequence != b.Sequence && o.Rect.Overlaps(b.Rect)).ToArray();
            Assert.True(under.Length == 0, $"\"{b.Text}\" at {b.Rect} lies over " + string.Join(", ", under.Select(o => $"\"{o.Text}\" at {o.Rect}")));
        }
        Rect row = m.DrawList.Items.First(i => i.Kind == GuiDrawKind.Button && string.IsNullOrEmpty(i.Text)).Rect;
        // A point near the row's left end, away from the edges, chooses the character and returns
        // the creator to state 0.
        m.Input.ClickAt(row.X + 100, row.Y + 40);
        m.Step(3);
        Assert.Equal(0, creator.State);
        Settle(m, menu);
        Rect enter = m.Drawn("Enter world")!.Value;
        // A button reaching into the footer would be hard to use on a small window, so its lower
        // edge is checked before the click.
        Assert.True(enter.YMax <= H - Mainmenu.FooterTop, $"\"Enter world\" at {enter}");
        m.ClickButton("Enter world");
        m.Step(4);
        Assert.Equal("sandbox", m.World.Scenes.CurrentName);
        Assert.Equal(4, Assert.Single(Varnix.Of(m.World).playerSave!.LoadAllCharacters()).CharacterIndex);
    }
}
