using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Items;

/// <summary>Item templates for tests: catalogue entries on world-less prototypes.</summary>
internal static class TestItems
{
    public static ItemData Template(string id, bool stack = true, int quantity = 1, string? name = null)
    {
        var o = new SceneObject(null, id);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.3f, 0.3f);
        box.IsTrigger = true;
        var item = o.AddComponent<ItemData>();
        item.ItemID = id;
        item.ItemName = name ?? id;
        item.Stack = stack;
        item.Quantity = quantity;
        return item;
    }
}

/// <summary>Bag and box slots as the panels make them, for drags in tests.</summary>
internal static class TestSlots
{
    /// <summary>A slot of the inventory at a position (past its end: an empty record a drop can fill).</summary>
    public static GUIItemCollector Slot(World w, CharacterInventory inv, int i, string type)
    {
        var s = w.CreateObject("Slot").AddComponent<GUIItemCollector>();
        s.Item = i < inv.Items.Count ? inv.Items[i] : new ItemCollector { InventoryIndex = i, Index = -1 };
        s.currentInventory = inv;
        s.Type = type;
        return s;
    }
}

/// <summary>One headless world with input, GUI and an item catalogue (apple, wood, nails, plank, key).</summary>
internal sealed class ItemWorld : IDisposable
{
    public readonly World World;
    public readonly InputSystem Input;
    public readonly GuiSystem Gui;
    public readonly SteppingHost Host;
    public readonly ItemManager Catalogue;
    public readonly ItemCrafterManager Crafter;
    public readonly Dictionary<string, ItemData> Items = new();
    private readonly World.Scope scope;

    public ItemWorld()
    {
        World = new World(new WorldOptions { Seed = 3 });
        Input = World.AddSystem(new InputSystem());
        Gui = World.AddSystem(new GuiSystem());
        Host = new SteppingHost(World);
        scope = World.MakeCurrent();
        foreach (ItemData d in new[]
        {
            TestItems.Template("Apple"), TestItems.Template("Wood"), TestItems.Template("Nails"),
            TestItems.Template("Plank"), TestItems.Template("Key1", stack: false), TestItems.Template("Bread", quantity: 3), TestItems.Template("Medkit2"),
        })
        {
            Items[d.ItemID] = d;
        }
        SceneObject services = World.CreateObject("Services");
        Catalogue = services.AddComponent<ItemManager>();
        Catalogue.ItemsList = Items.Values.ToArray();
        Crafter = services.AddComponent<ItemCrafterManager>();
        Varnix.Of(World).itemManager = Catalogue;
        Varnix.Of(World).itemCraftManager = Crafter;
    }

    public ItemData this[string id] => Items[id];

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A character with an inventory and the interaction ray, at the origin looking along +z.</summary>
    public CharacterSystem Character(bool limited = false, int slots = 30)
    {
        SceneObject o = World.CreateObject("Me");
        o.AddComponent<FPSRayActive>();
        var inventory = o.AddComponent<CharacterInventory>();
        inventory.Limited = limited;
        inventory.LimitedSlot = slots;
        var me = o.AddComponent<CharacterSystem>();
        me.inventory = inventory;
        inventory.character = me;
        return me;
    }

    /// <summary>A world copy of an item at a point.</summary>
    public ItemData Place(string id, Vector3 at)
    {
        SceneObject copy = World.Instantiate(Items[id].SceneObject, at, Quaternion.Identity);
        return copy.GetComponent<ItemData>()!;
    }

    public void Dispose()
    {
        scope.Dispose();
        World.Dispose();
    }
}
