/*
 * Works the settings menu through clicks and key taps, and checks the trial of a new display mode,
 * the rebinding of controls and the comfort options. ComfortMenu loads the main menu with settings
 * from a folder and opens the settings panel, and the tests go on from there. What was saved is
 * checked by loading a second PlayerSettings from the same folder, or by the absence of the file.
 * xunit makes a new instance of the test class for each test, so each has its own temporary
 * folder, which Dispose deletes.
 */
using Busline.Engine;
using Busline.Game.Scenes;
using Busline.Game.Settings;

namespace Busline.Game.Tests.Comfort;

/// <summary>The real main menu with the settings panel open.</summary>
sealed class ComfortMenu
{
    public readonly World World;
    public readonly string Folder;

    /// <summary>
    /// The settings are loaded before the scene, so the menu starts from them. The tests pass a
    /// folder that doesn't exist yet, so loading must cope with finding no settings file.
    /// </summary>
    public ComfortMenu(string folder)
    {
        Folder = folder;
        World = BuildList.NewWorld(new MemoryPrefStore());
        World.Log.Echo = false;
        World.Service<PlayerSettings>().Load(folder, World.Log);
        Assert.True(World.Scenes.LoadNow("MainMenu"));
        World.Frame(1 / 60f);
        Click("Settings");
    }

    public PlayerSettings Settings => World.Service<PlayerSettings>();

    /// <summary>
    /// Fails with separate messages for a button that isn't shown and one that refuses the click.
    /// The frame afterwards lets the menu react before the caller looks at it.
    /// </summary>
    public void Click(string name)
    {
        var go = World.Find(name);
        Assert.True(go is not null, name + " is not shown");
        Assert.True(World.UI.Click(go!), name + " cannot be clicked");
        World.Frame(1 / 60f);
    }

    public void Tap(Key k) { World.Input.SetKey(k, true); World.Frame(1 / 60f); World.Input.SetKey(k, false); World.Frame(1 / 60f); }

    public bool Shown(string name) => World.Find(name) is not null;
    public string TextOf(string name) => World.Find(name)!.GetComponent<Text>()!.Value;
    /// <summary>
    /// Only usable while the confirmation is open; otherwise Find gives null and this throws.
    /// </summary>
    public string DialogLine => World.Find("DisplayConfirm")!.Transform.Find("Card")!.Find("Line")!.Owner.GetComponent<Text>()!.Value;
}

public sealed class ComfortMenuTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "busline-comfort-menu-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A test that saved nothing has no folder to delete. The DirectoryNotFoundException this
    /// raises is an IOException, so it is swallowed too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void A_new_window_size_reverts_by_itself_after_ten_seconds_and_is_not_saved()
    {
        var m = new ComfortMenu(dir);
        m.Click("DisplayButton");
        m.Click("SizeUp");
        m.Click("ApplyButton");
        // The new mode is in force as soon as Apply is clicked, before the player has kept it.
        Assert.Equal(new DisplayMode(1366, 768, false, true, 1f), m.Settings.Display);
        Assert.True(m.Shown("DisplayConfirm"));
        m.World.Frame(1 / 60f);
        Assert.Equal("Keep these settings?\nReverting in 10 s", m.DialogLine);
        // Roughly 5.5 of the ten seconds are left after this, and the dialog rounds up to 6. The
        // next 6 seconds carry it past the end.
        m.World.Advance(4.5f, 0.05f);
        Assert.Equal("Keep these settings?\nReverting in 6 s", m.DialogLine);
        m.World.Advance(6f, 0.05f);
        Assert.Equal(DisplayMode.Safe, m.Settings.Display);
        Assert.False(m.Shown("DisplayConfirm"));
        Assert.False(File.Exists(Path.Combine(dir, PlayerSettings.FileName)));
    }

    [Fact]
    public void The_revert_timer_runs_while_the_game_clock_is_stopped()
    {
        var m = new ComfortMenu(dir);
        m.Click("DisplayButton");
        m.Click("SizeUp");
        m.Click("ApplyButton");
        // The countdown must use time that ignores TimeScale, or an unwanted mode would never
        // revert while the clock stands.
        m.World.Time.TimeScale = 0f;
        m.World.Advance(10.5f, 0.05f);
        Assert.Equal(DisplayMode.Safe, m.Settings.Display);
    }

    [Fact]
    public void Keep_saves_the_new_mode_and_Revert_goes_back_at_once()
    {
        var m = new ComfortMenu(dir);
        m.Click("DisplayButton");
        m.Click("SizeUp");
        m.Click("ApplyButton");
        m.Click("KeepButton");
        // Waits longer than the ten seconds, to prove that Keep ended the countdown.
        m.World.Advance(12f, 0.05f);
        var kept = new DisplayMode(1366, 768, false, true, 1f);
        Assert.Equal(kept, m.Settings.Display);
        var again = new PlayerSettings();
        again.Load(dir, m.World.Log);
        Assert.Equal(kept, again.Display);

        m.Click("SizeUp");
        m.Click("ApplyButton");
        m.Click("RevertButton");
        // Revert returns to the mode kept last, not to DisplayMode.Safe.
        Assert.Equal(kept, m.Settings.Display);
        Assert.False(m.Shown("DisplayConfirm"));
    }

    [Theory]
    [InlineData("RevertButton")]
    [InlineData(null)] // the ten seconds run out
    public void After_a_revert_the_display_panel_shows_the_mode_in_force_and_Apply_asks_nothing(string? answer)
    {
        var m = new ComfortMenu(dir);
        m.Click("DisplayButton");
        m.Click("SizeUp");
        m.Click("Fullscreen");
        m.Click("ApplyButton");
        if (answer is not null) m.Click(answer); else m.World.Advance(10.5f, 0.05f);
        m.World.Frame(1 / 60f);
        Assert.Equal(DisplayMode.Safe, m.Settings.Display);
        Assert.Equal("1280 x 720", m.TextOf("Size"));
        Assert.False(m.World.Find("Fullscreen")!.GetComponent<Toggle>()!.IsOn);
        // The panel now shows the mode in force, so Apply has nothing to try. Had it held on to
        // the rejected choice, this click would start another trial.
        m.Click("ApplyButton");
        Assert.False(m.Shown("DisplayConfirm"));
        Assert.False(m.World.Service<DisplayTrial>().Active);
    }

    [Fact]
    public void Window_sizes_go_down_to_800_by_600()
    {
        var m = new ComfortMenu(dir);
        m.Click("DisplayButton");
        for (int i = 0; i < 5; i++) m.Click("SizeDown");
        Assert.Equal("800 x 600", m.TextOf("Size"));
        // No Keep follows, so the size read below is that of the running trial.
        m.Click("ApplyButton");
        Assert.Equal((800, 600), (m.Settings.Display.Width, m.Settings.Display.Height));
    }

    [Fact]
    public void The_window_sizes_offered_fit_the_screen()
    {
        var m = new ComfortMenu(dir);
        var caps = m.World.Service<ScreenCaps>();
        // The monitor size is set before the display panel opens, and six steps up must end at
        // exactly that size.
        caps.MonitorWidth = 1600; caps.MonitorHeight = 900;
        m.Click("DisplayButton");
        for (int i = 0; i < 6; i++) m.Click("SizeUp");
        Assert.Equal("1600 x 900", m.TextOf("Size"));
    }

    [Fact]
    public void Rebinding_in_the_controls_panel_warns_on_a_conflict_and_saves_on_done()
    {
        var m = new ComfortMenu(dir);
        m.Click("ControlsButton");
        Assert.True(m.Shown("ControlsPanel"));
        Assert.False(m.Shown("SettingsPanel"));
        m.Click("BindBrake0");
        // W belongs to Throttle, so the key is refused and Brake keeps Down. The refusal also ends
        // the wait, which is why the button is clicked again before K is tried.
        m.Tap(Key.W);
        Assert.Equal("W is already used for Throttle", m.TextOf("Status"));
        Assert.Equal(Key.Down, m.Settings.Bindings.KeyOf(DriveAction.Brake, 0));
        m.Click("BindBrake0");
        m.Tap(Key.K);
        Assert.Equal(Key.K, m.Settings.Bindings.KeyOf(DriveAction.Brake, 0));
        Assert.Equal("K", m.World.Find("BindBrake0")!.FindBelow<Text>()!.Value);
        // Escape while waiting for a key cancels the wait, not the panel
        m.Click("BindCamera1");
        m.Tap(Key.Escape);
        Assert.True(m.Shown("ControlsPanel"));
        Assert.Equal(Key.None, m.Settings.Bindings.KeyOf(DriveAction.Camera, 1));
        m.Click("DoneButton");
        Assert.True(m.Shown("SettingsPanel"));
        var again = new PlayerSettings();
        again.Load(dir, m.World.Log);
        Assert.Equal(Key.K, again.Bindings.KeyOf(DriveAction.Brake, 0));

        m.Click("ControlsButton");
        // Reset brings back the default in memory, although K was saved by Done.
        m.Click("ResetButton");
        Assert.Equal(Key.Down, m.Settings.Bindings.KeyOf(DriveAction.Brake, 0));
        // No key is being waited for now, so Escape closes the panel this time.
        m.Tap(Key.Escape);
        Assert.True(m.Shown("SettingsPanel"));
    }

    [Fact]
    public void A_gamepad_control_is_captured_from_the_pad()
    {
        var m = new ComfortMenu(dir);
        m.Click("ControlsButton");
        m.Click("BindHandbrake4");
        m.World.Input.SetGamepadConnected(true);
        m.World.Input.SetPadButton(PadButton.RightBumper, true);
        m.World.Frame(1 / 60f);
        // The button ending in 4 fills gamepad slot 1. The control is captured while the bumper is
        // still down; no release is needed.
        Assert.Equal(PadControl.RightBumper, m.Settings.Bindings.PadOf(DriveAction.Handbrake, 1));
    }

    [Fact]
    public void The_comfort_panel_sets_unit_hud_size_camera_motion_and_focus_pause()
    {
        var m = new ComfortMenu(dir);
        m.Click("ComfortButton");
        m.Click("SpeedUnit");
        Assert.Equal(SpeedUnit.Mph, m.Settings.SpeedUnit);
        Assert.Equal("mph", m.World.Find("SpeedUnit")!.FindBelow<Text>()!.Value);
        // Sliders are set by value, not by Click; the click on FocusPause below runs the frame
        // before the settings are read.
        m.World.Find("HudScale")!.GetComponent<Slider>()!.Value = 1.3f;
        m.World.Find("CameraMotion")!.GetComponent<Slider>()!.Value = 0.25f;
        m.Click("FocusPause");
        Assert.Equal(1.3f, m.Settings.HudScale, 3);
        Assert.Equal(0.25f, m.Settings.CameraMotion, 3);
        Assert.False(m.Settings.PauseOnFocusLoss);
        Assert.Equal("130%", m.TextOf("HudValue"));
        m.Click("BackButton");
        var again = new PlayerSettings();
        again.Load(dir, m.World.Log);
        Assert.Equal(SpeedUnit.Mph, again.SpeedUnit);
        Assert.False(again.PauseOnFocusLoss);
    }
}
