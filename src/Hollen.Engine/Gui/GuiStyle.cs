using System.Numerics;

namespace Hollen.Engine.Gui;

/// <summary>Where text (and pictures) sit inside their rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle
{
    Normal, Bold, Italic, BoldAndItalic,
}

/// <summary>Whether text that doesn't fit its rectangle is cut at the rectangle or spills over.</summary>
public enum TextClipping
{
    Overflow, Clip,
}

/// <summary>
/// A picture the GUI can draw. Textures of the renderer implement this; the drawing backend
/// decides how to put it on screen (see <see cref="RaylibGuiBackend"/>).
/// </summary>
public interface IGuiTexture
{
    int Width { get; }
    int Height { get; }
}

/// <summary>Inner margins in pixels.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public int Left, Right, Top, Bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;

    public readonly Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);

    public readonly bool Equals(RectOffset o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;
    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
}

/// <summary>How a style looks in one state (normal, hovered, pressed, focused).</summary>
public sealed class GuiStyleState
{
    public Color TextColor = Color.White;

    /// <summary>Fill behind the content; fully transparent draws no fill.</summary>
    public Color Background = Color.Clear;

    /// <summary>A picture stretched over the rectangle instead of the fill, when set.</summary>
    public IGuiTexture? BackgroundTexture;

    public GuiStyleState Clone() => (GuiStyleState)MemberwiseClone();
}

/// <summary>
/// The look of one kind of control. Styles are shared objects: a change made to a skin's style
/// (font size, alignment, colour) stays on that skin for every later use, in this pass and the next.
/// </summary>
public sealed class GuiStyle
{
    public string Name = "";

    /// <summary>Font size in pixels; 0 means the default (14).</summary>
    public int FontSize;

    public FontStyle FontStyle;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public bool RichText = true;
    public TextClipping Clipping = TextClipping.Overflow;
    public RectOffset Padding;
    public Color BorderColor = Color.Clear;
    public float BorderWidth;

    public GuiStyleState Normal = new();
    public GuiStyleState Hover = new();
    public GuiStyleState Active = new();
    public GuiStyleState Focused = new();

    public const int DefaultFontSize = 14;

    public GuiStyle()
    {
    }

    public GuiStyle(string name)
    {
        Name = name;
    }

    /// <summary>A separate copy (changing it leaves the original alone).</summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Clipping = other.Clipping;
        Padding = other.Padding;
        BorderColor = other.BorderColor;
        BorderWidth = other.BorderWidth;
        Normal = other.Normal.Clone();
        Hover = other.Hover.Clone();
        Active = other.Active.Clone();
        Focused = other.Focused.Clone();
    }

    /// <summary>The text colour of every state at once (most callers want "white text", not per state).</summary>
    public Color TextColor
    {
        get => Normal.TextColor;
        set
        {
            Normal.TextColor = value;
            Hover.TextColor = value;
            Active.TextColor = value;
            Focused.TextColor = value;
        }
    }

    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    /// <summary>Size this style gives to the text on one line, padding included.</summary>
    public Vector2 CalcSize(string? text)
    {
        GuiSystem? g = World.Current?.GetSystem<GuiSystem>();
        TextLayout? l = g?.Layouts.Get(text ?? "", this, float.PositiveInfinity, float.PositiveInfinity, noWrap: true);
        float w = l?.Width ?? 0f, h = l?.Height ?? EffectiveFontSize;
        return new Vector2(MathF.Ceiling(w) + Padding.Horizontal, MathF.Ceiling(h) + Padding.Vertical);
    }

    /// <summary>Height the text takes when wrapped at this width, padding included.</summary>
    public float CalcHeight(string? text, float width)
    {
        GuiSystem? g = World.Current?.GetSystem<GuiSystem>();
        TextLayout? l = g?.Layouts.Get(text ?? "", this, width - Padding.Horizontal, float.PositiveInfinity, noWrap: false);
        return MathF.Ceiling(l?.Height ?? EffectiveFontSize) + Padding.Vertical;
    }
}

/// <summary>A set of styles for the GUI's controls: a skin. Skins are shared assets ("skin:name" in content).</summary>
public sealed class GuiSkin : IAsset
{
    public string Name = "default";
    public GuiStyle Label = new("label");
    public GuiStyle Button = new("button");
    public GuiStyle Box = new("box");
    public GuiStyle TextField = new("textfield");
    public GuiStyle ScrollView = new("scrollview");

    /// <summary>Colour of the scroll bar track and of its thumb.</summary>
    public Color ScrollbarTrack = new(0f, 0f, 0f, 0.35f);
    public Color ScrollbarThumb = new(0.75f, 0.75f, 0.78f, 0.8f);
    public int ScrollbarWidth = 14;

    /// <summary>Colour of the text caret in a focused field.</summary>
    public Color CaretColor = Color.White;

    public string AssetName => Name;

    /// <summary>A deep copy: changes to the copy's styles leave this skin alone.</summary>
    public GuiSkin Clone(string? name = null) => new()
    {
        Name = name ?? Name,
        Label = new GuiStyle(Label),
        Button = new GuiStyle(Button),
        Box = new GuiStyle(Box),
        TextField = new GuiStyle(TextField),
        ScrollView = new GuiStyle(ScrollView),
        ScrollbarTrack = ScrollbarTrack,
        ScrollbarThumb = ScrollbarThumb,
        ScrollbarWidth = ScrollbarWidth,
        CaretColor = CaretColor,
    };

    /// <summary>The built-in look: light text on dark translucent panels.</summary>
    public static GuiSkin CreateDefault()
    {
        var s = new GuiSkin { Name = "default" };
        s.Label.WordWrap = true;
        s.Label.Clipping = TextClipping.Clip;
        s.Label.Padding = new RectOffset(2, 2, 2, 2);

        s.Button.Alignment = TextAnchor.MiddleCenter;
        s.Button.Padding = new RectOffset(6, 6, 3, 3);
        s.Button.Clipping = TextClipping.Clip;
        s.Button.BorderColor = new Color(0f, 0f, 0f, 0.6f);
        s.Button.BorderWidth = 1f;
        s.Button.Normal.Background = new Color(0.22f, 0.23f, 0.26f, 0.92f);
        s.Button.Hover.Background = new Color(0.32f, 0.33f, 0.37f, 0.95f);
        s.Button.Active.Background = new Color(0.14f, 0.15f, 0.17f, 0.95f);
        s.Button.Focused.Background = s.Button.Normal.Background;

        s.Box.Alignment = TextAnchor.UpperCenter;
        s.Box.Padding = new RectOffset(4, 4, 4, 4);
        s.Box.BorderColor = new Color(0f, 0f, 0f, 0.5f);
        s.Box.BorderWidth = 1f;
        foreach (var st in new[] { s.Box.Normal, s.Box.Hover, s.Box.Active, s.Box.Focused })
            st.Background = new Color(0.05f, 0.05f, 0.06f, 0.6f);

        s.TextField.Alignment = TextAnchor.MiddleLeft;
        s.TextField.Padding = new RectOffset(5, 5, 3, 3);
        s.TextField.Clipping = TextClipping.Clip;
        s.TextField.RichText = false;
        s.TextField.BorderColor = new Color(0.5f, 0.5f, 0.55f, 0.8f);
        s.TextField.BorderWidth = 1f;
        s.TextField.Normal.Background = new Color(0.08f, 0.08f, 0.09f, 0.92f);
        s.TextField.Hover.Background = new Color(0.12f, 0.12f, 0.13f, 0.92f);
        s.TextField.Active.Background = s.TextField.Hover.Background;
        s.TextField.Focused.Background = new Color(0.14f, 0.14f, 0.16f, 0.96f);
        return s;
    }
}
