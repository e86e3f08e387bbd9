/*
 * Draws the GUI through raylib and measures characters for text layout. The constructor takes font
 * paths from FontLocator and loads a regular and, if possible, a bold face at two atlas sizes.
 * Advance and DrawText both choose an atlas through Pick, which keeps measured and drawn widths in
 * step. Render hands the retained items, then the immediate ones, to Draw and carries one current
 * scissor rectangle through both lists. Dispose unloads the loaded fonts and needs the window to
 * be still open.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Hollen.Engine.Gui;

/// <summary>A texture the raylib backend can draw: the renderer's textures implement this.</summary>
public interface IRaylibTexture : IGuiTexture
{
    /// <summary>The uploaded texture (Id 0 while it isn't on the GPU).</summary>
    Texture2D RaylibTexture { get; }
}

/// <summary>
/// Draws the GUI with raylib inside the renderer's frame (between its begin and end of drawing).
/// Text uses a TTF system font with Latin and Cyrillic glyphs when one is found, else raylib's
/// built-in font. Create it after the window is open.
/// </summary>
public sealed unsafe class RaylibGuiBackend : IGuiBackend
{
    private const int SmallSize = 24, LargeSize = 64;

    /// <summary>
    /// When no bold face loads, the bold fields hold the same fonts as the regular ones, so ownBold
    /// must be checked before unloading them.
    /// </summary>
    private Font small, large, smallBold, largeBold;
    private readonly bool ownFonts, ownBold;
    /// <summary>
    /// Advance per pixel of text size, keyed by character, bold and whether the small atlas is
    /// used. One entry serves all sizes drawn from that atlas, because glyphs scale linearly.
    /// </summary>
    private readonly Dictionary<(char, bool, bool), float> advances = new();
    private int[] sortBuffer = new int[256];

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath { get; }

    public RaylibGuiBackend(EngineLog? log = null)
    {
        FontPath = FontLocator.Find(bold: false);
        string? boldPath = FontLocator.Find(bold: true);
        if (FontPath is not null && Raylib.IsWindowReady())
        {
            small = Load(FontPath, SmallSize);
            large = Load(FontPath, LargeSize);
            // Both sizes must load, because Pick may hand out either of them.
            ownFonts = Raylib.IsFontValid(small) && Raylib.IsFontValid(large);
            if (ownFonts && boldPath is not null)
            {
                smallBold = Load(boldPath, SmallSize);
                largeBold = Load(boldPath, LargeSize);
                ownBold = Raylib.IsFontValid(smallBold) && Raylib.IsFontValid(largeBold);
            }
        }
        if (!ownFonts)
        {
            // Without a window there is no default font to fetch, so the fonts stay zeroed and
            // their BaseSize of 0 makes Advance estimate widths.
            small = large = Raylib.IsWindowReady() ? Raylib.GetFontDefault() : default;
            log?.Warning("No TTF font with Cyrillic glyphs found (install fonts-dejavu-core); using the built-in font");
            FontPath = null;
        }
        else
        {
            log?.Info($"GUI font: {FontPath}");
        }
        if (!ownBold)
        {
            smallBold = small;
            largeBold = large;
        }
    }

    private static Font Load(string path, int size)
    {
        // raylib loads only its basic ASCII set when given no list, so Cyrillic text depends on
        // passing these code points.
        int[] cps = FontLocator.Codepoints;
        Font f = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (Raylib.IsFontValid(f))
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>
    /// Sizes up to 26 use the 24-pixel atlas, larger ones the 64-pixel atlas. The cache key in
    /// Advance repeats this threshold, so change both together or widths will be mixed between
    /// atlases.
    /// </summary>
    private Font Pick(float size, bool bold) => size <= SmallSize + 2 ? (bold ? smallBold : small) : (bold ? largeBold : large);

    public float Advance(char c, float size, bool bold)
    {
        // Measured with the atlas the text will be drawn from, so layout and drawing agree.
        Font f = Pick(size, bold);
        if (f.BaseSize == 0)
            return size * 0.5f;
        var key = (c, bold, size <= SmallSize + 2);
        if (!advances.TryGetValue(key, out float unit))
        {
            // For example, an advance of 12 in the 24-pixel atlas is stored as 0.5, which gives 8
            // at size 16 and 10 at size 20.
            unit = GlyphAdvance(f, c) / f.BaseSize;
            advances[key] = unit;
        }
        return unit * size;
    }

    private static float GlyphAdvance(Font f, char c)
    {
        if (f.GlyphCount == 0)
            return f.BaseSize * 0.5f;
        int i = Raylib.GetGlyphIndex(f, c);
        GlyphInfo g = f.Glyphs[i];
        // raylib's built-in font leaves AdvanceX at 0; raylib then steps by the glyph rectangle's
        // width when drawing, and this does the same.
        return g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
    }

    public float LineHeight(float size) => MathF.Ceiling(size * 1.2f);

    public void Render(GuiDrawList retained, GuiDrawList immediate, int screenWidth, int screenHeight)
    {
        if (!Raylib.IsWindowReady())
            return;
        // null means no scissor is active. Neighbouring items with equal clips share one scissor
        // region, even across the two lists.
        Rect? scissor = null;
        for (int i = 0; i < retained.Count; i++)
            Draw(retained[i], ref scissor);
        // RenderOrder writes the drawing order as indices into sortBuffer, of which the first n
        // count. The ref lets it replace the array, which is kept for the next call.
        int n = immediate.RenderOrder(ref sortBuffer);
        for (int i = 0; i < n; i++)
            Draw(immediate[sortBuffer[i]], ref scissor);
        if (scissor is not null)
            Raylib.EndScissorMode();
    }

    private static void SetClip(Rect clip, ref Rect? current)
    {
        // A scissor change makes raylib flush its batch, so an unchanged clip is left in place.
        if (current is { } c && c == clip)
            return;
        if (current is not null)
            Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        current = clip;
    }

    /// <summary>
    /// Clamping keeps the byte cast in range, and adding 0.5 rounds to nearest: 0.5 gives 127.5 +
    /// 0.5, so 128, and 1.7 gives 255.
    /// </summary>
    private static RlColor C(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private void Draw(in GuiDrawItem it, ref Rect? scissor)
    {
        if (it.Clip.Width <= 0 || it.Clip.Height <= 0)
            return;
        SetClip(it.Clip, ref scissor);
        switch (it.Kind)
        {
            case GuiDrawKind.FillRect:
                if (it.Background.A > 0f)
                    Raylib.DrawRectangleRec(R(it.Rect), C(it.Background));
                break;
            case GuiDrawKind.Line:
                Raylib.DrawLineEx(it.From, it.To, it.Thickness, C(it.Background));
                break;
            case GuiDrawKind.Circle:
                Raylib.DrawCircleV(it.Rect.Center, it.Rect.Width / 2f, C(it.Background));
                break;
            case GuiDrawKind.Texture:
                DrawPicture(it.Texture, it.TextureRect, it.Tint);
                break;
            default:
                // Drawn back to front: background, border, picture, text. A background texture is
                // tinted by the background colour, or by white when that colour is fully
                // transparent, which would otherwise hide it.
                if (it.BackgroundTexture is not null)
                    DrawPicture(it.BackgroundTexture, it.Rect, it.Background.A > 0f ? it.Background : Color.White);
                else if (it.Background.A > 0f)
                    Raylib.DrawRectangleRec(R(it.Rect), C(it.Background));
                if (it.BorderWidth > 0f && it.Border.A > 0f)
                    Raylib.DrawRectangleLinesEx(R(it.Rect), it.BorderWidth, C(it.Border));
                if (it.Texture is not null)
                    DrawPicture(it.Texture, it.TextureRect, it.Tint);
                if (it.Layout is not null)
                {
                    // A TextClip without width means the item's own clip applies. SetClip records
                    // the switch in scissor, so the next item sets its own clip again.
                    Rect tc = it.TextClip.Width > 0 ? it.TextClip : it.Clip;
                    SetClip(tc, ref scissor);
                    DrawText(it.Layout, it.TextOrigin, it.TextColor);
                }
                break;
        }
    }

    private static void DrawPicture(IGuiTexture? tex, Rect dest, Color tint)
    {
        // Null draws nothing; another texture type, or one not uploaded, gets the outline below.
        if (tex is IRaylibTexture rt && rt.RaylibTexture.Id != 0)
        {
            Texture2D t = rt.RaylibTexture;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), R(dest), Vector2.Zero, 0f, C(tint));
        }
        else if (tex is not null)
        {
            // A picture this backend can't draw still shows where it is.
            Raylib.DrawRectangleLinesEx(R(dest), 1f, C(tint * new Color(1f, 0f, 1f, 0.8f)));
        }
    }

    private void DrawText(TextLayout layout, Vector2 origin, Color color)
    {
        foreach (GlyphRun run in layout.Runs)
        {
            // A run's own colour has its alpha multiplied by the text's, so fading the text fades
            // coloured runs too: 0.5 under 0.5 draws at 0.25.
            Color c = run.Color is { } rc ? rc.WithAlpha(rc.A * color.A) : color;
            Font f = Pick(run.Size, run.Bold);
            var pos = new Vector2(origin.X + run.X, origin.Y + run.Y);
            // raylib reads up to a zero byte, so the run's bytes must be zero-terminated. Spacing
            // 0 matches Advance, which adds none.
            fixed (byte* p = run.Utf8)
            {
                Raylib.DrawTextEx(f, (sbyte*)p, pos, run.Size, 0f, C(c));
                // A second pass one pixel to the right imitates bold when no bold face was loaded.
                if (run.Bold && !ownBold)
                    Raylib.DrawTextEx(f, (sbyte*)p, pos + new Vector2(1f, 0f), run.Size, 0f, C(c));
            }
        }
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib and is not unloaded here. Unloading frees GPU
        // textures, which needs the window's context.
        if (!ownFonts || !Raylib.IsWindowReady())
            return;
        Raylib.UnloadFont(small);
        Raylib.UnloadFont(large);
        if (ownBold)
        {
            Raylib.UnloadFont(smallBold);
            Raylib.UnloadFont(largeBold);
        }
    }
}

/// <summary>Finds a free system font with Latin and Cyrillic glyphs.</summary>
public static class FontLocator
{
    /// <summary>
    /// Tried in order; the first file that exists wins.
    /// </summary>
    private static readonly string[] Regular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };

    private static readonly string[] Bold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>Printable ASCII, Latin-1, Cyrillic and a few typographic marks.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        // 95 ASCII, 96 Latin-1 and 96 Cyrillic code points plus 10 marks make 297; the ranges skip
        // the control characters from 127 to 159.
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2116, 0x20AC });
        return list.ToArray();
    }

    /// <summary>A font file, or null when none is found.</summary>
    public static string? Find(bool bold)
    {
        foreach (string p in bold ? Bold : Regular)
        {
            if (File.Exists(p))
                return p;
        }
        // A missing bold face isn't searched for further, since the backend can imitate it from
        // the regular one.
        return bold ? null : AskFontconfig();
    }

    private static string? AskFontconfig()
    {
        try
        {
            // Fixed arguments only: ask for any sans font that covers Cyrillic.
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add("sans:lang=ru");
            using var proc = Process.Start(psi);
            if (proc is null)
                return null;
            string path = proc.StandardOutput.ReadToEnd().Trim();
            if (!proc.WaitForExit(3000))
            {
                proc.Kill();
                return null;
            }
            // Only an existing .ttf or .otf file is accepted; another format, such as a .ttc
            // collection, counts as no font.
            return path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception where fc-match isn't installed, which also
            // counts as no font.
            return null;
        }
    }
}
