using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The item catalogue: every item template's <see cref="ItemData"/>, looked up by id and by
/// position. Inventories hold these entries themselves, so an item in a slot is its catalogue
/// entry.
/// </summary>
public class ItemManager : Component
{
    /// <summary>The catalogue, in index order.</summary>
    public ItemData[] ItemsList = Array.Empty<ItemData>();

    private readonly Dictionary<string, int> byId = new(StringComparer.Ordinal);
    private int indexedCount = -1;
    private ItemData[]? indexedList;

    protected override void OnCreate() => Reindex();

    // The list may be set from code after creation; the index follows it.
    private void EnsureIndex()
    {
        if (!ReferenceEquals(indexedList, ItemsList) || indexedCount != ItemsList.Length)
            Reindex();
    }

    private void Reindex()
    {
        byId.Clear();
        ItemsList ??= Array.Empty<ItemData>();
        for (int i = 0; i < ItemsList.Length; i++)
        {
            ItemData? item = ItemsList[i];
            if (item is null || string.IsNullOrEmpty(item.ItemID))
                continue;
            // Item list texts separate ids with "," and fields with "|": such an id could not be read back.
            if (item.ItemID.AsSpan().IndexOfAny(',', '|') >= 0)
            {
                if (World is { } lw)
                    lw.Log.Warning($"ItemManager: item id \"{item.ItemID}\" holds \",\" or \"|\", which item lists can't carry; it is left out of the catalogue");
                continue;
            }
            if (!byId.TryAdd(item.ItemID, i) && World is { } w)
                w.Log.Warning($"ItemManager: item id \"{item.ItemID}\" is in the catalogue twice; the first one counts");
        }
        indexedList = ItemsList;
        indexedCount = ItemsList.Length;
    }

    /// <summary>The catalogue entry with this id, or null.</summary>
    public ItemData? GetItemDataByID(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        EnsureIndex();
        return byId.TryGetValue(id, out int i) ? ItemsList[i] : null;
    }

    /// <summary>Position of the id in the catalogue, or -1.</summary>
    public int GetIndexByID(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return -1;
        EnsureIndex();
        return byId.TryGetValue(id, out int i) ? i : -1;
    }

    /// <summary>The catalogue entry at a position, or null.</summary>
    public ItemData? GetItemDataByIndex(int index) =>
        index >= 0 && index < ItemsList.Length ? ItemsList[index] : null;

    /// <summary>The catalogue entry an inventory keeps for this item (its own id's entry); the item itself when it is not catalogued.</summary>
    public ItemData? CloneItemData(ItemData? item)
    {
        if (item is null)
            return null;
        return GetItemDataByID(item.ItemID) ?? item;
    }
}
