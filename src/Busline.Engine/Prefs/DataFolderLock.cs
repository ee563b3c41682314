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

    DataFolderLock(FileStream file, string folder)
    {
        this.file = file;
        Folder = folder;
    }

    /// <summary>The folder held.</summary>
    public string Folder { get; }

    /// <summary>Takes the folder's lock; null with <paramref name="busy"/> true when another game holds it, or with a
    /// reason when the lock file cannot be made (the folder cannot be written, then).</summary>
    public static DataFolderLock? TryTake(string folder, out bool busy, out string? problem)
    {
        busy = false;
        problem = null;
        string path = Path.Combine(folder, FileName);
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
        return new DataFolderLock(fs, folder);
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
        file?.Dispose();
        file = null;
    }
}
