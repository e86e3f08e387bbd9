using System.Collections;
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// A tooltip over inventory slots: a retained UI panel that follows the pointer (its top-left
/// corner just below it) while the pointer stays on the slot, and hides once play takes the cursor.
/// </summary>
public class TooltipInstance : Component
{
    public PanelsManager? panelsManager;
    public ItemCollector? Item;
    public bool hover;

    /// <summary>How far below the pointer the tooltip sits.</summary>
    public const float PointerGap = 18f;

    private Routine? follow;

    protected override void OnCreate() => panelsManager = GetComponent<PanelsManager>();

    protected override void OnStart()
    {
        panelsManager = GetComponent<PanelsManager>();
        HideTooltip();
    }

    protected override void OnUpdate()
    {
        if (MouseLock.MouseLocked)
            HideTooltip();
    }

    /// <summary>Starts following the pointer with this stack.</summary>
    public virtual void OnHover(PointerEventData e, ItemCollector item)
    {
        hover = true;
        // A hidden tooltip runs no routines: it comes up now, and its follow hides it again at
        // once when play has the cursor.
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        if (follow != null)
            follow.Stop();
        follow = StartRoutine(Follow(e, item));
    }

    private IEnumerator Follow(PointerEventData e, ItemCollector item)
    {
        while (true)
        {
            if (!hover || MouseLock.MouseLocked)
            {
                HideTooltip();
                yield break;
            }
            ShowTooltip(item, new Vector3(e.Position.X, e.Position.Y - PointerGap, 0f));
            yield return Wait.EndOfFrame;
        }
    }

    public void HideTooltip()
    {
        if (SceneObject.ActiveSelf)
            SceneObject.SetActive(false);
    }

    /// <summary>Every tooltip of the scene hides.</summary>
    public static void HideAll()
    {
        if (World.Current is not { } w)
            return;
        foreach (TooltipInstance t in w.FindObjectsOfType<TooltipInstance>(true))
            t.HideTooltip();
    }

    public virtual void ShowTooltip(ItemCollector? item, Vector3 position)
    {
        if (item == null || MouseLock.MouseLocked)
            return;
        Item = item;
        MoveTo(position);
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
    }

    public virtual void ShowTooltip(ItemCollector? item, Vector3 position, string panel)
    {
        if (item == null)
            return;
        if (panelsManager != null)
        {
            panelsManager.DisableAllPanels();
            panelsManager.OpenPanelByName(panel);
        }
        Item = item;
        MoveTo(position);
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
    }

    // Positions are from the bottom-left of the screen, as the pointer's.
    private void MoveTo(Vector3 position)
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt == null)
            return;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(position.X, position.Y);
    }
}

/// <summary>The item details tooltip: the item's name and description.</summary>
public class TooltipDetails : TooltipInstance
{
    public Text? Header;
    public Text? Content;

    private sealed class Registered
    {
        public TooltipDetails? Tooltip;
    }

    /// <summary>The scene's details tooltip (the first one found, when none registered itself).</summary>
    public static TooltipDetails? Instance
    {
        get
        {
            if (World.Current is not { } w)
                return null;
            Registered r = w.State<Registered>();
            if (r.Tooltip == null)
                r.Tooltip = w.FindObjectOfType<TooltipDetails>(true);
            return r.Tooltip;
        }
    }

    /// <summary>The registered details tooltip.</summary>
    public static TooltipDetails? tooltip => Instance;

    protected override void OnStart()
    {
        if (World is { } w)
            w.State<Registered>().Tooltip = this;
        base.OnStart();
    }

    public override void ShowTooltip(ItemCollector? item, Vector3 position)
    {
        if (item == null || item.Item == null || MouseLock.MouseLocked)
            return;
        if (Header != null)
            Header.Value = item.Item.ItemName ?? "";
        if (Content != null)
            Content.Value = item.Item.Description ?? "";
        TooltipUsing? usage = TooltipUsing.Instance;
        if (usage != null && usage.SceneObject.ActiveInHierarchy)
            hover = false;
        base.ShowTooltip(item, position);
    }
}

/// <summary>The usage tooltip of an inventory slot: buttons to use the item or to drop it.</summary>
public class TooltipUsing : TooltipInstance
{
    public CharacterInventory? inventory;
    public Text? Header;

    public static TooltipUsing? Instance => World.Current is { } w ? w.FindObjectOfType<TooltipUsing>(true) : null;

    public override void ShowTooltip(ItemCollector? item, Vector3 position)
    {
        if (item == null || item.Item == null)
            return;
        if (Header != null)
            Header.Value = item.Item.ItemName ?? "";
        // The usage tooltip stays where it was opened; the details give way to it.
        TooltipDetails? details = TooltipDetails.Instance;
        if (details != null)
            details.HideTooltip();
        base.ShowTooltip(item, position);
    }

    /// <summary>Button: use (or take in hand) the item.</summary>
    public void Use()
    {
        if (inventory != null && Item != null)
            inventory.EquipItemByCollector(Item);
        HideTooltip();
    }

    /// <summary>Button: drop one catalogue quantity of the item.</summary>
    public void Drop()
    {
        if (inventory != null && Item != null && Item.Item != null)
            inventory.DropItemByCollector(Item, Item.Item.Quantity);
        HideTooltip();
    }

    /// <summary>Button: drop the whole slot.</summary>
    public void DropAll()
    {
        if (inventory != null && Item != null)
            inventory.DropItemByCollector(Item, Item.Num);
        HideTooltip();
    }
}
