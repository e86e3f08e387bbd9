namespace Hollen.Engine;

/// <summary>Reads image files into CPU textures (raylib's image loader needs no window).</summary>
internal static unsafe class ImageFiles
{
    private static bool quietened;

    public static Texture? LoadPng(string path, string name, out string error)
    {
        error = "";
        Raylib_cs.Image img;
        try
        {
            // The image library reports every file it reads on stdout, which headless runs keep
            // for their own output; only its warnings are wanted.
            if (!quietened)
            {
                Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
                quietened = true;
            }
            img = Raylib_cs.Raylib.LoadImage(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"Texture file {path} couldn't be read: the image library is missing ({e.Message})";
            return null;
        }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            error = $"Texture file {path} couldn't be read: not a PNG image";
            return null;
        }
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new Texture(name, img.Width, img.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    /// <summary>Writes RGBA pixels (rows from the top) as a PNG file.</summary>
    public static bool SavePng(string path, int width, int height, byte[] rgba)
    {
        // Pinning keeps the array in place while native code reads it. The memory is managed, so
        // the image must not be unloaded here.
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib_cs.Raylib.ExportImage(img, path);
        }
    }
}
