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
        // without room given ahead every first touch grows a contact set (about 2.9 KB here); what is left is the
        // library's own bag of broken contacts, which grows by a few bytes once in a while
        Assert.InRange(bytes, 0, 512);
    }
}
