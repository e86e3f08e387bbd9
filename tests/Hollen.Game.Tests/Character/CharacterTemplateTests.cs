using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Character;

/// <summary>The shipped player character, spawned from content into a small level.</summary>
public class CharacterTemplateTests
{
    private static (World World, InputSystem Input, SteppingHost Host) NewWorld()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        var world = new World(new WorldOptions { Seed = 1 });
        Assert.True(ContentSetup.Attach(world, ContentFolder.DefaultRoot, out string error), error);
        var input = world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem());
        // The characters carry items, whose icons and models are textured.
        if (world.GetSystem<RenderSystem>() is null)
            world.AddSystem(new RenderSystem(RenderBackend.Null));
        var gm = world.CreateObject("Session").AddComponent<GameManager>();
        Varnix.Of(world).gameManager = gm;
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return (world, input, new SteppingHost(world));
    }

    [Theory]
    [InlineData("Character_Salary")]
    [InlineData("Character_Ranger")]
    [InlineData("Character_Medic")]
    [InlineData("Character_Miner")]
    [InlineData("Character_Scout")]
    public void EachLookStandsWalksAndLooks(string look)
    {
        var (world, input, host) = NewWorld();
        using (world)
        {
            SceneObject tpl = world.GetSystem<TemplateLibrary>()!.Get(look)!;
            SceneObject me = world.Instantiate(tpl, new Vector3(0, 0.5f, 0), Quaternion.Identity);
            Assert.Equal(look + "(Clone)", me.Name);
            var ch = me.GetComponent<PlayerCharacter>()!;
            host.Step(60);
            Assert.True(ch.IsMine);
            Assert.NotNull(ch.rayActive);
            Assert.True(ch.Motor!.grounded, $"not standing at {me.Transform.Position}");
            Assert.InRange(me.Transform.Position.Y, -0.05f, 0.2f);

            input.Hold(KeyCode.W);
            host.Step(60);
            input.Release(KeyCode.W);
            Assert.True(me.Transform.Position.Z > 2f, $"walked only to {me.Transform.Position}");

            input.Press(KeyCode.Space);
            host.Step(10);
            Assert.True(me.Transform.Position.Y > 0.3f, "jumped");
            host.Step(60);
            Assert.True(ch.isAlive);
            Assert.Equal(100, ch.HP);
            Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void FallingOffTheWorldKillsAndLeavesTheRagdoll()
    {
        var (world, _, host) = NewWorld();
        using (world)
        {
            SceneObject tpl = world.GetSystem<TemplateLibrary>()!.Get("Character_Salary")!;
            SceneObject me = world.Instantiate(tpl, new Vector3(100, 50, 0), Quaternion.Identity);
            var ch = me.GetComponent<PlayerCharacter>()!;
            host.Step(180);
            Assert.False(ch.isAlive);
            Assert.False(me);
            SceneObject? body = world.Find("Character_Salary_Dead(Clone)");
            Assert.NotNull(body);
            Assert.Equal(6, body!.Transform.ChildCount);
        }
    }
}
