using System.Numerics;

namespace Busline.Engine;

/// <summary>How a particle is drawn: a soft lit puff (dust, blended) or a bright streak (sparks, added, unlit).</summary>
public enum ParticleLook : byte
{
    /// <summary>A soft puff, blended and lit.</summary>
    Dust,
    /// <summary>A bright streak, added and unlit.</summary>
    Spark,
}

/// <summary>One live particle: where it is, how it moves, how big and how old it is.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;
    /// <summary>Velocity in m/s.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was born.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Life;
    /// <summary>Width at birth and at death, metres.</summary>
    public float StartSize, EndSize;
    /// <summary>Downward acceleration (m/s²; negative rises).</summary>
    public float Gravity;
    /// <summary>Share of the velocity lost per second (air drag).</summary>
    public float Drag;
    /// <summary>Colour and peak opacity.</summary>
    public Color Color;
    /// <summary>How it is drawn.</summary>
    public ParticleLook Look;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Life > 0f ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
    /// <summary>Width now: dust swells fast at first and slowly later, as a cloud spreads.</summary>
    public readonly float Size
    {
        get
        {
            float t = Progress;
            float g = Look == ParticleLook.Spark ? t : 1f - (1f - t) * (1f - t);
            return StartSize + (EndSize - StartSize) * g;
        }
    }
    /// <summary>Opacity now: dust rises quickly and thins out towards its end, a spark fades all along.</summary>
    public readonly float Opacity
    {
        get
        {
            float t = Progress;
            if (Look == ParticleLook.Spark) return Color.A * (1f - t);
            return Color.A * Math.Clamp(t / 0.1f, 0f, 1f) * (1f - t * t);
        }
    }
}

/// <summary>What a burst throws: how many particles, which way and how fast, how long they live and how they look.</summary>
public struct ParticleBurst
{
    /// <summary>How they are drawn.</summary>
    public ParticleLook Look;
    /// <summary>Particles in the burst (before the system's density share).</summary>
    public int Count;
    /// <summary>Speed along the burst's direction, least and most, m/s.</summary>
    public float MinSpeed, MaxSpeed;
    /// <summary>0 throws along the direction only, 1 into the whole half-space around it.</summary>
    public float Spread;
    /// <summary>Random offset of each birth point from the burst's point, metres.</summary>
    public float Radius;
    /// <summary>Lifetime, least and most, seconds.</summary>
    public float MinLife, MaxLife;
    /// <summary>Width at birth and at death, metres.</summary>
    public float StartSize, EndSize;
    /// <summary>Downward acceleration, m/s².</summary>
    public float Gravity;
    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag;
    /// <summary>Colour and peak opacity.</summary>
    public Color Color;
    /// <summary>Velocity every particle starts with besides its own throw (what the emitter was doing).</summary>
    public Vector3 Carry;
}

/// <summary>A fixed pool of particles that the scene's effects throw into and that moves them with the scaled clock;
/// the drawing backend reads <see cref="Particles"/>. It never grows: when full, a new particle takes the place of an old one.</summary>
public sealed class ParticleSystem : Component, IEveryFrame
{
    /// <summary>Particles the pool holds.</summary>
    public const int DefaultCapacity = 768;

    readonly Particle[] pool;
    int count, recycle;
    // a random source of its own: how many particles a picture throws must not change the game's own draws
    uint noise = 0x9E3779B9u;

    /// <summary>A pool of the default size.</summary>
    public ParticleSystem() : this(DefaultCapacity) { }

    /// <summary>A pool of a given size.</summary>
    public ParticleSystem(int capacity) { pool = new Particle[Math.Max(1, capacity)]; }

    /// <summary>How many the pool can hold.</summary>
    public int Capacity => pool.Length;
    /// <summary>How many are alive.</summary>
    public int Count => count;
    /// <summary>The live particles (valid until the next emit or step).</summary>
    public ReadOnlySpan<Particle> Particles => new(pool, 0, count);
    /// <summary>Share of each burst's count that is thrown (a cheaper picture throws fewer), 0..1.</summary>
    public float Density { get; set; } = 1f;

    /// <summary>Throws a burst from a point along a direction (normalised here; zero throws upwards); returns how many were born.</summary>
    public int Emit(in ParticleBurst burst, Vector3 at, Vector3 direction)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z)) return 0;
        float share = Math.Clamp(Density, 0f, 1f);
        int n = burst.Count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(burst.Count * share));
        if (share <= 0f) n = 0;
        if (n == 0) return 0;
        float len = direction.Length();
        var dir = len > 1e-5f && float.IsFinite(len) ? direction / len : Vector3.UnitY;
        // two axes across the direction, for the spread
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        for (int i = 0; i < n; i++)
        {
            // a direction in a cone about dir: spread 1 reaches the plane across it
            float a = Range(0f, MathF.PI * 2f);
            float tilt = Range(0f, 1f) * Math.Clamp(burst.Spread, 0f, 1f) * MathF.PI * 0.5f;
            var d = dir * MathF.Cos(tilt) + (side * MathF.Cos(a) + up * MathF.Sin(a)) * MathF.Sin(tilt);
            var offset = burst.Radius > 0f
                ? new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)) * burst.Radius
                : Vector3.Zero;
            ref var p = ref Slot();
            p.Position = at + offset;
            p.Velocity = burst.Carry + d * Range(burst.MinSpeed, MathF.Max(burst.MinSpeed, burst.MaxSpeed));
            p.Age = 0f;
            p.Life = MathF.Max(0.05f, Range(burst.MinLife, MathF.Max(burst.MinLife, burst.MaxLife)));
            float scale = Range(0.8f, 1.2f);
            p.StartSize = burst.StartSize * scale;
            p.EndSize = burst.EndSize * scale;
            p.Gravity = burst.Gravity;
            p.Drag = MathF.Max(0f, burst.Drag);
            p.Color = burst.Color;
            p.Look = burst.Look;
        }
        return n;
    }

    // xorshift: cheap, and the same run after run
    float Range(float min, float max)
    {
        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
        return min + (max - min) * ((noise >> 8) * (1f / 16777216f));
    }

    // a free slot, or when the pool is full the place of an old particle (taken in turn)
    ref Particle Slot()
    {
        if (count < pool.Length) return ref pool[count++];
        recycle = (recycle + 1) % pool.Length;
        return ref pool[recycle];
    }

    /// <summary>Moves every particle by the scaled frame time and lets the old ones go (nothing moves while the clock stands).</summary>
    public void EveryFrame() => Step(World.Time.FrameTime);

    /// <summary>Moves every particle by dt seconds.</summary>
    public void Step(float dt)
    {
        if (count == 0 || !(dt > 0f)) return;
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                pool[i] = pool[--count]; // the last takes its place; look at slot i again
                continue;
            }
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Velocity.Y -= p.Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (recycle >= count) recycle = 0;
    }

    /// <summary>Lets every particle go at once (a new start).</summary>
    public void Clear() { count = 0; recycle = 0; }
}
