using Hollen.Engine.Gui;

namespace Hollen.Engine.Ui;

/// <summary>A UI element that draws something in its rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Takes pointer events (the topmost such element under the pointer is hit).</summary>
    public bool RaycastTarget = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Adds this element's drawing to the list.</summary>
    internal abstract void Populate(GuiDrawList list, TextLayoutCache layouts, Rect screen, Rect clip, Color tint);
}

/// <summary>Text in the element's rectangle, with the GUI's markup.</summary>
public sealed class Text : Graphic
{
    /// <summary>The text shown.</summary>
    public string Value = "";

    public int FontSize = 14;
    public FontStyle FontStyle;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap = true;
    public bool RichText = true;

    /// <summary>Cut the text at the rectangle (else it may spill over).</summary>
    public bool Clip;

    private readonly GuiStyle style = new("uitext");

    public Text()
    {
        RaycastTarget = false;
    }

    internal override void Populate(GuiDrawList list, TextLayoutCache layouts, Rect screen, Rect clip, Color tint)
    {
        if (string.IsNullOrEmpty(Value))
            return;
        style.FontSize = FontSize;
        style.FontStyle = FontStyle;
        style.Alignment = Alignment;
        style.WordWrap = WordWrap;
        style.RichText = RichText;
        list.Add(new GuiDrawItem
        {
            Kind = GuiDrawKind.Label, Rect = screen, Clip = clip, Text = Value,
            Layout = layouts.Get(Value, style, screen.Width, screen.Height),
            TextOrigin = screen.Position, TextClip = Clip ? screen.Intersect(clip) : clip, TextColor = Color * tint,
            ControlName = SceneObject.Name,
        });
    }
}

/// <summary>A picture stretched over the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public IGuiTexture? Texture;

    internal override void Populate(GuiDrawList list, TextLayoutCache layouts, Rect screen, Rect clip, Color tint)
    {
        Color c = Color * tint;
        if (Texture is null)
        {
            list.Add(new GuiDrawItem { Kind = GuiDrawKind.FillRect, Rect = screen, Clip = clip, Background = c, ControlName = SceneObject.Name });
            return;
        }
        list.Add(new GuiDrawItem { Kind = GuiDrawKind.Texture, Rect = screen, Clip = clip, Texture = Texture, TextureRect = screen, Tint = c, ControlName = SceneObject.Name });
    }
}

/// <summary>A picture (or a plain colour when none), optionally filled from the left by a fraction (bars).</summary>
public sealed class Image : Graphic
{
    public IGuiTexture? Sprite;

    /// <summary>Show only this fraction of the width, from the left.</summary>
    public float FillAmount = 1f;

    public bool PreserveAspect;

    internal override void Populate(GuiDrawList list, TextLayoutCache layouts, Rect screen, Rect clip, Color tint)
    {
        Color c = Color * tint;
        Rect r = screen;
        float fill = Mathx.Clamp01(FillAmount);
        if (fill < 1f)
            r = new Rect(r.X, r.Y, r.Width * fill, r.Height);
        if (Sprite is null)
        {
            list.Add(new GuiDrawItem { Kind = GuiDrawKind.FillRect, Rect = r, Clip = clip, Background = c, ControlName = SceneObject.Name });
            return;
        }
        // A partly filled picture keeps its full size and is cut at the fill.
        Rect target = screen;
        if (PreserveAspect && Sprite.Width > 0 && Sprite.Height > 0)
        {
            float s = MathF.Min(screen.Width / Sprite.Width, screen.Height / Sprite.Height);
            float w = Sprite.Width * s, h = Sprite.Height * s;
            target = new Rect(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h);
        }
        list.Add(new GuiDrawItem { Kind = GuiDrawKind.Texture, Rect = target, Clip = fill < 1f ? r.Intersect(clip) : clip, Texture = Sprite, TextureRect = target, Tint = c, ControlName = SceneObject.Name });
    }
}
