using System.Numerics;

namespace Busline.Game.Vehicles;

/// <summary>The handling of one bus model: mass, engine, gearbox, brakes, steering and suspension.</summary>
public sealed class BusTuning
{
    /// <summary>Kerb mass with a few passengers, kg.</summary>
    public float Mass = 12000f;
    /// <summary>Centre of mass in the bus frame (origin on the ground under the body centre).</summary>
    public Vector3 CenterOfMass = new(0f, 1.05f, -0.4f);
    /// <summary>Peak engine torque, N·m.</summary>
    public float PeakTorque = 900f;
    /// <summary>Engine speed at idle, rpm.</summary>
    public float IdleRpm = 600f;
    /// <summary>Governed engine speed, rpm: no torque above it.</summary>
    public float MaxRpm = 2300f;
    /// <summary>The gearbox shifts up here.</summary>
    public float UpshiftRpm = 1850f;
    /// <summary>The gearbox shifts down here.</summary>
    public float DownshiftRpm = 1000f;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearRatios = { 3.4f, 2.0f, 1.42f, 1.0f, 0.8f, 0.64f };
    /// <summary>Reverse gear ratio.</summary>
    public float ReverseRatio = 4.0f;
    /// <summary>Axle ratio.</summary>
    public float FinalDrive = 4.7f;
    /// <summary>Share of engine torque that reaches the wheels.</summary>
    public float Efficiency = 0.85f;
    /// <summary>Seconds without drive while the gearbox shifts.</summary>
    public float ShiftTime = 0.3f;
    /// <summary>The speed governor, km/h (city buses are held near 80).</summary>
    public float TopSpeedKmh = 80f;
    /// <summary>Top speed in reverse, km/h.</summary>
    public float ReverseTopSpeedKmh = 14f;
    /// <summary>Brake torque of all four wheels together at full pedal, N·m (about 6.5 m/s² for this bus).</summary>
    public float BrakeTorque = 37500f;
    /// <summary>How the brake grows with the pedal: torque = pedal^curve × full (70 % pedal is a firm service stop).</summary>
    public float BrakeCurve = 1.8f;
    /// <summary>How hard the engine holds the bus back in gear with the pedals up, m/s² (with the rolling loss a coast
    /// from 50 km/h sheds 5–10 km/h in 5 s).</summary>
    public float EngineBrakeDecel = 0.27f;
    /// <summary>Share of the brake torque on the front axle.</summary>
    public float FrontBrakeShare = 0.55f;
    /// <summary>Handbrake torque on each rear wheel, N·m.</summary>
    public float HandbrakeTorque = 9000f;
    /// <summary>Road-wheel angle at full lock, degrees (sets the turning circle).</summary>
    public float SteerLock = 46f;
    /// <summary>Sideways acceleration that full steering asks for at speed, m/s² (narrows the lock as speed grows).</summary>
    public float SteerLateralAccel = 3.2f;
    /// <summary>How fast the steering turns, full travel per second.</summary>
    public float SteerSpeed = 1.6f;
    /// <summary>How fast the steering centres when let go, full travel per second.</summary>
    public float SteerReturnSpeed = 2.6f;
    /// <summary>Suspension spring per wheel, N/m.</summary>
    public float Spring = 190000f;
    /// <summary>Suspension damper per wheel, N·s/m.</summary>
    public float Damper = 19000f;
    /// <summary>Suspension travel, m.</summary>
    public float SuspensionTravel = 0.22f;
    /// <summary>Tyre grip (friction coefficient).</summary>
    public float TyreGrip = 0.95f;
    /// <summary>Air drag: ½·ρ·Cd·A, N per (m/s)².</summary>
    public float DragArea = 3.2f;

    /// <summary>The standard 12 m city bus: heavy, steady, tight lock.</summary>
    public static BusTuning City() => new();

    /// <summary>The midibus: lighter and livelier, short wheelbase.</summary>
    public static BusTuning Midi() => new()
    {
        Mass = 8000f, CenterOfMass = new(0f, 1.0f, -0.3f), PeakTorque = 620f,
        BrakeTorque = 22500f, HandbrakeTorque = 6000f, SteerLock = 44f, SteerLateralAccel = 3.6f, SteerSpeed = 1.9f,
        Spring = 130000f, Damper = 13000f, DragArea = 2.9f,
    };

    /// <summary>The coach: long, tall and soft, strong at speed.</summary>
    public static BusTuning Coach() => new()
    {
        Mass = 14000f, CenterOfMass = new(0f, 1.25f, -0.5f), PeakTorque = 1150f,
        GearRatios = new[] { 3.2f, 1.95f, 1.38f, 1.0f, 0.79f, 0.61f }, FinalDrive = 4.3f,
        TopSpeedKmh = 100f, BrakeTorque = 46500f, HandbrakeTorque = 10000f, SteerLock = 48f, SteerLateralAccel = 3.0f, SteerSpeed = 1.4f,
        Spring = 200000f, Damper = 18000f, SuspensionTravel = 0.25f, DragArea = 3.0f,
    };
}
