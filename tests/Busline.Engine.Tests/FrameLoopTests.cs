/*
 * Drives FrameLoop.Run with a recording backend in place of a window, so the order of backend
 * calls, the frame count and the game clock can be checked without real time passing. Each run
 * gets a fresh world from Empty. Runs are ended in turn by a frame limit, a close request, a quit,
 * or a script that finishes or fails.
 */
using Busline.Engine.Hosting;

namespace Busline.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>A backend that writes down what the loop asks of it, on a clock the test moves.</summary>
    sealed class Recorder : IFrameBackend
    {
        public readonly List<string> Calls = new();
        public double Clock;
        public double StepPerWait = 0.05;
        /// <summary>
        /// A negative value means the backend never asks to close.
        /// </summary>
        public int CloseAfterFrames = -1;
        int frames;

        public double Now => Clock;
        public bool CloseRequested => CloseAfterFrames >= 0 && frames >= CloseAfterFrames;
        /// <summary>
        /// The clock first reaches the asked time, then overshoots by StepPerWait less one
        /// sixtieth. Waiting for 1/60 from 0 with a step of 0.05 leaves it at 0.05, so a frame
        /// measures 50 ms.
        /// </summary>
        public void WaitUntil(double seconds) { Calls.Add("wait"); Clock = Math.Max(Clock, seconds) + StepPerWait - 1.0 / 60; }
        public void PollInput() => Calls.Add("input");
        public void Draw() => Calls.Add("draw");
        /// <summary>
        /// Counting here lets CloseRequested turn true only after a frame has been completed.
        /// </summary>
        public void EndFrame() { Calls.Add("end"); frames++; }
    }

    static World Empty()
    {
        var w = new World(seed: 1);
        w.Log.Echo = false;
        w.Scenes.Add("empty", _ => { });
        w.Scenes.LoadNow(0);
        return w;
    }

    [Fact]
    public void A_fixed_frame_time_runs_the_frames_asked_for_in_backend_order_without_waiting()
    {
        var w = Empty();
        var b = new Recorder();
        var r = FrameLoop.Run(w, b, new GameOptions { Frames = 3, FixedDt = 0.1f }, null);
        Assert.Equal(new LoopResult(0, 3), r);
        Assert.Equal(new[] { "input", "draw", "end", "input", "draw", "end", "input", "draw", "end" }, b.Calls);
        Assert.Equal(3, w.Time.Frames);
        Assert.Equal(0.3, w.Time.Clock, 5);
    }

    [Fact]
    public void A_real_time_run_shows_its_first_frame_at_once_then_waits_for_each_frame_and_takes_the_measured_time()
    {
        var w = Empty();
        var b = new Recorder { StepPerWait = 0.05 }; // each frame after the first the clock moves on 50 ms
        FrameLoop.Run(w, b, new GameOptions { Frames = 4 }, null);
        Assert.Equal(new[] { "input", "draw", "end", "wait", "input" }, b.Calls.GetRange(0, 5));
        // Four frames have three waits between them, giving 1/60 + 3 × 0.05 s on the game clock.
        Assert.Equal(3, b.Calls.FindAll(c => c == "wait").Count);
        // the first frame takes one frame at the frame rate, the others what the clock measured
        Assert.Equal(1.0 / 60 + 0.15, w.Time.Clock, 4);
    }

    [Fact]
    public void The_run_stops_when_the_backend_closes_or_the_game_quits()
    {
        var closing = new Recorder { CloseAfterFrames = 2 };
        Assert.Equal(2, FrameLoop.Run(Empty(), closing, new GameOptions { FixedDt = 0.02f }, null).Frames);

        var w = Empty();
        // Quitting before the loop begins means not even one frame is run.
        w.App.Quit();
        Assert.Equal(0, FrameLoop.Run(w, new Recorder(), new GameOptions { FixedDt = 0.02f }, null).Frames);
    }

    [Fact]
    public void A_script_ends_the_run_when_it_ends_and_a_failed_step_fails_it()
    {
        var done = ScriptRunner.Parse("wait 0.1\n");
        var r = FrameLoop.Run(Empty(), new Recorder(), new GameOptions { FixedDt = 0.02f }, done);
        Assert.Equal(0, r.ExitCode);
        // 0.1 s at 0.02 s a frame is five frames; a sixth is allowed for rounding.
        Assert.InRange(r.Frames, 5, 6);

        var failing = ScriptRunner.Parse("expect-scene nowhere\n");
        // The limit of 50 would end the run by itself, so zero frames shows that the failed step
        // stopped it.
        var f = FrameLoop.Run(Empty(), new Recorder(), new GameOptions { FixedDt = 0.02f, Frames = 50 }, failing);
        Assert.Equal(GameHost.RunFailed, f.ExitCode);
        Assert.Equal(0, f.Frames);
        Assert.NotNull(failing.Failure);
    }
}
