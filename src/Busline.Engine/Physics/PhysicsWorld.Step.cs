using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Busline.Engine;

// the fixed step: moving kinematic bodies, Jitter's step, poses back, interpolation for drawing
public sealed partial class PhysicsWorld
{
    // room from the start: the first static moved by code mid-drive (a barrier taken away) grows nothing
    readonly List<Transform> movedStatics = new(64);

    /// <summary>A transform with static colliders on it moved (or one above it did).</summary>
    internal void NoteStaticMoved(Transform t) => movedStatics.Add(t);

    /// <summary>Advances the simulation by one fixed step and delivers that step's contacts.</summary>
    internal void Step(float dt)
    {
        if (jw is null && !dirty) return;
        Sync();
        var w = jw!;
        PrepareSolver();
        GiveThreadRoom(w);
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
        // static colliders moved by code follow their transform; only those whose transform reported a move are looked at
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var t = movedStatics[i];
            t.MoveNoted = false;
            var comps = t.Owner.components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider c || c.Home is not { Rb: null } b || b.StaticCollider != c) continue;
                var p = t.Position; var r = t.Rotation;
                if (p == b.WrittenPos && r == b.WrittenRot) continue;
                b.J.Position = p; b.J.Orientation = r;
                b.WrittenPos = b.CurPos = p; b.WrittenRot = b.CurRot = r;
            }
            // read even when nothing here is static any more: a clean transform reports its next move again
            _ = t.Position;
        }
        movedStatics.Clear();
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
        PrepareSolver();
        GiveThreadRoom(jw);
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
}
