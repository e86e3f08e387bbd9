using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hollen.Engine.Input;

/// <summary>A named axis: keys pulling toward +1 and -1, optionally a pointer or wheel source and a gamepad axis.</summary>
public sealed class AxisBinding
{
    public string Name { get; set; } = "";
    public KeyCode[] Positive { get; set; } = Array.Empty<KeyCode>();
    public KeyCode[] Negative { get; set; } = Array.Empty<KeyCode>();
    public AxisSource Source { get; set; } = AxisSource.Keys;
    public GamepadAxis Gamepad { get; set; } = GamepadAxis.None;

    /// <summary>Keys: units per second toward the pressed direction. Pointer and wheel: scale of the raw motion.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Keys: units per second back to 0 when released.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Pressing the opposite direction jumps to 0 first.</summary>
    public bool Snap { get; set; } = true;

    /// <summary>Gamepad values smaller than this count as 0.</summary>
    public float Dead { get; set; } = 0.19f;

    /// <summary>Scale of the gamepad axis when it adds to a pointer axis.</summary>
    public float GamepadScale { get; set; } = 1f;

    public bool Invert { get; set; }

    public AxisBinding Clone() => (AxisBinding)MemberwiseClone();
}

/// <summary>A named button: any of its keys or gamepad buttons.</summary>
public sealed class ButtonBinding
{
    public string Name { get; set; } = "";
    public KeyCode[] Keys { get; set; } = Array.Empty<KeyCode>();
    public GamepadButton[] Gamepad { get; set; } = Array.Empty<GamepadButton>();

    public ButtonBinding Clone() => (ButtonBinding)MemberwiseClone();
}

/// <summary>The binding table as it is written in content/input/bindings.json.</summary>
public sealed class BindingTable
{
    public List<AxisBinding> Axes { get; set; } = new();
    public List<ButtonBinding> Buttons { get; set; } = new();

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a table; on failure returns null and a message naming the file and the fault.</summary>
    public static BindingTable? Parse(string json, string fileName, out string error)
    {
        error = "";
        try
        {
            var t = JsonSerializer.Deserialize<BindingTable>(json, Json);
            if (t is null)
            {
                error = $"{fileName}: empty binding table";
                return null;
            }
            var seen = new HashSet<string>();
            foreach (var a in t.Axes)
            {
                if (string.IsNullOrEmpty(a.Name) || !seen.Add("a:" + a.Name))
                {
                    error = $"{fileName}: axis with a missing or repeated name \"{a.Name}\"";
                    return null;
                }
            }
            foreach (var b in t.Buttons)
            {
                if (string.IsNullOrEmpty(b.Name) || !seen.Add("b:" + b.Name))
                {
                    error = $"{fileName}: button with a missing or repeated name \"{b.Name}\"";
                    return null;
                }
            }
            return t;
        }
        catch (JsonException e)
        {
            error = $"{fileName}: {e.Message}";
            return null;
        }
    }

    public static string Write(BindingTable t) => JsonSerializer.Serialize(t, new JsonSerializerOptions(Json) { WriteIndented = true });

    /// <summary>The built-in table, used when the content file is missing or broken.</summary>
    public static BindingTable Defaults()
    {
        AxisBinding Keys(string name, KeyCode[] pos, KeyCode[] neg, GamepadAxis pad) =>
            new() { Name = name, Positive = pos, Negative = neg, Gamepad = pad };
        AxisBinding Pointer(string name, AxisSource src, GamepadAxis pad) =>
            new() { Name = name, Source = src, Gamepad = pad, Sensitivity = 0.1f, GamepadScale = 1f };
        ButtonBinding Button(string name, params KeyCode[] keys) => new() { Name = name, Keys = keys };
        var t = new BindingTable();
        t.Axes.Add(Keys("Horizontal", new[] { KeyCode.D, KeyCode.RightArrow }, new[] { KeyCode.A, KeyCode.LeftArrow }, GamepadAxis.LeftX));
        t.Axes.Add(Keys("Vertical", new[] { KeyCode.W, KeyCode.UpArrow }, new[] { KeyCode.S, KeyCode.DownArrow }, GamepadAxis.LeftY));
        t.Axes.Add(Pointer("Mouse X", AxisSource.MouseX, GamepadAxis.None));
        t.Axes.Add(Pointer("Mouse Y", AxisSource.MouseY, GamepadAxis.None));
        // The on-screen controls' bridge hands these to the look as they are, so they carry the
        // desktop controller's scale too (a tenth per count times its 2.25): the mouse turns the
        // view alike through either path.
        t.Axes.Add(Pointer("Mouse X touch", AxisSource.MouseX, GamepadAxis.None));
        t.Axes[^1].Sensitivity = 0.225f;
        t.Axes.Add(Pointer("Mouse Y touch", AxisSource.MouseY, GamepadAxis.None));
        t.Axes[^1].Sensitivity = 0.225f;
        t.Axes.Add(new AxisBinding { Name = "Mouse ScrollWheel", Source = AxisSource.ScrollWheel, Sensitivity = 0.1f });
        // The right stick looks at a rate (the bridge scales it by the frame time); triggers shoot and zoom.
        t.Axes.Add(new AxisBinding { Name = "Look X", Gamepad = GamepadAxis.RightX, Dead = 0.15f });
        t.Axes.Add(new AxisBinding { Name = "Look Y", Gamepad = GamepadAxis.RightY, Dead = 0.15f });
        t.Axes.Add(new AxisBinding { Name = "Shoot trigger", Gamepad = GamepadAxis.RightTrigger, Dead = 0.3f });
        t.Axes.Add(new AxisBinding { Name = "Zoom trigger", Gamepad = GamepadAxis.LeftTrigger, Dead = 0.3f });
        ButtonBinding Pad(string name, KeyCode[] keys, params GamepadButton[] pad) => new() { Name = name, Keys = keys, Gamepad = pad };
        t.Buttons.Add(Pad("Jump", new[] { KeyCode.Space }, GamepadButton.A));
        t.Buttons.Add(Pad("Fire1", new[] { KeyCode.Mouse0, KeyCode.LeftControl }, GamepadButton.RightBumper));
        t.Buttons.Add(Pad("Fire2", new[] { KeyCode.Mouse1, KeyCode.LeftAlt }, GamepadButton.LeftBumper));
        t.Buttons.Add(Pad("Fire3", new[] { KeyCode.E }, GamepadButton.X));
        t.Buttons.Add(Pad("Shoot", new[] { KeyCode.Mouse0 }, GamepadButton.RightBumper));
        t.Buttons.Add(Pad("Zoom", new[] { KeyCode.Mouse1 }, GamepadButton.LeftBumper));
        t.Buttons.Add(Pad("Inventory", new[] { KeyCode.I, KeyCode.Tab }, GamepadButton.Y));
        t.Buttons.Add(Pad("Scoreboard", new[] { KeyCode.Q }, GamepadButton.Back));
        t.Buttons.Add(Pad("Run", new[] { KeyCode.LeftShift }, GamepadButton.LeftStick));
        t.Buttons.Add(Pad("Crouch", new[] { KeyCode.C }, GamepadButton.B));
        t.Buttons.Add(Pad("Menu", new[] { KeyCode.Escape }, GamepadButton.Start));
        // Return opens the chat from the keyboard (the chat reads the key itself); the pad has this.
        t.Buttons.Add(Pad("Chat", Array.Empty<KeyCode>(), GamepadButton.DPadUp));
        t.Buttons.Add(Button("Submit", KeyCode.Return, KeyCode.KeypadEnter));
        t.Buttons.Add(Button("Cancel", KeyCode.Escape));
        return t;
    }
}
