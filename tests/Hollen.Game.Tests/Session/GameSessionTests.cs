/*
 * Takes a game session through its life in one world: naming the player, starting a level,
 * spawning and respawning, quitting, and the load a network host goes through. Each session test
 * builds its own SessionWorld and steps it so that the components get their first frame.
 * CreateGame comes before StartGame, and a requested scene replaces the old one only after a
 * frame, so the tests step before they look at the result.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Session;

public class GameSessionTests
{
    /// <summary>
    /// Tests a square on the ground, ignoring height, with the lower edges inside and the upper
    /// ones outside: for cx = -20 and half = 2, X runs from -22 up to but not including -18.
    /// </summary>
    private static bool InArea(Vector3 p, float cx, float cz, float half) =>
        p.X >= cx - half && p.X < cx + half && p.Z >= cz - half && p.Z < cz + half;

    /// <summary>
    /// Null, empty and blank names fall back to "Player". Other names are trimmed, a line break
    /// inside becomes a space, and the long one is cut to its first 32 characters.
    /// </summary>
    [Theory]
    [InlineData("ada", "ada")]
    [InlineData("", "Player")]
    [InlineData("  \t ", "Player")]
    [InlineData(null, "Player")]
    [InlineData(" a\nb ", "a b")]
    [InlineData("a-name-that-is-far-too-long-for-a-scoreboard-line", "a-name-that-is-far-too-long-for-")]
    public void APlayerWithoutANameIsCalledAfterTheSystemUserElsePlayer(string? systemUser, string expected)
    {
        Assert.Equal(expected, GameManager.DefaultUserName(systemUser));
    }

    [Fact]
    public void TheSessionManagerNamesABlankPlayerAndKeepsAStoredName()
    {
        using (var blank = new SessionWorld())
        {
            blank.Step();
            // The expected name is worked out from the account running the tests, so this holds on
            // any machine.
            Assert.Equal(GameManager.DefaultUserName(Environment.UserName), blank.Game.UserName);
            Assert.NotEqual("", blank.Game.UserName);
            blank.Game.CreateGame("arena", false);
            blank.Game.StartGame("arena");
            // Starting a game writes the name in use to the preferences, even when the player
            // never typed one.
            Assert.Equal(blank.Game.UserName, blank.World.Prefs.GetString("user_name"));
        }
        using var named = new SessionWorld();
        named.World.Prefs.SetString("user_name", "Ada"); // read on the first frame
        named.Step();
        Assert.Equal("Ada", named.Game.UserName);
    }

    [Fact]
    public void AnOfflineStartLoadsTheLevelSpawnsAtAnAreaAndRemembersTheLevel()
    {
        using var s = new SessionWorld();
        s.Step();
        Assert.Equal("landing", s.World.Prefs.GetString("landingpage"));
        s.Game.CreateGame("arena", false);
        s.Game.StartGame("arena");
        Assert.True(s.Game.IsPlaying);
        Assert.Equal("landing", s.World.Scenes.CurrentName); // replaced only after the frame
        s.Step(3);

        Assert.Equal("arena", s.World.Scenes.CurrentName);
        // Passes when the world has no network system at all, and also when it has one that is
        // neither server nor client.
        Assert.False(s.World.GetSystem<NetworkSystem>() is { } net && (net.IsServer || net.IsClient));
        CharacterSystem c = Assert.Single(s.Characters);
        Assert.Equal("TestCharacter(Clone)", c.SceneObject.Name);
        Assert.Same(c, s.Players.playingCharacter);
        Assert.Equal("0", c.ID);
        Vector3 p = c.Transform.Position;
        // The arena has an area on either side, at X = -20 and X = 20, and the spawn may pick
        // either.
        Assert.True(InArea(p, -20, 0, 2) || InArea(p, 20, 0, 2), $"spawned at {p}");
        Assert.Equal(1f, p.Y, 3); // ground top at 0, plus the offset
        Assert.Equal("arena", s.World.Prefs.GetString("StartScene"));
        Assert.True(MouseLockedIn(s.World));
        foreach (string line in new[] { "Single player Load level arena", "arena was loaded", "Spawn TestCharacter", "Instantiate character : " })
            Assert.True(s.Log.Contains(line), line);
        // The players list holds the offline player as "0".
        PlayerData me = Assert.Single(s.Registry.playersManager!.PlayerList);
        Assert.Equal(("0", true), (me.ID, me.IsConnected));
    }

    /// <summary>
    /// MouseLock is read through the current world, so the world is made current for the read and
    /// the former one comes back on return.
    /// </summary>
    private static bool MouseLockedIn(World w)
    {
        using var _ = w.MakeCurrent();
        return MouseLock.MouseLocked;
    }

    [Fact]
    public void ManualSpawnLeavesTheLevelWithoutACharacterAndALoadOfAnotherSceneSpawnsNothing()
    {
        using var s = new SessionWorld();
        s.Step();
        s.Game.CreateGame("arena", false);
        // Two paths can spawn a character, the level load and the GUI pass. This flag holds back
        // the first and DisabledSpawn the second, so both are needed for an empty level.
        s.Players.ManualSpawn = true;
        s.Players.DisabledSpawn = true; // the GUI-pass retry is the level's job here too
        s.Game.StartGame("arena");
        s.Step(3);
        Assert.Empty(s.Characters);
        Assert.Equal("arena", s.World.Prefs.GetString("StartScene"));

        // A notification for a scene other than the one being played: no spawn, no "StartScene".
        s.Players.ManualSpawn = false;
        s.Game.PlayingLevel = "elsewhere";
        s.World.Scenes.Load("arena");
        s.Step(2);
        Assert.Empty(s.Characters);
        Assert.Equal("arena", s.World.Prefs.GetString("StartScene"));
    }

    [Fact]
    public void TheGuiPassKeepsRequestingUntilACharacterIsKnownAndRespawnsAfterDeath()
    {
        using var s = new SessionWorld();
        var cover = s.World.CreateObject("Cover");
        s.Players.BlackIns = cover;
        s.Step();
        s.Game.CreateGame("arena", false);
        s.Game.StartGame("arena");
        s.Step(2);
        CharacterSystem first = Assert.Single(s.Characters);
        // The body is removed directly, without damage. The manager then has no living character,
        // and as DisabledSpawn is not set its GUI pass asks for a new one.
        EngineObject.Destroy(first.SceneObject);
        s.Step(2);
        CharacterSystem second = Assert.Single(s.Characters);
        Assert.NotSame(first, second);
        Assert.Same(second, s.Players.playingCharacter);
        Assert.True(cover.ActiveSelf);
    }

    [Fact]
    public void QuitInTheLandingSceneClearsNetworkedObjectsButKeepsSceneAndSession()
    {
        using var s = new SessionWorld();
        s.Step();
        s.Players.ManualSpawn = true;
        s.Game.QuitGame();
        s.Step(2);
        Assert.Equal("landing", s.World.Scenes.CurrentName);
        Assert.Null(s.World.Find("Networked crate"));
        Assert.NotNull(s.World.Find("Session"));
        Assert.True(s.Log.Contains("Clear all object"));
        Assert.False(s.Players.ManualSpawn); // reset after clearing
    }

    [Fact]
    public void QuitFromALevelGoesBackToTheLandingSceneWithItsOwnSessionObject()
    {
        using var s = new SessionWorld();
        s.Step();
        // Held on to because quitting replaces the session object, and the test must check that
        // this very manager is gone.
        GameManager old = s.Game;
        s.Game.CreateGame("arena", false);
        s.Game.StartGame("arena");
        s.Step(3);
        old.QuitGame();
        s.Step(2);
        Assert.Equal("landing", s.World.Scenes.CurrentName);
        // The variable still refers to a C# object; the engine's own == treats a destroyed object
        // as null, so this comparison is used instead of Assert.Null.
        Assert.True(old == null);
        Assert.Single(s.World.FindObjectsOfType<GameManager>());
        Assert.Empty(s.Characters);
    }

    private sealed class BodyCounter : Component
    {
        /// <summary>
        /// Static, so it counts over all worlds and has to be set back to 0 before a measurement.
        /// </summary>
        public static int Made;

        protected override void OnCreate() => Made++;
    }

    [Fact]
    public void CharactersClearedOnQuitLeaveNoDeadBodyAndNoKillLine()
    {
        using var s = new SessionWorld();
        s.Step();
        s.Game.CreateGame("arena", false);
        s.Game.StartGame("arena");
        s.Step(3);
        // Made with no world, so the template does not go away with the first session's scene and
        // serves the second world below as well.
        var body = new SceneObject(null, "TestBody");
        body.AddComponent<BodyCounter>();
        CharacterSystem c = Assert.Single(s.Characters);
        c.DeadReplacement = body;
        c.LastHitByID = "7"; // as if someone had hit it: a death would show a kill line
        // Reset only after the template has its counter, so that just the copies made from here on
        // are counted.
        BodyCounter.Made = 0;
        // Only lines logged after this point are searched, so earlier ones cannot affect the
        // result.
        int lines = s.Log.Lines.Count;
        s.Game.QuitGame();
        s.Step(3);
        Assert.Equal("landing", s.World.Scenes.CurrentName);
        Assert.Equal(0, BodyCounter.Made);
        Assert.Empty(s.Characters);
        Assert.DoesNotContain(s.Log.Lines.Skip(lines), l => l.Text.Contains("Kill"));

        // A real death still leaves its body.
        using var alive = new SessionWorld();
        alive.Step();
        alive.Game.CreateGame("arena", false);
        alive.Game.StartGame("arena");
        alive.Step(3);
        CharacterSystem d = Assert.Single(alive.Characters);
        d.DeadReplacement = body;
        d.ApplyDamage(1000, Vector3.UnitX, "", "");
        alive.Step(2);
        // The counter was still 0 after the quit, so 1 means that this death made exactly one
        // body.
        Assert.Equal(1, BodyCounter.Made);
    }

    [Fact]
    public void AHostsStartTakesTheSinglePlayerPathThroughTheNetworkLevelLoad()
    {
        using var s = new SessionWorld(networked: true);
        s.Step();
        NetworkSystem net = s.Net;
        // The server has to be open before StartGame, since that is what sends the start down the
        // server's path instead of the offline one. Port 0 takes any free port.
        Assert.Equal(NetworkConnectionError.NoError, net.InitializeServer(4, 0));
        s.Game.CreateGame("arena", true); // no server side in this world: the host is opened by hand
        // A recognisable value, which must arrive unchanged as the network system's LevelPrefix.
        s.Game.lastLevelPrefix = 3;
        s.Game.StartGame("arena");
        Assert.True(s.Game.IsPlaying);
        Assert.Equal("0", s.Game.PlayerID);
        s.Step();
        Assert.True(s.Log.Contains("Server Load level arena"));
        Assert.True(s.Log.Contains("Network : Loading arena"));
        Assert.False(s.Log.Contains("Single player Load level"));
        Assert.Equal("arena", s.World.Scenes.CurrentName);
        Assert.Equal(3, net.LevelPrefix);
        // After one frame the level is in place, but messages and sending are held back and the
        // listener has not been told, so nothing is exchanged with a level that is still settling.
        Assert.False(net.IsMessageQueueRunning);
        Assert.False(net.GetSendingEnabled(0));
        var listener = s.World.FindObjectOfType<LoadedListener>()!;
        Assert.Equal(0, listener.Loaded);
        // Two more frames finish the load: messages and sending are switched on again, and the
        // listener hears of it exactly once.
        s.Step(2);
        Assert.True(net.IsMessageQueueRunning);
        Assert.True(net.GetSendingEnabled(0));
        Assert.Equal(1, listener.Loaded);
        Assert.Single(s.Characters);
        Assert.Equal("arena", s.World.Prefs.GetString("StartScene"));
    }

    [Fact]
    public void RefreshClearsTheListAndWaitsForAtLeastOneHost()
    {
        using var s = new SessionWorld();
        s.Step();
        // The list is given an old entry first, so finding it empty shows that Refresh cleared it
        // at once, before any answer.
        s.Game.gameList = new[] { new HostData { GameName = "old" } };
        s.Game.Refresh();
        Assert.Empty(s.Game.gameList);
        s.Step(3);
        Assert.True(s.Game.IsRefreshing); // an empty answer keeps it pending
        // Asking again while a refresh is pending must leave it pending, not switch it off.
        s.Game.Refresh();
        Assert.True(s.Game.IsRefreshing);
        Assert.Equal("landing", s.Game.CurrentLevel);
    }
}
