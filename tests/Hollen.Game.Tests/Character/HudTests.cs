/*
 * Builds a small world for each test, sets its state by hand, runs frames and checks the outcome:
 * the items of the GUI draw list, or the RectTransforms and Text values of canvas objects.
 * HudWorld brings the fixture, a GuiSystem and a screen of known size, so expected pixel positions
 * can be worked out beforehand; Feed puts together the kill feed for the two tests that push lines
 * to it. The usual order is to assemble the objects, let one frame pass, change values, then run
 * another frame before reading, because a change shows only once a frame has drawn it or laid it
 * out.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Ui;

namespace Hollen.Game.Tests.Character;

/// <summary>The status strip, the crosshair, the kill feed and the scoreboard, read from what they draw.</summary>
public class HudTests
{
    /// <summary>
    /// Expected rectangles are computed from the screen size set here: the strip is measured up
    /// from the bottom edge, the crosshair from the centre. A different width or height moves the
    /// numbers in the tests.
    /// </summary>
    private sealed class HudWorld : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly GuiSystem Gui;
        public static readonly Texture Pic = new("pic", 2, 2, new byte[16]);
        /// <summary>
        /// The two crosshair pictures differ in size, so a hit marker centred by the wrong
        /// picture's size would miss its expected rectangle.
        /// </summary>
        public static readonly Texture Cross = new("cross", 32, 24, new byte[32 * 24 * 4]);
        public static readonly Texture HitPic = new("hit", 16, 16, new byte[16 * 16 * 4]);

        public HudWorld(int height = 720)
        {
            Gui = F.World.AddSystem(new GuiSystem());
            F.World.Screen.Height = height;
            F.World.Screen.Width = 1920;
        }

        /// <summary>
        /// Without a CharacterLiving the strip has no needs to show and draws the health cell
        /// alone; L is then null, so tests that change food or water must ask for a living
        /// character.
        /// </summary>
        public (CharacterSystem C, CharacterHUD Hud, CharacterLiving? L) Character(bool living = true)
        {
            SceneObject o = F.World.CreateObject("Me");
            var c = o.AddComponent<CharacterSystem>();
            CharacterLiving? l = living ? o.AddComponent<CharacterLiving>() : null;
            var hud = o.AddComponent<CharacterHUD>();
            // One picture serves for all the slots, so the tests tell the items apart by their
            // rectangle and their place in the draw order, not by their texture.
            hud.Icon_HP = hud.Icon_Food = hud.Icon_Water = Pic;
            hud.Bg = hud.Bar_Health = hud.Bar_Food = hud.Bar_Water = Pic;
            return (c, hud, l);
        }

        /// <summary>
        /// Filters the current draw list, so a frame must have run first. The indices used on the
        /// result count items of this kind alone: a label drawn between two textures does not shift
        /// them.
        /// </summary>
        public GuiDrawItem[] Drawn(GuiDrawKind kind) => Gui.DrawList.Items.Where(i => i.Kind == kind).ToArray();

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The fill is 100 pixels times hp / max, held at zero from below but not capped above: 35 of
    /// 100 gives 35, 200 of 100 gives 200 and runs past the 100-pixel background. The label is the
    /// health number itself with a percent sign, not the share, which is why 50 with a maximum of 0
    /// still reads "50 %".
    /// </summary>
    [Theory]
    [InlineData(35, 100, 35f, "35 %")]
    [InlineData(0, 100, 0f, "0 %")]
    [InlineData(-20, 100, 0f, "-20 %")]   // a negative health shows its number, and no fill
    [InlineData(50, 0, 0f, "50 %")]       // no maximum: an empty bar, never an infinite one
    [InlineData(200, 100, 200f, "200 %")]
    public void TheHealthCellShowsTheValueAndAFillOfItsShare(int hp, int max, float fill, string label)
    {
        using var h = new HudWorld();
        var (c, _, _) = h.Character(living: false);
        h.F.Step();
        // A body no longer alive keeps the numbers it is given (a live one clamps and dies);
        // the strip draws whatever it finds.
        c.isAlive = false;
        c.HPmax = max;
        c.HP = hp;
        h.F.Step();
        GuiDrawItem[] pics = h.Drawn(GuiDrawKind.Texture);
        Assert.Equal(3, pics.Length);  // icon, background, fill: one cell, without hunger
        Assert.Equal(new Rect(40, 720 - 65, 50, 50), pics[0].Rect);
        Assert.Equal(new Rect(100, 720 - 55, 100, 30), pics[1].Rect);
        Assert.Equal(new Rect(100, 720 - 55, fill, 30), pics[2].Rect);
        GuiDrawItem text = Assert.Single(h.Drawn(GuiDrawKind.Label));
        Assert.Equal(label, text.Text);
        Assert.Equal(new Rect(110, 720 - 55, 200, 30), text.Rect);
    }

    [Fact]
    public void FoodAndWaterFollowInTheirCellsOnA1080PixelScreen()
    {
        using var h = new HudWorld(height: 1080);
        var (_, _, l) = h.Character();
        h.F.Step();
        // Both values lie between zero and the ceiling, so the clamp at the frame's end leaves
        // them as set.
        l!.Hungry = 64;
        l.Water = 12;
        h.F.Step();
        GuiDrawItem[] labels = h.Drawn(GuiDrawKind.Label);
        Assert.Equal(new[] { "100 %", "64 %", "12 %" }, labels.Select(i => i.Text));
        // Each cell draws three textures (icon, background, fill), so index 3 is the food icon and
        // index 8 the water fill. Cells are 180 pixels apart: the icon moves from x 40 to 220 and
        // the label from 110 to 290. On this screen their tops are 1080 - 65 = 1015 and 1080 - 55
        // = 1025.
        Assert.Equal(new Vector2(220, 1015), h.Drawn(GuiDrawKind.Texture)[3].Rect.Position);
        Assert.Equal(new Vector2(290, 1025), labels[1].Rect.Position);
        Assert.Equal(12f, h.Drawn(GuiDrawKind.Texture)[8].Rect.Width, 3);
    }

    [Fact]
    public void ABoxOrAnItemLookedAtShowsItsNameThroughThePlayersOwnCamera()
    {
        using var w = new HudWorld();
        SceneObject eye = w.F.World.CreateObject("Eye");   // a character's view: no main-camera tag
        eye.AddComponent<Camera>();
        SceneObject boxObject = w.F.World.CreateObject("Box");
        // Box and apple stand at the same depth, one on each side of the eye at the origin, so
        // both names have to be drawn in the same frame.
        boxObject.Transform.Position = new Vector3(-1, 0, 3);
        var box = boxObject.AddComponent<ItemStocker>();
        box.ActiveText = "Storage box";
        SceneObject itemObject = w.F.World.CreateObject("Apple");
        itemObject.Transform.Position = new Vector3(1, 0, 3);
        var item = itemObject.AddComponent<ItemData>();
        item.ItemName = "Apple";
        w.F.Step();
        // GetInfo comes between two frames: the name it asks for is looked up in the draw list of
        // the frame that follows. That frame has zero length, so no game time passes in between.
        box.GetInfo();
        item.GetInfo();
        w.F.World.Frame(0f);
        Assert.NotNull(w.Gui.DrawList.FindText("Storage box"));
        Assert.NotNull(w.Gui.DrawList.FindText("Apple"));
    }

    [Fact]
    public void TheHitMarkerStaysForItsDurationAfterTheLastHit()
    {
        using var h = new HudWorld();
        SceneObject o = h.F.World.CreateObject("Me");
        var cross = o.AddComponent<Crosshair>();
        cross.CrosshairImg = HudWorld.Cross;
        cross.CrosshairHit = HudWorld.HitPic;
        h.F.Step();
        GuiDrawItem only = Assert.Single(h.Drawn(GuiDrawKind.Texture));
        // A picture is centred by taking half its own size from the middle of the screen: 960 - 16
        // and 360 - 12 for the 32 by 24 cross.
        Assert.Equal(new Rect(1920 / 2 - 16, 720 / 2 - 12, 32, 24), only.Rect);
        cross.Hit();
        h.F.Step();
        Assert.Equal(new Rect(1920 / 2 - 8, 720 / 2 - 8, 16, 16), h.Drawn(GuiDrawKind.Texture)[1].Rect);
        // Long enough for the first marker to run out, so the count below starts from a screen
        // without one.
        h.F.Host.RunFor(0.5f);

        cross.Hit();
        h.F.Host.RunFor(0.1f);
        cross.Hit();                       // a second hit 0.1 s later
        // Counts the frames with two textures, cross and marker. Had the second hit not restarted
        // the time, only about 0.1 s would be left, some 6 frames, which falls below the accepted
        // range.
        int shownFrames = 0;
        for (int i = 0; i < 60; i++)
        {
            h.F.Step();
            if (h.Drawn(GuiDrawKind.Texture).Length == 2)
                shownFrames++;
        }
        // 0.2 s after the second hit: 12 frames at 60 a second, give or take the frame it lands in.
        Assert.InRange(shownFrames, 11, 13);
    }

    /// <summary>
    /// Builds a row template outside any world (its world is null), so it is never itself a line on
    /// the screen, and a feed under a canvas in the given world. The 300 by 24 size matters: the
    /// expected row positions follow from it.
    /// </summary>
    private static (GUIKillBadgeManager Feed, SceneObject Template) Feed(World w)
    {
        SceneObject template = new(null, "Row");
        var rt = template.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(300, 24);
        SceneObject textObject = new(null, "Text");
        textObject.Transform.SetParent(template.Transform, false);
        var text = textObject.AddComponent<Text>();
        var badge = template.AddComponent<GUIKillBadge>();
        // The badge writes its line through this reference, so it has to point at the Text inside
        // the template's own child.
        badge.KillText = text;
        SceneObject canvas = w.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        SceneObject feedObject = w.CreateObject("Feed");
        feedObject.Transform.SetParent(canvas.Transform, false);
        feedObject.AddComponent<RectTransform>();
        var feed = feedObject.AddComponent<GUIKillBadgeManager>();
        feed.killBadge = badge;
        return (feed, template);
    }

    [Fact]
    public void KillLinesStackNewestAtTheBottomAndGoAfterTheirLifeTime()
    {
        using var h = new HudWorld();
        var (feed, _) = Feed(h.F.World);
        h.F.Step();
        using (h.F.World.MakeCurrent())
            feed.PushKillText("Ann", "Bo", "Kill");
        h.F.Host.RunFor(2f);
        using (h.F.World.MakeCurrent())
            feed.PushText("second");
        h.F.Step();
        Assert.Equal(2, feed.badgeList.Count);
        Assert.Equal("Ann <color='#FF9900'>Kill</color> Bo", feed.badgeList[0].KillText!.Value);
        // The anchored position is the row's centre, measured from the top right: half of 300 to
        // the left, half of 24 down. The next row lies one height lower, at -12 - 24 = -36.
        Assert.Equal(new Vector2(-150, -12), feed.badgeList[0].GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(-150, -36), feed.badgeList[1].GetComponent<RectTransform>()!.AnchoredPosition);

        // The second line is only about 3.1 s old here and must still stand, moved up into the
        // first place. After 2.1 s more it is past 5 s too.
        h.F.Host.RunFor(3.1f);               // 5.1 s after the first line
        Assert.Equal(new[] { "second" }, feed.badgeList.Select(b => b.KillText!.Value));
        Assert.Equal(new Vector2(-150, -12), feed.badgeList[0].GetComponent<RectTransform>()!.AnchoredPosition);
        h.F.Host.RunFor(2.1f);
        Assert.Empty(feed.badgeList);
        // The row objects must go as well, not just their entries in the list.
        Assert.Empty(feed.Transform.Children);
    }

    [Fact]
    public void TheScoreKeepersKillTextReachesTheFeedWithNamesShownAsTyped()
    {
        using var h = new HudWorld();
        var (feed, _) = Feed(h.F.World);
        var players = h.F.World.CreateObject("Players").AddComponent<PlayersManager>();
        Varnix.Of(h.F.World).playersManager = players;
        var score = h.F.World.CreateObject("Score").AddComponent<ScoreManager>();
        h.F.Step();
        // Added after the first frame, because the player list is emptied on that frame and an
        // earlier entry would be lost.
        players.PlayerList.Add(new PlayerData { ID = "0", Name = "<size=400>Ann" });
        using (h.F.World.MakeCurrent())
            score.AddKillText("0", "9", "Kill");
        h.F.Step();
        string line = feed.badgeList.Single().KillText!.Value;
        // The size tag typed into the name must survive stripping as plain text. The spans show
        // the other half: no text takes a size from it, while the feed's own colour on "Kill"
        // still works.
        Assert.Equal("<size=400>Ann Kill N/A", RichText.Strip(line));
        var spans = new List<RichSpan>();
        RichText.Parse(line, spans);
        Assert.All(spans, s => Assert.Equal(0, s.Size));
        Assert.Contains(spans, s => s.Text == "Kill" && s.Color is not null);
    }

    [Fact]
    public void TheScoreboardListsConnectedPlayersUnderTheirTeams()
    {
        using var h = new HudWorld();
        var players = h.F.World.CreateObject("Players").AddComponent<PlayersManager>();
        Varnix.Of(h.F.World).playersManager = players;
        h.F.Step();  // the list starts empty on its first frame
        players.TeamList.AddRange(new[] { "", "Red", "Blue" });
        players.PlayerList.AddRange(new[]
        {
            new PlayerData { ID = "0", Name = "Ann", Team = "Red", IsConnected = true, Score = 3, Dead = 1 },
            new PlayerData { ID = "1", Name = "Bo", Team = "Blue", IsConnected = true },
            new PlayerData { ID = "2", Name = "Cy", Team = "Red", IsConnected = false },
            new PlayerData { ID = "3", Name = "Di", Team = "Green", IsConnected = true },  // no such team: no row
            new PlayerData { ID = "4", Name = "Ed", Team = "", IsConnected = true },       // listed without a heading
        });
        // A row template outside any world. Its height is what the board stacks by, and its
        // component T is what tells a player row from a team row later.
        SceneObject MakeRow<T>(string name, float height) where T : Component, new()
        {
            var o = new SceneObject(null, name);
            o.AddComponent<RectTransform>().SizeDelta = new Vector2(400, height);
            o.AddComponent<T>();
            return o;
        }
        SceneObject playerRow = MakeRow<GUIScoreBar>("PlayerRow", 28);
        SceneObject teamRow = MakeRow<GUITeamBar>("TeamRow", 28);
        SceneObject board = h.F.World.CreateObject("Board");
        // Switched off before the loader is added, so that the rows are built when the board is
        // shown, with the canvas and both templates already in place.
        board.SetActive(false);
        var canvas = h.F.World.CreateObject("Rows").AddComponent<RectTransform>();
        var loader = board.AddComponent<GUIScoreBarLoader>();
        loader.Canvas = canvas;
        loader.GUIScorePrefab = playerRow.GetComponent<RectTransform>();
        loader.GUITeamPrefab = teamRow.GetComponent<RectTransform>();
        using (h.F.World.MakeCurrent())
            board.SetActive(true);
        h.F.Step();
        string[] rows = canvas.Transform.Children.Select(t => t.SceneObject.GetComponent<GUIScoreBar>() is { } p
            ? "player " + p.Player!.Name : "team").ToArray();
        // Rows follow the order of TeamList: the empty team first, with Ed and no heading, then
        // Red with Ann, then Blue with Bo. Cy is left out as not connected.
        Assert.Equal(new[] { "player Ed", "team", "player Ann", "team", "player Bo" }, rows);
        Assert.Equal(5 * 28, canvas.SizeDelta.Y);
        // Rows hang down from the top by 28 each, so the third one, Ann, sits at -56, and five
        // rows make the canvas 140 high.
        Assert.Equal(new Vector2(0, -2 * 28), canvas.Transform.Children.ElementAt(2).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);

        // Shown again, it is built again: nothing doubles.
        using (h.F.World.MakeCurrent())
        {
            board.SetActive(false);
            board.SetActive(true);
        }
        h.F.Step();
        Assert.Equal(5, canvas.Transform.Children.Count());
    }

    /// <summary>
    /// The width is the background's 200 pixels times value / max: 50 of 100 gives 100, 12.5 gives
    /// 25. The text is the bare value, whatever the fill does.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 100f, "50")]
    [InlineData(12.5f, 100f, 25f, "12.5")]
    [InlineData(-5f, 100f, 0f, "-5")]     // never a negative width
    [InlineData(30f, 0f, 0f, "30")]       // no maximum: empty, never infinite
    public void AValueBarsFillFollowsItsValueAndItsTextTheNumber(float value, float max, float width, string text)
    {
        using var h = new HudWorld();
        SceneObject o = h.F.World.CreateObject("Bar");
        var bg = o.AddComponent<RectTransform>();
        bg.SizeDelta = new Vector2(200, 20);
        SceneObject fillObject = h.F.World.CreateObject("Fill");
        var fill = fillObject.AddComponent<RectTransform>();
        // A starting width that no case expects, so a bar that never wrote its fill would fail.
        // The height of 20 must stay as it is.
        fill.SizeDelta = new Vector2(7, 20);
        var label = fillObject.AddComponent<Text>();
        var bar = o.AddComponent<ValueBar>();
        bar.Bar = fill;
        bar.BarBG = bg;
        bar.ValueText = label;
        bar.Value = value;
        bar.ValueMax = max;
        h.F.Step();
        Assert.Equal(new Vector2(width, 20), fill.SizeDelta);
        Assert.Equal(text, label.Value);
        // A custom text takes the place of the number from the next frame on.
        bar.CustomText = "Health";
        h.F.Step();
        Assert.Equal("Health", label.Value);
    }

    [Fact]
    public void TheHudCanvasFeedsItsBarsWithTheLocalPlayersNeeds()
    {
        using var h = new HudWorld();
        var (c, _, l) = h.Character();
        var pm = h.F.World.CreateObject("Players").AddComponent<PlayerManager>();
        pm.playingCharacter = c;
        // The canvas is given no character directly; it has to reach this one through the world's
        // registry and its player manager.
        Varnix.Of(h.F.World).playerManager = pm;
        SceneObject hudObject = h.F.World.CreateObject("HUD");
        var hud = hudObject.AddComponent<CharacterHUDCanvas>();
        hud.HPbar = hudObject.AddComponent<ValueBar>();
        hud.WaterBar = h.F.World.CreateObject("Water").AddComponent<ValueBar>();
        h.F.Step();
        l!.Water = 30;
        // The maximum differs from the health's 100, so mixed-up bars would show. The bars receive
        // value and maximum as they are, not a share.
        l.WaterMax = 80;
        c.HP = 64;
        h.F.Step();
        Assert.Equal((64f, 100f), (hud.HPbar.Value, hud.HPbar.ValueMax));
        Assert.Equal((30f, 80f), (hud.WaterBar.Value, hud.WaterBar.ValueMax));
    }
}
