namespace Busline.Engine;

/// <summary>The world's uniform random source.</summary>
public sealed class Rng
{
    System.Random random;

    /// <summary>Creates a source; a null seed draws one from the system.</summary>
    public Rng(int? seed = null) { random = seed is int s ? new System.Random(s) : new System.Random(); }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(int seed) => random = new System.Random(seed);

    /// <summary>A uniform number in [0, 1].</summary>
    public float Value() => (float)random.NextDouble();

    /// <summary>A uniform number in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>A uniform integer in [min, max).</summary>
    public int Range(int min, int max) => random.Next(min, max);
}
