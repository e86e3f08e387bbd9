using System.Globalization;
using System.Numerics;
using System.Text;
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// A dropped backpack: a world item that carries item slots. Used, everything it carries goes
/// into the user's inventory and the backpack leaves the world. In a network game its owner
/// tells the others what it carries, and the host decides who gets it.
/// </summary>
public class ItemBackpack : ItemData
{
    public List<ItemCollector> Items = new();

    // The host has given the backpack away; a client has asked for it for this character.
    private bool granted;
    private CharacterSystem? asking;

    public ItemBackpack()
    {
        Stack = true;
        Quantity = 1;
        NumTag = -1;
    }

    /// <summary>Adds an active record; others are ignored.</summary>
    public void AddItem(ItemCollector? collector)
    {
        if (collector != null && collector.Active)
            Items.Add(collector);
    }

    // The backpack's first frame sends its list instead of the count and tag of a plain item.
    protected override void OnStart() => Broadcast();

    /// <summary>The owner tells the other peers (and those who join later) what the backpack carries.</summary>
    public void Broadcast()
    {
        if (networkViewer == null || !networkViewer.IsMine || !(Network.IsServer || Network.IsClient))
            return;
        string text = GetListText();
        Log.Info("Copy " + text);
        // Buffered, and each copy replaces the list: a player who joins later sees the same content.
        networkViewer.RPC("GetItem", RPCMode.OthersBuffered, text);
    }

    /// <summary>The backpack list text: ids, counts and tags, "|" between the fields and "," after each value.</summary>
    public string GetListText() => CharacterInventory.ListText(Items, withShortcuts: false);

    [RPC(RpcFrom.Owner)]
    public void GetItem(string itemdatatext)
    {
        ItemManager? catalogue = Varnix.itemManager;
        if (catalogue == null)
            return;
        Log.Info("Get itemlist : " + itemdatatext);
        Items.Clear();
        ReadList(itemdatatext ?? "", catalogue);
    }

    private void ReadList(string text, ItemManager catalogue)
    {
        string[] fields = text.Split('|');
        string[] ids = fields[0].Split(',');
        string[] nums = fields.Length > 1 ? fields[1].Split(',') : Array.Empty<string>();
        string[] tags = fields.Length > 2 ? fields[2].Split(',') : Array.Empty<string>();
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0)
                continue;
            ItemData? entry = catalogue.GetItemDataByID(ids[i]);
            var c = new ItemCollector
            {
                Item = entry,
                Index = catalogue.GetIndexByID(ids[i]),
                Num = CharacterInventory.ReadInt(nums, i),
                NumTag = i < tags.Length && tags[i].Length > 0 ? CharacterInventory.ReadInt(tags, i) : -1,
                Shortcut = -1,
                Active = true,
            };
            AddItem(c);
        }
    }

    /// <summary>Everything carried goes into the user's inventory; the backpack goes.</summary>
    public override void Pickup(CharacterSystem character)
    {
        if (character == null || character.inventory == null || Items == null)
            return;
        if (Network.IsClient)
        {
            // The host decides which of two players reaching for it at once gets it.
            if (networkViewer == null || asking != null)
                return;
            asking = character;
            networkViewer.RPC("takeBackpack", RPCMode.Server);
            return;
        }
        if (Network.IsServer)
        {
            if (granted || networkViewer == null)
                return;
            granted = true;
        }
        Give(character.inventory);
        RemoveItem();
    }

    private void Give(CharacterInventory inventory)
    {
        foreach (ItemCollector c in Items)
        {
            if (c.Item == null)
                continue;
            Log.Info("Pick up " + c.Item.ItemID + "Num tag " + c.NumTag.ToString(CultureInfo.InvariantCulture));
            // A backpack is never left half-emptied: a full bag takes the rest beyond its limit.
            inventory.AddItemByItemDataNoLimit(c.Item, c.Num, c.NumTag, -1);
        }
        Items.Clear();
        if (SoundPickup != null)
            AudioSource.PlayClipAtPoint(SoundPickup, Transform.Position);
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void takeBackpack(NetworkMessageInfo info)
    {
        if (!Network.IsServer || granted || networkViewer == null)
            return;
        granted = true;
        networkViewer.RPC("backpackGranted", info.Sender);
        NetworkViewID view = networkViewer.ViewID;
        Network.Destroy(view);
        Network.RemoveRPCs(view);
    }

    [RPC(RpcFrom.Server)]
    private void backpackGranted()
    {
        CharacterSystem? taker = asking;
        asking = null;
        if (taker != null && taker.inventory != null)
            Give(taker.inventory);
    }
}

/// <summary>
/// Leaves a backpack with everything the character carried where it dies. The peer whose
/// character it is spawns it (the host tells a client's peer), so a client's items come along.
/// </summary>
public class CharacterItemDroper : Component
{
    public ItemBackpack? Backpack;
    public CharacterSystem? character;

    protected override void OnStart()
    {
        if (character == null)
            character = GetComponent<CharacterSystem>();
    }

    private void OnThisThingDead()
    {
        CharacterSystem? c = character;
        if (c == null || Backpack == null)
            return;
        bool session = Network.IsServer || Network.IsClient;
        Vector3 at = GroundBelow(Transform.Position);
        if (!session || c.IsMine)
        {
            DropBackpack(at);
            return;
        }
        // Only the host decides deaths; the character's own peer holds its true inventory.
        if (Network.IsServer && c.networkViewer != null
            && int.TryParse(c.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int owner))
            c.networkViewer.RPC("dropBackpack", new NetworkPlayer(owner), at);
    }

    /// <summary>How far below a death in the air the ground is looked for.</summary>
    public const float GroundReach = 200f;

    /// <summary>
    /// Where a backpack lands: on the ground under the point, so one who dies in a jump or a
    /// fall doesn't leave it hanging out of reach. The point itself when no ground is found.
    /// </summary>
    public Vector3 GroundBelow(Vector3 point)
    {
        foreach (RaycastHit h in Physics.RaycastAll(point + Vector3.UnitY * 0.5f, -Vector3.UnitY, GroundReach + 0.5f))
        {
            // Not the body itself, nor anything that moves (a car, a crate, a falling corpse).
            if (h.Collider == null || h.Collider.Transform.IsChildOf(Transform) || h.Rigidbody != null)
                continue;
            return h.Point;
        }
        return point;
    }

    [RPC(RpcFrom.Server)]
    private void dropBackpack(Vector3 at)
    {
        if (character != null && character.IsMine && float.IsFinite(at.X + at.Y + at.Z))
            DropBackpack(at);
    }

    /// <summary>Spawns the backpack at a point with one record per slot that holds an item.</summary>
    public ItemBackpack? DropBackpack(Vector3 at)
    {
        CharacterInventory? inv = character != null ? character.inventory : null;
        if (Backpack == null || inv == null || inv.CountUsedSlots() == 0 || World is not { } w)
            return null;
        SceneObject? copy = Network.IsServer || Network.IsClient
            ? Network.Instantiate(Backpack.SceneObject, at, Quaternion.Identity, 2)
            : w.Instantiate(Backpack.SceneObject, at, Quaternion.Identity);
        ItemBackpack? bag = copy != null ? copy.GetComponent<ItemBackpack>() : null;
        if (bag == null)
            return null;
        foreach (ItemCollector c in inv.Items)
        {
            if (c.IsEmpty)
                continue;
            bag.AddItem(new ItemCollector { Item = c.Item, Index = c.Index, Num = c.Num, NumTag = c.NumTag, Shortcut = -1, Active = true });
        }
        inv.RemoveAllItems();
        return bag;
    }
}

/// <summary>The kit's record of an object a player placed in the world.</summary>
public class ObjectPlacing : Component
{
    public string ItemID = "";
    public string ItemData = "";
    public string ItemUID = "";
}

/// <summary>
/// A storage box: its own inventory, shown in the HUD's trade panel while the player stays near.
/// Its content is kept in the settings under <see cref="StockID"/>; in a network game the host
/// keeps it and sends it to the clients.
/// </summary>
public class ItemStocker : ObjectTrigger
{
    public string StockID = "mybox";
    public CharacterInventory? inventory;
    private int updateTemp;
    private NetworkView? networkViewer;
    private bool stockLoaded;
    private ObjectPlacing? placing;

    // Entries of the stored text whose items the catalogue no longer has: written back as they were.
    private readonly List<string> notLoaded = new();

    // When each peer last asked for the content (answers are rationed).
    private readonly Dictionary<int, float> lastAsked = new();

    /// <summary>Seconds a peer waits between two answers of the host.</summary>
    public const float AskInterval = 0.25f;

    public bool StockLoaded => stockLoaded;

    // Taken at once too: a peer may be sent the content before the box's first frame.
    protected override void OnCreate()
    {
        if (inventory == null)
            inventory = GetComponent<CharacterInventory>();
        networkViewer = GetComponent<NetworkView>();
    }

    protected override void OnStart()
    {
        // A box a player placed lives on like the world items; one built into a level goes with it.
        if (SceneObject.Name.EndsWith("(Clone)", StringComparison.Ordinal) && World is { } w)
            w.KeepAcrossLoads(SceneObject);
        networkViewer = GetComponent<NetworkView>();
        if (inventory == null)
            inventory = GetComponent<CharacterInventory>();
        placing = GetComponent<ObjectPlacing>();
        if (placing != null && !string.IsNullOrEmpty(placing.ItemUID))
            StockID = placing.ItemUID;
        if (inventory != null)
            updateTemp = inventory.UpdateCount;
    }

    private static bool InSession => Network.IsServer || Network.IsClient;

    public override void Pickup(CharacterSystem character)
    {
        if (character != null && character.IsMine && inventory != null)
        {
            OpenStock();
            CharacterHUDCanvas? hud = Varnix.Hud;
            if (hud != null)
            {
                hud.OpenSecondInventory(inventory, "Stock");
                // The player's own bag opens beside the box, and the cursor is free to drag.
                if (hud.IsPanelOpen(CharacterHUDCanvas.TradePanel) && !hud.IsPanelOpen(CharacterHUDCanvas.InventoryPanel))
                    CharacterHUDCanvas.ToggleInventory(character);
                else if (!hud.IsPanelOpen(CharacterHUDCanvas.TradePanel) && hud.IsPanelOpen(CharacterHUDCanvas.InventoryPanel))
                    CharacterHUDCanvas.ToggleInventory(character);
            }
        }
        base.Pickup(character!);
    }

    public override void OnExit()
    {
        CharacterSystem? c = characterTemp;
        CharacterHUDCanvas? hud = Varnix.Hud;
        if (hud != null && c != null && c.IsMine && hud.IsPanelOpen(CharacterHUDCanvas.TradePanel)
            && hud.secondItemLoader != null && hud.secondItemLoader.currentInventory == inventory)
        {
            hud.CloseSecondInventory();
            if (hud.IsPanelOpen(CharacterHUDCanvas.InventoryPanel))
                CharacterHUDCanvas.ToggleInventory(c);
        }
        base.OnExit();
    }

    /// <summary>Loads the content (host or offline) and asks the host for it (client).</summary>
    public void OpenStock()
    {
        if (!Network.IsClient)
            LoadStock();
        GetSyncStock();
    }

    /// <summary>Adds a record's units to the box.</summary>
    public void SaveItem(ItemCollector? collector)
    {
        if (inventory != null)
            inventory.AddItemByCollector(collector);
    }

    public void GetSyncStock()
    {
        if (Network.IsClient && networkViewer != null)
            networkViewer.RPC("getSyncStock", RPCMode.Server);
    }

    /// <summary>Reads the stored content; a box never opened before stores what it holds in the level.</summary>
    public void LoadStock()
    {
        if (inventory == null || World is not { } w)
            return;
        if (!w.Prefs.HasKey(StockID))
        {
            stockLoaded = true;
            SaveStock();
        }
        else
        {
            notLoaded.Clear();
            inventory.SetItemsFromText(w.Prefs.GetString(StockID), notLoaded);
            stockLoaded = true;
        }
        // What was just read is no change of the content: nothing to save or send for it.
        updateTemp = inventory.UpdateCount;
    }

    /// <summary>Stores the content under <see cref="StockID"/>, unknown entries of the stored text included.</summary>
    public void SaveStock()
    {
        if (inventory == null || World is not { } w)
            return;
        w.Prefs.SetString(StockID, CharacterInventory.AppendEntries(inventory.GetItemDataText(), notLoaded));
    }

    private void SyncStock()
    {
        if (Network.IsServer && networkViewer != null && inventory != null)
            networkViewer.RPC("getStockData", RPCMode.Others, inventory.GetItemDataText());
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void getSyncStock(NetworkMessageInfo info)
    {
        if (!Network.IsServer || World is not { } w)
            return;
        float now = w.Time.RealtimeSinceStartup;
        if (lastAsked.TryGetValue(info.Sender.Id, out float at) && now - at < AskInterval)
            return;
        lastAsked[info.Sender.Id] = now;
        if (!stockLoaded)
            LoadStock();
        if (networkViewer != null && inventory != null)
            networkViewer.RPC("getStockData", info.Sender, inventory.GetItemDataText());
    }

    [RPC(RpcFrom.Server)]
    private void getStockData(string text)
    {
        if (Network.IsServer || inventory == null)
            return;
        inventory.SetItemsFromText(text);
        // The host's copy is no change made here.
        updateTemp = inventory.UpdateCount;
    }

    protected override void OnUpdate()
    {
        if (inventory == null)
            return;
        if (inventory.UpdateCount != updateTemp && stockLoaded)
        {
            SyncStock();
            SaveStock();
            updateTemp = inventory.UpdateCount;
        }
        UpdateFunction();
    }
}

/// <summary>The trade panel's slot list: a container's slots.</summary>
public class GUIIStockItemLoader : GUIItemLoader
{
    public DropStockArea? dropArea;

    public GUIIStockItemLoader()
    {
        Size = 5;
        Spacing = 3f;
    }

    protected override void OnStart() => dropArea = GetComponent<DropStockArea>();

    protected override void OnUpdate()
    {
        if (currentInventory != null)
            UpdateFunction();
    }
}

/// <summary>A drop onto the trade panel beside its slots: the item goes into the first free slot of the container.</summary>
public class DropStockArea : Component, IDropHandler
{
    public GUIItemLoader? loader;

    protected override void OnCreate()
    {
        if (loader == null)
            loader = GetComponent<GUIItemLoader>();
    }

    public void OnDrop(PointerEventData e)
    {
        GUIItemCollector? source = e.PointerDrag != null ? e.PointerDrag.GetComponent<GUIItemCollector>() : null;
        if (loader == null || source == null || source.currentInventory == loader.currentInventory)
            return;
        foreach (GUIItemCollector slot in loader.Slots)
        {
            if (slot.Item != null && slot.Item.IsEmpty)
            {
                DropSwapItem.Drop(slot, source);
                return;
            }
        }
    }
}

/// <summary>Where the item-placing tool may put and snap objects: those whose keys share one with this area.</summary>
public class PlacingArea : Component
{
    public bool Snap;
    public string[] KeyPair = { "" };

    protected override void OnStart()
    {
        if (KeyPair == null || KeyPair.Length == 0)
            KeyPair = new[] { "" };
    }

    public bool KeyPairChecker(string[]? keys)
    {
        keys ??= Array.Empty<string>();
        KeyPair ??= Array.Empty<string>();
        if (keys.Length == 0 && KeyPair.Length == 0)
            return true;
        foreach (string k in keys)
        {
            foreach (string p in KeyPair)
            {
                if (string.Equals(k, p, StringComparison.Ordinal))
                    return true;
            }
        }
        return false;
    }
}
