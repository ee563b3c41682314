namespace Busline.Engine.Hosting;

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
    /// <summary>The game's own switches that were given (see <see cref="GameDefinition.Flags"/>).</summary>
    public GameSwitches Flags { get; init; }

    /// <summary>True when the game's switch (e.g. "--autopilot") was given.</summary>
    public bool Has(string flag) => Flags.Has(flag);

    /// <summary>These options with one more game switch.</summary>
    public GameOptions With(string flag) => this with { Flags = Flags.With(flag) };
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

/// <summary>The game's own switches given on a command line, compared by value.</summary>
public readonly record struct GameSwitches
{
    readonly string? names; // space-separated, in the order given

    GameSwitches(string names) => this.names = names;

    /// <summary>True when the switch was given.</summary>
    public bool Has(string flag)
    {
        var rest = (names ?? "").AsSpan();
        while (rest.Length > 0)
        {
            int gap = rest.IndexOf(' ');
            var name = gap < 0 ? rest : rest[..gap];
            if (name.SequenceEqual(flag)) return true;
            rest = gap < 0 ? default : rest[(gap + 1)..];
        }
        return false;
    }

    /// <summary>These switches and one more.</summary>
    public GameSwitches With(string flag)
    {
        if (flag.Length == 0 || flag.Contains(' ') || Has(flag)) return this;
        return new GameSwitches(string.IsNullOrEmpty(names) ? flag : names + " " + flag);
    }

    /// <summary>The switches as typed, separated by spaces.</summary>
    public override string ToString() => names ?? "";
}
