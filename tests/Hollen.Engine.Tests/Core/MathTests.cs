/*
 * Fixes the conventions of the maths helpers: the signs of rotations, angle wrapping, clamping,
 * random ranges and hex colours, along with how transforms combine through a hierarchy. Most tests
 * call static helpers directly and compare with hand-worked values, using a small tolerance where
 * trigonometry rounds. The hierarchy tests need a TestWorld because transforms belong to scene
 * objects, and they read poses back straight after setting them without stepping a frame.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Compares by distance because rotated vectors come out slightly off their exact values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // positive yaw turns forward toward +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]  // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll leaves forward alone
    public void EulerAnglesTurnForwardAsTheGameExpects(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Quat.Euler(x, y, z)));

    /// <summary>
    /// Forward lies on the roll axis and can't show the sign of a roll, so the right vector is
    /// checked instead.
    /// </summary>
    [Fact]
    public void RollTurnsRightTowardUp() => Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 0, 90)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 359.5f, 0)]
    [InlineData(300, 90, 180)]
    public void EulerReadBackIsIn0To360AndRoundTrips(float x, float y, float z)
    {
        Quaternion q = Quat.Euler(x, y, z);
        Vector3 e = Quat.ToEuler(q);
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // Compares the rotations and not the three numbers, since different angles can mean the
        // same turn: (180, 180, 180) equals (0, 0, 0).
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void LookRotationRotateTowardsAndAngleAxis()
    {
        Quaternion look = Quat.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, Quat.ToEuler(look).Y, 3);
        Quaternion half = Quat.RotateTowards(Quaternion.Identity, Quat.Euler(0, 90, 0), 30f);
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, half), 2);
        // A limit of 500 degrees is more than the 90 to go, so the result must stop at the target
        // and not turn past it.
        Assert.Equal(Quat.Euler(0, 90, 0), Quat.RotateTowards(Quaternion.Identity, Quat.Euler(0, 90, 0), 500f));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(90, Vector3.UnitY)));
        // Up is parallel to forward here, which leaves the roll undefined. The result must still
        // look along forward, with a looser tolerance.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Quat.LookRotation(Vector3.UnitZ, Vector3.UnitZ)) , 1e-3f);
    }

    /// <summary>
    /// The result is b minus a, wrapped to half a turn: 350 - 10 = 340 becomes -20. Several full
    /// turns are removed too, as -725 is the same as -5, and exactly half a turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(-725, 0, 5)]
    public void DeltaAngleIsTheShortestWay(float a, float b, float expected) => Assert.Equal(expected, Mathx.DeltaAngle(a, b), 3);

    [Fact]
    public void ScalarAndVectorHelpers()
    {
        // The factor is clamped: 2 gives the end value 1, not 2.
        Assert.Equal(1f, Mathx.Lerp(0, 1, 2));
        Assert.Equal(3f, Mathx.MoveTowards(0, 10, 3));
        // 9 + 3 would be 12, so the move stops at the target.
        Assert.Equal(10f, Mathx.MoveTowards(9, 10, 3));
        Assert.Equal(5, Mathx.Clamp(7, 0, 5));
        // A zero vector has no direction; it stays zero where a plain division by its length would
        // give NaN.
        Assert.Equal(Vector3.Zero, Vector3.Zero.Normalized());
        Near(new Vector3(0, 0, 2), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 2));
        Assert.Equal(90f, Vec3.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        // x to z is a negative turn about y: positive yaw takes z toward x
        Assert.Equal(-90f, Vec3.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
    }

    [Fact]
    public void TransformHierarchyComposesPoseAndKeepsWorldPoseOnReparent()
    {
        using var t = new TestWorld();
        var parent = t.Create("p");
        var child = t.Create("c");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // With false the child keeps its local values and so takes on the pose of the parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), the yaw of
        // 90 turns it to (2, 0, 0), and adding (10, 0, 0) gives 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position); // forward of the parent is +x, scaled by 2
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 0), child.Transform.Position);
        child.Transform.SetParent(null);
        Near(new Vector3(0, 5, 0), child.Transform.Position);
        // The scale of 2 used to come from the parent. To look the same without it, the child has
        // to take it into its own local scale.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        parent.Transform.Position = Vector3.Zero;
        var grand = t.Create("g");
        grand.Transform.SetParent(child.Transform);
        int v = grand.Transform.Version;
        child.Transform.Position = new Vector3(1, 1, 1);
        // Moving an ancestor must change the version of a descendant as well, although nothing was
        // set on the descendant itself.
        Assert.NotEqual(v, grand.Transform.Version);
        Near(new Vector3(1, -4, 1), grand.Transform.Position); // it kept its offset of (0, -5, 0) from the child
        Assert.Equal(grand.Transform, child.Transform.Find("g"));
    }

    [Fact]
    public void ACycleInTheHierarchyIsRefused()
    {
        using var t = new TestWorld();
        var a = t.Create("a");
        var b = t.Create("b");
        b.Transform.SetParent(a.Transform);
        // b is already under a, so this would close a loop. The call is refused with a logged
        // error and a stays a root.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void RandomRangesAndSeeds()
    {
        var r = new RandomSource(42);
        // 2000 draws over three values make a missing value practically impossible, and the fixed
        // seed keeps the outcome the same from run to run.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints); // upper bound excluded
        // An empty range gives back its lower bound and doesn't throw.
        Assert.Equal(5, r.Range(5, 5));
        for (int i = 0; i < 1000; i++)
        {
            float f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.True(r.InsideUnitSphere.Length() <= 1f);
        }
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 10).Select(_ => b.Range(0, 1000)));
    }

    /// <summary>
    /// The leading # is optional and a missing alpha means 1. Alpha 80 is 128 of 255, or 0.50196.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1, 0, 0, 1)]
    [InlineData("00FF00", 0, 1, 0, 1)]
    [InlineData("#0000FF80", 0, 0, 1, 0.50196f)]
    public void ColoursParseFromHex(string hex, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(hex, out Color c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// Covers empty text, a wrong length, digits that aren't hex, and null, which must give false
    /// and not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData(null)]
    public void BadHexIsRefused(string? hex) => Assert.False(Color.TryParseHex(hex, out _));

    [Fact]
    public void ColourEqualityIsWithinATinySquaredDifference()
    {
        // Only red differs, by about 0.000001, or 1e-12 squared. The next pair differs by 0.0001,
        // or 1e-8 squared, so the limit lies between the two.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), new Color(0.500001f, 0.5f, 0.5f));
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f), new Color(0.5001f, 0.5f, 0.5f));
        // 0.5 * 255 is 127.5, which has to round up to 128 (80 in hex); cutting it off would give
        // 7F.
        Assert.Equal("#FF8000", new Color(1f, 0.5f, 0f).ToHex());
    }
}
