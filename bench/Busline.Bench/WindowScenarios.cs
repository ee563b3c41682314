using System.Diagnostics;
using Busline.Desktop.Rendering;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;
using Raylib_cs;

namespace Busline.Bench;

/// <summary>Scenarios that need a display: drawing while driving, and loads in the window.</summary>
static class WindowScenarios
{
    const float Dt = 1f / 60f;
    const int Width = 1280, Height = 720;
    public const int ScreenWidth = Width, ScreenHeight = Height;

    public sealed record DrawResult(int Frames, double EngineMedianMs, double EngineMeanMs, double EngineP99Ms, double SceneMedianMs, double SceneMeanMs,
        double SceneP99Ms, double DrawCallsMean, double TrianglesMean, int EffectFrames, double EngineBytesPerFrame, int EngineAllocatingFrames,
        double SceneBytesPerFrame, string Renderer);

    /// <summary>The driving scene from the chase view while the autopilot drives: the whole frame (scene and UI) and the
    /// scene alone, in turns. What the drawing saves is measured on the fixed poses (before and now, same run).</summary>
    public static DrawResult Drawing(int frames)
    {
        Console.WriteLine($"drawing: the driving scene from the chase view at {Width}x{Height}, {frames} frames, no vsync");
        var world = Program.NewDrivingWorld(0, autopilot: true, headless: false);
        world.App.ScreenWidth = Width; world.App.ScreenHeight = Height;
        world.Scenes.LoadNow(BuildList.Bus);
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        var log = new DrawLog();
        string renderer = Rlgl.GetVersion().ToString();

        // the briefing, then the autopilot on its way; the chase camera is the scene's first view
        for (int i = 0; i < 300; i++)
        {
            if (i == 30 && world.FindIncludingInactive("OkButton") is { IsShown: true } ok) world.UI.Click(ok);
            session.Frame(Dt);
        }

        var engine = new List<double>(frames); var sceneOnly = new List<double>(frames);
        long engineBytes = 0, sceneBytes = 0, calls = 0, triangles = 0;
        AllocatingFrames = 0;
        int effectFrames = 0;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int i = 0; i < frames; i++)
        {
            session.PollInput();
            session.World.Update(Dt);
            // two pictures of the same moment, in turns so a busy machine weighs on both alike
            double a, c;
            if ((i & 1) == 0) { a = EngineFrame(session, log, ref engineBytes); c = SceneFrame(session, null, w, h, ref sceneBytes); }
            else { c = SceneFrame(session, log, w, h, ref sceneBytes); a = EngineFrame(session, null, ref engineBytes); }
            if (log.UsedEffect) effectFrames++;
            calls += log.DrawCount;
            triangles += session.Scene.Triangles;
            session.World.EndFrame();
            session.EndFrame();
            engine.Add(a); sceneOnly.Add(c);
        }

        var e = Stats.Of(engine); var s = Stats.Of(sceneOnly);
        var r = new DrawResult(frames, e.Median, e.Mean, e.P99, s.Median, s.Mean, s.P99, calls / (double)Math.Max(1, frames),
            triangles / (double)Math.Max(1, frames), effectFrames, engineBytes / (double)frames, AllocatingFrames, sceneBytes / (double)frames, renderer);
        Console.WriteLine("                          median ms  mean ms   p99 ms");
        Console.WriteLine($"  game, scene + UI        {r.EngineMedianMs,9:F2} {r.EngineMeanMs,8:F2} {r.EngineP99Ms,8:F2}   ({r.EngineBytesPerFrame:F0} B allocated per frame on average, in {r.EngineAllocatingFrames} of {frames} frames)");
        Console.WriteLine($"  game, scene only        {r.SceneMedianMs,9:F2} {r.SceneMeanMs,8:F2} {r.SceneP99Ms,8:F2}   ({r.SceneBytesPerFrame:F0} B allocated per frame)");
        Console.WriteLine($"  {r.DrawCallsMean:F0} draw calls and {r.TrianglesMean:F0} triangles per frame; {effectFrames} frames with a screen effect");
        Console.WriteLine($"  GL: {renderer}");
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
