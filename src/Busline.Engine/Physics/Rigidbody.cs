using System.Numerics;

namespace Busline.Engine;

public sealed partial class Rigidbody
{
    Vector3 velocity, angularVelocity;
    internal Vector3 PendingForce, PendingTorque; // world, turned into impulses at the next step
    internal PhysicsWorld.PhysBody? Body;
    internal PhysicsWorld.PhysBody? Parked; // its body while it is out of the simulation, kept for its return
    internal bool ParkListed;
    internal bool Queued;

    /// <summary>World linear velocity.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? (Vector3)Body.J.Velocity : velocity;
        set { velocity = value; if (Body is not null) { Body.J.Velocity = value; Body.J.SetActivationState(true); } }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? (Vector3)Body.J.AngularVelocity : angularVelocity;
        set { angularVelocity = value; if (Body is not null) { Body.J.AngularVelocity = value; Body.J.SetActivationState(true); } }
    }

    /// <summary>World position of the body's origin as the simulation last left it.</summary>
    public Vector3 Position => Body is not null && !Body.Fresh ? Body.CurPos : Transform.Position;

    /// <summary>World rotation of the body as the simulation last left it.</summary>
    public Quaternion Rotation => Body is not null && !Body.Fresh ? Body.CurRot : Transform.Rotation;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is not null ? (Vector3)Body.J.Position : Transform.ToWorld(CenterOfMass);

    /// <summary>True while the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body is not null && !Body.J.IsActive;

    /// <summary>Wakes the body if it sleeps.</summary>
    public void WakeUp() => Body?.J.SetActivationState(true);

    /// <summary>Adds a continuous force in newtons that acts over the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        PendingForce += force;
        Body?.J.SetActivationState(true);
    }

    /// <summary>Adds an instant change of momentum (newton seconds).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        Velocity += impulse / Mass;
        Body?.J.SetActivationState(true);
    }

    /// <summary>Adds a continuous force at a world point (also turns the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
        Body?.J.SetActivationState(true);
    }

    /// <summary>Adds a continuous torque in world axes.</summary>
    public void AddTorque(Vector3 torque) { PendingTorque += torque; Body?.J.SetActivationState(true); }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves a kinematic body to a world position by the next step (pushing what is in the way).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    /// <summary>Turns a kinematic body to a world rotation by the next step.</summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    void MarkShapeDirty() { if (Created && !Destroyed) World.Physics.Enqueue(this); }

    /// <summary>Joins the simulation with the colliders below it.</summary>
    protected override void OnEnabled() => World.Physics.Enqueue(this);

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // a body kept for its return leaves the simulation for good
        if (Parked is not null) World.Physics.Enqueue(this);
    }

    /// <summary>Leaves the simulation.</summary>
    protected override void OnDisabled()
    {
        if (Body is not null) { velocity = Body.J.Velocity; angularVelocity = Body.J.AngularVelocity; }
        World.Physics.Enqueue(this);
    }
}
