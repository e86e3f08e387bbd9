using BenchmarkDotNet.Attributes;
using Hollen.Bench.Game;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game;

namespace Hollen.Bench.Ui;

/// <summary>
/// One headless frame of the landing scene's panel menu with the level cards and the character
/// panel both shown, ten stored characters on it, the pointer resting on a badge.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class PanelMenuBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchContent.LoadedWorld("landing");
        InputSystem input = world.GetSystem<InputSystem>()!;
        world.Frame(1f / 60f);
        using (world.MakeCurrent())
        {
            world.FindObjectOfType<FirstLaunch>()!.Skip();
            PlayerSave save = Varnix.Of(world).playerSave!;
            for (int i = 0; i < 10; i++)
                save.CreateCharacter(new CharacterSaveData { PlayerName = "Player " + i, CharacterIndex = i % 5 });
            world.FindObjectOfType<MainMenuManager>()!.OpenPanelByName("LoadCharacter");
        }
        world.Frame(1f / 60f);
        // The cards' panel beside the character panel: both are drawn each frame.
        world.Find("MenuCanvas")!.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == "Main").SetActive(true);
        int badges = world.FindObjectsOfType<CharacterBadge>().Length;
        int cards = world.FindObjectsOfType<GUILevelPresetSelector>().Length;
        if (badges != 10 || cards != 4)
            throw new InvalidOperationException($"expected 10 badges and 4 cards, found {badges} and {cards}");
        input.MovePointer(400, 250);
        for (int i = 0; i < 120; i++)
            world.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
