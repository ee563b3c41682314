/*
 * Tests two road barriers, stopscript and stopscriptnext, which hold a bus for 10 and 8 seconds
 * and then remove themselves. On a touch by the bus the overlay is hidden and the hold object
 * shown; when the time is up both switch back and the barrier is destroyed. Make builds either
 * kind behind one record, and contacts are sent by hand through Contacts, so the tests control
 * exactly when a touch occurs.
 */
using Busline.Engine;
using Busline.Game.Route;

namespace Busline.Game.Tests.Route;

public class RouteBarrierTests
{
    /// <summary>
    /// Seconds is the hold time of the kind that was built, which lets one test body serve both.
    /// </summary>
    sealed record Barrier(RouteScene S, SceneObject Go, SceneObject Overlay, SceneObject Hold, float Seconds);

    static Barrier Make(bool next, bool holdShownInScene = true)
    {
        var s = new RouteScene();
        var overlay = s.World.CreateObject("overlay");
        var hold = s.World.CreateObject("hold");
        hold.SetShown(holdShownInScene);
        var go = s.World.CreateObject("barrier");
        go.AddComponent<BoxCollider>();
        if (next)
        {
            var b = go.AddComponent<stopscriptnext>();
            b.zorv = overlay; b.t4 = hold;
        }
        else
        {
            var b = go.AddComponent<stopscript>();
            b.zorvcan = overlay; b.t2 = hold;
        }
        // One frame lets the start step run before the test looks: there stopscript hides its hold
        // object, while stopscriptnext leaves it as the scene set it.
        s.World.Frame(0.02f);
        return new Barrier(s, go, overlay, hold, next ? 8f : 10f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Touching_the_barrier_holds_the_bus_then_the_road_clears(bool next)
    {
        var b = Make(next);
        Contacts.CollisionEnter(b.Go, new Collision(b.S.Bus()));
        Assert.False(b.Overlay.ShownSelf);
        Assert.True(b.Hold.ShownSelf);

        // Checks both sides of the limit: for the 10 second barrier, still held at 9.9 s and gone
        // at 10.1 s.
        b.S.Run(b.Seconds - 0.1f, 0.05f);
        Assert.True(b.Go.IsLive());
        Assert.False(b.Overlay.ShownSelf);

        b.S.Run(0.2f, 0.05f);
        Assert.False(b.Go.IsLive());
        Assert.True(b.Overlay.ShownSelf);
        Assert.False(b.Hold.ShownSelf);
    }

    [Fact]
    public void First_barrier_hides_its_hold_object_at_the_start_the_second_leaves_it_as_set()
    {
        Assert.False(Make(next: false).Hold.ShownSelf);
        Assert.True(Make(next: true, holdShownInScene: true).Hold.ShownSelf);
        Assert.False(Make(next: true, holdShownInScene: false).Hold.ShownSelf);
    }

    [Theory]
    [InlineData(false, "Player")]
    [InlineData(true, "passenger")]
    public void Other_bodies_touching_the_barrier_change_nothing(bool next, string tag)
    {
        var b = Make(next);
        bool holdBefore = b.Hold.ShownSelf;
        Contacts.CollisionEnter(b.Go, new Collision(b.S.Collider(tag)));
        b.S.Run(b.Seconds + 1f, 0.05f);
        Assert.True(b.Go.IsLive());
        Assert.True(b.Overlay.ShownSelf);
        Assert.Equal(holdBefore, b.Hold.ShownSelf);
    }

    /// <summary>
    /// The second touch comes 3 s into the hold and does not extend it: 3 + 7.1 = 10.1 s after the
    /// first touch the longer barrier is gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Further_touches_during_the_hold_end_with_the_barrier(bool next)
    {
        var b = Make(next);
        var bus = b.S.Bus();
        Contacts.CollisionEnter(b.Go, new Collision(bus));
        b.S.Run(3f, 0.05f);
        Contacts.CollisionEnter(b.Go, new Collision(bus));
        b.S.Run(b.Seconds - 2.9f, 0.05f);
        Assert.False(b.Go.IsLive());
        Assert.True(b.Overlay.ShownSelf);

        // the second wait belonged to the destroyed barrier: it never shows the overlay again
        b.Overlay.SetShown(false);
        // A wait begun by the second touch would end at 13 s at the latest, well inside these 5
        // extra seconds.
        b.S.Run(5f, 0.05f);
        Assert.False(b.Overlay.ShownSelf);
    }

    /// <summary>
    /// Only scaled time counts: 1 s before the stop and 9.1 s after it make 10.1 s for the longer
    /// barrier, and the 30 s between add nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopped_clock_freezes_the_hold(bool next)
    {
        var b = Make(next);
        Contacts.CollisionEnter(b.Go, new Collision(b.S.Bus()));
        b.S.Run(1f, 0.05f);
        b.S.World.Time.TimeScale = 0f;
        b.S.Run(30f, 0.05f);
        Assert.True(b.Go.IsLive());
        b.S.World.Time.TimeScale = 1f;
        b.S.Run(b.Seconds - 0.9f, 0.05f);
        Assert.False(b.Go.IsLive());
    }
}
