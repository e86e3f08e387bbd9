/*
 * Checks the immediate-mode inventory window by what it draws, and crafting by what it does to the
 * inventory. The nested Window sets up a character, three recipes and the opened window; its Text
 * finds a drawn label and its Click presses at screen coordinates and steps. Some tests go through
 * the window, others start the crafter directly with CraftSelected followed by Craft. Waits are
 * given in steps, sixty to the second, so a wait has to outlast the recipe's CraftTime.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game.Tests.Items;

/// <summary>The inventory and crafting window against what it draws, and crafting through it.</summary>
public class WindowTests
{
    // The window's group at 1280 x 720: (640 - 225, 360 - 175).
    private const float GX = 415, GY = 185;

    private sealed class Window : IDisposable
    {
        public readonly ItemWorld W = new();
        public readonly CharacterInventory Inv;
        public readonly UIInventory Ui;

        public Window(bool limited = false, int slots = 30)
        {
            CharacterSystem me = W.Character(limited, slots);
            Inv = me.inventory!;
            Ui = me.SceneObject.AddComponent<UIInventory>();
            // Tests refer to these recipes by index: 0 is the plank (3 s, two ingredients), 1 has
            // no result and must be skipped when drawing, 2 is the bread (1 s, one apple for two
            // loaves).
            W.Crafter.ItemCraftList = new[]
            {
                new ItemCrafter { ItemResult = W["Plank"], NumResult = 1, CraftTime = 3, ItemNeeds = new[] { new ItemNeeded { Item = W["Wood"], Num = 2 }, new ItemNeeded { Item = W["Nails"], Num = 3 } } },
                new ItemCrafter { ItemResult = null, ItemNeeds = Array.Empty<ItemNeeded>() },
                new ItemCrafter { ItemResult = W["Bread"], NumResult = 2, CraftTime = 1, ItemNeeds = new[] { new ItemNeeded { Item = W["Apple"], Num = 1 } } },
            };
            // The window draws only while Toggle is set, and the step fills the draw list, so Text
            // works as soon as the constructor returns.
            Inv.Toggle = true;
            W.Step();
        }

        /// <summary>
        /// Fails with the list of everything drawn when the text is missing, so a call whose result
        /// is ignored still serves as an assertion.
        /// </summary>
        public GuiDrawItem Text(string text)
        {
            GuiDrawItem? item = W.Gui.DrawList.FindText(text);
            Assert.True(item.HasValue, "not drawn: " + text + "\ndrawn: " + string.Join(" | ", W.Gui.DrawList.Texts()));
            return item!.Value;
        }

        public void Click(float x, float y)
        {
            W.Input.ClickAt(x, y);
            // Steps twice so that the click is handled and the window is drawn again with its
            // result before the test reads it.
            W.Step(2);
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Allows less than half a pixel of difference per component, and prints both rectangles on
    /// failure.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual) =>
        Assert.True(Math.Abs(expected.X - actual.X) < 0.5f && Math.Abs(expected.Y - actual.Y) < 0.5f && Math.Abs(expected.Width - actual.Width) < 0.5f && Math.Abs(expected.Height - actual.Height) < 0.5f, $"expected {expected}, got {actual}");

    [Fact]
    public void TheItemPageDrawsOneRowPerListEntryLeavingGapsForEmptySlots()
    {
        using var win = new Window();
        win.Inv.AddItemByItemData(win.W["Apple"], 1, -1, -1);
        win.Inv.AddItemByItemData(win.W["Wood"], 10, -1, -1);
        // Removing the only apple empties the first entry without closing the gap, so the wood
        // keeps index 1 and its row stays one row height, 35, below the top.
        win.Inv.RemoveItemByItemData(win.W["Apple"], 1);   // the first entry is now empty
        win.W.Step();
        AssertRect(new Rect(405, 135, 100, 35), win.Text("Items").Rect);
        AssertRect(new Rect(510, 135, 100, 35), win.Text("Craft").Rect);
        AssertRect(new Rect(GX + 20, GY + 35, 200, 30), win.Text("Wood <color=lime>x 10</color>").Rect);
        Assert.DoesNotContain(win.W.Gui.DrawList.Texts(), t => t.StartsWith("Apple", StringComparison.Ordinal));
        AssertRect(new Rect(GX + 340, GY + 35, 50, 30), win.Text("Use").Rect);
        AssertRect(new Rect(GX + 400, GY + 35, 30, 30), win.Text("X").Rect);

        // "X" drops the catalogue quantity (one), not the whole slot.
        win.Click(GX + 410, GY + 45);
        // One of ten is gone from the stack, and the next line finds it lying in the world as an
        // object.
        Assert.Equal(9, win.Inv.CountItem("Wood"));
        // The filter on World leaves out item objects that belong to no world, so only the dropped
        // piece is counted.
        Assert.Single(win.W.World.FindObjectsOfType<ItemData>(), d => d.SceneObject.World != null);

        win.Inv.Toggle = false;
        win.W.Step();
        Assert.Null(win.W.Gui.DrawList.FindText("Items"));
    }

    [Fact]
    public void RecipesShowWhatIsMissingAndCraftingTakesItsTimeThenTheIngredients()
    {
        using var win = new Window();
        win.Inv.AddItemByItemData(win.W["Wood"], 2, -1, -1);
        win.Inv.AddItemByItemData(win.W["Nails"], 1, -1, -1);
        win.Click(520, 150);                                       // the Craft tab: the recipe list
        AssertRect(new Rect(GX + 20, GY + 0, 200, 30), win.Text("Plank").Rect);
        // Rows are 35 high and go by recipe index, so the bread at index 2 is drawn at 2 x 35 =
        // 70.
        AssertRect(new Rect(GX + 20, GY + 70, 200, 30), win.Text("Bread").Rect);   // the recipe without result leaves its row empty
        win.Click(GX + 350, GY + 10);                              // its Craft button: the recipe page, from the next frame
        win.W.Step();
        Assert.Equal(2, win.Ui.Page);
        // Two wood are held and two needed, so that row is ready; one nail of three is held, so
        // the next row asks for 3 - 1 = 2.
        AssertRect(new Rect(GX + 340, GY + 0, 100, 30), win.Text("<color=lime>Ready</color>").Rect);
        AssertRect(new Rect(GX + 340, GY + 35, 100, 30), win.Text("<color=red>Need 2</color>").Rect);
        win.Text("Nails  <color=silver>X 3</color>");
        win.Click(GX + 100, GY + 320);                             // Craft while short: nothing
        Assert.False(win.W.Crafter.crafting);

        // With these the nails reach 1 + 2 = 3, exactly what the recipe takes, so the same click
        // now starts the craft.
        win.Inv.AddItemByItemData(win.W["Nails"], 2, -1, -1);
        win.W.Step();
        win.Click(GX + 100, GY + 320);
        Assert.True(win.W.Crafter.crafting);
        win.W.Step(35);                                            // 2.4 s left of 3
        AssertRect(new Rect(GX + 10, GY + 300, 340, 40), win.Text("Crafting.. 2 s.").Rect);
        // Three more seconds cover the rest of the craft with time to spare.
        win.W.Step(60 * 3);
        Assert.False(win.W.Crafter.crafting);
        // Both ingredients were used up exactly, so the plank is the only thing left in the text.
        Assert.Equal("Plank,|1,|-1,|-1,", win.Inv.GetItemDataText());
    }

    [Fact]
    public void CancelTakesNothingAndClearsTheSelection()
    {
        using var win = new Window();
        win.Inv.AddItemByItemData(win.W["Apple"], 1, -1, -1);
        // CraftSelected comes first because Craft takes only the inventory and works on the
        // selected recipe.
        win.W.Crafter.CraftSelected(win.W.Crafter.ItemCraftList[2]);
        win.W.Crafter.Craft(win.Inv);
        // The click costs two steps, far less than the bread's one second, so the craft is still
        // running when Cancel is pressed.
        win.Click(520, 150);                                       // while crafting the tab goes to the recipe page
        Assert.Equal(2, win.Ui.Page);
        win.Click(GX + 350, GY + 320);                             // Cancel
        Assert.False(win.W.Crafter.crafting);
        Assert.Null(win.W.Crafter.ItemSelected);
        // Two seconds are twice the craft time: a craft that had merely been hidden would have
        // finished by now and turned the apple into bread.
        win.W.Step(120);
        Assert.Equal("Apple,|1,|-1,|-1,", win.Inv.GetItemDataText());
        Assert.Null(win.W.Gui.DrawList.FindText("Cancel"));
    }

    [Theory]
    [InlineData(false)]   // the ingredient went while crafting
    [InlineData(true)]    // the result no longer fits
    public void ACraftThatCanNoLongerCompleteTakesNothing(bool fillUp)
    {
        // Three wood and four nails fill both slots. The plank takes two and three of them, so one
        // of each would remain and keep both slots occupied.
        using var win = new Window(limited: true, slots: 2);
        win.Inv.AddItemByItemData(win.W["Wood"], 3, -1, -1);
        win.Inv.AddItemByItemData(win.W["Nails"], 4, -1, -1);
        win.W.Crafter.CraftSelected(win.W.Crafter.ItemCraftList[0]);
        win.W.Crafter.Craft(win.Inv);
        if (fillUp)
        {
            // Both stacks stay after the craft, so the plank would need a third slot.
            win.Inv.LimitedSlot = 2;
        }
        else
        {
            // This leaves 4 - 2 = 2 nails where the recipe needs 3, so the shortage appears only
            // after the craft has started.
            win.Inv.RemoveItemByItemData(win.W["Nails"], 2);
        }
        // Taken after the change above, so the comparison shows only what the failed craft itself
        // did.
        string before = win.Inv.GetItemDataText();
        // Four seconds exceed the three of the recipe, so the craft has reached its end and been
        // turned down there.
        win.W.Step(60 * 4);
        Assert.False(win.W.Crafter.crafting);
        Assert.Equal(before, win.Inv.GetItemDataText());
        Assert.Equal(fillUp ? "Inventory is full" : "Missing ingredients", win.W.Crafter.LastResult);
    }

    [Fact]
    public void AResultTakesTheSlotItsIngredientsLeave()
    {
        // The single slot is full when the craft starts. The bread fits only if room is judged
        // with the apple already taken out; a check against the untouched inventory would refuse
        // it.
        using var win = new Window(limited: true, slots: 1);
        win.Inv.AddItemByItemData(win.W["Apple"], 1, -1, -1);
        win.W.Crafter.CraftSelected(win.W.Crafter.ItemCraftList[2]);
        win.W.Crafter.Craft(win.Inv);
        // One and a half seconds, enough for the one-second recipe.
        win.W.Step(90);
        Assert.Equal("Bread,|2,|-1,|-1,", win.Inv.GetItemDataText());
    }
}
