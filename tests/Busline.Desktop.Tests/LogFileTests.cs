/*
 * Checks the log file that follows the in-memory Log: its rotation between runs, its recovery when
 * removed, its failures and its cost per line. LogFile.Open attaches a file to a Log, and
 * disposing the result detaches it; Log.Copy being null shows that no file is attached. Two tests
 * add a DataFolderLock, which decides whether the log may go on in a folder that was deleted and
 * made again. The last part checks how UrlOpener shows a folder, and that logging during a drive
 * allocates nothing.
 */
using System.Diagnostics;
using Busline.Desktop.Input;
using Busline.Desktop.Window;
using Busline.Engine;

namespace Busline.Desktop.Tests.Window;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// Just a path: the folder is not created here. xUnit makes a new instance per test case, so no
    /// two cases share it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "busline-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A missing folder also raises an IOException, which covers a test that returned before
    /// creating it.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Each_run_starts_a_new_log_and_keeps_the_two_before_it()
    {
        var path = Path.Combine(dir, "busline.log");
        // Four runs with three files kept means one rotation past the limit: run 4 ends in
        // busline.log, run 3 in busline.1.log, run 2 in busline.2.log, and run 1 is gone.
        for (int run = 1; run <= 4; run++)
        {
            var log = new Log { Echo = false };
            log.Info($"before the file, run {run}");
            using (var f = LogFile.Open(path, log, $"run {run} started"))
            {
                Assert.NotNull(f);
                log.Warning("no sound device");
            }
            // Comes after the file is disposed, so it must be missing from the three lines counted
            // below.
            log.Info("after the file was closed");
        }
        Assert.Equal(new[] { "busline.1.log", "busline.2.log", "busline.log" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray());
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("run 4 started", lines[0]);
        Assert.EndsWith("before the file, run 4", lines[1]);  // what was logged before the file opened is not lost
        Assert.EndsWith("warning: no sound device", lines[2]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d ", lines[0]);
        Assert.EndsWith("run 3 started", File.ReadAllLines(Path.Combine(dir, "busline.1.log"))[0]);
        Assert.EndsWith("run 2 started", File.ReadAllLines(Path.Combine(dir, "busline.2.log"))[0]);
        // Readable and writable by the owner alone, which is mode 600.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    // removed with the data folder (which is made again, with its lock) or alone: the lines go on in a new file there
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_log_removed_while_the_game_runs_goes_on_in_a_new_file(bool wholeFolder)
    {
        // Elsewhere the test ends here without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "busline.log");
        var log = new Log { Echo = false };
        using var held = DataFolderLock.TryTake(dir, out _, out _);
        // Sends the lock's notices to the log, which is how the remade folder gets its own warning
        // line.
        held!.Noted = log.Warning;
        using var f = LogFile.Open(path, log, "started");
        log.Info("before");
        // Both cases remove the file while it is still open; the first takes the lock away with
        // it.
        if (wholeFolder) Directory.Delete(dir, true); else File.Delete(path);
        log.Info("after the removal");
        log.Info("and on");
        var lines = File.ReadAllLines(path);
        Assert.EndsWith("the log file was removed while the game ran: it goes on here", lines[0]);
        // Counts the lines expected: four when the whole folder went, three when just the file
        // did, since the folder warning is then absent.
        int at = 1;
        if (wholeFolder) Assert.EndsWith($"warning: the data folder {dir} was removed while the game ran: it was made again, and this game holds it", lines[at++]);
        Assert.EndsWith("after the removal", lines[at++]);
        Assert.EndsWith("and on", lines[at++]);
        Assert.Equal(at, lines.Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // A second attempt must get nothing and report busy, which shows that the lock was taken
        // again in the new folder.
        Assert.Null(DataFolderLock.TryTake(dir, out bool busy, out _));
        Assert.True(busy, "the folder made again is this game's");
    }

    [Fact]
    public void A_log_whose_folder_another_game_took_meanwhile_stops_there()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "busline.log");
        var log = new Log { Echo = false };
        using var held = DataFolderLock.TryTake(dir, out _, out _);
        using var f = LogFile.Open(path, log, "started");
        // The first lock goes with the folder, so the second holder can take the new one although
        // the first is not yet disposed.
        Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        using var other = DataFolderLock.TryTake(dir, out _, out _);
        Assert.NotNull(other);
        log.Info("after the other game started");
        Assert.False(File.Exists(path), "a log was written into the other game's folder");
        // The log has dropped its file, so later lines do not try the folder again.
        Assert.Null(log.Copy);
        Assert.Contains("after the other game started", log.Lines); // still kept in memory, and said on stderr
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_said_once_and_the_game_goes_on()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "file");
        // A plain file used as a parent folder makes opening the log below it impossible.
        File.WriteAllText(blocker, "");
        var log = new Log { Echo = false };
        Assert.Null(LogFile.Open(Path.Combine(blocker, "busline.log"), log, "start"));
        Assert.Single(log.Lines, l => l.StartsWith("no log file:"));
        Assert.Null(log.Copy);
    }

    // a folder where the log or one of its older copies belongs is named, not reported as a permission problem
    [Theory]
    [InlineData("busline.log")]
    [InlineData("busline.1.log")]
    public void A_folder_in_the_log_s_place_is_named_in_its_one_line(string name)
    {
        Directory.CreateDirectory(Path.Combine(dir, name));
        // With an earlier log present, it has to move to busline.1.log, where the folder is in the
        // way.
        if (name != "busline.log") File.WriteAllText(Path.Combine(dir, "busline.log"), "the run before");
        var log = new Log { Echo = false };
        Assert.Null(LogFile.Open(Path.Combine(dir, "busline.log"), log, "start"));
        // The line must name the path that is blocked, which in the second case is the older copy
        // and not the log itself.
        Assert.Single(log.Lines, l => l.StartsWith("no log file:") && l.EndsWith($"({Path.Combine(dir, name)} is a folder)"));
        Assert.Null(log.Copy);
    }

    [Fact]
    public void A_folder_is_shown_as_one_file_address_and_a_relative_path_is_refused()
    {
        var log = new Log { Echo = false };
        ProcessStartInfo? started = null;
        var opener = new UrlOpener(log, psi => { started = psi; return true; });
        var folder = Path.Combine(dir, "with space");
        // The folder does not exist yet, so OpenFolder has to create it.
        Assert.True(opener.OpenFolder(folder));
        Assert.True(Directory.Exists(folder));
        Assert.Equal(UrlOpener.OpenerProgram, started!.FileName);
        Assert.False(started.UseShellExecute);
        // The trailing slash makes the address that of a folder, and AbsoluteUri writes the space
        // as %20.
        Assert.Equal(new[] { new Uri(folder + "/").AbsoluteUri }, started.ArgumentList.ToArray());
        Assert.Contains("with%20space", started.ArgumentList[0]);
        // Cleared so that the start recorded above cannot hide one made by the refused paths.
        started = null;
        Assert.False(opener.OpenFolder("relative/dir"));
        Assert.False(opener.OpenFolder("--help"));
        Assert.Null(started);
    }
    // the stop volumes say a line at every trigger entry while the bus drives: saying one must make no garbage,
    // long after the kept lines are full and with the file following
    [Fact]
    public void A_line_said_mid_drive_allocates_nothing()
    {
        var log = new Log { Echo = false };
        using var f = LogFile.Open(Path.Combine(dir, "busline.log"), log, "start");
        Assert.NotNull(f);
        // A constant, so the loops build no string of their own and the count covers logging
        // alone.
        const string Tag = "passenger";
        for (int i = 0; i < 2100; i++) log.Info(Tag);  // past the kept count, and the writer warmed up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) log.Info(Tag);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read while the log is still open, so lines must reach the file without waiting for it to
        // close.
        Assert.EndsWith(" passenger", File.ReadLines(Path.Combine(dir, "busline.log")).Last());
    }
}
