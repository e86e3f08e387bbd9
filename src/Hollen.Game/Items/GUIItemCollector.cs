/*
 * Shows one inventory slot and lets the player move records between slots by dragging. Each fixed
 * update brings the icon, count and key label in line with the slot's record, while the drag
 * handlers move only the icon. The records move when the slot under the pointer receives the drop:
 * OnDrop finds the dragged GUIItemCollector and hands both slots to the static Drop. Drop picks
 * its path by whether a network session runs, whether both slots share an inventory, and which
 * inventory belongs to the player's own character.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// One inventory slot in the retained UI: its icon and count. It can be dragged onto another slot
/// (<see cref="DropSwapItem"/>); hovering it shows the item's details, a click its usage tooltip.
/// </summary>
public class GUIItemCollector : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public ItemCollector? Item;
    public Image? Icon;
    public Text? Num;
    public bool UpdateEnabled;
    public CharacterInventory? currentInventory;
    /// <summary>
    /// Decides what the slot may do: only "Inventory" slots show a key number and open the usage
    /// tooltip, only "Inventory" and "Stock" slots take drops, and a record dragged from a "Shop"
    /// slot is refused.
    /// </summary>
    public string Type = "";

    /// <summary>Shows the number key that reaches this slot of the player's bag (optional).</summary>
    public Text? Key;

    /// <summary>
    /// With QuickSlots at 3 this holds "", "1", "2" and "3". Reusing the same string objects lets
    /// ShowKey compare by reference.
    /// </summary>
    private static readonly string[] KeyNames = Enumerable.Range(0, CharacterInventory.QuickSlots + 1).Select(n => n == 0 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    // While dragged the icon follows the pointer; it goes back when the drag ends.
    private Vector2 iconHome;
    private bool dragging;
    private int shownNum = int.MinValue;
    private string? shownText;

    public void SetItemCollector(ItemCollector? collector) => Item = collector;

    protected override void OnFixedUpdate()
    {
        Refresh();
        ShowKey();
    }

    private void ShowKey()
    {
        if (Key == null)
            return;
        // 0 means no key and picks the blank name. The number must stay within 0 to QuickSlots, or
        // the KeyNames lookup throws.
        int number = Item != null && currentInventory != null && Type == "Inventory" ? currentInventory.QuickSlotNumberAt(Item.InventoryIndex) : 0;
        string name = KeyNames[number];
        if (!ReferenceEquals(Key.Value, name))
            Key.Value = name;
        Key.Enabled = number > 0;
    }

    /// <summary>Shows the slot's icon and count (see the refresh switch).</summary>
    public void Refresh()
    {
        bool hasNum = Num != null;
        // A slot with a count text refreshes only while UpdateEnabled is false, one without only
        // while it is true. Without the text the sprite isn't set here; the icon is only hidden
        // when there is no record or its count is not above 0.
        if (UpdateEnabled == hasNum)
            return;
        if (Item != null)
        {
            if (Num != null)
            {
                if (Icon != null)
                    Icon.Enabled = true;
                Num.Enabled = true;
                // The count's text is made again only when the count changes.
                if (shownNum != Item.Num || !ReferenceEquals(Num.Value, shownText))
                {
                    // The reference test also catches text put into Num from elsewhere, so it is
                    // replaced even when the count is the same.
                    shownNum = Item.Num;
                    shownText = Item.Num.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    Num.Value = shownText;
                }
                if (Icon != null)
                    Icon.Sprite = Item.Item != null ? Item.Item.ImageSprite : null;
            }
            // A count of 0 falls through, so the icon and text enabled above are switched off
            // again in the same call.
            if (Item.Num > 0)
                return;
        }
        if (Icon != null)
            Icon.Enabled = false;
        if (Num != null)
            Num.Enabled = false;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Icon == null || Icon.RectTransform is not { } rt)
            return;
        dragging = true;
        iconHome = rt.AnchoredPosition;
        // Otherwise the icon, which stays under the pointer, could catch the drop in place of the
        // slot beneath it.
        Icon.RaycastTarget = false;
        TooltipInstance.HideAll();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Icon == null || Icon.RectTransform is not { } rt)
            return;
        rt.AnchoredPosition += e.Delta;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!dragging || Icon == null || Icon.RectTransform is not { } rt)
            return;
        dragging = false;
        rt.AnchoredPosition = iconHome;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (Item == null || Item.IsEmpty || dragging)
            return;
        TooltipDetails? details = TooltipDetails.Instance;
        if (details != null)
            details.OnHover(e, Item);
    }

    public void OnPointerExit(PointerEventData e)
    {
        TooltipDetails? details = TooltipDetails.Instance;
        if (details != null)
            details.hover = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Item == null || Item.IsEmpty || Type != "Inventory")
            return;
        TooltipUsing? usage = TooltipUsing.Instance;
        if (usage != null)
        {
            usage.inventory = currentInventory;
            usage.ShowTooltip(Item, new Vector3(e.Position.X, e.Position.Y - TooltipInstance.PointerGap, 0f));
        }
    }
}

/// <summary>Drop target of a slot: a slot dropped here swaps or moves the two records.</summary>
public class DropSwapItem : Component, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public GUIItemCollector? GUIItem;

    protected override void OnCreate()
    {
        if (GUIItem == null)
            GUIItem = GetComponent<GUIItemCollector>();
    }

    public void OnPointerEnter(PointerEventData e)
    {
    }

    public void OnPointerExit(PointerEventData e)
    {
    }

    public void OnDrop(PointerEventData e)
    {
        GUIItemCollector? source = e.PointerDrag != null ? e.PointerDrag.GetComponent<GUIItemCollector>() : null;
        Drop(GUIItem, source);
    }

    /// <summary>Moves the source slot's record onto the target slot (and the target's back).</summary>
    public static void Drop(GUIItemCollector? target, GUIItemCollector? source)
    {
        if (target == null || target.Item == null || target.currentInventory == null || source == null || source.Item == null)
            return;
        CharacterInventory targetInv = target.currentInventory;
        var t = new ItemCollector();
        // The network paths that write slot by slot fill the target first and still need its old
        // content for the source. With 3 units in the target and 5 in the source, the target is
        // given the 5, then the source gets the 3 from this copy.
        targetInv.CopyCollector(t, target.Item);
        if (target.Type != "Stock" && target.Type != "Inventory")
            return;
        if (source.Type == "Shop")
            return;
        CharacterInventory? sourceInv = source.currentInventory;
        if (sourceInv == null)
            return;
        bool online = Network.IsServer || Network.IsClient;
        if (!online)
        {
            Swap(targetInv, sourceInv, target.Item, source.Item);
            return;
        }
        if (targetInv != sourceInv)
        {
            // A shared container and the player's own bag: the host decides who gets what.
            bool targetMine = targetInv.character != null && targetInv.character.IsMine;
            bool sourceMine = sourceInv.character != null && sourceInv.character.IsMine;
            if (targetMine && sourceInv.character == null)
            {
                // The container runs the trade in both directions, so its own slot comes first,
                // then the bag and the bag's slot.
                sourceInv.TradeWithBag(source.Item, targetInv, target.Item);
                return;
            }
            if (sourceMine && targetInv.character == null)
            {
                targetInv.TradeWithBag(target.Item, sourceInv, source.Item);
                return;
            }
            // In both branches the target is written first, because that call reads the live
            // source record, which the second call then overwrites.
            if (targetMine)
            {
                targetInv.PutCollector(source.Item, target.Item.InventoryIndex);
                sourceInv.PutCollectorSync(t, source.Item.InventoryIndex);
            }
            else
            {
                targetInv.PutCollectorSync(source.Item, target.Item.InventoryIndex);
                sourceInv.PutCollector(t, source.Item.InventoryIndex);
            }
            return;
        }
        // Within one inventory the player's own bag swaps directly; any other sends both slots
        // through PutCollectorSync.
        if (targetInv.character != null && targetInv.character.IsMine)
        {
            targetInv.SwarpCollector(target.Item, source.Item);
        }
        else
        {
            targetInv.PutCollectorSync(source.Item, target.Item.InventoryIndex);
            sourceInv.PutCollectorSync(t, source.Item.InventoryIndex);
        }
    }

    // Offline the two records trade places; slots shown past an inventory's end (no record yet)
    // are placed by position so that the inventory grows into them.
    private static void Swap(CharacterInventory targetInv, CharacterInventory sourceInv, ItemCollector target, ItemCollector source)
    {
        bool targetListed = targetInv.Items.Contains(target);
        bool sourceListed = sourceInv.Items.Contains(source);
        // Swapping needs two records that are both in the same list. Dropping slot 1 onto an empty
        // slot shown past the end fails this test, so both are placed by index below.
        if (targetListed && sourceListed && targetInv == sourceInv)
        {
            targetInv.SwarpCollector(target, source);
            return;
        }
        var t = new ItemCollector();
        targetInv.CopyCollector(t, target);
        // Both copies and both indexes are taken before the first write, which may change the
        // records they come from.
        var s = new ItemCollector();
        sourceInv.CopyCollector(s, source);
        int targetSlot = target.InventoryIndex, sourceSlot = source.InventoryIndex;
        if (!targetInv.PutCollector(s, targetSlot))
            return;
        // If the source refuses the target's old record, that record goes back to its own slot, so
        // the dragged item isn't left in both places.
        if (!sourceInv.PutCollector(t, sourceSlot))
            targetInv.PutCollector(t, targetSlot);
    }
}
