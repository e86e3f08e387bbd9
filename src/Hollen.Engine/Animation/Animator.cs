using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// Plays the states of its controller on its object and the object's child parts. Parameters
/// (float, int, bool, trigger) drive the transitions; each late update the current state's clip
/// advances, the pose is written to the parts, components hear "OnAnimatorIK" (where they set
/// the look-at) and "OnAnimatorMove" (where they turn root motion into velocity); without an
/// "OnAnimatorMove" receiver and with <see cref="ApplyRootMotion"/> the object itself moves.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;

    /// <summary>Playback speed for every state.</summary>
    public float Speed = 1f;

    public bool ApplyRootMotion;

    /// <summary>The part turned by the look-at (found by name below the object).</summary>
    public string HeadPath = "Head";

    /// <summary>The most the head turns away from its animated rotation, in degrees.</summary>
    public float LookAtLimit = 70f;

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Transform?> parts = new(StringComparer.Ordinal);
    private readonly Dictionary<(Transform, TrackProperty), Vector3> rest = new();
    private AnimatorController? initialisedFor;
    private Transform? lookedHead;
    private Quaternion lookedHeadLocal;

    // The layer index the look-at pass is told, boxed once.
    private static readonly object BaseLayer = 0;

    private AnimatorState? current, previous;
    private float currentTime, previousTime, fadeElapsed, fadeDuration;
    private float lookWeight;
    private Vector3 lookPosition;

    /// <summary>How far the root moved in the last evaluation (world space), whether or not it was applied.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>How far the root turned in the last evaluation.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root motion of the last evaluation divided by its time.</summary>
    public Vector3 Velocity { get; private set; }

    public string CurrentStateName => current?.Name ?? "";

    /// <summary>Time in the current state's clip, in clip lengths (grows past 1 on a loop).</summary>
    public float NormalizedTime
    {
        get
        {
            float d = current?.Clip?.Duration ?? 0f;
            return d > 0f ? currentTime / d : 0f;
        }
    }

    public bool IsInTransition => previous is not null;

    public bool IsInState(string name) => current is not null && current.Name == name;

    public bool HasState(string name) => Controller?.FindState(name) is not null;

    // ---- parameters ------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        if (Known(name, AnimatorParameterType.Float) && !float.IsNaN(value))
            floats[name] = value;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with a first-order lag of <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Known(name, AnimatorParameterType.Float) || float.IsNaN(value))
            return;
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            if (dampTime <= 0f)
                floats[name] = value;
            return;
        }
        float now = GetFloat(name);
        floats[name] = now + (value - now) * (1f - MathF.Exp(-deltaTime / dampTime));
    }

    public float GetFloat(string name) => EnsureInitThen(floats).TryGetValue(name, out float v) ? v : 0f;

    public void SetBool(string name, bool value)
    {
        if (Known(name, AnimatorParameterType.Bool))
            bools[name] = value;
    }

    public bool GetBool(string name) => EnsureInitThen(bools).TryGetValue(name, out bool v) && v;

    public void SetInteger(string name, int value)
    {
        if (Known(name, AnimatorParameterType.Int))
            ints[name] = value;
    }

    public int GetInteger(string name) => EnsureInitThen(ints).TryGetValue(name, out int v) ? v : 0;

    /// <summary>Sets a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string name)
    {
        if (Known(name, AnimatorParameterType.Trigger))
            triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool GetTrigger(string name) => triggers.Contains(name);

    // A parameter the controller doesn't declare is kept anyway (parameters may come from code
    // before content is loaded) but reported once, since it usually is a typo.
    private T EnsureInitThen<T>(T value)
    {
        EnsureInit();
        return value;
    }

    private bool Known(string name, AnimatorParameterType type)
    {
        EnsureInit();
        if (string.IsNullOrEmpty(name))
            return false;
        if (Controller is null || Controller.Parameters.Count == 0)
            return true;
        foreach (var p in Controller.Parameters)
        {
            if (p.Name == name)
            {
                if (p.Type != type && !(type == AnimatorParameterType.Bool && p.Type == AnimatorParameterType.Trigger))
                {
                    if (warned.Add(name))
                        World?.Log.Warning($"Animator on \"{SceneObject.Path}\": parameter \"{name}\" is a {p.Type}, not a {type}");
                    return false;
                }
                return true;
            }
        }
        if (warned.Add(name))
            World?.Log.Warning($"Animator on \"{SceneObject.Path}\": parameter \"{name}\" does not exist");
        return true;
    }

    // ---- states ----------------------------------------------------------------------------

    /// <summary>Switches to the named state at once (at <paramref name="normalizedTime"/> of its clip).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        EnsureInit();
        AnimatorState? s = Controller?.FindState(stateName);
        if (s is null)
        {
            World?.Log.Warning($"Animator on \"{SceneObject.Path}\": no state named \"{stateName}\"");
            return;
        }
        current = s;
        previous = null;
        float d = s.Clip?.Duration ?? 0f;
        currentTime = float.IsNaN(normalizedTime) ? 0f : normalizedTime * d;
    }

    /// <summary>Cross-fades into the named state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        EnsureInit();
        AnimatorState? s = Controller?.FindState(stateName);
        if (s is null)
        {
            World?.Log.Warning($"Animator on \"{SceneObject.Path}\": no state named \"{stateName}\"");
            return;
        }
        StartTransition(s, seconds);
    }

    // ---- look-at ---------------------------------------------------------------------------

    /// <summary>How much the head turns toward the look-at point this evaluation (0..1; reset after each).</summary>
    public void SetLookAtWeight(float weight) => lookWeight = Mathx.Clamp01(weight);

    public void SetLookAtPosition(Vector3 position) => lookPosition = position;

    public float LookAtWeight => lookWeight;

    // ---- evaluation ------------------------------------------------------------------------

    protected internal override void OnCreate() => EnsureInit();

    protected internal override void OnLateUpdate() => Evaluate(World!.Time.DeltaTime);

    // Parameters and the default state come from the controller; a controller set or replaced
    // after the component was created is taken up the next time the animator is used.
    private void EnsureInit()
    {
        if (ReferenceEquals(initialisedFor, Controller))
            return;
        initialisedFor = Controller;
        current = previous = null;
        currentTime = 0f;
        if (Controller is null)
            return;
        foreach (var p in Controller.Parameters)
        {
            switch (p.Type)
            {
                case AnimatorParameterType.Float: floats.TryAdd(p.Name, p.DefaultFloat); break;
                case AnimatorParameterType.Int: ints.TryAdd(p.Name, p.DefaultInt); break;
                case AnimatorParameterType.Bool: bools.TryAdd(p.Name, p.DefaultBool); break;
            }
        }
        current = Controller.FindState(Controller.DefaultState) ?? (Controller.States.Count > 0 ? Controller.States[0] : null);
        if (!string.IsNullOrEmpty(Controller.DefaultState) && Controller.FindState(Controller.DefaultState) is null)
            World?.Log.Warning($"Animator on \"{SceneObject.Path}\": default state \"{Controller.DefaultState}\" does not exist");
    }

    /// <summary>Advances the animation by <paramref name="dt"/> seconds and applies it (called each late update).</summary>
    public void Evaluate(float dt)
    {
        EnsureInit();
        if (dt < 0f || float.IsNaN(dt))
            dt = 0f;
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        // The look-at turns the head from its animated pose, not from last frame's look.
        if (lookedHead is not null)
        {
            if (lookedHead)
                lookedHead.LocalRotation = lookedHeadLocal;
            lookedHead = null;
        }
        if (current is null)
        {
            FinishFrame(dt);
            return;
        }
        CheckTransitions();

        float rate = StateRate(current) * Speed;
        float advance = dt * rate;
        currentTime += advance;
        if (previous is not null)
        {
            previousTime += dt * StateRate(previous) * Speed;
            fadeElapsed += dt;
            if (fadeElapsed >= fadeDuration)
                previous = null;
        }

        // Root motion follows the clip's own velocity, scaled by how fast the state plays.
        AnimationClipData? clip = current.Clip;
        if (clip is not null)
        {
            Vector3 local = clip.RootVelocity * advance;
            DeltaPosition = Vector3.Transform(local, Transform.Rotation);
            DeltaRotation = Quat.Euler(0f, clip.RootAngularVelocity * advance, 0f);
        }

        ApplyPose();
        FinishFrame(dt);
    }

    private void FinishFrame(float dt)
    {
        Velocity = dt > 0f ? DeltaPosition / dt : Vector3.Zero;
        Messages.Deliver(SceneObject, "OnAnimatorIK", BaseLayer, false);
        ApplyLookAt();
        lookWeight = 0f;
        int movers = Messages.Deliver(SceneObject, "OnAnimatorMove", null, false);
        if (movers == 0 && ApplyRootMotion)
        {
            Transform.Position += DeltaPosition;
            Transform.Rotation = DeltaRotation * Transform.Rotation;
        }
    }

    private float StateRate(AnimatorState s)
    {
        float r = s.Speed;
        if (!string.IsNullOrEmpty(s.SpeedParameter))
            r *= GetFloat(s.SpeedParameter);
        return r;
    }

    private void CheckTransitions()
    {
        if (Controller is null || current is null)
            return;
        // Any-state transitions first, then the current state's own; nothing allocated per frame.
        if (!TryTransitions(Controller.AnyStateTransitions, anyState: true))
            TryTransitions(current.Transitions, anyState: false);
    }

    private bool TryTransitions(List<AnimatorTransition> list, bool anyState)
    {
        for (int i = 0; i < list.Count; i++)
        {
            AnimatorTransition t = list[i];
            if (anyState && t.To == current!.Name)
                continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime)
                continue;
            if (!AllHold(t.Conditions))
                continue;
            AnimatorState? to = Controller!.FindState(t.To);
            if (to is null)
            {
                if (warned.Add("->" + t.To))
                    World?.Log.Warning($"Animator on \"{SceneObject.Path}\": transition to unknown state \"{t.To}\"");
                continue;
            }
            foreach (var c in t.Conditions)
                triggers.Remove(c.Parameter);
            StartTransition(to, t.Duration);
            return true;
        }
        return false;
    }

    private bool AllHold(List<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            if (!Holds(conditions[i]))
                return false;
        }
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        string p = c.Parameter;
        switch (c.Mode)
        {
            case AnimatorConditionMode.If: return GetBool(p) || triggers.Contains(p);
            case AnimatorConditionMode.IfNot: return !GetBool(p) && !triggers.Contains(p);
        }
        float v = floats.TryGetValue(p, out float f) ? f : ints.TryGetValue(p, out int i) ? i : 0f;
        return c.Mode switch
        {
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    private void StartTransition(AnimatorState to, float seconds)
    {
        if (seconds > 0f && current is not null)
        {
            previous = current;
            previousTime = currentTime;
            fadeElapsed = 0f;
            fadeDuration = seconds;
        }
        else
        {
            previous = null;
        }
        current = to;
        currentTime = 0f;
    }

    private Transform? Part(string path)
    {
        if (string.IsNullOrEmpty(path))
            return Transform;
        if (!parts.TryGetValue(path, out Transform? t) || (t is not null && !t))
        {
            t = Transform.Find(path) ?? Transform.FindDeep(path);
            parts[path] = t;
            if (t is null && warned.Add("part:" + path))
                World?.Log.Warning($"Animator on \"{SceneObject.Path}\": no part \"{path}\" to animate");
        }
        return t;
    }

    private Vector3 Rest(Transform t, TrackProperty p)
    {
        if (!rest.TryGetValue((t, p), out Vector3 v))
        {
            v = p switch
            {
                TrackProperty.Position => t.LocalPosition,
                TrackProperty.Scale => t.LocalScale,
                _ => Vector3.Zero, // rotations are animated relative to nothing: keys are absolute
            };
            rest[(t, p)] = v;
        }
        return v;
    }

    private static float ClipTime(AnimationClipData clip, float time)
    {
        float d = clip.Duration;
        if (d <= 0f)
            return 0f;
        return clip.Loop ? Mathx.Repeat(time, d) : Mathx.Clamp(time, 0f, d);
    }

    private void ApplyPose()
    {
        AnimationClipData? now = current?.Clip;
        AnimationClipData? before = previous?.Clip;
        float w = previous is null || fadeDuration <= 0f ? 1f : Mathx.Clamp01(fadeElapsed / fadeDuration);
        if (now is not null)
        {
            float t = ClipTime(now, currentTime);
            foreach (var track in now.Tracks)
            {
                Transform? part = Part(track.Path);
                if (part is null || (part == Transform && track.Property == TrackProperty.Position))
                    continue; // the root moves by root motion, not by a track
                Vector3 value = track.Sample(t);
                if (w < 1f)
                {
                    AnimationTrack? old = before is null ? null : FindTrack(before, track.Path, track.Property);
                    Vector3 from = old is not null ? old.Sample(ClipTime(before!, previousTime)) : Rest(part, track.Property);
                    value = Vector3.Lerp(from, value, w);
                }
                Write(part, track.Property, value);
            }
        }
        if (before is not null && w < 1f)
        {
            // Parts only the old state moves ease back toward their rest pose.
            float t = ClipTime(before, previousTime);
            foreach (var track in before.Tracks)
            {
                if (now is not null && FindTrack(now, track.Path, track.Property) is not null)
                    continue;
                Transform? part = Part(track.Path);
                if (part is null || (part == Transform && track.Property == TrackProperty.Position))
                    continue;
                Write(part, track.Property, Vector3.Lerp(track.Sample(t), Rest(part, track.Property), w));
            }
        }
    }

    // A loop rather than a lambda: a captured loop variable would cost an object per track per frame.
    private static AnimationTrack? FindTrack(AnimationClipData clip, string path, TrackProperty property)
    {
        List<AnimationTrack> tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Path == path && tracks[i].Property == property)
                return tracks[i];
        }
        return null;
    }

    private void Write(Transform part, TrackProperty property, Vector3 value)
    {
        Rest(part, property);
        switch (property)
        {
            case TrackProperty.Position: part.LocalPosition = value; break;
            case TrackProperty.Scale: part.LocalScale = value; break;
            default: part.LocalRotation = Quat.Euler(value); break;
        }
    }

    private void ApplyLookAt()
    {
        if (lookWeight <= 0f)
            return;
        Transform? head = Part(HeadPath);
        if (head is null || head == Transform)
            return;
        Vector3 to = lookPosition - head.Position;
        if (to.LengthSquared() < 1e-8f)
            return;
        lookedHead = head;
        lookedHeadLocal = head.LocalRotation;
        Quaternion posed = head.Rotation;
        Quaternion want = Quat.LookRotation(to, Vector3.UnitY);
        float angle = Quat.Angle(posed, want);
        if (angle > LookAtLimit && angle > 0f)
            want = Quaternion.Slerp(posed, want, LookAtLimit / angle);
        head.Rotation = Quaternion.Slerp(posed, want, lookWeight);
    }
}
