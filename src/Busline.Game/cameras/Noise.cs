using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>Walks diagonally through a 2-D Perlin field from a random seed; each step gives a smooth value in about -1..1.</summary>
public sealed class Noise
{
    readonly World world;
    float seedX, seedY;
    readonly float speed;

    /// <summary>Creates a generator that moves this far per second of scaled time along each coordinate.</summary>
    public Noise(World world, float speed)
    {
        this.world = world;
        seedX = world.Random.Value();
        seedY = world.Random.Value();
        this.speed = speed;
    }

    /// <summary>Advances by one frame and returns the next value.</summary>
    public float Next()
    {
        float step = speed * world.Time.FrameTime;
        seedX += step;
        seedY += step;
        return 2f * Perlin.Sample(seedX, seedY) - 1f;
    }
}
