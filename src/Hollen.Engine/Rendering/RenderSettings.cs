namespace Hollen.Engine;

/// <summary>
/// A world's scene lighting: fog, ambient light, the sky material and the sun. Sky materials are
/// looked up by name ("day", "night" and the overcast "cloudy" exist from the start) and may be swapped at run time.
/// </summary>
public sealed class RenderSettingsState
{
    private readonly GraphicsState graphics;
    private readonly Dictionary<string, Material> skies = new(StringComparer.Ordinal);

    internal RenderSettingsState(GraphicsState graphics)
    {
        this.graphics = graphics;
        AddSkyMaterial(new Material(new Color(0.33f, 0.55f, 0.9f)) { Name = "day", HorizonColor = new Color(0.8f, 0.87f, 0.95f) });
        AddSkyMaterial(new Material(new Color(0.01f, 0.015f, 0.05f)) { Name = "night", HorizonColor = new Color(0.08f, 0.1f, 0.18f) });
        AddSkyMaterial(new Material(new Color(0.46f, 0.5f, 0.56f)) { Name = "cloudy", HorizonColor = new Color(0.78f, 0.72f, 0.66f) });
        Skybox = skies["day"];
    }

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Exponential-squared fog density per world unit.</summary>
    public float FogDensity { get; set; } = 0.01f;

    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.22f);

    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Brightness before the tone curve: above 1 brightens the whole view.</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>Darkened corners of the view, 0 (none) to 1 (strong).</summary>
    public float Vignette { get; set; }

    /// <summary>Film grain over the view, 0 (none) to 1 (strong); a little suits the night.</summary>
    public float FilmGrain { get; set; }

    /// <summary>
    /// Stars in the sky: 0 none, 1 a clear night's. Below 0 (the default) they follow the sky:
    /// they come out as its zenith darkens. The moon is drawn where a dim sun shines from at night.
    /// </summary>
    public float Stars { get; set; } = -1f;

    /// <summary>The sky drawn behind the scene (its colour at the zenith, horizon colour below, times twice its tint); null draws the camera's clear colour.</summary>
    public Material? Skybox { get; set; }

    private Light? sun;

    /// <summary>The sun: the light set here, else the first live directional light.</summary>
    public Light? Sun
    {
        get
        {
            if (sun)
                return sun;
            foreach (var l in graphics.lights)
            {
                if (l.Type == LightType.Directional && l.IsActiveAndEnabled)
                    return l;
            }
            return null;
        }
        set => sun = value;
    }

    /// <summary>Adds or replaces the sky material of its name.</summary>
    public void AddSkyMaterial(Material material)
    {
        if (material is null || string.IsNullOrEmpty(material.Name))
            return;
        skies[material.Name] = material;
    }

    /// <summary>The sky material of that name ("day", "night", or one added), or null.</summary>
    public Material? GetSkyMaterial(string name) => skies.TryGetValue(name, out Material? m) ? m : null;

    public IEnumerable<string> SkyMaterialNames => skies.Keys;
}

/// <summary>The current world's scene lighting.</summary>
public static class RenderSettings
{
    private static RenderSettingsState State => World.Current!.Graphics.Settings;

    public static bool Fog { get => State.Fog; set => State.Fog = value; }
    public static Color FogColor { get => State.FogColor; set => State.FogColor = value; }
    public static float FogDensity { get => State.FogDensity; set => State.FogDensity = value; }
    public static Color AmbientLight { get => State.AmbientLight; set => State.AmbientLight = value; }
    public static float AmbientIntensity { get => State.AmbientIntensity; set => State.AmbientIntensity = value; }
    public static Material? Skybox { get => State.Skybox; set => State.Skybox = value; }
    public static Light? Sun { get => State.Sun; set => State.Sun = value; }
    public static Material? GetSkyMaterial(string name) => State.GetSkyMaterial(name);
}
