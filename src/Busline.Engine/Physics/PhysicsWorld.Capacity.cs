using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Batch = Jitter2.Parallelization.Parallel.Batch;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Busline.Engine;

// Jitter grows a few of its own lists the first time they fill: each body's contact set when it first touches
// something, the list of islands that fall asleep together, the pool of islands that merge. Jitter has no
// setting for their size, so they are given room here while the scene loads (through its fields by name: should a
// later Jitter rename one, the accessor throws, and the lists just grow as they did)
public sealed partial class PhysicsWorld
{
    // a body touching this many others at once (stones on several terrain triangles) never grows its set
    internal const int BodyContactRoom = 17;
    // a static collider: few meet a wall or a kerb at once; a terrain mesh is met by every stone on it
    internal const int StaticContactRoom = 7, MeshContactRoom = 64;
    // islands that may fall asleep in one step, beyond the bodies there are now
    const int IslandHeadroom = 256;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactSet(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<JBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    static extern ref Stack<(Island Island, bool RaiseEvent)> SleepingIslands(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    static extern ref List<Arbiter> EndingContacts(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredContacts")]
    static extern ref ThreadLocal<Queue<int>> DeferredContacts(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredConstraints")]
    static extern ref ThreadLocal<Queue<int>> DeferredConstraints(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredSmallConstraints")]
    static extern ref ThreadLocal<Queue<int>> DeferredSmallConstraints(JWorld world);

    // two bags of the step that Jitter's API does not reach: the contacts that broke in a step, and the shapes that
    // moved out of their box in the broadphase. Their type is Jitter's own, so they are filled through the step's own
    // methods, once, while the world is still empty
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateContacts")]
    static extern void FindBrokenContacts(JWorld world, Batch contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ScanForMovedProxies")]
    static extern void FindMovedShapes(DynamicTree tree, Batch proxies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodePointer")]
    static extern ref int TreeTop(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "root")]
    static extern ref int TreeRoot(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    static extern ref Stack<int> FreeTreeNodes(DynamicTree tree);

    // shapes that may leave their broadphase box in one step (every stone, car and the bus at once)
    internal const int MovedShapeRoom = 512;

    static bool RoomUnavailable;
    int roomThread;
    int islandRoom;

    /// <summary>Room for a body's contacts (and, for a moving body, its island and its links to other moving bodies).</summary>
    static void GiveRoom(JBody j, int contacts, bool moving)
    {
        if (RoomUnavailable) return;
        try
        {
            ContactSet(j).EnsureCapacity(contacts);
            if (!moving) return;
            Connections(j).EnsureCapacity(8);
            IslandBodies(j.Island).EnsureCapacity(BodyContactRoom);
        }
        catch (MissingFieldException) { RoomUnavailable = true; }
    }

    /// <summary>Room for every island there is now to fall asleep in one step, and for as many to merge.</summary>
    void GiveIslandRoom(JWorld w)
    {
        int need = statics.Count + bodies.Count + IslandHeadroom;
        if (RoomUnavailable || need <= islandRoom) return;
        islandRoom = need + IslandHeadroom;
        try
        {
            SleepingIslands(w).EnsureCapacity(islandRoom);
            IslandPool(w).EnsureCapacity(islandRoom);
            EndingContacts(w).EnsureCapacity(IslandHeadroom);
        }
        catch (MissingFieldException) { RoomUnavailable = true; }
    }

    /// <summary>The step's per-thread queues, made on the thread that steps (the window loads scenes on another) before its first step.</summary>
    void GiveThreadRoom(JWorld w)
    {
        int thread = Environment.CurrentManagedThreadId;
        if (RoomUnavailable || roomThread == thread) return;
        roomThread = thread;
        try
        {
            DeferredContacts(w).Value!.EnsureCapacity(IslandHeadroom);
            DeferredConstraints(w).Value!.EnsureCapacity(16);
            DeferredSmallConstraints(w).Value!.EnsureCapacity(16);
        }
        catch (MissingFieldException) { RoomUnavailable = true; }
    }

    /// <summary>Room in the bag of contacts broken in a step: the reserved contacts, touching nothing, are found broken
    /// once (they are still waiting, and are removed by the caller as before).</summary>
    static void GiveBrokenContactRoom(JWorld w, int reserved)
    {
        if (RoomUnavailable) return;
        try { FindBrokenContacts(w, new Batch(0, reserved)); }
        catch (MissingMemberException) { RoomUnavailable = true; }
    }

    // a stand-in for a shape in the broadphase, only ever in an empty tree
    sealed class RoomProxy : IDynamicTreeProxy
    {
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox { get; init; }
    }

    /// <summary>Room in the bag of shapes that moved in a step: stand-ins, well apart (no pairs), are put in the empty
    /// tree, found moved once and taken out again; the tree is then as it was (same next node, no free nodes).</summary>
    static void GiveMovedShapeRoom(JWorld w)
    {
        if (RoomUnavailable) return;
        var tree = w.DynamicTree;
        try
        {
            int top = TreeTop(tree), root = TreeRoot(tree);
            var free = FreeTreeNodes(tree);
            if (free.Count > 0 || root != DynamicTree.NullNode) return; // only into an empty tree
            var stand = new RoomProxy[MovedShapeRoom];
            for (int i = 0; i < stand.Length; i++)
            {
                var at = new JVector(i * 10f, -1e4f, 0f);
                stand[i] = new RoomProxy { WorldBoundingBox = new JBoundingBox(at, at + JVector.One) };
                tree.AddProxy(stand[i], active: false);
                tree.ActivateProxy(stand[i]); // marks it as one to update: found moved
            }
            FindMovedShapes(tree, new Batch(0, stand.Length));
            for (int i = 0; i < stand.Length; i++) tree.RemoveProxy(stand[i]);
            TreeTop(tree) = top;
            TreeRoot(tree) = root;
            free.Clear();
        }
        catch (MissingMemberException) { RoomUnavailable = true; }
    }

    /// <summary>Whether Jitter's lists could be given room (false after a Jitter update renamed them).</summary>
    internal static bool RoomGiven => !RoomUnavailable;
}
