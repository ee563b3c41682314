using System.Runtime.InteropServices;
using System.Text;

namespace Busline.Engine;

/// <summary>How reading a data file ended.</summary>
public enum DataFileLoad
{
    /// <summary>There is no such file: start fresh, saving is fine.</summary>
    Missing,
    /// <summary>The file was read and taken.</summary>
    Loaded,
    /// <summary>The file could not be used and was moved aside under a numbered name: start fresh, saving is fine.</summary>
    SetAside,
    /// <summary>The file could not be used nor moved aside: play in memory and never write over it.</summary>
    MemoryOnly,
}

/// <summary>Reading and writing the game's small data files (progress, settings, results) so that nothing the
/// player had is ever lost: bounded reads of regular files only, bad files kept aside, atomic private writes.</summary>
/// <remarks>
/// Reading: only a regular file (a symlink to one is fine) of at most the given size is read; a UTF-8
/// byte-order mark is dropped. A file that cannot be read or used is renamed to <c>NAME.bad-N.EXT</c>
/// with the first free N (never over an earlier copy); when even that fails, or the name holds a folder,
/// a pipe or a device, the caller plays in memory and the file is never written.
/// Writing: the bytes go to a temporary file with a name of its own (<see cref="TempName"/>), mode 0600,
/// flushed to disk, then renamed over the file. A symlink is written through: the temporary file goes
/// beside the link's final target and replaces the target, so the link stays and points at the new text.
/// Anything else where the file belongs (a folder, a pipe, a device) is refused.
/// </remarks>
public static class DataFile
{
    const string TempMark = ".tmp-";

    /// <summary>Reads a data file and hands its bytes (byte-order mark dropped) to <paramref name="use"/>, which returns
    /// null when it took them or the reason they are unusable (and then must have changed nothing).</summary>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">Larger files are not ours: they are set aside.</param>
    /// <param name="use">Takes the bytes; returns null or the reason they cannot be used.</param>
    /// <param name="log">Gets exactly one line when the file could not be used, none otherwise.</param>
    /// <param name="what">What the file holds, for the log line ("saved progress", "settings").</param>
    /// <param name="fresh">What the game does instead, for the log line ("starting with no saved progress").</param>
    /// <param name="asidePath">Where the file was moved, when it was.</param>
    public static DataFileLoad Load(string path, long maxBytes, Func<byte[], string?> use, Log log, string what, string fresh, out string? asidePath)
    {
        asidePath = null;
        var kind = Kind(path);
        if (kind == EntryKind.Missing) return DataFileLoad.Missing;
        if (kind != EntryKind.File)
        {
            log.Warning($"{what} {path} is {Describe(kind)}, not a file; it is left alone and changes will not be saved this run");
            return DataFileLoad.MemoryOnly;
        }

        string? problem;
        byte[]? bytes = null;
        try { bytes = ReadBounded(path, maxBytes, out problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Kind(path) == EntryKind.Missing) return DataFileLoad.Missing; // gone meanwhile
            problem = "it cannot be read: " + e.Message;
        }
        if (problem is null)
        {
            problem = use(bytes!);
            if (problem is null) return DataFileLoad.Loaded;
        }

        if (TryKeepAside(path, out asidePath, out var moveError))
        {
            log.Warning($"{what} {path} could not be used ({problem}); kept it as {asidePath!}; {fresh}");
            return DataFileLoad.SetAside;
        }
        log.Warning($"{what} {path} could not be used ({problem}) nor moved aside ({moveError!}); it is left as it is and changes will not be saved this run");
        return DataFileLoad.MemoryOnly;
    }

    /// <summary>The file's bytes when it is a regular file of at most maxBytes, byte-order mark dropped; else null and the reason.</summary>
    /// <exception cref="IOException">It could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[]? ReadBounded(string path, long maxBytes, out string? problem)
    {
        problem = null;
        var kind = Kind(path);
        if (kind == EntryKind.Missing) throw new FileNotFoundException($"{path} does not exist", path);
        if (kind != EntryKind.File) { problem = $"it is {Describe(kind)}, not a file"; return null; }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // the size on disk may change while reading: never take more than the limit
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(0, fs.Length) + 1)];
        int n = 0;
        while (true)
        {
            if (n == buffer.Length)
            {
                if (buffer.Length > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int got = fs.Read(buffer, n, buffer.Length - n);
            if (got == 0) break;
            n += got;
        }
        if (n > maxBytes) { problem = $"it is larger than {maxBytes} bytes"; return null; }
        int skip = n >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return buffer.AsSpan(skip, n - skip).ToArray();
    }

    /// <summary>Renames a file to the first free <c>NAME.bad-N.EXT</c> beside it; never replaces an earlier copy.</summary>
    public static bool TryKeepAside(string path, out string? asidePath, out string? error)
    {
        asidePath = null;
        error = null;
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string stem = Path.GetFileNameWithoutExtension(path), ext = Path.GetExtension(path);
        for (int n = 1; n <= 10000; n++)
        {
            var candidate = Path.Combine(dir, $"{stem}.bad-{n}{ext}");
            if (Kind(candidate) != EntryKind.Missing) continue;
            try
            {
                // a move that does not overwrite: if another copy took the name meanwhile, try the next one
                File.Move(path, candidate, overwrite: false);
                asidePath = candidate;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (Kind(candidate) != EntryKind.Missing && Kind(path) != EntryKind.Missing) continue;
                error = e.Message;
                return false;
            }
        }
        error = "every numbered name is taken";
        return false;
    }

    /// <summary>Writes the whole file at once: a private temporary file, flushed, renamed over it (see the class remarks).</summary>
    /// <param name="path">The file (a symlink is written through to its target).</param>
    /// <param name="bytes">The complete new content.</param>
    /// <param name="mode">Unix permissions of the new file (data files: the user's only).</param>
    /// <exception cref="IOException">It could not be written; the old file is whole.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be written; the old file is whole.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        string target = WriteTarget(path);
        string dir = Path.GetDirectoryName(target) ?? ".";
        DataFolderLock.BeforeWrite(dir);
        string tmp = Path.Combine(dir, TempName(Path.GetFileName(target)));
        try
        {
            // no buffer: the bytes go to the file in one write, and a save makes no 4 KB buffer of its own
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>As <see cref="Write"/>, with the reason in a message instead of an exception.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? error, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        try
        {
            Write(path, bytes, mode);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The file a write to the path really replaces: the path itself, or the final target of a symlink.</summary>
    /// <exception cref="IOException">Where the file belongs there is a folder, a pipe, a device or a link loop.</exception>
    public static string WriteTarget(string path)
    {
        string full = Path.GetFullPath(path);
        string target = full;
        var info = new FileInfo(full);
        if (info.LinkTarget is not null)
        {
            var final = File.ResolveLinkTarget(full, returnFinalTarget: true)
                ?? throw new IOException($"{path} is a link that leads nowhere");
            target = Path.GetFullPath(final.FullName);
        }
        var kind = Kind(target);
        if (kind != EntryKind.Missing && kind != EntryKind.File)
            throw new IOException($"{target} is {Describe(kind)}, not a file: it is not written");
        return target;
    }

    /// <summary>A temporary name beside a file that no other writer, game or process, can be using: NAME.tmp-PID-RANDOM.</summary>
    public static string TempName(string fileName) =>
        $"{fileName}{TempMark}{Environment.ProcessId}-{Guid.NewGuid():N}";

    /// <summary>Removes what writers that died left in a folder: temporary files of <see cref="Write"/> (and of older
    /// versions) whose process is gone; a live writer's file is never touched, so any start may call it.</summary>
    /// <returns>How many were removed.</returns>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        IEnumerable<string> names;
        try { names = Directory.EnumerateFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in names)
        {
            var name = Path.GetFileName(file);
            if (!IsLeftover(name)) continue;
            try { File.Delete(file); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    // NAME.tmp-PID-32HEX of a process that is no longer running, the fixed NAME.json.tmp of earlier versions, and
    // their folder probes .probe-PID-32HEX.
    static bool IsLeftover(string name)
    {
        if (name.EndsWith(".json.tmp", StringComparison.Ordinal)) return true;
        const string OldProbe = ".probe-";
        int mark = name.LastIndexOf(TempMark, StringComparison.Ordinal);
        int skip = TempMark.Length;
        if (name.StartsWith(OldProbe, StringComparison.Ordinal)) { mark = 0; skip = OldProbe.Length; }
        else if (mark <= 0) return false;
        var rest = name.AsSpan(mark + skip);
        int dash = rest.IndexOf('-');
        if (dash <= 0 || rest.Length - dash - 1 != 32) return false;
        if (!int.TryParse(rest[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) return false;
        foreach (char c in rest[(dash + 1)..]) if (!char.IsAsciiHexDigitLower(c)) return false;
        return !IsRunning(pid);
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return false; // ours are never left between two saves
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    // ---------- what is at a path ----------

    /// <summary>What a path names, following symlinks.</summary>
    public enum EntryKind
    {
        /// <summary>Nothing (or a link that leads nowhere).</summary>
        Missing,
        /// <summary>A regular file.</summary>
        File,
        /// <summary>A folder.</summary>
        Folder,
        /// <summary>A named pipe.</summary>
        Pipe,
        /// <summary>A character or block device.</summary>
        Device,
        /// <summary>A socket or anything else.</summary>
        Other,
    }

    /// <summary>What a path names, following symlinks, without opening it (opening a pipe would wait for a writer).</summary>
    public static EntryKind Kind(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxKind(path) is EntryKind k) return k;
        if (Directory.Exists(path)) return EntryKind.Folder;
        return File.Exists(path) ? EntryKind.File : EntryKind.Missing;
    }

    /// <summary>True when both paths name the same file or folder (links, bind mounts and odd spellings followed).</summary>
    public static bool SameEntry(string a, string b)
    {
        if (OperatingSystem.IsLinux() && LinuxIdentity(a) is (uint, uint, ulong) ia && LinuxIdentity(b) is (uint, uint, ulong) ib) return ia == ib;
        try { return string.Equals(Path.GetFullPath(a).TrimEnd('/'), Path.GetFullPath(b).TrimEnd('/'), StringComparison.Ordinal); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    static string Describe(EntryKind k) => k switch
    {
        EntryKind.Folder => "a folder",
        EntryKind.Pipe => "a named pipe",
        EntryKind.Device => "a device",
        _ => "a special file",
    };

    const int AtFdCwd = -100, ENoEnt = 2, EAcces = 13, ENotDir = 20;
    const uint StatxType = 1, StatxIno = 0x100;
    const int SIfmt = 0xF000, SIfreg = 0x8000, SIfdir = 0x4000, SIfifo = 0x1000, SIfchr = 0x2000, SIfblk = 0x6000;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    internal static extern int StatX(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);

    // The device (major, minor at offsets 136 and 140) and inode (offset 32) of what a path names; null when nothing is there.
    static (uint, uint, ulong)? LinuxIdentity(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (StatX(AtFdCwd, Encoding.UTF8.GetBytes(path + "\0"), 0, StatxIno, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return (BitConverter.ToUInt32(buffer, 136), BitConverter.ToUInt32(buffer, 140), BitConverter.ToUInt64(buffer, 32));
    }

    // statx has one layout on every Linux architecture: the file type and mode are the 16 bits at offset 28.
    static EntryKind? LinuxKind(string path)
    {
        var buffer = new byte[256];
        var name = Encoding.UTF8.GetBytes(path + "\0");
        int rc;
        try { rc = StatX(AtFdCwd, name, 0, StatxType, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (rc != 0)
        {
            // not allowed to look: something may be there, and reading it will say why it cannot be used
            int errno = Marshal.GetLastPInvokeError();
            return errno == EAcces ? EntryKind.File : errno is ENoEnt or ENotDir ? EntryKind.Missing : EntryKind.Other;
        }
        int mode = BitConverter.ToUInt16(buffer, 28) & SIfmt;
        return mode switch
        {
            SIfreg => EntryKind.File,
            SIfdir => EntryKind.Folder,
            SIfifo => EntryKind.Pipe,
            SIfchr or SIfblk => EntryKind.Device,
            _ => EntryKind.Other,
        };
    }
}
