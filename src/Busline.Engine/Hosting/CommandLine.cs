using System.Globalization;

namespace Busline.Engine.Hosting;

/// <summary>What the command line asked for: options to run with, the help text, or a one-line error.</summary>
public sealed record ParsedCommandLine(GameOptions? Options, bool ShowHelp, string? Error)
{
    /// <summary>True when the game should run with <see cref="Options"/>.</summary>
    public bool ShouldRun => Options is not null && !ShowHelp && !ShowVersion && Error is null;

    /// <summary>True when --version asked for the version only.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>Options that were read but do nothing in this run (a window option under --headless), one line each.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = Array.Empty<string>();
}

/// <summary>Parses the command line shared by the window and the headless run, with the game's own switches.</summary>
public static class CommandLine
{
    /// <summary>The longest frame --fixed-dt accepts; longer frames are clamped by the engine anyway.</summary>
    public const float MaxFixedDt = 1f;
    /// <summary>The shortest frame --fixed-dt accepts (10000 frames a second): shorter ones make a second of play take hours.</summary>
    public const float MinFixedDt = 0.0001f;

    /// <summary>The text printed by --help for a game: the host's options with the game's switches among them.</summary>
    public static string Usage(GameDefinition game)
    {
        var flags = new System.Text.StringBuilder();
        foreach (var f in game.Flags) flags.Append(CultureInfo.InvariantCulture, $"  {f.Name,-19} {f.Help}\n");
        return UsageText.Replace("{program}", game.Name, StringComparison.Ordinal).Replace("{flags}", flags.ToString(), StringComparison.Ordinal);
    }

    const string UsageText =
        """
        Usage: {program} [options]

        Options:
          --headless          run without a window (no drawing, no sound)
          --scene NAME        start in this scene (name or build index; default: the main menu)
          --data-dir DIR      keep saved progress in DIR (default: $XDG_DATA_HOME/{program},
                              else ~/.local/share/{program})
          --frames N          run N frames, then exit
          --fixed-dt S        every frame takes S seconds (deterministic runs); default: real time
          --script FILE       play scripted input from FILE, one command a line, '#' starts a comment:
                                wait S          let S seconds of frame time pass
                                click NAME      click the shown, enabled UI element named NAME
                                key K           press key K for one frame
                                hold K S        hold key K for S seconds
                                down K / up K   press or release key K and go on at once
                                pointer X Y     move the pointer (1280x720 reference coordinates)
                                press X Y       click at a point (1280x720 reference coordinates)
                                wheel N         turn the mouse wheel N steps
                                expect-scene NAME  stop with an error unless NAME is the active scene
                              without --frames a headless run ends when the script ends
        {flags}  --dump FILE         on exit, write a JSON snapshot of the active scene to FILE
          --width W           window width in pixels (default 1280)
          --height H          window height in pixels (default 720)
          --fullscreen        start fullscreen
          --mute              no sound
          --screenshot FILE   on exit, save a PNG of the last frame to FILE (window only)
          --version           print the version and exit, whatever else is given
          -h, --help          show this help and exit (wins over --version and everything else)

        Exit codes: 0 done, 1 the run failed (script step, dump), 2 bad command line or input file,
        3 another game is already playing on the same data folder.

        """;

    /// <summary>Parses the arguments, knowing the game's own switches; never throws for bad input.</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args, IReadOnlyList<HostFlag>? gameFlags = null)
    {
        gameFlags ??= Array.Empty<HostFlag>();
        // asking for help or the version is answered whatever else the line holds, and in any order: whoever types
        // them wants the text, not an error about another option. The help says more than the version, so it wins.
        bool help = false, version = false;
        foreach (var a in args)
        {
            if (a is "-h" or "--help") help = true;
            else if (a == "--version") version = true;
        }
        if (help) return new ParsedCommandLine(null, true, null);
        if (version) return new ParsedCommandLine(null, false, null) { ShowVersion = true };
        var o = new GameOptions();
        var given = new Dictionary<string, string>(StringComparer.Ordinal); // option → the value it came with
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                // "--=x" has no option name: it is named whole in the error
                if (eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            }
            else if (arg != "-h")
                return Fail(arg.StartsWith('-') && Nearest(arg, gameFlags) is string near
                    ? $"unexpected argument '{Shown(arg)}' (did you mean {near}? options start with --)"
                    : $"unexpected argument '{Shown(arg)}' (options start with --; see --help)");

            bool takesValue = name is "--scene" or "--data-dir" or "--frames" or "--fixed-dt" or "--script"
                or "--dump" or "--width" or "--height" or "--screenshot";
            string value = "";
            if (takesValue)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return Fail($"{name} needs a value");
            }
            else if (inline is not null && (IsKnownFlag(name) || IsGameFlag(gameFlags, name)))
                return Fail($"{name} takes no value");

            // the last of two would win without a word, and a script's author may not see which one ran
            if ((takesValue || IsKnownFlag(name) || IsGameFlag(gameFlags, name)) && !given.TryAdd(name, value))
                return Fail(takesValue
                    ? $"{name} is given twice ('{Shown(given[name])}', then '{Shown(value)}'); give it once"
                    : $"{name} is given twice; give it once");

            if (IsGameFlag(gameFlags, name))
            {
                o = o.With(name);
                continue;
            }

            switch (name)
            {
                case "-h":
                case "--help": return new ParsedCommandLine(null, true, null);
                case "--version": return new ParsedCommandLine(null, false, null) { ShowVersion = true };
                case "--headless": o = o with { Headless = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--mute": o = o with { Mute = true }; break;
                case "--scene":
                    if (value.Trim().Length == 0) return Fail("--scene needs a scene name");
                    o = o with { Scene = value };
                    break;
                case "--data-dir":
                    if (value.Trim().Length == 0) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = value };
                    break;
                case "--script":
                    if (value.Length == 0) return Fail("--script needs a file");
                    o = o with { Script = value };
                    break;
                case "--dump":
                    if (value.Length == 0) return Fail("--dump needs a file");
                    o = o with { Dump = value };
                    break;
                case "--screenshot":
                    if (value.Length == 0) return Fail("--screenshot needs a file");
                    // the picture's format follows its name; any other name would only fail after the whole run
                    if (Array.IndexOf(PictureTypes, Path.GetExtension(value).ToLowerInvariant()) < 0)
                        return Fail($"--screenshot needs a picture name ending in .png (or .jpg, .bmp, .qoi) (got '{Shown(value)}')");
                    o = o with { Screenshot = value };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                        return Fail($"--frames must be a whole number of frames, 0 or more (got '{Shown(value)}')");
                    o = o with { Frames = frames };
                    break;
                case "--fixed-dt":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt)
                        || !float.IsFinite(dt) || dt < MinFixedDt || dt > MaxFixedDt)
                        return Fail($"--fixed-dt must be a number of seconds from {MinFixedDt.ToString(CultureInfo.InvariantCulture)} to {MaxFixedDt.ToString(CultureInfo.InvariantCulture)} (got '{Shown(value)}')");
                    o = o with { FixedDt = dt };
                    break;
                case "--width":
                    if (!TryPixels(value, out int w)) return Fail($"--width must be a whole number of pixels from 1 to 16384 (got '{Shown(value)}')");
                    o = o with { Width = w };
                    break;
                case "--height":
                    if (!TryPixels(value, out int h)) return Fail($"--height must be a whole number of pixels from 1 to 16384 (got '{Shown(value)}')");
                    o = o with { Height = h };
                    break;
                default:
                    return Fail(Nearest(name, gameFlags) is string near
                        ? $"unknown option '{Shown(name)}' (did you mean {near}? see --help)"
                        : $"unknown option '{Shown(name)}' (see --help)");
            }
        }
        if (o.Screenshot is not null && o.Headless)
            return Fail("--screenshot needs a window: leave out --headless (under xvfb-run where there is no display)");
        return new ParsedCommandLine(o, false, null) { Warnings = WindowOnlyWarnings(args, o) };
    }

    static readonly string[] PictureTypes = { ".png", ".jpg", ".jpeg", ".bmp", ".qoi" };

    /// <summary>The options only a window uses; under --headless they are read and then ignored.</summary>
    static readonly string[] WindowOnly = { "--width", "--height", "--fullscreen", "--mute" };

    static string[] WindowOnlyWarnings(IReadOnlyList<string> args, GameOptions o)
    {
        if (!o.Headless) return Array.Empty<string>();
        var given = new List<string>();
        foreach (var w in WindowOnly)
            foreach (var a in args)
                if ((a == w || a.StartsWith(w + "=", StringComparison.Ordinal)) && !given.Contains(w)) given.Add(w);
        var lines = new string[given.Count];
        for (int i = 0; i < lines.Length; i++) lines[i] = $"{given[i]} does nothing with --headless (there is no window{(given[i] == "--mute" ? " and no sound" : "")})";
        return lines;
    }

    static readonly string[] AllOptions =
    {
        "--headless", "--scene", "--data-dir", "--frames", "--fixed-dt", "--script", "--dump", "--width", "--height",
        "--fullscreen", "--mute", "--screenshot", "--help", "--version",
    };

    /// <summary>The known option closest to a mistyped one (a couple of letters off, swapped, or a missing dash), or null.</summary>
    public static string? Nearest(string typed, IReadOnlyList<HostFlag>? gameFlags = null)
    {
        string bare = typed.TrimStart('-');
        if (bare.Length == 0) return null;
        string? best = null;
        int bestDistance = int.MaxValue;
        void Consider(string option)
        {
            int d = Distance(bare, option.TrimStart('-'));
            if (d < bestDistance) { bestDistance = d; best = option; }
        }
        foreach (var option in AllOptions) Consider(option);
        if (gameFlags is not null) foreach (var f in gameFlags) Consider(f.Name);
        // a short word is only "near" when one edit away
        int allowed = bare.Length <= 4 ? 1 : bare.Length <= 8 ? 2 : 3;
        return bestDistance <= allowed ? best : null;
    }

    // edits between two words: insert, delete, replace, or swap two neighbours (each counts one)
    static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant(); b = b.ToLowerInvariant();
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    static bool IsKnownFlag(string name) => name is "--help" or "--headless" or "--fullscreen" or "--mute" or "--version";

    static bool IsGameFlag(IReadOnlyList<HostFlag> flags, string name)
    {
        foreach (var f in flags) if (f.Name == name) return true;
        return false;
    }

    static bool TryPixels(string s, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= 1 && v <= 16384;

    static ParsedCommandLine Fail(string message) => new(null, false, message);

    /// <summary>A value typed by someone, as an error line quotes it: a screenful of text is cut to its start.</summary>
    internal static string Shown(string value)
    {
        const int Max = 80;
        if (value.Length <= Max) return value;
        int cut = char.IsHighSurrogate(value[Max - 1]) ? Max - 1 : Max;
        return string.Concat(value.AsSpan(0, cut), "… (", value.Length.ToString(CultureInfo.InvariantCulture), " characters)");
    }
}
