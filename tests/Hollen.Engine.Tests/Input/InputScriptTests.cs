/*
 * Checks the text format that drives input without a real device, one "FRAME verb arguments" line
 * per event. InputScript turns lines into InputEvent values and back, ScriptedInputDevice plays
 * them into an InputSystem, and RecordingInputDevice writes what another device delivers as such a
 * script. The first tests cover parsing and its messages alone; the later ones run a World frame
 * by frame, note what the input system reports and compare the notes. Frames are numbered from 0,
 * and a quit line ends the run after its own frame.
 */
using System.Numerics;
using Hollen.Engine.Input;

namespace Hollen.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// The second column is the normal form: blanks collapse, names take their enum spelling and a
    /// trailing # remark is dropped, except after text, where # belongs to the characters. Reading
    /// the normal form again must give an equal event, so formatting loses nothing.
    /// </summary>
    [Theory]
    [InlineData("10 key W down", "10 key W down")]
    [InlineData("  10   key   leftshift   up  # run no more", "10 key LeftShift up")]
    [InlineData("0 button left down", "0 button left down")]
    [InlineData("3 mouse -12.5 4", "3 mouse -12.5 4")]
    [InlineData("3 move 640 360", "3 move 640 360")]
    [InlineData("7 wheel -1", "7 wheel -1")]
    [InlineData("8 text hi # there", "8 text hi # there")]
    [InlineData(@"8 text \sa\\b\n", @"8 text \sa\\b\n")]
    [InlineData("9 quit", "9 quit")]
    [InlineData("4 pad dpaddown down", "4 pad DPadDown down")]
    [InlineData("4 pad Start up", "4 pad Start up")]
    [InlineData("5 stick left 0 -1", "5 stick left 0 -1")]
    [InlineData("5 stick right 0.25 0.5", "5 stick right 0.25 0.5")]
    public void LinesReadAndWriteBackTheSame(string line, string formatted)
    {
        Assert.True(InputScript.ParseLine(line, out InputEvent? e, out string error), error);
        Assert.Equal(formatted, InputScript.Format(e!.Value));
        Assert.True(InputScript.ParseLine(formatted, out InputEvent? again, out _));
        Assert.Equal(e, again);
    }

    /// <summary>
    /// The numeric "3" must be refused as a pad button, although enum parsing in C# accepts
    /// numbers, and "nan" must not pass as a number.
    /// </summary>
    [Theory]
    [InlineData("x key W down", "\"x\" is not a frame number")]
    [InlineData("-1 key W down", "is not a frame number")]
    [InlineData("5", "needs a verb")]
    [InlineData("5 jump", "\"jump\" is not a verb")]
    [InlineData("5 key Wx down", "\"Wx\" is not a key name")]
    [InlineData("5 key W sideways", "neither down nor up")]
    [InlineData("5 key W", "expected \"FRAME key NAME down|up\"")]
    [InlineData("5 button thumb down", "not a mouse button")]
    [InlineData("5 mouse 1", "expected \"FRAME mouse DX DY\"")]
    [InlineData("5 move 1 nan", "\"nan\" is not a number")]
    [InlineData("5 text", "text needs the characters")]
    [InlineData(@"5 text a\q", "is not an escape")]
    [InlineData("5 quit now", "expected \"FRAME quit\"")]
    [InlineData("5 pad Z down", "\"Z\" is not a gamepad button")]
    [InlineData("5 pad 3 down", "\"3\" is not a gamepad button")]
    [InlineData("5 pad A", "expected \"FRAME pad BUTTON down|up\"")]
    [InlineData("5 stick middle 0 1", "\"middle\" is not a stick")]
    [InlineData("5 stick left 1", "expected \"FRAME stick left|right X Y\"")]
    [InlineData("5 stick left 0 2", "from -1 to 1")]
    public void AMalformedLineIsNamedWithItsNumber(string bad, string message)
    {
        // The bad line sits third, after a remark line and a good one, so remarks must count in
        // the numbering. One bad line makes Parse return null for the whole script, good lines
        // included.
        Assert.Null(InputScript.Parse("# a walk\n0 key W down\n" + bad + "\n9 quit\n", out string error));
        Assert.StartsWith("line 3: ", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Lines may share a frame, as the scripts below do, but a lower number after a higher one is
    /// refused.
    /// </summary>
    [Fact]
    public void LinesMustGoInFrameOrder()
    {
        Assert.Null(InputScript.Parse("5 key W down\n3 key W up\n", out string error));
        Assert.Equal("line 2: frame 3 comes before frame 5 of an earlier line (lines go in frame order)", error);
    }

    /// <summary>
    /// The device gets world.Quit as its callback, which is how a quit line sets QuitRequested and
    /// ends the loops below. A script that doesn't parse throws with the parser's message, so a
    /// typo fails the test at once. The caller disposes the world.
    /// </summary>
    private static World ScriptedWorld(string script, out InputSystem input, out ScriptedInputDevice device)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        device = new ScriptedInputDevice(InputScript.Parse(script, out string error) ?? throw new Exception(error), world.Quit);
        input = world.AddSystem(new InputSystem(new InputOptions { Device = device, Bindings = BindingTable.Defaults() }));
        return world;
    }

    [Fact]
    public void AScriptDrivesKeysButtonsPointerWheelAndTextFrameByFrame()
    {
        using World world = ScriptedWorld("""
            1 key W down
            1 move 100 50
            2 mouse 3 -4
            2 mouse 1 1
            3 key W up
            3 key E down
            3 key E up
            3 button right down
            3 wheel 2
            3 text ok
            4 quit
            """, out InputSystem input, out ScriptedInputDevice device);
        var seen = new List<string>();
        for (int f = 0; f < 10 && !world.QuitRequested; f++)
        {
            world.Frame(1f / 60f);
            // Columns: W held, E pressed, E released, right button held, then pointer position,
            // pointer motion, wheel and typed text.
            seen.Add($"{(input.GetKey(KeyCode.W) ? "W" : "-")}{(input.GetKeyDown(KeyCode.E) ? "E" : "-")}{(input.GetKeyUp(KeyCode.E) ? "e" : "-")}"
                + $"{(input.GetMouseButton(1) ? "R" : "-")} {input.Pointer.X},{input.Pointer.Y} {input.PointerDelta.X},{input.PointerDelta.Y} {input.Scroll} '{input.TypedText}'");
        }
        // A move line sets the position, while mouse lines add motion without changing it: (3, -4)
        // + (1, 1) gives 4,-3 and the pointer stays at 100,50. Wheel and text last for their own
        // frame.
        Assert.Equal(new[]
        {
            "---- 0,0 0,0 0 ''",
            "W--- 100,50 0,0 0 ''",   // the first position is where the pointer starts
            "W--- 100,50 4,-3 0 ''",  // two motions in one frame add up
            "-E-R 100,50 0,0 2 'ok'", // E tapped within the frame still counts as pressed
            "--eR 100,50 0,0 0 ''",   // ... and comes up on the next; the run ends after this frame
        }, seen);
        Assert.True(world.QuitRequested);
        Assert.Equal(5, device.Frame);
    }

    [Fact]
    public void AScriptDrivesTheGamepadsButtonsAndSticks()
    {
        using World world = ScriptedWorld("""
            1 pad A down
            1 pad A up
            2 pad DPadLeft down
            2 stick left 0.5 -1
            4 pad DPadLeft up
            4 stick left 0 0
            4 stick right -1 0
            5 quit
            """, out InputSystem input, out _);
        var seen = new List<string>();
        for (int f = 0; f < 10 && !world.QuitRequested; f++)
        {
            world.Frame(1f / 60f);
            seen.Add($"{(input.GetGamepadButtonDown(GamepadButton.A) ? "A" : "-")}{(input.GetGamepadButton(GamepadButton.DPadLeft) ? "L" : "-")}"
                + $" {input.GetGamepadAxis(GamepadAxis.LeftX)},{input.GetGamepadAxis(GamepadAxis.LeftY)} {input.GetGamepadAxis(GamepadAxis.RightX)}");
        }
        // Stick and button values hold until another line changes them: the lean of frame 2 is
        // still there in frame 3, which has no line of its own, and frame 4 sets it back to 0,0.
        Assert.Equal(new[]
        {
            "-- 0,0 0",
            "A- 0,0 0",     // a press within one frame counts, as a key's does
            "-L 0.5,-1 0",  // the stick stays where a line leans it
            "-L 0.5,-1 0",
            "-- 0,0 -1",
            "-- 0,0 -1",
        }, seen);
    }

    /// <summary>
    /// Plays one delegate per Sample call, each of which writes that frame's state into the sample;
    /// calls past the end of the list write nothing.
    /// </summary>
    private sealed class FakeDevice : IInputDevice
    {
        public readonly List<Action<DeviceSample>> Frames = new();
        private int frame;

        public void Sample(DeviceSample s)
        {
            if (frame < Frames.Count)
                Frames[frame](s);
            frame++;
        }

        public void ApplyCursor(CursorLockMode mode, bool visible) { }
    }

    [Fact]
    public void ARecordingReplaysToTheSameInputAndEndsWhereTheRunEnded()
    {
        var fake = new FakeDevice();
        // The frames mix held keys, fractions and text with blanks at both ends, which the script
        // has to carry without loss.
        fake.Frames.AddRange(new Action<DeviceSample>[]
        {
            s => s.Pointer = new Vector2(10, 10),
            s => { s.Keys[(int)KeyCode.Space] = true; s.Pointer = new Vector2(12, 9); },
            s => { s.Keys[(int)KeyCode.Space] = true; s.Keys[(int)KeyCode.Mouse0] = true; s.Pointer = new Vector2(12, 9); s.PointerDelta = new Vector2(0.5f, -2); },
            s => { s.Pointer = new Vector2(12, 9); s.Scroll = -1; s.Typed.Append(" a b "); s.GamepadButtons[(int)GamepadButton.Start] = true; },
            s => { s.Pointer = new Vector2(12, 9); s.GamepadAxes[(int)GamepadAxis.LeftY] = -0.75f; s.GamepadAxes[(int)GamepadAxis.RightX] = 0.5f; },
        });
        var text = new StringWriter();
        string Run(Func<World, IInputDevice> make, int frames)
        {
            using var world = new World(new WorldOptions { Seed = 1 });
            IInputDevice device = make(world);
            InputSystem input = world.AddSystem(new InputSystem(new InputOptions { Device = device, Bindings = BindingTable.Defaults() }));
            var log = new List<string>();
            for (int f = 0; f < frames && !world.QuitRequested; f++)
            {
                world.Frame(1f / 60f);
                log.Add($"{input.GetKey(KeyCode.Space)} {input.GetMouseButtonDown(0)} {input.Pointer} {input.PointerDelta} {input.Scroll} '{input.TypedText}'"
                    + $" {input.GetGamepadButton(GamepadButton.Start)} {input.GetGamepadAxis(GamepadAxis.LeftY)} {input.GetGamepadAxis(GamepadAxis.RightX)}");
            }
            return string.Join("\n", log);
        }
        var recorder = new RecordingInputDevice(fake, text);
        string played = Run(_ => recorder, 5);
        // The text is read after Dispose, when the recording is over. Five frames are numbered 0
        // to 4, so the closing quit stands at frame 4.
        recorder.Dispose();

        List<InputEvent> script = InputScript.Parse(text.ToString(), out string error) ?? throw new Exception(error);
        Assert.Equal(new InputEvent(4, InputEventKind.Quit), script[^1]);
        ScriptedInputDevice? replay = null;
        // The device is built inside Run because it needs that world's Quit. Up to 50 frames are
        // allowed, so the equal log shows that the recorded quit ended the replay after five.
        Assert.Equal(played, Run(w => replay = new ScriptedInputDevice(script, w.Quit), 50));
        Assert.Equal(5, replay!.Frame);
    }
}
