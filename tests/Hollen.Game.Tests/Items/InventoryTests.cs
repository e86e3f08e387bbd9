using Hollen.Engine;

namespace Hollen.Game.Tests.Items;

public class InventoryTests
{
    [Fact]
    public void StackingItemsMergeAndOthersTakeASlotPerUnit()
    {
        using var w = new ItemWorld();
        CharacterInventory inv = w.Character().inventory!;
        Assert.True(inv.AddItemByItemData(w["Apple"], 2, -1, -1));
        Assert.True(inv.AddItemByItemData(w["Apple"], 3, 7, -1));
        Assert.True(inv.AddItemByItemData(w["Key1"], 2, 4, -1));
        Assert.Equal(3, inv.Items.Count);
        Assert.Equal(5, inv.Items[0].Num);
        Assert.Equal(-1, inv.Items[0].NumTag);     // a merge keeps the slot's tag
        Assert.All(inv.Items.Skip(1), c => Assert.Equal((1, 4, "Key1"), (c.Num, c.NumTag, c.Item!.ItemID)));
        Assert.Equal(w.Catalogue.GetIndexByID("Key1"), inv.Items[1].Index);
        // Slots hold the catalogue entry, never the world item that was picked up.
        Assert.Same(w["Apple"], inv.Items[0].Item);
        Assert.Equal(new[] { 0, 1, 2 }, inv.Items.Select(c => c.InventoryIndex));
        Assert.True(inv.Items.All(c => c.Active));
    }

    [Theory]
    [InlineData("Key1", 2, 3, true)]    // two new slots, three left
    [InlineData("Key1", 4, 3, false)]   // every unit of a non-stacking item needs a slot
    [InlineData("Wood", 40, 1, true)]   // a stack needs one
    [InlineData("Wood", 1, 0, false)]
    [InlineData("Apple", 5, 0, true)]   // merges into the apple slot, full or not
    [InlineData("Apple", 0, 5, false)]
    public void TheSlotLimitCountsEverySlotAUnitNeeds(string id, int num, int free, bool fits)
    {
        using var w = new ItemWorld();
        CharacterInventory inv = w.Character(limited: true, slots: 5).inventory!;
        inv.AddItemByItemData(w["Apple"], 1, -1, -1);
        for (int i = 0; i < 4 - free; i++)
            inv.AddItemByItemData(w["Key1"], 1, -1, -1);
        var before = inv.GetItemDataText();
        Assert.Equal(fits, inv.AddItemTest(w[id], num));
        Assert.Equal(fits, inv.AddItemByItemData(w[id], num, -1, -1));
        if (!fits)
            Assert.Equal(before, inv.GetItemDataText());
        Assert.True(inv.CountUsedSlots() <= 5);
    }

    [Fact]
    public void WithoutACatalogueOrForUnknownItemsNothingIsAdded()
    {
        using var w = new ItemWorld();
        CharacterInventory inv = w.Character().inventory!;
        ItemData stranger = TestItems.Template("Stranger");
        Assert.False(inv.AddItemTest(stranger, 1));
        Assert.False(inv.AddItemByItemData(stranger, 1, -1, -1));
        Varnix.Of(w.World).itemManager = null;
        Assert.False(inv.AddItemTest(w["Apple"], 1));
        Assert.False(inv.AddItemByItemData(w["Apple"], 1, -1, -1));
        Assert.Empty(inv.Items);
    }

    [Fact]
    public void CountsAndChecksLookAtSingleSlots()
    {
        using var w = new ItemWorld();
        CharacterInventory inv = w.Character().inventory!;
        inv.AddItemByItemData(w["Key1"], 3, -1, -1);
        inv.AddItemByItemData(w["Wood"], 4, -1, -1);
        Assert.Equal(1, inv.GetItemNum(w["Key1"]));
        Assert.True(inv.CheckItem(w["Key1"], 1));
        Assert.False(inv.CheckItem(w["Key1"], 2));   // three slots of one, never one of three
        Assert.Equal(4, inv.GetItemNum(w["Wood"]));
        Assert.True(inv.CheckItem(w["Wood"], 4));
        Assert.False(inv.CheckItem(w["Wood"], 0));
        Assert.Equal(0, inv.GetItemNum(w["Nails"]));
        Assert.Equal(3, inv.CountItem("Key1"));
    }

    [Fact]
    public void EmptiedSlotsStayInPlaceAndAreFilledFirst()
    {
        using var w = new ItemWorld();
        CharacterInventory inv = w.Character().inventory!;
        inv.AddItemByItemData(w["Apple"], 1, -1, -1);
        inv.AddItemByItemData(w["Wood"], 1, -1, -1);
        int count = inv.UpdateCount;
        Assert.True(inv.RemoveItemByItemData(w["Apple"], 1));
        Assert.True(inv.UpdateCount > count);
        Assert.Null(inv.Items[0].Item);
        Assert.Equal(-1, inv.Items[0].Index);
        Assert.Equal("Wood", inv.Items[1].Item!.ItemID);
        inv.AddItemByItemData(w["Nails"], 2, -1, -1);
        Assert.Equal("Nails", inv.Items[0].Item!.ItemID);
        Assert.False(inv.RemoveItemByItemData(w["Nails"], 3));
    }

    [Fact]
    public void SwapAndPutMoveRecordsBetweenPositions()
    {
        using var w = new ItemWorld();
        CharacterInventory inv = w.Character(limited: true, slots: 4).inventory!;
        inv.AddItemByItemData(w["Apple"], 2, -1, -1);
        inv.AddItemByItemData(w["Wood"], 5, 3, -1);
        inv.SwarpCollector(inv.Items[0], inv.Items[1]);
        Assert.Equal(("Wood", 5, 3), (inv.Items[0].Item!.ItemID, inv.Items[0].Num, inv.Items[0].NumTag));
        Assert.Equal(("Apple", 2), (inv.Items[1].Item!.ItemID, inv.Items[1].Num));
        Assert.Equal(new[] { 0, 1 }, inv.Items.Select(c => c.InventoryIndex));   // positions stay

        // Past the end up to the limit the list grows; beyond it the put is refused.
        Assert.True(inv.PutCollector(new ItemCollector { Item = w["Nails"], Num = 6, NumTag = 2, Shortcut = 5 }, 3));
        Assert.Equal(4, inv.Items.Count);
        ItemCollector put = inv.Items[3];
        Assert.Equal(("Nails", 6, 2, -1, true, 3), (put.Item!.ItemID, put.Num, put.NumTag, put.Shortcut, put.Active, put.InventoryIndex));
        Assert.Equal(w.Catalogue.GetIndexByID("Nails"), put.Index);
        Assert.False(inv.PutCollector(new ItemCollector { Item = w["Nails"], Num = 1 }, 4));
        Assert.False(inv.PutCollector(new ItemCollector { Item = w["Nails"], Num = 1 }, -1));

        // An empty record clears the slot.
        Assert.True(inv.PutCollector(new ItemCollector(), 0));
        Assert.Null(inv.Items[0].Item);
        Assert.Equal(0, inv.CountItem("Wood"));
    }

    [Fact]
    public void TheTextFormRoundTripsAndSkipsWhatTheCatalogueLacks()
    {
        using var w = new ItemWorld();
        CharacterInventory inv = w.Character().inventory!;
        Assert.Equal("|||", inv.GetItemDataText());
        inv.AddItemByItemData(w["Apple"], 3, -1, -1);
        inv.AddItemByItemData(w["Key1"], 1, 0, 2);
        Assert.Equal("Apple,Key1,|3,1,|-1,0,|-1,2,", inv.GetItemDataText());

        CharacterInventory other = w.Character().inventory!;
        other.SetItemsFromText("Apple,Gone,Wood,|3,9,x,|-1,1,word,|-1,-1,-1,");
        Assert.Equal("Apple,|3,|-1,|-1,", other.GetItemDataText());   // "x" units read as 0: nothing to add
        other.SetItemsFromText("Wood,|2,|zz,|-1,");
        Assert.Equal("Wood,|2,|0,|-1,", other.GetItemDataText());      // a word for a tag reads as 0
        other.SetItemsFromText("Wood,|2,|0,");                            // three fields: unchanged
        Assert.Equal("Wood,|2,|0,|-1,", other.GetItemDataText());
        other.SetItemsFromText("|||");
        Assert.Empty(other.Items);
    }

    [Fact]
    public void StarterItemsComeOnceAndIgnoreTheLimit()
    {
        using var w = new ItemWorld();
        SceneObject o = w.World.CreateObject("Starter");
        var inv = o.AddComponent<CharacterInventory>();
        inv.Limited = true;
        inv.LimitedSlot = 1;
        inv.StarterItems = new[] { new ItemDataPackage { item = w["Apple"], Num = 2 }, new ItemDataPackage { item = w["Key1"], Num = 2, Shortcut = 1 } };
        w.Step(2);
        Assert.Equal("Apple,Key1,Key1,|2,1,1,|-1,-1,-1,|-1,1,1,", inv.GetItemDataText());
        inv.GiveStarterItems();
        Assert.Equal(3, inv.CountUsedSlots());
        // A starter item bound to a quick-slot is what its number key reaches.
        Assert.Same(inv.Items[1], inv.QuickSlot(1));
    }

    [Theory]
    // shortcuts of the slots (Apple, Wood, Nails; 0 leaves one unbound), quick-slot asked, the slot it reaches (-1: none)
    [InlineData(new[] { 0, 0, 0 }, 2, 1)]    // unbound: the slot at that place
    [InlineData(new[] { 0, 0, 0 }, 4, -1)]   // past the bag's end
    [InlineData(new[] { 0, 0, 3 }, 1, 0)]
    [InlineData(new[] { 0, 0, 1 }, 1, 2)]    // a slot bound to 1 wins over the first place
    [InlineData(new[] { 0, 0, 1 }, 3, -1)]   // ... and no longer answers its own place's number
    [InlineData(new[] { 2, 2, 0 }, 2, 0)]    // two bound to one number: the first
    [InlineData(new[] { 0, 0, 0 }, 0, -1)]
    public void AQuickSlotIsTheSlotBoundToItsNumberElseTheSlotAtThatPlace(int[] shortcuts, int number, int expected)
    {
        using var w = new ItemWorld();
        CharacterInventory inv = w.Character().inventory!;
        string[] ids = { "Apple", "Wood", "Nails" };
        for (int i = 0; i < ids.Length; i++)
            inv.AddItemByItemData(w[ids[i]], 1, -1, shortcuts[i] == 0 ? -1 : shortcuts[i]);
        ItemCollector? slot = inv.QuickSlot(number);
        Assert.Equal(expected, slot == null ? -1 : inv.Items.IndexOf(slot));
        // The bag's key labels agree: each slot shows the number that reaches it.
        for (int i = 0; i < ids.Length; i++)
        {
            int shown = inv.QuickSlotNumberAt(i);
            if (shown > 0)
                Assert.Same(inv.Items[i], inv.QuickSlot(shown));
        }
        // An emptied bound slot gives its number back to the slot at that place.
        if (slot != null && slot.Shortcut == number)
        {
            inv.RemoveItemByCollector(slot, 1);
            ItemCollector? now = inv.QuickSlot(number);
            Assert.True(now == null || inv.Items.IndexOf(now) == number - 1);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    [InlineData(50, 4)]   // never more than the slot holds
    public void ADropTakesBetweenOneAndWhatTheSlotHolds(int asked, int dropped)
    {
        using var w = new ItemWorld();
        CharacterInventory inv = w.Character().inventory!;
        inv.AddItemByItemData(w["Wood"], 4, 6, -1);
        inv.DropItemByCollector(inv.Items[0], asked);
        w.Step();
        ItemData drop = Assert.Single(w.World.FindObjectsOfType<ItemData>(), d => d.SceneObject.World != null);
        Assert.Equal((dropped, 6), (drop.Quantity, drop.NumTag));
        Assert.Equal(4 - dropped, inv.CountItem("Wood"));
    }
}
