/*
 * Checks that the preference store keeps ints and floats through reopening, bad files, interrupted
 * saves and frames. Most tests make a temporary directory, write through one FilePrefStore and
 * open a second one on the same directory, because only the second shows what really reached the
 * disk. Outside a frame a set is saved at once; between BeginFrame and EndFrame writes stay in
 * memory and are saved together at the end. The captured Log tells a quiet load from one that had
 * to warn.
 */
using System.Text;
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class PrefsTests
{
    /// <summary>
    /// The path the store uses inside its directory. Tests read it, or plant content there before a
    /// store is opened, since loading happens in the constructor.
    /// </summary>
    static string FileIn(string dir) => Path.Combine(dir, "prefs.json");

    [Fact]
    public void Values_survive_reopening_and_missing_keys_read_zero()
    {
        var dir = Worlds.TempDir();
        var a = new FilePrefStore(dir, new Log { Echo = false });
        Assert.Equal(0, a.GetInt("Selected"));
        Assert.Equal(0f, a.GetFloat("BusMinutes3"));
        a.SetInt("Selected", 2);
        a.SetInt("Completed", int.MaxValue);
        a.SetInt("CarID", int.MinValue);
        a.SetFloat("BusMinutes3", 1.5f);
        a.SetFloat("BusSeconds3", 0.1f);
        a.SetFloat("Tiny", float.Epsilon);

        var log = new Log { Echo = false };
        // The first store is neither closed nor flushed; the second sees its values only because
        // sets outside a frame are saved immediately.
        var b = new FilePrefStore(dir, log);
        Assert.Equal(2, b.GetInt("Selected"));
        Assert.Equal(int.MaxValue, b.GetInt("Completed"));
        Assert.Equal(int.MinValue, b.GetInt("CarID"));
        Assert.Equal(1.5f, b.GetFloat("BusMinutes3"));
        Assert.Equal(0.1f, b.GetFloat("BusSeconds3"));
        Assert.Equal(float.Epsilon, b.GetFloat("Tiny"));
        Assert.Equal(0, b.GetInt("selected")); // keys are exact, case included
        Assert.Empty(log.Lines);

        // Pins the layout on disk, with one object per type keyed by name, so that a change which
        // still reads back its own output is noticed if it breaks existing saves.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(FileIn(dir)));
        Assert.Equal(2, doc.RootElement.GetProperty("ints").GetProperty("Selected").GetInt32());
        Assert.Equal(1.5f, doc.RootElement.GetProperty("floats").GetProperty("BusMinutes3").GetSingle());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\"quoted\\\" key\"")]
    [InlineData("BusColor3")]
    [InlineData("névé ключ 鍵")]
    [InlineData("line\nbreak\ttab")]
    [InlineData("{\"ints\":{}}")]
    public void Odd_keys_are_kept_exactly(string key)
    {
        var dir = Worlds.TempDir();
        new FilePrefStore(dir, new Log { Echo = false }).SetInt(key, 42);
        var log = new Log { Echo = false };
        var back = new FilePrefStore(dir, log);
        Assert.Equal(42, back.GetInt(key));
        // A single entry shows that the key was escaped as a whole, even when it looks like JSON
        // itself, and did not turn into structure.
        Assert.Single(back.Ints);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Rows of a label and raw bytes. Several are valid JSON of the wrong shape or range:
    /// 4294967296 is 2^32 and does not fit an int, and 1e60 is beyond a float. One bad entry
    /// condemns the whole file; nothing is salvaged from it. The last row is padded past
    /// MaxFileBytes.
    /// </summary>
    public static IEnumerable<object[]> BadFiles => new[]
    {
        new object[] { "empty", Array.Empty<byte>() },
        new object[] { "truncated", Encoding.UTF8.GetBytes("{\"ints\": {\"Selected\": 2, \"Compl") },
        new object[] { "not JSON", Encoding.UTF8.GetBytes("Selected=2\n") },
        new object[] { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x81, 0x7B } },
        new object[] { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        new object[] { "string value", Encoding.UTF8.GetBytes("{\"ints\": {\"Selected\": \"2\"}}") },
        new object[] { "float in ints", Encoding.UTF8.GetBytes("{\"ints\": {\"Selected\": 2.5}}") },
        new object[] { "int overflow", Encoding.UTF8.GetBytes("{\"ints\": {\"Selected\": 4294967296}}") },
        new object[] { "float overflow", Encoding.UTF8.GetBytes("{\"floats\": {\"BusMinutes1\": 1e60}}") },
        new object[] { "section not an object", Encoding.UTF8.GetBytes("{\"ints\": [2]}") },
        new object[] { "nested value", Encoding.UTF8.GetBytes("{\"ints\": {\"Selected\": {\"v\": 2}}}") },
        new object[] { "unknown section", Encoding.UTF8.GetBytes("{\"ints\": {}, \"strings\": {\"a\": \"b\"}}") },
        new object[] { "deep nesting", Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)) },
        new object[] { "huge", Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 1}, \"pad\": \"" + new string('x', (int)FilePrefStore.MaxFileBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string what, byte[] content)
    {
        var dir = Worlds.TempDir();
        File.WriteAllBytes(FileIn(dir), content);
        var log = new Log { Echo = false };
        var store = new FilePrefStore(dir, log);

        Assert.Empty(store.Ints);
        Assert.Empty(store.Floats);
        // The original name must be free again, or the next start would meet the same bad content.
        // The label is passed as the message to tell which row failed.
        Assert.False(File.Exists(FileIn(dir)), what);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!)); // kept as it was, not deleted
        Assert.Single(log.Lines);
        Assert.Contains("could not be used", log.Lines.First());
        Assert.Contains(store.SetAsidePath!, log.Lines.First());

        // the game goes on and the next write makes a good file again
        store.SetInt("Selected", 1);
        Assert.Equal(1, new FilePrefStore(dir, new Log { Echo = false }).GetInt("Selected"));
    }

    [Fact]
    public void Each_bad_file_gets_its_own_place_aside()
    {
        var dir = Worlds.TempDir();
        File.WriteAllText(FileIn(dir), "first");
        var one = new FilePrefStore(dir, new Log { Echo = false }).SetAsidePath;
        File.WriteAllText(FileIn(dir), "second");
        var two = new FilePrefStore(dir, new Log { Echo = false }).SetAsidePath;
        // Both files had the same name, so a fixed name for the set-aside copy would let the
        // second overwrite the first.
        Assert.NotEqual(one, two);
        Assert.Equal("first", File.ReadAllText(one!));
        Assert.Equal("second", File.ReadAllText(two!));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_instead_of_rewriting_it_in_place()
    {
        var dir = Worlds.TempDir();
        var store = new FilePrefStore(dir, new Log { Echo = false });
        store.SetInt("Selected", 1);
        var before = File.ReadAllBytes(FileIn(dir));
        // a reader that opened the old file keeps reading the old file whole
        using var reader = new FileStream(FileIn(dir), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Rewriting in place would change what the open reader sees. Putting a new file under the
        // name leaves the reader with the old content.
        store.SetInt("Selected", 2);
        store.SetInt("Completed", 3);
        // The buffer has 64 bytes to spare so that extra content would be read too and make the
        // comparison fail, rather than being cut off unseen.
        var seen = new byte[before.Length + 64];
        int n = reader.Read(seen, 0, seen.Length);
        Assert.Equal(before, seen[..n]);
        Assert.False(File.Exists(FileIn(dir) + ".tmp"));
        // Only the saved file itself may remain in the directory; temporary names must be gone
        // after each save.
        Assert.Single(Directory.GetFiles(dir));
        Assert.Equal(2, new FilePrefStore(dir, new Log { Echo = false }).GetInt("Selected"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_does_not_matter()
    {
        var dir = Worlds.TempDir();
        new FilePrefStore(dir, new Log { Echo = false }).SetInt("Completed", 2);
        File.WriteAllText(FileIn(dir) + ".tmp", "{\"ints\": {\"Compl"); // died mid-write
        var log = new Log { Echo = false };
        var store = new FilePrefStore(dir, log);
        Assert.Equal(2, store.GetInt("Completed"));
        // This save must get past the stale temporary file, and the reopened store must read the
        // new value, not the broken leftover.
        store.SetInt("Completed", 3);
        Assert.Equal(3, new FilePrefStore(dir, log).GetInt("Completed"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_key_holds_one_type_and_an_unwritable_float_stays_in_memory_only()
    {
        var dir = Worlds.TempDir();
        var store = new FilePrefStore(dir, new Log { Echo = false });
        store.SetFloat("k", 2.5f);
        // Setting an int under a key that held a float removes the float, so a key is never found
        // in both sections.
        store.SetInt("k", 3);
        Assert.Equal(3, store.GetInt("k"));
        Assert.Equal(0f, store.GetFloat("k"));

        store.SetFloat("broken", float.NaN);   // JSON cannot hold it: no crash, the file stays good
        store.SetInt("after", 1);
        // Skipping the NaN does not count as a failed save: the other values are written, and the
        // reopened store simply lacks that key.
        Assert.True(store.LastSaveSucceeded);
        var back = new FilePrefStore(dir, new Log { Echo = false });
        Assert.Null(back.SetAsidePath);
        Assert.Equal(1, back.GetInt("after"));
        Assert.False(back.HasKey("broken"));
    }

    [Fact]
    public void Writes_within_a_frame_reach_the_disk_together_at_its_end()
    {
        var dir = Worlds.TempDir();
        var store = new FilePrefStore(dir, new Log { Echo = false });
        store.SetInt("BusLevelNum", 3); // outside a frame: saved at once
        var before = File.ReadAllBytes(FileIn(dir));

        // From here until EndFrame, sets change memory only. Reads must still return the new
        // values while the bytes on disk stay as they were.
        store.BeginFrame();
        store.SetFloat("BusMinutes2", 0f);
        store.SetFloat("BusSeconds2", 5f);
        store.SetInt("BusLevelNum", 4);
        store.SetInt("Coins", 150);
        Assert.Equal(4, store.GetInt("BusLevelNum")); // reads see writes at once
        Assert.Equal(before, File.ReadAllBytes(FileIn(dir))); // a kill now loses the whole finish, never half of it
        store.EndFrame();

        var back = new FilePrefStore(dir, new Log { Echo = false });
        Assert.Equal(5f, back.GetFloat("BusSeconds2"));
        Assert.Equal(4, back.GetInt("BusLevelNum"));
        Assert.Equal(150, back.GetInt("Coins"));
        // Taken after the real save, so an unneeded rewrite by the empty frame below would move
        // the time stamp forward.
        var stamp = File.GetLastWriteTimeUtc(FileIn(dir));
        store.BeginFrame();
        store.EndFrame(); // a frame that wrote nothing touches nothing
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FileIn(dir)));
    }

    /// <summary>
    /// Writes two keys in the frame after Go is set, then clears Go so later frames write nothing.
    /// This stands for game code that saves from its per-frame callback.
    /// </summary>
    sealed class Finisher : Component, IEveryFrame
    {
        public bool Go;
        public void EveryFrame()
        {
            if (!Go) return;
            Go = false;
            World.Prefs.SetInt("Level", 2);
            World.Prefs.SetInt("Coins", 10);
        }
    }

    [Fact]
    public void The_engine_saves_a_frame_s_writes_at_the_end_of_that_frame()
    {
        var dir = Worlds.TempDir();
        var world = new World(new FilePrefStore(dir, new Log { Echo = false }));
        var finisher = world.CreateObject("finish").AddComponent<Finisher>();
        world.Frame(1f / 60f);
        Assert.False(File.Exists(FileIn(dir))); // nothing written, nothing saved

        finisher.Go = true;
        // Calls Update and EndFrame separately instead of Frame, to look at the disk between the
        // writes and the save.
        world.Update(1f / 60f);
        Assert.False(File.Exists(FileIn(dir)));
        world.EndFrame();
        var back = new FilePrefStore(dir, new Log { Echo = false });
        Assert.Equal(2, back.GetInt("Level"));
        Assert.Equal(10, back.GetInt("Coins"));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        var dir = Worlds.TempDir();
        // The three leading bytes are the UTF-8 byte order mark, which some editors put before the
        // text; it must be skipped, not treated as bad content.
        File.WriteAllBytes(FileIn(dir), [0xEF, 0xBB, 0xBF, .. "{\"ints\": {\"Completed\": 3}}"u8]);
        var log = new Log { Echo = false };
        Assert.Equal(3, new FilePrefStore(dir, log).GetInt("Completed"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_file_that_can_be_neither_read_nor_moved_aside_is_never_written_over()
    {
        var dir = Worlds.TempDir();
        // Puts a named pipe where the file should be. A plain open for reading would block until
        // some writer appears. The test needs the mkfifo command on the machine.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [FileIn(dir)])) p.WaitForExit();
        var log = new Log { Echo = false };
        var store = new FilePrefStore(dir, log); // must not wait for a writer on the pipe
        Assert.True(store.MemoryOnly);
        store.SetInt("Completed", 1);
        store.SetInt("Completed", 2);
        Assert.Equal(2, store.GetInt("Completed"));
        // In memory-only mode sets still work for reads, but the store must admit that nothing was
        // saved.
        Assert.False(store.LastSaveSucceeded);
        Assert.Equal(DataFile.EntryKind.Pipe, DataFile.Kind(FileIn(dir)));
        // Assert.Single also proves that the two later sets added no further messages: the
        // condition is reported once, on opening.
        Assert.Equal("saved progress " + FileIn(dir) + " is a named pipe, not a file; it is left alone and changes will not be saved this run", Assert.Single(log.Lines));
    }

    [Fact]
    public void The_memory_store_reads_zero_for_missing_keys_and_returns_writes_at_once()
    {
        // Held as the interface, so the checks cover what callers of IPrefStore may rely on,
        // whichever store is behind it.
        IPrefStore s = new MemoryPrefStore();
        Assert.Equal(0, s.GetInt("Completed"));
        Assert.False(s.HasKey("Completed"));
        s.SetInt("Completed", 1);
        Assert.Equal(1, s.GetInt("Completed"));
        Assert.True(s.HasKey("Completed"));
    }

    [Fact]
    public void A_frame_that_writes_keys_old_and_new_saves_them_without_making_anything()
    {
        // a mission's end writes its keys and saves inside a driving frame
        var dir = Worlds.TempDir();
        var first = new FilePrefStore(dir, new Log { Echo = false });
        for (int i = 0; i < 60; i++) { first.SetInt("Key" + i, i); first.SetFloat("F" + i, i + 0.25f); }
        // Opened from disk, so the 120 existing keys come from loading, not from earlier sets on
        // this instance.
        var s = new FilePrefStore(dir, new Log { Echo = false });
        string[] fresh = ["Intestritial", "Completed", "ZLast", "A0"];
        for (int round = 0; round < 3; round++)
        {
            s.BeginFrame();
            // Read after BeginFrame, so the count covers the sets and the save in EndFrame. A new
            // key is included in each round, so inserting must not allocate either, even the first
            // time.
            long at = GC.GetAllocatedBytesForCurrentThread();
            s.SetInt(fresh[round], 1);
            s.SetInt("Key7", 70 + round);
            s.SetFloat("F3", 0.5f + round);
            s.EndFrame();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - at);
            Assert.True(s.LastSaveSucceeded);
            // Compared after the count is taken, because Serialize and reading the file back
            // allocate.
            Assert.Equal(Encoding.UTF8.GetString(s.Serialize()), File.ReadAllText(FileIn(dir)));
        }
        var back = new FilePrefStore(dir, new Log { Echo = false });
        Assert.Equal(s.Ints, back.Ints);
        Assert.Equal(s.Floats, back.Floats);
        Assert.Equal(1, back.GetInt("Completed"));
    }

    [Fact]
    public void Every_save_in_a_row_writes_exactly_the_store_as_it_is_then_long_or_short()
    {
        // saves reuse their text buffer: a shorter text after a longer one must leave nothing of the old behind
        var dir = Worlds.TempDir();
        var s = new FilePrefStore(dir, new Log { Echo = false });
        // Each step fills exactly one of Int and Float. Selected shrinks from int.MinValue to 0,
        // which shortens the text, while BusMinutes3 and Completed change type and so move between
        // sections.
        var steps = new (string Key, int? Int, float? Float)[]
        {
            ("Completed", 1, null), ("Selected", int.MinValue, null), ("BusMinutes3", null, 123456.7f),
            ("Selected", 0, null), ("BusMinutes3", 2, null), ("Completed", null, 0.5f), ("A", 7, null),
        };
        foreach (var (key, i, f) in steps)
        {
            if (i is int iv) s.SetInt(key, iv); else s.SetFloat(key, f!.Value);
            var onDisk = File.ReadAllBytes(FileIn(dir));
            // Comparing the full bytes catches a leftover tail from a longer save, which a lookup
            // of single keys could miss.
            Assert.Equal(Encoding.UTF8.GetString(s.Serialize()), Encoding.UTF8.GetString(onDisk));
            var back = new FilePrefStore(dir, new Log { Echo = false });
            Assert.Equal(s.Ints, back.Ints);
            Assert.Equal(s.Floats, back.Floats);
        }
    }
}
