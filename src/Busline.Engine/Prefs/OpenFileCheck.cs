using Microsoft.Win32.SafeHandles;

namespace Busline.Engine;

/// <summary>Whether an open file is still the one its path names (not removed, nor replaced): statx of the path against
/// statx of the open file, same device and inode. Buffers are kept, so a check makes nothing.</summary>
public sealed class OpenFileCheck
{
    const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    const uint StatxIno = 0x100;
    static readonly byte[] EmptyPath = [0];
    readonly byte[] path, pathStat = new byte[256], fileStat = new byte[256];

    /// <summary>A check for the file at this path.</summary>
    public OpenFileCheck(string path) => this.path = System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0");

    /// <summary>True when the path still names the open file; also true where it cannot be told (not Linux, no statx).</summary>
    public bool IsStill(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return true;
        bool added = false;
        lock (pathStat)
        {
            try
            {
                if (DataFile.StatX(AtFdCwd, path, 0, StatxIno, pathStat) != 0) return false;
                handle.DangerousAddRef(ref added);
                if (DataFile.StatX((int)handle.DangerousGetHandle(), EmptyPath, AtEmptyPath, StatxIno, fileStat) != 0) return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
            finally { if (added) handle.DangerousRelease(); }
            // statx has one layout on every Linux architecture: inode at 32, device major and minor at 136 and 140
            return pathStat.AsSpan(32, 8).SequenceEqual(fileStat.AsSpan(32, 8)) && pathStat.AsSpan(136, 8).SequenceEqual(fileStat.AsSpan(136, 8));
        }
    }
}
