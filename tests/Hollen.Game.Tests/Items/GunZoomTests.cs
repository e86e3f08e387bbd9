using Hollen.App;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Items;

/// <summary>The right button with a gun in hand: the view narrows, and every way out of it widens it again.</summary>
public sealed class GunZoomTests : Hollen.Game.Tests.App.AppRunFolder
{
    public GunZoomTests() : base("hollen-zoom")
    {
    }

    [Fact]
    public void TheRightButtonZoomsTheGunAndAgainOrPuttingItAwayZoomsBack()
    {
        using GameSession session = Start(new AppOptions { Headless = true, Seed = 3, Play = "sandbox", PrefsPath = Path.Combine(dir, "p.json") });
        World w = session.World;
        var host = new SteppingHost(w);
        host.Step(30);
        CharacterSystem me = Varnix.Of(w).playerManager!.playingCharacter!;
        FPSController view = me.GetComponent<FPSController>()!;
        Camera eye = view.FPSCamera!;
        float wide = eye.FieldOfView;
        var input = w.GetSystem<InputSystem>()!;
        CharacterInventory bag = me.inventory!;

        void Click()
        {
            input.Press(KeyCode.Mouse1);
            host.Step(20);
        }

        // Without a gun the button aims nothing.
        Click();
        Assert.False(view.zooming);
        Assert.Equal(wide, eye.FieldOfView, 2);

        using (w.MakeCurrent())
        {
            Assert.True(bag.AddItemByItemData(Varnix.Of(w).itemManager!.GetItemDataByID("Pistol"), 1, -1, -1));
            bag.EquipItemByCollector(bag.Items.First(c => c.Item != null && c.Item.ItemID == "Pistol"));
        }
        host.Step(2);
        ItemCollector pistol = bag.EquippedSlot!;

        Click();
        Assert.True(view.zooming);
        Assert.True(eye.FieldOfView < wide * 0.6f, $"zoomed to {eye.FieldOfView} from {wide}");
        Click();
        Assert.False(view.zooming);
        Assert.Equal(wide, eye.FieldOfView, 2);

        // Zoomed, then the gun goes back in the bag: the view does not stay narrow.
        Click();
        Assert.True(view.zooming);
        using (w.MakeCurrent())
            bag.EquipItemByCollector(pistol);
        host.Step(20);
        Assert.Null(bag.FPSEquipment);
        Assert.False(view.zooming);
        Assert.Equal(wide, eye.FieldOfView, 2);
    }
}
