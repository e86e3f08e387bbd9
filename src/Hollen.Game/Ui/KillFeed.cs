using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>One line of the kill feed.</summary>
public class GUIKillBadge : Component
{
    public Text? KillText;
    public float timeTemp;
}

/// <summary>
/// The kill feed: one row per line pushed, newest at the bottom, each gone <see cref="LifeTime"/>
/// seconds after it came.
/// </summary>
public class GUIKillBadgeManager : Component
{
    public GUIKillBadge? killBadge;
    public float LifeTime = 5f;
    public List<GUIKillBadge> badgeList = new();

    /// <summary>The feed the score keeper writes to (the last one to come to life).</summary>
    public static GUIKillBadgeManager? Of(World? w) => w is null ? null : w.State<Feeds>().Current;

    protected override void OnCreate()
    {
        badgeList = new List<GUIKillBadge>();
        if (World is { } w)
            w.State<Feeds>().Current = this;
    }

    protected override void OnStart() => badgeList = new List<GUIKillBadge>(badgeList);

    protected override void OnDestroy()
    {
        if (World is { } w && w.State<Feeds>().Current == this)
            w.State<Feeds>().Current = null;
    }

    /// <summary>A kill line: the killer, the kind of kill in orange, the victim. Names show as typed.</summary>
    public void PushKillText(string killer, string victim, string killtype) =>
        PushText(RichText.Escape(killer) + " <color='#FF9900'>" + RichText.Escape(killtype) + "</color> " + RichText.Escape(victim));

    /// <summary>Adds a row with that (markup) text.</summary>
    public void PushText(string text)
    {
        if (killBadge == null || World is not { } w)
            return;
        SceneObject row = w.Instantiate(killBadge.SceneObject, Vector3.Zero, Quaternion.Identity);
        row.Transform.SetParent(Transform, false);
        GUIKillBadge? badge = row.GetComponent<GUIKillBadge>();
        if (badge == null)
        {
            Log.Warning("GUIKillBadgeManager: the row template \"" + killBadge.SceneObject.Name + "\" has no GUIKillBadge");
            Destroy(row);
            return;
        }
        if (badge.KillText != null)
            badge.KillText.Value = text ?? "";
        badge.timeTemp = w.Time.Time;
        badgeList.Add(badge);
    }

    protected override void OnUpdate()
    {
        if (killBadge == null || World is not { } w)
            return;
        RectTransform? template = killBadge.GetComponent<RectTransform>();
        Vector2 size = template != null ? template.SizeDelta : new Vector2(300f, 24f);
        Vector3 scale = killBadge.Transform.LocalScale;
        float now = w.Time.Time;
        for (int i = 0; i < badgeList.Count; i++)
        {
            GUIKillBadge b = badgeList[i];
            if (b == null)
                continue;
            if (b.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new Vector2(-size.X / 2f, -(i * size.Y + size.Y / 2f));
            b.Transform.LocalScale = scale;
            if (now > b.timeTemp + LifeTime)
            {
                Destroy(b.SceneObject);
                badgeList.RemoveAt(i);
                i--;
            }
        }
    }

    internal sealed class Feeds
    {
        public GUIKillBadgeManager? Current;
    }
}

/// <summary>One player's row of the scoreboard: name, kills and deaths.</summary>
public class GUIScoreBar : Component
{
    public new Text? Name;
    public Text? Kills;
    public Text? Deads;
    public PlayerData? Player;

    private int shownKills = int.MinValue, shownDeads = int.MinValue;
    private string? shownName;

    protected override void OnStart()
    {
        if (Name != null) Name.Enabled = false;
        if (Kills != null) Kills.Enabled = false;
        if (Deads != null) Deads.Enabled = false;
    }

    protected override void OnUpdate()
    {
        PlayerData? p = Player;
        if (p is null)
            return;
        if (Name != null)
        {
            if (!ReferenceEquals(shownName, p.Name))
            {
                shownName = p.Name;
                Name.Value = RichText.Escape(p.Name);
            }
            Name.Enabled = true;
        }
        if (Kills != null)
        {
            if (shownKills != p.Score)
            {
                shownKills = p.Score;
                Kills.Value = p.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            Kills.Enabled = true;
        }
        if (Deads != null)
        {
            if (shownDeads != p.Dead)
            {
                shownDeads = p.Dead;
                Deads.Value = p.Dead.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            Deads.Enabled = true;
        }
    }
}

/// <summary>A team's heading row of the scoreboard.</summary>
public class GUITeamBar : Component
{
    public Text? TeamName;
}

/// <summary>The scoreboard: a heading per team of the players list and a row per connected player of it, rebuilt each time it is shown.</summary>
public class GUIScoreBarLoader : Component
{
    public RectTransform? Canvas;
    public RectTransform? GUIScorePrefab;
    public RectTransform? GUITeamPrefab;

    protected override void OnEnable() => DrawScoreboard();

    /// <summary>Clears the rows and builds them again from the players list.</summary>
    public void DrawScoreboard()
    {
        PlayersManager? players = Varnix.playersManager;
        if (players == null || Canvas == null || GUIScorePrefab == null || GUITeamPrefab == null || players.PlayerList == null || World is not { } w)
            return;
        foreach (Transform child in Canvas.Transform.Children.ToArray())
            Destroy(child.SceneObject);
        int r = 0;
        float playerHeight = GUIScorePrefab.SizeDelta.Y, teamHeight = GUITeamPrefab.SizeDelta.Y;
        foreach (string team in players.TeamList)
        {
            if (!string.IsNullOrEmpty(team))
            {
                RectTransform row = Row(w, GUITeamPrefab, r * teamHeight);
                GUITeamBar? bar = row.GetComponent<GUITeamBar>();
                if (bar != null && bar.TeamName != null)
                    bar.TeamName.Value = RichText.Escape(team) + "   " + TeamScore(players, team).ToString(System.Globalization.CultureInfo.InvariantCulture);
                r++;
            }
            foreach (PlayerData p in players.PlayerList)
            {
                if (p is null || !p.IsConnected || (p.Team ?? "") != team)
                    continue;
                RectTransform row = Row(w, GUIScorePrefab, r * playerHeight);
                GUIScoreBar? bar = row.GetComponent<GUIScoreBar>();
                if (bar != null)
                    bar.Player = p;
                r++;
            }
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, r * playerHeight);
    }

    /// <summary>A team's score: the kills of its connected players.</summary>
    public static int TeamScore(PlayersManager players, string team)
    {
        int sum = 0;
        foreach (PlayerData p in players.PlayerList)
        {
            if (p is not null && p.IsConnected && (p.Team ?? "") == team)
                sum += p.Score;
        }
        return sum;
    }

    private RectTransform Row(World w, RectTransform template, float y)
    {
        SceneObject o = w.Instantiate(template.SceneObject, Canvas!.Transform);
        o.Transform.LocalScale = template.Transform.LocalScale;
        RectTransform rt = o.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(0f, -y);
        return rt;
    }
}

/// <summary>Shows the scoreboard while its button is held in a game, also between lives.</summary>
public class ScoreboardToggle : Component
{
    public SceneObject? Scoreboard;
    public string Button = "Scoreboard";

    protected override void OnStart()
    {
        if (Scoreboard != null)
            Scoreboard.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (Scoreboard == null)
            return;
        // In a game, with a character or between lives (a deathmatch's team choice): not in the menus.
        PlayerManager? pm = Varnix.playerManager;
        bool playing = (pm != null && pm.playingCharacter != null) || Varnix.gameManager is { IsPlaying: true };
        bool show = playing && Input.GetButton(Button) && !MenuFocus.GameMenuOpen(World!);
        if (Scoreboard.ActiveSelf != show)
            Scoreboard.SetActive(show);
    }
}
