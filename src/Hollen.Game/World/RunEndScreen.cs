/*
 * Dims the screen and draws the outcome of a run over it until the player leaves. OnStart frees
 * the mouse and turns the RunRecord left by RunEnd.Finish into text and styles, which OnGui then
 * draws. The keys in OnUpdate and the button in OnGui both go through Back, which hands over to
 * RunEnd.BackToStart.
 */
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>
/// The screen after a story run: caught or escaped, how long the run took, and the way back to
/// the start (the button, Return or Escape).
/// </summary>
public class RunEndScreen : Component
{
    public string Title = "";
    public string Detail = "";
    /// <summary>
    /// Read once in OnStart, so set it before then; Title and Detail are read at each draw.
    /// </summary>
    public Color TitleColor = Color.White;

    /// <summary>Shows the time the run took under the title.</summary>
    public bool ShowTime = true;

    public const string BackText = "Back to the start";

    private GuiStyle? title;
    private GuiStyle? line;
    /// <summary>
    /// Stays empty without a record or with ShowTime off, and OnGui then skips the time line.
    /// </summary>
    private string timeText = "";
    private bool leaving;

    protected override void OnStart()
    {
        MouseLock.MouseLocked = false;
        RunRecord? record = World!.FindObjectOfType<RunRecord>();
        if (ShowTime && record != null)
        {
            // Rounded before the split, so 119.6 becomes 120 and shows as 2:00, not 1:60. Minutes
            // don't roll into hours: 3725 shows as 62:05.
            int seconds = (int)MathF.Round(record.Seconds);
            timeText = $"Time: {seconds / 60}:{seconds % 60:00}";
        }
        title = new GuiStyle { FontSize = 56, Alignment = TextAnchor.MiddleCenter };
        title.Normal.TextColor = TitleColor;
        line = new GuiStyle { FontSize = 22, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        line.Normal.TextColor = new Color(0.85f, 0.85f, 0.85f);
    }

    public string TimeText => timeText;

    protected override void OnUpdate()
    {
        if (Hollen.Engine.Input.Input.GetKeyDown(Hollen.Engine.Input.KeyCode.Return) || Hollen.Engine.Input.Input.GetKeyDown(Hollen.Engine.Input.KeyCode.Escape))
            Back();
    }

    protected override void OnGui()
    {
        int w = Screen.Width, h = Screen.Height;
        Gui.DrawRect(new Rect(0, 0, w, h), new Color(0f, 0f, 0f, 0.55f));
        Gui.Label(new Rect(0, h / 2 - 150, w, 80), Title, title);
        Gui.Label(new Rect(w / 2 - 300, h / 2 - 60, 600, 60), Detail, line);
        if (timeText.Length > 0)
            Gui.Label(new Rect(0, h / 2, w, 36), timeText, line);
        if (Gui.Button(new Rect(w / 2 - 130, h / 2 + 60, 260, 50), BackText))
            Back();
    }

    public void Back()
    {
        // A key and the button can both get here; only the first call destroys the record and
        // loads a scene.
        if (leaving)
            return;
        leaving = true;
        RunEnd.BackToStart(World!);
    }
}
