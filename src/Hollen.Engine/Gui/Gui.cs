using System.Numerics;

namespace Hollen.Engine.Gui;

/// <summary>
/// The immediate-mode GUI of the current world, for components' GUI callbacks. Rectangles are
/// x, y, width, height in pixels from the top-left corner (of the current group). Without a GUI
/// system every call does nothing (and buttons are never pressed).
/// </summary>
public static class Gui
{
    /// <summary>
    /// Looked up again on each access, so a change of World.Current takes effect with the next
    /// call. Null covers both no current world and a world without this system, which is why
    /// members capture the result once before using it.
    /// </summary>
    private static GuiSystem? Sys => World.Current?.GetSystem<GuiSystem>();

    public static GuiSkin Skin
    {
        // Without a system, each read calls CreateDefault again, so keep the result in a local
        // when using it repeatedly.
        get => Sys is { } g ? g.Skin : Fallback;
        set
        {
            if (Sys is { } g)
                g.Skin = value;
        }
    }

    // Only handed out when no GUI system exists (nothing is drawn, so its changes go nowhere): one
    // per thread, not a new skin of some 1.8 KB each time a component's OnGui reads it.
    [ThreadStatic] private static GuiSkin? fallback;
    private static GuiSkin Fallback => fallback ??= GuiSkin.CreateDefault();

    public static Color Color
    {
        // White is neutral when colours are multiplied, so code that saves, changes and restores
        // the colour also works without a system.
        get => Sys is { } g ? g.Color : Color.White;
        set { if (Sys is { } g) g.Color = value; }
    }

    public static Color BackgroundColor
    {
        get => Sys is { } g ? g.BackgroundColor : Color.White;
        set { if (Sys is { } g) g.BackgroundColor = value; }
    }

    public static Color ContentColor
    {
        get => Sys is { } g ? g.ContentColor : Color.White;
        set { if (Sys is { } g) g.ContentColor = value; }
    }

    /// <summary>Higher depth draws in front.</summary>
    public static int Depth
    {
        get => Sys is { } g ? g.Depth : 0;
        set { if (Sys is { } g) g.Depth = value; }
    }

    public static bool Enabled
    {
        // True without a system, unlike Changed, which is then false: controls count as enabled
        // but never as edited.
        get => Sys is not { } g || g.Enabled;
        set { if (Sys is { } g) g.Enabled = value; }
    }

    public static bool Changed
    {
        get => Sys is { } g && g.Changed;
        set { if (Sys is { } g) g.Changed = value; }
    }

    public static void Label(Rect r, string? text) => Sys?.Label(r, text);
    public static void Label(Rect r, string? text, GuiStyle? style) => Sys?.Label(r, text, style);
    public static void Label(Rect r, IGuiTexture? picture) => Sys?.Label(r, picture);
    public static void Box(Rect r, string? text) => Sys?.Box(r, text);
    public static void Box(Rect r, string? text, GuiStyle? style) => Sys?.Box(r, text, style);
    public static bool Button(Rect r, string? text) => Sys is { } g && g.Button(r, text);
    public static bool Button(Rect r, string? text, GuiStyle? style) => Sys is { } g && g.Button(r, text, style);
    public static bool Button(Rect r, IGuiTexture? picture) => Sys is { } g && g.Button(r, picture);
    public static bool Button(Rect r, IGuiTexture? picture, GuiStyle? style) => Sys is { } g && g.Button(r, picture, style);
    public static string TextField(Rect r, string? text) => Sys is { } g ? g.TextField(r, text) : text ?? "";
    /// <summary>
    /// The limit is applied only by the system. Without one, a 10-character text with maxLength 4
    /// comes back with all 10 characters, and null becomes an empty string.
    /// </summary>
    public static string TextField(Rect r, string? text, int maxLength) => Sys is { } g ? g.TextField(r, text, maxLength) : text ?? "";
    public static string TextField(Rect r, string? text, GuiStyle? style) => Sys is { } g ? g.TextField(r, text, -1, style) : text ?? "";
    public static void DrawTexture(Rect r, IGuiTexture? texture) => Sys?.DrawTexture(r, texture);
    public static void DrawTexture(Rect r, IGuiTexture? texture, Color tint) => Sys?.DrawTexture(r, texture, tint);
    public static void DrawRect(Rect r, Color color) => Sys?.DrawRect(r, color);
    public static void DrawLine(Vector2 from, Vector2 to, Color color, float thickness = 1f) => Sys?.DrawLine(from, to, color, thickness);
    public static void BeginGroup(Rect r) => Sys?.BeginGroup(r);
    public static void BeginGroup(Rect r, string? text, GuiStyle? style = null) => Sys?.BeginGroup(r, text, style);
    public static void EndGroup() => Sys?.EndGroup();

    /// <summary>
    /// The caller must store the returned position and pass it in again next time; without a system
    /// it gets its own value back, so the stored position survives.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect view, bool alwaysHorizontal = false, bool alwaysVertical = false) =>
        Sys is { } g ? g.BeginScrollView(position, scroll, view, alwaysHorizontal, alwaysVertical) : scroll;

    public static void EndScrollView() => Sys?.EndScrollView();
    public static void SetNextControlName(string name) => Sys?.SetNextControlName(name);
    public static void FocusControl(string? name) => Sys?.FocusControl(name);
    public static string GetNameOfFocusedControl() => Sys is { } g ? g.GetNameOfFocusedControl() : "";
}
