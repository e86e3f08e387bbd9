using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Scores, deaths and the kill feed.</summary>
public class ScoreManager : Component
{
    /// <summary>Adds a kill-feed line; the ids become display names ("N/A" when unknown).</summary>
    public void AddKillText(string killer, string victim, string killtype)
    {
    }

    /// <summary>Counts one death for the player with that id.</summary>
    public void AddDead(string id)
    {
    }

    /// <summary>Adds to the score of the player with that id.</summary>
    public void AddScore(string id, int score)
    {
    }
}
