/*
 * Plays the team match on the "duel" level with a host and one or two clients, each with its own
 * world, stepped together by a session. A player has no character until a team is chosen, by a
 * click on a picture or by RequestSpawnWithTeamSpawner; the host then spawns it and it reaches the
 * other peers some steps later. For that reason the tests act on one peer, step the session until
 * the result arrives, and then check it on another.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Combat;

public class DeathMatchTests
{
    /// <summary>
    /// Null before a team is chosen and again after death, which is what the tests wait on.
    /// </summary>
    private static CharacterSystem? Mine(Peer p) => p.Registry.playerManager!.playingCharacter;

    [Fact]
    public void PlayersChooseATeamAndStartAtItsAreaAndNoOtherTeamIsTaken()
    {
        using var s = new Multiplayer.Session(clients: 2);
        s.StartAndJoinAll("duel");
        s.Step(30);
        // Nobody is put in the arena before choosing.
        Assert.All(s.Peers, p => Assert.Null(Mine(p)));
        PlayerManager hostPm = s.Host.Registry.playerManager!;
        Assert.True(hostPm.ManualSpawn && hostPm.DisabledSpawn && !hostPm.SavePlayer);

        // The host's player picks by clicking the second picture.
        int w = s.Host.World.Screen.Width / 2, h = s.Host.World.Screen.Height / 2;
        // The team pictures lie on either side of the middle of the screen, so 200 to the right of
        // it hits the second one, KITTY.
        s.Host.Input.ClickAt(w + 200, h);
        // The number goes with the team's area: PUPPY is 0 and KITTY is 1 in these tests.
        using (s[1].World.MakeCurrent())
            s[1].Registry.playerManager!.RequestSpawnWithTeamSpawner("PUPPY", 0);
        using (s[2].World.MakeCurrent())
        {
            // A client that asks the host directly for a team the level has not gets nothing.
            s[2].Registry.playerManager!.networkViewer!.RPC("RequestSpawn", RPCMode.Server, s[2].Game.PlayerID, "", "", "", 0, "RED", 0);
        }
        Assert.True(s.StepUntil(() => Mine(s.Host) != null && Mine(s[1]) != null, 300), "the chosen characters never came");
        // The extra steps give a wrongly granted third character time to appear before its absence
        // is checked.
        s.Step(20);
        Assert.Null(Mine(s[2]));

        Assert.Equal("KITTY", Mine(s.Host)!.Team);
        Assert.True(Mine(s.Host)!.Transform.Position.X > 10f, "KITTY starts at the second area");
        Assert.Equal("PUPPY", Mine(s[1])!.Team);
        Assert.True(Mine(s[1])!.Transform.Position.X < -10f, "PUPPY starts at the first area");
        // The team in the host's player list arrives apart from the character, so it gets a wait
        // of its own.
        Assert.True(s.StepUntil(() => s.Host.Players.GetPlayerData(s[1].Game.PlayerID)?.Team == "PUPPY"));

        // A report naming another team leaves the player where they were.
        using (s[1].World.MakeCurrent())
            s[1].Players.networkViewer!.RPC("UpdateMyInfo", RPCMode.Server, s[1].Game.PlayerID, "Guest1", "RED", true);
        s.Step(10);
        Assert.Equal("PUPPY", s.Host.Players.GetPlayerData(s[1].Game.PlayerID)!.Team);
    }

    [Fact]
    public void AJoiningPlayerAsksForNoCharacterBeforeChoosingATeam()
    {
        using var s = new Multiplayer.Session(clients: 1);
        s.StartAndJoinAll("duel");
        // A player that asked for a character by itself would have done so within these steps, and
        // a trace would be in the host's log.
        s.Step(60);
        Assert.Null(Mine(s[1]));
        // The host has been asked for nothing, so it has refused nothing.
        Assert.DoesNotContain(s.Host.World.Log.Lines, l => l.Text.Contains("RequestSpawn"));
        using (s[1].World.MakeCurrent())
            s[1].Registry.playerManager!.RequestSpawnWithTeamSpawner("KITTY", 1);
        Assert.True(s.StepUntil(() => Mine(s[1]) != null, 300), "the choice brought no character");
        Assert.Equal("KITTY", Mine(s[1])!.Team);
    }

    [Fact]
    public void AfterDeathThePicturesComeBackAndTeamScoresAddUp()
    {
        using var s = new Multiplayer.Session(clients: 1);
        s.StartAndJoinAll("duel");
        using (s[1].World.MakeCurrent())
            s[1].Registry.playerManager!.RequestSpawnWithTeamSpawner("KITTY", 1);
        using (s.Host.World.MakeCurrent())
            s.Host.Registry.playerManager!.RequestSpawnWithTeamSpawner("PUPPY", 0);
        Assert.True(s.StepUntil(() => Mine(s.Host) != null && Mine(s[1]) != null, 300));
        s.Step(10);
        // The host's player kills the client's.
        CharacterSystem victim = s.Host.World.FindObjectsOfType<CharacterSystem>().Single(c => c.ID == s[1].Game.PlayerID);
        using (s.Host.World.MakeCurrent())
            victim.ApplyDamage(500, Vector3.UnitZ, s.Host.Game.PlayerID, "PUPPY");
        Assert.True(s.StepUntil(() => Mine(s[1]) == null, 120), "the client's character never died");
        s.Step(5);
        // With no character left the cursor must be free, or the team pictures could not be
        // clicked.
        using (s[1].World.MakeCurrent())
            Assert.False(MouseLock.MouseLocked);
        // The kill counts for the killer's team on every scoreboard.
        using (s.Host.World.MakeCurrent())
            s.Host.Registry.scoreManager!.AddScore(s.Host.Game.PlayerID, 1);
        // The point is added on the host, and TeamScore sums the client's own list, so the score
        // has to arrive there before the sums mean anything.
        Assert.True(s.StepUntil(() => s[1].Players.GetPlayerData(s.Host.Game.PlayerID)?.Score == 1, 120));
        Assert.Equal(1, GUIScoreBarLoader.TeamScore(s[1].Players, "PUPPY"));
        Assert.Equal(0, GUIScoreBarLoader.TeamScore(s[1].Players, "KITTY"));
        // The client's GUI shows the two team buttons again.
        var gui = s[1].World.GetSystem<Hollen.Engine.Gui.GuiSystem>()!;
        s.Step(2);
        // The two choices are recognized by their size, 300 by 400; changing the size of the
        // pictures means changing this check.
        Assert.Contains(gui.DrawList.Items, i => i.Kind == Hollen.Engine.Gui.GuiDrawKind.Button && i.Rect.Width == 300 && i.Rect.Height == 400);
    }

    [Fact]
    public void ChoosingATeamWhileAnotherPlayerPlaysKeepsTheCursorFreeUntilTheOwnCharacterComes()
    {
        using var s = new Multiplayer.Session(clients: 1);
        s.StartAndJoinAll("duel");
        using (s.Host.World.MakeCurrent())
            s.Host.Registry.playerManager!.RequestSpawnWithTeamSpawner("PUPPY", 0);
        Peer client = s[1];
        Assert.True(s.StepUntil(() => client.World.FindObjectsOfType<CharacterSystem>().Any(c => c.ID == s.Host.Game.PlayerID), 300));
        // The host's player carries a cursor lock like everyone's; on the client it is not theirs.
        client.World.FindObjectsOfType<CharacterSystem>().Single().SceneObject.AddComponent<MouseLock>();
        s.Step(10);
        InputSystem input = client.World.GetSystem<InputSystem>()!;
        Assert.Equal(CursorLockMode.None, input.LockState);

        int w = client.World.Screen.Width / 2, h = client.World.Screen.Height / 2;
        client.Input.ClickAt(w + 200, h);
        // One step is enough to handle the click but comes before the client's own character, so
        // the cursor must still be free.
        s.Step(1);
        Assert.Equal(CursorLockMode.None, input.LockState);
        Assert.True(s.StepUntil(() => Mine(client) != null, 300), "the client's choice brought no character");
        s.Step(5);
        using (client.World.MakeCurrent())
            Assert.True(MouseLock.MouseLocked, "after choosing, the first click should be play, not taking the cursor");
    }
}
