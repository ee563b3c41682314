using System.Numerics;

namespace Busline.Engine;

// The physics surface the game codes against. The simulation behind it lives in PhysicsWorld (Jitter2).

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
    public bool UseGravity { get => useGravity; set { useGravity = value; MarkShapeDirty(); } }
    bool useGravity = true;
    /// <summary>Rotation locked (physics no longer turns it).</summary>
    public bool FreezeRotation { get => freezeRotation; set { freezeRotation = value; MarkShapeDirty(); } }
    bool freezeRotation;
    /// <summary>Drawn pose interpolation.</summary>
    public bool Interpolate { get; set; }
    /// <summary>Linear damping per second.</summary>
    public float Drag { get => drag; set { drag = value; MarkShapeDirty(); } }
    float drag;
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = value; MarkShapeDirty(); } }
    float angularDrag = 0.05f;
    /// <summary>Sweep fast motion so small bodies do not pass through walls.</summary>
    public bool ContinuousCollision { get => ccd; set { ccd = value; MarkShapeDirty(); } }
    bool ccd;
    /// <summary>Never fall asleep (the player's vehicle).</summary>
    public bool NeverSleep { get => neverSleep; set { neverSleep = value; MarkShapeDirty(); } }
    bool neverSleep;
    /// <summary>Surface friction of the body's colliders (0..1 and above).</summary>
    public float Friction { get => friction; set { friction = value; MarkShapeDirty(); } }
    float friction = 0.5f;
    /// <summary>Bounciness of the body's colliders (0 none .. 1 full).</summary>
    public float Bounciness { get => bounciness; set { bounciness = value; MarkShapeDirty(); } }
    float bounciness;
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;
    /// <summary>Centre in local coordinates.</summary>
    public Vector3 Center { get => center; set { center = value; GeometryChanged(); } }
    /// <summary>Full size along each local axis.</summary>
    public Vector3 Size { get => size; set { size = value; GeometryChanged(); } }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter)
    {
        localCenter = center * scale;
        var s = Vector3.Abs(size * scale);
        return new Jitter2.Collision.Shapes.BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    /// <summary>Centre in local coordinates.</summary>
    public Vector3 Center { get => center; set { center = value; GeometryChanged(); } }
    /// <summary>Radius.</summary>
    public float Radius { get => radius; set { radius = value; GeometryChanged(); } }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter)
    {
        localCenter = center * scale;
        var a = Vector3.Abs(scale);
        return new Jitter2.Collision.Shapes.SphereShape(MathF.Max(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-3f));
    }
}

/// <summary>A capsule collider standing along the local y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f, height = 2f;
    /// <summary>Centre in local coordinates.</summary>
    public Vector3 Center { get => center; set { center = value; GeometryChanged(); } }
    /// <summary>Radius.</summary>
    public float Radius { get => radius; set { radius = value; GeometryChanged(); } }
    /// <summary>Full height including both caps.</summary>
    public float Height { get => height; set { height = value; GeometryChanged(); } }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter)
    {
        localCenter = center * scale;
        PhysicsWorld.CapsuleSize(radius, height, scale, out float r, out float halfLength);
        return new Jitter2.Collision.Shapes.CapsuleShape(r, 2f * halfLength);
    }
}

/// <summary>A static triangle-mesh collider (terrain, roads).</summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    /// <summary>The triangles (in local coordinates).</summary>
    public Mesh? Mesh { get => mesh; set { mesh = value; GeometryChanged(); } }
    internal int BuiltVersion = -1;
    internal Vector3 BuiltScale;

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter)
    {
        localCenter = Vector3.Zero;
        if (mesh is null || mesh.Vertices.Length == 0) return null;
        // a mesh used as a trigger tests as its bounding box
        var s = Vector3.Abs((mesh.BoundsMax - mesh.BoundsMin) * scale);
        localCenter = (mesh.BoundsMax + mesh.BoundsMin) * 0.5f * scale;
        return new Jitter2.Collision.Shapes.BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>What a ray found.</summary>
public struct RayHit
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
