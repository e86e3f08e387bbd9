/*
 * Examines generated surface textures by their pixels. One test checks that each recipe repeats
 * without a seam and has some variation, using LineDifference to compare neighbouring lines; the
 * other checks that a recipe's number selects the pattern while its colour only tints it. Textures
 * come by name from the library of a fresh World.
 */
using Hollen.Engine;

namespace Hollen.Engine.Tests.Rendering;

public class SurfaceTextureTests
{
    /// <summary>
    /// Bare names, so each recipe is tested with its default arguments. A name added here gets both
    /// the seam and the flatness check.
    /// </summary>
    public static readonly TheoryData<string> Surfaces = new()
    {
        "planks", "floorboards", "plaster", "tiles", "brick", "concrete", "carpet", "fabric", "metal",
        "grass", "dirt", "bark", "leaves", "damask", "floral",
    };

    // Mean difference of brightness between two columns (or rows) of a texture.
    private static double LineDifference(Texture t, int a, int b, bool columns)
    {
        int n = columns ? t.Height : t.Width;
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            Color p = columns ? t.GetPixel(a, i) : t.GetPixel(i, a);
            Color q = columns ? t.GetPixel(b, i) : t.GetPixel(i, b);
            // The channels are summed before comparing, so this sees brightness only: pure red
            // against pure blue counts as no difference.
            sum += Math.Abs(p.R + p.G + p.B - q.R - q.G - q.B);
        }
        return sum / n;
    }

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void EverySurfaceTilesWithoutASeamAndIsNotFlat(string recipe)
    {
        using var world = new World();
        Texture t = world.Graphics.Textures.Get(recipe)!;
        Assert.NotNull(t);
        foreach (bool columns in new[] { true, false })
        {
            int size = columns ? t.Width : t.Height;
            // The last line and the first become neighbours when the texture repeats.
            double seam = LineDifference(t, size - 1, 0, columns);
            double worst = 0, total = 0;
            for (int i = 1; i < size; i++)
            {
                double d = LineDifference(t, i - 1, i, columns);
                worst = Math.Max(worst, d);
                total += d;
            }
            // Across the wrap the texture changes no more than between any two neighbours inside it.
            Assert.True(seam <= worst * 1.05 + 1e-6, $"{recipe}: seam {seam:F4} against at most {worst:F4} inside ({(columns ? "left/right" : "top/bottom")})");
            // The mean over the size - 1 pairs inside. Both directions are checked, so a texture
            // with stripes along one axis only would fail.
            Assert.True(total / (size - 1) > 0.002, $"{recipe} is flat");
        }
    }

    [Fact]
    public void TheSeedPicksThePatternAndTheColoursOnlyTintIt()
    {
        using var world = new World();
        var lib = world.Graphics.Textures;
        Texture warm = lib.Get("planks(#C08040,3)")!, cold = lib.Get("planks(#4080C0,3)")!, other = lib.Get("planks(#C08040,4)")!;
        // Same seed in other colours: the same shading factor at every pixel.
        double worst = 0;
        for (int y = 0; y < warm.Height; y += 5)
        {
            // C0 is 192, and 192 / 255 is 0.7529. The warm colour has it in red and the cold one
            // in blue, so each division leaves the bare shading factor.
            for (int x = 0; x < warm.Width; x += 5)
                worst = Math.Max(worst, Math.Abs(warm.GetPixel(x, y).R / 0.7529f - cold.GetPixel(x, y).B / 0.7529f));
        }
        Assert.True(worst < 0.02, $"the pattern moved with the colour ({worst:F3})");
        int differing = 0;
        // One row is enough to tell the seeds apart, but the texture must be more than 100 pixels
        // high.
        for (int x = 0; x < warm.Width; x++)
            differing += warm.GetPixel(x, 100) == other.GetPixel(x, 100) ? 0 : 1;
        Assert.True(differing > warm.Width / 2, "another seed gives the same boards");
        // Generated once: the same name is the same texture.
        Assert.Same(warm, lib.Get("planks(#C08040,3)"));
        Assert.Same(lib.Get("brick"), lib.Get("brick"));
    }
}
