/*
 * Checks that items keep their ids, counts, tags and shortcuts when they are written as text or
 * moved between an inventory, a stored box and a backpack. Every test but the placing-area one
 * builds a Run, which wires a small world with one player. Box content lives in the
 * PreferenceStore handed to the Run, so a test can plant a text before opening a box, read it
 * afterwards, or pass the same store to a second Run to act out a restart. Changes to an open box
 * are expected in the store after the next step, so the tests step the host before reading it.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Items;

/// <summary>Item list texts, storage boxes kept across runs, the trade panel's drags, backpacks offline.</summary>
public class ContainerTests
{
    /// <summary>One run of the game: a world with the given settings, a catalogue (A, B, Key) and a player.</summary>
    private sealed class Run : IDisposable
    {
        public readonly World World;
        public readonly SteppingHost Host;
        public readonly ItemManager Catalogue;
        public readonly CharacterSystem Me;
        /// <summary>
        /// Held for the whole life of the Run, so test code can call into the game without making
        /// the world current around each call.
        /// </summary>
        private readonly World.Scope scope;

        /// <summary>
        /// Builds the parts in dependency order: the world is made current first, then the
        /// catalogue is filled, then the player, session and player manager are registered with
        /// Varnix. The inventory and the character point at each other, and the session's PlayerID
        /// equals the character's ID, "0", which marks this character as the local player.
        /// </summary>
        public Run(PreferenceStore prefs, params string[] ids)
        {
            World = new World(new WorldOptions { Seed = 5, Prefs = prefs });
            World.AddSystem(new InputSystem());
            Host = new SteppingHost(World);
            scope = World.MakeCurrent();
            // Omitting the params argument gives an empty array, not null, so the length tells
            // whether a test chose its own ids.
            if (ids.Length == 0)
                ids = new[] { "A", "B", "Key" };
            Catalogue = World.CreateObject("Catalogue").AddComponent<ItemManager>();
            // Everything but "Key" stacks: three units of A share one slot, while each Key needs
            // its own.
            Catalogue.ItemsList = ids.Select(id => TestItems.Template(id, stack: id != "Key")).ToArray();
            Varnix.Of(World).itemManager = Catalogue;
            SceneObject o = World.CreateObject("Me");
            var inv = o.AddComponent<CharacterInventory>();
            Me = o.AddComponent<CharacterSystem>();
            Me.inventory = inv;
            inv.character = Me;
            Me.ID = "0";
            var gm = World.CreateObject("Session").AddComponent<GameManager>();
            gm.PlayerID = "0";
            Varnix.Of(World).gameManager = gm;
            var pm = World.CreateObject("Players").AddComponent<PlayerManager>();
            pm.playingCharacter = Me;
            Varnix.Of(World).playerManager = pm;
        }

        /// <summary>
        /// An id the catalogue lacks yields null here despite the non-null return type, so use it
        /// only with ids given to the constructor.
        /// </summary>
        public ItemData this[string id] => Catalogue.GetItemDataByID(id)!;

        /// <summary>
        /// Makes a box whose content is stored under stockId, the very key the tests read from the
        /// preferences. Two boxes with one id in the same store would share their content.
        /// </summary>
        public ItemStocker Box(string stockId, Vector3 at = default)
        {
            SceneObject o = World.CreateObject("Box");
            o.Transform.Position = at;
            var inv = o.AddComponent<CharacterInventory>();
            var box = o.AddComponent<ItemStocker>();
            box.StockID = stockId;
            box.inventory = inv;
            return box;
        }

        public void Step(int n = 1) => Host.Step(n);

        /// <summary>
        /// The scope ends before its world is disposed, the reverse of the order in which they were
        /// made.
        /// </summary>
        public void Dispose()
        {
            scope.Dispose();
            World.Dispose();
        }
    }

    private static PreferenceStore Prefs() => PreferenceStore.InMemory();

    [Fact]
    public void TheItemListTextsOfTheExamplesRoundTrip()
    {
        using var r = new Run(Prefs());
        CharacterInventory inv = r.Me.inventory!;
        // The text has four fields parted by bars: ids, counts, tags and shortcuts. Each entry
        // ends with a comma, so an empty list is just the three bars.
        Assert.Equal("|||", inv.GetItemDataText());
        inv.AddItemByItemData(r["A"], 3, -1, -1);
        inv.AddItemByItemData(r["B"], 1, 0, 2);
        Assert.Equal("A,B,|3,1,|-1,0,|-1,2,", inv.GetItemDataText());

        var copy = r.Box("x").inventory!;
        copy.SetItemsFromText("A,B,|3,1,|-1,0,|-1,2,");
        Assert.Equal("A,B,|3,1,|-1,0,|-1,2,", copy.GetItemDataText());
        copy.SetItemsFromText("|||");
        Assert.Empty(copy.Items);

        // A backpack's text has only three fields, as it carries no shortcuts. The same two items
        // that gave four fields above end after the tags here.
        var bag = new SceneObject(null, "Bag").AddComponent<ItemBackpack>();
        bag.Items.Add(new ItemCollector { Item = r["A"], Num = 3, NumTag = -1, Active = true });
        bag.Items.Add(new ItemCollector { Item = r["B"], Num = 1, NumTag = 0, Active = true });
        Assert.Equal("A,B,|3,1,|-1,0,", bag.GetListText());
    }

    /// <summary>
    /// Entries are matched by position across the fields, so dropping one must drop its value from
    /// each field: without "Gone" the counts 3,4,1 become 3,1 and the shortcuts -1,-1,2 become
    /// -1,2. A missing tag or shortcut becomes -1, whereas one that is present but unreadable
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData("A,B,|3,1,|-1,0,|-1,2,", "A,B,|3,1,|-1,0,|-1,2,")]
    [InlineData("A,Gone,B,|3,4,1,|-1,-1,0,|-1,-1,2,", "A,B,|3,1,|-1,0,|-1,2,")]  // an id the catalogue lost
    [InlineData("A,B,|3,|-1,0,|-1,2,", "A,|3,|-1,|-1,")]                        // B has no count: skipped
    [InlineData("A,B,|3,1,||", "A,B,|3,1,|-1,-1,|-1,-1,")]                       // no tags, no shortcuts: -1
    [InlineData("A,|3,|word,|x,", "A,|3,|0,|0,")]                                // words read as 0
    [InlineData("A,|3,|-1,", "")]                                               // three fields: not a box text
    public void DamagedTextsLoadWhatTheyCan(string text, string loaded)
    {
        using var r = new Run(Prefs());
        CharacterInventory inv = r.Me.inventory!;
        // The Key gives the inventory something to lose. A refused text must leave it as it was,
        // while an accepted one must replace it, so Key appears in none of the expected lists.
        inv.AddItemByItemData(r["Key"], 1, -1, -1);
        string before = inv.GetItemDataText();
        inv.SetItemsFromText(text);
        Assert.Equal(loaded.Length == 0 ? before : loaded, inv.GetItemDataText());
    }

    [Fact]
    public void ABoxKeepsItsContentAcrossARestartAndLoadingItIsNoChange()
    {
        PreferenceStore prefs = Prefs();
        using (var first = new Run(prefs))
        {
            ItemStocker box = first.Box("shed");
            box.inventory!.StarterItems = new[] { new ItemDataPackage { item = first["A"], Num = 2 } };
            // The step lets the starter items arrive before the box is opened; the opening then
            // has content to store.
            first.Step();
            box.Pickup(first.Me);                    // first opening on a fresh install stores the level's content
            Assert.Equal("A,|2,|-1,|-1,", prefs.GetString("shed"));
            box.SaveItem(new ItemCollector { Item = first["Key"], Num = 1, NumTag = 7 });
            first.Step();
            Assert.Equal("A,Key,|2,1,|-1,7,|-1,-1,", prefs.GetString("shed"));
        }
        using (var second = new Run(prefs))
        {
            ItemStocker box = second.Box("shed");
            // The second run has the same starter items as the first. Loading must replace them
            // rather than add to them, so A is expected at 2 below, not 4.
            box.inventory!.StarterItems = new[] { new ItemDataPackage { item = second["A"], Num = 2 } };
            second.Step();
            prefs.SetString("shed", "A,Key,|2,1,|-1,7,|-1,-1,");
            box.OpenStock();
            // Overwriting the stored text with a marker exposes any write: if loading counted as a
            // change, one of the next three steps would replace "untouched" with the box's list.
            prefs.SetString("shed", "untouched");   // a save after the load would write over this
            second.Step(3);
            Assert.Equal("untouched", prefs.GetString("shed"));
            Assert.Equal(new[] { ("A", 2), ("Key", 1) }, box.inventory.Items.Where(c => !c.IsEmpty).Select(c => (c.Item!.ItemID, c.Num)));
            Assert.Equal(7, box.inventory.Items[1].NumTag);
        }
    }

    [Fact]
    public void AnEntryThatCannotBeLoadedStaysInTheStoredBox()
    {
        PreferenceStore prefs = Prefs();
        // This build has no "Lamp", and the stored count of the key is no number.
        prefs.SetString("shed", "A,Lamp,Key,|2,1,lots,|-1,4,3,|-1,-1,1,");
        using var r = new Run(prefs, "A", "B", "Key");
        ItemStocker box = r.Box("shed");
        r.Step();
        box.OpenStock();
        // Only A can be loaded. Lamp and Key are not in the inventory, but their stored values
        // have to outlive the next save.
        Assert.Single(box.inventory!.Items);
        box.SaveItem(new ItemCollector { Item = r["B"], Num = 1 });
        r.Step();
        // The loaded and added items come first, then the two kept entries with their raw values.
        // Lamp keeps 1, 4 and -1, and Key keeps even the unreadable "lots" along with 3 and 1.
        Assert.Equal("A,B,Lamp,Key,|2,1,1,lots,|-1,-1,4,3,|-1,-1,-1,1,", prefs.GetString("shed"));
    }

    [Fact]
    public void IdsThatItemListsCannotCarryAreLeftOutOfTheCatalogue()
    {
        // The comma and the bar are the separators of the list texts, so an id containing either
        // would be split on reading and shift the fields after it.
        using var r = new Run(Prefs(), "A", "Bad,Id", "Worse|Id");
        Assert.NotNull(r.Catalogue.GetItemDataByID("A"));
        Assert.Null(r.Catalogue.GetItemDataByID("Bad,Id"));
        Assert.Null(r.Catalogue.GetItemDataByID("Worse|Id"));
        Assert.Contains(r.World.Log.Lines, l => l.Text.Contains("Bad,Id"));
    }

    [Fact]
    public void DragsBothWaysBetweenTheBagAndTheBoxAreSaved()
    {
        PreferenceStore prefs = Prefs();
        using var r = new Run(prefs);
        ItemStocker box = r.Box("shed");
        r.Step();
        box.OpenStock();
        CharacterInventory mine = r.Me.inventory!;
        mine.AddItemByItemData(r["A"], 4, -1, -1);
        // The first argument is the slot dropped on and the second the slot dragged from, so this
        // moves A from the bag to the box.
        DropSwapItem.Drop(TestSlots.Slot(r.World, box.inventory!, 0, "Stock"), TestSlots.Slot(r.World, mine, 0, "Inventory"));
        r.Step();
        Assert.Equal(0, mine.CountItem("A"));
        Assert.Equal("A,|4,|-1,|-1,", prefs.GetString("shed"));

        // Position 2 lies past the single record the bag has, so the drag back also covers a drop
        // on a cell that has no record yet.
        DropSwapItem.Drop(TestSlots.Slot(r.World, mine, 2, "Inventory"), TestSlots.Slot(r.World, box.inventory!, 0, "Stock"));
        r.Step();
        Assert.Equal(4, mine.CountItem("A"));
        // The emptied slot leaves no entry in the text, so the box is stored as an empty list.
        Assert.Equal("|||", prefs.GetString("shed"));
    }

    [Fact]
    public void UsingABoxOpensTheTradePanelAndWalkingAwayClosesIt()
    {
        using var r = new Run(Prefs());
        ItemStocker box = r.Box("shed", new Vector3(0, 0, 1));
        r.Step();
        box.Pickup(r.Me);
        Assert.Same(r.Me, box.Character);
        r.Step();
        // Only z differs from the box's position, so the distance is DistanceLimit plus 0.1, just
        // out of reach.
        r.Me.Transform.Position = new Vector3(0, 0, 1 + box.DistanceLimit + 0.1f);
        r.Step();
        Assert.Null(box.Character);
    }

    [Fact]
    public void ADyingPlayerLeavesABackpackWithEverythingAndTakingItGivesItAllBack()
    {
        using var r = new Run(Prefs());
        SceneObject bagTemplate = new(null, "Backpack");
        bagTemplate.AddComponent<ItemBackpack>();
        var droper = r.Me.SceneObject.AddComponent<CharacterItemDroper>();
        droper.Backpack = bagTemplate.GetComponent<ItemBackpack>();
        CharacterInventory mine = r.Me.inventory!;
        mine.AddItemByItemData(r["A"], 5, -1, -1);
        mine.AddItemByItemData(r["Key"], 1, 3, -1);
        r.Step();
        r.Me.HP = 0;
        r.Step(2);
        // Me is a readonly field that still holds its reference; comparing equal to null means the
        // character was destroyed.
        Assert.True(r.Me == null);
        // The template is an ItemBackpack too, so the name suffix picks out the copy that was
        // dropped.
        ItemBackpack bag = r.World.FindObjectsOfType<ItemBackpack>().Single(b => b.SceneObject.Name.EndsWith("(Clone)"));
        Assert.Equal("A,Key,|5,1,|-1,3,", bag.GetListText());

        SceneObject o = r.World.CreateObject("Finder");
        var inv = o.AddComponent<CharacterInventory>();
        inv.Limited = true;
        inv.LimitedSlot = 1;                    // a full bag takes the rest too: nothing is lost
        var finder = o.AddComponent<CharacterSystem>();
        finder.inventory = inv;
        inv.character = finder;
        r.Step();
        bag.Pickup(finder);
        r.Step();
        Assert.Equal((5, 1), (inv.CountItem("A"), inv.CountItem("Key")));
        // The tag set before death has to come through both the drop and the pickup.
        Assert.Equal(3, inv.Items.Single(c => c.Item!.ItemID == "Key").NumTag);
        Assert.True(bag == null);
    }

    [Theory]
    [InlineData(true, 0f)]       // dying in a jump or a fall: the backpack lies on the floor below
    [InlineData(false, 6f)]      // nothing below: where the character was
    public void ABackpackOfADeathInTheAirLandsOnTheGroundBelow(bool floor, float y)
    {
        using var r = new Run(Prefs());
        if (floor)
        {
            SceneObject ground = r.World.CreateObject("Ground");
            // The box is 1 high and centred at -0.5, so its top face lies at y 0, the height
            // expected for the backpack.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        }
        SceneObject bagTemplate = new(null, "Backpack");
        var droper = r.Me.SceneObject.AddComponent<CharacterItemDroper>();
        droper.Backpack = bagTemplate.AddComponent<ItemBackpack>();
        r.Me.SceneObject.AddComponent<CapsuleCollider>();   // its own body is no ground
        r.Me.inventory!.AddItemByItemData(r["A"], 2, -1, -1);
        r.Me.Transform.Position = new Vector3(1, 6, 2);
        r.Step();
        r.Me.HP = 0;
        r.Step(2);
        ItemBackpack bag = r.World.FindObjectsOfType<ItemBackpack>().Single(b => b.SceneObject.Name.EndsWith("(Clone)"));
        Vector3 at = bag.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(1, y, 2), at) < 0.01f, $"at {at}");
    }

    [Fact]
    public void AReceivedBackpackListSkipsEmptyIdsAndReplacesWhatItHeld()
    {
        using var r = new Run(Prefs());
        var bag = r.World.CreateObject("Bag").AddComponent<ItemBackpack>();
        // The second entry has a count of 5 but an empty id, so it is dropped altogether, unlike
        // an unknown id, which keeps its place below.
        bag.GetItem("A,,|2,5,|-1,-1,");
        ItemCollector only = Assert.Single(bag.Items);
        Assert.Equal(("A", 2, -1), (only.Item!.ItemID, only.Num, only.NumTag));
        bag.GetItem("Gone,B,|1,2,|4,word,");
        // Two entries, not three: the second list replaces the A received before.
        Assert.Equal(2, bag.Items.Count);
        Assert.Null(bag.Items[0].Item);         // carried but skipped on pickup
        Assert.Equal(0, bag.Items[1].NumTag);
    }

    /// <summary>
    /// One common key is enough, and case counts: "wall" does not open "Wall". Two empty lists also
    /// match although they share nothing, but a tool without keys fails against an area whose key
    /// is the empty string.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { "" }, false)]
    [InlineData(new[] { "" }, new[] { "" }, true)]     // a fresh area takes tools with the empty key
    [InlineData(new[] { "wall", "floor" }, new[] { "floor" }, true)]
    [InlineData(new[] { "wall" }, new[] { "Wall" }, false)]
    [InlineData(new string[0], new string[0], true)]
    public void APlacingAreaTakesToolsThatShareAKey(string[] keys, string[] area, bool ok)
    {
        var a = new SceneObject(null, "Area").AddComponent<PlacingArea>();
        a.KeyPair = area;
        Assert.Equal(ok, a.KeyPairChecker(keys));
    }
}
