/*
 * Tests wheel suspension, drive, braking and free spin by building a small world, letting the host
 * run it for some seconds of simulated time and reading the wheels back. Car builds the
 * four-wheeled body that the two driving tests share, while the third hangs a lone wheel in the
 * air. Torques are set between runs, so each phase starts from the state the previous one left.
 */
using System.Numerics;
using static Hollen.Engine.Tests.Physics.PhysicsFixture;

namespace Hollen.Engine.Tests.Physics;

public class WheelTests
{
    private const float CarMass = 1000f;

    // A 1000 kg box on four wheels; each wheel hub sits 0.4 above the floor when fully compressed.
    internal static (Rigidbody car, WheelCollider[] wheels) Car(World w)
    {
        Floor(w);
        var root = w.CreateObject("car");
        root.Transform.Position = new Vector3(0f, 0.6f, 0f);
        root.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.4f, 3f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = CarMass;
        var wheels = new WheelCollider[4];
        int i = 0;
        foreach (float z in new[] { 1.2f, -1.2f })
        {
            // The nested loops fix the index order that the tests rely on: 0 and 1 are the front
            // wheels (z = 1.2), 2 and 3 the rear ones (z = -1.2).
            foreach (float x in new[] { -0.8f, 0.8f })
            {
                var o = w.CreateObject("wheel " + i);
                o.Transform.SetParent(root.Transform, false);
                // The body starts at y = 0.6 and the hub is 0.2 lower, which puts it at 0.4 with a
                // wheel radius of 0.35.
                o.Transform.LocalPosition = new Vector3(x, -0.2f, z);
                var wc = o.AddComponent<WheelCollider>();
                wc.Radius = 0.35f;
                wheels[i++] = wc;
            }
        }
        return (rb, wheels);
    }

    [Fact]
    public void AtRestEachWheelCarriesItsShareOfTheWeight()
    {
        using var w = NewWorld();
        var (car, wheels) = Car(w);
        Host(w).RunFor(4f);
        float total = 0f;
        foreach (var wc in wheels)
        {
            Assert.True(wc.IsGrounded);
            Assert.True(wc.GetGroundHit(out WheelHit hit));
            // A quarter of the weight is 1000 * 9.81 / 4 = 2452.5, and 3% of that lets a wheel be
            // about 74 off. The sum below is held to 1%, so the wheels may share unevenly but must
            // carry the full weight together.
            Assert.Equal(CarMass * 9.81f / 4f, hit.Force, CarMass * 9.81f / 4f * 0.03f);
            Assert.Equal("Floor", hit.Collider.SceneObject.Name);
            Assert.True(MathF.Abs(hit.SidewaysSlip) < 0.01f);
            total += hit.Force;

            wc.GetWorldPose(out Vector3 pos, out _);
            Assert.Equal(0.35f, pos.Y, 2); // the tyre stands on the floor
        }
        Assert.Equal(CarMass * 9.81f, total, CarMass * 9.81f * 0.01f);
        Assert.True(car.Velocity.Length() < 0.01f);
        // The springs have to hold the body above its starting height; at 0.6 or lower they would
        // not be lifting it.
        Assert.True(car.Transform.Position.Y > 0.6f);
    }

    [Fact]
    public void MotorTorqueSpinsTheWheelsUpAndDrivesTheCar()
    {
        using var w = NewWorld();
        var (car, wheels) = Car(w);
        var host = Host(w);
        // One second without torque lets the car settle on its springs before it is driven.
        host.RunFor(1f);
        wheels[2].MotorTorque = 300f;
        wheels[3].MotorTorque = 300f;
        host.RunFor(2f);
        Assert.True(wheels[2].Rpm > 30f, $"rpm {wheels[2].Rpm}");
        // Torque goes to wheels 2 and 3 alone, so wheel 0 can turn only because the moving floor
        // contact drags it round.
        Assert.True(wheels[0].Rpm > 30f, $"free front wheel rpm {wheels[0].Rpm}"); // rolls along
        Assert.True(car.Velocity.Z > 1f, $"velocity {car.Velocity}");
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.05f);
        // Rolling without much slip: tread speed close to ground speed.
        wheels[2].GetGroundHit(out WheelHit hit);
        Assert.True(MathF.Abs(hit.ForwardSlip) < 0.5f, $"slip {hit.ForwardSlip}");

        foreach (var wc in wheels)
        {
            wc.MotorTorque = 0f;
            wc.BrakeTorque = 2000f;
        }
        host.RunFor(3f);
        Assert.True(car.Velocity.Length() < 0.05f, $"still moving {car.Velocity}");
        Assert.Equal(0f, wheels[2].Rpm, 1);
    }

    [Fact]
    public void AWheelInTheAirSpinsFreely()
    {
        using var w = NewWorld();
        var o = w.CreateObject("hub");
        o.Transform.Position = new Vector3(0f, 10f, 0f);
        var wc = o.AddComponent<WheelCollider>();
        wc.MotorTorque = 10f;
        Host(w).RunFor(1f);
        Assert.False(wc.IsGrounded);
        Assert.False(wc.GetGroundHit(out _));
        Assert.True(wc.Rpm > 10f);
        wc.GetWorldPose(out Vector3 pos, out _);
        // With no floor to push back, the wheel hangs a full SuspensionDistance below its hub. The
        // hub has no Rigidbody and stays at y = 10.
        Assert.Equal(10f - wc.SuspensionDistance, pos.Y, 3);
    }
}
