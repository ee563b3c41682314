/*
 * Checks how the player's settings travel to and from a JSON file, what a damaged file or entry
 * costs the player, and how a display mode on trial times out. The tests of bad input write a text
 * into a private temporary folder, load it through Loaded or a hosted run, then look at the
 * settings and the log lines together, so both the fallback and its message are pinned. A file is
 * judged first on its own by Load and then against a screen by ValidateDisplay, in that order. The
 * DisplayTrial tests touch no file and move the clock by hand through Tick.
 */
using Busline.Engine;
using Busline.Game.Settings;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Comfort;

public sealed class ComfortSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case its
    /// own folder and no case sees a settings file left by another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "busline-comfort-" + Guid.NewGuid().ToString("N"));

    public ComfortSettingsTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still held open raises IOException, which is swallowed so that the cleanup cannot
    /// fail a test that passed. Other exceptions still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    string FilePath => Path.Combine(dir, PlayerSettings.FileName);

    /// <summary>
    /// Starts from a new PlayerSettings on each call, so a second call on the same folder knows
    /// nothing but what was written to disk. A null folder stands for settings without a file.
    /// </summary>
    static PlayerSettings Loaded(string? folder, Log log)
    {
        var s = new PlayerSettings();
        s.Load(folder, log);
        return s;
    }

    /// <summary>
    /// Display, SpeedUnit, HudScale and PauseOnFocusLoss are set away from their defaults (the safe
    /// mode, Kmh, 1 and true). A value that was dropped on the way would come back as its default
    /// and show up here.
    /// </summary>
    [Fact]
    public void Every_setting_survives_a_save_and_a_load()
    {
        var log = new Log { Echo = false };
        var a = Loaded(dir, log);
        a.Display = new DisplayMode(1600, 900, true, false, 0.75f);
        a.SpeedUnit = SpeedUnit.Mph;
        a.HudScale = 1.25f;
        a.CameraMotion = 0.3f;
        a.PauseOnFocusLoss = false;
        // Throttle holds Up and W by default, so slot 2 is its first free one. The return value is
        // asserted because a refused binding would leave nothing new to save.
        Assert.True(a.Bindings.TryBindKey(DriveAction.Throttle, 2, Key.I, out _));
        // Clearing a slot tests the opposite case: an empty slot has to come back empty and not be
        // refilled with the default key.
        a.Bindings.ClearKey(DriveAction.Camera, 0);
        Assert.True(a.Bindings.TryBindPad(DriveAction.Camera, 0, PadControl.RightBumper, out _));
        Assert.True(a.Save(log));

        var b = Loaded(dir, log);
        Assert.Equal(a.Display, b.Display);
        Assert.Equal(SpeedUnit.Mph, b.SpeedUnit);
        Assert.Equal(1.25f, b.HudScale);
        Assert.Equal(0.3f, b.CameraMotion);
        Assert.False(b.PauseOnFocusLoss);
        // DriveAction.Count is the end marker after the last action, so an action added before it
        // is covered without touching this loop. Comparing slot by slot also pins the order of the
        // keys.
        for (var act = (DriveAction)0; act < DriveAction.Count; act++)
        {
            for (int k = 0; k < Bindings.KeySlots; k++) Assert.Equal(a.Bindings.KeyOf(act, k), b.Bindings.KeyOf(act, k));
            for (int p = 0; p < Bindings.PadSlots; p++) Assert.Equal(a.Bindings.PadOf(act, p), b.Bindings.PadOf(act, p));
        }
        Assert.True(b.DisplayFromFile);
        // written whole, by rename: no temporary file is left behind
        Assert.Equal(new[] { PlayerSettings.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void The_settings_file_is_its_own_and_leaves_the_progress_store_alone()
    {
        // Builds the game's own services round an in-memory preference store, so anything the
        // settings wrote to the progress store would be visible in its two dictionaries.
        var w = GameServices.NewWorld(new MemoryPrefStore());
        var s = w.Service<PlayerSettings>();
        s.Load(dir, w.Log);
        s.HudScale = 1.5f;
        s.Save(w.Log);
        var store = (MemoryPrefStore)w.Prefs;
        Assert.Empty(store.Ints);
        Assert.Empty(store.Floats);
        // Looks for the key in the raw text, which proves that the save went to the file in this
        // folder and not merely to memory.
        Assert.Contains("\"hudScale\"", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// The first text does not parse at all. The other two are valid JSON with an array or a string
    /// at the root, so a loader that only caught parse errors would fail on them.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    public void A_file_that_is_not_a_json_object_falls_back_whole_and_is_kept_aside(string text)
    {
        File.WriteAllText(FilePath, text);
        var log = new Log { Echo = false };
        var s = Loaded(dir, log);
        Assert.Equal(DisplayMode.Safe, s.Display);
        Assert.Equal(Key.Up, s.Bindings.KeyOf(DriveAction.Throttle, 0));
        // Assert.Single returns the one line it found, so this checks the count and the wording
        // together.
        Assert.Contains("settings file", Assert.Single(log.Lines));
        Assert.Contains("1280x720", log.Lines.Single());
        // The player's text is kept unchanged under the new name and the old name is free again,
        // so a later save cannot overwrite what the player had typed.
        Assert.Equal(text, File.ReadAllText(Path.Combine(dir, "settings.bad-1.json")));
        Assert.False(File.Exists(FilePath));
    }

    // each bad entry: the file around it, the key and value the log line must name
    public static readonly TheoryData<string, string, string> BadEntries = new()
    {
        { """ "controls": { "Throttle": { "keys": ["Upp"] } } """, "controls.Throttle.keys", "\"Upp\"" },
        { """ "controls": { "Throttle": { "keys": ["-1"] } } """, "controls.Throttle.keys", "\"-1\"" },
        { """ "controls": { "Throttle": { "keys": ["7"] } } """, "controls.Throttle.keys", "\"7\"" },
        { """ "controls": { "Throttle": { "keys": ["Count"] } } """, "controls.Throttle.keys", "Count" },
        { """ "controls": { "Throttle": { "keys": ["Up, W"] } } """, "controls.Throttle.keys", "Up, W" },
        { """ "controls": { "Throttle": { "keys": ["Escape"] } } """, "controls.Throttle.keys", "Escape" },
        { """ "controls": { "Throttle": { "keys": [-1] } } """, "controls.Throttle.keys", "-1" },
        { """ "controls": { "Throttle": { "keys": "W" } } """, "controls.Throttle.keys", "\"W\"" },
        { """ "controls": { "Pause": { "pad": ["RightTrigger"] } } """, "controls.Pause.pad", "RightTrigger" },
        { """ "controls": { "Pause": { "pad": ["Guide"] } } """, "controls.Pause.pad", "Guide" },
        { """ "controls": { "Hoot": { "keys": ["H"] } } """, "controls.Hoot", "not an action" },
        { """ "controls": [] """, "controls", "[]" },
        { """ "display": { "width": "wide" } """, "display.width", "\"wide\"" },
        { """ "display": { "width": 99999 } """, "display.width", "99999" },
        { """ "display": { "height": 1.5 } """, "display.height", "1.5" },
        { """ "display": { "renderScale": 3 } """, "display.renderScale", "3" },
        { """ "display": { "vsync": "yes" } """, "display.vsync", "\"yes\"" },
        { """ "display": 5 """, "display", "5" },
        { """ "speedUnit": "knots" """, "speedUnit", "\"knots\"" },
        { """ "hudScale": 9 """, "hudScale", "9" },
        { """ "hudScale": null """, "hudScale", "null" },
        { """ "cameraMotion": -0.5 """, "cameraMotion", "-0.5" },
        { """ "pauseOnFocusLoss": 0 """, "pauseOnFocusLoss", "0" },
    };

    /// <summary>
    /// Several of the names, such as "-1", "7", "Count" and "Up, W", would get through a plain
    /// Enum.TryParse, which takes numbers, end markers and comma lists. They are here to hold the
    /// loader to real single key names. Others are real names that the action may not use, such as
    /// Escape for Throttle.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_reported_once_by_key_and_value_and_falls_back_alone(string entry, string key, string value)
    {
        // good entries on both sides of the bad one must survive it
        string top = key.Split('.')[0];
        // Drops the good entry that has the same top-level name as the bad one. Otherwise the
        // object would hold that name twice and the result would hang on how duplicates are read.
        var good = new[] { ("hudScale", "1.25"), ("speedUnit", "\"mph\""), ("pauseOnFocusLoss", "false") }.Where(g => g.Item1 != top).ToList();
        // Puts the bad entry second. For display.width the file runs hudScale, display, speedUnit,
        // pauseOnFocusLoss; for hudScale it runs speedUnit, hudScale, pauseOnFocusLoss. A loader
        // that stopped at the bad entry would lose what follows it.
        var parts = good.Take(1).Select(g => $"\"{g.Item1}\": {g.Item2}").Append(entry).Concat(good.Skip(1).Select(g => $"\"{g.Item1}\": {g.Item2}"));
        File.WriteAllText(FilePath, "{ " + string.Join(", ", parts) + " }");
        var log = new Log { Echo = false };
        var s = Loaded(dir, log);
        // This is a substring search, so the short key "controls" also catches lines about
        // anything nested below it. A single match therefore rules out follow-up complaints as
        // well.
        var warnings = log.Lines.Where(l => l.Contains(key)).ToList();
        Assert.Single(warnings);
        Assert.Contains(value, warnings[0]);
        Assert.Contains("using", warnings[0]);
        Assert.True(File.Exists(FilePath)); // the file stays where it is: it is the player's
        // Moving a file aside is kept for text that is no JSON object. One bad entry must not cost
        // the player the whole file.
        Assert.Empty(Directory.GetFiles(dir, "settings.bad*"));
        // The default is expected where this case spoiled the setting, and the good value from the
        // file everywhere else.
        Assert.Equal(top == "hudScale" ? 1f : 1.25f, s.HudScale);
        Assert.Equal(top == "speedUnit" ? SpeedUnit.Kmh : SpeedUnit.Mph, s.SpeedUnit);
        // The good entry says false and the default is true, so the expected value is simply
        // whether this setting was the bad one.
        Assert.Equal(top == "pauseOnFocusLoss", s.PauseOnFocusLoss);
        // whatever fell back, every action still has a working, valid key
        Assert.True(s.Bindings.IsConsistent());
        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
        {
            var k = s.Bindings.KeyOf(a, 0);
            // The upper and lower bounds catch numbers cast to Key without a check, such as -1,
            // which would lie outside any table indexed by key.
            Assert.True(k > Key.None && k < Key.Count, $"{a} has key {(int)k}");
        }
    }

    /// <summary>
    /// Runs the game host from its command line down to the exit code, because a bad key number
    /// does its harm when input is read while driving and not when the file is loaded.
    /// </summary>
    [Fact]
    public void A_key_numbered_minus_one_no_longer_stops_a_mission()
    {
        // "-1" used to be read as key number -1 and every mission crashed on its first driving frame
        File.WriteAllText(FilePath, """{ "controls": { "Throttle": { "keys": ["-1", "W"] } } }""");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{ "ints": { "Selected": 3 }, "floats": {} }""");
        var script = Path.Combine(dir, "drive.txt");
        // The script holds Up, which reaches Throttle only if the refused list has fallen back to
        // the default keys.
        File.WriteAllText(script, "click OkButton\nhold Up 2\n");
        var r = Busline.Engine.Hosting.GameHost.RunWorld(Busline.Game.Scenes.BuslineGame.Definition, ["--headless", "--data-dir", dir, "--scene", "bus", "--script", script, "--fixed-dt", "0.05"],
            new StringWriter(), new StringWriter());
        Assert.Equal(0, r.ExitCode);
        Assert.Contains(r.World!.Log.Lines, l => l.Contains("controls.Throttle.keys") && l.Contains("\"-1\""));
        // The list was "-1" and W, yet slot 0 holds Up. One unreadable name refuses the whole
        // list; had W been kept by itself, it would stand here.
        Assert.Equal(Key.Up, r.World.Service<PlayerSettings>().Bindings.KeyOf(DriveAction.Throttle, 0));
    }

    /// <summary>
    /// Three actions compete here. Throttle's key list is unreadable, Camera asks for Up and V, and
    /// Pause asks for V alone. Keys the player wrote win over the defaults of a refused list, and
    /// between two written lists the earlier action wins.
    /// </summary>
    [Fact]
    public void A_refused_action_keeps_its_defaults_and_the_others_keep_the_players_keys()
    {
        File.WriteAllText(FilePath, """
            { "controls": {
                "Throttle": { "keys": ["Upp"], "pad": ["RightBumper"] },
                "Camera": { "keys": ["Up", "V"] },
                "Pause": { "keys": ["V"] } } }
            """);
        var log = new Log { Echo = false };
        var s = Loaded(dir, log);
        var b = s.Bindings;
        // Camera took Up from the defaults of the refused Throttle keys, which keep only W
        Assert.Equal((Key.Up, Key.V), (b.KeyOf(DriveAction.Camera, 0), b.KeyOf(DriveAction.Camera, 1)));
        // W has moved down into slot 0, so the keys that remain are packed to the front and leave
        // no hole where Up was.
        Assert.Equal((Key.W, Key.None), (b.KeyOf(DriveAction.Throttle, 0), b.KeyOf(DriveAction.Throttle, 1)));
        Assert.Equal(PadControl.RightBumper, b.PadOf(DriveAction.Throttle, 0)); // the pad entry was fine
        // Pause asked for V as well: the first action keeps it, and Pause, left with no key of its list, keeps its own
        Assert.Equal((Key.P, Key.None), (b.KeyOf(DriveAction.Pause, 0), b.KeyOf(DriveAction.Pause, 1)));
        Assert.Contains(log.Lines, l => l.Contains("controls.Pause.keys") && l.Contains("already used for Camera") && l.EndsWith("using P"));
        // ActionOfKey answers DriveAction.Count for a key that no action holds.
        Assert.Equal(DriveAction.Count, b.ActionOfKey(Key.C)); // C is free: Camera moved off it
        Assert.True(b.IsConsistent());
    }

    // the file asks for a key or pad control another action holds: refused as the Controls panel refuses it, in one line
    [Theory]
    [InlineData("""{ "Brake": { "keys": ["Up"] } }""", "Up W", "Down S", "controls.Brake.keys", "lists Up, already used for Throttle: using Down, S")]
    [InlineData("""{ "Brake": { "keys": ["Up", "X"] } }""", "Up W", "X", "controls.Brake.keys", "lists Up, already used for Throttle: using X")]
    [InlineData("""{ "Throttle": { "keys": ["Up"] }, "Brake": { "keys": ["Up"] } }""", "Up", "Down S", "controls.Brake.keys", "already used for Throttle: using Down, S")]
    [InlineData("""{ "Brake": { "keys": ["W", "Up"] }, "Throttle": { "keys": ["I"] } }""", "I", "W Up", null, null)]
    [InlineData("""{ "Brake": { "keys": ["Space"] } }""", "Up W", "Down S", "controls.Brake.keys", "already used for StopBrake: using Down, S")]
    [InlineData("""{ "Horn": { "pad": ["South"] } }""", "Up W", "Down S", "controls.Horn.pad", "lists South, already used for Handbrake: using RightStick")]
    [InlineData("""{ "Brake": { "keys": [] } }""", "Up W", "", null, null)]
    public void A_file_binding_that_clashes_is_refused_and_the_earlier_binding_stays(string controls, string throttle, string brake, string? key, string? line)
    {
        // The file holds nothing but controls, so an action it does not name keeps its defaults,
        // Up W for Throttle and Down S for Brake, and those count as taken. A key given up in the
        // same file is free: with Throttle on I, Brake may have W and Up although it is written
        // first. A clash drops the one key, so Up and X leave X, and defaults return when none is
        // left. An empty list is a valid wish for no keys and gives no warning.
        File.WriteAllText(FilePath, "{ \"controls\": " + controls + " }");
        var log = new Log { Echo = false };
        var b = Loaded(dir, log).Bindings;
        // Joins the filled slots in slot order, so "W Up" and "Up W" are different results and an
        // action without keys gives an empty string.
        static string Keys(Bindings b, DriveAction a) =>
            string.Join(" ", Enumerable.Range(0, Bindings.KeySlots).Select(s => b.KeyOf(a, s)).Where(k => k != Key.None));
        Assert.Equal((throttle, brake), (Keys(b, DriveAction.Throttle), Keys(b, DriveAction.Brake)));
        Assert.True(b.IsConsistent());
        var warnings = log.Lines.Where(l => l.Contains("settings file")).ToList();
        // A null key marks the cases the loader must accept in silence. The line is null in the
        // same cases, so it is read only when there is a warning to match.
        if (key is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, l => l.Contains($"\"{key}\"") && l.EndsWith(line!));
        Assert.True(key is null || warnings.Count == 1, string.Join("\n", warnings));
    }

    [Theory]
    [InlineData(3840, 2160, false, 1f, true)]   // a window bigger than the screen
    [InlineData(200, 100, false, 1f, true)]     // too small to lay out
    [InlineData(1920, 1080, false, 0.1f, true)] // render scale out of range
    [InlineData(3840, 2160, true, 1f, false)]   // fullscreen takes the screen's own size
    [InlineData(1920, 1080, false, 0.5f, false)]
    public void A_mode_the_screen_cannot_show_falls_back_to_the_safe_window_with_a_log_line(int w, int h, bool full, float scale, bool replaced)
    {
        // The scale is written with the invariant culture, since a machine that uses a decimal
        // comma would write 0,5 and break the JSON. With two dollar signs the doubled braces are
        // the filled-in values and single ones belong to the JSON. vsync is left out, which is why
        // true, its default, is expected below.
        File.WriteAllText(FilePath, $$"""{ "display": { "width": {{w}}, "height": {{h}}, "fullscreen": {{(full ? "true" : "false")}}, "renderScale": {{scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }, "hudScale": 1.25 }""");
        var log = new Log { Echo = false };
        var s = Loaded(dir, log);
        var caps = new ScreenCaps { MonitorWidth = 1920, MonitorHeight = 1080 };
        // a size or scale no screen takes is refused as an entry while reading; a window too big for this screen, after
        bool refusedEntry = w < DisplayMode.MinWidth || h < DisplayMode.MinHeight || scale < DisplayMode.MinRenderScale;
        // ValidateDisplay answers true when it had to replace the mode. 200x100 has already become
        // 1280x720 during the load, which fits the screen, so the answer is false; a 3840x2160
        // window gets through the load and is replaced here.
        Assert.Equal(replaced && !refusedEntry, s.ValidateDisplay(caps, log));
        // Entries fall back one by one, so 1920x1080 at scale 0.1 keeps its size and gets scale 1.
        if (refusedEntry)
        {
            // only the refused entries fall back
            Assert.Equal(new DisplayMode(w < DisplayMode.MinWidth ? 1280 : w, h < DisplayMode.MinHeight ? 720 : h, full, true,
                scale < DisplayMode.MinRenderScale ? 1f : scale), s.Display);
            Assert.Contains(log.Lines, l => l.Contains("\"display."));
        }
        else if (replaced)
        {
            // When the screen refuses the mode, all of it goes and not just the side that was too
            // long.
            Assert.Equal(DisplayMode.Safe, s.Display);
            Assert.Contains(log.Lines, l => l.Contains("cannot show"));
        }
        else Assert.Equal(new DisplayMode(w, h, full, true, scale), s.Display);
        Assert.Equal(1.25f, s.HudScale); // the rest of a readable file stays
    }

    /// <summary>
    /// A missing file is the normal state before the first save, so it must not produce a warning.
    /// </summary>
    [Fact]
    public void No_file_and_no_folder_keep_the_defaults_quietly()
    {
        var log = new Log { Echo = false };
        var s = Loaded(dir, log);
        Assert.Equal(DisplayMode.Safe, s.Display);
        Assert.False(s.DisplayFromFile);
        // Without a folder the settings live in memory, and Save still reports success, so callers
        // need no special case.
        var memory = Loaded(null, log);
        Assert.True(memory.Save(log));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_new_mode_reverts_by_itself_after_ten_seconds_unless_kept()
    {
        var t = new DisplayTrial();
        var old = DisplayMode.Safe;
        // Begin is given the mode to go back to, not the new one.
        t.Begin(old);
        Assert.Equal(10, t.WholeSecondsLeft);
        // 95 ticks of 0.1 make 9.5 seconds. The half second left is shown as 1, so the countdown
        // rounds up and does not show 0 while the trial is still running.
        for (int i = 0; i < 95; i++) Assert.False(t.Tick(0.1f));
        Assert.Equal(1, t.WholeSecondsLeft);
        Assert.True(t.Active);
        bool expired = false;
        // Five more ticks reach ten seconds on paper. The loop allows ten because the sum of many
        // 0.1 steps is not exact in floating point.
        for (int i = 0; i < 10 && !expired; i++) expired = t.Tick(0.1f);
        Assert.True(expired);
        Assert.False(t.Active);
        // Previous must outlive the trial, since the caller reads the mode to restore after Tick
        // has said that time is up.
        Assert.Equal(old, t.Previous);
        Assert.False(t.Tick(1f)); // only once

        t.Begin(old);
        t.Tick(4f);
        // Keep ends the trial early, so even a tick far longer than the time left must not ask for
        // a revert.
        t.Keep();
        Assert.False(t.Tick(20f));
        Assert.False(t.Active);
    }

    /// <summary>
    /// A second Begin restarts the ten seconds, but the mode passed to it was itself never
    /// confirmed. The trial therefore holds on to the first mode, 1280x720, and Revert returns that
    /// one.
    /// </summary>
    [Fact]
    public void A_second_change_on_trial_still_reverts_to_the_mode_before_the_first()
    {
        var t = new DisplayTrial();
        var first = new DisplayMode(1280, 720, false, true, 1f);
        t.Begin(first);
        t.Tick(6f);
        t.Begin(new DisplayMode(1600, 900, false, true, 1f));
        Assert.Equal(10, t.WholeSecondsLeft);
        Assert.Equal(first, t.Revert());
    }
}
