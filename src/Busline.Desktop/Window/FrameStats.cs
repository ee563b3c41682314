using System.Diagnostics;
using System.Globalization;
using Busline.Engine;

namespace Busline.Desktop.Window;

/// <summary>Times each frame's parts (engine, physics within it, drawing, the whole frame) for the overlay and the exit summary.</summary>
public sealed class FrameStats : IFrameProfiler
{
    // a long drive of several missions, for the benchmark's whole-mission figures
    const int Keep = 1 << 16;
    readonly long[] phaseStart = new long[(int)FramePhase.EndFrame + 1];
    long physicsTicks;
    readonly float[] engine = new float[Keep], physics = new float[Keep], draw = new float[Keep], frame = new float[Keep], drawAlloc = new float[Keep], engineAlloc = new float[Keep], afterDraw = new float[Keep];
    readonly long[] phaseAllocStart = new long[(int)FramePhase.EndFrame + 1];
    // per frame: the scene load it belongs to, and whether game time ran (not the briefing, not a load)
    readonly int[] segment = new int[Keep];
    readonly bool[] driving = new bool[Keep];
    int frameSegment; bool frameDriving; long engineAllocBytes;
    int count, next;
    long frameStart, engineTicks, drawStart;

    /// <summary>Frames recorded.</summary>
    public int Count => count;

    void IFrameProfiler.Begin(FramePhase phase)
    {
        phaseAllocStart[(int)phase] = GC.GetAllocatedBytesForCurrentThread();
        phaseStart[(int)phase] = Stopwatch.GetTimestamp();
    }

    void IFrameProfiler.End(FramePhase phase)
    {
        // the engine's share of the frame is the sum of its phases
        engineTicks += Stopwatch.GetTimestamp() - phaseStart[(int)phase];
        engineAllocBytes += GC.GetAllocatedBytesForCurrentThread() - phaseAllocStart[(int)phase];
        if (phase is FramePhase.EveryPhysicsStep or FramePhase.PhysicsStep) physicsTicks += Stopwatch.GetTimestamp() - phaseStart[(int)phase];
    }

    /// <summary>The frame starts (before input).</summary>
    public void BeginFrame() { frameStart = Stopwatch.GetTimestamp(); physicsTicks = 0; engineTicks = 0; engineAllocBytes = 0; }
    /// <summary>What this frame is: the scene load it runs in, and whether game time runs in it.</summary>
    public void NoteFrame(int sceneLoad, bool timeRuns) { frameSegment = sceneLoad; frameDriving = timeRuns; }
    /// <summary>The scene load this frame began in.</summary>
    public int FrameSegment => frameSegment;
    /// <summary>A scene load happened at the end of this frame: it counts as loading, not driving.</summary>
    public void NoteLoad() => frameDriving = false;
    /// <summary>Drawing starts.</summary>
    public void BeginDraw()
    {
        drawStart = Stopwatch.GetTimestamp();
        drawAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    long drawTicks, drawAllocStart, drawAllocTotal, drawFrames, lastDrawAlloc;
    /// <summary>Drawing ends (after the buffers were swapped).</summary>
    public void EndDraw()
    {
        drawTicks = Stopwatch.GetTimestamp() - drawStart;
        lastDrawAlloc = GC.GetAllocatedBytesForCurrentThread() - drawAllocStart;
        drawAllocTotal += lastDrawAlloc;
        drawFrames++;
    }

    /// <summary>Bytes allocated on the managed heap while drawing, per frame on average.</summary>
    public double DrawAllocationsPerFrame => drawFrames == 0 ? 0 : drawAllocTotal / (double)drawFrames;

    /// <summary>The frame ends: records its numbers.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        engine[next] = Ms(engineTicks); physics[next] = Ms(physicsTicks); draw[next] = Ms(drawTicks); frame[next] = Ms(now - frameStart);
        afterDraw[next] = drawTicks > 0 ? Ms(now - drawStart - drawTicks) : 0f; drawTicks = 0;
        drawAlloc[next] = lastDrawAlloc; lastDrawAlloc = 0;
        engineAlloc[next] = engineAllocBytes; segment[next] = frameSegment; driving[next] = frameDriving;
        next = (next + 1) % Keep;
        if (count < Keep) count++;
        recorded++;
        EchoEndedSegment();
    }

    static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    /// <summary>Mean milliseconds of the last n frames: engine, physics, drawing, whole frame.</summary>
    public (float engine, float physics, float draw, float frame) Recent(int n)
    {
        n = Math.Min(n, count);
        if (n == 0) return default;
        float e = 0, p = 0, d = 0, f = 0;
        for (int i = 1; i <= n; i++)
        {
            int k = (next - i + Keep) % Keep;
            e += engine[k]; p += physics[k]; d += draw[k]; f += frame[k];
        }
        return (e / n, p / n, d / n, f / n);
    }

    // one line per scene load with frames in which game time ran: the simulation as a player gets it, between drawn frames
    string Segments()
    {
        var sb = new System.Text.StringBuilder();
        int first = count < Keep ? 0 : next;
        int i = 0;
        while (i < count)
        {
            int from = i, seg = segment[(first + i) % Keep];
            while (i < count && segment[(first + i) % Keep] == seg) i++;
            AppendSegment(sb, first + from, i - from);
        }
        return sb.ToString();
    }

    /// <summary>When set, each scene load's line is written here as soon as the load ends (the next load's first frame),
    /// so a long run of many missions shows its figures while it runs; the summary at the end repeats them.</summary>
    public TextWriter? SegmentsTo { get; set; }
    long recorded, segmentFrom;

    void EchoEndedSegment()
    {
        // a frame of a new scene load: the one before it has ended
        long at = recorded - 1;
        if (at == 0 || segment[(int)(at % Keep)] == segment[(int)((at - 1) % Keep)]) return;
        long from = Math.Max(segmentFrom, at - Math.Min(count - 1, Keep - 1));
        segmentFrom = at;
        if (SegmentsTo is null) return;
        var sb = new System.Text.StringBuilder();
        AppendSegment(sb, (int)(from % Keep), (int)(at - from));
        // the scene swap at the end of the last frame, and the next scene's first frame, drawn
        int last = (int)((at - 1) % Keep), now = (int)(at % Keep);
        if (sb.Length > 0) sb.Append(CultureInfo.InvariantCulture, $"; the next load to its first picture {afterDraw[last] + frame[now]:0.0} ms");
        if (sb.Length > 0) { SegmentsTo.WriteLine(sb.ToString().TrimStart('\r', '\n')); SegmentsTo.Flush(); }
    }

    /// <summary>Driving frames after the first one that count as steady driving: from two seconds after OK on.</summary>
    public const int SteadyAfter = 120;

    // the frames [start, start + length) of one scene load (ring positions); nothing when game time never ran in it
    void AppendSegment(System.Text.StringBuilder sb, int start, int length)
    {
        var engineMs = new List<float>();
        int seg = segment[start % Keep];
        float firstEngine = float.NaN, firstFrame = float.NaN, earlyWorst = 0f;
        double bytes = 0, steadyBytes = 0, frameMs = 0, steadyMost = 0; int allocating = 0, steadyAllocating = 0, steadyFrames = 0;
        for (int i = 0; i < length; i++)
        {
            int k = (start + i) % Keep;
            if (!driving[k]) continue;
            float b = engineAlloc[k] + drawAlloc[k];
            bytes += b;
            if (b > 0) allocating++;
            frameMs += frame[k];
            if (float.IsNaN(firstEngine)) { firstEngine = engine[k]; firstFrame = frame[k]; continue; }
            engineMs.Add(engine[k]);
            // the first two seconds of driving: code that runs only once the bus moves is compiled here on JIT
            if (engineMs.Count <= SteadyAfter) { earlyWorst = Math.Max(earlyWorst, engine[k]); continue; }
            steadyFrames++; steadyBytes += b; steadyMost = Math.Max(steadyMost, b);
            if (b > 0) steadyAllocating++;
        }
        if (engineMs.Count == 0) return;
        engineMs.Sort();
        int n = engineMs.Count;
        sb.Append(CultureInfo.InvariantCulture, $"{Environment.NewLine}  scene load {seg}: {n} driving frames; engine median {engineMs[n / 2]:0.000} ms p95 {engineMs[Math.Min(n - 1, (int)(n * 0.95f))]:0.000} ms max {engineMs[n - 1]:0.000} ms; ");
        sb.Append(CultureInfo.InvariantCulture, $"first driving frame engine {firstEngine:0.000} ms, whole frame {firstFrame:0.000} ms, worst of the next 120 {earlyWorst:0.000} ms; allocated {bytes / (n + 1):0.0} B per driving frame ({allocating} frames allocated); ");
        sb.Append(CultureInfo.InvariantCulture, $"from 2 s after OK {(steadyFrames > 0 ? steadyBytes / steadyFrames : 0):0.0} B per frame over {steadyFrames} frames ({steadyAllocating} allocated, most {steadyMost:0} B); whole frames mean {frameMs / (n + 1):0.00} ms");
    }

    /// <summary>A one-paragraph summary (median and 95th percentile) of the recorded frames, skipping the first few warm-up frames.</summary>
    public string Summary()
    {
        int skip = Math.Min(10, count / 4);
        int n = count - skip;
        if (n <= 0) return "frame times: no frames";
        float[] Sorted(float[] a)
        {
            var v = new float[n];
            int start = count < Keep ? skip : next;
            for (int i = 0; i < n; i++) v[i] = a[(start + i + (count < Keep ? 0 : skip)) % Keep];
            Array.Sort(v);
            return v;
        }
        string Line(string name, float[] a)
        {
            var v = new float[n];
            int start = count < Keep ? skip : next;
            for (int i = 0; i < n; i++) v[i] = a[(start + i + (count < Keep ? 0 : skip)) % Keep];
            Array.Sort(v);
            float med = v[n / 2], p95 = v[Math.Min(n - 1, (int)(n * 0.95f))], max = v[n - 1];
            return string.Create(CultureInfo.InvariantCulture, $"  {name,-8} median {med,7:0.000} ms   p95 {p95,7:0.000} ms   max {max,7:0.000} ms");
        }
        return string.Join(Environment.NewLine,
            $"frame times over {n} frames (after {skip} warm-up frames):",
            Line("engine", engine), Line("physics", physics), Line("drawing", draw), Line("frame", frame),
            AllocLine(Sorted(drawAlloc)), Segments());
        string AllocLine(float[] v)
        {
            double sum = 0; int with = 0;
            foreach (var x in v) { sum += x; if (x > 0) with++; }
            return string.Create(CultureInfo.InvariantCulture,
                $"  drawing allocated {sum / n:0} bytes per frame on average after warm-up ({with} of {n} frames allocated; max {v[n - 1]:0}), {DrawAllocationsPerFrame:0} with warm-up");
        }
    }
}
