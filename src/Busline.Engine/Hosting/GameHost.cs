using System.Globalization;

namespace Busline.Engine.Hosting;

/// <summary>What one run ended with: the exit code and the world it ran (null when it never started).</summary>
public sealed record RunResult(int ExitCode, World? World);

/// <summary>The program's start: command line, script, data folder, first scene, then the frame loop in the window or headless, then the dump.</summary>
/// <remarks>The game plugs in through a <see cref="GameDefinition"/>: its build list, its own switches and its start-up work.</remarks>
public static class GameHost
{
    /// <summary>Exit code of a bad command line or input file.</summary>
    public const int UsageError = 2;
    /// <summary>Exit code of a run that failed (script step, dump).</summary>
    public const int RunFailed = 1;
    /// <summary>Exit code when another game is already playing on the same data folder.</summary>
    public const int FolderInUse = 3;

    /// <summary>Runs the game for a command line and returns the exit code; window is the windowed host (null: headless only),
    /// given the load of the first scene, which runs meanwhile: it waits for the scene's objects before it reads them, and
    /// for the whole load before its first frame.</summary>
    public static int Run(GameDefinition game, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr,
        Func<GameOptions, World, FirstLoad, int>? window = null, CancellationToken cancel = default)
        => RunWorld(game, args, stdout, stderr, window, cancel).ExitCode;

    /// <summary>As <see cref="Run"/>, also handing back the world (tests look into it).</summary>
    public static RunResult RunWorld(GameDefinition game, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr,
        Func<GameOptions, World, FirstLoad, int>? window = null, CancellationToken cancel = default)
    {
        var parsed = CommandLine.Parse(args, game.Flags);
        if (parsed.ShowHelp) return Print(game, stdout, stderr, CommandLine.Usage(game));
        if (parsed.Error is not null) return Usage(game, stderr, parsed.Error);
        if (parsed.ShowVersion) return Print(game, stdout, stderr, (game.Version.Length > 0 ? $"{game.Name} {game.Version}" : game.Name) + "\n");
        var options = parsed.Options!;
        foreach (var w in parsed.Warnings) stderr.WriteLine(game.Name + ": warning: " + w);

        if (!options.Headless && window is null)
            return Usage(game, stderr, "this build has no window; use --headless");

        // the script is read at the start and an output is written at the end: one over the other would lose the script
        foreach (var (option, output) in new[] { ("--dump", options.Dump), ("--screenshot", options.Screenshot) })
            if (output is not null && options.Script is not null && DataFile.Kind(output) == DataFile.EntryKind.File && DataFile.SameEntry(output, options.Script))
                return Usage(game, stderr, $"{option} {output} is the script file; choose another name");
        ScriptRunner? script = null;
        if (options.Script is not null)
        {
            try { script = ScriptRunner.Load(options.Script); }
            catch (ScriptException e) { return Usage(game, stderr, e.Message); }
        }
        string? dataDir = DataFolder.Resolve(options.DataDir, game.Name);
        string[] ownFolders = [dataDir ?? "", DataFolder.ResolveConfig(options.DataDir, game.Name) ?? ""];
        if (options.Dump is not null && OutputProblem(options.Dump, game.OwnFiles, ownFolders) is string dumpProblem)
            return Usage(game, stderr, $"--dump {options.Dump}: {dumpProblem}");
        if (options.Screenshot is not null && OutputProblem(options.Screenshot, game.OwnFiles, ownFolders) is string shotProblem)
            return Usage(game, stderr, $"--screenshot {options.Screenshot}: {shotProblem}");
        // both written at the end: the picture would be replaced by the dump without a word
        if (options.Dump is not null && options.Screenshot is not null && SameOutput(options.Dump, options.Screenshot))
            return Usage(game, stderr, $"--dump {options.Dump} and --screenshot {options.Screenshot} are the same file; give each its own");

        var world = game.NewWorld();
        int sceneIndex = 0;
        if (options.Scene is not null)
        {
            sceneIndex = SceneIndex(world, options.Scene);
            if (sceneIndex < 0)
            {
                var names = new List<string>();
                foreach (var e in world.Scenes.BuildList) names.Add(e.Name);
                return Usage(game, stderr, $"unknown scene '{CommandLine.Shown(options.Scene)}' (scenes: {string.Join(", ", names)})");
            }
        }
        else if (world.Scenes.BuildList.Count == 0) return Usage(game, stderr, "the build list holds no scene");

        // only now, with the command line known to be good, touch the data folder
        using var folderLock = DataFolder.Lock(dataDir, out bool busy);
        if (busy)
        {
            stderr.WriteLine($"{game.Name}: error: another {game.Name} is already playing on the data folder {Log.Escape(dataDir!)}; close it first, or give this one its own --data-dir");
            return new RunResult(FolderInUse, null);
        }
        world.Prefs = DataFolder.Open(dataDir, world.Log);
        if (folderLock is not null) folderLock.Noted = world.Log.Warning;
        if (!world.HasService<HostSettings>()) world.AddService(new HostSettings());
        var settings = world.Service<HostSettings>();
        settings.Options = options;
        settings.Script = script;
        settings.Stop = cancel;
        game.Prepare?.Invoke(world, dataDir);
        world.App.ScreenWidth = options.Width;
        world.App.ScreenHeight = options.Height;

        bool ended = false;
        int End(int code)
        {
            if (ended) return code;
            ended = true;
            world.Prefs.EndFrame(); // a run that stopped inside a frame still saves what that frame wrote
            if (script?.Failure is string failure)
            {
                stderr.WriteLine(game.Name + ": error: " + Log.Escape(failure));
                if (code == 0) code = RunFailed;
            }
            if (options.Dump is not null && !SceneDump.Write(world, options.Dump, game.OwnFiles, ownFolders, out var dumpError))
            {
                stderr.WriteLine(game.Name + ": error: " + Log.Escape(dumpError!));
                if (code == 0) code = RunFailed;
            }
            return code;
        }
        settings.EndNow = () => End(RunFailed);

        int code;
        if (options.Headless)
        {
            world.Scenes.LoadNow(sceneIndex);
            code = FrameLoop.Run(world, new HeadlessBackend(), options, script, cancel).ExitCode;
        }
        else
        {
            // the first scene is built while the window opens: they are the two slowest parts of a start and need not
            // wait for each other. The window host waits for the load (and meets its failure) before its first frame.
            // on a thread of its own: the pool's threads may all be taken by sounds being made ahead
            var load = new FirstLoad();
            load.Done = Task.Factory.StartNew(() => world.Scenes.LoadNow(sceneIndex, load.ObjectsMade), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            try { code = window!(options, world, load); }
            finally
            {
                // never leave with the world still being built
                try { load.Done.Wait(); }
                catch (AggregateException) { }
            }
        }

        return new RunResult(End(code), world);
    }

    /// <summary>The build index of a scene given by name, or by index when no scene has that name; -1 when neither.</summary>
    public static int SceneIndex(World world, string scene)
    {
        int i = world.Scenes.IndexOf(scene);
        if (i >= 0) return i;
        if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < world.Scenes.BuildList.Count) return n;
        return -1;
    }

    /// <summary>Why an output file (dump, screenshot) cannot go to a path, or null: it must be a regular file or a new one
    /// in an existing folder, never a device, a pipe or a folder, and never one of the game's own files in its data or
    /// configuration folder.</summary>
    public static string? OutputProblem(string file, params string[] ownFolders) => OutputProblem(file, Array.Empty<string>(), ownFolders);

    /// <summary>As <see cref="OutputProblem(string, string[])"/>, with the game's own files beyond the store's (see <see cref="GameDefinition.OwnFiles"/>).</summary>
    public static string? OutputProblem(string file, IReadOnlyList<string> gameFiles, params string[] ownFolders)
    {
        string target;
        try { target = DataFile.WriteTarget(file); }
        catch (IOException e) { return e.Message; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or UnauthorizedAccessException) { return e.Message; }
        var dir = Path.GetDirectoryName(target);
        if (dir is null || DataFile.Kind(dir) != DataFile.EntryKind.Folder) return $"folder {dir} does not exist";
        string name = Path.GetFileName(target);
        if (DataFolder.IsOwnFile(name) || Contains(gameFiles, name))
            foreach (var own in ownFolders)
                if (own.Length > 0 && DataFile.Kind(own) == DataFile.EntryKind.Folder && DataFile.SameEntry(dir, own))
                    return $"{name} is one of the game's own files in {own}; choose another name";
        return CannotWriteIn(dir);
    }

    // the same file, by its final target: an existing one by identity (links, odd spellings), a new one by its full path
    static bool SameOutput(string a, string b)
    {
        string ta, tb;
        try { ta = DataFile.WriteTarget(a); tb = DataFile.WriteTarget(b); }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or UnauthorizedAccessException) { return false; }
        if (DataFile.Kind(ta) == DataFile.EntryKind.File && DataFile.Kind(tb) == DataFile.EntryKind.File) return DataFile.SameEntry(ta, tb);
        return string.Equals(ta, tb, StringComparison.Ordinal);
    }

    static bool Contains(IReadOnlyList<string> names, string name)
    {
        foreach (var n in names)
            if (n == name) return true;
        return false;
    }

    // the file is written beside its temporary copy: a folder that takes no new file (read-only, or a system view such as
    // /proc) is found before the run, not after it
    static string? CannotWriteIn(string dir)
    {
        try
        {
            using (new FileStream(Path.Combine(dir, DataFile.TempName(".probe")), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException) { return $"folder {dir} may not be written"; }
        catch (IOException) { return $"no file can be made in folder {dir}"; }
    }

    // the help or the version is what was asked for: output that never arrived is a failed run, not a silent success
    static RunResult Print(GameDefinition game, TextWriter stdout, TextWriter stderr, string text)
    {
        bool written;
        try
        {
            stdout.Write(text);
            stdout.Flush();
            written = stdout is not SafeConsoleWriter { Failed: true };
        }
        catch (IOException) { written = false; }
        if (written) return new RunResult(0, null);
        stderr.WriteLine(game.Name + ": error: the standard output could not be written");
        return new RunResult(RunFailed, null);
    }

    static RunResult Usage(GameDefinition game, TextWriter stderr, string message)
    {
        stderr.WriteLine(game.Name + ": error: " + Log.Escape(message));
        return new RunResult(UsageError, null);
    }
}
