using System.Numerics;

namespace Busline.Engine;

/// <summary>Base of every collider; its tag is its object's tag.</summary>
public abstract class Collider : Component
{
    bool isTrigger;

    /// <summary>A trigger volume detects other colliders without pushing them.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; GeometryChanged(); } }

    /// <summary>The body the collider belongs to (nearest on this object or its parents), or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => FindAbove<Rigidbody>();

    // bookkeeping of the simulation (PhysicsWorld)
    internal int PhysId;
    internal bool Queued;
    internal PhysicsWorld.PhysBody? Home;          // the body whose shapes include this collider
    internal Jitter2.Collision.Shapes.RigidBodyShape? TriggerShape; // set while the collider is a polled trigger
    internal PhysicsWorld.PhysBody? TriggerOwner;  // the body a trigger rides on, when any
    internal bool InSimulation;
    // the shape last built for a body, kept for the body's return while nothing it was built from changed
    internal Jitter2.Collision.Shapes.RigidBodyShape? BuiltShape;
    internal int Geometry, BuiltGeometry = -1;
    internal Vector3 BuiltAt, BuiltWith, BuiltCom;
    internal Quaternion BuiltTurn;

    /// <summary>The collider's convex shape scaled by its object, with its centre offset (null when it has none).</summary>
    internal virtual Jitter2.Collision.Shapes.RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter)
    {
        localCenter = Vector3.Zero;
        return null;
    }

    /// <summary>Tells the simulation that the collider's geometry or role changed.</summary>
    internal void GeometryChanged()
    {
        Geometry++;
        if (Created && !Destroyed) World.Physics.Enqueue(this);
    }

    /// <summary>Joins the simulation.</summary>
    protected override void OnEnabled() => World.Physics.Enqueue(this);

    /// <summary>Leaves the simulation.</summary>
    protected override void OnDisabled() => World.Physics.Enqueue(this);
}

/// <summary>What a collision callback receives about the other body.</summary>
/// <remarks>The physics world fills the same two records for every contact it delivers (no garbage per hit):
/// read one during the call; keep what it holds (the collider, the point), not the record.</remarks>
public sealed class Collision
{
    Collider collider;
    System.Numerics.Vector3 point, normal;
    float relativeSpeed;

    /// <summary>Creates a collision record.</summary>
    public Collision(Collider collider) { this.collider = collider; }

    // the physics world's own records, made with the world and filled for each contact
    internal Collision() { collider = null!; }
    /// <summary>The other collider.</summary>
    public Collider Collider => collider;
    /// <summary>The other collider's object.</summary>
    public SceneObject Owner => collider.Owner;
    /// <summary>The other collider's tag.</summary>
    public string Tag => collider.Owner.Tag;
    /// <summary>The other collider's body, when it has one.</summary>
    public Rigidbody? Rigidbody => collider.AttachedRigidbody;
    /// <summary>A contact point in world space.</summary>
    public System.Numerics.Vector3 Point { get => point; init => point = value; }
    /// <summary>The contact normal in world space.</summary>
    public System.Numerics.Vector3 Normal { get => normal; init => normal = value; }
    /// <summary>Speed of the bodies against each other at first touch.</summary>
    public float RelativeSpeed { get => relativeSpeed; init => relativeSpeed = value; }

    internal Collision Refill(Collider other, System.Numerics.Vector3 at, System.Numerics.Vector3 n, float speed)
    {
        collider = other; point = at; normal = n; relativeSpeed = speed;
        return this;
    }
}
