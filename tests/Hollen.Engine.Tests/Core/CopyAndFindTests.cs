/*
 * Checks copying with World.Instantiate and the lookups by type, name, tag and hierarchy. Holder
 * is the component being copied and searched for; its fields mix plain values, nested data,
 * references and private state. BuildTemplate assembles a detached two-object hierarchy for the
 * template test, while the other tests create live objects through TestWorld. Inactive and
 * destroyed objects appear in the searches to pin down when they are skipped.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Core;

public class CopyAndFindTests
{
    /// <summary>
    /// A plain class held by reference, so a shallow copy would share it with the source; the copy
    /// test demands a separate instance with equal content.
    /// </summary>
    public sealed class Settings
    {
        public int Count = 1;
        public string Label = "";
    }

    private sealed class Holder : Component
    {
        public int Health = 100;
        public Settings Config = new();
        public Holder? Partner;
        public Transform? Muzzle;
        public SceneObject? Outside;
        public List<Transform> Points = new();
        public float[] Weights = Array.Empty<float>();
        /// <summary>
        /// Carries [Setting] and is copied although private. The runtime field below has no such
        /// mark and starts at 0 in a copy, even when the source holds 9.
        /// </summary>
        [Setting] private int hidden = 1;
        private int runtime;
        public float PositionAtCreate;

        public int Hidden { get => hidden; set => hidden = value; }
        public int Runtime { get => runtime; set => runtime = value; }

        /// <summary>
        /// Keeps X as it was at creation, which tells when the pose was applied: a copy placed at
        /// (3, 0, 0) records 3, or 0 if the pose came later.
        /// </summary>
        protected internal override void OnCreate() => PositionAtCreate = Transform.Position.X;
    }

    /// <summary>
    /// The muzzle is referred to as a component, as a Transform and from inside a list, so each of
    /// these forms can be checked for pointing into the copy. The numbers differ from the field
    /// defaults, such as 5 against 1 for Count, so a value that wasn't copied shows.
    /// </summary>
    private static (SceneObject root, Holder holder) BuildTemplate()
    {
        var root = new SceneObject(null, "Gun") { Tag = "Weapon" };
        var muzzle = new SceneObject(null, "Muzzle");
        muzzle.Transform.SetParent(root.Transform);
        // Set after parenting, so the offset is relative to the root whatever SetParent does to
        // the pose.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 1);
        var holder = root.AddComponent<Holder>();
        var partner = muzzle.AddComponent<Holder>();
        holder.Partner = partner;
        holder.Muzzle = muzzle.Transform;
        holder.Points.Add(muzzle.Transform);
        holder.Weights = new[] { 1f, 2f };
        holder.Config.Count = 5;
        holder.Hidden = 7;
        holder.Runtime = 9;
        return (root, holder);
    }

    [Fact]
    public void ACopyOfATemplateIsLiveNamedCloneAndPointsInsideItself()
    {
        using var t = new TestWorld();
        var (template, original) = BuildTemplate();
        var outside = t.Create("outside");
        // This object is not part of the template, so the copy has no counterpart for it and must
        // keep the original reference.
        original.Outside = outside;
        SceneObject copy = t.World.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;

        Assert.Equal("Gun(Clone)", copy.Name);
        Assert.Equal("Muzzle", copy.Transform.GetChild(0).Name);
        Assert.Equal("Weapon", copy.Tag);
        Assert.False(copy.IsTemplate);
        Assert.Equal(3f, h.PositionAtCreate); // the pose is in place before creation
        Assert.Same(copy.Transform.GetChild(0), h.Muzzle);
        Assert.Same(copy.Transform.GetChild(0).SceneObject.GetComponent<Holder>(), h.Partner);
        // The list entry must be redirected as well; copying the list as it stands would leave it
        // pointing at the template's muzzle.
        Assert.Same(h.Muzzle, h.Points[0]);
        Assert.Same(outside, h.Outside); // references outside the copy are kept
        Assert.NotSame(original.Config, h.Config);
        Assert.Equal(5, h.Config.Count);
        Assert.NotSame(original.Weights, h.Weights);
        Assert.Equal(7, h.Hidden);
        Assert.Equal(0, h.Runtime); // run-time state starts fresh
        // The root's position (3, 0, 0) plus the muzzle's local offset (0, 0, 1), without
        // rotation, gives (3, 0, 1).
        Assert.Equal(new Vector3(3, 0, 1), copy.Transform.GetChild(0).Position);
        Assert.True(template.IsTemplate);
        Assert.Null(t.World.Find("Gun")); // the template itself is not in the world
    }

    [Fact]
    public void ACopyUnderAParentAndACopyOfALiveObject()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var live = t.Create("live");
        live.Transform.Position = new Vector3(1, 2, 3);
        live.AddComponent<Holder>().Health = 42;
        // With no pose given, the copy takes over the position of its source.
        var copy = t.World.Instantiate(live);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(42, copy.GetComponent<Holder>()!.Health);
        var under = t.World.Instantiate(live, new Vector3(0, 11, 0), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, under.Transform.Parent);
        // The position passed in is in world space: (0, 11, 0) less the parent's (0, 10, 0) leaves
        // (0, 1, 0) as the local one.
        Assert.Equal(new Vector3(0, 1, 0), under.Transform.LocalPosition);
    }

    [Fact]
    public void FindingByTypeNameAndTag()
    {
        using var t = new TestWorld();
        var a = t.Create("a");
        a.Tag = "Player";
        var first = a.AddComponent<Holder>();
        var b = t.Create("b");
        var second = b.AddComponent<Holder>();
        var hidden = t.Create("hidden");
        hidden.AddComponent<Holder>();
        hidden.SetActive(false);

        Assert.Same(first, t.World.FindObjectOfType<Holder>());
        Assert.Same(first, t.World.FindObjectOfType<Component>()); // derived kinds count
        // Results come in creation order and leave out the holder on the inactive object; asking
        // for inactive ones raises the count from 2 to 3.
        Assert.Equal(new[] { first, second }, t.World.FindObjectsOfType<Holder>());
        Assert.Equal(3, t.World.FindObjectsOfType<Holder>(includeInactive: true).Length);
        Assert.Same(b, t.World.Find("b"));
        Assert.Null(t.World.Find("hidden"));
        Assert.Same(a, t.World.FindWithTag("Player"));
        Assert.Empty(t.World.FindObjectsWithTag("Enemy"));

        EngineObject.Destroy(a);
        // The step lets Destroy take effect before the next search, which then finds second as the
        // first match left.
        t.Step();
        Assert.Same(second, t.World.FindObjectOfType<Holder>());
    }

    [Fact]
    public void ComponentLookupsInChildrenAndParents()
    {
        using var t = new TestWorld();
        var root = t.Create("root");
        var mid = t.Create("mid");
        var leaf = t.Create("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var h = leaf.AddComponent<Holder>();
        Assert.Same(h, root.GetComponentInChildren<Holder>());
        // The upward search starts at the object itself, so leaf finds its own holder. Root has
        // none and its children aren't considered, so it gets null.
        Assert.Same(h, leaf.GetComponentInParent<Holder>());
        Assert.Null(root.GetComponentInParent<Holder>());
        // Only mid is switched off, yet the holder on leaf drops out of the search, because an
        // inactive ancestor makes the objects below it inactive too.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Holder>());
        Assert.Same(h, root.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Same(root.Transform, leaf.Transform.Root);
    }
}
