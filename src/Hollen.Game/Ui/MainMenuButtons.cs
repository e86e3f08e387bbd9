using Hollen.Engine;

namespace Hollen.Game;

// Two old button components whose names differ only in case; they live together here so that
// no file system that ignores case can mix them up.

/// <summary>Back to the panel menu.</summary>
public class MAINMENU : Component
{
    public void Restart() => SceneButtons.Leave("MAINMENU1");
}

/// <summary>Start a scene by build index, quit, and the three quality buttons.</summary>
public class MainMenu : Component
{
    public int level;

    public void startGame() => SceneButtons.Leave(level);

    public void exitGame() => Application.Quit();

    public void LowQuality() => QualitySettings.SetQualityLevel(0, true);

    public void MediumQuality() => QualitySettings.SetQualityLevel(2, true);

    public void UltraQuality() => QualitySettings.SetQualityLevel(4, true);
}
