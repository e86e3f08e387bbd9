using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The in-game HUD canvas: its panels (the inventory bag, a container's trade panel, ...) and the
/// local player's inventory window, which is open while the "Inventory" panel is.
/// </summary>
public class CharacterHUDCanvas : Component
{
    public const string InventoryPanel = "Inventory";
    public const string TradePanel = "InventoryTrade";

    public PanelsManager? panelsManager;

    /// <summary>The slot list of the trade panel (a storage box's content).</summary>
    public GUIItemLoader? secondItemLoader;

    /// <summary>Bars that follow the local player's health, food and water (any may be left out).</summary>
    public ValueBar? HPbar;
    public ValueBar? FoodBar;
    public ValueBar? WaterBar;

    private CharacterSystem? fed;
    private CharacterLiving? fedLiving;

    protected override void OnCreate()
    {
        if (panelsManager == null)
            panelsManager = GetComponent<PanelsManager>();
        if (panelsManager == null)
            panelsManager = GetComponentInChildren<PanelsManager>(true);
    }

    protected override void OnStart()
    {
        if (panelsManager != null)
            panelsManager.DisableAllPanels();
    }

    /// <summary>
    /// The inventory button: the HUD's inventory panel opens or closes and the cursor is freed
    /// while it is open. Without a HUD the character's inventory window toggles alone.
    /// </summary>
    public static bool ToggleInventory(CharacterSystem character)
    {
        CharacterHUDCanvas? hud = Varnix.Hud;
        bool open;
        if (hud != null)
        {
            open = hud.TogglePanelByName(InventoryPanel);
            if (character.inventory != null)
                character.inventory.Toggle = open;
        }
        else if (character.inventory != null)
        {
            open = character.inventory.Toggle = !character.inventory.Toggle;
        }
        else
        {
            open = false;
        }
        MouseLock.MouseLocked = !open;
        if (!open)
            TooltipInstance.HideAll();
        return open;
    }

    /// <summary>Whether the inventory window or a HUD panel holds the cursor.</summary>
    public static bool CursorWanted()
    {
        CharacterHUDCanvas? hud = Varnix.Hud;
        if (hud != null && hud.AnyPanelOpen)
            return true;
        PlayerManager? pm = Varnix.playerManager;
        CharacterSystem? me = pm != null ? pm.playingCharacter : null;
        return me != null && me.inventory != null && me.inventory.Toggle;
    }

    /// <summary>Opens or closes a panel; true when it is now open.</summary>
    public bool TogglePanelByName(string name)
    {
        bool open = panelsManager != null && panelsManager.TogglePanelByName(name);
        SyncInventoryToggle();
        return open;
    }

    /// <summary>Shows a panel beside the ones already open.</summary>
    public void OpenPanelByName(string name)
    {
        if (panelsManager != null)
            panelsManager.ShowPanelByName(name);
        SyncInventoryToggle();
    }

    public void ClosePanelByName(string name)
    {
        if (panelsManager != null)
            panelsManager.ClosePanelByName(name);
        SyncInventoryToggle();
    }

    public void DisableAllPanels()
    {
        if (panelsManager != null)
            panelsManager.DisableAllPanels();
        SyncInventoryToggle();
    }

    public bool IsPanelOpen(string name) => panelsManager != null && panelsManager.IsPanelOpen(name);

    /// <summary>Whether any HUD panel is open (the cursor then belongs to the panels).</summary>
    public bool AnyPanelOpen => panelsManager != null && panelsManager.IsAnyPanelOpen;

    /// <summary>Shows a container's content in the trade panel; a second call while it is open closes it.</summary>
    public void OpenSecondInventory(CharacterInventory inventory, string type)
    {
        if (IsPanelOpen(TradePanel))
        {
            CloseSecondInventory();
            return;
        }
        if (secondItemLoader != null)
            secondItemLoader.OpenInventory(inventory, type);
        OpenPanelByName(TradePanel);
    }

    public void CloseSecondInventory() => ClosePanelByName(TradePanel);

    protected override void OnUpdate()
    {
        SyncInventoryToggle();
        FeedBars();
    }

    private void FeedBars()
    {
        if (HPbar == null && FoodBar == null && WaterBar == null)
            return;
        PlayerManager? pm = Varnix.playerManager;
        CharacterSystem? me = pm != null ? pm.playingCharacter : null;
        if (me == null)
            return;
        if (me != fed)
        {
            fed = me;
            fedLiving = me.GetComponent<CharacterLiving>();
        }
        Feed(HPbar, me.HP, me.HPmax);
        if (fedLiving != null)
        {
            Feed(FoodBar, fedLiving.Hungry, fedLiving.HungryMax);
            Feed(WaterBar, fedLiving.Water, fedLiving.WaterMax);
        }
    }

    private static void Feed(ValueBar? bar, int value, int max)
    {
        if (bar == null)
            return;
        bar.Value = value;
        bar.ValueMax = max;
    }

    // The local player's inventory window follows the HUD's inventory panel.
    private void SyncInventoryToggle()
    {
        PlayerManager? pm = Varnix.playerManager;
        CharacterSystem? me = pm != null ? pm.playingCharacter : null;
        if (me == null || me.inventory == null)
        {
            // Nobody to show the bag of (dead, or between levels): it closes.
            if (panelsManager != null && panelsManager.IsPanelOpen(InventoryPanel))
                panelsManager.ClosePanelByName(InventoryPanel);
            return;
        }
        bool open = IsPanelOpen(InventoryPanel);
        if (me.inventory.Toggle != open)
            me.inventory.Toggle = open;
    }
}
