using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The catalogue of playable characters and the one chosen in the menus.</summary>
public class CharacterManager : Component
{
    public CharacterPreset[] CharacterPresets = Array.Empty<CharacterPreset>();
    public int CharacterIndex;
}

/// <summary>One playable character: its template and how the menus show it.</summary>
public sealed class CharacterPreset
{
    public SceneObject? CharacterPrefab;
    public Hollen.Engine.Gui.IGuiTexture? Icon;
    public string Name = "";
    public string Description = "";
}
