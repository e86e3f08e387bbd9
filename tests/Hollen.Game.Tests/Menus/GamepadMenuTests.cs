using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;
using Hollen.Tests;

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
        throw new Xunit.Sdk.XunitException($"the focus never reached {what} at {target}: it is at {Pad(m).FocusRect}");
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

    private static OnScreenKeyboard Keys(MenuWorld m) => m.World.GetSystem<GuiSystem>()!.Keyboard;

    /// <summary>With the keys up: B deletes what the field holds, the text is typed key by key, Start keeps it.</summary>
    private static void PadFill(MenuWorld m, string text)
    {
        Assert.True(Keys(m).IsOpen, "A on the field did not bring the keys up");
        for (int guard = 0; Keys(m).Text.Length > 0 && guard < 64; guard++)
            Tap(m, GamepadButton.B);
        PadTyping.Type(Keys(m), m.Input, () => m.Step(), text);
        Tap(m, GamepadButton.Start);
        Assert.False(Keys(m).IsOpen);
    }

    [Fact]
    public void DirectConnectAndANewCharactersNameAreTypedWithThePadAlone()
    {
        using var m = new MenuWorld();
        m.Step(2);
        PadPress(m, "Main/Join");
        Assert.Equal("Join", m.OpenPanel);
        PadPress(m, "Join/Address");
        PadFill(m, "10.0.0.7");
        PadPress(m, "Join/Port");
        PadFill(m, "25001");
        Assert.Equal("25001", m.Get<InputField>("Join/Port").Value);
        PadPress(m, "Join/Connect");
        Assert.Equal("LoadCharacter", m.OpenPanel);
        GameServer server = Varnix.Of(m.World).gameServer!;
        Assert.Equal(("10.0.0.7", 25001), (server.IPServer, server.Port));

        PadPress(m, "LoadCharacter/Enter");
        SceneObject card = m.Find("Looks/View/Strip")!.Transform.Children[0].SceneObject;
        PadPress(m, card.GetComponent<RectTransform>()!.ScreenRect, "the first look");
        Assert.Equal("NewCharacter", m.OpenPanel);
        InputField name = m.Get<InputField>("NewCharacter/Name");
        string before = name.Value;
        // Back puts the name back as it was; then the new one is typed and kept.
        PadPress(m, "NewCharacter/Name");
        PadTyping.Type(Keys(m), m.Input, () => m.Step(), "zz");
        Tap(m, GamepadButton.Back);
        Assert.Equal(before, name.Value);
        Assert.Equal("NewCharacter", m.OpenPanel); // the keys' Back is not the menu's
        PadPress(m, "NewCharacter/Name");
        // The game is in Russian (as it starts): the keys offer its letters beside the Latin ones.
        PadFill(m, "Mila Жук");
        PadPress(m, "NewCharacter/Create");
        CharacterSaveData made = Assert.Single(Varnix.Of(m.World).playerSave!.LoadAllCharacters());
        Assert.Equal("Mila Жук", made.PlayerName);
    }

    [Fact]
    public void TheClassicMenusAddressFieldIsTypedWithThePadAndTheGameConnectsThere()
    {
        using var m = new MenuWorld(scene: "mainmenu");
        m.Step(4);
        Mainmenu menu = m.World.FindObjectOfType<Mainmenu>()!;
        menu.PageState = 3;
        m.Step();
        menu.delta = 0f;
        m.Step();
        Rect address = m.Drawn(Varnix.Of(m.World).gameServer!.IPServer, GuiDrawKind.TextField)!.Value;
        PadPress(m, address, "the address field");
        PadFill(m, "10.0.0.7");
        Assert.Equal("10.0.0.7", Varnix.Of(m.World).gameServer!.IPServer);
        PadPress(m, m.Drawn("Connect")!.Value, "Connect");
        Assert.Equal(1, menu.PageState);
        Varnix.Of(m.World).playerSave!.CreateCharacter(new CharacterSaveData { PlayerName = "Mila" });
        m.World.FindObjectOfType<CharacterCreator>()!.OpenCharacter();
        m.Step();
        menu.delta = 0f; // the page at rest
        m.Step();
        // Down the page to the button, as a player would.
        Rect enter = m.Drawn("Enter world")!.Value;
        for (int i = 0; i < 6 && Pad(m).FocusRect != enter; i++)
            Tap(m, GamepadButton.DPadDown);
        Assert.Equal(enter, Pad(m).FocusRect);
        Tap(m, GamepadButton.A);
        m.Step(2);
        Assert.True(m.World.Log.Contains("Connecting to : 10.0.0.7"));
    }
}
