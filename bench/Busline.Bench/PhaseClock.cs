using System.Diagnostics;
using Busline.Engine;

namespace Busline.Bench;

/// <summary>Times the engine's frame phases with the high-resolution clock.</summary>
sealed class PhaseClock : IFrameProfiler
{
    readonly long[] started = new long[8];
    public readonly long[] Ticks = new long[8];

    public void Begin(FramePhase phase) => started[(int)phase] = Stopwatch.GetTimestamp();
    public void End(FramePhase phase) => Ticks[(int)phase] += Stopwatch.GetTimestamp() - started[(int)phase];

    public void Reset() => Array.Clear(Ticks);

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
