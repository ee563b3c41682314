using System.Numerics;

namespace Busline.Engine;

// A reloaded scene brings the same terrain and the same town again: its new still colliders take the old ones' bodies
// over as they are, instead of the old bodies going out of the simulation and the same ones being built anew (a town
// has over a thousand still boxes: some 4 ms and 1.5 MB of every load).
public sealed partial class PhysicsWorld
{
    readonly List<MeshCollider> leavingMeshes = new();
    readonly Dictionary<(Vector3 At, Quaternion Turn, Vector3 Scale, Vector3 Size, Vector3 Center), BoxCollider> leavingBoxes = new();

    void TakeOverStatics()
    {
        leavingMeshes.Clear(); leavingBoxes.Clear();
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i] is not Collider c || !c.Queued || c.IsTrigger || c.Home is not { Rb: null } home || (c.Live && !c.Destroyed)) continue;
            if (c is MeshCollider m) leavingMeshes.Add(m);
            // one box shape, built from what the box holds now
            else if (c is BoxCollider box && box.BuiltGeometry == box.Geometry && home.J.Shapes.Count == 1)
                leavingBoxes.TryAdd((home.WrittenPos, home.WrittenRot, box.BuiltWith, box.Size, box.Center), box);
        }
        for (int i = 0; i < queue.Count && (leavingMeshes.Count > 0 || leavingBoxes.Count > 0); i++)
        {
            if (queue[i] is not Collider c || !c.Queued || c.IsTrigger || c.Home is not null || c.TriggerShape is not null || !c.Live || c.Destroyed) continue;
            if (c is MeshCollider m) { if (leavingMeshes.Count > 0 && m.FindAbove<Rigidbody>() is null) TakeOverStatic(m); }
            else if (c is BoxCollider box && leavingBoxes.Count > 0)
            {
                var t = box.Transform;
                if (leavingBoxes.Remove((t.Position, t.Rotation, t.LossyScale, box.Size, box.Center), out var old) && box.FindAbove<Rigidbody>() is null)
                    TakeOverBox(box, old);
            }
        }
        leavingMeshes.Clear(); leavingBoxes.Clear();
    }

    // the same mesh, version, pose and scale build the very same triangles: hand the built body over instead of rebuilding it
    void TakeOverStatic(MeshCollider mc)
    {
        var mesh = mc.Mesh;
        if (mesh is null) return;
        var t = mc.Transform;
        var pos = t.Position; var rot = t.Rotation; var scale = t.LossyScale;
        for (int k = 0; k < leavingMeshes.Count; k++)
        {
            var old = leavingMeshes[k];
            var b = old.Home!;
            if (old.Mesh != mesh || old.BuiltVersion != mesh.Version || old.BuiltScale != scale || b.WrittenPos != pos || b.WrittenRot != rot) continue;
            leavingMeshes.RemoveAt(k);
            var shapes = b.J.Shapes;
            for (int i = 0; i < shapes.Count; i++)
                if (shapes[i] is ColliderTriangle tri) { tri.Collider = mc; shapeOwners[tri.ShapeId] = mc; }
            HandOver(old, mc, b);
            mc.BuiltVersion = old.BuiltVersion;
            mc.BuiltScale = scale;
            return;
        }
    }

    // the same size, centre, pose and scale build the very same box
    void TakeOverBox(BoxCollider box, BoxCollider old)
    {
        var b = old.Home!;
        var shapes = b.J.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i] is ColliderShape cs) { cs.Collider = box; shapeOwners[cs.ShapeId] = box; }
        HandOver(old, box, b);
        box.BuiltShape = old.BuiltShape; box.BuiltGeometry = box.Geometry;
        box.BuiltAt = old.BuiltAt; box.BuiltTurn = old.BuiltTurn; box.BuiltWith = old.BuiltWith; box.BuiltCom = old.BuiltCom;
        old.BuiltShape = null;
    }

    void HandOver(Collider old, Collider c, PhysBody b)
    {
        old.Queued = false; old.Home = null; old.InSimulation = false;
        old.Transform.StaticBodies--;
        b.StaticCollider = c;
        c.Transform.StaticBodies++;
        if (c.PhysId == 0) c.PhysId = ++nextId;
        c.Queued = false;
        c.Home = b;
        c.InSimulation = true;
    }
}
