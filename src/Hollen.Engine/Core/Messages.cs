/*
 * Finds and calls a named method on the components of one object. Deliver walks the component
 * list, asks each component's type info for receivers of that name and lets Pick choose the one
 * that suits the argument. The chosen method is called, or started as a routine if it is an
 * iterator. A mismatch or an exception is reported to the world and the walk goes on to the next
 * component. Callers use the returned count to decide whether to call ReportNoReceiver.
 */
namespace Hollen.Engine;

/// <summary>Delivery of named messages to the components of one object.</summary>
internal static class Messages
{
    /// <summary>Calls the method on each component of the object; returns how many answered.</summary>
    public static int Deliver(SceneObject target, string method, object? arg, bool includeDisabled)
    {
        World? world = target.World;
        if (world is null || !target.ActiveInHierarchy)
            return 0;
        bool hasArg = arg is not null;
        int answered = 0;
        var comps = target.components;
        // Receivers may add components; those join the next message, not this one.
        int count = comps.Count;
        // The second bound covers a receiver that shrinks the list during the walk.
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.destroyed || (!includeDisabled && !c.enabledSelf))
                continue;
            MessageReceiver[] rs = c.typeInfo.Receivers(method);
            if (rs.Length == 0)
                continue;
            MessageReceiver? pick = Pick(rs, arg, hasArg);
            if (pick is null)
            {
                string wanted = rs[0].ParameterType?.Name ?? "nothing";
                string given = hasArg ? arg!.GetType().Name : "no argument";
                world.Log.Error($"Message {method} to {c.GetType().Name} on \"{target.Path}\" skipped: it takes {wanted}, was given {given}");
                continue;
            }
            // Counted before the call, so a receiver that throws still counts as having answered.
            answered++;
            try
            {
                if (pick.IsIterator)
                {
                    if (pick.InvokeReturning(c, arg) is System.Collections.IEnumerator routine)
                        world.Routines.Start(c, routine, method);
                }
                else
                {
                    pick.Invoke(c, arg);
                }
            }
            catch (Exception e)
            {
                world.ReportException(c, method, e);
            }
        }
        return answered;
    }

    /// <summary>
    /// If Hit() and Hit(int) both fit the argument 5, Hit(int) wins whatever their order; with no
    /// argument the first fit wins.
    /// </summary>
    private static MessageReceiver? Pick(MessageReceiver[] rs, object? arg, bool hasArg)
    {
        MessageReceiver? fallback = null;
        foreach (var r in rs)
        {
            if (!r.Fits(arg, hasArg))
                continue;
            // A method that takes the argument beats one that ignores it.
            if (r.ParameterType is not null || !hasArg)
                return r;
            fallback ??= r;
        }
        return fallback;
    }

    public static void ReportNoReceiver(SceneObject target, string method) =>
        target.World?.Log.Error($"SendMessage {method} has no receiver on \"{target.Path}\"");
}
