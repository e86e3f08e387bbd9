using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// The on-screen controls' bridge: each frame the named axes and buttons (merged with the
/// device's own input) drive the local character's controller, vehicle driver, held equipment and
/// interaction ray.
/// </summary>
public class VarnixCNController : Component
{
    public FPSController? FPSmotor;
    public CharacterDriver? Driver;

    /// <summary>Boost while the run button (left Shift, the left stick's click) is held.</summary>
    public const float BoostMult = 1.4f;

    // The left trigger zooms once per pull, as the zoom button does per press.
    private bool zoomTrigger, zoomTriggerBefore;

    protected override void OnCreate()
    {
        // Sets only the shared flag; the real cursor changes when a MouseLock component next
        // applies it.
        MouseLock.MouseLocked = true;
    }

    protected override void OnStart()
    {
        FPSmotor = GetComponent<FPSController>();
        Driver = GetComponent<CharacterDriver>();
        Application.TargetFrameRate = 60;
    }

    protected override void OnUpdate()
    {
        PlayerManager? pm = Varnix.playerManager;
        CharacterSystem? playing = pm != null ? pm.playingCharacter : null;
        if (playing != null)
        {
            if (FPSmotor == null)
                FPSmotor = playing.GetComponent<FPSController>();
            if (Driver == null)
                Driver = playing.GetComponent<CharacterDriver>();
            FPSInputController? desktop = playing.GetComponent<FPSInputController>();
            if (desktop != null)
                desktop.Enabled = false;
        }

        if (FPSmotor == null || FPSmotor.character == null || !FPSmotor.character.IsMine)
            return;
        CharacterSystem character = FPSmotor.character;

        zoomTriggerBefore = zoomTrigger;
        zoomTrigger = GameInput.ZoomTrigger();
        bool fire3 = Input.GetButtonDown("Fire3");
        bool jump = Input.GetButtonDown("Jump");
        if (Driver == null || Driver.DrivingSeat == null)
        {
            FPSmotor.Move(new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical")));
            FPSmotor.Jump(jump);
        }
        else
        {
            if (fire3)
                Driver.OutVehicle();
            // The brake holds for as long as the button does, not for the frame it went down.
            Driver.Drive(new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")), Input.GetButton("Jump"));
        }

        if (GameInput.RunHeld())
            FPSmotor.Boost(BoostMult);

        FPSItemEquipment? held = character.inventory != null ? character.inventory.FPSEquipment : null;
        if (MouseLock.MouseLocked)
        {
            FPSmotor.Aim(new Vector2(Input.GetAxis("Mouse X touch"), Input.GetAxis("Mouse Y touch")) + GameInput.StickLook(World!.Time.DeltaTime));
            if (held != null)
            {
                if (Input.GetButton("Shoot") || GameInput.ShootTrigger())
                    held.Trigger();
                else
                    held.OnTriggerRelease();
                if (Input.GetButtonDown("Zoom") || (zoomTrigger && !zoomTriggerBefore))
                    held.Trigger2();
                else
                    held.OnTrigger2Release();
            }
        }

        if (Input.GetButtonDown("Inventory"))
            CharacterHUDCanvas.ToggleInventory(character);
        QuickSlot(character);

        Transform view = ViewTransform(FPSmotor);
        if (fire3 && character.inventory != null)
            character.Interactive(view.Position, view.Forward);
        if (Input.GetKeyDown(KeyCode.R) && held != null)
            held.Reload();
        character.Checking(view.Position, view.Forward);
    }

    // A number key takes that quick-slot's item in hand, in play and with the bag open alike;
    // not while a chat line is typed (its digits are text) nor at a car's wheel.
    private void QuickSlot(CharacterSystem character)
    {
        if (character.inventory == null || (Driver != null && Driver.DrivingSeat != null))
            return;
        ChatLog? chat = Varnix.chatLog;
        if (chat != null && chat.ActiveChat)
            return;
        int number = GameInput.QuickSlotDown();
        if (number > 0)
            character.inventory.UseQuickSlot(number);
    }

    /// <summary>
    /// Falls back from the camera to the view part to the body itself, so the interaction ray has
    /// an origin even without a camera.
    /// </summary>
    private static Transform ViewTransform(FPSController fps)
    {
        if (fps.FPSCamera != null)
            return fps.FPSCamera.Transform;
        if (fps.FPSViewPart != null)
            return fps.FPSViewPart;
        return fps.Transform;
    }
}
