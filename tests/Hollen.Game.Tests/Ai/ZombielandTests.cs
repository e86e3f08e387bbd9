/*
 * Runs the game's shipped content without a window and checks how its zombies, demo agent and
 * village lights behave. Each test builds its own world through AiFixture.ContentWorld, then
 * either loads a level or places single characters from the template library, and disposes the
 * world at the end, so no state passes between tests. Time moves only when a SteppingHost steps
 * the world, which is why steps come between an action and the check of its effect. Waits that
 * depend on the AI use StepUntil with a limit, so a zombie or agent that never arrives fails the
 * test instead of hanging it.
 */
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
        // The load error doubles as the assertion message, so a level that fails to load reports
        // its reason.
        Assert.True(world.Scenes.LoadNow("zombieland", out string error), error);
        var host = new SteppingHost(world, AiFixture.Dt);
        // Only a name, a tag and a position are set: no character template is instantiated, and
        // nothing in the test moves the object from the origin.
        SceneObject player = world.CreateObject("Character_Salary(Clone)");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 0);
        host.Step(2);

        Assert.Equal("night", world.FindObjectOfType<LevelAtmosphere>()!.Sky);
        AICharacterController[] horde = world.FindObjectsOfType<AICharacterController>();
        Assert.Equal(12, horde.Length);
        Assert.All(horde, z => Assert.NotNull(z.GetComponent<NetworkView>()));
        Assert.All(horde, z => Assert.True(z.ObjectTarget == null, "a zombie started out hunting"));
        // Taken after the first two steps, so the wandering check measures movement from here and
        // not from the moment of loading.
        Dictionary<AICharacterController, Vector3> start = horde.ToDictionary(z => z, z => z.Transform.Position);

        host.RunFor(10f);
        // Measures the straight line from start to end, so a zombie that walked a loop back to its
        // start counts as still. That is why 8 of the 12 are enough.
        Assert.True(horde.Count(z => Vector3.Distance(start[z], z.Transform.Position) > 2f) >= 8, "the horde stood still");

        // The car has settled on its wheels where it was parked, clear of everything, and each storage box keeps its own content.
        SceneObject car = world.Find("Farm car")!;
        Assert.InRange(car.Transform.Position.Y, -0.2f, 0.1f);
        // Height is flattened to zero on both sides, so this limits only the drift along the
        // ground; the check above covers height.
        Assert.InRange(Vector3.Distance(car.Transform.Position.WithY(0f), new Vector3(14f, 0f, -0.5f)), 0f, 0.3f);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.98
        // allows a tilt of about 11 degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.98f, $"the car tilts: up {car.Transform.Up}");
        Assert.Equal(["zombieland_box_1", "zombieland_box_2"], world.FindObjectsOfType<ItemStocker>().Select(b => b.StockID).Order());

        // Sooner or later their rounds bring some within sight of the player, and those come for it.
        Assert.True(host.StepUntil(() => horde.Count(z => z.ObjectTarget == player) >= 3, 50 * 120), "nobody came for the player");
        // First finds a match because the wait above ended with at least three hunters. From here
        // on this one zombie is followed, not whichever is nearest.
        AICharacterController hunter = horde.First(z => z.ObjectTarget == player);
        Assert.True(host.StepUntil(() => Vector3.Distance(hunter.Transform.Position, player.Transform.Position) < 2f, 50 * 30));
    }
}

/// <summary>The shipped zombie and player characters face to face: blows and shots reach the body parts.</summary>
public class ZombieCombatTests
{
    [Fact]
    public void AZombiesBlowHurtsThePlayerAndThePlayersShotsHurtTheZombieByBodyPart()
    {
        using World world = AiFixture.ContentWorld(1);
        // No scene is loaded in this test, so the game manager and the ground have to be set up by
        // hand.
        Varnix.Of(world).gameManager = world.CreateObject("Session").AddComponent<GameManager>();
        SceneObject ground = world.CreateObject("Ground");
        // A box one unit high centred at -0.5 has its top at y = 0, the height at which both
        // characters are placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var templates = world.GetSystem<TemplateLibrary>()!;
        SceneObject player = world.Instantiate(templates.Get("Character_Salary")!, Vector3.Zero, Quaternion.Identity);
        // Placed one unit along +z and turned by 180 degrees, so that it faces the player at the
        // origin.
        SceneObject zombie = world.Instantiate(templates.Get("Zombie_Miner")!, new Vector3(0, 0, 1f), Quat.Euler(0, 180, 0));
        var host = new SteppingHost(world, AiFixture.Dt);
        host.Step(5);
        var me = player.GetComponent<CharacterSystem>()!;
        var ai = zombie.GetComponent<AICharacterController>()!;
        var z = ai.character!;
        // No crowd runs here: the blow is the zombie's own, straight at the player.

        using (world.MakeCurrent())
        {
            ai.Attack(player.Transform.Position - zombie.Transform.Position);
            // The player starts at HPmax, so exactly one blow of z.Damage must be missing.
            Assert.Equal(me.HPmax - z.Damage, me.HP);

            Vector3 eye = player.Transform.Position + new Vector3(0, 1.5f, 0);
            // Health is read again before each shot, so each check measures that shot alone.
            int hp = z.HP;
            Assert.True(me.rayActive!.Shoot(eye, zombie.Transform.Position + new Vector3(0, 1f, 0) - eye, 20));
            Assert.Equal(hp - 20, z.HP);
            hp = z.HP;
            Transform head = zombie.Transform.Find("Head")!;
            me.rayActive.Shoot(eye, head.Position - eye, 10);
            // The shot is worth 10 but costs 25, so a hit on the head counts two and a half times;
            // the body shot above cost its plain 20.
            Assert.Equal(hp - 25, z.HP);

            // Another zombie's blow through the crowd does it no harm: the horde is one team.
            SceneObject other = world.Instantiate(templates.Get("Zombie_Salary")!, new Vector3(0, 0, 2f), Quat.Euler(0, 180, 0));
            host.Step(2);
            hp = z.HP;
            other.GetComponent<AICharacterController>()!.Attack(zombie.Transform.Position - other.Transform.Position);
            Assert.Equal(hp, z.HP);

            me.rayActive.Shoot(eye, head.Position - eye, 10);
        }
        host.Step(3);
        // The local variable still holds its reference, so this is true only because the engine's
        // == treats a destroyed object as null; Assert.Null would not do.
        Assert.True(zombie == null, "the zombie outlived a shot through the head");
        Assert.NotNull(world.Find("Zombie_Miner_Dead(Clone)"));
    }
}

/// <summary>The "aidemo" level: the agent walks to red, waits with the prompt up, and key 2 sends it to blue.</summary>
public class AidemoTests
{
    [Fact]
    public void TheDemoAgentWaitsAtRedWithThePromptAndKeyTwoSendsItToBlue()
    {
        using World world = AiFixture.ContentWorld(4);
        // The test keeps this reference because it presses the key itself later on.
        var input = world.AddSystem(new Hollen.Engine.Input.InputSystem());
        Assert.True(world.Scenes.LoadNow("aidemo", out string error), error);
        var host = new SteppingHost(world, AiFixture.Dt);
        host.Step(2);
        string[] pieces = ["Crate(Clone)", "Barrel(Clone)", "Rock(Clone)", "Table(Clone)", "Shelves(Clone)", "Sofa(Clone)"];
        // Only the total over the six names is fixed, so at least one kind of piece appears more
        // than once.
        Assert.Equal(8, world.Objects.Count(o => pieces.Contains(o.Name)));
        var handler = world.Find("Agent(Clone)")!.GetComponent<node_ConditionalWayPointHandler>()!;
        // Fetched before the agent arrives, with a search by name through the object list for when
        // Find returns null.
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

/// <summary>The village's fires and lamps: where players arrive, and what they give off.</summary>
public class ZombielandLightTests
{
    [Fact]
    public void PlayersArriveClearOfTheFiresAndLampsAndEachOfThoseFlickersWithALight()
    {
        using World world = AiFixture.ContentWorld(5);
        Assert.True(world.Scenes.LoadNow("zombieland", out string error), error);
        new SteppingHost(world, AiFixture.Dt).Step(2);

        Flicker[] fires = world.FindObjectsOfType<Flicker>();
        // Without a minimum, the check on every fire below would also pass for a village with
        // none.
        Assert.True(fires.Length >= 6, $"only {fires.Length} flickering lights");
        Assert.All(fires, f => Assert.NotEmpty(f.GetComponentsInChildren<Light>()));
        foreach (PlayerSpawner area in world.FindObjectsOfType<PlayerSpawner>())
        {
            // The spawn area is treated as a rectangle on the ground, aligned to the axes, with
            // the object's world scale as its full size.
            Vector3 c = area.Transform.Position, half = area.Transform.LossyScale / 2f;
            foreach (Flicker f in fires)
            {
                Vector3 p = f.Transform.Position;
                // Distance from the fire to the edge of the rectangle: each axis counts only what
                // lies beyond the half size, and zero within it. With half sizes of 5, a fire at
                // offset (8, 3) gives dx = 3 and dz = 0, so it is 3 away and passes; at (6, 3) it
                // is 1 away and fails.
                float dx = MathF.Max(0f, MathF.Abs(p.X - c.X) - half.X), dz = MathF.Max(0f, MathF.Abs(p.Z - c.Z) - half.Z);
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 2f, $"{f.SceneObject.Name} stands inside {area.SceneObject.Name}");
            }
        }
    }
}
