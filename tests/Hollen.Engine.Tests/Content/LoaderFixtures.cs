/*
 * Supplies the components and value types that the content tests name in their JSON, so that
 * loading can be checked against known fields. LoaderProbe receives the values, LoaderDoor is the
 * usual target of references, and PatrolSettings and Span are nested inside the probe. The other
 * components exist to make a type lookup fail: one is abstract, one has no parameterless
 * constructor, and two share the short name Twin. Tests match these type and field names as text,
 * so renaming or reordering them changes the expected messages.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Content
{
    public enum Mood { Calm, Alert, Hunting }

    [Flags]
    public enum Senses { None = 0, Sight = 1, Hearing = 2, Smell = 4 }

    public sealed class PatrolSettings
    {
        public float speed = 1f;
        public int[] stops = [];
        public Mood mood;
        public PatrolSettings? fallback;
    }

    public struct Span
    {
        public float min, max;
    }

    public interface IOpenable
    {
    }

    public sealed class FakeTexture : IAsset
    {
        public FakeTexture(string name) => AssetName = name;
        public string AssetName { get; }
    }

    /// <summary>One field of every kind a content file can set.</summary>
    public sealed class LoaderProbe : Component
    {
        /// <summary>
        /// The unknown-setting test expects its message to list count and then big, so these two
        /// fields stay first.
        /// </summary>
        public int count;
        public long big;
        public byte small;
        public float speed;
        public double precise;
        public bool flag;
        public string? label = "unset";
        public Mood mood;
        public Senses senses;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Quaternion rot = Quaternion.Identity;
        public Color tint;
        public LayerMask mask;
        public Rect area;
        public float[] weights = [];
        public List<string> names = new();
        public PatrolSettings patrol = new();
        public Span span;
        public Span? maybe;
        public SceneObject? target;
        public Transform? targetTransform;
        public LoaderDoor? door;
        public IOpenable? openable;
        public SceneObject[] waypoints = [];
        public List<LoaderDoor> doors = new();
        public SceneObject? prefab;
        public LoaderDoor? prefabDoor;
        public FakeTexture? texture;

        /// <summary>
        /// Private, so the tests set it by the JSON key "secret" and read it back through Secret.
        /// The default -1 differs from the 42 in the scene, so a skipped field shows.
        /// </summary>
        [Setting]
        private int secret = -1;

        [Setting]
        public float Reach { get; set; }

        public int Secret => secret;

        // What OnCreate saw: settings and references are in place before components come to life.
        [RuntimeOnly]
        public string seenAtCreate = "";

        /// <summary>
        /// With count 5 and a door on an object named D this gives "5:D"; with no door it gives
        /// "5:none".
        /// </summary>
        protected internal override void OnCreate() =>
            seenAtCreate = $"{count}:{(door != null ? door.SceneObject.Name : "none")}";
    }

    public sealed class LoaderDoor : Component, IOpenable
    {
        public float openAngle = 90f;
        public LoaderDoor? other;
        public SceneObject? spawns;
    }

    public abstract class LoaderAbstract : Component
    {
    }

    public sealed class NeedsArgument : Component
    {
        public NeedsArgument(int x) => _ = x;
    }
}

namespace Hollen.Engine.Tests.Content.Left
{
    public sealed class Twin : Component
    {
    }
}

namespace Hollen.Engine.Tests.Content.Right
{
    public sealed class Twin : Component
    {
    }
}
