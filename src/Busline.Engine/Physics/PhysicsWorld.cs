using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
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
        public Collider Collider { get; set; } // a reloaded scene's copy of the same still box takes the shape over
    }

    sealed class ColliderTriangle : TriangleShape, IColliderShape
    {
        public ColliderTriangle(TriangleMesh mesh, int index, Collider collider) : base(mesh, index) { Collider = collider; }
        public Collider Collider { get; set; } // a reloaded scene's copy of the same terrain takes the triangles over
    }

    /// <summary>One Jitter body: a Rigidbody with its colliders, or one static collider.</summary>
    internal sealed class PhysBody
    {
        public int Id; // anew for each stay in the simulation, so contacts of an earlier stay are not taken for this one's
        public readonly JBody J;
        public readonly Rigidbody? Rb;
        public Collider? StaticCollider;
        public readonly List<Collider> Colliders;
        public readonly List<WheelCollider> Wheels;
        public bool NeedsShapes, Fresh = true, KinematicMoved;
        public Vector3 Com;
        public Vector3 PrevPos, CurPos, WrittenPos;
        public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity, WrittenRot = Quaternion.Identity;

        public PhysBody(int id, JBody j, Rigidbody? rb, Collider? staticCollider)
        {
            Id = id; J = j; Rb = rb; StaticCollider = staticCollider;
            // a body's first colliders and wheels grow nothing; a static collider's body holds none
            Colliders = rb is null ? new(0) : new(4);
            Wheels = rb is null ? new(0) : new(4);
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

    const int ReservedContacts = 256;

    // Jitter makes an arbiter object for each new touching pair and pools it once the pair parts: fill the pool (and
    // size its tables) now, between two empty static bodies, so stones falling and cars meeting later allocate nothing
    static void ReserveContacts(JWorld w)
    {
        var a = w.CreateRigidBody(); var b = w.CreateRigidBody();
        a.MotionType = MotionType.Static; b.MotionType = MotionType.Static;
        var made = new Arbiter[ReservedContacts];
        for (int i = 0; i < made.Length; i++)
            w.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i - 1, ulong.MaxValue - 2 * (ulong)i, a, b, out made[i]);
        GiveBrokenContactRoom(w, made.Length);
        // the library locks a contact each step it is touched, after a body's contact set has hashed it: a native build
        // then gives the object a lock of its own (64 B, once per pooled contact, mid-drive), so it is given now
        for (int i = 0; i < made.Length; i++)
        {
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(made[i]);
            lock (made[i]) { }
        }
        for (int i = 0; i < made.Length; i++) w.Remove(made[i]);
        w.Remove(a); w.Remove(b);
        GiveMovedShapeRoom(w);
    }

    [ThreadStatic] static bool SolverReady;

    // the deep-contact solver builds its working arrays per thread on first use (the bus's first knock), and so does the
    // search that splits an island when two moving bodies part: build them on the thread that steps, in a frame before
    // the first step (the window loads the scene on another thread)
    static void PrepareSolver()
    {
        if (SolverReady) return;
        SolverReady = true;
        var box = new BoxShape(1f);
        var ball = new SphereShape(1f);
        JQuaternion q = JQuaternion.Identity;
        JVector at = JVector.Zero, near = new(0.1f, 0.05f, 0f);
        NarrowPhase.MprEpa(in box, in ball, in q, in q, in at, in near, out _, out _, out _, out _, 0.001f);
        NarrowPhase.MprEpa(in box, in box, in q, in q, in at, in near, out _, out _, out _, out _, 0.001f);
        PrepareIslandSplit();
    }

    // made once in a process by the library's first use of them mid-drive: the contact builder's tables (at the first
    // contact) and the shape list's equality comparer (the first time a moving body's shapes are taken off)
    static void PrepareLibraryTypes()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(EqualityComparer<RigidBodyShape>).TypeHandle);
    }

    // bodies on each side of an island split that its search may queue at once
    internal const int SplitRoom = 64;

    // two hubs with many bodies linked to each, and one link between them that goes: the search then walks both sides
    // whole, so its queues get room for that many (in a world of its own, gone again at once)
    static void PrepareIslandSplit()
    {
        using var w = new JWorld();
        var left = w.CreateRigidBody();
        var right = w.CreateRigidBody();
        for (int i = 0; i < SplitRoom; i++)
        {
            w.CreateConstraint<BallSocket>(left, w.CreateRigidBody());
            w.CreateConstraint<BallSocket>(right, w.CreateRigidBody());
        }
        w.Remove(w.CreateConstraint<BallSocket>(left, right));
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
        ReserveContacts(jw);
        PrepareLibraryTypes();
        return jw;
    }
}
