using System.Globalization;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Per-level saved world state. Objects that carry a <see cref="SceneSaveItem"/> keep their
/// position, rotation and active flag per level in the preference store; a level start puts
/// them back (<see cref="LevelLoaded"/>) and <see cref="SaveLevel"/> stores them.
/// </summary>
public class SceneSave : Component
{
    /// <summary>Prefix of the preference keys: prefix + level + "_" + the object's key.</summary>
    public string KeyPrefix = "SCENE_";

    private static string KeyOf(string prefix, string level, SceneSaveItem item) => prefix + level + "_" + item.SaveKey;

    /// <summary>Restores the saved state of every saveable object of the loaded level.</summary>
    public void LevelLoaded()
    {
        World w = World!;
        string level = w.Scenes.CurrentName;
        int restored = 0;
        foreach (SceneSaveItem item in w.FindObjectsOfType<SceneSaveItem>(includeInactive: true))
        {
            if (string.IsNullOrEmpty(item.SaveKey))
                continue;
            string text = w.Prefs.GetString(KeyOf(KeyPrefix, level, item), "");
            if (text.Length == 0)
                continue;
            if (Apply(item, text))
                restored++;
            else
                Log.Warning($"Saved state of \"{item.SceneObject.Path}\" in level \"{level}\" is unreadable; left as placed");
        }
        if (restored > 0)
            Log.Info($"Scene save: restored {restored} objects of {level}");
    }

    /// <summary>Stores the state of every saveable object of the loaded level.</summary>
    public void SaveLevel()
    {
        World w = World!;
        string level = w.Scenes.CurrentName;
        foreach (SceneSaveItem item in w.FindObjectsOfType<SceneSaveItem>(includeInactive: true))
        {
            if (string.IsNullOrEmpty(item.SaveKey))
                continue;
            Transform t = item.Transform;
            Vector3 p = t.Position;
            Vector3 e = Quat.ToEuler(t.Rotation);
            string text = string.Join(';',
                F(p.X), F(p.Y), F(p.Z), F(e.X), F(e.Y), F(e.Z), item.SceneObject.ActiveSelf ? "1" : "0");
            w.Prefs.SetString(KeyOf(KeyPrefix, level, item), text);
        }
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static bool Apply(SceneSaveItem item, string text)
    {
        string[] parts = text.Split(';');
        if (parts.Length != 7)
            return false;
        var v = new float[6];
        for (int i = 0; i < 6; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                return false;
        }
        if (parts[6] is not ("0" or "1"))
            return false;
        item.Transform.Position = new Vector3(v[0], v[1], v[2]);
        item.Transform.Rotation = Quat.Euler(v[3], v[4], v[5]);
        item.SceneObject.SetActive(parts[6] == "1");
        return true;
    }
}

/// <summary>Marks an object whose pose and active flag the level save keeps, under its key.</summary>
public class SceneSaveItem : Component
{
    public string SaveKey = "";
}
