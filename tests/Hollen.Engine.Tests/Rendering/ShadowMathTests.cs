/*
 * Checks the projections that fit shadow maps to the sun and to spot lights by sending known
 * points through them, with nothing rendered. The sun tests call ShadowMath.FitSun and read the
 * map position from the returned frame's Project: one looks at cover and depth order, the other at
 * how the map shifts as the camera walks and turns. The spot light test applies the FitSpot matrix
 * itself and so has to divide by W.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Rendering;

public class ShadowMathTests
{
    private static readonly Vector3 SunDown = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));

    // The corners of the camera's view out to a distance, in the world.
    private static IEnumerable<Vector3> ViewCorners(Vector3 eye, Quaternion turn, float fov, float aspect, float distance)
    {
        // Half the view's height at distance 1. For 60 degrees it is 0.577, so at distance 40 the
        // corners lie 23.1 up and down and, with an aspect of 1.78, 41.1 to each side.
        float t = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        foreach (float d in new[] { 0.01f, distance })
        {
            foreach (var (x, y) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                yield return eye + Vector3.Transform(new Vector3(x * t * aspect * d, y * t * d, d), turn);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 60f, 1.78f)]
    [InlineData(90f, -30f, 60f, 1.78f)]
    [InlineData(200f, 45f, 90f, 1.33f)]
    [InlineData(10f, 80f, 40f, 2.4f)]
    public void TheSunsMapHoldsTheWholeShadowedViewAndItsDepthRunsAwayFromTheSun(float yaw, float pitch, float fov, float aspect)
    {
        var eye = new Vector3(12f, 1.7f, -40f);
        Quaternion turn = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, turn);
        // Coarser steps let the map sit further from its ideal place, so the cover must hold with
        // steps of 64 texels as well as 1.
        foreach (int stepTexels in new[] { 1, 64 })
        {
            SunShadowFrame f = ShadowMath.FitSun(eye, forward, fov, aspect, 40f, SunDown, 2048, stepTexels: stepTexels);
            foreach (Vector3 corner in ViewCorners(eye, turn, fov, aspect, 40f))
            {
                Vector3 p = f.Project(corner);
                Assert.InRange(p.X, -1f, 1f);
                Assert.InRange(p.Y, -1f, 1f);
                Assert.InRange(p.Z, -1f, 1f);
            }
            // A caster above a point is nearer the sun: smaller depth, same place in the map.
            Vector3 ground = eye + forward * 10f, above = ground - SunDown * 5f;
            // The second point lies back along the sun's ray, so only its depth may differ; X and
            // Y have to agree to four decimals.
            Vector3 g = f.Project(ground), a = f.Project(above);
            Assert.True(a.Z < g.Z);
            Assert.Equal(g.X, a.X, 4);
            Assert.Equal(g.Y, a.Y, 4);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(32)]
    public void TheMapMovesInWholeTexelsSoShadowsDoNotCrawl(int stepTexels)
    {
        var eye = new Vector3(3f, 1.7f, 5f);
        SunShadowFrame first = ShadowMath.FitSun(eye, Vector3.UnitZ, 60f, 1.78f, 40f, SunDown, 1024, stepTexels: stepTexels);
        // That is 512 texels for one unit of map coordinates, so a shift of 0.0625 is 32 texels.
        float texelsAcross = 1024f / 2f; // map coordinates -1..1 over the resolution
        // Stays put in the world, so a change in its projection comes from the map alone.
        var fixedPoint = new Vector3(7f, 0f, 20f);
        Vector3 before = first.Project(fixedPoint);
        for (int i = 1; i <= 40; i++)
        {
            // Walk and turn a little: the map's size stays, its offset changes by whole texels only.
            Vector3 step = eye + new Vector3(i * 0.173f, 0f, i * 0.291f);
            Vector3 fwd = Vector3.Normalize(new Vector3(MathF.Sin(i * 0.05f), 0f, MathF.Cos(i * 0.05f)));
            SunShadowFrame f = ShadowMath.FitSun(step, fwd, 60f, 1.78f, 40f, SunDown, 1024, stepTexels: stepTexels);
            // The size must not change with the view's direction, or the shifts below could not be
            // counted in equal texels.
            Assert.Equal(first.TexelSize, f.TexelSize, 5);
            Vector3 now = f.Project(fixedPoint);
            float dx = (now.X - before.X) * texelsAcross, dy = (now.Y - before.Y) * texelsAcross;
            Assert.True(MathF.Abs(dx - MathF.Round(dx)) < 0.01f && MathF.Abs(dy - MathF.Round(dy)) < 0.01f, $"step {i}: moved by {dx}, {dy} texels");
            // With steps of 32 a shift of 64 passes, while 48 leaves 16 over and fails even though
            // it is whole texels.
            Assert.True(MathF.Round(dx) % stepTexels == 0 && MathF.Round(dy) % stepTexels == 0, $"step {i}: moved by {dx}, {dy} texels, not whole steps");
        }
    }

    [Fact]
    public void ASpotLightsMapSeesItsConeAndPutsNearThingsInFront()
    {
        var pos = new Vector3(0f, 2f, 0f);
        Vector3 dir = Vector3.Normalize(new Vector3(0f, -0.5f, 1f));
        Matrix4x4 vp = ShadowMath.FitSpot(pos, dir, 50f, 12f, out _, out _);
        Vector4 Clip(Vector3 p) => Vector4.Transform(new Vector4(p, 1f), vp);
        Vector4 near = Clip(pos + dir * 2f), far = Clip(pos + dir * 10f);
        // W is positive in front of the light. It is checked first because the depth comparison
        // after the divide means nothing otherwise.
        Assert.True(near.W > 0f && far.W > 0f);
        Assert.True(near.Z / near.W < far.Z / far.W);
        // A point on the light's axis lands in the centre of the map.
        Assert.Equal(0f, near.X / near.W, 4);
        Assert.Equal(0f, near.Y / near.W, 4);
        // The rim of the cone is inside the map; behind the light is not in front of it.
        Vector3 rim = pos + Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 24f * MathF.PI / 180f)) * 5f;
        // The 24 degree turn stays just under half of the 50 degrees given to FitSpot.
        Vector4 r = Clip(rim);
        Assert.InRange(r.X / r.W, -1f, 1f);
        Assert.True(Clip(pos - dir * 3f).W < 0f);
    }
}
