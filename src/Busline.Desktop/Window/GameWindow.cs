using Raylib_cs;

namespace Busline.Desktop.Window;

/// <summary>Opening and closing the native window, with a clear message instead of a crash where there is no display.</summary>
public static class GameWindow
{
    /// <summary>The window title.</summary>
    public const string Title = "Busline";

    /// <summary>Why no window can open here (no display on Linux), or null when one may.</summary>
    public static string? DisplayProblem(Func<string, string?>? env = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        env ??= Environment.GetEnvironmentVariable;
        if (string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
            return "no display (DISPLAY and WAYLAND_DISPLAY are not set): run with --headless, or under xvfb-run";
        return null;
    }

    // Connects to the X display named by DISPLAY and keeps the connection until the window has its own: an X server
    // whose last client leaves resets, and a window library connecting during the reset is refused. raylib goes on
    // after a failed start and crashes in native code, so the display is tried first. Null when it answers (or not X11).
    static string? HoldX11(out IntPtr held)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // the window library draws through X11 only: a Wayland session without XWayland has no display for it
        if (string.IsNullOrEmpty(display))
            return "no X display (DISPLAY is not set; the game's window needs X11, which a Wayland session offers through XWayland): run with --headless, or under xvfb-run";
        try
        {
            held = XOpenDisplay(IntPtr.Zero);
            if (held == IntPtr.Zero) return $"cannot open display '{display}' (no X server answers there): run with --headless, or under xvfb-run";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no X library to ask: leave it to the window library
        }
        return null;
    }

    /// <summary>Sets up this process's environment for the window library: call first thing, before other threads
    /// run (setting the environment while another thread reads it is not safe).</summary>
    /// <remarks>When the window opens, the X input method parses its compose table (thousands of lines, some 30 ms),
    /// which serves only to turn key sequences into typed characters. The game reads keys and never typed text, and key
    /// presses reach it the same with or without the table, so unless the player names a compose
    /// file of their own, an empty one is named for this process.</remarks>
    public static void PrepareEnvironment()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XCOMPOSEFILE"))) return;
        try { setenv("XCOMPOSEFILE", "/dev/null", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int setenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    // raylib goes on after its window library failed to start (the display refused us after the check above, say)
    // and crashes in native code; its warning is the last moment to leave with a message
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static unsafe void WhileOpening(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)); }
        catch (Exception) { message = new string(text); }
        if (message.Contains("Failed to initialize GLFW") || message.Contains("Failed to initialize Platform"))
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            Console.Error.WriteLine($"busline: error: the window could not be opened (display '{display}' refused the connection): run with --headless, or under xvfb-run");
            Console.Error.Flush();
            Environment.Exit(2);
        }
        if (level >= (int)TraceLogLevel.Warning) Console.Error.WriteLine((level >= (int)TraceLogLevel.Error ? "ERROR: " : "WARNING: ") + message);
    }

    /// <summary>Opens the window; on failure returns false with a one-line reason and makes no further raylib call.</summary>
    public static bool Open(int width, int height, bool fullscreen, bool vsync, bool hidden, out string? error)
        => Open(width, height, fullscreen, vsync, hidden, null, out error);

    /// <summary>As <see cref="Open(int, int, bool, bool, bool, out string?)"/>; a window too big for the monitor is made to fit,
    /// with a line in <paramref name="log"/>.</summary>
    public static bool Open(int width, int height, bool fullscreen, bool vsync, bool hidden, Busline.Engine.Log? log, out string? error)
    {
        IntPtr held = IntPtr.Zero;
        error = DisplayProblem() ?? HoldX11(out held);
        if (error is not null) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        LibraryFolder = Environment.CurrentDirectory;
        LibraryCaptures = 0;
        unsafe { Raylib.SetTraceLogCallback(&WhileOpening); }
        width = Math.Clamp(width, 160, 16384);
        height = Math.Clamp(height, 120, 16384);
        Raylib.InitWindow(width, height, Title);
        unsafe { Raylib.SetTraceLogCallback(null); } // raylib's own printing again
        if (held != IntPtr.Zero) XCloseDisplay(held);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no usable display or OpenGL 3.3 driver)";
            return false;
        }
        WatchDisplay();
        IconImage.SetOnWindow();
        // the version goes into the title only now: the window's class, which desktop entries match, stays "Busline"
        Raylib.SetWindowTitle(Title + " " + Busline.Game.Scenes.BuslineGame.Version);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back)
        Raylib.SetTargetFPS(0);              // the host paces frames itself
        if (fullscreen) ToggleFullscreen();
        else FitToMonitor(width, height, log);
        return true;
    }

    // a window larger than the monitor has its title bar and edges out of reach: shrink it, keeping its shape
    static void FitToMonitor(int width, int height, Busline.Engine.Log? log)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var (w, h) = FitSize(width, height, mw, mh, MinWidth, MinHeight);
        if ((w, h) == (width, height)) return;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        log?.Warning($"a {width}x{height} window does not fit the {mw}x{mh} screen: opened at {w}x{h}");
    }

    /// <summary>The largest size of a window's shape that fits a monitor (the size itself when it fits, or the monitor is
    /// unknown); a shape too thin to keep gets the smallest usable side instead, as far as the monitor allows.</summary>
    public static (int W, int H) FitSize(int width, int height, int monitorWidth, int monitorHeight, int minWidth = 1, int minHeight = 1)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= monitorWidth && height <= monitorHeight) return (width, height);
        double s = Math.Min(monitorWidth / (double)width, monitorHeight / (double)height);
        int w = Math.Max((int)(width * s), Math.Min(width, minWidth)), h = Math.Max((int)(height * s), Math.Min(height, minHeight));
        return (Math.Clamp(w, 1, monitorWidth), Math.Clamp(h, 1, monitorHeight));
    }

    /// <summary>The smallest window the layout is made for (the player cannot drag it smaller).</summary>
    public const int MinWidth = 480, MinHeight = 270;

    /// <summary>Switches between a window and the whole monitor (at the monitor's size).</summary>
    public static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int m = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (w > 0 && h > 0) Raylib.SetWindowSize(w, h);
        }
        Raylib.ToggleFullscreen();
    }

    /// <summary>Called when the connection to the X display is lost (the server went away): the last moment to say
    /// so and to save; the process ends right after.</summary>
    public static Action? DisplayLost;

    // Xlib's answer to a lost connection is to print one line of its own and end the process; its handler is the one
    // place where the game still runs, so it says why in the log and saves what the frame had not yet saved
    static void WatchDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try { unsafe { XSetIOErrorHandler(&DisplayConnectionLost); } }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern unsafe IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int DisplayConnectionLost(IntPtr display)
    {
        try { DisplayLost?.Invoke(); }
        catch (Exception e)
        {
            try { Console.Error.WriteLine("busline: error: " + e.Message); }
            catch (IOException) { }
        }
        // Xlib ends the process (exit code 1) when this returns
        return 0;
    }

    /// <summary>Closes the window (only after a successful Open).</summary>
    public static void Close() => Raylib.CloseWindow();

    /// <summary>Saves what the window shows as a PNG; call it after the frame was drawn. False with a reason on failure.</summary>
    public static bool SaveScreenshot(string path, out string? error)
    {
        error = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            if (!ok) error = $"could not write {full}";
            // the window library calls a write that the disk refused (a full disk) a success and leaves an empty or cut
            // file: a picture counts as saved once it reads back at its size
            else
            {
                var back = Raylib.LoadImage(full);
                ok = back.Width == img.Width && back.Height == img.Height;
                Raylib.UnloadImage(back);
                if (!ok)
                {
                    File.Delete(full);
                    error = $"could not write {full} whole (the disk may be full)";
                }
            }
            Raylib.UnloadImage(img);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    // The window library answers F12 with its own capture, screenshotNNN.png (numbered from 000) in the folder that was
    // current when the window opened; the game takes its own picture, so that one is removed again.
    static string LibraryFolder = "";
    static int LibraryCaptures;

    /// <summary>Call right after a frame was shown: when the window library has just taken its own F12 capture, deletes it.</summary>
    /// <returns>The file removed, or null.</returns>
    public static string? DropLibraryCapture()
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.F12)) return null;
        var file = Path.Combine(LibraryFolder, $"screenshot{LibraryCaptures++:000}.png");
        try
        {
            // only a file written just now: never anything the player had there before
            if (!File.Exists(file) || (File.GetLastWriteTimeUtc(file) - DateTime.UtcNow).Duration() > TimeSpan.FromSeconds(30)) return null;
            File.Delete(file);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The next free numbered screenshot name in a folder: screenshot-0001.png and on.</summary>
    public static string NextScreenshotPath(string folder)
    {
        for (int i = 1; i < 100000; i++)
        {
            var p = Path.Combine(folder, $"screenshot-{i:0000}.png");
            if (!File.Exists(p)) return p;
        }
        return Path.Combine(folder, "screenshot.png");
    }
}
