namespace Hollen.Engine;

public enum TextureFiltering
{
    Point,
    Bilinear,
    Trilinear,
    Anisotropic4,
    Anisotropic16,
}

/// <summary>
/// What one quality level turns on: all of it applies at once when the level changes.
/// <see cref="BackgroundBlur"/>: panels over the game blur the view behind them (else only dim it).
/// </summary>
public sealed record QualityLevel(
    string Name,
    int MsaaSamples,
    int MaxLights,
    bool PerPixelSpotLights,
    float DrawDistance,
    TextureFiltering Filtering,
    int ShadowResolution = 0,
    int SpotShadows = 0,
    float ShadowDistance = 40f,
    bool BackgroundBlur = false)
{
    /// <summary>Whether the sun casts shadows at this level (a shadow map of <see cref="ShadowResolution"/> texels across).</summary>
    public bool Shadows => ShadowResolution > 0;
}

/// <summary>
/// The ordered quality levels and the chosen one, kept in the preference store under
/// <see cref="PrefKey"/>. Anti-aliasing, the number of spot and point lights lit, the draw
/// distance, texture filtering and shadows (their resolution and reach, and how many spot lights
/// cast them) all follow the level.
/// </summary>
public sealed class QualityState
{
    public const string PrefKey = "hollen.quality";
    public const int DefaultLevel = 3;

    private static readonly QualityLevel[] levels =
    {
        // Shadows: none at the lowest level; spot-light shadows (the flashlight, then lamps) at the top.
        new("Very Low", 0, 1, false, 60f, TextureFiltering.Point),
        new("Low", 0, 2, false, 120f, TextureFiltering.Bilinear, 1024, 0, 20f),
        new("Medium", 0, 4, true, 250f, TextureFiltering.Bilinear, 1024, 0, 25f),
        new("High", 4, 8, true, 500f, TextureFiltering.Trilinear, 2048, 1, 30f, BackgroundBlur: true),
        new("Very High", 4, 8, true, 800f, TextureFiltering.Anisotropic4, 2048, 3, 35f, BackgroundBlur: true),
        new("Ultra", 4, 8, true, 1500f, TextureFiltering.Anisotropic16, 4096, 3, 45f, BackgroundBlur: true),
    };

    private static readonly string[] names = Array.ConvertAll(levels, l => l.Name);

    private readonly World world;

    internal QualityState(World world)
    {
        this.world = world;
    }

    public IReadOnlyList<string> Names => names;

    public IReadOnlyList<QualityLevel> Levels => levels;

    /// <summary>Raised with the new index after the level changed.</summary>
    public event Action<int>? Changed;

    public int GetQualityLevel()
    {
        int i = world.Prefs.GetInt(PrefKey, DefaultLevel);
        return i >= 0 && i < levels.Length ? i : DefaultLevel;
    }

    public QualityLevel Current => levels[GetQualityLevel()];

    /// <summary>Chooses a level (kept in the preferences); an index outside the list is logged and ignored.</summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= levels.Length)
        {
            world.Log.Warning($"Quality level {index} does not exist (0..{levels.Length - 1}); kept \"{Current.Name}\"");
            return;
        }
        if (index == GetQualityLevel() && world.Prefs.HasKey(PrefKey))
            return;
        world.Prefs.SetInt(PrefKey, index);
        Changed?.Invoke(index);
    }
}

/// <summary>The current world's quality levels.</summary>
public static class QualitySettings
{
    private static QualityState State => World.Current!.Graphics.Quality;

    public static string[] Names => State.Names.ToArray();
    public static int GetQualityLevel() => State.GetQualityLevel();
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => State.SetQualityLevel(index, applyExpensiveChanges);
    public static QualityLevel Current => State.Current;
}
