using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Combat;

/// <summary>The sandbox as three players of one network game, from its real content.</summary>
public class SandboxSessionTests
{
    private static TreesManager Forest(GamePlayer p) => p.World.FindObjectOfType<TreesManager>()!;

    private static DayNightCycle Day(GamePlayer p) => p.World.FindObjectOfType<DayNightCycle>()!;

    private static GamePlayer JoinSandbox(GamePlayer host, string name, int seed, params GamePlayer[] others)
    {
        var p = new GamePlayer(name, seed);
        p.Join(host);
        GamePlayer[] all = others.Append(p).ToArray();
        Assert.True(GamePlayer.StepAllUntil(() => p.World.Scenes.CurrentName == "sandbox" && p.Mine != null, 900, all), name + " never came into the sandbox");
        return p;
    }

    [Fact]
    public void TheDayIsTheHostsAndATreeFelledWithTheAxeIsGoneForEveryoneAndForALateJoiner()
    {
        using var host = new GamePlayer("Alice", 5);
        host.HostLevel("sandbox");
        Assert.True(host.Host.StepUntil(() => host.World.Scenes.CurrentName == "sandbox" && host.Mine != null, 300), "the host never played the sandbox");
        // The day has moved on at the host before anybody comes.
        host.Host.RunFor(3f);
        using GamePlayer client = JoinSandbox(host, "Bob", 6, host);
        GamePlayer.StepAll(30, host, client);
        Assert.InRange(Day(client).Timer - Day(host).Timer, -0.001f, 0.001f);
        Assert.True(Day(host).Timer > 0.1f, "the host's day stood still");

        // Bob takes the axe to the first tree of the forest.
        TreesManager hostForest = Forest(host);
        Vector3 tree = hostForest.Tree(0)!.Position;
        client.Place(tree + new Vector3(-1.2f, 0.05f, 0f), 90f);
        client.Arm("Axe", 1);
        GamePlayer.StepAll(20, host, client);
        for (int swing = 0; swing < 10 && !hostForest.IsRemoved(0); swing++)
        {
            client.Click(host);
            GamePlayer.StepAll(50, host, client);
        }
        Assert.True(hostForest.IsRemoved(0), "the axe never felled the tree at the host");
        Assert.True(GamePlayer.StepAllUntil(() => Forest(client).IsRemoved(0), 120, host, client), "the tree still stands for the one who cut it");
        GamePlayer.StepAll(120, host, client);
        Assert.False(Forest(client).Tree(0)!.SceneObject.ActiveSelf, "the felled tree is still drawn");
        Assert.True(hostForest.Tree(1)!.SceneObject.ActiveSelf);

        // Cara comes later: the tree is already gone for her, and her day is the host's.
        using GamePlayer late = JoinSandbox(host, "Cara", 7, host, client);
        Assert.True(GamePlayer.StepAllUntil(() => Forest(late).IsRemoved(0), 120, host, client, late), "the late joiner sees the felled tree standing");
        Assert.Equal(hostForest.GetRemovedTrees(), Forest(late).GetRemovedTrees());
        Assert.InRange(Day(late).Timer - Day(host).Timer, -0.001f, 0.001f);
    }
}
