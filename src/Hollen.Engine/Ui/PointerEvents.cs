using System.Numerics;

namespace Hollen.Engine.Ui;

/// <summary>What a pointer event handler is told.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer in pixels from the bottom-left corner (like screen projections).</summary>
    public Vector2 Position;

    /// <summary>The same point from the top-left corner (like GUI rectangles).</summary>
    public Vector2 ScreenPosition;

    /// <summary>Motion since the last frame, y up.</summary>
    public Vector2 Delta;

    /// <summary>Where the press started, from the bottom-left.</summary>
    public Vector2 PressPosition;

    public int Button;

    /// <summary>The object being dragged (the one whose drag handler took the drag).</summary>
    public SceneObject? PointerDrag;

    /// <summary>The object under the pointer.</summary>
    public SceneObject? PointerEnter;

    /// <summary>The object the press went to.</summary>
    public SceneObject? PointerPress;

    public bool Dragging;

    /// <summary>Wheel notches (positive away from the user).</summary>
    public float Scroll;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
