using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A car: takes its driver's input (a client's goes to the host, which simulates), hands it to
/// its wheel controller, and hurts what it runs into in proportion to its speed.
/// </summary>
public class Car : Vehicle
{
    public AudioClip? ClashSound;
    public int ClashDamage = 10000;
    public CarControl? car;
    public Vector2 inputTemp;
    public bool brakeTemp;

    /// <summary>Below this speed (well under a crawl) a car is at rest: a parked or settling car hurts nobody.</summary>
    public const float RestSpeed = 0.2f;

    /// <summary>A character's body parts meet the car one after another; one hit per character in this time.</summary>
    public const float HitRepeatSeconds = 0.5f;

    private readonly Dictionary<DamageManager, float> lastHitAt = new();

    protected override void OnStart()
    {
        base.OnStart();
        if (car == null)
            car = GetComponent<CarControl>();
    }

    public override void Drive(Vector2 input, bool brake)
    {
        if (!Network.IsClient)
            ApplyDriving(new Vector3(input.X, input.Y, 0f), brake);
        else if (networkViewer != null)
            networkViewer.RPCUnreliable("driving", RPCMode.Server, new Vector3(input.X, input.Y, 0f), brake);
        base.Drive(input, brake);
    }

    /// <summary>A client driver's input, taken only from the player sitting in this car's driving seat.</summary>
    [RPC(RpcFrom.AnyoneToServer)]
    private void driving(Vector3 input, bool brake, NetworkMessageInfo info)
    {
        Seat? seat = DriverSeat;
        CharacterSystem? who = seat != null && seat.passenger != null ? seat.passenger.character : null;
        if (who == null || !CharacterDriver.BelongsTo(who, info.Sender))
            return;
        ApplyDriving(input, brake);
    }

    /// <summary>Input as the car takes it: steering and throttle within full lock and full throttle.</summary>
    public void ApplyDriving(Vector3 input, bool brake)
    {
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y))
            return;
        inputTemp = new Vector2(Math.Clamp(input.X, -1f, 1f), Math.Clamp(input.Y, -1f, 1f));
        brakeTemp = brake;
        incontrol = !(inputTemp.X == 0f && inputTemp.Y == 0f && !brake);
    }

    public override void UpdateFunction()
    {
        if (incontrol && car != null)
        {
            car.inputAxis = inputTemp;
            car.inputBrake = brakeTemp;
        }
        RunEngineSound();
        base.UpdateFunction();
    }

    // The engine runs while someone sits at the wheel.
    private void RunEngineSound()
    {
        if (Audiosource == null || Audiosource.Clip == null)
            return;
        Seat? seat = DriverSeat;
        bool running = seat != null && seat.passenger != null && isAlive;
        if (running && !Audiosource.IsPlaying)
            Audiosource.Play();
        else if (!running && Audiosource.IsPlaying)
            Audiosource.Stop();
    }

    // The speed a contact counts is the one the car came in at, before the solver stopped it.
    private Vector3 stepVelocity;

    protected override void OnFixedUpdate() => stepVelocity = Velocity;

    protected override void OnCollisionEnter(Collision collision) => Clash(collision.SceneObject);

    // Characters walk on their own collider, which the contact solver leaves out; the car meets
    // them through their body parts.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.Transform.IsChildOf(Transform))
            return;
        HitMark? mark = other.GetComponent<HitMark>();
        if (mark == null || mark.DamageManage == null || mark.DamageManage.Transform.IsChildOf(Transform))
            return;
        DamageManager target = mark.DamageManage;
        float now = Time.TimeNow;
        if (lastHitAt.TryGetValue(target, out float at) && now - at < HitRepeatSeconds)
            return;
        lastHitAt[target] = now;
        if (lastHitAt.Count > 64)
            lastHitAt.Clear();
        Clash(target.SceneObject);
    }

    /// <summary>A contact with something: the clash sound when hard, and a hit scaled by speed.</summary>
    public void Clash(SceneObject other)
    {
        if (other == null)
            return;
        Vector3 velocity = stepVelocity;
        float speed = velocity.Length();
        if (Audiosource != null && ClashSound != null && speed > 3f)
            Audiosource.PlayOneShot(ClashSound);
        if (speed < RestSpeed)
            return;
        other.SendMessage("DirectDamage", MakeHit(velocity));
    }

    /// <summary>The hit a car at this velocity deals: from seat 0's passenger as team "car", else from nobody.</summary>
    public DamagePackage MakeHit(Vector3 velocity)
    {
        float speed = velocity.Length();
        var pack = new DamagePackage
        {
            Position = Transform.Position,
            Direction = velocity * 2f,
            Normal = speed > 1e-6f ? velocity / speed : Vector3.Zero,
            Damage = (int)(ClashDamage * speed),
        };
        CharacterDriver? first = Seats.Length > 0 && Seats[0] != null ? Seats[0].passenger : null;
        CharacterSystem? rider = first != null ? first.character : null;
        if (rider != null)
        {
            pack.ID = rider.ID;
            pack.Team = "car";
        }
        return pack;
    }
}
