using Busline.Engine;
using Busline.Game.Hosting;

namespace Busline.Desktop.Window;

/// <summary>Runs a world in a native window.</summary>
public static class WindowHost
{
    /// <summary>Opens the window and runs frames until the player quits; returns the exit code.</summary>
    public static int Run(GameOptions options, World world)
    {
        _ = options; _ = world;
        Console.Error.WriteLine("the window is not available yet; use --headless");
        return 1;
    }
}
