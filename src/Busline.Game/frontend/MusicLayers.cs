using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Frontend;

/// <summary>
/// The menu music object's two layers: the menu loop and the garage's calmer variation, which play in time and
/// crossfade when the garage comes and goes. The music is made on a worker thread and fades in once it is there;
/// in the driving levels where it survives (parking) it ducks under the engine.
/// </summary>
public sealed class MusicLayers : Component, IEveryFrame
{
    /// <summary>The menu loop's source (the one <see cref="musiccont"/> and the settings slider know).</summary>
    public AudioSource menu = null!;
    /// <summary>The garage variation's source.</summary>
    public AudioSource garage = null!;
    /// <summary>Level of the music in the mix; the Music volume setting scales it.</summary>
    public float level = 0.72f;
    /// <summary>The scene in which the garage variation plays.</summary>
    public string garageScene = "";
    /// <summary>From this build index on, scenes are driven: the music ducks there.</summary>
    public int firstDrivingIndex = 2;
    /// <summary>How much of the music is left under the driving.</summary>
    public float duckTo = 0.3f;
    /// <summary>Seconds of a crossfade or a duck.</summary>
    public float crossfadeSeconds = 1.5f;

    Task<Sound>? menuSound, garageSound;
    float garageWeight, duck = 1f;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        var lib = World.Service<ContentLibrary>();
        menuSound = menu.Clip is null ? lib.MenuMusicLater : null;
        garageSound = garage.Clip is null ? lib.GarageMusicLater : null;
        garageWeight = World.Scenes.ActiveName == garageScene ? 1f : 0f;
        Apply();
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (menuSound is { IsCompletedSuccessfully: true })
        {
            menu.Clip = menuSound.Result; menuSound = null;
            menu.Play();
        }
        // the variation joins the loop where it is, so the two stay in time
        if (garageSound is { IsCompletedSuccessfully: true } && menuSound is null)
        {
            garage.Clip = garageSound.Result; garageSound = null;
            garage.StartAt = menu.PlaybackTime;
            garage.Play();
        }
        float step = World.Time.RealFrameTime / MathF.Max(0.05f, crossfadeSeconds);
        garageWeight = Toward(garageWeight, World.Scenes.ActiveName == garageScene ? 1f : 0f, step);
        duck = Toward(duck, World.Scenes.ActiveBuildIndex >= firstDrivingIndex ? duckTo : 1f, step);
        Apply();
    }

    void Apply()
    {
        // equal-power crossfade: the level holds through the middle
        menu.Volume = level * MathF.Cos(garageWeight * MathF.PI / 2f);
        garage.Volume = level * MathF.Sin(garageWeight * MathF.PI / 2f);
        World.Service<AudioMixer>().MusicDuck = duck;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => World.Service<AudioMixer>().MusicDuck = 1f;

    static float Toward(float v, float target, float step) => v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    /// <summary>Builds the menu music object of a menu scene (only the first one survives, see <see cref="musiccont"/>).</summary>
    public static SceneObject Build(World world, string garageSceneName, int firstDrivingIndex)
    {
        var go = world.CreateObject("Menu Music");
        var menu = go.AddComponent<AudioSource>();
        menu.Loop = true; menu.Group = AudioGroup.Music; menu.Unscaled = true;
        menu.FadeIn = 2f; menu.FadeOut = 1.2f;
        var garage = go.AddComponent<AudioSource>();
        garage.Loop = true; garage.Group = AudioGroup.Music; garage.Unscaled = true;
        garage.FadeIn = 0.3f; garage.FadeOut = 1.2f;
        go.AddComponent<musiccont>();
        var layers = go.AddComponent<MusicLayers>();
        layers.menu = menu; layers.garage = garage;
        layers.garageScene = garageSceneName; layers.firstDrivingIndex = firstDrivingIndex;
        return go;
    }
}
