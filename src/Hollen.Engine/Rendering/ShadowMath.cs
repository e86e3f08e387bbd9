using System.Numerics;

namespace Hollen.Engine;

/// <summary>The light's view of a sun shadow map: matrices in our world frame (row vectors).</summary>
public readonly record struct SunShadowFrame(Matrix4x4 View, Matrix4x4 Projection, float Radius, float TexelSize, Vector3 Center)
{
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Where a world point falls in the map: x, y in -1..1 across it, z the depth in -1..1.</summary>
    public Vector3 Project(Vector3 world) => Vector3.Transform(world, ViewProjection);
}

/// <summary>
/// Fits shadow maps to the camera. The sun's map covers a sphere around the part of the view
/// that gets shadows, so its size does not change as the camera turns, and its centre moves in
/// whole texels, so shadow edges stay put instead of crawling as the player walks.
/// </summary>
public static class ShadowMath
{
    /// <summary>
    /// The sun's map for a camera at <paramref name="eye"/> looking along <paramref name="forward"/>
    /// (vertical field of view in degrees, width over height), shadows out to
    /// <paramref name="distance"/>, the light shining along <paramref name="lightDirection"/>;
    /// casters up to <paramref name="casterReach"/> toward the sun beyond the sphere still count.
    /// The map moves in steps of <paramref name="stepTexels"/> texels: larger steps let a map of
    /// still geometry be kept while the camera walks within one, for a slightly larger map.
    /// </summary>
    public static SunShadowFrame FitSun(Vector3 eye, Vector3 forward, float fieldOfView, float aspect, float distance,
        Vector3 lightDirection, int resolution, float casterReach = 60f, int stepTexels = 1)
    {
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        distance = MathF.Max(distance, 0.1f);
        resolution = Math.Max(resolution, 16);
        // The smallest sphere through the eye and the far corners of the view, on the view's axis.
        float tan = MathF.Tan(Mathx.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
        float h = distance * tan * MathF.Sqrt(1f + aspect * aspect);
        float along = (distance * distance + h * h) / (2f * distance);
        float radius = along;
        if (along > distance)
        {
            along = distance;
            radius = h;
        }
        // A little margin for the filter's reach at the rim, and room for the centre to lag up to
        // a step behind in both directions: R = r + sqrt(2) * step, with step = 2R / resolution * k.
        stepTexels = Math.Clamp(stepTexels, 1, resolution / 8);
        radius = radius * 1.02f / (1f - 2f * MathF.Sqrt(2f) * stepTexels / resolution);
        Vector3 center = eye + forward * along;

        Vector3 f = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        Vector3 up = MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, f));
        Vector3 u = Vector3.Cross(f, right);

        float texel = 2f * radius / resolution, step = texel * stepTexels;
        float cx = MathF.Floor(Vector3.Dot(center, right) / step) * step;
        float cy = MathF.Floor(Vector3.Dot(center, u) / step) * step;
        // Depth is stepped too, so the light's view stays exactly the same within a step.
        float cz = MathF.Floor(Vector3.Dot(center, f) / step) * step;
        float near = cz - radius - step - casterReach, depth = 2f * (radius + step) + casterReach;

        var view = new Matrix4x4(
            right.X, u.X, f.X, 0f,
            right.Y, u.Y, f.Y, 0f,
            right.Z, u.Z, f.Z, 0f,
            -cx, -cy, -near, 1f);
        var proj = new Matrix4x4(
            1f / radius, 0f, 0f, 0f,
            0f, 1f / radius, 0f, 0f,
            0f, 0f, 2f / depth, 0f,
            0f, 0f, -1f, 1f);
        Vector3 snapped = right * cx + u * cy + f * cz;
        return new SunShadowFrame(view, proj, radius, texel, snapped);
    }

    /// <summary>A spot light's map: a perspective view from the light along its cone, out to its range.</summary>
    public static Matrix4x4 FitSpot(Vector3 position, Vector3 direction, float spotAngle, float range, out Matrix4x4 view, out Matrix4x4 projection)
    {
        Vector3 f = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        Vector3 up = MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, f));
        Vector3 u = Vector3.Cross(f, right);
        view = new Matrix4x4(
            right.X, u.X, f.X, 0f,
            right.Y, u.Y, f.Y, 0f,
            right.Z, u.Z, f.Z, 0f,
            -Vector3.Dot(position, right), -Vector3.Dot(position, u), -Vector3.Dot(position, f), 1f);
        float near = 0.05f, far = MathF.Max(range, near + 0.1f);
        float s = 1f / MathF.Tan(Mathx.Clamp(spotAngle + 4f, 2f, 170f) * 0.5f * Mathx.Deg2Rad);
        // GL clip space with w = z (the distance along the light): depth -1 at near, 1 at far.
        projection = new Matrix4x4(
            s, 0f, 0f, 0f,
            0f, s, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
        return view * projection;
    }
}
