/*
 * Checks what physics reports once a scene holding a flat terrain mesh has been replaced by
 * another. TwoScenes registers scenes "a" and "b", loads "a" and runs one frame, so the first
 * terrain is in place before a test loads anything itself. A ray, a dropped ball and the body
 * count then show whether hits resolve to the collider and counter of the newly loaded scene
 * rather than those of the scene that went.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Engine.Tests.ReloadedTerrain;

/// <summary>Counts the collisions its object receives.</summary>
sealed class HitCounter : Component, ICollisionReceiver
{
    public int Hits;
    public void OnCollision(Collision c) => Hits++;
}

/// <summary>A scene reloaded with the same terrain mesh takes the built terrain body over; anything else is built anew.</summary>
public class ReloadedTerrainTests
{
    /// <summary>
    /// Builds a flat square of unit cells centred on the origin: Grid(8) has 9 x 9 = 81 vertices,
    /// from -4 to 4 on X and Z, and 8 x 8 x 2 = 128 triangles.
    /// </summary>
    static Mesh Grid(int cells)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(x - cells / 2f, 0f, z - cells / 2f);
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // a and b share a row and c and d lie one row further along Z; with this index
                // order (c - a) x (b - a) points to +Y, and the second triangle winds the same
                // way.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        return new Mesh("grid", v, new Vector3[v.Length], new Vector2[v.Length], idx.ToArray());
    }

    static World TwoScenes(Mesh first, Func<Mesh> second, float secondHeight, bool secondHasTerrain)
    {
        var w = new World(seed: 1);
        w.Log.Echo = false;
        w.Scenes.Add("a", world => Terrain(world, first, 0f));
        // The mesh is asked for inside the builder, so a new grid is made while "b" loads, after
        // "a" has already run.
        w.Scenes.Add("b", world => { if (secondHasTerrain) Terrain(world, second(), secondHeight); });
        w.Scenes.LoadNow("a");
        w.Frame(0.02f);
        return w;
    }

    static void Terrain(World w, Mesh mesh, float height)
    {
        var root = w.CreateObject("town");
        var t = root.CreateChild("terrain");
        t.Tag = "ground";
        t.Transform.Position = new Vector3(0, height, 0);
        t.AddComponent<MeshCollider>().Mesh = mesh;
        t.AddComponent<HitCounter>();
    }

    public static IEnumerable<object[]> Reloads()
    {
        var shared = Grid(8);
        // same mesh, same place: taken over
        yield return new object[] { "same mesh", shared, (Func<Mesh>)(() => shared), 0f, true };
        // same mesh moved up, a new mesh, no terrain at all: built anew or gone
        yield return new object[] { "moved", shared, (Func<Mesh>)(() => shared), 2f, true };
        yield return new object[] { "other mesh", shared, (Func<Mesh>)(() => Grid(8)), 1f, true };
        yield return new object[] { "no terrain", shared, (Func<Mesh>)(() => shared), 0f, false };
    }

    [Theory]
    [MemberData(nameof(Reloads))]
    public void Ray_casts_and_collisions_reach_the_new_scenes_terrain(string _, Mesh first, Func<Mesh> second, float height, bool hasTerrain)
    {
        var w = TwoScenes(first, second, height, hasTerrain);
        // No frame runs between this load and the ray, so the new terrain must be hittable at
        // once.
        w.Scenes.LoadNow("b");

        bool hit = w.Physics.Raycast(new Vector3(0.3f, 10f, 0.2f), -Vector3.UnitY, 20f, out var h);
        if (!hasTerrain) { Assert.False(hit); return; }
        Assert.True(hit);
        var terrain = w.Find("terrain")!;
        Assert.Same(terrain.GetComponent<MeshCollider>(), h.Collider);
        Assert.Equal(10f - height, h.Distance, 2);

        var ball = w.CreateObject("ball");
        // The centre starts 2 above the ground and should settle near height + 0.5, the ball's
        // radius; the range below leaves room for slight sinking.
        ball.Transform.Position = new Vector3(0.3f, height + 2f, 0.2f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        w.Advance(2f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, height + 0.4f, height + 0.55f);
        Assert.True(terrain.GetComponent<HitCounter>()!.Hits > 0);
    }

    [Fact]
    public void Reloading_the_same_scene_twice_keeps_one_terrain_body()
    {
        var shared = Grid(8);
        var w = TwoScenes(shared, () => shared, 0f, true);
        int bodies = w.Physics.BodyCount;
        w.Scenes.LoadNow("a");
        // Loaded twice with no frame between, so a body left behind by either load would show in
        // the count.
        w.Scenes.LoadNow("a");
        w.Frame(0.02f);
        Assert.Equal(bodies, w.Physics.BodyCount);
        Assert.True(w.Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, 10f, out var h));
        Assert.Same(w.Find("terrain")!.GetComponent<MeshCollider>(), h.Collider);

        // moved by code, the taken-over body follows the new scene's object
        w.Find("terrain")!.Transform.Position = new Vector3(0, 3f, 0);
        w.Frame(0.02f);
        Assert.True(w.Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, 10f, out h));
        Assert.Equal(2f, h.Distance, 2);
    }
}
