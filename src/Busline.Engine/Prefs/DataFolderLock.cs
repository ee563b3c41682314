using System.Runtime.InteropServices;

namespace Busline.Engine;

/// <summary>One game per data folder: an advisory lock on the folder's <c>.lock</c> file, held while the game runs.</summary>
/// <remarks>Two games on one folder would each keep their own copy of the progress and write it over the other's.
/// The lock goes with the process: a game that is killed leaves no stale lock behind.</remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = ".lock";

    FileStream? file;
    // the folder as a write into it names it, and the look at the lock file's path (kept: a save checks the lock and
    // makes nothing)
    readonly string folderPath;
    readonly OpenFileCheck lockNamed;

    // the locks this process holds, one a data folder
    static readonly List<DataFolderLock> Held = new();

    DataFolderLock(FileStream file, string folder)
    {
        this.file = file;
        Folder = folder;
        folderPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        lockNamed = new OpenFileCheck(Path.Combine(folderPath, FileName));
        // the check's system calls bound now, so that no save (a mission's end, in a driving frame) binds them
        _ = lockNamed.IsStill(file.SafeFileHandle);
        lock (Held) Held.Add(this);
    }

    /// <summary>The folder held.</summary>
    public string Folder { get; }

    /// <summary>Told once when the folder had to be taken again (it was removed and made again while the game ran).</summary>
    public Action<string>? Noted { get; set; }

    /// <summary>Called before a file is written into a folder: when this process holds that folder's lock but the lock
    /// file is no longer there (the folder was removed, and is made again for the write), it takes the lock of the
    /// folder as it is now, so a second game cannot start on it.</summary>
    /// <exception cref="IOException">Another game took the folder meanwhile: this one must not write there.</exception>
    public static void BeforeWrite(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        DataFolderLock? mine = null;
        lock (Held)
            foreach (var l in Held)
                if (string.Equals(l.folderPath, folder, StringComparison.Ordinal)) { mine = l; break; }
        mine?.Confirm();
    }

    void Confirm()
    {
        lock (lockNamed)
        {
            if (file is null || lockNamed.IsStill(file.SafeFileHandle)) return;
            var again = TryOpen(Path.Combine(folderPath, FileName), out bool busy, out _);
            if (busy)
                throw new IOException($"another game plays on the data folder {Folder} now (it was removed and made again while this one ran); this one keeps its progress in memory");
            if (again is null) return; // the write itself finds out why the folder cannot be written
            file.Dispose();
            file = again;
        }
        // told outside the lock: the note goes to the log, whose file may be taking this lock from another thread
        Noted?.Invoke($"the data folder {Folder} was removed while the game ran: it was made again, and this game holds it");
    }

    /// <summary>Takes the folder's lock; null with <paramref name="busy"/> true when another game holds it, or with a
    /// reason when the lock file cannot be made (the folder cannot be written, then).</summary>
    public static DataFolderLock? TryTake(string folder, out bool busy, out string? problem)
    {
        var fs = TryOpen(Path.Combine(folder, FileName), out busy, out problem);
        return fs is null ? null : new DataFolderLock(fs, folder);
    }

    // opens and locks a lock file (made when missing); null when busy or with the reason it cannot be made
    static FileStream? TryOpen(string path, out bool busy, out string? problem)
    {
        busy = false;
        problem = null;
        FileStream fs;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            fs = new FileStream(path, options);
        }
        catch (IOException) when (DataFile.Kind(path) == DataFile.EntryKind.File)
        {
            // the runtime's own lock refused the open: another process holds the file
            busy = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        // taken again by hand, in case the runtime's file locking is switched off in this environment
        if (OperatingSystem.IsLinux() && !Flock(fs))
        {
            fs.Dispose();
            busy = true;
            return null;
        }
        return fs;
    }

    const int LockExclusive = 2, LockNonBlocking = 4, EWouldBlock = 11;

    [DllImport("libc", SetLastError = true, EntryPoint = "flock")]
    static extern int FlockNative(int fd, int operation);

    static bool Flock(FileStream fs)
    {
        bool added = false;
        var handle = fs.SafeFileHandle;
        try
        {
            handle.DangerousAddRef(ref added);
            if (FlockNative((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0) return true;
            return Marshal.GetLastPInvokeError() != EWouldBlock; // a file system without locks: go on unguarded
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
        finally { if (added) handle.DangerousRelease(); }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose()
    {
        lock (Held) Held.Remove(this);
        lock (lockNamed)
        {
            file?.Dispose();
            file = null;
        }
    }
}
