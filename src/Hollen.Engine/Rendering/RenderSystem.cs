/*
 * Turns a world's graphics state into raylib calls, once per frame. Draw collects the visible
 * renderers, loads the shaders on first use, opens the raylib frame and runs DrawView, through an
 * off-screen target when blur is on. The frame then stays open, marked by frameOpen, so that
 * DrawTexture can add GUI images until EndGui closes it. Meshes and textures are uploaded when
 * first needed and cached until Dispose. With the Null backend Draw only counts what is visible
 * and expires debug lines.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using R = Raylib_cs;

namespace Hollen.Engine;

public enum RenderBackend
{
    /// <summary>No window: the world keeps its cameras, renderers and settings, nothing is drawn.</summary>
    Null,

    /// <summary>Draws with raylib into the window the host opened.</summary>
    Raylib,
}

/// <summary>
/// Draws a world's frame: clear, sky, the 3D view (merged static geometry and culled dynamic
/// renderers with the lighting shader), line renderers and debug lines, and the optional blur,
/// in <see cref="Draw"/>; the frame is presented in <see cref="EndGui"/>, after the GUI system
/// (a higher order, so its EndGui runs first) has drawn its 2D list. Our frame is left-handed and
/// raylib's right-handed, so everything is mirrored in z on the way to the GPU here and nowhere else.
/// </summary>
public sealed unsafe partial class RenderSystem : WorldSystem
{
    /// <summary>
    /// Goes last in a draw's matrix product; M does the same to single points and directions.
    /// Applying it twice gives the input back.
    /// </summary>
    internal static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// Reused from frame to frame. Draw refills it only when there is a camera; without one
    /// DrawView returns before DrawDynamic would read the old entries.
    /// </summary>
    private readonly List<Renderer> visible = new();
    /// <summary>
    /// Keyed by reference, so two meshes with equal contents are uploaded separately, and GpuMesh
    /// doesn't upload again for a mesh object it already knows.
    /// </summary>
    private readonly Dictionary<Mesh, R.Mesh> gpuMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, R.Texture2D> gpuTextures = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> staticBatches = new();
    /// <summary>
    /// The StaticVersion the batches were built from; -1 stands for no build yet, so a version of 0
    /// or more forces the first one.
    /// </summary>
    private int builtStaticVersion = -1;
    private bool gpuReady;
    /// <summary>
    /// True from BeginDrawing in Draw to EndGui. DrawTexture and EndGui do nothing while it is
    /// false, so raylib gets no drawing call or EndDrawing without an open frame.
    /// </summary>
    private bool frameOpen;
    private R.Shader lit;
    private R.Shader blur;
    private R.Shader post;
    private R.Shader depth;
    private R.Material depthMaterial;
    private R.Material gpuMaterial;
    private R.Texture2D white;
    private R.RenderTexture2D blurTarget;
    private int appliedQuality = -1;
    /// <summary>
    /// Holds one pending path: a second request before EndGui replaces the first, and null means
    /// none is waiting.
    /// </summary>
    private string? screenshotRequest;
    private ShaderLocations loc;

    public RenderSystem(RenderBackend backend = RenderBackend.Null)
    {
        Backend = backend;
    }

    public RenderBackend Backend { get; }

    public override int Order => 100;

    /// <summary>What the last frame drew (for the frame-time harness and tests).</summary>
    public RenderStats Stats { get; } = new();

    protected internal override void OnAttached() => RenderAssets.Register(World);

    /// <summary>Writes the next presented frame (after the GUI) to a PNG file.</summary>
    public void RequestScreenshot(string path) => screenshotRequest = path;

    /// <summary>Set after a screenshot was written (its path), or the error; cleared by the next request.</summary>
    public string? LastScreenshot { get; private set; }

    protected internal override void Draw()
    {
        var g = World.Graphics;
        Camera? cam = g.DrawingCamera;
        Stats.Reset();
        // Done before the backend check, so that VisibleRenderers is also counted in a world
        // without a window.
        if (cam is not null)
        {
            g.CollectVisible(cam, visible);
            Stats.VisibleRenderers = visible.Count;
        }
        if (Backend == RenderBackend.Null)
        {
            // Expired here too, since the drawing path below, which otherwise does it, isn't
            // reached without a window.
            g.ExpireDebugLines();
            return;
        }
        EnsureGpu();
        ApplyQuality();
        R.Raylib.BeginDrawing();
        frameOpen = true;
        int w = R.Raylib.GetScreenWidth(), h = R.Raylib.GetScreenHeight();
        // A zero-sized window skips the blur: there would be no valid target to create, and the
        // texel size below divides by w and h.
        bool blurNow = g.BlurEnabled && w > 0 && h > 0;
        if (blurNow)
        {
            EnsureBlurTarget(w, h);
            R.Raylib.BeginTextureMode(blurTarget);
        }
        DrawView(cam, w, h);
        if (blurNow)
        {
            R.Raylib.EndTextureMode();
            R.Raylib.BeginShaderMode(blur);
            // Half the blur radius, turned from pixels into texture coordinates: a radius of 4 at
            // a width of 800 gives 4 / 2 / 800 = 0.0025, which is two pixels.
            var texel = new Vector2(g.BlurRadius / 2f / w, g.BlurRadius / 2f / h);
            R.Raylib.SetShaderValue(blur, R.Raylib.GetShaderLocation(blur, "texel"), texel, R.ShaderUniformDataType.Vec2);
            // Render textures are stored upside down.
            R.Raylib.DrawTextureRec(blurTarget.Texture, new R.Rectangle(0, 0, w, -h), Vector2.Zero, R.Color.White);
            R.Raylib.EndShaderMode();
        }
        // After DrawView, so that a debug line added for this frame is drawn before it can expire.
        g.ExpireDebugLines();
    }

    protected internal override void EndGui()
    {
        if (!frameOpen)
            return;
        frameOpen = false;
        if (screenshotRequest is not null)
        {
            string path = screenshotRequest;
            screenshotRequest = null;
            // raylib queues 2D drawing in a batch. Without this flush the GUI drawn last could be
            // missing from the picture, and the read has to come before EndDrawing swaps the
            // buffers.
            R.Rlgl.DrawRenderBatchActive();
            LastScreenshot = WriteScreenshot(path);
        }
        R.Raylib.EndDrawing();
    }

    private string WriteScreenshot(string path)
    {
        try
        {
            // The full path is needed because a bare "shot.png" has an empty directory name, which
            // CreateDirectory rejects with an exception not caught here. The result is null only
            // for a root, where there is nothing to create.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null)
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"Screenshot {path} couldn't be written: {e.Message}");
            return "error: " + e.Message;
        }
        R.Image img = R.Raylib.LoadImageFromScreen();
        bool ok = R.Raylib.ExportImage(img, path);
        R.Raylib.UnloadImage(img);
        if (!ok)
        {
            World.Log.Error($"Screenshot {path} couldn't be written");
            return "error: export failed";
        }
        World.Log.Info($"Screenshot written to {path}");
        return path;
    }

    // ---- the 3D view -----------------------------------------------------------------------

    private void DrawView(Camera? cam, int w, int h)
    {
        var g = World.Graphics;
        if (cam is null)
        {
            R.Raylib.ClearBackground(new R.Color(0, 0, 0, 255));
            return;
        }
        R.Raylib.ClearBackground(ToRl(cam.ClearColor));
        // Drawn as 2D rectangles before BeginMode3D, so the whole scene is painted over it.
        if (g.Settings.Skybox is { } sky)
            DrawSky(cam, sky, w, h);

        float far = MathF.Min(cam.FarClipPlane, g.Quality.Current.DrawDistance);
        // Must come before BeginMode3D, which builds the projection from these planes. The far
        // plane is kept at least 0.1 beyond the near one, so the depth range can't be empty: near
        // 0.3 with a draw distance of 0.2 gives 0.4.
        R.Rlgl.SetClipPlanes(MathF.Max(0.01f, cam.NearClipPlane), MathF.Max(far, cam.NearClipPlane + 0.1f));
        Vector3 pos = cam.Transform.Position;
        var rc = new R.Camera3D
        {
            Position = M(pos),
            Target = M(pos + cam.Transform.Forward),
            Up = M(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = R.CameraProjection.Perspective,
        };
        // Rebuilt before the first pass of the frame, so that no pass draws batches that are out
        // of date or already unloaded.
        if (StaticChanged())
            RebuildStatic();
        SetFrameUniforms(cam);
        RenderShadows(cam, w, h, far);
        R.Raylib.BeginMode3D(rc);
        DrawStatic(cam, w, h, far, transparent: false);
        DrawDynamic(transparent: false);
        // See-through surfaces last, so what lies behind them is already drawn.
        DrawStatic(cam, w, h, far, transparent: true);
        DrawDynamic(transparent: true);
        DrawLines(cam);
        R.Raylib.EndMode3D();
        DrawPost(w, h);
    }

    private void DrawDynamic(bool transparent)
    {
        foreach (var r in visible)
        {
            // Registered static renderers are already in the batches of DrawStatic; drawing them
            // here as well would put each on screen twice.
            if (r.registeredStatic || r is not MeshRenderer mr)
                continue;
            Material? mat = r.Material;
            if (mat is null || (mat.Color.A < 0.999f) != transparent)
                continue;
            var (min, max) = r.WorldBounds;
            ApplyLights(min, max);
            SetMaterial(mat);
            // System.Numerics multiplies row vectors, so this product applies LocalToWorld first
            // and the mirror second. The transpose turns it into the column-vector form raylib
            // takes.
            R.Raylib.DrawMesh(GpuMesh(mr.DrawnMesh), gpuMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld * Mirror));
            Stats.DrawCalls++;
        }
    }

    private void SetFrameUniforms(Camera cam)
    {
        var g = World.Graphics;
        var s = g.Settings;
        SetVec3(loc.ViewPos, M(cam.Transform.Position));
        // The colour is made linear before the intensity scales it: a channel of 0.5 becomes about
        // 0.218, and an intensity of 2 makes that 0.435. Scaling first would bend the intensity by
        // the same power curve.
        SetVec3(loc.Ambient, Linear(s.AmbientLight) * s.AmbientIntensity);
        Light? sun = s.Sun;
        if (sun is not null && sun.IsActiveAndEnabled)
        {
            SetVec3(loc.SunDir, Vector3.Normalize(M(sun.Transform.Forward)));
            SetVec3(loc.SunColor, Linear(sun.Color) * sun.Intensity);
        }
        else
        {
            // Without an active sun the values of an earlier frame would stay in the shader, so
            // both are overwritten: black for no light, and a direction that still has unit
            // length.
            SetVec3(loc.SunDir, new Vector3(0, -1, 0));
            SetVec3(loc.SunColor, Vector3.Zero);
        }
        SetInt(loc.FogOn, s.Fog ? 1 : 0);
        // Passed on as authored, without Linear, unlike the ambient and sun colours above;
        // SetMaterial treats emission the same way.
        SetVec3(loc.FogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        SetFloat(loc.FogDensity, s.FogDensity);

        SetFloat(loc.Exposure, MathF.Max(0.01f, s.Exposure));
        CollectFrameLights(cam);
    }

    /// <summary>
    /// Fills the one gpuMaterial and the lit shader's uniforms that all these draws share, so it
    /// has to be called right before the DrawMesh it is meant for. Whatever it sets stays in force
    /// until the next call.
    /// </summary>
    private void SetMaterial(Material mat)
    {
        // The white texture replaces the one the previous material left in the slot, so an
        // untextured material doesn't inherit it.
        R.Texture2D tex = mat.Texture is { } t ? GpuTexture(t) : white;
        gpuMaterial.Maps[0].Texture = tex;
        gpuMaterial.Maps[0].Color = ToRl(mat.Color);
        SetVec2(loc.Tiling, mat.Tiling);
        SetVec3(loc.Emission, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B));
        SetInt(loc.Unlit, mat.Unlit ? 1 : 0);
        SetFloat(loc.Bump, mat.Texture is null ? 0f : mat.Bump);
        SetFloat(loc.WorldTiling, mat.WorldTiling);
    }

    // The sky: a vertical gradient from the zenith colour to the horizon colour by the elevation
    // of the view ray at each screen row, times twice the tint; below the horizon it darkens.
    private void DrawSky(Camera cam, Material sky, int w, int h)
    {
        const int strips = 24;
        Color tint = sky.Tint * 2f;
        Color zenith = sky.Color * tint, horizon = sky.HorizonColor * tint;
        Color ground = horizon * 0.55f;
        // The direction's Y is the sine of the elevation. Above the horizon the power 0.6 speeds
        // up the blend: 0.5 is already about 66% zenith. Below it the blend to the ground colour
        // is linear and complete at -0.25. Only the middle column is sampled, and the whole row
        // takes its colour.
        Color At(float screenYFromBottom)
        {
            Ray ray = cam.ScreenPointToRay(new Vector3(w * 0.5f, screenYFromBottom, 0));
            float e = ray.Direction.Y;
            return e >= 0f
                ? Color.Lerp(horizon, zenith, MathF.Pow(Mathx.Clamp01(e), 0.6f))
                : Color.Lerp(horizon, ground, Mathx.Clamp01(-e * 4f));
        }
        for (int i = 0; i < strips; i++)
        {
            // Multiplying before dividing makes each strip start where the last one ended, with no
            // gap or overlap, even if h isn't a multiple of 24: at h = 1000 the edges are 0, 41,
            // 83 and so on to exactly 1000.
            int y0 = i * h / strips, y1 = (i + 1) * h / strips;
            Color top = At(h - y0), bottom = At(h - y1);
            // Alpha is forced to 1 because the tint arithmetic may leave another value, which
            // would blend the sky with the clear colour.
            R.Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, ToRl(top.WithAlpha(1f)), ToRl(bottom.WithAlpha(1f)));
        }
        DrawNightSky(cam, sky, w, h);
    }

    private void DrawLines(Camera cam)
    {
        var g = World.Graphics;
        Vector3 eye = cam.Transform.Position;
        // The ribbons below turn towards the eye with no care for winding, so with culling on some
        // of them would vanish.
        R.Rlgl.DisableBackfaceCulling();
        foreach (var line in g.lines)
        {
            if (!line.IsActiveAndEnabled || line.Positions.Length < 2)
                continue;
            R.Color c = ToRl(line.Color);
            for (int i = 0; i + 1 < line.Positions.Length; i++)
            {
                Vector3 a = line.WorldPoint(i), b = line.WorldPoint(i + 1);
                // The cross product of the segment and the view direction is perpendicular to
                // both, so the ribbon shows its flat side to the camera; a width of 0.2 gives an
                // offset of 0.1 to each side. It is zero for a segment that has no length or
                // points straight at the eye, and that case falls back to a thin line.
                Vector3 side = Vector3.Cross(b - a, (a + b) * 0.5f - eye).Normalized() * (line.Width * 0.5f);
                if (line.Width <= 0.01f || side == Vector3.Zero)
                {
                    R.Raylib.DrawLine3D(M(a), M(b), c);
                    continue;
                }
                R.Raylib.DrawTriangle3D(M(a - side), M(a + side), M(b + side), c);
                R.Raylib.DrawTriangle3D(M(a - side), M(b + side), M(b - side), c);
            }
            // Counts a line renderer once, however many segments it has.
            Stats.Lines++;
        }
        foreach (var d in g.debugLines)
        {
            R.Raylib.DrawLine3D(M(d.From), M(d.To), ToRl(d.Color));
            Stats.Lines++;
        }
        // The triangles are only queued until this flush. Turning culling on before it would apply
        // to them as well.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableBackfaceCulling();
    }

    // ---- GPU resources ---------------------------------------------------------------------

    private void EnsureGpu()
    {
        // Needs an open window, and runs once until Dispose clears the flag. The flag is set
        // before loading, so a shader that fails to compile is reported once and not retried each
        // frame.
        if (gpuReady)
            return;
        gpuReady = true;
        lit = R.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // raylib answers a failed compile with its default shader and no exception, so the id has
        // to be compared to notice it.
        if (!R.Raylib.IsShaderValid(lit) || lit.Id == R.Rlgl.GetShaderIdDefault())
            World.Log.Error("The lighting shader didn't compile; drawing with raylib's default shader");
        loc = new ShaderLocations(lit);
        // The blur uses raylib's default vertex stage.
        byte[] fs = System.Text.Encoding.UTF8.GetBytes(Shaders.BlurFragment + "\0");
        // raylib reads a C string, hence the added zero byte, and the array must stay pinned while
        // it does.
        fixed (byte* p = fs)
            blur = R.Raylib.LoadShaderFromMemory(null, (sbyte*)p);
        fs = System.Text.Encoding.UTF8.GetBytes(Shaders.PostFragment + "\0");
        fixed (byte* p = fs)
            post = R.Raylib.LoadShaderFromMemory(null, (sbyte*)p);
        depth = R.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // The shadow maps ride in the material's second to fourth texture slots, so each draw binds them.
        lit.Locs[(int)R.ShaderLocationIndex.MapMetalness] = R.Raylib.GetShaderLocation(lit, "texture1");
        lit.Locs[(int)R.ShaderLocationIndex.MapNormal] = R.Raylib.GetShaderLocation(lit, "texture2");
        lit.Locs[(int)R.ShaderLocationIndex.MapRoughness] = R.Raylib.GetShaderLocation(lit, "texture3");
        gpuMaterial = R.Raylib.LoadMaterialDefault();
        gpuMaterial.Shader = lit;
        depthMaterial = R.Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        R.Image img = R.Raylib.GenImageColor(2, 2, R.Color.White);
        white = R.Raylib.LoadTextureFromImage(img);
        R.Raylib.UnloadImage(img);
        // DrawMesh skips a map whose texture id is 0, which would leave these samplers on whatever
        // was bound before. White keeps them defined until other textures are put in.
        for (int i = 1; i <= 3; i++)
            gpuMaterial.Maps[i].Texture = white;
    }

    private void EnsureBlurTarget(int w, int h)
    {
        // An id of 0 means no target exists yet. Otherwise the target is kept as long as the
        // window size stays the same, and replaced after a resize.
        if (blurTarget.Id != 0 && blurTarget.Texture.Width == w && blurTarget.Texture.Height == h)
            return;
        if (blurTarget.Id != 0)
            R.Raylib.UnloadRenderTexture(blurTarget);
        blurTarget = R.Raylib.LoadRenderTexture(w, h);
        R.Raylib.SetTextureFilter(blurTarget.Texture, R.TextureFilter.Bilinear);
        // With wrapping, blur samples beyond the edge would bring in colour from the opposite side
        // of the screen.
        R.Raylib.SetTextureWrap(blurTarget.Texture, R.TextureWrap.Clamp);
    }

    private void ApplyQuality()
    {
        int level = World.Graphics.Quality.GetQualityLevel();
        // Runs its body only when the level number changes. It updates the textures already on the
        // GPU; those uploaded later take the current filter in GpuTexture.
        if (level == appliedQuality)
            return;
        appliedQuality = level;
        QualityLevel q = World.Graphics.Quality.Current;
        GlMultisample.Set(q.MsaaSamples > 0);
        foreach (var (_, t) in gpuTextures)
            R.Raylib.SetTextureFilter(t, Filter(q.Filtering));
    }

    private static R.TextureFilter Filter(TextureFiltering f) => f switch
    {
        TextureFiltering.Point => R.TextureFilter.Point,
        TextureFiltering.Bilinear => R.TextureFilter.Bilinear,
        TextureFiltering.Trilinear => R.TextureFilter.Trilinear,
        TextureFiltering.Anisotropic4 => R.TextureFilter.Anisotropic4X,
        _ => R.TextureFilter.Anisotropic16X,
    };

    internal R.Mesh GpuMesh(Mesh mesh)
    {
        if (gpuMeshes.TryGetValue(mesh, out R.Mesh m))
            return m;
        m = Upload(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices);
        gpuMeshes[mesh] = m;
        return m;
    }

    /// <summary>
    /// Copies the lists into raylib's layout and sends them to the GPU. Normals and uvs must be at
    /// least as long as the positions, and indices come in threes. Positions aren't mirrored here;
    /// the draw matrix does that.
    /// </summary>
    internal static R.Mesh Upload(IReadOnlyList<Vector3> p, IReadOnlyList<Vector3> n, IReadOnlyList<Vector2> uv, IReadOnlyList<int> idx)
    {
        // With 65536 vertices the highest index is 65535, the largest a ushort holds. Beyond that
        // the cast below would wrap silently and join the wrong vertices.
        if (p.Count > ushort.MaxValue + 1)
            throw new ArgumentException($"a mesh drawn at once may have at most 65536 vertices, not {p.Count}");
        var m = new R.Mesh
        {
            VertexCount = p.Count,
            TriangleCount = idx.Count / 3,
        };
        // Taken from raylib's allocator because UnloadMesh frees these arrays with the same one;
        // managed memory must not end up here.
        m.Vertices = (float*)R.Raylib.MemAlloc((uint)(p.Count * 3 * sizeof(float)));
        m.Normals = (float*)R.Raylib.MemAlloc((uint)(p.Count * 3 * sizeof(float)));
        m.TexCoords = (float*)R.Raylib.MemAlloc((uint)(p.Count * 2 * sizeof(float)));
        m.Indices = (ushort*)R.Raylib.MemAlloc((uint)(idx.Count * sizeof(ushort)));
        for (int i = 0; i < p.Count; i++)
        {
            m.Vertices[i * 3] = p[i].X;
            m.Vertices[i * 3 + 1] = p[i].Y;
            m.Vertices[i * 3 + 2] = p[i].Z;
            m.Normals[i * 3] = n[i].X;
            m.Normals[i * 3 + 1] = n[i].Y;
            m.Normals[i * 3 + 2] = n[i].Z;
            // Texture rows are stored from the top; our v runs from the bottom.
            m.TexCoords[i * 2] = uv[i].X;
            m.TexCoords[i * 2 + 1] = 1f - uv[i].Y;
        }
        for (int i = 0; i < idx.Count; i++)
            m.Indices[i] = (ushort)idx[i];
        R.Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The uploaded raylib texture of a CPU texture (uploaded on first use); false without a window.</summary>
    public bool TryGetGpuTexture(Texture texture, out R.Texture2D gpu)
    {
        gpu = default;
        if (Backend == RenderBackend.Null || texture is null || !R.Raylib.IsWindowReady())
            return false;
        gpu = GpuTexture(texture);
        return true;
    }

    private R.Texture2D GpuTexture(Texture t)
    {
        if (gpuTextures.TryGetValue(t, out R.Texture2D tex))
            return tex;
        // The pixels are pinned only while raylib copies them to the GPU. The image must not be
        // passed to UnloadImage, which would try to free the managed array.
        fixed (byte* p = t.RawRgba)
        {
            var img = new R.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
            tex = R.Raylib.LoadTextureFromImage(img);
        }
        // Comes before the filter is set, because raylib's trilinear filtering needs the mipmaps
        // and looks at the count that this call writes into tex.
        R.Raylib.GenTextureMipmaps(ref tex);
        R.Raylib.SetTextureWrap(tex, t.Wrap == TextureWrap.Repeat ? R.TextureWrap.Repeat : R.TextureWrap.Clamp);
        R.Raylib.SetTextureFilter(tex, Filter(World.Graphics.Quality.Current.Filtering));
        gpuTextures[t] = tex;
        return tex;
    }

    /// <summary>Draws a texture into a GUI rectangle (pixels, top-left origin); <paramref name="uv"/> picks the part (0..1, top-left).</summary>
    public void DrawTexture(Texture texture, Rect screen, Rect uv, Color tint)
    {
        if (!frameOpen || texture is null)
            return;
        R.Texture2D tex = GpuTexture(texture);
        // Scales the 0..1 part to texels: (0.5, 0, 0.5, 1) of a 64 by 32 texture is the rectangle
        // (32, 0, 32, 32). No v flip is needed, as both sides count from the top.
        var src = new R.Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        var dst = new R.Rectangle(screen.X, screen.Y, screen.Width, screen.Height);
        R.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, ToRl(tint));
    }

    public override void Dispose()
    {
        // Unloading calls OpenGL and so needs the window's context: the owner has to dispose this
        // system before closing the window, or nothing here is unloaded. Clearing gpuReady at the
        // end makes a second call return at once.
        if (!gpuReady || !R.Raylib.IsWindowReady())
            return;
        foreach (var (_, m) in gpuMeshes)
            R.Raylib.UnloadMesh(m);
        foreach (var b in staticBatches)
            R.Raylib.UnloadMesh(b.Gpu);
        foreach (var (_, t) in gpuTextures)
            R.Raylib.UnloadTexture(t);
        if (blurTarget.Id != 0)
            R.Raylib.UnloadRenderTexture(blurTarget);
        R.Raylib.UnloadTexture(white);
        R.Raylib.UnloadShader(lit);
        R.Raylib.UnloadShader(blur);
        R.Raylib.UnloadShader(post);
        R.Raylib.UnloadShader(depth);
        UnloadShadowTargets();
        gpuMeshes.Clear();
        staticBatches.Clear();
        gpuTextures.Clear();
        gpuReady = false;
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>Sets the diffuse colour of a raylib material (for code outside this assembly without pointers).</summary>
    internal static void SetDiffuse(R.Material material, Color c) => material.Maps[0].Color = ToRl(c);

    /// <summary>The texture in one slot of a raylib material, and a shader's sampler for a slot (for the benchmark's bare loop).</summary>
    internal static void SetMap(R.Material material, int slot, R.Texture2D texture) => material.Maps[slot].Texture = texture;

    internal static R.Texture2D GetMap(R.Material material, int slot) => material.Maps[slot].Texture;

    /// <summary>
    /// The shader is passed by value, but Locs is a pointer, so the write reaches the caller's
    /// shader too. The same holds for Maps in the material helpers above.
    /// </summary>
    internal static void SetSamplerLocation(R.Shader shader, R.ShaderLocationIndex slot, string sampler) =>
        shader.Locs[(int)slot] = R.Raylib.GetShaderLocation(shader, sampler);

    /// <summary>
    /// Works for points and directions alike: (1, 2, 3) becomes (1, 2, -3). Positions sent to
    /// raylib without a Mirror matrix have to go through it.
    /// </summary>
    internal static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);

    // Colours are authored as seen (sRGB); light adds up in linear terms.
    internal static Vector3 Linear(Color c) => new(MathF.Pow(MathF.Max(c.R, 0f), 2.2f), MathF.Pow(MathF.Max(c.G, 0f), 2.2f), MathF.Pow(MathF.Max(c.B, 0f), 2.2f));

    internal static R.Color ToRl(Color c) => new(Texture.ToByte(c.R), Texture.ToByte(c.G), Texture.ToByte(c.B), Texture.ToByte(c.A));

    /// <summary>
    /// These four setters write to the lit shader only, and the locations passed in must come from
    /// loc, which was looked up in that same shader.
    /// </summary>
    private void SetVec3(int l, Vector3 v) => R.Raylib.SetShaderValue(lit, l, v, R.ShaderUniformDataType.Vec3);
    private void SetVec2(int l, Vector2 v) => R.Raylib.SetShaderValue(lit, l, v, R.ShaderUniformDataType.Vec2);
    private void SetInt(int l, int v) => R.Raylib.SetShaderValue(lit, l, v, R.ShaderUniformDataType.Int);
    private void SetFloat(int l, float v) => R.Raylib.SetShaderValue(lit, l, v, R.ShaderUniformDataType.Float);

    /// <summary>
    /// Uniform locations, looked up by name once after loading to spare the lookups on each draw.
    /// The strings must match the shader source exactly: an unknown name gives -1, which
    /// SetShaderValue ignores, so a typo shows only as a setting without effect.
    /// </summary>
    private readonly struct ShaderLocations
    {
        public readonly int ViewPos, Ambient, SunDir, SunColor, FogOn, FogColor, FogDensity, LightCount, LightPosRange, LightDirCos, LightColor, Tiling, Emission, Unlit, Bump, WorldTiling, Exposure, SunShadows, SunMatrix, SunTexel, LightShadow, SpotMatrix, SpotCount;

        public ShaderLocations(R.Shader s)
        {
            ViewPos = R.Raylib.GetShaderLocation(s, "viewPos");
            Ambient = R.Raylib.GetShaderLocation(s, "ambient");
            SunDir = R.Raylib.GetShaderLocation(s, "sunDir");
            SunColor = R.Raylib.GetShaderLocation(s, "sunColor");
            FogOn = R.Raylib.GetShaderLocation(s, "fogOn");
            FogColor = R.Raylib.GetShaderLocation(s, "fogColor");
            FogDensity = R.Raylib.GetShaderLocation(s, "fogDensity");
            LightCount = R.Raylib.GetShaderLocation(s, "lightCount");
            LightPosRange = R.Raylib.GetShaderLocation(s, "lightPosRange");
            LightDirCos = R.Raylib.GetShaderLocation(s, "lightDirCos");
            LightColor = R.Raylib.GetShaderLocation(s, "lightColor");
            Tiling = R.Raylib.GetShaderLocation(s, "tiling");
            Emission = R.Raylib.GetShaderLocation(s, "emission");
            Unlit = R.Raylib.GetShaderLocation(s, "unlit");
            Bump = R.Raylib.GetShaderLocation(s, "bump");
            WorldTiling = R.Raylib.GetShaderLocation(s, "worldTiling");
            Exposure = R.Raylib.GetShaderLocation(s, "exposure");
            SunShadows = R.Raylib.GetShaderLocation(s, "sunShadows");
            SunMatrix = R.Raylib.GetShaderLocation(s, "sunMatrix");
            SunTexel = R.Raylib.GetShaderLocation(s, "sunTexel");
            LightShadow = R.Raylib.GetShaderLocation(s, "lightShadow");
            SpotMatrix = R.Raylib.GetShaderLocation(s, "spotMatrix");
            SpotCount = R.Raylib.GetShaderLocation(s, "spotCount");
        }
    }
}

/// <summary>Counts of the last frame drawn.</summary>
public sealed class RenderStats
{
    public int VisibleRenderers { get; internal set; }
    /// <summary>
    /// A static batch raises both this and StaticBatches, so the two overlap and must not be added
    /// up.
    /// </summary>
    public int DrawCalls { get; internal set; }
    public int StaticBatches { get; internal set; }
    public int Lights { get; internal set; }

    /// <summary>Shadow-map passes drawn this frame (a still sun map that was kept counts none).</summary>
    public int ShadowPasses { get; internal set; }
    public int Lines { get; internal set; }

    /// <summary>
    /// Called at the start of Draw, so the counts of a frame can be read until the next Draw
    /// begins.
    /// </summary>
    internal void Reset()
    {
        VisibleRenderers = DrawCalls = StaticBatches = Lights = Lines = ShadowPasses = 0;
    }
}

/// <summary>Switches multisampling of the window's framebuffer at run time (the window asks for it at start).</summary>
internal static class GlMultisample
{
    private const uint GL_MULTISAMPLE = 0x809D;
    /// <summary>
    /// Set after the first failed call and kept for the life of the process, so a missing library
    /// is looked for only once.
    /// </summary>
    private static bool unavailable;

    [DllImport("libGL.so.1")]
    private static extern void glEnable(uint cap);

    [DllImport("libGL.so.1")]
    private static extern void glDisable(uint cap);

    /// <summary>
    /// Acts on the OpenGL context current on the calling thread, so it must be called with the
    /// window open; ApplyQuality does so when the level changes. Outside Linux it does nothing, and
    /// the window keeps the multisampling it started with.
    /// </summary>
    public static void Set(bool on)
    {
        if (unavailable || !OperatingSystem.IsLinux())
            return;
        try
        {
            if (on)
                glEnable(GL_MULTISAMPLE);
            else
                glDisable(GL_MULTISAMPLE);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }
}
