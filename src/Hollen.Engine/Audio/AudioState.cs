using System.Collections.Concurrent;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Hollen.Engine;

/// <summary>
/// One sound playing (or that was asked to play, with the null backend). Voices are reused once
/// they end, so a voice held past its end may be playing something else: whoever keeps one
/// also keeps its <see cref="Generation"/> and checks it (see <see cref="IsSame"/>).
/// </summary>
public sealed class Voice
{
    internal int handle = -1;

    // Kept by the recording backend as history: never reused.
    internal bool recorded;

    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>The source it plays from, or null for a sound not tied to one.</summary>
    public AudioSource? Source { get; internal set; }

    public bool OneShot { get; internal set; }
    public bool Loop { get; internal set; }

    /// <summary>The volume asked for (before distance, master volume and mute).</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; } = 1f;

    /// <summary>The gain the device was last given (volume × distance × master; 0 when muted).</summary>
    public float Gain { get; internal set; }

    /// <summary>
    /// How loud it reaches the listener from where it plays: the volume asked for after distance
    /// and mute, before the player's volume settings (a sound is as near with the volume down).
    /// </summary>
    public float Audibility { get; internal set; }

    /// <summary>-1 left .. 1 right, as heard by the listener.</summary>
    public float Pan { get; internal set; }

    public Vector3 Position { get; internal set; }
    public float StartTime { get; internal set; }
    public bool Stopped { get; internal set; }

    /// <summary>Counts the sounds this voice object has played; it changes each time the voice is reused.</summary>
    public int Generation { get; private set; }

    /// <summary>True while this is still the sound that was started at <paramref name="generation"/>.</summary>
    public bool IsSame(int generation) => Generation == generation;

    internal void Reset(AudioClip clip, AudioSource? source, Vector3 position, float volume, float pitch, bool loop, bool oneShot, float now)
    {
        Generation++;
        handle = -1;
        Clip = clip;
        Source = source;
        OneShot = oneShot;
        Loop = loop;
        Volume = volume;
        Pitch = pitch;
        Position = position;
        StartTime = now;
        Stopped = false;
        Gain = Audibility = Pan = 0f;
    }
}

/// <summary>Where voices go: a sound device, or nowhere (recorded for tests and headless runs).</summary>
public interface IAudioBackend : IDisposable
{
    void Start(Voice voice);
    void Update(Voice voice);
    void Stop(Voice voice);

    /// <summary>True while the device still plays it (the null backend answers from the clip's length).</summary>
    bool IsPlaying(Voice voice, float now);
}

/// <summary>
/// Plays nothing. While <see cref="Record"/> is on, every voice started is remembered so tests can
/// assert on what would have played; the game turns it off, so a long run without a sound device
/// keeps nothing and reuses its voices.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public List<Voice> Started { get; } = new();

    /// <summary>Whether voices started from now on are remembered in <see cref="Started"/>.</summary>
    public bool Record { get; set; } = true;

    public void Start(Voice voice)
    {
        if (!Record)
            return;
        voice.recorded = true;
        Started.Add(voice);
    }
    public void Update(Voice voice) { }
    public void Stop(Voice voice) { }

    public bool IsPlaying(Voice voice, float now) =>
        !voice.Stopped && (voice.Loop || now - voice.StartTime < voice.Clip.Length / MathF.Max(0.01f, MathF.Abs(voice.Pitch)));

    public void Dispose() { }
}

/// <summary>
/// A world's sound: the clips content names ("sound:shot"), the voices playing, the master
/// volume (kept in the preferences under <see cref="VolumePrefKey"/>) and the backend. Sounds
/// in 3D fade with distance to the listener: an <see cref="AudioListener"/>, else the main camera.
/// </summary>
public sealed partial class AudioState
{
    public const string VolumePrefKey = "hollen.volume";

    private static readonly ConcurrentDictionary<string, AudioClip> synthesised = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AudioClip> files = new(StringComparer.Ordinal);

    private readonly World world;
    internal readonly List<Voice> voices = new();

    // Voices that ended, to be played again: a one-shot costs no allocation once the game runs.
    private readonly Stack<Voice> spare = new();
    internal readonly List<AudioListener> listeners = new();

    internal AudioState(World world)
    {
        this.world = world;
    }

    public IAudioBackend Backend { get; private set; } = new NullAudioBackend();

    /// <summary>Every voice started while the backend records (the null one, with its record on).</summary>
    public IReadOnlyList<Voice> Played => Backend is NullAudioBackend n ? n.Started : Array.Empty<Voice>();

    public IReadOnlyList<Voice> Voices => voices;

    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public float MasterVolume
    {
        get => Mathx.Clamp01(world.Prefs.GetFloat(VolumePrefKey, 1f));
        set => world.Prefs.SetFloat(VolumePrefKey, Mathx.Clamp01(float.IsNaN(value) ? 1f : value));
    }

    public const string MusicVolumePrefKey = "hollen.volume.music";
    public const string EffectsVolumePrefKey = "hollen.volume.effects";

    /// <summary>Volume of the sources marked as music, under the master volume (kept in the preferences).</summary>
    public float MusicVolume
    {
        get => Mathx.Clamp01(world.Prefs.GetFloat(MusicVolumePrefKey, 1f));
        set => world.Prefs.SetFloat(MusicVolumePrefKey, Mathx.Clamp01(float.IsNaN(value) ? 1f : value));
    }

    /// <summary>Volume of every other sound, under the master volume (kept in the preferences).</summary>
    public float EffectsVolume
    {
        get => Mathx.Clamp01(world.Prefs.GetFloat(EffectsVolumePrefKey, 1f));
        set => world.Prefs.SetFloat(EffectsVolumePrefKey, Mathx.Clamp01(float.IsNaN(value) ? 1f : value));
    }

    /// <summary>Switches the backend; voices playing on the old one stop.</summary>
    public void SetBackend(IAudioBackend backend)
    {
        foreach (var v in voices)
        {
            Backend.Stop(v);
            v.Stopped = true;
            Capture?.Forget(v);
            Reuse(v);
        }
        voices.Clear();
        Backend.Dispose();
        Backend = backend;
    }

    internal float Now => world.Time.RealtimeSinceStartup;

    /// <summary>The position and right-hand direction sounds are heard from, if anyone listens.</summary>
    public bool TryGetListener(out Vector3 position, out Vector3 right)
    {
        if (Listener is { } t)
        {
            position = t.Position;
            right = t.Right;
            return true;
        }
        position = default;
        right = Vector3.UnitX;
        return false;
    }

    /// <summary>Where sounds are heard from: the first enabled listener, else the main camera, else null.</summary>
    public Transform? Listener
    {
        get
        {
            foreach (var l in listeners)
            {
                if (l.IsActiveAndEnabled)
                    return l.Transform;
            }
            Camera? cam = world.Graphics.MainCamera;
            return cam is not null ? cam.Transform : null;
        }
    }

    /// <summary>What sounds.json says of each sound, by name (empty without the file).</summary>
    public IReadOnlyDictionary<string, SoundEntry> Entries { get; set; } = new Dictionary<string, SoundEntry>();

    /// <summary>The content's entry for that clip, or null.</summary>
    public SoundEntry? EntryOf(AudioClip? clip) => clip is not null && Entries.TryGetValue(clip.Name, out SoundEntry? e) ? e : null;

    internal Voice Start(AudioClip clip, AudioSource? source, Vector3 position, float volume, float pitch, bool loop, bool oneShot)
    {
        Voice v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Reset(clip, source, position, volume, pitch, loop, oneShot, Now);
        Mix(v);
        voices.Add(v);
        Backend.Start(v);
        return v;
    }

    internal void Stop(Voice v)
    {
        if (v.Stopped)
            return;
        v.Stopped = true;
        Backend.Stop(v);
        voices.Remove(v);
        Capture?.Forget(v);
        Reuse(v);
    }

    /// <summary>Voices that ended and were not kept as the record's history.</summary>
    internal int SpareVoices => spare.Count;

    private void Reuse(Voice v)
    {
        if (v.recorded)
            return;
        // Let go of the source, so a spare voice keeps no destroyed object alive.
        v.Source = null;
        spare.Push(v);
    }

    /// <summary>When set, everything played is also mixed into its file, frame by frame.</summary>
    public AudioCapture? Capture { get; set; }

    // Volume after distance, mute, the master volume and the music or effects volume; the pan from the listener's right.
    internal void Mix(Voice v)
    {
        AudioSource? s = v.Source;
        float blend = s is not null ? Mathx.Clamp01(s.SpatialBlend) : 0f;
        float gain = v.Volume * MasterVolume * (s is not null && s.Music ? MusicVolume : EffectsVolume);
        float pan = 0f, heard = v.Volume;
        if (s is not null)
        {
            if (s.Mute)
                gain = heard = 0f;
            if (s)
                v.Position = s.Transform.Position;
        }
        if (blend > 0f && TryGetListener(out Vector3 lp, out Vector3 right))
        {
            float d = Vector3.Distance(v.Position, lp);
            float att = Mathx.LerpUnclamped(1f, s!.Attenuation(d), blend);
            gain *= att;
            heard *= att;
            Vector3 to = (v.Position - lp).Normalized();
            pan = Vector3.Dot(to, right) * blend;
        }
        v.Gain = gain;
        v.Audibility = heard;
        v.Pan = Mathx.Clamp(pan, -1f, 1f);
    }

    /// <summary>Once a frame: follow moving sources and the listener, drop finished voices.</summary>
    internal void Update()
    {
        float now = Now;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Voice v = voices[i];
            if (!Backend.IsPlaying(v, now))
            {
                v.Stopped = true;
                Backend.Stop(v);
                voices.RemoveAt(i);
                Capture?.Forget(v);
                Reuse(v);
                continue;
            }
            if (v.Source is not null && v.Source)
            {
                v.Pitch = v.Source.Pitch;
                if (!v.OneShot)
                    v.Volume = v.Source.Volume;
            }
            Mix(v);
            Backend.Update(v);
        }
        Capture?.Mix(voices, world.Time.UnscaledDeltaTime);
    }

    // ---- clips ---------------------------------------------------------------------------

    [GeneratedRegex(@"^[A-Za-z0-9_\-]+(/[A-Za-z0-9_\-]+)*$")]
    private static partial Regex SafeName();

    /// <summary>Why no clip of that name comes from that content folder, or null when one does.</summary>
    public static string? ClipProblem(string contentRoot, string name) =>
        FindClip(contentRoot, name, out string error) is null ? error : null;

    /// <summary>The clip of that name: a WAV file under content/sounds, else a synthesised recipe.</summary>
    public AudioClip? FindClip(string name, out string error) => FindClip(ContentRoot, name, out error);

    private static AudioClip? FindClip(string contentRoot, string name, out string error)
    {
        error = "";
        name = (name ?? "").Trim();
        if (!SafeName().IsMatch(name))
        {
            error = $"Sound \"{name}\" is not a valid name (letters, digits, '-', '_' and '/' only)";
            return null;
        }
        string dir = Path.GetFullPath(Path.Combine(contentRoot, "sounds"));
        string path = Path.GetFullPath(Path.Combine(dir, name + ".wav"));
        if (path.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
        {
            if (files.TryGetValue(path, out AudioClip? cached))
                return cached;
            try
            {
                AudioClip? c = WavFile.Read(name, File.ReadAllBytes(path), out string why);
                if (c is null)
                {
                    error = $"Sound file {path} couldn't be read: {why}";
                    return null;
                }
                files[path] = c;
                return c;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"Sound file {path} couldn't be read: {e.Message}";
                return null;
            }
        }
        if (synthesised.TryGetValue(name, out AudioClip? s))
            return s;
        s = AudioRecipes.Make(name);
        if (s is null)
        {
            error = $"Sound \"{name}\" is neither a file under content/sounds nor a recipe ({string.Join(", ", AudioRecipes.Names)})";
            return null;
        }
        synthesised[name] = s;
        return s;
    }

    /// <summary>The clip of that name; logs and returns null when there is none.</summary>
    public AudioClip? GetClip(string name)
    {
        AudioClip? c = FindClip(name, out string error);
        if (c is null)
            world.Log.Error(error);
        return c;
    }
}

public sealed partial class World
{
    private AudioState? audio;

    /// <summary>This world's sound: clips, voices, master volume and the backend.</summary>
    public AudioState Audio => audio ??= new AudioState(this);
}
