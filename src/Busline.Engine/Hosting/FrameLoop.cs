namespace Busline.Engine.Hosting;

/// <summary>How a run of the frame loop ended: the exit code and the frames it ran.</summary>
public readonly record struct LoopResult(int ExitCode, int Frames);

/// <summary>The one frame loop of every host: frame limit, fixed or paced frame time, script steps and quitting;
/// the backend brings the real clock, the devices and the screen.</summary>
public static class FrameLoop
{
    /// <summary>The frame rate that real-time runs keep to when the game asks for none.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Runs frames until --frames are done, the game quits, the backend closes, the script ends (without --frames),
    /// a script step fails (exit code 1) or the run is cancelled.</summary>
    public static LoopResult Run(World world, IFrameBackend backend, GameOptions options, ScriptRunner? script, CancellationToken cancel = default)
    {
        int? limit = options.Frames;
        double last = backend.Now;
        int frames = 0;
        while (!cancel.IsCancellationRequested)
        {
            if (limit is int n && frames >= n) break;
            if (world.App.QuitRequested || backend.CloseRequested) break;

            float dt;
            if (options.FixedDt is float fixedDt) dt = fixedDt;
            else
            {
                int fps = world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : DefaultFrameRate;
                // the first frame is shown at once, with one frame's time: there is no frame before it to keep pace with
                if (frames > 0) backend.WaitUntil(last + 1.0 / fps);
                double now = backend.Now;
                dt = frames > 0 ? (float)(now - last) : 1f / fps;
                last = now;
            }

            backend.PollInput();
            if (script is not null)
            {
                // the script writes its input over the devices' (a scripted run does not read them)
                script.BeforeFrame(world, dt);
                if (script.Failure is not null) return new LoopResult(GameHost.RunFailed, frames);
                if (script.Finished && limit is null) break;
            }
            AfterInput(world, backend, dt);
            frames++;
        }
        return new LoopResult(0, frames);
    }

    /// <summary>One whole frame outside a run (tests, benchmark): input, update, drawing, end of frame.</summary>
    public static void Step(World world, IFrameBackend backend, float dt)
    {
        backend.PollInput();
        AfterInput(world, backend, dt);
    }

    static void AfterInput(World world, IFrameBackend backend, float dt)
    {
        backend.InputReady();
        world.Update(dt);
        backend.Draw();
        world.EndFrame();
        backend.EndFrame();
    }
}
