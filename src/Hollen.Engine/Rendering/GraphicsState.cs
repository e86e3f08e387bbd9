using System.Numerics;

namespace Hollen.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Everything one world draws: cameras, renderers, lights and lines that are live, the scene's
/// lighting settings, quality levels and the application facilities. It lives in the world, not
/// in the window, so a headless world answers camera maths, material colours and quality levels
/// exactly as a windowed one does; the window's renderer only reads it.
/// </summary>
public sealed class GraphicsState
{
    private readonly World world;
    internal readonly List<Camera> cameras = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Light> lights = new();
    internal readonly List<LineRenderer> lines = new();
    internal readonly List<DebugLine> debugLines = new();

    internal GraphicsState(World world)
    {
        this.world = world;
        Settings = new RenderSettingsState(this);
        Quality = new QualityState(world);
        Application = new ApplicationState(world);
        Textures = new TextureLibrary(world);
    }

    public RenderSettingsState Settings { get; }
    public QualityState Quality { get; }
    public ApplicationState Application { get; }
    public TextureLibrary Textures { get; }

    /// <summary>The background blur of the 3D view beneath the UI (one per world).</summary>
    public bool BlurEnabled { get; set; }

    public float BlurRadius { get; set; } = 4f;

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<LineRenderer> LineRenderers => lines;
    public IReadOnlyList<DebugLine> DebugLines => debugLines;

    /// <summary>Bumped whenever a static renderer joins, leaves or changes, so merged batches rebuild.</summary>
    public int StaticVersion { get; internal set; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
            {
                if (c.IsActiveAndEnabled && c.CompareTag("MainCamera"))
                    return c;
            }
            return null;
        }
    }

    /// <summary>The camera the window draws: the main camera, else the enabled one of greatest depth.</summary>
    public Camera? DrawingCamera
    {
        get
        {
            Camera? main = MainCamera;
            if (main is not null)
                return main;
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth))
                    best = c;
            }
            return best;
        }
    }

    internal void AddDebugLine(Vector3 a, Vector3 b, Color color, float duration)
    {
        // A line of no duration shows for the frame it was asked in.
        debugLines.Add(new DebugLine(a, b, color, world.Time.RealtimeSinceStartup + MathF.Max(0f, duration), world.Time.FrameCount));
    }

    /// <summary>Drops debug lines whose time is up (the renderer calls this after drawing them).</summary>
    internal void ExpireDebugLines()
    {
        if (debugLines.Count == 0)
            return;
        float now = world.Time.RealtimeSinceStartup;
        // Compact in place: no closure, nothing allocated per frame.
        int kept = 0;
        for (int i = 0; i < debugLines.Count; i++)
        {
            DebugLine l = debugLines[i];
            if (l.Until > now)
                debugLines[kept++] = l;
        }
        debugLines.RemoveRange(kept, debugLines.Count - kept);
    }

    /// <summary>Renderers whose bounds meet the camera's view, draw distance included.</summary>
    public void CollectVisible(Camera camera, List<Renderer> into)
    {
        into.Clear();
        var frustum = camera.GetFrustum(world.Screen.Width, world.Screen.Height, MathF.Min(camera.FarClipPlane, Quality.Current.DrawDistance));
        foreach (var r in renderers)
        {
            if (!r.IsVisibleFlag)
                continue;
            if (camera.HiddenBody is { } body && body && r.Transform.IsChildOf(body) && !r.Transform.IsChildOf(camera.Transform))
                continue;
            var (min, max) = r.WorldBounds;
            if (frustum.Intersects(min, max))
                into.Add(r);
        }
    }
}

/// <summary>A debug line and the real time until which it shows.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float Until, int Frame);

public sealed partial class World
{
    private GraphicsState? graphics;

    /// <summary>This world's cameras, renderers, lights, lighting settings and quality levels.</summary>
    public GraphicsState Graphics => graphics ??= new GraphicsState(this);
}
