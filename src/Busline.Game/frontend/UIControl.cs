using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Frontend;

/// <summary>Binds the settings' music slider to the music volume: the mix's Music group and the settings file.</summary>
/// <remarks>The slider starts at the volume in force each time it is shown, so a menu visited again, or the panel after
/// the Sound panel, picks up where the music is. The volume goes through the mixer's decibel taper (the left end is silent) and is saved when the panel closes.</remarks>
public sealed class UIControl : Component, IEveryFrame
{
    /// <summary>The music volume slider.</summary>
    public Slider musciVol = null!;
    float last = -1f;
    bool changed;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => PickUpVolume();

    // shown again after the Sound panel, which may have changed the music volume meanwhile
    /// <inheritdoc/>
    protected override void OnEnabled() => PickUpVolume();

    void PickUpVolume()
    {
        if (musciVol.IsLive()) musciVol.Value = World.Service<PlayerSettings>().Volume(AudioGroup.Music);
        last = musciVol.IsLive() ? musciVol.Value : -1f;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (!musciVol.IsLive() || musciVol.Value == last) return;
        last = musciVol.Value;
        World.Service<PlayerSettings>().SetVolume(AudioGroup.Music, last, World.Service<AudioMixer>());
        changed = true;
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (!changed) return;
        changed = false;
        World.Service<PlayerSettings>().Save(World.Log);
    }
}
