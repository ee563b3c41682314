using Busline.Engine;
using static Busline.Game.Content.Synth;

namespace Busline.Game.Content;

/// <summary>Synthesised sounds: 44.1 kHz mono PCM16. Loops join without a step; one-shots start and end at silence.</summary>
public static class Sounds
{
    /// <summary>Sample rate of every clip.</summary>
    public const int Rate = 44100;

    /// <summary>Beats per minute of the menu music.</summary>
    public const float MenuTempo = Music.Tempo;

    /// <summary>The menu music (see <see cref="Music"/>).</summary>
    public static Sound MenuMusic() => Music.Menu();

    /// <summary>The garage's calmer variation of the menu music, as long as it and in time with it.</summary>
    public static Sound GarageMusic() => Music.Garage();

    /// <summary>Firing rate of the engine clips at pitch 1 (Hz); 18 firings make the 0.5 s loop.</summary>
    public const float EngineFiringHz = 36f;

    /// <summary>
    /// The engine at light load: each firing is a pressure pulse that rings the block and the exhaust (resonances near
    /// 180 Hz, 520 Hz and 1.4 kHz) over a low body; the six cylinders differ a little, which gives the diesel its beat.
    /// The 0.5 s loop holds a whole number of firings, so it joins cleanly; vary the pitch with the engine speed.
    /// </summary>
    public static Sound EngineHum()
    {
        int n = Rate / 2;
        var mix = new float[n];
        foreach (var (k, t, a) in Firings(42, 0.85f, 0.3f))
        {
            Ring(mix, t, 95f, 0.45f * a, 0.02f, wrap: true, length: 0.5f);
            Ring(mix, t, 182f, 1.0f * a, 0.016f, wrap: true, length: 0.25f);
            Ring(mix, t, 523f, 0.75f * a, 0.01f, wrap: true, length: 0.12f);
            Ring(mix, t, 1380f, 0.4f * a, 0.006f, wrap: true, length: 0.06f);
            Burst(mix, t, 900f, 0.7f, 1.4f * a, 0.007f, 500 + k, wrap: true);
        }
        // the body: firing fundamental and its second harmonic, whole cycles in the loop
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            mix[i] += 0.2f * MathF.Sin(MathF.Tau * EngineFiringHz * t) + 0.15f * MathF.Sin(MathF.Tau * 2f * EngineFiringHz * t + 0.6f);
        }
        return ToClip("EngineHum", mix, 0.7f, loop: true);
    }

    // the firings of the 0.5 s loop: when each comes (its cylinder a little early or late) and how strong it is
    static IEnumerable<(int Index, float Time, float Strength)> Firings(int seed, float strength, float spread)
    {
        int firings = (int)(EngineFiringHz * 0.5f);
        float period = 0.5f / firings;
        for (int k = 0; k < firings; k++)
        {
            int cyl = k % 6;
            yield return (k, k * period + 0.0012f * Hash.Signed(41, cyl), strength + spread * Hash.Unit(seed, cyl));
        }
    }

    /// <summary>The engine under load: the same firing rhythm as a rasp of intake and exhaust noise, laid over the hum.</summary>
    public static Sound EngineLoad()
    {
        int n = Rate / 2;
        var mix = new float[n];
        foreach (var (k, t, a) in Firings(43, 0.8f, 0.4f))
        {
            Burst(mix, t, 700f, 0.9f, 1.0f * a, 0.012f, 700 + k, wrap: true);
            Burst(mix, t + 0.002f, 1900f, 1.4f, 0.45f * a, 0.006f, 800 + k, wrap: true);
            Ring(mix, t, 260f, 0.5f * a, 0.012f, wrap: true, length: 0.15f);
        }
        return ToClip("EngineLoad", mix, 0.7f, loop: true);
    }

    /// <summary>A short soft click for buttons.</summary>
    public static Sound Click()
    {
        int n = (int)(0.05f * Rate);
        var mix = new float[n];
        Ring(mix, 0f, 1750f, 1f, 0.006f);
        Ring(mix, 0f, 880f, 0.45f, 0.01f);
        Burst(mix, 0f, 3500f, 1f, 0.5f, 0.002f, 5);
        return ToClip("Click", mix, 0.6f);
    }

    /// <summary>A lighter tick when the keyboard or pad moves the focus.</summary>
    public static Sound Focus()
    {
        int n = (int)(0.035f * Rate);
        var mix = new float[n];
        Ring(mix, 0f, 2400f, 1f, 0.004f);
        Ring(mix, 0f, 1200f, 0.3f, 0.006f);
        return ToClip("Focus", mix, 0.35f);
    }

    /// <summary>A bright rising arpeggio for a completed mission.</summary>
    public static Sound Success()
    {
        int n = (int)(1.6f * Rate);
        var mix = new float[n];
        float[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            float t = i * 0.11f, f = Midi(notes[i]), last = i == notes.Length - 1 ? 1f : 0.35f;
            Ring(mix, t, f, 0.5f, 0.25f * last + 0.1f);
            Ring(mix, t, f * 2f, 0.18f, 0.12f * last + 0.05f);
            Ring(mix, t, f * 3.01f, 0.06f, 0.05f);
        }
        Ring(mix, 0.33f, Midi(76), 0.25f, 0.35f);
        Ring(mix, 0.33f, Midi(79), 0.25f, 0.35f);
        return ToClip("Success", mix, 0.75f);
    }

    /// <summary>A falling, slightly sour two-note phrase for a failed mission.</summary>
    public static Sound Failure()
    {
        int n = (int)(1.5f * Rate);
        var mix = new float[n];
        Tone(mix, 0f, 0.3f, Midi(62), 0.3f, 0.1f, 0f);
        Tone(mix, 0f, 0.3f, Midi(62) * 1.012f, 0.2f, 0.1f, 0f);
        Tone(mix, 0.32f, 0.75f, Midi(55), 0.3f, 0.3f, -0.06f);
        Tone(mix, 0.32f, 0.75f, Midi(55) * 1.012f, 0.2f, 0.3f, -0.06f);
        return ToClip("Failure", mix, 0.7f);
    }

    /// <summary>One beep a second over the countdown's last seconds.</summary>
    public static Sound CountdownTick()
    {
        int n = (int)(0.16f * Rate);
        var mix = new float[n];
        Tone(mix, 0f, 0.09f, 880f, 0.5f, 0.05f, 0f);
        return ToClip("CountdownTick", mix, 0.5f);
    }

    /// <summary>The last three seconds: a higher, longer beep.</summary>
    public static Sound CountdownLast()
    {
        int n = (int)(0.3f * Rate);
        var mix = new float[n];
        Tone(mix, 0f, 0.2f, 1320f, 0.5f, 0.07f, 0f);
        return ToClip("CountdownLast", mix, 0.6f);
    }

    /// <summary>The pneumatic hiss of the doors, with a clunk at the end.</summary>
    public static Sound DoorHiss()
    {
        int n = (int)(1.0f * Rate);
        var mix = new float[n];
        var hp = new Filter(); hp.Set(2500f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.03f) * MathF.Exp(-t * 3.2f);
            mix[i] = hp.High(Noise(77, i)) * env * 0.6f;
        }
        Ring(mix, 0.72f, 90f, 0.8f, 0.03f);
        Ring(mix, 0.72f, 310f, 0.3f, 0.015f);
        Burst(mix, 0.72f, 1200f, 1f, 0.4f, 0.01f, 78);
        return ToClip("DoorHiss", mix, 0.7f);
    }

    /// <summary>Air let out of the brakes when the pedal comes up after a stop: a sharp "psh".</summary>
    public static Sound BrakeHiss()
    {
        int n = (int)(0.8f * Rate);
        var mix = new float[n];
        var bp = new Filter(); bp.Set(4200f, 0.8f);
        var lp = new Filter(); lp.Set(9000f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.008f) * (MathF.Exp(-t * 9f) * 0.8f + 0.2f * MathF.Exp(-t * 3f));
            mix[i] = lp.Low(bp.Band(Noise(91, i)) * 2f + 0.2f * Noise(92, i)) * env;
        }
        return ToClip("BrakeHiss", mix, 0.6f);
    }

    /// <summary>A two-tone bus horn (about 330 and 416 Hz, rich in harmonics), looped while the key is held.</summary>
    public static Sound Horn()
    {
        int n = Rate / 2; // both tones make whole cycles in 0.5 s
        var mix = new float[n];
        var f = new Filter(); f.Set(2600f, 1.1f);
        float d1 = 330f / Rate, d2 = 416f / Rate, p1 = 0f, p2 = 0f;
        // the filter settles over one pass; the second pass is the loop
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float v = Pulse(p1, d1, 0.42f) + 0.8f * Pulse(p2, d2, 0.38f);
                p1 += d1; if (p1 >= 1f) p1 -= 1f;
                p2 += d2; if (p2 >= 1f) p2 -= 1f;
                float o = f.Low(v);
                if (pass == 1) mix[i] = o;
            }
        return ToClip("Horn", mix, 0.55f, loop: true);
    }

    /// <summary>Reverse warning: a 1 kHz beep, half a second on, half off.</summary>
    public static Sound ReverseBeep()
    {
        int n = Rate;
        var mix = new float[n];
        int on = Rate / 2, ramp = Rate / 200;
        for (int i = 0; i < on; i++)
        {
            float env = MathF.Min(1f, MathF.Min(i, on - i) / (float)ramp);
            mix[i] = (MathF.Sin(MathF.Tau * 1000f * i / Rate) + 0.15f * MathF.Sin(MathF.Tau * 3000f * i / Rate)) * env;
        }
        return ToClip("ReverseBeep", mix, 0.5f, loop: true);
    }

    /// <summary>The stop-request chime: a two-note "ding-dong".</summary>
    public static Sound StopChime()
    {
        int n = (int)(1.6f * Rate);
        var mix = new float[n];
        foreach (var (t, note) in new[] { (0f, 76f), (0.38f, 72f) })
        {
            float f = Midi(note);
            Ring(mix, t, f, 0.6f, 0.5f);
            Ring(mix, t, f * 2.01f, 0.15f, 0.25f);
            Ring(mix, t, f * 3.98f, 0.05f, 0.1f);
        }
        return ToClip("StopChime", mix, 0.6f);
    }

    /// <summary>A light knock (a kerb, a cone, a small hit): a short body thump with a click.</summary>
    public static Sound ImpactLight()
    {
        int n = (int)(0.4f * Rate);
        var mix = new float[n];
        Thump(mix, 0f, 110f, 55f, 1f, 0.06f);
        Burst(mix, 0f, 1500f, 0.8f, 0.9f, 0.012f, 61);
        Ring(mix, 0f, 420f, 0.3f, 0.03f);
        return ToClip("ImpactLight", mix, 0.7f);
    }

    /// <summary>A heavy crash: a deep thump, a clatter of noise and the ring of sheet metal.</summary>
    public static Sound ImpactHeavy()
    {
        int n = (int)(1.4f * Rate);
        var mix = new float[n];
        Thump(mix, 0f, 90f, 40f, 1.2f, 0.12f);
        Burst(mix, 0f, 1100f, 0.5f, 1.3f, 0.08f, 62);
        Burst(mix, 0.015f, 3200f, 0.9f, 0.5f, 0.05f, 63);
        float[] metal = { 523f, 1187f, 1931f, 2711f, 3410f };
        for (int i = 0; i < metal.Length; i++) Ring(mix, 0.004f * i, metal[i], 0.22f / (1 + i * 0.4f), 0.35f - 0.05f * i);
        return ToClip("ImpactHeavy", mix, 0.8f);
    }

    /// <summary>A stone striking: a dull knock of rock with a crumbling tail.</summary>
    public static Sound StoneHit()
    {
        int n = (int)(0.7f * Rate);
        var mix = new float[n];
        Thump(mix, 0f, 80f, 45f, 1f, 0.08f);
        Burst(mix, 0f, 700f, 1.1f, 1.2f, 0.03f, 71);
        for (int k = 0; k < 6; k++) Burst(mix, 0.05f + 0.07f * k + 0.02f * Hash.Unit(72, k), 1800f + 600f * Hash.Unit(73, k), 1.5f, 0.35f / (1 + k), 0.01f, 74 + k);
        return ToClip("StoneHit", mix, 0.75f);
    }

    /// <summary>Stones rolling and sliding down a slope: a low rumble with knocks, looped while they move.</summary>
    public static Sound StoneRumble()
    {
        int n = 3 * Rate;
        var bed = new float[n];
        var lp = new Filter(); lp.Set(260f, 0.7f);
        for (int i = 0; i < n; i++) bed[i] = lp.Low(Noise(81, i)) * 2.2f;
        var mix = Seamless(bed);
        for (int k = 0; k < 14; k++) Burst(mix, 3f * Hash.Unit(82, k), 500f + 900f * Hash.Unit(83, k), 1.2f, 0.25f + 0.25f * Hash.Unit(84, k), 0.02f, 85 + k, wrap: true);
        return ToClip("StoneRumble", mix, 0.6f, loop: true);
    }

    /// <summary>Tyres scrubbing in a hard turn: a rough band of noise with a flutter.</summary>
    public static Sound TyreScrub()
    {
        int n = 2 * Rate;
        var bed = new float[n];
        var bp = new Filter(); bp.Set(1300f, 1.3f);
        for (int i = 0; i < n; i++)
        {
            float flutter = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 17f * i / Rate); // 34 whole cycles in the loop
            bed[i] = bp.Band(Noise(95, i)) * flutter;
        }
        return ToClip("TyreScrub", Seamless(bed), 0.6f, loop: true);
    }

    /// <summary>Where the bus is, for the ambience under the driving.</summary>
    public enum Place
    {
        /// <summary>Streets and houses: distant traffic, a few sparrows.</summary>
        Town,
        /// <summary>Open road: wind in the grass, birds.</summary>
        Country,
        /// <summary>By the lake: lapping water, gulls.</summary>
        Lake,
        /// <summary>Under the water: a muffled rumble and bubbles.</summary>
        Underwater,
    }

    /// <summary>A 12 s ambience bed for a place, looped.</summary>
    public static Sound Ambience(Place place)
    {
        int n = 12 * Rate;
        var bed = new float[n];
        var a = new Filter(); var b = new Filter();
        switch (place)
        {
            case Place.Town:
                a.Set(220f, 0.7f); b.Set(900f, 0.8f);
                for (int i = 0; i < n; i++)
                {
                    float t = (float)i / Rate;
                    // cars passing far off: slow swells of a mid band over a steady low rumble
                    float swell = 0.5f + 0.5f * MathF.Sin(MathF.Tau * t / 6f) * MathF.Sin(MathF.Tau * t / 4f + 1f);
                    bed[i] = a.Low(Noise(101, i)) * 2.5f + b.Band(Noise(102, i)) * 0.5f * swell;
                }
                break;
            case Place.Country:
                a.Set(500f, 0.9f);
                for (int i = 0; i < n; i++)
                {
                    float t = (float)i / Rate;
                    float gust = 0.6f + 0.4f * MathF.Sin(MathF.Tau * t / 12f) * MathF.Sin(MathF.Tau * t / 3f + 2f);
                    bed[i] = a.Band(Noise(111, i)) * gust;
                }
                break;
            case Place.Lake:
                a.Set(350f, 0.8f); b.Set(1400f, 2f);
                for (int i = 0; i < n; i++)
                {
                    float t = (float)i / Rate;
                    float lap = MathF.Pow(0.5f + 0.5f * MathF.Sin(MathF.Tau * t / 2f), 3f); // a wave every 2 s
                    bed[i] = a.Low(Noise(121, i)) * (0.6f + 1.4f * lap) + b.Band(Noise(122, i)) * 0.25f * lap;
                }
                break;
            default:
                a.Set(160f, 0.7f);
                for (int i = 0; i < n; i++) bed[i] = a.Low(Noise(131, i)) * 3f;
                break;
        }
        var mix = Seamless(bed);
        float level = Rms(mix);
        switch (place)
        {
            case Place.Town:
                for (int k = 0; k < 10; k++) Chirp(mix, 12f * Hash.Unit(140, k), 0.06f, 4200f, 3600f, level * 0.8f);
                break;
            case Place.Country:
                for (int k = 0; k < 7; k++)
                {
                    float t = 12f * Hash.Unit(150, k);
                    for (int j = 0; j < 4; j++) Chirp(mix, t + j * 0.11f, 0.08f, 3000f + 800f * Hash.Unit(151, k), 4200f + 600f * Hash.Unit(152, j), level * 0.9f);
                }
                break;
            case Place.Lake:
                for (int k = 0; k < 3; k++) Chirp(mix, 12f * Hash.Unit(160, k), 0.35f, 1500f, 1100f, level * 0.5f);
                break;
            default:
                for (int k = 0; k < 16; k++) Chirp(mix, 12f * Hash.Unit(170, k), 0.05f, 300f + 300f * Hash.Unit(171, k), 900f, level * 1.2f);
                break;
        }
        return ToClip("Ambience" + place, mix, 0.5f, loop: true);
    }

    static float Rms(float[] x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return (float)Math.Sqrt(s / Math.Max(1, x.Length));
    }

    // a tone with harmonics and a 5 ms rise, optionally bending by a fraction over its length
    static void Tone(float[] mix, float start, float length, float freq, float gain, float release, float bend)
    {
        int s0 = (int)(start * Rate), total = (int)((length + release) * Rate);
        float phase = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            float env = Adsr(t, length, 0.005f, 0.05f, 0.8f, release);
            phase += MathF.Tau * freq * (1f + bend * MathF.Min(1f, t / MathF.Max(length, 1e-3f))) / Rate;
            float v = MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase) + 0.1f * MathF.Sin(3f * phase);
            Add(mix, s0 + i, v * env * gain, wrap: false);
        }
    }

    // a low thump whose pitch falls, like a body being struck
    static void Thump(float[] mix, float start, float from, float to, float gain, float decay)
    {
        int s0 = (int)(start * Rate), len = (int)(6f * decay * Rate);
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / Rate;
            phase += MathF.Tau * (to + (from - to) * MathF.Exp(-t / (decay * 0.5f))) / Rate;
            Add(mix, s0 + i, MathF.Sin(phase) * MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.001f) * gain, wrap: false);
        }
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
