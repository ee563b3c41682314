/*
 * Starts the game on data folders whose prefs.json is damaged, holds out-of-range numbers or is
 * not a file at all, and checks that it still reaches the menu and can be driven. GameRun.Start
 * gives an exit code, error text and the world; the tests then click and step that world as a
 * player would. Bad content has to end up in a numbered prefs.bad file beside the original, with a
 * warning in the log. Starting again on the same folder shows what really reached the disk.
 */
using System.Text;
using Busline.Engine;
using Busline.Reliability.Tests.Play;

namespace Busline.Reliability.Tests.Files;

/// <summary>The whole game started on a data folder holding a damaged prefs.json: it says so once, keeps the
/// file aside byte for byte, and plays the menu and a mission on an empty store.</summary>
public class BadFileTests
{
    /// <summary>
    /// Each row is a label, used in the failure message, and the raw bytes of the file. Bytes are
    /// used because some rows cannot be written as text at all.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var d = new TheoryData<string, byte[]>();
        void Add(string name, string text) => d.Add(name, Encoding.UTF8.GetBytes(text));
        Add("empty", "");
        Add("only whitespace", "  \n\t\n");
        Add("cut off mid-write", "{\"ints\": {\"Selected\": 2, \"Comp");
        Add("not JSON", "Selected=2\nCompleted=3\n");
        Add("a JSON list", "[1, 2, 3]");
        Add("a JSON text", "\"prefs\"");
        // This and the next rows are well-formed JSON with values that do not fit, so a check of
        // the syntax alone would let them through.
        Add("wrong value types", "{\"ints\": {\"Selected\": \"two\", \"CarID\": true}, \"floats\": {}}");
        Add("a fraction where a whole number belongs", "{\"ints\": {\"Completed\": 2.5}}");
        // 1e40 is far above int.MaxValue, which is 2147483647, so it must be refused and not
        // wrapped or cut to fit.
        Add("a number too big for an int", "{\"ints\": {\"Completed\": 1e40}}");
        Add("a section that is not a map", "{\"ints\": [1, 2], \"floats\": {}}");
        // One outer brace and 40 repeated ones are closed by 41, so the text is balanced and
        // cannot be turned down as a mere syntax error.
        Add("nested far too deep", "{\"ints\": " + string.Concat(Enumerable.Repeat("{\"a\": ", 40)) + "1" + new string('}', 41));
        // The object is complete and one brace follows it, so a reader that stops at the end of
        // the first value would miss the damage.
        Add("duplicate closing", "{\"ints\": {\"Selected\": 1}}}");
        d.Add("binary noise", Noise(4096, 7));
        d.Add("zero bytes", new byte[512]);
        // 0xC3 opens a two-byte sequence, but 0x28 cannot continue it, and 0xFF never occurs in
        // UTF-8. The bytes are spliced in raw because encoding a string would not produce them.
        d.Add("bad UTF-8 in a key", [.. Encoding.ASCII.GetBytes("{\"ints\": {\""), 0xC3, 0x28, 0xFF, .. Encoding.ASCII.GetBytes("\": 1}}")]);
        // valid JSON padded past the size limit: not something the game ever wrote
        d.Add("far too large", Encoding.UTF8.GetBytes("{\"ints\": {\"Selected\": 1}}" + new string(' ', (int)FilePrefStore.MaxFileBytes + 10)));
        return d;
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    static byte[] Noise(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void The_game_starts_with_a_warning_keeps_the_file_aside_and_plays(string what, byte[] content)
    {
        var dir = GameRun.TempDir("badfile");
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllBytes(file, content);

        var (code, err, w) = GameRun.Start(dir);
        Assert.True(code == 0, $"{what}: exit {code}: {err}");
        Assert.NotNull(w);
        Assert.Equal("MainMenu", w!.Scenes.ActiveName);

        var warnings = w.Log.Lines.Where(l => l.Contains("prefs.json") && l.Contains("could not be used")).ToList();
        // Exactly one line may match: none would hide the loss from the player, and two would mean
        // the same file was reported twice.
        Assert.Single(warnings);
        var aside = Path.Combine(dir, "prefs.bad-1.json");
        Assert.Contains(aside, warnings[0]);
        Assert.Equal(content, File.ReadAllBytes(aside));

        // an empty store: mission 0, the first bus
        Assert.Equal(0, w.Prefs.GetInt("Selected"));
        Assert.Equal(0, w.Prefs.GetInt("Completed"));

        GameRun.Frames(w, 30);
        var bus = GameRun.Drive(w, 0, settleFrames: 90);
        Assert.Equal("bus", w.Scenes.ActiveName);
        // A NaN or infinite height would show that the physics had broken down even though the
        // scene loaded.
        Assert.True(float.IsFinite(bus.Transform.Position.Y));

        // playing writes again, and what it writes is a good file that the next start reads
        GameRun.Click(w, "PauseButton");
        Assert.Equal(1, w.Prefs.GetInt("Intestritial"));
        // The second start reads the same folder, so the 1 found below has come back from disk and
        // not from the first world's memory.
        var (code2, err2, w2) = GameRun.Start(dir, frames: 2);
        Assert.True(code2 == 0, err2);
        Assert.Equal(1, w2!.Prefs.GetInt("Intestritial"));
        Assert.DoesNotContain(w2.Log.Lines, l => l.Contains("could not be used"));
        // The first start used number 1, so a number 2 here would mean that the game had rejected
        // a file it wrote itself.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.bad-2.json")));
    }

    [Fact]
    public void A_second_bad_file_does_not_overwrite_the_first_one_kept_aside()
    {
        var dir = GameRun.TempDir("badfile");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "first");
        Assert.Equal(0, GameRun.Start(dir, frames: 1).Code);
        // The first start has moved on to an empty store, and this puts new damage in place. The
        // kept copies must then be numbered in order, bad-1 holding "first" and bad-2 holding
        // "second".
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "second");
        Assert.Equal(0, GameRun.Start(dir, frames: 1).Code);
        Assert.Equal("first", File.ReadAllText(Path.Combine(dir, "prefs.bad-1.json")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(dir, "prefs.bad-2.json")));
    }

    // Good JSON whose numbers are outside the lists they index: the game never writes these, a hand edit could.
    [Theory]
    [InlineData(99, 0, 0)]
    [InlineData(-4, 0, 0)]
    [InlineData(2, 57, 0)]
    [InlineData(1, -1, 0)]
    [InlineData(5, 0, -1000)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue)]
    public void Out_of_range_progress_values_do_not_stop_the_menu_or_the_driving_scene(int selected, int carId, int completed)
    {
        var dir = GameRun.TempDir("badvalue");
        // Doubled braces stand for single ones in the interpolated string, so the first row writes
        // {"ints": {"Selected": 99, "CarID": 0, "Completed": 0}, "floats": {}}. The file itself is
        // valid; only the numbers are out of range.
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            $"{{\"ints\": {{\"Selected\": {selected}, \"CarID\": {carId}, \"Completed\": {completed}}}, \"floats\": {{}}}}");
        var (code, err, w) = GameRun.Start(dir, frames: 20);
        Assert.True(code == 0, err);
        w!.Scenes.LoadNow("Garage");
        GameRun.Frames(w, 20);
        GameRun.Click(w, "Continue");
        GameRun.Frames(w, 2);
        GameRun.Click(w, "Missions");
        GameRun.Frames(w, 20);

        // the garage reset the bus choice; the driving scene gets the stored mission index as it is
        w.Prefs.SetInt("CarID", carId);
        w.Prefs.SetInt("Selected", selected);
        Assert.True(w.Scenes.LoadNow("bus"));
        GameRun.Frames(w, 5);
        // The start card's button is clicked only if it is there, since the scene may open without
        // one for an index outside the mission list.
        if (w.Find("OkButton") is not null) GameRun.Click(w, "OkButton");
        GameRun.Frames(w, 120);
        Assert.Equal("bus", w.Scenes.ActiveName);
        GameRun.Click(w, "PauseButton");
        GameRun.Frames(w, 2);
        GameRun.Click(w, "HomeButton");
        GameRun.Frames(w, 3);
        Assert.Equal("MainMenu", w.Scenes.ActiveName);
    }

    [Fact]
    public void A_folder_where_the_prefs_file_belongs_leaves_the_game_playing_in_memory()
    {
        var dir = GameRun.TempDir("badfile");
        // A directory with this name means that no file can be opened or created at the path, so
        // both loading and saving are blocked.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        var (code, err, w) = GameRun.Start(dir);
        Assert.True(code == 0, err);
        var bus = GameRun.Drive(w!, 1);
        GameRun.Click(w!, "PauseButton");
        // The value can still be read back in the running game although it cannot be stored under
        // that name.
        Assert.Equal(1, w!.Prefs.GetInt("Intestritial"));
        Assert.True(Directory.Exists(Path.Combine(dir, "prefs.json")));
        Assert.Contains(w.Log.Lines, l => l.Contains("prefs.json"));
        Assert.True(float.IsFinite(bus.Transform.Position.Y));
    }
}
