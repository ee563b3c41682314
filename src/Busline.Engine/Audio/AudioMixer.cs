using System.Numerics;

namespace Busline.Engine;

/// <summary>Which volume setting a sound follows.</summary>
public enum AudioGroup
{
    /// <summary>Everything the world and the menus make: clicks, doors, impacts, ambience.</summary>
    Effects,
    /// <summary>The music.</summary>
    Music,
    /// <summary>The player's engine.</summary>
    Engine,
}

/// <summary>One sound started with <see cref="AudioMixer.PlayOneShot"/>.</summary>
public readonly record struct OneShot(Sound Clip, float Volume, AudioGroup Group, bool Spatial, Vector3 Position, float Pitch, bool Unscaled, double Clock);

/// <summary>
/// The mix as the game wants it: volume per group (slider values 0..1 with a decibel taper), music ducking, a muffling
/// low-pass for the world, and one-shot sounds that play over each other. The audio backend reads it every frame.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Range of a volume slider: its right end is 0 dB, each step left takes off a share of this.</summary>
    public const float SliderRangeDb = 50f;

    readonly float[] sliders = { 1f, 1f, 1f };
    // made at its full size: a burst of knocks never grows it mid-drive
    const int MaxPending = 256;
    readonly List<OneShot> pending = new(MaxPending);
    readonly OneShot[] recent = new OneShot[64];
    int recentNext;

    /// <summary>The slider value (0..1) of a group.</summary>
    public float Slider(AudioGroup group) => sliders[(int)group];

    /// <summary>Sets the slider value (0..1) of a group; out-of-range and non-finite values are clamped (NaN is 1).</summary>
    public void SetSlider(AudioGroup group, float value) => sliders[(int)group] = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);

    /// <summary>How far the music is turned down under the driving (1 = not at all).</summary>
    public float MusicDuck { get => duck; set => duck = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    float duck = 1f;

    /// <summary>A low-pass on every world sound (Hz), e.g. under water; 0 leaves them open. Music and menus stay clear.</summary>
    public float WorldLowPass { get => lowPass; set => lowPass = float.IsFinite(value) && value > 0f ? value : 0f; }
    float lowPass;

    /// <summary>
    /// Gain for a slider value: a decibel taper over <see cref="SliderRangeDb"/>, reaching true silence at the left end
    /// (the last tenth fades linearly to 0 so that the end is silent, not just quiet).
    /// </summary>
    public static float Taper(float slider)
    {
        if (!float.IsFinite(slider) || slider <= 0f) return 0f;
        slider = MathF.Min(1f, slider);
        float db = -SliderRangeDb * (1f - MathF.Max(slider, 0.1f));
        float g = MathF.Pow(10f, db / 20f);
        return slider < 0.1f ? g * slider / 0.1f : g;
    }

    /// <summary>The gain of a group: its slider through the taper, and for music the duck.</summary>
    public float GroupGain(AudioGroup group)
    {
        float g = Taper(sliders[(int)group]);
        return group == AudioGroup.Music ? g * duck : g;
    }

    /// <summary>
    /// Plays a clip once, over whatever else plays. Spatial sounds come from a world position; unscaled ones sound while
    /// the clock stands (menus, end panels), the others wait while it stands.
    /// </summary>
    public void PlayOneShot(World world, Sound? clip, float volume = 1f, AudioGroup group = AudioGroup.Effects,
        Vector3? position = null, float pitch = 1f, bool unscaled = false)
    {
        if (clip is null || clip.Samples.Length == 0) return;
        if (!float.IsFinite(volume) || volume <= 0f) return;
        var shot = new OneShot(clip, MathF.Min(volume, 1f), group, position.HasValue, position ?? default,
            float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f, unscaled, world.Time.Clock);
        // a backend that is not there (headless) never drains: keep the queue bounded
        if (pending.Count < MaxPending) pending.Add(shot);
        recent[recentNext % recent.Length] = shot;
        recentNext++;
    }

    /// <summary>One-shots waiting for the backend; it clears them with <see cref="ClearPending"/>.</summary>
    public IReadOnlyList<OneShot> Pending => pending;

    /// <summary>Called by the backend once it has taken the pending one-shots.</summary>
    public void ClearPending() => pending.Clear();

    /// <summary>How many one-shots were played since the world began.</summary>
    public int PlayedCount => recentNext;

    /// <summary>Whether a clip of this name was played as a one-shot among the last 64.</summary>
    public bool PlayedRecently(string clipName) => CountRecent(clipName) > 0;

    /// <summary>How many of the last 64 one-shots were of a clip of this name.</summary>
    public int CountRecent(string clipName)
    {
        int n = 0, count = Math.Min(recentNext, recent.Length);
        for (int i = 0; i < count; i++) if (recent[i].Clip?.Name == clipName) n++;
        return n;
    }

    /// <summary>The last one-shot of a clip of this name among the last 64, if any.</summary>
    public OneShot? LastOf(string clipName)
    {
        for (int k = 1; k <= Math.Min(recentNext, recent.Length); k++)
        {
            var s = recent[(recentNext - k) % recent.Length];
            if (s.Clip?.Name == clipName) return s;
        }
        return null;
    }

    /// <summary>Pan (-1 left .. 1 right) and distance gain of a world position heard from a listener.</summary>
    public static (float Pan, float Gain) Place(Vector3 listener, Vector3 listenerRight, Vector3 position, float minDistance, float maxDistance)
    {
        var d = position - listener;
        float dist = d.Length();
        if (!float.IsFinite(dist)) return (0f, 0f);
        minDistance = MathF.Max(0.1f, minDistance);
        maxDistance = MathF.Max(minDistance * 1.01f, maxDistance);
        float gain = minDistance / MathF.Max(dist, minDistance);
        // fade to nothing over the last quarter before the far limit
        gain *= Math.Clamp((maxDistance - dist) / (0.25f * maxDistance), 0f, 1f);
        // close by, a sound is heard by both ears: the pan grows with distance
        float pan = dist < 1e-3f ? 0f : Vector3.Dot(d / dist, listenerRight) * Math.Clamp(dist / (2f * minDistance), 0f, 1f);
        return (Math.Clamp(pan, -1f, 1f) * 0.85f, gain);
    }
}
