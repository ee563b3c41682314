using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>Binds the settings' volume slider to the music's audio source.</summary>
/// <remarks>The source is the one on the same object; on the slider's own object (which has none) it is the
/// surviving menu music's, so a slider of a menu visited again still reaches the music that kept playing.</remarks>
public sealed class UIControl : Component, IEveryFrame
{
    /// <summary>The music volume slider.</summary>
    public Slider musciVol = null!;
    AudioSource? audio;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        audio = GetComponent<AudioSource>();
        if (audio is null)
        {
            audio = musiccont.Survivor(World)?.GetComponent<AudioSource>();
            // the slider picks up where the music is, instead of jumping back to full volume
            if (audio is not null && musciVol.IsLive()) musciVol.Value = audio.Volume;
        }
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (!audio.IsLive() || !musciVol.IsLive()) return;
        audio.Volume = musciVol.Value;
    }
}
