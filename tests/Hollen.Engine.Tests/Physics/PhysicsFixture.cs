/*
 * Builds worlds and simple colliders for the physics tests and records the callbacks they receive.
 * Floor and DynamicBox both go through Box, which names, places and turns the object before it
 * adds the collider. The world's fixed step and the host's frame are both 0.02 seconds, so tests
 * can count one physics step for each host step. PhysicsRecorder turns callbacks into short
 * strings, so a test can compare a whole sequence at once.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsFixture
{
    public static World NewWorld()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        w.Time.FixedDeltaTime = 0.02f;
        return w;
    }

    public static SteppingHost Host(World w) => new(w, 0.02f);

    public static BoxCollider Box(World w, string name, Vector3 pos, Vector3 size, Quaternion? rot = null, int layer = 0)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = pos;
        if (rot is { } r)
            o.Transform.Rotation = r;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    /// <summary>
    /// The box is one unit high and centred half a unit below top, so its upper face lies at top:
    /// with top 0 it spans y from -1 to 0.
    /// </summary>
    public static BoxCollider Floor(World w, float top = 0f, float size = 40f) =>
        Box(w, "Floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size));

    public static Rigidbody DynamicBox(World w, string name, Vector3 pos, float size = 1f, float mass = 1f)
    {
        var b = Box(w, name, pos, new Vector3(size));
        var rb = b.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Writes every physics callback (and the per-step callback) into a shared log.</summary>
internal sealed class PhysicsRecorder : Component
{
    /// <summary>
    /// Give two recorders the same list and the entries show the order of calls across both
    /// objects.
    /// </summary>
    public List<string> Log = new();
    public bool LogSteps = false;
    public Collision? LastEnter;

    protected internal override void OnFixedUpdate()
    {
        if (LogSteps)
            Log.Add("step");
    }

    protected internal override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.SceneObject.Name);
    protected internal override void OnTriggerStay(Collider other) => Log.Add("stay " + other.SceneObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.SceneObject.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        LastEnter = collision;
        Log.Add("hit " + collision.SceneObject.Name);
    }

    protected internal override void OnCollisionExit(Collision collision) => Log.Add("part " + collision.SceneObject.Name);
}
