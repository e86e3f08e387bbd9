using Hollen.Engine;

namespace Hollen.Game;

/// <summary>A level's fog, ambient light and sky, applied when the level comes up.</summary>
public class LevelAtmosphere : Component
{
    public bool Fog = true;
    public Color FogColor = new(0.72f, 0.8f, 0.9f);
    public float FogDensity = 0.012f;
    public Color AmbientLight = new(0.25f, 0.27f, 0.32f);

    /// <summary>Name of the sky material ("day", "night"); empty keeps the current sky.</summary>
    public string Sky = "day";

    /// <summary>Brightness before the tone curve (1 leaves it as lit).</summary>
    public float Exposure = 1f;

    /// <summary>Darkened corners and film grain, 0 to 1 each: a little of both suits the night.</summary>
    public float Vignette;
    public float FilmGrain;

    protected override void OnCreate()
    {
        RenderSettingsState s = World!.Graphics.Settings;
        s.Fog = Fog;
        s.FogColor = FogColor;
        s.FogDensity = FogDensity;
        s.AmbientLight = AmbientLight;
        s.Exposure = Exposure;
        s.Vignette = Vignette;
        s.FilmGrain = FilmGrain;
        if (!string.IsNullOrEmpty(Sky))
        {
            Material? sky = s.GetSkyMaterial(Sky);
            if (sky != null)
                s.Skybox = sky;
            else
                Log.Warning($"Level atmosphere of \"{SceneObject.Path}\": no sky material \"{Sky}\"; sky left as it was");
        }
    }
}
