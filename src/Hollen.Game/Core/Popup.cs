using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>The message popup: one panel, one text; a new message replaces the old one.</summary>
public sealed class Popup : Component
{
    public PopUpInfo? PopupObject;

    public void ShowPopup(string text)
    {
        if (PopupObject == null)
            return;
        PopupObject.SceneObject.SetActive(true);
        if (PopupObject.ContentText != null)
            PopupObject.ContentText.Value = text ?? "";
    }
}

/// <summary>The popup panel: its message text and its close button's action.</summary>
public sealed class PopUpInfo : Component
{
    public Text? ContentText;

    public void Close() => SceneObject.SetActive(false);
}
