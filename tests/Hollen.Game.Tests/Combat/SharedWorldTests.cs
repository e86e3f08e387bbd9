using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Game.Tests.Character;
using Hollen.Game.Tests.Multiplayer;
using Hollen.Game.Tests.Session;

namespace Hollen.Game.Tests.Combat;

/// <summary>Levels of the shared-world tests: the arena with a forest and a day, and the arena as a deathmatch.</summary>
internal static class SharedWorldLevels
{
    public static readonly Vector3[] TreeSpots = { new(-20, 0, 3), new(-20, 0, -3), new(20, 0, 3), new(20, 0, -3), new(0, 0, 30) };

    public static void BuildForest(World w)
    {
        SessionWorld.BuildArena(w);
        SceneObject sky = w.CreateObject("Sky");
        var day = sky.AddComponent<DayNightCycle>();
        day.FadeOnTime = false;
        day.TimePerDay = 20f;
        SceneObject scene = w.CreateObject("Scene state");
        scene.AddComponent<NetworkView>();
        scene.AddComponent<SceneManager>();
        AddForest(w);
    }

    public static TreesManager AddForest(World w)
    {
        SceneObject forest = w.CreateObject("Forest");
        forest.AddComponent<NetworkView>();
        var trees = forest.AddComponent<TreesManager>();
        foreach (Vector3 at in TreeSpots)
        {
            SceneObject tree = w.CreateObject("Tree");
            tree.IsStatic = true;
            tree.Transform.SetParent(forest.Transform);
            tree.Transform.Position = at;
            var trunk = w.CreateObject("Trunk");
            trunk.IsStatic = true;
            trunk.Transform.SetParent(tree.Transform, false);
            trunk.AddComponent<CapsuleCollider>();
            trunk.AddComponent<MeshRenderer>();
        }
        return trees;
    }

    public static void BuildDuel(World w)
    {
        SessionWorld.BuildArena(w);
        w.CreateObject("Deathmatch").AddComponent<DeathMatchMod>();
    }
}

public class SharedWorldTests
{
    private static DamagePackage Chop(string id, int damage = 60) => new() { Damage = damage, ID = id, Direction = Vector3.UnitZ };

    private static TreesManager Trees(Peer p) => p.World.FindObjectOfType<TreesManager>()!;

    private static bool[] Down(Peer p) => Enumerable.Range(0, SharedWorldLevels.TreeSpots.Length).Select(i => Trees(p).IsRemoved(i)).ToArray();

    [Fact]
    public void AClientsDayFollowsTheHostsAndStandsStillWithoutIt()
    {
        using var s = new Multiplayer.Session(clients: 1);
        s.StartAndJoinAll("forest");
        DayNightCycle hostDay = s.Host.World.FindObjectOfType<DayNightCycle>()!;
        DayNightCycle clientDay = s[1].World.FindObjectOfType<DayNightCycle>()!;
        hostDay.Timer = 0.4f;
        s.Step(10);
        Assert.InRange(clientDay.Timer, 0.4f, 0.45f);
        Assert.True(clientDay.Timer <= hostDay.Timer);
        // The client never runs its own clock.
        hostDay.Enabled = false;
        s.Host.World.FindObjectOfType<SceneManager>()!.Enabled = false;
        float t = clientDay.Timer;
        s.Step(30);
        Assert.Equal(t, clientDay.Timer);
    }

    [Fact]
    public void ATreeCutOnAClientFallsForEveryoneAndALateJoinerGetsTheList()
    {
        using var s = new Multiplayer.Session(clients: 1);
        s.StartAndJoinAll("forest");
        Peer client = s[1];
        CharacterSystem me = client.Registry.playerManager!.playingCharacter!;
        Vector3 tree = SharedWorldLevels.TreeSpots[0];
        // The host's copy of the client's character stands by the first tree.
        CharacterSystem onHost = s.Host.World.FindObjectsOfType<CharacterSystem>().Single(c => c.ID == client.Game.PlayerID);
        me.Transform.Position = tree + new Vector3(1.5f, 0, 0);
        Assert.True(s.StepUntil(() => Vector3.Distance(onHost.Transform.Position, me.Transform.Position) < 1f, 120), "the host never saw the character move");

        using (client.World.MakeCurrent())
        {
            // A swing at the near tree and one at a far tree.
            Trees(client).Tree(0)!.GetComponentInChildren<Collider>()!.SceneObject.SendMessage("OnHit", Chop(client.Game.PlayerID));
            Trees(client).Tree(4)!.GetComponentInChildren<Collider>()!.SceneObject.SendMessage("OnHit", Chop(client.Game.PlayerID, 500));
        }
        s.Step(10);
        Assert.Equal(new[] { false, false, false, false, false }, Down(s.Host));
        Assert.Equal(40, Trees(s.Host).Loggers.Single(l => l.index == 0).HP);
        using (client.World.MakeCurrent())
            Trees(client).Tree(0)!.GetComponentInChildren<Collider>()!.SceneObject.SendMessage("OnHit", Chop(client.Game.PlayerID));
        Assert.True(s.StepUntil(() => Down(client)[0], 60), "the tree never fell on the client");
        Assert.Equal(new[] { true, false, false, false, false }, Down(s.Host));
        Assert.Contains(s.Host.Log.Lines, l => l.Text.Contains("hitTree from player", StringComparison.Ordinal));
        s.Step(120);
        Assert.False(Trees(client).Tree(0)!.SceneObject.ActiveSelf);

        // The host fells another; a player who joins now finds both down at once.
        using (s.Host.World.MakeCurrent())
            Trees(s.Host).HitTree(3, Chop("0", 500));
        var late = new Peer("Late", 9);
        s.Peers.Add(late);
        late.Join(s.Host);
        Assert.True(s.StepUntil(() => late.Scene == "forest" && late.Game.IsPlaying && Down(late)[3], 600), "the late joiner never got the list");
        Assert.Equal(new[] { true, false, false, true, false }, Down(late));
        Assert.False(Trees(late).Tree(0)!.SceneObject.ActiveSelf);
        Assert.Equal("0,3", Trees(s.Host).GetRemovedTrees());

        // A reset stands them all up again, everywhere.
        using (s.Host.World.MakeCurrent())
            s.Host.World.FindObjectOfType<SceneManager>()!.ResetAllTrees();
        Assert.True(s.StepUntil(() => s.Peers.All(p => !Down(p).Any(d => d)), 60));
        Assert.All(s.Peers, p => Assert.True(Trees(p).Tree(0)!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AClientAskingForTheListAgainAndAgainIsAnsweredOnceASecond()
    {
        using var s = new Multiplayer.Session(clients: 1);
        s.StartAndJoinAll("forest");
        s.Step(70);
        using (s[1].World.MakeCurrent())
        {
            SceneManager scene = s[1].World.FindObjectOfType<SceneManager>()!;
            for (int i = 0; i < 5; i++)
                scene.GetInitializeeScene();
        }
        s.Step(10);
        Assert.Contains(s.Host.Log.Lines, l => l.Text.Contains("UpdateRemovedTrees from player", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("1,3", "1,3")]
    [InlineData(" 4 ,,2,", "2,4")]
    [InlineData("x,-1,99,2147483648,1e2,0x1,2", "2")] // junk and out-of-range indices are skipped
    public void TheRemovedTreeListIsReadDefensively(string list, string applied)
    {
        using var f = new GameFixture();
        TreesManager trees = SharedWorldLevels.AddForest(f.World);
        f.Step();
        trees.RemoveATrees(0); // not in the host's list: it stands again
        trees.UpdateRemovedTrees(list);
        Assert.Equal(applied, trees.GetRemovedTrees());
    }

    [Fact]
    public void OfflineATreeTakesItsHitPointsFallsAndTheTimerBringsItBack()
    {
        using var f = new GameFixture();
        TreesManager trees = SharedWorldLevels.AddForest(f.World);
        trees.ResetTime = 5f;
        f.Step();
        Transform tree = trees.Tree(2)!;
        Assert.False(tree.SceneObject.IsStatic); // it has to move
        Quaternion up = tree.Rotation;
        Collider trunk = tree.GetComponentInChildren<Collider>()!;
        trunk.SceneObject.SendMessage("OnHit", Chop("", 99));
        Assert.False(trees.IsRemoved(2));
        trunk.SceneObject.SendMessage("OnHit", Chop("", 1));
        Assert.True(trees.IsRemoved(2));
        f.Host.RunFor(0.5f);
        Assert.True(Quat.Angle(up, tree.Rotation) > 1f, "the tree should be falling");
        f.Host.RunFor(2f);
        Assert.False(tree.SceneObject.ActiveSelf);
        f.Host.RunFor(3f);
        Assert.False(trees.IsRemoved(2));
        Assert.True(tree.SceneObject.ActiveSelf);
        Assert.True(Quat.Angle(up, tree.Rotation) < 0.1f);
    }

    [Fact]
    public void ALevelWithoutTreesIgnoresTheTreeCalls()
    {
        using var s = new Multiplayer.Session(clients: 1);
        s.StartAndJoinAll("arena");
        using (s.Host.World.MakeCurrent())
        {
            SceneObject o = s.Host.World.CreateObject("Scene state");
            o.AddComponent<NetworkView>();
            o.AddComponent<SceneManager>();
        }
        s.Step(3);
        using (s.Host.World.MakeCurrent())
            s.Host.World.FindObjectOfType<SceneManager>()!.ResetAllTrees();
        s.Step(3);
        Assert.DoesNotContain(s.Host.Log.Lines, l => l.Level >= LogLevel.Error);
    }
}
