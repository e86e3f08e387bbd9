/*
 * Gives each playing voice a raylib alias. Start takes one from the clip's idle stack, or makes
 * one from the clip's sound, and stores it in a slot whose index becomes the voice's handle;
 * Update, Stop and IsPlaying find the alias through that handle. Stop is also needed for a voice
 * that ended by itself, as it frees the slot and returns the alias to idle. Sounds and aliases
 * stay loaded until Dispose, which also closes the device.
 */
using R = Raylib_cs;

namespace Hollen.Engine;

/// <summary>
/// Plays voices on the default sound device through raylib: one sound per clip, an alias per
/// voice playing. An alias that ends waits for the next voice of its clip, so footsteps and
/// other one-shots load nothing once each clip has played as many at once as it ever does.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, R.Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stack<R.Sound>> idle = new(ReferenceEqualityComparer.Instance);

    // The alias of each voice playing, by its handle.
    private readonly List<R.Sound> playing = new();
    /// <summary>
    /// Slots emptied by Stop: with handles 0, 1 and 2 in use, stopping 1 lets the next Start take 1
    /// again, and the other handles stay valid.
    /// </summary>
    private readonly Stack<int> freeHandles = new();

    private RaylibAudioBackend()
    {
    }

    public static RaylibAudioBackend? TryOpen(EngineLog log)
    {
        // The first native call throws when the raylib library or the function is missing; that
        // too ends in null.
        try
        {
            R.Raylib.InitAudioDevice();
            if (!R.Raylib.IsAudioDeviceReady())
            {
                log.Warning("No sound device could be opened; the game runs without sound");
                return null;
            }
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"No sound: {e.Message}");
            return null;
        }
    }

    private R.Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out R.Sound s))
            return s;
        var pcm = new short[clip.SampleCount];
        ReadOnlySpan<float> src = clip.Samples;
        // 0.5 becomes 16384; the clamp holds 1.2 (39320) at 32767, which the cast to short would
        // otherwise wrap.
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(src[i] * 32767f), -32768, 32767);
        // raylib copies the samples while loading, so the array is pinned for this call alone.
        fixed (short* p = pcm)
        {
            var wave = new R.Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            s = R.Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    public void Start(Voice voice)
    {
        R.Sound alias = idle.TryGetValue(voice.Clip, out Stack<R.Sound>? waiting) && waiting.Count > 0
            ? waiting.Pop()
            : R.Raylib.LoadSoundAlias(SoundOf(voice.Clip));
        if (freeHandles.Count > 0)
        {
            voice.handle = freeHandles.Pop();
            playing[voice.handle] = alias;
        }
        else
        {
            voice.handle = playing.Count;
            playing.Add(alias);
        }
        // A reused alias still has its last voice's volume, pitch and pan, so these are set before
        // it plays.
        Apply(alias, voice);
        R.Raylib.PlaySound(alias);
    }

    private bool TryGetAlias(Voice voice, out R.Sound s)
    {
        int h = voice.handle;
        // Handle is -1 before Start and after Stop, which makes a second Stop do nothing.
        if (h < 0 || h >= playing.Count)
        {
            s = default;
            return false;
        }
        s = playing[h];
        return true;
    }

    public void Update(Voice voice)
    {
        if (!TryGetAlias(voice, out R.Sound s))
            return;
        Apply(s, voice);
        // A raylib Sound doesn't loop by itself, so it is started again once it ends.
        if (voice.Loop && !R.Raylib.IsSoundPlaying(s))
            R.Raylib.PlaySound(s);
    }

    private static void Apply(R.Sound s, Voice v)
    {
        R.Raylib.SetSoundVolume(s, v.Gain);
        R.Raylib.SetSoundPitch(s, MathF.Max(0.01f, v.Pitch));
        // raylib's pan runs from 1 (left) to 0 (right).
        R.Raylib.SetSoundPan(s, 0.5f - v.Pan * 0.5f);
    }

    public void Stop(Voice voice)
    {
        if (!TryGetAlias(voice, out R.Sound s))
            return;
        freeHandles.Push(voice.handle);
        playing[voice.handle] = default;
        voice.handle = -1;
        R.Raylib.StopSound(s);
        if (!idle.TryGetValue(voice.Clip, out Stack<R.Sound>? waiting))
            idle[voice.Clip] = waiting = new Stack<R.Sound>();
        waiting.Push(s);
    }

    /// <summary>
    /// A looping voice counts as playing between its end and the restart in Update; otherwise
    /// AudioState would drop it.
    /// </summary>
    public bool IsPlaying(Voice voice, float now) =>
        !voice.Stopped && TryGetAlias(voice, out R.Sound s) && (voice.Loop || R.Raylib.IsSoundPlaying(s));

    public void Dispose()
    {
        for (int h = 0; h < playing.Count; h++)
        {
            // A free slot holds a default value; its alias is in idle and is unloaded below.
            if (!freeHandles.Contains(h))
                R.Raylib.UnloadSoundAlias(playing[h]);
        }
        playing.Clear();
        freeHandles.Clear();
        foreach (var (_, waiting) in idle)
        {
            foreach (R.Sound s in waiting)
                R.Raylib.UnloadSoundAlias(s);
        }
        idle.Clear();
        // Aliases share their sound's sample data, so the sounds go last.
        foreach (var (_, s) in sounds)
            R.Raylib.UnloadSound(s);
        sounds.Clear();
        R.Raylib.CloseAudioDevice();
    }
}
