using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>Z switches the flashlight (the object named "on") off and on.</summary>
#pragma warning disable CS8981 // the level content names it so
public class flashlightscript : Component
#pragma warning restore CS8981
{
    private SceneObject? spotlight;

    public const string LightName = "on";

    public SceneObject? Spotlight => spotlight;

    protected override void OnStart()
    {
        spotlight = World!.Find(LightName);
        if (spotlight == null)
            Log.Error("flashlight: light \"on\" not found");
    }

    protected override void OnUpdate()
    {
        if (spotlight != null && Input.GetKeyDown(KeyCode.Z))
            spotlight.SetActive(!spotlight.ActiveSelf);
    }
}

/// <summary>Spins its object at <see cref="Axis"/> degrees per second about its own axes.</summary>
public class Rotation : Component
{
    public System.Numerics.Vector3 Axis = new(0f, 1f, 0f);

    protected override void OnUpdate() => Transform.Rotate(Axis * World!.Time.DeltaTime);
}

/// <summary>
/// Plays its clip once when it comes to life: for short-lived copies such as a clock's tock. With
/// <see cref="SourceName"/> it plays on that object's sound source, so a copy made every few
/// seconds makes no sound object of its own each time; else at its own position.
/// </summary>
public class SoundOnCreate : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public string SourceName = "";

    protected override void OnCreate()
    {
        if (Clip == null)
            return;
        SceneObject? owner = SourceName.Length > 0 ? World!.Find(SourceName) : null;
        AudioSource? source = owner != null ? owner.GetComponent<AudioSource>() : null;
        if (source != null)
            source.PlayOneShot(Clip, Volume);
        else
            AudioSource.PlayClipAtPoint(Clip, Transform.Position, Volume);
    }
}

/// <summary>Use it (E) to switch <see cref="Target"/> on: lying down in a bed wakes its sleeper's routine.</summary>
public class ActivateOnUse : ObjectTrigger
{
    public SceneObject? Target;

    public override void Pickup(CharacterSystem character)
    {
        base.Pickup(character);
        if (Target != null && !Target.ActiveSelf)
            Target.SetActive(true);
    }
}
