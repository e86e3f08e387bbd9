using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Opens and closes named panels (scene objects); with no list given, its object's children are the panels.</summary>
public class PanelsManager : Component
{
    public SceneObject[] Panels = Array.Empty<SceneObject>();

    protected override void OnCreate()
    {
        if (Panels.Length == 0)
        {
            var list = new List<SceneObject>();
            foreach (Transform child in Transform.Children)
                list.Add(child.SceneObject);
            Panels = list.ToArray();
        }
    }

    public SceneObject? GetPanel(string? name)
    {
        foreach (SceneObject p in Panels)
        {
            if (p != null && p.Name == name)
                return p;
        }
        return null;
    }

    public void DisableAllPanels()
    {
        foreach (SceneObject p in Panels)
        {
            if (p != null && p.ActiveSelf)
                p.SetActive(false);
        }
    }

    public void OpenPanelByName(string? name)
    {
        SceneObject? p = GetPanel(name);
        if (p != null && !p.ActiveSelf)
            p.SetActive(true);
    }

    public void ClosePanelByName(string? name)
    {
        SceneObject? p = GetPanel(name);
        if (p != null && p.ActiveSelf)
            p.SetActive(false);
    }

    /// <summary>Opens a closed panel, closes an open one; true when it is now open.</summary>
    public bool TogglePanelByName(string? name)
    {
        SceneObject? p = GetPanel(name);
        if (p == null)
            return false;
        p.SetActive(!p.ActiveSelf);
        return p.ActiveSelf;
    }

    public bool IsPanelOpen(string? name)
    {
        SceneObject? p = GetPanel(name);
        return p != null && p.ActiveSelf;
    }

    /// <summary>Whether any of the panels is open.</summary>
    public bool AnyPanelOpen
    {
        get
        {
            foreach (SceneObject p in Panels)
            {
                if (p != null && p.ActiveSelf)
                    return true;
            }
            return false;
        }
    }
}
