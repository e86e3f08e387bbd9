namespace Hollen.Engine.Ui;

public enum UiCallArgument
{
    /// <summary>The method takes nothing.</summary>
    None,

    /// <summary>The value the event carries (a slider's value, a field's text, a drop-down's index).</summary>
    Dynamic,
    String,
    Float,
    Int,
    Bool,

    /// <summary>An object or component reference (<see cref="UiCall.ObjectArgument"/>).</summary>
    Object,
}

/// <summary>
/// A listener written in content: the named method on the components of <see cref="Target"/>,
/// called as a named message (every component of that object with the method answers).
/// </summary>
public sealed class UiCall
{
    public SceneObject? Target;
    public string Method = "";
    public UiCallArgument Argument;
    public string StringArgument = "";
    public float FloatArgument;
    public int IntArgument;
    public bool BoolArgument;
    public EngineObject? ObjectArgument;

    internal void Invoke(object? dynamicValue, string owner)
    {
        if (!Target)
        {
            Target?.World?.Log.Warning($"UI listener \"{Method}\" of {owner} has no live target; skipped");
            return;
        }
        if (string.IsNullOrEmpty(Method))
            return;
        object? arg = Argument switch
        {
            UiCallArgument.Dynamic => dynamicValue,
            UiCallArgument.String => StringArgument,
            UiCallArgument.Float => FloatArgument,
            UiCallArgument.Int => IntArgument,
            UiCallArgument.Bool => BoolArgument,
            UiCallArgument.Object => ObjectArgument,
            _ => null,
        };
        Target!.SendMessage(Method, arg, SendOptions.RequireReceiver);
    }
}

/// <summary>A UI event without a value (a button's click): listeners from code plus calls from content.</summary>
public sealed class UiEvent
{
    /// <summary>Calls written in content (copied with the object).</summary>
    public List<UiCall> Calls = new();

    private List<Action>? listeners;

    public void AddListener(Action a) => (listeners ??= new()).Add(a);

    public void RemoveListener(Action a) => listeners?.Remove(a);

    /// <summary>Removes the listeners added in code (content calls stay).</summary>
    public void RemoveAllListeners() => listeners?.Clear();

    public int ListenerCount => (listeners?.Count ?? 0) + Calls.Count;

    public void Invoke(Component? owner = null)
    {
        string who = owner is null ? "a UI event" : $"{owner.GetType().Name} on \"{owner.SceneObject.Path}\"";
        foreach (UiCall c in Calls.ToArray())
            c.Invoke(null, who);
        if (listeners is null)
            return;
        foreach (Action a in listeners.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                ReportListener(owner, e);
            }
        }
    }

    internal static void ReportListener(Component? owner, Exception e)
    {
        if (owner is not null && owner.World is { } w)
            w.ReportException(owner, "listener", e);
        else
            World.Current?.Log.Error($"Exception in a UI listener: {e}");
    }
}

/// <summary>A UI event carrying a value (slider value, field text, selected index).</summary>
public sealed class UiEvent<T>
{
    public List<UiCall> Calls = new();

    private List<Action<T>>? listeners;

    public void AddListener(Action<T> a) => (listeners ??= new()).Add(a);

    public void RemoveListener(Action<T> a) => listeners?.Remove(a);

    public void RemoveAllListeners() => listeners?.Clear();

    public int ListenerCount => (listeners?.Count ?? 0) + Calls.Count;

    public void Invoke(T value, Component? owner = null)
    {
        string who = owner is null ? "a UI event" : $"{owner.GetType().Name} on \"{owner.SceneObject.Path}\"";
        foreach (UiCall c in Calls.ToArray())
            c.Invoke(value, who);
        if (listeners is null)
            return;
        foreach (Action<T> a in listeners.ToArray())
        {
            try
            {
                a(value);
            }
            catch (Exception e)
            {
                UiEvent.ReportListener(owner, e);
            }
        }
    }
}
