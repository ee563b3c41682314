namespace Busline.Engine;

/// <summary>A sound made in code: mono 16-bit samples.</summary>
public sealed class Sound
{
    /// <summary>Creates a clip from samples.</summary>
    public Sound(string name, short[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    /// <summary>A name for logs.</summary>
    public string Name { get; }
    /// <summary>Mono PCM samples.</summary>
    public short[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Owned by the audio backend.</summary>
    public object? RenderCache { get; set; }
}

/// <summary>Plays a clip; a source at volume 0 keeps playing silently.</summary>
public sealed partial class AudioSource : Component
{
    /// <summary>The sound.</summary>
    public Sound? Clip { get; set; }
    /// <summary>Start over at the end.</summary>
    public bool Loop { get; set; }
    /// <summary>Loudness 0..1.</summary>
    public float Volume { get => volume; set => volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    float volume = 1f;
    /// <summary>Playback speed and pitch factor.</summary>
    public float Pitch { get; set; } = 1f;
    /// <summary>Start playing when the object is created.</summary>
    public bool PlayOnCreate { get; set; }
    /// <summary>True between Play and Stop (or the end of a clip that does not loop).</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Grows at every Play, so the backend restarts the sound.</summary>
    public int PlayVersion { get; private set; }
    /// <summary>Owned by the audio backend.</summary>
    public object? BackendState { get; set; }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play() { IsPlaying = Clip is not null; PlayVersion++; }

    /// <summary>Stops the clip.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Called by the backend when a clip that does not loop has ended.</summary>
    public void MarkEnded() { if (!Loop) IsPlaying = false; }

    /// <inheritdoc/>
    protected override void OnCreate() { if (PlayOnCreate) Play(); }
}
