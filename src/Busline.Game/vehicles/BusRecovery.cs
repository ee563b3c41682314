using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Vehicles;

/// <summary>Puts the player's bus back on the road: when it falls below the world or out of the map, lies on its side,
/// drives into deep water or sits stuck with a pedal down, and when the player asks (the reset key). The mission clock
/// runs on as it was.</summary>
/// <remarks>The bus goes onto the nearest lane of the nearest road, facing along it the way it was heading, at rest.
/// A mission that ends on a fall (the cliff road) ends before the bus gets this low; a standing bus with its pedals up
/// is only waiting, never stuck.</remarks>
public sealed class BusRecovery : Component, IEveryFrame
{
    /// <summary>Centre lines of the roads the bus can be put back on, with their widths.</summary>
    public List<(Vector3[] Line, float Width)> roads = new();
    /// <summary>Ground height at (x, z).</summary>
    public Func<float, float, float> ground = (_, _) => 0f;
    /// <summary>True where the bus at this position stands in water deeper than it can drive through.</summary>
    public Func<Vector3, bool> underWater = _ => false;
    /// <summary>True while something of the mission holds the bus on purpose (a barrier at a stop): it is not stuck then.</summary>
    public Func<bool> held = () => false;
    /// <summary>Half the side of the playable square, metres: beyond it the bus is put back.</summary>
    public float half = 497f;
    /// <summary>Below this height the bus has fallen out of the world.</summary>
    public float lowest = -32f;
    /// <summary>Seconds on its side, or stuck with a pedal down, before the bus is put back.</summary>
    public float delay = 4f;
    /// <summary>Distance a stuck bus is moved on along its lane, so it does not land where it stuck.</summary>
    public float stuckSkip = 12f;
    /// <summary>A road that ends less than this far ahead of where the bus is put back, into nothing, is a dead end:
    /// the bus faces back along it.</summary>
    public float deadEndAhead = 20f;

    /// <summary>Why the bus was last put back.</summary>
    public enum Cause { None, Fell, OutOfMap, OnItsSide, Stuck, Asked, InWater }

    /// <summary>Times the bus was put back in this scene.</summary>
    public int Resets { get; private set; }
    /// <summary>Why the bus was last put back.</summary>
    public Cause LastCause { get; private set; }

    float sideTime, stuckTime, wetTime;
    Vector3 stuckFrom;

    /// <inheritdoc/>
    public void EveryFrame()
    {
        float dt = World.Time.FrameTime;
        if (dt <= 0f) return; // panels stop the clock: nothing to put right
        var player = World.FirstTagged("Player");
        if (!player.IsLive()) return;
        var drive = player.GetComponent<BusController>();
        var body = drive?.Body;
        if (drive is null || !body.IsLive()) return;

        var t = player.Transform;
        var p = t.Position;
        if (World.Service<Settings.PlayerSettings>().Bindings.Pressed(Settings.DriveAction.Reset, World.Input)) { Reset(drive, body, Cause.Asked, false); return; }
        if (p.Y < lowest || float.IsNaN(p.Y)) { Reset(drive, body, Cause.Fell, false); return; }
        if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half) { Reset(drive, body, Cause.OutOfMap, false); return; }

        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        sideTime = up.Y < 0.4f && body.Velocity.LengthSquared() < 4f ? sideTime + dt : 0f;
        if (sideTime > delay) { Reset(drive, body, Cause.OnItsSide, false); return; }

        // driven into the lake: the engine drowns once the water is over the floor
        wetTime = underWater(p) ? wetTime + dt : 0f;
        if (wetTime > delay * 0.5f) { Reset(drive, body, Cause.InWater, false); return; }

        // a pedal down that moves nothing: wedged on something, or dug into a slope
        var input = drive.LastInput;
        float pedal = drive.InReverse ? input.Brake : input.Throttle;
        bool trying = pedal > 0.3f && !input.Handbrake && !held();
        if (!trying || Vector3.Distance(stuckFrom, p) > 1.5f) { stuckTime = 0f; stuckFrom = p; }
        else stuckTime += dt;
        if (stuckTime > delay) Reset(drive, body, Cause.Stuck, true);
    }

    void Reset(BusController drive, Rigidbody body, Cause cause, bool skipOn)
    {
        var t = drive.Transform;
        var heading = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-4f) heading = Vector3.UnitZ;
        heading = Vector3.Normalize(heading);
        // the first clear stretch of lane from here on (a car, a fallen stone or the thing it stuck on may stand there)
        // the player who asked keeps the heading they chose; put back on its own, the bus never faces a dead end
        bool turn = cause != Cause.Asked;
        var (at, along) = NearestLane(t.Position, heading, skipOn ? stuckSkip : 0f, turn);
        for (int k = 0; k < 5; k++)
        {
            var (p, d) = NearestLane(t.Position, heading, (skipOn ? stuckSkip : 0f) + k * stuckSkip, turn);
            if (k == 0) { at = p; along = d; }
            if (Clear(p, d, drive.Owner)) { at = p; along = d; break; }
        }
        float y = ground(at.X, at.Z) + 0.6f;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        t.SetPositionAndRotation(new Vector3(at.X, MathF.Max(y, at.Y + 0.6f), at.Z), Transform.LookRotation(along));
        drive.ResetDriving();
        sideTime = stuckTime = wetTime = 0f;
        stuckFrom = t.Position;
        Resets++;
        LastCause = cause;
        World.Log.Info($"bus put back on the road ({cause}) at {at.X:F0}, {at.Z:F0}");
    }

    // nothing stands on the lane where the bus would go: rays from above meet the ground at its ends and middle
    bool Clear(Vector3 p, Vector3 along, SceneObject bus)
    {
        for (int i = -1; i <= 1; i++)
        {
            var q = p + along * (i * 6f);
            float g = ground(q.X, q.Z);
            var from = new Vector3(q.X, g + 8f, q.Z);
            if (World.Physics.Raycast(from, -Vector3.UnitY, 12f, out var hit, bus) && hit.Point.Y > g + 0.6f) return false;
        }
        return true;
    }

    /// <summary>The nearest lane point to p among the roads, and the way along the road nearest to the heading;
    /// moved on by <paramref name="skip"/> metres along the lane; with <paramref name="turnAtDeadEnd"/>, facing back
    /// along the road where it ends just ahead.</summary>
    public (Vector3 point, Vector3 along) NearestLane(Vector3 p, Vector3 heading, float skip = 0f, bool turnAtDeadEnd = false)
    {
        float best = float.MaxValue;
        Vector3 point = p, dir = heading;
        float width = 7f;
        int road = -1, seg = -1;
        for (int r = 0; r < roads.Count; r++)
        {
            var points = roads[r].Line;
            for (int i = 1; i < points.Length; i++)
            {
                var a = points[i - 1]; var b = points[i];
                var ab = b - a; ab.Y = 0f;
                float len2 = ab.LengthSquared();
                if (len2 < 1e-6f) continue;
                var ap = p - a; ap.Y = 0f;
                float s = Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f);
                var q = a + (b - a) * s;
                float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                if (d < best) { best = d; point = q; dir = Vector3.Normalize(ab); width = roads[r].Width; road = r; seg = i; }
            }
        }
        if (road < 0) return (p, heading);
        bool forward = Vector3.Dot(dir, heading) >= 0f;
        if (!forward) dir = -dir;
        var line = roads[road].Line;
        var start = point;
        if (skip > 0f) point = Walk(line, seg, start, forward, skip, ref dir, out _);
        // a road that ends just ahead with nothing to turn into (the pass at the map's edge, the lookout): a bus put
        // down facing the end meets the wall again at once, so it faces back along the road
        if (turnAtDeadEnd)
        {
            var probe = dir;
            var end = Walk(line, seg, start, forward, skip + deadEndAhead, ref probe, out float beyond);
            if (beyond > 0f && !NearOtherRoad(end, road))
            {
                dir = -dir;
                if (skip > 0f) point = Walk(line, seg, start, !forward, skip, ref dir, out _);
            }
        }
        // keep to the right-hand lane of the way it faces
        var right = new Vector3(dir.Z, 0f, -dir.X);
        float lane = MathF.Min(1.75f, width * 0.25f);
        return (point + right * lane, dir);
    }

    // another road's centre line passes close to this point (the end of this one is a junction, not a dead end)
    bool NearOtherRoad(Vector3 p, int road)
    {
        for (int r = 0; r < roads.Count; r++)
        {
            if (r == road) continue;
            var line = roads[r].Line;
            float reach = roads[r].Width + 4f;
            for (int i = 1; i < line.Length; i++)
            {
                var a = line[i - 1]; var ab = line[i] - a; ab.Y = 0f;
                float len2 = ab.LengthSquared();
                if (len2 < 1e-6f) continue;
                var ap = p - a; ap.Y = 0f;
                var q = ap - ab * Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f);
                if (q.LengthSquared() < reach * reach) return true;
            }
        }
        return false;
    }

    // moves a point on along a road line, following its bends, and hands back the direction where it ends and how
    // much of the distance was left when the road ran out
    static Vector3 Walk(Vector3[] line, int seg, Vector3 from, bool forward, float distance, ref Vector3 dir, out float beyond)
    {
        var at = from;
        int i = seg;
        while (distance > 0f)
        {
            var next = forward ? line[i] : line[i - 1];
            var step = next - at; step.Y = 0f;
            float len = step.Length();
            if (len >= distance)
            {
                if (len > 1e-4f) dir = step / len;
                at += step / MathF.Max(len, 1e-6f) * distance;
                distance = 0f;
                break;
            }
            distance -= len;
            at = next;
            if (len > 1e-4f) dir = step / len;
            i += forward ? 1 : -1;
            if (i < 1 || i >= line.Length) break; // the road ends: stay at its end
        }
        beyond = MathF.Max(distance, 0f);
        return at;
    }
}
