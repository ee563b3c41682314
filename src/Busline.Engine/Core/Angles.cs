namespace Busline.Engine;

/// <summary>Angle helpers in degrees, with the game's wrapping rules (System.MathF does the rest).</summary>
public static class Angles
{
    /// <summary>Degrees to radians factor.</summary>
    public const float DegToRad = MathF.PI / 180f;
    /// <summary>Radians to degrees factor.</summary>
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>Moves from angle a toward angle b the shorter way, by the clamped fraction t.</summary>
    public static float Lerp(float a, float b, float t)
    {
        float d = (b - a) - 360f * MathF.Floor((b - a) / 360f);
        if (d > 180f) d -= 360f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a == 0f ? 0f : a; // no "-0" in read-backs and dumps
    }
}
