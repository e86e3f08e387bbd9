using System.Globalization;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>The game's stored settings beyond the engine's own: their keys, defaults and reset.</summary>
public static class GameSettings
{
    public const string InvertYKey = "hollen.look.invertY";
    public const string FieldOfViewKey = "hollen.look.fov";
    public const float DefaultFieldOfView = 60f;
    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 100f;

    /// <summary>Captions for the sounds that carry meaning: 1 on, absent or 0 off.</summary>
    public const string CaptionsKey = "hollen.captions";

    public static bool InvertY => World.Current is { } w && w.Prefs.GetInt(InvertYKey, 0) != 0;

    public static float FieldOfView =>
        World.Current is { } w ? Math.Clamp(w.Prefs.GetFloat(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;

    /// <summary>The buttons and key axes a player may rebind, with the names the settings show.</summary>
    public static readonly (string Binding, string Label, string RussianLabel)[] Rebindable =
    {
        ("Vertical+", "Forward", "Вперёд"), ("Vertical-", "Back", "Назад"), ("Horizontal-", "Left", "Влево"), ("Horizontal+", "Right", "Вправо"),
        ("Jump", "Jump", "Прыжок"), ("Fire3", "Use", "Использовать"), ("Inventory", "Inventory", "Инвентарь"),
    };

    /// <summary>An action's name in the chosen language.</summary>
    public static string ActionName(World w, int index) =>
        LanguageText.Pick(w, Rebindable[index].RussianLabel, Rebindable[index].Label);

    /// <summary>The look, sound, picture and key settings back to their defaults (the language and characters stay).</summary>
    public static void ResetToDefaults(World w)
    {
        PreferenceStore p = w.Prefs;
        foreach (string key in new[] { "sensdata", "showfps", InvertYKey, FieldOfViewKey, CaptionsKey, AudioState.VolumePrefKey,
                     AudioState.MusicVolumePrefKey, AudioState.EffectsVolumePrefKey, QualityState.PrefKey })
            p.DeleteKey(key);
        w.Graphics.Application.Fullscreen = false;
        if (w.GetSystem<InputSystem>() is { } input)
        {
            foreach (var b in input.Buttons.ToArray())
                input.ResetBinding(b.Name);
            foreach (var a in input.Axes.ToArray())
                input.ResetBinding(a.Name);
        }
        w.Graphics.Quality.SetQualityLevel(QualityState.DefaultLevel, true);
    }

    /// <summary>
    /// The full reset: every setting, the language, the first-launch mark, the last level and the
    /// player name. Stored characters, storage boxes and saved games are the player's and stay.
    /// </summary>
    public static void DeleteSettings(World w)
    {
        ResetToDefaults(w);
        foreach (string key in new[] { "language", "firslaunch", "StartScene", "user_name" })
            w.Prefs.DeleteKey(key);
    }
}

/// <summary>
/// The settings panel's other controls: invert look, field of view, the three volumes,
/// fullscreen, sound captions, key rebinding (with a warning when a key is taken) and the reset to defaults.
/// </summary>
public class SettingsPanel : Component
{
    public Text? invertText;
    public Slider? fovSlider;
    public Text? fovText;
    public Slider? masterSlider;
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Text? fullscreenText;
    public Text? captionsText;

    /// <summary>One text per rebindable action, in the order of <see cref="GameSettings.Rebindable"/>.</summary>
    public Text[] keyTexts = Array.Empty<Text>();

    /// <summary>Says what is going on with a rebinding (waiting for a key, a key that is taken).</summary>
    public Text? keyMessage;

    /// <summary>The action waiting for its new key, -1 for none.</summary>
    public int waitingFor = -1;

    // The frame the row was chosen: the gamepad's A that chose it is not the button to bind.
    private int waitStarted = -1;

    protected override void OnEnable()
    {
        waitingFor = -1;
        if (keyMessage != null)
            keyMessage.Value = "";
        Refresh();
    }

    /// <summary>Shows the stored values on the controls.</summary>
    public void Refresh()
    {
        World w = World!;
        if (fovSlider != null)
            fovSlider.SetValueWithoutNotify(GameSettings.FieldOfView);
        if (masterSlider != null)
            masterSlider.SetValueWithoutNotify(w.Audio.MasterVolume);
        if (musicSlider != null)
            musicSlider.SetValueWithoutNotify(w.Audio.MusicVolume);
        if (effectsSlider != null)
            effectsSlider.SetValueWithoutNotify(w.Audio.EffectsVolume);
        ShowTexts();
    }

    private void ShowTexts()
    {
        World w = World!;
        if (invertText != null)
            invertText.Value = GameSettings.InvertY ? "ON" : "OFF";
        if (fovText != null)
            fovText.Value = GameSettings.FieldOfView.ToString("0", CultureInfo.InvariantCulture);
        if (fullscreenText != null)
            fullscreenText.Value = w.Graphics.Application.Fullscreen ? "ON" : "OFF";
        if (captionsText != null)
            captionsText.Value = SoundCaptions.IsOn(w) ? "ON" : "OFF";
        InputSystem? input = w.GetSystem<InputSystem>();
        for (int i = 0; i < keyTexts.Length && i < GameSettings.Rebindable.Length; i++)
        {
            if (keyTexts[i] == null)
                continue;
            keyTexts[i].Value = i == waitingFor ? "..." : input is null ? "" : KeyNames(Keys(input, GameSettings.Rebindable[i].Binding)) + PadNames(input, GameSettings.Rebindable[i].Binding);
        }
    }

    protected override void OnUpdate()
    {
        if (waitingFor < 0)
            return;
        InputSystem? input = World!.GetSystem<InputSystem>();
        if (input is null)
            return;
        // While it waits, the gamepad's buttons are for binding, not for moving about the panel.
        World.GetSystem<Hollen.Engine.Gui.GuiSystem>()?.Pad.Suspend();
        foreach (KeyCode k in input.KeyEvents)
        {
            if (k == KeyCode.Escape)
            {
                waitingFor = -1;
                Say("");
                ShowTexts();
                return;
            }
            if (k is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)
                continue;
            Bind(waitingFor, k);
            return;
        }
        foreach (GamepadButton g in input.GamepadEvents)
        {
            if (World.Time.FrameCount == waitStarted)
                break;
            if (g == GamepadButton.Start)
            {
                waitingFor = -1;
                Say("");
                ShowTexts();
                return;
            }
            BindPad(waitingFor, g);
            return;
        }
    }

    private void BindPad(int index, GamepadButton pad)
    {
        InputSystem input = World!.GetSystem<InputSystem>()!;
        string binding = GameSettings.Rebindable[index].Binding;
        // The sticks move; a gamepad button goes to a button, not to one direction of walking.
        if (binding.EndsWith('+') || binding.EndsWith('-'))
        {
            string action = GameSettings.ActionName(World, index);
            Say(LanguageText.Pick(World, $"«{action}» на геймпаде — левый стик: нажмите клавишу",
                $"\"{action}\" is the left stick on a gamepad: press a key"));
            return;
        }
        waitingFor = -1;
        string? other = null;
        for (int i = 0; i < GameSettings.Rebindable.Length; i++)
        {
            if (i != index && input.GetButtonBinding(GameSettings.Rebindable[i].Binding) is { } b && b.Gamepad.Contains(pad))
                other = GameSettings.ActionName(World, i);
        }
        input.RebindGamepad(binding, pad);
        Say(other is null ? "" : LanguageText.Pick(World, $"Кнопка геймпада {pad} также отвечает за «{other}».",
            $"Gamepad {pad} is also the button for \"{other}\"."));
        ShowTexts();
    }

    public void ToggleInvertY()
    {
        World!.Prefs.SetInt(GameSettings.InvertYKey, GameSettings.InvertY ? 0 : 1);
        ShowTexts();
    }

    public void SetFieldOfView(float fov)
    {
        World!.Prefs.SetFloat(GameSettings.FieldOfViewKey, Math.Clamp(fov, GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView));
        ShowTexts();
    }

    public void SetMasterVolume(float v) => World!.Audio.MasterVolume = v;

    public void SetMusicVolume(float v) => World!.Audio.MusicVolume = v;

    public void SetEffectsVolume(float v) => World!.Audio.EffectsVolume = v;

    public void ToggleCaptions()
    {
        World!.Prefs.SetInt(GameSettings.CaptionsKey, SoundCaptions.IsOn(World) ? 0 : 1);
        ShowTexts();
    }

    public void ToggleFullscreen()
    {
        ApplicationState app = World!.Graphics.Application;
        app.Fullscreen = !app.Fullscreen;
        ShowTexts();
    }

    /// <summary>The next key pressed becomes the key of action <paramref name="index"/> (Escape cancels).</summary>
    public void Rebind(int index)
    {
        if (index < 0 || index >= GameSettings.Rebindable.Length)
            return;
        waitingFor = index;
        waitStarted = World!.Time.FrameCount;
        string action = GameSettings.ActionName(World!, index);
        Say(LanguageText.Pick(World!, $"Нажмите клавишу или кнопку геймпада для «{action}» (Escape — отмена)",
            $"Press a key or gamepad button for \"{action}\" (Escape cancels)"));
        ShowTexts();
    }

    public void ResetToDefaults()
    {
        waitingFor = -1;
        GameSettings.ResetToDefaults(World!);
        SensMaster? sens = World!.FindObjectOfType<SensMaster>();
        if (sens != null)
        {
            sens.sensx = 3f;
            sens.mode = false;
            if (sens.slider != null)
                sens.slider.SetValueWithoutNotify(3f);
            if (sens.slider2 != null)
                sens.slider2.SetValueWithoutNotify(3f);
        }
        graphics_settings? quality = World.FindObjectOfType<graphics_settings>();
        if (quality != null && quality.dropDown != null)
            quality.dropDown.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        Say(LanguageText.Pick(World, "Настройки сброшены.", "Settings are back to their defaults."));
        Refresh();
    }

    private void Bind(int index, KeyCode key)
    {
        InputSystem input = World!.GetSystem<InputSystem>()!;
        string binding = GameSettings.Rebindable[index].Binding;
        waitingFor = -1;
        // A key that another action uses is still taken (both then answer to it), but the player hears of it.
        string? other = null;
        for (int i = 0; i < GameSettings.Rebindable.Length; i++)
        {
            if (i != index && Keys(input, GameSettings.Rebindable[i].Binding).Contains(key))
                other = GameSettings.ActionName(World, i);
        }
        SetKeys(input, binding, key);
        Say(other is null ? "" : LanguageText.Pick(World, $"{key} также клавиша для «{other}».", $"{key} is also the key for \"{other}\"."));
        ShowTexts();
    }

    private void Say(string text)
    {
        if (keyMessage != null)
            keyMessage.Value = text;
    }

    private static KeyCode[] Keys(InputSystem input, string binding)
    {
        if (binding.EndsWith('+') || binding.EndsWith('-'))
        {
            AxisBinding? a = input.GetAxisBinding(binding[..^1]);
            return a is null ? Array.Empty<KeyCode>() : binding.EndsWith('+') ? a.Positive : a.Negative;
        }
        ButtonBinding? b = input.GetButtonBinding(binding);
        return b is null ? Array.Empty<KeyCode>() : b.Keys;
    }

    private static void SetKeys(InputSystem input, string binding, KeyCode key)
    {
        if (binding.EndsWith('+') || binding.EndsWith('-'))
        {
            string axis = binding[..^1];
            AxisBinding? a = input.GetAxisBinding(axis);
            if (a is null)
                return;
            if (binding.EndsWith('+'))
                input.RebindAxis(axis, new[] { key }, a.Negative);
            else
                input.RebindAxis(axis, a.Positive, new[] { key });
            return;
        }
        input.RebindButton(binding, key);
    }

    private static string PadNames(InputSystem input, string binding) =>
        input.GetButtonBinding(binding) is { Gamepad.Length: > 0 } b ? " / pad " + string.Join(" / ", b.Gamepad) : "";

    private static string KeyNames(KeyCode[] keys) => keys.Length == 0 ? "-" : string.Join(" / ", keys);
}
