/*
 * Checks which sounds the game starts, and at what level, by stepping a world frame by frame and
 * reading the sources and the AudioMixer's record of one-shots. Most driving tests load the "bus"
 * scene through Bus, dismiss the briefing with OkButton, then hold keys or call game scripts
 * directly before reading the result. Levels and pitches glide, so tests run some time before
 * reading a settled value and a single frame to catch the glide itself. The last test needs no
 * world: it parses volumes, writes them back and applies them to a mixer.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Effects;
using Busline.Game.Frontend;
using Busline.Game.Progress;
using Busline.Game.Route;
using Busline.Game.Scenes;
using Busline.Game.Settings;
using Busline.Game.Vehicles;

namespace Busline.Game.Tests.Audio;

/// <summary>What plays when, read from the engine's audio data (sources, one-shots, mixer levels); no device.</summary>
public class SoundTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The preferences are filled before the world is built and the scene loaded, so the chosen
    /// mission is in place from the first frame. The tests use 0 for the mission with a countdown,
    /// 3 for one with a passenger stop and 5 for plain driving.
    /// </summary>
    static World Bus(int selected)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt("Selected", selected);
        prefs.SetInt("Completed", 5);
        var w = BuildList.NewWorld(prefs);
        w.Log.Echo = false;
        Assert.True(w.Scenes.LoadNow("bus"));
        w.Frame(Dt);
        w.Frame(Dt);
        return w;
    }

    /// <summary>
    /// Steps whole frames until the summed time reaches the target, so it may overshoot by up to a
    /// frame; tests keep their limits clear of exact moments.
    /// </summary>
    static void Run(World w, float seconds) { for (float t = 0; t < seconds; t += Dt) w.Frame(Dt); }

    /// <summary>
    /// Fails with the object's name if it is hidden or refuses the click. The closing frame lets
    /// the click take effect, so callers read a state one frame after it.
    /// </summary>
    static void Click(World w, string name)
    {
        var go = w.Find(name);
        Assert.True(go is not null, name + " is not shown");
        Assert.True(w.UI.Click(go!), name + " cannot be clicked");
        w.Frame(Dt);
    }

    static BusEngineSound Engine(World w) => w.FindFirst<BusEngineSound>()!;

    [Fact]
    public void The_engine_is_silent_at_the_briefing_fades_in_after_OK_and_out_at_the_end()
    {
        var w = Bus(5);
        var engine = Engine(w);
        Assert.Equal(0f, engine.Hum!.Volume);
        Assert.True(engine.Hum.IsPlaying && engine.Hum.Group == AudioGroup.Engine);
        Click(w, "OkButton");
        float first = engine.Hum.Volume;
        Run(w, 0.25f);
        float quarter = engine.Hum.Volume;
        Run(w, 1f);
        float full = engine.Hum.Volume;
        // a ramp, not a step: the first frame after OK is a small part of the idle level
        Assert.InRange(first, 0f, full * 0.1f);
        // A quarter of a second in, the level must be clearly on its way yet not settled, which
        // bounds the fade from both sides.
        Assert.InRange(quarter, full * 0.1f, full * 0.7f);
        // Without this floor a silent engine would satisfy the first check, since 0 lies within 0
        // to 0.
        Assert.True(full > 0.15f, $"idle level {full}");
        // the clock stops (end panel, pause): it fades out over real time rather than cutting
        w.Time.TimeScale = 0f;
        w.Frame(Dt);
        Assert.True(engine.Hum.Volume > full * 0.8f, "cut at once");
        Run(w, 1f);
        Assert.Equal(0f, engine.Hum.Volume);
    }

    [Fact]
    public void Engine_pitch_and_level_follow_the_engine_smoothly_not_frame_by_frame()
    {
        var w = Bus(5);
        Click(w, "OkButton");
        // The fade-in has to finish first, or the idle readings would be taken on the ramp.
        Run(w, 1f);
        var engine = Engine(w);
        float idlePitch = engine.Hum!.Pitch, idleLoad = engine.Load!.Volume;
        Assert.Equal(EngineSound.IdlePitch, idlePitch, 2);
        w.Input.SetKey(Key.Up, true);
        w.Frame(Dt);
        float oneFrame = engine.Hum.Pitch;
        Run(w, 3f);
        float driving = engine.Hum.Pitch;
        // No frame runs between this release and the checks below, so the load layer still holds
        // its driving level when it is read.
        w.Input.SetKey(Key.Up, false);
        Assert.True(driving > idlePitch + 0.2f, $"pitch {idlePitch} -> {driving}");
        // 80 ms smoothing: one frame moves it only part of the way
        Assert.True(oneFrame - idlePitch < 0.5f * (driving - idlePitch));
        Assert.True(engine.Load.Volume > idleLoad, "the load layer rises on the gas");
    }

    [Fact]
    public void Mission_end_sounds_play_unscaled_once_while_the_clock_stands()
    {
        var w = Bus(0);
        Click(w, "OkButton");
        var mixer = w.Service<AudioMixer>();
        var panel = w.FindFirst<level1panel>()!;
        panel.MissionFailed();
        panel.MissionFailed(); // the countdown repeats it every frame
        w.Frame(Dt);
        // Two calls must leave one sound, so the panel has to remember that it has already failed.
        Assert.Equal(1, mixer.CountRecent("Failure"));
        Assert.True(mixer.LastOf("Failure")!.Value.Unscaled);

        // A fresh world keeps the failed panel and its recorded sounds out of the success case.
        var w2 = Bus(0);
        Click(w2, "OkButton");
        w2.FindFirst<level1panel>()!.MissionCompleted();
        w2.Time.TimeScale = 0f;
        w2.Frame(Dt);
        var won = w2.Service<AudioMixer>().LastOf("Success");
        // The pattern also fails on null, so this proves both that the sound was played and that
        // it ignores the stopped clock.
        Assert.True(won is { Unscaled: true });
    }

    [Fact]
    public void The_countdown_beeps_each_of_its_last_ten_seconds_higher_at_the_end()
    {
        var w = Bus(0);
        Click(w, "OkButton");
        var mixer = w.Service<AudioMixer>();
        Run(w, 109f);
        Assert.Equal(0, mixer.CountRecent("CountdownTick") + mixer.CountRecent("CountdownLast"));
        // This brings the total to about 120.5 s. Silence up to 109 s and ten beeps by now place
        // the last ten seconds between the two: seven ordinary ticks, then three of the final
        // kind.
        Run(w, 11.5f);
        Assert.Equal(7, mixer.CountRecent("CountdownTick"));
        Assert.Equal(3, mixer.CountRecent("CountdownLast"));
    }

    [Fact]
    public void Menu_clicks_and_focus_moves_are_heard_even_while_the_clock_stands()
    {
        var w = BuildList.NewWorld(seed: 3);
        w.Log.Echo = false;
        w.Scenes.LoadNow(BuildList.MainMenu);
        w.Frame(Dt);
        var mixer = w.Service<AudioMixer>();
        // The press and the release each get a frame, and the count of one shows that only the
        // press moves the focus.
        w.Input.SetPadButton(PadButton.DPadDown, true); w.Frame(Dt); w.Input.SetPadButton(PadButton.DPadDown, false); w.Frame(Dt);
        Assert.Equal(1, mixer.CountRecent("Focus"));
        Click(w, "Settings");
        Assert.Equal(1, mixer.CountRecent("Click"));
        // Being unscaled is what lets these sounds play on while game time is stopped.
        Assert.True(mixer.LastOf("Click")!.Value.Unscaled && mixer.LastOf("Focus")!.Value.Unscaled);
    }

    [Fact]
    public void Horn_sounds_while_its_key_is_held_and_the_reverse_beeper_while_reversing()
    {
        var w = Bus(5);
        Click(w, "OkButton");
        var sounds = w.FindFirst<BusSounds>()!;
        Assert.False(sounds.HornSource!.IsPlaying);
        w.Input.SetKey(Key.H, true);
        Run(w, 0.2f);
        Assert.True(sounds.HornSource.IsPlaying);
        w.Input.SetKey(Key.H, false);
        // One frame is enough: the horn stops with the key and has no long tail.
        w.Frame(Dt);
        Assert.False(sounds.HornSource.IsPlaying);

        Assert.False(sounds.Beeper!.IsPlaying);
        w.Input.SetKey(Key.Down, true);
        // Three seconds give the bus time to get from standstill into reverse; InReverse is
        // checked first so that a silent beeper is not blamed on a bus that never reversed.
        Run(w, 3f);
        Assert.True(w.FindFirst<BusController>()!.InReverse);
        Assert.True(sounds.Beeper.IsPlaying);
        w.Input.SetKey(Key.Down, false);
        w.Input.SetKey(Key.Up, true);
        // The bus must first lose its backward speed, hence two seconds on the gas before the
        // beeper is expected to be quiet.
        Run(w, 2f);
        w.Input.SetKey(Key.Up, false);
        Assert.False(sounds.Beeper.IsPlaying);
    }

    [Fact]
    public void Letting_the_brake_up_after_a_stop_lets_the_air_out()
    {
        var w = Bus(5);
        Click(w, "OkButton");
        var mixer = w.Service<AudioMixer>();
        w.Input.SetKey(Key.Up, true); Run(w, 2f); w.Input.SetKey(Key.Up, false);
        // The bus gets moving, then is braked for three seconds. The hiss must stay away for as
        // long as the brake is held.
        w.Input.SetKey(Key.Space, true); Run(w, 3f);
        Assert.Equal(0, mixer.CountRecent("BrakeHiss"));
        w.Input.SetKey(Key.Space, false); Run(w, 0.1f);
        // Several frames pass in 0.1 s, so a count of exactly one shows the hiss belongs to the
        // moment of release and does not repeat.
        Assert.Equal(1, mixer.CountRecent("BrakeHiss"));
    }

    [Fact]
    public void A_stop_chimes_on_arrival_and_its_doors_hiss_where_the_stop_is_when_the_passengers_go()
    {
        var w = Bus(3);
        var stop = w.FindFirst<redring>()!;
        var mixer = w.Service<AudioMixer>();
        var bus = w.CreateObject("probe");
        bus.Tag = RouteTags.Bus;
        var col = bus.AddComponent<BoxCollider>();
        // A tagged probe handed straight to the handler stands in for driving there, and
        // StationReached below skips the dwell.
        stop.OnTriggerEntry(col);
        Assert.Equal(1, mixer.CountRecent("StopChime"));
        stop.StationReached();
        var doors = mixer.LastOf("DoorHiss");
        // Unlike the menu and mission-end sounds, this one belongs to the world: it has a position
        // and follows game time.
        Assert.True(doors is { Spatial: true, Unscaled: false });
        Assert.Equal(stop.Transform.Position, doors!.Value.Position);
    }

    [Fact]
    public void Music_crossfades_to_the_garage_variation_in_time_and_ducks_in_a_parking_level()
    {
        var w = BuildList.NewWorld(seed: 4);
        w.Log.Echo = false;
        w.Scenes.LoadNow(BuildList.MainMenu);
        var layers = w.FindFirst<MusicLayers>()!;
        // the music is made on a worker thread: wait for it, frame by frame, as the game does
        // (a busy machine can starve that thread for a long while: give it two minutes of real time, not a frame count)
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!(layers.menu.IsPlaying && layers.garage.IsPlaying) && waited.Elapsed < TimeSpan.FromMinutes(2)) { w.Frame(Dt); Thread.Sleep(5); }
        Assert.True(layers.menu.IsPlaying && layers.garage.IsPlaying, "the music never started");
        Assert.True(layers.menu.Unscaled && layers.menu.Group == AudioGroup.Music && layers.menu.Loop);
        Assert.True(layers.menu.Volume > 0.5f && layers.garage.Volume == 0f);
        Assert.InRange(layers.menu.Clip!.Length, 30f, 60f);
        // Both variations must be equally long, or the loops would drift apart and the crossfade
        // would no longer be in time.
        Assert.Equal(layers.menu.Clip.Length, layers.garage.Clip!.Length, 3);

        w.Scenes.Load(BuildList.Garage);
        // Load takes effect over the following frames, unlike LoadNow, so these 3 s cover both the
        // scene change and the crossfade. The same MusicLayers object is read throughout and so
        // has to outlive the scene.
        Run(w, 3f);
        Assert.Equal(BuildList.Garage, w.Scenes.ActiveName);
        Assert.True(layers.garage.Volume > 0.5f && layers.menu.Volume < 0.05f, $"menu {layers.menu.Volume} garage {layers.garage.Volume}");

        w.Scenes.Load(ParkingLevelsName());
        Run(w, 3f);
        Assert.Equal(layers.duckTo, w.Service<AudioMixer>().MusicDuck, 3);
        Assert.True(w.Service<AudioMixer>().GroupGain(AudioGroup.Music) < 0.35f);
    }

    static string ParkingLevelsName() => Busline.Game.Parking.ParkingLevels.SceneName(Busline.Game.Vehicles.VehicleType.Bus, 0);

    [Fact]
    public void The_ambience_follows_the_place_and_goes_muffled_under_water()
    {
        var w = Bus(5);
        Click(w, "OkButton");
        var amb = w.FindFirst<Ambience>()!;
        var bus = w.FirstTagged("Player")!;
        Assert.Equal(Sounds.Place.Country, amb.Current); // the depot lies south of the town
        bus.Transform.Position = new Vector3(0f, 1f, 0f);
        w.Frame(Dt);
        Assert.Equal(Sounds.Place.Town, amb.Current);
        // Ten units outside the lake's radius, so the shore counts as lake too. The centre is a
        // flat point whose Y is the world's Z.
        bus.Transform.Position = new Vector3(TownMap.LakeCentre.X, 1f, TownMap.LakeCentre.Y - TownMap.LakeRadius - 10f);
        w.Frame(Dt);
        Assert.Equal(Sounds.Place.Lake, amb.Current);
        // The current place changes within a frame, but the beds' volumes need time to cross over.
        Run(w, 3f);
        Assert.True(amb.Bed(Sounds.Place.Lake)!.Volume > 0.3f && amb.Bed(Sounds.Place.Town)!.Volume == 0f);
        // The low-pass alone switches the ambience to underwater; the bus is not moved for it.
        w.Service<AudioMixer>().WorldLowPass = 500f;
        w.Frame(Dt);
        Assert.Equal(Sounds.Place.Underwater, amb.Current);
    }

    /// <summary>
    /// An effects volume of 0 is valid and must not be taken for a missing entry. In the second row
    /// 7 and -1 each fall back to 1, as does the absent engine entry.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\": 0.5, \"effectsVolume\": 0, \"engineVolume\": 0.75}", 0.5f, 0f, 0.75f)]
    [InlineData("{\"musicVolume\": 7, \"effectsVolume\": -1}", 1f, 1f, 1f)] // out of range: that entry alone falls back
    [InlineData("{}", 1f, 1f, 1f)]
    public void Volumes_are_read_from_the_settings_file_entry_by_entry(string json, float music, float effects, float engine)
    {
        var s = new PlayerSettings();
        s.TryParse(json, out _);
        Assert.Equal(music, s.Volume(AudioGroup.Music));
        Assert.Equal(effects, s.Volume(AudioGroup.Effects));
        Assert.Equal(engine, s.Volume(AudioGroup.Engine));
        // Writing the settings out and reading them into a new object must lose nothing, and the
        // mixer is fed from that copy, so the last check covers the whole chain.
        var back = new PlayerSettings();
        Assert.True(back.TryParse(s.ToJson(), out _));
        Assert.Equal(s.Volumes, back.Volumes);
        var mixer = new AudioMixer();
        back.ApplyVolumes(mixer);
        Assert.Equal(effects, mixer.Slider(AudioGroup.Effects));
    }
}
