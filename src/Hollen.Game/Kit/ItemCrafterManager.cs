using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The crafting recipes and the one craft that runs at a time: the selected recipe takes its
/// <see cref="ItemCrafter.CraftTime"/>, then its ingredients go and its result comes in, both
/// checked again at that moment so that a craft never takes without giving.
/// </summary>
public class ItemCrafterManager : Component
{
    public ItemCrafter[] ItemCraftList = Array.Empty<ItemCrafter>();
    public ItemCrafter? ItemSelected;
    public bool crafting;

    /// <summary>Seconds left of the running craft.</summary>
    public float CraftingDuration;

    /// <summary>Fraction of the running craft still to go (1 at the start, 0 when done).</summary>
    public float CraftingRemaining;

    /// <summary>What the last finished or failed craft came to (shown to the player).</summary>
    public string LastResult = "";

    private float craftStart;
    private ItemCrafter? running;
    private CharacterInventory? craftInventory;

    public void CraftSelected(ItemCrafter? recipe) => ItemSelected = recipe;

    /// <summary>Whether the inventory holds every ingredient of the recipe (each in one slot).</summary>
    public static bool HasIngredients(ItemCrafter recipe, CharacterInventory inventory)
    {
        foreach (ItemNeeded need in recipe.ItemNeeds ?? Array.Empty<ItemNeeded>())
        {
            if (need != null && need.Item != null && !inventory.CheckItem(need.Item, need.Num))
                return false;
        }
        return true;
    }

    /// <summary>Starts crafting the selected recipe for the inventory.</summary>
    public void Craft(CharacterInventory? inventory)
    {
        ItemCrafter? recipe = ItemSelected;
        if (crafting || recipe == null || recipe.ItemResult == null || inventory == null || World is not { } w)
            return;
        if (!HasIngredients(recipe, inventory))
        {
            LastResult = "Missing ingredients";
            return;
        }
        running = recipe;
        craftInventory = inventory;
        craftStart = w.Time.Time;
        crafting = true;
        CraftingDuration = recipe.CraftTime;
        CraftingRemaining = 1f;
        LastResult = "";
    }

    /// <summary>Stops the running craft (nothing is taken) and forgets the selection.</summary>
    public void CancelCraft()
    {
        crafting = false;
        CraftingRemaining = 0f;
        CraftingDuration = 0f;
        ItemSelected = null;
        running = null;
        craftInventory = null;
    }

    protected override void OnUpdate()
    {
        if (!crafting || running == null || World is not { } w)
            return;
        CraftingDuration = craftStart + running.CraftTime - w.Time.Time;
        CraftingRemaining = running.CraftTime > 0f ? Math.Clamp(CraftingDuration / running.CraftTime, 0f, 1f) : 0f;
        if (CraftingDuration <= 0f)
            Complete();
    }

    private void Complete()
    {
        ItemCrafter recipe = running!;
        CharacterInventory? inv = craftInventory;
        crafting = false;
        running = null;
        craftInventory = null;
        CraftingDuration = 0f;
        CraftingRemaining = 0f;
        if (inv == null || recipe.ItemResult == null)
            return;
        string name = recipe.ItemResult.ItemName;
        if (!HasIngredients(recipe, inv))
        {
            LastResult = "Missing ingredients";
            Log.Info("Crafting " + name + " failed: an ingredient is missing");
            return;
        }
        if (!inv.AddItemTest(recipe.ItemResult, recipe.NumResult) && !FitsAfterTaking(recipe, inv))
        {
            LastResult = "Inventory is full";
            Log.Info("Crafting " + name + " failed: the inventory is full");
            return;
        }
        foreach (ItemNeeded need in recipe.ItemNeeds ?? Array.Empty<ItemNeeded>())
        {
            if (need != null && need.Item != null)
                inv.RemoveItemByItemData(need.Item, need.Num);
        }
        inv.AddItemByItemData(recipe.ItemResult, recipe.NumResult, -1, -1);
        LastResult = "Crafted " + name;
    }

    // A full inventory still takes the result when the ingredients leave a slot free.
    private static bool FitsAfterTaking(ItemCrafter recipe, CharacterInventory inv)
    {
        if (!inv.Limited)
            return false;
        int freed = 0;
        foreach (ItemNeeded need in recipe.ItemNeeds ?? Array.Empty<ItemNeeded>())
        {
            if (need == null || need.Item == null)
                continue;
            foreach (ItemCollector c in inv.Items)
            {
                if (!c.IsEmpty && c.Item!.ItemID == need.Item.ItemID && c.Num >= need.Num)
                {
                    if (c.Num == need.Num)
                        freed++;
                    break;
                }
            }
        }
        int needed = recipe.ItemResult!.Stack ? 1 : recipe.NumResult;
        return inv.CountUsedSlots() - freed + needed <= inv.LimitedSlot;
    }
}
