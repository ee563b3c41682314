using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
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

    /// <summary>Whether Jitter's lists could be given room (false after a Jitter update renamed them).</summary>
    internal static bool RoomGiven => !RoomUnavailable;
}
