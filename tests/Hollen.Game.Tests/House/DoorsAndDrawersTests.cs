/*
 * Covers what a player opens, rides or breaks through: doors, drawers, use counters, delayed
 * colliders, a lift, colour-driven bars, planks and tool-specific blockers. Each test builds its
 * own GameFixture, sets up a small scene by hand, uses the component and then lets frames or
 * seconds pass before checking. Timing matters, because cooldowns and delays are measured in the
 * world's time, which moves only through Step and RunFor. Several components find their partner by
 * object name, so names such as "Cone" and "DDoor2" are part of the setup. Calls made between
 * frames are wrapped in MakeCurrent where the code called needs a current world.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.House;

public class DoorsAndDrawersTests
{
    /// <summary>
    /// The two rows bracket the cooldown: 0.3 s after the first use is too early and 0.6 s is late
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]   // the second use falls within the cooldown
    [InlineData(0.6f, false)]  // both toggle: open, then shut again
    public void DoorFrameUsesTogglesOnlyOutsideTheCooldown(float apart, bool openAfter)
    {
        using var f = new GameFixture();
        SceneObject o = f.World.CreateObject("Door");
        var anim = o.AddComponent<Animator>();
        anim.Controller = AnimatorController.Door();
        var door = o.AddComponent<DoorFrame>();
        // Time passes before the first use so that it cannot fall within a cooldown reckoned from
        // the start of the world.
        f.Host.RunFor(1f);
        using (f.World.MakeCurrent())
            door.Access(null);
        Assert.True(door.IsOpen);
        f.Host.RunFor(apart);
        using (f.World.MakeCurrent())
            door.Access(null);
        Assert.Equal(openAfter, door.IsOpen);
        // The animator's bool is read after a frame, whereas IsOpen has changed as soon as Access
        // returns.
        f.Step();
        Assert.Equal(openAfter, anim.GetBool("IsOpen"));
    }

    /// <summary>
    /// No time passes between the two tries, so a refused key must not start the cooldown, or the
    /// right key would fail as well.
    /// </summary>
    [Fact]
    public void DoorFrameRefusesAnotherKey()
    {
        using var f = new GameFixture();
        var door = f.World.CreateObject("Door").AddComponent<DoorFrame>();
        door.DoorKey = "cellar";
        f.Host.RunFor(1f);
        door.AccessDoor("attic");
        Assert.False(door.IsOpen);
        door.AccessDoor("cellar");
        Assert.True(door.IsOpen);
    }

    [Fact]
    public void SwingingDoorTurnsMostOfTheWayInASecondAndSoundsEachWay()
    {
        using var f = new GameFixture();
        SceneObject o = f.World.CreateObject("Bathroom door");
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var door = o.AddComponent<DoorScript.Door>();
        door.openDoor = GameFixture.Clip("creak");
        door.closeDoor = GameFixture.Clip("thud");
        f.Step();
        door.OpenDoor();
        // The clip is chosen within the call itself, before any frame has run.
        Assert.Equal("creak", source.Clip!.Name);
        f.Step(20);
        // Euler angles may read 270 for a door turned to -90; DeltaAngle from 0 brings that back
        // to -90, so the ranges can be written as signed turns.
        float yaw20 = Mathx.DeltaAngle(0f, o.Transform.LocalEulerAngles.Y);
        f.Step(40);
        float yaw60 = Mathx.DeltaAngle(0f, o.Transform.LocalEulerAngles.Y);
        // The turn eases out: at least 60 of the 90 degrees are done after a third of a second,
        // and the last degree takes much of the rest.
        Assert.InRange(yaw20, -89.1f, -60f);
        Assert.InRange(yaw60, -90.01f, -89.1f);
        door.OpenDoor();
        Assert.Equal("thud", source.Clip!.Name);
        // The flag flips at once, although the leaf has yet to swing back.
        Assert.False(door.open);
    }

    /// <summary>
    /// The sound is optional: a missing AudioSource must neither throw nor hold up the turn.
    /// </summary>
    [Fact]
    public void SwingingDoorWithoutASoundSourceStillTurns()
    {
        using var f = new GameFixture();
        var door = f.World.CreateObject("Mute door").AddComponent<DoorScript.Door>();
        f.Step();
        door.OpenDoor();
        f.Step(60);
        Assert.True(Mathx.DeltaAngle(0f, door.Transform.LocalEulerAngles.Y) < -89f);
    }

    [Fact]
    public void CameraShowsTheHintOnADoorInReachAndEOpensIt()
    {
        using var f = new GameFixture();
        SceneObject d = f.World.CreateObject("Door");
        // The camera stands at the origin looking along +Z, so the door is two units straight
        // ahead and within reach.
        d.Transform.Position = new Vector3(0, 0, 2f);
        d.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.1f);
        var door = d.AddComponent<DoorScript.Door>();
        SceneObject hint = f.World.CreateObject("Hint");
        hint.SetActive(false);
        var cam = f.World.CreateObject("Camera").AddComponent<CameraDoorScript.CameraOpenDoor>();
        cam.text = hint;
        f.Step();
        Assert.True(hint.ActiveSelf);
        f.Input.Press(KeyCode.E);
        f.Step();
        Assert.True(door.open);
        // A quarter turn about Y points the view along +X, past the door, which has to hide the
        // hint again.
        cam.Transform.Rotation = Quat.Euler(0, 90, 0);
        f.Step();
        Assert.False(hint.ActiveSelf);
        // No hint object at all: nothing to show, the door still opens.
        cam.text = null;
        cam.Transform.Rotation = Quaternion.Identity;
        f.Input.Press(KeyCode.E);
        f.Step();
        // The first E left the door open, so this use shuts it; the changed flag proves that the
        // key got through.
        Assert.False(door.open);
    }

    /// <summary>
    /// The inner collider is the reverse of the drawer's state: off while it is open, on once it is
    /// shut.
    /// </summary>
    [Fact]
    public void DrawerTogglesAtMostOncePerMaxsecAndItsInnerColliderFollows()
    {
        using var f = new GameFixture();
        SceneObject o = f.World.CreateObject("Nightstand");
        var anim = o.AddComponent<Animator>();
        anim.Controller = AnimatorController.Drawer();
        SceneObject inside = f.World.CreateObject("Key shelf");
        var inner = inside.AddComponent<BoxCollider>();
        var drawer = o.AddComponent<OpenDraw>();
        drawer.Open = "Open";
        drawer.Close = "Close";
        drawer.Drawer = inner;
        drawer.maxsec = 1f;
        drawer.SoundPickup = GameFixture.Clip("drawer");
        f.Host.RunFor(1.1f);
        using (f.World.MakeCurrent())
        {
            drawer.Pickup(null);
            Assert.Equal(1, drawer.isOpen);
            Assert.False(inner.Enabled);
            Assert.Equal("Open", anim.CurrentStateName);
        }
        // Only 0.5 s after the first use, so the next call is refused and isOpen stays 1.
        f.Host.RunFor(0.5f);
        using (f.World.MakeCurrent())
            drawer.Pickup(null);
        Assert.Equal(1, drawer.isOpen);
        // Now 1.1 s after the use that worked but 0.6 s after the refused one: a refusal must not
        // restart the cooldown.
        f.Host.RunFor(0.6f);
        using (f.World.MakeCurrent())
            drawer.Pickup(null);
        Assert.Equal(0, drawer.isOpen);
        Assert.True(inner.Enabled);
        Assert.Equal("Close", anim.CurrentStateName);
        f.Step();
        // Three calls but two sounds, as the refused one stays silent.
        Assert.Equal(2, f.VoicesOf("drawer"));
        // Pick skips the cooldown.
        drawer.Pick();
        Assert.Equal(1, drawer.isOpen);
    }

    /// <summary>
    /// With maxnum at 2, uses one and two only count and the third opens the zone. The counter
    /// itself switches the collider off at the start.
    /// </summary>
    [Fact]
    public void UseCounterOpensItsZoneOnTheUseAfterMaxnum()
    {
        using var f = new GameFixture();
        var zone = f.World.CreateObject("Loose board").AddComponent<BoxCollider>();
        var counter = f.World.CreateObject("Crate").AddComponent<krat>();
        counter.maxnum = 2;
        counter.zone = zone;
        var user = f.World.CreateObject("Me").AddComponent<CharacterSystem>();
        f.Step();
        Assert.False(zone.Enabled);
        for (int use = 1; use <= 3; use++)
        {
            // The method is reached by its name as a string, so renaming Pickup would not show up
            // when compiling.
            counter.SceneObject.SendMessage("Pickup", user);
            f.Step();
            Assert.Equal(use == 3, zone.Enabled);
        }
    }

    [Fact]
    public void DelayedColliderCountsPhysicsStepsNotFrames()
    {
        using var f = new GameFixture();
        var col = f.World.CreateObject("Trapdoor").AddComponent<BoxCollider>();
        col.SceneObject.AddComponent<CooldownEnter>().maxsec = 0.5f;
        f.Step();
        Assert.False(col.Enabled);
        // Paused: frames go by but no physics step, so the delay does not run down.
        f.World.Time.TimeScale = 0f;
        f.Host.RunFor(2f);
        Assert.False(col.Enabled);
        f.World.Time.TimeScale = 1f;
        // With the first frame this makes about 0.42 s of physics time, still short of 0.5; the
        // next 0.2 s goes past it.
        f.Host.RunFor(0.4f);
        Assert.False(col.Enabled);
        f.Host.RunFor(0.2f);
        Assert.True(col.Enabled);
    }

    /// <summary>
    /// C lies below A, so the expected order can only come from the array and not from height.
    /// </summary>
    [Fact]
    public void LiftShuttlesThroughItsStopsInOrderForever()
    {
        using var f = new GameFixture();
        Transform Stop(string name, float y)
        {
            SceneObject s = f.World.CreateObject(name);
            s.Transform.Position = new Vector3(0, y, 0);
            return s.Transform;
        }
        Transform a = Stop("A", 0f), b = Stop("B", 3f), c = Stop("C", -3f);
        SceneObject car = f.World.CreateObject("Lift");
        var lift = car.AddComponent<ElevatorScript>();
        lift.floors = new[] { a, b, c };
        lift.speed = 6f;
        var seen = new List<string>();
        // At speed 6 the legs take 0.5, 1 and 0.5 s, so six stops need about 3.5 s; 600 frames are
        // a 10 s limit that ends the loop if the lift gets stuck.
        for (int i = 0; i < 600 && seen.Count < 6; i++)
        {
            f.Step();
            foreach (Transform t in lift.floors)
            {
                // Exact equality requires the lift to land on the stop itself. Comparing with the
                // last name keeps several frames at one stop from counting twice.
                if (car.Transform.Position == t.Position && (seen.Count == 0 || seen[^1] != t.Name))
                    seen.Add(t.Name);
            }
        }
        Assert.Equal(new[] { "A", "B", "C", "A", "B", "C" }, seen);
        // The test adds no Rigidbody; it comes with the lift's component and has to be kinematic.
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void LiftWithoutStopsStaysPut()
    {
        using var f = new GameFixture();
        var lift = f.World.CreateObject("Lift").AddComponent<ElevatorScript>();
        lift.Transform.Position = new Vector3(1, 2, 3);
        f.Step(10);
        Assert.Equal(new Vector3(1, 2, 3), lift.Transform.Position);
    }

    /// <summary>
    /// The collider follows the colour alone, while the mesh also needs ActiveMesh. The watcher
    /// sits on the object it hides and must keep running to show it again.
    /// </summary>
    [Fact]
    public void BarsShowOnlyWhileTheConeShowsTheirColour()
    {
        using var f = new GameFixture();
        SceneObject cone = f.World.CreateObject("Cone");
        var marker = cone.AddComponent<MeshRenderer>();
        marker.Color = Color.Green;
        SceneObject bars = f.World.CreateObject("Bars");
        var mesh = bars.AddComponent<MeshRenderer>();
        var col = bars.AddComponent<BoxCollider>();
        var watch = bars.AddComponent<Forceup>();
        watch.Active = Color.Red;
        watch.ActiveMesh = true;
        f.Step();
        Assert.False(mesh.Enabled);
        Assert.False(col.Enabled);
        marker.Color = Color.Red;
        f.Step();
        Assert.True(mesh.Enabled);
        Assert.True(col.Enabled);
        watch.ActiveMesh = false;
        f.Step();
        Assert.False(mesh.Enabled);
        Assert.True(col.Enabled);
        marker.Color = Color.Green;
        f.Step();
        Assert.False(col.Enabled);
    }

    /// <summary>
    /// Whether the hammer is in hand is judged by an object of its view's name being in the world.
    /// The multiplier drops to 0 and has to return to 1 once that object is gone.
    /// </summary>
    [Fact]
    public void PlanksTakeNoDamageWhileTheHammerIsInHand()
    {
        using var f = new GameFixture();
        SceneObject plank = f.World.CreateObject("Plank");
        var mark = plank.AddComponent<HitMark>();
        plank.AddComponent<WoodFind>().hitmark = mark;
        f.Step();
        Assert.Equal(1f, mark.DamageMult);
        SceneObject hammer = f.World.CreateObject(WoodFind.HammerView);
        f.Step();
        Assert.Equal(0f, mark.DamageMult);
        EngineObject.Destroy(hammer);
        f.Step(2);
        Assert.Equal(1f, mark.DamageMult);
    }

    [Fact]
    public void BlockersGoOnlyForTheirOwnTool()
    {
        using var f = new GameFixture();
        SceneObject vent = f.World.CreateObject("DDoor2");
        SceneObject crate = f.World.CreateObject("DDoor3");
        foreach (SceneObject o in new[] { vent, crate })
            o.AddComponent<BoxCollider>().Size = new Vector3(1f);
        // A kinematic trigger reports contact without pushing the blockers, so moving it by hand
        // is enough to touch them.
        SceneObject bar = f.World.CreateObject("Crowbar tip");
        bar.Transform.Position = new Vector3(5, 0, 0);
        bar.AddComponent<SphereCollider>().Radius = 0.2f;
        bar.AddComponent<Rigidbody>().IsKinematic = true;
        bar.GetComponent<SphereCollider>()!.IsTrigger = true;
        bar.AddComponent<DoorOpen2>();
        f.Step(3);
        // Only the crate moves along with the bar; the vent stays at the origin, three units off
        // and out of contact with its half-unit extent.
        bar.Transform.Position = crate.Transform.Position = new Vector3(0, 0, 3);
        f.Step(3);
        // An engine object converts to false once destroyed, so this asserts that the crate
        // survived the touch.
        Assert.True(crate);
        bar.Transform.Position = Vector3.Zero;
        f.Step(3);
        Assert.False(vent);
    }
}
