using System.Globalization;
using System.Text;
using Busline.Engine;

namespace Busline.Desktop.Window;

/// <summary>The game's log as a file to attach to a bug report: busline.log in the data folder, with the two runs before
/// it kept as busline.1.log and busline.2.log; a log that grows past 1 MiB in one run starts over the same way.</summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Size at which the file is rotated.</summary>
    public const long MaxBytes = 1 << 20;
    /// <summary>Older files kept besides the current one.</summary>
    public const int Keep = Busline.Game.Settings.GameFolders.LogCopies;

    readonly string path;
    readonly Log log;
    StreamWriter? writer;
    FileStream? stream;
    long written;
    readonly char[] stamp = new char[32];
    // the file may be removed while the game runs (with the whole data folder): each line looks first
    readonly OpenFileCheck still;
    bool reopening;
    string? heldLine;

    LogFile(string path, Log log) { this.path = path; this.log = log; still = new OpenFileCheck(path); }

    /// <summary>Starts the file (rotating the older ones), writes the lines logged so far and follows the log from now
    /// on. Null, with a log line, when the file cannot be written.</summary>
    public static LogFile? Open(string? path, Log log, string firstLine)
    {
        if (path is null) return null;
        var f = new LogFile(path, log);
        if (!f.Start()) return null;
        f.Append(Log.Escape(firstLine));
        foreach (var line in log.Lines) f.Append(line);
        log.Copy = f.Append;
        return f;
    }

    bool Start()
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (dir is not null) Directory.CreateDirectory(dir);
            Rotate();
            OpenFile(FileMode.Create);
            written = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder where a log belongs is named as such ("access denied" would send the player to the permissions)
            string? blocker = null;
            foreach (var p in new[] { path, Numbered(1), Numbered(2) })
                if (DataFile.Kind(p) is DataFile.EntryKind.Folder) { blocker = $"{p} is a folder"; break; }
            log.Warning($"no log file: {path} cannot be written ({blocker ?? e.Message})");
            writer = null;
            return false;
        }
    }

    void OpenFile(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        stream = new FileStream(path, options);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    // The file was removed (alone, or with the data folder): the folder is made again with its lock, as a save makes
    // it, and the log goes on in a new file there. Throws when it cannot, or when another game holds the folder now.
    void Reopen()
    {
        writer!.Dispose();
        writer = null;
        reopening = true;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            FilePrefStore.EnsureFolder(dir);
            DataFolderLock.BeforeWrite(dir);
            OpenFile(FileMode.Append);
        }
        finally { reopening = false; }
        Stamped("the log file was removed while the game ran: it goes on here");
        if (heldLine is not null) Stamped(heldLine);
        heldLine = null;
    }

    void Stamped(string line)
    {
        // the stamp goes through a buffer of its own: lines said while driving make no garbage
        DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss ", CultureInfo.InvariantCulture);
        writer!.Write(stamp.AsSpan(0, n));
        writer.WriteLine(line);
        written += n + line.Length + 1;
    }

    void Rotate()
    {
        for (int i = Keep; i >= 1; i--)
        {
            var from = i == 1 ? path : Numbered(i - 1);
            if (File.Exists(from)) File.Move(from, Numbered(i), overwrite: true);
        }
    }

    string Numbered(int i) => Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "." + i.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    void Append(string line)
    {
        // a line said while the file is made again (the folder's lock saying it took the folder back) follows its start
        if (reopening) { heldLine = line; return; }
        if (writer is null) return;
        try
        {
            if (!still.IsStill(stream!.SafeFileHandle)) Reopen();
            Stamped(line);
            if (written > MaxBytes)
            {
                writer.Dispose();
                if (!Start()) log.Copy = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // a full disk, a folder that cannot be made again or is another game's now: stop writing the file, keep
            // the game going
            writer = null;
            log.Copy = null;
        }
    }

    /// <summary>Stops following the log and closes the file.</summary>
    public void Dispose()
    {
        if (log.Copy == Append) log.Copy = null;
        writer?.Dispose();
        writer = null;
    }
}
