using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>
/// The classic menu's character creator, drawn by the menu on its character page: the chosen
/// character's name, the five looks, the name entry, and the list of stored characters with
/// choosing and deleting (after a "Yes").
/// </summary>
public class CharacterCreator : Component
{
    public GuiSkin? skin;
    public int PlayerIndex;
    public CharacterSystem[] CharacterBase = Array.Empty<CharacterSystem>();
    public GameManager? gameManage;
    public PlayerSave? Save;
    public PlayerManager? playerManage;
    public int State;
    public IGuiTexture[] CharactersIcon = Array.Empty<IGuiTexture>();
    public Vector2 scrollPosition;
    public CharacterSaveData[] Characters = Array.Empty<CharacterSaveData>();
    public CharacterSaveData? currentCharacter;
    public CharacterSaveData? characterCreate;
    public int indexCharacter;
    public int indexDelete = -1;
    public float delta;

    /// <summary>Why the last name was refused; shown under the name entry.</summary>
    public string message = "";

    private static readonly string[] LookNames = { "Policeman", "Farmer", "Salaryman", "Nu New", "Doctor" };

    protected override void OnStart()
    {
        World w = World!;
        indexDelete = -1;
        Save = w.FindObjectOfType<PlayerSave>();
        gameManage = w.FindObjectOfType<GameManager>();
        playerManage = w.FindObjectOfType<PlayerManager>();
        StyleManager? styles = w.FindObjectOfType<StyleManager>();
        if (skin == null && styles != null)
            skin = styles.GetSkin(0);
        Characters = Save != null ? Save.LoadAllCharacters() : Array.Empty<CharacterSaveData>();
        indexCharacter = w.Prefs.GetInt("INDEX_CRE_CHAR", 0);
    }

    protected override void OnUpdate() => delta += (0f - delta) / 10f;

    public void OpenCharacter()
    {
        State = 0;
        indexDelete = -1;
        delta = 1f;
        message = "";
        if (Save == null)
            return;
        Characters = Save.LoadAllCharacters();
        if (Characters.Length > 0)
        {
            indexCharacter = CharacterChoice.ClampIndex(indexCharacter, Characters.Length);
            currentCharacter = Characters[indexCharacter];
            PlayerIndex = currentCharacter.CharacterIndex;
            SetCharacter();
        }
    }

    public void SetCharacter()
    {
        indexDelete = -1;
        // Without a chosen character there is nothing to hand over.
        if (currentCharacter is null)
            return;
        PlayerIndex = currentCharacter.CharacterIndex;
        if (CharacterBase is null || CharacterBase.Length == 0)
            return;
        PlayerIndex = Math.Clamp(PlayerIndex, 0, CharacterBase.Length - 1);
        if (gameManage != null)
            CharacterChoice.Commit(currentCharacter);
    }

    /// <summary>The picture of a look; a look without one (an edited store, a short list) shows the first.</summary>
    private IGuiTexture? Icon(int look)
    {
        IGuiTexture[] icons = CharactersIcon ?? Array.Empty<IGuiTexture>();
        return icons.Length == 0 ? null : icons[CharacterChoice.Look(look, icons.Length)];
    }

    /// <summary>The scale of the row of looks: whole where it fits with a margin of 10 on each side, else smaller.</summary>
    public static float LooksScale(int W, int H) => MathF.Min(1f, MathF.Min((W - 20) / 1040f, (H - 100) / 300f));

    /// <summary>
    /// Where the list of characters lies: in the middle from the top at 50 where the window is wide
    /// enough; on a narrower one that would put it under "Back" and "Close", it starts below them.
    /// </summary>
    public static Rect ListRect(int W, int H, float slide)
    {
        int top = W < 840 ? 110 : 50;
        float height = W < 840 ? MathF.Min(H - 200, H - 60 - top) : H - 200;
        return new Rect(W / 2 - 210, top + 300 * slide, 420, height);
    }

    public void DrawCharacterCreator()
    {
        World w = World!;
        int W = w.Screen.Width, H = w.Screen.Height;
        float d = delta;
        float cornerX = W - 210 + 300 * d;
        GuiStyle label = Gui.Skin.Label;
        switch (State)
        {
            case 0:
                label.FontSize = 25;
                label.Alignment = TextAnchor.UpperCenter;
                DrawName(new Rect(W / 2 - 130, H / 2 - 50 - 100 * d, 260, 50), gameManage != null ? gameManage.UserName : "");
                if (Gui.Button(new Rect(cornerX, 50, 160, 50), "Create"))
                {
                    State = 1;
                    delta = 1f;
                }
                if (Gui.Button(new Rect(cornerX, 105, 160, 50), "Characters"))
                {
                    State = 3;
                    delta = 1f;
                    if (Save != null)
                        Characters = Save.LoadAllCharacters();
                }
                if (Characters.Length == 0)
                    State = 1;
                break;

            case 1:
                if (Characters.Length > 0 && Gui.Button(new Rect(cornerX, 50, 160, 50), "Cancel"))
                {
                    State = 0;
                    delta = 1f;
                }
                // The row of looks is 1,040 by 300 where the screen has room; on a smaller one it
                // shrinks about its middle, so that every look stays in the window.
                float ls = LooksScale(W, H);
                Gui.BeginGroup(new Rect(W / 2 - 520 * ls, H / 2 + 25 - 150 * ls - 100 * d, 1040 * ls, 300 * ls));
                label.Alignment = TextAnchor.UpperCenter;
                label.FontSize = Math.Max(12, (int)MathF.Round(20 * ls));
                for (int k = 0; k < 5; k++)
                {
                    if (Gui.Button(new Rect(210 * k * ls, 0, 200 * ls, 300 * ls), Icon(k)))
                    {
                        characterCreate = new CharacterSaveData { CharacterIndex = k };
                        message = "";
                        State = 2;
                    }
                    Gui.Label(new Rect(210 * k * ls, 20 * ls, 200 * ls, 300 * ls), LookNames[k]);
                }
                Gui.EndGroup();
                break;

            case 2:
                if (Gui.Button(new Rect(cornerX, 50, 160, 50), "Cancel"))
                {
                    State = 0;
                    delta = 1f;
                }
                if (gameManage != null)
                    gameManage.UserName = Gui.TextField(new Rect(W / 2 - 130, H / 2 - 50 - 100 * d, 260, 50), gameManage.UserName);
                if (message.Length > 0)
                {
                    label.FontSize = 16;
                    label.Alignment = TextAnchor.UpperCenter;
                    Gui.Label(new Rect(W / 2 - 200, H / 2 + 10 - 100 * d, 400, 30), message);
                }
                if (Gui.Button(new Rect(W / 2 - 130, H / 2 + 80 - 100 * d, 260, 50), "Create"))
                    Create();
                break;

            case 3:
                label.Alignment = TextAnchor.MiddleLeft;
                label.FontSize = 25;
                if (Gui.Button(new Rect(cornerX, 50, 160, 50), "Close"))
                {
                    State = 0;
                    delta = 1f;
                }
                scrollPosition = Gui.BeginScrollView(ListRect(W, H, d), scrollPosition,
                    new Rect(0, 0, 400, 160 * Characters.Length));
                for (int i = 0; i < Characters.Length; i++)
                {
                    float y = 160 * i;
                    if (Gui.Button(new Rect(0, y, 340, 150), ""))
                    {
                        indexCharacter = i;
                        currentCharacter = Characters[i];
                        w.Prefs.SetInt("INDEX_CRE_CHAR", i);
                        SetCharacter();
                        State = 0;
                    }
                    Gui.DrawTexture(new Rect(0, y, 100, 150), Icon(Characters[i].CharacterIndex));
                    DrawName(new Rect(120, y, 370, 150), Characters[i].PlayerName);
                    if (i == indexDelete)
                    {
                        if (Gui.Button(new Rect(350, y, 50, 50), "No"))
                            indexDelete = -1;
                        if (Gui.Button(new Rect(350, y + 60, 50, 50), "Yes"))
                        {
                            if (Save != null)
                                Save.RemoveCharacter(Characters[i]);
                            OpenCharacter();
                            State = 3;
                            break;
                        }
                    }
                    else if (Gui.Button(new Rect(350, y, 50, 50), "X"))
                    {
                        indexDelete = i;
                    }
                }
                Gui.EndScrollView();
                break;
        }
    }

    /// <summary>A player's name as typed: markup in it is shown, not obeyed.</summary>
    private static void DrawName(Rect r, string name)
    {
        GuiStyle label = Gui.Skin.Label;
        bool rich = label.RichText;
        label.RichText = false;
        Gui.Label(r, name);
        label.RichText = rich;
    }

    private void Create()
    {
        if (gameManage == null || Save == null || characterCreate is null)
            return;
        string name = gameManage.UserName;
        // A blank or over-long name would make a character nobody can see or read.
        if (!CharacterChoice.CheckName(name, out string why))
        {
            message = why;
            return;
        }
        characterCreate.PlayerName = name;
        CreateResult made = Save.CreateCharacter(characterCreate);
        if (!made.IsSuccess)
            return;
        OpenCharacter();
        State = 3;
    }
}
