using System.Numerics;

namespace Busline.Engine;

// The physics surface the game codes against. The simulation behind it lives in PhysicsWorld (Jitter2).

/// <summary>How an added force is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>Instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>Continuous acceleration (mass ignored).</summary>
    Acceleration,
}

/// <summary>Whether a body's drawn pose is interpolated between its last two physics poses.</summary>
public enum RigidbodyInterpolation { None, Interpolate }

/// <summary>A dynamic (or kinematic) body; its object's colliders and those of its children make its shape.</summary>
public sealed partial class Rigidbody : Component
{
    /// <summary>Mass in kilograms.</summary>
    public float Mass { get => mass; set { mass = value > 1e-4f ? value : 1e-4f; MarkShapeDirty(); } }
    float mass = 1f;
    /// <summary>Centre of mass in the body's local coordinates.</summary>
    public Vector3 CenterOfMass { get => centerOfMass; set { centerOfMass = value; MarkShapeDirty(); } }
    Vector3 centerOfMass;
    /// <summary>Moved by code only (MovePosition), not by forces; still pushes dynamic bodies.</summary>
    public bool IsKinematic { get => isKinematic; set { isKinematic = value; MarkShapeDirty(); } }
    bool isKinematic;
    /// <summary>Gravity acts on the body.</summary>
    public bool UseGravity { get; set; } = true;
    /// <summary>Rotation locked (physics no longer turns it).</summary>
    public bool FreezeRotation { get => freezeRotation; set { freezeRotation = value; MarkShapeDirty(); } }
    bool freezeRotation;
    /// <summary>Drawn pose interpolation.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }
    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Sweep fast motion so small bodies do not pass through walls.</summary>
    public bool ContinuousCollision { get; set; }
    /// <summary>Never fall asleep (the player's vehicle).</summary>
    public bool NeverSleep { get; set; }
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in local coordinates.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Full size along each local axis.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre in local coordinates.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Radius.</summary>
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule collider standing along the local y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Centre in local coordinates.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Radius.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Full height including both caps.</summary>
    public float Height { get; set; } = 2f;
}

/// <summary>A static triangle-mesh collider (terrain, roads).</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The triangles (in local coordinates).</summary>
    public Mesh? Mesh { get; set; }
}

/// <summary>What a ray found.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray origin.</summary>
    public float Distance;
    /// <summary>The collider hit.</summary>
    public Collider? Collider;
}

/// <summary>What a wheel stands on.</summary>
public struct WheelHit
{
    /// <summary>Contact point.</summary>
    public Vector3 Point;
    /// <summary>Ground normal.</summary>
    public Vector3 Normal;
    /// <summary>Spring force in newtons.</summary>
    public float Force;
    /// <summary>Longitudinal slip.</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip.</summary>
    public float SidewaysSlip;
    /// <summary>The collider under the wheel.</summary>
    public Collider? Collider;
}
