using System.Numerics;
using Busline.Engine;
using Busline.Game.Mission;

namespace Busline.Game.Vehicles;

/// <summary>The player's vehicle: hands the driver's input and the body's motion to its <see cref="DrivingModel"/>
/// every physics step and passes the model's orders on to the wheel colliders.</summary>
/// <remarks>Input comes from <see cref="Override"/> when set (the autopilot), otherwise from the keyboard, the gamepad
/// and the on-screen overlay together. A brake key is all or nothing, so a held key eases the pedal down: a tap
/// brakes like a driver in traffic, holding it on reaches the full stop within a second.</remarks>
public sealed class BusController : PlayerVehicle, IEveryPhysicsStep, ILateInFrame
{
    /// <summary>The handling of this bus.</summary>
    public BusTuning Tuning
    {
        get => Model.Tuning;
        set => Model.Tuning = value;
    }
    /// <summary>The wheels: front left, front right, rear left, rear right.</summary>
    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
    /// <summary>The visible wheels, in the same order, placed at the wheels' poses every frame.</summary>
    public Transform[] WheelMeshes = Array.Empty<Transform>();
    /// <summary>When set, replaces the player's input (the autopilot drives through it).</summary>
    public BusInput? Override;
    /// <summary>Whether the keyboard, gamepad and overlay drive this bus when there is no override.</summary>
    public bool PlayerControlled = true;

    /// <summary>The driving model itself.</summary>
    public DrivingModel Model { get; } = new(BusTuning.City());

    Rigidbody? rb;
    float keyBrake, keyStopBrake;

    /// <summary>Speed along the bus's forward axis, m/s (negative when rolling backwards).</summary>
    public float Speed => Model.Speed;
    /// <summary>Speed along the bus's forward axis, km/h.</summary>
    public float SpeedKmh => Model.Speed * 3.6f;
    /// <summary>The gear engaged: 1 and up forward, -1 reverse.</summary>
    public int Gear => Model.Gear;
    /// <summary>True while the gearbox is in reverse.</summary>
    public bool InReverse => Model.InReverse;
    /// <summary>Engine speed, rpm.</summary>
    public float EngineRpm => Model.EngineRpm;
    /// <summary>How far the gas reaches the engine right now, 0 .. 1 (for the engine sound).</summary>
    public float EngineLoad => Model.EngineLoad;
    /// <summary>The front road-wheel angle now, degrees (positive right).</summary>
    public float SteerAngle => Model.SteerAngle;
    /// <summary>The input used in the last physics step.</summary>
    public BusInput LastInput => Model.LastInput;
    /// <summary>Road-wheel lock allowed at the present speed, degrees.</summary>
    public float SteerLimit => Model.SteerLimit;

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
            Model.Wheelbase = MathF.Max(1f, fl.Z - rl.Z);
            Model.Track = MathF.Max(0.5f, MathF.Abs(fr.X - fl.X));
            Model.WheelRadius = Wheels[2].Radius;
        }
    }

    /// <inheritdoc/>
    public void EveryPhysicsStep()
    {
        if (!rb.IsLive()) return;
        float dt = World.Time.FrameTime;
        var input = Override ?? (PlayerControlled ? ReadPlayer(dt) : default);
        var fwd = Vector3.Transform(Vector3.UnitZ, rb.Rotation);
        Model.Step(input, rb.Velocity, fwd, dt);
        int n = Math.Min(4, Wheels.Length);
        for (int i = 0; i < n; i++)
        {
            var w = Wheels[i];
            ref readonly var o = ref Model.Wheels[i];
            w.MotorTorque = o.MotorTorque;
            w.BrakeTorque = o.BrakeTorque;
            w.SteerAngle = o.SteerAngle;
            w.SidewaysGrip = o.SidewaysGrip;
        }
        var drag = Model.DragForce;
        if (drag != Vector3.Zero) rb.AddForce(drag);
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

    /// <summary>Straightens the wheel and puts the gearbox back in first (the bus was just put back on the road).</summary>
    public void ResetDriving()
    {
        Model.Reset();
        keyBrake = keyStopBrake = 0f;
    }

    BusInput ReadPlayer(float dt)
    {
        var inp = World.Input;
        var pad = World.Service<DrivingControls>();
        var keys = World.Service<Settings.PlayerSettings>().Bindings; // the player's own keys and buttons
        var (gas, brake, steerKeys, handKeys) = keys.ReadDriving(inp);
        bool hand = handKeys || pad.Handbrake;
        float steerIn = steerKeys + pad.Steer;
        brake = Ease(ref keyBrake, MathF.Max(brake, pad.Brake), dt);
        float stop = Ease(ref keyStopBrake, keys.Value(Settings.DriveAction.StopBrake, inp), dt);
        return new BusInput(MathF.Max(gas, pad.Gas), brake, Math.Clamp(steerIn, -1f, 1f), hand) { ServiceBrake = stop };
    }

    // a pedal held all the way (a key, a button) goes down quickly to a firm service brake, then on to the floor
    static float Ease(ref float eased, float asked, float dt)
    {
        if (asked < 0.99f) { eased = asked; return asked; }
        eased = MathF.Min(1f, eased + dt * (eased < 0.7f ? 3f : 0.4f));
        return eased;
    }
}
