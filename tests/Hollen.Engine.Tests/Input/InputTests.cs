/*
 * Checks what an InputSystem reports for simulated keys, mouse, gamepad and on-screen controls,
 * and how its bindings are loaded, changed and kept. Most tests set a state through calls such as
 * Press, Hold or MovePointer, step a GuiFixture so that the frame takes it in, and then read the
 * result. Tests of saved settings share one in-memory PreferenceStore between two fixtures, the
 * second acting as a later run. The static Input and Cursor classes work on the current world, so
 * their use is wrapped in MakeCurrent.
 */
using System.Numerics;
using Hollen.Engine.Input;
using Hollen.Engine.Tests.Gui;

namespace Hollen.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void APressGoesDownForOneFrameThenComesUp()
    {
        using var f = new GuiFixture();
        f.Input.Press(KeyCode.Space);
        f.Step();
        Assert.True(f.Input.GetKeyDown(KeyCode.Space));
        Assert.True(f.Input.GetKey(KeyCode.Space));
        Assert.True(f.Input.GetButtonDown("Jump"));
        f.Step();
        Assert.False(f.Input.GetKey(KeyCode.Space));
        Assert.True(f.Input.GetKeyUp(KeyCode.Space));
        Assert.True(f.Input.GetButtonUp("Jump"));
        f.Step();
        Assert.False(f.Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void AHeldKeyStaysDownWithoutRepeatingItsEdge()
    {
        using var f = new GuiFixture();
        // Mouse buttons are held as key codes but read by number, and Mouse0 feeds both Shoot and
        // Fire1. The held state lasts until Release, the down edge for one frame.
        f.Input.Hold(KeyCode.Mouse0);
        f.Step();
        Assert.True(f.Input.GetMouseButtonDown(0));
        Assert.True(f.Input.GetButtonDown("Shoot"));
        f.Step(3);
        Assert.True(f.Input.GetMouseButton(0));
        Assert.False(f.Input.GetMouseButtonDown(0));
        Assert.True(f.Input.GetButton("Fire1"));
        f.Input.Release(KeyCode.Mouse0);
        f.Step();
        Assert.True(f.Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void KeyAxesEaseInSnapOnReversalAndFallBack()
    {
        using var f = new GuiFixture();
        f.Input.Hold(KeyCode.D);
        f.Step();
        Assert.Equal(1f, f.Input.GetAxisRaw("Horizontal"));
        // The eased value grows by 3 per second, so one frame of 1/60 s gives 0.05 and full
        // deflection takes 20 frames; 30 are enough. The raw value is 1 at once.
        Assert.Equal(3f / 60f, f.Input.GetAxis("Horizontal"), 4);
        f.Step(30);
        Assert.Equal(1f, f.Input.GetAxis("Horizontal"), 4);
        f.Input.Release(KeyCode.D);
        f.Input.Hold(KeyCode.LeftArrow);
        f.Step();
        // Snap: the reversal starts from 0, not from +1.
        Assert.Equal(-3f / 60f, f.Input.GetAxis("Horizontal"), 4);
        f.Input.Release(KeyCode.LeftArrow);
        f.Step(30);
        Assert.Equal(0f, f.Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void PointerAxesFollowTheMouseAndTheWheel()
    {
        using var f = new GuiFixture();
        // The first move and step set the starting point, so the second move alone counts as
        // motion: 30 px right and 20 px up, at 0.1 per pixel.
        f.Input.MovePointer(100, 100);
        f.Step();
        f.Input.MovePointer(130, 80);
        f.Input.ScrollWheel(-1);
        f.Step();
        Assert.Equal(3f, f.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, f.Input.GetAxis("Mouse Y"), 4); // up is positive
        Assert.Equal(6.75f, f.Input.GetAxis("Mouse X touch"), 4); // the bridge's look, scaled for the mouse
        Assert.Equal(-0.1f, f.Input.GetAxis("Mouse ScrollWheel"), 4);
        using (f.World.MakeCurrent())
        {
            // MousePosition counts y from the bottom of the 1080 px screen, 1080 - 80 = 1000,
            // while GuiPointer counts from the top; MouseDelta also takes up as positive.
            Assert.Equal(new Vector3(130, 1080 - 80, 0), Hollen.Engine.Input.Input.MousePosition);
            Assert.Equal(new Vector2(130, 80), Hollen.Engine.Input.Input.GuiPointer);
            Assert.Equal(new Vector2(30, 20), Hollen.Engine.Input.Input.MouseDelta);
        }
        f.Step();
        Assert.Equal(0f, f.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, f.Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void AGamepadStickBeyondTheDeadZoneDrivesTheMoveAxes()
    {
        using var f = new GuiFixture();
        // 0.1 lies inside the dead zone and reads as 0; 0.8 lies outside and comes through as 0.8,
        // with no part of the zone taken off.
        f.Input.SetGamepadAxis(GamepadAxis.LeftY, 0.1f);
        f.Step();
        Assert.Equal(0f, f.Input.GetAxis("Vertical"));
        f.Input.SetGamepadAxis(GamepadAxis.LeftY, 0.8f);
        f.Input.SetGamepadAxis(GamepadAxis.RightX, 0.5f);
        f.Step();
        Assert.Equal(0.8f, f.Input.GetAxis("Vertical"), 4);
        // The right stick is the look's own axis, read at a rate; the pointer axes stay the mouse's.
        Assert.Equal(0.5f, f.Input.GetAxisRaw("Look X"), 4);
        Assert.Equal(0f, f.Input.GetAxis("Mouse X touch"), 4);
        Assert.Equal(0f, f.Input.GetAxis("Mouse X"), 4);
    }

    [Fact]
    public void AGamepadRebindingIsKeptWithTheKeysAndUndoneWithThem()
    {
        var prefs = PreferenceStore.InMemory();
        using (var f = new GuiFixture(prefs: prefs))
            Assert.True(f.Input.RebindGamepad("Jump", GamepadButton.Y));
        // Stored before the second fixture is built, whose input system picks it up: B is kept,
        // while the unknown name and the number 99 are dropped, the name with a log line.
        prefs.SetString(InputSystem.PrefPrefix + "Fire3" + InputSystem.PadSuffix, "B,Nonsense,99");
        using (var f = new GuiFixture(prefs: prefs))
        {
            f.Input.SetGamepadButton(GamepadButton.A, true);
            f.Step();
            Assert.False(f.Input.GetButton("Jump"));
            Assert.Equal(new[] { GamepadButton.A }, f.Input.GamepadEvents);
            f.Input.SetGamepadButton(GamepadButton.Y, true);
            f.Step();
            Assert.True(f.Input.GetButtonDown("Jump"));
            Assert.Equal(new[] { GamepadButton.Y }, f.Input.GamepadEvents); // A is held, not new
            Assert.Equal(new[] { GamepadButton.B }, f.Input.GetButtonBinding("Fire3")!.Gamepad);
            Assert.Contains(f.World.Log.Lines, l => l.Text.Contains("unknown button \"Nonsense\""));
            f.Input.ResetBinding("Jump");
            // Resetting has to clear the saved entry as well as restore A in memory, or the next
            // world on these preferences would load Y again.
            Assert.False(prefs.HasKey(InputSystem.PrefPrefix + "Jump" + InputSystem.PadSuffix));
            Assert.Equal(new[] { GamepadButton.A }, f.Input.GetButtonBinding("Jump")!.Gamepad);
        }
    }

    [Fact]
    public void ARebindingIsKeptInThePreferencesAndCanBeUndone()
    {
        var prefs = PreferenceStore.InMemory();
        using (var f = new GuiFixture(prefs: prefs))
        {
            Assert.True(f.Input.RebindButton("Jump", KeyCode.J));
            // The first array holds the positive keys and the second the negative ones, so holding
            // H gives -1 below.
            Assert.True(f.Input.RebindAxis("Horizontal", new[] { KeyCode.L }, new[] { KeyCode.H }));
        }
        using (var f = new GuiFixture(prefs: prefs))
        {
            f.Input.Press(KeyCode.Space);
            f.Step();
            Assert.False(f.Input.GetButtonDown("Jump"));
            f.Input.Press(KeyCode.J);
            f.Input.Hold(KeyCode.H);
            f.Step();
            Assert.True(f.Input.GetButtonDown("Jump"));
            Assert.Equal(-1f, f.Input.GetAxisRaw("Horizontal"));
            f.Input.ResetBinding("Jump");
            Assert.False(prefs.HasKey(InputSystem.PrefPrefix + "Jump"));
            // This step lets the press of J run out; Jump must be up before Space can give it a
            // new down edge.
            f.Step();
            f.Input.Press(KeyCode.Space);
            f.Step();
            Assert.True(f.Input.GetButtonDown("Jump"));
        }
    }

    [Theory]
    [InlineData("Horizontal")]
    [InlineData("Vertical")]
    [InlineData("Mouse X")]
    [InlineData("Mouse Y")]
    [InlineData("Mouse X touch")]
    [InlineData("Mouse Y touch")]
    [InlineData("Mouse ScrollWheel")]
    [InlineData("Jump")]
    [InlineData("Fire1")]
    [InlineData("Fire3")]
    [InlineData("Shoot")]
    [InlineData("Zoom")]
    [InlineData("Inventory")]
    public void TheContentBindingTableHasTheNamesTheGameReads(string name)
    {
        // The table must lie in the content folder beside the test assembly. The name is looked up
        // in that file and then in the input system of a plain fixture, which must also log no
        // error.
        string path = Path.Combine(AppContext.BaseDirectory, "content", "input", "bindings.json");
        BindingTable? t = BindingTable.Parse(File.ReadAllText(path), path, out string error);
        Assert.True(t is not null, error);
        Assert.True(t!.Axes.Any(a => a.Name == name) || t.Buttons.Any(b => b.Name == name));
        using var f = new GuiFixture();
        Assert.True(f.Input.HasAxis(name) || f.Input.HasButton(name));
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ABrokenBindingFileIsNamedAndTheBuiltInTableIsUsed()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        string path = Path.Combine(dir, "bindings.json");
        // The JSON is well formed; the unknown key name alone makes the file unusable. The error
        // names the path, and Jump is still there from the built-in table.
        File.WriteAllText(path, "{ \"buttons\": [ { \"name\": \"Jump\", \"keys\": [\"NoSuchKey\"] } ] }");
        using var world = new World();
        var input = world.AddSystem(new InputSystem(new InputOptions { BindingsPath = path }));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path));
        Assert.True(input.HasButton("Jump"));
        // Read twice but reported once: an unknown axis gives 0 and doesn't fill the log when it
        // is asked for frame after frame.
        Assert.Equal(0f, input.GetAxis("Nope"));
        Assert.Equal(0f, input.GetAxis("Nope"));
        Assert.Single(world.Log.Lines, l => l.Text.Contains("\"Nope\""));
    }

    [Fact]
    public void TheOnScreenControlsAreOffByDefaultAndFeedTheSameNamesWhenOn()
    {
        var prefs = PreferenceStore.InMemory();
        using (var f = new GuiFixture(prefs: prefs))
        {
            Assert.False(f.Input.Touch.Enabled);
            var (sc, sr) = f.Input.Touch.StickCircle(1920, 1080);
            // This point is the right rim of the stick, which would read as full right if the
            // controls were on.
            f.Input.MovePointer(sc.X + sr, sc.Y);
            f.Input.Hold(KeyCode.Mouse0);
            f.Step();
            Assert.Equal(0f, f.Input.GetAxis("Horizontal"));
            f.Input.Release(KeyCode.Mouse0);
            f.Input.Touch.SetEnabled(true);
            f.Step();
        }
        using (var f = new GuiFixture(prefs: prefs))
        {
            Assert.True(f.Input.Touch.Enabled);
            var (sc, sr) = f.Input.Touch.StickCircle(1920, 1080);
            // The offset is 0.6 right and 0.9 up, length 1.08, so it is scaled to about 0.55 and
            // 0.83. Up needs the minus because screen y grows downward.
            f.Input.MovePointer(sc.X + sr * 0.6f, sc.Y - sr * 0.9f); // past the rim up-right: clamped to length 1
            f.Input.Hold(KeyCode.Mouse0);
            f.Step();
            float h = f.Input.GetAxis("Horizontal"), v = f.Input.GetAxis("Vertical");
            Assert.Equal(1f, MathF.Sqrt(h * h + v * v), 3);
            Assert.True(v > h && h > 0f);
            // Letting go for one frame makes the next hold a new press on the button, not a drag
            // that began on the stick.
            f.Input.Release(KeyCode.Mouse0);
            f.Step();
            VirtualButton jump = f.Input.Touch.Buttons.Single(b => b.Name == "Jump");
            var (bc, _) = f.Input.Touch.ButtonCircle(jump, 1920, 1080);
            f.Input.MovePointer(bc.X, bc.Y);
            f.Input.Hold(KeyCode.Mouse0);
            f.Step();
            Assert.True(f.Input.GetButtonDown("Jump"));
            Assert.Contains(f.DrawList.Items, i => i.Kind == Hollen.Engine.Gui.GuiDrawKind.Circle);
            Assert.Contains("Jump", f.DrawList.Texts());
        }
    }

    [Fact]
    public void TheCursorLockIsPerWorld()
    {
        using var a = new GuiFixture();
        using var b = new GuiFixture();
        using (a.World.MakeCurrent())
        {
            Cursor.LockState = CursorLockMode.Locked;
            Cursor.Visible = false;
        }
        using (b.World.MakeCurrent())
            Assert.Equal(CursorLockMode.None, Cursor.LockState);
        // Read from the input system itself, with no world made current: the lock set through
        // Cursor has stayed with a.
        Assert.Equal(CursorLockMode.Locked, a.Input.LockState);
        Assert.False(a.Input.CursorVisible);
    }
}
