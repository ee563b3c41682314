/*
 * Checks the fixed-size particle pool inside a running world. Pool builds a world with one
 * ParticleSystem, Puff describes a burst, and the tests call Emit and then step frames to see what
 * is born, moves and expires. They also guard limits: no growth or allocation, no draw from the
 * world's random source, and no broken positions.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// Equal minimum and maximum life make a burst expire together, so tests can work out when the
    /// pool is empty.
    /// </summary>
    static ParticleBurst Puff(int count, float life = 1f) => new()
    {
        Look = ParticleLook.Dust, Count = count, MinSpeed = 1f, MaxSpeed = 2f, Spread = 0.5f,
        MinLife = life, MaxLife = life, StartSize = 0.5f, EndSize = 2f, Gravity = -0.2f, Drag = 1f, Color = Color.White,
    };

    static (World world, ParticleSystem pool) Pool(int capacity = 64)
    {
        ParticleSystem? pool = null;
        // The pool is caught inside the set-up callback, so it may be used only once that has run.
        var w = Worlds.With(world => pool = world.CreateObject("Particles").AddComponent(new ParticleSystem(capacity)));
        w.Scenes.LoadNow(0);
        w.Frame(1f / 60f);
        return (w, pool!);
    }

    [Fact]
    public void The_pool_never_grows_and_bursts_and_steps_allocate_nothing()
    {
        var (w, pool) = Pool(capacity: 64);
        // warm up every path once (the full pool's reuse included)
        for (int i = 0; i < 10; i++) { pool.Emit(Puff(20), Vector3.Zero, Vector3.UnitY); w.Frame(1f / 60f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        int most = 0;
        for (int i = 0; i < 200; i++)
        {
            pool.Emit(Puff(30), new Vector3(i, 0, 0), Vector3.UnitX);
            w.Frame(1f / 60f);
            most = Math.Max(most, pool.Count);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(64, pool.Capacity);
        // Bursts of 30 per frame with a life of one second soon overflow 64 places. Reaching
        // exactly 64 shows that the pool filled and stayed within its capacity.
        Assert.Equal(64, most);
        Assert.Equal(0, allocated);
        // a full pool still takes new particles: the latest burst's point shows up among the live ones
        pool.Emit(Puff(5), new Vector3(0, 500, 0), Vector3.UnitY);
        bool found = false;
        foreach (var p in pool.Particles) found |= p.Position.Y > 450f;
        Assert.True(found, "a burst into a full pool must replace old particles");
    }

    [Fact]
    public void Particles_move_grow_fade_and_go_by_the_scaled_clock()
    {
        var (w, pool) = Pool();
        Assert.Equal(4, pool.Emit(Puff(4, life: 1f), Vector3.Zero, Vector3.UnitY));
        var start = pool.Particles[0];
        w.Frame(0.3f);
        var mid = pool.Particles[0];
        Assert.True(mid.Position.Y > start.Position.Y, "thrown upwards, the particle rises");
        Assert.True(mid.Size > start.Size, "dust swells");
        Assert.True(mid.Opacity > 0f);

        // while the clock stands nothing moves or ages
        w.Time.TimeScale = 0f;
        // Two seconds of frames, twice the particles' life: if they aged by unscaled time, all
        // four would be gone.
        for (int i = 0; i < 120; i++) w.Frame(1f / 60f);
        Assert.Equal(4, pool.Count);
        Assert.Equal(mid.Position, pool.Particles[0].Position);

        w.Time.TimeScale = 1f;
        // 50 frames add about 0.83 s to the 0.3 s already lived, which passes the life of 1 s.
        for (int i = 0; i < 50; i++) w.Frame(1f / 60f);
        Assert.Equal(0, pool.Count);
        Assert.True(pool.Particles.IsEmpty);
    }

    /// <summary>
    /// The count is multiplied by the share: 20 at 0.5 gives 10. One at 0.5 still gives one, but a
    /// share of 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(1f, 20, 20)]
    [InlineData(0.5f, 20, 10)]
    [InlineData(0f, 20, 0)]
    [InlineData(0.5f, 1, 1)]   // a burst of one still shows at a low share
    [InlineData(1f, 0, 0)]
    public void The_density_share_thins_bursts(float density, int count, int born)
    {
        var (_, pool) = Pool();
        pool.Density = density;
        Assert.Equal(born, pool.Emit(Puff(count), Vector3.Zero, Vector3.UnitY));
        Assert.Equal(born, pool.Count);
    }

    [Fact]
    public void Bursts_leave_the_world_random_source_alone()
    {
        // how many particles a picture throws (a graphics preset) must not change what the game draws from it
        var (w1, pool) = Pool();
        var (w2, _) = Pool();
        pool.Emit(Puff(40), Vector3.Zero, Vector3.UnitY);
        // Both worlds are set up alike and only the first emits, so a single draw by Emit would
        // shift its sequence.
        for (int i = 0; i < 5; i++) Assert.Equal(w2.Random.Value(), w1.Random.Value());
    }

    [Fact]
    public void A_burst_at_a_broken_point_or_with_no_direction_is_safe()
    {
        var (w, pool) = Pool();
        Assert.Equal(0, pool.Emit(Puff(5), new Vector3(float.NaN, 0, 0), Vector3.UnitY));
        Assert.Equal(5, pool.Emit(Puff(5), Vector3.Zero, Vector3.Zero));
        w.Frame(0.1f);
        // Normalizing a zero direction would give NaN, which a frame of movement carries into the
        // position. One bad component makes the whole sum non-finite.
        foreach (var p in pool.Particles) Assert.True(float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z));
    }
}
