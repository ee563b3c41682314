using System.Runtime.InteropServices;

namespace Busline.Desktop.Window;

/// <summary>Loads the system's OpenGL driver on a thread of its own while the window library connects to the display.</summary>
/// <remarks>Opening the window loads Mesa's driver (with the LLVM it compiles shaders with) on the way: tens of
/// milliseconds of relocations that keep the window waiting. Loaded here first, the window library's own load later
/// finds it in the process already (the drivers of one Mesa are the same file under several names). A machine without
/// that file, or a player who names a driver folder of their own, is left alone.</remarks>
public static class DriverPreload
{
    static readonly string[] Candidates =
    {
        "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
        "/usr/lib64/dri/swrast_dri.so",
        "/usr/lib/dri/swrast_dri.so",
    };

    /// <summary>Starts the load, if there is a driver to load; returns at once.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"))) return;
        string? path = Array.Find(Candidates, File.Exists);
        if (path is null) return;
        // the loaded driver stays for the life of the process, as the window library's would
        var thread = new Thread(() => NativeLibrary.TryLoad(path, out _)) { IsBackground = true, Name = "driver preload" };
        thread.Start();
    }
}
