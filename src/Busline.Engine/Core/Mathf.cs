using System.Numerics;

namespace Busline.Engine;

/// <summary>Small float helpers with the game's interpolation rules.</summary>
public static class Mathf
{
    /// <summary>Degrees to radians factor.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Radians to degrees factor.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Clamps a value into [min, max].</summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);

    /// <summary>Clamps a value into [0, 1].</summary>
    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);

    /// <summary>a + (b - a) * clamp(t, 0, 1).</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Moves from angle a toward angle b the shorter way, by the clamped fraction t.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) - 360f * MathF.Floor((b - a) / 360f);
        if (d > 180f) d -= 360f;
        return a + d * Clamp01(t);
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a == 0f ? 0f : a; // no "-0" in read-backs and dumps
    }

    /// <summary>Component-wise vector lerp with a clamped t.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Two-dimensional Perlin noise with values in about 0..1.</summary>
    public static float PerlinNoise(float x, float y) => Perlin.Sample(x, y);
}
