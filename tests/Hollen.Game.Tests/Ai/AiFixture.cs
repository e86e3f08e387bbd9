using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Ai;

/// <summary>
/// A headless world stepped at 50 frames per second with one physics step per frame: a floor,
/// walls as static boxes, a player and node-AI agents built the way the Hollen's template is.
/// </summary>
internal sealed class AiFixture : IDisposable
{
    public const int PlayerLayer = 9;
    public const int AgentLayer = 10;
    public const float Dt = 0.02f;

    public readonly World World;
    public readonly SteppingHost Host;

    public AiFixture(int seed = 3, float floor = 30f)
    {
        World = new World(new WorldOptions { Seed = seed });
        World.Time.FixedDeltaTime = Dt;
        Host = new SteppingHost(World, Dt);
        Box("Floor", new Vector3(-floor, -1f, -floor), new Vector3(floor, 0f, floor));
    }

    public float Now => World.Time.Time;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps whole frames for about that many seconds.</summary>
    public void Run(float seconds) => Host.RunFor(seconds);

    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f) => Host.StepUntil(condition, (int)(maxSeconds / Dt));

    /// <summary>A static box between two corners (walls, floors); walls are on the default layer.</summary>
    public SceneObject Box(string name, Vector3 min, Vector3 max, int layer = 0)
    {
        SceneObject o = World.CreateObject(name);
        o.IsStatic = true;
        o.Layer = layer;
        o.Transform.Position = (min + max) * 0.5f;
        o.AddComponent<BoxCollider>().Size = max - min;
        return o;
    }

    /// <summary>A wall along x at <paramref name="z"/> from x0 to x1, 3 high.</summary>
    public SceneObject WallX(float x0, float x1, float z) => Box("Wall", new Vector3(x0, 0f, z - 0.1f), new Vector3(x1, 3f, z + 0.1f));

    public SceneObject Player(Vector3 at)
    {
        SceneObject p = World.CreateObject("Character_Salary(Clone)");
        p.Tag = "Player";
        p.Layer = PlayerLayer;
        p.Transform.Position = at;
        BoxCollider c = p.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.6f, 1.8f, 0.6f);
        c.Center = new Vector3(0f, 0.9f, 0f);
        return p;
    }

    /// <summary>An agent standing at <paramref name="at"/> facing +z (or <paramref name="yaw"/>), tuned for quick tests.</summary>
    public node_AIMovement Agent(Vector3 at, AIType type = AIType.guard, float yaw = 0f, string name = "Agent", Action<node_AIMovement>? setup = null)
    {
        SceneObject o = World.CreateObject(name);
        o.SetActive(false);
        o.Tag = "Enemy";
        o.Layer = AgentLayer;
        o.Transform.Position = at;
        o.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        NavMeshAgent nav = o.AddComponent<NavMeshAgent>();
        nav.Acceleration = 50f;
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        CapsuleCollider col = o.AddComponent<CapsuleCollider>();
        col.Center = new Vector3(0f, 1f, 0f);
        col.Height = 2f;
        col.Radius = 0.35f;
        SceneObject eyes = World.CreateObject("Eyes");
        eyes.Transform.SetParent(o.Transform, false);
        eyes.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.2f);
        SceneObject cone = World.CreateObject("Cone");
        cone.Transform.SetParent(o.Transform, false);
        cone.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        MeshRenderer mark = cone.AddComponent<MeshRenderer>();
        mark.Enabled = false;

        node_AIMovement ai = o.AddComponent<node_AIMovement>();
        ai.aiType = type;
        ai.interactionLayers = LayerMask.Of(0, PlayerLayer);
        ai.enemyLayers = LayerMask.Of(AgentLayer);
        ai.detectionSettings.myEyes = eyes.Transform;
        ai.detectionSettings.heightOffset = 1f;
        ai.detectionSettings.alertOtherAgents = false;
        ai.markerSettings.myMark = mark;
        ai.speedSettings.walkSpeed = 1.5f;
        ai.speedSettings.chaseSpeed = 3f;
        ai.distanceSettings.stoppingDistanceLow = ai.distanceSettings.stoppingDistanceHigh = 2f;
        setup?.Invoke(ai);
        o.SetActive(true);
        return ai;
    }

    public SceneObject Point(string name, Vector3 at)
    {
        SceneObject o = World.CreateObject(name);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>How many log lines say exactly this, and at which level the last one was.</summary>
    public int LogCount(string line) => World.Log.Lines.Count(l => l.Text == line);

    public LogLevel? LogLevelOf(string line) => World.Log.Lines.LastOrDefault(l => l.Text == line) is { Text: not null } l ? l.Level : null;

    public void Dispose() => World.Dispose();

    /// <summary>A world with the shipped content and the game's components, as a headless run has it.</summary>
    public static World ContentWorld(int seed)
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        var w = new World(new WorldOptions { Seed = seed });
        w.AddSystem(new AudioSystem());
        w.AddSystem(new RenderSystem(RenderBackend.Null));
        Assert.True(ContentSetup.Attach(w, ContentFolder.DefaultRoot, out string error), error);
        w.Time.FixedDeltaTime = Dt;
        return w;
    }
}
