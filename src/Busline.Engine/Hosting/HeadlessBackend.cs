namespace Busline.Engine.Hosting;

/// <summary>The frame loop's backend without a window: no devices, no drawing, sleeps to keep real-time runs at the frame rate.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    readonly HostClock clock = new();

    /// <inheritdoc/>
    public double Now => clock.Seconds;

    /// <inheritdoc/>
    public bool CloseRequested => false;

    /// <inheritdoc/>
    public void WaitUntil(double seconds)
    {
        // real-time runs keep to the target frame rate instead of spinning a core
        double wait = seconds - clock.Seconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    /// <inheritdoc/>
    public void PollInput() { }

    /// <inheritdoc/>
    public void Draw() { }

    /// <inheritdoc/>
    public void EndFrame() { }
}
