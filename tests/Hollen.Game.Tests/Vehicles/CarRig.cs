/*
 * Builds what the vehicle tests share: a drivable car, a rider and a floor. The heights fit
 * together: the floor's top is at 0 and a rider's origin is at its feet, so a car built at 0.1 can
 * settle onto its wheels. Nothing here steps the world; callers place the parts first and then
 * step.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.Vehicles;

/// <summary>A small car like the content's: a 1000 kg box on four ray-cast wheels, a driving seat and a passenger seat.</summary>
internal static class CarRig
{
    public static Car Build(World? world, string name, Vector3 position, bool networked = false)
    {
        // Without a world the car is made of loose objects. The wheels and seats below make the
        // same choice, so a car's parts are never split between a world and none.
        SceneObject root = world is null ? new SceneObject(null, name) : world.CreateObject(name);
        root.Transform.Position = position;
        if (networked)
            root.AddComponent<NetworkView>();
        root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        // The body spans 0.3 to 0.9 above the root, leaving the wheels to carry the car.
        root.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.6f, 0f);
        root.AddComponent<Rigidbody>().Mass = 1000f;
        var control = root.AddComponent<CarControl>();
        control.GearRatio = new[] { 4f, 2.5f, 1.5f };
        control.EngineTorque = 3000f;
        WheelCollider Wheel(string n, float x, float z)
        {
            SceneObject o = world is null ? new SceneObject(null, n) : world.CreateObject(n);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(x, 0.5f, z);
            var wc = o.AddComponent<WheelCollider>();
            wc.Radius = 0.34f;
            return wc;
        }
        control.Wheel_FL = Wheel("FL", -0.85f, 1.35f);
        control.Wheel_FR = Wheel("FR", 0.85f, 1.35f);
        control.Wheel_RL = Wheel("RL", -0.85f, -1.35f);
        control.Wheel_RR = Wheel("RR", 0.85f, -1.35f);
        var car = root.AddComponent<Car>();
        Seat Seat(string id, float x, bool driver)
        {
            SceneObject o = world is null ? new SceneObject(null, "Seat " + id) : world.CreateObject("Seat " + id);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(x, -0.4f, -0.25f);
            var s = o.AddComponent<Seat>();
            s.SeatID = id;
            s.IsDriver = driver;
            return s;
        }
        // The order matters: tests take index 0 as the driver's seat and index 1 as the
        // passenger's.
        car.Seats = new[] { Seat("S1", -0.4f, true), Seat("S2", 0.4f, false) };
        return car;
    }

    /// <summary>A character that can sit in a car.</summary>
    public static CharacterDriver Rider(World world, string name, string id, Vector3 position)
    {
        SceneObject o = world.CreateObject(name);
        o.Transform.Position = position;
        var cc = o.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 0.9f, 0f);
        cc.Radius = 0.3f;
        cc.Height = 1.8f;
        // Without gravity the rider keeps the height it is placed at; a test that needs it to fall
        // sets its own value.
        o.AddComponent<CharacterMotor>().gravity = 0f;
        o.AddComponent<CharacterSystem>().ID = id;
        return o.AddComponent<CharacterDriver>();
    }

    public static BoxCollider Floor(World w, float size = 200f)
    {
        SceneObject o = w.CreateObject("Floor");
        // Half the box's height of 1 below zero, so the top face lies at y = 0.
        o.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var b = o.AddComponent<BoxCollider>();
        b.Size = new Vector3(size, 1f, size);
        return b;
    }
}
