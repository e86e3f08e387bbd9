using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// A place the player slips into with the use button, such as the space under a bed: while they
/// lie there they neither move nor have a body to see or touch, so the Hollen looks straight
/// past them; the use button again brings them out at <see cref="Outside"/>.
/// </summary>
public class HidingPlace : ObjectTrigger
{
    /// <summary>Where the eyes are while hidden.</summary>
    public Transform? Inside;

    /// <summary>Where the player stands up again (their feet).</summary>
    public Transform? Outside;

    public string LeaveText = "E  crawl out";

    [RuntimeOnly] public CharacterSystem? Hidden;

    private int hiddenFrame = -1, leftFrame = -1;
    private Vector3 lyingAt;
    private CharacterController? body;
    private CharacterMotor? motor;
    private Crouch? crouch;
    private readonly List<Collider> parts = new();
    private SceneObject? leaveHint;

    public bool IsHidden => Hidden != null;

    public override void Pickup(CharacterSystem character)
    {
        base.Pickup(character);
        // The press that brought the player out must not put them straight back.
        if (Hidden == null && character != null && Inside != null && World!.Time.FrameCount != leftFrame)
            Hide(character);
    }

    private void Hide(CharacterSystem character)
    {
        Hidden = character;
        hiddenFrame = World!.Time.FrameCount;
        body = character.GetComponent<CharacterController>();
        motor = character.GetComponent<CharacterMotor>();
        crouch = character.GetComponent<Crouch>();
        if (body != null)
            body.Enabled = false;
        if (motor != null)
        {
            motor.velocity = Vector3.Zero;
            motor.Enabled = false;
        }
        if (crouch != null)
            crouch.Enabled = false;
        // The body's parts too (its hit marks are triggers the Hollen's hands would feel).
        parts.Clear();
        foreach (Collider c in character.GetComponentsInChildren<Collider>())
        {
            if (c.Enabled)
            {
                c.Enabled = false;
                parts.Add(c);
            }
        }
        Camera? eyes = character.GetComponentInChildren<Camera>();
        float eyeHeight = eyes != null ? eyes.Transform.Position.Y - character.Transform.Position.Y : 0f;
        lyingAt = Inside!.Position - new Vector3(0f, eyeHeight, 0f);
        character.Transform.Position = lyingAt;
        if (leaveHint == null && LeaveText.Length > 0)
        {
            leaveHint = World.CreateObject("Hiding hint");
            leaveHint.AddComponent<HintLabel>().Text = LeaveText;
        }
        if (leaveHint != null)
            leaveHint.SetActive(true);
    }

    /// <summary>Out again beside the hiding place, standing.</summary>
    public void Leave()
    {
        CharacterSystem? character = Hidden;
        Hidden = null;
        leftFrame = World!.Time.FrameCount;
        if (leaveHint != null)
            leaveHint.SetActive(false);
        if (character == null)
            return;
        Transform? to = Outside != null ? Outside : Transform;
        character.Transform.Position = to.Position;
        foreach (Collider c in parts)
        {
            if (c != null)
                c.Enabled = true;
        }
        parts.Clear();
        if (body != null)
            body.Enabled = true;
        if (motor != null)
            motor.Enabled = true;
        if (crouch != null)
            crouch.Enabled = true;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        CharacterSystem? c = Hidden;
        if (c == null)
            return;
        if (c.SceneObject == null)
        {
            Hidden = null;
            return;
        }
        // Kept in place: looking around, but no crawling off.
        c.Transform.Position = lyingAt;
        if (World!.Time.FrameCount != hiddenFrame && Input.GetButtonDown("Fire3"))
            Leave();
    }

    protected override void OnDestroy()
    {
        if (Hidden != null)
            Leave();
    }
}
