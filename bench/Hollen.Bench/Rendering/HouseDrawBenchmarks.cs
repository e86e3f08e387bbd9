/*
 * Compares a full game frame in the house with a bare loop over the static batches the engine
 * itself has built. Setup has to play the game into the house before it can take those batches and
 * the player's camera, so the order there is window, systems, content, landing scene, house, then
 * the bare loop's shader. Both benchmarks share the window and the batch meshes. The bare view is
 * fixed at the end of Setup, while the engine's world plays on with each measured frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Bench.Game;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Game;
using R = Raylib_cs;

namespace Hollen.Bench.Rendering;

/// <summary>
/// One drawn frame of the story house at 1280x720 from the bedroom where the player wakes (the
/// whole game: AI, physics, lights, shadows, GUI), against a bare raylib loop drawing the same
/// merged static geometry with the same shader from the same camera. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Hollen.Bench -- --filter '*HouseDrawBenchmarks*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class HouseDrawBenchmarks
{
    private World world = null!;
    private R.Shader shader;
    private R.Material material;
    /// <summary>
    /// Mesh handles taken from the engine's RenderSystem, not uploaded here, so they are usable
    /// only while that system lives.
    /// </summary>
    private (R.Mesh Mesh, Color Color)[] batches = null!;
    private R.Camera3D camera;
    private int lightCount, ambient, sunDir, sunColor, tiling, viewPos, fogOn;

    [GlobalSetup]
    public void Setup()
    {
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.SetConfigFlags(R.ConfigFlags.HiddenWindow);
        R.Raylib.InitWindow(1280, 720, "bench");
        R.Raylib.SetTargetFPS(0);
        // Registered before any scene is loaded, so the game's component types are known by then.
        ComponentTypes.Register(GameAssembly.Assembly);
        world = new World(new WorldOptions { Seed = 1 });
        world.AddSystem(new InputSystem());
        world.AddSystem(new GuiSystem());
        world.AddSystem(new RenderSystem(RenderBackend.Raylib));
        BenchContent.AddSound(world);
        // The scene is tried only if attaching the content succeeded, so error holds the message
        // of whichever step failed.
        if (!ContentSetup.Attach(world, BenchContent.Find(), out string error) || !world.Scenes.LoadNow("landing", out error))
            throw new InvalidOperationException(error);
        // The house is reached through the landing scene rather than loaded directly. The 120
        // frames below give the change two simulated seconds, and the name check catches a run
        // that never got there.
        PlayLevelOnStart.Add(world, "house");
        for (int i = 0; i < 120; i++)
            world.Frame(1f / 60f);
        if (world.Scenes.CurrentName != "house")
            throw new InvalidOperationException("the house did not load");
        // Taken only after the house is loaded and has run; ToArray keeps a fixed list for the
        // bare loop.
        batches = world.GetSystem<RenderSystem>()!.StaticBatchMeshes().ToArray();
        Transform view = world.Find(RunEnd.PlayerName)!.GetComponentInChildren<Hollen.Engine.Camera>()!.Transform;
        // The engine mirrors both the batches and the view; unmirrored, the bare loop sees the same.
        Vector3 eye = view.Position, ahead = view.Position + view.Forward;
        // raylib wants a point to look at rather than a direction, hence the eye position plus the
        // forward vector.
        camera = new R.Camera3D { Position = eye, Target = ahead, Up = Vector3.UnitY, FovY = 60f, Projection = R.CameraProjection.Perspective };
        shader = R.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        material = R.Raylib.LoadMaterialDefault();
        material.Shader = shader;
        lightCount = R.Raylib.GetShaderLocation(shader, "lightCount");
        ambient = R.Raylib.GetShaderLocation(shader, "ambient");
        sunDir = R.Raylib.GetShaderLocation(shader, "sunDir");
        sunColor = R.Raylib.GetShaderLocation(shader, "sunColor");
        tiling = R.Raylib.GetShaderLocation(shader, "tiling");
        viewPos = R.Raylib.GetShaderLocation(shader, "viewPos");
        fogOn = R.Raylib.GetShaderLocation(shader, "fogOn");
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibMergedHouse()
    {
        R.Raylib.BeginDrawing();
        R.Raylib.ClearBackground(new R.Color(10, 14, 24, 255));
        R.Raylib.BeginMode3D(camera);
        // No lamps and no fog here: ambient and sun colour are the only light values the loop
        // supplies.
        R.Raylib.SetShaderValue(shader, lightCount, 0, R.ShaderUniformDataType.Int);
        R.Raylib.SetShaderValue(shader, fogOn, 0, R.ShaderUniformDataType.Int);
        R.Raylib.SetShaderValue(shader, viewPos, camera.Position, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, ambient, new Vector3(0.1f), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, sunDir, new Vector3(0, -1, 0), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, sunColor, new Vector3(0.3f), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, tiling, Vector2.One, R.ShaderUniformDataType.Vec2);
        foreach (var (mesh, colour) in batches)
        {
            RenderSystem.SetDiffuse(material, colour);
            // The merged vertices already stand in world space, so no model matrix is needed and
            // each batch costs one draw.
            R.Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        R.Raylib.EndMode3D();
        R.Raylib.EndDrawing();
    }

    /// <summary>
    /// Each call advances the same game by 1/60 s, so successive samples see AI and physics in
    /// different states.
    /// </summary>
    [Benchmark]
    public void EngineFrameHouse() => world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Frees the engine's graphics resources, while the context still exists.
        world.GetSystem<RenderSystem>()!.Dispose();
        R.Raylib.CloseWindow();
    }
}
