using System.Globalization;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Sets the cloudy sky on start; each time the player character goes (caught), day and night change places.</summary>
public class SkyboxChanger : Component
{
    public Material? skyboxCloud;
    public Material? skyboxNight;
    public Light? sunLight;

    private AmbienceUndo undo;
    private bool playerWasThere;
    internal bool HasClaimed;

    public const string DayAmbient = "#CC9578";

    protected override void OnStart()
    {
        if (!AmbienceUndo.Claim(this))
        {
            Enabled = false;
            return;
        }
        RenderSettingsState s = World!.Graphics.Settings;
        undo = AmbienceUndo.Record(s);
        if (skyboxCloud == null || skyboxNight == null)
            Log.Warning($"Sky changer of \"{SceneObject.Path}\": a sky material is missing; the sky is left alone");
        if (skyboxCloud != null)
            s.Skybox = skyboxCloud;
        if (sunLight != null)
            sunLight.Intensity = 0.9f;
        s.AmbientLight = HexToColor(DayAmbient);
    }

    protected override void OnUpdate()
    {
        bool playerThere = World!.Find(RunEnd.PlayerName) != null;
        // Once per disappearance of the player, not on every frame without one.
        if (playerWasThere && !playerThere)
            Flip();
        playerWasThere = playerThere;
    }

    private void Flip()
    {
        RenderSettingsState s = World!.Graphics.Settings;
        if (skyboxCloud == null || skyboxNight == null)
            return;
        if (s.Skybox == skyboxCloud)
        {
            s.Skybox = skyboxNight;
            if (sunLight != null)
                sunLight.Intensity = 0.4f;
            s.AmbientLight = HexToColor("#000000");
        }
        else if (s.Skybox == skyboxNight)
        {
            s.Skybox = skyboxCloud;
            if (sunLight != null)
                sunLight.Intensity = 0.9f;
            s.AmbientLight = HexToColor(DayAmbient);
        }
    }

    protected override void OnDestroy() => undo.Restore();

    /// <summary>"#RRGGBB" (the '#' optional) to an opaque colour; anything else logs and gives black.</summary>
    public static Color HexToColor(string? hex)
    {
        string s = (hex ?? "").Replace("#", "");
        if (s.Length >= 6
            && byte.TryParse(s.AsSpan(0, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte r)
            && byte.TryParse(s.AsSpan(2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte g)
            && byte.TryParse(s.AsSpan(4, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
            return new Color(r / 255f, g / 255f, b / 255f, 1f);
        Log.Warning($"HexToColor: \"{hex}\" is not a colour like \"#CC9578\"; black is used");
        return new Color(0f, 0f, 0f, 1f);
    }
}

/// <summary>
/// What an ambience driver changes in the shared render settings, put back when its scene goes:
/// sky materials outlive scenes, and the next level should not start with this one's tint.
/// </summary>
internal struct AmbienceUndo
{
    private RenderSettingsState? settings;
    private Material? sky;
    private Color skyTint;
    private Color ambient;
    private Color fog;

    public static AmbienceUndo Record(RenderSettingsState s) => new()
    {
        settings = s,
        sky = s.Skybox,
        skyTint = s.Skybox != null ? s.Skybox.Tint : default,
        ambient = s.AmbientLight,
        fog = s.FogColor,
    };

    public readonly void Restore()
    {
        if (settings is null)
            return;
        if (sky != null)
        {
            sky.Tint = skyTint;
            settings.Skybox = sky;
        }
        settings.AmbientLight = ambient;
        settings.FogColor = fog;
    }

    /// <summary>One ambience driver per scene: a second one logs and stays idle.</summary>
    public static bool Claim(Component driver)
    {
        World w = driver.World!;
        foreach (DayNightCycle d in w.FindObjectsOfType<DayNightCycle>())
        {
            if (d != driver && d.Enabled && d.HasClaimed)
                return Refuse(driver, d);
        }
        foreach (SkyboxChanger c in w.FindObjectsOfType<SkyboxChanger>())
        {
            if (c != driver && c.Enabled && c.HasClaimed)
                return Refuse(driver, c);
        }
        if (driver is DayNightCycle dn)
            dn.HasClaimed = true;
        else if (driver is SkyboxChanger sc)
            sc.HasClaimed = true;
        return true;
    }

    private static bool Refuse(Component driver, Component owner)
    {
        Log.Warning($"\"{driver.SceneObject.Path}\": \"{owner.SceneObject.Path}\" already drives the sky and light of this scene; this one stays idle");
        return false;
    }
}
