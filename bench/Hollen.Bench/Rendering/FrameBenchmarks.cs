/*
 * Times the engine's frame against a hand-written raylib loop over one shared box layout. Setup
 * opens the window first, because shaders and meshes need its graphics context, then builds two
 * engine worlds that differ only in whether their boxes are static, and last prepares the bare
 * loop's shader, mesh, matrices and uniform locations. Boxes feeds both sides, but the camera,
 * lights and fog density are written out once in Build and again for the bare loop, so they have
 * to be changed together. The bare side negates z throughout to match the engine's mirrored
 * drawing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using R = Raylib_cs;

namespace Hollen.Bench.Rendering;

/// <summary>
/// One frame of 2,000 boxes, 4 spot lights and fog at 1280x720: the engine's whole frame against
/// a bare raylib loop drawing the same boxes with the same shader and uniforms. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Hollen.Bench -- --filter '*FrameBenchmarks*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class FrameBenchmarks
{
    /// <summary>
    /// 50 by 40 gives the 2,000 boxes; the models array is sized from the same product.
    /// </summary>
    private const int Columns = 50, Rows = 40;
    private static readonly Color red = Color.FromHex("#C0392B");
    private World world = null!;
    private World staticWorld = null!;
    private R.Shader shader;
    private R.Material material;
    private R.Mesh box;
    private Matrix4x4[] models = null!;
    private R.Camera3D camera;
    /// <summary>
    /// Uniform locations belong to this one shader and are looked up once in Setup, so the timed
    /// loop does no name lookups. raylib gives -1 for a name the shader does not have.
    /// </summary>
    private int lightCount, posRange, dirCos, colour, fogOn, fogColor, fogDensity, viewPos, ambient, sunDir, sunColor, tiling, exposure;

    /// <summary>The hidden 1280x720 window the drawing benchmarks run in, frames unthrottled.</summary>
    internal static void OpenWindow()
    {
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        // Window flags are read when the window is created, so this must come before InitWindow.
        R.Raylib.SetConfigFlags(R.ConfigFlags.HiddenWindow);
        R.Raylib.InitWindow(1280, 720, "bench");
        // Zero removes the frame cap; with one, EndDrawing would sleep and the sleep would be
        // counted as drawing time.
        R.Raylib.SetTargetFPS(0);
    }

    [GlobalSetup]
    public void Setup()
    {
        OpenWindow();
        world = Build(isStatic: false);
        staticWorld = Build(isStatic: true);

        shader = R.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        material = R.Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // One uploaded mesh serves all the boxes of the bare loop; only the model matrix changes
        // between draws.
        box = RenderSystem.Upload(Hollen.Engine.Mesh.Primitive(PrimitiveType.Box).Positions, Hollen.Engine.Mesh.Primitive(PrimitiveType.Box).Normals, Hollen.Engine.Mesh.Primitive(PrimitiveType.Box).Uvs, Hollen.Engine.Mesh.Primitive(PrimitiveType.Box).Indices);
        models = new Matrix4x4[Columns * Rows];
        int k = 0;
        // With row vectors the left factor applies first: move the box, then negate z, so a box at
        // z = 4 lands at z = -4. The transpose turns the result into the column-vector form raylib
        // takes.
        foreach (var (p, _) in Boxes())
            models[k++] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p) * Matrix4x4.CreateScale(1f, 1f, -1f));
        // The camera from Build with z negated: (0, 18, -20) looking at (0, 0, 40) becomes (0, 18,
        // 20) looking at (0, 0, -40).
        camera = new R.Camera3D { Position = new Vector3(0, 18, 20), Target = new Vector3(0, 0, -40), Up = Vector3.UnitY, FovY = 60f, Projection = R.CameraProjection.Perspective };
        lightCount = R.Raylib.GetShaderLocation(shader, "lightCount");
        posRange = R.Raylib.GetShaderLocation(shader, "lightPosRange");
        dirCos = R.Raylib.GetShaderLocation(shader, "lightDirCos");
        colour = R.Raylib.GetShaderLocation(shader, "lightColor");
        fogOn = R.Raylib.GetShaderLocation(shader, "fogOn");
        fogColor = R.Raylib.GetShaderLocation(shader, "fogColor");
        fogDensity = R.Raylib.GetShaderLocation(shader, "fogDensity");
        viewPos = R.Raylib.GetShaderLocation(shader, "viewPos");
        ambient = R.Raylib.GetShaderLocation(shader, "ambient");
        sunDir = R.Raylib.GetShaderLocation(shader, "sunDir");
        sunColor = R.Raylib.GetShaderLocation(shader, "sunColor");
        tiling = R.Raylib.GetShaderLocation(shader, "tiling");
        exposure = R.Raylib.GetShaderLocation(shader, "exposure");
    }

    /// <summary>
    /// Yields the grid row by row, 2 units apart: x runs from -50 (c = 0) to 48 (c = 49) and z from
    /// 0 to 78. Colours follow r + c modulo 4, so direct neighbours differ.
    /// </summary>
    private static IEnumerable<(Vector3 Position, Color Colour)> Boxes()
    {
        Color[] colours = { Color.FromHex("#C0392B"), Color.FromHex("#27AE60"), Color.FromHex("#2980B9"), Color.FromHex("#F1C40F") };
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
                yield return (new Vector3((c - Columns / 2) * 2f, 0.5f, r * 2f), colours[(r + c) % colours.Length]);
        }
    }

    private static World Build(bool isStatic)
    {
        var w = new World(new WorldOptions { Seed = 1 });
        w.Prefs.SetInt(QualityState.PrefKey, 2); // no multisampling, as in the bare loop
        w.AddSystem(new RenderSystem(RenderBackend.Raylib));
        var cam = w.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 18, -20);
        cam.Transform.LookAt(new Vector3(0, 0, 40));
        cam.AddComponent<Camera>();
        // No skybox, since the bare loop only clears the background.
        w.Graphics.Settings.Skybox = null;
        w.Graphics.Settings.Fog = true;
        w.Graphics.Settings.FogDensity = 0.02f;
        foreach (var (p, c) in Boxes())
        {
            var o = w.CreateObject("box");
            o.IsStatic = isStatic;
            o.Transform.Position = p;
            // Each box gets a Material of its own, even where the colour is the same as another's.
            o.AddComponent<MeshRenderer>().Material = new Hollen.Engine.Material(c);
        }
        for (int i = 0; i < 4; i++)
        {
            var l = w.CreateObject("spot");
            // The lights stand at x = -30, -10, 10, 30 and z = 20, 30, 40, 50; BareRaylib repeats
            // this formula with z negated.
            l.Transform.Position = new Vector3(-30 + i * 20, 8, 20 + i * 10);
            l.Transform.Rotation = Quat.Euler(80, 0, 0);
            var light = l.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Range = 25f;
            light.SpotAngle = 60f;
            light.Intensity = 2f;
        }
        return w;
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        R.Raylib.BeginDrawing();
        R.Raylib.ClearBackground(new R.Color(48, 76, 120, 255));
        R.Raylib.BeginMode3D(camera);
        // Eight slots are uploaded but four are filled; lightCount carries the number in use. The
        // stack allocation keeps garbage out of the timed loop.
        Span<Vector4> pr = stackalloc Vector4[8], dc = stackalloc Vector4[8], lc = stackalloc Vector4[8];
        for (int i = 0; i < 4; i++)
        {
            pr[i] = new Vector4(-30 + i * 20, 8, -(20 + i * 10), 25f);
            // The direction is the 80 degree pitch from Build: -sin 80 = -0.985 down and cos 80 =
            // 0.174 forward, negated by the mirroring. The cosine takes 30 degrees, half of the 60
            // degree SpotAngle.
            dc[i] = new Vector4(0, -0.985f, -0.174f, MathF.Cos(30f * Mathx.Deg2Rad));
            lc[i] = new Vector4(2f, 2f, 2f, 1f);
        }
        R.Raylib.SetShaderValue(shader, lightCount, 4, R.ShaderUniformDataType.Int);
        R.Raylib.SetShaderValueV(shader, posRange, pr, R.ShaderUniformDataType.Vec4, 8);
        R.Raylib.SetShaderValueV(shader, dirCos, dc, R.ShaderUniformDataType.Vec4, 8);
        R.Raylib.SetShaderValueV(shader, colour, lc, R.ShaderUniformDataType.Vec4, 8);
        R.Raylib.SetShaderValue(shader, fogOn, 1, R.ShaderUniformDataType.Int);
        R.Raylib.SetShaderValue(shader, fogColor, new Vector3(0.5f), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, fogDensity, 0.02f, R.ShaderUniformDataType.Float);
        R.Raylib.SetShaderValue(shader, viewPos, camera.Position, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, ambient, new Vector3(0.2f), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, sunDir, new Vector3(0, -1, 0), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, sunColor, Vector3.Zero, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, tiling, Vector2.One, R.ShaderUniformDataType.Vec2);
        R.Raylib.SetShaderValue(shader, exposure, 1f, R.ShaderUniformDataType.Float);
        for (int i = 0; i < models.Length; i++)
        {
            // Set again for each box, so every draw also carries the cost of a material write.
            RenderSystem.SetDiffuse(material, red);
            R.Raylib.DrawMesh(box, material, models[i]);
        }
        R.Raylib.EndMode3D();
        // Submits the frame and swaps the buffers, so both are part of the measured time.
        R.Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineFrameDynamicBoxes() => world.Frame(1f / 60f);

    [Benchmark]
    public void EngineFrameStaticBoxes() => staticWorld.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The render systems go before the window, because closing it destroys the graphics
        // context their resources live in.
        world.GetSystem<RenderSystem>()!.Dispose();
        staticWorld.GetSystem<RenderSystem>()!.Dispose();
        R.Raylib.CloseWindow();
    }
}
