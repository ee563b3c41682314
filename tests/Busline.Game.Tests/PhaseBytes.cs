/*
 * Adds up allocated bytes by frame phase: Begin stores the thread's running count and End adds the
 * growth since then, so the two must be called in pairs on one thread.
 */
namespace Busline.Game.Tests;

/// <summary>Bytes made in each phase of a frame.</summary>
internal sealed class PhaseBytes : Busline.Engine.IFrameProfiler
{
    /// <summary>
    /// Indexed by the phase's numeric value, which must stay below 32.
    /// </summary>
    readonly long[] start = new long[32], made = new long[32];
    public void Begin(Busline.Engine.FramePhase phase) => start[(int)phase] = GC.GetAllocatedBytesForCurrentThread();
    public void End(Busline.Engine.FramePhase phase) => made[(int)phase] += GC.GetAllocatedBytesForCurrentThread() - start[(int)phase];
    public long Of(Busline.Engine.FramePhase phase) => made[(int)phase];
    public void Clear() => Array.Clear(made);
    public override string ToString()
    {
        var parts = new List<string>();
        for (int k = 0; k < made.Length; k++) if (made[k] != 0) parts.Add($"{(Busline.Engine.FramePhase)k} {made[k]}");
        return string.Join(", ", parts);
    }
}
