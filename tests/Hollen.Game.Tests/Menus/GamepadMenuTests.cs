using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Game.Tests.Menus;

/// <summary>The menus and panels worked with the gamepad alone, as a player on a sofa would.</summary>
public class GamepadMenuTests
{
    private static GamepadNavigator Pad(MenuWorld m) => m.World.GetSystem<GuiSystem>()!.Pad;

    private static void Tap(MenuWorld m, GamepadButton b)
    {
        m.Input.SetGamepadButton(b, true);
        m.Step();
        m.Input.SetGamepadButton(b, false);
        m.Step();
    }

    /// <summary>Walks the focus with the d-pad to the control at that rectangle, as a player looking at the screen would, and presses A.</summary>
    private static void PadPress(MenuWorld m, Rect target, string what)
    {
        if (!Pad(m).Showing)
            Tap(m, GamepadButton.DPadDown);
        for (int i = 0; i < 40; i++)
        {
            Rect at = Pad(m).FocusRect ?? throw new Xunit.Sdk.XunitException($"no focus on the way to {what}: {Pad(m).TargetCount} targets, cursor {m.Input.LockState}, showing {Pad(m).Showing}");
            Vector2 v = target.Center - at.Center;
            if (v.Length() < 1f)
            {
                Tap(m, GamepadButton.A);
                m.Step(2);
                return;
            }
            bool sideways = MathF.Abs(v.X) > MathF.Abs(v.Y);
            Tap(m, sideways ? (v.X > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft) : (v.Y > 0 ? GamepadButton.DPadDown : GamepadButton.DPadUp));
            if (Pad(m).FocusRect == at && v.X != 0f && v.Y != 0f)
                Tap(m, !sideways ? (v.X > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft) : (v.Y > 0 ? GamepadButton.DPadDown : GamepadButton.DPadUp));
            if (Pad(m).FocusRect == at)
                throw new Xunit.Sdk.XunitException($"the focus is stuck at {at} on the way to {what} at {target}");
        }
        throw new Xunit.Sdk.XunitException($"the focus never reached {what}");
    }

    private static void PadPress(MenuWorld m, string path) => PadPress(m, m.Get<RectTransform>(path).ScreenRect, path);

    [Fact]
    public void ANewPlayerGoesFromTheMainMenuIntoTheSandboxAndThroughTheGameMenuWithTheGamepad()
    {
        using var m = new MenuWorld();
        m.Step(2);
        Assert.Equal("Main", m.OpenPanel);
        PadPress(m, "Main/Play");
        Assert.Equal("LoadCharacter", m.OpenPanel);
        PadPress(m, "LoadCharacter/Enter");
        Assert.Equal("Looks", m.OpenPanel);
        SceneObject card = m.Find("Looks/View/Strip")!.Transform.Children[1].SceneObject;
        PadPress(m, card.GetComponent<RectTransform>()!.ScreenRect, "the second look");
        Assert.Equal("NewCharacter", m.OpenPanel);
        // No keyboard: the player's own name is there already.
        Assert.Equal(m.Game.UserName, m.Get<InputField>("NewCharacter/Name").Value);
        PadPress(m, "NewCharacter/Create");
        Assert.Equal("LoadCharacter", m.OpenPanel);
        CharacterSaveData made = Assert.Single(Varnix.Of(m.World).playerSave!.LoadAllCharacters());
        Assert.Equal(m.Game.UserName, made.PlayerName);
        PadPress(m, "LoadCharacter/Enter");
        m.Step(5);
        Assert.Equal("sandbox", m.World.Scenes.CurrentName);

        // In play the gamepad plays: no focus shows.
        m.Step(30);
        Assert.True(MouseLock.MouseLocked);
        Assert.False(Pad(m).Showing);
        GameMenu menu = m.World.FindObjectOfType<GameMenu>()!;
        Tap(m, GamepadButton.Start);
        Assert.True(menu.Toggle);
        Assert.False(MouseLock.MouseLocked);
        // B steps back out of the menu; Start opens it again, and its buttons are worked with A.
        Tap(m, GamepadButton.B);
        Assert.False(menu.Toggle);
        Assert.True(MouseLock.MouseLocked);
        Tap(m, GamepadButton.Start);
        Assert.True(menu.Toggle);
        PadPress(m, "Game Menu/Menu/Resume");
        Assert.False(menu.Toggle);
        Assert.True(MouseLock.MouseLocked);
        Assert.Equal(1f, m.World.Time.TimeScale);
    }

    [Fact]
    public void TheSettingsAreWorkedWithThePadAndARowWaitingForAButtonTakesTheNextOne()
    {
        using var m = new MenuWorld();
        Varnix.Of(m.World).playerSave!.CreateCharacter(new CharacterSaveData { PlayerName = "Mila", CharacterIndex = 1 });
        m.World.FindObjectOfType<CharacterCreatorCanvas>()!.RefreshCharacters();
        m.World.FindObjectOfType<MainMenuManager>()!.StartSinglePlayer();
        m.World.FindObjectOfType<MainMenuManager>()!.EnterWorld();
        m.Step(5);
        Tap(m, GamepadButton.Start);
        PadPress(m, "Game Menu/Menu/Settings button");
        SettingsPanel panel = m.World.FindObjectOfType<SettingsPanel>()!;
        Assert.True(panel.SceneObject.ActiveInHierarchy);

        Slider sensitivity = m.Get<Slider>("Settings/Sensitivity");
        float before = sensitivity.Value;
        PadPress(m, "Settings/Sensitivity");
        Tap(m, GamepadButton.DPadRight);
        Assert.True(sensitivity.Value > before);

        // A chooses the row; the button pressed next is the new one, whatever it is (B too).
        PadPress(m, "Settings/Jump key");
        Assert.Equal(4, panel.waitingFor);
        Tap(m, GamepadButton.B);
        Assert.Equal(-1, panel.waitingFor);
        Assert.Equal(new[] { GamepadButton.B }, m.Input.GetButtonBinding("Jump")!.Gamepad);
        Assert.True(panel.SceneObject.ActiveInHierarchy);

        // Then B steps back out of the settings, and again out of the menu.
        Tap(m, GamepadButton.B);
        Assert.False(panel.SceneObject.ActiveInHierarchy);
        Tap(m, GamepadButton.B);
        Assert.False(m.World.FindObjectOfType<GameMenu>()!.Toggle);
        Assert.True(MouseLock.MouseLocked);
    }
}
