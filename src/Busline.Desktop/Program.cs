using System.Runtime.InteropServices;
using Busline.Desktop.Window;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;

namespace Busline.Desktop;

/// <summary>Entry point.</summary>
public static class Program
{
    /// <summary>Runs the game: command line, then the window or (with --headless) the headless host.</summary>
    public static int Main(string[] args)
    {
        using var cancel = new CancellationTokenSource();
        // Ctrl+C, or the TERM signal a time limit, a service manager or a logout sends, ends a run cleanly (headless or
        // in the window, as its close button), so the last frame's save and --dump are still written; a second one ends it at once
        bool headless = Array.IndexOf(args, "--headless") >= 0;
        if (!headless)
        {
            StartupCollections.Hold();
            GameWindow.PrepareEnvironment();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, s => Stop(s, cancel));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, s => Stop(s, cancel));
        // output to a full disk or a closed pipe must not end the game with a stack trace
        var output = SafeConsoleWriter.Install();
        try { return GameHost.Run(BuslineGame.Definition, args, output, Console.Error, WindowHost.Run, cancel.Token); }
        finally { StartupCollections.Release(); }
    }

    static void Stop(PosixSignalContext signal, CancellationTokenSource cancel)
    {
        if (cancel.IsCancellationRequested) return;
        signal.Cancel = true;
        cancel.Cancel();
    }
}
