/*
 * Checks the camera's conversions between world, screen and viewport, which camera counts as the
 * main one, and which renderers survive culling. MakeCamera gives most tests a posed camera on a
 * fixed 1280 by 720 screen, and Poses feeds the same four views to both projection tests. One of
 * those compares the camera with itself by going there and back, the other compares it with
 * raylib's matrices, so an error that cancels out in the first still shows in the second.
 */
using System.Numerics;
using Hollen.Engine;
using R = Raylib_cs;

namespace Hollen.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen size is set here because pixel results depend on it: the centre is (640, 360).
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    private static (World, Camera) MakeCamera(Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var o = world.CreateObject("cam");
        o.Tag = "MainCamera";
        o.Transform.Position = pos;
        o.Transform.Rotation = Quat.Euler(euler);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return (world, cam);
    }

    /// <summary>
    /// Columns are position, Euler angles and field of view. The first pose is unrotated; the
    /// others mix turns about several axes, so a wrong rotation order or sign can't hide.
    /// </summary>
    public static IEnumerable<object[]> Poses => new[]
    {
        new object[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), 60f },
        new object[] { new Vector3(3, 2, -5), new Vector3(20, 45, 0), 75f },
        new object[] { new Vector3(-10, 5, 8), new Vector3(-35, 200, 10), 40f },
        new object[] { new Vector3(1, 1, 1), new Vector3(80, 0, 0), 90f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenPointsAndRaysRoundTrip(Vector3 pos, Vector3 euler, float fov)
    {
        var (world, cam) = MakeCamera(pos, euler, fov);
        using (world)
        {
            // The centre pixel alone would pass even with a wrong field of view or aspect, so
            // points near the corners are tried too.
            foreach (var screen in new[] { new Vector2(640, 360), new Vector2(10, 700), new Vector2(1200, 50), new Vector2(300, 200) })
            {
                Ray ray = cam.ScreenPointToRay(screen);
                // The distance along the ray is arbitrary: any point on it in front of the camera
                // must project back to the pixel it came from.
                Vector3 p = ray.GetPoint(7.5f);
                Vector3 back = cam.WorldToScreenPoint(p);
                Assert.Equal(screen.X, back.X, 2);
                Assert.Equal(screen.Y, back.Y, 2);
                Assert.True(back.Z > 0f);

                // The third component is depth along the view direction, not distance from the
                // camera, which is why the depth read back is 4 even for pixels far from the
                // centre.
                Vector3 w = cam.ScreenToWorldPoint(new Vector3(screen, 4f));
                Assert.Equal(4f, cam.WorldToScreenPoint(w).Z, 3);
                // The cross product of two unit vectors has the sine of their angle as its length,
                // so zero means that the point lies on the pixel's ray.
                Assert.Equal(0f, Vector3.Cross(ray.Direction, Vector3.Normalize(w - pos)).Length(), 3);
            }
        }
    }

    [Fact]
    public void PlusXIsRightOfCentrePlusZIsInFrontAndTheOriginIsBottomLeft()
    {
        var (world, cam) = MakeCamera(Vector3.Zero, Vector3.Zero);
        using (world)
        {
            Vector3 right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
            Assert.True(right.X > 640f);
            Assert.Equal(360f, right.Y, 3);
            // Depth is 5 although the point is about 5.1 away, because the sideways offset doesn't
            // count.
            Assert.Equal(5f, right.Z, 4);
            Vector3 up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
            Assert.True(up.Y > 360f, "screen y grows upward");
            Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f, "behind the camera has negative depth");
            // Viewport coordinates run from 0 to 1 across the screen, so a point straight ahead is
            // at 0.5, 0.5 and keeps its depth.
            Assert.Equal(new Vector3(0.5f, 0.5f, 3f), cam.WorldToViewportPoint(new Vector3(0, 0, 3)));
            Assert.Equal(new Vector3(0, 0, 3f), cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 3f)));
        }
    }

    // The renderer hands raylib a z-mirrored camera and geometry: a point must land on the same
    // pixel in raylib's projection as in ours.
    [Theory]
    [MemberData(nameof(Poses))]
    public void TheMirroredRaylibViewProjectsLikeTheEngine(Vector3 pos, Vector3 euler, float fov)
    {
        var (world, cam) = MakeCamera(pos, euler, fov);
        using (world)
        {
            var t = cam.Transform;
            // M must be applied to the eye, the target and the up vector here and to the points
            // below; mirroring just some of them would move the image.
            Matrix4x4 view = R.Raymath.MatrixLookAt(RenderSystem.M(t.Position), RenderSystem.M(t.Position + t.Forward), RenderSystem.M(t.Up));
            // The aspect has to match the screen size in MakeCamera. The near and far distances
            // affect clip depth only, so they play no part in the x and y compared below.
            Matrix4x4 proj = R.Raymath.MatrixPerspective(fov * Mathx.Deg2Rad, 1280.0 / 720.0, 0.1, 100.0);
            // The points are built from the camera's own axes, which keeps them in front of it in
            // every pose.
            foreach (var p in new[] { t.Position + t.Forward * 5f + t.Right * 1.5f, t.Position + t.Forward * 9f - t.Up * 2f + t.Right * -3f })
            {
                Vector4 clip = Mul(proj, Mul(view, new Vector4(RenderSystem.M(p), 1f)));
                // Dividing by W gives -1 to 1, which is then mapped to pixels: 0 becomes 640
                // across and 360 up. Y isn't flipped, since the engine's screen y grows upward as
                // well.
                float sx = (clip.X / clip.W + 1f) * 0.5f * 1280f, sy = (clip.Y / clip.W + 1f) * 0.5f * 720f;
                Vector3 ours = cam.WorldToScreenPoint(p);
                Assert.Equal(ours.X, sx, 1);
                Assert.Equal(ours.Y, sy, 1);
            }
        }
    }

    // raylib's matrices are for column vectors.
    private static Vector4 Mul(Matrix4x4 m, Vector4 v) => Vector4.Transform(v, Matrix4x4.Transpose(m));

    /// <summary>
    /// Both tagged cameras qualify at first and the one created earlier wins. Disabling the
    /// component and deactivating the whole object each take a camera out of the running.
    /// </summary>
    [Fact]
    public void MainIsTheEnabledCameraTaggedMainCamera()
    {
        using var world = new World();
        using var scope = world.MakeCurrent();
        var other = world.CreateObject("spectator").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var a = world.CreateObject("fps");
        a.Tag = "MainCamera";
        var ca = a.AddComponent<Camera>();
        var b = world.CreateObject("follow");
        b.Tag = "MainCamera";
        var cb = b.AddComponent<Camera>();
        Assert.Same(ca, Camera.Main);
        ca.Enabled = false;
        Assert.Same(cb, Camera.Main);
        b.SetActive(false);
        Assert.Null(Camera.Main);
        // With no main camera left, drawing falls back to the untagged one, so DrawingCamera can
        // be set while Main is null.
        Assert.Same(other, world.Graphics.DrawingCamera);
    }

    [Fact]
    public void CullingDropsWhatIsBehindBesideOrBeyondTheDrawDistance()
    {
        var (world, cam) = MakeCamera(Vector3.Zero, Vector3.Zero);
        using (world)
        {
            MeshRenderer At(string name, Vector3 p)
            {
                var o = world.CreateObject(name);
                o.Transform.Position = p;
                return o.AddComponent<MeshRenderer>();
            }
            var front = At("front", new Vector3(0, 0, 10));
            var edge = At("edge", new Vector3(6.6f, 0, 10)); // its box pokes into the view
            At("behind", new Vector3(0, 0, -10));
            // At depth 10 the view reaches about 10.3 to either side (10 * tan 30° * 16 / 9), so x
            // = 40 is well outside it.
            At("beside", new Vector3(40, 0, 10));
            At("far", new Vector3(0, 0, 5000));
            // Stands straight ahead within range, so being disabled is the one thing that can keep
            // it out.
            var hidden = At("hidden", new Vector3(0, 0, 12));
            hidden.Enabled = false;
            var visible = new List<Renderer>();
            world.Graphics.CollectVisible(cam, visible);
            // The comparison covers order as well as content: front was created before edge and
            // must be listed first.
            Assert.Equal(new Renderer[] { front, edge }, visible);
        }
    }
}
