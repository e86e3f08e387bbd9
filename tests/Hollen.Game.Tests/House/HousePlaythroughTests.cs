/*
 * Plays the house in a headless game session and checks what the player would meet: the way out,
 * being seen and caught, hiding places, the lift, waking again, and sounds. The constructor starts
 * a fresh session for each test and Dispose ends it, so tests share no world. Helpers turn the
 * view, hold or press keys and then step frames, because nothing in the game moves until Step
 * runs. Tests that need a certain situation place the player or the Hollen directly and then watch
 * flags and the scene name over a limited number of frames.
 */
using System.Numerics;
using Hollen.App;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.House;

/// <summary>
/// The story played through headless, as a player would: the real game from the landing scene,
/// the player's own keys and buttons and the real interaction ray; the test only turns the head
/// and says where to walk.
/// </summary>
public sealed class HousePlaythroughTests : IDisposable
{
    /// <summary>
    /// Holds the preferences, configuration, state and data of one test, so a run neither reads nor
    /// changes those of the user or of another test.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("hollen-house").FullName;
    private readonly GameSession session;
    private readonly World world;
    private readonly InputSystem input;

    public HousePlaythroughTests()
    {
        var folders = new UserFolders(Path.Combine(dir, "config"), Path.Combine(dir, "state"), Path.Combine(dir, "data"));
        var options = new AppOptions { Headless = true, Seed = 3, Play = "house", PrefsPath = Path.Combine(dir, "prefs.json") };
        // Start may hand back no session, which the ! only hides from the compiler; the exit code
        // is therefore checked before the session is used.
        session = new GameBootstrap(options, TextWriter.Null, _ => null, folders).Start(out int code)!;
        Assert.Equal(ExitCodes.Ok, code);
        world = session.World;
        input = world.GetSystem<InputSystem>()!;
        Step(10);
        Assert.Equal("house", world.Scenes.CurrentName);
    }

    public void Dispose()
    {
        // The session ends first, so the game is no longer using the folder when it is deleted.
        session.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// One frame is a sixtieth of a second of game time, so Step(30) is half a second and a limit
    /// of 60 * 10 frames is ten seconds, however fast the test itself runs.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            world.Frame(1f / 60f);
    }

    /// <summary>
    /// Looked up anew at each use, because being put back in bed replaces the player with a new
    /// object of the same name; a stored reference would still point at the old one.
    /// </summary>
    private CharacterSystem Me => world.Find(RunEnd.PlayerName)!.GetComponent<CharacterSystem>()!;

    private FPSController View => Me.GetComponent<FPSController>()!;

    /// <summary>Turns the head: yaw (0 north, 90 east) and pitch (negative looks down).</summary>
    private void Look(float yaw, float pitch = 0f)
    {
        // Each angle is written together with its temp field, so the two agree when the controller
        // next runs. The two frames that follow let the view turn before a caller uses the ray.
        FPSController v = View;
        v.rotationX = v.rotationXtemp = yaw;
        v.rotationY = v.rotationYtemp = pitch;
        Step(2);
    }

    /// <summary>Turns the head toward a point.</summary>
    private void LookAt(float x, float y, float z)
    {
        // Measured from the camera, not from the body's position, since the height of the eyes
        // changes the pitch needed.
        Vector3 eye = Me.GetComponentInChildren<Camera>()!.Transform.Position;
        Vector3 d = new Vector3(x, y, z) - eye;
        // With X before Z, zero yaw is along +Z: an offset of (1, 0, 0) gives 90. The pitch sets
        // height against level distance, so (0, -1, 1) gives -45, looking down.
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
        Look(yaw, pitch);
    }

    /// <summary>Walks in a straight line to (x, z), facing the way; false when it gets stuck.</summary>
    private bool WalkTo(float x, float z, int maxFrames = 900)
    {
        // W stays down for the whole walk. The finally block lets go of it even when a step
        // throws, and its eight frames let the player come to rest before the next action.
        input.Hold(KeyCode.W);
        try
        {
            for (int i = 0; i < maxFrames; i++)
            {
                Vector3 p = Me.Transform.Position;
                // Only the level distance counts, so stairs do not matter: a target is reached
                // within 0.25 of its x and z at whatever height. The heading is worked out again
                // each frame, which corrects a slide along a wall.
                Vector2 to = new(x - p.X, z - p.Z);
                if (to.Length() < 0.25f)
                    return true;
                FPSController v = View;
                v.rotationX = v.rotationXtemp = MathF.Atan2(to.X, to.Y) * 180f / MathF.PI;
                Step();
            }
            return false;
        }
        finally
        {
            input.Release(KeyCode.W);
            Step(8);
        }
    }

    private void Press(KeyCode key)
    {
        input.Press(key);
        Step(3);
    }

    /// <summary>The use button (E): the interaction ray's "Pickup" to what is in reach.</summary>
    private void Use() => Press(KeyCode.E);

    /// <summary>The primary action of what is in hand (left mouse).</summary>
    private void Act()
    {
        // The button is down for three frames, so the game sees it held, and a second then passes
        // for the action to run its course before the caller checks the result.
        input.Hold(KeyCode.Mouse0);
        Step(3);
        input.Release(KeyCode.Mouse0);
        Step(60);
    }

    /// <summary>
    /// A collector with a count of zero is passed over, so a used-up key reads as null, the same as
    /// one never picked up.
    /// </summary>
    private ItemCollector? Slot(string id) => Me.inventory!.Items.FirstOrDefault(c => c.Item != null && c.Item.ItemID == id && c.Num > 0);

    /// <summary>
    /// Puts an item in hand, unlike input.Hold, which holds a button. A missing item fails here by
    /// name, rather than later as an action that did nothing.
    /// </summary>
    private void Hold(string id)
    {
        ItemCollector slot = Slot(id) ?? throw new Xunit.Sdk.XunitException($"{id} is not in the inventory");
        Me.inventory!.EquipItemByCollector(slot);
        Step(3);
    }

    private void Walk(string where, float x, float z) => Assert.True(WalkTo(x, z), $"stuck on the way to {where} at {Me.Transform.Position}");

    /// <summary>
    /// Each walk is a straight line without path finding, so the points lead round walls and
    /// furniture and must be changed when those move. The order matters too: Key1 opens the
    /// bedroom, and both Key2 and the hammer are needed before the front door will open.
    /// </summary>
    [Fact]
    public void FromTheBedOutThroughTheFrontDoorToTheEndScreen()
    {
        // Alone in the house: the Hollen's catch has its own tests.
        EngineObject.Destroy(world.Find(RunEnd.HollenName));
        Step(2);

        // The nightstand: open the drawer and take the brass key.
        Walk("the foot of the bed", 2.9f, 5.6f);
        Walk("the side of the bed", 2.9f, 8.4f);
        Walk("the nightstand", 1.6f, 8.35f);
        LookAt(0.45f, 3.25f, 8.35f);
        Use();
        Step(30);
        // The aim shifts from x 0.45 to 0.87, toward the player: half a second after the first use
        // the drawer has come out, and the key is reached at its new place.
        LookAt(0.87f, 3.2f, 8.35f);
        Use();
        Assert.NotNull(Slot("Key1"));

        // The wardrobe to hide in swings open by hand, and shut again.
        Walk("the wardrobe", 3.9f, 7.9f);
        LookAt(3.95f, 3.8f, 8.92f);
        Use();
        DoorScript.Door wardrobe = world.Find("Bedroom wardrobe door")!.GetComponent<DoorScript.Door>()!;
        Assert.True(wardrobe.open);
        Step(60);
        // The door has swung away from where it was first used, so shutting it needs a different
        // aim.
        LookAt(3.3f, 3.8f, 9.4f);
        Use();
        Assert.False(wardrobe.open);

        // The bedroom door: the key on the lock, then open it.
        Walk("the bedroom door", 4.0f, 7.4f);
        // The key has to be in hand, because Act works through the held item. It unlocks and is
        // used up; opening the door is a separate use.
        Hold("Key1");
        LookAt(5f, 3.9f, 7f);
        Act();
        Assert.Null(Slot("Key1"));
        Assert.Contains(world.Log.Lines, l => l.Text == "Key1 used to open the door.");
        Use();
        Step(60);
        Assert.True(world.Find("Bedroom door")!.GetComponent<DoorFrame>()!.IsOpen);

        // Along the landing and down the stairs.
        Walk("the doorway", 4.5f, 7.2f);
        Walk("the landing", 6.0f, 7.2f);
        Walk("the top of the stairs", 7.4f, 8.8f);
        Walk("the foot of the stairs", 7.4f, 3.4f);
        Walk("the hall", 5.0f, 3.0f);

        // The living room: the painting swings aside, the iron key hangs behind it.
        Walk("the living room doorway", 3.4f, 3.0f);
        Walk("the painting", 2.9f, 1.6f);
        LookAt(3.88f, 1.5f, 1.6f);
        Use();
        Step(50);
        LookAt(3.86f, 1.45f, 1.6f);
        Use();
        Step(40);
        Assert.NotNull(Slot("Key2"));

        // Through the arch into the kitchen for the hammer.
        Walk("the arch", 3.2f, 5.0f);
        Walk("the kitchen", 2.9f, 7.1f);
        Look(90f, -40f);
        Use();
        Step(20);
        Assert.NotNull(Slot("Hammer"));

        // Back to the hall and the front door: planks off, padlock off, door open.
        Walk("the living room again", 3.2f, 5.0f);
        Walk("the living room door", 3.0f, 3.0f);
        Walk("the hall again", 5.0f, 3.0f);
        Walk("the front door", 6.0f, 1.7f);
        Hold("Hammer");
        // The hammer takes one plank with each blow. Both must be gone, leaving wood and wood2
        // null, before the key is tried on the padlock.
        foreach (string plank in new[] { "Plank high", "Plank low" })
        {
            Vector3 at = world.Find(plank)!.Transform.Position;
            LookAt(at.X, at.Y, at.Z);
            Act();
        }
        DoorOpener front = world.Find("DoorKey2")!.GetComponent<DoorOpener>()!;
        Assert.Null(front.wood);
        Assert.Null(front.wood2);
        Hold("Key2");
        Look(180f, -10f);
        Act();
        Assert.False(front.locked);
        Use();
        Step(60);
        Assert.True(world.Find("Front door")!.GetComponent<DoorFrame>()!.IsOpen);

        // Out down the garden path to the gate.
        Walk("the front step", 6.0f, -1.2f);
        // Reaching the gate can change the scene in the middle of the walk, before the target is
        // met, so being in "end" counts as having arrived.
        Assert.True(WalkTo(6.0f, -11.5f) || world.Scenes.CurrentName == "end", $"stuck in the garden at {Me.Transform.Position}");
        Step(5);
        Assert.Equal("end", world.Scenes.CurrentName);
        // The record is looked up in the end scene but must still name "house", which shows that
        // it outlives the change of scene.
        RunRecord record = world.FindObjectOfType<RunRecord>()!;
        Assert.Equal("house", record.Level);
        Assert.True(record.Seconds > 10f);
    }

    [Fact]
    public void TheHollenSeesThePlayerOnItsRoundsGivesChaseAndTheCatchShowsBelvik()
    {
        SceneObject hollen = world.Find(RunEnd.HollenName)!;
        // Out on the landing, in the Hollen's way as it leaves its room.
        CharacterController body = Me.GetComponent<CharacterController>()!;
        // The controller is off while the position is written, so it does not work against the
        // jump, and takes over again from the new place.
        body.Enabled = false;
        Me.Transform.Position = new Vector3(6.2f, Upper + 0.05f, 3.2f);
        body.Enabled = true;
        // On the same z as the player and 4.2 away along x, so the two begin in one straight line
        // on the landing.
        hollen.Transform.Position = new Vector3(10.4f, Upper, 3.2f);
        Step(2);
        bool chased = false;
        for (int i = 0; i < 60 * 40 && world.Scenes.CurrentName == "house"; i++)
        {
            Step();
            // Fetched each frame and tested for null, since the catch changes the scene and can
            // take the Hollen with it. That is also why the chase is remembered in a flag instead
            // of read after the loop.
            SceneObject? h = world.Find(RunEnd.HollenName);
            if (h != null && h.GetComponent<node_AIMovement>()!.chase)
                chased = true;
        }
        Assert.True(chased, "the Hollen never gave chase");
        Assert.Equal("belvik", world.Scenes.CurrentName);
        Assert.Equal("belvik", world.FindObjectOfType<RunRecord>()!.Outcome);
    }

    /// <summary>
    /// Floor height of the upper storey. Players are placed 0.05 above it, so they settle onto the
    /// floor instead of starting inside it.
    /// </summary>
    private const float Upper = 2.8f;

    [Fact]
    public void InTheClosedWardrobeThePlayerIsHiddenAndOpeningItGivesThemAway()
    {
        SceneObject hollen = world.Find(RunEnd.HollenName)!;
        node_AIMovement ai = hollen.GetComponent<node_AIMovement>()!;
        // Without its hands the Hollen cannot end the test with a catch, so only sight is tried
        // here.
        EngineObject.Destroy(hollen.Transform.Find("Hands")!.SceneObject);
        CharacterController body = Me.GetComponent<CharacterController>()!;
        body.Enabled = false;
        Me.Transform.Position = new Vector3(3.95f, Upper + 0.05f, 9.45f);
        body.Enabled = true;
        hollen.GetComponent<NavMeshAgent>()!.Warp(new Vector3(3.95f, Upper, 5.5f));
        // Identity faces +Z, from z 5.5 straight toward the player at z 9.45 on the same x, with
        // the wardrobe door between them. The loops set it again each frame, because the Hollen's
        // own movement may turn it.
        hollen.Transform.Rotation = Quaternion.Identity;
        bool seen = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            hollen.Transform.Rotation = Quaternion.Identity; // staring at the wardrobe
            Step();
            // Gathered with |=, so a glimpse in a single one of the 480 frames is enough to fail
            // the check below.
            seen |= ai.canSeePlayer || ai.chase;
        }
        Assert.False(seen, "the Hollen saw through the wardrobe door");
        // Only the door changes between the two halves, so being seen now must come from its
        // opening.
        world.Find("Bedroom wardrobe door")!.GetComponent<DoorScript.Door>()!.OpenDoor();
        for (int i = 0; i < 60 * 8 && !seen; i++)
        {
            hollen.Transform.Rotation = Quaternion.Identity;
            Step();
            seen |= ai.canSeePlayer || ai.chase;
        }
        Assert.True(seen, "the Hollen did not see the player in the open wardrobe");
    }

    private void PutPlayer(float x, float y, float z)
    {
        CharacterController body = Me.GetComponent<CharacterController>()!;
        body.Enabled = false;
        Me.Transform.Position = new Vector3(x, y, z);
        body.Enabled = true;
    }

    /// <summary>
    /// Stops at the first frame in which the player is seen or chased; false means that all the
    /// given frames passed unseen. The facing is set before each step, so the step itself runs with
    /// it.
    /// </summary>
    private bool SeenWhileStaring(node_AIMovement ai, Quaternion facing, int frames)
    {
        bool seen = false;
        for (int i = 0; i < frames && !seen; i++)
        {
            ai.Transform.Rotation = facing;
            Step();
            seen = ai.canSeePlayer || ai.chase;
        }
        return seen;
    }

    [Fact]
    public void UnderTheBedThePlayerIsOutOfSightAndOutOfReachUntilTheyCrawlOutBesideIt()
    {
        SceneObject hollen = world.Find(RunEnd.HollenName)!;
        node_AIMovement ai = hollen.GetComponent<node_AIMovement>()!;
        Step(200); // the hands are armed
        PutPlayer(2.9f, Upper + 0.05f, 7.0f);
        Step(10);
        LookAt(1.6f, Upper + 0.3f, 7.0f);
        Use();
        HidingPlace bed = world.FindObjectOfType<HidingPlace>()!;
        Assert.True(bed.IsHidden);
        // Being marked as hidden is not enough: the camera must have come down to within 0.2 of
        // the floor as well.
        Assert.True(Me.GetComponentInChildren<Camera>()!.Transform.Position.Y < Upper + 0.2f, "the eyes are not down under the bed");

        // The Hollen stands at the foot of the bed staring at it, then walks right into it.
        hollen.GetComponent<NavMeshAgent>()!.Warp(new Vector3(3.4f, Upper, 7.0f));
        // A quarter turn of -90 degrees about Y takes +Z to -X, so from x 3.4 the Hollen looks at
        // the bed, which was used at x 1.6.
        Quaternion west = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        Assert.False(SeenWhileStaring(ai, west, 60 * 6), "the Hollen saw the player under the bed");
        hollen.GetComponent<NavMeshAgent>()!.Warp(new Vector3(1.7f, Upper, 7.0f));
        Step(30);
        // A catch would have changed the scene, so still being in "house" after half a second
        // shows that the player is out of reach.
        Assert.Equal("house", world.Scenes.CurrentName);
        // Sent far off before the player comes out, so that no catch can interrupt the last
        // checks.
        hollen.GetComponent<NavMeshAgent>()!.Warp(new Vector3(10.4f, Upper, 3.5f));

        // E again: out beside the bed, walking as before.
        Step(5);
        Use();
        Assert.False(bed.IsHidden);
        Vector3 at = Me.Transform.Position;
        Assert.True(Vector3.Distance(at, world.Find("Beside the bed")!.Transform.Position) < 0.3f, $"came out at {at}");
        // Walking 1.6 or so along the room shows that the controls were handed back, which the
        // position alone would not.
        Assert.True(WalkTo(2.9f, 8.6f, 240), $"can't walk after crawling out (at {Me.Transform.Position})");
    }

    [Fact]
    public void TheHallGuardStandsItsGroundSeesThePlayerAtTheKitchenDoorAndCatchesThem()
    {
        // With the other Hollen gone, a chase or a catch can only be the guard's doing.
        EngineObject.Destroy(world.Find(RunEnd.HollenName));
        SceneObject guard = world.Find("Hall guard")!;
        node_AIMovement ai = guard.GetComponent<node_AIMovement>()!;
        Vector3 post = guard.Transform.Position;
        Step(60 * 10);
        Assert.Equal("guard", ai.Mode);
        // Measured after ten seconds with the player still upstairs; up to 0.5 of drift is
        // allowed.
        Assert.True(Vector3.Distance(post, guard.Transform.Position) < 0.5f, "the guard left its post unprovoked");
        // Down in the hall by the kitchen door, in front of it.
        PutPlayer(4.4f, 0.05f, 8.5f);
        bool chased = false;
        for (int i = 0; i < 60 * 15 && world.Scenes.CurrentName == "house"; i++)
        {
            Step();
            chased |= ai.chase;
        }
        Assert.True(chased, "the guard never gave chase");
        Assert.Equal("belvik", world.Scenes.CurrentName);
    }

    [Fact]
    public void TheLiftCarriesThePlayerUpFromTheBasementToTheGarage()
    {
        EngineObject.Destroy(world.Find(RunEnd.HollenName));
        EngineObject.Destroy(world.Find("Hall guard"));
        SceneObject lift = world.Find("Lift")!;
        ElevatorScript car = lift.GetComponent<ElevatorScript>()!;
        // Wait for the car at the bottom, then step on.
        for (int i = 0; i < 60 * 20 && !(car.CurrentFloor == 1 && lift.Transform.Position.Y < -2.85f); i++)
            Step();
        // Read once while the car is at the bottom: the player is set down 0.2 above this point,
        // and its x and z are the mark for sliding off later.
        Vector3 floor = lift.Transform.Position;
        PutPlayer(floor.X, floor.Y + 0.2f, floor.Z);
        Step(10);
        // The height comes from the stop itself, so moving the stop in the layout needs no change
        // here. The wait ends within 0.01 of it, or after ten seconds.
        float top = world.Find("Lift stop garage")!.Transform.Position.Y;
        for (int i = 0; i < 60 * 10 && lift.Transform.Position.Y < top - 0.01f; i++)
            Step();
        Step(5);
        Vector3 me = Me.Transform.Position;
        // The feet may be 0.05 below the stop to 0.5 above it, which rules out a player who fell
        // through the car or stayed behind.
        Assert.True(me.Y > top - 0.05f && me.Y < top + 0.5f, $"the player is at {me}, the lift's floor at {lift.Transform.Position.Y}");
        Assert.True(Vector2.Distance(new Vector2(me.X, me.Z), new Vector2(floor.X, floor.Z)) < 0.5f, $"the player slid off the lift to {me}");
    }

    [Theory]
    [InlineData("the cellar's puddle")]
    [InlineData("sleep")]
    public void ThePlayerPutBackInBedGetsTheFlashlightAndDoorHandsAgain(string how)
    {
        EngineObject.Destroy(world.Find(RunEnd.HollenName));
        EngineObject.Destroy(world.Find("Hall guard"));
        // Kept to tell the old character from the new one. Both carry the same name, so only
        // comparing the objects shows that a replacement took place.
        SceneObject first = Me.SceneObject;
        if (how == "sleep")
        {
            PutPlayer(1.0f, Upper + 0.05f, 8.2f);
            Step(10);
            LookAt(0.6f, Upper + 0.6f, 7.0f);
            Use();
        }
        else
        {
            // Being in the puddle is enough here, with no key pressed, whereas sleep needs the bed
            // to be used.
            PutPlayer(8.2f, -2.75f, 7.0f);
        }
        for (int i = 0; i < 120 && world.Find(RunEnd.PlayerName) == first; i++)
            Step();
        Step(10);
        SceneObject again = world.Find(RunEnd.PlayerName)!;
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Vector3 start = world.FindObjectOfType<PlayerSpawner>()!.Transform.Position;
        // Height is left out, since the spawn point and the character standing there need not
        // share the same Y.
        Assert.True(Vector2.Distance(new Vector2(again.Transform.Position.X, again.Transform.Position.Z), new Vector2(start.X, start.Z)) < 0.5f,
            $"woke at {again.Transform.Position}, not where the night began");
        Assert.NotNull(again.GetComponentInChildren<CameraDoorScript.CameraOpenDoor>());
        SceneObject? on = world.Find(flashlightscript.LightName);
        // A light by that name is not enough: it has to hang under the new character, so one left
        // over from the old would fail.
        Assert.True(on != null && on.Transform.IsChildOf(again.Transform), "the new character has no flashlight");
        if (how == "sleep")
            Assert.Null(world.FindObjectOfType<SleepUp>(includeInactive: true));
    }

    [Fact]
    public void ThePlayerWakesWithTheHollenAsleepAtItsBedAndTheMusicBoxPlaying()
    {
        // Two bodies stand for the Hollen, one asleep and one awake. Their renderers are checked
        // as a pair, so that it is never shown twice at the start.
        Assert.True(world.Find("Hollen asleep")!.GetComponent<Renderer>()!.Enabled, "the Hollen is not asleep");
        Assert.False(world.Find(RunEnd.HollenName)!.Transform.Find("UpperBody/Torso")!.GetComponent<Renderer>()!.Enabled, "its waking body shows too");
        AudioSource box = world.Find("Music box")!.GetComponent<AudioSource>()!;
        Assert.False(box.Mute);
        Assert.True(box.IsPlaying);
        // Once it gets up for its rounds the box falls silent.
        for (int i = 0; i < 60 * 30 && world.Find(RunEnd.HollenName)!.Transform.Position.Z > 6.5f; i++)
            Step();
        // The wait ends once the Hollen's z is down to 6.5, away from its bed, or after thirty
        // seconds. Five more frames let the box respond.
        Step(5);
        Assert.True(box.Mute);
    }

    [Fact]
    public void TheHouseSoundsOfItsFloorsItsClockAndTheHollensVoice()
    {
        SceneObject hollen = world.Find(RunEnd.HollenName)!;
        // With no hands and no guard, a catch cannot change the scene before the sounds have been
        // heard.
        EngineObject.Destroy(hollen.Transform.Find("Hands")!.SceneObject);
        EngineObject.Destroy(world.Find("Hall guard"));
        // The game keeps no record of its sounds; this test listens from here on.
        ((NullAudioBackend)world.Audio.Backend).Record = true;
        // Marks where listening starts, so that Skip(before) leaves out whatever was played
        // earlier.
        int before = world.Audio.Played.Count;
        // Along the boards of the upper hall.
        PutPlayer(6.0f, Upper + 0.05f, 1.0f);
        Step(5);
        Assert.True(WalkTo(6.0f, 3.5f, 240));
        var heard = world.Audio.Played.Skip(before).Select(v => v.Clip.Name).ToList();
        Assert.Contains(heard, n => n.StartsWith("step-wood-", StringComparison.Ordinal));
        // The boards' own step must take the place of the plain "footstep", not sound along with
        // it.
        Assert.DoesNotContain(heard, n => n == "footstep");
        // The clock tocks; the Hollen, seeing the player on the landing, grunts and then gives chase.
        hollen.GetComponent<NavMeshAgent>()!.Warp(new Vector3(6.0f, Upper, 7.5f));
        for (int i = 0; i < 60 * 10 && !hollen.GetComponent<node_AIMovement>()!.chase; i++)
            Step();
        // The sounds do not all start in the frame the chase begins, so a little over two seconds
        // more are played before the list is read again from the same mark.
        Step(130);
        heard = world.Audio.Played.Skip(before).Select(v => v.Clip.Name).ToList();
        Assert.Contains("click", heard);
        Assert.Contains("hollen-grunt", heard);
        Assert.Contains("chase-sting", heard);
    }
}
