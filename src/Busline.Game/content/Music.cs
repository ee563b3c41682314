/*
 * Synthesizes two looping tunes sample by sample and returns each as a sound. Menu and Garage both
 * call Render, which walks the bars, adds every note and drum hit into float buffers, and passes
 * the sum to ToClip. Pitched voices go through Note into a half-rate buffer, while drums and
 * shaker write straight into the full-rate one; Render joins the two at the end. Voices only add
 * to the buffers, so their order carries no meaning, and their tails wrap past the end so that the
 * loop closes without a gap.
 */
using System.Runtime.CompilerServices;
using Busline.Engine;
using static Busline.Game.Content.Synth;

namespace Busline.Game.Content;

/// <summary>
/// The menu music and its calmer garage variation: 16 bars at 96 bpm (40 s) in F, an A section (I-V-vi-IV with the
/// tune) and a B section (vi-IV-I-V with an arpeggio and fuller drums). Both versions have the same length and
/// chords, so the garage can crossfade between them in time.
/// </summary>
public static class Music
{
    /// <summary>Beats per minute.</summary>
    public const float Tempo = 96f;
    /// <summary>
    /// Render reads Chords[b] for every bar, so Chords needs at least this many rows. Tune is laid
    /// out to match, with 8 half beats per bar: 16 * 8 = 128 entries.
    /// </summary>
    const int Bars = 16, BeatsPerBar = 4;
    static float Beat => 60f / Tempo;
    static int Length => (int)MathF.Round(Bars * BeatsPerBar * Beat * Rate);

    // F C Dm Bb | F C Bb C || Dm Bb F C | Gm Bb C C
    static readonly int[][] Chords =
    {
        new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 50, 53, 57 }, new[] { 46, 50, 53 },
        new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 },
        new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 },
        new[] { 55, 58, 62 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 }, new[] { 48, 53, 55 },
    };

    // the tune, one entry per half beat (-1 rests): A states it, B answers higher
    static readonly int[] Tune =
    {
        72, -1, 69, 70, 72, -1, 77, -1,   72, -1, 67, -1, 64, 65, 67, -1,
        69, -1, 65, 67, 69, -1, 74, 72,   70, -1, 69, -1, 65, -1, -1, -1,
        72, -1, 69, 70, 72, -1, 77, 76,   74, -1, 72, -1, 67, 69, 70, -1,
        70, -1, 69, 67, 65, -1, 62, 65,   67, -1, -1, 64, 67, -1, 72, -1,
        74, -1, -1, 72, 74, -1, 77, -1,   74, 72, 70, -1, 65, -1, -1, -1,
        72, -1, 69, -1, 72, -1, 77, 79,   76, -1, 72, -1, 67, -1, -1, -1,
        74, -1, 70, -1, 74, -1, 79, -1,   77, -1, 74, -1, 70, 72, 74, -1,
        76, -1, 72, -1, 67, -1, 72, 74,   72, -1, -1, -1, -1, -1, -1, -1,
    };

    /// <summary>
    /// Selects the branch in Note. Bell has no case of its own and lands in the default, so a new
    /// member without a case would sound as a bell.
    /// </summary>
    enum Kind { Pad, Bass, Lead, Pluck, SoftBass, Bell }

    /// <summary>The menu music loop.</summary>
    public static Sound Menu() => Render("MenuMusic", garage: false);

    /// <summary>The garage variation: the same chords without drums or tune, a soft pluck and a shaker.</summary>
    public static Sound Garage() => Render("GarageMusic", garage: true);

    static Sound Render(string name, bool garage)
    {
        int n = Length;
        var mix = new float[n];
        // the tonal parts are rendered at half rate (their filters keep them well below its limit) and doubled after
        var tonal = new float[n / 2];
        float beat = Beat, bar = beat * BeatsPerBar;
        for (int b = 0; b < Bars; b++)
        {
            // All times below are seconds from the start of the loop. At 96 bpm a beat is 0.625 s
            // and a bar 2.5 s, so bar 3 starts at 7.5 s.
            float t0 = b * bar;
            var chord = Chords[b];
            bool sectionB = b >= 8;
            foreach (var note in chord)
                Note(tonal, t0, bar * 0.98f, Midi(note), garage ? 0.05f : 0.045f, Kind.Pad, 0.8f, brightness: garage ? 0.6f : sectionB ? 1.1f : 0.9f);
            // The first note of each chord row drives the bass, one octave down, so reordering a
            // row changes the bass line. Bar 0 gives 53 - 12 = 41.
            int root = chord[0] - 12;
            if (garage)
            {
                Note(tonal, t0, bar * 0.95f, Midi(root), 0.2f, Kind.SoftBass, 0.4f);
                for (int k = 0; k < 8; k++)
                {
                    // Steps through the chord two notes at a time, with the bar number shifting
                    // the starting note, and lifts the last two steps an octave. Bar 0 (53, 57,
                    // 60) plays 65, 72, 69, 65, 72, 69, 77, 84.
                    int tone = chord[(k * 2 + b) % 3] + 12 + (k >= 6 ? 12 : 0);
                    Note(tonal, t0 + k * beat * 0.5f, beat * 0.4f, Midi(tone), 0.05f, Kind.Pluck, 0.5f, brightness: 0.5f);
                }
                for (int k = 0; k < 8; k++) Shaker(mix, t0 + k * beat * 0.5f, k % 2 == 0 ? 0.05f : 0.035f, b * 16 + k);
                // Rings on the third beat of every fourth bar. In bar 15 its release runs past the
                // end of the loop and wraps into the start.
                if (b % 4 == 3) Note(tonal, t0 + 2 * beat, beat * 2f, Midi(chord[2] + 24), 0.06f, Kind.Bell, 1.2f);
                // Skips the menu's bass, arpeggio and drums; the pad above is the only part both
                // versions share.
                continue;
            }
            if (!sectionB)
            {
                Note(tonal, t0, beat * 0.9f, Midi(root), 0.26f, Kind.Bass, 0.08f);
                Note(tonal, t0 + 1.5f * beat, beat * 0.4f, Midi(root), 0.2f, Kind.Bass, 0.06f);
                Note(tonal, t0 + 2 * beat, beat * 0.9f, Midi(root + 7), 0.22f, Kind.Bass, 0.08f);
                Note(tonal, t0 + 3.5f * beat, beat * 0.4f, Midi(root + 12), 0.18f, Kind.Bass, 0.06f);
            }
            else
            {
                // The eighth note jumps an octave to lead into the next bar.
                for (int k = 0; k < 8; k++)
                    Note(tonal, t0 + k * beat * 0.5f, beat * 0.4f, Midi(root + (k == 7 ? 12 : 0)), k % 2 == 0 ? 0.25f : 0.18f, Kind.Bass, 0.05f);
                for (int k = 0; k < 8; k++)
                    Note(tonal, t0 + k * beat * 0.5f, beat * 0.35f, Midi(chord[k % 3] + 12 + (k >= 4 ? 12 : 0)), 0.06f, Kind.Pluck, 0.3f);
            }
            Drums(mix, b, t0, beat, sectionB);
        }
        if (!garage)
        {
            for (int i = 0; i < Tune.Length; i++)
            {
                if (Tune[i] < 0) continue;
                // A note is held through the rests after it, up to 4 half beats in all. 72, -1, 69
                // gives len 2, or 2 * 0.3125 * 0.9 = 0.5625 s. The index still moves on by one,
                // and the rests are then skipped by the check above.
                int len = 1;
                while (i + len < Tune.Length && Tune[i + len] < 0 && len < 4) len++;
                Note(tonal, i * beat * 0.5f, len * beat * 0.5f * 0.9f, Midi(Tune[i]), 0.12f, Kind.Lead, 0.18f);
            }
        }
        for (int i = 0; i < tonal.Length; i++)
        {
            // Doubles the rate by linear interpolation: even samples copy a tonal sample, odd ones
            // take the mean of it and the next.
            mix[2 * i] += tonal[i];
            mix[2 * i + 1] += 0.5f * (tonal[i] + tonal[(i + 1) % tonal.Length]); // wraps, like the loop
        }
        // the garage version has no drums: a lower peak gives it the same loudness as the menu loop
        return ToClip(name, mix, garage ? 0.5f : 0.8f, loop: true);
    }

    static void Drums(float[] mix, int bar, float t0, float beat, bool sectionB)
    {
        // The last bar adds a fill of four quarter-beat snares with gains rising from 0.12 to
        // 0.27. The first falls on the same instant as the regular snare, so the two add up.
        bool last = bar == Bars - 1;
        Kick(mix, t0, 0.5f);
        Kick(mix, t0 + 2 * beat, 0.45f);
        if (sectionB) Kick(mix, t0 + 2.5f * beat, 0.3f);
        // Bars 0 to 3 have no snare, so the drums build up in steps through the loop.
        if (sectionB || bar >= 4)
        {
            Snare(mix, t0 + beat, sectionB ? 0.32f : 0.2f, bar * 4 + 1);
            Snare(mix, t0 + 3 * beat, sectionB ? 0.32f : 0.2f, bar * 4 + 3);
        }
        if (last)
            for (int k = 0; k < 4; k++) Snare(mix, t0 + 3 * beat + k * beat * 0.25f, 0.12f + 0.05f * k, 900 + k);
        for (int k = 0; k < 8; k++)
        {
            // The last half beat of a section B bar gets a longer, louder hat.
            bool open = sectionB && k == 7;
            Hat(mix, t0 + k * beat * 0.5f, open ? 0.16f : k % 2 == 1 ? 0.14f : 0.09f, open ? 0.12f : 0.025f, bar * 8 + k);
        }
    }

    // ---- voices ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Note(float[] mix, float start, float length, float freq, float gain, Kind kind, float release, float brightness = 1f)
    {
        // The buffer passed in must be the half-rate one. With a full-rate buffer the notes would
        // play at twice the pitch and speed and start at the wrong places.
        const int rate = Rate / 2;
        int s0 = (int)(start * rate), total = (int)((length + release) * rate);
        // Phase steps in cycles per sample. The second and third oscillators sit about 0.45
        // percent above and below the first, which thickens the sound; for the bell the third
        // becomes the 2.76 overtone instead.
        float dt = freq / rate, dtDetune = dt * 1.0045f, dtLow = kind == Kind.Bell ? dt * 2.76f : dt * 0.9955f;
        float p1 = 0f, p2 = 0.31f, p3 = 0.67f;
        var filter = new Filter();
        float vibratoPhase = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / rate, env, cutoff, v;
            switch (kind)
            {
                case Kind.Pad:
                    env = Adsr(t, length, 0.35f, 0.6f, 0.75f, release);
                    // The filter opens from 500 to 1400 over 1.2 s, scaled by brightness; the
                    // garage's 0.6 makes that 300 to 840.
                    cutoff = (500f + 900f * MathF.Min(1f, t / 1.2f)) * brightness;
                    v = Saw(p1, dt) + 0.8f * Saw(p2, dtDetune) + 0.8f * Saw(p3, dtLow);
                    break;
                case Kind.Bass:
                    env = Adsr(t, length, 0.004f, 0.18f, 0.6f, release);
                    cutoff = 180f + 1400f * MathF.Exp(-t / 0.07f);
                    v = 0.6f * Saw(p1, dt) + 0.5f * Pulse(p2, dt, 0.5f);
                    break;
                case Kind.SoftBass:
                    env = Adsr(t, length, 0.08f, 0.5f, 0.7f, release);
                    cutoff = 260f;
                    v = Saw(p1, dt) + Pulse(p2, dt, 0.5f) * 0.5f;
                    break;
                case Kind.Lead:
                    env = Adsr(t, length, 0.012f, 0.25f, 0.65f, release);
                    cutoff = 1400f + 2600f * MathF.Exp(-t / 0.15f);
                    // The pitch swings by at most 0.4 percent and the swing fades in over 0.3 s,
                    // so short notes stay nearly steady.
                    float vib = 1f + 0.004f * MathF.Min(1f, t / 0.3f) * MathF.Sin(vibratoPhase);
                    vibratoPhase += MathF.Tau * 5.2f / rate;
                    v = Pulse(p1, dt * vib, 0.35f) + 0.5f * Saw(p2, dtDetune * vib);
                    // Adds only the vibrato's share of the step. The plain step follows at the end
                    // of the loop, giving dt * vib in total.
                    p1 += dt * (vib - 1f); p2 += dtDetune * (vib - 1f);
                    break;
                case Kind.Pluck:
                    // The envelope's sustain is zero, so the added exponential is what keeps the
                    // string faintly ringing.
                    env = Adsr(t, length, 0.002f, 0.12f, 0.0f, release) + 0.25f * MathF.Exp(-t / 0.2f) * (t < length + release ? 1f : 0f);
                    cutoff = (600f + 3500f * MathF.Exp(-t / 0.05f)) * brightness;
                    v = Saw(p1, dt) + 0.4f * Pulse(p2, dtDetune, 0.25f);
                    break;
                // The result still passes through the shared low-pass below, with its cutoff held
                // at 8000.
                default: // bell: two inharmonic sines, no filter needed
                    env = MathF.Exp(-t / 0.6f) * MathF.Min(1f, t / 0.003f);
                    cutoff = 8000f;
                    v = MathF.Sin(MathF.Tau * p1) + 0.35f * MathF.Sin(MathF.Tau * p3) * MathF.Exp(-t / 0.2f);
                    break;
            }
            // Refreshes the filter every 16 samples to save work, as the cutoff moves slowly.
            // Sample 0 qualifies, so the filter is set before its first use.
            if ((i & 15) == 0) filter.Set(cutoff, kind == Kind.Bass ? 1.4f : 0.8f, rate);
            v = filter.Low(v);
            Add(mix, s0 + i, v * env * gain, wrap: true);
            // One subtraction is enough to keep a phase in 0 to 1 as long as its step stays below
            // 1.
            p1 += dt; if (p1 >= 1f) p1 -= 1f;
            p2 += dtDetune; if (p2 >= 1f) p2 -= 1f;
            p3 += dtLow; if (p3 >= 1f) p3 -= 1f;
        }
    }

    /// <summary>
    /// A sine falling from 138 Hz towards 48 Hz, plus a few milliseconds of noise as the beater
    /// click. The noise seed is fixed, so kicks differ only in gain.
    /// </summary>
    static void Kick(float[] mix, float start, float gain)
    {
        int s0 = (int)(start * Rate), len = (int)(0.3f * Rate);
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / Rate;
            // The phase is summed step by step because the frequency changes; computing it from t
            // alone would bend the pitch wrongly.
            phase += MathF.Tau * (48f + 90f * MathF.Exp(-t * 35f)) / Rate;
            float rise = MathF.Min(1f, t / 0.001f);
            float click = Noise(3, i) * MathF.Exp(-t * 400f) * 0.3f * rise;
            float env = rise * MathF.Exp(-t * 12f);
            Add(mix, s0 + i, (MathF.Sin(phase) * env + click) * gain, wrap: true);
        }
    }

    /// <summary>
    /// Band-passed noise over a short falling tone that dies away faster than the noise. The seed
    /// offsets here, in Hat and in Shaker keep their noise seeds apart.
    /// </summary>
    static void Snare(float[] mix, float start, float gain, int seed)
    {
        int s0 = (int)(start * Rate), len = (int)(0.25f * Rate);
        var f = new Filter(); f.Set(2200f, 0.7f);
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / Rate, rise = MathF.Min(1f, t / 0.001f);
            phase += MathF.Tau * (185f + 40f * MathF.Exp(-t * 60f)) / Rate;
            float noise = f.Band(Noise(seed + 7000, i)) * MathF.Exp(-t * 18f) * 1.6f;
            float body = MathF.Sin(phase) * MathF.Exp(-t * 30f) * 0.7f;
            Add(mix, s0 + i, (noise + body) * rise * gain, wrap: true);
        }
    }

    static void Hat(float[] mix, float start, float gain, float decay, int seed)
    {
        // Six decay times leave about 0.25 percent of the level. A closed hat lasts 0.15 s; an
        // open one would need 0.72 s and is cut to 0.5 s.
        int s0 = (int)(start * Rate), len = (int)(MathF.Min(0.5f, decay * 6f) * Rate);
        var f = new Filter(); f.Set(8000f, 0.9f);
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.0007f) * MathF.Exp(-t / decay);
            Add(mix, s0 + i, f.High(Noise(seed + 11000, i)) * env * gain, wrap: true);
        }
    }

    static void Shaker(float[] mix, float start, float gain, int seed)
    {
        int s0 = (int)(start * Rate), len = (int)(0.12f * Rate);
        var f = new Filter(); f.Set(5500f, 1.2f);
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / Rate;
            // The 12 ms rise, much slower than the hat's 0.7 ms, gives a soft swish instead of a
            // tick.
            float env = MathF.Min(1f, t / 0.012f) * MathF.Exp(-t / 0.035f);
            Add(mix, s0 + i, f.Band(Noise(seed + 13000, i)) * env * gain * 2f, wrap: true);
        }
    }
}
