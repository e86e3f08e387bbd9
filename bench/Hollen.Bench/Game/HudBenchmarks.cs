/*
 * Two independent benchmarks, each with a world of its own built in code, without the content
 * folder. The first fills an inventory through a catalogue of generated items, keeps the text that
 * SaveStock writes to the preferences, and times saving and loading that text. The second
 * assembles a HUD from templates made outside the world, lets it run until its rows exist, and
 * times plain frames of it. Both setups check their counts and throw, so that a half-built scene
 * is not measured.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>A storage box of 200 slots written to and read from the settings.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class StorageBoxBenchmark
{
    private World world = null!;
    private ItemStocker box = null!;
    private string stored = "";

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        world = new World(new WorldOptions { Seed = 1 });
        // Keeps the world current until the method returns; the timed methods do the same for
        // their own calls.
        using var _ = world.MakeCurrent();
        var items = new ItemData[200];
        for (int i = 0; i < items.Length; i++)
        {
            var o = new SceneObject(null, "Item" + i);
            items[i] = o.AddComponent<ItemData>();
            // Each item has its own ID, so the 200 adds below are of 200 different items.
            items[i].ItemID = "Item" + i;
            items[i].Stack = true;
        }
        var catalogue = world.CreateObject("Catalogue").AddComponent<ItemManager>();
        catalogue.ItemsList = items;
        Varnix.Of(world).itemManager = catalogue;
        SceneObject b = world.CreateObject("Box");
        var inv = b.AddComponent<CharacterInventory>();
        box = b.AddComponent<ItemStocker>();
        box.inventory = inv;
        box.StockID = "bench_box";
        // One frame runs with the catalogue and box in place before the inventory is filled.
        world.Frame(1f / 60f);
        // Varies the numbers from slot to slot: item 57 is added with 8 and 0, item 6 with 7 and
        // 5. The third argument runs from -1 to 5.
        for (int i = 0; i < items.Length; i++)
            inv.AddItemByItemDataNoLimit(items[i], 1 + i % 50, i % 7 - 1, -1);
        box.SaveStock();
        // SaveStock writes under the box's StockID, so this key must match it. The text is kept as
        // the fixed input for Load.
        stored = world.Prefs.GetString("bench_box");
        if (inv.CountUsedSlots() != 200)
            throw new InvalidOperationException("the box should hold 200 slots");
    }

    [Benchmark]
    public void Save()
    {
        using var _ = world.MakeCurrent();
        box.SaveStock();
    }

    [Benchmark]
    public void Load()
    {
        using var _ = world.MakeCurrent();
        // Puts the same text back each time, so Load does not depend on what ran before it. This
        // write is part of the measured time.
        world.Prefs.SetString("bench_box", stored);
        box.LoadStock();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

/// <summary>
/// One headless frame of the HUD: the status strip and crosshair of the local player, ten kill
/// lines and the scoreboard shown with 32 players in two teams.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class HudFrameBenchmark
{
    private World world = null!;

    /// <summary>
    /// Four bytes a pixel, all zero: a 64 by 64 picture takes 16,384 bytes.
    /// </summary>
    private static Texture Pic(string name, int w, int h) => new(name, w, h, new byte[w * h * 4]);

    /// <summary>
    /// Makes a row template that belongs to no world and hands back its T component, so the caller
    /// can wire the labels to it.
    /// </summary>
    private static SceneObject Row<T>(string name, float height, out T component) where T : Component, new()
    {
        var o = new SceneObject(null, name);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(400, height);
        o.AddComponent<Image>();
        component = o.AddComponent<T>();
        return o;
    }

    private static Text Label(SceneObject parent, string name)
    {
        var o = new SceneObject(null, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 26);
        return o.AddComponent<Text>();
    }

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        world = new World(new WorldOptions { Seed = 1 });
        world.AddSystem(new InputSystem());
        world.AddSystem(new GuiSystem());
        using var _ = world.MakeCurrent();
        var players = world.CreateObject("Players").AddComponent<PlayersManager>();
        Varnix.Of(world).playersManager = players;
        world.Frame(1f / 60f);
        players.TeamList.AddRange(new[] { "Red", "Blue" });
        // Even numbers go to Red and odd to Blue, 16 each. Scores run from 0 to 31 and deaths from
        // 0 to 10, so rows differ.
        for (int i = 0; i < 32; i++)
            players.PlayerList.Add(new PlayerData { ID = i.ToString(), Name = "Player " + i, Team = i % 2 == 0 ? "Red" : "Blue", IsConnected = true, Score = i, Dead = i / 3 });

        SceneObject me = world.CreateObject("Me");
        me.AddComponent<CharacterSystem>();
        me.AddComponent<CharacterLiving>();
        var strip = me.AddComponent<CharacterHUD>();
        strip.Icon_HP = strip.Icon_Food = strip.Icon_Water = Pic("icon", 64, 64);
        strip.Bg = strip.Bar_Health = strip.Bar_Food = strip.Bar_Water = Pic("bar", 1, 1);
        var cross = me.AddComponent<Crosshair>();
        cross.CrosshairImg = Pic("cross", 32, 32);
        cross.CrosshairHit = Pic("hit", 32, 32);

        SceneObject canvas = world.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        var full = canvas.AddComponent<RectTransform>();
        // Anchors at both corners with no extra size stretch the rectangle over its whole parent.
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SizeDelta = Vector2.Zero;

        SceneObject badgeTemplate = Row<GUIKillBadge>("Badge", 26, out var badge);
        badge.KillText = Label(badgeTemplate, "Text");
        SceneObject feedObject = world.CreateObject("Feed");
        feedObject.Transform.SetParent(canvas.Transform, false);
        feedObject.AddComponent<RectTransform>();
        var feed = feedObject.AddComponent<GUIKillBadgeManager>();
        feed.killBadge = badge;
        // Far longer than any run, so the ten lines pushed below do not expire while frames are
        // timed.
        feed.LifeTime = 1e9f;
        for (int i = 0; i < 10; i++)
            feed.PushKillText("Player " + i, "Player " + (i + 1), "Kill");

        SceneObject playerRow = Row<GUIScoreBar>("PlayerRow", 28, out var bar);
        bar.Name = Label(playerRow, "Name");
        bar.Kills = Label(playerRow, "Kills");
        bar.Deads = Label(playerRow, "Deads");
        SceneObject teamRow = Row<GUITeamBar>("TeamRow", 28, out var team);
        team.TeamName = Label(teamRow, "Name");
        SceneObject board = world.CreateObject("Board");
        // The board stays inactive while its loader is added and given its canvas and templates.
        // Activating it earlier would let the loader run with those fields unset.
        board.SetActive(false);
        board.Transform.SetParent(canvas.Transform, false);
        board.AddComponent<RectTransform>();
        SceneObject rows = world.CreateObject("Rows");
        rows.Transform.SetParent(board.Transform, false);
        var loader = board.AddComponent<GUIScoreBarLoader>();
        loader.Canvas = rows.AddComponent<RectTransform>();
        loader.GUIScorePrefab = playerRow.GetComponent<RectTransform>();
        loader.GUITeamPrefab = teamRow.GetComponent<RectTransform>();
        board.SetActive(true);
        for (int i = 0; i < 120; i++)
            world.Frame(1f / 60f);
        // 34 is 32 player rows plus 2 team rows. Change it along with the player or team lists
        // above.
        if (rows.Transform.Children.Count() != 34 || feed.badgeList.Count != 10)
            throw new InvalidOperationException($"expected 34 score rows and 10 kill lines, found {rows.Transform.Children.Count()} and {feed.badgeList.Count}");
    }

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
