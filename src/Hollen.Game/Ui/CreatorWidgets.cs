/*
 * Menu widgets for choosing a look, a stored character and a level. The look strip is built once
 * from the catalogue on start; a picked card passes its catalogue index to the character creator,
 * which makes the character. Badges work the other way round: the creator instantiates them and
 * calls Setup, and their buttons call back into it with the index or data received there. The
 * refresher has the creator rebuild those badges whenever it is enabled. Level cards share no
 * state with each other: each one compares its level with the menu's SceneStart every frame.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>One look card of the look strip: picking it starts a character of that look.</summary>
public class GUICharacterPreset : Component, IPointerEnterHandler
{
    public RawImage? GUIImage;
    public new Text? Name;
    public string Description = "";
    /// <summary>
    /// Place of the look in the catalogue; the creator stores it as the new character's
    /// CharacterIndex.
    /// </summary>
    public int Index;

    public void Select()
    {
        MainMenuManager? menu = World!.FindObjectOfType<MainMenuManager>();
        if (menu != null)
            menu.OpenPanelByName("NewCharacter");
        CharacterCreatorCanvas? creator = World.FindObjectOfType<CharacterCreatorCanvas>();
        if (creator != null)
            creator.SelectCreateCharacter(Index);
    }

    public void OnPointerEnter(PointerEventData e) => Hover();

    /// <summary>
    /// Writes into the one description text that the cards share through the loader. Nothing here
    /// clears it when the pointer leaves, so it stays until another card is hovered.
    /// </summary>
    public void Hover()
    {
        GUICharacterPresetLoader? loader = World!.FindObjectOfType<GUICharacterPresetLoader>();
        if (loader != null && loader.Description != null)
            loader.Description.Value = Description ?? "";
    }
}

/// <summary>Lays out one card per look of the character catalogue, centred in the view.</summary>
public class GUICharacterPresetLoader : Component
{
    public RectTransform? CharacterPresetPrefab;
    public Transform? Canvas;
    public RectTransform? View;
    public Text? Description;

    protected override void OnStart() => Draw();

    public void Draw()
    {
        // The cards are made from the catalogue, so without it there is nothing to show.
        CharacterManager? catalogue = Varnix.characterManager;
        if (Canvas == null || CharacterPresetPrefab == null || View == null || catalogue == null)
            return;
        // Empties the strip first, so a repeated Draw does not pile up cards. ToArray takes a
        // snapshot, so destroying children cannot disturb the loop.
        foreach (Transform child in Canvas.Children.ToArray())
            Destroy(child.SceneObject);
        CharacterPreset[] looks = catalogue.CharacterPresets ?? Array.Empty<CharacterPreset>();
        float w = CharacterPresetPrefab.Size.X;
        int n = looks.Length;
        float V = View.Size.X;
        float T = (w + 5f) * n;
        // Left margin that centres a row narrower than the view. With w = 100 and V = 500, four
        // cards give T = 420 and b = 40; six give T = 630, so b is 0 and the row overflows.
        float b = T < V ? (V - T) * 0.5f : 0f;
        Vector3 scale = CharacterPresetPrefab.Transform.LocalScale;
        for (int i = 0; i < n; i++)
        {
            SceneObject card = World!.Instantiate(CharacterPresetPrefab.SceneObject, Vector3.Zero, Quaternion.Identity, Canvas);
            CharacterPreset look = looks[i];
            // A null look keeps the prefab's own content but still takes its slot, so the later
            // cards stay in line with their catalogue index.
            if (card.GetComponent<GUICharacterPreset>() is { } preset && look is not null)
            {
                if (preset.GUIImage != null)
                    preset.GUIImage.Texture = look.Icon;
                if (preset.Name != null)
                    preset.Name.Value = look.ShownName(World);
                preset.Description = look.ShownDescription(World);
                preset.Index = i;
            }
            if (card.GetComponent<RectTransform>() is { } rt)
            {
                // Half a width is added to reach the middle of the slot: with b = 40 and w = 100
                // the cards stand at x = 90, 195, 300 and 405.
                rt.AnchoredPosition = new Vector2(b + i * (w + 5f) + w * 0.5f, 5f);
                rt.Transform.LocalScale = scale;
            }
        }
        // Equals the view's width while the cards fit (2 * 40 + 420 = 500), otherwise the full
        // row's.
        if (Canvas.SceneObject.GetComponent<RectTransform>() is { } strip)
            strip.Size = new Vector2(2f * b + (w + 5f) * n, strip.Size.Y);
    }
}

/// <summary>A stored character in the panel menu: its look, name and kind; play it or delete it.</summary>
public class CharacterBadge : Component
{
    public RawImage? GUIImage;
    public Text? GUIName;
    public Text? GUIType;
    public CharacterSaveData CharacterData = new();
    /// <summary>
    /// Position in the creator's Characters array, valid only until that list is next rebuilt.
    /// </summary>
    public int Index;
    public CharacterCreatorCanvas? CharacterCreatorS;

    /// <summary>Shown while this badge is the chosen character.</summary>
    public SceneObject? SelectedMark;

    /// <summary>The "really delete?" buttons, shown after the delete button.</summary>
    public SceneObject? ConfirmDelete;

    /// <summary>
    /// Must run before the buttons are of use: without the creator set here, Delete and
    /// PlayThisCharacter do nothing.
    /// </summary>
    public void Setup(CharacterSaveData data, int index, CharacterCreatorCanvas creator, bool selected)
    {
        CharacterData = data ?? new CharacterSaveData();
        Index = index;
        CharacterCreatorS = creator;
        CharacterManager? catalogue = Varnix.characterManager;
        // The stored index passes through CharacterChoice.Look with the catalogue's length before
        // the lookup. Without a catalogue the icon and kind stay blank, but the name still shows.
        CharacterPreset? look = catalogue != null
            ? catalogue.GetPreset(CharacterChoice.Look(CharacterData.CharacterIndex, catalogue.CharacterPresets.Length))
            : null;
        if (GUIImage != null)
            GUIImage.Texture = look is not null ? look.Icon : null;
        if (GUIName != null)
            GUIName.Value = CharacterData.PlayerName;
        if (GUIType != null)
            GUIType.Value = look is not null ? look.ShownName(World!) : "";
        CancelDelete();
        SetSelected(selected);
    }

    public void SetSelected(bool selected)
    {
        if (SelectedMark != null)
            SelectedMark.SetActive(selected);
    }

    /// <summary>
    /// Without a confirmation object there is nothing to ask with, so the character is deleted at
    /// once.
    /// </summary>
    public void AskDelete()
    {
        if (ConfirmDelete != null)
            ConfirmDelete.SetActive(true);
        else
            Delete();
    }

    public void CancelDelete()
    {
        if (ConfirmDelete != null)
            ConfirmDelete.SetActive(false);
    }

    public void Delete()
    {
        // A removal makes the creator rebuild its list, which destroys this badge too, so nothing
        // should use the badge after this call.
        if (CharacterCreatorS != null)
            CharacterCreatorS.RemoveCharacter(Index);
    }

    /// <summary>
    /// Ignores a badge with no name. The creator finds the character by CharacterKey, not by Index.
    /// </summary>
    public void PlayThisCharacter()
    {
        if (CharacterCreatorS != null && !string.IsNullOrEmpty(CharacterData.PlayerName))
            CharacterCreatorS.SelectCharacter(CharacterData);
    }
}

/// <summary>Redraws the badges whenever the panel holding it is shown.</summary>
public class CharactersBadgesRefresher : Component
{
    public CharacterCreatorCanvas? characterCreator;

    protected override void OnEnable()
    {
        // Started on the creator, so the routine belongs to it and not to this component.
        if (characterCreator != null)
            characterCreator.StartRoutine(characterCreator.LoadCharacters());
    }
}

/// <summary>
/// A level card: shows its level and makes it the one to play. The level's name and detail are
/// the English texts; <see cref="RussianName"/> and <see cref="RussianDetail"/>, when given, show
/// while the language is Russian.
/// </summary>
public class GUILevelPresetSelector : Component
{
    public LevelPreset? Level;
    public RawImage? Icon;
    public new Text? Name;
    public Text? Detail;
    public string RussianName = "";
    public string RussianDetail = "";

    /// <summary>Shown while this card's level is the chosen one.</summary>
    public SceneObject? SelectedMark;

    private MainMenuManager? menu;

    protected override void OnStart()
    {
        menu = World!.FindObjectOfType<MainMenuManager>();
        if (Level is null)
            return;
        if (Icon != null && Level.Icon is not null)
            Icon.Texture = Level.Icon;
        ShowTexts();
    }

    /// <summary>
    /// Runs every frame, so a language switch shows without any event. Name and detail fall back to
    /// English separately when their Russian text is empty; the reference check skips writing a
    /// string the text already holds.
    /// </summary>
    private void ShowTexts()
    {
        if (Level is null)
            return;
        bool russian = LanguageText.IsRussian(World!);
        string name = russian && RussianName.Length > 0 ? RussianName : Level.LevelName;
        string detail = russian && RussianDetail.Length > 0 ? RussianDetail : Level.Detail;
        if (Name != null && !ReferenceEquals(Name.Value, name))
            Name.Value = name;
        if (Detail != null && !ReferenceEquals(Detail.Value, detail))
            Detail.Value = detail;
    }

    protected override void OnUpdate()
    {
        ShowTexts();
        if (SelectedMark == null)
            return;
        // The choice is known by scene name alone, so two cards for the same scene would both be
        // marked.
        bool chosen = menu != null && Level is not null && menu.SceneStart == Level.SceneName;
        if (SelectedMark.ActiveSelf != chosen)
            SelectedMark.SetActive(chosen);
    }

    /// <summary>
    /// Only tells the menu; the mark follows in the next OnUpdate.
    /// </summary>
    public void Select()
    {
        MainMenuManager? menu = World!.FindObjectOfType<MainMenuManager>();
        if (menu == null || Level is null)
            return;
        menu.LevelSelected(Level.SceneName);
        menu.OpenPreviousPanel();
    }
}
