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
        // Ctrl+C ends a headless run cleanly, so --dump is still written; a second Ctrl+C ends it at once
        if (Array.IndexOf(args, "--headless") >= 0)
        {
            Console.CancelKeyPress += (_, e) =>
            {
                if (cancel.IsCancellationRequested) return;
                e.Cancel = true;
                cancel.Cancel();
            };
        }
        return GameHost.Run(BuslineGame.Definition, args, Console.Out, Console.Error, WindowHost.Run, cancel.Token);
    }
}
