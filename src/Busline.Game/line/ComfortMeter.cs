using System.Numerics;

namespace Busline.Game.Line;

/// <summary>What a standing passenger feels of the drive: the bus's acceleration along and across its way and how
/// suddenly it changes (jerk), summed into a discomfort that the comfort score comes from.</summary>
/// <remarks>A standing passenger keeps their feet up to about 1.5 m/s² along the bus and a little more across it
/// (they brace sideways); above that, and when the pull changes faster than about 3.5 m/s³, they grab a rail.
/// What they feel is the pull through the bus's springs and their own knees, which take the edge off anything
/// shorter than about a third of a second: a quick dab on the brake is felt as a nudge, a held hard stop in full.
/// So the bus's acceleration is smoothed over that time before the limits are applied, and the jerk is that of the
/// smoothed pull.</remarks>
public sealed class ComfortMeter
{
    /// <summary>Longitudinal acceleration a standing passenger takes without holding on, m/s².</summary>
    public const float LongLimit = 1.5f;
    /// <summary>Lateral acceleration a standing passenger takes without holding on, m/s².</summary>
    public const float LatLimit = 1.8f;
    /// <summary>Jerk a standing passenger takes without holding on, m/s³.</summary>
    public const float JerkLimit = 3.5f;
    /// <summary>Acceleration at which standing passengers lose their footing, m/s².</summary>
    public const float JoltLimit = 3.5f;
    /// <summary>Discomfort at which the comfort score has fallen to about a third.</summary>
    public const float Scale = 12f;
    /// <summary>Seconds over which a standing passenger feels the pull build up.</summary>
    public const float Smoothing = 0.3f;

    Vector3 lastVelocity;
    float aLong, aLat, lastALong, jerk;
    bool primed, inJolt;

    /// <summary>Smoothed acceleration along the bus now, m/s² (negative: braking).</summary>
    public float Longitudinal => aLong;
    /// <summary>Smoothed acceleration across the bus now, m/s² (positive: pushed to the left, turning right).</summary>
    public float Lateral => aLat;
    /// <summary>Smoothed jerk along the bus now, m/s³.</summary>
    public float Jerk => jerk;
    /// <summary>Summed discomfort so far (seconds times how far over the limits).</summary>
    public float Discomfort { get; private set; }
    /// <summary>The part of the discomfort from speeding up and braking.</summary>
    public float FromSpeedChanges { get; private set; }
    /// <summary>The part of the discomfort from the pull in turns.</summary>
    public float FromCorners { get; private set; }
    /// <summary>The part of the discomfort from sudden changes of pull.</summary>
    public float FromJerk { get; private set; }
    /// <summary>How many times the passengers were thrown off their feet.</summary>
    public int Jolts { get; private set; }
    /// <summary>Largest smoothed acceleration felt, m/s².</summary>
    public float Peak { get; private set; }

    /// <summary>Comfort 0..100 from the discomfort so far.</summary>
    public float Score => 100f * MathF.Exp(-Discomfort / Scale);

    /// <summary>Feeds one physics step: the bus's velocity and forward axis; <paramref name="felt"/> is false while
    /// nobody is aboard (the meter still follows the motion).</summary>
    public void Step(Vector3 velocity, Vector3 forward, float dt, bool felt)
    {
        if (dt <= 0f) return;
        velocity.Y = 0f; forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        if (!primed) { lastVelocity = velocity; primed = true; return; }
        var a = (velocity - lastVelocity) / dt;
        lastVelocity = velocity;
        var left = new Vector3(-forward.Z, 0f, forward.X);
        float k = MathF.Min(1f, dt / Smoothing);
        aLong += (Vector3.Dot(a, forward) - aLong) * k;
        aLat += (Vector3.Dot(a, left) - aLat) * k;
        jerk += ((aLong - lastALong) / dt - jerk) * k;
        lastALong = aLong;
        if (!felt) { inJolt = false; return; }

        float l = Excess(MathF.Abs(aLong), LongLimit) * dt, s = Excess(MathF.Abs(aLat), LatLimit) * dt, j = Excess(MathF.Abs(jerk), JerkLimit) * dt;
        FromSpeedChanges += l; FromCorners += s; FromJerk += j;
        Discomfort += l + s + j;
        float total = MathF.Sqrt(aLong * aLong + aLat * aLat);
        if (total > Peak) Peak = total;
        bool jolt = total > JoltLimit;
        if (jolt && !inJolt) Jolts++;
        inJolt = jolt;
    }

    /// <summary>What cost the passengers' comfort, worst first ("" when the ride was smooth): the words for the
    /// result card.</summary>
    public string WhatCost()
    {
        if (Score >= 95f) return "";
        var list = new List<(float part, string what)>(3)
        {
            (FromSpeedChanges, "hard braking and starts"), (FromCorners, "fast corners"), (FromJerk, "jerky pedals"),
        };
        list.Sort((a, b) => b.part.CompareTo(a.part));
        var text = new System.Text.StringBuilder();
        foreach (var (part, what) in list)
        {
            // a share too small to notice beside the rest is left out
            if (part < 0.2f * Discomfort) continue;
            if (text.Length > 0) text.Append(", ");
            text.Append(what);
        }
        if (Jolts > 0) text.Append(text.Length > 0 ? ", " : "").Append(Jolts == 1 ? "passengers thrown off their feet once" : $"passengers thrown off their feet {Jolts} times");
        return text.ToString();
    }

    static float Excess(float v, float limit) => v > limit ? (v - limit) / limit : 0f;
}
