using System.Numerics;

namespace Hollen.Engine;

public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// An image on the CPU: width and height in pixels and RGBA bytes, rows from the top. Pixel reads
/// and bilinear samples count y and v from the bottom row, as texture coordinates do. Textures
/// are immutable and shared; the window uploads each once. GUI code draws one with
/// <see cref="DrawTo(Rect, Color)"/>, or gets the uploaded raylib texture from
/// <see cref="RenderSystem.TryGetGpuTexture"/>.
/// </summary>
public sealed class Texture : IAsset, Hollen.Engine.Gui.IRaylibTexture
{
    private byte[]? rgba;
    private Func<byte[]>? generate;

    public Texture(string name, int width, int height, byte[] rgba, TextureWrap wrap = TextureWrap.Repeat)
    {
        CheckSize(name, width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"texture \"{name}\": {rgba.Length} bytes for {width}x{height} pixels");
        AssetName = name;
        Width = width;
        Height = height;
        this.rgba = rgba;
        Wrap = wrap;
    }

    /// <summary>
    /// A texture whose pixels are made on first use: content names generated surfaces at load,
    /// and a headless run (a dedicated host, the tests) never pays for pixels it does not draw.
    /// </summary>
    internal Texture(string name, int width, int height, Func<byte[]> pixels, TextureWrap wrap)
    {
        CheckSize(name, width, height);
        AssetName = name;
        Width = width;
        Height = height;
        generate = pixels;
        Wrap = wrap;
    }

    private static void CheckSize(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"texture \"{name}\" must have a positive size, not {width}x{height}");
    }

    private byte[] Pixels
    {
        get
        {
            if (rgba is null)
            {
                lock (this)
                {
                    if (rgba is null)
                    {
                        byte[] made = generate!();
                        if (made.Length != Width * Height * 4)
                            throw new InvalidOperationException($"texture \"{AssetName}\": {made.Length} bytes for {Width}x{Height} pixels");
                        rgba = made;
                        generate = null;
                    }
                }
            }
            return rgba;
        }
    }

    public string AssetName { get; }
    public int Width { get; }
    public int Height { get; }
    public TextureWrap Wrap { get; }

    /// <summary>The pixels, RGBA, rows from the top (a copy is not made: do not change them).</summary>
    public ReadOnlySpan<byte> Rgba => Pixels;

    internal byte[] RawRgba => Pixels;

    /// <summary>The pixel at (x, y), y from the bottom row; coordinates outside wrap or clamp.</summary>
    public Color GetPixel(int x, int y)
    {
        x = WrapIndex(x, Width);
        y = WrapIndex(y, Height);
        int row = Height - 1 - y;
        int i = (row * Width + x) * 4;
        byte[] px = Pixels;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    /// <summary>A bilinear sample at texture coordinates (u, v), v from the bottom, pixel centres at (i + 0.5) / size.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (float.IsNaN(u) || float.IsNaN(v))
            return GetPixel(0, 0);
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return LerpRaw(LerpRaw(a, b, fx), LerpRaw(c, d, fx), fy);
    }

    private static Color LerpRaw(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private int WrapIndex(int i, int n)
    {
        if (Wrap == TextureWrap.Clamp)
            return i < 0 ? 0 : i >= n ? n - 1 : i;
        i %= n;
        return i < 0 ? i + n : i;
    }

    /// <summary>
    /// Draws the texture into a screen rectangle (pixels, top-left origin) of the GUI pass, tinted;
    /// does nothing headless or outside a frame of a windowed world.
    /// </summary>
    public void DrawTo(Rect screen, Color tint) => World.Current?.GetSystem<RenderSystem>()?.DrawTexture(this, screen, new Rect(0, 0, 1, 1), tint);

    /// <summary>Draws part of the texture (<paramref name="uv"/> in 0..1, top-left origin) into a screen rectangle.</summary>
    public void DrawTo(Rect screen, Rect uv, Color tint) => World.Current?.GetSystem<RenderSystem>()?.DrawTexture(this, screen, uv, tint);

    /// <summary>The uploaded copy in the current world's window (Id 0 headless or not yet uploaded).</summary>
    Raylib_cs.Texture2D Hollen.Engine.Gui.IRaylibTexture.RaylibTexture
    {
        get
        {
            RenderSystem? render = World.Current?.GetSystem<RenderSystem>();
            return render is not null && render.TryGetGpuTexture(this, out Raylib_cs.Texture2D t) ? t : default;
        }
    }

    public override string ToString() => $"Texture \"{AssetName}\" {Width}x{Height}";

    /// <summary>A texture from float colours, rows from the top.</summary>
    public static Texture FromColors(string name, int width, int height, Func<int, int, Color> pixelAtTopLeft, TextureWrap wrap = TextureWrap.Repeat)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color c = pixelAtTopLeft(x, y);
                int i = (y * width + x) * 4;
                bytes[i] = ToByte(c.R);
                bytes[i + 1] = ToByte(c.G);
                bytes[i + 2] = ToByte(c.B);
                bytes[i + 3] = ToByte(c.A);
            }
        }
        return new Texture(name, width, height, bytes, wrap);
    }

    /// <summary>Like <see cref="FromColors"/>, with the pixels worked out when first needed.</summary>
    internal static Texture FromColorsLazy(string name, int width, int height, Func<int, int, Color> pixelAtTopLeft, TextureWrap wrap = TextureWrap.Repeat) =>
        new(name, width, height, () => FromColors(name, width, height, pixelAtTopLeft, wrap).RawRgba, wrap);

    internal static byte ToByte(float f) => (byte)MathF.Round(Mathx.Clamp01(f) * 255f);
}
