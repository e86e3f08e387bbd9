/*
 * Presses use and looks along a ray in a single headless world to check which items are taken,
 * refused or labelled, and which outlive their level. The ray tests place catalogue items ahead of
 * the player, step a frame before the call and again after it, then read the inventory's text and
 * compare the item variables with null. Use gives a single press, while Looker repeats the look on
 * every frame, which the label needs to stay drawn.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Items;

public class PickupTests
{
    private static void Use(ItemWorld w, CharacterSystem me)
    {
        using var _ = w.World.MakeCurrent();
        me.Interactive(Vector3.Zero, Vector3.UnitZ);
    }

    [Fact]
    public void EverythingOnTheRayIsTakenWithItsSoundAndLeavesTheWorld()
    {
        using var w = new ItemWorld();
        CharacterSystem me = w.Character();
        // Centres at 1, 2.5 and 3.5: one press takes the first two and leaves the third, so the
        // reach ends somewhere past 2.5.
        ItemData near = w.Place("Apple", new Vector3(0, 0, 1));
        near.Quantity = 2;
        near.SoundPickup = new AudioClip("crunch", 8000, new float[80]);
        ItemData far = w.Place("Key1", new Vector3(0, 0, 2.5f));
        far.NumTag = 9;
        ItemData beyond = w.Place("Wood", new Vector3(0, 0, 3.5f));
        w.Step();
        Use(w, me);
        w.Step();
        // Four lists divided by |, with one entry per slot: ids, counts, tags and a last value
        // that is -1 here. The nearer item comes first.
        Assert.Equal("Apple,Key1,|2,1,|-1,9,|-1,-1,", me.inventory!.GetItemDataText());
        // The variables still refer to the items; a destroyed engine object compares equal to
        // null.
        Assert.True(near == null && far == null);
        Assert.True(beyond != null);
        Assert.Single(w.World.Audio.Played, v => v.Clip.Name == "crunch");
    }

    [Fact]
    public void AnIgnoredItemGoesWithoutAddingAndARefusedOneStays()
    {
        using var w = new ItemWorld();
        CharacterSystem me = w.Character(limited: true, slots: 1);
        // Fills the only slot, so the key further along the ray finds no room.
        me.inventory!.AddItemByItemData(w["Wood"], 1, -1, -1);
        ItemData ignored = w.Place("Apple", new Vector3(0, 0, 1));
        ignored.ignore = true;
        ItemData refused = w.Place("Key1", new Vector3(0, 0, 2));
        w.Step();
        Use(w, me);
        w.Step();
        Assert.True(ignored == null);
        Assert.True(refused != null);
        Assert.Equal("Wood,|1,|-1,|-1,", me.inventory.GetItemDataText());

        // With room made, the next press takes it.
        me.inventory.RemoveItemByItemData(w["Wood"], 1);
        Use(w, me);
        w.Step();
        Assert.True(refused == null);
        Assert.Equal(1, me.inventory.CountItem("Key1"));
    }

    [Fact]
    public void TheNameLabelShowsWhileLookedAtWithItsCornerOnTheItem()
    {
        using var w = new ItemWorld();
        CharacterSystem me = w.Character();
        SceneObject camObject = w.World.CreateObject("Main Camera");
        camObject.Tag = "MainCamera";
        Camera cam = camObject.AddComponent<Camera>();
        ItemData apple = w.Place("Apple", new Vector3(0.5f, 0.2f, 2));
        apple.ItemName = "Red apple";
        w.Step();
        using (w.World.MakeCurrent())
            me.Checking(Vector3.Zero, Vector3.UnitZ);
        // Looked at between frames: the label is in the next GUI pass only if the look came after
        // the physics step, as the controls' per-frame call does.
        w.Step();
        Assert.Null(w.Gui.DrawList.FindText("Red apple"));
        var look = w.World.CreateObject("Look").AddComponent<Looker>();
        look.Me = me;
        w.Step();
        var label = w.Gui.DrawList.FindText("Red apple");
        Assert.NotNull(label);
        Vector3 p;
        using (w.World.MakeCurrent())
            p = cam.WorldToScreenPoint(apple.Transform.Position);
        // Screen points count y up from the bottom and GUI rects count it down from the top, hence
        // height minus p.Y.
        Assert.Equal(new Rect(p.X, w.World.Screen.Height - p.Y, 200, 60), label!.Value.Rect);
        Assert.Equal(Hollen.Engine.Gui.TextAnchor.MiddleCenter, w.Gui.Skin.Label.Alignment);
        look.Enabled = false;
        w.Step(2);
        Assert.Null(w.Gui.DrawList.FindText("Red apple"));
    }

    private sealed class Looker : Component
    {
        public CharacterSystem? Me;

        protected override void OnUpdate()
        {
            if (Me != null)
                Me.Checking(new Vector3(0.5f, 0.2f, 0), Vector3.UnitZ);
        }
    }

    [Fact]
    public void PlacedItemsStayWithTheirLevelAndDropsLiveOn()
    {
        using var w = new ItemWorld();
        // Built directly in the world like a level's own item, whereas Place instantiates a copy;
        // only the copy must become persistent.
        ItemData placed = w.World.CreateObject("Apple").AddComponent<ItemData>();
        ItemData dropped = w.Place("Apple", Vector3.Zero);
        w.Step();
        Assert.False(placed.SceneObject.IsPersistent);
        Assert.True(dropped.SceneObject.IsPersistent);
    }
}
