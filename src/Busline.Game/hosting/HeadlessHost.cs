using System.Diagnostics;
using Busline.Engine;

namespace Busline.Game.Hosting;

/// <summary>Runs a world without a window: scripted input in, frames, no drawing.</summary>
public static class HeadlessHost
{
    /// <summary>Runs frames until --frames are done, the game quits, the script ends (without --frames), the script fails or the run is cancelled; returns the exit code.</summary>
    public static int Run(GameOptions options, World world, CancellationToken cancel = default)
    {
        var script = world.Service<HostSettings>().Script;
        int? limit = options.Frames;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frames = 0;
        while (!cancel.IsCancellationRequested)
        {
            if (limit is int n && frames >= n) break;
            if (world.App.QuitRequested) break;

            float dt;
            if (options.FixedDt is float fixedDt) dt = fixedDt;
            else
            {
                Pace(world, clock, last);
                double now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }

            if (script is not null)
            {
                script.BeforeFrame(world, dt);
                if (script.Failure is not null) return 1;
                if (script.Finished && limit is null) break;
            }
            world.Frame(dt);
            frames++;
        }
        return 0;
    }

    // Real-time runs keep to the target frame rate instead of spinning a core.
    static void Pace(World world, Stopwatch clock, double last)
    {
        int fps = world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : 60;
        double due = last + 1.0 / fps;
        double wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
