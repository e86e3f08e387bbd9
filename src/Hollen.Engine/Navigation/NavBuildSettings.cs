using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// How a navigation mesh is built for one kind of agent: its size and what it can climb, and
/// the resolution of the voxel grid the walkable surface is found in.
/// </summary>
public sealed class NavBuildSettings
{
    /// <summary>Agents use the meshes built for their own type.</summary>
    public int AgentTypeId;

    /// <summary>Walkable space keeps this far from walls and edges.</summary>
    public float AgentRadius = 0.5f;

    /// <summary>Clearance needed above a floor for it to count as walkable.</summary>
    public float AgentHeight = 2f;

    /// <summary>Highest step (stairs, kerbs) an agent walks up.</summary>
    public float MaxClimb = 0.4f;

    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float MaxSlope = 45f;

    /// <summary>Horizontal size of a voxel; smaller is finer and slower to build.</summary>
    public float CellSize = 0.2f;

    /// <summary>Vertical size of a voxel.</summary>
    public float CellHeight = 0.1f;

    /// <summary>Limits the build to this box; a zero size means around all collected geometry.</summary>
    public Vector3 BoundsCenter;

    public Vector3 BoundsSize;

    public NavBuildSettings Clone() => (NavBuildSettings)MemberwiseClone();

    /// <summary>A copy with unusable values replaced by defaults, each one reported.</summary>
    internal NavBuildSettings Validated(EngineLog? log, string owner)
    {
        var s = Clone();
        var d = new NavBuildSettings();
        s.AgentRadius = Check(s.AgentRadius, 0f, 50f, d.AgentRadius, nameof(AgentRadius), log, owner);
        s.AgentHeight = Check(s.AgentHeight, 0.01f, 100f, d.AgentHeight, nameof(AgentHeight), log, owner);
        s.MaxClimb = Check(s.MaxClimb, 0f, 100f, d.MaxClimb, nameof(MaxClimb), log, owner);
        s.MaxSlope = Check(s.MaxSlope, 0f, 90f, d.MaxSlope, nameof(MaxSlope), log, owner);
        s.CellSize = Check(s.CellSize, 0.02f, 10f, d.CellSize, nameof(CellSize), log, owner);
        s.CellHeight = Check(s.CellHeight, 0.01f, 10f, d.CellHeight, nameof(CellHeight), log, owner);
        if (!float.IsFinite(s.BoundsCenter.X + s.BoundsCenter.Y + s.BoundsCenter.Z + s.BoundsSize.X + s.BoundsSize.Y + s.BoundsSize.Z))
        {
            log?.Error($"Navigation build of {owner}: bounds are not finite; building around the geometry");
            s.BoundsCenter = s.BoundsSize = Vector3.Zero;
        }
        return s;
    }

    private static float Check(float v, float min, float max, float fallback, string field, EngineLog? log, string owner)
    {
        if (float.IsFinite(v) && v >= min && v <= max)
            return v;
        log?.Error($"Navigation build of {owner}: {field} = {v} is outside {min}..{max}; using {fallback}");
        return fallback;
    }
}
