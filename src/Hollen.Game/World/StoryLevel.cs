using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Which levels are story levels: played alone, always as the same character.</summary>
public static class StoryLevels
{
    private static readonly HashSet<string> names = new(StringComparer.Ordinal) { "house" };

    public const string CharacterTemplate = "Character_Salary";

    public const string HostRefused = "The story is played alone: start it with Play.";

    public static bool IsStory(string? level) => level is not null && names.Contains(level);

    /// <summary>A story level can't be hosted: the popup says so; true when refused.</summary>
    public static bool RefuseHosting(string? level)
    {
        if (!IsStory(level))
            return false;
        Log.Warning(HostRefused);
        Popup? popup = Varnix.popup;
        if (popup != null)
            popup.ShowPopup(HostRefused);
        return true;
    }
}

/// <summary>
/// On a story level: the player is spawned as the story's character whatever was chosen in the
/// menu (the house's triggers know the player by that character's name), and carries a
/// flashlight on the camera that Z switches.
/// </summary>
public class StoryLevel : Component
{
    /// <summary>The flashlight's cone, in degrees, and its reach.</summary>
    public float FlashlightAngle = 38f;
    public float FlashlightRange = 14f;
    public float FlashlightIntensity = 2.2f;
    public Color FlashlightColor = new(1f, 0.95f, 0.85f);

    private CharacterManager? catalogue;
    private int chosenIndex = -1;
    private SceneObject? equipped;

    protected override void OnCreate()
    {
        StartFresh();
        catalogue = Varnix.characterManager;
        if (catalogue == null)
            return;
        CharacterPreset[] presets = catalogue.CharacterPresets ?? Array.Empty<CharacterPreset>();
        for (int i = 0; i < presets.Length; i++)
        {
            CharacterSystem? prefab = presets[i] is null ? null : presets[i].CharacterPrefab;
            if (prefab != null && prefab.SceneObject.Name == StoryLevels.CharacterTemplate)
            {
                chosenIndex = catalogue.CharacterIndex;
                catalogue.CharacterIndex = i;
                return;
            }
        }
        Log.Warning($"Story level: no character \"{StoryLevels.CharacterTemplate}\" in the catalogue; the chosen one plays");
    }

    // A story run always begins in bed: nothing of an earlier run's position is restored, and
    // this run's is not kept.
    private void StartFresh()
    {
        PlayerManager? pm = Varnix.playerManager;
        if (pm != null)
            pm.SavePlayer = false;
        GameManager? gm = Varnix.gameManager;
        if (gm == null)
            return;
        string key = gm.UserID + "_" + gm.PlayingLevel + "_" + gm.CharacterKey + "_" + gm.UserName;
        World!.Prefs.DeleteKey(key);
    }

    protected override void OnDestroy()
    {
        // The menu's choice stands for the other levels.
        if (catalogue != null && chosenIndex >= 0)
            catalogue.CharacterIndex = chosenIndex;
    }

    protected override void OnUpdate()
    {
        // Each character the player gets: after waking, or after the cellar's puddle, the new one
        // needs its flashlight and hands for doors as much as the first.
        if (equipped != null)
            return;
        SceneObject? player = World!.Find(RunEnd.PlayerName);
        if (player == null)
            return;
        equipped = player;
        Camera? cam = player.GetComponentInChildren<Camera>();
        Transform holder = cam != null ? cam.Transform : player.Transform;
        SceneObject on = World.CreateObject(flashlightscript.LightName);
        on.Transform.SetParent(holder, worldPositionStays: false);
        on.Transform.LocalPosition = new Vector3(0.12f, -0.08f, 0.1f);
        var light = on.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.SpotAngle = FlashlightAngle;
        light.Range = FlashlightRange;
        light.Intensity = FlashlightIntensity;
        light.Color = FlashlightColor;
        player.AddComponent<flashlightscript>();
        // Doors that swing by hand (the bathroom's, the wardrobe's) open with E while looked at.
        if (cam != null)
        {
            SceneObject hint = World.CreateObject("Door hint");
            hint.AddComponent<HintLabel>().Text = "E  open / close";
            hint.SetActive(false);
            cam.SceneObject.AddComponent<CameraDoorScript.CameraOpenDoor>().text = hint;
        }
    }
}
