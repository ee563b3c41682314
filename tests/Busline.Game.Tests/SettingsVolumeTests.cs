using Busline.Engine;
using Busline.Game.Scenes;
using Busline.Game.Settings;

namespace Busline.Game.Tests.Frontend;

/// <summary>The main settings panel and the Sound panel both hold the music volume; each shows the one in force.</summary>
public class SettingsVolumeTests
{
    static World Menu()
    {
        var w = BuildList.NewWorld(seed: 3);
        w.Log.Echo = false;
        Assert.True(w.Scenes.LoadNow(BuildList.MainMenu));
        w.Frame(Fx.Dt);
        return w;
    }

    static void Click(World w, string name)
    {
        var go = w.Find(name);
        Assert.True(go is not null, $"no shown object \"{name}\"");
        Assert.True(w.UI.Click(go!), $"\"{name}\" cannot be clicked");
        w.Frame(Fx.Dt);
    }

    // the shown slider called "MusicVolume": the main panel's while the Sound panel is closed, the Sound panel's while open
    static Slider ShownMusicSlider(World w) => w.Find("MusicVolume")!.GetComponent<Slider>()!;

    [Fact]
    public void Music_set_in_the_Sound_panel_shows_on_the_main_settings_slider_and_is_not_undone()
    {
        var w = Menu();
        Click(w, "Settings");
        Assert.Equal(1f, ShownMusicSlider(w).Value, 3);
        Click(w, "SoundButton");
        ShownMusicSlider(w).Value = 0.25f;
        w.Frame(Fx.Dt);
        Click(w, "BackButton");
        w.Frame(Fx.Dt);
        Assert.Equal(0.25f, ShownMusicSlider(w).Value, 3);
        Assert.Equal(0.25f, w.Service<PlayerSettings>().Volume(AudioGroup.Music), 3);
        Click(w, "Back"); // closing the settings leaves the volume as set
        Assert.Equal(0.25f, w.Service<PlayerSettings>().Volume(AudioGroup.Music), 3);
    }
}
