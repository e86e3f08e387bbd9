using System.Numerics;

namespace Hollen.Engine;

public enum AudioRolloff
{
    /// <summary>Full volume up to MinDistance, then MinDistance / distance, held from MaxDistance on.</summary>
    Logarithmic,

    /// <summary>Full volume up to MinDistance, falling in a straight line to silence at MaxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from its object. With <see cref="SpatialBlend"/> 1 the sound is fully 3D: it fades
/// with distance to the listener and pans to its side; 0 is flat (music, UI).
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool PlayOnAwake = true;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Mute;

    /// <summary>Music (the settings' music volume), not an effect.</summary>
    public bool Music;
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;

    // The voices this source started, each with the generation it had then: a voice that ended
    // goes back to the world to be reused, and must not be taken for this source's any more.
    private Voice? main;
    private int mainGeneration;
    private readonly List<(Voice Voice, int Generation)> shots = new();

    private static bool Live(Voice? v, int generation) => v is not null && v.IsSame(generation) && !v.Stopped;

    /// <summary>True while the clip started with <see cref="Play"/> is playing (one-shots don't count).</summary>
    public bool IsPlaying
    {
        get
        {
            World? w = World;
            return w is not null && Live(main, mainGeneration) && w.Audio.Backend.IsPlaying(main!, w.Audio.Now);
        }
    }

    /// <summary>The gain 0..1 that distance gives at <paramref name="distance"/>.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(0.001f, MinDistance), max = MathF.Max(min, MaxDistance);
        if (distance <= min)
            return 1f;
        return Rolloff == AudioRolloff.Linear
            ? Mathx.Clamp01(1f - (distance - min) / MathF.Max(0.001f, max - min))
            : min / MathF.Min(distance, max);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy() => StopAll();

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it plays).</summary>
    public void Play()
    {
        World? w = World;
        if (w is null || !IsActiveAndEnabled)
            return;
        if (Clip is null)
        {
            w.Log.Warning($"AudioSource on \"{SceneObject.Path}\" has no clip to play");
            return;
        }
        if (Live(main, mainGeneration))
            w.Audio.Stop(main!);
        main = w.Audio.Start(Clip, this, Transform.Position, Volume, Pitch, Loop, oneShot: false);
        mainGeneration = main.Generation;
    }

    /// <summary>Plays a clip once on top of whatever plays, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        World? w = World;
        if (w is null || clip is null || !SceneObject.ActiveInHierarchy || !Enabled)
            return;
        shots.RemoveAll(static s => !Live(s.Voice, s.Generation));
        Voice v = w.Audio.Start(clip, this, Transform.Position, Volume * volumeScale, Pitch, loop: false, oneShot: true);
        shots.Add((v, v.Generation));
    }

    public void Stop()
    {
        if (Live(main, mainGeneration) && World is { } w)
            w.Audio.Stop(main!);
        main = null;
    }

    private void StopAll()
    {
        Stop();
        if (World is { } w)
        {
            foreach (var (v, generation) in shots)
            {
                if (Live(v, generation))
                    w.Audio.Stop(v);
            }
        }
        shots.Clear();
    }

    /// <summary>
    /// Plays a clip once at a point in the current world from a temporary object ("One shot audio")
    /// that removes itself when the clip has played.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        World? w = World.Current;
        if (w is null || clip is null)
            return null;
        SceneObject o = w.CreateObject("One shot audio");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.Play();
        // Scaled game time runs the removal, so a paused game keeps the object until it resumes.
        EngineObject.Destroy(o, clip.Length * MathF.Max(0.01f, w.Time.TimeScale));
        return s;
    }
}

/// <summary>Where sounds are heard from; without one, the main camera listens.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => World!.Audio.listeners.Add(this);

    protected internal override void OnDisable() => World!.Audio.listeners.Remove(this);

    /// <summary>The current world's master volume 0..1 (kept in the preferences).</summary>
    public static float Volume
    {
        get => World.Current?.Audio.MasterVolume ?? 1f;
        set
        {
            if (World.Current is { } w)
                w.Audio.MasterVolume = value;
        }
    }
}

/// <summary>Keeps a world's sound current each frame; registers "sound:" names for content.</summary>
public sealed class AudioSystem : WorldSystem
{
    public override int Order => 110;

    public IAudioBackend Backend => World.Audio.Backend;

    protected internal override void OnAttached() => AudioAssets.Register(World);

    protected internal override void EndFrame() => World.Audio.Update();

    /// <summary>Opens the default sound device; false (and the null backend stays) when there is none.</summary>
    public bool TryUseRaylibDevice()
    {
        var b = RaylibAudioBackend.TryOpen(World.Log);
        if (b is null)
            return false;
        World.Audio.SetBackend(b);
        return true;
    }

    public void CloseRaylibDevice()
    {
        if (World.Audio.Backend is RaylibAudioBackend)
            World.Audio.SetBackend(new NullAudioBackend());
    }

    public override void Dispose() => CloseRaylibDevice();
}

public static class AudioAssets
{
    public static void Register(World world)
    {
        if (!world.Assets.HasPrefix("sound"))
            world.Assets.Register("sound", (string name, Type wanted, out string error) => world.Audio.FindClip(name, out error));
    }
}
