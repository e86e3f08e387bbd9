using System.Numerics;

namespace Hollen.Engine;

/// <summary>A line through two or more world points, drawn with the 3D view (a laser, a rope).</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Positions = { Vector3.Zero, Vector3.UnitZ };
    public float Width = 0.05f;
    public Color Color = Color.White;

    /// <summary>When set, the points are in the object's local space.</summary>
    public bool UseLocalSpace;

    public int PositionCount
    {
        get => Positions.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n != Positions.Length)
                Array.Resize(ref Positions, n);
        }
    }

    /// <summary>Sets one point; an index outside the line is logged and ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)Positions.Length)
        {
            World?.Log.Warning($"LineRenderer on \"{SceneObject.Path}\": point {index} outside its {Positions.Length} points");
            return;
        }
        Positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)Positions.Length ? Positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] positions) => Positions = positions is null ? Array.Empty<Vector3>() : (Vector3[])positions.Clone();

    /// <summary>The points in world space.</summary>
    public Vector3 WorldPoint(int index) => UseLocalSpace ? Transform.TransformPoint(Positions[index]) : Positions[index];

    protected internal override void OnEnable() => World!.Graphics.lines.Add(this);

    protected internal override void OnDisable() => World!.Graphics.lines.Remove(this);
}

/// <summary>Lines for looking at what the code thinks (rays, paths); drawn in the 3D view for a while.</summary>
public static class DebugDraw
{
    /// <summary>A world-space line shown for <paramref name="duration"/> seconds of real time (one frame when 0).</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f) =>
        World.Current?.Graphics.AddDebugLine(from, to, color, duration);

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        Line(origin, origin + direction, color, duration);
}

/// <summary>
/// Blurs the 3D view beneath the UI while enabled (menus over the game). One switch per world:
/// enabling any blur component turns it on; the last one disabled turns it off.
/// </summary>
public sealed class BlurEffect : Component
{
    /// <summary>Blur radius in pixels at 1280 by 720.</summary>
    public float Radius = 4f;

    protected internal override void OnEnable()
    {
        World!.Graphics.BlurEnabled = true;
        World.Graphics.BlurRadius = Radius;
    }

    protected internal override void OnDisable()
    {
        foreach (var o in World!.Objects)
        {
            var b = o.GetComponent<BlurEffect>();
            if (b is not null && b != this && b.IsActiveAndEnabled)
                return;
        }
        World.Graphics.BlurEnabled = false;
    }
}
