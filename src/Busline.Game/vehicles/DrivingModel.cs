using System.Numerics;

namespace Busline.Game.Vehicles;

/// <summary>What the driving model asks of one wheel for the next physics step.</summary>
public struct WheelOrder
{
    /// <summary>Drive torque, N·m (positive drives forward).</summary>
    public float MotorTorque;
    /// <summary>Brake torque, N·m.</summary>
    public float BrakeTorque;
    /// <summary>Road-wheel angle, degrees (positive right).</summary>
    public float SteerAngle;
    /// <summary>Sideways grip factor (the handbrake lets the rear slide).</summary>
    public float SidewaysGrip;
}

/// <summary>The bus's driving model with nothing of the scene in it: driver input and the body's motion in,
/// orders for the four wheels and the air drag out, one <see cref="Step"/> per physics step.</summary>
/// <remarks>
/// A diesel with a torque curve drives the rear wheels through an automatic gearbox and a governor; the brakes
/// act on all four wheels through a progressive pedal; with the pedals up the engine holds the bus back; the
/// steering lock narrows as speed grows so that full steering asks for about the same sideways pull at every
/// speed. Wheels are front left, front right, rear left, rear right.
/// </remarks>
public sealed class DrivingModel
{
    /// <summary>The handling of this bus.</summary>
    public BusTuning Tuning;
    /// <summary>Front to rear axle, metres.</summary>
    public float Wheelbase = 6f;
    /// <summary>Left to right wheel, metres.</summary>
    public float Track = 2.2f;
    /// <summary>Driven wheels' radius, metres.</summary>
    public float WheelRadius = 0.5f;

    /// <summary>Orders for the wheels: front left, front right, rear left, rear right.</summary>
    public readonly WheelOrder[] Wheels = new WheelOrder[4];
    /// <summary>Air drag on the body for the next step, newtons (world axes).</summary>
    public Vector3 DragForce { get; private set; }

    float steer, shiftTimer, reverseHold;
    int gear = 1;
    bool reverse;

    /// <summary>Creates the model for a tuning.</summary>
    public DrivingModel(BusTuning tuning) { Tuning = tuning; }

    /// <summary>Speed along the bus's forward axis, m/s (negative when rolling backwards).</summary>
    public float Speed { get; private set; }
    /// <summary>The gear engaged: 1 and up forward, -1 reverse.</summary>
    public int Gear => reverse ? -1 : gear;
    /// <summary>True while the gearbox is in reverse.</summary>
    public bool InReverse => reverse;
    /// <summary>Engine speed, rpm.</summary>
    public float EngineRpm { get; private set; }
    /// <summary>How far the gas reaches the engine right now, 0 .. 1 (for the engine sound).</summary>
    public float EngineLoad { get; private set; }
    /// <summary>The front road-wheel angle now, degrees (positive right).</summary>
    public float SteerAngle { get; private set; }
    /// <summary>The input of the last step, after clamping.</summary>
    public BusInput LastInput { get; private set; }
    /// <summary>Road-wheel lock allowed at the present speed, degrees.</summary>
    public float SteerLimit => MaxSteerAt(MathF.Abs(Speed));

    /// <summary>Puts the gearbox back into first gear forward with the wheel straight (after the bus was put back on the road).</summary>
    public void Reset()
    {
        reverse = false; gear = 1; steer = 0f; shiftTimer = 0f; reverseHold = 0f;
    }

    /// <summary>One step: the driver's input and the body's velocity and forward axis in; wheel orders and drag out.</summary>
    public void Step(BusInput input, Vector3 velocity, Vector3 forward, float dt)
    {
        input.Throttle = Math.Clamp(input.Throttle, 0f, 1f);
        input.Brake = Math.Clamp(input.Brake, 0f, 1f);
        input.Steer = Math.Clamp(input.Steer, -1f, 1f);
        input.ServiceBrake = Math.Clamp(input.ServiceBrake, 0f, 1f);
        LastInput = input;
        var t = Tuning;
        Speed = Vector3.Dot(velocity, forward);
        float absV = MathF.Abs(Speed);

        // a held pedal at a standstill picks the direction
        bool stopped = absV < 0.4f;
        bool wantsOther = reverse ? input.Throttle > 0.1f && input.Brake < 0.1f : input.Brake > 0.1f && input.Throttle < 0.1f;
        if (stopped && wantsOther && input.ServiceBrake < 0.05f)
        {
            reverseHold += dt;
            if (reverseHold >= 0.35f) { reverse = !reverse; reverseHold = 0f; gear = 1; shiftTimer = 0f; }
        }
        else reverseHold = 0f;
        float drivePedal = reverse ? input.Brake : input.Throttle;
        float brakePedal = MathF.Max(reverse ? input.Throttle : input.Brake, input.ServiceBrake);
        if (input.ServiceBrake > 0.05f) drivePedal = 0f;

        // engine and gearbox
        float wheelRate = absV / MathF.Max(0.05f, WheelRadius);
        float ratio = reverse ? t.ReverseRatio : t.GearRatios[gear - 1];
        float toRpm = ratio * t.FinalDrive * 60f / (MathF.PI * 2f);
        float rpm = wheelRate * toRpm;
        if (!reverse && shiftTimer <= 0f)
        {
            if (rpm > t.UpshiftRpm && gear < t.GearRatios.Length && drivePedal > 0.05f) { gear++; shiftTimer = t.ShiftTime; }
            else if (rpm < t.DownshiftRpm && gear > 1) gear--;
            ratio = t.GearRatios[gear - 1];
            toRpm = ratio * t.FinalDrive * 60f / (MathF.PI * 2f);
            rpm = wheelRate * toRpm;
        }
        // the torque converter lets the engine rise above the wheel speed when pulling away
        float engineRpm = MathF.Max(rpm, t.IdleRpm + drivePedal * 700f);
        EngineRpm = MathF.Min(engineRpm, t.MaxRpm);
        float torque = EngineTorque(engineRpm) * drivePedal;
        float top = (reverse ? t.ReverseTopSpeedKmh : t.TopSpeedKmh) / 3.6f;
        float movingWay = reverse ? -Speed : Speed;
        // the governor eases the fuel off over the last km/h
        torque *= Math.Clamp((top - movingWay) / 0.6f, 0f, 1f);
        if (shiftTimer > 0f) { shiftTimer -= dt; torque *= 0.15f; }
        EngineLoad = top > 0f ? torque / MathF.Max(1f, t.PeakTorque) : 0f;
        float wheelTorque = torque * ratio * t.FinalDrive * t.Efficiency * (reverse ? -1f : 1f);

        // brakes: a progressive pedal, gentle at first and the full stop only at the floor
        float brake = MathF.Pow(brakePedal, t.BrakeCurve) * t.BrakeTorque;
        // rolling against the chosen direction with the drive pedal down: the drive pedal brakes first
        if (drivePedal > 0.05f && (reverse ? Speed > 0.5f : Speed < -0.5f)) { brake = MathF.Max(brake, drivePedal * t.BrakeTorque); wheelTorque = 0f; }
        // a bus left alone at a standstill holds itself
        if (drivePedal < 0.05f && brakePedal < 0.05f && absV < 0.6f) brake = MathF.Max(brake, 0.3f * t.BrakeTorque);
        if (brake > 0f && brakePedal > 0.05f) wheelTorque = 0f;
        float frontBrake = brake * t.FrontBrakeShare * 0.5f;
        float rearBrake = brake * (1f - t.FrontBrakeShare) * 0.5f;
        // off the gas in gear the engine holds the bus back, fading out as the converter unlocks at walking pace
        if (drivePedal < 0.05f && absV > 1f)
        {
            float hold = t.Mass * t.EngineBrakeDecel * WheelRadius * Math.Clamp((absV - 1f) / 2f, 0f, 1f);
            rearBrake += hold * 0.5f;
        }

        // steering: smoothed, narrowing with speed, Ackermann split between the front wheels
        float rate = MathF.Abs(input.Steer) < 0.01f || MathF.Sign(input.Steer) != MathF.Sign(steer) ? t.SteerReturnSpeed : t.SteerSpeed;
        steer = MoveTowards(steer, input.Steer, rate * dt);
        float angle = steer * MaxSteerAt(absV);
        SteerAngle = angle;
        float inner = angle, outer = angle;
        if (MathF.Abs(angle) > 0.05f)
        {
            float turn = Wheelbase / MathF.Tan(MathF.Abs(angle) * MathF.PI / 180f);
            inner = MathF.Atan(Wheelbase / MathF.Max(0.1f, turn - Track * 0.5f)) * 180f / MathF.PI * MathF.Sign(angle);
            outer = MathF.Atan(Wheelbase / (turn + Track * 0.5f)) * 180f / MathF.PI * MathF.Sign(angle);
        }

        // turning right, the right wheel is the inner one
        for (int i = 0; i < 4; i++)
        {
            bool rear = i >= 2;
            var o = new WheelOrder
            {
                MotorTorque = rear ? wheelTorque * 0.5f : 0f,
                BrakeTorque = rear ? rearBrake : frontBrake,
                SteerAngle = i == 0 ? (angle > 0 ? outer : inner) : i == 1 ? (angle > 0 ? inner : outer) : 0f,
                SidewaysGrip = 1f,
            };
            if (rear && input.Handbrake)
            {
                o.BrakeTorque = MathF.Max(o.BrakeTorque, t.HandbrakeTorque);
                o.MotorTorque = 0f;
                o.SidewaysGrip = 0.55f;
            }
            Wheels[i] = o;
        }

        float sp = velocity.Length();
        DragForce = sp > 0.1f ? -velocity * sp * t.DragArea : Vector3.Zero;
    }

    float EngineTorque(float rpm)
    {
        var t = Tuning;
        if (rpm >= t.MaxRpm) return 0f;
        // a diesel: strong low down, flat through the middle, falling off to the governor
        float f;
        if (rpm < 1100f) f = 0.62f + 0.38f * Math.Clamp((rpm - t.IdleRpm) / (1100f - t.IdleRpm), 0f, 1f);
        else if (rpm < 1600f) f = 1f;
        else f = 1f - 0.3f * Math.Clamp((rpm - 1600f) / (t.MaxRpm - 1600f), 0f, 1f);
        return t.PeakTorque * f;
    }

    float MaxSteerAt(float speed)
    {
        var t = Tuning;
        if (speed < 0.5f) return t.SteerLock;
        float byPull = MathF.Atan(Wheelbase * t.SteerLateralAccel / (speed * speed)) * 180f / MathF.PI;
        return MathF.Min(t.SteerLock, byPull);
    }

    static float MoveTowards(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;
}
