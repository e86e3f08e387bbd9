using System.Numerics;

namespace Hollen.Engine;

public enum NavPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,

    /// <summary>The goal can't be reached; the path ends at the reachable point closest to it.</summary>
    Partial,

    /// <summary>No path: the start or the goal is not on the mesh.</summary>
    Invalid,
}

/// <summary>A planned path: its status and its corners, start first. Reuse one to plan without allocating.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> corners = new(16);

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Start, the turning points, and the end.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    public int CornerCount => corners.Count;

    /// <summary>Copies the corners into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetCorners(Vector3[] into)
    {
        int n = Math.Min(into.Length, corners.Count);
        for (int i = 0; i < n; i++)
            into[i] = corners[i];
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < corners.Count; i++)
                sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void CopyFrom(NavPath other)
    {
        corners.Clear();
        corners.AddRange(other.corners);
        Status = other.Status;
    }
}

/// <summary>The answer of a mesh query: whether something was found, where, and how far away.</summary>
public struct NavHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
}
