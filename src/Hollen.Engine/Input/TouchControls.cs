using System.Numerics;

namespace Hollen.Engine.Input;

/// <summary>One on-screen button: a circle placed in fractions of the screen, feeding a named button.</summary>
public sealed class VirtualButton
{
    public string Name { get; set; } = "";
    public string Label { get; set; } = "";

    /// <summary>Centre as fractions of the screen width and height, from the top-left.</summary>
    public Vector2 Center { get; set; }

    /// <summary>Radius as a fraction of the screen height.</summary>
    public float Radius { get; set; } = 0.06f;

    public bool Held { get; internal set; }
}

/// <summary>
/// The on-screen controls: a movement stick at the lower left, a look pad over the rest of the
/// right half, and round buttons. Driven by touches, or by the mouse while its left button is
/// held; their values join the device's under the same axis and button names. Off by default
/// on the desktop; the setting persists.
/// </summary>
public sealed class TouchControls
{
    public const string PrefKey = "input.touchcontrols";

    private readonly InputSystem input;
    private readonly Dictionary<int, Owner> owners = new();
    private readonly List<int> gone = new();
    private readonly HashSet<int> seen = new();
    private Vector2 stick;
    private Vector2 look;

    private enum Kind { None, Stick, Look, Button }

    private sealed class Owner
    {
        public Kind Kind;
        public VirtualButton? Button;
        public Vector2 Last;
    }

    internal TouchControls(InputSystem input)
    {
        this.input = input;
        Buttons = new List<VirtualButton>
        {
            new() { Name = "Jump", Label = "Jump", Center = new(0.92f, 0.82f), Radius = 0.07f },
            new() { Name = "Shoot", Label = "Fire", Center = new(0.80f, 0.74f), Radius = 0.07f },
            new() { Name = "Zoom", Label = "Aim", Center = new(0.80f, 0.90f), Radius = 0.05f },
            new() { Name = "Fire3", Label = "Use", Center = new(0.92f, 0.62f), Radius = 0.06f },
            new() { Name = "Inventory", Label = "Bag", Center = new(0.94f, 0.10f), Radius = 0.05f },
        };
    }

    public bool Enabled { get; private set; }

    public List<VirtualButton> Buttons { get; }

    /// <summary>Stick centre as fractions of the screen, from the top-left.</summary>
    public Vector2 StickCenter { get; set; } = new(0.14f, 0.76f);

    /// <summary>Stick radius as a fraction of the screen height.</summary>
    public float StickRadius { get; set; } = 0.13f;

    /// <summary>Look-pad pixels to axis units.</summary>
    public float LookSensitivity { get; set; } = 0.1f;

    /// <summary>Current stick deflection, x right and y up, length at most 1.</summary>
    public Vector2 Stick => stick;

    /// <summary>Switches the controls on or off and remembers the choice.</summary>
    public void SetEnabled(bool on)
    {
        Enabled = on;
        input.World.Prefs.SetInt(PrefKey, on ? 1 : 0);
        if (!on)
            ResetState();
    }

    internal void LoadSetting() => Enabled = input.World.Prefs.GetInt(PrefKey, 0) != 0;

    public (Vector2 Center, float Radius) StickCircle(int screenW, int screenH) =>
        (new Vector2(StickCenter.X * screenW, StickCenter.Y * screenH), StickRadius * screenH);

    public (Vector2 Center, float Radius) ButtonCircle(VirtualButton b, int screenW, int screenH) =>
        (new Vector2(b.Center.X * screenW, b.Center.Y * screenH), b.Radius * screenH);

    internal float AxisValue(string name)
    {
        if (!Enabled)
            return 0f;
        return name switch
        {
            "Horizontal" => stick.X,
            "Vertical" => stick.Y,
            "Mouse X touch" => look.X * LookSensitivity,
            "Mouse Y touch" => -look.Y * LookSensitivity,
            _ => 0f,
        };
    }

    internal bool ButtonHeld(string name)
    {
        if (!Enabled)
            return false;
        foreach (var b in Buttons)
        {
            if (b.Held && b.Name == name)
                return true;
        }
        return false;
    }

    private void ResetState()
    {
        owners.Clear();
        stick = look = Vector2.Zero;
        foreach (var b in Buttons)
            b.Held = false;
    }

    internal void Update(DeviceSample sample)
    {
        if (!Enabled)
            return;
        int w = input.World.Screen.Width, h = input.World.Screen.Height;
        seen.Clear();
        foreach (var (id, pos) in sample.Touches)
            Track(id, pos, w, h);
        // The mouse stands in for one finger while its left button is held.
        if (sample.Touches.Count == 0 && input.GetKey(KeyCode.Mouse0))
            Track(-1, input.Pointer, w, h);
        gone.Clear();
        foreach (int id in owners.Keys)
        {
            if (!seen.Contains(id))
                gone.Add(id);
        }
        foreach (int id in gone)
            owners.Remove(id);

        stick = Vector2.Zero;
        look = Vector2.Zero;
        foreach (var b in Buttons)
            b.Held = false;
        var (sc, sr) = StickCircle(w, h);
        foreach (Owner o in owners.Values)
        {
            switch (o.Kind)
            {
                case Kind.Stick:
                {
                    Vector2 d = (o.Last - sc) / MathF.Max(sr, 1f);
                    if (d.LengthSquared() > 1f)
                        d = Vector2.Normalize(d);
                    stick = new Vector2(d.X, -d.Y);
                    break;
                }
                case Kind.Button:
                    o.Button!.Held = true;
                    break;
            }
        }
    }

    private void Track(int id, Vector2 pos, int w, int h)
    {
        seen.Add(id);
        if (owners.TryGetValue(id, out Owner? o))
        {
            if (o.Kind == Kind.Look)
                look += pos - o.Last;
            o.Last = pos;
            return;
        }
        o = new Owner { Last = pos, Kind = Kind.None };
        var (sc, sr) = StickCircle(w, h);
        if (Vector2.Distance(pos, sc) <= sr * 1.3f)
        {
            o.Kind = Kind.Stick;
        }
        else
        {
            foreach (var b in Buttons)
            {
                var (bc, br) = ButtonCircle(b, w, h);
                if (Vector2.Distance(pos, bc) <= br)
                {
                    o.Kind = Kind.Button;
                    o.Button = b;
                    break;
                }
            }
            if (o.Kind == Kind.None && pos.X >= w * 0.5f)
                o.Kind = Kind.Look;
        }
        owners[id] = o;
    }
}
