using System.Numerics;

namespace Hollen.Engine;

public sealed class WorldOptions
{
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>The preference store; an in-memory one when not given.</summary>
    public PreferenceStore? Prefs { get; init; }

    /// <summary>Most physics steps run in one frame before the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; init; } = 8;

    /// <summary>Where the log goes from the start, so what the preference store found on opening is not lost.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = Array.Empty<ILogSink>();
}

/// <summary>
/// All engine state of one game instance: objects, clock, random source, log, preferences,
/// routines, scenes and the attached systems. Static facades (Time, Rng, Log, Prefs, ...)
/// resolve through the world current on this thread, which the host sets while it steps it,
/// so several worlds (a host and its clients in a test) can be stepped in turn in one process.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? current;

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> componentsInOrder = new();
    private readonly List<Component> updates = new(), fixedUpdates = new(), lateUpdates = new(), guis = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject target, float time)> delayedDestroys = new();
    // Replaced, never changed in place: a system made lazily (the physics, by the first collider)
    // may be added while the hooks are iterating the list.
    private List<WorldSystem> systems = new();
    private readonly int maxStepsPerFrame;
    private float accumulator;
    private int destroyedSinceCompaction;
    private bool disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new TimeState();
        Log = new EngineLog(() => Time.FrameCount);
        foreach (ILogSink sink in options.LogSinks)
            Log.AddSink(sink);
        Random = new RandomSource(options.Seed);
        Prefs = options.Prefs ?? PreferenceStore.InMemory();
        Prefs.Log = Log;
        Routines = new RoutineScheduler(this);
        Scenes = new SceneLoader(this);
        maxStepsPerFrame = Math.Max(1, options.MaxStepsPerFrame);
    }

    /// <summary>The world being stepped on this thread, if any.</summary>
    public static World? Current => current;

    public TimeState Time { get; }
    public EngineLog Log { get; }
    public RandomSource Random { get; }
    public PreferenceStore Prefs { get; }
    public RoutineScheduler Routines { get; }
    public SceneLoader Scenes { get; }

    /// <summary>Set when something asked the game to quit; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Live objects in creation order (destroyed ones drop out at the end of the frame).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Makes this world current on this thread until the returned scope is disposed.</summary>
    public Scope MakeCurrent()
    {
        var s = new Scope(current);
        current = this;
        return s;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;

        internal Scope(World? previous)
        {
            this.previous = previous;
        }

        public void Dispose() => current = previous;
    }

    // ---- systems ---------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        var next = new List<WorldSystem>(systems) { system };
        next.Sort((a, b) => a.Order.CompareTo(b.Order));
        systems = next;
        using (MakeCurrent())
            system.OnAttached();
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
                return t;
        }
        return null;
    }

    // ---- objects ---------------------------------------------------------------------------

    /// <summary>A new empty live object at the origin.</summary>
    public SceneObject CreateObject(string name = "Object") => new(this, name);

    internal void Register(SceneObject o)
    {
        objects.Add(o);
        o.inScene = true;
    }

    internal void OnComponentAdded(Component c)
    {
        componentsInOrder.Add(c);
        if (c.owner.activeInHierarchy)
            Create(c);
    }

    private void Create(Component c)
    {
        if (c.created || c.destroyed)
            return;
        c.created = true;
        ComponentTypeInfo info = c.typeInfo;
        if (info.HasUpdate) updates.Add(c);
        if (info.HasFixedUpdate) fixedUpdates.Add(c);
        if (info.HasLateUpdate) lateUpdates.Add(c);
        if (info.HasGui) guis.Add(c);
        Call(c, CallbackKind.Create);
        RefreshLive(c);
    }

    /// <summary>Brings a component's live state in line with its flags, with enable/disable callbacks.</summary>
    internal void RefreshLive(Component c)
    {
        bool now = c.created && c.enabledSelf && !c.destroyed && c.owner.activeInHierarchy && !c.owner.destroyed;
        if (now == c.live)
            return;
        c.live = now;
        c.ticks = now && c.started;
        if (now)
        {
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                pendingStarts.Add(c);
            }
            Call(c, CallbackKind.Enable);
        }
        else
        {
            Call(c, CallbackKind.Disable);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below an object after its flag or parent changed.</summary>
    internal void RefreshActive(SceneObject o)
    {
        Transform? p = o.Transform.parent;
        bool parentActive = p is null || p.SceneObject.activeInHierarchy;
        SetHierarchyActive(o, parentActive && o.activeSelf);
    }

    private void SetHierarchyActive(SceneObject o, bool value)
    {
        if (o.destroyed)
            return;
        if (o.activeInHierarchy != value)
        {
            o.activeInHierarchy = value;
            Component[] comps = o.components.ToArray();
            foreach (var c in comps)
            {
                if (value)
                {
                    if (!c.created)
                        Create(c);
                    else
                        RefreshLive(c);
                }
                else
                {
                    RefreshLive(c);
                    Routines.StopAll(c);
                }
            }
        }
        foreach (var child in o.Transform.children.ToArray())
            SetHierarchyActive(child.SceneObject, value && child.SceneObject.activeSelf);
    }

    /// <summary>
    /// Brings a detached hierarchy (a fresh copy or a loaded scene's object) into this world:
    /// every object is registered first, then each component is created and enabled in order.
    /// </summary>
    internal void Adopt(SceneObject root, Transform? parent, Action<SceneObject>? beforeActivation = null)
    {
        List<SceneObject> all = Enlist(root, parent);
        beforeActivation?.Invoke(root);
        Awaken(all);
    }

    /// <summary>
    /// Brings a whole scene's roots in at once: every object of every root is registered (and
    /// active, as its flags say) before the first creation callback runs, so a component looking
    /// around the scene as it comes to life (the service registry, say) finds everything in it.
    /// </summary>
    internal void AdoptScene(IReadOnlyList<SceneObject> roots)
    {
        var all = new List<SceneObject>();
        foreach (var r in roots)
            all.AddRange(Enlist(r, null));
        Awaken(all);
    }

    // Registers a detached hierarchy and works out which of it is active, without callbacks yet.
    private List<SceneObject> Enlist(SceneObject root, Transform? parent)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        if (parent is not null)
        {
            root.Transform.parent = parent;
            parent.children.Add(root.Transform);
        }
        foreach (var o in all)
        {
            o.World = this;
            Transform? p = o.Transform.parent;
            // Parents come before their children in the list, so theirs is already known.
            o.activeInHierarchy = o.activeSelf && (p is null || p.SceneObject.activeInHierarchy);
            Register(o);
            o.Transform.created = true;
            foreach (var c in o.components)
            {
                if (c is not Transform)
                    componentsInOrder.Add(c);
            }
        }
        return all;
    }

    // Creation (and enable) callbacks of the active objects, in order. Callbacks may switch
    // objects on or off as they go; each object is looked at as it stands when its turn comes.
    private void Awaken(List<SceneObject> all)
    {
        foreach (var o in all)
        {
            if (o.destroyed || !o.activeInHierarchy)
                continue;
            foreach (var c in o.components.ToArray())
            {
                if (!c.created)
                    Create(c);
            }
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.children)
            Collect(c.SceneObject, into);
    }

    /// <summary>A copy of an object or template with its hierarchy, named "name(Clone)".</summary>
    public SceneObject Instantiate(SceneObject original) =>
        Instantiate(original, null, null, null, keepLocal: true);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(original, position, rotation, parent, keepLocal: false);

    public SceneObject Instantiate(SceneObject original, Transform parent) =>
        Instantiate(original, null, null, parent, keepLocal: true);

    private SceneObject Instantiate(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool keepLocal)
    {
        SceneObject copy = ObjectCopier.Copy(original);
        copy.Name = original.Name + "(Clone)";
        // The pose is in place before the copy's components are created, so they see it.
        Adopt(copy, parent, c =>
        {
            if (!keepLocal)
            {
                c.Transform.Position = position!.Value;
                c.Transform.Rotation = rotation!.Value;
            }
            else if (parent is null && !original.IsTemplate)
            {
                // A copy of a live child keeps the original's world pose.
                c.Transform.Position = original.Transform.Position;
                c.Transform.Rotation = original.Transform.Rotation;
            }
        });
        return copy;
    }

    /// <summary>Keeps a root object (and its children) through scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        SceneObject root = o.Transform.Root.SceneObject;
        root.persistent = true;
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void Destroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((target, Time.Time + delay));
            return;
        }
        if (!destroyQueue.Contains(target))
            destroyQueue.Add(target);
    }

    /// <summary>Destroys at once, with callbacks; prefer the deferred <see cref="EngineObject.Destroy"/>.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o:
                DestroyObject(o);
                break;
            case Transform t:
                Log.Error($"Can't remove the Transform of \"{t.SceneObject.Path}\"; destroy the object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.destroyed || o.World != this)
            return;
        var all = new List<SceneObject>();
        Collect(o, all);
        foreach (var x in all)
        {
            foreach (var c in x.components.ToArray())
            {
                if (c.live)
                {
                    c.live = c.ticks = false;
                    Call(c, CallbackKind.Disable);
                }
            }
        }
        // Every destroy callback runs while the whole hierarchy still tests alive, so a
        // component can read its siblings, its transform and its children one last time.
        foreach (var x in all)
        {
            foreach (var c in x.components.ToArray())
            {
                if (c.created && c is not Transform)
                    Call(c, CallbackKind.Destroy);
            }
        }
        foreach (var x in all)
        {
            foreach (var c in x.components)
            {
                Routines.Release(c);
                c.destroyed = true;
            }
            x.destroyed = true;
            x.activeInHierarchy = false;
            destroyedSinceCompaction++;
        }
        Transform? p = o.Transform.parent;
        if (p is not null)
        {
            p.children.Remove(o.Transform);
            o.Transform.parent = null;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed)
            return;
        if (c.live)
        {
            c.live = c.ticks = false;
            Call(c, CallbackKind.Disable);
        }
        if (c.created)
            Call(c, CallbackKind.Destroy);
        Routines.Release(c);
        c.destroyed = true;
        c.owner.components.Remove(c);
        destroyedSinceCompaction++;
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            float now = Time.Time;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].time <= now + 1e-6f)
                {
                    destroyQueue.Add(delayedDestroys[i].target);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }
        // Destroy callbacks may destroy more; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++)
            DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
        if (destroyedSinceCompaction > 0)
            Compact();
    }

    private void Compact()
    {
        destroyedSinceCompaction = 0;
        objects.RemoveAll(static o => o.destroyed);
        componentsInOrder.RemoveAll(static c => c.destroyed);
        updates.RemoveAll(static c => c.destroyed);
        fixedUpdates.RemoveAll(static c => c.destroyed);
        lateUpdates.RemoveAll(static c => c.destroyed);
        guis.RemoveAll(static c => c.destroyed);
        pendingStarts.RemoveAll(static c => c.destroyed);
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> real seconds: first-frame callbacks, the
    /// physics steps due, input, updates, routines, late updates, drawing, the GUI pass,
    /// end-of-frame routines, destruction and a requested scene load.
    /// </summary>
    public void Frame(float realDelta)
    {
        if (disposed)
            return;
        using var scope = MakeCurrent();
        if (realDelta < 0f || float.IsNaN(realDelta))
            realDelta = 0f;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = realDelta;
        Time.RealtimeSinceStartup += realDelta;
        float dt = MathF.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = dt;
        Time.Time += dt;

        RunStarts();

        accumulator += dt;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (step > 0f && accumulator >= step - 1e-6f && steps < maxStepsPerFrame)
        {
            accumulator -= step;
            steps++;
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            Time.FixedTime += step;
            Dispatch(fixedUpdates, CallbackKind.FixedUpdate);
            foreach (var s in systems)
                Guard(s, static (sys, d) => sys.Simulate(d), step);
            Routines.ResumeStep();
            Time.InFixedStep = false;
            Time.DeltaTime = dt;
        }
        if (steps == maxStepsPerFrame && accumulator > step)
            accumulator = 0f; // too far behind: drop the backlog rather than spiral

        foreach (var s in systems)
            Guard(s, static (sys, _) => sys.PreUpdate(), 0f);
        Dispatch(updates, CallbackKind.Update);
        Routines.ResumeFrame();
        Dispatch(lateUpdates, CallbackKind.LateUpdate);
        foreach (var s in systems)
            Guard(s, static (sys, _) => sys.Draw(), 0f);
        foreach (var s in systems)
            Guard(s, static (sys, _) => sys.BeginGui(), 0f);
        Dispatch(guis, CallbackKind.Gui);
        for (int i = systems.Count - 1; i >= 0; i--)
            Guard(systems[i], static (sys, _) => sys.EndGui(), 0f);
        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        foreach (var s in systems)
            Guard(s, static (sys, _) => sys.EndFrame(), 0f);
        Prefs.FlushIfDirty();
        Scenes.PerformPendingLoad();
    }

    private void RunStarts()
    {
        // Starts may add more components; those start in this same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            Component c = pendingStarts[i];
            c.startQueued = false;
            if (c.destroyed || c.started || !c.live)
                continue;
            c.started = true;
            Call(c, CallbackKind.Start);
            c.ticks = c.live;
        }
        pendingStarts.Clear();
    }

    private void Dispatch(List<Component> list, CallbackKind kind)
    {
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            // One try block around the whole run: a throwing callback costs a restart of the
            // loop, a quiet one costs nothing.
            try
            {
                switch (kind)
                {
                    case CallbackKind.Update:
                        for (; i < n; i++) { Component c = list[i]; if (c.ticks) c.OnUpdate(); }
                        break;
                    case CallbackKind.FixedUpdate:
                        for (; i < n; i++) { Component c = list[i]; if (c.ticks) c.OnFixedUpdate(); }
                        break;
                    case CallbackKind.LateUpdate:
                        for (; i < n; i++) { Component c = list[i]; if (c.ticks) c.OnLateUpdate(); }
                        break;
                    case CallbackKind.Gui:
                        for (; i < n; i++) { Component c = list[i]; if (c.ticks) c.OnGui(); }
                        break;
                }
            }
            catch (Exception e)
            {
                ReportException(list[i], kind.ToString(), e);
                i++;
            }
        }
    }

    internal enum CallbackKind { Create, Enable, Disable, Start, Update, FixedUpdate, LateUpdate, Gui, Destroy, Quit }

    private void Call(Component c, CallbackKind kind)
    {
        using var scope = MakeCurrent();
        try
        {
            switch (kind)
            {
                case CallbackKind.Create: c.OnCreate(); break;
                case CallbackKind.Enable: c.OnEnable(); break;
                case CallbackKind.Disable: c.OnDisable(); break;
                case CallbackKind.Start: c.OnStart(); break;
                case CallbackKind.Destroy: c.OnDestroy(); break;
                case CallbackKind.Quit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(c, "On" + kind, e);
        }
    }

    private void Guard(WorldSystem s, Action<WorldSystem, float> hook, float arg)
    {
        try
        {
            hook(s, arg);
        }
        catch (Exception e)
        {
            Log.Error($"Exception in {s.GetType().Name}: {e}");
        }
    }

    /// <summary>Logs an exception thrown by a component's code with the object and the stack.</summary>
    public void ReportException(Component c, string callback, Exception e)
    {
        string where = c.owner is null ? "?" : c.owner.Path;
        Log.Error($"Exception in {c.GetType().Name}.{callback} on \"{where}\": {e}");
    }

    /// <summary>Tells every live component of a scene load (survivors and the new scene's alike).</summary>
    internal void NotifySceneLoaded(int buildIndex)
    {
        foreach (var c in componentsInOrder.ToArray())
        {
            if (!c.live)
                continue;
            try
            {
                c.OnSceneLoaded(buildIndex);
            }
            catch (Exception e)
            {
                ReportException(c, nameof(Component.OnSceneLoaded), e);
            }
        }
    }

    /// <summary>Destroys every root object not kept across loads, at once.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var o in objects.ToArray())
        {
            if (!o.destroyed && o.Transform.parent is null && !o.persistent)
                DestroyObject(o);
        }
        destroyQueue.RemoveAll(static t => !t.IsAlive);
        delayedDestroys.RemoveAll(static d => !d.target.IsAlive);
        Compact();
    }

    internal void MarkLevelLoaded() => Time.LevelLoadTime = Time.Time;

    internal IEnumerable<WorldSystem> Systems => systems;

    // ---- quitting --------------------------------------------------------------------------

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Quit callbacks to every live component, then the systems, then a last save.</summary>
    public void Shutdown()
    {
        if (disposed)
            return;
        using var scope = MakeCurrent();
        foreach (var c in componentsInOrder.ToArray())
        {
            if (c.live)
                Call(c, CallbackKind.Quit);
        }
        foreach (var s in systems)
            Guard(s, static (sys, _) => sys.Shutdown(), 0f);
        Prefs.Save();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var s in systems)
        {
            try
            {
                s.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Exception disposing {s.GetType().Name}: {e}");
            }
        }
        if (current == this)
            current = null;
    }
}
