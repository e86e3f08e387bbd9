using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Shows one panel of a set at a time, by the panel object's name. The panels are the
/// <see cref="PanelInstance"/> objects listed here, or, when none are listed, the ones below
/// this object. Each panel names the one to go back to.
/// </summary>
public class PanelsManager : Component
{
    public PanelInstance[] Panels = Array.Empty<PanelInstance>();

    /// <summary>The panel shown when this component starts; none when empty.</summary>
    public string StartPanel = "";

    /// <summary>In play, Escape closes these panels before it opens the in-game menu.</summary>
    public bool EscapeCloses = true;

    /// <summary>The panel shown now, or null.</summary>
    public PanelInstance? CurrentPanel { get; private set; }

    // Whether the panels are the children's (and so may grow after this component came to life).
    private bool panelsFromChildren;

    protected override void OnCreate()
    {
        if (Panels is null || Panels.Length == 0)
        {
            panelsFromChildren = true;
            Panels = GetComponentsInChildren<PanelInstance>(includeInactive: true);
        }
    }

    protected override void OnEnable() => MenuFocus.Add(World!, this);

    protected override void OnDisable()
    {
        if (World is { } w)
            MenuFocus.Remove(w, this);
    }

    protected override void OnStart()
    {
        if (panelsFromChildren)
            Panels = GetComponentsInChildren<PanelInstance>(includeInactive: true);
        if (!string.IsNullOrEmpty(StartPanel))
            OpenPanelByName(StartPanel);
    }

    protected override void OnUpdate()
    {
        // Without an in-game menu (the main menus), Escape just closes the open panel.
        if (EscapeCloses && GameInput.MenuDown() && !MenuFocus.HasGameMenu(World!) && IsAnyPanelOpen)
        {
            DisableAllPanels();
            MenuFocus.UseEscape(World!);
        }
    }

    /// <summary>True while one of this manager's panels is shown.</summary>
    public bool IsAnyPanelOpen
    {
        get
        {
            foreach (PanelInstance p in Panels)
            {
                if (p != null && p.SceneObject.ActiveSelf)
                    return true;
            }
            return false;
        }
    }

    public void DisableAllPanels()
    {
        foreach (PanelInstance p in Panels)
        {
            if (p != null)
                p.SceneObject.SetActive(false);
        }
        CurrentPanel = null;
    }

    /// <summary>Shows the panel of that name and hides the others; an unknown name is logged and changes nothing.</summary>
    public void OpenPanelByName(string name)
    {
        PanelInstance? found = FindPanel(name);
        if (found == null)
        {
            Log.Warning($"{SceneObject.Name}: there is no panel \"{name}\"");
            return;
        }
        OpenPanel(found);
    }

    public void OpenPanel(PanelInstance panel)
    {
        if (panel == null)
            return;
        foreach (PanelInstance p in Panels)
        {
            if (p != null && p != panel)
                p.SceneObject.SetActive(false);
        }
        panel.SceneObject.SetActive(true);
        CurrentPanel = panel;
    }

    /// <summary>Goes back to the panel the current one names; nothing when it names none.</summary>
    public void OpenPreviousPanel()
    {
        if (CurrentPanel != null && CurrentPanel.PanelBefore != null)
            OpenPanel(CurrentPanel.PanelBefore);
    }

    /// <summary>Opens a closed panel beside the others, closes an open one; true when it is now open.</summary>
    public bool TogglePanelByName(string name)
    {
        PanelInstance? p = FindPanel(name);
        if (p == null)
            return false;
        if (p.SceneObject.ActiveSelf)
        {
            ClosePanelByName(name);
            return false;
        }
        ShowPanelByName(name);
        return true;
    }

    /// <summary>Shows a panel and leaves the others as they are (a HUD shows several at once).</summary>
    public void ShowPanelByName(string name)
    {
        PanelInstance? p = FindPanel(name);
        if (p == null)
            return;
        p.SceneObject.SetActive(true);
        CurrentPanel = p;
    }

    public void ClosePanelByName(string name)
    {
        PanelInstance? p = FindPanel(name);
        if (p == null || !p.SceneObject.ActiveSelf)
            return;
        p.SceneObject.SetActive(false);
        if (CurrentPanel == p)
            CurrentPanel = null;
    }

    public bool IsPanelOpen(string name)
    {
        PanelInstance? p = FindPanel(name);
        return p != null && p.SceneObject.ActiveSelf;
    }

    public PanelInstance? FindPanel(string name)
    {
        PanelInstance? found = Find(name);
        if (found == null && panelsFromChildren)
        {
            // A panel added below this object since: look again.
            Panels = GetComponentsInChildren<PanelInstance>(includeInactive: true);
            found = Find(name);
        }
        return found;
    }

    private PanelInstance? Find(string name)
    {
        foreach (PanelInstance p in Panels)
        {
            if (p != null && p.SceneObject.Name == name)
                return p;
        }
        return null;
    }
}

/// <summary>A panel of a <see cref="PanelsManager"/>; <see cref="PanelBefore"/> is where "back" goes.</summary>
public class PanelInstance : Component
{
    public PanelInstance? PanelBefore;
}
