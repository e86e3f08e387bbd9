/*
 * Turns a clip's float samples into a 16-bit raylib sound on first use, then gives each voice its
 * own alias, so overlapping voices share sample data but keep separate volume, pitch and pan. The
 * voice's handle holds the alias from Start until Stop frees it. AudioState mixes a voice before
 * Start and each Update, and stops its voices before Dispose unloads the sounds their aliases
 * point into.
 */
using R = Raylib_cs;

namespace Hollen.Engine;

/// <summary>Plays voices on the default sound device through raylib: one sound per clip, an alias per voice.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, R.Sound> sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudioBackend()
    {
    }

    public static RaylibAudioBackend? TryOpen(EngineLog log)
    {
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
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(src[i] * 32767f), -32768, 32767);
        // Pinned because raylib reads through a raw pointer; LoadSoundFromWave makes its own copy,
        // so the array may be collected afterwards.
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
        R.Sound alias = R.Raylib.LoadSoundAlias(SoundOf(voice.Clip));
        voice.handle = alias;
        // Applied before PlaySound so the voice starts at its mixed gain and pan, not at full
        // volume in the centre.
        Apply(alias, voice);
        R.Raylib.PlaySound(alias);
    }

    public void Update(Voice voice)
    {
        if (voice.handle is not R.Sound s)
            return;
        Apply(s, voice);
        // A raylib sound plays once, so looping means restarting it on the first frame that finds
        // it ended. IsPlaying answers true for a looping voice meanwhile, or AudioState would drop
        // it.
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
        if (voice.handle is not R.Sound s)
            return;
        // Clearing the handle makes a second Stop, or a late Update, return early instead of
        // touching a freed alias.
        voice.handle = null;
        R.Raylib.StopSound(s);
        R.Raylib.UnloadSoundAlias(s);
    }

    public bool IsPlaying(Voice voice, float now) =>
        !voice.Stopped && voice.handle is R.Sound s && (voice.Loop || R.Raylib.IsSoundPlaying(s));

    public void Dispose()
    {
        foreach (var (_, s) in sounds)
            R.Raylib.UnloadSound(s);
        sounds.Clear();
        R.Raylib.CloseAudioDevice();
    }
}
