using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>The landing scene's start screen until the menus arrive: start the sandbox, or quit.</summary>
public class StartScreen : Component
{
    public string Level = "sandbox";
    public string Title = "HOLLEN";

    protected override void OnGui()
    {
        World w = World!;
        int W = w.Screen.Width, H = w.Screen.Height;
        StyleManager? styles = Varnix.styleManager;
        GuiSkin? skin = styles != null ? styles.GetSkin(0) : null;
        if (skin != null)
            Gui.Skin = skin;
        Gui.Box(new Rect(W / 2 - 160, H / 2 - 130, 320, 260), Title);
        if (Gui.Button(new Rect(W / 2 - 120, H / 2 - 60, 240, 50), "Start"))
            StartLevel();
        if (Gui.Button(new Rect(W / 2 - 120, H / 2 + 10, 240, 50), "Quit"))
            w.Quit();
    }

    /// <summary>What the Start button does: an offline game of <see cref="Level"/>.</summary>
    public void StartLevel() => StartOffline(Level);

    /// <summary>Creates and starts an offline game of the level through the session manager.</summary>
    public static bool StartOffline(string level)
    {
        GameManager? gm = Varnix.gameManager;
        if (gm == null)
        {
            Log.Error($"Can't start \"{level}\": there is no session manager in the scene");
            return false;
        }
        gm.CreateGame(level, false);
        gm.StartGame(level);
        return true;
    }
}

/// <summary>
/// Starts an offline game of a level on the first frame, exactly as the start screen's Start
/// button would (the app's --play). It starts after the scene's own components, so the session
/// object has taken its first-frame state by then.
/// </summary>
public class PlayLevelOnStart : Component
{
    public string Level = "";

    public static PlayLevelOnStart Add(World world, string level)
    {
        var play = world.CreateObject("Play " + level).AddComponent<PlayLevelOnStart>();
        play.Level = level;
        return play;
    }

    protected override void OnStart()
    {
        StartScreen.StartOffline(Level);
        Destroy(SceneObject);
    }
}
