using Busline.Engine;

namespace Busline.Game.Settings;

/// <summary>Where this run keeps its files, one per world: the About page shows them and opens them.</summary>
public sealed class GameFolders
{
    /// <summary>settings.json (null: nothing is kept).</summary>
    public string? Config { get; set; }
    /// <summary>Saved progress, results, screenshots and the log (null: nothing is kept).</summary>
    public string? Data { get; set; }
    /// <summary>Where F12 saves pictures.</summary>
    public string? Screenshots => Data is null ? null : Path.Combine(Data, "screenshots");
    /// <summary>The log of the running game (written by the window's host).</summary>
    public string? LogFile => Data is null ? null : Path.Combine(Data, LogFileName);

    /// <summary>The log file's name.</summary>
    public const string LogFileName = "busline.log";
    /// <summary>Older logs kept besides the current one (busline.1.log, busline.2.log).</summary>
    public const int LogCopies = 2;

    /// <summary>The log and its older copies, as named in the data folder.</summary>
    public static string[] LogFileNames()
    {
        var names = new string[LogCopies + 1];
        names[0] = LogFileName;
        for (int i = 1; i <= LogCopies; i++)
            names[i] = Path.GetFileNameWithoutExtension(LogFileName) + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + Path.GetExtension(LogFileName);
        return names;
    }

    /// <summary>Before settings lived in the configuration folder they were kept beside the saves: moves such a file
    /// over once, when the new place has none. False (with a log line) when it had to stay where it was.</summary>
    public static bool MoveOldSettings(string? data, string? config, Log log)
    {
        if (data is null || config is null || Path.GetFullPath(data) == Path.GetFullPath(config)) return true;
        var old = Path.Combine(data, PlayerSettings.FileName);
        var now = Path.Combine(config, PlayerSettings.FileName);
        if (!File.Exists(old) || File.Exists(now)) return true;
        try
        {
            Directory.CreateDirectory(config);
            File.Move(old, now);
            log.Info($"settings moved from {old} to {now}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings could not be moved from {old} to {now} ({e.Message}): reading them where they are");
            return false;
        }
    }
}
