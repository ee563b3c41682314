/*
 * Checks where the game looks for its settings, how an old settings file is moved there, and what
 * the About page shows. The path rules run against a made-up environment, the move against real
 * files in a temporary folder, and the page in a world whose folders are pointed at that same
 * place. The test runner creates a new instance for each case, so each has its own folder.
 */
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;
using Busline.Game.Settings;
using Busline.Game.Tests.Hosting;

namespace Busline.Game.Tests.Comfort;

/// <summary>Where the game keeps its files, and the About page that shows them.</summary>
public sealed class ComfortFoldersTests : IDisposable
{
    readonly string root = HostRun.TempDir();
    /// <summary>
    /// Deletes the case's folder with its contents. An IOException, such as from a file still open,
    /// is swallowed so cleaning up cannot fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// A given data folder is used as it stands, with no "busline" added. Otherwise an absolute XDG
    /// value wins, and an empty or relative one falls back to .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/given", "/x/config", "/home/p", "/given")]          // --data-dir keeps everything in one place
    [InlineData(null, "/x/config", "/home/p", "/x/config/busline")]
    [InlineData(null, "relative/config", "/home/p", "/home/p/.config/busline")] // a relative XDG value is ignored
    [InlineData(null, "", "/home/p", "/home/p/.config/busline")]
    public void Settings_live_in_the_configuration_folder(string? dataDir, string xdg, string home, string expected)
    {
        // Stands in for the process's environment, so the result does not depend on the machine;
        // any other name reads as unset.
        string? Env(string name) => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, DataFolder.ResolveConfig(dataDir, BuslineGame.Name, Env));
    }

    [Fact]
    public void Settings_kept_beside_the_saves_move_to_the_configuration_folder_once()
    {
        var data = Path.Combine(root, "data");
        // Only the data folder is created below; the configuration folder does not exist yet, and
        // the move has to make it.
        var config = Path.Combine(root, "config");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PlayerSettings.FileName), """{ "hudScale": 1.25 }""");
        var log = new Log { Echo = false };
        Assert.True(GameFolders.MoveOldSettings(data, config, log));
        Assert.False(File.Exists(Path.Combine(data, PlayerSettings.FileName)));
        Assert.Equal("""{ "hudScale": 1.25 }""", File.ReadAllText(Path.Combine(config, PlayerSettings.FileName)));
        Assert.Contains(log.Lines, l => l.StartsWith("settings moved from"));

        // a file in the new place wins: an old one that shows up again is left alone
        File.WriteAllText(Path.Combine(data, PlayerSettings.FileName), """{ "hudScale": 0.75 }""");
        // The result is true here as well, although nothing is moved: the settings already in the
        // new place are the ones in use.
        Assert.True(GameFolders.MoveOldSettings(data, config, log));
        Assert.Equal("""{ "hudScale": 1.25 }""", File.ReadAllText(Path.Combine(config, PlayerSettings.FileName)));
        Assert.True(File.Exists(Path.Combine(data, PlayerSettings.FileName)));
        var s = new PlayerSettings();
        // Loading gives 1.25 and not the 0.75 left beside the saves, which shows the configuration
        // folder is the one that is read.
        s.Load(config, log);
        Assert.Equal(1.25f, s.HudScale);
    }

    [Fact]
    public void The_about_page_names_the_version_and_the_folders_and_shows_them_on_request()
    {
        var w = BuildList.NewWorld(seed: 3);
        w.Log.Echo = false;
        var folders = w.Service<GameFolders>();
        // Both folders are set before the menu loads, so the page shows these paths and not the
        // user's own.
        folders.Config = Path.Combine(root, "config");
        folders.Data = Path.Combine(root, "data");
        Assert.True(w.Scenes.LoadNow(BuildList.MainMenu));
        w.Frame(0.02f);
        // The order matters, with a frame after each click: Settings opens first, and the About
        // button is looked up only after that.
        foreach (var name in new[] { "Settings", "AboutButton" })
        {
            Assert.True(w.UI.Click(w.Find(name)!), name);
            w.Frame(0.02f);
        }
        string TextOf(string name) => w.Find(name)!.GetComponent<Text>()!.Value;
        Assert.Equal("Busline " + BuslineGame.Version, TextOf("Version"));
        Assert.Equal(Path.Combine(root, "config", "settings.json"), TextOf("SettingsPath"));
        Assert.Equal(Path.Combine(root, "data"), TextOf("DataPath"));
        Assert.Equal(Path.Combine(root, "data", "busline.log"), TextOf("LogPath"));
        Assert.Contains("MIT", TextOf("Licence"));
        Assert.True(w.UI.Click(w.Find("DataOpen")!));
        Assert.True(w.UI.Click(w.Find("SettingsOpen")!));
        // The folders are recorded in the order of the clicks. The settings button opens the
        // folder that holds settings.json, not the file.
        Assert.Equal(new[] { Path.Combine(root, "data"), Path.Combine(root, "config") }, w.App.OpenedFolders);
    }
}
