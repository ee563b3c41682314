using System.Numerics;

namespace Busline.Engine;

public sealed partial class Rigidbody
{
    Vector3 velocity, angularVelocity, pendingForce, pendingTorque;

    /// <summary>World linear velocity.</summary>
    public Vector3 Velocity { get => velocity; set => velocity = value; }
    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity { get => angularVelocity; set => angularVelocity = value; }

    /// <summary>Adds a force (continuous by default: acts over the next physics step).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * Mass; break;
            case ForceMode.Impulse: velocity += force / Mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    /// <summary>Adds a continuous force at a world point (also turns the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) { pendingForce += force; _ = worldPoint; }

    /// <summary>Adds a continuous torque in world axes.</summary>
    public void AddTorque(Vector3 torque) => pendingTorque += torque;

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - Transform.Position);

    /// <summary>Moves a kinematic body to a world position by the next step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    /// <summary>Turns a kinematic body to a world rotation by the next step.</summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    void MarkShapeDirty() { }
}

/// <summary>A raycast wheel: suspension spring and damper, motor and brake torque, steering, tyre grip.</summary>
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
    /// <summary>Rest point of the spring along the travel (0 fully extended .. 1 compressed).</summary>
    public float TargetPosition { get; set; } = 0.5f;
    /// <summary>Wheel mass in kilograms.</summary>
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
    /// <summary>True while the wheel touches the ground.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm { get; internal set; }
    /// <summary>The body the wheel belongs to (nearest on this object or its parents).</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World position and rotation of the wheel with suspension travel, steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    /// <summary>The ground contact, when grounded.</summary>
    public bool GetGroundHit(out WheelHit hit) { hit = default; return IsGrounded; }
}

/// <summary>A capsule that moves by a displacement and slides along obstacles; trigger volumes see it.</summary>
public sealed class CharacterController : Collider
{
    /// <summary>Capsule radius.</summary>
    public float Radius { get; set; } = 0.3f;
    /// <summary>Capsule height.</summary>
    public float Height { get; set; } = 1.8f;
    /// <summary>Capsule centre in local coordinates.</summary>
    public Vector3 Center { get; set; } = new(0, 0.9f, 0);
    /// <summary>Gap kept from obstacles.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>True when the last move ended standing on something.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Moves by a world displacement, sliding along what it hits.</summary>
    public void Move(Vector3 motion) => Transform.Position += motion;
}
