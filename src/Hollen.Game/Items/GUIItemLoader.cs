using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// A grid of slots (copies of the <see cref="Item"/> slot template) showing an inventory: one per
/// slot position, <see cref="Size"/> to a row, empty positions included so that a drop can fill
/// them. It rebuilds when the inventory's content changes.
/// </summary>
public class GUIItemLoader : Component
{
    public Canvas? Canvas;
    public SceneObject? Item;
    public int Size = 6;
    public float Spacing = 4f;
    public int updateTmp = int.MinValue;
    public int numRaw;
    public int numItem;
    public string Type = "Inventory";
    public CharacterInventory? currentInventory;

    private readonly List<GUIItemCollector> slots = new();

    public IReadOnlyList<GUIItemCollector> Slots => slots;

    protected override void OnEnable()
    {
        if (currentInventory != null)
            UpdateGUIInventory();
    }

    protected override void OnUpdate() => UpdateFunction();

    /// <summary>Rebuilds when the inventory changed since the last look.</summary>
    public void UpdateFunction()
    {
        if (currentInventory == null)
            return;
        if (currentInventory.UpdateCount != updateTmp || slots.Count != currentInventory.SlotCount)
            UpdateGUIInventory();
    }

    /// <summary>Shows another inventory (a container) under a list type.</summary>
    public void OpenInventory(CharacterInventory inventory, string type)
    {
        Type = type ?? "";
        currentInventory = inventory;
        UpdateGUIInventory();
    }

    /// <summary>Lays out one slot per position and hands each its record.</summary>
    public void UpdateGUIInventory()
    {
        CharacterInventory? inv = currentInventory;
        if (inv == null || Item == null || World is not { } w)
            return;
        updateTmp = inv.UpdateCount;
        int count = inv.SlotCount;
        while (slots.Count < count)
        {
            SceneObject o = w.Instantiate(Item, Transform);
            o.Name = "Slot " + slots.Count;
            GUIItemCollector? c = o.GetComponent<GUIItemCollector>();
            if (c == null)
            {
                Log.Warning("GUIItemLoader: the slot template \"" + Item.Name + "\" has no GUIItemCollector");
                Destroy(o);
                return;
            }
            slots.Add(c);
        }
        while (slots.Count > count)
        {
            Destroy(slots[^1].SceneObject);
            slots.RemoveAt(slots.Count - 1);
        }
        int columns = Math.Max(1, Size);
        Vector2 cell = Item.GetComponent<RectTransform>() is { } template ? template.SizeDelta : new Vector2(56f, 56f);
        numItem = count;
        numRaw = (count + columns - 1) / columns;
        for (int i = 0; i < count; i++)
        {
            GUIItemCollector slot = slots[i];
            ItemCollector record;
            if (i < inv.Items.Count)
            {
                record = inv.Items[i];
                record.InventoryIndex = i;
            }
            else
            {
                // A position past the list's end: an empty record that a drop can fill.
                record = new ItemCollector { InventoryIndex = i, Index = -1 };
            }
            slot.SetItemCollector(record);
            slot.currentInventory = inv;
            slot.Type = Type;
            slot.Refresh();
            if (slot.GetComponent<RectTransform>() is { } rt)
            {
                // From the grid's top-left corner, rows going down.
                rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
                rt.Pivot = new Vector2(0f, 1f);
                rt.AnchoredPosition = new Vector2(i % columns * (cell.X + Spacing), -(i / columns) * (cell.Y + Spacing));
            }
        }
    }
}

/// <summary>The HUD's grid of the local player's own inventory.</summary>
public class GUIPlayerItemLoader : GUIItemLoader
{
    protected override void OnUpdate()
    {
        PlayerManager? pm = Varnix.playerManager;
        CharacterSystem? me = pm != null ? pm.playingCharacter : null;
        CharacterInventory? mine = me != null ? me.inventory : null;
        if (mine != currentInventory)
        {
            currentInventory = mine;
            updateTmp = int.MinValue;
        }
        base.OnUpdate();
    }
}

/// <summary>Makes the player's grid rebuild once it has started, by switching the loader off and on.</summary>
public class UpdateInventory : Component
{
    public GUIPlayerItemLoader? inventory;

    protected override void OnStart()
    {
        inventory = GetComponent<GUIPlayerItemLoader>();
        if (inventory == null)
            return;
        inventory.Enabled = false;
        inventory.Enabled = true;
    }
}

/// <summary>A row showing an item: icon, name and a count.</summary>
public class GUIItemData : Component
{
    public Image? Icon;
    public new Text? Name;
    public Text? Num;
    public ItemData? Item;
}

/// <summary>An ingredient row of the crafting panel: green when the inventory holds enough, red when not.</summary>
public class GUIItemDataNeed : GUIItemData
{
    public Color Ready = new(0f, 1f, 0f, 1f);
    public Color NotReady = new(1f, 0f, 0f, 1f);
    public CharacterInventory? Inventory;
    public int Need;

    protected override void OnUpdate()
    {
        if (Item == null)
            return;
        if (Icon != null)
        {
            Icon.Enabled = true;
            Icon.Sprite = Item.ImageSprite;
        }
        if (Name != null)
        {
            Name.Enabled = true;
            Name.Value = Item.ItemName;
        }
        if (Num == null)
            return;
        Num.Enabled = true;
        if (Inventory == null)
            return;
        if (Inventory.CheckItem(Item, Need))
        {
            Num.Value = "X " + Need + " Ready";
            Num.Color = Ready;
        }
        else
        {
            Num.Value = "X " + Need;
            Num.Color = NotReady;
        }
    }
}
