/*
 * Checks which objects and components the look-ups return when some are hidden, disabled or nested
 * under a hidden parent. Two tests share the scene built and loaded by Scene: one reads it as
 * loaded, the other changes visibility and tags between calls and expects each answer to follow.
 * The last test builds its own bus hierarchy and searches down and up from objects in it.
 */
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class FindTests
{
    /// <summary>
    /// Four objects carry the tag but two count as shown, the second camera and "last"; the tests
    /// rely on this creation order.
    /// </summary>
    static World Scene()
    {
        var w = Worlds.With(world =>
        {
            var hidden = world.CreateObject("camera");
            hidden.Tag = "MainCamera";
            hidden.AddComponent<Probe>().Id = "hidden";
            hidden.SetShown(false);

            var first = world.CreateObject("camera");
            first.Tag = "MainCamera";
            // The disabled probe is added before the enabled one, so a find that ignored Enabled
            // would return "off" first.
            var off = first.AddComponent<Probe>(); off.Id = "off"; off.Enabled = false;
            first.AddComponent<Probe>().Id = "on";

            // The child is not hidden itself; it drops out of the finds because its parent is.
            var parent = world.CreateObject("rig");
            parent.SetShown(false);
            var child = parent.CreateChild("camera");
            child.Tag = "MainCamera";
            child.AddComponent<Probe>().Id = "under hidden";

            world.CreateObject("last").Tag = "MainCamera";
        });
        w.Scenes.LoadNow("s0");
        return w;
    }

    [Fact]
    public void Finds_by_tag_type_and_name_see_only_what_is_shown_in_creation_order()
    {
        var w = Scene();
        Assert.Equal("on", w.FindFirst<Probe>()!.Id);
        Assert.Equal(new[] { "camera", "last" }, w.AllTagged("MainCamera").Select(o => o.Name));
        Assert.Same(w.AllTagged("MainCamera")[0], w.FirstTagged("MainCamera"));
        Assert.Same(w.FirstTagged("MainCamera"), w.Find("camera"));
        Assert.Equal(new[] { "on" }, w.FindAll<Probe>().Select(p => p.Id));
        Assert.Equal(new[] { "hidden", "off", "on", "under hidden" }, w.FindAll<Probe>(includeInactive: true).Select(p => p.Id));
        Assert.Null(w.FirstTagged("maincamera")); // exact, case included
        Assert.Null(w.FirstTagged("Player"));
        Assert.Equal("camera", w.FindIncludingInactive("camera")!.Name);
        Assert.False(w.FindIncludingInactive("camera")!.ShownSelf);
    }

    [Fact]
    public void Finds_follow_showing_hiding_and_retagging_at_each_call()
    {
        var w = Scene();
        var rig = w.FindIncludingInactive("rig")!;
        var first = w.FirstTagged("MainCamera")!;
        first.SetShown(false);
        Assert.Equal("last", w.FirstTagged("MainCamera")!.Name);
        rig.SetShown(true);
        // The rig's child was created before "last", so showing the rig puts it in front.
        Assert.Equal("rig", w.FirstTagged("MainCamera")!.Transform.Parent!.Owner.Name);
        Assert.Equal("under hidden", w.FindFirst<Probe>()!.Id);

        // retagging keeps creation order: the hidden first camera comes back first
        first.SetShown(true);
        // A list kept in tagging order would now put this object last.
        first.Tag = "";
        first.Tag = "MainCamera";
        Assert.Same(first, w.FirstTagged("MainCamera"));
    }

    [Fact]
    public void Component_look_ups_on_an_object_and_its_family()
    {
        var w = Worlds.With(world =>
        {
            var bus = world.CreateObject("bus");
            bus.AddComponent<Plain>();
            var body = bus.CreateChild("body");
            var door = body.CreateChild("door");
            door.AddComponent<Probe>();
            door.SetShown(false);
        });
        w.Scenes.LoadNow("s0");
        var bus = w.Find("bus")!;
        // The one probe below the bus sits on the hidden door, so the default search finds
        // nothing.
        Assert.Null(bus.FindBelow<Probe>());
        var probe = bus.FindBelow<Probe>(includeInactive: true)!;
        Assert.NotNull(probe);
        Assert.Same(bus.GetComponent<Plain>(), probe.FindAbove<Plain>());
        Assert.Null(bus.GetComponent<Probe>());
        Assert.Equal("bus/body/door", probe.Owner.Path);
        // The bare name reaches a grandchild, with no "body/" in front.
        Assert.Same(probe.Transform, bus.Transform.Find("door"));
    }
}
