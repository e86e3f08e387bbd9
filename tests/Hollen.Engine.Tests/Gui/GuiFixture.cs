using Hollen.Engine.Gui;
using Hollen.Engine.Input;

namespace Hollen.Engine.Tests.Gui;

/// <summary>A headless world with input and GUI on a 1920 by 1080 screen, and a component whose GUI pass is a delegate.</summary>
public sealed class GuiFixture : IDisposable
{
    public readonly World World;
    public readonly InputSystem Input;
    public readonly GuiSystem Gui;
    public readonly SteppingHost Host;
    public readonly GuiProbe Probe;

    public GuiFixture(int width = 1920, int height = 1080, PreferenceStore? prefs = null)
    {
        World = new World(new WorldOptions { Seed = 1, Prefs = prefs });
        World.Screen.Width = width;
        World.Screen.Height = height;
        Input = World.AddSystem(new InputSystem());
        Gui = World.AddSystem(new GuiSystem());
        Host = new SteppingHost(World);
        Probe = World.CreateObject("probe").AddComponent<GuiProbe>();
    }

    /// <summary>Sets what the probe draws each pass.</summary>
    public Action? OnGui
    {
        get => Probe.Pass;
        set => Probe.Pass = value;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public GuiDrawList DrawList => Gui.DrawList;

    public void Dispose() => World.Dispose();
}

public sealed class GuiProbe : Component
{
    public Action? Pass;

    protected internal override void OnGui() => Pass?.Invoke();
}

/// <summary>A picture of a given size for tests.</summary>
public sealed class TestTexture : IGuiTexture, IAsset
{
    public TestTexture(int w, int h, string name = "test")
    {
        Width = w;
        Height = h;
        AssetName = name;
    }

    public int Width { get; }
    public int Height { get; }
    public string AssetName { get; }
}
