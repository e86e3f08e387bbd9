using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;
using Hollen.Game.Tests.Menus;

namespace Hollen.Game.Tests.Items;

/// <summary>The bag and the item window of the real HUD, in the sandbox played offline.</summary>
public class BagInPlayTests
{
    private static (MenuWorld M, CharacterInventory Inv, GUIItemLoader Bag) OpenBag()
    {
        MenuWorld m = InGameMenuTests.Playing();
        CharacterInventory inv = m.Registry.playerManager!.playingCharacter!.inventory!;
        m.Input.Press(KeyCode.I);
        m.Step(3);
        Assert.True(inv.Toggle);
        return (m, inv, m.World.FindObjectOfType<GUIPlayerItemLoader>()!);
    }

    /// <summary>Where an item comes in drawing order: the retained UI below the GUI pass counts as before all of it.</summary>
    private static int DrawnAt(GuiDrawList list, Func<GuiDrawItem, bool> match)
    {
        int[] order = Array.Empty<int>();
        int n = list.RenderOrder(ref order);
        for (int k = 0; k < n; k++)
        {
            if (match(list[order[k]]))
                return k;
        }
        return -1;
    }

    [Fact]
    public void ASlotsItemMenuOpensOverTheItemWindowAndItsButtonsTakeTheClick()
    {
        var (m, inv, bag) = OpenBag();
        using var _ = m;
        // The last starter item goes to the top row's last cell, right beside the item window.
        string name = inv.Items[^1].Item!.ItemName;
        DropSwapItem.Drop(bag.Slots[5], bag.Slots[inv.Items.Count - 1]);
        m.Step(2);
        Assert.Equal(name, inv.Items[5].Item!.ItemName);
        m.Click("Grid/Slot 5");

        Rect window = m.DrawList.OfKind(GuiDrawKind.Box).Single(b => string.IsNullOrEmpty(b.Text) && b.Rect.Width == 470).Rect;
        TooltipUsing usage = m.World.FindObjectOfType<TooltipUsing>()!;
        Rect menu = usage.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(menu.Overlaps(window), $"the item menu {menu} should reach over the window {window}");
        int windowAt = DrawnAt(m.DrawList, i => i.Kind == GuiDrawKind.Box && i.Rect == window);
        int headerAt = DrawnAt(m.DrawList, i => i.Text == name && i.Rect.Overlaps(menu));
        int dropAllAt = DrawnAt(m.DrawList, i => i.Text == "Выбросить все");
        Assert.True(windowAt >= 0);
        Assert.True(headerAt > windowAt && dropAllAt > windowAt, $"window at {windowAt}, menu header at {headerAt}, its Drop all at {dropAllAt}");

        // Its "Drop all" lies over the window; the click is the menu's.
        Rect dropAll = usage.Transform.Find("DropAll")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(window.Contains(dropAll.Center));
        m.Input.ClickAt(dropAll.Center.X, dropAll.Center.Y);
        m.Step(3);
        Assert.DoesNotContain(inv.Items, s => s.Item != null && s.Item.ItemName == name && s.Num > 0);
        Assert.False(usage.SceneObject.ActiveInHierarchy);
    }

    private static void Tap(MenuWorld m, KeyCode key)
    {
        m.Input.Press(key);
        m.Step(2);
    }

    [Fact]
    public void NumberKeysTakeTheBagsItemsInHandAndTheBagShowsWhichKeyReachesWhat()
    {
        using MenuWorld m = InGameMenuTests.Playing();
        CharacterInventory inv = m.Registry.playerManager!.playingCharacter!.inventory!;
        Assert.Equal(new[] { "Apple", "WaterBottle", "Flashlight" }, inv.Items.Take(3).Select(s => s.Item!.ItemID));
        ItemCollector apples = inv.Items[0], flashlight = inv.Items[2];
        apples.Num = 2;

        Tap(m, KeyCode.Alpha3);
        Assert.Same(flashlight, inv.EquippedSlot);
        Assert.NotNull(inv.FPSEquipment);
        Tap(m, KeyCode.Alpha3);
        Assert.Null(inv.EquippedSlot);
        Tap(m, KeyCode.Alpha1); // food is eaten, as with Use
        Assert.Equal(1, apples.Num);
        Assert.Null(inv.EquippedSlot);
        Tap(m, KeyCode.Alpha7); // an empty place: nothing
        Assert.Null(inv.EquippedSlot);

        // While a chat line is typed its digits are text.
        Tap(m, KeyCode.Return);
        Tap(m, KeyCode.Alpha3);
        Assert.Null(inv.EquippedSlot);
        Tap(m, KeyCode.Return);
        Assert.False(m.Registry.chatLog!.ActiveChat);

        // Bound to quick-slot 1, the flashlight answers 1 and no longer 3.
        flashlight.Shortcut = 1;
        Tap(m, KeyCode.Alpha1);
        Assert.Same(flashlight, inv.EquippedSlot);
        Assert.Equal(1, apples.Num);
        Tap(m, KeyCode.I);
        m.Step(2);
        GUIItemLoader bag = m.World.FindObjectOfType<GUIPlayerItemLoader>()!;
        Assert.Equal(new[] { "", "2", "1" }, bag.Slots.Take(3).Select(s => s.Key!.Enabled ? s.Key.Value : ""));
        // The keys work with the bag open too.
        Tap(m, KeyCode.Alpha1);
        Assert.Null(inv.EquippedSlot);
    }
}
