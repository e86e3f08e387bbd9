using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Game;

namespace Hollen.Bench.Game;

internal static class BenchContent
{
    /// <summary>
    /// The project's content folder. Benchmark jobs run from their own build folder, so look up
    /// the tree for it; fall back to the one beside the executable.
    /// </summary>
    public static string Find()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string c = Path.Combine(dir, "content");
            if (File.Exists(Path.Combine(c, "scenes.json")))
                return c;
        }
        return ContentFolder.DefaultRoot;
    }

    /// <summary>Sound as the app has it without a device: played nowhere, with no record kept.</summary>
    public static void AddSound(World world)
    {
        world.AddSystem(new AudioSystem());
        if (world.Audio.Backend is NullAudioBackend silent)
            silent.Record = false;
    }

    /// <summary>A headless world as the app makes it (input, GUI, null drawing and sound) with the content and a scene loaded.</summary>
    public static World LoadedWorld(string scene)
    {
        Hollen.Engine.ComponentTypes.Register(Hollen.Game.GameAssembly.Assembly);
        var world = new World(new WorldOptions { Seed = 1 });
        world.AddSystem(new Hollen.Engine.Input.InputSystem());
        world.AddSystem(new Hollen.Engine.Gui.GuiSystem());
        world.AddSystem(new RenderSystem(RenderBackend.Null));
        AddSound(world);
        if (!ContentSetup.Attach(world, Find(), out string error) || !world.Scenes.LoadNow(scene, out error))
            throw new InvalidOperationException(error);
        return world;
    }

    /// <summary>
    /// A headless world with the systems a headless run has, on the landing scene, about to
    /// start an offline game of <paramref name="level"/> as --play does (on its next frames).
    /// </summary>
    public static World Playing(string level, out InputSystem input, int seed = 1)
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        var world = new World(new WorldOptions { Seed = seed });
        input = world.AddSystem(new InputSystem());
        world.AddSystem(new GuiSystem());
        world.AddSystem(new RenderSystem(RenderBackend.Null));
        AddSound(world);
        if (!ContentSetup.Attach(world, Find(), out string error) || !world.Scenes.LoadNow("landing", out error))
            throw new InvalidOperationException(error);
        PlayLevelOnStart.Add(world, level);
        return world;
    }
}
