namespace Busline.Desktop;

/// <summary>Entry point.</summary>
public static class Program
{
    /// <summary>Runs the game.</summary>
    public static int Main(string[] args)
    {
        _ = args;
        var world = Busline.Game.Scenes.BuildList.NewWorld();
        world.Scenes.LoadNow(0);
        world.Frame(1f / 60f);
        return 0;
    }
}
