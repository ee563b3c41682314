using System.Runtime.CompilerServices;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Small building blocks for the sounds: band-limited oscillators, a filter, envelopes, noise, loop joints.</summary>
internal static class Synth
{
    public const int Rate = Sounds.Rate;

    /// <summary>Frequency of a MIDI note.</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // the step of a band-limited jump (poly-BLEP): removes the aliasing of a naive saw or square
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>A saw wave at phase 0..1 with phase step dt.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float p, float dt) => 2f * p - 1f - Blep(p, dt);

    /// <summary>A pulse wave of a duty cycle at phase 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float p, float dt, float duty)
    {
        float q = p + 1f - duty; if (q >= 1f) q -= 1f;
        // less its mean, so that a narrow pulse carries no offset
        return (p < duty ? 1f : -1f) + Blep(p, dt) - Blep(q, dt) - (2f * duty - 1f);
    }

    /// <summary>A state-variable filter (trapezoidal, stable at any cut-off).</summary>
    public struct Filter
    {
        float ic1, ic2, a1, a2, a3, k;

        public void Set(float cutoff, float q, int rate = Rate)
        {
            float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, rate * 0.45f) / rate);
            k = 1f / MathF.Max(0.5f, q);
            a1 = 1f / (1f + g * (g + k)); a2 = g * a1; a3 = g * a2;
        }

        /// <summary>One sample in; low-pass, band-pass and high-pass out.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public (float Low, float Band, float High) Run(float x)
        {
            float v3 = x - ic2, v1 = a1 * ic1 + a2 * v3, v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1; ic2 = 2f * v2 - ic2;
            return (v2, v1, x - k * v1 - v2);
        }

        public float Low(float x) => Run(x).Low;
        public float Band(float x) => Run(x).Band;
        public float High(float x) => Run(x).High;
    }

    /// <summary>Attack, decay to a sustain level, hold for the note's length, release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Adsr(float t, float length, float a, float d, float s, float r)
    {
        float v;
        if (t < a) v = t / a;
        else if (t < a + d) v = 1f - (1f - s) * (t - a) / d;
        else v = s;
        if (t > length)
        {
            float hold = length < a ? length / a : length < a + d ? 1f - (1f - s) * (length - a) / d : s;
            v = hold * MathF.Max(0f, 1f - (t - length) / r);
        }
        return v;
    }

    /// <summary>Repeatable white noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Noise(int seed, int i) => Hash.Signed(seed, i);

    /// <summary>Adds v at index i, wrapping round the end (loops) or dropping what falls past it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Add(float[] mix, int i, float v, bool wrap)
    {
        if ((uint)i >= (uint)mix.Length)
        {
            if (!wrap) return;
            i %= mix.Length;
            if (i < 0) i += mix.Length;
        }
        mix[i] += v;
    }

    /// <summary>
    /// Makes a noisy bed loop without a joint: the bed is crossfaded with itself shifted by half its length, so the
    /// end flows into the start. The level stays even (equal-power weights for uncorrelated noise).
    /// </summary>
    public static float[] Seamless(float[] bed)
    {
        int n = bed.Length;
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float w = 0.5f - 0.5f * MathF.Cos(MathF.Tau * i / n);
            o[i] = bed[i] * MathF.Sqrt(w) + bed[(i + n / 2) % n] * MathF.Sqrt(1f - w);
        }
        return o;
    }

    /// <summary>A damped sine: a struck resonance.</summary>
    public static void Ring(float[] mix, float start, float freq, float gain, float decay, bool wrap = false, float length = 0f)
    {
        int s0 = (int)(start * Rate), len = (int)((length > 0 ? length : MathF.Min(4f, 6f * decay)) * Rate);
        float w = MathF.Tau * freq / Rate, k = MathF.Exp(-1f / (decay * Rate)), e = gain;
        // a 1 ms rise keeps the strike from being a step
        int rise = Rate / 1000;
        for (int i = 0; i < len; i++)
        {
            float env = i < rise ? (float)i / rise : 1f;
            Add(mix, s0 + i, MathF.Sin(w * i) * e * env, wrap);
            e *= k;
        }
    }

    /// <summary>A short noise burst through a band-pass, rising in 1 ms and decaying.</summary>
    public static void Burst(float[] mix, float start, float centre, float q, float gain, float decay, int seed, bool wrap = false)
    {
        int s0 = (int)(start * Rate), len = (int)(MathF.Min(3f, 6f * decay) * Rate), rise = Rate / 1000;
        var f = new Filter(); f.Set(centre, q);
        float k = MathF.Exp(-1f / (decay * Rate)), e = gain;
        for (int i = 0; i < len; i++)
        {
            float env = i < rise ? (float)i / rise : 1f;
            Add(mix, s0 + i, f.Band(Noise(seed, i)) * e * env, wrap);
            e *= k;
        }
    }

    /// <summary>A sine sweep (a bird's chirp, a bubble), with a smooth bell-shaped envelope.</summary>
    public static void Chirp(float[] mix, float start, float length, float from, float to, float gain, bool wrap = true)
    {
        int s0 = (int)(start * Rate), len = (int)(length * Rate);
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float x = (float)i / len;
            phase += MathF.Tau * (from + (to - from) * x) / Rate;
            float env = MathF.Sin(MathF.PI * x); env *= env;
            Add(mix, s0 + i, MathF.Sin(phase) * env * gain, wrap);
        }
    }

    /// <summary>Removes any offset with a 15 Hz high-pass; a loop is run round twice so that its joint stays clean.</summary>
    static void BlockDc(float[] mix, bool loop)
    {
        float r = 1f - MathF.Tau * 15f / Rate, x1 = 0f, y1 = 0f;
        if (loop)
            for (int i = 0; i < mix.Length; i++) { float y = mix[i] - x1 + r * y1; x1 = mix[i]; y1 = y; }
        for (int i = 0; i < mix.Length; i++) { float y = mix[i] - x1 + r * y1; x1 = mix[i]; y1 = y; mix[i] = y; }
    }

    /// <summary>Scales to a peak and converts; a one-shot gets a short fade at its end so it never stops on a step.</summary>
    public static Sound ToClip(string name, float[] mix, float peak, bool loop = false)
    {
        BlockDc(mix, loop);
        if (!loop)
        {
            int fade = Math.Min(mix.Length, Rate / 25);
            for (int i = 0; i < fade; i++) mix[mix.Length - 1 - i] *= (float)i / fade;
            int rise = Math.Min(mix.Length, Rate / 2000);
            for (int i = 0; i < rise; i++) mix[i] *= (float)i / rise;
        }
        float max = 1e-6f;
        foreach (var v in mix) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        var s = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) s[i] = (short)Math.Clamp((int)MathF.Round(mix[i] * k * 32767f), -32767, 32767);
        return new Sound(name, s, Rate);
    }
}
