/*
 * Checks the passenger ride end to end: a bus entering a stop's trigger starts a dwell, the dwell
 * or a direct StationReached call sets gathered walkers going, and reaching a gate moves each
 * walker to a waiting point or removes it. Every test builds its own RouteScene, places passengers
 * before the stop's first frame, then raises contacts by hand through Contacts and steps time with
 * Run or World.Frame. That first frame matters, because passengers are gathered and walkers choose
 * their gate then. Removal is read only after a further frame.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Route;

namespace Busline.Game.Tests.Route;

public class RouteStopTests
{
    /// <summary>
    /// The passenger has to exist before the frame below runs, because the stop gathers once and
    /// ignores passengers made later.
    /// </summary>
    static (RouteScene s, SceneObject stop, charscript walker) StopWithPassenger()
    {
        var s = new RouteScene();
        var gate = s.Point("gate", new Vector3(30, 0, 0));
        var walker = s.Passenger(new Vector3(0, 0, 0), gate);
        var stop = s.Stop(out _);
        s.World.Frame(0.02f); // first frame: the stop gathers its passengers, the walker switches itself off
        return (s, stop, walker);
    }

    /// <summary>
    /// Walking needs both the walker script and its animation on, so a False result only says that
    /// at least one of them is off.
    /// </summary>
    static bool Walking(charscript w) => w.Enabled && w.GetComponent<AnimationSwitch>()!.Enabled;

    [Fact]
    public void Bus_standing_four_seconds_sets_the_passengers_walking()
    {
        var (s, stop, walker) = StopWithPassenger();
        Assert.False(walker.Enabled);
        Contacts.TriggerEnter(stop, s.Bus());
        // The two runs bracket the four-second dwell: 3.9 s is just short of it and 4.2 s just
        // past it, leaving room for rounding in the summed 0.1 s steps.
        s.Run(3.9f, 0.1f);
        Assert.False(Walking(walker));
        s.Run(0.3f, 0.1f);
        Assert.True(Walking(walker));
    }

    [Theory]
    [InlineData("redring")]
    [InlineData("passenger")]
    [InlineData("")]
    public void Any_collider_leaving_cancels_the_dwell_until_the_bus_enters_again(string leaving)
    {
        var (s, stop, walker) = StopWithPassenger();
        var bus = s.Bus();
        Contacts.TriggerEnter(stop, bus);
        s.Run(3.9f, 0.1f);
        Contacts.TriggerExit(stop, s.Collider(leaving));
        // Entry was 6.9 s ago by the end of this run, so a dwell that had survived the exit would
        // have released the walker.
        s.Run(3f, 0.1f);
        Assert.False(Walking(walker));

        // the timer starts again from 0 at the next entry
        Contacts.TriggerEnter(stop, bus);
        // Had the earlier 3.9 s been kept, this 3.8 s would take the timer far past four seconds;
        // only a timer back at 0 is still waiting here.
        s.Run(3.8f, 0.1f);
        Assert.False(Walking(walker));
        s.Run(0.4f, 0.1f);
        Assert.True(Walking(walker));
    }

    /// <summary>
    /// "Redring" differs from the bus's tag only in its capital, so the comparison must be
    /// case-sensitive. The 6 s run outlasts the dwell, which shows that none was started.
    /// </summary>
    [Theory]
    [InlineData("passenger")]
    [InlineData("Player")]
    [InlineData("Redring")]
    public void Every_entry_logs_its_tag_and_only_the_bus_starts_a_dwell(string tag)
    {
        var (s, stop, walker) = StopWithPassenger();
        Contacts.TriggerEnter(stop, s.Collider(tag));
        Assert.Equal(tag, s.World.Log.Lines.Last());
        s.Run(6f, 0.1f);
        Assert.False(Walking(walker));

        Contacts.TriggerEnter(stop, s.Bus());
        Assert.Equal("redring", s.World.Log.Lines.Last());
    }

    [Fact]
    public void Stopped_clock_freezes_the_dwell()
    {
        var (s, stop, walker) = StopWithPassenger();
        Contacts.TriggerEnter(stop, s.Bus());
        s.Run(2f, 0.1f);
        s.World.Time.TimeScale = 0f;
        // Only scaled time counts: 2 s before the halt and 2.3 s after it make 4.3 s, while the 20
        // s in between add nothing.
        s.Run(20f, 0.1f);
        Assert.False(Walking(walker));
        s.World.Time.TimeScale = 1f;
        s.Run(2.3f, 0.1f);
        Assert.True(Walking(walker));
    }

    /// <summary>
    /// The passengers stand up to 400 units apart, so gathering does not go by nearness. One is
    /// destroyed after it was gathered, and the release must pass over it and still reach the
    /// others.
    /// </summary>
    [Fact]
    public void Release_sets_every_gathered_passenger_walking_and_skips_removed_ones()
    {
        var s = new RouteScene();
        var gate = s.Point("gate", new Vector3(30, 0, 0));
        var here = s.Passenger(new Vector3(0, 0, 0), gate);
        var atAnotherStop = s.Passenger(new Vector3(200, 0, 0), gate);
        var removed = s.Passenger(new Vector3(-200, 0, 0), gate);
        s.Stop(out var stop);
        s.World.Frame(0.02f);
        Assert.Equal(3, stop.passengers.Count);
        s.World.Destroy(removed.Owner);
        s.World.Frame(0.02f);

        stop.StationReached();
        Assert.True(Walking(here));
        Assert.True(Walking(atAnotherStop));
    }

    [Fact]
    public void Passenger_created_after_the_stop_started_is_not_released_by_it()
    {
        var (s, _, _) = StopWithPassenger();
        var late = s.Passenger(new Vector3(5, 0, 0), s.Point("gate2", new Vector3(9, 0, 0)));
        s.World.Frame(0.02f);
        // Calling StationReached directly skips the dwell, so only membership of the gathered list
        // decides whether the late walker starts.
        s.World.FindFirst<redring>()!.StationReached();
        Assert.False(late.Enabled);
    }

    [Fact]
    public void Walker_disabled_in_the_scene_does_not_walk_on_its_first_release()
    {
        var s = new RouteScene();
        var gate = s.Point("gate", new Vector3(30, 0, 0));
        var walker = s.Passenger(new Vector3(0, 0, 0), gate);
        // Disabled before its first frame, the walker has not yet done its own switching off. The
        // first release enables it, its delayed first frame then turns it off again, and only the
        // second release lasts.
        walker.Enabled = false;
        s.Stop(out var stop);
        s.World.Frame(0.02f);

        stop.StationReached();
        s.Run(1f);
        Assert.False(walker.Enabled);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);

        // from the second release on it walks like any other
        stop.StationReached();
        s.Run(1f);
        Assert.True(walker.Transform.Position.X > 1f);
    }

    [Fact]
    public void Released_walker_heads_for_the_gate_of_the_bus_being_driven_and_follows_it()
    {
        var s = new RouteScene();
        // The preference must be set before the first frame, when the walker takes its gate index
        // from it: CarID 1 selects the second entry, gate1.
        s.World.Prefs.SetInt("CarID", 1);
        var gate0 = s.Point("gate0", new Vector3(-40, 0, 0));
        var gate1 = s.Point("gate1", new Vector3(0, 0, 40));
        var walker = s.Passenger(Vector3.Zero, gate0);
        walker.gate.Add(gate1);
        s.World.Frame(0.02f);
        Assert.Equal(1, walker.index);

        walker.Enabled = true;
        s.Run(1f);
        var p = walker.Transform.Position;
        // One second covers about 3 units along Z, far short of the gate at 40. An X near 0 rules
        // out gate0, which lies along negative X.
        Assert.InRange(p.Z, 2.5f, 3.05f);
        Assert.InRange(MathF.Abs(p.X), 0f, 0.1f);

        // the gate moves (the bus drives on): the walker turns after it
        gate1.Position = new Vector3(40, 0, p.Z);
        s.Run(1f);
        var q = walker.Transform.Position;
        Assert.InRange(q.X - p.X, 2.5f, 3.05f);
        Assert.InRange(MathF.Abs(q.Z - p.Z), 0f, 0.1f);
    }

    [Fact]
    public void Gate_arrivals_move_the_passenger_on_and_the_last_removes_it()
    {
        var s = new RouteScene();
        var gateGo = s.World.CreateObject("gate");
        gateGo.AddComponent<BoxCollider>().IsTrigger = true;
        gateGo.AddComponent<colliderscript>();
        var wait0 = s.Point("wait0", new Vector3(100, 0, 0));
        var wait1 = s.Point("wait1", new Vector3(200, 0, 0));
        // Three total stops with two waiting points: arrivals one and two move the walker to wait0
        // and wait1, and the third removes it.
        var walker = s.Passenger(new Vector3(10, 0, 0), gateGo.Transform, 3, wait0, wait1);
        var capsule = walker.GetComponent<CharacterMover>()!;
        var anim = walker.GetComponent<AnimationSwitch>()!;
        s.World.Frame(0.02f);

        var expected = new[] { wait0.Position, wait1.Position };
        for (int arrival = 0; arrival < 2; arrival++)
        {
            walker.Enabled = true; anim.Enabled = true; // a release
            Contacts.TriggerEnter(gateGo, capsule);
            Assert.Equal(expected[arrival], walker.Transform.Position);
            Assert.False(walker.Enabled);
            Assert.False(anim.Enabled);
            Assert.Equal(arrival + 1, walker.indexPos);
            // Removal shows only after a frame, so the walker is checked here to be still alive.
            s.World.Frame(0.02f);
            Assert.True(walker.Owner.IsLive());
        }

        walker.Enabled = true;
        Contacts.TriggerEnter(gateGo, capsule);
        s.World.Frame(0.02f);
        Assert.False(walker.Owner.IsLive());
    }

    /// <summary>
    /// The waiting point is there but goes unused: with a total of 1 the first arrival is already
    /// the last, and 0 behaves the same.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_total_stop_one_or_less_the_first_arrival_removes_the_passenger(int totalStop)
    {
        var s = new RouteScene();
        var gateGo = s.World.CreateObject("gate");
        gateGo.AddComponent<colliderscript>();
        var walker = s.Passenger(new Vector3(10, 0, 0), gateGo.Transform, totalStop, s.Point("w", new Vector3(50, 0, 0)));
        Contacts.TriggerEnter(gateGo, walker.GetComponent<CharacterMover>()!);
        s.World.Frame(0.02f);
        Assert.False(walker.Owner.IsLive());
    }

    [Fact]
    public void Gate_ignores_colliders_that_are_not_passengers()
    {
        var s = new RouteScene();
        var gateGo = s.World.CreateObject("gate");
        gateGo.AddComponent<colliderscript>();
        var walker = s.Passenger(new Vector3(10, 0, 0), gateGo.Transform);
        s.World.Frame(0.02f);
        // Switched on so that a wrongly accepted arrival would show, since arriving turns a walker
        // off.
        walker.Enabled = true;
        Contacts.TriggerEnter(gateGo, s.Bus());
        s.World.Frame(0.02f);
        Assert.True(walker.Enabled);
        Assert.True(walker.Owner.IsLive());
    }

    [Fact]
    public void Missing_waiting_point_ends_the_ride()
    {
        var s = new RouteScene();
        var gateGo = s.World.CreateObject("gate");
        gateGo.AddComponent<colliderscript>();
        // Three stops would allow two more waits, but no waiting point is given, so the first
        // arrival must remove the walker rather than fail on the empty list.
        var walker = s.Passenger(new Vector3(10, 0, 0), gateGo.Transform, totalStop: 3);
        Contacts.TriggerEnter(gateGo, walker.GetComponent<CharacterMover>()!);
        s.World.Frame(0.02f);
        Assert.False(walker.Owner.IsLive());
    }
}
