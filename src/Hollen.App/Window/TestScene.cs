/*
 * Fills a world with a fixed set of objects, lights and scene settings that exercise the renderer.
 * BuildTestScene does the work in one pass, building through the World it is given and keeping no
 * state of its own, so a second call on the same world would add a second set of objects. It hands
 * the two spot lights to AddSpot and puts a Spinner on some of the boxes. Those boxes then turn as
 * the world updates, with no further call from here.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.App.Window;

/// <summary>Turns its object about the vertical axis (the test scene's moving boxes).</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// Speed of the turn; at 45 a full turn takes 8 seconds.
    /// </summary>
    public float DegreesPerSecond = 45f;

    /// <summary>
    /// Scaling by the frame's time keeps the speed the same at any frame rate: at 45 degrees per
    /// second, a frame of 0.02 s turns the object 0.9 degrees.
    /// </summary>
    protected override void OnUpdate() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}

public static partial class WindowRunner
{
    /// <summary>
    /// A small scene for looking at the renderer (the window test): a textured floor, rows of lit
    /// boxes (static and spinning), a sphere, a capsule, a sun, spot and point lights, fog, the
    /// day sky and a line.
    /// </summary>
    public static void BuildTestScene(World world)
    {
        var g = world.Graphics;
        var textures = g.Textures;

        SceneObject cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 4f, -12f);
        cam.Transform.Rotation = Quat.Euler(15f, 0f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 60f;

        SceneObject sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.95f, 0.85f);
        sunLight.Intensity = 0.8f;

        // These settings belong to the world's graphics, not to an object, so they replace
        // whatever sky, ambient light and fog were set before.
        var s = g.Settings;
        s.Skybox = s.GetSkyMaterial("day");
        s.AmbientLight = new Color(0.25f, 0.27f, 0.32f);
        s.Fog = true;
        s.FogColor = new Color(0.72f, 0.8f, 0.9f);
        s.FogDensity = 0.035f;

        SceneObject floor = world.CreateObject("Floor");
        floor.IsStatic = true;
        floor.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Primitive = PrimitiveType.Plane;
        fr.Material = new Material(Color.White) { Texture = textures.Get("checker(#B0B0A8,#707068,8)"), Tiling = new Vector2(12f, 12f) };

        Color[] colours = { Color.FromHex("#C0392B"), Color.FromHex("#27AE60"), Color.FromHex("#2980B9"), Color.FromHex("#F1C40F"), Color.FromHex("#8E44AD") };
        // Looked up once and shared by the seven boxes of row 1; it may be null, and those boxes
        // then get no texture.
        Texture? wood = textures.Get("wood");
        for (int row = 0; row < 4; row++)
        {
            for (int i = -3; i <= 3; i++)
            {
                SceneObject box = world.CreateObject($"Box {row}/{i}");
                // Picks 10 of the 28 boxes in a diagonal pattern. Negative sums work too, since -3
                // % 3 is 0 in C#.
                bool spins = (row + i) % 3 == 0;
                // A box is either static or has a Spinner, never both, because a spinning box
                // changes its transform.
                box.IsStatic = !spins;
                box.Transform.Position = new Vector3(i * 3f, 0.75f, row * 6f);
                box.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
                var r = box.AddComponent<MeshRenderer>();
                // Numbers the boxes 0 to 27 and cycles through the five colours: row 1, i = -3
                // gives 7 % 5 = 2, the third colour. The + 3 keeps the index from going negative
                // in row 0, which would throw.
                r.Material = new Material(colours[(row * 7 + i + 3) % colours.Length]);
                if (row == 1)
                    r.Material.Texture = wood;
                if (spins)
                    box.AddComponent<Spinner>();
            }
        }

        SceneObject ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-2f, 1f, -4f);
        ball.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        ball.AddComponent<MeshRenderer>().Primitive = PrimitiveType.Sphere;
        // The renderer was added on the line above, so the lookup finds it.
        ball.GetComponent<MeshRenderer>()!.Material = new Material(Color.FromHex("#E67E22"));

        SceneObject pill = world.CreateObject("Capsule");
        pill.Transform.Position = new Vector3(2.5f, 1f, -4f);
        var pr = pill.AddComponent<MeshRenderer>();
        pr.Primitive = PrimitiveType.Capsule;
        pr.Material = new Material(Color.FromHex("#ECF0F1")) { Emission = new Color(0.1f, 0.1f, 0.15f) };

        AddSpot(world, "Spot A", new Vector3(-5f, 5f, -2f), new Vector3(60f, 20f, 0f), new Color(1f, 0.4f, 0.3f));
        AddSpot(world, "Spot B", new Vector3(5f, 5f, 4f), new Vector3(70f, -30f, 0f), new Color(0.3f, 0.6f, 1f));
        SceneObject lamp = world.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(0f, 1.5f, 8f);
        var pl = lamp.AddComponent<Light>();
        pl.Type = LightType.Point;
        pl.Color = new Color(1f, 0.85f, 0.4f);
        pl.Intensity = 2f;
        pl.Range = 8f;

        SceneObject laser = world.CreateObject("Laser");
        var lr = laser.AddComponent<LineRenderer>();
        lr.Positions = new[] { new Vector3(-8f, 0.2f, -3f), new Vector3(8f, 3f, 12f) };
        lr.Color = Color.Red;
        lr.Width = 0.06f;
    }

    /// <summary>
    /// Range, cone angle and intensity are the same for each spot; callers choose only place,
    /// direction (Euler angles in degrees) and colour.
    /// </summary>
    private static void AddSpot(World world, string name, Vector3 position, Vector3 euler, Color color)
    {
        SceneObject o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Quat.Euler(euler);
        var l = o.AddComponent<Light>();
        l.Type = LightType.Spot;
        l.Color = color;
        l.Intensity = 2.5f;
        l.Range = 14f;
        l.SpotAngle = 50f;
    }
}
