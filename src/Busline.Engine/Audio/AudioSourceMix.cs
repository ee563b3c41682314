namespace Busline.Engine;

// How a source sits in the mix: its group, where it is heard from, whether it waits while the clock stands, its ramps.
public sealed partial class AudioSource
{
    /// <summary>The volume setting the source follows.</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    /// <summary>Heard from the object's position (panned and quieter with distance) instead of from the middle.</summary>
    public bool Spatial { get; set; }

    /// <summary>Full loudness up to this distance (m); beyond it the level falls with distance.</summary>
    public float MinDistance { get; set; } = 6f;

    /// <summary>Silent from this distance (m) on.</summary>
    public float MaxDistance { get; set; } = 120f;

    /// <summary>Keeps sounding while the clock stands (music, menus, end panels); other sources hold while it stands.</summary>
    public bool Unscaled { get; set; }

    /// <summary>Seconds from silence to full level at a start (and for any rise of the level).</summary>
    public float FadeIn { get => fadeIn; set => fadeIn = Ramp(value, 0.012f); }
    float fadeIn = 0.012f;

    /// <summary>Seconds from full level to silence at a stop, a pause or when the source goes away.</summary>
    public float FadeOut { get => fadeOut; set => fadeOut = Ramp(value, 0.015f); }
    float fadeOut = 0.015f;

    /// <summary>Pan of a source that is not spatial: -1 left, 0 middle, 1 right.</summary>
    public float Pan { get => pan; set => pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
    float pan;

    /// <summary>Low-pass cut-off in Hz (0 = open): a duller sound.</summary>
    public float LowPass { get => lowPass; set => lowPass = float.IsFinite(value) && value > 0f ? value : 0f; }
    float lowPass;

    /// <summary>Where in the clip (seconds) the next <see cref="Play"/> starts: a layer joining another in time.</summary>
    public float StartAt { get => startAt; set => startAt = float.IsFinite(value) && value > 0f ? value : 0f; }
    float startAt;

    /// <summary>How far into its clip (seconds) the source is playing, as the audio backend last reported; 0 without one.</summary>
    public float PlaybackTime { get; set; }

    // a ramp is never shorter than 5 ms (a click) nor longer than 10 s
    static float Ramp(float seconds, float fallback) => float.IsFinite(seconds) ? Math.Clamp(seconds, 0.005f, 10f) : fallback;
}
