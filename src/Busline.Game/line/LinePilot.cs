using System.Numerics;
using Busline.Engine;
using Busline.Game.Settings;
using Busline.Game.Town;
using Busline.Game.Vehicles;

namespace Busline.Game.Line;

/// <summary>Drives Line 1 by itself: along the route, stopping with the door at every stop, opening the doors,
/// waiting for everyone to get on and off and for the departure time, stopping at red lights, giving way in the
/// junctions and keeping behind the traffic and the people on the crossings.</summary>
public sealed class LinePilot : Component, IEveryPhysicsStep, IEveryFrame
{
    /// <summary>Cruising speed, m/s.</summary>
    public float Cruise = 11f;
    /// <summary>Sideways acceleration allowed in turns, m/s².</summary>
    public float CornerAccel = 1.5f;
    /// <summary>Deceleration planned for, m/s²: under what the gentle pedal gives (<see cref="MaxBrake"/> and the
    /// engine's hold, about 1.25 m/s² on the flat), so that a stop planned is a stop made without a late hard brake.</summary>
    public float PlannedBrake = 0.9f;

    /// <summary>The run it drives.</summary>
    public LineService Service = null!;
    /// <summary>The town's lights (null: none).</summary>
    public TrafficLights? Lights;
    /// <summary>The town's traffic (null: none).</summary>
    public TownTraffic? Traffic;
    /// <summary>The town's people (null: none).</summary>
    public Pedestrians? People;
    /// <summary>Confirm the briefing by itself (the demo); the result card stays up for the player.</summary>
    public bool Demo;
    float panelTime;

    BusController? bus;
    float progress, wheelbase = 6f, rearOffset = 2.5f, halfLength = 6f, doorAhead = 4.5f;
    readonly List<(float at, int junction, int group)> stopLines = new();
    readonly List<(float enter, float leave, Vector3 centre, int junction, int group, float line)> junctions = new();
    readonly RoadObstacle[] people = new RoadObstacle[Pedestrians.MaxOnRoad];
    float gas, brake;
    // the junction whose amber the bus goes on through: having gone on, it does not brake for the red that follows
    // (nor for the same amber in the junction's give-way check)
    int committed = -1;
    /// <summary>Metres ahead of the bus's middle of the point that follows the lane.</summary>
    public float TrackAhead = 2f;
    /// <summary>How fast the pedals move, full travel per second.</summary>
    public float PedalRate = 1.2f;
    /// <summary>Metres before a junction from where the pilot looks out for cars in it and coming at it.</summary>
    public float LookOut = 14f;
    /// <summary>Most gas and brake in ordinary driving (a standing passenger keeps their feet).</summary>
    public float MaxGas = 0.5f, MaxBrake = 0.35f;

    /// <summary>Metres along the route covered.</summary>
    public float Progress => progress;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => Service.Piloted = true;

    /// <inheritdoc/>
    protected override void OnDestroyed() => PilotHandOver.Of(World).Stopped();

    /// <inheritdoc/>
    public void EveryFrame()
    {
        // the player's own driving input takes the bus: the line is theirs from here on
        if (TakeOver.LetGo(World))
        {
            Service.Piloted = false;
            if (bus.IsLive()) bus.Override = null;
            Enabled = false;
            return;
        }
        var ctl = Service.Controller;
        if (!Demo || !ctl.IsLive()) return;
        bool briefing = ctl.panel.Length > 0 && ctl.panel[0].IsLive() && ctl.panel[0].IsShown;
        if (!briefing) { panelTime = 0f; return; }
        panelTime += World.Time.RealFrameTime;
        if (briefing && panelTime > 1.5f) { panelTime = 0f; ctl.ok(); }
    }

    bool Ready()
    {
        if (bus.IsLive()) return bus.Body is not null;
        var player = World.FirstTagged("Player");
        bus = player?.GetComponent<BusController>();
        if (!bus.IsLive()) return false;
        var w = bus.Wheels;
        if (w.Length >= 4)
        {
            float front = w[0].Transform.LocalPosition.Z, back = w[2].Transform.LocalPosition.Z;
            wheelbase = MathF.Max(2f, front - back);
            rearOffset = -back;
        }
        var box = player!.FindBelow<BoxCollider>();
        if (box is not null) halfLength = box.Size.Z * 0.5f + box.Center.Z;
        var door = player.Transform.Find("Door");
        if (door is not null) doorAhead = door.LocalPosition.Z;
        progress = Service.Route.Project(player.Transform.Position, 0f, 60f, out _);
        Survey();
        return bus.Body is not null;
    }

    // where along the route the lights' stop lines and the junctions are
    void Survey()
    {
        if (Lights is null) return;
        var route = Service.Route;
        foreach (var lane in Lights.Graph.Lanes)
        {
            if (lane.IsConnector || lane.SignalGroup < 0) continue;
            var end = lane.Points[^1];
            float at = route.Project(end, 0f, route.Length, out float off);
            route.PointAt(at, out var dir);
            var d = Vector3.Normalize(lane.Points[^1] - lane.Points[0]);
            if (off < 1.5f && Vector3.Dot(dir, d) > 0.9f) stopLines.Add((at, lane.Junction, lane.SignalGroup));
        }
        stopLines.Sort((a, b) => a.at.CompareTo(b.at));
        foreach (var jn in Lights.Graph.Junctions)
        {
            float at = route.Project(jn.Centre, 0f, route.Length, out float off);
            if (off >= 4f) continue;
            int group = -1;
            float line = float.NaN;
            foreach (var sl in stopLines) if (sl.junction == jn.Id && MathF.Abs(sl.at - at) < 25f) { group = sl.group; line = sl.at; }
            junctions.Add((at - 10f, at + 8f, jn.Centre, jn.Id, group, line));
        }
    }

    /// <inheritdoc/>
    public void EveryPhysicsStep()
    {
        if (!Service.IsLive() || !Ready()) return;
        if (Service.Result is not null) { bus!.Override = null; return; }
        var body = bus!.Transform;
        var fwd = body.Forward; fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var pos = body.Position; pos.Y = 0;
        float v = bus.Speed;
        var route = Service.Route;
        progress = route.Project(pos, progress - 8f, progress + 30f, out _);

        float target = MathF.Min(Cruise, Curves(v));
        target = MathF.Min(target, MathF.Sqrt(2f * PlannedBrake * MathF.Max(route.Length - progress - 2f, 0f)));
        target = MathF.Min(target, AtStops(v));
        target = MathF.Min(target, AtLights(v));
        target = MathF.Min(target, GiveWay(pos));
        target = MathF.Min(target, Following(pos, fwd));

        // pure pursuit from the rear axle toward a point further along the lane
        // tracking a point ahead of the bus's middle keeps the front over the lane in the tight turns (the rear cuts
        // in over the corner, as a bus driver lets it), so the front does not swing out over the other lane
        var rear = pos + fwd * TrackAhead;
        float look = Math.Clamp(6f + 0.7f * MathF.Abs(v), 7f, 18f);
        var aim = route.PointAt(progress + TrackAhead + look, out _) - rear;
        aim.Y = 0;
        float alpha = MathF.Atan2(Vector3.Dot(aim, right), Vector3.Dot(aim, fwd));
        float delta = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / MathF.Max(aim.Length(), 1f)) * 180f / MathF.PI;
        float steer = Math.Clamp(delta / MathF.Max(bus.SteerLimit, 1f), -1f, 1f);

        var doors = Service.Doors;
        if (doors is not null && doors.NotShut) return; // the door brake holds the bus
        // the pedals move smoothly, as a driver with standing passengers moves them
        var want = BusInput.Toward(target, v, steer);
        float step = PedalRate * World.Time.FrameTime;
        // gentle on both pedals unless something calls for a hard stop
        // (and at walking pace when the gentle pedal falls behind: a long bus would creep over a stop line)
        bool urgent = target < v - 3f || (v > 1f && target < 0.5f * v);
        gas = MoveTo(gas, MathF.Min(want.Throttle, MaxGas), step);
        brake = MoveTo(brake, urgent ? want.Brake : MathF.Min(want.Brake, MaxBrake), urgent ? step * 3f : step);
        bus.Override = new BusInput(gas, brake, steer, want.Handbrake);
    }

    static float MoveTo(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;

    float Curves(float v)
    {
        var route = Service.Route;
        float target = float.MaxValue;
        for (float ahead = -2f; ahead < 70f; ahead += 2f)
        {
            float k = route.Curvature(progress + ahead);
            if (k < 1e-4f) continue;
            float cap = MathF.Max(3.5f, MathF.Sqrt(CornerAccel / k));
            target = MathF.Min(target, MathF.Sqrt(cap * cap + 2f * PlannedBrake * MathF.Max(ahead, 0f)));
        }
        return target;
    }

    float AtStops(float v)
    {
        var trip = Service.Trip;
        int i = trip.Next;
        if (i >= Service.Stops.Length) return 0f;
        var due = Service.Table.Stops[i];
        var state = trip.States[i];
        float gap = due.At - Service.Along;
        switch (state)
        {
            case StopState.Ahead:
                if (gap < 1.2f && MathF.Abs(v) < 0.2f && trip.InBay(Service.Along))
                {
                    Service.SetDoors(true);
                    return 0f;
                }
                // stood past the bay (pushed on by something): the stop is lost, drive on rather than wait for ever
                if (gap < -LineTrip.BayHalf && MathF.Abs(v) < 0.5f) return Cruise;
                if (gap < 0.3f) return 0f;
                return MathF.Max(0.8f, MathF.Sqrt(2f * PlannedBrake * gap) - 0.3f);
            case StopState.Serving:
                // everyone on and off, then the doors shut; never leave before the time
                if (Service.ExchangeDone && (Service.RunTime >= due.Due - 2f || i == Service.Stops.Length - 1)) Service.SetDoors(false);
                return 0f;
            case StopState.Served:
                if (Service.Doors is not null && Service.Doors.NotShut) return 0f;
                return Service.RunTime >= due.Due - 0.5f ? Cruise : 0f;
        }
        return Cruise;
    }

    float AtLights(float v)
    {
        if (Lights is null) return float.MaxValue;
        float front = progress + halfLength;
        foreach (var (at, j, g) in stopLines)
        {
            float gap = at - front - 0.8f;
            if (gap < -1f)
            {
                if (j == committed && gap < -20f) committed = -1; // through it
                continue;
            }
            if (gap > 80f) break;
            if (j == committed) return float.MaxValue;
            var s = Lights.Now(j, g);
            if (s == Signal.Green) return float.MaxValue;
            // amber: go on only when too close to stop gently
            if (s == Signal.Amber && v * v / (2f * 2.5f) > gap) { committed = j; return float.MaxValue; }
            return gap <= 0.2f ? 0f : MathF.Sqrt(2f * PlannedBrake * gap);
        }
        return float.MaxValue;
    }

    float GiveWay(Vector3 pos)
    {
        if (Traffic?.Model is null) return float.MaxValue;
        var model = Traffic.Model;
        float front = progress + halfLength;
        float cap = float.MaxValue;
        foreach (var (enter, leave, centre, junction, group, line) in junctions)
        {
            // coming up to a junction, slow to where a car seen from the look-out point is a gentle stop, not a hard one
            if (front < enter - LookOut)
            {
                float approach = MathF.Sqrt(2f * PlannedBrake * LookOut);
                cap = MathF.Min(cap, MathF.Sqrt(approach * approach + 2f * PlannedBrake * (enter - LookOut - front)));
                continue;
            }
            if (front > enter + 1f || progress > leave) continue;
            // the bus goes in only on its own green, and not while a car moves in the junction or comes at it close
            // and fast; cars standing in there wait for the bus. The light counts only up to its stop line (in a wide
            // junction the line stands well before the middle): a bus over it on green or amber goes on through
            bool busy = group >= 0 && line - front - 0.8f >= -1f && junction != committed && Lights!.Now(junction, group) != Signal.Green;
            for (int i = 0; i < model.Count && !busy; i++)
            {
                ref var c = ref model[i];
                if (c.V < 0.5f) continue;
                var rel = c.Position - centre; rel.Y = 0;
                float d = rel.Length();
                if (d < 9f) busy = true;
                else if (d < 30f && c.V > 2f && Vector3.Dot(c.Heading, -rel / d) > 0.8f && !Behind(c.Position, pos)) busy = true;
            }
            float gap = enter - front;
            if (!busy) continue;
            cap = MathF.Min(cap, gap <= 0.3f ? 0f : MathF.Sqrt(2f * PlannedBrake * gap));
        }
        return cap;
    }

    bool Behind(Vector3 p, Vector3 busPos)
    {
        var fwd = bus!.Transform.Forward; fwd.Y = 0;
        return Vector3.Dot(p - busPos, fwd) < 0f;
    }

    float Following(Vector3 pos, Vector3 fwd)
    {
        float best = float.MaxValue;
        var route = Service.Route;
        if (Traffic?.Model is not null)
        {
            var model = Traffic.Model;
            for (int i = 0; i < model.Count; i++)
            {
                ref var c = ref model[i];
                float gap = OnPath(route, pos, fwd, c.Position, c.Length * 0.5f, 2.3f);
                if (gap < best) best = gap;
            }
        }
        if (People.IsLive())
        {
            int n = People.OnRoad(people);
            for (int i = 0; i < n; i++)
            {
                float gap = OnPath(route, pos, fwd, people[i].Centre, 0.5f, 2.6f);
                if (gap < best) best = gap;
            }
        }
        if (best == float.MaxValue) return best;
        return best <= 3f ? 0f : MathF.Sqrt(2f * 2.2f * (best - 3f));
    }

    // the gap from the bus's front to something on the route ahead, or MaxValue when it is not on the way
    float OnPath(RouteLine route, Vector3 pos, Vector3 fwd, Vector3 p, float halfSize, float width)
    {
        var rel = p - pos; rel.Y = 0;
        float ahead = Vector3.Dot(rel, fwd);
        if (ahead < 0f || ahead > 45f + halfLength) return float.MaxValue;
        float at = route.Project(p, progress, progress + 60f, out float off);
        if (off > width || at < progress) return float.MaxValue;
        return at - progress - halfLength - halfSize;
    }
}
