/*
 * Teaches a world's asset registry to resolve the "texture", "mesh" and "material" prefixes, each
 * through a callback that returns the asset or null with an error text. The callbacks look names
 * up when content asks for them, so a sky material added after registration is found too. A prefix
 * that already has a resolver is left alone, which makes a repeated call harmless.
 */
namespace Hollen.Engine;

/// <summary>Lets content name textures ("texture:wood"), sky materials ("material:night") and primitive meshes ("mesh:Stairs", for mesh colliders).</summary>
public static class RenderAssets
{
    public static void Register(World world)
    {
        if (!world.Assets.HasPrefix("texture"))
        {
            world.Assets.Register("texture", (string name, Type wanted, out string error) =>
                world.Graphics.Textures.Find(name, out error));
        }
        if (!world.Assets.HasPrefix("mesh"))
        {
            world.Assets.Register("mesh", (string name, Type wanted, out string error) =>
            {
                error = "";
                // Enum.TryParse also accepts numbers, so IsDefined turns away a number that
                // matches no primitive. Case counts: "Stairs" can match where "stairs" does not.
                if (Enum.TryParse(name, ignoreCase: false, out PrimitiveType p) && Enum.IsDefined(p))
                    return Mesh.Primitive(p);
                error = $"no mesh named \"{name}\" (known: {string.Join(", ", Enum.GetNames<PrimitiveType>())})";
                return null;
            });
        }
        if (!world.Assets.HasPrefix("material"))
        {
            world.Assets.Register("material", (string name, Type wanted, out string error) =>
            {
                Material? m = world.Graphics.Settings.GetSkyMaterial(name);
                error = m is null ? $"no material named \"{name}\" (known: {string.Join(", ", world.Graphics.Settings.SkyMaterialNames)})" : "";
                return m;
            });
        }
    }
}
