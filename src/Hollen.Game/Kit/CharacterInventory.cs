using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A character's (or a storage box's) items, one <see cref="ItemCollector"/> per slot, with the
/// equipment in hand. Every change of the content increases <see cref="UpdateCount"/>.
/// Emptied slots stay in place as empty records, so positions (and drag and drop) hold still;
/// new items fill the first empty slot before the list grows.
/// </summary>
public partial class CharacterInventory : Component, IReportFields
{
    public List<ItemCollector> Items = new();
    public ItemDataPackage[] StarterItems = Array.Empty<ItemDataPackage>();
    public bool Limited;
    public int LimitedSlot = 30;

    /// <summary>Increased by every change of the content.</summary>
    public int UpdateCount;

    /// <summary>The inventory window is open.</summary>
    public bool Toggle;

    /// <summary>The first-person equipment in hand, if any.</summary>
    public FPSItemEquipment? FPSEquipment;

    /// <summary>The third-person equipment attached to the body, if any.</summary>
    public ItemEquipment? TDEquipment;

    /// <summary>Attachment points on the character model; found among the children when empty.</summary>
    public ItemSticker[] itemStickers = Array.Empty<ItemSticker>();

    /// <summary>Where third-person equipment sits when the model has no sticker for it (local to the character).</summary>
    public Vector3 EquipOffset = new(0.2f, 0.5f, 0.18f);

    /// <summary>How far in front of the character a dropped item lands.</summary>
    public float DropDistance = 1.1f;

    public CharacterSystem? character;
    public NetworkView? networkViewer;

    /// <summary>The slot whose item is in hand (empty when nothing is).</summary>
    public ItemCollector? EquippedSlot { get; private set; }

    private bool startersGiven;

    private static bool InSession => Network.IsServer || Network.IsClient;

    protected override void OnCreate()
    {
        if (character == null)
            character = GetComponent<CharacterSystem>();
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
    }

    protected override void OnStart()
    {
        if (itemStickers.Length == 0)
            itemStickers = GetComponentsInChildren<ItemSticker>(true);
        GiveStarterItems();
    }

    protected override void OnUpdate()
    {
        // A character's owner is known once its identity has arrived, not always at its start.
        if (!startersGiven && IsOwnedHere)
            GiveStarterItems();
        SyncToHost();
    }

    private static bool InSessionNow => Network.IsServer || Network.IsClient;

    /// <summary>
    /// Whether this peer owns the inventory's content: no session, this peer's own character
    /// (the host spawns every character, so the player is its id, not the view's owner), or a
    /// container the view of which is this peer's.
    /// </summary>
    public bool IsOwnedHere
    {
        get
        {
            if (!InSessionNow)
                return true;
            if (character != null)
                return character.IsMine;
            return networkViewer == null || networkViewer.IsMine;
        }
    }

    /// <summary>Whether the call came from the player this inventory's character belongs to.</summary>
    private bool FromOwner(NetworkMessageInfo info) =>
        character != null
            ? character.ID.Length > 0 && character.ID == info.Sender.Id.ToString(CultureInfo.InvariantCulture)
            : networkViewer != null && info.Sender == networkViewer.Owner;

    /// <summary>Gives the starter items once, to an empty inventory owned by this peer.</summary>
    public void GiveStarterItems()
    {
        if (startersGiven || !IsOwnedHere)
            return;
        startersGiven = true;
        if (CountUsedSlots() > 0)
            return;
        foreach (ItemDataPackage p in StarterItems ?? Array.Empty<ItemDataPackage>())
        {
            if (p != null && p.item != null && p.Num > 0)
                AddItemByItemDataNoLimit(p.item, p.Num, -1, p.Shortcut);
        }
    }

    // ---- quick-slots ---------------------------------------------------------------------

    /// <summary>Quick-slots reached by the number keys: 1 to this.</summary>
    public const int QuickSlots = 9;

    /// <summary>
    /// The slot quick-slot <paramref name="number"/> reaches: the first slot bound to it, else,
    /// when no slot is, the slot at that position (1 the first); null when that holds nothing.
    /// </summary>
    public ItemCollector? QuickSlot(int number)
    {
        if (number < 1)
            return null;
        for (int i = 0; i < Items.Count; i++)
        {
            if (Items[i].Shortcut == number && !Items[i].IsEmpty)
                return Items[i];
        }
        if (number > Items.Count)
            return null;
        ItemCollector at = Items[number - 1];
        // A slot bound to another number answers that one only.
        bool boundElsewhere = at.Shortcut >= 1 && at.Shortcut <= QuickSlots && at.Shortcut != number;
        return at.IsEmpty || boundElsewhere ? null : at;
    }

    /// <summary>The quick-slot number that reaches the slot at <paramref name="position"/>; 0 when none does.</summary>
    public int QuickSlotNumberAt(int position)
    {
        if (position < 0 || position >= Items.Count || Items[position].IsEmpty)
            return 0;
        ItemCollector slot = Items[position];
        if (slot.Shortcut >= 1 && slot.Shortcut <= QuickSlots)
            return ReferenceEquals(QuickSlot(slot.Shortcut), slot) ? slot.Shortcut : 0;
        int number = position + 1;
        return number <= QuickSlots && ReferenceEquals(QuickSlot(number), slot) ? number : 0;
    }

    /// <summary>A number key: takes the quick-slot's item in hand (or uses it up, or puts it away), as Use does.</summary>
    public void UseQuickSlot(int number)
    {
        ItemCollector? slot = QuickSlot(number);
        if (slot != null)
            EquipItemByCollector(slot);
    }

    // ---- content -----------------------------------------------------------------------

    /// <summary>Slots that hold an item.</summary>
    public int CountUsedSlots()
    {
        int n = 0;
        foreach (ItemCollector c in Items)
        {
            if (!c.IsEmpty)
                n++;
        }
        return n;
    }

    /// <summary>How many slots a window shows: the limit, or what is there and some room to drop into.</summary>
    public int SlotCount => Limited ? Math.Max(LimitedSlot, Items.Count) : Math.Max(Items.Count + 5, 20);

    private ItemCollector? StackSlotFor(string id)
    {
        foreach (ItemCollector c in Items)
        {
            if (!c.IsEmpty && c.Item!.ItemID == id)
                return c;
        }
        return null;
    }

    /// <summary>Whether <paramref name="num"/> units of the item fit.</summary>
    public bool AddItemTest(ItemData? item, int num)
    {
        ItemManager? catalogue = Varnix.itemManager;
        if (catalogue == null || item == null || num < 1)
            return false;
        ItemData? entry = catalogue.GetItemDataByID(item.ItemID);
        if (entry == null)
            return false;
        if (entry.Stack && StackSlotFor(entry.ItemID) != null)
            return true;
        return FitsNewSlots(entry.Stack ? 1 : num);
    }

    // Every unit that needs a slot of its own counts against the limit.
    private bool FitsNewSlots(int needed) => !Limited || CountUsedSlots() + needed <= LimitedSlot;

    /// <summary>Adds units of an item; false (and nothing changes) when they do not fit.</summary>
    public bool AddItemByItemData(ItemData? item, int num, int numtag, int shortcut)
    {
        UpdateCount++;
        return Add(item, num, numtag, shortcut, limit: true);
    }

    /// <summary>Adds units of an item whatever the slot limit.</summary>
    public bool AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut)
    {
        UpdateCount++;
        return Add(item, num, numtag, shortcut, limit: false);
    }

    /// <summary>Adds a record's units (boxes saving what is put in).</summary>
    public bool AddItemByCollector(ItemCollector? collector)
    {
        if (collector == null || collector.Item == null)
            return false;
        return AddItemByItemData(collector.Item, collector.Num, collector.NumTag, collector.Shortcut);
    }

    private bool Add(ItemData? item, int num, int numtag, int shortcut, bool limit)
    {
        ItemManager? catalogue = Varnix.itemManager;
        if (catalogue == null || item == null || num < 1)
            return false;
        // Slots hold catalogue entries: a world item is gone once picked up, its entry is not.
        ItemData? entry = catalogue.GetItemDataByID(item.ItemID);
        if (entry == null)
        {
            Log.Warning("Inventory: item \"" + item.ItemID + "\" is not in the item catalogue; not added");
            return false;
        }
        if (entry.Stack)
        {
            ItemCollector? slot = StackSlotFor(entry.ItemID);
            if (slot != null)
            {
                slot.Num += num;
                return true;
            }
        }
        int needed = entry.Stack ? 1 : num;
        if (limit && !FitsNewSlots(needed))
            return false;
        int index = catalogue.GetIndexByID(entry.ItemID);
        int units = entry.Stack ? num : 1;
        for (int i = 0; i < needed; i++)
        {
            ItemCollector c = FreeSlot();
            c.Item = entry;
            c.Index = index;
            c.Num = units;
            c.NumTag = numtag;
            c.Shortcut = shortcut;
            c.Active = true;
        }
        return true;
    }

    private ItemCollector FreeSlot()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            if (Items[i].IsEmpty)
            {
                Items[i].InventoryIndex = i;
                return Items[i];
            }
        }
        var c = new ItemCollector { InventoryIndex = Items.Count };
        Items.Add(c);
        return c;
    }

    private static void Clear(ItemCollector c)
    {
        c.Item = null;
        c.Num = 0;
        c.Index = -1;
        c.NumTag = -1;
        c.Shortcut = -1;
        c.Active = false;
    }

    /// <summary>Takes units out of one slot; an emptied slot is cleared (and put out of hand).</summary>
    public bool RemoveItemByCollector(ItemCollector? collector, int num)
    {
        if (collector == null || collector.IsEmpty || num < 1 || num > collector.Num || !Items.Contains(collector))
            return false;
        collector.Num -= num;
        UpdateCount++;
        if (collector.Num <= 0)
        {
            if (ReferenceEquals(collector, EquippedSlot))
                UnEquip();
            Clear(collector);
            TrimEmptyTail();
        }
        return true;
    }

    /// <summary>Takes <paramref name="num"/> units of an item from the first single slot that holds them.</summary>
    public bool RemoveItemByItemData(ItemData? item, int num)
    {
        if (item == null || num < 1)
            return false;
        foreach (ItemCollector c in Items)
        {
            if (!c.IsEmpty && c.Item!.ItemID == item.ItemID && c.Num >= num)
                return RemoveItemByCollector(c, num);
        }
        return false;
    }

    /// <summary>Empties the inventory.</summary>
    public void RemoveAllItems()
    {
        UnEquip();
        Items.Clear();
        UpdateCount++;
    }

    private void TrimEmptyTail()
    {
        while (Items.Count > 0 && Items[^1].IsEmpty && !ReferenceEquals(Items[^1], EquippedSlot))
            Items.RemoveAt(Items.Count - 1);
    }

    /// <summary>Units in the first slot holding the item (0 when none).</summary>
    public int GetItemNum(ItemData? item)
    {
        if (item == null)
            return 0;
        foreach (ItemCollector c in Items)
        {
            if (c.Item != null && c.Item.ItemID == item.ItemID)
                return c.Num;
        }
        return 0;
    }

    /// <summary>Whether one single slot holds at least <paramref name="num"/> units of the item.</summary>
    public bool CheckItem(ItemData? item, int num)
    {
        if (item == null || num < 1)
            return false;
        foreach (ItemCollector c in Items)
        {
            if (c.Item != null && c.Item.ItemID == item.ItemID && c.Num >= num)
                return true;
        }
        return false;
    }

    /// <summary>Units of the item over all slots.</summary>
    public int CountItem(string? id)
    {
        int n = 0;
        if (string.IsNullOrEmpty(id))
            return 0;
        foreach (ItemCollector c in Items)
        {
            if (!c.IsEmpty && c.Item!.ItemID == id)
                n += c.Num;
        }
        return n;
    }

    // ---- records and slots -------------------------------------------------------------

    public void CopyCollector(ItemCollector? target, ItemCollector? source)
    {
        if (target == null || source == null)
            return;
        target.Active = source.Active;
        target.Index = source.Index;
        target.Item = source.Item;
        target.Num = source.Num;
        target.NumTag = source.NumTag;
        target.Shortcut = source.Shortcut;
    }

    /// <summary>Swaps the contents of two slots.</summary>
    public void SwarpCollector(ItemCollector? a, ItemCollector? b)
    {
        if (a == null || b == null)
            return;
        if (ReferenceEquals(a, EquippedSlot) || ReferenceEquals(b, EquippedSlot))
            UnEquip();
        var temp = new ItemCollector();
        CopyCollector(temp, a);
        CopyCollector(a, b);
        CopyCollector(b, temp);
        UpdateCount++;
    }

    /// <summary>
    /// Places a record's item at a slot position: an empty record clears the slot; a position
    /// past the end extends the list (up to the slot limit). False when refused.
    /// </summary>
    public bool PutCollector(ItemCollector? collector, int slot)
    {
        if (collector == null || slot < 0)
            return false;
        int cap = Limited ? LimitedSlot : Math.Max(Items.Count + 1, SlotCount);
        if (slot >= Items.Count && slot >= cap)
            return false;
        ItemData? entry = null;
        if (collector.Item != null && collector.Num > 0)
        {
            ItemManager? catalogue = Varnix.itemManager;
            entry = catalogue != null ? catalogue.GetItemDataByID(collector.Item.ItemID) : null;
            if (entry == null)
                return false;
        }
        while (Items.Count <= slot)
            Items.Add(new ItemCollector { InventoryIndex = Items.Count, Index = -1 });
        ItemCollector target = Items[slot];
        if (ReferenceEquals(target, EquippedSlot))
            UnEquip();
        target.InventoryIndex = slot;
        if (entry == null)
        {
            Clear(target);
        }
        else
        {
            ItemManager catalogue = Varnix.itemManager!;
            target.Item = entry;
            target.Num = collector.Num;
            target.NumTag = collector.NumTag;
            target.Shortcut = -1;
            target.Index = catalogue.GetIndexByID(entry.ItemID);
            target.Active = true;
        }
        UpdateCount++;
        TrimEmptyTail();
        return true;
    }

    /// <summary>Places a record on the host's copy of this inventory (and at once when this peer is the host).</summary>
    public void PutCollectorSync(ItemCollector? collector, int slot)
    {
        if (collector == null)
            return;
        string id = collector.Item != null && collector.Num > 0 ? collector.Item.ItemID : "";
        int count = id.Length > 0 ? collector.Num : 0;
        if (networkViewer != null && Network.IsClient)
            networkViewer.RPC("putCollector", RPCMode.Server, id, slot, count, collector.NumTag);
        if (!Network.IsClient)
            PutCollector(collector, slot);
        UpdateCount++;
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void putCollector(string id, int slot, int count, int tag, NetworkMessageInfo info)
    {
        if (!Network.IsServer)
            return;
        id ??= "";
        int cap = Limited ? LimitedSlot : SlotCount;
        if (slot < 0 || slot >= cap)
            return;
        if (id.Length == 0)
        {
            // Taking a slot's content out: an empty record clears it.
            PutCollector(new ItemCollector(), slot);
            return;
        }
        ItemManager? catalogue = Varnix.itemManager;
        ItemData? entry = catalogue != null ? catalogue.GetItemDataByID(id) : null;
        if (entry == null || count < 1 || count > HeldBy(info.Sender, id))
            return;
        PutCollector(new ItemCollector { Item = entry, Num = count, NumTag = tag }, slot);
    }

    /// <summary>
    /// Trades a slot of this container with a slot of the local player's bag: the container's
    /// record goes into the bag and the bag's (if any) into the container. A client asks the
    /// host, which trades only while the container's slot still holds what the client saw, so
    /// two players reaching for one item can't both get it, and nothing leaves the bag before
    /// the host has taken it.
    /// </summary>
    public void TradeWithBag(ItemCollector stockSlot, CharacterInventory bag, ItemCollector bagSlot)
    {
        var fromStock = new ItemCollector();
        CopyCollector(fromStock, stockSlot);
        var fromBag = new ItemCollector();
        CopyCollector(fromBag, bagSlot);
        if (Network.IsClient)
        {
            if (networkViewer == null)
                return;
            string expectId = fromStock.IsEmpty ? "" : fromStock.Item!.ItemID;
            string putId = fromBag.IsEmpty ? "" : fromBag.Item!.ItemID;
            networkViewer.RPC("tradeWithBag", RPCMode.Server, stockSlot.InventoryIndex, expectId, expectId.Length > 0 ? fromStock.Num : 0,
                bagSlot.InventoryIndex, putId, putId.Length > 0 ? fromBag.Num : 0, fromBag.NumTag);
            return;
        }
        if (PutCollector(fromBag, stockSlot.InventoryIndex))
            bag.PutOrAdd(fromStock, bagSlot.InventoryIndex);
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void tradeWithBag(int slot, string expectId, int expectCount, int bagSlot, string putId, int putCount, int putTag, NetworkMessageInfo info)
    {
        // Only containers trade this way; a player's bag is the player's own.
        if (!Network.IsServer || character != null || networkViewer == null || bagSlot < 0)
            return;
        int cap = Limited ? LimitedSlot : SlotCount;
        if (slot < 0 || slot >= cap)
            return;
        expectId ??= "";
        putId ??= "";
        ItemCollector? here = slot < Items.Count ? Items[slot] : null;
        string haveId = here != null && !here.IsEmpty ? here.Item!.ItemID : "";
        int haveCount = haveId.Length > 0 ? here!.Num : 0;
        // Somebody was quicker (the content they left is on its way to everyone).
        if (haveId != expectId || haveCount != (expectId.Length > 0 ? expectCount : 0))
            return;
        ItemData? put = null;
        CharacterInventory? senderBag = BagOf(info.Sender);
        if (putId.Length > 0)
        {
            ItemManager? catalogue = Varnix.itemManager;
            put = catalogue != null ? catalogue.GetItemDataByID(putId) : null;
            if (put == null || putCount < 1 || senderBag == null || putCount > senderBag.CountItem(putId))
                return;
        }
        var given = new ItemCollector();
        if (here != null)
            CopyCollector(given, here);
        if (!PutCollector(put != null ? new ItemCollector { Item = put, Num = putCount, NumTag = putTag } : new ItemCollector(), slot))
            return;
        // The host's copy of the player's bag follows at once, so the same units can't go in twice
        // before the player's own account of it arrives.
        if (put != null && senderBag != null)
            senderBag.TakeUnits(putId, putCount);
        networkViewer.RPC("bagTraded", info.Sender, bagSlot, haveId, haveCount, haveId.Length > 0 ? given.NumTag : -1);
    }

    [RPC(RpcFrom.Server)]
    private void bagTraded(int bagSlot, string id, int count, int tag)
    {
        PlayerManager? pm = Varnix.playerManager;
        CharacterSystem? me = pm != null ? pm.playingCharacter : null;
        CharacterInventory? bag = me != null ? me.inventory : null;
        ItemManager? catalogue = Varnix.itemManager;
        if (bag == null || catalogue == null || bagSlot < 0)
            return;
        ItemData? entry = count > 0 ? catalogue.GetItemDataByID(id ?? "") : null;
        bag.PutOrAdd(entry != null ? new ItemCollector { Item = entry, Num = count, NumTag = tag } : new ItemCollector(), bagSlot);
    }

    // Places a record at a slot; one that can't go there is added wherever it fits, never lost.
    private void PutOrAdd(ItemCollector record, int slot)
    {
        if (!PutCollector(record, slot) && record.Item != null && record.Num > 0)
            AddItemByItemDataNoLimit(record.Item, record.Num, record.NumTag, -1);
    }

    // Takes units of an item out of whichever slots hold them.
    private void TakeUnits(string id, int num)
    {
        foreach (ItemCollector c in Items.ToArray())
        {
            if (num <= 0)
                break;
            if (c.IsEmpty || c.Item!.ItemID != id)
                continue;
            int n = Math.Min(num, c.Num);
            RemoveItemByCollector(c, n);
            num -= n;
        }
    }

    // What a peer's own character carries, as the host last heard it. Players' characters are
    // all the host's spawns, so whose a character is says its id, not its view's owner.
    private int HeldBy(NetworkPlayer player, string id)
    {
        CharacterInventory? bag = BagOf(player);
        return bag != null ? bag.CountItem(id) : 0;
    }

    // The host's copy of a player's bag: the inventory of the character with the player's id.
    private CharacterInventory? BagOf(NetworkPlayer player)
    {
        World? w = World;
        if (w is null)
            return null;
        string playerId = player.Id.ToString(CultureInfo.InvariantCulture);
        foreach (CharacterInventory inv in w.FindObjectsOfType<CharacterInventory>())
        {
            if (inv.character != null && inv.character.ID == playerId)
                return inv;
        }
        return null;
    }

    // ---- the host's copy of a player's inventory -----------------------------------------

    private int sentUpdate = int.MinValue;

    // A client's character tells the host what it carries after each change, so that the host
    // can check what the client puts into shared containers.
    private void SyncToHost()
    {
        if (!Network.IsClient || character == null || networkViewer == null || !character.IsMine || sentUpdate == UpdateCount)
            return;
        sentUpdate = UpdateCount;
        networkViewer.RPC("syncInventory", RPCMode.Server, GetItemDataText());
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void syncInventory(string text, NetworkMessageInfo info)
    {
        if (!FromOwner(info))
            return;
        SetItemsFromText(text);
    }

    /// <summary>The end-of-run report: what the inventory holds, slot by slot, and what is in hand.</summary>
    public void AddReportFields(JsonObject entry)
    {
        var slots = new JsonArray();
        foreach (ItemCollector c in Items)
        {
            if (c.IsEmpty)
                continue;
            slots.Add(new JsonObject { ["slot"] = c.InventoryIndex, ["id"] = c.Item!.ItemID, ["num"] = c.Num, ["tag"] = c.NumTag });
        }
        entry["inventory"] = slots;
        entry["inHand"] = EquippedSlot != null && EquippedSlot.Item != null ? EquippedSlot.Item.ItemID : null;
        entry["inventoryOpen"] = Toggle;
    }

    // ---- text form ---------------------------------------------------------------------

    /// <summary>The item list text: ids, counts, tags and shortcuts, "|" between the fields and "," after each value.</summary>
    public string GetItemDataText() => ListText(Items, withShortcuts: true);

    /// <summary>
    /// The list text of the records that hold an item: ids, counts, tags and (for inventories,
    /// not backpacks) shortcuts, "|" between the fields and "," after each value.
    /// </summary>
    public static string ListText(List<ItemCollector> records, bool withShortcuts)
    {
        var ids = new StringBuilder();
        var nums = new StringBuilder();
        var tags = new StringBuilder();
        var shortcuts = new StringBuilder();
        foreach (ItemCollector c in records)
        {
            if (c.Item == null)
                continue;
            ids.Append(c.Item.ItemID).Append(',');
            nums.Append(c.Num.ToString(CultureInfo.InvariantCulture)).Append(',');
            tags.Append(c.NumTag.ToString(CultureInfo.InvariantCulture)).Append(',');
            shortcuts.Append(c.Shortcut.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        ids.Append('|').Append(nums).Append('|').Append(tags);
        return withShortcuts ? ids.Append('|').Append(shortcuts).ToString() : ids.ToString();
    }

    /// <summary>Replaces the content with what an item list text holds; ids not in the catalogue are skipped.</summary>
    public void SetItemsFromText(string? text) => SetItemsFromText(text, null);

    /// <summary>
    /// Replaces the content with what an item list text holds. Entries whose id is not in the
    /// catalogue, and entries without a count of at least one, are skipped and, when
    /// <paramref name="notLoaded"/> is given, kept there as their own one-entry text, so a store
    /// can write them back rather than lose them. A missing tag or shortcut reads as -1.
    /// </summary>
    public void SetItemsFromText(string? text, List<string>? notLoaded)
    {
        ItemManager? catalogue = Varnix.itemManager;
        if (catalogue == null || text == null)
            return;
        string[] fields = text.Split('|');
        if (fields.Length < 4)
            return;
        RemoveAllItems();
        string[] ids = fields[0].Split(',');
        string[] nums = fields[1].Split(',');
        string[] tags = fields[2].Split(',');
        string[] shortcuts = fields[3].Split(',');
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0)
                continue;
            int tag = i < tags.Length && tags[i].Length > 0 ? ReadInt(tags, i) : -1;
            int shortcut = i < shortcuts.Length && shortcuts[i].Length > 0 ? ReadInt(shortcuts, i) : -1;
            ItemData? entry = catalogue.GetItemDataByID(ids[i]);
            int num = ReadInt(nums, i);
            if (entry == null || num < 1)
            {
                // Not loadable now (an item this build lacks, a count that is missing or no
                // number): kept as it was, never dropped by the next save.
                if (notLoaded != null)
                    notLoaded.Add(EntryText(ids[i], nums, tags, shortcuts, i));
                continue;
            }
            AddItemByItemDataNoLimit(entry, num, tag, shortcut);
        }
    }

    // One entry as the four fields of a text: "id,|num,|tag,|shortcut,".
    private static string EntryText(string id, string[] nums, string[] tags, string[] shortcuts, int i) =>
        id + ",|" + (i < nums.Length ? nums[i] : "") + ",|" + (i < tags.Length ? tags[i] : "-1") + ",|" + (i < shortcuts.Length ? shortcuts[i] : "-1") + ",";

    /// <summary>An item list text with further entries (each a text of its own) appended to its fields.</summary>
    public static string AppendEntries(string text, IReadOnlyList<string> entries)
    {
        if (entries.Count == 0)
            return text;
        string[] fields = text.Split('|');
        if (fields.Length < 4)
            return text;
        var sb = new StringBuilder[4];
        for (int f = 0; f < 4; f++)
            sb[f] = new StringBuilder(fields[f]);
        foreach (string e in entries)
        {
            string[] parts = e.Split('|');
            for (int f = 0; f < 4 && f < parts.Length; f++)
                sb[f].Append(parts[f]);
        }
        return sb[0].Append('|').Append(sb[1]).Append('|').Append(sb[2]).Append('|').Append(sb[3]).ToString();
    }

    /// <summary>A value of a split list; missing or not a number reads as 0.</summary>
    public static int ReadInt(string[] values, int i) =>
        i < values.Length && int.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
