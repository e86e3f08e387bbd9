/*
 * Checks an overlay that marks tracked objects with boxes, lines and names by measuring the items
 * it puts in the GUI draw list. The nested Overlay class builds a seeded world with a fixed screen
 * size, a camera at the origin looking along +Z, and fog switched on. A test registers objects
 * with Enemy, turns the master switch Esp on and calls Frame; Drawn has something to show only
 * after that. Fog is part of the checks because the overlay suppresses it while it is on and
 * restores it afterwards.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game.Tests.Character;

public class EspOverlayTests
{
    /// <summary>
    /// Owns the world that it creates, so each test holds it in a using declaration and disposal
    /// ends the world with it.
    /// </summary>
    private sealed class Overlay : IDisposable
    {
        public readonly World World = new(new WorldOptions { Seed = 1 });
        public readonly GuiSystem Gui;
        public readonly ESPHack Esp;
        public readonly Camera Cam;

        /// <param name="playerCamera">
        /// Draw through a player's own camera, which carries no tag, while the level's tagged
        /// spectator camera is switched off (as in a survival level once the player is in).
        /// </param>
        public Overlay(bool playerCamera = false)
        {
            Gui = World.AddSystem(new GuiSystem());
            // The expected pixel values rest on this size: 400 is the middle of the width, and 600
            // is needed to turn screen heights into GUI heights.
            World.Screen.Width = 800;
            World.Screen.Height = 600;
            if (playerCamera)
            {
                SceneObject spectator = World.CreateObject("Spectator camera");
                spectator.Tag = "MainCamera";
                spectator.Transform.Position = new Vector3(0, 10, -20);
                spectator.AddComponent<Camera>().Enabled = false;
            }
            SceneObject cam = World.CreateObject("Camera");
            if (!playerCamera)
                cam.Tag = "MainCamera";
            Cam = cam.AddComponent<Camera>();
            Cam.FieldOfView = 60f;
            Esp = World.CreateObject("Overlay").AddComponent<ESPHack>();
            // The three parts are on from the start, but Esp itself stays off, so nothing is drawn
            // until a test sets it.
            Esp.EspBox = Esp.EspLine = Esp.EspName = true;
            World.Graphics.Settings.Fog = true;
        }

        /// <summary>
        /// The name serves both as the object's name and as the label text, which lets tests find
        /// an entry's label by its name. The object is returned so that a test can destroy it,
        /// project it or look it up.
        /// </summary>
        public SceneObject Enemy(Vector3 at, string name = "Zed")
        {
            SceneObject o = World.CreateObject(name);
            o.Transform.Position = at;
            Esp.tryAddEnemy(o, name, Color.Red, 2f, 2f);
            return o;
        }

        public GuiDrawItem[] Drawn(GuiDrawKind kind) => Gui.DrawList.Items.Where(i => i.Kind == kind).ToArray();

        public void Frame() => World.Frame(1f / 60f);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void OffByDefaultItDrawsNothingAndLeavesTheFog()
    {
        using var o = new Overlay();
        o.Enemy(new Vector3(0, 0, 10));
        // The default is read from a bare instance; the one in the world is also left untouched,
        // so both show the switch as it starts.
        Assert.False(new ESPHack().Esp);
        o.Frame();
        Assert.Empty(o.Drawn(GuiDrawKind.Line));
        Assert.True(o.World.Graphics.Settings.Fog);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectsInFrontGetABoxALineAndANameAndThoseBehindNothing(bool playerCamera)
    {
        using var o = new Overlay(playerCamera);
        SceneObject front = o.Enemy(new Vector3(0, 0, 10));
        o.Enemy(new Vector3(0, 0, -10), "Behind");
        // This object is ahead of the camera, yet it must add nothing: a box or a line for it
        // would push the line count above 5.
        o.Enemy(new Vector3(3, 0, 0.5f), "Too close");
        o.Esp.Esp = true;
        o.Frame();
        // Four edges of one box and one line from the top of the screen.
        Assert.Equal(5, o.Drawn(GuiDrawKind.Line).Length);
        Assert.Single(o.Drawn(GuiDrawKind.Label), l => l.Text == "Zed");
        Assert.DoesNotContain(o.Drawn(GuiDrawKind.Label), l => l.Text is "Behind" or "Too close");

        // The box is 0.6 as wide as the projected height from the origin to 2.7 above it (hight 2, size 2).
        Vector3 foot = o.Cam.WorldToScreenPoint(front.Transform.Position);
        Vector3 head = o.Cam.WorldToScreenPoint(front.Transform.Position + new Vector3(0, 2.7f, 0));
        float boxH = MathF.Abs(head.Y - foot.Y);
        GuiDrawItem top = o.Drawn(GuiDrawKind.Line)[0];
        Assert.Equal(boxH * 0.6f, top.To.X - top.From.X, 2);
        // Screen points count Y upward from the bottom and GUI items count it downward from the
        // top, hence 600 minus the projected head.
        Assert.Equal(600 - head.Y, top.From.Y, 2);
        GuiDrawItem line = o.Drawn(GuiDrawKind.Line)[4];
        Assert.Equal(new Vector2(400, 0.6f), line.From);
        // The object stands straight ahead at X 0, so its line ends at the middle column, 400.
        Assert.Equal(400f, line.To.X, 2);
        Assert.False(o.World.Graphics.Settings.Fog);
    }

    [Fact]
    public void AFarNameStaysReadableAndANearOneGrowsWithItsBox()
    {
        using var o = new Overlay();
        o.Enemy(new Vector3(0, 0, 80), "Far");
        o.Enemy(new Vector3(1, 0, 6), "Near");
        o.Esp.EspName = true;
        o.Esp.Esp = true;
        o.Frame();
        GuiDrawItem far = o.Drawn(GuiDrawKind.Label).Single(l => l.Text == "Far");
        GuiDrawItem near = o.Drawn(GuiDrawKind.Label).Single(l => l.Text == "Near");
        // Measures the laid-out text, which may be taller than the nominal size, so up to 1.6
        // times the minimum is accepted. The near label must exceed the far one, which shows that
        // the size is not simply fixed at the minimum.
        Assert.InRange(far.Layout!.Height, ESPHack.MinNameSize, ESPHack.MinNameSize * 1.6f);
        Assert.True(near.Layout!.Height > far.Layout.Height, $"near {near.Layout.Height}, far {far.Layout.Height}");
    }

    [Fact]
    public void DestroyedEntriesAreDroppedOnePerPassAndTheFogComesBackWhenSwitchedOff()
    {
        using var o = new Overlay();
        SceneObject a = o.Enemy(new Vector3(0, 0, 10), "A");
        SceneObject b = o.Enemy(new Vector3(1, 0, 10), "B");
        o.Enemy(new Vector3(-1, 0, 10), "C");
        o.Esp.Esp = true;
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        o.Frame();
        o.Frame();
        // A goes in the pass after the destruction; B, which moved into its place, in the next.
        Assert.Equal(new[] { "B", "C" }, o.Esp.gameObjects!.Select(e => e.name));
        o.Frame();
        Assert.Equal(new[] { "C" }, o.Esp.gameObjects!.Select(e => e.name));

        o.Esp.EspBox = o.Esp.EspLine = o.Esp.EspName = false;
        o.Frame();
        // Fog follows the master switch and not the three parts: with box, line and name all off
        // it still stays suppressed until Esp is cleared and a frame has run.
        Assert.False(o.World.Graphics.Settings.Fog);
        o.Esp.Esp = false;
        o.Frame();
        Assert.True(o.World.Graphics.Settings.Fog);
    }

    [Fact]
    public void AnObjectIsTrackedOnceAndTwoOfOneNameTwice()
    {
        using var o = new Overlay();
        SceneObject a = o.Enemy(new Vector3(0, 0, 10));
        // Entries are told apart by object and not by name: this second call for the same object
        // adds nothing, while the next Enemy, also called "Zed", counts as a new entry. That makes
        // 2.
        o.Esp.tryAddEnemy(a, "again", Color.Blue, 1f, 1f);
        o.Enemy(new Vector3(0, 0, 12));
        Assert.Equal(2, o.Esp.gameObjects!.Count);
        Assert.True(o.Esp.isEnemyPresent(a));
        // No frame runs in this test, so adding, looking up and removing must all take effect
        // within the calls.
        o.Esp.removeEnemyGivenObject(a);
        Assert.False(o.Esp.isEnemyPresent(a));
    }
}
