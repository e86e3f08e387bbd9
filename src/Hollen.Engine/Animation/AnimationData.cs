using System.Numerics;

namespace Hollen.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A parameter an animator controller declares, with its starting value.</summary>
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type = AnimatorParameterType.Float;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition on a parameter.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode = AnimatorConditionMode.If;
    public float Threshold;
}

/// <summary>A way out of a state, taken when all its conditions hold (and its exit time has passed, if it has one).</summary>
public sealed class AnimatorTransition
{
    public string To = "";
    public List<AnimatorCondition> Conditions = new();

    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration = 0.15f;

    public bool HasExitTime;

    /// <summary>Normalized time (1 = the end of the clip) after which the transition may be taken.</summary>
    public float ExitTime = 1f;
}

public enum TrackProperty
{
    Position,
    /// <summary>Euler angles in degrees.</summary>
    Rotation,
    Scale,
}

public sealed class Keyframe
{
    public float Time;
    public Vector3 Value;

    public Keyframe()
    {
    }

    public Keyframe(float time, Vector3 value)
    {
        Time = time;
        Value = value;
    }
}

/// <summary>The local position, rotation or scale of one part (a child path, "" for the animated object) over time.</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public TrackProperty Property = TrackProperty.Rotation;
    public List<Keyframe> Keys = new();

    /// <summary>The value at time t, linear between keys, held before the first and after the last.</summary>
    public Vector3 Sample(float t)
    {
        if (Keys.Count == 0)
            return Property == TrackProperty.Scale ? Vector3.One : Vector3.Zero;
        if (t <= Keys[0].Time)
            return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t <= Keys[i].Time)
            {
                Keyframe a = Keys[i - 1], b = Keys[i];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Value : Vector3.Lerp(a.Value, b.Value, (t - a.Time) / span);
            }
        }
        return Keys[^1].Value;
    }
}

/// <summary>Parts moving, turning and scaling over time, and the root's own movement per second.</summary>
public sealed class AnimationClipData
{
    public string Name = "";

    /// <summary>Seconds; when 0, the time of the last key.</summary>
    public float Length;

    public bool Loop;

    public List<AnimationTrack> Tracks = new();

    /// <summary>Root motion: how far the animated object moves per second of the clip, in its own frame.</summary>
    public Vector3 RootVelocity;

    /// <summary>Root motion: how far it turns about its vertical axis per second, in degrees.</summary>
    public float RootAngularVelocity;

    public float Duration
    {
        get
        {
            if (Length > 0f)
                return Length;
            float end = 0f;
            foreach (var t in Tracks)
            {
                if (t.Keys.Count > 0)
                    end = MathF.Max(end, t.Keys[^1].Time);
            }
            return end;
        }
    }
}

/// <summary>A state: a clip played at a speed (optionally times a float parameter) and its transitions.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClipData? Clip;
    public float Speed = 1f;

    /// <summary>A float parameter the speed is multiplied by ("Forward" for a walk), or empty.</summary>
    public string SpeedParameter = "";

    public List<AnimatorTransition> Transitions = new();
}

/// <summary>The states, transitions and parameters of an animator, as content describes them.</summary>
public sealed class AnimatorController
{
    public string Name = "";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorState> States = new();

    /// <summary>Transitions that may be taken from any state.</summary>
    public List<AnimatorTransition> AnyStateTransitions = new();

    /// <summary>The state entered first; the first state when empty.</summary>
    public string DefaultState = "";

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    // ---- controllers the game's content uses often ---------------------------------------

    /// <summary>A door: "Shut" (at rest), "Open" and "Closed" states on the bool "IsOpen", swinging a part about y.</summary>
    public static AnimatorController Door(string partPath = "", float openAngle = 90f, float seconds = 1f) => new()
    {
        Name = "Door",
        Parameters = { new AnimatorParameter { Name = "IsOpen", Type = AnimatorParameterType.Bool } },
        DefaultState = "Shut",
        States =
        {
            // At rest, closed: the closing swing is only played after the door has been open.
            new AnimatorState
            {
                Name = "Shut",
                Clip = Swing("Shut", partPath, 0f, 0f, seconds),
                Transitions = { new AnimatorTransition { To = "Open", Duration = 0f, Conditions = { new AnimatorCondition { Parameter = "IsOpen", Mode = AnimatorConditionMode.If } } } },
            },
            new AnimatorState
            {
                Name = "Closed",
                Clip = Swing("Close", partPath, openAngle, 0f, seconds),
                Transitions = { new AnimatorTransition { To = "Open", Duration = 0f, Conditions = { new AnimatorCondition { Parameter = "IsOpen", Mode = AnimatorConditionMode.If } } } },
            },
            new AnimatorState
            {
                Name = "Open",
                Clip = Swing("Open", partPath, 0f, openAngle, seconds),
                Transitions = { new AnimatorTransition { To = "Closed", Duration = 0f, Conditions = { new AnimatorCondition { Parameter = "IsOpen", Mode = AnimatorConditionMode.IfNot } } } },
            },
        },
    };

    private static AnimationClipData Swing(string name, string path, float from, float to, float seconds) => new()
    {
        Name = name,
        Tracks = { new AnimationTrack { Path = path, Property = TrackProperty.Rotation, Keys = { new Keyframe(0f, new Vector3(0, from, 0)), new Keyframe(seconds, new Vector3(0, to, 0)) } } },
    };

    /// <summary>A drawer: states "Open" and "Close" played by name, sliding a part along z.</summary>
    public static AnimatorController Drawer(string partPath = "", float distance = 0.4f, float seconds = 0.5f) => new()
    {
        Name = "Drawer",
        DefaultState = "Idle",
        States =
        {
            new AnimatorState { Name = "Idle" },
            new AnimatorState { Name = "Open", Clip = Slide("Open", partPath, 0f, distance, seconds) },
            new AnimatorState { Name = "Close", Clip = Slide("Close", partPath, distance, 0f, seconds) },
        },
    };

    private static AnimationClipData Slide(string name, string path, float from, float to, float seconds) => new()
    {
        Name = name,
        Tracks = { new AnimationTrack { Path = path, Property = TrackProperty.Position, Keys = { new Keyframe(0f, new Vector3(0, 0, from)), new Keyframe(seconds, new Vector3(0, 0, to)) } } },
    };

    /// <summary>
    /// A walker: "Locomotion" loops a leg swing whose speed follows "Forward" and moves the root
    /// forward <paramref name="stride"/> units per second at Forward 1; "Fire" (bool) raises the
    /// arm in the "Fire" state. Parameters "Forward", "Turn", "Fire".
    /// </summary>
    public static AnimatorController Walker(string leftLeg = "LegL", string rightLeg = "LegR", string arm = "ArmR", float stride = 1.5f)
    {
        var cycle = new AnimationClipData
        {
            Name = "Walk",
            Loop = true,
            Length = 1f,
            RootVelocity = new Vector3(0, 0, stride),
            Tracks =
            {
                new AnimationTrack { Path = leftLeg, Property = TrackProperty.Rotation, Keys = { new Keyframe(0f, new Vector3(30, 0, 0)), new Keyframe(0.5f, new Vector3(-30, 0, 0)), new Keyframe(1f, new Vector3(30, 0, 0)) } },
                new AnimationTrack { Path = rightLeg, Property = TrackProperty.Rotation, Keys = { new Keyframe(0f, new Vector3(-30, 0, 0)), new Keyframe(0.5f, new Vector3(30, 0, 0)), new Keyframe(1f, new Vector3(-30, 0, 0)) } },
            },
        };
        var fire = new AnimationClipData
        {
            Name = "Fire",
            Loop = true,
            Length = 1f,
            RootVelocity = cycle.RootVelocity,
            Tracks = { new AnimationTrack { Path = arm, Property = TrackProperty.Rotation, Keys = { new Keyframe(0f, new Vector3(-90, 0, 0)) } } },
        };
        var forward = new AnimatorCondition { Parameter = "Fire", Mode = AnimatorConditionMode.If };
        return new AnimatorController
        {
            Name = "Walker",
            DefaultState = "Locomotion",
            Parameters =
            {
                new AnimatorParameter { Name = "Forward" },
                new AnimatorParameter { Name = "Turn" },
                new AnimatorParameter { Name = "Fire", Type = AnimatorParameterType.Bool },
            },
            States =
            {
                new AnimatorState { Name = "Locomotion", Clip = cycle, SpeedParameter = "Forward", Transitions = { new AnimatorTransition { To = "Fire", Conditions = { forward } } } },
                new AnimatorState { Name = "Fire", Clip = fire, SpeedParameter = "Forward", Transitions = { new AnimatorTransition { To = "Locomotion", Conditions = { new AnimatorCondition { Parameter = "Fire", Mode = AnimatorConditionMode.IfNot } } } } },
            },
        };
    }
}
