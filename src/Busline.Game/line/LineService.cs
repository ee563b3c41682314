using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Settings;
using Busline.Game.Vehicles;

namespace Busline.Game.Line;

/// <summary>A run of Line 1: the timetable, the stops and their people, the doors and the door brake, the board
/// on the HUD, the comfort of the ride, the faults, and the result card at the end.</summary>
/// <remarks>The run's clock is the game clock from the moment the briefing is confirmed: it stands still in the
/// pause like every other clock of the drive.</remarks>
public sealed class LineService : Component, IEveryFrame, IEveryPhysicsStep
{
    /// <summary>The part of the day.</summary>
    public DayPart Part;
    /// <summary>The route from the depot to the terminal.</summary>
    public RouteLine Route = null!;
    /// <summary>Where each stop is, depot first, terminal last.</summary>
    public LineStopPlace[] Stops = Array.Empty<LineStopPlace>();
    /// <summary>The timetable of the run.</summary>
    public Timetable Table = null!;
    /// <summary>The people at the stops.</summary>
    public LineRiders Riders = null!;
    /// <summary>The HUD: the board, the hints, the result card.</summary>
    public LineHud Hud = null!;
    /// <summary>The red-light watch of the town's lights (null: none counted).</summary>
    public Town.RedLightWatch? RedLights;
    /// <summary>The mission controller of the scene (briefing, pause, home, restart).</summary>
    public level1panel? Controller;
    /// <summary>Keep the best score of each part of the day in the results file.</summary>
    public bool KeepBest = true;
    /// <summary>Seconds of stillness with open doors between one rider and the next.</summary>
    public float RiderGap = 0.9f;

    /// <summary>The trip along the timetable.</summary>
    public LineTrip Trip { get; private set; } = null!;
    /// <summary>How the ride felt to standing passengers.</summary>
    public ComfortMeter Comfort { get; } = new();
    /// <summary>The doors of the bus (once it is there).</summary>
    public LineDoors? Doors { get; private set; }
    /// <summary>Seconds of the run so far.</summary>
    public float RunTime { get; private set; }
    /// <summary>The door's distance along the route.</summary>
    public float Along { get; private set; }
    /// <summary>The bus's speed, m/s.</summary>
    public float Speed { get; private set; }
    /// <summary>Passengers aboard.</summary>
    public int Load => aboard.Count;
    /// <summary>Collisions so far.</summary>
    public int Collisions { get; internal set; }
    /// <summary>Why the run was given up ("" while it runs or when it reached the terminal).</summary>
    public string EndReason { get; private set; } = "";

    /// <summary>Door faults so far (driving off against the door brake).</summary>
    public int DoorFaults { get; private set; }
    /// <summary>True once the stop request lamp is lit for the next stop.</summary>
    public bool StopRequested { get; private set; }
    /// <summary>The result, once the run is over.</summary>
    public LineScore? Result { get; private set; }
    /// <summary>True while someone waits to get on or off at the stop being served.</summary>
    public bool ExchangeDone { get; private set; }
    /// <summary>True when the pilot drives (no door faults for the player's pedals then).</summary>
    public bool Piloted;

    readonly List<int> aboard = new();
    BusController? bus;
    Rigidbody? body;
    Transform? door;
    bool ownsOverride, throttleHeld, faultNoted, briefed, ending;
    float riderClock, requestAt = -1f, offRoute, endIn = -1f, standFor, standAt;
    bool standHinted;
    int redSeen, departedFrom = -1;

    static readonly BusInput HoldStill = new(0f, 0f, 0f, handbrake: true) { ServiceBrake = 1f };

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        Trip = new LineTrip(Table);
        var riders = RiderPlan.Draw(Stops.Length, ServiceDay.Riders(Part), 17 + (int)Part);
        Riders.Place(Stops, riders);
        Hud.Prepare(Table, Stops.Length * RiderPlan.MaxPerStop);
    }

    bool FindBus()
    {
        if (bus.IsLive() && body.IsLive()) return true;
        var player = World.FirstTagged("Player");
        if (!player.IsLive()) return false;
        bus = player.GetComponent<BusController>();
        body = player.GetComponent<Rigidbody>();
        if (!bus.IsLive() || !body.IsLive()) return false;
        door = player.Transform.Find("Door") ?? player.Transform;
        var box = player.FindBelow<BoxCollider>();
        Doors = Owner.AddComponent<LineDoors>();
        Doors.Fit(player.Transform, door.LocalPosition, box is null ? 1.27f : box.Size.X * 0.5f);
        Riders.UseDoor(door);
        if (box.IsLive()) box.Owner.AddComponent<LineImpacts>().Service = this;
        redSeen = RedLights.IsLive() ? RedLights.Count : 0;
        Along = Route.Project(Flat(door.Position), 0f, 60f, out _);
        return true;
    }

    static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);

    /// <inheritdoc/>
    public void EveryPhysicsStep()
    {
        if (Result is not null || !FindBus()) return;
        float dt = World.Time.FrameTime;
        RunTime += dt;
        var t = bus!.Transform;
        Speed = bus.Speed;
        Comfort.Step(body!.Velocity, t.Forward, dt, aboard.Count > 0);
        Along = Route.Project(Flat(door!.Position), Along - 15f, Along + 40f, out float off);

        DoorBrake();
        StandHint(dt);
        Exchange(dt);
        int changed = Trip.Step(RunTime, Along, Speed, Doors!.FullyOpen, ExchangeDone);
        if (changed >= 0) StopChanged(changed);

        if (RedLights.IsLive() && RedLights.Count != redSeen) redSeen = RedLights.Count;

        // a bus far off the line for a while has given the run up
        offRoute = off > 35f ? offRoute + dt : 0f;
        var last = Table.Stops[^1];
        if (!Trip.Finished && (offRoute > 12f || RunTime > last.Due + 300f))
        {
            Trip.Abandon();
            EndReason = offRoute > 12f ? "You left the line" : "Out of time";
            Hud.Hint(EndReason + ": the run is over");
            endIn = 2f;
        }
        if (Trip.Finished && endIn < 0f && !ending)
        {
            // at the terminal everyone gets off first
            bool atEnd = Trip.States[^1] is StopState.Serving or StopState.Served;
            if (!atEnd || (aboard.Count == 0 && !Riders.Busy)) endIn = atEnd ? 1.5f : 2f;
        }
        if (endIn >= 0f)
        {
            endIn -= dt;
            if (endIn < 0f) Finish();
        }
    }

    void DoorBrake()
    {
        if (Doors!.NotShut)
        {
            bus!.Override = HoldStill;
            ownsOverride = true;
            if (!Piloted)
            {
                var keys = World.Service<PlayerSettings>().Bindings;
                bool gas = keys.Value(DriveAction.Throttle, World.Input) > 0.3f || World.Service<DrivingControls>().Gas > 0.3f;
                // every press is told why the bus will not go; one fault for each time the doors were open
                if (gas && !throttleHeld)
                {
                    if (!faultNoted) DoorFaults++;
                    faultNoted = true;
                    Hud.Hint(DoorBrakeHint(keys));
                }
                throttleHeld = gas;
            }
        }
        else if (ownsOverride)
        {
            if (!Piloted) bus!.Override = null;
            ownsOverride = false;
            throttleHeld = faultNoted = false;
        }
    }

    // a driver standing near the next stop but not with the door at it is told which way to go, once a stand
    void StandHint(float dt)
    {
        int i = Trip.Next;
        // a stand is where the bus stays: speed near nothing and the door's place unchanged
        bool standing = MathF.Abs(Speed) < LineTrip.Standing && MathF.Abs(Along - standAt) < 0.5f;
        standFor = standing ? standFor + dt : 0f;
        if (!standing) { standHinted = false; standAt = Along; return; }
        if (standHinted || standFor < 1.5f || i <= 0 || i >= Stops.Length || Trip.States[i] != StopState.Ahead) return;
        if (Trip.InBay(Along))
        {
            // the door is at the stop: what is left is to open it
            if (Doors is null || Doors.Open) return;
            standHinted = true;
            string key = World.Service<PlayerSettings>().Bindings.KeysText(DriveAction.Doors);
            Hud.Hint(key == "-" ? "Open the doors for the passengers" : $"Open the doors ({key}) for the passengers");
            return;
        }
        float gap = Table.Stops[i].At - Along;
        if (gap > 20f || gap < -(LineTrip.BayHalf + LineTrip.MissAfter)) return;
        standHinted = true;
        int m = Math.Max(1, (int)MathF.Round(MathF.Abs(gap)));
        Hud.Hint(gap > 0f ? $"{Stops[i].Name}: pull up {m} m to bring the door to the stop" : $"{Stops[i].Name} is behind the door: back up {m} m or drive on");
    }

    /// <summary>What the driver is told when the door brake holds the bus against the gas pedal, with the doors'
    /// key as bound now.</summary>
    public static string DoorBrakeHint(Bindings keys)
    {
        string key = keys.KeysText(DriveAction.Doors);
        return key == "-" ? "Door brake on: close the doors to drive off" : $"Door brake on: close the doors ({key}) to drive off";
    }

    void Exchange(float dt)
    {
        int i = Trip.Next;
        ExchangeDone = true;
        if (i >= Stops.Length || Trip.States[i] != StopState.Serving && !(Trip.States[i] == StopState.Ahead && Trip.InBay(Along))) return;
        bool last = i == Stops.Length - 1;
        int off = 0;
        foreach (var to in aboard) if (to == i || last) off++;
        ExchangeDone = off == 0 && Riders.WaitingAt(i) == 0 && !Riders.BoardingUnderway;
        int boarded = Riders.TakeBoarded();
        if (boarded > 0)
        {
            Hud.Changed();
            Content.SoundCues.Boarding(World, door!.Position);
        }
        if (!Doors!.FullyOpen || MathF.Abs(Speed) > LineTrip.Standing) { riderClock = 0f; return; }
        StopRequested = false;
        riderClock += dt;
        if (riderClock < RiderGap) return;
        riderClock = 0f;
        // off first, then on
        if (off > 0)
        {
            for (int k = 0; k < aboard.Count; k++)
                if (aboard[k] == i || last) { aboard.RemoveAt(k); break; }
            Riders.SendOff(Stops[i]);
            Hud.Changed();
        }
        else if (!last)
        {
            int to = Riders.CallNext(i);
            if (to >= 0) aboard.Add(to);
        }
    }

    void StopChanged(int stop)
    {
        var state = Trip.States[stop];
        if (state == StopState.Missed) Hud.Hint($"Stop missed: {Stops[stop].Name}");
        if (state == StopState.Departed && Trip.Next < Stops.Length)
        {
            departedFrom = stop;
            // the announcement: the next stop on the display with a chime; a rider for it presses the bell a little later
            Hud.Announce(Stops[Trip.Next].Name, Trip.Next == Stops.Length - 1, door!.Position);
            requestAt = -1f;
            foreach (var to in aboard)
                if (to == Trip.Next && Trip.Next < Stops.Length - 1) { requestAt = RunTime + 5f + (stop % 3) * 2f; break; }
        }
        if (state == StopState.Missed && Trip.Next < Stops.Length) Hud.Announce(Stops[Trip.Next].Name, Trip.Next == Stops.Length - 1, door!.Position);
        Hud.Changed();
    }

    /// <summary>Opens or closes the doors (the key, the pad button and the on-screen button all come here).</summary>
    public void ToggleDoors()
    {
        if (Doors is null || Result is not null || World.Time.TimeScale == 0f) return;
        if (!Doors.Open)
        {
            if (MathF.Abs(Speed) > 1f) { Hud.Hint("Stop the bus before you open the doors"); return; }
            Doors.Set(true);
        }
        else
        {
            if (Riders.BoardingUnderway) { Hud.Hint("Wait: people are getting on"); return; }
            Doors.Set(false);
        }
    }

    /// <summary>Opens or shuts the doors for the pilot, with the same rules as the player's key.</summary>
    public void SetDoors(bool open)
    {
        if (Doors is null || Doors.Open == open) return;
        ToggleDoors();
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (!briefed && Controller.IsLive())
        {
            briefed = true;
            Controller.message[5] = $"Line 1, {ServiceDay.Name(Part).ToLowerInvariant()}: {Stops.Length - 1} stops to {Stops[^1].Name}. Leave the depot at {Table.ClockText(Table.Stops[0].Due)}.";
            Controller.MessageShow(5);
        }
        if (Result is not null) return;
        // the board is up from the briefing on; keys and the bell only while driving
        Hud.Show(this);
        if (World.Time.TimeScale == 0f) return;
        if (World.Service<PlayerSettings>().Bindings.Pressed(DriveAction.Doors, World.Input)) ToggleDoors();
        if (requestAt >= 0f && RunTime >= requestAt && door is not null)
        {
            requestAt = -1f;
            StopRequested = true;
            Hud.Bell(door.Position);
        }
    }

    /// <summary>Seconds behind (positive) or ahead of the timetable where the bus is now.</summary>
    public float Lateness()
    {
        int i = Trip.Next;
        if (i >= Stops.Length) return 0f;
        var due = Table.Stops[i];
        if (Trip.States[i] is StopState.Served or StopState.Serving || (i == 0))
            return RunTime > due.Due ? RunTime - due.Due : 0f;
        // between stops: against the time the timetable passes this point (arriving a dwell before the departure)
        var prev = Table.Stops[i - 1];
        float arrive = i == Stops.Length - 1 ? due.Due : due.Due - 20f;
        float f = Math.Clamp((Along - prev.At) / MathF.Max(1f, due.At - prev.At), 0f, 1f);
        float scheduled = prev.Due + (arrive - prev.Due) * f;
        return RunTime - scheduled;
    }

    void Finish()
    {
        ending = true;
        Result = Trip.Score(Comfort.Score, RedLights.IsLive() ? RedLights.Count : 0, Collisions, DoorFaults);
        int best = Result.Total;
        if (KeepBest)
        {
            // one best per part of the day, in the results file beside the progress store
            var results = MissionResults.Of(World);
            var key = ResultKey(Part);
            results.RecordScore(key, Result.Total, World.Log);
            if (results.TryGet(key, out var kept)) best = (int)kept.Score;
        }
        if (bus.IsLive() && ownsOverride) bus.Override = null;
        bool done = Trip.States[^1] is StopState.Serving or StopState.Served;
        Hud.ShowResult(this, Result, best, done);
        World.Log.Info($"Line 1 {(done ? "complete" : "given up")}: score {Result.Total} of {Result.Max}, {Result.Stars} stars, missed {Result.Missed}, red lights {Result.RedLights}, collisions {Result.Collisions}, door faults {Result.DoorFaults}, comfort {Comfort.Score:F0} (peak {Comfort.Peak:F1} m/s², jolts {Comfort.Jolts}, from speed {Comfort.FromSpeedChanges:F1}, corners {Comfort.FromCorners:F1}, jerk {Comfort.FromJerk:F1})");
        if (Controller.IsLive())
        {
            if (Controller.zorvcanvas.IsLive()) Controller.zorvcanvas.SetShown(false);
            if (Controller.pauseButton.IsLive()) Controller.pauseButton.SetShown(false);
        }
        World.Time.TimeScale = 0f;
    }

    /// <summary>The key of a part of the day's best score in the results file.</summary>
    public static string ResultKey(DayPart part) => part switch { DayPart.Morning => "line1.morning", DayPart.Midday => "line1.midday", _ => "line1.evening" };

    /// <summary>The stop the bus last left (-1 before the depot).</summary>
    public int DepartedFrom => departedFrom;
}

/// <summary>On the line bus's body: counts its knocks against anything solid (one per thing per second).</summary>
public sealed class LineImpacts : Component, ICollisionReceiver
{
    /// <summary>The run that counts them.</summary>
    public LineService Service = null!;
    Collider? last;
    double lastAt = -10;

    /// <inheritdoc/>
    public void OnCollision(Collision collision)
    {
        if (collision.RelativeSpeed < 1.2f) return;
        // the body landing on the road (a bump, put back on the road) is no knock: only what it meets side on counts
        if (MathF.Abs(collision.Normal.Y) > 0.7f) return;
        double now = World.Time.Clock;
        if (collision.Collider == last && now - lastAt < 1.0) return;
        last = collision.Collider; lastAt = now;
        if (!Service.IsLive() || Service.Result is not null) return;
        Service.Collisions++;
        Service.Hud.Hint("Collision! Mind the passengers");
        World.Log.Info($"Line 1: the bus hit {collision.Owner.Name} at {collision.RelativeSpeed:F1} m/s, at {collision.Point}, bus at {Transform.Position}, it at {collision.Owner.Transform.Position}");
    }
}
