namespace Busline.Engine.Hosting;

/// <summary>A command-line switch that a game adds to the host's own options.</summary>
/// <param name="Name">The switch as typed, e.g. "--autopilot".</param>
/// <param name="Help">Its line in --help.</param>
public sealed record HostFlag(string Name, string Help);

/// <summary>What a game plugs into the host: its name, a fresh world with its build list, its own switches and its start-up work.</summary>
/// <param name="Name">The program's name in messages and its data folder's name (e.g. "busline").</param>
/// <param name="NewWorld">Makes a world with the game's scenes in its build list.</param>
public sealed record GameDefinition(string Name, Func<World> NewWorld)
{
    /// <summary>The version --version prints (and the window title shows).</summary>
    public string Version { get; init; } = "";

    /// <summary>The game's own switches (they take no value).</summary>
    public IReadOnlyList<HostFlag> Flags { get; init; } = Array.Empty<HostFlag>();

    /// <summary>Start-up work once the command line is known to be good and the store is open (data folder given, may be null).</summary>
    public Action<World, string?>? Prepare { get; init; }

    /// <summary>The game's own files in its data folder besides the store's (its log and the log's older copies): no output
    /// of the command line may replace them.</summary>
    public IReadOnlyList<string> OwnFiles { get; init; } = Array.Empty<string>();
}
