using System.Numerics;
using Hollen.App;
using Hollen.Engine;

namespace Hollen.Game.Tests.Session;

/// <summary>Falling off the edge of a level, headless at sixty frames a second, and the next life.</summary>
public sealed class RespawnTests : Hollen.Game.Tests.App.AppRunFolder
{
    public RespawnTests() : base("hollen-respawn")
    {
    }

    private sealed record Level(GameSession Session, World World, SteppingHost Host, PlayerManager Players, string Team, int Area);

    private Level Play(string level)
    {
        GameSession session = Start(new AppOptions { Headless = true, Seed = 1, Play = level, PrefsPath = Path.Combine(dir, level + ".json") });
        World w = session.World;
        var host = new SteppingHost(w);
        host.Step(30);
        PlayerManager players = Varnix.Of(w).playerManager!;
        // The deathmatch spawns nobody by itself: the player picks a team (its own spawn area).
        string team = level == "training" ? DeathMatchMod.TeamAName : "";
        int area = level == "training" ? 0 : -1;
        if (team.Length > 0)
            Respawn(w, players, team, area);
        host.Step(2);
        Assert.True(players.playingCharacter != null, "no character in " + level);
        return new Level(session, w, host, players, team, area);
    }

    private static void Respawn(World w, PlayerManager players, string team, int area)
    {
        using var _ = w.MakeCurrent();
        players.RequestSpawnWithTeamSpawner(team, area);
    }

    private static int Deaths(Level l) => Varnix.Of(l.World).playersManager!.GetPlayerData(Varnix.Of(l.World).gameManager!.PlayerID)!.Dead;

    private static bool InAnArea(Level l, Vector3 p)
    {
        PlayerSpawner[] areas = l.World.FindObjectsOfType<PlayerSpawner>();
        IEnumerable<PlayerSpawner> allowed = l.Area >= 0 ? new[] { areas[l.Area] } : areas;
        return allowed.Any(a =>
        {
            // The area's rectangle (turned with it) in whole units, as spawn points are picked.
            Vector3 local = Vector3.Transform(p - a.Transform.Position, Quaternion.Inverse(Quat.Euler(0f, a.Transform.EulerAngles.Y, 0f)));
            Vector3 s = a.Transform.LocalScale;
            return MathF.Abs(local.X) <= (int)(s.X * 0.5f) + 0.01f && MathF.Abs(local.Z) <= (int)(s.Z * 0.5f) + 0.01f;
        });
    }

    /// <summary>Puts the character beyond the level's edge and steps until it has died of the fall.</summary>
    private static CharacterSystem FallOff(Level l, bool saveOnTheWay)
    {
        CharacterSystem me = l.Players.playingCharacter!;
        me.Transform.Position = new Vector3(150f, 0.02f, 150f);
        if (saveOnTheWay)
        {
            // The periodic save comes due half a second into the fall.
            l.Players.timeTemp = l.World.Time.Time - l.Players.SaveInterval + 0.5f;
        }
        Assert.True(l.Host.StepUntil(() => !me.isAlive, 300), "the fall did not kill");
        return me;
    }

    [Theory]
    [InlineData("sandbox")]
    [InlineData("zombieland")]
    [InlineData("training")]
    public void AfterAFallTheNextLifeStandsStillAtASpawnAreaWithFullHealthUntilTheNextFall(string level)
    {
        Level l = Play(level);
        using GameSession _ = l.Session;
        CharacterSystem first = FallOff(l, saveOnTheWay: true);
        Assert.Equal(1, Deaths(l));
        if (l.Team.Length > 0)
        {
            l.Host.Step(2);
            Respawn(l.World, l.Players, l.Team, l.Area);
        }
        Assert.True(l.Host.StepUntil(() => l.Players.playingCharacter != null, 120), "no next life");
        CharacterSystem second = l.Players.playingCharacter!;
        Assert.NotSame(first, second);

        // Down from the spawn height and settled; then ten seconds of standing.
        l.Host.RunFor(1f);
        Vector3 at = second.Transform.Position;
        Assert.True(InAnArea(l, at), $"the next life began at {at}, outside the spawn areas");
        Assert.InRange(at.Y, -0.05f, 0.5f);
        Assert.True(second.Motor!.grounded);
        Assert.True(second.Motor.velocity.Length() < 0.01f, $"the next life moves at {second.Motor.velocity}");
        Assert.Equal((second.HPmax, true), (second.HP, second.isAlive));
        l.Host.RunFor(10f);
        Assert.Same(second, l.Players.playingCharacter);
        Assert.True(second.isAlive);
        Assert.Equal(1, Deaths(l));

        // Only a second fall is a second death.
        FallOff(l, saveOnTheWay: false);
        Assert.Equal(2, Deaths(l));
    }

    [Fact]
    public void ASaveComingDueInTheAirKeepsThePlaceLastStoodOn()
    {
        Level l = Play("sandbox");
        using GameSession _ = l.Session;
        CharacterSystem me = l.Players.playingCharacter!;
        PlayerSave save = Varnix.Of(l.World).playerSave!;
        l.Host.RunFor(6f);
        string key = save.SaveKeyOf(me)!;
        string standing = l.World.Prefs.GetString(key);
        Assert.NotEqual("", standing);

        // Off the edge, and the save comes due while falling (the game could be closed now).
        me.Transform.Position = new Vector3(150f, 0.02f, 150f);
        l.Players.timeTemp = l.World.Time.Time - l.Players.SaveInterval + 0.1f;
        l.Host.Step(20);
        Assert.True(me.isAlive && me.Transform.Position.Y < -1f);
        Assert.Equal(standing, l.World.Prefs.GetString(key));
    }
}
