using Hollen.Engine;

namespace Hollen.Game;

/// <summary>One level of the level cards: what the card shows and the scene it starts.</summary>
public sealed class LevelPreset
{
    public string LevelName = "";
    public string Detail = "";
    public string SceneName = "";
    public Hollen.Engine.Gui.IGuiTexture? Icon;
}

/// <summary>The rules both character menus share: names, looks, and handing the choice to the session.</summary>
public static class CharacterChoice
{
    public const int MaxNameLength = 24;

    /// <summary>Whether a typed name can be stored; the reason when it can't (in Russian when asked).</summary>
    public static bool CheckName(string? name, out string why, bool russian = false)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            why = russian ? "Введите имя персонажа." : "Type a name for your character.";
            return false;
        }
        if (name.Length > MaxNameLength)
        {
            why = russian ? $"В имени может быть не больше {MaxNameLength} букв." : $"A name can have at most {MaxNameLength} letters.";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>A stored look index inside a list of <paramref name="count"/> looks; anything else is the first look.</summary>
    public static int Look(int index, int count) => index >= 0 && index < count ? index : 0;

    /// <summary>
    /// Makes the character the one that plays: its name, its store key (each character has its
    /// own play save) and its look, which the spawn takes from the character catalogue.
    /// </summary>
    public static void Commit(CharacterSaveData? character)
    {
        if (character is null)
            return;
        GameManager? gm = Varnix.gameManager;
        if (gm != null)
        {
            gm.UserName = character.PlayerName ?? "";
            gm.CharacterKey = character.CharacterKey ?? "";
        }
        CharacterManager? catalogue = Varnix.characterManager;
        if (catalogue != null)
            catalogue.CharacterIndex = Look(character.CharacterIndex, catalogue.CharacterPresets?.Length ?? 0);
    }

    /// <summary>A stored list index brought inside a list of <paramref name="count"/> characters.</summary>
    public static int ClampIndex(int index, int count) => count <= 0 ? 0 : Math.Clamp(index, 0, count - 1);
}

/// <summary>Checks a level name before a game is made of it.</summary>
public static class LevelCheck
{
    /// <summary>True when the scene can be loaded; otherwise the popup says so (and the log).</summary>
    public static bool IsPlayable(string? scene)
    {
        World? w = World.Current;
        if (w is not null && !string.IsNullOrEmpty(scene) && w.Scenes.Exists(scene))
            return true;
        string text = string.IsNullOrWhiteSpace(scene)
            ? "Choose a level first."
            : $"The level \"{scene}\" is not in this build yet.";
        Log.Warning(text);
        Popup? popup = Varnix.popup;
        if (popup != null)
            popup.ShowPopup(text);
        return false;
    }
}
