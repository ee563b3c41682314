/*
 * Answers ray casts against the shapes in Jitter's broadphase tree. Both public overloads call
 * Sync first, so that the cast sees pending scene changes, and differ only in what they ignore:
 * one body, or an object's hierarchy. CastRay passes that choice to RayFilter through two fields,
 * which hold a value only during the cast. Casts on one world must therefore not overlap.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Busline.Engine;

// ray casts
public sealed partial class PhysicsWorld
{
    // query filters (cached delegates: no allocation per call)
    JBody? rayIgnoreBody;
    Transform? rayIgnoreRoot;
    Transform? moverRoot;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre moverSweepPre;

    /// <summary>Casts a ray against every solid collider (triggers are not hit); the nearest hit wins.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, Rigidbody? ignore = null)
    {
        Sync();
        hit = default;
        if (jw is null) return false;
        return CastRay(origin, direction, maxDistance, ignore?.Body?.J, null, out hit);
    }

    /// <summary>Casts a ray that passes through the colliders of one object and its children.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, SceneObject ignoreHierarchy)
    {
        Sync();
        hit = default;
        if (jw is null) return false;
        return CastRay(origin, direction, maxDistance, null, ignoreHierarchy.Transform, out hit);
    }

    bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, JBody? ignoreBody, Transform? ignoreRoot, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        // A direction of no length cannot be normalized; the negated test also turns away a NaN
        // distance.
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        // Keeps the arithmetic in the tree finite.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e7f;
        rayIgnoreBody = ignoreBody;
        rayIgnoreRoot = ignoreRoot;
        var tree = jw!.DynamicTree;
        bool found = tree.RayCast(origin, dir, maxDistance, rayPre, null, out var proxy, out var n, out float lambda);
        if (!found)
        {
            // a ray exactly along a shared triangle edge misses both triangles: try once beside it
            var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            // p1 and p2 are perpendicular to the ray and to each other, so the second ray runs
            // parallel to the first, about 0.00008 units aside.
            var p1 = Vector3.Normalize(Vector3.Cross(dir, helper));
            var p2 = Vector3.Cross(dir, p1);
            var o2 = origin + (p1 * 0.73f + p2 * 0.41f) * 1e-4f;
            found = tree.RayCast(o2, dir, maxDistance, rayPre, null, out proxy, out n, out lambda);
        }
        rayIgnoreBody = null;
        rayIgnoreRoot = null;
        if (!found) return false;
        hit.Distance = lambda;
        // The direction has unit length, so lambda is a distance. The point is laid on the ray
        // asked for, even when the shifted one made the hit.
        hit.Point = origin + dir * lambda;
        Vector3 nn = n;
        float nl = nn.Length();
        // A normal too short to normalize is replaced by one facing back along the ray.
        hit.Normal = nl > 1e-9f ? nn / nl : -dir;
        hit.Collider = (proxy as IColliderShape)?.Collider;
        return true;
    }

    /// <summary>
    /// False lets the ray pass through the shape. A rigid body shape that is no IColliderShape can
    /// still be hit, and then hit.Collider is null.
    /// </summary>
    bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody == rayIgnoreBody) return false;
        if (proxy is IColliderShape cs)
        {
            var c = cs.Collider;
            if (!c.Live) return false;
            if (rayIgnoreRoot is not null && c.Transform.IsChildOf(rayIgnoreRoot)) return false;
        }
        return true;
    }
}
