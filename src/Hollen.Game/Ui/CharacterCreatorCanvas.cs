using System.Collections;
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// The panel menu's character creator: lists the stored characters as badges, makes a new one
/// from a look and a typed name, deletes one, and hands the chosen one to the session.
/// </summary>
public class CharacterCreatorCanvas : Component
{
    /// <summary>The badge template, one copy per stored character.</summary>
    public CharacterBadge? BadgePrefab;

    /// <summary>Receives the badges, top to bottom.</summary>
    public RectTransform? BadgeList;

    /// <summary>Pixels between two badges.</summary>
    public float BadgeSpacing = 8f;

    /// <summary>The name entry of the new-character panel.</summary>
    public InputField? NameInput;

    /// <summary>Says why a name was refused.</summary>
    public Text? Message;

    /// <summary>Shows the chosen character's name (and a hint while there is none).</summary>
    public Text? CurrentName;

    /// <summary>Shows the chosen character's look.</summary>
    public RawImage? CurrentIcon;

    public CharacterSaveData[] Characters = Array.Empty<CharacterSaveData>();
    public CharacterSaveData? currentCharacter;
    public int indexCharacter;

    /// <summary>The look of the character being made.</summary>
    public int createLook;

    private readonly List<CharacterBadge> badges = new();

    public bool HasCharacter => currentCharacter is not null;

    protected override void OnStart()
    {
        indexCharacter = World!.Prefs.GetInt("INDEX_CRE_CHAR", 0);
        RefreshCharacters();
        SetCharacter();
    }

    /// <summary>Rebuilds the badges from the store (run as a routine by the refresher).</summary>
    public IEnumerator LoadCharacters()
    {
        RefreshCharacters();
        yield break;
    }

    /// <summary>Reads the stored characters, keeps the choice inside the list and redraws the badges.</summary>
    public void RefreshCharacters()
    {
        PlayerSave? save = Varnix.playerSave;
        Characters = save != null ? save.LoadAllCharacters() : Array.Empty<CharacterSaveData>();
        if (Characters.Length == 0)
        {
            currentCharacter = null;
            indexCharacter = 0;
        }
        else
        {
            indexCharacter = CharacterChoice.ClampIndex(indexCharacter, Characters.Length);
            currentCharacter = Characters[indexCharacter];
        }
        RebuildBadges();
        ShowCurrent();
    }

    private void RebuildBadges()
    {
        foreach (CharacterBadge b in badges)
        {
            if (b != null)
                Destroy(b.SceneObject);
        }
        badges.Clear();
        if (BadgePrefab == null || BadgeList == null)
            return;
        RectTransform? template = BadgePrefab.GetComponent<RectTransform>();
        float h = template != null ? template.Size.Y : 80f;
        for (int i = 0; i < Characters.Length; i++)
        {
            SceneObject copy = World!.Instantiate(BadgePrefab.SceneObject, BadgeList.Transform);
            CharacterBadge? badge = copy.GetComponent<CharacterBadge>();
            if (badge == null)
                continue;
            if (copy.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, -i * (h + BadgeSpacing));
            badge.Setup(Characters[i], i, this, i == indexCharacter);
            badges.Add(badge);
        }
        // The list scrolls over all of them.
        BadgeList.SizeDelta = new System.Numerics.Vector2(BadgeList.SizeDelta.X, Math.Max(h, Characters.Length * (h + BadgeSpacing)));
    }

    private void ShowCurrent()
    {
        if (CurrentName != null)
            CurrentName.Value = currentCharacter is { } c ? c.PlayerName
                : LanguageText.Pick(World!, "Персонажа ещё нет: создайте его", "No character yet: make one");
        if (CurrentIcon != null)
        {
            CharacterManager? catalogue = Varnix.characterManager;
            CharacterPreset? look = catalogue != null && currentCharacter is { } c2
                ? catalogue.GetPreset(CharacterChoice.Look(c2.CharacterIndex, catalogue.CharacterPresets.Length))
                : null;
            CurrentIcon.Texture = look is not null ? look.Icon : null;
            CurrentIcon.Enabled = look is not null;
        }
        for (int i = 0; i < badges.Count; i++)
        {
            if (badges[i] != null)
                badges[i].SetSelected(i == indexCharacter && currentCharacter is not null);
        }
    }

    /// <summary>Starts a new character of look <paramref name="look"/>: the name panel comes next.</summary>
    public void SelectCreateCharacter(int look)
    {
        createLook = look;
        // The player's own name to start with: one press of Create makes the character, which
        // is all a player on a gamepad (no keyboard to type with) can do.
        if (NameInput != null)
        {
            string mine = Varnix.gameManager != null ? Varnix.gameManager.UserName.Trim() : "";
            NameInput.Value = CharacterChoice.CheckName(mine, out _) ? mine : "";
        }
        if (Message != null)
            Message.Value = "";
    }

    /// <summary>Stores the new character with the typed name; it becomes the chosen one.</summary>
    public void CreateCharacter()
    {
        string name = NameInput != null ? NameInput.Value : "";
        if (!CharacterChoice.CheckName(name, out string why, russian: LanguageText.IsRussian(World!)))
        {
            if (Message != null)
                Message.Value = why;
            return;
        }
        PlayerSave? save = Varnix.playerSave;
        if (save == null)
            return;
        CreateResult made = save.CreateCharacter(new CharacterSaveData { PlayerName = name, CharacterIndex = createLook });
        if (!made.IsSuccess)
        {
            if (Message != null)
                Message.Value = LanguageText.Pick(World!, "Персонажа не удалось сохранить.", "The character could not be stored.");
            return;
        }
        Characters = save.LoadAllCharacters();
        int index = Array.FindIndex(Characters, c => c.CharacterKey == made.CharacterKey);
        if (index >= 0)
            Choose(index);
        RefreshCharacters();
        MainMenuManager? menu = World!.FindObjectOfType<MainMenuManager>();
        if (menu != null)
            menu.OpenPanelByName("LoadCharacter");
    }

    /// <summary>Makes a stored character the chosen one.</summary>
    public void SelectCharacter(CharacterSaveData character)
    {
        if (character is null)
            return;
        int index = Array.FindIndex(Characters, c => c.CharacterKey == character.CharacterKey);
        if (index < 0)
            return;
        Choose(index);
        ShowCurrent();
    }

    private void Choose(int index)
    {
        indexCharacter = index;
        currentCharacter = Characters[index];
        World!.Prefs.SetInt("INDEX_CRE_CHAR", index);
        SetCharacter();
    }

    /// <summary>Deletes the stored character at list index <paramref name="index"/> (its badge has asked first).</summary>
    public void RemoveCharacter(int index)
    {
        PlayerSave? save = Varnix.playerSave;
        if (save == null || index < 0 || index >= Characters.Length)
            return;
        string? chosenKey = currentCharacter is { } c ? c.CharacterKey : null;
        save.RemoveCharacter(Characters[index]);
        CharacterSaveData[] left = save.LoadAllCharacters();
        // The chosen character stays chosen; when it is the one deleted, the next one takes its place.
        int keep = Array.FindIndex(left, x => x.CharacterKey == chosenKey);
        indexCharacter = keep >= 0 ? keep : CharacterChoice.ClampIndex(indexCharacter, left.Length);
        if (left.Length > 0)
            World!.Prefs.SetInt("INDEX_CRE_CHAR", indexCharacter);
        RefreshCharacters();
        SetCharacter();
    }

    /// <summary>Hands the chosen character to the session; nothing while there is none.</summary>
    public void SetCharacter() => CharacterChoice.Commit(currentCharacter);
}
