using System.Numerics;

namespace Hollen.Engine.Tests.Core;

public class RotateTowardsTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    // from, to, max radians, max length change, expected
    [InlineData(0, 0, 1, 1, 0, 0, 0.5f, 0f, 0.4794255f, 0, 0.8775826f)] // a step of half a radian toward +x
    [InlineData(0, 0, 2, 3, 0, 0, 10f, 0f, 2, 0, 0)] // the whole way; the length kept
    [InlineData(0, 0, 2, 3, 0, 0, 10f, 0.5f, 2.5f, 0, 0)] // the length moves by at most the limit
    [InlineData(0, 0, 1, 0, 0, -1, 0.5f, 0f, 0.4794255f, 0, 0.8775826f)] // opposite: turns about up, toward +x
    [InlineData(0, 0, 0, 0, 0, 2, 1f, 0.5f, 0, 0, 0.5f)] // from zero only the length grows
    [InlineData(0, 0, 1, 0, 0, 0, 1f, 0.25f, 0, 0, 0.75f)] // toward zero only the length shrinks
    public void Turns_by_at_most_the_angle_and_changes_length_by_at_most_the_limit(
        float fx, float fy, float fz, float tx, float ty, float tz, float radians, float length, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Vec3.RotateTowards(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), radians, length));
    }

    [Fact]
    public void Steps_add_up_to_the_target_without_overshooting()
    {
        Vector3 v = new(0, 0, 3);
        Vector3 target = new(-1, 0, -0.2f);
        for (int i = 0; i < 40; i++)
        {
            Vector3 next = Vec3.RotateTowards(v, target, 0.1f, 0f);
            Assert.InRange(Vec3.Angle(v, next), 0f, 0.1f * Mathx.Rad2Deg + 1e-3f);
            Assert.Equal(3f, next.Length(), 4);
            v = next;
        }
        Near(Vector3.Normalize(target) * 3f, v);
    }
}
