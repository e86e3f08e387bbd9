using System.Numerics;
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

/// <summary>
/// Plays a step sound for every <see cref="Delay"/> units a character covers on the ground: the
/// sounds of the surface underfoot when <see cref="SurfaceSteps"/> has them, else <see cref="FoodSteps"/>.
/// </summary>
public class CharacterFootStep : CharacterMotionSounds
{
    public float delay;
    public AudioClip[] FoodSteps = Array.Empty<AudioClip>();
    public float Delay = 3f;

    /// <summary>Step sounds per surface ("grass", "wood", "stone", "carpet", "tile", "metal").</summary>
    public FootStepSet[] SurfaceSteps = Array.Empty<FootStepSet>();

    /// <summary>How far below the character's origin the ground is looked for.</summary>
    public float GroundProbe = 0.6f;

    /// <summary>The surface of the last step (empty: not known).</summary>
    public string LastSurface { get; private set; } = "";

    protected override void OnUpdate()
    {
        if (motor == null)
            return;
        float speed = motor.velocity.Length();
        if (motor.grounded && motor.IsActiveAndEnabled && delay >= Delay)
        {
            PlayOneOf(StepsHere());
            delay = 0f;
        }
        if (delay < Delay)
            delay += speed * Time.DeltaTime;
    }

    private AudioClip[] StepsHere()
    {
        if (SurfaceSteps is not { Length: > 0 })
            return FoodSteps;
        LastSurface = FootStepSurface.Below(Transform, GroundProbe);
        foreach (FootStepSet set in SurfaceSteps)
        {
            if (set != null && set.Surface == LastSurface && set.Clips is { Length: > 0 })
                return set.Clips;
        }
        return FoodSteps;
    }
}

/// <summary>The step sounds of one surface.</summary>
public class FootStepSet
{
    public string Surface = "";
    public AudioClip[] Clips = Array.Empty<AudioClip>();
}

/// <summary>
/// Says what a floor is made of, for the step sounds. Without one the surface is told from the
/// floor's texture (grass, floorboards, tiles, ...), so levels need not mark every floor.
/// </summary>
public class FootStepSurface : Component
{
    public string Surface = "";

    // Every step of every character looks down; the hits go into one buffer, nearest first.
    private static readonly RaycastHit[] groundHits = new RaycastHit[8];

    /// <summary>The surface under a point: "" when there is no ground within reach or it can't be told.</summary>
    public static string Below(Transform feet, float probe)
    {
        Vector3 origin = feet.Position + Vector3.UnitY * 0.3f;
        int n = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, groundHits, 0.3f + probe);
        for (int i = 0; i < n; i++)
        {
            RaycastHit h = groundHits[i];
            if (h.Collider == null || h.Collider.Transform.IsChildOf(feet))
                continue;
            return Of(h.Collider.SceneObject);
        }
        return "";
    }

    /// <summary>The surface of an object: its own mark, its parents', else its texture's kind.</summary>
    public static string Of(SceneObject o)
    {
        for (Transform? t = o.Transform; t != null; t = t.Parent)
        {
            FootStepSurface? mark = t.SceneObject.GetComponent<FootStepSurface>();
            if (mark != null && !string.IsNullOrEmpty(mark.Surface))
                return mark.Surface;
        }
        Renderer? r = o.GetComponent<Renderer>();
        if (r == null)
            r = o.GetComponentInChildren<Renderer>();
        Texture? tex = r != null ? r.SharedMaterial.Texture : null;
        return tex != null ? FromTexture(tex.AssetName) : "";
    }

    /// <summary>The surface a texture name stands for ("grass(#4E7A32)" is grass).</summary>
    public static string FromTexture(string name)
    {
        int cut = name.IndexOf('(');
        ReadOnlySpan<char> kind = cut < 0 ? name : name.AsSpan(0, cut);
        return kind switch
        {
            "grass" or "leaves" or "dirt" => "grass",
            "wood" or "planks" or "floorboards" or "bark" => "wood",
            "concrete" or "brick" or "plaster" or "noise" => "stone",
            "carpet" or "fabric" => "carpet",
            "tiles" => "tile",
            "metal" => "metal",
            _ => "",
        };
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
