using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Whether the cursor is locked for play (per world).</summary>
public static class MouseLock
{
    private sealed class State
    {
        public bool Locked;
    }

    public static bool MouseLocked
    {
        get => World.Current!.State<State>().Locked;
        set => World.Current!.State<State>().Locked = value;
    }
}
