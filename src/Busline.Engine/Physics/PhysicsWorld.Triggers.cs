/*
 * Finds what overlaps each live trigger in a step and turns the difference from the step before
 * into enter, stay and exit calls. PollTriggers swaps the last step's pairs and keys into the prev
 * side, then refills the cur side from boxes, the tree and exact overlap tests. DeliverTriggers
 * compares the two sides and hands each pair to SendTrigger, which tells both parties. A poll has
 * to come before its delivery, and a second poll in between would push the undelivered pairs into
 * the prev side. The box arrays are scratch, indexed like bodies and movers, and rewritten by each
 * poll.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Engine;

// trigger polling: overlaps tested every step, entry, stay and exit
public sealed partial class PhysicsWorld
{
    // triggers: pairs found this step and last step
    struct TriggerPair { public Collider Trigger, Other; public long Key; }
    // sized ahead: the first stones rolling through triggers grow nothing
    List<TriggerPair> prevPairs = new(64), curPairs = new(64);
    /// <summary>
    /// Same contents as the pair lists, kept as sets so that delivery and duplicate checks need no
    /// search through the lists.
    /// </summary>
    HashSet<long> prevKeys = new(64), curKeys = new(64);

    /// <summary>
    /// The trigger's id fills the high half and the other's the low half, so order matters: (3, 7)
    /// and (7, 3) give different keys. The uint cast keeps a negative b from sign-extending over
    /// the high half.
    /// </summary>
    static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    /// <summary>
    /// A trigger under a rigid body is placed by the body's simulated pose, not by its transform:
    /// its offset is measured against the body's transform and laid onto CurPos and CurRot.
    /// Unrotated, with the transform at x = 10, the trigger at 12 and CurPos at 10.5, the result is
    /// 12.5.
    /// </summary>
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

    /// <summary>
    /// These three grow together and share the mover's index, so one length check covers them all.
    /// </summary>
    JBoundingBox[] moverBoxes = Array.Empty<JBoundingBox>();
    JVector[] moverCenters = Array.Empty<JVector>();
    bool[] moverShown = Array.Empty<bool>();

    /// <summary>Room in the per-step boxes for the bodies and movers a loaded scene has, and the hidden ones it will show.</summary>
    void GiveTriggerRoom()
    {
        int waiting = 0;
        for (int i = 0; i < parked.Count; i++) if (parked[i].Parked is not null) waiting++;
        // Doubled so that later additions rarely outgrow it: 10 bodies and 2 waiting ones give 40
        // slots.
        int need = (bodies.Count + waiting + 8) * 2; // a body taken up from the waiting ones leaves this as it was
        if (bodyBoxes.Length < need) { bodyBoxes = new JBoundingBox[need]; bodyBoxUsed = new bool[need]; }
        need = (movers.Count + 8) * 2;
        if (moverBoxes.Length < need) { moverBoxes = new JBoundingBox[need]; moverCenters = new JVector[need]; moverShown = new bool[need]; }
    }

    void PollTriggers()
    {
        (prevPairs, curPairs) = (curPairs, prevPairs);
        (prevKeys, curKeys) = (curKeys, prevKeys);
        curPairs.Clear();
        curKeys.Clear();
        // Returns only after the swap and the clearing, so pairs from before the last trigger went
        // are not carried on as current ones.
        if (triggers.Count == 0) return;
        var tree = jw!.DynamicTree;
        // every trigger is tested against every mover: each mover's box once per step, not once per trigger
        if (moverBoxes.Length < movers.Count) { moverBoxes = new JBoundingBox[movers.Count * 2]; moverCenters = new JVector[movers.Count * 2]; moverShown = new bool[movers.Count * 2]; }
        for (int mi = 0; mi < movers.Count; mi++)
        {
            var m = movers[mi];
            var ms = m.TriggerShape;
            // Written for every mover on each poll, because a hidden mover's slot still holds the
            // box of an earlier step.
            moverShown[mi] = ms is not null && m.Live;
            if (!moverShown[mi]) continue;
            // Movers are tested unrotated, here and in the overlap test below; the two must agree
            // or the box would not enclose the tested shape.
            JVector mp = m.WorldCenter; JQuaternion mq = JQuaternion.Identity;
            ms!.CalculateBoundingBox(in mq, in mp, out moverBoxes[mi]);
            moverCenters[mi] = mp;
        }
        if (bodyBoxes.Length < bodies.Count) { bodyBoxes = new JBoundingBox[bodies.Count * 2]; bodyBoxUsed = new bool[bodies.Count * 2]; }
        for (int bi = 0; bi < bodies.Count; bi++)
        {
            var shapes = bodies[bi].J.Shapes;
            // A body without shapes has no box to merge, and the flag keeps its stale slot from
            // being read.
            bodyBoxUsed[bi] = shapes.Count > 0;
            if (shapes.Count == 0) continue;
            var bb = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) { var sb = shapes[i].WorldBoundingBox; bb = JBoundingBox.CreateMerged(in bb, in sb); }
            bodyBoxes[bi] = bb;
        }
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var trig = triggers[ti];
            var shape = trig.TriggerShape;
            if (shape is null || !trig.Live) continue;
            TriggerPose(trig, out var p, out var r);
            JVector jp = p; JQuaternion jq = r;
            shape.CalculateBoundingBox(in jq, in jp, out var box);
            // TriggerOwner decides the search: scenery can matter only to a trigger that has an
            // owner, since TestTriggerShape drops static against static anyway.
            if (trig.TriggerOwner is not null)
            {
                // a trigger on a body meets scenery too: ask the tree
                queryHits.Clear();
                tree.Query(queryHits, in box);
                for (int i = 0; i < queryHits.Count; i++)
                    if (queryHits[i] is RigidBodyShape s) TestTriggerShape(trig, shape, in box, in jp, in jq, s);
                queryHits.Clear();
            }
            else
            {
                // a static trigger only meets bodies: test their few shapes, not the thousands of scenery triangles in its box
                for (int bi = 0; bi < bodies.Count; bi++)
                {
                    // The merged box of the whole body rules it out in one test before its shapes
                    // are looked at singly.
                    if (!bodyBoxUsed[bi] || JBoundingBox.Disjoint(in box, in bodyBoxes[bi])) continue;
                    var shapes = bodies[bi].J.Shapes;
                    for (int i = 0; i < shapes.Count; i++) TestTriggerShape(trig, shape, in box, in jp, in jq, shapes[i]);
                }
            }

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

    JBoundingBox[] bodyBoxes = Array.Empty<JBoundingBox>();
    bool[] bodyBoxUsed = Array.Empty<bool>();

    /// <summary>
    /// Adds at most one pair for a collider however many of its shapes overlap. The checks run from
    /// cheap to costly, with the exact overlap test last, and the key is stored only once that test
    /// has passed.
    /// </summary>
    void TestTriggerShape(Collider trig, RigidBodyShape shape, in JBoundingBox box, in JVector jp, in JQuaternion jq, RigidBodyShape s)
    {
        if (s is not IColliderShape cs) return;
        var other = cs.Collider;
        if (!other.Live) return;
        var home = other.Home;
        if (home is not null && home == trig.TriggerOwner) return; // its own body
        if (trig.TriggerOwner is null && home?.Rb is null) return; // static against static is not a contact
        // The body's merged box may touch the trigger while this shape is well apart from it, so
        // the shape's own box is tested too.
        var sb = s.WorldBoundingBox;
        if (JBoundingBox.Disjoint(in box, in sb)) return;
        long key = PairKey(trig.PhysId, other.PhysId);
        // Once one triangle of a mesh has matched, its other triangles stop here and skip the
        // exact test.
        if (curKeys.Contains(key)) return;
        JVector op = s.RigidBody.Position; JQuaternion oq = s.RigidBody.Orientation;
        if (!NarrowPhase.Overlap(in shape, in s, in jq, in oq, in jp, in op)) return;
        curKeys.Add(key);
        curPairs.Add(new TriggerPair { Trigger = trig, Other = other, Key = key });
    }

    /// <summary>
    /// A key only in the prev set is an exit, one in both is a stay, and one only in the cur set is
    /// an entry. The pair lists are walked while callbacks run, so nothing called from here may
    /// poll again.
    /// </summary>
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

    /// <summary>
    /// Tells both sides, each being given the other's collider. The object holding a collider hears
    /// first, then the object of its rigid body if that is a different one, so a pair can cause up
    /// to four calls. Liveness is checked here because an earlier callback in the same delivery may
    /// have hidden either party.
    /// </summary>
    static void SendTrigger(int kind, Collider trigger, Collider other)
    {
        if (!trigger.Live || !other.Live) return;
        SendTriggerTo(kind, trigger.Owner, other);
        var tb = trigger.TriggerOwner?.Rb;
        if (tb is not null && tb.Owner != trigger.Owner) SendTriggerTo(kind, tb.Owner, other);
        // The calls just made may have taken either collider out, in which case the other side is
        // not told.
        if (!trigger.Live || !other.Live) return;
        SendTriggerTo(kind, other.Owner, trigger);
        var ob = other.Home?.Rb;
        if (ob is not null && ob.Owner != other.Owner) SendTriggerTo(kind, ob.Owner, trigger);
    }

    /// <summary>
    /// Kind 0 is an entry, 1 a stay, and anything else an exit.
    /// </summary>
    static void SendTriggerTo(int kind, SceneObject target, Collider other)
    {
        switch (kind)
        {
            case 0: Contacts.TriggerEnter(target, other); break;
            case 1: Contacts.TriggerStay(target, other); break;
            default: Contacts.TriggerExit(target, other); break;
        }
    }
}
