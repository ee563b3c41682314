namespace Busline.Desktop.Audio;

/// <summary>
/// The software mixer behind the one output stream: voices with gain ramps at every start, stop and level change,
/// linear-interpolated pitch, equal-power stereo gains, a one-pole low-pass, and a peak limiter on the sum.
/// </summary>
/// <remarks>
/// The game thread sets voices under <see cref="Sync"/>; the sound thread calls <see cref="Render"/> under the same
/// lock. Rendering never allocates. Because the sound thread renders on its own, a long game frame (a scene load)
/// does not starve the output: playing voices go on and a released voice finishes its fade.
/// </remarks>
internal sealed class Mixer
{
    /// <summary>Voices that can sound at once.</summary>
    public const int VoiceCount = 64;

    /// <summary>Held by the game thread while it changes voices and by the sound thread while it renders.</summary>
    public readonly object Sync = new();

    /// <summary>One sounding clip. Fields are set by the game thread under <see cref="Sync"/>.</summary>
    internal sealed class Voice
    {
        public short[]? Data;
        public float RateRatio = 1f;   // clip rate / output rate
        public bool Loop;
        public double Position;        // in clip samples
        public float Pitch = 1f;
        public float TargetLeft, TargetRight;
        public float Left, Right;      // current gains, moving toward the targets
        public float RiseStep = 1f / 441f, FallStep = 1f / 661f; // gain change per sample
        public bool InUse;
        public bool Releasing;         // fading out; freed at silence
        public bool Held;              // paused: fades to silence, then keeps its place
        public float LowPassHz;        // 0 = open
        public float Lp1, Lp2;         // filter state
        public int Owner = -1;         // the source state that drives it, or -1 for a one-shot
        public bool Ended;             // a one-shot that reached its end (read by the game thread)
    }

    readonly Voice[] voices = new Voice[VoiceCount];
    readonly int rate;
    float limiterGain = 1f;
    float masterTarget = 1f, master = 0f;

    /// <summary>Peak the limiter lets through (full scale 1), before <see cref="OutputScale"/>.</summary>
    public float Ceiling { get; set; } = 0.87f;
    /// <summary>Factor applied to the sum after limiting (makes up for the output stage's own panning loss).</summary>
    public float OutputScale { get; set; } = 1f;
    /// <summary>Output samples per second.</summary>
    public int Rate => rate;

    public Mixer(int rate)
    {
        this.rate = rate;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    /// <summary>A voice by slot (under <see cref="Sync"/>).</summary>
    public Voice this[int slot] => voices[slot];

    /// <summary>Ramp times to per-sample steps.</summary>
    public void SetRamps(Voice v, float riseSeconds, float fallSeconds)
    {
        v.RiseStep = 1f / MathF.Max(1f, riseSeconds * rate);
        v.FallStep = 1f / MathF.Max(1f, fallSeconds * rate);
    }

    /// <summary>A free slot, or -1 (under <see cref="Sync"/>).</summary>
    public int Allocate()
    {
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (v.InUse) continue;
            v.InUse = true; v.Releasing = false; v.Held = false; v.Ended = false;
            v.Left = v.Right = 0f; v.Lp1 = v.Lp2 = 0f; v.Position = 0; v.Owner = -1; v.Pitch = 1f; v.LowPassHz = 0f;
            return i;
        }
        return -1;
    }

    /// <summary>Voices sounding (under <see cref="Sync"/>).</summary>
    public int ActiveVoices
    {
        get { int n = 0; foreach (var v in voices) if (v.InUse) n++; return n; }
    }

    /// <summary>The whole output fades to this level (0..1) over about 30 ms: used when the device closes.</summary>
    public float Master { set => masterTarget = Math.Clamp(value, 0f, 1f); }

    /// <summary>Equal-power gains for a pan in -1 (left) .. 1 (right), normalised so the centre is 1 in both channels.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        if (!float.IsFinite(pan)) pan = 0f;
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(a)), MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(a)));
    }

    /// <summary>Fills interleaved stereo frames. Called on the sound thread.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (Sync)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                var v = voices[i];
                if (v.InUse) RenderVoice(v, output, frames);
            }
        }
        float masterStep = 1f / (0.03f * rate);
        float release = 1f - MathF.Exp(-1f / (0.12f * rate));
        float ceiling = Ceiling;
        for (int f = 0; f < frames; f++)
        {
            if (master < masterTarget) master = MathF.Min(masterTarget, master + masterStep);
            else if (master > masterTarget) master = MathF.Max(masterTarget, master - masterStep);
            float l = output[2 * f] * master, r = output[2 * f + 1] * master;
            // peak limiter: instant gain drop, slow recovery, then a hard stop at the ceiling for what gets through
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r)) * limiterGain;
            if (peak > ceiling) limiterGain = ceiling / MathF.Max(1e-9f, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            else limiterGain += (1f - limiterGain) * release;
            l = Math.Clamp(l * limiterGain, -ceiling, ceiling);
            r = Math.Clamp(r * limiterGain, -ceiling, ceiling);
            output[2 * f] = l * OutputScale;
            output[2 * f + 1] = r * OutputScale;
        }
    }

    void RenderVoice(Voice v, Span<float> output, int frames)
    {
        var data = v.Data;
        if (data is null || data.Length == 0) { v.InUse = false; return; }
        int n = data.Length;
        float step = v.RateRatio * (float.IsFinite(v.Pitch) ? Math.Clamp(v.Pitch, 0.05f, 4f) : 1f);
        bool silentTarget = v.Releasing || v.Held;
        float tl = silentTarget ? 0f : v.TargetLeft, tr = silentTarget ? 0f : v.TargetRight;
        float a = v.LowPassHz > 0f ? 1f - MathF.Exp(-MathF.Tau * MathF.Min(v.LowPassHz, rate * 0.45f) / rate) : 1f;
        double pos = v.Position;
        float gl = v.Left, gr = v.Right, lp1 = v.Lp1, lp2 = v.Lp2;
        float rise = v.RiseStep, fall = v.FallStep;
        for (int f = 0; f < frames; f++)
        {
            // a held voice that reached silence keeps its place without moving
            if (v.Held && gl == 0f && gr == 0f) break;
            int i0 = (int)pos;
            if (i0 >= n)
            {
                if (v.Loop) { pos -= n * Math.Floor(pos / n); i0 = (int)pos; }
                else { v.Ended = true; v.InUse = v.Owner >= 0; v.Data = v.Owner >= 0 ? data : null; gl = gr = 0f; break; }
            }
            int i1 = i0 + 1;
            float s1 = i1 < n ? data[i1] : v.Loop ? data[0] : 0f;
            float frac = (float)(pos - i0);
            float s = (data[i0] + (s1 - data[i0]) * frac) * (1f / 32768f);
            if (a < 1f) { lp1 += a * (s - lp1); lp2 += a * (lp1 - lp2); s = lp2; }
            gl = gl < tl ? MathF.Min(tl, gl + rise) : MathF.Max(tl, gl - fall);
            gr = gr < tr ? MathF.Min(tr, gr + rise) : MathF.Max(tr, gr - fall);
            output[2 * f] += s * gl;
            output[2 * f + 1] += s * gr;
            pos += step;
            if (v.Releasing && gl == 0f && gr == 0f) { v.InUse = false; v.Data = null; break; }
        }
        v.Position = pos; v.Left = gl; v.Right = gr; v.Lp1 = lp1; v.Lp2 = lp2;
    }
}
