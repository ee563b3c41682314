using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Tests.Comfort;

public sealed class ComfortSettingsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "busline-comfort-" + Guid.NewGuid().ToString("N"));

    public ComfortSettingsTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    string FilePath => Path.Combine(dir, PlayerSettings.FileName);

    static PlayerSettings Loaded(string? folder, Log log)
    {
        var s = new PlayerSettings();
        s.Load(folder, log);
        return s;
    }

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
        Assert.True(a.Bindings.TryBindKey(DriveAction.Throttle, 2, Key.I, out _));
        a.Bindings.ClearKey(DriveAction.Camera, 0);
        Assert.True(a.Bindings.TryBindPad(DriveAction.Camera, 0, PadControl.RightBumper, out _));
        Assert.True(a.Save(log));

        var b = Loaded(dir, log);
        Assert.Equal(a.Display, b.Display);
        Assert.Equal(SpeedUnit.Mph, b.SpeedUnit);
        Assert.Equal(1.25f, b.HudScale);
        Assert.Equal(0.3f, b.CameraMotion);
        Assert.False(b.PauseOnFocusLoss);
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
        var w = new World(new MemoryPrefStore());
        var s = w.Service<PlayerSettings>();
        s.Load(dir, w.Log);
        s.HudScale = 1.5f;
        s.Save(w.Log);
        var store = (MemoryPrefStore)w.Prefs;
        Assert.Empty(store.Ints);
        Assert.Empty(store.Floats);
        Assert.Contains("\"hudScale\"", File.ReadAllText(FilePath));
    }

    public static readonly TheoryData<string> BadFiles = new()
    {
        "{ not json",
        "[1, 2]",
        """{ "display": { "width": "wide" } }""",
        """{ "controls": { "Throttle": { "keys": ["NoSuchKey"] } } }""",
        """{ "controls": { "Throttle": { "keys": ["C"] } } }""", // C is the camera's as well
        """{ "controls": { "Pause": { "pad": ["RightTrigger"] } } }""", // a trigger cannot pause
        """{ "speedUnit": "knots" }""",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_falls_back_to_the_safe_window_and_default_controls_and_is_kept_aside(string text)
    {
        File.WriteAllText(FilePath, text);
        var log = new Log { Echo = false };
        var s = Loaded(dir, log);
        Assert.Equal(DisplayMode.Safe, s.Display);
        Assert.Equal(Key.Up, s.Bindings.KeyOf(DriveAction.Throttle, 0));
        Assert.Equal(Key.C, s.Bindings.KeyOf(DriveAction.Camera, 0));
        Assert.Contains(log.Lines, l => l.Contains("settings file") && l.Contains("1280x720"));
        Assert.Equal(text, File.ReadAllText(FilePath + ".bad"));
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData(3840, 2160, false, 1f, true)]   // a window bigger than the screen
    [InlineData(200, 100, false, 1f, true)]     // too small to lay out
    [InlineData(1920, 1080, false, 0.1f, true)] // render scale out of range
    [InlineData(3840, 2160, true, 1f, false)]   // fullscreen takes the screen's own size
    [InlineData(1920, 1080, false, 0.5f, false)]
    public void A_mode_the_screen_cannot_show_falls_back_to_the_safe_window_with_a_log_line(int w, int h, bool full, float scale, bool replaced)
    {
        File.WriteAllText(FilePath, $$"""{ "display": { "width": {{w}}, "height": {{h}}, "fullscreen": {{(full ? "true" : "false")}}, "renderScale": {{scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }, "hudScale": 1.25 }""");
        var log = new Log { Echo = false };
        var s = Loaded(dir, log);
        var caps = new ScreenCaps { MonitorWidth = 1920, MonitorHeight = 1080 };
        Assert.Equal(replaced, s.ValidateDisplay(caps, log));
        if (replaced)
        {
            Assert.Equal(DisplayMode.Safe, s.Display);
            Assert.Contains(log.Lines, l => l.Contains("cannot show"));
        }
        else Assert.Equal(new DisplayMode(w, h, full, true, scale), s.Display);
        Assert.Equal(1.25f, s.HudScale); // the rest of a readable file stays
    }

    [Fact]
    public void No_file_and_no_folder_keep_the_defaults_quietly()
    {
        var log = new Log { Echo = false };
        var s = Loaded(dir, log);
        Assert.Equal(DisplayMode.Safe, s.Display);
        Assert.False(s.DisplayFromFile);
        var memory = Loaded(null, log);
        Assert.True(memory.Save(log));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_new_mode_reverts_by_itself_after_ten_seconds_unless_kept()
    {
        var t = new DisplayTrial();
        var old = DisplayMode.Safe;
        t.Begin(old);
        Assert.Equal(10, t.WholeSecondsLeft);
        for (int i = 0; i < 95; i++) Assert.False(t.Tick(0.1f));
        Assert.Equal(1, t.WholeSecondsLeft);
        Assert.True(t.Active);
        bool expired = false;
        for (int i = 0; i < 10 && !expired; i++) expired = t.Tick(0.1f);
        Assert.True(expired);
        Assert.False(t.Active);
        Assert.Equal(old, t.Previous);
        Assert.False(t.Tick(1f)); // only once

        t.Begin(old);
        t.Tick(4f);
        t.Keep();
        Assert.False(t.Tick(20f));
        Assert.False(t.Active);
    }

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
