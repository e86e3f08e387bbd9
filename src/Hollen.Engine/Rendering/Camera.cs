using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// A perspective view from its object's pose (looking along its forward, +z). Screen points have
/// their origin at the bottom left of the screen, in pixels, with the distance in front of the
/// camera in z; the maths are the engine's, so headless worlds answer exactly as windowed ones.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;

    /// <summary>Among cameras that may draw, the greater depth wins when none is the main camera.</summary>
    public float Depth;

    /// <summary>Colour behind everything when no sky is set.</summary>
    public Color ClearColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>
    /// A hierarchy this camera does not draw, apart from what hangs under the camera itself: a
    /// first-person view looking down must not see the inside of its own body, though it still
    /// shows the item held in front of it. Other cameras draw the body as usual.
    /// </summary>
    [RuntimeOnly] public Transform? HiddenBody;

    /// <summary>The enabled camera on an object tagged "MainCamera" in the current world, or null.</summary>
    public static Camera? Main => World.Current?.Graphics.MainCamera;

    /// <summary>Every camera live in the current world.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current is { } w ? w.Graphics.Cameras : Array.Empty<Camera>();

    protected internal override void OnEnable() => World!.Graphics.cameras.Add(this);

    protected internal override void OnDisable() => World!.Graphics.cameras.Remove(this);

    private (int W, int H) ScreenSize()
    {
        World? w = World;
        return w is null ? (1280, 720) : (Math.Max(1, w.Screen.Width), Math.Max(1, w.Screen.Height));
    }

    public float Aspect
    {
        get
        {
            var (w, h) = ScreenSize();
            return w / (float)h;
        }
    }

    public int PixelWidth => ScreenSize().W;
    public int PixelHeight => ScreenSize().H;

    private float TanHalf => MathF.Tan(Mathx.Clamp(FieldOfView, 1f, 179f) * 0.5f * Mathx.Deg2Rad);

    /// <summary>A world point to screen pixels (origin bottom left) with its depth in front of the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        Vector3 l = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float t = TanHalf;
        float z = MathF.Abs(l.Z) < 1e-6f ? 1e-6f : l.Z;
        float nx = l.X / (z * t * (w / (float)h));
        float ny = l.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, l.Z);
    }

    /// <summary>A world point to viewport coordinates (0..1 across the screen, origin bottom left, depth in z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        Vector3 s = WorldToScreenPoint(world);
        return new Vector3(s.X / w, s.Y / h, s.Z);
    }

    /// <summary>The world point at screen pixel (x, y) (origin bottom left) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 local = LocalDirection(screen.X, screen.Y) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (w, h) = ScreenSize();
        return ScreenToWorldPoint(new Vector3(viewport.X * w, viewport.Y * h, viewport.Z));
    }

    /// <summary>The ray from the near plane through a screen pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Vector3 local = LocalDirection(screen.X, screen.Y);
        Quaternion rot = Transform.Rotation;
        Vector3 origin = Transform.Position + Vector3.Transform(local * NearClipPlane, rot);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(local, rot)));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (w, h) = ScreenSize();
        return ScreenPointToRay(new Vector3(viewport.X * w, viewport.Y * h, 0f));
    }

    // The camera-space direction through a pixel, scaled so that its z is 1.
    private Vector3 LocalDirection(float sx, float sy)
    {
        var (w, h) = ScreenSize();
        float t = TanHalf;
        float nx = sx / w * 2f - 1f, ny = sy / h * 2f - 1f;
        return new Vector3(nx * t * (w / (float)h), ny * t, 1f);
    }

    /// <summary>The six planes of the view (normals pointing inward) for culling.</summary>
    public Frustum GetFrustum(int width, int height, float far)
    {
        Vector3 p = Transform.Position;
        Quaternion q = Transform.Rotation;
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q), r = Vector3.Transform(Vector3.UnitX, q), u = Vector3.Transform(Vector3.UnitY, q);
        float t = TanHalf, a = width / (float)Math.Max(1, height);
        // Side plane normals: inward, perpendicular to the edge directions of the view pyramid.
        Vector3 leftN = Vector3.Normalize(r + f * (t * a));
        Vector3 rightN = Vector3.Normalize(-r + f * (t * a));
        Vector3 bottomN = Vector3.Normalize(u + f * t);
        Vector3 topN = Vector3.Normalize(-u + f * t);
        var planes = new FrustumPlanes();
        planes[0] = Frustum.Plane(f, p + f * NearClipPlane);
        planes[1] = Frustum.Plane(-f, p + f * MathF.Max(far, NearClipPlane + 0.01f));
        planes[2] = Frustum.Plane(leftN, p);
        planes[3] = Frustum.Plane(rightN, p);
        planes[4] = Frustum.Plane(bottomN, p);
        planes[5] = Frustum.Plane(topN, p);
        return new Frustum(planes);
    }
}

/// <summary>Planes (normal, d) with inward normals; a point is inside when n·p + d ≥ 0 for all.</summary>
public readonly struct Frustum
{
    // Held inline: a frustum is made for every camera every frame and must not allocate.
    private readonly FrustumPlanes planes;

    public Frustum(FrustumPlanes planes)
    {
        this.planes = planes;
    }

    public static Vector4 Plane(Vector3 inwardNormal, Vector3 point) => new(inwardNormal, -Vector3.Dot(inwardNormal, point));

    /// <summary>False only when the box lies wholly outside one plane (conservative).</summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < FrustumPlanes.Count; i++)
        {
            Vector4 pl = planes[i];
            // The box corner furthest along the plane's normal.
            var n = new Vector3(pl.X, pl.Y, pl.Z);
            var corner = new Vector3(n.X >= 0 ? max.X : min.X, n.Y >= 0 ? max.Y : min.Y, n.Z >= 0 ? max.Z : min.Z);
            if (Vector3.Dot(n, corner) + pl.W < 0f)
                return false;
        }
        return true;
    }
}

/// <summary>The six planes of a view frustum, stored inline.</summary>
[System.Runtime.CompilerServices.InlineArray(Count)]
public struct FrustumPlanes
{
    public const int Count = 6;

    private Vector4 first;
}
