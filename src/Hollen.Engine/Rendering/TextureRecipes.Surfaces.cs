namespace Hollen.Engine;

/// <summary>
/// Surface recipes of the levels: wood, walls, floors, ground and plants. Each takes its colours
/// and a seed; the pattern depends on the recipe and the seed only, so recolouring a surface
/// keeps its grain. Every pattern repeats seamlessly across the texture's edges.
/// </summary>
internal static partial class TextureRecipes
{
    private const int SurfaceSize = 256;

    private static uint SeedOf(string recipe, int seed) => Hash(recipe) ^ ((uint)seed * 2654435761u);

    // Fractal noise over u, v in 0..1 that tiles: the base lattice has 'period' cells across and
    // each octave doubles it. Result in about 0..1.
    internal static float Fbm(float u, float v, uint seed, int period, int octaves)
    {
        float sum = 0f, amp = 0.5f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            int p = period << o;
            sum += ValueNoise(u * p, v * p, seed + (uint)o * 977u, p) * amp;
            total += amp;
            amp *= 0.5f;
        }
        return sum / total;
    }

    // Value noise over u, v in 0..1 with its own number of cells across each axis, so streaks
    // can run long one way and still tile.
    internal static float StretchedNoise(float u, float v, uint seed, int cellsU, int cellsV)
    {
        float x = u * cellsU, y = v * cellsV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float R(int i, int j) => Rand(((i % cellsU) + cellsU) % cellsU, ((j % cellsV) + cellsV) % cellsV, seed);
        float a = R(x0, y0), b = R(x0 + 1, y0), c = R(x0, y0 + 1), d = R(x0 + 1, y0 + 1);
        return Mathx.LerpUnclamped(Mathx.LerpUnclamped(a, b, fx), Mathx.LerpUnclamped(c, d, fx), fy);
    }

    // Distance to the nearest feature point of a tiling cell grid (cells across), and that
    // point's cell hash; the points sit at random offsets within their cells.
    private static (float Dist, float Id) Cells(float u, float v, uint seed, int cells)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = float.MaxValue, id = 0f;
        for (int j = -1; j <= 1; j++)
        {
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = ((gx % cells) + cells) % cells, wy = ((gy % cells) + cells) % cells;
                float px = gx + Rand(wx, wy, seed), py = gy + Rand(wx, wy, seed + 71u);
                float d = (px - x) * (px - x) + (py - y) * (py - y);
                if (d < best)
                {
                    best = d;
                    id = Rand(wx, wy, seed + 13u);
                }
            }
        }
        return (MathF.Sqrt(best), id);
    }

    private static Texture Surface(string name, Func<float, float, int, int, Color> at) =>
        Texture.FromColorsLazy(name, SurfaceSize, SurfaceSize, (x, y) => at((x + 0.5f) / SurfaceSize, (y + 0.5f) / SurfaceSize, x, y));

    private static float Frac(float f) => f - MathF.Floor(f);

    // Grain along v for a board: rings bent by noise, fine streaks and a knot now and then.
    private static float Grain(float u, float v, uint seed, float board)
    {
        float warp = Fbm(u, v, seed + 5u, 4, 3) * 3f;
        float rings = MathF.Sin((u * 90f + warp * 4f + board * 17f) * 0.7f);
        float streak = StretchedNoise(u, v, seed + 9u, 96, 3) - 0.5f;
        return rings * 0.07f + streak * 0.25f;
    }

    /// <summary>Wide boards side by side along v (cladding, doors, furniture tops).</summary>
    public static Texture Planks(string name, Color wood, int seed)
    {
        uint s = SeedOf("planks", seed);
        const int boards = 4;
        return Surface(name, (u, v, x, y) =>
        {
            int b = (int)(u * boards);
            float across = Frac(u * boards);
            float tone = (Rand(b, 0, s) - 0.5f) * 0.18f;
            float f = 1f + tone + Grain(u, v, s, b);
            // A dark seam between boards and a soft bevel beside it.
            if (across < 0.02f || across > 0.985f)
                f *= 0.45f;
            else if (across < 0.05f)
                f *= 1.06f;
            return Shade(wood, f);
        });
    }

    /// <summary>Narrow floorboards along v with staggered butt joints.</summary>
    public static Texture Floorboards(string name, Color wood, int seed)
    {
        uint s = SeedOf("floorboards", seed);
        const int boards = 6;
        return Surface(name, (u, v, x, y) =>
        {
            int b = (int)(u * boards);
            float across = Frac(u * boards);
            // Two boards along each column, their joint at a random height per column.
            float joint = Rand(b, 1, s);
            float along = Frac(v - joint);
            int piece = b * 2 + (along < 0.5f ? 0 : 1);
            float tone = (Rand(piece, 2, s) - 0.5f) * 0.22f;
            float f = 1f + tone + Grain(u, v + piece * 0.13f, s, piece);
            float jointDist = MathF.Min(MathF.Abs(along - 0.5f), MathF.Min(along, 1f - along));
            if (across < 0.03f || across > 0.98f || jointDist < 0.004f)
                f *= 0.4f;
            return Shade(wood, f);
        });
    }

    /// <summary>Smooth painted plaster: faint mottling and a fine grain.</summary>
    public static Texture Plaster(string name, Color paint, int seed)
    {
        uint s = SeedOf("plaster", seed);
        return Surface(name, (u, v, x, y) =>
        {
            float m = Fbm(u, v, s, 4, 4) - 0.5f;
            float g = Rand(x, y, s) - 0.5f;
            return Shade(paint, 1f + m * 0.12f + g * 0.05f);
        });
    }

    /// <summary>Square tiles with grout lines, each tile a little different.</summary>
    public static Texture Tiles(string name, Color tile, Color grout, int count, int seed)
    {
        uint s = SeedOf("tiles", seed);
        return Surface(name, (u, v, x, y) =>
        {
            float tu = u * count, tv = v * count;
            int ix = (int)tu, iy = (int)tv;
            float fu = Frac(tu), fv = Frac(tv);
            float edge = MathF.Min(MathF.Min(fu, 1f - fu), MathF.Min(fv, 1f - fv));
            float line = 0.035f * 4f / count;
            if (edge < line)
                return Shade(grout, 0.9f + Rand(x, y, s) * 0.15f);
            float tone = (Rand(ix + iy * 31, 3, s) - 0.5f) * 0.08f;
            // A glaze highlight toward one corner and darker rims.
            float glaze = (fu + (1f - fv)) * 0.03f;
            float rim = edge < line * 2.2f ? -0.08f : 0f;
            return Shade(tile, 1f + tone + glaze + rim + (Fbm(u, v, s, 8, 2) - 0.5f) * 0.05f);
        });
    }

    /// <summary>Bricks in running bond with mortar joints.</summary>
    public static Texture Brick(string name, Color brick, Color mortar, int seed)
    {
        uint s = SeedOf("brick", seed);
        const int rows = 8, perRow = 4;
        return Surface(name, (u, v, x, y) =>
        {
            float rv = v * rows;
            int row = (int)rv;
            float fu = u * perRow + (row % 2 == 0 ? 0f : 0.5f);
            int col = ((int)MathF.Floor(fu)) % perRow;
            float bu = Frac(fu), bv = Frac(rv);
            float mu = 0.035f, mv = 0.07f;
            float grit = Fbm(u, v, s + 1u, 16, 2) - 0.5f;
            if (bu < mu || bv < mv)
                return Shade(mortar, 0.95f + grit * 0.3f + Rand(x, y, s) * 0.08f);
            float tone = (Rand(col + row * 7, 4, s) - 0.5f) * 0.3f;
            float burn = (Fbm(u, v, s + 2u, 8, 3) - 0.5f) * 0.25f;
            float edge = MathF.Min(MathF.Min(bu - mu, 1f - bu), MathF.Min(bv - mv, 1f - bv));
            float rim = edge < 0.03f ? -0.1f : 0f;
            return Shade(brick, 1f + tone + burn + rim + (Rand(x, y, s) - 0.5f) * 0.08f);
        });
    }

    /// <summary>Cast concrete: cloudy patches, fine grit and small pores.</summary>
    public static Texture Concrete(string name, Color grey, int seed)
    {
        uint s = SeedOf("concrete", seed);
        return Surface(name, (u, v, x, y) =>
        {
            float m = Fbm(u, v, s, 4, 5) - 0.5f;
            float g = Rand(x, y, s) - 0.5f;
            var (d, _) = Cells(u, v, s + 3u, 24);
            float pore = d < 0.12f ? -0.25f : 0f;
            return Shade(grey, 1f + m * 0.22f + g * 0.08f + pore);
        });
    }

    /// <summary>Carpet pile: soft, fine and low in contrast.</summary>
    public static Texture Carpet(string name, Color pile, int seed)
    {
        uint s = SeedOf("carpet", seed);
        return Surface(name, (u, v, x, y) =>
        {
            float tuft = Rand(x, y, s) - 0.5f;
            float tuft2 = Rand(x / 2, y / 2, s + 7u) - 0.5f;
            float m = Fbm(u, v, s, 8, 3) - 0.5f;
            return Shade(pile, 1f + tuft * 0.12f + tuft2 * 0.1f + m * 0.1f);
        });
    }

    /// <summary>Woven cloth: threads over and under in two colours.</summary>
    public static Texture Fabric(string name, Color warp, Color weft, int seed)
    {
        uint s = SeedOf("fabric", seed);
        return Surface(name, (u, v, x, y) =>
        {
            const int thread = 4;
            bool over = ((x / thread) + (y / thread)) % 2 == 0;
            float pos = over ? (y % thread + 0.5f) / thread : (x % thread + 0.5f) / thread;
            float round = 0.8f + 0.3f * MathF.Sin(pos * MathF.PI);
            Color c = over ? warp : weft;
            float m = Fbm(u, v, s, 4, 3) - 0.5f;
            return Shade(c, round + m * 0.1f + (Rand(x, y, s) - 0.5f) * 0.05f);
        });
    }

    /// <summary>Brushed metal: long streaks along u and a few scratches.</summary>
    public static Texture Metal(string name, Color steel, int seed)
    {
        uint s = SeedOf("metal", seed);
        return Surface(name, (u, v, x, y) =>
        {
            float streak = StretchedNoise(u, v, s, 2, 160) - 0.5f;
            float fine = Rand(x / 8, y, s) - 0.5f;
            float m = Fbm(u, v, s + 4u, 2, 3) - 0.5f;
            return Shade(steel, 1f + streak * 0.2f + fine * 0.06f + m * 0.12f);
        });
    }

    /// <summary>Lawn seen from above: blades in light and dark, sunburnt patches.</summary>
    public static Texture Grass(string name, Color green, Color dry, int seed)
    {
        uint s = SeedOf("grass", seed);
        return Surface(name, (u, v, x, y) =>
        {
            float blade = Rand(x, y / 3, s) - 0.5f;
            float blade2 = Rand(x / 2 + 17, y, s + 1u) - 0.5f;
            // Dry patches small and soft, so a lawn laid over many repeats shows no pattern.
            float patch = Fbm(u, v, s + 2u, 8, 3);
            Color c = Color.Lerp(green, dry, Mathx.Clamp01((patch - 0.55f) * 1.6f));
            float clump = Fbm(u, v, s + 3u, 32, 2) - 0.5f;
            return Shade(c, 1f + blade * 0.28f + blade2 * 0.14f + clump * 0.25f);
        });
    }

    /// <summary>Bare earth: clods, darker damp patches and pebbles.</summary>
    public static Texture Dirt(string name, Color earth, Color stone, int seed)
    {
        uint s = SeedOf("dirt", seed);
        return Surface(name, (u, v, x, y) =>
        {
            float m = Fbm(u, v, s, 4, 5) - 0.5f;
            float clod = Fbm(u, v, s + 1u, 32, 2) - 0.5f;
            var (d, id) = Cells(u, v, s + 2u, 20);
            float r = 0.12f + id * 0.2f;
            if (id > 0.55f && d < r)
            {
                float lit = 1.05f - d / r * 0.25f;
                return Shade(stone, lit + (id - 0.5f) * 0.3f);
            }
            return Shade(earth, 1f + m * 0.35f + clod * 0.25f + (Rand(x, y, s) - 0.5f) * 0.1f);
        });
    }

    /// <summary>Tree bark: vertical ridges with dark cracks between them.</summary>
    public static Texture Bark(string name, Color bark, int seed)
    {
        uint s = SeedOf("bark", seed);
        return Surface(name, (u, v, x, y) =>
        {
            float warp = (Fbm(u, v, s, 2, 3) - 0.5f) * 0.6f;
            float ridge = MathF.Abs(MathF.Sin((u + warp) * MathF.PI * 8f));
            float crack = ridge < 0.25f ? -0.45f * (1f - ridge / 0.25f) : 0f;
            float plate = StretchedNoise(u, v, s + 1u, 8, 24) - 0.5f;
            return Shade(bark, 0.9f + ridge * 0.15f + crack + plate * 0.3f + (Rand(x, y, s) - 0.5f) * 0.06f);
        });
    }

    /// <summary>A mass of foliage: overlapping leaves in several greens over shadow.</summary>
    public static Texture Leaves(string name, Color leaf, Color shadow, int seed)
    {
        uint s = SeedOf("leaves", seed);
        return Surface(name, (u, v, x, y) =>
        {
            // Two layers of leaf cells; the nearer one wins where it covers.
            for (int layer = 0; layer < 2; layer++)
            {
                var (d, id) = Cells(u + layer * 0.37f, v + layer * 0.61f, s + (uint)layer * 101u, 14 + layer * 6);
                float size = 0.38f + id * 0.2f;
                if (d < size)
                {
                    float shade = 0.75f + id * 0.45f - d / size * 0.3f + layer * 0.1f;
                    return Shade(leaf, shade + (Rand(x, y, s) - 0.5f) * 0.06f);
                }
            }
            return Shade(shadow, 0.8f + Fbm(u, v, s, 8, 2) * 0.4f);
        });
    }

    /// <summary>Damask wallpaper: a mirrored ornament in half-drop repeat.</summary>
    public static Texture Damask(string name, Color ground, Color ornament, int seed)
    {
        uint s = SeedOf("damask", seed);
        const int repeat = 2;
        return Surface(name, (u, v, x, y) =>
        {
            float tu = u * repeat, tv = v * repeat;
            int col = (int)MathF.Floor(tu);
            float fu = Frac(tu), fv = Frac(tv + (col % 2 == 0 ? 0f : 0.5f));
            float dx = MathF.Abs(fu - 0.5f) * 2f, dy = (fv - 0.5f) * 2f;
            float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
            // A lobed medallion with a stem above and below.
            float lobes = 0.55f + 0.18f * MathF.Cos(a * 4f) + 0.08f * MathF.Cos(a * 10f);
            bool inMedallion = r < lobes && r > lobes - 0.12f || r < 0.22f;
            bool stem = dx < 0.05f && MathF.Abs(dy) > 0.7f;
            float paper = 1f + (Fbm(u, v, s, 8, 2) - 0.5f) * 0.06f;
            return inMedallion || stem ? Shade(ornament, paper) : Shade(ground, paper);
        });
    }

    /// <summary>Floral wallpaper: small five-petal flowers with leaves, rows offset.</summary>
    public static Texture Floral(string name, Color ground, Color flower, Color leaf, int seed)
    {
        uint s = SeedOf("floral", seed);
        const int repeat = 4;
        return Surface(name, (u, v, x, y) =>
        {
            float tv = v * repeat;
            int row = (int)MathF.Floor(tv);
            float tu = u * repeat + (row % 2 == 0 ? 0f : 0.5f);
            float fu = Frac(tu) - 0.5f, fv = Frac(tv) - 0.5f;
            float r = MathF.Sqrt(fu * fu + fv * fv), a = MathF.Atan2(fv, fu);
            float petals = 0.2f * (0.55f + 0.45f * MathF.Cos(a * 5f));
            float paper = 1f + (Fbm(u, v, s, 8, 2) - 0.5f) * 0.05f;
            if (r < 0.045f)
                return Shade(Color.Lerp(flower, ground, 0.5f), 1.1f);
            if (r < petals)
                return Shade(flower, paper - r * 0.8f);
            // Two leaves on a diagonal below the flower.
            float lx = fu - 0.22f, ly = fv - 0.2f;
            float ru = (lx + ly) * 0.7071f, rv = (ly - lx) * 0.7071f;
            if (ru * ru / 0.012f + rv * rv / 0.002f < 1f)
                return Shade(leaf, paper);
            return Shade(ground, paper);
        });
    }
}
