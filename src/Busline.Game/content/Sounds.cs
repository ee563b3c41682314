using System.Runtime.CompilerServices;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Synthesised sounds: 44.1 kHz mono PCM16.</summary>
public static class Sounds
{
    /// <summary>Sample rate of every clip.</summary>
    public const int Rate = 44100;

    /// <summary>Beats per minute of the menu music.</summary>
    public const float MenuTempo = 96f;

    /// <summary>
    /// The menu music: 8 bars (20 s at 96 bpm) of a warm I-V-vi-IV progression in F with pad, bass, a gentle lead and
    /// soft percussion. Notes that ring past the end wrap round to the start, so the loop has no joint.
    /// </summary>
    public static Sound MenuMusic()
    {
        float beat = 60f / MenuTempo;
        int bars = 8, beatsPerBar = 4;
        // the tonal parts are rendered at half rate (nothing in them needs more) and doubled afterwards
        const int half = Rate / 2;
        int n = (int)MathF.Round(bars * beatsPerBar * beat * half) * 2;
        var tonal = new float[n / 2];
        // F C Dm Bb, twice; the second time ends on C to lead back to F
        int[][] chords =
        {
            new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 50, 53, 57 }, new[] { 46, 50, 53 },
            new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 },
        };
        // lead: one note per half beat, -1 rests; built from chord tones and passing notes of F major
        int[] lead =
        {
            72, -1, 69, 70, 72, -1, 77, -1,   72, -1, 67, -1, 64, 65, 67, -1,
            69, -1, 65, 67, 69, -1, 74, 72,   70, -1, 69, -1, 65, -1, -1, -1,
            72, -1, 69, 70, 72, -1, 77, 76,   74, -1, 72, -1, 67, 69, 70, -1,
            70, -1, 69, 67, 65, -1, 62, 65,   67, -1, -1, 64, 67, -1, 72, -1,
        };
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * beatsPerBar * beat;
            AddPad(tonal, t0, beatsPerBar * beat * 1.05f, chords[bar], 0.07f, 0.35f, 1.2f, half);
            int root = chords[bar][0] - 12;
            AddNote(tonal, t0, beat * 1.8f, Midi(root), 0.22f, Voice.Bass, 0.01f, 0.3f, rate: half);
            AddNote(tonal, t0 + 2 * beat, beat * 1.3f, Midi(root), 0.18f, Voice.Bass, 0.01f, 0.3f, rate: half);
            AddNote(tonal, t0 + 3.5f * beat, beat * 0.45f, Midi(root + 7), 0.12f, Voice.Bass, 0.01f, 0.15f, rate: half);
        }
        for (int i = 0; i < lead.Length; i++)
        {
            if (lead[i] < 0) continue;
            int len = 1;
            while (i + len < lead.Length && lead[i + len] < 0 && len < 3) len++;
            AddNote(tonal, i * beat * 0.5f, len * beat * 0.5f * 0.95f, Midi(lead[i]), 0.13f, Voice.Lead, 0.015f, 0.35f, rate: half);
        }
        var mix = new float[n];
        for (int i = 0; i < tonal.Length; i++)
        {
            mix[2 * i] = tonal[i];
            mix[2 * i + 1] = 0.5f * (tonal[i] + tonal[(i + 1) % tonal.Length]); // wraps, like the loop
        }
        for (int bar = 0; bar < bars; bar++)
            for (int b = 0; b < beatsPerBar; b++)
            {
                float tb = (bar * beatsPerBar + b) * beat;
                if (b % 2 == 0) AddKick(mix, tb, 0.2f);
                AddHat(mix, tb + beat * 0.5f, 0.035f, bar * 16 + b);
            }
        return ToClip("MenuMusic", mix, 0.8f, loop: true);
    }

    /// <summary>
    /// The engine hum: a 0.5 s loop of a low diesel drone. Every partial is a whole number of hertz (a multiple of 2),
    /// so the clip loops without a click; vary AudioSource.Pitch with <see cref="EngineSound.PitchFor"/>.
    /// </summary>
    public static Sound EngineHum()
    {
        int n = Rate / 2;
        var mix = new float[n];
        const float f0 = 36f; // firing rate at idle
        float[] amps = { 1f, 0.55f, 0.42f, 0.22f, 0.16f, 0.1f, 0.06f };
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate, s = 0f;
            for (int h = 0; h < amps.Length; h++) s += amps[h] * MathF.Sin(MathF.Tau * f0 * (h + 1) * t + h * 0.7f);
            // a rough throb at 12 Hz and a little rattle at 18 Hz
            s *= 0.8f + 0.2f * MathF.Sin(MathF.Tau * 12f * t);
            s += 0.08f * MathF.Sin(MathF.Tau * 18f * t) * MathF.Sin(MathF.Tau * 252f * t);
            mix[i] = s;
        }
        // periodic noise: the same noise crossfaded with itself shifted by half the clip
        var noise = new float[n];
        float lp = 0f;
        for (int i = 0; i < n; i++) { lp += 0.08f * (Hash.Signed(901, i) - lp); noise[i] = lp; }
        for (int i = 0; i < n; i++)
        {
            float w = 0.5f - 0.5f * MathF.Cos(MathF.Tau * i / n);
            mix[i] += 0.9f * (noise[i] * w + noise[(i + n / 2) % n] * (1f - w));
        }
        return ToClip("EngineHum", mix, 0.7f, loop: true);
    }

    /// <summary>A short soft click for buttons.</summary>
    public static Sound Click()
    {
        int n = (int)(0.045f * Rate);
        var mix = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            mix[i] = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 140f) + 0.4f * MathF.Sin(MathF.Tau * 900f * t) * MathF.Exp(-t * 90f);
        }
        return ToClip("Click", mix, 0.6f);
    }

    /// <summary>A bright rising arpeggio for a completed mission.</summary>
    public static Sound Success()
    {
        int n = (int)(1.3f * Rate);
        var mix = new float[n];
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
            AddNote(mix, i * 0.11f, i == notes.Length - 1 ? 0.8f : 0.2f, Midi(notes[i]), 0.3f, Voice.Bell, 0.005f, 0.35f, wrap: false);
        AddNote(mix, 0.33f, 0.8f, Midi(76), 0.15f, Voice.Bell, 0.005f, 0.4f, wrap: false);
        AddNote(mix, 0.33f, 0.8f, Midi(79), 0.15f, Voice.Bell, 0.005f, 0.4f, wrap: false);
        return ToClip("Success", mix, 0.75f);
    }

    /// <summary>A falling, slightly sour two-note phrase for a failed mission.</summary>
    public static Sound Failure()
    {
        int n = (int)(1.4f * Rate);
        var mix = new float[n];
        AddNote(mix, 0f, 0.3f, Midi(62), 0.3f, Voice.Lead, 0.01f, 0.1f, wrap: false);
        AddNote(mix, 0f, 0.3f, Midi(62) * 1.01f, 0.2f, Voice.Lead, 0.01f, 0.1f, wrap: false);
        AddNote(mix, 0.32f, 0.7f, Midi(55), 0.3f, Voice.Lead, 0.01f, 0.3f, wrap: false, bend: -0.06f);
        AddNote(mix, 0.32f, 0.7f, Midi(55) * 1.012f, 0.2f, Voice.Lead, 0.01f, 0.3f, wrap: false, bend: -0.06f);
        return ToClip("Failure", mix, 0.7f);
    }

    /// <summary>The pneumatic hiss of the doors, with a clunk at the end.</summary>
    public static Sound DoorHiss()
    {
        int n = (int)(0.9f * Rate);
        var mix = new float[n];
        float hp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float white = Hash.Signed(77, i);
            hp = 0.9f * (hp + white - prev); prev = white; // high-passed noise: air
            float env = MathF.Min(1f, t / 0.03f) * MathF.Exp(-t * 3.2f);
            mix[i] = hp * env * 0.6f;
            float tc = t - 0.72f;
            if (tc > 0f) mix[i] += 0.8f * MathF.Sin(MathF.Tau * 90f * tc) * MathF.Exp(-tc * 40f);
        }
        return ToClip("DoorHiss", mix, 0.7f);
    }

    enum Voice { Pad, Bass, Lead, Bell }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    // one cycle of a sine; indexed by the top 12 bits of a 32-bit phase accumulator
    const int TableBits = 12;
    static readonly float[] SineTable = BuildSine();

    static float[] BuildSine()
    {
        var t = new float[1 << TableBits];
        for (int i = 0; i < t.Length; i++) t[i] = MathF.Sin(MathF.Tau * i / t.Length);
        return t;
    }

    static float Sin(uint phase) => SineTable[phase >> (32 - TableBits)];

    static uint Step(float freq, int rate = Rate) => (uint)(freq / rate * 4294967296.0);

    // the three notes of a chord in one pass: one envelope, lookups written out (this runs at start-up, often unoptimised)
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddPad(float[] mix, float start, float length, int[] notes, float gain, float attack, float release, int rate)
    {
        var tab = SineTable;
        const int sh = 32 - TableBits;
        int n = mix.Length, s0 = (int)(start * rate), total = (int)((length + release) * rate);
        int attackN = Math.Max(1, (int)(attack * rate)), lengthN = (int)(length * rate), releaseN = Math.Max(1, (int)(release * rate));
        uint a1 = Step(Midi(notes[0]), rate), b1 = Step(Midi(notes[1]), rate), c1 = Step(Midi(notes[2]), rate);
        uint a2 = (uint)(a1 * 2.006f), b2 = (uint)(b1 * 2.006f), c2 = (uint)(c1 * 2.006f), lfoStep = Step(0.5f, rate);
        uint pa = 0, pb = 0, pc = 0, qa = 0, qb = 0, qc = 0, lfo = 0;
        float env = 0f, up = 1f / attackN, down = 1f / releaseN;
        for (int i = 0; i < total; i++)
        {
            if (i < attackN) env += up;
            else if (i > lengthN) env = env > down ? env - down : 0f;
            pa += a1; pb += b1; pc += c1; qa += a2; qb += b2; qc += c2; lfo += lfoStep;
            float v = tab[pa >> sh] + tab[pb >> sh] + tab[pc >> sh]
                    + 0.3f * (tab[qa >> sh] + tab[qb >> sh] + tab[qc >> sh])
                    + 0.12f * (tab[(pa * 3u) >> sh] + tab[(pb * 3u) >> sh] + tab[(pc * 3u) >> sh]);
            int idx = s0 + i;
            if (idx >= n) idx -= n * (idx / n);
            mix[idx] += v * env * gain * (0.85f + 0.15f * tab[lfo >> sh]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddNote(float[] mix, float start, float length, float freq, float gain, Voice voice, float attack, float release,
        bool wrap = true, float bend = 0f, int rate = Rate)
    {
        var tab = SineTable;
        const int sh = 32 - TableBits;
        int n = mix.Length;
        int s0 = (int)(start * rate);
        int total = (int)((length + release) * rate);
        int attackN = Math.Max(1, (int)(attack * rate)), lengthN = (int)(length * rate), releaseN = Math.Max(1, (int)(release * rate));
        float decayRate = voice switch { Voice.Pad => 0f, Voice.Lead => 1.2f, Voice.Bell => 4f, _ => 2.5f };
        float decayStep = MathF.Exp(-decayRate / rate), partialStep = MathF.Exp(-8f / rate);
        float decay = 1f, partial = 1f;
        uint p1 = 0, p2 = 0, p3 = 0, lfo = 0;
        uint lfoStep = Step(voice == Voice.Pad ? 0.5f : 5f, rate), baseStep = Step(freq, rate);
        uint padStep2 = (uint)(baseStep * 2.006f), bellStep2 = (uint)(baseStep * 2.76f);
        for (int i = 0; i < total; i++)
        {
            float env = i < attackN ? (float)i / attackN : 1f;
            if (i > lengthN) env *= MathF.Max(0f, 1f - (float)(i - lengthN) / releaseN);
            env *= decay;
            decay *= decayStep;
            uint step = bend == 0f ? baseStep : Step(freq * (1f + bend * MathF.Min(1f, (float)i / Math.Max(lengthN, 1))), rate);
            p1 += step;
            float v;
            switch (voice)
            {
                case Voice.Pad:
                    p2 += padStep2;
                    lfo += lfoStep;
                    env *= 0.85f + 0.15f * tab[(lfo) >> sh];
                    v = tab[(p1) >> sh] + 0.3f * tab[(p2) >> sh] + 0.12f * tab[(p1 * 3u) >> sh];
                    break;
                case Voice.Bass:
                    v = tab[(p1) >> sh] + 0.25f * tab[(p1 * 2u) >> sh];
                    break;
                case Voice.Lead:
                    lfo += lfoStep;
                    p3 = p1 * 3u + (uint)(int)(0.4f / MathF.Tau * 4294967296.0 * tab[(lfo) >> sh]);
                    v = tab[(p1) >> sh] + 0.18f * tab[(p1 * 2u) >> sh] + 0.06f * tab[(p3) >> sh];
                    break;
                default:
                    p2 += bellStep2;
                    v = tab[(p1) >> sh] + 0.4f * tab[(p2) >> sh] * partial;
                    partial *= partialStep;
                    break;
            }
            int idx = s0 + i;
            if (idx >= n)
            {
                if (!wrap) break;
                idx -= n * (idx / n);
            }
            mix[idx] += v * env * gain;
        }
    }

    static void AddKick(float[] mix, float start, float gain)
    {
        int s0 = (int)(start * Rate), len = (int)(0.25f * Rate);
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / Rate;
            phase += MathF.Tau * (50f + 60f * MathF.Exp(-t * 30f)) / Rate;
            mix[(s0 + i) % mix.Length] += MathF.Sin(phase) * MathF.Exp(-t * 14f) * gain;
        }
    }

    static void AddHat(float[] mix, float start, float gain, int seed)
    {
        int s0 = (int)(start * Rate), len = (int)(0.06f * Rate);
        float prev = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / Rate, w = Hash.Signed(seed, i);
            float hp = w - prev; prev = w;
            mix[(s0 + i) % mix.Length] += hp * MathF.Exp(-t * 70f) * gain;
        }
    }

    static Sound ToClip(string name, float[] mix, float peak, bool loop = false)
    {
        if (!loop)
        {
            // a short fade so a one-shot never stops on a click
            int fade = Math.Min(mix.Length, Rate / 25);
            for (int i = 0; i < fade; i++) mix[mix.Length - 1 - i] *= (float)i / fade;
        }
        float max = 1e-6f;
        foreach (var v in mix) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        var s = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) s[i] = (short)Math.Clamp((int)MathF.Round(mix[i] * k * 32767f), -32767, 32767);
        return new Sound(name, s, Rate);
    }
}

/// <summary>How the engine hum follows the bus: pitch by speed through an automatic gearbox.</summary>
public static class EngineSound
{
    /// <summary>Pitch at standstill.</summary>
    public const float IdlePitch = 0.8f;
    /// <summary>Highest pitch (the top of each gear).</summary>
    public const float MaxPitch = 2.0f;

    static ReadOnlySpan<float> GearTops => [16f, 32f, 52f, 78f, 200f];

    /// <summary>The AudioSource pitch for a speed in km/h (reverse counts as forward; the pitch drops at each gear change).</summary>
    public static float PitchFor(float speedKmh)
    {
        if (!float.IsFinite(speedKmh)) return IdlePitch;
        float v = MathF.Abs(speedKmh);
        var tops = GearTops;
        float low = 0f;
        for (int g = 0; g < tops.Length; g++)
        {
            if (v <= tops[g] || g == tops.Length - 1)
            {
                float t = Math.Clamp((v - low) / (tops[g] - low), 0f, 1f);
                float start = g == 0 ? IdlePitch : 1.05f + 0.04f * g;
                return MathF.Min(MaxPitch, start + (1.75f + 0.05f * g - start) * t);
            }
            low = tops[g];
        }
        return IdlePitch;
    }

    /// <summary>A volume for the hum: quiet at idle, louder when the bus moves.</summary>
    public static float VolumeFor(float speedKmh) =>
        float.IsFinite(speedKmh) ? 0.35f + 0.45f * Math.Clamp(MathF.Abs(speedKmh) / 60f, 0f, 1f) : 0.35f;
}
