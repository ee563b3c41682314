using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Busline.Desktop.Audio;

/// <summary>Keeps the audio libraries' own printing off stderr and stdout: without a sound card it prints some thirty lines
/// while the sound device is looked for, and the game already says "no sound device" in one line.</summary>
internal static unsafe class QuietAlsa
{
    static bool Installed;

    /// <summary>Opens the sound device without the libraries' own complaints: ALSA's error lines, and the window
    /// library's warning on stdout when there is no device (the game logs that in its own words).</summary>
    public static void InitAudioDevice()
    {
        Install();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Raylib_cs.Raylib.InitAudioDevice();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    }

    /// <summary>Installs a silent error handler in the process's ALSA library (a no-op where there is none).</summary>
    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        Installed = true;
        // the audio back-end opens libasound.so.2 by name later: the same loaded copy, so the handler holds for it
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }

    // the handler is declared with a variable argument list; the extra arguments are simply never read
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }
}
