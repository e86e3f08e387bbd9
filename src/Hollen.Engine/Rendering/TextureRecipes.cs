/*
 * Builds small textures by giving Texture.FromColors a function that works out a colour for a
 * pixel from its coordinates. Checker, gradient and wallpaper colours follow from position alone,
 * while Noise and Wood hash the texture name into a seed, draw repeatable numbers from Rand and
 * ValueNoise, and turn them into brightness with Shade. Icon instead reads letter shapes from
 * BitmapFont. The surface recipes use the same hash, random and shading helpers, so changing one
 * of those alters their look too.
 */
namespace Hollen.Engine;

/// <summary>The small generators behind the texture recipes.</summary>
internal static partial class TextureRecipes
{
    /// <summary>
    /// Integer division gives each pixel its cell, and the parity of column plus row picks the
    /// colour. With 8 cells, x = 8 falls in column 1. An odd count puts equal colours side by side
    /// where the texture repeats.
    /// </summary>
    public static Texture Checker(string name, Color a, Color b, int cells)
    {
        const int size = 64;
        return Texture.FromColors(name, size, size, (x, y) => ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
    }

    public static Texture Solid(string name, Color c) => Texture.FromColors(name, 4, 4, (_, _) => c);

    /// <summary>
    /// Needs at least two stops, because each pixel blends a neighbouring pair.
    /// </summary>
    public static Texture Gradient(string name, Color[] stops)
    {
        const int w = 256;
        return Texture.FromColors(name, w, 1, (x, _) =>
        {
            float t = x / (float)(w - 1) * (stops.Length - 1);
            // The last pixel lands exactly on the last stop, so the index is held back to keep i +
            // 1 in range. With three stops, x = 255 gives t = 2, i = 1 and a blend of 1, which is
            // stops[2].
            int i = Math.Min((int)t, stops.Length - 2);
            return Color.Lerp(stops[i], stops[i + 1], t - i);
        }, TextureWrap.Clamp);
    }

    public static Texture VerticalGradient(string name, Color top, Color bottom)
    {
        const int h = 256;
        return Texture.FromColors(name, 1, h, (_, y) => Color.Lerp(top, bottom, y / (float)(h - 1)), TextureWrap.Clamp);
    }

    public static Texture Noise(string name, Color baseColor, float amount)
    {
        const int size = 64;
        // The name is the seed, so renaming a texture changes its pattern.
        uint seed = Hash(name);
        return Texture.FromColors(name, size, size, (x, y) =>
        {
            // The lattice period equals the 8 cells across, so the smooth part joins at the edges.
            // The weights sum to 1, which keeps n within -1..1 and brightness within 1 ± amount.
            float n = (ValueNoise(x / 8f, y / 8f, seed, size / 8) * 0.6f + Rand(x, y, seed) * 0.4f) * 2f - 1f;
            return Shade(baseColor, 1f + n * amount);
        });
    }

    public static Texture Wood(string name, Color baseColor)
    {
        const int size = 128;
        uint seed = Hash(name);
        return Texture.FromColors(name, size, size, (x, y) =>
        {
            // Long grain along y: rings warped by low-frequency noise, plus fine streaks.
            float warp = ValueNoise(x / 32f, y / 64f, seed, 4) * 6f;
            float rings = MathF.Sin((x / 7f + warp) * MathF.PI);
            // The row is fixed at 0, so a streak keeps one value down its whole column.
            float streak = Rand(x, 0, seed) * 0.15f;
            return Shade(baseColor, 0.8f + rings * 0.12f + streak);
        });
    }

    public static Texture Wallpaper(string name, Color baseColor, Color stripe)
    {
        const int size = 64;
        return Texture.FromColors(name, size, size, (x, y) =>
        {
            // Stripes take 3 of every 16 pixels, and 16 divides 64, so the pattern repeats without
            // a break.
            if (x % 16 < 3)
                return stripe;
            // A small diamond between the stripes.
            int cx = x % 16 - 9, cy = y % 16 - 8;
            return Math.Abs(cx) + Math.Abs(cy) <= 2 ? Color.Lerp(baseColor, stripe, 0.6f) : baseColor;
        });
    }

    public static Texture Icon(string name, char letter, Color back, Color fore)
    {
        const int size = 64;
        // The font holds capitals only, hence the upper-casing; a character it lacks shows as a
        // question mark.
        byte[] glyph = BitmapFont.Glyph(char.ToUpperInvariant(letter));
        const int scale = 6, gw = 5 * scale, gh = 7 * scale;
        int ox = (size - gw) / 2, oy = (size - gh) / 2;
        return Texture.FromColors(name, size, size, (x, y) =>
        {
            // Rounded square: transparent outside a radius at the corners.
            const float r = 10f;
            // Distance past the corner circle's centre, zero along the straight sides. Pixel (0,
            // 0) gives 10 and 10, and 200 exceeds 100, so it is clear; (0, 10) gives 10 and 0 and
            // stays.
            float dx = MathF.Max(0f, MathF.Max(r - x, x - (size - 1 - r)));
            float dy = MathF.Max(0f, MathF.Max(r - y, y - (size - 1 - r)));
            if (dx * dx + dy * dy > r * r)
                return Color.Clear;
            int gx = (x - ox) / scale, gy = (y - oy) / scale;
            // The checks on x and y must come before the glyph lookup: division truncates towards
            // zero, so pixels just left of the letter would count as column 0, and rows far enough
            // above would give a negative index.
            if (x >= ox && y >= oy && gx < 5 && gy < 7 && (glyph[gy] & (0x10 >> gx)) != 0)
                return fore;
            return back;
        }, TextureWrap.Clamp);
    }

    /// <summary>
    /// Scales brightness only: alpha is kept, and channels pushed past 1 are clipped.
    /// </summary>
    internal static Color Shade(Color c, float f) => new(Mathx.Clamp01(c.R * f), Mathx.Clamp01(c.G * f), Mathx.Clamp01(c.B * f), c.A);

    /// <summary>
    /// FNV-1a over the characters, relying on uint wrap-around. Unlike string.GetHashCode it gives
    /// the same value in every run, so patterns stay stable.
    /// </summary>
    internal static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s)
            h = (h ^ ch) * 16777619;
        return h;
    }

    /// <summary>
    /// Stateless: the same cell and seed give the same number, whatever order pixels are computed
    /// in.
    /// </summary>
    internal static float Rand(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly; both 0 and 1 can come out.
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    // Smooth value noise that tiles every 'period' cells.
    internal static float ValueNoise(float x, float y, uint seed, int period)
    {
        // Floor, not a cast, so negative coordinates still leave a fraction in 0..1.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep flattens the blend at cell borders, hiding the lattice; 0.25 becomes about
        // 0.156.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int p = Math.Max(1, period);
        // The double remainder also wraps negatives: with p = 8, cell -1 becomes 7 and cell 8
        // becomes 0.
        float R(int i, int j) => Rand(((i % p) + p) % p, ((j % p) + p) % p, seed);
        float a = R(x0, y0), b = R(x0 + 1, y0), c = R(x0, y0 + 1), d = R(x0 + 1, y0 + 1);
        return Mathx.LerpUnclamped(Mathx.LerpUnclamped(a, b, fx), Mathx.LerpUnclamped(c, d, fx), fy);
    }
}

/// <summary>A 5 by 7 pixel font for icon letters (rows from the top, bit 4 the leftmost pixel).</summary>
internal static class BitmapFont
{
    /// <summary>
    /// Each entry needs seven rows, since Icon indexes 0 to 6, and the '?' entry must stay as the
    /// fallback.
    /// </summary>
    private static readonly Dictionary<char, byte[]> glyphs = new()
    {
        ['A'] = new byte[] { 0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 },
        ['B'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E },
        ['C'] = new byte[] { 0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E },
        ['D'] = new byte[] { 0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E },
        ['E'] = new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F },
        ['F'] = new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10 },
        ['G'] = new byte[] { 0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F },
        ['H'] = new byte[] { 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 },
        ['I'] = new byte[] { 0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E },
        ['J'] = new byte[] { 0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C },
        ['K'] = new byte[] { 0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11 },
        ['L'] = new byte[] { 0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F },
        ['M'] = new byte[] { 0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11 },
        ['N'] = new byte[] { 0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11 },
        ['O'] = new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E },
        ['P'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10 },
        ['Q'] = new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D },
        ['R'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11 },
        ['S'] = new byte[] { 0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E },
        ['T'] = new byte[] { 0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04 },
        ['U'] = new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E },
        ['V'] = new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04 },
        ['W'] = new byte[] { 0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A },
        ['X'] = new byte[] { 0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11 },
        ['Y'] = new byte[] { 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04 },
        ['Z'] = new byte[] { 0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F },
        ['0'] = new byte[] { 0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E },
        ['1'] = new byte[] { 0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E },
        ['2'] = new byte[] { 0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F },
        ['3'] = new byte[] { 0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E },
        ['4'] = new byte[] { 0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02 },
        ['5'] = new byte[] { 0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E },
        ['6'] = new byte[] { 0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E },
        ['7'] = new byte[] { 0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08 },
        ['8'] = new byte[] { 0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E },
        ['9'] = new byte[] { 0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C },
        ['+'] = new byte[] { 0x00, 0x04, 0x04, 0x1F, 0x04, 0x04, 0x00 },
        ['?'] = new byte[] { 0x0E, 0x11, 0x01, 0x02, 0x04, 0x00, 0x04 },
    };

    /// <summary>
    /// Returns the stored array itself, so callers must not write to it.
    /// </summary>
    public static byte[] Glyph(char c) => glyphs.TryGetValue(c, out byte[]? g) ? g : glyphs['?'];
}
