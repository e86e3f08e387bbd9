using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A component that adds its own fields to its object's entry in the end-of-run report: the
/// entry of the local player, of each character and of each AI agent. Hunger would add "food"
/// and "water", an inventory its "inventory", an AI its flags.
/// </summary>
public interface IReportFields
{
    void AddReportFields(JsonObject entry);
}

/// <summary>
/// The end-of-run summary of a scripted or played run, as JSON: the scene, the frames run, the
/// local player, every character, every AI agent and the players list. Components add fields to
/// their entries through <see cref="IReportFields"/>; whole sections come from contributors
/// registered with <see cref="AddSection"/>, which run in order after the built-in ones.
/// </summary>
public static class RunReport
{
    private static readonly object gate = new();
    private static readonly List<(string Name, Func<World, JsonNode?> Build)> sections = new();

    /// <summary>
    /// Adds (or replaces) a top-level section built when the report is written. A section that
    /// returns null is left out; one that throws is reported in the log and left out.
    /// </summary>
    public static void AddSection(string name, Func<World, JsonNode?> build)
    {
        lock (gate)
        {
            sections.RemoveAll(s => s.Name == name);
            sections.Add((name, build));
        }
    }

    public static JsonObject Build(World world, int framesRun)
    {
        var root = new JsonObject
        {
            ["scene"] = world.Scenes.CurrentName,
            ["frames"] = framesRun,
            ["time"] = Round(world.Time.Time),
            ["localPlayer"] = LocalPlayer(world),
            ["characters"] = Characters(world),
            ["ai"] = Agents(world),
            ["players"] = Players(world),
            ["containers"] = Containers(world),
            ["vehicles"] = Vehicles(world),
        };
        (string Name, Func<World, JsonNode?> Build)[] extra;
        lock (gate)
            extra = sections.ToArray();
        foreach (var (name, build) in extra)
        {
            try
            {
                root[name] = build(world);
            }
            catch (Exception e)
            {
                world.Log.Error($"Report section \"{name}\" failed: {e.Message}");
            }
        }
        return root;
    }

    /// <summary>Writes the report to a file; false (and a log line) when it can't.</summary>
    public static bool Write(World world, int framesRun, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            string json = Build(world, framesRun).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(full, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"The report could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private static JsonNode? LocalPlayer(World world)
    {
        PlayerManager? pm = Varnix.Of(world).playerManager;
        CharacterSystem? c = pm != null ? pm.playingCharacter : null;
        if (c == null)
            return null;
        JsonObject entry = Entry(c.SceneObject);
        entry["owner"] = c.ID;
        entry["health"] = c.HP;
        entry["alive"] = c.isAlive;
        FPSController? fps = c.GetComponent<FPSController>();
        if (fps != null)
            entry["pitch"] = Round(fps.rotationY);
        AddFields(c.SceneObject, entry);
        return entry;
    }

    private static JsonArray Characters(World world)
    {
        var list = new JsonArray();
        foreach (CharacterSystem c in world.FindObjectsOfType<CharacterSystem>())
        {
            JsonObject entry = Entry(c.SceneObject);
            entry["owner"] = c.ID;
            entry["health"] = c.HP;
            entry["alive"] = c.isAlive;
            AddFields(c.SceneObject, entry);
            list.Add(entry);
        }
        return list;
    }

    private static JsonArray Vehicles(World world)
    {
        var list = new JsonArray();
        foreach (Vehicle v in world.FindObjectsOfType<Vehicle>())
        {
            JsonObject entry = Entry(v.SceneObject);
            AddFields(v.SceneObject, entry);
            list.Add(entry);
        }
        return list;
    }

    private static JsonArray Agents(World world)
    {
        var list = new JsonArray();
        foreach (NavMeshAgent a in world.FindObjectsOfType<NavMeshAgent>())
        {
            // A character that walks on the mesh is listed with the characters.
            if (a.GetComponent<CharacterSystem>() != null)
                continue;
            JsonObject entry = Entry(a.SceneObject);
            AddFields(a.SceneObject, entry);
            list.Add(entry);
        }
        return list;
    }

    private static JsonArray Players(World world)
    {
        var list = new JsonArray();
        PlayersManager? players = Varnix.Of(world).playersManager;
        if (players == null)
            return list;
        foreach (PlayerData p in players.PlayerList)
        {
            list.Add(new JsonObject
            {
                ["id"] = p.ID,
                ["name"] = p.Name,
                ["team"] = p.Team,
                ["score"] = p.Score,
                ["dead"] = p.Dead,
                ["connected"] = p.IsConnected,
            });
        }
        return list;
    }

    // Storage boxes and backpacks with what they hold, as their item list texts.
    private static JsonArray Containers(World world)
    {
        var list = new JsonArray();
        foreach (ItemStocker box in world.FindObjectsOfType<ItemStocker>())
        {
            JsonObject entry = Entry(box.SceneObject);
            entry["stockId"] = box.StockID;
            entry["items"] = box.inventory != null ? box.inventory.GetItemDataText() : null;
            list.Add(entry);
        }
        foreach (ItemBackpack bag in world.FindObjectsOfType<ItemBackpack>())
        {
            JsonObject entry = Entry(bag.SceneObject);
            entry["items"] = bag.GetListText();
            list.Add(entry);
        }
        return list;
    }

    private static JsonObject Entry(SceneObject o) => new()
    {
        ["name"] = o.Name,
        ["position"] = Vector(o.Transform.Position),
        ["rotation"] = Vector(o.Transform.EulerAngles),
    };

    private static void AddFields(SceneObject o, JsonObject entry)
    {
        foreach (IReportFields f in o.GetComponents<IReportFields>())
        {
            try
            {
                f.AddReportFields(entry);
            }
            catch (Exception e)
            {
                o.World?.Log.Error($"Report fields of {f.GetType().Name} on \"{o.Path}\" failed: {e.Message}");
            }
        }
    }

    /// <summary>A vector as [x, y, z], rounded to a tenth of a millimetre so reports compare as text.</summary>
    public static JsonArray Vector(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    public static double Round(float v) => Math.Round(v, 4) + 0.0; // + 0.0 writes -0 as 0
}
