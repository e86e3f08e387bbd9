/*
 * Runs a four-slot bag through a real canvas, so tooltips and drag and drop are tested from
 * pointer position to inventory contents. The nested Bag builds the world, the inventory, the slot
 * grid and the tooltip panel, and owns them until it is disposed. A test then moves the pointer or
 * calls DropSwapItem directly, steps the world so the UI catches up, and reads slots, panel or
 * inventory. Static calls such as DropSwapItem.Drop and MouseLock.MouseLocked are made inside
 * MakeCurrent, which selects the world they act on.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Game.Tests.Items;

/// <summary>The bag's slots in the retained UI: tooltips that follow the pointer, and drag and drop.</summary>
public class TooltipTests
{
    private sealed class Bag : IDisposable
    {
        public readonly ItemWorld W = new();
        public readonly CharacterInventory Inv;
        public readonly GUIItemLoader Loader;
        public readonly TooltipDetails Details;
        public readonly SceneObject Slot;

        public Bag()
        {
            // Two stacks under a limit of four leave slots 2 and 3 empty, which the empty-slot and
            // past-the-end cases rely on.
            Inv = W.Character().inventory!;
            Inv.Limited = true;
            Inv.LimitedSlot = 4;
            Inv.AddItemByItemData(W["Apple"], 3, -1, -1);
            Inv.AddItemByItemData(W["Wood"], 2, -1, -1);
            W["Apple"].Description = "A red apple.";
            SceneObject canvas = W.World.CreateObject("HUD");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();

            // The slot is created with a null world because it only serves as the pattern handed
            // to the loader through Item; the slots under test are those in Loader.Slots.
            Slot = new SceneObject(null, "Slot");
            Slot.AddComponent<RectTransform>().SizeDelta = new Vector2(50, 50);
            Slot.AddComponent<Image>();
            var num = new SceneObject(null, "Num");
            num.Transform.SetParent(Slot.Transform);
            num.AddComponent<RectTransform>();
            var c = Slot.AddComponent<GUIItemCollector>();
            c.Num = num.AddComponent<Text>();
            Slot.AddComponent<DropSwapItem>();

            SceneObject grid = W.World.CreateObject("Grid");
            grid.Transform.SetParent(canvas.Transform);
            var rt = grid.AddComponent<RectTransform>();
            // Anchors and pivot in the top left corner put the grid at the screen's origin. With
            // 50 pixel slots and no spacing, slot n covers x from 50n to 50n + 50 and y from 0 to
            // 50, and the pointer positions in the tests are worked out from that.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(200, 100);
            Loader = grid.AddComponent<GUIItemLoader>();
            Loader.Item = Slot;
            Loader.Size = 4;
            Loader.Spacing = 0;
            Loader.currentInventory = Inv;

            SceneObject tip = W.World.CreateObject("TooltipDetails");
            tip.Transform.SetParent(canvas.Transform);
            tip.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
            Details = tip.AddComponent<TooltipDetails>();
            Details.Header = tip.AddComponent<Text>();
            W.World.CreateObject("Lock").AddComponent<MouseLock>().LockOnClick = false;
            // The pointer is parked outside the 200 x 100 grid so that no slot is hovered when a
            // test begins.
            W.Input.MovePointer(600, 600);
            W.Step(2);
            // The cursor has to be free, since a locked one hides the details.
            using (W.World.MakeCurrent())
                MouseLock.MouseLocked = false;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void TheGridShowsEverySlotUpToTheLimitWithCounts()
    {
        using var b = new Bag();
        Assert.Equal(4, b.Loader.Slots.Count);
        // A disabled count text is read as an empty string, so the two slots without an item must
        // hide their number and not show a zero.
        Assert.Equal(new[] { "3", "2", "", "" }, b.Loader.Slots.Select(s => s.Num!.Enabled ? s.Num.Value : ""));
        // Slot 1 starts at 1 x 50 = 50, directly after slot 0.
        Assert.Equal(new Rect(50, 0, 50, 50), b.Loader.Slots[1].GetComponent<RectTransform>()!.ScreenRect);
        b.Inv.RemoveItemByItemData(b.W["Apple"], 1);
        // The slots show the new count only after the world has stepped.
        b.W.Step(2);
        Assert.Equal("2", b.Loader.Slots[0].Num!.Value);
    }

    [Fact]
    public void TheDetailsFollowThePointerBelowItAndHideWhenPlayTakesTheCursor()
    {
        using var b = new Bag();
        // x = 20 lies in slot 0, which holds the apples.
        b.W.Input.MovePointer(20, 20);
        b.W.Step(2);
        Assert.True(b.Details.SceneObject.ActiveSelf);
        Assert.True(b.Details.SceneObject.ActiveSelf);
        Assert.Equal("Apple", b.Details.Header!.Value);
        Rect r = b.Details.GetComponent<RectTransform>()!.ScreenRect;
        // The panel's corner keeps the pointer's x and sits 18 pixels lower: 20 + 18 = 38.
        Assert.Equal(new Vector2(20, 38), new Vector2(r.X, r.Y));
        b.W.Input.MovePointer(30, 25);
        b.W.Step(2);
        r = b.Details.GetComponent<RectTransform>()!.ScreenRect;
        // The same offset from the new position, 25 + 18 = 43, proves that the panel moves with
        // the pointer inside one slot.
        Assert.Equal(new Vector2(30, 43), new Vector2(r.X, r.Y));

        // An empty slot shows nothing; leaving the slot ends the follow.
        b.W.Input.MovePointer(120, 20);
        // x = 120 falls in slot 2 (100 to 150), the first one without an item.
        b.W.Step(3);
        Assert.False(b.Details.SceneObject.ActiveSelf);

        b.W.Input.MovePointer(70, 20);
        b.W.Step(2);
        Assert.Equal("Wood", b.Details.Header!.Value);
        // The pointer stays on the wood slot, so only the lock can be what hides the panel.
        using (b.W.World.MakeCurrent())
            MouseLock.MouseLocked = true;
        b.W.Step();
        Assert.False(b.Details.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DraggingASlotOntoAnotherSwapsThemAndAnEmptyPositionTakesIt()
    {
        using var b = new Bag();
        using (b.W.World.MakeCurrent())
        {
            // The first argument is the target and the second the dragged slot. A swap looks the
            // same either way round; the drop on slot 3 below shows the direction.
            DropSwapItem.Drop(b.Loader.Slots[1], b.Loader.Slots[0]);
            // The text holds parallel lists split by bars, first item ids and then amounts, so the
            // 2 and the 3 must change places together with their names.
            Assert.Equal("Wood,Apple,|2,3,|-1,-1,|-1,-1,", b.Inv.GetItemDataText());
        }
        b.W.Step(2);
        using (b.W.World.MakeCurrent())
        {
            DropSwapItem.Drop(b.Loader.Slots[3], b.Loader.Slots[0]);   // past the list's end
            // The list had two entries; dropping on position 3 pads it to four, with the wood last
            // and an empty entry left at position 0.
            Assert.Equal(4, b.Inv.Items.Count);
            Assert.Equal("Wood", b.Inv.Items[3].Item!.ItemID);
            Assert.True(b.Inv.Items[0].IsEmpty);
            b.Loader.Slots[2].Type = "Shop";
        }
        b.W.Step(2);
        using (b.W.World.MakeCurrent())
        {
            // Slot 1 still holds the apples and slot 0 is empty, so an ordinary drop would visibly
            // change this text.
            string before = b.Inv.GetItemDataText();
            b.Loader.Slots[1].Type = "Shop";
            DropSwapItem.Drop(b.Loader.Slots[0], b.Loader.Slots[1]);   // shop items are not moved by dropping
            Assert.Equal(before, b.Inv.GetItemDataText());
        }
    }

    [Fact]
    public void ADragWithThePointerMovesTheSlotsThroughTheDropTarget()
    {
        using var b = new Bag();
        b.W.Input.MovePointer(25, 25);
        // The pointer rests on slot 0 for a step before the button goes down, so the press begins
        // on that slot.
        b.W.Step();
        b.W.Input.Hold(KeyCode.Mouse0);
        b.W.Step();
        // Twenty small moves take the pointer from slot 0 across slot 1 to x = 125 in slot 2. The
        // wood in slot 1 must not be touched on the way, as only the slot under the release
        // counts.
        for (int x = 30; x <= 125; x += 5)
        {
            b.W.Input.MovePointer(x, 25);
            b.W.Step();
        }
        b.W.Input.Release(KeyCode.Mouse0);
        b.W.Step(2);
        // Position 2 was past the end of the two-entry list, so this also covers the padding when
        // the drop comes from real input.
        Assert.Equal("Apple", b.Inv.Items[2].Item!.ItemID);
        Assert.True(b.Inv.Items[0].IsEmpty);
    }
}
