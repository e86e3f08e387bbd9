using System.Numerics;

namespace Hollen.Engine;

/// <summary>A clip of a legacy animation player, with the parts it is limited to.</summary>
public sealed class AnimationState
{
    private readonly List<(Transform Part, bool Recursive)> mixing = new();

    internal AnimationState(AnimationClipData clip)
    {
        Clip = clip;
    }

    public AnimationClipData Clip { get; }
    public string Name => Clip.Name;
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public float Weight { get; set; } = 1f;
    public bool Enabled { get; set; }

    /// <summary>The parts this clip is limited to (blending by part is not done: every track still plays).</summary>
    public IReadOnlyList<(Transform Part, bool Recursive)> MixingTransforms => mixing;

    public void AddMixingTransform(Transform part, bool recursive = true)
    {
        if (part is null || mixing.Exists(m => m.Part == part))
            return;
        mixing.Add((part, recursive));
    }

    public void RemoveMixingTransform(Transform part) => mixing.RemoveAll(m => m.Part == part);
}

/// <summary>The legacy animation player: named clips played one at a time on the object's parts.</summary>
public sealed class Animation : Component
{
    public List<AnimationClipData> Clips = new();

    /// <summary>The clip played first (and by <see cref="Play()"/>); by name.</summary>
    public string DefaultClip = "";

    public bool PlayAutomatically = true;

    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    private AnimationState? playing;

    /// <summary>The current clip (the default one until another plays), or null.</summary>
    public AnimationClipData? Clip => playing?.Clip ?? (this[DefaultClip] is { } s ? s.Clip : null);

    /// <summary>The state of the clip of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            if (string.IsNullOrEmpty(name))
                return null;
            if (states.TryGetValue(name, out AnimationState? s))
                return s;
            AnimationClipData? clip = Clips.Find(c => c.Name == name);
            if (clip is null)
                return null;
            s = new AnimationState(clip);
            states[name] = s;
            return s;
        }
    }

    public bool IsPlaying => playing is not null && (playing.Clip.Loop || playing.Time < playing.Clip.Duration);

    public bool Play() => Play(DefaultClip);

    public bool Play(string name)
    {
        AnimationState? s = this[name];
        if (s is null)
        {
            World?.Log.Warning($"Animation on \"{SceneObject.Path}\": no clip named \"{name}\"");
            return false;
        }
        if (playing is not null)
            playing.Enabled = false;
        playing = s;
        s.Enabled = true;
        s.Time = 0f;
        return true;
    }

    public void Stop()
    {
        if (playing is not null)
            playing.Enabled = false;
        playing = null;
    }

    protected internal override void OnStart()
    {
        if (PlayAutomatically && !string.IsNullOrEmpty(DefaultClip))
            Play(DefaultClip);
    }

    protected internal override void OnLateUpdate()
    {
        AnimationState? s = playing;
        if (s is null)
            return;
        s.Time += World!.Time.DeltaTime * s.Speed;
        float d = s.Clip.Duration;
        float t = d <= 0f ? 0f : s.Clip.Loop ? Mathx.Repeat(s.Time, d) : Mathx.Clamp(s.Time, 0f, d);
        foreach (var track in s.Clip.Tracks)
        {
            Transform? part = string.IsNullOrEmpty(track.Path) ? Transform : Transform.Find(track.Path) ?? Transform.FindDeep(track.Path);
            if (part is null)
                continue;
            Vector3 v = track.Sample(t);
            switch (track.Property)
            {
                case TrackProperty.Position: part.LocalPosition = v; break;
                case TrackProperty.Scale: part.LocalScale = v; break;
                default: part.LocalRotation = Quat.Euler(v); break;
            }
        }
    }
}
