/*
 * Tests when routines run, wait and end, seen through the journal that a RoutineHost component
 * writes. Running builds a one-object world, hands the host its body and runs one frame, so a test
 * starts with the routine already at its first wait. From there the tests step frames by hand and
 * compare the journal, the clock or the routine count with what those frames should have produced.
 */
using System.Collections;
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class RoutineTests
{
    static IEnumerator Ticker(RoutineHost h)
    {
        // It has no end of its own, so when the journal stops growing it is the engine that
        // stopped the routine; the number tells how often it has been resumed.
        for (int i = 0; ; i++) { h.Note("tick" + i); yield return null; }
    }

    static (World, RoutineHost) Running(Func<RoutineHost, IEnumerator> body)
    {
        // Filled in by the scene builder, so it stays null until LoadNow has run; that is why it
        // is returned with a null-forgiving mark.
        RoutineHost? host = null;
        var w = Worlds.With(world =>
        {
            host = world.CreateObject("host").AddComponent<RoutineHost>();
            host.Body = body;
        });
        w.Scenes.LoadNow("s0");
        w.Frame(0.02f); // Start runs the routine to its first wait
        return (w, host!);
    }

    /// <summary>
    /// Ways to end a routine from outside. The casts are needed because an array of object gives a
    /// lambda no delegate type.
    /// </summary>
    public static IEnumerable<object[]> Endings => new[]
    {
        new object[] { "deactivated", (Action<World, RoutineHost>)((w, h) => h.Owner.SetShown(false)) },
        new object[] { "parent deactivated", (Action<World, RoutineHost>)((w, h) =>
            { var p = w.CreateObject("parent"); h.Transform.SetParent(p.Transform); p.SetShown(false); }) },
        new object[] { "destroyed", (Action<World, RoutineHost>)((w, h) => w.Destroy(h.Owner)) },
        new object[] { "component destroyed", (Action<World, RoutineHost>)((w, h) => w.Destroy(h)) },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_with_its_object(string how, Action<World, RoutineHost> end)
    {
        var (w, h) = Running(Ticker);
        w.Frame(0.02f);
        end(w, h);
        w.Frame(0.02f); // a destroy takes effect at the end of this frame
        // Counted after a whole frame, so a tick made in the frame of the ending itself is
        // allowed; the ten frames that follow must add none.
        int count = h.Journal.Count;
        w.Advance(0.2f, 0.02f);
        Assert.True(h.Journal.Count == count, how);
        // showing the object again does not bring the routine back
        if (h.Owner.IsLive()) h.Owner.SetShown(true);
        // In the parent case the host was hidden through its parent, so the parent has to be shown
        // as well before the host could be visible again.
        if (h.Transform.Parent is Transform p && p.IsLive()) p.Owner.SetShown(true);
        w.Advance(0.2f, 0.02f);
        Assert.True(h.Journal.Count == count, how);
    }

    [Fact]
    public void A_routine_goes_on_while_its_component_is_disabled()
    {
        var (w, h) = Running(Ticker);
        h.Enabled = false;
        // Running has journaled tick0, and 0.1 s in steps of 0.02 is five more frames, giving
        // tick1 to tick5.
        w.Advance(0.1f, 0.02f);
        Assert.Equal(new[] { "tick0", "tick1", "tick2", "tick3", "tick4", "tick5" }, h.Journal);
    }

    [Fact]
    public void A_destroyed_object_still_runs_its_routines_until_the_end_of_the_frame()
    {
        IEnumerator Body(RoutineHost h)
        {
            yield return null;
            h.World.Destroy(h.Owner);
            h.Note("asked");
            yield return Wait.EndOfFrame;
            h.Note("end of that frame");
            yield return null;
            h.Note("never");
        }
        var (w, h) = Running(Body);
        // The first of these five frames resumes the body, which asks for the destroy and still
        // gets its end-of-frame wait; the remaining four would reach "never" if the routine had
        // outlived its object.
        w.Advance(0.1f, 0.02f);
        Assert.Equal(new[] { "asked", "end of that frame" }, h.Journal);
        Assert.False(h.Owner.IsLive());
        Assert.False(h.IsLive());
    }

    [Fact]
    public void Waits_resume_in_order_of_their_length_and_nested_routines_finish_first()
    {
        IEnumerator Inner(RoutineHost h)
        {
            yield return Wait.Seconds(0.1f);
            h.Note("inner done");
        }
        IEnumerator Body(RoutineHost h)
        {
            // Short runs beside the body, whereas the yielded Inner holds the body back until it
            // is done. Counted from the start, the waits fall due at 0.05, 0.1 and 0.1 + 0.3 = 0.4
            // s, well inside the 1 s advanced below.
            h.StartRoutine(Short(h));
            yield return Inner(h);
            h.Note("after inner");
            yield return Wait.Seconds(0.3f);
            h.Note("after 0.3");
        }
        IEnumerator Short(RoutineHost h)
        {
            yield return Wait.Seconds(0.05f);
            h.Note("short");
        }
        var (w, h) = Running(Body);
        w.Advance(1f, 0.01f);
        Assert.Equal(new[] { "short", "inner done", "after inner", "after 0.3" }, h.Journal);
    }

    // a routine that waits out the first moments and ends while the game runs (a camera set-up) makes nothing as it ends,
    // and the component's other routine goes on
    [Fact]
    public void A_routine_ending_mid_run_makes_nothing_and_leaves_its_neighbour_running()
    {
        IEnumerator Forever(RoutineHost h)
        {
            // The note comes on the 40th of the 50 measured frames, long after the 0.3 s neighbour
            // has ended at about the 15th, so it proves that this routine went on.
            for (int i = 0; ; i++) { if (i == 40) h.Note("still running"); yield return null; }
        }
        IEnumerator Body(RoutineHost h)
        {
            h.StartRoutine(Forever(h));
            yield return Wait.Seconds(0.3f);
            yield return null;
        }
        var (w, h) = Running(Body);
        Assert.Equal(2, w.RoutineCount);
        h.Note(""); // the journal's room is made before counting
        h.Journal.Clear();
        // The counter covers this thread alone, and nothing but the frames is run between the two
        // readings, so an allocation seen here comes from stepping the world.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) w.Frame(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, w.RoutineCount);
        Assert.Equal(new[] { "still running" }, h.Journal);
    }

    [Fact]
    public void A_wait_of_seconds_resumes_on_the_first_frame_at_or_after_its_time()
    {
        var resumed = new List<double>();
        IEnumerator Body(RoutineHost h)
        {
            yield return Wait.Seconds(0.25f);
            resumed.Add(h.World.Time.Clock);
        }
        var (w, _) = Running(Body); // started at 0.02
        // Due at 0.02 + 0.25 = 0.27; the frames end at 0.12, 0.22 and 0.32, so the wait resumes at
        // 0.32 and not early at 0.22.
        w.Advance(0.5f, 0.1f);
        Assert.Single(resumed);
        Assert.Equal(0.32, resumed[0], 3);
    }

    [Fact]
    public void Stopping_a_routine_ends_it_and_a_failing_routine_is_logged_not_thrown()
    {
        Routine? r = null;
        IEnumerator Failing(RoutineHost h)
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator Body(RoutineHost h)
        {
            r = h.StartRoutine(Ticker(h));
            h.StartRoutine(Failing(h));
            yield break;
        }
        var (w, h) = Running(Body);
        // The frame in Running gave tick0; this one gives tick1 and makes Failing throw, which
        // must not escape from Frame. The five frames after the stop add no tick.
        w.Frame(0.02f);
        h.StopRoutine(r);
        w.Advance(0.1f, 0.02f);
        Assert.True(r!.Finished);
        Assert.Equal(new[] { "tick0", "tick1" }, h.Journal);
        Assert.Contains(w.Log.Lines, l => l.Contains("boom") && l.Contains("host"));
    }

    [Fact]
    public void A_routine_started_on_a_hidden_object_does_not_run()
    {
        var w = Worlds.With(world => world.CreateObject("o").AddComponent<RoutineHost>());
        w.Scenes.LoadNow("s0");
        var h = w.FindFirst<RoutineHost>()!;
        h.Owner.SetShown(false);
        // A routine is still returned, already finished, so a caller can ask about it without a
        // null check.
        var r = h.StartRoutine(Ticker(h));
        Assert.True(r.Finished);
        Assert.Empty(h.Journal);
    }
}
