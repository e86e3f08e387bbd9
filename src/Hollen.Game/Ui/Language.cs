using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>The two-language switch: 0 Russian (the default), 1 English.</summary>
public class Lang : Component
{
    public int language;

    protected override void OnUpdate() => language = World!.Prefs.GetInt("language", language);

    public void RussianLanguage()
    {
        language = 0;
        World!.Prefs.SetInt("language", 0);
    }

    public void EnglishLanguage()
    {
        language = 1;
        World!.Prefs.SetInt("language", 1);
    }
}

/// <summary>A text in both languages; the one of the chosen language is shown.</summary>
public class LanguageText : Component
{
    /// <summary>The chosen language's one of two texts, for labels that code writes.</summary>
    public static string Pick(World w, string russian, string english) => IsRussian(w) ? russian : english;

    /// <summary>Russian (0, the default) is chosen; English is 1.</summary>
    public static bool IsRussian(World w) => w.Prefs.GetInt("language", 0) != 1;

    public int language;
    public string[] text = Array.Empty<string>();
    public Text? textLine;

    protected override void OnUpdate()
    {
        language = World!.Prefs.GetInt("language", language);
        if (textLine == null)
            textLine = GetComponent<Text>();
        if (textLine == null || text is null || text.Length == 0)
            return;
        // A language this text has no entry for shows its first entry.
        string shown = language >= 0 && language < text.Length ? text[language] : text[0];
        if (!ReferenceEquals(textLine.Value, shown))
            textLine.Value = shown ?? "";
    }
}

/// <summary>The gamepad's on-screen keys in the chosen language: their names, and the Russian letters when it is Russian.</summary>
public static class KeyboardLanguage
{
    public static void Apply(Hollen.Engine.Gui.OnScreenKeyboard keys, World w)
    {
        bool ru = LanguageText.IsRussian(w);
        keys.SetSecondLayout(ru ? Hollen.Engine.Gui.OnScreenKeyboard.CyrillicRows : null, "АБВ");
        keys.ShiftLabel = ru ? "Шифт" : "Shift";
        keys.SpaceLabel = ru ? "Пробел" : "Space";
        keys.BackspaceLabel = ru ? "Стереть" : "Delete";
        keys.CancelLabel = ru ? "Отмена" : "Cancel";
        keys.DoneLabel = ru ? "Готово" : "Done";
    }
}
