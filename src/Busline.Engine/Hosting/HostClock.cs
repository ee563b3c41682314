#pragma warning disable RS0030 // the one wall clock in engine code: the host paces real-time frames by it
using System.Diagnostics;

namespace Busline.Engine.Hosting;

/// <summary>The host's real clock, started when made; the game itself reads time only from the world.</summary>
public sealed class HostClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();

    /// <summary>Real seconds since this clock was made.</summary>
    public double Seconds => watch.Elapsed.TotalSeconds;
}
