/*
 * Tests doors, locks, keys and planks working on one another in a headless world. FrontDoor builds
 * the frame, its opener and the padlock, and returns them in a Lock. Use stands in for the
 * player's hand by calling Pickup, while Key and Touch bring a key to the lock through physics.
 * The opener holds no Door while a lock or boards bar the way and has it again once they are gone,
 * so tests read that field as well as IsOpen. Log lines serve as further evidence of which path
 * was taken.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.House;

public class LocksAndKeysTests
{
    private sealed class Lock
    {
        public DoorOpener Opener = null!;
        public DoorFrame Frame = null!;
        public SceneObject Padlock = null!;
        /// <summary>
        /// Null unless FrontDoor is called with boarded set.
        /// </summary>
        public SceneObject Plank1 = null!, Plank2 = null!;
        public CharacterSystem Me = null!;
    }

    /// <summary>The front door: a frame, its opener (the lock object "DoorKey2") with a padlock and, if boarded, two planks.</summary>
    private static Lock FrontDoor(GameFixture f, bool locked, bool boarded, string lockName = "DoorKey2")
    {
        var l = new Lock();
        l.Frame = f.World.CreateObject("Front door").AddComponent<DoorFrame>();
        // The lock's name decides which key fits: key 2 opens "DoorKey2" but not "DoorKey1".
        SceneObject o = f.World.CreateObject(lockName);
        o.Transform.Position = new Vector3(0, 1, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f);
        box.IsTrigger = true;
        l.Opener = o.AddComponent<DoorOpener>();
        l.Opener.Door = l.Frame;
        l.Opener.locked = locked;
        l.Opener.boarded = boarded;
        l.Padlock = f.World.CreateObject("Padlock");
        l.Padlock.Transform.Position = new Vector3(0, 1, 0.1f);
        l.Opener.zamok = l.Padlock;
        if (boarded)
        {
            l.Plank1 = f.World.CreateObject("Plank 1");
            l.Plank2 = f.World.CreateObject("Plank 2");
            l.Opener.wood = l.Plank1;
            l.Opener.wood2 = l.Plank2;
        }
        l.Me = f.World.CreateObject("Me").AddComponent<CharacterSystem>();
        // Lets the components start and settle before a test acts on them.
        f.Host.RunFor(1f);
        return l;
    }

    private static void Use(GameFixture f, Lock l)
    {
        // Pickup is called from outside the world's stepping, so the world has to be made current
        // for the call.
        using (f.World.MakeCurrent())
            l.Opener.Pickup(l.Me);
        f.Host.RunFor(0.6f);
    }

    /// <summary>A key held up to the lock: a small moving trigger, as the key in hand carries.</summary>
    private static (SceneObject Key, DoorOpen Opens) Key(GameFixture f, int number)
    {
        SceneObject k = f.World.CreateObject("Key" + number + "_FPS(Clone)");
        // Three units in front of the lock, so nothing touches until the test moves it.
        k.Transform.Position = new Vector3(0, 1, -3);
        var s = k.AddComponent<SphereCollider>();
        s.Radius = 0.05f;
        s.IsTrigger = true;
        k.AddComponent<Rigidbody>().IsKinematic = true;
        var d = k.AddComponent<DoorOpen>();
        // Sets the one flag that matches the number; outside 1 to 5 none would be set.
        d.Key1 = number == 1; d.Key2 = number == 2; d.Key3 = number == 3; d.Key4 = number == 4; d.Key5 = number == 5;
        return (k, d);
    }

    /// <summary>
    /// Teleports the key and runs three steps, enough for the contact to be noticed and a used key
    /// to be gone when the caller looks.
    /// </summary>
    private static void Touch(GameFixture f, SceneObject key, Vector3 at)
    {
        key.Transform.Position = at;
        f.Step(3);
    }

    [Fact]
    public void AFreeDoorTogglesOnEachUse()
    {
        using var f = new GameFixture();
        Lock l = FrontDoor(f, locked: false, boarded: false);
        Use(f, l);
        Assert.True(l.Frame.IsOpen);
        Assert.Same(l.Me, l.Opener.Character);
        Use(f, l);
        Assert.False(l.Frame.IsOpen);
    }

    [Fact]
    public void ALockedDoorOpensAfterItsKeyTouchesTheLockAndThePadlockFallsAndGoes()
    {
        using var f = new GameFixture();
        Lock l = FrontDoor(f, locked: true, boarded: false);
        Use(f, l);
        Assert.False(l.Frame.IsOpen);
        // The locked opener has let go of its frame, so using it moves nothing. The last use below
        // works because the key brought the frame back.
        Assert.Null(l.Opener.Door);
        var (key, _) = Key(f, 2);
        f.Step();
        Touch(f, key, new Vector3(0, 1, 0));
        Assert.False(key);
        Assert.False(l.Opener.locked);
        // FrontDoor gave the padlock no Rigidbody; unlocking adds one, and that is what makes it
        // fall.
        Assert.NotNull(l.Padlock.GetComponent<Rigidbody>());
        Assert.Contains(f.World.Log.Lines, x => x.Text == "Key2 used to open the door.");
        Assert.Contains(f.World.Log.Lines, x => x.Text == "key");
        // Taken after the unlock, so the drop is measured from where the padlock is now.
        Vector3 hung = l.Padlock.Transform.Position;
        f.Host.RunFor(1f);
        Assert.True(l.Padlock.Transform.Position.Y < hung.Y - 0.5f);
        // It still exists after the first second, where its height is read, and must be gone about
        // 3.6 s after the key was used.
        f.Host.RunFor(2.6f);
        Assert.False(l.Padlock);
        Use(f, l);
        Assert.True(l.Frame.IsOpen);
    }

    [Fact]
    public void TheWrongKeyIsUsedUpOnTheLockAndOpensNothing()
    {
        using var f = new GameFixture();
        Lock l = FrontDoor(f, locked: true, boarded: false, lockName: "DoorKey1");
        var (key, _) = Key(f, 2);
        f.Step();
        Touch(f, key, new Vector3(0, 1, 0));
        // A key is spent on a lock even when it doesn't fit.
        Assert.False(key);
        Assert.True(l.Opener.locked);
        Assert.DoesNotContain(f.World.Log.Lines, x => x.Text.EndsWith("used to open the door.", StringComparison.Ordinal));
    }

    [Fact]
    public void AKeyKeepsThroughOtherContactsAndActsOnlyOnce()
    {
        using var f = new GameFixture();
        Lock l = FrontDoor(f, locked: true, boarded: false);
        SceneObject wall = f.World.CreateObject("Wall");
        // Between the key's start at z = -3 and the lock at z = 0, and too far from the lock for
        // the key to touch both.
        wall.Transform.Position = new Vector3(0, 1, -1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var (key, opens) = Key(f, 2);
        f.Step();
        Touch(f, key, wall.Transform.Position);
        Assert.True(key);
        // Touch is called directly so that two meetings happen with no step between them, before
        // the used key can disappear.
        using (f.World.MakeCurrent())
        {
            Assert.True(opens.Touch(l.Opener.SceneObject));
            // Trigger and contact in the same step: the second meeting does nothing.
            Assert.False(opens.Touch(l.Opener.SceneObject));
        }
        Assert.Equal(1, f.World.Log.Lines.Count(x => x.Text == "Key2 used to open the door."));
    }

    [Fact]
    public void AKeyOnAnUnlockedDoorLeavesItAndLogsNothing()
    {
        using var f = new GameFixture();
        Lock l = FrontDoor(f, locked: false, boarded: false);
        var (key, _) = Key(f, 2);
        f.Step();
        Touch(f, key, new Vector3(0, 1, 0));
        Assert.Same(l.Frame, l.Opener.Door);
        Assert.Null(l.Padlock.GetComponent<Rigidbody>());
        Assert.DoesNotContain(f.World.Log.Lines, x => x.Text == "key" || x.Text == "Key2 used to open the door.");
        // A lock object without an opener: nothing opens, the key is still used up, no fault.
        SceneObject bare = f.World.CreateObject("DoorKey3");
        var (key3, opens3) = Key(f, 3);
        using (f.World.MakeCurrent())
            Assert.False(opens3.Touch(bare));
        f.Step();
        Assert.False(key3);
    }

    [Fact]
    public void ABoardedLockedDoorNeedsTheKeyAndBothPlanksGone()
    {
        using var f = new GameFixture();
        Lock l = FrontDoor(f, locked: true, boarded: true);
        var (key, _) = Key(f, 2);
        f.Step();
        Touch(f, key, new Vector3(0, 1, 0));
        Assert.False(l.Opener.locked);
        Assert.Null(l.Opener.Door);
        // On a door without boards the same key logs "key"; here the boards still hold, so the
        // lock is off but the door isn't free.
        Assert.DoesNotContain(f.World.Log.Lines, x => x.Text == "key");
        // Emptied so that the "border" line must come from the next use; the same is done again
        // below.
        f.World.Log.Clear();
        Use(f, l);
        Assert.Contains(f.World.Log.Lines, x => x.Text == "border");
        // One plank knocked off is not enough...
        l.Plank1.Transform.LocalPosition += new Vector3(0.3f, -1f, 0);
        f.Step();
        Assert.Null(l.Opener.wood);
        Assert.Same(l.Plank2, l.Opener.wood2);
        Assert.False(l.Plank1.GetComponent<Rigidbody>()!.IsKinematic); // knocked loose, it falls
        f.World.Log.Clear();
        Use(f, l);
        Assert.Contains(f.World.Log.Lines, x => x.Text == "border");
        Assert.False(l.Frame.IsOpen);
        // ...the second one broken frees the door.
        EngineObject.Destroy(l.Plank2);
        f.Step(2);
        Use(f, l);
        Assert.True(l.Frame.IsOpen);
        Assert.False(l.Opener.boarded);
        Use(f, l);
        Assert.False(l.Frame.IsOpen);
    }

    [Fact]
    public void AnOpenerWithoutAFrameStillRemembersTheCharacter()
    {
        using var f = new GameFixture();
        Lock l = FrontDoor(f, locked: false, boarded: false);
        // With no frame to move, Pickup must still run through and store the character.
        l.Opener.Door = null;
        Use(f, l);
        Assert.Same(l.Me, l.Opener.Character);
    }

    [Fact]
    public void DoorSoundsPlayForTheSwingAndTheLockWhoeverMovedThem()
    {
        using var f = new GameFixture();
        Lock l = FrontDoor(f, locked: true, boarded: false);
        // DoorSounds sits on the frame and is given no reference to the opener, so the lock is
        // placed beneath it.
        l.Opener.Transform.SetParent(l.Frame.Transform);
        var sounds = l.Frame.SceneObject.AddComponent<DoorSounds>();
        sounds.OpenSound = GameFixture.Clip("open");
        sounds.CloseSound = GameFixture.Clip("close");
        sounds.UnlockSound = GameFixture.Clip("padlock");
        // One step before any change, so the sounds start from a locked, closed door.
        f.Step();
        l.Opener.KeyEnter();
        f.Step();
        l.Frame.IsOpen = true; // as the Hollen's trigger does
        f.Step();
        // Opening and closing each get a step of their own; set back within the same step, the
        // frame would look unchanged.
        l.Frame.IsOpen = false;
        f.Step(2);
        // One voice each also shows that no sound repeats while the state stays the same.
        Assert.Equal((1, 1, 1), (f.VoicesOf("padlock"), f.VoicesOf("open"), f.VoicesOf("close")));
    }
}
