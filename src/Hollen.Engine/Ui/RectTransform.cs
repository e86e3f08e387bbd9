using System.Numerics;

namespace Hollen.Engine.Ui;

/// <summary>
/// The rectangle of a UI element, beside its object's transform. Coordinates are pixels with y
/// up from the bottom-left of the screen: anchors are fractions of the parent rectangle, the
/// pivot a fraction of this one, the anchored position the pivot's offset from the anchors'
/// reference point, and the size delta what the rectangle adds to the anchors' span (its size
/// when both anchors coincide). A canvas's rectangle is the whole screen.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The rectangle in canvas space (y up, from the bottom-left of the screen).</summary>
    public Rect CanvasRect
    {
        get
        {
            if (GetComponent<Canvas>() is { } c && c)
                return ScreenBounds();
            Rect p = ParentRect();
            Vector2 min = new(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
            Vector2 max = new(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
            Vector2 size = max - min + SizeDelta;
            Vector3 s = Transform.LocalScale;
            size = new Vector2(size.X * s.X, size.Y * s.Y);
            Vector2 pivotPos = min + (max - min) * Pivot + AnchoredPosition;
            Vector2 corner = pivotPos - size * Pivot;
            return new Rect(corner.X, corner.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on screen, from the top-left (as the GUI draws).</summary>
    public Rect ScreenRect
    {
        get
        {
            Rect r = CanvasRect;
            float h = World?.Screen.Height ?? 0;
            return new Rect(r.X, h - r.Y - r.Height, r.Width, r.Height);
        }
    }

    /// <summary>Width and height of the rectangle (before scale).</summary>
    public Vector2 Size
    {
        get
        {
            Rect p = ParentRect();
            return new Vector2((AnchorMax.X - AnchorMin.X) * p.Width + SizeDelta.X, (AnchorMax.Y - AnchorMin.Y) * p.Height + SizeDelta.Y);
        }
        set
        {
            Rect p = ParentRect();
            SizeDelta = new Vector2(value.X - (AnchorMax.X - AnchorMin.X) * p.Width, value.Y - (AnchorMax.Y - AnchorMin.Y) * p.Height);
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>True when the point (pixels from the top-left) is inside the screen rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 p) => ScreenRect.Contains(p);

    private Rect ScreenBounds()
    {
        World? w = World;
        return w is null ? new Rect(0, 0, 0, 0) : new Rect(0, 0, w.Screen.Width, w.Screen.Height);
    }

    private Rect ParentRect()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectTransform>() is { } rt && rt)
                return rt.CanvasRect;
        }
        return ScreenBounds();
    }
}

/// <summary>The root of a retained UI: its elements are drawn in canvas order, beneath the immediate-mode GUI.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw from low to high order (equal orders keep their creation order).</summary>
    public int SortOrder;

    /// <summary>
    /// Drawn over the immediate-mode GUI too (a popup must never hide under a menu), which then
    /// takes no pointer where this canvas's elements are.
    /// </summary>
    public bool AboveGui;

    internal int registration;

    protected internal override void OnEnable()
    {
        if (GetComponent<RectTransform>() is null)
            SceneObject.AddComponent<RectTransform>();
        World?.GetSystem<Gui.GuiSystem>()?.Ui.Register(this);
    }

    protected internal override void OnDisable() => World?.GetSystem<Gui.GuiSystem>()?.Ui.Unregister(this);
}

/// <summary>Fades a branch of the UI and can keep it from taking pointer events (a dragged picture).</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool BlocksRaycasts = true;
    public bool Interactable = true;
}

/// <summary>Clips the element's children to its rectangle.</summary>
public sealed class RectMask : Component
{
}
