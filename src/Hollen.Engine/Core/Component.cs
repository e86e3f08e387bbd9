using System.Collections;
using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// Base of everything attached to a scene object. Override the callbacks you need; the world
/// only dispatches the per-frame ones a type actually overrides.
/// </summary>
public abstract partial class Component : EngineObject
{
    internal SceneObject owner = null!;
    internal ComponentTypeInfo typeInfo = null!;
    internal bool created;
    internal bool started;
    internal bool startQueued;
    internal bool enabledSelf = true;

    /// <summary>created, enabled, on an active live object and not destroyed.</summary>
    internal bool live;

    /// <summary>live and started: receives the per-frame callbacks.</summary>
    internal bool ticks;

    internal List<Routine>? routines;

    public SceneObject SceneObject => owner;

    public Transform Transform => owner.Transform;

    /// <summary>The world this component lives in (null for a template's components).</summary>
    public World? World => owner.World;

    public override string Name
    {
        get => owner.Name;
        set => owner.Name = value;
    }

    public string Tag
    {
        get => owner.Tag;
        set => owner.Tag = value;
    }

    public bool CompareTag(string tag) => owner.Tag == tag;

    /// <summary>A disabled component keeps its state but gets no per-frame callbacks.</summary>
    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value || destroyed)
                return;
            enabledSelf = value;
            owner.World?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    // ---- lifecycle -------------------------------------------------------------------------

    /// <summary>Once, when the component comes to life (instantiated, loaded or first activated).</summary>
    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Once, before the first per-frame callback.</summary>
    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    /// <summary>Each physics step, before the simulation.</summary>
    protected internal virtual void OnFixedUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    /// <summary>The GUI pass, after the 3D view is drawn.</summary>
    protected internal virtual void OnGui() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>After a scene load, on every live component (survivors included).</summary>
    protected internal virtual void OnSceneLoaded(int buildIndex) { }

    // ---- lookups ---------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public Component? GetComponent(Type type) => owner.GetComponent(type);
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();

    // ---- messages --------------------------------------------------------------------------

    public void SendMessage(string method, object? arg = null, SendOptions options = SendOptions.DontRequireReceiver) =>
        owner.SendMessage(method, arg, options);

    public void SendMessage(string method, SendOptions options) => owner.SendMessage(method, null, options);

    public void SendMessageUpwards(string method, object? arg = null, SendOptions options = SendOptions.DontRequireReceiver) =>
        owner.SendMessageUpwards(method, arg, options);

    public void BroadcastMessage(string method, object? arg = null, SendOptions options = SendOptions.DontRequireReceiver) =>
        owner.BroadcastMessage(method, arg, options);

    // ---- routines and delayed calls ---------------------------------------------------------

    /// <summary>Starts a routine; its first step runs now. Returns null when the object is not active.</summary>
    public Routine? StartRoutine(IEnumerator routine) => RequireWorld()?.Routines.Start(this, routine, null);

    /// <summary>Starts the iterator method of that name (with an optional argument).</summary>
    public Routine? StartRoutine(string methodName, object? arg = null) => RequireWorld()?.Routines.StartByName(this, methodName, arg);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component started by that method name.</summary>
    public void StopRoutine(string methodName) => World?.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => World?.Routines.StopAll(this);

    /// <summary>Calls the method of that name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => RequireWorld()?.Routines.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => RequireWorld()?.Routines.Invoke(this, methodName, delay, rate);

    public void CancelInvoke() => World?.Routines.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => World?.Routines.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => World is { } w && w.Routines.IsInvoking(this, methodName);

    private World? RequireWorld()
    {
        World? w = owner.World;
        if (w is null || destroyed)
            return null;
        return w;
    }

    // ---- conveniences the game code uses a lot ---------------------------------------------

    public SceneObject Instantiate(SceneObject original) => RequireWorld()!.Instantiate(original);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        RequireWorld()!.Instantiate(original, position, rotation, parent);
}

public enum SendOptions
{
    DontRequireReceiver,
    RequireReceiver,
}
