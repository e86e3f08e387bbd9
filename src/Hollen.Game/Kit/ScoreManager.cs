using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>Scores, deaths and the kill feed, kept in the players list's entries.</summary>
public class ScoreManager : Component
{
    /// <summary>How long a kill-feed line stays on screen, in seconds.</summary>
    public float KillTextDuration = 5f;

    /// <summary>Lines kept for the feed (older ones are dropped).</summary>
    public int MaxKillTexts = 5;

    private readonly List<(string Text, float Time)> killTexts = new();

    /// <summary>The feed's lines, oldest first.</summary>
    public IReadOnlyList<string> KillTexts => killTexts.ConvertAll(k => k.Text);

    /// <summary>Adds a kill-feed line; the ids become display names ("N/A" when unknown).</summary>
    public void AddKillText(string killer, string victim, string killtype)
    {
        string killerName = NameOf(killer), victimName = NameOf(victim);
        GUIKillBadgeManager? feed = GUIKillBadgeManager.Of(World);
        if (feed != null)
            feed.PushKillText(killerName, victimName, killtype ?? "");
        string text = killerName + " [" + (killtype ?? "") + "] " + victimName;
        killTexts.Add((text, World is { } w ? w.Time.Time : 0f));
        int max = Math.Max(1, MaxKillTexts);
        while (killTexts.Count > max)
            killTexts.RemoveAt(0);
    }

    private static string NameOf(string id)
    {
        PlayersManager? players = Varnix.playersManager;
        PlayerData? p = players != null ? players.GetPlayerData(id ?? "") : null;
        return p is null ? "N/A" : p.Name;
    }

    /// <summary>Counts one death for the player with that id.</summary>
    public void AddDead(string id)
    {
        PlayerData? p = Entry(id);
        if (p is not null)
            p.Dead += 1;
    }

    /// <summary>Adds to the score of the player with that id.</summary>
    public void AddScore(string id, int score)
    {
        PlayerData? p = Entry(id);
        if (p is not null)
            p.Score += score;
    }

    private static PlayerData? Entry(string id)
    {
        PlayersManager? players = Varnix.playersManager;
        return players != null ? players.GetPlayerData(id ?? "") : null;
    }

    protected override void OnGui()
    {
        if (killTexts.Count == 0)
            return;
        // The HUD's kill feed shows the lines where there is one; this plain list is the fallback.
        bool feedShown = GUIKillBadgeManager.Of(World) != null;
        // Drop lines whose time is up, without a closure (this runs every GUI pass).
        float now = World!.Time.Time;
        for (int i = killTexts.Count - 1; i >= 0; i--)
        {
            if (now - killTexts[i].Time > KillTextDuration)
                killTexts.RemoveAt(i);
        }
        if (feedShown)
            return;
        int w = World!.Screen.Width;
        for (int i = 0; i < killTexts.Count; i++)
            Gui.Label(new Rect(w - 310, 10 + i * 22, 300, 22), RichText.Escape(killTexts[i].Text));
    }
}
