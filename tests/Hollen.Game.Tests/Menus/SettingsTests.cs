/*
 * Checks that the player's settings take effect, are stored, survive a restart and can be reset,
 * along with the intro, the label languages, the frame counter and the sound volumes. Tests of a
 * single component build it in a bare GameFixture world; those that need the real menu or a second
 * launch use MenuWorld and its Restart. Most changes are made by calling the settings components
 * directly, then stepping frames so that labels and bindings catch up before they are read.
 */
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.Menus;

public class SettingsTests
{
    /// <summary>
    /// Steps 1 to 5 stand for 0.15, 0.25, 0.4, 0.5 and 0.6. With nothing stored the result is that
    /// of step 3, while 2.5 matches no step and leaves the controller at its own 15.
    /// </summary>
    [Theory]
    [InlineData(null, 0.4f)]
    [InlineData(1f, 0.15f)]
    [InlineData(2f, 0.25f)]
    [InlineData(3f, 0.4f)]
    [InlineData(4f, 0.5f)]
    [InlineData(5f, 0.6f)]
    [InlineData(2.5f, 15f)] // not a step: the controller keeps its own
    public void TheStoredStepSetsTheControllersSensitivityOnceItIsFound(float? stored, float expected)
    {
        using var f = new GameFixture();
        using var _ = f.World.MakeCurrent();
        if (stored is { } s)
            f.World.Prefs.SetFloat("sensdata", s);
        // Added before any controller exists, so it has to find the player in a later frame. The
        // log line must appear just when the key is absent.
        SensMaster sens = f.World.CreateObject("Settings").AddComponent<SensMaster>();
        f.Step(2);
        Assert.Equal(stored is null, f.World.Log.Contains("нету ключа"));
        FPSController fps = f.World.CreateObject("Player").AddComponent<FPSController>();
        f.Step(3);
        Assert.Same(fps, sens.player);
        Assert.Equal((expected, expected), (fps.sensitivityX, fps.sensitivityY));
    }

    [Fact]
    public void TheMiddleStepTurnsAboutNinetyDegreesForAThousandCounts()
    {
        // The look chain of the character templates: the axis (a tenth per count), the input
        // controller's scale and the middle step.
        var input = new FPSInputController();
        // 1000 counts times 0.1 times the middle step's 0.4 is 40, so the range of 80 to 100
        // degrees holds for a LookScale between 2 and 2.5.
        float degrees = 1000f * 0.1f * input.LookScale * SensMaster.StepValue(3)!.Value;
        Assert.InRange(degrees, 80f, 100f);
    }

    [Fact]
    public void TheCounterSwitchFlipsAndTwiceLeavesTheStoreAsItWas()
    {
        using var m = new MenuWorld();
        SensMaster sens = m.World.FindObjectOfType<SensMaster>()!;
        Assert.False(sens.mode);
        sens.Showfps();
        m.Step();
        // The presence of the key is what marks the counter as on; switching off removes it again
        // instead of storing a zero.
        Assert.True(m.World.Prefs.HasKey("showfps"));
        Assert.True(sens.textfps!.Enabled);
        sens.Showfps();
        m.Step();
        Assert.False(m.World.Prefs.HasKey("showfps"));
        Assert.False(sens.textfps.Enabled);
        Assert.Equal("OFF", sens.textshow!.Value);
    }

    [Fact]
    public void SettingsLanguageAndKeysPersistAcrossARestart()
    {
        using var first = new MenuWorld();
        // A fresh install speaks Russian.
        Assert.Equal("Играть", first.Get<Text>("Main/Play").Value);
        first.World.FindObjectOfType<MainMenuManager>()!.Panels!.OpenPanelByName("Main");
        first.World.FindObjectOfType<PanelsManager>(); // the settings' own manager opens by name below
        first.World.Find("SettingsCanvas")!.GetComponent<PanelsManager>()!.OpenPanelByName("Settings");
        first.Step();
        SettingsPanel panel = first.World.FindObjectOfType<SettingsPanel>()!;
        first.World.FindObjectOfType<SensMaster>()!.Sensitivity(5f);
        panel.ToggleInvertY();
        panel.SetFieldOfView(85f);
        panel.SetMasterVolume(0.3f);
        panel.SetMusicVolume(0.2f);
        panel.SetEffectsVolume(0.7f);
        panel.ToggleFullscreen();
        Assert.Equal("Субтитры звуков", first.Get<Text>("Settings/Box/Captions label").Value);
        Assert.Equal("OFF", first.Get<Text>("Settings/Box/Captions").Value);
        first.Click("Settings/Box/Captions");
        Assert.Equal("ON", first.Get<Text>("Settings/Box/Captions").Value);
        first.Click("Settings/Box/English");
        first.Step();
        Assert.Equal("Play", first.Get<Text>("Main/Play").Value); // every label follows at once
        Assert.Equal("Sound captions", first.Get<Text>("Settings/Box/Captions label").Value);

        // Rebinding: the next key; a key another action has is taken, with a warning.
        panel.Rebind(4); // Jump
        first.Step();
        Tap(first, KeyCode.E);
        // A key in use elsewhere is not refused: Jump takes E and the message names the other
        // action, Use.
        Assert.Equal(new[] { KeyCode.E }, first.Input.GetButtonBinding("Jump")!.Keys);
        Assert.Equal("E is also the key for \"Use\".", panel.keyMessage!.Value);
        // Forward is the positive side of the Vertical axis and not a button, so after the restart
        // its key is looked up in the axis binding.
        panel.Rebind(0); // Forward
        first.Step();
        Tap(first, KeyCode.T);

        using MenuWorld m = first.Restart();
        PreferenceStore p = m.World.Prefs;
        // The stored value is the step, 5, not the sensitivity of 0.6 it stands for.
        Assert.Equal(5f, m.World.FindObjectOfType<SensMaster>()!.sensx);
        Assert.True(GameSettings.InvertY);
        Assert.Equal(85f, GameSettings.FieldOfView);
        Assert.Equal((0.3f, 0.2f, 0.7f), (m.World.Audio.MasterVolume, m.World.Audio.MusicVolume, m.World.Audio.EffectsVolume));
        Assert.True(m.World.Graphics.Application.Fullscreen);
        Assert.True(SoundCaptions.IsOn(m.World));
        Assert.Equal(1, p.GetInt("language"));
        Assert.Equal("Play", m.Get<Text>("Main/Play").Value);
        Assert.Equal(new[] { KeyCode.E }, m.Input.GetButtonBinding("Jump")!.Keys);
        Assert.Equal(new[] { KeyCode.T }, m.Input.GetAxisBinding("Vertical")!.Positive);

        // Back to the defaults: look, sound, picture and keys; the language stays.
        m.World.FindObjectOfType<SettingsPanel>(includeInactive: true)!.ResetToDefaults();
        // The panel was found with includeInactive because the settings are closed after a
        // restart; the reset has to work without opening them.
        Assert.False(GameSettings.InvertY);
        Assert.False(SoundCaptions.IsOn(m.World));
        Assert.Equal(1f, m.World.Audio.MasterVolume);
        Assert.Equal(new[] { KeyCode.Space }, m.Input.GetButtonBinding("Jump")!.Keys);
        // The reset removes the key instead of writing a step, which leaves the same state as a
        // new install.
        Assert.False(p.HasKey("sensdata"));
        Assert.Equal(1, p.GetInt("language"));
    }

    [Fact]
    public void AGamepadButtonRebindsAButtonButNotAWalkingDirectionAndIsKept()
    {
        using var first = new MenuWorld();
        first.World.Find("SettingsCanvas")!.GetComponent<PanelsManager>()!.OpenPanelByName("Settings");
        first.Step();
        SettingsPanel panel = first.World.FindObjectOfType<SettingsPanel>()!;
        Assert.Equal("Space / pad A", panel.keyTexts[4].Value);
        panel.Rebind(0); // Forward: the left stick walks
        first.Step();
        PadTap(first, GamepadButton.Y);
        // Y is turned down for a walking direction, and the panel goes on waiting for a key for
        // Forward. The Rebind call below moves that wait to Jump.
        Assert.Equal(0, panel.waitingFor);
        Assert.Equal("«Вперёд» на геймпаде — левый стик: нажмите клавишу", panel.keyMessage!.Value); // in the default language
        panel.Rebind(4); // Jump
        first.Step();
        PadTap(first, GamepadButton.Y);
        Assert.Equal(new[] { GamepadButton.Y }, first.Input.GetButtonBinding("Jump")!.Gamepad);
        // Keyboard and gamepad bindings are kept apart: taking pad Y replaces pad A and leaves
        // Space alone, hence the label "Space / pad Y".
        Assert.Equal(new[] { KeyCode.Space }, first.Input.GetButtonBinding("Jump")!.Keys);
        Assert.Equal("Кнопка геймпада Y также отвечает за «Инвентарь».", panel.keyMessage!.Value);
        Assert.Equal("Space / pad Y", panel.keyTexts[4].Value);

        using MenuWorld m = first.Restart();
        Assert.Equal(new[] { GamepadButton.Y }, m.Input.GetButtonBinding("Jump")!.Gamepad);
        m.World.FindObjectOfType<SettingsPanel>(includeInactive: true)!.ResetToDefaults();
        Assert.Equal(new[] { GamepadButton.A }, m.Input.GetButtonBinding("Jump")!.Gamepad);
    }

    /// <summary>
    /// Holds the button for one frame and lets it go for another, so that the game sees both the
    /// press and the release. The panel must already be waiting when a rebind is tested.
    /// </summary>
    private static void PadTap(MenuWorld m, GamepadButton b)
    {
        m.Input.SetGamepadButton(b, true);
        m.Step();
        m.Input.SetGamepadButton(b, false);
        m.Step();
    }

    private static void Tap(MenuWorld m, KeyCode key)
    {
        m.Input.Press(key);
        m.Step(2);
    }

    [Fact]
    public void TheFullResetAsksFirstKeepsCharactersAndBringsTheIntroBackWithoutSkip()
    {
        using var first = new MenuWorld(skipIntro: false);
        Assert.True(first.World.Log.Contains("первый запуск"));
        Assert.Null(first.Find("IntroCanvas/Skip")); // the first launch can't be skipped
        Assert.NotNull(first.Find("IntroCanvas/Slide 1"));
        // Gives the full reset something to remove; the character made next is what it must spare.
        first.World.Prefs.SetString("StartScene", "sandbox");
        first.World.Prefs.SetInt("language", 1);
        CreateResult made = Varnix.Of(first.World).playerSave!.CreateCharacter(new CharacterSaveData { PlayerName = "Mila" });

        using MenuWorld second = first.Restart(skipIntro: false);
        // A later launch offers the skip button for a while.
        Assert.NotNull(second.Find("IntroCanvas/Skip"));
        second.Click("IntroCanvas/Skip");
        Assert.Null(second.Find("IntroCanvas/Slide 1"));
        Assert.Null(second.Find("IntroCanvas/Skip"));

        SensMaster sens = second.World.FindObjectOfType<SensMaster>()!;
        sens.AskDeletePrefs();
        Assert.NotNull(sens.confirmDelete!);
        Assert.True(sens.confirmDelete.ActiveSelf);
        sens.CancelDeletePrefs();
        Assert.True(second.World.Prefs.HasKey("language"));
        // Cancelling left the language in place, so the question is asked anew before the deletion
        // is confirmed.
        sens.AskDeletePrefs();
        sens.DeletePrefs();
        PreferenceStore p = second.World.Prefs;
        foreach (string key in new[] { "language", "firslaunch", "StartScene", "user_name", "sensdata", "showfps" })
            Assert.False(p.HasKey(key), key);
        Assert.Equal("Mila", p.GetString("CHARACTER_" + made.CharacterKey));

        using MenuWorld third = second.Restart(skipIntro: false);
        // With the launch mark deleted, this third start counts as a first one again: the slides
        // play and no skip button is offered. The three worlds share the directory of the first,
        // which is disposed last and deletes it.
        Assert.Null(third.Find("IntroCanvas/Skip"));
        Assert.NotNull(third.Find("IntroCanvas/Slide 1"));
    }

    [Fact]
    public void TheSkipButtonGoesAfterItsTimeAndTheSlidesPlayThrough()
    {
        using var first = new MenuWorld(skipIntro: false);
        using MenuWorld m = first.Restart(skipIntro: false);
        Assert.NotNull(m.Find("IntroCanvas/Skip"));
        // After 1020 frames the first slide is gone, the third is up and the button remains; 420
        // frames later, at 1440, slide and button are both gone. The counts are points between the
        // changes, not their exact times, so altered slide lengths may need new ones.
        m.Step(60 * 17);
        Assert.Null(m.Find("IntroCanvas/Slide 1"));
        Assert.NotNull(m.Find("IntroCanvas/Slide 3"));
        Assert.NotNull(m.Find("IntroCanvas/Skip"));
        m.Step(60 * 7);
        Assert.Null(m.Find("IntroCanvas/Slide 3"));
        Assert.Null(m.Find("IntroCanvas/Skip"));
    }

    [Fact]
    public void ALanguageTextWithoutTheChosenLanguageShowsItsFirstEntry()
    {
        using var f = new GameFixture();
        using var _ = f.World.MakeCurrent();
        SceneObject o = f.World.CreateObject("Label");
        Text t = o.AddComponent<Text>();
        LanguageText lt = o.AddComponent<LanguageText>();
        lt.text = new[] { "Привет" };
        // Language 1 points past the end of a one-entry array, so the label has to fall back to
        // entry 0.
        f.World.Prefs.SetInt("language", 1);
        f.Step();
        Assert.Equal("Привет", t.Value);
        // The array is swapped while the label is live; the next frame must show entry 1, so the
        // choice cannot be made once at the start.
        lt.text = new[] { "Привет", "Hello" };
        f.Step();
        Assert.Equal("Hello", t.Value);
        Lang lang = o.AddComponent<Lang>();
        lang.RussianLanguage();
        f.Step();
        Assert.Equal(("Привет", 0), (t.Value, lang.language));
    }

    [Fact]
    public void TheCounterShowsWholeFramesPerSecondAndIgnoresFramesOfNoTime()
    {
        using var f = new GameFixture();
        using var _ = f.World.MakeCurrent();
        SceneObject o = f.World.CreateObject("FPS");
        var counter = o.AddComponent<bl_FramesPerSecondsPro>();
        counter.FPSText = o.AddComponent<Text>();
        // A frame of 1/60 second makes 60 a second, shown without decimals. The field must still
        // hold that value after the 30 frames.
        counter.deltaTime = 1f / 60f;
        f.Step(30);
        Assert.Equal("60 FPS", counter.FPSText.Value);
        Assert.Equal(1f / 60f, counter.deltaTime, 5);
    }

    [Fact]
    public void MusicAndEffectsHaveTheirOwnVolumesUnderTheMasterVolume()
    {
        using var f = new GameFixture();
        using var _ = f.World.MakeCurrent();
        f.World.Audio.MasterVolume = 0.5f;
        f.World.Audio.MusicVolume = 0.4f;
        f.World.Audio.EffectsVolume = 0.8f;
        var clip = GameFixture.Clip("tune");
        AudioSource music = f.World.CreateObject("Radio").AddComponent<AudioSource>();
        music.Music = true;
        // Keeps the source from starting a voice by itself, since Single below throws if a source
        // has more than one.
        music.PlayOnAwake = false;
        music.PlayOneShot(clip);
        AudioSource shot = f.World.CreateObject("Gun").AddComponent<AudioSource>();
        shot.PlayOnAwake = false;
        shot.PlayOneShot(clip);
        f.Step();
        Voice[] voices = f.World.Audio.Played.ToArray();
        // A voice's gain is the master volume times that of its group: 0.5 × 0.4 = 0.2 for the
        // source marked as music, 0.5 × 0.8 = 0.4 for the other.
        Assert.Equal(0.2f, voices.Single(v => v.Source == music).Gain, 4);
        Assert.Equal(0.4f, voices.Single(v => v.Source == shot).Gain, 4);
    }
}
