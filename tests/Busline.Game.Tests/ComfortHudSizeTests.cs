/*
 * Loads the bus and Garage scenes at given window sizes and HUD scales, and checks from screen
 * rectangles that interface pieces stay on the screen and apart. Each test builds its own world
 * and writes the window size and settings before loading the scene, then steps frames before it
 * measures. The driving tests also call ok() on the briefing to get to the driving HUD. Rectangles
 * are Vector4 values: X and Y give the upper left corner with Y growing downwards, Z the width and
 * W the height.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Scenes;
using Busline.Game.Settings;

namespace Busline.Game.Tests.Comfort;

/// <summary>The largest HUD size on small and large windows: nothing covers anything else.</summary>
public sealed class ComfortHudSizeTests
{
    /// <summary>
    /// Finds hidden objects too, so a rectangle says nothing about visibility; tests that care
    /// assert IsShown separately. A wrong name, or an object without a UiRect, ends in a null
    /// reference here.
    /// </summary>
    static Vector4 Rect(World w, string name) => w.FindIncludingInactive(name)!.GetComponent<UiRect>()!.GetScreenRect();

    /// <summary>
    /// The strict comparisons let rectangles that only share an edge count as apart: with a at X 0
    /// and 100 wide, and b at X 100, the test 100 &lt; 100 is false.
    /// </summary>
    static bool Overlap(Vector4 a, Vector4 b) => a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    /// <summary>
    /// Style 1 switches the wheel on and style 2 tilt; 0 leaves both off, for which the tests
    /// expect the arrows. Size and settings are in place before LoadNow, so the scene starts with
    /// them. The briefing still stands on return, so callers that need the driving HUD must call
    /// ok() and step another frame.
    /// </summary>
    static World Bus(int width, int height, float hud, int style = 0, OnScreenControls controls = OnScreenControls.Always)
    {
        var w = BuildList.NewWorld(new MemoryPrefStore(), seed: 4);
        w.Log.Echo = false;
        var s = w.Service<PlayerSettings>();
        s.HudScale = hud;
        s.OnScreenControls = controls;
        var steering = w.Service<Busline.Game.Vehicles.VehicleSettings>();
        steering.UseSteeringWheel = style == 1;
        steering.UseTilt = style == 2;
        w.App.ScreenWidth = width; w.App.ScreenHeight = height;
        Assert.True(w.Scenes.LoadNow("bus"));
        w.Frame(0.02f); w.Frame(0.02f);
        return w;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void At_the_largest_HUD_size_the_driving_HUD_keeps_apart(int width, int height)
    {
        var w = Bus(width, height, PlayerSettings.MaxHud);
        // the briefing sits clear of the countdown it introduces
        Assert.False(Overlap(Rect(w, "TimerDisplay"), w.FindIncludingInactive("BriefingPanel")!.Transform.Find("Card")!.Owner.GetComponent<UiRect>()!.GetScreenRect()),
            "the briefing covers the countdown");
        // The briefing card has to be measured before this call, and the driving controls after
        // it.
        w.FindFirst<Busline.Game.Progress.level1panel>()!.ok();
        w.Frame(0.02f);
        var names = new[] { "PauseButton", "TimerDisplay", "CameraButton", "Speedometer", "GasPedal", "BrakePedal", "HandbrakeButton", "Arrows" };
        // A hidden control still has a rectangle, so without this check the separation test could
        // pass on something the player can't see.
        foreach (var n in names) Assert.True(w.FindIncludingInactive(n)!.IsShown, n + " is hidden");
        KeepApart(w, width, height, names);
    }

    /// <summary>
    /// Compares each pair once because j starts at i + 1: eight names give 28 comparisons, and no
    /// rectangle meets itself. Touching the screen edge is allowed, so a rectangle that ends
    /// exactly at the window width passes.
    /// </summary>
    static void KeepApart(World w, int width, int height, string[] names)
    {
        for (int i = 0; i < names.Length; i++)
        {
            var a = Rect(w, names[i]);
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Z <= width && a.Y + a.W <= height, names[i] + " leaves the screen");
            for (int j = i + 1; j < names.Length; j++)
                Assert.False(Overlap(a, Rect(w, names[j])), $"{names[i]} {a} overlaps {names[j]} {Rect(w, names[j])} at {width}x{height}");
        }
    }

    [Theory]
    // steering style (0 arrows, 1 wheel, 2 tilt), on-screen controls, HUD size: the speed box moves with what shows
    [InlineData(0, OnScreenControls.Never, 1.5f)]
    [InlineData(0, OnScreenControls.Always, 1.5f)]
    [InlineData(1, OnScreenControls.Always, 1.5f)]
    [InlineData(2, OnScreenControls.Always, 1.5f)]
    [InlineData(1, OnScreenControls.Always, 1.25f)]
    [InlineData(1, OnScreenControls.Always, 0.75f)]
    public void The_speed_box_keeps_clear_of_the_steering_the_hint_and_the_countdown(int style, OnScreenControls controls, float hud)
    {
        var w = Bus(1280, 720, hud, style, controls);
        w.FindFirst<Busline.Game.Progress.level1panel>()!.ok();
        w.Frame(0.02f); w.Frame(0.02f);
        // With the on-screen controls off there is no steering piece to look for, and the pedals
        // and handbrake are left out with it. Otherwise the style decides which single steering
        // piece must be shown.
        var steering = controls == OnScreenControls.Never ? null : style switch { 1 => "SteeringWheel", 2 => "TiltHint", _ => "Arrows" };
        var names = new List<string> { "PauseButton", "TimerDisplay", "ControlHintPlate", "CameraButton", "Speedometer" };
        if (steering is not null) names.AddRange(new[] { steering, "GasPedal", "BrakePedal", "HandbrakeButton" });
        foreach (var n in names) Assert.True(w.FindIncludingInactive(n)!.IsShown, n + " is hidden");
        KeepApart(w, 1280, 720, names.ToArray());
    }

    [Theory]
    [InlineData("LineDay", "Morning", "Midday", "Evening")]
    [InlineData("MissionList", "Mission3", "Mission4", "Mission5")]
    public void A_menu_panel_keeps_its_back_button_clear_under_its_cards(string panel, params string[] cards)
    {
        var w = BuildList.NewWorld(new MemoryPrefStore(), seed: 4);
        w.Log.Echo = false;
        w.App.ScreenWidth = 1280; w.App.ScreenHeight = 720;
        Assert.True(w.Scenes.LoadNow("Garage"));
        w.Frame(0.02f);
        var p = w.FindIncludingInactive(panel)!;
        // The panel is shown directly instead of by clicking through the menu, and one more frame
        // runs before anything is measured.
        p.SetShown(true);
        w.Frame(0.02f);
        var back = p.Transform.Find("Back")!.Owner.GetComponent<UiRect>()!.GetScreenRect();
        var box = p.GetComponent<UiRect>()!.GetScreenRect();
        Assert.True(back.Y + back.W <= box.Y + box.W, "the Back button leaves the panel");
        foreach (var c in cards)
        {
            var r = p.Transform.Find(c)!.Owner.GetComponent<UiRect>()!.GetScreenRect();
            // Y grows downwards, so this is the gap between a card's lower edge and the top of
            // Back. A card at Y 300 and 200 high needs Back at Y 510 or lower on the screen.
            Assert.True(back.Y - (r.Y + r.W) >= 10f, $"{c} {r} crowds the Back button {back}");
        }
    }

    [Theory]
    [InlineData(1280, 720, OnScreenControls.Never, 1.5f)]
    [InlineData(1280, 720, OnScreenControls.Never, 1f)]
    [InlineData(1280, 720, OnScreenControls.Always, 1f)]
    [InlineData(1280, 720, OnScreenControls.Always, 1.3f)]
    [InlineData(1280, 720, OnScreenControls.Always, 1.5f)]
    [InlineData(1920, 1080, OnScreenControls.Always, 1.5f)]
    [InlineData(2560, 1080, OnScreenControls.Always, 1.5f)]
    [InlineData(800, 600, OnScreenControls.Always, 1.5f)]
    [InlineData(1024, 768, OnScreenControls.Always, 1.25f)]
    public void On_line_1_the_board_the_doors_button_and_the_display_keep_clear_of_the_controls(int width, int height, OnScreenControls controls, float hud)
    {
        var w = BuildList.NewWorld(new MemoryPrefStore(), seed: 4);
        w.Log.Echo = false;
        w.Service<PlayerSettings>().HudScale = hud;
        w.Service<PlayerSettings>().OnScreenControls = controls;
        w.App.ScreenWidth = width; w.App.ScreenHeight = height;
        // The selection and the part of the day are both set before the scene loads, so that it
        // comes up with the board, the doors button and the display asserted below.
        w.Prefs.SetInt("Selected", 5);
        Busline.Game.Line.LineChoice.Of(w).Pick(Busline.Game.Line.DayPart.Morning);
        Assert.True(w.Scenes.LoadNow("bus"));
        w.Frame(0.02f);
        w.FindFirst<Busline.Game.Progress.level1panel>()!.ok();
        w.Frame(0.02f); w.Frame(0.02f);
        var names = new List<string> { "DoorsButton", "LineBoard", "LineDisplay", "Speedometer", "CameraButton", "PauseButton" };
        if (controls == OnScreenControls.Always) names.AddRange(new[] { "GasPedal", "BrakePedal", "HandbrakeButton", "Arrows" });
        foreach (var n in names) Assert.True(w.FindIncludingInactive(n)!.IsShown, n + " is hidden");
        KeepApart(w, width, height, names.ToArray());
        // the hint comes and goes over the picture, but never over the board, the display or the key strip
        var hint = Rect(w, "LineHint");
        foreach (var n in new[] { "LineBoard", "LineDisplay", "CameraButton", "ControlHintPlate" })
            Assert.False(Overlap(hint, Rect(w, n)), $"the hint {hint} lies over {n} {Rect(w, n)}");
        // the board's texts sit inside it, and it stays at least as large as at the smallest HUD size
        var board = Rect(w, "LineBoard");
        foreach (var n in new[] { "Clock", "NextStop", "Late", "Load", "StopRequest" })
        {
            var r = w.FindIncludingInactive("LineBoard")!.Transform.Find(n)!.Owner.GetComponent<UiRect>()!.GetScreenRect();
            // The right and lower edges get half a unit of slack; the left and upper edges get
            // none.
            Assert.True(r.X >= board.X && r.Y >= board.Y && r.X + r.Z <= board.X + board.Z + 0.5f && r.Y + r.W <= board.Y + board.W + 0.5f, $"{n} {r} sticks out of the board {board}");
        }
        // Dividing by the pause button's height cancels the window's scaling. If that button is 64
        // × hud high and the board 196 × s, the left side becomes 196 / 64 × s, so the check asks
        // for s of at least MinHud. At hud 1.5, a board of 196 beside a button of 96 gives 3.0625,
        // which is s = 1.
        Assert.True(board.W / Rect(w, "PauseButton").W * hud >= 196f / 64f * PlayerSettings.MinHud, $"the board {board} shrank too far");
    }

    [Theory]
    // bus (city, coach), HUD size: standing (the chase camera sinks) and driving
    [InlineData(0, 1f)]
    [InlineData(0, 1.5f)]
    [InlineData(2, 1.5f)]
    public void In_town_the_speed_box_leaves_the_bus_in_the_chase_view_clear(int bus, float hud)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt("CarID", bus);
        var w = BuildList.NewWorld(prefs, seed: 4);
        w.Log.Echo = false;
        w.Service<PlayerSettings>().HudScale = hud;
        w.App.ScreenWidth = 1280; w.App.ScreenHeight = 720;
        Assert.True(w.Scenes.LoadNow("bus"));
        w.Frame(0.02f);
        w.FindFirst<Busline.Game.Progress.level1panel>()!.ok();
        // 150 frames of 0.02 s are three seconds without input, which gives the camera time to
        // reach its standing view before the first check.
        for (int i = 0; i < 150; i++) w.Frame(0.02f);
        var drive = w.FindFirst<Busline.Game.Vehicles.BusController>()!;
        var cam = w.FirstTagged("MainCamera")!.GetComponent<Camera>()!;
        Parking.ParkingViewTests.AssertSpeedBoxClearOf(w, drive, cam);
        drive.Override = new Busline.Game.Vehicles.BusInput(1f, 0f, 0f);
        for (int i = 0; i < 200; i++) w.Frame(0.02f);
        // Four seconds under the constant input must bring real speed; otherwise the second check
        // would only repeat the standing case.
        Assert.True(drive.SpeedKmh > 20f);
        Parking.ParkingViewTests.AssertSpeedBoxClearOf(w, drive, cam);
    }

    [Theory]
    [InlineData(1280, 720, 1.5f, OnScreenControls.Always)]
    [InlineData(800, 600, 1.5f, OnScreenControls.Always)]
    [InlineData(1920, 1080, 1.25f, OnScreenControls.Always)]
    [InlineData(1280, 720, 1f, OnScreenControls.Always)]
    [InlineData(1280, 720, 1f, OnScreenControls.Never)]
    [InlineData(1280, 720, 1.5f, OnScreenControls.Never)]
    public void The_controls_card_stays_on_the_screen_and_clear_of_the_speed_box_the_hint_and_the_goal(int width, int height, float hud, OnScreenControls controls)
    {
        var w = Bus(width, height, hud, controls: controls);
        w.FindFirst<Busline.Game.Progress.level1panel>()!.ok();
        // One frame with the key down and one with it up make a single press. F1 toggles the card,
        // so a second press would hide it again.
        w.Input.SetKey(Key.F1, true); w.Frame(0.02f); w.Input.SetKey(Key.F1, false); w.Frame(0.02f);
        Assert.True(w.FindIncludingInactive("ControlsCard")!.IsShown);
        var card = Rect(w, "ControlsCard");
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Z <= width && card.Y + card.W <= height, $"the card {card} leaves the {width}x{height} screen");
        foreach (var other in new[] { "Speedometer", "ControlHintPlate", "GoalPointer" })
            Assert.False(Overlap(card, Rect(w, other)), $"the card {card} lies over {other} {Rect(w, other)}");
    }
}
