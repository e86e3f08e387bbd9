/*
 * Tests the house's trigger components by moving bodies through one trigger box and reading the
 * state left behind. Most tests build a Zone, add the component under test to its Volume, create a
 * body outside with Body, then teleport that body to the origin and step the world. The world
 * advances only through Step, so durations are counted in steps of 0.02 s. The last test needs no
 * zone and works on a bare GameFixture.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.House;

public class HouseTriggerTests
{
    /// <summary>One headless world stepped at one physics step per frame, with a zone at the origin.</summary>
    private sealed class Zone : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly SceneObject Volume;

        public Zone()
        {
            // With this frame time 50 steps are one second; the TV tests turn their step counts
            // into seconds on that basis.
            F.Host.FrameTime = 0.02f;
            Volume = F.World.CreateObject("Zone");
            var box = Volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f);
            box.IsTrigger = true;
        }

        /// <summary>A moving body of that name, first well outside the zone.</summary>
        public SceneObject Body(string name, string tag = "Untagged")
        {
            SceneObject o = F.World.CreateObject(name);
            o.Tag = tag;
            // At x = 10 the sphere of radius 0.3 is clear of the box, so moving to the origin is a
            // real entry and moving back a real exit.
            o.Transform.Position = new Vector3(10, 0, 0);
            o.AddComponent<SphereCollider>().Radius = 0.3f;
            // Kinematic, so gravity and contacts don't move it; it stays where the test puts it.
            o.AddComponent<Rigidbody>().IsKinematic = true;
            return o;
        }

        public void Step(int n = 1) => F.Step(n);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The object name matters: Tv hands its component no marker, and the reset test fetches this
    /// object again as "Cone".
    /// </summary>
    private static MeshRenderer Marker(GameFixture f, Color c)
    {
        var r = f.World.CreateObject("Cone").AddComponent<MeshRenderer>();
        r.Color = c;
        return r;
    }

    /// <summary>
    /// The name is how a switch finds a skin, as activeskin = "Apron" does below.
    /// </summary>
    private static SkinnedMeshRenderer Skin(GameFixture f, string name) =>
        f.World.CreateObject(name).AddComponent<SkinnedMeshRenderer>();

    [Fact]
    public void LookSwapsInTheZoneAndReturnsInTheSecondStepAfterTheMarkerTurnsActive()
    {
        using var z = new Zone();
        MeshRenderer marker = Marker(z.F, Color.Green);
        SkinnedMeshRenderer regular = Skin(z.F, "Body"), apron = Skin(z.F, "Apron");
        // Off at the start, so finding it enabled later proves the swap.
        apron.Enabled = false;
        var sw = z.Volume.AddComponent<Hollenswitch>();
        sw.Marker = marker;
        sw.Active = Color.Red;
        sw.zonaname = RunEnd.HollenName;
        sw.activeskin = "Apron";
        sw.activeskin2 = "No such model";
        sw.skin1 = regular;
        SceneObject hollen = z.Body(RunEnd.HollenName);
        // The names are resolved during this step, while the body is still outside. An unknown
        // name leaves its field null instead of failing.
        z.Step();
        Assert.Same(apron, sw.modelactive2);
        Assert.Null(sw.modelactive3);
        hollen.Transform.Position = Vector3.Zero;
        z.Step();
        Assert.False(regular.Enabled);
        Assert.True(apron.Enabled);
        // A marker counts as active when its colour equals the switch's Active colour. The body
        // stays in the zone, so the return below is due to the marker alone.
        marker.Color = Color.Red;
        z.Step();
        Assert.False(regular.Enabled); // the flag of the last swap survives one step
        z.Step();
        Assert.True(regular.Enabled);
        Assert.False(apron.Enabled);
    }

    [Fact]
    public void APartOfTheFigureHidesWithAllItHoldsExceptWhatWasOffAndTheMarker()
    {
        using var z = new Zone();
        SceneObject body = z.F.World.CreateObject("Upper body");
        MeshRenderer arm = z.F.World.CreateObject("Arm").AddComponent<MeshRenderer>();
        MeshRenderer hand = z.F.World.CreateObject("Hand").AddComponent<MeshRenderer>();
        MeshRenderer scarf = z.F.World.CreateObject("Scarf").AddComponent<MeshRenderer>();
        MeshRenderer marker = Marker(z.F, Color.Green);
        arm.Transform.SetParent(body.Transform);
        // A grandchild of the listed part, so hiding has to reach the whole subtree and not just
        // direct children.
        hand.Transform.SetParent(arm.Transform);
        scarf.Transform.SetParent(body.Transform);
        marker.Transform.SetParent(body.Transform);
        // Off before the swap. Restoring must bring back the earlier state; enabling every
        // renderer would wrongly turn this one on.
        scarf.Enabled = false;
        var sw = z.Volume.AddComponent<Hollenswitch>();
        sw.Marker = marker;
        sw.Active = Color.Red;
        sw.zonaname = RunEnd.HollenName;
        sw.figureParts = [body];
        SceneObject hollen = z.Body(RunEnd.HollenName);
        z.Step();
        hollen.Transform.Position = Vector3.Zero;
        z.Step();
        Assert.True(sw.Swapped);
        Assert.False(arm.Enabled || hand.Enabled || scarf.Enabled);
        Assert.True(marker.Enabled);
        hollen.Transform.Position = new Vector3(10, 0, 0);
        // Leaving doesn't restore the figure at once, because the swap flag outlives the last
        // contact by a step; three steps cover that.
        z.Step(3);
        Assert.True(arm.Enabled && hand.Enabled && marker.Enabled);
        Assert.False(scarf.Enabled);
    }

    /// <summary>
    /// Takes away one condition at a time: first the name matches but there is no marker, then the
    /// marker is present and inactive but the name differs. The body stays in the zone throughout.
    /// </summary>
    [Fact]
    public void SomebodyElseInTheZoneOrNoMarkerSwapsNothing()
    {
        using var z = new Zone();
        SkinnedMeshRenderer regular = Skin(z.F, "Body");
        var sw = z.Volume.AddComponent<Hollenswitch>();
        sw.zonaname = RunEnd.HollenName;
        sw.skin1 = regular;
        z.Body(RunEnd.HollenName).Transform.Position = Vector3.Zero;
        z.Step(3);
        Assert.True(regular.Enabled);
        sw.Marker = Marker(z.F, Color.Green);
        sw.Active = Color.Red;
        sw.zonaname = "Somebody else";
        z.Step(3);
        Assert.True(regular.Enabled);
    }

    [Fact]
    public void BedSwapLetsTheSleepersSoundBeHeardWhileItLasts()
    {
        using var z = new Zone();
        SceneObject box = z.F.World.CreateObject("Music box");
        var sound = box.AddComponent<AudioSource>();
        var bed = z.Volume.AddComponent<Hollenswitchbed>();
        bed.Marker = Marker(z.F, Color.Green);
        bed.Active = Color.Red;
        bed.zonaname = RunEnd.HollenName;
        bed.soundname = "Music box";
        SceneObject hollen = z.Body(RunEnd.HollenName);
        z.Step();
        // The source was created without touching Mute, so it is the component that silences it,
        // having found it through soundname.
        Assert.True(sound.Mute);
        hollen.Transform.Position = Vector3.Zero;
        z.Step();
        Assert.False(sound.Mute);
        hollen.Transform.Position = new Vector3(10, 0, 0);
        z.Step(3);
        Assert.True(sound.Mute);
    }

    /// <summary>
    /// Builds the TV zone with its body still outside. The caller owns the returned Zone and must
    /// dispose it.
    /// </summary>
    private static (Zone z, TvZoneFixed tv, SceneObject blocker, OpenDraw drawer, SceneObject hollen) Tv(float maxsec)
    {
        var z = new Zone();
        Marker(z.F, Color.Green);
        SceneObject blocker = z.F.World.CreateObject("Blocker");
        // Inactive from the start, so an active blocker can only be the component's doing.
        blocker.SetActive(false);
        var drawer = z.F.World.CreateObject("TV cabinet").AddComponent<OpenDraw>();
        var tv = z.Volume.AddComponent<TvZoneFixed>();
        tv.blocker = blocker;
        tv.maxsec = maxsec;
        tv.Active = Color.Red;
        tv.driver = drawer;
        return (z, tv, blocker, drawer, z.Body(RunEnd.HollenName));
    }

    [Fact]
    public void TvZoneAddsUpVisitsToTwoAndAHalfSecondsThenBlocksForMaxsec()
    {
        var (z, tv, blocker, drawer, hollen) = Tv(maxsec: 1f);
        // Variables from a deconstruction can't be declared with using, so this second reference
        // disposes the zone when the test ends.
        using var _ = z;
        z.Step();
        hollen.Transform.Position = Vector3.Zero;
        z.Step(75); // 1.5 s
        hollen.Transform.Position = new Vector3(10, 0, 0);
        // Time away neither adds to presec nor clears it: it still reads 1.5 afterwards.
        z.Step(20);
        Assert.False(blocker.ActiveSelf);
        Assert.Equal(1.5f, tv.presec, 2);
        hollen.Transform.Position = Vector3.Zero;
        // 1.5 s + 49 * 0.02 s = 2.48 s, just short of the 2.5 s limit; the next two steps pass it
        // at 2.52 s.
        z.Step(49);
        Assert.False(blocker.ActiveSelf);
        z.Step(2);
        Assert.True(blocker.ActiveSelf);
        Assert.Equal(1, drawer.isOpen);
        // maxsec is 1 s, or 50 steps, so 60 steps outlast the block. presec has restarted by then
        // and holds only the few steps since.
        z.Step(60);
        Assert.False(blocker.ActiveSelf);
        Assert.True(tv.presec < 1f);
        // Another 4 s with the body inside is longer than a full cycle of 2.5 s counting and 1 s
        // blocking.
        z.Step(200); // further cycles never work the appliance again
        Assert.Equal(1, drawer.isOpen);
        Assert.True(tv.fixi);
    }

    [Fact]
    public void TvZoneWithNoMaxsecBlocksAndClearsInOneStepButStillWorksTheAppliance()
    {
        var (z, tv, blocker, drawer, hollen) = Tv(maxsec: 0f);
        using var _ = z;
        hollen.Transform.Position = Vector3.Zero;
        // 140 steps are 2.8 s, so the limit is crossed once. The blocker goes on and off within a
        // single step, so only the drawer and the restarted presec show that it happened.
        for (int i = 0; i < 140; i++)
        {
            z.Step();
            Assert.False(blocker.ActiveSelf);
        }
        Assert.Equal(1, drawer.isOpen);
        Assert.True(tv.presec < 2.5f);
    }

    [Fact]
    public void TvZoneResetsAndLogsWhileTheMarkerIsActive()
    {
        var (z, tv, blocker, _, hollen) = Tv(maxsec: 5f);
        using var _z = z;
        hollen.Transform.Position = Vector3.Zero;
        // 2.6 s passes the limit, and a maxsec of 5 s keeps the blocker up, so its going off below
        // must come from the marker.
        z.Step(130);
        Assert.True(blocker.ActiveSelf);
        z.F.World.Find("Cone")!.GetComponent<MeshRenderer>()!.Color = Color.Red;
        z.Step();
        Assert.False(blocker.ActiveSelf);
        // Exactly zero although the body is still inside: a step with an active marker adds no
        // time.
        Assert.Equal(0f, tv.presec);
        Assert.Contains(z.F.World.Log.Lines, l => l.Text == "realtime" && l.Level == LogLevel.Debug);
        Assert.Contains(z.F.World.Log.Lines, l => l.Text == "fixedup" && l.Level == LogLevel.Debug);
        Assert.Contains(z.F.World.Log.Lines, l => l.Text == "triger" && l.Level == LogLevel.Debug);
    }

    [Fact]
    public void DoorOpensAheadOfTheHollenAndShutsBehindItEvenIfThePlayerOpenedIt()
    {
        using var z = new Zone();
        var frame = z.F.World.CreateObject("Kitchen door").AddComponent<DoorFrame>();
        z.Volume.AddComponent<HollenTrigger>().DoorFrameObject = frame.SceneObject;
        SceneObject hollen = z.Body(RunEnd.HollenName);
        SceneObject player = z.Body(RunEnd.PlayerName);
        z.Step();
        player.Transform.Position = Vector3.Zero;
        // The player alone, even over several steps, doesn't open the door.
        z.Step(3);
        Assert.False(frame.IsOpen);
        hollen.Transform.Position = Vector3.Zero;
        z.Step();
        Assert.True(frame.IsOpen);
        // The player is still inside here, so the door shuts on the Hollen's exit and not on the
        // zone becoming empty.
        hollen.Transform.Position = new Vector3(10, 0, 0);
        z.Step();
        Assert.False(frame.IsOpen);
    }

    [Theory]
    [InlineData("Door", true, false)]
    [InlineData("Enemy", false, true)]
    [InlineData("Untagged", false, false)]
    public void DoorKillerBreaksDoorsAndThePitTakesEnemies(string tag, bool doorKillerTakes, bool pitTakes)
    {
        // Each tag is tried against both components, in a new world per round, so one removal
        // can't affect the other check.
        foreach (bool pit in new[] { false, true })
        {
            using var z = new Zone();
            if (pit)
                z.Volume.AddComponent<attacHo>();
            else
                z.Volume.AddComponent<AiDoorKill>();
            SceneObject thing = z.Body("Thing", tag);
            z.Step();
            thing.Transform.Position = Vector3.Zero;
            z.Step(2);
            // A destroyed object converts to false, so !thing means it was removed.
            Assert.Equal(pit ? pitTakes : doorKillerTakes, !thing);
        }
    }

    [Fact]
    public void PuddleRemovesOnlyThePlayerCharacter()
    {
        using var z = new Zone();
        z.Volume.AddComponent<attacpl>();
        SceneObject player = z.Body(RunEnd.PlayerName);
        SceneObject hollen = z.Body(RunEnd.HollenName);
        z.Step();
        // Both enter in the same step with the same tag, so only the name can tell them apart.
        player.Transform.Position = hollen.Transform.Position = Vector3.Zero;
        z.Step(2);
        Assert.False(player);
        Assert.True(hollen);
    }

    [Fact]
    public void SleepUpPutsThePlayerToSleepFreesThePaintingAndGoes()
    {
        using var f = new GameFixture();
        SceneObject player = f.World.CreateObject(RunEnd.PlayerName);
        var picture = f.World.CreateObject(SleepUp.PictureName).AddComponent<BoxCollider>();
        // Disabled first, so that finding it enabled later shows SleepUp freed it.
        picture.Enabled = false;
        SceneObject bed = f.World.CreateObject("Bedtime");
        bed.AddComponent<SleepUp>();
        f.Step(2);
        Assert.False(player);
        Assert.True(picture.Enabled);
        Assert.False(bed);
        // Neither there: still goes, without a fault.
        SceneObject again = f.World.CreateObject("Bedtime 2");
        again.AddComponent<SleepUp>();
        EngineObject.Destroy(picture.SceneObject);
        f.Step(2);
        Assert.False(again);
    }
}
