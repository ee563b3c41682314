/*
 * Breaks the disk under FilePrefStore by putting a plain file where its data folder should be,
 * then checks that play goes on with the values in memory. Failures are seen from outside, through
 * LastSaveSucceeded, the log lines and the text of prefs.json, and recovery by opening a second
 * store on the same folder. The last test reads the Unix permission bits instead. Each test takes
 * its own folder from TempDir, so they share no state.
 */
using Busline.Engine;

namespace Busline.Reliability.Tests;

public class PrefsFaultTests
{
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "busline-fault-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_whole_and_the_game_going()
    {
        var dir = TempDir();
        var log = new Log { Echo = false };
        var store = new FilePrefStore(dir, log);
        store.SetInt("Completed", 3);
        // SetInt outside a frame has already written the file, so this is the last good save to
        // compare with.
        var before = File.ReadAllText(Path.Combine(dir, "prefs.json"));

        // the data folder is taken away and a file stands in its place: no save can be written, even by root
        var away = dir + ".away";
        Directory.Move(dir, away);
        File.WriteAllText(dir, "in the way");
        store.SetInt("Completed", 4);
        store.SetInt("Selected", 1);

        Assert.False(store.LastSaveSucceeded);
        Assert.Equal(4, store.GetInt("Completed")); // still playing with the new value
        Assert.Equal(before, File.ReadAllText(Path.Combine(away, "prefs.json")));
        Assert.Single(Directory.GetFiles(away)); // no temporary file left behind
        // Two saves failed but one line is expected: a repeated failure must not fill the log.
        Assert.Single(log.Lines, l => l.StartsWith("could not save progress"));

        // once the way is clear again the next write saves everything
        File.Delete(dir);
        Directory.Move(away, dir);
        store.SetInt("CarID", 2);
        Assert.True(store.LastSaveSucceeded);
        var reopened = new FilePrefStore(dir, new Log { Echo = false });
        // These two were set while saving failed, so finding them shows that the CarID write saved
        // the whole store.
        Assert.Equal(4, reopened.GetInt("Completed"));
        Assert.Equal(1, reopened.GetInt("Selected"));
        Assert.Equal(2, reopened.GetInt("CarID"));
    }

    [Fact]
    public void A_data_folder_that_cannot_exist_is_reported_once_and_play_goes_on()
    {
        var dir = TempDir();
        var blocked = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        var log = new Log { Echo = false };
        var store = new FilePrefStore(blocked, log);
        store.SetInt("Selected", 5);
        store.SetInt("Selected", 4);
        Assert.Equal(4, store.GetInt("Selected"));
        Assert.False(store.LastSaveSucceeded);
        Assert.Single(log.Lines, l => l.StartsWith("could not save progress"));
    }

    [Fact]
    public void Files_and_folder_are_private_to_the_user()
    {
        // File.GetUnixFileMode is not supported on Windows, so the test passes there without
        // checking.
        if (OperatingSystem.IsWindows()) return;
        var root = TempDir();
        // A subfolder that does not exist yet, so the mode checked is the one EnsureFolder gives,
        // not TempDir's.
        var dir = Path.Combine(root, "busline");
        FilePrefStore.EnsureFolder(dir);
        var store = new FilePrefStore(dir, new Log { Echo = false });
        store.SetInt("Selected", 1);
        var folderMode = File.GetUnixFileMode(dir);
        var fileMode = File.GetUnixFileMode(Path.Combine(dir, "prefs.json"));
        Assert.Equal(UnixFileMode.None, folderMode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.OtherRead | UnixFileMode.GroupRead));
        Assert.Equal(UnixFileMode.None, fileMode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.OtherRead | UnixFileMode.GroupRead));
    }
}
