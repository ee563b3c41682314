/*
 * Follows components through creation, enabling, first frame, disabling and showing again, mostly
 * by reading the hook names that Probe writes in its journal. Scenes are built by a callback that
 * runs no hooks; LoadNow then creates what is shown, and later changes to SetShown or Enabled
 * trigger their hooks at once. The first-frame call is the exception, as it waits for the next
 * Frame. Helper components look for children at creation or switch others off during their own
 * first-frame call.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Records what can be seen from inside OnCreate: whether a child's probe is already there, and
    /// where the object stands.
    /// </summary>
    sealed class ChildLooker : Component
    {
        public Probe? FoundChild;
        public Vector3 PositionAtCreate;
        protected override void OnCreate()
        {
            // Inactive ones are included, so the result depends on whether the child exists and
            // not on whether it is enabled yet.
            FoundChild = FindBelow<Probe>(includeInactive: true);
            PositionAtCreate = Transform.Position;
        }
    }

    [Fact]
    public void A_built_scene_runs_creation_after_the_whole_tree_exists_and_its_fields_are_set()
    {
        var w = Worlds.With(world =>
        {
            var root = world.CreateObject("root");
            var looker = root.AddComponent<ChildLooker>();
            var child = root.CreateChild("child").AddComponent<Probe>();
            child.Setting = 7;            // set after AddComponent, as scene builders do
            // The looker's child may not exist yet at this point, so running OnCreate straight
            // from AddComponent would leave FoundChild null for good.
            Assert.Null(looker.FoundChild); // nothing ran yet
            Assert.Equal(-1, child.SeenAtCreate);
        });
        w.Scenes.LoadNow("s0");
        var l = w.FindFirst<ChildLooker>()!;
        Assert.NotNull(l.FoundChild);
        Assert.Equal(7, l.FoundChild!.SeenAtCreate);
    }

    [Fact]
    public void A_template_copy_is_created_at_its_final_pose_with_its_fields_set()
    {
        var w = Worlds.With(_ => { });
        w.Scenes.LoadNow("s0");
        // Builds at the default pose and sets Setting late, so the checks below hold only if
        // creation waits until the copy has been placed and filled in.
        static SceneObject Template(World world)
        {
            var go = world.CreateObject("bus");
            go.AddComponent<ChildLooker>();
            go.CreateChild("door").AddComponent<Probe>().Setting = 3;
            return go;
        }
        var copy = w.CreateFromTemplate(Template, new Vector3(5, 0, 2), Transform.FromEuler(0, 90, 0));
        var l = copy.GetComponent<ChildLooker>()!;
        // The position was stored in OnCreate, so a copy created first and moved afterwards would
        // show another value here.
        Assert.Equal(new Vector3(5, 0, 2), l.PositionAtCreate);
        Assert.Equal(3, l.FoundChild!.SeenAtCreate);
        var second = w.CreateFromTemplate(Template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(copy, second);
        // Each call runs the template again and leaves a separate object in the world.
        Assert.Equal(2, w.FindAll<ChildLooker>().Count);
    }

    [Fact]
    public void An_object_created_inactive_is_created_on_first_activation_only()
    {
        var journal = new List<string>();
        var w = Worlds.With(world =>
        {
            var panel = world.CreateObject("panel");
            var p = panel.AddComponent<Probe>(); p.Journal = journal; p.Id = "panel";
            var c = panel.CreateChild("button").AddComponent<Probe>(); c.Journal = journal; c.Id = "button";
            // Hidden after its components were added, yet still in the builder, so none of their
            // hooks has run.
            panel.SetShown(false);
        });
        w.Scenes.LoadNow("s0");
        w.Advance(0.1f, 0.05f);
        Assert.Empty(journal);

        var panel = w.FindIncludingInactive("panel")!;
        panel.SetShown(true);
        // Both hooks of the parent run before those of the child, and they run inside SetShown
        // with no frame needed.
        Assert.Equal(new[] { "panel:create", "panel:enable", "button:create", "button:enable" }, journal);

        journal.Clear();
        panel.SetShown(false);
        panel.SetShown(true);
        // Hiding and showing again repeats enable and disable but not create.
        Assert.Equal(new[] { "panel:disable", "button:disable", "panel:enable", "button:enable" }, journal);
    }

    [Fact]
    public void A_disabled_component_is_created_but_not_enabled_nor_started()
    {
        var journal = new List<string>();
        var w = Worlds.With(world =>
        {
            var p = world.CreateObject("o").AddComponent<Probe>();
            p.Journal = journal;
            p.Enabled = false;
        });
        w.Scenes.LoadNow("s0");
        w.Advance(0.1f, 0.05f);
        Assert.Equal(new[] { "p:create" }, journal);

        // The probe is disabled, so a find without includeInactive would not return it.
        var probe = w.FindAll<Probe>(includeInactive: true)[0];
        probe.Enabled = true;
        w.Frame(0.05f);
        probe.Enabled = false;
        w.Frame(0.05f);
        probe.Enabled = true;
        w.Frame(0.05f);
        Assert.Equal(1, journal.Count(j => j == "p:start"));
        Assert.Equal(2, journal.Count(j => j == "p:enable"));
        Assert.Equal(1, journal.Count(j => j == "p:disable"));
        // Of the three frames since it was first enabled, the middle one fell while it was
        // disabled, leaving two updates.
        Assert.Equal(2, journal.Count(j => j == "p:update")); // none while disabled
    }

    [Fact]
    public void Start_waits_until_the_object_is_shown_and_runs_once()
    {
        var w = Worlds.With(world =>
        {
            var o = world.CreateObject("o");
            o.AddComponent<Probe>();
            o.SetShown(false);
        });
        w.Scenes.LoadNow("s0");
        var o = w.FindIncludingInactive("o")!;
        var p = o.GetComponent<Probe>()!;
        w.Frame(0.05f);
        o.SetShown(true);
        // Showing the object creates and enables the probe at once, but the first-frame call waits
        // for the next frame.
        Assert.DoesNotContain("p:start", p.Journal);
        w.Frame(0.05f);
        o.SetShown(false);
        w.Frame(0.05f);
        o.SetShown(true);
        w.Frame(0.05f);
        // The object was shown twice with frames after both, so a repeated start would count 2.
        Assert.Equal(1, p.Journal.Count(j => j == "p:start"));
        Assert.Equal(1, p.Journal.Count(j => j == "p:create"));
    }

    [Fact]
    public void A_component_added_at_run_time_starts_on_the_next_frame()
    {
        var w = Worlds.With(world => world.CreateObject("o"));
        w.Scenes.LoadNow("s0");
        w.Frame(0.02f);
        var p = w.Find("o")!.AddComponent<Probe>();
        // On a shown object in a loaded scene, AddComponent runs create and enable before it
        // returns.
        Assert.Equal(new[] { "p:create", "p:enable" }, p.Journal);
        w.Frame(0.02f);
        // The 0.02 s frame holds one physics step, which is why "fixed" appears once, between
        // start and update.
        Assert.Equal(new[] { "p:create", "p:enable", "p:start", "p:fixed", "p:update", "p:late" }, p.Journal);
    }

    [Fact]
    public void A_component_added_to_a_hidden_object_waits_for_it_to_be_shown()
    {
        var w = Worlds.With(world => world.CreateObject("o"));
        w.Scenes.LoadNow("s0");
        var o = w.Find("o")!;
        o.SetShown(false);
        // The same call as on a shown object, but creation is put off until SetShown(true).
        var p = o.AddComponent<Probe>();
        w.Frame(0.02f);
        Assert.Empty(p.Journal);
        o.SetShown(true);
        Assert.Equal(new[] { "p:create", "p:enable" }, p.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_every_live_child_component_and_its_frame_calls()
    {
        var w = Worlds.With(world =>
        {
            var root = world.CreateObject("root");
            // The probe sits two levels below the root, so hiding must pass through an object that
            // has no components.
            root.CreateChild("a").CreateChild("b").AddComponent<Probe>();
        });
        w.Scenes.LoadNow("s0");
        w.Frame(0.02f);
        var p = w.FindFirst<Probe>()!;
        var root = w.Find("root")!;
        root.SetShown(false);
        Assert.False(p.Owner.IsShown);
        // Hiding the root leaves the child's own flag alone; IsShown also takes the parents into
        // account.
        Assert.True(p.Owner.ShownSelf);
        Assert.Equal("p:disable", p.Journal[^1]);
        p.Journal.Clear();
        w.Frame(0.02f);
        Assert.Empty(p.Journal);
        Assert.Null(w.FindFirst<Probe>());
        Assert.Single(w.FindAll<Probe>(includeInactive: true));
    }

    [Fact]
    public void Contact_calls_reach_only_live_components()
    {
        var w = Worlds.With(world =>
        {
            world.CreateObject("volume").AddComponent<Probe>();
            world.CreateObject("bus").AddComponent<TestCollider>();
        });
        w.Scenes.LoadNow("s0");
        w.Frame(0.02f);
        var p = w.FindFirst<Probe>()!;
        var bus = w.FindFirst<TestCollider>()!;
        // Contacts is called directly, so no physics has to bring the two together. Of three
        // calls, the first finds the probe live, the second finds it disabled and the third finds
        // its object hidden, so one entry is expected.
        Contacts.TriggerEnter(p.Owner, bus);
        p.Enabled = false;
        Contacts.TriggerEnter(p.Owner, bus);
        p.Enabled = true;
        p.Owner.SetShown(false);
        Contacts.TriggerEnter(p.Owner, bus);
        Assert.Equal(1, p.Journal.Count(j => j == "p:trigger"));
    }

    /// <summary>
    /// Hides an object or disables a component from its own first-frame call; a field left null is
    /// skipped.
    /// </summary>
    sealed class Hider : Component
    {
        public SceneObject? Hide;
        public Component? Disable;
        protected override void BeforeFirstFrame()
        {
            Hide?.SetShown(false);
            if (Disable is not null) Disable.Enabled = false;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_hidden_or_disabled_by_an_earlier_first_frame_call_starts_when_it_is_back(bool hideObject)
    {
        var w = Worlds.With(world =>
        {
            // The controller is created before the timer, so its first-frame call comes first and
            // stops the probe while the probe's own call is still due in that frame.
            var hider = world.CreateObject("controller").AddComponent<Hider>();
            var timer = world.CreateObject("timer");
            var p = timer.AddComponent<Probe>();
            if (hideObject) hider.Hide = timer; else hider.Disable = p;
        });
        w.Scenes.LoadNow("s0");
        // By now the probe is loaded but no frame has run, so it has not been switched off yet.
        var probe = w.FindAll<Probe>(includeInactive: true)[0];
        w.Advance(0.1f, 0.02f);
        Assert.DoesNotContain("p:start", probe.Journal);
        Assert.DoesNotContain("p:update", probe.Journal);

        if (hideObject) probe.Owner.SetShown(true); else probe.Enabled = true;
        w.Frame(0.02f);
        Assert.Equal(1, probe.Journal.Count(j => j == "p:start"));
        // Ending on "late" shows that the frame which starts the probe also gives it the ordinary
        // frame calls.
        Assert.Equal("p:late", probe.Journal[^1]);
    }
}
