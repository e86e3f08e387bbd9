/*
 * Covers the texture library from names to pixels: recipes that generate textures, bilinear
 * sampling, the errors for bad names, and PNG files found under the content folder. Textures are
 * fetched either straight from the library or through the asset resolver, which needs
 * RenderAssets.Register first. Pixel rows count from the bottom, which decides the coordinates in
 * the checks.
 */
using Hollen.Engine;

namespace Hollen.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void RecipesMakeTexturesOfTheirSizeAndColours()
    {
        using var world = new World();
        var lib = world.Graphics.Textures;
        Texture checker = lib.Get("checker(#FF0000,#0000FF,2)")!;
        Assert.Equal(64, checker.Width);
        // Top-left cell is the first colour; y counts from the bottom row.
        Assert.Equal(Color.Red, checker.GetPixel(0, 63));
        // With 2 cells across 64 pixels a cell is 32 wide, so x = 40 falls in the second one.
        Assert.Equal(Color.Blue, checker.GetPixel(40, 63));
        Assert.Equal(Color.FromHex("#336699"), lib.Get("solid(#336699)")!.GetPixel(1, 1));
        foreach (string name in new[] { "wood", "wallpaper", "noise", "icon(K)", "icon(7,#000000,#FFFFFF)" })
        {
            Texture t = lib.Get(name)!;
            Assert.True(t.Width > 0 && t.Height > 0, name);
            // Every third pixel of the middle row is sampled; for an icon this means the glyph has
            // to cross that row.
            var distinct = new HashSet<Color>();
            for (int x = 0; x < t.Width; x += 3)
                distinct.Add(t.GetPixel(x, t.Height / 2));
            Assert.True(distinct.Count > 1, $"{name} is a flat colour");
        }
        Texture v = lib.Get("vgradient(#FFFFFF,#000000)")!;
        // The first colour is at the top, which is the highest y.
        Assert.Equal(Color.White, v.GetPixel(0, v.Height - 1));
        Assert.Equal(Color.Black, v.GetPixel(0, 0));
        Assert.Same(checker, lib.Get("checker(#FF0000,#0000FF,2)"));
    }

    [Fact]
    public void BilinearSamplesBlendNeighboursAndClampRampsAtTheEnds()
    {
        using var world = new World();
        Texture ramp = world.Graphics.Textures.Get("gradient(#000000,#FFFFFF)")!;
        Assert.Equal(256, ramp.Width);
        // The middle falls between pixels 127 and 128 of 256, whose mean is one half.
        Assert.Equal(0.5f, ramp.GetPixelBilinear(0.5f, 0f).R, 2);
        // Clamping matters at the ends: a ramp that wrapped would blend its black and white ends
        // into grey here.
        Assert.Equal(Color.Black, ramp.GetPixelBilinear(0f, 0f));
        Assert.Equal(Color.White, ramp.GetPixelBilinear(1f, 0f));
        Assert.Equal(0.25f, ramp.GetPixelBilinear(0.25f, 0.7f).R, 2);

        // Two RGBA pixels, black then white, with centres at 0.25 and 0.75. Sampling at 0.5 is
        // half way between them and gives 0.5; sampling at 0.25 hits the black centre and gives 0.
        var two = new Texture("two", 2, 1, new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 }, TextureWrap.Clamp);
        Assert.Equal(0.5f, two.GetPixelBilinear(0.5f, 0.5f).G, 3);
        Assert.Equal(0f, two.GetPixelBilinear(0.25f, 0.5f).G, 3);
    }

    [Theory]
    [InlineData("checker(#GG0000)", "not a colour")]
    [InlineData("marble", "neither a file")]
    [InlineData("../secret", "neither a file")]
    [InlineData("checker(#FFFFFF,#000000,999)", "whole number")]
    [InlineData("brick(#8E4A36,#nothex)", "not a colour")]
    [InlineData("tiles(#FFFFFF,#000000,99)", "whole number in 1..32")]
    [InlineData("grass(#4E7A32,#8A8A40,-1)", "whole number")]
    public void BadNamesAreReportedWithTheName(string name, string why)
    {
        using var world = new World();
        RenderAssets.Register(world);
        // A bad name gives null and an error text instead of an exception, and the text must hold
        // both the reason and the name.
        Assert.Null(world.Assets.Resolve("texture:" + name, typeof(Texture), out string error));
        Assert.Contains(why, error);
        Assert.Contains(name, error);
    }

    /// <summary>
    /// The name wood is also a recipe, so getting a texture of 3 by 2 pixels shows that the file
    /// wins.
    /// </summary>
    [Fact]
    public void PngFilesUnderContentTexturesComeFirst()
    {
        string root = Path.Combine(Path.GetTempPath(), "hollen-tex-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "textures"));
        try
        {
            // Four bytes a pixel in RGBA order, top row first. The top-left pixel therefore comes
            // back as (0, 1) from GetPixel.
            var bytes = new byte[3 * 2 * 4];
            for (int i = 0; i < bytes.Length; i += 4)
            {
                bytes[i] = 10;
                bytes[i + 1] = 200;
                bytes[i + 2] = 30;
                bytes[i + 3] = 255;
            }
            bytes[0] = 255; // top-left pixel
            Assert.True(ImageFiles.SavePng(Path.Combine(root, "textures", "wood.png"), 3, 2, bytes));
            using var world = new World();
            world.Graphics.Textures.ContentRoot = root;
            RenderAssets.Register(world);
            var t = (Texture)world.Assets.Resolve("texture:wood", typeof(Texture), out string error)!;
            Assert.True(t is not null, error);
            Assert.Equal((3, 2), (t.Width, t.Height));
            Assert.Equal(1f, t.GetPixel(0, 1).R, 3);
            Assert.Equal(200 / 255f, t.GetPixel(2, 0).G, 3);

            File.WriteAllText(Path.Combine(root, "textures", "broken.png"), "not an image");
            // A file that exists but cannot be read gives null, with the file's name in the error.
            Assert.Null(world.Graphics.Textures.Find("broken", out error));
            Assert.Contains("broken.png", error);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
