using System.Diagnostics;
using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Desktop.Rendering;

/// <summary>At the very first start (no graphics preset chosen yet) the first frames are drawn at the medium preset
/// and timed; the preset that suits the machine is then chosen and saved. Costs nothing afterwards.</summary>
internal sealed class PresetProbe
{
    const int WarmUp = 12, Timed = 30;
    readonly double[] samples = new double[Timed];
    int frame;
    long started;
    bool done;

    /// <summary>The preset chosen, once the probe has finished (null before).</summary>
    public GraphicsPreset? Chosen { get; private set; }

    /// <summary>Call before drawing a frame.</summary>
    public void BeforeDraw(PlayerSettings settings)
    {
        if (done) return;
        if (settings.GraphicsChosen) { done = true; return; }
        if (frame == 0) settings.Graphics = GraphicsSettings.For(GraphicsPreset.Medium);
        started = Stopwatch.GetTimestamp();
    }

    /// <summary>Call after the frame was drawn and shown.</summary>
    public void AfterDraw(PlayerSettings settings, Log log)
    {
        if (done) return;
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (frame >= WarmUp) samples[frame - WarmUp] = ms;
        frame++;
        if (frame < WarmUp + Timed) return;
        done = true;
        Array.Sort(samples);
        double median = samples[Timed / 2];
        var p = GraphicsSettings.FromTiming(median);
        settings.Graphics = GraphicsSettings.For(p);
        settings.Display = (settings.Display with { RenderScale = GraphicsSettings.RenderScaleOf(p) }).WithClampedScale();
        settings.GraphicsChosen = true;
        settings.Save(log);
        Chosen = p;
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"graphics: {GraphicsSettings.Label(p).ToLowerInvariant()} preset chosen for this machine (test frames at medium took {median:0.0} ms); change it in Settings > Display"));
    }
}
