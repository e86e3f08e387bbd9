using System.Globalization;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// The status strip at the bottom of the screen: health, and food and water when the character
/// has them, each an icon, a bar and the value. Drawn only for this peer's own character.
/// </summary>
public class CharacterHUD : Component
{
    public CharacterSystem? character;
    public CharacterLiving? living;
    public Texture? Icon_HP;
    public Texture? Icon_Armor;
    public Texture? Icon_Food;
    public Texture? Icon_Water;
    public Texture? Bg;
    public Texture? Bar_Food;
    public Texture? Bar_Water;
    public Texture? Bar_Health;
    public GuiSkin? Skin;

    /// <summary>Width of one cell of the strip.</summary>
    public const int CellWidth = 180;

    // The labels are made again only when their value changes: the strip draws every frame.
    private readonly CachedLabel[] labels = { new(), new(), new() };

    protected override void OnStart()
    {
        if (character == null)
            character = GetComponent<CharacterSystem>();
        if (living == null)
            living = GetComponent<CharacterLiving>();
        if (Skin == null)
        {
            StyleManager? styles = Varnix.styleManager;
            if (styles == null && World is { } w)
                styles = w.FindObjectOfType<StyleManager>();
            if (styles != null)
                Skin = styles.GetSkin(0);
        }
    }

    protected override void OnGui()
    {
        if (Skin != null)
            Gui.Skin = Skin;
        if (character == null)
            return;
        // Players' characters are the host's spawns, so whose a character is says its id, not its view.
        if ((Network.IsServer || Network.IsClient) && !character.IsMine)
            return;
        DrwaIcon(0, Icon_HP, labels[0].Of(character.HP), Fraction(character.HP, character.HPmax), Bar_Health);
        if (living != null)
        {
            DrwaIcon(1, Icon_Food, labels[1].Of(living.Hungry), Fraction(living.Hungry, living.HungryMax), Bar_Food);
            DrwaIcon(2, Icon_Water, labels[2].Of(living.Water), Fraction(living.Water, living.WaterMax), Bar_Water);
        }
    }

    /// <summary>value / max; a maximum of 0 (or below) shows an empty bar.</summary>
    public static float Fraction(int value, int max) => max > 0 ? (float)value / max : 0f;

    /// <summary>One cell of the strip: the icon, the bar and its fill, the label.</summary>
    public void DrwaIcon(int pos, Texture? icon, string text, float percent, Texture? bar)
    {
        int x0 = pos * CellWidth;
        int h = Screen.Height;
        if (icon != null)
            Gui.DrawTexture(new Rect(x0 + 40, h - 65, 50, 50), icon);
        if (Bg != null && bar != null)
        {
            Gui.DrawTexture(new Rect(x0 + 100, h - 55, 100, 30), Bg);
            Gui.DrawTexture(new Rect(x0 + 100, h - 55, FillWidth(percent, 100f), 30), bar);
        }
        GuiStyle label = Gui.Skin.Label;
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = 22;
        Gui.Label(new Rect(x0 + 110, h - 55, 200, 30), text);
    }

    /// <summary>The fill's width: never negative, never infinite or NaN.</summary>
    public static float FillWidth(float percent, float full)
    {
        float w = percent * full;
        return float.IsFinite(w) && w > 0f ? w : 0f;
    }

    private sealed class CachedLabel
    {
        private int value = int.MinValue;
        private string text = "";

        public string Of(int v)
        {
            if (v != value || text.Length == 0)
            {
                value = v;
                text = v.ToString(CultureInfo.InvariantCulture) + " %";
            }
            return text;
        }
    }
}

/// <summary>
/// The crosshair in the middle of the screen (its zoomed form while zooming) and the short hit
/// marker over it after each of the local player's hits that lands.
/// </summary>
public class Crosshair : Component
{
    public FPSController? fpsController;
    public Texture? CrosshairImg;
    public Texture? CrosshairZoomImg;
    public Texture? CrosshairHit;
    public float HitDuration = 0.2f;

    /// <summary>Game time of the last hit (far in the past until the first).</summary>
    public float timeTemp = float.NegativeInfinity;

    private CharacterSystem? owner;

    protected override void OnStart()
    {
        if (fpsController == null)
            fpsController = Transform.Root.SceneObject.GetComponent<FPSController>();
        owner = Transform.Root.SceneObject.GetComponent<CharacterSystem>();
    }

    /// <summary>Shows the hit marker for <see cref="HitDuration"/> seconds from now.</summary>
    public void Hit() => timeTemp = World is { } w ? w.Time.Time : 0f;

    /// <summary>Whether the hit marker shows now.</summary>
    public bool ShowingHitMarker => World is { } w && w.Time.Time < timeTemp + HitDuration;

    protected override void OnGui()
    {
        // Another player's character on this peer has no crosshair here; nor has anybody while
        // the cursor belongs to a panel or the in-game menu.
        if (owner != null && (!owner.isAlive || ((Network.IsServer || Network.IsClient) && !owner.IsMine)))
            return;
        if (owner != null && (CharacterHUDCanvas.CursorWanted() || MenuFocus.GameMenuOpen(World!) || MenuFocus.PanelOpen(World!)))
            return;
        Texture? img = fpsController != null && fpsController.zooming ? CrosshairZoomImg : CrosshairImg;
        if (img != null)
            DrawCentred(img);
        if (CrosshairHit != null && ShowingHitMarker)
            DrawCentred(CrosshairHit);
    }

    private static void DrawCentred(Texture t) =>
        Gui.DrawTexture(new Rect(Screen.Width / 2 - t.Width / 2, Screen.Height / 2 - t.Height / 2, t.Width, t.Height), t);
}

/// <summary>A retained-UI bar: the fill's width follows <see cref="Value"/> of <see cref="ValueMax"/>.</summary>
public class ValueBar : Component
{
    public RectTransform? Bar;
    public RectTransform? BarBG;
    public float Value = 50f;
    public float ValueMax = 100f;
    public Text? ValueText;
    public string CustomText = "";

    private float shownValue = float.NaN;
    private string shownText = "";

    protected override void OnUpdate()
    {
        if (Bar != null && BarBG != null)
        {
            float width = ValueMax > 0f ? BarBG.SizeDelta.X / ValueMax * Value : 0f;
            Bar.SizeDelta = new System.Numerics.Vector2(float.IsFinite(width) && width > 0f ? width : 0f, Bar.SizeDelta.Y);
        }
        if (ValueText != null)
        {
            if (!string.IsNullOrEmpty(CustomText))
            {
                ValueText.Value = CustomText;
            }
            else
            {
                if (!Value.Equals(shownValue))
                {
                    shownValue = Value;
                    shownText = Value.ToString(CultureInfo.InvariantCulture);
                }
                ValueText.Value = shownText;
            }
        }
    }
}
