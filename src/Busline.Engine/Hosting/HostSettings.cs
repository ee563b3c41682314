namespace Busline.Engine.Hosting;

/// <summary>How this run was started, one per world (<c>world.Service&lt;HostSettings&gt;()</c>): the options and the script, for the game and the hosts.</summary>
public sealed class HostSettings
{
    /// <summary>The command-line options of this run (defaults in tests).</summary>
    public GameOptions Options { get; set; } = new();

    /// <summary>The scripted input of this run, if any; hosts call its BeforeFrame before every frame.</summary>
    public ScriptRunner? Script { get; set; }

    /// <summary>Cancelled when the run is told to stop from outside (Ctrl+C, the TERM signal): the window's host ends its
    /// loop as after a close.</summary>
    public CancellationToken Stop { get; set; }

    /// <summary>Writes at once what the end of the run writes (the frame's save, a script's failure, the dump), for a
    /// host that is ended from outside its loop (the display gone); the run's own end then writes nothing twice.</summary>
    public Action? EndNow { get; set; }

    /// <summary>True when running without a window.</summary>
    public bool Headless => Options.Headless;

    /// <summary>True when --mute asked for no sound.</summary>
    public bool Mute => Options.Mute;
}
