/*
 * Checks the car without a network: the damage it deals, its torque, gears, brakes and input, and
 * how it rests and rolls on the ground. Hit tests either ask the car for a damage package and
 * apply it by hand, or let the physics bring about the meeting. Control tests hang the car in the
 * air or use components with no world, so that ground contact cannot disturb the numbers. Driving
 * tests put it on the floor and let it settle before measuring.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.Vehicles;

public class CarHitTests
{
    /// <summary>
    /// Damage is 10,000 per unit of speed, so 0.5 gives 5000, and 100 - 5000 leaves -4900: health
    /// is not clamped at zero.
    /// </summary>
    [Theory]
    [InlineData("", 100, -4900)]      // no team: everyone is hurt
    [InlineData("red", 100, -4900)]
    [InlineData("car", 100, -4900)]   // a driverless car has no team, not even "car"
    public void ADriverlessCarAtHalfAUnitASecondDeals5000FromNobody(string targetTeam, int hp, int after)
    {
        using var f = new GameFixture();
        Car car = CarRig.Build(f.World, "Car", Vector3.Zero);
        f.Step();
        DamagePackage hit = car.MakeHit(new Vector3(0f, 0f, 0.5f));
        Assert.Equal(5000, hit.Damage);
        Assert.True(string.IsNullOrEmpty(hit.ID));
        Assert.True(string.IsNullOrEmpty(hit.Team));
        // Direction and normal are both the velocity scaled to length one, so the speed shows only
        // in the damage.
        Assert.Equal(new Vector3(0f, 0f, 1f), hit.Direction);
        Assert.Equal(new Vector3(0f, 0f, 1f), hit.Normal);

        var target = f.World.CreateObject("Target").AddComponent<DamageManager>();
        target.Team = targetTeam;
        target.HP = hp;
        using (f.World.MakeCurrent())
            target.DirectDamage(hit);
        Assert.Equal(after, target.HP);
    }

    [Fact]
    public void WithSomeoneInSeatZeroTheCarHitsAsTeamCarWhateverTheirOwnTeam()
    {
        using var f = new GameFixture();
        Car car = CarRig.Build(f.World, "Car", Vector3.Zero);
        CharacterDriver rider = CarRig.Rider(f.World, "Rider", "7", new Vector3(5, 0, 0));
        // The team is set before the world's first step, so the link to the character is filled in
        // by hand here.
        rider.character = rider.GetComponent<CharacterSystem>();
        rider.character!.Team = "red";
        f.Step();
        car.Seats[0].GetIn(rider);
        DamagePackage hit = car.MakeHit(new Vector3(3f, 0f, 0f));
        Assert.Equal("7", hit.ID);
        Assert.Equal("car", hit.Team);

        var carTeam = f.World.CreateObject("Other car").AddComponent<DamageManager>();
        carTeam.Team = "car";
        var red = f.World.CreateObject("Red").AddComponent<DamageManager>();
        red.Team = "red";
        using (f.World.MakeCurrent())
        {
            carTeam.DirectDamage(hit);
            red.DirectDamage(hit);
        }
        // The package carries team "car", so a target of that team keeps its 100, while the
        // rider's own team mate is hurt.
        Assert.Equal(100, carTeam.HP);
        Assert.True(red.HP < 0);
    }

    [Fact]
    public void ACarDrivenIntoACharacterHurtsItOnceAndAParkedCarHurtsNobody()
    {
        using var f = new GameFixture();
        CarRig.Floor(f.World);
        Car car = CarRig.Build(f.World, "Car", new Vector3(0, 0.1f, 0));
        // A standing figure: its body part is a trigger with a hit mark, as on the characters.
        var walker = f.World.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0, 0, 6f);
        var health = walker.AddComponent<DamageManager>();
        health.HP = 100000;
        health.HPmax = 100000;
        var part = f.World.CreateObject("Body");
        part.Transform.SetParent(walker.Transform, false);
        part.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var capsule = part.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        part.AddComponent<HitMark>();
        // Long enough for the car to drop onto its wheels; that settling motion must not count as
        // a hit.
        f.Step(120);
        Assert.Equal(100000, health.HP); // parked beside nothing, resting on its wheels

        // The body's front is at z = 2 and the figure at z = 6, so the car has just under 4 units
        // to roll. It gets no throttle and can only lose speed, which is why the range below ends
        // at 40,000, the damage at the full 4.
        var rb = car.GetComponent<Rigidbody>()!;
        using (f.World.MakeCurrent())
            rb.Velocity = new Vector3(0, 0, 4f);
        // Stops at the first damage, so the amount taken is that of a single hit; the 120 steps
        // only bound the wait.
        for (int i = 0; i < 120 && health.HP == 100000; i++)
            f.Step();
        int taken = 100000 - health.HP;
        Assert.InRange(taken, 25000, 40000); // about 10,000 per unit of speed at the moment it met the figure
        Assert.True(string.IsNullOrEmpty(health.LastHitByID));
        f.Step(30);
        Assert.Equal(100000 - taken, health.HP); // one hit per meeting, not one per body part or step
    }
}

public class CarControlTests
{
    /// <summary>
    /// With gravity off at height 50 the wheels touch nothing, and a velocity set by a test is not
    /// changed by the ground. The caller takes over the fixture and must dispose it.
    /// </summary>
    private static (GameFixture f, Car car, CarControl control, Rigidbody rb) Airborne()
    {
        var f = new GameFixture();
        Car car = CarRig.Build(f.World, "Car", new Vector3(0, 50, 0));
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        f.Step();
        return (f, car, car.GetComponent<CarControl>()!, rb);
    }

    [Fact]
    public void AboveMaxSpeedNoWheelGetsTorqueUntilTheCarSlowsBelowIt()
    {
        var (f, car, control, rb) = Airborne();
        using (f)
        {
            // Sets the speed, gives full throttle and steps once, because the torque reaches the
            // wheels during the step. The division turns km/h into units per second: 160 becomes
            // about 44.4 and 140 about 38.9, either side of the limit.
            float Drive(float kmh)
            {
                using (f.World.MakeCurrent())
                    rb.Velocity = new Vector3(0, 0, kmh / 3.6f);
                car.ApplyDriving(new Vector3(0, 1, 0), false);
                f.Step();
                return control.Wheel_RL!.MotorTorque;
            }
            Assert.Equal(0f, Drive(160f));
            Assert.True(control.Speed > 150f);
            Assert.Equal(0f, control.Wheel_FL!.MotorTorque);
            Assert.Equal(0f, control.Wheel_RR!.MotorTorque);
            float torque = Drive(140f);
            // The torque is divided by the gear's ratio: in first gear that would be 3000 / 4 =
            // 750.
            Assert.Equal(control.EngineTorque / control.GearRatio[control.CurrentGear], torque, 3);
            Assert.Equal(0f, control.Wheel_FL.MotorTorque); // rear-wheel drive
        }
    }

    [Theory]
    [InlineData(0, 900f, 1)]   // engine 3600: up to the first gear under 3000 (900 x 2.5)
    [InlineData(2, 300f, 0)]   // engine 450: down to the first gear from the top over 1000 (300 x 4)
    [InlineData(2, 200f, 2)]   // 300, 500, 800: no gear over 1000, keep it
    [InlineData(1, 600f, 1)]   // engine 1500: between the limits, no shift
    public void GearsShiftByTheFrontLeftWheelsRevs(int gear, float frontLeftRpm, int expected)
    {
        var c = new SceneObject(null, "c").AddComponent<CarControl>();
        c.GearRatio = new[] { 4f, 2.5f, 1.5f };
        c.CurrentGear = gear;
        // ShiftGears judges by the engine revs held in the field, so they are set first, to wheel
        // revs times the current ratio: 900 x 4 = 3600 in the first case.
        c.EngineRPM = frontLeftRpm * c.GearRatio[gear];
        c.ShiftGears(frontLeftRpm);
        Assert.Equal(expected, c.CurrentGear);
    }

    [Fact]
    public void TheBrakeHoldsTheRearWheelsOnlyAndLettingGoFreesTheFront()
    {
        var (f, car, control, _) = Airborne();
        using (f)
        {
            // 55 is a marker: it differs from both the braking value and zero, so it shows whether
            // a step wrote to the front wheels.
            control.Wheel_FL!.BrakeTorque = 55f;
            control.Wheel_FR!.BrakeTorque = 55f;
            // Set once and not cleared by the test: the first step brakes with it, and the next
            // finds no brake input and releases all four wheels.
            control.inputBrake = true;
            f.Step();
            Assert.Equal(1000f, control.Wheel_RL!.BrakeTorque);
            Assert.Equal(1000f, control.Wheel_RR!.BrakeTorque);
            Assert.Equal(55f, control.Wheel_FL.BrakeTorque);
            f.Step(); // released
            Assert.Equal(0f, control.Wheel_RL.BrakeTorque);
            Assert.Equal(0f, control.Wheel_FL.BrakeTorque);
            Assert.Equal(0f, control.Wheel_FR.BrakeTorque);
        }
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void NonFiniteInputIsDropped(float x, float y)
    {
        var car = new SceneObject(null, "c").AddComponent<Car>();
        // Leaves known good values behind, so the test can tell a dropped call from one that
        // resets the input.
        car.ApplyDriving(new Vector3(0.5f, 0.5f, 0), false);
        car.ApplyDriving(new Vector3(x, y, 0), true);
        Assert.Equal(new Vector2(0.5f, 0.5f), car.inputTemp);
        // The bad call also asked for the brake; that it stays off shows the whole call is
        // dropped, not just the broken number.
        Assert.False(car.brakeTemp);
        // Past full lock and full throttle is full lock and full throttle.
        car.ApplyDriving(new Vector3(-7f, 30f, 0), false);
        Assert.Equal(new Vector2(-1f, 1f), car.inputTemp);
        // Finite zero input is accepted, unlike the broken kind, and means nobody is in control.
        car.ApplyDriving(Vector3.Zero, false);
        Assert.False(car.incontrol);
    }

    [Fact]
    public void AWheelAt60RpmSpinsItsVisibleWheel360DegreesASecond()
    {
        float angle = 0f, total = 0f;
        for (int i = 0; i < 60; i++)
        {
            float next = WheelAlignment.Spin(angle, 60f, 1f / 60f);
            // Each step turns 6 degrees. Repeat folds the difference back into 0 to 360, so a wrap
            // from 354 to 0 counts as 6 and not as -354.
            total += Mathx.Repeat(next - angle, 360f);
            angle = next;
        }
        Assert.Equal(360f, total, 2);
        Assert.Equal(90f, WheelAlignment.Spin(0f, 60f, 0.25f), 3);
    }

    [Fact]
    public void AParkedCarWithItsWeightForwardStaysWhereItIs()
    {
        using var f = new GameFixture();
        CarRig.Floor(f.World);
        Car car = CarRig.Build(f.World, "Car", new Vector3(0, 0.1f, 0));
        var rb = car.GetComponent<Rigidbody>()!;
        using (f.World.MakeCurrent())
            rb.CenterOfMass = new Vector3(0f, 0.3f, 0.8f); // an engine in front: it sits a little nose-down
        f.Step(60);
        Vector3 parked = car.Transform.Position;
        // The long wait, 2400 steps, lets even a very slow creep add up to more than the 0.05
        // allowed.
        f.Step(60 * 40);
        Assert.True(Vector3.Distance(parked.WithY(0), car.Transform.Position.WithY(0)) < 0.05f, $"it crept from {parked} to {car.Transform.Position}");
    }

    [Fact]
    public void TheCarDrivesOnItsWheelsAndTheVisibleWheelsFollow()
    {
        using var f = new GameFixture();
        CarRig.Floor(f.World);
        Car car = CarRig.Build(f.World, "Car", new Vector3(0, 0.1f, 0));
        CarControl control = car.GetComponent<CarControl>()!;
        var tyre = f.World.CreateObject("Tyre");
        var align = tyre.AddComponent<WheelAlignment>();
        // The tyre is a separate object, not a child of the car, so it moves only if the alignment
        // follows this wheel.
        align.CorrespondingCollider = control.Wheel_RL;
        // Settles the car first, so the distance measured comes from driving and not from the
        // drop.
        f.Step(60);
        for (int i = 0; i < 120; i++)
        {
            // The throttle is given again before every step, as a held key would do.
            car.ApplyDriving(new Vector3(0, 1, 0), false);
            f.Step();
        }
        Assert.True(car.Transform.Position.Z > 2f, $"car at {car.Transform.Position}");
        Assert.True(control.Speed > 5f, $"speed {control.Speed}");
        Assert.True(control.EngineRPM > 0f);
        // On the ground under its physics wheel, one radius up.
        Assert.Equal(0.34f, tyre.Transform.Position.Y, 1);
        // Heights are flattened out here because the tyre hangs below the physics wheel's origin
        // by the length of the suspension.
        Assert.True(Vector3.Distance(tyre.Transform.Position.WithY(0), control.Wheel_RL!.Transform.Position.WithY(0)) < 0.2f);
    }
}
