using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Who has the keyboard's Escape and the pointer in play: the open panel, else the in-game
/// menu. The cursor lock asks here before it takes the cursor back on a click.
/// </summary>
public static class MenuFocus
{
    private sealed class State
    {
        public readonly List<PanelsManager> Panels = new();
        public readonly List<GameMenu> Menus = new();
        public int EscapeFrame = -1;
    }

    private static State Of(World w) => w.State<State>();

    internal static void Add(World w, PanelsManager p)
    {
        if (!Of(w).Panels.Contains(p))
            Of(w).Panels.Add(p);
    }

    internal static void Remove(World w, PanelsManager p) => Of(w).Panels.Remove(p);

    internal static void Add(World w, GameMenu m)
    {
        if (!Of(w).Menus.Contains(m))
            Of(w).Menus.Add(m);
    }

    internal static void Remove(World w, GameMenu m) => Of(w).Menus.Remove(m);

    /// <summary>Says that this frame's Escape has done its work (closed something), so nothing else acts on it.</summary>
    public static void UseEscape(World w) => Of(w).EscapeFrame = w.Time.FrameCount;

    public static bool EscapeUsed(World w) => Of(w).EscapeFrame == w.Time.FrameCount;

    /// <summary>An in-game menu is in the scene: Escape is its, not the cursor lock's.</summary>
    public static bool HasGameMenu(World w) => Of(w).Menus.Count > 0;

    public static bool GameMenuOpen(World w)
    {
        foreach (GameMenu m in Of(w).Menus)
        {
            if (m != null && m.Toggle)
                return true;
        }
        return false;
    }

    /// <summary>A panel that Escape closes is shown (the inventory, the settings, ...).</summary>
    public static bool PanelOpen(World w)
    {
        foreach (PanelsManager p in Of(w).Panels)
        {
            if (p != null && p.EscapeCloses && p.IsAnyPanelOpen)
                return true;
        }
        return false;
    }

    /// <summary>Closes every panel that Escape closes; true when one was open.</summary>
    public static bool ClosePanels(World w)
    {
        bool closed = false;
        // The HUD's panels close through the HUD, which keeps the inventory window in step.
        CharacterHUDCanvas? hud = Varnix.Hud;
        if (hud != null && CharacterHUDCanvas.CursorWanted())
        {
            hud.DisableAllPanels();
            TooltipInstance.HideAll();
            closed = true;
        }
        foreach (PanelsManager p in Of(w).Panels.ToArray())
        {
            if (p != null && p.EscapeCloses && p.IsAnyPanelOpen)
            {
                p.DisableAllPanels();
                closed = true;
            }
        }
        return closed;
    }

    /// <summary>The menus have the pointer: a click is theirs, not a request to take the cursor.</summary>
    public static bool UiHasPointer(World w) => GameMenuOpen(w) || PanelOpen(w) || CharacterHUDCanvas.CursorWanted();
}
