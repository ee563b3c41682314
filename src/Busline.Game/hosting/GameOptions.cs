namespace Busline.Game.Hosting;

/// <summary>Command-line options shared by the window and the headless run.</summary>
public sealed record GameOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }
    /// <summary>Scene to start in (null: build index 0).</summary>
    public string? Scene { get; init; }
    /// <summary>Data folder (null: the user's data folder).</summary>
    public string? DataDir { get; init; }
    /// <summary>Frames to run before exiting (null: until quit).</summary>
    public int? Frames { get; init; }
    /// <summary>Every frame takes this many seconds (null: real time).</summary>
    public float? FixedDt { get; init; }
    /// <summary>Scripted input file.</summary>
    public string? Script { get; init; }
    /// <summary>Where to write the scene dump on exit.</summary>
    public string? Dump { get; init; }
    /// <summary>Let the autopilot drive.</summary>
    public bool Autopilot { get; init; }
    /// <summary>Window width.</summary>
    public int Width { get; init; } = 1280;
    /// <summary>Window height.</summary>
    public int Height { get; init; } = 720;
    /// <summary>Start fullscreen.</summary>
    public bool Fullscreen { get; init; }
    /// <summary>No audio at all.</summary>
    public bool Mute { get; init; }
    /// <summary>Save a PNG screenshot here on exit.</summary>
    public string? Screenshot { get; init; }
}
