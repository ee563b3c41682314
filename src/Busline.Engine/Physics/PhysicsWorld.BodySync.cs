using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Busline.Engine;

// body sync: components' bodies, colliders and wheels into the Jitter world, and their shapes
public sealed partial class PhysicsWorld
{
    void Sync()
    {
        if (!dirty) return;
        dirty = false;
        EnsureWorld();
        // bodies first: creating one queues the colliders and wheels below it
        for (int i = 0; i < queue.Count; i++)
            if (queue[i] is Rigidbody rb) { rb.Queued = false; SyncRigidbody(rb); }
        for (int i = 0; i < queue.Count; i++)
            if (queue[i] is Collider c && c.Queued) { c.Queued = false; SyncCollider(c); }
        for (int i = 0; i < queue.Count; i++)
            if (queue[i] is WheelCollider w && w.Queued) { w.Queued = false; SyncWheel(w); }
        queue.Clear();
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].NeedsShapes) RebuildShapes(bodies[i]);
        if (bodies.Count == 0 && statics.Count == 0) contactStates.Clear();
        GiveIslandRoom(jw!);
        GiveTriggerRoom();
    }

    /// <summary>Adds the waiting static colliders to the simulation now, and takes out the static ones that left, so a scene's
    /// terrain is set up while the scene loads rather than at its first physics step (which a paused briefing can put mid-play).</summary>
    internal void PrepareStatics()
    {
        if (!dirty) return;
        EnsureWorld();
        TakeOverStatics();
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i] is not Collider c || !c.Queued || c.IsTrigger || c is CharacterMover || c.TriggerShape is not null) continue;
            bool leaving = c.Home is { Rb: null } && (!c.Live || c.Destroyed);
            bool joining = c.Home is null && c.Live && !c.Destroyed && c.FindAbove<Rigidbody>() is null;
            if (!leaving && !joining) continue;
            c.Queued = false; // Sync passes over it
            SyncCollider(c);
        }
        PrepareHiddenBodies();
        GiveIslandRoom(jw!);
        GiveTriggerRoom();
    }

    void SyncRigidbody(Rigidbody rb)
    {
        bool want = rb.Live && !rb.Destroyed;
        if (want && rb.Body is null)
        {
            var b = rb.Parked;
            if (b is not null)
            {
                // back from a stay out of the simulation (or first shown): the body made before is taken up again
                rb.Parked = null;
                b.Id = ++nextId;
                b.Fresh = true;
                b.KinematicMoved = false;
            }
            else b = NewBody(rb);
            rb.Body = b;
            bodies.Add(b);
            b.NeedsShapes = true;
            scratchColliders.Clear();
            rb.Owner.FindAllBelow(scratchColliders);
            for (int i = 0; i < scratchColliders.Count; i++) Enqueue(scratchColliders[i]);
            scratchWheels.Clear();
            rb.Owner.FindAllBelow(scratchWheels);
            for (int i = 0; i < scratchWheels.Count; i++) Enqueue(scratchWheels[i]);
            scratchColliders.Clear(); scratchWheels.Clear();
        }
        else if (!want && rb.Body is not null)
        {
            var b = rb.Body;
            rb.Body = null;
            ForgetShapes(b.J);
            if (rb.Destroyed) jw!.Remove(b.J);
            else Park(b);
            bodies.RemoveSame(b);
            // its colliders wait for the body to come back, or stand alone if it is gone for good
            for (int i = 0; i < b.Colliders.Count; i++) { b.Colliders[i].Home = null; b.Colliders[i].InSimulation = false; Enqueue(b.Colliders[i]); }
            for (int i = 0; i < b.Wheels.Count; i++) { b.Wheels[i].Home = null; b.Wheels[i].IsGrounded = false; }
            for (int i = 0; i < triggers.Count; i++) if (triggers[i].TriggerOwner == b) Enqueue(triggers[i]);
            b.Colliders.Clear(); b.Wheels.Clear();
            if (!rb.Destroyed) Keep(rb, b);
        }
        else if (want && rb.Body is not null) rb.Body.NeedsShapes = true;
        else if (rb.Destroyed && rb.Parked is not null)
        {
            jw!.Remove(rb.Parked.J);
            rb.Parked = null;
        }
    }

    PhysBody NewBody(Rigidbody rb)
    {
        var j = jw!.CreateRigidBody();
        GiveRoom(j, BodyContactRoom, moving: true);
        var b = new PhysBody(++nextId, j, rb, null);
        Subscribe(b);
        return b;
    }

    // out of the simulation but kept: no shapes (so nothing meets it), static and still, until its Rigidbody returns
    static void Park(PhysBody b)
    {
        var j = b.J;
        RemoveShapes(j);
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.MotionType = MotionType.Static;
    }

    // one by one: the library's own ClearShapes makes a set per call
    static void RemoveShapes(JBody j)
    {
        var shapes = j.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) j.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    readonly List<Rigidbody> hiddenBodies = new(), parked = new(64);

    void Keep(Rigidbody rb, PhysBody b)
    {
        rb.Parked = b;
        if (rb.ParkListed) return;
        rb.ParkListed = true;
        parked.Add(rb);
    }

    /// <summary>Hidden Rigidbodies of a loaded scene (stones waiting to be let go) get their body and shapes now, parked,
    /// so that being shown mid-drive makes nothing.</summary>
    void PrepareHiddenBodies()
    {
        // bodies kept for Rigidbodies that went with the last scene leave for good
        for (int i = parked.Count - 1; i >= 0; i--)
        {
            var gone = parked[i];
            if (gone.Parked is not null && !gone.Destroyed) continue;
            if (gone.Parked is not null) jw!.Remove(gone.Parked.J);
            gone.Parked = null;
            gone.ParkListed = false;
            parked.RemoveAt(i);
        }
        hiddenBodies.Clear();
        world.FindAll(hiddenBodies, includeInactive: true);
        for (int i = 0; i < hiddenBodies.Count; i++)
        {
            var rb = hiddenBodies[i];
            // a hidden object's components are made when it is first shown; their fields are set already
            if (rb.Live || rb.Destroyed || rb.Body is not null || rb.Parked is not null) continue;
            var b = NewBody(rb);
            Park(b);
            Keep(rb, b);
            // the shapes its colliders will have, built ahead (the same as at its first step while nothing moves them)
            scratchColliders.Clear();
            rb.Owner.FindAllBelow(scratchColliders, includeInactive: true);
            var t = rb.Transform;
            var inv = Quaternion.Inverse(t.Rotation);
            for (int k = 0; k < scratchColliders.Count; k++)
            {
                var c = scratchColliders[k];
                if (c.IsTrigger || c is MeshCollider || c is CharacterMover || c.FindAbove<Rigidbody>() != rb) continue;
                var ct = c.Transform;
                BuildShapes(c, Vector3.Transform(ct.Position - t.Position, inv), inv * ct.Rotation, rb.CenterOfMass, scratchShapes);
            }
            scratchShapes.Clear();
            scratchColliders.Clear();
        }
        hiddenBodies.Clear();
    }

    void SyncCollider(Collider c)
    {
        // take it out of wherever it was
        if (c.Home is not null)
        {
            var h = c.Home;
            c.Home = null;
            if (h.Rb is null) RemoveStatic(h);
            else { h.Colliders.RemoveSame(c); h.NeedsShapes = true; }
        }
        if (c.TriggerShape is not null)
        {
            if (c is CharacterMover m) movers.RemoveSame(m); else triggers.RemoveSame(c);
            c.TriggerShape = null;
            c.TriggerOwner = null;
        }
        c.InSimulation = false;
        if (!c.Live || c.Destroyed) return;
        if (c.PhysId == 0) c.PhysId = ++nextId;

        var rb = c.FindAbove<Rigidbody>();
        if (c is CharacterMover cc)
        {
            c.TriggerShape = cc.CreateBaseShape(cc.Transform.LossyScale, out _);
            movers.Add(cc);
            c.InSimulation = true;
            return;
        }
        if (c.IsTrigger)
        {
            if (rb is not null && rb.Body is null) return; // waits for its body
            var s = c.CreateBaseShape(c.Transform.LossyScale, out var center);
            if (s is null) return;
            c.TriggerShape = new ColliderShape(s, center, JMatrix.Identity, c);
            c.TriggerOwner = rb?.Body;
            triggers.Add(c);
            c.InSimulation = true;
            return;
        }
        if (rb is not null)
        {
            if (rb.Body is null) return;
            rb.Body.Colliders.Add(c);
            rb.Body.NeedsShapes = true;
            c.Home = rb.Body;
            c.InSimulation = true;
            return;
        }
        AddStatic(c);
    }

    void SyncWheel(WheelCollider w)
    {
        if (w.Home is not null) { w.Home.Wheels.RemoveSame(w); w.Home = null; }
        if (!w.Live || w.Destroyed) return;
        var rb = w.FindAbove<Rigidbody>();
        if (rb?.Body is null) return;
        rb.Body.Wheels.Add(w);
        w.Home = rb.Body;
        w.compression = w.lastCompression = 0f;
    }

    void AddStatic(Collider c)
    {
        scratchShapes.Clear();
        BuildShapes(c, Vector3.Zero, Quaternion.Identity, Vector3.Zero, scratchShapes);
        if (scratchShapes.Count == 0) return;
        var j = jw!.CreateRigidBody();
        GiveRoom(j, c is MeshCollider ? MeshContactRoom : StaticContactRoom, moving: false);
        var b = new PhysBody(++nextId, j, null, c);
        // pose and motion type before the shapes: each pose setter refits every shape in the broadphase, and the
        // shapes of a body that is not static yet are checked against all others as they go in (slow for terrain)
        var t = c.Transform;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        j.MotionType = MotionType.Static;
        j.AddShapes(scratchShapes, MassInertiaUpdateMode.Preserve);
        RememberShapes(scratchShapes);
        scratchShapes.Clear();
        j.Friction = 0.6f;
        b.WrittenPos = b.CurPos = b.PrevPos = t.Position;
        b.WrittenRot = b.CurRot = b.PrevRot = t.Rotation;
        Subscribe(b);
        statics.Add(b);
        t.StaticBodies++;
        c.Home = b;
        c.InSimulation = true;
    }

    void RemoveStatic(PhysBody b)
    {
        b.StaticCollider!.Transform.StaticBodies--;
        ForgetShapes(b.J);
        jw!.Remove(b.J);
        statics.RemoveSame(b);
    }

    void RememberShapes(List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i] is IColliderShape cs) shapeOwners[shapes[i].ShapeId] = cs.Collider;
    }

    void ForgetShapes(JBody j)
    {
        var shapes = j.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapeOwners.Remove(shapes[i].ShapeId);
    }

    /// <summary>The collider's shapes placed in a body frame (relative pose, minus the centre of mass).</summary>
    static void BuildShapes(Collider c, Vector3 relPos, Quaternion relRot, Vector3 com, List<RigidBodyShape> into)
    {
        var scale = c.Transform.LossyScale;
        if (c is MeshCollider mc)
        {
            var mesh = mc.Mesh;
            if (mesh is null || mesh.Indices.Length < 3) return;
            var src = mesh.Vertices;
            var verts = new JVector[src.Length];
            for (int i = 0; i < src.Length; i++) verts[i] = relPos + Vector3.Transform(src[i] * scale, relRot) - com;
            TriangleMesh tm;
            try { tm = new TriangleMesh(verts, mesh.Indices, true); }
            catch (Exception) { return; } // nothing but degenerate triangles
            int n = tm.Indices.Length;
            for (int i = 0; i < n; i++) into.Add(new ColliderTriangle(tm, i, c));
            mc.BuiltVersion = mesh.Version;
            mc.BuiltScale = scale;
            return;
        }
        if (c.BuiltShape is { RigidBody: null } built && c.BuiltGeometry == c.Geometry && Near(c.BuiltAt, relPos) && Near(c.BuiltTurn, relRot)
            && c.BuiltWith == scale && c.BuiltCom == com)
        {
            into.Add(built);
            return;
        }
        var s = c.CreateBaseShape(scale, out var center);
        if (s is null) return;
        JVector t = relPos + Vector3.Transform(center, relRot) - com;
        var shape = new ColliderShape(s, t, JMatrix.CreateFromQuaternion(relRot), c);
        c.BuiltShape = shape; c.BuiltGeometry = c.Geometry;
        c.BuiltAt = relPos; c.BuiltTurn = relRot; c.BuiltWith = scale; c.BuiltCom = com;
        into.Add(shape);
    }

    // the pose relative to the body is worked out from two world poses: a body that rolled away and came back reads its
    // own collider a rounding off (inv(q) * q is not quite identity), which is still the shape built before
    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    static bool Near(Quaternion a, Quaternion b) =>
        MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f && MathF.Abs(a.W - b.W) < 1e-6f;

    void RebuildShapes(PhysBody b)
    {
        b.NeedsShapes = false;
        var rb = b.Rb!;
        var j = b.J;
        var t = rb.Transform;
        // pose of the body origin: from the transform at creation, from the simulation afterwards
        Vector3 origin; Quaternion rot;
        if (b.Fresh) { origin = t.Position; rot = t.Rotation; }
        else { origin = b.CurPos; rot = b.CurRot; }

        ForgetShapes(j);
        RemoveShapes(j);
        scratchShapes.Clear();
        var inv = Quaternion.Inverse(t.Rotation);
        var tpos = t.Position;
        bool hasTriangles = false;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (!c.Live) continue;
            var ct = c.Transform;
            var relRot = inv * ct.Rotation;
            var relPos = Vector3.Transform(ct.Position - tpos, inv);
            BuildShapes(c, relPos, relRot, rb.CenterOfMass, scratchShapes);
            hasTriangles |= c is MeshCollider;
        }
        float mass = rb.Mass;
        if (scratchShapes.Count > 0)
        {
            // one by one (the list through IEnumerable would box its enumerator); the mass is set from them just below
            for (int i = 0; i < scratchShapes.Count; i++) j.AddShape(scratchShapes[i], MassInertiaUpdateMode.Preserve);
            RememberShapes(scratchShapes);
            if (hasTriangles) SetSphereInertia(j, mass);
            else j.SetMassInertia(mass);
        }
        else SetSphereInertia(j, mass);
        scratchShapes.Clear();

        b.Com = rb.CenterOfMass;
        j.Position = origin + Vector3.Transform(b.Com, rot);
        j.Orientation = rot;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
        j.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        j.EnableCcd = rb.ContinuousCollision;
        float dt = GameTime.FixedStep;
        j.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        j.DeactivationTime = rb.NeverSleep ? TimeSpan.FromDays(1) : DefaultDeactivation;
        j.Friction = rb.Friction;
        j.Restitution = rb.Bounciness;
        if (b.Fresh)
        {
            b.Fresh = false;
            j.Velocity = rb.StoredVelocity;
            j.AngularVelocity = rb.StoredAngularVelocity;
            b.PrevPos = b.CurPos = origin; b.PrevRot = b.CurRot = rot;
            b.WrittenPos = t.Position; b.WrittenRot = t.Rotation;
        }
        j.SetActivationState(true);
    }

    static void SetSphereInertia(JBody j, float mass)
    {
        float i = 0.1f * mass; // a ball of half a metre
        var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        j.SetMassInertia(inertia, mass, false);
    }

    void Subscribe(PhysBody b)
    {
        b.J.BeginCollide += a => OnBeginCollide(b, a);
        b.J.EndCollide += a => OnEndCollide(b, a);
    }
}
