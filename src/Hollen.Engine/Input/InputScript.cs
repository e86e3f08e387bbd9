using System.Globalization;
using System.Numerics;
using System.Text;

namespace Hollen.Engine.Input;

public enum InputEventKind
{
    KeyDown,
    KeyUp,
    /// <summary>Relative pointer motion in counts (the mouse moved; a locked cursor reports only this).</summary>
    Mouse,
    /// <summary>The pointer is at a position in pixels from the top left.</summary>
    Move,
    Wheel,
    Text,
    Quit,
    /// <summary>A gamepad button goes down.</summary>
    PadDown,
    /// <summary>A gamepad button comes up.</summary>
    PadUp,
    /// <summary>A gamepad stick leans to (x, y), up and right positive; it stays there until the next such line.</summary>
    Stick,
}

/// <summary>One line of an input script: what happens at a frame (counted from 0, the run's first frame).</summary>
public readonly record struct InputEvent(int Frame, InputEventKind Kind, KeyCode Key = KeyCode.None, Vector2 Value = default, string Text = "",
    GamepadButton Button = GamepadButton.A, bool RightStick = false);

/// <summary>
/// The text form of device input, one event a line: <c>FRAME VERB ARGS</c>, <c>#</c> starting a
/// comment. Verbs: <c>key NAME down|up</c>, <c>button left|right|middle down|up</c>,
/// <c>mouse DX DY</c>, <c>move X Y</c>, <c>wheel N</c>, <c>text CHARACTERS</c>, <c>pad BUTTON down|up</c>,
/// <c>stick left|right X Y</c> and <c>quit</c>.
/// The same form is read by scripted runs and written by recorded ones.
/// </summary>
public static class InputScript
{
    private static readonly string[] ButtonNames = ["left", "right", "middle"];

    /// <summary>The events of a script in frame order, or null with the first problem as "LINE: message".</summary>
    public static List<InputEvent>? Parse(string text, out string error)
    {
        error = "";
        var events = new List<InputEvent>();
        string[] lines = text.Split('\n');
        int lastFrame = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n].TrimEnd('\r');
            if (!ParseLine(raw, out InputEvent? e, out string why))
            {
                error = $"line {n + 1}: {why}";
                return null;
            }
            if (e is not { } ev)
                continue;
            if (ev.Frame < lastFrame)
            {
                error = $"line {n + 1}: frame {ev.Frame} comes before frame {lastFrame} of an earlier line (lines go in frame order)";
                return null;
            }
            lastFrame = ev.Frame;
            events.Add(ev);
        }
        return events;
    }

    /// <summary>One line; a blank or comment line gives no event.</summary>
    public static bool ParseLine(string line, out InputEvent? result, out string error)
    {
        result = null;
        error = "";
        string body = line.TrimStart();
        if (body.Length == 0 || body[0] == '#')
            return true;
        int sp = IndexOfSpace(body, 0);
        string frameText = sp < 0 ? body : body[..sp];
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
        {
            error = $"\"{frameText}\" is not a frame number (a whole number, 0 or more)";
            return false;
        }
        string rest = sp < 0 ? "" : body[(sp + 1)..].TrimStart(' ', '\t');
        int vs = IndexOfSpace(rest, 0);
        string verb = vs < 0 ? rest : rest[..vs];
        string argsText = vs < 0 ? "" : rest[(vs + 1)..];
        if (verb == "text")
        {
            // The characters run to the end of the line: a '#' there is typed, not a comment.
            if (argsText.Length == 0)
            {
                error = "text needs the characters to type";
                return false;
            }
            if (!Unescape(argsText, out string typed, out error))
                return false;
            result = new InputEvent(frame, InputEventKind.Text, Text: typed);
            return true;
        }
        int hash = argsText.IndexOf('#');
        if (hash >= 0)
            argsText = argsText[..hash];
        string[] args = argsText.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        switch (verb)
        {
            case "key":
            {
                if (!Want(args, 2, "key NAME down|up", out error))
                    return false;
                if (!TryKey(args[0], out KeyCode k))
                {
                    error = $"\"{args[0]}\" is not a key name (W, Space, LeftShift, Return, Alpha1, F3, ...)";
                    return false;
                }
                if (!UpDown(args[1], out bool down, out error))
                    return false;
                result = new InputEvent(frame, down ? InputEventKind.KeyDown : InputEventKind.KeyUp, k);
                return true;
            }
            case "button":
            {
                if (!Want(args, 2, "button left|right|middle down|up", out error))
                    return false;
                int b = Array.IndexOf(ButtonNames, args[0]);
                if (b < 0)
                {
                    error = $"\"{args[0]}\" is not a mouse button (left, right or middle)";
                    return false;
                }
                if (!UpDown(args[1], out bool down, out error))
                    return false;
                result = new InputEvent(frame, down ? InputEventKind.KeyDown : InputEventKind.KeyUp, KeyCode.Mouse0 + b);
                return true;
            }
            case "mouse":
            case "move":
            {
                if (!Want(args, 2, verb + (verb == "mouse" ? " DX DY" : " X Y"), out error) || !Number(args[0], out float x, out error) || !Number(args[1], out float y, out error))
                    return false;
                result = new InputEvent(frame, verb == "mouse" ? InputEventKind.Mouse : InputEventKind.Move, Value: new Vector2(x, y));
                return true;
            }
            case "wheel":
            {
                if (!Want(args, 1, "wheel N", out error) || !Number(args[0], out float w, out error))
                    return false;
                result = new InputEvent(frame, InputEventKind.Wheel, Value: new Vector2(w, 0f));
                return true;
            }
            case "pad":
            {
                if (!Want(args, 2, "pad BUTTON down|up", out error))
                    return false;
                if (!TryPadButton(args[0], out GamepadButton pb))
                {
                    error = $"\"{args[0]}\" is not a gamepad button (A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight)";
                    return false;
                }
                if (!UpDown(args[1], out bool down, out error))
                    return false;
                result = new InputEvent(frame, down ? InputEventKind.PadDown : InputEventKind.PadUp, Button: pb);
                return true;
            }
            case "stick":
            {
                if (!Want(args, 3, "stick left|right X Y", out error))
                    return false;
                if (args[0] is not ("left" or "right"))
                {
                    error = $"\"{args[0]}\" is not a stick (left or right)";
                    return false;
                }
                if (!Number(args[1], out float x, out error) || !Number(args[2], out float y, out error))
                    return false;
                if (MathF.Abs(x) > 1f || MathF.Abs(y) > 1f)
                {
                    error = "a stick leans from -1 to 1 on each axis";
                    return false;
                }
                result = new InputEvent(frame, InputEventKind.Stick, Value: new Vector2(x, y), RightStick: args[0] == "right");
                return true;
            }
            case "quit":
                if (!Want(args, 0, "quit", out error))
                    return false;
                result = new InputEvent(frame, InputEventKind.Quit);
                return true;
            case "":
                error = "a frame number needs a verb after it (key, button, mouse, move, wheel, text, pad, stick or quit)";
                return false;
            default:
                error = $"\"{verb}\" is not a verb (key, button, mouse, move, wheel, text, pad, stick or quit)";
                return false;
        }
    }

    /// <summary>The line that <see cref="ParseLine"/> reads back as the same event.</summary>
    public static string Format(InputEvent e)
    {
        string f = e.Frame.ToString(CultureInfo.InvariantCulture);
        return e.Kind switch
        {
            InputEventKind.KeyDown or InputEventKind.KeyUp when e.Key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 =>
                $"{f} button {ButtonNames[e.Key - KeyCode.Mouse0]} {(e.Kind == InputEventKind.KeyDown ? "down" : "up")}",
            InputEventKind.KeyDown => $"{f} key {e.Key} down",
            InputEventKind.KeyUp => $"{f} key {e.Key} up",
            InputEventKind.Mouse => $"{f} mouse {Num(e.Value.X)} {Num(e.Value.Y)}",
            InputEventKind.Move => $"{f} move {Num(e.Value.X)} {Num(e.Value.Y)}",
            InputEventKind.Wheel => $"{f} wheel {Num(e.Value.X)}",
            InputEventKind.Text => $"{f} text {Escape(e.Text)}",
            InputEventKind.PadDown => $"{f} pad {e.Button} down",
            InputEventKind.PadUp => $"{f} pad {e.Button} up",
            InputEventKind.Stick => $"{f} stick {(e.RightStick ? "right" : "left")} {Num(e.Value.X)} {Num(e.Value.Y)}",
            _ => $"{f} quit",
        };
    }

    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static bool TryKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-')
            return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key is > KeyCode.None and < KeyCode.Count;
    }

    public static bool TryPadButton(string name, out GamepadButton button)
    {
        button = GamepadButton.A;
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-')
            return false;
        return Enum.TryParse(name, ignoreCase: true, out button) && button is >= 0 and < GamepadButton.Count;
    }

    private static int IndexOfSpace(string s, int from)
    {
        for (int i = from; i < s.Length; i++)
        {
            if (s[i] is ' ' or '\t')
                return i;
        }
        return -1;
    }

    private static bool Want(string[] args, int count, string usage, out string error)
    {
        error = args.Length == count ? "" : $"expected \"FRAME {usage}\"";
        return args.Length == count;
    }

    private static bool UpDown(string s, out bool down, out string error)
    {
        down = s == "down";
        error = s is "down" or "up" ? "" : $"\"{s}\" is neither down nor up";
        return error.Length == 0;
    }

    private static bool Number(string s, out float v, out string error)
    {
        error = "";
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v))
            return true;
        error = $"\"{s}\" is not a number";
        return false;
    }

    // Typed text keeps its characters; backslash escapes the few an editor would eat or the line would end at.
    private static string Escape(string text)
    {
        var b = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': b.Append(@"\\"); break;
                case '\n': b.Append(@"\n"); break;
                case '\r': b.Append(@"\r"); break;
                case '\t': b.Append(@"\t"); break;
                case ' ' when i == 0 || i == text.Length - 1: b.Append(@"\s"); break;
                default: b.Append(c); break;
            }
        }
        return b.ToString();
    }

    private static bool Unescape(string text, out string result, out string error)
    {
        error = "";
        var b = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\')
            {
                b.Append(c);
                continue;
            }
            char next = i + 1 < text.Length ? text[i + 1] : '\0';
            string? s = next switch { '\\' => "\\", 'n' => "\n", 'r' => "\r", 't' => "\t", 's' => " ", _ => null };
            if (s is null)
            {
                result = "";
                error = $"\"\\{(next == '\0' ? "" : next.ToString())}\" is not an escape (\\\\, \\n, \\r, \\t or \\s)";
                return false;
            }
            b.Append(s);
            i++;
        }
        result = b.ToString();
        return true;
    }
}

/// <summary>
/// Input from a script instead of the devices. Each sample is one frame: the events of that
/// frame apply, keys stay down until their "up", and a key that goes down and up within one
/// frame counts as held for that frame, as a quick tap on a real keyboard does.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly List<InputEvent> events;
    private readonly bool[] down = new bool[(int)KeyCode.Count];
    private readonly bool[] tapped = new bool[(int)KeyCode.Count];
    private readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] padTapped = new bool[(int)GamepadButton.Count];
    private Vector2 leftStick, rightStick;
    private int next;
    private Vector2? pointer;

    /// <param name="events">In frame order, as <see cref="InputScript.Parse"/> gives them.</param>
    /// <param name="quit">Called at a "quit" line, and after the last line when <paramref name="endAfterLastLine"/>.</param>
    public ScriptedInputDevice(IReadOnlyList<InputEvent> events, Action? quit = null, bool endAfterLastLine = false)
    {
        this.events = events.ToList();
        Quit = quit;
        EndAfterLastLine = endAfterLastLine;
    }

    public Action? Quit { get; set; }

    public bool EndAfterLastLine { get; }

    /// <summary>The frame the next sample belongs to.</summary>
    public int Frame { get; private set; }

    /// <summary>The frame of the script's last line (-1 for an empty script).</summary>
    public int LastFrame => events.Count > 0 ? events[^1].Frame : -1;

    public void Sample(DeviceSample s)
    {
        Array.Clear(tapped);
        Array.Clear(padTapped);
        Vector2 delta = Vector2.Zero;
        bool moved = false, quit = false;
        for (; next < events.Count && events[next].Frame <= Frame; next++)
        {
            InputEvent e = events[next];
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    down[(int)e.Key] = true;
                    tapped[(int)e.Key] = true;
                    break;
                case InputEventKind.KeyUp:
                    down[(int)e.Key] = false;
                    break;
                case InputEventKind.Mouse:
                    delta += e.Value;
                    moved = true;
                    break;
                case InputEventKind.Move:
                    pointer = e.Value;
                    break;
                case InputEventKind.Wheel:
                    s.Scroll += e.Value.X;
                    break;
                case InputEventKind.Text:
                    s.Typed.Append(e.Text);
                    break;
                case InputEventKind.Quit:
                    quit = true;
                    break;
                case InputEventKind.PadDown:
                    padDown[(int)e.Button] = true;
                    padTapped[(int)e.Button] = true;
                    break;
                case InputEventKind.PadUp:
                    padDown[(int)e.Button] = false;
                    break;
                case InputEventKind.Stick:
                    if (e.RightStick)
                        rightStick = e.Value;
                    else
                        leftStick = e.Value;
                    break;
            }
        }
        for (int i = 1; i < down.Length; i++)
            s.Keys[i] = down[i] || tapped[i];
        for (int i = 0; i < padDown.Length; i++)
            s.GamepadButtons[i] = padDown[i] || padTapped[i];
        s.GamepadAxes[(int)GamepadAxis.LeftX] = leftStick.X;
        s.GamepadAxes[(int)GamepadAxis.LeftY] = leftStick.Y;
        s.GamepadAxes[(int)GamepadAxis.RightX] = rightStick.X;
        s.GamepadAxes[(int)GamepadAxis.RightY] = rightStick.Y;
        s.Pointer = pointer;
        if (moved)
            s.PointerDelta = delta;
        if (quit || (EndAfterLastLine && Frame > LastFrame))
            Quit?.Invoke();
        Frame++;
    }

    public void ApplyCursor(CursorLockMode mode, bool visible) { }
}

/// <summary>
/// Passes another device's input on and writes it, frame by frame, in the script form, so a
/// played session can be replayed with a scripted run. The gamepad's buttons and sticks are
/// written too (its triggers and touch input are not).
/// </summary>
public sealed class RecordingInputDevice : IInputDevice, IDisposable
{
    private readonly IInputDevice inner;
    private readonly TextWriter output;
    private readonly bool[] held = new bool[(int)KeyCode.Count];
    private readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    private Vector2 leftStick, rightStick;
    private Vector2? pointer;
    private bool disposed;

    public RecordingInputDevice(IInputDevice inner, TextWriter output)
    {
        this.inner = inner;
        this.output = output;
        output.WriteLine("# Hollen input, one event a line: FRAME VERB ARGS; replay it with --input-script");
    }

    /// <summary>The frame the next sample belongs to.</summary>
    public int Frame { get; private set; }

    public void Sample(DeviceSample s)
    {
        inner.Sample(s);
        int f = Frame;
        for (int i = 1; i < held.Length; i++)
        {
            if (s.Keys[i] == held[i])
                continue;
            held[i] = s.Keys[i];
            Write(new InputEvent(f, held[i] ? InputEventKind.KeyDown : InputEventKind.KeyUp, (KeyCode)i));
        }
        bool moved = s.Pointer is { } p && p != pointer;
        if (moved)
        {
            pointer = s.Pointer;
            Write(new InputEvent(f, InputEventKind.Move, Value: pointer!.Value));
        }
        // A measured motion is written whenever the pointer moved or it is not zero, so the
        // replay does not work it out from the positions instead.
        if (s.PointerDelta is { } d && (d != Vector2.Zero || moved))
            Write(new InputEvent(f, InputEventKind.Mouse, Value: d));
        if (s.Scroll != 0f)
            Write(new InputEvent(f, InputEventKind.Wheel, Value: new Vector2(s.Scroll, 0f)));
        if (s.Typed.Length > 0)
            Write(new InputEvent(f, InputEventKind.Text, Text: s.Typed.ToString()));
        for (int i = 0; i < padHeld.Length; i++)
        {
            if (s.GamepadButtons[i] == padHeld[i])
                continue;
            padHeld[i] = s.GamepadButtons[i];
            Write(new InputEvent(f, padHeld[i] ? InputEventKind.PadDown : InputEventKind.PadUp, Button: (GamepadButton)i));
        }
        WriteStick(f, ref leftStick, s.GamepadAxes[(int)GamepadAxis.LeftX], s.GamepadAxes[(int)GamepadAxis.LeftY], right: false);
        WriteStick(f, ref rightStick, s.GamepadAxes[(int)GamepadAxis.RightX], s.GamepadAxes[(int)GamepadAxis.RightY], right: true);
        Frame++;
        if (f % 60 == 59)
            output.Flush();
    }

    private void WriteStick(int f, ref Vector2 last, float x, float y, bool right)
    {
        var now = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
        if (now == last)
            return;
        last = now;
        Write(new InputEvent(f, InputEventKind.Stick, Value: now, RightStick: right));
    }

    private void Write(InputEvent e)
    {
        if (!disposed)
            output.WriteLine(InputScript.Format(e));
    }

    public void ApplyCursor(CursorLockMode mode, bool visible) => inner.ApplyCursor(mode, visible);

    /// <summary>Ends the recording with a "quit" at the frame the run stopped, so the replay stops there too.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        Write(new InputEvent(Math.Max(0, Frame - 1), InputEventKind.Quit));
        disposed = true;
        output.Flush();
        output.Dispose();
    }
}
