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
    List<TriggerPair> prevPairs = new(), curPairs = new();
    HashSet<long> prevKeys = new(), curKeys = new();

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
}
