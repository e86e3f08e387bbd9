/*
 * Turns a texture name from content into a Texture, from a PNG on disk or from a recipe call
 * parsed out of the name itself. Find tries the file first, then the recipe cache, then Generate,
 * and reports failure through its error text; Get wraps it and logs that text to the world. Both
 * caches are static, so worlds in one process share textures, while the content folder and the log
 * belong to each library. Argument helpers throw FormatException for bad input, and Generate turns
 * that into the error text.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hollen.Engine;

/// <summary>
/// Finds textures by name for content ("texture:wood"): a PNG file under content/textures wins,
/// else a generated recipe. Recipes take optional arguments in brackets:
/// <c>checker(#A,#B,cells)</c>, <c>wood(#base)</c>, <c>wallpaper(#base,#stripe)</c>,
/// <c>noise(#base,amount)</c>, <c>solid(#colour)</c>, <c>gradient(#a,#b,...)</c> (a horizontal
/// ramp of colour stops, 256 by 1, clamped at the ends), <c>vgradient(#top,#bottom)</c> and
/// <c>icon(L,#back,#letter)</c> (a letter on a rounded square), and the surfaces, each with its
/// colours and an optional seed last: <c>planks</c>, <c>floorboards</c>, <c>plaster</c>,
/// <c>tiles(#tile,#grout,count)</c>, <c>brick(#brick,#mortar)</c>, <c>concrete</c>, <c>carpet</c>,
/// <c>fabric(#warp,#weft)</c>, <c>metal</c>, <c>grass(#green,#dry)</c>, <c>dirt(#earth,#stone)</c>,
/// <c>bark</c>, <c>leaves(#leaf,#shadow)</c>, <c>damask(#ground,#ornament)</c> and
/// <c>floral(#ground,#flower,#leaf)</c>, for example <c>brick(#8E4A36,#B8B0A0,3)</c>. Generated pixels are kept for the
/// whole process (they never change); the GPU copy is the window's.
/// </summary>
public sealed partial class TextureLibrary
{
    /// <summary>
    /// Keyed by the whole trimmed name, so "wood" and "wood()" are two entries although both use
    /// the default colour. Two threads asking at once may each build the texture; the later store
    /// wins.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Texture> generated = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by full path rather than name, so libraries with different content roots do not get
    /// each other's files. A PNG changed on disk after loading is not read again in this process.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Texture> files = new(StringComparer.Ordinal);

    private readonly World world;

    internal TextureLibrary(World world)
    {
        this.world = world;
    }

    /// <summary>The content folder (content/ beside the program unless set).</summary>
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Used here only to list the choices in error messages; the switch in Generate decides what
    /// works, so a new recipe belongs in both.
    /// </summary>
    public static readonly string[] RecipeNames =
    {
        "checker", "wood", "wallpaper", "noise", "solid", "gradient", "vgradient", "icon",
        "planks", "floorboards", "plaster", "tiles", "brick", "concrete", "carpet", "fabric", "metal",
        "grass", "dirt", "bark", "leaves", "damask", "floral",
    };

    /// <summary>
    /// Segments of letters, digits, underscore and hyphen, with single slashes between them:
    /// "walls/old_brick" passes, while "/wood", "a..b" and "wood.png" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_\-]+(/[A-Za-z0-9_\-]+)*$")]
    private static partial Regex SafeFileName();

    /// <summary>
    /// A lowercase name with optional brackets that cannot nest: "tiles(#E8E8E0,#9A968C,4)" gives r
    /// = "tiles" and the text between the brackets as a.
    /// </summary>
    [GeneratedRegex(@"^(?<r>[a-z]+)(\((?<a>[^()]*)\))?$")]
    private static partial Regex RecipeCall();

    /// <summary>The texture of that name, or null with the reason.</summary>
    public Texture? Find(string name, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "a texture needs a name";
            return null;
        }
        // Trimmed before matching and caching, so stray spaces neither fail the patterns nor make
        // a second entry.
        name = name.Trim();
        // A bare recipe name matches too, which is how a wood.png replaces "wood"; a name with
        // brackets goes straight to the recipes.
        if (SafeFileName().IsMatch(name))
        {
            string dir = Path.GetFullPath(Path.Combine(ContentRoot, "textures"));
            string path = Path.GetFullPath(Path.Combine(dir, name + ".png"));
            // The separator is added so that a neighbouring folder such as textures2 does not
            // count as inside. Existence is checked before the cache, so a deleted file gives way
            // to a recipe of the same name.
            if (path.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
            {
                if (files.TryGetValue(path, out Texture? cached))
                    return cached;
                Texture? loaded = ImageFiles.LoadPng(path, name, out error);
                // Only a success is kept, so a PNG that failed is tried again on the next call.
                // The failure is returned as it is, without falling back to a recipe.
                if (loaded is not null)
                    files[path] = loaded;
                return loaded;
            }
        }
        if (generated.TryGetValue(name, out Texture? t))
            return t;
        t = Generate(name, out error);
        if (t is not null)
            generated[name] = t;
        return t;
    }

    /// <summary>The texture of that name; logs and returns null when there is none.</summary>
    public Texture? Get(string name)
    {
        Texture? t = Find(name, out string error);
        if (t is null)
            world.Log.Error(error);
        return t;
    }

    private static Texture? Generate(string name, out string error)
    {
        error = "";
        Match m = RecipeCall().Match(name);
        if (!m.Success)
        {
            error = $"Texture \"{name}\" is neither a file under content/textures nor a recipe ({string.Join(", ", RecipeNames)})";
            return null;
        }
        string recipe = m.Groups["r"].Value;
        // Empty brackets count as no arguments. Empty entries are kept to hold their positions:
        // "brick(,#B8B0A0)" uses the default brick colour and sets only the mortar.
        string[] args = m.Groups["a"].Success && m.Groups["a"].Value.Length > 0
            ? m.Groups["a"].Value.Split(',', StringSplitOptions.TrimEntries)
            : Array.Empty<string>();
        try
        {
            // Arguments are read by position and surplus ones are ignored, except by gradient,
            // which takes each as a stop; with fewer than two it runs from the given colour, or
            // black, to white. Fabric without a weft shades its warp by 0.78, and an icon without
            // a letter shows '?'.
            return recipe switch
            {
                "checker" => TextureRecipes.Checker(name, ColorArg(args, 0, "#E0E0E0"), ColorArg(args, 1, "#404040"), IntArg(args, 2, 8, 1, 64)),
                "wood" => TextureRecipes.Wood(name, ColorArg(args, 0, "#8B5A2B")),
                "wallpaper" => TextureRecipes.Wallpaper(name, ColorArg(args, 0, "#C8B89A"), ColorArg(args, 1, "#A08C6E")),
                "noise" => TextureRecipes.Noise(name, ColorArg(args, 0, "#808080"), FloatArg(args, 1, 0.35f)),
                "solid" => TextureRecipes.Solid(name, ColorArg(args, 0, "#FFFFFF")),
                "gradient" => TextureRecipes.Gradient(name, args.Length >= 2 ? args.Select((a, i) => ColorArg(args, i, "#000000")).ToArray() : new[] { ColorArg(args, 0, "#000000"), Color.White }),
                "vgradient" => TextureRecipes.VerticalGradient(name, ColorArg(args, 0, "#FFFFFF"), ColorArg(args, 1, "#000000")),
                "planks" => TextureRecipes.Planks(name, ColorArg(args, 0, "#8A6440"), SeedArg(args, 1)),
                "floorboards" => TextureRecipes.Floorboards(name, ColorArg(args, 0, "#7A5434"), SeedArg(args, 1)),
                "plaster" => TextureRecipes.Plaster(name, ColorArg(args, 0, "#D8D0C0"), SeedArg(args, 1)),
                "tiles" => TextureRecipes.Tiles(name, ColorArg(args, 0, "#E8E8E0"), ColorArg(args, 1, "#9A968C"), IntArg(args, 2, 4, 1, 32), SeedArg(args, 3)),
                "brick" => TextureRecipes.Brick(name, ColorArg(args, 0, "#8E4A36"), ColorArg(args, 1, "#B8B0A0"), SeedArg(args, 2)),
                "concrete" => TextureRecipes.Concrete(name, ColorArg(args, 0, "#8C8A86"), SeedArg(args, 1)),
                "carpet" => TextureRecipes.Carpet(name, ColorArg(args, 0, "#7A2E2E"), SeedArg(args, 1)),
                "fabric" => TextureRecipes.Fabric(name, ColorArg(args, 0, "#5A6E8A"), args.Length > 1 && args[1].Length > 0 ? ColorArg(args, 1, "") : TextureRecipes.Shade(ColorArg(args, 0, "#5A6E8A"), 0.78f), SeedArg(args, 2)),
                "metal" => TextureRecipes.Metal(name, ColorArg(args, 0, "#9AA0A6"), SeedArg(args, 1)),
                "grass" => TextureRecipes.Grass(name, ColorArg(args, 0, "#4E7A32"), ColorArg(args, 1, "#8A8A40"), SeedArg(args, 2)),
                "dirt" => TextureRecipes.Dirt(name, ColorArg(args, 0, "#6A5038"), ColorArg(args, 1, "#8E8878"), SeedArg(args, 2)),
                "bark" => TextureRecipes.Bark(name, ColorArg(args, 0, "#5A4630"), SeedArg(args, 1)),
                "leaves" => TextureRecipes.Leaves(name, ColorArg(args, 0, "#3E6A2A"), ColorArg(args, 1, "#1C3014"), SeedArg(args, 2)),
                "damask" => TextureRecipes.Damask(name, ColorArg(args, 0, "#6E2E34"), ColorArg(args, 1, "#8A4048"), SeedArg(args, 2)),
                "floral" => TextureRecipes.Floral(name, ColorArg(args, 0, "#D8CCA8"), ColorArg(args, 1, "#B0545A"), ColorArg(args, 2, "#6A7E4A"), SeedArg(args, 3)),
                "icon" => TextureRecipes.Icon(name, args.Length > 0 && args[0].Length > 0 ? args[0][0] : '?', ColorArg(args, 1, "#3A3A46"), ColorArg(args, 2, "#F0F0F0")),
                _ => throw new FormatException($"neither a file under content/textures nor a recipe ({string.Join(", ", RecipeNames)})"),
            };
        }
        catch (FormatException e)
        {
            error = $"Texture \"{name}\": {e.Message}";
            return null;
        }
    }

    private static Color ColorArg(string[] args, int i, string fallback)
    {
        // The fallback is parsed like user input, so it must be a valid colour; fabric passes an
        // empty one only after checking that the argument is there.
        string s = i < args.Length && args[i].Length > 0 ? args[i] : fallback;
        if (!Color.TryParseHex(s, out Color c))
            throw new FormatException($"argument {i + 1} \"{s}\" is not a colour (#RRGGBB)");
        return c;
    }

    private static int IntArg(string[] args, int i, int fallback, int min, int max)
    {
        if (i >= args.Length || args[i].Length == 0)
            return fallback;
        // Both limits are allowed, so a tiles count of 32 passes and 33 is refused. A number too
        // large for an int fails to parse and gets the same message.
        if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new FormatException($"argument {i + 1} \"{args[i]}\" is not a whole number in {min}..{max}");
        return v;
    }

    // The seed of a surface recipe: the same seed gives the same pattern in any colours.
    private static int SeedArg(string[] args, int i) => IntArg(args, i, 1, 0, int.MaxValue);

    private static float FloatArg(string[] args, int i, float fallback)
    {
        if (i >= args.Length || args[i].Length == 0)
            return fallback;
        // Invariant culture keeps the decimal point a dot on any machine, as the comma already
        // separates arguments. No range is enforced here.
        if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || float.IsNaN(v))
            throw new FormatException($"argument {i + 1} \"{args[i]}\" is not a number");
        return v;
    }
}

/// <summary>The current world's textures.</summary>
public static class Textures
{
    /// <summary>
    /// Without a current world this returns null and logs nothing.
    /// </summary>
    public static Texture? Get(string name) => World.Current?.Graphics.Textures.Get(name);
}
