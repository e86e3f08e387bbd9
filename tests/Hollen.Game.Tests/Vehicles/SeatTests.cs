/*
 * Checks how characters take, keep and leave the seats of a parked car. Getting in goes through
 * the car's Pickup, which picks a free seat, or straight through a seat's OnSeat; getting out goes
 * through the rider's OutVehicle. A seated state is held in two places, the seat's passenger and
 * the rider's DrivingSeat, and the tests check that both change together. Each test starts from
 * Parked and disposes its fixture.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.Vehicles;

public class SeatTests
{
    /// <summary>
    /// Puts the rider 3 units to the car's left, the driver's side. The steps let the car settle
    /// and the rider's components start, since the tests use its character link right afterwards.
    /// The caller owns the fixture.
    /// </summary>
    private static (GameFixture f, Car car, CharacterDriver rider) Parked()
    {
        var f = new GameFixture();
        CarRig.Floor(f.World);
        Car car = CarRig.Build(f.World, "Car", new Vector3(0, 0.1f, 0));
        CharacterDriver rider = CarRig.Rider(f.World, "Rider", "me", new Vector3(-3, 0, 0));
        f.Step(30);
        return (f, car, rider);
    }

    [Fact]
    public void UsingTheCarSeatsTheCharacterAtTheWheelAndGettingOutSetsItDownBeside()
    {
        var (f, car, rider) = Parked();
        using (f)
        {
            using (f.World.MakeCurrent())
                car.Pickup(rider.character!);
            Seat seat = car.Seats[0];
            Assert.Same(seat, rider.DrivingSeat);
            Assert.Same(rider, seat.passenger);
            Assert.Equal("S1", rider.LastSeat);
            Assert.Same(seat.Transform, rider.Transform.Parent);
            // The rider's own controller is off while seated, so it does not collide with the car
            // it is parented to.
            Assert.False(rider.GetComponent<CharacterController>()!.Enabled);
            Assert.Contains(f.World.Log.Lines, l => l.Text == "Pick up Rider");
            // The position is checked after some steps, as the rider must keep to the seat and not
            // only be placed there once.
            f.Step(10);
            Approx.Equal(seat.Transform.Position, rider.Transform.Position, 0.01f);

            using (f.World.MakeCurrent())
            {
                rider.OutVehicle();
                // The same press reaches the car it just left: it stays out.
                car.Pickup(rider.character!);
            }
            Assert.Null(rider.DrivingSeat);
            Assert.Null(seat.passenger);
            Assert.Null(rider.Transform.Parent);
            Assert.True(rider.GetComponent<CharacterController>()!.Enabled);
            // Out on the driver's side, clear of the body, on the ground.
            Vector3 p = car.Transform.InverseTransformPoint(rider.Transform.Position);
            // Measured in the car's own space: half the body's width of 1.8 plus the rider's
            // radius of 0.3 makes 1.2.
            Assert.True(p.X < -1.2f, $"set down at {p}");
            Assert.Equal(0f, rider.Transform.Position.Y, 1);
        }
    }

    [Fact]
    public void AtAFewFramesASecondTheDriverStaysInItsSeatAndWalksAgainOnceOut()
    {
        var (f, car, rider) = Parked();
        using (f)
        {
            var motor = rider.GetComponent<CharacterMotor>()!;
            // Rig riders have no gravity; with it on, a motor still running in the seat would drag
            // the rider down within these long frames.
            motor.gravity = 20f;
            using (f.World.MakeCurrent())
                car.Pickup(rider.character!);
            // Five frames a second, so one frame covers a large stretch of falling.
            f.Host.FrameTime = 0.2f;
            for (int i = 0; i < 10; i++)
            {
                f.Step();
                Approx.Equal(car.Seats[0].Transform.Position, rider.Transform.Position, 0.02f);
            }
            using (f.World.MakeCurrent())
                rider.OutVehicle();
            Assert.True(motor.Enabled);
            f.Step(5);
            Assert.Equal(0f, rider.Transform.Position.Y, 1); // on the ground beside the car, not under it
        }
    }

    [Fact]
    public void WithNoRoomAroundTheCarTheCharacterGetsOutWhereItIs()
    {
        var (f, car, rider) = Parked();
        using (f)
        {
            // The walls' inner faces are at 1.4 to the sides and 2.5 at the ends, 0.5 away from
            // the body all round. A rider is 0.6 wide, so it fits nowhere beside the car.
            foreach (var (pos, size) in new[] { (new Vector3(-1.7f, 1, 0), new Vector3(0.6f, 2, 8)), (new Vector3(1.7f, 1, 0), new Vector3(0.6f, 2, 8)),
                         (new Vector3(0, 1, 2.8f), new Vector3(4, 2, 0.6f)), (new Vector3(0, 1, -2.8f), new Vector3(4, 2, 0.6f)) })
            {
                var wall = f.World.CreateObject("Wall");
                wall.Transform.Position = pos;
                wall.AddComponent<BoxCollider>().Size = size;
            }
            f.Step();
            using (f.World.MakeCurrent())
                car.Pickup(rider.character!);
            f.Step(2);
            // Taken after the rider has settled in the seat, since with no free spot getting out
            // must leave it exactly there.
            Vector3 seated = rider.Transform.Position;
            using (f.World.MakeCurrent())
                rider.OutVehicle();
            Assert.Null(rider.DrivingSeat);
            Approx.Equal(seated, rider.Transform.Position, 0.01f);
        }
    }

    [Fact]
    public void ASeatTakenStaysWithItsFirstPassengerAndOnlyTheDriverSteers()
    {
        var (f, car, rider) = Parked();
        using (f)
        {
            CharacterDriver other = CarRig.Rider(f.World, "Other", "o", new Vector3(3, 0, 0));
            f.Step();
            // Both ask for the same seat directly, without Pickup's choice of a free one, so the
            // seat itself has to turn the second away.
            car.Seats[0].OnSeat(rider, true);
            car.Seats[0].OnSeat(other, true);
            Assert.Same(rider, car.Seats[0].passenger);
            Assert.Null(other.DrivingSeat);
            // A second use puts the next character in the next free seat; from there it cannot steer.
            using (f.World.MakeCurrent())
                car.Pickup(other.character!);
            Assert.Same(car.Seats[1], other.DrivingSeat);
            // The passenger tries first, while nobody is steering yet; after the driver's call the
            // flag would be set already and prove nothing.
            other.Drive(new Vector2(1, 1), false);
            Assert.False(car.incontrol);
            rider.Drive(new Vector2(0, 1), false);
            Assert.True(car.incontrol);
            // Getting up from a seat one does not sit in changes nothing.
            car.Seats[0].OnSeat(other, false);
            Assert.Same(rider, car.Seats[0].passenger);
        }
    }

    [Fact]
    public void AWreckedCarLetsItsRidersOutFirst()
    {
        var (f, car, rider) = Parked();
        using (f)
        {
            using (f.World.MakeCurrent())
                car.Pickup(rider.character!);
            car.HP = 0;
            f.Step(2);
            // The variable still holds a reference, so this relies on a destroyed object comparing
            // equal to null, which Assert.Null would not see.
            Assert.True(car == null);
            Assert.True(rider != null);
            // The rider was a child of the seat, so it outlives the car only if it is detached
            // before the car is destroyed.
            Assert.Null(rider.Transform.Parent);
            Assert.Null(rider.DrivingSeat);
        }
    }
}
