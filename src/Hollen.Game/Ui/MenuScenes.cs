using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// First on the landing scene's session object: when a session object already lives (kept
/// from the scene before), this one goes at once, before any of its services comes to life, so
/// there is never a second session.
/// </summary>
public class SessionGuard : Component
{
    protected override void OnCreate()
    {
        World w = World!;
        foreach (GameManager gm in w.FindObjectsOfType<GameManager>(includeInactive: true))
        {
            if (gm.SceneObject != SceneObject && gm.SceneObject.IsPersistent)
            {
                w.DestroyImmediate(SceneObject);
                return;
            }
        }
    }
}

/// <summary>
/// In a menu scene that needs the session (the classic menu): started on its own, it goes by
/// the landing scene, which brings the session and sends the player straight back here.
/// </summary>
public class SessionBootstrap : Component
{
    private sealed class Return
    {
        public string Scene = "";
    }

    protected override void OnCreate()
    {
        World w = World!;
        if (w.FindObjectOfType<GameManager>() != null)
            return;
        string landing = w.Scenes.BuildList.Count > 0 ? w.Scenes.BuildList[0] : "";
        if (landing.Length == 0 || landing == w.Scenes.CurrentName)
            return;
        w.State<Return>().Scene = w.Scenes.CurrentName;
        w.Scenes.Load(landing);
    }

    /// <summary>The menu scene to go back to once the session is up; empty when there is none (called once).</summary>
    public static string TakeReturn(World w)
    {
        Return r = w.State<Return>();
        string scene = r.Scene;
        r.Scene = "";
        return scene;
    }
}
