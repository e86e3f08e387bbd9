using System.Globalization;
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// Look sensitivity in five steps (written to the local first-person controller every frame,
/// with the invert and field-of-view settings), the frame-rate counter switch, and the reset of
/// the stored settings.
/// </summary>
public class SensMaster : Component
{
    public float sensx;
    public Slider? slider;
    public Slider? slider2;
    public FPSController? player;
    public Text? textshow;
    public Text? textshow2;
    public bool mode;
    public Text? textfps;

    /// <summary>The "really reset?" buttons, shown by <see cref="AskDeletePrefs"/>.</summary>
    public SceneObject? confirmDelete;

    private static readonly float[] Steps = { 0.15f, 0.25f, 0.4f, 0.5f, 0.6f };

    /// <summary>The controller sensitivity of a step, or null for a value that is not one of the five steps.</summary>
    public static float? StepValue(float step) =>
        step is 1f or 2f or 3f or 4f or 5f ? Steps[(int)step - 1] : null;

    protected override void OnStart()
    {
        PreferenceStore prefs = World!.Prefs;
        if (prefs.HasKey("sensdata"))
        {
            sensx = prefs.GetFloat("sensdata", 3f);
            if (slider != null)
                slider.SetValueWithoutNotify(sensx);
            if (slider2 != null)
                slider2.SetValueWithoutNotify(sensx);
        }
        else
        {
            sensx = 3f;
            Log.Info("нету ключа");
        }
        mode = prefs.HasKey("showfps");
        if (confirmDelete != null)
            confirmDelete.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (textfps != null)
            textfps.Enabled = mode;
        string shown = mode ? "ON" : "OFF";
        if (textshow != null)
            textshow.Value = shown;
        if (textshow2 != null)
            textshow2.Value = shown;

        if (player == null)
        {
            player = FindLocalController();
            return;
        }
        if (StepValue(sensx) is { } s)
        {
            player.sensitivityX = s;
            player.sensitivityY = GameSettings.InvertY ? -s : s;
        }
        float fov = GameSettings.FieldOfView;
        if (player.fovTemp != fov)
        {
            if (!player.zooming)
                player.fovTarget = fov;
            player.fovTemp = fov;
        }
    }

    private FPSController? FindLocalController()
    {
        // In the menus there is none; asking that way costs nothing each frame.
        if (World!.FindObjectOfType<FPSController>() == null)
            return null;
        FPSController? any = null;
        foreach (FPSController c in World!.FindObjectsOfType<FPSController>())
        {
            CharacterSystem? body = c.GetComponent<CharacterSystem>();
            if (body != null && body.IsMine)
                return c;
            if (any == null)
                any = c;
        }
        // Offline there is only ours; in a network game wait until ours is known.
        return Network.IsServer || Network.IsClient ? null : any;
    }

    public void Sensitivity(float levelsens)
    {
        if (slider2 != null && slider != null)
            slider2.SetValueWithoutNotify(slider.Value);
        sensx = levelsens;
        World!.Prefs.SetFloat("sensdata", levelsens);
    }

    public void Sensitivity2(float levelsens)
    {
        sensx = levelsens;
        World!.Prefs.SetFloat("sensdata", levelsens);
    }

    public void Showfps()
    {
        PreferenceStore prefs = World!.Prefs;
        if (mode)
            prefs.DeleteKey("showfps");
        else
            prefs.SetFloat("showfps", 1f);
        mode = !mode;
    }

    public void AskDeletePrefs()
    {
        if (confirmDelete != null)
            confirmDelete.SetActive(true);
    }

    public void CancelDeletePrefs()
    {
        if (confirmDelete != null)
            confirmDelete.SetActive(false);
    }

    /// <summary>Forgets the settings, the language, the first-launch mark, the last level and the player name (after the confirmation).</summary>
    public void DeletePrefs()
    {
        GameSettings.DeleteSettings(World!);
        sensx = 3f;
        mode = false;
        if (slider != null)
            slider.SetValueWithoutNotify(3f);
        if (slider2 != null)
            slider2.SetValueWithoutNotify(3f);
        CancelDeletePrefs();
    }
}

/// <summary>The quality drop-down: the engine's quality levels, the current one selected.</summary>
public class graphics_settings : Component
{
    public Dropdown? dropDown;

    protected override void OnStart()
    {
        if (dropDown == null)
            return;
        dropDown.ClearOptions();
        dropDown.AddOptions(QualitySettings.Names);
        dropDown.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
    }

    public void SetQuality()
    {
        if (dropDown != null)
            QualitySettings.SetQualityLevel(dropDown.Value, true);
    }
}

/// <summary>The frame-rate counter's text: smoothed frames per second.</summary>
public class bl_FramesPerSecondsPro : Component
{
    public Text? FPSText;
    public float deltaTime;

    private int shownFps = -1;

    protected override void OnUpdate()
    {
        if (FPSText == null)
            return;
        float dt = World!.Time.UnscaledDeltaTime;
        // A frame that took no time says nothing about the rate (and would divide by zero).
        if (dt <= 0f)
            return;
        deltaTime += (dt - deltaTime) * 0.1f;
        if (deltaTime <= 0f)
            return;
        // Hidden, the counter keeps its average but writes no text.
        if (!FPSText.Enabled)
            return;
        float fps = 1f / deltaTime;
        int rounded = (int)MathF.Round(fps);
        // A new text only when the number changes: no garbage from an unchanged counter.
        if (rounded == shownFps && FPSText.Value.Length > 0)
            return;
        shownFps = rounded;
        FPSText.Value = string.Format(CultureInfo.InvariantCulture, "{1:0.} FPS", deltaTime * 1000f, fps).ToUpperInvariant();
    }
}
