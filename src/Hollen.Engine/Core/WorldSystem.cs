namespace Hollen.Engine;

/// <summary>
/// An engine facility that hangs off a world (physics, navigation, input, network, drawing,
/// GUI, audio) and hooks into the frame at fixed points. All hooks default to nothing.
/// </summary>
public abstract class WorldSystem : IDisposable
{
    /// <summary>Systems run in ascending order at each hook.</summary>
    public virtual int Order => 0;

    public World World { get; internal set; } = null!;

    protected internal virtual void OnAttached() { }

    /// <summary>Inside each physics step, after the components' step callbacks: simulate and report contacts.</summary>
    protected internal virtual void Simulate(float dt) { }

    /// <summary>Before the per-frame updates: sample input, receive network traffic.</summary>
    protected internal virtual void PreUpdate() { }

    /// <summary>After the late updates: draw the 3D view.</summary>
    protected internal virtual void Draw() { }

    /// <summary>Before the components' GUI callbacks.</summary>
    protected internal virtual void BeginGui() { }

    /// <summary>After the components' GUI callbacks.</summary>
    protected internal virtual void EndGui() { }

    /// <summary>Last thing in a frame, after destruction and before a requested scene load.</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>A scene load is about to tear the old scene down.</summary>
    protected internal virtual void SceneUnloading() { }

    /// <summary>A new scene is in place (before its components hear about it).</summary>
    protected internal virtual void SceneLoaded() { }

    /// <summary>The world is shutting down (after the components' quit callbacks).</summary>
    protected internal virtual void Shutdown() { }

    public virtual void Dispose() { }
}
