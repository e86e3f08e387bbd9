using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// How a scene button changes scenes: a running game is quit first through the session
/// manager, so no connection stays open and no second session object comes about.
/// </summary>
public static class SceneButtons
{
    /// <summary>Quits a running game; true when a network game was left (its way back is the landing scene).</summary>
    private static bool QuitRunningGame()
    {
        GameManager? gm = Varnix.gameManager;
        bool network = Network.IsServer || Network.IsClient;
        if (gm == null || (!network && !gm.IsPlaying))
            return false;
        gm.QuitGame();
        return network;
    }

    public static void Leave(string scene)
    {
        if (QuitRunningGame())
            return;
        if (World.Current is { } w)
            w.Scenes.Load(scene);
    }

    public static void Leave(int buildIndex)
    {
        if (QuitRunningGame())
            return;
        if (World.Current is { } w)
            w.Scenes.Load(buildIndex);
    }
}

/// <summary>Back to the first scene of the list.</summary>
public class ExitLobby : Component
{
    public void click()
    {
        Log.Info("Load MainMenu....");
        SceneButtons.Leave(0);
    }
}

/// <summary>Back to the first scene of the list.</summary>
public class LoadNext : Component
{
    public void Clicked()
    {
        Log.Info("Main");
        SceneButtons.Leave(0);
    }
}

/// <summary>Goes on to a scene as soon as it starts (a redirect, or a splash that moves on).</summary>
public class NextScene : Component
{
    public string SceneName = "mainmenu";

    protected override void OnStart() => World!.Scenes.Load(SceneName);
}

/// <summary>Shows the picture on its own object when it starts.</summary>
public class StartBack : Component
{
    protected override void OnStart()
    {
        RawImage? picture = GetComponent<RawImage>();
        if (picture != null)
            picture.Enabled = true;
    }
}

/// <summary>Lowest quality.</summary>
public class GGOOD : Component
{
    public void click() => QualitySettings.SetQualityLevel(0, true);
}

/// <summary>Quality level 1.</summary>
public class UltaGR : Component
{
    public void click() => QualitySettings.SetQualityLevel(1, true);
}
