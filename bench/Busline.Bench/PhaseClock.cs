using System.Diagnostics;
using Busline.Engine;

namespace Busline.Bench;

/// <summary>Times the engine's frame phases with the high-resolution clock and counts the bytes each allocates.</summary>
sealed class PhaseClock : IFrameProfiler
{
    public const int Phases = 8;
    readonly long[] started = new long[Phases];
    readonly long[] allocStarted = new long[Phases];
    public readonly long[] Ticks = new long[Phases];
    public readonly long[] Bytes = new long[Phases];

    /// <summary>Runs one whole frame and returns its time in ms and the bytes it allocated on this thread.</summary>
    public static double TimedFrame(World world, float dt, out long allocated)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        world.Frame(dt);
        long t1 = Stopwatch.GetTimestamp();
        allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        return Ms(t1 - t0);
    }

    public void Begin(FramePhase phase)
    {
        allocStarted[(int)phase] = GC.GetAllocatedBytesForCurrentThread();
        started[(int)phase] = Stopwatch.GetTimestamp();
    }

    public void End(FramePhase phase)
    {
        Ticks[(int)phase] += Stopwatch.GetTimestamp() - started[(int)phase];
        Bytes[(int)phase] += GC.GetAllocatedBytesForCurrentThread() - allocStarted[(int)phase];
    }

    public void Reset() { Array.Clear(Ticks); Array.Clear(Bytes); }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
