using System.Numerics;
using Hollen.Engine.Input;

namespace Hollen.Engine.Gui;

public enum GuiEventType
{
    /// <summary>Nothing happened this frame besides drawing.</summary>
    Repaint,
    KeyDown,
    MouseDown,
    MouseUp,
    ScrollWheel,

    /// <summary>A control took the event.</summary>
    Used,
}

/// <summary>
/// The event of this GUI pass. The pass runs once a frame; when a key went down this frame the
/// event is that key (Return, then Escape, then Tab win over other keys pressed in the same
/// frame), else a mouse press, release or wheel, else a repaint.
/// </summary>
public sealed class GuiEvent
{
    private readonly GuiSystem? gui;

    internal GuiEvent(GuiSystem? gui)
    {
        this.gui = gui;
    }

    public GuiEventType Type { get; set; }

    public KeyCode KeyCode { get; internal set; }

    public int Button { get; internal set; }

    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float Scroll { get; internal set; }

    /// <summary>The pointer relative to the current group.</summary>
    public Vector2 MousePosition => gui is null ? Vector2.Zero : gui.PointerInGroup;

    public bool IsKey => Type == GuiEventType.KeyDown;

    public bool IsMouse => Type is GuiEventType.MouseDown or GuiEventType.MouseUp;

    /// <summary>Marks the event as taken, so later code doesn't act on it too.</summary>
    public void Use() => Type = GuiEventType.Used;

    /// <summary>The current world's GUI event (a repaint when no GUI system is attached).</summary>
    public static GuiEvent Current => World.Current?.GetSystem<GuiSystem>()?.Event ?? new GuiEvent(null);
}
