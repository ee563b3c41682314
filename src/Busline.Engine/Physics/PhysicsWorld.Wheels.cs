/*
 * Drives a body on wheels that are rays, not shapes: each live wheel casts down from its mount,
 * and the hit distance, slip and torques become one impulse at the point of contact. StepWheels
 * takes the body's pose and velocity once, gets the resting loads from StaticLoadShares, works out
 * every wheel from that same state, and applies the impulses in a second loop. The impulse, point
 * and share arrays are scratch used for one body at a time, so they mean nothing after the call.
 * The step dt must be above zero, as forces are found by dividing by it.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Busline.Engine;

// raycast wheels: suspension, tyre grip, drive and brakes
public sealed partial class PhysicsWorld
{
    void StepWheels(PhysBody b, float dt)
    {
        var j = b.J;
        var rb = b.Rb!;
        var wheels = b.Wheels;
        int n = wheels.Count;
        // A sleeping body is woken only by motor torque on a wheel; otherwise its wheels keep
        // their last state and cost nothing.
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
        // The simulated position is the centre of mass, so the body's origin is found by taking
        // the rotated Com offset back off.
        Vector3 origin = com - Vector3.Transform(b.Com, rot);
        Vector3 v = j.Velocity, w = j.AngularVelocity;
        var t = rb.Transform;
        // Wheel offsets are measured against the transform and then laid onto the simulated pose,
        // so both sides of each difference must come from transforms.
        var inv = Quaternion.Inverse(t.Rotation);
        var tpos = t.Position;
        float mass = rb.Mass;
        // Mass one wheel may have to stop, used below to cap braking and side force. It divides by
        // all wheels, including those not live.
        float share = mass / n;
        float weight = rb.UseGravity ? mass * Gravity.Length() : 0f;
        StaticLoadShares(b, n, inv, tpos);
        int live = 0;

        for (int i = 0; i < n; i++)
        {
            var wc = wheels[i];
            // Cleared first, so a wheel that is skipped or in the air does not apply an impulse
            // left from an earlier body.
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

            // The ray reaches the tyre's lowest point at full extension. Without a hit the wheel
            // hangs free: no force, no compression, only spin.
            if (!CastRay(mount, -up, travel + radius, j, null, out var hit))
            {
                wc.IsGrounded = false;
                wc.lastCompression = wc.compression = 0f;
                wc.hit = default;
                float spin = wc.Rpm * (MathF.PI * 2f / 60f);
                // In the air any brake stops the wheel at once; otherwise it loses 1 % of its spin
                // in a step of 0.02 s. The Min keeps a very long step from reversing it.
                if (wc.BrakeTorque > 0f) spin = 0f;
                else spin *= 1f - MathF.Min(1f, dt * 0.5f);
                wc.Rpm = spin * 60f / (MathF.PI * 2f);
                wc.spinAngle = WrapAngle(wc.spinAngle + spin * dt);
                continue;
            }

            // Spring length and its compression: with travel 0.3, radius 0.4 and a hit at 0.55,
            // both s and c come to 0.15. A hit closer than the radius counts as full compression.
            float s = Math.Clamp(hit.Distance - radius, 0f, travel);
            float c = travel - s;
            // Has to be read before compression is overwritten below, while it still holds the
            // last step's value.
            float cdot = (c - wc.compression) / dt;
            wc.lastCompression = wc.compression;
            wc.compression = c;
            // The resting load is added outright, so the spring only corrects the distance from
            // the target: with travel 0.3 and target 0.5 its term is zero at c = 0.15. A negative
            // sum is cut to zero, since the ground cannot pull.
            float fz = weight * wheelShare[i] + wc.Spring * (c - Math.Clamp(wc.TargetPosition, 0f, 1f) * travel) + wc.Damper * cdot;
            if (fz < 0f) fz = 0f;

            var normal = hit.Normal;
            var steer = wrot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wc.SteerAngle * Angles.DegToRad);
            var fwd = Vector3.Transform(Vector3.UnitZ, steer);
            // Flattens the heading onto the ground. If almost nothing is left, the wheel points
            // along the normal and gets suspension force only.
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
                // Length of the force as a fraction of the grip in each direction: 0.8 along and
                // 0.9 across give 1.20, so both are scaled down to about 0.66 and 0.75, keeping
                // their proportion.
                float ratio = MathF.Sqrt(Sq(fLong / MathF.Max(longMax, 1e-3f)) + Sq(fLat / MathF.Max(latMax, 1e-3f)));
                if (ratio > 1f) { fLong /= ratio; fLat /= ratio; }
                force += fwd * fLong + side * fLat;
            }

            wheelImpulse[i] = force * dt;
            wheelPoint[i] = hit.Point;
            wc.IsGrounded = true;
            // On the ground the spin follows the ground speed alone, so motor torque never shows
            // up as wheelspin.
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
            // Wheel position from the centre of mass in the body's own axes; only X and Z enter
            // the balance.
            var rel = Vector3.Transform(b.Wheels[i].Transform.Position - tpos, invRot) - com;
            s0 += 1; sx += rel.X; sz += rel.Z; sxx += rel.X * rel.X; sxz += rel.X * rel.Z; szz += rel.Z * rel.Z;
        }
        // solve M y = (1,0,0) with M = [[s0,sx,sz],[sx,sxx,sxz],[sz,sxz,szz]]
        double det = s0 * (sxx * szz - sxz * sxz) - sx * (sx * szz - sxz * sz) + sz * (sx * sxz - sxx * sz);
        // The determinant vanishes when the wheels stand on one line, as two always do; the load
        // is then split evenly.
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
            // With wheel pairs at z = 1 and z = -3, each front wheel gets 0.375 and each rear one
            // 0.125. A share turns negative when the balance would need a wheel to pull down, and
            // is cut to zero.
            float w = ok ? (float)(y0 + y1 * rel.X + y2 * rel.Z) : 1f / n;
            if (w < 0f) w = 0f;
            wheelShare[i] = w;
            total += w;
        }
        // Cutting negative shares leaves the sum above 1, so it is brought back to 1 for the
        // wheels to carry the weight exactly.
        for (int i = 0; i < n; i++) wheelShare[i] = total > 1e-6f ? wheelShare[i] / total : 1f / n;
    }

    /// <summary>
    /// Keeps the sign and stays within one turn either way, so 7 becomes about 0.72; an angle left
    /// to grow would lose float precision.
    /// </summary>
    static float WrapAngle(float a)
    {
        const float Tau = MathF.PI * 2f;
        if (a > Tau || a < -Tau) a %= Tau;
        return a;
    }
}
