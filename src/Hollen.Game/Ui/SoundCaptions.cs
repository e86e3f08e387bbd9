using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>Where a captioned sound comes from, seen from the listener.</summary>
public enum CaptionSide
{
    /// <summary>No direction to tell: a flat sound (music) or one right at the listener.</summary>
    None,
    Ahead,
    Left,
    Right,
    Behind,
}

/// <summary>
/// Captions for the sounds that carry meaning, for players who can't hear them: a short line per
/// cue that the content captions (sounds.json), with the side it comes from, low in the middle of
/// the screen. A cue heard again refreshes its line; a line fades once its sound has gone quiet.
/// Sounds too far to hear show nothing, nor do the listener's own (their steps, the car they sit in).
/// Off until the settings turn it on.
/// </summary>
public class SoundCaptions : Component
{
    public int MaxLines = 4;

    /// <summary>Seconds a line stays whole after its sound was last heard, then the seconds it takes to fade.</summary>
    public float HoldTime = 2.5f;
    public float FadeTime = 1f;

    /// <summary>How loud a sound must reach the listener (0..1, after distance) to be captioned.</summary>
    public float MinAudibility = 0.05f;

    /// <summary>From this loudness on a sound in the world is close (a few metres for a step), and its line says so.</summary>
    public float NearAudibility = 0.3f;

    public int FontSize = 20;

    public sealed class Line
    {
        internal Line(SoundEntry entry, CaptionSide side, bool near, float heard)
        {
            Entry = entry;
            Side = side;
            Near = near;
            Heard = heard;
        }

        public SoundEntry Entry { get; internal set; }
        public CaptionSide Side { get; internal set; }

        /// <summary>The sound is close by (loud for something heard from a place).</summary>
        public bool Near { get; internal set; }

        /// <summary>Real time the line's sound was last heard.</summary>
        public float Heard { get; internal set; }

        // The text is made again only when what it says changes: lines draw every frame.
        private string? text, textLanguage;
        private CaptionSide textSide;
        private bool textNear;
        private SoundEntry? textEntry;

        internal string TextIn(string language)
        {
            if (text is null || textLanguage != language || textSide != Side || textNear != Near || textEntry != Entry)
            {
                text = Text(this, language);
                (textLanguage, textSide, textNear, textEntry) = (language, Side, Near, Entry);
            }
            return text;
        }
    }

    private readonly List<Line> lines = new();
    private readonly Dictionary<string, (Voice Voice, CaptionSide Side, bool Near)> heardNow = new(StringComparer.Ordinal);
    private GuiStyle? style;

    /// <summary>The lines showing, oldest first.</summary>
    public IReadOnlyList<Line> Lines => lines;

    public static bool IsOn(World? w) => w is not null && w.Prefs.GetInt(GameSettings.CaptionsKey, 0) != 0;

    protected override void OnUpdate()
    {
        World w = World!;
        if (!IsOn(w))
        {
            lines.Clear();
            return;
        }
        float now = w.Time.RealtimeSinceStartup;
        Listen(w, now);
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            if (now - lines[i].Heard > HoldTime + FadeTime)
                lines.RemoveAt(i);
        }
    }

    // Each cue heard this frame, from its loudest voice, refreshes its line or opens one.
    private void Listen(World w, float now)
    {
        Transform? ears = w.Audio.Listener;
        Transform? own = ears is not null ? ears.Root : null;
        heardNow.Clear();
        foreach (Voice v in w.Audio.Voices)
        {
            SoundEntry? entry = w.Audio.EntryOf(v.Clip);
            if (v.Stopped || entry is null || !entry.HasCaption || !(v.Audibility >= MinAudibility))
                continue;
            AudioSource? source = v.Source;
            if (source is not null && source && own is not null && source.Transform.Root == own)
                continue;
            if (heardNow.TryGetValue(entry.CaptionKey, out var louder) && louder.Voice.Audibility >= v.Audibility)
                continue;
            bool flat = source is null || !source || source.SpatialBlend <= 0f;
            // A moving source is where it is now; the voice keeps where it was last mixed.
            Vector3 at = source is not null && source ? source.Transform.Position : v.Position;
            bool placed = !flat && ears is not null;
            heardNow[entry.CaptionKey] = (v, placed ? SideOf(ears!, at) : CaptionSide.None, placed && v.Audibility >= NearAudibility);
        }
        foreach (var (key, (voice, side, near)) in heardNow)
        {
            SoundEntry entry = w.Audio.EntryOf(voice.Clip)!;
            Line? line = null;
            foreach (Line l in lines)
            {
                if (l.Entry.CaptionKey == key)
                    line = l;
            }
            if (line is null)
            {
                line = new Line(entry, side, near, now);
                lines.Add(line);
            }
            line.Entry = entry;
            line.Side = side;
            line.Near = near;
            line.Heard = now;
        }
        // Too many at once: the one heard longest ago gives way.
        while (lines.Count > Math.Max(1, MaxLines))
        {
            Line oldest = lines[0];
            foreach (Line l in lines)
            {
                if (l.Heard < oldest.Heard)
                    oldest = l;
            }
            lines.Remove(oldest);
        }
    }

    /// <summary>
    /// The side a sound at <paramref name="at"/> comes from for a listener at <paramref name="ears"/>,
    /// on the ground plane: a quarter circle each ahead, right, behind and left; none within half a metre.
    /// </summary>
    public static CaptionSide SideOf(Transform ears, Vector3 at)
    {
        Vector3 to = at - ears.Position;
        Vector3 forward = Flat(ears.Forward), right = Flat(ears.Right);
        // Looking straight up or down the forward axis says nothing; the right-hand one still does.
        if (forward == Vector3.Zero)
            forward = Vector3.Cross(right, Vector3.UnitY);
        float x = Vector3.Dot(to, right), z = Vector3.Dot(to, forward);
        if (x * x + z * z < 0.25f)
            return CaptionSide.None;
        float angle = MathF.Atan2(x, z) * (180f / MathF.PI);
        return MathF.Abs(angle) <= 45f ? CaptionSide.Ahead
            : MathF.Abs(angle) >= 135f ? CaptionSide.Behind
            : angle > 0f ? CaptionSide.Right
            : CaptionSide.Left;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>
    /// The in-game menu or a panel such as the settings lies over the view, and a caption would
    /// lie over its controls. The inventory is the exception: it is opened in play, with the
    /// Hollen still about.
    /// </summary>
    public static bool MenuOver(World w) =>
        MenuFocus.GameMenuOpen(w) || (MenuFocus.PanelOpen(w) && !CharacterHUDCanvas.CursorWanted());

    /// <summary>The language's code of the "language" setting (0 Russian, 1 English).</summary>
    public static string LanguageCode(World w) => LanguageText.IsRussian(w) ? "ru" : "en";

    /// <summary>What a line says: the caption, where it comes from unless that is ahead or unknown, and whether it is close.</summary>
    public static string Text(Line line, string language)
    {
        bool ru = language == "ru";
        string caption = line.Entry.CaptionIn(language, "en") ?? line.Entry.Caption.Values.First();
        string? side = (line.Side, language) switch
        {
            (CaptionSide.Left, "ru") => "слева",
            (CaptionSide.Right, "ru") => "справа",
            (CaptionSide.Behind, "ru") => "сзади",
            (CaptionSide.Left, _) => "left",
            (CaptionSide.Right, _) => "right",
            (CaptionSide.Behind, _) => "behind",
            _ => null,
        };
        if (line.Near)
            side = side is null ? (ru ? "близко" : "close") : side + (ru ? ", близко" : ", close");
        return side is null ? caption : caption + " \u2014 " + side;
    }

    /// <summary>How much of a line shows: whole while held, then fading to nothing.</summary>
    public float Alpha(Line line, float now)
    {
        float since = now - line.Heard - HoldTime;
        return since <= 0f ? 1f : FadeTime <= 0f ? 0f : Mathx.Clamp01(1f - since / FadeTime);
    }

    private static readonly Color Back = new(0.02f, 0.03f, 0.05f, 0.62f);
    private static readonly Color Arrow = new(0.95f, 0.77f, 0.42f, 1f);

    protected override void OnGui()
    {
        World w = World!;
        if (lines.Count == 0 || !IsOn(w) || MenuOver(w))
            return;
        style ??= new GuiStyle { FontSize = FontSize, Alignment = TextAnchor.MiddleCenter, RichText = false };
        string language = LanguageCode(w);
        float now = w.Time.RealtimeSinceStartup;
        int W = w.Screen.Width, H = w.Screen.Height;
        int height = FontSize + 10, gap = 4;
        // Above the status strip, and well below the crosshair and the hint under it.
        float bottom = H - 110, top = H / 2 + 80;
        float y = bottom - height;
        for (int i = lines.Count - 1; i >= 0 && y >= top; i--, y -= height + gap)
        {
            Line line = lines[i];
            float a = Alpha(line, now);
            if (a <= 0f)
                continue;
            string text = line.TextIn(language);
            float width = style.CalcSize(text).X + 24f + (line.Side is CaptionSide.None or CaptionSide.Ahead ? 0f : 48f);
            var box = new Rect(W / 2 - width / 2, y, width, height);
            Gui.DrawRect(box, new Color(Back.R, Back.G, Back.B, Back.A * a));
            style.TextColor = new Color(1f, 1f, 1f, a);
            Gui.Label(box, text, style);
            DrawArrows(box, line.Side, new Color(Arrow.R, Arrow.G, Arrow.B, a));
        }
    }

    // Chevrons at the box's ends: pointing left, right, or down at both ends for behind.
    private static void DrawArrows(Rect box, CaptionSide side, Color c)
    {
        float cy = box.Y + box.Height / 2f, s = box.Height * 0.28f;
        float lx = box.X + 16f, rx = box.X + box.Width - 16f;
        switch (side)
        {
            case CaptionSide.Left:
                Chevron(new Vector2(lx - s * 0.5f, cy), new Vector2(s, 0f), c);
                break;
            case CaptionSide.Right:
                Chevron(new Vector2(rx + s * 0.5f, cy), new Vector2(-s, 0f), c);
                break;
            case CaptionSide.Behind:
                Chevron(new Vector2(lx, cy + s * 0.5f), new Vector2(0f, -s), c);
                Chevron(new Vector2(rx, cy + s * 0.5f), new Vector2(0f, -s), c);
                break;
        }
    }

    // Two strokes meeting at the tip, opening toward back.
    private static void Chevron(Vector2 tip, Vector2 back, Color c)
    {
        Vector2 across = new(-back.Y, back.X);
        Gui.DrawLine(tip, tip + back + across, c, 3f);
        Gui.DrawLine(tip, tip + back - across, c, 3f);
    }
}
