/*
 * Covers the service registry that the static Varnix members read, and some of the services found
 * through it: skins, popups, scores and the player list. The static members answer for the world
 * that is current, so a test holds a MakeCurrent scope while it reads them. Adding a VarnixManager
 * refills the registry from the components present at that moment, which is why the order in which
 * components are added matters.
 */
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Ui;

namespace Hollen.Game.Tests.Session;

public class RegistryTests
{
    [Fact]
    public void ANewRegistryManagerRefillsEveryEntryAndEmptiesMissingOnes()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        using var _ = w.MakeCurrent();
        Assert.Equal("", Varnix.GameKeyVersion);
        SceneObject a = w.CreateObject("A");
        var chat = a.AddComponent<ChatLog>();
        var gm = a.AddComponent<GameManager>();
        // The registry took the key while AddComponent ran, so this later assignment does not
        // reach it.
        a.AddComponent<VarnixManager>().GameKeyVersion = "ignored: set after creation";
        Assert.Same(chat, Varnix.chatLog);
        Assert.Same(gm, Varnix.gameManager);
        Assert.Equal("first_build", Varnix.GameKeyVersion);

        // A scene without a chat log: the entry becomes empty, present services are found again.
        EngineObject.Destroy(chat);
        // A frame lets the destroyed chat log go before the registry is filled again.
        w.Frame(1f / 60f);
        SceneObject b = w.CreateObject("B");
        var styles = b.AddComponent<StyleManager>();
        // Built without a world, so that the key can be set before Instantiate makes the live
        // copy; that copy brings "v2" into the registry.
        var vm = new SceneObject(null, "VM");
        vm.AddComponent<VarnixManager>().GameKeyVersion = "v2";
        w.Instantiate(vm);
        Assert.Null(Varnix.chatLog);
        Assert.Same(gm, Varnix.gameManager);
        Assert.Same(styles, Varnix.styleManager);
        Assert.Equal("v2", Varnix.GameKeyVersion);
        Assert.Null(Varnix.popup);
    }

    [Fact]
    public void EachWorldHasItsOwnRegistryAndNoWorldMeansNoServices()
    {
        using var w1 = new World(new WorldOptions { Seed = 1 });
        using var w2 = new World(new WorldOptions { Seed = 1 });
        var gm = w1.CreateObject("S").AddComponent<GameManager>();
        // Assigned by hand, since no VarnixManager is added here to fill the registry.
        Varnix.Of(w1).gameManager = gm;
        using (w2.MakeCurrent())
            Assert.Null(Varnix.gameManager);
        using (w1.MakeCurrent())
            Assert.Same(gm, Varnix.gameManager);
        Assert.Null(Varnix.gameManager);
    }

    /// <summary>
    /// With three skins, -5 gives the first, s0, while 3 and 40 give none; -1 as the expected value
    /// stands for null. With no skins even a negative index finds nothing.
    /// </summary>
    [Theory]
    [InlineData(3, -5, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 3, -1)]
    [InlineData(3, 40, -1)]
    [InlineData(0, 0, -1)]
    [InlineData(0, -1, -1)]
    public void GetSkinTreatsNegativeAsFirstAndPastTheEndAsNone(int count, int index, int expected)
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        var sm = w.CreateObject("S").AddComponent<StyleManager>();
        sm.Skins = Enumerable.Range(0, count).Select(i => new GuiSkin { Name = "s" + i }).ToArray();
        GuiSkin? got = sm.GetSkin(index);
        Assert.Equal(expected < 0 ? null : "s" + expected, got?.Name);
    }

    [Fact]
    public void ASecondPopupReplacesTheFirstAndCloseHidesThePanel()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        SceneObject panel = w.CreateObject("Panel");
        var info = panel.AddComponent<PopUpInfo>();
        info.ContentText = w.CreateObject("Text").AddComponent<Text>();
        panel.SetActive(false);
        var popup = w.CreateObject("Popup").AddComponent<Popup>();
        popup.PopupObject = info;
        popup.ShowPopup("first");
        popup.ShowPopup("second");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("second", info.ContentText.Value);
        info.Close();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void KillLinesUseDisplayNamesAndScoresGoToTheList()
    {
        using var s = new SessionWorld();
        s.Step();
        PlayersManager list = s.Registry.playersManager!;
        list.UpdatePlayerInfo("0", 0, 0, "Ann", "red", "k", true);
        // The repeated call must update the entry for "0": the list keeps one player and the team
        // "red" is listed once.
        list.UpdatePlayerInfo("0", 0, 0, "Ann", "red", "k", true);
        ScoreManager score = s.Registry.scoreManager!;
        // Id "7" is not in the list, so its name comes out as N/A.
        score.AddKillText("0", "7", "Kill");
        score.AddDead("0");
        score.AddScore("0", 2);
        score.AddScore("7", 5); // unknown: nothing to count
        Assert.Equal(new[] { "Ann [Kill] N/A" }, score.KillTexts);
        PlayerData ann = Assert.Single(list.PlayerList);
        Assert.Equal((1, 2), (ann.Dead, ann.Score));
        Assert.Equal(new[] { "red" }, list.TeamList);
    }
}
