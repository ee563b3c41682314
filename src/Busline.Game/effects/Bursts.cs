using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Effects;

/// <summary>The game's particle bursts, each sized by how hard the moment was (a speed in m/s).</summary>
public static class Bursts
{
    /// <summary>Impact speed below which a knock raises no dust.</summary>
    public const float DustFrom = 1.5f;
    /// <summary>Impact speed from which a hit on something hard throws sparks.</summary>
    public const float SparksFrom = 4f;
    /// <summary>Sliding speed along something hard below which a scrape throws no sparks.</summary>
    public const float ScrapeFrom = 2f;
    /// <summary>Speed of a stone's landing below which it raises no cloud.</summary>
    public const float LandingFrom = 2.5f;

    // worked out at each burst rather than kept in statics: a native build sets statics up at their first use, and the
    // first puff of a drive made 40 B there
    static Color Dust => Color.Lerp(Palette.Dirt, Palette.Sand, 0.4f);
    static Color StoneDust => Color.Lerp(Palette.Rock, Palette.Sand, 0.5f);
    static Color Spark => new(1f, 0.86f, 0.5f, 1f);

    static float Share(float speed, float from, float span) => Math.Clamp((speed - from) / span, 0f, 1f);

    /// <summary>Dust where the bus knocks into something: more, bigger and longer-lived the harder the knock.</summary>
    public static ParticleBurst ImpactDust(float speed, Vector3 carry)
    {
        float k = Share(speed, DustFrom, 10f);
        return new ParticleBurst
        {
            Look = ParticleLook.Dust, Count = speed < DustFrom ? 0 : 6 + (int)(30f * k),
            MinSpeed = 0.8f, MaxSpeed = 2f + 5f * k, Spread = 1f, Radius = 0.3f + 0.5f * k,
            MinLife = 1f, MaxLife = 1.6f + 1.4f * k, StartSize = 0.7f + 0.5f * k, EndSize = 2f + 2.5f * k,
            Gravity = -0.15f, Drag = 2.2f, Color = Dust.WithAlpha(0.5f + 0.25f * k), Carry = carry * 0.25f,
        };
    }

    /// <summary>Sparks off a hard hit on stone, metal or a wall.</summary>
    public static ParticleBurst Sparks(float speed, Vector3 carry)
    {
        float k = Share(speed, SparksFrom, 12f);
        return new ParticleBurst
        {
            Look = ParticleLook.Spark, Count = speed < SparksFrom ? 0 : 12 + (int)(36f * k),
            MinSpeed = 3f, MaxSpeed = 6f + 8f * k, Spread = 0.9f, Radius = 0.15f,
            MinLife = 0.3f, MaxLife = 0.55f + 0.3f * k, StartSize = 0.16f, EndSize = 0.08f,
            Gravity = 9.81f, Drag = 0.6f, Color = Spark, Carry = carry * 0.4f,
        };
    }

    /// <summary>Sparks a second while the body scrapes along something hard at this sliding speed (m/s).</summary>
    public static float ScrapeRate(float speed) => speed < ScrapeFrom ? 0f : 20f + 100f * Share(speed, ScrapeFrom, 12f);

    /// <summary>A few sparks from the point where the body grinds along a wall: short-lived, thrown low and back.</summary>
    public static ParticleBurst ScrapeSparks(float speed, int count, Vector3 carry)
    {
        float k = Share(speed, ScrapeFrom, 12f);
        return new ParticleBurst
        {
            Look = ParticleLook.Spark, Count = speed < ScrapeFrom ? 0 : count,
            MinSpeed = 2f, MaxSpeed = 4f + 6f * k, Spread = 0.7f, Radius = 0.1f,
            MinLife = 0.2f, MaxLife = 0.4f + 0.25f * k, StartSize = 0.14f, EndSize = 0.06f,
            Gravity = 9.81f, Drag = 0.8f, Color = Spark, Carry = carry * 0.2f,
        };
    }

    /// <summary>The cloud where a falling stone lands.</summary>
    public static ParticleBurst Landing(float speed)
    {
        float k = Share(speed, LandingFrom, 10f);
        return new ParticleBurst
        {
            Look = ParticleLook.Dust, Count = speed < LandingFrom ? 0 : 8 + (int)(28f * k),
            MinSpeed = 0.8f, MaxSpeed = 2f + 4f * k, Spread = 1f, Radius = 0.8f,
            MinLife = 1.2f, MaxLife = 2f + 1.5f * k, StartSize = 1.2f + 0.6f * k, EndSize = 3f + 2.5f * k,
            Gravity = -0.1f, Drag = 1.6f, Color = StoneDust.WithAlpha(0.6f), Carry = Vector3.Zero,
        };
    }

    /// <summary>One puff of the dust a rolling stone drags behind it.</summary>
    public static ParticleBurst Rolling(float speed) => new()
    {
        Look = ParticleLook.Dust, Count = 1,
        MinSpeed = 0.3f, MaxSpeed = 1f, Spread = 1f, Radius = 0.4f,
        MinLife = 0.8f, MaxLife = 1.4f, StartSize = 0.8f, EndSize = 2.2f + 0.05f * speed,
        Gravity = -0.1f, Drag = 1.8f, Color = StoneDust.WithAlpha(0.45f), Carry = Vector3.Zero,
    };

    /// <summary>One puff thrown up behind a wheel on grass or dirt.</summary>
    public static ParticleBurst Wheel(float speed, Vector3 carry) => new()
    {
        Look = ParticleLook.Dust, Count = 1,
        MinSpeed = 0.6f, MaxSpeed = 2f, Spread = 0.6f, Radius = 0.3f,
        MinLife = 1f, MaxLife = 1.8f, StartSize = 0.7f, EndSize = 2.4f + 0.06f * speed,
        Gravity = -0.35f, Drag = 1.5f, Color = Dust.WithAlpha(0.5f), Carry = carry * 0.15f,
    };

    /// <summary>Puffs a second behind each wheel off the road at a speed: none below walking pace, more the faster.</summary>
    public static float WheelRate(float speed) => Math.Clamp((speed - 3f) * 1.2f, 0f, 16f);
}
