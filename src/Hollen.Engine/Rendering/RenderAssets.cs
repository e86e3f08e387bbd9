/*
 * Connects asset names to the world's textures and sky materials by registering one resolver per
 * prefix, each of which searches when it is called.
 */
namespace Hollen.Engine;

/// <summary>Lets content name textures ("texture:wood") and sky materials ("material:night").</summary>
public static class RenderAssets
{
    public static void Register(World world)
    {
        // A prefix that is already registered keeps its resolver, so a repeated call changes
        // nothing.
        if (!world.Assets.HasPrefix("texture"))
        {
            world.Assets.Register("texture", (string name, Type wanted, out string error) =>
                world.Graphics.Textures.Find(name, out error));
        }
        if (!world.Assets.HasPrefix("material"))
        {
            world.Assets.Register("material", (string name, Type wanted, out string error) =>
            {
                Material? m = world.Graphics.Settings.GetSkyMaterial(name);
                // Names are listed at lookup time, so sky materials added later appear too.
                error = m is null ? $"no material named \"{name}\" (known: {string.Join(", ", world.Graphics.Settings.SkyMaterialNames)})" : "";
                return m;
            });
        }
    }
}
