namespace Hollen.Engine;

/// <summary>
/// Base of scene objects and components. Once destroyed, an engine object compares equal to
/// null and tests false, so game code can keep a stale reference and simply check it.
/// Use <c>x == null</c> or <c>if (x)</c>; <c>?.</c> and <c>??</c> bypass the check.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    internal bool destroyed;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique per process; handy as a stable key.</summary>
    public int InstanceId { get; }

    /// <summary>True until the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && destroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => destroyed ? "null (destroyed)" : Name;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed)
            return;
        World? world = obj switch
        {
            SceneObject so => so.World,
            Component c => c.SceneObject.World,
            _ => null,
        };
        world?.Destroy(obj, delay);
    }
}
