using Hollen.Engine;

namespace Hollen.Game.Tests.Content;

/// <summary>Every scene and template shipped in content/ loads strictly with the game's types known.</summary>
public class AllContentLoadsTests
{
    /// <summary>A world with the shipped content attached, as a headless run of the app has it.</summary>
    internal static World NewWorld()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        var world = new World(new WorldOptions { Seed = 1 });
        // As a headless run of the app has them: skins come with the GUI, textures with drawing.
        world.AddSystem(new Hollen.Engine.Gui.GuiSystem());
        world.AddSystem(new RenderSystem(RenderBackend.Null));
        world.AddSystem(new AudioSystem());
        Assert.True(ContentSetup.Attach(world, ContentFolder.DefaultRoot, out string error), error);
        return world;
    }

    public static TheoryData<string> SceneNames() => new(new ContentFolder(ContentFolder.DefaultRoot).SceneNames);

    public static TheoryData<string> TemplateNames()
    {
        var names = new ContentFolder(ContentFolder.DefaultRoot).TemplateNames.ToArray();
        // xunit wants at least one row; an empty folder is checked by the scene list test instead.
        return names.Length == 0 ? new TheoryData<string>("") : new TheoryData<string>(names);
    }

    [Fact]
    public void TheSceneListNamesSceneFilesAndStartsSomewhere()
    {
        using World world = NewWorld();
        Assert.NotEmpty(world.Scenes.BuildList);
        Assert.Equal(new ContentFolder(ContentFolder.DefaultRoot).SceneNames.Order(), world.Scenes.BuildList.Order());
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneLoads(string scene)
    {
        using World world = NewWorld();
        Assert.True(world.Scenes.LoadNow(scene, out string error), error);
        new SteppingHost(world).Step(2);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    public static TheoryData<string> AnimatorNames()
    {
        string[] names = new AnimatorLibrary(new ContentFolder(ContentFolder.DefaultRoot), new AssetCatalog()).Names.ToArray();
        return names.Length == 0 ? new TheoryData<string>("") : new TheoryData<string>(names);
    }

    [Theory]
    [MemberData(nameof(AnimatorNames))]
    public void EveryAnimatorControllerLoads(string animator)
    {
        if (animator.Length == 0)
            return;
        using World world = NewWorld();
        Assert.NotNull(world.Assets.Resolve("animator:" + animator, typeof(AnimatorController), out string error));
        Assert.Equal("", error);
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void EveryTemplateLoads(string template)
    {
        if (template.Length == 0)
            return;
        using World world = NewWorld();
        Assert.True(world.GetSystem<TemplateLibrary>()!.TryGet(template, out _, out string error), error);
    }

    [Fact]
    public void EveryItemAPlayerCanDropIsOneAClientMaySpawn()
    {
        using World world = NewWorld();
        TemplateLibrary library = world.GetSystem<TemplateLibrary>()!;
        int items = 0;
        foreach (string name in new ContentFolder(ContentFolder.DefaultRoot).TemplateNames)
        {
            Assert.True(library.TryGet(name, out SceneObject? template, out string error), error);
            if (template!.GetComponent<ItemData>() is null)
                continue;
            items++;
            // A client drops its items by a network spawn; the host refuses templates not marked for it.
            Assert.True(template.GetComponent<NetworkView>() is { ClientSpawnable: true }, $"{name}: its network view is not ClientSpawnable");
        }
        Assert.True(items > 0);
    }
}
