/*
 * Runs a car's engine, gears, steering and brakes once per frame. Car leaves driver input in
 * inputAxis and inputBrake; the simulating side turns it into wheel torques, then clears it. When
 * that side is a server it also sends pitch, steering and torques to the other peers, where
 * engineUpdate stores them and OnUpdate only re-applies the steering angle. Wheel, sound and body
 * references may be null, and each use checks for that.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Which wheels the engine drives.</summary>
public enum MortorType
{
    Rear = 0,
    Front = 1,
    FourWheel = 2,
}

/// <summary>
/// The car's wheel physics: engine revs and gears, motor torque, steering and brakes. The host
/// (or a game without a session) simulates and streams the engine state; a client's copy is
/// kinematic and only turns its wheels.
/// </summary>
public class CarControl : Component
{
    public MortorType Type = MortorType.Rear;
    public WheelCollider? Wheel_FL;
    public WheelCollider? Wheel_FR;
    public WheelCollider? Wheel_RL;
    public WheelCollider? Wheel_RR;
    /// <summary>
    /// Indexed by CurrentGear. ShiftGears searches it from the front when revs are high and from
    /// the back when they are low, so it expects ratios running from largest to smallest.
    /// </summary>
    public float[] GearRatio = Array.Empty<float>();
    public int CurrentGear;
    public float EngineTorque = 600f;
    public float MaxEngineRPM = 3000f;
    public float MinEngineRPM = 1000f;
    public float SteerAngle = 10f;
    public Transform? COM;
    public float Speed;
    /// <summary>
    /// In km/h like Speed, so 150 is about 41.7 m/s.
    /// </summary>
    public float maxSpeed = 150f;
    public AudioSource? skidAudio;
    public float EngineRPM;
    public float motorInput;
    public NetworkView? networkViewer;
    public Vector2 inputAxis;
    public bool inputBrake;
    /// <summary>
    /// Computed from input where the car is simulated, received through engineUpdate on a client.
    /// </summary>
    public float steerAngleTemp;
    public float latestMotorInput;

    /// <summary>Rear brake torque while the brake is held.</summary>
    public const float BrakeTorque = 1000f;

    /// <summary>Sideways slip (m/s) past which a tyre squeals and marks the ground.</summary>
    public const float SkidSlip = 10f;

    private Rigidbody? body;
    private AudioSource? engineAudio;

    protected override void OnCreate()
    {
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
    }

    protected override void OnStart()
    {
        body = GetComponent<Rigidbody>();
        engineAudio = GetComponent<AudioSource>();
        if (body != null && COM != null)
            body.CenterOfMass = COM.LocalPosition * Transform.LocalScale;
    }

    /// <summary>
    /// With no gears the ratio is 1, so engine revs equal wheel revs and the torque division stays
    /// valid. An index out of range reads the nearest end: gear 7 of three uses the third.
    /// </summary>
    private float Ratio => GearRatio.Length == 0 ? 1f : GearRatio[Math.Clamp(CurrentGear, 0, GearRatio.Length - 1)];

    protected override void OnUpdate()
    {
        if (Network.IsClient)
        {
            // Vehicle.Velocity also reads this flag: on a kinematic body it returns the velocity
            // the host sent.
            if (body != null)
                body.IsKinematic = true;
            SetSteer(steerAngleTemp);
        }
        else
        {
            Simulate();
        }
        latestMotorInput = motorInput;
    }

    private void Simulate()
    {
        Vector3 velocity = Vector3.Zero;
        if (body != null)
        {
            body.IsKinematic = false;
            velocity = body.Velocity;
            // Drag grows with speed: 20 m/s gives 0.2.
            body.Drag = velocity.Length() / 100f;
        }
        Speed = velocity.Length() * 3.6f;

        float fl = Wheel_FL != null ? Wheel_FL.Rpm : 0f, fr = Wheel_FR != null ? Wheel_FR.Rpm : 0f;
        EngineRPM = (fl + fr) * 0.5f * Ratio;
        // Runs after EngineRPM is worked out in the old gear; the torque below already uses the
        // new one.
        ShiftGears(fl);

        motorInput = inputAxis.Y;
        // Idle gives pitch 1, half of MaxEngineRPM gives 1.5, and full revs or more give 2.
        float pitch = MathF.Min(MathF.Abs(EngineRPM / MaxEngineRPM) + 1f, 2f);
        if (engineAudio != null)
            engineAudio.Pitch = pitch;

        steerAngleTemp = SteerAngle * inputAxis.X;
        SetSteer(steerAngleTemp);

        // With EngineTorque 600 and ratio 2, full throttle gives 300 to each driven wheel;
        // negative input drives backwards.
        float torque = Speed > maxSpeed ? 0f : EngineTorque / Ratio * inputAxis.Y;
        bool front = Speed <= maxSpeed && Type is MortorType.Front or MortorType.FourWheel;
        bool rear = Speed <= maxSpeed && Type is MortorType.Rear or MortorType.FourWheel;
        SetMotor(Wheel_FL, front ? torque : 0f);
        SetMotor(Wheel_FR, front ? torque : 0f);
        SetMotor(Wheel_RL, rear ? torque : 0f);
        SetMotor(Wheel_RR, rear ? torque : 0f);

        // A wheel keeps its last brake torque, so the rear brakes are released each frame before
        // the held brake is applied again.
        SetBrake(Wheel_RL, 0f);
        SetBrake(Wheel_RR, 0f);
        if (inputBrake)
        {
            SetBrake(Wheel_RL, BrakeTorque);
            SetBrake(Wheel_RR, BrakeTorque);
        }
        else
        {
            SetBrake(Wheel_FL, 0f);
            SetBrake(Wheel_FR, 0f);
        }

        if (skidAudio != null)
        {
            bool skid = Wheel_RR != null && Wheel_RR.GetGroundHit(out WheelHit hit) && MathF.Abs(hit.SidewaysSlip) > SkidSlip;
            skidAudio.Enabled = skid;
            if (skid && !skidAudio.IsPlaying)
                skidAudio.Play();
        }

        // Input counts for one frame. Car must write it again each frame, or the car coasts with
        // its wheels straight.
        inputAxis = Vector2.Zero;
        inputBrake = false;

        if (networkViewer != null && Network.IsServer)
            networkViewer.RPCUnreliable("engineUpdate", RPCMode.Others, pitch, steerAngleTemp,
                Motor(Wheel_FL), Motor(Wheel_FR), Motor(Wheel_RL), Motor(Wheel_RR));
    }

    /// <summary>Up a gear at the top of the revs, down at the bottom; a gear that fits nowhere is kept.</summary>
    public void ShiftGears(float frontLeftRpm)
    {
        if (GearRatio.Length == 0)
            return;
        if (EngineRPM >= MaxEngineRPM)
        {
            for (int i = 0; i < GearRatio.Length; i++)
            {
                // From the front, the first gear that brings revs under the maximum wins: ratios
                // 4, 2, 1 at 1000 wheel rpm give 4000, then 2000, so index 1.
                if (frontLeftRpm * GearRatio[i] < MaxEngineRPM)
                {
                    CurrentGear = i;
                    break;
                }
            }
        }
        if (EngineRPM <= MinEngineRPM)
        {
            for (int j = GearRatio.Length - 1; j >= 0; j--)
            {
                // From the back: at 400 wheel rpm the same ratios give 400, 800, then 1600, so
                // index 0 is taken. Wheels at rest match no gear and the current one stays.
                if (frontLeftRpm * GearRatio[j] > MinEngineRPM)
                {
                    CurrentGear = j;
                    break;
                }
            }
        }
    }

    /// <summary>The host's engine state: sound pitch, steering and each wheel's torque.</summary>
    [RPC(RpcFrom.Server)]
    private void engineUpdate(float pitch, float steer, float fl, float fr, float rl, float rr)
    {
        // One NaN or infinite torque makes the sum non-finite, so a single test covers all four
        // wheels and the whole update is dropped.
        if (!float.IsFinite(pitch) || !float.IsFinite(steer) || !float.IsFinite(fl + fr + rl + rr))
            return;
        // The update may arrive before OnStart has looked up the sound source.
        if (engineAudio == null)
            engineAudio = GetComponent<AudioSource>();
        if (engineAudio != null)
            engineAudio.Pitch = MathF.Min(pitch, 2f);
        SetMotor(Wheel_FL, fl);
        SetMotor(Wheel_FR, fr);
        SetMotor(Wheel_RL, rl);
        SetMotor(Wheel_RR, rr);
        // Only stored here; the next OnUpdate turns the wheels.
        steerAngleTemp = steer;
    }

    private void SetSteer(float angle)
    {
        if (Wheel_FL != null)
            Wheel_FL.SteerAngle = angle;
        if (Wheel_FR != null)
            Wheel_FR.SteerAngle = angle;
    }

    private static void SetMotor(WheelCollider? w, float torque)
    {
        if (w != null)
            w.MotorTorque = torque;
    }

    private static void SetBrake(WheelCollider? w, float torque)
    {
        if (w != null)
            w.BrakeTorque = torque;
    }

    private static float Motor(WheelCollider? w) => w != null ? w.MotorTorque : 0f;
}
