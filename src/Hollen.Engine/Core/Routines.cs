/*
 * Runs iterators as routines spread over many frames, together with delayed and repeating method
 * calls. Start runs a new routine to its first yield; Step turns the yielded value into a wait and
 * puts the routine in the frame, physics-step or end-of-frame queue. ResumeFrame, ResumeStep and
 * ResumeEndOfFrame work through those queues at their points in the frame. Routines end through
 * Finish, which also resumes a parent waiting on the one that ended. Stopped routines may stay
 * queued, so each pass checks IsRunning before resuming one.
 */
using System.Collections;

namespace Hollen.Engine;

/// <summary>Wait this many seconds of game time (paused while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the end of this frame, after the GUI pass.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Wait until after the next physics step.</summary>
public sealed class WaitNextStep
{
    public static readonly WaitNextStep Instance = new();
}

/// <summary>Wait, checking once a frame, until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Shorthands for the values a routine yields. Yielding null waits one frame.</summary>
public static class Wait
{
    public static object? NextFrame => null;
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;
    public static WaitNextStep NextStep => WaitNextStep.Instance;
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitUntil While(Func<bool> c) => new(() => !c());
}

/// <summary>A running routine (or a delayed call). Stopping a finished one is harmless.</summary>
public sealed class Routine
{
    /// <summary>
    /// None serves the step and end-of-frame waits, where the queue alone decides when to resume. A
    /// Child wait sits in no queue; the child's Finish resumes it.
    /// </summary>
    internal enum WaitKind : byte { None, Frame, Seconds, RealSeconds, Until, Child, Invoke }

    internal readonly RoutineScheduler scheduler;
    internal readonly Component owner;
    internal readonly string? methodName;
    internal IEnumerator? iterator;
    internal WaitKind kind;
    /// <summary>
    /// The earliest frame in which a frame or time wait may resume.
    /// </summary>
    internal int wakeFrame;
    /// <summary>
    /// Game time for Seconds and Invoke, real time for RealSeconds.
    /// </summary>
    internal float wakeTime;
    internal Func<bool>? until;
    internal Routine? parent;
    /// <summary>
    /// Set for delayed calls and null for iterator routines; StopAll, CancelInvokes and IsInvoking
    /// tell the two apart by it.
    /// </summary>
    internal MessageReceiver? invokeTarget;
    /// <summary>
    /// Negative means call once. Zero or more is the gap between calls, with zero giving a call
    /// each frame.
    /// </summary>
    internal float repeatRate;

    internal Routine(RoutineScheduler scheduler, Component owner, string? methodName)
    {
        this.scheduler = scheduler;
        this.owner = owner;
        this.methodName = methodName;
    }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>The method name it was started by, if any.</summary>
    public string? MethodName => methodName;

    public void Stop() => scheduler.Finish(this);
}

/// <summary>
/// Resumes a world's routines and delayed calls at their points in the frame: frame and
/// time waits after the per-frame updates, step waits after each physics step, end-of-frame
/// waits after the GUI pass.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    /// <summary>
    /// New waits go into the Next list while the Active list is being worked through. Swapping the
    /// two at the start of a pass keeps a routine that waits again from being resumed twice in that
    /// pass, and reuses the lists' storage.
    /// </summary>
    private List<Routine> frameActive = new(), frameNext = new();
    private List<Routine> stepActive = new(), stepNext = new();
    private List<Routine> endActive = new(), endNext = new();

    internal RoutineScheduler(World world)
    {
        this.world = world;
    }

    /// <summary>Routines and delayed calls waiting to resume.</summary>
    public int Pending
    {
        get
        {
            // Routines waiting on a child are in no queue and so aren't counted.
            int n = 0;
            foreach (var r in frameNext) if (r.IsRunning) n++;
            foreach (var r in stepNext) if (r.IsRunning) n++;
            foreach (var r in endNext) if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>
    /// The first part of the iterator runs before this returns, so the result may be a routine that
    /// has already finished. It is null when the owner is destroyed, outside a world or inactive.
    /// </summary>
    internal Routine? Start(Component owner, IEnumerator iterator, string? methodName)
    {
        if (owner.destroyed || owner.owner.World is null)
            return null;
        if (!owner.owner.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine {methodName ?? iterator.GetType().Name} not started: \"{owner.owner.Path}\" is inactive");
            return null;
        }
        var r = new Routine(this, owner, methodName) { iterator = iterator };
        (owner.routines ??= new List<Routine>()).Add(r);
        // The routine is listed on its owner before this step, so a StopAll made from its own
        // first part finds it.
        Step(r);
        return r;
    }

    internal Routine? StartByName(Component owner, string methodName, object? arg)
    {
        MessageReceiver? m = FindMethod(owner, methodName, arg, wantIterator: true);
        if (m is null)
        {
            world.Log.Error($"Routine '{methodName}' couldn't be started: {owner.GetType().Name} has no such iterator method");
            return null;
        }
        IEnumerator? it;
        try
        {
            // The body of a C# iterator method doesn't run until the first MoveNext, so its
            // exceptions surface in Step; this catch covers the call itself.
            it = m.InvokeReturning(owner, arg) as IEnumerator;
        }
        catch (Exception e)
        {
            world.ReportException(owner, methodName, e);
            return null;
        }
        return it is null ? null : Start(owner, it, methodName);
    }

    internal void StopByName(Component owner, string methodName)
    {
        if (owner.routines is null)
            return;
        // Finish removes from this list and may step a parent that starts more routines, so the
        // loop walks a snapshot.
        foreach (var r in owner.routines.ToArray())
        {
            if (r.methodName == methodName && r.kind != Routine.WaitKind.Invoke)
                Finish(r);
        }
    }

    /// <summary>Stops the component's routines (delayed calls stay).</summary>
    internal void StopAll(Component owner)
    {
        if (owner.routines is null)
            return;
        foreach (var r in owner.routines.ToArray())
        {
            if (r.invokeTarget is null)
                Finish(r);
        }
    }

    /// <summary>Stops routines and delayed calls alike (the component is going away).</summary>
    internal void Release(Component owner)
    {
        if (owner.routines is null)
            return;
        foreach (var r in owner.routines.ToArray())
            Finish(r);
        owner.routines = null;
    }

    /// <summary>
    /// The method has to fit a call without an argument. At game time 10 with delay 2 and rate 0.5
    /// it is due at 12, then 12.5. Even with no delay it waits for the next ResumeFrame pass; a
    /// negative delay counts as zero.
    /// </summary>
    internal void Invoke(Component owner, string methodName, float delay, float rate)
    {
        MessageReceiver? m = FindMethod(owner, methodName, null, wantIterator: false);
        if (m is null)
        {
            world.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        var r = new Routine(this, owner, methodName)
        {
            kind = Routine.WaitKind.Invoke,
            invokeTarget = m,
            wakeTime = world.Time.Time + MathF.Max(0f, delay),
            repeatRate = rate,
        };
        (owner.routines ??= new List<Routine>()).Add(r);
        frameNext.Add(r);
    }

    internal void CancelInvokes(Component owner, string? methodName)
    {
        if (owner.routines is null)
            return;
        foreach (var r in owner.routines.ToArray())
        {
            if (r.invokeTarget is not null && (methodName is null || r.methodName == methodName))
                Finish(r);
        }
    }

    internal bool IsInvoking(Component owner, string methodName)
    {
        if (owner.routines is null)
            return false;
        foreach (var r in owner.routines)
        {
            if (r.IsRunning && r.invokeTarget is not null && r.methodName == methodName)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Does nothing on a second call. The entry in the wait queue is left for the next pass to
    /// skip. A waiting parent is stepped inside this call, so the parent's code may run before the
    /// caller continues.
    /// </summary>
    internal void Finish(Routine r)
    {
        if (!r.IsRunning)
            return;
        r.IsRunning = false;
        r.iterator = null;
        r.owner.routines?.Remove(r);
        Routine? parent = r.parent;
        r.parent = null;
        // A routine waiting on this one carries on at once.
        if (parent is not null && parent.IsRunning && parent.kind == Routine.WaitKind.Child)
            Step(parent);
    }

    private void Step(Routine r)
    {
        // Loops when the routine yields something that has already finished, so it carries on
        // without losing a frame.
        while (true)
        {
            IEnumerator? it = r.iterator;
            if (it is null || !r.IsRunning)
                return;
            bool more;
            try
            {
                more = it.MoveNext();
            }
            catch (Exception e)
            {
                world.ReportException(r.owner, r.methodName ?? "routine", e);
                Finish(r);
                return;
            }
            // The iterator may have stopped its own routine while running; it must not be queued
            // again then.
            if (!r.IsRunning)
                return;
            if (!more)
            {
                Finish(r);
                return;
            }
            object? y = it.Current;
            switch (y)
            {
                case null:
                    r.kind = Routine.WaitKind.Frame;
                    // A routine stepped during the updates of frame 100 is queued before that
                    // frame's ResumeFrame. The +1 holds it until 101.
                    r.wakeFrame = world.Time.FrameCount + 1;
                    frameNext.Add(r);
                    return;
                case WaitSeconds w:
                    r.kind = Routine.WaitKind.Seconds;
                    r.wakeTime = world.Time.Time + w.Seconds;
                    // Even a wait of zero seconds lasts until the next frame.
                    r.wakeFrame = world.Time.FrameCount + 1;
                    frameNext.Add(r);
                    return;
                case WaitRealSeconds w:
                    r.kind = Routine.WaitKind.RealSeconds;
                    r.wakeTime = world.Time.RealtimeSinceStartup + w.Seconds;
                    r.wakeFrame = world.Time.FrameCount + 1;
                    frameNext.Add(r);
                    return;
                case WaitUntil u:
                    r.kind = Routine.WaitKind.Until;
                    r.until = u.Condition;
                    // CheckUntil doesn't look at this frame number; the condition is first tested
                    // in the next ResumeFrame pass, which can fall in the current frame.
                    r.wakeFrame = world.Time.FrameCount;
                    frameNext.Add(r);
                    return;
                case WaitEndOfFrame:
                    r.kind = Routine.WaitKind.None;
                    endNext.Add(r);
                    return;
                case WaitNextStep:
                    r.kind = Routine.WaitKind.None;
                    stepNext.Add(r);
                    return;
                case Routine child:
                    if (!child.IsRunning)
                        continue;
                    r.kind = Routine.WaitKind.Child;
                    child.parent = r;
                    return;
                case IEnumerator nested:
                    // The nested iterator becomes a routine of the same owner and name, so
                    // StopByName reaches both. Start has already stepped it; if it finished at
                    // once or was refused, this routine goes straight on.
                    Routine? sub = Start(r.owner, nested, r.methodName);
                    if (sub is null || !sub.IsRunning)
                        continue;
                    r.kind = Routine.WaitKind.Child;
                    sub.parent = r;
                    return;
                default:
                    // Anything else waits a frame.
                    r.kind = Routine.WaitKind.Frame;
                    r.wakeFrame = world.Time.FrameCount + 1;
                    frameNext.Add(r);
                    return;
            }
        }
    }

    /// <summary>After the per-frame updates: frame, time and condition waits, and delayed calls.</summary>
    internal void ResumeFrame()
    {
        (frameActive, frameNext) = (frameNext, frameActive);
        frameNext.Clear();
        List<Routine> list = frameActive;
        int frame = world.Time.FrameCount;
        float time = world.Time.Time;
        float real = world.Time.RealtimeSinceStartup;
        for (int i = 0; i < list.Count; i++)
        {
            Routine r = list[i];
            if (!r.IsRunning)
                continue;
            // The small tolerance on game time keeps float rounding in wakeTime from costing an
            // extra frame.
            bool ready = r.kind switch
            {
                Routine.WaitKind.Frame => frame >= r.wakeFrame,
                Routine.WaitKind.Seconds => frame >= r.wakeFrame && time >= r.wakeTime - 1e-6f,
                Routine.WaitKind.RealSeconds => frame >= r.wakeFrame && real >= r.wakeTime,
                Routine.WaitKind.Until => CheckUntil(r),
                Routine.WaitKind.Invoke => time >= r.wakeTime - 1e-6f && r.wakeFrame <= frame,
                _ => true,
            };
            if (!ready)
            {
                // A routine whose condition threw also lands here, already finished; the next pass
                // drops it.
                frameNext.Add(r);
                continue;
            }
            if (r.kind == Routine.WaitKind.Invoke)
                RunInvoke(r, time);
            else
                Step(r);
        }
        list.Clear();
    }

    /// <summary>
    /// A condition that throws ends the routine, as an exception in its body would.
    /// </summary>
    private bool CheckUntil(Routine r)
    {
        try
        {
            return r.until!();
        }
        catch (Exception e)
        {
            world.ReportException(r.owner, r.methodName ?? "routine", e);
            Finish(r);
            return false;
        }
    }

    /// <summary>
    /// An exception is reported but doesn't end a repeating call.
    /// </summary>
    private void RunInvoke(Routine r, float time)
    {
        Component c = r.owner;
        if (c.destroyed)
        {
            Finish(r);
            return;
        }
        try
        {
            r.invokeTarget!.Invoke(c, null);
        }
        catch (Exception e)
        {
            world.ReportException(c, r.methodName!, e);
        }
        // The called method may have cancelled this very call.
        if (!r.IsRunning)
            return;
        r.wakeFrame = world.Time.FrameCount + 1;
        if (r.repeatRate < 0f)
        {
            Finish(r);
            return;
        }
        // Keep to the schedule, but a stall never makes a burst: at most one call a frame.
        r.wakeTime += r.repeatRate;
        // With rate 0.1, a call due at 5.0 but run at 5.55 moves to 5.1 and is then raised to
        // 5.55. That gives one call in the next frame, not a run of missed ones.
        if (r.wakeTime < time)
            r.wakeTime = time;
        frameNext.Add(r);
    }

    /// <summary>After each physics step.</summary>
    internal void ResumeStep() => Drain(ref stepActive, ref stepNext);

    /// <summary>After the GUI pass.</summary>
    internal void ResumeEndOfFrame() => Drain(ref endActive, ref endNext);

    /// <summary>
    /// Resumes each running routine without a time check. One that yields the same wait again joins
    /// the other list and resumes in the next pass.
    /// </summary>
    private void Drain(ref List<Routine> active, ref List<Routine> next)
    {
        (active, next) = (next, active);
        next.Clear();
        List<Routine> list = active;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsRunning)
                Step(list[i]);
        }
        list.Clear();
    }

    /// <summary>
    /// Takes the first receiver of the wanted kind that fits, without the preference Messages.Pick
    /// gives to methods that take the argument.
    /// </summary>
    private static MessageReceiver? FindMethod(Component owner, string name, object? arg, bool wantIterator)
    {
        foreach (var m in owner.typeInfo.Receivers(name))
        {
            if (m.IsIterator == wantIterator && m.Fits(arg, arg is not null))
                return m;
        }
        return null;
    }
}
