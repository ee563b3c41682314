/*
 * Plays the real menu, garage, parking and driving scenes from end to end, by click, keyboard and
 * gamepad. Start builds a world from the build list and loads one scene; Click presses a shown
 * object by name and runs a frame, so the tests read as a walk through the panels. What is checked
 * is what a player or a later scene would see: shown objects, focus, stored preferences and the
 * active scene. Scene changes need further frames, so the extra Frame calls after some clicks
 * belong to the sequence.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Parking;
using Busline.Game.Scenes;
using Busline.Game.Vehicles;

namespace Busline.Game.Tests.Frontend;

public class FrontendSceneTests
{
    /// <summary>
    /// The fixed seed makes runs repeatable, which the two-run parking card test relies on. LoadNow
    /// switches at once, and the frame after it lets the new scene's components run before the test
    /// looks.
    /// </summary>
    static World Start(string scene)
    {
        var w = BuildList.NewWorld(seed: 3);
        w.Log.Echo = false;
        Assert.True(w.Scenes.LoadNow(scene));
        w.Frame(Fx.Dt);
        return w;
    }

    /// <summary>
    /// Fails with the object's name both when it is not shown and when it refuses the click, so a
    /// broken walk shows which step stopped. The closing frame lets the press take effect.
    /// </summary>
    static void Click(World w, string name)
    {
        var go = w.Find(name);
        Assert.True(go is not null, $"no shown object \"{name}\" in {w.Scenes.ActiveName}");
        Assert.True(w.UI.Click(go!), $"\"{name}\" cannot be clicked");
        w.Frame(Fx.Dt);
    }

    // the music has one control, the main settings panel's "MusicVolume" slider: the Sound panel holds none and says
    // where it is, and a visit to it leaves the volume as set
    [Fact]
    public void Music_has_one_slider_on_the_settings_page_and_a_visit_to_the_Sound_panel_leaves_it_as_set()
    {
        var w = Start(BuildList.MainMenu);
        // Looked up anew at each use, because Find only sees shown objects. Calling it while the
        // settings page is closed would fail on the null.
        Slider Music() => w.Find("MusicVolume")!.GetComponent<Slider>()!;
        Click(w, "Settings");
        Assert.Equal(1f, Music().Value, 3);
        Music().Value = 0.25f;
        w.Frame(Fx.Dt);
        Click(w, "SoundButton");
        // Hidden sliders are counted too, so this finds the settings page's slider although that
        // page is closed. The Find below sees shown objects only and must come back empty.
        Assert.Single(w.FindAll<Slider>(includeInactive: true), sl => sl.Owner.Name.Contains("Music"));
        Assert.Null(w.Find("MusicVolume"));
        Assert.Contains("Music volume", w.Find("MusicNote")!.GetComponent<Text>()!.Value);
        Click(w, "BackButton");
        w.Frame(Fx.Dt);
        Assert.Equal(0.25f, Music().Value, 3);
        Click(w, "Back"); // closing the settings leaves the volume as set
        // With the settings closed there is no slider to read, so the stored volume is asked
        // directly.
        Assert.Equal(0.25f, w.Service<Busline.Game.Settings.PlayerSettings>().Volume(AudioGroup.Music), 3);
    }

    [Fact]
    public void Main_menu_opens_the_settings_and_plays_into_the_garage_with_one_music_object()
    {
        var w = Start(BuildList.MainMenu);
        Assert.NotNull(musiccont.Survivor(w));
        Click(w, "Settings");
        Assert.NotNull(w.Find("SettingsPanel"));
        Click(w, "SteeringStyle");
        Assert.True(w.Service<Busline.Game.Vehicles.VehicleSettings>().UseSteeringWheel);
        Fx.Press(w, Key.Escape);
        Assert.Null(w.Find("SettingsPanel"));
        // Clicks without the helper, whose frame would already switch the scene and take the
        // loading indicator away before it could be seen.
        Assert.True(w.UI.Click(w.Find("Play")!));
        Assert.NotNull(w.Find("Loading"));
        w.Frame(Fx.Dt);
        Assert.Equal(BuildList.Garage, w.Scenes.ActiveName);
        // The garage brings a music object of its own; this second frame gives the duplicate time
        // to be removed before live ones are counted.
        w.Frame(Fx.Dt);
        Assert.Single(w.FindAll<musiccont>(includeInactive: true), m => m.IsLive());
        Assert.Equal("Total Scores : 0", w.Find("TotalScore")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Garage_panels_go_forward_with_buttons_and_back_with_escape()
    {
        var w = Start(BuildList.Garage);
        Click(w, "Continue");
        Assert.NotNull(w.Find("ModeSelection"));
        Click(w, "Missions");
        Assert.NotNull(w.Find("MissionList"));
        Assert.True(w.Find("Mission0")!.GetComponent<Button>()!.CanInteract); // a fresh store still opens mission 0
        Assert.False(w.Find("Mission1")!.GetComponent<Button>()!.CanInteract);
        // Each Escape goes back one step: missions to modes, modes to buses, buses to the main
        // menu. Only the last is a scene change, hence the extra frame after it.
        Fx.Press(w, Key.Escape);
        Assert.NotNull(w.Find("ModeSelection"));
        Assert.Null(w.Find("MissionList"));
        Fx.Press(w, Key.Escape);
        Assert.NotNull(w.Find("BusSelection"));
        Fx.Press(w, Key.Escape);
        w.Frame(Fx.Dt);
        Assert.Equal(BuildList.MainMenu, w.Scenes.ActiveName);
    }

    [Fact]
    public void Free_roaming_from_the_mode_selection_starts_the_driving_scene_and_ends_the_music()
    {
        var w = Start(BuildList.Garage);
        Click(w, "Continue");
        Click(w, "FreeRoaming");
        w.Frame(Fx.Dt);
        Assert.Equal(BuildList.Bus, w.Scenes.ActiveName);
        Assert.Equal(5, w.Prefs.GetInt("Selected"));
        Assert.Equal(1, w.Prefs.GetInt("Intestritial"));
        // The music is gone one frame after the driving scene becomes active, not in the same one.
        w.Frame(Fx.Dt);
        Assert.Null(musiccont.Survivor(w));
    }

    [Fact]
    public void The_chosen_bus_and_colour_reach_the_driving_scene()
    {
        var w = Start(BuildList.MainMenu);
        Click(w, "Play");
        w.Frame(Fx.Dt);
        // Two steps on a fresh store lead to bus 2. The colour chosen next is kept under a key
        // ending in that bus number, so CarColor2 holds 3.
        Click(w, "Next");
        Click(w, "Next");
        Assert.Equal(2, w.Prefs.GetInt("CarID"));
        Click(w, "Paint3");
        Assert.Equal(3, w.Prefs.GetInt("CarColor2"));
        // The garage's displayed bus and the driven bus both carry the Player tag, so the same
        // lookup serves in either scene.
        var shown = w.FirstTagged("Player")!;
        Assert.Equal("Bus2", shown.Name);
        Assert.Equal(ColorLoader.DefaultColors()[3], shown.GetComponent<ColorLoader>()!.bodyMaterial!.MainColor);
        Click(w, "Continue");
        Click(w, "Missions");
        Click(w, "Mission0");
        w.Frame(Fx.Dt);
        Assert.Equal(BuildList.Bus, w.Scenes.ActiveName);
        Assert.Equal(0, w.Prefs.GetInt("Selected"));
        w.Advance(0.2f);

        var bus = w.FirstTagged("Player");
        Assert.NotNull(bus);
        // The loader may sit on a child of the tagged object, so the search goes down the
        // hierarchy.
        var loader = bus!.FindBelow<ColorLoader>();
        Assert.NotNull(loader);
        Assert.Equal(2, loader!.vehicleIndex);
        Assert.Equal(ColorLoader.DefaultColors()[3], loader.bodyMaterial!.MainColor);
        var spawn = w.FirstTagged("SpawnPoint")!;
        Assert.True(Vector3.Distance(spawn.Transform.Position, bus.Transform.Position) < 3f);
    }

    [Fact]
    public void A_parking_level_is_chosen_driven_into_and_saved()
    {
        var w = Start(BuildList.Garage);
        Click(w, "Continue");
        Click(w, "Parking");
        Click(w, "TypeBus");
        Click(w, "Level1"); // locked on a fresh store
        // Click has already insisted that the locked button accepts the press; the list still
        // being up shows that it led nowhere.
        Assert.NotNull(w.Find("LevelsBus"));
        Click(w, "Level0");
        Assert.NotNull(w.Find("ChooserBus"));
        Click(w, "Next");
        Click(w, "Drive");
        w.Frame(Fx.Dt);
        Assert.Equal("Parking Bus 1", w.Scenes.ActiveName);
        Assert.Equal(1, w.Prefs.GetInt("BusID"));

        DriveIntoTheBay(w);
        // Waits out the delay between standing in the bay and the end of the run. The drive takes
        // 5 seconds and this adds 1.5, so the saved time must lie between 5 and 7 seconds with 0
        // minutes.
        w.Advance(1.5f);
        var play = w.FindFirst<ParkingPlay>()!;
        Assert.True(play.Finished);
        Assert.NotNull(w.Find("Finished"));
        Assert.Equal(0f, w.Prefs.GetFloat("BusMinutes0"));
        Assert.InRange(w.Prefs.GetFloat("BusSeconds0"), 5f, 7f);
        Assert.Equal(2, w.Prefs.GetInt("BusLevelNum"));
        Assert.True(w.Prefs.GetInt("Coins") > 0);
        // Game time stands still under the finish card. The next level has to set it back to 1,
        // which is checked after the switch.
        Assert.Equal(0f, w.Time.TimeScale);

        Click(w, "NextLevel");
        w.Frame(Fx.Dt);
        Assert.Equal("Parking Bus 2", w.Scenes.ActiveName);
        Assert.Equal(1f, w.Time.TimeScale);

        // Escape pauses the level; its Levels button returns to the bus list, which now shows the time and the opened level
        Fx.Press(w, Key.Escape);
        w.Frame(Fx.Dt);
        Assert.Equal("Parking Bus 2", w.Scenes.ActiveName);
        Click(w, "LevelsButton");
        w.Frame(Fx.Dt); w.Frame(Fx.Dt);
        Assert.Equal(BuildList.Garage, w.Scenes.ActiveName);
        var list = w.Find("LevelsBus");
        Assert.NotNull(list);
        // The garage normally opens on the bus selection; coming from a parking level it must open
        // on the level list instead.
        Assert.Null(w.Find("BusSelection"));
        // Searched among this list's own children, so a Level0 belonging to another list cannot be
        // picked up.
        var best = list!.Transform.Children.First(c => c.Owner.Name == "Level0").Owner;
        Assert.Matches("^00:0[5-7]$", best.Transform.Children.First(c => c.Owner.Name == "BestTime").Owner.GetComponent<Text>()!.Value);
        // Passes whether the lock was removed or merely hidden.
        Assert.Null(w.Find("Level1")!.Transform.Children.FirstOrDefault(c => c.Owner.Name == "Locked" && c.Owner.ShownSelf));
    }

    // drive by hand: a few seconds on the way, then into the bay and stand still
    static void DriveIntoTheBay(World w)
    {
        var vehicle = w.FirstTagged("Player")!;
        var bay = w.FirstTagged("ParkPlace")!;
        w.Advance(1f);
        // Read after the first second, so any settling of the vehicle is over and the path starts
        // where it really stands.
        var start = vehicle.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            // Dividing by 119 puts step 0 at the start and step 119 exactly in the bay. The 120
            // frames of 1/30 second make 4 seconds, 5 with the wait before. Position and rotation
            // are set anew before each frame, so drift does not add up.
            vehicle.Transform.Position = Vector3.Lerp(start, bay.Transform.Position, i / 119f);
            vehicle.Transform.Rotation = bay.Transform.Rotation;
            w.Frame(1f / 30f);
        }
    }

    // a parking run that ends as back is pressed (in that frame, or the next, read before the card was on screen)
    // leaves its card to be seen; the next press goes to the level list
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Back_pressed_as_the_parking_card_comes_up_leaves_the_card_seen(int framesLater)
    {
        // Both runs use the same seed and the same steps, so they finish after the same number of
        // frames. Changing one run without the other would break the timing.
        static World Parked(out ParkingPlay play)
        {
            var w = Start("Parking Bus 1");
            DriveIntoTheBay(w);
            play = w.FindFirst<ParkingPlay>()!;
            return w;
        }
        // the run ends a fixed time after the vehicle stands in the bay: the first run finds the frame, the second presses in it
        var first = Parked(out var firstPlay);
        int frames = 0;
        // Ends as the number of frames needed: if the 40th frame finishes the run, frames is 40.
        // The cap of 600 stops a run that never finishes.
        for (; frames < 600 && !firstPlay.Finished; frames++) first.Frame(Fx.Dt);
        Assert.True(firstPlay.Finished);

        var w = Parked(out var play);
        // With 40 frames needed, case 0 runs 39, so the press falls in the finishing frame; case 1
        // runs 40 and the press comes one frame after the finish. The assertion below confirms
        // which side of the finish the test is on.
        for (int i = 0; i < frames - 1 + framesLater; i++) w.Frame(Fx.Dt);
        Assert.Equal(framesLater == 1, play.Finished);
        Fx.Press(w, Key.Escape);
        Assert.True(play.Finished);
        w.Frame(Fx.Dt);
        Assert.Equal("Parking Bus 1", w.Scenes.ActiveName);
        Assert.NotNull(w.Find("Finished"));
        Fx.Press(w, Key.Escape);
        w.Frame(Fx.Dt); w.Frame(Fx.Dt);
        Assert.Equal(BuildList.Garage, w.Scenes.ActiveName);
    }

    /// <summary>
    /// Gives a readable word for no focus, so a failed comparison shows it plainly.
    /// </summary>
    static string Focused(World w) => w.UI.Focus?.Owner.Name ?? "(none)";

    [Fact]
    public void The_keyboard_alone_reaches_a_mission_from_the_main_menu()
    {
        var w = Start(BuildList.MainMenu);
        Fx.Press(w, Key.Down);
        Assert.Equal("Play", Focused(w));
        Fx.Press(w, Key.Enter);
        // One frame changes the scene, the other lets the garage place its focus.
        w.Frame(Fx.Dt); w.Frame(Fx.Dt);
        Assert.Equal(BuildList.Garage, w.Scenes.ActiveName);
        Assert.Equal("Continue", Focused(w)); // the garage's main button takes the focus of a keyboard player
        Fx.Press(w, Key.Up);
        Assert.NotEqual("Continue", Focused(w));
        Fx.Press(w, Key.Down);
        Assert.Equal("Continue", Focused(w));
        Fx.Press(w, Key.Enter);
        Assert.NotNull(w.Find("ModeSelection"));
        // Each panel opened by key puts the focus on a button of its own, so no press is spent on
        // finding the first one.
        Assert.Equal("FreeRoaming", Focused(w));
        Fx.Press(w, Key.Right);
        Assert.Equal("Missions", Focused(w));
        Fx.Press(w, Key.Enter);
        Assert.Equal("Mission0", Focused(w));
        Fx.Press(w, Key.Enter);
        w.Frame(Fx.Dt);
        Assert.Equal(BuildList.Bus, w.Scenes.ActiveName);
        Assert.Equal(0, w.Prefs.GetInt("Selected"));
    }

    [Fact]
    public void The_gamepad_alone_opens_the_settings_and_comes_back()
    {
        var w = Start(BuildList.MainMenu);
        // Held for one frame and released for another. Without the released frame, the second
        // DPadDown in a row would not count as a new press.
        void Pad(PadButton b) { w.Input.SetPadButton(b, true); w.Frame(Fx.Dt); w.Input.SetPadButton(b, false); w.Frame(Fx.Dt); }
        Pad(PadButton.DPadDown);
        Assert.Equal("Play", Focused(w));
        Pad(PadButton.DPadDown);
        Assert.Equal("Settings", Focused(w));
        Pad(PadButton.South);
        Assert.NotNull(w.Find("SettingsPanel"));
        Assert.Equal("MusicVolume", Focused(w));
        float before = w.Find("MusicVolume")!.GetComponent<Slider>()!.Value;
        Pad(PadButton.DPadLeft); // nudges the slider
        Assert.True(w.Find("MusicVolume")!.GetComponent<Slider>()!.Value < before);
        Pad(PadButton.East);
        Assert.Null(w.Find("SettingsPanel"));
        // Focus returns to the first button, not to the Settings button that opened the panel.
        Assert.Equal("Play", Focused(w));
    }
}
