using System.Numerics;

namespace Busline.Engine;

/// <summary>A capsule that moves by a displacement and slides along obstacles; trigger volumes see it.</summary>
/// <remarks>It stays upright whatever its object's rotation. It is not a body: dynamic bodies do not push it,
/// and it does not push them; it stops at them like at walls.</remarks>
public sealed class CharacterMover : Collider
{
    float radius = 0.3f, height = 1.8f;
    Vector3 center = new(0, 0.9f, 0);

    /// <summary>Capsule radius.</summary>
    public float Radius { get => radius; set { radius = value; GeometryChanged(); } }
    /// <summary>Capsule height.</summary>
    public float Height { get => height; set { height = value; GeometryChanged(); } }
    /// <summary>Capsule centre in local coordinates.</summary>
    public Vector3 Center { get => center; set { center = value; GeometryChanged(); } }
    /// <summary>Gap kept from obstacles.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>True when the last move ended standing on something.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>True when the last move was stopped or deflected by something.</summary>
    public bool HitSomething { get; internal set; }

    /// <summary>Moves by a world displacement, sliding along what it hits.</summary>
    public void Move(Vector3 motion) => World.Physics.MoveCharacter(this, motion);

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter)
    {
        localCenter = Vector3.Zero;
        PhysicsWorld.CapsuleSize(radius, height, scale, out float r, out float halfLength);
        return new Jitter2.Collision.Shapes.CapsuleShape(r, 2f * halfLength);
    }

    internal Vector3 WorldCenter => Transform.ToWorld(center);
}
