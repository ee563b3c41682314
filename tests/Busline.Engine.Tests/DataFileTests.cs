/*
 * Checks how the game's data files are loaded, written, cleaned up and guarded, using real files,
 * links, pipes and locks in a new temporary folder per test. Loading must tell apart missing,
 * good, unusable and non-regular entries; writing must replace a file whole, through DataFile or
 * through a DataFileWriter prepared beforehand. The last tests cover DataFolderLock, which lets
 * one game at a time use a folder, including when the folder is deleted during play or the holder
 * is another process.
 */
using System.Diagnostics;
using System.Text;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

// pipes, devices, links and modes: what a Linux desktop has
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFileTests
{
    /// <summary>
    /// Mode 0600, expected of the data files and the lock file alike.
    /// </summary>
    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The exit code is checked so that a failed mkfifo stops the test here, instead of leaving it
    /// to run on a path with nothing there.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // What lies where the file belongs → what the load does. "take" accepts any text that starts with '{'.
    public static TheoryData<string, DataFileLoad, bool> Entries() => new()
    {
        { "missing", DataFileLoad.Missing, false },
        { "good", DataFileLoad.Loaded, false },
        { "good with a byte-order mark", DataFileLoad.Loaded, false },
        { "rejected by its reader", DataFileLoad.SetAside, true },
        { "empty", DataFileLoad.SetAside, true },
        { "too large", DataFileLoad.SetAside, true },
        { "a read that fails", DataFileLoad.SetAside, true },
        { "a folder", DataFileLoad.MemoryOnly, false },
        { "a named pipe", DataFileLoad.MemoryOnly, false },
        { "a link to a device", DataFileLoad.MemoryOnly, false },
    };

    /// <summary>
    /// Each case puts one kind of entry at the path and loads it with a limit of 100 bytes.
    /// Unusable regular files are renamed out of the way, while folders, pipes and devices stay put
    /// and the run goes on in memory only.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void Loading_reads_regular_files_only_and_keeps_what_it_cannot_use(string what, DataFileLoad expected, bool keptAside)
    {
        var dir = Worlds.TempDir();
        var path = Path.Combine(dir, "prefs.json");
        byte[]? content = null;
        switch (what)
        {
            case "good": content = "{\"a\": 1}"u8.ToArray(); break;
            case "good with a byte-order mark": content = [0xEF, 0xBB, 0xBF, .. "{\"a\": 1}"u8]; break;
            case "rejected by its reader": content = "[1]"u8.ToArray(); break;
            case "empty": content = []; break;
            // 201 bytes, over the limit of 100, though it starts with the '{' that Take wants:
            // only its size can rule it out.
            case "too large": content = Encoding.UTF8.GetBytes("{" + new string(' ', 200)); break;
            // the kernel refuses to read address 0 of our own memory: an I/O error even for root
            case "a read that fails": File.CreateSymbolicLink(path, "/proc/self/mem"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a named pipe": MakeFifo(path); break;
            case "a link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        // Content stays null where the case made its own entry, and for "missing", where nothing
        // is made.
        if (content is not null) File.WriteAllBytes(path, content);

        byte[]? taken = null;
        // Returning null accepts the bytes and a text gives the reason for refusing them. The
        // length test comes first because an empty array has no b[0].
        string? Take(byte[] b)
        {
            if (b.Length == 0 || b[0] != '{') return "not an object";
            taken = b;
            return null;
        }
        var log = new Log { Echo = false };
        var result = DataFile.Load(path, 100, Take, log, "saved progress", "started fresh", out var aside);

        Assert.Equal(expected, result);
        // A missing or good file is silent; each other outcome logs exactly one line.
        Assert.Equal(result is DataFileLoad.Missing or DataFileLoad.Loaded ? 0 : 1, log.Lines.Count);
        // The byte-order mark case expects the same bytes as the plain one, so the mark must be
        // gone before the reader sees them.
        if (result == DataFileLoad.Loaded) Assert.Equal("{\"a\": 1}"u8.ToArray(), taken);
        if (keptAside)
        {
            Assert.Equal(Path.Combine(dir, "prefs.bad-1.json"), aside);
            // The original name must be free again, or the next save would meet the bad file.
            Assert.False(File.Exists(path) || Directory.Exists(path));
            if (content is not null) Assert.Equal(content, File.ReadAllBytes(aside!)); // byte for byte
            Assert.Contains(aside!, log.Lines.Single());
        }
        else Assert.Null(aside);
        if (result == DataFileLoad.MemoryOnly)
        {
            Assert.Contains("will not be saved this run", log.Lines.Single());
            Assert.NotEqual(DataFile.EntryKind.Missing, DataFile.Kind(path)); // left where it was
        }
    }

    [Fact]
    public void Copies_kept_aside_are_numbered_and_never_replaced()
    {
        var dir = Worlds.TempDir();
        var path = Path.Combine(dir, "settings.json");
        // Number 1 is taken by a file and number 2 by a folder, so the new copies must go to 3 and
        // 4.
        File.WriteAllText(Path.Combine(dir, "settings.bad-1.json"), "first");
        Directory.CreateDirectory(Path.Combine(dir, "settings.bad-2.json"));
        var log = new Log { Echo = false };
        foreach (var text in new[] { "third", "fourth" })
        {
            File.WriteAllText(path, text);
            // The reader refuses everything, so each load moves the file aside and frees the path
            // for the next text.
            Assert.Equal(DataFileLoad.SetAside, DataFile.Load(path, 1000, _ => "bad", log, "settings", "using defaults", out _));
        }
        Assert.Equal("first", File.ReadAllText(Path.Combine(dir, "settings.bad-1.json")));
        Assert.Equal("third", File.ReadAllText(Path.Combine(dir, "settings.bad-3.json")));
        Assert.Equal("fourth", File.ReadAllText(Path.Combine(dir, "settings.bad-4.json")));
    }

    [Fact]
    public void A_write_is_private_whole_and_leaves_no_temporary_file()
    {
        var dir = Worlds.TempDir();
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "old");
        // Readable by all beforehand, so the mode check below proves that the write narrowed it.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // A handle opened before the write keeps pointing at the old file. If the new one is
        // renamed into place, this handle still reads "old"; a rewrite in place would show "new".
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        DataFile.Write(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(Private, File.GetUnixFileMode(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir));
        var old = new byte[8];
        Assert.Equal("old", Encoding.UTF8.GetString(old, 0, reader.Read(old))); // replaced, not rewritten in place
    }

    [Fact]
    public void Temporary_names_differ_between_writers()
    {
        var a = DataFile.TempName("prefs.json");
        var b = DataFile.TempName("prefs.json");
        Assert.NotEqual(a, b);
        // The process id in the name is what lets a later clean-up tell a dead writer's file from
        // a live one's.
        Assert.StartsWith($"prefs.json.tmp-{Environment.ProcessId}-", a);
    }

    [Fact]
    public void A_symlinked_file_is_written_through_to_its_target_and_stays_a_link()
    {
        var dir = Worlds.TempDir();
        var elsewhere = Directory.CreateDirectory(Path.Combine(dir, "dotfiles")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        var target = Path.Combine(elsewhere, "busline-prefs.json");
        File.WriteAllText(target, "old");
        var link = Path.Combine(data, "prefs.json");
        File.CreateSymbolicLink(link, target);
        // The second link points at a file that does not exist yet; writing must create that
        // target, not replace the link.
        var dangling = Path.Combine(data, "settings.json");
        File.CreateSymbolicLink(dangling, Path.Combine(elsewhere, "not-yet.json"));

        DataFile.Write(link, "new"u8);
        DataFile.Write(dangling, "made"u8);

        // LinkTarget is null for an ordinary file, so this fails if the link itself was replaced.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal("made", File.ReadAllText(Path.Combine(elsewhere, "not-yet.json")));
        Assert.NotNull(new FileInfo(dangling).LinkTarget);
        Assert.Equal(2, Directory.GetFileSystemEntries(elsewhere).Length); // no temporary file left beside the targets
    }

    // what lies where the file belongs → the kept writer's writes: same bytes, same replace, nothing made once ready
    [Theory]
    [InlineData("a file", true)]
    [InlineData("nothing yet", true)]
    [InlineData("a link to a file", false)]
    [InlineData("a folder", false)]
    public void The_kept_writer_replaces_the_file_as_a_write_does_and_makes_nothing_once_ready(string what, bool direct)
    {
        var dir = Worlds.TempDir();
        var path = Path.Combine(dir, "prefs.json");
        var elsewhere = Path.Combine(Worlds.TempDir(), "target.json");
        switch (what)
        {
            case "a file": File.WriteAllText(path, "old old old"); File.SetUnixFileMode(path, Private | UnixFileMode.OtherRead); break;
            case "a link to a file": File.WriteAllText(elsewhere, "old"); File.CreateSymbolicLink(path, elsewhere); break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
        var writer = new DataFileWriter(path);
        // Prepare has to do all the allocating, since the very first Write below is already
        // measured.
        writer.Prepare();
        Assert.True(writer.Direct);
        if (what == "a folder")
        {
            // Prepare accepts the folder without complaint; the refusal comes at Write, and leaves
            // nothing beside the folder.
            var e = Assert.Throws<IOException>(() => writer.Write("x"u8));
            Assert.Contains("not a file", e.Message);
            Assert.Single(Directory.GetFileSystemEntries(dir));
            return;
        }
        using var reader = what == "a file" ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete) : null;
        // longer, then shorter: nothing of an earlier text stays
        foreach (var text in new[] { "a longer text than before", "short" })
        {
            // Encoded before the count starts, so the test's own array is not charged to the
            // writer.
            var bytes = Encoding.UTF8.GetBytes(text);
            long at = GC.GetAllocatedBytesForCurrentThread();
            writer.Write(bytes);
            long made = GC.GetAllocatedBytesForCurrentThread() - at;
            // Only direct paths must allocate nothing; a write through a link is checked for its
            // result alone.
            if (direct) Assert.Equal(0, made);
            Assert.Equal(text, File.ReadAllText(path));
            Assert.Equal(Private, File.GetUnixFileMode(what == "a link to a file" ? elsewhere : path));
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir)); // no temporary file left
        }
        if (what == "a link to a file")
        {
            Assert.NotNull(new FileInfo(path).LinkTarget);
            Assert.Equal("short", File.ReadAllText(elsewhere));
        }
        if (reader is not null)
        {
            var old = new byte[16];
            Assert.Equal("old old old", Encoding.UTF8.GetString(old, 0, reader.Read(old))); // replaced, not rewritten in place
        }
    }

    [Fact]
    public void A_kept_writer_that_cannot_write_leaves_the_old_file_whole_and_no_temporary_file()
    {
        var dir = Worlds.TempDir();
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "old");
        var writer = new DataFileWriter(path);
        writer.Prepare();
        // Without write permission on the folder no temporary file can be made and nothing
        // renamed. The finally below gives the permission back, so the folder can be deleted
        // later.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // root may write anywhere: then the write simply goes through
            try { writer.Write("new"u8); Assert.Equal("new", File.ReadAllText(path)); }
            catch (UnauthorizedAccessException) { Assert.Equal("old", File.ReadAllText(path)); }
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir));
        }
        finally { File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    /// <summary>
    /// The refusal must come before the path is opened: opening a pipe for writing blocks while
    /// nobody reads it, and a write to a device would seem to succeed.
    /// </summary>
    [Theory]
    [InlineData("a folder")]
    [InlineData("a named pipe")]
    [InlineData("a link to a device")]
    public void A_write_refuses_anything_but_a_regular_file(string what)
    {
        var dir = Worlds.TempDir();
        var path = Path.Combine(dir, "dump.json");
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            case "a named pipe": MakeFifo(path); break;
            case "a link to a device": File.CreateSymbolicLink(path, "/dev/null"); break;
        }
        Assert.False(DataFile.TryWrite(path, "x"u8, out var error));
        Assert.Contains("not a file", error);
        // Kind looks through links, so the link to a device does not count as a file.
        Assert.NotEqual(DataFile.EntryKind.File, DataFile.Kind(path));
        Assert.Equal(DataFile.EntryKind.Device, DataFile.Kind("/dev/null"));
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void Leftovers_of_dead_writers_are_removed_and_nothing_else()
    {
        var dir = Worlds.TempDir();
        string hex = new('a', 32);
        // Process ids on Linux stop far below int.MaxValue - 7, so that writer cannot be running,
        // while process 1 always is.
        string dead = $"prefs.json.tmp-{int.MaxValue - 7}-{hex}", alive = $"prefs.json.tmp-1-{hex}";
        // Each name misses one condition: a live writer, no temporary suffix at all, a tail that
        // is not 32 hex digits, a process id that is not a number.
        string[] keep = [alive, "prefs.json", "prefs.bad-1.json", "notes.tmp-12-short", "prefs.json.tmp-x-" + hex];
        // A bare .tmp ending carries no process id to check and is removed as well.
        string[] remove = [dead, "settings.json.tmp", $"settings.json.tmp-{int.MaxValue - 9}-{hex}"];
        foreach (var n in keep.Concat(remove)) File.WriteAllText(Path.Combine(dir, n), "x");

        Assert.Equal(remove.Length, DataFile.RemoveLeftovers(dir));
        Assert.Equal(keep.Order(StringComparer.Ordinal), Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void One_game_per_data_folder()
    {
        var dir = Worlds.TempDir();
        using (var first = DataFolderLock.TryTake(dir, out bool busy, out var problem))
        {
            Assert.NotNull(first);
            Assert.False(busy);
            Assert.Null(problem);
            // The lock also holds within one process. Busy without a problem means that someone
            // else has the folder; a problem without busy, as at the end of this test, means that
            // it cannot be used.
            Assert.Null(DataFolderLock.TryTake(dir, out busy, out problem));
            Assert.True(busy);
            Assert.Null(problem);
            Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(dir, DataFolderLock.FileName)));
        }
        using var again = DataFolderLock.TryTake(dir, out _, out _);
        Assert.NotNull(again);

        // A plain file where the folder should be makes the lock impossible to take, which must
        // not be reported as another game.
        var blocked = Path.Combine(dir, "a-file");
        File.WriteAllText(blocked, "");
        Assert.Null(DataFolderLock.TryTake(blocked, out var busy2, out var why));
        Assert.False(busy2);
        Assert.NotNull(why);
    }

    // the folder removed under a running game (by hand, a clean-up script): its next save makes it again, and it must
    // hold it again, or a second game could start on it; a second game that got there first keeps it
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_folder_removed_while_playing_stays_one_game_s(bool anotherGameFirst)
    {
        var dir = Worlds.TempDir();
        var prefs = Path.Combine(dir, "prefs.json");
        var log = new Log { Echo = false };
        using var mine = DataFolderLock.TryTake(dir, out _, out _);
        Assert.NotNull(mine);
        var noted = new List<string>();
        // Collects the lock's own messages; by the end there must be exactly one, whichever game
        // came first.
        mine!.Noted = noted.Add;
        var store = new FilePrefStore(dir, log);
        store.SetInt("Completed", 2);
        // This removes the lock file too. The first lock is then held on a deleted file, which no
        // longer keeps anyone off a new folder of the same name.
        Directory.Delete(dir, true);
        DataFolderLock? other = null;
        try
        {
            if (anotherGameFirst)
            {
                Directory.CreateDirectory(dir);
                other = DataFolderLock.TryTake(dir, out bool otherBusy, out _);
                Assert.NotNull(other);
                File.WriteAllText(prefs, """{"ints": {"Completed": 5}, "floats": {}}""");
            }
            // The save that finds the folder gone. With no rival it makes the folder again and
            // writes 3; with one it must leave the other game's 5 alone and keep 3 in memory.
            store.SetInt("Completed", 3);
            if (anotherGameFirst)
            {
                // nothing written over the other game's files; said once, kept in memory, tried again later
                Assert.False(store.LastSaveSucceeded);
                Assert.Contains("\"Completed\": 5", File.ReadAllText(prefs));
                Assert.Single(log.Lines, l => l.Contains("another game plays on the data folder " + dir));
                Assert.Equal(3, store.GetInt("Completed"));
                // Once the rival lets go, the next change must save without a restart. Setting the
                // variable to null keeps the finally from disposing it twice.
                other!.Dispose();
                other = null;
                store.SetInt("Completed", 4);
            }
            Assert.True(store.LastSaveSucceeded);
            Assert.Contains($"\"Completed\": {(anotherGameFirst ? 4 : 3)}", File.ReadAllText(prefs));
            // A further attempt is refused as busy, which shows that the first game holds the new
            // folder and has not merely written into it.
            Assert.Null(DataFolderLock.TryTake(dir, out bool busy, out _));
            Assert.True(busy, "a second game could start on the folder made again");
            Assert.Single(noted);
        }
        finally { other?.Dispose(); }
    }

    [Fact]
    public void The_lock_holds_against_another_process_and_goes_with_it()
    {
        var dir = Worlds.TempDir();
        var lockFile = Path.Combine(dir, DataFolderLock.FileName);
        File.WriteAllText(lockFile, "");
        // a shell takes the same kind of lock as the game and then becomes a sleep that holds it
        using var holder = Process.Start(new ProcessStartInfo("sh", ["-c", "exec 9>>\"$0\" && flock -x 9 && exec sleep 30", lockFile]) { UseShellExecute = false })!;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            DataFolderLock? got;
            // Getting the lock here means the shell has not reached flock yet, so it is given back
            // at once to let flock through. After ten seconds the loop stops with the lock in hand
            // and the assertion below fails.
            while ((got = DataFolderLock.TryTake(dir, out bool busy, out _)) is not null && DateTime.UtcNow < until)
            {
                got.Dispose();
                Thread.Sleep(20); // flock may not have taken it yet
            }
            Assert.Null(got);
        }
        finally
        {
            holder.Kill();
            // The kernel drops the lock when the holder's descriptors close, so the new attempt
            // has to wait until that process has ended.
            holder.WaitForExit();
        }
        using var after = DataFolderLock.TryTake(dir, out _, out _);
        Assert.NotNull(after);
    }
}
