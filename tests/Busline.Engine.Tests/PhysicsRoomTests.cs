using System.Numerics;
using Busline.Engine;
using Xunit;

namespace Busline.Engine.Tests.PhysicsChecks;

public class PhysicsRoomTests
{
    sealed class Touches : Component, ICollisionReceiver
    {
        public int Count;
        public void OnCollision(Collision c) => Count++;
    }

    static Rigidbody Stone(World w, Vector3 at)
    {
        var rb = Scene.Ball(w, at, "stone", 0.4f);
        rb.Owner.AddComponent<Touches>();
        return rb;
    }

    // a town's worth of kerbs and a terrain mesh; a first stone lands (the library's once-per-world set-up of its
    // first contacts), then stones fall on kerbs and terrain triangles nothing has touched yet, and on each other
    [Fact]
    public void Stones_meeting_untouched_ground_and_each_other_allocate_nothing()
    {
        var w = new World();
        var terrain = w.CreateObject("terrain");
        terrain.Tag = "ground";
        terrain.AddComponent<MeshCollider>().Mesh = Scene.Grid(40);
        for (int i = 0; i < 900; i++)
        {
            var kerb = w.CreateObject("kerb");
            kerb.Transform.Position = new Vector3(-300f + i % 60 * 8f, 0.25f, 40f + i / 60 * 8f);
            kerb.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 0.5f);
        }
        var first = new[] { Stone(w, new Vector3(-15, 1f, -15)), Stone(w, new Vector3(-15.1f, 2f, -15)), Stone(w, new Vector3(-100f, 1.5f, 40f)) };
        // the others fall from high up, well after the first ones have settled
        var later = new[]
        {
            Stone(w, new Vector3(0, 25f, 0)), Stone(w, new Vector3(6, 27f, -4)), Stone(w, new Vector3(-300f, 26f, 40f)),
            Stone(w, new Vector3(-292f, 26f, 48f)), Stone(w, new Vector3(8, 25f, 8)), Stone(w, new Vector3(8.1f, 26.2f, 8)),
            Stone(w, new Vector3(8, 27.4f, 8.1f)),
        };
        // as a scene load and its briefing leave it: statics and bodies made, the clock standing for a frame
        w.Physics.PrepareStatics();
        Assert.True(w.Physics.BodyCount > 900);
        w.Time.TimeScale = 0f;
        w.Frame(1 / 60f);
        w.Time.TimeScale = 1f;
        w.Advance(1.5f, 1 / 60f);
        foreach (var s in first) Assert.True(s.Owner.GetComponent<Touches>()!.Count > 0, "a first stone touched nothing");
        foreach (var s in later) Assert.Equal(0, s.Owner.GetComponent<Touches>()!.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Advance(3f, 1 / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        foreach (var s in later)
        {
            Assert.True(s.Owner.GetComponent<Touches>()!.Count > 0, $"the stone now at {s.Transform.Position} touched nothing");
            Assert.InRange(s.Transform.Position.Y, 0f, 2f);
        }
        // without room given ahead every first touch grows a contact set (about 2.9 KB here), and the first steps in
        // which more contacts break than ever before grow the library's bag of them (88 B and up)
        Assert.Equal(0, bytes);
    }
}

public class ParkedBodyTests
{
    // a ground, a ball that has landed already (the library's first-contact set-up), and a hidden ball over the ground
    static (World W, Rigidbody Hidden) Drop(bool prepared)
    {
        var w = new World();
        Scene.Ground(w, 60f);
        Scene.Ball(w, new Vector3(10, 1f, 0));
        var hidden = Scene.Ball(w, new Vector3(0, 4f, 0), "stone");
        hidden.Owner.SetShown(false);
        if (prepared) w.Physics.PrepareStatics(); // what a scene load does
        w.Advance(1f, 1 / 60f);
        return (w, hidden);
    }

    [Fact]
    public void A_hidden_body_shown_later_and_one_back_from_a_stay_out_fall_as_a_fresh_body_does_and_allocate_nothing()
    {
        var (w, ball) = Drop(prepared: true);
        var (fresh, freshBall) = Drop(prepared: false);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ball.Owner.SetShown(true);
        w.Advance(0.5f, 1 / 60f);
        long shownBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        freshBall.Owner.SetShown(true);
        fresh.Advance(0.5f, 1 / 60f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 3.9f); // falling
        Assert.Equal(freshBall.Transform.Position, ball.Transform.Position);
        Assert.Equal(freshBall.Velocity, ball.Velocity);

        // out of the simulation where it is, lifted, and back: it falls from there again, as it did the first time
        foreach (var (world, rb) in new[] { (w, ball), (fresh, freshBall) })
        {
            world.Advance(1.5f, 1 / 60f);
            Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f); // landed
            rb.Enabled = false;
            world.Advance(0.2f, 1 / 60f);
            rb.Transform.Position = new Vector3(0, 4f, 0);
        }
        before = GC.GetAllocatedBytesForCurrentThread();
        ball.Enabled = true;
        w.Advance(0.5f, 1 / 60f);
        long backBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        freshBall.Enabled = true;
        fresh.Advance(0.5f, 1 / 60f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 3.9f);
        Assert.Equal(freshBall.Transform.Position, ball.Transform.Position);

        // a body made anew costs about 2 KB; coming back after rolling, its collider reads a rounding off the pose it was
        // built at and is still the shape made before (rebuilt, it cost 208 B)
        Assert.Equal(0, shownBytes);
        Assert.Equal(0, backBytes);
    }
}

public class ShownLaterTests
{
    sealed class Ticker : Component, IEveryFrame, IEveryPhysicsStep
    {
        public int Frames, Steps;
        public void EveryFrame() => Frames++;
        public void EveryPhysicsStep() => Steps++;
    }

    // the moment lists stand exactly full after the load (64 shown tickers); a stone hidden in the scene is let go
    // mid-drive, with its ticker and its body
    [Fact]
    public void An_object_hidden_in_a_loaded_scene_and_shown_later_joins_the_frame_without_allocating()
    {
        var w = new World();
        Ticker? late = null;
        Rigidbody? stone = null;
        w.Scenes.Add("road", world =>
        {
            Scene.Ground(world, 60f);
            Scene.Ball(world, new Vector3(10, 1f, 0)); // lands first: the world's first contact
            for (int i = 0; i < 64; i++) world.CreateObject("t" + i).AddComponent<Ticker>();
            var s = Scene.Ball(world, new Vector3(0, 3f, 0), "stone");
            late = s.Owner.AddComponent<Ticker>();
            s.Owner.SetShown(false);
            stone = s;
        });
        w.Scenes.LoadNow("road");
        w.Advance(1f, 1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        stone!.Owner.SetShown(true);
        w.Advance(1f, 1 / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(late!.Frames > 50 && late.Steps > 40, $"the shown ticker ran {late.Frames} frames, {late.Steps} steps");
        Assert.InRange(stone.Transform.Position.Y, 0.4f, 2.9f); // fell
        Assert.Equal(0, bytes);
    }
}

public class PhysicsFirstTimeTests
{
    // the physics library grows its per-step bags and search queues the first time a step needs more than ever before;
    // each case is one such first time in the middle of a drive, set up the way a scene load and its briefing leave it
    public static TheoryData<string> FirstTimes => new() { "contacts break at once", "shapes move at once", "moving bodies part" };

    [Theory]
    [MemberData(nameof(FirstTimes))]
    public void A_first_time_in_the_middle_of_a_drive_allocates_nothing(string moment)
    {
        long bytes = -1;
        string happened = "";
        // on a thread of its own, as the stepping thread of a fresh process: what the library keeps per thread starts empty
        var t = new Thread(() => (bytes, happened) = Run(moment));
        t.Start();
        t.Join();
        Assert.True(happened.Length == 0, happened);
        Assert.Equal(0, bytes);
    }

    static (long Bytes, string Failure) Run(string moment)
    {
        var w = new World();
        var terrain = w.CreateObject("terrain");
        terrain.AddComponent<MeshCollider>().Mesh = Scene.Grid(30);
        Scene.Ball(w, new Vector3(12, 0.6f, 12)); // the world's first contact, before the moment
        var bodies = new List<Rigidbody>();
        switch (moment)
        {
            case "contacts break at once":
                // a wide box on many triangles, lifted off them all in one step
                var slab = w.CreateObject("slab");
                slab.Transform.Position = new Vector3(0, 0.6f, 0);
                slab.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
                bodies.Add(slab.AddComponent<Rigidbody>());
                bodies[0].Mass = 200f;
                break;
            case "shapes move at once":
                // forty stones let go together
                for (int i = 0; i < 40; i++) bodies.Add(Scene.Ball(w, new Vector3(-12f + i % 8 * 3f, 6f, -12f + i / 8 * 3f), "stone", 0.4f));
                foreach (var b in bodies) b.IsKinematic = true;
                break;
            default:
                // a ball resting on another, lifted away: their island splits in two
                bodies.Add(Scene.Ball(w, new Vector3(0, 0.5f, 0)));
                bodies.Add(Scene.Ball(w, new Vector3(0, 1.5f, 0)));
                break;
        }
        w.Physics.PrepareStatics();
        w.Time.TimeScale = 0f;
        w.Frame(1 / 60f);
        w.Time.TimeScale = 1f;
        w.Advance(1.5f, 1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        switch (moment)
        {
            case "contacts break at once": bodies[0].Transform.Position = new Vector3(0, 3f, 0); break;
            case "shapes move at once": foreach (var b in bodies) b.IsKinematic = false; break;
            default: bodies[1].Transform.Position = new Vector3(6f, 3f, 0); break;
        }
        w.Advance(1f, 1 / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        string failure = moment switch
        {
            "contacts break at once" => bodies[0].Transform.Position.Y is > 0.4f and < 2.9f ? "" : $"the slab is at {bodies[0].Transform.Position}",
            "shapes move at once" => bodies.TrueForAll(b => b.Transform.Position.Y < 5f) ? "" : "a stone did not fall",
            _ => bodies[1].Transform.Position.Y < 2.9f && bodies[0].Transform.Position.Y is > 0.4f and < 0.6f ? "" : "the balls did not part",
        };
        return (bytes, failure);
    }
}

public class PhysicsFirstInProcessTests
{
    // a copy of the engine and the physics library of their own: a process in which nothing has been used yet
    sealed class FreshProcess : System.Runtime.Loader.AssemblyLoadContext
    {
        readonly string dir = Path.GetDirectoryName(typeof(World).Assembly.Location)!;
        public FreshProcess() : base(isCollectible: true) { }
        protected override System.Reflection.Assembly? Load(System.Reflection.AssemblyName name) =>
            name.Name is "Jitter2" or "Busline.Engine" or "Busline.Engine.Tests" ? LoadFromAssemblyPath(Path.Combine(dir, name.Name + ".dll")) : null;
    }

    // the library makes some of its tables once per process, at their first use in a drive: the contact builder's
    // (the first contact) and the shape list's equality comparer (the first body whose shapes are taken off, as when a
    // stone is shown or comes back). Once the world is set up, making them again makes nothing. The first destroy of
    // an object with a wall on it (a barrier taken away) makes nothing either: no comparer for its unparenting, no
    // filters for the frame's tidy-up, no growth of the list of moved walls
    [Fact]
    public void A_set_up_world_has_made_what_the_library_makes_once_per_process_and_a_first_destroy_makes_nothing()
    {
        var fresh = new FreshProcess();
        try
        {
            var copy = fresh.LoadFromAssemblyPath(typeof(FirstInProcess).Assembly.Location).GetType(typeof(FirstInProcess).FullName!)!;
            Assert.NotSame(typeof(World).Assembly, copy.GetMethod(nameof(FirstInProcess.EngineOfThisCopy))!.Invoke(null, null));
            var bytes = (long[])copy.GetMethod(nameof(FirstInProcess.FirstUses))!.Invoke(null, null)!;
            Assert.Equal(new long[] { 0, 0, 0 }, bytes);
        }
        finally { fresh.Unload(); }
    }
}

// run inside a fresh copy of the engine: no test framework here
static class FirstInProcess
{
    public static System.Reflection.Assembly EngineOfThisCopy() => typeof(World).Assembly;

    /// <summary>Bytes made by the contact builder's first use and by the shape comparer's after a world's set-up, and
    /// by the first destroy of an object under another, with a wall on it, in a drive.</summary>
    public static long[] FirstUses()
    {
        var w = new World();
        Scene.Ground(w, 60f);
        Scene.Ball(w, new Vector3(0, 1.2f, 0));
        var road = w.CreateObject("road");
        var barrier = w.CreateObject("barrier");
        barrier.Transform.SetParent(road.Transform);
        barrier.Transform.Position = new Vector3(5, 1, 0);
        barrier.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.5f);
        w.Physics.PrepareStatics(); // what a scene load does
        w.Advance(0.5f, 1 / 60f);
        long start = GC.GetAllocatedBytesForCurrentThread();
        w.Destroy(barrier);
        w.Advance(0.5f, 1 / 60f);
        long destroy = GC.GetAllocatedBytesForCurrentThread() - start;
        if (w.Physics.BodyCount != 2) return new[] { -1L, -1L, -1L };
        long before = GC.GetAllocatedBytesForCurrentThread();
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Jitter2.Collision.CollisionManifold).TypeHandle);
        long contact = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(EqualityComparer<Jitter2.Collision.Shapes.RigidBodyShape>.Default);
        long comparer = GC.GetAllocatedBytesForCurrentThread() - before;
        return new[] { contact, comparer, destroy };
    }
}
