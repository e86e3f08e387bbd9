/*
 * Checks what happens between an inventory slot and the view held before the camera: taking an
 * item in hand, using it, and putting it away. Player builds a character with an eye, and WithView
 * gives a catalogue item the view template that equipping copies. The tests then equip a slot,
 * step the world so the view exists, and call its trigger directly. The last test leaves items
 * aside and follows the inventory button through the HUD panel, the bag's Toggle and the cursor
 * lock.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Items;

/// <summary>Items in hand: the first-person view before the camera, its use, and the inventory button.</summary>
public class EquipTests
{
    /// <summary>
    /// The eye is a child of the character, 1 above it, so held views and the aim follow both. The
    /// FPSCamera component must be given its MainCamera, since held views are parented to that
    /// camera.
    /// </summary>
    private static (CharacterSystem Me, Camera Eye) Player(ItemWorld w)
    {
        CharacterSystem me = w.Character();
        SceneObject eye = w.World.CreateObject("FPSCamera");
        eye.Transform.SetParent(me.Transform);
        eye.Transform.LocalPosition = new Vector3(0, 1, 0);
        Camera cam = eye.AddComponent<Camera>();
        eye.AddComponent<FPSCamera>().MainCamera = cam;
        return (me, cam);
    }

    /// <summary>
    /// The view is built without a world, as a template only. Its local position is the offset from
    /// the camera that the equipped copy must keep.
    /// </summary>
    private static ItemData WithView<T>(ItemWorld w, string id) where T : FPSItemEquipment, new()
    {
        var view = new SceneObject(null, id + "_FPS");
        view.Transform.LocalPosition = new Vector3(0.1f, -0.1f, 0.3f);
        view.AddComponent<T>();
        w[id].ItemFPS = view.GetComponent<T>();
        return w[id];
    }

    [Fact]
    public void UsingASlotTakesItsItemInHandBeforeTheCameraAndAgainPutsItAway()
    {
        using var w = new ItemWorld();
        var (me, eye) = Player(w);
        WithView<FPSItemEquipment>(w, "Key1");
        CharacterInventory inv = me.inventory!;
        inv.AddItemByItemData(w["Key1"], 1, -1, -1);
        inv.EquipItemByCollector(inv.Items[0]);
        w.Step();
        FPSItemEquipment held = inv.FPSEquipment!;
        Assert.Same(eye.Transform, held.Transform.Parent);
        Assert.Equal(new Vector3(0.1f, -0.1f, 0.3f), held.Transform.LocalPosition);
        // Equipping the slot already in hand is the way to put it away, so the same call works as
        // a toggle.
        inv.EquipItemByCollector(inv.Items[0]);
        w.Step();
        // The second check matters because held is a local that nothing cleared: it equals null
        // only if the view itself was destroyed.
        Assert.True(inv.FPSEquipment == null && held == null);
    }

    [Fact]
    public void EatingTakesOneUnitAPressAndTheLastPutsTheFoodAway()
    {
        using var w = new ItemWorld();
        var (me, _) = Player(w);
        WithView<FPSItemUse>(w, "Apple");
        ((FPSItemUse)w["Apple"].ItemFPS!).Food = 10;
        var stomach = me.SceneObject.AddComponent<Stomach>();
        CharacterInventory inv = me.inventory!;
        inv.AddItemByItemData(w["Apple"], 2, -1, -1);
        inv.EquipItemByCollector(inv.Items[0]);
        w.Step();
        // Three presses for two apples: the first two feed 10 each, making 20, and the third finds
        // nothing in hand and must add nothing.
        for (int i = 0; i < 3; i++)
        {
            using (w.World.MakeCurrent())
            {
                FPSItemEquipment? held = inv.FPSEquipment;
                if (held != null)
                {
                    held.Trigger();
                    // The release ends the press, so the next Trigger counts as a new one.
                    held.OnTriggerRelease();
                }
            }
            w.Step(60);
        }
        Assert.Equal(20, stomach.Eaten);
        Assert.Equal(0, inv.CountItem("Apple"));
        Assert.True(inv.FPSEquipment == null);
    }

    private sealed class Stomach : Component
    {
        public int Eaten;

        /// <summary>
        /// Nothing here calls this private method, yet Eaten must reach 20: it is found by its
        /// name, so renaming it would break the test.
        /// </summary>
        private void Eating(int n) => Eaten += n;
    }

    [Fact]
    public void ASwingBreaksATreasureBoxTheEyeLooksAt()
    {
        using var w = new ItemWorld();
        var (me, _) = Player(w);
        WithView<FPSItemMelee>(w, "Key1");
        ((FPSItemMelee)w["Key1"].ItemFPS!).Damage = 50;
        SceneObject o = w.World.CreateObject("Box");
        o.Transform.Position = new Vector3(0, 0, 2);
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        o.AddComponent<HitMark>();
        var box = o.AddComponent<TreasureBox>();
        // Less than the swing's damage of 50, so a single hit must destroy the box.
        box.HP = 40;
        box.Item = new[] { w["Bread"] };
        me.inventory!.AddItemByItemData(w["Key1"], 1, -1, -1);
        me.inventory.EquipItemByCollector(me.inventory.Items[0]);
        w.Step();
        // The parent of the held view is the eye. It sits 1 above the character while the box's
        // top is at 0.5, so a level look would pass over the box.
        me.inventory.FPSEquipment!.Transform.Parent!.LookAt(o.Transform.Position);
        using (w.World.MakeCurrent())
            me.inventory.FPSEquipment.Trigger();
        w.Step(2);
        Assert.True(box == null);
        // The catalogue's Bread is an ItemData as well; requiring a world leaves only the one that
        // dropped out of the box.
        Assert.Single(w.World.FindObjectsOfType<ItemData>(), d => d.ItemID == "Bread" && d.SceneObject.World != null);
    }

    [Fact]
    public void TheInventoryButtonOpensTheBagAndFreesTheCursorAndAClickDoesNotTakeItBack()
    {
        using var w = new ItemWorld();
        CharacterSystem me = w.Character();
        var pm = w.World.CreateObject("Players").AddComponent<PlayerManager>();
        pm.playingCharacter = me;
        Varnix.Of(w.World).playerManager = pm;
        SceneObject hudObject = w.World.CreateObject("HUD");
        hudObject.AddComponent<PanelsManager>();
        SceneObject bag = w.World.CreateObject("Inventory");
        bag.Transform.SetParent(hudObject.Transform);
        bag.AddComponent<PanelInstance>();
        var hud = hudObject.AddComponent<CharacterHUDCanvas>();
        Varnix.Of(w.World).Hud = hud;
        me.SceneObject.AddComponent<MouseLock>();
        w.Step(2);
        using (w.World.MakeCurrent())
        {
            Assert.True(MouseLock.MouseLocked);
            // The return value is the new state: true when the bag has just opened, false when it
            // has closed.
            Assert.True(CharacterHUDCanvas.ToggleInventory(me));
            Assert.False(MouseLock.MouseLocked);
        }
        Assert.True(bag.ActiveSelf && me.inventory!.Toggle);
        // A click could lock the cursor again, which would make the open bag unusable, so the lock
        // is checked after it.
        w.Input.ClickAt(100, 100);
        w.Step(3);
        using (w.World.MakeCurrent())
        {
            Assert.False(MouseLock.MouseLocked);
            Assert.False(CharacterHUDCanvas.ToggleInventory(me));
            Assert.True(MouseLock.MouseLocked);
        }
        Assert.False(bag.ActiveSelf || me.inventory.Toggle);
    }
}
