using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>Keyboard and mouse on the desktop, turned into the first-person controller's calls.</summary>
public class FPSInputController : Component
{
    /// <summary>
    /// Scales the mouse axes (a tenth of a degree per count) into look input. With the settings'
    /// middle sensitivity step (0.4) a 1,000-count sweep of an ordinary desktop mouse turns the
    /// view by about 90 degrees.
    /// </summary>
    public float LookScale = 2.25f;

    /// <summary>Boost while left Shift is held.</summary>
    public float BoostMult = 1.4f;

    private FPSController? fps;
    private CharacterSystem? character;

    protected override void OnStart()
    {
        fps = GetComponent<FPSController>();
        character = GetComponent<CharacterSystem>();
    }

    protected override void OnUpdate()
    {
        if (fps == null || character == null || !character.IsMine)
            return;
        fps.Move(new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical")));
        fps.Jump(Input.GetButtonDown("Jump"));
        if (GameInput.RunHeld())
            fps.Boost(BoostMult);

        FPSItemEquipment? held = character.inventory != null ? character.inventory.FPSEquipment : null;
        if (MouseLock.MouseLocked)
        {
            fps.Aim(new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")) * LookScale + GameInput.StickLook(World!.Time.DeltaTime));
            if (held != null)
            {
                if (Input.GetButton("Fire1"))
                    held.Trigger();
                else
                    held.OnTriggerRelease();
                if (Input.GetButtonDown("Fire2"))
                    held.Trigger2();
                else
                    held.OnTrigger2Release();
            }
        }
        else
        {
            fps.Aim(Vector2.Zero);
        }
        if (held != null && Input.GetKeyDown(KeyCode.R))
            held.Reload();
        if (Input.GetButtonDown("Inventory"))
            CharacterHUDCanvas.ToggleInventory(character);

        Transform view = ViewTransform();
        if (Input.GetButtonDown("Fire3"))
            character.Interactive(view.Position, view.Forward);
        character.Checking(view.Position, view.Forward);
    }

    private Transform ViewTransform()
    {
        // Camera first, then the view part, then the body, so there is a ray even without a
        // first-person view.
        if (fps != null && fps.FPSCamera != null)
            return fps.FPSCamera.Transform;
        if (fps != null && fps.FPSViewPart != null)
            return fps.FPSViewPart;
        return Transform;
    }
}
