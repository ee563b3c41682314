/*
 * Tests scene loading and destruction, both of which wait for the end of the frame when asked for
 * through Load and Destroy. Worlds.With registers its builders as "s0" and "s1" in order, LoadNow
 * brings the first one up, and the tests then step frames. Where the state between request and
 * effect matters, Update and EndFrame are called separately in place of Frame, and a Probe's
 * journal shows which lifecycle calls were made and in what order.
 */
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Keeps its own object across loads and starts a routine as it is created. Creations would
    /// rise if a load created the survivor again, and Ticks shows whether its routine is still
    /// being resumed.
    /// </summary>
    sealed class Music : Component
    {
        public int Creations, Ticks;
        protected override void OnCreate()
        {
            Creations++;
            World.Scenes.KeepAcrossLoads(Owner);
            StartRoutine(Tick());
        }
        System.Collections.IEnumerator Tick() { while (true) { yield return null; Ticks++; } }
    }

    sealed class Loader : Component, IEveryFrame
    {
        public string Target = "";
        public void EveryFrame()
        {
            // Tied to one frame number, so the request falls in the second frame, the one the test
            // splits into Update and EndFrame.
            if (World.Time.Frames == 2) World.Scenes.Load(Target);
        }
    }

    [Fact]
    public void A_load_asked_for_in_a_frame_happens_after_it_and_keeps_only_survivors()
    {
        var w = Worlds.With(
            world =>
            {
                world.CreateObject("music").AddComponent<Music>();
                var holder = world.CreateObject("holder");
                holder.CreateChild("kept child").AddComponent<Plain>();
                // The child alone is kept, not its parent: after the load "kept child" must be
                // found while "holder" is gone, so survival does not depend on the parent staying.
                world.Scenes.KeepAcrossLoads(holder.Transform.GetChild(0).Owner);
                world.CreateObject("old").AddComponent<Probe>();
                world.CreateObject("loader").AddComponent<Loader>().Target = "s1";
            },
            world => world.CreateObject("new").AddComponent<Probe>().Id = "new");
        w.Scenes.LoadNow("s0");
        var old = w.FindFirst<Probe>()!;
        var music = w.FindFirst<Music>()!;
        w.Frame(0.02f);
        w.Update(0.02f);
        // asked for, not yet done: the old scene still answers
        Assert.True(w.Scenes.LoadPending);
        Assert.Equal("s0", w.Scenes.ActiveName);
        Assert.NotNull(w.Find("old"));
        w.EndFrame();

        Assert.Equal("s1", w.Scenes.ActiveName);
        Assert.Equal(1, w.Scenes.ActiveBuildIndex);
        Assert.False(old.IsLive());
        // The last journal entry shows that the old probe was told of its destruction, not merely
        // dropped from the world's lists.
        Assert.Equal("p:destroy", old.Journal[^1]);
        Assert.Null(w.Find("old"));
        Assert.Null(w.Find("holder"));
        Assert.NotNull(w.Find("kept child"));
        Assert.NotNull(w.Find("new"));
        Assert.True(music.IsLive());
        int ticks = music.Ticks;
        w.Advance(0.1f, 0.02f);
        Assert.True(music.Ticks > ticks);  // its routine goes on
        Assert.Equal(1, music.Creations);

        // loading the first scene again makes a second copy; the old one is still kept
        w.Scenes.Load("s0");
        // The new copy of Music keeps itself just as the first did, and nothing merges the two,
        // hence a count of 2.
        w.Frame(0.02f);
        Assert.True(music.IsLive());
        Assert.Equal(2, w.FindAll<Music>().Count);
    }

    [Theory]
    [InlineData("Bus")]          // names are exact, case included
    [InlineData("")]
    [InlineData("nowhere")]
    public void An_unknown_scene_name_is_logged_and_the_scene_stays(string name)
    {
        var w = Worlds.With(world => world.CreateObject("here"), _ => { });
        w.Scenes.LoadNow("s0");
        Assert.False(w.Scenes.Load(name));
        w.Frame(0.02f);
        Assert.Equal("s0", w.Scenes.ActiveName);
        Assert.NotNull(w.Find("here"));
        // The whole line is compared, so changing the wording of this log message breaks the test.
        Assert.Contains($"scene \"{name}\" is not in the build list; staying in \"s0\"", w.Log.Lines);
    }

    /// <summary>
    /// Two scenes are registered, so 0 and 1 are valid; the cases are one below the range, one past
    /// its end and the largest int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void An_unknown_build_index_is_logged_and_the_scene_stays(int index)
    {
        var w = Worlds.With(world => world.CreateObject("here"), _ => { });
        w.Scenes.LoadNow(0);
        Assert.False(w.Scenes.Load(index));
        w.Frame(0.02f);
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);
        Assert.NotNull(w.Find("here"));
        Assert.Contains(w.Log.Lines, l => l.Contains($"scene index {index} is not in the build list"));
    }

    [Fact]
    public void An_unknown_name_after_a_good_request_leaves_the_good_one_pending()
    {
        var w = Worlds.With(_ => { }, world => world.CreateObject("second"));
        w.Scenes.LoadNow("s0");
        w.Scenes.Load("s1");
        // The refused request must not overwrite or clear the pending "s1", which the next frame
        // then loads.
        w.Scenes.Load("typo");
        w.Frame(0.02f);
        Assert.Equal("s1", w.Scenes.ActiveName);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_then_tests_false_everywhere()
    {
        var w = Worlds.With(world =>
        {
            var bus = world.CreateObject("bus");
            bus.Tag = "Player";
            bus.CreateChild("wheel").AddComponent<Probe>();
        });
        w.Scenes.LoadNow("s0");
        var bus = w.FirstTagged("Player")!;
        var wheel = w.FindFirst<Probe>()!;
        // Update without EndFrame leaves the world inside a frame, so the asserts after the two
        // Destroy calls see the bus still live and still found by its tag, with just
        // DestroyRequested set.
        w.Update(0.02f);
        w.Destroy(bus);
        w.Destroy(bus); // twice is harmless
        Assert.True(bus.IsLive());
        Assert.True(bus.DestroyRequested);
        Assert.Same(bus, w.FirstTagged("Player"));
        w.EndFrame();

        Assert.False(bus.IsLive());
        Assert.False(bus.IsLive());
        Assert.False(wheel.IsLive());
        Assert.False(wheel.Owner.IsLive());
        Assert.False(wheel.Transform.IsLive());
        Assert.Null(w.FirstTagged("Player"));
        Assert.Null(w.FindFirst<Probe>());
        Assert.Null(w.Find("wheel"));
        Assert.DoesNotContain(bus, w.Objects);
        // Destroying the bus reaches the probe on its child: disable comes before destroy, and
        // each appears once although the bus was destroyed twice.
        Assert.Equal(new[] { "p:create", "p:enable", "p:start", "p:fixed", "p:update", "p:late", "p:disable", "p:destroy" }, wheel.Journal);
        w.Destroy(bus); // destroying the dead is harmless too
        w.Frame(0.02f);
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object()
    {
        var w = Worlds.With(world => { var o = world.CreateObject("o"); o.AddComponent<Probe>(); o.AddComponent<Plain>(); });
        w.Scenes.LoadNow("s0");
        var p = w.FindFirst<Probe>()!;
        w.Destroy(p);
        // A component's destroy is deferred like an object's: it stays live until the frame below
        // has ended.
        Assert.True(p.IsLive());
        w.Frame(0.02f);
        Assert.False(p.IsLive());
        Assert.True(p.Owner.IsLive());
        Assert.Null(p.Owner.GetComponent<Probe>());
        Assert.NotNull(p.Owner.GetComponent<Plain>());
        Assert.Equal("p:destroy", p.Journal[^1]);
    }

    sealed class Part : Component { }

    // something destroyed while driving (a barrier, a part of a body) is taken out of its parent and its object by
    // reference: the first such destroy of a run makes nothing, and the others keep their order
    [Fact]
    public void Destroying_a_child_object_or_a_component_mid_run_makes_nothing()
    {
        var w = Worlds.With(world =>
        {
            world.CreateObject("first to go");
            var parent = world.CreateObject("parent");
            foreach (var name in new[] { "a", "b", "c" }) parent.CreateChild(name);
            var o = world.CreateObject("o");
            o.AddComponent<Part>();
            o.AddComponent<Plain>();
        });
        w.Scenes.LoadNow("s0");
        w.Frame(0.02f);
        w.Destroy(w.Find("first to go")!); // a root with nothing below: the end of the frame's own first run
        w.Frame(0.02f);
        var parent = w.Find("parent")!;
        var o = w.Find("o")!;
        var part = o.GetComponent<Part>()!;
        // Find and Destroy are called inside the measured stretch, so they must allocate nothing
        // either; the second frame would reveal clean-up that allocates one frame late.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Destroy(w.Find("b")!);
        w.Destroy(part);
        w.Frame(0.02f);
        w.Frame(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Select allocates, so the order of the children is read after the measurement.
        Assert.Equal(new[] { "a", "c" }, parent.Transform.Children.Select(t => t.Owner.Name));
        Assert.Null(o.GetComponent<Part>());
        Assert.NotNull(o.GetComponent<Plain>());
    }

    [Fact]
    public void A_destroy_asked_for_before_a_load_in_the_same_call_still_happens_to_a_survivor()
    {
        var w = Worlds.With(world => world.CreateObject("keeper"), _ => { });
        w.Scenes.LoadNow("s0");
        var keeper = w.Find("keeper")!;
        w.Scenes.KeepAcrossLoads(keeper);
        // The object is both kept and marked for destruction. Keeping it carries it through the
        // load but must not cancel the request, which the next frame carries out.
        w.Destroy(keeper);
        w.Scenes.LoadNow("s1"); // a host or test loading at once, outside a frame
        w.Frame(0.02f);
        Assert.False(keeper.IsLive());
    }
}
