using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Ends a story run: the session manager is switched off and the catch or escape scene loads.
/// The outcome and the time taken ride along on a small object kept across the load, for the
/// end screens to show.
/// </summary>
public static class RunEnd
{
    public const string PlayerName = "Character_Salary(Clone)";
    public const string HollenName = "HollenBody(Clone)";

    public static bool IsPlayer(Collider? other) => other != null && other.SceneObject.Name == PlayerName;

    /// <summary>Loads <paramref name="scene"/> to end the run; returns false (and the run goes on) when the game has no such scene.</summary>
    public static bool Finish(World world, string scene)
    {
        if (!world.Scenes.Exists(scene))
        {
            Log.Error($"The scene \"{scene}\" is not in the game; the run goes on");
            return false;
        }
        float seconds = world.Time.TimeSinceLevelLoad;
        string level = world.Scenes.CurrentName;
        GameManager? gm = world.FindObjectOfType<GameManager>();
        if (gm != null)
            gm.SceneObject.SetActive(false);
        // Switched off first, so the session object's disconnection handling does not take
        // the game back to the landing scene instead.
        if (Network.IsServer || Network.IsClient)
            Network.Disconnect();
        RunRecord.Keep(world, scene, level, seconds);
        world.Scenes.Load(scene);
        return true;
    }

    /// <summary>
    /// Back to the landing scene from an end screen: the switched-off session object goes (the
    /// landing scene brings a fresh one), and so does the run's record.
    /// </summary>
    public static void BackToStart(World world)
    {
        foreach (GameManager gm in world.FindObjectsOfType<GameManager>(includeInactive: true))
            EngineObject.Destroy(gm.SceneObject);
        foreach (RunRecord r in world.FindObjectsOfType<RunRecord>(includeInactive: true))
            EngineObject.Destroy(r.SceneObject);
        string landing = world.Prefs.GetString("landingpage", "");
        if (landing.Length == 0 || !world.Scenes.Exists(landing))
            landing = world.Scenes.BuildList.Count > 0 ? world.Scenes.BuildList[0] : "";
        if (landing.Length > 0)
            world.Scenes.Load(landing);
    }
}

/// <summary>How the last story run ended: the scene it ended in, the level and the seconds it took.</summary>
public class RunRecord : Component
{
    public string Outcome = "";
    public string Level = "";
    public float Seconds;

    public static RunRecord Keep(World world, string outcome, string level, float seconds)
    {
        RunRecord? r = world.FindObjectOfType<RunRecord>();
        if (r == null)
        {
            SceneObject o = world.CreateObject("Run record");
            world.KeepAcrossLoads(o);
            r = o.AddComponent<RunRecord>();
        }
        r.Outcome = outcome;
        r.Level = level;
        r.Seconds = seconds;
        return r;
    }
}

/// <summary>The escape goal in the front yard.</summary>
#pragma warning disable CS8981 // the level content names it so
public class mainfull : Component
#pragma warning restore CS8981
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (RunEnd.IsPlayer(other))
            RunEnd.Finish(World!, "end");
    }
}

/// <summary>The escape goal by the car in the garage.</summary>
public class Trailermapingyyu : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (RunEnd.IsPlayer(other))
            RunEnd.Finish(World!, "end");
    }
}
