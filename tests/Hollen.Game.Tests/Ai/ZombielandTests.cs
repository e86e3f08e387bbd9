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
