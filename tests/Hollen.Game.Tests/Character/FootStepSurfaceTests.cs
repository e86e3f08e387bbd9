/*
 * Checks how a footstep's surface is chosen: by the name of the floor's texture, or by a
 * FootStepSurface mark, which takes precedence. The first test maps names directly, while the
 * second places floors in a world and looks for the ground below a character at different
 * positions. Its moves are made between frames, so each is passed to the physics by hand before
 * the next query.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Character;

/// <summary>Which steps sound where: the floor's mark, else its texture's kind.</summary>
public class FootStepSurfaceTests
{
    /// <summary>
    /// Only the kind in front of the bracket matters, with or without arguments. Names that stand
    /// for no floor give an empty string and not an error.
    /// </summary>
    [Theory]
    [InlineData("grass(#4E7A32,#8A8A40)", "grass")]
    [InlineData("floorboards(#7A5434,3)", "wood")]
    [InlineData("tiles(#E8E8E0,#9A968C,4)", "tile")]
    [InlineData("carpet", "carpet")]
    [InlineData("concrete(#8C8A86)", "stone")]
    [InlineData("metal(#9AA0A6,2)", "metal")]
    [InlineData("damask(#6E2E34)", "")]
    [InlineData("items/apple", "")]
    public void AFloorsTextureTellsItsSurface(string texture, string surface) =>
        Assert.Equal(surface, FootStepSurface.FromTexture(texture));

    [Fact]
    public void TheGroundUnderTheFeetIsFoundAndAMarkBeatsTheTexture()
    {
        using var f = new GameFixture();
        SceneObject Floor(string name, float x, string texture)
        {
            SceneObject o = f.World.CreateObject(name);
            o.Transform.Position = new Vector3(x, -0.5f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
            // Only the texture's name is of interest here, so a single pixel of four bytes will
            // do.
            o.AddComponent<MeshRenderer>().Material.Texture = new Texture(texture, 1, 1, new byte[4]);
            return o;
        }
        Floor("Boards", 0, "floorboards(#7A5434)");
        SceneObject rug = Floor("Rug", 10, "wallpaper(#C8B89A)");
        rug.AddComponent<FootStepSurface>().Surface = "carpet";
        SceneObject me = f.World.CreateObject("Me");
        me.AddComponent<CapsuleCollider>();   // the character's own collider is not the floor
        f.Step();
        using (f.World.MakeCurrent())
        {
            // 0.6 is the reach of the search: the floor's top is at Y 0, right at the feet. From 3
            // units up, in the last case, it is out of reach and the answer is empty.
            Assert.Equal("wood", FootStepSurface.Below(me.Transform, 0.6f));
            me.Transform.Position = new Vector3(10, 0, 0);
            // No Step follows the move, so without this the query would still work with the old
            // position.
            Physics.SyncTransforms();
            Assert.Equal("carpet", FootStepSurface.Below(me.Transform, 0.6f));
            me.Transform.Position = new Vector3(10, 3, 0);   // in the air
            Physics.SyncTransforms();
            Assert.Equal("", FootStepSurface.Below(me.Transform, 0.6f));
        }
    }
}
