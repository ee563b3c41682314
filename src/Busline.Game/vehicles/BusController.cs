using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Vehicles;

/// <summary>The player's vehicle: the driving model on wheel colliders.</summary>
/// <remarks>
/// A diesel engine with a torque curve drives the rear wheels through an automatic gearbox; the brakes act
/// on all four wheels; the steering lock narrows as speed grows so that full steering asks for about the
/// same sideways pull at every speed. Input comes from <see cref="Override"/> when set (the autopilot),
/// otherwise from the keyboard, the gamepad and the on-screen overlay together.
/// </remarks>
public sealed class BusController : Component, IEveryPhysicsStep, ILateInFrame
{
    /// <summary>The handling of this bus.</summary>
    public BusTuning Tuning = BusTuning.City();
    /// <summary>The wheels: front left, front right, rear left, rear right.</summary>
    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
    /// <summary>The visible wheels, in the same order, placed at the wheels' poses every frame.</summary>
    public Transform[] WheelMeshes = Array.Empty<Transform>();
    /// <summary>When set, replaces the player's input (the autopilot drives through it).</summary>
    public BusInput? Override;
    /// <summary>Whether the keyboard, gamepad and overlay drive this bus when there is no override.</summary>
    public bool PlayerControlled = true;

    Rigidbody? rb;
    float steer, shiftTimer, reverseHold;
    float wheelbase = 6f, track = 2.2f;
    int gear = 1;
    bool reverse;

    /// <summary>Speed along the bus's forward axis, m/s (negative when rolling backwards).</summary>
    public float Speed { get; private set; }
    /// <summary>Speed along the bus's forward axis, km/h.</summary>
    public float SpeedKmh => Speed * 3.6f;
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
    /// <summary>The input used in the last physics step.</summary>
    public BusInput LastInput { get; private set; }
    /// <summary>Road-wheel lock allowed at the present speed, degrees.</summary>
    public float SteerLimit => MaxSteerAt(MathF.Abs(Speed));

    /// <summary>The body this bus drives.</summary>
    public Rigidbody? Body => rb;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        rb = GetComponent<Rigidbody>();
        if (Wheels.Length >= 4)
        {
            var fl = Wheels[0].Transform.LocalPosition; var fr = Wheels[1].Transform.LocalPosition;
            var rl = Wheels[2].Transform.LocalPosition;
            wheelbase = MathF.Max(1f, fl.Z - rl.Z);
            track = MathF.Max(0.5f, MathF.Abs(fr.X - fl.X));
        }
    }

    /// <inheritdoc/>
    public void EveryPhysicsStep()
    {
        if (rb is null || !rb.IsLive()) return;
        var input = Override ?? (PlayerControlled ? ReadPlayer() : default);
        input.Throttle = Math.Clamp(input.Throttle, 0f, 1f);
        input.Brake = Math.Clamp(input.Brake, 0f, 1f);
        input.Steer = Math.Clamp(input.Steer, -1f, 1f);
        input.ServiceBrake = Math.Clamp(input.ServiceBrake, 0f, 1f);
        LastInput = input;
        Drive(input, World.Time.FrameTime);
    }

    /// <inheritdoc/>
    public void LateInFrame()
    {
        int n = Math.Min(Wheels.Length, WheelMeshes.Length);
        for (int i = 0; i < n; i++)
        {
            var w = Wheels[i];
            var m = WheelMeshes[i];
            if (!w.IsLive() || !m.IsLive()) continue;
            w.GetWorldPose(out var p, out var r);
            m.SetPositionAndRotation(p, r);
        }
    }

    BusInput ReadPlayer()
    {
        var inp = World.Input;
        var pad = World.Service<DrivingControls>();
        var keys = World.Service<Settings.PlayerSettings>().Bindings; // the player's own keys and buttons
        var (gas, brake, steerKeys, handKeys) = keys.ReadDriving(inp);
        bool hand = handKeys || pad.Handbrake;
        float steerIn = steerKeys + pad.Steer;
        return new BusInput(MathF.Max(gas, pad.Gas), MathF.Max(brake, pad.Brake), Math.Clamp(steerIn, -1f, 1f), hand)
        {
            ServiceBrake = keys.Value(Settings.DriveAction.StopBrake, inp),
        };
    }

    void Drive(BusInput input, float dt)
    {
        var body = rb!;
        var t = Tuning;
        var fwd = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        var v = body.Velocity;
        Speed = Vector3.Dot(v, fwd);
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
        float radius = Wheels.Length >= 4 ? Wheels[2].Radius : 0.5f;
        float wheelRate = absV / radius;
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
        torque *= Math.Clamp((top - movingWay) / 0.6f, 0f, 1f);
        if (shiftTimer > 0f) { shiftTimer -= dt; torque *= 0.15f; }
        EngineLoad = top > 0f ? torque / MathF.Max(1f, t.PeakTorque) : 0f;
        float wheelTorque = torque * ratio * t.FinalDrive * t.Efficiency * (reverse ? -1f : 1f);

        // brakes; a bus left alone at a standstill holds itself
        float brake = brakePedal * t.BrakeTorque;
        // rolling against the chosen direction with the drive pedal down: the drive pedal brakes first
        if (drivePedal > 0.05f && (reverse ? Speed > 0.5f : Speed < -0.5f)) { brake = MathF.Max(brake, drivePedal * t.BrakeTorque); wheelTorque = 0f; }
        if (drivePedal < 0.05f && brakePedal < 0.05f && absV < 0.6f) brake = MathF.Max(brake, 0.3f * t.BrakeTorque);
        if (brake > 0f && brakePedal > 0.05f) wheelTorque = 0f;
        float frontBrake = brake * t.FrontBrakeShare * 0.5f;
        float rearBrake = brake * (1f - t.FrontBrakeShare) * 0.5f;

        // steering: smoothed, narrowing with speed, Ackermann split between the front wheels
        float rate = MathF.Abs(input.Steer) < 0.01f || MathF.Sign(input.Steer) != MathF.Sign(steer) ? t.SteerReturnSpeed : t.SteerSpeed;
        steer = MoveTowards(steer, input.Steer, rate * dt);
        float angle = steer * MaxSteerAt(absV);
        SteerAngle = angle;
        float inner = angle, outer = angle;
        if (MathF.Abs(angle) > 0.05f)
        {
            float turn = wheelbase / MathF.Tan(MathF.Abs(angle) * MathF.PI / 180f);
            inner = MathF.Atan(wheelbase / MathF.Max(0.1f, turn - track * 0.5f)) * 180f / MathF.PI * MathF.Sign(angle);
            outer = MathF.Atan(wheelbase / (turn + track * 0.5f)) * 180f / MathF.PI * MathF.Sign(angle);
        }

        if (Wheels.Length >= 4)
        {
            // turning right, the right wheel is the inner one
            Wheels[0].SteerAngle = angle > 0 ? outer : inner;
            Wheels[1].SteerAngle = angle > 0 ? inner : outer;
            for (int i = 0; i < 4; i++)
            {
                var w = Wheels[i];
                bool rear = i >= 2;
                w.MotorTorque = rear ? wheelTorque * 0.5f : 0f;
                w.BrakeTorque = rear ? rearBrake : frontBrake;
                w.SidewaysGrip = 1f;
                if (rear && input.Handbrake)
                {
                    w.BrakeTorque = MathF.Max(w.BrakeTorque, t.HandbrakeTorque);
                    w.MotorTorque = 0f;
                    w.SidewaysGrip = 0.55f;
                }
            }
        }

        // air drag
        float sp = v.Length();
        if (sp > 0.1f) body.AddForce(-v * sp * t.DragArea);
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
        float byPull = MathF.Atan(wheelbase * t.SteerLateralAccel / (speed * speed)) * 180f / MathF.PI;
        return MathF.Min(t.SteerLock, byPull);
    }

    static float MoveTowards(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;
}
