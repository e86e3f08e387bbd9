/*
 * Measures a frame of a GUI-heavy world without a window. Setup builds the texts once and hands
 * them to a Screenful component, whose OnGui draws them all each time the GUI system calls it
 * during world.Frame. As the strings are the same objects in every frame, the figures leave out
 * the cost of making them.
 */
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using G = Hollen.Engine.Gui.Gui;

namespace Hollen.Bench.Gui;

/// <summary>One GUI frame of 500 rich-text labels and 100 buttons whose texts don't change (headless backend).</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class GuiPassBench
{
    private World world = null!;
    private string[] labels = null!;
    private string[] buttons = null!;

    private sealed class Screenful : Component
    {
        public string[] Labels = Array.Empty<string>();
        public string[] Buttons = Array.Empty<string>();
        public int Clicks;

        protected internal override void OnGui()
        {
            G.Skin.Label.FontSize = 17;
            G.Skin.Label.Alignment = TextAnchor.MiddleLeft;
            // Five columns 380 apart and rows 10 apart: label 7 is at x = 10 + 2 * 380 = 770, y =
            // 20. Rows overlap, as labels are 30 high, but all 100 rows fit in the 1080 of the
            // screen.
            for (int i = 0; i < Labels.Length; i++)
                G.Label(new Rect(10 + (i % 5) * 380, 10 + (i / 5) * 10, 360, 30), Labels[i]);
            // Button positions are relative to this group: button 23 is at (510, 120) inside it,
            // so at (610, 220) on the screen. EndGroup must close it after the loop.
            G.BeginGroup(new Rect(100, 100, 1700, 900));
            for (int i = 0; i < Buttons.Length; i++)
            {
                if (G.Button(new Rect((i % 10) * 170, (i / 10) * 60, 160, 50), Buttons[i]))
                    Clicks++;
            }
            G.EndGroup();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        world.Screen.Width = 1920;
        world.Screen.Height = 1080;
        world.AddSystem(new InputSystem(new InputOptions { Bindings = BindingTable.Defaults() }));
        world.AddSystem(new GuiSystem(new GuiOptions { SkinsFolder = "/nonexistent" }));
        labels = Enumerable.Range(0, 500).Select(i => $"Item {i} <color=lime>x {i % 7}</color> <color='#FF9900'>kill</color>").ToArray();
        buttons = Enumerable.Range(0, 100).Select(i => $"Button {i}").ToArray();
        var c = world.CreateObject("gui").AddComponent<Screenful>();
        c.Labels = labels;
        c.Buttons = buttons;
        // A few frames run first, so that work done only when a text is first drawn stays out of
        // the figures.
        for (int i = 0; i < 5; i++)
            world.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
