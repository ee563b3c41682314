/*
 * Moves a character's capsule by the motion asked for, stopping at obstacles and sliding along
 * them. MoveCharacter first lets Depenetrate push the capsule out of what it overlaps, then sweeps
 * up to four times, each pass going on with the motion the last one left. All the work is done on
 * a local centre position, and the transform is changed once at the end. MoverFilter leaves out
 * the character's own colliders through moverRoot, which is set only while a move runs.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Engine;

// the character mover: capsule sweeps, sliding and depenetration
public sealed partial class PhysicsWorld
{
    internal static void CapsuleSize(float radius, float height, Vector3 scale, out float r, out float halfLength)
    {
        // A mirrored (negative) scale counts by its size, and the wider of X and Z sets the
        // radius. Radius 0.5 and height 2 at scale 1 give r = 0.5 and halfLength = 2 * 0.5 - 0.5 =
        // 0.5; a height under twice the radius gives 0, a sphere.
        var a = Vector3.Abs(scale);
        r = MathF.Max(1e-3f, radius * MathF.Max(a.X, a.Z));
        halfLength = MathF.Max(0f, height * a.Y * 0.5f - r);
    }

    internal void MoveCharacter(CharacterMover cc, Vector3 motion)
    {
        Sync();
        var t = cc.Transform;
        // Without a world or a live mover the motion is applied unchecked, and the two result
        // flags keep their former values.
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
            // The sweep reaches one skin past the motion, so an obstacle just beyond its end still
            // stops the capsule a skin short.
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
                // The retry uses up one of the four passes, with the remaining motion unchanged.
                continue;
            }
            n /= nl; // points from the capsule towards the obstacle
            // With a skin of 0.08, a hit at 0.5 allows 0.42 of travel; a hit at 0.05 allows none,
            // rather than a step back.
            float travel = MathF.Max(0f, lambda - skin);
            pos += (Vector3)dir * travel;
            // The normal points at the obstacle, so ground has a negative Y; -0.6 accepts slopes
            // up to about 53 degrees.
            if (n.Y < -0.6f) grounded = true;
            remaining -= (Vector3)dir * travel;
            // Only the part heading into the surface is taken away: (1, -1, 0) on flat ground, n =
            // (0, -1, 0), leaves (1, 0, 0).
            float into = Vector3.Dot(remaining, n);
            if (into > 0f) remaining -= n * into;
        }
        moverRoot = null;
        // Added as an offset, because the capsule's centre need not be the transform's position.
        t.Position += pos - start;
        cc.IsGrounded = grounded;
        cc.HitSomething = hitAny;
    }

    /// <summary>
    /// Pushes pos away from nearby shapes in up to four rounds, as leaving one shape may lead into
    /// another; true if anything pushed it.
    /// </summary>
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
                    // The distance is from the thinner capsule, so the real gap is smaller by
                    // shrink. With skin and shrink 0.08, a distance of 0.1 is a gap of 0.02, below
                    // the 0.04 limit, and the push of 0.06 restores a full skin.
                    float gap = dist - shrink;
                    if (gap >= skin * 0.5f) continue;
                    push = skin - gap;
                }
                else
                {
                    if (!NarrowPhase.MprEpa(in inner, in s, in upright, in oq, in jp, in op,
                            out _, out _, out jn, out float pen, 1e-4f)) continue;
                    // Even the thinner capsule overlaps: undo that depth, then add what was shaved
                    // off and the skin.
                    push = MathF.Max(pen, 0f) + shrink + skin;
                }
                Vector3 n = jn;
                float nl = n.Length();
                if (nl < 1e-6f) continue;
                n /= nl; // from the capsule towards the obstacle
                // Later shapes in this round are tested from the new position; the next round
                // queries again around it.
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
}
