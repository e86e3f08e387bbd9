using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Ai;

/// <summary>The "zombieland" level played offline: a night village, a horde that roams and then comes for the player.</summary>
public class ZombielandTests
{
    [Fact]
    public void TheHordeRisesAtNightWandersAndComesForAPlayerThatStaysPut()
    {
        using World world = AiFixture.ContentWorld(5);
        Assert.True(world.Scenes.LoadNow("zombieland", out string error), error);
        var host = new SteppingHost(world, AiFixture.Dt);
        SceneObject player = world.CreateObject("Character_Salary(Clone)");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 0);
        host.Step(2);

        Assert.Equal("night", world.FindObjectOfType<LevelAtmosphere>()!.Sky);
        AICharacterController[] horde = world.FindObjectsOfType<AICharacterController>();
        Assert.Equal(12, horde.Length);
        Assert.All(horde, z => Assert.NotNull(z.GetComponent<NetworkView>()));
        Assert.All(horde, z => Assert.True(z.ObjectTarget == null, "a zombie started out hunting"));
        Dictionary<AICharacterController, Vector3> start = horde.ToDictionary(z => z, z => z.Transform.Position);

        host.RunFor(10f);
        Assert.True(horde.Count(z => Vector3.Distance(start[z], z.Transform.Position) > 2f) >= 8, "the horde stood still");

        // Sooner or later their rounds bring some within sight of the player, and those come for it.
        Assert.True(host.StepUntil(() => horde.Count(z => z.ObjectTarget == player) >= 3, 50 * 120), "nobody came for the player");
        AICharacterController hunter = horde.First(z => z.ObjectTarget == player);
        Assert.True(host.StepUntil(() => Vector3.Distance(hunter.Transform.Position, player.Transform.Position) < 2f, 50 * 30));
    }
}

/// <summary>The "aidemo" level: the agent walks to red, waits with the prompt up, and key 2 sends it to blue.</summary>
public class AidemoTests
{
    [Fact]
    public void TheDemoAgentWaitsAtRedWithThePromptAndKeyTwoSendsItToBlue()
    {
        using World world = AiFixture.ContentWorld(4);
        var input = world.AddSystem(new Hollen.Engine.Input.InputSystem());
        Assert.True(world.Scenes.LoadNow("aidemo", out string error), error);
        var host = new SteppingHost(world, AiFixture.Dt);
        host.Step(2);
        string[] pieces = ["Crate(Clone)", "Barrel(Clone)", "Rock(Clone)", "Table(Clone)", "Shelves(Clone)", "Sofa(Clone)"];
        Assert.Equal(8, world.Objects.Count(o => pieces.Contains(o.Name)));
        var handler = world.Find("Agent(Clone)")!.GetComponent<node_ConditionalWayPointHandler>()!;
        SceneObject prompt = world.Find("Prompt") ?? world.Objects.First(o => o.Name == "Prompt");
        Assert.Equal("Waypoint red", handler.myTargetWayPoint!.Name);
        Assert.True(host.StepUntil(() => handler.atConditionalWayPoint, 50 * 60), "the agent never reached red");
        host.Step(2);
        Assert.True(prompt.ActiveSelf);
        input.Press(Hollen.Engine.Input.KeyCode.Alpha2);
        host.Step(3);
        Assert.Equal("Waypoint blue", handler.myTargetWayPoint!.Name);
        Assert.False(prompt.ActiveSelf);
        Assert.True(host.StepUntil(() => handler.atConditionalWayPoint, 50 * 60), "the agent never reached blue");
    }
}
