/*
 * Reads a 16-bit WAV into float samples, measures one stretch of it and turns the figures into
 * text. ReadWav fills a Recording, Measure makes a Figures from a time range of it, and Report
 * prints that. Measure computes levels, loudness, spectral balance and the timeline itself, then
 * lets FindSilence and FindClicks add gaps, dropouts and clicks to the same Figures before it
 * merges clicks heard in both channels. Times in Figures are seconds from the start of the
 * recording, not of the stretch.
 */
using System.Globalization;
using System.Text;

namespace Busline.SoundCapture;

/// <summary>A recording: interleaved stereo samples in -1..1.</summary>
sealed class Recording
{
    /// <summary>
    /// Both channels must have the same length, since Frames looks at Left alone.
    /// </summary>
    public required float[] Left;
    public required float[] Right;
    public required int Rate;
    public int Frames => Left.Length;
    public double Seconds => Frames / (double)Rate;

    /// <summary>Reads a 16-bit PCM WAV (mono or stereo). A streamed file whose header has no size is read to its end.</summary>
    public static Recording ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException($"{path}: not a WAV file");
        int pos = 12, channels = 0, rate = 0, bits = 0, dataAt = -1, dataLen = 0;
        // Walks the chunks, each an id, a length and a body, and stops at "data". The "fmt " chunk
        // must come first, or the format check below sees zeros and throws.
        while (pos + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, pos, 4);
            uint len = BitConverter.ToUInt32(bytes, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToInt16(bytes, body + 14);
            }
            else if (id == "data")
            {
                dataAt = body;
                // a recorder stopped by a signal may leave 0 or 0xFFFFFFFF here
                long avail = bytes.Length - body;
                // A length beyond the end of the file, as in a cut-off recording, is also read as
                // "up to the end".
                dataLen = (int)(len == 0 || len > avail ? avail : len);
                break;
            }
            // Chunk bodies are padded to an even length, so a 7-byte body moves on by 8. The Min
            // keeps pos inside the file when a length is nonsense, and the 8 header bytes make
            // each round advance.
            pos = body + (int)Math.Min(len + (len & 1), (uint)(bytes.Length - body));
        }
        if (dataAt < 0 || bits != 16 || channels is < 1 or > 2 || rate <= 0)
            throw new InvalidDataException($"{path}: expected 16-bit PCM mono or stereo (channels {channels}, bits {bits})");
        // Integer division drops a trailing partial frame: 10 data bytes in stereo give 2 frames.
        int frames = dataLen / (2 * channels);
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            int at = dataAt + i * 2 * channels;
            l[i] = BitConverter.ToInt16(bytes, at) / 32768f;
            r[i] = channels == 2 ? BitConverter.ToInt16(bytes, at + 2) / 32768f : l[i];
        }
        return new Recording { Left = l, Right = r, Rate = rate };
    }

    /// <summary>Writes a 16-bit stereo WAV (used by the self-test).</summary>
    public void WriteWav(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int data = Frames * 4;
        // 36 is what follows the size field besides the samples: 4 for "WAVE", 24 for the format
        // chunk, 8 for the data header. The u8 literals write bare bytes; a string would get a
        // length prefix.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        for (int i = 0; i < Frames; i++)
        {
            // Values outside -1..1 saturate here instead of wrapping to the opposite sign in the
            // cast.
            w.Write((short)Math.Clamp(MathF.Round(Left[i] * 32767f), -32768, 32767));
            w.Write((short)Math.Clamp(MathF.Round(Right[i] * 32767f), -32768, 32767));
        }
    }
}

/// <summary>Options of the analysis.</summary>
sealed class AnalysisOptions
{
    /// <summary>Smallest sample step counted as a click (full scale 1).</summary>
    public float ClickThreshold = 0.02f;
    /// <summary>Below this level (dBFS) a stretch counts as silent.</summary>
    public float SilenceDb = -70f;
    /// <summary>A silent stretch this long between sounds is a gap.</summary>
    public double MinGapSeconds = 0.05;
}

/// <summary>One event the click detector found.</summary>
readonly record struct Click(double Time, float Step, string Kind);

/// <summary>The figures of one stretch of a recording.</summary>
sealed class Figures
{
    public double From, To;
    public double PeakDb, RmsDb, Lufs, DcOffset;
    public double EnergyAbove150, EnergyAbove2k, SideToMid;
    /// <summary>
    /// Both stay NaN when nothing rises above the silence level, and Report then prints n/a.
    /// </summary>
    public double FirstSoundAt = double.NaN, LastSoundAt = double.NaN;
    public List<Click> Clicks = new();
    public List<(double From, double To)> Gaps = new();
    public List<(double From, double To)> Dropouts = new();
    public List<(double Time, double Lufs, double PeakDb)> Timeline = new();
}

static class Analysis
{
    /// <summary>
    /// The floor keeps silence finite, and 1e-12 is exactly -240 dB, so the curve has no jump
    /// there.
    /// </summary>
    static double Db(double x) => x <= 1e-12 ? -240 : 20 * Math.Log10(x);

    /// <summary>Biquad in direct form I, run over a whole signal.</summary>
    static float[] Biquad(float[] x, double b0, double b1, double b2, double a1, double a2)
    {
        // The coefficients must already be divided by a0. The filter starts from rest, so the
        // first outputs carry its settling. Its state stays in double, so the rounding to float is
        // not fed back.
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = (float)v;
        }
        return y;
    }

    /// <summary>The loudness pre-filter: a high shelf (+4 dB above ~1.7 kHz) and a high-pass at ~38 Hz, for any rate.</summary>
    public static float[] KWeight(float[] x, int rate)
    {
        // Taking the tangent of the corner frequency fits the same constants to any rate whose
        // half lies above that corner. vh is the shelf's gain as a factor, about 1.585 for 4 dB.
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var s = Biquad(x, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // The second stage runs on the shelf's output. Its numerator stays 1, -2, 1, not divided
        // by a0 as in HighPass; at 48 kHz a0 is about 1.005, so dividing would shift each loudness
        // by some 0.04 dB.
        f0 = 38.13547087602444; q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        a0 = 1 + k / q + k * k;
        return Biquad(s, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    /// <summary>Second-order Butterworth high-pass.</summary>
    static float[] HighPass(float[] x, int rate, double fc)
    {
        double k = Math.Tan(Math.PI * fc / rate), q = Math.Sqrt(0.5), a0 = 1 + k / q + k * k;
        return Biquad(x, 1 / a0, -2 / a0, 1 / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    /// <summary>Integrated loudness with the absolute (-70) and relative (-10 LU) gates over 400 ms blocks at 100 ms steps.</summary>
    public static double IntegratedLufs(float[] kl, float[] kr, int from, int to, int rate)
    {
        // At 48 kHz a block is 19200 frames and a step 4800, so neighbouring blocks share three
        // quarters of their samples.
        int block = (int)(0.4 * rate), hop = (int)(0.1 * rate);
        var powers = new List<double>();
        for (int s = from; s + block <= to; s += hop)
        {
            double sum = 0;
            for (int i = s; i < s + block; i++) sum += kl[i] * (double)kl[i] + kr[i] * (double)kr[i];
            // The two channels' powers are added, not averaged. The inputs must already have gone
            // through KWeight.
            powers.Add(sum / block);
        }
        // A stretch shorter than one 400 ms block has no integrated loudness.
        if (powers.Count == 0) return double.NegativeInfinity;
        static double L(double p) => p <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(p);
        double mean = 0; int n = 0;
        foreach (var p in powers) if (L(p) > -70) { mean += p; n++; }
        if (n == 0) return double.NegativeInfinity;
        // The mean is taken over powers, not decibels. With as many blocks at -20 as at -50, the
        // mean is about -23 and the gate -33, so the quiet half drops out and the result is -20.
        double gate = L(mean / n) - 10;
        mean = 0; n = 0;
        foreach (var p in powers) if (L(p) > -70 && L(p) > gate) { mean += p; n++; }
        return n == 0 ? double.NegativeInfinity : L(mean / n);
    }

    /// <summary>
    /// Measures rec between two times in seconds. The range is clamped to the recording, and a
    /// stretch under two frames comes back with just From and To set.
    /// </summary>
    public static Figures Measure(Recording rec, double fromS, double toS, AnalysisOptions opt)
    {
        int rate = rec.Rate;
        int from = Math.Clamp((int)(fromS * rate), 0, rec.Frames), to = Math.Clamp((int)(toS * rate), from, rec.Frames);
        var f = new Figures { From = from / (double)rate, To = to / (double)rate };
        if (to - from < 2) return f;
        var l = rec.Left; var r = rec.Right;

        double peak = 0, sq = 0, dc = 0, mid = 0, side = 0;
        for (int i = from; i < to; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
            sq += l[i] * (double)l[i] + r[i] * (double)r[i];
            dc += l[i] + r[i];
            // Half the sum and half the difference of the channels: equal channels give a side/mid
            // ratio of 0, sound in one channel alone gives 1.
            double m = 0.5 * (l[i] + r[i]), s = 0.5 * (l[i] - r[i]);
            mid += m * m; side += s * s;
        }
        int count = to - from;
        f.PeakDb = Db(peak);
        // sq holds both channels, hence the 2. The 1e-24 is a power, so it gives the same -240
        // floor as Db.
        f.RmsDb = 10 * Math.Log10(Math.Max(1e-24, sq / (2.0 * count)));
        f.DcOffset = dc / (2.0 * count);
        f.SideToMid = mid <= 0 ? 0 : side / mid;

        // Filtering the whole channels, not the stretch, lets the filters settle before a later
        // start and keeps kl and kr on the same indices as l and r.
        var kl = KWeight(l, rate); var kr = KWeight(r, rate);
        f.Lufs = IntegratedLufs(kl, kr, from, to, rate);

        // spectral balance of the mono sum: how much of the energy lies above 150 Hz and above 2 kHz
        var mono = new float[count];
        for (int i = 0; i < count; i++) mono[i] = 0.5f * (l[from + i] + r[from + i]);
        double all = 0, hi = 0, hi2 = 0;
        // These run on the stretch alone and are indexed from its start, unlike kl and kr. Sound
        // that cancels between the channels is absent from mono.
        var hp = HighPass(mono, rate, 150); var hp2 = HighPass(mono, rate, 2000);
        for (int i = 0; i < count; i++) { all += mono[i] * (double)mono[i]; hi += hp[i] * (double)hp[i]; hi2 += hp2[i] * (double)hp2[i]; }
        f.EnergyAbove150 = all <= 0 ? 0 : Math.Min(1, hi / all);
        f.EnergyAbove2k = all <= 0 ? 0 : Math.Min(1, hi2 / all);

        // one-second timeline
        for (int s = from; s < to; s += rate)
        {
            int e = Math.Min(to, s + rate);
            double p = 0, pk = 0;
            for (int i = s; i < e; i++) { p += kl[i] * (double)kl[i] + kr[i] * (double)kr[i]; pk = Math.Max(pk, Math.Max(Math.Abs(l[i]), Math.Abs(r[i]))); }
            // The last slot may be shorter than a second, so the sum is divided by its own length.
            // No gate is applied here, so quiet seconds show their true level.
            p /= Math.Max(1, e - s);
            f.Timeline.Add((s / (double)rate, p <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(p), Db(pk)));
        }

        FindSilence(rec, from, to, opt, f);
        FindClicks(l, from, to, rate, opt, f, "L");
        FindClicks(r, from, to, rate, opt, f, "R");
        // The left clicks were added before the right ones, and the merge below compares
        // neighbours, so it needs them in time order.
        f.Clicks.Sort((a, b) => a.Time.CompareTo(b.Time));
        // one event heard in both channels is one click
        for (int i = f.Clicks.Count - 1; i > 0; i--)
            if (f.Clicks[i].Time - f.Clicks[i - 1].Time < 0.003 && f.Clicks[i].Kind.Split(' ')[0] == f.Clicks[i - 1].Kind.Split(' ')[0])
            {
                // The stronger one survives with its own time and channel, in the lower slot,
                // where the next round compares it with its predecessor. Going backwards keeps
                // RemoveAt from shifting entries still to be visited.
                if (f.Clicks[i].Step > f.Clicks[i - 1].Step) f.Clicks[i - 1] = f.Clicks[i];
                f.Clicks.RemoveAt(i);
            }
        return f;
    }

    /// <summary>
    /// Finds the first and last sample above the silence level, then looks for runs between them,
    /// so quiet before and after the sound is no gap. The last sample is loud, so each run is
    /// closed inside the loop. A long run of exact zeros can be both a dropout and a gap.
    /// </summary>
    static void FindSilence(Recording rec, int from, int to, AnalysisOptions opt, Figures f)
    {
        // -70 dB gives about 0.000316, some ten steps of a 16-bit sample.
        float level = (float)Math.Pow(10, opt.SilenceDb / 20);
        int first = -1, last = -1;
        for (int i = from; i < to; i++)
            if (Math.Abs(rec.Left[i]) > level || Math.Abs(rec.Right[i]) > level) { if (first < 0) first = i; last = i; }
        if (first < 0) return;
        f.FirstSoundAt = first / (double)rec.Rate; f.LastSoundAt = last / (double)rec.Rate;
        // exact digital zero in both channels for 2 ms or more inside the sound: the output ran dry (an underrun)
        int minDrop = rec.Rate / 500, zeroStart = -1;
        for (int i = first; i <= last; i++)
        {
            bool zero = rec.Left[i] == 0f && rec.Right[i] == 0f;
            if (zero) { if (zeroStart < 0) zeroStart = i; continue; }
            // Judged at the first non-zero sample after the run. At 48 kHz minDrop is 96: zeros at
            // 1000 to 1095 end at i = 1096 and just count.
            if (zeroStart >= 0 && i - zeroStart >= minDrop) f.Dropouts.Add((zeroStart / (double)rec.Rate, i / (double)rec.Rate));
            zeroStart = -1;
        }
        int minGap = (int)(opt.MinGapSeconds * rec.Rate), runStart = -1;
        for (int i = first; i <= last; i++)
        {
            bool quiet = Math.Abs(rec.Left[i]) <= level && Math.Abs(rec.Right[i]) <= level;
            if (quiet) { if (runStart < 0) runStart = i; continue; }
            // One sample above the level in either channel ends a run, so two short quiet runs
            // around it are not added together.
            if (runStart >= 0 && i - runStart >= minGap) f.Gaps.Add((runStart / (double)rec.Rate, i / (double)rec.Rate));
            runStart = -1;
        }
    }

    /// <summary>
    /// Clicks are steps the signal around them does not explain: a jump out of silence (a start without a ramp), a jump
    /// into silence (a stop without one), or a spike of the second difference far above its level just before and just
    /// after (a cut inside a sound). Drums and noise rise the same way on both sides of their onset, so they do not count.
    /// </summary>
    static void FindClicks(float[] x, int from, int to, int rate, AnalysisOptions opt, Figures f, string channel)
    {
        float quiet = 0.001f; // -60 dBFS
        int look = Math.Max(4, rate / 200); // 5 ms
        int side = rate / 50, blockLen = Math.Max(8, rate / 400); // 20 ms each side, 2.5 ms blocks
        // At 48 kHz a block is 120 frames and 8 blocks make up a side. Frames after the last whole
        // block are not examined.
        int blocks = (to - from) / blockLen;
        if (blocks < 3) return;
        var blockMax = new float[blocks];
        var blockRms = new float[blocks];
        for (int b = 0; b < blocks; b++)
        {
            double s = 0; float m = 0;
            for (int i = from + b * blockLen; i < from + (b + 1) * blockLen; i++)
            {
                // The second difference needs two earlier samples. Taking them from inside the
                // stretch keeps the sound before it out of the result.
                if (i < from + 2) continue;
                // A smooth wave nearly cancels here, a step does not: 0, 0, 0.1, 0.1 gives 0.1,
                // while a full-scale 100 Hz sine at 48 kHz stays near 0.00017.
                float e = Math.Abs(x[i] - 2 * x[i - 1] + x[i - 2]);
                s += e * (double)e; m = Math.Max(m, e);
            }
            blockMax[b] = m; blockRms[b] = (float)Math.Sqrt(s / blockLen);
        }
        int sideBlocks = side / blockLen;
        var tmp = new List<float>(sideBlocks);
        // Median level of blocks a up to but not including b, cut to the existing ones. A median
        // keeps one loud neighbour from hiding a click, and an empty range gives 0, so the other
        // side decides. The shared tmp is refilled on each call.
        float Median(int a, int b)
        {
            tmp.Clear();
            for (int i = Math.Max(0, a); i < Math.Min(blocks, b); i++) tmp.Add(blockRms[i]);
            if (tmp.Count == 0) return 0;
            tmp.Sort();
            return tmp[tmp.Count / 2];
        }
        double lastAt = -1;
        for (int b = 0; b < blocks; b++)
        {
            if (blockMax[b] < opt.ClickThreshold) continue;
            // after a real onset the sound goes on: the next 10 ms carry its level
            float reference = Math.Max(Median(b - sideBlocks, b), Median(b + 1, b + 5));
            // The block itself is in neither median. With a reference of 0.004 its peak must reach
            // 0.032; next to silence the reference is 0 and the threshold alone decides.
            if (blockMax[b] < 8 * reference) continue;
            // where in the block, and what kind
            int at = from + b * blockLen; float best = 0;
            for (int i = Math.Max(from + 2, at); i < at + blockLen; i++)
            {
                float e = Math.Abs(x[i] - 2 * x[i - 1] + x[i - 2]);
                if (e > best) { best = e; at = i; }
            }
            double t = at / (double)rate;
            // A step rings into the following samples, so within 10 ms of a kept click in this
            // channel nothing more is counted. Starting lastAt at -1 lets a click at time 0
            // through.
            if (t - lastAt < 0.01) continue;
            lastAt = t;
            bool silentBefore = true, silentAfter = true;
            // The sample just before the peak is left out: for a lone spike 0, 0, 0.1, 0 the
            // second difference peaks one sample after the spike, which must not count as earlier
            // sound.
            for (int i = Math.Max(from, at - look); i < at - 1; i++) if (Math.Abs(x[i]) > quiet) { silentBefore = false; break; }
            for (int i = at + 1; i < Math.Min(to, at + look); i++) if (Math.Abs(x[i]) > quiet) { silentAfter = false; break; }
            // Silence before is tested first, so a lone spike with silence on both sides is a
            // "start".
            string kind = silentBefore ? "start" : silentAfter ? "stop" : "cut";
            // Measure merges channels by the word before the space and Report counts by it, so the
            // "kind channel" form must stay.
            f.Clicks.Add(new Click(t, best, kind + " " + channel));
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on each machine. Silence and missing
    /// values get words instead of numbers.
    /// </summary>
    static string Fmt(double v, string fmt = "0.0") =>
        double.IsNegativeInfinity(v) ? "-inf" : double.IsNaN(v) ? "n/a" : v.ToString(fmt, CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the text for one measured stretch. opt should be the one given to Measure, because
    /// its limits are printed as those behind the counts. Long lists are cut to 20 clicks, 20 gaps
    /// and 8 dropouts, but the counts cover the full lists.
    /// </summary>
    public static string Report(string name, Figures f, AnalysisOptions opt, bool timeline)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"== {name}  [{Fmt(f.From, "0.00")} s .. {Fmt(f.To, "0.00")} s]");
        sb.AppendLine($"   peak {Fmt(f.PeakDb)} dBFS   rms {Fmt(f.RmsDb)} dBFS   loudness {Fmt(f.Lufs)} LUFS   dc {Fmt(f.DcOffset, "0.00000")}");
        sb.AppendLine($"   energy above 150 Hz {Fmt(100 * f.EnergyAbove150)}%   above 2 kHz {Fmt(100 * f.EnergyAbove2k)}%   stereo side/mid {Fmt(f.SideToMid, "0.000")}");
        sb.AppendLine($"   sound from {Fmt(f.FirstSoundAt, "0.000")} s to {Fmt(f.LastSoundAt, "0.000")} s");
        int starts = 0, stops = 0;
        foreach (var c in f.Clicks) { if (c.Kind.StartsWith("start")) starts++; else if (c.Kind.StartsWith("stop")) stops++; }
        sb.AppendLine($"   clicks (step >= {opt.ClickThreshold.ToString(CultureInfo.InvariantCulture)}): {f.Clicks.Count}: {starts} at starts, {stops} at stops, {f.Clicks.Count - starts - stops} inside sound");
        for (int i = 0; i < Math.Min(20, f.Clicks.Count); i++)
            sb.AppendLine($"     {Fmt(f.Clicks[i].Time, "0.000")} s  {f.Clicks[i].Kind,-7}  step {Fmt(f.Clicks[i].Step, "0.0000")} ({Fmt(20 * Math.Log10(f.Clicks[i].Step))} dBFS)");
        sb.AppendLine($"   silence gaps (< {opt.SilenceDb} dBFS for >= {opt.MinGapSeconds * 1000} ms): {f.Gaps.Count}");
        for (int i = 0; i < Math.Min(20, f.Gaps.Count); i++)
            sb.AppendLine($"     {Fmt(f.Gaps[i].From, "0.000")} s .. {Fmt(f.Gaps[i].To, "0.000")} s  ({Fmt(1000 * (f.Gaps[i].To - f.Gaps[i].From), "0")} ms)");
        // Summed over the full list, so the total also covers dropouts that are not printed.
        double dropped = 0;
        foreach (var d in f.Dropouts) dropped += d.To - d.From;
        sb.AppendLine($"   dropouts (digital zero >= 2 ms inside the sound): {f.Dropouts.Count}, {Fmt(1000 * dropped, "0")} ms in all");
        for (int i = 0; i < Math.Min(8, f.Dropouts.Count); i++)
            sb.AppendLine($"     {Fmt(f.Dropouts[i].From, "0.000")} s  {Fmt(1000 * (f.Dropouts[i].To - f.Dropouts[i].From), "0.0")} ms");
        if (timeline)
        {
            sb.AppendLine("   per second (K-weighted level, peak):");
            foreach (var (t, lu, pk) in f.Timeline)
                sb.AppendLine($"     {Fmt(t, "0")} s  {Fmt(lu),6} LUFS  {Fmt(pk),6} dBFS");
        }
        return sb.ToString();
    }
}
