/*
 * Covers the state that outlives a single menu: the one surviving music object, the music volume
 * and the choice of steering controls. The music tests build tiny scenes through MusicWorld and
 * follow each created object through scene changes. The volume and controls tests act on a slider
 * or button and read the result from the world's shared services, which is how one screen's choice
 * reaches the next. Components get their references before their first frame, and effects are read
 * after a frame.
 */
using Busline.Engine;
using Busline.Game.Settings;
using Busline.Game.Frontend;
using Busline.Game.Vehicles;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Frontend;

public class FrontendSettingsTests
{
    /// <summary>
    /// A hundred silent samples are enough, since the tests only ask whether a source plays, not
    /// what is heard.
    /// </summary>
    static readonly Sound Loop = new("loop", new short[100]);

    // build index 0 and 1 are menus with their own music object, 2 is the driving scene
    static World MusicWorld(List<SceneObject> made)
    {
        var w = GameServices.NewWorld();
        void Menu(World world)
        {
            var go = world.CreateObject("Music");
            var a = go.AddComponent<AudioSource>();
            a.Clip = Loop; a.Loop = true;
            go.AddComponent<musiccont>();
            // Kept in order of creation: index 0 is the music of the first menu visited, index 1
            // that of the second. Objects stay in the list after removal, so their end can be
            // checked.
            made.Add(go);
        }
        w.Scenes.Add("MainMenu", Menu);
        w.Scenes.Add("Garage", Menu);
        w.Scenes.Add("bus", _ => { });
        return w;
    }

    /// <summary>
    /// Hidden objects count as well, while those already removed are filtered out by IsLive.
    /// </summary>
    static int LiveMusic(World w) => w.FindAll<musiccont>(includeInactive: true).Count(m => m.IsLive());

    [Fact]
    public void One_music_object_survives_into_the_next_menu_and_keeps_playing()
    {
        var made = new List<SceneObject>();
        var w = MusicWorld(made);
        w.Scenes.LoadNow("MainMenu");
        w.Frame(Fx.Dt);
        var first = made[0].GetComponent<AudioSource>()!;
        Assert.True(first.IsPlaying);
        // IsPlaying would also be true after a restart; an unchanged version proves that the music
        // ran on.
        int version = first.PlayVersion;

        w.Scenes.Load("Garage");
        w.Frame(Fx.Dt);
        Assert.False(made[1].GetComponent<AudioSource>()!.IsPlaying); // the duplicate never sounds
        // The duplicate is silent from the first frame but is checked for removal only after this
        // second one.
        w.Frame(Fx.Dt);
        Assert.Equal(1, LiveMusic(w));
        Assert.True(made[0].IsLive());
        Assert.False(made[1].IsLive());
        Assert.Equal(version, first.PlayVersion); // not restarted
        Assert.True(first.IsPlaying);
    }

    [Fact]
    public void The_music_ends_in_the_driving_scene_and_the_next_menu_starts_a_new_survivor()
    {
        var made = new List<SceneObject>();
        var w = MusicWorld(made);
        w.Scenes.LoadNow("MainMenu");
        w.Frame(Fx.Dt);
        w.Scenes.Load("bus");
        w.Frame(Fx.Dt); w.Frame(Fx.Dt);
        Assert.Equal(0, LiveMusic(w));

        w.Scenes.Load("MainMenu");
        w.Frame(Fx.Dt); w.Frame(Fx.Dt);
        // The driving scene creates no music, so index 1 is the object of the second visit to the
        // main menu.
        Assert.True(made[1].IsLive());
        Assert.Equal(made[1].GetComponent<musiccont>(), musiccont.Survivor(w));
        Assert.True(made[1].GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void A_hidden_survivor_still_counts_and_the_menu_stays_silent()
    {
        var made = new List<SceneObject>();
        var w = MusicWorld(made);
        w.Scenes.LoadNow("MainMenu");
        w.Frame(Fx.Dt);
        // If the search for a survivor skipped hidden objects, the Garage's own music would take
        // over and start to sound.
        made[0].SetShown(false);
        w.Scenes.Load("Garage");
        w.Frame(Fx.Dt); w.Frame(Fx.Dt);
        Assert.False(made[1].IsLive());
        Assert.True(made[0].IsLive());
        Assert.Empty(w.FindAll<musiccont>()); // the hidden one gets no frame calls
    }

    [Fact]
    public void The_slider_sets_the_music_volume_by_the_next_frame_and_zero_silences_without_stopping()
    {
        var w = GameServices.NewWorld();
        var music = w.CreateObject("Music");
        var audio = music.AddComponent<AudioSource>();
        audio.Clip = Loop; audio.Loop = true; audio.Group = AudioGroup.Music;
        music.AddComponent<musiccont>();
        var slider = w.CreateObject("Volume").AddComponent<Slider>();
        music.AddComponent<UIControl>().musciVol = slider;
        w.Frame(Fx.Dt);
        var mixer = w.Service<AudioMixer>();
        slider.Value = 0.4f;
        w.Frame(Fx.Dt);
        // The mixer and the player settings must agree, so the volume heard is also the volume
        // remembered.
        Assert.Equal(0.4f, mixer.Slider(AudioGroup.Music), 3);
        Assert.Equal(0.4f, w.Service<PlayerSettings>().Volume(AudioGroup.Music), 3);
        // a decibel taper: 0.4 is well below half the level, and the left end is silence
        Assert.InRange(mixer.GroupGain(AudioGroup.Music), 0.01f, 0.1f);
        slider.Value = 0f;
        w.Frame(Fx.Dt);
        Assert.Equal(0f, mixer.GroupGain(AudioGroup.Music));
        // Silence comes from the gain alone: the source keeps running, so raising the slider needs
        // no restart.
        Assert.True(audio.IsPlaying);
    }

    [Fact]
    public void A_slider_of_a_menu_visited_again_starts_at_the_volume_in_force()
    {
        var w = GameServices.NewWorld();
        w.Scenes.Add("Menu", world =>
        {
            var music = world.CreateObject("Music");
            music.AddComponent<AudioSource>().Clip = Loop;
            music.AddComponent<musiccont>();
            var slider = world.CreateObject("Volume").AddComponent<Slider>();
            // Every visit builds the slider at full. On the second visit the control must set it
            // to the volume in force; pushing the slider's value out instead would jump from 0.3
            // to 1.
            slider.Value = 1f;
            slider.Owner.AddComponent<UIControl>().musciVol = slider;
        });
        w.Scenes.LoadNow("Menu");
        w.Frame(Fx.Dt);
        w.FindFirst<Slider>()!.Value = 0.3f;
        w.Frame(Fx.Dt);
        w.Scenes.Load("Menu");
        w.Frame(Fx.Dt); w.Frame(Fx.Dt);
        var slider2 = w.FindFirst<Slider>()!;
        Assert.Equal(0.3f, slider2.Value, 3); // picks up the live volume
        // Moving the new slider shows that it also drives the mixer, and did not just copy the
        // value once.
        slider2.Value = 0.8f;
        w.Frame(Fx.Dt);
        Assert.Equal(0.8f, w.Service<AudioMixer>().Slider(AudioGroup.Music), 3);
    }

    static (World w, ChangeControls c, Image icon, Sprite[] sprites) Controls()
    {
        var w = GameServices.NewWorld();
        // Three separate sprites, one per control style, so that the icon can be checked by
        // identity. Their pixels do not matter.
        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite("s" + i, new Texture("t", 1, 1, new byte[4]))).ToArray();
        var button = w.CreateObject("Controls");
        var icon = button.AddComponent<Image>();
        var c = button.AddComponent<ChangeControls>();
        c.images = sprites; c.controlButton = button;
        w.Frame(Fx.Dt);
        return (w, c, icon, sprites);
    }

    /// <summary>
    /// The style is the number of presses modulo 3: 0 buttons, 1 wheel, 2 tilt. Three presses are
    /// back at buttons and four give the wheel again. The two switches are never both on.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 1, true, false)]
    [InlineData(2, 2, false, true)]
    [InlineData(3, 0, false, false)]
    [InlineData(4, 1, true, false)]
    public void The_control_button_cycles_buttons_wheel_tilt(int presses, int style, bool wheel, bool tilt)
    {
        var (w, c, icon, sprites) = Controls();
        for (int i = 0; i < presses; i++) c.changeControls();
        var s = w.Service<VehicleSettings>();
        Assert.Equal((style, wheel, tilt), (c.SelectedControls, s.UseSteeringWheel, s.UseTilt));
        Assert.Same(sprites[style], icon.Sprite);
    }

    [Fact]
    public void A_new_settings_screen_resets_both_switches_but_hiding_the_panel_does_not()
    {
        var (w, c, _, _) = Controls();
        c.changeControls(); c.changeControls(); // tilt
        // Showing the same component again must not repeat its start-up, which is what resets the
        // switches.
        c.Owner.SetShown(false); c.Owner.SetShown(true);
        w.Frame(Fx.Dt);
        Assert.True(w.Service<VehicleSettings>().UseTilt);

        var again = w.CreateObject("Controls2");
        again.AddComponent<Image>();
        var c2 = again.AddComponent<ChangeControls>();
        c2.images = c.images; c2.controlButton = again;
        // The second component lives in the same world and shares its VehicleSettings, so its
        // first frame clears the tilt chosen on the first screen.
        w.Frame(Fx.Dt);
        Assert.False(w.Service<VehicleSettings>().UseTilt);
        Assert.False(w.Service<VehicleSettings>().UseSteeringWheel);
    }
}
