using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>A trailer on wheel colliders: puts the visible wheels on the physics wheels and keeps a small drive torque on grounded ones.</summary>
public sealed class Trailer : Component, IEveryFrame
{
    /// <summary>The physics wheels.</summary>
    public List<WheelCollider> Wheel_Colliders = new();
    /// <summary>The visible wheels, in the same order.</summary>
    public List<Transform> Wheel_Transforms = new();
    Rigidbody? rigid;
    /// <summary>Centre of mass in the local coordinates of the first wheel's body.</summary>
    public System.Numerics.Vector3 centerOfMass;

    /// <summary>Torque kept on every grounded wheel.</summary>
    public const float GroundedTorque = 0.3f;

    protected override void BeforeFirstFrame()
    {
        if (Wheel_Colliders.Count > 0 && Wheel_Colliders[0].IsLive())
        {
            var body = Wheel_Colliders[0].AttachedRigidbody;
            if (body is not null) body.CenterOfMass = centerOfMass;
        }
        rigid = GetComponent<Rigidbody>();
        if (rigid is not null) rigid.Interpolate = true;
    }

    public void EveryFrame()
    {
        int n = Wheel_Colliders.Count;
        // wheel meshes beyond the list of meshes stay where they are
        int posed = n < Wheel_Transforms.Count ? n : Wheel_Transforms.Count;
        for (int i = 0; i < posed; i++)
        {
            var wheel = Wheel_Colliders[i];
            var mesh = Wheel_Transforms[i];
            if (!wheel.IsLive() || !mesh.IsLive()) continue;
            wheel.GetWorldPose(out var pos, out var rot);
            mesh.Position = pos;
            mesh.Rotation = rot;
        }
        for (int i = 0; i < n; i++)
        {
            var wheel = Wheel_Colliders[i];
            if (!wheel.IsLive()) continue;
            wheel.MotorTorque = wheel.IsGrounded ? GroundedTorque : 0f;
        }
    }
}
