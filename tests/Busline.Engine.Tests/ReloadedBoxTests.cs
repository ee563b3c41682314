using System.Numerics;
using Busline.Engine;
using Busline.Engine.Tests.ReloadedTerrain;

namespace Busline.Engine.Tests.ReloadedBoxes;

/// <summary>A scene reloaded with the same still boxes takes their built bodies over; a box that differs in any way is
/// built anew, and one that is gone leaves nothing behind.</summary>
public class ReloadedBoxTests
{
    // the first scene: a 4 x 2 x 4 box with its top at y = 2, turned 30 degrees, and a second box beside it
    static void Boxes(World w, Vector3 size, float y, float yaw, bool present)
    {
        var town = w.CreateObject("town");
        var other = town.CreateChild("wall");
        other.Transform.Position = new Vector3(20, 1, 0);
        other.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        if (!present) return;
        var go = town.CreateChild("house");
        go.Tag = "house";
        go.Transform.Position = new Vector3(0, y, 0);
        go.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<HitCounter>();
    }

    public static IEnumerable<object[]> Reloads()
    {
        yield return new object[] { "the same box", new Vector3(4, 2, 4), 1f, 30f, true };
        yield return new object[] { "taller", new Vector3(4, 3, 4), 1.5f, 30f, true };
        yield return new object[] { "moved up", new Vector3(4, 2, 4), 2f, 30f, true };
        yield return new object[] { "turned", new Vector3(4, 2, 4), 1f, 75f, true };
        yield return new object[] { "gone", new Vector3(4, 2, 4), 1f, 30f, false };
    }

    [Theory]
    [MemberData(nameof(Reloads))]
    public void Rays_and_collisions_reach_the_new_scenes_box(string _, Vector3 size, float y, float yaw, bool present)
    {
        var w = new World(seed: 1);
        w.Log.Echo = false;
        w.Scenes.Add("a", world => Boxes(world, new Vector3(4, 2, 4), 1f, 30f, true));
        w.Scenes.Add("b", world => Boxes(world, size, y, yaw, present));
        w.Scenes.LoadNow("a");
        w.Frame(0.02f);
        int bodies = w.Physics.BodyCount;
        w.Scenes.LoadNow("b");
        w.Frame(0.02f);
        Assert.Equal(present ? bodies : bodies - 1, w.Physics.BodyCount);

        float top = y + size.Y / 2f;
        // a corner the turn moves: hit only by a box turned as asked
        var probe = Vector3.Transform(new Vector3(1.8f, 0, 1.8f), Transform.FromEuler(0, yaw, 0));
        bool hit = w.Physics.Raycast(new Vector3(probe.X, 10f, probe.Z), -Vector3.UnitY, 20f, out var h);
        if (!present) { Assert.False(hit); return; }
        Assert.True(hit);
        var house = w.Find("house")!;
        Assert.Same(house.GetComponent<BoxCollider>(), h.Collider);
        Assert.Equal(10f - top, h.Distance, 2);
        Assert.True(w.Physics.Raycast(new Vector3(20, 10f, 0), -Vector3.UnitY, 20f, out h));
        Assert.Same(w.Find("wall")!.GetComponent<BoxCollider>(), h.Collider);

        var ball = w.CreateObject("ball");
        ball.Transform.Position = new Vector3(0.3f, top + 2f, 0.2f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>().Mass = 2f;
        w.Advance(2f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, top + 0.4f, top + 0.55f);
        Assert.True(house.GetComponent<HitCounter>()!.Hits > 0);

        // moved by code, the box's body follows the new scene's object
        house.Transform.Position += new Vector3(0, 3f, 0);
        w.Frame(0.02f);
        Assert.True(w.Physics.Raycast(new Vector3(probe.X, 10f, probe.Z), -Vector3.UnitY, 20f, out h));
        Assert.Equal(10f - top - 3f, h.Distance, 2);
    }
}
