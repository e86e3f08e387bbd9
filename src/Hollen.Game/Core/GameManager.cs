using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The session manager on the persistent session object.</summary>
public class GameManager : Component
{
    public string UserName = "";
    public string Team = "";
    public string UserID = "";
    public string CharacterKey = "";
    public bool OfflineMode;
    public string PlayingLevel = "";
    public string CurrentLevel = "";
    public bool IsRefreshing;
    public bool IsPlaying;
    public int lastLevelPrefix;
    public string PlayerID = "";
}
