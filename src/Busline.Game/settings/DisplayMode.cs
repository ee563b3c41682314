namespace Busline.Game.Settings;

/// <summary>How the game is shown: window size, fullscreen, vsync and the share of the window the 3D picture is drawn at.</summary>
public readonly record struct DisplayMode(int Width, int Height, bool Fullscreen, bool VSync, float RenderScale)
{
    /// <summary>The window every screen can show: 1280x720, windowed, vsync, full render size.</summary>
    public static readonly DisplayMode Safe = new(1280, 720, false, true, 1f);
    /// <summary>Smallest window the game lays out in.</summary>
    public const int MinWidth = 480, MinHeight = 270;
    /// <summary>Lowest render scale offered.</summary>
    public const float MinRenderScale = 0.5f;

    /// <summary>The same mode with the render scale clamped into the offered range.</summary>
    public DisplayMode WithClampedScale() => this with { RenderScale = float.IsFinite(RenderScale) ? Math.Clamp(RenderScale, MinRenderScale, 1f) : 1f };

    /// <summary>The window's size part as the player reads it, e.g. "1600 x 900".</summary>
    public string SizeText => $"{Width} x {Height}";
}

/// <summary>What the screen can show, told by the window backend (zero while unknown).</summary>
public sealed class ScreenCaps
{
    /// <summary>Monitor width in pixels (0: unknown).</summary>
    public int MonitorWidth { get; set; }
    /// <summary>Monitor height in pixels (0: unknown).</summary>
    public int MonitorHeight { get; set; }

    /// <summary>Window sizes the display panel offers, smallest first.</summary>
    public static readonly (int W, int H)[] WindowSizes =
    {
        (800, 600), (1024, 576), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    /// <summary>Why a mode cannot be shown on this screen, or null when it can.</summary>
    public string? Problem(DisplayMode m)
    {
        if (m.Width < DisplayMode.MinWidth || m.Height < DisplayMode.MinHeight)
            return $"{m.Width}x{m.Height} is smaller than {DisplayMode.MinWidth}x{DisplayMode.MinHeight}";
        if (!float.IsFinite(m.RenderScale) || m.RenderScale < DisplayMode.MinRenderScale || m.RenderScale > 1f)
            return $"render scale {m.RenderScale} is outside {DisplayMode.MinRenderScale}..1";
        // fullscreen takes the monitor's own size, so only a window has to fit
        if (!m.Fullscreen && MonitorWidth > 0 && MonitorHeight > 0 && (m.Width > MonitorWidth || m.Height > MonitorHeight))
            return $"a {m.Width}x{m.Height} window does not fit the {MonitorWidth}x{MonitorHeight} screen";
        return null;
    }

    /// <summary>True when a window of this size fits the screen (always while the screen is unknown).</summary>
    public bool Fits(int w, int h) => MonitorWidth <= 0 || MonitorHeight <= 0 || (w <= MonitorWidth && h <= MonitorHeight);
}

/// <summary>A new display mode on trial: it reverts to the previous one unless the player keeps it within the time.</summary>
/// <remarks>Counts real (unscaled) seconds: the pause stops the game clock, not this.</remarks>
public sealed class DisplayTrial
{
    /// <summary>Seconds a new mode waits for the player's answer.</summary>
    public const float ConfirmSeconds = 10f;

    /// <summary>True while a mode waits for Keep or Revert.</summary>
    public bool Active { get; private set; }
    /// <summary>The mode that was in use before the trial.</summary>
    public DisplayMode Previous { get; private set; }
    /// <summary>Seconds left before the mode reverts by itself.</summary>
    public float SecondsLeft { get; private set; }
    /// <summary>Whole seconds left, rounded up (what the dialog shows).</summary>
    public int WholeSecondsLeft => (int)MathF.Ceiling(SecondsLeft);

    /// <summary>Starts a trial: remembers the mode to go back to.</summary>
    public void Begin(DisplayMode previous)
    {
        // a second change during a trial keeps the first mode as the way back
        if (!Active) Previous = previous;
        Active = true;
        SecondsLeft = ConfirmSeconds;
    }

    /// <summary>Counts down; returns true in the call in which time ran out (the caller then reverts).</summary>
    public bool Tick(float unscaledDt)
    {
        if (!Active) return false;
        if (float.IsFinite(unscaledDt) && unscaledDt > 0f) SecondsLeft -= unscaledDt;
        if (SecondsLeft > 0f) return false;
        SecondsLeft = 0f;
        Active = false;
        return true;
    }

    /// <summary>Ends the trial keeping the new mode.</summary>
    public void Keep() { Active = false; SecondsLeft = 0f; }

    /// <summary>Ends the trial; returns the mode to go back to.</summary>
    public DisplayMode Revert() { Active = false; SecondsLeft = 0f; return Previous; }
}
