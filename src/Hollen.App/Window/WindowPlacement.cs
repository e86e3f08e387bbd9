using Hollen.Engine;

namespace Hollen.App.Window;

/// <summary>
/// Where a window opens beside other windows of the game on the same display. Each window holds
/// a numbered slot while it runs; the first opens where the window library puts it, the next
/// ones step down and to the right, so a second window never hides the first exactly (without
/// a window manager nothing else would move it).
/// </summary>
public static class WindowPlacement
{
    /// <summary>Pixels each later window is moved right and down from where the first opens.</summary>
    public const int CascadeStep = 40;

    public const int MaxSlots = 9;

    /// <summary>
    /// The lowest free slot in <paramref name="folder"/> and its claim (held until disposed);
    /// slot 1 and no claim when the folder can't be used or every slot is taken.
    /// </summary>
    public static FileStream? ClaimSlot(string folder, out int slot)
    {
        for (slot = 1; slot <= MaxSlots; slot++)
        {
            if (FileClaim.TryHold(Path.Combine(folder, $"window-{slot}.lock")) is { } claim)
                return claim;
        }
        slot = 1;
        return null;
    }

    /// <summary>
    /// The top-left corner for the window of <paramref name="slot"/>, given where the library
    /// opened it: moved a step per slot after the first, but never off the monitor (a window
    /// as large as the monitor stays put) and never left of or above where it opened.
    /// </summary>
    public static (int X, int Y) Cascade(int x, int y, int width, int height, int monitorWidth, int monitorHeight, int slot)
    {
        if (slot <= 1)
            return (x, y);
        int step = CascadeStep * (slot - 1);
        return (Math.Max(x, Math.Min(x + step, monitorWidth - width)), Math.Max(y, Math.Min(y + step, monitorHeight - height)));
    }
}
