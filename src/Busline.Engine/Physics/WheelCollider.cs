using System.Numerics;

namespace Busline.Engine;

/// <summary>A raycast wheel: suspension spring and damper, motor and brake torque, steering, tyre grip.</summary>
/// <remarks>The wheel hangs from its object's position along the body's down axis. The spring carries the
/// body's static share of weight at <see cref="TargetPosition"/>, so a resting body sits with its wheels there.</remarks>
public sealed class WheelCollider : Component
{
    /// <summary>Wheel radius.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Suspension travel length.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Spring stiffness in N/m.</summary>
    public float Spring { get; set; } = 35000f;
    /// <summary>Damper in N·s/m.</summary>
    public float Damper { get; set; } = 4500f;
    /// <summary>Rest point of the spring along the travel under the static load (0 fully extended .. 1 compressed).</summary>
    public float TargetPosition { get; set; } = 0.5f;
    /// <summary>Wheel mass in kilograms (it slows the spin of a wheel in the air).</summary>
    public float WheelMass { get; set; } = 20f;
    /// <summary>Drive torque in N·m (positive drives forward).</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque in N·m.</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steering angle in degrees (positive turns right).</summary>
    public float SteerAngle { get; set; }
    /// <summary>Grip factor of the tyre along its rolling direction.</summary>
    public float ForwardGrip { get; set; } = 1f;
    /// <summary>Grip factor of the tyre sideways.</summary>
    public float SidewaysGrip { get; set; } = 1f;
    /// <summary>Friction coefficient of the tyre on the ground (radius of the friction circle per newton of load).</summary>
    public float Friction { get; set; } = 1f;
    /// <summary>Side force per newton of load per radian of slip before the tyre saturates.</summary>
    public float CorneringStiffness { get; set; } = 12f;
    /// <summary>True while the wheel touches the ground.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm { get; internal set; }
    /// <summary>How far the suspension is compressed, 0 fully extended .. 1 fully compressed.</summary>
    public float Compression => SuspensionDistance > 0f ? compression / SuspensionDistance : 0f;
    /// <summary>The body the wheel belongs to (nearest on this object or its parents).</summary>
    public Rigidbody? AttachedRigidbody => FindAbove<Rigidbody>();

    internal float compression, lastCompression; // metres from full extension
    internal float spinAngle;                     // radians
    internal WheelHit hit;
    internal PhysicsWorld.PhysBody? Home;
    internal bool Queued;

    /// <summary>World position and rotation of the wheel with suspension travel, steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        position = t.Position - up * (SuspensionDistance - compression);
        rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Angles.DegToRad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    /// <summary>The ground contact, when grounded.</summary>
    public bool GetGroundHit(out WheelHit groundHit) { groundHit = hit; return IsGrounded; }

    /// <summary>Hangs the wheel on its body.</summary>
    protected override void OnEnabled() => World.Physics.Enqueue(this);

    /// <summary>Takes the wheel off its body.</summary>
    protected override void OnDisabled() { IsGrounded = false; World.Physics.Enqueue(this); }
}
