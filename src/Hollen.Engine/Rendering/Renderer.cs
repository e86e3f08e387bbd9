using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// Something drawn from its object's pose with a material. Switching it off (Enabled = false)
/// hides it; its material belongs to this renderer alone.
/// </summary>
public abstract class Renderer : Component
{
    public Material Material = new();

    private int boundsVersion = -1;
    private (Vector3, Vector3) worldBounds;
    internal bool registeredStatic;
    internal int seenMaterialVersion;
    internal int seenTransformVersion;
    internal Material? seenMaterial;

    /// <summary>The same material as <see cref="Material"/> (each renderer owns its own).</summary>
    public Material SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>Shorthand for the material's colour.</summary>
    public Color Color
    {
        get => Material is null ? Color.White : Material.Color;
        set
        {
            if (Material is null)
                Material = new Material();
            Material.Color = value;
        }
    }

    /// <summary>Live and switched on.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    internal bool IsVisibleFlag => IsActiveAndEnabled;

    /// <summary>The local-space bounds of what is drawn.</summary>
    public abstract (Vector3 Min, Vector3 Max) LocalBounds { get; }

    /// <summary>World-space axis-aligned bounds (cached until the object moves).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (boundsVersion != Transform.Version)
            {
                boundsVersion = Transform.Version;
                worldBounds = TransformBounds(LocalBounds, Transform.LocalToWorld);
            }
            return worldBounds;
        }
    }

    internal static (Vector3, Vector3) TransformBounds((Vector3 Min, Vector3 Max) b, Matrix4x4 m)
    {
        Vector3 c = (b.Min + b.Max) * 0.5f, e = (b.Max - b.Min) * 0.5f;
        Vector3 wc = Vector3.Transform(c, m);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (wc - we, wc + we);
    }

    protected internal override void OnEnable()
    {
        var g = World!.Graphics;
        g.renderers.Add(this);
        registeredStatic = SceneObject.IsStatic;
        if (registeredStatic)
            g.StaticVersion++;
    }

    protected internal override void OnDisable()
    {
        var g = World!.Graphics;
        g.renderers.Remove(this);
        if (registeredStatic)
            g.StaticVersion++;
        registeredStatic = false;
    }
}

/// <summary>Draws a primitive shape or a mesh with its material.</summary>
public class MeshRenderer : Renderer
{
    public PrimitiveType Primitive = PrimitiveType.Box;

    /// <summary>A mesh to draw instead of the primitive.</summary>
    public Mesh? Mesh;

    public Mesh DrawnMesh => Mesh ?? Mesh.Primitive(Primitive);

    public override (Vector3 Min, Vector3 Max) LocalBounds => DrawnMesh.Bounds;
}

/// <summary>A mesh renderer on an animated model (our models are rigid parts, so it draws the same way).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}
