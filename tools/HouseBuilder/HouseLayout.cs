using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hollen.Tools;

/// <summary>
/// The Hollen's house as a short layout: rooms, walls with their doors and windows, floors with
/// their stairwells, furniture by template, and the story's locks, keys, triggers and lights.
/// <see cref="Build"/> turns it into the scene file content/scenes/house.json.
/// </summary>
/// <remarks>
/// The frame: x east, y up, z north; the front of the house faces south onto the yard (z &lt; 0).
/// Storeys: basement floor -2.8, ground floor 0, upper floor 2.8; rooms are 2.6 high.
/// </remarks>
public static class HouseLayout
{
    public const float Ground = 0f, Upper = 2.8f, Basement = -2.8f, RoomHeight = 2.6f, Wall = 0.2f;

    // The Hollen's marker colours, as its movement settings have them.
    private const string Unaware = "#00FF00", Attack = "#FF0000";

    // Surfaces.
    private static JsonObject Mat(string texture, double tiling = 1.0, double bump = 0.5, string? emission = null)
    {
        var m = new JsonObject { ["Texture"] = "texture:" + texture, ["WorldTiling"] = tiling, ["Bump"] = bump };
        if (emission is not null)
            m["Emission"] = emission;
        return m;
    }

    private static JsonObject Plain(string color, string? emission = null)
    {
        var m = new JsonObject { ["Color"] = color };
        if (emission is not null)
            m["Emission"] = emission;
        return m;
    }

    private static JsonObject Brick => Mat("brick(#7A4A3A)", 1.0, 0.9);
    private static JsonObject Wallpaper => Mat("damask(#4A3A3E,#5E4A4E)", 1.2, 0.2);
    private static JsonObject Floral => Mat("floral", 1.2, 0.2);
    private static JsonObject Stripes => Mat("wallpaper", 1.2, 0.2);
    private static JsonObject Tiles => Mat("tiles", 1.5, 0.6);
    private static JsonObject Plaster => Mat("plaster(#C8C0B0,3)", 1.0, 0.3);
    private static JsonObject Boards => Mat("floorboards(#6A4A32)", 2.0, 0.6);
    private static JsonObject Carpet => Mat("carpet", 1.5, 0.4);
    private static JsonObject Concrete => Mat("concrete", 1.5, 0.7);
    private static JsonObject Grass => Mat("grass", 2.0, 0.6);
    private static JsonObject Dirt => Mat("dirt", 2.0, 0.6);
    private static JsonObject Wood => Mat("planks(#5E3E28,5)", 1.0, 0.8);
    private static JsonObject RoofTiles => Mat("planks(#3A2A24,9)", 1.0, 0.9);

    // ---- the scene being written ---------------------------------------------------------

    private sealed class Scene
    {
        public readonly JsonArray Objects = new();

        public JsonObject Add(JsonObject o)
        {
            Objects.Add(o);
            return o;
        }
    }

    private static JsonArray V(params double[] v)
    {
        var a = new JsonArray();
        foreach (double x in v)
            a.Add(Math.Round(x, 3));
        return a;
    }

    private static JsonObject Obj(string name, double x, double y, double z, params JsonObject[] components)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = V(x, y, z) };
        if (components.Length > 0)
            o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    private static JsonObject C(string type, params (string Key, JsonNode? Value)[] settings)
    {
        var c = new JsonObject { ["type"] = type };
        foreach (var (k, v) in settings)
            c[k] = v;
        return c;
    }

    private static JsonObject Renderer(JsonObject material, string primitive = "Box")
    {
        var r = new JsonObject { ["type"] = "MeshRenderer" };
        if (primitive != "Box")
            r["Primitive"] = primitive;
        r["Material"] = material.Parent is null ? material : material.DeepClone();
        return r;
    }

    private static JsonObject With(this JsonObject o, string key, JsonNode? value)
    {
        o[key] = value;
        return o;
    }

    private static JsonObject Child(this JsonObject o, JsonObject child)
    {
        if (o["children"] is not JsonArray a)
            o["children"] = a = new JsonArray();
        a.Add(child);
        return o;
    }

    /// <summary>A solid, static box from its two corners.</summary>
    private static JsonObject Box(string name, double x0, double y0, double z0, double x1, double y1, double z1, JsonObject material, bool collider = true)
    {
        var o = Obj(name, (x0 + x1) / 2, (y0 + y1) / 2, (z0 + z1) / 2, Renderer(material));
        if (collider)
            ((JsonArray)o["components"]!).Add(C("BoxCollider"));
        o["static"] = true;
        o["scale"] = V(Math.Abs(x1 - x0), Math.Abs(y1 - y0), Math.Abs(z1 - z0));
        return o;
    }

    /// <summary>A trigger volume from its two corners, with the given components.</summary>
    private static JsonObject Zone(string name, double x0, double y0, double z0, double x1, double y1, double z1, params JsonObject[] components)
    {
        var list = new List<JsonObject> { C("BoxCollider", ("IsTrigger", true), ("Size", V(x1 - x0, y1 - y0, z1 - z0))) };
        list.AddRange(components);
        return Obj(name, (x0 + x1) / 2, (y0 + y1) / 2, (z0 + z1) / 2, list.ToArray());
    }

    private static JsonObject Place(string template, double x, double y, double z, double yaw = 0)
    {
        var o = new JsonObject { ["template"] = template, ["position"] = V(x, y, z) };
        if (yaw != 0)
            o["rotation"] = V(0, yaw, 0);
        return o;
    }

    // ---- walls -----------------------------------------------------------------------------

    /// <summary>A hole in a wall: its middle along the wall, its width, and its bottom and top.</summary>
    private readonly record struct Opening(double At, double Width, double Bottom, double Top);

    private static Opening DoorHole(double at) => new(at, 0.9, 0, 2.1);

    private static Opening WindowHole(double at) => new(at, 1.2, 0.9, 2.1);

    private static Opening Arch(double at, double width = 1.2) => new(at, width, 0, 2.3);

    /// <summary>
    /// A wall along x (at z) or along z (at x) from a to b, from y0 up to y1, as the boxes left
    /// around its openings (whose heights are above y0).
    /// </summary>
    private static void WallRun(Scene s, string name, bool alongX, double at, double a, double b, double y0, double y1, double thickness, JsonObject material, params Opening[] openings)
    {
        var holes = openings.OrderBy(o => o.At).ToList();
        double cursor = a;
        int piece = 0;
        void Piece(double from, double to, double bottom, double top)
        {
            if (to - from < 0.01 || top - bottom < 0.01)
                return;
            piece++;
            string n = $"{name} {piece}";
            double h = thickness / 2;
            s.Add(alongX ? Box(n, from, bottom, at - h, to, top, at + h, material) : Box(n, at - h, bottom, from, at + h, top, to, material));
        }
        foreach (Opening o in holes)
        {
            double l = o.At - o.Width / 2, r = o.At + o.Width / 2;
            Piece(cursor, l, y0, y1);
            Piece(l, r, y0, y0 + o.Bottom);
            Piece(l, r, y0 + o.Top, y1);
            cursor = r;
        }
        Piece(cursor, b, y0, y1);
    }

    /// <summary>An outside wall: brick outside, the room's paper inside (inside toward +z or +x when <paramref name="insidePositive"/>).</summary>
    private static void OuterWall(Scene s, string name, bool alongX, double at, double a, double b, double y0, double y1, bool insidePositive, JsonObject inside, params Opening[] openings)
    {
        double half = Wall / 4;
        double sign = insidePositive ? 1 : -1;
        WallRun(s, name + " outside", alongX, at - sign * half, a, b, y0, y1, Wall / 2, Brick, openings);
        WallRun(s, name + " inside", alongX, at + sign * half, a, b, y0, y1, Wall / 2, inside, openings);
    }

    /// <summary>A floor slab from x0..x1, z0..z1 with its top at <paramref name="top"/>, less a rectangular hole.</summary>
    private static void Slab(Scene s, string name, double x0, double z0, double x1, double z1, double top, JsonObject floor, JsonObject? ceiling, (double X0, double Z0, double X1, double Z1)? hole = null)
    {
        var parts = new List<(double, double, double, double)>();
        if (hole is { } h)
        {
            parts.Add((x0, z0, x1, h.Z0));
            parts.Add((x0, h.Z1, x1, z1));
            parts.Add((x0, h.Z0, h.X0, h.Z1));
            parts.Add((h.X1, h.Z0, x1, h.Z1));
        }
        else
        {
            parts.Add((x0, z0, x1, z1));
        }
        int i = 0;
        foreach (var (a0, b0, a1, b1) in parts)
        {
            if (a1 - a0 < 0.01 || b1 - b0 < 0.01)
                continue;
            i++;
            s.Add(Box($"{name} floor {i}", a0, top - 0.1, b0, a1, top, b1, floor));
            if (ceiling is not null)
                s.Add(Box($"{name} ceiling {i}", a0, top - 0.2, b0, a1, top - 0.1, b1, ceiling));
        }
    }

    // ---- doors -----------------------------------------------------------------------------

    /// <summary>
    /// A door frame the player opens by using it (and the Hollen by walking up to it). The use
    /// volume in the doorway is the lock object <paramref name="lockName"/> when the door is locked.
    /// </summary>
    private static JsonObject HouseDoor(Scene s, string id, string name, double x, double y, double z, double yaw,
        string lockName = "", bool hollenOpens = true, bool boarded = false, string tag = "")
    {
        bool locked = lockName.Length > 0;
        var door = Place("Door", x, y, z, yaw).With("id", id).With("name", name);
        if (tag.Length > 0)
            door["tag"] = tag;
        door["components"] = new JsonArray(
            C("Animator", ("Controller", "animator:HouseDoor")),
            C("AudioSource", ("PlayOnAwake", false), ("SpatialBlend", 1)),
            C("DoorFrame", ("Cooldown", 0.5)),
            C("DoorSounds", ("OpenSound", "sound:door-open"), ("CloseSound", "sound:door-close"), ("UnlockSound", "sound:padlock")));
        var use = Obj(locked ? lockName : "Handle", 0, 1.05, 0,
            C("BoxCollider", ("IsTrigger", true), ("Size", V(0.9, 2.0, 0.3))),
            C("DoorOpener", ("Door", "@" + id), ("locked", locked), ("boarded", boarded), ("DistanceLimit", 3.0),
                ("ActiveText", locked ? "Locked" : "Door")));
        door.Child(use);
        if (locked)
        {
            use["components"]![1]!["zamok"] = "@" + id + "_padlock";
            use.Child(new JsonObject
            {
                ["id"] = id + "_padlock", ["name"] = "Padlock", ["position"] = V(0.36, -0.05, -0.09), ["scale"] = V(0.09, 0.11, 0.04),
                ["components"] = new JsonArray(Renderer(Mat("metal(#A08A40,2)", 1.0, 0.3)), C("BoxCollider")),
            });
        }
        if (hollenOpens)
        {
            // Opens ahead of the Hollen and shuts behind it.
            s.Add(Zone(name + " Hollen zone", -0.8, 0, -1.4, 0.8, 2.2, 1.4, C("HollenTrigger", ("DoorFrameObject", "@" + id)))
                .With("position", V(x, y + 1.1, z)).With("rotation", V(0, yaw, 0)));
        }
        return s.Add(door);
    }

    // ---- the house ---------------------------------------------------------------------------

    public static string Build()
    {
        var s = new Scene();
        Atmosphere(s);
        Yard(s);
        Shell(s);
        GroundFloor(s);
        UpperFloor(s);
        BasementFloor(s);
        Hollen(s);
        Navigation(s);
        Menus(s);

        var root = new JsonObject { ["objects"] = s.Objects };
        string json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var text = new StringBuilder();
        text.Append("// The Hollen's house at night (written by tools/HouseBuilder from HouseLayout.cs; edit there and run it again).\n");
        text.Append(json.Replace("\r\n", "\n"));
        text.Append('\n');
        return text.ToString();
    }

    // The settings panel and the in-game menu on Escape, as in every level that is played.
    private static void Menus(Scene s)
    {
        s.Add(new JsonObject { ["id"] = "settings", ["template"] = "UI_Settings" });
        s.Add(new JsonObject
        {
            ["name"] = "Game Menu",
            ["template"] = "UI_GameMenu",
            ["position"] = V(0, 0, 0),
            ["components"] = new JsonArray(C("GameMenu", ("SettingsPanels", "@settings"))),
        });
    }

    private static void Atmosphere(Scene s)
    {
        s.Add(Obj("Atmosphere", 0, 0, 0,
            C("LevelAtmosphere", ("Fog", true), ("FogColor", "#0A0E18"), ("FogDensity", 0.045), ("AmbientLight", "#1A2030"), ("Sky", "night")),
            C("StoryLevel")));
        // The night goes on while the player is in the house: an hour of play is a whole day from
        // midnight, the first minutes deep night and dawn greying at the windows after twenty. Sky tint and fog share one ramp.
        s.Add(Obj("Night clock", 0, 0, 0, C("DayNightCycle", ("DirectionLight", "@moon"), ("FadeOnTime", false), ("TimePerDay", 3600.0), ("Timer", 0.0),
            ("SkyColors", "texture:gradient(#0A0E18,#0A0E18,#3A4250,#8A8E96,#6A7488,#1A2234,#0A0E18,#0A0E18)"),
            ("AmbientColor", "texture:gradient(#1A2030,#1A2030,#2A3040,#5A5E68,#4A5060,#242A3A,#1A2030,#1A2030)"),
            ("LightColor", "texture:gradient(#8FA6D8,#8FA6D8,#A8A8C0,#E8D8C0,#D8C0A0,#9FA8D0,#8FA6D8,#8FA6D8)"))));
        // Moonlight from the south-east, low, through the front windows.
        s.Add(Obj("Moon", 0, 20, 0, C("Light", ("Type", "Directional"), ("Intensity", 0.32), ("Color", "#8FA6D8"), ("Shadows", true)))
            .With("rotation", V(28, -35, 0)).With("id", "moon"));
        s.Add(Obj("Player start", 1.2, Upper + 0.2, 5.2, C("PlayerSpawner")).With("scale", V(0.6, 1, 0.6)));
    }

    private static void Yard(Scene s)
    {
        // The lawn round the house, not under it: the lift goes down through the garage floor.
        s.Add(Box("Lawn south", -20, -0.3, -16, 32, -0.02, 0, Grass));
        s.Add(Box("Lawn north", -20, -0.3, 10, 32, -0.02, 24, Grass));
        s.Add(Box("Lawn west", -20, -0.3, 0, 0, -0.02, 10, Grass));
        s.Add(Box("Lawn east", 12, -0.3, 0, 32, -0.02, 10, Grass));
        s.Add(Box("Garden path", 5.3, -0.05, -12, 6.7, 0.0, 0, Dirt));
        // A fence round the garden keeps the way out through the gate.
        s.Add(Box("Fence south west", -6, -0.02, -12, 5.0, 1.2, -11.9, Wood));
        s.Add(Box("Fence south east", 7.0, -0.02, -12, 18, 1.2, -11.9, Wood));
        s.Add(Box("Fence west", -6, -0.02, -12, -5.9, 1.2, 14, Wood));
        s.Add(Box("Fence east", 17.9, -0.02, -12, 18, 1.2, 14, Wood));
        s.Add(Box("Fence north", -6, -0.02, 13.9, 18, 1.2, 14, Wood));
        s.Add(Box("Front step", 5.2, -0.02, -0.9, 6.8, 0.0, -0.1, Concrete));
        s.Add(Zone("Front gate", 5.0, 0, -12.5, 7.0, 2.5, -10.5, C("mainfull")));
        s.Add(Place("Barrel", -3, 0, -2));
        s.Add(Place("Crate", 15, 0, 2, 20));
        foreach (var (x, z) in new[] { (-3.5, -8.0), (14.0, -7.0), (-2.0, 11.0) })
        {
            s.Add(Box($"Tree trunk {x}", x - 0.2, -0.02, z - 0.2, x + 0.2, 3.2, z + 0.2, Mat("bark", 1.0, 0.9)));
            s.Add(Obj($"Tree crown {x}", x, 4.2, z, Renderer(Mat("leaves", 1.0, 0.8), "Sphere")).With("scale", V(3.2, 2.8, 3.2)).With("static", true));
        }
        s.Add(Place("FloorLamp", 4.2, 0, -3.0));
    }

    private static void Shell(Scene s)
    {
        // Outside walls, three storeys: the basement's in concrete, below the lawn.
        OuterWall(s, "South wall ground", true, 0, -0.1, 12.1, Ground, Upper, true, Wallpaper, WindowHole(2), DoorHole(6), WindowHole(10));
        OuterWall(s, "South wall upper", true, 0, -0.1, 12.1, Upper, Upper + 2.8, true, Floral, WindowHole(2.5), WindowHole(7), WindowHole(10.5));
        OuterWall(s, "North wall ground", true, 10, -0.1, 12.1, Ground, Upper, false, Tiles, DoorHole(2.8), WindowHole(5.5), WindowHole(10));
        OuterWall(s, "North wall upper", true, 10, -0.1, 12.1, Upper, Upper + 2.8, false, Floral, WindowHole(2.5), WindowHole(7), WindowHole(10.5));
        OuterWall(s, "West wall ground", false, 0, 0.1, 9.9, Ground, Upper, true, Wallpaper, WindowHole(3));
        OuterWall(s, "West wall upper", false, 0, 0.1, 9.9, Upper, Upper + 2.8, true, Floral, WindowHole(2), WindowHole(7.5));
        OuterWall(s, "East wall ground", false, 12, 0.1, 9.9, Ground, Upper, false, Concrete, WindowHole(5));
        OuterWall(s, "East wall upper", false, 12, 0.1, 9.9, Upper, Upper + 2.8, false, Stripes, WindowHole(5));
        WallRun(s, "Basement wall south", true, 0, -0.1, 12.1, Basement, Ground, Wall, Concrete);
        WallRun(s, "Basement wall north", true, 10, -0.1, 12.1, Basement, Ground, Wall, Concrete);
        WallRun(s, "Basement wall west", false, 0, 0.1, 9.9, Basement, Ground, Wall, Concrete);
        WallRun(s, "Basement wall east", false, 12, 0.1, 9.9, Basement, Ground, Wall, Concrete);
        foreach (var (x, z, yaw) in new[] { (2.0, 0.0, 0.0), (10.0, 0.0, 0.0), (5.5, 10.0, 0.0), (10.0, 10.0, 0.0), (0.0, 3.0, 90.0), (12.0, 5.0, 90.0) })
            s.Add(Place("WindowFrame", x, Ground + 0.9, z, yaw));
        foreach (var (x, z, yaw) in new[] { (2.5, 0.0, 0.0), (7.0, 0.0, 0.0), (10.5, 0.0, 0.0), (2.5, 10.0, 0.0), (7.0, 10.0, 0.0), (10.5, 10.0, 0.0), (0.0, 2.0, 90.0), (0.0, 7.5, 90.0), (12.0, 5.0, 90.0) })
            s.Add(Place("WindowFrame", x, Upper + 0.9, z, yaw));
        // Roof: two slopes over the upper floor and the gable ends.
        s.Add(Box("Attic floor", -0.1, Upper + 2.6, -0.1, 12.1, Upper + 2.8, 10.1, Plaster));
        s.Add(Obj("Roof south", 6, Upper + 4.0, 2.3, Renderer(RoofTiles)).With("scale", V(12.8, 0.2, 6.6)).With("rotation", V(-25, 0, 0)).With("static", true));
        s.Add(Obj("Roof north", 6, Upper + 4.0, 7.7, Renderer(RoofTiles)).With("scale", V(12.8, 0.2, 6.6)).With("rotation", V(25, 0, 0)).With("static", true));
        s.Add(Box("Chimney", 9.5, Upper + 3.4, 6.4, 10.3, Upper + 6.4, 7.2, Brick));
    }

    private static void GroundFloor(Scene s)
    {
        double y = Ground;
        // Floors: the kitchen's has the basement stairwell by the west wall.
        Slab(s, "Living room", 0, 0, 4, 6, y, Boards, null);
        Slab(s, "Kitchen", 0, 6, 4, 10, y, Tiles, null, (0.1, 6.6, 1.3, 9.5));
        Slab(s, "Hall", 4, 0, 8, 10, y, Boards, null);
        Slab(s, "Garage", 8, 0, 12, 10, y, Concrete, null, (10.6, 8.6, 11.8, 9.8));
        // Inside walls.
        WallRun(s, "Hall wall west", false, 4, 0.1, 9.9, y, Upper, Wall, Wallpaper, DoorHole(3), DoorHole(8.5));
        WallRun(s, "Hall wall east", false, 8, 0.1, 9.9, y, Upper, Wall, Stripes, DoorHole(2));
        WallRun(s, "Kitchen wall", true, 6, 0.1, 3.9, y, Upper, Wall, Tiles, Arch(3.2, 1.0));
        // Ceilings.
        foreach (var (n, x0, x1, hole) in new[] { ("Living room", 0.0, 4.0, false), ("Hall", 4.0, 8.0, true), ("Garage", 8.0, 12.0, false) })
            s.Add(Box(n + " ceiling", x0, RoomHeight - 0.02, 0, x1, RoomHeight, hole ? 4.0 : 10, Plaster, collider: false));
        s.Add(Box("Kitchen ceiling", 0, RoomHeight - 0.02, 6, 4, RoomHeight, 10, Plaster, collider: false));
        s.Add(Box("Living room ceiling north", 0, RoomHeight - 0.02, 4, 4, RoomHeight, 6, Plaster, collider: false));
        s.Add(Box("Hall ceiling north", 4, RoomHeight - 0.02, 8, 8, RoomHeight, 10, Plaster, collider: false));

        // Hall: the front door, locked with the brass padlock and nailed shut with two planks.
        JsonObject front = HouseDoor(s, "front_door", "Front door", 6, y, 0, 180, lockName: "DoorKey2", hollenOpens: false, boarded: true);
        JsonObject opener = (JsonObject)((JsonArray)front["children"]!)[0]!["components"]![1]!;
        opener["wood"] = "@plank1";
        opener["wood2"] = "@plank2";
        foreach (var (id, yy, roll) in new[] { ("plank1", 0.8, 12.0), ("plank2", 1.5, -9.0) })
        {
            s.Add(new JsonObject
            {
                ["id"] = id, ["name"] = id == "plank1" ? "Plank low" : "Plank high", ["position"] = V(6, y + yy, 0.2), ["rotation"] = V(0, 0, roll),
                ["scale"] = V(1.25, 0.16, 0.05),
                ["components"] = new JsonArray(Renderer(Mat("planks(#8A6A48,3)", 1.0, 0.8)), C("BoxCollider"),
                    C("HitMark", ("Freeze", false)), C("WoodFind", ("hitmark", "@" + id))),
            });
        }
        s.Add(Place("Stairs", 7.4, y, 6.0));
        s.Add(Place("Shelves", 4.5, y, 9.6, 180));
        // The long-case clock by the stairs, its tock every two seconds all night.
        s.Add(Box("Hall clock case", 5.45, y, 9.55, 5.85, y + 1.95, 9.9, Mat("planks(#4A2A1A,7)", 1.0, 0.6)));
        s.Add(Obj("Hall clock face", 5.65, y + 1.65, 9.54, Renderer(Plain("#D8CCA8"), "Cylinder"))
            .With("rotation", V(90, 0, 0)).With("scale", V(0.28, 0.01, 0.28)).With("static", true));
        s.Add(Obj("Hall clock", 5.65, y + 1.4, 9.5, C("AudioSource", ("PlayOnAwake", false), ("SpatialBlend", 1)), C("Objectiv", ("block", "template:ClockTock"))));
        s.Add(Place("CeilingLamp", 6.0, RoomHeight, 2.0));
        s.Add(Box("Hall rug", 5.0, y, 1.0, 6.6, y + 0.01, 3.5, Carpet, collider: false));

        // Living room: the TV corner where the Hollen sits, the fan, and the painting over Key2.
        s.Add(Place("Sofa", 2.0, y, 4.6, 180));
        s.Add(Place("Cupboard", 2.0, y, 0.45).With("id", "tv_cabinet").With("components", new JsonArray(
            C("Animator", ("Controller", "animator:HousePanel")),
            C("OpenDraw", ("Open", "Open"), ("Close", "Close"), ("maxsec", 0.8), ("SoundPickup", "sound:drawer")))));
        s.Add(Place("TV", 2.0, y + 0.9, 0.5));
        s.Add(new JsonObject
        {
            ["id"] = "tv_glow", ["name"] = "TV glow", ["active"] = false, ["position"] = V(2.0, y + 1.8, 0.9),
            ["components"] = new JsonArray(C("Light", ("Type", "Point"), ("Color", "#6A9AE8"), ("Intensity", 1.4), ("Range", 5.0))),
        });
        s.Add(Zone("TV corner", 0.6, y, 2.8, 3.4, y + 2.2, 5.4,
            C("TvZoneFixed", ("blocker", "@tv_glow"), ("maxsec", 6.0), ("pointer", "@hollen/Cone"), ("Active", Attack), ("driver", "@tv_cabinet"))));
        s.Add(Obj("Ceiling fan", 2.0, RoomHeight - 0.35, 3.0, C("Rotation", ("Axis", V(0, 140, 0))))
            .Child(Obj("Hub", 0, 0, 0, Renderer(Mat("metal(#2A2A2E,3)", 1.0, 0.3), "Cylinder")).With("scale", V(0.18, 0.1, 0.18)))
            .Child(Obj("Blade 1", 0, 0, 0, Renderer(Wood)).With("scale", V(1.5, 0.02, 0.16)))
            .Child(Obj("Blade 2", 0, 0, 0, Renderer(Wood)).With("scale", V(0.16, 0.02, 1.5))));
        s.Add(Box("Fan rod", 1.98, RoomHeight - 0.35, 2.98, 2.02, RoomHeight, 3.02, Mat("metal(#2A2A2E,3)"), collider: false));
        s.Add(Place("FloorLamp", 0.5, y, 5.5));
        s.Add(Box("Living rug", 0.8, y, 1.4, 3.2, y + 0.01, 3.8, Mat("carpet(#5A2E2E)", 1.0, 0.4), collider: false));
        // The painting swings out from the wall; Key2 hangs on a hook behind it.
        s.Add(new JsonObject
        {
            ["name"] = "PictureClose", ["position"] = V(3.88, y + 1.5, 1.6), ["rotation"] = V(0, -90, 0),
            ["components"] = new JsonArray(
                C("BoxCollider", ("Size", V(0.9, 0.7, 0.08)), ("Center", V(0.45, 0, 0))),
                C("Animator", ("Controller", "animator:HousePanel")),
                C("OpenDraw", ("Open", "Open"), ("Close", "Close"), ("maxsec", 0.8), ("SoundPickup", "sound:drawer"))),
            ["children"] = new JsonArray(
                Obj("Hinge", -0.45, 0, 0)
                    .Child(Obj("Canvas", 0.45, 0, 0, Renderer(Mat("floral(#3A4A3A,#8A7A4A)", 1.0, 0.3))).With("scale", V(0.8, 0.6, 0.03)))
                    .Child(Obj("Frame", 0.45, 0, -0.01, Renderer(Mat("planks(#6A4A20,2)", 1.0, 0.5))).With("scale", V(0.9, 0.7, 0.02)))),
        });
        s.Add(Place("Item_Key2", 3.86, y + 1.42, 1.6, -90));

        // Kitchen: where the Hollen puts its apron on; the hammer on the worktop; the bars.
        s.Add(Place("Cupboard", 2.1, y, 6.4));
        s.Add(Place("Cupboard", 3.6, y, 7.1, -90));
        s.Add(Place("Cupboard", 3.6, y, 9.55, 180));
        s.Add(Place("Table", 2.4, y, 8.2));
        s.Add(Place("Chair", 2.4, y, 7.5));
        s.Add(Place("Item_Hammer", 3.6, y + 0.92, 7.1, 30));
        s.Add(Zone("Kitchen worktop", 1.6, y, 6.2, 3.9, y + 2.2, 8.0,
            C("Hollenswitch", ("Marker", "@hollen/Cone"), ("Active", Attack), ("zonaname", "HollenBody(Clone)"),
                ("activeskin", "Hollen apron"), ("skin1", "@hollen/UpperBody/Torso"))));
        // The stairwell down: a rail round it, open at the top.
        s.Add(Box("Stairwell rail east", 1.3, y, 6.6, 1.4, y + 1.0, 8.7, Wood));
        s.Add(Box("Stairwell rail south", 0.1, y, 6.5, 1.4, y + 1.0, 6.6, Wood));
        s.Add(Place("Stairs", 0.7, Basement, 7.5));
        // The back door onto the porch, barred while the Hollen gives chase.
        HouseDoor(s, "back_door", "Back door", 2.8, y, 10, 0, hollenOpens: true);
        s.Add(Obj("Back door bars", 2.8, y + 1.05, 9.7, Renderer(Mat("metal(#3A3A3E,3)", 1.0, 0.3)), C("BoxCollider"),
                C("Forceup", ("Marker", "@hollen/Cone"), ("Active", Attack), ("ActiveMesh", true)))
            .With("scale", V(1.0, 2.1, 0.08)));
        s.Add(Box("Porch", 1.0, -0.05, 10.1, 4.6, 0.0, 12.0, Wood));
        s.Add(Box("Porch rail west", 1.0, 0, 10.1, 1.1, 1.0, 12.0, Wood));
        s.Add(Box("Porch rail north", 1.0, 0, 11.9, 4.6, 1.0, 12.0, Wood));
        s.Add(Box("Porch rail east", 4.5, 0, 10.1, 4.6, 1.0, 12.0, Wood));
        s.Add(Place("TableLamp", 2.0, y + 0.76, 8.2));

        // Garage: the car, locked away behind Key3's door; the lift down to the basement.
        HouseDoor(s, "garage_door", "Garage door", 8, y, 2, 90, lockName: "DoorKey3", hollenOpens: false);
        s.Add(Place("CarBody", 10.2, y, 4.6));
        s.Add(Zone("Car", 8.7, y, 2.2, 11.7, y + 2.0, 7.0, C("Trailermapingyyu")));
        s.Add(Box("Lift rail south", 10.5, y, 8.5, 11.9, y + 1.0, 8.6, Mat("metal(#6A6A5A,3)")));
        s.Add(Box("Lift rail east", 11.8, y, 8.6, 11.9, y + 1.0, 9.9, Mat("metal(#6A6A5A,3)")));
        s.Add(Obj("Lift stop garage", 11.2, y - 0.1, 9.2).With("id", "lift_top"));
        s.Add(Obj("Lift stop basement", 11.2, Basement - 0.1, 9.2).With("id", "lift_bottom"));
        s.Add(new JsonObject
        {
            ["name"] = "Lift", ["position"] = V(11.2, Basement - 0.1, 9.2), ["scale"] = V(1.15, 0.2, 1.15),
            ["components"] = new JsonArray(Renderer(Mat("metal(#5A5A50,3)", 1.0, 0.6)), C("BoxCollider"),
                C("ElevatorScript", ("floors", new JsonArray("@lift_bottom", "@lift_top")), ("speed", 0.7))),
        });
        s.Add(Place("Barrel", 8.6, y, 9.4));
        s.Add(Place("Shelves", 11.7, y, 1.0, -90));
    }

    private static void UpperFloor(Scene s)
    {
        double y = Upper;
        (double, double, double, double) stairwell = (6.85, 4.5, 7.95, 8.0);
        Slab(s, "Upper hall", 5, 0, 9, 10, y, Boards, Plaster, stairwell);
        Slab(s, "Bathroom", 0, 0, 5, 4, y, Tiles, Plaster);
        Slab(s, "Bedroom", 0, 4, 5, 10, y, Carpet, Plaster);
        Slab(s, "Hollen's room", 9, 0, 12, 10, y, Boards, Plaster);
        WallRun(s, "Upper hall wall west", false, 5, 0.1, 9.9, y, y + 2.8, Wall, Floral, DoorHole(2), DoorHole(7));
        WallRun(s, "Upper hall wall east", false, 9, 0.1, 9.9, y, y + 2.8, Wall, Stripes, DoorHole(3));
        WallRun(s, "Bathroom wall", true, 4, 0.1, 4.9, y, y + 2.8, Wall, Tiles);
        foreach (var (n, x0, z0, x1, z1) in new[] { ("west", 6.75, 4.5, 6.85, 8.0), ("east", 7.95, 4.5, 8.05, 8.0), ("south", 6.75, 4.4, 8.05, 4.5) })
            s.Add(Box("Stairwell rail " + n, x0, y, z0, x1, y + 1.0, z1, Wood));
        s.Add(Place("CeilingLamp", 6.0, y + RoomHeight, 2.0));

        // The bedroom the player wakes in: the bed, the nightstand with Key1, the wardrobe to hide in.
        HouseDoor(s, "bedroom_door", "Bedroom door", 5, y, 7, -90, lockName: "DoorKey1", hollenOpens: false);
        s.Add(Place("Bed", 1.3, y, 7.0, 90));
        // Under the bed: E at its foot slips in, the eyes just above the boards; E again comes out beside it.
        s.Add(Zone("Under the bed", 1.2, y, 6.3, 2.3, y + 0.6, 7.7,
            C("HidingPlace", ("Inside", "@under_bed"), ("Outside", "@beside_bed"), ("ActiveText", "E  hide under the bed"), ("DistanceLimit", 3.0), ("Offset", V(0, 0.3, 0)))));
        s.Add(Obj("Under the bed, eyes", 1.7, y + 0.09, 7.0).With("id", "under_bed"));
        s.Add(Obj("Beside the bed", 1.7, y + 0.05, 8.3).With("id", "beside_bed"));
        // E on the pillow: back to sleep, once; the player wakes again where the night began.
        s.Add(new JsonObject { ["id"] = "sleep", ["name"] = "Back to sleep", ["active"] = false, ["position"] = V(0.6, y + 0.7, 7.0),
            ["components"] = new JsonArray(C("SleepUp")) });
        s.Add(Zone("Pillow", 0.3, y + 0.45, 6.4, 1.0, y + 0.9, 7.6,
            C("ActivateOnUse", ("Target", "@sleep"), ("ActiveText", "E  sleep"), ("DistanceLimit", 3.0))));
        s.Add(Box("Nightstand", 0.15, y, 8.05, 0.75, y + 0.6, 8.65, Wood));
        s.Add(new JsonObject
        {
            ["name"] = "Nightstand drawer", ["position"] = V(0.45, y + 0.45, 8.35), ["rotation"] = V(0, 90, 0),
            ["components"] = new JsonArray(
                C("BoxCollider", ("Size", V(0.55, 0.2, 0.6)), ("Center", V(0, 0, 0.02)), ("IsTrigger", true)),
                C("Animator", ("Controller", "animator:HouseDrawer")),
                C("OpenDraw", ("Open", "Open"), ("Close", "Close"), ("maxsec", 0.6), ("SoundPickup", "sound:drawer"))),
            ["children"] = new JsonArray(Obj("Drawer", 0, 0, 0.0)
                .Child(Obj("Front", 0, 0, 0.31, Renderer(Mat("planks(#7A5232,2)", 1.0, 0.5))).With("scale", V(0.55, 0.18, 0.03)))
                .Child(Obj("Bottom", 0, -0.08, 0.02, Renderer(Wood)).With("scale", V(0.5, 0.02, 0.56)))
                .Child(Place("Item_Key1", 0, -0.05, 0.1))),
        });
        s.Add(Place("TableLamp", 0.45, y + 0.6, 8.9));
        HidingCloset(s, "Bedroom wardrobe", 3.2, y, 8.9);
        s.Add(Box("Bedroom rug", 2.3, y, 5.2, 4.5, y + 0.01, 8.2, Mat("carpet(#3A4A5A)", 1.0, 0.4), collider: false));

        // The bathroom door swings by hand (E) and creaks.
        s.Add(new JsonObject
        {
            ["name"] = "Bathroom door", ["position"] = V(5, y, 1.55), ["rotation"] = V(0, 0, 0),
            ["components"] = new JsonArray(
                C("BoxCollider", ("Size", V(0.06, 2.05, 0.88)), ("Center", V(0, 1.03, 0.45))),
                C("AudioSource", ("PlayOnAwake", false), ("SpatialBlend", 1)),
                C("DoorScript.Door", ("smooth", 1.2), ("openDoor", "sound:door-creak"), ("closeDoor", "sound:door-close"))),
            ["children"] = new JsonArray(Obj("Leaf", 0, 1.03, 0.45, Renderer(Mat("planks(#E0DCD0,12)", 1.0, 0.5))).With("scale", V(0.05, 2.04, 0.88))),
        });
        s.Add(Place("Bathtub", 0.6, y, 2.0));
        s.Add(Place("Toilet", 3.0, y, 0.45));
        s.Add(Place("Sink", 4.0, y, 0.35));
        // The mirror cabinet over the sink is jammed: the third pull frees the medkit inside.
        s.Add(Obj("Medicine cabinet", 4.0, y + 1.55, 0.22, Renderer(Mat("planks(#D8D4C8,4)", 1.0, 0.3)), C("BoxCollider"),
                C("krat", ("maxnum", 2), ("zone", "@cabinet_medkit")))
            .With("scale", V(0.6, 0.5, 0.2)));
        s.Add(Place("Item_Medkit", 4.0, y + 1.32, 0.3).With("id", "cabinet_medkit"));

        // The Hollen's room: its bed, where it lies asleep, and the music box.
        s.Add(Place("Bed", 10.6, y, 8.6, 180));
        s.Add(Place("Wardrobe", 11.5, y, 2.0, -90));
        s.Add(Place("Table", 10.5, y, 5.0, 90));
        s.Add(Obj("Music box", 10.5, y + 0.82, 5.0, Renderer(Mat("planks(#7A3A2A,2)", 1.0, 0.4)),
                C("AudioSource", ("Clip", "sound:music-box"), ("Loop", true), ("Mute", true), ("SpatialBlend", 1), ("Volume", 0.8)))
            .With("scale", V(0.22, 0.14, 0.16)));
        s.Add(Obj("Hollen asleep", 10.6, y + 0.75, 8.6, new JsonObject
        {
            ["type"] = "MeshRenderer", ["enabled"] = false, ["Primitive"] = "Capsule", ["Material"] = Plain("#B8AEA0"),
        }).With("rotation", V(90, 0, 0)).With("scale", V(0.45, 0.95, 0.3)));
        s.Add(Zone("Hollen's bed", 9.6, y, 7.2, 11.8, y + 2.2, 9.9,
            C("Hollenswitchbed", ("Marker", "@hollen/Cone"), ("Active", Attack), ("zonaname", "HollenBody(Clone)"),
                ("activeskin", "Hollen asleep"), ("skin1", "@hollen/UpperBody/Torso"), ("skin2", "@hollen/UpperBody/Head/Skull"),
                ("skin3", "@hollen/LegL/Thigh"), ("skin4", "@hollen/LegR/Thigh"), ("skin5", "@hollen/LegL/Shin"), ("skin6", "@hollen/LegR/Shin"),
                ("skin7", "@hollen/UpperBody/ArmL/Upper"), ("skin8", "@hollen/UpperBody/ArmR/Upper"),
                ("skin9", "@hollen/UpperBody/ArmL/Fore"), ("skin10", "@hollen/UpperBody/ArmR/Fore"), ("soundname", "Music box"),
                ("figureParts", new JsonArray("@hollen/LegL", "@hollen/LegR", "@hollen/UpperBody")))));
        HouseDoor(s, "hollen_door", "Hollen's door", 9, y, 3, -90);
        s.Add(Place("TableLamp", 10.5, y + 0.76, 5.6));
    }

    /// <summary>A walk-in wardrobe with a door that swings by hand: inside, the Hollen can't see the player.</summary>
    private static void HidingCloset(Scene s, string name, double x0, double y, double z0)
    {
        double x1 = x0 + 1.5, z1 = 9.9;
        JsonObject wood = Mat("planks(#4E3422,6)", 1.0, 0.7);
        s.Add(Box(name + " side west", x0, y, z0, x0 + 0.05, y + 2.2, z1, wood));
        s.Add(Box(name + " side east", x1 - 0.05, y, z0, x1, y + 2.2, z1, wood));
        s.Add(Box(name + " top", x0, y + 2.2, z0, x1, y + 2.26, z1, wood));
        s.Add(Box(name + " front", x0 + 0.05, y + 2.05, z0, x1 - 0.05, y + 2.2, z0 + 0.05, wood));
        s.Add(new JsonObject
        {
            ["name"] = name + " door", ["position"] = V(x0 + 0.06, y, z0 + 0.02),
            ["components"] = new JsonArray(
                C("BoxCollider", ("Size", V(1.36, 2.02, 0.04)), ("Center", V(0.69, 1.02, 0))),
                C("AudioSource", ("PlayOnAwake", false), ("SpatialBlend", 1)),
                C("DoorScript.Door", ("smooth", 1.5), ("openDoor", "sound:door-creak"), ("closeDoor", "sound:door-close"))),
            ["children"] = new JsonArray(Obj("Leaf", 0.69, 1.02, 0, Renderer(wood)).With("scale", V(1.36, 2.02, 0.04))),
        });
    }

    private static void BasementFloor(Scene s)
    {
        double y = Basement;
        Slab(s, "Basement", 0, 0, 12, 10, y, Concrete, null);
        s.Add(Box("Basement ceiling", 0, -0.22, 0, 12, -0.2, 10, Concrete, collider: false));
        // A flimsy door the player can open; the Hollen breaks it if it is in the way.
        WallRun(s, "Basement partition", true, 5, 0.1, 11.9, y, Ground - 0.2, Wall, Concrete, DoorHole(3.5));
        HouseDoor(s, "cellar_door", "Cellar door", 3.5, y, 5, 180, hollenOpens: false, tag: "Door");
        s.Add(Place("CeilingLamp", 3.0, -0.2, 7.5));
        s.Add(Place("Crate", 6.0, y, 9.3).With("name", "DDoor3"));
        s.Add(Place("Item_Crowbar", 6.0, y + 0.1, 9.3, 40));
        s.Add(Place("Barrel", 8.0, y, 9.4));
        s.Add(Place("Shelves", 0.4, y, 3.0, 90));
        // The puddle on the cellar floor that no one climbs out of; the pit the Hollen does not.
        s.Add(Box("Puddle", 7.4, y, 6.4, 9.0, y + 0.01, 7.6, Plain("#0A0C10", "#05080C"), collider: false));
        s.Add(Zone("Puddle trap", 7.5, y, 6.5, 8.9, y + 0.6, 7.5, C("attacpl")));
        s.Add(Box("Pit rim", 8.5, y, 1.0, 11.0, y + 0.02, 3.5, Plain("#050505"), collider: false));
        s.Add(Zone("Pit", 8.7, y, 1.2, 10.8, y + 2.2, 3.3, C("attacHo")));
        // The vent: the crowbar prises it off; Key3 lies behind it.
        s.Add(Box("Vent shaft", 4.5, y, 0.1, 5.5, y + 0.6, 0.25, Plain("#101010"), collider: false));
        s.Add(Obj("DDoor2", 5.0, y + 0.35, 0.3, Renderer(Mat("metal(#5A5A5E,3)", 1.0, 0.4)), C("BoxCollider")).With("scale", V(0.9, 0.6, 0.05)));
        s.Add(Place("Item_Key3", 5.0, y + 0.05, 0.15));
    }

    private static void Hollen(Scene s)
    {
        // The Hollen walks its rounds through the house on the node graph.
        var graph = Obj("Hollen's rounds", 0, 0, 0, C("node_NodeManager", ("nodesAreChildren", true))).With("tag", "GameController");
        foreach (var (n, x, y, z) in new[]
        {
            ("Node bed", 10.4, Upper, 7.6), ("Node Hollen's room", 10.4, Upper, 3.5), ("Node upper hall", 6.0, Upper, 2.5),
            ("Node landing", 6.0, Upper, 9.0), ("Node hall", 5.2, Ground, 5.0), ("Node front", 6.0, Ground, 1.5),
            ("Node TV", 2.0, Ground, 4.0), ("Node kitchen", 2.6, Ground, 7.2),
        })
            graph.Child(Obj(n, x, y, z, C("node_Node", ("nodeGroup", "house"))));
        s.Add(graph);
        // At the foot of its bed when the player wakes, asleep, the music box playing.
        var hollen = Place("HollenBody", 10.4, Upper, 7.25, 180).With("id", "hollen").With("name", "HollenBody(Clone)");
        hollen["components"] = new JsonArray(
            C("NavMeshAgent"), C("Rigidbody"), C("CapsuleCollider"), C("Animator"), C("node_AIAnimation"),
            C("node_AIMovement", ("aiType", "nodeWander"), ("nodeWanderSettings", new JsonObject
            {
                ["nodeGroupName"] = "house", ["nodeWanderPauseTimeLow"] = 3, ["nodeWanderPauseTimeHigh"] = 8,
            })),
            C("ActiveMusic", ("Active", Attack), ("ob", "template:ChaseMusic"), ("Repeat", 6.0)),
            C("ColorUpd", ("vet", Attack), ("AudioS", "sound:chase-sting")));
        // Its hands end the run; its shoulder breaks the cellar door; its apron for the kitchen.
        hollen.Child(Hands());
        hollen.Child(Zone("Shoulder", -0.5, 0.4, -0.2, 0.5, 2.0, 0.7, C("AiDoorKill")));
        hollen.Child(Obj("Hollen apron", 0, 1.35, 0.06, new JsonObject
        {
            ["type"] = "MeshRenderer", ["enabled"] = false, ["Material"] = Plain("#D8D0C0"),
        }).With("scale", V(0.46, 0.62, 0.26)));
        s.Add(hollen);

        // A second one stands guard at the north end of the hall, watching the kitchen door; it
        // sees less far than the Hollen, and calls it when it gives chase.
        var guard = Place("HollenBody", 5.6, Ground, 9.1, -90).With("id", "guard").With("name", "Hall guard");
        guard["components"] = new JsonArray(
            C("NavMeshAgent"), C("Rigidbody"), C("CapsuleCollider"), C("Animator"), C("node_AIAnimation"),
            C("node_AIMovement", ("aiType", "guard"), ("detectionSettings", new JsonObject
            {
                ["normalVisionDistance"] = 4.5, ["visionDistance"] = 4.5, ["reactionTimeLow"] = 0.8, ["reactionTimeHigh"] = 2.5,
                ["reactionTimeSmooth"] = 0.15, ["searchTime"] = 6, ["campTime"] = 3, ["heightOffset"] = 0.9, ["myEyes"] = "@guard/Eyes",
            })));
        guard.Child(Hands());
        s.Add(guard);
    }

    // An agent's hands: touching the player ends the run. They close only a few seconds into
    // the level, so a player who spawns within reach is not caught before the first frame is seen.
    private static JsonObject Hands() => Zone("Hands", -0.45, 0.6, 0.1, 0.45, 1.9, 1.0, C("CooldownEnter", ("maxsec", 3.0)), C("belvik"));

    private static void Navigation(Scene s)
    {
        s.Add(Obj("Navigation", 6, 0, 5, C("NavMeshSurface", ("CollectObjects", "Static"), ("Settings", new JsonObject
        {
            ["AgentRadius"] = 0.25, ["AgentHeight"] = 1.9, ["MaxClimb"] = 0.35, ["CellSize"] = 0.1, ["CellHeight"] = 0.1,
            ["BoundsCenter"] = V(6, 0, 5), ["BoundsSize"] = V(40, 9, 40),
        }))));
    }

    /// <summary>Numbers as the invariant culture writes them, for anyone printing the layout.</summary>
    public static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
