using System.Runtime.InteropServices;
using System.Text;

namespace Busline.Engine;

/// <summary>One data file written again and again while the game plays (the progress, the best results): each write is
/// <see cref="DataFile.Write"/>'s (a private temporary file beside it, flushed to disk, renamed over it), but on Linux
/// it makes nothing on the managed heap, because a mission's end saves inside a driving frame.</summary>
/// <remarks>The file's full path and its temporary names' stem are made once, as bytes for the system calls; the
/// temporary name's random part is written into them at each write. A path that is a symlink (written through to its
/// target), or anything but a regular file or nothing, and every other system go through <see cref="DataFile.Write"/>,
/// which makes a few small objects per write and says what is wrong.</remarks>
public sealed class DataFileWriter
{
    const int OWrOnly = 0x1, OCreat = 0x40, OExcl = 0x80, OCloExec = 0x80000;
    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
    const uint StatxType = 1;
    const int SIfmt = 0xF000, SIfreg = 0x8000;
    const int EIntr = 4, ENoEnt = 2, EAcces = 13, EPerm = 1;
    const int GuidChars = 32;

    readonly string path;
    string full = "", folder = "";
    byte[] target = [], temp = [];
    int randomAt;
    readonly byte[] status = new byte[256];
    bool prepared, direct;

    /// <summary>A writer of the file at the path (nothing is touched until <see cref="Prepare"/> or the first write).</summary>
    public DataFileWriter(string path) => this.path = path;

    /// <summary>The file.</summary>
    public string Path => path;

    /// <summary>True when writes go straight to the system calls (Linux; false before <see cref="Prepare"/>).</summary>
    public bool Direct => direct;

    /// <summary>Makes the paths and binds the system calls (a first call binds them on the heap): done when the game
    /// starts or a scene loads, so that the first save of a drive makes nothing either.</summary>
    public void Prepare()
    {
        if (prepared) return;
        prepared = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            target = Zero(full);
            folder = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetDirectoryName(full) ?? "/");
            // NAME.tmp-PID-RANDOM beside the file, as DataFile.TempName names it
            string stem = DataFile.TempName(System.IO.Path.GetFileName(full));
            stem = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(full) ?? "/", stem[..^GuidChars]);
            temp = Zero(stem + new string('0', GuidChars));
            randomAt = temp.Length - 1 - GuidChars;
            // each call once with nothing to do, so that none of them is first bound in a save
            byte[] empty = [0];
            _ = DataFile.StatX(AtFdCwd, empty, AtSymlinkNoFollow, StatxType, status);
            _ = Open(empty, OWrOnly, 0);
            _ = WriteBytes(-1, ref empty[0], 0);
            _ = FSync(-1);
            _ = Close(-1);
            _ = Rename(empty, empty);
            _ = Unlink(empty);
            _ = Marshal.GetLastPInvokeError();
            // the lock's first look makes its own table: not in a save
            try { DataFolderLock.BeforeWrite(folder); } catch (IOException) { }
            direct = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ArgumentException or NotSupportedException or PathTooLongException) { direct = false; }
    }

    static byte[] Zero(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    /// <summary>Writes the whole file at once, as <see cref="DataFile.Write"/> does.</summary>
    /// <exception cref="IOException">It could not be written; the old file is whole.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be written; the old file is whole.</exception>
    public void Write(ReadOnlySpan<byte> bytes, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        Prepare();
        if (!direct || !PlainFileOrNothing()) { DataFile.Write(path, bytes, mode); return; }
        // the folder may have been removed and made again: its lock comes first, as for every other write
        DataFolderLock.BeforeWrite(folder);
        if (!Guid.NewGuid().TryFormat(temp.AsSpan(randomAt, GuidChars), out _, "N")) { DataFile.Write(path, bytes, mode); return; }
        int fd = Open(temp, OWrOnly | OCreat | OExcl | OCloExec, (uint)mode);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), "create", TempPath);
        int done = 0;
        while (done < bytes.Length)
        {
            nint n = WriteBytes(fd, ref MemoryMarshal.GetReference(bytes[done..]), (nuint)(bytes.Length - done));
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EIntr) continue;
                throw Abandon(fd, errno, "write");
            }
            done += (int)n;
        }
        if (FSync(fd) != 0) throw Abandon(fd, Marshal.GetLastPInvokeError(), "flush");
        if (Close(fd) != 0) throw Abandon(-1, Marshal.GetLastPInvokeError(), "close");
        if (Rename(temp, target) != 0) throw Abandon(-1, Marshal.GetLastPInvokeError(), "replace " + full + " with");
    }

    // the file itself is a regular file, or not there yet (a link, a folder, a pipe: DataFile.Write deals with them)
    bool PlainFileOrNothing()
    {
        if (DataFile.StatX(AtFdCwd, target, AtSymlinkNoFollow, StatxType, status) != 0) return Marshal.GetLastPInvokeError() == ENoEnt;
        return (BitConverter.ToUInt16(status, 28) & SIfmt) == SIfreg;
    }

    string TempPath => Encoding.UTF8.GetString(temp, 0, temp.Length - 1);

    // a failed write: the temporary file goes, the old file stays whole
    Exception Abandon(int fd, int errno, string what)
    {
        string tmp = TempPath;
        if (fd >= 0) _ = Close(fd);
        _ = Unlink(temp);
        return Failure(errno, what, tmp);
    }

    static Exception Failure(int errno, string what, string file)
    {
        string message = $"could not {what} {file}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno is EAcces or EPerm ? new UnauthorizedAccessException(message) : new IOException(message, errno);
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int Open(byte[] path, int flags, uint mode);

    [DllImport("libc", SetLastError = true, EntryPoint = "write")]
    static extern nint WriteBytes(int fd, ref byte bytes, nuint count);

    [DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
    static extern int FSync(int fd);

    [DllImport("libc", SetLastError = true, EntryPoint = "close")]
    static extern int Close(int fd);

    [DllImport("libc", SetLastError = true, EntryPoint = "rename")]
    static extern int Rename(byte[] from, byte[] to);

    [DllImport("libc", SetLastError = true, EntryPoint = "unlink")]
    static extern int Unlink(byte[] path);
}
