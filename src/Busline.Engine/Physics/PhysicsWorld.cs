using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Busline.Engine;

/// <summary>The world's physics: bodies, colliders, triggers, contacts and ray casts.</summary>
/// <remarks>
/// Jitter2 runs the solid bodies. Each Rigidbody is one Jitter body made of the colliders on its object and
/// below it; each collider without a Rigidbody above it is a static body of its own. Triggers are not in the
/// Jitter world at all: every step they are tested against what overlaps them, which works whatever moves
/// and however (Jitter reports nothing for kinematic or teleported movers, and nothing for sleepers).
/// Adds and removals are queued by the components and applied at the start of the next step or query,
/// so contact callbacks may hide or destroy anything without disturbing the walk.
/// </remarks>
public sealed partial class PhysicsWorld
{
    const int CollisionDebounceSteps = 5; // Jitter flickers Begin/End on resting contacts
    static readonly TimeSpan DefaultDeactivation = TimeSpan.FromSeconds(1);

    readonly World world;
    JWorld? jw;
    bool dirty;
    int nextId, stepIndex;

    readonly List<Component> queue = new();
    readonly List<PhysBody> bodies = new();
    readonly List<PhysBody> statics = new();
    readonly List<Collider> triggers = new();
    readonly List<CharacterMover> movers = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();

    readonly List<Collider> scratchColliders = new();
    readonly List<WheelCollider> scratchWheels = new();
    readonly List<RigidBodyShape> scratchShapes = new();
    readonly List<IDynamicTreeProxy> queryHits = new();
    Vector3[] wheelImpulse = new Vector3[8];
    Vector3[] wheelPoint = new Vector3[8];

    // triggers: pairs found this step and last step
    struct TriggerPair { public Collider Trigger, Other; public long Key; }
    List<TriggerPair> prevPairs = new(), curPairs = new();
    HashSet<long> prevKeys = new(), curKeys = new();

    // solid contacts
    struct ContactState { public int Count; public int LastEnd; public bool Ended; }
    struct PendingHit { public PhysBody A, B; public ulong Key1, Key2; public Vector3 Point; public float Speed; }
    readonly Dictionary<long, ContactState> contactStates = new();
    readonly List<PendingHit> pendingHits = new();

    // query filters (cached delegates: no allocation per call)
    JBody? rayIgnoreBody;
    Transform? rayIgnoreRoot;
    Transform? moverRoot;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre moverSweepPre;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        rayPre = RayFilter;
        moverSweepPre = MoverFilter;
    }

    /// <summary>Gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => jw is null ? gravity : (Vector3)jw.Gravity;
        set { gravity = value; if (jw is not null) jw.Gravity = value; }
    }
    Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>Number of bodies in the simulation (rigid bodies and static colliders), for checks and tools.</summary>
    public int BodyCount { get { Sync(); return bodies.Count + statics.Count; } }

    /// <summary>Number of trigger volumes being watched.</summary>
    public int TriggerCount { get { Sync(); return triggers.Count; } }

    // ---------- shapes that know their collider ----------

    interface IColliderShape { Collider Collider { get; } }

    sealed class ColliderShape : TransformedShape, IColliderShape
    {
        public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix transform, Collider collider)
            : base(shape, translation, transform) { Collider = collider; }
        public Collider Collider { get; }
    }

    sealed class ColliderTriangle : TriangleShape, IColliderShape
    {
        public ColliderTriangle(TriangleMesh mesh, int index, Collider collider) : base(mesh, index) { Collider = collider; }
        public Collider Collider { get; set; } // a reloaded scene's copy of the same terrain takes the triangles over
    }

    /// <summary>One Jitter body: a Rigidbody with its colliders, or one static collider.</summary>
    internal sealed class PhysBody
    {
        public readonly int Id;
        public readonly JBody J;
        public readonly Rigidbody? Rb;
        public Collider? StaticCollider;
        public readonly List<Collider> Colliders = new();
        public readonly List<WheelCollider> Wheels = new();
        public bool NeedsShapes, Fresh = true, KinematicMoved;
        public Vector3 Com;
        public Vector3 PrevPos, CurPos, WrittenPos;
        public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity, WrittenRot = Quaternion.Identity;

        public PhysBody(int id, JBody j, Rigidbody? rb, Collider? staticCollider)
        {
            Id = id; J = j; Rb = rb; StaticCollider = staticCollider;
            j.Tag = this;
        }
    }

    // ---------- registration ----------

    internal void Enqueue(Component c)
    {
        switch (c)
        {
            case Rigidbody rb: if (rb.Queued) return; rb.Queued = true; break;
            case Collider col: if (col.Queued) return; col.Queued = true; break;
            case WheelCollider w: if (w.Queued) return; w.Queued = true; break;
            default: return;
        }
        queue.Add(c);
        dirty = true;
    }

    JWorld EnsureWorld()
    {
        if (jw is not null) return jw;
        jw = new JWorld
        {
            // three substeps keep a heavy body from sinking through a light one (two do not)
            SubstepCount = 3,
            AllowDeactivation = true,
            Gravity = gravity,
        };
        return jw;
    }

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
    }

    /// <summary>Adds the waiting static colliders to the simulation now, and takes out the static ones that left, so a scene's
    /// terrain is set up while the scene loads rather than at its first physics step (which a paused briefing can put mid-play).</summary>
    internal void PrepareStatics()
    {
        if (!dirty) return;
        EnsureWorld();
        // a reloaded scene brings the same terrain again: its new colliders take the old ones' bodies over as they are
        leavingMeshes.Clear();
        for (int i = 0; i < queue.Count; i++)
            if (queue[i] is MeshCollider m && m.Queued && !m.IsTrigger && m.Home is { Rb: null } && (!m.Live || m.Destroyed)) leavingMeshes.Add(m);
        for (int i = 0; i < queue.Count && leavingMeshes.Count > 0; i++)
            if (queue[i] is MeshCollider m && m.Queued && !m.IsTrigger && m.Home is null && m.TriggerShape is null && m.Live && !m.Destroyed
                && m.FindAbove<Rigidbody>() is null)
                TakeOverStatic(m);
        leavingMeshes.Clear();
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i] is not Collider c || !c.Queued || c.IsTrigger || c is CharacterMover || c.TriggerShape is not null) continue;
            bool leaving = c.Home is { Rb: null } && (!c.Live || c.Destroyed);
            bool joining = c.Home is null && c.Live && !c.Destroyed && c.FindAbove<Rigidbody>() is null;
            if (!leaving && !joining) continue;
            c.Queued = false; // Sync passes over it
            SyncCollider(c);
        }
    }

    readonly List<MeshCollider> leavingMeshes = new();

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
            old.Queued = false; old.Home = null; old.InSimulation = false;
            b.StaticCollider = mc;
            var shapes = b.J.Shapes;
            for (int i = 0; i < shapes.Count; i++)
                if (shapes[i] is ColliderTriangle tri) { tri.Collider = mc; shapeOwners[tri.ShapeId] = mc; }
            if (mc.PhysId == 0) mc.PhysId = ++nextId;
            mc.Queued = false;
            mc.Home = b;
            mc.InSimulation = true;
            mc.BuiltVersion = old.BuiltVersion;
            mc.BuiltScale = scale;
            return;
        }
    }

    void SyncRigidbody(Rigidbody rb)
    {
        bool want = rb.Live && !rb.Destroyed;
        if (want && rb.Body is null)
        {
            var j = jw!.CreateRigidBody();
            var b = new PhysBody(++nextId, j, rb, null);
            rb.Body = b;
            bodies.Add(b);
            Subscribe(b);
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
            jw!.Remove(b.J);
            bodies.Remove(b);
            // its colliders wait for the body to come back, or stand alone if it is gone for good
            for (int i = 0; i < b.Colliders.Count; i++) { b.Colliders[i].Home = null; b.Colliders[i].InSimulation = false; Enqueue(b.Colliders[i]); }
            for (int i = 0; i < b.Wheels.Count; i++) { b.Wheels[i].Home = null; b.Wheels[i].IsGrounded = false; }
            for (int i = 0; i < triggers.Count; i++) if (triggers[i].TriggerOwner == b) Enqueue(triggers[i]);
            b.Colliders.Clear(); b.Wheels.Clear();
        }
        else if (want && rb.Body is not null) rb.Body.NeedsShapes = true;
    }

    void SyncCollider(Collider c)
    {
        // take it out of wherever it was
        if (c.Home is not null)
        {
            var h = c.Home;
            c.Home = null;
            if (h.Rb is null) RemoveStatic(h);
            else { h.Colliders.Remove(c); h.NeedsShapes = true; }
        }
        if (c.TriggerShape is not null)
        {
            if (c is CharacterMover m) movers.Remove(m); else triggers.Remove(c);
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
        if (w.Home is not null) { w.Home.Wheels.Remove(w); w.Home = null; }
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
        c.Home = b;
        c.InSimulation = true;
    }

    void RemoveStatic(PhysBody b)
    {
        ForgetShapes(b.J);
        jw!.Remove(b.J);
        statics.Remove(b);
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
        var s = c.CreateBaseShape(scale, out var center);
        if (s is null) return;
        JVector t = relPos + Vector3.Transform(center, relRot) - com;
        into.Add(new ColliderShape(s, t, JMatrix.CreateFromQuaternion(relRot), c));
    }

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
        j.ClearShapes(MassInertiaUpdateMode.Preserve);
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
            j.AddShapes(scratchShapes, hasTriangles ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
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

    // ---------- the step ----------

    /// <summary>Advances the simulation by one fixed step and delivers that step's contacts.</summary>
    internal void Step(float dt)
    {
        if (jw is null && !dirty) return;
        Sync();
        var w = jw!;
        stepIndex++;
        PreStep(dt);
        w.Step(dt, false);
        PostStep();
        PollTriggers();
        DeliverCollisions();
        DeliverTriggers();
    }

    void PreStep(float dt)
    {
        // static colliders moved by code follow their transform
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            var t = b.StaticCollider!.Transform;
            var p = t.Position; var r = t.Rotation;
            if (p == b.WrittenPos && r == b.WrittenRot) continue;
            b.J.Position = p; b.J.Orientation = r;
            b.WrittenPos = b.CurPos = p; b.WrittenRot = b.CurRot = r;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Rb!;
            var j = b.J;
            var t = rb.Transform;
            var p = t.Position; var r = t.Rotation;
            bool moved = p != b.WrittenPos || r != b.WrittenRot;
            if (rb.IsKinematic)
            {
                if (moved)
                {
                    // reach the new pose during the step, so what is in the way gets pushed
                    var target = p + Vector3.Transform(b.Com, r);
                    j.Velocity = (target - (Vector3)j.Position) / dt;
                    j.AngularVelocity = AngularVelocityBetween(j.Orientation, r, dt);
                    b.KinematicMoved = true;
                    b.WrittenPos = p; b.WrittenRot = r;
                    j.SetActivationState(true);
                }
                else if (b.KinematicMoved)
                {
                    b.KinematicMoved = false;
                    j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero;
                }
            }
            else if (moved)
            {
                j.Position = p + Vector3.Transform(b.Com, r);
                j.Orientation = r;
                b.PrevPos = b.CurPos = p; b.PrevRot = b.CurRot = r;
                b.WrittenPos = p; b.WrittenRot = r;
                j.SetActivationState(true);
            }
            // forces act in this step: as impulses (Jitter's own forces would land a step late)
            if (rb.PendingForce != Vector3.Zero)
            {
                JVector imp = rb.PendingForce * dt;
                j.ApplyImpulse(imp, true);
                rb.PendingForce = Vector3.Zero;
            }
            if (rb.PendingTorque != Vector3.Zero)
            {
                ApplyAngularImpulse(j, rb.PendingTorque * dt);
                rb.PendingTorque = Vector3.Zero;
            }
            if (b.Wheels.Count > 0 && !rb.IsKinematic) StepWheels(b, dt);
        }
    }

    static JVector AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0) d = Quaternion.Negate(d);
        float s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (s < 1e-7f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    static void ApplyAngularImpulse(JBody j, Vector3 angular)
    {
        // a couple of equal, opposite impulses: u × F = τ for F = τ × u with |u| = 1 and u ⟂ τ
        float len = angular.Length();
        if (len < 1e-12f) return;
        var axis = angular / len;
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, helper));
        var f = Vector3.Cross(angular, u);
        Vector3 c = j.Position;
        JVector f1 = f, f2 = -f, p1 = c + u * 0.5f, p2 = c - u * 0.5f;
        j.ApplyImpulse(f1, p1, true);
        j.ApplyImpulse(f2, p2, true);
    }

    void PostStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Rb!;
            var j = b.J;
            Quaternion r = j.Orientation;
            var origin = (Vector3)j.Position - Vector3.Transform(b.Com, r);
            b.PrevPos = b.CurPos; b.PrevRot = b.CurRot;
            b.CurPos = origin; b.CurRot = r;
            if (!rb.Interpolate) Write(b, origin, r);
        }
    }

    static void Write(PhysBody b, Vector3 pos, Quaternion rot)
    {
        var t = b.Rb!.Transform;
        t.SetPositionAndRotation(pos, rot);
        // read back, so that rounding in the parent chain is not taken for a move by code
        b.WrittenPos = t.Position; b.WrittenRot = t.Rotation;
    }

    /// <summary>After the frame's steps: places interpolated bodies for drawing.</summary>
    internal void AfterSteps(int steps, float alpha)
    {
        if (jw is null) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Rb!;
            if (!rb.Interpolate || b.Fresh) continue;
            var t = rb.Transform;
            if (t.Position != b.WrittenPos || t.Rotation != b.WrittenRot) continue; // moved by code: the next step takes it
            var pos = Vector3.Lerp(b.PrevPos, b.CurPos, alpha);
            var rot = Quaternion.Slerp(b.PrevRot, b.CurRot, alpha);
            Write(b, pos, rot);
        }
    }

    // ---------- wheels ----------

    void StepWheels(PhysBody b, float dt)
    {
        var j = b.J;
        var rb = b.Rb!;
        var wheels = b.Wheels;
        int n = wheels.Count;
        if (!j.IsActive)
        {
            bool driven = false;
            for (int i = 0; i < n; i++) if (wheels[i].MotorTorque != 0f) driven = true;
            if (!driven) return;
            j.SetActivationState(true);
        }
        if (wheelImpulse.Length < n) { wheelImpulse = new Vector3[n * 2]; wheelPoint = new Vector3[n * 2]; }

        // one state for all wheels: forces are summed first and applied together
        Quaternion rot = j.Orientation;
        Vector3 com = j.Position;
        Vector3 origin = com - Vector3.Transform(b.Com, rot);
        Vector3 v = j.Velocity, w = j.AngularVelocity;
        var t = rb.Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        var tpos = t.Position;
        float mass = rb.Mass;
        float share = mass / n;
        float weight = rb.UseGravity ? mass * Gravity.Length() : 0f;
        StaticLoadShares(b, n, inv, tpos);
        int live = 0;

        for (int i = 0; i < n; i++)
        {
            var wc = wheels[i];
            wheelImpulse[i] = Vector3.Zero;
            wheelPoint[i] = com;
            if (!wc.Live) continue;
            live++;
            var wt = wc.Transform;
            var relPos = Vector3.Transform(wt.Position - tpos, inv);
            var wrot = rot * (inv * wt.Rotation);
            var mount = origin + Vector3.Transform(relPos, rot);
            var up = Vector3.Transform(Vector3.UnitY, wrot);
            float travel = MathF.Max(0f, wc.SuspensionDistance);
            float radius = MathF.Max(0.01f, wc.Radius);

            if (!CastRay(mount, -up, travel + radius, j, null, out var hit))
            {
                wc.IsGrounded = false;
                wc.lastCompression = wc.compression = 0f;
                wc.hit = default;
                float spin = wc.Rpm * (MathF.PI * 2f / 60f);
                if (wc.BrakeTorque > 0f) spin = 0f;
                else spin *= 1f - MathF.Min(1f, dt * 0.5f);
                wc.Rpm = spin * 60f / (MathF.PI * 2f);
                wc.spinAngle = WrapAngle(wc.spinAngle + spin * dt);
                continue;
            }

            float s = Math.Clamp(hit.Distance - radius, 0f, travel);
            float c = travel - s;
            float cdot = (c - wc.compression) / dt;
            wc.lastCompression = wc.compression;
            wc.compression = c;
            float fz = weight * wheelShare[i] + wc.Spring * (c - Math.Clamp(wc.TargetPosition, 0f, 1f) * travel) + wc.Damper * cdot;
            if (fz < 0f) fz = 0f;

            var normal = hit.Normal;
            var steer = wrot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wc.SteerAngle * Angles.DegToRad);
            var fwd = Vector3.Transform(Vector3.UnitZ, steer);
            fwd -= normal * Vector3.Dot(fwd, normal);
            float fl = fwd.Length();
            Vector3 force = up * fz;
            float vLong = 0f, slipLat = 0f;
            if (fl > 1e-4f)
            {
                fwd /= fl;
                var side = Vector3.Cross(normal, fwd);
                var pv = v + Vector3.Cross(w, hit.Point - com);
                vLong = Vector3.Dot(pv, fwd);
                float vLat = Vector3.Dot(pv, side);

                // along the tyre: drive, then brake and rolling resistance, never past a standstill
                float fStop = MathF.Abs(vLong) * share / dt;
                float resist = MathF.Min(MathF.Max(0f, wc.BrakeTorque) / radius + 0.012f * fz, fStop);
                float fLong = wc.MotorTorque / radius - MathF.Sign(vLong) * resist;

                // across: slip-angle side force, never more than what cancels the sliding
                float slipRef = MathF.Max(MathF.Abs(vLong), 2f);
                slipLat = vLat / slipRef;
                float fLat = -wc.CorneringStiffness * fz * slipLat * wc.SidewaysGrip;
                float fCancel = MathF.Abs(vLat) * share / dt;
                fLat = Math.Clamp(fLat, -fCancel, fCancel);

                // the friction circle
                float fMax = MathF.Max(0f, wc.Friction) * fz;
                float longMax = fMax * MathF.Max(wc.ForwardGrip, 1e-3f);
                float latMax = fMax * MathF.Max(wc.SidewaysGrip, 1e-3f);
                fLong = Math.Clamp(fLong, -longMax, longMax);
                float ratio = MathF.Sqrt(Sq(fLong / MathF.Max(longMax, 1e-3f)) + Sq(fLat / MathF.Max(latMax, 1e-3f)));
                if (ratio > 1f) { fLong /= ratio; fLat /= ratio; }
                force += fwd * fLong + side * fLat;
            }

            wheelImpulse[i] = force * dt;
            wheelPoint[i] = hit.Point;
            wc.IsGrounded = true;
            float rate = vLong / radius;
            wc.Rpm = rate * 60f / (MathF.PI * 2f);
            wc.spinAngle = WrapAngle(wc.spinAngle + rate * dt);
            wc.hit = new WheelHit
            {
                Point = hit.Point, Normal = normal, Force = fz,
                ForwardSlip = 0f, SidewaysSlip = slipLat, Collider = hit.Collider,
            };
        }
        if (live == 0) return;
        for (int i = 0; i < n; i++)
        {
            if (wheelImpulse[i] == Vector3.Zero) continue;
            JVector imp = wheelImpulse[i], at = wheelPoint[i];
            j.ApplyImpulse(imp, at, true);
        }
    }

    static float Sq(float x) => x * x;

    float[] wheelShare = new float[8];

    /// <summary>How the body's weight splits over its wheels at rest: the shares balance the moments about the
    /// centre of mass (least-squares for more than three wheels), so every spring rests at its target point.</summary>
    void StaticLoadShares(PhysBody b, int n, Quaternion invRot, Vector3 tpos)
    {
        if (wheelShare.Length < n) wheelShare = new float[n * 2];
        var com = b.Com;
        // A = [1; x; z] per wheel, shares = Aᵀ (A Aᵀ)⁻¹ (1, 0, 0)
        double s0 = 0, sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        for (int i = 0; i < n; i++)
        {
            var rel = Vector3.Transform(b.Wheels[i].Transform.Position - tpos, invRot) - com;
            s0 += 1; sx += rel.X; sz += rel.Z; sxx += rel.X * rel.X; sxz += rel.X * rel.Z; szz += rel.Z * rel.Z;
        }
        // solve M y = (1,0,0) with M = [[s0,sx,sz],[sx,sxx,sxz],[sz,sxz,szz]]
        double det = s0 * (sxx * szz - sxz * sxz) - sx * (sx * szz - sxz * sz) + sz * (sx * sxz - sxx * sz);
        bool ok = Math.Abs(det) > 1e-9;
        double y0 = 0, y1 = 0, y2 = 0;
        if (ok)
        {
            y0 = (sxx * szz - sxz * sxz) / det;
            y1 = -(sx * szz - sxz * sz) / det;
            y2 = (sx * sxz - sxx * sz) / det;
        }
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var rel = Vector3.Transform(b.Wheels[i].Transform.Position - tpos, invRot) - com;
            float w = ok ? (float)(y0 + y1 * rel.X + y2 * rel.Z) : 1f / n;
            if (w < 0f) w = 0f;
            wheelShare[i] = w;
            total += w;
        }
        for (int i = 0; i < n; i++) wheelShare[i] = total > 1e-6f ? wheelShare[i] / total : 1f / n;
    }

    static float WrapAngle(float a)
    {
        const float Tau = MathF.PI * 2f;
        if (a > Tau || a < -Tau) a %= Tau;
        return a;
    }

    // ---------- ray casts ----------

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
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e7f;
        rayIgnoreBody = ignoreBody;
        rayIgnoreRoot = ignoreRoot;
        var tree = jw!.DynamicTree;
        bool found = tree.RayCast(origin, dir, maxDistance, rayPre, null, out var proxy, out var n, out float lambda);
        if (!found)
        {
            // a ray exactly along a shared triangle edge misses both triangles: try once beside it
            var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            var p1 = Vector3.Normalize(Vector3.Cross(dir, helper));
            var p2 = Vector3.Cross(dir, p1);
            var o2 = origin + (p1 * 0.73f + p2 * 0.41f) * 1e-4f;
            found = tree.RayCast(o2, dir, maxDistance, rayPre, null, out proxy, out n, out lambda);
        }
        rayIgnoreBody = null;
        rayIgnoreRoot = null;
        if (!found) return false;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        Vector3 nn = n;
        float nl = nn.Length();
        hit.Normal = nl > 1e-9f ? nn / nl : -dir;
        hit.Collider = (proxy as IColliderShape)?.Collider;
        return true;
    }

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

    // ---------- character mover ----------

    internal static void CapsuleSize(float radius, float height, Vector3 scale, out float r, out float halfLength)
    {
        var a = Vector3.Abs(scale);
        r = MathF.Max(1e-3f, radius * MathF.Max(a.X, a.Z));
        halfLength = MathF.Max(0f, height * a.Y * 0.5f - r);
    }

    internal void MoveCharacter(CharacterMover cc, Vector3 motion)
    {
        Sync();
        var t = cc.Transform;
        if (jw is null || !cc.Live) { t.Position += motion; return; }
        CapsuleSize(cc.Radius, cc.Height, t.LossyScale, out float r, out float hl);
        float skin = MathF.Max(1e-4f, cc.SkinWidth);
        var start = cc.WorldCenter;
        var pos = start;
        moverRoot = t;
        bool grounded = false, hitAny = false;
        hitAny |= Depenetrate(ref pos, r, hl, skin);

        var remaining = motion;
        var tree = jw.DynamicTree;
        JQuaternion up = JQuaternion.Identity;
        for (int iter = 0; iter < 4; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            JVector dir = remaining / len;
            JVector jpos = pos;
            if (!tree.SweepCastCapsule(r, hl, in up, in jpos, in dir, len + skin, moverSweepPre, null,
                    out _, out _, out _, out var jn, out float lambda))
            {
                pos += remaining;
                break;
            }
            hitAny = true;
            Vector3 n = jn;
            float nl = n.Length();
            if (nl < 1e-6f)
            {
                // touching at the start: step out by the skin and try again
                if (iter > 0 || !Depenetrate(ref pos, r, hl, skin * 2f)) break;
                continue;
            }
            n /= nl; // points from the capsule towards the obstacle
            float travel = MathF.Max(0f, lambda - skin);
            pos += (Vector3)dir * travel;
            if (n.Y < -0.6f) grounded = true;
            remaining -= (Vector3)dir * travel;
            float into = Vector3.Dot(remaining, n);
            if (into > 0f) remaining -= n * into;
        }
        moverRoot = null;
        t.Position += pos - start;
        cc.IsGrounded = grounded;
        cc.HitSomething = hitAny;
    }

    bool Depenetrate(ref Vector3 pos, float r, float hl, float skin)
    {
        // test with a capsule one skin thinner: touching shapes then have a real normal and distance
        float shrink = MathF.Min(skin, r * 0.5f);
        var inner = SupportPrimitives.CreateCapsule(r - shrink, hl);
        bool movedAny = false;
        var tree = jw!.DynamicTree;
        JQuaternion upright = JQuaternion.Identity;
        for (int iter = 0; iter < 4; iter++)
        {
            var ext = new Vector3(r + skin, hl + r + skin, r + skin);
            var box = new JBoundingBox(pos - ext, pos + ext);
            queryHits.Clear();
            tree.Query(queryHits, in box);
            bool moved = false;
            for (int i = 0; i < queryHits.Count; i++)
            {
                var proxy = queryHits[i];
                if (!MoverFilter(proxy)) continue;
                var s = (RigidBodyShape)proxy;
                JVector jp = pos;
                JQuaternion oq = s.RigidBody.Orientation;
                JVector op = s.RigidBody.Position;
                float push;
                JVector jn;
                if (NarrowPhase.Distance(in inner, in s, in upright, in oq, in jp, in op, out _, out _, out jn, out float dist))
                {
                    float gap = dist - shrink;
                    if (gap >= skin * 0.5f) continue;
                    push = skin - gap;
                }
                else
                {
                    if (!NarrowPhase.MprEpa(in inner, in s, in upright, in oq, in jp, in op,
                            out _, out _, out jn, out float pen, 1e-4f)) continue;
                    push = MathF.Max(pen, 0f) + shrink + skin;
                }
                Vector3 n = jn;
                float nl = n.Length();
                if (nl < 1e-6f) continue;
                n /= nl; // from the capsule towards the obstacle
                pos -= n * push;
                moved = true;
            }
            queryHits.Clear();
            if (!moved) break;
            movedAny = true;
        }
        return movedAny;
    }

    bool MoverFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (!c.Live) return false;
        return moverRoot is null || !c.Transform.IsChildOf(moverRoot);
    }

    // ---------- triggers ----------

    static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    void TriggerPose(Collider c, out Vector3 pos, out Quaternion rot)
    {
        var t = c.Transform;
        var b = c.TriggerOwner;
        if (b?.Rb is null) { pos = t.Position; rot = t.Rotation; return; }
        var bt = b.Rb.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var relPos = Vector3.Transform(t.Position - bt.Position, inv);
        var relRot = inv * t.Rotation;
        pos = b.CurPos + Vector3.Transform(relPos, b.CurRot);
        rot = b.CurRot * relRot;
    }

    JBoundingBox[] moverBoxes = Array.Empty<JBoundingBox>();
    JVector[] moverCenters = Array.Empty<JVector>();
    bool[] moverShown = Array.Empty<bool>();

    void PollTriggers()
    {
        (prevPairs, curPairs) = (curPairs, prevPairs);
        (prevKeys, curKeys) = (curKeys, prevKeys);
        curPairs.Clear();
        curKeys.Clear();
        if (triggers.Count == 0) return;
        var tree = jw!.DynamicTree;
        // every trigger is tested against every mover: each mover's box once per step, not once per trigger
        if (moverBoxes.Length < movers.Count) { moverBoxes = new JBoundingBox[movers.Count * 2]; moverCenters = new JVector[movers.Count * 2]; moverShown = new bool[movers.Count * 2]; }
        for (int mi = 0; mi < movers.Count; mi++)
        {
            var m = movers[mi];
            var ms = m.TriggerShape;
            moverShown[mi] = ms is not null && m.Live;
            if (!moverShown[mi]) continue;
            JVector mp = m.WorldCenter; JQuaternion mq = JQuaternion.Identity;
            ms!.CalculateBoundingBox(in mq, in mp, out moverBoxes[mi]);
            moverCenters[mi] = mp;
        }
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var trig = triggers[ti];
            var shape = trig.TriggerShape;
            if (shape is null || !trig.Live) continue;
            TriggerPose(trig, out var p, out var r);
            JVector jp = p; JQuaternion jq = r;
            shape.CalculateBoundingBox(in jq, in jp, out var box);
            bool onBody = trig.TriggerOwner is not null;

            queryHits.Clear();
            tree.Query(queryHits, in box);
            for (int i = 0; i < queryHits.Count; i++)
            {
                if (queryHits[i] is not RigidBodyShape s || s is not IColliderShape cs) continue;
                var other = cs.Collider;
                if (!other.Live) continue;
                var home = other.Home;
                if (home is not null && home == trig.TriggerOwner) continue; // its own body
                if (!onBody && home?.Rb is null) continue; // static against static is not a contact
                long key = PairKey(trig.PhysId, other.PhysId);
                if (curKeys.Contains(key)) continue;
                JVector op = s.RigidBody.Position; JQuaternion oq = s.RigidBody.Orientation;
                if (!NarrowPhase.Overlap(in shape, in s, in jq, in oq, in jp, in op)) continue;
                curKeys.Add(key);
                curPairs.Add(new TriggerPair { Trigger = trig, Other = other, Key = key });
            }
            queryHits.Clear();

            for (int mi = 0; mi < movers.Count; mi++)
            {
                if (!moverShown[mi] || JBoundingBox.Disjoint(in box, in moverBoxes[mi])) continue;
                var m = movers[mi];
                var ms = m.TriggerShape!;
                if (trig.Transform.IsChildOf(m.Transform)) continue; // a trigger on the mover itself
                JVector mp = moverCenters[mi]; JQuaternion mq = JQuaternion.Identity;
                if (!NarrowPhase.Overlap(in shape, in ms, in jq, in mq, in jp, in mp)) continue;
                long key = PairKey(trig.PhysId, m.PhysId);
                if (!curKeys.Add(key)) continue;
                curPairs.Add(new TriggerPair { Trigger = trig, Other = m, Key = key });
            }
        }
    }

    void DeliverTriggers()
    {
        // leavers first, so that an exit and an entry in one step read in that order
        for (int i = 0; i < prevPairs.Count; i++)
        {
            var pr = prevPairs[i];
            if (curKeys.Contains(pr.Key)) continue;
            if (!pr.Trigger.Live || !pr.Other.Live) continue; // left the simulation: no exit
            SendTrigger(2, pr.Trigger, pr.Other);
        }
        for (int i = 0; i < curPairs.Count; i++)
        {
            var pr = curPairs[i];
            SendTrigger(prevKeys.Contains(pr.Key) ? 1 : 0, pr.Trigger, pr.Other);
        }
    }

    static void SendTrigger(int kind, Collider trigger, Collider other)
    {
        if (!trigger.Live || !other.Live) return;
        SendTriggerTo(kind, trigger.Owner, other);
        var tb = trigger.TriggerOwner?.Rb;
        if (tb is not null && tb.Owner != trigger.Owner) SendTriggerTo(kind, tb.Owner, other);
        if (!trigger.Live || !other.Live) return;
        SendTriggerTo(kind, other.Owner, trigger);
        var ob = other.Home?.Rb;
        if (ob is not null && ob.Owner != other.Owner) SendTriggerTo(kind, ob.Owner, trigger);
    }

    static void SendTriggerTo(int kind, SceneObject target, Collider other)
    {
        switch (kind)
        {
            case 0: Contacts.TriggerEnter(target, other); break;
            case 1: Contacts.TriggerStay(target, other); break;
            default: Contacts.TriggerExit(target, other); break;
        }
    }

    // ---------- solid contacts ----------

    void OnBeginCollide(PhysBody self, Arbiter a)
    {
        if (a.Body1 != self.J) return; // raised on both bodies; count it once
        if (a.Body1.Tag is not PhysBody first || a.Body2.Tag is not PhysBody second) return;
        long key = first.Id < second.Id ? PairKey(first.Id, second.Id) : PairKey(second.Id, first.Id);
        ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(contactStates, key, out _);
        st.Count++;
        if (st.Count != 1) return;
        if (st.Ended && stepIndex - st.LastEnd <= CollisionDebounceSteps) return;
        var k = a.Handle.Data.Key;
        pendingHits.Add(new PendingHit
        {
            A = first, B = second, Key1 = k.Key1, Key2 = k.Key2,
            Point = ((Vector3)a.Body1.Position + (Vector3)a.Body2.Position) * 0.5f,
            Speed = ((Vector3)a.Body1.Velocity - (Vector3)a.Body2.Velocity).Length(),
        });
    }

    void OnEndCollide(PhysBody self, Arbiter a)
    {
        if (a.Body1 != self.J) return;
        if (a.Body1.Tag is not PhysBody first || a.Body2.Tag is not PhysBody second) return;
        long key = first.Id < second.Id ? PairKey(first.Id, second.Id) : PairKey(second.Id, first.Id);
        ref var st = ref CollectionsMarshal.GetValueRefOrNullRef(contactStates, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref st)) return;
        if (st.Count > 0) st.Count--;
        if (st.Count == 0) { st.Ended = true; st.LastEnd = stepIndex; }
    }

    Collider? ColliderOf(PhysBody b, ulong k1, ulong k2)
    {
        if (shapeOwners.TryGetValue(k1, out var c1) && c1.Home == b) return c1;
        if (shapeOwners.TryGetValue(k2, out var c2) && c2.Home == b) return c2;
        if (b.StaticCollider is not null) return b.StaticCollider;
        return b.Colliders.Count > 0 ? b.Colliders[0] : null;
    }

    void DeliverCollisions()
    {
        if (pendingHits.Count == 0) return;
        for (int i = 0; i < pendingHits.Count; i++)
        {
            var h = pendingHits[i];
            var ca = ColliderOf(h.A, h.Key1, h.Key2);
            var cb = ColliderOf(h.B, h.Key1, h.Key2);
            if (ca is null || cb is null || !ca.Live || !cb.Live) continue;
            Vector3 normal = Vector3.Zero;
            if (jw!.GetArbiter(h.Key1, h.Key2, out var arb) || jw.GetArbiter(h.Key2, h.Key1, out arb))
            {
                ref var cd = ref arb.Handle.Data;
                normal = cd.Contact0.Normal;
                h.Point = (Vector3)arb.Body1.Position + (Vector3)cd.Contact0.RelativePosition1;
            }
            SendCollision(ca, new Collision(cb) { Point = h.Point, Normal = normal, RelativeSpeed = h.Speed });
            SendCollision(cb, new Collision(ca) { Point = h.Point, Normal = -normal, RelativeSpeed = h.Speed });
        }
        pendingHits.Clear();
    }

    static void SendCollision(Collider self, Collision c)
    {
        Contacts.CollisionEnter(self.Owner, c);
        var rb = self.Home?.Rb;
        if (rb is not null && rb.Owner != self.Owner) Contacts.CollisionEnter(rb.Owner, c);
    }
}
