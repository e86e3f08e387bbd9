/*
 * Spawns the shipped player characters from the content folder and checks that they stand, walk,
 * jump, fall and die as expected. NewWorld attaches the content and adds a session and a floor;
 * tests fetch templates by name from the TemplateLibrary, place them and step frames until they
 * have settled before measuring. A living look and its body are tied by name, "Character_Salary"
 * and "Character_Salary_Dead", and some parts share names as well, which lets the tests compare
 * the two.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Character;

/// <summary>The shipped player character, spawned from content into a small level.</summary>
public class CharacterTemplateTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do with a using
    /// block.
    /// </summary>
    private static (World World, InputSystem Input, SteppingHost Host) NewWorld()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        var world = new World(new WorldOptions { Seed = 1 });
        Assert.True(ContentSetup.Attach(world, ContentFolder.DefaultRoot, out string error), error);
        // Attaching the content may already have added an input system, so an existing one is
        // reused and a new one is added only if there is none.
        var input = world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem());
        // The characters carry items, whose icons and models are textured.
        if (world.GetSystem<RenderSystem>() is null)
            world.AddSystem(new RenderSystem(RenderBackend.Null));
        var gm = world.CreateObject("Session").AddComponent<GameManager>();
        Varnix.Of(world).gameManager = gm;
        var ground = world.CreateObject("Ground");
        // The box is 1 high and centred at -0.5, so its top is at y 0, the level that heights are
        // measured from. It reaches 20 units from the centre along x and z.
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
            // The character starts half a unit above the floor and needs these frames to drop and
            // come to rest before its footing is checked.
            host.Step(60);
            Assert.True(ch.IsMine);
            Assert.NotNull(ch.rayActive);
            Assert.True(ch.Motor!.grounded, $"not standing at {me.Transform.Position}");
            Assert.InRange(me.Transform.Position.Y, -0.05f, 0.2f);

            input.Hold(KeyCode.W);
            host.Step(60);
            input.Release(KeyCode.W);
            // With no rotation the character faces +z, so walking forward has to show in z.
            Assert.True(me.Transform.Position.Z > 2f, $"walked only to {me.Transform.Position}");

            input.Press(KeyCode.Space);
            // Ten frames catch the character while it is still in the air. The longer run after
            // that lets it land, and full health then shows that a jump costs none.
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
            // At x 100 this is far beyond the floor's edge at 20, so there is nothing below to
            // land on.
            SceneObject me = world.Instantiate(tpl, new Vector3(100, 50, 0), Quaternion.Identity);
            var ch = me.GetComponent<PlayerCharacter>()!;
            host.Step(180);
            Assert.False(ch.isAlive);
            // A destroyed object converts to false: the living figure must be gone, with the
            // separate body left in its place.
            Assert.False(me);
            SceneObject? body = world.Find("Character_Salary_Dead(Clone)");
            Assert.NotNull(body);
            Assert.Equal(6, body!.Transform.ChildCount);
        }
    }
    public static TheoryData<string> Looks => new() { "Salary", "Ranger", "Medic", "Miner", "Scout" };

    // What each visible part wears, by part name (the left and right parts wear the same).
    private static HashSet<string> Wear(Transform root)
    {
        // A set drops repeated descriptions, so the living and the dead figure may hold a
        // different number of equal parts and still match.
        var seen = new HashSet<string>();
        // Passing true includes inactive parts, so a hidden piece is compared too.
        foreach (MeshRenderer r in root.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
            seen.Add($"{r.SceneObject.Name}: {r.Primitive} {r.Material.Color} {r.Material.Texture?.AssetName} {r.Material.Emission}");
        return seen;
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheDeadBodyWearsTheLivingFigureInPiecesThePoseCopyFinds(string look)
    {
        var (world, _, _) = NewWorld();
        using (world)
        {
            var lib = world.GetSystem<TemplateLibrary>()!;
            SceneObject living = lib.Get("Character_" + look)!;
            SceneObject dead = lib.Get("Character_" + look + "_Dead")!;
            var livingWear = Wear(living.Transform.Find("Figure")!);
            // The living template keeps its head outside "Figure", so both branches are joined
            // before the comparison with the body.
            livingWear.UnionWith(Wear(living.Transform.Find("Head")!));
            // Sets have no order of their own, so both are sorted before being compared as
            // sequences.
            Assert.Equal(livingWear.Order(), Wear(dead.Transform).Order());

            foreach (Transform piece in dead.Transform.Children)
            {
                Assert.NotNull(piece.SceneObject.GetComponent<Rigidbody>());
                Assert.NotNull(piece.SceneObject.GetComponent<BoxCollider>());
            }
            // These pieces take the pose of the living parts of the same name.
            foreach (string name in new[] { "Body", "Head", "LegL", "LegR" })
                Approx.Equal(living.Transform.Find(name)!.LocalPosition, dead.Transform.Find(name)!.LocalPosition);
        }
    }

    public static TheoryData<string, Vector3> Deaths => new()
    {
        // No push: the body falls on its back (the character faces +z here).
        { "Salary", Vector3.Zero }, { "Ranger", Vector3.Zero }, { "Medic", Vector3.Zero }, { "Miner", Vector3.Zero }, { "Scout", Vector3.Zero },
        // A shot from the side lays it down along the shot.
        { "Salary", new Vector3(3, 0, 0) }, { "Miner", new Vector3(-2, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void AKilledCharacterLiesDownWhereItStoodItsHeadAwayFromThePush(string look, Vector3 push)
    {
        var (world, _, host) = NewWorld();
        using (world)
        {
            SceneObject tpl = world.GetSystem<TemplateLibrary>()!.Get("Character_" + look)!;
            SceneObject me = world.Instantiate(tpl, new Vector3(0, 0.5f, 0), Quaternion.Identity);
            // The character has to land first, so that the position taken next is where it really
            // stood.
            host.Step(30);
            Vector3 feet = me.Transform.Position;
            // The damage is far above the full health of 100, so one hit kills whatever the push
            // is.
            me.GetComponent<PlayerCharacter>()!.ApplyDamage(1000, push, "", "");
            host.Step(240);
            SceneObject body = world.Find("Character_" + look + "_Dead(Clone)")!;
            Assert.NotNull(body);
            // The pieces lie together on the ground: nothing stands, and nothing flew further off
            // than the push carries the whole body.
            float reach = 2.4f + push.Length();
            // The allowed distance grows with the push: 2.4 without one and 5.4 for (3, 0, 0). The
            // height limit of 0.5 is what catches a piece left standing.
            foreach (Transform piece in body.Transform.Children)
            {
                Vector3 p = piece.Position - feet;
                Assert.True(new Vector2(p.X, p.Z).Length() < reach && piece.Position.Y is > -0.1f and < 0.5f, $"{piece.SceneObject.Name} at {piece.Position}");
            }
            // Head and legs lie a body's length apart, the head on the side the push went.
            Vector3 head = body.Transform.Find("Head")!.Position, legs = (body.Transform.Find("LegL")!.Position + body.Transform.Find("LegR")!.Position) * 0.5f;
            Vector3 along = head - legs;
            along.Y = 0f;
            // Only the horizontal part of the push sets the direction: (-2, 1, 0) gives (-1, 0,
            // 0). Without a horizontal push the body is expected to fall backward, toward -z.
            Vector3 expected = push.X != 0f || push.Z != 0f ? Vector3.Normalize(new Vector3(push.X, 0, push.Z)) : -Vector3.UnitZ;
            // This comes before the direction check because a length near zero would leave no
            // meaningful direction to normalise.
            Assert.True(along.Length() > 0.9f, $"head {head} and legs {legs} lie {along.Length():0.00} apart");
            // A dot product above 0.7 allows the body to lie up to about 45 degrees off the
            // expected line.
            Assert.True(Vector3.Dot(Vector3.Normalize(along), expected) > 0.7f, $"the head lies toward {along}, not {expected}");
        }
    }
}
