using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Combat;

public class TrainingArenaTests
{
    private static bool StepUntil(GamePlayer a, GamePlayer b, Func<bool> condition, int frames = 600) =>
        GamePlayer.StepAllUntil(condition, frames, a, b);

    private static void Both(GamePlayer a, GamePlayer b, int frames) => GamePlayer.StepAll(frames, a, b);

    /// <summary>Clicks the team picture (PUPPY on the left, KITTY on the right) where the deathmatch draws it.</summary>
    private static void ChooseTeam(GamePlayer p, bool kitty)
    {
        int w = p.World.Screen.Width / 2, h = p.World.Screen.Height / 2;
        p.Input.ClickAt(kitty ? w + 200 : w - 200, h);
    }

    [Fact]
    public void APistolAndAGrenadeKillAcrossTheArenaAndTheFeedAndScoresShowIt()
    {
        using var host = new GamePlayer("Alice", 3);
        using var client = new GamePlayer("Bob", 4);
        host.HostLevel("training");
        Assert.True(host.Host.StepUntil(() => host.World.Scenes.CurrentName == "training" && host.Net.LocalPort > 0, 300), "the host never opened the arena");
        client.Join(host);
        Assert.True(StepUntil(host, client, () => client.World.Scenes.CurrentName == "training" && client.Game.IsPlaying, 900), "the client never came into the arena");
        Both(host, client, 30);
        Assert.Null(host.Mine);
        Assert.Null(client.Mine);

        ChooseTeam(host, kitty: false);
        ChooseTeam(client, kitty: true);
        Assert.True(StepUntil(host, client, () => host.Mine != null && client.Mine != null, 600), "the team choice brought no characters");
        Assert.Equal(("PUPPY", "KITTY"), (host.Mine!.Team, client.Mine!.Team));
        Assert.True(host.Mine.Transform.Position.X < -20f && client.Mine.Transform.Position.X > 20f, "each team starts at its own end");

        // Face to face in the open south-west of the arena, six metres apart.
        host.Place(new Vector3(-22, 0.1f, -8), 90);
        client.Place(new Vector3(-16, 0.1f, -8), -90);
        Both(host, client, 30);

        // The client shoots the host's player with the pistol, one round a click.
        client.Arm("Pistol", 1, "Ammo");
        for (int shot = 0; shot < 8 && host.Mine != null; shot++)
        {
            client.Click(host);
            Both(host, client, 20);
        }
        Assert.True(StepUntil(host, client, () => host.Mine == null, 120), "the pistol never killed");
        Assert.True(StepUntil(host, client, () => host.KillFeed().Length == 1 && client.KillFeed().Length == 1, 120), "the kill is not in both feeds");
        Assert.Contains("Bob", client.KillFeed()[0]);
        Assert.Contains("Alice", client.KillFeed()[0]);

        // The host comes back as PUPPY and throws a grenade at the client's feet.
        ChooseTeam(host, kitty: false);
        Assert.True(StepUntil(host, client, () => host.Mine != null, 300));
        Both(host, client, 10);
        // Looking down at the ground before the client's feet.
        host.Place(new Vector3(-19, 0.1f, -8), 90, pitch: -35f);
        host.Arm("Grenade", 1);
        Both(host, client, 10);
        host.Click(client);
        Assert.True(StepUntil(host, client, () => client.Mine == null, 400), "the grenade never killed");
        Assert.True(StepUntil(host, client, () => client.KillFeed().Any(t => t.StartsWith("Alice")), 120), "the grenade's kill is not in the feed");

        // One kill for each team on both scoreboards.
        Assert.True(StepUntil(host, client, () => GUIScoreBarLoader.TeamScore(client.Registry.playersManager!, "PUPPY") == 1
                                                 && GUIScoreBarLoader.TeamScore(client.Registry.playersManager!, "KITTY") == 1, 300),
            "the team scores never reached one each");
        Assert.Equal(1, GUIScoreBarLoader.TeamScore(host.Registry.playersManager!, "PUPPY"));
        Assert.Equal(1, GUIScoreBarLoader.TeamScore(host.Registry.playersManager!, "KITTY"));
    }
}
