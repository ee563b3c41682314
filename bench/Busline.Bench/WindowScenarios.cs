using System.Diagnostics;
using Busline.Desktop.Rendering;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;
using Raylib_cs;

namespace Busline.Bench;

/// <summary>Scenarios that need a display: drawing against a bare raylib loop, and loads in the window.</summary>
static class WindowScenarios
{
    const float Dt = 1f / 60f;
    const int Width = 1280, Height = 720;
    public const int ScreenWidth = Width, ScreenHeight = Height;

    public sealed record DrawResult(int Frames, double EngineMedianMs, double EngineMeanMs, double EngineP99Ms, double SceneMedianMs, double SceneMeanMs,
        double BareMedianMs, double BareMeanMs, double BareP99Ms, double SceneRatio, double FrameRatio, double PairedSceneRatio, double PairedFrameRatio,
        double DrawCallsMean, int EffectFrames, double EngineBytesPerFrame, int EngineAllocatingFrames, double SceneBytesPerFrame, long PixelsCompared, long PixelsDiffering, string Renderer);

    /// <summary>The driving scene from the chase view: the game's own drawing against the bare loop, frame by frame in turns.</summary>
    public static DrawResult Drawing(int frames)
    {
        Console.WriteLine($"drawing: the driving scene from the chase view at {Width}x{Height}, {frames} frames, no vsync, against a bare raylib loop");
        var world = Program.NewDrivingWorld(0, autopilot: true, headless: false);
        world.App.ScreenWidth = Width; world.App.ScreenHeight = Height;
        world.Scenes.LoadNow(BuildList.Bus);
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        using var bare = new BareLoop();
        var log = new DrawLog();
        string renderer = Rlgl.GetVersion().ToString();

        // the briefing, then the autopilot on its way; the chase camera is the scene's first view
        for (int i = 0; i < 300; i++)
        {
            if (i == 30 && world.FindIncludingInactive("OkButton") is { IsShown: true } ok) world.UI.Click(ok);
            session.Frame(Dt);
        }

        var engine = new List<double>(frames); var sceneOnly = new List<double>(frames); var plain = new List<double>(frames);
        var pairScene = new List<double>(frames); var pairFrame = new List<double>(frames);
        long engineBytes = 0, sceneBytes = 0, calls = 0;
        AllocatingFrames = 0;
        int effectFrames = 0;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int i = 0; i < frames; i++)
        {
            session.PollInput();
            session.World.Update(Dt);
            // three pictures of the same moment, in turns so a busy machine weighs on all three alike;
            // the first of the game's two draws records what it sent, which the bare loop then sends again
            double a, c;
            if ((i & 1) == 0) { a = EngineFrame(session, log, ref engineBytes); c = SceneFrame(session, null, w, h, ref sceneBytes); }
            else { c = SceneFrame(session, log, w, h, ref sceneBytes); a = EngineFrame(session, null, ref engineBytes); }
            double b = double.NaN;
            if (log.UsedEffect) effectFrames++;
            else
            {
                long t0 = Stopwatch.GetTimestamp();
                bare.Frame(log, world.Look);
                b = PhaseClock.Ms(Stopwatch.GetTimestamp() - t0);
            }
            calls += log.DrawCount;
            session.World.EndFrame();
            session.EndFrame();
            engine.Add(a); sceneOnly.Add(c);
            if (!double.IsNaN(b)) { plain.Add(b); pairScene.Add(c / b); pairFrame.Add(a / b); }
        }

        var (compared, differing) = ComparePictures(session, bare, log, world, w, h);
        var e = Stats.Of(engine); var s = Stats.Of(sceneOnly); var p = Stats.Of(plain);
        var ps = Stats.Of(pairScene); var pf = Stats.Of(pairFrame);
        var r = new DrawResult(frames, e.Median, e.Mean, e.P99, s.Median, s.Mean, p.Median, p.Mean, p.P99,
            p.Median > 0 ? s.Median / p.Median : 0, p.Median > 0 ? e.Median / p.Median : 0, ps.Median, pf.Median,
            calls / (double)Math.Max(1, frames), effectFrames, engineBytes / (double)frames, AllocatingFrames, sceneBytes / (double)frames, compared, differing, renderer);
        Console.WriteLine("                          median ms  mean ms   p99 ms");
        Console.WriteLine($"  game, scene + UI        {r.EngineMedianMs,9:F2} {r.EngineMeanMs,8:F2} {r.EngineP99Ms,8:F2}   ({r.EngineBytesPerFrame:F0} B allocated per frame on average, in {r.EngineAllocatingFrames} of {frames} frames)");
        Console.WriteLine($"  game, scene only        {r.SceneMedianMs,9:F2} {r.SceneMeanMs,8:F2} {s.P99,8:F2}   ({r.SceneBytesPerFrame:F0} B allocated per frame)");
        Console.WriteLine($"  bare raylib loop        {r.BareMedianMs,9:F2} {r.BareMeanMs,8:F2} {r.BareP99Ms,8:F2}");
        Console.WriteLine($"  ratio scene/bare {r.SceneRatio:F3} (frame by frame {r.PairedSceneRatio:F3}), scene+UI/bare {r.FrameRatio:F3} (frame by frame {r.PairedFrameRatio:F3})   budget <= 1.10");
        Console.WriteLine($"  {r.DrawCallsMean:F0} draw calls per frame; {effectFrames} frames with a screen effect (not replayed); pictures: {differing} of {compared} pixels differ");
        Console.WriteLine($"  GL: {renderer} (software GL: the pixel work is the same in both loops)");
        Console.WriteLine();
        return r;
    }

    static double EngineFrame(DesktopSession session, DrawLog? log, ref long bytes)
    {
        session.Scene.Recorder = log;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        session.Draw();
        long t1 = Stopwatch.GetTimestamp();
        long got = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (got > 0) AllocatingFrames++;
        bytes += got;
        session.Scene.Recorder = null;
        return PhaseClock.Ms(t1 - t0);
    }

    static int AllocatingFrames;

    internal static double SceneFrame(DesktopSession session, DrawLog? log, int w, int h, ref long bytes)
    {
        session.Scene.Recorder = log;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        session.Scene.Draw(w, h);
        Raylib.EndDrawing();
        long t1 = Stopwatch.GetTimestamp();
        bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        session.Scene.Recorder = null;
        return PhaseClock.Ms(t1 - t0);
    }

    /// <summary>The game's scene picture and the bare loop's, pixel by pixel (a channel off by more than 2 counts).</summary>
    static unsafe (long compared, long differing) ComparePictures(DesktopSession session, BareLoop bare, DrawLog log, World world, int w, int h)
    {
        long ignored = 0;
        SceneFrame(session, log, w, h, ref ignored);
        var game = Raylib.LoadImageFromScreen();
        bare.Frame(log, world.Look);
        var mine = Raylib.LoadImageFromScreen();
        try
        {
            if (game.Width != mine.Width || game.Height != mine.Height || game.Format != PixelFormat.UncompressedR8G8B8A8 || mine.Format != game.Format)
                return (0, -1);
            long n = (long)game.Width * game.Height, diff = 0;
            byte* a = (byte*)game.Data, b = (byte*)mine.Data;
            for (long i = 0; i < n; i++)
            {
                long k = i * 4;
                if (Math.Abs(a[k] - b[k]) > 2 || Math.Abs(a[k + 1] - b[k + 1]) > 2 || Math.Abs(a[k + 2] - b[k + 2]) > 2) diff++;
            }
            return (n, diff);
        }
        finally
        {
            Raylib.UnloadImage(game);
            Raylib.UnloadImage(mine);
        }
    }

    /// <summary>Loads in the window: the menu to "bus" and Restart, each from the end of the frame that asked for it to the
    /// scene's first picture on the screen, then what the physics still had left to set up at its first step.</summary>
    public sealed record WindowLoadsResult(double MenuToBusMs, double MenuToBusColdMs, double MenuToBusPendingPhysicsMs, double MenuToBusSwapMs, double MenuToBusFirstDrawMs,
        double ReloadBusMs, double ReloadBusColdMs, double ReloadPendingPhysicsMs, double ReloadSwapMs, double ReloadFirstDrawMs);

    public static WindowLoadsResult Loads(int rounds)
    {
        Console.WriteLine($"loads in the window (median of {rounds}; first round in brackets)");
        var world = Program.NewDrivingWorld(0, autopilot: false, headless: false);
        world.App.ScreenWidth = Width; world.App.ScreenHeight = Height;
        world.Scenes.LoadNow(BuildList.MainMenu);
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        for (int i = 0; i < 10; i++) session.Frame(Dt);
        var toBus = new List<double>(); var reload = new List<double>();
        var toBusPhysics = new List<double>(); var reloadPhysics = new List<double>();
        var toBusSwap = new List<double>(); var toBusDraw = new List<double>(); var reloadSwap = new List<double>(); var reloadDraw = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            world.Scenes.Load(BuildList.Bus);
            toBus.Add(LoadToPicture(session, toBusSwap, toBusDraw));
            toBusPhysics.Add(PendingPhysics(world));
            for (int k = 0; k < 30; k++) session.Frame(Dt);

            var controller = world.FindFirst<Busline.Game.Progress.level1panel>();
            if (controller.IsLive()) controller.Restart(); else world.Scenes.Load(BuildList.Bus);
            reload.Add(LoadToPicture(session, reloadSwap, reloadDraw));
            reloadPhysics.Add(PendingPhysics(world));
            for (int k = 0; k < 30; k++) session.Frame(Dt);

            world.Scenes.Load(BuildList.MainMenu);
            for (int k = 0; k < 10; k++) session.Frame(Dt);
        }
        var a = Stats.Of(toBus); var b = Stats.Of(reload); var ap = Stats.Of(toBusPhysics); var bp = Stats.Of(reloadPhysics);
        Console.WriteLine($"  menu -> \"bus\", first picture     {a.Median,8:F1} ms  ({toBus[0]:F1})   scene swap {Stats.Of(toBusSwap).Median:F1}, first draw {Stats.Of(toBusDraw).Median:F1}; physics set-up left for the first step {ap.Median:F1} ms");
        Console.WriteLine($"  Restart, first picture           {b.Median,8:F1} ms  ({reload[0]:F1})   scene swap {Stats.Of(reloadSwap).Median:F1}, first draw {Stats.Of(reloadDraw).Median:F1}; physics set-up left for the first step {bp.Median:F1} ms   budget < 100 ms");
        Console.WriteLine();
        return new WindowLoadsResult(a.Median, toBus[0], ap.Median, Stats.Of(toBusSwap).Median, Stats.Of(toBusDraw).Median,
            b.Median, reload[0], bp.Median, Stats.Of(reloadSwap).Median, Stats.Of(reloadDraw).Median);
    }

    // the frame in which the load was asked for runs as usual; the load is timed from the end of that frame
    // (where it happens) to the new scene's first picture on the screen: static merge, uploads and drawing included
    static double LoadToPicture(DesktopSession session, List<double> swap, List<double> firstDraw)
    {
        session.PollInput();
        session.World.Update(Dt);
        session.Draw();
        long t0 = Stopwatch.GetTimestamp();
        session.World.EndFrame();
        session.EndFrame();
        long t1 = Stopwatch.GetTimestamp();
        session.PollInput();
        session.World.Update(Dt);
        long t2 = Stopwatch.GetTimestamp();
        session.Draw();
        long t3 = Stopwatch.GetTimestamp();
        session.World.EndFrame();
        session.EndFrame();
        long t4 = Stopwatch.GetTimestamp();
        swap.Add(PhaseClock.Ms(t1 - t0));
        firstDraw.Add(PhaseClock.Ms(t3 - t2));
        return PhaseClock.Ms(t4 - t0);
    }

    // a scene whose time stands still (the briefing) leaves the physics world to be built at its first step; count that too
    internal static double PendingPhysics(World world)
    {
        long t0 = Stopwatch.GetTimestamp();
        _ = world.Physics.BodyCount; // brings the physics world up to date with the scene
        return PhaseClock.Ms(Stopwatch.GetTimestamp() - t0);
    }
}
