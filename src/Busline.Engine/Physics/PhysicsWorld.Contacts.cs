/*
 * Turns Jitter's begin and end events, raised for each pair of touching shapes, into one collision
 * for each pair of bodies. OnBeginCollide and OnEndCollide keep a count in contactStates, and only
 * a count going from 0 to 1 after a long enough pause queues a hit. DeliverCollisions runs after
 * the world's step, looks up the colliders and the contact point, and tells both sides. Receivers
 * are therefore never called from within the two event handlers.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Busline.Engine;

// solid contacts: Jitter's begin and end, debounced, delivered as collisions
public sealed partial class PhysicsWorld
{
    // solid contacts
    struct ContactState { public int Count; public int LastEnd; public bool Ended; }
    /// <summary>
    /// Holds the shape keys rather than the arbiter, which may be gone by delivery; Point and Speed
    /// are taken at the begin.
    /// </summary>
    struct PendingHit { public PhysBody A, B; public ulong Key1, Key2; public Vector3 Point; public float Speed; }
    readonly Dictionary<long, ContactState> contactStates = new(256);
    readonly List<PendingHit> pendingHits = new(64);
    // the records handed to the two sides of a contact, filled anew for each one
    readonly Collision hitOnA = new(), hitOnB = new();

    /// <summary>
    /// The pair key puts the smaller Id first, so both orders of the same two bodies share one
    /// entry.
    /// </summary>
    void OnBeginCollide(PhysBody self, Arbiter a)
    {
        if (a.Body1 != self.J) return; // raised on both bodies; count it once
        if (a.Body1.Tag is not PhysBody first || a.Body2.Tag is not PhysBody second) return;
        long key = first.Id < second.Id ? PairKey(first.Id, second.Id) : PairKey(second.Id, first.Id);
        ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(contactStates, key, out _);
        st.Count++;
        if (st.Count != 1) return;
        // A touch too soon after the last end is not reported, but it stays counted, so its own
        // end starts the pause anew. If the limit were 3 and the end came in step 100, begins up
        // to step 103 would be dropped.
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
        // An end with no recorded begin is ignored.
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref st)) return;
        if (st.Count > 0) st.Count--;
        if (st.Count == 0) { st.Ended = true; st.LastEnd = stepIndex; }
    }

    /// <summary>
    /// The keys come in no set order relative to the bodies, so both are tried and Home decides
    /// whose shape it is. If neither fits, the body's static collider or first collider stands for
    /// it; null means it has none.
    /// </summary>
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
            // The arbiter is looked up under both key orders. If it has ended already, the normal
            // stays zero and the point stays midway between the two bodies.
            if (jw!.GetArbiter(h.Key1, h.Key2, out var arb) || jw.GetArbiter(h.Key2, h.Key1, out arb))
            {
                ref var cd = ref arb.Handle.Data;
                normal = cd.Contact0.Normal;
                h.Point = (Vector3)arb.Body1.Position + (Vector3)cd.Contact0.RelativePosition1;
            }
            // Both records are filled again for the next hit, so a receiver must copy what it
            // wants to keep.
            SendCollision(ca, hitOnA.Refill(cb, h.Point, normal, h.Speed));
            SendCollision(cb, hitOnB.Refill(ca, h.Point, -normal, h.Speed));
        }
        pendingHits.Clear();
    }

    /// <summary>
    /// A collider on a child object reports to its own object and to the rigidbody's; when they are
    /// the same object, it is told once.
    /// </summary>
    static void SendCollision(Collider self, Collision c)
    {
        Contacts.CollisionEnter(self.Owner, c);
        var rb = self.Home?.Rb;
        if (rb is not null && rb.Owner != self.Owner) Contacts.CollisionEnter(rb.Owner, c);
    }
}
