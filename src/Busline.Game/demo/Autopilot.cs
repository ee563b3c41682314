using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Route;
using Busline.Game.Scenes;
using Busline.Game.Settings;
using Busline.Game.Vehicles;

namespace Busline.Game.Demo;

/// <summary>Drives the player's bus along the shown mission's route: pure-pursuit steering, speed by the curves ahead,
/// halts at the stops (the dwell, the barriers, the boarding) and waits for rolling stones to pass.</summary>
/// <remarks>In demo mode it also confirms the briefing and goes on to the next mission after each ending.</remarks>
public sealed class Autopilot : Component, IEveryFrame, IEveryPhysicsStep
{
    /// <summary>Confirm briefings and move on after each ending by itself (the user-facing demo).</summary>
    public bool Demo;
    /// <summary>Sideways acceleration allowed in curves, m/s².</summary>
    public float CornerAccel = 1.9f;
    /// <summary>Deceleration planned for, m/s².</summary>
    public float PlannedBrake = 1.8f;

    BusController? bus;
    MissionRoute? route;
    float[] caps = Array.Empty<float>();
    readonly List<stonecollision> stones = new();
    readonly List<charscript> walkers = new();
    float progress, halfLength = 6f, wheelbase = 6f, rearOffset = 2.5f;
    int halt, releasesBefore;
    Phase phase;
    float phaseTime, panelTime;

    enum Phase { Drive, Standing, Held, Boarding, Arrived }

    /// <summary>Metres along the route covered so far.</summary>
    public float Progress => progress;
    /// <summary>Index of the next halt of the route.</summary>
    public int NextHalt => halt;
    /// <summary>The route being driven, once found.</summary>
    public MissionRoute? Route => route;

    protected override void OnDisabled()
    {
        if (bus.IsLive()) bus.Override = null;
        PilotHandOver.Of(World).Stopped();
    }

    protected override void OnDestroyed() => PilotHandOver.Of(World).Stopped();

    public void EveryFrame()
    {
        // the player's own driving input takes the bus: the pilot lets go for good, its demo with it
        if (TakeOver.LetGo(World))
        {
            Enabled = false;
            return;
        }
        if (Demo) RunDemo();
        // find the bus and plan the route while the briefing shows (and in the frame of OK, for a route shown by it),
        // so driving starts with nothing left to make
        Ready();
    }

    public void EveryPhysicsStep()
    {
        if (!Ready()) return;
        var body = bus!.Transform;
        var fwd = body.Forward; fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var pos = body.Position;
        float v = bus.Speed;
        float dt = World.Time.FrameTime;

        progress = route!.ProjectBetween(pos, progress - 8f, progress + 30f);
        float target = PlanSpeed(pos, fwd, right, v, dt);

        // pure pursuit from the rear axle toward a point further along the lane
        var rear = pos - fwd * rearOffset;
        float look = Math.Clamp(6f + 0.7f * MathF.Abs(v), 7f, 18f);
        float sRear = progress - rearOffset;
        var aim = route.PointAt(sRear + look) - rear;
        aim.Y = 0;
        float alpha = MathF.Atan2(Vector3.Dot(aim, right), Vector3.Dot(aim, fwd));
        float delta = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / MathF.Max(aim.Length(), 1f)) * Angles.RadToDeg;
        float limit = MathF.Max(bus.SteerLimit, 1f);
        float steer = Math.Clamp(delta / limit, -1f, 1f);

        bus.Override = BusInput.Toward(target, v, steer);
    }

    bool Ready()
    {
        if (!bus.IsLive())
        {
            var player = World.FirstTagged("Player");
            bus = player?.GetComponent<BusController>();
            if (!bus.IsLive()) return false;
            Measure();
        }
        if (!route.IsLive() || !route.Owner.IsShown)
        {
            route = World.FindFirst<MissionRoute>();
            if (!route.IsLive()) return false;
            Plan();
        }
        return bus.Body is not null;
    }

    void Measure()
    {
        var w = bus!.Wheels;
        if (w.Length >= 4)
        {
            float front = w[0].Transform.LocalPosition.Z, back = w[2].Transform.LocalPosition.Z;
            wheelbase = MathF.Max(2f, front - back);
            rearOffset = -back;
        }
        var door = bus.Transform.Find("Door");
        if (door is not null) halfLength = MathF.Max(3f, door.LocalPosition.Z + 1.2f);
    }

    void Plan()
    {
        var r = route!;
        int n = r.Waypoints.Count;
        caps = new float[n];
        // the speed each point of the line allows, from its curvature measured over a few metres
        for (int i = 0; i < n; i++)
        {
            int a = i, b = i;
            while (a > 0 && r.Distances[i] - r.Distances[a] < 5f) a--;
            while (b < n - 1 && r.Distances[b] - r.Distances[i] < 5f) b++;
            float cap = r.CruiseSpeed;
            if (a < i && b > i)
            {
                var d0 = r.Waypoints[i] - r.Waypoints[a]; var d1 = r.Waypoints[b] - r.Waypoints[i];
                d0.Y = 0; d1.Y = 0;
                float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d0), Vector3.Normalize(d1)), -1f, 1f));
                float len = r.Distances[b] - r.Distances[a];
                float curvature = turn / MathF.Max(len * 0.5f, 0.5f);
                if (curvature > 1e-4f) cap = MathF.Min(cap, MathF.Sqrt(CornerAccel / curvature));
            }
            caps[i] = MathF.Max(cap, 3.5f);
        }
        var start = bus!.Transform.Position;
        progress = r.Project(start);
        halt = 0;
        phase = Phase.Drive;
        releasesBefore = HaltStop()?.ReleaseCount ?? 0;
        stones.Clear();
        r.Owner.FindAllBelow(stones, includeInactive: true);
        walkers.Clear();
        r.Owner.FindAllBelow(walkers, includeInactive: true);
    }

    redring? HaltStop() => halt < route!.Halts.Count ? route.Halts[halt].Stop : null;

    float PlanSpeed(Vector3 pos, Vector3 fwd, Vector3 right, float v, float dt)
    {
        var r = route!;
        phaseTime += dt;
        float target = float.MaxValue;

        // curves ahead: arrive at each one no faster than it allows
        for (int i = 0; i < caps.Length; i++)
        {
            float ahead = r.Distances[i] - progress;
            if (ahead < -2f) continue;
            if (ahead > 90f) break;
            float allowed = MathF.Sqrt(caps[i] * caps[i] + 2f * PlannedBrake * MathF.Max(ahead, 0f));
            if (allowed < target) target = allowed;
        }
        // the end of the line
        target = MathF.Min(target, MathF.Sqrt(2f * PlannedBrake * MathF.Max(r.Length - progress - 2f, 0f)));
        if (r.Length - progress < 3f && phase == Phase.Drive) phase = Phase.Arrived;

        target = MathF.Min(target, HaltSpeed(v));
        target = MathF.Min(target, StoneSpeed(pos, fwd, right));

        return target;
    }

    float HaltSpeed(float v)
    {
        var r = route!;
        if (phase == Phase.Arrived) return 0f;
        if (halt >= r.Halts.Count) return float.MaxValue;
        var h = r.Halts[halt];
        var stop = h.Stop;
        bool released = stop is null || !stop.IsLive() || stop.ReleaseCount > releasesBefore;
        bool barrierUp = h.Barrier.IsLive();
        switch (phase)
        {
            case Phase.Drive:
                if (barrierUp)
                {
                    // creep up to the barrier until it takes hold of the bus
                    if (Holding(h.Barrier!)) { Enter(Phase.Held); return 0f; }
                    float gap = r.Project(h.Barrier!.Transform.Position) - (progress + halfLength);
                    return MathF.Max(1.1f, MathF.Sqrt(2f * PlannedBrake * MathF.Max(gap - 2f, 0f)));
                }
                {
                    float gap = h.At - progress;
                    if (gap < 1.5f && MathF.Abs(v) < 0.4f) { Enter(Phase.Standing); return 0f; }
                    return gap < 0.3f ? 0f : MathF.Max(0.6f, MathF.Sqrt(2f * PlannedBrake * gap) - 0.3f);
                }
            case Phase.Standing:
            case Phase.Held:
                if (released && !barrierUp) Enter(Phase.Boarding);
                return 0f;
            case Phase.Boarding:
                if (!AnyoneWalking() || phaseTime > 15f)
                {
                    halt++;
                    releasesBefore = HaltStop()?.ReleaseCount ?? 0;
                    Enter(Phase.Drive);
                    return float.MaxValue;
                }
                return 0f;
        }
        return float.MaxValue;
    }

    static bool Holding(SceneObject barrier)
    {
        var a = barrier.GetComponent<stopscript>();
        if (a is not null) return a.Holding;
        var b = barrier.GetComponent<stopscriptnext>();
        return b is not null && b.Holding;
    }

    bool AnyoneWalking()
    {
        for (int i = 0; i < walkers.Count; i++)
            if (walkers[i].IsLive() && walkers[i].Enabled && walkers[i].Owner.IsShown) return true;
        return false;
    }

    void Enter(Phase p)
    {
        phase = p;
        phaseTime = 0f;
    }

    float StoneSpeed(Vector3 pos, Vector3 fwd, Vector3 right)
    {
        // a rolling stone that is about to cross the road ahead: stop short and let it go by
        float limit = float.MaxValue;
        for (int i = 0; i < stones.Count; i++)
        {
            var s = stones[i];
            if (!s.IsLive() || !s.Owner.IsShown) continue;
            var rb = s.GetComponent<Rigidbody>();
            var rel = s.Transform.Position - pos;
            float along = Vector3.Dot(rel, fwd);
            float side = Vector3.Dot(rel, right);
            if (along < -halfLength - 2f || along > 60f || MathF.Abs(side) > 40f) continue;
            var vel = rb?.Velocity ?? Vector3.Zero;
            float vSide = Vector3.Dot(vel, right);
            bool onPath = MathF.Abs(side) < 3.8f;
            bool coming = side * vSide < 0f && MathF.Abs(vSide) > 1f;
            if (!onPath && !coming) continue;
            if (onPath && vel.LengthSquared() < 0.05f && along > 0f)
            {
                // a stone lying on the road: nothing to wait for, drive round it is beyond us; stop before it
                limit = MathF.Min(limit, MathF.Sqrt(2f * PlannedBrake * MathF.Max(along - halfLength - 4f, 0f)));
                continue;
            }
            float stopAt = along - halfLength - 14f;
            limit = MathF.Min(limit, MathF.Sqrt(2f * 3.5f * MathF.Max(stopAt, 0f)));
        }
        return limit;
    }

    void RunDemo()
    {
        var ctl = World.FindFirst<level1panel>();
        if (ctl is null) return;
        panelTime += World.Time.RealFrameTime;
        bool briefing = Shown(ctl, 0), won = Shown(ctl, 1), lost = Shown(ctl, 2);
        if (!briefing && !won && !lost && phase != Phase.Arrived) { panelTime = 0f; return; }
        if (panelTime < 3f) return;
        panelTime = 0f;
        if (briefing) ctl.ok();
        else if (won || phase == Phase.Arrived) ctl.nextlevel();
        else if (lost) ctl.Restart();
    }

    static bool Shown(level1panel ctl, int i) => i < ctl.panel.Length && ctl.panel[i].IsLive() && ctl.panel[i].IsShown;
}
