using System.Numerics;
using Busline.Engine;
using Busline.Game.Effects;
using Busline.Game.Parking;
using Busline.Game.Scenes;
using Busline.Game.Settings;
using Busline.Game.Tests.Driving;

namespace Busline.Game.Tests.Effects;

public class PavedGroundTests
{
    // a road along z at x = 0, 8 m wide, a diagonal road, and a yard
    static PavedGround Town()
    {
        var g = new PavedGround();
        g.AddStrip(new List<Vector3> { new(0, 0, -100), new(0, 0, 0), new(0, 0, 100) }, 8f);
        g.AddStrip(new List<Vector3> { new(50, 0, 0), new(90, 0, 40) }, 6f);
        g.AddArea(new Vector3(-60, 0, 60), new Vector3(20, 0, 10));
        g.Build();
        return g;
    }

    [Theory]
    [InlineData(0f, 50f, true)]      // on the road
    [InlineData(3.9f, -99f, true)]   // at its edge
    [InlineData(4.5f, 10f, false)]   // just off it
    [InlineData(70f, 20f, true)]     // on the diagonal road, away from its cells' corners
    [InlineData(70f, 26f, false)]    // beside it
    [InlineData(-51f, 64f, true)]    // in the yard
    [InlineData(-51f, 66f, false)]   // past its edge
    [InlineData(0f, 130f, false)]    // past the road's end
    [InlineData(900f, 900f, false)]  // far outside everything
    public void Paved_ground_is_the_roads_and_areas_only(float x, float z, bool paved)
    {
        Assert.Equal(paved, Town().IsPaved(x, z));
    }

    [Fact]
    public void A_margin_reaches_past_the_edge_but_no_further_than_its_limit()
    {
        var g = Town();
        Assert.True(g.IsPaved(4.5f, 10f, margin: 1f));
        Assert.False(g.IsPaved(8f, 10f, margin: 50f));
        Assert.False(g.IsPaved(float.NaN, 0f));
        Assert.False(new PavedGround().IsPaved(0f, 0f));
    }
}

public class DustBurstTests
{
    // a native build sets a class's statics up at their first use: a burst recipe kept in statics made 40 B at the first
    // puff of a drive there (a test host, compiled as it runs, has set them up long before)
    [Fact]
    public void The_burst_recipes_keep_nothing_in_statics_and_keep_their_colours()
    {
        var kept = typeof(Bursts).GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .Where(f => !f.IsLiteral).Select(f => f.Name);
        Assert.Empty(kept);
        Assert.Equal(Color.Lerp(Busline.Game.Content.Palette.Dirt, Busline.Game.Content.Palette.Sand, 0.4f).WithAlpha(0.5f), Bursts.Wheel(8f, Vector3.Zero).Color);
        Assert.Equal(Color.Lerp(Busline.Game.Content.Palette.Rock, Busline.Game.Content.Palette.Sand, 0.5f).WithAlpha(0.6f), Bursts.Landing(6f).Color);
        Assert.Equal(new Color(1f, 0.86f, 0.5f, 1f), Bursts.Sparks(8f, Vector3.Zero).Color);
    }

    [Fact]
    public void Bursts_grow_with_the_strength_of_the_moment()
    {
        float[] speeds = { 1f, 2f, 4f, 8f, 14f, 30f };
        var kinds = new (string name, Func<float, ParticleBurst> make, float from)[]
        {
            ("impact dust", s => Bursts.ImpactDust(s, Vector3.Zero), Bursts.DustFrom),
            ("sparks", s => Bursts.Sparks(s, Vector3.Zero), Bursts.SparksFrom),
            ("stone landing", Bursts.Landing, Bursts.LandingFrom),
        };
        foreach (var (name, make, from) in kinds)
        {
            ParticleBurst? last = null;
            foreach (var s in speeds)
            {
                var b = make(s);
                if (s < from) { Assert.True(b.Count == 0, $"{name} at {s} m/s is below its threshold"); continue; }
                Assert.True(b.Count > 0, $"{name} at {s} m/s");
                if (last is ParticleBurst l)
                {
                    Assert.True(b.Count >= l.Count && b.MaxSpeed >= l.MaxSpeed && b.MaxLife >= l.MaxLife, $"{name} at {s} m/s is no smaller");
                    Assert.True(b.EndSize >= l.EndSize, $"{name} at {s} m/s is no smaller");
                }
                last = b;
            }
            Assert.True(make(30f).Count > make(from + 0.5f).Count, $"{name}: a hard moment throws more than a soft one");
        }
        Assert.Equal(0f, Bursts.WheelRate(2f));
        Assert.True(Bursts.WheelRate(15f) > Bursts.WheelRate(6f));
    }

    [Theory]
    [InlineData(GraphicsPreset.Low, true)]
    [InlineData(GraphicsPreset.Medium, false)]
    [InlineData(GraphicsPreset.High, false)]
    public void The_low_graphics_preset_throws_about_half_as_many(GraphicsPreset preset, bool fewer)
    {
        var w = GameServices.NewWorld(seed: 2);
        w.Service<PlayerSettings>().Graphics = GraphicsSettings.For(preset);
        var pool = GroundSurface.Install(w, null, null, float.NegativeInfinity);
        var burst = Bursts.ImpactDust(12f, Vector3.Zero);
        int born = pool.Emit(burst, Vector3.Zero, Vector3.UnitY);
        if (fewer) Assert.InRange(born, burst.Count / 2 - 1, burst.Count / 2 + 1);
        else Assert.Equal(burst.Count, born);
    }
}

public class ImpactDustTests
{
    static (TestPad pad, ParticleSystem pool) Pad(PavedGround? paved = null)
    {
        var pad = new TestPad(BusTemplates.City);
        var pool = GroundSurface.Install(pad.World, paved, null, float.NegativeInfinity);
        return (pad, pool);
    }

    static int Count(ParticleSystem pool, ParticleLook look)
    {
        int n = 0;
        foreach (var p in pool.Particles) if (p.Look == look) n++;
        return n;
    }

    // something the bus can be said to hit: a wall, a tree, a loose cone, a heavy rock
    static Collider Obstacle(World w, string name, float? mass)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = new Vector3(0, 1, 20);
        if (mass is float m) go.AddComponent<Rigidbody>().Mass = m;
        return go.AddComponent<BoxCollider>();
    }

    [Theory]
    [InlineData("House", null, 1f, false, false)]     // a touch
    [InlineData("House", null, 3f, true, false)]      // a knock: dust only
    [InlineData("House", null, 9f, true, true)]       // a hard hit on a wall
    [InlineData("Trunk", null, 9f, true, false)]      // wood throws no sparks
    [InlineData("Cone", 12f, 9f, true, false)]        // nor does a light loose thing
    [InlineData("Rock", 300f, 9f, true, true)]
    public void A_knock_raises_dust_and_a_hard_hit_on_something_hard_throws_sparks(string name, float? mass, float speed, bool dust, bool sparks)
    {
        var (pad, pool) = Pad();
        var hit = Obstacle(pad.World, name, mass);
        var bursts = pad.Bus.GetComponent<ImpactBursts>()!;
        bursts.OnCollision(new Collision(hit) { Point = new Vector3(0, 1, 6), Normal = -Vector3.UnitZ, RelativeSpeed = speed });
        Assert.Equal(dust, Count(pool, ParticleLook.Dust) > 0);
        Assert.Equal(sparks, Count(pool, ParticleLook.Spark) > 0);
    }

    [Fact]
    public void A_harder_hit_throws_more_and_the_knocks_of_one_hit_make_one_burst()
    {
        var (pad, pool) = Pad();
        var wall = Obstacle(pad.World, "House", null);
        var bursts = pad.Bus.GetComponent<ImpactBursts>()!;
        bursts.OnCollision(new Collision(wall) { Point = new Vector3(0, 1, 6), Normal = Vector3.UnitZ, RelativeSpeed = 3f });
        int soft = pool.Count;
        // the contact flickers in the same moment: no second burst
        bursts.OnCollision(new Collision(wall) { Point = new Vector3(0, 1, 6), Normal = Vector3.UnitZ, RelativeSpeed = 3f });
        Assert.Equal(soft, pool.Count);
        pool.Clear();
        pad.Run(0.5f);
        bursts.OnCollision(new Collision(wall) { Point = new Vector3(0, 1, 6), Normal = Vector3.UnitZ, RelativeSpeed = 12f });
        Assert.True(pool.Count > soft * 2, $"a hit at 12 m/s threw {pool.Count}, one at 3 m/s {soft}");
    }

    [Fact]
    public void Driving_into_a_wall_throws_dust_and_sparks_where_the_bus_meets_it()
    {
        // on a road, so that the wheels raise none
        var road = new PavedGround();
        road.AddStrip(new List<Vector3> { new(0, 0, -50), new(0, 0, 100) }, 20f);
        var (pad, pool) = Pad(road);
        var wall = pad.World.CreateObject("TerminalWall");
        wall.Transform.Position = new Vector3(0, 2, 40);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 1);
        pad.Set(throttle: 1);
        pad.Run(12f, () => Count(pool, ParticleLook.Spark) > 0);
        Assert.True(Count(pool, ParticleLook.Spark) > 0, "a bus driven flat out into a wall throws sparks");
        Assert.True(Count(pool, ParticleLook.Dust) > 0);
        foreach (var p in pool.Particles) Assert.InRange(p.Position.Z, 30f, 42f);
    }

    // on a wide road (no wheel dust), up to speed, then steered into a long wall just off the side it steers to
    static (TestPad pad, ParticleSystem pool, ImpactBursts bursts) IntoTheWall()
    {
        var road = new PavedGround();
        road.AddStrip(new List<Vector3> { new(0, 0, -50), new(0, 0, 400) }, 40f);
        var (pad, pool) = Pad(road);
        var wall = pad.World.CreateObject("DepotWall");
        wall.Transform.Position = new Vector3(2.3f, 1.5f, 150f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 400);
        var bursts = pad.Bus.GetComponent<ImpactBursts>()!;
        pad.Set(throttle: 1);
        pad.Run(4f);
        pad.Set(throttle: 1, steer: 0.2f);
        pad.Run(8f, () => bursts.Scraping);
        Assert.True(bursts.Scraping, $"the bus never met the wall: at {pad.Position}");
        return (pad, pool, bursts);
    }

    [Fact]
    public void Grinding_along_a_wall_keeps_throwing_sparks_until_the_bus_leaves_it_or_stops()
    {
        var (pad, pool, bursts) = IntoTheWall();
        // held against it
        pad.Set(throttle: 1, steer: 0.06f);
        // long after the first hit's burst is gone, sparks keep coming, more of them the faster it slides
        int seen = 0;
        for (int i = 0; i < 10; i++)
        {
            pad.Run(0.3f);
            if (Count(pool, ParticleLook.Spark) > 0) seen++;
            foreach (var p in pool.Particles)
                if (p.Look == ParticleLook.Spark) Assert.InRange(p.Position.X, -1f, 6f);
        }
        Assert.True(pad.Drive.Speed > 5f, $"the bus slowed down to {pad.Drive.Speed:F1} m/s");
        Assert.True(seen >= 9, $"sparks in {seen} of 10 looks while the bus grinds along the wall at {pad.Drive.Speed:F1} m/s");
        // steered away from the wall: they stop
        pad.Set(throttle: 0.3f, steer: -1f);
        pad.Run(1.5f);
        pad.Run(1f);
        Assert.False(bursts.Scraping, $"still scraping at {pad.Position}");
        Assert.Equal(0, Count(pool, ParticleLook.Spark));
    }

    [Fact]
    public void A_bus_that_stops_against_the_wall_throws_no_more_sparks()
    {
        var (pad, pool, _) = IntoTheWall();
        // braked to a standstill (held on, the brake would go on into reverse), then held there
        pad.Set(brake: 1, steer: 0.15f);
        pad.Run(8f, () => MathF.Abs(pad.Drive.Speed) < 0.3f);
        pad.Set(steer: 0.15f, handbrake: true);
        pad.Run(1f);
        Assert.True(MathF.Abs(pad.Drive.Speed) < 0.5f, $"still moving at {pad.Drive.Speed}");
        pool.Clear();
        pad.Run(1f);
        Assert.Equal(0, Count(pool, ParticleLook.Spark));
    }

    [Theory]
    [InlineData(false, 1f, true)]    // on grass at speed
    [InlineData(true, 1f, false)]    // on the road at the same speed
    [InlineData(false, 0.08f, false)] // on grass at walking pace
    public void Wheels_raise_dust_only_off_the_road_and_only_at_speed(bool onRoad, float throttle, bool dust)
    {
        var paved = new PavedGround();
        // a road under the bus's whole run, or one far away
        float x = onRoad ? 0f : 300f;
        paved.AddStrip(new List<Vector3> { new(x, 0, -50), new(x, 0, 1000) }, 10f);
        var (pad, pool) = Pad(paved);
        pad.Set(throttle: throttle);
        int most = 0;
        for (int i = 0; i < 40; i++) { pad.Run(0.2f); most = Math.Max(most, pool.Count); if (pad.Drive.Speed > 2.5f && throttle < 0.5f) pad.Set(); }
        Assert.Equal(dust, most > 0);
        if (dust) Assert.True(pad.Drive.Speed > 5f);
    }
}

public class StoneDustTests
{
    static (World w, ParticleSystem pool) Drop(float height, Vector3 ground)
    {
        var w = GameServices.NewWorld(seed: 3);
        float top = ground.Y + 0.5f;
        var pool = GroundSurface.Install(w, null, (_, _) => top, -5f);
        var floor = w.CreateObject("Ground");
        floor.Transform.Position = ground;
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var stone = w.CreateObject("Stone");
        stone.Transform.Position = new Vector3(0, ground.Y + 0.5f + 1.2f + height, 0);
        stone.AddComponent<Rigidbody>().Mass = 900f;
        stone.AddComponent<SphereCollider>().Radius = 1.2f;
        stone.AddComponent<StoneDust>();
        return (w, pool);
    }

    [Theory]
    [InlineData(6f, -0.5f, true)]    // a fall onto the ground
    [InlineData(0.05f, -0.5f, false)] // set down gently
    [InlineData(6f, -8f, false)]     // into water
    public void A_falling_stone_raises_a_cloud_where_it_lands(float height, float groundY, bool cloud)
    {
        var (w, pool) = Drop(height, new Vector3(0, groundY, 0));
        int most = 0;
        for (int i = 0; i < 150; i++) { w.Frame(0.02f); most = Math.Max(most, pool.Count); }
        Assert.Equal(cloud, most > 0);
        if (cloud) Assert.True(most >= Bursts.Landing(Bursts.LandingFrom).Count);
    }
}
