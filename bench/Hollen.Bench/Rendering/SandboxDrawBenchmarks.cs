/*
 * Draws the sandbox twice over: through the engine, and through a bare loop working from a copy of
 * the level's renderers. Setup loads the level, adds a camera and lamps, runs a few frames, and
 * then records meshes, model matrices, lights and the sun's shadow fit for Bare. Those recordings
 * stay fixed, while material looks, sun colour, ambient and fog are read from the live world on
 * each bare frame. The four benchmarks share that world and its sun, and differ in whether the
 * shadow pass runs. World positions are mirrored on their way to raylib, but the shadow fit is
 * computed unmirrored and corrected when its matrices are used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Bench.Game;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Game;
using R = Raylib_cs;

namespace Hollen.Bench.Rendering;

/// <summary>
/// The shipped sandbox drawn at 1280x720 with the sun's shadows and 8 lamps, quality "High":
/// the engine's whole frame against a bare raylib loop that draws the same renderers (one draw
/// each) with the same shader, lights and shadow pass. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Hollen.Bench -- --filter '*SandboxDrawBenchmarks*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SandboxDrawBenchmarks
{
    /// <summary>
    /// Used for both the depth target and FitSun, which must agree for the texel size to fit the
    /// map.
    /// </summary>
    private const int ShadowResolution = 2048;

    private World world = null!;
    private Light sun = null!;
    /// <summary>
    /// Mesh and Model are fixed at setup; Look refers to the engine's own material, so later
    /// changes to it show in the bare loop.
    /// </summary>
    private readonly List<(R.Mesh Mesh, Matrix4x4 Model, Hollen.Engine.Material Look)> items = new();
    private R.Shader lit, depth;
    private R.Material litMaterial, depthMaterial;
    private R.RenderTexture2D shadowMap;
    private R.Camera3D camera;
    private SunShadowFrame sunFrame;
    private Vector3 eye;
    private readonly Vector4[] lightPosRange = new Vector4[8], lightDirCos = new Vector4[8], lightColor = new Vector4[8];

    [GlobalSetup]
    public void Setup()
    {
        FrameBenchmarks.OpenWindow();
        ComponentTypes.Register(GameAssembly.Assembly);
        world = new World(new WorldOptions { Seed = 1 });
        world.Prefs.SetInt(QualityState.PrefKey, 3);
        world.AddSystem(new GuiSystem());
        world.AddSystem(new RenderSystem(RenderBackend.Raylib));
        BenchContent.AddSound(world);
        if (!ContentSetup.Attach(world, BenchContent.Find(), out string error) || !world.Scenes.LoadNow("sandbox", out error))
            throw new InvalidOperationException(error);
        var cam = world.CreateObject("Bench camera");
        cam.Tag = "MainCamera";
        eye = new Vector3(-4f, 2.2f, -14f);
        cam.Transform.Position = eye;
        cam.Transform.LookAt(new Vector3(2f, 1f, 14f));
        cam.AddComponent<Camera>().FieldOfView = 60f;
        // Eight lamps about the houses and the path between them.
        for (int i = 0; i < 8; i++)
        {
            var lamp = world.CreateObject("Lamp " + i);
            // Lamps run from x = -16 to 15.5, with z cycling through 6, 10 and 14.
            lamp.Transform.Position = new Vector3(-16f + i * 4.5f, 2.5f, 6f + (i % 3) * 4f);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 8f;
            l.Intensity = 1.2f;
            l.Color = new Color(1f, 0.8f, 0.55f);
        }
        // Lets the level run before its renderers, lights and sun are read below.
        for (int i = 0; i < 10; i++)
            world.Frame(1f / 60f);
        sun = world.Graphics.Settings.Sun ?? throw new InvalidOperationException("the sandbox has no sun");

        // The bare loop's copy of the level: every live mesh renderer as it stands now.
        var meshes = new Dictionary<Hollen.Engine.Mesh, R.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (Renderer r in world.Graphics.Renderers)
        {
            // Keeps visible mesh renderers that have a material; each one kept becomes a single
            // draw in Bare.
            if (r is not MeshRenderer mr || r.Material is null || !r.IsVisible)
                continue;
            Hollen.Engine.Mesh m = mr.DrawnMesh;
            // Keyed by reference, so a mesh shared by many renderers is uploaded once and its
            // handle reused.
            if (!meshes.TryGetValue(m, out R.Mesh gpu))
                meshes[m] = gpu = RenderSystem.Upload(m.Positions, m.Normals, m.Uvs, m.Indices);
            // Local to world first, then the mirror, then the transpose raylib needs.
            items.Add((gpu, Matrix4x4.Transpose(r.Transform.LocalToWorld * RenderSystem.Mirror), r.Material));
        }
        lit = R.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // Ties the shader's texture1 to the metalness slot, material map 1, where Bare puts the
        // shadow map.
        RenderSystem.SetSamplerLocation(lit, R.ShaderLocationIndex.MapMetalness, "texture1");
        depth = R.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        litMaterial = R.Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = R.Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        shadowMap = RenderSystem.LoadDepthTarget(ShadowResolution, ShadowResolution);
        // Repeats the target given to LookAt above; change both or the two sides see different
        // views.
        Vector3 fwd = Vector3.Normalize(new Vector3(2f, 1f, 14f) - eye);
        camera = new R.Camera3D { Position = RenderSystem.M(eye), Target = RenderSystem.M(eye + fwd), Up = Vector3.UnitY, FovY = 60f, Projection = R.CameraProjection.Perspective };
        // Takes the unmirrored eye and direction. The step comes to 2048 / 32 = 64 texels.
        sunFrame = ShadowMath.FitSun(eye, fwd, 60f, 1280f / 720f, 30f, sun.Transform.Forward, ShadowResolution, stepTexels: ShadowResolution / 32);
        int k = 0;
        foreach (Light l in world.Graphics.Lights)
        {
            // Takes the first eight point lights in list order, as many as the arrays hold. Point
            // lights belonging to the level itself would count towards the eight.
            if (l.Type != LightType.Point || k == 8)
                continue;
            lightPosRange[k] = new Vector4(RenderSystem.M(l.Transform.Position), l.Range);
            // No cosine is below -1, so a cone limit of -2 leaves no direction outside and the
            // light shines all round.
            lightDirCos[k] = new Vector4(0, 0, 1, -2f);
            lightColor[k] = new Vector4(RenderSystem.Linear(l.Color) * l.Intensity, 1f);
            k++;
        }
    }

    // Uniform locations looked up once, as any real loop would.
    private readonly Dictionary<string, int> locations = new();
    /// <summary>
    /// Caches locations of the lit shader only; a name that is not found is cached as -1 too.
    /// </summary>
    private int Loc(string name)
    {
        if (!locations.TryGetValue(name, out int l))
            locations[name] = l = R.Raylib.GetShaderLocation(lit, name);
        return l;
    }

    /// <summary>
    /// The argument's C# type picks the uniform type, so a float uniform needs a float: "exposure"
    /// takes 1f, as a plain 1 would go out as an int.
    /// </summary>
    private void Set(string name, float v) => R.Raylib.SetShaderValue(lit, Loc(name), v, R.ShaderUniformDataType.Float);
    private void Set(string name, int v) => R.Raylib.SetShaderValue(lit, Loc(name), v, R.ShaderUniformDataType.Int);
    private void Set(string name, Vector3 v) => R.Raylib.SetShaderValue(lit, Loc(name), v, R.ShaderUniformDataType.Vec3);
    private void Set(string name, Vector2 v) => R.Raylib.SetShaderValue(lit, Loc(name), v, R.ShaderUniformDataType.Vec2);

    private void Bare(bool shadows)
    {
        R.Raylib.BeginDrawing();
        R.Raylib.ClearBackground(new R.Color(120, 160, 220, 255));
        if (shadows)
        {
            R.Raylib.BeginTextureMode(shadowMap);
            // Clears the target's depth along with its colour, so depths from the last frame do
            // not linger.
            R.Raylib.ClearBackground(R.Color.White);
            // Must follow BeginTextureMode, which loads matrices of its own and would overwrite
            // these.
            R.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(sunFrame.Projection));
            // The models are already mirrored, so the mirror is applied again to undo it before
            // the sun's unmirrored view: z = 5 was drawn as -5 and becomes 5 again.
            R.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(RenderSystem.Mirror * sunFrame.View));
            R.Rlgl.EnableDepthTest();
            // With culling off, triangles facing either way write depth.
            R.Rlgl.DisableBackfaceCulling();
            foreach (var (mesh, model, _) in items)
                R.Raylib.DrawMesh(mesh, depthMaterial, model);
            // Flushes pending batched drawing while the shadow pass's state still holds; only then
            // are culling and depth test put back.
            R.Rlgl.DrawRenderBatchActive();
            R.Rlgl.EnableBackfaceCulling();
            R.Rlgl.DisableDepthTest();
            R.Raylib.EndTextureMode();
        }
        // Sets the camera's matrices and turns the depth test back on after the shadow pass.
        R.Raylib.BeginMode3D(camera);
        var s = world.Graphics.Settings;
        Set("viewPos", camera.Position);
        Set("ambient", RenderSystem.Linear(s.AmbientLight));
        Set("sunDir", Vector3.Normalize(RenderSystem.M(sun.Transform.Forward)));
        Set("sunColor", RenderSystem.Linear(sun.Color) * sun.Intensity);
        Set("fogOn", s.Fog ? 1 : 0);
        Set("fogColor", new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        Set("fogDensity", s.FogDensity);
        Set("exposure", 1f);
        Set("sunShadows", shadows ? 1 : 0);
        Set("sunTexel", sunFrame.TexelSize);
        // The same undoing of the mirror as in the shadow pass, so a drawn position finds its
        // place in the shadow map.
        R.Raylib.SetShaderValueMatrix(lit, Loc("sunMatrix"), Matrix4x4.Transpose(RenderSystem.Mirror * sunFrame.ViewProjection));
        Set("lightCount", 8);
        R.Raylib.SetShaderValueV(lit, Loc("lightPosRange"), lightPosRange, R.ShaderUniformDataType.Vec4, 8);
        R.Raylib.SetShaderValueV(lit, Loc("lightDirCos"), lightDirCos, R.ShaderUniformDataType.Vec4, 8);
        R.Raylib.SetShaderValueV(lit, Loc("lightColor"), lightColor, R.ShaderUniformDataType.Vec4, 8);
        // Slot 0 holds the default white texture at this point. The loop overwrites the slot, so
        // it is restored after the last draw; otherwise the next frame would take some item's
        // texture for white.
        R.Texture2D white = RenderSystem.GetMap(litMaterial, 0);
        // Without shadows the slot gets white, so the map from an earlier shadowed frame is not
        // left bound.
        RenderSystem.SetMap(litMaterial, 1, shadows ? shadowMap.Depth : white);
        RenderSystem render = world.GetSystem<RenderSystem>()!;
        foreach (var (mesh, model, look) in items)
        {
            // White also stands in when a texture has no GPU copy to be found.
            RenderSystem.SetMap(litMaterial, 0, look.Texture is { } t && render.TryGetGpuTexture(t, out R.Texture2D g) ? g : white);
            RenderSystem.SetDiffuse(litMaterial, look.Color);
            // Uniforms keep their value between draws, so each item sets all of these, even to
            // zero; otherwise it would inherit the previous item's look.
            Set("tiling", look.Tiling);
            Set("worldTiling", look.WorldTiling);
            Set("bump", look.Texture is null ? 0f : look.Bump);
            Set("emission", new Vector3(look.Emission.R, look.Emission.G, look.Emission.B));
            Set("unlit", look.Unlit ? 1 : 0);
            R.Raylib.DrawMesh(mesh, litMaterial, model);
        }
        RenderSystem.SetMap(litMaterial, 0, white);
        R.Raylib.EndMode3D();
        R.Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibWithShadows() => Bare(shadows: true);

    [Benchmark]
    public void BareRaylibWithoutShadows() => Bare(shadows: false);

    [Benchmark]
    public void EngineWithShadows()
    {
        // Set on each call because the other engine benchmark switches the same sun off.
        sun.Shadows = true;
        world.Frame(1f / 60f);
    }

    [Benchmark]
    public void EngineWithoutShadows()
    {
        sun.Shadows = false;
        world.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Render system first, then the world, and the window last, since its graphics context
        // must outlive the resources made in it.
        world.GetSystem<RenderSystem>()!.Dispose();
        world.Dispose();
        R.Raylib.CloseWindow();
    }
}
