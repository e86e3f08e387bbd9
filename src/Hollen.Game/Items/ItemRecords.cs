namespace Hollen.Game;

/// <summary>Equipment slots of a character.</summary>
public enum EquipType
{
    None = 0,
    Weapon = 1,
    Head = 2,
    Armor = 3,
    BackPack = 4,
    Foot = 5,
    FPSItemView = 6,
}

/// <summary>One inventory slot.</summary>
public class ItemCollector
{
    /// <summary>The catalogue entry of the item in this slot (empty: an empty slot).</summary>
    public ItemData? Item;

    /// <summary>Position of the item in the catalogue; -1 marks a record the window skips.</summary>
    public int Index;

    public int Num;
    public int NumTag = -1;
    public bool Active;
    public int Shortcut = -1;

    /// <summary>Position of this slot in its inventory.</summary>
    public int InventoryIndex;

    public bool IsEmpty => Item is null || Num <= 0;

    public override string ToString() =>
        $"ItemCollector({(Item is null ? "empty" : Item.ItemID)} x{Num} tag {NumTag} index {Index} slot {InventoryIndex})";
}

/// <summary>An item and a count (starter items).</summary>
public class ItemDataPackage
{
    public ItemData? item;
    public int Num = 1;

    /// <summary>The quick-slot a starter item comes bound to (-1: none).</summary>
    public int Shortcut = -1;
}

/// <summary>One ingredient of a recipe.</summary>
public class ItemNeeded
{
    public ItemData? Item;
    public int Num = 1;
}

/// <summary>One recipe: what it makes, how many, from what and how long it takes.</summary>
public class ItemCrafter
{
    public ItemData? ItemResult;
    public int NumResult = 1;
    public ItemNeeded[] ItemNeeds = Array.Empty<ItemNeeded>();
    public float CraftTime = 2f;
}
