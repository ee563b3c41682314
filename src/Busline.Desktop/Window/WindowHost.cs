using System.Diagnostics;
using Busline.Engine;
using Busline.Desktop.Rendering;
using Busline.Desktop.Ui;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;

namespace Busline.Desktop.Window;

/// <summary>Runs a world in a native window.</summary>
public static class WindowHost
{
    /// <summary>Opens the window and runs frames until the player quits; returns the exit code. The first scene is being
    /// built meanwhile (<paramref name="firstLoad"/>): this thread touches nothing of the world's objects before they are
    /// made, and runs no frame before the whole load is over.</summary>
    public static int Run(GameOptions options, World world, FirstLoad firstLoad)
    {
        // a fixed frame time means an offline run (script, benchmark): no waiting for the display
        bool realTime = options.FixedDt is null;
        // the GL driver loads while the window library connects to the display
        DriverPreload.Start();
        // the faces are found and rasterised while the window opens; only their upload needs it
        var faces = FontFaces.Start();
        // as soon as the scene's objects are made, before anything else touches the world, the loading thread takes the
        // scenery's places and workers merge it while the physics statics are built and the window opens; the first
        // frame only uploads it. A load that got there first is merged once it is over.
        StaticBatches? early = null;
        var made = new TaskCompletionSource();
        bool ahead = firstLoad.WhenObjectsMade(() => { early = StaticBatches.Ahead(world); made.SetResult(); });
        // the log is the one part of the world both may write to meanwhile (it takes one line at a time)
        bool open = GameWindow.Open(options.Width, options.Height, options.Fullscreen, vsync: realTime, hidden: false, world.Log, out var error);
        StaticBatches merged;
        try { merged = ObjectsMade(world, firstLoad, ahead ? made.Task : null, () => early); }
        catch
        {
            FontFaces.Drop(faces);
            if (open) GameWindow.Close();
            throw;
        }
        // the player's own runs leave a log file to attach to a bug report
        using var logFile = LogFile.Open(world.Service<Busline.Game.Settings.GameFolders>().LogFile, world.Log,
            $"{BuslineGame.Name} {BuslineGame.Version} started ({string.Join(' ', Environment.GetCommandLineArgs().Skip(1))})");
        if (!open)
        {
            FontFaces.Drop(faces);
            merged.Clear();
            Console.Error.WriteLine("busline: error: " + error);
            return GameHost.UsageError;
        }
        // the display going away ends the process from inside the window library: the log says why, and the
        // progress this frame changed is saved first, and the dump written
        GameWindow.DisplayLost = () =>
        {
            world.Log.Error($"the connection to the display {Environment.GetEnvironmentVariable("DISPLAY")} was lost (the X server went away); the game ends, progress is saved");
            try { firstLoad.Done.Wait(); } catch (AggregateException) { } // the scene whole before it is dumped
            world.Service<HostSettings>().EndNow?.Invoke();
        };
        int code;
        try { code = Loop(options, world, realTime, faces, merged, firstLoad.Done); }
        finally { GameWindow.DisplayLost = null; GameWindow.Close(); }
        return code;
    }

    // The merge of the scenery once the scene's objects are made (made ahead), or once the load is over (a load that
    // got past that moment before it was asked, or none at all); a load that failed throws here.
    static StaticBatches ObjectsMade(World world, FirstLoad load, Task? made, Func<StaticBatches?> early)
    {
        if (made is not null)
        {
            Task.WaitAny(made, load.Done);
            if (made.IsCompleted) return early()!;
        }
        load.Done.GetAwaiter().GetResult();
        return early() ?? StaticBatches.Ahead(world);
    }

    static int Loop(GameOptions options, World world, bool realTime, Task<FontFaces> faces, StaticBatches merged, Task loaded)
    {
        var script = world.Service<HostSettings>().Script;
        DesktopSession session;
        try { session = new DesktopSession(world, options.Mute, faces, merged) { ReadDevices = script is null }; }
        catch (InvalidOperationException e)
        {
            // a driver without working OpenGL 3.3 shaders: say so in one line rather than with a stack trace
            Console.Error.WriteLine("busline: error: " + e.Message + "; the game needs OpenGL 3.3");
            return GameHost.UsageError;
        }
        using var ownedSession = session;
        // the session is made (shaders, fonts, textures) while the load builds the physics statics: it reads nothing
        // of the world's objects, and the first frame waits for the whole load
        loaded.GetAwaiter().GetResult();
        session.Display.UseFileMode = realTime && script is null && options is { Width: 1280, Height: 720, Fullscreen: false };
        session.ChooseGraphics = realTime && script is null && options.Frames is null;
        // a timed run (--frames) tells each scene load's figures as soon as it ends, not only at the end
        if (options.Frames is not null) session.Stats.SegmentsTo = Console.Out;
        var backend = new WindowBackend(session, world, DataFolder.Resolve(options.DataDir, BuslineGame.Name), announceFirstFrame: options.Frames is not null,
            world.Service<HostSettings>().Stop);
        var run = FrameLoop.Run(world, backend, options, script);
        int code = run.ExitCode;

        if (options.Screenshot is not null)
        {
            if (run.Frames == 0) { session.PollInput(); world.Update(0f); session.Draw(); }
            if (!GameWindow.SaveScreenshot(options.Screenshot, out var err))
            {
                Console.Error.WriteLine($"busline: error: --screenshot {options.Screenshot}: {err}");
                if (code == 0) code = GameHost.RunFailed;
            }
        }
        if (options.Frames is not null) Console.WriteLine(session.Stats.Summary());
        return code;
    }

    /// <summary>The frame loop's backend in the window: the session's devices and drawing, plus the window's own keys.</summary>
    sealed class WindowBackend(DesktopSession session, World world, string? dataDir, bool announceFirstFrame, CancellationToken stop) : IFrameBackend
    {
        bool shot;
        int frames;

        public double Now => session.Now;
        // Ctrl+C in the terminal or the TERM a logout sends ends the game as its close button does
        public bool CloseRequested => session.CloseRequested || stop.IsCancellationRequested;
        public void WaitUntil(double seconds) => session.WaitUntil(seconds);

        public void PollInput()
        {
            session.PollInput();
        }

        // the window's own keys, read before the frame clears the presses, and after a script's input, whose keys
        // count as a player's do
        public void InputReady()
        {
            var input = world.Input;
            shot = input.WasPressed(Key.F12);
            if (input.WasPressed(Key.F11)) session.Display.ToggleFullscreen();
            if (input.WasPressed(Key.F3)) session.ShowOverlay = !session.ShowOverlay;
        }

        public void Draw()
        {
            session.Draw();
            GameWindow.DropLibraryCapture();
            if (frames == 0)
            {
                if (announceFirstFrame) Console.WriteLine(FirstFrameNote());
                StartupCollections.Release();
                // the drive's long sounds are made on workers from now on, so a drive's first frame need not make them
                world.Service<Busline.Game.Content.ContentLibrary>().MakeDriveSoundsAhead();
            }
            if (shot) SaveNumberedScreenshot(world, session, dataDir);
        }

        public void EndFrame()
        {
            session.EndFrame();
            frames++;
        }
    }

    // how long the start took, for anyone timing a run with --frames (the benchmark reads it)
    static string FirstFrameNote()
    {
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame shown {ms:0} ms after the process started");
    }

    /// <summary>The folder F12 saves into, inside the data folder.</summary>
    public const string ScreenshotFolder = "screenshots";

    // one picture per press, numbered in the screenshots folder, and a short note on screen naming it
    internal static void SaveNumberedScreenshot(World world, DesktopSession session, string? dataDir)
    {
        if (dataDir is null) { world.Log.Warning("no data folder for screenshots"); session.ShowNote("Screenshot not saved: no data folder"); return; }
        var folder = Path.Combine(dataDir, ScreenshotFolder);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"cannot save a screenshot in {folder}: {e.Message}");
            session.ShowNote("Screenshot not saved: cannot write " + folder);
            return;
        }
        var path = GameWindow.NextScreenshotPath(folder);
        if (GameWindow.SaveScreenshot(path, out var err))
        {
            world.Log.Info($"screenshot saved: {path}");
            session.ShowNote("Screenshot saved: " + Path.Combine(ScreenshotFolder, Path.GetFileName(path)));
        }
        else
        {
            world.Log.Warning($"screenshot not saved: {err}");
            session.ShowNote("Screenshot not saved: " + err);
        }
    }
}
