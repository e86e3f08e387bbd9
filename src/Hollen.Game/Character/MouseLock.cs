using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// Whether the cursor is locked for play (per world). As a component on the player's character it
/// locks the cursor when play starts, frees it on Escape and takes it again on a click in the view.
/// </summary>
public class MouseLock : Component
{
    private sealed class State
    {
        public bool Locked;
    }

    public static bool MouseLocked
    {
        get => World.Current!.State<State>().Locked;
        set => World.Current!.State<State>().Locked = value;
    }

    /// <summary>Lock when this component starts.</summary>
    public bool LockOnStart = true;

    /// <summary>A left click while free takes the cursor again.</summary>
    public bool LockOnClick = true;

    private CharacterSystem? character;

    // Every character in a network game carries this lock, but only the local player's own one
    // may take or free this peer's cursor: another player's copy taking it on a click would
    // snap the pointer to the middle of the screen under a menu or a team choice.
    private bool SomeoneElses =>
        character != null && !string.IsNullOrEmpty(character.ID) && Varnix.gameManager is { } gm && gm.PlayerID != character.ID;

    protected override void OnStart()
    {
        character = GetComponent<CharacterSystem>();
        if (SomeoneElses)
            return;
        if (LockOnStart)
            MouseLocked = true;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (SomeoneElses)
            return;
        World w = World!;
        // With an in-game menu in the scene, Escape is the menu's (it frees the cursor itself),
        // and a click on an open menu or panel is theirs, not a request to take the cursor.
        if (GameInput.MenuDown() && !MenuFocus.HasGameMenu(w))
            MouseLocked = false;
        // A click inside an open panel, window or menu is for it, not a request to play on.
        else if (LockOnClick && !MouseLocked && Input.GetMouseButtonDown(0) && !MenuFocus.UiHasPointer(w))
            MouseLocked = true;
        Apply();
    }

    protected override void OnDisable()
    {
        // Nobody plays with this lock any more: give the cursor back.
        if (World is { } w)
        {
            using var scope = w.MakeCurrent();
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = true;
        }
    }

    /// <summary>Frees the cursor at once, also where no lock of a character of this player runs.</summary>
    public static void Free()
    {
        MouseLocked = false;
        Apply();
    }

    private static void Apply()
    {
        bool locked = MouseLocked;
        Cursor.LockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.Visible = !locked;
    }
}
