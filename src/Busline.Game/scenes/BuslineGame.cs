using Busline.Engine;
using Busline.Engine.Hosting;

namespace Busline.Game.Scenes;

/// <summary>What the game plugs into the host: its name, its build list, its own switch and its start-up work.</summary>
public static class BuslineGame
{
    /// <summary>The game's switch that lets the autopilot drive each mission (demo mode).</summary>
    public const string Autopilot = "--autopilot";

    /// <summary>The program's name in messages, and its data folder's name.</summary>
    public const string Name = "busline";

    /// <summary>The one version number (Directory.Build.props), as --version, the window title and the About page show it.</summary>
    public static string Version => Settings.GameVersion.Text;

    /// <summary>The game as the host runs it.</summary>
    public static readonly GameDefinition Definition = new(Name, () => BuildList.NewWorld())
    {
        Version = Version,
        Flags = new[] { new HostFlag(Autopilot, "let the autopilot drive the bus (demo mode)") },
        Prepare = Prepare,
        OwnFiles = Settings.GameFolders.LogFileNames(),
    };

    // settings under the configuration folder ($XDG_CONFIG_HOME/busline), saves and pictures under the data folder
    static void Prepare(World world, string? dataDir)
    {
        var options = world.Service<HostSettings>().Options;
        var folders = world.Service<Settings.GameFolders>();
        folders.Data = dataDir;
        folders.Config = DataFolder.ResolveConfig(options.DataDir, Name);
        if (!Settings.GameFolders.MoveOldSettings(dataDir, folders.Config, world.Log)) folders.Config = dataDir;
        world.Service<Settings.PlayerSettings>().Load(folders.Config, world.Log);
        world.Service<Settings.PlayerSettings>().ApplyVolumes(world.Service<AudioMixer>());
        // a window that opens straight onto a drive has its long sounds made while it opens (the menu makes them
        // after its first frame, see the window host)
        if (!options.Headless && options.Scene is not null && GameHost.SceneIndex(world, options.Scene) > world.Scenes.IndexOf(BuildList.MainMenu))
            world.Service<Content.ContentLibrary>().MakeDriveSoundsAhead();
    }

    /// <summary>Options for a run in which the autopilot drives (tests, benchmark, soak).</summary>
    public static GameOptions WithAutopilot(GameOptions options) => options.With(Autopilot);
}
