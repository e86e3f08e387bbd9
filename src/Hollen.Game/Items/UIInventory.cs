/*
 * Draws one window in immediate mode and passes its clicks on to the inventory and the craft
 * manager, which do the actual work. OnStart resolves those two references, then OnGui runs the
 * gate, the two tab buttons and one of the three page methods inside a shared group. The pages
 * rely on OnGui having checked the inventory for null, and draw in coordinates local to that
 * group. Between passes the window keeps only the page, the scroll offset and the cached row
 * texts; counts, the selected recipe and crafting progress are read afresh each time.
 */
using System.Globalization;
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>
/// The inventory and crafting window of the local character, drawn while its inventory is open:
/// the item list ("Use", "X"), the recipe list, and the selected recipe with its ingredients and
/// the "Craft" button (a countdown with "Cancel" while it runs).
/// </summary>
public class UIInventory : Component
{
    public CharacterInventory? inventory;
    public ItemCrafterManager? crafterManager;
    public GuiSkin? Skin;
    /// <summary>
    /// 0 is the item list, 1 the recipe list and 2 the selected recipe; OnGui draws no page for
    /// other values.
    /// </summary>
    private int page;
    /// <summary>
    /// One offset serves all three pages, so it carries over when the page changes.
    /// </summary>
    private Vector2 scrollPosition;
    public Vector2 size = new(450f, 300f);

    public const float RowHeight = 35f;

    private NetworkView? view;

    // Row texts are kept and rebuilt only when what they show changes, so that an open window
    // builds no strings frame after frame.
    private readonly List<CachedText> itemRows = new();
    /// <summary>
    /// Both lists grow together in DrawRecipe and share the ingredient's index. They never shrink;
    /// entries left by a longer recipe are replaced once their key no longer matches.
    /// </summary>
    private readonly List<CachedText> needRows = new();
    private readonly List<CachedText> haveRows = new();
    private CachedText countdown;

    /// <summary>
    /// Being a struct, a row read from a list is a copy, so a rebuilt one must be stored back or it
    /// would be built again on every pass. A default entry has a null Text, which forces the first
    /// build.
    /// </summary>
    private struct CachedText
    {
        public object? Key;
        public int Value;
        public string? Text;
    }

    public int Page => page;

    public Vector2 ScrollPosition => scrollPosition;

    protected override void OnStart()
    {
        if (inventory == null)
            inventory = GetComponent<CharacterInventory>();
        if (crafterManager == null)
            crafterManager = Varnix.itemCraftManager;
        // The scene search is only the fallback for when no manager is registered in Varnix yet.
        if (crafterManager == null && World is { } w)
            crafterManager = w.FindObjectOfType<ItemCrafterManager>();
        view = GetComponent<NetworkView>();
        page = 0;
    }

    // Players' characters are the host's spawns: whose the window is says the inventory's
    // character, not the view's owner (a client's own window would never show).
    private bool Mine => inventory != null ? inventory.IsOwnedHere : !(Network.IsServer || Network.IsClient) || view == null || view.IsMine;

    protected override void OnGui()
    {
        // Set again on every pass, so a size assigned from elsewhere does not affect the layout.
        size = new Vector2(450f, 350f);
        if (Skin == null && Varnix.styleManager is { } styles)
            Skin = styles.GetSkin(0);
        if (Skin != null)
            Gui.Skin = Skin;
        if (!Mine || inventory == null || !inventory.Toggle)
            return;
        // Tried again while still missing, because the manager may be registered after this
        // component's OnStart.
        if (crafterManager == null)
            crafterManager = Varnix.itemCraftManager;

        GuiSkin skin = Gui.Skin;
        // The label style belongs to the skin and keeps its last settings; ItemData.DrawLabel, for
        // one, centres it. Alignment and font size are therefore set before drawing.
        skin.Label.Alignment = TextAnchor.MiddleLeft;
        skin.Label.FontSize = 35;
        float sx = size.X, sy = size.Y;
        int cx = Screen.Width / 2, cy = Screen.Height / 2;

        if (Gui.Button(new Rect(cx - sx * 0.5f - 10, cy - sy * 0.5f - 50, 100, 35), "Items"))
            page = 0;
        // The button comes first in the condition so that it is drawn even without a manager.
        // During a running craft the tab leads straight to the countdown page.
        if (Gui.Button(new Rect(cx - sx * 0.5f + 95, cy - sy * 0.5f - 50, 100, 35), "Craft") && crafterManager != null)
            page = crafterManager.crafting ? 2 : 1;
        if (crafterManager != null && crafterManager.LastResult.Length > 0)
        {
            // What the last craft came to, beside the tabs.
            skin.Label.Alignment = TextAnchor.MiddleRight;
            skin.Label.FontSize = 19;
            // Starts 10 past the Craft tab (95 + 100 + 10 = 205) and, being sx - 195 wide, ends
            // level with the box's right edge.
            Gui.Label(new Rect(cx - sx * 0.5f + 205, cy - sy * 0.5f - 50, sx - 195, 35), crafterManager.LastResult);
            skin.Label.Alignment = TextAnchor.MiddleLeft;
        }
        Gui.Box(new Rect(cx - sx * 0.5f - 10, cy - sy * 0.5f - 10, sx + 20, sy + 20), "");
        // The page methods return early only before opening their scroll view, so each Begin call
        // still meets its End call.
        Gui.BeginGroup(new Rect(cx - sx * 0.5f, cy - sy * 0.5f, sx, sy));
        skin.Label.FontSize = 19;
        if (page == 2)
            DrawRecipe(skin, sx, sy);
        else if (page == 1)
            DrawRecipes(sx, sy);
        else if (page == 0)
            DrawItems(sx, sy);
        Gui.EndGroup();
    }

    /// <summary>
    /// Index -1 marks a record to skip even if it has an item. DrawItems relies on the null test
    /// here when it reads entry.Item.
    /// </summary>
    private static bool Shown(ItemCollector c) => c.Item != null && c.Index != -1 && c.Num >= 1;

    private void DrawItems(float sx, float sy)
    {
        List<ItemCollector> items = inventory!.Items;
        int n = 0;
        foreach (ItemCollector c in items)
        {
            if (c.Index != -1 && c.Num > 0)
                n++;
        }
        scrollPosition = Gui.BeginScrollView(new Rect(0, 0, sx, sy), scrollPosition, new Rect(0, 0, sx - 20, RowHeight * n));
        while (itemRows.Count < items.Count)
            itemRows.Add(default);
        for (int i = 0; i < items.Count; i++)
        {
            ItemCollector entry = items[i];
            if (!Shown(entry))
                continue;
            float top = RowHeight * i;
            ItemData item = entry.Item!;
            CachedText row = itemRows[i];
            // Item reference and count are the whole key. Anything else added to the text must
            // join this test, or the row would go stale.
            if (!ReferenceEquals(row.Key, item) || row.Value != entry.Num || row.Text is null)
            {
                row = new CachedText { Key = item, Value = entry.Num, Text = item.ItemName + " <color=lime>x " + entry.Num.ToString(CultureInfo.InvariantCulture) + "</color>" };
                itemRows[i] = row;
            }
            Gui.Label(new Rect(20, top, 200, 30), row.Text);
            if (Gui.Button(new Rect(340, top, 50, 30), "Use"))
                inventory.EquipItemByCollector(entry);
            if (Gui.Button(new Rect(400, top, 30, 30), "X"))
            {
                Log.Info(entry + "  " + item);
                // Asks to drop the catalogue entry's Quantity, not the slot's count: with 30 in
                // the slot and a Quantity of 10, the request is for 10.
                inventory.DropItemByCollector(entry, item.Quantity);
            }
        }
        Gui.EndScrollView();
    }

    private void DrawRecipes(float sx, float sy)
    {
        if (crafterManager == null)
            return;
        ItemCrafter[] recipes = crafterManager.ItemCraftList ?? Array.Empty<ItemCrafter>();
        scrollPosition = Gui.BeginScrollView(new Rect(0, 0, sx, sy), scrollPosition, new Rect(0, 0, sx - 20, RowHeight * recipes.Length));
        for (int i = 0; i < recipes.Length; i++)
        {
            ItemCrafter recipe = recipes[i];
            if (recipe == null || recipe.ItemResult == null)
                continue;
            Gui.Label(new Rect(20, RowHeight * i, 200, 30), recipe.ItemResult.ItemName);
            if (Gui.Button(new Rect(340, RowHeight * i, 100, 30), "Craft"))
            {
                // Page 2 draws the manager's ItemSelected, so the choice goes through the manager
                // before the page switches.
                crafterManager.CraftSelected(recipe);
                page = 2;
            }
        }
        Gui.EndScrollView();
    }

    private void DrawRecipe(GuiSkin skin, float sx, float sy)
    {
        if (crafterManager == null || crafterManager.ItemSelected == null)
            return;
        ItemCrafter recipe = crafterManager.ItemSelected;
        ItemNeeded[] needs = recipe.ItemNeeds ?? Array.Empty<ItemNeeded>();
        // The 60 units left below the list hold the countdown or the Craft button.
        scrollPosition = Gui.BeginScrollView(new Rect(0, 0, sx, sy - 60), scrollPosition, new Rect(0, 0, sx - 20, RowHeight * needs.Length));
        // Stays true unless some ingredient falls short, so a recipe without ingredients counts as
        // ready.
        bool ready = true;
        while (needRows.Count < needs.Length)
        {
            needRows.Add(default);
            haveRows.Add(default);
        }
        for (int i = 0; i < needs.Length; i++)
        {
            ItemNeeded need = needs[i];
            if (need == null || need.Item == null)
                continue;
            int have = inventory!.GetItemNum(need.Item);
            skin.Label.Alignment = TextAnchor.MiddleLeft;
            CachedText name = needRows[i];
            if (!ReferenceEquals(name.Key, need) || name.Value != need.Num || name.Text is null)
            {
                name = new CachedText { Key = need, Value = need.Num, Text = need.Item.ItemName + "  <color=silver>X " + need.Num.ToString(CultureInfo.InvariantCulture) + "</color>" };
                needRows[i] = name;
            }
            Gui.Label(new Rect(20, RowHeight * i, 200, 30), name.Text);
            skin.Label.Alignment = TextAnchor.MiddleRight;
            int missing = need.Num - have;
            CachedText state = haveRows[i];
            // All sufficient counts share one key, since the text is then the same. Needing 5 and
            // having 2 gives key 3 and "Need 3"; having 5 or 9 gives int.MinValue and "Ready". A
            // real shortage is at least 1, so the two cannot collide.
            int key = have < need.Num ? missing : int.MinValue;
            if (!ReferenceEquals(state.Key, need) || state.Value != key || state.Text is null)
            {
                state = new CachedText
                {
                    Key = need,
                    Value = key,
                    Text = have < need.Num ? "<color=red>Need " + missing.ToString(CultureInfo.InvariantCulture) + "</color>" : "<color=lime>Ready</color>",
                };
                haveRows[i] = state;
            }
            if (have < need.Num)
                ready = false;
            Gui.Label(new Rect(340, RowHeight * i, 100, 30), state.Text);
        }
        Gui.EndScrollView();
        if (crafterManager.crafting)
        {
            skin.Label.Alignment = TextAnchor.MiddleLeft;
            // Whole seconds, rounded down, limit rebuilding to once a second: 1.7 shows as 1, and
            // the last second shows as 0.
            int seconds = (int)MathF.Floor(crafterManager.CraftingDuration);
            if (countdown.Text is null || countdown.Value != seconds)
                countdown = new CachedText { Value = seconds, Text = "Crafting.. " + seconds.ToString(CultureInfo.InvariantCulture) + " s." };
            Gui.Label(new Rect(10, sy - 50, sx - 110, 40), countdown.Text);
            if (Gui.Button(new Rect(sx - 110, sy - 50, 100, 40), "Cancel"))
                crafterManager.CancelCraft();
        }
        else if (Gui.Button(new Rect(10, sy - 50, sx - 20, 40), "Craft") && ready)
        {
            crafterManager.Craft(inventory);
        }
    }
}
