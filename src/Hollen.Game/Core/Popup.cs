using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>The message popup: one panel, one text; a new message replaces the old one.</summary>
public sealed class Popup : Component
{
    public PopUpInfo? PopupObject;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, string> pending = new();

    /// <summary>
    /// Shows a message in the popup of the scene being loaded (the session object that shows it
    /// now is about to go with the old scene); at once when no load is on its way.
    /// </summary>
    public static void ShowAfterLoad(World world, string text)
    {
        Popup? now = Varnix.Of(world).popup;
        if (world.Scenes.PendingLoad is null && now != null)
        {
            now.ShowPopup(text);
            return;
        }
        pending.AddOrUpdate(world, text ?? "");
    }

    protected override void OnStart()
    {
        if (World is { } w && w.Scenes.PendingLoad is null && pending.TryGetValue(w, out string? text))
        {
            pending.Remove(w);
            ShowPopup(text);
        }
    }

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
