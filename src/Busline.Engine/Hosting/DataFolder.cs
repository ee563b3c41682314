namespace Busline.Engine.Hosting;

/// <summary>Where saved progress lives, and opening the store there.</summary>
public static class DataFolder
{
    /// <summary>The data folder: the given one, else $XDG_DATA_HOME/APP, else ~/.local/share/APP (APP: the game's name); null when no home is known.</summary>
    public static string? Resolve(string? dataDir, string appFolder, Func<string, string?>? env = null) =>
        UserFolder(dataDir, appFolder, "XDG_DATA_HOME", Path.Combine(".local", "share"), env);

    /// <summary>The configuration folder: the given data folder (a run with --data-dir keeps everything in one place),
    /// else $XDG_CONFIG_HOME/APP, else ~/.config/APP; null when no home is known.</summary>
    public static string? ResolveConfig(string? dataDir, string appFolder, Func<string, string?>? env = null) =>
        UserFolder(dataDir, appFolder, "XDG_CONFIG_HOME", ".config", env);

    static string? UserFolder(string? given, string appFolder, string xdgVariable, string underHome, Func<string, string?>? env)
    {
        if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);
        env ??= Environment.GetEnvironmentVariable;
        // a relative XDG_* value is invalid and must be ignored
        var xdg = env(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolder);
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine(home, underHome, appFolder);
    }

    /// <summary>Opens the store in a folder; when the folder cannot be made or written, says so once and keeps progress in memory (seeded from a readable old file).</summary>
    public static IPrefStore Open(string? folder, Log log)
    {
        if (folder is null)
        {
            log.Warning("no data folder is known (HOME is not set); progress will not be saved this run");
            return new MemoryPrefStore();
        }
        string? problem = Probe(folder);
        if (problem is null) return new FilePrefStore(folder, log);

        log.Warning($"data folder {folder} cannot be used ({problem}); progress will not be saved this run");
        var memory = new MemoryPrefStore();
        if (File.Exists(Path.Combine(folder, "prefs.json")))
        {
            // reading needs no write access: keep playing with what was saved before
            var old = new FilePrefStore(folder, log);
            foreach (var kv in old.Ints) memory.SetInt(kv.Key, kv.Value);
            foreach (var kv in old.Floats) memory.SetFloat(kv.Key, kv.Value);
        }
        return memory;
    }

    /// <summary>The files a game keeps in its data folder, which no output of the command line may replace.</summary>
    public static readonly string[] OwnFiles = ["prefs.json", "settings.json", "results.json", "links.json", DataFolderLock.FileName];

    /// <summary>True for one of <see cref="OwnFiles"/>, a copy of one kept aside (NAME.bad-N.EXT) or a save's temporary file.</summary>
    public static bool IsOwnFile(string name)
    {
        foreach (var own in OwnFiles)
        {
            if (name == own || name.StartsWith(own + ".tmp-", StringComparison.Ordinal)) return true;
            string stem = Path.GetFileNameWithoutExtension(own), ext = Path.GetExtension(own);
            if (ext.Length > 0 && name.StartsWith(stem + ".bad-", StringComparison.Ordinal) && name.EndsWith(ext, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Takes the folder's lock for this game (made first when it can be); busy when another game holds it.
    /// Null without busy when there is no folder or it cannot take a lock file: the store then finds out and says why.</summary>
    public static DataFolderLock? Lock(string? folder, out bool busy)
    {
        busy = false;
        if (folder is null) return null;
        try { FilePrefStore.EnsureFolder(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { return null; }
        return DataFolderLock.TryTake(folder, out busy, out _);
    }

    /// <summary>Null when the folder exists (or can be made) and a file can be written in it; else the reason.</summary>
    public static string? Probe(string folder)
    {
        if (NotAFolder(folder) is string what) return what;
        try
        {
            FilePrefStore.EnsureFolder(folder);
            // named like a save's temporary file, so a start after a kill here clears it
            string probe = Path.Combine(folder, DataFile.TempName(".probe"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // the reason without the probe's own name ("Read-only file system : '…/.probe.tmp-…'")
            int cut = e.Message.IndexOf(" : '", StringComparison.Ordinal);
            return cut > 0 ? e.Message[..cut] : e.Message;
        }
    }

    // What stands where the folder belongs when it is not one and cannot be made, in the player's words (the runtime
    // would only say "the file already exists" or "could not find a part of the path"); null otherwise.
    static string? NotAFolder(string folder)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        for (string? at = full; at is not null; at = Path.GetDirectoryName(at))
        {
            string? link = null;
            try { link = new FileInfo(at).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
            var kind = DataFile.Kind(at);
            if (kind == DataFile.EntryKind.Folder) return null;
            string name = at == full ? "it" : at;
            if (kind == DataFile.EntryKind.Missing)
            {
                if (link is not null) return $"{name} is a link to {link}, which does not exist";
                continue; // made with the folder
            }
            return kind switch
            {
                DataFile.EntryKind.File when File.Exists(at) => $"{name} is a file, not a folder",
                DataFile.EntryKind.Pipe => $"{name} is a named pipe, not a folder",
                DataFile.EntryKind.Device => $"{name} is a device, not a folder",
                DataFile.EntryKind.Other when link is not null => $"{name} is a link that leads round in a circle",
                _ => null,
            };
        }
        return null;
    }
}
