using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The catalogue of playable characters and the one chosen in the menus.</summary>
public class CharacterManager : Component
{
    public CharacterPreset[] CharacterPresets = Array.Empty<CharacterPreset>();

    /// <summary>The look the player picked; spawns use this preset.</summary>
    public int CharacterIndex;

    /// <summary>The preset at that index, or null outside the catalogue.</summary>
    public CharacterPreset? GetPreset(int index)
    {
        CharacterPreset[] presets = CharacterPresets ?? Array.Empty<CharacterPreset>();
        return index >= 0 && index < presets.Length ? presets[index] : null;
    }
}

/// <summary>One playable character: its template and how the menus show it.</summary>
public sealed class CharacterPreset
{
    public CharacterSystem? CharacterPrefab;
    public Hollen.Engine.Gui.IGuiTexture? Icon;
    public string Name = "";
    public string Description = "";

    /// <summary>The name and description shown while the language is Russian (the English ones when empty).</summary>
    public string RussianName = "";
    public string RussianDescription = "";

    public string ShownName(Hollen.Engine.World w) => LanguageText.IsRussian(w) && RussianName.Length > 0 ? RussianName : Name;

    public string ShownDescription(Hollen.Engine.World w) =>
        LanguageText.IsRussian(w) && RussianDescription.Length > 0 ? RussianDescription : Description;
}
