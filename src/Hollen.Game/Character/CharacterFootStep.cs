using Hollen.Engine;

namespace Hollen.Game;

/// <summary>What sounds a character's movement: its audio source and motor, from its own object when not set.</summary>
public abstract class CharacterMotionSounds : Component
{
    public AudioSource? audios;
    public CharacterMotor? motor;

    protected override void OnStart()
    {
        if (audios == null)
            audios = GetComponent<AudioSource>();
        if (motor == null)
            motor = GetComponent<CharacterMotor>();
    }

    /// <summary>One of the clips, picked at random, once on the character's source (nothing when there are none).</summary>
    protected void PlayOneOf(AudioClip[] clips)
    {
        if (clips is { Length: > 0 } && audios != null && World is { } w)
            audios.PlayOneShot(clips[w.Random.Range(0, clips.Length)]);
    }
}

/// <summary>Plays a step sound for every <see cref="Delay"/> units a character covers on the ground.</summary>
public class CharacterFootStep : CharacterMotionSounds
{
    public float delay;
    public AudioClip[] FoodSteps = Array.Empty<AudioClip>();
    public float Delay = 3f;

    protected override void OnUpdate()
    {
        if (motor == null)
            return;
        float speed = motor.velocity.Length();
        if (motor.grounded && motor.IsActiveAndEnabled && delay >= Delay)
        {
            PlayOneOf(FoodSteps);
            delay = 0f;
        }
        if (delay < Delay)
            delay += speed * Time.DeltaTime;
    }
}

/// <summary>The sounds of a character's own movement: leaving the ground in a jump and landing from a fall.</summary>
public class MotorSounds : CharacterMotionSounds
{
    public AudioClip[] JumpSounds = Array.Empty<AudioClip>();
    public AudioClip[] LandSounds = Array.Empty<AudioClip>();

    /// <summary>Falling at least this fast (units per second) sounds on landing; stepping off a kerb does not.</summary>
    public float LandSpeed = 3f;

    private bool wasGrounded = true;
    private float lastFall;

    protected override void OnUpdate()
    {
        if (motor == null || !motor.IsActiveAndEnabled)
            return;
        bool grounded = motor.grounded;
        if (wasGrounded && !grounded && motor.jumping && motor.velocity.Y > 0f)
            PlayOneOf(JumpSounds);
        else if (!wasGrounded && grounded && lastFall >= LandSpeed)
            PlayOneOf(LandSounds);
        wasGrounded = grounded;
        lastFall = -motor.velocity.Y;
    }
}
