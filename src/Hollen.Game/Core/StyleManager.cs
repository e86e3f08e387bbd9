using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>The game's GUI looks; skin 0 is the default used by menus and HUD.</summary>
public sealed class StyleManager : Component
{
    public GuiSkin[] Skins = Array.Empty<GuiSkin>();

    /// <summary>The skin at that index (a negative index means 0), or null past the end.</summary>
    public GuiSkin? GetSkin(int index)
    {
        if (index < 0)
            index = 0;
        if (Skins is null || index >= Skins.Length)
            return null;
        return Skins[index];
    }
}
