/*
 * Checks how characters enter a level: which area a spawner number picks, when a spawn is refused,
 * whose character becomes the player's own, and what a later life takes from a save. Most session
 * tests start from InArena, where nothing spawns unless the test asks; SavingArena adds the
 * player's own character and a one-second save interval. Saves are strings in the world's
 * preferences, under a key made of user, level, character key and name. The tests at the end use
 * bare worlds without a session to check spawn points, ground detection and the respawn volume.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Session;

public class SpawnTests
{
    /// <summary>
    /// Gives a session standing in the arena with no character in it; the caller disposes it.
    /// IsPlaying goes off before the load and the step after it, since a character made by the
    /// session itself would upset the tests that expect exactly one.
    /// </summary>
    private static SessionWorld InArena()
    {
        var s = new SessionWorld();
        s.Step();
        s.Game.CreateGame("arena", false);
        s.Game.IsPlaying = false; // spawns by hand below
        s.World.Scenes.LoadNow("arena");
        s.Step();
        return s;
    }

    [Theory]
    [InlineData(2, true)]   // equal to the number of areas: a random one
    [InlineData(99, true)]
    [InlineData(-3, true)]
    [InlineData(1, true)]
    public void ASpawnerOutOfRangePicksARandomArea(int spawner, bool spawned)
    {
        using SessionWorld s = InArena();
        s.Players.RequestSpawnWithTeamSpawner("red", spawner);
        CharacterSystem c = Assert.Single(s.Characters);
        Assert.Equal(spawned, c != null);
        Assert.Equal("red", s.Game.Team);
        Assert.Equal("red", c!.Team);
        // Accepts either area: x = -21 gives |21 - 20| = 1, which is within the half width of 2.
        Assert.True(MathF.Abs(MathF.Abs(c.Transform.Position.X) - 20f) <= 2f, $"at {c.Transform.Position}");
        // 1 is a valid index, so unlike the other cases it must give Area B, at x = 20.
        if (spawner == 1)
            Assert.True(c.Transform.Position.X > 0);
        Assert.True(s.Log.Contains("Request spawn with team spawner :red at " + spawner));
    }

    [Theory]
    [InlineData(0, -20f)]
    [InlineData(1, 20f)]
    public void ASpawnerInRangeIsAlwaysThatArea(int spawner, float x)
    {
        // A team's own side in a deathmatch: never a random one.
        using SessionWorld s = InArena();
        // Eight spawns, because a single random pick would land on the right side half the time;
        // eight in a row would do so once in 256.
        for (int i = 0; i < 8; i++)
            Assert.True(s.Players.InstantiatePlayerObject("p" + i, "u", "Ann", "k", 0, "", spawner));
        Assert.All(s.Characters, c => Assert.InRange(c.Transform.Position.X, x - 2f, x + 2f));
    }

    [Fact]
    public void RandomAreasAreAllUsed()
    {
        using SessionWorld s = InArena();
        var sides = new HashSet<bool>();
        for (int i = 0; i < 40; i++)
        {
            Assert.True(s.Players.InstantiatePlayerObject("9", "", "", "", 0, "", -1));
            // Takes the last character found as the newest; true stands for Area B and false for
            // Area A.
            sides.Add(s.Characters[^1].Transform.Position.X > 0);
        }
        Assert.Equal(2, sides.Count);
    }

    /// <summary>
    /// Each row holds the case, the character index and whether the catalogue exists. The last two
    /// rows have valid values and are broken by the test itself, which compares the text, so the
    /// wording must match there.
    /// </summary>
    public static TheoryData<string, int, bool> Refusals => new()
    {
        { "index -1", -1, true },
        { "index past the catalogue", 1, true },
        { "no catalogue", 0, false },
        { "no spawn areas", 0, true },
        { "no template", 0, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ACharacterThatCantBeMadeReturnsFalse(string why, int index, bool catalogue)
    {
        using SessionWorld s = InArena();
        if (!catalogue)
            s.Registry.characterManager = null;
        if (why == "no spawn areas")
        {
            // Destroyed at once, not at the end of a frame, because the spawn below follows
            // without a step.
            foreach (PlayerSpawner a in s.World.FindObjectsOfType<PlayerSpawner>())
                s.World.DestroyImmediate(a.SceneObject);
        }
        if (why == "no template")
            s.Registry.characterManager!.CharacterPresets[0].CharacterPrefab = null;
        // Spawner -1 would pick a random area, so it is not the cause of a refusal here.
        Assert.False(s.Players.InstantiatePlayerObject("0", "", "", "", index, "", -1), why);
        Assert.Empty(s.Characters);
    }

    [Fact]
    public void AnotherPlayersCharacterIsNotMine()
    {
        using SessionWorld s = InArena();
        // The spawn below is for "5"; a character is the player's own only when its ID matches
        // PlayerID.
        s.Game.PlayerID = "0";
        Assert.True(s.Players.InstantiatePlayerObject("5", "u5", "Eve", "k5", 0, "blue", 0));
        CharacterSystem c = Assert.Single(s.Characters);
        Assert.Null(s.Players.playingCharacter);
        Assert.Equal(("5", "blue", "k5", "Eve", "u5"), (c.ID, c.Team, c.CharacterKey, c.UserName, c.UserID));
        // The key joins user ID, level, character key and user name with underscores, so a change
        // in one of them leads to another save.
        Assert.Equal("u5_arena_k5_Eve", s.Registry.playerSave!.SaveKeyOf(c));
    }

    /// <summary>A playing arena with the player's own character, saved once a second when saving is on.</summary>
    private static SessionWorld SavingArena(out CharacterSystem c, out string key)
    {
        SessionWorld s = InArena();
        s.Game.IsPlaying = true;
        s.Players.SaveInterval = 1f;
        // Playing is on here, so this keeps the session from spawning characters besides those the
        // test makes.
        s.Players.DisabledSpawn = true;
        // "0" is the local player's ID, which makes this character the playingCharacter read next.
        Assert.True(s.Players.InstantiatePlayerObject("0", "u", "Ann", "k", 0, "", 0));
        c = s.Players.playingCharacter!;
        key = s.Registry.playerSave!.SaveKeyOf(c)!;
        return s;
    }

    [Fact]
    public void TheCharacterIsSavedByDefaultOncePerInterval()
    {
        using SessionWorld s = SavingArena(out CharacterSystem c, out string key); // saving left at its default
        // The character moves every frame, so each save writes a new value.
        var saved = new HashSet<string>();
        // 210 frames at sixty a second are 3.5 seconds. The set counts distinct saved values, so
        // saving on every frame would give far more than three.
        for (int frame = 0; frame < 210; frame++)
        {
            c.Transform.Position = new Vector3(frame * 0.01f, 0, 0);
            s.Step();
            if (s.World.Prefs.HasKey(key))
                saved.Add(s.World.Prefs.GetString(key));
        }
        Assert.Equal(3, saved.Count); // 3.5 s at one save a second
    }

    [Fact]
    public void TheSpectatorCameraShowsOnlyWhileThePlayerHasNoCharacter()
    {
        using SessionWorld s = InArena();
        SpectreCamera spectre = s.World.CreateObject("Spectator").AddComponent<SpectreCamera>();
        s.Game.IsPlaying = true;
        s.Players.DisabledSpawn = true;
        s.Step(2);
        Assert.True(spectre.IsActive);

        Assert.True(s.Players.InstantiatePlayerObject("0", "u", "Ann", "k", 0, "", 0));
        CharacterSystem c = s.Players.playingCharacter!;
        s.Step();
        Assert.False(spectre.IsActive);
        // While switched off the camera still follows the character, so it already looks at the
        // right place when the character is gone.
        Assert.Equal(c.Transform.Position, spectre.LookPoint);
        Assert.True(c.spectreThis); // its death will be watched

        // The character is removed without dying, so the camera has to react to its absence and
        // not to a death.
        s.World.DestroyImmediate(c.SceneObject);
        s.Step();
        Assert.True(spectre.IsActive);
    }

    [Fact]
    public void TheLandingScenesPlayerManagerSavesPeriodically()
    {
        // The landing scene leaves the saving setting at its default.
        using World world = Content.AllContentLoadsTests.NewWorld();
        Assert.True(world.Scenes.LoadNow("landing", out string error), error);
        Assert.True(world.FindObjectOfType<PlayerManager>()!.SavePlayer);
    }

    [Fact]
    public void WithSavingOffTheSaveTimeStillAdvances()
    {
        using SessionWorld s = SavingArena(out _, out string key);
        s.Players.SavePlayer = false;
        s.Host.RunFor(2.5f);
        // With an interval of one second, 2.5 seconds bring the save time to about 2; the limit of
        // 1.9 leaves room for frame steps.
        Assert.True(s.Players.timeTemp >= 1.9f, $"timeTemp {s.Players.timeTemp}");
        Assert.False(s.World.Prefs.HasKey(key));

        s.Players.SavePlayer = true;
        // Slightly more than one interval, so a save comes due however much of the current one has
        // passed.
        s.Host.RunFor(1.1f);
        Assert.True(s.World.Prefs.HasKey(key));
    }

    [Fact]
    public void ASavedCharacterComesBackWhereItWasWithItsHealth()
    {
        using SessionWorld s = InArena();
        Assert.True(s.Players.InstantiatePlayerObject("0", "u", "Ann", "k", 0, "", 0));
        CharacterSystem c = s.Players.playingCharacter!;
        c.Transform.Position = new Vector3(3, 7, -2);
        c.HP = 42;
        s.Registry.playerSave!.SavePlayer(c);
        // Destroyed with 42 health left, so the save stays; a character destroyed with its health
        // gone loses it.
        s.World.DestroyImmediate(c.SceneObject);

        // Area 1 lies around x = 20, so a position of (3, 7, -2) can only come from the save.
        Assert.True(s.Players.InstantiatePlayerObject("0", "u", "Ann", "k", 0, "", 1));
        CharacterSystem again = s.Players.playingCharacter!;
        Assert.Equal(new Vector3(3, 7, -2), again.Transform.Position);
        Assert.Equal(42, again.HP);

        // Another level, character or user has its own key: a fresh start.
        Assert.True(s.Players.InstantiatePlayerObject("0", "u", "Ann", "other", 0, "", 1));
        // Only the character key differs: u_arena_other_Ann has nothing saved, so health is the
        // full 100.
        Assert.Equal(100, s.Players.playingCharacter!.HP);
    }

    [Fact]
    public void APlayerWhoDiesStartsTheNextLifeAtASpawnAreaWithFullHealth()
    {
        using SessionWorld s = InArena();
        var template = new SceneObject(null, "Player");
        // Replaces the fixture's plain CharacterSystem before the spawn, as the character is made
        // from whatever the preset holds at that moment.
        s.Registry.characterManager!.CharacterPresets[0].CharacterPrefab = template.AddComponent<PlayerCharacter>();
        Assert.True(s.Players.InstantiatePlayerObject("0", "u", "Ann", "k", 0, "", 0));
        CharacterSystem c = s.Players.playingCharacter!;
        c.Transform.Position = new Vector3(3, 7, -2);
        c.HP = 8;
        s.Registry.playerSave!.SavePlayer(c);   // the last save before the end
        // The save still says 8 health at (3, 7, -2). If the death left it usable, the next life
        // would begin there with 8.
        c.HP = 0;
        s.Step(2);
        // The variable still holds the object; a destroyed component compares equal to null
        // through the engine's own operator, which Assert.Null would not use.
        Assert.True(c == null);

        Assert.True(s.Players.InstantiatePlayerObject("0", "u", "Ann", "k", 0, "", 0));
        CharacterSystem again = s.Players.playingCharacter!;
        Assert.Equal(100, again.HP);
        Assert.True(MathF.Abs(MathF.Abs(again.Transform.Position.X) - 20f) <= 2f, $"at {again.Transform.Position}");
    }

    [Fact]
    public void AClientsCharacterDestroyedByTheHostAfterTheKillingBlowLeavesNoSave()
    {
        using SessionWorld s = SavingArena(out CharacterSystem c, out string key);
        c.Transform.Position = new Vector3(3, 0, -2);
        c.HP = 6;
        // Long enough for one periodic save, so there is a save with 6 health for the destruction
        // to remove.
        s.Host.RunFor(1.1f);
        Assert.True(s.World.Prefs.HasKey(key));

        // The host's blow reached this peer, then its destruction; no death runs here.
        c.HP = -2;
        s.World.DestroyImmediate(c.SceneObject);
        s.Step();
        Assert.False(s.World.Prefs.HasKey(key));

        Assert.True(s.Players.InstantiatePlayerObject("0", "u", "Ann", "k", 0, "", 1));
        Assert.Equal(100, s.Players.playingCharacter!.HP);
    }

    /// <summary>
    /// A usable save has five fields split by semicolons, the last being health, so "1;2;3;0;60"
    /// gives 60. Too few fields, letters for numbers or zero health leave the spawn to succeed with
    /// the full 100.
    /// </summary>
    [Theory]
    [InlineData("1;2;3", false)]
    [InlineData("a;b;c;d;50", false)]
    [InlineData("1;2;3;0;0", false)]  // a dead save is no start
    [InlineData("1;2;3;0;60", true)]
    public void UnreadableSavesAreIgnored(string saved, bool applied)
    {
        using SessionWorld s = InArena();
        // Written by hand, so it must equal the key that the spawn below builds from user "u",
        // level "arena", key "k" and name "Ann".
        s.World.Prefs.SetString("u_arena_k_Ann", saved);
        Assert.True(s.Players.InstantiatePlayerObject("0", "u", "Ann", "k", 0, "", 0));
        Assert.Equal(applied ? 60 : 100, s.Players.playingCharacter!.HP);
    }

    /// <summary>
    /// The area hangs at height 5. Without a floor there is nothing beneath it, so a spawn point
    /// keeps that height.
    /// </summary>
    private static PlayerSpawner Area(World w, Vector3 scale, bool ground)
    {
        if (ground)
        {
            SceneObject g = w.CreateObject("Floor");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.Transform.LocalScale = new Vector3(100, 1, 100);
            g.AddComponent<BoxCollider>();
        }
        SceneObject a = w.CreateObject("Area");
        a.Transform.Position = new Vector3(0, 5, 0);
        a.Transform.LocalScale = scale;
        return a.AddComponent<PlayerSpawner>();
    }

    /// <summary>
    /// Half the size is cut to a whole number h, and points run from -h to h - 1: 10 gives -5 to 4,
    /// and 5 gives h = 2, so -2 to 1. A size of 1 gives h = 0 and only the centre.
    /// </summary>
    [Theory]
    [InlineData(10, 6, -5, 4, -3, 2)]
    [InlineData(1, 1, 0, 0, 0, 0)]
    [InlineData(3, 5, -1, 0, -2, 1)]
    public void SpawnPointsAreWholeStepsInsideTheArea(float sx, float sz, int minX, int maxX, int minZ, int maxZ)
    {
        using var w = new World(new WorldOptions { Seed = 7 });
        using var _ = w.MakeCurrent();
        PlayerSpawner area = Area(w, new Vector3(sx, 1, sz), ground: false);
        var xs = new HashSet<int>();
        var zs = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            Vector3 p = area.SpawnPoint();
            Assert.Equal(5f, p.Y); // nothing below: the candidate itself, without the offset
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Z), p.Z);
            xs.Add((int)p.X);
            zs.Add((int)p.Z);
        }
        // Comparing the sorted set with the full range catches both a point outside the area and a
        // step that is never picked.
        Assert.Equal(Enumerable.Range(minX, maxX - minX + 1), xs.Order());
        Assert.Equal(Enumerable.Range(minZ, maxZ - minZ + 1), zs.Order());
    }

    [Fact]
    public void GroundBelowGetsTheOffsetAndAMissKeepsThePoint()
    {
        using var w = new World(new WorldOptions { Seed = 7 });
        using var _ = w.MakeCurrent();
        PlayerSpawner area = Area(w, Vector3.One, ground: true);
        area.Offset = new Vector3(0, 2, 0.5f);
        w.Frame(1f / 60f);
        // The floor's top is at y = 0, so the hit (3, 0, 4) plus the offset (0, 2, 0.5) gives (3,
        // 2, 4.5).
        Assert.Equal(new Vector3(3, 2, 4.5f), area.DetectGround(new Vector3(3, 10, 4)));
        // The floor ends at x = 50, so this point has nothing below it and comes back without the
        // offset.
        Assert.Equal(new Vector3(300, 10, 4), area.DetectGround(new Vector3(300, 10, 4)));
        // This point is already under the floor, and the search only goes down.
        Assert.Equal(new Vector3(3, -10, 4), area.DetectGround(new Vector3(3, -10, 4)));
    }

    [Fact]
    public void SpawnHeightOffsetShiftsOnceAndTheRespawnVolumeRemovesOnlyRespawnObjects()
    {
        using var w = new World(new WorldOptions { Seed = 7 });
        SceneObject o = w.CreateObject("Marker");
        o.Transform.Position = new Vector3(1, 5, 1);
        o.AddComponent<spawnHeightOffset>();
        SceneObject volume = w.CreateObject("Volume");
        volume.Transform.LocalScale = new Vector3(10, 2, 10);
        // As a trigger the volume lets the boxes fall into it instead of holding them on top.
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        volume.AddComponent<RespawnUpdate>();
        SceneObject respawn = Falling(w, "Respawn", 3);
        SceneObject other = Falling(w, "Crate", -3);
        // Two seconds let both boxes drop from height 4 into the volume, and would carry the
        // marker far below 4 if its shift were repeated each frame.
        new SteppingHost(w).RunFor(2f);
        Assert.Equal(new Vector3(1, 4, 1), o.Transform.Position);
        Assert.True(respawn == null);
        // Both boxes are built alike and fall within the volume's width, so their names decide
        // which one is removed.
        Assert.True(other != null);
    }

    private static SceneObject Falling(World w, string name, float x)
    {
        SceneObject b = w.CreateObject(name);
        b.Transform.Position = new Vector3(x, 4, 0);
        b.AddComponent<BoxCollider>();
        b.AddComponent<Rigidbody>();
        return b;
    }
}
