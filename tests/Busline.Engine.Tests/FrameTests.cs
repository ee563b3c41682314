/*
 * Pins down what happens inside a frame and how time flows through it. Probes and small
 * routine-running components are placed in a scene, the world is stepped with Frame or Advance,
 * and journals or counters are compared with the expected calls. The tests cover call order, the
 * number of physics steps, scaled waits, bad frame times and the clock across scene loads. Most
 * waits and steps are chosen so that the expected result follows from simple sums of frame times.
 */
using System.Collections;
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class FrameTests
{
    /// <summary>
    /// Adds two endless routines to the probe's hooks and asks for its own destruction in the
    /// second frame, so that a journal shows routines and teardown beside the ordinary calls.
    /// </summary>
    sealed class Orderly : Probe, IEveryFrame
    {
        protected override void BeforeFirstFrame()
        {
            // The base call writes "start"; without it the expected journal would lack that entry.
            base.BeforeFirstFrame();
            StartRoutine(Frames());
            StartRoutine(EndOfFrames());
        }
        /// <summary>
        /// The yield comes before the note, so nothing is written in the frame that starts the
        /// routine.
        /// </summary>
        IEnumerator Frames() { while (true) { yield return null; Journal.Add(Id + ":routine"); } }
        IEnumerator EndOfFrames() { while (true) { yield return Wait.EndOfFrame; Journal.Add(Id + ":endframe"); } }
        public override void EveryFrame()
        {
            base.EveryFrame();
            // The frame count already reads 2 during the second frame's update. Destroy does not
            // take effect here: the routine, late and end-of-frame calls still follow.
            if (World.Time.Frames == 2) { World.Destroy(Owner); Journal.Add(Id + ":asked-destroy"); }
        }
    }

    [Fact]
    public void One_frame_runs_its_calls_in_the_documented_order()
    {
        var journal = new List<string>();
        var w = Worlds.With(world =>
        {
            // Both probes write to one list, which makes the order between objects visible. It is
            // set in the builder, before creation runs, so the create entries land in it too.
            var a = world.CreateObject("a").AddComponent<Orderly>(); a.Id = "a"; a.Journal = journal;
            var b = world.CreateObject("b").AddComponent<Orderly>(); b.Id = "b"; b.Journal = journal;
        });
        w.Scenes.LoadNow("s0");
        Assert.Equal(new[] { "a:create", "a:enable", "b:create", "b:enable" }, journal);

        journal.Clear();
        w.Frame(0.02f);
        Assert.Equal(new[]
        {
            "a:start", "b:start",           // before the first frame
            "a:fixed", "b:fixed",           // one physics step of 0.02 s
            "a:update", "b:update",
            "a:late", "b:late",             // routines started in Start wait for the next frame
            "a:endframe", "b:endframe",
        }, journal);

        journal.Clear();
        w.Frame(0.02f);
        Assert.Equal(new[]
        {
            "a:fixed", "b:fixed",
            "a:update", "a:asked-destroy", "b:update", "b:asked-destroy",
            "a:routine", "b:routine",       // a destroyed object keeps running until the end of the frame
            "a:late", "b:late",
            "a:endframe", "b:endframe",
            "a:disable", "a:destroy", "b:disable", "b:destroy",
        }, journal);
    }

    [Theory]
    [InlineData(1f, 0.1f, 5)]      // 0.1 s holds five 0.02 s steps
    [InlineData(0.5f, 0.04f, 1)]   // scaled time is what the steps consume
    [InlineData(2f, 0.02f, 2)]
    [InlineData(1f, 1f, 16)]       // a 1 s hitch is clamped to 1/3 s
    [InlineData(0f, 0.1f, 0)]
    public void Physics_steps_follow_the_scaled_time_of_the_frame(float scale, float dt, int steps)
    {
        var w = Worlds.With(world => world.CreateObject("p").AddComponent<Probe>());
        w.Scenes.LoadNow("s0");
        var p = w.FindFirst<Probe>()!;
        // Set after the load and before the only frame, so that frame's whole time is scaled.
        w.Time.TimeScale = scale;
        w.Frame(dt);
        Assert.Equal(steps, p.Journal.Count(j => j == "p:fixed"));
        // During a physics step FrameTime reads as the fixed step, whatever the frame took. With
        // no steps the field keeps its starting -1, hence the condition.
        if (steps > 0) Assert.Equal(GameTime.FixedStep, p.DeltaInFixed);
        // The clamp comes before the scale: a 1 s frame at scale 1 gives 1/3 s, which holds
        // sixteen steps of 0.02 s (0.32 s).
        Assert.Equal(MathF.Min(dt, GameTime.MaxFrame) * scale, p.DeltaInUpdate, 5);
    }

    [Fact]
    public void Steps_carry_leftover_time_so_sixty_frames_of_a_sixtieth_make_fifty_steps()
    {
        var w = Worlds.With(world => world.CreateObject("p").AddComponent<Probe>());
        w.Scenes.LoadNow("s0");
        w.Advance(1f, 1f / 60f);
        int steps = w.FindFirst<Probe>()!.Journal.Count(j => j == "p:fixed");
        // Fifty steps need exactly the full second, so rounding in the sixty additions may leave
        // the last step still owing.
        Assert.InRange(steps, 49, 50);
        Assert.Equal(1.0, w.Time.Clock, 3);
    }

    /// <summary>
    /// Counts frames through a routine and through LateInFrame, next to a one-second wait, so that
    /// paused time and running frames can be told apart.
    /// </summary>
    sealed class Waiter : Component, IEveryFrame, ILateInFrame
    {
        public int After1s, Frames, Lates;
        public float DeltaSeen = -1;
        protected override void BeforeFirstFrame() { StartRoutine(WaitOneSecond()); StartRoutine(Ticks()); }
        IEnumerator WaitOneSecond() { yield return Wait.Seconds(1f); After1s++; }
        IEnumerator Ticks() { while (true) { yield return null; Frames++; } }
        public void EveryFrame() => DeltaSeen = World.Time.FrameTime;
        public void LateInFrame() => Lates++;
    }

    [Fact]
    public void Time_scale_zero_stops_clock_steps_and_scaled_waits_but_frames_go_on()
    {
        var w = Worlds.With(world =>
        {
            world.CreateObject("w").AddComponent<Waiter>();
            world.CreateObject("p").AddComponent<Probe>();
        });
        w.Scenes.LoadNow("s0");
        // Half of a sixtieth starts the routines but is too short for a physics step.
        w.Frame(0.5f / 60f); // Start
        var waiter = w.FindFirst<Waiter>()!;
        var probe = w.FindFirst<Probe>()!;
        float clock = w.Time.Time;
        w.Time.TimeScale = 0f;
        probe.Journal.Clear();
        // The counts so far are taken out below, leaving the 300 frames that 5 s at a sixtieth
        // make.
        int frames = waiter.Frames, lates = waiter.Lates;

        w.Advance(5f, 1f / 60f);

        Assert.Equal(clock, w.Time.Time);
        Assert.Equal(0f, waiter.DeltaSeen);
        Assert.Equal(0, waiter.After1s);
        Assert.DoesNotContain("p:fixed", probe.Journal);
        Assert.Equal(300, waiter.Frames - frames);
        Assert.Equal(300, waiter.Lates - lates);
        Assert.Equal(300, probe.Journal.Count(j => j == "p:update"));

        // the wait only counts scaled time: it ends after one more second at scale 1
        w.Time.TimeScale = 1f;
        // Nine tenths of a second, plus the first frame at most, is still short of the wait; the
        // next 0.2 s carries it past.
        w.Advance(0.9f, 0.1f);
        Assert.Equal(0, waiter.After1s);
        w.Advance(0.2f, 0.1f);
        Assert.Equal(1, waiter.After1s);
    }

    [Fact]
    public void A_half_time_scale_makes_waits_take_twice_the_real_time()
    {
        var w = Worlds.With(world => world.CreateObject("w").AddComponent<Waiter>());
        w.Scenes.LoadNow("s0");
        w.Time.TimeScale = 0.5f;
        // A frame of no length still runs the first-frame calls, so the wait is counted from
        // exactly 0.
        w.Frame(0f); // Start at clock 0
        var waiter = w.FindFirst<Waiter>()!;
        // 1.9 s at half scale is 0.95 s of game time; the next 0.2 s brings it to 1.05 s.
        w.Advance(1.9f, 0.1f);
        Assert.Equal(0, waiter.After1s);
        w.Advance(0.2f, 0.1f);
        Assert.Equal(1, waiter.After1s);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.NegativeInfinity)]
    public void A_confused_host_frame_time_counts_as_no_time(float dt)
    {
        var w = Worlds.With(world => world.CreateObject("p").AddComponent<Probe>());
        w.Scenes.LoadNow("s0");
        w.Frame(dt);
        Assert.Equal(0f, w.Time.Time);
        Assert.Equal(0f, w.Time.FrameTime);
    }

    [Fact]
    public void The_game_clock_survives_scene_loads()
    {
        var w = Worlds.With(_ => { }, _ => { });
        w.Scenes.LoadNow("s0");
        w.Advance(1f, 0.1f);
        w.Scenes.Load("s1");
        // The load asked for above has been carried out by the end of this frame, and the frame's
        // 0.1 s still joins the 1 s already on the clock.
        w.Frame(0.1f);
        Assert.Equal("s1", w.Scenes.ActiveName);
        Assert.Equal(1.1, w.Time.Clock, 4);
    }
}
