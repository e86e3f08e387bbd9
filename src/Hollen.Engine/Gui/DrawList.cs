using System.Numerics;

namespace Hollen.Engine.Gui;

public enum GuiDrawKind
{
    /// <summary>A panel: background and optional text.</summary>
    Box,
    Label,
    Button,
    TextField,

    /// <summary>A picture stretched over the rectangle.</summary>
    Texture,

    /// <summary>A plain filled rectangle (bars, scroll bars, caret, UI images without picture).</summary>
    FillRect,

    Line,

    /// <summary>A filled circle inside the rectangle (on-screen controls).</summary>
    Circle,
}

/// <summary>Which state a control was drawn in.</summary>
public enum GuiControlState
{
    Normal, Hover, Active, Focused,
}

/// <summary>One thing drawn in a GUI pass, in screen pixels from the top-left.</summary>
public struct GuiDrawItem
{
    public GuiDrawKind Kind;

    /// <summary>The control's rectangle on screen (group and scroll offsets applied).</summary>
    public Rect Rect;

    /// <summary>Nothing outside this rectangle shows.</summary>
    public Rect Clip;

    /// <summary>Higher depth draws in front; equal depths keep the order of the calls.</summary>
    public int Depth;

    public int Sequence;

    /// <summary>The text as given (markup included); null for none.</summary>
    public string? Text;

    public TextLayout? Layout;

    /// <summary>Where the laid-out text starts (rectangle minus padding).</summary>
    public Vector2 TextOrigin;

    /// <summary>Clip for the text (the rectangle itself for clipping styles).</summary>
    public Rect TextClip;

    public Color TextColor;
    public Color Background;
    public IGuiTexture? BackgroundTexture;
    public Color Border;
    public float BorderWidth;

    public IGuiTexture? Texture;

    /// <summary>Where the picture goes (may differ from the rectangle when fitted inside it).</summary>
    public Rect TextureRect;

    /// <summary>Colour the picture is multiplied with (GUI colour and alpha).</summary>
    public Color Tint;

    /// <summary>Line ends.</summary>
    public Vector2 From, To;

    public float Thickness;

    public GuiControlState State;

    /// <summary>Name given to the control with SetNextControlName, if any.</summary>
    public string? ControlName;
}

/// <summary>What one pass drew, in call order. Reused every frame.</summary>
public sealed class GuiDrawList
{
    private readonly List<GuiDrawItem> items = new(256);

    public IReadOnlyList<GuiDrawItem> Items => items;

    public int Count => items.Count;

    public GuiDrawItem this[int i] => items[i];

    public void Clear() => items.Clear();

    public void Add(in GuiDrawItem item)
    {
        GuiDrawItem copy = item;
        copy.Sequence = items.Count;
        items.Add(copy);
    }

    /// <summary>Items of one kind (tests and tools; allocates).</summary>
    public List<GuiDrawItem> OfKind(GuiDrawKind kind) => items.Where(i => i.Kind == kind).ToList();

    /// <summary>The first item whose text, markup removed, equals <paramref name="text"/>.</summary>
    public GuiDrawItem? FindText(string text)
    {
        foreach (var i in items)
        {
            if (i.Text is not null && (i.Text == text || RichText.Strip(i.Text) == text))
                return i;
        }
        return null;
    }

    /// <summary>
    /// Fills <paramref name="order"/> with item indices in drawing order: by depth, lower first,
    /// equal depths in call order. Returns the count; grows the buffer when needed.
    /// </summary>
    public int RenderOrder(ref int[] order)
    {
        int n = items.Count;
        if (order.Length < n)
            order = new int[Math.Max(n, order.Length * 2)];
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            if (i > 0 && items[i].Depth < items[i - 1].Depth)
                sorted = false;
        }
        if (sorted)
            return n;
        // Insertion sort: stable, and cheap for the usual case of a few raised items.
        for (int i = 1; i < n; i++)
        {
            int v = order[i];
            int d = items[v].Depth;
            int j = i - 1;
            while (j >= 0 && items[order[j]].Depth > d)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
        return n;
    }

    /// <summary>All item texts in order (tests; allocates).</summary>
    public List<string> Texts() => items.Where(i => i.Text is not null).Select(i => i.Text!).ToList();
}

/// <summary>Puts a pass's draw lists on screen. Also provides the font metrics layouts use.</summary>
public interface IGuiBackend : ITextMeasurer, IDisposable
{
    /// <summary>Draws the lists in order (retained UI first, then the immediate-mode GUI).</summary>
    void Render(GuiDrawList retained, GuiDrawList immediate, int screenWidth, int screenHeight);
}

/// <summary>
/// Headless drawing: nothing reaches a screen; metrics are approximate but fixed (half the font
/// size per character, 1.25 font sizes per line) so layouts are the same on every machine.
/// </summary>
public sealed class NullGuiBackend : IGuiBackend
{
    public int Renders { get; private set; }

    public float Advance(char c, float size, bool bold) => size * 0.5f;

    public float LineHeight(float size) => size * 1.25f;

    public void Render(GuiDrawList retained, GuiDrawList immediate, int screenWidth, int screenHeight) => Renders++;

    public void Dispose() { }
}
