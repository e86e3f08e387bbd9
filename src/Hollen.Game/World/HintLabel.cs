using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>A short hint under the middle of the screen while its object is active.</summary>
public class HintLabel : Component
{
    public string Text = "";

    private GuiStyle? style;

    protected override void OnGui()
    {
        if (style == null)
        {
            style = new GuiStyle { FontSize = 20, Alignment = TextAnchor.MiddleCenter };
            style.Normal.TextColor = new Color(1f, 1f, 1f, 0.9f);
        }
        int w = Screen.Width, h = Screen.Height;
        Gui.Label(new Rect(0, h / 2 + 40, w, 30), Text, style);
    }
}
